using System.Numerics;
using TwinKeys.Keyboards;
using TwinKeys.Platform;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Scene;

namespace TwinKeys.App;

/// <summary>
/// The scene as an editor would have prepared it: the camera, the background, two keyboards of 109 keys
/// with their labels, the margin, plus and mask markers and the effect template. Built in code, in one
/// place, from the named constants below, and handed to the controller, which gives each subsystem its share.
/// </summary>
/// <remarks>
/// Geometry: the orthographic camera shows world x from -0.35 to 0.35 whatever the window's aspect, so the
/// margins at x ∓0.35 lie on the window's edges. The background sits at world x 0 with a world x scale of
/// 1, which makes keyboard 1's background-space margins and keyboard 2's world-space margins coincide.
/// Keyboard 1 fills the band from 10 % to 50 % of the window's height, under its control row; keyboard 2
/// the band from 60 % to 100 %. A keyboard's origin lies on its C0 key, its keys are its direct children,
/// and both keyboards are children of the background. The plus markers are placed so that keyboard 1's
/// home shows the octave from C4 to C5 in the middle of the window, and keyboard 2's, for the left hand,
/// the octave below it, from C3 to C4.
/// </remarks>
public static class SceneContent
{
    /// <summary>Half the visible world width; the camera's height follows the window's aspect.</summary>
    public const float HalfWorldWidth = KeyboardPair.HalfWorldWidth;

    /// <summary>Distance between neighbouring white keys, in keyboard units.</summary>
    public const float WhiteKeyPitch = 0.026f;

    /// <summary>The x scale the scene gives each keyboard before any zoom.</summary>
    public const float StartZoom = 1.55f;

    /// <summary>The white-key index shown in the middle at keyboard 1's home: the middle of C4 (28) to C5 (35).</summary>
    public const float HomeCentreWhiteIndex = 31.5f;

    /// <summary>Keyboard 2's home lies this many white keys (an octave) below keyboard 1's.</summary>
    public const int Keyboard2HomeBelow = 7;

    public const int KeyCount = KeyboardPair.KeyCount;

    /// <summary>Pixels drawn per unit of a label's font size.</summary>
    public const float LabelPixelScale = 1.5f;

    /// <summary>No label on a key is drawn smaller than this, in pixels: the smallest text a 640 x 360 window still reads.</summary>
    public const int SmallestLabelPixels = 10;

    /// <summary>The computer keys' letters are drawn at least this large, in pixels: a capital then stands 10 pixels tall.</summary>
    public const int SmallestLetterPixels = 15;

    private const float WhiteWidthShare = 0.94f;
    private const float BlackWidthShare = 0.58f;
    private const float BlackHeightShare = 0.62f;
    private const float KeyHeightShare = 0.97f;

    // Pitch classes that are black keys, and how far each sits off the gap between its white neighbours
    // (in white-key pitches), as on a real keyboard: the groups of two and three lean outward.
    private static readonly float[] BlackOffset = [0, -0.08f, 0, 0.08f, 0, 0, -0.1f, 0, 0, 0, 0.1f, 0];

    /// <summary>Index among the white keys of the white key at or just left of <paramref name="key"/>.</summary>
    public static int WhiteIndex(int key)
    {
        int pc = key % 12, octave = key / 12;
        int[] whiteBefore = [0, 0, 1, 1, 2, 3, 3, 4, 4, 5, 5, 6];
        return octave * 7 + whiteBefore[pc];
    }

    /// <summary>Local x of a key's centre in its keyboard; C0 is at 0.</summary>
    public static float KeyX(int key)
    {
        int w = WhiteIndex(key);
        return KeyboardPair.IsBlack(key) ? (w + 0.5f + BlackOffset[key % 12]) * WhiteKeyPitch : w * WhiteKeyPitch;
    }

