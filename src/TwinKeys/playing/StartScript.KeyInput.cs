using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;

namespace TwinKeys.App;

// Key input: touches on Android, the mouse elsewhere. A ray from the main camera through the point is
// cast into the scene; the first collider hit that carries an audio source is a key.
public sealed partial class StartScript
{
    /// <summary>Every frame, in mode "play" only.</summary>
    private void KeyInput()
    {
        if (mainMode != "play")
        {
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

            SoundKey(key);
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

        SoundKey(key);
    }

    private bool Cast(System.Numerics.Vector2 screenPoint)
    {
        ray = mainCamera.ScreenPointToRay(screenPoint);
        return Physics.Raycast(Scene, ray, out hit);
    }

    private void SoundKey(SceneObject key)
    {
        key.GetComponent<AudioSource>()!.Play();
        if (soundTypeId >= 1)
        {
            StartCoroutine(PlayAgainNote(key, soundTypeId));
        }

        if (showEffect == "Yes")
        {
            ShowEffect(key);
        }
    }
}
