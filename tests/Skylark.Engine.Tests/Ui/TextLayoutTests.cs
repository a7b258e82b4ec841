/*
 * Checks how TextLayout.Wrap splits text into lines, using a measurer whose fixed character width
 * lets each break be worked out by hand. The lines go into a list that the caller owns and can
 * reuse. One test covers where breaks fall, the other the memory cost of text that fits.
 */
using Skylark.Engine.Ui;

namespace Skylark.Engine.Tests.Ui;

public class TextLayoutTests
{
    // The fallback measurer gives 5.5 units per character at size 10.
    private static readonly FallbackTextMeasurer Measurer = new();

    [Theory]
    [InlineData("", 1000f, "")]
    [InlineData("one line", 1000f, "one line")]
    [InlineData("a\nb", 1000f, "a|b")]
    [InlineData("a\n", 1000f, "a|")]
    [InlineData("\n\nc", 1000f, "||c")]
    [InlineData("alpha beta gamma", 60f, "alpha beta|gamma")]
    [InlineData("first line\nalpha beta gamma", 60f, "first line|alpha beta|gamma")]
    [InlineData("abcdefghijklmn", 30f, "abcde|fghij|klmn")]
    // An address too long for a line breaks after a separator, never inside a word that fits.
    [InlineData("https://example.org/skylark", 100f, "https://example.|org/skylark")]
    [InlineData("details?id=com.skylark.skylark", 110f, "details?id=com.|skylark.skylark")]
    [InlineData("see https://example.org/skylark", 100f, "see|https://example.|org/skylark")]
    [InlineData("a//////////bcdefghijklmnop", 70f, "a//////////|bcdefghijklm|nop")]
    public void Wrap_BreaksAtLineBreaksSpacesAndSeparators(string text, float width, string expected)
    {
        // Wrap has to empty the list first, or "stale" would appear in the joined result.
        var lines = new List<string> { "stale" };
        TextLayout.Wrap(Measurer, text, 10f, width, lines);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void Wrap_OfALineThatFitsAllocatesNothing()
    {
        var lines = new List<string>(4);
        const string text = "42%";
        TextLayout.Wrap(Measurer, text, 10f, float.PositiveInfinity, lines);
        Assert.Equal(0, SteadyAllocations.LeastOf(5, () =>
        {
            TextLayout.Wrap(Measurer, text, 10f, float.PositiveInfinity, lines);
            TextLayout.Wrap(Measurer, text, 10f, 100f, lines);
        }));
        // The line is the given string itself, not a copy, so repeated calls need no memory.
        Assert.Same(text, Assert.Single(lines));
    }
}
