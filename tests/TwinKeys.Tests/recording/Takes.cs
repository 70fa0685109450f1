using TwinKeys.Recording;

namespace TwinKeys.Tests.Recording;

/// <summary>Small takes the recording tests share.</summary>
internal static class Takes
{
    public static readonly DateTime Start = new(2026, 12, 24, 21, 30, 5, DateTimeKind.Local);

    /// <summary>
    /// A scripted performance: both keyboards, held notes with note offs, clicks that ring out, a repeat chain,
    /// the pedal down and up, two notes struck in the same millisecond, and odd millisecond times.
    /// </summary>
    public static Take Performance()
    {
        var take = new Take(Start);
        take.Add(TakeEvent.On(0, 1, 48, 100));
        take.Add(TakeEvent.On(0, 2, 36, 90));
        take.Add(TakeEvent.Pedal(117, true));
        take.Add(TakeEvent.Off(251, 1, 48));
        take.Add(TakeEvent.On(333, 1, 52, 64, TakeNoteFlags.RingsOut));
        take.Add(TakeEvent.On(413, 1, 52, 64, TakeNoteFlags.RingsOut | TakeNoteFlags.Repeat));
        take.Add(TakeEvent.On(493, 1, 52, 64, TakeNoteFlags.RingsOut | TakeNoteFlags.Repeat));
        take.Add(TakeEvent.On(777, 2, 43, 127));
        take.Add(TakeEvent.Off(778, 2, 36));
        take.Add(TakeEvent.Pedal(1001, false));
        take.Add(TakeEvent.On(1499, 2, 108, 1));
        take.Add(TakeEvent.Off(1500, 2, 43));
        take.Add(TakeEvent.Off(1999, 2, 108));
        take.End(2345);
        return take;
    }
}
