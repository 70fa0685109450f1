using System.Numerics;
using TwinKeys.Platform.Input;

namespace TwinKeys.Platform.Gui;

/// <summary>What a GUI pass is for.</summary>
public enum GuiEventType
{
    /// <summary>Collects the sizes of layout controls; nothing is drawn and no control reacts.</summary>
    Layout,

    /// <summary>Draws into the frame's draw list; the only pass that draws.</summary>
    Repaint,

    MouseDown,
    MouseDrag,
    MouseUp,
    MouseMove,

    /// <summary>A wheel turn; <see cref="GuiEvent.Delta"/> is in notches, Y positive toward the end of the content (down).</summary>
    ScrollWheel,

    /// <summary>A control consumed the event (<see cref="GuiEvent.Use"/>); later controls ignore it.</summary>
    Used,
}

/// <summary>
/// The event of the current GUI pass (<see cref="Gui.Current"/>). <see cref="Position"/> is in the coordinates
/// of the code that reads it: inside a window or scroll view it is relative to their contents.
/// </summary>
public sealed class GuiEvent
{
    public GuiEvent(GuiEventType type, Vector2 position = default, Vector2 delta = default)
    {
        Set(type, position, delta);
    }

    public GuiEventType Type { get; private set; }

    /// <summary>The type the pass started with, kept after <see cref="Use"/>.</summary>
    public GuiEventType OriginalType { get; private set; }

    /// <summary>The pointer in the current GUI coordinates (pixels, y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The pointer in screen GUI pixels (top-left origin, y down).</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>Pointer movement since the previous pointer event (pixels), or the wheel turn for <see cref="GuiEventType.ScrollWheel"/>.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Whether the pass is for a mouse or touch event (true also after <see cref="Use"/>).</summary>
    public bool IsPointer => OriginalType is GuiEventType.MouseDown or GuiEventType.MouseDrag or GuiEventType.MouseUp
        or GuiEventType.MouseMove or GuiEventType.ScrollWheel;

    public bool IsUsed => Type == GuiEventType.Used && OriginalType != GuiEventType.Used;

    /// <summary>Marks the event consumed, so the controls after this one do not react to it. Layout and Repaint cannot be used.</summary>
    public void Use()
    {
        if (OriginalType is not (GuiEventType.Layout or GuiEventType.Repaint))
        {
            Type = GuiEventType.Used;
        }
    }

    public static GuiEventType TypeOf(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => GuiEventType.MouseDown,
        PointerEventKind.Drag => GuiEventType.MouseDrag,
        PointerEventKind.Up => GuiEventType.MouseUp,
        PointerEventKind.Move => GuiEventType.MouseMove,
        PointerEventKind.Wheel => GuiEventType.ScrollWheel,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public override string ToString() => $"{Type} {ScreenPosition} {Delta}";

    internal void Set(GuiEventType type, Vector2 screenPosition, Vector2 delta)
    {
        Type = type;
        OriginalType = type;
        ScreenPosition = screenPosition;
        Position = screenPosition;
        Delta = delta;
    }
}
