using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace TwinKeys.Platform.Imaging;

/// <summary>
/// Packing of float colours into the RGBA8 words of an <see cref="Image"/>: R in the lowest byte, which is
/// the first byte in memory on the little-endian machines the renderer runs on. On x86 the saturating
/// pack instructions do the rounding and clamping in a few cycles.
/// </summary>
internal static class Pixel
{
    /// <summary>Rounds channels scaled to 0..255 into one RGBA8 word, clamping to 0..255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Pack(Vector128<float> scaled)
    {
        if (Sse2.IsSupported)
        {
            Vector128<int> i = Sse2.ConvertToVector128Int32(scaled); // rounds to nearest
            Vector128<short> s = Sse2.PackSignedSaturate(i, i);
            return Sse2.PackUnsignedSaturate(s, s).AsUInt32().ToScalar();
        }

        Vector128<float> c = Vector128.Min(Vector128.Max(scaled + Vector128.Create(0.5f), Vector128<float>.Zero), Vector128.Create(255f));
        Vector128<int> n = Vector128.ConvertToInt32(c);
        Vector128<ushort> w = Vector128.Narrow(n, n).AsUInt16();
        return Vector128.Narrow(w, w).AsUInt32().ToScalar();
    }

    /// <summary>As <see cref="Pack"/>, with alpha set to 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint PackOpaque(Vector128<float> scaled) => Pack(scaled) | 0xFF000000u;

    /// <summary>The four channels of an RGBA8 word as floats from 0 to 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Unpack(uint word)
    {
        Vector128<byte> b = Vector128.CreateScalar(word).AsByte();
        if (Sse41.IsSupported)
        {
            return Sse2.ConvertToVector128Single(Sse41.ConvertToVector128Int32(b));
        }

        return Vector128.ConvertToSingle(Vector128.WidenLower(Vector128.WidenLower(b)).AsInt32());
    }
}
