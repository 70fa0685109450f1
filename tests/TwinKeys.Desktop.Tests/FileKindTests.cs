/*
 * Makes one path of each kind and checks what FileKind says of it, then that opening it gives a
 * stream for a regular file and a prompt exception for the rest. Make turns a row's words into a
 * path, which the theory hands first to KindOf and then to OpenRegularFile; the last test puts
 * some of the same paths to IsRegularFile. xUnit builds a new instance for each case, so every row
 * has its own SpecialFiles, disposed after it.
 */
using TwinKeys.Platform.Files;

namespace TwinKeys.Desktop.Tests;

/// <summary>What the system says a path is, asked without opening it, and files opened without waiting on them.</summary>
public sealed class FileKindTests : IDisposable
{
    private readonly SpecialFiles files = new("twinkeys-kinds-");

    public void Dispose() => files.Dispose();

    /// <summary>Makes the thing a row names in the test's folder and gives its path.</summary>
    private string Make(string what)
    {
        string folder = files.Folder, path = files.PathOf(what.Replace(' ', '-'));
        switch (what)
        {
            case "regular file":
                File.WriteAllBytes(path, [1, 2, 3]);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "named pipe":
                return files.Pipe("named-pipe");
            case "socket":
                return files.Socket("socket");
            case "device":
                return "/dev/zero";
            case "link to a named pipe":
                // The pipe is made as "named-pipe" and the link as "link-to-a-named-pipe", so the
                // two names do not collide.
                string fifo = Make("named pipe");
                File.CreateSymbolicLink(path, fifo);
                break;
            case "link to nowhere":
                File.CreateSymbolicLink(path, Path.Combine(folder, "nothing here"));
                break;
            case "missing":
                break;
            case "under a file":
                // "file" is a regular file, so nothing can exist below it; the row expects
                // Missing, as for a plain absent name.
                File.WriteAllText(Path.Combine(folder, "file"), "x");
                return Path.Combine(folder, "file", "below");
        }

        return path;
    }

    [Theory]
    [InlineData("regular file", PathKind.RegularFile)]
    [InlineData("folder", PathKind.Directory)]
    [InlineData("named pipe", PathKind.NamedPipe)]
    [InlineData("socket", PathKind.Socket)]
    [InlineData("device", PathKind.Device)]
    [InlineData("link to a named pipe", PathKind.NamedPipe)]
    [InlineData("link to nowhere", PathKind.Missing)]
    [InlineData("missing", PathKind.Missing)]
    [InlineData("under a file", PathKind.Missing)]
    public async Task TheKindOfAPathIsToldWithoutOpeningItAndOnlyARegularFileOpens(string what, PathKind kind)
    {
        string path = Make(what);

        Assert.Equal(kind, FileKind.Instance.KindOf(path));

        // Opening is refused for everything but a regular file, at once: a named pipe without a writer too.
        var opening = Task.Run(() =>
        {
            using Stream stream = FileKind.Instance.OpenRegularFile(path);
            return stream.Length;
        });
        // An open that blocks loses to the delay, so the test fails after five seconds instead of
        // hanging. WhenAny does not rethrow, so a refusal surfaces only where opening is awaited
        // below.
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(5))));
        if (kind == PathKind.RegularFile)
        {
            Assert.Equal(3, await opening);
        }
        else
        {
            var e = await Assert.ThrowsAnyAsync<Exception>(() => opening);
            Assert.True(e is IOException or UnauthorizedAccessException, e.ToString());
            if (e is NotARegularFileException notFile)
            {
                Assert.Equal(kind, notFile.Kind);
            }
        }
    }

    [Fact]
    public void AFileTheSettingsReadIsRegularUnlessTheSystemSaysOtherwise()
    {
        Assert.True(FileKind.IsRegularFile(Make("regular file")));
        // True does not prove that the file exists: a missing path passes too.
        Assert.True(FileKind.IsRegularFile(Make("missing")));
        Assert.False(FileKind.IsRegularFile(Make("named pipe")));
        Assert.False(FileKind.IsRegularFile("/dev/null"));
    }
}
