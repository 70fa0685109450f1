using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace TwinKeys.Platform.Audio;

/// <summary>Adds voices into a stereo buffer: resampling by Catmull-Rom interpolation, with their fades.</summary>
internal static class VoiceRenderer
{
    /// <summary>Length of one straight piece of a released voice's decay: 1.3 ms.</summary>
    public const int ReleaseSegmentFrames = 64;

    // Catmull-Rom basis: w0 = (-t^3 + 2t^2 - t) / 2, w1 = (3t^3 - 5t^2 + 2) / 2,
    // w2 = (-3t^3 + 4t^2 + t) / 2, w3 = (t^3 - t^2) / 2; each doubled across the left and right lanes.
    private static readonly Vector128<float> Weights01Cubic = Vector128.Create(-0.5f, -0.5f, 1.5f, 1.5f);
    private static readonly Vector128<float> Weights01Square = Vector128.Create(1f, 1f, -2.5f, -2.5f);
    private static readonly Vector128<float> Weights01Linear = Vector128.Create(-0.5f, -0.5f, 0f, 0f);
    private static readonly Vector128<float> Weights01Constant = Vector128.Create(0f, 0f, 1f, 1f);
    private static readonly Vector128<float> Weights23Cubic = Vector128.Create(-1.5f, -1.5f, 0.5f, 0.5f);
    private static readonly Vector128<float> Weights23Square = Vector128.Create(2f, 2f, -0.5f, -0.5f);
    private static readonly Vector128<float> Weights23Linear = Vector128.Create(0.5f, 0.5f, 0f, 0f);

    /// <summary>
    /// Adds every voice's next <c>output.Length / 2</c> frames into <paramref name="output"/>, freeing the
    /// voices that end.
    /// </summary>
    /// <param name="voices">The pool's slots.</param>
    /// <param name="output">Interleaved stereo to add into.</param>
    /// <param name="damperDecay">The fade of a voice under the dampers over one piece of
    /// <see cref="ReleaseSegmentFrames"/> frames: 1 with the pedal down.</param>
    /// <param name="sounding">Voices still sounding afterwards.</param>
    /// <returns>The sum of the sounding voices' levels afterwards.</returns>
    public static float MixInto(Span<Voice> voices, Span<float> output, float damperDecay, out int sounding)
    {
        int frames = output.Length / 2;
        ref float start = ref MemoryMarshal.GetReference(output);
        sounding = 0;
        float sum = 0f;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice voice = ref voices[i];
            if (voice.Pcm == null)
            {
                continue;
            }

            if (frames > 0)
            {
                Render(ref voice, ref start, frames, damperDecay);
            }

            if (voice.Pcm != null)
            {
                sounding++;
                sum += voice.Level;
            }
        }

