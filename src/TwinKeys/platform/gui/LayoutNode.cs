/*
 * Works out the rectangles of a tree of controls, spaces, groups and scroll views. A node carries
 * both the recorded request and the results, and the engine writes the results into the same
 * nodes. Minimum sizes are gathered from the children up and final sizes handed from the parents
 * down, first for widths and then for heights, since wrapped text has no height until its width is
 * settled. Nodes can be cleared for another recording, and two recorded trees can be compared by
 * their requests alone.
 */
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Platform.Gui;

internal enum LayoutKind
{
    /// <summary>A label, button or bare rectangle.</summary>
    Control,
    Space,
    Flexible,
    Vertical,
    Horizontal,

    /// <summary>A scroll view: its children are a vertical group in content space (origin at the content's top-left).</summary>
    ScrollView,
}

/// <summary>One entry of a layout tree: what a pass asked for, and after <see cref="LayoutEngine.Compute"/>, where it goes.</summary>
internal sealed class LayoutNode
{
    public LayoutKind Kind;

    /// <summary>For spaces: the enclosing group runs left to right.</summary>
    public bool AlongX;

    /// <summary>Requested size; 0 takes the style's fixed size, else the content's (or stretches).</summary>
    public float RequestWidth, RequestHeight;

    // What layout needs of the style, taken when the entry is recorded: a style object changed or replaced
    // between passes is compared by these values, not by identity.
    public Insets Padding;
    /// <summary>
    /// Zero means none. A control uses these only when its request is not positive; a vertical or
    /// horizontal group reads these and not its request.
    /// </summary>
    public float FixedWidth, FixedHeight;
    public bool WordWrap;
    public Font? Font;
    public int FontSize;
    public string? Text;
    public Texture? Image;

    /// <summary>A zero height comes from the content (text, texture); otherwise the control stretches.</summary>
    public bool ContentSized;

    /// <summary>
    /// Read only for scroll views: the width is taken off the viewport in every case, the height
    /// only when HorizontalBar is set.
    /// </summary>
    public float BarWidth, BarHeight;

    public readonly List<LayoutNode> Children = [];

    // Results of the layout.
    public float MinWidth, MinHeight;
    /// <summary>
    /// Whether the node may grow past its minimum, by a share of the spare room along its group or
    /// to the full room across it.
    /// </summary>
    public bool StretchWidth, StretchHeight;
    /// <summary>
    /// Children of a scroll view are placed relative to its content, not to the scroll view's own
    /// position. X and Width are filled in before Y and Height.
    /// </summary>
    public Rect Rect;
    /// <summary>
    /// The minimums are what the children and padding need; the other two are those raised to at
    /// least the viewport.
    /// </summary>
    public float ContentMinWidth, ContentMinHeight, ContentWidth, ContentHeight;
    public bool HorizontalBar;

    /// <summary>
    /// A null style leaves the fields as they are, which after Reset means no padding, fixed size
    /// or font. Font and size are stored as resolved by the GUI, so a change in what they resolve
    /// to also shows up in SameRequest.
    /// </summary>
    public void TakeStyle(GuiStyle? style, Gui gui)
    {
        if (style is null)
        {
            return;
        }

        Padding = style.Padding;
        FixedWidth = style.FixedWidth;
        FixedHeight = style.FixedHeight;
        WordWrap = style.WordWrap;
        Font = gui.ResolveFont(style);
        FontSize = gui.ResolveFontSize(style);
    }

    /// <summary>
    /// Restores every field to its initial value, so a new field must be added here too or it leaks
    /// into the next recording. The children are only dropped from the list, not reset themselves.
    /// </summary>
    public void Reset()
    {
        Kind = LayoutKind.Control;
        AlongX = false;
        RequestWidth = RequestHeight = 0;
        Padding = Insets.Zero;
        FixedWidth = FixedHeight = 0;
        WordWrap = false;
        Font = null;
        FontSize = 0;
        Text = null;
        Image = null;
        ContentSized = false;
        BarWidth = BarHeight = 0;
        Children.Clear();
        MinWidth = MinHeight = 0;
        StretchWidth = StretchHeight = false;
        Rect = default;
        ContentMinWidth = ContentMinHeight = ContentWidth = ContentHeight = 0;
        HorizontalBar = false;
    }

