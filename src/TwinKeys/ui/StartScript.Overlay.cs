/*
 * Runs the on-screen controls in immediate mode, where the call that draws a button also reports
 * its press. OnGUI picks one screen from mainMode, and the buttons there write mainMode to move
 * on: play to options, options to exit or back to play, exit to options or out of the app. In
 * play, pointer events go to the navigation strips first, then both control rows are drawn and
 * hand home, zoom and scroll to the keyboard they belong to. mouseX carries a strip drag from one
 * pass to the next.
 */
using TwinKeys.App.Art;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;

namespace TwinKeys.App;

// The overlay, drawn on every GUI pass by mode: the two control rows with their navigation strips in
// "play", the options screen in "options", the exit question in "exit"; any other mode draws nothing.
// Every rectangle is a fraction of the screen, recomputed in each pass.
public sealed partial class StartScript
{
    /// <summary>The GUI event being handled in this pass (mode "play").</summary>
    public GuiEvent? e;

    public override void OnGUI()
    {
        // The mode is read once per pass, so a button that changes mainMode lets its own screen
        // finish drawing; the new screen starts with the next pass.
        switch (mainMode)
        {
            case "options":
                OptionsScreen();
                break;
            case "play":
                PlayOverlay();
                break;
            case "exit":
                ExitQuestion();
                break;
        }
    }

    private Rect Screen(float x, float y, float w, float h)
    {
        // On a 1280 by 720 screen, Screen(0.9f, 0, 0.1f, 0.1f) gives x 1152, y 0, width 128 and
        // height 72.
        float sw = (float)screenWidth, sh = (float)screenHeight;
        return new Rect(x * sw, y * sh, w * sw, h * sh);
    }

    private void OptionsScreen()
    {
        float w = (float)screenWidth;
        Gui.DrawTexture(Screen(0, 0, 1, 1), backTexture[backTextureId]);
        Gui.Label(Screen(0, 0, 1, 0.1f), "O P T I O N S", menuStyle);

        Gui.ResetSkin();
        // The sizes are set before the windows are drawn because both windows open scroll views.
        // At a width of 1280 the vertical bars are 64 wide; the horizontal ones get no height.
        Gui.Skin.VerticalScrollbar.FixedWidth = 0.05f * w;
        Gui.Skin.VerticalScrollbarThumb.FixedWidth = 0.05f * w;
        Gui.Skin.HorizontalScrollbar.FixedHeight = 0;
        Gui.Skin.HorizontalScrollbarThumb.FixedHeight = 0;

        // Soft panels behind the frameless windows frame their scrolling content.
        Gui.Box(Inflate(windowMenuBorder, 0.01f * w), "", Gui.Skin.Box);
        Gui.Box(Inflate(windowSoundBorder, 0.01f * w), "", Gui.Skin.Box);
        // The returned rectangle is kept, so the panel and the window both start from it in the
        // next pass.
        windowMenuBorder = Gui.Window(1, windowMenuBorder, GlobalMenuWindow, "", GuiStyle.None);
        windowSoundBorder = Gui.Window(2, windowSoundBorder, GlobalSoundWindow, "", GuiStyle.None);

        if (Gui.Button(Screen(0, 0, 0.2f, 0.1f), "", Gui.Skin.Button))
        {
            mainMode = "exit";
        }

        // Drawn after the button, whose own text is empty, so that the word lies on top of the
        // button's face.
        Gui.Label(Screen(0, 0, 0.2f, 0.1f), "EXIT", menuStyle);
        Gui.DrawTexture(Screen(0.9f, 0, 0.1f, 0.1f), icons[SceneArt.IconClose]);
        if (Gui.Button(Screen(0.9f, 0, 0.1f, 0.1f), "", GuiStyle.None))
        {
            mainMode = "play";
        }
    }

    /// <summary>
    /// The size grows by twice the margin because the origin has already moved out by one.
    /// </summary>
    private static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void PlayOverlay()
    {
        e = Gui.Current;

        // The key help takes the pointer while it is up, and the press that closes it.
        bool live = !helpShown && !helpTookPress;
        if (e.IsPointer && live)
        {
            StripPointer(e);
        }

        // The rows are drawn even when live is false; only their presses are dropped.
        ControlRow(0f, keyboard: 1, live);
        ControlRow(0.5f, keyboard: 2, live);
        // The help comes last so that its panel covers the rows and the pedal tab.
        PedalIndicator();
        KeyHelp();
    }

    /// <summary>Pressing and dragging on a navigation strip; all bounds are strict.</summary>
    private void StripPointer(GuiEvent ev)
    {
        float w = (float)screenWidth, h = (float)screenHeight;
        float x = ev.Position.X, y = ev.Position.Y;
        // At 1280 by 720 the strips span x 384 to 896, in the bands y 0 to 72 and 360 to 432.
        bool inStrip = x > 0.3f * w && x < 0.7f * w;
        bool inRow1 = y > 0 && y < 0.1f * h;
        bool inRow2 = y > 0.5f * h && y < 0.6f * h;
        if (ev.OriginalType == GuiEventType.MouseDown)
        {
            if (inStrip)
            {
                // mouseX doubles as the drag flag: 0 means no drag, which a press on a strip
                // cannot produce, as its x is above 0.3 of the width. A press left or right of the
                // strips leaves the old value alone.
                mouseX = inRow1 || inRow2 ? x : 0;
            }
        }
        else if (ev.OriginalType == GuiEventType.MouseDrag && mouseX != 0)
        {
            // A drag that wanders off the strips is ignored but not ended, so it resumes on
            // return, and over the other row it moves that row's keyboard.
            if (inStrip && inRow1)
            {
                StripDrag1(x);
            }
            else if (inStrip && inRow2)
            {
                StripDrag2(x);
            }
        }
        else
        {
            // A pointer event that is neither a press nor a drag, such as a release, ends the
            // drag.
            mouseX = 0;
        }
    }

