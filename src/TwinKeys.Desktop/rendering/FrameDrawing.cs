using Raylib_cs;
using TwinKeys.Desktop.Diagnostics;
using TwinKeys.Platform;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Desktop.Rendering;

/// <summary>
/// Draws the app's frames into the window. On a software renderer (no GPU driver), where each pixel drawn
/// and sent to the X server costs processor time, only what changed is drawn: the back buffer keeps the
/// last frame, each frame's draw lists are compared with the last ones (<see cref="FrameDamage"/>), the
/// lists are replayed inside the changed rectangles only, and only those rectangles are put on the window;
/// a frame that changes nothing is not presented at all. Elsewhere every presented frame is drawn whole
/// and swapped, as it is with <c>TWINKEYS_FULL_REDRAW=1</c> (the reference the end-to-end tests compare with).
/// </summary>
/// <remarks>
/// A swap leaves the back buffer undefined, so frames are swapped only when the window's size changed
/// (the swap lets the renderer take the new size) and the frame after one is drawn whole. An uncovered
/// window gets the kept back buffer again, without drawing. Implements: whole and partial frames, the
/// choice between them. Not: the frame's pacing (<see cref="Loop.FrameLoop"/>).
/// </remarks>
internal sealed class FrameDrawing
{
    private readonly RaylibRenderer renderer;
    private readonly SubBufferPresenter? partial;
    private readonly FrameDamage? damage;
    private readonly DrawTimes? times;
    private bool backBufferLost = true;
    private bool swap;
    private bool copyWhole;

    /// <param name="renderer">Replays the draw lists.</param>
    /// <param name="measurer">Measures text as the renderer draws it, for the parts a text may touch.</param>
    /// <param name="wholeFrames">Draws every frame whole even where only the changes could be.</param>
    /// <param name="times">Measures where a frame's time goes; null when not measuring.</param>
    public FrameDrawing(RaylibRenderer renderer, ITextMeasurer measurer, bool wholeFrames, DrawTimes? times)
    {
        this.renderer = renderer;
        this.times = times;
        partial = wholeFrames ? null : SubBufferPresenter.TryCreate();
        damage = partial == null ? null : new FrameDamage(measurer);
    }

    /// <summary>Whether every frame is to be drawn whole: <c>TWINKEYS_FULL_REDRAW=1</c>.</summary>
    public static bool WholeFramesAsked => Environment.GetEnvironmentVariable("TWINKEYS_FULL_REDRAW") == "1";

    /// <summary>How frames are drawn, for the trace.</summary>
    public string Description => partial is { } p ? $"changes only ({p.Renderer})" : "whole frames";

    /// <summary>
    /// After a frame has run: whether it must be presented. <paramref name="changed"/>: the frame had input
    /// or its lists changed (what decides for whole frames); <paramref name="exposed"/>: part of the window
    /// was uncovered; <paramref name="resized"/>: the window's surface took a new size.
    /// </summary>
    public bool AfterFrame(Engine engine, bool changed, bool exposed, bool resized)
    {
        if (damage == null)
        {
            return changed || exposed || resized;
        }

        long start = times?.Start() ?? 0;
        if (resized || backBufferLost)
        {
            damage.Invalidate();
        }

        damage.Compare(engine.SceneDrawList, engine.GuiDrawList, engine.Application.ScreenWidth, engine.Application.ScreenHeight);
        times?.Compared(start);
        swap = resized;
        copyWhole = exposed;
        return damage.Any || exposed;
    }

    /// <summary>Draws and presents the frame <see cref="AfterFrame"/> said must be; raylib reads the window's events after it.</summary>
    public void Present(Engine engine)
    {
        long start = times?.Start() ?? 0;
        Raylib.BeginDrawing();
        if (damage == null || damage.IsFull)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Replay(engine.SceneDrawList);
            renderer.Replay(engine.GuiDrawList);
        }
        else
        {
            foreach (var region in damage.Regions)
            {
                renderer.Clear(region);
                renderer.Replay(engine.SceneDrawList, damage.FirstBounds, region);
                renderer.Replay(engine.GuiDrawList, damage.SecondBounds, region);
            }
        }

        Rlgl.DrawRenderBatchActive();
        long drawn = times?.Drawn(start) ?? 0;
        if (partial == null || swap)
        {
            Raylib.EndDrawing();
            backBufferLost = partial != null;
            times?.Presented(drawn, engine.Application.ScreenWidth * (long)engine.Application.ScreenHeight, wholeFrame: true);
            return;
        }

        int height = Raylib.GetRenderHeight();
        long pixels = 0;
        if (copyWhole || damage!.IsFull)
        {
            partial.Copy(new PixelRect(0, 0, Raylib.GetRenderWidth(), height), height);
            pixels = Raylib.GetRenderWidth() * (long)height;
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
        times?.Presented(drawn, pixels, damage!.IsFull);
    }
}
