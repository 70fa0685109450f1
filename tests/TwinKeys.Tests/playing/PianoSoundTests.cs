using TwinKeys.Platform.Audio;
using TwinKeys.Playing;
using TwinKeys.Tests.Platform.Audio;
using TwinKeys.Tools.PianoTuning;

namespace TwinKeys.Tests.Playing;

/// <summary>The piano as a whole, through the mixer: its tone against the recording, its image, its pedal.</summary>
public class PianoSoundTests(FullPiano piano) : IClassFixture<FullPiano>
{
    [Theory]
    [InlineData(48)] // C4, kept at a sixth of the rate after its head
    [InlineData(21)] // A1
    [InlineData(60)] // C5
    [InlineData(72)] // C6, at half the rate
    public void AHeldNoteMatchesItsRecordingInEveryOctaveBand(int key)
    {
        BandComparison.Result r = BandComparison.Compare(piano.Bank, PatchyPianoFolder.AssetDir, key, 127, m => m.Room = RoomSize.Off);

        for (int w = 0; w < BandComparison.Times.Count; w++)
        {
            for (int b = 0; b < BandShares.Names.Count; b++)
            {
                // A band the recording all but lacks (under -60 dB of the whole) must stay as faint in the app.
                string where = $"{BandShares.Names[b]} Hz at {BandComparison.Times[w]} s: recording {r.RecordingShares[w][b]:F1}, app {r.AppShares[w][b]:F1}";
                if (r.RecordingShares[w][b] < -60)
                {
                    Assert.True(r.AppShares[w][b] < -55, where);
                }
                else
                {
                    Assert.True(Math.Abs(r.Difference(w, b)) <= 4, where);
                }
            }
        }
    }

    [Theory]
    // neighbouring keys across the recordings whose images lay furthest apart as recorded
    [InlineData(37, 38)] // C#3 - D3
    [InlineData(74, 76)] // D5 - E5
    [InlineData(44, 45)] // G#3 - A3
    [InlineData(65, 66)] // F5 - F#5
    [InlineData(8, 9)] // G#0 - A0
    public void NeighbouringKeysLieSideBySideInTheImage(int lower, int upper)
    {
        (double a, _) = StereoTable.Measure(piano.Bank, lower);
        (double b, _) = StereoTable.Measure(piano.Bank, upper);

        Assert.InRange(b - a, -2.5, 2.5);
    }

    [Theory]
    // the recordings that cancelled most in a mono sum (8.3 dB at C5)
    [InlineData(60)] // C5
    [InlineData(57)] // A4
    [InlineData(45)] // A3
    [InlineData(42)] // F#3
    [InlineData(81)] // A6
    public void NoKeyCancelsWhenSummedToMono(int key) =>
        Assert.True(StereoTable.Measure(piano.Bank, key).MonoLossDb > -4.5, $"key {key}");

    [Fact]
    public void TheBassLiesLeftAndTheTrebleRight()
    {
        Assert.True(StereoTable.Measure(piano.Bank, 12).BalanceDb < -2);
        Assert.True(StereoTable.Measure(piano.Bank, 96).BalanceDb > 2);
    }

    [Theory]
    [InlineData(StereoWidth.Mono)]
    [InlineData(StereoWidth.Wide)]
    public void TheStereoOptionNarrowsOrWidensTheImage(StereoWidth width)
    {
        float[] normal = Held(12, 127, Mixer.SampleRate, m => m.Stereo = StereoWidth.Normal);
        float[] other = Held(12, 127, Mixer.SampleRate, m => m.Stereo = width);

        double sideNormal = Side(normal), sideOther = Side(other);
        if (width == StereoWidth.Mono)
        {
            Assert.Equal(0, sideOther, 6);
        }
        else
        {
            Assert.InRange(sideOther / sideNormal, 1.4, 1.6);
        }
    }

    [Fact]
    public void APedalDownStrikeRingsInTheStringsAndThePedalComingUpStopsThem()
    {
        // C4 struck alone, and with the pedal down: the strings that share its partials answer.
        float[] up = Held(48, 100, 3 * Mixer.SampleRate, m => m.Pedal = 0f);
        float[] down = Held(48, 100, 3 * Mixer.SampleRate, m => m.Pedal = 1f);
        double difference = AudioAnalysis.Rms(Subtract(down, up).AsSpan(Mixer.SampleRate * 2));
        Assert.True(difference > 0.05 * AudioAnalysis.Rms(up.AsSpan(Mixer.SampleRate * 2)), $"difference {difference}");

        // Lift the pedal: the sympathetic ringing is gone within a fraction of a second, as the note itself.
        var (mixer, voices) = piano.Voices();
        mixer.Pedal = 1f;
        voices.Strike(1, 48, 100);
        AudioAnalysis.Render(mixer, Mixer.SampleRate);
        voices.LetGo(1, 48);
        voices.MovePedal(0, 1.0, measuredSpeed: false);
        AudioAnalysis.Render(mixer, Mixer.SampleRate / 2);
        Assert.True(AudioAnalysis.Peak(AudioAnalysis.Render(mixer, Mixer.SampleRate / 4)) < 1e-3);
    }

