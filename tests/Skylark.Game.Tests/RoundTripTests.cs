/*
 * Follows the sound manager through scene changes in the fully registered game, where scene 1 is
 * the menu and scene 2 gameplay. After each change the helper confirms that a single live manager
 * exists, and the test then checks that its music plays the clip fitting the scene. The second
 * test enters gameplay directly, so the scene has to supply a manager itself.
 */
using Skylark.Engine.Core;
using Skylark.Game.Audio;
using Skylark.Game.Content.Sounds;

namespace Skylark.Game.Tests;

/// <summary>The player's way through the scenes: menu, free flight, back to the menu, and flying again.</summary>
public class RoundTripTests
{
    private static SoundsManager OnlyManager(Runtime rt)
    {
        // Counting objects by name catches a duplicate that the static reference alone would hide.
        // The destroyed check is needed because a static field can go on holding an object whose
        // scene is gone.
        Assert.Single(rt.AllObjects(), o => o.Name == "SoundsManager");
        var live = SoundsManager._SoundManager;
        Assert.NotNull(live);
        Assert.False(live.IsDestroyed);
        return live;
    }

    [Fact]
    public void RoundTrip_OneSoundManagerPlaysMusicInEveryScene()
    {
        using var rt = new Runtime();
        GameSetup.Register(rt);
        TestKit.ReturningPlayer(rt);
        rt.Scenes.LoadNow(0);
        // Six seconds outlast the splash, which loads the menu just under five seconds in.
        TestKit.RunSeconds(rt, 6f);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        var boot = OnlyManager(rt);
        Assert.True(boot.musicSource.IsPlaying, "menu music plays");
        Assert.Same(GameSounds.mainMenuBGMusicSound, boot.musicSource.Clip);

        TestKit.FreeFlightFromHome(rt);
        TestKit.RunSeconds(rt, 5f);
        Assert.Equal(2, rt.Scenes.ActiveBuildIndex);
        // The manager from the boot scene must itself carry over into flight, with only its clip
        // changed.
        Assert.Same(boot, OnlyManager(rt));
        Assert.True(boot.musicSource.IsPlaying, "gameplay music plays");
        Assert.Same(boot.GamePlayBGMusicSounds[0], boot.musicSource.Clip);

        TestKit.Click(rt, TestKit.Find(rt, "BackToMenuButton"));
        TestKit.RunSeconds(rt, 1f);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        var menu = OnlyManager(rt);
        Assert.True(menu.musicSource.IsPlaying, "menu music plays again");
        Assert.Same(GameSounds.mainMenuBGMusicSound, menu.musicSource.Clip);
        // Nothing of the gameplay scene may stay behind in the menu.
        Assert.Null(rt.Find("GameManager"));

        TestKit.FreeFlightFromHome(rt);
        TestKit.RunSeconds(rt, 5f);
        TestKit.Click(rt, TestKit.Find(rt, "FlyAgainButton"));
        TestKit.RunSeconds(rt, 6f);
        Assert.Equal(2, rt.Scenes.ActiveBuildIndex);
        var again = OnlyManager(rt);
        Assert.True(again.musicSource.IsPlaying, "music plays after flying again");
        // After flying again, any of the gameplay clips will do, unlike the first flight, which
        // must play the first one.
        Assert.Contains(again.musicSource.Clip, again.GamePlayBGMusicSounds);
        Assert.Null(rt.Find("MenuCanvas"));
        Assert.Equal("", TestKit.Errors(rt));
    }

    /// <summary>
    /// Loading scene 2 directly skips boot and menu, so no earlier manager exists. One frame must
    /// be enough for the scene's own to start music other than the menu's.
    /// </summary>
    [Fact]
    public void Gameplay_OwnSoundManagerStartsMusicWhenNoneLived()
    {
        // As after the next level, when the old manager was destroyed on the way.
        using var rt = new Runtime();
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(2);
        rt.Frame(1f / 60f);
        var own = OnlyManager(rt);
        Assert.True(own.musicSource.IsPlaying);
        Assert.NotSame(GameSounds.mainMenuBGMusicSound, own.musicSource.Clip);
    }
}
