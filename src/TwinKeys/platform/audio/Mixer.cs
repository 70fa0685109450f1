using System.Diagnostics;
namespace TwinKeys.Platform.Audio;

/// <summary>Sample-playing voice mixer: 48 kHz interleaved stereo float output.</summary>
/// <remarks>
/// <para>Threading contract. <see cref="Play"/> and <see cref="Release"/> are called from one thread at a
/// time (the main thread) and <see cref="Render(Span{float}, long)"/> from one thread at a time (the audio thread); the two
/// sides may run at the same time. The main side only writes a command into a fixed single-producer/
/// single-consumer ring (<see cref="SpscRing{T}"/>); Render takes the waiting commands at the start of each
/// buffer, so a note starts or is damped at the next buffer boundary. Everything else (the voices, the
/// renderer, the master stage) belongs to the render side alone. Neither side takes a lock, and Render
/// allocates nothing, so the audio thread never waits on the main thread or the garbage collector's
/// allocator. When the ring is full (no Render for a long time, as with no audio device) further commands
/// are dropped and counted in <see cref="DroppedPlays"/>. The counters and the settings (<see cref="MasterGain"/>,
/// <see cref="Room"/>, <see cref="Stereo"/>, <see cref="Pedal"/>) may be read or set from any thread.</para>
/// <para>Notes at their time. A play or release may carry the time of the event that asked for it (a
/// <see cref="System.Diagnostics.Stopwatch"/> timestamp: the input event, the MIDI frame). A sound output that
/// knows when its buffer will be heard passes <see cref="Render(Span{float}, long)"/> the event time that falls
/// on the buffer's first frame, which is that moment less one constant delay; each command then starts at
/// the frame its own time falls on, a command due after the buffer waits for a later one, and a late one
/// starts at the first frame. Every note so sounds the same delay after its cause, whenever the buffer
/// that carries it happens to be rendered. Without that time (<see cref="Render(Span{float})"/>, a command
/// without a time) a command starts at the buffer's first frame, as an offline render wants.</para>
/// <para>Between notes. A sound output whose mixer has been silent for a while may stop rendering and wait
/// in <see cref="WaitForCommand"/> instead, on the audio thread: the next play or release wakes it. That
/// wait is the one place the render side blocks, and only while nothing sounds.</para>
/// <para>In another process. Once <see cref="SendTo"/> has handed the mixer a <see cref="SoundLinkSender"/>, its
/// plays and releases go to the sound process's mixer through the link instead, the counters and the level
/// are that mixer's, and this one renders nothing; the engine's side of the link feeds its own mixer with
/// <see cref="Enqueue"/>.</para>
/// <para>Parts. <see cref="VoicePool"/> holds the voices and the stealing and re-strike rule,
/// <see cref="VoiceRenderer"/> adds them into the buffer, and <see cref="MasterStage"/> adds the sympathetic
/// strings, the SoundFont instruments' voices (<see cref="SynthVoices"/>) and the room, sets the width, scales
/// and limits the sum.</para>
/// </remarks>
public sealed class Mixer : IAudioSource
{
    public const int SampleRate = 48000;
    public const int DefaultMaxVoices = 128;

    /// <summary>Fading voices a source may keep besides its live one.</summary>
    public const int MaxFadingPerSource = 2;

    /// <summary>The shortest release: shorter ones would click.</summary>
    public const float MinReleaseSeconds = 0.005f;

    /// <summary>How fast the dampers stop a string when they rest on it with the pedal fully up: 60 dB in 0.15 s.</summary>
    public const float FullDamperDbPerSecond = 400f;

    /// <summary>
    /// The bend of the dampers' loss over the pedal's travel: the loss falls as (1 - depth) to this power, so half
    /// a pedal already lets the strings ring for a while, and the top of the travel frees them.
    /// </summary>
    public const double DamperCurve = 4.5;

    /// <summary>The release length a command carries to leave a voice to the dampers instead.</summary>
    internal const int UnderDamperFrames = int.MaxValue;

    private const float MaxReleaseSeconds = 60f;
    private const float ShortToFloat = 1f / 32768f;

    private readonly SpscRing<MixerCommand> commands;
    private readonly VoicePool voices;
    private readonly MasterStage master = new();
    private readonly ManualResetEventSlim commandSent = new(false);

    private float masterGain = 0.5f;
    private int room = (int)RoomSize.Off;
    private int stereo = (int)StereoWidth.Normal;
    private float pedal;
    private int activeVoices;
    private float level;
    private long stolenVoices;
    private long droppedPlays;
    private long takenPlays;
    private int renderWaiting;
    private SoundLinkSender? link;

    // The sending thread's own: how deep it is in batches, and whether a command sent in one still owes the render side its wake-up.
    private int batchDepth;
    private bool wakeHeld;

