using System.Runtime.InteropServices;

namespace TwinKeys.Platform.Audio;

/// <summary>What the sound process's engine is doing, as it says in the region.</summary>
public enum SoundEngineState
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

/// <summary>
/// The memory the app shares with its sound process, as both sides read it: a 4 KiB header (each side's
/// moving fields on cache lines of their own), the command ring, the clip table, then the arena, which takes
/// samples in the order clips are placed and gives nothing back. The region may be sparse: only the pages
/// written take memory.
/// </summary>
/// <remarks>
/// <para>Why a process of its own. A garbage collection stops every thread of the runtime that is running
/// managed code, the audio thread too, for as long as it lasts; the app's main thread allocates, so its
/// collections would set how short the sound's buffering may be. The sound process runs the same mixer in a
/// runtime of its own that allocates nothing once it plays, so the app's collections never reach it.</para>
/// <para>Two sides, two types over this layout: the app writes commands and samples through a
/// <see cref="SoundLinkSender"/>, the sound process reads them through a <see cref="SoundLinkReceiver"/> and
/// writes back what its mixer did. Each side writes only its own fields and publishes them with one volatile
/// write; neither takes a lock.</para>
/// </remarks>
internal readonly unsafe struct SoundLinkLayout
{
    /// <summary>"TKSL" in the first four bytes.</summary>
    public const uint Magic = 0x4C534B54;
    public const int LayoutVersion = 2;
    public const int HeaderBytes = 4096;
    public const int CommandBytes = 32;
    public const int ClipBytes = 48;
    public const int ReportBytes = 1024;

    // Header fields, by byte offset. Fixed at creation:
    public const int MagicAt = 0;
    public const int VersionAt = 4;
    public const int CommandCapacityAt = 8;
    public const int ClipCapacityAt = 12;
    public const int ArenaAt = 16;
    public const int RegionBytesAt = 24;

    // Written by the sender:
    public const int TailAt = 64;
    public const int ArenaUsedAt = 128;
    public const int ClipCountAt = 136;
    public const int MasterGainAt = 140;
    public const int RoomAt = 144;
    public const int StereoAt = 148;
    public const int PedalAt = 152;

    /// <summary>Which sound process the app started last: it counts up with each one.</summary>
    public const int GenerationAt = 156;

    // Written by the engine:
    public const int HeadAt = 192;
    public const int StateAt = 256;
    public const int ActiveVoicesAt = 260;
    public const int LevelAt = 264;
    public const int WaitingAt = 268;
    public const int StolenAt = 272;
    public const int TakenAt = 280;
    public const int CollectionsAt = 288;
    public const int DroppedAt = 296;

    /// <summary>The generation the engine's state is about: the one it read when it attached.</summary>
    public const int ServedGenerationAt = 304;

    /// <summary>The 128 bytes the engine's render counters live in.</summary>
    public const int CountersAt = 320;
    public const int ReportLengthAt = 448;
    public const int ReportAt = 512;

    /// <summary>
    /// The fonts the app asks the engine to load, one entry of <see cref="FontEntryBytes"/> a slot: its state
    /// (<see cref="LinkedFontState"/>: the app writes "requested", the engine "ready" or "failed"), the path's
    /// length, and the path in UTF-8.
    /// </summary>
    public const int FontsAt = 2048;
    public const int FontEntryBytes = 256;
    public const int FontPathBytes = FontEntryBytes - 8;

    /// <summary>The clip number a command carries for a SoundFont channel message (<see cref="LinkCommand.Source"/> its slot).</summary>
    public const int SynthClip = -2;

    public SoundLinkLayout(byte* region, long regionBytes)
    {
        Region = region;
        RegionBytes = regionBytes;
    }

    public byte* Region { get; }

    public long RegionBytes { get; }

    /// <summary>Commands the ring holds, as the header says.</summary>
    public int CommandCapacity => Int(CommandCapacityAt);

    /// <summary>Clips the table names, as the header says.</summary>
    public int ClipCapacity => Int(ClipCapacityAt);

    /// <summary>Where the arena starts, as the header says.</summary>
    public long Arena => Long(ArenaAt);

    /// <summary>The command ring's slots and positions: the sender writes the tail, the engine the head.</summary>
    public SharedRingSlots<LinkCommand> Commands =>
        new((LinkCommand*)(Region + HeaderBytes), CommandCapacity, (long*)(Region + HeadAt), (long*)(Region + TailAt));

    /// <summary>Bytes the header, ring and table take before the arena.</summary>
    public static long FixedBytes(int commandCapacity, int clipCapacity) =>
        HeaderBytes + ((long)RingSize(commandCapacity) * CommandBytes) + ((long)clipCapacity * ClipBytes);

    public static int RingSize(int capacity) => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity);

    public ref int Int(int offset) => ref *(int*)(Region + offset);

    public ref long Long(int offset) => ref *(long*)(Region + offset);

    public ref float Float(int offset) => ref *(float*)(Region + offset);

    public ref ClipEntry Clip(int id) =>
        ref ((ClipEntry*)(Region + HeaderBytes + ((long)CommandCapacity * CommandBytes)))[id];
}

/// <summary>Where the sound process's loading of a font stands, as the region says.</summary>
public enum LinkedFontState
{
    None = 0,
    Requested = 1,
    Ready = 2,
    Failed = 3,
}

/// <summary>
/// One play (a clip's number), release (clip -1) or SoundFont channel message (clip -2: the slot in
/// <see cref="Source"/>, the message packed into <see cref="ReleaseFrames"/>) in the command ring.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = SoundLinkLayout.CommandBytes)]
internal struct LinkCommand
{
    /// <summary>The clip's number in the table; -1 for a release.</summary>
    [FieldOffset(0)] public int Clip;
    [FieldOffset(4)] public int Source;
    [FieldOffset(8)] public float Pitch;
    [FieldOffset(12)] public float Gain;
    [FieldOffset(16)] public int ReleaseFrames;

    /// <summary>When the event happened (a Stopwatch timestamp, the same clock in both processes); 0 for at once.</summary>
    [FieldOffset(24)] public long Time;
}

/// <summary>Where one clip's samples and level summary lie in the arena.</summary>
[StructLayout(LayoutKind.Explicit, Size = SoundLinkLayout.ClipBytes)]
internal struct ClipEntry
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
