using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;

namespace TwinKeys.App;

// Key input: touches on Android, the mouse elsewhere. A ray from the main camera through the point is
// cast into the scene; the first collider hit that carries an audio source is a key.
public sealed partial class StartScript
{
    /// <summary>Every frame, in mode "play" only.</summary>
    // A click that closed the key help, until the frame after its release: neither a key nor a control takes it.
    private bool helpTookPress;
    private bool helpPressReleased;

    private void KeyInput()
    {
        if (helpTookPress && helpPressReleased)
        {
            helpTookPress = false;
        }

        helpPressReleased = helpTookPress && !Input.LeftButtonHeld;
        if (mainMode != "play")
        {
            return;
        }

        // A click while the key help is up closes it and sounds nothing.
        if (helpShown && Input.LeftButtonDown)
        {
            helpShown = false;
            helpTookPress = true;
            return;
        }

        if (Application.IsAndroid)
        {
            TouchInput();
        }
        else
        {
            MouseInput();
        }
    }

    private void TouchInput()
    {
        var touches = Input.Touches;
        if (touches.Count == 0)
        {
            return;
        }

        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            if (touch.Phase == TouchPhase.Began)
            {
                if (!Cast(touch.Position) || hit.Collider == null)
                {
                    continue;
                }
            }
            else if (touch.Phase == TouchPhase.Moved)
            {
                if (!Cast(touch.Position) || hit.Collider == null || hit.Object!.Name == lastMoveName)
                {
                    continue;
                }
            }
            else
            {
                continue;
            }

            SceneObject key = hit.Object!;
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
        bool found = Cast(Input.MousePosition);
        if (!found || !Input.LeftButtonDown || hit.Collider == null)
        {
            return;
        }

        SceneObject key = hit.Object!;
        if (key.GetComponent<AudioSource>() == null)
        {
            return;
        }

        SoundKey(key, NoteSource.Mouse, MouseVelocity(key, hit.Point));
    }

    private bool Cast(System.Numerics.Vector2 screenPoint)
    {
        ray = mainCamera.ScreenPointToRay(screenPoint);
        return Physics.Raycast(Scene, ray, out hit);
    }

    /// <summary>
    /// Sounds a key through the note path: its clip, the repeats and the effect, as the path's sound reader
    /// does them. An object with an audio source that is no key of either keyboard sounds the same way
    /// directly.
    /// </summary>
    private void SoundKey(SceneObject key, NoteSource source, int velocity = NotePath.DefaultVelocity)
    {
        if (TryKeyOf(key, out int keyboard, out int index))
        {
            notePath.NoteOn(keyboard, index, velocity, source);
            return;
        }

        key.GetComponent<AudioSource>()!.Play();
        if (soundTypeId >= 1)
        {
            StartCoroutine(PlayAgainNote(key, soundTypeId, source));
        }

        if (showEffect)
        {
            ShowEffect(key);
        }
    }

    /// <summary>The key object of key index <paramref name="key"/> on keyboard 1 or 2.</summary>
    internal SceneObject KeyObject(int keyboard, int key) => keyboard == 1 ? keyObjects1[key] : keyObjects2[key];

    /// <summary>Which keyboard and key index a scene object is, if it is a key.</summary>
    internal bool TryKeyOf(SceneObject o, out int keyboard, out int key)
    {
        key = Array.IndexOf(keyObjects1, o);
        keyboard = 1;
        if (key < 0)
        {
            key = Array.IndexOf(keyObjects2, o);
            keyboard = 2;
        }

        return key >= 0;
    }
}
