using Skylark.Engine.Audio;

namespace Skylark.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, made in code. The short clips and the menu theme (the first music
/// heard, and heard again on every return to the menu) are made on workers and kept: the theme
/// from the start, the short clips once the first frame is up;
/// the gameplay tracks, about 2 MB each where one plays at a time, are made on demand: whoever
/// picks the next track holds it (<see cref="ClipHold"/>), which makes it ahead on a worker, and a
/// track no one holds lets go of its samples. Levels are moderate (peaks at or below 0.7) and every
/// note has an envelope.
/// </summary>
public static partial class GameSounds
{
    private const float SfxPeak = 0.6f;
    private const float MusicPeak = 0.65f;

    // What plays first (the menu music, from the splash on) starts as soon as this class is
    // touched; the other kept clips start in this order from StartBuilding, once the first frame
    // is up, so their workers do not slow the window's opening.
    private static readonly AudioClip MenuMusic = AudioClip.Later("mainMenuBGMusicSound", MakeMenuMusic);
    private static readonly AudioClip Choose = Clip("chooseBtnSound", MakeChoose);
    private static readonly AudioClip Select = Clip("selectBtnSound", MakeSelect);
    private static readonly AudioClip Back = Clip("backBtnSound", MakeBack);
    private static readonly AudioClip Award = Clip("awardSound", MakeAward);
    private static readonly AudioClip Complete = Clip("levelComplete", MakeLevelComplete);
    private static readonly AudioClip Failed = Clip("levelFailedSound", MakeLevelFailed);
    private static readonly AudioClip Victory = Clip("victorySound", MakeVictory);
    private static readonly AudioClip Coin = Clip("coinCollectSound", MakeCoin);
    private static readonly AudioClip CheckPoint = Clip("checkPointSound", MakeCheckPoint);
    private static readonly AudioClip Pilot = Clip("pilotVoiceClip", MakePilotVoice);
    private static readonly AudioClip Beep = Clip("beepSound", MakeBeep);
    private static readonly AudioClip GameplayA = Track("gamePlayTrack1", MakeGameplayTrack1);
    private static readonly AudioClip GameplayB = Track("gamePlayTrack2", MakeGameplayTrack2);
    private static readonly AudioClip GameplayC = Track("gamePlayTrack3", MakeGameplayTrack3);
    private static readonly AudioClip GameplaySingle = Track("gamePlaySound", MakeGameplaySingle);
    private static readonly AudioClip EngineStart = Clip("engineStartSound", MakeEngineStart);
    private static readonly AudioClip PropellerEngine = Clip("propellerEngineSound", MakePropellerEngine);
    private static readonly AudioClip Wind = Clip("windSound", MakeWind);

    public static AudioClip chooseBtnSound => Choose;
    public static AudioClip selectBtnSound => Select;
    public static AudioClip backBtnSound => Back;
    public static AudioClip awardSound => Award;
    public static AudioClip levelComplete => Complete;
    public static AudioClip levelFailedSound => Failed;
    public static AudioClip victorySound => Victory;
    public static AudioClip coinCollectSound => Coin;
    public static AudioClip checkPointSound => CheckPoint;

    /// <summary>A few seconds of a pilot speaking over the radio.</summary>
    public static AudioClip pilotVoiceClip => Pilot;

    /// <summary>The seat-belt chime; loops without a seam.</summary>
    public static AudioClip beepSound => Beep;

    /// <summary>Looping main-menu theme.</summary>
    public static AudioClip mainMenuBGMusicSound => MenuMusic;

    /// <summary>The gameplay tracks played in turn, each a seamless loop (a new array each time, the clips shared).</summary>
    public static AudioClip[] GamePlayBGMusicSounds => [GameplayA, GameplayB, GameplayC];

    /// <summary>A single looping gameplay track.</summary>
    public static AudioClip gamePlaySound => GameplaySingle;

    /// <summary>Aircraft engine start-up: starter, cranking, and the engine catching. Played once.</summary>
    public static AudioClip engineStartSound => EngineStart;

    /// <summary>Running engine and propeller; loops, with its pitch following power.</summary>
    public static AudioClip propellerEngineSound => PropellerEngine;

    /// <summary>Airflow; loops, with pitch and volume following speed.</summary>
    public static AudioClip windSound => Wind;

    /// <summary>Every clip, built if not yet built.</summary>
    public static IReadOnlyList<AudioClip> All => [.. OneShots, .. Loops];

    /// <summary>Clips meant to play once.</summary>
    public static IReadOnlyList<AudioClip> OneShots =>
    [
        chooseBtnSound, selectBtnSound, backBtnSound, awardSound, levelComplete, levelFailedSound, victorySound,
        coinCollectSound, checkPointSound, pilotVoiceClip, engineStartSound,
    ];

    /// <summary>Clips meant to loop: their end runs straight on into their start.</summary>
    public static IReadOnlyList<AudioClip> Loops =>
    [
        beepSound, mainMenuBGMusicSound, .. GamePlayBGMusicSounds, gamePlaySound, propellerEngineSound, windSound,
    ];

    private static readonly AudioClip[] Everything =
    [
        Choose, Select, Back, Award, Complete, Failed, Victory, Coin, CheckPoint, Pilot, Beep, MenuMusic,
        GameplayA, GameplayB, GameplayC, GameplaySingle, EngineStart, PropellerEngine, Wind,
    ];

    /// <summary>
    /// Starts building the clip that plays first (the menu music) on a worker, if not yet started:
    /// call it before the window opens. Nothing waits here.
    /// </summary>
    public static void StartMenuMusic() => _ = MenuMusic;

    /// <summary>
    /// Starts building every kept clip on worker threads, if not yet started (the on-demand tracks
    /// wait for whoever holds them): call it on the main thread once the first frame is up, well
    /// before the menu. Nothing waits here; a clip needed sooner is made when it is asked for.
    /// </summary>
    public static void StartBuilding()
    {
        foreach (var clip in Everything)
            if (!clip.IsOnDemand) clip.MakeAhead();
    }

    /// <summary>Makes every clip, the on-demand tracks included (kept until released), and waits for them all.</summary>
    public static void Prepare()
    {
        foreach (var clip in Everything) clip.MakeAhead();
        foreach (var clip in Everything) clip.Ready();
    }

    private static AudioClip Clip(string name, Func<float[]> make) => AudioClip.WhenAsked(name, make);

    private static AudioClip Track(string name, Func<float[]> recipe) => AudioClip.OnDemand(name, recipe);

    private static float[] Buffer(double seconds) => new float[Synth.SamplesFor(seconds)];

    private static float[] OneShot(float[] samples, float peak = SfxPeak)
    {
        Synth.Normalize(samples, peak);
        Synth.FadeEdges(samples, Synth.SamplesFor(0.002), Synth.SamplesFor(0.03));
        return samples;
    }

    // ---- Interface sounds ------------------------------------------------------------------

    private static readonly Instrument Blip = new(Wave.Triangle, new Adsr(0.003, 0.06, 0.3f, 0.05), 0.6f) { OctaveLayer = 0.2f };
    private static readonly Instrument Bell = new(Wave.Sine, new Adsr(0.002, 0.5, 0.0f, 0.3), 0.5f) { OctaveLayer = 0.35f };

    private static float[] MakeChoose()
    {
        var b = Buffer(0.22);
        Sequencer.Render(b, 240, Sequencer.Parse("A5:0.2 E6:0.4"), Blip, wrap: false);
        return OneShot(b, 0.45f);
    }

    private static float[] MakeSelect()
    {
        var b = Buffer(0.3);
        var soft = Blip with { Wave = Wave.Square, LowPassHz = 2500, Volume = 0.4f };
        Sequencer.Render(b, 240, Sequencer.Parse("D5+A5:0.2 G5+D6:0.6"), soft, wrap: false);
        return OneShot(b, 0.45f);
    }

    private static float[] MakeBack()
    {
        var b = Buffer(0.25);
        Sequencer.Render(b, 240, Sequencer.Parse("E5:0.25 A4:0.5"), Blip, wrap: false);
        return OneShot(b, 0.45f);
    }

    private static float[] MakeAward()
    {
        var b = Buffer(1.2);
        Sequencer.Render(b, 300, Sequencer.Parse("C5:0.5 E5:0.5 G5:0.5 C6:0.5 E6:2", velocity: 0.8f), Bell, wrap: false, legato: 1);
        Sequencer.Render(b, 300, Sequencer.Parse("-:2 G6:0.5 C7:1", velocity: 0.25f), Bell, wrap: false, legato: 1);
        return OneShot(b, 0.5f);
    }

    // ---- Level outcome jingles --------------------------------------------------------------

    private static readonly Instrument Brass = new(Wave.Saw, new Adsr(0.03, 0.2, 0.7f, 0.25), 0.35f) { LowPassHz = 1800, DetuneCents = 8 };
    private static readonly Instrument SoftBass = new(Wave.Triangle, new Adsr(0.01, 0.2, 0.8f, 0.15), 0.7f);

    private static float[] MakeLevelComplete()
    {
        var b = Buffer(2.6);
        const double bpm = 150;
        Sequencer.Render(b, bpm, Sequencer.Parse("C5:0.5 E5:0.5 G5:0.5 C6:3"), Brass, wrap: false);
        Sequencer.Render(b, bpm, Sequencer.Parse("-:1.5 E4+G4+C5:3", velocity: 0.6f), Brass with { LowPassHz = 1200 }, wrap: false);
        Sequencer.Render(b, bpm, Sequencer.Parse("C3:0.5 E3:0.5 G3:0.5 C3:3"), SoftBass, wrap: false);
        Sequencer.Render(b, bpm, Sequencer.Parse("-:1.5 C6:1 E6:1 G6:1", velocity: 0.3f), Bell, wrap: false, legato: 1);
        return OneShot(b);
    }

    private static float[] MakeLevelFailed()
    {
        var b = Buffer(2.8);
        const double bpm = 100;
        var sad = new Instrument(Wave.Square, new Adsr(0.02, 0.1, 0.8f, 0.3), 0.35f) { LowPassHz = 1400, VibratoCents = 25, VibratoHz = 5.5 };
        Sequencer.Render(b, bpm, Sequencer.Parse("G4:0.75 F#4:0.75 F4:0.75 E4:2.5"), sad, wrap: false);
        Sequencer.Render(b, bpm, Sequencer.Parse("C3:0.75 B2:0.75 Bb2:0.75 A2:2.5"), SoftBass, wrap: false);
        return OneShot(b);
    }

    private static float[] MakeVictory()
    {
        var b = Buffer(3.6);
        const double bpm = 140;
        Sequencer.Render(b, bpm, Sequencer.Parse("G4:0.33 G4:0.33 G4:0.34 C5:1.5 G4:0.5 C5:0.5 E5:0.5 G5:3"), Brass, wrap: false);
        Sequencer.Render(b, bpm, Sequencer.Parse("-:1 E4+G4:1.5 -:0.5 E4+G4+C5:1.5 G4+C5+E5:3", velocity: 0.5f), Brass with { LowPassHz = 1100 }, wrap: false);
        Sequencer.Render(b, bpm, Sequencer.Parse("C3:1 C3:1.5 G2:0.5 C3:1.5 C2:3"), SoftBass, wrap: false);
        var beat = Sequencer.SamplesForBeats(1, bpm);
        Sequencer.Hit(b, beat, DrumSound.Kick, 0.6f, wrap: false);
        Sequencer.Hit(b, beat * 5 / 2, DrumSound.Snare, 0.35f, wrap: false);
        Sequencer.Hit(b, beat * 4, DrumSound.Kick, 0.6f, wrap: false);
        Sequencer.Hit(b, beat * 4, DrumSound.Snare, 0.4f, wrap: false);
        Sequencer.Render(b, bpm, Sequencer.Parse("-:4 C6:1 E6:1 G6:1 C7:2", velocity: 0.2f), Bell, wrap: false, legato: 1);
        return OneShot(b);
    }

    // ---- Pick-ups ---------------------------------------------------------------------------

    private static float[] MakeCoin()
    {
        var b = Buffer(0.45);
        var coin = new Instrument(Wave.Square, new Adsr(0.002, 0.15, 0.3f, 0.2), 0.4f) { LowPassHz = 4000 };
        Sequencer.Render(b, 480, Sequencer.Parse("B5:0.5 E6:2"), coin, wrap: false, legato: 1);
        return OneShot(b, 0.45f);
    }

    private static float[] MakeCheckPoint()
    {
        var b = Buffer(0.9);
        Sequencer.Render(b, 240, Sequencer.Parse("E5+B5:0.5 G#5+E6:2"), Bell, wrap: false, legato: 1);
        return OneShot(b, 0.5f);
    }

    // ---- Seat-belt chime ------------------------------------------------------------------

    private static float[] MakeBeep()
    {
        // Two soft bell tones, then quiet, in a two-second cycle; the tail dies out well before the seam.
        var b = Buffer(2.0);
        var chime = new Instrument(Wave.Sine, new Adsr(0.004, 1.2, 0.0f, 0.4), 0.5f) { OctaveLayer = 0.15f };
        Sequencer.Render(b, 120, Sequencer.Parse("F#5:1 D5:2"), chime, wrap: true, legato: 1);
        Synth.Normalize(b, 0.5f);
        return b;
    }
}
