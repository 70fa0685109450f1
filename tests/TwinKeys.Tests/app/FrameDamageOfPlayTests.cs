using System.Numerics;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using TwinKeys.Tests.TestSupport;
using TwinKeys.Ui;

namespace TwinKeys.Tests.App;

/// <summary>
/// What playing costs to redraw: the app's frames, compared as the desktop compares them, change only a
/// small part of the window while keys are played, and nothing while nothing moves.
/// </summary>
public class FrameDamageOfPlayTests
{
    /// <summary>
    /// Over the frames of each action (and the effect it starts) no frame is drawn whole, and the largest
    /// share of the window any one frame redraws stays under the limit; a pointer moving over the keys
    /// changes nothing on screen.
    /// </summary>
    [Theory]
    [InlineData("key clicked", 0.06)]
    [InlineData("keys on both keyboards clicked", 0.1)]
    [InlineData("computer keys held", 0.15)]
    [InlineData("pedal held", 0.02)]
    [InlineData("pointer moved over the keys", 0)]
    [InlineData("key clicked while recording", 0.06)]
    [InlineData("tooltip shown", 0.02)]
    public void PlayingRedrawsASmallPartOfTheWindow(string action, double mostShare)
    {
        var h = HeadlessApp.Create(1280, 720);
        var damage = new FrameDamage(new EstimatingTextMeasurer());
        void Frame()
        {
            h.Frame();
            damage.Compare(h.Engine.SceneDrawList, h.Engine.GuiDrawList, 1280, 720);
        }

        h.Run(1);
        Frame();
        Assert.True(damage.IsFull, "the first frame compared is drawn whole");
        Frame();
        Assert.False(damage.Any, "an idle frame changes nothing");

        Vector2 key1 = h.ScreenPointOf(h.C.Keyboards.Keyboard1.keyObjects[50]), key2 = h.ScreenPointOf(h.C.Keyboards.Keyboard2.keyObjects[52]);
        double most = 0;
        for (int i = 0; i < 90; i++)
        {
            switch (action, i)
            {
                case ("key clicked", 0):
                    h.MouseDown(key2);
                    break;
                case ("key clicked", 6):
                    h.MouseUp(key2);
                    break;
                case ("keys on both keyboards clicked", 0):
                    h.MouseDown(key1);
                    break;
                case ("keys on both keyboards clicked", 6):
                    h.MouseUp(key1);
                    break;
                case ("keys on both keyboards clicked", 12):
                    h.MouseDown(key2);
                    break;
                case ("keys on both keyboards clicked", 18):
                    h.MouseUp(key2);
                    break;
                case ("computer keys held", 0):
                    h.Keys(true, KeyCode.Q, KeyCode.E, KeyCode.C);
                    break;
                case ("computer keys held", 60):
                    h.Keys(false, KeyCode.Q, KeyCode.E, KeyCode.C);
                    break;
                case ("pedal held", 0):
                    h.Keys(true, KeyCode.Space);
                    break;
                case ("pedal held", 60):
                    h.Keys(false, KeyCode.Space);
                    break;
                case ("key clicked while recording", 0):
                    // The REC badge, its running time and its light come and change on their own.
                    h.App.Takes.ToggleRecord();
                    break;
                case ("key clicked while recording", 6):
                    h.MouseDown(key2);
                    break;
                case ("key clicked while recording", 12):
                    h.MouseUp(key2);
                    break;
                case ("key clicked while recording", 80):
                    h.App.Takes.ToggleRecord();
                    break;
                case ("tooltip shown", 0):
                    // Resting on the record button: its tip comes after half a second; moving off takes it away.
                    var record = new Vector2(0.525f * 1280, 0.05f * 720);
                    h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Move, record));
                    break;
                case ("tooltip shown", 60):
                    h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Move, new Vector2(640, 300)));
                    break;
                case ("pointer moved over the keys", _):
                    var p = new Vector2(200 + (i * 9), 300);
                    h.Input.MousePosition = p;
                    h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Move, h.ToGui(p)));
                    break;
            }

            Frame();
            Assert.False(damage.IsFull, $"{action}: frame {i} is drawn whole");
            if (i == 59)
            {
                // Well into each action: what it shows is there.
                Assert.True(action != "tooltip shown" || h.C.Overlay.Tips.Shown == TransportButtons.RecordTip, "no tooltip shows");
                Assert.True(action != "key clicked while recording" || h.App.Takes.Recorder.IsRecording, "not recording");
            }

            most = Math.Max(most, damage.Regions.Sum(r => r.Area) / (1280.0 * 720));
        }

        Assert.InRange(most, mostShare == 0 ? 0 : 0.001, mostShare);
        Frame();
        Assert.False(damage.Any, $"{action}: the frames change nothing once it is over");
    }

    /// <summary>Comparing play frames, with keys held and the pointer moving, allocates nothing.</summary>
    [Fact]
    public void ComparingPlayFramesAllocatesNothing()
    {
        var h = HeadlessApp.Create(1280, 720);
        var damage = new FrameDamage(new EstimatingTextMeasurer());
        h.Keys(true, KeyCode.Space, KeyCode.Q, KeyCode.Z);
        for (int i = 0; i < 120; i++)
        {
            h.Frame();
            damage.Compare(h.Engine.SceneDrawList, h.Engine.GuiDrawList, 1280, 720);
        }

        long allocated = Allocations.SteadyBytes(1000, i =>
        {
            var p = new Vector2(300 + (i % 600), 200);
            h.Input.MousePosition = p;
            h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Move, h.ToGui(p)));
            h.Frame();
            damage.Compare(h.Engine.SceneDrawList, h.Engine.GuiDrawList, 1280, 720);
        });
        Assert.Equal(0, allocated);
    }
}
