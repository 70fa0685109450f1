using TwinKeys.App.Art;
using TwinKeys.Keyboards;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using TwinKeys.Playing;

namespace TwinKeys.Ui;

/// <summary>
/// Over the piano in "play": the help that F1 opens and closes, with the computer keys on the left and the
/// buttons of the control rows on the right, each shown with its own picture. While the help is up it
/// takes the pointer, and a click closes it and sounds nothing; neither a key nor a control takes that
/// click, up to the frame after its release.
/// </summary>
public sealed class KeyHelp
{
    /// <summary>What each computer key does, as the help lists it: keys, then what they do.</summary>
    internal static readonly (string Keys, string Does)[] KeyHelpRows =
    [
        ("Q W E ... ]", "Keyboard 1: white keys"),
        ("2 3 5 ... =", "Keyboard 1: black keys"),
        ("Z X C ... /", "Keyboard 2: white keys"),
        ("S D G ... ;", "Keyboard 2: black keys"),
        ("Space", "Sustain pedal, while held"),
        ("Left / Right", "Scroll (with Shift: keyboard 2)"),
        ("Up / Down", "Zoom in / out (Shift: keyboard 2)"),
        ("Home", "Keyboard home (Shift: keyboard 2)"),
        ("Ctrl+R", "Record, and stop recording"),
        ("Ctrl+P", "Play the last take, and stop"),
        ("Ctrl+S", "Save the last take: MIDI and WAV"),
        ("Ctrl+O", "Open a MIDI file and play it"),
        ("F2", "Options, and back to the piano"),
        ("Escape", "Back: leave the options, ask to exit"),
        ("Enter", "In the exit question: YES"),
        ("F1", "This help, open and close"),
        ("F11", "Full screen, on and off"),
    ];

    /// <summary>What the buttons of the control rows are, as the help lists them under their pictures.</summary>
    internal static readonly (ButtonPicture Picture, string Does)[] ButtonHelpRows =
    [
        (ButtonPicture.Home, "Home: the keyboard back to its start and zoom"),
        (ButtonPicture.Zoom, "Zoom the keyboard out and in"),
        (ButtonPicture.Scroll, "Scroll to lower and higher notes"),
        (ButtonPicture.Strip, "The map: the whole keyboard, lit where it is"),
        (ButtonPicture.None, "on screen; drag it to move the keyboard"),
        (ButtonPicture.Options, "Options (the same from either row)"),
        (ButtonPicture.Record, "Record; a red REC shows the time"),
        (ButtonPicture.Play, "Play the last take back"),
        (ButtonPicture.Save, "Save it as MIDI and WAV files"),
        (ButtonPicture.Open, "Open a MIDI file and play it"),
        (ButtonPicture.None, "Each row's buttons work its own keyboard;"),
        (ButtonPicture.None, "rest the pointer on one to see its key."),
    ];

    private static readonly Color HelpKeyYellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color HelpFill = new(0.07f, 0.07f, 0.08f, 1f);

    private readonly Overlay overlay;
    private readonly NotePath notePath;
    private readonly GuiStyle keyHelpStyle = new();
    private readonly GuiStyle keyHelpKeyStyle = new();
    private readonly GuiStyle titleStyle = new();
    private readonly GuiStyle footStyle = new();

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

    /// <summary>The pictures the buttons' half of the help shows.</summary>
    internal enum ButtonPicture
    {
        None,
        Home,
        Zoom,
        Scroll,
        Strip,
        Options,
        Record,
        Play,
        Save,
        Open,
    }

