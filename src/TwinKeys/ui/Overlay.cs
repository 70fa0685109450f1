using TwinKeys.App.Art;
using TwinKeys.Keyboards;
using TwinKeys.Midi;
using TwinKeys.Notation;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Playing;
using TwinKeys.Recording;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Ui;

/// <summary>
/// The overlay, drawn on every GUI pass by mode: the two control rows with their navigation strips in
/// "play", the options screen with its two windows in "options", the exit question in "exit"; any other
/// mode draws nothing. It holds the mode and moves it by its buttons. Every rectangle is a fraction of the
/// window, recomputed in each pass.
/// </summary>
/// <remarks>
/// Entering the options screen is an advert occasion: <see cref="OptionsVisited"/> tells whoever paces the
/// adverts. The overlay changes the subsystems only through their own operations (a scroll step, a zoom
/// step, a setting and the operation that applies it). Main thread only.
/// </remarks>
public sealed class Overlay
{
    public const string Play = "play";
    public const string Options = "options";
    public const string Exit = "exit";

    /// <summary>Where the strip ends and the transport buttons begin, as a share of the width.</summary>
    internal const float StripEnd = 0.3f + KeyboardPair.StripWidth;

    private static readonly Color HeldMarkColor = new(1f, 0.55f, 0.1f, 1f);

    private readonly Engine engine;
    private readonly KeyboardPair keyboards;
    private readonly NotePath notePath;
    private readonly Labels labels;
    private readonly KeyLook keyLook;
    private readonly GuiStyle exitStyle = new();
    private string mode = "";

    public Overlay(Engine engine, KeyboardPair keyboards, NotePath notePath, Labels labels, KeyLook keyLook, Sounding sounding,
        PianoSound pianoSound, KeyInput keyInput, ComputerKeys computerKeys, MidiLink midi, TakeDesk takes)
    {
        this.engine = engine;
        this.keyboards = keyboards;
        this.notePath = notePath;
        this.labels = labels;
        this.keyLook = keyLook;
        var rows = new SettingRows(this);
        OptionsWindow = new OptionsWindow(rows, labels, keyLook, keyInput, computerKeys);
        SoundWindow = new SoundWindow(rows, sounding, pianoSound, midi, labels, keyLook, computerKeys, keyInput, keyboards);
        KeyHelp = new KeyHelp(this, notePath);
        Transport = new TransportButtons(this, takes);
    }

    /// <summary>An advert occasion: the mode became "options" from "play" or from the exit question.</summary>
    public event Action? OptionsVisited;

    /// <summary>The mode: "play", "options" or "exit"; empty until start-up ends.</summary>
    public string mainMode
    {
        get => mode;
        internal set
        {
            mode = value;
            ExitReturnsToPlay = false;
        }
    }

    /// <summary>
    /// Whether "N O" (and on the desktop Escape) in the exit question goes back to "play", with no advert:
    /// the question was asked by the back key from "play". Asked from the options' EXIT button, or set any
    /// other way, "N O" leads to the options screen, an advert occasion.
    /// </summary>
    public bool ExitReturnsToPlay { get; private set; }

    public OptionsWindow OptionsWindow { get; }

    public SoundWindow SoundWindow { get; }

    public KeyHelp KeyHelp { get; }

    public TransportButtons Transport { get; }

    /// <summary>The window's width in pixels, of which every GUI position and size is a share.</summary>
    public int screenWidth { get; private set; } = 800;

    /// <summary>The window's height in pixels.</summary>
    public int screenHeight { get; private set; } = 480;

    /// <summary>The options window's rectangle (GUI window 1).</summary>
    public Rect windowMenuBorder { get; private set; } = new(0, 0, 100, 100);

    /// <summary>The sound window's rectangle (GUI window 2).</summary>
    public Rect windowSoundBorder { get; private set; } = new(0, 0, 100, 100);

    /// <summary>The GUI event being handled in this pass (mode "play").</summary>
    public GuiEvent? e { get; private set; }

    /// <summary>Button icons of the overlay and of the two windows (<see cref="SceneArt"/> gives the indices).</summary>
    public Texture[] icons { get; private set; } = [];

