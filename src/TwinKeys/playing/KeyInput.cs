using System.Numerics;
using TwinKeys.App.Settings;
using TwinKeys.Keyboards;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Playing;

/// <summary>
/// Key input from touches on Android and from the mouse elsewhere: a ray from the main camera through the
/// point is cast into the scene, and the first collider hit that carries an audio source is a key, which
/// is sounded through the note path. A touch that slides onto another key sounds that key too, and every
/// touch rings out. The mouse, with "Mouse keys" "Hold" (the default), holds the key it pressed while the
/// button is down, lets it go at the release, and with the button down plays each key the pointer enters,
/// letting go of the one it leaves, as a glissando; with "Ring out" a click strikes the one key under the
/// press and it rings on, whatever the button does.
/// </summary>
/// <remarks>
/// A click plays at the default velocity, or with "Mouse velocity" "By position" by where it presses the
/// key: loud at its front edge, soft at its back, as on a real key; a key a drag enters, by where it
/// enters it. A held mouse key is a key-up source's (<see cref="NoteSource.MouseHeld"/>): it is drawn
/// pressed, damped when let go unless the pedal is down, and MIDI out and the recorder hear its note off.
/// Main thread only.
/// </remarks>
public sealed class KeyInput(SettingsStore settings, Engine engine, KeyboardPair keyboards, NotePath notePath, Sounding sounding)
{
    /// <summary>Velocity of a press at a key's back edge with "By position"; its front edge gives 127.</summary>
    public const int BackEdgeVelocity = 24;

    /// <summary>The longest stretch, in pixels, between two points a drag is looked at: the keys it crosses between two pointer events all play.</summary>
    private const float SweepStep = 4f;

    /// <summary>At most this many points are looked at along one pointer move.</summary>
    private const int MaxSweepPoints = 256;

    private RaycastHit hitResult;

    // Under "Hold": the key (or other sounding object) the mouse holds, and whether the press being dragged began on one.
    private SceneObject? heldObject;
    private bool pressOnKey;
    private Vector2 lastPoint;

    /// <summary>The ray of the latest cast.</summary>
    public Ray ray { get; private set; }

    /// <summary>The result of the latest cast, with the collider it hit.</summary>
    public RaycastHit hit => hitResult;

    /// <summary>What the latest mouse press landed on: the key, another object, or nothing (null); a drag after it does not change it.</summary>
    public SceneObject? PressHit { get; private set; }

    /// <summary>The name of the key a touch sounded last: a touch that moves on within it sounds nothing more.</summary>
    public string lastMoveName { get; internal set; } = "";

    /// <summary>Whether a click plays at a fixed velocity or by where it presses the key.</summary>
    public MouseVelocityMode mouseVelocity { get; internal set; } = MouseVelocityMode.Fixed;

    /// <summary>Whether a mouse press holds its key while the button is down, or strikes it and lets it ring.</summary>
    public MouseKeysMode mouseKeys { get; internal set; } = MouseKeysMode.Hold;

    /// <summary>The key the mouse holds down, if any: keyboard 1 or 2 and its key index.</summary>
    public (int Keyboard, int Key)? MouseHeldKey =>
        heldObject != null && keyboards.TryKeyOf(heldObject, out int keyboard, out int key) ? (keyboard, key) : null;

    public void ReadSettings()
    {
        mouseVelocity = settings.Read(Stored.mouseVelocity);
        mouseKeys = settings.Read(Stored.mouseKeys);
    }

    /// <summary>Lets go of the key the mouse holds, if any; the press goes on, but plays no more keys.</summary>
    public void LetGo()
    {
        LetGoOfMouseKey();
        pressOnKey = false;
    }

    /// <summary>"Mouse keys" changed, stored; a key the mouse holds is let go.</summary>
    public void ChangeMouseKeys(MouseKeysMode mode)
    {
        LetGoOfMouseKey();
        mouseKeys = mode;
        settings.Write(Stored.mouseKeys, mouseKeys);
    }

