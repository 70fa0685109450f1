using System.Diagnostics;
using static TwinKeys.Desktop.Native.Jack;

namespace TwinKeys.Desktop.Audio;

/// <summary>
/// JACK's clock told on the monotonic clock the app and its sound process count in (the
/// <see cref="Stopwatch"/>'s): when a frame of the current process cycle happens.
/// </summary>
/// <remarks>
/// JACK gives a frame's time on its own clock (<c>jack_frames_to_time</c>), smoothed over the cycles; it is
/// told here as the <see cref="Stopwatch"/> timestamp the same moment has, from the two clocks read side by
/// side in the cycle. JACK servers differ in what a cycle's frames mean: JACK 2 counts the current cycle's
/// frames from its end, a period ahead of the cycle's call, others from its start. Which one this server
/// does is seen from the cycles (where the cycle's first frame lies against the call), and the frames are
/// told as happening in the period the call starts, whichever. The MIDI input and the JACK audio output use
/// the same rule, so a MIDI note keeps a constant number of frames to its sound on the JACK route, and its
/// real time on the others. Process thread only: nothing here locks or allocates.
/// </remarks>
internal struct JackClock
{
    private const int MostVotes = 64;

    private int aheadVotes;
    private long now;
    private double jackNow;
    private double periodMicroseconds;
    private bool ahead;

    /// <summary>Reads both clocks, at the start of a process cycle of <paramref name="client"/> of <paramref name="frames"/> frames.</summary>
    public void StartCycle(nint client, uint frames)
    {
        now = Stopwatch.GetTimestamp();
        jackNow = GetTime();
        uint rate = GetSampleRate(client);
        periodMicroseconds = rate == 0 ? 0 : frames * 1_000_000.0 / rate;
        double firstFrame = FramesToTime(client, LastFrameTime(client)) - jackNow;
        aheadVotes = Math.Clamp(aheadVotes + (firstFrame > periodMicroseconds / 2 ? 1 : -1), -MostVotes, MostVotes);
        ahead = aheadVotes > 0;
    }

    /// <summary>The <see cref="Stopwatch"/> timestamp of frame <paramref name="frame"/> of the current cycle (or near it).</summary>
    public readonly long TimestampOf(nint client, uint frame)
    {
        double microseconds = FramesToTime(client, frame) - jackNow - (ahead ? periodMicroseconds : 0);
        return now + (long)(microseconds * Stopwatch.Frequency / 1_000_000);
    }
}
