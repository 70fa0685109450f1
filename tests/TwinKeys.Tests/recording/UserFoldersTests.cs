/*
 * Checks two sides of UserFolders: the parsing of a single user-dirs line, and the folders it
 * builds from environment variables, a user-dirs.dirs file and fallbacks under HOME. The first
 * test passes text straight to MusicDirFrom, with no disk involved. The second works in a
 * temporary folder that serves as HOME and changes the variables step by step on one UserFolders
 * instance.
 */
using TwinKeys.Recording;

namespace TwinKeys.Tests.Recording;

public class UserFoldersTests
{
    /// <summary>
    /// A null result means the line gives no folder. An accepted path is unescaped and normalised:
    /// \" becomes a quote, \\ becomes one backslash, and /srv/../srv/music becomes /srv/music.
    /// $HOME must be a whole name, so $HOMEWORK is refused.
    /// </summary>
    [Theory]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", "/home/u/Music")]
    [InlineData("  XDG_MUSIC_DIR=\"$HOME/My Music\"  ", "/home/u/My Music")]
    [InlineData("XDG_MUSIC_DIR=\"/srv/music\"", "/srv/music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME\"", "/home/u")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/a\\\"b\\\\c\"", "/home/u/a\"b\\c")]
    [InlineData("XDG_MUSIC_DIR=\"/srv/../srv/music\"", "/srv/music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/$(rm -rf ~)\"", null)] // a command is not run, and the line is not trusted
    [InlineData("XDG_MUSIC_DIR=\"`touch x`\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$XDG_DATA_HOME/music\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOMEWORK/music\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"Music\"", null)] // relative
    [InlineData("XDG_MUSIC_DIR=$HOME/Music", null)] // unquoted
    [InlineData("XDG_MUSIC_DIR=\"/srv/mu\u0007sic\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"/srv/music\\\"", null)]
    [InlineData("# XDG_MUSIC_DIR=\"/srv/music\"", null)]
    [InlineData("XDG_DOWNLOAD_DIR=\"$HOME/Downloads\"", null)]
    public void AUserDirsLineGivesAMusicFolderOnlyInASafeForm(string line, string? expected) =>
        Assert.Equal(expected, UserFolders.MusicDirFrom(line, "/home/u"));

    [Fact]
    public void TheFoldersComeFromTheEnvironmentAndUserDirsWithTheirFallbacks()
    {
        string root = Path.Combine(Path.GetTempPath(), $"twinkeys-folders-{Guid.NewGuid():N}");
        try
        {
            var env = new Dictionary<string, string> { ["HOME"] = root };
            // The lookup reads the dictionary at call time, so later changes to env reach this
            // same instance, which must not cache its folders.
            var folders = new UserFolders(name => env.GetValueOrDefault(name));
            Assert.Equal(Path.Combine(root, "Music", "TwinKeys"), folders.MusicFolder);
            Assert.Equal(Path.Combine(root, ".local", "state", "twinkeys"), folders.StateFolder);

            Directory.CreateDirectory(Path.Combine(root, "cfg"));
            File.WriteAllLines(Path.Combine(root, "cfg", "user-dirs.dirs"),
                ["# written by xdg-user-dirs-update", "XDG_MUSIC_DIR=\"$HOME/Musik\"", "XDG_VIDEOS_DIR=\"$HOME/Videos\""]);
            env["XDG_CONFIG_HOME"] = Path.Combine(root, "cfg");
            env["XDG_STATE_HOME"] = Path.Combine(root, "st");
            Assert.Equal(Path.Combine(root, "Musik", "TwinKeys"), folders.MusicFolder);
            Assert.Equal(Path.Combine(root, "st", "twinkeys"), folders.StateFolder);

            // A relative state path is ignored, and the folder falls back to the one under HOME.
            env["XDG_STATE_HOME"] = "relative/state";
            Assert.Equal(Path.Combine(root, ".local", "state", "twinkeys"), folders.StateFolder);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
