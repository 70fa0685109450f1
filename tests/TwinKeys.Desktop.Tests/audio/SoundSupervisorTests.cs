using System.Diagnostics;
using TwinKeys.Desktop.Audio;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Tests.Audio;

/// <summary>
/// The supervisor of the sound process, on a manual clock: a child that exits, hangs, or is stopped and
/// continued, and starts that fail; then the real process checks it relies on, on real children.
/// </summary>
public class SoundSupervisorTests
{
    private sealed class FakeChild : ISoundChild
    {
        public bool HasExited { get; set; }
        public string HowItEnded { get; set; } = "";
        public bool IsStopped { get; set; }
        public bool Killed { get; private set; }

        public void Kill()
        {
            Killed = true;
            HasExited = true;
        }

        public void Dispose()
        {
        }
    }

    private sealed class FakeEngine : ISoundEngineView
    {
        public SoundEngineState State { get; set; } = SoundEngineState.Playing;
        public long Renders { get; set; }
        public bool Asleep { get; set; }
        public bool ServerAway { get; set; }
        public bool NotesDue { get; set; } = true;
        public bool AwaitingServer { get; set; }
    }

    /// <summary>A supervisor over a first child that plays, the children it starts, and what it said.</summary>
    private sealed class Harness
    {
        public Harness(Func<FakeChild>? next = null)
        {
            Supervisor = new SoundSupervisor(Engine, () =>
            {
                // A new process is starting until it says it plays, as the shared memory tells it.
                Engine.State = SoundEngineState.Starting;
                FakeChild child = next?.Invoke() ?? new FakeChild();
                Started.Add(child);
                return child;
            }, () => FellBack = true, Said.Add);
            Supervisor.Watch(First, 0);
        }

        public FakeEngine Engine { get; } = new();
        public FakeChild First { get; } = new();
        public List<FakeChild> Started { get; } = [];
        public List<string> Said { get; } = [];
        public bool FellBack { get; private set; }
        public SoundSupervisor Supervisor { get; }

        /// <summary>Runs frames of 1/60 s from <paramref name="from"/> to <paramref name="to"/>, rendering while <paramref name="renders"/> says.</summary>
        public void Run(double from, double to, Func<double, bool> renders)
        {
            for (double now = from; now < to; now += 1.0 / 60)
            {
                if (renders(now))
                {
                    Engine.Renders += 8;
                }

                Supervisor.Check(now);
            }
        }
    }

    public static TheoryData<string, string[], int> Children => new()
    {
        // What the child does; the lines the app says; the new processes started.
        { "exits", ["the sound process ended (killed by signal 9): starting a new one"], 1 },
        { "hangs", ["the sound process stopped answering: starting a new one"], 1 },
        { "is stopped and continued", [], 0 },
        { "rests between notes", [], 0 },
        { "has nothing to play", [], 0 },
        { "lost its sound server", [], 0 },
        { "waits for a slow server", [], 0 },
    };

    [Theory]
    [MemberData(nameof(Children))]
    public void AChildThatEndsOrHangsIsReplacedAndOneThatIsStoppedIsLeftAlone(string does, string[] said, int started)
    {
        var h = new Harness();
        h.Run(0, 2, _ => true);
        switch (does)
        {
            case "exits":
                h.First.HasExited = true;
                h.First.HowItEnded = "killed by signal 9";
                h.Run(2, 2.1, _ => false);
                break;
            case "hangs":
                h.Run(2, 2.9, _ => false);
                Assert.Empty(h.Said);
                h.Run(2.9, 3.2, _ => false);
                Assert.True(h.First.Killed, "a hung process is killed before its place is taken");
                break;
            case "is stopped and continued":
                h.First.IsStopped = true;
                h.Run(2, 5.6, _ => false);
                h.First.IsStopped = false;
                h.Run(5.6, 8, _ => true);
                break;
            case "rests between notes":
                h.Engine.Asleep = true;
                h.Run(2, 10, _ => false);
                break;
            case "has nothing to play":
                h.Engine.NotesDue = false;
                h.Run(2, 10, _ => false);
                break;
            case "lost its sound server":
                h.Engine.ServerAway = true;
                h.Run(2, 10, _ => false);
                break;
            case "waits for a slow server":
                h.Engine.AwaitingServer = true;
                h.Run(2, 10, _ => false);
                break;
        }

        Assert.Equal(said, h.Said);
        Assert.Equal(started, h.Started.Count);
        Assert.False(h.FellBack);
        if (started > 0)
        {
            // The new one plays once it says so, on the same memory.
            Assert.Equal(SoundSupervisor.Phase.Starting, h.Supervisor.Now);
            h.Engine.State = SoundEngineState.Playing;
            h.Run(10, 10.5, _ => true);
            Assert.Equal(SoundSupervisor.Phase.Playing, h.Supervisor.Now);
        }
    }

