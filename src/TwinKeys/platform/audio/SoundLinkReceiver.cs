using System.Text;
using static TwinKeys.Platform.Audio.SoundLinkLayout;

namespace TwinKeys.Platform.Audio;

/// <summary>
/// The sound process's side of the memory it shares with the app (<see cref="SoundLinkLayout"/>): it takes
/// the app's commands into its own mixer before each buffer, binds the clips they name, and writes back what
/// the mixer did.
/// </summary>
/// <remarks>
/// <see cref="Pump"/> and <see cref="PublishStats"/> run on the engine's audio thread, <see cref="TouchPlaced"/>
/// on another of its threads. Everything read from the region is checked before it is used: it was written
/// by another process.
/// </remarks>
public sealed unsafe class SoundLinkReceiver
{
    private readonly SoundLinkLayout layout;
    private readonly SpscRing<LinkCommand, SharedRingSlots<LinkCommand>> commands;

    /// <summary>The engine's blocks for the table's clips, made the first time each is played.</summary>
    private readonly ClipPcm?[] clips;

    /// <summary>The app's count of the engines it started, when this one attached: its state is about that one.</summary>
    private readonly int generation;

    // Which slots' fonts this engine has taken to load, so each is loaded once.
    private readonly bool[] fontsTaken = new bool[SynthVoices.Slots];

    private SoundLinkReceiver(SoundLinkLayout layout)
    {
        this.layout = layout;
        commands = new(layout.Commands);
        clips = new ClipPcm?[layout.ClipCapacity];
        generation = Volatile.Read(ref layout.Int(GenerationAt));
    }

    /// <summary>
    /// Reads the layout the sender made in <paramref name="region"/>. An engine that takes over from one that
    /// ended skips what was sent to that one: its notes are long late, and its voices are gone.
    /// </summary>
    /// <exception cref="InvalidDataException">The region holds no link of this version.</exception>
    public static SoundLinkReceiver Attach(byte* region, long regionBytes)
    {
        if (region == null || regionBytes < HeaderBytes || Volatile.Read(ref *(uint*)(region + MagicAt)) != Magic
            || *(int*)(region + VersionAt) != LayoutVersion || *(long*)(region + RegionBytesAt) != regionBytes)
        {
            throw new InvalidDataException("The shared region holds no sound link of this version.");
        }

        var layout = new SoundLinkLayout(region, regionBytes);
        int commandCapacity = layout.CommandCapacity;
        int clipCapacity = layout.ClipCapacity;
        if (commandCapacity < 1 || (commandCapacity & (commandCapacity - 1)) != 0 || clipCapacity < 1
            || layout.Arena < FixedBytes(commandCapacity, clipCapacity) || layout.Arena >= regionBytes)
        {
            throw new InvalidDataException("The shared region's layout does not fit it.");
        }

        var receiver = new SoundLinkReceiver(layout);
        receiver.commands.Skip();
        receiver.StopWaiting();
        return receiver;
    }

    /// <summary>Commands the ring holds.</summary>
    public int CommandCapacity => layout.CommandCapacity;

    /// <summary>Whether no command waits; on the engine's thread.</summary>
    public bool IsEmpty => commands.IsEmpty;

    /// <summary>The 128 bytes where the engine keeps its render counters.</summary>
    public nint CountersMemory => (nint)(layout.Region + CountersAt);

    /// <summary>Says what the engine is doing; with <paramref name="report"/>, first the line about its start.</summary>
    public void SetState(SoundEngineState state, string? report = null)
    {
        if (report != null)
        {
            var bytes = new Span<byte>(layout.Region + ReportAt, ReportBytes);
            int length = Encoding.UTF8.GetBytes(report.AsSpan(0, Math.Min(report.Length, ReportBytes / 4)), bytes);
            Volatile.Write(ref layout.Int(ReportLengthAt), length);
        }

        Volatile.Write(ref layout.Int(StateAt), (int)state);
        Volatile.Write(ref layout.Int(ServedGenerationAt), generation);
    }

    /// <summary>
    /// Raises the engine's waiting flag, then says whether a command waits after all; false means the
    /// sender's next command will call its wake. Pair it with <see cref="StopWaiting"/>.
    /// </summary>
    public bool StartWaiting()
    {
        Interlocked.Exchange(ref layout.Int(WaitingAt), 1);
        return !IsEmpty;
    }

    /// <summary>Lowers the engine's waiting flag.</summary>
    public void StopWaiting() => Volatile.Write(ref layout.Int(WaitingAt), 0);

