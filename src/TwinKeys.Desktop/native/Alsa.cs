/*
 * Declares the ALSA sequencer calls of libasound as P/Invoke stubs with no managed logic in
 * between, so results reach the caller as the library gave them, and a negative int means an
 * error. Open yields the sequencer handle that the later calls take, and Close ends it. Clients
 * and ports are listed through an info record: allocate it, seed it with a start id, run the
 * query-next call until it returns a negative value, read the fields with the getters, then free
 * it. Input is waited for on the descriptors from PollDescriptors and taken with EventInput.
 */
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>ALSA's library (libasound): the sequencer's client, ports and events, and its error printer.</summary>
internal static unsafe partial class Alsa
{
    public const string Library = "libasound.so.2";

    /// <summary>
    /// ALSA writes straight into the caller's array, at most space entries, and returns how many it
    /// filled. That is why Libc.PollFd must keep the exact layout of the C struct.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "snd_seq_poll_descriptors")]
    public static partial int PollDescriptors(nint seq, Libc.PollFd* fds, uint space, short events);

    [LibraryImport(Library, EntryPoint = "snd_seq_open", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(out nint seq, string name, int streams, int mode);

    [LibraryImport(Library, EntryPoint = "snd_seq_close")]
    public static partial int Close(nint seq);

    [LibraryImport(Library, EntryPoint = "snd_seq_set_client_name", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetClientName(nint seq, string name);

    [LibraryImport(Library, EntryPoint = "snd_seq_client_id")]
    public static partial int ClientId(nint seq);

    /// <summary>
    /// Returns the new port's number, or a negative error. That number is what ConnectFrom expects
    /// as myPort, so check the sign before passing it on.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "snd_seq_create_simple_port", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int CreateSimplePort(nint seq, string name, uint caps, uint type);

    [LibraryImport(Library, EntryPoint = "snd_seq_connect_from")]
    public static partial int ConnectFrom(nint seq, int myPort, int sourceClient, int sourcePort);

    /// <summary>
    /// On success ev points into the library's own input buffer: don't free it, and copy what you
    /// need before the next input call. The error -ENOSPC means that the queue overran and events
    /// were lost.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "snd_seq_event_input")]
    public static partial int EventInput(nint seq, out nint ev);

    /// <summary>
    /// Takes the raw bytes of a complete sequencer event and sends them past the output buffer, so
    /// no drain call is needed afterwards.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "snd_seq_event_output_direct")]
    public static partial int EventOutputDirect(nint seq, byte* ev);

    [LibraryImport(Library, EntryPoint = "snd_seq_client_info_malloc")]
    public static partial int ClientInfoMalloc(out nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_client_info_free")]
    public static partial void ClientInfoFree(nint info);

    /// <summary>
    /// Seeds a client query. QueryNextClient looks for the first id above the stored one, so start
    /// at -1: the first query can then find client 0, which a start at 0 would skip.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "snd_seq_client_info_set_client")]
    public static partial void ClientInfoSetClient(nint info, int client);

    [LibraryImport(Library, EntryPoint = "snd_seq_client_info_get_client")]
    public static partial int ClientInfoGetClient(nint info);

    /// <summary>
    /// The name lies inside the info record. Copy it to a managed string before the record is freed
    /// or filled by another query.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "snd_seq_client_info_get_name")]
    public static partial nint ClientInfoGetName(nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_get_any_client_info")]
    public static partial int GetAnyClientInfo(nint seq, int client, nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_query_next_client")]
    public static partial int QueryNextClient(nint seq, nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_port_info_malloc")]
    public static partial int PortInfoMalloc(out nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_port_info_free")]
    public static partial void PortInfoFree(nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_port_info_set_client")]
    public static partial void PortInfoSetClient(nint info, int client);

    /// <summary>
    /// QueryNextPort searches within the client stored in the record, above the stored port. Set
    /// the client first, then port -1, again for every client visited.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "snd_seq_port_info_set_port")]
    public static partial void PortInfoSetPort(nint info, int port);

    [LibraryImport(Library, EntryPoint = "snd_seq_port_info_get_client")]
    public static partial int PortInfoGetClient(nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_port_info_get_port")]
    public static partial int PortInfoGetPort(nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_port_info_get_capability")]
    public static partial uint PortInfoGetCapability(nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_port_info_get_type")]
    public static partial uint PortInfoGetType(nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_port_info_get_name")]
    public static partial nint PortInfoGetName(nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_query_next_port")]
    public static partial int QueryNextPort(nint seq, nint info);

    [LibraryImport(Library, EntryPoint = "snd_seq_get_any_port_info")]
    public static partial int GetAnyPortInfo(nint seq, int client, int port, nint info);

    /// <summary>Replaces the library's printer of its own errors; the handler is variadic, its fixed arguments come first.</summary>
    [LibraryImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    public static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
