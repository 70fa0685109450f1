namespace TwinKeys.Platform.Audio;

/// <summary>
/// How much sound an output keeps queued at its sound server, following the machine: a step more at an
/// underrun, a step back after a long time without one, never below the floor the user asked for.
/// </summary>
/// <remarks>
/// <para>Rules. An underrun raises the buffering by <see cref="StepMs"/>, up to <see cref="CeilingMs"/>; further
/// underruns within <see cref="HoldSeconds"/> of a raise come from the same stall, before the raise could take
/// effect, and raise nothing more. After <see cref="StepDownAfterSeconds"/> without an underrun or a change,
/// the buffering steps back down by one step, and so on down to <see cref="FloorMs"/>. An underrun that
/// follows a stall longer than any buffering covers (the process was stopped, the machine suspended) is
/// counted but raises nothing: more buffering would not have helped.</para>
/// <para>Any output uses it the same way: it reports its underruns (<see cref="Underrun"/>) and lets time pass
/// (<see cref="Tick"/>), and asks its server for <see cref="TargetMs"/> whenever either returns true. Times are
/// seconds on any steady clock. Nothing here allocates or locks: it runs on the audio thread.</para>
/// </remarks>
public sealed class AdaptiveBuffering
{
    public const double DefaultStepMs = 2;
    public const double DefaultCeilingMs = 40;
    public const double DefaultStepDownAfterSeconds = 180;
    public const double DefaultHoldSeconds = 1;

    private double lastChange = double.NegativeInfinity;
    private double lastUnderrun = double.NegativeInfinity;

    /// <param name="floorMs">The least buffering (the user's <c>--audio-latency</c>); it starts there.</param>
    /// <param name="stepMs">How much one underrun adds, and one quiet spell takes back.</param>
    /// <param name="ceilingMs">The most buffering; at least the floor.</param>
    /// <param name="stepDownAfterSeconds">How long without an underrun before one step down.</param>
    /// <param name="holdSeconds">How long after a raise further underruns raise nothing more.</param>
    public AdaptiveBuffering(double floorMs, double stepMs = DefaultStepMs, double ceilingMs = DefaultCeilingMs,
        double stepDownAfterSeconds = DefaultStepDownAfterSeconds, double holdSeconds = DefaultHoldSeconds)
    {
        if (!(floorMs > 0) || !(stepMs > 0) || double.IsInfinity(floorMs) || double.IsInfinity(ceilingMs)
            || !(stepDownAfterSeconds > 0) || !(holdSeconds >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(floorMs), "Buffering, steps and times must be positive and finite.");
        }

        FloorMs = floorMs;
        StepMs = stepMs;
        CeilingMs = Math.Max(ceilingMs, floorMs);
        StepDownAfterSeconds = stepDownAfterSeconds;
        HoldSeconds = holdSeconds;
        TargetMs = floorMs;
    }

    public double FloorMs { get; }

    public double StepMs { get; }

    public double CeilingMs { get; }

    public double StepDownAfterSeconds { get; }

    public double HoldSeconds { get; }

    /// <summary>The buffering to ask of the server now.</summary>
    public double TargetMs { get; private set; }

    /// <summary>Underruns reported since it was made, stalls included.</summary>
    public long Underruns { get; private set; }

    /// <summary>
    /// The server ran out of sound at <paramref name="now"/>; <paramref name="stallSeconds"/> is how long the
    /// output had gone without rendering before it. True when <see cref="TargetMs"/> rose.
    /// </summary>
    public bool Underrun(double now, double stallSeconds = 0)
    {
        Underruns++;
        lastUnderrun = now;
        if (stallSeconds * 1000 > CeilingMs || now - lastChange < HoldSeconds || TargetMs >= CeilingMs)
        {
            return false;
        }

        TargetMs = Math.Min(TargetMs + StepMs, CeilingMs);
        lastChange = now;
        return true;
    }

    /// <summary>Time has come to <paramref name="now"/>; true when <see cref="TargetMs"/> stepped down.</summary>
    public bool Tick(double now)
    {
        if (TargetMs <= FloorMs || now - Math.Max(lastChange, lastUnderrun) < StepDownAfterSeconds)
        {
            return false;
        }

        TargetMs = Math.Max(TargetMs - StepMs, FloorMs);
        lastChange = now;
        return true;
    }
}