    /// <summary>"Mouse velocity" changed, stored.</summary>
    public void ChangeMouseVelocity(MouseVelocityMode mode)
    {
        mouseVelocity = mode;
        settings.Write(Stored.mouseVelocity, mouseVelocity);
    }

    /// <summary>
    /// The frame's touches or mouse press, while <paramref name="playing"/> (in "play", and the press not
    /// taken by the key help). Otherwise a key the mouse holds is let go and nothing plays.
    /// </summary>
    public void Update(bool playing = true)
    {
        if (!playing)
        {
            LetGo();
        }
        else if (engine.Application.IsAndroid)
        {
            TouchInput();
        }
        else if (mouseKeys == MouseKeysMode.RingOut)
        {
            MouseInput();
        }
        else
        {
            HeldMouseInput();
        }
    }

    /// <summary>
    /// The velocity of a mouse press on <paramref name="key"/> at <paramref name="point"/> (world space): the
    /// default with "Fixed"; with "By position" from <see cref="BackEdgeVelocity"/> at the key's back edge (its
    /// top, towards the black keys) straight up to 127 at its front edge.
    /// </summary>
    public int MouseVelocity(SceneObject key, Vector3 point)
    {
        if (mouseVelocity != MouseVelocityMode.ByPosition || key.GetComponent<BoxCollider>() is not { } collider)
        {
            return NotePath.DefaultVelocity;
        }

        (Vector3 centre, Vector3 extents) = collider.WorldBounds;
        if (!(extents.Y > 0))
        {
            return NotePath.DefaultVelocity;
        }

        float towardsFront = Math.Clamp((centre.Y + extents.Y - point.Y) / (2 * extents.Y), 0f, 1f);
        return (int)MathF.Round(BackEdgeVelocity + (towardsFront * (127 - BackEdgeVelocity)));
    }

