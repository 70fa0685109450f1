using System.Numerics;
using Raylib_cs;
using TwinKeys.Platform.Input;

namespace TwinKeys.Desktop.Input;

/// <summary>
/// Turns the window's input into the frame's <see cref="InputState"/>. Call <see cref="Capture"/> after
/// every poll: the loop polls between frames, so a short click is seen. The pointer comes from the X
/// pointer events where there are some, each with its own position; otherwise from raylib's polled state,
/// which keeps only the button state per poll: when a press and its release fall into one poll it reports
/// a release with no press, which is taken as a click whose press was lost.
/// </summary>
/// <remarks>
/// <para>Implements: mouse position, left button, wheel, Escape as the back key, F11 for full screen,
/// computer key downs and ups, Shift and Control/Alt, focus loss. Not: touches.</para>
/// <para>raylib's key codes are GLFW's, and GLFW on X11 takes them from the XKB name of the key's position
/// ("AD01" is the key right of Tab), not from the character the layout gives it, so a key is the same key
/// on every layout. raylib queues presses only, never the operating system's auto-repeat; a release is seen
/// as a held key that is no longer down after a poll.</para>
/// </remarks>
internal sealed class RaylibInput
{
    private readonly InputState input;
    private int screenWidth;
    private int screenHeight;
    private readonly X11Pointer? pointer;
    private readonly List<X11Pointer.Event> pointerEvents = new(16);
    private readonly bool[] keyDown = new bool[(int)KeyCode.Count];
    private readonly List<int> heldKeys = new(32);
    private Vector2 lastPos = new(float.NaN, float.NaN);
    private bool held;
    private bool focused = true;
    private bool fullScreenToggle;
    private bool commandSinceFrame;

    /// <param name="pointer">Queued pointer events, when the window system offers them; raylib's state otherwise.</param>
    public RaylibInput(InputState input, int screenWidth, int screenHeight, X11Pointer? pointer)
    {
        this.input = input;
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        this.pointer = pointer;
    }

    /// <summary>The window now measures <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Resize(int width, int height) => (screenWidth, screenHeight) = (width, height);

    /// <summary>Whether a press arrived since the last frame: the loop then starts the next frame at once.</summary>
    public bool PressPending { get; private set; }

    /// <summary>Whether any input (pointer, wheel, key) arrived since the last frame: an idle loop runs a frame for it.</summary>
    public bool Activity { get; private set; }

    /// <summary>Whether a computer key is held down.</summary>
    public bool AnyKeyHeld => heldKeys.Count > 0;

    /// <summary>Whether F11 was pressed since the last call: the window goes to or leaves full screen.</summary>
    public bool TakeFullScreenToggle()
    {
        bool asked = fullScreenToggle;
        fullScreenToggle = false;
        return asked;
    }

    public void FrameConsumed() => PressPending = Activity = commandSinceFrame = false;

    public void Capture()
    {
        if (!input.LeftButtonDown && !float.IsNaN(lastPos.X))
        {
            // The last frame took its press: from now on the frame sees where the pointer is.
            input.MousePosition = new Vector2(lastPos.X, screenHeight - lastPos.Y);
        }

        if (pointer != null)
        {
            CaptureQueuedPointer();
        }
        else
        {
            CapturePolledPointer();
        }

        CaptureKeys();
    }

    /// <summary>Presses from raylib's queue, releases of the keys seen held, the modifiers and the focus.</summary>
    private void CaptureKeys()
    {
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            Activity = true;
            if (IsCommandKey(key))
            {
                commandSinceFrame = true;
            }

            if (key == (int)KeyboardKey.Escape)
            {
                input.BackKeyDown = true;
            }
            else if (key == (int)KeyboardKey.F11)
            {
                fullScreenToggle = true;
            }

            if (key > 0 && key < keyDown.Length && !keyDown[key])
            {
                keyDown[key] = true;
                heldKeys.Add(key);
                input.AddKeyEvent(new KeyEvent((KeyCode)key, Down: true));
                PressPending = true;
            }
        }

