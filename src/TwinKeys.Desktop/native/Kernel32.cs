/*
 * Binds the kernel32 calls for attaching to a console and redirecting the standard handles, and
 * for event objects that one thread sets and another waits on. Handles are raw nint values with no
 * SafeHandle around them, so whoever creates one must pass it to CloseHandle exactly once.
 */
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>Events and waits, and the console (<c>kernel32.dll</c>).</summary>
internal static partial class Kernel32
{
    public const int StdOutput = -11, StdError = -12;
    /// <summary>
    /// The API expects -1 as an unsigned value, 0xFFFFFFFF. The unchecked cast is required because
    /// the compiler rejects a negative constant converted to uint.
    /// </summary>
    public const uint AttachParentProcess = unchecked((uint)-1);
    public const uint GenericWrite = 0x40000000, FileShareWrite = 0x2, OpenExisting = 3;

    [LibraryImport("kernel32.dll", EntryPoint = "GetStdHandle")]
    public static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", EntryPoint = "SetStdHandle")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", EntryPoint = "AttachConsole")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool AttachConsole(uint processId);

    /// <summary>
    /// Failure is reported as -1, not zero, unlike CreateEvent below, so the two need different
    /// tests.
    /// </summary>
    [LibraryImport("kernel32.dll", EntryPoint = "CreateFileW", StringMarshalling = StringMarshalling.Utf16)]
    public static partial nint CreateFile(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);

    [LibraryImport("kernel32.dll", EntryPoint = "CreateEventW")]
    public static partial nint CreateEvent(nint attributes, [MarshalAs(UnmanagedType.Bool)] bool manualReset, [MarshalAs(UnmanagedType.Bool)] bool initialState, nint name);

    /// <summary>
    /// Returns 0 when the object was signalled and 0x102 when the time ran out.
    /// </summary>
    [LibraryImport("kernel32.dll", EntryPoint = "WaitForSingleObject")]
    public static partial uint WaitForSingleObject(nint handle, uint milliseconds);

    [LibraryImport("kernel32.dll", EntryPoint = "SetEvent")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SetEvent(nint handle);

    [LibraryImport("kernel32.dll", EntryPoint = "CloseHandle")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool CloseHandle(nint handle);
}
