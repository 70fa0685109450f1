using TwinKeys.Platform.Input;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Rendering;
using TwinKeys.Platform.Scene;
using TwinKeys.Platform.Scheduling;
using GuiToolkit = TwinKeys.Platform.Gui.Gui;

namespace TwinKeys.Platform;

/// <summary>Something drawn over everything and owning the input while it is up (a full-screen advert).</summary>
public interface IModalLayer
{
    bool IsShowing { get; }

    /// <summary>Takes the frame's input while showing; returns true when it did.</summary>
    bool HandleInput(InputState input, int screenWidth, int screenHeight);

    void Draw(DrawList list, int screenWidth, int screenHeight);
}

/// <summary>
/// The frame. The backend (or a test device) fills <see cref="Input"/> and calls <see cref="Frame"/>;
/// then it replays <see cref="SceneDrawList"/> and <see cref="GuiDrawList"/>.
/// </summary>
/// <remarks>
/// Order of one frame: a change of window size (<see cref="Behaviour.OnScreenResized"/>); callbacks handed over from other threads; modal layer input; fixed 50 Hz steps by an accumulator (at most
/// <see cref="MaxFixedStepsPerFrame"/>, so a stall does not spiral); frame step of every behaviour;
/// timed routines whose wait has passed, oldest first; GUI passes; the scene's
/// draw list; the preference store's flush. Everything runs on the thread that calls <see cref="Frame"/>.
/// </remarks>
public sealed class Engine
{
    public const double FixedDeltaTime = 0.02;
    public const int MaxFixedStepsPerFrame = 5;

    private readonly List<Behaviour> behaviours = [];
    private readonly Action onGui;
    private double lastTime;
    private double accumulator;
    private bool started;
    private int screenWidth;
    private int screenHeight;

    public Engine(Application application, IClock clock, IPreferenceStore prefs, ILog log, ITextMeasurer? textMeasurer = null)
    {
        Gui = new GuiToolkit(textMeasurer) { Log = log };
        Application = application;
        Clock = clock;
        Prefs = prefs;
        Log = log;
        Scheduler = new Scheduler(clock);
        onGui = RunOnGui;
    }

    public Application Application { get; }
    public IClock Clock { get; }
    public IPreferenceStore Prefs { get; }
    public ILog Log { get; }
    public Scheduler Scheduler { get; }
    public SceneGraph Scene { get; } = new();
    public InputState Input { get; } = new();
    public Camera? MainCamera { get; set; }
    /// <summary>The immediate-mode GUI whose passes call every behaviour's OnGUI.</summary>
    public GuiToolkit Gui { get; }
    public IModalLayer? Modal { get; set; }

    /// <summary>Callbacks handed over from other threads, run during the frame on the main thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public DrawList SceneDrawList { get; } = new();
    public DrawList GuiDrawList { get; } = new();
    public SceneRenderer SceneRenderer { get; } = new();

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    public T Add<T>(T behaviour)
        where T : Behaviour
    {
        behaviour.Attach(this);
        behaviours.Add(behaviour);
        if (started)
        {
            behaviour.Start();
        }

        return behaviour;
    }

    /// <summary>Calls every behaviour's start, in the order they were added.</summary>
    public void Start()
    {
        started = true;
        (screenWidth, screenHeight) = (Application.ScreenWidth, Application.ScreenHeight);
        lastTime = Clock.Now;
        Scene.Time = lastTime;
        for (int i = 0; i < behaviours.Count; i++)
        {
            behaviours[i].Start();
        }

        Prefs.Flush();
    }

    public void Frame()
    {
        if (!started)
        {
            Start();
        }

        if (Application.ScreenWidth != screenWidth || Application.ScreenHeight != screenHeight)
        {
            Resized();
        }

        MainThread.RunPending();
        if (Modal is { IsShowing: true } modal && modal.HandleInput(Input, Application.ScreenWidth, Application.ScreenHeight))
        {
            Input.BeginFrame();
        }

        double now = Clock.Now;
        accumulator += now - lastTime;
        lastTime = now;
        int steps = 0;
        while (accumulator >= FixedDeltaTime)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                accumulator = 0;
                break;
            }

            accumulator -= FixedDeltaTime;
            steps++;
            for (int i = 0; i < behaviours.Count; i++)
            {
                behaviours[i].FixedUpdate();
            }
        }

        Scene.Time = now;
        for (int i = 0; i < behaviours.Count; i++)
        {
            behaviours[i].Update();
        }

        Scheduler.Update();

        GuiDrawList.Clear();
        Gui.RunFrame(Application.ScreenWidth, Application.ScreenHeight, GuiDrawList, Input.PointerEvents, onGui);
        if (Modal is { IsShowing: true } shown)
        {
            shown.Draw(GuiDrawList, Application.ScreenWidth, Application.ScreenHeight);
        }

        SceneDrawList.Clear();
        if (MainCamera != null)
        {
            SceneRenderer.Render(Scene, MainCamera, SceneDrawList);
        }

        Prefs.Flush();
        FrameCount++;
    }

    /// <summary>The camera takes the window's new pixel size; the behaviours decide what the new size shows.</summary>
    private void Resized()
    {
        (screenWidth, screenHeight) = (Application.ScreenWidth, Application.ScreenHeight);
        if (MainCamera != null)
        {
            MainCamera.PixelWidth = screenWidth;
            MainCamera.PixelHeight = screenHeight;
        }

        for (int i = 0; i < behaviours.Count; i++)
        {
            behaviours[i].OnScreenResized();
        }
    }

    private void RunOnGui()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            behaviours[i].OnGUI();
        }
    }
}
