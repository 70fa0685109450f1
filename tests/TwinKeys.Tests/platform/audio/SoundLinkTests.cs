using System.Runtime.InteropServices;
using TwinKeys.Platform;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;
using TwinKeys.Tests.TestSupport;
using static TwinKeys.Tests.Platform.Audio.AudioAnalysis;

namespace TwinKeys.Tests.Platform.Audio;

/// <summary>
/// The app and its sound process share one region: the app's mixer sends through the link, the
/// process's mixer plays. Here both sides map the same block of memory, as the two processes do.
/// </summary>
public sealed unsafe class SoundLinkTests : IDisposable
{
    /// <summary>
    /// 8 MiB, which is 8,388,608 bytes. The oversized clip and the damaged regions are worked out
    /// from this size, so they follow when it changes.
    /// </summary>
    private const long RegionBytes = 8L << 20;

    private readonly byte* region;
    private readonly SoundLinkSender sender;
    private readonly SoundLinkReceiver engineSide;
    private readonly SoundLinkEngine engine;
    private readonly Mixer engineMixer = new();

    public SoundLinkTests()
    {
        region = (byte*)NativeMemory.AllocZeroed((nuint)RegionBytes);
        sender = SoundLinkSender.Create(region, RegionBytes, commandCapacity: 256, clipCapacity: 16);
        engineSide = SoundLinkReceiver.Attach(region, RegionBytes);
        engine = new SoundLinkEngine(engineSide, engineMixer);
    }

    /// <summary>
    /// The garbage collector does not own this memory. Both links and the placed clips point into
    /// it, so none of them may be used after this.
    /// </summary>
    public void Dispose() => NativeMemory.Free(region);

    /// <summary>
    /// Each name is matched as a string in the test below. One that matches no branch there, as
    /// "one note" does, plays only the first clip.
    /// </summary>
    public static TheoryData<string> Playing => new() { "one note", "re-strike", "release", "shifted", "chord", "borrowed", "placed at its first play" };

    /// <summary>
    /// Whatever the app plays, the sound process renders sample for sample what the app's own mixer
    /// would have: the same clips, pitches, gains, re-strikes and dampings, at the same buffers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Playing))]
    public void TheSoundProcessPlaysWhatTheAppsOwnMixerWould(string playing)
    {
        var local = new Mixer();
        var linked = new Mixer();
        linked.SendTo(sender);
        AudioClip Clip(double hz, SoundLinkSender? link)
        {
            var clip = new AudioClip($"{hz} Hz", link);
            clip.Fill(SineSamples(hz));
            return clip;
        }

        bool late = playing == "placed at its first play";
        AudioClip a = Clip(440, late ? null : sender), b = Clip(660, late ? null : sender);
        var localA = Clip(440, null);
        var localB = Clip(660, null);
        if (playing == "borrowed")
        {
            var lent = new AudioClip("lent", sender);
            lent.FillFrom(a, 1.25f);
            var localLent = new AudioClip("lent here");
            localLent.FillFrom(localA, 1.25f);
            (b, localB) = (lent, localLent);
        }

        void Both(Action<Mixer, AudioClip, AudioClip> act)
        {
            act(local, localA, localB);
            act(linked, a, b);
        }

        Both((m, x, y) => m.Play(1, x, 1f, 0.8f));
        if (playing is "chord" or "borrowed" or "placed at its first play")
        {
            Both((m, x, y) => m.Play(2, y, 1f, 0.5f));
        }

        var expected = new List<float>();
        var heard = new List<float>();
        for (int block = 0; block < 40; block++)
        {
            if (block == 10)
            {
                switch (playing)
                {
                    case "re-strike":
                        Both((m, x, y) => m.Play(1, x, 1f, 0.4f));
                        break;
                    case "release":
                        Both((m, x, y) => m.Release(1, 0.05f));
                        break;
                    case "shifted":
                        Both((m, x, y) => m.Play(3, y, 1.3f, 0.6f));
                        break;
                }
            }

            expected.AddRange(Render(local, 128));
            var buffer = new float[256];
            engine.Render(buffer, 0);
            heard.AddRange(buffer);
        }

        Assert.True(Peak(expected.ToArray()) > 0.05f);
        Assert.Equal(expected, heard);
        Assert.Equal(local.ActiveVoices, linked.ActiveVoices);
        Assert.Equal(local.TakenPlays, linked.TakenPlays);
        Assert.Equal(local.Level, linked.Level);
    }

