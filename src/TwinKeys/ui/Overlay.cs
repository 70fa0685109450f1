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

    /// <summary>No text the overlay draws is smaller than this, in pixels, however small the window.</summary>
    public const int SmallestText = 10;

    // What each control of a row does, for its tooltip: keyboard 1's, then keyboard 2's.
    private static readonly string[] HomeTips =
    [
        "Keyboard 1 home: C4 in the middle, zoom reset (Home)", "Keyboard 2 home: C3 in the middle, zoom reset (Shift+Home)",
    ];

    private static readonly string[] ZoomOutTips = ["Zoom keyboard 1 out (Down)", "Zoom keyboard 2 out (Shift+Down)"];
    private static readonly string[] LowerTips = ["Scroll keyboard 1 to lower notes (Left)", "Scroll keyboard 2 to lower notes (Shift+Left)"];
    private static readonly string[] HigherTips = ["Scroll keyboard 1 to higher notes (Right)", "Scroll keyboard 2 to higher notes (Shift+Right)"];
    private static readonly string[] ZoomInTips = ["Zoom keyboard 1 in (Up)", "Zoom keyboard 2 in (Shift+Up)"];

    private static readonly string[] StripTips =
    [
        "Keyboard 1 map: the lit part is on screen; drag it to move keyboard 1",
        "Keyboard 2 map: the lit part is on screen; drag it to move keyboard 2",
    ];

    /// <summary>Both rows' gears open the same options screen.</summary>
    public const string OptionsTip = "Options for both keyboards: labels, colours, sound, MIDI (F2)";

    public const string CloseTip = "Back to the piano (F2 or Escape)";
    public const string ExitTip = "Quit TwinKeys, after asking";

    private static readonly Color HeldMarkColor = new(1f, 0.55f, 0.1f, 1f);

    private readonly Engine engine;
    private readonly KeyboardPair keyboards;
    private readonly NotePath notePath;
    private readonly Labels labels;
    private readonly KeyLook keyLook;
    private readonly GuiStyle exitStyle = new();
    private string mode = "";

    public Overlay(Engine engine, KeyboardPair keyboards, NotePath notePath, Labels labels, KeyLook keyLook, Sounding sounding,
        PianoSound pianoSound, KeyInput keyInput, ComputerKeys computerKeys, MidiLink midi, TakeDesk takes, Instruments instruments)
    {
        this.engine = engine;
        this.keyboards = keyboards;
        this.notePath = notePath;
        this.labels = labels;
        this.keyLook = keyLook;
        var rows = new SettingRows(this);
        OptionsWindow = new OptionsWindow(rows, labels, keyLook, keyInput, computerKeys);
        SoundWindow = new SoundWindow(rows, sounding, pianoSound, midi, labels, keyLook, computerKeys, keyInput, keyboards, instruments);
        KeyHelp = new KeyHelp(this, notePath);
        Transport = new TransportButtons(this, takes, notePath);
        Tips = new Tooltips(this);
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

    /// <summary>The buttons' tooltips.</summary>
    public Tooltips Tips { get; }

    /// <summary>A plain white picture, tinted to fill the boxes that must hide what lies under them (notices, badges, tips).</summary>
    internal Texture Fill { get; } = Texture.Solid("overlay-fill", Color.White);

    /// <summary>Whether the pointer is a finger: no pointer rests over a button there.</summary>
    internal bool OnTouchScreen => engine.Application.IsAndroid;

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
        Tips.Offer(Screen(0, 0, 0.2f, 0.1f), ExitTip);
        Gui.DrawTexture(Screen(0.9f, 0, 0.1f, 0.1f), icons[SceneArt.IconClose]);
        Tips.Offer(Screen(0.9f, 0, 0.1f, 0.1f), CloseTip);
        if (Gui.Button(Screen(0.9f, 0, 0.1f, 0.1f), "", GuiStyle.None))
        {
            mainMode = Play;
        }

        Tips.Draw(allowed: true);
    }

    private static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void PlayOverlay()
    {
        e = Gui.Current;

        // The key help takes the pointer while it is up, and the press that closes it. A notice covers the
        // controls under it; a press on it puts it away.
        bool live = !KeyHelp.TakesPointer;
        Rect? notice = Transport.NoticeArea();
        if (e.IsPointer && live)
        {
            if (notice is { } n && n.Contains(e.Position.X, e.Position.Y) && e.OriginalType != GuiEventType.MouseMove)
            {
                if (e.OriginalType == GuiEventType.MouseDown)
                {
                    Transport.DismissNotice();
                }

                keyboards.mouseX = 0;
                e.Use();
            }
            else
            {
                StripPointer(e);
            }
        }

        ControlRow(0f, keyboard: 1, live, notice);
        ControlRow(0.5f, keyboard: 2, live, null);
        Transport.Notices();
        KeyHelp.Draw();
        Tips.Draw(allowed: !KeyHelp.HelpShown);
    }

    private static bool Overlaps(Rect? cover, Rect r) =>
        cover is { } c && r.X < c.XMax && c.X < r.XMax && r.Y < c.YMax && c.Y < r.YMax;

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

    /// <summary>
    /// One keyboard's control row: home, zoom out, scroll lower, the navigation strip, the transport, scroll
    /// higher, zoom in, options; each with its tooltip. Controls under <paramref name="cover"/> (a notice) are
    /// drawn but do nothing and say nothing.
    /// </summary>
    private void ControlRow(float r, int keyboard, bool live, Rect? cover)
    {
        float w = (float)screenWidth, h = (float)screenHeight;
        var view = keyboards.View(keyboard);
        int k = keyboard - 1;
        if (RowBar != null)
        {
            Gui.DrawTexture(Screen(0, r, 1, 0.1f), RowBar);
        }

        if (IconButton(Screen(0, r, 0.1f, 0.1f), Screen(0, r, 0.1f, 0.1f), SceneArt.IconHome, HomeTips[k], live, cover))
        {
            view.HomeReset();
        }

        Rect strip = Screen(0.3f, r + 0.01f, KeyboardPair.StripWidth, 0.08f);
        Gui.DrawTexture(strip, miniPiano);
        var keys = view.keyObjects;
        float c0 = keys[0].Position.X, c9 = keys[108].Position.X;
        float left = view.leftMaskMargin.Position.X;
        float right = view.rightMaskMargin.Position.X;
        float wl = KeyboardPair.StripWidth * w * (left - c0) / (c9 - c0);
        float wr = KeyboardPair.StripWidth * w * (c9 - right) / (c9 - c0);
        Gui.DrawTexture(new Rect(0.3f * w, (r + 0.01f) * h, wl, 0.08f * h), leftMask);
        Gui.DrawTexture(new Rect(StripEnd * w - wr, (r + 0.01f) * h, wr, 0.08f * h), rightMask);
        if (!Overlaps(cover, strip))
        {
            Tips.Offer(strip, StripTips[k]);
        }

        Transport.Buttons(r, keyboard, live);
        HeldKeyMarks(keyboard, keys, c0, c9, r);

        if (IconButton(Screen(0.1f, r, 0.1f, 0.1f), Screen(0.1f, r, 0.1f, 0.1f), SceneArt.IconZoomOut, ZoomOutTips[k], live, cover))
        {
            view.ZoomStep(-1);
        }

        if (IconButton(Screen(0.2f, r, 0.09f, 0.1f), Screen(0.2f, r, 0.1f, 0.1f), SceneArt.IconPrevious, LowerTips[k], live, cover))
        {
            view.ScrollStep(+1);
        }

        if (IconButton(Screen(0.71f, r, 0.09f, 0.1f), Screen(0.7f, r, 0.1f, 0.1f), SceneArt.IconNext, HigherTips[k], live, cover))
        {
            view.ScrollStep(-1);
        }

        if (IconButton(Screen(0.8f, r, 0.1f, 0.1f), Screen(0.8f, r, 0.1f, 0.1f), SceneArt.IconZoomIn, ZoomInTips[k], live, cover))
        {
            view.ZoomStep(+1);
        }

        if (IconButton(Screen(0.9f, r, 0.1f, 0.1f), Screen(0.9f, r, 0.1f, 0.1f), SceneArt.IconOptions, OptionsTip, live, cover))
        {
            VisitOptions();
        }
    }

    /// <summary>An icon drawn at <paramref name="picture"/> with a button without look at <paramref name="button"/>, its tooltip, and whether it was activated and may act.</summary>
    private bool IconButton(Rect picture, Rect button, int icon, string tip, bool live, Rect? cover)
    {
        Gui.DrawTexture(picture, icons[icon]);
        bool covered = Overlaps(cover, button);
        if (!covered)
        {
            Tips.Offer(button, tip);
        }

        return Gui.Button(button, "", GuiStyle.None) && live && !covered;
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
