using TwinKeys.Platform;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Tests.Platform.Rendering;

public class FrameDamageTests
{
    private const int W = 160, H = 90;
    private static readonly EstimatingTextMeasurer Measurer = new();

    /// <summary>
    /// The promise that matters: the last picture, redrawn only inside the damage with this frame's
    /// commands, equals this frame drawn whole; and so does the picture composed from a kept still layer,
    /// redrawn only inside the still damage, and the rest of the commands drawn over it inside the damage.
    /// Each case edits a frame of overlapping quads, texts, clipped commands and moving effects one way and
    /// checks that promise on pixel canvases, where each command leaves a mark that depends on the order of
    /// the marks before it, as blending does.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("one quad's colour", false)]
    [InlineData("one quad moved", false)]
    [InlineData("a quad added on top", false)]
    [InlineData("a quad removed", false)]
    [InlineData("two overlapping quads swapped", false)]
    [InlineData("a text changed", false)]
    [InlineData("a clip moved", false)]
    [InlineData("a texture retired", false)]
    [InlineData("an effect moved", false)]
    [InlineData("an effect started", false)]
    [InlineData("an effect ended", false)]
    [InlineData("an effect became still", false)]
    [InlineData("every quad moved", true)]
    public void RedrawingTheDamageGivesTheWholeFrame(string edit, bool full)
    {
        var scene = new Scene();
        var damage = new FrameDamage(Measurer);
        var canvas = new Canvas();
        var layered = new LayeredCanvas();
        scene.Draw(out var before, out var gui);
        damage.Compare(before, gui, W, H);
        canvas.Redraw(before, gui, damage);
        layered.Redraw(before, gui, damage);

        scene.Edit(edit);
        scene.Draw(out var after, out gui);
        damage.Compare(after, gui, W, H);
        canvas.Redraw(after, gui, damage);
        layered.Redraw(after, gui, damage);

        Assert.Equal(Canvas.Whole(after, gui), canvas.Pixels);
        Assert.Equal(Canvas.Whole(after, gui), layered.Pixels);
        Assert.Equal(full, damage.IsFull);
        // The texts and the clip belong to the second list, which is never still.
        string[] stillUntouched = ["nothing", "a text changed", "a clip moved", "an effect moved", "an effect started", "an effect ended"];
        Assert.Equal(stillUntouched.Contains(edit), !damage.StillRegions.Any());
        Assert.Equal(edit == "nothing", !damage.Any);
        if (!full && damage.Any)
        {
            long area = damage.Regions.Sum(r => r.Area);
            Assert.True(area < W * H / 2, $"{edit}: {area} pixels redrawn for one small change");
        }
    }

    /// <summary>Long runs of random edits, a few at a time, keep the promise after every frame.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomEditsKeepThePictureExact(int seed)
    {
        var random = new Random(seed);
        var scene = new Scene(random);
        var damage = new FrameDamage(Measurer);
        var canvas = new Canvas();
        var layered = new LayeredCanvas();
        string[] edits =
        [
            "one quad's colour", "one quad moved", "a quad added on top", "a quad removed", "two overlapping quads swapped",
            "a text changed", "a clip moved", "a quad inserted", "an effect moved", "an effect started", "an effect ended",
            "an effect became still",
        ];
        for (int frame = 0; frame < 300; frame++)
        {
            int count = random.Next(4);
            for (int i = 0; i < count; i++)
            {
                scene.Edit(edits[random.Next(edits.Length)]);
            }

            scene.Draw(out var list, out var gui);
            damage.Compare(list, gui, W, H);
            canvas.Redraw(list, gui, damage);
            layered.Redraw(list, gui, damage);
            var whole = Canvas.Whole(list, gui);
            Assert.True(whole.SequenceEqual(canvas.Pixels), $"frame {frame} of seed {seed} differs from the whole redraw");
            Assert.True(whole.SequenceEqual(layered.Pixels), $"frame {frame} of seed {seed} composed from the still layer differs from the whole redraw");
        }
    }

