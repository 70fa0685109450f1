using System.Numerics;
using Raylib_cs;
using TwinKeys.Platform.Input;

namespace TwinKeys.Desktop.Input;

/// <summary>
/// Turns raylib's polled state into the frame's <see cref="InputState"/>. Call <see cref="Capture"/> after
/// every poll: the loop polls between frames, so a short click is seen. raylib keeps only the button state
/// per poll; when a press and its release fall into one poll it reports a release with no press, which is
/// taken as a click whose press was lost.
/// </summary>
/// <remarks>
/// <para>Implements: mouse position, left button, wheel, Escape as the back key, computer key downs and ups,
/// Shift and Control/Alt, focus loss. Not: touches.</para>
/// <para>raylib's key codes are GLFW's, and GLFW on X11 takes them from the XKB name of the key's position
/// ("AD01" is the key right of Tab), not from the character the layout gives it, so a key is the same key
/// on every layout. raylib queues presses only, never the operating system's auto-repeat; a release is seen
/// as a held key that is no longer down after a poll.</para>
/// </remarks>
internal sealed class RaylibInput
{
    private readonly InputState input;
    private readonly int screenWidth;
    private readonly int screenHeight;
    private readonly X11RawButtons? rawButtons;
    private readonly List<X11RawButtons.ButtonEvent> rawEvents = new(16);
    private readonly bool[] keyDown = new bool[(int)KeyCode.Count];
    private readonly List<int> heldKeys = new(32);
    private Vector2 lastPos = new(float.NaN, float.NaN);
    private bool held;
    private bool focused = true;

    /// <param name="rawButtons">Queued button events, when the window system offers them; the button state otherwise.</param>
    public RaylibInput(InputState input, int screenWidth, int screenHeight, X11RawButtons? rawButtons)
    {
        this.input = input;
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        this.rawButtons = rawButtons;
    }

    /// <summary>Whether a press arrived since the last frame: the loop then starts the next frame at once.</summary>
    public bool PressPending { get; private set; }

    public void FrameConsumed() => PressPending = false;

    public void Capture()
    {
        Vector2 pos = Raylib.GetMousePosition();
        input.MousePosition = new Vector2(pos.X, screenHeight - pos.Y);
        if (pos != lastPos && !float.IsNaN(lastPos.X))
        {
            input.AddPointerEvent(new PointerEvent(held ? PointerEventKind.Drag : PointerEventKind.Move, pos));
        }

        lastPos = pos;
        if (rawButtons != null)
        {
            CaptureQueuedButtons();
        }
        else
        {
            CapturePolledButtons(pos);
        }

        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            // raylib counts a roll upward as positive; the GUI scrolls toward the end for a positive delta.
            input.AddPointerEvent(new PointerEvent(PointerEventKind.Wheel, pos, -wheel));
        }

        CaptureKeys();
    }

    /// <summary>Presses from raylib's queue, releases of the keys seen held, the modifiers and the focus.</summary>
    private void CaptureKeys()
    {
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            if (key == (int)KeyboardKey.Escape)
            {
                input.BackKeyDown = true;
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
        input.CommandHeld = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
    }

    /// <summary>Every press and release in the order they happened, however short the click.</summary>
    private void CaptureQueuedButtons()
    {
        rawEvents.Clear();
        rawButtons!.Drain(rawEvents);
        if (rawEvents.Count == 0)
        {
            return;
        }

        Vector2 origin = Raylib.GetWindowPosition();
        foreach (var e in rawEvents)
        {
            var at = new Vector2(e.X - origin.X, e.Y - origin.Y);
            if (e.Pressed)
            {
                if (at.X >= 0 && at.Y >= 0 && at.X < screenWidth && at.Y < screenHeight)
                {
                    input.MousePosition = new Vector2(at.X, screenHeight - at.Y);
                    Press(at);
                }
            }
            else if (held)
            {
                Release(at);
            }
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
        held = false;
        input.LeftButtonHeld = false;
        input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, pos));
    }

    private void Press(Vector2 pos)
    {
        held = true;
        input.LeftButtonDown = true;
        input.LeftButtonHeld = true;
        input.AddPointerEvent(new PointerEvent(PointerEventKind.Down, pos));
        PressPending = true;
    }
}
