using NVorbis;

namespace TwinKeys.Platform.Audio;

/// <summary>Decodes Ogg Vorbis files into <see cref="AudioClip"/>s.</summary>
/// <remarks>
/// Recordings of struck or plucked sounds carry a few milliseconds of room noise and a slow rise before the
/// strike is heard, and a long tail far below hearing; <see cref="DecodeInto"/> cuts both, since every
/// millisecond before the strike is latency a player feels: it starts 2 ms (faded in) before the first
/// sample above -48 dBFS, ends after the last 10 ms block whose level is above -66 dBFS, and fades the last 50 ms out so
/// the cut is silent. Mono files are doubled to stereo, files with more channels keep their first two, and
/// a file at another rate keeps its samples and plays at the right speed through
/// <see cref="AudioClip.RateScale"/>.
/// </remarks>
public static class OggDecoder
{
    private const float OnsetThreshold = 0.004f;
    private const float TailThreshold = 0.0005f;
    private const double PreRollSeconds = 0.002;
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
    internal static (short[] Samples, int Frames, float RateScale) Decode(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Sound file not found.", path);
        }

        short[] raw;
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

            (raw, frames) = ReadAll(reader, channels);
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

        (int start, int onset, int end) = FindAudibleRange(raw, frames, rate);
        int kept = end - start;
        short[] samples = ClipPcm.Allocate(kept);
        Array.Copy(raw, start * 2, samples, ClipPcm.LeadPadFrames * 2, kept * 2);
        ApplyEdgeFades(samples, kept, fadeInFrames: Math.Min(kept, onset - start), fadeOutFrames: Math.Min(kept, (int)(TailFadeSeconds * rate)));
        return (samples, kept, rate / (float)Mixer.SampleRate);
    }

    private static (short[] Samples, int Frames) ReadAll(VorbisReader reader, int channels)
    {
        long expected = reader.TotalSamples;
        var raw = new short[(int)Math.Clamp(expected + 16, 16, 1L << 26) * 2];
        var chunk = new float[ReadFrames * channels];
        int frames = 0;
        int read;
        while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
        {
            int got = read / channels;
            if ((frames + got) * 2 > raw.Length)
            {
                Array.Resize(ref raw, Math.Max(raw.Length * 2, (frames + got) * 2));
            }

            for (int f = 0; f < got; f++)
            {
                float left = chunk[f * channels];
                float right = channels > 1 ? chunk[(f * channels) + 1] : left;
                raw[(frames + f) * 2] = AudioClip.ToShort(left);
                raw[((frames + f) * 2) + 1] = AudioClip.ToShort(right);
            }

            frames += got;
        }

        return (raw, frames);
    }

    /// <summary>The frames worth keeping: from just before the onset to the end of the last audible block.</summary>
    private static (int Start, int Onset, int End) FindAudibleRange(short[] raw, int frames, int rate)
    {
        int onsetLevel = (int)(OnsetThreshold * 32768f);
        int onset = 0;
        for (int i = 0; i < frames * 2; i++)
        {
            if (Math.Abs((int)raw[i]) > onsetLevel)
            {
                onset = i / 2;
                break;
            }
        }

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

    private static void ApplyEdgeFades(short[] samples, int frames, int fadeInFrames, int fadeOutFrames)
    {
        int first = ClipPcm.LeadPadFrames * 2;
        for (int f = 0; f < fadeInFrames; f++)
        {
            float g = (f + 1) / (float)(fadeInFrames + 1);
            samples[first + (f * 2)] = (short)(samples[first + (f * 2)] * g);
            samples[first + (f * 2) + 1] = (short)(samples[first + (f * 2) + 1] * g);
        }

        for (int f = 0; f < fadeOutFrames; f++)
        {
            // f counts back from the last frame, so the clip ends at silence.
            float g = (f + 1) / (float)(fadeOutFrames + 1);
            int at = first + ((frames - 1 - f) * 2);
            samples[at] = (short)(samples[at] * g);
            samples[at + 1] = (short)(samples[at + 1] * g);
        }
    }
}
