using System.Numerics;

namespace TwinKeys.Platform.Gui;

public sealed partial class Gui
{
    private int scrollDepth;

    // The press being tracked by a scroll view: where it began and the offset then.
    private int dragCandidate;
    private Vector2 pressPointer;
    private Vector2 pressOffset;
    private bool barPaging;

    // A wheel turn handled at the end of a scroll view reaches the caller from that view's next Begin call.
    private int pendingScrollId;
    private Vector2 pendingScrollValue;
    private int pendingScrollPass;

    /// <summary>
    /// Starts a scroll view placed by the layout; it stretches to fill its group (the whole window when it is the
    /// window's only entry). Its contents are a vertical group as wide as the view less the vertical bar
    /// (<see cref="GuiSkin.VerticalScrollbar"/>'s FixedWidth, 0: no bar) and as tall as they need; a horizontal bar
    /// appears when they cannot be narrow enough. Scrolls by dragging a thumb, clicking a bar's track (a page), the
    /// wheel over the view and dragging the contents. Returns the offset to use and keep, clamped to the content.
    /// </summary>
    public Vector2 BeginScrollView(Vector2 scrollPosition) => BeginScrollView(scrollPosition, skin.ScrollView);

    /// <summary>A scroll view with <paramref name="style"/>'s background behind it and its padding around the contents.</summary>
    public Vector2 BeginScrollView(Vector2 scrollPosition, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        CheckInPass();
        int id = NextControlId(), vId = NextControlId(), hId = NextControlId();
        float barW = Math.Max(0, skin.VerticalScrollbar.FixedWidth);
        float barH = Math.Max(0, skin.HorizontalScrollbar.FixedHeight);
        var (node, cached) = Record(LayoutKind.ScrollView);
        node.TakeStyle(style, this);
        node.BarWidth = barW;
        node.BarHeight = barH;

        Rect view = cached?.Rect ?? Fallback(Top, 0, 0);
        bool hasHBar = cached?.HorizontalBar ?? false;
        var viewport = new Rect(view.X, view.Y, Math.Max(0, view.Width - barW), Math.Max(0, view.Height - (hasHBar ? barH : 0)));
        var viewSize = new Vector2(viewport.Width, viewport.Height);
        Vector2 content = cached is null ? viewSize : new Vector2(cached.ContentWidth, cached.ContentHeight);
        // Until the view has been laid out its content size is unknown: keep the caller's offset rather than lose it.
        Vector2 max = cached is null ? new Vector2(float.MaxValue) : Vector2.Max(Vector2.Zero, content - viewSize);

        if (pendingScrollId == id && pendingScrollPass == passIndex - 1)
        {
            scrollPosition = pendingScrollValue;
            pendingScrollId = NoControl;
        }

        Vector2 pos = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
        var vBar = new Rect(viewport.XMax, view.Y, barW, viewport.Height);
        var hBar = new Rect(view.X, viewport.YMax, viewport.Width, hasHBar ? barH : 0);
        bool vOn = cached is not null && barW > 0 && max.Y > 0;
        bool hOn = cached is not null && hasHBar && barH > 0 && max.X > 0;

        if (vOn)
        {
            pos.Y = HandleBar(vId, vertical: true, vBar, viewport.Height, content.Y, max.Y, pos);
        }

        if (hOn)
        {
            pos.X = HandleBar(hId, vertical: false, hBar, viewport.Width, content.X, max.X, pos);
        }

        if (cached is not null)
        {
            pos = HandleContentDrag(id, viewport, max, pos);
        }

        if (IsRepaint && !style.IsNone)
        {
            DrawBackground(view, style, style.Normal);
        }

        LayoutFrame f = PushFrame(LayoutKind.ScrollView, node, cached, new Rect(0, 0, content.X, content.Y), view, null);
        f.ScrollId = id;
        f.VerticalBarId = vId;
        f.HorizontalBarId = hId;
        f.View = view;
        f.Viewport = viewport;
        f.VerticalBar = vBar;
        f.HorizontalBar = hBar;
        f.VerticalOn = vOn;
        f.HorizontalOn = hOn;
        f.Content = content;
        f.Max = max;
        f.Position = pos;
        f.LaidOut = cached is not null;
        f.HasRegion = true;
        PushRegion(new Vector2(viewport.X - pos.X, viewport.Y - pos.Y), viewport);
        scrollDepth++;
        return pos;
    }

    /// <summary>Ends the scroll view; handles the wheel over it (innermost view first) and draws its bars on top of the contents.</summary>
    public void EndScrollView()
    {
        CheckInPass();
        LayoutFrame f = Top;
        if (f.Kind != LayoutKind.ScrollView || f.Root is not null)
        {
            Misuse($"EndScrollView without a matching BeginScrollView (open: {DescribeOpenGroup()})");
            return;
        }

        PopRegion();
        scrollDepth--;
        layoutDepth--;
        SetLast(Top, f.View);

        if (current.Type == GuiEventType.ScrollWheel && f.LaidOut && PointerOver(f.View))
        {
            HandleWheel(f);
        }

        if (IsRepaint)
        {
            if (f.VerticalOn)
            {
                DrawBar(f.VerticalBarId, vertical: true, f.VerticalBar, f.Viewport.Height, f.Content.Y, f.Position.Y, f.Max.Y);
            }

            if (f.HorizontalOn)
            {
                DrawBar(f.HorizontalBarId, vertical: false, f.HorizontalBar, f.Viewport.Width, f.Content.X, f.Position.X, f.Max.X);
            }
        }
    }

