/*
 * Takes the player from the menu into the gameplay scene, by way of the garage's play button, an
 * open level or a level unlocked through an ad. Each route must first win BeginLoading, then runs
 * a routine that shows the loading panel, waits LoadingSeconds and loads the scene. The chosen
 * level and the unlocks travel in Preferences, while templevelNumber carries a locked level across
 * the ad's callback. RefreshLevelButtons draws the lock badges, and Levels later reads them to
 * decide between playing and offering an ad. Separate routines show interstitials before a panel
 * opens or after a short countdown.
 */
using System.Collections;
using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;

namespace Skylark.Game.Menu;

/// <summary>Modes, the level list, the menu's interstitials, and the hand-over to the gameplay scene.</summary>
public sealed partial class AirMainMenuManager
{
    /// <summary>
    /// Must match the build order. The level routes load this index, while LoadingWait loads the
    /// one after the active scene; the two agree when the menu is at index 1.
    /// </summary>
    public const int GameplayBuildIndex = 2;

    /// <summary>How long the loading panel shows before the gameplay scene loads.</summary>
    public const float LoadingSeconds = 3.5f;

    public SceneObject[] LevelButtons = [];
    public ScrollView? LevelScrollBar;
    public int totalUnlockedLevels;
    /// <summary>
    /// Level waiting for its ad: Levels sets it, and watchlvlad, which takes no argument, reads it
    /// back.
    /// </summary>
    public int templevelNumber;
    public bool isLevelPlayedByWatchingAd;
    public int levelNumberOfWatchAD;
    public SceneObject[] modeSelectedIcon = [];
    public int modeSelectionIconIndex;
    public SceneObject? adspanel;
    public Label? timetext;

    // Once a loading sequence has begun the gameplay scene loads whatever the player does;
    // a second tap must not start a second sequence.
    private bool _loading;

    public bool IsLoading => _loading;

    private void RefreshLevelButtons()
    {
        totalUnlockedLevels = Preferences.GetInt("TotalUnlockedLevels", 0, 0, 8, Log);
        // Until the total reaches 8 the current level follows the newest unlocked one; at 8 the
        // level last stored is kept.
        if (totalUnlockedLevels != 8) Preferences.SetInt("CurrentLevel", totalUnlockedLevels);
        for (var i = 0; i < LevelButtons.Length; i++)
        {
            var button = LevelButtons[i];
            if (button == null) continue;
            // With a total of 2, buttons 0 to 2 are open and 3 onward are locked, unless the level
            // has its own ad flag.
            var locked = i > totalUnlockedLevels && Preferences.GetInt(LevelAdKey(i), 0) != 1;
            if (button.Children.Count > 0) button.Children[0].SetActive(locked);
            if (button.Children.Count > 1) button.Children[1].SetActive(locked);
        }
    }

    private static string LevelAdKey(int level) => "UnLockLevelByWatchingAD_" + level.ToString(CultureInfo.InvariantCulture);

    public void ModeSelection(int m) => Preferences.SetInt("modenum", m);

    /// <summary>
    /// Hides the icons and only remembers the index; ModeSelectionIcon shows the remembered one, or
    /// none if the index is out of range.
    /// </summary>
    public void ModeSelectedIcon(int index)
    {
        foreach (var icon in modeSelectedIcon) icon?.SetActive(false);
        modeSelectionIconIndex = index;
    }

    public void ModeSelectionIcon()
    {
        foreach (var icon in modeSelectedIcon) icon?.SetActive(false);
        if (modeSelectionIconIndex >= 0 && modeSelectionIconIndex < modeSelectedIcon.Length) modeSelectedIcon[modeSelectionIconIndex]?.SetActive(true);
    }

    /// <summary>
    /// Mode 0 goes on to panel 3, while any other mode starts the flight at once with the level
    /// already stored in "CurrentLevel".
    /// </summary>
    public void GaragePlayBtn()
    {
        if (Preferences.GetInt("modenum", 0) != 0) GamePlay();
        else OpenPanels(3);
    }

    public void GamePlay()
    {
        if (!BeginLoading()) return;
        StartRoutine(LoadingWait());
    }

    private IEnumerator LoadingWait()
    {
        ShowLoadingPanel();
        yield return Wait.Seconds(LoadingSeconds);
        Scenes.Load(Scenes.ActiveBuildIndex + 1);
    }

