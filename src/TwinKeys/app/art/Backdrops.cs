/*
 * Paints four full-window pictures in code: wood, a misty gradient, felt and curtain folds. Each
 * public method sets up its noise fields and colours, then hands Render a shader that maps a pixel
 * position to a colour. Render calls the shader only at grid corners, bakes the vignette into
 * those samples, and fills the pixels from them and from one of two repeating tiles. The tiles are
 * the only shared state: they are built on first use, kept for later pictures and only read after
 * that.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using TwinKeys.Platform.Imaging;

namespace TwinKeys.App.Art;

/// <summary>
/// The window backgrounds. Each is shaded on a grid a few pixels apart (smooth noise itself comes from
/// coarser <see cref="ScalarField"/>s), interpolated, and only a tiled grain is added per pixel, so a
/// 1280x720 backdrop costs a few milliseconds.
/// </summary>
internal static class Backdrops
{
    /// <summary>
    /// Must stay a power of two, because Render wraps coordinates with a mask of TileSize - 1, and
    /// a multiple of 16, because the fibre lattice divides it by 16.
    /// </summary>
    private const int TileSize = 256;
    private static readonly Lazy<float[]> GrainTile = new(MakeGrainTile);
    private static readonly Lazy<float[]> FibreTile = new(MakeFibreTile);

    public static Image Walnut(int w, int h)
    {
        float s = 720f / h; // the pattern scales with the window height, so it looks the same at any size
        var warp = new ScalarField(w, h, 16, 16, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Noise.Fractal(x * s / 640f, y * s / 260f, 3, 11));
        // The noise changes ten times faster down than across, which draws long horizontal
        // streaks; the cells are therefore 12 wide but only 3 high, or the streaks would blur
        // together.
        var streak = new ScalarField(w, h, 12, 3, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Noise.Fractal(x * s / 90f, y * s / 9f, 2, 14));
        var tone = new ScalarField(w, h, 32, 32, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Noise.Fractal(x * s / 700f, y * s / 500f, 2, 13));
        var light = V(0.37f, 0.235f, 0.14f);
        var dark = V(0.13f, 0.075f, 0.042f);
        return Render(w, h, 12, 2, 0.62f, 0.34f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // One unit of v is 30 rows at a height of 720, and the sine below repeats every 2
            // units, so rings come about 60 rows apart before the warp bends them.
            float v = y * s / 30f + warp.Sample(x, y) * 4.5f;
            float ring = 0.5f + 0.5f * MathF.Sin(v * MathF.PI);
            // Cubes the wave, so 0.5 drops to 0.125 and the dark rings become narrow lines between
            // wide light bands.
            ring *= ring * ring;
            // Noise of 0.5 adds nothing, leaving t between 0.4 and 0.7. Samples of 0 and 0 at ring
            // 0 would give -0.2, hence the clamp: Vector4.Lerp extrapolates outside 0..1.
            float t = 0.4f + 0.3f * ring + 0.7f * (streak.Sample(x, y) - 0.5f) + 0.5f * (tone.Sample(x, y) - 0.5f);
            return Vector4.Lerp(light, dark, Math.Clamp(t, 0f, 1f));
        }, fibres: true);
    }

    public static Image Dusk(int w, int h)
    {
        var mist = new ScalarField(w, h, 32, 32, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Noise.Fractal(x / (w * 0.5f), y / (h * 0.6f), 3, 21));
        var top = V(0.30f, 0.35f, 0.43f);
        var bottom = V(0.10f, 0.125f, 0.17f);
        var glow = V(0.10f, 0.11f, 0.12f);
        float cx = w * 0.5f, cy = h * 0.18f;
        // Inverse square of a glow radius of 0.6 w: 768 pixels sideways at a width of 1280, but
        // 480 up or down because dy is stretched by 1.6.
        float inv = 1f / (w * w * 0.36f);
        return Render(w, h, 8, 8, 0.45f, 0.015f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // The root makes the sky darken quickly at first: a quarter of the way down it is
            // already half way to the bottom colour. The clamp matters because Render also shades
            // a grid row below the picture.
            Vector4 c = Vector4.Lerp(top, bottom, MathF.Sqrt(Math.Clamp(y / h, 0f, 1f)));
            float dx = x - cx, dy = (y - cy) * 1.6f;
            // Cut off at zero before squaring; otherwise negative values outside the radius would
            // square into a second, growing glow.
            float g = MathF.Max(0f, 1f - (dx * dx + dy * dy) * inv);
            return (c + glow * (g * g)) * (0.94f + 0.12f * mist.Sample(x, y));
        });
    }

    public static Image Felt(int w, int h)
    {
        float s = 720f / h;
        var mottle = new ScalarField(w, h, 16, 16, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Noise.Fractal(x * s / 90f, y * s / 90f, 3, 31));
        var cloud = new ScalarField(w, h, 32, 32, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Noise.Fractal(x * s / 400f, y * s / 400f, 2, 32));
        var warm = V(0.225f, 0.18f, 0.148f);
        var cool = V(0.08f, 0.077f, 0.08f);
        float cx = w * 0.5f, cy = h * 0.45f;
        // Reciprocal radii, so the squared length of (dx, dy) reaches 1 on an ellipse 0.62 w by
        // 0.75 h, beyond which the colour stays cool.
        float rx = 1f / (w * 0.62f), ry = 1f / (h * 0.75f);
        return Render(w, h, 8, 8, 0.5f, 0.2f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = (x - cx) * rx, dy = (y - cy) * ry;
            float r = Math.Clamp(dx * dx + dy * dy, 0f, 1f);
            return Vector4.Lerp(warm, cool, MathF.Sqrt(r)) * (0.84f + 0.12f * mottle.Sample(x, y) + 0.12f * cloud.Sample(x, y));
        });
    }

    // Stage-curtain velvet: soft vertical folds that wander a little, lit on their crests.
    public static Image Velvet(int w, int h)
    {
        float s = 720f / h;
        var wander = new ScalarField(w, h, 32, 32, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Noise.Fractal(x * s / 500f, y * s / 700f, 2, 41));
        // The shader ignores y, so fold width varies only across the window and cells 720 high
        // lose nothing.
        var width = new ScalarField(w, h, 16, 720, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, _) => Noise.Value(x * s / 260f, 0.5f, 42));
        var shadow = V(0.10f, 0.008f, 0.022f);
        var body = V(0.33f, 0.032f, 0.065f);
        var sheen = V(0.58f, 0.11f, 0.16f);
        float cx = w * 0.5f;
        return Render(w, h, 4, 8, 0.55f, 0.09f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Phase counts whole folds. A width sample of 0.5 means 100 pixels per fold at a
            // height of 720, and wander slides the folds sideways by a different amount at each
            // height.
            float phase = x * s / (70f + 60f * width.Sample(x, y)) + wander.Sample(x, y) * 2.2f;
            float fold = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau);
            float crest = fold * fold;
            // Together with the line above this is fold to the sixth power: 0.5 gives about 0.016,
            // so the sheen stays on the crests.
            crest *= crest * crest;
            // Falls from 1 at the top centre to 0.65 at the top corners and 0.4 at the bottom
            // corners.
            float light = 1f - 0.35f * MathF.Abs(x - cx) / cx - 0.25f * y / h; // a stage light from above centre
            Vector4 c = Vector4.Lerp(shadow, body, MathF.Sqrt(fold)) + (sheen - body) * (crest * 0.55f);
            return c * light;
        });
    }

    // Shades an opaque image on a cellX x cellY grid, darkens the corners by up to `vignette`, then per
    // pixel interpolates and adds the grain tile (± grain / 2), which also dithers the dark gradients.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Image Render(int w, int h, int cellX, int cellY, float vignette, float grain, Func<float, float, Vector4> shader, bool fibres = false)
    {
        // Interpolation reads one sample beyond the cell a pixel is in. At w = 1280 and cellX = 12
        // the last pixel lies in cell 106 and needs column 107, so 108 columns are required.
        int cols = w / cellX + 2, rows = h / cellY + 2;
        var grid = new Vector4[cols * rows];
        float hx = 2f / w, hy = 2f / h;
        for (int gy = 0; gy < rows; gy++)
        {
            float y = gy * cellY;
            float vy = (y + 0.5f) * hy - 1f;
            for (int gx = 0; gx < cols; gx++)
            {
                float x = gx * cellX;
                float vx = (x + 0.5f) * hx - 1f;
                float r2 = vx * vx * 0.8f + vy * vy;
                // Reaches the full vignette before the corners: r2 is about 1.8 there, giving 2.07
                // before the clamp. The middle of a side edge gets 0.52 of it, the middle of the
                // top edge 0.75.
                float v = 1f - vignette * Math.Clamp(r2 * r2 * 0.5f + r2 * 0.25f, 0f, 1f);
                grid[gy * cols + gx] = shader(x, y) * v;
            }
        }

        var img = new Image(w, h);
        // Views the image's own bytes as one uint per pixel, so writes to line below land directly
        // in img.
        Span<uint> pixels = MemoryMarshal.Cast<byte, uint>(img.Pixels.AsSpan());
        float[] tile = fibres ? FibreTile.Value : GrainTile.Value;
        var row = new Vector4[cols];
        float step = 1f / cellX;
        for (int y = 0; y < h; y++)
        {
            int y0 = y / cellY;
            float ty = (y - y0 * cellY) / (float)cellY;
            // Blends the two grid rows once per line, leaving only a cheap horizontal step for the
            // pixels.
            for (int gx = 0; gx < cols; gx++)
            {
                row[gx] = Vector4.Lerp(grid[y0 * cols + gx], grid[(y0 + 1) * cols + gx], ty);
            }

            Span<uint> line = pixels.Slice(y * w, w);
            ReadOnlySpan<float> grainRow = tile.AsSpan((y & (TileSize - 1)) * TileSize, TileSize);
            // The inner loop advances x and this one only moves to the next cell; the inner test
            // on w cuts the last cell short when w is no multiple of cellX.
            for (int x = 0, gx = 0; x < w; gx++)
            {
                Vector128<float> c = row[gx].AsVector128();
                Vector128<float> d = (row[gx + 1].AsVector128() - c) * step;
                for (int j = 0; j < cellX && x < w; j++, x++)
                {
                    // Scales 0..1 colour to 0..255 and applies the grain as a factor, so dark
                    // areas get proportionally less: with grain 0.34 it runs from 0.83 to 1.17.
                    float k = 255f * (1f + grain * (grainRow[x & (TileSize - 1)] - 0.5f));
                    line[x] = Pixel.PackOpaque((c + d * j) * k);
                }
            }
        }

        return img;
    }

    // Seamless fine grain: white noise blended with value noise on a two-pixel lattice, which reads as the
    // short fibres of felt or cloth.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeGrainTile()
    {
        const int lattice = TileSize / 2;
        var t = new float[TileSize * TileSize];
        for (int y = 0; y < TileSize; y++)
        {
            for (int x = 0; x < TileSize; x++)
            {
                float fx = x * 0.5f, fy = y * 0.5f;
                int ix = (int)fx, iy = (int)fy;
                float u = fx - ix, v = fy - iy;
                // The modulo joins the tile's edges: at x = 255, ix is 127 and its right neighbour
                // wraps to column 0, where the next copy of the tile begins.
                float a = Noise.Hash(ix % lattice, iy % lattice, 7), b = Noise.Hash((ix + 1) % lattice, iy % lattice, 7);
                float c = Noise.Hash(ix % lattice, (iy + 1) % lattice, 7), d = Noise.Hash((ix + 1) % lattice, (iy + 1) % lattice, 7);
                // Bilinear blend, multiplied out. As u and v are only 0 or 0.5, a pixel takes a
                // lattice value, the mean of two, or the mean of all four.
                float smooth = a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
                t[y * TileSize + x] = 0.5f * Noise.Hash(x, y, 8) + 0.5f * smooth;
            }
        }

        return t;
    }

    // Seamless wood fibres: noise stretched along rows (a new value every 16 pixels across, every row
    // down), with a little white noise for the pores.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeFibreTile()
    {
        const int lattice = TileSize / 16;
        var t = new float[TileSize * TileSize];
        for (int y = 0; y < TileSize; y++)
        {
            for (int x = 0; x < TileSize; x++)
            {
                float fx = x / 16f;
                int ix = (int)fx;
                float u = fx - ix;
                // Smoothstep (0.25 becomes about 0.156) flattens the slope at lattice points,
                // which would otherwise show as vertical creases every 16 pixels.
                u = u * u * (3 - 2 * u);
                // Only x needs wrapping: rows are independent and never blended, so row 255 meets
                // row 0 without a seam.
                float a = Noise.Hash(ix % lattice, y, 9), b = Noise.Hash((ix + 1) % lattice, y, 9);
                t[y * TileSize + x] = 0.75f * (a + (b - a) * u) + 0.25f * Noise.Hash(x, y, 10);
            }
        }

        return t;
    }

    /// <summary>
    /// W starts at 1, but shaders add and scale it along with the colour, so do not rely on it as
    /// alpha after shading.
    /// </summary>
    private static Vector4 V(float r, float g, float b) => new(r, g, b, 1f);
}