    private void ControlRow(float r, int keyboard, bool live)
    {
        float w = (float)screenWidth, h = (float)screenHeight;
        if (rowBar != null)
        {
            Gui.DrawTexture(Screen(0, r, 1, 0.1f), rowBar);
        }

        Gui.DrawTexture(Screen(0, r, 0.1f, 0.1f), icons[SceneArt.IconHome]);
        // Gui.Button stands before live so that it is called in each pass, whatever live says.
        if (Gui.Button(Screen(0, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            if (keyboard == 1)
            {
                HomeReset1();
            }
            else
            {
                HomeReset2();
            }
        }

        Gui.DrawTexture(Screen(0.3f, r + 0.01f, 0.4f, 0.08f), miniPiano);
        var keys = keyboard == 1 ? keyObjects1 : keyObjects2;
        // Keys 0 and 108 mark the ends of the range, so the array needs at least 109 entries and
        // the two must differ in X, their distance being the divisor below.
        float c0 = keys[0].Position.X, c9 = keys[108].Position.X;
        float left = (keyboard == 1 ? leftMaskMargin1 : leftMaskMargin2).Position.X;
        float right = (keyboard == 1 ? rightMaskMargin1 : rightMaskMargin2).Position.X;
        // Each mask covers the share of the strip beyond its margin: with c0 at 0, c9 at 100 and
        // left at 25, wl is a quarter of the strip, 128 pixels at a width of 1280.
        float wl = 0.4f * w * (left - c0) / (c9 - c0);
        float wr = 0.4f * w * (c9 - right) / (c9 - c0);
        Gui.DrawTexture(new Rect(0.3f * w, (r + 0.01f) * h, wl, 0.08f * h), leftMask);
        Gui.DrawTexture(new Rect(0.7f * w - wr, (r + 0.01f) * h, wr, 0.08f * h), rightMask);

        Gui.DrawTexture(Screen(0.1f, r, 0.1f, 0.1f), icons[SceneArt.IconZoomOut]);
        if (Gui.Button(Screen(0.1f, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            Zoom(keyboard, -1);
        }

        Gui.DrawTexture(Screen(0.2f, r, 0.09f, 0.1f), icons[SceneArt.IconPrevious]);
        // The press area is a little wider than the icon and reaches right up to the strip.
        if (Gui.Button(Screen(0.2f, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            // The previous arrow scrolls by +1 and the next arrow by -1, the reverse of the signs
            // Stepper uses.
            Scroll(keyboard, +1);
        }

        Gui.DrawTexture(Screen(0.71f, r, 0.09f, 0.1f), icons[SceneArt.IconNext]);
        if (Gui.Button(Screen(0.7f, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            Scroll(keyboard, -1);
        }

        Gui.DrawTexture(Screen(0.8f, r, 0.1f, 0.1f), icons[SceneArt.IconZoomIn]);
        if (Gui.Button(Screen(0.8f, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            Zoom(keyboard, +1);
        }

        Gui.DrawTexture(Screen(0.9f, r, 0.1f, 0.1f), icons[SceneArt.IconOptions]);
        if (Gui.Button(Screen(0.9f, r, 0.1f, 0.1f), "", GuiStyle.None) && live)
        {
            mainMode = "options";
            ShowAdMob();
        }
    }

    private void Scroll(int keyboard, int direction)
    {
        if (keyboard == 1)
        {
            ScrollStep1(direction);
        }
        else
        {
            ScrollStep2(direction);
        }
    }

    private void Zoom(int keyboard, int direction)
    {
        if (keyboard == 1)
        {
            ZoomStep1(direction);
        }
        else
        {
            ZoomStep2(direction);
        }
    }

    private void ExitQuestion()
    {
        Gui.DrawTexture(Screen(0, 0, 1, 1), backTexture[backTextureId]);
        Gui.Box(Screen(0.15f, 0.22f, 0.7f, 0.56f), "", Gui.Skin.Box);
        // These boxes are only the faces of NO and YES; the frameless buttons below, on the same
        // rectangles, take the presses.
        Gui.Box(Screen(0.6f, 0.6f, 0.2f, 0.1f), "", Gui.Skin.Button);
        Gui.Box(Screen(0.2f, 0.6f, 0.2f, 0.1f), "", Gui.Skin.Button);
        Gui.Label(Screen(0.2f, 0.3f, 0.6f, 0.1f), "EXIT! ARE YOU SURE?", menuStyle);
        Gui.Label(Screen(0.6f, 0.6f, 0.2f, 0.1f), "N O", menuStyle);
        if (Gui.Button(Screen(0.6f, 0.6f, 0.2f, 0.1f), "", GuiStyle.None))
        {
            mainMode = "options";
            ShowAdMob();
        }

        Gui.Label(Screen(0.2f, 0.6f, 0.2f, 0.1f), "Y E S", menuStyle);
        if (Gui.Button(Screen(0.2f, 0.6f, 0.2f, 0.1f), "", GuiStyle.None))
        {
            Application.RunInBackground = false;
            Application.Quit();
        }
    }
}
