/*
 * Checks how the background rectangle is fitted to the window and where the two keyboards stand
 * after start. The first two tests call SetResolution directly on a bare KeyboardPair with a
 * hand-built camera, so the expected scales can be worked out by hand. The others run a whole
 * HeadlessApp and read the result through the camera, as window pixels, or from the keyboards'
 * local positions. The home test creates its app unstarted, because the marker positions must be
 * in place before Engine.Start turns them into each keyboard's defaultEndX.
 */
using System.Numerics;
using TwinKeys.App;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;
using TwinKeys.Keyboards;

namespace TwinKeys.Tests.Keyboards;

public class FittingTests
{
    // 1600 x 900 pixels showing 9 world units of height: 100 pixels per world unit, so a 4 x 3 rectangle
    // measures 400 x 300 pixels at unit scale.
    private static (KeyboardPair C, SceneObject Rect) Fixture(Vector3 centreOffset = default)
    {
        // Both keyboards get empty key lists, since the tests using this fixture exercise the
        // camera and the rectangle alone.
        static KeyboardObjects None() => new(new SceneObject("Keyboard"), [], [], [], new SceneObject("Left"), new SceneObject("Right"));
        var camera = new Camera(1600, 900) { Position = new Vector3(0, 0, 10), OrthographicSize = 4.5f };
        var c = new KeyboardPair(camera, new SceneObject("Screen"), new SceneObject("LeftUpMargin"), new SceneObject("RightDownMargin"),
            new SceneObject("LeftPlus"), new SceneObject("RightPlus"), None(), None());
        // The position is off the origin on each axis, so a fit that recentred the rectangle would
        // show up in the position check.
        var rect = new SceneObject("Rect") { LocalPosition = new Vector3(0.5f, -0.25f, -2) };
        rect.AddComponent(new BoxRenderer { Size = new Vector3(4, 3, 0), Center = centreOffset });
        return (c, rect);
    }

    /// <summary>
    /// Compares by distance, so one tolerance covers the three axes together; a tolerance of 0
    /// demands an exact match.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The factors are target over unit-scale size: 1600 / 400 = 4 across and 900 / 300 = 3 up.
    /// Depth takes the vertical factor, so 3 replaces even the 9 of the last row. The rows start
    /// from uneven and negative scales to show that the old scale does not enter the result.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(4f, 3f, 3f)]
    [InlineData(0.1f, 7f, 0.5f)]
    [InlineData(-2f, 2f, 9f)]
    public void A400By300RectangleFittedTo1600By900GetsScale433WhateverItsScaleBefore(float sx, float sy, float sz)
    {
        var (c, rect) = Fixture();
        rect.LocalScale = new Vector3(sx, sy, sz);

        c.SetResolution(rect, 1600f, 900f);
        Near(new Vector3(4, 3, 3), rect.LocalScale);
        Near(new Vector3(0.5f, -0.25f, -2), rect.LocalPosition, 0);

        // A second fit must change nothing. If the factors were multiplied onto the current scale,
        // x would go from 4 to 16 here.
        c.SetResolution(rect, 1600f, 900f);
        Near(new Vector3(4, 3, 3), rect.LocalScale);
    }

