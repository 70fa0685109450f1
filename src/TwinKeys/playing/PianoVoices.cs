using TwinKeys.Platform.Audio;

namespace TwinKeys.Playing;

/// <summary>
/// The piano's voices in the mixer: a strike plays the layers its velocity picks, a damp fades them out and
/// plays the key's release sound.
/// </summary>
/// <remarks>
/// <para>Each key of each keyboard owns five mixer sources: the softer layer's body and head, the louder
/// layer's body and head (<see cref="VelocityLayers"/>, <see cref="BandSplit"/>), and its release sound. A
/// strike re-strikes the first four, so a key struck again fades its old voices as one string would; a layer
/// the new blend leaves out is damped quickly instead. The sources are negative numbers, apart from the
/// positive ones <see cref="Platform.Scene.AudioSource"/> hands out.</para>
/// <para>Release sounds. A damper falling back onto a string makes a soft thud whose loudness follows how hard
/// the key was struck and fades the longer the note was held, as the string has less left to stop: the
/// release plays at <see cref="ReleaseGain"/>. Notes that are never damped (mouse clicks and touches, which ring
/// out) play none.</para>
/// <para>Main thread only, like <see cref="Mixer.Play"/>; nothing allocates once made.</para>
/// </remarks>
public sealed class PianoVoices
{
    /// <summary>A layer that a re-strike leaves out fades this fast, as a re-struck string would.</summary>
    public const float LeftOutSeconds = 0.02f;

    /// <summary>
    /// The release recordings are normalised to near full scale; a damper's thud sounds about 25 dB under the
    /// strike of a hard note.
    /// </summary>
    public const double ReleaseLevel = 0.07;

    /// <summary>The pedal's depth (0..127) where the dampers leave the strings and meet them again: its noise plays there.</summary>
    public const int PedalNoiseDepth = 32;

    /// <summary>A pedal that moves its whole way in this long or less makes its loudest noise.</summary>
    public const double FastPedalSeconds = 0.08;

    /// <summary>The longest gap between two steps of one move of a continuous pedal.</summary>
    public const double PedalStepSeconds = 0.2;

    /// <summary>How fast, of the fastest, Space moves the pedal: a key goes down and up at once, as a brisk foot.</summary>
    public const double KeyPedalSpeed = 0.6;

    private const int SourcesPerKey = 5;
    private const int ReleaseVoice = 4;
    private const int PedalSource = -1 - (2 * PianoSampleBank.KeyCount * SourcesPerKey);

    private readonly PianoSampleBank bank;
    private readonly Mixer mixer;
    private readonly Func<int, bool> isPlayable;
    private readonly AudioClip pedalDown;
    private readonly AudioClip pedalUp;
    private int pedalDepth;
    private double pedalMovedAt = double.NegativeInfinity;
    private int blendKey;

    public PianoVoices(PianoSampleBank bank, Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(bank);
        ArgumentNullException.ThrowIfNull(mixer);
        this.bank = bank;
        this.mixer = mixer;
        isPlayable = IsPlayable;
        (pedalDown, pedalUp) = bank.PedalNoise;
    }

    /// <summary>Whether moving the pedal makes its noise (the "Pedal noise" option); true unless turned off.</summary>
    public bool PedalNoiseOn { get; set; } = true;

    /// <summary>Gain of the last pedal noise played; 0 before any.</summary>
    public float LastPedalNoiseGain { get; private set; }

    /// <summary>The blend the last <see cref="Strike"/> played.</summary>
    public LayerBlend LastBlend { get; private set; } = LayerBlend.Silent;

    /// <summary>Gain of the last release sound played; 0 before any.</summary>
    public float LastReleaseGain { get; private set; }

    /// <summary>Release sounds played since the voices were made.</summary>
    public int ReleaseCount { get; private set; }

    /// <summary>The blend a strike of <paramref name="key"/> at <paramref name="velocity"/> plays now.</summary>
    public LayerBlend BlendFor(int key, int velocity)
    {
        blendKey = key;
        return VelocityLayers.Blend(velocity, bank.Levels, PianoSampleBank.SampleIndexForKey(key), isPlayable);
    }

    /// <summary>Sounds key <paramref name="key"/> of <paramref name="keyboard"/> (1 or 2) at <paramref name="velocity"/>.</summary>
    /// <param name="keyboard">1 or 2.</param>
    /// <param name="key">0 (C0) to 108 (C9).</param>
    /// <param name="velocity">1 to 127.</param>
    /// <param name="at">When it was struck, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 for now.</param>
    public void Strike(int keyboard, int key, int velocity, long at = 0)
    {
        LayerBlend blend = BlendFor(key, velocity);
        LastBlend = blend;
        int first = FirstSource(keyboard, key);
        float pitch = bank.PitchForKey(key);
        if (blend.Lower < 0)
        {
            return;
        }

        // One batch: an output resting between notes wakes to all of the strike, not to its first voice.
        mixer.BeginBatch();
        try
        {
            PlayLayer(first, blend.Lower, key, pitch, blend.LowerGain, at);
            if (blend.Upper != blend.Lower && blend.UpperGain > 0f)
            {
                PlayLayer(first - 2, blend.Upper, key, pitch, blend.UpperGain, at);
            }
            else
            {
                mixer.Release(first - 2, LeftOutSeconds, at);
                mixer.Release(first - 3, LeftOutSeconds, at);
            }
        }
        finally
        {
            mixer.EndBatch();
        }
    }

