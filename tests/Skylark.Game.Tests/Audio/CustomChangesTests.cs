/*
 * Exercises the volume settings panel on a headless runtime, from stored preferences through to
 * what the mixer, the two music channels and the sliders end up with. xUnit builds a new instance
 * for each test, so every case starts with its own runtime. A test that needs stored volumes
 * writes them first and then calls Panel, because the panel restores them during its first
 * activation. The remaining cases work the panel's own methods afterwards and read back
 * preferences, opened addresses and the quit flag.
 */
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Ui;
using Skylark.Game.Audio;

namespace Skylark.Game.Tests.Audio;

public sealed class CustomChangesTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that a test can read the addresses the device was asked to open.
    /// </summary>
    private readonly HeadlessDevice _device = new();
    private readonly Runtime _rt;

    public CustomChangesTests() => _rt = new Runtime(new RuntimeOptions { Device = _device });

    public void Dispose() => _rt.Dispose();

    private CustomChanges Panel()
    {
        // The starting levels, 0.1 on the sliders and 0.8 on the channels, differ from the 0,
        // 0.25, 0.4 and 1 expected after a restore, so those checks pass only if activation really
        // wrote them.
        var o = new SceneObject("settings");
        var c = new CustomChanges
        {
            mainVolumeSlider = new SceneObject("master", o).AddComponent(new Slider { Value = 0.1f }),
            musicVolumeSlider = new SceneObject("music", o).AddComponent(new Slider { Value = 0.1f }),
            musicVolume = new SceneObject("menu music", o).AddComponent(new SoundChannel { Volume = 0.8f }),
            garageMusicVolume = new SceneObject("garage music", o).AddComponent(new SoundChannel { Volume = 0.8f }),
        };
        // The component joins the object with its references already set, and one frame runs
        // before it is returned, so activation is over when the caller starts checking.
        o.AddComponent(c);
        _rt.Frame(1 / 60f);
        return c;
    }

    [Fact]
    public void NothingStored_FullVolume_TheMusicSliderShowsTheMenusLevelThatPlays_NothingWritten()
    {
        var c = Panel();
        Assert.Equal(1f, Mixer.Of(_rt).ListenerVolume);
        Assert.Equal(1f, c.mainVolumeSlider.Value);
        Assert.Equal(CustomChanges.MenuMusicLevel, c.musicVolume.Volume);
        Assert.Equal(c.musicVolume.Volume, c.musicVolumeSlider.Value);
        Assert.Equal(c.musicVolume.Volume, c.garageMusicVolume.Volume);
        // Applying a default must leave both keys absent, so that "nothing stored" stays
        // distinguishable from a chosen volume.
        Assert.False(_rt.Preferences.HasKey("MasterVolume"));
        Assert.False(_rt.Preferences.HasKey("MusicVolume"));
    }

    [Fact]
    public void StoredValues_AreRestoredOnFirstActivation()
    {
        _rt.Preferences.SetFloat("MasterVolume", 0.4f);
        _rt.Preferences.SetFloat("MusicVolume", 0.25f);
        var c = Panel();
        Assert.Equal(0.4f, Mixer.Of(_rt).ListenerVolume);
        Assert.Equal(0.4f, c.mainVolumeSlider.Value);
        Assert.Equal(0.25f, c.garageMusicVolume.Volume);
        Assert.Equal(0.25f, c.musicVolumeSlider.Value);
        // The stored music volume reaches the music, not only the slider.
        Assert.Equal(0.25f, c.musicVolume.Volume);
    }

    // A stored volume the game cannot use: clamped or the default, one error line per key, and
    // the sliders show what plays. The stored value is left for the player's next change.
    [Theory]
    [InlineData("NaN", 1f)]
    [InlineData("Infinity", 1f)]
    [InlineData("-Infinity", 0f)]
    [InlineData("-0.5", 0f)]
    [InlineData("7", 1f)]
    [InlineData("text", 1f)]
    [InlineData("int", 1f)]
    public void BadStoredVolumes_AreClampedOrDefaulted_AndTheSlidersShowWhatPlays(string stored, float inEffect)
    {
        foreach (var key in new[] { "MasterVolume", "MusicVolume" })
        {
            // "text" and "int" store a value of the wrong type. The integer 1 would be a usable
            // level as a number, so only the error count below shows that it was refused. Parsing
            // with the invariant culture reads "-0.5" alike on every machine.
            if (stored == "text") _rt.Preferences.SetString(key, "loud");
            else if (stored == "int") _rt.Preferences.SetInt(key, 1);
            else _rt.Preferences.SetFloat(key, float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        }
        var c = Panel();

        Assert.Equal(inEffect, Mixer.Of(_rt).ListenerVolume);
        Assert.Equal(inEffect, c.mainVolumeSlider.Value);
        Assert.Equal(inEffect, c.musicVolume.Volume);
        Assert.Equal(inEffect, c.garageMusicVolume.Volume);
        Assert.Equal(inEffect, c.musicVolumeSlider.Value);
        var errors = _rt.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("\"MasterVolume\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("\"MusicVolume\"", StringComparison.Ordinal));
        // Only the key's presence is checked: handling a bad value must not delete it.
        Assert.True(_rt.Preferences.HasKey("MusicVolume"));
    }

    [Fact]
    public void SliderOperations_ApplyAndStoreTheirValues()
    {
        var c = Panel();
        c.mainVolumeSlider.Value = 0.6f;
        c.SetVolume();
        Assert.Equal(0.6f, Mixer.Of(_rt).ListenerVolume);
        // The fallback of -1 is no valid volume, so a key that was never written fails the check.
        Assert.Equal(0.6f, _rt.Preferences.GetFloat("MasterVolume", -1f));

        c.musicVolumeSlider.Value = 0.3f;
        c.SetMusicVolume();
        // One slider drives both the menu and the garage channel.
        Assert.Equal((0.3f, 0.3f), (c.musicVolume.Volume, c.garageMusicVolume.Volume));
        Assert.Equal(0.3f, _rt.Preferences.GetFloat("MusicVolume", -1f));
    }

    [Fact]
    public void ExitGame_AsksToQuit_AndOpenLinkOnlyOpensWebAddresses()
    {
        var c = Panel();
        c.OpenLink("https://example.org/more-games");
        // The file address must leave no entry, so the list below holds just the first call.
        c.OpenLink("file:///etc/passwd");
        Assert.Equal(["https://example.org/more-games"], _device.OpenedUrls);

        c.ExitGame();
        Assert.True(_rt.QuitRequested);
    }
}
