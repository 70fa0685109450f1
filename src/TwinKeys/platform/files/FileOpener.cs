namespace TwinKeys.Platform.Files;

/// <summary>What a path names, as the file system tells without opening it (links followed).</summary>
public enum PathKind
{
    /// <summary>Nothing is there, or a link points nowhere.</summary>
    Missing,
    RegularFile,
    Directory,

    /// <summary>A FIFO: opening it to read waits for a writer.</summary>
    NamedPipe,
    Socket,

    /// <summary>A character or block device (<c>/dev/zero</c>, a disk).</summary>
    Device,

    /// <summary>Something the system names but the app does not know; treated as unreadable.</summary>
    Other,
}

/// <summary>
/// Opens files the user names (a file given on the command line, a file dropped onto the window) to read
/// them, waiting on nothing: only a regular file is opened, and anything else is refused before it is.
/// </summary>
/// <remarks>Safe from any thread; the app calls it on a worker.</remarks>
public interface IFileOpener
{
    /// <summary>What <paramref name="path"/> names, found without opening it, so without waiting on it.</summary>
    PathKind KindOf(string path);

    /// <summary>
    /// Opens <paramref name="path"/> to read, when it is a regular file once opened too (it may have been
    /// replaced since <see cref="KindOf"/> looked); never waits for a writer.
    /// </summary>
    /// <exception cref="NotARegularFileException">It is not a regular file.</exception>
    /// <exception cref="IOException">It cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">Reading it is not permitted.</exception>
    Stream OpenRegularFile(string path);
}

/// <summary>A path that names something other than a regular file, refused unopened.</summary>
public sealed class NotARegularFileException(string path, PathKind kind)
    : IOException($"{path} is not a regular file ({kind})")
{
    public PathKind Kind { get; } = kind;
}

/// <summary>
/// The standard library's view of files: it tells a folder from a file but not a named pipe, a socket or a
/// device from a regular file, so it serves where nothing but regular files is named (tests). A backend
/// that can ask the system (the desktop's) gives its own.
/// </summary>
public sealed class ManagedFileOpener : IFileOpener
{
    public static readonly ManagedFileOpener Instance = new();

    public PathKind KindOf(string path) =>
        Directory.Exists(path) ? PathKind.Directory : File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;

    public Stream OpenRegularFile(string path)
    {
        if (KindOf(path) is var kind and not PathKind.RegularFile)
        {
            throw new NotARegularFileException(path, kind);
        }

        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
    }
}
