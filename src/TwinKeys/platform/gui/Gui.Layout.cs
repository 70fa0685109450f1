using System.Numerics;

namespace TwinKeys.Platform.Gui;

public sealed partial class Gui
{
    private readonly LayoutRoot topRoot;
    private readonly Dictionary<int, LayoutRoot> windowRoots = [];
    private readonly List<LayoutRoot> touchedRoots = [];
    private readonly List<int> staleRoots = [];
    private readonly List<LayoutFrame> frames = [];
    private readonly Stack<LayoutNode> nodePool = new();
    private int layoutDepth;

    /// <summary>Starts a group whose children are stacked top to bottom.</summary>
    public void BeginVertical() => BeginGroup(LayoutKind.Vertical, null);

    /// <summary>Starts a vertical group drawn with <paramref name="style"/>'s background and inset by its padding.</summary>
    public void BeginVertical(GuiStyle style) => BeginGroup(LayoutKind.Vertical, style);

    public void EndVertical() => EndGroup(LayoutKind.Vertical, "EndVertical");

    /// <summary>Starts a group whose children are placed left to right.</summary>
    public void BeginHorizontal() => BeginGroup(LayoutKind.Horizontal, null);

    public void BeginHorizontal(GuiStyle style) => BeginGroup(LayoutKind.Horizontal, style);

    public void EndHorizontal() => EndGroup(LayoutKind.Horizontal, "EndHorizontal");

    /// <summary>Empty room that takes a share of the group's spare length (shared evenly with the other stretching entries).</summary>
    public void FlexibleSpace()
    {
        var (node, cached) = Record(LayoutKind.Flexible);
        node.AlongX = Top.Kind == LayoutKind.Horizontal;
        SetLast(Top, cached?.Rect ?? Fallback(Top, 0, 0));
    }

    /// <summary>A fixed gap of <paramref name="pixels"/> along the group.</summary>
    public void Space(float pixels)
    {
        var (node, cached) = Record(LayoutKind.Space);
        node.AlongX = Top.Kind == LayoutKind.Horizontal;
        if (node.AlongX)
        {
            node.RequestWidth = pixels;
        }
        else
        {
            node.RequestHeight = pixels;
        }

        Rect r = cached?.Rect ?? Fallback(Top, node.RequestWidth, node.RequestHeight);
        SetLast(Top, r);
    }

    /// <summary>
    /// A rectangle from the layout for custom drawing. A size of 0 stretches (width across a vertical group, a
    /// share of the spare room along a horizontal one; height likewise).
    /// </summary>
    public Rect LayoutRect(float width = 0, float height = 0) => LayoutControl(width, height, null, null, null, contentSized: false);

    /// <summary>
    /// A label placed by the layout. Width 0: the style's <see cref="GuiStyle.FixedWidth"/>, else at least the text's
    /// width, stretching like <see cref="LayoutRect"/>; height 0: the style's <see cref="GuiStyle.FixedHeight"/>, else the
    /// text's height (word-wrapped to the width when the style wraps). Sizes include the style's padding.
    /// </summary>
    public void LayoutLabel(string text, GuiStyle style, float width = 0, float height = 0)
    {
        ArgumentNullException.ThrowIfNull(style);
        Label(LayoutControl(width, height, style, text, null, contentSized: true), text, style);
    }

    public void LayoutLabel(string text, float width = 0, float height = 0) => LayoutLabel(text, skin.Label, width, height);

    /// <summary>A button placed by the layout (sizes as for <see cref="LayoutLabel(string, GuiStyle, float, float)"/>); true when activated.</summary>
    public bool LayoutButton(string text, GuiStyle style, float width = 0, float height = 0)
    {
        ArgumentNullException.ThrowIfNull(style);
        return Button(LayoutControl(width, height, style, text, null, contentSized: true), text, style);
    }

    public bool LayoutButton(string text, float width = 0, float height = 0) => LayoutButton(text, skin.Button, width, height);

