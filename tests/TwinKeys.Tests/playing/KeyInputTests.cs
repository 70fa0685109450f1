using System.Numerics;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Playing;

public class KeyInputTests
{
    // Well inside a white key's lower half, where no black key reaches (pixels, y up).
    private const float Lower = -60f, Lowest = -100f;

    private static SceneObject Key(HeadlessApp h, int n, int index) => (n == 1 ? h.C.Keyboards.Keyboard1.keyObjects : h.C.Keyboards.Keyboard2.keyObjects)[index];

    private static int Total(HeadlessApp h) => h.C.Keyboards.Keyboard1.keyObjects.Concat(h.C.Keyboards.Keyboard2.keyObjects).Sum(HeadlessApp.Plays);

    private static Vector2 At(HeadlessApp h, SceneObject key, float dy = 0) => h.ScreenPointOf(key) + new Vector2(0, dy);

    private static List<SceneObject> EffectCopies(HeadlessApp h) =>
        [.. h.Engine.Scene.Roots.Where(o => o.Name == h.C.Sounding.effect.Name && o != h.C.Sounding.effect)];

    private static bool Contains(SceneObject key, Vector2 screen, HeadlessApp h)
    {
        Ray ray = h.C.Keyboards.mainCamera.ScreenPointToRay(screen);
        var (c, e) = key.GetComponent<BoxCollider>()!.WorldBounds;
        return Math.Abs(ray.Origin.X - c.X) <= e.X && Math.Abs(ray.Origin.Y - c.Y) <= e.Y;
    }

    [Theory]
    [InlineData(1, 48)]
    [InlineData(1, 49)]
    [InlineData(1, 54)]
    [InlineData(1, 59)]
    [InlineData(2, 50)]
    [InlineData(2, 51)]
    [InlineData(2, 58)]
    [InlineData(2, 60)]
    public void AClickSoundsExactlyTheKeyUnderIt(int n, int index)
    {
        var h = HeadlessApp.Create();
        var key = Key(h, n, index);
        h.Click(At(h, key));
        Assert.Equal(1, HeadlessApp.Plays(key));
        Assert.Equal(1, Total(h));
        Assert.Same(key, h.C.KeyInput.hit.Object);
        Assert.Equal("", h.C.KeyInput.lastMoveName);
    }

    // A point over both the black key and its white neighbour: the black key is nearer the camera.
    [Theory]
    [InlineData(1, 49, -1)]
    [InlineData(1, 54, 1)]
    [InlineData(2, 56, -1)]
    [InlineData(2, 58, 1)]
    public void WhereABlackKeyOverlapsAWhiteKeyTheBlackKeySounds(int n, int black, int side)
    {
        var h = HeadlessApp.Create();
        var key = Key(h, n, black);
        var white = Key(h, n, black + side);
        var (bc, be) = key.GetComponent<BoxCollider>()!.WorldBounds;
        var (wc, we) = white.GetComponent<BoxCollider>()!.WorldBounds;
        float lo = Math.Max(bc.X - be.X, wc.X - we.X), hi = Math.Min(bc.X + be.X, wc.X + we.X);
        Assert.True(hi > lo, "the keys overlap");
        Vector3 s = h.C.Keyboards.mainCamera.WorldToScreenPoint(new Vector3((lo + hi) / 2, bc.Y, 0));
        Vector2 p = new(s.X, s.Y);
        Assert.True(Contains(key, p, h) && Contains(white, p, h));

        h.Click(p);
        Assert.Equal(1, HeadlessApp.Plays(key));
        Assert.Equal(1, Total(h));
    }

    [Fact]
    public void TheMouseIsCastEveryFrameButOnlyAPressSounds()
    {
        var h = HeadlessApp.Create();
        var key = Key(h, 2, 52);
        h.Input.MousePosition = At(h, key, Lower);
        h.Frame();
        Assert.Same(key, h.C.KeyInput.hit.Object);
        Assert.Equal(key.Position.X, h.C.KeyInput.ray.Origin.X, 5);
        Assert.Equal(0, Total(h));

        // Above keyboard 1, in its control row, nothing is hit.
        h.Input.MousePosition = new Vector2(640, 700);
        h.Frame();
        Assert.Null(h.C.KeyInput.hit.Collider);
        h.Click(new Vector2(640, 700));
        Assert.Equal(0, Total(h));
    }

