namespace TwinKeys.Platform.Rendering;

/// <summary>
/// Where a frame's drawing differs from the last frame's, so a backend that keeps the last picture needs to
/// redraw only there: the commands of the two frames are matched in order (a shortest edit script over
/// the commands, as a text diff matches lines), and every command that is only in one of them damages the
/// pixels it may touch. Outside the damage every pixel is covered by the same commands in the same order
/// in both frames, so it already shows what drawing the new frame whole would give.
/// </summary>
/// <remarks>
/// The first list's commands before its <see cref="DrawList.MovingFrom"/> are its still part (the scene
/// without its effects): a backend may keep their picture as a layer of its own, redraw it only inside
/// <see cref="StillRegions"/>, and compose each frame from it and the rest. The damage is a few rectangles
/// (<see cref="Regions"/>): near ones are merged, since each costs a pass over the commands. A first frame, a new size, <see cref="Invalidate"/> (the kept picture was lost) and a
/// frame with more than <see cref="MaxEdits"/> differing commands (a scroll moves every key) are
/// <see cref="IsFull"/>: one region, the whole screen. A texture is compared by identity (a texture's
/// pixels never change) and by whether it was retired (a retired texture draws nothing).
/// Reuses its buffers: comparing steady frames allocates nothing.
/// </remarks>
public sealed class FrameDamage
{
    /// <summary>Commands added and removed beyond which a frame counts as changed everywhere.</summary>
    public const int MaxEdits = 96;

    /// <summary>More separate regions than this are drawn as the one rectangle around them.</summary>
    public const int MaxRegions = 8;

    /// <summary>What a region costs beyond its pixels (a pass over the commands), counted in pixels, when deciding to merge two.</summary>
    private const long RegionCost = 64 * 64;

    /// <summary>A frame damaged over this share of the screen or more is drawn whole.</summary>
    private const double FullShare = 0.6;

    private readonly ITextMeasurer measurer;
    private readonly int textPadding;
    private readonly List<PixelRect> regions = new(MaxRegions * 4);
    private readonly List<PixelRect> stillRegions = new(MaxRegions * 4);
    private readonly int[] v = new int[(2 * MaxEdits) + 3];
    private readonly int[] trace = new int[(MaxEdits + 1) * ((2 * MaxEdits) + 3)];
    private Entry[] last = new Entry[2048];
    private Entry[] next = new Entry[2048];
    private PixelRect[] bounds = new PixelRect[2048];
    private PixelRect[] lastBounds = new PixelRect[2048];
    private int lastCount;
    private int lastSplit;
    private int split;
    private int firstCount;
    private int secondCount;
    private int width;
    private int height;
    private bool invalid = true;

