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
/// the key's audio source then only counts the plays. An offline render builds one over audio sources and
/// piano voices of its own (the same clips, into its own mixer) and no controller: it sounds the same and
/// shows nothing.
/// </remarks>
internal sealed class KeySounding(NotePath path, Func<int, int, AudioSource?> sourceOf, StartScript? c, PianoVoices? voices = null)
    : INoteReader
{
    public KeySounding(StartScript c, NotePath path, PianoVoices? voices = null)
        : this(path, (keyboard, key) => c.KeyObject(keyboard, key).GetComponent<AudioSource>(), c, voices)
    {
    }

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
        int slot = Slot(e.Keyboard, e.Key);
        underPedal[slot] = false;
        struckVelocity[slot] = (byte)e.Velocity;
        struckAt[slot] = e.Time;
        sourceOf(e.Keyboard, e.Key)?.Play();
        voices?.Strike(e.Keyboard, e.Key, e.Velocity);
        if (e.IsRepeat || c == null)
        {
            return;
        }

        SceneObject key = c.KeyObject(e.Keyboard, e.Key);
        if (c.soundTypeId >= 1 && !NoteEvent.IsPlayback(e.Source))
        {
            c.StartCoroutine(c.PlayAgainNote(key, c.soundTypeId, e.Source, e.Velocity));
        }

        if (c.showEffect)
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
        sourceOf(keyboard, key)?.Release(DampSeconds);
        int slot = Slot(keyboard, key);
        voices?.Damp(keyboard, key, DampSeconds, struckVelocity[slot], time - struckAt[slot]);
    }

    private static int Slot(int keyboard, int key) => ((keyboard - 1) * NotePath.KeyCount) + key;
}

/// <summary>
/// The note path's key pictures: a key held down by a key-up source is drawn pressed until it comes up. A
/// white key takes a cool shade; a black key, which no shade shows on, takes its white neighbour's picture
/// in a deep shade of the same colour, and gets its own picture back when it comes up.
/// </summary>
internal sealed class HeldKeyPictures(StartScript c, NotePath path) : INoteReader
{
    /// <summary>The tint of a held white key: a shade darker and a little cooler than the key's own picture.</summary>
    public static readonly Color PressedTint = new(0.72f, 0.78f, 0.9f, 1f);

    /// <summary>The tint of a held black key, over its white neighbour's picture.</summary>
    public static readonly Color PressedBlackTint = new(0.36f, 0.42f, 0.58f, 1f);

    private readonly Texture?[] ownPicture = new Texture?[2 * NotePath.KeyCount];
    private readonly Texture?[] borrowed = new Texture?[2 * NotePath.KeyCount];
    private readonly bool[] drawnPressed = new bool[2 * NotePath.KeyCount];

    /// <summary>Whether key <paramref name="key"/> of <paramref name="keyboard"/> is drawn pressed.</summary>
    public bool IsDrawnPressed(int keyboard, int key) => drawnPressed[((keyboard - 1) * NotePath.KeyCount) + key];

    public void OnNote(in NoteEvent e)
    {
        if (e.Kind is not (NoteEventKind.NoteOn or NoteEventKind.NoteOff) || e.IsRepeat)
        {
            return;
        }

        int slot = ((e.Keyboard - 1) * NotePath.KeyCount) + e.Key;
        bool held = path.IsHeld(e.Keyboard, e.Key);
        if (held == drawnPressed[slot])
        {
            return;
        }

        drawnPressed[slot] = held;
        var material = c.KeyObject(e.Keyboard, e.Key).GetComponent<BoxRenderer>()!.Material;
        if (!SceneContent.IsBlack(e.Key))
        {
            material.Tint = held ? PressedTint : Color.White;
        }
        else if (held)
        {
            ownPicture[slot] = material.MainTexture;
            borrowed[slot] = c.KeyObject(e.Keyboard, e.Key - 1).GetComponent<BoxRenderer>()!.Material.MainTexture;
            material.MainTexture = borrowed[slot];
            material.Tint = PressedBlackTint;
        }
        else
        {
            // The key colours may have been applied meanwhile; then the key already shows its new picture.
            if (ReferenceEquals(material.MainTexture, borrowed[slot]))
            {
                material.MainTexture = ownPicture[slot];
            }

            material.Tint = Color.White;
        }
    }
}
