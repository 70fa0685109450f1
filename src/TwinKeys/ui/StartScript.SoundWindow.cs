/*
 * Lays out the scrolling contents of the sound window, which OptionsScreen passes to Gui.Window,
 * and puts settings back on request. Each SoundRow draws a title and leaves the arrows and value
 * to Stepper, which runs the row's action as soon as an arrow is pressed. The actions change a
 * field and save it to PlayerPrefs at once, so there is no separate save step.
 */
using System.Globalization;

namespace TwinKeys.App;

// The sound window (GUI window 2): repeat count, repeat speed, visual effect and "RESET ALL!".
public sealed partial class StartScript
{
    /// <summary>The contents of the sound window; <paramref name="id"/> is not used.</summary>
    public void GlobalSoundWindow(int id)
    {
        scrollSoundPosition = Gui.BeginScrollView(scrollSoundPosition);
        SoundRow("SOUND:", () => soundTypeString[soundTypeId], step =>
        {
            soundTypeId = StepWithin0(soundTypeId, step, soundTypeString.Length);
            // The field's name is the preference key, so renaming the field would lose touch with
            // the value already saved.
            PlayerPrefs.SetInt(nameof(soundTypeId), soundTypeId);
        });
        SoundRow("REPEAT SPEED:", () => repeatSpeedId.ToString(CultureInfo.InvariantCulture), step =>
        {
            repeatSpeedId += step;
            // Wraps within 1 to 100, testing only the end being stepped towards: 1 goes down to 0
            // and becomes 100, 100 goes up to 101 and becomes 1.
            if (step < 0 && repeatSpeedId <= 0)
            {
                repeatSpeedId = 100;
            }
            else if (step > 0 && repeatSpeedId > 100)
            {
                repeatSpeedId = 1;
            }

            PlayerPrefs.SetInt(nameof(repeatSpeedId), repeatSpeedId);
        });
        SoundRow("VISUAL EFFECT:", () => showEffect, _ =>
        {
            // The step is ignored, so both arrows toggle the value.
            showEffect = showEffect == "No" ? "Yes" : "No";
            PlayerPrefs.SetString(nameof(showEffect), showEffect);
        });

        menuStyle.Normal.TextColor = ResetRed;
        Gui.BeginVertical();
        Gui.BeginHorizontal();
        Gui.FlexibleSpace();
        if (Gui.LayoutButton("RESET ALL!", menuStyle, W(0.3f), H(0.1f)))
        {
            ResetAll();
        }

        Gui.FlexibleSpace();
        Gui.EndHorizontal();
        Gui.EndVertical();
        Gui.Space(H(0.05f));
        // menuStyle is shared with the other screens, so the red must not outlast this button.
        menuStyle.Normal.TextColor = TextWhite;
        Gui.EndScrollView();
    }

    /// <summary>Every setting of both windows back to its reset value, both keyboards home at zoom 1.55.</summary>
    private void ResetAll()
    {
        // These numbers are indexes, so the arrays must be long enough: keysTexture, for one,
        // needs at least 9 entries for the 8 below.
        namingConventionsId = 1;
        notationMode = "First";
        showNotation = "Yes";
        allKeysSharpMode = "Sharp";
        keysColor1_1 = 3;
        keysColor1_2 = 2;
        keysColor2_1 = 8;
        keysColor2_2 = 6;
        fontSizeId = 2;
        fontColorId = 0;
        // Both calls follow the assignments above so that they work from the reset values, in the
        // same order as the font rows use.
        SetFonts();
        SetNamingConvention();

        backTextureId = 2;
        ShowBackground();
        PlayerPrefs.SetInt(nameof(backTextureId), 2);
        soundTypeId = 0;
        PlayerPrefs.SetInt(nameof(soundTypeId), 0);
        repeatSpeedId = 8;
        PlayerPrefs.SetInt(nameof(repeatSpeedId), 8);
        showEffect = "No";
        PlayerPrefs.SetString(nameof(showEffect), "No");
        computerKeys = "Yes";
        PlayerPrefs.SetString(nameof(computerKeys), "Yes");
        HomeReset1();
        HomeReset2();
    }

    private void SoundRow(string title, Func<string> value, Action<int> apply)
    {
        menuStyle.Normal.TextColor = HeaderYellow;
        Gui.BeginVertical();
        Gui.LayoutLabel(title, menuStyle, W(0.4f), H(0.1f));
        Gui.EndVertical();

        // Stepper draws in whatever colour menuStyle holds, so white is set before it.
        menuStyle.Normal.TextColor = TextWhite;
        Stepper(value, null, valueAsLabel: true, apply);
    }
}
