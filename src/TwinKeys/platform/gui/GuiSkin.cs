using TwinKeys.Platform.Rendering;

namespace TwinKeys.Platform.Gui;

/// <summary>The styles controls use when the caller gives none, plus the default font and size.</summary>
public sealed class GuiSkin
{
    public GuiSkin()
    {
    }

    /// <summary>A deep copy: every style is copied, textures and fonts are shared.</summary>
    public GuiSkin(GuiSkin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Font = other.Font;
        BoldFont = other.BoldFont;
        FontSize = other.FontSize;
        Button = new GuiStyle(other.Button);
        Label = new GuiStyle(other.Label);
        Box = new GuiStyle(other.Box);
        Window = new GuiStyle(other.Window);
        ScrollView = new GuiStyle(other.ScrollView);
        VerticalScrollbar = new GuiStyle(other.VerticalScrollbar);
        VerticalScrollbarThumb = new GuiStyle(other.VerticalScrollbarThumb);
        HorizontalScrollbar = new GuiStyle(other.HorizontalScrollbar);
        HorizontalScrollbarThumb = new GuiStyle(other.HorizontalScrollbarThumb);
    }

    /// <summary>Font of styles without one; null: the backend's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Font of bold styles whose own face is not bold.</summary>
    public Font? BoldFont { get; set; }

    /// <summary>Font size (pixels) of styles whose <see cref="GuiStyle.FontSize"/> is 0.</summary>
    public int FontSize { get; set; } = 18;

    public GuiStyle Button { get; set; } = new();
    public GuiStyle Label { get; set; } = new();
    public GuiStyle Box { get; set; } = new();
    public GuiStyle Window { get; set; } = new();

    /// <summary>Background and padding of a scroll view's area.</summary>
    public GuiStyle ScrollView { get; set; } = new();

    /// <summary>The vertical bar's track; its <see cref="GuiStyle.FixedWidth"/> is the bar's width, its padding insets the thumb's travel.</summary>
    public GuiStyle VerticalScrollbar { get; set; } = new();

    public GuiStyle VerticalScrollbarThumb { get; set; } = new();

    /// <summary>The horizontal bar's track; its <see cref="GuiStyle.FixedHeight"/> is the bar's height.</summary>
    public GuiStyle HorizontalScrollbar { get; set; } = new();

    public GuiStyle HorizontalScrollbarThumb { get; set; } = new();

    /// <summary>
    /// A fresh copy of the built-in skin, made for a dark backdrop: translucent rounded buttons with a thin light
    /// border that brighten when hovered and pressed, dark rounded windows and boxes, slim capsule scroll bars.
    /// </summary>
    public static GuiSkin CreateDefault()
    {
        var t = SkinTextures.Shared;
        var text = new Color(0.93f, 0.94f, 0.96f, 1f);
        var skin = new GuiSkin();

        skin.Label.Name = "label";
        skin.Label.Alignment = TextAnchor.MiddleLeft;
        skin.Label.Padding = new Insets(4, 2, 4, 2);
        skin.Label.Normal.TextColor = text;

        var b = skin.Button;
        b.Name = "button";
        b.Alignment = TextAnchor.MiddleCenter;
        b.Padding = new Insets(10, 6, 10, 6);
        b.Border = Insets.Uniform(SkinTextures.ButtonBorder);
        b.Normal.Background = t.ButtonNormal;
        b.Normal.TextColor = text;
        b.Hover.Background = t.ButtonHover;
        b.Active.Background = t.ButtonActive;
        b.Active.TextColor = Color.White;

        var box = skin.Box;
        box.Name = "box";
        box.Alignment = TextAnchor.UpperCenter;
        box.Padding = Insets.Uniform(8);
        box.Border = Insets.Uniform(SkinTextures.PanelBorder);
        box.BorderScale = 1;
        box.Normal.Background = t.Box;
        box.Normal.TextColor = text;

        var w = skin.Window;
        w.Name = "window";
        w.Alignment = TextAnchor.MiddleCenter;
        w.Bold = true;
        w.Padding = new Insets(12, 34, 12, 12);
        w.Border = Insets.Uniform(SkinTextures.PanelBorder);
        w.BorderScale = 1;
        w.Normal.Background = t.Window;
        w.Normal.TextColor = text;

        skin.ScrollView.Name = "scrollview";

        var vb = skin.VerticalScrollbar;
        vb.Name = "verticalscrollbar";
        vb.FixedWidth = 14;
        vb.Padding = new Insets(0, 2, 0, 2);
        vb.Border = Insets.Uniform(SkinTextures.BarBorder);
        vb.Normal.Background = t.VerticalTrack;

        var vt = skin.VerticalScrollbarThumb;
        vt.Name = "verticalscrollbarthumb";
        vt.Border = Insets.Uniform(SkinTextures.BarBorder);
        vt.Normal.Background = t.VerticalThumb;
        vt.Hover.Background = t.VerticalThumbHover;
        vt.Active.Background = t.VerticalThumbActive;

        var hb = skin.HorizontalScrollbar;
        hb.Name = "horizontalscrollbar";
        hb.FixedHeight = 14;
        hb.Padding = new Insets(2, 0, 2, 0);
        hb.Border = Insets.Uniform(SkinTextures.BarBorder);
        hb.Normal.Background = t.HorizontalTrack;

        var ht = skin.HorizontalScrollbarThumb;
        ht.Name = "horizontalscrollbarthumb";
        ht.Border = Insets.Uniform(SkinTextures.BarBorder);
        ht.Normal.Background = t.HorizontalThumb;
        ht.Hover.Background = t.HorizontalThumbHover;
        ht.Active.Background = t.HorizontalThumbActive;

        return skin;
    }
}
