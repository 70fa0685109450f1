using System.Numerics;
using TwinKeys.Platform.Scene;

namespace TwinKeys.App;

// Scrolling and zoom of the two keyboards. The margins and the plus markers are children of the
// background between operations; an operation moves them under a keyboard or an end key, compares them
// there and puts them back, always keeping world positions. The twins differ on purpose: keyboard 1's
// margins are placed in background space and its strip drag is scaled by the visible width, keyboard 2's
// margins are placed in world space and its drag is not.
public sealed partial class StartScript
{
    private const float ScrollStepDistance = 0.3f;
    private const float GlideEndStep = 0.0005f;
    private const float GlideDivisor = 30f;
    private const float HomeZoom = 1.55f;
    private const float MinZoom = 0.5f;
    private const float MaxZoom = 5f;

    public void DefaultMargines1()
    {
        leftUpMargin.LocalPosition = new Vector3(-0.35f, 0, 0);
        rightDownMargin.LocalPosition = new Vector3(0.35f, 0, 0);
        leftUpMargin.SetParent(keyboard1);
        rightDownMargin.SetParent(keyboard1);
    }

    public void DefaultMargines2()
    {
        leftUpMargin.Position = new Vector3(-0.35f, 0, 0);
        rightDownMargin.Position = new Vector3(0.35f, 0, 0);
        leftUpMargin.SetParent(keyboard2);
        rightDownMargin.SetParent(keyboard2);
    }

    public void MaxRigtPosition1() => MaxRigtPosition(keyboard1, keyObjects1);

    public void MaxRigtPosition2() => MaxRigtPosition(keyboard2, keyObjects2);

    public void Keyboard1CorrectionPlus()
    {
        DefaultMargines1();
        CorrectionPlus(keyboard1, keyObjects1);
    }

    public void Keyboard2CorrectionPlus()
    {
        DefaultMargines2();
        CorrectionPlus(keyboard2, keyObjects2);
    }

    /// <summary>The glide of both keyboards, one fixed-rate step; it stands still outside mode "play".</summary>
    private void Glide()
    {
        if (mainMode != "play")
        {
            return;
        }

        GlideStep(keyboard1, keyObjects1, ref endX1, ref dX1, secondKeyboard: false);
        GlideStep(keyboard2, keyObjects2, ref endX2, ref dX2, secondKeyboard: true);
    }

    /// <summary>One keyboard's glide step: 1/30 of the remaining distance, then the margin at the end it moves toward.</summary>
    private void GlideStep(SceneObject keyboard, SceneObject[] keys, ref float endX, ref float dX, bool secondKeyboard)
    {
        if (endX == 0)
        {
            return;
        }

        dX = (endX - keyboard.LocalPosition.X) / GlideDivisor;
        if (dX >= -GlideEndStep && dX <= GlideEndStep)
        {
            endX = 0;
            return;
        }

        SetLocalX(keyboard, keyboard.LocalPosition.X + dX);
        if (secondKeyboard)
        {
            DefaultMargines2();
        }
        else
        {
            DefaultMargines1();
        }

        if (GlideReachedEnd(keyboard, keys, dX))
        {
            endX = 0;
        }

        leftUpMargin.SetParent(screenObject);
        rightDownMargin.SetParent(screenObject);
    }

    /// <summary>Scroll step: + glides the keyboard right (lower keys come into view), - glides it left.</summary>
    public void ScrollStep1(int direction) => endX1 = keyboard1.LocalPosition.X + direction * ScrollStepDistance;

    public void ScrollStep2(int direction) => endX2 = keyboard2.LocalPosition.X + direction * ScrollStepDistance;

    /// <summary>Zoom step: out (-1) shrinks the keyboard by a tenth, in (+1) stretches it by a tenth.</summary>
    public void ZoomStep1(int direction)
    {
        scaleX1 = NextZoom(scaleX1, direction);
        SetScaleX(keyboard1, scaleX1);
        Keyboard1CorrectionPlus();
    }

    public void ZoomStep2(int direction)
    {
        scaleX2 = NextZoom(scaleX2, direction);
        SetScaleX(keyboard2, scaleX2);
        Keyboard2CorrectionPlus();
    }

