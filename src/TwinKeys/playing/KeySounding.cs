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
/// </remarks>
internal sealed class KeySounding(NotePath path, Func<int, int, AudioSource?> sourceOf, Sounding? sounding, PianoVoices? voices = null)
    : INoteReader
{
    /// <summary>How long a damped note takes to fall silent: a felt damper, quick but without a click.</summary>
    public const float DampSeconds = 0.15f;

    // Notes let go while the pedal was down, damped when it comes up.
    private readonly bool[] underPedal = new bool[2 * NotePath.KeyCount];

    // The velocity and time of each key's last strike, which its release sound follows.
    private readonly byte[] struckVelocity = new byte[2 * NotePath.KeyCount];
    private readonly double[] struckAt = new double[2 * NotePath.KeyCount];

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
        // The note starts at the time of its event, whenever the sound takes it.
        long at = path.TimestampOf(e.Time);
        sourceOf(e.Keyboard, e.Key)?.Play(1f, at);
        voices?.Strike(e.Keyboard, e.Key, e.Velocity, at);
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

        if (path.PedalLevel > 0)
        {
            // Under a pedal held all or part of the way the dampers take the note as far as they touch it.
            underPedal[Slot(keyboard, key)] = true;
            voices?.LetGo(keyboard, key, path.TimestampOf(time));
            return;
        }

        Damp(keyboard, key, time);
    }

    private void PedalMoved(in NoteEvent e)
    {
        int depth = path.PedalLevel;
        voices?.MovePedal(depth, e.Time, measuredSpeed: e.Source == NoteSource.Midi, at: path.TimestampOf(e.Time));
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
        long at = path.TimestampOf(time);
        sourceOf(keyboard, key)?.Release(DampSeconds, at);
        int slot = Slot(keyboard, key);
        voices?.Damp(keyboard, key, DampSeconds, struckVelocity[slot], time - struckAt[slot], at);
    }

    private static int Slot(int keyboard, int key) => ((keyboard - 1) * NotePath.KeyCount) + key;
}
