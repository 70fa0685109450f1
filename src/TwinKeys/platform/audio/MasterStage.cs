using System.Runtime.CompilerServices;

namespace TwinKeys.Platform.Audio;

/// <summary>
/// The mixer's output stage: the sum is scaled by the master gain for headroom, then a peak limiter (about
/// 1 ms attack, 150 ms release) pulls loud passages under the threshold and a tanh-shaped soft clip catches
/// what the limiter's attack lets through, so the output never leaves [-1, 1].
/// </summary>
internal sealed class MasterStage
{
    private const float LimiterThreshold = 0.7f;
    private const float ClipKnee = 0.8f;

    private static readonly float LimiterAttack = 1f - MathF.Exp(-1f / (0.001f * Mixer.SampleRate));
    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (0.150f * Mixer.SampleRate));

    private float limiterGain = 1f;

    /// <summary>Scales, limits and clips interleaved stereo <paramref name="buffer"/> in place.</summary>
    public void Apply(Span<float> buffer, float gainIn)
    {
        float env = limiterGain;
        for (int i = 0; i + 1 < buffer.Length; i += 2)
        {
            float l = buffer[i] * gainIn;
            float r = buffer[i + 1] * gainIn;
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            float target = peak > LimiterThreshold ? LimiterThreshold / peak : 1f;
            env += (target - env) * (target < env ? LimiterAttack : LimiterRelease);
            buffer[i] = SoftClip(l * env);
            buffer[i + 1] = SoftClip(r * env);
        }

        limiterGain = env;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SoftClip(float x)
    {
        float a = Math.Abs(x);
        if (a <= ClipKnee)
        {
            return x;
        }

        float shaped = ClipKnee + ((1f - ClipKnee) * MathF.Tanh((a - ClipKnee) / (1f - ClipKnee)));
        return MathF.CopySign(Math.Min(shaped, 1f), x);
    }
}
