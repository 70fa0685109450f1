using TwinKeys.Platform;
using TwinKeys.Platform.Imaging;

namespace TwinKeys.App.Art;

/// <summary>The navigation strip's picture of the whole keyboard, C0 to C9.</summary>
internal static class MiniKeyboard
{
    public const int WhiteKeys = 64;
    public const int BlackKeys = 45;

    // Where each black key sits over the boundary after white key n of an octave (C=0 .. B=6), as a
    // fraction of a white key: C# and F# lean left, D# and A# right, as on a real keyboard.
    private static readonly (int After, float Shift)[] BlackInOctave = [(0, -0.10f), (1, 0.10f), (3, -0.12f), (4, 0f), (5, 0.12f)];

    public static Image Draw(int w, int h)
    {
        var img = new Image(w, h);
        var c = new Canvas(img);
        float kw = w / (float)WhiteKeys;
        c.Fill(SceneArt.Rgb(0x121214));

        // A strip of red felt along the top, as where the keys meet the cover.
        float felt = MathF.Max(1, MathF.Round(h * 0.05f));
        float gap = kw >= 3f ? 1f : 0.5f;
        Color ivory = SceneArt.Rgb(0xF3EEE3), ivoryDark = SceneArt.Rgb(0xC9C2B4);
        var keyPaint = Paint.Vertical(felt, h,
            new GradientStop(0, ivoryDark),
            new GradientStop(0.12f, ivory),
            new GradientStop(0.86f, SceneArt.Rgb(0xFBF8F2)),
            new GradientStop(0.87f, SceneArt.Rgb(0xD8D1C4)),
            new GradientStop(1, SceneArt.Rgb(0xB8B0A2)));
        for (int k = 0; k < WhiteKeys; k++)
        {
            float x0 = MathF.Round(k * kw), x1 = MathF.Round((k + 1) * kw) - gap;
            c.FillRoundedRect(x0, felt, x1 - x0, h - felt, CornerRadii.Bottom(MathF.Min(1.5f, kw * 0.25f)), keyPaint);
        }

        // Octave markers: a small dot near the front of every C, a gold one on middle C (C4).
        float dot = MathF.Max(0.9f, MathF.Min(kw * 0.22f, h * 0.06f));
        for (int octave = 0; octave <= 9; octave++)
        {
            float cx = (octave * 7 + 0.5f) * kw - gap * 0.5f;
            Color mark = octave == 4 ? SceneArt.Rgb(0xD89A2B) : new Color(0.45f, 0.42f, 0.38f, 0.85f);
            c.FillCircle(cx, h * 0.80f, octave == 4 ? dot * 1.35f : dot, mark);
        }

        float bw = kw * 0.60f, bh = MathF.Round((h - felt) * 0.62f) + felt;
        var blackPaint = Paint.Vertical(0, bh,
            new GradientStop(0, SceneArt.Rgb(0x0C0C0E)),
            new GradientStop(0.8f, SceneArt.Rgb(0x26262B)),
            new GradientStop(0.84f, SceneArt.Rgb(0x4A4A52)),
            new GradientStop(1, SceneArt.Rgb(0x18181B)));
        for (int octave = 0; octave < 9; octave++)
        {
            foreach (var (after, shift) in BlackInOctave)
            {
                float centre = (octave * 7 + after + 1 + shift) * kw - gap * 0.5f;
                c.FillRoundedRect(centre - bw * 0.5f, 0, bw, bh, CornerRadii.Bottom(MathF.Min(1f, bw * 0.2f)), blackPaint);
            }
        }

        c.FillRect(0, 0, w, felt, Paint.Vertical(0, felt, SceneArt.Rgb(0x5C1018), SceneArt.Rgb(0x3A0A10)));
        c.FillRect(0, felt, w, 1, new Color(0, 0, 0, 0.35f));
        return img;
    }
}
