using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TwinKeys.Platform.Audio;

/// <summary>A sound held in memory as 16-bit interleaved stereo at the mixer's rate.</summary>
/// <remarks>
/// A clip can be created empty, handed to sources at once, and filled later when its decoding finishes
/// (on any thread). Until then it is not <see cref="IsReady"/> and plays silently. The samples are published
/// with one volatile write of an immutable block, so the audio thread sees either nothing or the whole clip.
/// A clip is filled at most once.
/// </remarks>
public sealed class AudioClip
{
    private readonly SoundLinkSender? link;
    private ClipPcm? pcm;

    /// <summary>Creates an empty clip; <see cref="IsReady"/> stays false until it is filled.</summary>
    /// <param name="name">What the clip is called in messages.</param>
    /// <param name="link">Where its samples go once filled: the memory shared with the sound process; none keeps them here.</param>
    public AudioClip(string name, SoundLinkSender? link = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        this.link = link;
    }

    public string Name { get; }

    /// <summary>Frames per second of the stored samples: always the mixer's rate.</summary>
#pragma warning disable CA1822 // an instance property reads naturally next to Frames and Duration
    public int SampleRate => Mixer.SampleRate;
#pragma warning restore CA1822

    /// <summary>True once the samples are in memory; a clip that is not ready is skipped by the mixer.</summary>
    public bool IsReady => Volatile.Read(ref pcm) != null;

    /// <summary>Stereo frames held; 0 until ready.</summary>
    public int Frames => Volatile.Read(ref pcm)?.Frames ?? 0;

    public TimeSpan Duration => TimeSpan.FromSeconds((double)Frames / Mixer.SampleRate);

    /// <summary>Bytes of sample memory held; 0 until ready, and 0 for a clip that borrows another's samples.</summary>
    public long MemoryBytes
    {
        get
        {
            ClipPcm? data = Volatile.Read(ref pcm);
            return data == null || data.Borrowed ? 0 : (long)data.Length * sizeof(short);
        }
    }

    /// <summary>
    /// Playback-rate factor the mixer applies on top of a voice's pitch: the file's sample rate over the
    /// mixer's, times the retuning given when it was decoded, times the shift when the clip sounds a
    /// neighbouring recording at its own nominal pitch; 1 for a recording at the mixer's rate played as is.
    /// </summary>
    public float RateScale => Volatile.Read(ref pcm)?.RateScale ?? 1f;

    /// <summary>The published samples, or null while the clip is empty.</summary>
    internal ClipPcm? Pcm => Volatile.Read(ref pcm);

    /// <summary>
    /// Reads one sample in every memory page of the clip, so that none of its pages is first faulted in by
    /// the audio thread; a clip that is not ready is skipped.
    /// </summary>
    /// <returns>A sum of the samples read, so the reads cannot be left out.</returns>
    public long TouchSamples()
    {
        ClipPcm? data = Volatile.Read(ref pcm);
        if (data == null)
        {
            return 0;
        }

        ReadOnlySpan<short> samples = data.Samples;
        const int SamplesPerPage = 4096 / sizeof(short);
        long sum = 0;
        for (int i = 0; i < samples.Length; i += SamplesPerPage)
        {
            sum += samples[i];
        }

        return sum + samples[^1];
    }

    /// <summary>Creates a ready clip from float samples in [-1, 1], interleaved left/right.</summary>
    public static AudioClip FromInterleaved(string name, ReadOnlySpan<float> interleavedStereo)
    {
        var clip = new AudioClip(name);
        clip.Fill(interleavedStereo);
        return clip;
    }

    /// <summary>Stores float samples in [-1, 1], interleaved left/right, and marks the clip ready.</summary>
    /// <exception cref="InvalidOperationException">The clip was already filled.</exception>
    public void Fill(ReadOnlySpan<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
        {
            throw new ArgumentException("Interleaved stereo needs an even number of samples.", nameof(interleavedStereo));
        }

        int frames = interleavedStereo.Length / 2;
        short[] samples = ClipPcm.Allocate(frames);
        Span<short> body = samples.AsSpan(ClipPcm.LeadPadFrames * 2, frames * 2);
        for (int i = 0; i < body.Length; i++)
        {
            body[i] = ToShort(interleavedStereo[i]);
        }

        Publish(new ClipPcm(samples, frames, 1f, borrowed: false));
    }

