using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using TwinKeys.Playing;
using TwinKeys.Tests.TestSupport;
using TwinKeys.Ui;
using static TwinKeys.Tests.Ui.UiDriver;

namespace TwinKeys.Tests.Ui;

public class TransportTests
{
    private static bool Inside(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>The opaque quad drawn right under a text, if any: the box it stands on.</summary>
    private static DrawCommand GroundOf(HeadlessApp h, DrawCommand text)
    {
        var commands = h.Engine.GuiDrawList.Commands;
        int i = commands.ToList().IndexOf(text);
        for (int j = i - 1; j >= 0; j--)
        {
            if (commands[j].Kind == DrawKind.Quad && Inside(commands[j].Rect, text.Rect))
            {
                return commands[j];
            }
        }

        throw new InvalidOperationException($"nothing under {text.Text}");
    }

    /// <summary>
    /// While recording, a red "REC" with the time since the first note stands under the transport, on keyboard
    /// 2's row; while the pedal is down an amber "SUSTAIN" beside it; while playing a green "PLAY". Each on an
    /// opaque pill inside the row, so it covers no key.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    public void TheBadgesStandOpaqueUnderTheTransportOnKeyboard2sRow(int w, int hh)
    {
        var h = HeadlessApp.Create(w, hh);
        Rect slot = Frac(h, Overlay.StripEnd, 0.5f, TransportButtons.Width, 0.1f);
        h.App.Takes.ToggleRecord();
        h.App.Notes.NoteOn(1, 50, 100, NoteSource.ComputerKeys);
        h.Run(4.2);
        var rec = Text(h, "REC");
        var time = Text(h, "0:04");
        Assert.True(Inside(slot, rec.Rect) && Inside(slot, time.Rect), $"REC at {rec.Rect}, its time at {time.Rect}, outside {slot}");
        Assert.Equal(1f, GroundOf(h, rec).Color.A);
        Assert.Equal(Color.White, rec.Color);
        Assert.True(GroundOf(h, rec).Color.R > 0.6f && GroundOf(h, rec).Color.G < 0.3f, "the REC badge is not red");
        Assert.Empty(Texts(h, "SUSTAIN"));

        h.App.Notes.PedalDown(NoteSource.ComputerKeys);
        h.Frame();
        var pedal = Text(h, "SUSTAIN");
        Assert.True(Inside(slot, pedal.Rect), $"SUSTAIN at {pedal.Rect}, outside {slot}");
        Assert.Equal(1f, GroundOf(h, pedal).Color.A);
        Assert.True(Text(h, "REC").Rect.Y < rec.Rect.Y, "REC does not make room for SUSTAIN");
        Assert.True(Text(h, "REC").Rect.YMax <= pedal.Rect.Y + 0.5f, "REC stands above SUSTAIN");

        h.App.Notes.PedalUp(NoteSource.ComputerKeys);
        h.App.Notes.NoteOff(1, 50, NoteSource.ComputerKeys);
        h.App.Takes.ToggleRecord();
        h.App.Takes.TogglePlay();
        h.Frame();
        Assert.Empty(Texts(h, "REC"));
        Assert.True(Inside(slot, Text(h, "PLAY").Rect));
        Assert.True(Text(h, "PLAY").FontSize >= Overlay.SmallestText);
    }

    /// <summary>
    /// A notice lies on keyboard 1's row, opaque, over no key; a long one wraps, breaking a folder's path
    /// where it must; the controls under it do nothing, and a press on it puts it away.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    public void ANoticeLiesOpaqueOnKeyboard1sRowAndAPressPutsItAway(int w, int hh)
    {
        var h = HeadlessApp.Create(w, hh);
        ClickAt(h, Centre(Frac(h, 0.55f, 0, 0.05f, 0.1f))); // play, with nothing recorded
        Assert.Equal("Nothing recorded yet: press record and play", h.App.Takes.Notice);
        var notice = Text(h, "Nothing recorded yet: press record and play");
        Assert.True(Inside(Frac(h, 0, 0, Overlay.StripEnd, 0.1f), notice.Rect), $"the notice at {notice.Rect}");
        Assert.Equal(1f, GroundOf(h, notice).Color.A);

        // Zoom out lies under it: a press there puts the notice away and zooms nothing.
        float zoom = h.C.Keyboards.Keyboard1.scaleX;
        ClickAt(h, Centre(Frac(h, 0.1f, 0, 0.1f, 0.1f)));
        Assert.Null(h.App.Takes.Notice);
        Assert.Equal(zoom, h.C.Keyboards.Keyboard1.scaleX);
        ClickAt(h, Centre(Frac(h, 0.1f, 0, 0.1f, 0.1f)));
        Assert.NotEqual(zoom, h.C.Keyboards.Keyboard1.scaleX);
    }

    /// <summary>
    /// A notice too long for the left of keyboard 1's row takes the room over its home button, or the whole
    /// row, in two lines or more at no less than 10 pixels; it stays on the row, so it covers no key letter.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1, 0.5f)]
    [InlineData(1280, 720, 1, 0.5f)]
    [InlineData(1280, 720, 4, 1f)]
    public void ALongNoticeTakesMoreOfTheRowAndStaysOnIt(int w, int hh, int repeats, float share)
    {
        var h = HeadlessApp.Create(w, hh, customise: p => p with { Files = new Folders() });
        string name = string.Join(' ', Enumerable.Repeat("a long name of a song saved from a web page with every word kept", repeats)) + ".mid";
        TwinKeys.Tests.Recording.RecordingAppTests.Play(h, Path.Combine(Path.GetTempPath(), name));
        string notice = h.App.Takes.Notice!;
        var text = Text(h, notice);
        Assert.True(text.WordWrap && text.FontSize >= Overlay.SmallestText);
        Rect box = h.C.Overlay.Transport.NoticeArea()!.Value;
        Assert.Equal((0f, 0f, share * W(h)), (box.X, box.Y, box.Width));
        Assert.True(box.YMax <= (0.1f * H(h)) + 0.5f, $"the notice reaches {box.YMax}, below keyboard 1's row");
        Assert.True(TwinKeys.Platform.Rendering.TextWrap.CountLines(notice, text.Rect.Width, h.Engine.Gui.TextMeasurer, text.Font, text.FontSize) >= 2);
    }

    private sealed class Folders : TwinKeys.Platform.Files.IFileOpener
    {
        public TwinKeys.Platform.Files.PathKind KindOf(string path) => TwinKeys.Platform.Files.PathKind.Directory;

        public Stream OpenRegularFile(string path) => throw new IOException("a folder");
    }
}