    /// <summary>Whether two recordings ask for the same layout (same shape, sizes, styles and, where size follows it, content).</summary>
    public static bool SameRequest(LayoutNode a, LayoutNode b)
    {
        // Result fields are left out on purpose, as a fresh recording has none yet. Equal child
        // counts are established here, which the indexed loop below relies on.
        if (a.Kind != b.Kind || a.AlongX != b.AlongX || a.RequestWidth != b.RequestWidth || a.RequestHeight != b.RequestHeight
            || a.Padding != b.Padding || a.FixedWidth != b.FixedWidth || a.FixedHeight != b.FixedHeight || a.WordWrap != b.WordWrap
            || !ReferenceEquals(a.Font, b.Font) || a.FontSize != b.FontSize
            || !ReferenceEquals(a.Image, b.Image) || a.ContentSized != b.ContentSized
            || a.BarWidth != b.BarWidth || a.BarHeight != b.BarHeight || a.Children.Count != b.Children.Count)
        {
            return false;
        }

        // With both sizes requested, say 100 by 30, new text cannot move anything and is ignored;
        // at 100 by 0 it is compared. A size fixed only by the style still counts as open here.
        bool sizeFollowsText = a.RequestWidth <= 0 || a.RequestHeight <= 0;
        if (sizeFollowsText && !string.Equals(a.Text, b.Text, StringComparison.Ordinal))
        {
            return false;
        }

        for (int i = 0; i < a.Children.Count; i++)
        {
            if (!SameRequest(a.Children[i], b.Children[i]))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// Sizes and places a layout tree the way Unity's GUILayout does: widths bottom-up then top-down, then heights
/// (so word-wrapped text knows its width). Fixed sizes stay; a zero size takes the content's size and, for
/// width, stretches; extra room along a group is shared evenly by its stretching children (flexible spaces,
/// controls without a width, groups holding either); across a group stretching children fill it and the others
/// sit at its start.
/// </summary>
internal sealed class LayoutEngine
{
    private readonly Gui gui;
    private readonly List<string> lineScratch = [];

    public LayoutEngine(Gui gui)
    {
        this.gui = gui;
    }

    /// <summary>Lays <paramref name="root"/> (a vertical group) out to fill <paramref name="area"/> exactly.</summary>
    public void Compute(LayoutNode root, Rect area)
    {
        // The order matters: CalcHeight wraps text to the Rect.Width set by SetHorizontal, and
        // SetVertical needs the HorizontalBar decision made there.
        CalcWidth(root);
        SetHorizontal(root, area.X, area.Width);
        CalcHeight(root);
        SetVertical(root, area.Y, area.Height);
    }

    private static Insets PaddingOf(LayoutNode n) => n.Padding;

    private void CalcWidth(LayoutNode n)
    {
        switch (n.Kind)
        {
            case LayoutKind.Control:
            {
                float fixedW = n.RequestWidth > 0 ? n.RequestWidth : n.FixedWidth;
                // No width from the request or the style means the control stretches from its
                // natural width: text 50 wide with 4 + 4 padding gives a minimum of 58.
                n.StretchWidth = fixedW <= 0;
                n.MinWidth = fixedW > 0 ? fixedW : NaturalWidth(n);
                break;
            }

            case LayoutKind.Space:
                // A space takes up room only along its group; across it the size is 0, so it never
                // widens a column.
                n.MinWidth = n.AlongX ? n.RequestWidth : 0;
                n.StretchWidth = false;
                break;
            case LayoutKind.Flexible:
                n.MinWidth = 0;
                n.StretchWidth = n.AlongX;
                break;
            case LayoutKind.Vertical or LayoutKind.Horizontal or LayoutKind.ScrollView:
            {
                float sum = 0, max = 0;
                bool stretch = false;
                foreach (var c in n.Children)
                {
                    CalcWidth(c);
                    sum += c.MinWidth;
                    max = Math.Max(max, c.MinWidth);
                    stretch |= c.StretchWidth;
                }

                float pad = PaddingOf(n).Horizontal;
                if (n.Kind == LayoutKind.ScrollView)
                {
                    // The content's need is kept apart from the scroll view's own minimum, so wide
                    // content scrolls instead of widening the enclosing group.
                    n.ContentMinWidth = max + pad;
                    n.MinWidth = n.BarWidth;
                    n.StretchWidth = true;
                    break;
                }

                n.MinWidth = (n.Kind == LayoutKind.Horizontal ? sum : max) + pad;
                n.StretchWidth = stretch;
                // The fixed width replaces the children's sum and the padding, even when they need
                // more.
                if (n.FixedWidth > 0)
                {
                    n.MinWidth = n.FixedWidth;
                    n.StretchWidth = false;
                }

                break;
            }
        }
    }

    private void CalcHeight(LayoutNode n)
    {
        switch (n.Kind)
        {
            case LayoutKind.Control:
            {
                float fixedH = n.RequestHeight > 0 ? n.RequestHeight : n.FixedHeight;
                // Unlike width, a height taken from the content does not stretch.
                n.StretchHeight = fixedH <= 0 && !n.ContentSized;
                n.MinHeight = fixedH > 0 ? fixedH : n.ContentSized ? NaturalHeight(n) : 0;
                break;
            }

            case LayoutKind.Space:
                n.MinHeight = n.AlongX ? 0 : n.RequestHeight;
                n.StretchHeight = false;
                break;
            case LayoutKind.Flexible:
                n.MinHeight = 0;
                n.StretchHeight = !n.AlongX;
                break;
            case LayoutKind.Vertical or LayoutKind.Horizontal or LayoutKind.ScrollView:
            {
                float sum = 0, max = 0;
                bool stretch = false;
                foreach (var c in n.Children)
                {
                    CalcHeight(c);
                    sum += c.MinHeight;
                    max = Math.Max(max, c.MinHeight);
                    stretch |= c.StretchHeight;
                }

                float pad = PaddingOf(n).Vertical;
                if (n.Kind == LayoutKind.ScrollView)
                {
                    // Scroll view children are stacked, hence the sum here and the maximum for
                    // width. Its own minimum is 0, so it lives on spare height.
                    n.ContentMinHeight = sum + pad;
                    n.MinHeight = 0;
                    n.StretchHeight = true;
                    break;
                }

                n.MinHeight = (n.Kind == LayoutKind.Horizontal ? max : sum) + pad;
                n.StretchHeight = stretch;
                if (n.FixedHeight > 0)
                {
                    n.MinHeight = n.FixedHeight;
                    n.StretchHeight = false;
                }

                break;
            }
        }
    }

    private void SetHorizontal(LayoutNode n, float x, float width)
    {
        n.Rect = n.Rect with { X = x, Width = width };
        Insets pad = PaddingOf(n);
        switch (n.Kind)
        {
            case LayoutKind.Vertical:
                PlaceAcross(n.Children, x + pad.Left, width - pad.Horizontal, horizontal: true);
                break;
            case LayoutKind.Horizontal:
                PlaceAlong(n.Children, x + pad.Left, width - pad.Horizontal, horizontal: true);
                break;
            case LayoutKind.ScrollView:
                // A width of 200 with a 14 pixel bar leaves 186. Content needing 250 turns the
                // horizontal bar on; content needing 186.4 does not, thanks to the half-pixel
                // tolerance.
                float viewport = Math.Max(0, width - n.BarWidth);
                n.ContentWidth = Math.Max(n.ContentMinWidth, viewport);
                n.HorizontalBar = n.ContentMinWidth > viewport + 0.5f;
                // Starts at the padding without adding x, because children live in content space.
                PlaceAcross(n.Children, pad.Left, n.ContentWidth - pad.Horizontal, horizontal: true);
                break;
        }
    }

    private void SetVertical(LayoutNode n, float y, float height)
    {
        n.Rect = n.Rect with { Y = y, Height = height };
        Insets pad = PaddingOf(n);
        switch (n.Kind)
        {
            case LayoutKind.Vertical:
                PlaceAlong(n.Children, y + pad.Top, height - pad.Vertical, horizontal: false);
                break;
            case LayoutKind.Horizontal:
                PlaceAcross(n.Children, y + pad.Top, height - pad.Vertical, horizontal: false);
                break;
            case LayoutKind.ScrollView:
                float viewport = Math.Max(0, height - (n.HorizontalBar ? n.BarHeight : 0));
                n.ContentHeight = Math.Max(n.ContentMinHeight, viewport);
                PlaceAlong(n.Children, pad.Top, n.ContentHeight - pad.Vertical, horizontal: false);
                break;
        }
    }

    private void PlaceAlong(List<LayoutNode> children, float start, float room, bool horizontal)
    {
        float sumMin = 0;
        int stretchers = 0;
        foreach (var c in children)
        {
            sumMin += horizontal ? c.MinWidth : c.MinHeight;
            stretchers += (horizontal ? c.StretchWidth : c.StretchHeight) ? 1 : 0;
        }

        // With 300 of room and minimums of 50, 60 and 40, the spare 150 gives two stretching
        // children 75 each. If the minimums exceed the room the share is 0 and the children run
        // past the end.
        float share = stretchers > 0 ? Math.Max(0, room - sumMin) / stretchers : 0;
        float pos = start;
        foreach (var c in children)
        {
            bool stretch = horizontal ? c.StretchWidth : c.StretchHeight;
            float size = (horizontal ? c.MinWidth : c.MinHeight) + (stretch ? share : 0);
            Place(c, pos, size, horizontal);
            pos += size;
        }
    }

    private void PlaceAcross(List<LayoutNode> children, float start, float room, bool horizontal)
    {
        foreach (var c in children)
        {
            float min = horizontal ? c.MinWidth : c.MinHeight;
            bool stretch = horizontal ? c.StretchWidth : c.StretchHeight;
            // A stretching child is never squeezed below its minimum, so it may overhang the room.
            Place(c, start, stretch ? Math.Max(room, min) : min, horizontal);
        }
    }

    /// <summary>
    /// Sets one axis and recurses into the child's own children through SetHorizontal or
    /// SetVertical.
    /// </summary>
    private void Place(LayoutNode c, float pos, float size, bool horizontal)
    {
        if (horizontal)
        {
            SetHorizontal(c, pos, size);
        }
        else
        {
            SetVertical(c, pos, size);
        }
    }

    private float NaturalWidth(LayoutNode n)
    {
        float pad = PaddingOf(n).Horizontal;
        // Non-empty text decides the width and any image is ignored; empty or null text falls
        // through to the image.
        if (n.Text is { Length: > 0 } text)
        {
            // wrapped text takes the width it is given
            return pad + (n.WordWrap ? 0 : gui.TextMeasurer.Measure(text, n.Font, n.FontSize).X);
        }

        return pad + (n.Image?.Width ?? 0);
    }

    private float NaturalHeight(LayoutNode n)
    {
        Insets pad = PaddingOf(n);
        // Here even empty text is measured; only null text falls through to the image.
        if (n.Text is { } text)
        {
            Font? font = n.Font;
            int size = n.FontSize;
            var measurer = gui.TextMeasurer;
            if (!n.WordWrap)
            {
                return pad.Vertical + measurer.Measure(text, font, size).Y;
            }

            // The list is shared by all wrapped controls, so lines left from the previous one
            // would be counted too.
            lineScratch.Clear();
            TextWrap.BreakLines(text, Math.Max(0, n.Rect.Width - pad.Horizontal), measurer, font, size, lineScratch);
            // Each line counts as high as "Ag", whatever its letters: 3 lines of 20 with 2 + 2
            // padding give 64.
            return pad.Vertical + lineScratch.Count * measurer.Measure("Ag", font, size).Y;
        }

        return pad.Vertical + (n.Image?.Height ?? 0);
    }
}
