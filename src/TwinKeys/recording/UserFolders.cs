using System.Text;

namespace TwinKeys.Recording;

/// <summary>Where takes are saved and journalled, by the XDG conventions.</summary>
/// <remarks>
/// The music folder is <c>XDG_MUSIC_DIR</c> from <c>user-dirs.dirs</c> in the configuration folder
/// (<c>$XDG_CONFIG_HOME</c>, else <c>~/.config</c>), else <c>~/Music</c>; takes go to its TwinKeys folder.
/// The file is read as data, never run by a shell: a value counts only in the two forms the convention
/// allows, <c>"$HOME/..."</c> or <c>"/..."</c>, with its backslash escapes undone; anything else (another
/// variable, a command, a relative path, a control character) is ignored and the default is used. Journals go
/// to <c>$XDG_STATE_HOME/twinkeys</c>, else <c>~/.local/state/twinkeys</c>; like every XDG base folder
/// variable, a relative value is ignored.
/// <para>The runtime gives the home folder when HOME does not (<see cref="Environment.SpecialFolder.UserProfile"/>).
/// Its music folder (<see cref="Environment.SpecialFolder.MyMusic"/>) is not used: it reads the process's own
/// environment, where this one can be pointed elsewhere (the tests keep takes in a folder of their own), takes the first
/// XDG_MUSIC_DIR line rather than the last, keeps backslash escapes, and takes a value such as
/// <c>"$HOME/$(cmd)"</c> as a folder name where the convention allows none; the state folder has no
/// special folder at all.</para>
/// </remarks>
public sealed class UserFolders(Func<string, string?> environment)
{
    public const string AppFolder = "TwinKeys";

    private string Home
    {
        get
        {
            string? home = environment("HOME");
            if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
            {
                return home;
            }

            // No usable HOME: the account's own folder, and never a folder relative to where the app was started.
            string profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.IsPathRooted(profile) ? profile : Path.GetTempPath();
        }
    }

    /// <summary>The folder takes are saved in (not made here).</summary>
    public string MusicFolder => Path.Combine(MusicDir(), AppFolder);

    /// <summary>The folder the journal of a take being recorded is kept in (not made here).</summary>
    public string StateFolder => Path.Combine(BaseDir("XDG_STATE_HOME", Path.Combine(".local", "state")), "twinkeys");

    private string BaseDir(string variable, string fallback)
    {
        string? value = environment(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(Home, fallback);
    }

    private string MusicDir()
    {
        string file = Path.Combine(BaseDir("XDG_CONFIG_HOME", ".config"), "user-dirs.dirs");
        string? fromFile = null;
        try
        {
            if (File.Exists(file) && new FileInfo(file).Length < 64 * 1024)
            {
                foreach (string line in File.ReadLines(file))
                {
                    fromFile = MusicDirFrom(line, Home) ?? fromFile;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fromFile = null;
        }

        return fromFile ?? Path.Combine(Home, "Music");
    }

    /// <summary>The music folder a line of <c>user-dirs.dirs</c> names, or none for any other line or a value not in a safe form.</summary>
    internal static string? MusicDirFrom(string line, string home)
    {
        const string Key = "XDG_MUSIC_DIR=";
        string trimmed = line.Trim();
        if (!trimmed.StartsWith(Key, StringComparison.Ordinal))
        {
            return null;
        }

        string value = trimmed[Key.Length..];
        if (value.Length < 2 || value[0] != '"' || value[^1] != '"')
        {
            return null;
        }

        var path = new StringBuilder();
        string body = value[1..^1];
        int start = 0;
        if (body.StartsWith("$HOME", StringComparison.Ordinal) && (body.Length == 5 || body[5] == '/'))
        {
            path.Append(home);
            start = 5;
        }
        else if (!body.StartsWith('/'))
        {
            return null;
        }

        for (int i = start; i < body.Length; i++)
        {
            char ch = body[i];
            if (ch == '\\')
            {
                if (i + 1 >= body.Length)
                {
                    return null;
                }

                ch = body[++i];
            }
            else if (ch is '$' or '`' or '"')
            {
                // An unescaped expansion or quote: the convention allows none, so the line is not trusted.
                return null;
            }

            if (char.IsControl(ch))
            {
                return null;
            }

            path.Append(ch);
        }

        string result = path.ToString();
        return Path.IsPathRooted(result) ? Path.GetFullPath(result) : null;
    }

    /// <summary>The file name a take started at <paramref name="startedAt"/> is saved as: TwinKeys-YYYYMMDD-HHMMSS.</summary>
    public static string FileStem(DateTime startedAt) => $"TwinKeys-{startedAt:yyyyMMdd-HHmmss}";
}
