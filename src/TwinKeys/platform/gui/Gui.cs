using System.Numerics;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Platform.Gui;

/// <summary>
/// An immediate-mode GUI in the manner of Unity's IMGUI. Each frame the app calls <see cref="BeginFrame"/>,
/// then runs its one GUI handler once per pass: a Layout pass, one pass per pointer event of the frame in
/// order, another Layout pass when there were pointer events, and a Repaint pass (<see cref="RunFrame"/> does all of it). The handler calls the same controls in
/// every pass; what a control does depends on <see cref="Current"/>.
/// </summary>
/// <remarks>
/// <para><b>Passes.</b> Layout: layout calls record what they ask for; nothing reacts, nothing is drawn, and at
/// the end of the pass the layout is computed. Pointer passes (MouseDown, MouseDrag, MouseUp, MouseMove,
/// ScrollWheel): controls react; a button returns true only in the MouseUp pass that activates it; a control that
/// consumes the event calls <see cref="GuiEvent.Use"/> so later controls ignore it. Repaint: controls draw into
/// the frame's <see cref="DrawList"/>, which no other pass touches.</para>
/// <para><b>Identity.</b> Controls are told apart by call order (control ids count up from the start of every
/// pass), so the handler calls the same controls in the same order in all passes of a frame, at least up to
/// the point where something changed. A press belongs to the control it landed on (the hot control) across
/// passes and frames until the release; a release ends every press.</para>
/// <para><b>Layout.</b> Layout controls take their rectangles from the layout computed at the end of the last
/// pass whose requests differed from the one before (always at least the Layout pass). Every pass records its
/// requests again; a pass in which rows appear or go places the unknown entries provisionally after their
/// predecessors and lays its recording out at its end, so the next pass, the Repaint of the same frame
/// included, matches it.</para>
/// <para><b>Scroll offsets</b> belong to the caller: passed in, returned clamped. A drag changes the returned
/// offset in the same pass; a wheel turn is handled at the view's end (so the innermost view wins) and shows in
/// the offset returned by the view's next pass.</para>
/// <para><b>Windows</b> are drawn in call order, later windows on top; a pointer over a window is seen only by
/// the controls of the topmost window under it (as of the previous pass), never by controls outside windows.</para>
/// <para><b>Misuse</b> (unbalanced Begin/End, nested windows) is checked at the end of every window and pass
/// and throws <see cref="InvalidOperationException"/> when <see cref="ThrowOnMisuse"/> is set; the GUI is repaired
/// either way, and also when the handler throws, so the next pass starts clean.</para>
/// </remarks>
public sealed partial class Gui
{
    private const int NoControl = 0;

    private readonly GuiEvent current = new(GuiEventType.Layout);
    private readonly LayoutEngine layoutEngine;
    private GuiSkin skin;
    private DrawList? drawList;
    private bool frameBegun;
    private bool inPass;
    private int passIndex;

    // Coordinates and clipping of the code running now.
    private Vector2 offset;
    private readonly List<Vector2> offsetStack = new(8);
    private readonly List<Rect> clipStack = new(8);
    private int drawClipDepth;
    private int nextControlId;

    // Windows: the one running now, those met in this pass and in the last one, the one under the pointer.
    private bool inWindow;
    private int windowId;
    private List<(int Id, Rect Rect)> windows = new(8);
    private List<(int Id, Rect Rect)> lastWindows = new(8);
    private bool ownerIsWindow;
    private int ownerWindowId;

    // The pointer as last reported, and the press being tracked.
    private Vector2 pointer;
    private bool hasPointer;
    private bool pointerHovering;
    private int hotControl;
    private bool hotCancellable;

    public Gui(ITextMeasurer? textMeasurer = null)
    {
        TextMeasurer = textMeasurer ?? new EstimatingTextMeasurer();
        layoutEngine = new LayoutEngine(this);
        skin = GuiSkin.CreateDefault();
        topRoot = new LayoutRoot();
    }

    /// <summary>Measures text for layout sizes taken from content (zero widths, word-wrapped heights).</summary>
    public ITextMeasurer TextMeasurer { get; set; }