    /// <summary>Builds the scene into <paramref name="engine"/>.</summary>
    /// <param name="keySound">The clip and pitch ratio of a key index; none gives silent keys.</param>
    /// <returns>What the scene holds, for the controller to hand out.</returns>
    public static SceneObjects Build(Engine engine, ScenePictures pictures, Font font,
        Func<int, (AudioClip? Clip, float Pitch)>? keySound = null, Mixer? mixer = null)
    {
        int w = engine.Application.ScreenWidth, h = engine.Application.ScreenHeight;
        float halfHeight = HalfWorldWidth * h / w;
        var camera = new Camera(w, h) { Position = new Vector3(0, 0, 10), OrthographicSize = halfHeight };
        engine.MainCamera = camera;

        // A label's font size is half the GUI text size; drawn half as large again it reads comfortably
        // on a key at every window size.
        engine.SceneRenderer.LabelPixelScale = LabelPixelScale;
        engine.SceneRenderer.SmallestLabelPixels = SmallestLabelPixels;
        engine.SceneRenderer.LabelHaloAlpha = 0.55f;

        var scene = engine.Scene;
        var background = new SceneObject("Screen") { LocalPosition = new Vector3(0, 0, -1) };
        background.AddComponent(new BoxRenderer { Size = new Vector3(2 * HalfWorldWidth, 2 * halfHeight, 0) });
        scene.Add(background);

        // Bands in world y: keyboard 1 from 0.8 to 0 of the half height, keyboard 2 from -0.2 to -1.
        float bandHeight = 0.8f * halfHeight;
        var keyboard1 = BuildKeyboard("Keyboard1", background, 0.4f * halfHeight, bandHeight, out var keys1, out var labels1, keySound, mixer);
        var keyboard2 = BuildKeyboard("Keyboard2", background, -0.6f * halfHeight, bandHeight, out var keys2, out var labels2, keySound, mixer);
        int letterSize = LetterSize(h);
        var letters1 = BuildLetters(keys1, bandHeight, letterSize, font);
        var letters2 = BuildLetters(keys2, bandHeight, letterSize, font);

        // Keyboard 1 is placed from the left pair of markers, keyboard 2 from the right pair.
        float home1 = -HomeCentreWhiteIndex * WhiteKeyPitch * StartZoom;
        float home2 = -(HomeCentreWhiteIndex - Keyboard2HomeBelow) * WhiteKeyPitch * StartZoom;
        var leftUpMargin = scene.Add(new SceneObject("LeftUpMargin") { LocalPosition = new Vector3(-HalfWorldWidth, 0, 0) });
        var rightDownMargin = scene.Add(new SceneObject("RightDownMargin") { LocalPosition = new Vector3(HalfWorldWidth, 0, 0) });
        var leftPlus = scene.Add(new SceneObject("LeftPlus") { LocalPosition = new Vector3(home1 - HalfWorldWidth, 0, 0) });
        var rightPlus = scene.Add(new SceneObject("RightPlus") { LocalPosition = new Vector3(home2 + HalfWorldWidth, 0, 0) });
        var leftMaskMargin1 = scene.Add(new SceneObject("LeftMaskMargin1") { LocalPosition = new Vector3(-HalfWorldWidth, 0.4f * halfHeight, 0) });
        var rightMaskMargin1 = scene.Add(new SceneObject("RightMaskMargin1") { LocalPosition = new Vector3(HalfWorldWidth, 0.4f * halfHeight, 0) });
        var leftMaskMargin2 = scene.Add(new SceneObject("LeftMaskMargin2") { LocalPosition = new Vector3(-HalfWorldWidth, -0.6f * halfHeight, 0) });
        var rightMaskMargin2 = scene.Add(new SceneObject("RightMaskMargin2") { LocalPosition = new Vector3(HalfWorldWidth, -0.6f * halfHeight, 0) });

        var fx = new SceneObject("Effect") { Active = false, LocalPosition = new Vector3(0, 0, 0.05f) };
        float fxSize = 1.6f * WhiteKeyPitch * StartZoom;
        fx.AddComponent(new EffectSprite { Texture = pictures.Effect, Size = new Vector2(fxSize, fxSize), Rise = 0.25f * bandHeight });
        scene.Add(fx);

        foreach (var label in labels1.Concat(labels2))
        {
            label.GetComponent<TextLabel>()!.Font = font;
        }

        return new SceneObjects(camera, background, leftUpMargin, rightDownMargin, leftPlus, rightPlus,
            new KeyboardObjects(keyboard1, keys1, labels1, letters1, leftMaskMargin1, rightMaskMargin1),
            new KeyboardObjects(keyboard2, keys2, labels2, letters2, leftMaskMargin2, rightMaskMargin2),
            fx, Texture.Solid("held-key-mark", Color.White));
    }

