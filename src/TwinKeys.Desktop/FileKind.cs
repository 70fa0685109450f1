using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using TwinKeys.Platform.Files;

namespace TwinKeys.Desktop;

/// <summary>
/// Tells a regular file from a named pipe, a socket or a device, which the runtime's file API does not:
/// opening a named pipe to read it waits for a writer, for ever if none comes, and a device such as
/// <c>/dev/zero</c> reads without end.
/// </summary>
/// <remarks>
/// Implements: the file's type by <c>statx</c> (which opens nothing, so waits on nothing), and opening a
/// regular file without waiting (<c>O_NONBLOCK</c>), checked once more on the open descriptor, for the
/// files the user names (<see cref="IFileOpener"/>). Not: anything but Linux, where it answers as the
/// runtime would.
/// </remarks>
internal sealed class FileKind : IFileOpener
{
    public static readonly FileKind Instance = new();

    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint TypeField = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000, Folder = 0x4000, Fifo = 0x1000, Socket = 0xC000, CharDevice = 0x2000, BlockDevice = 0x6000;
    private const int ReadOnly = 0, NonBlocking = 0x800, NoControllingTerminal = 0x100, CloseOnExec = 0x80000;
    private const int NoEntry = 2, NotAFolder = 20, TooManyLinks = 40, Denied = 13, NotPermitted = 1;

    /// <summary>Whether <paramref name="path"/>, its links followed, is a regular file; true where the system cannot say.</summary>
    public static bool IsRegularFile(string path) => Instance.KindOf(path) is PathKind.RegularFile or PathKind.Missing;

    /// <inheritdoc/>
    public PathKind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return ManagedFileOpener.Instance.KindOf(path);
        }

        try
        {
            // struct statx has one layout on every Linux architecture; its stx_mode is a 16-bit field at 28.
            Span<byte> buffer = stackalloc byte[256];
            if (Native.Libc.Statx(AtCurrentFolder, path, 0, TypeField, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                // Not there (or a link to nowhere); any other failure the opening reports in its own words.
                return Marshal.GetLastPInvokeError() is NoEntry or NotAFolder or TooManyLinks ? PathKind.Missing : PathKind.RegularFile;
            }

            return KindOfMode(BitConverter.ToUInt16(buffer[ModeOffset..]));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return ManagedFileOpener.Instance.KindOf(path);
        }
    }

    /// <inheritdoc/>
    public Stream OpenRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return ManagedFileOpener.Instance.OpenRegularFile(path);
        }

        // Not blocking: a named pipe put in the file's place since it was looked at opens at once, and is refused.
        int fd = Native.Libc.Open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = $"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'";
            throw errno switch
            {
                NoEntry => new FileNotFoundException(message, path),
                Denied or NotPermitted => new UnauthorizedAccessException(message),
                _ => new IOException(message, errno),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> buffer = stackalloc byte[256];
        PathKind kind = Native.Libc.Statx(fd, "", AtEmptyPath, TypeField, ref MemoryMarshal.GetReference(buffer)) == 0
            ? KindOfMode(BitConverter.ToUInt16(buffer[ModeOffset..]))
            : PathKind.RegularFile;
        if (kind != PathKind.RegularFile)
        {
            handle.Dispose();
            throw new NotARegularFileException(path, kind);
        }

        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    private static PathKind KindOfMode(int mode) => (mode & TypeMask) switch
    {
        Regular => PathKind.RegularFile,
        Folder => PathKind.Directory,
        Fifo => PathKind.NamedPipe,
        Socket => PathKind.Socket,
        CharDevice or BlockDevice => PathKind.Device,
        _ => PathKind.Other,
    };
}
