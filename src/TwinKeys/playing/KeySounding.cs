using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Playing;

/// <summary>
/// The note path's sound: a note on plays the key's clip and, unless it is a repeat, starts the repeat
/// chain and shows the key effect as the settings ask (the seed's "sound the key" steps, in that order).
/// A note off damps the key unless another source still holds it or the pedal is down; the pedal coming up
/// damps every note that was let go under it and whose key is still up.
/// </summary>
/// <remarks>
/// With the layered piano (<paramref name="voices"/>) a note on plays the layers its velocity picks, and a
/// damped note plays its key's release sound at a level that follows its velocity and how long it sounded;
/// the key's audio source then only counts the plays.
/// </remarks>
internal sealed class KeySounding(StartScript c, NotePath path, PianoVoices? voices = null) : INoteReader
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
            case NoteEventKind.PedalUp:
                PedalUp(e.Time);
                break;
        }
    }

    private void Strike(in NoteEvent e)
    {
        SceneObject key = c.KeyObject(e.Keyboard, e.Key);
        int slot = Slot(e.Keyboard, e.Key);
        underPedal[slot] = false;
        struckVelocity[slot] = (byte)e.Velocity;
        struckAt[slot] = e.Time;
        key.GetComponent<AudioSource>()?.Play();
        voices?.Strike(e.Keyboard, e.Key, e.Velocity);
        if (e.IsRepeat)
        {
            return;
        }

        if (c.soundTypeId >= 1 && e.Source != NoteSource.Playback)
        {
            c.StartCoroutine(c.PlayAgainNote(key, c.soundTypeId, e.Source, e.Velocity));
        }

        if (c.showEffect == "Yes")
        {
            c.ShowEffect(key);
        }
    }

    private void LetGo(int keyboard, int key, double time)
    {
        if (path.IsHeld(keyboard, key))
        {
            return;
        }

        if (path.PedalIsDown)
        {
            underPedal[Slot(keyboard, key)] = true;
            return;
        }

        Damp(keyboard, key, time);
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
        c.KeyObject(keyboard, key).GetComponent<AudioSource>()?.Release(DampSeconds);
        int slot = Slot(keyboard, key);
        voices?.Damp(keyboard, key, DampSeconds, struckVelocity[slot], time - struckAt[slot]);
    }

    private static int Slot(int keyboard, int key) => ((keyboard - 1) * NotePath.KeyCount) + key;
}

/// <summary>The note path's key pictures: a key held down by a key-up source is drawn pressed until it comes up.</summary>
internal sealed class HeldKeyPictures(StartScript c, NotePath path) : INoteReader
{
    /// <summary>The tint of a held key: a shade darker and a little cooler than the key's own picture.</summary>
    public static readonly Color PressedTint = new(0.72f, 0.78f, 0.9f, 1f);

    public void OnNote(in NoteEvent e)
    {
        if (e.Kind is not (NoteEventKind.NoteOn or NoteEventKind.NoteOff) || e.IsRepeat)
        {
            return;
        }

        bool held = path.IsHeld(e.Keyboard, e.Key);
        c.KeyObject(e.Keyboard, e.Key).GetComponent<BoxRenderer>()!.Material.Tint = held ? PressedTint : Color.White;
    }
}
