/*
 * Covers the checked reads of Preferences, which take a default, the allowed values and a log.
 * Each test stores a value in an in-memory store, reads it back through GetInt, GetFloat or
 * GetChoice, and compares both the result and the number of error lines. xUnit builds a new
 * instance for each case, so store and log start empty. The last test also requires that reading
 * good values allocates nothing.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Storage;

namespace Skylark.Engine.Tests.Storage;

public sealed class CheckedReadTests
{
    private readonly Log _log = new();
    private readonly Preferences _prefs = Preferences.InMemory();

    [Theory]
    [InlineData(null, 4, 0)]     // absent: the default, quietly
    [InlineData(3, 3, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(8, 8, 0)]
    [InlineData(9, 8, 1)]        // out of range: clamped
    [InlineData(-1, 0, 1)]
    [InlineData(int.MaxValue, 8, 1)]
    public void Ints_OutsideTheirRangeAreClampedWithOneErrorLine(int? stored, int expected, int errors)
    {
        // A null case stores nothing, so the key stays absent and the default of 4 is expected
        // without an error.
        if (stored is { } v) _prefs.SetInt("CurrentLevel", v);
        Assert.Equal(expected, _prefs.GetInt("CurrentLevel", 4, 0, 8, _log));
        Assert.Equal(errors, _log.Count(LogLevel.Error));
    }

    // A choice has no neighbour to clamp to: anything outside is the default.
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(-1, 0, 1)]
    public void Choices_OutsideTheirCountAreTheDefault(int? stored, int expected, int errors)
    {
        if (stored is { } v) _prefs.SetInt("modenum", v);
        // A count of 2 allows 0 and 1, so a stored 2 is already outside.
        Assert.Equal(expected, _prefs.GetChoice("modenum", 0, 2, _log));
        Assert.Equal(errors, _log.Count(LogLevel.Error));
    }

    [Fact]
    public void AValueOfAnotherType_IsTheDefault_AndTheLineNamesKeyAndRange()
    {
        _prefs.SetString("CurrentLevel", "five");
        // Even an int that lies within the float's range is not converted: the read gives 0.5, not
        // 1.
        _prefs.SetInt("MusicVolume", 1);
        Assert.Equal(4, _prefs.GetInt("CurrentLevel", 4, 0, 8, _log));
        Assert.Equal(0.5f, _prefs.GetFloat("MusicVolume", 0.5f, 0f, 1f, _log));
        Assert.Equal(
            ["Preferences: \"CurrentLevel\" holds a string, not a whole number from 0 to 8; using 4.",
             "Preferences: \"MusicVolume\" holds the int 1, not a number from 0 to 1; using 0.5."],
            _log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void ABadValue_IsReportedOnce_UntilANewValueIsSet()
    {
        _prefs.SetFloat("Vol", float.NaN);
        // Three reads of the same bad value log one line, so a screen that reads it repeatedly
        // does not fill the log.
        for (var i = 0; i < 3; i++) Assert.Equal(1f, _prefs.GetFloat("Vol", 1f, 0f, 1f, _log));
        Assert.Equal(1, _log.Count(LogLevel.Error));

        _prefs.SetFloat("Vol", 0.4f);
        Assert.Equal(0.4f, _prefs.GetFloat("Vol", 1f, 0f, 1f, _log));
        // A new bad value after a good one is reported again, bringing the count to 2. Here 1 is
        // both the upper limit and the default.
        _prefs.SetFloat("Vol", 2f);
        Assert.Equal(1f, _prefs.GetFloat("Vol", 1f, 0f, 1f, _log));
        Assert.Equal(2, _log.Count(LogLevel.Error));
    }

    [Fact]
    public void AGoodValue_ReadsWithoutAllocating()
    {
        // Volumes and levels are read as screens open and sliders move: a sound value costs no text.
        _prefs.SetFloat("Vol", 0.4f);
        _prefs.SetInt("CurrentLevel", 3);
        _prefs.SetInt("modenum", 1);
        var sum = 0f;
        void Reads()
        {
            for (var i = 0; i < 100; i++)
                sum += _prefs.GetFloat("Vol", 1f, 0f, 1f, _log) + _prefs.GetInt("CurrentLevel", 4, 0, 8, _log) + _prefs.GetChoice("modenum", 0, 2, _log);
        }
        // An unmeasured pass first, so that one-time allocations do not count. With the five
        // measured batches this makes the six passes in the sum below.
        Reads();
        Assert.Equal(0, SteadyAllocations.LeastOf(5, Reads));
        Assert.Equal(6 * 100 * 4.4f, sum, 0.1f); // six passes of 0.4 + 3 + 1
        Assert.Equal(0, _log.Count(LogLevel.Error));
    }
}
