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
    public void BadOptionGivesOneLineNamingItAndExitCode2(string args, string named)
    {
        var (code, stdout, stderr) = DesktopProcess.Run("dotnet", $"\"{DesktopProcess.AppDll}\" {args}");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line, StringComparison.Ordinal);
    }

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
}
