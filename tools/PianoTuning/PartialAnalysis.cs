using System.Globalization;
using System.Text;

namespace TwinKeys.Tools.PianoTuning;

/// <summary>One recording's pitch, how it was found, and its level.</summary>
/// <param name="Cents">The first partial's offset from equal temperament: the recording's tuning.</param>
/// <param name="Spread">Largest minus smallest per-window value of <paramref name="Cents"/>.</param>
internal sealed record Measurement(string Name, double EqualHz, double DurationSeconds,
    IReadOnlyList<PartialAnalysis.Window> Windows, double Cents, double Spread, double RmsDb)
{
    public string Describe(bool partials)
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        double fundamental = Windows.Average(w => w.Partials[0].Cents);
        double second = Windows.Average(w => w.SecondCents);
        double fit = Windows.Average(w => w.FitCents);
        s.Append(c, $"{Name,-6} {EqualHz,8:F2} Hz {DurationSeconds,5:F1} s | tuning {Cents,7:F2} c ");
        string from = string.Join("/", Windows.Select(w => w.UsesFundamental ? w.UsesSecond ? "12" : "1" : "2").Distinct());
        s.Append(c, $"(partial {from,-4} {Windows.Count} windows of {Windows[0].LengthSeconds:F2} s, spread {Spread:F2}) | ");
        s.Append(c, $"1st {fundamental,7:F2}  2nd {second,7:F2}  fit {fit,7:F2}  B {Windows.Average(w => w.Inharmonicity):E1} | ");
        s.Append(c, $"rms {RmsDb,6:F1} dB");
        if (partials)
        {
            foreach (PartialAnalysis.Window w in Windows)
            {
                s.Append(c, $"\n    window at {w.StartSeconds:F2} s, {w.LengthSeconds:F2} s long:");
                foreach (PartialAnalysis.Partial p in w.Partials)
                {
                    s.Append(c, $"\n      n={p.Number} {p.Hz,9:F3} Hz  {p.Cents,7:F2} c  phase {p.PhaseCents,7:F2} c  {p.Db,6:F1} dB{(p.Used ? "" : "  (not fitted)")}");
                }
            }
        }

        return s.ToString();
    }
}

/// <summary>Finds the partials of a piano note and the frequency of its first partial.</summary>
/// <remarks>
/// <para>A struck string's partials are stretched: f_n = n F sqrt(1 + B n^2), B growing from about 1e-4 in
/// the bass to 1e-2 at the top. Partials 1..8 are found one after another, each searched near the frequency
/// the ones before it predict, and (f_n / n)^2 = F^2 + F^2 B n^2 is fitted through partials 2..8.</para>
/// <para>The note's pitch is its first partial, placed by the fundamental itself and by the second partial,
/// halved and lowered by the stretch between the two, sqrt((1 + 4B) / (1 + B)); the mean of the two, or the
/// one alone where the other is more than 15 dB weaker: the low bass barely records its fundamental, the
/// treble its second partial. At C2, D#2 and A2 the fundamental sits 3..5 cents under the second partial's
/// half, far more than the string's stiffness explains; the mean keeps both within 3 cents once corrected.
/// Higher partials only serve the fit and the cross-check: their stretch grows with n^2, so dividing them
/// down would read sharp.</para>
/// <para>Each note is measured in up to four overlapping windows after the hammer's attack, while it stands
/// within 20 dB of its first window (the beating of a note's two or three strings moves the peak a little);
/// the tuning is their mean weighted by power.</para>
/// </remarks>
internal static class PartialAnalysis
{
    private const int MaxPartial = 8;
    private const double AttackSeconds = 0.25;
    private const int MaxWindow = 1 << 17;
    private const int MaxWindows = 4;
    private const double PeriodsPerWindow = 2000;

    /// <summary>A partial this far under the strongest is left out of the fit.</summary>
    private const double FitFloorDb = 40;

    /// <summary>Of the first two partials, one this far under the other does not place the pitch.</summary>
    private const double PairFloorDb = 15;

    /// <summary>A later window counts while its first two partials are within this of the first window's.</summary>
    private const double LaterWindowFloorDb = 20;

    public sealed record Partial(int Number, double Hz, double Cents, double PhaseCents, double Db, bool Used);

    /// <param name="SecondCents">The first partial as placed by the second.</param>
    /// <param name="FitCents">The first partial as placed by the fit through partials 2..8.</param>
    /// <param name="LowestDb">Level of the stronger of the first two partials.</param>
    public sealed record Window(double StartSeconds, double LengthSeconds, IReadOnlyList<Partial> Partials,
        double Inharmonicity, double SecondCents, double FitCents, double LowestDb)
    {
        public bool UsesFundamental => Partials.Count < 2 || Partials[0].Db > Partials[1].Db - PairFloorDb;

        public bool UsesSecond => Partials.Count > 1 && Partials[1].Db > Partials[0].Db - PairFloorDb;

        /// <summary>The window's verdict: the fundamental, the second partial or their mean.</summary>
        public double PitchCents => UsesFundamental && UsesSecond ? (Partials[0].Cents + SecondCents) / 2
            : UsesFundamental ? Partials[0].Cents : SecondCents;
    }