        bool nowFocused = Raylib.IsWindowFocused();
        for (int i = heldKeys.Count - 1; i >= 0; i--)
        {
            int k = heldKeys[i];
            if (!nowFocused || !Raylib.IsKeyDown((KeyboardKey)k))
            {
                keyDown[k] = false;
                heldKeys.RemoveAt(i);
                input.AddKeyEvent(new KeyEvent((KeyCode)k, Down: false));
                PressPending = true;
            }
        }

        if (focused && !nowFocused)
        {
            input.FocusLost = true;
            PressPending = true;
        }

        focused = nowFocused;
        input.ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // A Control or Alt pressed since the last frame counts as held for it: when the loop is held up, a
        // whole Ctrl+O (both downs, both ups) can fall into one poll, and the modifier is up again by then.
        commandSinceFrame |= Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        input.CommandHeld = commandSinceFrame;
    }

    private static bool IsCommandKey(int key) => key is (int)KeyboardKey.LeftControl or (int)KeyboardKey.RightControl
        or (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt;

    /// <summary>Every move, press, release and wheel step in the order they happened, each where it happened.</summary>
    private void CaptureQueuedPointer()
    {
        pointerEvents.Clear();
        pointer!.Drain(pointerEvents);
        foreach (var e in pointerEvents)
        {
            Vector2 at = e.Position;
            switch (e.Kind)
            {
                case X11Pointer.Kind.Move:
                    MoveTo(at);
                    break;
                case X11Pointer.Kind.Press when at.X >= 0 && at.Y >= 0 && at.X < screenWidth && at.Y < screenHeight:
                    MoveTo(at);
                    Press(at);
                    break;
                case X11Pointer.Kind.Release when held:
                    MoveTo(at);
                    Release(at);
                    break;
                case X11Pointer.Kind.Wheel:
                    Wheel(at, e.Wheel);
                    break;
                case X11Pointer.Kind.Key:
                    Activity = true;
                    break;
            }
        }
    }

    /// <summary>raylib's pointer per poll: its position, buttons and wheel.</summary>
    private void CapturePolledPointer()
    {
        Vector2 pos = Raylib.GetMousePosition();
        MoveTo(pos);
        CapturePolledButtons(pos);
        Wheel(pos, Raylib.GetMouseWheelMoveV());
    }

    /// <summary>
    /// The pointer is at <paramref name="pos"/> (y down): a move, or a drag while the button is held. A
    /// press not yet taken by a frame keeps the frame's pointer position where it was made.
    /// </summary>
    private void MoveTo(Vector2 pos)
    {
        if (!input.LeftButtonDown)
        {
            input.MousePosition = new Vector2(pos.X, screenHeight - pos.Y);
        }

        if (pos != lastPos && !float.IsNaN(lastPos.X))
        {
            Activity = true;
            input.AddPointerEvent(new PointerEvent(held ? PointerEventKind.Drag : PointerEventKind.Move, pos));
        }

        lastPos = pos;
    }

    private void Wheel(Vector2 pos, Vector2 wheel)
    {
        if (wheel != Vector2.Zero)
        {
            Activity = true;
            // raylib counts a roll upward as positive; the GUI scrolls toward the end for a positive delta.
            input.AddPointerEvent(new PointerEvent(PointerEventKind.Wheel, pos, -wheel));
        }
    }

    /// <summary>raylib's state per poll: a release without a seen press is a click whose press was lost.</summary>
    private void CapturePolledButtons(Vector2 pos)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Press(pos);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            if (!held)
            {
                Press(pos);
            }

            Release(pos);
        }
    }

    private void Release(Vector2 pos)
    {
        Activity = true;
        held = false;
        input.LeftButtonHeld = false;
        input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, pos));
    }

    private void Press(Vector2 pos)
    {
        input.MousePosition = new Vector2(pos.X, screenHeight - pos.Y);
        held = true;
        input.LeftButtonDown = true;
        input.LeftButtonHeld = true;
        input.AddPointerEvent(new PointerEvent(PointerEventKind.Down, pos));
        PressPending = Activity = true;
    }
}
