/*
 * Checks line breaking with a measurer that gives characters a fixed width, so the expected breaks
 * can be worked out by hand. At 5.5 px each, "aaaa bbbb" takes 49.5 px and fits into 60, while the
 * full 14 characters need 77 and must wrap. A word wider than the limit stays whole, and empty
 * text still yields one empty line.
 */
namespace TwinKeys.Tests.Platform.Rendering;

using TwinKeys.Platform.Rendering;

public class TextWrapTests
{
    [Theory]
    // estimating measurer at 10 px: 5.5 px a character
    [InlineData("aaaa bbbb cccc", 60, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("aaaa bbbb cccc", 1000, new[] { "aaaa bbbb cccc" })]
    [InlineData("aaaaaaaaaaaaaaaa bb", 30, new[] { "aaaaaaaaaaaaaaaa", "bb" })]
    [InlineData("one\ntwo three", 40, new[] { "one", "two", "three" })]
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    [InlineData("", 100, new[] { "" })]
    public void BreaksAtSpacesAndLineBreaks(string text, float width, string[] lines)
    {
        var got = new List<string>();
        TextWrap.BreakLines(text, width, new EstimatingTextMeasurer(), null, 10, got);
        Assert.Equal(lines, got);
    }
}
