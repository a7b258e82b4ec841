/*
 * Checks how the vertical sync, anti-aliasing and frame limit options are read and turned into
 * what the host applies, without opening a window. Parse gives the tests their options and fails
 * on any error, while the refusal test calls the parser directly because it needs the error list.
 * The remaining tests feed numbers to static GameHost methods, so the precedence and pacing rules
 * read as plain tables.
 */
using Raylib_cs;
using Skylark.Desktop;
using Skylark.Engine.Device;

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
    public void Defaults_LeaveAllThreeToThePlayersSettings()
    {
        var o = Parse();
        Assert.Null(o.VSync);
        Assert.Null(o.Msaa);
        Assert.Null(o.FpsLimit);
        Assert.Equal(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint, GameHost.WindowFlags(vsync: true, msaa: 4));
    }

    [Fact]
    public void Uncapped_TurnsEveryLimitOff()
    {
        // Zero is a value here, not an absence: null leaves the choice to the player, while 0
        // turns the feature off.
        var o = Parse("--vsync", "off", "--fps-limit", "0", "--msaa", "0");
        Assert.False(o.VSync);
        Assert.Equal(0, o.Msaa);
        Assert.Equal(0, o.FpsLimit);
        Assert.Equal(ConfigFlags.ResizableWindow, GameHost.WindowFlags(o.VSync!.Value, o.Msaa!.Value));
        Assert.True(Parse("--vsync=on").VSync);
        Assert.Equal(4, Parse("--msaa=4").Msaa);
    }

    // The command line, then the player's stored limit, then the game's own rate (the menu's 30),
    // else 60; 0 is raylib's "no limit".
    [Theory]
    [InlineData(null, DisplaySettings.GamePace, -1, 60)]
    [InlineData(null, DisplaySettings.GamePace, 30, 30)]
    [InlineData(null, 144, 30, 144)]
    [InlineData(null, 0, 30, 0)]
    [InlineData(0, 144, 30, 0)]
    [InlineData(120, 30, -1, 120)]
    [InlineData(120, DisplaySettings.GamePace, 30, 120)]
    public void FrameCap_CommandLineThenPlayerThenGame(int? commandLine, int player, int gameRate, int cap) =>
        Assert.Equal(cap, GameHost.TargetFrameRate(commandLine, player, gameRate));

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

    /// <summary>
    /// At 44,100 a second, 0.05 s accounts for 2,205, so 6,144 pushed is a lead of 3,939 and not
    /// too far ahead. At 0 s the whole 6,144 is lead and too much, while exactly 4,096 is still
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(0L, 0.0, false)]
    [InlineData(4096L, 0.0, false)]
    [InlineData(6144L, 0.0, true)]
    [InlineData(6144L, 0.05, false)]
    [InlineData(44100L * 10 + 6144, 10.0, true)]
    public void SoundPump_StaysWithinTwoBuffersOfTheWallClock(long pushed, double seconds, bool ahead) =>
        Assert.Equal(ahead, GameHost.RunsAhead(pushed, seconds));
}
