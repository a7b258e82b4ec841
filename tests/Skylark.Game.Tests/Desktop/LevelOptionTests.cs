/*
 * Checks how the command line turns the value of --level into launch options. One option accepts a
 * level number, the word "free" or a file path, and the tests check that the matching launch
 * setting is filled. A refused value gives null options and an error text.
 */
using Skylark.Desktop;

namespace Skylark.Game.Tests.Desktop;

public class LevelOptionTests
{
    [Theory]
    [InlineData("3", 3, false)]
    [InlineData("9", 9, false)]
    [InlineData("free", null, true)]
    public void Level_TakesACareerLevelOrFreeFlight(string value, int? level, bool free)
    {
        // The flag after the value shows that --level consumes one argument and leaves the next to
        // be parsed.
        var (options, errors) = new HostCommandLine().Parse(["--level", value, "--autopilot"]);
        Assert.Empty(errors);
        Assert.Equal(level, options!.Launch.Level);
        Assert.Equal(free, options.Launch.FreeFlight);
        Assert.Null(options.Launch.LevelFile);
        Assert.True(options.Launch.Autopilot);
    }

    [Fact]
    public void Level_TakesALevelFileByItsFullPath()
    {
        var path = Path.GetTempFileName();
        try
        {
            // GetTempFileName also creates the file, so the path passes the existence check.
            var (options, errors) = new HostCommandLine().Parse(["--level", path]);
            Assert.Empty(errors);
            Assert.Equal(Path.GetFullPath(path), options!.Launch.LevelFile);
            Assert.Null(options.Launch.Level);
            Assert.False(options.Launch.Autopilot);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("0", "from 1 to 9")]
    [InlineData("10", "from 1 to 9")]
    [InlineData("no-such-level.json", "Level file not found")]
    public void Level_RefusesWhatCannotBeFlown(string value, string message)
    {
        // 0 and 10 lie just outside the range, next to the accepted 1 and 9.
        var (options, errors) = new HostCommandLine().Parse(["--level", value]);
        Assert.Null(options);
        Assert.Contains(errors, e => e.Contains(message, StringComparison.Ordinal));
    }
}
