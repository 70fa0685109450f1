/*
 * Checks how sizes in pixels become scene scales and where the keyboards rest after startup. The
 * first two tests call SetResolution on a bare StartScript with a single box, so the arithmetic
 * can be followed by hand. The others build a whole app through HeadlessApp, whose start fits the
 * background to the window and derives each keyboard's home x from marker objects. Results are
 * read as pixels through the camera or as world units, of which the window spans 0.7 across.
 */
using System.Numerics;
using TwinKeys.App;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Keyboards;

public class FittingTests
{
    // 1600 x 900 pixels showing 9 world units of height: 100 pixels per world unit, so a 4 x 3 rectangle
    // measures 400 x 300 pixels at unit scale.
    private static (StartScript C, SceneObject Rect) Fixture(Vector3 centreOffset = default)
    {
        var c = new StartScript { mainCamera = new Camera(1600, 900) { Position = new Vector3(0, 0, 10), OrthographicSize = 4.5f } };
        // The rectangle sits off the origin so that a fit which also moved it would fail the
        // position check.
        var rect = new SceneObject("Rect") { LocalPosition = new Vector3(0.5f, -0.25f, -2) };
        rect.AddComponent(new BoxRenderer { Size = new Vector3(4, 3, 0), Center = centreOffset });
        return (c, rect);
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector, and a tolerance
    /// of 0 demands an exact match.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(4f, 3f, 3f)]
    [InlineData(0.1f, 7f, 0.5f)]
    [InlineData(-2f, 2f, 9f)]
    public void A400By300RectangleFittedTo1600By900GetsScale433WhateverItsScaleBefore(float sx, float sy, float sz)
    {
        var (c, rect) = Fixture();
        rect.LocalScale = new Vector3(sx, sy, sz);

        // 1600 / 400 = 4 in x and 900 / 300 = 3 in y, with z expected to equal y. The scale set
        // above must not enter the result.
        c.SetResolution(rect, 1600f, 900f);
        Near(new Vector3(4, 3, 3), rect.LocalScale);
        Near(new Vector3(0.5f, -0.25f, -2), rect.LocalPosition, 0);

        // A second fit must change nothing; applying the factor on top of the existing 4 would
        // give 16.
        c.SetResolution(rect, 1600f, 900f);
        Near(new Vector3(4, 3, 3), rect.LocalScale);
    }

    [Fact]
    public void FittingMeasuresTheRenderedRectangleSoAScaledParentAndAnOffCentreBoxAreAllowedFor()
    {
        var (c, rect) = Fixture(new Vector3(0.3f, 0.2f, 0));
        var parent = new SceneObject("Parent") { LocalScale = new Vector3(2, 0.5f, 1) };
        parent.AddChildKeepingLocal(rect);

        // The parent's scale makes the width 4 * 2 * 100 and the height 3 * 0.5 * 100 pixels, so
        // the factors are 1200 / 800 = 1.5 and 600 / 150 = 4.
        c.SetResolution(rect, 1200f, 600f);

        // At unit local scale the rectangle renders 800 x 150 pixels.
        Near(new Vector3(1.5f, 4, 4), rect.LocalScale);
        // The second part of WorldBounds is a half extent, hence the doubling before converting at
        // 100 pixels per unit.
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
        var (centre, e) = c.screenObject.GetComponent<BoxRenderer>()!.WorldBounds;
        // Screen y grows upward from the bottom edge, so the upper left corner is expected at the
        // window's height and the lower right at 0.
        Vector3 upperLeft = c.mainCamera.WorldToScreenPoint(new Vector3(centre.X - e.X, centre.Y + e.Y, 0));
        Vector3 lowerRight = c.mainCamera.WorldToScreenPoint(new Vector3(centre.X + e.X, centre.Y - e.Y, 0));
        Assert.Equal(0f, upperLeft.X, 2);
        Assert.Equal(hgt, upperLeft.Y, 2);
        Assert.Equal(w, lowerRight.X, 2);
        Assert.Equal(0f, lowerRight.Y, 2);

        Assert.Same(c.screenObject, c.leftUpMargin.Parent);
        Assert.Same(c.screenObject, c.rightDownMargin.Parent);
        Assert.Same(c.screenObject, c.leftPlus.Parent);
        Assert.Same(c.screenObject, c.rightPlus.Parent);
        Assert.Equal(0f, h.ScreenPointOf(c.leftUpMargin).X, 2);
        Assert.Equal(w, h.ScreenPointOf(c.rightDownMargin).X, 2);

        // Background space ∓0.35 (keyboard 1's margins) and world ∓0.35 (keyboard 2's) both map to the edges.
        Assert.Equal(0f, c.mainCamera.WorldToScreenPoint(c.screenObject.TransformPoint(new Vector3(-0.35f, 0, 0))).X, 2);
        Assert.Equal(w, c.mainCamera.WorldToScreenPoint(c.screenObject.TransformPoint(new Vector3(0.35f, 0, 0))).X, 2);
        Assert.Equal(0f, c.mainCamera.WorldToScreenPoint(new Vector3(-0.35f, 0, 0)).X, 2);
        Assert.Equal(w, c.mainCamera.WorldToScreenPoint(new Vector3(0.35f, 0, 0)).X, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(500, 250)]
    public void BothKeyboardsStartAtTheirRecordedHomeShowingTheMiddleOctave(int w, int hgt)
    {
        var h = HeadlessApp.Create(w, hgt);
        var c = h.C;
        Assert.Equal(c.defaultEndX1, c.keyboard1.LocalPosition.X);
        Assert.Equal(c.defaultEndX2, c.keyboard2.LocalPosition.X);

        // C4 (48) and C5 (60) sit symmetrically about the middle of the window on both keyboards.
        foreach (var keys in new[] { c.keyObjects1, c.keyObjects2 })
        {
            float left = h.ScreenPointOf(keys[48]).X, right = h.ScreenPointOf(keys[60]).X;
            Assert.Equal(w / 2f, (left + right) / 2, 1);
            // With the midpoint fixed, C4 in the left half also puts C5 in the right half, which
            // rules out a mirrored keyboard.
            Assert.InRange(left, 0, w / 2f);
        }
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
        // Start is held back because it works out the homes: the markers and the box must be in
        // place first.
        var h = HeadlessApp.Create(start: false);
        var c = h.C;
        var box = c.screenObject.GetComponent<BoxRenderer>()!;
        // A box shrunk by fitScale needs exactly that scale to fill the window again.
        box.Size = new Vector3(box.Size.X / fitScale, box.Size.Y / fitScale, 0);
        c.leftPlus.Position = new Vector3(leftPlus, 0.1f, 0.2f);
        c.leftUpMargin.Position = new Vector3(leftMargin, 0, 0);
        c.rightPlus.Position = new Vector3(rightPlus, -0.3f, 0);
        c.rightDownMargin.Position = new Vector3(rightMargin, 0, 0);

        // The keyboards' own x in the scene play no part; their y and z stay.
        c.keyboard1.LocalPosition = new Vector3(5, c.keyboard1.LocalPosition.Y, 0.25f);
        c.keyboard2.LocalPosition = new Vector3(-7, c.keyboard2.LocalPosition.Y, -0.5f);
        float y1 = c.keyboard1.LocalPosition.Y, y2 = c.keyboard2.LocalPosition.Y;

        h.Engine.Start();

        // Home 1 is (leftPlus - leftUpMargin) / fitScale and home 2 is (rightPlus -
        // rightDownMargin) / fitScale. In the last row that gives (1 + 0.35) / 2 = 0.675 and (0.2
        // - 0.6) / 2 = -0.2.
        Assert.Equal(fitScale, c.screenObject.LocalScale.X, 4);
        Assert.Equal(home1, c.keyboard1.LocalPosition.X, 4);
        Assert.Equal(home2, c.keyboard2.LocalPosition.X, 4);
        Assert.Equal((y1, 0.25f), (c.keyboard1.LocalPosition.Y, c.keyboard1.LocalPosition.Z));
        Assert.Equal((y2, -0.5f), (c.keyboard2.LocalPosition.Y, c.keyboard2.LocalPosition.Z));
        Assert.Equal(c.keyboard1.LocalPosition.X, c.defaultEndX1);
        Assert.Equal(c.keyboard2.LocalPosition.X, c.defaultEndX2);
    }
}
