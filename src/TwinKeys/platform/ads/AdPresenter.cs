using System.Numerics;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Platform.Ads;

/// <summary>
/// Puts a house interstitial on screen: the picture letterboxed over a black backdrop that hides the app,
/// and a close control (an X in a circle) at the top right. While it shows, it takes every input of the
/// frame; Escape, or a click that starts and ends on the close control, closes it. Main thread only.
/// </summary>
/// <remarks>
/// The close control is hit-tested where it was last drawn, which is where the user sees it; the overload
/// of <see cref="HandleInput(InputState, int, int)"/> that takes the screen size places it first.
/// </remarks>
public sealed class AdPresenter : IModalLayer
{
    private static readonly Color Backdrop = Color.Black;
    private static readonly Color CloseIdle = new(1, 1, 1, 0.85f);
    private static readonly Color CloseHover = Color.White;

    private readonly Font? font;
    private Action? onClosed;
    private int screenW, screenH;
    private bool pressOnClose, hoverClose;
    private int closeFinger = -1;

    /// <param name="font">Font of the "Close" label; null lets the backend use its default.</param>
    public AdPresenter(Font? font = null)
    {
        this.font = font;
    }

    /// <summary>Whether an advert covers the screen.</summary>
    public bool IsShowing => Picture is not null;

    /// <summary>The picture on screen, or null.</summary>
    public Texture? Picture { get; private set; }

    /// <summary>The X-in-a-circle drawn as the close control, white on a dark disc, with straight alpha.</summary>
    public Texture CloseIcon { get; } = MakeCloseIcon(96);

    /// <summary>The close control's square for a screen of this size, in GUI pixels (y down).</summary>
    public static Rect CloseControlRect(int screenW, int screenH)
    {
        float size = Math.Clamp(MathF.Round(Math.Min(screenW, screenH) * 0.07f), 36, 72);
        float margin = MathF.Round(size * 0.4f);
        return new Rect(screenW - margin - size, margin, size, size);
    }

    /// <summary>The "Close" label left of the control; clicking it closes the ad as well.</summary>
    public static Rect CloseLabelRect(int screenW, int screenH)
    {
        Rect c = CloseControlRect(screenW, screenH);
        float w = c.Height * 1.8f;
        return new Rect(c.X - w, c.Y, w, c.Height);
    }

    /// <summary>The largest rectangle of the picture's aspect that fits the screen, centred (letterbox).</summary>
    public static Rect LetterboxRect(int pictureW, int pictureH, int screenW, int screenH)
    {
        float scale = Math.Min((float)screenW / pictureW, (float)screenH / pictureH);
        float w = MathF.Round(pictureW * scale), h = MathF.Round(pictureH * scale);
        return new Rect(MathF.Floor((screenW - w) / 2), MathF.Floor((screenH - h) / 2), w, h);
    }

    /// <summary>Takes the screen with <paramref name="picture"/>; <paramref name="closed"/> runs once it is closed.</summary>
    internal void Present(Texture picture, Action closed)
    {
        if (IsShowing)
        {
            throw new InvalidOperationException("an advert is already on screen");
        }

        Picture = picture;
        onClosed = closed;
        pressOnClose = false;
        hoverClose = false;
        closeFinger = -1;
    }

    /// <summary>Takes the advert off the screen, if one shows, and reports it closed.</summary>
    public void Close()
    {
        if (!IsShowing)
        {
            return;
        }

        Picture = null;
        Action? closed = onClosed;
        onClosed = null;
        closed?.Invoke();
    }

    /// <summary>Adds the advert to <paramref name="list"/>, over whatever was drawn before. Draws nothing when none shows.</summary>
    public void Draw(DrawList list, int screenW, int screenH)
    {
        this.screenW = screenW;
        this.screenH = screenH;
        if (Picture is null || screenW <= 0 || screenH <= 0)
        {
            return;
        }

        list.Quad(new Rect(0, 0, screenW, screenH), null, Backdrop);
        list.Quad(LetterboxRect(Picture.Width, Picture.Height, screenW, screenH), Picture, Color.White);

        Rect close = CloseControlRect(screenW, screenH);
        Color tint = hoverClose ? CloseHover : CloseIdle;
        list.Quad(close, CloseIcon, tint);

        // The label sits on a dark pill so it reads over any picture.
        Rect label = CloseLabelRect(screenW, screenH);
        Rect pill = new(label.X, label.Y + label.Height * 0.2f, label.Width - label.Height * 0.15f, label.Height * 0.6f);
        list.Quad(pill, null, new Color(0, 0, 0, hoverClose ? 0.7f : 0.5f));
        list.Text(pill, "Close", font, (int)MathF.Round(close.Height * 0.36f), tint, TextAnchor.MiddleCenter);
    }

