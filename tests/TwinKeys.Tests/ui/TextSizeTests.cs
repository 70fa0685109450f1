/*
 * Checks the text the app draws by reading the text commands in its draw lists after bringing up
 * one screen after another. One test gathers the sizes from play, badges, notices, tips, help,
 * options and exit question in a single run and judges them together at the end. The other opens
 * the help and looks for the names of shortcuts and buttons.
 */
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using TwinKeys.Playing;
using TwinKeys.Tests.TestSupport;
using TwinKeys.Ui;
using static TwinKeys.Tests.Ui.UiDriver;

namespace TwinKeys.Tests.Ui;

public class TextSizeTests
{
    /// <summary>
    /// At the smallest window, 640 x 360, and at every font size the options offer, no text is drawn under
    /// 10 pixels: not the labels and letters on the keys, the badges, a notice, a tip, the help, the options
    /// or the exit question.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void NoTextIsUnderTenPixelsAtTheSmallestWindow(int fontSizeId)
    {
        var prefs = new RecordingPreferenceStore();
        prefs.SetInt("fontSizeId", fontSizeId);
        prefs.SetString("notationMode", "All");
        var h = HeadlessApp.Create(640, 360, prefs: prefs);
        var seen = new List<(string Screen, string Text, int Size)>();
        // Adds every text now in the interface and scene lists to seen, tagged with the screen's
        // name for the failure message. It draws nothing itself, so the wanted screen must have
        // been drawn before the call.
        void Look(string screen)
        {
            foreach (var list in new[] { h.Engine.GuiDrawList, h.Engine.SceneDrawList })
            {
                seen.AddRange(list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => (screen, c.Text!, c.FontSize)));
            }
        }

        h.Frame();
        Look("play");
        h.App.Takes.ToggleRecord();
        h.App.Notes.NoteOn(1, 48, 100, NoteSource.ComputerKeys);
        h.App.Notes.PedalDown(NoteSource.ComputerKeys);
        h.Run(1);
        Look("recording, the pedal down");
        ClickAt(h, Centre(Frac(h, 0.55f, 0, 0.05f, 0.1f)));
        Look("a notice");
        // The pointer rests on keyboard 2's zoom-in button for 0.6 seconds, long enough for its
        // tip to appear.
        Pointer(h, PointerEventKind.Move, 0.85f * 640, 0.55f * 360);
        h.Run(0.6);
        Look("a tip");
        h.C.Overlay.KeyHelp.HelpShown = true;
        h.Frame();
        Look("the help");
        h.C.Overlay.KeyHelp.HelpShown = false;
        h.Frame();
        OpenOptions(h);
        // Scrolling to each entry in turn gives every row of both windows a look while it is in
        // view.
        foreach (var window in new[] { WindowModel.Menu(h), WindowModel.Sound(h) })
        {
            foreach (var entry in window.Entries())
            {
                window.ScrollTo(entry.Text);
                Look("options at " + entry.Text);
            }
        }

        h.C.Overlay.AskToExit(returnToPlay: false);
        h.Frame();
        Look("the exit question");

        // These two show that the pedal badge and the tip really were on screen. Without them the
        // size check could pass because nothing had been drawn.
        Assert.Contains(seen, s => s.Text == "SUSTAIN");
        Assert.Contains(seen, s => s.Text == "Zoom keyboard 2 in (Shift+Up)");
        var small = seen.Where(s => s.Size < Overlay.SmallestText).Distinct().ToList();
        Assert.True(small.Count == 0, string.Join("; ", small.Take(10).Select(s => $"{s.Screen}: \"{s.Text}\" at {s.Size} px")));
    }

    /// <summary>F1's help lists every shortcut the app takes, and every kind of button on the control rows.</summary>
    [Fact]
    public void TheHelpNamesEveryShortcutAndEveryButton()
    {
        var h = HeadlessApp.Create();
        h.C.Overlay.KeyHelp.HelpShown = true;
        h.Frame();
        var texts = h.Engine.GuiDrawList.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();
        Assert.Contains("K E Y S", texts);
        Assert.Contains("B U T T O N S", texts);
        // Keys must match a whole text exactly, while the button names below may be part of a
        // longer one.
        foreach (string key in new[] { "Space", "Ctrl+R", "Ctrl+P", "Ctrl+S", "Ctrl+O", "F1", "F2", "F11", "Escape", "Enter", "Home", "Left / Right", "Up / Down" })
        {
            Assert.Contains(key, texts);
        }

        foreach (string button in new[] { "Home", "Zoom", "Scroll", "map", "Options", "Record", "Play", "Save", "Open" })
        {
            // Texts containing "Ctrl" don't count, so a shortcut's line that mentions "Save" can't
            // stand in for the Save button's own entry. The match is case-sensitive.
            Assert.Contains(texts, t => t.Contains(button, StringComparison.Ordinal) && !t.Contains("Ctrl", StringComparison.Ordinal));
        }
    }
}
