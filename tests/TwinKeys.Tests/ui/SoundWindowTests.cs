/*
 * Checks the sound window of the options screen by working it as a user would and reading back
 * what happens. The tests create a headless app, open the options and let a WindowModel supply
 * scroll positions and the rectangles of captions, values and step buttons. A click is then judged
 * from up to three sides: the live setting on the app, the keys and words in the preference store,
 * and the text drawn in the frame. Settings that should be loaded at start have to be in the store
 * before the app is created. The reset tests also reach into the keyboards, labels and pictures,
 * since one button changes them all.
 */
using System.Numerics;
using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;
using static TwinKeys.Tests.TestSupport.HeadlessApp;
using static TwinKeys.Tests.Ui.UiDriver;
using TwinKeys.App.Settings;

namespace TwinKeys.Tests.Ui;

public class SoundWindowTests
{
    /// <summary>Every key the app stores.</summary>
    private static readonly string[] EveryKey = [.. StoredSettings.Integers.Keys, .. StoredSettings.Texts.Keys];

    /// <summary>
    /// Creates the app and opens its options before building the model, so callers get a window
    /// they can scroll and click straight away. Preferences must already be filled, because the app
    /// is created here with that store.
    /// </summary>
    private static (HeadlessApp H, WindowModel Sound) Open(MemoryPreferenceStore? prefs = null, int width = 1280, int height = 720)
    {
        var h = HeadlessApp.Create(width, height, prefs: prefs);
        OpenOptions(h);
        return (h, WindowModel.Sound(h));
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(640, 480, true)]
    public void RowsAndTheResetButtonAreDrawnWhereTheFractionsOfTheScreenPutThem(int width, int height, bool scrolledToEnd)
    {
        var (h, sound) = Open(width: width, height: height);
        if (scrolledToEnd)
        {
            // Three screen heights is a deliberate overshoot. The frame pulls the offset back to
            // MaxOffset, and the check allows half a pixel for rounding.
            sound.Offset = 3 * H(h);
            h.Frame();
            Assert.Equal(sound.MaxOffset, sound.Offset, 0.5f);
        }

        // The order matters: entry i is paired below with the i-th previous and next button in
        // drawing order. SplitLine stands for a row that has buttons but whose caption is not
        // checked.
        string[] titles = ["SOUND:", "REPEAT SPEED:", "VISUAL EFFECT:", "Stereo:", "Room:", "Pedal noise:", "Instrument 1:", "Transpose 1:",
            "Instrument 2:", "Transpose 2:", "MIDI in:", WindowModel.SplitLine, "MIDI out:"];
        // Buttons are recognised by their picture, and only those whose left edge lies in the
        // right half of the screen count, which keeps the other options window out. All 13 rows
        // must give a command whether or not the window is scrolled.
        var prev = Commands(h).Where(d => ReferenceEquals(d.Texture, h.C.Overlay.icons[1]) && d.Rect.X > 0.5f * W(h)).ToList();
        var next = Commands(h).Where(d => ReferenceEquals(d.Texture, h.C.Overlay.icons[5]) && d.Rect.X > 0.5f * W(h)).ToList();
        Assert.Equal(titles.Length, prev.Count);
        Assert.Equal(titles.Length, next.Count);
        for (int i = 0; i < titles.Length; i++)
        {
            if (titles[i] != WindowModel.SplitLine)
            {
                TextAt(h, titles[i], sound.RectOf(titles[i], Part.Caption));
            }

            Assert.True(Vector2.Distance(Centre(sound.RectOf(titles[i], Part.Previous)), Centre(prev[i].Rect)) < 0.05f);
            Assert.True(Vector2.Distance(Centre(sound.RectOf(titles[i], Part.Next)), Centre(next[i].Rect)) < 0.05f);
        }

        TextAt(h, "Normal", sound.RectOf("SOUND:", Part.Value));
        TextAt(h, "8", sound.RectOf("REPEAT SPEED:", Part.Value));
        TextAt(h, "Yes", sound.RectOf("VISUAL EFFECT:", Part.Value));
        TextAt(h, "Normal", sound.RectOf("Stereo:", Part.Value));
        TextAt(h, "Small", sound.RectOf("Room:", Part.Value));
        TextAt(h, "Yes", sound.RectOf("Pedal noise:", Part.Value));
        TextAt(h, "Split", sound.RectOf("MIDI in:", Part.Value));
        TextAt(h, "at C4", sound.RectOf(WindowModel.SplitLine, Part.Value));
        // The "MIDI:" row has no step buttons, so it is missing from the titles above. Its text is
        // looked for in a rectangle built by hand: left edge from the caption, top from the value,
        // 0.4 of the width and 0.1 of the height.
        TextAt(h, "off", new Rect(sound.RectOf("MIDI:", Part.Caption).X, sound.RectOf("MIDI:", Part.Value).Y, 0.4f * W(h), 0.1f * H(h)));
        TextAt(h, "RESET ALL!", sound.RectOf("RESET ALL!", Part.Caption));
    }

