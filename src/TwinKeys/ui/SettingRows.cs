using TwinKeys.App.Art;
using TwinKeys.Platform;

namespace TwinKeys.Ui;

/// <summary>
/// The rows both option windows are made of: a section header, a setting row (a caption, then previous,
/// value and next), and the sound window's titled rows. Every width is a share of the window's width and
/// every height a share of its height, computed in each pass.
/// </summary>
/// <remarks>
/// A press is handled where its button is drawn: the row's action runs before anything after the button
/// is drawn, so everything drawn later in the same pass shows the new value.
/// </remarks>
internal sealed class SettingRows(Overlay overlay)
{
    public static readonly Color HeaderYellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color TextWhite = new(1, 1, 1, 1);

    public Platform.Gui.Gui Gui => overlay.Gui;

    public Platform.Gui.GuiStyle Style => overlay.menuStyle;

    /// <summary>Steps within 0 .. count-1 with wrap-around.</summary>
    public static int StepWithin0(int value, int step, int count)
    {
        value += step;
        if (value < 0)
        {
            return count - 1;
        }

        return value > count - 1 ? 0 : value;
    }

    /// <summary>Steps within 1 .. count-1 with wrap-around: entry 0 is never reached.</summary>
    public static int StepWithin1(int value, int step, int count)
    {
        value += step;
        if (value <= 0)
        {
            return count - 1;
        }

        return value > count - 1 ? 1 : value;
    }

    public float W(float share) => (float)overlay.screenWidth * share;

    public float H(float share) => (float)overlay.screenHeight * share;

    public void SectionHeader(string text)
    {
        Style.Normal.TextColor = HeaderYellow;
        Gui.BeginVertical();
        Gui.LayoutLabel(text, Style, W(0.4f), H(0.1f));
        Gui.EndVertical();
        Gui.Space(H(0.05f));
        Style.Normal.TextColor = TextWhite;
    }

    /// <summary>
    /// A setting row: the caption, then previous, value and next. A press runs <paramref name="apply"/>
    /// (-1 previous, +1 next) at once, before the rest of the row is drawn.
    /// </summary>
    public void Row(string caption, Func<string>? text, Func<Texture>? picture, Action<int> apply)
    {
        Style.Normal.TextColor = TextWhite;
        Gui.BeginVertical();
        Gui.LayoutButton(caption, Style, W(0.4f), H(0.1f));
        Gui.EndVertical();
        Stepper(text, picture, valueAsLabel: false, apply);
    }

    /// <summary>A row of the sound window: a yellow title, then previous, value and next; the value in <paramref name="valueStyle"/> if given.</summary>
    public void SoundRow(string title, Func<string> value, Action<int> apply, Platform.Gui.GuiStyle? valueStyle = null)
    {
        Style.Normal.TextColor = HeaderYellow;
        Gui.BeginVertical();
        Gui.LayoutLabel(title, Style, W(0.4f), H(0.1f));
        Gui.EndVertical();
        StepLine(value, apply, valueStyle);
    }

    /// <summary>Previous, value and next under a row's caption; a press runs <paramref name="apply"/> at once.</summary>
    public void StepLine(Func<string> value, Action<int> apply, Platform.Gui.GuiStyle? valueStyle = null)
    {
        Style.Normal.TextColor = TextWhite;
        Stepper(value, null, valueAsLabel: true, apply, valueStyle);
    }

    /// <summary>
    /// Previous, value and next, centred in a band of their own, as both windows' rows end. A press runs
    /// <paramref name="apply"/> (-1 previous, +1 next) at once, so the value drawn after it is the new one.
    /// The value is a picture when <paramref name="picture"/> is given, else its text as a label or a button.
    /// </summary>
    private void Stepper(Func<string>? text, Func<Texture>? picture, bool valueAsLabel, Action<int> apply, Platform.Gui.GuiStyle? valueStyle = null)
    {
        var icons = overlay.icons;
        Gui.BeginVertical();
        Gui.BeginHorizontal();
        Gui.FlexibleSpace();
        if (Gui.LayoutButton(icons[SceneArt.IconPrevious], Style, W(0.1f), H(0.1f)))
        {
            apply(-1);
        }

        Gui.FlexibleSpace();
        if (picture != null)
        {
            Gui.LayoutButton(picture(), Style, W(0.2f), H(0.1f));
        }
        else if (valueAsLabel)
        {
            Gui.LayoutLabel(text!(), valueStyle ?? Style, W(0.2f), H(0.1f));
        }
        else
        {
            Gui.LayoutButton(text!(), Style, W(0.2f), H(0.1f));
        }

        Gui.FlexibleSpace();
        if (Gui.LayoutButton(icons[SceneArt.IconNext], Style, W(0.1f), H(0.1f)))
        {
            apply(+1);
        }

        Gui.FlexibleSpace();
        Gui.EndHorizontal();
        Gui.EndVertical();
        Gui.Space(H(0.05f));
    }
}
