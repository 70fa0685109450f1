using System.Security.Cryptography;
using Tmds.DBus.Protocol;
using TwinKeys.Platform;

namespace TwinKeys.Desktop.Files;

/// <summary>
/// The desktop's own file chooser, through the XDG desktop portal on the session bus
/// (<c>org.freedesktop.portal.FileChooser.OpenFile</c>): the desktop shows its dialog over the app's window
/// and answers with the Request object's <c>Response</c> signal.
/// </summary>
/// <remarks>
/// Implements: one file to open, a filter of patterns and MIME types, the dialog set over the app's window,
/// the request path known in advance from <c>handle_token</c> (and followed when an older portal answers
/// with another). Not: several files, saving, folders, the document portal's extra rights. No bus, no
/// portal, or a portal without a chooser behind it (an error, no reply within
/// <see cref="CallTimeout"/>, or a response that ended "some other way") is
/// <see cref="FileChoiceKind.Unavailable"/>, so the next chooser is tried.
/// </remarks>
internal sealed class PortalFileChooser(string? busAddress, Func<nuint> parentWindow) : IFileChooser
{
    private const string Destination = "org.freedesktop.portal.Desktop";
    private const string ObjectPath = "/org/freedesktop/portal/desktop";
    private const string Interface = "org.freedesktop.portal.FileChooser";
    private const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>How long the portal may take to answer the call itself (not the person): D-Bus's usual bound.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(25);

    /// <summary>The portal's response codes: the person chose, the person cancelled; anything else ended otherwise.</summary>
    private const uint Success = 0, UserCancelled = 1;

    public async Task<FileChoice> OpenAsync(string title, FileFilter filter, CancellationToken cancellation = default)
    {
        if (string.IsNullOrEmpty(busAddress))
        {
            return FileChoice.Unavailable;
        }

        try
        {
            using var connection = new DBusConnection(busAddress);
            await connection.ConnectAsync().ConfigureAwait(false);
            string token = "twinkeys" + RandomNumberGenerator.GetHexString(16, lowercase: true);
            string expected = RequestPath(connection.UniqueName ?? "", token);
            var answer = new TaskCompletionSource<FileChoice>(TaskCreationOptions.RunContinuationsAsynchronously);

            // The response is watched before the call, so an answer that comes at once is not missed.
            using IDisposable watch = await WatchResponse(connection, expected, answer).ConfigureAwait(false);
            string handle = await connection.CallMethodAsync(OpenFile(connection, parentWindow(), title, filter, token),
                    static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString())
                .WaitAsync(CallTimeout, cancellation).ConfigureAwait(false);
            using IDisposable? other = handle == expected ? null : await WatchResponse(connection, handle, answer).ConfigureAwait(false);
            return await answer.Task.WaitAsync(cancellation).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // no bus, an address that cannot be used, no portal, an error: all mean the next chooser
        catch (Exception e) when (e is not OperationCanceledException)
#pragma warning restore CA1031
        {
            return FileChoice.Unavailable;
        }
    }

    /// <summary>
    /// The path of the Request object the portal makes for a call with <paramref name="token"/> from the
    /// connection named <paramref name="uniqueName"/> (":1.42" becomes "1_42").
    /// </summary>
    internal static string RequestPath(string uniqueName, string token) =>
        $"{ObjectPath}/request/{uniqueName.TrimStart(':').Replace('.', '_')}/{token}";

    /// <summary>A response's results as a choice: the first URI of "uris", as a local path where it names one.</summary>
    internal static FileChoice ChoiceOf(uint response, IReadOnlyList<string> uris) => response switch
    {
        Success when uris.Count > 0 => FileChoice.Chose(LocalPath(uris[0])),
        Success or UserCancelled => FileChoice.Cancelled,
        _ => FileChoice.Unavailable,
    };

    /// <summary>A file URI's path, percent-decoded; another URI is kept as it is, and reading it says why it cannot play.</summary>
    internal static string LocalPath(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out Uri? parsed) && parsed.IsFile ? parsed.LocalPath : uri;

    private static async Task<IDisposable> WatchResponse(DBusConnection connection, string path, TaskCompletionSource<FileChoice> answer) =>
        await connection.WatchSignalAsync(null, path, RequestInterface, "Response",
            static (Message m, object? _) =>
            {
                Reader reader = m.GetBodyReader();
                uint response = reader.ReadUInt32();
                Dictionary<string, VariantValue> results = reader.ReadDictionaryOfStringToVariantValue();
                string[] uris = results.TryGetValue("uris", out VariantValue v) && v.Type == VariantValueType.Array ? v.GetArray<string>() : [];
                return ChoiceOf(response, uris);
            },
            // A response that cannot be read, or the connection lost, ends the wait as no chooser.
            (Notification<FileChoice> n) => answer.TrySetResult(n.HasValue ? n.Value : FileChoice.Unavailable),
            ObserverFlags.EmitOnConnectionFailed | ObserverFlags.EmitOnConnectionClosed | ObserverFlags.EmitOnReaderFailed,
            false, null).ConfigureAwait(false);

    /// <summary>OpenFile(parent_window, title, options) with handle_token, modal, one file, and the filter as the current one.</summary>
    private static MessageBuffer OpenFile(DBusConnection connection, nuint parent, string title, FileFilter filter, string token)
    {
        MessageWriter writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Destination, path: ObjectPath, @interface: Interface, signature: "ssa{sv}", member: "OpenFile");
            writer.WriteString(parent == 0 ? "" : $"x11:{parent:x}");
            writer.WriteString(title);
            ArrayStart options = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("handle_token");
            writer.WriteVariantString(token);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("modal");
            writer.WriteVariantBool(true);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("multiple");
            writer.WriteVariantBool(false);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("filters");
            writer.WriteSignature("a(sa(us))");
            ArrayStart filters = writer.WriteArrayStart(DBusType.Struct);
            WriteFilter(ref writer, filter);
            writer.WriteArrayEnd(filters);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("current_filter");
            writer.WriteSignature("(sa(us))");
            WriteFilter(ref writer, filter);
            writer.WriteDictionaryEnd(options);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// One filter, (sa(us)): its name, then each glob pattern (kind 0) and MIME type (kind 1). The writer is
    /// a ref struct that keeps its own place: it is passed by reference, or the caller's place stays behind.
    /// </summary>
    private static void WriteFilter(ref MessageWriter writer, FileFilter filter)
    {
        writer.WriteStructureStart();
        writer.WriteString(filter.Name);
        ArrayStart rules = writer.WriteArrayStart(DBusType.Struct);
        foreach (string pattern in filter.Patterns)
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(0);
            writer.WriteString(pattern);
        }

        foreach (string mime in filter.MimeTypes)
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(1);
            writer.WriteString(mime);
        }

        writer.WriteArrayEnd(rules);
    }
}
