using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace TwinKeys.Tests.App;

/// <summary>
/// Random input ("monkey") over all three modes, with the invariants checked after every frame.
/// </summary>
/// <remarks>
/// The suite runs <see cref="DefaultEvents"/> events from <see cref="DefaultSeed"/>. A longer run, or another
/// seed, is chosen by environment variables:
/// <code>
/// TWINKEYS_MONKEY_EVENTS=250000 TWINKEYS_MONKEY_SEED=7 dotnet test tests/TwinKeys.Tests -c Release --filter "FullyQualifiedName~MonkeyTests" --logger "console;verbosity=detailed"
/// </code>
/// (about 40 s for 250,000 events in a Release build, 55 s for 100,000 in a Debug one; the detailed logger
/// prints what the run reached.)
/// A failure names the seed, the event index and the last events; the same two variables replay it (the
/// run is deterministic: a manual clock, an in-memory store and adverts served on the main thread).
/// </remarks>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    private const int DefaultEvents = 8_000;
    private const int DefaultSeed = 20_260_611;

    [Fact]
    public void RandomInputOverAllModesKeepsEveryInvariant()
    {
        int events = FromEnvironment("TWINKEYS_MONKEY_EVENTS", DefaultEvents);
        int seed = FromEnvironment("TWINKEYS_MONKEY_SEED", DefaultSeed);
        var monkey = new Monkey(seed);
        var watch = Stopwatch.StartNew();
        monkey.Run(events);
        output.WriteLine($"seed {seed}: {events} events in {watch.Elapsed.TotalSeconds:F1} s ({monkey.CheckingTime.TotalSeconds:F1} s of it checking); {monkey.Summary()}");

        // A run that never reached a mode, an advert or a navigation step would pass without testing it.
        Assert.True(monkey.Unreached() is null, $"seed {seed}: the run never reached {monkey.Unreached()}; {monkey.Summary()}");
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
