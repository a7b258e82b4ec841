/*
 * Checks the game's audio clips by measuring their samples: every clip for length, peak and
 * energy, loops for a smooth seam, one-shots for quiet ends, and the music for its lengths. The
 * theories pass clip names rather than clips, and each case looks its clip up again with Named.
 * That lookup relies on unique names in GameSounds.All, which the last test checks.
 */
using Skylark.Engine.Audio;
using Skylark.Game.Content.Sounds;

namespace Skylark.Game.Tests.Sounds;

public class GameSoundsTests
{
    public static TheoryData<string> AllNames() => new(GameSounds.All.Select(c => c.Name));

    public static TheoryData<string> LoopNames() => new(GameSounds.Loops.Select(c => c.Name));

    public static TheoryData<string> OneShotNames() => new(GameSounds.OneShots.Select(c => c.Name));

    /// <summary>
    /// Single throws on a missing or duplicate name, so a loop or one-shot that is not in All fails
    /// here instead of being skipped.
    /// </summary>
    private static AudioClip Named(string name) => GameSounds.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_HasSoundAtAModerateLevel(string name)
    {
        var clip = Named(name);
        Assert.True(clip.Length > 0.1f, $"{name} lasts {clip.Length} s");
        var peak = Synth.Peak(clip.Samples);
        Assert.InRange(peak, 0.2f, 0.8f);
        // Not just a spike: there is real energy in it.
        double sum = 0;
        foreach (var s in clip.Samples) sum += s * s;
        // This is the root mean square. A lone 0.5 sample among 10,000 silent ones gives 0.005 and
        // fails, although its peak passes.
        Assert.True(Math.Sqrt(sum / clip.SampleCount) > 0.02, $"{name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loop_HasNoJumpAtTheSeam(string name)
    {
        var s = Named(name).Samples;
        // Compare the step across the seam with the steps the clip takes everywhere else.
        double sum = 0;
        for (var i = 1; i < s.Length; i++) sum += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
        var typicalStep = Math.Sqrt(sum / (s.Length - 1));
        var seam = Math.Abs(s[0] - s[^1]);
        // With a typical step of 0.01 the seam may be 0.042. The added 0.002 keeps a very quiet
        // clip from failing on a tiny step.
        Assert.True(seam <= 4 * typicalStep + 0.002, $"{name}: seam step {seam:0.0000}, typical step {typicalStep:0.0000}");
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void OneShot_StartsAndEndsInSilence(string name)
    {
        var s = Named(name).Samples;
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name}: first {s[0]}, last {s[^1]}");
    }

    [Fact]
    public void Music_HasTheExpectedLengths_AndDistinctGameplayTracks()
    {
        Assert.InRange(GameSounds.mainMenuBGMusicSound.Length, 20f, 30f);
        var tracks = GameSounds.GamePlayBGMusicSounds;
        Assert.Equal(3, tracks.Length);
        Assert.Equal(3, tracks.Select(t => t.Name).Distinct().Count());
        // Tracks of equal length fail here even when their names differ.
        Assert.Equal(3, tracks.Select(t => t.SampleCount).Distinct().Count());
        Assert.All(tracks, t => Assert.InRange(t.Length, 15f, 30f));
        Assert.DoesNotContain(GameSounds.gamePlaySound, tracks);
    }

    [Fact]
    public void Clips_AreBuiltOnceAndShared()
    {
        GameSounds.Prepare();
        Assert.Same(GameSounds.coinCollectSound, GameSounds.coinCollectSound);
        Assert.Same(GameSounds.GamePlayBGMusicSounds[1], GameSounds.GamePlayBGMusicSounds[1]);
        Assert.Equal(GameSounds.All.Count, GameSounds.All.Select(c => c.Name).Distinct().Count());
    }
}
