using TwinKeys.App.Art;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using TwinKeys.Playing;
using TwinKeys.Recording;

namespace TwinKeys.Ui;

/// <summary>
/// The takes' transport, where the navigation strips end: record, play, save and open a MIDI file side by
/// side on keyboard 1's row, each half as wide as the other buttons; under them, on keyboard 2's row, the
/// state badges (a red "REC" with the time since the first note, the time played, "SUSTAIN" while the pedal
/// is down); the take's notices over the left of keyboard 1's row; and Ctrl+R, Ctrl+P, Ctrl+S and Ctrl+O.
/// What they do is <see cref="TakeDesk"/>'s.
/// </summary>
/// <remarks>
/// Badges and notices lie on the control rows, never over a key, and are drawn opaque, so no key letter or
/// label is covered or shows through. Their texts are at least <see cref="Overlay.SmallestText"/> pixels.
/// </remarks>
public sealed class TransportButtons
{
    /// <summary>One transport button's share of the window's width.</summary>
    internal const float ButtonWidth = 0.05f;

    /// <summary>The transport's share of the width: four buttons on row 1, the badges under them on row 2.</summary>
    internal const float Width = 4 * ButtonWidth;

    public const string RecordTip = "Record (Ctrl+R)";
    public const string StopRecordingTip = "Stop recording (Ctrl+R)";
    public const string PlayTip = "Play the last take (Ctrl+P)";
    public const string StopPlayingTip = "Stop playing (Ctrl+P)";
    public const string SaveTip = "Save the last take as MIDI and WAV (Ctrl+S)";
    public const string OpenTip = "Open a MIDI file and play it (Ctrl+O)";

    private const string RecordingWord = "REC";
    private const string PlayingWord = "PLAY";
    private const string PedalWord = "SUSTAIN";

    private static readonly Color Dimmed = new(1, 1, 1, 0.4f);

    // Badge fills: white on the red and the green stands out by more than 5:1, near-black on the amber by 10:1.
    private static readonly Color RecordingRed = new(0.78f, 0.14f, 0.14f, 1);
    private static readonly Color PlayingGreen = new(0.13f, 0.42f, 0.2f, 1);
    private static readonly Color PedalAmber = new(0.96f, 0.72f, 0.2f, 1);
    private static readonly Color PedalText = new(0.1f, 0.08f, 0.04f, 1);
    private static readonly Color NoticeFill = new(0.09f, 0.095f, 0.11f, 1);
    private static readonly Color NoticeRed = new(1f, 0.62f, 0.58f, 1);

    private readonly Overlay overlay;
    private readonly TakeDesk takes;
    private readonly NotePath notePath;
    private readonly GuiStyle badgeStyle = new() { Alignment = TextAnchor.MiddleLeft, Bold = true };
    private readonly GuiStyle noticeStyle = new() { Alignment = TextAnchor.MiddleLeft, Bold = true, WordWrap = true };
    private (string? Text, int Width, int Height, Rect Box, Rect Inner, int FontSize) noticeFitted;
    private Texture? recordingDot;

    internal TransportButtons(Overlay overlay, TakeDesk takes, NotePath notePath)
    {
        this.overlay = overlay;
        this.takes = takes;
        this.notePath = notePath;
    }

    /// <summary>The transport buttons' pictures: record, stop, play, save, open (<see cref="SceneArt.TransportIcons"/>); fewer than five draws none.</summary>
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

    /// <summary>
    /// Where the take's notice is drawn now, in GUI pixels; none while there is no notice. It lies on keyboard
    /// 1's row: from the home button to the transport, or over the home button too, or along the whole row,
    /// whichever first holds it (<see cref="NoticeBox"/>); only a notice longer still reaches down over the
    /// top of the keys, above their letters. The controls under it do nothing meanwhile.
    /// </summary>
    internal Rect? NoticeArea() => Fitted() is { } fit ? fit.Box : null;