    [Fact]
    public void FittingMeasuresTheRenderedRectangleSoAScaledParentAndAnOffCentreBoxAreAllowedFor()
    {
        var (c, rect) = Fixture(new Vector3(0.3f, 0.2f, 0));
        var parent = new SceneObject("Parent") { LocalScale = new Vector3(2, 0.5f, 1) };
        // The rectangle keeps its local values under the parent, so the parent's 2 and 0.5 change
        // its rendered size: 4 x 2 = 8 units wide and 3 x 0.5 = 1.5 units high. The factors are
        // then 1200 / 800 = 1.5 and 600 / 150 = 4.
        parent.AddChildKeepingLocal(rect);

        c.SetResolution(rect, 1200f, 600f);

        // At unit local scale the rectangle renders 800 x 150 pixels.
        Near(new Vector3(1.5f, 4, 4), rect.LocalScale);
        // The bounds hold half sizes, so twice the extent at 100 pixels per unit gives the
        // rendered pixels. This checks the outcome independently of the scale formula.
        var (_, e) = rect.GetComponent<BoxRenderer>()!.WorldBounds;
        Assert.Equal(1200f, 2 * e.X * 100, 2);
        Assert.Equal(600f, 2 * e.Y * 100, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1920, 1080)]
    [InlineData(500, 250)]
    [InlineData(720, 1280)]
    public void TheBackgroundCoversTheWindowExactlyAndTheMarginsLieOnItsEdges(int w, int hgt)
    {
        var h = HeadlessApp.Create(w, hgt);
        var c = h.C;
        var (centre, e) = c.Keyboards.screenObject.GetComponent<BoxRenderer>()!.WorldBounds;
        // Screen y grows upward from the bottom edge, so the upper left corner is expected at (0,
        // hgt) and the lower right at (w, 0).
        Vector3 upperLeft = c.Keyboards.mainCamera.WorldToScreenPoint(new Vector3(centre.X - e.X, centre.Y + e.Y, 0));
        Vector3 lowerRight = c.Keyboards.mainCamera.WorldToScreenPoint(new Vector3(centre.X + e.X, centre.Y - e.Y, 0));
        Assert.Equal(0f, upperLeft.X, 2);
        Assert.Equal(hgt, upperLeft.Y, 2);
        Assert.Equal(w, lowerRight.X, 2);
        Assert.Equal(0f, lowerRight.Y, 2);

        // The four markers must hang under the background after start, because their local x is
        // then a background x that follows the fitted scale.
        Assert.Same(c.Keyboards.screenObject, c.Keyboards.leftUpMargin.Parent);
        Assert.Same(c.Keyboards.screenObject, c.Keyboards.rightDownMargin.Parent);
        Assert.Same(c.Keyboards.screenObject, c.Keyboards.leftPlus.Parent);
        Assert.Same(c.Keyboards.screenObject, c.Keyboards.rightPlus.Parent);
        Assert.Equal(0f, h.ScreenPointOf(c.Keyboards.leftUpMargin).X, 2);
        Assert.Equal(w, h.ScreenPointOf(c.Keyboards.rightDownMargin).X, 2);

        // Background space ∓0.35 (keyboard 1's margins) and world ∓0.35 (keyboard 2's) both map to the edges.
        Assert.Equal(0f, c.Keyboards.mainCamera.WorldToScreenPoint(c.Keyboards.screenObject.TransformPoint(new Vector3(-0.35f, 0, 0))).X, 2);
        Assert.Equal(w, c.Keyboards.mainCamera.WorldToScreenPoint(c.Keyboards.screenObject.TransformPoint(new Vector3(0.35f, 0, 0))).X, 2);
        Assert.Equal(0f, c.Keyboards.mainCamera.WorldToScreenPoint(new Vector3(-0.35f, 0, 0)).X, 2);
        Assert.Equal(w, c.Keyboards.mainCamera.WorldToScreenPoint(new Vector3(0.35f, 0, 0)).X, 2);
    }

    /// <summary>Keyboard 1's home shows C4 to C5 in the middle of the window, keyboard 2's the octave below, C3 to C4.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(500, 250)]
    public void BothKeyboardsStartAtTheirRecordedHomeKeyboardTwoAnOctaveLower(int w, int hgt)
    {
        var h = HeadlessApp.Create(w, hgt);
        var c = h.C;
        Assert.Equal(c.Keyboards.Keyboard1.defaultEndX, c.Keyboards.Keyboard1.keyboard.LocalPosition.X);
        Assert.Equal(c.Keyboards.Keyboard2.defaultEndX, c.Keyboards.Keyboard2.keyboard.LocalPosition.X);

        // The C of the octave in the middle and the C above it sit symmetrically about the middle of the window.
        foreach (var (keys, middleC) in new[] { (c.Keyboards.Keyboard1.keyObjects, 48), (c.Keyboards.Keyboard2.keyObjects, 36) })
        {
            float left = h.ScreenPointOf(keys[middleC]).X, right = h.ScreenPointOf(keys[middleC + 12]).X;
            Assert.Equal(w / 2f, (left + right) / 2, 1);
            // The midpoint alone would also pass with the two keys swapped or far outside the
            // window; this pins the lower C to the visible left half.
            Assert.InRange(left, 0, w / 2f);
        }

        // An octave is seven white keys of 0.026 at zoom 1.55.
        Assert.Equal(7 * 0.026f * 1.55f, c.Keyboards.Keyboard2.defaultEndX - c.Keyboards.Keyboard1.defaultEndX, 4);
    }

