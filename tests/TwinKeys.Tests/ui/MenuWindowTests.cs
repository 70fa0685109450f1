/*
 * Drives the options screen in a headless app and checks its menu window, along with the sound
 * window where the two share scrolling, style or reset. A test opens the screen, asks WindowModel
 * where a row's caption, value or button should be, and sends pointer events there. It then
 * compares the settings, the draw commands and the preference keys written. Write counts are taken
 * after opening and scrolling, so that they measure the press alone.
 */
using System.Numerics;
using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;
using static TwinKeys.Tests.TestSupport.HeadlessApp;
using static TwinKeys.Tests.Ui.UiDriver;
using TwinKeys.App.Settings;
using TwinKeys.Keyboards;

namespace TwinKeys.Tests.Ui;

public class MenuWindowTests
{
    /// <summary>Stands for the last index of the row's list.</summary>
    private const int Last = -1;

    /// <summary>
    /// Colours are compared exactly, so the parts are spelled out as floats: 235/255 and 4/255 for
    /// green and blue.
    /// </summary>
    private static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);

    /// <summary>
    /// The preference keys written together when any one of the notation or key colour rows
    /// changes. The font rows and the background row store other sets.
    /// </summary>
    private static readonly string[] EightKeys =
    [
        "namingConventionsId", "keysColor1_1", "keysColor1_2", "keysColor2_1", "keysColor2_2",
        "notationMode", "showNotation", "allKeysSharpMode",
    ];

    /// <summary>
    /// Leaves the app on the options screen, which the row positions and clicks rely on. Positions
    /// scale with the given size, so tests that expect pixel values depend on the default height of
    /// 720.
    /// </summary>
    private static (HeadlessApp H, WindowModel Menu) Open(int width = 1280, int height = 720)
    {
        var h = HeadlessApp.Create(width, height);
        OpenOptions(h);
        return (h, WindowModel.Menu(h));
    }

    /// <summary>The integer field behind a stepping row and the list it indexes.</summary>
    private static (Func<int> Get, Action<int> Set, int Count) Field(StartScript c, string caption) => caption switch
    {
        "Convention:" => (() => c.Labels.namingConventionsId, v => c.Labels.namingConventionsId = v, c.Labels.namingConventions.Count),
        "Font Size:" => (() => c.Labels.fontSizeId, v => c.Labels.fontSizeId = v, c.Labels.fontSizeString.Count),
        "Font Color:" => (() => c.Labels.fontColorId, v => c.Labels.fontColorId = v, c.Labels.fontColorString.Count),
        "Background" => (() => c.KeyLook.backTextureId, v => c.KeyLook.backTextureId = v, c.KeyLook.backTexture.Length),
        "Keys-1 Color-1:" => (() => c.KeyLook.keysColor1_1, v => c.KeyLook.keysColor1_1 = v, c.KeyLook.keysTexture.Length),
        "Keys-1 Color-2:" => (() => c.KeyLook.keysColor1_2, v => c.KeyLook.keysColor1_2 = v, c.KeyLook.keysTexture.Length),
        "Keys-2 Color-1:" => (() => c.KeyLook.keysColor2_1, v => c.KeyLook.keysColor2_1 = v, c.KeyLook.keysTexture.Length),
        "Keys-2 Color-2:" => (() => c.KeyLook.keysColor2_2, v => c.KeyLook.keysColor2_2 = v, c.KeyLook.keysTexture.Length),
        _ => throw new ArgumentException(caption, nameof(caption)),
    };

    /// <summary>Every setting the window can change, to show that a press changed nothing.</summary>
    private static object Settings(StartScript c) => (
        (c.Labels.namingConventionsId, c.Labels.showNotation, c.Labels.notationMode, c.Labels.allKeysSharpMode),
        (c.Labels.fontSizeId, c.Labels.fontColorId, c.KeyLook.backTextureId),
        (c.KeyLook.keysColor1_1, c.KeyLook.keysColor1_2, c.KeyLook.keysColor2_1, c.KeyLook.keysColor2_2), c.ComputerKeys.computerKeys);

    /// <summary>What the value display of a row shows: a text, or for picture rows a texture.</summary>
    private static void ShowsValue(HeadlessApp h, WindowModel menu, string caption, string? text, Texture? picture)
    {
        Rect value = menu.RectOf(caption, Part.Value);
        if (text != null)
        {
            TextAt(h, text, value);
            return;
        }

        // Pictures are matched by the very texture object and by their centre, to within half a
        // pixel. The size at which the picture is drawn is not compared.
        Vector2 centre = Centre(value);
        Assert.Contains(Commands(h), d => ReferenceEquals(d.Texture, picture) && Vector2.Distance(Centre(d.Rect), centre) < 0.5f);
    }

    /// <summary>
    /// The count has to be taken before the action under test. Keys come back in the order written,
    /// repeats included.
    /// </summary>
    private static List<string> WrittenSince(HeadlessApp h, int count) => [.. h.Writes.WrittenKeys.Skip(count)];

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(500, 250, false)]
    public void RowsAreDrawnWhereTheFractionsOfTheScreenPutThem(int width, int height, bool scrolledToEnd)
    {
        var (h, menu) = Open(width, height);
        if (scrolledToEnd)
        {
            // Ten screen heights lie beyond the end of the content, so the frame has to pull the
            // offset back to MaxOffset. This puts the last rows in view without knowing how tall
            // the content is.
            menu.Offset = 10 * H(h);
            h.Frame();
            Assert.Equal(menu.MaxOffset, menu.Offset, 0.5f);
        }

        // Headers have no previous and next buttons, so they are left out before the buttons are
        // counted.
        var rows = menu.Entries().Where(e => !e.Header).Select(e => e.Text).ToList();
        // Icon 1 is drawn for the previous buttons and icon 5 for the next ones. The limit on X
        // keeps only the left half of the screen, where this window's buttons are. Rows scrolled
        // out of view are expected among the commands too, so the counts match the rows at either
        // end of the scroll.
        var prev = Commands(h).Where(d => ReferenceEquals(d.Texture, h.C.Overlay.icons[1]) && d.Rect.X < 0.5f * W(h)).ToList();
        var next = Commands(h).Where(d => ReferenceEquals(d.Texture, h.C.Overlay.icons[5]) && d.Rect.X < 0.5f * W(h)).ToList();
        Assert.Equal(rows.Count, prev.Count);
        Assert.Equal(rows.Count, next.Count);
        foreach (var (entry, _, _) in menu.Entries())
        {
            Near(menu.RectOf(entry, Part.Caption), Text(h, entry).Rect, 0.05f);
        }

        // Buttons are paired with rows by index, so this also requires the buttons to be drawn in
        // row order.
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.True(Vector2.Distance(Centre(menu.RectOf(rows[i], Part.Previous)), Centre(prev[i].Rect)) < 0.05f, rows[i]);
            Assert.True(Vector2.Distance(Centre(menu.RectOf(rows[i], Part.Next)), Centre(next[i].Rect)) < 0.05f, rows[i]);
        }

        // From here on, the values are those of an app whose settings nobody has changed. The
        // picture indexes are the starting ids of the background and the four key colours.
        ShowsValue(h, menu, "Convention:", "English", null);
        ShowsValue(h, menu, "Show Notation:", "Yes", null);
        ShowsValue(h, menu, "Notation Mode:", "First", null);
        ShowsValue(h, menu, "Sharp Mode:", "Sharp", null);
        ShowsValue(h, menu, "Font Size:", "Medium", null);
        ShowsValue(h, menu, "Font Color:", "Black", null);
        ShowsValue(h, menu, "Background", null, h.C.KeyLook.backTexture[2]);
        ShowsValue(h, menu, "Keys-1 Color-1:", null, h.C.KeyLook.keysTexture[3]);
        ShowsValue(h, menu, "Keys-1 Color-2:", null, h.C.KeyLook.keysTexture[2]);
        ShowsValue(h, menu, "Keys-2 Color-1:", null, h.C.KeyLook.keysTexture[8]);
        ShowsValue(h, menu, "Keys-2 Color-2:", null, h.C.KeyLook.keysTexture[6]);
        ShowsValue(h, menu, "Computer keys:", "Yes", null);
        ShowsValue(h, menu, "Key velocity:", "Medium", null);
        ShowsValue(h, menu, "Mouse velocity:", "Fixed", null);
        ShowsValue(h, menu, "Mouse keys:", "Hold", null);
        ShowsValue(h, menu, "Adverts:", "Yes", null);
    }

    /// <summary>
    /// The convention list wraps between 8 and 1, so stepping never lands on entry 0, though a
    /// stored 0 is accepted and shown. From 0, Next gives 1 and Previous gives 8. The other lists
    /// use their index 0 and wrap between it and the last index.
    /// </summary>
    [Theory]
    [InlineData("Convention:", Part.Previous, 1, 8, "Indian\n(Carnatic)")]
    [InlineData("Convention:", Part.Next, 8, 1, "English")]
    [InlineData("Convention:", Part.Next, 0, 1, "English")]
    [InlineData("Convention:", Part.Previous, 0, 8, "Indian\n(Carnatic)")]
    [InlineData("Convention:", Part.Previous, 2, 1, "English")]
    [InlineData("Convention:", Part.Next, 6, 7, "Indian\n(Hindusthani)")]
    [InlineData("Font Size:", Part.Previous, 0, 4, "Extra Large")]
    [InlineData("Font Size:", Part.Next, 4, 0, "Extra Small")]
    [InlineData("Font Size:", Part.Next, 2, 3, "Large")]
    [InlineData("Font Color:", Part.Next, 8, 0, "Black")]
    [InlineData("Font Color:", Part.Previous, 0, 8, "Magenta")]
    [InlineData("Font Color:", Part.Previous, 5, 4, "Blue")]
    [InlineData("Background", Part.Next, Last, 0, null)]
    [InlineData("Background", Part.Previous, 0, Last, null)]
    [InlineData("Background", Part.Next, 1, 2, null)]
    [InlineData("Keys-1 Color-1:", Part.Previous, 0, Last, null)]
    [InlineData("Keys-1 Color-2:", Part.Previous, 0, Last, null)]
    [InlineData("Keys-2 Color-1:", Part.Previous, 0, Last, null)]
    [InlineData("Keys-2 Color-2:", Part.Previous, 0, Last, null)]
    [InlineData("Keys-1 Color-1:", Part.Next, Last, 0, null)]
    [InlineData("Keys-2 Color-2:", Part.Next, Last, 0, null)]
    [InlineData("Keys-2 Color-1:", Part.Next, 4, 5, null)]
    public void PreviousAndNextStepWithinTheListAndWrapAtBothEnds(string caption, Part button, int start, int expected, string? shown)
    {
        var (h, menu) = Open();
        var c = h.C;
        var (get, set, count) = Field(c, caption);
        // Last is resolved against the list itself, so the wrap cases do not depend on how many
        // pictures there are: with ten of them, Previous from 0 has to give 9.
        start = start == Last ? count - 1 : start;
        expected = expected == Last ? count - 1 : expected;
        set(start);
        if (caption == "Convention:")
        {
            // the value display reads the list at the stored index, entry 0 included
            menu.ScrollTo(caption);
            ShowsValue(h, menu, caption, c.Labels.namingConventions[start], null);
        }

        menu.Click(caption, button);

        Assert.Equal(expected, get());
        // Rows that show a picture have no text in their case data, so the expected texture is
        // looked up by the new index. The text rows leave this null and are checked by the shown
        // word.
        Texture? picture = caption switch
        {
            "Background" => c.KeyLook.backTexture[expected],
            "Convention:" or "Font Size:" or "Font Color:" => null,
            _ => c.KeyLook.keysTexture[expected],
        };
        // drawn with the new value in the same frame
        ShowsValue(h, menu, caption, shown, picture);
        Assert.Equal("options", c.Overlay.mainMode);
    }

    [Fact]
    public void TheBackgroundRowShowsTheNewPictureOnTheBackgroundObjectAndStoresIt()
    {
        var (h, menu) = Open();
        var c = h.C;
        // Starting from the last picture makes Next wrap to 0. Only the field is set here, so a
        // new picture on the background object has to come from the click.
        c.KeyLook.backTextureId = c.KeyLook.backTexture.Length - 1;
        menu.Click("Background", Part.Next);

        Assert.Same(c.KeyLook.backTexture[0], c.Keyboards.screenObject.GetComponent<BoxRenderer>()!.Material.MainTexture);
        Assert.Equal(0, h.Prefs.GetInt("backTextureId", -1));
        // the options screen's own backdrop follows from the next pass
        Assert.Same(c.KeyLook.backTexture[0], Commands(h)[0].Texture);
    }

    [Theory]
    [InlineData("Keys-1 Color-1:", 1, true)]
    [InlineData("Keys-1 Color-2:", 1, false)]
    [InlineData("Keys-2 Color-1:", 2, true)]
    [InlineData("Keys-2 Color-2:", 2, false)]
    public void AKeyColourRowRepaintsOnlyItsKeyboardsBlackOrWhiteKeys(string caption, int keyboard, bool black)
    {
        var (h, menu) = Open();
        var c = h.C;
        var (get, _, _) = Field(c, caption);
        // The picture of each key before the press, Keyboard 1's 109 keys first and then Keyboard
        // 2's. The loop below uses the same order, so the index finds both a key and its old
        // picture.
        var before = AllKeys(c).Select(Picture).ToList();

        menu.Click(caption, Part.Next);

        var changed = c.KeyLook.keysTexture[get()];
        for (int i = 0; i < 218; i++)
        {
            var key = i < 109 ? c.Keyboards.Keyboard1.keyObjects[i] : c.Keyboards.Keyboard2.keyObjects[i - 109];
            // A key is a target when both its keyboard and its colour match. Index 110, for
            // example, is key 1 of Keyboard 2, because 110 % 109 is 1.
            bool target = (i < 109 ? 1 : 2) == keyboard && KeyboardPair.IsBlack(i % 109) == black;
            Assert.Same(target ? changed : before[i], Picture(key));
        }

        // Guards against a hollow pass: if the new picture equalled the old one, the loop could
        // not tell a repainted key from an untouched one. Key 0 is the white sample and key 1 the
        // black one, at 109 and 110 for Keyboard 2.
        Assert.NotSame(changed, before[keyboard == 1 ? (black ? 1 : 0) : (black ? 110 : 109)]);
        // The preference key is derived from the caption: "Keys-1 Color-2:" becomes "keysColor1
        // Color-2:", then "keysColor1_2:", and loses its colon at the end.
        Assert.Equal(get(), h.Prefs.GetInt(caption.Replace("Keys-", "keysColor").Replace(" Color-", "_").TrimEnd(':'), -1));
    }

    // A stored word that is not the one compared with acts as the other value from the start: it shows
    // as that value's word, and the toggle goes from there.
    [Theory]
    [InlineData("Show Notation:", "Yes", "Yes", "No")]
    [InlineData("Show Notation:", "No", "No", "Yes")]
    [InlineData("Show Notation:", "maybe", "Yes", "No")]
    [InlineData("Show Notation:", "yes", "Yes", "No")]
    [InlineData("Notation Mode:", "All", "All", "First")]
    [InlineData("Notation Mode:", "First", "First", "All")]
    [InlineData("Notation Mode:", "maybe", "First", "All")]
    [InlineData("Sharp Mode:", "Sharp", "Sharp", "Flat")]
    [InlineData("Sharp Mode:", "Flat", "Flat", "Sharp")]
    [InlineData("Sharp Mode:", "maybe", "Flat", "Sharp")]
    [InlineData("Sharp Mode:", "sharp", "Flat", "Sharp")]
    public void TogglesGiveTheOtherValueAndAnyOtherStoredWordActsAsTheOtherValue(string caption, string stored, string shown, string expected)
    {
        // With only two values, both buttons have to give the same result. Each gets a new app and
        // store, so the second starts from the stored word again and not from the first one's
        // outcome.
        foreach (var button in new[] { Part.Previous, Part.Next })
        {
            string key = caption switch
            {
                "Show Notation:" => "showNotation",
                "Notation Mode:" => "notationMode",
                _ => "allKeysSharpMode",
            };
            var prefs = new RecordingPreferenceStore();
            // Has to be stored before the app is created, so that the app starts with this word.
            prefs.SetString(key, stored);
            if (key != "showNotation")
            {
                // the two rows show only with the labels
                prefs.SetString("showNotation", "Yes");
            }

            var h = HeadlessApp.Create(prefs: prefs);
            OpenOptions(h);
            var menu = WindowModel.Menu(h);
            var c = h.C;
            // Gives the value in force as the word it is stored under. For a stored "sharp", which
            // differs from "Sharp" in case, this gives "Flat" before the click and "Sharp" after
            // it.
            string get() => key switch
            {
                "showNotation" => Stored.showNotation.WordOf(c.Labels.showNotation),
                "notationMode" => Stored.notationMode.WordOf(c.Labels.notationMode),
                _ => Stored.allKeysSharpMode.WordOf(c.Labels.allKeysSharpMode),
            };
            menu.ScrollTo(caption);
            ShowsValue(h, menu, caption, shown, null);
            Assert.Equal(shown, get());


            menu.Click(caption, button);

            Assert.Equal(expected, get());
            Assert.Equal(expected, h.Prefs.GetString(key, ""));
            // When Show Notation has just gone to No, only the setting and the stored word are
            // checked, not the display.
            if (caption != "Show Notation:" || expected == "Yes")
            {
                ShowsValue(h, menu, caption, expected, null);
            }
        }
    }

    [Theory]
    [InlineData("Convention:", "eight")]
    [InlineData("Show Notation:", "eight")]
    [InlineData("Notation Mode:", "eight")]
    [InlineData("Sharp Mode:", "eight")]
    [InlineData("Keys-1 Color-1:", "eight")]
    [InlineData("Keys-1 Color-2:", "eight")]
    [InlineData("Keys-2 Color-1:", "eight")]
    [InlineData("Keys-2 Color-2:", "eight")]
    [InlineData("Font Size:", "fonts")]
    [InlineData("Font Color:", "fonts")]
    [InlineData("Background", "background")]
    public void EachChangeStoresItsKeys(string caption, string keys)
    {
        var (h, menu) = Open();
        menu.ScrollTo(caption);
        // Counted after scrolling, so that whatever was written while opening the screen or
        // bringing the row into view is left out.
        int count = h.Writes.WrittenKeys.Count;

        ClickAt(h, Centre(menu.RectOf(caption, Part.Next)));

        // A notation or key colour row writes its whole group of eight, a font row writes the same
        // keys as the app does at startup, and the background row writes only its own key.
        string[] expected = keys switch
        {
            "eight" => EightKeys,
            "fonts" => StoredSettings.WrittenAtStartup,
            _ => ["backTextureId"],
        };
        var written = WrittenSince(h, count);
        // A key may be written more than once and in any order; what counts is that no key is
        // missing and none is extra.
        Assert.Equal(expected.Order(), written.Distinct().Order());
        // written with the values now in force
        Assert.Equal(h.C.Labels.namingConventionsId, h.Prefs.GetInt("namingConventionsId", -1));
        Assert.Equal(Stored.showNotation.WordOf(h.C.Labels.showNotation), h.Prefs.GetString("showNotation", ""));
    }

    public static TheoryData<string, Part> CaptionsAndValues()
    {
        var data = new TheoryData<string, Part>();
        foreach (string caption in new[]
                 {
                     "Convention:", "Show Notation:", "Notation Mode:", "Sharp Mode:", "Font Size:", "Font Color:",
                     "Background", "Keys-1 Color-1:", "Keys-1 Color-2:", "Keys-2 Color-1:", "Keys-2 Color-2:",
                     "Key velocity:", "Mouse velocity:", "Mouse keys:", "Computer keys:", "Adverts:",
                 })
        {
            data.Add(caption, Part.Caption);
            data.Add(caption, Part.Value);
        }

        // Headers have no value display, so they are tried by their caption only.
        data.Add("VISUALIZATION:", Part.Caption);
        data.Add("KEYBOARD-2:", Part.Caption);
        data.Add("PLAYING:", Part.Caption);
        return data;
    }

    [Theory]
    [MemberData(nameof(CaptionsAndValues))]
    public void CaptionsHeadersAndValueDisplaysChangeAndStoreNothing(string entry, Part part)
    {
        var (h, menu) = Open();
        // A tuple of copied values, so later changes to the app do not reach it and Equal compares
        // it field by field.
        var before = Settings(h.C);
        menu.ScrollTo(entry);
        int writes = h.Writes.WriteCount;

        ClickAt(h, Centre(menu.RectOf(entry, part)));

        Assert.Equal(before, Settings(h.C));
        // The snapshot does not hold the velocity, mouse key or advert values. For those rows the
        // unchanged write count is what shows that the click did nothing.
        Assert.Equal(writes, h.Writes.WriteCount);
        Assert.Equal("options", h.C.Overlay.mainMode);
    }

    [Theory]
    [InlineData("Convention:", Part.Next, Part.Previous)]
    [InlineData("Font Size:", Part.Previous, Part.Value)]
    [InlineData("Keys-2 Color-2:", Part.Next, Part.Caption)]
    public void ARowButtonReleasedElsewhereDoesNothing(string caption, Part pressed, Part released)
    {
        var (h, menu) = Open();
        var before = Settings(h.C);
        menu.ScrollTo(caption);
        int writes = h.Writes.WriteCount;
        // Both points are taken before the press, from the same scroll position.
        Vector2 from = Centre(menu.RectOf(caption, pressed)), to = Centre(menu.RectOf(caption, released));

        // Press and release are sent separately, so that they can land on different parts. In the
        // first case the release is on the row's opposite button, which must not fire either.
        Pointer(h, PointerEventKind.Down, from.X, from.Y);
        Pointer(h, PointerEventKind.Up, to.X, to.Y);

        Assert.Equal(before, Settings(h.C));
        Assert.Equal(writes, h.Writes.WriteCount);
    }

    [Fact]
    public void NotationRowsGoWithShowNotationNoAndComeBackUnchanged()
    {
        var (h, menu) = Open();
        var c = h.C;
        // Both values differ from the starting ones, First and Sharp, so a fall back to the
        // defaults while the rows are hidden would be noticed.
        c.Labels.notationMode = NotationMode.All;
        c.Labels.allKeysSharpMode = SharpMode.Flat;
        menu.ScrollTo("Show Notation:");
        // Measured while both notation rows are still there, as the base for the upward shift
        // checked below.
        float fontSizeY = Text(h, "Font Size:").Rect.Y;

        ClickAt(h, Centre(menu.RectOf("Show Notation:", Part.Next)));

        // gone in the Repaint of the same frame; the rows below moved up by two rows
        Assert.False(c.Labels.showNotation);
        Assert.Empty(Texts(h, "Notation Mode:"));
        Assert.Empty(Texts(h, "Sharp Mode:"));
        // A row is a quarter of the screen height, so losing two moves the rest up by half a
        // screen: 360 pixels at a height of 720.
        Assert.Equal(fontSizeY - (2 * 0.25f * H(h)), Text(h, "Font Size:").Rect.Y, 0.05f);
        Near(menu.RectOf("Font Size:", Part.Caption), Text(h, "Font Size:").Rect, 0.05f);

        // the row that now sits under the old Notation Mode row is Font Size
        menu.Click("Font Size:", Part.Next);
        // The size goes from Medium, index 2, to 3, so the click reached Font Size and not the
        // hidden row that used to be there.
        Assert.Equal(3, c.Labels.fontSizeId);
        Assert.Equal((NotationMode.All, SharpMode.Flat), (c.Labels.notationMode, c.Labels.allKeysSharpMode));

        // Either button toggles the row, so Previous brings back what Next hid.
        menu.Click("Show Notation:", Part.Previous);
        Assert.True(c.Labels.showNotation);
        Assert.Equal((NotationMode.All, SharpMode.Flat), (c.Labels.notationMode, c.Labels.allKeysSharpMode));
        ShowsValue(h, menu, "Notation Mode:", "All", null);
        ShowsValue(h, menu, "Sharp Mode:", "Flat", null);
        Near(menu.RectOf("Font Size:", Part.Caption), Text(h, "Font Size:").Rect, 0.05f);
    }

    [Fact]
    public void WhileShowNotationIsNoTheLabelsAreHiddenAndTheNotationSettingsKeepTheirStoredValues()
    {
        var (h, menu) = Open();
        menu.Click("Show Notation:", Part.Next);
        Assert.All(AllLabels(h.C), l => Assert.False(l.Active));
        // Changing Show Notation writes all eight keys, these two included, so the hidden rows'
        // values have to be written as they were and not cleared.
        Assert.Equal("First", h.Prefs.GetString("notationMode", ""));
        Assert.Equal("Sharp", h.Prefs.GetString("allKeysSharpMode", ""));
    }

    [Theory]
    [InlineData(Part.Next, 3, 43, 21)] // the sizes at 720 pixels high, from the label tests' table
    [InlineData(Part.Previous, 1, 28, 14)]
    public void AFontSizeChangeResizesTheWindowsOwnTextsInTheNextRepaint(Part button, int expected, int size, int labelSize)
    {
        var (h, menu) = Open();
        // The sizes in the case data hold for this height only. If the default window changed, the
        // test would stop here and not at a puzzling font size.
        Assert.Equal(720, h.Engine.Application.ScreenHeight);
        int before = h.C.Labels.menuStyle.FontSize;
        Assert.Equal(before, Text(h, "Convention:").FontSize);

        menu.Click("Font Size:", button);

        Assert.Equal(expected, h.C.Labels.fontSizeId);
        Assert.Equal(size, h.C.Labels.menuStyle.FontSize);
        // Makes sure that the step changed the size at all; otherwise the texts below would match
        // without having been resized.
        Assert.NotEqual(before, size);
        // The list mixes rows and headers of the menu window with entries of the sound window, the
        // exit button and the title, because a size change has to reach both windows and the texts
        // around them.
        foreach (string text in new[] { "Font Size:", "Font Color:", "KEYBOARD-1:", "SOUND:", "RESET ALL!", "EXIT", "O P T I O N S" })
        {
            Assert.Equal(size, Text(h, text).FontSize);
        }

        // The labels on the keys get half the menu size, rounded down: 43 gives 21 and 28 gives
        // 14.
        Assert.Equal(labelSize, h.C.Labels.textObjects1[0].GetComponent<TextLabel>()!.FontSize);
    }

    [Fact]
    public void HeadersAreYellowRowsWhiteAndTheWindowsLeaveTheStyleWhite()
    {
        var (h, menu) = Open();
        var c = h.C;
        Assert.Equal(0, c.Labels.fontColorId); // black labels
        foreach (string header in new[] { "VISUALIZATION:", "KEYBOARD-1:", "KEYBOARD-2:", "PLAYING:", "SOUND:", "REPEAT SPEED:", "VISUAL EFFECT:" })
        {
            Assert.Equal(Yellow, Text(h, header).Color);
        }

        foreach (string text in new[] { "Convention:", "English", "Keys-2 Color-2:", "Small", "8", "EXIT" })
        {
            Assert.Equal(Color.White, Text(h, text).Color);
        }

        Assert.Equal(new Color(1, 0, 0, 1), Text(h, "RESET ALL!").Color);
        // Headers and the reset entry are drawn in other colours, but the style has to be white
        // again afterwards, or texts drawn with it later would take on the last colour used.
        Assert.Equal(Color.White, c.Labels.menuStyle.Normal.TextColor);

        // choosing another font colour shows on the labels; the windows still hand the style back white
        menu.Click("Font Color:", Part.Next);
        Assert.Equal(1, c.Labels.fontColorId);
        // A second step, because index 2 is red, which is easily told from both the black the
        // labels start with and the white of the windows.
        menu.Click("Font Color:", Part.Next);
        Assert.Equal(2, c.Labels.fontColorId);
        Assert.Equal(Color.White, c.Labels.menuStyle.Normal.TextColor);
        Assert.Equal(Color.White, Text(h, "EXIT").Color);
        // The chosen colour does reach the key labels, so the white texts above do not simply mean
        // that the choice was lost.
        Assert.Equal(new Color(1, 0, 0, 1), c.Labels.textObjects1[0].GetComponent<TextLabel>()!.Color);
    }

    [Theory]
    [InlineData("play", 0.9f, 0f)]
    [InlineData("play", 0.9f, 0.5f)]
    [InlineData("exit", 0.6f, 0.6f)]
    public void TheFrameThatOpensTheOptionsScreenShowsBothWindowsRowsInPlace(string from, float x, float y)
    {
        var h = HeadlessApp.Create();
        h.C.Overlay.mainMode = from;
        // The sound window starts scrolled by 30 pixels, so the very first frame of the options
        // screen has to place its rows by an offset that is not zero.
        h.C.Overlay.SoundWindow.scrollSoundPosition = new Vector2(0, 30);
        h.Frame();

        Click(h, x, y, from == "exit" ? 0.2f : 0.1f, 0.1f);

        Assert.Equal("options", h.C.Overlay.mainMode);
        var menu = WindowModel.Menu(h);
        var sound = WindowModel.Sound(h);
        foreach (var (window, entry, part, text) in new[]
                 {
                     (menu, "VISUALIZATION:", Part.Caption, "VISUALIZATION:"),
                     (menu, "Convention:", Part.Caption, "Convention:"),
                     (menu, "Show Notation:", Part.Value, "Yes"),
                     (sound, "SOUND:", Part.Caption, "SOUND:"),
                     (sound, "REPEAT SPEED:", Part.Value, "8"),
                 })
        {
            var drawn = TextAt(h, text, window.RectOf(entry, part));
            // A text can be drawn at the right place and still be cut off entirely; a clip of some
            // height rules that out.
            Assert.True(drawn.Clip.Height > 0, $"{entry} is clipped away");
        }
    }

    [Fact]
    public void RowsThatComeBackThroughResetAllAreInPlaceInTheSameFrame()
    {
        var (h, menu) = Open();
        menu.Click("Show Notation:", Part.Next);
        // Confirms that the two notation rows are hidden before the reset; without that, no rows
        // would come back and the test would prove nothing.
        Assert.False(h.C.Labels.showNotation);
        // Keyboard 2's last colour row at the bottom of the view.
        menu.Offset = menu.EntryTop("PLAYING:") - menu.ViewHeight;
        // Runs a frame with the new offset before the sound window is used.
        h.Frame();
        var sound = WindowModel.Sound(h);
        sound.ScrollTo("RESET ALL!");

        ClickAt(h, Centre(sound.RectOf("RESET ALL!", Part.Caption)));

        Assert.True(h.C.Labels.showNotation);
        // The two restored rows push these entries down by half a screen height, into a view that
        // ended with Keyboard 2's last colour row before the click. They have to be drawn there in
        // the frame of the click itself.
        foreach (string entry in new[] { "Keys-1 Color-1:", "Keys-1 Color-2:", "KEYBOARD-2:" })
        {
            Assert.True(TextAt(h, entry, menu.RectOf(entry, Part.Caption)).Clip.Height > 0, entry);
        }
    }

    // ---- Scrolling ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    public void TheWheelOverAWindowScrollsItsContent(bool menuWindow, int notches)
    {
        var h = HeadlessApp.Create();
        OpenOptions(h);
        var window = menuWindow ? WindowModel.Menu(h) : WindowModel.Sound(h);
        var other = menuWindow ? WindowModel.Sound(h) : WindowModel.Menu(h);
        Vector2 over = new(window.Left + (0.2f * W(h)), window.Top + (0.3f * H(h)));

        Pointer(h, PointerEventKind.Wheel, over.X, over.Y, new Vector2(0, notches));

        // a tenth of the visible height per notch
        float want = Math.Min(window.MaxOffset, notches * 0.1f * window.ViewHeight);
        // With a visible height of 360, two notches scroll by 72, or less if the content ends
        // sooner.
        Assert.Equal(want, window.Offset, 0.05f);
        // The wheel belongs to the window under the pointer, so the other one stays at its start.
        Assert.Equal(0f, other.Offset);
        float y = menuWindow ? Text(h, "VISUALIZATION:").Rect.Y : Text(h, "SOUND:").Rect.Y;
        // The first entry is drawn at the window's top when the offset is 0, so it has to move up
        // by exactly the scrolled distance.
        Assert.Equal(window.Top - want, y, 0.05f);

        // The same notches the other way lead back to the start, even if the first turn was
        // stopped by the end of the content.
        Pointer(h, PointerEventKind.Wheel, over.X, over.Y, new Vector2(0, -notches));
        Assert.Equal(0f, window.Offset, 0.05f);
    }

    [Fact]
    public void TheWheelOutsideTheWindowsScrollsNothing()
    {
        var h = HeadlessApp.Create();
        OpenOptions(h);
        // The middle of the screen near its lower edge is outside both windows.
        Pointer(h, PointerEventKind.Wheel, 0.5f * W(h), 0.9f * H(h), new Vector2(0, 2));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (h.C.Overlay.OptionsWindow.scrollMenuPosition, h.C.Overlay.SoundWindow.scrollSoundPosition));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DraggingTheContentScrollsItAndThePressedButtonDoesNotFire(bool menuWindow)
    {
        var h = HeadlessApp.Create();
        OpenOptions(h);
        var window = menuWindow ? WindowModel.Menu(h) : WindowModel.Sound(h);
        // The sound type is included because, in the sound window's case, the pressed button is
        // the one that steps it.
        var before = (Settings(h.C), h.C.Sounding.soundTypeId);
        int writes = h.Writes.WriteCount;
        // pressed on the first row's next button, then dragged up by 0.2 H
        Vector2 start = Centre(window.RectOf(menuWindow ? "Convention:" : "SOUND:", Part.Next));
        float distance = 0.2f * H(h);

        // Moving the pointer up gives a positive offset. The offset has to equal the whole way
        // from the press, so the first small step of 3 pixels counts as well.
        h.DragGui(start, start + new Vector2(0, -3), start + new Vector2(0, -distance / 2), start + new Vector2(0, -distance));

        Assert.Equal(distance, window.Offset, 0.05f);
        Assert.Equal(before, (Settings(h.C), h.C.Sounding.soundTypeId));
        Assert.Equal(writes, h.Writes.WriteCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClickOnTheScrollBarBelowItsThumbScrollsByAWindowHeight(bool menuWindow)
    {
        var h = HeadlessApp.Create();
        OpenOptions(h);
        var window = menuWindow ? WindowModel.Menu(h) : WindowModel.Sound(h);
        // the bar is the window's right 0.05 W; its thumb starts at the top
        float barX = window.Left + (0.41f * W(h)) + (0.025f * W(h));

        // Three pixels above the bar's lower end, which is below the thumb while the window is at
        // its start.
        ClickAt(h, new Vector2(barX, window.Top + window.ViewHeight - 3));

        // The click moves the content by one visible height, or to the end if that comes sooner;
        // the thumb does not jump to the pointer.
        Assert.Equal(Math.Min(window.MaxOffset, window.ViewHeight), window.Offset, 0.05f);
        Assert.Equal("options", h.C.Overlay.mainMode);
    }

    [Fact]
    public void ScrollOffsetsSurviveClosingAndReopeningTheOptionsScreen()
    {
        var h = HeadlessApp.Create();
        OpenOptions(h);
        var menu = WindowModel.Menu(h);
        var sound = WindowModel.Sound(h);
        Vector2 overMenu = new(menu.Left + (0.2f * W(h)), menu.Top + (0.3f * H(h)));
        // The drag starts on a caption, where there is no button to press.
        Vector2 start = Centre(sound.RectOf("REPEAT SPEED:", Part.Caption));
        // One window is scrolled by the wheel and the other by dragging, so offsets from both ways
        // of scrolling have to survive.
        Pointer(h, PointerEventKind.Wheel, overMenu.X, overMenu.Y, new Vector2(0, 4));
        h.DragGui(start, start + new Vector2(0, -20), start + new Vector2(0, -0.1f * H(h)));
        Vector2 menuOffset = h.C.Overlay.OptionsWindow.scrollMenuPosition, soundOffset = h.C.Overlay.SoundWindow.scrollSoundPosition;
        // Offsets of 0 would survive even if they were reset, so both windows must really have
        // moved.
        Assert.True(menuOffset.Y > 0 && soundOffset.Y > 0);

        CloseOptions(h);
        // Lets frames pass while the screen is closed, so that a reset which happens only then
        // would be caught too.
        h.Frame();
        h.Frame();
        Assert.Equal((menuOffset, soundOffset), (h.C.Overlay.OptionsWindow.scrollMenuPosition, h.C.Overlay.SoundWindow.scrollSoundPosition));
        OpenOptions(h);

        Assert.Equal((menuOffset, soundOffset), (h.C.Overlay.OptionsWindow.scrollMenuPosition, h.C.Overlay.SoundWindow.scrollSoundPosition));
        // The kept offset has to be used for drawing as well, not merely stored.
        Assert.Equal(menu.Top - menuOffset.Y, Text(h, "VISUALIZATION:").Rect.Y, 0.05f);
        Assert.Equal(sound.Top - soundOffset.Y, Text(h, "SOUND:").Rect.Y, 0.05f);

        // and the rows answer where they are drawn
        ClickAt(h, Centre(menu.RectOf("Notation Mode:", Part.Next)));
        // Notation Mode starts at First, so All shows that the click met the row's next button at
        // its scrolled position.
        Assert.Equal(NotationMode.All, h.C.Labels.notationMode);
    }
}
