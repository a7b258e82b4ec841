using System.Collections;
using System.Globalization;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Game.Ads;
using Skylark.Game.Audio;
using Skylark.Game.Flight;

namespace Skylark.Game.Gameplay;

/// <summary>How a level run ends: the win and its rewards, pause and resume, restart, home, next level.</summary>
public sealed partial class GameManager
{
    public const int LevelCompletePanel = 0;
    public const int PausePanel = 1;
    public const int FailPanel = 2;
    public const int VictoryPanel = 3;
    public const int LevelReward = 150;
    public const int AdReward = 200;
    public const float VictorySeconds = 5f;

    /// <summary>A level flown from a file of its own: career rules, but nothing is stored.</summary>
    public bool customLevel;

    /// <summary>The aircraft a custom level asks for, or -1 to fly the level's own.</summary>
    public int customAircraft = -1;

    /// <summary>Fills in the time and best-time lines of the victory panel; set by the scene.</summary>
    public Action<float, float?, bool>? ShowFlightResult;

    private float _flightStart = float.NaN;

    /// <summary>Advances the menu's watch-ad level index, where a menu controller exists.</summary>
    partial void AdvanceMenuHandOver();

    /// <summary>The content of the level being flown: child <see cref="levelNo"/> of <see cref="Levels"/>.</summary>
    public SceneObject? CurrentLevelContent() =>
        Levels != null && levelNo >= 0 && levelNo < Levels.Owner.Children.Count ? Levels.Owner.Children[levelNo] : null;

    public void LevelComplete()
    {
        Player?.SetActive(false);
        isTimerRunning = false;
        HudNaviGationCanvas?.SetActive(false);
        ControlCanvas?.SetActive(false);
        StartRoutine(VictoryPanelOpen());
    }

    private IEnumerator VictoryPanelOpen()
    {
        var byAd = false;
        var adLevel = 0;
        ReadMenuHandOver(Runtime, ref byAd, ref adLevel);
        var n = byAd ? adLevel + 1 : StoredCareerLevel() + 1;
        if (victoryLevelNumber != null) victoryLevelNumber.Text = "0" + n.ToString(CultureInfo.InvariantCulture);
        RecordFlightTime();
        OpenPanel(VictoryPanel);

        yield return Wait.Seconds(VictorySeconds);

        if (!customLevel)
        {
            var c = StoredCareerLevel();
            var t = Preferences.GetInt("TotalUnlockedLevels", 0);
            if ((c == t && !byAd) || adLevel == t + 1) Preferences.SetInt("TotalUnlockedLevels", t + 1);
            if (Preferences.GetInt("TotalUnlockedLevels", 0) >= 9) Preferences.SetInt("TotalUnlockedLevels", 8);
            Preferences.SetInt("TotalEarnedCoins", Preferences.GetInt("TotalEarnedCoins", 0) + LevelReward);
        }
        OpenPanel(LevelCompletePanel);
    }

    /// <summary>Compares this flight's time with the level's best and keeps the better one.</summary>
    private void RecordFlightTime()
    {
        if (float.IsNaN(_flightStart)) return;
        var elapsed = Clock.Time - _flightStart;
        if (customLevel)
        {
            ShowFlightResult?.Invoke(elapsed, null, false);
            return;
        }
        var key = BestTimeKey(levelNo);
        var best = Preferences.HasKey(key) ? Preferences.GetFloat(key, 0f) : (float?)null;
        var isNewBest = best == null || elapsed < best.Value;
        if (isNewBest) Preferences.SetFloat(key, elapsed);
        ShowFlightResult?.Invoke(elapsed, best, isNewBest);
    }

    /// <summary>The stored key of a career level's best time, in seconds of flight.</summary>
    public static string BestTimeKey(int level) => "BestFlightTime" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Remembers when the flight began, for the level's time; the first release of the engine button counts.</summary>
    private void MarkFlightStart()
    {
        if (float.IsNaN(_flightStart)) _flightStart = Clock.Time;
    }

    public void NextLevel()
    {
        var c = StoredCareerLevel();
        if (!customLevel) Preferences.SetInt("CurrentLevel", c <= 7 ? c + 1 : 0);
        AdvanceMenuHandOver();
        DestroySoundManager();
        LevelComplete_panel?.SetActive(false);
        LoadingPanel2?.SetActive(true);
        Content.Scenes.GameplayScene.PrepareAhead(Runtime);
    }

    public void Restart()
    {
        Pause_panel?.SetActive(false);
        LevelComplete_panel?.SetActive(false);
        Fail_panel?.SetActive(false);
        // The reloaded flight moves the music on to the next track.
        SoundsManager._SoundManager?.MakeNextMusicAhead();
        // The scene loads at the end of this frame: its level and ground are made on workers meanwhile.
        Content.Scenes.GameplayScene.PrepareAhead(Runtime);
        Scenes.Load(Scenes.ActiveBuildIndex);
    }

