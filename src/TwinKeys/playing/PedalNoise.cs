using TwinKeys.Platform.Audio;

namespace TwinKeys.Playing;

/// <summary>
/// The sustain pedal's own sound: a felt-damped knock of the trapwork and the dampers leaving or meeting the
/// strings, made once when the piano is made (the recording has none).
/// </summary>
/// <remarks>
/// Pressing lifts every damper at once: a soft low knock (the lever against its stop, a thump round 70 Hz dying
/// in 0.1 s) and a faint brush of felt leaving the strings (noise in the 1-5 kHz region, 0.25 s). Lifting the foot
/// drops them back: a slightly brighter knock and a shorter brush. Both are quiet, some 35 dB under a loud note,
/// and are played louder the faster the pedal moved (<see cref="PianoVoices.MovePedal"/>). The noise is the same
/// at every run (a fixed seed), so a take renders the same.
/// </remarks>
public static class PedalNoise
{
    /// <summary>Peak level of the loudest pedal noise, of full scale before the master gain.</summary>
    public const float Peak = 0.03f;

    /// <summary>Makes the two clips: the pedal going down, and coming up.</summary>
    public static (AudioClip Down, AudioClip Up) Make(SoundLinkSender? link = null)
    {
        var down = new AudioClip("pedal down", link);
        down.Fill(Synthesize(seed: 1, knockHz: 68, knockSeconds: 0.09, brushSeconds: 0.25, brushLevel: 0.5));
        var up = new AudioClip("pedal up", link);
        up.Fill(Synthesize(seed: 2, knockHz: 95, knockSeconds: 0.06, brushSeconds: 0.12, brushLevel: 0.35));
        return (down, up);
    }

    private static float[] Synthesize(int seed, double knockHz, double knockSeconds, double brushSeconds, double brushLevel)
    {
        int frames = (int)((Math.Max(knockSeconds, brushSeconds) + 0.05) * Mixer.SampleRate);
        var stereo = new float[frames * 2];
        var random = new Random(seed);
        double low1 = 0, low2 = 0, band = 0, previous = 0, peak = 0;
        var mono = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double t = f / (double)Mixer.SampleRate;

            // The knock: a decaying low sine, with a felt-soft onset of 3 ms.
            double onset = Math.Min(1, t / 0.003);
            double knock = onset * Math.Exp(-t * 6.9 / knockSeconds) * Math.Sin(2 * Math.PI * knockHz * t);

            // The brush: white noise band-passed (a high-pass of two poles against the low end, a low-pass at
            // about 5 kHz), swelling in 20 ms and dying over its length.
            double white = (random.NextDouble() * 2) - 1;
            low1 += 0.5 * (white - low1);
            low2 += 0.5 * (low1 - low2);
            band = 0.97 * (band + low2 - previous);
            previous = low2;
            double swell = Math.Min(1, t / 0.02) * Math.Exp(-t * 6.9 / brushSeconds);
            mono[f] = knock + (brushLevel * swell * band);
            peak = Math.Max(peak, Math.Abs(mono[f]));
        }

        for (int f = 0; f < frames; f++)
        {
            // A hair wider than mono: the right channel a few samples late, as the mechanism sits left of centre.
            float v = (float)(Peak * mono[f] / peak);
            stereo[2 * f] = v;
            stereo[(2 * Math.Min(frames - 1, f + 12)) + 1] = 0.9f * v;
        }

        return stereo;
    }
}
