using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Ui;

/// <summary>
/// Tooltips: a button says what it does, with its shortcut, once the pointer has rested on it for
/// <see cref="Delay"/> seconds. Buttons offer their tip while they are drawn (<see cref="Offer"/>); after
/// everything else the tip due, if any, is drawn over it all (<see cref="Draw"/>), just below its button
/// (above it near the window's foot), in an opaque box.
/// </summary>
/// <remarks>
/// The wait runs on the engine's clock from the first Repaint pass that found the pointer resting on the
/// button; moving to another button, leaving it, a press or the pointer leaving the window starts it again.
/// Nothing shows while the button is held, on a touch screen, or where the caller says no (the key help is
/// up). Main thread only; the tips are constant strings, so a steady frame allocates nothing.
/// </remarks>
public sealed class Tooltips
{
    /// <summary>How long the pointer rests on a button before its tip shows, in seconds.</summary>
    public const double Delay = 0.5;

    /// <summary>The tip's fill: a near-black that white text stands out from by more than 15:1.</summary>
    private static readonly Color TipFill = new(0.09f, 0.095f, 0.11f, 1f);

    private readonly Overlay overlay;
    private readonly GuiStyle style = new() { Alignment = TextAnchor.MiddleCenter, Bold = true };
    private string? offered;
    private Rect offeredArea;
    private string? resting;
    private Rect restingArea;
    private double restingSince;

    internal Tooltips(Overlay overlay) => this.overlay = overlay;

    /// <summary>The tip drawn by the latest Repaint pass, if any.</summary>
    public string? Shown { get; private set; }

    /// <summary>In any pass: the button at <paramref name="area"/> (GUI pixels) would say <paramref name="tip"/>. Of buttons that overlap, the last offered wins.</summary>
    internal void Offer(Rect area, string tip)
    {
        var gui = overlay.Gui;
        if (gui.Current.Type == GuiEventType.Repaint && gui.HoverPoint is { } p && area.Contains(p.X, p.Y))
        {
            offered = tip;
            offeredArea = area;
        }
    }

    /// <summary>At the end of the overlay's pass: in the Repaint pass, the tip of the button the pointer rests on, once it has rested long enough.</summary>
    /// <param name="allowed">False where no tip may show (the key help is up).</param>
    internal void Draw(bool allowed)
    {
        var gui = overlay.Gui;
        if (gui.Current.Type != GuiEventType.Repaint)
        {
            return;
        }

        string? tip = allowed && !gui.IsPointerCaptured && !overlay.OnTouchScreen ? offered : null;
        Rect area = offeredArea;
        offered = null;
        Shown = null;
        if (tip == null)
        {
            resting = null;
            return;
        }

        double now = overlay.Now;
        if (!ReferenceEquals(tip, resting) || area != restingArea)
        {
            resting = tip;
            restingArea = area;
            restingSince = now;
        }

        if (now - restingSince < Delay)
        {
            return;
        }

        Shown = tip;
        DrawTip(tip, area);
    }

    private void DrawTip(string tip, Rect area)
    {
        var gui = overlay.Gui;
        float w = overlay.screenWidth, h = overlay.screenHeight;
        style.Font = overlay.mainFont;
        style.FontSize = Math.Max(Overlay.SmallestText, (int)MathF.Round(0.026f * h));
        style.Normal.TextColor = Color.White;
        var text = gui.TextMeasurer.Measure(tip, style.Font, style.FontSize);
        float boxW = MathF.Ceiling(text.X + (1.2f * style.FontSize)), boxH = MathF.Ceiling(text.Y + (0.7f * style.FontSize));
        float gap = Math.Max(2f, 0.2f * style.FontSize);
        float x = Math.Clamp(area.X + (area.Width / 2) - (boxW / 2), 2, Math.Max(2, w - boxW - 2));
        float y = area.YMax + gap;
        if (y + boxH > h - 2)
        {
            y = area.Y - gap - boxH;
        }

        var box = new Rect(MathF.Round(x), MathF.Round(y), boxW, boxH);
        gui.DrawTexture(box, overlay.Fill, TipFill);
        gui.Box(box, "", gui.Skin.Box);
        gui.Label(box, tip, style);
    }
}