    /// <summary>The picture of a whole keyboard in each navigation strip.</summary>
    public Texture miniPiano { get; private set; } = null!;

    /// <summary>The shade over the strip left of the visible range.</summary>
    public Texture leftMask { get; private set; } = null!;

    /// <summary>The shade over the strip right of the visible range.</summary>
    public Texture rightMask { get; private set; } = null!;

    /// <summary>The band drawn behind each control row; none leaves the rows bare.</summary>
    public Texture? RowBar { get; private set; }

    /// <summary>The mark a held key gets on its navigation strip; none draws no marks.</summary>
    public Texture? HeldMark { get; private set; }

    internal Platform.Gui.Gui Gui => engine.Gui;

    internal GuiStyle menuStyle => labels.menuStyle;

    internal Font mainFont => labels.mainFont;

    internal Texture Background => keyLook.Background;

    internal double Now => engine.Clock.Now;

    /// <summary>The pictures that do not depend on the window's size.</summary>
    public void UseMarks(Texture leftMask, Texture rightMask, Texture? heldMark)
    {
        this.leftMask = leftMask;
        this.rightMask = rightMask;
        HeldMark = heldMark;
    }

    /// <summary>The pictures made for the window's size: the icons, the transport's icons, the strip's keyboard and the row band.</summary>
    public void UsePictures(Texture[] icons, Texture[] transportIcons, Texture miniPiano, Texture? rowBar)
    {
        this.icons = icons;
        this.miniPiano = miniPiano;
        RowBar = rowBar;
        Transport.TransportIcons = transportIcons;
    }

    /// <summary>The window's size, and the two window rectangles from it: the options window on the left and the sound window on the right.</summary>
    public void SetScreen(int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
        float w = (float)screenWidth, h = (float)screenHeight;
        windowMenuBorder = new Rect(0.02f * w, 0.12f * h, 0.46f * w, 0.66f * h);
        windowSoundBorder = new Rect(0.52f * w, 0.12f * h, 0.46f * w, 0.66f * h);
    }

    /// <summary>To the options screen, an advert occasion.</summary>
    public void VisitOptions()
    {
        mainMode = Options;
        OptionsVisited?.Invoke();
    }

    /// <summary>Shows the exit question; <paramref name="returnToPlay"/>: "N O" leads back to "play" rather than to the options.</summary>
    public void AskToExit(bool returnToPlay)
    {
        mainMode = Exit;
        ExitReturnsToPlay = returnToPlay;
    }

    /// <summary>"N O" in the exit question: back to the piano when it was asked from there, else to the options, an advert occasion.</summary>
    public void AnswerNo()
    {
        if (ExitReturnsToPlay)
        {
            mainMode = Play;
        }
        else
        {
            VisitOptions();
        }
    }

    /// <summary>Quits the app: the keep-running flag off, then the application ends.</summary>
    public void Quit()
    {
        engine.Application.RunInBackground = false;
        engine.Application.Quit();
    }

    public void OnGUI()
    {
        switch (mainMode)
        {
            case Options:
                OptionsScreen();
                break;
            case Play:
                PlayOverlay();
                break;
            case Exit:
                ExitQuestion();
                break;
        }
    }

    internal Rect Screen(float x, float y, float w, float h)
    {
        float sw = (float)screenWidth, sh = (float)screenHeight;
        return new Rect(x * sw, y * sh, w * sw, h * sh);
    }

