using System.Text;
using static TwinKeys.Platform.Audio.SoundLinkLayout;

namespace TwinKeys.Platform.Audio;

/// <summary>
/// The app's side of the memory it shares with its sound process (<see cref="SoundLinkLayout"/>): it places
/// every clip's samples into the arena, sends the mixer's plays and releases, and reads what the sound
/// process reports back.
/// </summary>
/// <remarks>
/// <see cref="Place"/> runs on any thread (the decoders); <see cref="TrySend"/> on the main thread only. A
/// clip's table entry is complete before the clip is published in the app, so a play never reaches the
/// engine before the samples it names.
/// </remarks>
public sealed unsafe class SoundLinkSender
{
    private readonly SoundLinkLayout layout;
    private readonly SpscRing<LinkCommand, SharedRingSlots<LinkCommand>> commands;

    private SoundLinkSender(SoundLinkLayout layout)
    {
        this.layout = layout;
        commands = new(layout.Commands);
    }

    /// <summary>Commands the ring holds.</summary>
    public int CommandCapacity => layout.CommandCapacity;

    /// <summary>Bytes of samples placed so far.</summary>
    public long ArenaUsed => Volatile.Read(ref layout.Long(ArenaUsedAt));

    /// <summary>Clips placed so far.</summary>
    public int ClipCount => Math.Min(Volatile.Read(ref layout.Int(ClipCountAt)), layout.ClipCapacity);

