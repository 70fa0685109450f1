using System.Collections;
using TwinKeys.Platform.Scene;
using TwinKeys.Platform.Scheduling;
using TwinKeys.Playing;

namespace TwinKeys.App;

// Repeated notes and key effects: resumable routines on the controller that run on in every mode and
// are never cancelled.
public sealed partial class StartScript
{
    /// <summary>
    /// One repeat of a chain: waits <see cref="repeatSpeedId"/> hundredths of a second (read when the wait
    /// starts), sounds the key again and starts the next repeat while any remain. A key of either keyboard
    /// sounds again through the note path, as a repeat of <paramref name="source"/>'s note.
    /// </summary>
    public IEnumerator PlayAgainNote(SceneObject againNote, int moorId, NoteSource source = NoteSource.Mouse,
        int velocity = NotePath.DefaultVelocity)
    {
        float pause = (float)repeatSpeedId * 0.01f;
        yield return new WaitForSeconds(pause);
        if (TryKeyOf(againNote, out int keyboard, out int key))
        {
            notePath.NoteOn(keyboard, key, velocity, source, isRepeat: true);
        }
        else
        {
            againNote.GetComponent<AudioSource>()?.Play();
        }

        moorId--;
        if (moorId >= 1)
        {
            StartCoroutine(PlayAgainNote(againNote, moorId, source, velocity));
        }
    }

    /// <summary>Shows one effect copy at the key, with no parent, and starts its removal.</summary>
    public void ShowEffect(SceneObject newEffect)
    {
        SceneObject copy = Scene.Instantiate(effect, newEffect.Position);
        StartCoroutine(StopEffect(copy));
    }

    /// <summary>Removes an effect copy half a second after it appeared.</summary>
    public IEnumerator StopEffect(SceneObject oldEffect)
    {
        yield return new WaitForSeconds(0.5f);
        Scene.Destroy(oldEffect);
    }
}
