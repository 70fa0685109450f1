/*
 * Binds the scene objects, operations and readings of one keyboard view, chosen by number, to
 * common names. Tests move the board through its delegates or setters, step the controller with
 * GlideToEnd, and read positions afresh from the scene.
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
    public float C9 => Keys[108].Position.X;
    public float Width => C9 - C0;

    /// <summary>Keyboard <paramref name="n"/> (1 or 2) of the app.</summary>
    public static Board Of(StartScript c, int n)
    {
        var v = c.Keyboards.View(n);
        // The last four arguments are lambdas so that each call reads the view's current value;
        // plain values would freeze at creation.
        return new Board(c, v.keyboard, v.keyObjects, v.leftMaskMargin, v.rightMaskMargin, v.ScrollStep, v.ZoomStep, v.StripDrag,
            v.HomeReset, v.CorrectionPlus, v.MaxRigtPosition, () => v.endX, () => v.dX, () => v.scaleX, () => v.defaultEndX);
    }

    /// <summary>
    /// Position yields a struct, so the whole vector is replaced, with Y and Z carried over.
    /// </summary>
    public void SetWorldX(float x) => Keyboard.Position = new Vector3(x, Keyboard.Position.Y, Keyboard.Position.Z);

    public void SetScaleX(float s) => Keyboard.LocalScale = new Vector3(s, Keyboard.LocalScale.Y, Keyboard.LocalScale.Z);

    /// <summary>Fixed-rate steps until the glide ends; returns how many were taken.</summary>
    public int GlideToEnd(int max = 1000)
    {
        for (int i = 1; i <= max; i++)
        {
            C.FixedUpdate();
            // Tested after the step, so a board already at rest returns 1, not 0.
            if (EndX() == 0)
            {
                return i;
            }
        }

        throw new InvalidOperationException("the glide did not end");
    }
}
