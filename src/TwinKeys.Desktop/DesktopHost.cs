using System.Reflection;
using Raylib_cs;
using TwinKeys.Desktop.Audio;
using TwinKeys.App;
using TwinKeys.Desktop.Loop;
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;
using TwinKeys.Playing;

namespace TwinKeys.Desktop;

/// <summary>
/// The desktop backend: one resizable window titled "TwinKeys", the frame loop, drawing, input and sound.
/// </summary>
/// <remarks>
/// Implements: the command line, the stored window, then <see cref="DesktopWindow"/> (the window),
/// <see cref="DesktopSession"/> (the composition) and <see cref="FrameLoop"/> (the loop). Not: HiDPI scaling.
/// </remarks>
public static class DesktopHost
{
    public static string Version =>
        typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    public static int Run(string[] args)
    {
        var (options, error) = AppOptions.Parse(args, Environment.GetEnvironmentVariable);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(AppOptions.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"TwinKeys {Version}");
            return 0;
        }

        foreach (string warning in options.Warnings)
        {
            Console.Error.WriteLine(warning);
        }

        try
        {
            return RunWindow(options);
        }
        catch (AssetException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }

    /// <summary>Opens the window, composes the app in it and runs the frame loop until the window closes.</summary>
    private static int RunWindow(AppOptions options)
    {
        StartupMarks.Mark("main");
        var assets = new DesktopAssets(Path.Combine(AppContext.BaseDirectory, "assets"));
        assets.CheckRequiredFiles();

        if (DisplayCheck.Problem(out int screenWidth, out int screenHeight) is { } problem)
        {
            Console.Error.WriteLine($"twinkeys: cannot open a window: {problem}");
            return 1;
        }

        // The sound process starts first: its runtime starts beside the app's, and the piano is decoded into
        // the memory the two share.
        using SoundProcessOutput? sound = SoundOutput.StartProcess(options, line => Console.Error.WriteLine($"twinkeys: {line}"));

        // The window opens as it was left, unless the command line says how; a size the command line asks
        // for must fit the screen, a stored one is brought back onto it.
        var prefs = new JsonFilePreferenceStore(JsonFilePreferenceStore.DefaultPath(), new ConsoleLog(), FileKind.IsRegularFile);
        WindowGeometry? stored = options.WindowGiven ? null : WindowGeometry.Read(prefs);
        if (stored is null && !options.FullScreen
            && WindowSize.Problem(options.Width, options.Height, screenWidth, screenHeight) is { } tooLarge)
        {
            Console.Error.WriteLine(tooLarge);
            return 2;
        }

        if (stored is { } s)
        {
            (int w, int h) = WindowSize.Cap(s.Width, s.Height, screenWidth, screenHeight);
            options = options with
            {
                Width = Math.Clamp(w, AppOptions.MinWidth, AppOptions.MaxSize),
                Height = Math.Clamp(h, AppOptions.MinHeight, AppOptions.MaxSize),
            };
        }

        // Decoding starts before the window opens, middle of the keyboard first, into the memory shared
        // with the sound process; a key is silent until its note is decoded.
        var samples = PianoSampleBank.StartLoading(Path.Combine(assets.Root, "piano"), line => Console.Error.WriteLine($"twinkeys: {line}"), sound?.Link);

        // The scene's pictures are drawn in code, which takes a good part of start-up: with the window size
        // known beforehand they are drawn on a worker while the window and its GL context open.
        Task<ScenePictures>? early = options.FullScreen ? null : Task.Run(() => assets.Pictures(options.Width, options.Height));

        StartupMarks.Mark("window opening");
        if (!DesktopWindow.Open(options))
        {
            Console.Error.WriteLine("twinkeys: cannot open a window (is a display available?)");
            return 1;
        }

        StartupMarks.Mark("window open");

        if (stored is { } geometry)
        {
            DesktopWindow.Restore(geometry);
        }
        else if (!options.WindowGiven)
        {
            DesktopWindow.ScaleDefaultSize();
        }

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        bool sizeAsAsked = !options.FullScreen && width == options.Width && height == options.Height;
        using var session = DesktopSession.Compose(options, assets, prefs, sound, samples, width, height,
            () => sizeAsAsked ? early!.GetAwaiter().GetResult() : assets.Pictures(width, height));
        new FrameLoop(session, options).Run();
        return 0;
    }
}