    /// <summary>
    /// Presses count from the defaults. Stereo runs Normal, Mono, Wide and round again, so one step
    /// back from Normal gives Wide, as do two steps forward. Room runs Off, Small, Hall and starts
    /// at Small. Pedal noise has two choices, so two presses return to Yes.
    /// </summary>
    [Theory]
    // row, button, how many presses, what it shows, what is stored, what the mixer and the voices then do
    [InlineData("Stereo:", Part.Next, 1, "Mono", "Mono")]
    [InlineData("Stereo:", Part.Next, 2, "Wide", "Wide")] // from "Mono" round to "Wide"
    [InlineData("Stereo:", Part.Previous, 1, "Wide", "Wide")]
    [InlineData("Room:", Part.Next, 1, "Hall", "Hall")]
    [InlineData("Room:", Part.Previous, 1, "Off", "Off")]
    [InlineData("Room:", Part.Previous, 2, "Hall", "Hall")] // from "Off" round to "Hall"
    [InlineData("Pedal noise:", Part.Next, 1, "No", "No")]
    [InlineData("Pedal noise:", Part.Previous, 2, "Yes", "Yes")]
    public void ThePianosRowsStepTheirChoicesStoreThemAndSetTheSound(string title, Part button, int presses, string shown, string stored)
    {
        var mixer = new TwinKeys.Platform.Audio.Mixer();
        // The app is built here rather than through Open because the test needs to hold the very
        // mixer the app uses, to read its stereo and room afterwards.
        var h = HeadlessApp.Create(customise: p => p with { Mixer = mixer });
        OpenOptions(h);
        var sound = WindowModel.Sound(h);
        for (int i = 0; i < presses; i++)
        {
            sound.Click(title, button);
        }

        h.Frame();
        TextAt(h, shown, sound.RectOf(title, Part.Value));
        string key = title switch { "Stereo:" => "stereo", "Room:" => "room", _ => "pedalNoise" };
        // The fallback "?" matches no expected word, so a key that was never written fails the
        // test.
        Assert.Equal(stored, h.Prefs.GetString(key, "?"));
        // Compares the mixer with the live piano settings, not with the expected word. It
        // therefore also holds for the pedal noise cases, where stereo and room must simply stay
        // in step.
        Assert.Equal((Stored.stereo.WordOf(mixer.Stereo), Stored.room.WordOf(mixer.Room)),
            (Stored.stereo.WordOf(h.C.PianoSound.Stereo), Stored.room.WordOf(h.C.PianoSound.Room)));
    }

