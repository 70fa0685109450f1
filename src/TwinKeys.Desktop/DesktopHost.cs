using System.Diagnostics;
using System.Reflection;
using Raylib_cs;
using TwinKeys.App;
using TwinKeys.Desktop.Audio;
using TwinKeys.Desktop.Input;
using TwinKeys.Desktop.Rendering;
using TwinKeys.Platform;
using TwinKeys.Platform.Ads;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Scene;
using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Desktop;

/// <summary>
/// The desktop backend: one fixed-size window titled "TwinKeys", the frame loop, drawing, input and sound.
/// </summary>
/// <remarks>
/// The loop runs a frame, draws both draw lists, then polls input about every millisecond until the next
/// frame is due; a press starts the next frame at once, so a click sounds without waiting for the frame
/// clock. The window is not resizable: the screen size is read once at start-up.
/// </remarks>
public static class DesktopHost
{
    private const double FrameInterval = 1.0 / 60;

    /// <summary>An output level (about -60 dBFS) below which a short gap in the sound cannot be heard.</summary>
    private const float QuietLevel = 0.001f;

    /// <summary>Middle C: the notes around it are decoded first.</summary>
    private const int FirstNoteKey = 48;

    public static string Version =>
        typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    public static int Run(string[] args)
    {
        var (options, error) = AppOptions.Parse(args, Environment.GetEnvironmentVariable);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(AppOptions.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"TwinKeys {Version}");
            return 0;
        }

        try
        {
            return RunWindow(options);
        }
        catch (AssetException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }

    /// <summary>Test machines read these lines to follow the app: mode changes and adverts coming and going.</summary>
    private static void TraceChanges(TwinKeysApp app, AdPresenter presenter, ref string lastMode, ref bool lastAdShowing)
    {
        if (app.Controller.mainMode != lastMode)
        {
            lastMode = app.Controller.mainMode;
            Console.Error.WriteLine($"trace: mode {lastMode}");
        }

        if (presenter.IsShowing != lastAdShowing)
        {
            lastAdShowing = presenter.IsShowing;
            Console.Error.WriteLine(lastAdShowing ? "trace: advert shown" : "trace: advert closed");
        }
    }

