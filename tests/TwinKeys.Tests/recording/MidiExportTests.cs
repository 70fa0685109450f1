/*
 * Checks that a take written by MidiExport.Write survives the trip through a MIDI file. Both tests
 * export the take from Takes.Performance to memory and read it back by different routes: one
 * parses the bytes with NAudio and works out times, keys and velocities itself, the other hands
 * them to MidiFileReader.Read and compares takes. The NAudio route is independent of the app's
 * reader, so an error shared by writer and reader still shows.
 */
using NAudio.Midi;
using TwinKeys.Recording;

namespace TwinKeys.Tests.Recording;

public class MidiExportTests
{
    [Fact]
    public void APerformanceRoundTripsThroughTheFileWithEveryEventWithinAMillisecond()
    {
        Take take = Takes.Performance();
        var bytes = new MemoryStream();
        MidiExport.Write(take, bytes);

        // Read back by NAudio's own reader, timed by the file's own tempo and resolution.
        var file = new MidiFile(new MemoryStream(bytes.ToArray()), true);
        Assert.Equal(1, file.FileFormat);
        Assert.Equal(2, file.Tracks);
        int usPerQuarter = file.Events[0].OfType<TempoEvent>().Single().MicrosecondsPerQuarterNote;
        Assert.Equal(500_000, usPerQuarter);
        // Turns ticks into milliseconds: at 500,000 microseconds a quarter lasts 500 ms, so an
        // event DeltaTicksPerQuarterNote ticks in lies at 500.
        double MsOf(MidiEvent e) => e.AbsoluteTime * (usPerQuarter / 1000.0) / file.DeltaTicksPerQuarterNote;

        var read = new List<(double Ms, int Keyboard, string What)>();
        for (int track = 0; track < 2; track++)
        {
            foreach (MidiEvent e in file.Events[track])
            {
                Assert.True(e is MetaEvent || e.Channel == track + 1, $"track {track + 1} holds channel {e.Channel}");
                switch (e)
                {
                    // In MIDI a note on with velocity 0 is a note off, so this case must come
                    // first and leave those to the next. Note numbers in the file are 12 above the
                    // take's keys: 60 is key 48.
                    case NoteEvent n when n.CommandCode == MidiCommandCode.NoteOn && n.Velocity > 0:
                        read.Add((MsOf(e), track + 1, $"on {n.NoteNumber - 12} {n.Velocity}"));
                        break;
                    case NoteEvent n when n.CommandCode is MidiCommandCode.NoteOff or MidiCommandCode.NoteOn:
                        read.Add((MsOf(e), track + 1, $"off {n.NoteNumber - 12}"));
                        break;
                    case ControlChangeEvent cc when cc.Controller == MidiController.Sustain:
                        read.Add((MsOf(e), track + 1, cc.ControllerValue >= 64 ? "pedal down" : "pedal up"));
                        break;
                }
            }
        }

        foreach (TakeEvent e in take.Events)
        {
            // A pedal event applies to both keyboards, so it must be found in both tracks.
            var wanted = e.Kind switch
            {
                TakeEventKind.NoteOn => new[] { (e.Keyboard, $"on {e.Key} {e.Velocity}") },
                TakeEventKind.NoteOff => [(e.Keyboard, $"off {e.Key}")],
                _ => [(1, e.Kind == TakeEventKind.PedalDown ? "pedal down" : "pedal up"), (2, e.Kind == TakeEventKind.PedalDown ? "pedal down" : "pedal up")],
            };
            foreach (var (keyboard, what) in wanted)
            {
                // The search goes from take to file, so the note offs the export adds for key 52
                // do not fail here.
                Assert.Contains(read, r => r.Keyboard == keyboard && r.What == what && Math.Abs(r.Ms - e.TimeMs) <= 1);
            }
        }

        // The click on key 52 and its repeats ring out: each is ended where the next strikes, the last at the stop.
        var offs52 = read.Where(r => r.What == "off 52").Select(r => r.Ms).ToArray();
        Assert.Equal([413.0, 493.0, 2345.0], offs52);
    }

    [Fact]
    public void TheAppsOwnReaderGivesTheTakeBack()
    {
        Take take = Takes.Performance();
        var bytes = new MemoryStream();
        MidiExport.Write(take, bytes);

        Take back = MidiFileReader.Read(bytes.ToArray(), Takes.Start);

        // The file closes the ringing notes and holds the pedal on both tracks; everything else is as played.
        static bool Kept(TakeEvent e) => !(e.Kind == TakeEventKind.NoteOff && e.Key == 52);
        // Notes read from the file carry no flags, so the take's are cleared before the events are
        // compared by value.
        Assert.Equal(take.Events.Where(e => e.IsNote && Kept(e)).Select(e => e with { Flags = TakeNoteFlags.None }),
            back.Events.Where(e => e.IsNote && Kept(e)));
        // The pedal is written to both tracks and can come back twice; Distinct folds equal events
        // into one.
        Assert.Equal(take.Events.Where(e => !e.IsNote), back.Events.Where(e => !e.IsNote).Distinct());
        Assert.Equal(take.DurationMs, back.DurationMs);
    }
}
