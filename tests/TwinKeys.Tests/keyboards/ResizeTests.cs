using TwinKeys.Platform;
using TwinKeys.Platform.Rendering;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Keyboards;

public class ResizeTests
{
    /// <summary>
    /// A window resized to a size shows what a window started at that size shows: the same scene and GUI
    /// draw lists, to a hundredth of a pixel (the pictures aside, which the backend redraws for the size).
    /// That covers the background fitted to the window, both keyboards in their bands between their
    /// margins, the control rows at their fractions, the option windows and the text sizes.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(800, 480)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(1080, 1920)]
    public void AResizedWindowIsLaidOutAsOneStartedAtThatSize(int w, int hgt)
    {
        var fresh = HeadlessApp.Create(w, hgt);
        var resized = HeadlessApp.Create(1000, 600);
        resized.Frame();
        resized.Engine.Application.Resize(w, hgt);

        fresh.Frame();
        resized.Frame();
        Assert.Equal((w, hgt), (resized.C.Overlay.screenWidth, resized.C.Overlay.screenHeight));
        Assert.Equal(Layout(fresh.Engine.SceneDrawList), Layout(resized.Engine.SceneDrawList));
        Assert.Equal(Layout(fresh.Engine.GuiDrawList), Layout(resized.Engine.GuiDrawList));
        Assert.Equal((fresh.C.Overlay.windowMenuBorder, fresh.C.Labels.menuStyle.FontSize), (resized.C.Overlay.windowMenuBorder, resized.C.Labels.menuStyle.FontSize));
    }

    /// <summary>
    /// A keyboard moved away from its home and zoomed keeps the same keys at the same fractions of the
    /// window's width after a resize; its band keeps its fraction of the height.
    /// </summary>
    [Theory]
    [InlineData(1600, 900)]
    [InlineData(640, 360)]
    [InlineData(1080, 1920)]
    public void AResizeKeepsEachKeyboardsView(int w, int hgt)
    {
        var h = HeadlessApp.Create(1000, 600);
        var c = h.C;
        h.Frame();
        c.Keyboards.Keyboard1.ScrollStep(-1);
        h.Run(0.3);
        c.Keyboards.Keyboard2.ScrollStep(1);
        h.Run(3);
        c.Keyboards.Keyboard2.keyboard.LocalScale = new System.Numerics.Vector3(c.Keyboards.Keyboard2.keyboard.LocalScale.X * 1.5f, 1, 1);
        float[] before = Fractions(h, 1000, 600);

        h.Engine.Application.Resize(w, hgt);
        h.Frame();
        float[] after = Fractions(h, w, hgt);
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            Assert.Equal(before[i], after[i], 3);
        }
    }

    [Fact]
    public void PicturesMadeForTheNewSizeReplaceTheOldOnesWhichAreRetired()
    {
        var h = HeadlessApp.Create(1000, 600);
        var c = h.C;
        var oldBack = c.KeyLook.backTexture[c.KeyLook.backTextureId];
        var oldIcon = c.Overlay.icons[0];
        var pictures = TwinKeys.App.ScenePictures.Plain();

        TwinKeys.App.SceneContent.UseSizedPictures(c, pictures);
        h.Frame();
        Assert.True(oldBack.IsRetired && oldIcon.IsRetired);
        Assert.Same(pictures.Backgrounds[c.KeyLook.backTextureId], h.Engine.SceneDrawList.Commands.First(d => d.Texture != null).Texture);
        Assert.Same(pictures.Effect, c.Sounding.effect.GetComponent<TwinKeys.Platform.Scene.EffectSprite>()!.Texture);
        Assert.Same(pictures.Icons, c.Overlay.icons);
    }

    /// <summary>Where keys C2, C4 and C6 of both keyboards lie, as fractions of the window's width and height.</summary>
    private static float[] Fractions(HeadlessApp h, int w, int hgt) =>
        new[] { h.C.Keyboards.Keyboard1.keyObjects, h.C.Keyboards.Keyboard2.keyObjects }
            .SelectMany(keys => new[] { 24, 48, 72 }.Select(k => h.ScreenPointOf(keys[k])))
            .SelectMany(p => new[] { p.X / w, p.Y / hgt })
            .ToArray();

    private static List<string> Layout(DrawList list) =>
        list.Commands.Select(c => $"{c.Kind} {R(c.Rect)} {c.Text} {c.FontSize} {c.Anchor} {c.HasClip} {(c.HasClip ? R(c.Clip) : "")}").ToList();

    private static string R(Rect r) => FormattableString.Invariant($"{r.X:F2},{r.Y:F2},{r.Width:F2},{r.Height:F2}");
}