    /// <summary>Places the close control for this screen size, then handles the frame's input.</summary>
    public bool HandleInput(InputState input, int screenW, int screenH)
    {
        this.screenW = screenW;
        this.screenH = screenH;
        return HandleInput(input);
    }

    /// <summary>
    /// While an advert shows, reads the frame's input and returns true: the app underneath must ignore this
    /// frame's input. Returns false, touching nothing, when no advert shows.
    /// </summary>
    public bool HandleInput(InputState input)
    {
        if (!IsShowing)
        {
            return false;
        }

        if (input.BackKeyDown)
        {
            Close();
            return true;
        }

        foreach (PointerEvent e in input.PointerEvents)
        {
            bool onClose = OnCloseControl(e.Position);
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    pressOnClose = onClose;
                    hoverClose = onClose;
                    break;
                case PointerEventKind.Move:
                case PointerEventKind.Drag:
                    hoverClose = onClose;
                    break;
                case PointerEventKind.Up:
                    bool click = pressOnClose && onClose;
                    pressOnClose = false;
                    if (click)
                    {
                        Close();
                        return true;
                    }

                    break;
            }
        }

        foreach (Touch t in input.Touches)
        {
            // Touches are y up from the bottom edge.
            bool onClose = OnCloseControl(new Vector2(t.Position.X, screenH - t.Position.Y));
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (onClose)
                    {
                        closeFinger = t.FingerId;
                    }

                    break;
                case TouchPhase.Ended:
                    if (t.FingerId == closeFinger)
                    {
                        closeFinger = -1;
                        if (onClose)
                        {
                            Close();
                            return true;
                        }
                    }

                    break;
                case TouchPhase.Canceled:
                    if (t.FingerId == closeFinger)
                    {
                        closeFinger = -1;
                    }

                    break;
            }
        }

        return true;
    }

    private bool OnCloseControl(Vector2 p)
    {
        if (screenW <= 0 || screenH <= 0)
        {
            return false;
        }

        return CloseControlRect(screenW, screenH).Contains(p.X, p.Y) || CloseLabelRect(screenW, screenH).Contains(p.X, p.Y);
    }

    /// <summary>Draws the close icon with anti-aliased edges: coverage falls off over one pixel of distance.</summary>
    internal static Texture MakeCloseIcon(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        float radius = size / 2f - 1;
        float ring = size * 0.045f;
        float arm = size * 0.19f, thick = size * 0.055f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float disc = Math.Clamp(radius - r + 0.5f, 0, 1);
                float ringCover = Math.Clamp(ring - MathF.Abs(r - (radius - ring)) + 0.5f, 0, 1);
                float cross = Math.Max(
                    Math.Clamp(thick - SegmentDistance(dx, dy, -arm, -arm, arm, arm) + 0.5f, 0, 1),
                    Math.Clamp(thick - SegmentDistance(dx, dy, -arm, arm, arm, -arm) + 0.5f, 0, 1));
                float white = Math.Max(ringCover, cross) * disc;
                float dark = 0.72f * disc;

                // White over a dark disc, kept as straight alpha.
                float a = white + dark * (1 - white);
                float v = a > 0 ? (white + 0.08f * dark * (1 - white)) / a : 0;
                int i = (y * size + x) * 4;
                byte b = (byte)(Math.Clamp(v, 0, 1) * 255 + 0.5f);
                px[i] = b;
                px[i + 1] = b;
                px[i + 2] = b;
                px[i + 3] = (byte)(Math.Clamp(a, 0, 1) * 255 + 0.5f);
            }
        }

        return new Texture("ads/close", size, size, px);
    }

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0, 1);
        float ex = px - (ax + t * vx), ey = py - (ay + t * vy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
