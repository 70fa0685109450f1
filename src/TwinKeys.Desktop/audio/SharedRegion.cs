using System.Runtime.InteropServices;
using static TwinKeys.Desktop.Native.Libc;

namespace TwinKeys.Desktop.Audio;

/// <summary>
/// Memory shared with the sound process: an anonymous memory file (<c>memfd_create</c>) mapped into both
/// processes, which the sound process receives as an inherited file descriptor.
/// </summary>
/// <remarks>
/// The file is sparse: only the pages written take memory. A region stays mapped until the process ends,
/// because the piano's clips point into it. The descriptor is closed on exec except while the sound process
/// starts, so no other program the app starts holds the memory.
/// Implements: creating, mapping and handing on the region (Linux). Not: other systems, growing a region.
/// </remarks>
internal sealed unsafe class SharedRegion
{
    private SharedRegion(int fd, byte* memory, long size)
    {
        Fd = fd;
        Memory = memory;
        Size = size;
    }

    /// <summary>The file descriptor the sound process is given.</summary>
    public int Fd { get; }

    public byte* Memory { get; }

    public long Size { get; }

    /// <summary>A new zeroed region of <paramref name="size"/> bytes, or null where the system has none to give.</summary>
    public static SharedRegion? TryCreate(string name, long size)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            int fd = MemfdCreate(name, MemfdCloseOnExec);
            if (fd < 0)
            {
                return null;
            }

            byte* memory = Truncate(fd, size) == 0 ? Map(fd, size) : null;
            if (memory == null)
            {
                Close(fd);
                return null;
            }

            return new SharedRegion(fd, memory, size);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Maps the region the app handed on as <paramref name="fd"/>, in the sound process.</summary>
    /// <exception cref="IOException">The descriptor is no region that can be mapped.</exception>
    public static SharedRegion Open(int fd)
    {
        long size = Seek(fd, 0, SeekEnd);
        byte* memory = size > 0 ? Map(fd, size) : null;
        if (memory == null)
        {
            throw new IOException($"file descriptor {fd} is no shared region (error {Marshal.GetLastPInvokeError()})");
        }

        return new SharedRegion(fd, memory, size);
    }

    /// <summary>Lets (or stops letting) a program started now inherit the descriptor.</summary>
    public void Inheritable(bool inherit)
    {
        int flags = FileControl(Fd, GetFdFlags, 0);
        if (flags >= 0)
        {
            _ = FileControl(Fd, SetFdFlags, inherit ? flags & ~FdCloseOnExec : flags | FdCloseOnExec);
        }
    }

    private static byte* Map(int fd, long size)
    {
        void* memory = MapMemory(null, (nuint)size, ProtRead | ProtWrite, MapShared, fd, 0);
        return memory == (void*)-1 ? null : (byte*)memory;
    }
}
