using System.Collections.ObjectModel;
using TwinKeys.Platform.Text;

namespace TwinKeys.Notation;

/// <summary>
/// Holder of every note name the keyboards can show: a flat-named and a sharp-named table of 109 names for
/// each of eight naming conventions, plus the active pair (<see cref="allKeys"/>, <see cref="allKeysSharp"/>)
/// that the labels of both keyboards are read from. Passive: it is driven by the main controller and touches
/// no platform service.
/// </summary>
/// <remarks>
/// Every table is indexed by key index (0 = C0 ... 108 = C9, chromatic). The name of key index k is the
/// table's pitch-class name for k mod 12 followed by the ASCII digit of k div 12, so the top key 108 is named
/// like the C of its row ("C9", "Do9", "Ni9", "Sa9").
/// </remarks>
public sealed class DataScript
{
    /// <summary>Number of keys per keyboard and entries per table: C0 to C9.</summary>
    public const int KeyCount = 109;

    // Pitch-class names. Each text exists once and is shared by every row that uses it.
    // The flat sign is U+266D; the sharp sign is the ASCII number sign.
    private const string Flat = "\u266D";
    private const string Sharp = "#";

    private const string C = "C", CSharp = C + Sharp, DFlat = D + Flat, D = "D", DSharp = D + Sharp;
    private const string EFlat = E + Flat, E = "E", F = "F", FSharp = F + Sharp, GFlat = G + Flat, G = "G";
    private const string GSharp = G + Sharp, AFlat = A + Flat, A = "A", ASharp = A + Sharp, BFlat = B + Flat;
    private const string B = "B", H = "H";

    private const string Do = "Do", DoSharp = Do + Sharp, ReFlat = Re + Flat, Re = "Re", ReSharp = Re + Sharp;
    private const string MiFlat = Mi + Flat, Mi = "Mi", Fa = "Fa", FaSharp = Fa + Sharp, SolFlat = Sol + Flat;
    private const string Sol = "Sol", SolSharp = Sol + Sharp, LaFlat = La + Flat, La = "La", LaSharp = La + Sharp;
    private const string SiFlat = Si + Flat, Si = "Si";

    private const string Ni = "Ni", Nid = "Nid", Pah = "Pah", Pa = "Pa", Pad = "Pad", Vuh = "Vuh", Vu = "Vu";
    private const string Ga = "Ga", Gad = "Gad", Dih = "Dih", Di = "Di", Did = "Did", Keh = "Keh", Ke = "Ke";
    private const string Ked = "Ked", Zoh = "Zoh", Zo = "Zo";

    // Japanese letters are katakana; the flat prefix is U+5909, the sharp prefix U+5B30. The one exception in
    // script is the sharp name of pitch class 6, which takes the hiragana U+3078, while the natural F takes the
    // katakana U+30D8; the two look almost alike but are different code points.
    private const string JpFlat = "\u5909", JpSharp = "\u5B30";
    private const string Ha = "\u30CF", JpNi = "\u30CB", Ho = "\u30DB", He = "\u30D8", To = "\u30C8";
    private const string I = "\u30A4", Ro = "\u30ED", HiraganaHe = "\u3078";

    private const string Sa = "Sa", ReK = "ReK", GaK = "GaK", Ma = "Ma", MaT = "MaT", DhaK = "DhaK";
    private const string Dha = "Dha", NiK = "NiK";

    private const string ShuRi = "ShuRi", ChaRi = "ChaRi", ShaRi = "ShaRi", AntGa = "AntGa", ShuMa = "ShuMa";
    private const string PraMa = "PraMa", ShuDha = "ShuDha", ChaDha = "ChaDha", KaiNi = "KaiNi";
    private const string KakNi = "KakNi";

    private static readonly string[] EnglishFlatRow = [C, DFlat, D, EFlat, E, F, GFlat, G, AFlat, A, BFlat, B];
    private static readonly string[] EnglishSharpRow = [C, CSharp, D, DSharp, E, F, FSharp, G, GSharp, A, ASharp, B];

    // German names pitch class 10 "B" and pitch class 11 "H" in both of its tables.
    private static readonly string[] GermanFlatRow = [C, DFlat, D, EFlat, E, F, GFlat, G, AFlat, A, B, H];
    private static readonly string[] GermanSharpRow = [C, CSharp, D, DSharp, E, F, FSharp, G, GSharp, A, B, H];

    private static readonly string[] NeoLatinFlatRow =
        [Do, ReFlat, Re, MiFlat, Mi, Fa, SolFlat, Sol, LaFlat, La, SiFlat, Si];
    private static readonly string[] NeoLatinSharpRow =
        [Do, DoSharp, Re, ReSharp, Mi, Fa, FaSharp, Sol, SolSharp, La, LaSharp, Si];

