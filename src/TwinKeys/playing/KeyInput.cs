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
/// is sounded through the note path. A touch that slides onto another key sounds that key too; a mouse
/// click sounds the one key under the press.
/// </summary>
/// <remarks>
/// A click plays at the default velocity, or with "Mouse velocity" "By position" by where it presses the
/// key: loud at its front edge, soft at its back, as on a real key. Main thread only.
/// </remarks>
public sealed class KeyInput(SettingsStore settings, Engine engine, KeyboardPair keyboards, NotePath notePath, Sounding sounding)
{
    /// <summary>Velocity of a press at a key's back edge with "By position"; its front edge gives 127.</summary>
    public const int BackEdgeVelocity = 24;

    private RaycastHit hitResult;

    /// <summary>The ray of the latest cast.</summary>
    public Ray ray { get; private set; }

    /// <summary>The result of the latest cast, with the collider it hit.</summary>
    public RaycastHit hit => hitResult;

    /// <summary>The name of the key a touch sounded last: a touch that moves on within it sounds nothing more.</summary>
    public string lastMoveName { get; internal set; } = "";

    /// <summary>Whether a click plays at a fixed velocity or by where it presses the key.</summary>
    public MouseVelocityMode mouseVelocity { get; internal set; } = MouseVelocityMode.Fixed;

    public void ReadSettings() => mouseVelocity = settings.Read(Stored.mouseVelocity);

    /// <summary>"Mouse velocity" changed, stored.</summary>
    public void ChangeMouseVelocity(MouseVelocityMode mode)
    {
        mouseVelocity = mode;
        settings.Write(Stored.mouseVelocity, mouseVelocity);
    }

    /// <summary>The frame's touches or mouse press.</summary>
    public void Update()
    {
        if (engine.Application.IsAndroid)
        {
            TouchInput();
        }
        else
        {
            MouseInput();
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
