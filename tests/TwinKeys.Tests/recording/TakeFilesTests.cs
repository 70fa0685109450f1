/*
 * Checks how TakeFiles puts a take's files on disk and cleans up after an app that ended early.
 * GoodJournal writes the events of Small to a journal in State; a Damage entry then changes that
 * file, and RecoverJournals turns what is still readable into a MIDI file in Music. Other tests
 * save through SaveTake with a writer passed in for the WAV part, which can fail halfway, or lay
 * out leftover .part files for RemoveStaleParts. State and Music lie under a temporary folder of
 * the test instance and are not created in advance.
 */
using TwinKeys.Recording;

namespace TwinKeys.Tests.Recording;

/// <summary>Saving a take's two files together, tidying what a killed save left, and recovering journals whatever follows their take.</summary>
public sealed class TakeFilesTests : IDisposable
{
    /// <summary>
    /// Two notes, as the first and third records, and a pedal event last: changing the third record
    /// leaves one note, and cutting into the last record loses no note.
    /// </summary>
    private static readonly TakeEvent[] Small =
    [
        TakeEvent.On(0, 1, 48, 100), TakeEvent.Pedal(10, true), TakeEvent.On(20, 2, 60, 90, TakeNoteFlags.RingsOut),
        TakeEvent.Off(300, 1, 48), TakeEvent.Pedal(310, false),
    ];

    private readonly string folder = Directory.CreateTempSubdirectory("twinkeys-files-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string State => Path.Combine(folder, "state");
    private string Music => Path.Combine(folder, "music");

    /// <summary>A good journal of <see cref="Small"/>, as the recorder writes it, in the state folder.</summary>
    private string GoodJournal()
    {
        using var journal = TakeJournal.Create(State, Takes.Start);
        foreach (var e in Small)
        {
            journal.Append(e);
        }

        journal.Flush();
        return journal.Path;
    }

    private static void Change(string path, Action<FileStream> change)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        change(file);
    }

    /// <summary>
    /// Reading moves the position on by one, so it is set back before the write. XOR with a nonzero
    /// value changes the byte whatever it was: 0x00 becomes 0x5A.
    /// </summary>
    private static void Flip(FileStream file, long at)
    {
        file.Position = at;
        int b = file.ReadByte();
        file.Position = at;
        file.WriteByte((byte)(b ^ 0x5A));
    }

    /// <summary>What is done to a good journal, by name.</summary>
    private static readonly Dictionary<string, Action<string>> Damage = new()
    {
        ["nothing"] = _ => { },
        ["1 KiB of junk appended"] = p => Change(p, f =>
        {
            f.Seek(0, SeekOrigin.End);
            // The cast keeps the low eight bits: the junk starts 11, 48, 85 and wraps at i = 7,
            // where 270 becomes 14.
            f.Write([.. Enumerable.Range(0, 1024).Select(i => (byte)(i * 37 + 11))]);
        }),
        ["70 MiB appended"] = p => Change(p, f => f.SetLength(f.Length + (70L << 20))), // zeros, sparse on disk
        ["300 MiB appended"] = p => Change(p, f => f.SetLength(f.Length + (300L << 20))),
        ["its third record changed"] = p => Change(p, f => Flip(f, TakeJournal.HeaderBytes + (2 * TakeJournal.RecordBytes) + 6)),
        ["two header bytes flipped"] = p => Change(p, f =>
        {
            Flip(f, 5);
            Flip(f, 9);
        }),
        ["cut inside its last record"] = p => Change(p, f => f.SetLength(f.Length - 5)),
        ["cut to its header"] = p => Change(p, f => f.SetLength(TakeJournal.HeaderBytes)),
        ["cut inside its header"] = p => Change(p, f => f.SetLength(7)),
        ["emptied"] = p => Change(p, f => f.SetLength(0)),
    };

    /// <summary>
    /// A file that merely ends early is not counted as damaged: its good records are recovered and
    /// it is removed. Extra or changed bytes count as damage, though the records before them are
    /// still recovered. With the header bytes flipped, no notes come back at all.
    /// </summary>
    public static TheoryData<string, int, bool> Journals() => new()
    {
        // damage, notes recovered, whether the journal is kept aside as damaged (and said so as a problem)
        { "nothing", 2, false },
        { "1 KiB of junk appended", 2, true },
        { "70 MiB appended", 2, true },
        { "300 MiB appended", 2, true },
        { "its third record changed", 1, true },
        { "two header bytes flipped", 0, true },
        { "cut inside its last record", 2, false },
        { "cut to its header", 0, false },
        { "cut inside its header", 0, false },
        { "emptied", 0, false },
    };

