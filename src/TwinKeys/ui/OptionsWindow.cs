/*
 * Builds the scrolling list of setting rows that Overlay hands to the GUI as window 1 in each pass
 * of its "options" mode. GlobalMenuWindow runs from top to bottom, and each row gets a caption, a
 * function that reads the current value as text or as a picture, and a callback that receives the
 * step. The values live in Labels, KeyLook, KeyInput and ComputerKeys, so the rows read them
 * afresh; the window itself keeps only the scroll offset and the optional adverts accessors.
 */
using System.Numerics;
using TwinKeys.App.Settings;
using TwinKeys.Notation;
using TwinKeys.Playing;
using static TwinKeys.Ui.SettingRows;

namespace TwinKeys.Ui;

/// <summary>
/// The options window (GUI window 1): naming, labels, font size and colour, background, the key colours
/// of both keyboards and the playing options. Each change applies at once and is stored at once, through
/// the operation of the subsystem it belongs to.
/// </summary>
public sealed class OptionsWindow
{
    /// <summary>
    /// The same instance that Overlay gives to SoundWindow, so a change to its row layout or
    /// stepping shows in both windows.
    /// </summary>
    private readonly SettingRows rows;
    private readonly Labels labels;
    private readonly KeyLook keyLook;
    private readonly KeyInput keyInput;
    private readonly ComputerKeys computerKeys;

    /// <summary>
    /// Only stores its arguments: Overlay calls this from its own constructor, when the overlay
    /// behind the rows is still half built, so nothing may be drawn here.
    /// </summary>
    internal OptionsWindow(SettingRows rows, Labels labels, KeyLook keyLook, KeyInput keyInput, ComputerKeys computerKeys)
    {
        this.rows = rows;
        this.labels = labels;
        this.keyLook = keyLook;
        this.keyInput = keyInput;
        this.computerKeys = computerKeys;
    }

    /// <summary>The "Adverts" choice, which whoever shows the adverts owns; none leaves the row out.</summary>
    private (Func<bool> Get, Action<bool> Set)? adverts;

    /// <summary>The scroll offset of the window's content; kept for the whole run, also while the window is closed.</summary>
    public Vector2 scrollMenuPosition { get; internal set; } = Vector2.Zero;

    /// <summary>The last row, "Adverts:", reads and changes the choice through these.</summary>
    public void UseAdvertsChoice(Func<bool> get, Action<bool> set) => adverts = (get, set);