    /// <summary>The pixel size of the computer keys' letters on the keys, for a window <paramref name="height"/> pixels high.</summary>
    public static int LetterSize(int height) => Math.Max((int)MathF.Ceiling(SmallestLetterPixels / LabelPixelScale), height / 52);

    /// <summary>
    /// A small label per key for its computer key's letter: on a white key just under the black keys, where
    /// the key shows its full width, on a black key near its top; apart from the note name below.
    /// </summary>
    private static SceneObject[] BuildLetters(SceneObject[] keys, float bandHeight, int fontSize, Font font)
    {
        var letters = new SceneObject[KeyCount];
        for (int i = 0; i < KeyCount; i++)
        {
            bool black = KeyboardPair.IsBlack(i);
            float y = black ? 0.36f * BlackHeightShare * bandHeight : -0.2f * bandHeight;
            var letter = new SceneObject($"{keys[i].Name}Letter") { LocalPosition = new Vector3(0, y, 0.02f) };
            letter.AddComponent(new TextLabel
            {
                Font = font,
                FontSize = fontSize,
                Color = black ? new Color(0.86f, 0.89f, 0.96f, 1) : new Color(0.22f, 0.28f, 0.44f, 1),
            });
            keys[i].AddChildKeepingLocal(letter);
            letters[i] = letter;
        }

        return letters;
    }

    /// <summary>
    /// Puts the pictures made for a new window size in place of the old ones (backgrounds, icons, the
    /// mini piano, the row bar, the effect) and retires the old ones, so the backend frees them. The key
    /// pictures and masks do not depend on the size and stay.
    /// </summary>
    public static void UseSizedPictures(StartScript c, ScenePictures pictures)
    {
        ArgumentNullException.ThrowIfNull(c);
        c.UseSizedPictures(pictures);
    }

    private static SceneObject BuildKeyboard(string name, SceneObject background, float centreY, float bandHeight,
        out SceneObject[] keys, out SceneObject[] labels, Func<int, (AudioClip? Clip, float Pitch)>? keySound, Mixer? mixer)
    {
        var keyboard = new SceneObject(name) { LocalPosition = new Vector3(0, centreY, 0), LocalScale = new Vector3(StartZoom, 1, 1) };
        SceneGraph.AddChild(background, keyboard);

        keys = new SceneObject[KeyCount];
        labels = new SceneObject[KeyCount];
        for (int i = 0; i < KeyCount; i++)
        {
            bool black = KeyboardPair.IsBlack(i);
            float keyHeight = (black ? BlackHeightShare : KeyHeightShare) * bandHeight;
            float y = black ? (bandHeight - keyHeight) / 2 : 0;
            var key = new SceneObject($"{name}Key{i}") { LocalPosition = new Vector3(KeyX(i), y, black ? 0.01f : 0) };
            var size = new Vector3((black ? BlackWidthShare : WhiteWidthShare) * WhiteKeyPitch, keyHeight, 0.01f);
            key.AddComponent(new BoxRenderer { Size = size });

            // A white key's collider spans its whole pitch, so the thin gaps drawn between keys still play.
            var hitSize = black ? size : size with { X = WhiteKeyPitch };
            key.AddComponent(new BoxCollider { Size = hitSize });
            var source = key.AddComponent(new AudioSource { Output = mixer });
            if (keySound != null)
            {
                (source.Clip, source.Pitch) = keySound(i);
            }

            keyboard.AddChildKeepingLocal(key);

            var label = new SceneObject($"{name}Label{i}") { LocalPosition = new Vector3(0, -0.36f * keyHeight, 0.02f) };
            label.AddComponent(new TextLabel { Color = Color.Black });
            key.AddChildKeepingLocal(label);
            keys[i] = key;
            labels[i] = label;
        }

        return keyboard;
    }
}

/// <summary>What the scene holds: the camera, the background, the markers, both keyboards, the effect template and the held-key mark.</summary>
public sealed record SceneObjects(
    Camera Camera,
    SceneObject Screen,
    SceneObject LeftUpMargin,
    SceneObject RightDownMargin,
    SceneObject LeftPlus,
    SceneObject RightPlus,
    KeyboardObjects Keyboard1,
    KeyboardObjects Keyboard2,
    SceneObject Effect,
    Texture HeldMark);
