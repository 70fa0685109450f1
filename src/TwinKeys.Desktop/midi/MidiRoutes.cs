using TwinKeys.Midi;

namespace TwinKeys.Desktop.Midi;

/// <summary>Picks and opens the MIDI route: JACK when a server runs, else the ALSA sequencer, else none.</summary>
public static class MidiRoutes
{
    /// <summary>
    /// Opens the route <paramref name="asked"/> names ("jack", "alsa", "off", or null for the first that
    /// runs) and gives the one line that says what MIDI is connected to, or why it is off.
    /// </summary>
    public static (IMidiBackend? Backend, string Line) Open(string? asked, string? connectPattern)
    {
        if (asked == "off")
        {
            return (null, "MIDI: off");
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

        var ports = backend.ConnectedPorts;
        return (backend, $"MIDI: {backend.Route}, connected to {(ports.Count == 0 ? "none" : string.Join(", ", ports))}");
    }
}