    private static readonly string[] ByzantineFlatRow = [Ni, Pah, Pa, Vuh, Vu, Ga, Dih, Di, Keh, Ke, Zoh, Zo];
    private static readonly string[] ByzantineSharpRow = [Ni, Nid, Pa, Pad, Vu, Ga, Gad, Di, Did, Ke, Ked, Zo];

    private static readonly string[] JapaneseFlatRow =
        [Ha, JpFlat + JpNi, JpNi, JpFlat + Ho, Ho, He, JpFlat + To, To, JpFlat + I, I, JpFlat + Ro, Ro];
    private static readonly string[] JapaneseSharpRow =
        [Ha, JpSharp + Ha, JpNi, JpSharp + JpNi, Ho, He, JpSharp + HiraganaHe, To, JpSharp + To, I, JpSharp + I, Ro];

    // The Indian conventions have one row each: the sharp/flat choice changes no name.
    private static readonly string[] HindusthaniRow = [Sa, ReK, Re, GaK, Ga, Ma, MaT, Pa, DhaK, Dha, NiK, Ni];
    private static readonly string[] CarnaticRow =
        [Sa, ShuRi, ChaRi, ShaRi, AntGa, ShuMa, PraMa, Pa, ShuDha, ChaDha, KaiNi, KakNi];

    private static readonly string[][] AllRows =
    [
        EnglishFlatRow, EnglishSharpRow, GermanFlatRow, GermanSharpRow, NeoLatinFlatRow, NeoLatinSharpRow,
        ByzantineFlatRow, ByzantineSharpRow, JapaneseFlatRow, JapaneseSharpRow, HindusthaniRow, CarnaticRow,
    ];

    // Full names built once per distinct row, so a name such as "C4" is one string shared by every table that
    // holds it; the tables themselves are fresh arrays on every ConventionData.
    private static readonly string[] EnglishFlatNames = BuildNames(EnglishFlatRow);
    private static readonly string[] EnglishSharpNames = BuildNames(EnglishSharpRow);
    private static readonly string[] GermanFlatNames = BuildNames(GermanFlatRow);
    private static readonly string[] GermanSharpNames = BuildNames(GermanSharpRow);
    private static readonly string[] NeoLatinFlatNames = BuildNames(NeoLatinFlatRow);
    private static readonly string[] NeoLatinSharpNames = BuildNames(NeoLatinSharpRow);
    private static readonly string[] ByzantineFlatNames = BuildNames(ByzantineFlatRow);
    private static readonly string[] ByzantineSharpNames = BuildNames(ByzantineSharpRow);
    private static readonly string[] JapaneseFlatNames = BuildNames(JapaneseFlatRow);
    private static readonly string[] JapaneseSharpNames = BuildNames(JapaneseSharpRow);
    private static readonly string[] HindusthaniNames = BuildNames(HindusthaniRow);
    private static readonly string[] CarnaticNames = BuildNames(CarnaticRow);

    private static readonly ReadOnlyCollection<int> LabelCodepointList =
        Array.AsReadOnly(Codepoints.Of(AllRows.SelectMany(row => row)));

    /// <summary>Active flat-named table; its entries are overwritten by <see cref="SetNamingConvention"/>.</summary>
    public string[] allKeys { get; private set; } = [];

    /// <summary>Active sharp-named table; its entries are overwritten by <see cref="SetNamingConvention"/>.</summary>
    public string[] allKeysSharp { get; private set; } = [];

    /// <summary>English, flat names ("C0", D-flat 0, ...). Also the source of the black/white key test.</summary>
    public string[] englishKeys { get; private set; } = [];

    /// <summary>English, sharp names ("C0", "C#0", ...).</summary>
    public string[] englishKeysSharp { get; private set; } = [];

    /// <summary>German, flat names; "B" is pitch class 10 and "H" pitch class 11.</summary>
    public string[] germanKeys { get; private set; } = [];

    /// <summary>German, sharp names; "B" is pitch class 10 and "H" pitch class 11.</summary>
    public string[] germanKeysSharp { get; private set; } = [];

    /// <summary>Dutch, flat names (equal to the English ones).</summary>
    public string[] dutchKeys { get; private set; } = [];

    /// <summary>Dutch, sharp names (equal to the English ones).</summary>
    public string[] dutchKeysSharp { get; private set; } = [];

    /// <summary>Neo-Latin, flat names ("Do0", Re-flat 0, ...).</summary>
    public string[] neoLatinKeys { get; private set; } = [];

    /// <summary>Neo-Latin, sharp names ("Do0", "Do#0", ...).</summary>
    public string[] neoLatinKeysSharp { get; private set; } = [];

    /// <summary>Byzantine, flat names ("Ni0", "Pah0", ...).</summary>
    public string[] byzantineKeys { get; private set; } = [];

