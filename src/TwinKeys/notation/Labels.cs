using TwinKeys.App.Settings;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Rendering;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Notation;

/// <summary>
/// The key labels of both keyboards and the one GUI text style: the naming convention, whether labels
/// show and on which keys, sharps or flats, and the size and colour of the text.
/// </summary>
/// <remarks>
/// Setting a value only changes the working value. The three operations apply a group of settings to all
/// 218 keys and labels from scratch and store the settings they apply: <see cref="SetFonts"/> the size and
/// colour, <see cref="SetNamingConvention"/> the names and then everything <see cref="PrepareAllKeysNotation"/>
/// applies, which includes the key pictures (<see cref="KeyLook"/>). Main thread only.
/// </remarks>
public sealed class Labels(SettingsStore settings, DataScript dataScript, SceneObject[] textObjects1, SceneObject[] textObjects2,
    Font mainFont, KeyLook keyLook)
{
    private static readonly string[] NamingConventions =
    [
        "English", "English", "German", "Dutch", "Neo-Latin", "Byzantine", "Japanese",
        "Indian\n(Hindusthani)", "Indian\n(Carnatic)",
    ];

    private static readonly string[] FontSizes = ["Extra Small", "Small", "Medium", "Large", "Extra Large"];

    private static readonly string[] FontColors = ["Black", "White", "Red", "Yellow", "Blue", "Green", "Cyan", "Gray", "Magenta"];

    /// <summary>The note-name tables the labels are read from.</summary>
    public DataScript dataScript { get; } = dataScript;

    /// <summary>The labels of keyboard 1's keys, by key index.</summary>
    public SceneObject[] textObjects1 { get; } = textObjects1;

    /// <summary>The labels of keyboard 2's keys.</summary>
    public SceneObject[] textObjects2 { get; } = textObjects2;

    /// <summary>The font of the GUI text style and of the labels.</summary>
    public Font mainFont { get; } = mainFont;

    /// <summary>The one text style of the overlay and both windows.</summary>
    public GuiStyle menuStyle { get; } = new();

    /// <summary>Display names of the conventions by <see cref="namingConventionsId"/>; entries 0 and 1 both name English.</summary>
    public IReadOnlyList<string> namingConventions => NamingConventions;

    /// <summary>Display names of the text sizes by <see cref="fontSizeId"/>.</summary>
    public IReadOnlyList<string> fontSizeString => FontSizes;

    /// <summary>Display names of the text colours by <see cref="fontColorId"/>.</summary>
    public IReadOnlyList<string> fontColorString => FontColors;

    /// <summary>The naming convention, 1 English to 8 Indian (Carnatic); 0 and any other value name the keys in English.</summary>
    public int namingConventionsId { get; internal set; }

    /// <summary>Whether key labels show at all.</summary>
    public bool showNotation { get; internal set; } = true;

    /// <summary>Labels on every key, or on the C keys only.</summary>
    public NotationMode notationMode { get; internal set; } = NotationMode.First;

    /// <summary>The black keys named with sharps or with flats.</summary>
    public SharpMode allKeysSharpMode { get; internal set; } = SharpMode.Sharp;

    /// <summary>Text size of the labels and the GUI: Extra Small (0) to Extra Large (4).</summary>
    public int fontSizeId { get; internal set; } = 2;

    /// <summary>Text colour of the labels and the GUI, by <see cref="fontColorString"/>.</summary>
    public int fontColorId { get; internal set; }

    /// <summary>The window's height in pixels, which the text size is a share of; set at start-up and on a resize.</summary>
    public int screenHeight { get; internal set; } = 480;

    /// <summary>Reads the naming settings, then the text size and colour.</summary>
    public void ReadSettings()
    {
        namingConventionsId = settings.ReadInRange(Stored.namingConventionsId, 0, NamingConventions.Length - 1);
        showNotation = settings.Read(Stored.showNotation);
        notationMode = settings.Read(Stored.notationMode);
        allKeysSharpMode = settings.Read(Stored.allKeysSharpMode);
        fontSizeId = settings.ReadIndex(Stored.fontSizeId, FontSizes.Length);
        fontColorId = settings.ReadIndex(Stored.fontColorId, FontColors.Length);
    }

    /// <summary>Every label setting back to its reset value (applied and stored by the operations).</summary>
    public void Reset()
    {
        namingConventionsId = Stored.namingConventionsId.Reset;
        notationMode = Stored.notationMode.Reset;
        showNotation = Stored.showNotation.Reset;
        allKeysSharpMode = Stored.allKeysSharpMode.Reset;
        fontSizeId = Stored.fontSizeId.Reset;
        fontColorId = Stored.fontColorId.Reset;
    }

    /// <summary>Selects the convention's names, writes them into every label of both keyboards, then the rest.</summary>
    public void SetNamingConvention()
    {
        dataScript.namingConventionsId = namingConventionsId;
        dataScript.SetNamingConvention();
        for (int i = 0; i < dataScript.allKeys.Length; i++)
        {
            string name = allKeysSharpMode == SharpMode.Sharp ? dataScript.allKeysSharp[i] : dataScript.allKeys[i];
            Label(textObjects1[i]).Text = name;
            Label(textObjects2[i]).Text = name;
        }

        PrepareAllKeysNotation();
    }

    /// <summary>Stores the naming and key-colour settings and applies label colour, size, visibility and key pictures.</summary>
    public void PrepareAllKeysNotation()
    {
        settings.Write(Stored.namingConventionsId, namingConventionsId);
        settings.Write(Stored.notationMode, notationMode);
        settings.Write(Stored.showNotation, showNotation);
        settings.Write(Stored.allKeysSharpMode, allKeysSharpMode);
        keyLook.StoreKeyColours();

        Color color = MainColor();
        int labelSize = menuStyle.FontSize / 2;
        for (int i = 0; i < textObjects1.Length; i++)
        {
            bool shown = showNotation && (notationMode == NotationMode.All || i % 12 == 0);
            ApplyLabel(textObjects1[i], color, labelSize, shown);
            ApplyLabel(textObjects2[i], color, labelSize, shown);

            // The black keys are exactly those whose English flat name is longer than two characters.
            keyLook.ShowKeyPictures(i, dataScript.englishKeys[i].Length > 2);
        }
    }

    /// <summary>Stores the font settings and sets up <see cref="menuStyle"/> and every label's size.</summary>
    public void SetFonts()
    {
        settings.Write(Stored.fontColorId, fontColorId);
        settings.Write(Stored.fontSizeId, fontSizeId);
        menuStyle.Font = mainFont;
        menuStyle.Normal.TextColor = MainColor();

        // Single precision step by step: for step 2 the sum lies just below 0.05, so heights that are a
        // multiple of 20 come out one pixel smaller than the exact product.
        float a = (float)fontSizeId * 0.01f;
        float b = a + 0.03f;
        float c = b * (float)screenHeight;
        menuStyle.FontSize = (int)c;

        menuStyle.Alignment = TextAnchor.MiddleCenter;
        menuStyle.Bold = true;
        menuStyle.WordWrap = false;
        for (int i = 0; i < textObjects1.Length; i++)
        {
            Label(textObjects1[i]).FontSize = menuStyle.FontSize / 2;
            Label(textObjects2[i]).FontSize = menuStyle.FontSize / 2;
        }
    }

    /// <summary>The colour of the labels and the GUI text for <see cref="fontColorId"/>; white outside the list.</summary>
    public Color MainColor() => fontColorId switch
    {
        0 => new Color(0, 0, 0, 1),
        1 => new Color(1, 1, 1, 1),
        2 => new Color(1, 0, 0, 1),
        3 => new Color(1, 0.92156863f, 0.015686275f, 1),
        4 => new Color(0, 0, 1, 1),
        5 => new Color(0, 1, 0, 1),
        6 => new Color(0, 1, 1, 1),
        7 => new Color(0.5f, 0.5f, 0.5f, 1),
        8 => new Color(1, 0, 1, 1),
        _ => new Color(1, 1, 1, 1),
    };

    private static TextLabel Label(SceneObject o) => o.GetComponent<TextLabel>()!;

    private static void ApplyLabel(SceneObject labelObject, Color color, int labelSize, bool shown)
    {
        TextLabel label = Label(labelObject);
        label.Color = color;
        label.FontSize = labelSize;
        labelObject.Active = shown;
    }
}