    public void Levels(int a)
    {
        if (a < 0 || a >= LevelButtons.Length || LevelButtons[a] == null) return;
        var button = LevelButtons[a];
        // The badge's own state, so a locked level stays locked even with the list hidden.
        if (button.Children.Count > 1 && button.Children[1].ActiveSelf)
        {
            // Checked before templevelNumber changes, so a tap during loading neither replaces the
            // pending level nor asks for an ad.
            if (_loading) return;
            templevelNumber = a;
            AdsController.Instance?.ShowRewardedAd_Loading_Admob(watchlvlad);
            return;
        }
        // Has to come before "CurrentLevel" is written, or a second tap could change the level of
        // a load already under way.
        if (!BeginLoading()) return;
        Preferences.SetInt("CurrentLevel", a);
        isLevelPlayedByWatchingAd = false;
        StartRoutine(load());
    }

    /// <summary>
    /// The interstitial is requested first and the panel follows 0.1 s later, so the scene loads
    /// about 3.6 s after the tap.
    /// </summary>
    private IEnumerator load()
    {
        AdsController.Instance?.ShowInterstitialAd_Loading_Admob();
        yield return Wait.Seconds(0.1f);
        ShowLoadingPanel();
        yield return Wait.Seconds(LoadingSeconds);
        Scenes.Load(GameplayBuildIndex);
    }

    /// <summary>
    /// Callback of the rewarded ad. The loading claim is made here and not when the ad is
    /// requested, so a player who doesn't earn the reward can still use the menu. If another load
    /// has begun meanwhile, nothing is unlocked.
    /// </summary>
    public void watchlvlad()
    {
        if (!BeginLoading()) return;
        StartRoutine(WatchAdToUnlock(templevelNumber));
    }

    private IEnumerator WatchAdToUnlock(int a)
    {
        yield return Wait.Seconds(0.01f);
        Preferences.SetInt(LevelAdKey(a), 1);
        isLevelPlayedByWatchingAd = true;
        levelNumberOfWatchAD = a;
        var total = Preferences.GetInt("TotalUnlockedLevels", 0);
        // Only the next level in line moves the general progress. With a total of 2, level 3
        // raises it to 3, while level 5 gets just its own ad flag and leaves 3 and 4 locked.
        if (a == total + 1) Preferences.SetInt("TotalUnlockedLevels", total + 1);
        ShowLoadingPanel();
        yield return Wait.Seconds(LoadingSeconds);
        Scenes.Load(GameplayBuildIndex);
    }

    /// <summary>
    /// Claims the one loading sequence: the first caller gets true and later ones false. Callers do
    /// this before starting their routine, which also covers the time before the loading panel is
    /// up.
    /// </summary>
    private bool BeginLoading()
    {
        if (_loading) return false;
        _loading = true;
        return true;
    }

    private void ShowLoadingPanel()
    {
        Content.Scenes.GameplayScene.PrepareAhead(Runtime);
        Clock.Scale = 1f;
        OpenPanels(6);
        // Lets adscontrollerGP swap the banners when the gameplay scene creates it: it does so
        // only while this is 0, then sets it to 1. The banner shown next is one of those it hides.
        Preferences.SetInt("ADS", 0);
        AdsController.Instance?.ShowBanner_MrectBottomLeft();
    }

    public void LevelScrolSetToZero()
    {
        if (LevelScrollBar != null) LevelScrollBar.NormalizedPosition = 0f;
    }

    // ---- Interstitials on menu buttons --------------------------------------------------------

    public void inter() => AdsController.Instance?.ShowInterstitialAd_Loading_Admob();

    public void OpenPanelAfterInterialAd(int p) => StartRoutine(AfterAdOpen(p));

    /// <summary>
    /// Opens the panel after half a second without looking at how the ad went, so the player gets
    /// there even if no ad appears.
    /// </summary>
    private IEnumerator AfterAdOpen(int p)
    {
        AdsController.Instance?.ShowInterstitialAd_Loading_Admob();
        yield return Wait.Seconds(0.5f);
        OpenPanels(p);
    }

    private Routine? _countdown;

    public void IntertialAd()
    {
        // A second tap while the countdown runs would run two counts on one counter.
        if (_countdown is { IsRunning: true }) return;
        _countdown = StartRoutine(Intertialload());
    }

    /// <summary>
    /// From 4 the label reads 3, 2 and 1 for a second each, then 0 for 0.3 s before the panel
    /// closes, 3.3 s in all. The interstitial is requested as the label turns to 2.
    /// </summary>
    private IEnumerator Intertialload()
    {
        Clock.Scale = 1f;
        adspanel?.SetActive(true);
        while (time > 1)
        {
            time--;
            if (timetext != null) timetext.Text = time.ToString(CultureInfo.InvariantCulture);
            if (time == 2) AdsController.Instance?.ShowInterstitialAd_Admob();
            yield return Wait.Seconds(1f);
        }
        if (timetext != null) timetext.Text = "0";
        yield return Wait.Seconds(0.3f);
        adspanel?.SetActive(false);
        // Rearms the counter, which the loop leaves at 1; without this the next countdown would
        // skip straight to 0 and request no ad.
        time = 4;
    }
}
