using TwinKeys.Platform.Audio;
using TwinKeys.Playing;
using TwinKeys.Tests.Platform.Audio;

namespace TwinKeys.Tests.Playing;

/// <summary>The whole shipped piano, every layer and the release sounds, loaded once for every class that uses it.</summary>
public sealed class FullPiano
{
    private static readonly Lazy<PianoSampleBank> Shared = new(() =>
    {
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var bank = PianoSampleBank.StartLoading(PatchyPianoFolder.AssetDir, warnings.Enqueue);
        Assert.True(bank.Completion.Wait(TimeSpan.FromSeconds(120)), "loading did not finish");
        Assert.Empty(warnings); // every shipped file decodes
        Assert.All(Enumerable.Range(0, PianoSampleBank.Layers.Count), layer => Assert.True(bank.IsLayerReady(layer)));
        return bank;
    });

    public PianoSampleBank Bank => Shared.Value;

    /// <summary>A mixer quiet enough that its limiter stays out of the way, and the piano's voices on it.</summary>
    public (Mixer Mixer, PianoVoices Voices) Voices()
    {
        var mixer = new Mixer(maxVoices: 256) { MasterGain = 1 / 8f };
        return (mixer, new PianoVoices(Bank, mixer));
    }
}

public class VelocityLayersTests(FullPiano piano) : IClassFixture<FullPiano>
{
    /// <summary>Levels of the five layers 4 dB apart, from -24 dB, none correlated.</summary>
    private static readonly PianoLevels EvenLevels = Levels(-24, -20, -16, -12, -8);

    [Theory]
    // velocity, lower layer, upper layer, share of the louder layer's power, level against layer 4's (dB)
    [InlineData(1, 0, 0, 0.0, -24.0)] // the softest note: layer 4 alone, 24 dB under it
    [InlineData(20, 0, 0, 0.0, -12.3)]
    [InlineData(40, 0, 0, 0.0, 0.0)] // layer 4's anchor
    [InlineData(58, 0, 1, 0.5, 2.0)] // halfway to layer 8: both at equal power
    [InlineData(76, 1, 1, 0.0, 4.0)] // layer 8 alone
    [InlineData(82, 1, 2, 0.146, 5.0)] // a quarter of the way to layer 10
    [InlineData(100, 2, 2, 0.0, 8.0)] // layer 10, the default velocity
    [InlineData(106, 2, 3, 0.5, 10.0)]
    [InlineData(112, 3, 3, 0.0, 12.0)]
    [InlineData(120, 3, 4, 0.552, 14.1)]
    [InlineData(127, 4, 4, 0.0, 16.0)] // layer 16 alone
    public void VelocityPicksTheTwoNearestLayersWithEqualPowerWeights(
        int velocity, int lower, int upper, double upperShare, double levelDb)
    {
        LayerBlend blend = VelocityLayers.Blend(velocity, EvenLevels, 0, _ => true);

        Assert.Equal((lower, upper), (blend.Lower, blend.Upper));
        double lowerPower = blend.LowerGain * (double)blend.LowerGain * EvenLevels.Power(lower, 0);
        double upperPower = lower == upper ? 0 : blend.UpperGain * (double)blend.UpperGain * EvenLevels.Power(upper, 0);
        double shareOfWeights = lower == upper ? 0 : Math.Pow(blend.UpperGain, 2) / (Math.Pow(blend.LowerGain, 2) + Math.Pow(blend.UpperGain, 2));
        Assert.Equal(upperShare, shareOfWeights, 3);
        Assert.Equal(levelDb, (10 * Math.Log10(lowerPower + upperPower)) + 24, 1);
    }

