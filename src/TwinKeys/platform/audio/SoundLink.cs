using System.Runtime.InteropServices;
using System.Text;

namespace TwinKeys.Platform.Audio;

/// <summary>
/// The memory the app shares with its sound process: the commands of its mixer, the piano's samples and
/// what the sound process reports back, laid out in one region that both processes map.
/// </summary>
/// <remarks>
/// <para>Why a process of its own. A garbage collection stops every thread of the runtime that is running
/// managed code, the audio thread too, for as long as it lasts; the app's main thread allocates, so its
/// collections would set how short the sound's buffering may be. The sound process runs the same mixer in a
/// runtime of its own that allocates nothing once it plays, so the app's collections never reach it.</para>
/// <para>Two sides. The app (the sender) creates the region, places every clip's samples and level summary
/// into its arena as the clip is decoded (<see cref="Place"/>, from any thread), and sends the mixer's plays
/// and releases through a fixed single-producer/single-consumer ring (<see cref="TrySend"/>, on the main
/// thread). The sound process (the engine) attaches to the region, takes the commands before each buffer
/// (<see cref="Pump"/>, on its audio thread) and writes back what its mixer did
/// (<see cref="PublishStats"/>). Each side writes only its own fields and publishes them with one volatile
/// write; neither takes a lock. A clip's table entry is complete before the clip is published in the app,
/// so a play never reaches the engine before the samples it names.</para>
/// <para>Layout: a 4 KiB header (each side's moving fields on cache lines of their own), the command ring,
/// the clip table, then the arena, which takes samples in the order clips are placed and gives nothing back.
/// The region may be sparse: only the pages written take memory.</para>
/// </remarks>
public sealed unsafe class SoundLink
{
    /// <summary>"TKSL" in the first four bytes.</summary>
    private const uint Magic = 0x4C534B54;
    private const int Version = 1;
    private const int HeaderBytes = 4096;
    private const int CommandBytes = 32;
    private const int ClipBytes = 48;
    private const int ReportBytes = 1024;

    // Header fields, by byte offset. Fixed at creation:
    private const int MagicAt = 0;
    private const int VersionAt = 4;
    private const int CommandCapacityAt = 8;
    private const int ClipCapacityAt = 12;
    private const int ArenaAt = 16;
    private const int RegionBytesAt = 24;

    // Written by the sender:
    private const int TailAt = 64;
    private const int ArenaUsedAt = 128;
    private const int ClipCountAt = 136;
    private const int MasterGainAt = 140;

    // Written by the engine:
    private const int HeadAt = 192;
    private const int StateAt = 256;
    private const int ActiveVoicesAt = 260;
    private const int LevelAt = 264;
    private const int WaitingAt = 268;
    private const int StolenAt = 272;
    private const int TakenAt = 280;
    private const int CollectionsAt = 288;
    private const int DroppedAt = 296;

    /// <summary>Sixty-four bytes the engine's render counters live in.</summary>
    private const int CountersAt = 320;
    private const int ReportLengthAt = 448;
    private const int ReportAt = 512;

    private readonly byte* region;
    private readonly long regionBytes;
    private readonly int commandMask;
    private readonly int clipCapacity;
    private readonly long arena;

    /// <summary>The engine's blocks for the table's clips, made the first time each is played.</summary>
    private readonly ClipPcm?[]? engineClips;

    private SoundLink(byte* region, long regionBytes, bool engine)
    {
        this.region = region;
        this.regionBytes = regionBytes;
        commandMask = Int(CommandCapacityAt) - 1;
        clipCapacity = Int(ClipCapacityAt);
        arena = Long(ArenaAt);
        if (engine)
        {
            engineClips = new ClipPcm?[clipCapacity];
        }
    }

    /// <summary>What the engine is doing.</summary>
    public enum EngineState
    {
        /// <summary>Not connected to the sound server yet.</summary>
        Starting = 0,

        /// <summary>Playing the commands.</summary>
        Playing = 1,

        /// <summary>Could not open the sound server; the app plays by itself.</summary>
        Failed = 2,

        /// <summary>Ended.</summary>
        Stopped = 3,
    }

    /// <summary>Bytes the header, ring and table take before the arena.</summary>
    public static long FixedBytes(int commandCapacity, int clipCapacity) =>
        HeaderBytes + ((long)RingSize(commandCapacity) * CommandBytes) + ((long)clipCapacity * ClipBytes);