    /// <summary>A play's and a release's event time cross to the sound process, which starts each at the frame it falls on.</summary>
    [Fact]
    public void AnEventsTimeCrossesTheLink()
    {
        var linked = new Mixer();
        linked.SendTo(sender);
        var clip = new AudioClip("tone", sender);
        clip.Fill(SineSamples(440));
        long origin = 1_000_000_000_000;
        long TimeOf(int frame) => origin + ((long)frame * System.Diagnostics.Stopwatch.Frequency / Rate);

        linked.Play(1, clip, 1f, at: TimeOf(37));
        linked.Release(1, 0.005f, at: TimeOf(200));
        var first = new float[2 * 128];
        var buffer = new float[2 * 128];
        engine.Render(first, TimeOf(0));
        engine.Render(buffer, TimeOf(128));
        engine.Render(buffer, TimeOf(256));

        // Sample for sample what a mixer here gives that is sent the play at frame 37.
        var local = new Mixer();
        var localClip = new AudioClip("tone here");
        localClip.Fill(SineSamples(440));
        var expected = new float[2 * 128];
        local.Render(expected.AsSpan(0, 2 * 37));
        local.Play(1, localClip, 1f);
        local.Render(expected.AsSpan(2 * 37));
        Assert.True(Peak(expected) > 0f);
        Assert.Equal(expected, first);
        // Damped from frame 200 over 5 ms (240 frames): still sounding at frame 384, silent by 512.
        Assert.Equal(1, engineMixer.ActiveVoices);
        engine.Render(buffer, TimeOf(384));
        Assert.Equal(0, engineMixer.ActiveVoices);
    }

    /// <summary>
    /// A sound process started after the last one ended takes over the same region and samples: the app
    /// hears only the new one's state, and the new one skips what was sent to the one before (long late)
    /// and plays what is sent to it.
    /// </summary>
    [Fact]
    public void ASoundProcessThatTakesOverSkipsWhatTheLastOneLeft()
    {
        var linked = new Mixer();
        linked.SendTo(sender);
        var clip = new AudioClip("tone", sender);
        clip.Fill(SineSamples(440));
        engineSide.SetState(SoundEngineState.Playing);
        Assert.Equal(SoundEngineState.Playing, sender.State);
        linked.Play(1, clip, 1f);

        // The first process ends without taking the play; the app starts another.
        sender.BeginGeneration();
        Assert.Equal(SoundEngineState.Starting, sender.State);
        var mixer = new Mixer();
        var receiver = SoundLinkReceiver.Attach(region, RegionBytes);
        var next = new SoundLinkEngine(receiver, mixer);
        var buffer = new float[256];
        next.Render(buffer, 0);
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.Equal(SoundEngineState.Starting, sender.State);
        receiver.SetState(SoundEngineState.Playing);
        Assert.Equal(SoundEngineState.Playing, sender.State);

        linked.Play(2, clip, 1f);
        next.Render(buffer, 0);
        Assert.Equal(1, mixer.ActiveVoices);
        Assert.True(Peak(buffer) > 0f);
    }