        return sum;
    }

    /// <summary>A voice under the dampers that has fallen this far (80 dB) is over.</summary>
    private const float DampedSilence = 1e-4f;

    private static void Render(ref Voice voice, ref float output, int frames, float damperDecay)
    {
        voice.Fresh = false;
        ulong end = (ulong)voice.Pcm!.Frames << 32;
        int done = 0;
        // One pass covers the buffer unless the clip ends in it; a released voice goes piece by piece
        // through its decay.
        while (done < frames)
        {
            if (voice.Position >= end)
            {
                voice.Pcm = null;
                return;
            }

            // Render only as far as the clip's end or the fade's end, so the loop needs no per-frame checks.
            ulong untilEnd = (end - voice.Position + voice.Step - 1) / voice.Step;
            int count = (int)Math.Min((ulong)(frames - done), untilEnd);
            int fadeFrames = int.MaxValue;
            if (voice.ReleaseFrames > 0)
            {
                if (voice.SegmentFrames == 0)
                {
                    BeginReleaseSegment(ref voice);
                }

                count = Math.Min(count, voice.SegmentFrames);
            }
            else if (voice.Damped && (voice.SegmentFrames > 0 || damperDecay < 1f))
            {
                if (voice.SegmentFrames == 0)
                {
                    // The next straight piece of the dampers' decay, at the pedal's present rate.
                    voice.SegmentFrames = ReleaseSegmentFrames;
                    float target = voice.Fade * damperDecay;
                    voice.FadeStep = (voice.Fade - (target < DampedSilence ? 0f : target)) / ReleaseSegmentFrames;
                }

                count = Math.Min(count, voice.SegmentFrames);
            }
            else if (voice.FadeStep > 0f)
            {
                fadeFrames = Math.Max(1, (int)MathF.Ceiling(voice.Fade / voice.FadeStep));
                count = Math.Min(count, fadeFrames);
            }

            Mix(ref voice, ref Unsafe.Add(ref output, done * 2), count);
            done += count;
            if (voice.FadeStep > 0f)
            {
                voice.Fade = Math.Max(0f, voice.Fade - (count * voice.FadeStep));
            }

            if (voice.ReleaseFrames > 0)
            {
                voice.SegmentFrames -= count;
                voice.ReleaseFrames -= count;
                if (voice.ReleaseFrames == 0)
                {
                    voice.Pcm = null;
                    return;
                }
            }
            else if (voice.Damped)
            {
                if (voice.SegmentFrames > 0 && (voice.SegmentFrames -= count) == 0)
                {
                    voice.FadeStep = 0f;
                    if (voice.Fade < DampedSilence)
                    {
                        voice.Pcm = null;
                        return;
                    }
                }
            }
            else if (count >= fadeFrames)
            {
                voice.Pcm = null;
                return;
            }
        }

        if (voice.Position >= end)
        {
            voice.Pcm = null;
        }
    }

    /// <summary>The next straight piece of the decay: one segment's worth down, or to zero for the last.</summary>
    private static void BeginReleaseSegment(ref Voice voice)
    {
        int length = Math.Min(ReleaseSegmentFrames, voice.ReleaseFrames);
        float target = voice.ReleaseFrames <= ReleaseSegmentFrames ? 0f : voice.Fade * voice.SegmentDecay;
        voice.SegmentFrames = length;
        voice.FadeStep = (voice.Fade - target) / length;
    }

    /// <summary>Adds <paramref name="count"/> frames of the voice, its fade running linearly, and advances it.</summary>
    private static unsafe void Mix(ref Voice voice, ref float output, int count)
    {
        ulong position = voice.Position;
        ulong step = voice.Step;
        float gain = voice.Gain * voice.Fade;
        float gainStep = voice.Gain * voice.FadeStep;

        short* samples = voice.Pcm!.Data;
        {
            fixed (float* outBase = &output)
            {
                float* o = outBase;
                if (step == 1UL << 32 && (uint)position == 0)
                {
                    // Unshifted: the interpolation would return the stored samples themselves.
                    short* p = samples + (((int)(position >> 32) + ClipPcm.LeadPadFrames) * 2);
                    for (int n = 0; n < count; n++)
                    {
                        o[0] += gain * p[0];
                        o[1] += gain * p[1];
                        o += 2;
                        p += 2;
                        gain -= gainStep;
                    }

                    position += (ulong)count << 32;
                }
                else
                {
                    // Two frames per step so the output is read and written four floats at a time.
                    Vector128<float> gains = Vector128.Create(gain, gain, gain - gainStep, gain - gainStep);
                    Vector128<float> gainsStep = Vector128.Create(2f * gainStep);
                    int n = 0;
                    for (; n + 1 < count; n += 2)
                    {
                        Vector128<float> first = Interpolate(samples, position);
                        position += step;
                        Vector128<float> second = Interpolate(samples, position);
                        position += step;
                        Vector128<float> pair = Vector128.Create(first.GetLower(), second.GetLower());
                        Vector128.MultiplyAddEstimate(pair, gains, Vector128.Load(o)).Store(o);
                        gains -= gainsStep;
                        o += 4;
                    }

                    if (n < count)
                    {
                        Vector128<float> last = Interpolate(samples, position) * gains;
                        o[0] += last.GetElement(0);
                        o[1] += last.GetElement(1);
                        position += step;
                    }
                }
            }
        }

        voice.Position = position;
    }

    /// <summary>
    /// Catmull-Rom interpolation of both channels at <paramref name="position"/> (32.32 frames), as
    /// [left, right, left, right].
    /// </summary>
    /// <remarks>
    /// The four frames around the position are loaded as one vector of eight samples, [L0 R0 L1 R1] and
    /// [L2 R2 L3 R3] once widened, and weighted by the cubic's four basis polynomials in t, laid out to match.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector128<float> Interpolate(short* samples, ulong position)
    {
        short* p = samples + (((int)(position >> 32) + ClipPcm.LeadPadFrames - 1) * 2);
        (Vector128<int> low, Vector128<int> high) = Vector128.Widen(Vector128.Load(p));
        Vector128<float> t = Vector128.Create((uint)position * (1f / 4294967296f));
        Vector128<float> w01 = Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(
            Weights01Cubic, t, Weights01Square), t, Weights01Linear), t, Weights01Constant);
        Vector128<float> w23 = Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(
            Weights23Cubic, t, Weights23Square), t, Weights23Linear) * t;
        Vector128<float> sum = Vector128.MultiplyAddEstimate(Vector128.ConvertToSingle(low), w01,
            Vector128.ConvertToSingle(high) * w23);
        return sum + Vector128.Shuffle(sum, Vector128.Create(2, 3, 0, 1));
    }
}
