using TwinKeys.Midi;
using TwinKeys.Platform;

namespace TwinKeys.Desktop.Midi;

/// <summary>
/// Picks and opens the MIDI route: on Windows its MIDI devices; elsewhere JACK when a server runs, else the
/// ALSA sequencer, else none; on macOS none yet.
/// </summary>
public static class MidiRoutes
{
    /// <summary>What the app says on macOS, where it has no MIDI route yet.</summary>
    public const string NotOnMacOS = "MIDI is not available on macOS yet";

    /// <summary>
    /// Opens the route <paramref name="asked"/> names ("jack", "alsa", "winmm", "off", or null for the
    /// first that runs) and gives the one line that says what MIDI is connected to, or why it is off.
    /// </summary>
    /// <param name="asked">The route asked for, or null.</param>
    /// <param name="connectPattern">Connect MIDI in only to ports or devices whose name contains this.</param>
    /// <param name="outPattern">Windows: send MIDI out to the devices whose name contains this.</param>
    public static (IMidiBackend? Backend, string Line) Open(string? asked, string? connectPattern, string? outPattern = null)
    {
        if (asked == "off")
        {
            return (null, "MIDI: off");
        }

        switch (SystemKinds.Current)
        {
            case SystemKind.MacOS:
                return (null, NotOnMacOS);
            case SystemKind.Windows:
                return WinMmMidi.TryOpen(connectPattern, outPattern) is { } winmm
                    ? (winmm, Line(winmm))
                    : (null, "MIDI: the Windows MIDI devices cannot be used; MIDI is off");
        }

        IMidiBackend? backend = asked switch
        {
            "jack" => JackMidi.TryOpen(connectPattern),
            "alsa" => AlsaSeqMidi.TryOpen(connectPattern),
            _ => (IMidiBackend?)JackMidi.TryOpen(connectPattern) ?? AlsaSeqMidi.TryOpen(connectPattern),
        };
        if (backend == null)
        {
            return (null, asked switch
            {
                "jack" => "MIDI: no JACK server; MIDI is off",
                "alsa" => "MIDI: no ALSA sequencer; MIDI is off",
                _ => "MIDI: no JACK server and no ALSA sequencer; MIDI is off",
            });
        }

        return (backend, Line(backend));
    }

    /// <summary>"MIDI: JACK, connected to a, b"; the Windows route also names the devices MIDI out goes to.</summary>
    internal static string Line(IMidiBackend backend)
    {
        static string Names(IReadOnlyList<string> names) => names.Count == 0 ? "none" : string.Join(", ", names);
        string line = $"MIDI: {backend.Route}, connected to {Names(backend.ConnectedPorts)}";
        return backend is WinMmMidi winmm ? $"{line}; out to {Names(winmm.OutputDevices)}" : line;
    }
}
