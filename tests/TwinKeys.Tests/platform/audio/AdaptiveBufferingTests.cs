using TwinKeys.Platform.Audio;

namespace TwinKeys.Tests.Platform.Audio;

public class AdaptiveBufferingTests
{
    /// <summary>
    /// An output as the real ones drive the buffering: every request it lets time pass, every underrun the
    /// script holds it reports, and it asks its server for the new buffering whenever that changes.
    /// </summary>
    private sealed class ScriptedOutput(AdaptiveBuffering buffering, params (double At, double StallSeconds)[] underruns)
    {
        /// <summary>What the output asked of its server, in order, with when.</summary>
        public List<(double At, double Ms)> Asked { get; } = [];

        public void RunUntil(double seconds, double requestSeconds = 0.002)
        {
            int next = 0;
            for (double now = 0; now <= seconds; now += requestSeconds)
            {
                bool changed = false;
                while (next < underruns.Length && underruns[next].At <= now)
                {
                    changed |= buffering.Underrun(now, underruns[next].StallSeconds);
                    next++;
                }

                changed |= buffering.Tick(now);
                if (changed)
                {
                    Asked.Add((Math.Round(now, 1), buffering.TargetMs));
                }
            }
        }
    }

    public static TheoryData<string, (double, double)[], double, double[]> Scripts => new()
    {
        // Each underrun a second or more apart raises by a step.
        { "steps up", [(10, 0), (12, 0), (20, 0)], 30, [10, 12, 14] },
        // A burst from one stall raises once.
        { "a burst raises once", [(10, 0), (10.1, 0), (10.5, 0), (10.9, 0)], 20, [10] },
        // No higher than the ceiling, however many.
        { "stops at the ceiling", [.. Enumerable.Range(0, 30).Select(i => (10.0 + (2 * i), 0.0))], 80, [.. Enumerable.Range(1, 16).Select(i => 8.0 + (2 * i))] },
        // Three minutes without one: a step down, and so on back to the floor, never below.
        { "steps back down", [(10, 0), (12, 0)], 12 + (3 * 180) + 200, [10, 12, 10, 8] },
        // An underrun restarts the wait for the step down.
        { "an underrun restarts the wait", [(10, 0), (150, 0)], 150 + 179, [10, 12] },
        // A stall longer than any buffering (the process stopped) is no reason to buffer more.
        { "a stall raises nothing", [(10, 3.6)], 30, [] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TheBufferingStepsUpAtUnderrunsAndBackDownAfterQuietSpells(string script, (double, double)[] underruns, double seconds, double[] expected)
    {
        var buffering = new AdaptiveBuffering(floorMs: 8);
        var output = new ScriptedOutput(buffering, underruns);

        output.RunUntil(seconds);

        Assert.True(expected.SequenceEqual(output.Asked.Select(a => a.Ms)), $"{script}: asked {string.Join(", ", output.Asked)}");
        Assert.Equal(underruns.Length, buffering.Underruns);
        Assert.InRange(buffering.TargetMs, buffering.FloorMs, buffering.CeilingMs);
    }

    /// <summary>The step down comes after the quiet spell, not before it, one step a spell.</summary>
    [Fact]
    public void EachStepDownWaitsAWholeQuietSpell()
    {
        var buffering = new AdaptiveBuffering(floorMs: 8);
        var output = new ScriptedOutput(buffering, (10, 0), (12, 0));

        output.RunUntil(12 + 180 + 180 + 10);

        Assert.Equal([(10.0, 10.0), (12.0, 12.0), (192.0, 10.0), (372.0, 8.0)], output.Asked);
    }

    /// <summary>A floor above the ceiling holds: the buffering never goes under what the user asked for.</summary>
    [Fact]
    public void AFloorAboveTheCeilingIsKept()
    {
        var buffering = new AdaptiveBuffering(floorMs: 60);
        var output = new ScriptedOutput(buffering, (10, 0), (20, 0));

        output.RunUntil(1000);

        Assert.Empty(output.Asked);
        Assert.Equal(60, buffering.TargetMs);
        Assert.Equal(2, buffering.Underruns);
    }
}
