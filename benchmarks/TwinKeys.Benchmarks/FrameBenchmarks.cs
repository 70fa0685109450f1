using System.Numerics;
using BenchmarkDotNet.Attributes;
using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Rendering;
using TwinKeys.Platform.Scheduling;
using TwinKeys.App.Settings;

namespace TwinKeys.Benchmarks;

/// <summary>
/// The frame's own work at 1280 x 720 in each <see cref="Mode"/>, "play" and "options": input, fixed
/// steps, routines, the GUI passes and the draw lists, with the mouse moving over the window and, in
/// play, a glide of keyboard 1 under way. Drawing by the backend is not part of it; comparing the lists
/// with the last frame's, as the backend does to draw only what changed, is measured on its own.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private TwinKeysApp app = null!;
    private ManualClock clock = null!;
    private int step;
    private readonly FrameDamage damage = new(new EstimatingTextMeasurer());

    [Params("play", "options")]
    public string Mode { get; set; } = "play";

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock { Now = 10 };
        var parts = new AppParts(new Application(1280, 720), clock, new MemoryPreferenceStore(), new MemoryLog(),
            ScenePictures.ForScreen(1280, 720), new Font("bench", "fonts/none.ttf", true));
        app = TwinKeysApp.Create(parts);
        app.Engine.Start();
        app.Controller.Labels.notationMode = NotationMode.All;
        app.Controller.Labels.SetNamingConvention();
        app.Controller.Overlay.mainMode = Mode;
        for (int i = 0; i < 200; i++)
        {
            Frame();
        }
    }

    /// <summary>A frame, then its lists compared with the last frame's.</summary>
    [Benchmark]
    public void FrameAndCompare()
    {
        Frame();
        damage.Compare(app.Engine.SceneDrawList, app.Engine.GuiDrawList, 1280, 720);
    }

    [Benchmark]
    public void Frame()
    {
        var input = app.Engine.Input;
        step++;
        if (Mode == "play" && step % 120 == 0)
        {
            app.Controller.Keyboards.Keyboard1.ScrollStep(step % 240 == 0 ? 1 : -1);
        }

        var p = new Vector2(200 + (step * 7 % 880), 200 + (step % 300));
        input.MousePosition = new Vector2(p.X, 720 - p.Y);
        input.AddPointerEvent(new PointerEvent(PointerEventKind.Move, p));
        clock.Advance(1.0 / 60);
        app.Engine.Frame();
        input.BeginFrame();
    }
}
