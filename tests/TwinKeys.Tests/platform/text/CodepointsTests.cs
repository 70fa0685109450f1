using TwinKeys.Platform.Text;

namespace TwinKeys.Tests.Platform.Text;

public class CodepointsTests
{
    private static readonly int[] PrintableAscii = [.. Enumerable.Range(0x20, 0x7F - 0x20)];

    [Theory]
    [InlineData(new string[0], new int[0])]
    [InlineData(new[] { "ABC", "CBA" }, new int[0])]
    [InlineData(new[] { "Sol\u266D4", "\u5B30\u3078", "\u266D" }, new[] { 0x266D, 0x3078, 0x5B30 })]
    // A surrogate pair is one code point (U+1D12B musical double flat), not two UTF-16 units.
    [InlineData(new[] { "\U0001D12B" }, new[] { 0x1D12B })]
    // Line breaks and tabs are layout, not glyphs.
    [InlineData(new[] { "Indian\n(Hindusthani)\t\r" }, new int[0])]
    public void TextsAddTheirCodepointsToPrintableAscii(string[] texts, int[] beyondAscii)
    {
        Assert.Equal(PrintableAscii.Concat(beyondAscii).Order(), Codepoints.Of(texts));
    }
}
