using System.Numerics;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Platform.Rendering;

/// <summary>
/// Draws the scene through an orthographic camera into a draw list: every active box renderer as a
/// textured quad, farthest first; then the text labels at their pivots, at their own pixel size (labels are
/// never stretched with their object's scale); then effect sprites, animated by scene time, which the
/// list marks as its moving part (<see cref="DrawList.MovingFrom"/>).
/// </summary>
/// <remarks>Reuses its buffers: a steady scene draws without allocating.</remarks>
public sealed class SceneRenderer
{
    private readonly List<Item> quads = new(512);
    private readonly List<SceneObject> labels = new(256);
    private readonly List<SceneObject> effects = new(32);
    private Camera? camera;
    private readonly Action<SceneObject> collect;

    public SceneRenderer()
    {
        collect = Collect;
    }

    /// <summary>Pixels drawn per unit of a label's font size.</summary>
    public float LabelPixelScale { get; set; } = 1f;

    /// <summary>The smallest pixel size a label is drawn at, whatever its font size and the scale make of it.</summary>
    public int SmallestLabelPixels { get; set; } = 1;

    /// <summary>
    /// Opacity of a one-pixel halo in the contrasting shade drawn around each label, so a label stays
    /// readable over a key of its own colour (dark text on a black key); 0 draws none.
    /// </summary>
    public float LabelHaloAlpha { get; set; }

    /// <summary>Widest box a label may spread over, in pixels.</summary>
    public float LabelBoxWidth { get; set; } = 240;

    public void Render(SceneGraph scene, Camera cam, DrawList list)
    {
        camera = cam;
        quads.Clear();
        labels.Clear();
        effects.Clear();
        scene.Visit(collect);
        quads.Sort(static (a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.Order.CompareTo(b.Order));
        float w = cam.PixelWidth, h = cam.PixelHeight;
        foreach (var q in quads)
        {
            if (q.Rect.XMax < 0 || q.Rect.X > w || q.Rect.YMax < 0 || q.Rect.Y > h)
            {
                continue;
            }

            list.Quad(q.Rect, q.Texture, q.Tint);
        }

        foreach (var o in labels)
        {
            var label = o.GetComponent<TextLabel>()!;
            Vector3 p = cam.WorldToScreenPoint(o.Position);
            float x = p.X, y = h - p.Y;
            if (x < -LabelBoxWidth || x > w + LabelBoxWidth || y < -label.FontSize || y > h + label.FontSize)
            {
                continue;
            }

            int px = Math.Max(Math.Max(1, SmallestLabelPixels), (int)MathF.Round(label.FontSize * LabelPixelScale));
            float boxH = px * 1.6f;
            var rect = new Rect(MathF.Round(x - LabelBoxWidth / 2), MathF.Round(y - boxH / 2), LabelBoxWidth, boxH);
            if (LabelHaloAlpha > 0)
            {
                Color c = label.Color;
                float luminance = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
                Color halo = (luminance < 0.5f ? Color.White : Color.Black).WithAlpha(LabelHaloAlpha * c.A);
                list.Text(rect with { X = rect.X - 1 }, label.Text, label.Font, px, halo, TextAnchor.MiddleCenter);
                list.Text(rect with { X = rect.X + 1 }, label.Text, label.Font, px, halo, TextAnchor.MiddleCenter);
                list.Text(rect with { Y = rect.Y - 1 }, label.Text, label.Font, px, halo, TextAnchor.MiddleCenter);
                list.Text(rect with { Y = rect.Y + 1 }, label.Text, label.Font, px, halo, TextAnchor.MiddleCenter);
            }

            list.Text(rect, label.Text, label.Font, px, label.Color, TextAnchor.MiddleCenter);
        }

        list.MarkMoving();
        foreach (var o in effects)
        {
            var fx = o.GetComponent<EffectSprite>()!;
            float t = (float)((scene.Time - fx.StartTime) / fx.Duration);
            if (t < 0 || t > 1)
            {
                continue;
            }

            float ease = 1 - (1 - t) * (1 - t);
            float scale = fx.StartScale + (fx.EndScale - fx.StartScale) * ease;
            Vector3 c = o.Position + new Vector3(0, fx.Rise * ease, 0);
            Vector2 half = fx.Size * scale * 0.5f;
            var rect = ToRect(cam, c - new Vector3(half.X, -half.Y, 0), c + new Vector3(half.X, -half.Y, 0), h);
            float alpha = t < 0.15f ? t / 0.15f : 1 - (t - 0.15f) / 0.85f;
            list.Quad(rect, fx.Texture, Color.White.WithAlpha(Math.Clamp(alpha, 0, 1)));
        }
    }

    /// <summary>The GUI rectangle (y down) between a world upper-left and lower-right corner.</summary>
    public static Rect ToRect(Camera cam, Vector3 upperLeft, Vector3 lowerRight, float screenHeight)
    {
        Vector3 a = cam.WorldToScreenPoint(upperLeft);
        Vector3 b = cam.WorldToScreenPoint(lowerRight);
        return new Rect(a.X, screenHeight - a.Y, b.X - a.X, a.Y - b.Y);
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case BoxRenderer r:
                    var (c, e) = r.WorldBounds;
                    var rect = ToRect(camera!, new Vector3(c.X - e.X, c.Y + e.Y, c.Z), new Vector3(c.X + e.X, c.Y - e.Y, c.Z), camera!.PixelHeight);
                    quads.Add(new Item(rect, r.Material.MainTexture, r.Material.Tint, c.Z, quads.Count));
                    break;
                case TextLabel l when l.Text.Length > 0:
                    labels.Add(o);
                    break;
                case EffectSprite:
                    effects.Add(o);
                    break;
            }
        }
    }

    private readonly record struct Item(Rect Rect, Texture? Texture, Color Tint, float Z, int Order);
}
