/*
 * Binds the MIDI input and output calls of winmm, with the records that describe devices. A caller
 * counts the devices, reads each one's capabilities by index, turns the name into a string with
 * NameOf and opens the device by that index. Input then needs MidiInStart, and its messages arrive
 * at the callback; output goes out through MidiOutShortMsg. Each opened handle is the caller's to
 * close.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>The Windows multimedia library's MIDI functions (<c>winmm.dll</c>), as the app uses them.</summary>
internal static unsafe partial class WinMm
{
    private const string Library = "winmm.dll";

    /// <summary>
    /// What the calls return on success, except the two that return device counts.
    /// </summary>
    public const uint NoError = 0;

    /// <summary><c>midiInOpen</c>'s flag: the callback is a function, called on the system's own thread.</summary>
    public const uint CallbackFunction = 0x30000;

    /// <summary>
    /// Values of the callback's second argument; for MimData the fourth holds the packed short
    /// message.
    /// </summary>
    public const uint MimOpen = 0x3C1, MimClose = 0x3C2, MimData = 0x3C3;

    /// <summary>The longest device name the system gives, in UTF-16 units, with its terminating zero.</summary>
    public const int NameLength = 32;

    /// <summary>
    /// Handed to the system by address, so field order and the two-byte characters must match the
    /// native record; the size argument is this struct's size in bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    public struct MidiInCaps
    {
        public ushort Manufacturer;
        public ushort Product;
        public uint DriverVersion;
        public fixed char Name[NameLength];
        public uint Support;
    }

    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    public struct MidiOutCaps
    {
        public ushort Manufacturer;
        public ushort Product;
        public uint DriverVersion;
        public fixed char Name[NameLength];
        public ushort Technology;
        public ushort Voices;
        public ushort Notes;
        public ushort ChannelMask;
        public uint Support;
    }

    /// <summary>The text of a zero-terminated device name.</summary>
    public static string NameOf(char* name)
    {
        int length = 0;
        // The length is tested first, so a name that fills all 32 units without a zero ends there
        // and nothing past the array is read.
        while (length < NameLength && name[length] != '\0')
        {
            length++;
        }

        return new string(name, 0, length);
    }

    [LibraryImport(Library, EntryPoint = "midiInGetNumDevs")]
    public static partial uint MidiInGetNumDevs();

    [LibraryImport(Library, EntryPoint = "midiInGetDevCapsW")]
    public static partial uint MidiInGetDevCaps(nuint deviceId, MidiInCaps* caps, uint size);

    /// <summary>
    /// The instance value comes back as the callback's third argument, which is how a static
    /// function can find its object.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "midiInOpen")]
    public static partial uint MidiInOpen(out nint handle, uint deviceId,
        delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint, void> callback, nint instance, uint flags);

    [LibraryImport(Library, EntryPoint = "midiInStart")]
    public static partial uint MidiInStart(nint handle);

    [LibraryImport(Library, EntryPoint = "midiInStop")]
    public static partial uint MidiInStop(nint handle);

    /// <summary>
    /// Hands back any input buffers still queued; MidiInClose fails while some are.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "midiInReset")]
    public static partial uint MidiInReset(nint handle);

    [LibraryImport(Library, EntryPoint = "midiInClose")]
    public static partial uint MidiInClose(nint handle);

    [LibraryImport(Library, EntryPoint = "midiOutGetNumDevs")]
    public static partial uint MidiOutGetNumDevs();

    [LibraryImport(Library, EntryPoint = "midiOutGetDevCapsW")]
    public static partial uint MidiOutGetDevCaps(nuint deviceId, MidiOutCaps* caps, uint size);

    [LibraryImport(Library, EntryPoint = "midiOutOpen")]
    public static partial uint MidiOutOpen(out nint handle, uint deviceId, nint callback, nint instance, uint flags);

    /// <summary>
    /// Packs the status in the low byte, then the two data bytes: note on (0x90), key 60, velocity
    /// 100 is 0x643C90.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "midiOutShortMsg")]
    public static partial uint MidiOutShortMsg(nint handle, uint message);

    /// <summary>
    /// Turns off the notes sounding on all channels.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "midiOutReset")]
    public static partial uint MidiOutReset(nint handle);

    [LibraryImport(Library, EntryPoint = "midiOutClose")]
    public static partial uint MidiOutClose(nint handle);
}
