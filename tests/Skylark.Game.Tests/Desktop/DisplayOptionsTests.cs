using Raylib_cs;
using Skylark.Desktop;

namespace Skylark.Game.Tests.Desktop;

public class DisplayOptionsTests
{
    private static HostOptions Parse(params string[] args)
    {
        var (options, errors) = new HostCommandLine().Parse(args);
        Assert.Empty(errors);
        return Assert.IsType<HostOptions>(options);
    }

    [Fact]
    public void Defaults_AreVsyncOnMsaa4AndTheGamesOwnRate()
    {
        var o = Parse();
        Assert.True(o.VSync);
        Assert.Equal(4, o.Msaa);
        Assert.Null(o.FpsLimit);
        Assert.Equal(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint, GameHost.WindowFlags(o.VSync, o.Msaa));
        Assert.Equal(60, GameHost.TargetFrameRate(o.FpsLimit, -1));
        Assert.Equal(30, GameHost.TargetFrameRate(o.FpsLimit, 30));
    }

    [Fact]
    public void Uncapped_TurnsEveryLimitOff()
    {
        var o = Parse("--vsync", "off", "--fps-limit", "0", "--msaa", "0");
        Assert.False(o.VSync);
        Assert.Equal(0, o.Msaa);
        Assert.Equal(ConfigFlags.ResizableWindow, GameHost.WindowFlags(o.VSync, o.Msaa));
        // The player's limit wins over the game's rate, and 0 is raylib's "no limit".
        Assert.Equal(0, GameHost.TargetFrameRate(o.FpsLimit, 30));
        Assert.Equal(144, GameHost.TargetFrameRate(Parse("--fps-limit=144").FpsLimit, 30));
    }

    [Theory]
    [InlineData("--vsync=maybe", "maybe")]
    [InlineData("--msaa=2", "2")]
    [InlineData("--msaa=x", "x")]
    [InlineData("--fps-limit=-1", "--fps-limit must be from 0 to 1000")]
    [InlineData("--fps-limit=fast", "--fps-limit needs a whole number")]
    public void BadValues_AreRefusedWithAReason(string arg, string reason)
    {
        var (options, errors) = new HostCommandLine().Parse(new[] { arg });
        Assert.Null(options);
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0L, 0.0, false)]
    [InlineData(4096L, 0.0, false)]
    [InlineData(6144L, 0.0, true)]
    [InlineData(6144L, 0.05, false)]
    [InlineData(44100L * 10 + 6144, 10.0, true)]
    public void SoundPump_StaysWithinTwoBuffersOfTheWallClock(long pushed, double seconds, bool ahead) =>
        Assert.Equal(ahead, GameHost.RunsAhead(pushed, seconds));
}
