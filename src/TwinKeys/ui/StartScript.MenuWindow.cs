using TwinKeys.App.Art;
using TwinKeys.App.Settings;
using TwinKeys.Platform;

namespace TwinKeys.App;

// The options window (GUI window 1): naming, labels, font size and colour, background, the key
// colours of both keyboards and the playing options. A press is handled where its button is drawn, so everything drawn later in
// the same pass shows the new value.
public sealed partial class StartScript
{
    private static readonly Color HeaderYellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color TextWhite = new(1, 1, 1, 1);
    private static readonly Color ResetRed = new(1, 0, 0, 1);

    /// <summary>The contents of the options window; <paramref name="id"/> is not used.</summary>
    public void GlobalMenuWindow(int id)
    {
        scrollMenuPosition = Gui.BeginScrollView(scrollMenuPosition);
        SectionHeader("VISUALIZATION:");
        Row("Convention:", () => namingConventions[namingConventionsId], null, step =>
        {
            namingConventionsId = StepWithin1(namingConventionsId, step, namingConventions.Length);
            SetNamingConvention();
        });
        Row("Show Notation:", () => Stored.showNotation.WordOf(showNotation), null, _ =>
        {
            showNotation = !showNotation;
            SetNamingConvention();
        });

        // Tested after the Show Notation row has handled its buttons.
        if (showNotation)
        {
            Row("Notation Mode:", () => Stored.notationMode.WordOf(notationMode), null, step =>
            {
                notationMode = Stored.notationMode.Step(notationMode, step);
                SetNamingConvention();
            });
            Row("Sharp Mode:", () => Stored.allKeysSharpMode.WordOf(allKeysSharpMode), null, step =>
            {
                allKeysSharpMode = Stored.allKeysSharpMode.Step(allKeysSharpMode, step);
                SetNamingConvention();
            });
        }

        Row("Font Size:", () => fontSizeString[fontSizeId], null, step =>
        {
            fontSizeId = StepWithin0(fontSizeId, step, fontSizeString.Length);
            SetFonts();
            SetNamingConvention();
        });
        Row("Font Color:", () => fontColorString[fontColorId], null, step =>
        {
            fontColorId = StepWithin0(fontColorId, step, fontColorString.Length);
            SetFonts();
            SetNamingConvention();
        });
        Row("Background", null, () => backTexture[backTextureId], step =>
        {
            backTextureId = StepWithin0(backTextureId, step, backTexture.Length);
            ShowBackground();
            Settings.Write(Stored.backTextureId, backTextureId);
        });

        SectionHeader("KEYBOARD-1:");
        Row("Keys-1 Color-1:", null, () => keysTexture[keysColor1_1], step =>
        {
            keysColor1_1 = StepWithin0(keysColor1_1, step, keysTexture.Length);
            PrepareAllKeysNotation();
        });
        Row("Keys-1 Color-2:", null, () => keysTexture[keysColor1_2], step =>
        {
            keysColor1_2 = StepWithin0(keysColor1_2, step, keysTexture.Length);
            PrepareAllKeysNotation();
        });
        SectionHeader("KEYBOARD-2:");
        Row("Keys-2 Color-1:", null, () => keysTexture[keysColor2_1], step =>
        {
            keysColor2_1 = StepWithin0(keysColor2_1, step, keysTexture.Length);
            PrepareAllKeysNotation();
        });
        Row("Keys-2 Color-2:", null, () => keysTexture[keysColor2_2], step =>
        {
            keysColor2_2 = StepWithin0(keysColor2_2, step, keysTexture.Length);
            PrepareAllKeysNotation();
        });
        SectionHeader("PLAYING:");
        VelocityRows();
        Row("Computer keys:", () => Stored.computerKeys.WordOf(computerKeys), null, _ =>
        {
            computerKeys = !computerKeys;
            Settings.Write(Stored.computerKeys, computerKeys);
        });
        Gui.EndScrollView();
    }

    /// <summary>Steps within 0 .. count-1 with wrap-around.</summary>
    internal static int StepWithin0(int value, int step, int count)
    {
        value += step;
        if (value < 0)
        {
            return count - 1;
        }

        return value > count - 1 ? 0 : value;
    }

    /// <summary>Steps within 1 .. count-1 with wrap-around: entry 0 is never reached.</summary>
    internal static int StepWithin1(int value, int step, int count)
    {
        value += step;
        if (value <= 0)
        {
            return count - 1;
        }

        return value > count - 1 ? 1 : value;
    }

    private float W(float share) => (float)screenWidth * share;

    private float H(float share) => (float)screenHeight * share;

    private void SectionHeader(string text)
    {
        menuStyle.Normal.TextColor = HeaderYellow;
        Gui.BeginVertical();
        Gui.LayoutLabel(text, menuStyle, W(0.4f), H(0.1f));
        Gui.EndVertical();
        Gui.Space(H(0.05f));
        menuStyle.Normal.TextColor = TextWhite;
    }

    /// <summary>
    /// A setting row: the caption, then previous, value and next. A press runs <paramref name="apply"/>
    /// (-1 previous, +1 next) at once, before the rest of the row is drawn.
    /// </summary>
    private void Row(string caption, Func<string>? text, Func<Texture>? picture, Action<int> apply)
    {
        menuStyle.Normal.TextColor = TextWhite;
        Gui.BeginVertical();
        Gui.LayoutButton(caption, menuStyle, W(0.4f), H(0.1f));
        Gui.EndVertical();
        Stepper(text, picture, valueAsLabel: false, apply);
    }

    /// <summary>
    /// Previous, value and next, centred in a band of their own, as both windows' rows end. A press runs
    /// <paramref name="apply"/> (-1 previous, +1 next) at once, so the value drawn after it is the new one.
    /// The value is a picture when <paramref name="picture"/> is given, else its text as a label or a button.
    /// </summary>
    private void Stepper(Func<string>? text, Func<Texture>? picture, bool valueAsLabel, Action<int> apply)
    {
        Gui.BeginVertical();
        Gui.BeginHorizontal();
        Gui.FlexibleSpace();
        if (Gui.LayoutButton(icons[SceneArt.IconPrevious], menuStyle, W(0.1f), H(0.1f)))
        {
            apply(-1);
        }

        Gui.FlexibleSpace();
        if (picture != null)
        {
            Gui.LayoutButton(picture(), menuStyle, W(0.2f), H(0.1f));
        }
        else if (valueAsLabel)
        {
            Gui.LayoutLabel(text!(), menuStyle, W(0.2f), H(0.1f));
        }
        else
        {
            Gui.LayoutButton(text!(), menuStyle, W(0.2f), H(0.1f));
        }

        Gui.FlexibleSpace();
        if (Gui.LayoutButton(icons[SceneArt.IconNext], menuStyle, W(0.1f), H(0.1f)))
        {
            apply(+1);
        }

        Gui.FlexibleSpace();
        Gui.EndHorizontal();
        Gui.EndVertical();
        Gui.Space(H(0.05f));
    }
}
