using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace TwinKeys.Platform.Imaging;

/// <summary>How a <see cref="Canvas"/> combines what it draws with what is already there.</summary>
public enum BlendMode
{
    /// <summary>Source over destination.</summary>
    Normal,

    /// <summary>Light adds up (premultiplied sum, clamped): glows and sparkles.</summary>
    Add,

    /// <summary>The source's alpha removes the destination: cuts holes.</summary>
    Erase,
}

/// <summary>
/// Draws anti-aliased shapes into an <see cref="Image"/>. Every shape is measured by its signed distance
/// from each pixel centre, so edges get exact partial coverage; a <c>feather</c> wider than one pixel
/// softens the edge over that many pixels, which makes soft shadows and glows. Coordinates are pixels,
/// origin at the top-left corner of the image, y downward.
/// </summary>
public sealed class Canvas
{
    private const float ByteToFloat = 1f / 255f;
    private int clipX0, clipY0, clipX1, clipY1;

    public Canvas(Image target)
    {
        Target = target;
        ResetClip();
    }

    public Image Target { get; }

    public BlendMode Blend { get; set; } = BlendMode.Normal;

    /// <summary>Limits drawing to a rectangle of whole pixels (intersected with the image).</summary>
    public void SetClip(int x, int y, int width, int height)
    {
        clipX0 = Math.Clamp(x, 0, Target.Width);
        clipY0 = Math.Clamp(y, 0, Target.Height);
        clipX1 = Math.Clamp(x + width, clipX0, Target.Width);
        clipY1 = Math.Clamp(y + height, clipY0, Target.Height);
    }

    public void ResetClip() => SetClip(0, 0, Target.Width, Target.Height);

    /// <summary>Replaces every pixel with <paramref name="color"/>, ignoring clip and blend mode.</summary>
    public void Clear(Color color) => Target.Fill(color);

    /// <summary>Fills the whole clip area with <paramref name="paint"/>.</summary>
    public void Fill(Paint paint) => FillRect(clipX0, clipY0, clipX1 - clipX0, clipY1 - clipY0, paint);

    public void FillRect(float x, float y, float width, float height, Paint paint) =>
        FillRoundedRect(x, y, width, height, 0, paint);

    public void FillRoundedRect(float x, float y, float width, float height, CornerRadii radii, Paint paint, float feather = 1)
    {
        Normalize(ref x, ref width);
        Normalize(ref y, ref height);
        Cover(Shape.RoundRect(x, y, width, height, radii), x, y, x + width, y + height, paint, feather);
    }

    /// <summary>A band of <paramref name="thickness"/> pixels centred on the rounded rectangle's edge.</summary>
    public void StrokeRoundedRect(float x, float y, float width, float height, CornerRadii radii, float thickness, Paint paint)
    {
        Normalize(ref x, ref width);
        Normalize(ref y, ref height);
        float h = thickness * 0.5f;
        Cover(Shape.RoundRect(x, y, width, height, radii, thickness), x - h, y - h, x + width + h, y + height + h, paint, 1);
    }