    /// <summary>
    /// Sound types wrap between 0 and 9, repeat speeds between 1 and 100. Speeds outside that range
    /// are covered too: from 0, back gives 100 and forward gives 1; from 150, forward gives 1, but
    /// back goes just one down to 149 instead of jumping to 100.
    /// </summary>
    [Theory]
    [InlineData("SOUND:", Part.Previous, 0, 9, "x10")]
    [InlineData("SOUND:", Part.Next, 9, 0, "Normal")]
    [InlineData("SOUND:", Part.Next, 0, 1, "Double")]
    [InlineData("SOUND:", Part.Previous, 3, 2, "Triple")]
    [InlineData("REPEAT SPEED:", Part.Previous, 1, 100, "100")]
    [InlineData("REPEAT SPEED:", Part.Next, 100, 1, "1")]
    [InlineData("REPEAT SPEED:", Part.Next, 8, 9, "9")]
    [InlineData("REPEAT SPEED:", Part.Previous, 8, 7, "7")]
    [InlineData("REPEAT SPEED:", Part.Previous, 0, 100, "100")]
    [InlineData("REPEAT SPEED:", Part.Next, 0, 1, "1")]
    [InlineData("REPEAT SPEED:", Part.Previous, 150, 149, "149")]
    [InlineData("REPEAT SPEED:", Part.Next, 150, 1, "1")]
    [InlineData("REPEAT SPEED:", Part.Previous, 2, 1, "1")]
    [InlineData("REPEAT SPEED:", Part.Next, 99, 100, "100")]
    public void StepsWrapAtBothEndsAndStoreOnlyTheirKey(string title, Part button, int start, int expected, string shown)
    {
        var (h, sound) = Open();
        var c = h.C;
        bool speed = title == "REPEAT SPEED:";
        if (speed)
        {
            // Set on the live object, not through the store, so starting values such as 0 and 150
            // reach the window unchanged and cause no write that the key check below would see.
            c.Sounding.repeatSpeedId = start;
        }
        else
        {
            c.Sounding.soundTypeId = start;
        }

        sound.ScrollTo(title);
        string before = speed ? start.ToString(System.Globalization.CultureInfo.InvariantCulture) : c.Sounding.soundTypeString[start];
        TextAt(h, before, sound.RectOf(title, Part.Value));
        // Taken just before the click, so that skipping this many entries leaves the keys written
        // by the click alone. Exactly one write of one key is accepted.
        int count = h.Writes.WrittenKeys.Count;

        ClickAt(h, Centre(sound.RectOf(title, button)));

        Assert.Equal(expected, speed ? c.Sounding.repeatSpeedId : c.Sounding.soundTypeId);
        string key = speed ? "repeatSpeedId" : "soundTypeId";
        Assert.Equal([key], h.Writes.WrittenKeys.Skip(count));
        Assert.Equal(expected, h.Prefs.GetInt(key, -1));
        TextAt(h, shown, sound.RectOf(title, Part.Value));
    }

    // A stored word other than "Yes" shows no effect and shows as "No"; the toggle goes from there.
    [Theory]
    [InlineData("No", "No", "Yes")]
    [InlineData("Yes", "Yes", "No")]
    [InlineData("maybe", "No", "Yes")]
    [InlineData("yes", "No", "Yes")]
    [InlineData("", "No", "Yes")]
    public void VisualEffectTogglesWithEitherButton(string stored, string shown, string expected)
    {
        // Each button gets its own app and store, because the first click changes the stored word.
        // With two choices both directions must lead to the same result. The lower-case "yes" case
        // shows that the match is case-sensitive.
        foreach (var button in new[] { Part.Previous, Part.Next })
        {
            var prefs = new RecordingPreferenceStore();
            prefs.SetString("showEffect", stored);
            var (h, sound) = Open(prefs);
            sound.ScrollTo("VISUAL EFFECT:");
            TextAt(h, shown, sound.RectOf("VISUAL EFFECT:", Part.Value));
            int count = h.Writes.WrittenKeys.Count;

            ClickAt(h, Centre(sound.RectOf("VISUAL EFFECT:", button)));

            Assert.Equal(expected, Stored.showEffect.WordOf(h.C.Sounding.showEffect));
            Assert.Equal(["showEffect"], h.Writes.WrittenKeys.Skip(count));
            Assert.Equal(expected, h.Prefs.GetString("showEffect", ""));
            TextAt(h, expected, sound.RectOf("VISUAL EFFECT:", Part.Value));
        }
    }

    [Theory]
    [InlineData("SOUND:", Part.Caption)]
    [InlineData("SOUND:", Part.Value)]
    [InlineData("REPEAT SPEED:", Part.Caption)]
    [InlineData("REPEAT SPEED:", Part.Value)]
    [InlineData("VISUAL EFFECT:", Part.Value)]
    public void TitlesAndValueDisplaysDoNothing(string title, Part part)
    {
        var (h, sound) = Open();
        sound.ScrollTo(title);
        // Counted after scrolling, so the comparison covers the click alone.
        int writes = h.Writes.WriteCount;
        ClickAt(h, Centre(sound.RectOf(title, part)));
        Assert.Equal(writes, h.Writes.WriteCount);
        Assert.Equal((0, 8, true), (h.C.Sounding.soundTypeId, h.C.Sounding.repeatSpeedId, h.C.Sounding.showEffect));
    }