    /// <summary>Commands the ring holds.</summary>
    public int CommandCapacity => commandMask + 1;

    /// <summary>Bytes of samples placed so far.</summary>
    public long ArenaUsed => Volatile.Read(ref Long(ArenaUsedAt));

    /// <summary>Clips placed so far.</summary>
    public int ClipCount => Math.Min(Volatile.Read(ref Int(ClipCountAt)), clipCapacity);

    /// <summary>Lays the link out in <paramref name="region"/>, zeroed memory of <paramref name="regionBytes"/> bytes, as the sender.</summary>
    /// <param name="commandCapacity">Commands that may wait; rounded up to a power of two.</param>
    /// <param name="clipCapacity">Clips the table can name.</param>
    public static SoundLink Create(byte* region, long regionBytes, int commandCapacity, int clipCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(commandCapacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(clipCapacity, 1);
        long fixedBytes = FixedBytes(commandCapacity, clipCapacity);
        if (region == null || regionBytes < fixedBytes + 4096)
        {
            throw new ArgumentException("The region is too small for the link.", nameof(regionBytes));
        }

        *(int*)(region + VersionAt) = Version;
        *(int*)(region + CommandCapacityAt) = RingSize(commandCapacity);
        *(int*)(region + ClipCapacityAt) = clipCapacity;
        *(long*)(region + ArenaAt) = (fixedBytes + 63) & ~63L;
        *(long*)(region + RegionBytesAt) = regionBytes;
        *(float*)(region + MasterGainAt) = 0.5f;
        Volatile.Write(ref *(uint*)(region + MagicAt), Magic);
        return new SoundLink(region, regionBytes, engine: false);
    }

    /// <summary>Reads the layout the sender made in <paramref name="region"/>, as the engine.</summary>
    /// <exception cref="InvalidDataException">The region holds no link of this version.</exception>
    public static SoundLink Attach(byte* region, long regionBytes)
    {
        if (region == null || regionBytes < HeaderBytes || Volatile.Read(ref *(uint*)(region + MagicAt)) != Magic
            || *(int*)(region + VersionAt) != Version || *(long*)(region + RegionBytesAt) != regionBytes)
        {
            throw new InvalidDataException("The shared region holds no sound link of this version.");
        }

        var link = new SoundLink(region, regionBytes, engine: true);
        int commands = link.CommandCapacity;
        if ((commands & (commands - 1)) != 0 || link.clipCapacity < 1
            || link.arena < FixedBytes(commands, link.clipCapacity) || link.arena >= regionBytes)
        {
            throw new InvalidDataException("The shared region's layout does not fit it.");
        }

        return link;
    }

    // ---- The sender's side ----

    /// <summary>The gain the engine's mixer applies; the sender's mixer sets it.</summary>
    public float MasterGain
    {
        get => Volatile.Read(ref *(float*)(region + MasterGainAt));
        set => Volatile.Write(ref *(float*)(region + MasterGainAt), value);
    }

    /// <summary>Called on the sender's thread when a command went to an engine that waits for one.</summary>
    public Action? Wake { get; set; }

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
                used = Volatile.Read(ref Long(ArenaUsedAt));
                if (arena + used + size > regionBytes)
                {
                    return pcm;
                }
            }
            while (Interlocked.CompareExchange(ref Long(ArenaUsedAt), used + size, used) != used);

