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
        var mixer = new Mixer(maxVoices: 256) { MasterGain = 1 / 8f, Room = RoomSize.Off };
        return (mixer, new PianoVoices(Bank, mixer));
    }
}

public class VelocityLayersTests(FullPiano piano) : IClassFixture<FullPiano>
{
    /// <summary>Levels of the nine layers 2 dB apart, from -24 dB, none correlated.</summary>
    private static readonly PianoLevels EvenLevels = Levels(-24, -22, -20, -18, -16, -14, -12, -10, -8);

    [Theory]
    // velocity, lower layer, upper layer, share of the louder layer's weight, level against velocity 127 (dB)
    [InlineData(1, 0, 0, 0.0, -44.0)] // the softest note: layer 1 alone, under the curve's 40 dB
    [InlineData(10, 0, 0, 0.0, -40.0)]
    [InlineData(23, 0, 0, 0.0, -34.3)] // layer 1's anchor
    [InlineData(29, 0, 1, 0.44, -31.8)] // a little short of halfway to layer 2
    [InlineData(88, 5, 5, 0.0, -9.6)] // layer 10 alone
    [InlineData(94, 5, 6, 0.44, -7.7)]
    [InlineData(114, 7, 7, 0.0, -2.3)] // layer 14 alone
    [InlineData(120, 7, 8, 0.44, -1.0)]
    [InlineData(127, 8, 8, 0.0, 0.0)] // layer 16 alone, as recorded
    public void VelocityPicksTheTwoNearestLayersAndFollowsTheCurve(int velocity, int lower, int upper, double upperShare, double levelDb)
    {
        LayerBlend blend = VelocityLayers.Blend(velocity, EvenLevels, 0, _ => true);

        Assert.Equal((lower, upper), (blend.Lower, blend.Upper));
        double lowerPower = blend.LowerGain * (double)blend.LowerGain * EvenLevels.Power(lower, 0);
        double upperPower = lower == upper ? 0 : blend.UpperGain * (double)blend.UpperGain * EvenLevels.Power(upper, 0);
        double shareOfWeights = lower == upper ? 0 : Math.Pow(blend.UpperGain, 2) / (Math.Pow(blend.LowerGain, 2) + Math.Pow(blend.UpperGain, 2));
        Assert.Equal(upperShare, shareOfWeights, 2);
        Assert.Equal(levelDb, (10 * Math.Log10(lowerPower + upperPower)) + 8, 1);
    }

    [Fact]
    public void ACorrelatedPairIsTurnedDownSoTheCrossfadeDoesNotBulge()
    {
        PianoLevels levels = Levels(-24, -22, -20, -18, -16, -14, -12, -10, -8);
        levels.SetCross(0, 0, 0.9 * Math.Sqrt(levels.Power(0, 0) * levels.Power(1, 0)));
        LayerBlend blend = VelocityLayers.Blend(29, levels, 0, _ => true);

        double wL = blend.LowerGain, wU = blend.UpperGain;
        double power = (wL * wL * levels.Power(0, 0)) + (wU * wU * levels.Power(1, 0)) + (2 * wL * wU * levels.Cross(0, 0));
        Assert.Equal(-8 + VelocityLayers.TargetDb(29), 10 * Math.Log10(power), 1);
        Assert.Equal(Math.Tan(6 / 13.0 * Math.PI / 2), wU / wL, 3); // the weights stay; only the gain falls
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
        // The curve stands on the default layer until the loudest arrives.
        Assert.Equal(VelocityLayers.LoudestOverDefaultDb + VelocityLayers.TargetDb(velocity), 20 * Math.Log10(blend.LowerGain), 1);
    }

    [Fact]
    public void NothingDecodedPlaysNothing() =>
        Assert.Equal(LayerBlend.Silent, VelocityLayers.Blend(100, new PianoLevels(PianoSampleBank.Layers.Count, 30), 0, _ => false));

