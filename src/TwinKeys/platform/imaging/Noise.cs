using System.Runtime.CompilerServices;

namespace TwinKeys.Platform.Imaging;

/// <summary>Repeatable pseudo-random patterns for procedural pictures: hashed white noise and smooth value noise.</summary>
public static class Noise
{
    /// <summary>A value in [0, 1) that depends only on the integer lattice point and the seed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash(int x, int y, int seed = 0)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) * (1f / 16777216f);
    }

    /// <summary>Smooth noise in [0, 1]: hashed lattice values blended with a quintic fade.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int seed = 0)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float u = fx * fx * fx * (fx * (fx * 6 - 15) + 10);
        float v = fy * fy * fy * (fy * (fy * 6 - 15) + 10);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed);
        float c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Several octaves of <see cref="Value"/>, each twice the frequency and half the weight; result in [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float x, float y, int octaves, int seed = 0)
    {
        float sum = 0, weight = 0.5f, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 101) * weight;
            total += weight;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f + 5.7f;
            weight *= 0.5f;
        }

        return sum / total;
    }
}

/// <summary>
/// A smooth function sampled every few pixels on a grid and read back with bilinear interpolation: far
/// cheaper than evaluating fractal noise at every pixel of a large picture.
/// </summary>
public sealed class ScalarField
{
    private readonly float[] grid;
    private readonly int columns, rows;
    private readonly float invCellX, invCellY;

    /// <summary>Samples <paramref name="f"/> at every (<paramref name="cellX"/>, <paramref name="cellY"/>) step over the area.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ScalarField(int width, int height, int cellX, int cellY, Func<float, float, float> f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cellX, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(cellY, 1);
        columns = width / cellX + 2;
        rows = height / cellY + 2;
        invCellX = 1f / cellX;
        invCellY = 1f / cellY;
        grid = new float[columns * rows];
        for (int gy = 0; gy < rows; gy++)
        {
            for (int gx = 0; gx < columns; gx++)
            {
                grid[gy * columns + gx] = f(gx * cellX, gy * cellY);
            }
        }
    }

    /// <summary>The interpolated value at a point; points outside the area take the nearest edge value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public float Sample(float x, float y)
    {
        float fx = Math.Clamp(x * invCellX, 0f, columns - 1.001f), fy = Math.Clamp(y * invCellY, 0f, rows - 1.001f);
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        int i = y0 * columns + x0;
        float top = grid[i] + (grid[i + 1] - grid[i]) * tx;
        float bottom = grid[i + columns] + (grid[i + columns + 1] - grid[i + columns]) * tx;
        return top + (bottom - top) * ty;
    }
}
