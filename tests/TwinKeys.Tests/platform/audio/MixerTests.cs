using TwinKeys.Platform.Audio;
using TwinKeys.Tests.TestSupport;
using static TwinKeys.Tests.Platform.Audio.AudioAnalysis;

namespace TwinKeys.Tests.Platform.Audio;

public class MixerTests
{
    private static readonly AudioClip Tone = SineClip(440, 2.0, 0.5f);

    /// <summary>
    /// The audio thread waits for a note between notes; whatever the main thread sends wakes it, whether
    /// it was queued before the wait began or during it, and a wait with nothing sent ends at its time.
    /// </summary>
    [Theory]
    [InlineData("play before", true)]
    [InlineData("play during", true)]
    [InlineData("release during", true)]
    [InlineData("nothing", false)]
    public void AWaitForACommandEndsWithTheNextPlayOrRelease(string send, bool woken)
    {
        var mixer = new Mixer();
        if (send == "play before")
        {
            mixer.Play(1, Tone, 1f);
        }

        using var sender = new Timer(_ =>
        {
            if (send == "play during")
            {
                mixer.Play(1, Tone, 1f);
            }
            else if (send == "release during")
            {
                mixer.Release(1, 0.1f);
            }
        }, null, 50, Timeout.Infinite);

        // Far longer than the sender's delay: a lost wake-up shows as the full wait.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool got = mixer.WaitForCommand(woken ? 20000 : 200);

        Assert.Equal(woken, got);
        Assert.True(clock.ElapsedMilliseconds < 10000, $"woken after {clock.ElapsedMilliseconds} ms");
    }

    /// <summary>Many waits and sends racing one another: no send is missed by a wait that began before it.</summary>
    [Fact]
    public void WaitsAndSendsRacingNeverLoseAWakeUp()
    {
        var mixer = new Mixer(commandCapacity: 1 << 16);
        var buffer = new float[2 * 48];
        for (int i = 0; i < 2000; i++)
        {
            int spins = i % 200;
            var sender = new Thread(() =>
            {
                Thread.SpinWait(spins);
                mixer.Play(1, Tone, 1f);
            });
            sender.Start();
            Assert.True(mixer.WaitForCommand(20000), $"round {i}: the play did not wake the wait");
            sender.Join();
            mixer.Render(buffer);
        }
    }

    [Theory]
    [InlineData(128)]
    [InlineData(480)]
    [InlineData(1024)]
    public void RestrikeEvery10msNeitherClicksNorPilesUp(int block)
    {
        var single = new Mixer();
        single.Play(1, Tone, 1f);
        float[] alone = Render(single, Rate);

        var mixer = new Mixer();
        var output = new float[Rate * 2];
        int nextStrike = 0;
        for (int at = 0; at < Rate; at += block)
        {
            // Strikes due inside this buffer reach the mixer before it is rendered, as from the main thread.
            for (; nextStrike < at + block; nextStrike += Rate / 100)
            {
                mixer.Play(1, Tone, 1f);
            }

            mixer.Render(output.AsSpan(at * 2, Math.Min(block, Rate - at) * 2));
            Assert.InRange(mixer.ActiveVoices, 1, 1 + Mixer.MaxFadingPerSource);
        }

        // Two voices of one tone overlap during a fade, so the level can reach twice one voice but no more;
        // a voice cut without a fade would step by up to a whole voice's amplitude (about 17 times more).
        Assert.True(Peak(output) <= 2.02f * Peak(alone), $"peak {Peak(output)} vs single {Peak(alone)}");
        Assert.True(Rms(output) <= 1.5 * Rms(alone), $"rms {Rms(output)} vs single {Rms(alone)}");
        Assert.True(MaxStep(output) <= 2.1f * MaxStep(alone), $"step {MaxStep(output)} vs single {MaxStep(alone)}");
    }

