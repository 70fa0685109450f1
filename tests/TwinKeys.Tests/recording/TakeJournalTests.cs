/*
 * Checks that a take journal that is cut, altered or reordered still gives the events before the
 * damage, and that recovery turns leftover journals into MIDI files. One journal is written
 * through TakeJournal itself and kept as bytes. The reading tests cut or change copies of those
 * bytes in memory, while the recovery tests put them in a state folder under a temporary folder of
 * their own. Expected results are computed from HeaderBytes and RecordBytes, so they follow the
 * sizes the format declares.
 */
using TwinKeys.Recording;

namespace TwinKeys.Tests.Recording;

public sealed class TakeJournalTests : IDisposable
{
    private static readonly TakeEvent[] Small =
    [
        TakeEvent.On(0, 1, 48, 100), TakeEvent.Pedal(10, true), TakeEvent.On(20, 2, 60, 90, TakeNoteFlags.RingsOut),
        TakeEvent.Off(300, 1, 48), TakeEvent.Pedal(310, false),
    ];

    /// <summary>
    /// Must stay below Small: static initialisers run in textual order, and above it Write would be
    /// handed null. The tests share this array, so a test that alters bytes works on a copy.
    /// </summary>
    private static readonly byte[] Journal = Write(Small);

    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share this folder. It is only
    /// named here; tests that need it create it, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"twinkeys-journal-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] Write(TakeEvent[] events)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"twinkeys-journal-{Guid.NewGuid():N}");
        try
        {
            string path;
            // The block closes the journal before its bytes are read and its folder is deleted.
            // The path is carried out in a local because the journal variable ends with the block.
            using (var journal = TakeJournal.Create(dir, Takes.Start))
            {
                foreach (var e in events)
                {
                    journal.Append(e);
                }

                journal.Flush();
                path = journal.Path;
            }

            return File.ReadAllBytes(path);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Whole records that survive in the first <paramref name="length"/> bytes; none when the header does not.</summary>
    private static int? RecordsIn(int length) =>
        length < TakeJournal.HeaderBytes ? null : (length - TakeJournal.HeaderBytes) / TakeJournal.RecordBytes;

    /// <summary>
    /// Range takes a count, so the + 1 includes the uncut journal as well as the empty one.
    /// </summary>
    public static TheoryData<int> EveryCut() => [.. Enumerable.Range(0, Journal.Length + 1)];

    [Theory]
    [MemberData(nameof(EveryCut))]
    public void AJournalCutAnywhereGivesTheEventsBeforeTheCut(int length)
    {
        Take? take = TakeJournal.Read(Journal.AsSpan(0, length));

        // Integer division drops a partial record: a cut one byte before the end of the second
        // record gives 1.
        int? records = RecordsIn(length);
        // A cut exactly after the header gives a take without events, not null.
        Assert.Equal(records == null, take == null);
        if (take != null)
        {
            Assert.Equal(Small[..records!.Value], take.Events);
            Assert.Equal(Takes.Start, take.StartedAt);
        }
    }

    public static TheoryData<int, byte> EveryFlip()
    {
        var data = new TheoryData<int, byte>();
        for (int at = 0; at < Journal.Length; at++)
        {
            // One flip changes a single bit and the other all eight. XOR with a value other than
            // zero alters the byte, so no case is left undamaged.
            data.Add(at, 0x01);
            data.Add(at, 0xFF);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryFlip))]
    public void AChangedByteEndsTheTakeAtItsRecord(int at, byte flip)
    {
        byte[] damaged = [.. Journal];
        damaged[at] ^= flip;

        Take? take = TakeJournal.Read(damaged);

        if (at < TakeJournal.HeaderBytes)
        {
            Assert.Null(take);
        }
        else
        {
            // Reading stops at the damaged record even though those after it are intact: a changed
            // byte in the third record leaves Small[..2].
            Assert.Equal(Small[..((at - TakeJournal.HeaderBytes) / TakeJournal.RecordBytes)], take!.Events);
        }
    }

