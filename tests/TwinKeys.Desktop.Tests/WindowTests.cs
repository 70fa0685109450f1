using System.Text.Json;

namespace TwinKeys.Desktop.Tests;

public class WindowTests
{
    [DisplayFact]
    public void WindowOpensAtTheAskedSizeAndTheSettingsFileAppears()
    {
        using var app = DesktopProcess.Start("--width 800 --height 480 --no-ads");
        string window = app.WaitForWindow();
        var (_, geometry, _) = DesktopProcess.Run("xdotool", $"getwindowgeometry {window}");
        Assert.Contains("Geometry: 800x480", geometry, StringComparison.Ordinal);

        DesktopProcess.WaitUntil(() => File.Exists(app.SettingsPath));
        using var doc = JsonDocument.Parse(File.ReadAllText(app.SettingsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("namingConventionsId").GetInt32());
        Assert.Equal("Sharp", doc.RootElement.GetProperty("allKeysSharpMode").GetString());
    }
}
