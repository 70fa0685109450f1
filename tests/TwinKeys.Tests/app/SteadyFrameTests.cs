using System.Numerics;
using TwinKeys.Platform.Input;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.App;

public class SteadyFrameTests
{
    /// <summary>
    /// The steady frame in mode "play" (scene, labels, overlay, key input) allocates nothing, also with a
    /// chord of computer keys and the pedal held, their keys drawn pressed and the pedal's tab shown.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayFramesAllocateNothingOnTheManagedHeap(bool keysHeld)
    {
        var h = HeadlessApp.Create();
        h.C.notationMode = "All";
        h.C.SetNamingConvention();
        h.Input.MousePosition = new Vector2(640, 200);
        if (keysHeld)
        {
            h.Keys(true, KeyCode.Space, KeyCode.Q, KeyCode.Digit2, KeyCode.E, KeyCode.T, KeyCode.U, KeyCode.Z, KeyCode.S, KeyCode.C, KeyCode.B, KeyCode.M, KeyCode.Slash);
            h.Frame();
            Assert.Equal(11, h.C.computerKeyboard.HeldCount);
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
        Assert.Equal(keysHeld ? 11 : 0, h.C.computerKeyboard.HeldCount);
        Assert.Equal(keysHeld, h.App.Notes.PedalIsDown);
    }
}