    public void FillCircle(float cx, float cy, float radius, Paint paint, float feather = 1) =>
        Cover(Shape.Circle(cx, cy, radius), cx - radius, cy - radius, cx + radius, cy + radius, paint, feather);

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Paint paint)
    {
        float r = radius + thickness * 0.5f;
        Cover(Shape.Circle(cx, cy, radius, thickness), cx - r, cy - r, cx + r, cy + r, paint, 1);
    }

    /// <summary>An ellipse with radii <paramref name="rx"/>, <paramref name="ry"/>, turned by <paramref name="angle"/> radians.</summary>
    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint, float angle = 0, float feather = 1)
    {
        float r = Math.Max(rx, ry);
        Cover(Shape.Ellipse(cx, cy, rx, ry, angle), cx - r, cy - r, cx + r, cy + r, paint, feather);
    }

    /// <summary>A closed polygon, filled by the even-odd rule.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint, float feather = 1)
    {
        if (points.Length < 3)
        {
            return;
        }

        var pts = points.ToArray();
        Bounds(pts, out Vector2 min, out Vector2 max);
        Cover(Shape.Polygon(pts), min.X, min.Y, max.X, max.Y, paint, feather);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Paint paint) => FillPolygon([a, b, c], paint);

    /// <summary>A straight line of <paramref name="thickness"/> pixels with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Paint paint) => Polyline([a, b], thickness, paint);

    /// <summary>Connected segments with round ends and joins; overlaps are covered once.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float thickness, Paint paint, float feather = 1)
    {
        if (points.Length == 0)
        {
            return;
        }

        var pts = points.ToArray();
        Bounds(pts, out Vector2 min, out Vector2 max);
        float h = thickness * 0.5f;
        Cover(Shape.Polyline(pts, thickness), min.X - h, min.Y - h, max.X + h, max.Y + h, paint, feather);
    }

    /// <summary>
    /// An arc of a circle from angle <paramref name="start"/> to <paramref name="end"/> (radians, clockwise
    /// on screen from the +x axis), drawn as a polyline of round-ended segments.
    /// </summary>
    public void Arc(float cx, float cy, float radius, float start, float end, float thickness, Paint paint)
    {
        int n = Math.Clamp((int)(MathF.Abs(end - start) * radius / 3f) + 4, 4, 128);
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = start + (end - start) * i / n;
            pts[i] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
        }

        Polyline(pts, thickness, paint);
    }

    /// <summary>
    /// A rounded rectangle whose edge fades over <paramref name="blur"/> pixels either side of it: a soft
    /// shadow (draw it offset below the shape it belongs to) or a glow.
    /// </summary>
    public void SoftShadow(float x, float y, float width, float height, CornerRadii radii, float blur, Color color) =>
        FillRoundedRect(x, y, width, height, radii, color, Math.Max(1, blur * 2));

    /// <summary>
    /// Draws <paramref name="source"/> stretched into the rectangle, bilinear filtered, each pixel multiplied
    /// by <paramref name="tint"/>. A negative width or height mirrors the picture.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawImage(Image source, float x, float y, float width, float height, Color tint)
    {
        bool flipX = width < 0, flipY = height < 0;
        Normalize(ref x, ref width);
        Normalize(ref y, ref height);
        if (width <= 0 || height <= 0)
        {
            return;
        }

        var t = new Vector4(tint.R * tint.A, tint.G * tint.A, tint.B * tint.A, tint.A);
        if (!flipX && !flipY && width == source.Width && height == source.Height && x == MathF.Floor(x) && y == MathF.Floor(y))
        {
            CopyUnscaled(source, (int)x, (int)y, t);
            return;
        }

        int x0 = Math.Max(clipX0, (int)MathF.Floor(x)), x1 = Math.Min(clipX1, (int)MathF.Ceiling(x + width));
        int y0 = Math.Max(clipY0, (int)MathF.Floor(y)), y1 = Math.Min(clipY1, (int)MathF.Ceiling(y + height));
        float sx = source.Width / width, sy = source.Height / height;
        Span<uint> pixels = MemoryMarshal.Cast<byte, uint>(Target.Pixels.AsSpan());
        for (int py = y0; py < y1; py++)
        {
            float covY = Overlap(py, y, y + height);
            float v = (py + 0.5f - y) * sy - 0.5f;
            if (flipY)
            {
                v = source.Height - 1 - v;
            }

            for (int px = x0; px < x1; px++)
            {
                float cov = covY * Overlap(px, x, x + width);
                if (cov <= 0)
                {
                    continue;
                }

                float u = (px + 0.5f - x) * sx - 0.5f;
                if (flipX)
                {
                    u = source.Width - 1 - u;
                }

                Vector4 sample = SampleBilinear(source, u, v);
                if (sample.W > 0f)
                {
                    int i = py * Target.Width + px;
                    pixels[i] = BlendPixel(pixels[i], (sample * t).AsVector128(), cov);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CopyUnscaled(Image source, int x, int y, Vector4 tint)
    {
        int x0 = Math.Max(clipX0, x), x1 = Math.Min(clipX1, x + source.Width);
        int y0 = Math.Max(clipY0, y), y1 = Math.Min(clipY1, y + source.Height);
        byte[] sp = source.Pixels;
        Span<uint> pixels = MemoryMarshal.Cast<byte, uint>(Target.Pixels.AsSpan());
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                int si = ((py - y) * source.Width + (px - x)) * 4;
                if (sp[si + 3] == 0)
                {
                    continue;
                }

                float a = sp[si + 3] * ByteToFloat, k = a * ByteToFloat;
                int i = py * Target.Width + px;
                pixels[i] = BlendPixel(pixels[i], (new Vector4(sp[si] * k, sp[si + 1] * k, sp[si + 2] * k, a) * tint).AsVector128(), 1f);
            }
        }
    }

    public void DrawImage(Image source, float x, float y) => DrawImage(source, x, y, source.Width, source.Height, Color.White);

    // Shared scan loop: every pixel centre in the box gets coverage from the shape's signed distance.
    // Distances change by at most one per pixel, so a pixel far outside (or deep inside) the edge tells
    // how many of the next pixels along the row are surely uncovered (or fully covered) as well.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cover(in Shape shape, float minX, float minY, float maxX, float maxY, in Paint paint, float feather)
    {
        float f = Math.Max(feather, 1f), hf = f * 0.5f;
        float pad = hf + 1f;
        int x0 = Math.Max(clipX0, (int)MathF.Floor(minX - pad)), x1 = Math.Min(clipX1, (int)MathF.Ceiling(maxX + pad));
        int y0 = Math.Max(clipY0, (int)MathF.Floor(minY - pad)), y1 = Math.Min(clipY1, (int)MathF.Ceiling(maxY + pad));
        bool soft = feather > 1f, skips = shape.IsExactDistance;
        float invFeather = 1f / f;
        bool rowConstant = paint.IsConstantAlongRows;
        Span<uint> pixels = MemoryMarshal.Cast<byte, uint>(Target.Pixels.AsSpan());
        int stride = Target.Width;
        for (int py = y0; py < y1; py++)
        {
            float cy = py + 0.5f;
            Vector128<float> rowColor = rowConstant ? paint.Sample(0, cy).AsVector128() : default;
            Span<uint> line = pixels.Slice(py * stride, stride);
            int px = x0;
            while (px < x1)
            {
                float cx = px + 0.5f;
                float d = shape.Distance(cx, cy);
                float cov = 0.5f - d * invFeather;
                int run = 0;
                if (cov <= 0f)
                {
                    px += skips ? 1 + (int)(d - hf) : 1;
                    continue;
                }

                if (cov >= 1f)
                {
                    cov = 1f;
                    run = skips ? Math.Min((int)(-d - hf), x1 - px - 1) : 0;
                }
                else if (soft)
                {
                    cov = cov * cov * (3f - 2f * cov);
                }

                for (int end = px + run; px <= end; px++)
                {
                    Vector128<float> color = rowConstant ? rowColor : paint.Sample(px + 0.5f, cy).AsVector128();
                    line[px] = BlendPixel(line[px], color, cov);
                }
            }
        }
    }

    // Combines one destination pixel (RGBA8 word, straight alpha) with a premultiplied source colour
    // scaled by its coverage, by the canvas's blend mode.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint BlendPixel(uint destination, Vector128<float> source, float coverage)
    {
        Vector128<float> s = source * (coverage * 255f);
        float sa = s.GetElement(3);
        if (sa <= 0f && Blend != BlendMode.Add)
        {
            return destination;
        }

        Vector128<float> d = Pixel.Unpack(destination);
        float da = d.GetElement(3) * ByteToFloat;
        float keep = 1f - sa * ByteToFloat;
        switch (Blend)
        {
            case BlendMode.Normal:
                if (da >= 1f)
                {
                    return Pixel.PackOpaque(s + d * keep);
                }
                else
                {
                    Vector128<float> o = s + d * (da * keep);
                    float oa = sa + 255f * da * keep;
                    return oa <= 0f ? 0u : Pixel.Pack((o * (255f / oa)).WithElement(3, oa));
                }

            case BlendMode.Add:
            {
                Vector128<float> o = Vector128.Min(s + d * da, Vector128.Create(255f));
                float oa = MathF.Min(255f, MathF.Max(sa + 255f * da, MathF.Max(o.GetElement(0), MathF.Max(o.GetElement(1), o.GetElement(2)))));
                return oa <= 0f ? 0u : Pixel.Pack((o * (255f / oa)).WithElement(3, oa));
            }

            default:
                return Pixel.Pack(d.WithElement(3, 255f * da * keep));
        }
    }

    private static Vector4 SampleBilinear(Image img, float u, float v)
    {
        int w = img.Width, h = img.Height;
        u = Math.Clamp(u, 0, w - 1);
        v = Math.Clamp(v, 0, h - 1);
        int x0 = (int)u, y0 = (int)v;
        int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
        float fx = u - x0, fy = v - y0;
        Vector4 top = Vector4.Lerp(Premultiplied(img, x0, y0), Premultiplied(img, x1, y0), fx);
        Vector4 bottom = Vector4.Lerp(Premultiplied(img, x0, y1), Premultiplied(img, x1, y1), fx);
        return Vector4.Lerp(top, bottom, fy);
    }

    private static Vector4 Premultiplied(Image img, int x, int y)
    {
        byte[] p = img.Pixels;
        int i = (y * img.Width + x) * 4;
        float a = p[i + 3] * ByteToFloat;
        float k = a * ByteToFloat;
        return new Vector4(p[i] * k, p[i + 1] * k, p[i + 2] * k, a);
    }

    // How much of pixel column (or row) p lies between a and b.
    private static float Overlap(int p, float a, float b) => Math.Clamp(MathF.Min(p + 1, b) - MathF.Max(p, a), 0f, 1f);

    private static void Normalize(ref float origin, ref float size)
    {
        if (size < 0)
        {
            origin += size;
            size = -size;
        }
    }

    private static void Bounds(Vector2[] pts, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (Vector2 p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }
}
