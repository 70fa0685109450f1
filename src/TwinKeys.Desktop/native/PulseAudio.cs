/*
 * Binds the parts of libpulse needed to play sound through its threaded main loop. The loop is
 * created first, its API feeds a context, and once the context is ready a stream is created on it
 * and connected for playback. Callbacks run on the loop's thread with its lock held, while other
 * threads must take the lock around calls on the context or stream. Waiting is done with
 * MainLoopWait, woken by MainLoopSignal from a callback. Teardown goes the other way: stream,
 * context, then the loop stopped and freed.
 */
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>PulseAudio's client library (libpulse): the threaded main loop, the context and the playback stream.</summary>
/// <remarks>PipeWire's PulseAudio service serves the same library.</remarks>
internal static unsafe partial class PulseAudio
{
    public const string Library = "libpulse.so.0";

    /// <summary>
    /// A context or stream can also end in a failed or terminated state, both numbered above its
    /// ready value. A wait for readiness must stop on those as well, or it would hang.
    /// </summary>
    public const int ContextReady = 4;
    public const int StreamReady = 2;
    public const int StreamAdjustLatency = 0x2000;
    public const int SeekRelative = 0;

    public const int SampleFormatFloat32LittleEndian = 5;

    /// <summary>
    /// Mirrors the C struct: 4 + 4 + 1 bytes, padded to 12. The library reads it through a pointer,
    /// so order and types must stay.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    /// <summary>
    /// Sizes are in bytes, not frames: 480 frames of stereo float are 480 * 2 * 4 = 3840. The value
    /// uint.MaxValue leaves a field to the server.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttributes
    {
        public uint MaxLength;
        public uint TargetLength;
        public uint PreBuffer;
        public uint MinimumRequest;
        public uint FragmentSize;
    }

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_new")]
    public static partial nint MainLoopNew();

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_start")]
    public static partial int MainLoopStart(nint loop);

    /// <summary>
    /// Waits for the loop's thread to end, so call it without holding the lock; a callback waiting
    /// for that lock would otherwise deadlock with it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_stop")]
    public static partial void MainLoopStop(nint loop);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_free")]
    public static partial void MainLoopFree(nint loop);

    /// <summary>
    /// For threads other than the loop's own; callbacks already hold the lock. Pair it with
    /// MainLoopUnlock on every path.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_lock")]
    public static partial void MainLoopLock(nint loop);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_unlock")]
    public static partial void MainLoopUnlock(nint loop);

    /// <summary>
    /// Needs the lock held; it releases it while sleeping and takes it again before returning.
    /// Wake-ups can come for other reasons, so check the awaited condition again in a loop.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_wait")]
    public static partial void MainLoopWait(nint loop);

    /// <summary>
    /// Pass zero for waitForAccept unless the waiter will call the library's accept function,
    /// because a non-zero value blocks the signaller until it does.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_signal")]
    public static partial void MainLoopSignal(nint loop, int waitForAccept);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_get_api")]
    public static partial nint MainLoopGetApi(nint loop);

    [LibraryImport(Library, EntryPoint = "pa_context_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint ContextNew(nint api, string name);

    [LibraryImport(Library, EntryPoint = "pa_context_set_state_callback")]
    public static partial void ContextSetStateCallback(nint context, delegate* unmanaged<nint, nint, void> callback, nint userData);

    /// <summary>
    /// A null server means the default one. A result of zero or more says only that connecting has
    /// begun; the outcome arrives through the state callback and ContextGetState.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_context_connect", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ContextConnect(nint context, string? server, int flags, nint spawnApi);

    [LibraryImport(Library, EntryPoint = "pa_context_get_state")]
    public static partial int ContextGetState(nint context);

    [LibraryImport(Library, EntryPoint = "pa_context_disconnect")]
    public static partial void ContextDisconnect(nint context);

    /// <summary>
    /// Drops the caller's reference and does not disconnect, so call ContextDisconnect first.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_context_unref")]
    public static partial void ContextUnref(nint context);

    [LibraryImport(Library, EntryPoint = "pa_stream_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint StreamNew(nint context, string name, SampleSpec* spec, nint channelMap);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_state_callback")]
    public static partial void StreamSetStateCallback(nint stream, delegate* unmanaged<nint, nint, void> callback, nint userData);

    /// <summary>
    /// The callback's nuint is the number of bytes the server asks for. It runs on the loop's
    /// thread, so slow work there delays every other event of the loop.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_set_write_callback")]
    public static partial void StreamSetWriteCallback(nint stream, delegate* unmanaged<nint, nuint, nint, void> callback, nint userData);

    /// <summary>
    /// A null device means the default sink. Like ContextConnect it only starts the connection, so
    /// wait for StreamReady.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_connect_playback", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int StreamConnectPlayback(nint stream, string? device, BufferAttributes* attributes, int flags, nint volume, nint syncStream);

    [LibraryImport(Library, EntryPoint = "pa_stream_get_state")]
    public static partial int StreamGetState(nint stream);

    /// <summary>
    /// The result is in bytes, and nuint.MaxValue signals an error. Rule that out before using it
    /// as a length.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_writable_size")]
    public static partial nuint StreamWritableSize(nint stream);

    /// <summary>
    /// With a zero freeCallback the library copies the data, so the buffer can be reused at once.
    /// The byte count must be a whole number of frames, such as a multiple of 8 for stereo float.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_write")]
    public static partial int StreamWrite(nint stream, void* data, nuint bytes, nint freeCallback, long offset, int seek);

    [LibraryImport(Library, EntryPoint = "pa_stream_disconnect")]
    public static partial int StreamDisconnect(nint stream);

    [LibraryImport(Library, EntryPoint = "pa_stream_unref")]
    public static partial void StreamUnref(nint stream);

    [LibraryImport(Library, EntryPoint = "pa_context_new_with_proplist", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint ContextNewWithProperties(nint api, string name, nint properties);

    /// <summary>
    /// The property list is copied, so the caller still owns it and must release it with
    /// PropertiesFree.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_new_with_proplist", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint StreamNewWithProperties(nint context, string name, SampleSpec* spec, nint channelMap, nint properties);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_underflow_callback")]
    public static partial void StreamSetUnderflowCallback(nint stream, delegate* unmanaged<nint, nint, void> callback, nint userData);

    /// <summary>
    /// Returns an operation handle, or zero on failure. Release it with OperationUnref, which lets
    /// the request itself run on.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_set_buffer_attr")]
    public static partial nint StreamSetBufferAttributes(nint stream, BufferAttributes* attributes, nint callback, nint userData);

    /// <summary>
    /// Points into the stream's own memory: don't free it, and read it under the loop's lock. It
    /// holds the sizes the server settled on, which can differ from those requested.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_get_buffer_attr")]
    public static partial BufferAttributes* StreamGetBufferAttributes(nint stream);

    [LibraryImport(Library, EntryPoint = "pa_operation_unref")]
    public static partial void OperationUnref(nint operation);

    [LibraryImport(Library, EntryPoint = "pa_proplist_new")]
    public static partial nint PropertiesNew();

    [LibraryImport(Library, EntryPoint = "pa_proplist_sets", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int PropertiesSet(nint properties, string key, string value);

    [LibraryImport(Library, EntryPoint = "pa_proplist_free")]
    public static partial void PropertiesFree(nint properties);
}
