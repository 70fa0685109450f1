/*
 * Holds text settings as plain properties: setters store values unchecked, and the normal state is
 * created with its style and cannot be replaced.
 */
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Platform.Gui;

// Stand-in until the GUI toolkit lands.
public sealed class GuiStyle
{
    public Font? Font { get; set; }
    public int FontSize { get; set; }
    public GuiStyleState Normal { get; } = new();
    public TextAnchor Alignment { get; set; }
    public bool Bold { get; set; }
    public bool WordWrap { get; set; }
}

public sealed class GuiStyleState
{
    public Color TextColor { get; set; }
}