    /// <summary>A texture button placed by the layout; a zero size takes the texture's size plus padding.</summary>
    public bool LayoutButton(Texture image, GuiStyle style, float width = 0, float height = 0)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(style);
        return Button(LayoutControl(width, height, style, null, image, contentSized: true), image, style);
    }

    private LayoutFrame Top => frames[layoutDepth - 1];

    private Rect LayoutControl(float width, float height, GuiStyle? style, string? text, Texture? image, bool contentSized)
    {
        var (node, cached) = Record(LayoutKind.Control);
        node.RequestWidth = width;
        node.RequestHeight = height;
        node.TakeStyle(style, this);
        node.Text = text;
        node.Image = image;
        node.ContentSized = contentSized;
        float fw = width > 0 ? width : style?.FixedWidth ?? 0, fh = height > 0 ? height : style?.FixedHeight ?? 0;
        Rect r = cached?.Rect ?? Fallback(Top, fw, fh);
        SetLast(Top, r);
        return r;
    }

    private void BeginGroup(LayoutKind kind, GuiStyle? style)
    {
        var (node, cached) = Record(kind);
        node.TakeStyle(style, this);
        Rect r = cached?.Rect ?? Fallback(Top, style?.FixedWidth ?? 0, style?.FixedHeight ?? 0);
        if (style is not null && IsRepaint)
        {
            DrawStyle(r, style, null, null, false, false);
        }

        PushFrame(kind, node, cached, r, r, null);
    }

    private void EndGroup(LayoutKind kind, string call)
    {
        CheckInPass();
        LayoutFrame f = Top;
        if (layoutDepth <= 1 || f.Root is not null || f.Kind != kind)
        {
            Misuse($"{call} without a matching Begin call (open: {DescribeOpenGroup()})");
            return;
        }

        layoutDepth--;
        SetLast(Top, f.NodeRect);
    }

    /// <summary>Adds a node to the recording of the current group and finds its counterpart in the cached layout, if the shapes still agree.</summary>
    private (LayoutNode Node, LayoutNode? Cached) Record(LayoutKind kind)
    {
        CheckInPass();
        LayoutFrame f = Top;
        LayoutNode node = Rent();
        node.Kind = kind;
        f.Recording.Children.Add(node);
        LayoutNode? cached = null;
        if (f.Cached is not null && f.Index < f.Cached.Children.Count && f.Cached.Children[f.Index].Kind == kind)
        {
            cached = f.Cached.Children[f.Index];
        }

        f.Index++;
        return (node, cached);
    }

    /// <summary>Where an entry the cached layout does not know goes for now: after the last entry of its group.</summary>
    private static Rect Fallback(LayoutFrame f, float width, float height)
    {
        Insets pad = f.Recording.Padding;
        float x = f.GroupRect.X + pad.Left, y = f.GroupRect.Y + pad.Top;
        if (f.HasLast)
        {
            if (f.Kind == LayoutKind.Horizontal)
            {
                x = f.LastRect.XMax;
            }
            else
            {
                y = f.LastRect.YMax;
            }
        }

        if (width <= 0)
        {
            width = f.Kind == LayoutKind.Horizontal ? 0 : Math.Max(0, f.GroupRect.Width - pad.Horizontal);
        }

        return new Rect(x, y, width, Math.Max(0, height));
    }

    private static void SetLast(LayoutFrame f, Rect r)
    {
        f.LastRect = r;
        f.HasLast = true;
    }

    private LayoutFrame PushFrame(LayoutKind kind, LayoutNode recording, LayoutNode? cached, Rect groupRect, Rect nodeRect, LayoutRoot? root)
    {
        if (frames.Count == layoutDepth)
        {
            frames.Add(new LayoutFrame());
        }

        LayoutFrame f = frames[layoutDepth++];
        f.Kind = kind;
        f.Recording = recording;
        f.Cached = cached;
        f.Index = 0;
        f.GroupRect = groupRect;
        f.NodeRect = nodeRect;
        f.HasLast = false;
        f.LastRect = default;
        f.Root = root;
        f.HasRegion = false;
        return f;
    }

    private void CheckInPass()
    {
        if (!inPass || layoutDepth == 0)
        {
            throw new InvalidOperationException("GUI layout calls belong inside a GUI pass");
        }
    }

    private LayoutRoot WindowRoot(int id)
    {
        if (!windowRoots.TryGetValue(id, out var root))
        {
            root = new LayoutRoot();
            windowRoots.Add(id, root);
        }

        return root;
    }

    private void BeginRoot(LayoutRoot root, Rect area)
    {
        if (root.Recording is not null)
        {
            Release(root.Recording); // the same window id twice in one pass: the later one wins
        }
        else
        {
            touchedRoots.Add(root);
        }

        root.Recording = Rent();
        root.Recording.Kind = LayoutKind.Vertical;
        root.RecordArea = area;
        PushFrame(LayoutKind.Vertical, root.Recording, root.Cached, area, area, root);
    }

    private void EndRoot() => layoutDepth--;

    private void StartLayout()
    {
        touchedRoots.Clear();
        layoutDepth = 0;
        BeginRoot(topRoot, new Rect(0, 0, ScreenWidth, ScreenHeight));
    }

    /// <summary>
    /// Ends the pass's layout. A completed Layout pass lays every recording out; another pass keeps the cached
    /// layout unless the recording asks for something else (a row appeared or went), in which case the recording
    /// is laid out so the next pass matches it. An aborted pass throws its recordings away.
    /// </summary>
    private void FinishLayout(bool completed)
    {
        if (completed)
        {
            UnwindLayoutTo(1);
        }

        layoutDepth = 0;
        bool layoutPass = current.OriginalType == GuiEventType.Layout;
        foreach (var root in touchedRoots)
        {
            LayoutNode rec = root.Recording!;
            root.Recording = null;
            if (!completed)
            {
                Release(rec);
                continue;
            }

            if (layoutPass || root.Cached is null || root.CachedArea != root.RecordArea || !LayoutNode.SameRequest(rec, root.Cached))
            {
                if (root.Cached is not null)
                {
                    Release(root.Cached);
                }

                root.Cached = rec;
                root.CachedArea = root.RecordArea;
                layoutEngine.Compute(rec, root.RecordArea);
            }
            else
            {
                Release(rec);
            }
        }

        if (completed && layoutPass)
        {
            // windows not shown in this frame lose their layout
            staleRoots.Clear();
            foreach (var (id, root) in windowRoots)
            {
                if (!touchedRoots.Contains(root))
                {
                    staleRoots.Add(id);
                }
            }

            foreach (int id in staleRoots)
            {
                if (windowRoots.Remove(id, out var root) && root.Cached is not null)
                {
                    Release(root.Cached);
                }
            }
        }

        touchedRoots.Clear();
    }

    /// <summary>Closes open groups down to <paramref name="depth"/> frames, leaving the regions of open scroll views.</summary>
    private void UnwindLayoutTo(int depth)
    {
        while (layoutDepth > depth)
        {
            LayoutFrame f = Top;
            if (f.Root is not null)
            {
                break;
            }

            if (f.HasRegion)
            {
                PopRegion();
                scrollDepth--;
            }

            layoutDepth--;
        }
    }

    private string DescribeOpenGroup()
    {
        if (layoutDepth == 0)
        {
            return "nothing";
        }

        return Top switch
        {
            { Root: not null } => "no group",
            { Kind: LayoutKind.Horizontal } => "BeginHorizontal",
            { Kind: LayoutKind.ScrollView } => "BeginScrollView",
            _ => "BeginVertical",
        };
    }

    private LayoutNode Rent() => nodePool.Count > 0 ? nodePool.Pop() : new LayoutNode();

    private void Release(LayoutNode node)
    {
        foreach (var c in node.Children)
        {
            Release(c);
        }

        node.Reset();
        nodePool.Push(node);
    }

    /// <summary>A layout area (the screen or a window's inside) with its cached layout and the recording of the running pass.</summary>
    private sealed class LayoutRoot
    {
        public LayoutNode? Cached { get; set; }
        public Rect CachedArea { get; set; }
        public LayoutNode? Recording { get; set; }
        public Rect RecordArea { get; set; }
    }

    /// <summary>An open group while a pass runs: what it records, its cached counterpart and where its last entry went.</summary>
    private sealed class LayoutFrame
    {
        public LayoutKind Kind;
        public LayoutNode Recording = null!;
        public LayoutNode? Cached;
        public int Index;

        /// <summary>The area children are placed in (a scroll view's content, in content space).</summary>
        public Rect GroupRect;

        /// <summary>The group's own rectangle in its parent.</summary>
        public Rect NodeRect;

        public Rect LastRect;
        public bool HasLast;
        public LayoutRoot? Root;

        // Scroll views.
        public bool HasRegion;
        public int ScrollId, VerticalBarId, HorizontalBarId;
        public Rect View, Viewport, VerticalBar, HorizontalBar;
        public bool VerticalOn, HorizontalOn, LaidOut;
        public Vector2 Content, Max, Position;
    }
}
