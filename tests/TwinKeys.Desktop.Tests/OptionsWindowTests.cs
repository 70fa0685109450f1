using System.Text.Json;

namespace TwinKeys.Desktop.Tests;

public class OptionsWindowTests
{
    private const int W = 1280, H = 720;

    /// <summary>
    /// "Convention:" next turns English into German: the settings file says so at once, the key labels
    /// change (every key is labelled, so B reads H), and a new start with the same folder keeps German.
    /// </summary>
    [DisplayFact]
    public void NextConventionIsSavedAtOnceShownOnTheKeysAndKeptByTheNextStart()
    {
        string config = Directory.CreateTempSubdirectory("twinkeys-e2e-").FullName;
        try
        {
            string settings = Path.Combine(config, "twinkeys", "settings.json");
            Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
            File.WriteAllText(settings, "{ \"notationMode\": \"All\" }\n");

            string english, german;
            using (var app = Start(config, out string window))
            {
                Assert.Equal(1, ReadConvention(settings));
                english = TraceWatch.Screenshot(window, "labels-english");

                app.ClickAndAwaitFrame(window, 0.95f * W, 0.05f * H);
                app.AwaitMode("options");

                // The next button of the first row: below the section header and the caption, at the
                // right end of the window's content.
                app.ClickAndAwaitFrame(window, 0.375f * W, 0.42f * H);
                app.Await(() => ReadConvention(settings) == 2, "namingConventionsId 2 in the settings file", 1000);
                TraceWatch.Screenshot(window, "options-german");

                app.ClickAndAwaitFrame(window, 0.95f * W, 0.05f * H);
                app.AwaitMode("play");
                german = TraceWatch.Screenshot(window, "labels-german");
            }

            long changed = KeyboardDifference(english, german);
            Assert.True(changed > 200, $"the key labels did not change with the convention ({changed} pixels differ)");

            using (var again = Start(config, out string window))
            {
                Assert.Equal(2, ReadConvention(settings));
                string restarted = TraceWatch.Screenshot(window, "labels-restarted");
                long drift = KeyboardDifference(german, restarted);
                Assert.True(drift < changed / 4, $"after a new start the keys do not read German ({drift} pixels differ, {changed} between conventions)");
            }

            Assert.Equal(2, ReadConvention(settings));
        }
        finally
        {
            Directory.Delete(config, true);
        }
    }

    private static DesktopProcess Start(string config, out string window)
    {
        var app = DesktopProcess.Start($"--width {W} --height {H} --no-ads", config, TraceWatch.Traced);
        window = app.WaitForWindow();
        app.AwaitMode("play");

        // Start-up saves its settings with the first frame.
        app.AwaitStderr("trace: first frame presented");
        app.Await(() => ReadConvention(app.SettingsPath) > 0, "namingConventionsId in the settings file");
        return app;
    }

    /// <summary>namingConventionsId in the file, or 0 while it is missing.</summary>
    private static int ReadConvention(string settings)
    {
        if (!File.Exists(settings))
        {
            return 0;
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(settings));
        return doc.RootElement.TryGetProperty("namingConventionsId", out var id) ? id.GetInt32() : 0;
    }

    /// <summary>Pixels that differ over the keys of both keyboards.</summary>
    private static long KeyboardDifference(string a, string b) =>
        TraceWatch.DifferingPixels(a, b, 0, (int)(0.1f * H), W, (int)(0.4f * H)) +
        TraceWatch.DifferingPixels(a, b, 0, (int)(0.6f * H), W, (int)(0.4f * H));
}
