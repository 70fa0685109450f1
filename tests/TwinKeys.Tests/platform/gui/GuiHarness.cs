namespace TwinKeys.Tests.Platform.Gui;

using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Gui;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;

/// <summary>Drives a <see cref="Gui"/> frame by frame the way the app does, with a fixed screen and the estimating text measurer.</summary>
internal sealed class GuiHarness
{
    public GuiHarness(int width = 800, int height = 600)
    {
        Width = width;
        Height = height;
        Gui = new Gui(new EstimatingTextMeasurer()) { ThrowOnMisuse = true };
    }

    public Gui Gui { get; }
    public DrawList Draw { get; } = new();
    public int Width { get; }
    public int Height { get; }
    public Action OnGui { get; set; } = () => { };

    /// <summary>One frame: Layout, a pass per event, Repaint. The draw list holds only this frame's Repaint output.</summary>
    public void Frame(params PointerEvent[] events)
    {
        Draw.Clear();
        Gui.RunFrame(Width, Height, Draw, events, OnGui);
    }

    public IEnumerable<DrawCommand> Commands(DrawKind kind) => Draw.Commands.Where(c => c.Kind == kind);

    public static PointerEvent Down(float x, float y) => new(PointerEventKind.Down, new Vector2(x, y));
    public static PointerEvent Drag(float x, float y) => new(PointerEventKind.Drag, new Vector2(x, y));
    public static PointerEvent Up(float x, float y) => new(PointerEventKind.Up, new Vector2(x, y));
    public static PointerEvent Move(float x, float y) => new(PointerEventKind.Move, new Vector2(x, y));
    public static PointerEvent Wheel(float x, float y, float notches) => new(PointerEventKind.Wheel, new Vector2(x, y), new Vector2(0, notches));

    /// <summary>A press at <paramref name="from"/> dragged in steps to <paramref name="to"/> and released there.</summary>
    public static PointerEvent[] Swipe(Vector2 from, Vector2 to, int steps = 4)
    {
        var list = new List<PointerEvent> { Down(from.X, from.Y) };
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / (float)steps);
            list.Add(Drag(p.X, p.Y));
        }

        list.Add(Up(to.X, to.Y));
        return [.. list];
    }

    /// <summary>A style with no look and no padding, for exact geometry.</summary>
    public static GuiStyle Plain() => new() { Name = "plain" };
}
