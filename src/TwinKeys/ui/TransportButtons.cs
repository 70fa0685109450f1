using TwinKeys.App.Art;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Input;
using TwinKeys.Recording;

namespace TwinKeys.Ui;

/// <summary>
/// The takes' transport on the control rows, where the navigation strip ends: record and play in row 1,
/// save and the running time in row 2, each half as wide as the other buttons; the take's notices over
/// the foot of keyboard 1; and Ctrl+R, Ctrl+P and Ctrl+S. What they do is <see cref="TakeDesk"/>'s.
/// </summary>
public sealed class TransportButtons
{
    private const float TransportWidth = 0.05f;

    private static readonly Color Dimmed = new(1, 1, 1, 0.4f);
    private static readonly Color RecordingRed = new(0.95f, 0.22f, 0.2f, 1);
    private static readonly Color NoticeRed = new(1f, 0.55f, 0.5f, 1);

    private readonly Overlay overlay;
    private readonly TakeDesk takes;
    private GuiStyle? transportStyle;
    private GuiStyle? noticeStyle;
    private (string? Text, int Width, int Height, Rect Box, Rect Inner, int FontSize) noticeFitted;
    private Texture? recordingDot;

    internal TransportButtons(Overlay overlay, TakeDesk takes)
    {
        this.overlay = overlay;
        this.takes = takes;
    }

    /// <summary>The transport buttons' pictures: record, stop, play, save (<see cref="SceneArt.TransportIcons"/>); fewer than four draws none.</summary>
    public Texture[] TransportIcons { get; internal set; } = [];

    private Platform.Gui.Gui Gui => overlay.Gui;

    /// <summary>Ctrl+R records or stops, Ctrl+P plays or stops, Ctrl+S saves, Ctrl+O opens a MIDI file to play; false for any other key.</summary>
    public bool Shortcut(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.R:
                takes.ToggleRecord();
                return true;
            case KeyCode.P:
                takes.TogglePlay();
                return true;
            case KeyCode.S:
                takes.Save();
                return true;
            case KeyCode.O:
                takes.ChooseFile();
                return true;
            default:
                return false;
        }
    }

    /// <param name="r">The row's top as a share of the height.</param>
    /// <param name="keyboard">The row's keyboard, 1 or 2.</param>
    /// <param name="live">False while the key help takes the pointer: the buttons draw but do nothing.</param>
    internal void Buttons(float r, int keyboard, bool live)
    {
        if (TransportIcons.Length < 4)
        {
            return;
        }

        Rect first = overlay.Screen(Overlay.StripEnd, r, TransportWidth, 0.1f);
        Rect second = overlay.Screen(Overlay.StripEnd + TransportWidth, r, TransportWidth, 0.1f);
        if (keyboard == 1)
        {
            Gui.DrawTexture(first, TransportIcons[takes.Recorder.IsRecording ? SceneArt.TransportStop : SceneArt.TransportRecord]);
            if (Gui.Button(first, "", GuiStyle.None) && live)
            {
                takes.ToggleRecord();
            }

            bool canPlay = takes.Player.IsPlaying || takes.Recorder.LastTake != null;
            Gui.DrawTexture(second, TransportIcons[takes.Player.IsPlaying ? SceneArt.TransportStop : SceneArt.TransportPlay],
                canPlay ? Color.White : Dimmed);
            if (Gui.Button(second, "", GuiStyle.None) && live)
            {
                takes.TogglePlay();
            }

            return;
        }

        bool canSave = !takes.IsSaving && (takes.Recorder.LastTake != null || takes.Recorder.HasFirstNote);
        Gui.DrawTexture(first, TransportIcons[SceneArt.TransportSave], canSave ? Color.White : Dimmed);
        if (Gui.Button(first, "", GuiStyle.None) && live)
        {
            takes.Save();
        }

        RunningTime(second);
    }

    /// <summary>
    /// The take's notice (saved, recovered, a failure), over the foot of keyboard 1 for a few seconds; a long
    /// one wraps, and its box grows upward to hold all of it.
    /// </summary>
    internal void Notices()
    {
        if (takes.Notice is not { } notice)
        {
            return;
        }

        noticeStyle ??= new GuiStyle(TransportStyle()) { WordWrap = true };
        noticeStyle.Normal.TextColor = takes.NoticeIsProblem ? NoticeRed : Color.White;
        int width = overlay.screenWidth, height = overlay.screenHeight;
        if (!ReferenceEquals(notice, noticeFitted.Text) || noticeFitted.Width != width || noticeFitted.Height != height)
        {
            // Measured once per notice and window size, not in every pass.
            var fit = NoticeBox.Fit(notice, overlay.Screen(0.1f, 0.385f, 0.8f, 0.09f), 0.1f * height, 0.01f * width,
                TransportStyle().FontSize, Gui.TextMeasurer, Gui.ResolveFont(noticeStyle));
            noticeFitted = (notice, width, height, fit.Box, fit.Text, fit.FontSize);
        }

        var (_, _, _, box, text, size) = noticeFitted;
        noticeStyle.FontSize = size;
        if (overlay.RowBar != null)
        {
            Gui.DrawTexture(box, overlay.RowBar);
        }

        Gui.Box(box, "", Gui.Skin.Box);
        Gui.Label(text, notice, noticeStyle);
    }

    /// <summary>While recording, a red mark over the time since the first note; while playing, the time played.</summary>
    private void RunningTime(Rect slot)
    {
        bool recording = takes.Recorder.IsRecording;
        if (!recording && !takes.Player.IsPlaying)
        {
            return;
        }

        float now = (float)overlay.Now;
        GuiStyle style = TransportStyle();
        float mark = Math.Max(8f, 0.024f * overlay.screenHeight);
        float top = slot.Y + (0.32f * slot.Height) - mark;
        if (recording)
        {
            // The mark blinks slowly, as a recorder's light does, but never goes out.
            bool bright = (int)(now * 2) % 2 == 0 || !takes.Recorder.HasFirstNote;
            Gui.DrawTexture(new Rect(slot.X + (0.5f * slot.Width) - (0.5f * mark), top, mark, mark), RecordingDot(),
                bright ? RecordingRed : RecordingRed.WithAlpha(0.55f));
        }

        double seconds = recording ? takes.Recorder.Elapsed(now) : takes.Player.Elapsed(now);
        Gui.Label(new Rect(slot.X, slot.Y + (0.35f * slot.Height), slot.Width, 0.55f * slot.Height), takes.ClockFace(seconds), style);
    }

    /// <summary>The transport's text style: the menu font, white, sized for the window as it is now.</summary>
    private GuiStyle TransportStyle()
    {
        if (transportStyle == null)
        {
            transportStyle = new GuiStyle(overlay.menuStyle) { Bold = true };
            transportStyle.Normal.TextColor = Color.White;
        }

        transportStyle.FontSize = Math.Max(11, (int)(0.028f * overlay.screenHeight));
        return transportStyle;
    }

    /// <summary>The recording light, drawn the first time it shows and again only when the window's height changes.</summary>
    private Texture RecordingDot()
    {
        int size = Math.Max(8, (int)(0.03f * overlay.screenHeight));
        if (recordingDot == null || recordingDot.Width != size)
        {
            recordingDot = SceneArt.Dot(size);
        }

        return recordingDot;
    }
}
