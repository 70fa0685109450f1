using System.Text;
using TwinKeys.Platform;

namespace TwinKeys.Recording;

/// <summary>Where takes are saved and journalled: by the XDG conventions, or Windows's and macOS's own.</summary>
/// <remarks>
/// On the XDG desktops the music folder is <c>XDG_MUSIC_DIR</c> from <c>user-dirs.dirs</c> in the
/// configuration folder (<c>$XDG_CONFIG_HOME</c>, else <c>~/.config</c>), else <c>~/Music</c>; takes go to its
/// TwinKeys folder. The file is read as data, never run by a shell: a value counts only in the two forms the
/// convention allows, <c>"$HOME/..."</c> or <c>"/..."</c>, with its backslash escapes undone; anything else
/// (another variable, a command, a relative path, a control character) is ignored and the default is used.
/// Journals go to <c>$XDG_STATE_HOME/twinkeys</c>, else <c>~/.local/state/twinkeys</c>; like every XDG base
/// folder variable, a relative value is ignored. On Windows takes go to the Music folder's TwinKeys folder and
/// journals to <c>%LOCALAPPDATA%\twinkeys</c>; on macOS to <c>~/Music/TwinKeys</c> and
/// <c>~/Library/Application Support/TwinKeys</c> (<see cref="UserPlaces"/>).
/// <para>On the XDG desktops the runtime gives the home folder when HOME does not
/// (<see cref="Environment.SpecialFolder.UserProfile"/>). Its music folder (<see cref="Environment.SpecialFolder.MyMusic"/>)
/// is not used there: it reads the process's own environment, where this one can be pointed elsewhere (the tests keep
/// takes in a folder of their own), takes the first XDG_MUSIC_DIR line rather than the last, keeps backslash escapes,
/// and takes a value such as <c>"$HOME/$(cmd)"</c> as a folder name where the convention allows none; the state
/// folder has no special folder at all. On Windows the known folders are the places.</para>
/// </remarks>
public sealed class UserFolders(UserPlaces places)
{
    public const string AppFolder = "TwinKeys";

    /// <summary>The folders of this system, read through <paramref name="environment"/>.</summary>
    public UserFolders(Func<string, string?> environment)
        : this(new UserPlaces(SystemKinds.Current, environment, Environment.GetFolderPath))
    {
    }

    /// <summary>The folder takes are saved in (not made here).</summary>
    public string MusicFolder => Path.Combine(places.System == SystemKind.Unix ? MusicDir() : places.MusicRoot, AppFolder);

    /// <summary>The folder the journal of a take being recorded is kept in (not made here).</summary>
    public string StateFolder => places.StateFolder;

    private string MusicDir()
    {
        string file = Path.Combine(places.XdgBase("XDG_CONFIG_HOME", ".config"), "user-dirs.dirs");
        string? fromFile = null;
        try
        {
            if (File.Exists(file) && new FileInfo(file).Length < 64 * 1024)
            {
                foreach (string line in File.ReadLines(file))
                {
                    fromFile = MusicDirFrom(line, places.Home) ?? fromFile;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fromFile = null;
        }

        return fromFile ?? places.MusicRoot;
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
