using System.Text.RegularExpressions;
using TwinKeys.Platform.Files;

namespace TwinKeys.Recording;

/// <summary>A take's files that could not be saved: which file failed, and which are in place even so.</summary>
public sealed class TakeSaveException(string file, IReadOnlyList<string> written, Exception inner)
    : IOException($"{Path.GetFileName(file)}: {FileErrors.Describe(inner)}", inner)
{
    /// <summary>The file being written when it failed.</summary>
    public string File { get; } = file;

    /// <summary>The take's files that are in place all the same (none as a rule).</summary>
    public IReadOnlyList<string> Written { get; } = written;

    /// <summary>Why, in plain words ("the disk is full").</summary>
    public string Reason => FileErrors.Describe(InnerException!);
}

/// <summary>One thing the recovery of journals found, to tell the user: the line for the log, the notice for the screen.</summary>
/// <param name="Line">The log line, without the app's prefix.</param>
/// <param name="Notice">What the window says.</param>
/// <param name="Problem">Whether it goes to standard error and shows as a problem.</param>
public sealed record RecoveryReport(string Line, string Notice, bool Problem);

/// <summary>Saves takes into the music folder, and recovers journalled takes at start-up.</summary>
/// <remarks>
/// <para>A file is written beside its final name under a temporary one (".NAME.RANDOM.part") and renamed
/// into place when complete, so a full disk or a crash never leaves half a file under the take's name. A
/// take's MIDI and WAV files are both written so before either is renamed: they appear together or not at
/// all. Temporary files a run left behind (it was killed while saving) are removed at the next start,
/// unless another running instance is still writing them.</para>
/// <para>A take is saved as TwinKeys-YYYYMMDD-HHMMSS (the time of its first note); another take that started
/// in the same second gets "-2", "-3" after it, and saving the same take again replaces its own files.</para>
/// </remarks>
public static partial class TakeFiles
{
    /// <summary>What a journal that could not be read in full is renamed to, after its own name.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>The stem (path without extension) for a take's files: its own name, or the first free one.</summary>
    public static string StemFor(Take take, string folder)
    {
        ArgumentNullException.ThrowIfNull(take);
        if (take.SavedStem is { } saved && Path.GetDirectoryName(saved) == folder)
        {
            return saved;
        }

        string stem = Path.Combine(folder, UserFolders.FileStem(take.StartedAt));
        for (int n = 2; File.Exists(stem + ".mid") || File.Exists(stem + ".wav"); n++)
        {
            stem = Path.Combine(folder, $"{UserFolders.FileStem(take.StartedAt)}-{n}");
        }

        return stem;
    }

