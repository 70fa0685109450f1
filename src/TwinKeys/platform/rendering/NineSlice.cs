namespace TwinKeys.Platform.Rendering;

/// <summary>One piece of a nine-slice quad: a part of the texture (texture pixels, top row first) and where it goes (GUI pixels).</summary>
public readonly record struct NineSlicePatch(Rect Source, Rect Dest);

/// <summary>
/// Cuts a <see cref="DrawKind.NineSlice"/> command into up to nine stretched quads: the corners keep their
/// shape at the command's screen border size, the edges stretch along one axis, the centre along both.
/// </summary>
public static class NineSlice
{
    public const int MaxPatches = 9;

    /// <summary>
    /// The screen border actually used for <paramref name="rect"/>: <paramref name="screen"/> scaled down evenly
    /// on an axis where the two borders would not fit.
    /// </summary>
    public static Insets FitBorder(Rect rect, Insets screen)
    {
        float w = Math.Abs(rect.Width), h = Math.Abs(rect.Height);
        float sx = screen.Horizontal > w && screen.Horizontal > 0 ? w / screen.Horizontal : 1f;
        float sy = screen.Vertical > h && screen.Vertical > 0 ? h / screen.Vertical : 1f;
        return new Insets(screen.Left * sx, screen.Top * sy, screen.Right * sx, screen.Bottom * sy);
    }

    /// <summary>Writes the patches of <paramref name="command"/> to <paramref name="patches"/> and returns how many; empty pieces are left out.</summary>
    public static int Patches(in DrawCommand command, Span<NineSlicePatch> patches)
    {
        if (command.Texture is null)
        {
            return 0;
        }

        Rect dst = command.Rect.Normalized();
        Insets tb = command.TextureBorder;
        Insets sb = FitBorder(dst, command.ScreenBorder);
        int tw = command.Texture.Width, th = command.Texture.Height;

        Span<float> sx = [0, tb.Left, tw - tb.Right, tw];
        Span<float> sy = [0, tb.Top, th - tb.Bottom, th];
        Span<float> dx = [dst.X, dst.X + sb.Left, dst.XMax - sb.Right, dst.XMax];
        Span<float> dy = [dst.Y, dst.Y + sb.Top, dst.YMax - sb.Bottom, dst.YMax];

        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0)
                {
                    continue;
                }

                patches[n++] = new NineSlicePatch(new Rect(sx[col], sy[row], sw, sh), new Rect(dx[col], dy[row], dw, dh));
            }
        }

        return n;
    }
}
