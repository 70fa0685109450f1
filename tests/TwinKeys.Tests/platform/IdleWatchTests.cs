using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Platform;

public class IdleWatchTests
{
    /// <summary>
    /// Which changes wake frames and which do not: after a change, how many of the next frames must be
    /// drawn, and that the app is idle again once it is over. Time passing with nothing on screen moving
    /// wakes nothing.
    /// </summary>
    [Theory]
    [InlineData("time passing", 0, 0)]
    [InlineData("pointer move", 1, 1)]
    [InlineData("pointer rests on a button", 2, 2)] // the move, and its tooltip half a second later
    [InlineData("key held", 31, 70)]
    [InlineData("key tapped", 2, 40)]
    [InlineData("scroll glide", 10, 400)]
    [InlineData("options opened", 1, 10)]
    public void OnlyChangesOnScreenOrInputWakeFrames(string change, int leastDrawn, int mostDrawn)
    {
        var h = HeadlessApp.Create(800, 480);
        var watch = new IdleWatch();
        for (int i = 0; i < 60; i++)
        {
            Frame(h, watch);
        }

        Assert.True(watch.Quiet, "idle after start-up");
        Vector2 key = h.ScreenPointOf(h.C.Keyboards.Keyboard2.keyObjects[50]);
        Action<int> act = change switch
        {
            "time passing" => _ => { },
            "pointer move" => i => { if (i == 0) { h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Move, new Vector2(400, 150))); } },
            "pointer rests on a button" => i => { if (i == 0) { h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Move, new Vector2(10, 10))); } },
            "key held" => i => { if (i == 0) { h.MouseDown(key); } else if (i == 30) { h.MouseUp(key); } },
            "key tapped" => i => { if (i == 0) { h.MouseDown(key); } else if (i == 1) { h.MouseUp(key); } },
            "scroll glide" => i => { if (i == 0) { h.C.Keyboards.Keyboard2.ScrollStep(1); } },
            "options opened" => i => { if (i == 0) { h.C.Overlay.mainMode = "options"; } },
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };

        int drawn = 0;
        for (int i = 0; i < 600; i++)
        {
            act(i);
            drawn += Frame(h, watch) ? 1 : 0;
        }

        Assert.InRange(drawn, leastDrawn, mostDrawn);
        Assert.True(watch.Quiet, $"idle again after {change}");
    }

    private static bool Frame(HeadlessApp h, IdleWatch watch)
    {
        h.Clock.Advance(HeadlessApp.FrameTime);
        h.Engine.Frame();
        bool draw = watch.AfterFrame(h.Engine);
        h.Input.BeginFrame();
        return draw;
    }
}