    private void TouchInput()
    {
        var touches = engine.Input.Touches;
        if (touches.Count == 0)
        {
            return;
        }

        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            if (touch.Phase == TouchPhase.Began)
            {
                if (!Cast(touch.Position) || hitResult.Collider == null)
                {
                    continue;
                }
            }
            else if (touch.Phase == TouchPhase.Moved)
            {
                if (!Cast(touch.Position) || hitResult.Collider == null || hitResult.Object!.Name == lastMoveName)
                {
                    continue;
                }
            }
            else
            {
                continue;
            }

            SceneObject key = hitResult.Object!;
            if (key.GetComponent<AudioSource>() == null)
            {
                continue;
            }

            SoundKey(key, NoteSource.Touch);
            lastMoveName = key.Name;
        }
    }

    /// <summary>A click sounds the one key under the press; dragging with the button held sounds nothing more.</summary>
    private void MouseInput()
    {
        var input = engine.Input;
        bool found = Cast(input.MousePosition);
        if (input.LeftButtonDown)
        {
            PressHit = found ? hitResult.Object : null;
        }

        if (!found || !input.LeftButtonDown || hitResult.Collider == null)
        {
            return;
        }

        SceneObject key = hitResult.Object!;
        if (key.GetComponent<AudioSource>() == null)
        {
            return;
        }

        SoundKey(key, NoteSource.Mouse, MouseVelocity(key, hitResult.Point));
    }

    /// <summary>
    /// "Hold": the frame's pointer events in the order they happened. A press on a key holds it; a drag that
    /// began on a key plays every key it enters on the way, letting go of the one it left; the release lets
    /// go. A window that lost the focus, or a button found up with no release seen, lets go too.
    /// </summary>
    private void HeldMouseInput()
    {
        var input = engine.Input;
        Cast(input.MousePosition);
        if (input.FocusLost)
        {
            LetGo();
        }

        var events = input.PointerEvents;
        bool sawPress = false, sawRelease = false;
        for (int i = 0; i < events.Count; i++)
        {
            PointerEvent e = events[i];
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    sawPress = true;
                    Press(e.Position);
                    break;
                case PointerEventKind.Drag when pressOnKey:
                    SweepTo(e.Position);
                    break;
                case PointerEventKind.Up:
                    sawRelease = true;
                    if (pressOnKey)
                    {
                        SweepTo(e.Position);
                    }

                    LetGo();
                    break;
            }
        }

        if (input.LeftButtonDown && !sawPress)
        {
            // A press the device reported without its event: where the pointer was when it went down.
            Press(new Vector2(input.MousePosition.X, engine.Application.ScreenHeight - input.MousePosition.Y));
        }

        if (!input.LeftButtonHeld && !sawRelease && pressOnKey)
        {
            LetGo();
        }
    }

    /// <summary>A press at <paramref name="gui"/> (GUI pixels): the key under it, if any, is held.</summary>
    private void Press(Vector2 gui)
    {
        LetGoOfMouseKey();
        lastPoint = gui;
        pressOnKey = false;
        bool onKey = KeyAt(gui, out SceneObject? key);
        PressHit = hitResult.Object;
        if (onKey)
        {
            pressOnKey = true;
            HoldKey(key!);
        }
    }

    /// <summary>
    /// The pointer moved to <paramref name="gui"/> with the button down: every point along the way, a few
    /// pixels apart, is looked at, so the keys between two pointer events play in turn. Only the pointer's
    /// own moves play keys: a keyboard that scrolls under a held pointer, or a release where the pointer
    /// rests, strikes none.
    /// </summary>
    private void SweepTo(Vector2 gui)
    {
        Vector2 from = lastPoint;
        if (from == gui)
        {
            // The pointer has not moved: the key it holds stays held, even where the keyboard glided under it.
            return;
        }

        lastPoint = gui;
        int steps = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(from, gui) / SweepStep), 1, MaxSweepPoints);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = Vector2.Lerp(from, gui, (float)i / steps);
            if (!KeyAt(p, out SceneObject? key))
            {
                LetGoOfMouseKey();
                continue;
            }

            HoldKey(key!);
        }
    }

    /// <summary>
    /// Holds <paramref name="key"/>, struck by where the last cast met it, after letting go of the key held
    /// before; the key already held stays as it is.
    /// </summary>
    private void HoldKey(SceneObject key)
    {
        if (ReferenceEquals(key, heldObject))
        {
            return;
        }

        LetGoOfMouseKey();
        heldObject = key;
        int velocity = MouseVelocity(key, hitResult.Point);
        if (keyboards.TryKeyOf(key, out int keyboard, out int index))
        {
            notePath.NoteOn(keyboard, index, velocity, NoteSource.MouseHeld);
        }
        else
        {
            sounding.SoundDirectly(key, NoteSource.MouseHeld);
        }
    }

    private void LetGoOfMouseKey()
    {
        if (heldObject != null && keyboards.TryKeyOf(heldObject, out int keyboard, out int key))
        {
            notePath.NoteOff(keyboard, key, NoteSource.MouseHeld);
        }

        heldObject = null;
    }

    /// <summary>The key under a GUI point, if the ray through it hits one.</summary>
    private bool KeyAt(Vector2 gui, out SceneObject? key)
    {
        key = null;
        if (!Cast(new Vector2(gui.X, engine.Application.ScreenHeight - gui.Y)) || hitResult.Collider == null)
        {
            return false;
        }

        key = hitResult.Object!;
        return key.GetComponent<AudioSource>() != null;
    }

    private bool Cast(Vector2 screenPoint)
    {
        ray = keyboards.mainCamera.ScreenPointToRay(screenPoint);
        return Physics.Raycast(engine.Scene, ray, out hitResult);
    }

    /// <summary>
    /// Sounds a key through the note path: its clip, the repeats and the effect, as the path's sound reader
    /// does them. An object with an audio source that is no key of either keyboard sounds the same way
    /// directly.
    /// </summary>
    private void SoundKey(SceneObject key, NoteSource source, int velocity = NotePath.DefaultVelocity)
    {
        if (keyboards.TryKeyOf(key, out int keyboard, out int index))
        {
            notePath.NoteOn(keyboard, index, velocity, source);
            return;
        }

        sounding.SoundDirectly(key, source);
    }
}
