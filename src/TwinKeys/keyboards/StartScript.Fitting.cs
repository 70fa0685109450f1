using System.Numerics;
using TwinKeys.Platform.Scene;

namespace TwinKeys.App;

public sealed partial class StartScript
{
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
    /// The window changed size: the camera keeps showing world x from -0.35 to 0.35 and takes the new
    /// aspect, and the background is fitted again. The keyboards, their margins and home markers are its
    /// children and its x scale stays 1, so each keyboard keeps its place relative to its home and its
    /// zoom (the same part of it stays in view, a glide goes on to the same end) while its band follows
    /// the new height. The GUI rectangles and the text sizes follow the new width and height.
    /// </summary>
    public override void OnScreenResized()
    {
        screenWidth = Application.ScreenWidth;
        screenHeight = Application.ScreenHeight;
        mainCamera.OrthographicSize = SceneContent.HalfWorldWidth * screenHeight / screenWidth;
        SetResolution(screenObject, (float)screenWidth, (float)screenHeight);
        SetWindowRectangles();
        SetFonts();
        computerKeyboard.SetLetterSize(SceneContent.LetterSize(screenHeight));
    }

    /// <summary>
    /// Puts the markers under the fitted background and both keyboards at their home x. Keyboard 1 is
    /// placed from the left pair of markers, keyboard 2 from the right pair.
    /// </summary>
    private void PlaceKeyboards()
    {
        leftUpMargin.SetParent(screenObject);
        rightDownMargin.SetParent(screenObject);
        leftPlus.SetParent(screenObject);
        rightPlus.SetParent(screenObject);
        SetLocalX(keyboard1, leftPlus.LocalPosition.X - leftUpMargin.LocalPosition.X);
        SetLocalX(keyboard2, rightPlus.LocalPosition.X - rightDownMargin.LocalPosition.X);
        defaultEndX1 = keyboard1.LocalPosition.X;
        defaultEndX2 = keyboard2.LocalPosition.X;
    }

    private static void SetLocalX(SceneObject o, float x)
    {
        Vector3 p = o.LocalPosition;
        o.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    private static void SetWorldX(SceneObject o, float x)
    {
        Vector3 p = o.Position;
        o.Position = new Vector3(x, p.Y, p.Z);
    }
}
