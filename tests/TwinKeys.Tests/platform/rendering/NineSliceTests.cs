/*
 * Checks how a nine-slice draw command is split into source and destination patches. A command is
 * recorded in a DrawList and passed to NineSlice.Patches, which fills the caller's buffer and
 * returns the number used. The cases cover a normal rectangle, borders too large for the height,
 * and a negative width.
 */
namespace TwinKeys.Tests.Platform.Rendering;

using TwinKeys.Platform;
using TwinKeys.Platform.Rendering;

public class NineSliceTests
{
    /// <summary>
    /// With insets of 24 on 64 pixels, the middle of the texture is 64 - 48 = 16 pixels wide and
    /// high.
    /// </summary>
    private static readonly Texture Tex = Texture.Solid("t", Color.White, 64, 64);

    [Theory]
    // rect (x, y, w, h), screen border -> patch count, the fitted top-left corner size, the centre's dest rect
    [InlineData(0, 0, 100, 40, 10, 9, 10, 10, 10, 10, 80, 20)]
    [InlineData(0, 0, 100, 40, 30, 9, 30, 20, 30, 20, 40, 0)]
    [InlineData(100, 0, -100, 40, 10, 9, 10, 10, 10, 10, 80, 20)]
    public void PatchesKeepCornersAndStretchTheMiddle(float x, float y, float w, float h, float border, int count, float cw, float ch, float mx, float my, float mw, float mh)
    {
        var list = new DrawList();
        list.NineSlice(new Rect(x, y, w, h), Tex, Insets.Uniform(24), Insets.Uniform(border), Color.White);
        Span<NineSlicePatch> patches = stackalloc NineSlicePatch[NineSlice.MaxPatches];

        int n = NineSlice.Patches(list.Commands[0], patches);

        // Two borders of 30 do not fit into a height of 40, so they shrink to 20 each. The middle
        // row then has no height and its three patches are dropped, leaving six.
        Assert.Equal(mh > 0 ? count : count - 3, n);
        Assert.Equal(new Rect(0, 0, 24, 24), patches[0].Source);
        Assert.Equal(new Rect(0, 0, cw, ch), patches[0].Dest);
        if (mh > 0)
        {
            // Patches come row by row, so the centre is index 4, but only while the middle row
            // exists.
            Assert.Equal(new NineSlicePatch(new Rect(24, 24, 16, 16), new Rect(mx, my, mw, mh)), patches[4]);
        }

        float area = 0;
        for (int i = 0; i < n; i++)
        {
            area += patches[i].Dest.Width * patches[i].Dest.Height;
        }

        // The areas must add up to the whole rectangle, 4000 here, which exposes gaps and
        // overlaps.
        Assert.Equal(Math.Abs(w * h), area, 2);
    }
}
