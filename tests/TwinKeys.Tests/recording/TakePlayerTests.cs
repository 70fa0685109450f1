using TwinKeys.Platform.Scheduling;
using TwinKeys.Playing;
using TwinKeys.Recording;

namespace TwinKeys.Tests.Recording;

public sealed class TakePlayerTests
{
    private sealed class Heard : INoteReader
    {
        public List<NoteEvent> Events { get; } = [];

        public void OnNote(in NoteEvent e) => Events.Add(e);
    }

    /// <summary>A take of <paramref name="notes"/> short notes, <paramref name="perMs"/> to a millisecond, cycling over the keys.</summary>
    private static Take Dense(int notes, int perMs)
    {
        var take = new Take(Takes.Start);
        for (int i = 0; i < notes; i++)
        {
            int ms = i / perMs, key = i % TakeEvent.KeyCount, keyboard = 1 + (i / TakeEvent.KeyCount % 2);
            take.Add(TakeEvent.On(ms, keyboard, key, 90));
            take.Add(TakeEvent.Off(ms, keyboard, key));
        }

        take.End((notes / perMs) + 10);
        return take;
    }

    [Fact]
    public void OneUpdateSendsNoMoreThanItsShareAndTheNextPollGoesOn()
    {
        var path = new NotePath(new ManualClock());
        var heard = new Heard();
        path.Subscribe(heard);
        var player = new TakePlayer(path);

        player.Play(Dense(3000, 3000), 0);

        Assert.InRange(heard.Events.Count, 1, TakePlayer.MaxEventsPerUpdate);
        player.Update(0.01);
        player.Update(0.02);
        player.Update(0.03);
        player.Update(0.04);
        player.Update(0.05);
        player.Update(0.06);
        Assert.Equal(6000, heard.Events.Count);
        Assert.Equal(0, player.Skipped);
    }

    [Theory]
    [InlineData(0.001, 0)] // polled every millisecond: every note sounds on time
    [InlineData(0.05, 0)] // a stall shorter than the limit: every note sounds, late
    [InlineData(0.15, 49)] // the notes due before the last 100 ms of the stall are left out
    [InlineData(0.6, 499)]
    [InlineData(5.0, 499)]
    public void NotesThatFallDueTooFarBehindAreLeftOutAndNoKeyStaysHeld(double firstPoll, int leftOut)
    {
        var path = new NotePath(new ManualClock());
        var heard = new Heard();
        path.Subscribe(heard);
        // Only the manual clock decides what is late here: a pause of the test's own thread on a busy
        // machine must not end the first update early (the next one would then leave out one note more).
        var player = new TakePlayer(path) { SecondsPerUpdate = double.PositiveInfinity };
        Take take = new(Takes.Start);
        for (int ms = 0; ms < 500; ms++)
        {
            take.Add(TakeEvent.On(ms, 1, ms % 100, 90));
            take.Add(TakeEvent.Off(ms + 1, 1, ms % 100));
        }

        take.End(600);

        // The first note sounds at once; the app then stands still (a stall, a stopped process) until the
        // first poll, and polls every millisecond after it.
        player.Play(take, 0);
        for (double now = firstPoll; player.IsPlaying && now < 10; now += 0.001)
        {
            player.Update(now);
        }

        Assert.Equal(leftOut, player.Skipped);
        Assert.Equal(500 - leftOut, heard.Events.Count(e => e.Kind == NoteEventKind.NoteOn));
        Assert.False(player.IsPlaying);
        Assert.DoesNotContain(Enumerable.Range(0, 100), key => path.IsHeld(1, key));
    }
}