    private static int RunWindow(AppOptions options)
    {
        var log = new ConsoleLog();
        var assets = new DesktopAssets(Path.Combine(AppContext.BaseDirectory, "assets"));
        assets.CheckRequiredFiles();

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"twinkeys: cannot open a window: {problem}");
            return 1;
        }

        // The scene's pictures are drawn in code, which takes a good part of start-up: with the window size
        // known from the command line they are drawn on a worker while the window and its GL context open.
        Task<ScenePictures>? early = options.FullScreen ? null : Task.Run(() => assets.Pictures(options.Width, options.Height));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (options.FullScreen)
        {
            flags |= ConfigFlags.FullscreenMode;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.FullScreen ? 0 : options.Width, options.FullScreen ? 0 : options.Height, "TwinKeys");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("twinkeys: cannot open a window (is a display available?)");
            return 1;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        bool sizeAsAsked = !options.FullScreen && width == options.Width && height == options.Height;

        // Decoding starts before the window's first frame, middle of the keyboard first; a key is silent
        // until its note is decoded.
        var samples = PianoSampleBank.StartLoading(Path.Combine(assets.Root, "piano"), line => Console.Error.WriteLine($"twinkeys: {line}"));
        // A note sounds up to four voices while its head lasts (two layers, each a body and a head).
        var mixer = new Mixer(maxVoices: 256);
        using var audio = SoundOutput.TryOpen(mixer, options.AudioLatencyMs, line => Console.Error.WriteLine($"twinkeys: {line}"));

        var prefs = new JsonFilePreferenceStore(JsonFilePreferenceStore.DefaultPath(), log);
        var presenter = new AdPresenter(assets.MainFont);
        var fonts = new FontCache(assets.Codepoints());
        assets.CheckFontsLoad(fonts);
        var renderer = new RaylibRenderer(fonts, assets.Root, assets.MainFont);
        var parts = new AppParts(new Application(width, height), new SystemClock(), prefs, log,
            sizeAsAsked ? early!.GetAwaiter().GetResult() : assets.Pictures(width, height), assets.MainFont)
        {
            AdLayer = presenter,
            Mixer = mixer,
            Piano = samples,
            TextMeasurer = new FontCacheMeasurer(fonts, renderer.FontPath),
            AdUnitId = options.AdUnit,
            Ads = queue => options.NoAds
                ? new NoFillAdSdk(queue)
                : new OfflineAdSdk(queue, presenter, Path.Combine(assets.Root, "ads")),
        };
        var app = TwinKeysApp.Create(parts);
        var engine = app.Engine;
        if (options.StressSettings)
        {
            engine.Add(new SettingsStress(app.Controller));
        }

        X11RawButtons? rawButtons = X11RawButtons.TryOpen();

        var input = new RaylibInput(engine.Input, width, height, rawButtons);

        // TWINKEYS_TRACE=1 prints the input and audio state now and then, for debugging a test machine.
        bool trace = Environment.GetEnvironmentVariable("TWINKEYS_TRACE") == "1";
        string lastMode = "";
        bool lastAdShowing = false;
        engine.Start();
        var clock = Stopwatch.StartNew();
        var audioWatch = new AudioWatch(audio != null);
        bool firstNoteReported = false;
        bool compacted = false;
        double nextFrame = 0;
        while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested)
        {
            input.FrameConsumed();
            if (trace && (engine.Input.LeftButtonDown || engine.FrameCount % 120 == 0))
            {
                var gcInfo = GC.GetGCMemoryInfo();
                Console.Error.WriteLine($"trace: frame {engine.FrameCount} down={engine.Input.LeftButtonDown} mouse={engine.Input.MousePosition} voices={mixer.ActiveVoices} audio={audio?.Route ?? "none"} renders={audio?.Counters.Calls ?? 0} rendered={audio?.Counters.Frames ?? 0} gap={audio?.Counters.TakeLongestGap().TotalMilliseconds ?? 0:F1}ms failed={audio?.Counters.Failures ?? 0} gc={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} ready={samples.Completion.IsCompleted} heap={gcInfo.HeapSizeBytes / 1048576} MiB committed={gcInfo.TotalCommittedBytes / 1048576} MiB");
            }

            bool wasDown = engine.Input.LeftButtonDown;
            engine.Frame();
            if (trace && wasDown)
            {
                var c = app.Controller;
                Console.Error.WriteLine($"trace: hit={c.hit.Object?.Name ?? "nothing"} mode={c.mainMode} plays={c.keyObjects1.Concat(c.keyObjects2).Sum(k => k.GetComponent<AudioSource>()!.PlayCount)}");
            }

            engine.Input.BeginFrame();
            if (trace)
            {
                TraceChanges(app, presenter, ref lastMode, ref lastAdShowing);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Replay(engine.SceneDrawList);
            renderer.Replay(engine.GuiDrawList);
            Raylib.EndDrawing();
            if (trace && engine.FrameCount == 1)
            {
                Console.Error.WriteLine($"trace: first frame presented {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after process start");
            }

            input.Capture();

            if (trace && !firstNoteReported && samples.ClipForKey(FirstNoteKey).IsReady)
            {
                firstNoteReported = true;
                Console.Error.WriteLine($"trace: first note playable {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after process start");
            }

            // Decoding leaves large temporary buffers behind, and one compacting collection hands that memory
            // back. It stops every thread for some 20-40 ms, the audio thread too, so it waits for a moment
            // when the piano is silent or nearly so, where the gap cannot be heard.
            if (!compacted && samples.Completion.IsCompleted && mixer.Level < QuietLevel)
            {
                compacted = true;
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }

            if (audioWatch.Lost(clock.Elapsed.TotalSeconds, audio?.Counters.Calls ?? 0))
            {
                Console.Error.WriteLine("twinkeys: the audio device stopped answering: running silently");
            }

            if (options.QuitAfterFrames > 0 && engine.FrameCount >= options.QuitAfterFrames)
            {
                break;
            }

            nextFrame = Math.Max(nextFrame + FrameInterval, clock.Elapsed.TotalSeconds - FrameInterval);
            while (!input.PressPending && clock.Elapsed.TotalSeconds < nextFrame)
            {
                Thread.Sleep(1);
                Raylib.PollInputEvents();
                input.Capture();
            }
        }

        prefs.Flush();
        rawButtons?.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}

/// <summary>
/// Notices an audio device that stops asking for sound while the app runs (a sound server that went
/// away), so the app can say so once; it keeps running silently either way.
/// </summary>
internal sealed class AudioWatch(bool deviceOpen)
{
    private const double Silence = 2.0;
    private long lastCount = -1;
    private double lastChange;
    private bool reported = !deviceOpen;

    /// <summary>True once, when the render count has not moved for two seconds.</summary>
    public bool Lost(double now, long callbacks)
    {
        if (reported)
        {
            return false;
        }

        if (callbacks != lastCount)
        {
            lastCount = callbacks;
            lastChange = now;
            return false;
        }

        if (now - lastChange < Silence)
        {
            return false;
        }

        reported = true;
        return true;
    }
}
