using TwinKeys.Platform.Audio;
using TwinKeys.Tests.TestSupport;
using static TwinKeys.Tests.Platform.Audio.AudioAnalysis;

namespace TwinKeys.Tests.Platform.Audio;

public class MasterStageTests
{
    private const int Rate = Mixer.SampleRate;

    [Theory]
    // a burst's frequency (Hz) and its peak before the limiter (of full scale)
    [InlineData(100, 4.0)]
    [InlineData(3000, 2.0)]
    [InlineData(11025, 1.5)] // a quarter of the rate: the peaks fall between the samples
    [InlineData(15000, 3.0)]
    public void TheLimiterHoldsASyntheticBurstUnderMinusOneDbTruePeakWithoutClipping(double hz, double peak)
    {
        var limiter = new LookAheadLimiter();
        var buffer = new float[Rate * 2];
        for (int f = 0; f < Rate; f++)
        {
            // 50 ms of quiet, a 100 ms burst, then quiet again; the burst's phase puts its crests between samples.
            double amplitude = f is >= 2400 and < 7200 ? peak : 0.1;
            buffer[2 * f] = (float)(amplitude * Math.Sin((2 * Math.PI * hz * f / Rate) + 0.785));
            buffer[(2 * f) + 1] = buffer[2 * f];
        }

        float[] input = (float[])buffer.Clone();
        for (int at = 0; at < Rate; at += 256)
        {
            limiter.Process(buffer.AsSpan(at * 2, Math.Min(256, Rate - at) * 2));
        }

        // Four times oversampled by the same windowed-sinc reading a meter uses, the output stays under -1 dBFS.
        double truePeak = OversampledPeak(buffer, 8);
        Assert.True(truePeak <= Math.Pow(10, -1.0 / 20), $"true peak {20 * Math.Log10(truePeak):F2} dBFS");
        // No clipping: away from the burst's edges the output is the input, scaled and delayed.
        int d = LookAheadLimiter.DelayFrames;
        int f0 = 4800;
        double ratio = buffer[2 * (f0 + d)] / input[2 * f0];
        for (int f = f0; f < f0 + 200; f++)
        {
            if (Math.Abs(input[2 * f]) > 0.5)
            {
                Assert.Equal(ratio, buffer[2 * (f + d)] / input[2 * f], 2);
            }
        }

        // Quiet passages pass untouched once the release has brought the gain back.
        Assert.Equal(input[2 * 40000], buffer[2 * (40000 + d)], 2);
    }

    [Fact]
    public void TheLimiterLeavesAQuietSignalAlone()
    {
        var limiter = new LookAheadLimiter();
        var buffer = new float[4800 * 2];
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = 0.5f * MathF.Sin(i * 0.01f);
        }

        float[] input = (float[])buffer.Clone();
        limiter.Process(buffer);

