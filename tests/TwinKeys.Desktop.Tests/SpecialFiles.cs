using System.Net.Sockets;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// A temporary folder that can hold what is not a regular file as well: a named pipe nobody writes to, a
/// bound socket. Removed, with all it holds, when disposed.
/// </summary>
internal sealed class SpecialFiles(string prefix) : IDisposable
{
    private readonly List<Socket> sockets = [];

    public string Folder { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>A named pipe: opening it to read waits for a writer, and none comes.</summary>
    public string Pipe(string name)
    {
        string path = PathOf(name);
        Assert.Equal(0, DesktopProcess.Run("mkfifo", $"\"{path}\"").ExitCode);
        return path;
    }

    /// <summary>A socket's file, kept open: the runtime removes the file when it closes the socket.</summary>
    public string Socket(string name)
    {
        string path = PathOf(name);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        sockets.Add(socket);
        return path;
    }

    public void Dispose()
    {
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }

        Directory.Delete(Folder, recursive: true);
    }
}