    public void Home()
    {
        DestroySoundManager();
        LevelComplete_panel?.SetActive(false);
        Pause_panel?.SetActive(false);
        Fail_panel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        AdsController.Instance?.ShowBanner_TopRight();
    }

    // The next scene brings its own sound manager; this one gives way to it, channels and all,
    // since its object is kept across loads and would otherwise linger beside the new one.
    private static void DestroySoundManager() => SoundsManager._SoundManager?.Owner.Destroy();

    // The motion the aircraft had when paused: frozen in mid-air it would otherwise resume from a
    // standstill, stall and fall.
    private Vector3 _pausedVelocity;
    private Vector3 _pausedSpin;
    private bool _pausedInMotion;

    public void Pause(int i)
    {
        AdsController.Instance?.HideBanner_TopRight();
        AeroplaneAudio._instance?.m_EngineSoundSource?.Pause();
        HudNaviGationCanvas?.SetActive(false);
        ControlCanvas?.SetActive(false);
        var body = Player?.GetComponent<RigidBody>();
        if (body != null && !_pausedInMotion)
        {
            _pausedVelocity = body.Velocity;
            _pausedSpin = body.AngularVelocity;
            _pausedInMotion = true;
        }
        FreezPlayer(true);
        OpenPanel(i);
    }

    public void Resume()
    {
        ControlCanvas?.SetActive(true);
        HudNaviGationCanvas?.SetActive(true);
        FreezPlayer(false);
        var body = Player?.GetComponent<RigidBody>();
        if (body != null && _pausedInMotion)
        {
            body.Velocity = _pausedVelocity;
            body.AngularVelocity = _pausedSpin;
        }
        _pausedInMotion = false;
        AeroplaneAudio._instance?.m_EngineSoundSource?.Play();
    }

    public void PasuedSoundAtPauseBtn()
    {
        Sounds?.musicSource.Pause();
        Sounds?.pilotVoiceSource.Pause();
        var audio = Player?.GetComponent<Skylark.Engine.Audio.SoundChannel>();
        // Silenced, not stopped, so the resume carries on where it was.
        audio?.Pause();
    }

    public void PlaySoundAtResumeBtn()
    {
        Sounds?.musicSource.Play();
        Sounds?.pilotVoiceSource.Play();
        var audio = Player?.GetComponent<Skylark.Engine.Audio.SoundChannel>();
        audio?.Resume();
        Log.Line("Player name " + (Player?.Name ?? ""));
    }

    public void LevelCompleteSound()
    {
        PilotVoice(false);
        Sounds?.LevelCompleteSound();
    }

    public void LevelFailSound()
    {
        AdsController.Instance?.HideBanner_TopRight();
        PilotVoice(false);
        Sounds?.LevelFailedSound();
        isTimerRunning = false;
    }

    public void VictoryySound()
    {
        PilotVoice(false);
        Sounds?.VictorySound();
    }

    public void CoinCollectsSound()
    {
        PilotVoice(false);
        Sounds?.CoinCollectSound();
    }

    public void CountCollectCoins() => StartRoutine(collectCoin());

    private IEnumerator collectCoin()
    {
        var elapsed = 0f;
        while (true)
        {
            if (elapsed >= 4f)
            {
                if (coinsCountingOnLevelComplete != null) coinsCountingOnLevelComplete.Text = "200";
                yield break;
            }
            elapsed += Clock.FrameDelta;
            if (coinsCountingOnLevelComplete != null)
                coinsCountingOnLevelComplete.Text = (AdReward * MathF.Min(elapsed / 4f, 1f)).ToString(CultureInfo.InvariantCulture);
            Sounds?.CoinCollectSound();
            yield return Wait.NextFrame;
        }
    }

    public void GetCoinByWatchingAd() => AdsController.Instance?.ShowRewardedAd_Loading_Admob(reward);

    public void reward() => Preferences.SetInt("TotalEarnedCoins", Preferences.GetInt("TotalEarnedCoins", 0) + AdReward);

    // ---- Cutscenes -------------------------------------------------------------------------

    public void LevelCompleteAfterCutScene()
    {
        Sounds?.playLevelCompleteSound();
        LevelComplete();
        Sounds?.musicSource.Stop();
    }

    public void SkipCSstart()
    {
        var manager = AirLevelManager._instance;
        if (manager == null) return;
        if (levelNo == 0 && manager.AirStartScene)
        {
            PlayAfterCS();
            manager.StartCutScene?.SetActive(false);
        }
        else if (levelNo == 1 && manager.AirEndScene)
        {
            LevelComplete();
            manager.EndCutScene?.SetActive(false);
        }
    }
}
