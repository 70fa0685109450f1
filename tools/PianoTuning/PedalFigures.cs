/*
 * Renders the piano offline and reduces each stretch of sound to a level in dB relative to full
 * scale. Each scenario builds its own mixer and voices over one shared sample bank, so nothing
 * still ringing in one reaches the next. Within a scenario the order of calls is the timeline:
 * events are sent, then rendering moves the mixer on, and some rendered stretches are thrown away
 * just to reach the moment to measure. The let-go figures go through the note path, while the
 * others drive the voices directly.
 */
using System.Globalization;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Tools.PianoTuning;

/// <summary>
/// Prints the pedal's figures as the app plays them through its note path and mixer (its master gain, the small
/// room): how loud a C4 let go under the pedal at 0, 48 and 127 is half a second later, how a strike with the
/// pedal down differs from one with it up, how loud the pedal itself is, and the peak of a ten-note chord at full
/// force with the pedal and a fast run.
/// </summary>
public static class PedalFigures
{
    public static void Print(string pianoDir)
    {
        var bank = PianoSampleBank.StartLoading(pianoDir, Console.Error.WriteLine);
        // Blocks until loading has completed, so no scenario strikes a key on a half-loaded bank.
        bank.Completion.Wait();
        var invariant = CultureInfo.InvariantCulture;
        // The reference for the lines below: same strike and same stretch of time, but the key is
        // never released.
        double held = LetGo(bank, 127, letGo: false);
        Console.WriteLine(string.Create(invariant, $"C4 at 100, held: {held:F1} dBFS over 0.45-0.55 s after the key comes up"));
        foreach (int depth in (int[])[127, 96, 64, 48, 32, 0])
        {
            double level = LetGo(bank, depth, letGo: true);
            Console.WriteLine(string.Create(invariant, $"  let go with controller 64 at {depth,3}: {level:F1} dBFS ({level - held:+0.0;-0.0} dB against held)"));
        }

        (double up, double down, double difference) = Sympathetic(bank);
        Console.WriteLine(string.Create(invariant,
            $"C4 at 100 struck with the pedal up {up:F1} dBFS, down {down:F1} dBFS (1-3 s); their difference {difference:F1} dBFS, {difference - up:F1} dB under the note"));
        foreach ((double seconds, string what) in (IReadOnlyList<(double, string)>)[(0.05, "fast"), (0.5, "slow")])
        {
            (double pressPeak, double liftPeak) = Pedal(bank, seconds);
            Console.WriteLine(string.Create(invariant, $"pedal pressed and lifted {what} ({seconds} s): peaks {pressPeak:F1} and {liftPeak:F1} dBFS"));
        }

        (double peak, int over) = Chord(bank);
        Console.WriteLine(string.Create(invariant, $"ten-note chord at 127 with the pedal and a fast run: peak {peak:F2} dBFS, {over} samples above -0.9 dBFS"));
    }

    /// <summary>
    /// Strikes key 48 with the pedal already at the given depth, renders 0.5 s, releases at the
    /// matching time stamp 0.5, skips 0.45 s and measures the next 0.1 s.
    /// </summary>
    private static double LetGo(PianoSampleBank bank, int depth, bool letGo)
    {
        var mixer = new Mixer { Room = RoomSize.Small };
        var path = new NotePath(new TwinKeys.Platform.Scheduling.ManualClock());
        var voices = new PianoVoices(bank, mixer);
        path.Subscribe(new KeySounding(path, (_, _) => null, null, voices));
        path.MovePedal(NoteSource.Midi, depth, 0);
        path.NoteOn(1, 48, 100, NoteSource.Midi, false, 0);
        Render(mixer, Mixer.SampleRate / 2);
        if (letGo)
        {
            path.NoteOff(1, 48, NoteSource.Midi, 0.5);
        }

        Render(mixer, (int)(0.45 * Mixer.SampleRate));
        return Db(Rms(Render(mixer, Mixer.SampleRate / 10)));
    }

