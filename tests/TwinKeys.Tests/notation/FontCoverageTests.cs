/*
 * Checks the shipped font files against the text the app draws with them, so that a missing glyph
 * fails here rather than on a key or in the menu. Load opens a font from the assets copied beside
 * the test assembly and returns its character map. The tests put note names, menu texts and label
 * codepoints against that map, then bound its size from both sides.
 */
using TwinKeys.Notation;
using TwinKeys.Platform.Text;

namespace TwinKeys.Tests.Notation;

public class FontCoverageTests
{
    // Menu texts drawn with the same fonts as the key labels.
    private static readonly string[] GuiTexts =
        ["O P T I O N S", "EXIT! ARE YOU SURE?", "Y E S", "N O", "RESET ALL!", "Indian\n(Hindusthani)"];

    public static TheoryData<string> FontFiles => ["TwinKeysSansJP-Regular.ttf", "TwinKeysSansJP-Bold.ttf"];

    private static CharacterMap Load(string file) =>
        CharacterMap.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file));

    [Theory]
    [MemberData(nameof(FontFiles))]
    public void FontCoversEveryNoteNameOfEveryTable(string file)
    {
        var map = Load(file);
        var data = new DataScript();
        // ConventionData runs before the tables are listed, because the array below takes whatever
        // references the fields hold at that moment.
        data.ConventionData();
        string[][] tables =
        [
            data.allKeys, data.allKeysSharp, data.englishKeys, data.englishKeysSharp, data.germanKeys,
            data.germanKeysSharp, data.dutchKeys, data.dutchKeysSharp, data.neoLatinKeys, data.neoLatinKeysSharp,
            data.byzantineKeys, data.byzantineKeysSharp, data.japanezeKeys, data.japanezeKeysSharp,
            data.indianHindusthaniKeys, data.indianHindusthaniKeysSharp, data.indianCarnaticKeys,
            data.indianCarnaticKeysSharp,
        ];

        // Names are flattened to codepoints and repeats dropped, so a failure lists a gap once, in
        // a form such as U+266D.
        var missing = tables.SelectMany(t => t).SelectMany(map.Missing).Distinct().Select(c => $"U+{c:X4}");
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(FontFiles))]
    public void FontCoversTheMenuTextsAndTheWholeLabelGlyphSet(string file)
    {
        var map = Load(file);
        Assert.Empty(GuiTexts.SelectMany(map.Missing).Distinct().Select(c => $"U+{c:X4}"));
        Assert.Empty(Codepoints.Of(GuiTexts).Concat(DataScript.LabelCodepoints()).Where(c => !map.Contains(c))
            .Select(c => $"U+{c:X4}"));
    }

    [Theory]
    [MemberData(nameof(FontFiles))]
    public void FontKeepsOnlyTheSubsetItWasCutTo(string file)
    {
        // Guards against committing an unsubset font: a few hundred glyphs, no CJK ideographs but the two
        // prefixes of the Japanese names.
        var map = Load(file);
        Assert.InRange(map.Count, 300, 1000);
        Assert.True(map.Contains(0x5909) && map.Contains(0x5B30));
        // U+65E5 is a common ideograph outside the two prefixes, so finding it means the font was
        // not cut down.
        Assert.False(map.Contains(0x65E5));
    }
}
