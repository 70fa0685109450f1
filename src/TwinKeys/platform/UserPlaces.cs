namespace TwinKeys.Platform;

/// <summary>The kind of desktop system the app runs on: where the user's files go, which MIDI routes there are.</summary>
public enum SystemKind
{
    /// <summary>Linux and the other Unix desktops: the XDG base folders and <c>user-dirs.dirs</c>, JACK and ALSA.</summary>
    Unix,

    /// <summary>Windows: the known folders (<c>%APPDATA%</c>, <c>%LOCALAPPDATA%</c>, Music).</summary>
    Windows,

    /// <summary>macOS: <c>~/Library/Application Support</c> and <c>~/Music</c>.</summary>
    MacOS,
}

/// <summary>Which <see cref="SystemKind"/> this is.</summary>
public static class SystemKinds
{
    /// <summary>The system the app runs on.</summary>
    public static SystemKind Current =>
        OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOS : SystemKind.Unix;
}

/// <summary>
/// The places of the user's files on each system: the settings and the journals of takes with the app's
/// own data, takes with the user's music. On Windows and macOS the XDG variables mean nothing (a Unix
/// environment passed on to a Windows program, as Wine does, must not move them).
/// </summary>
/// <param name="system">The system whose conventions hold.</param>
/// <param name="environment">Reads an environment variable (HOME and the XDG folders).</param>
/// <param name="knownFolder">The system's own folders (<see cref="Environment.GetFolderPath(Environment.SpecialFolder)"/>).</param>
public sealed class UserPlaces(SystemKind system, Func<string, string?> environment, Func<Environment.SpecialFolder, string> knownFolder)
{
    /// <summary>The places of this machine, from the process's environment.</summary>
    public static UserPlaces Current { get; } = new(SystemKinds.Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    public SystemKind System => system;

    /// <summary>The user's own folder: HOME where it is an absolute path, else the account's folder, else the temporary folder.</summary>
    public string Home
    {
        get
        {
            string? home = system == SystemKind.Windows ? null : environment("HOME");
            if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
            {
                return home;
            }

            // Never a folder relative to where the app was started.
            string profile = knownFolder(Environment.SpecialFolder.UserProfile);
            return Path.IsPathRooted(profile) ? profile : Path.GetTempPath();
        }
    }

    /// <summary>The folder the settings file is kept in.</summary>
    public string SettingsFolder => system switch
    {
        SystemKind.Windows => Path.Combine(Known(Environment.SpecialFolder.ApplicationData), "twinkeys"),
        SystemKind.MacOS => MacAppSupport,
        _ => Path.Combine(XdgBase("XDG_CONFIG_HOME", ".config"), "twinkeys"),
    };

    /// <summary>The folder the journal of a take being recorded is kept in.</summary>
    public string StateFolder => system switch
    {
        SystemKind.Windows => Path.Combine(Known(Environment.SpecialFolder.LocalApplicationData), "twinkeys"),
        SystemKind.MacOS => MacAppSupport,
        _ => Path.Combine(XdgBase("XDG_STATE_HOME", Path.Combine(".local", "state")), "twinkeys"),
    };

    /// <summary>
    /// The user's music folder on Windows and macOS; on the XDG desktops its default only, which
    /// <c>user-dirs.dirs</c> may move.
    /// </summary>
    public string MusicRoot => system == SystemKind.Windows
        ? Known(Environment.SpecialFolder.MyMusic)
        : Path.Combine(Home, "Music");

    /// <summary>An XDG base folder: the variable where it is an absolute path, else the fallback under HOME.</summary>
    public string XdgBase(string variable, string fallback)
    {
        string? value = environment(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(Home, fallback);
    }

    private string MacAppSupport => Path.Combine(Home, "Library", "Application Support", "TwinKeys");

    /// <summary>A known folder of Windows; under the user's own folder when the system gives none.</summary>
    private string Known(Environment.SpecialFolder folder)
    {
        string path = knownFolder(folder);
        if (Path.IsPathRooted(path))
        {
            return path;
        }

        return folder switch
        {
            Environment.SpecialFolder.ApplicationData => Path.Combine(Home, "AppData", "Roaming"),
            Environment.SpecialFolder.LocalApplicationData => Path.Combine(Home, "AppData", "Local"),
            _ => Path.Combine(Home, "Music"),
        };
    }
}
