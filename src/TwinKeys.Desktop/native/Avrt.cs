/*
 * Binds the avrt.dll calls that move the calling thread into a named multimedia task class, adjust
 * its priority there and take it out again, with the handle from the first call passed to the
 * other two.
 */
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>The Multimedia Class Scheduler Service (<c>avrt.dll</c>): a thread's task class and priority.</summary>
internal static partial class Avrt
{
    public const int PriorityHigh = 1;

    /// <summary>
    /// Returns zero on failure, so test the handle before using it.
    /// </summary>
    [LibraryImport("avrt.dll", EntryPoint = "AvSetMmThreadCharacteristicsW", StringMarshalling = StringMarshalling.Utf16)]
    public static partial nint AvSetMmThreadCharacteristics(string taskName, out uint taskIndex);

    [LibraryImport("avrt.dll", EntryPoint = "AvSetMmThreadPriority")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool AvSetMmThreadPriority(nint handle, int priority);

    [LibraryImport("avrt.dll", EntryPoint = "AvRevertMmThreadCharacteristics")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool AvRevertMmThreadCharacteristics(nint handle);
}