    /// <summary>The contents of the options window; <paramref name="id"/> is not used.</summary>
    public void GlobalMenuWindow(int id)
    {
        // The returned offset must be stored, or the list would jump back on the next pass. With
        // an 800 by 480 screen the window is 368 by 316.8 pixels, and longer content has to
        // scroll.
        scrollMenuPosition = rows.Gui.BeginScrollView(scrollMenuPosition);
        rows.SectionHeader("VISUALIZATION:");
        rows.Row("Convention:", () => labels.namingConventions[labels.namingConventionsId], null, step =>
        {
            // The new index goes in first, because SetNamingConvention takes no argument and can
            // only work from what Labels already holds.
            labels.namingConventionsId = StepWithin1(labels.namingConventionsId, step, labels.namingConventions.Count);
            labels.SetNamingConvention();
        });
        // The step is ignored: with two states, either direction flips the value.
        rows.Row("Show Notation:", () => Stored.showNotation.WordOf(labels.showNotation), null, _ =>
        {
            labels.showNotation = !labels.showNotation;
            labels.SetNamingConvention();
        });

        // Tested after the Show Notation row has handled its buttons.
        if (labels.showNotation)
        {
            // Hiding this row and the next leaves their values in Labels untouched, so they
            // reappear with the same choices.
            rows.Row("Notation Mode:", () => Stored.notationMode.WordOf(labels.notationMode), null, step =>
            {
                labels.notationMode = Stored.notationMode.Step(labels.notationMode, step);
                labels.SetNamingConvention();
            });
            rows.Row("Sharp Mode:", () => Stored.allKeysSharpMode.WordOf(labels.allKeysSharpMode), null, step =>
            {
                labels.allKeysSharpMode = Stored.allKeysSharpMode.Step(labels.allKeysSharpMode, step);
                labels.SetNamingConvention();
            });
        }

        rows.Row("Font Size:", () => labels.fontSizeString[labels.fontSizeId], null, step =>
        {
            // Both calls follow the new index: first the fonts are set, then the naming is applied
            // again.
            labels.fontSizeId = StepWithin0(labels.fontSizeId, step, labels.fontSizeString.Count);
            labels.SetFonts();
            labels.SetNamingConvention();
        });
        rows.Row("Font Color:", () => labels.fontColorString[labels.fontColorId], null, step =>
        {
            labels.fontColorId = StepWithin0(labels.fontColorId, step, labels.fontColorString.Count);
            labels.SetFonts();
            labels.SetNamingConvention();
        });
        // Shows a picture, so the text function is null; the reverse holds for rows with words.
        rows.Row("Background", null, () => keyLook.Background,
            step => keyLook.ChangeBackground(StepWithin0(keyLook.backTextureId, step, keyLook.backTexture.Length)));

        rows.SectionHeader("KEYBOARD-1:");
        // The four colour rows pick from the one keysTexture array through separate indices, so
        // two of them may hold the same picture.
        rows.Row("Keys-1 Color-1:", null, () => keyLook.keysTexture[keyLook.keysColor1_1], step =>
        {
            keyLook.keysColor1_1 = StepWithin0(keyLook.keysColor1_1, step, keyLook.keysTexture.Length);
            labels.PrepareAllKeysNotation();
        });
        rows.Row("Keys-1 Color-2:", null, () => keyLook.keysTexture[keyLook.keysColor1_2], step =>
        {
            keyLook.keysColor1_2 = StepWithin0(keyLook.keysColor1_2, step, keyLook.keysTexture.Length);
            labels.PrepareAllKeysNotation();
        });
        rows.SectionHeader("KEYBOARD-2:");
        rows.Row("Keys-2 Color-1:", null, () => keyLook.keysTexture[keyLook.keysColor2_1], step =>
        {
            keyLook.keysColor2_1 = StepWithin0(keyLook.keysColor2_1, step, keyLook.keysTexture.Length);
            labels.PrepareAllKeysNotation();
        });
        rows.Row("Keys-2 Color-2:", null, () => keyLook.keysTexture[keyLook.keysColor2_2], step =>
        {
            keyLook.keysColor2_2 = StepWithin0(keyLook.keysColor2_2, step, keyLook.keysTexture.Length);
            labels.PrepareAllKeysNotation();
        });
        rows.SectionHeader("PLAYING:");
        // Unlike the label rows, this one writes no field itself: it passes the stepped index to
        // ChangeKeyVelocity.
        rows.Row("Key velocity:", () => computerKeys.keyVelocityString[computerKeys.keyVelocityId], null,
            step => computerKeys.ChangeKeyVelocity(StepWithin0(computerKeys.keyVelocityId, step, computerKeys.keyVelocityString.Count)));
        // Steps from the current value itself rather than from a list index, as the next row does.
        rows.Row("Mouse velocity:", () => Stored.mouseVelocity.WordOf(keyInput.mouseVelocity), null,
            step => keyInput.ChangeMouseVelocity(Stored.mouseVelocity.Step(keyInput.mouseVelocity, step)));
        rows.Row("Mouse keys:", () => Stored.mouseKeys.WordOf(keyInput.mouseKeys), null,
            step => keyInput.ChangeMouseKeys(Stored.mouseKeys.Step(keyInput.mouseKeys, step)));
        rows.Row("Computer keys:", () => Stored.computerKeys.WordOf(computerKeys.computerKeys), null,
            _ => computerKeys.ChangeComputerKeys(!computerKeys.computerKeys));
        if (adverts is { } choice)
        {
            // The setter negates a fresh read, not the word drawn earlier, so it flips whatever
            // the owner holds at that moment.
            rows.Row("Adverts:", () => Stored.showAdverts.WordOf(choice.Get()), null, _ => choice.Set(!choice.Get()));
        }

        // Closes the scroll view opened at the top; a row added after this would fall outside the
        // scrolling content.
        rows.Gui.EndScrollView();
    }
}
