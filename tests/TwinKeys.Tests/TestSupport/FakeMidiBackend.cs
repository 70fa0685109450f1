using TwinKeys.Midi;

namespace TwinKeys.Tests.TestSupport;

/// <summary>A MIDI route for headless runs: tests queue what a keyboard would send and read what went out.</summary>
internal sealed class FakeMidiBackend : IMidiBackend
{
    private readonly Queue<TimedMidiMessage> incoming = new();

    public string Route => "JACK";
    public List<MidiMessage> Sent { get; } = [];
    public List<string> Ports { get; } = [];
    public IReadOnlyList<string> ConnectedPorts => Ports;
    public string? Failure { get; set; }
    public long Dropped { get; set; }
    public long SourcesLost { get; set; }
    public bool Pending => incoming.Count > 0;
    public int WakeDescriptor => -1;

    /// <summary>Queues messages as a keyboard would send them, parsed from hex bytes ("90 3C 64").</summary>
    public void Receive(string hex)
    {
        var parser = new MidiParser();
        foreach (string part in hex.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (parser.Feed(Convert.ToByte(part, 16), out var m))
            {
                incoming.Enqueue(new TimedMidiMessage(m, 0));
            }
        }
    }

    public bool TryRead(out TimedMidiMessage message) => incoming.TryDequeue(out message);

    public bool Send(in MidiMessage message)
    {
        Sent.Add(message);
        return true;
    }

    public void Poll()
    {
    }

    public void Dispose()
    {
    }
}