    [Fact]
    public void TwoHundredSimultaneousFullScaleVoicesStayWithinFullScale()
    {
        var loud = SineClip(220, 1.0, 1f);
        var mixer = new Mixer();
        for (int source = 1; source <= 200; source++)
        {
            mixer.Play(source, loud, 1f, 1f);
        }

        float[] output = Render(mixer, Rate / 2);

        Assert.True(Peak(output) <= 1f, $"peak {Peak(output)}");
        Assert.True(Peak(output) > 0.7f, "the limiter should not silence the chord");
        Assert.Equal(200 - mixer.MaxVoices, mixer.StolenVoices);
        Assert.Equal(mixer.MaxVoices, mixer.ActiveVoices);
    }

    [Fact]
    public void StealingAVoiceFadesItWithoutAClick()
    {
        var tone = SineClip(440, 1.0, 0.2f);
        var mixer = new Mixer(maxVoices: 4);
        for (int source = 1; source <= 4; source++)
        {
            mixer.Play(source, tone, 1f);
        }

        // Stop near a crest of the tone, where cutting a voice would jump the most.
        float[] before = Render(mixer, 4827);
        mixer.Play(5, tone, 1f);
        float[] after = Render(mixer, Rate / 10);

        Assert.Equal(1, mixer.StolenVoices);
        // Four voices in phase; dropping one at once would step by a quarter of the level.
        Assert.True(MaxStep(after) <= 1.3f * MaxStep(before), $"step {MaxStep(after)} vs {MaxStep(before)}");
        Assert.Equal(4, mixer.ActiveVoices);
    }

    [Fact]
    public void StealingTakesTheQuietestVoice()
    {
        var mixer = new Mixer(maxVoices: 4);
        for (int source = 1; source <= 3; source++)
        {
            mixer.Play(source, SineClip(440, 1.0, 0.2f), 1f);
        }

        mixer.Play(4, SineClip(660, 1.0, 0.2f), 1f, gain: 0.3f);
        float[] before = Render(mixer, 4800);
        mixer.Play(5, SineClip(990, 1.0, 0.2f), 1f);
        Render(mixer, 480);
        float[] after = Render(mixer, 4800);

        // Each voice is 0.2 * gain * master gain 0.5 at the output.
        Assert.InRange(Amplitude(before, 660), 0.025, 0.035);
        Assert.True(Amplitude(after, 660) < 0.001, "the quiet voice should be the one stolen");
        Assert.InRange(Amplitude(after, 440), 0.28, 0.32);
        Assert.InRange(Amplitude(after, 990), 0.09, 0.11);
    }

