/*
 * Lets one test body run against either keyboard of StartScript by hiding the numbered members
 * behind common names. Of binds the chosen keyboard's objects and methods. The delegates for EndX,
 * DX, ScaleX and HomeX read the controller at each call, so a test sees values as they change,
 * while the object references are those present when Of ran.
 */
using System.Numerics;
using TwinKeys.App;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Tests.TestSupport;

/// <summary>One keyboard's objects and operations, so the twins run through the same cases.</summary>
internal sealed record Board(
    StartScript C,
    SceneObject Keyboard,
    SceneObject[] Keys,
    SceneObject LeftMaskMargin,
    SceneObject RightMaskMargin,
    Action<int> Scroll,
    Action<int> Zoom,
    Action<float> Drag,
    Action Home,
    Action Hold,
    Action Snap,
    Func<float> EndX,
    Func<float> DX,
    Func<float> ScaleX,
    Func<float> HomeX)
{
    public float X => Keyboard.LocalPosition.X;
    public float C0 => Keys[0].Position.X;
    /// <summary>
    /// Index 108 is the last of the 109 keys, so Width is the world distance between the outer
    /// keys' pivots, not their outer edges.
    /// </summary>
    public float C9 => Keys[108].Position.X;
    public float Width => C9 - C0;

    /// <summary>Keyboard <paramref name="n"/> (1 or 2) of the app.</summary>
    public static Board Of(StartScript c, int n) => n == 1
        ? new Board(c, c.keyboard1, c.keyObjects1, c.leftMaskMargin1, c.rightMaskMargin1, c.ScrollStep1, c.ZoomStep1,
            c.StripDrag1, c.HomeReset1, c.Keyboard1CorrectionPlus, c.MaxRigtPosition1, () => c.endX1, () => c.dX1,
            () => c.scaleX1, () => c.defaultEndX1)
        : new Board(c, c.keyboard2, c.keyObjects2, c.leftMaskMargin2, c.rightMaskMargin2, c.ScrollStep2, c.ZoomStep2,
            c.StripDrag2, c.HomeReset2, c.Keyboard2CorrectionPlus, c.MaxRigtPosition2, () => c.endX2, () => c.dX2,
            () => c.scaleX2, () => c.defaultEndX2);

    /// <summary>
    /// Sets the world position, whereas X reads the local one; the two differ under a displaced
    /// parent.
    /// </summary>
    public void SetWorldX(float x) => Keyboard.Position = new Vector3(x, Keyboard.Position.Y, Keyboard.Position.Z);

    public void SetScaleX(float s) => Keyboard.LocalScale = new Vector3(s, Keyboard.LocalScale.Y, Keyboard.LocalScale.Z);

    /// <summary>Fixed-rate steps until the glide ends; returns how many were taken.</summary>
    public int GlideToEnd(int max = 1000)
    {
        for (int i = 1; i <= max; i++)
        {
            C.FixedUpdate();
            // An EndX of exactly 0 means no glide is pending. It is tested after the step, so the
            // result is at least 1.
            if (EndX() == 0)
            {
                return i;
            }
        }

        throw new InvalidOperationException("the glide did not end");
    }
}