    [Fact]
    public void HoldingTheButtonAndDraggingAcrossKeysSoundsOnlyTheKeyUnderThePress()
    {
        var h = HeadlessApp.Create();
        var first = Key(h, 1, 52);
        var others = new[] { Key(h, 1, 53), Key(h, 1, 55), Key(h, 2, 55) };
        h.DragGui([.. new[] { first }.Concat(others).Select(k => h.ToGui(At(h, k, Lower)))]);
        Assert.Equal(1, HeadlessApp.Plays(first));
        Assert.Equal(1, Total(h));
        Assert.Same(others[^1], h.C.KeyInput.hit.Object);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachPlatformListensToItsOwnPointerOnly(bool android)
    {
        var h = HeadlessApp.Create(android: android);
        var key = Key(h, 1, 55);
        if (android)
        {
            h.Click(At(h, key));
        }
        else
        {
            h.Touch(new Touch(0, TouchPhase.Began, At(h, key)));
            h.Frame();
        }

        Assert.Equal(0, Total(h));
    }

    [Fact]
    public void AFingerSoundsOnBeganAndOnEnteringAnotherKeyOnly()
    {
        var h = HeadlessApp.Create(android: true);
        var a = Key(h, 1, 52);
        var b = Key(h, 1, 53);
        (TouchPhase Phase, Vector2 Point, int A, int B, string Last)[] steps =
        [
            (TouchPhase.Began, At(h, a, Lower), 1, 0, a.Name),
            (TouchPhase.Moved, At(h, a, Lowest), 1, 0, a.Name),
            (TouchPhase.Moved, At(h, a, Lower), 1, 0, a.Name),
            (TouchPhase.Moved, At(h, b, Lower), 1, 1, b.Name),
            (TouchPhase.Moved, At(h, b, Lowest), 1, 1, b.Name),
            (TouchPhase.Stationary, At(h, b, Lowest), 1, 1, b.Name),
            (TouchPhase.Moved, At(h, a, Lower), 2, 1, a.Name),
            (TouchPhase.Ended, At(h, a, Lower), 2, 1, a.Name),
        ];

        foreach (var (phase, point, countA, countB, last) in steps)
        {
            h.Touch(new Touch(0, phase, point));
            h.Frame();
            Assert.Equal((countA, countB, last), (HeadlessApp.Plays(a), HeadlessApp.Plays(b), h.C.KeyInput.lastMoveName));
        }

        Assert.Equal(3, Total(h));
    }

    [Fact]
    public void ATouchThatBeginsOnTheLastSoundedKeyStillSoundsIt()
    {
        var h = HeadlessApp.Create(android: true);
        var a = Key(h, 2, 55);
        for (int i = 1; i <= 3; i++)
        {
            h.Touch(new Touch(0, TouchPhase.Began, At(h, a)));
            h.Frame();
            Assert.Equal(i, HeadlessApp.Plays(a));
        }
    }

    [Fact]
    public void AFingerThatLeavesTheKeysAndComesBackToTheSameKeyDoesNotSoundItAgain()
    {
        var h = HeadlessApp.Create(android: true);
        var a = Key(h, 1, 55);
        h.Touch(new Touch(0, TouchPhase.Began, At(h, a, Lower)));
        h.Frame();
        h.Touch(new Touch(0, TouchPhase.Moved, new Vector2(640, 700)));
        h.Frame();
        Assert.Equal(a.Name, h.C.KeyInput.lastMoveName);
        h.Touch(new Touch(0, TouchPhase.Moved, At(h, a, Lower)));
        h.Frame();
        Assert.Equal(1, Total(h));
    }

    [Fact]
    public void TouchesThatBeginInOneFrameSoundInIndexOrder()
    {
        var h = HeadlessApp.Create(android: true);
        SceneObject[] keys = [Key(h, 1, 60), Key(h, 2, 48), Key(h, 1, 55), Key(h, 2, 49)];
        for (int i = 0; i < keys.Length; i++)
        {
            h.Touch(new Touch(i, TouchPhase.Began, At(h, keys[i])));
        }

        h.Frame();

        Assert.All(keys, k => Assert.Equal(1, HeadlessApp.Plays(k)));
        Assert.Equal(keys.Length, Total(h));
        Assert.Equal(keys[^1].Name, h.C.KeyInput.lastMoveName);

        // Each sounding places its effect copy as it happens, so the copies keep the order of the soundings.
        Assert.Equal(keys.Select(k => k.Position), EffectCopies(h).Select(e => e.Position));
    }

    [Fact]
    public void TwoFingersMovingWithinTwoKeysSoundThemInTurnThroughTheSharedName()
    {
        var h = HeadlessApp.Create(android: true);
        var a = Key(h, 1, 52);
        var b = Key(h, 2, 57);
        h.Touch(new Touch(0, TouchPhase.Began, At(h, a, Lower)), new Touch(1, TouchPhase.Began, At(h, b, Lower)));
        h.Frame();
        for (int i = 0; i < 3; i++)
        {
            float dy = i % 2 == 0 ? Lowest : Lower;
            h.Touch(new Touch(0, TouchPhase.Moved, At(h, a, dy)), new Touch(1, TouchPhase.Moved, At(h, b, dy)));
            h.Frame();
        }

        Assert.Equal((4, 4), (HeadlessApp.Plays(a), HeadlessApp.Plays(b)));
    }

    [Theory]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void StationaryEndedAndCancelledTouchesSoundNothing(TouchPhase phase)
    {
        var h = HeadlessApp.Create(android: true);
        h.Touch(new Touch(0, phase, At(h, Key(h, 1, 52))), new Touch(1, phase, At(h, Key(h, 2, 53))));
        h.Frame();
        Assert.Equal(0, Total(h));
        Assert.Equal("", h.C.KeyInput.lastMoveName);
    }

    [Fact]
    public void KeysAreToldApartByNameWhenSliding()
    {
        var h = HeadlessApp.Create(android: true);
        var a = Key(h, 1, 48);
        var twin = Key(h, 2, 48);
        twin.Name = a.Name;
        h.Touch(new Touch(0, TouchPhase.Began, At(h, a)));
        h.Frame();
        h.Touch(new Touch(0, TouchPhase.Moved, At(h, twin)));
        h.Frame();
        Assert.Equal(0, HeadlessApp.Plays(twin));

        var next = Key(h, 2, 50);
        h.Touch(new Touch(0, TouchPhase.Moved, At(h, next)));
        h.Frame();
        Assert.Equal(1, HeadlessApp.Plays(next));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstColliderHitDecidesEvenWhenItIsNoKey(bool android)
    {
        var h = HeadlessApp.Create(android: android);
        var key = Key(h, 1, 55);
        var cover = new SceneObject("Cover") { LocalPosition = key.Position + new Vector3(0, 0, 0.5f) };
        cover.AddComponent(new BoxCollider { Size = new Vector3(0.05f, 0.05f, 0.01f) });
        h.Engine.Scene.Add(cover);

        h.C.KeyInput.lastMoveName = "before";
        if (android)
        {
            h.Touch(new Touch(0, TouchPhase.Began, At(h, key)));
            h.Frame();
            h.Touch(new Touch(0, TouchPhase.Moved, At(h, key, 1)));
            h.Frame();
        }
        else
        {
            h.Click(At(h, key));
        }

        Assert.Same(cover, h.C.KeyInput.hit.Object);
        Assert.Equal(0, Total(h));
        Assert.Equal("before", h.C.KeyInput.lastMoveName);
        Assert.Empty(EffectCopies(h));
    }

    [Theory]
    [InlineData("options", true)]
    [InlineData("options", false)]
    [InlineData("exit", true)]
    [InlineData("exit", false)]
    [InlineData("", false)]
    [InlineData("Play", true)]
    public void OutsidePlayNoTouchOrClickSoundsAndNothingIsCast(string mode, bool android)
    {
        var h = HeadlessApp.Create(android: android);
        h.C.Overlay.mainMode = mode;
        var key = Key(h, 1, 52);
        h.Touch(new Touch(0, TouchPhase.Began, At(h, key)));
        h.Click(At(h, key));
        h.Touch(new Touch(0, TouchPhase.Moved, At(h, Key(h, 1, 53))));
        h.Frame();
        Assert.Equal(0, Total(h));
        Assert.Equal(default, h.C.KeyInput.ray);
        Assert.Null(h.C.KeyInput.hit.Collider);
        Assert.Equal("", h.C.KeyInput.lastMoveName);
    }
}