            samplesAt = arena + used;
            peaksAt = samplesAt + sampleBytes;
            pcm.Samples.CopyTo(new Span<short>(region + samplesAt, pcm.Length));
            pcm.BlockPeaks.CopyTo(new Span<float>(region + peaksAt, ClipPcm.PeakCount(pcm.Frames)));
        }

        int id = Interlocked.Increment(ref Int(ClipCountAt)) - 1;
        if (id >= clipCapacity)
        {
            return pcm;
        }

        ref ClipEntry entry = ref Clip(id);
        entry.SamplesAt = samplesAt;
        entry.PeaksAt = peaksAt;
        entry.Frames = pcm.Frames;
        entry.RateScale = pcm.RateScale;
        entry.Borrowed = pcm.Borrowed ? 1 : 0;
        Volatile.Write(ref entry.Ready, 1);
        return new ClipPcm((short*)(region + samplesAt), pcm.Frames, pcm.RateScale, pcm.Borrowed,
            (float*)(region + peaksAt), this, id);
    }

    /// <summary>Queues a play (a clip's number) or a release (clip -1) for the engine; false when the ring is full.</summary>
    internal bool TrySend(in MixerCommand command)
    {
        long at = Long(TailAt);
        if (at - Volatile.Read(ref Long(HeadAt)) > commandMask)
        {
            return false;
        }

        ref LinkCommand slot = ref Command(at);
        slot.Clip = command.Pcm?.LinkId ?? -1;
        slot.Source = command.Source;
        slot.Pitch = command.Pitch;
        slot.Gain = command.Gain;
        slot.ReleaseFrames = command.ReleaseFrames;

        // A full fence between queueing and looking at the engine's flag, as on the engine's side between
        // raising it and looking at the ring: a command is either seen there or wakes the engine.
        Interlocked.Exchange(ref Long(TailAt), at + 1);
        if (Interlocked.CompareExchange(ref Int(WaitingAt), 0, 1) == 1)
        {
            Wake?.Invoke();
        }

        return true;
    }

    /// <summary>What the engine is doing.</summary>
    public EngineState State => (EngineState)Volatile.Read(ref Int(StateAt));

    /// <summary>The line the engine wrote when it started (what its audio thread was granted).</summary>
    public string Report
    {
        get
        {
            int length = Math.Clamp(Volatile.Read(ref Int(ReportLengthAt)), 0, ReportBytes);
            return Encoding.UTF8.GetString(region + ReportAt, length);
        }
    }

    /// <summary>Voices sounding in the engine at the end of its last buffer.</summary>
    public int ActiveVoices => Volatile.Read(ref Int(ActiveVoicesAt));

    /// <summary>The engine's mixer level at the end of its last buffer.</summary>
    public float Level => Volatile.Read(ref *(float*)(region + LevelAt));

    /// <summary>Voices the engine stole.</summary>
    public long StolenVoices => Volatile.Read(ref Long(StolenAt));

    /// <summary>Plays the engine has taken.</summary>
    public long TakenPlays => Volatile.Read(ref Long(TakenAt));

    /// <summary>Commands the engine could not play: they named no clip it has.</summary>
    public long EngineDropped => Volatile.Read(ref Long(DroppedAt));

    /// <summary>Garbage collections the engine's runtime has run since it started.</summary>
    public long EngineCollections => Volatile.Read(ref Long(CollectionsAt));

    /// <summary>The 64 bytes where the engine keeps its render counters.</summary>
    public nint CountersMemory => (nint)(region + CountersAt);

    // ---- The engine's side ----

    /// <summary>Whether no command waits; on the engine's thread.</summary>
    public bool IsEmpty => Long(HeadAt) == Volatile.Read(ref Long(TailAt));

    /// <summary>Says what the engine is doing; with <paramref name="report"/>, first the line about its start.</summary>
    public void SetState(EngineState state, string? report = null)
    {
        if (report != null)
        {
            var bytes = new Span<byte>(region + ReportAt, ReportBytes);
            int length = Encoding.UTF8.GetBytes(report.AsSpan(0, Math.Min(report.Length, ReportBytes / 4)), bytes);
            Volatile.Write(ref Int(ReportLengthAt), length);
        }

        Volatile.Write(ref Int(StateAt), (int)state);
    }

    /// <summary>
    /// Raises the engine's waiting flag, then says whether a command waits after all; false means the
    /// sender's next command will call <see cref="Wake"/>. Pair it with <see cref="StopWaiting"/>.
    /// </summary>
    public bool StartWaiting()
    {
        Interlocked.Exchange(ref Int(WaitingAt), 1);
        return !IsEmpty;
    }

    /// <summary>Lowers the engine's waiting flag.</summary>
    public void StopWaiting() => Volatile.Write(ref Int(WaitingAt), 0);

    /// <summary>
    /// Hands the waiting commands to <paramref name="mixer"/>, at most one ring's worth, on the engine's audio
    /// thread before its render. A play's clip is the engine's own block over the shared samples, made the
    /// first time the clip plays (its one allocation).
    /// </summary>
    public void Pump(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ClipPcm?[] clips = engineClips ?? throw new InvalidOperationException("Only the engine's side takes commands.");
        long head = Long(HeadAt);
        long tail = Volatile.Read(ref Long(TailAt));
        long dropped = 0;
        for (; head != tail; head++)
        {
            LinkCommand command = Command(head);
            if (command.Clip < 0)
            {
                mixer.Enqueue(new MixerCommand { Source = command.Source, ReleaseFrames = Math.Max(1, command.ReleaseFrames) });
                continue;
            }

            ClipPcm? pcm = (uint)command.Clip < (uint)clips.Length ? clips[command.Clip] ?? Bind(command.Clip) : null;
            if (pcm == null || !(command.Pitch > 0f) || !(command.Gain > 0f) || float.IsInfinity(command.Pitch) || float.IsInfinity(command.Gain))
            {
                dropped++;
                continue;
            }

            mixer.Enqueue(new MixerCommand { Pcm = pcm, Source = command.Source, Pitch = command.Pitch, Gain = command.Gain });
        }

        Volatile.Write(ref Long(HeadAt), head);
        float gain = MasterGain;
        if (gain >= 0f && !float.IsInfinity(gain) && gain != mixer.MasterGain)
        {
            mixer.MasterGain = gain;
        }

        if (dropped > 0)
        {
            Volatile.Write(ref Long(DroppedAt), Long(DroppedAt) + dropped);
        }
    }

    /// <summary>Writes back what <paramref name="mixer"/> did in its last buffer, after the render.</summary>
    public void PublishStats(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        Volatile.Write(ref Int(ActiveVoicesAt), mixer.ActiveVoices);
        Volatile.Write(ref *(float*)(region + LevelAt), mixer.Level);
        Volatile.Write(ref Long(StolenAt), mixer.StolenVoices);
        Volatile.Write(ref Long(TakenAt), mixer.TakenPlays);
        Volatile.Write(ref Long(CollectionsAt), GC.CollectionCount(0));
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
        for (; touched < ClipCount; touched++)
        {
            ref ClipEntry entry = ref Clip(touched);
            if (Volatile.Read(ref entry.Ready) != 1)
            {
                break;
            }

            long end = Math.Min(regionBytes, entry.SamplesAt + ((long)ClipPcm.PaddedLength(entry.Frames) * sizeof(short)));
            for (long at = Math.Max(arena, entry.SamplesAt); at < end; at += 4096)
            {
                sum += region[at];
            }
        }

        return sum;
    }

    private ClipPcm? Bind(int id)
    {
        ref ClipEntry entry = ref Clip(id);
        if (Volatile.Read(ref entry.Ready) != 1)
        {
            return null;
        }

        long samplesEnd = entry.SamplesAt + ((long)ClipPcm.PaddedLength(entry.Frames) * sizeof(short));
        long peaksEnd = entry.PeaksAt + ((long)ClipPcm.PeakCount(entry.Frames) * sizeof(float));
        if (entry.Frames < 0 || entry.SamplesAt < arena || entry.PeaksAt < arena || samplesEnd > regionBytes || peaksEnd > regionBytes
            || !(entry.RateScale > 0f) || float.IsInfinity(entry.RateScale))
        {
            return null;
        }

        var pcm = new ClipPcm((short*)(region + entry.SamplesAt), entry.Frames, entry.RateScale, entry.Borrowed != 0,
            (float*)(region + entry.PeaksAt), this, id);
        engineClips![id] = pcm;
        return pcm;
    }

    private static int RingSize(int capacity) => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity);

    private ref int Int(int offset) => ref *(int*)(region + offset);

    private ref long Long(int offset) => ref *(long*)(region + offset);

    private ref LinkCommand Command(long index) => ref ((LinkCommand*)(region + HeaderBytes))[index & commandMask];

    private ref ClipEntry Clip(int id) =>
        ref ((ClipEntry*)(region + HeaderBytes + ((long)CommandCapacity * CommandBytes)))[id];

    [StructLayout(LayoutKind.Explicit, Size = CommandBytes)]
    private struct LinkCommand
    {
        /// <summary>The clip's number in the table; -1 for a release.</summary>
        [FieldOffset(0)] public int Clip;
        [FieldOffset(4)] public int Source;
        [FieldOffset(8)] public float Pitch;
        [FieldOffset(12)] public float Gain;
        [FieldOffset(16)] public int ReleaseFrames;
    }

    [StructLayout(LayoutKind.Explicit, Size = ClipBytes)]
    private struct ClipEntry
    {
        /// <summary>Byte offsets from the region's start.</summary>
        [FieldOffset(0)] public long SamplesAt;
        [FieldOffset(8)] public long PeaksAt;
        [FieldOffset(16)] public int Frames;
        [FieldOffset(20)] public float RateScale;
        [FieldOffset(24)] public int Borrowed;

        /// <summary>1 once the other fields are written.</summary>
        [FieldOffset(28)] public int Ready;
    }
}