    [Fact]
    public void ResetAllAtTheDefaultsStillWritesEveryKeyAndSendsBothKeyboardsHome()
    {
        var (h, sound) = Open();
        var c = h.C;
        sound.ScrollTo("RESET ALL!");
        // Untouched defaults live in the app and not in the store, so the keys found after the
        // reset must come from the reset itself.
        foreach (string key in new[] { "backTextureId", "soundTypeId", "repeatSpeedId", "showEffect", "computerKeys" })
        {
            Assert.False(h.Prefs.HasKey(key));
        }

        int count = h.Writes.WrittenKeys.Count;
        ClickAt(h, Centre(sound.RectOf("RESET ALL!", Part.Caption)));

        // Compares sorted sets: every key must be written and no other key may be, but a key
        // written twice is accepted because of Distinct.
        Assert.Equal(EveryKey.Order(), h.Writes.WrittenKeys.Skip(count).Distinct().Order());
        Assert.All(EveryKey, k => Assert.True(h.Prefs.HasKey(k), k));
        // The reset does not restore the starting value here: a fresh app has the effect on, while
        // the reset stores "No".
        Assert.Equal("No", h.Prefs.GetString("showEffect", ""));
        Assert.Equal((c.Keyboards.Keyboard1.defaultEndX, 1.55f), (c.Keyboards.Keyboard1.keyboard.LocalPosition.X, c.Keyboards.Keyboard1.keyboard.LocalScale.X));
        Assert.Equal((c.Keyboards.Keyboard2.defaultEndX, 1.55f), (c.Keyboards.Keyboard2.keyboard.LocalPosition.X, c.Keyboards.Keyboard2.keyboard.LocalScale.X));
    }

    [Fact]
    public void ResetAllLeavesTheStoredWindowAlone()
    {
        var prefs = new MemoryPreferenceStore();
        // The window geometry shares the preference store with the settings but is not among the
        // keys a reset writes. Reading back an equal value shows that size, position and state
        // survived.
        var stored = new TwinKeys.App.WindowGeometry(1000, 600, 30, 40, Maximized: true, FullScreen: false);
        stored.Write(prefs);
        var (h, sound) = Open(prefs);
        sound.ScrollTo("RESET ALL!");
        ClickAt(h, Centre(sound.RectOf("RESET ALL!", Part.Caption)));
        Assert.Equal(stored, TwinKeys.App.WindowGeometry.Read(h.Prefs));
    }