    [Theory]
    // pedal depth from, to, over seconds (a MIDI pedal's move, a step every 5 ms); its noise, and at what gain
    [InlineData(0, 127, 0.05, "down", 1.0)] // pressed fast
    [InlineData(0, 127, 0.8, "down", 0.28)] // pressed slowly: quieter
    [InlineData(127, 0, 0.05, "up", 1.0)] // lifted fast
    [InlineData(127, 0, 0.4, "up", 0.36)]
    [InlineData(0, 127, 0.0, "down", 0.68)] // a switch pedal's one jump: as Space
    [InlineData(0, 20, 0.05, "none", 0.0)] // the dampers still on the strings
    [InlineData(60, 127, 0.05, "none", 0.0)] // already off them
    public void ThePedalSoundsWhereTheDampersLeaveAndMeetTheStringsLouderWhenFaster(int from, int to, double seconds, string noise, double gain)
    {
        var (mixer, voices) = piano.Voices();
        voices.MovePedal(from, 0, measuredSpeed: true);
        AudioAnalysis.Render(mixer, 256);
        long before = mixer.TakenPlays;
        double start = 10; // after a rest
        int steps = Math.Max(1, (int)Math.Round(seconds / 0.005));
        for (int n = 1; n <= steps; n++)
        {
            voices.MovePedal(from + (int)Math.Round((to - from) * n / (double)steps), start + (n * 0.005), measuredSpeed: true);
        }

        float[] heard = AudioAnalysis.Render(mixer, Mixer.SampleRate / 4);

        Assert.Equal(noise != "none", mixer.TakenPlays > before);
        if (noise != "none")
        {
            Assert.InRange(voices.LastPedalNoiseGain, gain - 0.07, gain + 0.07);
            Assert.True(AudioAnalysis.Peak(heard) > 1e-4);
        }
    }

    [Fact]
    public void WithPedalNoiseOffThePedalIsSilent()
    {
        var (mixer, voices) = piano.Voices();
        voices.PedalNoiseOn = false;
        voices.MovePedal(127, 0.1, measuredSpeed: false);
        voices.MovePedal(0, 0.5, measuredSpeed: false);

        Assert.Equal(0f, AudioAnalysis.Peak(AudioAnalysis.Render(mixer, Mixer.SampleRate / 4)));
    }

    [Fact]
    public void ATenNoteChordAtFullForceWithThePedalAndAFastRunStayUnderMinusOneDbfsWithoutAGap()
    {
        // As the app plays: its master gain, the small room, every voice it has.
        var mixer = new Mixer { Room = RoomSize.Small };
        var voices = new PianoVoices(piano.Bank, mixer);
        voices.MovePedal(127, 0, measuredSpeed: false);
        int[] chord = [24, 31, 36, 40, 43, 48, 52, 55, 60, 64];
        foreach (int key in chord)
        {
            voices.Strike(1, key, 127);
        }

        var output = new List<float>();
        output.AddRange(AudioAnalysis.Render(mixer, Mixer.SampleRate / 2));
        for (int n = 0; n < 32; n++)
        {
            // Sixteenth notes at 240 a minute up two octaves, at full force, under the pedal.
            voices.Strike(2, 48 + (n % 24), 127);
            output.AddRange(AudioAnalysis.Render(mixer, Mixer.SampleRate / 16));
        }

        output.AddRange(AudioAnalysis.Render(mixer, Mixer.SampleRate));
        float[] all = [.. output];
        float limit = MathF.Pow(10f, -0.9f / 20f);
        Assert.True(AudioAnalysis.Peak(all) <= limit, $"peak {20 * Math.Log10(AudioAnalysis.Peak(all)):F2} dBFS");

        // No gap: no run of exact silence inside the sound once it has begun.
        int run = 0, longest = 0;
        for (int f = LookAheadLimiter.DelayFrames + 10; f < all.Length / 2; f++)
        {
            run = all[2 * f] == 0f && all[(2 * f) + 1] == 0f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        Assert.True(longest < 8, $"{longest} silent frames in a row");
    }

    private float[] Held(int key, int velocity, int frames, Action<Mixer> setUp)
    {
        var (mixer, voices) = piano.Voices();
        setUp(mixer);
        voices.Strike(1, key, velocity);
        return AudioAnalysis.Render(mixer, frames);
    }

    private static double Side(float[] stereo)
    {
        double sum = 0;
        for (int f = 0; f < stereo.Length / 2; f++)
        {
            double s = stereo[2 * f] - stereo[(2 * f) + 1];
            sum += s * s;
        }

        return Math.Sqrt(sum / (stereo.Length / 2));
    }

    private static float[] Subtract(float[] a, float[] b) => a.Zip(b, (x, y) => x - y).ToArray();
}
