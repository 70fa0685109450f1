/*
 * Binds JACK's client API and adds two helpers for the places where its ownership and shutdown
 * rules matter. A client is opened, given its callbacks and ports, and then activated, after which
 * the server drives the process callback once per cycle. Inside a cycle the callback fetches port
 * buffers and reads or writes MIDI events in them. Leave undoes all this in the right order, and
 * TakeNames turns the port lists from GetPorts and PortGetAllConnections into managed strings
 * while releasing the native array.
 */
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>JACK's client library (libjack, or PipeWire's JACK service): clients, ports, the process cycle, MIDI buffers.</summary>
internal static unsafe partial class Jack
{
    public const string Library = "libjack.so.0";
    /// <summary>
    /// JACK matches port types by these exact strings, so a changed letter makes a different type
    /// that won't connect to ordinary MIDI or audio ports.
    /// </summary>
    public const string MidiType = "8 bit raw midi";
    public const string AudioType = "32 bit float mono audio";

    public const int NoStartServer = 0x01;
    /// <summary>
    /// Bits to be combined with OR. They are ulong here while PortRegister and GetPorts take nuint,
    /// so callers need a cast.
    /// </summary>
    public const ulong PortIsInput = 0x1, PortIsOutput = 0x2, PortIsPhysical = 0x4;

    /// <summary>
    /// Filled by MidiEventGet, so field order and sizes must match the C struct. In a 64-bit
    /// process Time is at offset 0, Size at 8 after four bytes of padding, and Buffer at 16. Buffer
    /// points into the port's buffer and is valid only during the current cycle.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MidiEvent
    {
        public uint Time;
        public nuint Size;
        public byte* Buffer;
    }

    /// <summary>
    /// Leaves the server: stops the client's cycles (unless its server is gone, which stopped them) and closes
    /// it, which a client of a server that went away needs too.
    /// </summary>
    public static void Leave(nint client, bool serverGone)
    {
        // Zero is what a failed ClientOpen returns, so clean-up code may call this without
        // checking whether opening succeeded.
        if (client == 0)
        {
            return;
        }

        // Stopping the cycles first means that the process callback no longer runs while the
        // client is torn down.
        if (!serverGone)
        {
            _ = Deactivate(client);
        }

        // Runs on both paths, since closing also releases the client's local resources. The handle
        // is invalid from here on, so the caller must drop it and not call Leave with it again.
        _ = ClientClose(client);
    }

    /// <summary>Reads and frees a null-terminated array of port names the library gave (<c>jack_get_ports</c> and the like).</summary>
    public static List<string> TakeNames(nint array)
    {
        var names = new List<string>();
        // The library returns a null array when nothing matches, which becomes an empty list;
        // there is nothing to free.
        if (array == 0)
        {
            return names;
        }

        // Steps one pointer at a time up to the zero entry: an array of A, B, 0 gives two names
        // and stops at the third slot.
        for (nint* p = (nint*)array; *p != 0; p++)
        {
            // PtrToStringUTF8 copies the text, so the names outlive the array freed below. The
            // pattern only satisfies the nullable return type, as the loop has already ruled out a
            // zero pointer.
            if (Marshal.PtrToStringUTF8(*p) is { } name)
            {
                names.Add(name);
            }
        }

        // The memory came from the library's allocator, so it goes back through jack_free. The
        // caller must not touch or free the array after this.
        Free(array);
        return names;
    }

    /// <summary>
    /// Returns zero on failure, with the reasons as bits in status. Unless told otherwise the
    /// server may alter a name already in use, so ask GetClientName for the real one before
    /// building port names.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "jack_client_open", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint ClientOpen(string name, int options, out int status);

    [LibraryImport(Library, EntryPoint = "jack_client_close")]
    public static partial int ClientClose(nint client);

    [LibraryImport(Library, EntryPoint = "jack_get_client_name")]
    public static partial nint GetClientName(nint client);

    /// <summary>
    /// Callbacks should be registered before this call, because cycles can begin as soon as it
    /// succeeds.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "jack_activate")]
    public static partial int Activate(nint client);

    [LibraryImport(Library, EntryPoint = "jack_deactivate")]
    public static partial int Deactivate(nint client);

