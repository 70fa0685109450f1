/*
 * Checks the default GUI skin and the styles in it. Edits made to a skin must vanish on reset, and
 * edits to a copied style must not leak back into its source. The shared GuiStyle.None must refuse
 * writes, and the default textures must be soft-edged and translucent. Apart from GuiStyle.None,
 * the tests edit only skins and styles they create themselves.
 */
namespace TwinKeys.Tests.Platform.Gui;

using TwinKeys.Platform;
using TwinKeys.Platform.Gui;

public class SkinTests
{
    [Fact]
    public void ResetSkinGivesFreshValuesEveryTime()
    {
        var gui = new TwinKeys.Platform.Gui.Gui();
        float original = gui.Skin.VerticalScrollbar.FixedWidth;
        var widths = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            gui.ResetSkin();
            gui.Skin.VerticalScrollbar.FixedWidth *= 2; // what app code does after a reset, every frame
            gui.Skin.Button.Normal.TextColor = Color.Black;
            widths.Add(gui.Skin.VerticalScrollbar.FixedWidth);
        }

        GuiSkin before = gui.Skin;
        gui.ResetSkin();

        // A reset that kept the edited skin would let the doublings compound to 2, 4 and 8 times
        // the original.
        Assert.Equal([original * 2, original * 2, original * 2], widths);
        Assert.NotSame(before, gui.Skin);
        Assert.Equal(original, gui.Skin.VerticalScrollbar.FixedWidth);
        Assert.NotEqual(Color.Black, gui.Skin.Button.Normal.TextColor);
        // A second Gui shows that the edits did not reach defaults shared between instances.
        Assert.NotEqual(Color.Black, new TwinKeys.Platform.Gui.Gui().Skin.Button.Normal.TextColor);
    }

    [Fact]
    public void StyleCopyIsDeep()
    {
        var original = GuiSkin.CreateDefault().Button;
        var copy = new GuiStyle(original) { FontSize = 40 };
        copy.Normal.TextColor = Color.Black;
        copy.Hover.Background = null;

        Assert.Equal(0, original.FontSize);
        Assert.NotEqual(Color.Black, original.Normal.TextColor);
        Assert.NotNull(original.Hover.Background);
        // The copy is deep for the per-state settings only: the texture itself is shared by
        // reference.
        Assert.Same(original.Normal.Background, copy.Normal.Background);
    }

    [Fact]
    public void NoneStyleCannotBeChanged()
    {
        Assert.Throws<InvalidOperationException>(() => GuiStyle.None.FontSize = 12);
        Assert.Throws<InvalidOperationException>(() => GuiStyle.None.Normal.TextColor = Color.White);
        // Copying None yields an ordinary style that accepts writes, so IsNone must not be copied
        // along.
        var copy = new GuiStyle(GuiStyle.None) { FontSize = 12 };
        Assert.False(copy.IsNone);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("window")]
    [InlineData("vthumb")]
    [InlineData("htrack")]
    public void DefaultTexturesAreSmoothShapesOnTransparency(string which)
    {
        var skin = GuiSkin.CreateDefault();
        Texture tex = which switch
        {
            "button" => skin.Button.Normal.Background!,
            "window" => skin.Window.Normal.Background!,
            "vthumb" => skin.VerticalScrollbarThumb.Normal.Background!,
            _ => skin.HorizontalScrollbar.Normal.Background!,
        };

        // Pixels are four bytes each, row by row, with alpha as the fourth byte.
        byte Alpha(int x, int y) => tex.Pixels[(y * tex.Width + x) * 4 + 3];
        byte centre = Alpha(tex.Width / 2, tex.Height / 2);
        var alphas = new HashSet<byte>();
        for (int i = 3; i < tex.Pixels.Length; i += 4)
        {
            alphas.Add(tex.Pixels[i]);
        }

        Assert.Equal(0, Alpha(0, 0)); // rounded corners
        Assert.InRange(centre, 1, 254); // translucent faces
        Assert.Contains(alphas, a => a > 0 && a < centre / 2); // anti-aliased edges
        // Column Width - 4 mirrors column 3, since the last column is Width - 1.
        Assert.Equal(Alpha(3, tex.Height / 2), Alpha(tex.Width - 4, tex.Height / 2)); // symmetric
    }
}
