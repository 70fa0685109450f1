namespace TwinKeys.Platform.Audio;

/// <summary>How wide the piano sounds: its recorded image, wider, or both channels alike.</summary>
public enum StereoWidth
{
    Normal = 0,
    Wide = 1,
    Mono = 2,
}

/// <summary>
/// The mixer's output stage, after the voices: the sympathetic strings, the SoundFont instruments, the room, the
/// stereo width, the master gain, and a look-ahead limiter that holds the output at -1 dBFS true peak.
/// </summary>
/// <remarks>
/// The strings answer the dry piano and the room answers both, so a released note decays into the room rather
/// than stopping. The width scales the side signal (left minus right): 1.5 times for "Wide", none for "Mono".
/// The limiter (<see cref="LookAheadLimiter"/>) delays the sound by 1.1 ms and never clips. The render side
/// alone calls it; it allocates nothing.
/// </remarks>
internal sealed class MasterStage
{
    private const float WideSide = 1.5f;

    private readonly StringResonance strings = new();
    private readonly RoomReverb room = new();
    private readonly LookAheadLimiter limiter = new();

    /// <summary>The room; a change empties it.</summary>
    public RoomSize Room
    {
        get => room.Size;
        set => room.Size = value;
    }

    public StereoWidth Stereo { get; set; }

    /// <summary>How fast the dampers take the free strings' sound away (dB per second); 0 with the pedal down.</summary>
    public float DamperDbPerSecond
    {
        set => strings.SetDamper(value);
    }

    /// <summary>The largest sample of the last buffer before the limiter: the room's tail is in it after the voices end.</summary>
    public float LastPeak { get; private set; }

    /// <summary>The limiter's least gain since the last read: 1 when it did not act.</summary>
    public float TakeLeastGain() => limiter.TakeLeastGain();

    /// <summary>Processes interleaved stereo <paramref name="buffer"/> in place.</summary>
    /// <param name="buffer">The voices' sum.</param>
    /// <param name="gainIn">The master gain.</param>
    /// <param name="fonts">
    /// The SoundFont instruments' voices, added after the strings (which answer the piano alone) and before the
    /// room, so they sound in the same room and through the same limiter.
    /// </param>
    /// <param name="due">The event time that sounds at the buffer's first frame, for the fonts' messages (<see cref="SynthVoices.MixInto"/>).</param>
    public void Apply(Span<float> buffer, float gainIn, SynthVoices? fonts = null, long due = 0)
    {
        strings.Process(buffer);
        fonts?.MixInto(buffer, due);
        room.Process(buffer);
        float side = Stereo switch
        {
            StereoWidth.Wide => WideSide,
            StereoWidth.Mono => 0f,
            _ => 1f,
        };

        float peak = 0f;
        for (int i = 0; i + 1 < buffer.Length; i += 2)
        {
            float mid = 0.5f * (buffer[i] + buffer[i + 1]);
            float sideValue = 0.5f * side * (buffer[i] - buffer[i + 1]);
            buffer[i] = (mid + sideValue) * gainIn;
            buffer[i + 1] = (mid - sideValue) * gainIn;
            peak = Math.Max(peak, Math.Max(Math.Abs(buffer[i]), Math.Abs(buffer[i + 1])));
        }

        LastPeak = peak;

        limiter.Process(buffer);
    }
}