    /// <summary>Regions lie inside the screen and do not overlap; a new size or a lost picture redraws everything.</summary>
    [Fact]
    public void RegionsStayOnScreenApartAndANewSizeOrInvalidateDrawsWhole()
    {
        var scene = new Scene(new Random(9));
        var damage = new FrameDamage(Measurer);
        scene.Draw(out var list, out var gui);
        damage.Compare(list, gui, W, H);
        Assert.True(damage.IsFull, "the first frame is drawn whole");
        var screen = new PixelRect(0, 0, W, H);
        for (int i = 0; i < 100; i++)
        {
            scene.Edit(i % 2 == 0 ? "one quad moved" : "a text changed");
            scene.Draw(out list, out gui);
            damage.Compare(list, gui, W, H);
            foreach (var r in damage.Regions)
            {
                Assert.Equal(r, r.Intersect(screen));
                Assert.DoesNotContain(damage.Regions, o => o != r && o.Intersects(r));
            }

            // What changes in the still layer is presented too.
            foreach (var r in damage.StillRegions)
            {
                Assert.Equal(r.Area, damage.Regions.Sum(o => o.Intersect(r).Area));
            }
        }

        damage.Compare(list, gui, W + 10, H);
        Assert.True(damage.IsFull);
        Assert.Equal([new PixelRect(0, 0, W + 10, H)], damage.Regions);
        damage.Compare(list, gui, W + 10, H);
        Assert.False(damage.Any);
        damage.Invalidate();
        damage.Compare(list, gui, W + 10, H);
        Assert.True(damage.IsFull);
    }

    /// <summary>
    /// Text reaches past its measured box by the glyph padding and a quarter of its size; a quad covers
    /// the pixels its rectangle touches and one more; a clip cuts both; what draws nothing has no bounds.
    /// </summary>
    [Theory]
    [InlineData("quad", 10.5f, 4f, 20f, 10f, 9, 3, 23, 12)]
    [InlineData("mirrored quad", 30.5f, 4f, -20f, 10f, 9, 3, 23, 12)]
    [InlineData("empty quad", 10f, 4f, 0f, 10f, 0, 0, 0, 0)]
    [InlineData("text", 0f, 0f, 100f, 20f, 4, -10, 92, 40)]
    [InlineData("wrapped text", 0f, 0f, 40f, 20f, -43, -24, 126, 68)]
    [InlineData("clipped quad", 0f, 0f, 100f, 100f, 5, 5, 10, 10)]
    public void BoundsCoverWhatACommandMayTouch(string kind, float x, float y, float w, float h, int bx, int by, int bw, int bh)
    {
        var list = new DrawList();
        if (kind == "text")
        {
            // 8 characters at 16 px: 70.4 x 19.2 px by the estimate, centred at (14.8, 0.4); padded by 6 + 4.
            list.Text(new Rect(x, y, w, h), "abcdefgh", null, 16, Color.White, TextAnchor.MiddleCenter);
        }
        else if (kind == "wrapped text")
        {
            // "ab cdefgh ij": 105.6 x 19.2 px unwrapped, centred at (-32.8, 0.4); at most 3 lines (48 px high,
            // from y -14) across the rectangle 40 px wide; padded by 6 + 4.
            list.Text(new Rect(x, y, w, h), "ab cdefgh ij", null, 16, Color.White, TextAnchor.MiddleCenter, wordWrap: true);
        }
        else
        {
            if (kind == "clipped quad")
            {
                list.PushClip(new Rect(5.5f, 5.5f, 9.2f, 9.2f));
            }

            list.Quad(new Rect(x, y, w, h), null, Color.White);
        }

        var b = FrameDamage.BoundsOf(list.Commands[0], Measurer, 6);
        if (bw == 0)
        {
            Assert.True(b.IsEmpty);
            return;
        }

        Assert.Equal(new PixelRect(bx, by, bw, bh), b);
    }

