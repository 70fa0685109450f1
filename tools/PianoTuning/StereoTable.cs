using System.Globalization;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Tools.PianoTuning;

/// <summary>
/// Prints every key's stereo image as the app plays it (velocity 100, room off, "Normal" width): the
/// right-minus-left balance of its first second, the change from the key below, and what a mono sum loses.
/// </summary>
public static class StereoTable
{
    /// <summary>Balance (R - L, dB) and mono-sum loss (dB) of a key's first second through the app's mixer.</summary>
    public static (double BalanceDb, double MonoLossDb) Measure(PianoSampleBank bank, int key, int velocity = 100)
    {
        ArgumentNullException.ThrowIfNull(bank);
        var mixer = new Mixer { Room = RoomSize.Off };
        var voices = new PianoVoices(bank, mixer);
        voices.Strike(1, key, velocity);
        int frames = Mixer.SampleRate;
        var stereo = new float[frames * 2];
        for (int at = 0; at < frames; at += 256)
        {
            mixer.Render(stereo.AsSpan(at * 2, Math.Min(256, frames - at) * 2));
        }

        double left = 0, right = 0, mid = 0;
        for (int f = 0; f < frames; f++)
        {
            double l = stereo[2 * f], r = stereo[(2 * f) + 1];
            left += l * l;
            right += r * r;
            mid += (l + r) * (l + r) / 4;
        }

        return (10 * Math.Log10(right / left), 10 * Math.Log10(mid / ((left + right) / 2)));
    }

    public static void Print(string pianoDir)
    {
        var bank = PianoSampleBank.StartLoading(pianoDir, Console.Error.WriteLine);
        bank.Completion.Wait();
        var invariant = CultureInfo.InvariantCulture;
        Console.WriteLine("| Key | Balance R-L (dB) | Change from the key below (dB) | Mono loss (dB) |");
        Console.WriteLine("|---|---|---|---|");
        double? last = null;
        double worstStep = 0, worstLoss = 0;
        for (int key = 9; key <= 96; key++)
        {
            (double balance, double loss) = Measure(bank, key);
            double step = last is { } b ? balance - b : 0;
            worstStep = Math.Max(worstStep, Math.Abs(step));
            worstLoss = Math.Min(worstLoss, loss);
            Console.WriteLine(string.Create(invariant, $"| {BandComparison.KeyName(key)} | {balance:+0.0;-0.0;0.0} | {(last == null ? "" : step.ToString("+0.0;-0.0;0.0", invariant))} | {loss:F1} |"));
            last = balance;
        }

        Console.WriteLine(string.Create(invariant, $"Largest change between neighbouring keys {worstStep:F1} dB; largest mono loss {worstLoss:F1} dB"));
    }
}