    public static Measurement Measure(string name, double equalHz, float[] mono, int rate, double rmsDb)
    {
        // Long windows resolve the close partials of the bass; the treble dies away fast, so its windows hold
        // about 2000 periods, and several of them fit before the note is gone.
        int start = (int)(AttackSeconds * rate);
        int length = MaxWindow;
        while (length > 2048 && (start + (length * 5 / 4) > mono.Length || length / 2 >= PeriodsPerWindow * rate / equalHz))
        {
            length >>= 1;
        }

        var windows = new List<Window>();
        for (int at = start; windows.Count < MaxWindows && at + (length * 5 / 4) <= mono.Length; at += length / 2)
        {
            Window w = Analyse(new FourierPeaks(mono, rate, at, length), rate, at, length, equalHz);
            if (windows.Count > 0 && w.LowestDb < windows[0].LowestDb - LaterWindowFloorDb)
            {
                break; // the note has died away into the noise
            }

            windows.Add(w);
        }

        // Weighted by power: the loud start of a note is what the ear judges it by.
        double[] each = windows.Select(w => w.PitchCents).ToArray();
        double[] weights = windows.Select(w => Math.Pow(10, (w.LowestDb - windows[0].LowestDb) / 10)).ToArray();
        double cents = each.Zip(weights, (c, w) => c * w).Sum() / weights.Sum();
        return new Measurement(name, equalHz, mono.Length / (double)rate, windows, cents, each.Max() - each.Min(), rmsDb);
    }

    private static Window Analyse(FourierPeaks peaks, int rate, int start, int length, double equalHz)
    {
        // Anchor on the strongest of the first three partials, searched a semitone and a half around.
        FourierPeaks.Peak anchor = default;
        int anchorNumber = 0;
        for (int n = 1; n <= 3; n++)
        {
            FourierPeaks.Peak p = peaks.Strongest(n * equalHz * Ratio(-150), n * equalHz * Ratio(150));
            if (anchorNumber == 0 || p.Db > anchor.Db)
            {
                (anchor, anchorNumber) = (p, n);
            }
        }

        double f = anchor.Hz / anchorNumber;
        double b = 0;
        var found = new List<(int N, FourierPeaks.Peak Peak)>();
        for (int n = 1; n <= MaxPartial; n++)
        {
            double predicted = n * f * Math.Sqrt(1 + (b * n * n));
            if (predicted * Ratio(40) > rate / 2.0)
            {
                break;
            }

            found.Add((n, peaks.Strongest(predicted * Ratio(-40), predicted * Ratio(40))));
            double floor = found.Max(q => q.Peak.Db) - FitFloorDb;
            (f, b) = Fit(found.Where(q => q.N > 1 && q.Peak.Db > floor).Select(q => (q.N, q.Peak.Hz)).ToList(), f, b);
        }

        double strongest = found.Max(q => q.Peak.Db);
        var partials = found.Select(q => new Partial(q.N, q.Peak.Hz, Cents(q.Peak.Hz / q.N, equalHz),
            Cents(q.Peak.PhaseHz / q.N, equalHz), q.Peak.Db, q.N > 1 && q.Peak.Db > strongest - FitFloorDb)).ToList();

        double second = partials.Count > 1
            ? partials[1].Hz / 2 / Math.Sqrt((1 + (4 * b)) / (1 + b))
            : partials[0].Hz;
        return new Window(start / (double)rate, length / (double)rate, partials, b, Cents(second, equalHz),
            Cents(f * Math.Sqrt(1 + b), equalHz), partials.Take(2).Max(q => q.Db));
    }

    /// <summary>Least squares of (f_n / n)^2 = F^2 + F^2 B n^2; keeps the old B until two partials are known.</summary>
    private static (double F, double B) Fit(List<(int N, double Hz)> partials, double f, double b)
    {
        if (partials.Count == 0)
        {
            return (f, b);
        }

        if (partials.Count == 1)
        {
            (int n, double hz) = partials[0];
            return (hz / n / Math.Sqrt(1 + (b * n * n)), b);
        }

        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach ((int n, double hz) in partials)
        {
            double x = n * n;
            double y = Math.Pow(hz / n, 2);
            sx += x;
            sy += y;
            sxx += x * x;
            sxy += x * y;
        }

        int count = partials.Count;
        double slope = ((count * sxy) - (sx * sy)) / ((count * sxx) - (sx * sx));
        double intercept = (sy - (slope * sx)) / count;
        return (Math.Sqrt(intercept), Math.Max(0, slope / intercept));
    }

    private static double Ratio(double cents) => Math.Pow(2, cents / 1200);

    private static double Cents(double hz, double reference) => 1200 * Math.Log2(hz / reference);
}
