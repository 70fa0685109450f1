/*
 * Drives scrolling, zooming, strip dragging, the margin hold and the home reset on each keyboard,
 * mostly through a Board so that one test body serves both twins. A scroll sets a target in endX,
 * and FixedUpdate then moves the keyboard toward it until endX is 0 again, which stands for no
 * glide. The margins lie at x ∓0.35, the window's edges: C0 should be at or left of the first and
 * C9 at or right of the second. Operations borrow the shared margin and plus markers, so many
 * tests check that these are back under the background afterwards.
 */
using System.Numerics;
using TwinKeys.App;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Keyboards;

public class NavigationTests
{
    /// <summary>
    /// Slack for positions that went through several float operations; values that are merely
    /// stored or left alone are compared exactly instead.
    /// </summary>
    private const float Tol = 1e-5f;

    /// <summary>
    /// Returns the board under test and its twin: 3 - n turns 1 into 2 and 2 into 1. The twin lets
    /// a test prove that an action on one keyboard leaves the other alone.
    /// </summary>
    private static (HeadlessApp H, Board B, Board Other) Start(int n, int width = 1280, int height = 720)
    {
        var h = HeadlessApp.Create(width, height);
        return (h, Board.Of(h.C, n), Board.Of(h.C, 3 - n));
    }

    /// <summary>
    /// The markers are shared by both keyboards. One left under a keyboard would move and scale
    /// with it, and the next operation would measure from the wrong place.
    /// </summary>
    private static void MarkersAreUnderTheBackground(StartScript c)
    {
        Assert.Same(c.Keyboards.screenObject, c.Keyboards.leftUpMargin.Parent);
        Assert.Same(c.Keyboards.screenObject, c.Keyboards.rightDownMargin.Parent);
        Assert.Same(c.Keyboards.screenObject, c.Keyboards.leftPlus.Parent);
        Assert.Same(c.Keyboards.screenObject, c.Keyboards.rightPlus.Parent);
    }