    private void OptionsScreen()
    {
        float w = (float)screenWidth;
        Gui.DrawTexture(Screen(0, 0, 1, 1), Background);
        Gui.Label(Screen(0, 0, 1, 0.1f), "O P T I O N S", menuStyle);

        Gui.ResetSkin();
        Gui.Skin.VerticalScrollbar.FixedWidth = 0.05f * w;
        Gui.Skin.VerticalScrollbarThumb.FixedWidth = 0.05f * w;
        Gui.Skin.HorizontalScrollbar.FixedHeight = 0;
        Gui.Skin.HorizontalScrollbarThumb.FixedHeight = 0;

        // Soft panels behind the frameless windows frame their scrolling content.
        Gui.Box(Inflate(windowMenuBorder, 0.01f * w), "", Gui.Skin.Box);
        Gui.Box(Inflate(windowSoundBorder, 0.01f * w), "", Gui.Skin.Box);
        windowMenuBorder = Gui.Window(1, windowMenuBorder, OptionsWindow.GlobalMenuWindow, "", GuiStyle.None);
        windowSoundBorder = Gui.Window(2, windowSoundBorder, SoundWindow.GlobalSoundWindow, "", GuiStyle.None);

        if (Gui.Button(Screen(0, 0, 0.2f, 0.1f), "", Gui.Skin.Button))
        {
            AskToExit(returnToPlay: false);
        }

        Gui.Label(Screen(0, 0, 0.2f, 0.1f), "EXIT", menuStyle);
        Gui.DrawTexture(Screen(0.9f, 0, 0.1f, 0.1f), icons[SceneArt.IconClose]);
        if (Gui.Button(Screen(0.9f, 0, 0.1f, 0.1f), "", GuiStyle.None))
        {
            mainMode = Play;
        }
    }

    private static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void PlayOverlay()
    {
        e = Gui.Current;

        // The key help takes the pointer while it is up, and the press that closes it.
        bool live = !KeyHelp.TakesPointer;
        if (e.IsPointer && live)
        {
            StripPointer(e);
        }

        ControlRow(0f, keyboard: 1, live);
        ControlRow(0.5f, keyboard: 2, live);
        KeyHelp.PedalIndicator();
        KeyHelp.Draw();
        Transport.Notices();
    }

    /// <summary>Pressing and dragging on a navigation strip; all bounds are strict.</summary>
    private void StripPointer(GuiEvent ev)
    {
        float w = (float)screenWidth, h = (float)screenHeight;
        float x = ev.Position.X, y = ev.Position.Y;
        bool inStrip = x > 0.3f * w && x < StripEnd * w;
        bool inRow1 = y > 0 && y < 0.1f * h;
        bool inRow2 = y > 0.5f * h && y < 0.6f * h;
        if (ev.OriginalType == GuiEventType.MouseDown)
        {
            if (inStrip)
            {
                keyboards.mouseX = inRow1 || inRow2 ? x : 0;
            }
        }
        else if (ev.OriginalType == GuiEventType.MouseDrag && keyboards.mouseX != 0)
        {
            if (inStrip && inRow1)
            {
                keyboards.Keyboard1.StripDrag(x);
            }
            else if (inStrip && inRow2)
            {
                keyboards.Keyboard2.StripDrag(x);
            }
        }
        else
        {
            keyboards.mouseX = 0;
        }
    }