    [Fact]
    public void EachClipsSamplesArePlacedOnceAndABorrowingClipSharesThem()
    {
        var first = new AudioClip("first", sender);
        first.Fill(SineSamples(440));
        long afterFirst = sender.ArenaUsed;
        var second = new AudioClip("second", sender);
        second.Fill(SineSamples(550));
        var lent = new AudioClip("lent", sender);
        lent.FillFrom(first, 2f);

        ClipPcm a = first.Pcm!, b = second.Pcm!, c = lent.Pcm!;
        // Ids count up from 0 in the order of filling. The borrowing clip gets an id of its own
        // although it shares samples.
        Assert.Equal([0, 1, 2], new[] { a.LinkId, b.LinkId, c.LinkId });
        // Both filled clips have the same length, so two placements take exactly twice the room of
        // one. A copy for the borrower would make it three times.
        Assert.Equal(2 * afterFirst, sender.ArenaUsed);
        Assert.True(a.Data >= region && a.Data + a.Length <= (short*)b.Data, "the second clip's samples follow the first's");
        Assert.True(b.Data + b.Length <= (short*)(region + RegionBytes));
        Assert.True(c.Data == a.Data, "the borrowing clip reads the lender's copy");
        Assert.Equal(2f, c.RateScale);
        Assert.Equal(3, sender.ClipCount);
    }

    /// <summary>A clip that no longer fits the region cannot reach the sound process: it is counted as dropped, and the clips that fit still play.</summary>
    [Fact]
    public void AClipTheRegionCannotHoldIsDroppedAndTheOthersStillPlay()
    {
        var linked = new Mixer();
        linked.SendTo(sender);
        var huge = new AudioClip("huge", sender);
        huge.Fill(new float[2 * (int)(RegionBytes / 4)]);
        var small = new AudioClip("small", sender);
        small.Fill(SineSamples(440));

        linked.Play(1, huge, 1f);
        linked.Play(2, small, 1f);
        var buffer = new float[512];
        engine.Render(buffer, 0);

        Assert.Equal(-1, huge.Pcm!.LinkId);
        Assert.Equal(1, linked.DroppedPlays);
        Assert.Equal(1, engineMixer.ActiveVoices);
        Assert.True(Peak(buffer) > 0f);
    }

    public static TheoryData<string> Damaged => new() { "no link", "other size", "capacity not a power of two", "arena outside" };

    /// <summary>The sound process reads a region another process wrote: anything that does not add up is refused before it is used.</summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void ARegionThatDoesNotHoldALinkIsRefused(string damage)
    {
        long size = RegionBytes;
        switch (damage)
        {
            case "no link":
                *(uint*)region = 0;
                break;
            case "other size":
                size = RegionBytes / 2;
                break;
            case "capacity not a power of two":
                *(int*)(region + 8) = 300;
                break;
            case "arena outside":
                *(long*)(region + 16) = RegionBytes + 64;
                break;
        }

        Assert.Throws<InvalidDataException>(() => SoundLinkReceiver.Attach(region, size));
    }

    /// <summary>A command that names a clip the table does not hold (a damaged region) is dropped, not played from wherever it points.</summary>
    [Theory]
    [InlineData(5)]
    [InlineData(1_000_000)]
    public void APlayOfAClipTheTableDoesNotHoldIsDropped(int clipId)
    {
        short[] samples = ClipPcm.Allocate(100);
        float[] peaks = GC.AllocateArray<float>(1, pinned: true);
        fixed (short* s = samples)
        fixed (float* p = peaks)
        {
            var unknown = new ClipPcm(s, 100, 1f, borrowed: false, p, samples, clipId);
            Assert.True(sender.TrySend(new MixerCommand { Pcm = unknown, Source = 1, Pitch = 1f, Gain = 1f }));
        }

        var buffer = new float[256];
        engine.Render(buffer, 0);

        Assert.Equal(0, engineMixer.ActiveVoices);
        Assert.Equal(1, sender.EngineDropped);
        Assert.Equal(0f, Peak(buffer));
    }

