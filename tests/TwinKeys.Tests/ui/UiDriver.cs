using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using TwinKeys.Tests.TestSupport;
using TwinKeys.App.Settings;

namespace TwinKeys.Tests.Ui;

/// <summary>A part of a setting row in one of the two option windows.</summary>
public enum Part
{
    Caption,
    Previous,
    Value,
    Next,
}

/// <summary>
/// Drives the overlay and the two option windows through the real GUI: every point is worked out from the
/// fractions of the screen the layout is built from, never read back from the GUI's own rectangles.
/// </summary>
internal static class UiDriver
{
    public static float W(HeadlessApp h) => h.Engine.Application.ScreenWidth;

    public static float H(HeadlessApp h) => h.Engine.Application.ScreenHeight;

    /// <summary>A rectangle given in fractions of the screen, in GUI pixels.</summary>
    public static Rect Frac(HeadlessApp h, float x, float y, float w, float hh) =>
        new(x * W(h), y * H(h), w * W(h), hh * H(h));

    public static Vector2 Centre(Rect r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    /// <summary>A click at the centre of a rectangle given in fractions of the screen.</summary>
    public static void Click(HeadlessApp h, float x, float y, float w, float hh) => ClickAt(h, Centre(Frac(h, x, y, w, hh)));

    public static void ClickAt(HeadlessApp h, Vector2 gui) => h.ClickGui(gui.X, gui.Y);

    /// <summary>One pointer event in its own frame, without the mouse button state (no key input).</summary>
    public static void Pointer(HeadlessApp h, PointerEventKind kind, float x, float y, Vector2 delta = default)
    {
        h.Input.AddPointerEvent(new PointerEvent(kind, new Vector2(x, y), delta));
        h.Frame();
    }

    /// <summary>The Repaint pass of the last frame.</summary>
    public static List<DrawCommand> Commands(HeadlessApp h) => [.. h.Engine.GuiDrawList.Commands];

    public static List<DrawCommand> Texts(HeadlessApp h, string text) =>
        [.. h.Engine.GuiDrawList.Commands.Where(c => c.Kind == DrawKind.Text && c.Text == text)];

    public static DrawCommand Text(HeadlessApp h, string text) => Assert.Single(Texts(h, text));

    /// <summary>The one text command showing <paramref name="text"/> in <paramref name="expected"/>.</summary>
    public static DrawCommand TextAt(HeadlessApp h, string text, Rect expected)
    {
        var drawn = Texts(h, text).Where(d => Vector2.Distance(Centre(d.Rect), Centre(expected)) < 1).ToList();
        Assert.True(drawn.Count == 1, $"\"{text}\" drawn {drawn.Count} times at {expected}; all at: {string.Join(", ", Texts(h, text).Select(d => d.Rect))}");
        Near(expected, drawn[0].Rect, 0.05f);
        return drawn[0];
    }

    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(
            Math.Abs(expected.X - actual.X) <= tolerance && Math.Abs(expected.Y - actual.Y) <= tolerance
            && Math.Abs(expected.Width - actual.Width) <= tolerance && Math.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, drawn {actual}");
    }

    /// <summary>Opens the options screen with row 1's options button and lets one more frame settle it.</summary>
    public static void OpenOptions(HeadlessApp h)
    {
        Assert.Equal("play", h.C.Overlay.mainMode);
        Click(h, 0.9f, 0, 0.1f, 0.1f);
        Assert.Equal("options", h.C.Overlay.mainMode);
        h.Frame();
    }

    /// <summary>Closes the options screen with its close icon.</summary>
    public static void CloseOptions(HeadlessApp h)
    {
        Click(h, 0.9f, 0, 0.1f, 0.1f);
        Assert.Equal("play", h.C.Overlay.mainMode);
    }
}

/// <summary>
/// The content of one option window as the layout stacks it: a section header is a 0.1 H label and a 0.05 H
/// space; a setting row is a 0.1 H caption, a 0.1 H line of previous, value and next, and a 0.05 H space.
/// The content is 0.41 W wide (the window's 0.46 W less the 0.05 W scroll bar); on the button line four
/// flexible spaces share the 0.01 W left over by the 0.1 W, 0.2 W and 0.1 W controls.
/// </summary>
internal sealed class WindowModel
{
    private readonly HeadlessApp h;
    private readonly bool menu;

    private WindowModel(HeadlessApp h, bool menu)
    {
        this.h = h;
        this.menu = menu;
    }

    public static WindowModel Menu(HeadlessApp h) => new(h, menu: true);

    public static WindowModel Sound(HeadlessApp h) => new(h, menu: false);

    private float W => UiDriver.W(h);

    private float H => UiDriver.H(h);

    public float Left => (menu ? 0.02f : 0.52f) * W;

    public float Top => 0.12f * H;

    public float ViewHeight => 0.66f * H;

