using System.Numerics;
using TwinKeys.Platform.Scene;
using static TwinKeys.Keyboards.KeyboardPair;

namespace TwinKeys.Keyboards;

/// <summary>
/// One keyboard's view: where it lies (its local x, its home), its zoom, its glide toward an end x, and
/// the operations that move it: the scroll and zoom steps, the strip drag, the home reset and the hold
/// between the margins.
/// </summary>
/// <remarks>
/// The twins differ on purpose: keyboard 1's margins are placed in background space and its strip drag is
/// scaled by the width of its visible range; keyboard 2's margins are placed in world space and its drag
/// is not. The margins and plus markers are shared with the other keyboard (<see cref="KeyboardPair"/>).
/// </remarks>
public sealed class KeyboardView
{
    private const float ScrollStepDistance = 0.3f;
    private const float GlideEndStep = 0.0005f;
    private const float GlideDivisor = 30f;
    private const float HomeZoom = 1.55f;
    private const float MinZoom = 0.5f;
    private const float MaxZoom = 5f;

    /// <summary>How close to a window edge, in world units, a key counts as out of view.</summary>
    private const float FollowMargin = 0.02f;

    private readonly KeyboardPair pair;

    internal KeyboardView(int number, KeyboardObjects objects, KeyboardPair pair)
    {
        Number = number;
        this.pair = pair;
        keyboard = objects.Keyboard;
        keyObjects = objects.Keys;
        leftMaskMargin = objects.LeftMaskMargin;
        rightMaskMargin = objects.RightMaskMargin;
    }

    /// <summary>1 or 2.</summary>
    public int Number { get; }

    /// <summary>The keyboard object.</summary>
    public SceneObject keyboard { get; }

    /// <summary>The keys by key index.</summary>
    public SceneObject[] keyObjects { get; }

    /// <summary>The left edge of the visible range, for the navigation strip.</summary>
    public SceneObject leftMaskMargin { get; }

    /// <summary>The right edge of the visible range.</summary>
    public SceneObject rightMaskMargin { get; }

    /// <summary>The glide step of the current fixed-rate step.</summary>
    public float dX { get; private set; }

    /// <summary>The glide's target local x; 0 means no glide.</summary>
    public float endX { get; private set; }

    /// <summary>The home local x, recorded by the placement at start-up.</summary>
    public float defaultEndX { get; internal set; } = -1.98f;

    /// <summary>The horizontal scale (zoom).</summary>
    public float scaleX { get; private set; } = 1.55f;

    private SceneObject LeftUpMargin => pair.leftUpMargin;

    private SceneObject RightDownMargin => pair.rightDownMargin;

    internal void PlaceHome(float x)
    {
        SetLocalX(keyboard, x);
        defaultEndX = keyboard.LocalPosition.X;
    }

    /// <summary>Puts the margins on the window's edges and under this keyboard.</summary>
    public void DefaultMargines()
    {
        if (Number == 1)
        {
            LeftUpMargin.LocalPosition = new Vector3(-HalfWorldWidth, 0, 0);
            RightDownMargin.LocalPosition = new Vector3(HalfWorldWidth, 0, 0);
        }
        else
        {
            LeftUpMargin.Position = new Vector3(-HalfWorldWidth, 0, 0);
            RightDownMargin.Position = new Vector3(HalfWorldWidth, 0, 0);
        }

        LeftUpMargin.SetParent(keyboard);
        RightDownMargin.SetParent(keyboard);
    }

    /// <summary>The margins on the window's edges, then the keyboard held between them.</summary>
    public void CorrectionPlus()
    {
        DefaultMargines();
        HoldWithinMargins();
    }

    /// <summary>Scroll step: + glides the keyboard right (lower keys come into view), - glides it left.</summary>
    public void ScrollStep(int direction) => endX = keyboard.LocalPosition.X + direction * ScrollStepDistance;

    /// <summary>Zoom step: out (-1) shrinks the keyboard by a tenth, in (+1) stretches it by a tenth.</summary>
    public void ZoomStep(int direction)
    {
        scaleX = NextZoom(scaleX, direction);
        SetScaleX(keyboard, scaleX);
        CorrectionPlus();
    }

    /// <summary>
    /// Strip drag to screen x <paramref name="p"/> from the last point (<see cref="KeyboardPair.mouseX"/>): a
    /// drag across the whole strip moves keyboard 1 by the width of its visible range, keyboard 2 by one world unit.
    /// </summary>
    public void StripDrag(float p)
    {
        float strip = -StripWidth * pair.screenWidth;
        float moved = Number == 1
            ? (rightMaskMargin.Position.X - leftMaskMargin.Position.X) * (p - pair.mouseX) / strip
            : (p - pair.mouseX) / strip;
        SetWorldX(keyboard, keyboard.Position.X + moved);
        pair.mouseX = p;
        CorrectionPlus();
    }

