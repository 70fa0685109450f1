using NAudio.Midi;

namespace TwinKeys.Desktop.Tests;

/// <summary>Small MIDI files for the tests that play one, written by a writer that is not the app's (NAudio's).</summary>
internal static class MidiFixtures
{
    /// <summary>The notes of <see cref="WriteThreeNotes"/>, in order: C4, E4, G4.</summary>
    public static readonly int[] ThreeNotes = [60, 64, 67];

    /// <summary>
    /// Writes C4, E4, G4 on channel 1 to <paramref name="file"/>, each 0.5 s, at 96 ticks a beat and 100
    /// beats a minute: a file of 3 notes and 1.5 s.
    /// </summary>
    public static string WriteThreeNotes(string file)
    {
        var events = new MidiEventCollection(0, 96);
        var track = new List<MidiEvent> { new TempoEvent(600_000, 0) };
        for (int i = 0; i < ThreeNotes.Length; i++)
        {
            track.Add(new NoteEvent(80L * i, 1, MidiCommandCode.NoteOn, ThreeNotes[i], 100));
            track.Add(new NoteEvent((80L * i) + 78, 1, MidiCommandCode.NoteOff, ThreeNotes[i], 0));
        }

        track.Add(new MetaEvent(MetaEventType.EndTrack, 0, 240));
        events.AddTrack(track);
        MidiFile.Export(file, events);
        return file;
    }
}
