using TwinKeys.App;

namespace TwinKeys.Tests.App;

/// <summary>
/// The environment gives defaults only: an option overrides it, and a value that cannot be used is one
/// warning and the default, never a reason not to start or not to show the help.
/// </summary>
public sealed class AppOptionsEnvironmentTests
{
    public static TheoryData<string, string, string, string, bool, string?> Cases => new()
    {
        // TWINKEYS_AD_UNIT, TWINKEYS_AUDIO, arguments, the ad unit used, Raylib's audio, the warning's subject
        { "", "", "", AppOptions.DefaultAdUnit, false, null },
        { "house-2", "", "", "house-2", false, null },
        { "a b", "", "", AppOptions.DefaultAdUnit, false, "TWINKEYS_AD_UNIT" },
        { "a b", "", "--help", AppOptions.DefaultAdUnit, false, "TWINKEYS_AD_UNIT" },
        { "a b", "", "--ad-unit house-3", "house-3", false, null },
        { "house-2", "", "--ad-unit house-3", "house-3", false, null },
        { "a b", "", "--no-ads", AppOptions.DefaultAdUnit, false, null },
        { new string('x', 201), "", "", AppOptions.DefaultAdUnit, false, "TWINKEYS_AD_UNIT" },
        { "", "raylib", "", AppOptions.DefaultAdUnit, true, null },
        { "", "pulse", "", AppOptions.DefaultAdUnit, false, "TWINKEYS_AUDIO" },
        { "", "Raylib", "", AppOptions.DefaultAdUnit, false, "TWINKEYS_AUDIO" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EnvironmentGivesDefaultsAndABadValueIsOneWarning(string adUnit, string audio, string args, string usedUnit, bool raylibAudio, string? warned)
    {
        var env = new Dictionary<string, string?> { ["TWINKEYS_AD_UNIT"] = adUnit.Length > 0 ? adUnit : null, ["TWINKEYS_AUDIO"] = audio.Length > 0 ? audio : null };
        var (options, error) = AppOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), k => env.GetValueOrDefault(k));

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal((usedUnit, raylibAudio), (options.AdUnit, options.RaylibAudio));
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