    /// <summary>Takes ownership of padded 16-bit samples laid out by <see cref="ClipPcm.Allocate"/>.</summary>
    internal void Fill(short[] paddedSamples, int frames, float rateScale) =>
        Publish(new ClipPcm(paddedSamples, frames, rateScale, borrowed: false));

    /// <summary>
    /// Serves this clip with <paramref name="source"/>'s samples, played <paramref name="rateScale"/> times
    /// faster so they sound at this clip's nominal pitch.
    /// </summary>
    internal void FillFrom(AudioClip source, float rateScale)
    {
        ClipPcm data = source.Pcm ?? throw new InvalidOperationException($"Clip '{source.Name}' is not ready.");
        Publish(data.Borrow(rateScale));
    }

    internal static short ToShort(float sample)
    {
        float scaled = MathF.Round(sample * 32767f);
        return (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
    }

    /// <summary>
    /// The clip's samples as the sound process behind <paramref name="target"/> can play them: placed there
    /// now if they were not yet (a clip made without the link), and kept so from then on. Null while empty.
    /// </summary>
    internal ClipPcm? PlacedIn(SoundLinkSender target)
    {
        ClipPcm? data = Volatile.Read(ref pcm);
        if (data == null || data.LinkId >= 0)
        {
            return data;
        }

        ClipPcm placed = target.Place(data);
        return Interlocked.CompareExchange(ref pcm, placed, data) == data ? placed : Volatile.Read(ref pcm);
    }

    private void Publish(ClipPcm data)
    {
        if (link != null)
        {
            data = link.Place(data);
        }

        if (Interlocked.CompareExchange(ref pcm, data, null) != null)
        {
            throw new InvalidOperationException($"Clip '{Name}' is already filled.");
        }
    }

    public override string ToString() => IsReady ? $"{Name} ({Duration.TotalSeconds:F2} s)" : $"{Name} (loading)";
}

/// <summary>Immutable sample block of a clip, as the mixer reads it.</summary>
/// <remarks>
/// <para>Samples are interleaved stereo with <see cref="LeadPadFrames"/> silent frames before the first frame and
/// <see cref="TailPadFrames"/> after the last, so the four-point interpolation can read its neighbours
/// without bounds checks.</para>
/// <para>The mixer reads the samples and the level summary through pointers, wherever they live: in arrays on
/// the pinned heap (<see cref="Allocate"/>, which never moves them), or in memory shared with the sound
/// process (<see cref="SoundLinkSender"/>), which stays mapped for as long as the process runs. The block keeps
/// whatever holds that memory alive.</para>
/// </remarks>
internal sealed unsafe class ClipPcm
{
    public const int LeadPadFrames = 1;
    public const int TailPadFrames = 3;

    /// <summary>Frames summarised by one entry of the block peaks.</summary>
    public const int BlockShift = 10;

    private readonly short* samples;
    private readonly float* peaks;

    /// <summary>The arrays or the mapping the pointers point into.</summary>
    private readonly object? owner;

    /// <summary>A block over <paramref name="pinnedSamples"/>, which must come from <see cref="Allocate"/>.</summary>
    public ClipPcm(short[] pinnedSamples, int frames, float rateScale, bool borrowed)
        : this(Checked(pinnedSamples, frames), frames, rateScale, borrowed, MeasureBlockPeaks(pinnedSamples, frames), pinnedSamples)
    {
    }

    /// <summary>A block over memory that outlives it: <paramref name="owner"/> keeps it, or it is never unmapped.</summary>
    /// <param name="samples">The padded samples: <c>(frames + LeadPadFrames + TailPadFrames) * 2</c> of them.</param>
    /// <param name="peaks"><see cref="PeakCount(int)"/> block peaks.</param>
    public ClipPcm(short* samples, int frames, float rateScale, bool borrowed, float* peaks, object? owner, int linkId = -1)
    {
        if (frames < 0 || samples == null || peaks == null && PeakCount(frames) > 0)
        {
            throw new ArgumentException("A clip needs its samples and its level summary.", nameof(samples));
        }

        if (!(rateScale > 0f) || float.IsInfinity(rateScale))
        {
            throw new ArgumentOutOfRangeException(nameof(rateScale), rateScale, "Rate must be positive.");
        }

        this.samples = samples;
        this.peaks = peaks;
        this.owner = owner;
        Frames = frames;
        RateScale = rateScale;
        Borrowed = borrowed;
        LinkId = linkId;
    }

