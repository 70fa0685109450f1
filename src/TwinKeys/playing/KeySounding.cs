using TwinKeys.Platform.Scene;

namespace TwinKeys.Playing;

/// <summary>
/// The note path's sound: a note on plays the key's clip and, unless it is a repeat, starts the repeat
/// chain and shows the key effect as the settings ask (the seed's "sound the key" steps, in that order).
/// A note off damps the key unless another source still holds it or the pedal is down; under a pedal held
/// part of the way (a MIDI pedal's controller 64 between 1 and 127) the dampers take it as slowly as the pedal
/// lets them, and the pedal coming all the way up damps every note that was let go under it and whose key is
/// still up.
/// </summary>
/// <remarks>
/// With the layered piano (<paramref name="voices"/>) a note on plays the layers its velocity picks, and a
/// damped note plays its key's release sound at a level that follows its velocity and how long it sounded;
/// the key's audio source then only counts the plays. An offline render builds one over audio sources and
/// piano voices of its own (the same clips, into its own mixer) and no <paramref name="sounding"/>: it sounds
/// the same and shows nothing.
/// <para>Instruments. A keyboard sounds its instrument (<paramref name="instruments"/>): the piano, or a
/// SoundFont preset through <paramref name="fonts"/>, once its font is loaded (silent until then). It sounds
/// the key its transpose moves the struck key to: the piano's key (a key beyond C0..C9 is silent for it), a
/// font's MIDI note. What a key struck is remembered, so its note off ends that sound whatever has been
/// chosen since.</para>
/// </remarks>
internal sealed class KeySounding(NotePath path, Func<int, int, AudioSource?> sourceOf, Sounding? sounding, PianoVoices? voices = null,
    IInstrumentChoice? instruments = null, FontVoices? fonts = null)
    : INoteReader
{
    /// <summary>How long a damped note takes to fall silent: a felt damper, quick but without a click.</summary>
    public const float DampSeconds = 0.15f;

    // Notes let go while the pedal was down, damped when it comes up.
    private readonly bool[] underPedal = new bool[2 * NotePath.KeyCount];

    // The velocity and time of each key's last strike, which its release sound follows.
    private readonly byte[] struckVelocity = new byte[2 * NotePath.KeyCount];
    private readonly double[] struckAt = new double[2 * NotePath.KeyCount];

    // The piano key each key's last strike sounded (-1: none, or a font's note).
    private readonly short[] pianoKey = Filled(2 * NotePath.KeyCount);

    public void OnNote(in NoteEvent e)
    {
        switch (e.Kind)
        {
            case NoteEventKind.NoteOn:
                Strike(e);
                break;
            case NoteEventKind.NoteOff:
                LetGo(e.Keyboard, e.Key, e.Time);
                break;
            case NoteEventKind.PedalDown or NoteEventKind.PedalUp or NoteEventKind.PedalMoved:
                PedalMoved(e);
                break;
        }
    }

    private void Strike(in NoteEvent e)
    {
        int slot = Slot(e.Keyboard, e.Key);
        underPedal[slot] = false;
        struckVelocity[slot] = (byte)e.Velocity;
        struckAt[slot] = e.Time;
        (Instrument instrument, int semitones) = instruments?.ForSource(e.Keyboard, e.Source) ?? (Instrument.GrandPiano, 0);
        int sounded = e.Key + semitones;
        pianoKey[slot] = -1;

        // The note starts at the time of its event, whenever the sound takes it.
        long at = path.TimestampOf(e.Time);
        if (!instrument.IsPiano)
        {
            int fontSlot = instruments!.SlotOf(instrument);
            if (fonts != null && fontSlot >= 0 && sounded + 12 is >= 0 and <= 127)
            {
                fonts.NoteOn(e.Keyboard, e.Key, sounded + 12, e.Velocity, fontSlot, instrument, !NoteEvent.HasKeyUp(e.Source), e.Time, at);
            }
        }
        else if ((uint)sounded < NotePath.KeyCount)
        {
            pianoKey[slot] = (short)sounded;
            sourceOf(e.Keyboard, sounded)?.Play(1f, at);
            voices?.Strike(e.Keyboard, sounded, e.Velocity, at);
        }

        if (!e.IsRepeat)
        {
            sounding?.Struck(e);
        }
    }

    private void LetGo(int keyboard, int key, double time)
    {
        if (path.IsHeld(keyboard, key))
        {
            return;
        }

        // A font's note goes off at its time: the pedal holds it in the font's own way.
        fonts?.NoteOff(keyboard, key, path.TimestampOf(time));
        if (path.PedalLevel > 0)
        {
            // Under a pedal held all or part of the way the dampers take the note as far as they touch it.
            int slot = Slot(keyboard, key);
            underPedal[slot] = true;
            if (pianoKey[slot] >= 0)
            {
                voices?.LetGo(keyboard, pianoKey[slot], path.TimestampOf(time));
            }

            return;
        }

        Damp(keyboard, key, time);
    }

    private void PedalMoved(in NoteEvent e)
    {
        int depth = path.PedalLevel;
        long at = path.TimestampOf(e.Time);
        voices?.MovePedal(depth, e.Time, measuredSpeed: e.Source == NoteSource.Midi, at: at);
        fonts?.Pedal(depth, at);
        if (depth == 0)
        {
            PedalUp(e.Time);
        }
    }

    private void PedalUp(double time)
    {
        for (int slot = 0; slot < underPedal.Length; slot++)
        {
            if (!underPedal[slot])
            {
                continue;
            }

            int keyboard = (slot / NotePath.KeyCount) + 1, key = slot % NotePath.KeyCount;
            underPedal[slot] = false;
            if (!path.IsHeld(keyboard, key))
            {
                Damp(keyboard, key, time);
            }
        }
    }

    private void Damp(int keyboard, int key, double time)
    {
        int slot = Slot(keyboard, key);
        int sounded = pianoKey[slot];
        if (sounded < 0)
        {
            return;
        }

        long at = path.TimestampOf(time);
        sourceOf(keyboard, sounded)?.Release(DampSeconds, at);
        voices?.Damp(keyboard, sounded, DampSeconds, struckVelocity[slot], time - struckAt[slot], at);
    }

    private static int Slot(int keyboard, int key) => ((keyboard - 1) * NotePath.KeyCount) + key;

    private static short[] Filled(int count)
    {
        var keys = new short[count];
        Array.Fill(keys, (short)-1);
        return keys;
    }
}
