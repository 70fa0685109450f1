using TwinKeys.App;

namespace TwinKeys.Tests.App;

/// <summary>
/// The environment gives defaults only: an option overrides it, and a value that cannot be used is one
/// warning and the default, never a reason not to start or not to show the help.
/// </summary>
public sealed class AppOptionsEnvironmentTests
{
    public static TheoryData<string, string, string, string, string?, string?> Cases => new()
    {
        // TWINKEYS_AD_UNIT, TWINKEYS_AUDIO, arguments, the ad unit used, the sound route, the warning's subject
        { "", "", "", AppOptions.DefaultAdUnit, null, null },
        { "house-2", "", "", "house-2", null, null },
        { "a b", "", "", AppOptions.DefaultAdUnit, null, "TWINKEYS_AD_UNIT" },
        { "a b", "", "--help", AppOptions.DefaultAdUnit, null, "TWINKEYS_AD_UNIT" },
        { "a b", "", "--ad-unit house-3", "house-3", null, null },
        { "house-2", "", "--ad-unit house-3", "house-3", null, null },
        { "a b", "", "--no-ads", AppOptions.DefaultAdUnit, null, null },
        { new string('x', 201), "", "", AppOptions.DefaultAdUnit, null, "TWINKEYS_AD_UNIT" },
        { "", "raylib", "", AppOptions.DefaultAdUnit, "raylib", null },
        { "", "jack", "", AppOptions.DefaultAdUnit, "jack", null },
        { "", "pulseaudio", "", AppOptions.DefaultAdUnit, "pulseaudio", null },
        { "", "auto", "", AppOptions.DefaultAdUnit, null, null },
        { "", "jack", "--audio pulseaudio", AppOptions.DefaultAdUnit, "pulseaudio", null },
        { "", "jack", "--audio auto", AppOptions.DefaultAdUnit, null, null },
        { "", "pulse", "", AppOptions.DefaultAdUnit, null, "TWINKEYS_AUDIO" },
        { "", "Raylib", "", AppOptions.DefaultAdUnit, null, "TWINKEYS_AUDIO" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EnvironmentGivesDefaultsAndABadValueIsOneWarning(string adUnit, string audio, string args, string usedUnit, string? route, string? warned)
    {
        var env = new Dictionary<string, string?> { ["TWINKEYS_AD_UNIT"] = adUnit.Length > 0 ? adUnit : null, ["TWINKEYS_AUDIO"] = audio.Length > 0 ? audio : null };
        var (options, error) = AppOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), k => env.GetValueOrDefault(k));

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal((usedUnit, route, route == "raylib"), (options.AdUnit, options.Audio, options.RaylibAudio));
        if (warned == null)
        {
            Assert.Empty(options.Warnings);
        }
        else
        {
            Assert.Contains(warned, Assert.Single(options.Warnings), StringComparison.Ordinal);
        }
    }
}
