using TwinKeys.Desktop.Native;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TwinKeys.App;
using TwinKeys.Desktop.Diagnostics;
using TwinKeys.Desktop.Rendering;
using TwinKeys.Platform;

namespace TwinKeys.Desktop.Loop;

/// <summary>
/// The desktop frame loop: runs a frame, draws both draw lists, then polls input about every millisecond
/// until the next frame is due; a press starts the next frame at once, so a click sounds without waiting
/// for the frame clock.
/// </summary>
/// <remarks>
/// Each turn has its steps in this order: <see cref="BeforeFrame"/> (changes of the window, taken before
/// the frame that draws for them), <see cref="RunFrame"/>, <see cref="Present"/>, <see cref="AfterFrame"/>
/// (heap, audio watch), then <see cref="WaitForNextFrame"/>, which calls <see cref="Poll"/> for every
/// input source. Implements: frame pacing, drawing, polling, window size changes. Not: HiDPI scaling.
/// </remarks>
internal sealed class FrameLoop(DesktopSession session, AppOptions options)
{
    private const double FrameInterval = 1.0 / 60;

    /// <summary>How often an idle app still runs a frame (not drawn unless it changed): timed routines resume.</summary>
    private const double IdleFrameInterval = 0.25;

    /// <summary>
    /// How often the window's size, place and state are put with the settings while the app runs, in
    /// seconds, so a session that ends without closing the window (a crash, a kill) still finds them.
    /// </summary>
    private const double GeometryInterval = 1.0;

    /// <summary>The longest an idle wait sleeps at a time while a MIDI route without a wake descriptor is open, in milliseconds.</summary>
    private const int MidiWaitMs = 2;

    private readonly DesktopTrace? trace = DesktopTrace.FromEnvironment(session);
    private readonly HeapPolicy heap = new();
    private readonly GcPressure? gcPressure = GcPressure.FromEnvironment();
    private readonly Audio.SoundWatch soundWatch = new(session.Audio, line => Console.Error.WriteLine($"twinkeys: {line}"));
    private readonly IdleWatch idle = new();
    private readonly DrawTimes? drawTimes = DrawTimes.FromEnvironment();
    private FrameDrawing drawing = null!;

    /// <summary>The windowing library's connection to the X server (raylib's GLFW reads the keys from it); zero when unknown.</summary>
    private IntPtr windowDisplay;
    private readonly Stopwatch clock = new();
    private double nextFrame;
    private bool mustPresent;
    private WindowGeometry plain = DesktopWindow.Plain();
    private double geometryStoredAt;
    private bool viewportChanged;
    private volatile bool terminated;

