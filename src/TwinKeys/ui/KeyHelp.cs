using TwinKeys.Keyboards;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using TwinKeys.Playing;

namespace TwinKeys.Ui;

/// <summary>
/// Over the piano in "play": the key help that F1 opens and closes, and the sustain pedal's indicator
/// while the pedal is down. While the help is up it takes the pointer, and a click closes it and sounds
/// nothing; neither a key nor a control takes that click, up to the frame after its release.
/// </summary>
public sealed class KeyHelp
{
    /// <summary>What each computer key does, as the help lists it: keys, then what they do.</summary>
    internal static readonly (string Keys, string Does)[] KeyHelpRows =
    [
        ("Q W E ... ]   2 3 5 ... =", "Keyboard 1: white and black keys"),
        ("Z X C ... /   S D G ... ;", "Keyboard 2: white and black keys"),
        ("Space", "Sustain pedal, while held"),
        ("Left / Right", "Scroll keyboard 1 (with Shift: keyboard 2)"),
        ("Up / Down", "Zoom keyboard 1 in / out (with Shift: 2)"),
        ("Home", "Keyboard 1 home (with Shift: keyboard 2)"),
        ("Ctrl+R", "Record, and stop recording"),
        ("Ctrl+P", "Play the last take, and stop"),
        ("Ctrl+S", "Save the last take as MIDI and WAV"),
        ("F2", "Options, and back to the piano"),
        ("Escape", "Back: exit question, leave options, answer NO"),
        ("Enter", "In the exit question: answer YES"),
        ("F1", "This help, open and close"),
        ("F11", "Full screen, on and off"),
    ];

    private static readonly Color PedalGold = new(1f, 0.8f, 0.3f, 1f);
    private static readonly Color HelpKeyYellow = new(1, 0.92156863f, 0.015686275f, 1);

    private readonly Overlay overlay;
    private readonly NotePath notePath;
    private readonly GuiStyle keyHelpStyle = new();
    private readonly GuiStyle keyHelpKeyStyle = new();
    private readonly GuiStyle pedalStyle = new();

    // A click that closed the help, until the frame after its release.
    private bool helpTookPress;
    private bool helpPressReleased;

    internal KeyHelp(Overlay overlay, NotePath notePath)
    {
        this.overlay = overlay;
        this.notePath = notePath;
    }

    /// <summary>Whether the help is up.</summary>
    public bool HelpShown { get; internal set; }

    /// <summary>Whether the help takes the pointer: it is up, or the click that closed it is not over yet.</summary>
    public bool TakesPointer => HelpShown || helpTookPress;

    /// <summary>Every frame before key input, in every mode: a click that closed the help is over the frame after its release.</summary>
    public void FollowPress(InputState input)
    {
        if (helpTookPress && helpPressReleased)
        {
            helpTookPress = false;
        }

        helpPressReleased = helpTookPress && !input.LeftButtonHeld;
    }

    /// <summary>In "play": a click while the help is up closes it, and the click is taken.</summary>
    public bool ClosedByPress(InputState input)
    {
        if (!HelpShown || !input.LeftButtonDown)
        {
            return false;
        }

        HelpShown = false;
        helpTookPress = true;
        return true;
    }

    /// <summary>A small lit tab under keyboard 1's strip while the sustain pedal is down.</summary>
    internal void PedalIndicator()
    {
        if (!notePath.PedalIsDown)
        {
            return;
        }

        var gui = overlay.Gui;
        SetHelpStyle(pedalStyle, 0.026f, PedalGold, TextAnchor.MiddleCenter);
        Rect tab = overlay.Screen(0.3f + (KeyboardPair.StripWidth / 2) - 0.07f, 0.095f, 0.14f, 0.045f);
        gui.DrawTexture(tab, overlay.Background);

        gui.Box(tab, "", gui.Skin.Box);
        gui.Label(tab, "SUSTAIN", pedalStyle);
    }

    /// <summary>The key help: a panel over the piano with one line per shortcut.</summary>
    internal void Draw()
    {
        if (!HelpShown)
        {
            return;
        }

        var gui = overlay.Gui;
        SetHelpStyle(keyHelpStyle, 0.03f, Color.White, TextAnchor.MiddleLeft);
        SetHelpStyle(keyHelpKeyStyle, 0.03f, HelpKeyYellow, TextAnchor.MiddleLeft);
        // The options screen's background picture, so the panel reads as one of the app's own screens.
        Rect panel = overlay.Screen(0.1f, 0.11f, 0.8f, 0.8f);
        gui.DrawTexture(panel, overlay.Background);

        gui.Box(panel, "", gui.Skin.Box);
        SetHelpStyle(pedalStyle, 0.045f, HelpKeyYellow, TextAnchor.MiddleCenter);
        gui.Label(overlay.Screen(0.1f, 0.12f, 0.8f, 0.09f), "K E Y S", pedalStyle);
        // The rows share the panel below its title, whatever their number.
        float rowHeight = 0.66f / KeyHelpRows.Length;
        for (int i = 0; i < KeyHelpRows.Length; i++)
        {
            float y = 0.22f + (i * rowHeight);
            gui.Label(overlay.Screen(0.15f, y, 0.3f, rowHeight), KeyHelpRows[i].Keys, keyHelpKeyStyle);
            gui.Label(overlay.Screen(0.43f, y, 0.45f, rowHeight), KeyHelpRows[i].Does, keyHelpStyle);
        }
    }

    private void SetHelpStyle(GuiStyle style, float heightShare, Color color, TextAnchor alignment)
    {
        style.Font = overlay.mainFont;
        style.FontSize = Math.Max(9, (int)(heightShare * (float)overlay.screenHeight));
        style.Normal.TextColor = color;
        style.Alignment = alignment;
        style.Bold = true;
        style.WordWrap = false;
    }
}
