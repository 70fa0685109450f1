/*
 * Binds the libc calls for waiting on descriptors, sharing memory, changing the native environment
 * and raising thread priority, with the Linux values of their flags. The stubs don't throw when a
 * call fails. Where SetLastError is set, errno is kept for Marshal.GetLastPInvokeError, to be read
 * before the next such call; the other stubs leave only the return value to go by. A shared buffer
 * is built in order: MemfdCreate, Truncate to give it a size, then MapMemory.
 */
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>The C library's calls the desktop backend makes: descriptors, memory, the environment, scheduling, files.</summary>
/// <remarks>Each is declared once here; the types that use them say why.</remarks>
internal static unsafe partial class Libc
{
    private const string Library = "libc";

    public const short PollIn = 1;
    public const int Interrupted = 4; // EINTR

    // memfd_create, mmap, lseek, fcntl
    public const uint MemfdCloseOnExec = 1;
    public const int ProtRead = 1;
    public const int ProtWrite = 2;
    public const int MapShared = 1;
    public const int SeekEnd = 2;
    /// <summary>
    /// Read the flags with this command first and write them back with SetFdFlags after adding or
    /// removing FdCloseOnExec, so that other bits survive.
    /// </summary>
    public const int GetFdFlags = 1;
    public const int SetFdFlags = 2;
    public const int FdCloseOnExec = 1;

    // eventfd
    public const int EventFdNonBlock = 0x800;
    public const int EventFdCloseOnExec = 0x80000;

    // getrlimit, sched_setscheduler, setpriority
    public const int RlimitRtprio = 14;
    public const int RlimitRttime = 15;
    public const int SchedOther = 0;
    public const int SchedFifo = 1;
    /// <summary>
    /// To be combined with the policy by OR: SchedFifo with it gives 0x40000001. Children then
    /// start with normal scheduling and don't inherit the real-time one.
    /// </summary>
    public const int SchedResetOnFork = 0x40000000;
    public const int PrioProcess = 0;

    /// <summary>One descriptor to wait on, as <c>poll</c> takes it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        /// <summary>
        /// Written by the kernel. Test bits and not equality, since error and hang-up bits can
        /// appear without having been asked for.
        /// </summary>
        public short Revents;
    }

    /// <summary>
    /// Two 64-bit fields, as on 64-bit Linux. Current may be raised only up to Maximum without
    /// privileges.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Rlimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct SchedParam
    {
        public int Priority;
    }

    /// <summary>
    /// Returns the number of ready descriptors, 0 on timeout and -1 on error. An error equal to
    /// Interrupted only means that a signal arrived, so the wait can be repeated.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "poll", SetLastError = true)]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport(Library, EntryPoint = "read", SetLastError = true)]
    public static partial nint Read(int fd, void* buffer, nuint count);

    [LibraryImport(Library, EntryPoint = "write", SetLastError = true)]
    public static partial nint Write(int fd, void* buffer, nuint count);

    [LibraryImport(Library, EntryPoint = "close")]
    public static partial int Close(int fd);

    /// <summary>
    /// The descriptor holds a 64-bit counter, so Read and Write on it must move 8 bytes. A write
    /// adds to the counter and wakes a poller; a read returns the sum and resets it to zero.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "eventfd")]
    public static partial int EventFd(uint initial, int flags);

    [LibraryImport(Library, EntryPoint = "memfd_create", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int MemfdCreate(string name, uint flags);

    [LibraryImport(Library, EntryPoint = "ftruncate", SetLastError = true)]
    public static partial int Truncate(int fd, long length);

    /// <summary>
    /// With offset 0 and SeekEnd it returns the file's length, but it also moves the position,
    /// which duplicates of the descriptor share.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lseek", SetLastError = true)]
    public static partial long Seek(int fd, long offset, int whence);

    /// <summary>
    /// Failure is the pointer value -1, not null, so a null check would miss it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "mmap", SetLastError = true)]
    public static partial void* MapMemory(void* address, nuint length, int protection, int flags, int fd, long offset);

    [LibraryImport(Library, EntryPoint = "fcntl", SetLastError = true)]
    public static partial int FileControl(int fd, int command, int argument);

    /// <summary>
    /// Changes the environment that native libraries read through getenv. On Unix,
    /// Environment.SetEnvironmentVariable changes only the runtime's own copy.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport(Library, EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int UnsetEnv(string name);

    [LibraryImport(Library, EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte buffer);

    /// <summary><c>open</c> without a mode: for reading files, never for creating them.</summary>
    [LibraryImport(Library, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int Open(string path, int flags);

    [LibraryImport(Library, EntryPoint = "getrlimit")]
    public static partial int GetRlimit(int resource, out Rlimit limit);

    [LibraryImport(Library, EntryPoint = "setrlimit")]
    public static partial int SetRlimit(int resource, in Rlimit limit);

    [LibraryImport(Library, EntryPoint = "pthread_self")]
    public static partial nint PthreadSelf();

    /// <summary>
    /// Takes the handle from PthreadSelf and returns the error number itself, not -1 with errno.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pthread_setschedparam")]
    public static partial int SetSchedParam(nint thread, int policy, in SchedParam parameter);

    /// <summary>
    /// Takes a kernel thread id, as from GetThreadId, or 0 for the caller; a PthreadSelf handle
    /// won't do here.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "sched_setscheduler")]
    public static partial int SetScheduler(int thread, int policy, in SchedParam parameter);

    [LibraryImport(Library, EntryPoint = "setpriority")]
    public static partial int SetPriority(int which, int who, int priority);

    [LibraryImport(Library, EntryPoint = "gettid")]
    public static partial int GetThreadId();
}
