using System.Diagnostics;

namespace TwinKeys.Desktop.Loop;

/// <summary>
/// The start-up's moments on the trace (TWINKEYS_TRACE=1), "trace: startup WHAT N ms", in milliseconds since
/// the process started: where the time to the first frame goes (with the trace's "first frame presented"
/// and "first note playable" lines after them).
/// </summary>
/// <remarks>Implements: the lines. Not: the frame's own trace (<see cref="DesktopTrace"/>), made once the app is.</remarks>
internal static class StartupMarks
{
    private static readonly bool On = Environment.GetEnvironmentVariable("TWINKEYS_TRACE") == "1";

    public static void Mark(string what)
    {
        if (On)
        {
            using var self = Process.GetCurrentProcess();
            Console.Error.WriteLine($"trace: startup {what} {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms");
        }
    }
}