    /// <summary>
    /// The sound process sleeps between notes; a play or release sent before or during its wait wakes it
    /// (through the link's wake-up, the pipe between the processes), and a wait with nothing sent ends at its time.
    /// </summary>
    [Theory]
    [InlineData("play before", true)]
    [InlineData("play during", true)]
    [InlineData("release during", true)]
    [InlineData("nothing", false)]
    public void TheSoundProcessWakesForTheNextPlayOrRelease(string send, bool woken)
    {
        var linked = new Mixer();
        linked.SendTo(sender);
        var clip = new AudioClip("tone", sender);
        clip.Fill(SineSamples(440));
        int wakes = 0;
        // Stands in for the pipe. It runs on the timer's thread in the "during" cases, hence the
        // interlocked count.
        sender.Wake = () =>
        {
            Interlocked.Increment(ref wakes);
            engine.Wake();
        };
        if (send == "play before")
        {
            linked.Play(1, clip, 1f);
        }

        using var timer = new Timer(_ =>
        {
            if (send == "play during")
            {
                linked.Play(1, clip, 1f);
            }
            else if (send == "release during")
            {
                linked.Release(1, 0.1f);
            }
        }, null, 50, Timeout.Infinite);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A lost wake-up would last the full 20 seconds and fail the 10-second limit below. With
        // nothing sent, 200 ms is enough to see the wait time out.
        bool got = engine.WaitForCommand(woken ? 20000 : 200);

        Assert.Equal(woken, got);
        Assert.True(clock.ElapsedMilliseconds < 10000, $"woken after {clock.ElapsedMilliseconds} ms");
        // Only a command sent while the engine waits calls Wake. One queued earlier is found
        // without it, so "play before" expects 0.
        Assert.Equal(send.EndsWith("during", StringComparison.Ordinal) ? 1 : 0, wakes);
    }

    [Fact]
    public void TheMasterGainGoesToTheSoundProcess()
    {
        var linked = new Mixer();
        linked.SendTo(sender);
        var clip = new AudioClip("tone", sender);
        clip.Fill(SineSamples(440));
        linked.Play(1, clip, 1f);
        var loud = new float[1024];
        engine.Render(loud, 0);

        linked.MasterGain = 0.25f;
        var quiet = new float[1024];
        engine.Render(quiet, 0);

        Assert.Equal(0.25f, engineMixer.MasterGain);
        // What the limiter's look-ahead still held was mixed at the old gain.
        Assert.InRange(Peak(quiet.AsSpan(LookAheadLimiter.DelayFrames * 2)) / Peak(loud), 0.45f, 0.55f);
    }

    /// <summary>Once each clip has played once, sending and playing through the link allocate nothing, on either side.</summary>
    [Fact]
    public void SendingAndPlayingThroughTheLinkAllocateNothing()
    {
        var linked = new Mixer();
        linked.SendTo(sender);
        var clip = new AudioClip("tone", sender);
        clip.Fill(SineSamples(440));
        var buffer = new float[96];
        linked.Play(0, clip, 1f);
        engine.Render(buffer, 0);

        long allocated = Allocations.SteadyBytes(200, i =>
        {
            linked.Play(i % 20, clip, 1.01f);
            linked.Release((i + 7) % 20, 0.1f);
            engine.Render(buffer, 0);
        });

        Assert.Equal(0, allocated);
        Assert.True(linked.ActiveVoices > 10);
    }

    /// <summary>
    /// The length is a quarter of a second whatever the pitch, which the arena check relies on when
    /// it compares two clips.
    /// </summary>
    private static float[] SineSamples(double hz)
    {
        int frames = Rate / 4;
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            samples[2 * i] = samples[(2 * i) + 1] = 0.3f * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        }