    // leftPlus, leftUpMargin, rightPlus, rightDownMargin at world x before start; the background's fitted
    // scale (1 as laid out, 2 when its rectangle is half the window) turns them into background x.
    [Theory]
    [InlineData(1f, 0.5f, -0.35f, 0.1f, 0.35f, 0.85f, -0.25f)]
    [InlineData(1f, -0.35f, -0.35f, 0.35f, 0.35f, 0f, 0f)]
    [InlineData(1f, 0.2f, 0.6f, -1.5f, -0.5f, -0.4f, -1f)]
    [InlineData(2f, 1f, -0.35f, 0.2f, 0.6f, 0.675f, -0.2f)]
    public void AKeyboardsHomeXIsTheDifferenceOfTwoMarkersInBackgroundSpace(
        float fitScale, float leftPlus, float leftMargin, float rightPlus, float rightMargin, float home1, float home2)
    {
        var h = HeadlessApp.Create(start: false);
        var c = h.C;
        var box = c.Keyboards.screenObject.GetComponent<BoxRenderer>()!;
        // Dividing the box by fitScale leaves the fit to make up the difference, so start must
        // scale the background by exactly that number.
        box.Size = new Vector3(box.Size.X / fitScale, box.Size.Y / fitScale, 0);
        // The plus markers also get odd y and z values, which must not leak into a home that is a
        // difference of x alone.
        c.Keyboards.leftPlus.Position = new Vector3(leftPlus, 0.1f, 0.2f);
        c.Keyboards.leftUpMargin.Position = new Vector3(leftMargin, 0, 0);
        c.Keyboards.rightPlus.Position = new Vector3(rightPlus, -0.3f, 0);
        c.Keyboards.rightDownMargin.Position = new Vector3(rightMargin, 0, 0);

        // The keyboards' own x in the scene play no part; their y and z stay.
        c.Keyboards.Keyboard1.keyboard.LocalPosition = new Vector3(5, c.Keyboards.Keyboard1.keyboard.LocalPosition.Y, 0.25f);
        c.Keyboards.Keyboard2.keyboard.LocalPosition = new Vector3(-7, c.Keyboards.Keyboard2.keyboard.LocalPosition.Y, -0.5f);
        float y1 = c.Keyboards.Keyboard1.keyboard.LocalPosition.Y, y2 = c.Keyboards.Keyboard2.keyboard.LocalPosition.Y;

        h.Engine.Start();

        Assert.Equal(fitScale, c.Keyboards.screenObject.LocalScale.X, 4);
        Assert.Equal(home1, c.Keyboards.Keyboard1.keyboard.LocalPosition.X, 4);
        Assert.Equal(home2, c.Keyboards.Keyboard2.keyboard.LocalPosition.X, 4);
        Assert.Equal((y1, 0.25f), (c.Keyboards.Keyboard1.keyboard.LocalPosition.Y, c.Keyboards.Keyboard1.keyboard.LocalPosition.Z));
        Assert.Equal((y2, -0.5f), (c.Keyboards.Keyboard2.keyboard.LocalPosition.Y, c.Keyboards.Keyboard2.keyboard.LocalPosition.Z));
        // The computed x is also stored as the home to which a later reset returns, so the two
        // must agree exactly.
        Assert.Equal(c.Keyboards.Keyboard1.keyboard.LocalPosition.X, c.Keyboards.Keyboard1.defaultEndX);
        Assert.Equal(c.Keyboards.Keyboard2.keyboard.LocalPosition.X, c.Keyboards.Keyboard2.defaultEndX);
    }
}
