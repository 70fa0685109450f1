using NAudio.Midi;
using Instrument = TwinKeys.Playing.Instrument;

namespace TwinKeys.Recording;

/// <summary>Writes a take as a Standard MIDI File: type 1, a track per keyboard on channels 1 and 2.</summary>
/// <remarks>
/// <para>Each track opens with its keyboard's instrument as a program change (the built-in grand piano is
/// program 0; a SoundFont preset of a bank other than 0 has its bank select before it), and its notes are
/// the pitches the keyboard sounded: its keys moved by its transpose. A sounded pitch beyond MIDI's notes is
/// left out, as it went out of MIDI out.</para>
/// The tempo is 120 beats a minute at 1,000 ticks a beat, so a tick is half a millisecond and every event of
/// the take lands on its own millisecond exactly. Keyboard 1's track (the first) holds the tempo and the time
/// signature as well. The pedal is controller 64 in the track of its keyboard, or in both for a pedal that
/// holds both keyboards. A note that rings out without a note off (a click) is ended where the same key is
/// struck again, or at the stop, so every note in the file is closed.
/// </remarks>
public static class MidiExport
{
    public const int TicksPerQuarter = 1000;
    public const int MicrosecondsPerQuarter = 500_000;

    /// <summary>Ticks in one millisecond at the file's tempo and resolution.</summary>
    public const int TicksPerMs = TicksPerQuarter * 1000 / MicrosecondsPerQuarter;

    private const int SustainDown = 127;

    public static void Write(Take take, Stream output)
    {
        ArgumentNullException.ThrowIfNull(take);
        ArgumentNullException.ThrowIfNull(output);
        var collection = new MidiEventCollection(1, TicksPerQuarter);
        var tracks = new[] { new List<MidiEvent>(take.Events.Count + 8), new List<MidiEvent>(take.Events.Count / 2 + 8) };
        tracks[0].Add(new TextEvent("TwinKeys keyboard 1", MetaEventType.SequenceTrackName, 0));
        tracks[0].Add(new TempoEvent(MicrosecondsPerQuarter, 0));
        tracks[0].Add(new TimeSignatureEvent(0, 4, 2, 24, 8));
        tracks[1].Add(new TextEvent("TwinKeys keyboard 2", MetaEventType.SequenceTrackName, 0));
        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            Instrument instrument = take.SoundOf(keyboard).Instrument;
            if (instrument.Bank != 0)
            {
                tracks[keyboard - 1].Add(new ControlChangeEvent(0, keyboard, MidiController.BankSelect, instrument.Bank));
            }

            tracks[keyboard - 1].Add(new PatchChangeEvent(0, keyboard, instrument.IsPiano ? 0 : instrument.Program));
        }

        int[] transpose = [0, take.Transpose1, take.Transpose2];

        var sounding = new bool[2, TakeEvent.KeyCount];
        foreach (TakeEvent e in take.Events)
        {
            long t = (long)e.TimeMs * TicksPerMs;
            switch (e.Kind)
            {
                case TakeEventKind.NoteOn:
                {
                    int k = e.Keyboard - 1, note = MidiNote(e.Key) + transpose[e.Keyboard];
                    if (note is < 0 or > 127)
                    {
                        break;
                    }

                    if (sounding[k, e.Key])
                    {
                        tracks[k].Add(NoteOff(t, e.Keyboard, note));
                    }

                    tracks[k].Add(new NoteEvent(t, e.Keyboard, MidiCommandCode.NoteOn, note, e.Velocity));
                    sounding[k, e.Key] = true;
                    break;
                }

                case TakeEventKind.NoteOff:
                    if (sounding[e.Keyboard - 1, e.Key])
                    {
                        tracks[e.Keyboard - 1].Add(NoteOff(t, e.Keyboard, MidiNote(e.Key) + transpose[e.Keyboard]));
                        sounding[e.Keyboard - 1, e.Key] = false;
                    }

                    break;
                case TakeEventKind.PedalDown or TakeEventKind.PedalUp:
                {
                    int value = e.Kind == TakeEventKind.PedalDown ? SustainDown : 0;
                    for (int keyboard = 1; keyboard <= 2; keyboard++)
                    {
                        if (e.Keyboard == 0 || e.Keyboard == keyboard)
                        {
                            tracks[keyboard - 1].Add(new ControlChangeEvent(t, keyboard, MidiController.Sustain, value));
                        }
                    }

                    break;
                }
            }
        }

        long end = (long)take.DurationMs * TicksPerMs;
        for (int k = 0; k < 2; k++)
        {
            for (int key = 0; key < TakeEvent.KeyCount; key++)
            {
                if (sounding[k, key])
                {
                    tracks[k].Add(NoteOff(end, k + 1, MidiNote(key) + transpose[k + 1]));
                }
            }

            tracks[k].Add(new MetaEvent(MetaEventType.EndTrack, 0, end));
            collection.AddTrack(tracks[k]);
        }

        MidiFile.Export(output, collection);
    }

    /// <summary>MIDI note number of a key index: C0 (0) is note 12, C4 (48) is 60.</summary>
    public static int MidiNote(int key) => key + 12;

    private static NoteEvent NoteOff(long t, int channel, int note) => new(t, channel, MidiCommandCode.NoteOff, note, 0);
}