    /// <summary>A scene of overlapping commands, some clipped, some textured, that a test edits.</summary>
    private sealed class Scene
    {
        private readonly Random random;
        private readonly List<(Rect Rect, Color Color, int Texture)> quads = [];
        private readonly Texture[] textures = [Texture.Solid("a", Color.White), Texture.Solid("b", Color.White), Texture.Solid("c", Color.White)];
        private readonly Texture badge = Texture.Solid("badge", Color.White);
        private readonly List<Rect> effects = [new Rect(50, 30, 24, 24)];
        private string text = "label";
        private Rect clip = new(20, 20, 50, 30);

        public Scene(Random? random = null)
        {
            this.random = random ?? new Random(0);
            for (int i = 0; i < 12; i++)
            {
                quads.Add(RandomQuad());
            }
        }

        public void Draw(out DrawList list, out DrawList gui)
        {
            list = new DrawList();
            foreach (var (rect, color, texture) in quads)
            {
                list.Quad(rect, texture < 0 ? null : textures[texture], color);
            }

            list.Quad(new Rect(120, 60, 12, 12), badge, Color.White);
            list.MarkMoving();
            foreach (var fx in effects)
            {
                list.Quad(fx, textures[2], new Color(1, 1, 1, 0.5f));
            }

            gui = new DrawList();
            gui.Text(new Rect(40, 40, 60, 20), text, null, 12, Color.White, TextAnchor.MiddleCenter);
            gui.PushClip(clip);
            gui.Quad(new Rect(10, 10, 100, 60), textures[0], new Color(0.2f, 0.3f, 0.4f, 0.5f));
            gui.Text(new Rect(0, 30, 160, 20), "clipped text", null, 10, Color.Black, TextAnchor.UpperLeft);
            gui.PopClip();
        }

        public void Edit(string edit)
        {
            int i = random.Next(quads.Count);
            switch (edit)
            {
                case "nothing":
                    break;
                case "one quad's colour":
                    quads[i] = quads[i] with { Color = new Color((float)random.NextDouble(), 0.5f, 0.5f, 1) };
                    break;
                case "one quad moved":
                    quads[i] = quads[i] with { Rect = quads[i].Rect with { X = quads[i].Rect.X + random.Next(-9, 10) + 0.25f } };
                    break;
                case "a quad added on top":
                    quads.Add(RandomQuad());
                    break;
                case "a quad inserted":
                    quads.Insert(i, RandomQuad());
                    break;
                case "a quad removed" when quads.Count > 2:
                    quads.RemoveAt(i);
                    break;
                case "two overlapping quads swapped":
                    quads.Add(new(new Rect(60, 30, 30, 30), Color.White, -1));
                    quads.Add(new(new Rect(70, 40, 30, 30), Color.Black, 1));
                    (quads[^1], quads[^2]) = (quads[^2], quads[^1]);
                    break;
                case "a text changed":
                    text = text == "label" ? "other label" : "label";
                    break;
                case "a clip moved":
                    clip = clip with { X = 15 + random.Next(20), Width = 30 + random.Next(40) };
                    break;
                case "an effect moved" when effects.Count > 0:
                    effects[^1] = effects[^1] with { Y = effects[^1].Y - 1.5f, Width = effects[^1].Width + 1 };
                    break;
                case "an effect started":
                    effects.Add(new Rect(random.Next(W), random.Next(H), 20, 20));
                    break;
                case "an effect ended" when effects.Count > 0:
                    effects.RemoveAt(0);
                    break;
                case "an effect became still" when effects.Count > 0:
                    quads.Add((effects[0], new Color(1, 1, 1, 0.5f), 2));
                    effects.RemoveAt(0);
                    break;
                case "a texture retired":
                    badge.Retire();
                    break;
                case "every quad moved":
                    for (int q = 0; q < quads.Count; q++)
                    {
                        quads[q] = quads[q] with { Rect = quads[q].Rect with { X = quads[q].Rect.X + 1 } };
                    }

                    for (int q = 0; q < FrameDamage.MaxEdits; q++)
                    {
                        quads.Add(RandomQuad());
                    }

                    break;
            }
        }

