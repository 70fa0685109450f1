/*
 * Drives a headless app one frame at a time on a clock set by hand, to check when a struck key
 * sounds again and how long the copies of the effect object stay in the scene. A test builds the
 * app with its sounding settings, presses one fixed key, then steps the clock forwards and counts
 * that key's plays and the copies among the scene roots. Frames are placed just before and on a
 * due time, so an event that comes early or late fails the count. Settings changed mid-test act on
 * the live app, which is how running chains are tested.
 */
using System.Numerics;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;
using TwinKeys.App.Settings;

namespace TwinKeys.Tests.Playing;

public class RepeatsTests
{
    private const double T0 = 200;
    /// <summary>
    /// Margin in seconds for stepping just short of a due time or just past it. It is a hundredth
    /// of the shortest pause tested, 0.01 s, so it cannot reach into a neighbouring repeat.
    /// </summary>
    private const double Before = 1e-4;

    private static HeadlessApp App(bool android = false, int soundTypeId = 0, int repeatSpeedId = 8, string showEffect = "Yes")
    {
        var h = HeadlessApp.Create(android: android);
        h.C.Sounding.soundTypeId = soundTypeId;
        h.C.Sounding.repeatSpeedId = repeatSpeedId;
        // Going through the parser lets a test pass raw words, including ones that do not switch
        // the effect on.
        h.C.Sounding.showEffect = Stored.showEffect.Parse(showEffect);
        return h;
    }

    /// <summary>Runs one frame with the clock set to exactly <paramref name="t"/>.</summary>
    private static void At(HeadlessApp h, double t)
    {
        h.Clock.Now = t;
        h.Engine.Frame();
        // Input is rolled over only after the frame has run, so a press set up before this call is
        // still there when the frame reads it.
        h.Input.BeginFrame();
    }

    private static SceneObject Key(HeadlessApp h) => h.C.Keyboards.Keyboard2.keyObjects[55];

    /// <summary>Presses the key in a frame at time <paramref name="t"/>.</summary>
    private static void Press(HeadlessApp h, double t)
    {
        // The point is worked out from where the key is now, so a press still lands on it after
        // the keyboard has moved.
        Vector2 p = h.ScreenPointOf(Key(h));
        if (h.Engine.Application.IsAndroid)
        {
            h.Touch(new Touch(0, TouchPhase.Began, p));
        }
        else
        {
            h.MouseDown(p);
        }

        At(h, t);
        // No button release is sent, so the held state is cleared by hand to keep later frames
        // from seeing the button as still down.
        h.Input.LeftButtonHeld = false;
    }

    // The pause as the repeat computes it: hundredths of a second in single precision.
    private static double Pause(int repeatSpeedId) => (float)repeatSpeedId * 0.01f;

    /// <summary>
    /// A copy is recognised by sharing the template's name without being the template. Only scene
    /// roots are searched, so a copy attached to a parent would not be counted.
    /// </summary>
    private static List<SceneObject> EffectCopies(HeadlessApp h) =>
        [.. h.Engine.Scene.Roots.Where(o => o.Name == h.C.Sounding.effect.Name && o != h.C.Sounding.effect)];