    [LibraryImport(Library, EntryPoint = "jack_port_register", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint PortRegister(nint client, string name, string type, nuint flags, nuint bufferSize);

    /// <summary>
    /// The callback gets the frame count and arg, and returns zero to carry on. It runs on JACK's
    /// real-time thread, so it must not block, and arg must stay valid until the client is
    /// deactivated or closed.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "jack_set_process_callback")]
    public static partial int SetProcessCallback(nint client, delegate* unmanaged[Cdecl]<uint, nint, int> callback, nint arg);

    [LibraryImport(Library, EntryPoint = "jack_set_port_registration_callback")]
    public static partial int SetPortRegistrationCallback(nint client, delegate* unmanaged[Cdecl]<uint, int, nint, void> callback, nint arg);

    [LibraryImport(Library, EntryPoint = "jack_set_port_connect_callback")]
    public static partial int SetPortConnectCallback(nint client, delegate* unmanaged[Cdecl]<uint, uint, int, nint, void> callback, nint arg);

    [LibraryImport(Library, EntryPoint = "jack_on_shutdown")]
    public static partial void OnShutdown(nint client, delegate* unmanaged[Cdecl]<nint, void> callback, nint arg);

    [LibraryImport(Library, EntryPoint = "jack_set_error_function")]
    public static partial void SetErrorFunction(delegate* unmanaged[Cdecl]<byte*, void> callback);

    [LibraryImport(Library, EntryPoint = "jack_set_info_function")]
    public static partial void SetInfoFunction(delegate* unmanaged[Cdecl]<byte*, void> callback);

    /// <summary>
    /// A null pattern or zero flags leaves that filter out. Hand the result to TakeNames, which
    /// frees it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "jack_get_ports", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint GetPorts(nint client, string? namePattern, string? typePattern, nuint flags);

    [LibraryImport(Library, EntryPoint = "jack_port_get_all_connections")]
    public static partial nint PortGetAllConnections(nint client, nint port);

    [LibraryImport(Library, EntryPoint = "jack_connect", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Connect(nint client, string source, string destination);

    [LibraryImport(Library, EntryPoint = "jack_free")]
    public static partial void Free(nint pointer);

    /// <summary>
    /// Valid for the current cycle only. Fetch it anew in every process call, with that call's
    /// frame count.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "jack_port_get_buffer")]
    public static partial nint PortGetBuffer(nint port, uint frames);

    [LibraryImport(Library, EntryPoint = "jack_last_frame_time")]
    public static partial uint LastFrameTime(nint client);

    [LibraryImport(Library, EntryPoint = "jack_midi_get_event_count")]
    public static partial uint MidiGetEventCount(nint buffer);

    [LibraryImport(Library, EntryPoint = "jack_midi_event_get")]
    public static partial int MidiEventGet(MidiEvent* ev, nint buffer, uint index);

    /// <summary>
    /// An output MIDI buffer must be cleared in each cycle before writing; otherwise the previous
    /// cycle's events may still be in it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "jack_midi_clear_buffer")]
    public static partial void MidiClearBuffer(nint buffer);

    /// <summary>
    /// Time is a frame offset within the cycle: with 256 frames it runs from 0 to 255, and events
    /// must be written in rising order. A non-zero result means that the event was not stored, for
    /// example for lack of room.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "jack_midi_event_write")]
    public static partial int MidiEventWrite(nint buffer, uint time, byte* data, nuint size);

    [LibraryImport(Library, EntryPoint = "jack_get_sample_rate")]
    public static partial uint GetSampleRate(nint client);

    [LibraryImport(Library, EntryPoint = "jack_get_buffer_size")]
    public static partial uint GetBufferSize(nint client);

    /// <summary>
    /// Converts a frame time to microseconds on the same clock as GetTime, so the two can be
    /// subtracted.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "jack_frames_to_time")]
    public static partial ulong FramesToTime(nint client, uint frames);

    [LibraryImport(Library, EntryPoint = "jack_get_time")]
    public static partial ulong GetTime();

    [LibraryImport(Library, EntryPoint = "jack_set_xrun_callback")]
    public static partial int SetXrunCallback(nint client, delegate* unmanaged[Cdecl]<nint, int> callback, nint arg);

    [LibraryImport(Library, EntryPoint = "jack_set_buffer_size_callback")]
    public static partial int SetBufferSizeCallback(nint client, delegate* unmanaged[Cdecl]<uint, nint, int> callback, nint arg);

    [LibraryImport(Library, EntryPoint = "jack_port_name")]
    public static partial nint PortName(nint port);
}