        private (Rect, Color, int) RandomQuad()
        {
            float x = random.Next(-10, W), y = random.Next(-10, H);
            var rect = new Rect(x + 0.5f, y + 0.25f, random.Next(-30, 40), random.Next(3, 40));
            return (rect, new Color((float)random.NextDouble(), (float)random.NextDouble(), 1, 1), random.Next(-1, 3));
        }
    }

    /// <summary>
    /// Pixels marked by commands in order: a quad marks the pixels whose centres lie inside it, a text its
    /// measured box, both cut to their clip, each mark folding the command into what was there.
    /// </summary>
    private sealed class Canvas
    {
        public int[] Pixels { get; } = new int[W * H];

        public static int[] Whole(DrawList list, DrawList gui)
        {
            var c = new Canvas();
            var all = new PixelRect(0, 0, W, H);
            c.Draw(list, all, default, 0, list.Commands.Count);
            c.Draw(gui, all, default, 0, gui.Commands.Count);
            return c.Pixels;
        }

        public void Redraw(DrawList list, DrawList gui, FrameDamage damage)
        {
            foreach (var region in damage.Regions)
            {
                Clear(region);
                Draw(list, region, damage.FirstBounds, 0, list.Commands.Count);
                Draw(gui, region, damage.SecondBounds, 0, gui.Commands.Count);
            }
        }

        public void Clear(PixelRect region)
        {
            for (int y = region.Y; y < region.YMax; y++)
            {
                Array.Clear(Pixels, (y * W) + region.X, region.Width);
            }
        }

        public void Draw(DrawList list, PixelRect region, ReadOnlySpan<PixelRect> bounds, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                // Skipping what the bounds say lies elsewhere is part of what is tested.
                if (!bounds.IsEmpty && !bounds[i].Intersects(region))
                {
                    continue;
                }

                Mark(list.Commands[i], region);
            }
        }

        private void Mark(DrawCommand c, PixelRect region)
        {
            if (c.Texture is { IsRetired: true })
            {
                return;
            }

            Rect r = c.Rect.Normalized();
            if (c.Kind == DrawKind.Text)
            {
                var size = Measurer.Measure(c.Text!, c.Font, c.FontSize);
                var (fx, fy) = c.Anchor.Fractions();
                r = new Rect(r.X + ((r.Width - size.X) * fx), r.Y + ((r.Height - size.Y) * fy), size.X, size.Y);
            }

            PixelRect area = region;
            if (c.HasClip)
            {
                area = area.Intersect(PixelRect.ScissorOf(c.Clip));
            }

            int mark = c.GetHashCode();
            for (int y = area.Y; y < area.YMax; y++)
            {
                for (int x = area.X; x < area.XMax; x++)
                {
                    if (x + 0.5f >= r.X && x + 0.5f < r.XMax && y + 0.5f >= r.Y && y + 0.5f < r.YMax)
                    {
                        Pixels[(y * W) + x] = unchecked((Pixels[(y * W) + x] * 31) + mark);
                    }
                }
            }
        }
    }

    /// <summary>
    /// A still layer kept beside the screen: redrawn inside the still damage with the still commands, then
    /// copied to the screen inside the damage, with the rest of the commands drawn over it there.
    /// </summary>
    private sealed class LayeredCanvas
    {
        private readonly Canvas layer = new();
        private readonly Canvas screen = new();

        public int[] Pixels => screen.Pixels;

        public void Redraw(DrawList list, DrawList gui, FrameDamage damage)
        {
            foreach (var region in damage.StillRegions)
            {
                layer.Clear(region);
                layer.Draw(list, region, damage.FirstBounds, 0, damage.StillCount);
            }

            foreach (var region in damage.Regions)
            {
                for (int y = region.Y; y < region.YMax; y++)
                {
                    Array.Copy(layer.Pixels, (y * W) + region.X, screen.Pixels, (y * W) + region.X, region.Width);
                }

                screen.Draw(list, region, damage.FirstBounds, damage.StillCount, list.Commands.Count);
                screen.Draw(gui, region, damage.SecondBounds, 0, gui.Commands.Count);
            }
        }
    }
}