    public float Offset
    {
        get => menu ? h.C.Overlay.OptionsWindow.scrollMenuPosition.Y : h.C.Overlay.SoundWindow.scrollSoundPosition.Y;
        set
        {
            if (menu)
            {
                h.C.Overlay.OptionsWindow.scrollMenuPosition = new Vector2(0, value);
            }
            else
            {
                h.C.Overlay.SoundWindow.scrollSoundPosition = new Vector2(0, value);
            }
        }
    }

    /// <summary>The split point's line under "MIDI in:": previous, value and next without a caption of its own.</summary>
    public const string SplitLine = "(split point)";

    /// <summary>Entries top to bottom: (text, is a section header or title-only entry, height).</summary>
    public List<(string Text, bool Header, float Height)> Entries()
    {
        float header = (0.1f * H) + (0.05f * H), row = (0.1f * H) + (0.1f * H) + (0.05f * H);
        var list = new List<(string, bool, float)>();
        if (!menu)
        {
            list.Add(("SOUND:", false, row));
            list.Add(("REPEAT SPEED:", false, row));
            list.Add(("VISUAL EFFECT:", false, row));
            list.Add(("Stereo:", false, row));
            list.Add(("Room:", false, row));
            list.Add(("Pedal noise:", false, row));
            list.Add(("Instrument 1:", false, row));
            list.Add(("Transpose 1:", false, row));
            list.Add(("Instrument 2:", false, row));
            list.Add(("Transpose 2:", false, row));
            list.Add(("MIDI in:", false, row));
            if (h.C.Midi.MidiIn == MidiInChoice.Split)
            {
                list.Add((SplitLine, false, (0.1f * H) + (0.05f * H)));
            }

            list.Add(("MIDI out:", false, row));
            list.Add(("MIDI:", false, row));
            list.Add(("RESET ALL!", true, header));
            return list;
        }

        list.Add(("VISUALIZATION:", true, header));
        list.Add(("Convention:", false, row));
        list.Add(("Show Notation:", false, row));
        if (h.C.Labels.showNotation)
        {
            list.Add(("Notation Mode:", false, row));
            list.Add(("Sharp Mode:", false, row));
        }

        list.Add(("Font Size:", false, row));
        list.Add(("Font Color:", false, row));
        list.Add(("Background", false, row));
        list.Add(("KEYBOARD-1:", true, header));
        list.Add(("Keys-1 Color-1:", false, row));
        list.Add(("Keys-1 Color-2:", false, row));
        list.Add(("KEYBOARD-2:", true, header));
        list.Add(("Keys-2 Color-1:", false, row));
        list.Add(("Keys-2 Color-2:", false, row));
        list.Add(("PLAYING:", true, header));
        list.Add(("Key velocity:", false, row));
        list.Add(("Mouse velocity:", false, row));
        list.Add(("Mouse keys:", false, row));
        list.Add(("Computer keys:", false, row));
        list.Add(("Adverts:", false, row));
        return list;
    }

    public float ContentHeight => Entries().Sum(e => e.Height);

    public float MaxOffset => Math.Max(0, ContentHeight - ViewHeight);

    /// <summary>Where an entry begins in the content, from the content's top.</summary>
    public float EntryTop(string text)
    {
        float y = 0;
        foreach (var e in Entries())
        {
            if (e.Text == text)
            {
                return y;
            }

            y += e.Height;
        }

        throw new ArgumentException($"no entry {text}", nameof(text));
    }

    /// <summary>A part's rectangle on the screen at the current scroll offset.</summary>
    public Rect RectOf(string entry, Part part)
    {
        float y = Top + EntryTop(entry) - Offset;
        float line = 0.1f * H;
        if (entry == "RESET ALL!")
        {
            // flexible space, the 0.3 W button, flexible space
            return new Rect(Left + (0.055f * W), y, 0.3f * W, line);
        }

        if (entry == SplitLine)
        {
            y -= line;
        }

        return part switch
        {
            Part.Caption => new Rect(Left, y, 0.4f * W, line),
            Part.Previous => new Rect(Left + (0.0025f * W), y + line, 0.1f * W, line),
            Part.Value => new Rect(Left + (0.105f * W), y + line, 0.2f * W, line),
            _ => new Rect(Left + (0.3075f * W), y + line, 0.1f * W, line),
        };
    }

    /// <summary>Scrolls so that the entry begins at the top of the window (as far as the content allows).</summary>
    public void ScrollTo(string entry)
    {
        float want = Math.Clamp(EntryTop(entry), 0, MaxOffset);
        Offset = want;
        h.Frame();
        Assert.Equal(want, Offset, 1f);
    }

    /// <summary>Scrolls the entry into view and clicks the middle of one of its parts.</summary>
    public void Click(string entry, Part part)
    {
        ScrollTo(entry);
        UiDriver.ClickAt(h, UiDriver.Centre(RectOf(entry, part)));
    }
}