    /// <summary>
    /// Hands the waiting commands to <paramref name="mixer"/>, at most one ring's worth, on the engine's audio
    /// thread before its render. A play's clip is the engine's own block over the shared samples, made the
    /// first time the clip plays (its one allocation).
    /// </summary>
    public void Pump(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        long dropped = 0;
        for (int n = 0; n < commands.Capacity && commands.TryRead(out LinkCommand command); n++)
        {
            if (command.Clip == SynthClip)
            {
                int packed = command.ReleaseFrames;
                mixer.Synth.Send(command.Source, packed & 0x0F, (packed >> 8) & 0xF0, (packed >> 16) & 0x7F, (packed >> 24) & 0x7F, command.Time);
                continue;
            }

            if (command.Clip < 0)
            {
                mixer.Enqueue(new MixerCommand { Source = command.Source, ReleaseFrames = Math.Max(1, command.ReleaseFrames), Time = command.Time });
                continue;
            }

            ClipPcm? pcm = (uint)command.Clip < (uint)clips.Length ? clips[command.Clip] ?? Bind(command.Clip) : null;
            if (pcm == null || !(command.Pitch > 0f) || !(command.Gain > 0f) || float.IsInfinity(command.Pitch) || float.IsInfinity(command.Gain))
            {
                dropped++;
                continue;
            }

            mixer.Enqueue(new MixerCommand { Pcm = pcm, Source = command.Source, Pitch = command.Pitch, Gain = command.Gain, Time = command.Time });
        }

        float gain = Volatile.Read(ref layout.Float(MasterGainAt));
        if (gain >= 0f && !float.IsInfinity(gain) && gain != mixer.MasterGain)
        {
            mixer.MasterGain = gain;
        }

        // The settings as the app last set them; a value this side does not know is left as it was.
        if ((RoomSize)Volatile.Read(ref layout.Int(RoomAt)) is var room and >= RoomSize.Off and <= RoomSize.Hall && room != mixer.Room)
        {
            mixer.Room = room;
        }

        if ((StereoWidth)Volatile.Read(ref layout.Int(StereoAt)) is var stereo and >= StereoWidth.Normal and <= StereoWidth.Mono
            && stereo != mixer.Stereo)
        {
            mixer.Stereo = stereo;
        }

        float pedal = Volatile.Read(ref layout.Float(PedalAt));
        if (pedal >= 0f && pedal <= 1f && pedal != mixer.Pedal)
        {
            mixer.Pedal = pedal;
        }

        if (dropped > 0)
        {
            Volatile.Write(ref layout.Long(DroppedAt), layout.Long(DroppedAt) + dropped);
        }
    }

    /// <summary>
    /// The path of a font the app asked for in slot <paramref name="slot"/> and that this engine has not loaded
    /// yet: one it asked for meanwhile, or any it asked of an engine before this one, which this one says it
    /// is loading again (the app's notes of it wait until it is ready here). On the engine's loader.
    /// </summary>
    public bool TryTakeFontRequest(int slot, out string path)
    {
        path = "";
        if ((uint)slot >= SynthVoices.Slots || fontsTaken[slot])
        {
            return false;
        }

        byte* entry = layout.Region + FontsAt + (slot * FontEntryBytes);
        if ((LinkedFontState)Volatile.Read(ref *(int*)entry) == LinkedFontState.None)
        {
            return false;
        }

        int length = Math.Clamp(*(int*)(entry + 4), 0, FontPathBytes);
        path = Encoding.UTF8.GetString(entry + 8, length);
        fontsTaken[slot] = true;
        Volatile.Write(ref *(int*)entry, (int)LinkedFontState.Requested);
        return path.Length > 0;
    }

    /// <summary>Says whether the font of slot <paramref name="slot"/> loaded.</summary>
    public void SetFontState(int slot, bool ready)
    {
        if ((uint)slot < SynthVoices.Slots)
        {
            Volatile.Write(ref *(int*)(layout.Region + FontsAt + (slot * FontEntryBytes)), (int)(ready ? LinkedFontState.Ready : LinkedFontState.Failed));
        }
    }

    /// <summary>Writes back what <paramref name="mixer"/> did in its last buffer, after the render.</summary>
    public void PublishStats(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        Volatile.Write(ref layout.Int(ActiveVoicesAt), mixer.ActiveVoices);
        Volatile.Write(ref layout.Float(LevelAt), mixer.Level);
        Volatile.Write(ref layout.Long(StolenAt), mixer.StolenVoices);
        Volatile.Write(ref layout.Long(TakenAt), mixer.TakenPlays);
        Volatile.Write(ref layout.Long(CollectionsAt), GC.CollectionCount(0));
    }

    /// <summary>
    /// Reads one sample in every memory page of the clips placed since the last call (from clip
    /// <paramref name="touched"/> on), so the engine's audio thread faults none of them in; on another of
    /// the engine's threads. Moves <paramref name="touched"/> past the clips read.
    /// </summary>
    /// <returns>A sum of the samples read, so the reads cannot be left out.</returns>
    public long TouchPlaced(ref int touched)
    {
        long sum = 0;
        int placed = Math.Min(Volatile.Read(ref layout.Int(ClipCountAt)), clips.Length);
        for (; touched < placed; touched++)
        {
            ref ClipEntry entry = ref layout.Clip(touched);
            if (Volatile.Read(ref entry.Ready) != 1)
            {
                break;
            }

            long end = Math.Min(layout.RegionBytes, entry.SamplesAt + ((long)ClipPcm.PaddedLength(entry.Frames) * sizeof(short)));
            for (long at = Math.Max(layout.Arena, entry.SamplesAt); at < end; at += 4096)
            {
                sum += layout.Region[at];
            }
        }

        return sum;
    }

    private ClipPcm? Bind(int id)
    {
        ref ClipEntry entry = ref layout.Clip(id);
        if (Volatile.Read(ref entry.Ready) != 1)
        {
            return null;
        }

        long samplesEnd = entry.SamplesAt + ((long)ClipPcm.PaddedLength(entry.Frames) * sizeof(short));
        long peaksEnd = entry.PeaksAt + ((long)ClipPcm.PeakCount(entry.Frames) * sizeof(float));
        if (entry.Frames < 0 || entry.SamplesAt < layout.Arena || entry.PeaksAt < layout.Arena
            || samplesEnd > layout.RegionBytes || peaksEnd > layout.RegionBytes
            || !(entry.RateScale > 0f) || float.IsInfinity(entry.RateScale))
        {
            return null;
        }

        var pcm = new ClipPcm((short*)(layout.Region + entry.SamplesAt), entry.Frames, entry.RateScale, entry.Borrowed != 0,
            (float*)(layout.Region + entry.PeaksAt), this, id);
        clips[id] = pcm;
        return pcm;
    }
}
