using TwinKeys.Platform.Rendering;

namespace TwinKeys.Platform.Gui;

/// <summary>The look of a control in one state (normal, hovered, pressed).</summary>
public sealed class GuiStyleState
{
    private Texture? background;
    private Color textColor = Color.White;
    private bool hasTextColor;

    public GuiStyleState()
    {
    }

    public GuiStyleState(GuiStyleState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        background = other.background;
        textColor = other.textColor;
        hasTextColor = other.hasTextColor;
    }

    /// <summary>Drawn behind the control (as a nine-slice when the style has a <see cref="GuiStyle.Border"/>); null: the normal state's.</summary>
    public Texture? Background
    {
        get => background;
        set
        {
            CheckWritable();
            background = value;
        }
    }

    /// <summary>Text colour; a hovered or pressed state whose colour was never set uses the normal state's.</summary>
    public Color TextColor
    {
        get => textColor;
        set
        {
            CheckWritable();
            textColor = value;
            hasTextColor = true;
        }
    }

    /// <summary>Whether <see cref="TextColor"/> was set on this state.</summary>
    public bool HasTextColor => hasTextColor;

    internal bool IsReadOnly { get; set; }

    private void CheckWritable()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException("GuiStyle.None cannot be changed; copy it with new GuiStyle(GuiStyle.None)");
        }
    }
}

/// <summary>
/// How a control looks and sizes itself: background per state, font, text colour and placement, padding and
/// fixed layout sizes. Styles are mutable; copy one (<see cref="GuiStyle(GuiStyle)"/>) before changing a shared one.
/// </summary>
public sealed class GuiStyle
{
    private static readonly GuiStyle NoneStyle = CreateNone();

    private string name = "";
    private Font? font;
    private int fontSize;
    private bool bold;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private bool wordWrap;
    private Insets padding;
    private Insets border;
    private float borderScale;
    private float fixedWidth;
    private float fixedHeight;

    public GuiStyle()
    {
        Normal = new GuiStyleState();
        Hover = new GuiStyleState();
        Active = new GuiStyleState();
    }

    /// <summary>A deep copy: the states are copied too, textures and fonts are shared.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        font = other.font;
        fontSize = other.fontSize;
        bold = other.bold;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        padding = other.padding;
        border = other.border;
        borderScale = other.borderScale;
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        Normal = new GuiStyleState(other.Normal);
        Hover = new GuiStyleState(other.Hover);
        Active = new GuiStyleState(other.Active);
    }

    /// <summary>The empty style: controls drawn with it draw nothing (an invisible button still reacts). Read-only.</summary>
    public static GuiStyle None => NoneStyle;

    /// <summary>Whether this is <see cref="None"/>.</summary>
    public bool IsNone => ReferenceEquals(this, NoneStyle);

    public string Name { get => name; set => Set(ref name, value); }

    /// <summary>Font face; null: the skin's font (or its bold font when <see cref="Bold"/>).</summary>
    public Font? Font { get => font; set => Set(ref font, value); }

    /// <summary>Font size in pixels; 0: the skin's <see cref="GuiSkin.FontSize"/>.</summary>
    public int FontSize { get => fontSize; set => Set(ref fontSize, value); }

    /// <summary>Bold text: a face that is not bold is replaced by the skin's <see cref="GuiSkin.BoldFont"/>.</summary>
    public bool Bold { get => bold; set => Set(ref bold, value); }

    /// <summary>Where text (and a texture's content) sits inside the padded rectangle.</summary>
    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }

    public bool WordWrap { get => wordWrap; set => Set(ref wordWrap, value); }

    /// <summary>Space between the control's edge and its content; layout sizes from content include it.</summary>
    public Insets Padding { get => padding; set => Set(ref padding, value); }

    /// <summary>The backgrounds' nine-slice border in texture pixels; zero: backgrounds are stretched whole.</summary>
    public Insets Border { get => border; set => Set(ref border, value); }

    /// <summary>
    /// GUI pixels per texture pixel of <see cref="Border"/>. 0: follows the control, scaled by the control's
    /// shorter side over the texture's, so rounded corners keep their proportion at any size.
    /// </summary>
    public float BorderScale { get => borderScale; set => Set(ref borderScale, value); }

    /// <summary>Width a layout control of this style takes when the call gives none; 0: none.</summary>
    public float FixedWidth { get => fixedWidth; set => Set(ref fixedWidth, value); }

    /// <summary>Height a layout control of this style takes when the call gives none; 0: none.</summary>
    public float FixedHeight { get => fixedHeight; set => Set(ref fixedHeight, value); }

    public GuiStyleState Normal { get; }

    /// <summary>Under the pointer while nothing is pressed.</summary>
    public GuiStyleState Hover { get; }

    /// <summary>Pressed, with the pointer still inside.</summary>
    public GuiStyleState Active { get; }

    public override string ToString() => name.Length > 0 ? name : "GuiStyle";

    private static GuiStyle CreateNone()
    {
        var s = new GuiStyle { Name = "none" };
        s.Normal.TextColor = Color.Clear;
        s.Normal.IsReadOnly = s.Hover.IsReadOnly = s.Active.IsReadOnly = true;
        return s;
    }

    private void Set<T>(ref T field, T value)
    {
        if (IsNone)
        {
            throw new InvalidOperationException("GuiStyle.None cannot be changed; copy it with new GuiStyle(GuiStyle.None)");
        }

        field = value;
    }
}
