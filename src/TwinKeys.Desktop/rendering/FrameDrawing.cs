using Raylib_cs;
using TwinKeys.Desktop.Diagnostics;
using TwinKeys.Platform;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Desktop.Rendering;

/// <summary>
/// Draws the app's frames into the window. On a software renderer (no GPU driver), where each pixel drawn
/// and sent to the X server costs processor time, only what changed is drawn: each frame's draw lists are
/// compared with the last presented ones (<see cref="FrameDamage"/>), and only the changed rectangles are
/// drawn and put on the window, whose back buffer keeps the rest of the last frame. The still part of the
/// scene (all but its effects) is kept as a picture of its own (<see cref="StillLayer"/>), redrawn only
/// where it changed, so a rectangle an effect or a control row changed is composed from a copy of it and
/// the commands over it rather than every layer under them. A frame that changes nothing is not presented
/// at all, and one whose only changes play out by themselves (effects, a glide) at most 30 times a second;
/// one that changed everywhere (the first, a new size, a scroll) is drawn whole. Elsewhere, and with
/// <c>TWINKEYS_FULL_REDRAW=1</c> (the reference the end-to-end tests compare with), every presented frame is
/// drawn whole and swapped.
/// </summary>
/// <remarks>
/// A swap leaves the back buffer undefined, so frames are swapped only when the window's size changed (the
/// swap lets the renderer take the new size) and the frame after one is drawn whole. An uncovered window
/// gets the kept back buffer again, without drawing. The layer is drawn when a frame first needs it, or
/// before, in a frame that changed nothing; windows larger than <see cref="LayerPixels"/> (and
/// <c>TWINKEYS_STILL_LAYER=0</c>) do without it. Implements: whole and partial frames, the choice between
/// them, the pace of frames that only animate. Not: the frame loop's own pacing (<see cref="Loop.FrameLoop"/>).
/// </remarks>
internal sealed class FrameDrawing : IDisposable
{
    /// <summary>The shortest time between two presented frames that only animate (effects, a glide): 30 a second.</summary>
    public const double AnimationInterval = 1.0 / 30;

    /// <summary>
    /// Windows of up to this many pixels keep the still layer; a larger one (4K and up) redraws its changed
    /// rectangles from the lists alone, as the layer would take memory of the window's size one and a half
    /// times over (its colour, and the depth buffer it needs).
    /// </summary>
    public const long LayerPixels = 2560L * 1600;

    private readonly RaylibRenderer renderer;
    private readonly FrameDamage damage;
    private readonly StillLayer layer = new();
    private SubBufferPresenter? partial;
    private readonly DrawTimes? times;
    private readonly bool layerAllowed;
    private bool backBufferLost = true;
    private bool layerStale = true;
    private bool useLayer;
    private bool swap;
    private bool copyWhole;
    private double presentedAt = double.NegativeInfinity;

    /// <param name="renderer">Replays the draw lists.</param>
    /// <param name="measurer">Measures text as the renderer draws it, for the parts a text may touch.</param>
    /// <param name="wholeFrames">Draws every frame whole even where only the changes could be.</param>
    /// <param name="times">Measures where a frame's time goes; null when not measuring.</param>
    public FrameDrawing(RaylibRenderer renderer, ITextMeasurer measurer, bool wholeFrames, DrawTimes? times)
    {
        this.renderer = renderer;
        this.times = times;
        partial = wholeFrames ? null : SubBufferPresenter.TryCreate();
        damage = new FrameDamage(measurer);
        layerAllowed = Environment.GetEnvironmentVariable("TWINKEYS_STILL_LAYER") != "0";
    }

    /// <summary>Whether every frame is to be drawn whole: <c>TWINKEYS_FULL_REDRAW=1</c>.</summary>
    public static bool WholeFramesAsked => Environment.GetEnvironmentVariable("TWINKEYS_FULL_REDRAW") == "1";

    /// <summary>How frames are drawn, for the trace.</summary>
    public string Description =>
        partial is { } p ? $"changes only ({p.Renderer}){(layerAllowed ? "" : ", without the still layer")}" : "whole frames";

    /// <summary>
    /// Whether a frame ran whose changes are not on screen yet (it came too soon after the last presented
    /// one): the loop must run another frame soon, idle or not.
    /// </summary>
    public bool Pending { get; private set; }

    /// <summary>
    /// After a frame has run, at <paramref name="now"/> seconds: whether it must be presented.
    /// <paramref name="changed"/>: the frame had input or its lists changed (what decides for whole frames);
    /// <paramref name="input"/>: the frame handled input events, so it is presented at once;
    /// <paramref name="exposed"/>: part of the window was uncovered; <paramref name="resized"/>: the window's
    /// surface took a new size.
    /// </summary>
    public bool AfterFrame(Engine engine, double now, bool changed, bool input, bool exposed, bool resized)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (partial == null)
        {
            return changed || exposed || resized || backBufferLost;
        }

        Pending |= changed;
        if (!input && !exposed && !resized && !backBufferLost && now - presentedAt < AnimationInterval)
        {
            return false;
        }

