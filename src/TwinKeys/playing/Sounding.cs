using System.Collections;
using TwinKeys.App.Settings;
using TwinKeys.Keyboards;
using TwinKeys.Platform.Scene;
using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Playing;

/// <summary>
/// What a struck key does besides its sound: the repeat chain of <see cref="soundTypeId"/> more soundings,
/// each <see cref="repeatSpeedId"/> hundredths of a second after the last, and the visual effect while
/// <see cref="showEffect"/> is on.
/// </summary>
/// <remarks>
/// Repeats and effect removals are resumable routines that run on in every mode and are never cancelled.
/// A repeat of a key of either keyboard sounds through the note path as a repeat of the note it follows;
/// an object with an audio source that is no key sounds again directly. Main thread only.
/// </remarks>
public sealed class Sounding(SettingsStore settings, Scheduler scheduler, SceneGraph scene, KeyboardPair keyboards, NotePath notePath,
    SceneObject effect)
{
    private static readonly string[] SoundTypes = ["Normal", "Double", "Triple", "x4", "x5", "x6", "x7", "x8", "x9", "x10"];

    /// <summary>How long an effect copy shows before its removal.</summary>
    private const float EffectSeconds = 0.5f;

    // Until when each key shows an effect a playback started: a playback strikes a key again under its own
    // effect without another, so a dense MIDI file shows one effect a key, not thousands on screen at once.
    private readonly double[] playbackEffectUntil = new double[2 * NotePath.KeyCount];

    /// <summary>The template of the effect spawned on a sounded key.</summary>
    public SceneObject effect { get; } = effect;

    /// <summary>Display names of the repeat counts: entry n sounds a key n + 1 times.</summary>
    public IReadOnlyList<string> soundTypeString => SoundTypes;

    /// <summary>How many times a struck key sounds again, 0 to 9.</summary>
    public int soundTypeId { get; internal set; }

    /// <summary>The pause before each repeat in hundredths of a second, 1 to 100; read when the pause starts.</summary>
    public int repeatSpeedId { get; internal set; } = 8;

    /// <summary>Whether every sounded key shows the effect.</summary>
    public bool showEffect { get; internal set; }

    /// <summary>Reads the repeat count, the repeat speed and the effect.</summary>
    public void ReadSettings()
    {
        soundTypeId = settings.ReadIndex(Stored.soundTypeId, SoundTypes.Length);
        repeatSpeedId = settings.ReadInRange(Stored.repeatSpeedId, 1, 100);
        showEffect = settings.Read(Stored.showEffect);
    }

    /// <summary>The three settings back to their reset values, each stored: one sounding, 0.08 s, no effect.</summary>
    public void ResetAll()
    {
        soundTypeId = Stored.soundTypeId.Reset;
        settings.Write(Stored.soundTypeId, soundTypeId);
        repeatSpeedId = Stored.repeatSpeedId.Reset;
        settings.Write(Stored.repeatSpeedId, repeatSpeedId);
        showEffect = Stored.showEffect.Reset;
        settings.Write(Stored.showEffect, showEffect);
    }

    /// <summary>A new repeat count, stored.</summary>
    public void ChangeSoundType(int id)
    {
        soundTypeId = id;
        settings.Write(Stored.soundTypeId, soundTypeId);
    }

    /// <summary>A new pause before each repeat, stored.</summary>
    public void ChangeRepeatSpeed(int id)
    {
        repeatSpeedId = id;
        settings.Write(Stored.repeatSpeedId, repeatSpeedId);
    }

    /// <summary>The effect on or off, stored.</summary>
    public void ChangeShowEffect(bool on)
    {
        showEffect = on;
        settings.Write(Stored.showEffect, showEffect);
    }

    /// <summary>
    /// A note on that is no repeat struck a key: its repeat chain starts (unless it plays a recording back,
    /// which holds its repeats already) and the effect shows (for a playback, unless the key shows the
    /// effect of its last strike still).
    /// </summary>
    internal void Struck(in NoteEvent e)
    {
        SceneObject key = keyboards.KeyObject(e.Keyboard, e.Key);
        bool playback = NoteEvent.IsPlayback(e.Source);
        if (soundTypeId >= 1 && !playback)
        {
            scheduler.Start(PlayAgainNote(key, soundTypeId, e.Source, e.Velocity));
        }

        int slot = ((e.Keyboard - 1) * NotePath.KeyCount) + e.Key;
        if (showEffect && !(playback && e.Time < playbackEffectUntil[slot]))
        {
            ShowEffect(key);
            playbackEffectUntil[slot] = playback ? e.Time + EffectSeconds : 0;
        }
    }

    /// <summary>Sounds an object with an audio source that is no key: its clip, the repeats and the effect, directly.</summary>
    internal void SoundDirectly(SceneObject o, NoteSource source)
    {
        o.GetComponent<AudioSource>()!.Play();
        if (soundTypeId >= 1)
        {
            scheduler.Start(PlayAgainNote(o, soundTypeId, source));
        }

        if (showEffect)
        {
            ShowEffect(o);
        }
    }

    /// <summary>
    /// One repeat of a chain: waits <see cref="repeatSpeedId"/> hundredths of a second (read when the wait
    /// starts), sounds the key again and starts the next repeat while any remain.
    /// </summary>
    public IEnumerator PlayAgainNote(SceneObject againNote, int moorId, NoteSource source = NoteSource.Mouse,
        int velocity = NotePath.DefaultVelocity)
    {
        float pause = (float)repeatSpeedId * 0.01f;
        yield return new WaitForSeconds(pause);
        if (keyboards.TryKeyOf(againNote, out int keyboard, out int key))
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
            scheduler.Start(PlayAgainNote(againNote, moorId, source, velocity));
        }
    }

    /// <summary>Shows one effect copy at the key, with no parent, and starts its removal.</summary>
    public void ShowEffect(SceneObject newEffect)
    {
        SceneObject copy = scene.Instantiate(effect, newEffect.Position);
        scheduler.Start(StopEffect(copy));
    }

    /// <summary>Removes an effect copy half a second after it appeared.</summary>
    public IEnumerator StopEffect(SceneObject oldEffect)
    {
        yield return new WaitForSeconds(EffectSeconds);
        scene.Destroy(oldEffect);
    }
}