    [Theory]
    // key, velocity, loudness against the same key at 127 (dB): the curve measured through the mixer, in every zone
    [InlineData(9, 10, -40.0)] // A0
    [InlineData(9, 62, -18.6)]
    [InlineData(33, 10, -40.0)] // A2
    [InlineData(33, 36, -28.9)]
    [InlineData(33, 101, -5.7)]
    [InlineData(48, 23, -34.3)] // C4
    [InlineData(48, 75, -13.9)]
    [InlineData(48, 114, -2.3)]
    [InlineData(72, 10, -40.0)] // C6
    [InlineData(72, 49, -23.6)]
    [InlineData(72, 88, -9.6)]
    [InlineData(96, 62, -18.6)] // C8
    public void EveryZoneFollowsTheLoudnessCurve(int key, int velocity, double db)
    {
        double level = Db(OpeningRms(key, velocity)) - Db(OpeningRms(key, 127));

        Assert.InRange(level, db - 0.8, db + 0.8);
    }

    [Theory]
    [InlineData(21)] // A1, in the bass, kept at an eighth of the rate after its head
    [InlineData(48)] // C4
    [InlineData(87)] // D#7, kept whole
    public void LoudnessRisesWithVelocityAcrossEveryLayerBoundary(int key)
    {
        int[] velocities = [1, 10, 16, 22, 23, 24, 32, 36, 48, 64, 73, 76, 79, 80, 96, 97, 100, 103, 109, 112, 115, 124, 127];
        double[] rms = velocities.Select(v => OpeningRms(key, v)).ToArray();

        for (int i = 1; i < rms.Length; i++)
        {
            Assert.True(rms[i] > rms[i - 1], $"key {key}: velocity {velocities[i]} at {Db(rms[i]):F2} dB is not louder than {velocities[i - 1]} at {Db(rms[i - 1]):F2} dB");
        }

        // Neighbouring velocities around an anchor differ by a small step: no jump where the pair of layers changes.
        foreach (int anchor in VelocityLayers.Anchors.SkipLast(1))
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
        double soft = Centroid(Strike(key, 23, Mixer.SampleRate / 2), key);
        double loud = Centroid(Strike(key, 127, Mixer.SampleRate / 2), key);

        Assert.True(soft < 0.92 * loud, $"centroid soft {soft:F0} Hz, loud {loud:F0} Hz");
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
        // (placed in the stereo image as the bank places it), at the gain the default layer's anchor plays it.
        int sample = PianoSampleBank.SampleIndexForKey(key);
        var whole = new AudioClip("whole");
        OggDecoder.DecodeWith(Path.Combine(PatchyPianoFolder.AssetDir, piano.Bank.ClipForKey(key).Name + ".ogg"), (recorded, frames, rate) =>
        {
            short[] samples = ClipPcm.Allocate(frames);
            Span<short> body = samples.AsSpan(ClipPcm.LeadPadFrames * 2, frames * 2);
            recorded.CopyTo(body);
            StereoImage.Place(body, frames, PianoSampleBank.SampleMidi(sample));
            whole.Fill(samples, frames, rate * PianoSampleBank.TuningOf(PianoSampleBank.DefaultLayerIndex, sample));
            return 0;
        });
        int velocity = VelocityLayers.Anchors[PianoSampleBank.DefaultLayerIndex];
        float gain = piano.Voices().Voices.BlendFor(key, velocity).LowerGain;
        var reference = new Mixer { MasterGain = 1 / 8f, Room = RoomSize.Off };
        reference.Play(1, whole, piano.Bank.PitchForKey(key), gain);
        float[] expected = AudioAnalysis.Render(reference, Mixer.SampleRate);
        float[] split = Strike(key, velocity, Mixer.SampleRate);

        int headEnd = (int)(0.3 * Mixer.SampleRate) * 2;
        double error = AudioAnalysis.Rms(expected.Zip(split, (a, b) => a - b).Take(headEnd).ToArray());
        Assert.True(error < 0.01 * AudioAnalysis.Rms(expected.AsSpan(0, headEnd)), $"error {error}");
        // Where the head fades, the note loses only its faint upper partials: no step, and its level stays.
        Assert.True(AudioAnalysis.MaxStep(split.AsSpan(headEnd)) <= 1.05f * AudioAnalysis.MaxStep(expected.AsSpan(headEnd)));
        Assert.InRange(AudioAnalysis.Rms(split.AsSpan(headEnd)) / AudioAnalysis.Rms(expected.AsSpan(headEnd)), 0.97, 1.0 + 1e-6);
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