    /// <summary>Byzantine, sharp names ("Ni0", "Nid0", ...).</summary>
    public string[] byzantineKeysSharp { get; private set; } = [];

    /// <summary>Japanese, flat names: katakana with the prefix U+5909.</summary>
    public string[] japanezeKeys { get; private set; } = [];

    /// <summary>Japanese, sharp names: katakana with the prefix U+5B30 (hiragana U+3078 for pitch class 6).</summary>
    public string[] japanezeKeysSharp { get; private set; } = [];

    /// <summary>Indian Hindusthani, flat names.</summary>
    public string[] indianHindusthaniKeys { get; private set; } = [];

    /// <summary>Indian Hindusthani, sharp names (equal to the flat ones).</summary>
    public string[] indianHindusthaniKeysSharp { get; private set; } = [];

    /// <summary>Indian Carnatic, flat names.</summary>
    public string[] indianCarnaticKeys { get; private set; } = [];

    /// <summary>Indian Carnatic, sharp names (equal to the flat ones).</summary>
    public string[] indianCarnaticKeysSharp { get; private set; } = [];

    /// <summary>
    /// Convention to select: 1 English, 2 German, 3 Dutch, 4 Neo-Latin, 5 Byzantine, 6 Japanese,
    /// 7 Indian Hindusthani, 8 Indian Carnatic; any other value selects English. Set by the caller before each
    /// <see cref="SetNamingConvention"/>; never changed here.
    /// </summary>
    public int namingConventionsId { get; set; }

    /// <summary>
    /// Builds all eighteen tables anew (new arrays replace any held before) and leaves the active pair equal to
    /// the English pair, as arrays of its own.
    /// </summary>
    public void ConventionData()
    {
        allKeys = Copy(EnglishFlatNames);
        allKeysSharp = Copy(EnglishSharpNames);
        englishKeys = Copy(EnglishFlatNames);
        englishKeysSharp = Copy(EnglishSharpNames);
        germanKeys = Copy(GermanFlatNames);
        germanKeysSharp = Copy(GermanSharpNames);
        dutchKeys = Copy(EnglishFlatNames);
        dutchKeysSharp = Copy(EnglishSharpNames);
        neoLatinKeys = Copy(NeoLatinFlatNames);
        neoLatinKeysSharp = Copy(NeoLatinSharpNames);
        byzantineKeys = Copy(ByzantineFlatNames);
        byzantineKeysSharp = Copy(ByzantineSharpNames);
        japanezeKeys = Copy(JapaneseFlatNames);
        japanezeKeysSharp = Copy(JapaneseSharpNames);
        indianHindusthaniKeys = Copy(HindusthaniNames);
        indianHindusthaniKeysSharp = Copy(HindusthaniNames);
        indianCarnaticKeys = Copy(CarnaticNames);
        indianCarnaticKeysSharp = Copy(CarnaticNames);
    }

    /// <summary>
    /// Copies the pair chosen by <see cref="namingConventionsId"/> into the active pair, entry by entry: the
    /// arrays held in <see cref="allKeys"/> and <see cref="allKeysSharp"/> stay the same arrays and the
    /// convention tables are only read, so selecting English again restores the English names exactly.
    /// Must follow <see cref="ConventionData"/>.
    /// </summary>
    public void SetNamingConvention()
    {
        var (flat, sharp) = namingConventionsId switch
        {
            2 => (germanKeys, germanKeysSharp),
            3 => (dutchKeys, dutchKeysSharp),
            4 => (neoLatinKeys, neoLatinKeysSharp),
            5 => (byzantineKeys, byzantineKeysSharp),
            6 => (japanezeKeys, japanezeKeysSharp),
            7 => (indianHindusthaniKeys, indianHindusthaniKeysSharp),
            8 => (indianCarnaticKeys, indianCarnaticKeysSharp),
            _ => (englishKeys, englishKeysSharp),
        };

        for (var i = 0; i < allKeys.Length; i++)
        {
            allKeys[i] = flat[i];
            allKeysSharp[i] = sharp[i];
        }
    }

    /// <summary>
    /// Every distinct Unicode code point that occurs in any name table, together with printable ASCII
    /// (32 to 126), in ascending order: the glyph set a label font must cover.
    /// </summary>
    public static IReadOnlyList<int> LabelCodepoints() => LabelCodepointList;

    private static string[] BuildNames(string[] pitchClassNames)
    {
        var names = new string[KeyCount];
        for (var k = 0; k < KeyCount; k++)
        {
            names[k] = string.Concat(pitchClassNames[k % 12], ((char)('0' + (k / 12))).ToString());
        }

        return names;
    }

    private static string[] Copy(string[] names) => (string[])names.Clone();
}
