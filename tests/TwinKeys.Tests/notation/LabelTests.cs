/*
 * Checks the text, visibility, size and colour of the note labels on both keyboards, along with
 * the pictures on the keys. The tests set plain fields on c.Labels and c.KeyLook, which change
 * nothing on screen until a method applies them. SetFonts applies and stores the text colour and
 * size, SetNamingConvention applies and stores the names, visibility and key colours, and
 * PrepareAllKeysNotation renews the key pictures without touching the texts. Each keyboard has 109
 * keys, and a key's index gives its semitone as index % 12 and its octave as index / 12.
 */
using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Rendering;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;
using static TwinKeys.Tests.TestSupport.HeadlessApp;
using TwinKeys.App.Settings;

namespace TwinKeys.Tests.Notation;

public class LabelTests
{
    private static readonly string[] EnglishFlat = ["C", "D\u266D", "D", "E\u266D", "E", "F", "G\u266D", "G", "A\u266D", "A", "B\u266D", "B"];
    /// <summary>
    /// Indexed by semitone, with the octave added by the caller: key 13 is entry 1 and octave 1, so
    /// "C#1".
    /// </summary>
    private static readonly string[] EnglishSharp = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    /// <summary>
    /// Gives the indices of the labels that show, in rising order, so a result can be compared
    /// directly with a list of keys.
    /// </summary>
    private static int[] Visible(SceneObject[] labels) => [.. Enumerable.Range(0, labels.Length).Where(i => labels[i].ActiveInHierarchy)];

    [Fact]
    public void WithAnEmptyStoreTheTenCLabelsOfEachKeyboardShowInBlackOverTheDefaultKeyPictures()
    {
        var c = HeadlessApp.Create().C;
        int[] cKeys = [0, 12, 24, 36, 48, 60, 72, 84, 96, 108];
        foreach (var labels in new[] { c.Labels.textObjects1, c.Labels.textObjects2 })
        {
            Assert.Equal(cKeys, Visible(labels));
            Assert.Equal(Enumerable.Range(0, 10).Select(o => $"C{o}"), cKeys.Select(i => Label(labels[i]).Text));
        }

        Assert.All(AllLabels(c), l => Assert.Equal(Color.Black, Label(l).Color));
        // 17 agrees with the size table further down for height 720 and step 2.
        Assert.All(AllLabels(c), l => Assert.Equal(17, Label(l).FontSize));
        // The order is keyboard 1's black and other keys, then keyboard 2's black and other keys.
        KeyPicturesAre(c, 3, 2, 8, 6);
    }

    // What shows: "C" the ten C keys, "All" every key, "None" no key. A word read from the store acts as the setting's other value unless it is exactly the word compared with.
    [Theory]
    [InlineData("Yes", "First", "C")]
    [InlineData("Yes", "All", "All")]
    [InlineData("No", "All", "None")]
    [InlineData("No", "First", "None")]
    [InlineData("no", "All", "All")]
    [InlineData("Maybe", "All", "All")]
    [InlineData("Yes", "all", "C")]
    [InlineData("", "", "C")]
    public void LabelVisibilityFollowsShowNotationThenNotationMode(string showNotation, string notationMode, string shown)
    {
        var c = HeadlessApp.Create().C;
        // The words go through the settings' own parsers. "no" is not exactly "No", so the labels
        // still show, and "all" is not exactly "All", so only the C keys do.
        c.Labels.showNotation = Stored.showNotation.Parse(showNotation);
        c.Labels.notationMode = Stored.notationMode.Parse(notationMode);
        c.Labels.fontColorId = 2;
        c.Labels.fontSizeId = 4;
        c.Labels.SetFonts();
        c.Labels.SetNamingConvention();

        // The C keys are every twelfth index, 0 to 108, which makes ten of them.
        int[] expected = shown switch
        {
            "All" => [.. Enumerable.Range(0, 109)],
            "C" => [.. Enumerable.Range(0, 10).Select(o => o * 12)],
            _ => [],
        };
        Assert.Equal(expected, Visible(c.Labels.textObjects1));
        Assert.Equal(expected, Visible(c.Labels.textObjects2));

        // Hidden labels are still fully set up.
        for (int i = 0; i < 109; i++)
        {
            string name = EnglishSharp[i % 12] + (i / 12);
            foreach (var label in new[] { Label(c.Labels.textObjects1[i]), Label(c.Labels.textObjects2[i]) })
            {
                // A label switched on later must already be right, so name, size and colour are
                // checked on the ones that are hidden here as well.
                Assert.Equal((name, 25, new Color(1, 0, 0, 1)), (label.Text, label.FontSize, label.Color));
            }
        }
    }