    /// <summary>
    /// States the rule that no empty space shows at either edge. It can hold only while the
    /// keyboard is at least 0.7 wide.
    /// </summary>
    private static void Covers(Board b)
    {
        Assert.True(b.C0 <= -0.35f + Tol, $"C0 at {b.C0} leaves a gap at the left");
        Assert.True(b.C9 >= 0.35f - Tol, $"C9 at {b.C9} leaves a gap at the right");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, -1)]
    [InlineData(2, 1)]
    [InlineData(2, -1)]
    public void AScrollStepGlidesToWithin0015OfItsTargetAndSkipsTheLastShortStep(int n, int dir)
    {
        var (_, b, other) = Start(n);
        Vector3 start = b.Keyboard.LocalPosition, otherStart = other.Keyboard.LocalPosition;
        b.Scroll(dir);
        float target = b.EndX();
        Assert.Equal(start.X + (dir * 0.3f), target, 6);

        b.C.FixedUpdate();
        // The first step covers 0.01 of the 0.3 to go. Together with the stopping range below,
        // this fits a step of one thirtieth of the remaining distance.
        Assert.Equal(dir * 0.01f, b.X - start.X, 5);

        float before;
        do
        {
            // Taken before each step, so that after the loop it holds the position from before the
            // step that cleared endX.
            before = b.X;
            b.C.FixedUpdate();
        }
        while (b.EndX() != 0);

        // The step that found the remaining distance small enough did not move the keyboard.
        Assert.Equal(before, b.X);
        // With steps of a thirtieth, the last distance not yet under 0.015 shrinks to no less than
        // 0.015 x 29 / 30 = 0.0145, hence the lower bound.
        Assert.InRange(Math.Abs(target - b.X), 0.0145f, 0.015f);
        Assert.Equal(0f, b.EndX());
        Assert.Equal((start.Y, start.Z), (b.Keyboard.LocalPosition.Y, b.Keyboard.LocalPosition.Z));
        Assert.Equal(otherStart, other.Keyboard.LocalPosition);
        MarkersAreUnderTheBackground(b.C);

        // Further updates must leave the keyboard where it stopped, short of the target, instead
        // of closing the remaining gap.
        for (int i = 0; i < 20; i++)
        {
            b.C.FixedUpdate();
        }

        Assert.Equal(before, b.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AScrollStepWhoseTargetIsExactlyZeroStartsNoGlide(int n)
    {
        var (_, b, _) = Start(n);
        // From -0.3 a step of +0.3 lands on a target of exactly 0, the same value that means no
        // glide is under way, so the updates below do not move the keyboard.
        b.Keyboard.LocalPosition = new Vector3(-0.3f, b.Keyboard.LocalPosition.Y, b.Keyboard.LocalPosition.Z);
        b.Scroll(1);
        Assert.Equal(0f, b.EndX());
        for (int i = 0; i < 50; i++)
        {
            b.C.FixedUpdate();
        }

        Assert.Equal(-0.3f, b.X);
    }

    [Fact]
    public void AScrollStepDuringAGlideCountsFromWhereTheKeyboardIs()
    {
        var (_, b, _) = Start(1);
        b.Scroll(1);
        // Ten steps leave the glide well short of its target, so a target counted from the old end
        // would differ from one counted from the current x.
        for (int i = 0; i < 10; i++)
        {
            b.C.FixedUpdate();
        }

        float x = b.X;
        b.Scroll(1);
        Assert.Equal(x + 0.3f, b.EndX());
        // No update ran since the previous scroll, so x is unchanged and the new target simply
        // replaces the old one.
        b.Scroll(-1);
        Assert.Equal(x - 0.3f, b.EndX());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AGlideLeftThatBringsC9InsideTheRightMarginSnapsC9OntoIt(int n)
    {
        var (_, b, _) = Start(n);
        // Puts C9 at 0.40, which is 0.05 outside the right margin, while the scroll asks for 0.3
        // to the left. The margin is therefore crossed long before the target is near.
        b.SetWorldX(0.40f - b.Width);
        float x0 = b.X;
        b.Scroll(-1);

        int steps = b.GlideToEnd();
        // Steps begin at 0.01 and shrink slowly, so crossing 0.05 takes about six; the range
        // leaves room on both sides.
        Assert.InRange(steps, 4, 8);
        Assert.Equal(0.35f, b.C9, 5);
        Assert.True(b.X > x0 - 0.1f, "the glide went on past the margin");
        MarkersAreUnderTheBackground(b.C);
        Assert.Equal(0.35f, b.C.Keyboards.rightDownMargin.Position.X, 5);

        // The snap must also end the glide, or the next update would pull C9 inside the margin
        // again.
        float x = b.X;
        b.C.FixedUpdate();
        Assert.Equal(x, b.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AGlideRightThatBringsC0InsideTheLeftMarginPutsTheOriginOnIt(int n)
    {
        var (_, b, _) = Start(n);
        // The mirror case: C0 starts 0.05 outside the left margin and moves right. The keyboard's
        // origin lies at C0, so the same x is expected for both.
        b.SetWorldX(-0.40f);
        b.Scroll(1);

        int steps = b.GlideToEnd();
        Assert.InRange(steps, 4, 8);
        Assert.Equal(-0.35f, b.X, 5);
        Assert.Equal(-0.35f, b.C0, 5);
        MarkersAreUnderTheBackground(b.C);
    }

    // Only the end toward which the keyboard moves is tested: a gap behind it does not stop the glide.
    [Theory]
    [InlineData(1, -1)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    [InlineData(2, 1)]
    public void AGlideIgnoresAGapAtTheEndItMovesAwayFrom(int n, int dir)
    {
        var (_, b, _) = Start(n);
        // Moving left starts with C0 at -0.30, and moving right with C9 at 0.30, so there is a gap
        // of 0.05 behind or ahead only at the end that the glide does not test. Ending within
        // 0.015 of the target shows that no snap cut it short.
        if (dir < 0)
        {
            b.SetWorldX(-0.30f);
        }
        else
        {
            b.SetWorldX(0.30f - b.Width);
        }

        b.Scroll(dir);
        float target = b.EndX();
        b.GlideToEnd();
        Assert.InRange(Math.Abs(target - b.X), 0.0145f, 0.015f);
    }

    /// <summary>
    /// The glide runs in the mode "play" alone; the empty string and the capitalised "Play" show
    /// that the comparison is exact.
    /// </summary>
    [Theory]
    [InlineData("options")]
    [InlineData("exit")]
    [InlineData("")]
    [InlineData("Play")]
    public void AGlidePausesOutsidePlayAndResumesToTheSameEnd(string mode)
    {
        var h = HeadlessApp.Create();
        var reference = HeadlessApp.Create();
        foreach (var app in new[] { h, reference })
        {
            app.C.Keyboards.Keyboard1.ScrollStep(1);
            app.C.Keyboards.Keyboard2.ScrollStep(-1);
        }

        h.Run(0.3);
        float x1 = h.C.Keyboards.Keyboard1.keyboard.LocalPosition.X, x2 = h.C.Keyboards.Keyboard2.keyboard.LocalPosition.X;
        float end1 = h.C.Keyboards.Keyboard1.endX, end2 = h.C.Keyboards.Keyboard2.endX;
        // Guards the test itself: the glide must have begun, or the pause below would prove
        // nothing.
        Assert.NotEqual(h.C.Keyboards.Keyboard1.defaultEndX, x1);

        h.C.Overlay.mainMode = mode;
        h.Run(1);
        Assert.Equal((x1, x2, end1, end2), (h.C.Keyboards.Keyboard1.keyboard.LocalPosition.X, h.C.Keyboards.Keyboard2.keyboard.LocalPosition.X, h.C.Keyboards.Keyboard1.endX, h.C.Keyboards.Keyboard2.endX));

        h.C.Overlay.mainMode = "play";
        h.Run(3);
        // The reference runs 0.3 s less in play, but both glides are over within 3 s, so only the
        // resting position is compared.
        reference.Run(3);
        Assert.Equal((0f, 0f), (h.C.Keyboards.Keyboard1.endX, h.C.Keyboards.Keyboard2.endX));
        Assert.Equal(reference.C.Keyboards.Keyboard1.keyboard.LocalPosition.X, h.C.Keyboards.Keyboard1.keyboard.LocalPosition.X);
        Assert.Equal(reference.C.Keyboards.Keyboard2.keyboard.LocalPosition.X, h.C.Keyboards.Keyboard2.keyboard.LocalPosition.X);
    }

    [Fact]
    public void TheGlideStepsAt50HzWhateverTheFrameRate()
    {
        // 7/6 s is 35 frames at 30 fps and 168 at 144 fps: 58 fixed steps either way, well clear of a boundary.
        var slow = HeadlessApp.Create();
        var fast = HeadlessApp.Create();
        var direct = HeadlessApp.Create();
        foreach (var app in new[] { slow, fast, direct })
        {
            app.C.Keyboards.Keyboard1.ScrollStep(1);
            app.C.Keyboards.Keyboard2.ScrollStep(-1);
        }

        for (int i = 0; i < 35; i++)
        {
            slow.Frame(1.0 / 30);
        }

        for (int i = 0; i < 168; i++)
        {
            fast.Frame(1.0 / 144);
        }

        var positions = new List<float>();
        // Entry i is the position after i + 1 steps, so positions[57] belongs to step 58. One step
        // more is recorded to have a neighbour on each side.
        for (int i = 0; i < 59; i++)
        {
            direct.C.FixedUpdate();
            positions.Add(direct.C.Keyboards.Keyboard1.keyboard.LocalPosition.X);
        }

        Assert.Equal(positions[57], slow.C.Keyboards.Keyboard1.keyboard.LocalPosition.X);
        Assert.Equal(positions[57], fast.C.Keyboards.Keyboard1.keyboard.LocalPosition.X);
        // Neighbouring steps must differ, otherwise a count of 57 or 59 would pass unnoticed.
        Assert.NotEqual(positions[56], positions[57]);
        Assert.NotEqual(positions[58], positions[57]);
        Assert.Equal(slow.C.Keyboards.Keyboard2.keyboard.LocalPosition.X, fast.C.Keyboards.Keyboard2.keyboard.LocalPosition.X);
        // The glide is still running, which confirms that the positions compared were taken in
        // motion and not at rest.
        Assert.NotEqual(0f, slow.C.Keyboards.Keyboard1.endX);
    }

    /// <summary>
    /// Each step multiplies the zoom by 0.9 or 1.1. Going out, 1.55 x 0.9^10 is about 0.54 and the
    /// eleventh step gives about 0.49, the first below 0.5. Going in, twelve steps give about 4.86
    /// and the thirteenth about 5.35, the first above 5.
    /// </summary>
    [Theory]
    [InlineData(1, -1, 11, 0.5f)]
    [InlineData(2, -1, 11, 0.5f)]
    [InlineData(1, 1, 13, 5f)]
    [InlineData(2, 1, 13, 5f)]
    public void ZoomStepsStopAtTheirLimitOnlyOnceTheyArePastIt(int n, int dir, int stepsPast, float limit)
    {
        var (_, b, other) = Start(n);
        Vector3 otherScale = other.Keyboard.LocalScale;
        float yScale = b.Keyboard.LocalScale.Y, zScale = b.Keyboard.LocalScale.Z;
        float previous = 1.55f;
        // Two steps beyond the crossing are made: the first returns the zoom to the limit, and the
        // second shows that it stays there.
        for (int i = 1; i <= stepsPast + 2; i++)
        {
            b.Zoom(dir);
            float s = b.ScaleX();
            if (i < stepsPast)
            {
                Assert.True(dir < 0 ? s > limit : s < limit, $"step {i}: {s}");
                Assert.Equal(previous * (1 + (dir * 0.1f)), s, 5);
            }
            else if (i == stepsPast)
            {
                Assert.True(dir < 0 ? s < limit : s > limit, $"step {i}: {s}");
            }
            else
            {
                Assert.Equal(limit, s);
            }

            // Zooming stretches the keyboard along x alone; its height and depth scales stay as
            // they were.
            Assert.Equal(s, b.Keyboard.LocalScale.X);
            Assert.Equal((yScale, zScale), (b.Keyboard.LocalScale.Y, b.Keyboard.LocalScale.Z));
            // A narrower keyboard may pull an end inside a margin, so coverage is checked after
            // every step and not just at the end.
            Covers(b);
            MarkersAreUnderTheBackground(b.C);
            previous = s;
        }

        Assert.Equal(otherScale, other.Keyboard.LocalScale);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheFirstZoomStepCountsFrom155WhateverScaleTheKeyboardHas(int n)
    {
        var (_, b, _) = Start(n);
        // The keyboard's own scale is changed without a zoom step. The result is 1.55 + 0.155 =
        // 1.705 and not 3.3, so the zoom is counted from its own stored value.
        b.SetScaleX(3f);
        b.Zoom(1);
        Assert.Equal(1.55f + (1.55f * 0.1f), b.Keyboard.LocalScale.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ZoomingOutFromHomeClosesTheGapAtTheRight(int n)
    {
        // The twelfth step would grow the zoom back up to 0.5; stop at the eleventh.
        var (_, b, _) = Start(n);
        for (int i = 0; i < 11; i++)
        {
            b.Zoom(-1);
        }

        // C9 lies exactly on the margin, which shows that shrinking had opened a gap there and
        // that it was closed by moving the keyboard.
        Assert.Equal(0.35f, b.C9, 5);
        Covers(b);
    }

    // World x of C0 before the hold, the keyboard's x scale, and where C0 and C9 end.
    [Theory]
    [InlineData(1, -0.2f, 1.55f, -0.35f, null)]
    [InlineData(2, -0.2f, 1.55f, -0.35f, null)]
    [InlineData(1, -2.5f, 1.55f, null, 0.35f)]
    [InlineData(2, -2.5f, 1.55f, null, 0.35f)]
    [InlineData(1, -0.2f, 0.25f, null, 0.35f)]
    [InlineData(2, -0.2f, 0.25f, null, 0.35f)]
    [InlineData(1, -0.6f, 0.25f, null, 0.35f)]
    [InlineData(2, -1.0f, 1.55f, -1.0f, null)]
    public void TheHoldClosesAGapAtOneEndTestingTheRightEndFirst(int n, float c0, float scale, float? endC0, float? endC9)
    {
        var (_, b, _) = Start(n);
        b.SetScaleX(scale);
        b.SetWorldX(c0);
        float y = b.Keyboard.Position.Y, z = b.Keyboard.Position.Z, width = b.Width;

        b.Hold();

        // A null expectation leaves that end unchecked, since its place then follows from the
        // other end and the width.
        if (endC0 is float l)
        {
            Assert.Equal(l, b.C0, 5);
        }

        if (endC9 is float r)
        {
            Assert.Equal(r, b.C9, 5);
        }

        // A keyboard narrower than the band keeps its gap at the left.
        Assert.Equal(width, b.Width, 5);
        Assert.Equal((y, z), (b.Keyboard.Position.Y, b.Keyboard.Position.Z));
        MarkersAreUnderTheBackground(b.C);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AHomeResetReturnsHomeAndToZoom155EvenOutsideTheMargins(int n)
    {
        var (_, b, _) = Start(n);
        // A home of 0.2 would leave a gap to the right of the left margin, so a reset that also
        // applied the margin hold could not end at 0.2.
        if (n == 1)
        {
            b.C.Keyboards.Keyboard1.defaultEndX = 0.2f;
        }
        else
        {
            b.C.Keyboards.Keyboard2.defaultEndX = 0.2f;
        }

        // Zoom, target and position are all moved off their home values first, so the reset has
        // something to undo in each.
        b.Zoom(1);
        b.Zoom(1);
        b.Scroll(-1);
        b.C.FixedUpdate();
        float yScale = b.Keyboard.LocalScale.Y;

        b.Home();
        Assert.Equal((0f, 0f, 1.55f), (b.EndX(), b.DX(), b.ScaleX()));
        Assert.Equal(0.2f, b.X);
        Assert.Equal(1.55f, b.Keyboard.LocalScale.X);
        Assert.Equal(yScale, b.Keyboard.LocalScale.Y);

        // The glide begun above must be cancelled; otherwise these updates would carry the
        // keyboard away from home.
        for (int i = 0; i < 10; i++)
        {
            b.C.FixedUpdate();
        }

        Assert.Equal(0.2f, b.X);
    }

    // A 1000-pixel-wide screen: the strip is 200 pixels wide. Keyboard 1's drag is scaled by the width
    // between its mask markers, keyboard 2's is not.
    [Theory]
    [InlineData(1, 0.35f, -0.7f * 4 / 200)]
    [InlineData(1, 0.15f, -0.5f * 4 / 200)]
    [InlineData(2, 0.35f, -4f / 200)]
    [InlineData(2, 0.15f, -4f / 200)]
    public void AStripDragOf4PixelsToTheRightMovesTheKeyboardLeft(int n, float rightMask1, float expected)
    {
        var (h, b, other) = Start(n, 1000, 600);
        var c = h.C;
        c.Keyboards.Keyboard1.rightMaskMargin.Position = new Vector3(rightMask1, c.Keyboards.Keyboard1.rightMaskMargin.Position.Y, 0);
        // A drag is measured from the last pointer x, held in mouseX for both keyboards, so it
        // must be set before the first drag.
        c.Keyboards.mouseX = 500;
        Vector3 start = b.Keyboard.Position, otherStart = other.Keyboard.Position;

        b.Drag(504);
        Assert.Equal(expected, b.Keyboard.Position.X - start.X, 6);
        Assert.Equal((start.Y, start.Z), (b.Keyboard.Position.Y, b.Keyboard.Position.Z));
        Assert.Equal(504f, c.Keyboards.mouseX);
        Assert.Equal(otherStart, other.Keyboard.Position);

        // Each drag stores its pointer x, so this one counts from 504 and undoes the first. Had
        // mouseX stayed at 500, the keyboard would not move back.
        b.Drag(500);
        Assert.Equal(start.X, b.Keyboard.Position.X, 5);
        Assert.Equal(500f, c.Keyboards.mouseX);
        MarkersAreUnderTheBackground(c);
    }

    [Theory]
    [InlineData(1, 4000f)]
    [InlineData(2, 4000f)]
    [InlineData(1, -4000f)]
    [InlineData(2, -4000f)]
    public void AStripDragPastAnEndIsHeldWithinTheMargins(int n, float pixels)
    {
        var (h, b, _) = Start(n, 1000, 600);
        h.C.Keyboards.mouseX = 500;
        // For keyboard 2 this asks for 20 units of travel, far more than the keyboard's length. A
        // drag to the right moves it left, so C9 is the end that meets its margin.
        b.Drag(500 + pixels);
        Covers(b);
        Assert.Equal(pixels > 0 ? 0.35f : -0.35f, pixels > 0 ? b.C9 : b.C0, 5);
    }

    // With the background moved off world x 0, keyboard 1 is held at background x ∓0.35 and keyboard 2 at
    // world x ∓0.35.
    [Theory]
    [InlineData(1, -0.25f, 0.45f)]
    [InlineData(2, -0.35f, 0.35f)]
    public void TheTwinsPlaceTheirMarginsInDifferentFrames(int n, float left, float right)
    {
        var (h, b, _) = Start(n);
        var c = h.C;
        // The background has scale 1 here, so moving it by 0.1 turns background x -0.35 and 0.35
        // into world x -0.25 and 0.45. Without the shift the two frames coincide and the twins
        // could not be told apart.
        c.Keyboards.screenObject.LocalPosition += new Vector3(0.1f, 0, 0);

        b.SetWorldX(0);
        b.Hold();
        Assert.Equal(left, b.C0, 5);

        // Puts C9 at 0.2, inside the right margin in either frame, so the hold has a gap to close
        // there.
        b.SetWorldX(0.2f - b.Width);
        b.Hold();
        Assert.Equal(right, b.C9, 5);

        if (n == 1)
        {
            c.Keyboards.Keyboard1.DefaultMargines();
        }
        else
        {
            c.Keyboards.Keyboard2.DefaultMargines();
        }

        // Unlike the hold, DefaultMargines leaves the margins under the keyboard, so they would
        // follow it if it moved next.
        Assert.Same(b.Keyboard, c.Keyboards.leftUpMargin.Parent);
        Assert.Same(b.Keyboard, c.Keyboards.rightDownMargin.Parent);
        Assert.Equal(left, c.Keyboards.leftUpMargin.Position.X, 5);
        Assert.Equal(right, c.Keyboards.rightDownMargin.Position.X, 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheRightEndSnapPutsC9OnTheRightMarginAndThePlusMarkersOnTheEndKeys(int n)
    {
        var (h, b, _) = Start(n);
        var c = h.C;
        Vector3 leftMargin = c.Keyboards.leftUpMargin.Position;
        // The end keys are read before the snap because the keyboard moves during it, and the plus
        // markers are expected at these earlier places.
        float y = b.Keyboard.Position.Y, c0 = b.C0, c9 = b.C9;

        b.Snap();

        Assert.Equal(0.35f, b.C9, 5);
        Assert.Equal(y, b.Keyboard.Position.Y);
        MarkersAreUnderTheBackground(c);

        // The plus markers measured the end keys where they were before the keyboard moved.
        Assert.Equal(c0, c.Keyboards.leftPlus.Position.X, 5);
        Assert.Equal(c9, c.Keyboards.rightPlus.Position.X, 5);
        // The left margin takes no part in a snap to the right end and must not have moved.
        Assert.Equal(leftMargin, c.Keyboards.leftUpMargin.Position);
    }
}
