using System.Diagnostics;
using Raylib_cs;
using TwinKeys.App;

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
/// input source. Implements: frame pacing, drawing, polling. Not: resizing (the window keeps its size).
/// </remarks>
internal sealed class FrameLoop(DesktopSession session, AppOptions options)
{
    private const double FrameInterval = 1.0 / 60;

    private readonly DesktopTrace? trace = DesktopTrace.FromEnvironment(session);
    private readonly HeapPolicy heap = new();
    private readonly AudioWatch audioWatch = new(session.Audio != null);
    private readonly Stopwatch clock = new();
    private double nextFrame;

    public void Run()
    {
        var engine = session.Engine;
        engine.Start();
        clock.Start();
        while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested)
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
    }

    /// <summary>What the window system changed since the last frame; today only the press that woke the loop is consumed.</summary>
    private void BeforeFrame()
    {
        session.Input.FrameConsumed();
        trace?.BeforeFrame();
    }

    private void RunFrame()
    {
        var engine = session.Engine;
        bool pressed = engine.Input.LeftButtonDown;
        engine.Frame();
        engine.Input.BeginFrame();
        trace?.AfterFrame(pressed);
    }

    private void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        session.Renderer.Replay(session.Engine.SceneDrawList);
        session.Renderer.Replay(session.Engine.GuiDrawList);
        Raylib.EndDrawing();

        // Drawing ended with raylib's own poll of the window's events.
        session.Input.Capture();
        trace?.AfterPresent();
    }

    private void AfterFrame()
    {
        heap.AfterFrame(session.Samples.Completion.IsCompleted, session.Mixer.Level);
        if (audioWatch.Lost(clock.Elapsed.TotalSeconds, session.Audio?.Counters.Calls ?? 0))
        {
            Console.Error.WriteLine("twinkeys: the audio device stopped answering: running silently");
        }
    }

    /// <summary>Sleeps in steps of about a millisecond, polling input, until the next frame is due or a press arrives.</summary>
    private void WaitForNextFrame()
    {
        nextFrame = Math.Max(nextFrame + FrameInterval, clock.Elapsed.TotalSeconds - FrameInterval);
        while (!session.Input.PressPending && clock.Elapsed.TotalSeconds < nextFrame)
        {
            Thread.Sleep(1);
            Poll();
        }
    }

    /// <summary>Reads every input source once: the window's events (pointer, wheel, keys).</summary>
    private void Poll()
    {
        Raylib.PollInputEvents();
        session.Input.Capture();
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
