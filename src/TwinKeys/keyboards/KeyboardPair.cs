using System.Numerics;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Keyboards;

/// <summary>What the scene holds for one keyboard: the keyboard object, its keys and labels, and its mask markers.</summary>
/// <param name="Keyboard">The keyboard object; its origin lies on its C0 key.</param>
/// <param name="Keys">The 109 keys by key index, direct children of the keyboard.</param>
/// <param name="Labels">The note-name label of each key.</param>
/// <param name="Letters">The computer key's letter label of each key.</param>
/// <param name="LeftMaskMargin">The left edge of the keyboard's visible range, for its navigation strip.</param>
/// <param name="RightMaskMargin">The right edge of it.</param>
public sealed record KeyboardObjects(
    SceneObject Keyboard,
    SceneObject[] Keys,
    SceneObject[] Labels,
    SceneObject[] Letters,
    SceneObject LeftMaskMargin,
    SceneObject RightMaskMargin);

/// <summary>
/// The two keyboards and what they share: the background they lie on, the margins that bound their
/// scrolling, the plus markers that place them, and the navigation strips' drag. Fits the background to
/// the window, places both keyboards at home and glides them.
/// </summary>
/// <remarks>
/// The margins and the plus markers are children of the background between operations; an operation
/// moves them under a keyboard or an end key, compares them there and puts them back, always keeping world
/// positions (<see cref="KeyboardView"/>). Geometry works on x only. Main thread only.
/// </remarks>
public sealed class KeyboardPair
{
    /// <summary>Half the visible world width; the camera's height follows the window's aspect.</summary>
    public const float HalfWorldWidth = 0.35f;

    /// <summary>The navigation strip's share of the window's width, from 0.3 of it; the transport follows it.</summary>
    public const float StripWidth = 0.2f;

    public const int KeyCount = 109;

    public KeyboardPair(Camera mainCamera, SceneObject screenObject, SceneObject leftUpMargin, SceneObject rightDownMargin,
        SceneObject leftPlus, SceneObject rightPlus, KeyboardObjects keyboard1, KeyboardObjects keyboard2)
    {
        this.mainCamera = mainCamera;
        this.screenObject = screenObject;
        this.leftUpMargin = leftUpMargin;
        this.rightDownMargin = rightDownMargin;
        this.leftPlus = leftPlus;
        this.rightPlus = rightPlus;
        Keyboard1 = new KeyboardView(1, keyboard1, this);
        Keyboard2 = new KeyboardView(2, keyboard2, this);
    }

    /// <summary>The camera that shows the keyboards.</summary>
    public Camera mainCamera { get; }

    /// <summary>The background behind both keyboards; the margin and plus markers are its children between operations.</summary>
    public SceneObject screenObject { get; }

    /// <summary>The left margin, which bounds scrolling.</summary>
    public SceneObject leftUpMargin { get; }

    /// <summary>The right margin.</summary>
    public SceneObject rightDownMargin { get; }

    /// <summary>The left placement marker.</summary>
    public SceneObject leftPlus { get; }

    /// <summary>The right placement marker.</summary>
    public SceneObject rightPlus { get; }

    /// <summary>Keyboard 1, whose control row lies at the top of the window.</summary>
    public KeyboardView Keyboard1 { get; }

    /// <summary>Keyboard 2, whose control row lies at half the window's height.</summary>
    public KeyboardView Keyboard2 { get; }

    /// <summary>Screen x of the last press or drag point on a navigation strip; 0 means no drag.</summary>
    public float mouseX { get; internal set; }

    /// <summary>The window's width in pixels, as the strip drag measures it; set at start-up and on a resize.</summary>
    public int screenWidth { get; internal set; } = 800;

    /// <summary>Keyboard 1 or 2.</summary>
    public KeyboardView View(int keyboard) => keyboard == 1 ? Keyboard1 : Keyboard2;