    /// <param name="measurer">Measures text as the backend lays it out.</param>
    /// <param name="textPadding">
    /// How far a text's glyphs may reach beyond its measured box, in pixels, besides a quarter of its size
    /// for bearings and accents: the backend's padding around each glyph and its filtering.
    /// </param>
    public FrameDamage(ITextMeasurer measurer, int textPadding = 6)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        this.measurer = measurer;
        this.textPadding = textPadding;
    }

    /// <summary>Whether the whole screen must be drawn: then <see cref="Regions"/> is one rectangle, the screen.</summary>
    public bool IsFull { get; private set; }

    /// <summary>Whether anything differs from the last frame.</summary>
    public bool Any => regions.Count > 0;

    /// <summary>The rectangles to redraw, inside the screen, not overlapping one another.</summary>
    public IReadOnlyList<PixelRect> Regions => regions;

    /// <summary>
    /// The rectangles where the still part's picture changed, inside <see cref="Regions"/> taken together:
    /// there a kept still layer must be redrawn (with the first list's commands before
    /// <see cref="StillCount"/>) before the frame is composed from it.
    /// </summary>
    public IReadOnlyList<PixelRect> StillRegions => stillRegions;

    /// <summary>How many of the first list's commands, from its start, make the still part of the frame compared last.</summary>
    public int StillCount => split;

    /// <summary>The pixels each command of the first list of the frame compared last may touch, in the list's order.</summary>
    public ReadOnlySpan<PixelRect> FirstBounds => lastBounds.AsSpan(0, firstCount);

    /// <summary>The same for the second list.</summary>
    public ReadOnlySpan<PixelRect> SecondBounds => lastBounds.AsSpan(firstCount, secondCount);

    /// <summary>The kept picture is gone (a new surface, a swap that left it undefined): the next frame is drawn whole.</summary>
    public void Invalidate() => invalid = true;

    /// <summary>
    /// Compares this frame's lists, drawn <paramref name="first"/> then <paramref name="second"/> on a
    /// screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/> pixels, with the last
    /// frame's, and keeps them for the next.
    /// </summary>
    public void Compare(DrawList first, DrawList second, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        firstCount = first.Commands.Count;
        secondCount = second.Commands.Count;
        int count = firstCount + secondCount;
        if (next.Length < count)
        {
            int size = Math.Max(count, next.Length * 2);
            next = new Entry[size];
            bounds = new PixelRect[size];
        }

        var screen = new PixelRect(0, 0, screenWidth, screenHeight);
        Fill(first, 0, screen);
        Fill(second, firstCount, screen);
        split = first.MovingFrom;

        regions.Clear();
        stillRegions.Clear();
        bool full = invalid || screenWidth != width || screenHeight != height || !Diff(count);
        if (!full && regions.Count > 0)
        {
            full = Merge(regions, screen);
            Merge(stillRegions, screen);
        }

        if (full)
        {
            regions.Clear();
            stillRegions.Clear();
            if (!screen.IsEmpty)
            {
                regions.Add(screen);
                stillRegions.Add(screen);
            }
        }

        IsFull = full;
        invalid = false;
        (width, height) = (screenWidth, screenHeight);
        (last, next) = (next, last);
        (lastBounds, bounds) = (bounds, lastBounds);
        lastCount = count;
        lastSplit = split;
    }

    /// <summary>The pixels <paramref name="c"/> may touch, not yet cut to the screen; empty when it draws nothing.</summary>
    public static PixelRect BoundsOf(in DrawCommand c, ITextMeasurer measurer, int textPadding)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        PixelRect r;
        switch (c.Kind)
        {
            case DrawKind.Quad when c.Rect.Width != 0 && c.Rect.Height != 0 && c.Texture is not { IsRetired: true }:
            case DrawKind.NineSlice when c.Texture is { IsRetired: false }:
                // A pixel is drawn when its centre falls inside; one more pixel around covers rounding.
                r = PixelRect.Enclosing(c.Rect.X, c.Rect.Y, c.Rect.XMax, c.Rect.YMax).Inflate(1);
                break;
            case DrawKind.Text when c.Text is { Length: > 0 } && c.FontSize > 0 && c.Color.A > 0:
                r = TextBounds(c, measurer.Measure(c.Text, c.Font, c.FontSize)).Inflate(textPadding + ((c.FontSize + 3) / 4));
                break;
            default:
                return default;
        }

        return c.HasClip ? r.Intersect(PixelRect.ScissorOf(c.Clip)) : r;
    }

    /// <summary>
    /// Where a text's lines lie, given its size unwrapped: the block placed in its rectangle by its anchor.
    /// Word-wrapped text breaks to the rectangle's width, into at most one line per word: its lines lie in
    /// the rectangle (or, a word wider than it, in the unwrapped block), and its block is as high as that
    /// many lines at most, placed by the anchor.
    /// </summary>
    private static PixelRect TextBounds(in DrawCommand c, System.Numerics.Vector2 size)
    {
        var (across, down) = c.Anchor.Fractions();
        Rect box = c.Rect.Normalized();
        float x = box.X + ((box.Width - size.X) * across), y = box.Y + ((box.Height - size.Y) * down);
        var block = PixelRect.Enclosing(x, y, x + size.X, y + size.Y);
        if (!c.WordWrap)
        {
            return block;
        }

        int lines = 1;
        foreach (char ch in c.Text!)
        {
            lines += ch is ' ' or '\n' ? 1 : 0;
        }

        float high = Math.Max(size.Y, lines * (float)c.FontSize);
        float top = box.Y + ((box.Height - high) * down);
        return block.Union(PixelRect.Enclosing(box.X, top, box.XMax, top + high));
    }

    private void Fill(DrawList list, int offset, PixelRect screen)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            DrawCommand c = commands[i];
            bool retired = c.Texture?.IsRetired ?? false;
            var hash = new HashCode();
            hash.Add(c);
            hash.Add(retired);
            next[offset + i] = new Entry(c, retired, hash.ToHashCode());
            bounds[offset + i] = BoundsOf(c, measurer, textPadding).Intersect(screen);
        }
    }

    private bool Same(int a, int b)
    {
        ref Entry x = ref last[a];
        ref Entry y = ref next[b];
        return x.Hash == y.Hash && x.Retired == y.Retired && x.Command.Equals(y.Command);
    }

    /// <summary>
    /// Matches the last frame's commands with this frame's (common ends first, then Myers' shortest edit
    /// script over the middle) and damages the bounds of every command left unmatched, and of every matched
    /// pair that went from the still part to the rest or back; false when more than <see cref="MaxEdits"/>
    /// commands differ.
    /// </summary>
    private bool Diff(int count)
    {
        int prefix = 0, common = Math.Min(lastCount, count);
        while (prefix < common && Same(prefix, prefix))
        {
            prefix++;
        }

        int suffix = 0;
        while (suffix < common - prefix && Same(lastCount - 1 - suffix, count - 1 - suffix))
        {
            suffix++;
        }

        Matched(0, 0, prefix);
        Matched(lastCount - suffix, count - suffix, suffix);
        int n = lastCount - prefix - suffix, m = count - prefix - suffix;
        if (Math.Abs(n - m) > MaxEdits)
        {
            return false;
        }

        if (n == 0 || m == 0)
        {
            for (int i = 0; i < n; i++)
            {
                Dropped(prefix + i);
            }

            for (int j = 0; j < m; j++)
            {
                Added(prefix + j);
            }

            return true;
        }

        return ShortestEdit(prefix, n, m);
    }

    private bool ShortestEdit(int start, int n, int m)
    {
        int offset = MaxEdits + 1, stride = v.Length;
        v[offset + 1] = 0;
        int edits = -1;
        for (int d = 0; d <= MaxEdits && edits < 0; d++)
        {
            Array.Copy(v, 0, trace, d * stride, stride);
            for (int k = -d; k <= d; k += 2)
            {
                int x = k == -d || (k != d && v[offset + k - 1] < v[offset + k + 1]) ? v[offset + k + 1] : v[offset + k - 1] + 1;
                int y = x - k;
                while (x < n && y < m && Same(start + x, start + y))
                {
                    (x, y) = (x + 1, y + 1);
                }

                v[offset + k] = x;
                if (x >= n && y >= m)
                {
                    edits = d;
                    break;
                }
            }
        }

        if (edits < 0)
        {
            return false;
        }

        // Back from the end: each step of the script either drops a command of the last frame (a step right)
        // or adds one of this frame (a step down); the diagonal runs after each step are matched commands.
        int px = n, py = m;
        for (int d = edits; d > 0; d--)
        {
            int row = (d * stride) + offset, k = px - py;
            bool down = k == -d || (k != d && trace[row + k - 1] < trace[row + k + 1]);
            int prevK = down ? k + 1 : k - 1;
            int prevX = trace[row + prevK], prevY = prevX - prevK;
            int stepX = down ? prevX : prevX + 1, stepY = down ? prevY + 1 : prevY;
            Matched(start + stepX, start + stepY, px - stepX);
            if (down)
            {
                Added(start + prevY);
            }
            else
            {
                Dropped(start + prevX);
            }

            (px, py) = (prevX, prevY);
        }

        Matched(start, start, px);
        return true;
    }

    /// <summary>The last frame's command <paramref name="index"/> is gone.</summary>
    private void Dropped(int index) => Damage(lastBounds[index], index < lastSplit);

    /// <summary>This frame's command <paramref name="index"/> is new.</summary>
    private void Added(int index) => Damage(bounds[index], index < split);

    /// <summary>
    /// <paramref name="length"/> commands from the last frame's <paramref name="from"/> equal this frame's
    /// from <paramref name="to"/>: they damage nothing, unless one of them changed layers.
    /// </summary>
    private void Matched(int from, int to, int length)
    {
        if (lastSplit == split && from == to)
        {
            return;
        }

        for (int i = 0; i < length; i++)
        {
            if ((from + i < lastSplit) != (to + i < split))
            {
                Damage(lastBounds[from + i], still: true);
                Damage(bounds[to + i], still: true);
            }
        }
    }

    private void Damage(PixelRect r, bool still)
    {
        if (r.IsEmpty)
        {
            return;
        }

        Add(regions, r);
        if (still)
        {
            Add(stillRegions, r);
        }
    }

    private static void Add(List<PixelRect> into, PixelRect r)
    {
        // Regions that overlap, or cost no more merged than apart, are merged; the merge may reach others.
        for (int i = 0; i < into.Count; i++)
        {
            PixelRect u = into[i].Union(r);
            if (into[i].Intersects(r) || u.Area + RegionCost <= into[i].Area + r.Area + (2 * RegionCost))
            {
                into.RemoveAt(i);
                r = u;
                i = -1;
            }
        }

        into.Add(r);
    }

    /// <summary>Gathers too many regions into one; true when the damage covers so much of the screen that it is drawn whole.</summary>
    private static bool Merge(List<PixelRect> regions, PixelRect screen)
    {
        if (regions.Count > MaxRegions)
        {
            PixelRect all = default;
            foreach (var r in regions)
            {
                all = all.Union(r);
            }

            regions.Clear();
            regions.Add(all);
        }

        long area = 0;
        foreach (var r in regions)
        {
            area += r.Area;
        }

        return area >= FullShare * screen.Area;
    }

    private readonly record struct Entry(DrawCommand Command, bool Retired, int Hash);
}
