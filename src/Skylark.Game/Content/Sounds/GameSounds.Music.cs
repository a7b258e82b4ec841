/*
 * Composes the menu theme and the four gameplay tracks as sample arrays. Each recipe gives Music a
 * tempo and one chord per four-beat bar, layers parts over them, and ends with Finish at the
 * shared MusicPeak. The menu recipe goes to AudioClip.Later and the others to Track, which makes
 * them on demand. Chord count sets the length: 12 chords are 48 beats, which at 128 a minute last
 * 22.5 s. Melody durations add up to that same total and bass patterns to four beats, so a chord
 * added or removed needs its bar of melody too.
 */
using Skylark.Engine.Audio;

namespace Skylark.Game.Content.Sounds;

public static partial class GameSounds
{
    /// <summary>
    /// Shared by all five recipes, so a change here reaches each of them. Tracks adjust it through
    /// "with", which yields a changed copy and leaves this one alone: gameplay 2 opens the filter
    /// to 1200 Hz, gameplay 3 closes it to 800.
    /// </summary>
    private static readonly Instrument WarmPad = new(Wave.Saw, Adsr.Pad, 0.12f) { DetuneCents = 10, LowPassHz = 900 };
    /// <summary>
    /// Gameplay 2 swaps the wave for a saw, and so adds a 700 Hz low-pass and drops the volume to
    /// 0.25; the envelope and octave layer still come from here.
    /// </summary>
    private static readonly Instrument RoundBass = new(Wave.Triangle, new Adsr(0.01, 0.3, 0.6f, 0.1), 0.45f) { OctaveLayer = 0.15f };
    /// <summary>
    /// Only the menu plays it at this volume; the gameplay tracks that have an arpeggio lower it to
    /// between 0.08 and 0.1.
    /// </summary>
    private static readonly Instrument PluckArp = new(Wave.Triangle, Adsr.Pluck, 0.12f);
    /// <summary>
    /// The 0.04 attack is four times that of the other leads, for a softer onset. Twelve cents is
    /// about 0.7% of a note's frequency, some 6 Hz at A5 (880 Hz).
    /// </summary>
    private static readonly Instrument Flute = new(Wave.Sine, new Adsr(0.04, 0.2, 0.75f, 0.2), 0.3f) { VibratoCents = 12, VibratoHz = 5, OctaveLayer = 0.12f };
    /// <summary>
    /// A square wave holds odd harmonics, so the 2200 Hz cutoff dulls high notes more: the third
    /// harmonic of A4 is 1320 Hz, but that of G5 is about 2350. No VibratoHz is set, so the rate is
    /// Instrument's default.
    /// </summary>
    private static readonly Instrument SquareLead = new(Wave.Square, new Adsr(0.01, 0.15, 0.6f, 0.12), 0.16f) { LowPassHz = 2200, VibratoCents = 8 };
    /// <summary>
    /// Leads gameplay 2 only. Detuning thickens it in place of vibrato.
    /// </summary>
    private static readonly Instrument SawLead = new(Wave.Saw, new Adsr(0.01, 0.2, 0.65f, 0.15), 0.15f) { LowPassHz = 2600, DetuneCents = 7 };

    // Menu: calm and bright, 8 bars at 80 beats a minute (24 s).
    private static float[] MakeMenuMusic() =>
        new Music(80, ["C", "Am", "F", "G", "C", "Am", "F", "G"])
            .Pad(WarmPad)
            .Bass(RoundBass, "1.5 0.5 2f")
            .Arpeggio(PluckArp, 0.5, 4)
            .Melody(Flute,
                "E5:1.5 D5:0.5 C5:1 G4:1  A4:1.5 B4:0.5 C5:1 E5:1  F5:1.5 E5:0.5 D5:1 C5:1  D5:3 -:1 " +
                "E5:1.5 G5:0.5 E5:1 C5:1  A4:1.5 C5:0.5 E5:1 A5:1  A5:1 G5:1 F5:1 A5:1  G5:2 D5:1.5 -:0.5")
            .Drums("----o-------o---", DrumSound.Shaker, 0.12f)
            .Finish(MusicPeak);