    [Fact]
    public void ResetAllPutsEverySettingBackStopsTheGlideAndReturnsBothKeyboardsHome()
    {
        // The stored values are chosen away from what the reset gives, for example naming
        // convention 6 against 1 and repeat speed 50 against 8, so a setting the reset misses
        // shows up below.
        var prefs = new RecordingPreferenceStore();
        prefs.SetInt("namingConventionsId", 6);
        prefs.SetString("notationMode", "All");
        prefs.SetString("showNotation", "No");
        prefs.SetString("allKeysSharpMode", "Flat");
        prefs.SetInt("fontSizeId", 4);
        prefs.SetInt("fontColorId", 5);
        prefs.SetInt("backTextureId", 0);
        prefs.SetInt("keysColor1_1", 0);
        prefs.SetInt("keysColor1_2", 1);
        prefs.SetInt("keysColor2_1", 4);
        prefs.SetInt("keysColor2_2", 5);
        prefs.SetInt("soundTypeId", 7);
        prefs.SetInt("repeatSpeedId", 50);
        prefs.SetString("showEffect", "Yes");
        prefs.SetString("mouseKeys", "Ring out");
        prefs.SetInt("transpose1", 12);
        prefs.SetInt("transpose2", -7);
        var h = HeadlessApp.Create(prefs: prefs);
        var c = h.C;
        // Confirms that the stored transpositions were really loaded before the reset is tried.
        Assert.Equal((12, -7), (c.Instruments.TransposeOf(1), c.Instruments.TransposeOf(2)));
        // A second app with nothing stored serves as the reference for default font sizes and
        // colours.
        var fresh = HeadlessApp.Create().C;

        // keyboard 1 in the middle of a glide, keyboard 2 zoomed in and dragged aside, by the controls
        Click(h, 0.2f, 0, 0.1f, 0.1f);
        // A frame of 0.06 seconds is too short for the glide to finish. A non-zero endX proves
        // that it is still under way when the reset comes.
        h.Frame(0.06);
        Assert.NotEqual(0f, c.Keyboards.Keyboard1.endX);
        Click(h, 0.8f, 0.5f, 0.1f, 0.1f);
        // The drag moves the pointer by 0.07 of the width on keyboard 2's map, after the zoom
        // click above. Down, drag and up must come in this order to make one gesture.
        Pointer(h, PointerEventKind.Down, 0.4f * W(h), 0.55f * H(h));
        Pointer(h, PointerEventKind.Drag, 0.47f * W(h), 0.55f * H(h));
        Pointer(h, PointerEventKind.Up, 0.47f * W(h), 0.55f * H(h));
        Assert.NotEqual(c.Keyboards.Keyboard2.defaultEndX, c.Keyboards.Keyboard2.keyboard.LocalPosition.X);
        // Vector3 is a value type, so these are copies that later moves don't touch. Their Y and Z
        // are needed below, where only X may have changed.
        Vector3 pos1 = c.Keyboards.Keyboard1.keyboard.LocalPosition, pos2 = c.Keyboards.Keyboard2.keyboard.LocalPosition;

        OpenOptions(h);
        var sound = WindowModel.Sound(h);
        c.Overlay.OptionsWindow.scrollMenuPosition = new Vector2(0, 100);
        sound.ScrollTo("RESET ALL!");
        // Read after ScrollTo, which moves this offset, and before the click, so it is the
        // position the reset must leave alone.
        Vector2 soundOffset = c.Overlay.SoundWindow.scrollSoundPosition;

        ClickAt(h, Centre(sound.RectOf("RESET ALL!", Part.Caption)));

        Assert.Equal((1, NotationMode.First, true, SharpMode.Sharp), (c.Labels.namingConventionsId, c.Labels.notationMode, c.Labels.showNotation, c.Labels.allKeysSharpMode));
        Assert.Equal((3, 2, 8, 6), (c.KeyLook.keysColor1_1, c.KeyLook.keysColor1_2, c.KeyLook.keysColor2_1, c.KeyLook.keysColor2_2));
        Assert.Equal((2, 0, 2), (c.Labels.fontSizeId, c.Labels.fontColorId, c.KeyLook.backTextureId));
        Assert.Equal((0, 8, false), (c.Sounding.soundTypeId, c.Sounding.repeatSpeedId, c.Sounding.showEffect));
        // integers go back to the values the app starts with; the visual effect is switched off
        var storedTexts = new Dictionary<string, string>
        {
            ["notationMode"] = "First", ["showNotation"] = "Yes", ["allKeysSharpMode"] = "Sharp", ["showEffect"] = "No",
            ["computerKeys"] = "Yes", ["stereo"] = "Normal", ["room"] = "Small", ["pedalNoise"] = "Yes", ["mouseKeys"] = "Hold",
            ["instrument1"] = "Grand piano", ["instrument2"] = "Grand piano",
        };
        // Expected values come from the settings table, so an integer added there is covered
        // without a change here. The key is part of both tuples so that a failure names it.
        foreach (var (key, range) in StoredSettings.Integers)
        {
            Assert.Equal((key, range.Default), (key, h.Prefs.GetInt(key, -1)));
        }

        // A text setting added to the table also needs an entry in storedTexts, otherwise the
        // lookup throws and the test fails.
        foreach (string key in StoredSettings.Texts.Keys)
        {
            Assert.Equal((key, storedTexts[key]), (key, h.Prefs.GetString(key, "?")));
        }

        // both keyboards home at zoom 1.55, the glide over
        Assert.Equal((0f, 0f, 0f, 0f), (c.Keyboards.Keyboard1.dX, c.Keyboards.Keyboard1.endX, c.Keyboards.Keyboard2.dX, c.Keyboards.Keyboard2.endX));
        Assert.Equal((1.55f, 1.55f), (c.Keyboards.Keyboard1.scaleX, c.Keyboards.Keyboard2.scaleX));
        Assert.Equal(new Vector3(c.Keyboards.Keyboard1.defaultEndX, pos1.Y, pos1.Z), c.Keyboards.Keyboard1.keyboard.LocalPosition);
        Assert.Equal(new Vector3(c.Keyboards.Keyboard2.defaultEndX, pos2.Y, pos2.Z), c.Keyboards.Keyboard2.keyboard.LocalPosition);
        Assert.Equal(1.55f, c.Keyboards.Keyboard1.keyboard.LocalScale.X);
        Assert.Equal(1.55f, c.Keyboards.Keyboard2.keyboard.LocalScale.X);

        // picture 2 on the background object and, from the next pass, as the options screen's backdrop
        Assert.Same(c.KeyLook.backTexture[2], Picture(c.Keyboards.screenObject));
        // The first command of the pass is drawn beneath all others, which makes it the backdrop.
        Assert.Same(c.KeyLook.backTexture[2], Commands(h)[0].Texture);

        // key pictures, labels: English names with sharps on the C keys only, in the default size and colour
        Assert.Same(c.KeyLook.keysTexture[3], Picture(c.Keyboards.Keyboard1.keyObjects[1]));
        // Index 0 is a C and index 1 a C sharp. The sharp takes the first colour of its keyboard
        // (3 or 8) and the C the second (2 or 6).
        Assert.Same(c.KeyLook.keysTexture[2], Picture(c.Keyboards.Keyboard1.keyObjects[0]));
        Assert.Same(c.KeyLook.keysTexture[8], Picture(c.Keyboards.Keyboard2.keyObjects[1]));
        Assert.Same(c.KeyLook.keysTexture[6], Picture(c.Keyboards.Keyboard2.keyObjects[0]));
        KeyPicturesAre(c, 3, 2, 8, 6);
        // The index gives the note as i % 12 and the octave as i / 12: 1 is C#0, 13 is C#1 and 48
        // is C4. Labels of sharps get their text even though they are inactive.
        Assert.Equal(("C#0", "C#1", "C4"), (Label(c.Labels.textObjects1[1]).Text, Label(c.Labels.textObjects2[13]).Text, Label(c.Labels.textObjects1[48]).Text));
        // Indices 0 to 108 cover every label of a keyboard. The active ones are the multiples of
        // 12, ten in all.
        for (int i = 0; i < 109; i++)
        {
            Assert.Equal(i % 12 == 0, c.Labels.textObjects1[i].Active);
            Assert.Equal(i % 12 == 0, c.Labels.textObjects2[i].Active);
            var expected = Label(fresh.Labels.textObjects1[i]);
            Assert.Equal((expected.FontSize, expected.Color), (Label(c.Labels.textObjects1[i]).FontSize, Label(c.Labels.textObjects1[i]).Color));
        }

        Assert.Equal(fresh.Labels.menuStyle.FontSize, c.Labels.menuStyle.FontSize);
        Assert.Equal(Color.White, c.Labels.menuStyle.Normal.TextColor);

        // the mode and both scroll offsets stay; the options window shows the reset values at once
        Assert.Equal("options", c.Overlay.mainMode);
        // Has to come before the ScrollTo calls below, which move the menu's offset.
        Assert.Equal((new Vector2(0, 100), soundOffset), (c.Overlay.OptionsWindow.scrollMenuPosition, c.Overlay.SoundWindow.scrollSoundPosition));
        Assert.Single(Texts(h, "Notation Mode:"));
        var menu = WindowModel.Menu(h);
        menu.ScrollTo("Background");
        Vector2 value = Centre(menu.RectOf("Background", Part.Value));
        // The backdrop uses the same picture, so the texture alone proves nothing. The centre must
        // also lie within half a pixel of the value's place in the row.
        Assert.Contains(Commands(h), d => ReferenceEquals(d.Texture, c.KeyLook.backTexture[2]) && Vector2.Distance(Centre(d.Rect), value) < 0.5f);
        menu.ScrollTo("Convention:");
        TextAt(h, "English", menu.RectOf("Convention:", Part.Value));

        // back on the keyboards nothing glides on
        CloseOptions(h);
        // Half a second gives a glide that survived the reset time to move a keyboard away from
        // home.
        h.Frame(0.5);
        Assert.Equal(c.Keyboards.Keyboard1.defaultEndX, c.Keyboards.Keyboard1.keyboard.LocalPosition.X);
        Assert.Equal(c.Keyboards.Keyboard2.defaultEndX, c.Keyboards.Keyboard2.keyboard.LocalPosition.X);
    }
}
