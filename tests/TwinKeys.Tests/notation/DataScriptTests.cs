/*
 * Checks the tables of key names for each naming convention and the active pair, allKeys and
 * allKeysSharp, that the app shows. ConventionData builds the tables and sets the active pair to
 * English; SetNamingConvention then copies the tables chosen by namingConventionsId into that
 * pair. Expected names come from twelve-entry rows written here, which Names expands to 109 keys.
 * Fresh and Selected prepare the data, and Tables ties each table's name and getter to its row.
 */
using TwinKeys.Notation;

namespace TwinKeys.Tests.Notation;

public class DataScriptTests
{
    private const string Flat = "flat", Sharp = "sharp";

    // Pitch-class names written out independently of the code under test, per table.
    private static readonly string[] English = ["C", "D\u266D", "D", "E\u266D", "E", "F", "G\u266D", "G", "A\u266D", "A", "B\u266D", "B"];
    /// <summary>
    /// In the sharp rows a black key takes the name of the white key below it, in the flat rows
    /// that of the white key above: pitch class 1 is C# here and D flat there.
    /// </summary>
    private static readonly string[] EnglishSharp = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    /// <summary>
    /// German names pitch class 10 B and 11 H, so "B" means a different key than in English.
    /// </summary>
    private static readonly string[] German = ["C", "D\u266D", "D", "E\u266D", "E", "F", "G\u266D", "G", "A\u266D", "A", "B", "H"];
    /// <summary>
    /// Pitch class 10 stays B in the sharp form too, not A#.
    /// </summary>
    private static readonly string[] GermanSharp = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "B", "H"];
    private static readonly string[] NeoLatin = ["Do", "Re\u266D", "Re", "Mi\u266D", "Mi", "Fa", "Sol\u266D", "Sol", "La\u266D", "La", "Si\u266D", "Si"];
    private static readonly string[] NeoLatinSharp = ["Do", "Do#", "Re", "Re#", "Mi", "Fa", "Fa#", "Sol", "Sol#", "La", "La#", "Si"];
    /// <summary>
    /// A black key is the white key above it plus "h" (Pah from Pa); the sharp row adds "d" to the
    /// white key below (Nid from Ni).
    /// </summary>
    private static readonly string[] Byzantine = ["Ni", "Pah", "Pa", "Vuh", "Vu", "Ga", "Dih", "Di", "Keh", "Ke", "Zoh", "Zo"];
    private static readonly string[] ByzantineSharp = ["Ni", "Nid", "Pa", "Pad", "Vu", "Ga", "Gad", "Di", "Did", "Ke", "Ked", "Zo"];

    /// <summary>
    /// Black keys put U+5909 before the name of the white key above: pitch class 1 is that sign
    /// followed by the name of pitch class 2.
    /// </summary>
    private static readonly string[] Japanese =
    [
        "\u30CF", "\u5909\u30CB", "\u30CB", "\u5909\u30DB", "\u30DB", "\u30D8",
        "\u5909\u30C8", "\u30C8", "\u5909\u30A4", "\u30A4", "\u5909\u30ED", "\u30ED",
    ];

    // Pitch class 6 takes the hiragana U+3078; the natural F stays katakana U+30D8.
    private static readonly string[] JapaneseSharp =
    [
        "\u30CF", "\u5B30\u30CF", "\u30CB", "\u5B30\u30CB", "\u30DB", "\u30D8",
        "\u5B30\u3078", "\u30C8", "\u5B30\u30C8", "\u30A4", "\u5B30\u30A4", "\u30ED",
    ];

    /// <summary>
    /// This row, like the Carnatic one, serves as the expectation for both the flat and the sharp
    /// table.
    /// </summary>
    private static readonly string[] Hindusthani = ["Sa", "ReK", "Re", "GaK", "Ga", "Ma", "MaT", "Pa", "DhaK", "Dha", "NiK", "Ni"];
    private static readonly string[] Carnatic =
        ["Sa", "ShuRi", "ChaRi", "ShaRi", "AntGa", "ShuMa", "PraMa", "Pa", "ShuDha", "ChaDha", "KaiNi", "KakNi"];

    /// <summary>
    /// Holds getters instead of arrays because ConventionData replaces the arrays, so a table has
    /// to be read anew from the object under test. The last two rows expect English, which is true
    /// until another convention is selected.
    /// </summary>
    private static readonly (string Name, Func<DataScript, string[]> Get, string[] Row)[] Tables =
    [
        ("englishKeys", d => d.englishKeys, English),
        ("englishKeysSharp", d => d.englishKeysSharp, EnglishSharp),
        ("germanKeys", d => d.germanKeys, German),
        ("germanKeysSharp", d => d.germanKeysSharp, GermanSharp),
        ("dutchKeys", d => d.dutchKeys, English),
        ("dutchKeysSharp", d => d.dutchKeysSharp, EnglishSharp),
        ("neoLatinKeys", d => d.neoLatinKeys, NeoLatin),
        ("neoLatinKeysSharp", d => d.neoLatinKeysSharp, NeoLatinSharp),
        ("byzantineKeys", d => d.byzantineKeys, Byzantine),
        ("byzantineKeysSharp", d => d.byzantineKeysSharp, ByzantineSharp),
        ("japanezeKeys", d => d.japanezeKeys, Japanese),
        ("japanezeKeysSharp", d => d.japanezeKeysSharp, JapaneseSharp),
        ("indianHindusthaniKeys", d => d.indianHindusthaniKeys, Hindusthani),
        ("indianHindusthaniKeysSharp", d => d.indianHindusthaniKeysSharp, Hindusthani),
        ("indianCarnaticKeys", d => d.indianCarnaticKeys, Carnatic),
        ("indianCarnaticKeysSharp", d => d.indianCarnaticKeysSharp, Carnatic),
        ("allKeys", d => d.allKeys, English),
        ("allKeysSharp", d => d.allKeysSharp, EnglishSharp),
    ];

    public static TheoryData<string> TableNames => [.. Tables.Select(t => t.Name)];

    public static TheoryData<int> ConventionIds => [1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>
    /// ConventionData has to run before any table is read or a convention selected, since it
    /// creates the arrays.
    /// </summary>
    private static DataScript Fresh()
    {
        var data = new DataScript();
        data.ConventionData();
        return data;
    }

    /// <summary>
    /// Applies the ids in turn to one object, so the last one decides the active pair while earlier
    /// ones can leave traces for a test to find. The id is set first because SetNamingConvention
    /// takes no argument.
    /// </summary>
    private static DataScript Selected(params int[] ids)
    {
        var data = Fresh();
        foreach (var id in ids)
        {
            data.namingConventionsId = id;
            data.SetNamingConvention();
        }

        return data;
    }

    /// <summary>
    /// An index is 12 times the octave plus the pitch class: 54 = 4 x 12 + 6 gives "Sol", the flat
    /// sign and "4", and 108 = 9 x 12 gives the first name of the row with "9".
    /// </summary>
    [Theory]
    // A null id: ConventionData alone, no selection.
    [InlineData(null, Flat, 1, "D\u266D0")]
    [InlineData(null, Sharp, 1, "C#0")]
    [InlineData(null, Flat, 108, "C9")]
    [InlineData(2, Flat, 10, "B0")]
    [InlineData(2, Flat, 11, "H0")]
    [InlineData(2, Sharp, 10, "B0")]
    [InlineData(2, Sharp, 1, "C#0")]
    [InlineData(4, Flat, 108, "Do9")]
    [InlineData(4, Sharp, 6, "Fa#0")]
    [InlineData(4, Flat, 54, "Sol\u266D4")]
    [InlineData(5, Flat, 1, "Pah0")]
    [InlineData(5, Sharp, 1, "Nid0")]
    [InlineData(5, Flat, 5, "Ga0")]
    [InlineData(5, Flat, 108, "Ni9")]
    [InlineData(6, Sharp, 6, "\u5B30\u30780")]
    [InlineData(6, Flat, 5, "\u30D80")]
    [InlineData(6, Flat, 108, "\u30CF9")]
    [InlineData(7, Flat, 108, "Sa9")]
    [InlineData(8, Flat, 3, "ShaRi0")]
    [InlineData(8, Flat, 11, "KakNi0")]
    [InlineData(8, Sharp, 11, "KakNi0")]
    public void ActivePairHoldsTheSelectedNames(int? id, string table, int index, string expected)
    {
        var data = id is int selected ? Selected(selected) : Fresh();
        var names = table == Flat ? data.allKeys : data.allKeysSharp;
        Assert.Equal(expected, names[index]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(1000)]
    [InlineData(int.MinValue)]
    public void UnknownIdsSelectEnglishEvenAfterAnotherConvention(int id)
    {
        // Starting from Japanese shows that an unknown id replaces the names rather than leaving them.
        var data = Selected(6, id);
        Assert.Equal(Names(English), data.allKeys);
        Assert.Equal(Names(EnglishSharp), data.allKeysSharp);
    }

    /// <summary>
    /// "B0" is index 10 in German and index 11 in English, so a copy that left some entries behind
    /// would show up here.
    /// </summary>
    [Fact]
    public void SelectingEnglishAfterGermanRestoresBFlat()
    {
        var data = Selected(2, 1);
        Assert.Equal("B\u266D0", data.allKeys[10]);
        Assert.Equal("B0", data.allKeys[11]);
        Assert.Equal("A#0", data.allKeysSharp[10]);
    }

    [Fact]
    public void SelectingEveryConventionLeavesTheConventionTablesUntouched()
    {
        // Would fail if the active pair aliased a convention table: the copy would overwrite it.
        var data = Selected(2, 3, 4, 5, 6, 7, 8, 1, 8, 7, 6, 5, 4, 3, 2);
        // Leaves out the active pair, which is meant to change with each selection. It is checked
        // separately below against German, the last id selected.
        foreach (var (name, get, row) in Tables.Where(t => !t.Name.StartsWith("all", StringComparison.Ordinal)))
        {
            Assert.True(Names(row).SequenceEqual(get(data)), name);
        }

        Assert.Equal(Names(German), data.allKeys);
        Assert.Equal(Names(GermanSharp), data.allKeysSharp);
    }

    [Theory]
    [MemberData(nameof(ConventionIds))]
    public void SelectionCopiesIntoTheSameArrays(int id)
    {
        var data = Fresh();
        // The references are taken before the selection: code that holds on to these arrays must
        // see the new names without fetching them again.
        string[] flat = data.allKeys, sharp = data.allKeysSharp;
        data.namingConventionsId = id;
        data.SetNamingConvention();
        Assert.Same(flat, data.allKeys);
        Assert.Same(sharp, data.allKeysSharp);
        Assert.Equal(id, data.namingConventionsId);
    }

    [Fact]
    public void EveryTableIsAnArrayOfItsOwn()
    {
        var data = Fresh();
        var arrays = Tables.Select(t => t.Get(data)).ToArray();
        // Compares by identity, because several tables, such as the Dutch and English ones, hold
        // equal names and must still be separate arrays.
        Assert.Equal(arrays.Length, arrays.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void ConventionDataBuildsNewArraysAndResetsTheActivePairToEnglish()
    {
        // Starts from another convention, so the English names at the end can come from nothing
        // but the second ConventionData call.
        var data = Selected(4);
        var before = Tables.Select(t => t.Get(data)).ToArray();
        data.ConventionData();
        var after = Tables.Select(t => t.Get(data)).ToArray();
        for (var i = 0; i < before.Length; i++)
        {
            Assert.NotSame(before[i], after[i]);
        }

        Assert.Equal(Names(English), data.allKeys);
        Assert.Equal(Names(EnglishSharp), data.allKeysSharp);
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void EveryTableNamesEachKeyByPitchClassAndOctave(string tableName)
    {
        var (_, get, row) = Tables.Single(t => t.Name == tableName);
        var names = get(Fresh());
        // Nine full octaves and one more key: 9 x 12 + 1 = 109, indices 0 to 108.
        Assert.Equal(109, names.Length);
        Assert.Equal(Names(row), names);
    }

    /// <summary>
    /// Compares contents; the two forms are still separate arrays.
    /// </summary>
    [Fact]
    public void IndianTablesAreEqualInTheirFlatAndSharpForms()
    {
        var data = Fresh();
        Assert.Equal(data.indianHindusthaniKeys, data.indianHindusthaniKeysSharp);
        Assert.Equal(data.indianCarnaticKeys, data.indianCarnaticKeysSharp);
    }

    [Fact]
    public void DutchEqualsEnglish()
    {
        var data = Fresh();
        Assert.Equal(data.englishKeys, data.dutchKeys);
        Assert.Equal(data.englishKeysSharp, data.dutchKeysSharp);
    }

    [Fact]
    public void EnglishFlatNamesOfBlackKeysAreExactlyThreeCharacters()
    {
        // Letter, flat sign, octave digit: the black/white test of the keyboards reads this length.
        int[] black = [1, 3, 6, 8, 10];
        var names = Fresh().englishKeys;
        for (var k = 0; k < names.Length; k++)
        {
            // Length counts UTF-16 units and the flat sign is one of them: key 1 has length 3 and
            // key 0, "C0", has length 2. This holds because the octave never exceeds one digit.
            Assert.True(names[k].Length == (black.Contains(k % 12) ? 3 : 2), $"key {k}: {names[k]}");
        }
    }

    [Fact]
    public void LabelCodepointsCoverEveryTableAscending()
    {
        var codepoints = DataScript.LabelCodepoints();
        Assert.True(codepoints.Zip(codepoints.Skip(1)).All(p => p.First < p.Second), "ascending, no repeats");
        var data = Fresh();
        // EnumerateRunes yields whole code points, the same unit that LabelCodepoints returns.
        var used = Tables.SelectMany(t => t.Get(data)).SelectMany(n => n.EnumerateRunes()).Select(r => r.Value).ToHashSet();
        // Adds printable ASCII, 0x20 to 0x7E, which must be covered even where no key name uses
        // it.
        used.UnionWith(Enumerable.Range(0x20, 0x7F - 0x20));
        Assert.Equal(used.Order(), codepoints);
        // The hiragana and katakana forms look nearly alike but are distinct code points, so both
        // have to be present.
        Assert.Contains(0x3078, codepoints);
        Assert.Contains(0x30D8, codepoints);
    }

    /// <summary>
    /// Key 13, for example, becomes row[1] followed by "1". The cast matters: without it the sum is
    /// an int and would be appended as "49". One character is enough for the octave because 108 /
    /// 12 is 9.
    /// </summary>
    private static string[] Names(string[] row) =>
        [.. Enumerable.Range(0, 109).Select(k => row[k % 12] + (char)('0' + (k / 12)))];
}