    private static (double Up, double Down, double Difference) Sympathetic(PianoSampleBank bank)
    {
        float[] Strike(float pedal)
        {
            var mixer = new Mixer { Room = RoomSize.Small, Pedal = pedal };
            new PianoVoices(bank, mixer).Strike(1, 48, 100);
            Render(mixer, Mixer.SampleRate);
            return Render(mixer, 2 * Mixer.SampleRate);
        }

        float[] up = Strike(0f), down = Strike(1f);
        // The samples are subtracted before the RMS, so a change that leaves the overall level
        // alike still shows.
        return (Db(Rms(up)), Db(Rms(down)), Db(Rms(up.Zip(down, (a, b) => a - b).ToArray())));
    }

    private static (double Press, double Lift) Pedal(PianoSampleBank bank, double seconds)
    {
        // A continuous pedal moved over its whole travel in the given time, its depth sent every 5 ms.
        var mixer = new Mixer { Room = RoomSize.Small };
        var voices = new PianoVoices(bank, mixer);
        voices.MovePedal(0, 0, measuredSpeed: true);
        Move(voices, 0, 127, 1, seconds);
        double press = Db(Peak(Render(mixer, Mixer.SampleRate / 2)));
        // The press ended at stamp 1 + seconds, so the lift starts one second later and the stamps
        // keep rising.
        Move(voices, 127, 0, 2 + seconds, seconds);
        double lift = Db(Peak(Render(mixer, Mixer.SampleRate / 2)));
        return (press, lift);
    }

    /// <summary>
    /// Sends every step before anything is rendered, so the stamps carry the speed. The starting
    /// depth is not sent and the last step lands exactly on the target: 0 to 127 in 0.05 s gives 10
    /// steps, 13, 25, 38 and so on up to 127.
    /// </summary>
    private static void Move(PianoVoices voices, int from, int to, double start, double seconds)
    {
        int steps = Math.Max(1, (int)Math.Round(seconds / 0.005));
        for (int n = 1; n <= steps; n++)
        {
            voices.MovePedal(from + (int)Math.Round((to - from) * n / (double)steps), start + (n * 0.005), measuredSpeed: true);
        }
    }

    private static (double PeakDb, int Over) Chord(PianoSampleBank bank)
    {
        var mixer = new Mixer { Room = RoomSize.Small };
        var voices = new PianoVoices(bank, mixer);
        voices.MovePedal(127, 0, measuredSpeed: false);
        foreach (int key in (int[])[24, 31, 36, 40, 43, 48, 52, 55, 60, 64])
        {
            voices.Strike(1, key, 127);
        }

        var all = new List<float>(Render(mixer, Mixer.SampleRate / 2));
        // 32 strikes 1/16 s apart make a 2 s run over keys 48 to 71, starting again at 48 after 24
        // strikes.
        for (int n = 0; n < 32; n++)
        {
            voices.Strike(2, 48 + (n % 24), 127);
            all.AddRange(Render(mixer, Mixer.SampleRate / 16));
        }

        all.AddRange(Render(mixer, Mixer.SampleRate));
        float limit = MathF.Pow(10f, -0.9f / 20f);
        // Counts single samples, so a frame with both channels over the limit of about 0.90 adds
        // two.
        return (Db(all.Max(Math.Abs)), all.Count(v => Math.Abs(v) > limit));
    }

    /// <summary>
    /// Moves the mixer on by the given frames and returns them as interleaved stereo; the last
    /// block is cut to fit, so 600 frames go as 256, 256 and 88.
    /// </summary>
    private static float[] Render(Mixer mixer, int frames)
    {
        var stereo = new float[frames * 2];
        for (int at = 0; at < frames; at += 256)
        {
            mixer.Render(stereo.AsSpan(at * 2, Math.Min(256, frames - at) * 2));
        }

        return stereo;
    }

    private static double Rms(float[] stereo) => Math.Sqrt(stereo.Sum(v => v * (double)v) / stereo.Length);

    private static double Peak(float[] stereo) => stereo.Max(Math.Abs);

    /// <summary>
    /// The floor makes digital silence read -200 dB instead of negative infinity.
    /// </summary>
    private static double Db(double value) => 20 * Math.Log10(Math.Max(value, 1e-10));
}