    private void HandleWheel(LayoutFrame f)
    {
        Vector2 d = current.Delta;
        if (f.Max.Y <= 0 && f.Max.X > 0 && d.X == 0)
        {
            d = new Vector2(d.Y, 0); // a plain wheel scrolls a view that only scrolls sideways
        }

        if (!((d.Y != 0 && f.Max.Y > 0) || (d.X != 0 && f.Max.X > 0)))
        {
            return;
        }

        var step = WheelStep > 0 ? new Vector2(WheelStep) : new Vector2(f.Viewport.Width, f.Viewport.Height) * 0.1f;
        pendingScrollId = f.ScrollId;
        pendingScrollValue = Vector2.Clamp(f.Position + d * step, Vector2.Zero, f.Max);
        pendingScrollPass = passIndex;
        current.Use();
    }

    /// <summary>Thumb drags and track clicks of one bar; returns the new offset along the bar.</summary>
    private float HandleBar(int barId, bool vertical, Rect bar, float viewLength, float contentLength, float max, Vector2 pos)
    {
        float along = vertical ? pos.Y : pos.X;
        BarGeometry(vertical, bar, viewLength, contentLength, along, max, out Rect track, out Rect thumb);
        switch (current.Type)
        {
            case GuiEventType.MouseDown when hotControl == NoControl && PointerOver(bar):
                hotControl = barId;
                hotCancellable = false;
                current.Use();
                barPaging = !PointerOver(thumb);
                pressPointer = current.ScreenPosition;
                pressOffset = pos;
                if (barPaging)
                {
                    float click = vertical ? current.Position.Y : current.Position.X;
                    float thumbStart = vertical ? thumb.Y : thumb.X;
                    along += click < thumbStart ? -viewLength : viewLength;
                }

                break;
            case GuiEventType.MouseDrag when hotControl == barId:
                current.Use();
                float travel = (vertical ? track.Height - thumb.Height : track.Width - thumb.Width);
                if (!barPaging && travel > 0)
                {
                    float moved = vertical ? current.ScreenPosition.Y - pressPointer.Y : current.ScreenPosition.X - pressPointer.X;
                    along = (vertical ? pressOffset.Y : pressOffset.X) + moved * max / travel;
                }

                break;
            case GuiEventType.MouseUp when hotControl == barId:
                hotControl = NoControl;
                current.Use();
                break;
        }

        return Math.Clamp(along, 0, max);
    }

    /// <summary>Touch-style scrolling: a press inside the view that moves past <see cref="DragThreshold"/> drags the contents, taking the press from a button.</summary>
    private Vector2 HandleContentDrag(int id, Rect viewport, Vector2 max, Vector2 pos)
    {
        switch (current.Type)
        {
            case GuiEventType.MouseDown:
                if (hotControl == NoControl && (max.X > 0 || max.Y > 0) && PointerOver(viewport))
                {
                    // the innermost scrollable view under the press is the last to claim it
                    dragCandidate = id;
                    pressPointer = current.ScreenPosition;
                    pressOffset = pos;
                }

                break;
            case GuiEventType.MouseDrag:
                if (hotControl != id && dragCandidate == id && (hotControl == NoControl || hotCancellable)
                    && Vector2.Distance(current.ScreenPosition, pressPointer) > DragThreshold)
                {
                    hotControl = id;
                    hotCancellable = false;
                }

                if (hotControl == id)
                {
                    pos = Vector2.Clamp(pressOffset - (current.ScreenPosition - pressPointer), Vector2.Zero, max);
                    current.Use();
                }

                break;
            case GuiEventType.MouseUp:
                if (hotControl == id)
                {
                    hotControl = NoControl;
                    current.Use();
                }

                break;
        }

        return pos;
    }

    private void DrawBar(int barId, bool vertical, Rect bar, float viewLength, float contentLength, float along, float max)
    {
        GuiStyle barStyle = vertical ? skin.VerticalScrollbar : skin.HorizontalScrollbar;
        GuiStyle thumbStyle = vertical ? skin.VerticalScrollbarThumb : skin.HorizontalScrollbarThumb;
        BarGeometry(vertical, bar, viewLength, contentLength, along, max, out _, out Rect thumb);
        DrawBackground(bar, barStyle, barStyle.Normal);
        bool active = hotControl == barId && !barPaging;
        bool hover = hotControl == NoControl && pointerHovering && PointerOver(thumb);
        DrawBackground(thumb, thumbStyle, StateOf(thumbStyle, hover, active));
    }

    /// <summary>
    /// A bar's track (the bar less its style's padding) and thumb: the thumb's length is the visible share of the
    /// content, at least as long as it is thick; its thickness is the thumb style's fixed size or the track's.
    /// </summary>
    private void BarGeometry(bool vertical, Rect bar, float viewLength, float contentLength, float along, float max, out Rect track, out Rect thumb)
    {
        GuiStyle barStyle = vertical ? skin.VerticalScrollbar : skin.HorizontalScrollbar;
        GuiStyle thumbStyle = vertical ? skin.VerticalScrollbarThumb : skin.HorizontalScrollbarThumb;
        track = barStyle.Padding.Shrink(bar);
        float length = vertical ? track.Height : track.Width;
        float thick = vertical ? track.Width : track.Height;
        float fixedThick = vertical ? thumbStyle.FixedWidth : thumbStyle.FixedHeight;
        if (fixedThick > 0)
        {
            thick = Math.Min(fixedThick, thick);
        }

        float thumbLength = contentLength > 0 ? length * viewLength / contentLength : length;
        thumbLength = Math.Clamp(thumbLength, Math.Min(thick, length), length);
        float start = (max > 0 ? (length - thumbLength) * along / max : 0) + (vertical ? track.Y : track.X);
        thumb = vertical
            ? new Rect(track.X + (track.Width - thick) * 0.5f, start, thick, thumbLength)
            : new Rect(start, track.Y + (track.Height - thick) * 0.5f, thumbLength, thick);
    }
}
