using TwinKeys.App;

namespace TwinKeys.Desktop.Loop;

/// <summary>
/// Redraws the size-dependent pictures for a resized window on a worker, once the size has held still for
/// a moment (a window dragged by its corner changes size every frame), and hands them over when done and
/// still wanted. Until then the scene shows the old pictures fitted to the new size.
/// </summary>
/// <remarks>Implements: one redraw at a time, the latest size wins. Not: cancelling a redraw under way.</remarks>
internal sealed class PictureRedraw(Func<int, int, ScenePictures> draw)
{
    /// <summary>How long the size must hold still before its pictures are drawn.</summary>
    public const double SettleSeconds = 0.25;

    private (int Width, int Height) wanted;
    private double askedAt = double.NaN;
    private Task<ScenePictures>? running;
    private (int Width, int Height) runningSize;

    /// <summary>Whether a redraw is waiting to start or under way: the loop keeps checking until it is done.</summary>
    public bool Pending => !double.IsNaN(askedAt) || running != null;

    public void SizeChanged(int width, int height, double now)
    {
        wanted = (width, height);
        askedAt = now;
    }

    /// <summary>Starts a settled redraw; returns finished pictures made for the size the window has now, if any.</summary>
    public ScenePictures? Take(double now)
    {
        ScenePictures? done = null;
        if (running is { IsCompleted: true } task)
        {
            running = null;
            if (task.IsCompletedSuccessfully && runningSize == wanted)
            {
                done = task.Result;
            }
        }

        if (running == null && !double.IsNaN(askedAt) && now - askedAt >= SettleSeconds)
        {
            askedAt = double.NaN;
            runningSize = wanted;
            var (w, h) = wanted;
            running = Task.Run(() => draw(w, h));
        }

        return done;
    }
}
