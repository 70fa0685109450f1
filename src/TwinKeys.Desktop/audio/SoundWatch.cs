using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>
/// Says on standard error what becomes of the sound while the app runs, one line for each change: a sound
/// server that went away and came back, a route that changed (JACK gone, PulseAudio in its place, JACK back),
/// underruns (at most one line a minute, with the buffering they led to), and a device that stopped
/// answering. A sound process is kept playing by its supervisor, which this also runs.
/// </summary>
/// <remarks>Main thread, once a frame; reads the output's counters, which the audio thread keeps.</remarks>
internal sealed class SoundWatch(ISoundOutput? output, Action<string> say)
{
    /// <summary>How long renders may stand still, the audio thread neither asleep nor without a server, before the device counts as lost.</summary>
    private const double LostAfterSeconds = 2.0;

    /// <summary>The least time between two lines about underruns.</summary>
    public const double UnderrunLineSeconds = 60.0;

    private bool away;
    private SoundRoute route = SoundRoute.None;
    private long underrunsTold;
    private double underrunToldAt = double.NegativeInfinity;
    private long lastRenders = -1;
    private double lastRenderChange;
    private bool lostTold;

    /// <summary>Looks at the sound once, at <paramref name="now"/> seconds on a steady clock.</summary>
    public void Check(double now)
    {
        if (output == null)
        {
            return;
        }

        var process = output as SoundProcessOutput;
        process?.Watch();
        RenderCounters counters = output.Counters;
        if (counters.ServerAway != away)
        {
            away = !away;
            say(away ? "the sound server went away: trying again every second" : "the sound server is back: sound plays on");
        }

        SoundRoute playing = counters.Route;
        if (playing != route)
        {
            if (route != SoundRoute.None || playing == SoundRoute.None)
            {
                say((route, playing) switch
                {
                    (SoundRoute.Jack, SoundRoute.PulseAudio) => "the JACK server went away: sound plays through PulseAudio, and JACK is tried again every second",
                    (_, SoundRoute.Jack) => "JACK is back: sound plays through JACK",
                    (SoundRoute.Jack, SoundRoute.None) => "the JACK server went away and no PulseAudio answers: running silently until one comes back",
                    _ => $"sound plays through {Name(playing)}",
                });
            }

            route = playing;
        }

        long underruns = counters.Underruns;
        if (underruns > underrunsTold && now - underrunToldAt >= UnderrunLineSeconds)
        {
            say(underruns == 1
                ? $"an underrun: buffering {counters.BufferingMs:0.#} ms now"
                : $"{underruns} underruns so far: buffering {counters.BufferingMs:0.#} ms now");
            underrunsTold = underruns;
            underrunToldAt = now;
        }

        // A sound process's supervisor looks after one that stops; another route is only said to be lost.
        long renders = counters.Calls;
        if (renders != lastRenders || counters.Asleep || counters.ServerAway || process != null)
        {
            lastRenders = renders;
            lastRenderChange = now;
        }
        else if (!lostTold && now - lastRenderChange >= LostAfterSeconds)
        {
            lostTold = true;
            say("the audio device stopped answering: running silently");
        }
    }

    /// <summary>"PulseAudio, 8 ms", "JACK, 5.3 ms": what the sound window shows of the route.</summary>
    public static string Describe(ISoundOutput? output)
    {
        if (output == null)
        {
            return "none";
        }

        RenderCounters counters = output.Counters;
        if (counters.ServerAway)
        {
            return $"{Name(counters.Route)}, server away";
        }

        string text = counters.Route is SoundRoute.None or SoundRoute.Raylib
            ? Name(counters.Route)
            : $"{Name(counters.Route)}, {counters.BufferingMs:0.#} ms";
        long underruns = counters.Underruns;
        return underruns switch
        {
            0 => text,
            1 => text + ", 1 underrun",
            _ => $"{text}, {underruns} underruns",
        };
    }

    private static string Name(SoundRoute route) => route switch
    {
        SoundRoute.PulseAudio => "PulseAudio",
        SoundRoute.Jack => "JACK",
        SoundRoute.Raylib => "raylib",
        _ => "none",
    };
}

/// <summary>The sound window's words for the route (<see cref="SoundWatch.Describe"/>), made again only when they change.</summary>
internal sealed class SoundRouteText(ISoundOutput? output)
{
    private string text = SoundWatch.Describe(output);
    private (SoundRoute, double, long, bool) shown;

    public string Get()
    {
        if (output == null)
        {
            return text;
        }

        RenderCounters counters = output.Counters;
        var now = (counters.Route, counters.BufferingMs, counters.Underruns, counters.ServerAway);
        if (now != shown)
        {
            shown = now;
            text = SoundWatch.Describe(output);
        }

        return text;
    }
}