    /// <summary>The notice's box, its text's rectangle and size, measured once per notice and window size, not in every pass.</summary>
    private (Rect Box, Rect Inner, int FontSize)? Fitted()
    {
        if (takes.Notice is not { } notice)
        {
            return null;
        }

        int width = overlay.screenWidth, height = overlay.screenHeight;
        if (!ReferenceEquals(notice, noticeFitted.Text) || noticeFitted.Width != width || noticeFitted.Height != height)
        {
            noticeStyle.Font = overlay.mainFont;
            float w = width, h = height;
            ReadOnlySpan<Rect> places =
            [
                new(0.1f * w, 0, (Overlay.StripEnd - 0.1f) * w, 0.1f * h),
                new(0, 0, Overlay.StripEnd * w, 0.1f * h),
                new(0, 0, w, 0.1f * h),
            ];
            var fit = NoticeBox.Fit(notice, places, 0.12f * 0.1f * h, Math.Max(Overlay.SmallestText, (int)(0.028f * h)),
                Gui.TextMeasurer, Gui.ResolveFont(noticeStyle));
            noticeFitted = (notice, width, height, fit.Box, fit.Text, fit.FontSize);
        }

        return (noticeFitted.Box, noticeFitted.Inner, noticeFitted.FontSize);
    }

    /// <summary>A press on the notice puts it away.</summary>
    internal void DismissNotice() => takes.DismissNotice();

    /// <param name="r">The row's top as a share of the height.</param>
    /// <param name="keyboard">The row's keyboard, 1 or 2.</param>
    /// <param name="live">False while the key help takes the pointer: the buttons draw but do nothing.</param>
    internal void Buttons(float r, int keyboard, bool live)
    {
        if (TransportIcons.Length < 5)
        {
            return;
        }

        if (keyboard == 2)
        {
            Badges(overlay.Screen(Overlay.StripEnd, r, Width, 0.1f));
            return;
        }

        bool recording = takes.Recorder.IsRecording, playing = takes.Player.IsPlaying;
        bool canPlay = playing || takes.Recorder.LastTake != null;
        bool canSave = !takes.IsSaving && (takes.Recorder.LastTake != null || takes.Recorder.HasFirstNote);
        if (Button(r, 0, recording ? SceneArt.TransportStop : SceneArt.TransportRecord, true, recording ? StopRecordingTip : RecordTip) && live)
        {
            takes.ToggleRecord();
        }

        if (Button(r, 1, playing ? SceneArt.TransportStop : SceneArt.TransportPlay, canPlay, playing ? StopPlayingTip : PlayTip) && live)
        {
            takes.TogglePlay();
        }

        if (Button(r, 2, SceneArt.TransportSave, canSave, SaveTip) && live)
        {
            takes.Save();
        }

        if (Button(r, 3, SceneArt.TransportOpen, !takes.IsChoosing, OpenTip) && live)
        {
            takes.ChooseFile();
        }
    }

    /// <summary>The take's notice (saved, recovered, loading, a failure) for a few seconds, opaque, on keyboard 1's row.</summary>
    internal void Notices()
    {
        if (takes.Notice is not { } notice || Fitted() is not { } fit)
        {
            return;
        }

        noticeStyle.Font = overlay.mainFont;
        noticeStyle.FontSize = fit.FontSize;
        noticeStyle.Normal.TextColor = takes.NoticeIsProblem ? NoticeRed : Color.White;
        Gui.DrawTexture(fit.Box, overlay.Fill, NoticeFill);
        Gui.Box(fit.Box, "", Gui.Skin.Box);
        Gui.Label(fit.Inner, notice, noticeStyle);
    }

    /// <summary>One transport button of row 1, at place <paramref name="index"/>: its picture, dimmed when it would do nothing, its tip, its press.</summary>
    private bool Button(float r, int index, int icon, bool enabled, string tip)
    {
        Rect rect = overlay.Screen(Overlay.StripEnd + (index * ButtonWidth), r, ButtonWidth, 0.1f);
        Gui.DrawTexture(rect, TransportIcons[icon], enabled ? Color.White : Dimmed);
        overlay.Tips.Offer(rect, tip);
        return Gui.Button(rect, "", GuiStyle.None);
    }