    /// <summary>
    /// The sound type is the number of repeats and the repeat speed is the pause in hundredths of a
    /// second. With 3 and 1 the key sounds at about 200, 200.01, 200.02 and 200.03, four times in
    /// all.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 8)]
    [InlineData(3, 1)]
    [InlineData(4, 37)]
    [InlineData(9, 100)]
    public void AKeySoundsOncePlusItsRepeatsEachOnePauseAfterThePrevious(int soundTypeId, int repeatSpeedId)
    {
        var h = App(soundTypeId: soundTypeId, repeatSpeedId: repeatSpeedId);
        var key = Key(h);
        Press(h, T0);
        Assert.Equal(1, HeadlessApp.Plays(key));

        double p = Pause(repeatSpeedId), last = T0;
        for (int k = 1; k <= soundTypeId; k++)
        {
            // This frame shows that the repeat does not come early; the one at the due time below
            // shows that it is not late.
            At(h, last + p - Before);
            Assert.Equal(k, HeadlessApp.Plays(key));
            last += p;
            At(h, last);
            Assert.Equal(k + 1, HeadlessApp.Plays(key));
        }

        Assert.Equal(T0 + (soundTypeId * p), last, 6);
        At(h, last + 20);
        Assert.Equal(soundTypeId + 1, HeadlessApp.Plays(key));
        // An empty scheduler shows that neither a further repeat nor an effect removal is left
        // waiting.
        Assert.Equal(0, h.Engine.Scheduler.Count);
        // Summing over both keyboards shows that no other key sounded in place of this one or
        // along with it.
        Assert.Equal(soundTypeId + 1, h.C.Keyboards.Keyboard1.keyObjects.Concat(h.C.Keyboards.Keyboard2.keyObjects).Sum(HeadlessApp.Plays));
    }

    /// <summary>
    /// A pause keeps the length it had when it began. The first runs 0.1 s to 200.1 although the
    /// setting changes at 200.05, the second takes 0.5 s to 200.6, and the third also takes 0.5 s
    /// to 201.1.
    /// </summary>
    [Fact]
    public void RaisingTheRepeatSpeedMidChainLengthensOnlyThePausesThatStartAfterwards()
    {
        var h = App(soundTypeId: 3, repeatSpeedId: 10);
        var key = Key(h);
        Press(h, T0);
        At(h, T0 + 0.05);
        h.C.Sounding.repeatSpeedId = 50;

        double first = T0 + Pause(10);
        At(h, first);
        Assert.Equal(2, HeadlessApp.Plays(key));

        double second = first + Pause(50);
        // The old pause would have ended by now, so a play here would mean the new setting was
        // ignored.
        At(h, first + Pause(10) + Before);
        Assert.Equal(2, HeadlessApp.Plays(key));
        At(h, second - Before);
        Assert.Equal(2, HeadlessApp.Plays(key));
        At(h, second);
        Assert.Equal(3, HeadlessApp.Plays(key));

        // The frame at the second repeat has already begun the last pause, so this shorter setting
        // comes too late to change it.
        h.C.Sounding.repeatSpeedId = 2;
        At(h, second + Pause(50) - Before);
        Assert.Equal(3, HeadlessApp.Plays(key));
        At(h, second + Pause(50));
        Assert.Equal(4, HeadlessApp.Plays(key));
        At(h, second + 5);
        Assert.Equal(4, HeadlessApp.Plays(key));
    }

    /// <summary>
    /// The first chain repeats at 200.1 and 200.2, the second at 200.15 and 200.25. A restarted
    /// chain would miss the play at 200.1, and the total of six is two touches with two repeats
    /// each.
    /// </summary>
    [Fact]
    public void TouchingAKeyAgainDuringItsChainStartsASecondIndependentChain()
    {
        var h = App(android: true, soundTypeId: 2, repeatSpeedId: 10);
        var key = Key(h);
        Press(h, T0);
        Press(h, T0 + 0.05);
        Assert.Equal(2, HeadlessApp.Plays(key));
        At(h, T0 + Pause(10));
        Assert.Equal(3, HeadlessApp.Plays(key));
        At(h, T0 + 0.05 + Pause(10));
        Assert.Equal(4, HeadlessApp.Plays(key));
        At(h, T0 + 5);
        Assert.Equal(6, HeadlessApp.Plays(key));
    }

    [Theory]
    [InlineData("options")]
    [InlineData("exit")]
    public void RepeatsAndEffectRemovalRunOnOutsidePlay(string mode)
    {
        var h = App(soundTypeId: 2, repeatSpeedId: 20);
        Press(h, T0);
        // The mode changes only after the press, so the chain and the effect copy are already
        // under way when play is left.
        h.C.Overlay.mainMode = mode;
        At(h, T0 + 0.2);
        At(h, T0 + 0.4);
        At(h, T0 + 0.5);
        Assert.Equal(3, HeadlessApp.Plays(Key(h)));
        Assert.Empty(EffectCopies(h));
    }