        return samples;
    }

    /// <summary>
    /// A SoundFont instrument in the sound process: the app asks for the font by its path and holds none of its
    /// samples; the engine's loader takes the request once, binds the font, says it is ready, and the app's
    /// channel messages reach its synthesizer through the ring as the app's own would.
    /// </summary>
    [Fact]
    public void TheSoundProcessLoadsTheFontsTheAppAsksForAndPlaysTheirMessages()
    {
        var app = new Mixer();
        app.SendTo(sender);
        byte[] font = TinySoundFont.Bytes(TinySoundFont.GeneralMidi());
        string path = Path.Combine(Path.GetTempPath(), $"twinkeys-link-{Guid.NewGuid():N} ü.sf2");
        File.WriteAllBytes(path, font);
        try
        {
            Assert.True(app.Synth.InSoundProcess);
            Assert.True(app.Synth.RequestFont(3, path));
            Assert.Equal(LinkedFontState.Requested, app.Synth.FontState(3));
            Assert.False(engineSide.TryTakeFontRequest(2, out _));
            Assert.True(engineSide.TryTakeFontRequest(3, out string asked));
            Assert.Equal(path, asked);
            Assert.False(engineSide.TryTakeFontRequest(3, out _));

            engineMixer.Synth.Bind(3, SynthVoices.SynthesizerFor(new MeltySynth.SoundFont(asked)));
            engineSide.SetFontState(3, ready: true);
            Assert.Equal(LinkedFontState.Ready, app.Synth.FontState(3));

            app.Synth.Send(3, 1, 0xC0, 19);
            app.Synth.Send(3, 1, 0x90, 69, 100);
            var buffer = new float[2 * 4800];
            engine.Render(buffer, 0);
            Assert.InRange(Cents(DominantFrequency(buffer.AsSpan(2400)), 440), -15, 15);
            Assert.Equal(1, sender.ActiveVoices);
            Assert.Equal(0f, Peak(Render(app, 480)));

            // An engine started after this one finds the request again, the font having gone with the old one.
            var next = SoundLinkReceiver.Attach(region, RegionBytes);
            Assert.True(next.TryTakeFontRequest(3, out string again));
            Assert.Equal(path, again);
            Assert.Equal(LinkedFontState.Requested, app.Synth.FontState(3));
            Assert.False(app.Synth.RequestFont(4, new string('x', SoundLinkLayout.FontPathBytes + 1)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A font the sound process held goes with it: the app sees the next sound process read it again (its
    /// notes waiting meanwhile, the loading told), and when the app plays by itself it reads the font itself
    /// into the same slot.
    /// </summary>
    [Fact]
    public void AFontTheSoundProcessHeldIsReadAgainByTheNextOneOrByTheAppPlayingByItself()
    {
        var app = new Mixer();
        app.SendTo(sender);
        string path = Path.Combine(Path.GetTempPath(), $"twinkeys-again-{Guid.NewGuid():N}.sf2");
        TinySoundFont.Write(path, TinySoundFont.GeneralMidi());
        try
        {
            var library = new SoundFontLibrary(new MemoryLog()) { Voices = app.Synth };
            var told = new List<string>();
            library.LoadingStarted += f => told.Add($"loading {f.Slot}");
            library.Ready += f => told.Add($"ready {f.Slot}");
            library.Find([path]);
            SoundFontEntry font = library.Fonts[0];
            library.Request(font);
            Assert.True(engineSide.TryTakeFontRequest(font.Slot, out _));
            engineSide.SetFontState(font.Slot, ready: true);
            library.Poll();
            library.Poll();
            Assert.Equal(SoundFontState.Ready, font.State);

            var next = SoundLinkReceiver.Attach(region, RegionBytes);
            Assert.True(next.TryTakeFontRequest(font.Slot, out _));
            library.Poll();
            Assert.Equal(SoundFontState.Loading, font.State);
            next.SetFontState(font.Slot, ready: true);
            library.Poll();
            Assert.Equal(SoundFontState.Ready, font.State);
            Assert.Null(font.Loaded);

            app.SendTo(null);
            library.Poll();
            Assert.True(SpinWait.SpinUntil(() => library.LoadTask!.IsCompleted, 20000));
            Assert.Equal(SoundFontState.Ready, font.State);
            Assert.NotNull(font.Loaded);
            Assert.Equal(["loading -1", "ready 0", "loading 0", "ready 0", "loading 0", "ready 0"], told);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
