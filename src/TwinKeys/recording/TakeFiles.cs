namespace TwinKeys.Recording;

/// <summary>Saves takes into the music folder, and recovers journalled takes at start-up.</summary>
/// <remarks>
/// A file is written beside its final name under a temporary one and renamed into place when complete, so a
/// full disk or a crash never leaves half a file under the take's name. A take is saved as
/// TwinKeys-YYYYMMDD-HHMMSS (the time of its first note); another take that started in the same second gets
/// "-2", "-3" after it, and saving the same take again replaces its own files.
/// </remarks>
public static class TakeFiles
{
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
        ArgumentNullException.ThrowIfNull(write);
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.part");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The temporary file is only left behind; the failure that matters has been thrown.
            }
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
    /// Turns every journal in <paramref name="stateFolder"/> that no running instance holds into a MIDI file in
    /// <paramref name="musicFolder"/>, and removes it. A journal with nothing to recover is removed; one whose
    /// take cannot be saved is kept for the next start. Never throws; returns one line per journal found.
    /// </summary>
    public static IReadOnlyList<string> RecoverJournals(string stateFolder, string musicFolder)
    {
        var lines = new List<string>();
        string[] journals;
        try
        {
            journals = Directory.Exists(stateFolder) ? Directory.GetFiles(stateFolder, "*" + TakeJournal.Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [$"cannot look for unsaved takes in {stateFolder}: {e.Message}"];
        }

        foreach (string journal in journals.Order(StringComparer.Ordinal))
        {
            try
            {
                using var file = new FileStream(journal, FileMode.Open, FileAccess.Read, FileShare.None);
                Take? take = null;
                if (file.Length <= MidiFileReader.MaxFileBytes)
                {
                    var bytes = new byte[file.Length];
                    file.ReadExactly(bytes);
                    take = TakeJournal.Read(bytes);
                }

                if (take is { NoteCount: > 0 })
                {
                    string saved = SaveMidi(take, StemFor(take, musicFolder));
                    lines.Add($"recovered an unsaved take ({take.NoteCount} {(take.NoteCount == 1 ? "note" : "notes")}): saved {saved}");
                }

                File.Delete(journal);
            }
            catch (IOException e) when (IsLocked(e))
            {
                // Another instance is recording into it.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lines.Add($"cannot recover the unsaved take in {journal}: {e.Message}; it is kept for the next start");
            }
        }

        return lines;
    }

    private static bool IsLocked(IOException e) => e.HResult == 11 || e.Message.Contains("lock", StringComparison.OrdinalIgnoreCase);
}
