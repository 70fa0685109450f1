using TwinKeys.Desktop.Audio;
using System.Diagnostics;

namespace TwinKeys.Desktop.Loop;

/// <summary>
/// The trace lines test machines read to follow the app (TWINKEYS_TRACE=1): the input and audio state
/// now and then, what each press hit, mode changes, tooltips and adverts coming and going, and the start-up
/// moments.
/// The app's state comes from its diagnostics snapshot; the rest from the desktop parts.
/// </summary>
/// <remarks>Implements: the trace lines on standard error. Not: any log of the app's own.</remarks>
internal sealed class DesktopTrace(DesktopSession session)
{
    /// <summary>Middle C: the notes around it are decoded first.</summary>
    private const int FirstNoteKey = 48;

    private string lastMode = "";
    private string? lastNotice;
    private bool lastAdShowing;
    private string? lastTooltip;
    private bool firstNoteReported;
    private bool lastQuiet;
    private DateTime lastFrameLine = DateTime.MinValue;

    /// <summary>A trace when TWINKEYS_TRACE=1, else null.</summary>
    public static DesktopTrace? FromEnvironment(DesktopSession session) =>
        Environment.GetEnvironmentVariable("TWINKEYS_TRACE") == "1" ? new DesktopTrace(session) : null;

    private static double MsSinceStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Before a frame: the input and audio state, on a press, every 120 frames and (idle) every two seconds.</summary>
    public void BeforeFrame()
    {
        var engine = session.Engine;
        if (!engine.Input.LeftButtonDown && engine.FrameCount % 120 != 0 && DateTime.UtcNow - lastFrameLine < TimeSpan.FromSeconds(2))
        {
            return;
        }

        lastFrameLine = DateTime.UtcNow;
        var audio = session.Audio;
        var gcInfo = GC.GetGCMemoryInfo();
        Console.Error.WriteLine($"trace: frame {engine.FrameCount} down={engine.Input.LeftButtonDown} mouse={engine.Input.MousePosition} voices={session.Mixer.ActiveVoices} audio={audio?.Route ?? "none"} renders={audio?.Counters.Calls ?? 0} rendered={audio?.Counters.Frames ?? 0} gap={audio?.Counters.TakeLongestGap().TotalMilliseconds ?? 0:F1}ms failed={audio?.Counters.Failures ?? 0} gc={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} ready={session.Samples.Completion.IsCompleted} playing={session.App.Takes.Player.IsPlaying} heap={gcInfo.HeapSizeBytes / 1048576} MiB committed={gcInfo.TotalCommittedBytes / 1048576} MiB{(audio is SoundProcessOutput sound ? $" soundgc={sound.Link.EngineCollections}" : "")} buffering={audio?.Counters.BufferingMs ?? 0:0.##}ms delay={audio?.Counters.DelayMs ?? 0:0.##}ms underruns={audio?.Counters.Underruns ?? 0} away={audio?.Counters.ServerAway ?? false}");
    }

    /// <summary>How the frames are drawn: whole, or only what changed (and on which renderer).</summary>
    public void Drawing(string how) => Console.Error.WriteLine($"trace: drawing {how}");

    public void Resized(int width, int height) => Console.Error.WriteLine($"trace: resized {width}x{height}");

    /// <summary>After a frame: what a press of that frame hit, then mode changes, the take's notices and adverts.</summary>
    public void AfterFrame(bool pressed)
    {
        var state = session.App.Diagnostics();
        if (pressed)
        {
            Console.Error.WriteLine($"trace: hit={state.HitName} mode={state.Mode} plays={state.Plays}");
        }

        if (state.Mode != lastMode)
        {
            lastMode = state.Mode;
            Console.Error.WriteLine($"trace: mode {lastMode}");
        }

        if (!ReferenceEquals(session.App.Takes.Notice, lastNotice))
        {
            lastNotice = session.App.Takes.Notice;
            Console.Error.WriteLine(lastNotice == null
                ? "trace: notice gone"
                : $"trace: notice problem={session.App.Takes.NoticeIsProblem} {lastNotice.Replace('\n', ' ')}");
        }

        if (!ReferenceEquals(state.Tooltip, lastTooltip))
        {
            lastTooltip = state.Tooltip;
            Console.Error.WriteLine(lastTooltip == null ? "trace: tooltip gone" : $"trace: tooltip {lastTooltip}");
        }

        if (state.AdvertShowing != lastAdShowing)
        {
            lastAdShowing = state.AdvertShowing;
            Console.Error.WriteLine(lastAdShowing ? "trace: advert shown" : "trace: advert closed");
        }
    }

    /// <summary>
    /// After a frame: "trace: still" each time nothing has moved or been touched for a few frames and
    /// nothing is on its way (pictures being redrawn for a new size, a frame not yet on screen), so the
    /// window holds its last picture until something changes.
    /// </summary>
    public void Idle(bool quiet)
    {
        if (quiet && !lastQuiet)
        {
            Console.Error.WriteLine("trace: still");
        }

        lastQuiet = quiet;
    }

    /// <summary>After a frame is on screen: the first frame, and the first note that can sound.</summary>
    public void AfterPresent()
    {
        if (session.Engine.FrameCount == 1)
        {
            Console.Error.WriteLine($"trace: first frame presented {MsSinceStart:F0} ms after process start");
        }

        if (!firstNoteReported && session.Samples.ClipForKey(FirstNoteKey).IsReady)
        {
            firstNoteReported = true;
            Console.Error.WriteLine($"trace: first note playable {MsSinceStart:F0} ms after process start");
        }
    }
}
