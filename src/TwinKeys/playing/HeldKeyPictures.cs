using TwinKeys.Keyboards;
using TwinKeys.Platform;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Playing;

/// <summary>
/// The note path's key pictures: a key held down by a key-up source is drawn pressed until it comes up. A
/// white key takes a cool shade; a black key, which no shade shows on, takes its white neighbour's picture
/// in a deep shade of the same colour, and gets its own picture back when it comes up.
/// </summary>
internal sealed class HeldKeyPictures(KeyboardPair keyboards, NotePath path) : INoteReader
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
        var material = keyboards.KeyObject(e.Keyboard, e.Key).GetComponent<BoxRenderer>()!.Material;
        if (!KeyboardPair.IsBlack(e.Key))
        {
            material.Tint = held ? PressedTint : Color.White;
        }
        else if (held)
        {
            ownPicture[slot] = material.MainTexture;
            borrowed[slot] = keyboards.KeyObject(e.Keyboard, e.Key - 1).GetComponent<BoxRenderer>()!.Material.MainTexture;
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
