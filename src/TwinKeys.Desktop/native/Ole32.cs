/*
 * Binds the COM calls to initialise a thread, create an object by class and interface id, and free
 * memory that COM handed to the caller.
 */
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>COM's start and its memory (<c>ole32.dll</c>).</summary>
internal static unsafe partial class Ole32
{
    public const uint CoInitMultithreaded = 0;

    /// <summary>
    /// Negative results are failures. S_FALSE (1) is a success too and must likewise be balanced by
    /// CoUninitialize.
    /// </summary>
    [LibraryImport("ole32.dll", EntryPoint = "CoInitializeEx")]
    public static partial int CoInitializeEx(nint reserved, uint flags);

    [LibraryImport("ole32.dll", EntryPoint = "CoUninitialize")]
    public static partial void CoUninitialize();

    [LibraryImport("ole32.dll", EntryPoint = "CoCreateInstance")]
    public static partial int CoCreateInstance(Guid* classId, nint outer, uint context, Guid* iid, nint* result);

    [LibraryImport("ole32.dll", EntryPoint = "CoTaskMemFree")]
    public static partial void CoTaskMemFree(void* memory);
}
