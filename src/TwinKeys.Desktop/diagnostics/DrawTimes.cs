using TwinKeys.Desktop.Native;
using System.Diagnostics;

namespace TwinKeys.Desktop.Diagnostics;

/// <summary>
/// A measuring switch (<c>TWINKEYS_DRAW_TIMES=1</c>): where a frame's time goes. Every two seconds one trace
/// line gives the frames run and presented, the share of the window sent, the medians per presented frame
/// of comparing the draw lists, submitting them to the GL, the GL's own drawing (waited for with
/// <c>glFinish</c>, which the app otherwise never does) and presenting, the median of the frame's own work,
/// and the processor time of the whole process, of Mesa's rasterizer threads and of the main thread.
/// </summary>
/// <remarks>
/// Waiting for the GL after each frame takes the overlap between drawing and the next frame away, so the
/// figures are a little above what the app costs unmeasured. Implements: the timers and the line. Not:
/// anything the app itself does; the switch is off unless set.
/// </remarks>
internal sealed class DrawTimes
{
    private const int MaxSamples = 4096;
    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(2);

    private readonly Stopwatch sinceReport = Stopwatch.StartNew();
    private readonly double[] frame = new double[MaxSamples];
    private readonly double[] compare = new double[MaxSamples];
    private readonly double[] submit = new double[MaxSamples];
    private readonly double[] raster = new double[MaxSamples];
    private readonly double[] present = new double[MaxSamples];
    /// <summary>On Linux the main thread's id is the process's.</summary>
    private readonly int mainThread = Environment.ProcessId;
    private int frames;
    private int compared;
    private int presented;
    private int whole;
    private long pixels;
    private long screenPixels;
    private (long Process, long Rasterizers, long Main) lastTicks = Ticks(Environment.ProcessId);

    public static DrawTimes? FromEnvironment() =>
        Environment.GetEnvironmentVariable("TWINKEYS_DRAW_TIMES") == "1" ? new DrawTimes() : null;

    public long Start() => Stopwatch.GetTimestamp();

    /// <summary>A frame's own work (input, steps, GUI, draw lists) took from <paramref name="start"/> to now.</summary>
    public void FrameRan(long start, long windowPixels)
    {
        Add(frame, frames++, start);
        screenPixels = windowPixels;
        Report();
    }

    public void Compared(long start) => Add(compare, compared++, start);

    /// <summary>The lists were submitted from <paramref name="start"/> to now; waits for the GL to draw them and returns when it has.</summary>
    public long Drawn(long start)
    {
        Add(submit, presented, start);
        long submitted = Stopwatch.GetTimestamp();
        Gl.Finish();
        Add(raster, presented, submitted);
        return Stopwatch.GetTimestamp();
    }

    /// <summary>The frame went to the window from <paramref name="drawn"/> to now, <paramref name="sent"/> pixels of it.</summary>
    public void Presented(long drawn, long sent, bool wholeFrame)
    {
        Add(present, presented++, drawn);
        pixels += sent;
        whole += wholeFrame ? 1 : 0;
    }

    private static void Add(double[] into, int index, long start)
    {
        if (index < MaxSamples)
        {
            into[index] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    private void Report()
    {
        if (sinceReport.Elapsed < ReportEvery)
        {
            return;
        }

        double seconds = sinceReport.Elapsed.TotalSeconds;
        var ticks = Ticks(mainThread);
        // The kernel counts CPU time in USER_HZ ticks, 100 a second on Linux.
        const double hz = 100;
        string Share(long now, long before) => $"{100 * (now - before) / hz / seconds:F1} %";
        int n = Math.Min(presented, MaxSamples);
        Console.Error.WriteLine(
            $"trace: drawing over {seconds:F1} s: {frames} frames run, {presented} presented ({whole} whole), "
            + $"{(presented == 0 || screenPixels == 0 ? 0 : 100.0 * pixels / presented / screenPixels):F1} % of the window sent each; "
            + $"medians per presented frame: compare {Median(compare, Math.Min(compared, MaxSamples)):F3} ms, submit {Median(submit, n):F3} ms, "
            + $"GL drawing {Median(raster, n):F3} ms, present {Median(present, n):F3} ms; frame's own work {Median(frame, Math.Min(frames, MaxSamples)):F3} ms; "
            + $"CPU: process {Share(ticks.Process, lastTicks.Process)}, rasterizer threads {Share(ticks.Rasterizers, lastTicks.Rasterizers)}, "
            + $"main thread {Share(ticks.Main, lastTicks.Main)}");
        lastTicks = ticks;
        (frames, compared, presented, whole, pixels) = (0, 0, 0, 0, 0);
        sinceReport.Restart();
    }

    private static double Median(double[] values, int count)
    {
        if (count == 0)
        {
            return 0;
        }

        Array.Sort(values, 0, count);
        return count % 2 == 1 ? values[count / 2] : (values[(count / 2) - 1] + values[count / 2]) / 2;
    }

    /// <summary>Clock ticks of CPU (user and system) of the process, its threads named llvmpipe-*, and the thread <paramref name="main"/>.</summary>
    private static (long Process, long Rasterizers, long Main) Ticks(int main)
    {
        long process = StatTicks("/proc/self/stat"), rasterizers = 0, mainTicks = 0;
        foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
            if (comm.StartsWith("llvmpipe", StringComparison.Ordinal))
            {
                rasterizers += StatTicks(Path.Combine(task, "stat"));
            }
            else if (Path.GetFileName(task) == main.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                mainTicks = StatTicks(Path.Combine(task, "stat"));
            }
        }

        return (process, rasterizers, mainTicks);
    }

    private static long StatTicks(string path)
    {
        try
        {
            string stat = File.ReadAllText(path);
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
