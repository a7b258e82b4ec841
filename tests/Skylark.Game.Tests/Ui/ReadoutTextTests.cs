using System.Globalization;
using Skylark.Game.Ui;

namespace Skylark.Game.Tests.Ui;

public class ReadoutTextTests
{
    [Theory]
    [InlineData(98.6f, "F0", "%")]
    [InlineData(-26.75014f, "G7", "")]
    [InlineData(1234567.8f, "G7", "")]
    [InlineData(0.5f, "F0", "")]
    public void Of_ReadsAsTheFormattedNumber(float value, string format, string suffix)
    {
        var text = new ReadoutText();
        Assert.Equal(value.ToString(format, CultureInfo.InvariantCulture) + suffix, text.Of(value, format, suffix));
    }

    [Fact]
    public void Of_KeepsTheSameStringUntilTheTextChanges()
    {
        var text = new ReadoutText();
        var first = text.Of(41.2f, "F0");
        Assert.Same(first, text.Of(40.9f, "F0"));
        Assert.Equal("42", text.Of(41.6f, "F0"));
        Assert.Same(text.Of(7), text.Of(7));
        Assert.Equal("-3", text.Of(-3));
    }
}