    /// <summary>The help: a panel over the window with the keys in one column and the buttons in the other.</summary>
    internal void Draw()
    {
        if (!HelpShown)
        {
            return;
        }

        var gui = overlay.Gui;
        // The whole window goes dark under the panel, so no control peeks out round it.
        Rect panel = overlay.Screen(0.02f, 0.03f, 0.96f, 0.94f);
        gui.DrawTexture(overlay.Screen(0, 0, 1, 1), overlay.Fill, HelpFill);
        gui.DrawTexture(panel, overlay.Background, new Color(1, 1, 1, 0.6f));
        gui.Box(panel, "", gui.Skin.Box);

        // Both columns share the panel's height below their titles, whatever their number of rows.
        int rows = Math.Max(KeyHelpRows.Length, ButtonHelpRows.Length);
        float rowShare = 0.76f / rows;
        int text = Math.Max(Overlay.SmallestText, (int)(0.72f * rowShare * overlay.screenHeight));
        SetHelpStyle(keyHelpStyle, text, Color.White, TextAnchor.MiddleLeft);
        SetHelpStyle(keyHelpKeyStyle, text, HelpKeyYellow, TextAnchor.MiddleLeft);
        SetHelpStyle(titleStyle, Math.Max(Overlay.SmallestText, (int)(0.05f * overlay.screenHeight)), HelpKeyYellow, TextAnchor.MiddleCenter);
        SetHelpStyle(footStyle, text, new Color(1, 1, 1, 0.75f), TextAnchor.MiddleCenter);
        gui.Label(overlay.Screen(0.04f, 0.05f, 0.44f, 0.09f), "K E Y S", titleStyle);
        gui.Label(overlay.Screen(0.52f, 0.05f, 0.44f, 0.09f), "B U T T O N S", titleStyle);
        for (int i = 0; i < KeyHelpRows.Length; i++)
        {
            float y = 0.15f + (i * rowShare);
            gui.Label(overlay.Screen(0.05f, y, 0.15f, rowShare), KeyHelpRows[i].Keys, keyHelpKeyStyle);
            gui.Label(overlay.Screen(0.2f, y, 0.29f, rowShare), KeyHelpRows[i].Does, keyHelpStyle);
        }

        for (int i = 0; i < ButtonHelpRows.Length; i++)
        {
            float y = 0.15f + (i * rowShare);
            ButtonPictures(ButtonHelpRows[i].Picture, overlay.Screen(0.52f, y, 0.11f, rowShare));
            gui.Label(overlay.Screen(0.64f, y, 0.33f, rowShare), ButtonHelpRows[i].Does, keyHelpStyle);
        }

        gui.Label(overlay.Screen(0.04f, 0.91f, 0.92f, 0.05f), "Click anywhere or press F1 to close this help", footStyle);
    }

    /// <summary>The row's button pictures, as the control rows draw them, in a band <paramref name="band"/> high; a pair side by side.</summary>
    private void ButtonPictures(ButtonPicture picture, Rect band)
    {
        var gui = overlay.Gui;
        var icons = overlay.icons;
        var transport = overlay.Transport.TransportIcons;

        // One icon takes a field of the control rows' aspect, as tall as the band.
        float iconH = band.Height, iconW = Math.Min(band.Width / 2, iconH * overlay.screenWidth * 0.1f / (overlay.screenHeight * 0.1f));
        Rect first = new(band.X, band.Y, iconW, iconH), second = new(band.X + iconW, band.Y, iconW, iconH);
        Rect half = new(band.X + (iconW / 4), band.Y, iconW / 2, iconH);
        switch (picture)
        {
            case ButtonPicture.Home when icons.Length > SceneArt.IconHome:
                gui.DrawTexture(first, icons[SceneArt.IconHome]);
                break;
            case ButtonPicture.Zoom when icons.Length > SceneArt.IconZoomIn:
                gui.DrawTexture(first, icons[SceneArt.IconZoomOut]);
                gui.DrawTexture(second, icons[SceneArt.IconZoomIn]);
                break;
            case ButtonPicture.Scroll when icons.Length > SceneArt.IconNext:
                gui.DrawTexture(first, icons[SceneArt.IconPrevious]);
                gui.DrawTexture(second, icons[SceneArt.IconNext]);
                break;
            case ButtonPicture.Strip:
                gui.DrawTexture(new Rect(band.X, band.Y + (0.1f * band.Height), band.Width, 0.8f * band.Height), overlay.miniPiano);
                break;
            case ButtonPicture.Options when icons.Length > SceneArt.IconOptions:
                gui.DrawTexture(first, icons[SceneArt.IconOptions]);
                break;
            case ButtonPicture.Record when transport.Length > SceneArt.TransportOpen:
                gui.DrawTexture(half, transport[SceneArt.TransportRecord]);
                break;
            case ButtonPicture.Play when transport.Length > SceneArt.TransportOpen:
                gui.DrawTexture(half, transport[SceneArt.TransportPlay]);
                break;
            case ButtonPicture.Save when transport.Length > SceneArt.TransportOpen:
                gui.DrawTexture(half, transport[SceneArt.TransportSave]);
                break;
            case ButtonPicture.Open when transport.Length > SceneArt.TransportOpen:
                gui.DrawTexture(half, transport[SceneArt.TransportOpen]);
                break;
        }
    }

    private void SetHelpStyle(GuiStyle style, int size, Color color, TextAnchor alignment)
    {
        style.Font = overlay.mainFont;
        style.FontSize = size;
        style.Normal.TextColor = color;
        style.Alignment = alignment;
        style.Bold = true;
        style.WordWrap = false;
    }
}