    // Gameplay 1: cheerful, driving, G major at 96 (20 s).
    private static float[] MakeGameplayTrack1() =>
        new Music(96, ["G", "D", "Em", "C", "G", "D", "C", "D"])
            .Pad(WarmPad with { Volume = 0.09f })
            .Bass(RoundBass, "0.5 0.5 0.5 0.5f 0.5 0.5 0.5 0.5f")
            .Melody(SquareLead,
                "B4:0.5 D5:0.5 G5:1 F#5:0.5 E5:0.5 D5:1  A4:0.5 D5:0.5 F#5:1 E5:0.5 D5:0.5 A4:1  " +
                "B4:0.5 E5:0.5 G5:1 B5:1 G5:1  C5:0.5 E5:0.5 G5:1.5 E5:0.5 C5:1  " +
                "D5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 D5:1  F#5:0.5 A5:0.5 D6:1 C6:0.5 A5:0.5 F#5:1  " +
                "E5:0.5 G5:0.5 C6:1 B5:0.5 G5:0.5 E5:1  F#5:1 A5:1 D5:2")
            .Drums("x-------x-x-----", DrumSound.Kick, 0.5f)
            .Drums("----x-------x---", DrumSound.Snare, 0.3f)
            .Drums("x-o-x-o-x-o-x-oo", DrumSound.HiHat, 0.12f)
            .Finish(MusicPeak);

    // Gameplay 2: adventurous, D minor at 128, a faster pulse (22.5 s).
    private static float[] MakeGameplayTrack2() =>
        new Music(128, ["Dm", "Bb", "C", "Am", "Dm", "Bb", "C", "C", "Gm", "Bb", "C", "A"])
            .Pad(WarmPad with { Volume = 0.08f, LowPassHz = 1200 })
            .Bass(RoundBass with { Wave = Wave.Saw, Volume = 0.25f, LowPassHz = 700 }, "0.5 0.5 0.5 0.5 0.5 0.5f 0.5 0.5f")
            .Arpeggio(PluckArp with { Volume = 0.08f }, 0.25, 4)
            .Melody(SawLead,
                "D5:1.5 A4:0.5 D5:1 F5:1  F5:1.5 D5:0.5 Bb4:2  E5:1.5 G5:0.5 E5:1 C5:1  A4:3 -:1  " +
                "D5:1 F5:1 A5:1.5 G5:0.5  F5:1 D5:1 Bb4:2  C5:1 E5:1 G5:2  G5:1 A5:1 G5:1 E5:1  " +
                "D5:1.5 Bb4:0.5 G4:2  F5:1.5 D5:0.5 Bb4:2  E5:1 G5:1 C6:2  C#5:2 E5:1 A5:1")
            .Drums("x---x---x---x---", DrumSound.Kick, 0.5f)
            .Drums("----x-------x--o", DrumSound.Snare, 0.3f)
            .Drums("--x---x---x---x-", DrumSound.HiHat, 0.14f)
            .Finish(MusicPeak);

    // Gameplay 3: cruising, F major at 84, airy (22.9 s).
    private static float[] MakeGameplayTrack3() =>
        new Music(84, ["F", "C", "Dm", "Bb", "F", "C", "Bb", "C"])
            .Pad(WarmPad with { Volume = 0.13f, LowPassHz = 800 })
            .Bass(RoundBass, "2 1f 1")
            .Arpeggio(PluckArp with { Volume = 0.1f }, 0.5, 5)
            .Melody(Flute with { Volume = 0.28f },
                "A5:2 G5:1 F5:1  E5:2 C5:2  F5:1 A5:1 D6:1 C6:1  Bb5:3 -:1  " +
                "A5:1 C6:1 A5:1 F5:1  G5:2 E5:1 C5:1  D5:1 F5:1 Bb5:1 A5:1  G5:4")
            .Drums("x-----x---x-----", DrumSound.Kick, 0.35f)
            .Drums("--o---o---o---o-", DrumSound.Shaker, 0.12f)
            .Finish(MusicPeak);

    // The single gameplay track: A minor at 110, steady and a little moody (17.5 s).
    private static float[] MakeGameplaySingle() =>
        new Music(110, ["Am", "F", "C", "G", "Am", "F", "G", "E"])
            .Pad(WarmPad with { Volume = 0.1f })
            .Bass(RoundBass, "0.75 0.75 0.5 1f 1")
            .Arpeggio(PluckArp with { Volume = 0.09f }, 0.5, 4)
            .Melody(SquareLead,
                "A4:1 C5:1 E5:1.5 D5:0.5  C5:1 A4:1 F4:2  G4:1 C5:1 E5:1.5 G5:0.5  D5:3 -:1  " +
                "A4:1 C5:1 E5:1 A5:1  F5:1.5 E5:0.5 C5:2  D5:1 B4:1 G4:1 D5:1  E5:2 G#4:2")
            .Drums("x-------x-------", DrumSound.Kick, 0.45f)
            .Drums("----x-------x---", DrumSound.Snare, 0.25f)
            .Drums("x-x-x-x-x-x-x-x-", DrumSound.HiHat, 0.1f)
            .Finish(MusicPeak);
}
