using TwinKeys.App.Art;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;

namespace TwinKeys.App;

// The transport on the control rows, where the navigation strip ends: record and play in row 1, save and
// the running time in row 2, each half as wide as the other buttons; and the take's notices.
public sealed partial class StartScript
{
    private const float TransportWidth = 0.05f;

    private static readonly Color Dimmed = new(1, 1, 1, 0.4f);
    private static readonly Color RecordingRed = new(0.95f, 0.22f, 0.2f, 1);
    private static readonly Color NoticeRed = new(1f, 0.55f, 0.5f, 1);

    private GuiStyle? transportStyle;
    private GuiStyle? noticeStyle;
    private Texture? recordingDot;

    /// <summary>Ctrl+R records or stops, Ctrl+P plays or stops, Ctrl+S saves, in every mode but the exit question.</summary>
    private bool TakeShortcut(Platform.Input.KeyCode key)
    {
        if (mainMode == "exit")
        {
            return false;
        }

        switch (key)
        {
            case Platform.Input.KeyCode.R:
                takes.ToggleRecord();
                return true;
            case Platform.Input.KeyCode.P:
                takes.TogglePlay();
                return true;
            case Platform.Input.KeyCode.S:
                takes.Save();
                return true;
            default:
                return false;
        }
    }

    /// <param name="live">False while the key help takes the pointer: the buttons draw but do nothing.</param>
    private void TransportButtons(float r, int keyboard, bool live)
    {
        if (transportIcons.Length < 4)
        {
            return;
        }

        Rect first = Screen(StripEnd, r, TransportWidth, 0.1f), second = Screen(StripEnd + TransportWidth, r, TransportWidth, 0.1f);
        if (keyboard == 1)
        {
            Gui.DrawTexture(first, transportIcons[takes.Recorder.IsRecording ? SceneArt.TransportStop : SceneArt.TransportRecord]);
            if (Gui.Button(first, "", GuiStyle.None) && live)
            {
                takes.ToggleRecord();
            }

            bool canPlay = takes.Player.IsPlaying || takes.Recorder.LastTake != null;
            Gui.DrawTexture(second, transportIcons[takes.Player.IsPlaying ? SceneArt.TransportStop : SceneArt.TransportPlay],
                canPlay ? Color.White : Dimmed);
            if (Gui.Button(second, "", GuiStyle.None) && live)
            {
                takes.TogglePlay();
            }

            return;
        }

        bool canSave = !takes.IsSaving && (takes.Recorder.LastTake != null || takes.Recorder.HasFirstNote);
        Gui.DrawTexture(first, transportIcons[SceneArt.TransportSave], canSave ? Color.White : Dimmed);
        if (Gui.Button(first, "", GuiStyle.None) && live)
        {
            takes.Save();
        }

        RunningTime(second);
    }

    /// <summary>While recording, a red mark over the time since the first note; while playing, the time played.</summary>
    private void RunningTime(Rect slot)
    {
        bool recording = takes.Recorder.IsRecording;
        if (!recording && !takes.Player.IsPlaying)
        {
            return;
        }

        float now = (float)Engine.Clock.Now;
        GuiStyle style = TransportStyle();
        float mark = Math.Max(8f, 0.024f * screenHeight);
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

    /// <summary>The take's notice (saved, recovered, a failure), over the foot of keyboard 1 for a few seconds.</summary>
    private void TakeNotices()
    {
        if (takes.Notice is not { } notice)
        {
            return;
        }

        noticeStyle ??= new GuiStyle(TransportStyle()) { WordWrap = true };
        noticeStyle.FontSize = TransportStyle().FontSize;
        noticeStyle.Normal.TextColor = takes.NoticeIsProblem ? NoticeRed : Color.White;
        Rect box = Screen(0.1f, 0.385f, 0.8f, 0.09f);
        if (rowBar != null)
        {
            Gui.DrawTexture(box, rowBar);
        }

        Gui.Box(box, "", Gui.Skin.Box);
        Gui.Label(box, notice, noticeStyle);
    }

    /// <summary>The transport's text style: the menu font, white, sized for the window as it is now.</summary>
    private GuiStyle TransportStyle()
    {
        if (transportStyle == null)
        {
            transportStyle = new GuiStyle(menuStyle) { Bold = true };
            transportStyle.Normal.TextColor = Color.White;
        }

        transportStyle.FontSize = Math.Max(11, (int)(0.028f * screenHeight));
        return transportStyle;
    }

    /// <summary>The recording light, drawn the first time it shows and again only when the window's height changes.</summary>
    private Texture RecordingDot()
    {
        int size = Math.Max(8, (int)(0.03f * screenHeight));
        if (recordingDot == null || recordingDot.Width != size)
        {
            recordingDot = SceneArt.Dot(size);
        }

        return recordingDot;
    }
}
