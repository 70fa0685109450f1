using System.Numerics;
using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Rendering;
using TwinKeys.Platform.Scene;
using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Tests.TestSupport;

/// <summary>
/// The whole application with a test device: a manual clock, an in-memory store and log, plain pictures.
/// Input is queued for the next frame and cleared after it, as a backend does.
/// </summary>
internal sealed class HeadlessApp
{
    public const double FrameTime = 1.0 / 60;

    private static readonly int[] BlackPitchClasses = [1, 3, 6, 8, 10];

    private HeadlessApp(TwinKeysApp app, ManualClock clock, MemoryPreferenceStore prefs, MemoryLog log)
    {
        App = app;
        Clock = clock;
        Prefs = prefs;
        Log = log;
    }

    public TwinKeysApp App { get; }
    public ManualClock Clock { get; }
    public MemoryPreferenceStore Prefs { get; }

    /// <summary>The store's record of writes; the app must have been made with a recording store (the default).</summary>
    public RecordingPreferenceStore Writes =>
        Prefs as RecordingPreferenceStore ?? throw new InvalidOperationException("this app's store does not record its writes");
    public MemoryLog Log { get; }
    public StartScript C => App.Controller;
    public Engine Engine => App.Engine;
    public InputState Input => App.Engine.Input;

    public static HeadlessApp Create(int width = 1280, int height = 720, bool android = false,
        MemoryPreferenceStore? prefs = null, Func<AppParts, AppParts>? customise = null, bool start = true)
    {
        var clock = new ManualClock { Now = 100 };
        prefs ??= new RecordingPreferenceStore();
        var log = new MemoryLog();
        var parts = new AppParts(new Application(width, height, android), clock, prefs, log, ScenePictures.Plain(),
            new Font("Test", "fonts/none.ttf", true));
        if (customise != null)
        {
            parts = customise(parts);
        }

        var h = new HeadlessApp(TwinKeysApp.Create(parts), clock, prefs, log);
        if (start)
        {
            h.Engine.Start();
        }

        return h;
    }

    /// <summary>An app whose mouse clicks strike their key once and let it ring ("Mouse keys: Ring out").</summary>
    public static HeadlessApp RingingOut(int width = 1280, int height = 720, Func<AppParts, AppParts>? customise = null)
    {
        var prefs = new RecordingPreferenceStore();
        prefs.SetString("mouseKeys", "Ring out");
        return Create(width, height, prefs: prefs, customise: customise);
    }

    /// <summary>Runs one frame after moving the clock on, then clears the frame's input.</summary>
    public void Frame(double dt = FrameTime)
    {
        Clock.Advance(dt);
        Engine.Frame();
        Input.BeginFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>The screen point (x right, y up) of a scene object's pivot.</summary>
    public Vector2 ScreenPointOf(SceneObject o)
    {
        Vector3 p = C.Keyboards.mainCamera.WorldToScreenPoint(o.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A left click at a screen point (y up): the press lands in this frame.</summary>
    public void MouseDown(Vector2 screen)
    {
        Input.MousePosition = screen;
        Input.LeftButtonDown = true;
        Input.LeftButtonHeld = true;
        Input.AddPointerEvent(new PointerEvent(PointerEventKind.Down, ToGui(screen)));
    }

    public void MouseUp(Vector2 screen)
    {
        Input.MousePosition = screen;
        Input.LeftButtonHeld = false;
        Input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, ToGui(screen)));
    }

    /// <summary>Press and release in two frames, as a person clicks.</summary>
    public void Click(Vector2 screen)
    {
        MouseDown(screen);
        Frame();
        MouseUp(screen);
        Frame();
    }

    /// <summary>A click at GUI pixels (y down from the top-left corner).</summary>
    public void ClickGui(float x, float y) => Click(new Vector2(x, Engine.Application.ScreenHeight - y));

    /// <summary>Press, drag along the points, release; one frame per point, as GUI pixels.</summary>
    public void DragGui(params Vector2[] points)
    {
        int h = Engine.Application.ScreenHeight;
        Input.MousePosition = new Vector2(points[0].X, h - points[0].Y);
        Input.LeftButtonDown = true;
        Input.LeftButtonHeld = true;
        Input.AddPointerEvent(new PointerEvent(PointerEventKind.Down, points[0]));
        Frame();
        for (int i = 1; i < points.Length; i++)
        {
            Input.MousePosition = new Vector2(points[i].X, h - points[i].Y);
            Input.AddPointerEvent(new PointerEvent(PointerEventKind.Drag, points[i]));
            Frame();
        }

        Input.LeftButtonHeld = false;
        Input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, points[^1]));
        Frame();
    }

    public void Touch(params Touch[] touches)
    {
        foreach (var t in touches)
        {
            Input.AddTouch(t);
        }
    }

    /// <summary>Computer keys going down (true) or up (false) in the next frame, in this order.</summary>
    public void Keys(bool down, params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            Input.AddKeyEvent(new KeyEvent(k, down));
        }
    }

    public Vector2 ToGui(Vector2 screen) => new(screen.X, Engine.Application.ScreenHeight - screen.Y);

    public static int Plays(SceneObject key) => key.GetComponent<AudioSource>()!.PlayCount;

    /// <summary>The picture a key or the background object shows.</summary>
    public static Texture? Picture(SceneObject o) => o.GetComponent<BoxRenderer>()!.Material.MainTexture;

    /// <summary>The note name label on a label object.</summary>
    public static TextLabel Label(SceneObject o) => o.GetComponent<TextLabel>()!;

    /// <summary>The label objects of keyboard 1, then keyboard 2.</summary>
    public static IEnumerable<SceneObject> AllLabels(StartScript c) => c.Labels.textObjects1.Concat(c.Labels.textObjects2);

    /// <summary>The keys of keyboard 1, then keyboard 2.</summary>
    public static IEnumerable<SceneObject> AllKeys(StartScript c) => c.Keyboards.Keyboard1.keyObjects.Concat(c.Keyboards.Keyboard2.keyObjects);

    /// <summary>
    /// Every key of both keyboards shows its keyboard's black-key or white-key picture; black keys are the
    /// sharps of each octave, told apart here by pitch class alone.
    /// </summary>
    public static void KeyPicturesAre(StartScript c, int black1, int white1, int black2, int white2)
    {
        for (int i = 0; i < 109; i++)
        {
            bool black = BlackPitchClasses.Contains(i % 12);
            Assert.Same(c.KeyLook.keysTexture[black ? black1 : white1], Picture(c.Keyboards.Keyboard1.keyObjects[i]));
            Assert.Same(c.KeyLook.keysTexture[black ? black2 : white2], Picture(c.Keyboards.Keyboard2.keyObjects[i]));
        }
    }
}
