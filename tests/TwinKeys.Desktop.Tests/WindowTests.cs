using System.Text.Json;

namespace TwinKeys.Desktop.Tests;

public class WindowTests
{
    [DisplayFact]
    public void WindowOpensAtTheAskedSizeShowsThePianoAndStoresTheTenAppliedSettings()
    {
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads");
        string window = app.WaitForWindow();
        DesktopProcess.WaitUntil(() => DesktopProcess.Run("xdotool", $"getwindowgeometry {window}").Stdout.Contains("Geometry: 800x480", StringComparison.Ordinal));
        DesktopProcess.WaitUntil(() => File.Exists(app.SettingsPath));
        Thread.Sleep(500);

        string shot = Path.Combine(AppContext.BaseDirectory, "window-800x480.png");
        Assert.Equal(0, DesktopProcess.Run("import", $"-window {window} \"{shot}\"").ExitCode);
        var (_, stats, _) = DesktopProcess.Run("convert", $"\"{shot}\" -colorspace Gray -format \"%[fx:standard_deviation]\" info:");
        Assert.True(double.Parse(stats, System.Globalization.CultureInfo.InvariantCulture) > 0.1, $"the window looks blank (deviation {stats})");

        using var doc = JsonDocument.Parse(File.ReadAllText(app.SettingsPath));
        var stored = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString());
        var expected = new Dictionary<string, string>
        {
            ["fontColorId"] = "0", ["fontSizeId"] = "2", ["namingConventionsId"] = "1", ["notationMode"] = "First",
            ["showNotation"] = "Yes", ["allKeysSharpMode"] = "Sharp", ["keysColor1_1"] = "3", ["keysColor1_2"] = "2",
            ["keysColor2_1"] = "8", ["keysColor2_2"] = "6",
        };
        Assert.Equal(expected.OrderBy(p => p.Key), stored.OrderBy(p => p.Key));
    }

    [Theory]
    [InlineData("")]
    [InlineData(":87")]
    public void WithoutADisplayTheAppSaysSoInOneLineAndExits1(string display)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{DesktopProcess.AppDll}\" --no-ads")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_CONFIG_HOME"] = Directory.CreateTempSubdirectory("twinkeys-nodisplay-").FullName;
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit(30000);
        Assert.Equal(1, p.ExitCode);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("twinkeys: cannot open a window", line, StringComparison.Ordinal);
    }
}
