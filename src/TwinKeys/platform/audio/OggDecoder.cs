using NVorbis;

namespace TwinKeys.Platform.Audio;

/// <summary>Decodes Ogg Vorbis files into <see cref="AudioClip"/>s.</summary>
/// <remarks>
/// Recordings of struck or plucked sounds carry a few milliseconds of room noise and a slow rise before the
/// strike is heard, and a long tail far below hearing; <see cref="DecodeInto"/> cuts both, since every
/// millisecond before the strike is latency a player feels: it starts 1 ms (faded in from zero) before the
/// strike, the first sample above -48 dBFS that is also within 30 dB of the peak of the 200 ms after the first
/// sound (a loud strike's recording opens with the action's noise, louder than -48 dBFS but 35 to 45 dB under
/// the strike, for up to 15 ms), ends after the last 10 ms block whose level is above -66 dBFS, and fades the
/// last 50 ms out so the cut is silent. Mono files are doubled to stereo, files with more channels keep their first two, and
/// a file at another rate keeps its samples and plays at the right speed through
/// <see cref="AudioClip.RateScale"/>.
/// </remarks>
public static class OggDecoder
{
    private const float OnsetThreshold = 0.004f;
    private const double OpeningSeconds = 0.2;
    private static readonly float StrikeBelowPeak = MathF.Pow(10f, -StrikeBelowPeakDb / 20f);
    private const float StrikeBelowPeakDb = 30f;
    private const float TailThreshold = 0.0005f;
    private const double PreRollSeconds = 0.001;
    private const double TailFadeSeconds = 0.050;
    private const double LevelBlockSeconds = 0.010;
    private const int ReadFrames = 4096;

    /// <summary>Decodes <paramref name="path"/> and fills <paramref name="clip"/> with it.</summary>
    /// <param name="clip">An empty clip.</param>
    /// <param name="path">The Ogg Vorbis file.</param>
    /// <param name="tuning">Playback-rate factor on top of the file's own rate, to retune a recording.</param>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file holds no playable Vorbis audio.</exception>
    /// <exception cref="IOException">The file could not be read.</exception>
    public static void DecodeInto(AudioClip clip, string path, float tuning = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        (short[] samples, int frames, float rateScale) = Decode(path);
        clip.Fill(samples, frames, rateScale * tuning);
    }

    /// <summary>Decodes and trims a file into padded samples ready for <see cref="AudioClip"/>.</summary>
    internal static (short[] Samples, int Frames, float RateScale) Decode(string path) =>
        DecodeWith(path, static (trimmed, frames, rateScale) =>
        {
            short[] samples = ClipPcm.Allocate(frames);
            trimmed.CopyTo(samples.AsSpan(ClipPcm.LeadPadFrames * 2));
            return (samples, frames, rateScale);
        });

    /// <summary>
    /// Decodes and trims a file and hands its trimmed interleaved stereo frames (faded in and out) to
    /// <paramref name="use"/>, whose result it returns. The decoded samples live in native memory that is freed
    /// outside the managed heap (<see cref="NativeSamples{T}"/>), so decoding many long files leaves no large
    /// garbage behind: the only arrays that remain are the ones <paramref name="use"/> keeps.
    /// </summary>
    /// <param name="path">The Ogg Vorbis file.</param>
    /// <param name="use">Receives the trimmed frames.</param>
    /// <param name="scratch">Where to decode; a worker passes the same one for every file. None uses a block of its own.</param>
    internal static T DecodeWith<T>(string path, TrimmedHandler<T> use, NativeSamples<short>? scratch = null)
    {
        ArgumentNullException.ThrowIfNull(use);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Sound file not found.", path);
        }

        using var own = scratch == null ? new NativeSamples<short>() : null;
        NativeSamples<short> raw = scratch ?? own!;
        int frames;
        int rate;
        try
        {
            using var reader = new VorbisReader(path);
            rate = reader.SampleRate;
            int channels = reader.Channels;
            if (channels < 1 || rate < 1000 || rate > 384000)
            {
                throw new InvalidDataException($"Unsupported stream ({channels} channels at {rate} Hz).");
            }

            frames = ReadAll(reader, channels, raw);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or EndOfStreamException or IndexOutOfRangeException)
        {
            // NVorbis reports a file that is not Vorbis, or is cut short, through these.
            throw new InvalidDataException(e.Message, e);
        }

        if (frames == 0)
        {
            throw new InvalidDataException("The file holds no audio.");
        }

