/*
 * Checks where settings, journals and takes are kept on each system. UserPlaces is given the
 * system kind and two lookups, one for environment variables and one for known folders, so a test
 * can describe any machine from any host. The settings path and UserFolders are then derived from
 * those places and compared as exact strings.
 */
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;
using TwinKeys.Recording;

namespace TwinKeys.Tests.Platform;

public class UserPlacesTests
{
    // A Unix environment as Wine passes it on to a Windows program: it must not move a Windows user's files.
    private static readonly Dictionary<string, string> UnixEnvironment = new()
    {
        ["HOME"] = "/home/u",
        ["XDG_CONFIG_HOME"] = "/home/u/cfg",
        ["XDG_STATE_HOME"] = "/home/u/st",
    };

    /// <summary>
    /// Unlisted folders give an empty string, as Environment.GetFolderPath does for a folder that
    /// does not exist.
    /// </summary>
    private static string KnownFolder(Environment.SpecialFolder folder) => folder switch
    {
        Environment.SpecialFolder.UserProfile => Rooted("Users", "ann"),
        Environment.SpecialFolder.ApplicationData => Rooted("Users", "ann", "AppData", "Roaming"),
        Environment.SpecialFolder.LocalApplicationData => Rooted("Users", "ann", "AppData", "Local"),
        Environment.SpecialFolder.MyMusic => Rooted("Users", "ann", "Music"),
        _ => "",
    };

    /// <summary>
    /// Borrows the host's own root, so the Windows row holds rooted paths wherever it runs:
    /// /Users/... on Linux, C:\Users\... where temp is on C:.
    /// </summary>
    private static string Rooted(params string[] parts) => Path.Combine([Path.GetPathRoot(Path.GetTempPath())!, .. parts]);

    /// <summary>
    /// Columns after the system: settings file, journal folder, takes folder. The Unix row follows
    /// the XDG variables and falls to HOME for music; the macOS row uses HOME alone.
    /// </summary>
    public static TheoryData<SystemKind, string, string, string> Places => new()
    {
        {
            SystemKind.Unix,
            "/home/u/cfg/twinkeys/settings.json", "/home/u/st/twinkeys", "/home/u/Music/TwinKeys"
        },
        {
            SystemKind.Windows,
            Rooted("Users", "ann", "AppData", "Roaming", "twinkeys", "settings.json"),
            Rooted("Users", "ann", "AppData", "Local", "twinkeys"),
            Rooted("Users", "ann", "Music", "TwinKeys")
        },
        {
            SystemKind.MacOS,
            "/home/u/Library/Application Support/TwinKeys/settings.json",
            "/home/u/Library/Application Support/TwinKeys",
            "/home/u/Music/TwinKeys"
        },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void EachSystemKeepsSettingsJournalsAndTakesInItsOwnPlaces(SystemKind system, string settings, string journals, string takes)
    {
        // Every row gets the same variables and known folders, so only the system kind can change
        // the result.
        var places = new UserPlaces(system, name => UnixEnvironment.GetValueOrDefault(name), KnownFolder);
        var folders = new UserFolders(places);

        Assert.Equal(settings, JsonFilePreferenceStore.DefaultPath(places));
        Assert.Equal(journals, folders.StateFolder);
        Assert.Equal(takes, folders.MusicFolder);
    }

    [Fact]
    public void WindowsWithoutKnownFoldersKeepsThemUnderTheProfile()
    {
        string profile = Rooted("Users", "bo");
        // Only the profile resolves here, so each expected path must be built from it.
        var places = new UserPlaces(SystemKind.Windows, _ => null,
            folder => folder == Environment.SpecialFolder.UserProfile ? profile : "");

        Assert.Equal(Path.Combine(profile, "AppData", "Roaming", "twinkeys"), places.SettingsFolder);
        Assert.Equal(Path.Combine(profile, "AppData", "Local", "twinkeys"), places.StateFolder);
        Assert.Equal(Path.Combine(profile, "Music", "TwinKeys"), new UserFolders(places).MusicFolder);
    }

    [Theory]
    [InlineData(SystemKind.MacOS)]
    [InlineData(SystemKind.Unix)]
    public void ARelativeHomeIsNeverUsed(SystemKind system)
    {
        // A relative home would depend on the working directory, so the profile folder must win.
        var places = new UserPlaces(system, name => name == "HOME" ? "relative/home" : null,
            folder => folder == Environment.SpecialFolder.UserProfile ? "/home/acct" : "");

        Assert.Equal("/home/acct", places.Home);
    }
}
