using TwinKeys.Platform;
using TwinKeys.Platform.Imaging;

namespace TwinKeys.App.Art;

/// <summary>
/// The app's icon: two short keyboards, one above the other as in the window (ivory above, white below),
/// on a dark rounded tile. Drawn for the exact pixel size it is shown at (the window's title bar, the
/// launcher's 48, 128 and 256 pixel icons).
/// </summary>
public static class AppIcon
{
    private const int WhiteKeys = 7;

    // Black keys after white keys C, D, F, G, A of the octave, leaning as on a real keyboard.
    private static readonly (int After, float Shift)[] Blacks = [(0, -0.10f), (1, 0.10f), (3, -0.12f), (4, 0f), (5, 0.12f)];

    public static Image Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var img = new Image(size, size);
        var c = new Canvas(img);
        float s = size;
        float margin = MathF.Round(s * 0.04f);
        c.SoftShadow(margin, margin * 1.5f, s - 2 * margin, s - 2 * margin, s * 0.2f, s * 0.03f, new Color(0, 0, 0, 0.45f));
        c.FillRoundedRect(margin, margin, s - 2 * margin, s - 2 * margin, s * 0.2f,
            Paint.Vertical(margin, s - margin, SceneArt.Rgb(0x2B2B31), SceneArt.Rgb(0x0E0E11)));

        float inner = s * 0.16f, width = s - 2 * inner, gap = s * 0.05f;
        float rowH = (s - 2 * inner - gap) / 2;
        Keyboard(c, inner, inner, width, rowH, SceneArt.Rgb(0xF6EEDC), SceneArt.Rgb(0xCFC5B0));
        Keyboard(c, inner, inner + rowH + gap, width, rowH, SceneArt.Rgb(0xFBFBFA), SceneArt.Rgb(0xCDD1D6));
        return img;
    }

    private static void Keyboard(Canvas c, float x, float y, float w, float h, Color face, Color front)
    {
        float kw = w / WhiteKeys, gap = MathF.Max(1, kw * 0.08f);
        var paint = Paint.Vertical(y, y + h, new GradientStop(0, face), new GradientStop(0.85f, face), new GradientStop(1, front));
        for (int k = 0; k < WhiteKeys; k++)
        {
            c.FillRoundedRect(x + k * kw, y, kw - gap, h, CornerRadii.Bottom(MathF.Min(kw * 0.2f, 4)), paint);
        }

        float bw = kw * 0.58f, bh = h * 0.6f;
        var black = Paint.Vertical(y, y + bh, SceneArt.Rgb(0x0C0C0E), SceneArt.Rgb(0x33333A));
        foreach (var (after, shift) in Blacks)
        {
            float centre = x + (after + 1 + shift) * kw - gap * 0.5f;
            c.FillRoundedRect(centre - bw / 2, y, bw, bh, CornerRadii.Bottom(MathF.Min(bw * 0.2f, 3)), black);
        }
    }
}
