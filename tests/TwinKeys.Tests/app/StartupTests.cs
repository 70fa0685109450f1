/*
 * Starts the headless app from different stores and checks the state it comes up in: defaults from
 * an empty store, stored values where they are valid, and the default plus one logged error where
 * an integer is out of range. It also covers the layout of the two windows and the back key.
 * Stored values are set before HeadlessApp.Create, since the app takes them up while starting.
 */
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;
using TwinKeys.Tests.TestSupport;
using TwinKeys.App.Settings;

namespace TwinKeys.Tests.App;

public class StartupTests
{
    [Fact]
    public void EmptyStoreStartsInPlayWithDefaultsAndStoresTheTenAppliedKeys()
    {
        var h = HeadlessApp.Create();
        var c = h.C;

        Assert.Equal("play", c.Overlay.mainMode);
        Assert.Equal((2, 3, 2, 8, 6, 0, 8, 1), (c.KeyLook.backTextureId, c.KeyLook.keysColor1_1, c.KeyLook.keysColor1_2, c.KeyLook.keysColor2_1, c.KeyLook.keysColor2_2, c.Sounding.soundTypeId, c.Sounding.repeatSpeedId, c.Labels.namingConventionsId));
        Assert.Equal((true, NotationMode.First, SharpMode.Sharp, true), (c.Labels.showNotation, c.Labels.notationMode, c.Labels.allKeysSharpMode, c.Sounding.showEffect));
        Assert.Equal((2, 0), (c.Labels.fontSizeId, c.Labels.fontColorId));
        Assert.True(h.Engine.Application.RunInBackground);
        Assert.Equal((1280, 720), h.Engine.Application.FullScreenRequest);

        string[] written =
        [
            "fontColorId", "fontSizeId", "namingConventionsId", "notationMode", "showNotation", "allKeysSharpMode",
            "keysColor1_1", "keysColor1_2", "keysColor2_1", "keysColor2_2",
        ];
        Assert.All(written, k => Assert.True(h.Prefs.HasKey(k), k));
        // These four have defaults too, but starting only uses them and stores nothing, so an
        // absent key is the expected state.
        Assert.All(["backTextureId", "soundTypeId", "repeatSpeedId", "showEffect"], k => Assert.False(h.Prefs.HasKey(k), k));
        Assert.Same(c.KeyLook.backTexture[2], c.Keyboards.screenObject.GetComponent<TwinKeys.Platform.Scene.BoxRenderer>()!.Material.MainTexture);
    }

    /// <summary>
    /// In a window 500 wide the menu runs from 10 to 240 and the sound window from 260 to 490: a
    /// gap of 20 between them and 10 at either side.
    /// </summary>
    [Theory]
    [InlineData(500, 250, 10, 30, 230, 165, 260)]
    public void WindowRectanglesSitSideBySide(int w, int hgt, float x, float y, float width, float height, float soundX)
    {
        var h = HeadlessApp.Create(w, hgt);
        Assert.Equal(new Rect(x, y, width, height), h.C.Overlay.windowMenuBorder);
        Assert.Equal(new Rect(soundX, y, width, height), h.C.Overlay.windowSoundBorder);
    }

    [Fact]
    public void StoredValuesAreUsed()
    {
        var prefs = new RecordingPreferenceStore();
        prefs.SetInt("backTextureId", 1);
        prefs.SetInt("soundTypeId", 4);
        prefs.SetInt("namingConventionsId", 0);
        prefs.SetString("showEffect", "No");
        prefs.SetString("notationMode", "All");
        var c = HeadlessApp.Create(prefs: prefs).C;
        Assert.Equal((1, 4, 0, false, NotationMode.All), (c.KeyLook.backTextureId, c.Sounding.soundTypeId, c.Labels.namingConventionsId, c.Sounding.showEffect, c.Labels.notationMode));
    }

    /// <summary>
    /// The cases sit on both sides of the valid ranges, some just outside: -1 for a list that
    /// starts at 0, and 0 and 101 for repeatSpeedId. The fallback is the setting's own default, not
    /// the nearest valid value: 101 gives 8, not 100.
    /// </summary>
    [Theory]
    [InlineData("backTextureId", 99, 2)]
    [InlineData("backTextureId", -1, 2)]
    [InlineData("keysColor1_1", 500, 3)]
    [InlineData("keysColor2_2", -7, 6)]
    [InlineData("soundTypeId", 10, 0)]
    [InlineData("repeatSpeedId", 0, 8)]
    [InlineData("repeatSpeedId", 101, 8)]
    [InlineData("namingConventionsId", 9, 1)]
    [InlineData("fontSizeId", 5, 2)]
    [InlineData("fontColorId", int.MinValue, 0)]
    public void StoredIntegerOutsideItsListFallsBackToTheDefaultWithOneWarning(string key, int stored, int expected)
    {
        var prefs = new RecordingPreferenceStore();
        prefs.SetInt(key, stored);
        var h = HeadlessApp.Create(prefs: prefs);
        Assert.Equal(expected, (int)WorkingSettings.Of(h.C, key));
        // Single fails on no matching line as well as on two, so the fallback must be reported,
        // and only once.
        Assert.Single(h.Log.Errors, l => l.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first press leads to "exit" from either mode and requests no quit. The second, made in
    /// "exit", requests it on Android; elsewhere no quit is requested and RunInBackground stays
    /// true.
    /// </summary>
    [Theory]
    [InlineData(false, "play", "exit")]
    [InlineData(true, "play", "exit")]
    [InlineData(true, "options", "exit")]
    public void BackKeyAsksBeforeQuittingAndQuitsOnAndroidOnly(bool android, string from, string to)
    {
        var h = HeadlessApp.Create(android: android);
        h.C.Overlay.mainMode = from;
        h.Input.BackKeyDown = true;
        h.Frame();
        Assert.Equal(to, h.C.Overlay.mainMode);
        Assert.False(h.Engine.Application.QuitRequested);

        // Set again for the second frame, so that the app sees a new press.
        h.Input.BackKeyDown = true;
        h.Frame();
        Assert.Equal(android, h.Engine.Application.QuitRequested);
        Assert.Equal(!android, h.Engine.Application.RunInBackground);
    }
}
