namespace TwinKeys.Platform;

/// <summary>A kind of file a chooser offers: its name, its glob patterns ("*.mid") and its MIME types.</summary>
public sealed record FileFilter(string Name, IReadOnlyList<string> Patterns, IReadOnlyList<string> MimeTypes);

/// <summary>How a chooser ended.</summary>
public enum FileChoiceKind
{
    /// <summary>No chooser could be shown (none installed, or none answered).</summary>
    Unavailable,

    /// <summary>The person closed the chooser without a file.</summary>
    Cancelled,

    /// <summary>The person chose <see cref="FileChoice.Path"/>.</summary>
    Chosen,
}

/// <summary>What a file chooser gave: a chosen file's path, or why there is none.</summary>
public readonly record struct FileChoice(FileChoiceKind Kind, string? Path = null)
{
    public static FileChoice Unavailable => new(FileChoiceKind.Unavailable);
    public static FileChoice Cancelled => new(FileChoiceKind.Cancelled);
    public static FileChoice Chose(string path) => new(FileChoiceKind.Chosen, path);
}

/// <summary>The platform's own dialog for choosing a file to open.</summary>
/// <remarks>
/// Called from a worker thread, never the main thread: the dialog stays open as long as the person takes,
/// and the app goes on drawing meanwhile. An implementation never throws for a chooser that cannot be
/// shown; it answers <see cref="FileChoiceKind.Unavailable"/>.
/// </remarks>
public interface IFileChooser
{
    /// <summary>Asks for one existing file of <paramref name="filter"/>'s kind, under <paramref name="title"/>.</summary>
    Task<FileChoice> OpenAsync(string title, FileFilter filter, CancellationToken cancellation = default);
}