        Span<short> all = raw.Span(frames * 2);
        (int start, int onset, int end) = FindAudibleRange(all, frames, rate);
        int kept = end - start;
        Span<short> trimmed = all.Slice(start * 2, kept * 2);
        ApplyEdgeFades(trimmed, kept, fadeInFrames: Math.Min(kept, onset - start), fadeOutFrames: Math.Min(kept, (int)(TailFadeSeconds * rate)));
        return use(trimmed, kept, rate / (float)Mixer.SampleRate);
    }

    private static int ReadAll(VorbisReader reader, int channels, NativeSamples<short> raw)
    {
        long expected = reader.TotalSamples;
        raw.EnsureCapacity((int)Math.Clamp(expected + 16, 16, 1L << 26) * 2);
        var chunk = new float[ReadFrames * channels];
        int frames = 0;
        int read;
        while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
        {
            int got = read / channels;
            raw.EnsureCapacity((frames + got) * 2);
            Span<short> into = raw.Span((frames + got) * 2);
            for (int f = 0; f < got; f++)
            {
                float left = chunk[f * channels];
                float right = channels > 1 ? chunk[(f * channels) + 1] : left;
                into[(frames + f) * 2] = AudioClip.ToShort(left);
                into[((frames + f) * 2) + 1] = AudioClip.ToShort(right);
            }

            frames += got;
        }

        return frames;
    }

    /// <summary>The frames worth keeping: from just before the onset to the end of the last audible block.</summary>
    private static (int Start, int Onset, int End) FindAudibleRange(ReadOnlySpan<short> raw, int frames, int rate)
    {
        int sound = FirstAbove(raw, 0, frames, (int)(OnsetThreshold * 32768f));

        // A loud strike's recording opens with the action's own noise, up to 15 ms of it louder than -48 dBFS but
        // 35 to 45 dB under the strike: the strike is where the sound first comes within StrikeBelowPeakDb of
        // the peak of the opening that follows.
        int opening = Math.Min(frames, sound + (int)(OpeningSeconds * rate));
        int peak = 0;
        for (int i = sound * 2; i < opening * 2; i++)
        {
            peak = Math.Max(peak, Math.Abs((int)raw[i]));
        }

        int onset = FirstAbove(raw, sound, frames, Math.Max((int)(OnsetThreshold * 32768f), (int)(peak * StrikeBelowPeak)));
        int start = Math.Max(0, onset - (int)(PreRollSeconds * rate));

        int block = Math.Max(1, (int)(LevelBlockSeconds * rate));
        double tailPower = TailThreshold * 32768.0 * TailThreshold * 32768.0;
        int lastLoud = start;
        for (int b = start; b < frames; b += block)
        {
            int blockEnd = Math.Min(frames, b + block);
            double sum = 0;
            for (int i = b * 2; i < blockEnd * 2; i++)
            {
                sum += raw[i] * (double)raw[i];
            }

            if (sum / ((blockEnd - b) * 2) > tailPower)
            {
                lastLoud = blockEnd;
            }
        }

        int end = Math.Min(frames, lastLoud + (int)(TailFadeSeconds * rate));
        return end > start ? (start, onset, end) : (0, 0, frames);
    }

    /// <summary>The first frame from <paramref name="from"/> with a sample above <paramref name="level"/>; 0 when there is none.</summary>
    private static int FirstAbove(ReadOnlySpan<short> raw, int from, int frames, int level)
    {
        for (int i = from * 2; i < frames * 2; i++)
        {
            if (Math.Abs((int)raw[i]) > level)
            {
                return i / 2;
            }
        }

        return 0;
    }

    private static void ApplyEdgeFades(Span<short> samples, int frames, int fadeInFrames, int fadeOutFrames)
    {
        for (int f = 0; f < fadeInFrames; f++)
        {
            // From silence: the first frame is zero whatever the recording holds there.
            float g = f / (float)fadeInFrames;
            samples[f * 2] = (short)(samples[f * 2] * g);
            samples[(f * 2) + 1] = (short)(samples[(f * 2) + 1] * g);
        }

        for (int f = 0; f < fadeOutFrames; f++)
        {
            // f counts back from the last frame, so the clip ends at silence.
            float g = (f + 1) / (float)(fadeOutFrames + 1);
            int at = (frames - 1 - f) * 2;
            samples[at] = (short)(samples[at] * g);
            samples[at + 1] = (short)(samples[at + 1] * g);
        }
    }
}

/// <summary>Receives a decoded recording's trimmed interleaved stereo frames, valid only during the call.</summary>
internal delegate T TrimmedHandler<T>(ReadOnlySpan<short> interleaved, int frames, float rateScale);

/// <summary>
/// A growable block of samples in native memory, freed on dispose. A decoding worker keeps one for all its
/// files: a block the size of a long recording is then taken from the system once and handed back once, with
/// no garbage for the collector (whose pauses stop the audio thread too) and no churn in the C allocator.
/// </summary>
internal sealed unsafe class NativeSamples<T> : IDisposable
    where T : unmanaged
{
    private T* data;
    private int capacity;

    public void EnsureCapacity(int count)
    {
        if (count <= capacity)
        {
            return;
        }

        int grown = Math.Max(count, capacity + (capacity / 2));
        data = (T*)System.Runtime.InteropServices.NativeMemory.Realloc(data, (nuint)grown * (nuint)sizeof(T));
        capacity = grown;
    }

    public Span<T> Span(int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, capacity);
        return new Span<T>(data, count);
    }

    public void Dispose()
    {
        System.Runtime.InteropServices.NativeMemory.Free(data);
        data = null;
        capacity = 0;
    }
}
