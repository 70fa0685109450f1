using TwinKeys.App.Settings;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Rendering;
using TwinKeys.Platform.Scene;

namespace TwinKeys.App;

// Key labels, key colours and the GUI text style. Each operation applies its share of the settings to
// all 218 keys and labels from scratch and stores the settings it applies.
public sealed partial class StartScript
{
    /// <summary>The one text style of the overlay and both windows.</summary>
    public GuiStyle menuStyle = new();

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
        Settings.Write(Stored.namingConventionsId, namingConventionsId);
        Settings.Write(Stored.notationMode, notationMode);
        Settings.Write(Stored.showNotation, showNotation);
        Settings.Write(Stored.allKeysSharpMode, allKeysSharpMode);
        Settings.Write(Stored.keysColor1_1, keysColor1_1);
        Settings.Write(Stored.keysColor1_2, keysColor1_2);
        Settings.Write(Stored.keysColor2_1, keysColor2_1);
        Settings.Write(Stored.keysColor2_2, keysColor2_2);

        Color color = MainColor();
        int labelSize = menuStyle.FontSize / 2;
        for (int i = 0; i < keyObjects1.Length; i++)
        {
            ApplyKey(keyObjects1[i], textObjects1[i], i, color, labelSize, keysColor1_1, keysColor1_2);
        }

        for (int i = 0; i < keyObjects2.Length; i++)
        {
            ApplyKey(keyObjects2[i], textObjects2[i], i, color, labelSize, keysColor2_1, keysColor2_2);
        }
    }

    /// <summary>Stores the font settings and sets up <see cref="menuStyle"/> and every label's size.</summary>
    public void SetFonts()
    {
        Settings.Write(Stored.fontColorId, fontColorId);
        Settings.Write(Stored.fontSizeId, fontSizeId);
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
        for (int i = 0; i < keyObjects1.Length; i++)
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

    private void ApplyKey(SceneObject key, SceneObject labelObject, int i, Color color, int labelSize, int colour1, int colour2)
    {
        TextLabel label = Label(labelObject);
        label.Color = color;
        label.FontSize = labelSize;

        // The black keys are exactly those whose English flat name is longer than two characters.
        int picture = dataScript.englishKeys[i].Length > 2 ? colour1 : colour2;
        key.GetComponent<BoxRenderer>()!.Material.MainTexture = keysTexture[picture];

        labelObject.Active = showNotation && (notationMode == NotationMode.All || i % 12 == 0);
    }
}
