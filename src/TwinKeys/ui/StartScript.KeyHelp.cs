using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.App;

// Over the piano in "play": the sustain pedal's indicator while it is down, and the key help that F1
// opens and closes.
public sealed partial class StartScript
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
        ("F2", "Options, and back to the piano"),
        ("Escape", "Back: exit question, leave options, answer NO"),
        ("Enter", "In the exit question: answer YES"),
        ("F1", "This help, open and close"),
        ("F11", "Full screen, on and off"),
    ];

    private static readonly Color PedalGold = new(1f, 0.8f, 0.3f, 1f);
    private static readonly Color HelpKeyYellow = new(1, 0.92156863f, 0.015686275f, 1);

    private readonly GuiStyle keyHelpStyle = new();
    private readonly GuiStyle keyHelpKeyStyle = new();
    private readonly GuiStyle pedalStyle = new();

    /// <summary>A small lit tab under keyboard 1's strip while the sustain pedal is down.</summary>
    private void PedalIndicator()
    {
        if (!notePath.PedalIsDown)
        {
            return;
        }

        SetHelpStyle(pedalStyle, 0.026f, PedalGold, TextAnchor.MiddleCenter);
        Rect tab = Screen(0.43f, 0.095f, 0.14f, 0.045f);
        Gui.DrawTexture(tab, backTexture[backTextureId]);

        Gui.Box(tab, "", Gui.Skin.Box);
        Gui.Label(tab, "SUSTAIN", pedalStyle);
    }

    /// <summary>The key help: a panel over the piano with one line per shortcut.</summary>
    private void KeyHelp()
    {
        if (!helpShown)
        {
            return;
        }

        SetHelpStyle(keyHelpStyle, 0.03f, Color.White, TextAnchor.MiddleLeft);
        SetHelpStyle(keyHelpKeyStyle, 0.03f, HelpKeyYellow, TextAnchor.MiddleLeft);
        // The options screen's background picture, so the panel reads as one of the app's own screens.
        Rect panel = Screen(0.1f, 0.11f, 0.8f, 0.8f);
        Gui.DrawTexture(panel, backTexture[backTextureId]);

        Gui.Box(panel, "", Gui.Skin.Box);
        SetHelpStyle(pedalStyle, 0.045f, HelpKeyYellow, TextAnchor.MiddleCenter);
        Gui.Label(Screen(0.1f, 0.12f, 0.8f, 0.09f), "K E Y S", pedalStyle);
        // The rows share the panel below its title, whatever their number.
        float rowHeight = 0.66f / KeyHelpRows.Length;
        for (int i = 0; i < KeyHelpRows.Length; i++)
        {
            float y = 0.22f + (i * rowHeight);
            Gui.Label(Screen(0.15f, y, 0.3f, rowHeight), KeyHelpRows[i].Keys, keyHelpKeyStyle);
            Gui.Label(Screen(0.43f, y, 0.45f, rowHeight), KeyHelpRows[i].Does, keyHelpStyle);
        }
    }

    private void SetHelpStyle(GuiStyle style, float heightShare, Color color, TextAnchor alignment)
    {
        style.Font = mainFont;
        style.FontSize = Math.Max(9, (int)(heightShare * (float)screenHeight));
        style.Normal.TextColor = color;
        style.Alignment = alignment;
        style.Bold = true;
        style.WordWrap = false;
    }
}
