namespace TwinKeys.Desktop.Tests;

/// <summary>
/// The real process's side of the command line: exit codes and where the lines go. What each option
/// accepts is the in-process table of AppOptionsTests; one whole-number case stands for all of them here.
/// </summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--width abc", "--width")]
    [InlineData("--width", "--width")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--ad-unit \"a b\"", "--ad-unit")]
    [InlineData("--midi pulse", "--midi")]
    [InlineData("--midi", "--midi")]
    [InlineData("--midi-connect=", "--midi-connect")]
    public void BadOptionGivesOneLineNamingItAndExitCode2(string args, string named) =>
        Assert.Contains(named, RefusedWithOneLine(args), StringComparison.Ordinal);

    [Theory]
    [InlineData("--help", "Usage: twinkeys")]
    [InlineData("--version", "TwinKeys ")]
    public void HelpAndVersionPrintAndExit0(string args, string expected)
    {
        var (code, stdout, stderr) = DesktopProcess.Run("dotnet", $"\"{DesktopProcess.AppDll}\" {args}");
        Assert.Equal(0, code);
        Assert.StartsWith(expected, stdout, StringComparison.Ordinal);
        Assert.Equal("", stderr);
    }

    /// <summary>A window larger than the screen is refused before it opens, with the screen's size in the line.</summary>
    [DisplayTheory]
    [InlineData("--width 16384 --height 720", "--width")]
    [InlineData("--width 800 --height 16384", "--height")]
    public void WindowLargerThanTheScreenGivesOneLineAndExitCode2(string args, string named)
    {
        string line = RefusedWithOneLine($"--no-ads {args}");
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Contains("the screen is", line, StringComparison.Ordinal);
    }

    /// <summary>The smallest window is 640 x 360, the size the layout is made for: anything smaller is refused with that line.</summary>
    [DisplayTheory]
    [InlineData("--width 400", "twinkeys: --width needs a whole number of pixels from 640 to 16384, got '400'")]
    [InlineData("--height 320", "twinkeys: --height needs a whole number of pixels from 360 to 16384, got '320'")]
    public void AWindowSmallerThan640By360IsRefused(string args, string expected) =>
        Assert.Equal(expected, RefusedWithOneLine($"--no-ads {args}"));

    /// <summary>Runs the app on <paramref name="args"/>, which it must refuse with exit code 2 and one line on stderr; returns the line.</summary>
    private static string RefusedWithOneLine(string args)
    {
        var (code, stdout, stderr) = DesktopProcess.Run("dotnet", $"\"{DesktopProcess.AppDll}\" {args}");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        return Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