    /// <summary>The skin in force; controls given no style use its styles.</summary>
    public GuiSkin Skin
    {
        get => skin;
        set => skin = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The event of the pass that is running (or ran last).</summary>
    public GuiEvent Current => current;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>How far (GUI pixels) a press must move inside a scroll view before it scrolls the content and cancels the pressed button.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Pixels scrolled per wheel notch; 0: a tenth of the scroll view's visible height.</summary>
    public float WheelStep { get; set; }

    /// <summary>
    /// Whether misuse (Begin/End not balanced, a window inside a window) throws <see cref="InvalidOperationException"/>;
    /// otherwise it is logged to <see cref="Log"/> and repaired. On in debug builds.
    /// </summary>
#if DEBUG
    public bool ThrowOnMisuse { get; set; } = true;
#else
    public bool ThrowOnMisuse { get; set; }
#endif

    /// <summary>Where misuse is reported when <see cref="ThrowOnMisuse"/> is off.</summary>
    public ILog? Log { get; set; }

    /// <summary>
    /// Where the pointer rests, in GUI pixels, while it hovers: the position of the last pointer event when
    /// that was no release (a lifted finger hovers nowhere). Null before the first pointer event.
    /// </summary>
    public Vector2? HoverPoint => hasPointer && pointerHovering ? pointer : null;

    /// <summary>Whether a control holds the pointer (a pressed button, a dragged thumb or content).</summary>
    public bool IsPointerCaptured => hotControl != NoControl;

    /// <summary>Whether a GUI position (pixels, y down) lies on a window drawn in the last pass.</summary>
    public bool IsOverWindow(Vector2 guiPosition)
    {
        foreach (var (_, r) in lastWindows)
        {
            if (r.Contains(guiPosition.X, guiPosition.Y))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Replaces <see cref="Skin"/> with a fresh copy of the built-in skin, undoing every change made to the old one.</summary>
    public void ResetSkin() => skin = GuiSkin.CreateDefault();

    /// <summary>Starts a frame: the screen size in GUI pixels and the draw list the Repaint pass appends to (it is not cleared).</summary>
    public void BeginFrame(int screenWidth, int screenHeight, DrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        if (inPass)
        {
            throw new InvalidOperationException("BeginFrame inside a GUI pass");
        }

        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        this.drawList = drawList;
        frameBegun = true;
    }

    /// <summary>
    /// A whole frame: <see cref="BeginFrame"/>, the Layout pass, a pass per pointer event, the Repaint pass. After
    /// pointer events a second Layout pass runs before the Repaint: what the events changed may show groups, windows
    /// or scroll views that no pass has recorded yet (a screen opened by a release), and they are drawn laid out.
    /// </summary>
    public void RunFrame(int screenWidth, int screenHeight, DrawList drawList, IReadOnlyList<PointerEvent> pointerEvents, Action onGui)
    {
        ArgumentNullException.ThrowIfNull(pointerEvents);
        BeginFrame(screenWidth, screenHeight, drawList);
        RunPass(GuiEventType.Layout, onGui);
        for (int i = 0; i < pointerEvents.Count; i++)
        {
            RunPass(pointerEvents[i], onGui);
        }

        if (pointerEvents.Count > 0)
        {
            RunPass(GuiEventType.Layout, onGui);
        }

        RunPass(GuiEventType.Repaint, onGui);
    }

    /// <summary>Runs one pass for a pointer event.</summary>
    public void RunPass(PointerEvent pointerEvent, Action onGui) =>
        RunPass(GuiEvent.TypeOf(pointerEvent.Kind), pointerEvent.Position, pointerEvent.Delta, onGui);

    /// <summary>Runs one pass of <paramref name="type"/>; a pointer type uses the last pointer position.</summary>
    public void RunPass(GuiEventType type, Action onGui) => RunPass(type, pointer, default, onGui);

    /// <summary>Runs one pass for <paramref name="ev"/> (copied: <see cref="Current"/> is the GUI's own event object).</summary>
    public void RunPass(GuiEvent ev, Action onGui)
    {
        ArgumentNullException.ThrowIfNull(ev);
        RunPass(ev.OriginalType, ev.ScreenPosition, ev.Delta, onGui);
    }

    private void RunPass(GuiEventType type, Vector2 position, Vector2 delta, Action onGui)
    {
        ArgumentNullException.ThrowIfNull(onGui);
        if (!frameBegun)
        {
            throw new InvalidOperationException("RunPass before BeginFrame");
        }

        if (inPass)
        {
            throw new InvalidOperationException("RunPass inside a GUI pass");
        }

        if (type == GuiEventType.Used)
        {
            throw new ArgumentException("a pass cannot be run for a used event", nameof(type));
        }

        StartPass(type, position, delta);
        try
        {
            onGui();
        }
        catch
        {
            AbortPass();
            throw;
        }

        FinishPass();
    }

    private void StartPass(GuiEventType type, Vector2 position, Vector2 delta)
    {
        bool isPointer = type is not (GuiEventType.Layout or GuiEventType.Repaint);
        if (isPointer)
        {
            if (type != GuiEventType.ScrollWheel && delta == Vector2.Zero && hasPointer)
            {
                delta = position - pointer;
            }

            pointer = position;
            hasPointer = true;
            pointerHovering = type != GuiEventType.MouseUp;
        }
        else
        {
            position = pointer;
            delta = Vector2.Zero;
        }

        if (type == GuiEventType.MouseDown)
        {
            // one pointer: a press while another is still held means its release was lost
            hotControl = NoControl;
            dragCandidate = NoControl;
        }

        current.Set(type, position, delta);
        inPass = true;
        passIndex++;
        nextControlId = NoControl;
        offset = Vector2.Zero;
        offsetStack.Clear();
        clipStack.Clear();
        clipStack.Add(new Rect(0, 0, ScreenWidth, ScreenHeight));
        drawClipDepth = 0;
        inWindow = false;
        windows.Clear();
        scrollDepth = 0;

        ownerIsWindow = false;
        for (int i = lastWindows.Count - 1; i >= 0; i--)
        {
            if (lastWindows[i].Rect.Contains(position.X, position.Y))
            {
                ownerIsWindow = true;
                ownerWindowId = lastWindows[i].Id;
                break;
            }
        }

        StartLayout();
    }

    private void FinishPass()
    {
        string? problem = null;
        if (scrollDepth > 0)
        {
            problem = "BeginScrollView without EndScrollView";
        }
        else if (layoutDepth != 1)
        {
            problem = $"{DescribeOpenGroup()} without its End call";
        }

        UnwindDrawClips();
        FinishLayout(completed: true);
        EndPassCommon();
        if (problem is not null)
        {
            Misuse(problem);
        }
    }

    /// <summary>The handler threw: drop what the pass half-built and leave the GUI ready for the next pass.</summary>
    private void AbortPass()
    {
        UnwindDrawClips();
        FinishLayout(completed: false);
        EndPassCommon();
    }

    private void EndPassCommon()
    {
        if (current.OriginalType == GuiEventType.MouseUp)
        {
            // A release ends every press, even one whose control was not called in this pass.
            hotControl = NoControl;
            dragCandidate = NoControl;
        }

        (windows, lastWindows) = (lastWindows, windows);
        scrollDepth = 0;
        inWindow = false;
        inPass = false;
    }

    private void UnwindDrawClips()
    {
        if (drawList is null)
        {
            return;
        }

        for (; drawClipDepth > 0; drawClipDepth--)
        {
            drawList.PopClip();
        }
    }

    private void Misuse(string message)
    {
        if (ThrowOnMisuse)
        {
            throw new InvalidOperationException(message);
        }

        Log?.Error("GUI: " + message);
    }

    private bool IsRepaint => current.Type == GuiEventType.Repaint;

    private int NextControlId() => ++nextControlId;

    private Rect ToScreen(Rect local) => local.Offset(offset.X, offset.Y);

    /// <summary>Enters a region: coordinates move by <paramref name="move"/>, hits and drawing are clipped to <paramref name="clipLocal"/> (given in the old coordinates).</summary>
    private void PushRegion(Vector2 move, Rect clipLocal)
    {
        Rect clip = ToScreen(clipLocal).Intersect(clipStack[^1]);
        offsetStack.Add(offset);
        offset += move;
        clipStack.Add(clip);
        current.Position = current.ScreenPosition - offset;
        if (IsRepaint && drawList is not null)
        {
            drawList.PushClip(clip);
            drawClipDepth++;
        }
    }

    private void PopRegion()
    {
        offset = offsetStack[^1];
        offsetStack.RemoveAt(offsetStack.Count - 1);
        clipStack.RemoveAt(clipStack.Count - 1);
        current.Position = current.ScreenPosition - offset;
        if (IsRepaint && drawList is not null && drawClipDepth > 0)
        {
            drawList.PopClip();
            drawClipDepth--;
        }
    }

    /// <summary>Whether the pointer is over <paramref name="local"/>: inside it, inside the clip, and in the layer (window) on top there.</summary>
    private bool PointerOver(Rect local)
    {
        if (!hasPointer || ownerIsWindow != inWindow || (inWindow && ownerWindowId != windowId))
        {
            return false;
        }

        Vector2 p = current.ScreenPosition;
        return clipStack[^1].Contains(p.X, p.Y) && ToScreen(local).Contains(p.X, p.Y);
    }

    internal Font? ResolveFont(GuiStyle style)
    {
        Font? font = style.Font ?? skin.Font;
        if (style.Bold && (font is null || !font.Bold))
        {
            font = skin.BoldFont ?? font;
        }

        return font;
    }

    internal int ResolveFontSize(GuiStyle style) => style.FontSize > 0 ? style.FontSize : skin.FontSize;

    private static GuiStyleState StateOf(GuiStyle style, bool hover, bool active) =>
        active ? style.Active : hover ? style.Hover : style.Normal;

    /// <summary>Draws a style's background, then its text or texture content, for the given state. Repaint only.</summary>
    private void DrawStyle(Rect local, GuiStyle style, string? text, Texture? image, bool hover, bool active)
    {
        if (style.IsNone || drawList is null)
        {
            return;
        }

        GuiStyleState state = StateOf(style, hover, active);
        DrawBackground(local, style, state);
        Rect screen = ToScreen(local).Normalized();
        Rect content = style.Padding.Shrink(screen);
        if (image is not null)
        {
            drawList.Quad(FitImage(content, image, style.Alignment), image, Color.White);
        }

        if (!string.IsNullOrEmpty(text))
        {
            DrawText(content, screen, text, style, state);
        }
    }

    private void DrawBackground(Rect local, GuiStyle style, GuiStyleState state)
    {
        Texture? tex = state.Background ?? style.Normal.Background;
        if (tex is null || drawList is null)
        {
            return;
        }

        Rect screen = ToScreen(local);
        if (style.Border.IsZero)
        {
            drawList.Quad(screen, tex, Color.White);
            return;
        }

        float scale = style.BorderScale > 0
            ? style.BorderScale
            : Math.Min(Math.Abs(screen.Width), Math.Abs(screen.Height)) / Math.Min(tex.Width, tex.Height);
        drawList.NineSlice(screen, tex, style.Border, style.Border.Scale(scale), Color.White);
    }

    /// <summary>Text in <paramref name="content"/> (screen), clipped to <paramref name="clip"/> (screen).</summary>
    private void DrawText(Rect content, Rect clip, string text, GuiStyle style, GuiStyleState state)
    {
        Color color = state.HasTextColor ? state.TextColor : style.Normal.TextColor;
        if (color.A <= 0 || drawList is null)
        {
            return;
        }

        drawList.PushClip(clip);
        drawList.Text(content, text, ResolveFont(style), ResolveFontSize(style), color, style.Alignment, style.WordWrap);
        drawList.PopClip();
    }

    /// <summary>The largest rectangle of the image's aspect inside <paramref name="box"/>, placed by <paramref name="anchor"/>.</summary>
    private static Rect FitImage(Rect box, Texture image, TextAnchor anchor)
    {
        float scale = Math.Min(box.Width / image.Width, box.Height / image.Height);
        float w = image.Width * scale, h = image.Height * scale;
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float x = box.X + (box.Width - w) * col * 0.5f;
        float y = box.Y + (box.Height - h) * row * 0.5f;
        return new Rect(x, y, w, h);
    }
}