    [Fact]
    public void ACorrelatedPairIsTurnedDownSoTheCrossfadeDoesNotBulge()
    {
        PianoLevels levels = Levels(-24, -20, -16, -12, -8);
        levels.SetCross(0, 0, 0.9 * Math.Sqrt(levels.Power(0, 0) * levels.Power(1, 0)));
        LayerBlend blend = VelocityLayers.Blend(58, levels, 0, _ => true);

        double wL = blend.LowerGain, wU = blend.UpperGain;
        double power = (wL * wL * levels.Power(0, 0)) + (wU * wU * levels.Power(1, 0)) + (2 * wL * wU * levels.Cross(0, 0));
        Assert.Equal(-22, 10 * Math.Log10(power), 1);
        Assert.Equal(wL, wU, 3); // the weights stay equal; only the gain falls
    }

    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(100)]
    [InlineData(127)]
    public void WhileOnlyTheDefaultLayerIsDecodedEveryVelocityPlaysIt(int velocity)
    {
        LayerBlend blend = VelocityLayers.Blend(velocity, EvenLevels, 0, layer => layer == PianoSampleBank.DefaultLayerIndex);

        Assert.Equal((PianoSampleBank.DefaultLayerIndex, PianoSampleBank.DefaultLayerIndex), (blend.Lower, blend.Upper));
        Assert.Equal(-16 + (VelocityLayers.SlopeDbPerVelocity * (velocity - 100)), (20 * Math.Log10(blend.LowerGain)) - 16, 1);
    }

    [Fact]
    public void NothingDecodedPlaysNothing() =>
        Assert.Equal(LayerBlend.Silent, VelocityLayers.Blend(100, new PianoLevels(5, 30), 0, _ => false));

    [Theory]
    [InlineData(21)] // A1, in the bass, kept at an eighth of the rate after its head
    [InlineData(48)] // C4
    [InlineData(87)] // D#7, kept whole
    public void LoudnessRisesWithVelocityAcrossEveryLayerBoundary(int key)
    {
        int[] velocities = [1, 16, 32, 37, 40, 43, 48, 64, 73, 76, 79, 80, 96, 97, 100, 103, 109, 112, 115, 124, 127];
        double[] rms = velocities.Select(v => OpeningRms(key, v)).ToArray();

        for (int i = 1; i < rms.Length; i++)
        {
            Assert.True(rms[i] > rms[i - 1], $"key {key}: velocity {velocities[i]} at {Db(rms[i]):F2} dB is not louder than {velocities[i - 1]} at {Db(rms[i - 1]):F2} dB");
        }

        // Neighbouring velocities around an anchor differ by a small step: no jump where the pair of layers changes.
        foreach (int anchor in VelocityLayers.Anchors.Take(4))
        {
            double below = Db(OpeningRms(key, anchor - 1)), at = Db(OpeningRms(key, anchor)), above = Db(OpeningRms(key, anchor + 1));
            Assert.InRange(at - below, 0, 1.5);
            Assert.InRange(above - at, 0, 1.5);
        }
    }

    [Theory]
    [InlineData(36)] // C3
    [InlineData(48)] // C4
    [InlineData(72)] // C6
    public void ASoftNoteIsDarkerThanALoudOne(int key)
    {
        double soft = Centroid(Strike(key, 40, Mixer.SampleRate / 2), key);
        double loud = Centroid(Strike(key, 127, Mixer.SampleRate / 2), key);

        Assert.True(soft < 0.92 * loud, $"centroid soft {soft:F0} Hz, loud {loud:F0} Hz");
    }

    [Theory]
    [InlineData(9)]
    [InlineData(48)]
    [InlineData(96)]
    public void TheDefaultVelocityPlaysLayer10AsRecorded(int key)
    {
        // A mouse click sounds as it did when the piano had one layer.
        LayerBlend blend = VelocityLayers.Blend(NotePath.DefaultVelocity, piano.Bank.Levels, PianoSampleBank.SampleIndexForKey(key), piano.Bank.IsLayerReady);

        Assert.Equal((PianoSampleBank.DefaultLayerIndex, PianoSampleBank.DefaultLayerIndex, 0f), (blend.Lower, blend.Upper, blend.UpperGain));
        Assert.Equal(1f, blend.LowerGain, 4);
    }

    [Theory]
    [InlineData(36, 58)] // crossfade of layers 4 and 8
    [InlineData(48, 106)] // crossfade of layers 10 and 12
    [InlineData(84, 88)] // the treble, kept whole
    public void CrossfadesRestrikesAndDampingDoNotClick(int key, int velocity)
    {
        (Mixer mixer, PianoVoices voices) = piano.Voices();
        voices.Strike(1, key, velocity);
        float[] settled = AudioAnalysis.Render(mixer, Mixer.SampleRate);

        // Once past the hammer, a step is a click unless the note itself moves that fast.
        float ownStep = AudioAnalysis.MaxStep(settled.AsSpan(settled.Length / 2));
        voices.Strike(1, key, velocity + 20); // re-struck louder: the old layers fade as the new ones start
        float[] restruck = AudioAnalysis.Render(mixer, Mixer.SampleRate);
        voices.Damp(1, key, 0.15f, velocity + 20, 1.0);
        float[] damped = AudioAnalysis.Render(mixer, Mixer.SampleRate / 2);

        float strike = AudioAnalysis.MaxStep(FreshStrike(key, velocity + 20));
        Assert.True(AudioAnalysis.MaxStep(restruck) <= (1.2f * strike) + ownStep, $"re-strike step {AudioAnalysis.MaxStep(restruck)} vs its strike's {strike}");
        Assert.True(AudioAnalysis.MaxStep(damped) <= 0.02f, $"damping step {AudioAnalysis.MaxStep(damped)}");
    }

    [Theory]
    [InlineData(21)]
    [InlineData(48)]
    public void HeadAndBodyTogetherReplayTheRecording(int key)
    {
        // The recording decoded whole, against the default layer's two clips played together.
        var whole = new AudioClip("whole");
        OggDecoder.DecodeInto(whole, Path.Combine(PatchyPianoFolder.AssetDir, piano.Bank.ClipForKey(key).Name + ".ogg"),
            PianoSampleBank.TuningOf(PianoSampleBank.DefaultLayerIndex, PianoSampleBank.SampleIndexForKey(key)));
        var reference = new Mixer { MasterGain = 1 / 8f };
        reference.Play(1, whole, piano.Bank.PitchForKey(key));
        float[] expected = AudioAnalysis.Render(reference, Mixer.SampleRate);
        float[] split = Strike(key, 100, Mixer.SampleRate);

        int headEnd = (int)(0.3 * Mixer.SampleRate) * 2;
        double error = AudioAnalysis.Rms(expected.Zip(split, (a, b) => a - b).Take(headEnd).ToArray());
        Assert.True(error < 0.01 * AudioAnalysis.Rms(expected.AsSpan(0, headEnd)), $"error {error}");
        // Where the head fades, the note loses only its faint upper partials: no step, and its level stays.
        Assert.True(AudioAnalysis.MaxStep(split.AsSpan(headEnd)) <= 1.05f * AudioAnalysis.MaxStep(expected.AsSpan(headEnd)));
        Assert.InRange(AudioAnalysis.Rms(split.AsSpan(headEnd)) / AudioAnalysis.Rms(expected.AsSpan(headEnd)), 0.97, 1.0);
    }

    [Theory]
    [InlineData(127, 0.0, 0.07)]
    [InlineData(1, 0.0, 0.0175)]
    [InlineData(127, 1.0, 0.0556)] // 2 dB quieter after a second's hold
    [InlineData(127, 30.0, 0.007)] // never more than 20 dB down
    public void ReleaseSoundFollowsVelocityAndHowLongTheNoteWasHeld(int velocity, double held, double gain) =>
        Assert.Equal(gain, PianoVoices.ReleaseGain(velocity, held), 3);

    [Fact]
    public void DampingPlaysTheKeysReleaseSound()
    {
        (Mixer mixer, PianoVoices voices) = piano.Voices();
        voices.Strike(1, 48, 100);
        AudioAnalysis.Render(mixer, Mixer.SampleRate * 2);
        voices.Damp(1, 48, 0.15f, 100, 2.0);
        float[] damped = AudioAnalysis.Render(mixer, Mixer.SampleRate / 2);

        Assert.Equal(1, voices.ReleaseCount);
        // The thud after the string has stopped: 0.2..0.4 s after the damper fell the note is gone (60 dB down
        // at 0.15 s), so what sounds is the release recording.
        Assert.True(AudioAnalysis.Rms(damped.AsSpan((int)(0.2 * Mixer.SampleRate) * 2, (int)(0.2 * Mixer.SampleRate) * 2)) > 1e-4);
    }

    private static PianoLevels Levels(params double[] db)
    {
        var levels = new PianoLevels(db.Length, 1);
        for (int layer = 0; layer < db.Length; layer++)
        {
            levels.SetPower(layer, 0, Math.Pow(10, db[layer] / 10));
        }

        return levels;
    }

    private static double Db(double rms) => 20 * Math.Log10(rms);

    private double OpeningRms(int key, int velocity) => AudioAnalysis.Rms(Strike(key, velocity, PianoSampleBank.OpeningFrames));

    private float[] Strike(int key, int velocity, int frames)
    {
        (Mixer mixer, PianoVoices voices) = piano.Voices();
        voices.Strike(1, key, velocity);
        return AudioAnalysis.Render(mixer, frames);
    }

    private float[] FreshStrike(int key, int velocity) => Strike(key, velocity, Mixer.SampleRate);

    /// <summary>
    /// Power-weighted mean frequency of the note's first sixteen partials (each searched near its harmonic, as
    /// a piano string's partials lie a little sharp), in both channels together.
    /// </summary>
    private static double Centroid(float[] stereo, int key)
    {
        float[] mid = AudioAnalysis.Mid(stereo);
        double fundamental = 440 * Math.Pow(2, (key - 57) / 12.0);
        double weighted = 0, total = 0;
        for (int n = 1; n <= 16; n++)
        {
            double hz = AudioAnalysis.PartialNear(mid, n * fundamental, cents: 120);
            double power = AudioAnalysis.Power(mid, hz);
            weighted += power * hz;
            total += power;
        }

        return weighted / total;
    }
}