    /// <summary>Whether key index <paramref name="key"/> is a black key.</summary>
    public static bool IsBlack(int key) => (key % 12) is 1 or 3 or 6 or 8 or 10;

    /// <summary>The key object of key index <paramref name="key"/> on keyboard 1 or 2.</summary>
    public SceneObject KeyObject(int keyboard, int key) => View(keyboard).keyObjects[key];

    /// <summary>Which keyboard and key index a scene object is, if it is a key.</summary>
    public bool TryKeyOf(SceneObject o, out int keyboard, out int key)
    {
        key = Array.IndexOf(Keyboard1.keyObjects, o);
        keyboard = 1;
        if (key < 0)
        {
            key = Array.IndexOf(Keyboard2.keyObjects, o);
            keyboard = 2;
        }

        return key >= 0;
    }

    /// <summary>
    /// Scales <paramref name="newObject"/> so that its rendered rectangle measures
    /// <paramref name="newWidth"/> by <paramref name="newHeight"/> pixels. Fitting starts from unit scale, so
    /// fitting again to the same size gives the same scale.
    /// </summary>
    public void SetResolution(SceneObject newObject, float newWidth, float newHeight)
    {
        newObject.LocalScale = Vector3.One;
        var (c, e) = newObject.GetComponent<BoxRenderer>()!.WorldBounds;
        float z = newObject.Position.Z;
        Vector3 a = mainCamera.WorldToScreenPoint(new Vector3(c.X - e.X, c.Y + e.Y, z));
        Vector3 b = mainCamera.WorldToScreenPoint(new Vector3(c.X + e.X, c.Y - e.Y, z));
        float pw = b.X - a.X;
        float ph = a.Y - b.Y;
        newObject.LocalScale = new Vector3(newWidth / pw, newHeight / ph, newHeight / ph);
    }

    /// <summary>
    /// Puts the markers under the fitted background and both keyboards at their home x. Keyboard 1 is
    /// placed from the left pair of markers, keyboard 2 from the right pair.
    /// </summary>
    public void PlaceKeyboards()
    {
        leftUpMargin.SetParent(screenObject);
        rightDownMargin.SetParent(screenObject);
        leftPlus.SetParent(screenObject);
        rightPlus.SetParent(screenObject);
        Keyboard1.PlaceHome(leftPlus.LocalPosition.X - leftUpMargin.LocalPosition.X);
        Keyboard2.PlaceHome(rightPlus.LocalPosition.X - rightDownMargin.LocalPosition.X);
    }

    /// <summary>
    /// The window changed size: the camera keeps showing world x from -0.35 to 0.35 and takes the new
    /// aspect, and the background is fitted again. The keyboards, their margins and home markers are its
    /// children and its x scale stays 1, so each keyboard keeps its place relative to its home and its
    /// zoom (the same part of it stays in view, a glide goes on to the same end) while its band follows
    /// the new height.
    /// </summary>
    public void FitToWindow(int width, int height)
    {
        screenWidth = width;
        mainCamera.OrthographicSize = HalfWorldWidth * height / width;
        SetResolution(screenObject, (float)width, (float)height);
    }

    /// <summary>The glide of both keyboards, one fixed-rate step.</summary>
    public void Glide()
    {
        Keyboard1.GlideStep();
        Keyboard2.GlideStep();
    }

    /// <summary>A played-back note whose key lies outside the visible part of its keyboard glides the keyboard so the key comes to the middle.</summary>
    public void BringIntoView(int keyboard, int key)
    {
        if ((uint)key >= KeyCount)
        {
            return;
        }

        View(keyboard).BringIntoView(key);
    }

    internal static void SetLocalX(SceneObject o, float x)
    {
        Vector3 p = o.LocalPosition;
        o.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    internal static void SetWorldX(SceneObject o, float x)
    {
        Vector3 p = o.Position;
        o.Position = new Vector3(x, p.Y, p.Z);
    }
}
