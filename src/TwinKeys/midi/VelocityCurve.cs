namespace TwinKeys.Midi;

/// <summary>
/// How hard a key is struck (MIDI velocity 1 to 127) sets how loud its note sounds.
/// </summary>
/// <remarks>
/// The gain is 0.01 + 0.99 · (v / 127)², a square law over a 40 dB range: velocity 127 plays the
/// recording at full level, as a click or a computer key does, 100 at −4.1 dB, 64 at −11.7 dB, 32 at
/// −22 dB and 1 at −40 dB. The square law is the curve General MIDI synthesisers use, so a keyboard's own touch
/// feels as its maker meant it; the floor keeps the softest touch audible, where the pure law would leave
/// velocity 1 at −84 dB, which a player hears as a dead key.
/// </remarks>
public static class VelocityCurve
{
    public const int MaxVelocity = 127;

    /// <summary>The quietest gain, that of velocity 1 and below: −40 dB.</summary>
    public const float Floor = 0.01f;

    /// <summary>The linear gain for <paramref name="velocity"/>, clamped to 1 ... 127.</summary>
    public static float Gain(int velocity)
    {
        float v = Math.Clamp(velocity, 1, MaxVelocity) / (float)MaxVelocity;
        return Floor + (1f - Floor) * v * v;
    }
}