    /// <summary>Lays the link out in <paramref name="region"/>, zeroed memory of <paramref name="regionBytes"/> bytes.</summary>
    /// <param name="commandCapacity">Commands that may wait; rounded up to a power of two.</param>
    /// <param name="clipCapacity">Clips the table can name.</param>
    public static SoundLinkSender Create(byte* region, long regionBytes, int commandCapacity, int clipCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(commandCapacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(clipCapacity, 1);
        long fixedBytes = FixedBytes(commandCapacity, clipCapacity);
        if (region == null || regionBytes < fixedBytes + 4096)
        {
            throw new ArgumentException("The region is too small for the link.", nameof(regionBytes));
        }

        var layout = new SoundLinkLayout(region, regionBytes);
        layout.Int(VersionAt) = LayoutVersion;
        layout.Int(CommandCapacityAt) = RingSize(commandCapacity);
        layout.Int(ClipCapacityAt) = clipCapacity;
        layout.Long(ArenaAt) = (fixedBytes + 63) & ~63L;
        layout.Long(RegionBytesAt) = regionBytes;
        layout.Float(MasterGainAt) = 0.5f;
        Volatile.Write(ref *(uint*)(region + MagicAt), Magic);
        return new SoundLinkSender(layout);
    }

    /// <summary>The gain the engine's mixer applies; the sender's mixer sets it.</summary>
    public float MasterGain
    {
        get => Volatile.Read(ref layout.Float(MasterGainAt));
        set => Volatile.Write(ref layout.Float(MasterGainAt), value);
    }

    /// <summary>The room the engine's mixer plays in; the sender's mixer sets it.</summary>
    public RoomSize Room
    {
        get => (RoomSize)Volatile.Read(ref layout.Int(RoomAt));
        set => Volatile.Write(ref layout.Int(RoomAt), (int)value);
    }

    /// <summary>The engine's stereo width; the sender's mixer sets it.</summary>
    public StereoWidth Stereo
    {
        get => (StereoWidth)Volatile.Read(ref layout.Int(StereoAt));
        set => Volatile.Write(ref layout.Int(StereoAt), (int)value);
    }

    /// <summary>How far the pedal is down, 0..1, for the engine's dampers; the sender's mixer sets it.</summary>
    public float Pedal
    {
        get => Volatile.Read(ref layout.Float(PedalAt));
        set => Volatile.Write(ref layout.Float(PedalAt), value);
    }

    /// <summary>Called on the sender's thread when a command went to an engine that waits for one.</summary>
    public Action? Wake { get; set; }

    /// <summary>What the engine the app started last is doing; starting until it says.</summary>
    public SoundEngineState State =>
        Volatile.Read(ref layout.Int(ServedGenerationAt)) == Volatile.Read(ref layout.Int(GenerationAt))
            ? (SoundEngineState)Volatile.Read(ref layout.Int(StateAt))
            : SoundEngineState.Starting;

    /// <summary>
    /// Says that a new engine is about to start on the region (the last one ended): until it attaches and
    /// says what it does, <see cref="State"/> is starting. Call before starting it.
    /// </summary>
    public void BeginGeneration() => Volatile.Write(ref layout.Int(GenerationAt), layout.Int(GenerationAt) + 1);

    /// <summary>The line the engine wrote when it started (what its audio thread was granted).</summary>
    public string Report
    {
        get
        {
            int length = Math.Clamp(Volatile.Read(ref layout.Int(ReportLengthAt)), 0, ReportBytes);
            return Encoding.UTF8.GetString(layout.Region + ReportAt, length);
        }
    }

    /// <summary>Commands sent that the engine has not taken yet.</summary>
    public int PendingCommands => commands.Count;

    /// <summary>Voices sounding in the engine at the end of its last buffer.</summary>
    public int ActiveVoices => Volatile.Read(ref layout.Int(ActiveVoicesAt));

    /// <summary>The engine's mixer level at the end of its last buffer.</summary>
    public float Level => Volatile.Read(ref layout.Float(LevelAt));

    /// <summary>Voices the engine stole.</summary>
    public long StolenVoices => Volatile.Read(ref layout.Long(StolenAt));

    /// <summary>Plays the engine has taken.</summary>
    public long TakenPlays => Volatile.Read(ref layout.Long(TakenAt));

    /// <summary>Commands the engine could not play: they named no clip it has.</summary>
    public long EngineDropped => Volatile.Read(ref layout.Long(DroppedAt));

    /// <summary>Garbage collections the engine's runtime has run since it started.</summary>
    public long EngineCollections => Volatile.Read(ref layout.Long(CollectionsAt));

    /// <summary>The 128 bytes where the engine keeps its render counters.</summary>
    public nint CountersMemory => (nint)(layout.Region + CountersAt);

    /// <summary>
    /// Copies <paramref name="pcm"/>'s samples and level summary into the arena and names them in the table,
    /// returning a block over the copy that carries its number; a block that borrows a placed clip's samples
    /// gets an entry of its own over the same copy. Safe on any thread. When the arena or the table is full
    /// the block comes back as it was, and the engine cannot play it.
    /// </summary>
    internal ClipPcm Place(ClipPcm pcm)
    {
        if (pcm.LinkId >= 0)
        {
            return pcm;
        }

        byte* region = layout.Region;
        long samplesAt, peaksAt;
        if (pcm.Borrowed && pcm.Owner is ClipPcm { LinkId: >= 0 } lender)
        {
            samplesAt = (byte*)lender.Data - region;
            peaksAt = (byte*)lender.Peaks - region;
        }
        else
        {
            long sampleBytes = (long)pcm.Length * sizeof(short);
            long peakBytes = (long)ClipPcm.PeakCount(pcm.Frames) * sizeof(float);
            long size = (sampleBytes + peakBytes + 63) & ~63L;
            long used;
            do
            {
                used = Volatile.Read(ref layout.Long(ArenaUsedAt));
                if (layout.Arena + used + size > layout.RegionBytes)
                {
                    return pcm;
                }
            }
            while (Interlocked.CompareExchange(ref layout.Long(ArenaUsedAt), used + size, used) != used);

            samplesAt = layout.Arena + used;
            peaksAt = samplesAt + sampleBytes;
            pcm.Samples.CopyTo(new Span<short>(region + samplesAt, pcm.Length));
            pcm.BlockPeaks.CopyTo(new Span<float>(region + peaksAt, ClipPcm.PeakCount(pcm.Frames)));
        }

        int id = Interlocked.Increment(ref layout.Int(ClipCountAt)) - 1;
        if (id >= layout.ClipCapacity)
        {
            return pcm;
        }

        ref ClipEntry entry = ref layout.Clip(id);
        entry.SamplesAt = samplesAt;
        entry.PeaksAt = peaksAt;
        entry.Frames = pcm.Frames;
        entry.RateScale = pcm.RateScale;
        entry.Borrowed = pcm.Borrowed ? 1 : 0;
        Volatile.Write(ref entry.Ready, 1);
        return new ClipPcm((short*)(region + samplesAt), pcm.Frames, pcm.RateScale, pcm.Borrowed,
            (float*)(region + peaksAt), this, id);
    }

    /// <summary>
    /// Asks the engine to load the SoundFont at <paramref name="path"/> into slot <paramref name="slot"/> and wakes
    /// it; false for a path too long for the region. Main thread.
    /// </summary>
    public bool RequestFont(int slot, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if ((uint)slot >= SynthVoices.Slots || Encoding.UTF8.GetByteCount(path) > FontPathBytes)
        {
            return false;
        }

        byte* entry = layout.Region + FontsAt + (slot * FontEntryBytes);
        int length = Encoding.UTF8.GetBytes(path, new Span<byte>(entry + 8, FontPathBytes));
        *(int*)(entry + 4) = length;
        Volatile.Write(ref *(int*)entry, (int)LinkedFontState.Requested);
        Wake?.Invoke();
        return true;
    }

    /// <summary>How the engine's loading of slot <paramref name="slot"/> stands.</summary>
    public LinkedFontState FontState(int slot) =>
        (uint)slot < SynthVoices.Slots ? (LinkedFontState)Volatile.Read(ref *(int*)(layout.Region + FontsAt + (slot * FontEntryBytes))) : LinkedFontState.None;

    /// <summary>Queues a SoundFont channel message for slot <paramref name="slot"/>, at its time; false when the ring is full.</summary>
    internal bool TrySendSynth(int slot, int channel, int status, int data1, int data2, long at = 0) =>
        TrySendAs(new MixerCommand
        {
            Source = slot,
            Time = at,
            ReleaseFrames = (channel & 0x0F) | ((status & 0xF0) << 8) | ((data1 & 0x7F) << 16) | ((data2 & 0x7F) << 24),
        }, SynthClip);

    /// <summary>Queues a play (a clip's number) or a release (clip -1) for the engine; false when the ring is full.</summary>
    /// <param name="command">What to play or release.</param>
    /// <param name="wake">Whether to wake a waiting engine now; false leaves it to a later <see cref="WakeIfWaiting"/>.</param>
    internal bool TrySend(in MixerCommand command, bool wake = true) => TrySendAs(command, command.Pcm?.LinkId ?? -1, wake);

    private bool TrySendAs(in MixerCommand command, int clip, bool wake = true)
    {
        var sent = new LinkCommand
        {
            Clip = clip,
            Source = command.Source,
            Pitch = command.Pitch,
            Gain = command.Gain,
            ReleaseFrames = command.ReleaseFrames,
            Time = command.Time,
        };
        if (!commands.TryWrite(sent))
        {
            return false;
        }

        if (wake)
        {
            WakeIfWaiting();
        }

        return true;
    }

    /// <summary>Wakes the engine if it waits for a command (the commands sent so far are in the ring).</summary>
    internal void WakeIfWaiting()
    {
        // A full fence between publishing the ring's tail and looking at the engine's flag, as on the engine's
        // side between raising the flag and looking at the ring: a command is either seen there or wakes it.
        Interlocked.MemoryBarrier();
        if (Interlocked.CompareExchange(ref layout.Int(WaitingAt), 0, 1) == 1)
        {
            Wake?.Invoke();
        }
    }
}
