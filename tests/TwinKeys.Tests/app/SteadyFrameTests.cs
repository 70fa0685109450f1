using System.Numerics;
using TwinKeys.Platform.Input;
using TwinKeys.Tests.TestSupport;
using TwinKeys.App.Settings;

namespace TwinKeys.Tests.App;

public class SteadyFrameTests
{
    /// <summary>
    /// The steady frame in mode "play" (scene, labels, overlay, key input) allocates nothing, also with a
    /// chord of computer keys and the pedal held, their keys drawn pressed and the pedal's tab shown, and
    /// with a MIDI route connected and MIDI keys held, marked on the navigation strips.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void PlayFramesAllocateNothingOnTheManagedHeap(bool keysHeld, bool midiHeld)
    {
        var midi = new FakeMidiBackend();
        midi.Ports.Add("system:midi_capture_1");
        var h = HeadlessApp.Create(customise: midiHeld ? p => p with { Midi = midi } : null);
        h.C.Labels.notationMode = NotationMode.All;
        h.C.Labels.SetNamingConvention();
        h.Input.MousePosition = new Vector2(640, 200);
        if (keysHeld)
        {
            h.Keys(true, KeyCode.Space, KeyCode.Q, KeyCode.Digit2, KeyCode.E, KeyCode.T, KeyCode.U, KeyCode.Z, KeyCode.S, KeyCode.C, KeyCode.B, KeyCode.M, KeyCode.Slash);
            h.Frame();
            Assert.Equal(11, h.C.ComputerKeys.Keyboard.HeldCount);
        }

        if (midiHeld)
        {
            midi.Receive("90 3C 64 90 18 64 B0 40 7F");
        }

        for (int i = 0; i < 120; i++)
        {
            h.Frame();
        }

        long allocated = Allocations.SteadyBytes(1000, i =>
        {
            var p = new Vector2(300 + (i % 600), 200);
            h.Input.MousePosition = p;
            h.Input.AddPointerEvent(new TwinKeys.Platform.Input.PointerEvent(TwinKeys.Platform.Input.PointerEventKind.Move, h.ToGui(p)));
            h.Frame();
        });
        Assert.Equal(0, allocated);
        Assert.Equal(keysHeld ? 11 : 0, h.C.ComputerKeys.Keyboard.HeldCount);
        Assert.Equal(keysHeld || midiHeld, h.App.Notes.PedalIsDown);
    }

    /// <summary>
    /// Recording adds nothing to the frame's allocations: a key struck and let go every few frames is added
    /// to the take and its journal, while the running time and the recording light are drawn. (Effects and
    /// repeats are off: their routines and copies are the seed's own allocations.)
    /// </summary>
    [Fact]
    public void RecordingFramesAllocateNothingOnTheManagedHeap()
    {
        string home = Path.Combine(Path.GetTempPath(), $"twinkeys-steady-{Guid.NewGuid():N}");
        try
        {
            var h = HeadlessApp.Create(customise: p => p with { Environment = name => name == "HOME" ? home : null });
            h.C.Sounding.showEffect = false;
            h.C.Sounding.soundTypeId = 0;
            h.App.Takes.ToggleRecord();
            KeyCode[] keys = [KeyCode.Q, KeyCode.W, KeyCode.Z, KeyCode.X];
            for (int i = 0; i < 120; i++)
            {
                h.Keys(i % 4 == 0, keys[i / 4 % keys.Length]);
                h.Frame();
            }

            // Straight into the input, without the params array of HeadlessApp.Keys.
            long allocated = Allocations.SteadyBytes(1000, i =>
            {
                h.Input.AddKeyEvent(new KeyEvent(keys[i / 4 % keys.Length], i % 4 == 0));
                h.Frame();
            });
            Assert.Equal(0, allocated);
            Assert.True(h.App.Takes.Recorder.IsRecording);
            h.App.Takes.ToggleRecord();
            Assert.True(h.App.Takes.Recorder.LastTake!.NoteCount > 250);
        }
        finally
        {
            if (Directory.Exists(home))
            {
                Directory.Delete(home, recursive: true);
            }
        }
    }
}