    /// <summary>Writes <paramref name="path"/> through <paramref name="write"/>, all or nothing.</summary>
    /// <exception cref="IOException">The folder cannot be made or the file written (disk full, not writable).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string part = WritePart(path, write);
        try
        {
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            DeleteQuietly(part);
        }
    }

    public static string SaveMidi(Take take, string stem)
    {
        string path = stem + ".mid";
        WriteAtomically(path, stream => MidiExport.Write(take, stream));
        take.SavedStem = stem;
        return path;
    }

    /// <summary>
    /// Saves <paramref name="take"/> as <paramref name="stem"/>.mid and .wav (the WAV through
    /// <paramref name="writeWav"/>): both are written in full under temporary names, then both are renamed
    /// into place, so the two appear together; a failure leaves neither (and no temporary file) behind.
    /// </summary>
    /// <exception cref="TakeSaveException">A file could not be written: which, and why.</exception>
    public static void SaveTake(Take take, string stem, Action<Stream> writeWav)
    {
        ArgumentNullException.ThrowIfNull(take);
        ArgumentNullException.ThrowIfNull(stem);
        string midi = stem + ".mid", wav = stem + ".wav";
        string? midiPart = null, wavPart = null;
        string writing = midi;
        var written = new List<string>(2);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(stem)!);
            midiPart = WritePart(midi, stream => MidiExport.Write(take, stream));
            writing = wav;
            wavPart = WritePart(wav, writeWav);
            writing = midi;
            File.Move(midiPart, midi, overwrite: true);
            written.Add(midi);
            writing = wav;
            File.Move(wavPart, wav, overwrite: true);
            written.Add(wav);
            take.SavedStem = stem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TakeSaveException(writing, written, e);
        }
        finally
        {
            DeleteQuietly(midiPart);
            DeleteQuietly(wavPart);
        }
    }

    /// <summary>
    /// Removes the temporary files of saves that never finished (the app was killed while writing) from
    /// <paramref name="folder"/>: only the app's own (".TwinKeys-….part"), and none another instance is still
    /// writing (it holds a lock on it). Never throws; returns how many it removed.
    /// </summary>
    public static int RemoveStaleParts(string folder)
    {
        string[] parts;
        try
        {
            parts = Directory.Exists(folder) ? Directory.GetFiles(folder, ".TwinKeys-*.part") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        int removed = 0;
        foreach (string part in parts)
        {
            if (!PartName().IsMatch(Path.GetFileName(part)))
            {
                continue;
            }

            try
            {
                using (new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.None))
                {
                    // Opened with a lock of its own: nobody writes it.
                }

                File.Delete(part);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Being written by another instance, or not ours to remove.
            }
        }

        return removed;
    }

    /// <summary>
    /// Turns every journal in <paramref name="stateFolder"/> that no running instance holds into a MIDI file in
    /// <paramref name="musicFolder"/>, and removes it. A journal is read up to its last good record whatever
    /// follows it; one that was damaged (not merely cut) is kept beside as "NAME.journal.damaged" (which the
    /// next start leaves alone), and one whose take cannot be saved is kept for the next start. A journal whose
    /// take is in the music folder already (saved, and the app ended before it removed the journal) is
    /// removed without a second copy. An empty journal, or one with no notes, is removed. Never throws;
    /// returns what to tell, one report per journal that needs telling.
    /// </summary>
    public static IReadOnlyList<RecoveryReport> RecoverJournals(string stateFolder, string musicFolder)
    {
        var reports = new List<RecoveryReport>();
        string[] journals;
        try
        {
            journals = Directory.Exists(stateFolder) ? Directory.GetFiles(stateFolder, "*" + TakeJournal.Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string line = $"cannot look for unsaved takes in {stateFolder}: {FileErrors.Describe(e)}";
            return [new RecoveryReport(line, Capitalise(line), true)];
        }

        foreach (string journal in journals.Order(StringComparer.Ordinal))
        {
            try
            {
                if (Recover(journal, musicFolder) is { } report)
                {
                    reports.Add(report);
                }
            }
            catch (IOException e) when (IsLocked(e))
            {
                // Another instance is recording into it.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string line = $"cannot recover the unsaved take in {journal}: {FileErrors.Describe(e)}; it is kept for the next start";
                reports.Add(new RecoveryReport(line,
                    $"Cannot recover an unsaved take: {FileErrors.Describe(e)}. Its journal {Path.GetFileName(journal)} is kept for the next start.", true));
            }
        }

        return reports;
    }

    private static RecoveryReport? Recover(string journal, string musicFolder)
    {
        JournalContents contents;
        using (var file = new FileStream(journal, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 1))
        {
            contents = TakeJournal.Read(file);
            if (contents.Take is { NoteCount: > 0 } take)
            {
                // Saved while the journal is still held, so another instance starting meanwhile cannot save it too.
                string? existing = AlreadySaved(take, musicFolder);
                string saved = existing ?? SaveMidi(take, StemFor(take, musicFolder));
                string notes = $"{take.NoteCount} {(take.NoteCount == 1 ? "note" : "notes")}";
                if (!contents.Damaged)
                {
                    File.Delete(journal);
                    return existing != null
                        ? null
                        : new RecoveryReport($"recovered an unsaved take ({notes}): saved {saved}", $"Recovered an unsaved take: {Path.GetFileName(saved)}", false);
                }

                string kept = SetAside(journal);
                string what = existing != null ? $"was saved already as {saved}" : $"is saved as {saved}";
                return new RecoveryReport(
                    $"recovered an unsaved take ({notes}) from a damaged journal: it {what}; the journal is kept as {kept}",
                    $"Recovered {notes} of an unsaved take as {Path.GetFileName(saved)}; the rest of its journal was damaged and is kept as {Path.GetFileName(kept)} in {Path.GetDirectoryName(kept)}",
                    true);
            }
        }

        if (!contents.Damaged)
        {
            // Nothing was recorded into it, or it was made and never written: nothing is lost.
            File.Delete(journal);
            return null;
        }

        string aside = SetAside(journal);
        string why = contents.Take == null ? "its journal is damaged" : "its journal is damaged before its first note";
        return new RecoveryReport($"cannot recover the unsaved take in {journal}: {why}; it is kept as {aside}",
            $"Cannot recover an unsaved take: {why}. It is kept as {Path.GetFileName(aside)} in {Path.GetDirectoryName(aside)}", true);
    }

    /// <summary>
    /// The MIDI file in <paramref name="folder"/> that holds exactly the notes of <paramref name="take"/>
    /// under its name (TwinKeys-TIME.mid, -2, -3 …), or none.
    /// </summary>
    private static string? AlreadySaved(Take take, string folder)
    {
        string name = UserFolders.FileStem(take.StartedAt);
        var ons = take.Events.Where(e => e.Kind == TakeEventKind.NoteOn).Select(e => (e.TimeMs, e.Keyboard, e.Key, e.Velocity)).ToList();
        for (int n = 1; n < 100; n++)
        {
            string path = Path.Combine(folder, (n == 1 ? name : $"{name}-{n}") + ".mid");
            if (!File.Exists(path))
            {
                return null;
            }

            try
            {
                Take saved = MidiFileReader.Read(path);
                if (saved.Events.Where(e => e.Kind == TakeEventKind.NoteOn).Select(e => (e.TimeMs, e.Keyboard, e.Key, e.Velocity)).SequenceEqual(ons))
                {
                    return path;
                }
            }
            catch (MidiFileException)
            {
                // Some other file under the name: not the take.
            }
        }

        return null;
    }

    /// <summary>Renames a journal that could not be read in full to NAME.journal.damaged (or -2, -3 …): kept, and not read again.</summary>
    private static string SetAside(string journal)
    {
        for (int n = 1; ; n++)
        {
            string aside = journal + DamagedSuffix + (n == 1 ? "" : $"-{n}");
            if (File.Exists(aside))
            {
                continue;
            }

            File.Move(journal, aside);
            return aside;
        }
    }

    /// <summary>Writes <paramref name="path"/>'s content into a temporary file beside it, flushed to disk; its path.</summary>
    private static string WritePart(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string part = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.part");
        try
        {
            using var stream = new FileStream(part, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16);
            write(stream);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            DeleteQuietly(part);
            throw;
        }

        return part;
    }

    private static void DeleteQuietly(string? path)
    {
        if (path == null)
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file is only left behind (the next start removes it); the failure that matters has been thrown.
        }
    }

    private static bool IsLocked(IOException e) => e.HResult == 11 || e.Message.Contains("lock", StringComparison.OrdinalIgnoreCase);

    private static string Capitalise(string line) => line.Length == 0 ? line : char.ToUpperInvariant(line[0]) + line[1..];

    [GeneratedRegex(@"^\.TwinKeys-[^/]*\.(mid|wav)\.[0-9a-f]{32}\.part$")]
    private static partial Regex PartName();
}
