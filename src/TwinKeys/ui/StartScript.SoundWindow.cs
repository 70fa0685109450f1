/*
 * Draws the sound window in immediate mode and applies each press during the same pass.
 * GlobalSoundWindow lays out its rows through SoundRow, which adds a title and hands over to
 * StepLine and then Stepper; the callbacks passed down change the fields and write them to
 * Settings. The rows share menuStyle, so each step sets the text colour it needs before drawing.
 * ResetAll also covers the options window's fields.
 */
using System.Globalization;
using TwinKeys.App.Settings;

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
            Settings.Write(Stored.soundTypeId, soundTypeId);
        });
        SoundRow("REPEAT SPEED:", () => repeatSpeedId.ToString(CultureInfo.InvariantCulture), step =>
        {
            // The speed stays within 1 to 100 and wraps: 1 stepped by -1 gives 0, which becomes
            // 100, and 100 stepped by +1 gives 101, which becomes 1.
            repeatSpeedId += step;
            if (step < 0 && repeatSpeedId <= 0)
            {
                repeatSpeedId = 100;
            }
            else if (step > 0 && repeatSpeedId > 100)
            {
                repeatSpeedId = 1;
            }

            Settings.Write(Stored.repeatSpeedId, repeatSpeedId);
        });
        // With only two states, both buttons toggle, so the step's direction is ignored.
        SoundRow("VISUAL EFFECT:", () => Stored.showEffect.WordOf(showEffect), _ =>
        {
            showEffect = !showEffect;
            Settings.Write(Stored.showEffect, showEffect);
        });
        MidiRows();

        menuStyle.Normal.TextColor = ResetRed;
        Gui.BeginVertical();
        Gui.BeginHorizontal();
        Gui.FlexibleSpace();
        if (Gui.LayoutButton("RESET ALL!", menuStyle, W(0.3f), H(0.1f)))
        {
            // Runs after the rows above are drawn, so they show the reset values only in the next
            // pass.
            ResetAll();
        }

        Gui.FlexibleSpace();
        Gui.EndHorizontal();
        Gui.EndVertical();
        Gui.Space(H(0.05f));
        // Puts back white because the options window draws with this style too.
        menuStyle.Normal.TextColor = TextWhite;
        Gui.EndScrollView();
    }

    /// <summary>Every setting of both windows back to its reset value, both keyboards home at zoom 1.55.</summary>
    private void ResetAll()
    {
        namingConventionsId = Stored.namingConventionsId.Reset;
        notationMode = Stored.notationMode.Reset;
        showNotation = Stored.showNotation.Reset;
        allKeysSharpMode = Stored.allKeysSharpMode.Reset;
        keysColor1_1 = Stored.keysColor1_1.Reset;
        keysColor1_2 = Stored.keysColor1_2.Reset;
        keysColor2_1 = Stored.keysColor2_1.Reset;
        keysColor2_2 = Stored.keysColor2_2.Reset;
        fontSizeId = Stored.fontSizeId.Reset;
        fontColorId = Stored.fontColorId.Reset;
        // Called once the fields above hold their reset values, in the same order as the font rows
        // use.
        SetFonts();
        SetNamingConvention();

        backTextureId = Stored.backTextureId.Reset;
        ShowBackground();
        Settings.Write(Stored.backTextureId, backTextureId);
        soundTypeId = Stored.soundTypeId.Reset;
        Settings.Write(Stored.soundTypeId, soundTypeId);
        repeatSpeedId = Stored.repeatSpeedId.Reset;
        Settings.Write(Stored.repeatSpeedId, repeatSpeedId);
        showEffect = Stored.showEffect.Reset;
        Settings.Write(Stored.showEffect, showEffect);
        computerKeys = Stored.computerKeys.Reset;
        Settings.Write(Stored.computerKeys, computerKeys);
        HomeReset1();
        HomeReset2();
    }

    /// <summary>
    /// The value is a delegate so that Stepper reads it after handling the previous button; a
    /// ready-made string would still show the old setting.
    /// </summary>
    private void SoundRow(string title, Func<string> value, Action<int> apply)
    {
        menuStyle.Normal.TextColor = HeaderYellow;
        Gui.BeginVertical();
        Gui.LayoutLabel(title, menuStyle, W(0.4f), H(0.1f));
        Gui.EndVertical();
        StepLine(value, apply);
    }

    /// <summary>Previous, value and next under a row's caption; a press runs <paramref name="apply"/> at once.</summary>
    private void StepLine(Func<string> value, Action<int> apply)
    {
        // Replaces the yellow that SoundRow set for the title.
        menuStyle.Normal.TextColor = TextWhite;
        Stepper(value, null, valueAsLabel: true, apply);
    }
}