    /// <param name="maxVoices">Voices that may sound at full level at once.</param>
    /// <param name="commandCapacity">Plays and releases that may wait between two buffers; rounded up to a power of two.</param>
    public Mixer(int maxVoices = DefaultMaxVoices, int commandCapacity = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(commandCapacity, 1);
        voices = new VoicePool(maxVoices);
        commands = new SpscRing<MixerCommand>(commandCapacity);
    }

    public int MaxVoices => voices.MaxVoices;

    /// <summary>The SoundFont voices, rendered beside the sampled ones (<see cref="SynthVoices"/>).</summary>
    public SynthVoices Synth { get; } = new();

    /// <summary>Gain applied to the sum of all voices before the limiter; 0.5 leaves room for chords.</summary>
    public float MasterGain
    {
        get => Volatile.Read(ref masterGain);
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gain must be finite and not negative.");
            }

            Volatile.Write(ref masterGain, value);
            if (Volatile.Read(ref link) is { } target)
            {
                target.MasterGain = value;
            }
        }
    }

    /// <summary>The room the sound plays in (none until set: the app sets its "Room" option); a change empties it. Any thread.</summary>
    public RoomSize Room
    {
        get => (RoomSize)Volatile.Read(ref room);
        set
        {
            if (value is < RoomSize.Off or > RoomSize.Hall)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a room.");
            }

            Volatile.Write(ref room, (int)value);
            if (Volatile.Read(ref link) is { } target)
            {
                target.Room = value;
            }
        }
    }

    /// <summary>How wide the output sounds (default "Normal"). Any thread.</summary>
    public StereoWidth Stereo
    {
        get => (StereoWidth)Volatile.Read(ref stereo);
        set
        {
            if (value is < StereoWidth.Normal or > StereoWidth.Mono)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a stereo width.");
            }

            Volatile.Write(ref stereo, (int)value);
            if (Volatile.Read(ref link) is { } target)
            {
                target.Stereo = value;
            }
        }
    }

    /// <summary>
    /// How far the sustain pedal is down, 0 (up: the dampers rest on the strings) to 1 (down: every string is
    /// free); a voice left to the dampers (<see cref="LetGo"/>) decays as fast as this lets it, and so do the
    /// sympathetic strings. Takes effect at the next buffer. Any thread.
    /// </summary>
    public float Pedal
    {
        get => Volatile.Read(ref pedal);
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The pedal goes from 0 to 1.");
            }

            Volatile.Write(ref pedal, value);
            if (Volatile.Read(ref link) is { } target)
            {
                target.Pedal = value;
            }
        }
    }

    /// <summary>How fast the dampers take a let-go string's sound away at pedal depth <paramref name="depth"/>, in dB per second.</summary>
    public static float DamperDbPerSecond(float depth) =>
        (float)(FullDamperDbPerSecond * Math.Pow(1 - Math.Clamp(depth, 0f, 1f), DamperCurve));

    /// <summary>Voices sounding (live or fading) at the end of the last <see cref="Render(Span{float}, long)"/>.</summary>
    public int ActiveVoices => Volatile.Read(ref link) is { } target ? target.ActiveVoices : Volatile.Read(ref activeVoices);

    /// <summary>
    /// How loud the output was at the end of the last <see cref="Render(Span{float}, long)"/>, as the sum of the voices' recent
    /// peaks times the master gain, or the last buffer's peak where that is more (a room's tail after the voices
    /// end): at least the output's peak, 0 when nothing sounds.
    /// </summary>
    public float Level => Volatile.Read(ref link) is { } target ? target.Level : Volatile.Read(ref level);

    /// <summary>Voices cut short to make room for newer ones, since the mixer was made.</summary>
    public long StolenVoices => Volatile.Read(ref link) is { } target ? target.StolenVoices : Volatile.Read(ref stolenVoices);

    /// <summary>Plays and releases lost because the command ring was full (or, in the sound process, named no clip it has).</summary>
    public long DroppedPlays => Interlocked.Read(ref droppedPlays) + (Volatile.Read(ref link)?.EngineDropped ?? 0);

    /// <summary>Plays the audio thread has taken from the command ring.</summary>
    internal long TakenPlays => Volatile.Read(ref link) is { } target ? target.TakenPlays : Volatile.Read(ref takenPlays);

    /// <summary>
    /// From now on sends the plays and releases to the sound process behind <paramref name="target"/>, whose
    /// mixer plays them, or with null renders them here again (the sound process could not be kept
    /// playing); call it on the main thread before anything plays, or between notes. The master gain, the
    /// room, the width and the pedal go along.
    /// </summary>
    public void SendTo(SoundLinkSender? target)
    {
        if (target != null)
        {
            target.MasterGain = MasterGain;
            target.Room = Room;
            target.Stereo = Stereo;
            target.Pedal = Pedal;
        }

        Synth.SendTo(target);
        Volatile.Write(ref link, target);
    }

    /// <summary>
    /// Starts <paramref name="clip"/> at the next buffer; a voice still sounding for the same
    /// <paramref name="sourceId"/> is faded out. A clip that is not ready, a pitch that is not positive and a
    /// gain that is not positive are ignored.
    /// </summary>
    /// <param name="sourceId">The playing source: a new play of it re-strikes its sounding voice.</param>
    /// <param name="clip">The sound to play.</param>
    /// <param name="pitch">Playback rate: 2^(semitones / 12).</param>
    /// <param name="gain">Linear voice gain.</param>
    /// <param name="at">When the note was struck, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 for now.</param>
    public void Play(int sourceId, AudioClip clip, float pitch, float gain = 1f, long at = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ClipPcm? pcm = clip.Pcm;
        if (pcm == null || !(pitch > 0f) || !(gain > 0f) || float.IsInfinity(pitch) || float.IsInfinity(gain))
        {
            return;
        }

        if (Volatile.Read(ref link) is { } target && (pcm = clip.PlacedIn(target)) is not { LinkId: >= 0 })
        {
            // The shared memory is full: the sound process cannot play this clip.
            Interlocked.Increment(ref droppedPlays);
            return;
        }

        Send(new MixerCommand { Pcm = pcm, Source = sourceId, Pitch = pitch, Gain = gain, Time = at });
    }

    /// <summary>
    /// Damps <paramref name="sourceId"/> from the next buffer on: its sounding voice decays smoothly
    /// (exponentially, 60 dB down at the end) to silence over <paramref name="seconds"/>, as a damper stops
    /// a string. A later <see cref="Play"/> of the source starts a new voice. Nothing happens when the source
    /// is not sounding; a time under <see cref="MinReleaseSeconds"/> takes that long.
    /// </summary>
    /// <param name="at">When the key was let go, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 for now.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="seconds"/> is negative or not finite.</exception>
    public void Release(int sourceId, float seconds, long at = 0)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A release time must be finite and not negative.");
        }

        float clamped = Math.Clamp(seconds, MinReleaseSeconds, MaxReleaseSeconds);
        Send(new MixerCommand { Source = sourceId, ReleaseFrames = (int)MathF.Round(clamped * SampleRate), Time = at });
    }

    /// <summary>
    /// Leaves <paramref name="sourceId"/>'s sounding voice to the dampers from the next buffer on: its key is up,
    /// and it decays as fast as <see cref="Pedal"/> lets it, at once with the pedal up and not at all with it down.
    /// A later <see cref="Play"/> of the source re-strikes it, a <see cref="Release"/> damps it.
    /// </summary>
    /// <param name="sourceId">The source whose key is up.</param>
    /// <param name="at">When the key came up, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 for now.</param>
    public void LetGo(int sourceId, long at = 0) => Send(new MixerCommand { Source = sourceId, ReleaseFrames = UnderDamperFrames, Time = at });

    /// <summary>
    /// Holds back the render side's wake-up until the matching <see cref="EndBatch"/>, so the commands sent
    /// between them (a strike's layers, the layers it leaves out) reach the render side together. A render side
    /// that rests between notes renders as soon as it wakes: woken by a strike's first command, it would render
    /// that alone and take the rest a whole request later, late, so a note's head or second layer would sound
    /// that much after its body. Batches nest; on the sending thread only.
    /// </summary>
    public void BeginBatch() => batchDepth++;

    /// <summary>Ends a <see cref="BeginBatch"/>; the outermost wakes the render side if a command of the batch would have.</summary>
    public void EndBatch()
    {
        if (batchDepth == 0 || --batchDepth > 0 || !wakeHeld)
        {
            return;
        }

        wakeHeld = false;
        if (Volatile.Read(ref link) is { } target)
        {
            target.WakeIfWaiting();
        }
        else if (Interlocked.CompareExchange(ref renderWaiting, 0, 1) == 1)
        {
            commandSent.Set();
        }
    }

    /// <summary>
    /// Mixes the next <c>interleavedStereo.Length / 2</c> frames into the buffer, replacing its contents; every
    /// waiting command starts at the first frame.
    /// </summary>
    public void Render(Span<float> interleavedStereo) => Render(interleavedStereo, 0);

    /// <summary>
    /// Mixes the next <c>interleavedStereo.Length / 2</c> frames into the buffer, replacing its contents; each
    /// waiting command starts at the frame its time falls on.
    /// </summary>
    /// <param name="interleavedStereo">The buffer.</param>
    /// <param name="due">
    /// The event time (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) that sounds at the buffer's
    /// first frame: when that frame will be heard, less the output's constant delay. 0 starts every waiting
    /// command at the first frame.
    /// </param>
    public void Render(Span<float> interleavedStereo, long due)
    {
        interleavedStereo.Clear();
        Span<float> frames = interleavedStereo[..(interleavedStereo.Length / 2 * 2)];
        int count = frames.Length / 2;
        float damper = DamperDbPerSecond(Volatile.Read(ref pedal));
        float damperDecay = MathF.Pow(10f, -damper * VoiceRenderer.ReleaseSegmentFrames / SampleRate / 20f);

        // The buffer is rendered in pieces, one up to each command's frame. At most one ring's worth of
        // commands per buffer, so a producer that never pauses cannot hold the buffer back.
        int done = 0;
        long plays = 0;
        for (int n = 0; n < commands.Capacity && commands.TryPeek(out MixerCommand command); n++)
        {
            int at = FrameOf(command.Time, due);
            if (at >= count && count > 0)
            {
                // Due after this buffer: it waits, and so does every command sent after it.
                break;
            }

            if (at > done)
            {
                VoiceRenderer.MixInto(voices.Slots, frames[(done * 2)..(at * 2)], damperDecay, out _);
                done = at;
            }

            commands.Advance();
            plays += Apply(command);
        }

        Volatile.Write(ref takenPlays, takenPlays + plays);
        Volatile.Write(ref stolenVoices, voices.Stolen);
        float sum = VoiceRenderer.MixInto(voices.Slots, frames[(done * 2)..], damperDecay, out int sounding);
        float gain = Volatile.Read(ref masterGain);
        master.Room = (RoomSize)Volatile.Read(ref room);
        master.Stereo = (StereoWidth)Volatile.Read(ref stereo);
        master.DamperDbPerSecond = damper;
        master.Apply(frames, gain, Synth, due);
        Volatile.Write(ref activeVoices, sounding + Synth.ActiveVoices);
        // A voice's gain holds the 16-bit sample scale, which its level is measured in already; after the voices
        // end, the room's tail still sounds, and the SoundFont voices are in the buffer's peak.
        Volatile.Write(ref level, Math.Max(sum / ShortToFloat * gain, master.LastPeak));
    }

    /// <summary>
    /// Waits on the render side until a play or release is queued, for at most
    /// <paramref name="timeoutMs"/>; whether one is. Returns at once when one already waits.
    /// </summary>
    public bool WaitForCommand(int timeoutMs)
    {
        commandSent.Reset();

        // A full fence between saying so and looking at the ring, as on the sending side between queueing
        // and looking at the flag: a command queued meanwhile is either seen here or wakes the wait.
        Interlocked.Exchange(ref renderWaiting, 1);
        bool queued = !commands.IsEmpty || commandSent.Wait(timeoutMs);
        Volatile.Write(ref renderWaiting, 0);
        return queued || !commands.IsEmpty;
    }

    /// <summary>Queues a command checked already; on the sound process's audio thread, just before its render.</summary>
    internal void Enqueue(in MixerCommand command)
    {
        if (!commands.TryWrite(command))
        {
            Interlocked.Increment(ref droppedPlays);
        }
    }

    private void Send(in MixerCommand command)
    {
        bool batched = batchDepth > 0;
        if (Volatile.Read(ref link) is { } target)
        {
            if (!target.TrySend(command, wake: !batched))
            {
                Interlocked.Increment(ref droppedPlays);
            }
            else
            {
                wakeHeld |= batched;
            }

            return;
        }

        if (!commands.TryWrite(command))
        {
            Interlocked.Increment(ref droppedPlays);
        }
        else if (batched)
        {
            wakeHeld = true;
        }
        else if (Interlocked.CompareExchange(ref renderWaiting, 0, 1) == 1)
        {
            commandSent.Set();
        }
    }

    /// <summary>
    /// The frame of a buffer whose first frame sounds the events of time <paramref name="due"/> on which an
    /// event of time <paramref name="time"/> falls: 0 for a command without a time, a render without one, or a
    /// late event.
    /// </summary>
    internal static int FrameOf(long time, long due)
    {
        if (time == 0 || due == 0 || time <= due)
        {
            return 0;
        }

        // A second ahead is far beyond any buffer: no need to count further.
        long ahead = Math.Min(time - due, Stopwatch.Frequency);
        return (int)(((ahead * SampleRate) + (Stopwatch.Frequency / 2)) / Stopwatch.Frequency);
    }

    /// <summary>Starts, damps or lets go of a voice as <paramref name="command"/> says; 1 for a play.</summary>
    private int Apply(in MixerCommand command)
    {
        if (command.IsRelease && command.ReleaseFrames == UnderDamperFrames)
        {
            voices.LetGo(command.Source);
            return 0;
        }

        if (command.IsRelease)
        {
            voices.Release(command.Source, command.ReleaseFrames);
            return 0;
        }

        voices.Start(command.Source, command.Pcm!, command.Pitch, command.Gain);
        return 1;
    }
}
