using System.Runtime.InteropServices;

namespace TwinKeys.Desktop;

/// <summary>
/// Tells a regular file from a named pipe, a socket or a device, which the runtime's file API does not:
/// opening a named pipe to read it waits for a writer, for ever if none comes.
/// </summary>
internal static class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint TypeField = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;

    /// <summary>Whether <paramref name="path"/>, its links followed, is a regular file; true where the system cannot say.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        try
        {
            // struct statx has one layout on every Linux architecture; its stx_mode is a 16-bit field at 28.
            Span<byte> buffer = stackalloc byte[256];
            if (Native.Libc.Statx(AtCurrentFolder, path, 0, TypeField, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                return true;
            }

            return (BitConverter.ToUInt16(buffer[ModeOffset..]) & TypeMask) == Regular;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

}
