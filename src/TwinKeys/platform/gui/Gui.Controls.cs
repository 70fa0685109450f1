using System.Numerics;

namespace TwinKeys.Platform.Gui;

public sealed partial class Gui
{
    /// <summary>Draws <paramref name="texture"/> stretched over <paramref name="rect"/>; a negative width draws it mirrored.</summary>
    public void DrawTexture(Rect rect, Texture texture) => DrawTexture(rect, texture, Color.White);

    /// <summary>Draws <paramref name="texture"/> stretched over <paramref name="rect"/>, tinted.</summary>
    public void DrawTexture(Rect rect, Texture texture, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (IsRepaint)
        {
            drawList?.Quad(ToScreen(rect), texture, tint);
        }
    }

    /// <summary>Text (with the style's background, if any), clipped to <paramref name="rect"/>; "\n" breaks lines.</summary>
    public void Label(Rect rect, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (IsRepaint)
        {
            DrawStyle(rect, style, text, null, false, false);
        }
    }

    public void Label(Rect rect, string text) => Label(rect, text, skin.Label);

    /// <summary>A panel with optional text, in <see cref="GuiSkin.Box"/> unless a style is given.</summary>
    public void Box(Rect rect, string text, GuiStyle style) => Label(rect, text, style);

    public void Box(Rect rect, string text = "") => Label(rect, text, skin.Box);

    /// <summary>
    /// A push button. Returns true in the pass of the release that activates it: the release is inside the button
    /// and the press began on it; a press that turns into scrolling a scroll view no longer counts.
    /// <c>Button(rect, "", GuiStyle.None)</c> is an invisible button.
    /// </summary>
    public bool Button(Rect rect, string text, GuiStyle style) => ButtonCore(rect, text, null, style);

    public bool Button(Rect rect, string text) => ButtonCore(rect, text, null, skin.Button);

    /// <summary>A push button showing <paramref name="image"/> fitted (aspect kept) into its padded area.</summary>
    public bool Button(Rect rect, Texture image, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(image);
        return ButtonCore(rect, null, image, style);
    }

    private bool ButtonCore(Rect rect, string? text, Texture? image, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        int id = NextControlId();
        switch (current.Type)
        {
            case GuiEventType.MouseDown:
                if (hotControl == NoControl && PointerOver(rect))
                {
                    hotControl = id;
                    hotCancellable = true;
                    current.Use();
                }

                return false;
            case GuiEventType.MouseDrag:
                if (hotControl == id)
                {
                    current.Use();
                }

                return false;
            case GuiEventType.MouseUp:
                if (hotControl != id)
                {
                    return false;
                }

                hotControl = NoControl;
                current.Use();
                return PointerOver(rect);
            case GuiEventType.Repaint:
                bool over = pointerHovering && PointerOver(rect);
                DrawStyle(rect, style, text, image, hover: over && hotControl == NoControl, active: over && hotControl == id);
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// A window: draws <paramref name="style"/>'s frame over <paramref name="rect"/> with <paramref name="title"/> in the
    /// top padding, then runs <paramref name="contents"/> (given <paramref name="id"/>) with coordinates relative to the
    /// window's top-left corner, clipped to it. Layout inside fills the rect less the style's padding. An empty
    /// style (no background) draws no frame. Windows do not move; later windows are on top. Returns <paramref name="rect"/>.
    /// </summary>
    public Rect Window(int id, Rect rect, Action<int> contents, string title, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(contents);
        ArgumentNullException.ThrowIfNull(style);
        if (inWindow)
        {
            Misuse("a window cannot be opened inside another window");
            return rect;
        }

        Rect r = rect.Normalized();
        Rect frame = ToScreen(r);
        windows.Add((id, frame.Intersect(clipStack[^1])));
        Insets pad = style.Padding;
        if (IsRepaint && !style.IsNone)
        {
            DrawBackground(r, style, style.Normal);
            if (!string.IsNullOrEmpty(title))
            {
                var strip = new Rect(frame.X + pad.Left, frame.Y, Math.Max(0, frame.Width - pad.Horizontal), pad.Top);
                DrawText(strip, frame, title, style, style.Normal);
            }
        }

        inWindow = true;
        windowId = id;
        PushRegion(new Vector2(r.X, r.Y), r);
        int depth = layoutDepth;
        BeginRoot(WindowRoot(id), pad.Shrink(new Rect(0, 0, r.Width, r.Height)));

        contents(id);

        string? open = layoutDepth == depth + 1 ? null : DescribeOpenGroup();
        UnwindLayoutTo(depth + 1);
        EndRoot();
        PopRegion();
        inWindow = false;
        if (open is not null)
        {
            Misuse($"{open} without its End call in window {id}");
        }

        return rect;
    }

    public Rect Window(int id, Rect rect, Action<int> contents, string title) => Window(id, rect, contents, title, skin.Window);
}