    [Fact]
    public void ARecordMovedOrRepeatedEndsTheTakeThere()
    {
        int r = TakeJournal.RecordBytes, h = TakeJournal.HeaderBytes;
        // The moved records are intact in themselves, so only their place gives them away.
        // Swapping puts the second record first, which leaves no events; repeating puts the first
        // record in twice, and its first copy still counts.
        byte[] swapped = [.. Journal[..h], .. Journal[(h + r)..(h + 2 * r)], .. Journal[h..(h + r)], .. Journal[(h + 2 * r)..]];
        byte[] repeated = [.. Journal[..(h + r)], .. Journal[h..]];

        Assert.Empty(TakeJournal.Read(swapped)!.Events);
        Assert.Equal(Small[..1], TakeJournal.Read(repeated)!.Events);
    }

    [Fact]
    public void AnEmptyJournalGivesNothing() => Assert.Null(TakeJournal.Read([]));

    [Fact]
    public void RecoveryTurnsACutJournalIntoAMidiFileAndRemovesIt()
    {
        string state = Path.Combine(folder, "state"), music = Path.Combine(folder, "music");
        Directory.CreateDirectory(state);
        // The cut costs only the end of the journal, and both notes start early enough to survive,
        // hence the "2 notes" below.
        File.WriteAllBytes(Path.Combine(state, "take-a.journal"), Journal[..^5]);
        File.WriteAllBytes(Path.Combine(state, "take-b.journal"), []);
        File.WriteAllBytes(Path.Combine(state, "take-c.journal"), [.. Journal[..7], 0, .. Journal[8..]]);

        var lines = TakeFiles.RecoverJournals(state, music);

        // The journal whose header is damaged holds nothing that can be read: it is kept aside, not deleted.
        string saved = Path.Combine(music, "TwinKeys-20261224-213005.mid"), c = Path.Combine(state, "take-c.journal");
        Assert.Equal([$"recovered an unsaved take (2 notes): saved {saved}", $"cannot recover the unsaved take in {c}: its journal is damaged; it is kept as {c}.damaged"],
            lines.Select(l => l.Line));
        // The cut journal is gone after saving, and the empty one went without a line of its own.
        Assert.Equal([c + ".damaged"], Directory.GetFiles(state));
        Take back = MidiFileReader.Read(saved);
        Assert.Equal([TakeEvent.On(0, 1, 48, 100), TakeEvent.On(20, 2, 60, 90)], back.Events.Where(e => e.Kind == TakeEventKind.NoteOn));
    }

    [Fact]
    public void AnAbsentStateFolderRecoversNothing() =>
        Assert.Empty(TakeFiles.RecoverJournals(Path.Combine(folder, "absent"), Path.Combine(folder, "music")));

    [Fact]
    public void AJournalStillBeingWrittenIsLeftAlone()
    {
        // Stays open during recovery, and is closed at the end of the method, before Dispose
        // deletes the folder.
        using var journal = TakeJournal.Create(Path.Combine(folder, "state"), Takes.Start);
        journal.Append(Small[0]);
        journal.Flush();

        Assert.Empty(TakeFiles.RecoverJournals(Path.Combine(folder, "state"), Path.Combine(folder, "music")));
        Assert.True(File.Exists(journal.Path));
    }

    [Fact]
    public void AJournalWhoseTakeCannotBeSavedIsKept()
    {
        string state = Path.Combine(folder, "state"), music = Path.Combine(folder, "music");
        Directory.CreateDirectory(state);
        File.WriteAllBytes(Path.Combine(state, "take-a.journal"), Journal);
        // A file that already has the folder's name makes saving fail.
        File.WriteAllText(Path.Combine(folder, "music"), "a file where the folder should be");

        var line = Assert.Single(TakeFiles.RecoverJournals(state, music)).Line;

        Assert.StartsWith("cannot recover the unsaved take in ", line);
        Assert.EndsWith("it is kept for the next start", line);
        Assert.True(File.Exists(Path.Combine(state, "take-a.journal")));
    }
}