    private void ControlRow(float r, int keyboard, bool live)
    {
        float w = (float)screenWidth, h = (float)screenHeight;
        var view = keyboards.View(keyboard);
        if (RowBar != null)
        {
            Gui.DrawTexture(Screen(0, r, 1, 0.1f), RowBar);
        }

        Gui.DrawTexture(Screen(0, r, 0.1f, 0.1f), icons[SceneArt.IconHome]);
        if (Gui.Button(Screen(0, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            view.HomeReset();
        }

        Gui.DrawTexture(Screen(0.3f, r + 0.01f, KeyboardPair.StripWidth, 0.08f), miniPiano);
        var keys = view.keyObjects;
        float c0 = keys[0].Position.X, c9 = keys[108].Position.X;
        float left = view.leftMaskMargin.Position.X;
        float right = view.rightMaskMargin.Position.X;
        float wl = KeyboardPair.StripWidth * w * (left - c0) / (c9 - c0);
        float wr = KeyboardPair.StripWidth * w * (c9 - right) / (c9 - c0);
        Gui.DrawTexture(new Rect(0.3f * w, (r + 0.01f) * h, wl, 0.08f * h), leftMask);
        Gui.DrawTexture(new Rect(StripEnd * w - wr, (r + 0.01f) * h, wr, 0.08f * h), rightMask);
        Transport.Buttons(r, keyboard, live);
        HeldKeyMarks(keyboard, keys, c0, c9, r);

        Gui.DrawTexture(Screen(0.1f, r, 0.1f, 0.1f), icons[SceneArt.IconZoomOut]);
        if (Gui.Button(Screen(0.1f, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            view.ZoomStep(-1);
        }

        Gui.DrawTexture(Screen(0.2f, r, 0.09f, 0.1f), icons[SceneArt.IconPrevious]);
        if (Gui.Button(Screen(0.2f, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            view.ScrollStep(+1);
        }

        Gui.DrawTexture(Screen(0.71f, r, 0.09f, 0.1f), icons[SceneArt.IconNext]);
        if (Gui.Button(Screen(0.7f, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            view.ScrollStep(-1);
        }

        Gui.DrawTexture(Screen(0.8f, r, 0.1f, 0.1f), icons[SceneArt.IconZoomIn]);
        if (Gui.Button(Screen(0.8f, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            view.ZoomStep(+1);
        }

        Gui.DrawTexture(Screen(0.9f, r, 0.1f, 0.1f), icons[SceneArt.IconOptions]);
        if (Gui.Button(Screen(0.9f, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            VisitOptions();
        }
    }

    /// <summary>
    /// A mark on the navigation strip under every key held down, so a key played from MIDI or the computer
    /// keyboard shows even while it is scrolled off screen.
    /// </summary>
    private void HeldKeyMarks(int keyboard, SceneObject[] keys, float c0, float c9, float r)
    {
        if (HeldMark == null)
        {
            return;
        }

        float w = (float)screenWidth, h = (float)screenHeight;
        float size = Math.Max(3f, Math.Min(0.009f * w, 0.03f * h));
        for (int key = 0; key < keys.Length; key++)
        {
            if (!notePath.IsHeld(keyboard, key))
            {
                continue;
            }

            float x = 0.3f * w + KeyboardPair.StripWidth * w * (keys[key].Position.X - c0) / (c9 - c0);
            Gui.DrawTexture(new Rect(x - size / 2, (r + 0.09f) * h - size, size, size), HeldMark, HeldMarkColor);
        }
    }

    /// <summary>
    /// The exit question over the background picture, in a panel of its own. Its texts are white whatever
    /// the key labels' colour (which the shared text style carries), so they read against the dark panel
    /// and buttons.
    /// </summary>
    private void ExitQuestion()
    {
        Gui.DrawTexture(Screen(0, 0, 1, 1), Background);
        Gui.Box(Screen(0.15f, 0.22f, 0.7f, 0.56f), "", Gui.Skin.Box);
        Gui.Box(Screen(0.6f, 0.6f, 0.2f, 0.1f), "", Gui.Skin.Button);
        Gui.Box(Screen(0.2f, 0.6f, 0.2f, 0.1f), "", Gui.Skin.Button);
        GuiStyle style = ExitStyle();
        Gui.Label(Screen(0.2f, 0.3f, 0.6f, 0.1f), "EXIT! ARE YOU SURE?", style);
        Gui.Label(Screen(0.6f, 0.6f, 0.2f, 0.1f), "N O", style);
        if (Gui.Button(Screen(0.6f, 0.6f, 0.2f, 0.1f), "", GuiStyle.None))
        {
            AnswerNo();
        }

        Gui.Label(Screen(0.2f, 0.6f, 0.2f, 0.1f), "Y E S", style);
        if (Gui.Button(Screen(0.2f, 0.6f, 0.2f, 0.1f), "", GuiStyle.None))
        {
            Quit();
        }
    }

    /// <summary>The shared text style's font, size and alignment, in white.</summary>
    private GuiStyle ExitStyle()
    {
        exitStyle.Font = menuStyle.Font;
        exitStyle.FontSize = menuStyle.FontSize;
        exitStyle.Alignment = menuStyle.Alignment;
        exitStyle.Bold = menuStyle.Bold;
        exitStyle.WordWrap = false;
        exitStyle.Normal.TextColor = SettingRows.TextWhite;
        return exitStyle;
    }
}