        for (int i = 2 * LookAheadLimiter.DelayFrames; i < buffer.Length; i++)
        {
            Assert.Equal(input[i - (2 * LookAheadLimiter.DelayFrames)], buffer[i]);
        }
    }

    [Theory]
    // room, how long its tail lasts to -60 dB (s): at least, at most
    [InlineData(RoomSize.Small, 0.4, 1.2)]
    [InlineData(RoomSize.Hall, 1.4, 3.5)]
    public void TheRoomsTailDecaysNaturallyAfterTheSoundStops(RoomSize size, double atLeast, double atMost)
    {
        var room = new RoomReverb { Size = size };
        var buffer = new float[Rate * 6 * 2];
        var noise = new Random(5);
        for (int f = 0; f < Rate / 10; f++)
        {
            // A burst of noise, as a hammer's knock is: it sounds every mode of the room.
            buffer[2 * f] = buffer[(2 * f) + 1] = (float)((noise.NextDouble() - 0.5) * 0.5);
        }

        for (int at = 0; at < Rate * 6; at += 256)
        {
            room.Process(buffer.AsSpan(at * 2, 256 * 2));
        }

        // The level of each 50 ms after the sound stopped: it falls, with no cut (the modes of a room beat a
        // little), down 60 dB in the room's time.
        double start = Rms(buffer.AsSpan((Rate / 10) * 2, 2400 * 2));
        double previous = start;
        double end = 0;
        for (int w = 1; w < 110; w++)
        {
            double level = Rms(buffer.AsSpan(((Rate / 10) + (w * 2400)) * 2, 2400 * 2));
            // (Under -80 dB the tail is rounding, not sound.)
            Assert.True(w < 12 || level < start / 1e4 || level < 1.5 * previous, $"the tail rose at {w * 0.05:F2} s");
            previous = level;
            if (end == 0 && level < start / 1000)
            {
                end = w * 0.05;
            }
        }

        Assert.InRange(end, atLeast, atMost);
        // Wide: the two channels' tails differ.
        Assert.True(Rms(Difference(buffer)) > 0.2 * Rms(buffer.AsSpan((Rate / 10) * 2)));
    }

    [Fact]
    public void TheRoomTheStringsAndTheLimiterRenderWithoutAllocating()
    {
        var mixer = new Mixer { Room = RoomSize.Hall, Pedal = 1f };
        var clip = SineClip(220, 2, 0.9f);
        var buffer = new float[512];
        mixer.Play(1, clip, 1f, 2f);
        mixer.Render(buffer);

        long allocated = Allocations.SteadyBytes(200, i =>
        {
            mixer.Play(1 + (i % 8), clip, 1f + (i % 5 * 0.1f), 2f);
            mixer.Render(buffer);
        });

        Assert.Equal(0, allocated);
    }

    [Theory]
    // controller 64, level of a let-go note 0.5 s later against the same note held (dB): at least, at most
    [InlineData(127, -0.5, 0.5)] // the pedal down: it rings on
    [InlineData(96, -1.5, 0.0)]
    [InlineData(64, -10, -2)]
    [InlineData(48, -30, -12)] // half way: clearly damped, clearly not stopped
    [InlineData(24, -80, -40)]
    [InlineData(0, -200, -60)] // the pedal up: gone within the damping time
    public void HalfAPedalDampsALetGoNotePartly(int controller, double atLeast, double atMost)
    {
        double held = LevelAfterLetGo(127, letGo: false);
        double let = LevelAfterLetGo(controller, letGo: true);

        Assert.InRange(let - held, atLeast, atMost);
    }

    [Fact]
    public void TheDampingSpeedsUpSmoothlyAsThePedalComesUp()
    {
        float previous = 0f;
        for (int controller = 127; controller >= 0; controller--)
        {
            float loss = Mixer.DamperDbPerSecond(controller / 127f);
            Assert.True(loss >= previous, $"controller {controller}");
            Assert.True(loss - previous < 16f, $"a step at controller {controller}: {loss - previous} dB/s");
            previous = loss;
        }

        Assert.Equal(0f, Mixer.DamperDbPerSecond(1f));
        Assert.Equal(Mixer.FullDamperDbPerSecond, Mixer.DamperDbPerSecond(0f));
    }

    private static double LevelAfterLetGo(int controller, bool letGo)
    {
        var mixer = new Mixer { Pedal = controller / 127f };
        mixer.Play(1, SineClip(262, 3, 0.5f), 1f);
        Render(mixer, Rate / 10);
        if (letGo)
        {
            mixer.LetGo(1);
        }

        Render(mixer, (Rate / 2) - 1200);
        double rms = Rms(Render(mixer, 2400));
        return 20 * Math.Log10(Math.Max(rms, 1e-10));
    }

    private static float[] Difference(float[] stereo)
    {
        var side = new float[stereo.Length / 2];
        for (int f = 0; f < side.Length; f++)
        {
            side[f] = stereo[2 * f] - stereo[(2 * f) + 1];
        }

        return side;
    }

    /// <summary>The largest value of the signal read between its samples, <paramref name="factor"/> points a frame, by a long windowed sinc.</summary>
    private static double OversampledPeak(float[] stereo, int factor)
    {
        int frames = stereo.Length / 2;
        double peak = 0;
        for (int c = 0; c < 2; c++)
        {
            for (int f = 32; f < frames - 32; f++)
            {
                for (int p = 0; p < factor; p++)
                {
                    double t = p / (double)factor, sum = 0;
                    for (int k = -31; k <= 32; k++)
                    {
                        double x = k - t;
                        double sinc = x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                        double window = 0.5 + (0.5 * Math.Cos(Math.PI * x / 33));
                        sum += stereo[(2 * (f + k)) + c] * sinc * window;
                    }

                    peak = Math.Max(peak, Math.Abs(sum));
                }
            }
        }

        return peak;
    }
}
