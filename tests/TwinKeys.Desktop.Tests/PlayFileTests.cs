using System.Net.Sockets;

namespace TwinKeys.Desktop.Tests;

/// <summary>
/// What --play does with whatever it is given: a device, a named pipe nobody writes to, a socket, a folder, a
/// picture, a cut MIDI file. Each is one message, on standard error and on screen, while the window goes on
/// answering and closes when asked.
/// </summary>
public sealed class PlayFileTests : IDisposable
{
    private const int Width = 800, Height = 480;

    private readonly string home = Directory.CreateTempSubdirectory("twinkeys-play-").FullName;
    private Socket? socket;

    public void Dispose()
    {
        socket?.Dispose();
        Directory.Delete(home, recursive: true);
    }

    /// <summary>Makes what a row plays; its path.</summary>
    private string Make(string what)
    {
        string path = Path.Combine(home, what);
        switch (what)
        {
            case "zero":
                return "/dev/zero";
            case "pipe":
                Assert.Equal(0, DesktopProcess.Run("mkfifo", $"\"{path}\"").ExitCode);
                break;
            case "socket":
                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
            case "songs":
                Directory.CreateDirectory(path);
                break;
            case "cover.png":
                File.WriteAllBytes(path, [0x89, .. "PNG\r\n\u001a\n"u8, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0, 1, 0, 0, 0, 1, 8, 2, 0, 0, 0]);
                break;
            case "cut.mid":
                File.WriteAllBytes(path, [.. "MThd"u8, 0, 0, 0, 6, 0, 1, 0, 2, 0, 96, .. "MTrk"u8, 0, 0, 0, 40, 0, 0x90, 60, 100]);
                break;
        }

        return path;
    }

    [DisplayTheory]
    [InlineData("zero", "Cannot play: zero is a device, not a MIDI file")]
    [InlineData("pipe", "Cannot play: pipe is a named pipe, not a MIDI file")]
    [InlineData("socket", "Cannot play: socket is a socket, not a MIDI file")]
    [InlineData("songs", "Cannot play: songs is a folder, not a MIDI file")]
    [InlineData("cover.png", "Cannot play: cover.png is not a MIDI file")]
    [InlineData("cut.mid", "Cannot play: cut.mid is a damaged MIDI file (track 1 runs past the end of the file)")]
    public void WhatCannotBePlayedIsOneMessageOnScreenAndTheWindowGoesOn(string what, string message)
    {
        string path = Make(what);
        using var app = DesktopProcess.Start($"--width {Width} --height {Height} --no-ads --play \"{path}\"",
            env: new Dictionary<string, string>(TraceWatch.Traced) { ["HOME"] = home });
        string window = app.WaitForWindow();

        app.AwaitStderr($"twinkeys: {message}", 30000);
        app.AwaitStderr($"trace: notice problem=True {message}");
        string shown = TraceWatch.Screenshot(window, $"play-{what}");

        // The window answers a click, and nothing else was said about the file.
        app.ClickAndAwaitFrame(window, 0.43f * Width, 0.9f * Height);
        Assert.Single(app.Stderr.Split('\n'), l => l.StartsWith("twinkeys: ", StringComparison.Ordinal) && l.Contains(Path.GetFileName(path), StringComparison.Ordinal));

        // The notice is drawn over keyboard 1 until it goes.
        Thread.Sleep((int)((Recording.TakeDesk.NoticeSeconds + 0.5) * 1000));
        string gone = TraceWatch.Screenshot(window, $"play-{what}-later");
        Assert.True(TraceWatch.DifferingPixels(shown, gone, (int)(0.1 * Width), (int)(0.385 * Height), (int)(0.8 * Width), (int)(0.09 * Height)) > 500,
            "no notice was drawn in the window");

        DesktopProcess.Terminate(app.Process, 5000);
        Assert.True(app.Process.HasExited);
        Assert.Equal(0, app.Process.ExitCode);
    }
}