        long start = times?.Start() ?? 0;
        int width = engine.Application.ScreenWidth, height = engine.Application.ScreenHeight;
        useLayer = layerAllowed && width * (long)height <= LayerPixels;
        bool made = false;
        if (!useLayer)
        {
            layer.Dispose();
        }
        else if (!layer.TryFit(width, height, out made))
        {
            // The GL could not make it: every frame is drawn whole, as with a GPU.
            partial = null;
            return true;
        }

        layerStale |= made;
        if (resized || backBufferLost)
        {
            damage.Invalidate();
        }

        damage.Compare(engine.SceneDrawList, engine.GuiDrawList, width, height);
        times?.Compared(start);
        Pending = false;
        swap = resized;
        copyWhole = exposed;
        bool present = damage.Any || exposed;
        if (present)
        {
            presentedAt = now;
        }
        else if (layerStale && useLayer)
        {
            // A frame like the one on screen: the time to draw the layer the next change is composed from.
            DrawLayer(engine.SceneDrawList, damage.StillCount);
        }

        return present;
    }

    /// <summary>Draws and presents the frame <see cref="AfterFrame"/> said must be; raylib reads the window's events after it.</summary>
    public void Present(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        long start = times?.Start() ?? 0;
        Raylib.BeginDrawing();
        if (partial == null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Replay(engine.SceneDrawList);
            renderer.Replay(engine.GuiDrawList);
            if (times != null)
            {
                Rlgl.DrawRenderBatchActive();
            }

            long end = times?.Drawn(start) ?? 0;
            Raylib.EndDrawing();
            backBufferLost = false;
            times?.Presented(end, engine.Application.ScreenWidth * (long)engine.Application.ScreenHeight, wholeFrame: true);
            return;
        }

        Compose(engine.SceneDrawList, engine.GuiDrawList);
        long drawn = times?.Drawn(start) ?? 0;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();

        // After a new size the window may take it later than raylib says it: until the window, and with
        // it the back buffer, has the size drawn for, frames are swapped whole.
        if (swap || SubBufferPresenter.WindowSize() != (width, height))
        {
            Raylib.EndDrawing();
            backBufferLost = true;
            times?.Presented(drawn, engine.Application.ScreenWidth * (long)engine.Application.ScreenHeight, wholeFrame: true);
            return;
        }

        long pixels = 0;
        if (copyWhole || damage.IsFull)
        {
            partial.Copy(new PixelRect(0, 0, width, height), height);
            pixels = width * (long)height;
        }
        else
        {
            foreach (var region in damage.Regions)
            {
                partial.Copy(region, height);
                pixels += region.Area;
            }
        }

        backBufferLost = false;
        Raylib.PollInputEvents();
        times?.Presented(drawn, pixels, damage.IsFull);
    }

    public void Dispose() => layer.Dispose();

    /// <summary>
    /// Draws a frame that changed everywhere straight into the back buffer (the layer is then out of date
    /// until it is drawn again); otherwise brings the still layer up to date (whole when out of date, else
    /// where it changed) and composes the changed rectangles of the back buffer from it and the rest of the
    /// commands.
    /// </summary>
    private void Compose(DrawList scene, DrawList gui)
    {
        if (damage.IsFull)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Replay(scene);
            renderer.Replay(gui);
            Rlgl.DrawRenderBatchActive();
            layerStale = true;
            return;
        }

        if (!useLayer)
        {
            foreach (var region in damage.Regions)
            {
                renderer.Clear(region);
                renderer.Replay(scene, damage.FirstBounds, region);
                renderer.Replay(gui, damage.SecondBounds, region);
            }

            Rlgl.DrawRenderBatchActive();
            return;
        }

        int still = damage.StillCount;
        if (layerStale)
        {
            DrawLayer(scene, still);
        }
        else if (damage.StillRegions.Count > 0)
        {
            layer.Begin();
            renderer.TopDownTarget = true;
            foreach (var region in damage.StillRegions)
            {
                renderer.Clear(region);
                renderer.Replay(scene, damage.FirstBounds, region, 0, still);
            }

            renderer.TopDownTarget = false;
            layer.End();
        }

        int windowHeight = Raylib.GetRenderHeight();
        foreach (var region in damage.Regions)
        {
            layer.CopyToWindow(region, windowHeight);
            renderer.Replay(scene, damage.FirstBounds, region, still, scene.Commands.Count);
            renderer.Replay(gui, damage.SecondBounds, region);
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws the whole still layer: the first <paramref name="still"/> commands of <paramref name="scene"/>.</summary>
    private void DrawLayer(DrawList scene, int still)
    {
        var whole = new PixelRect(0, 0, layer.Width, layer.Height);
        layer.Begin();
        renderer.TopDownTarget = true;
        renderer.Clear(whole);
        renderer.Replay(scene, damage.FirstBounds, whole, 0, still);
        renderer.TopDownTarget = false;
        layer.End();
        layerStale = false;
    }
}