    [Fact]
    public void FiveTouchesInHalfASecondShowFiveCopiesEachRemovedHalfASecondAfterItAppeared()
    {
        var h = App(android: true);
        var copies = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            Press(h, T0 + (0.1 * i));
            var now = EffectCopies(h);
            Assert.Equal(i + 1, now.Count);
            // Single fails unless exactly one copy is new, so the list holds the copies in the
            // order they appeared.
            copies.Add(now.Single(c => !copies.Contains(c)));
        }

        for (int i = 0; i < 5; i++)
        {
            // The touches fall at 200.0 to 200.4 and the removals at 200.5 to 200.9, so all five
            // copies are present before the first one goes.
            double gone = T0 + (0.1 * i) + 0.5;
            At(h, gone - Before);
            Assert.Equal(5 - i, EffectCopies(h).Count);
            Assert.NotNull(copies[i].Scene);
            At(h, gone);
            Assert.Null(copies[i].Scene);
            // Comparing the objects and not just their number shows that the oldest copy went and
            // the later ones stayed.
            Assert.Equal(copies.Skip(i + 1), EffectCopies(h));
        }

        Assert.Equal(5, HeadlessApp.Plays(Key(h)));
    }

    [Fact]
    public void TheCopyHasNoParentAndStaysWhereItAppearedWhileTheKeyboardMoves()
    {
        var h = App(android: true);
        var key = Key(h);
        Vector3 at = key.Position;
        Press(h, T0);
        var copy = Assert.Single(EffectCopies(h));
        Assert.Null(copy.Parent);
        Assert.Equal(at, copy.Position);
        Assert.True(copy.Active);
        Assert.False(h.C.Sounding.effect.Active);

        h.C.Keyboards.Keyboard2.ZoomStep(1);
        h.C.Keyboards.Keyboard2.ScrollStep(1);
        // Twenty frames of 0.02 s end at 0.4 s, before the copy is removed at 0.5 s.
        for (int i = 1; i <= 20; i++)
        {
            At(h, T0 + (0.02 * i));
        }

        // Without this check the next one would prove nothing, as the copy would match a keyboard
        // that never moved.
        Assert.NotEqual(at, key.Position);
        Assert.Equal(at, copy.Position);
        Assert.Null(copy.Parent);
    }

    // The effect shows only for the exact word "Yes"; repeats never show one.
    [Theory]
    [InlineData("Yes", 3, 1, 4)]
    [InlineData("Yes", 0, 1, 1)]
    [InlineData("No", 2, 0, 3)]
    [InlineData("yes", 2, 0, 3)]
    [InlineData("YES", 0, 0, 1)]
    [InlineData(" Yes", 1, 0, 2)]
    [InlineData("", 1, 0, 2)]
    public void TheEffectFollowsTheSettingWhileTheNotePlaysAndRepeats(string showEffect, int soundTypeId, int copies, int soundings)
    {
        var h = App(android: true, soundTypeId: soundTypeId, repeatSpeedId: 5, showEffect: showEffect);
        Press(h, T0);
        // Tracks the most copies seen at once. The repeats end by 0.15 s, within the first copy's
        // half second, so a copy made by a repeat would raise this to two.
        int seen = EffectCopies(h).Count;
        for (int i = 1; i <= soundTypeId; i++)
        {
            At(h, T0 + (i * Pause(5)) + Before);
            seen = Math.Max(seen, EffectCopies(h).Count);
        }

        Assert.Equal(copies, seen);
        At(h, T0 + 2);
        Assert.Equal(soundings, HeadlessApp.Plays(Key(h)));
        Assert.Empty(EffectCopies(h));
    }
}
