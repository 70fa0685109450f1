namespace TwinKeys.Desktop.Tests;

/// <summary>
/// What --play does with whatever it is given: a device, a named pipe nobody writes to, a socket, a folder, a
/// picture, a cut MIDI file. Each is one message, on standard error and on screen, while the window goes on
/// answering and closes when asked.
/// </summary>
public sealed class PlayFileTests : IDisposable
{
    private const int Width = 800, Height = 480;

    private readonly SpecialFiles files = new("twinkeys-play-");

    private string Home => files.Folder;

    public void Dispose() => files.Dispose();

    /// <summary>Makes what a row plays; its path.</summary>
    private string Make(string what)
    {
        string path = files.PathOf(what);
        switch (what)
        {
            case "zero":
                return "/dev/zero";
            case "pipe":
                return files.Pipe(what);
            case "socket":
                return files.Socket(what);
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
            env: new Dictionary<string, string>(TraceWatch.Traced) { ["HOME"] = Home });
        string window = app.WaitForWindow();

        app.AwaitStderr($"twinkeys: {message}", 30000);
        app.AwaitStderr($"trace: notice problem=True {message}");
        string shown = TraceWatch.Screenshot(window, $"play-{what}");

        // The window answers a click, and nothing else was said about the file.
        app.ClickAndAwaitFrame(window, 0.43f * Width, 0.9f * Height);
        Assert.Single(app.Stderr.Split('\n'), l => l.StartsWith("twinkeys: ", StringComparison.Ordinal) && l.Contains(Path.GetFileName(path), StringComparison.Ordinal));

        // The notice is drawn on keyboard 1's control row until it goes, after its time on screen.
        long NoticeGone(string later) => TraceWatch.DifferingPixels(shown, later, 0, 0, Width, (int)(0.1 * Height));
        string gone = "";
        app.Await(() => NoticeGone(gone = TraceWatch.Screenshot(window, $"play-{what}-later")) > 500, "the notice to go",
            (int)((Recording.TakeDesk.NoticeSeconds + 5) * 1000));
        Assert.True(NoticeGone(gone) > 500, "no notice was drawn in the window");

        DesktopProcess.Terminate(app.Process, 5000);
        Assert.True(app.Process.HasExited);
        Assert.Equal(0, app.Process.ExitCode);
    }

    [DisplayFact]
    public void ALongMessageIsWrappedInsideItsBoxNotCutOffAtBothEnds()
    {
        string name = "A long name of a song saved from a web page with every word of its title kept, the name of the page, the day it "
            + "was saved, the name of the site and then some more words, as such names get.mid";
        string path = Path.Combine(Home, name);
        Directory.CreateDirectory(path);
        using var app = DesktopProcess.Start($"--width {Width} --height {Height} --no-ads --play \"{path}\"",
            env: new Dictionary<string, string>(TraceWatch.Traced) { ["HOME"] = Home });
        string window = app.WaitForWindow();
        app.AwaitStderr($"trace: notice problem=True Cannot play: {name} is a folder, not a MIDI file", 30000);
        string shown = TraceWatch.Screenshot(window, "play-long-name");

        // The message's red text, on keyboard 1's control row: on more than one line, and clear of the box's ends.
        int left = 0, top = 0, width = Width, height = (int)(0.12 * Height);
        var red = RedPixels(shown, left, top, width, height);
        Assert.NotEmpty(red);
        int fontSize = Math.Max(11, (int)(0.028f * Height));
        int rows = red.Max(p => p.Y) - red.Min(p => p.Y) + 1;
        Assert.True(rows > 1.5 * fontSize, $"the message takes {rows} rows of pixels: one line of {fontSize} px type");
        Assert.True(red.Min(p => p.X) > 2 && red.Max(p => p.X) < width - 3, $"the message reaches the box's ends ({red.Min(p => p.X)} to {red.Max(p => p.X)} of {width})");
    }

    /// <summary>The pixels of a problem notice's red text in a part of a screenshot, relative to that part.</summary>
    private static List<(int X, int Y)> RedPixels(string png, int x, int y, int w, int h)
    {
        var (code, text, err) = DesktopProcess.Run("convert", $"\"{png}\" -crop {w}x{h}+{x}+{y} +repage -depth 8 txt:-");
        Assert.True(code == 0, err);
        var red = new List<(int, int)>();
        foreach (string line in text.Split('\n'))
        {
            // "12,3: (255,140,128)  #FF8C80  srgb(...)"
            int colon = line.IndexOf(':', StringComparison.Ordinal), open = line.IndexOf('(', StringComparison.Ordinal), close = line.IndexOf(')', StringComparison.Ordinal);
            if (colon < 0 || open < 0 || close < open || line.StartsWith('#'))
            {
                continue;
            }

            string[] at = line[..colon].Split(','), rgb = line[(open + 1)..close].Split(',');
            if (rgb.Length >= 3 && int.TryParse(rgb[0], out int r) && int.TryParse(rgb[1], out int g) && int.TryParse(rgb[2], out int b)
                && r > 190 && r - g > 60 && r - b > 60)
            {
                red.Add((int.Parse(at[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(at[1], System.Globalization.CultureInfo.InvariantCulture)));
            }
        }

        return red;
    }
}