    private ClipPcm(short[] samples, int frames, float rateScale, bool borrowed, float[] blockPeaks, object owner)
        : this((short*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(samples)), frames, rateScale, borrowed,
            (float*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(blockPeaks)), new[] { owner, blockPeaks })
    {
    }

    /// <summary>The first padded sample.</summary>
    public short* Data => samples;

    /// <summary>Padded samples held: <see cref="PaddedLength(int)"/> of <see cref="Frames"/>.</summary>
    public int Length => PaddedLength(Frames);

    /// <summary>The padded samples.</summary>
    public ReadOnlySpan<short> Samples => new(samples, Length);

    /// <summary>Peak level (0..1) of each block of 2^<see cref="BlockShift"/> frames: how loud a voice is there.</summary>
    public ReadOnlySpan<float> BlockPeaks => new(peaks, PeakCount(Frames));

    /// <summary>The first block peak.</summary>
    public float* Peaks => peaks;

    public int Frames { get; }

    public float RateScale { get; }

    public bool Borrowed { get; }

    /// <summary>The clip's number in the sound process's table; -1 for a clip only this process holds.</summary>
    public int LinkId { get; }

    /// <summary>What holds the memory: a new block over the same samples must keep it too.</summary>
    public object? Owner => owner;

    /// <summary>The same samples played <paramref name="rateScale"/> times faster, held as borrowed.</summary>
    public ClipPcm Borrow(float rateScale) => new(samples, Frames, RateScale * rateScale, borrowed: true, peaks, this);

    /// <summary>Padded samples for <paramref name="frames"/> frames.</summary>
    public static int PaddedLength(int frames) => (frames + LeadPadFrames + TailPadFrames) * 2;

    /// <summary>Block peaks for <paramref name="frames"/> frames.</summary>
    public static int PeakCount(int frames) => (frames + (1 << BlockShift) - 1) >> BlockShift;

    /// <summary>A zeroed array on the pinned heap with room for <paramref name="frames"/> frames and the padding.</summary>
    public static short[] Allocate(int frames) => GC.AllocateArray<short>(PaddedLength(frames), pinned: true);

    /// <summary>The level at <paramref name="frame"/>; 0 past the end.</summary>
    public float LevelAt(int frame)
    {
        int block = frame >> BlockShift;
        return (uint)block < (uint)PeakCount(Frames) ? peaks[block] : 0f;
    }

    /// <summary>Writes the block peaks of <paramref name="frames"/> padded frames into <paramref name="peaks"/>.</summary>
    public static void MeasureBlockPeaks(ReadOnlySpan<short> samples, int frames, Span<float> peaks)
    {
        for (int b = 0; b < PeakCount(frames); b++)
        {
            int start = (LeadPadFrames + (b << BlockShift)) * 2;
            int end = (LeadPadFrames + Math.Min(frames, (b + 1) << BlockShift)) * 2;
            int peak = 0;
            for (int i = start; i < end; i++)
            {
                peak = Math.Max(peak, Math.Abs((int)samples[i]));
            }

            peaks[b] = peak / 32768f;
        }
    }

    private static short[] Checked(short[] samples, int frames)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frames < 0 || samples.Length < PaddedLength(frames))
        {
            throw new ArgumentException("Sample array is smaller than the padded frame count.", nameof(samples));
        }

        return samples;
    }

    private static float[] MeasureBlockPeaks(short[] samples, int frames)
    {
        float[] blockPeaks = GC.AllocateArray<float>(Math.Max(1, PeakCount(frames)), pinned: true);
        MeasureBlockPeaks(samples, frames, blockPeaks);
        return blockPeaks;
    }
}