    /// <summary>
    /// Ids 0, 9 and -3 have no names of their own and show the English ones of id 1. "sharp" is not
    /// exactly "Sharp" and so spells flat. Id 2 calls semitone 10 "B" and semitone 11 "H": index
    /// 107 is 8 * 12 + 11, so "H8".
    /// </summary>
    [Theory]
    [InlineData(1, "Flat", 1, "D\u266D0")]
    [InlineData(1, "Sharp", 1, "C#0")]
    [InlineData(1, "sharp", 1, "D\u266D0")]
    [InlineData(0, "Flat", 13, "D\u266D1")]
    [InlineData(9, "Sharp", 1, "C#0")]
    [InlineData(-3, "Flat", 10, "B\u266D0")]
    [InlineData(2, "Flat", 10, "B0")]
    [InlineData(2, "Sharp", 107, "H8")]
    [InlineData(4, "Sharp", 1, "Do#0")]
    [InlineData(5, "Flat", 3, "Vuh0")]
    [InlineData(6, "Sharp", 6, "\u5B30\u30780")]
    [InlineData(6, "Flat", 5, "\u30D80")]
    [InlineData(8, "Flat", 108, "Sa9")]
    public void BothKeyboardsShowTheNameOfTheChosenConventionAndSpelling(int convention, string sharpMode, int index, string expected)
    {
        var c = HeadlessApp.Create().C;
        c.Labels.namingConventionsId = convention;
        c.Labels.allKeysSharpMode = Stored.allKeysSharpMode.Parse(sharpMode);
        c.Labels.SetNamingConvention();
        // The id is passed on as it was set, even when it is out of range; only the choice of
        // names falls back.
        Assert.Equal(convention, c.Labels.dataScript.namingConventionsId);
        Assert.Equal(expected, Label(c.Labels.textObjects1[index]).Text);
        Assert.Equal(expected, Label(c.Labels.textObjects2[index]).Text);
    }