    /// <summary>
    /// Starts that fail (the new process ends at once, or never plays) three times within a minute: the app
    /// plays by itself. Failures further apart, with processes that play between them, are each replaced.
    /// </summary>
    /// <param name="starts">What each new process does, in turn: "fails" (ends at once), "hangs" (never plays), "plays".</param>
    /// <param name="givesUp">Whether the app ends up playing by itself.</param>
    [Theory]
    [InlineData("fails fails fails", true)]
    [InlineData("hangs hangs hangs", true)]
    [InlineData("fails plays fails plays fails plays", false)]
    public void ThreeFailedStartsInAMinuteLetTheAppPlayByItself(string starts, bool givesUp)
    {
        var plan = new Queue<string>(starts.Split(' '));
        var playing = new HashSet<FakeChild>();
        var h = new Harness(() =>
        {
            string does = plan.Count > 0 ? plan.Dequeue() : "plays";
            var child = new FakeChild { HasExited = does == "fails", HowItEnded = "exit code 1" };
            if (does == "plays")
            {
                playing.Add(child);
            }

            return child;
        });
        h.Run(0, 1, _ => true);
        h.First.HasExited = true;
        for (double now = 1; now < 200 && !h.FellBack; now += 1.0 / 60)
        {
            FakeChild? last = h.Started.Count > 0 ? h.Started[^1] : null;
            h.Engine.State = last != null && playing.Contains(last) && !last.HasExited ? SoundEngineState.Playing : SoundEngineState.Starting;
            h.Engine.Renders += 8;

            // A process that plays ends after 40 s, so the next start comes 40 s after the last.
            if (last != null && playing.Contains(last) && h.Supervisor.Now == SoundSupervisor.Phase.Playing && now % 40 < 1.0 / 60)
            {
                last.HasExited = true;
            }

            h.Supervisor.Check(now);
        }

        Assert.True(h.Started.Count >= starts.Split(' ').Length, $"{h.Started.Count} starts");
        Assert.Equal(givesUp, h.FellBack);
        Assert.Equal(givesUp, h.Said.Contains("the sound process failed to start 3 times in a minute: the app plays by itself"));
        Assert.Equal(givesUp ? SoundSupervisor.Phase.GaveUp : SoundSupervisor.Phase.Playing, h.Supervisor.Now);
    }

    /// <summary>A real child: its end (by exit code or by signal) and a stop and continue are read from the system, not from what it renders.</summary>
    [Theory]
    [InlineData("exits with 3", "exit code 3")]
    [InlineData("is killed", "killed by signal 9")]
    [InlineData("is stopped and continued", "")]
    public void ARealChildsEndAndStopAreSeen(string does, string howItEnded)
    {
        var process = Process.Start(new ProcessStartInfo("/bin/sh", does == "exits with 3" ? "-c \"sleep 0.3; exit 3\"" : "-c \"sleep 30\"")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
        })!;
        using var child = new ProcessChild(process);
        try
        {
            Assert.False(child.HasExited);
            switch (does)
            {
                case "is killed":
                    DesktopProcess.Run("kill", $"-KILL {process.Id}");
                    break;
                case "is stopped and continued":
                    DesktopProcess.Run("kill", $"-STOP {process.Id}");
                    DesktopProcess.WaitUntil(() => child.IsStopped, 5000);
                    DesktopProcess.Run("kill", $"-CONT {process.Id}");
                    DesktopProcess.WaitUntil(() => !child.IsStopped, 5000);
                    Assert.False(child.HasExited);
                    return;
            }

            DesktopProcess.WaitUntil(() => child.HasExited, 5000);
            Assert.Equal(howItEnded, child.HowItEnded);
        }
        finally
        {
            child.Kill();
        }
    }
}
