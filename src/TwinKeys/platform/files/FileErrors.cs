namespace TwinKeys.Platform.Files;

/// <summary>Says in a few plain words why a file could not be read or written, for a message to the user.</summary>
public static class FileErrors
{
    /// <summary>
    /// The reason <paramref name="e"/> gives, without the path the runtime puts into its messages (the message
    /// around it names the file): "the disk is full", "permission denied", and so on; the system's own words
    /// for anything else.
    /// </summary>
    public static string Describe(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e switch
        {
            NotARegularFileException n => $"it is {KindWords(n.Kind)}",
            FileNotFoundException => "there is no such file",
            DirectoryNotFoundException => "a folder on its way is missing, or is not a folder",
            UnauthorizedAccessException => "permission denied",
            PathTooLongException => "its name is too long",
            IOException io => io.HResult switch
            {
                // The runtime keeps the system's error number in HResult on Linux and macOS.
                28 => "the disk is full",
                122 => "the disk quota is used up",
                27 => "the file is larger than the file system allows",
                30 => "the file system is read-only",
                13 or 1 => "permission denied",
                20 => "a part of its path is a file, not a folder",
                21 => "it is a folder",
                5 => "the disk reported an input/output error",
                _ => WithoutPath(io.Message),
            },
            _ => WithoutPath(e.Message),
        };
    }

    /// <summary>"a folder", "a named pipe", ...: what a path that is not a regular file is, in words.</summary>
    public static string KindWords(PathKind kind) => kind switch
    {
        PathKind.Directory => "a folder",
        PathKind.NamedPipe => "a named pipe",
        PathKind.Socket => "a socket",
        PathKind.Device => "a device",
        PathKind.Missing => "missing",
        PathKind.RegularFile => "a file",
        _ => "not a regular file",
    };

    /// <summary>The runtime's message less its " : 'path'" or " 'path'" part and the closing full stop.</summary>
    private static string WithoutPath(string message)
    {
        int quote = message.IndexOf(" : '", StringComparison.Ordinal);
        string text = quote > 0 ? message[..quote] : message;
        return text.Trim().TrimEnd('.');
    }
}
