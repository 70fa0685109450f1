using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;

namespace TwinKeys.App;

// The computer keyboard: its two rows per keyboard follow the view, key downs and ups go to the note path,
// Space is the pedal, and the other keys are shortcuts for the controls. Key ups and focus loss are
// handled in every mode, so no note is left sounding; notes and shortcuts only in "play" (and the few
// shortcuts of the other screens).
public sealed partial class StartScript
{
    /// <summary>Every frame, after the mouse and touches: the computer keys.</summary>
    private void ComputerKeyInput()
    {
        bool play = mainMode == "play";
        bool enabled = computerKeys && !Application.IsAndroid;
        if (Input.FocusLost || !play || !enabled)
        {
            computerKeyboard.ReleaseAll();
        }

        computerKeyboard.FollowView(1, FirstVisibleC(keyObjects1), enabled);
        computerKeyboard.FollowView(2, FirstVisibleC(keyObjects2), enabled);

        var events = Input.KeyEvents;
        for (int i = 0; i < events.Count; i++)
        {
            KeyEvent e = events[i];
            if (!e.Down)
            {
                computerKeyboard.KeyUp(e.Key);
            }
            else if (!(play && enabled && !Input.CommandHeld && computerKeyboard.KeyDown(e.Key)))
            {
                Shortcut(e.Key);
            }
        }
    }

    /// <summary>
    /// The key index of the first C whose key lies wholly between the margins; where none does (a close
    /// zoom), the C at or left of the leftmost key that shows.
    /// </summary>
    internal int FirstVisibleC(SceneObject[] keys)
    {
        const float Slack = 1e-5f;
        float left = leftUpMargin.Position.X - Slack, right = rightDownMargin.Position.X + Slack;
        int leftmost = keys.Length - 1;
        for (int k = 0; k < keys.Length; k++)
        {
            var (c, e) = keys[k].GetComponent<BoxRenderer>()!.WorldBounds;
            if (c.X + e.X > left)
            {
                leftmost = k;
                break;
            }
        }

        int atOrLeft = leftmost - (leftmost % 12);
        for (int k = atOrLeft; k < keys.Length; k += 12)
        {
            var (c, e) = keys[k].GetComponent<BoxRenderer>()!.WorldBounds;
            if (c.X - e.X >= left && c.X + e.X <= right)
            {
                return k;
            }

            if (c.X - e.X > right)
            {
                break;
            }
        }

        return atOrLeft;
    }

    /// <summary>A key that is no note: the controls' shortcuts, by mode. Escape is the back key (<see cref="BackKey"/>).</summary>
    private void Shortcut(KeyCode key)
    {
        if (key == KeyCode.F1)
        {
            helpShown = !helpShown && mainMode == "play";
            return;
        }

        if (Input.CommandHeld && TakeShortcut(key))
        {
            return;
        }

        switch (mainMode)
        {
            case "play":
                PlayShortcut(key, Input.ShiftHeld ? 2 : 1);
                break;
            case "options" when key == KeyCode.F2:
                mainMode = "play";
                break;
            case "exit" when key == KeyCode.Enter:
                Application.RunInBackground = false;
                Application.Quit();
                break;
        }
    }

    private void PlayShortcut(KeyCode key, int keyboard)
    {
        switch (key)
        {
            case KeyCode.Left:
                Scroll(keyboard, +1);
                break;
            case KeyCode.Right:
                Scroll(keyboard, -1);
                break;
            case KeyCode.Up:
                Zoom(keyboard, +1);
                break;
            case KeyCode.Down:
                Zoom(keyboard, -1);
                break;
            case KeyCode.Home when keyboard == 1:
                HomeReset1();
                break;
            case KeyCode.Home:
                HomeReset2();
                break;
            case KeyCode.F2:
                helpShown = false;
                mainMode = "options";
                ShowAdMob();
                break;
        }
    }
}