    [Fact]
    public void StoredNamingSettingsAreShownFromTheStart()
    {
        var prefs = new RecordingPreferenceStore();
        prefs.SetInt("namingConventionsId", 4);
        prefs.SetString("allKeysSharpMode", "Flat");
        prefs.SetString("notationMode", "All");
        var c = HeadlessApp.Create(prefs: prefs).C;
        Assert.Equal("Re\u266D0", Label(c.Labels.textObjects1[1]).Text);
        // 106 is 8 * 12 + 10, the flat below Si in octave 8.
        Assert.Equal("Si\u266D8", Label(c.Labels.textObjects2[106]).Text);
        Assert.Equal(109, Visible(c.Labels.textObjects2).Length);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void TheIndianConventionsReadTheSameWithSharpsAndFlats(int convention)
    {
        var c = HeadlessApp.Create().C;
        c.Labels.namingConventionsId = convention;
        c.Labels.allKeysSharpMode = SharpMode.Flat;
        c.Labels.SetNamingConvention();
        // The texts are copied into an array here, because the next SetNamingConvention rewrites
        // the labels.
        string[] flat = [.. AllLabels(c).Select(l => Label(l).Text)];
        c.Labels.allKeysSharpMode = SharpMode.Sharp;
        c.Labels.SetNamingConvention();
        Assert.Equal(flat, AllLabels(c).Select(l => Label(l).Text));
        // The list holds 109 texts for each keyboard, so comparing its halves shows that both read
        // alike.
        Assert.Equal(flat[..109], flat[109..]);
    }

    /// <summary>
    /// The conventions and spellings are varied because the names of black keys differ between
    /// them, and a key's colour must not depend on its name.
    /// </summary>
    [Theory]
    [InlineData(0, "Sharp")]
    [InlineData(1, "Flat")]
    [InlineData(2, "Sharp")]
    [InlineData(3, "Flat")]
    [InlineData(4, "Flat")]
    [InlineData(5, "Sharp")]
    [InlineData(6, "Flat")]
    [InlineData(7, "Sharp")]
    [InlineData(8, "Flat")]
    public void BlackKeysTakeColourOneAndAllOthersColourTwoWhateverTheConvention(int convention, string sharpMode)
    {
        var c = HeadlessApp.Create().C;
        c.Labels.namingConventionsId = convention;
        c.Labels.allKeysSharpMode = Stored.allKeysSharpMode.Parse(sharpMode);
        (c.KeyLook.keysColor1_1, c.KeyLook.keysColor1_2, c.KeyLook.keysColor2_1, c.KeyLook.keysColor2_2) = (4, 5, 7, 9);
        // The colour ids take effect here; setting the fields above only prepares them.
        c.Labels.SetNamingConvention();

        KeyPicturesAre(c, 4, 5, 7, 9);
        Assert.Same(c.KeyLook.keysTexture[4], Picture(c.Keyboards.Keyboard1.keyObjects[1]));
        Assert.Same(c.KeyLook.keysTexture[7], Picture(c.Keyboards.Keyboard2.keyObjects[1]));
        // Index 108 is a C, 9 * 12, so it counts with the white keys 0 and 2.
        Assert.All(new[] { 0, 2, 108 }, i => Assert.Same(c.KeyLook.keysTexture[5], Picture(c.Keyboards.Keyboard1.keyObjects[i])));
        Assert.All(new[] { 0, 2, 108 }, i => Assert.Same(c.KeyLook.keysTexture[9], Picture(c.Keyboards.Keyboard2.keyObjects[i])));
    }

    [Fact]
    public void ChangingOnlyTheKeyColoursLeavesTheLabelTextsAsTheyAre()
    {
        var c = HeadlessApp.Create().C;
        c.Labels.allKeysSharpMode = SharpMode.Flat;
        (c.KeyLook.keysColor1_1, c.KeyLook.keysColor2_2) = (0, 1);
        // The spelling was set to flat above but is not applied by this call, so key 1 still reads
        // "C#0" while the two changed colours show.
        c.Labels.PrepareAllKeysNotation();

        Assert.Equal("C#0", Label(c.Labels.textObjects1[1]).Text);
        KeyPicturesAre(c, 0, 2, 8, 1);
    }

    [Fact]
    public void ReplacingOneKeysPictureChangesThatKeyAlone()
    {
        var c = HeadlessApp.Create().C;
        var keys = AllKeys(c).ToArray();
        // As many distinct materials as keys means that no two keys share one. With a shared
        // material, the change below would repaint other keys too.
        Assert.Equal(keys.Length, keys.Select(k => k.GetComponent<BoxRenderer>()!.Material).Distinct().Count());

        var odd = Texture.Solid("odd", Color.White);
        c.Keyboards.Keyboard1.keyObjects[12].GetComponent<BoxRenderer>()!.Material.MainTexture = odd;
        Assert.Same(odd, Picture(c.Keyboards.Keyboard1.keyObjects[12]));
        Assert.Single(keys, k => Picture(k) == odd);
        // A neighbour on the same keyboard and the same index on the other one keep their default
        // pictures, 2 and 6.
        Assert.Same(c.KeyLook.keysTexture[2], Picture(c.Keyboards.Keyboard1.keyObjects[0]));
        Assert.Same(c.KeyLook.keysTexture[6], Picture(c.Keyboards.Keyboard2.keyObjects[12]));
    }

    /// <summary>
    /// Ids 0 to 8 have a colour of their own; anything outside that range, down to the smallest
    /// int, gives white.
    /// </summary>
    public static TheoryData<int, Color> Colours => new()
    {
        { 0, new Color(0, 0, 0, 1) },
        { 1, new Color(1, 1, 1, 1) },
        { 2, new Color(1, 0, 0, 1) },
        { 3, new Color(1, 235f / 255, 4f / 255, 1) },
        { 4, new Color(0, 0, 1, 1) },
        { 5, new Color(0, 1, 0, 1) },
        { 6, new Color(0, 1, 1, 1) },
        { 7, new Color(0.5f, 0.5f, 0.5f, 1) },
        { 8, new Color(1, 0, 1, 1) },
        { 9, Color.White },
        { -1, Color.White },
        { int.MinValue, Color.White },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void TheColourSettingColoursTheLabelsAndTheGuiText(int fontColorId, Color expected)
    {
        var c = HeadlessApp.Create().C;
        c.Labels.fontColorId = fontColorId;
        // MainColor works from the field at once, while the GUI text and the labels need the two
        // calls below.
        Assert.Equal(expected, c.Labels.MainColor());
        c.Labels.SetFonts();
        Assert.Equal(expected, c.Labels.menuStyle.Normal.TextColor);
        c.Labels.SetNamingConvention();
        Assert.All(AllLabels(c), l => Assert.Equal(expected, Label(l).Color));
    }

    /// <summary>
    /// The GUI text is step + 3 percent of the height, rounded down, and the label half of that,
    /// rounded down again: at 720, step 3 gives 43.2, so 43 and 21. Step 2 is the exception: 5
    /// percent of 720 is 36, but the size is 35.
    /// </summary>
    [Theory]
    [InlineData(720, 0, 21, 10)]
    [InlineData(720, 1, 28, 14)]
    [InlineData(720, 2, 35, 17)]
    [InlineData(720, 3, 43, 21)]
    [InlineData(720, 4, 50, 25)]
    [InlineData(1080, 0, 32, 16)]
    [InlineData(1080, 1, 43, 21)]
    [InlineData(1080, 2, 53, 26)]
    [InlineData(1080, 3, 64, 32)]
    [InlineData(1080, 4, 75, 37)]
    public void TheSizeStepSetsTheGuiTextAndHalfOfItOnEveryLabel(int height, int fontSizeId, int style, int label)
    {
        // The width keeps the window at 16:9, so 720 gives 1280.
        var h = HeadlessApp.Create(height * 16 / 9, height);
        var c = h.C;
        c.Labels.fontSizeId = fontSizeId;
        c.Labels.SetFonts();
        Assert.Equal(style, c.Labels.menuStyle.FontSize);
        Assert.All(AllLabels(c), l => Assert.Equal(label, Label(l).FontSize));

        // Applying the names must leave the size set by SetFonts alone.
        c.Labels.SetNamingConvention();
        Assert.All(AllLabels(c), l => Assert.Equal(label, Label(l).FontSize));

        Assert.Same(c.Labels.mainFont, c.Labels.menuStyle.Font);
        Assert.Equal(TextAnchor.MiddleCenter, c.Labels.menuStyle.Alignment);
        Assert.True(c.Labels.menuStyle.Bold);
        Assert.False(c.Labels.menuStyle.WordWrap);
    }

    [Fact]
    public void OnlyTheMiddleSizeStepFallsOnePixelShortAndOnlyAtHeightsThatAreMultiplesOf20()
    {
        var c = HeadlessApp.Create().C;
        // Mismatches are collected instead of asserted one by one, so a failure lists every step
        // and height that is off.
        var wrong = new List<string>();
        int shortOnes = 0;
        for (int step = 0; step <= 4; step++)
        {
            for (int height = 100; height <= 5000; height++)
            {
                // Setting the height directly lets one app go through all the heights without
                // being created anew.
                c.Labels.screenHeight = height;
                c.Labels.fontSizeId = step;
                c.Labels.SetFonts();
                // Whole-number arithmetic gives the rounded-down value with no floating-point
                // error to blur the comparison.
                int exact = (step + 3) * height / 100;
                bool isShort = step == 2 && height % 20 == 0;
                shortOnes += isShort ? 1 : 0;
                if (c.Labels.menuStyle.FontSize != (isShort ? exact - 1 : exact))
                {
                    wrong.Add($"step {step}, height {height}: {c.Labels.menuStyle.FontSize}, exact {exact}");
                }
            }
        }

        Assert.Empty(wrong);
        // The multiples of 20 from 100 to 5000 number (5000 - 100) / 20 + 1 = 246, so this
        // confirms that the exception was really met.
        Assert.Equal(246, shortOnes);
    }

    [Fact]
    public void SetNamingConventionStoresTheEightSettingsItAppliesInOrder()
    {
        var h = HeadlessApp.Create();
        var c = h.C;
        (c.Labels.namingConventionsId, c.Labels.notationMode, c.Labels.showNotation, c.Labels.allKeysSharpMode) = (5, NotationMode.All, false, SharpMode.Flat);
        (c.KeyLook.keysColor1_1, c.KeyLook.keysColor1_2, c.KeyLook.keysColor2_1, c.KeyLook.keysColor2_2) = (1, 4, 7, 9);
        // Anything written before this point is skipped by count, which leaves just the keys that
        // the call below writes.
        int before = h.Writes.WrittenKeys.Count;

        c.Labels.SetNamingConvention();

        Assert.Equal(
            ["namingConventionsId", "notationMode", "showNotation", "allKeysSharpMode", "keysColor1_1", "keysColor1_2", "keysColor2_1", "keysColor2_2"],
            h.Writes.WrittenKeys.Skip(before));
        // The fallbacks of -1 and empty text differ from the expected values, so a key that was
        // not stored cannot pass.
        Assert.Equal(5, h.Prefs.GetInt("namingConventionsId", -1));
        Assert.Equal(("All", "No", "Flat"), (h.Prefs.GetString("notationMode", ""), h.Prefs.GetString("showNotation", ""), h.Prefs.GetString("allKeysSharpMode", "")));
        Assert.Equal((1, 4, 7, 9), (h.Prefs.GetInt("keysColor1_1", -1), h.Prefs.GetInt("keysColor1_2", -1), h.Prefs.GetInt("keysColor2_1", -1), h.Prefs.GetInt("keysColor2_2", -1)));
    }

    [Fact]
    public void SetFontsStoresTheColourThenTheSize()
    {
        var h = HeadlessApp.Create();
        var c = h.C;
        (c.Labels.fontColorId, c.Labels.fontSizeId) = (7, 4);
        int before = h.Writes.WrittenKeys.Count;

        c.Labels.SetFonts();

        // Only these two keys may follow, in this order; the naming and key colour settings are
        // not written by SetFonts.
        Assert.Equal(["fontColorId", "fontSizeId"], h.Writes.WrittenKeys.Skip(before));
        Assert.Equal((7, 4), (h.Prefs.GetInt("fontColorId", -1), h.Prefs.GetInt("fontSizeId", -1)));
    }
}