    [Theory]
    [MemberData(nameof(Journals))]
    public void AJournalIsRecoveredUpToItsLastGoodRecordWhateverFollowsAndADamagedOneIsKeptAside(string damage, int notes, bool keptAside)
    {
        string journal = GoodJournal();
        Damage[damage](journal);

        var reports = TakeFiles.RecoverJournals(State, Music);

        string[] saved = Directory.Exists(Music) ? Directory.GetFiles(Music) : [];
        if (notes > 0)
        {
            string midi = Assert.Single(saved);
            Assert.Equal(Path.Combine(Music, "TwinKeys-20261224-213005.mid"), midi);
            Assert.Equal(notes, MidiFileReader.Read(midi).NoteCount);
        }
        else
        {
            Assert.Empty(saved);
        }

        Assert.Equal(keptAside ? [journal + TakeFiles.DamagedSuffix] : [], Directory.GetFiles(State));
        // Silent only when no note was recovered and nothing was damaged, as with an emptied
        // journal, which is simply removed.
        if (keptAside || notes > 0)
        {
            RecoveryReport report = Assert.Single(reports);
            Assert.Equal(keptAside, report.Problem);
            Assert.Contains(notes > 0 ? "TwinKeys-20261224-213005.mid" : "is damaged", report.Notice);
            if (keptAside)
            {
                Assert.Contains(Path.GetFileName(journal) + TakeFiles.DamagedSuffix, report.Notice);
            }
        }
        else
        {
            Assert.Empty(reports);
        }

        // Said once: the next start finds nothing more to tell, and leaves the journal kept aside alone.
        Assert.Empty(TakeFiles.RecoverJournals(State, Music));
        Assert.Equal(keptAside ? [journal + TakeFiles.DamagedSuffix] : [], Directory.GetFiles(State));
    }

    [Fact]
    public void AJournalWhoseTakeWasSavedBeforeTheAppEndedIsRemovedWithoutASecondCopy()
    {
        string journal = GoodJournal();
        Take take = TakeJournal.Read(File.ReadAllBytes(journal))!;
        // Saves the take under the stem recovery would use, as if the app had ended between the
        // save and the removal of the journal. One byte is enough for the WAV part, as its content
        // is not checked.
        TakeFiles.SaveTake(take, Path.Combine(Music, UserFolders.FileStem(take.StartedAt)), stream => stream.WriteByte(0));

        Assert.Empty(TakeFiles.RecoverJournals(State, Music));

        Assert.Empty(Directory.GetFiles(State));
        Assert.Equal(["TwinKeys-20261224-213005.mid", "TwinKeys-20261224-213005.wav"], Directory.GetFiles(Music).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AnotherTakeOfTheSameSecondIsStillRecoveredBesideIt()
    {
        string journal = GoodJournal();
        var other = new Take(Takes.Start);
        other.Add(TakeEvent.On(0, 1, 50, 100));
        // Same start and so the same file name, but other notes: recovery must not take the name
        // alone as proof of a saved take, and picks the name ending in -2.
        TakeFiles.SaveMidi(other, Path.Combine(Music, UserFolders.FileStem(other.StartedAt)));

        var report = Assert.Single(TakeFiles.RecoverJournals(State, Music));

        Assert.EndsWith("TwinKeys-20261224-213005-2.mid", report.Line);
        Assert.False(File.Exists(journal));
    }

    public static TheoryData<string, bool> Saves() => new()
    {
        { "both files written", false },
        { "the disk full at the WAV file", true },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void ATakesTwoFilesAppearTogetherOrNotAtAll(string what, bool diskFull)
    {
        Take take = Takes.Performance();
        string stem = Path.Combine(Music, UserFolders.FileStem(take.StartedAt));
        // Writes before it fails, so the failure comes when the WAV part has already received
        // data.
        void Wav(Stream stream)
        {
            stream.Write(new byte[4096]);
            if (diskFull)
            {
                throw new IOException("No space left on device : 'somewhere'", 28);
            }
        }

        if (diskFull)
        {
            var e = Assert.Throws<TakeSaveException>(() => TakeFiles.SaveTake(take, stem, Wav));
            Assert.Equal(stem + ".wav", e.File);
            Assert.Empty(e.Written);
            Assert.Equal("the disk is full", e.Reason);
            // Searches subfolders too, so a temporary file left behind there would also be found.
            Assert.Empty(Directory.GetFiles(Music, "*", SearchOption.AllDirectories));
            Assert.Null(take.SavedStem);
        }
        else
        {
            TakeFiles.SaveTake(take, stem, Wav);
            Assert.Equal([".mid", ".wav"], Directory.GetFiles(Music).Select(Path.GetExtension).Order());
            Assert.Equal(stem, take.SavedStem);
        }

        Assert.NotEmpty(what);
    }

    [Fact]
    public void TheTemporaryFilesOfAKilledSaveAreRemovedButNotOnesStillBeingWritten()
    {
        Directory.CreateDirectory(Music);
        string Part(string name) => Path.Combine(Music, $".{name}.{Guid.NewGuid():N}.part");
        // midiPart and wavPart are leftovers with a take's name, the second with the -2 of a
        // repeated name; the next two must stay, one for being open and one for not having a
        // take's name.
        string midiPart = Part("TwinKeys-20261224-213005.mid"), wavPart = Part("TwinKeys-20261224-213005-2.wav");
        string writing = Part("TwinKeys-20261224-213006.wav"), others = Part("holiday.mid");
        foreach (string file in new[] { midiPart, wavPart, writing, others, Path.Combine(Music, "TwinKeys-20261224-213005.mid") })
        {
            File.WriteAllBytes(file, [1, 2, 3]);
        }

        int removed;
        // Holding the file open with FileShare.None plays the part of a save in progress; the
        // clean-up must run inside this block, as the lock ends with it.
        using (new FileStream(writing, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            removed = TakeFiles.RemoveStaleParts(Music);
        }

        Assert.Equal(2, removed);
        Assert.False(File.Exists(midiPart));
        Assert.False(File.Exists(wavPart));
        Assert.True(File.Exists(writing));
        Assert.True(File.Exists(others));
        Assert.True(File.Exists(Path.Combine(Music, "TwinKeys-20261224-213005.mid")));
    }
}