    /// <summary>
    /// The state badges under the transport: while recording a red "REC" with a blinking light and the time
    /// since the first note, while playing a green "PLAY" with the time played, while the pedal is down an
    /// amber "SUSTAIN"; two of them share the row, one above the other.
    /// </summary>
    private void Badges(Rect slot)
    {
        bool recording = takes.Recorder.IsRecording, playing = takes.Player.IsPlaying, pedal = notePath.PedalIsDown;
        int count = (recording || playing ? 1 : 0) + (pedal ? 1 : 0);
        if (count == 0)
        {
            return;
        }

        float height = count == 1 ? 0.62f * slot.Height : 0.42f * slot.Height;
        float gap = count == 1 ? 0 : 0.06f * slot.Height;
        float top = slot.Y + ((slot.Height - (count * height) - gap) / 2);
        badgeStyle.Font = overlay.mainFont;
        badgeStyle.FontSize = Math.Max(Overlay.SmallestText, (int)(0.62f * height));
        string? time = null;
        Color light = Color.White;
        if (recording || playing)
        {
            float now = (float)overlay.Now;
            time = takes.ClockFace(recording ? takes.Recorder.Elapsed(now) : takes.Player.Elapsed(now));

            // The light blinks slowly, as a recorder's does, but never goes out.
            light = (int)(now * 2) % 2 == 0 || !takes.Recorder.HasFirstNote ? Color.White : Color.White.WithAlpha(0.45f);
        }

        // Both pills as wide as the wider of them.
        float width = Math.Max(recording || playing ? ContentWidth(recording ? RecordingWord : PlayingWord, time, recording) : 0,
            pedal ? ContentWidth(PedalWord, null, false) : 0);
        width = Math.Min(slot.Width - 2, width + (1.2f * badgeStyle.FontSize));
        if (recording || playing)
        {
            Badge(slot, top, width, height, recording ? RecordingRed : PlayingGreen, Color.White, recording ? RecordingWord : PlayingWord,
                time, recording ? light : null);
            top += height + gap;
        }

        if (pedal)
        {
            Badge(slot, top, width, height, PedalAmber, PedalText, PedalWord, null, null);
        }
    }

    /// <summary>How wide a badge's light, word and time are together.</summary>
    private float ContentWidth(string word, string? time, bool light)
    {
        var measure = Gui.TextMeasurer;
        float size = badgeStyle.FontSize;
        float wordWidth = measure.Measure(word, badgeStyle.Font, badgeStyle.FontSize).X;
        float timeWidth = time == null ? 0 : measure.Measure(time, badgeStyle.Font, badgeStyle.FontSize).X;
        return (light ? 0.95f * size : 0) + wordWidth + (time == null ? 0 : (0.35f * size) + timeWidth);
    }

    /// <summary>A pill centred in the slot: an optional light, a word, an optional time.</summary>
    private void Badge(Rect slot, float top, float width, float height, Color fill, Color text, string word, string? time, Color? light)
    {
        var measure = Gui.TextMeasurer;
        badgeStyle.Normal.TextColor = text;
        float size = badgeStyle.FontSize;
        float wordWidth = measure.Measure(word, badgeStyle.Font, badgeStyle.FontSize).X;
        float timeWidth = time == null ? 0 : measure.Measure(time, badgeStyle.Font, badgeStyle.FontSize).X;
        float space = 0.35f * size, dot = light == null ? 0 : 0.6f * size;
        float content = ContentWidth(word, time, light != null);
        var pill = new Rect(MathF.Round(slot.X + ((slot.Width - width) / 2)), MathF.Round(top), MathF.Round(width), MathF.Round(height));
        Gui.DrawTexture(pill, overlay.Fill, fill);
        float x = pill.X + ((pill.Width - content) / 2);
        if (light is { } lit)
        {
            Gui.DrawTexture(new Rect(x, pill.Y + ((pill.Height - dot) / 2), dot, dot), RecordingDot(), lit);
            x += dot + space;
        }

        Gui.Label(new Rect(x, pill.Y, wordWidth + 1, pill.Height), word, badgeStyle);
        if (time != null)
        {
            Gui.Label(new Rect(x + wordWidth + space, pill.Y, timeWidth + 1, pill.Height), time, badgeStyle);
        }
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
