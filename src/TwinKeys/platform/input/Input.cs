using System.Numerics;

namespace TwinKeys.Platform.Input;

/// <summary>The phase of a touch in this frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch: its phase and screen position in pixels (y up from the bottom).</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>The kinds of pointer event the GUI passes handle.</summary>
public enum PointerEventKind
{
    Down,
    Drag,
    Up,
    Move,
    Wheel,
}

/// <summary>A pointer event in GUI pixels (top-left origin, y down); wheel events carry a scroll delta.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, Vector2 Delta = default);

/// <summary>
/// What the device reported for one frame: the pointer, its button, touches, the back key, the computer
/// keys and the pointer events in the order they happened. Filled by the backend (or a test device), read by the
/// frame step and the GUI passes. Reused from frame to frame, so it allocates nothing in steady state.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new(10);
    private readonly List<PointerEvent> events = new(32);
    private readonly List<KeyEvent> keyEvents = new(64);

    /// <summary>Mouse position in screen pixels, x right, y up from the bottom edge.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The left button went down at least once in this frame.</summary>
    public bool LeftButtonDown { get; set; }

    /// <summary>The left button is held at the end of this frame.</summary>
    public bool LeftButtonHeld { get; set; }

    /// <summary>The back key (Escape, key code 27) went down in this frame.</summary>
    public bool BackKeyDown { get; set; }

    /// <summary>A Shift key is held at the end of this frame.</summary>
    public bool ShiftHeld { get; set; }

    /// <summary>A Control or Alt key is held at the end of this frame: keys then mean commands, not notes.</summary>
    public bool CommandHeld { get; set; }

    /// <summary>The window lost the keyboard focus in this frame: every key it reported held is to be taken as up.</summary>
    public bool FocusLost { get; set; }

    /// <summary>Computer keys that went down or came up in this frame, in the order they did.</summary>
    public IReadOnlyList<KeyEvent> KeyEvents => keyEvents;

    public IReadOnlyList<Touch> Touches => touches;
    public IReadOnlyList<PointerEvent> PointerEvents => events;

    public void AddTouch(Touch t) => touches.Add(t);
    public void AddPointerEvent(PointerEvent e) => events.Add(e);
    public void AddKeyEvent(KeyEvent e) => keyEvents.Add(e);

    /// <summary>Clears the per-frame parts; the pointer position and held state stay.</summary>
    public void BeginFrame()
    {
        LeftButtonDown = false;
        BackKeyDown = false;
        FocusLost = false;
        keyEvents.Clear();
        touches.Clear();
        events.Clear();
    }
}
