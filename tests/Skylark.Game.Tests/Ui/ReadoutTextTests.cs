/*
 * Checks that ReadoutText.Write gives a label the same text as ToString with the invariant
 * culture, leaves the label alone when the text would not change, and allocates nothing once warm.
 */
using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Ui;

namespace Skylark.Game.Tests.Ui;

public class ReadoutTextTests
{
    [Theory]
    [InlineData(98.6f, "F0", "%")]
    [InlineData(-26.75014f, "G7", "")]
    [InlineData(1234567.8f, "G7", "")]
    [InlineData(0.5f, "F0", " m")]
    public void Write_ReadsAsTheFormattedNumber(float value, string format, string suffix)
    {
        using var rt = new Runtime();
        var label = new SceneObject("L").AddComponent<Label>();
        ReadoutText.Write(label, value, format, suffix);
        Assert.Equal(value.ToString(format, CultureInfo.InvariantCulture) + suffix, label.Text);
    }

    [Fact]
    public void Write_ChangesTheLabelOnlyWhenTheTextChanges_AndAllocatesNothing()
    {
        using var rt = new Runtime();
        var label = new SceneObject("L").AddComponent<Label>();
        ReadoutText.Write(label, 41.2f, "F0");
        var version = label.TextVersion;
        // 41.2 and 40.9 both read "41" under F0, so this write must not raise TextVersion.
        ReadoutText.Write(label, 40.9f, "F0");
        Assert.Equal(version, label.TextVersion);
        ReadoutText.Write(label, -3);
        Assert.Equal("-3", label.Text);

        // The least of five batches counts, so allocations made only while warming up do not fail
        // the test. The values step by 0.0137, so the text really changes between writes.
        Assert.Equal(0, TestKit.LeastAllocated(5, () =>
        {
            for (var i = 0; i < 500; i++) ReadoutText.Write(label, 100f + i * 0.0137f, "G7");
        }));
        Assert.Equal((100f + 499 * 0.0137f).ToString("G7", CultureInfo.InvariantCulture), label.Text);
        // A null label must be accepted without an exception.
        ReadoutText.Write(null, 1);
    }
}