    /// <summary>
    /// Damps the key's note over <paramref name="seconds"/> and plays its release sound, for a note struck at
    /// <paramref name="velocity"/> and held <paramref name="heldSeconds"/>.
    /// </summary>
    /// <param name="keyboard">1 or 2.</param>
    /// <param name="key">0 (C0) to 108 (C9).</param>
    /// <param name="seconds">How long the damper takes.</param>
    /// <param name="velocity">The strike's velocity.</param>
    /// <param name="heldSeconds">How long the note sounded.</param>
    /// <param name="at">When the key was let go (or the pedal came up), as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 for now.</param>
    public void Damp(int keyboard, int key, float seconds, int velocity, double heldSeconds, long at = 0)
    {
        int first = FirstSource(keyboard, key);
        for (int voice = 0; voice < ReleaseVoice; voice++)
        {
            mixer.Release(first - voice, seconds, at);
        }

        AudioClip release = bank.ReleaseForKey(key);
        if (!release.IsReady)
        {
            return;
        }

        float gain = ReleaseGain(velocity, heldSeconds);
        mixer.Play(first - ReleaseVoice, release, bank.PitchForKey(key), gain, at);
        LastReleaseGain = gain;
        ReleaseCount++;
    }

    /// <summary>
    /// Leaves the key's note to the dampers: its key is up, and it decays as far as the pedal lets the dampers
    /// take it (<see cref="Mixer.Pedal"/>).
    /// </summary>
    /// <param name="keyboard">1 or 2.</param>
    /// <param name="key">0 (C0) to 108 (C9).</param>
    /// <param name="at">When the key came up, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 for now.</param>
    public void LetGo(int keyboard, int key, long at = 0)
    {
        int first = FirstSource(keyboard, key);
        for (int voice = 0; voice < ReleaseVoice; voice++)
        {
            mixer.LetGo(first - voice, at);
        }
    }

    /// <summary>
    /// The pedal is now <paramref name="depth"/> (0..127) down, at <paramref name="time"/>: the dampers follow, and
    /// where they leave or meet the strings the pedal's noise plays, louder the faster it moved (a MIDI pedal's
    /// speed since its last move; <see cref="KeyPedalSpeed"/> for one that only goes down and up).
    /// </summary>
    /// <param name="depth">0 (up) to 127.</param>
    /// <param name="time">When it moved, on the note path's clock.</param>
    /// <param name="measuredSpeed">Whether the pedal's own steps give its speed (a MIDI pedal).</param>
    /// <param name="at">The same moment as a <see cref="System.Diagnostics.Stopwatch"/> timestamp, where the pedal's noise starts; 0 for now.</param>
    public void MovePedal(int depth, double time, bool measuredSpeed, long at = 0)
    {
        depth = Math.Clamp(depth, 0, 127);
        mixer.Pedal = depth / 127f;
        bool lifts = pedalDepth < PedalNoiseDepth && depth >= PedalNoiseDepth;
        bool lands = pedalDepth >= PedalNoiseDepth && depth < PedalNoiseDepth;
        if ((lifts || lands) && PedalNoiseOn)
        {
            // A continuous pedal sends its depth every few milliseconds while it moves: its speed is that of the
            // last step. A jump after a rest is a switch pedal (0 and 127 only), which moves as Space does.
            double speed = KeyPedalSpeed;
            double seconds = time - pedalMovedAt;
            if (measuredSpeed && seconds <= PedalStepSeconds)
            {
                double perSecond = seconds > 0 ? Math.Abs(depth - pedalDepth) / 127.0 / seconds : double.PositiveInfinity;
                speed = Math.Clamp(perSecond * FastPedalSeconds, 0.1, 1);
            }

            AudioClip noise = lifts ? pedalDown : pedalUp;
            float gain = (float)(0.2 + (0.8 * speed));
            mixer.Play(PedalSource - (lifts ? 0 : 1), noise, 1f, gain, at);
            LastPedalNoiseGain = gain;
        }

        pedalDepth = depth;
        pedalMovedAt = time;
    }

    /// <summary>
    /// Gain of a release sound: <see cref="ReleaseLevel"/> times 0.25 for the softest strike up to 1 for the
    /// hardest, and 2 dB quieter for each second the note was held, down to 20 dB under its level at once.
    /// </summary>
    public static float ReleaseGain(int velocity, double heldSeconds)
    {
        double strike = ReleaseLevel * (0.25 + (0.75 * (Math.Clamp(velocity, 1, 127) - 1) / 126.0));
        double heldDb = -2 * Math.Clamp(heldSeconds, 0, 10);
        return (float)(strike * Math.Pow(10, heldDb / 20));
    }

    private void PlayLayer(int source, int layer, int key, float pitch, float gain, long at)
    {
        mixer.Play(source, bank.BodyForKey(layer, key), pitch, gain, at);
        AudioClip head = bank.HeadForKey(layer, key);
        if (head.IsReady)
        {
            mixer.Play(source - 1, head, pitch, gain, at);
        }
    }

    /// <summary>
    /// Whether <paramref name="layer"/> may play the key being blended: a layer once every note of it is
    /// decoded, so the loudness between layers stays as measured; the layer decoded first, as soon as the
    /// key's own note of it is, so a key sounds from its first decoded note on while the rest of the
    /// piano is still being decoded.
    /// </summary>
    private bool IsPlayable(int layer) =>
        bank.IsLayerReady(layer) || (layer == PianoSampleBank.DefaultLayerIndex && bank.BodyForKey(layer, blendKey).IsReady);

    /// <summary>The key's first mixer source; the others count down from it.</summary>
    private static int FirstSource(int keyboard, int key) => -1 - ((((keyboard - 1) * PianoSampleBank.KeyCount) + key) * SourcesPerKey);
}