    /// <summary>Strip drag: a drag across the whole strip moves keyboard 1 by the width of its visible area.</summary>
    public void StripDrag1(float p)
    {
        float visible = rightMaskMargin1.Position.X - leftMaskMargin1.Position.X;
        SetWorldX(keyboard1, keyboard1.Position.X + visible * (p - mouseX) / (-StripWidth * screenWidth));
        mouseX = p;
        Keyboard1CorrectionPlus();
    }

    /// <summary>Strip drag of keyboard 2: a drag across the whole strip moves it by one world unit.</summary>
    public void StripDrag2(float p)
    {
        SetWorldX(keyboard2, keyboard2.Position.X + (p - mouseX) / (-StripWidth * screenWidth));
        mouseX = p;
        Keyboard2CorrectionPlus();
    }

    /// <summary>Home reset: no glide, zoom 1.55, the home x; no hold within the margins follows.</summary>
    public void HomeReset1()
    {
        dX1 = 0;
        endX1 = 0;
        scaleX1 = HomeZoom;
        SetLocalX(keyboard1, defaultEndX1);
        SetScaleX(keyboard1, scaleX1);
    }

    public void HomeReset2()
    {
        dX2 = 0;
        endX2 = 0;
        scaleX2 = HomeZoom;
        SetLocalX(keyboard2, defaultEndX2);
        SetScaleX(keyboard2, scaleX2);
    }

    private static float NextZoom(float scaleX, int direction)
    {
        if (direction < 0)
        {
            return scaleX > MinZoom ? scaleX + scaleX * -0.1f : MinZoom;
        }

        return scaleX < MaxZoom ? scaleX + scaleX * 0.1f : MaxZoom;
    }

    private static void SetScaleX(SceneObject o, float x)
    {
        Vector3 s = o.LocalScale;
        o.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    /// <summary>
    /// After a glide step, with the margins under the keyboard: only the end toward which the keyboard
    /// moves is tested. Returns whether the glide met that margin and stopped.
    /// </summary>
    private bool GlideReachedEnd(SceneObject keyboard, SceneObject[] keys, float dX)
    {
        if (dX < 0)
        {
            if (keys[108].LocalPosition.X < rightDownMargin.LocalPosition.X)
            {
                MaxRigtPosition(keyboard, keys);
                return true;
            }
        }
        else if (keys[0].LocalPosition.X > leftUpMargin.LocalPosition.X)
        {
            leftUpMargin.SetParent(screenObject);
            SetLocalX(keyboard, leftUpMargin.LocalPosition.X);
            return true;
        }

        return false;
    }

    /// <summary>Right-end snap: the keyboard's C9 key goes onto the right margin.</summary>
    private void MaxRigtPosition(SceneObject keyboard, SceneObject[] keys)
    {
        leftPlus.SetParent(keys[0]);
        rightPlus.SetParent(keys[108]);
        leftPlus.LocalPosition = Vector3.Zero;
        rightPlus.LocalPosition = Vector3.Zero;
        leftPlus.SetParent(screenObject);
        rightPlus.SetParent(screenObject);
        rightDownMargin.SetParent(screenObject);
        SetLocalX(keyboard, rightDownMargin.LocalPosition.X - rightPlus.LocalPosition.X + leftPlus.LocalPosition.X);
    }

    /// <summary>
    /// Holds a keyboard within the margins (which are under it now). The right end is tested first, so a
    /// keyboard narrower than the band keeps its C9 key on the right margin.
    /// </summary>
    private void CorrectionPlus(SceneObject keyboard, SceneObject[] keys)
    {
        if (rightDownMargin.LocalPosition.X > keys[108].LocalPosition.X)
        {
            rightDownMargin.SetParent(screenObject);
            SetWorldX(keyboard, rightDownMargin.Position.X - (keys[108].Position.X - keys[0].Position.X));
        }
        else if (keys[0].LocalPosition.X > leftUpMargin.LocalPosition.X)
        {
            leftUpMargin.SetParent(screenObject);
            SetWorldX(keyboard, leftUpMargin.Position.X);
        }

        rightDownMargin.SetParent(screenObject);
        leftUpMargin.SetParent(screenObject);
    }
}