    /// <summary>Home reset: no glide, zoom 1.55, the home x; no hold within the margins follows.</summary>
    public void HomeReset()
    {
        dX = 0;
        endX = 0;
        scaleX = HomeZoom;
        SetLocalX(keyboard, defaultEndX);
        SetScaleX(keyboard, scaleX);
    }

    /// <summary>Right-end snap: the keyboard's C9 key goes onto the right margin.</summary>
    public void MaxRigtPosition()
    {
        var leftPlus = pair.leftPlus;
        var rightPlus = pair.rightPlus;
        leftPlus.SetParent(keyObjects[0]);
        rightPlus.SetParent(keyObjects[108]);
        leftPlus.LocalPosition = Vector3.Zero;
        rightPlus.LocalPosition = Vector3.Zero;
        leftPlus.SetParent(pair.screenObject);
        rightPlus.SetParent(pair.screenObject);
        RightDownMargin.SetParent(pair.screenObject);
        SetLocalX(keyboard, RightDownMargin.LocalPosition.X - rightPlus.LocalPosition.X + leftPlus.LocalPosition.X);
    }

    /// <summary>One glide step: 1/30 of the remaining distance, then the margin at the end it moves toward.</summary>
    internal void GlideStep()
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
        DefaultMargines();
        if (GlideReachedEnd())
        {
            endX = 0;
        }

        LeftUpMargin.SetParent(pair.screenObject);
        RightDownMargin.SetParent(pair.screenObject);
    }

    /// <summary>Glides the keyboard so key <paramref name="key"/> comes to the middle, when it lies outside the visible part.</summary>
    internal void BringIntoView(int key)
    {
        float x = keyObjects[key].Position.X;

        // Where the key will be once a glide under way has ended.
        float settled = endX == 0 ? x : x + (endX - keyboard.LocalPosition.X);
        if (settled > -HalfWorldWidth + FollowMargin && settled < HalfWorldWidth - FollowMargin)
        {
            return;
        }

        float end = keyboard.LocalPosition.X - x;
        endX = end == 0 ? float.Epsilon : end;
    }

    /// <summary>
    /// The key index of the first C whose key lies wholly between the margins; where none does (a close
    /// zoom), the C at or left of the leftmost key that shows.
    /// </summary>
    public int FirstVisibleC()
    {
        const float Slack = 1e-5f;
        var keys = keyObjects;
        float left = LeftUpMargin.Position.X - Slack, right = RightDownMargin.Position.X + Slack;
        int leftmost = keys.Length - 1;
        for (int k = 0; k < keys.Length; k++)
        {
            var (c, e) = keys[k].GetComponent<BoxRenderer>()!.WorldBounds;
            if (c.X + e.X > left)
            {
                leftmost = k;
                break;
            }
        }

        int atOrLeft = leftmost - (leftmost % 12);
        for (int k = atOrLeft; k < keys.Length; k += 12)
        {
            var (c, e) = keys[k].GetComponent<BoxRenderer>()!.WorldBounds;
            if (c.X - e.X >= left && c.X + e.X <= right)
            {
                return k;
            }

            if (c.X - e.X > right)
            {
                break;
            }
        }

        return atOrLeft;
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
    private bool GlideReachedEnd()
    {
        if (dX < 0)
        {
            if (keyObjects[108].LocalPosition.X < RightDownMargin.LocalPosition.X)
            {
                MaxRigtPosition();
                return true;
            }
        }
        else if (keyObjects[0].LocalPosition.X > LeftUpMargin.LocalPosition.X)
        {
            LeftUpMargin.SetParent(pair.screenObject);
            SetLocalX(keyboard, LeftUpMargin.LocalPosition.X);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Holds the keyboard within the margins (which are under it now). The right end is tested first, so a
    /// keyboard narrower than the band keeps its C9 key on the right margin.
    /// </summary>
    private void HoldWithinMargins()
    {
        var keys = keyObjects;
        if (RightDownMargin.LocalPosition.X > keys[108].LocalPosition.X)
        {
            RightDownMargin.SetParent(pair.screenObject);
            SetWorldX(keyboard, RightDownMargin.Position.X - (keys[108].Position.X - keys[0].Position.X));
        }
        else if (keys[0].LocalPosition.X > LeftUpMargin.LocalPosition.X)
        {
            LeftUpMargin.SetParent(pair.screenObject);
            SetWorldX(keyboard, LeftUpMargin.Position.X);
        }

        RightDownMargin.SetParent(pair.screenObject);
        LeftUpMargin.SetParent(pair.screenObject);
    }
}