    [Theory]
    [InlineData(-9)]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(12)]
    public void PitchShiftedVoiceIsInTuneAndCleanlyInterpolated(int semitones)
    {
        // A 1 kHz sine shifted by a fraction of a sample per frame: cubic interpolation keeps the error
        // near the 16-bit floor, where linear interpolation would be off by about 0.5 % of the amplitude.
        var tone = SineClip(1000, 1.0, 0.5f);
        double ratio = Math.Pow(2, semitones / 12.0);
        var mixer = new Mixer();
        mixer.Play(1, tone, (float)ratio);
        float[] output = Render(mixer, 9600);

        double worst = 0;
        // The first frames interpolate against the silence before the clip; the limiter delays them all.
        const int Delay = LookAheadLimiter.DelayFrames;
        for (int n = 4; n < 9600 - Delay; n++)
        {
            double ideal = 0.5 * mixer.MasterGain * Math.Sin(2 * Math.PI * 1000 * ratio * n / Rate);
            worst = Math.Max(worst, Math.Abs(output[2 * (n + Delay)] - ideal));
        }

        Assert.True(worst < 2e-4, $"worst error {worst}");
        Assert.InRange(Cents(DominantFrequency(output), 1000 * ratio), -0.5, 0.5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RenderAllocatesNothing(bool withSoundFont)
    {
        var tone = SineClip(440, 5.0, 0.1f);
        var mixer = new Mixer();
        var buffer = new float[512];
        for (int source = 0; source < 150; source++)
        {
            mixer.Play(source, tone, 1f + (source * 0.001f));
        }

        if (withSoundFont)
        {
            // Both keyboards' channels of a font, its drum channel, programs, the pedal and notes past its voices.
            using var bytes = new MemoryStream(TinySoundFont.Bytes(TinySoundFont.GeneralMidi()));
            mixer.Synth.Bind(0, SynthVoices.SynthesizerFor(new MeltySynth.SoundFont(bytes)));
            mixer.Synth.Send(0, 1, 0xC0, 19);
            for (int note = 30; note < 110; note++)
            {
                mixer.Synth.Send(0, note % 2, 0x90, note, 100);
            }
        }

        mixer.Render(buffer);

        long allocated = Allocations.SteadyBytes(200, i =>
        {
            mixer.Play(i % 20, tone, 1.01f);
            mixer.Release((i + 7) % 20, 0.1f);
            if (withSoundFont)
            {
                mixer.Synth.Send(0, i % 3 == 2 ? 9 : i % 2, 0x90, 40 + (i % 50), 90);
                mixer.Synth.Send(0, i % 2, 0x80, 40 + ((i + 25) % 50));
                mixer.Synth.Send(0, 1, 0xB0, 64, i % 40 < 20 ? 127 : 0);
                mixer.Synth.Send(0, 0, 0xC0, i % 128);
            }

            mixer.Render(buffer);
        });
        Assert.Equal(0, allocated);
        Assert.True(mixer.ActiveVoices > mixer.MaxVoices, "the run should keep stolen and re-struck voices fading");
        if (withSoundFont)
        {
            Assert.Equal(SynthVoices.MaxVoicesPerFont, mixer.Synth.ActiveVoices);
        }
    }

    [Fact]
    public void ClipThatIsNotReadyIsSilentUntilFilled()
    {
        var clip = new AudioClip("late");
        var mixer = new Mixer();
        mixer.Play(1, clip, 1f);
        Assert.Equal(0f, Peak(Render(mixer, 4800)));
        Assert.Equal(0, mixer.ActiveVoices);

        var samples = new float[9600];
        Array.Fill(samples, 0.25f);
        clip.Fill(samples);
        mixer.Play(1, clip, 1f);

        Assert.True(Peak(Render(mixer, 2400)) > 0.1f);
    }

    [Fact]
    public void VoiceEndsWithItsClip()
    {
        var mixer = new Mixer();
        mixer.Play(1, SineClip(440, 0.1, 0.5f), 2f);
        Render(mixer, 2300);
        Assert.Equal(1, mixer.ActiveVoices);

        float[] rest = Render(mixer, 4800);

        Assert.Equal(0, mixer.ActiveVoices);
        Assert.Equal(0f, Peak(rest.AsSpan((100 + LookAheadLimiter.DelayFrames) * 2)));
    }

    /// <summary>
    /// A play or release that carries its event's time starts at the frame that time falls on, whichever
    /// buffer it reaches: sample for sample what a mixer gives that is sent the same command exactly at that
    /// frame (rendered up to it, then sent). A late one starts at once.
    /// </summary>
    /// <param name="command">What is sent with a time.</param>
    /// <param name="frame">The frame its time falls on, counted from the first buffer's first frame.</param>
    /// <param name="startsAt">The frame it must start at.</param>
    [Theory]
    [InlineData("play", 0, 0)]
    [InlineData("play", 37, 37)]
    [InlineData("play", 127, 127)]
    [InlineData("play", 200, 200)]
    [InlineData("play", -500, 0)]
    [InlineData("release", 178, 178)]
    [InlineData("release", 300, 300)]
    public void ACommandStartsAtTheFrameItsTimeFallsOn(string command, int frame, int startsAt)
    {
        const int Block = 128, Frames = 4 * Block;
        long origin = 1_000_000_000_000;
        long TimeOf(int f) => origin + ((long)f * System.Diagnostics.Stopwatch.Frequency / Rate);

        var timed = new Mixer();
        var expected = new Mixer();
        if (command == "release")
        {
            timed.Play(1, Tone, 1f);
            expected.Play(1, Tone, 1f);
            timed.Release(1, 0.05f, at: TimeOf(frame));
        }
        else
        {
            timed.Play(1, Tone, 1f, at: TimeOf(frame));
        }

        var heard = new float[Frames * 2];
        for (int b = 0; b < Frames / Block; b++)
        {
            timed.Render(heard.AsSpan(b * Block * 2, Block * 2), due: TimeOf(b * Block));
        }

        // The same buffers, the one the command falls in split at its frame, where it is sent.
        var reference = new float[Frames * 2];
        for (int b = 0; b < Frames / Block; b++)
        {
            int start = b * Block;
            int split = startsAt >= start && startsAt < start + Block ? startsAt : start;
            if (split > start || startsAt == start)
            {
                expected.Render(reference.AsSpan(start * 2, (split - start) * 2));
                if (command == "release")
                {
                    expected.Release(1, 0.05f);
                }
                else
                {
                    expected.Play(1, Tone, 1f);
                }
            }

            expected.Render(reference.AsSpan(split * 2, (start + Block - split) * 2));
        }

        Assert.True(Peak(reference.AsSpan(startsAt * 2)) > 0.1f);
        Assert.Equal(reference, heard);
    }

    /// <summary>
    /// A SoundFont note carries its time as a play does: it starts the frames after a note sent at the buffer's
    /// start that its time lies ahead, within one of the synthesizer's blocks, and one due in a later buffer waits.
    /// </summary>
    [Theory]
    [InlineData(37)]
    [InlineData(200)]
    [InlineData(301)]
    public void AFontNoteStartsAtTheFrameItsTimeFallsOnWithinABlock(int frame)
    {
        const int Block = 128, Frames = 4 * Block;
        long origin = 1_000_000_000_000;
        long TimeOf(int f) => origin + ((long)f * System.Diagnostics.Stopwatch.Frequency / Rate);
        using var bytes = new MemoryStream(TinySoundFont.Bytes(TinySoundFont.GeneralMidi()));
        var font = new MeltySynth.SoundFont(bytes);

        int Onset(long at)
        {
            var mixer = new Mixer();
            mixer.Synth.Bind(0, SynthVoices.SynthesizerFor(font));
            mixer.Synth.Send(0, 0, 0xC0, 19);
            mixer.Synth.Send(0, 0, 0x90, 69, 100, at);
            var heard = new float[Frames * 2];
            for (int b = 0; b < Frames / Block; b++)
            {
                mixer.Render(heard.AsSpan(b * Block * 2, Block * 2), due: TimeOf(b * Block));
            }

            return Array.FindIndex(heard, x => Math.Abs(x) > 1e-4f) / 2;
        }

        int atOnce = Onset(0), timed = Onset(TimeOf(frame));

        Assert.InRange(atOnce, 0, Block);
        Assert.InRange(timed - atOnce, frame, frame + SynthVoices.BlockFrames);
    }

    /// <summary>Commands without a time, or a render without one, start at the buffer's first frame, as before.</summary>
    [Theory]
    [InlineData(0L, 5_000_000L)]
    [InlineData(5_000_000L, 0L)]
    public void WithoutATimeACommandStartsAtTheFirstFrame(long at, long due)
    {
        var timed = new Mixer();
        var plain = new Mixer();
        timed.Play(1, Tone, 1f, at: at);
        plain.Play(1, Tone, 1f);
        var heard = new float[256];
        var reference = new float[256];

        timed.Render(heard, due);
        plain.Render(reference);

        Assert.Equal(reference, heard);
        Assert.True(Peak(heard) > 0.1f);
    }

    [Fact]
    public void PlaysBeyondTheCommandRingAreDroppedAndCounted()
    {
        var mixer = new Mixer(commandCapacity: 4);
        for (int source = 0; source < 6; source++)
        {
            mixer.Play(source, Tone, 1f);
        }

        Render(mixer, 256);

        Assert.Equal(2, mixer.DroppedPlays);
        Assert.Equal(4, mixer.ActiveVoices);
    }

    [Fact]
    public void PlaysFromAnotherThreadWhileRenderingAreEachTakenOnce()
    {
        // The main thread keeps re-striking one source while the audio thread renders: every play must be
        // taken exactly once, and the source never holds more than one live voice plus its fades.
        var tone = SineClip(440, 2.0, 0.01f);
        var mixer = new Mixer(commandCapacity: 64);
        const int Plays = 20000;
        var producer = new Thread(() =>
        {
            for (int i = 0; i < Plays;)
            {
                long dropped = mixer.DroppedPlays;
                mixer.Play(1, tone, 1f, 1f);
                if (mixer.DroppedPlays == dropped)
                {
                    i++;
                }
            }
        });
        producer.Start();
        var buffer = new float[128];
        int worst = 0;
        while (producer.IsAlive)
        {
            mixer.Render(buffer);
            worst = Math.Max(worst, mixer.ActiveVoices);
            Assert.True(Peak(buffer) <= 1f);
        }

        producer.Join();
        mixer.Render(buffer);
        Assert.Equal(Plays, mixer.TakenPlays);
        Assert.InRange(worst, 1, 1 + Mixer.MaxFadingPerSource);
    }

    [Fact]
    public void LevelFollowsWhatSoundsAndFallsToZeroWhenTheClipEnds()
    {
        // The desktop host waits for a quiet moment before it pauses every thread for a heap compaction,
        // so the level must never read quiet while a note can still be heard.
        var mixer = new Mixer();
        Assert.Equal(0f, mixer.Level);

        mixer.Play(1, SineClip(440, 0.5, 0.5f), 1f);
        float[] first = Render(mixer, 480);
        Assert.True(mixer.Level >= Peak(first), $"level {mixer.Level} under the peak {Peak(first)}");

        mixer.Play(2, SineClip(660, 0.5, 0.5f), 1f);
        float[] both = Render(mixer, 480);
        Assert.True(mixer.Level >= Peak(both), $"level {mixer.Level} under the peak {Peak(both)}");

        Render(mixer, Rate);
        Assert.Equal(0f, mixer.Level);
    }
    [Theory]
    [InlineData(128, 0.10f)]
    [InlineData(480, 0.15f)]
    [InlineData(1024, 0.25f)]
    public void ReleaseDecaysSmoothlyAndIsSilentAfterItsTime(int block, float seconds)
    {
        var mixer = new Mixer();
        mixer.Play(1, Tone, 1f);
        float[] before = Render(mixer, Rate / 5, block);
        mixer.Release(1, seconds);
        int releaseFrames = (int)(seconds * Rate);
        float[] after = Render(mixer, releaseFrames + (2 * block) + LookAheadLimiter.DelayFrames, block);

        // A cut at a crest would step by the whole amplitude, about 17 times the sine's own step.
        Assert.True(MaxStep(after) <= 1.02f * MaxStep(before), $"step {MaxStep(after)} vs {MaxStep(before)}");
        // Exponential to -60 dB at the end: -20 dB a third of the way, not a straight line (-3.5 dB there).
        int third = releaseFrames / 3;
        double atThird = Amplitude(after.AsSpan((third - 480) * 2, 960 * 2), 440) / Amplitude(before, 440);
        Assert.InRange(atThird, 0.06, 0.16);
        Assert.True(Peak(after.AsSpan(0, 480 * 2)) > 0.5f * Peak(before), "the damper should not cut at once");
        Assert.Equal(0f, Peak(after.AsSpan((releaseFrames + block + LookAheadLimiter.DelayFrames) * 2)));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void ReleaseDampsOnlyItsSourceAndALaterPlaySoundsAgain()
    {
        var low = SineClip(440, 2.0, 0.2f);
        var high = SineClip(660, 2.0, 0.2f);
        var mixer = new Mixer();
        mixer.Play(1, low, 1f);
        mixer.Play(2, high, 1f);
        Render(mixer, 4800);
        mixer.Release(1, 0.1f);
        mixer.Release(3, 0.1f);
        float[] damped = Render(mixer, 9600);

        Assert.True(Amplitude(damped.AsSpan(4800 * 2), 440) < 0.001, "source 1 should be damped");
        Assert.InRange(Amplitude(damped.AsSpan(4800 * 2), 660), 0.09, 0.11);

        mixer.Play(1, low, 1f);
        float[] again = Render(mixer, 4800);
        Assert.InRange(Amplitude(again, 440), 0.09, 0.11);
        Assert.Equal(2, mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ReleaseTimeMustBeFiniteAndNotNegative(float seconds)
    {
        var mixer = new Mixer();
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.Release(1, seconds));
    }
}
