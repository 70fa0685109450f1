using System.Reflection;
using Raylib_cs;
using TwinKeys.App;
using TwinKeys.Desktop.Loop;

namespace TwinKeys.Desktop;

/// <summary>
/// The desktop backend: one fixed-size window titled "TwinKeys", the frame loop, drawing, input and sound.
/// </summary>
/// <remarks>
/// Implements: the command line, the window's opening, then <see cref="DesktopSession"/> (the composition)
/// and <see cref="FrameLoop"/> (the loop). Not: resizing; the window size is read once at start-up.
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
        var assets = new DesktopAssets(Path.Combine(AppContext.BaseDirectory, "assets"));
        assets.CheckRequiredFiles();

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"twinkeys: cannot open a window: {problem}");
            return 1;
        }

        // The scene's pictures are drawn in code, which takes a good part of start-up: with the window size
        // known from the command line they are drawn on a worker while the window and its GL context open.
        Task<ScenePictures>? early = options.FullScreen ? null : Task.Run(() => assets.Pictures(options.Width, options.Height));

        if (!OpenWindow(options))
        {
            Console.Error.WriteLine("twinkeys: cannot open a window (is a display available?)");
            return 1;
        }

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        bool sizeAsAsked = !options.FullScreen && width == options.Width && height == options.Height;
        using var session = DesktopSession.Compose(options, assets, width, height,
            () => sizeAsAsked ? early!.GetAwaiter().GetResult() : assets.Pictures(width, height));
        new FrameLoop(session, options).Run();
        return 0;
    }

    /// <summary>Opens the window titled "TwinKeys" at the asked size, or full screen; false when none opened.</summary>
    private static bool OpenWindow(AppOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (options.FullScreen)
        {
            flags |= ConfigFlags.FullscreenMode;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.FullScreen ? 0 : options.Width, options.FullScreen ? 0 : options.Height, "TwinKeys");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }
}
