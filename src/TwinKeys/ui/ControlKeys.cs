using TwinKeys.Keyboards;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;

namespace TwinKeys.Ui;

/// <summary>
/// The back key and the keys that are no note: the controls' shortcuts, by mode.
/// </summary>
/// <remarks>
/// On Android the first press of the back key asks "EXIT! ARE YOU SURE?" and the second quits. On the
/// desktop Escape steps back to where the user came from: it closes the key help, else in "play" asks
/// before quitting, in "options" returns to "play", and in the exit question answers "N O", which leads
/// back to "play" when Escape asked it from there. An advert on screen takes the key first.
/// </remarks>
public sealed class ControlKeys(Engine engine, Overlay overlay, KeyboardPair keyboards)
{
    private InputState Input => engine.Input;

    /// <summary>Every frame, after key input.</summary>
    public void BackKey()
    {
        if (!Input.BackKeyDown)
        {
            return;
        }

        if (engine.Application.IsAndroid)
        {
            if (overlay.mainMode == Overlay.Exit)
            {
                overlay.Quit();
            }
            else
            {
                overlay.AskToExit(returnToPlay: false);
            }

            return;
        }

        var help = overlay.KeyHelp;
        if (help.HelpShown)
        {
            help.HelpShown = false;
            return;
        }

        switch (overlay.mainMode)
        {
            case Overlay.Play:
                overlay.AskToExit(returnToPlay: true);
                break;
            case Overlay.Options:
                overlay.mainMode = Overlay.Play;
                break;
            case Overlay.Exit:
                overlay.AnswerNo();
                break;
        }
    }

    /// <summary>A key that is no note. Escape is the back key (<see cref="BackKey"/>).</summary>
    public void Shortcut(KeyCode key)
    {
        if (key == KeyCode.F1)
        {
            overlay.KeyHelp.HelpShown = !overlay.KeyHelp.HelpShown && overlay.mainMode == Overlay.Play;
            return;
        }

        if (Input.CommandHeld && overlay.mainMode != Overlay.Exit && overlay.Transport.Shortcut(key))
        {
            return;
        }

        switch (overlay.mainMode)
        {
            case Overlay.Play:
                PlayShortcut(key, Input.ShiftHeld ? 2 : 1);
                break;
            case Overlay.Options when key == KeyCode.F2:
                overlay.mainMode = Overlay.Play;
                break;
            case Overlay.Exit when key == KeyCode.Enter:
                overlay.Quit();
                break;
        }
    }

    private void PlayShortcut(KeyCode key, int keyboard)
    {
        var view = keyboards.View(keyboard);
        switch (key)
        {
            case KeyCode.Left:
                view.ScrollStep(+1);
                break;
            case KeyCode.Right:
                view.ScrollStep(-1);
                break;
            case KeyCode.Up:
                view.ZoomStep(+1);
                break;
            case KeyCode.Down:
                view.ZoomStep(-1);
                break;
            case KeyCode.Home:
                view.HomeReset();
                break;
            case KeyCode.F2:
                overlay.KeyHelp.HelpShown = false;
                overlay.VisitOptions();
                break;
        }
    }
}
