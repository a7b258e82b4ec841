using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Ui;

namespace Skylark.Game.Ui;

/// <summary>
/// The settings panel's window options, stored: vertical sync, a frame limit and anti-aliasing.
/// They reach the window through <see cref="DisplaySettings"/>: the host applies vertical sync and
/// the frame limit at once, and the anti-aliasing when the window next opens.
/// </summary>
public sealed class DisplayChanges : Behaviour
{
    public const string VSyncKey = "VSync";
    public const string FrameLimitKey = "FrameLimit";
    public const string AntiAliasingKey = "AntiAliasing";

    /// <summary>The frame limits offered, by slider position: the game's own pace, then steps, then none.</summary>
    public static readonly int[] FrameLimits = [DisplaySettings.GamePace, 30, 60, 120, 144, 0];

    /// <summary>Samples per pixel offered: off, 4x.</summary>
    public static readonly int[] AntiAliasingSamples = [0, 4];

    public const int DefaultAntiAliasing = 4;

    public Toggle vsyncToggle = null!;
    public Slider frameLimitSlider = null!;
    public Label frameLimitText = null!;
    public Toggle antiAliasingToggle = null!;

    /// <summary>
    /// Reads the stored choices into the runtime's display settings: a value the game never
    /// writes is the default, with one error line. The host calls it through the game's set-up
    /// before the window opens.
    /// </summary>
    public static DisplaySettings Load(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var prefs = runtime.Preferences;
        var display = DisplaySettings.Of(runtime);
        display.VSync = prefs.GetChoice(VSyncKey, 1, 2, runtime.Log) == 1;
        display.FrameLimit = prefs.GetOneOf(FrameLimitKey, DisplaySettings.GamePace, FrameLimits, runtime.Log);
        display.Msaa = prefs.GetOneOf(AntiAliasingKey, DefaultAntiAliasing, AntiAliasingSamples, runtime.Log);
        return display;
    }

    /// <summary>What the panel shows for a frame limit.</summary>
    public static string FrameLimitCaption(int limit) => limit switch
    {
        DisplaySettings.GamePace => "Auto",
        0 => "None",
        _ => limit.ToString(CultureInfo.InvariantCulture),
    };

    protected override void OnFirstActivate()
    {
        // Read again here, not only at start-up: what the panel shows is what the store holds.
        var display = Load(Runtime);
        // Showing the stored values is not a change by the player: nothing is written back.
        vsyncToggle.SetIsOnWithoutNotify(display.VSync);
        frameLimitSlider.SetValueWithoutNotify(Array.IndexOf(FrameLimits, display.FrameLimit));
        frameLimitText.Text = FrameLimitCaption(display.FrameLimit);
        antiAliasingToggle.SetIsOnWithoutNotify(display.Msaa > 0);
        vsyncToggle.OnValueChanged.Add(SetVSync);
        frameLimitSlider.OnValueChanged.Add(_ => SetFrameLimit());
        antiAliasingToggle.OnValueChanged.Add(SetAntiAliasing);
    }

    public void SetVSync(bool on)
    {
        DisplaySettings.Of(Runtime).VSync = on;
        Preferences.SetInt(VSyncKey, on ? 1 : 0);
    }

    public void SetFrameLimit()
    {
        var index = Math.Clamp((int)MathF.Round(frameLimitSlider.Value), 0, FrameLimits.Length - 1);
        var limit = FrameLimits[index];
        DisplaySettings.Of(Runtime).FrameLimit = limit;
        frameLimitText.Text = FrameLimitCaption(limit);
        Preferences.SetInt(FrameLimitKey, limit);
    }

    public void SetAntiAliasing(bool on)
    {
        var samples = on ? DefaultAntiAliasing : 0;
        DisplaySettings.Of(Runtime).Msaa = samples;
        Preferences.SetInt(AntiAliasingKey, samples);
    }
}