    public void Run()
    {
        var engine = session.Engine;
        drawing = new FrameDrawing(session.Renderer, new FontCacheMeasurer(session.Fonts, session.Renderer.FontPath), FrameDrawing.WholeFramesAsked, drawTimes);
        trace?.Drawing(drawing.Description);
        windowDisplay = Gl.CurrentDisplay();
        engine.Start();
        StartupMarks.Mark("app started");
        clock.Start();

        // A session that logs out ends the app with SIGTERM, Ctrl+C in its terminal with SIGINT, and a
        // terminal that closes with SIGHUP: each closes it as if the window were closed (settings written, a
        // take's journal kept, sound ended). A second one while it closes ends it at once, as a stuck app
        // must be ended somehow.
        void Close(PosixSignalContext context)
        {
            context.Cancel = !terminated;
            terminated = true;
        }

        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Close);
        while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested && !terminated)
        {
            BeforeFrame();
            RunFrame();
            Present();
            AfterFrame();
            if (options.QuitAfterFrames > 0 && engine.FrameCount >= options.QuitAfterFrames)
            {
                break;
            }

            WaitForNextFrame();
        }

        StoreGeometry();
        drawing.Dispose();
    }

    /// <summary>Remembers the plain window's size and place, for the next start and for leaving full screen.</summary>
    private void KeepPlainGeometry()
    {
        if (DesktopWindow.IsPlain)
        {
            plain = DesktopWindow.Plain();
        }
    }

    /// <summary>The window's plain size and place and its state go with the settings, for the next start.</summary>
    private void StoreGeometry()
    {
        KeepPlainGeometry();
        (plain with { Maximized = Raylib.IsWindowMaximized(), FullScreen = DesktopWindow.IsFullScreen }).Write(session.Prefs);
    }

    /// <summary>What the window system changed since the last frame: full screen (F11), its size, then pictures redrawn for it.</summary>
    private void BeforeFrame()
    {
        session.Input.FrameConsumed();
        if (session.Input.TakeFullScreenToggle())
        {
            KeepPlainGeometry();
            DesktopWindow.ToggleFullScreen();
        }

        double now = clock.Elapsed.TotalSeconds;
        if (SizeChanged(out int width, out int height))
        {
            KeepPlainGeometry();
            session.Resize(width, height, now);
            trace?.Resized(width, height);
        }

        if (now - geometryStoredAt >= GeometryInterval)
        {
            // Set only when it changed; the frame's end writes the settings file then.
            StoreGeometry();
            geometryStoredAt = now;
        }

        session.TakeRedrawnPictures(now);
        if (Raylib.IsFileDropped())
        {
            // A SoundFont dropped onto the window adds its instruments (it stays where it is); a MIDI file
            // plays, of several the first.
            string[] dropped = Raylib.GetDroppedFiles();
            foreach (string font in dropped.Where(Playing.SoundFontLibrary.IsFontName))
            {
                session.App.Controller.AddSoundFont(font);
            }

            if (dropped.FirstOrDefault(f => !Playing.SoundFontLibrary.IsFontName(f)) is { } file)
            {
                session.App.Takes.PlayFile(file);
            }
        }

        trace?.BeforeFrame();
    }

    /// <summary>
    /// Whether the window's size differs from the one the app is laid out for; the new size. A size larger
    /// than the monitor shows (a window manager that ignores the window's limits) is sent back to the limit.
    /// </summary>
    private bool SizeChanged(out int width, out int height)
    {
        var app = session.Engine.Application;
        (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (width <= 0 || height <= 0 || (width == app.ScreenWidth && height == app.ScreenHeight))
        {
            return false;
        }

        var (maxW, maxH) = DesktopWindow.MonitorSize();
        if (!DesktopWindow.IsFullScreen && maxW > 0 && maxH > 0 && (width > maxW || height > maxH))
        {
            (width, height) = WindowSize.Cap(width, height, maxW, maxH);
            Raylib.SetWindowSize(width, height);
        }

        return width != app.ScreenWidth || height != app.ScreenHeight;
    }

    private void RunFrame()
    {
        var engine = session.Engine;
        bool pressed = engine.Input.LeftButtonDown || AnyKeyWentDown(engine.Input);
        long start = drawTimes?.Start() ?? 0;
        engine.Frame();
        drawTimes?.FrameRan(start, engine.Application.ScreenWidth * (long)engine.Application.ScreenHeight);
        gcPressure?.Frame();
        bool changed = idle.AfterFrame(engine, session.Input.AnyKeyHeld);
        mustPresent = drawing.AfterFrame(engine, clock.Elapsed.TotalSeconds, changed, IdleWatch.HadEvents(engine.Input),
            session.Pointer?.TakeExposed() ?? false, viewportChanged);
        viewportChanged = false;
        engine.Input.BeginFrame();
        trace?.AfterFrame(pressed);
        trace?.Idle(idle.Quiet && !drawing.Pending && !session.Pictures.Pending);
    }

    private static bool AnyKeyWentDown(TwinKeys.Platform.Input.InputState input)
    {
        var keys = input.KeyEvents;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].Down)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Draws the frame when it differs from the one on screen; either way reads the window's events.</summary>
    private void Present()
    {
        if (!mustPresent)
        {
            Poll();
            trace?.AfterPresent();
            return;
        }

        drawing.Present(session.Engine);
        NoteViewportChange();

        // Presenting ended with raylib's own poll of the window's events.
        session.Input.Capture();
        trace?.AfterPresent();
    }

    private void AfterFrame()
    {
        heap.AfterFrame(session.Samples, session.Mixer.Level);
        soundWatch.Check(clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Waits, reading input as it comes, until the next frame is due or a press or a MIDI message arrives;
    /// when the app is idle, until any input, a MIDI message, a size change or a handed-over callback
    /// arrives, or the next idle frame is due.
    /// </summary>
    private void WaitForNextFrame()
    {
        // A take or MIDI file playing sends its notes from the polls between frames: no idling under it.
        bool playing = session.App.Takes.Player.IsPlaying;
        if (idle.Quiet && !drawing.Pending && !session.Pictures.Pending && !playing)
        {
            WaitWhileIdle();
            return;
        }

        nextFrame = Math.Max(nextFrame + FrameInterval, clock.Elapsed.TotalSeconds - FrameInterval);
        while (!session.Input.PressPending && session.Midi?.Pending != true && !SizeChanged(out _, out _) && clock.Elapsed.TotalSeconds < nextFrame)
        {
            // A playback keeps its notes to the millisecond; otherwise the wait ends on the window's or
            // MIDI's next event, so the loop wakes about once a frame instead of every millisecond.
            if (playing)
            {
                Thread.Sleep(1);
            }
            else
            {
                WaitForInput(nextFrame);
            }

            Poll();
        }
    }

    private void WaitWhileIdle()
    {
        double until = clock.Elapsed.TotalSeconds + IdleFrameInterval;
        while (!session.Input.Activity && !session.Input.PressPending && !(session.Pointer?.Exposed ?? false) && !viewportChanged && session.Engine.MainThread.Count == 0 && !terminated
            && session.Midi?.Pending != true && !SizeChanged(out _, out _) && clock.Elapsed.TotalSeconds < until)
        {
            WaitForInput(until);
            Poll();
        }

        nextFrame = clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Sleeps until the window's connections or the MIDI route have something to read, or
    /// <paramref name="until"/> (on the loop's clock); a millisecond at most without the window's events.
    /// </summary>
    private void WaitForInput(double until)
    {
        if (session.Pointer is not { } pointer)
        {
            Thread.Sleep(1);
            return;
        }

        // A MIDI route wakes the wait through its descriptor; one without a descriptor gets the wait cut
        // into slices, so a note from a keyboard does not sit until the window's next event.
        int left = Math.Max(1, (int)Math.Ceiling((until - clock.Elapsed.TotalSeconds) * 1000));
        int midiFd = session.Midi?.WakeDescriptor ?? -1;
        pointer.Wait(session.Midi != null && midiFd < 0 ? Math.Min(left, MidiWaitMs) : left, midiFd, windowDisplay);
    }

    /// <summary>
    /// Notes that the window system confirmed a new size, which is when the drawing surface takes it. A
    /// size the app set itself (the HiDPI default, a stored size) is laid out at once, but until then the
    /// frames are drawn into the old surface; the first frame after it is drawn whole, idle or not. Read
    /// after each poll of the window's events: the next poll forgets it.
    /// </summary>
    private void NoteViewportChange() => viewportChanged |= Raylib.IsWindowResized();

    /// <summary>Reads every input source once: the window's events (pointer, wheel, keys), then MIDI; and sends a playback's due notes.</summary>
    private void Poll()
    {
        Raylib.PollInputEvents();
        NoteViewportChange();
        session.Input.Capture();
        session.Midi?.Poll();
        session.App.Takes.BetweenFrames();
    }
}
