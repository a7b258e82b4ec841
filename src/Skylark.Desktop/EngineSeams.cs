using System.Text;
using System.Text.Json;
using Skylark.Engine.Core;
using Skylark.Engine.Storage;

namespace Skylark.Desktop;

// Stand-ins for engine parts written alongside the host: the preferences file, the log file, the
// mixer and the scenario runner. Each member says which call it stands for; when those parts are
// in the tree, swap the bodies for the real calls and delete the stand-in types.

/// <summary>Interleaved stereo float samples for the sound card (stands for the engine's mixer).</summary>
internal interface ISoundSource
{
    int SampleRate { get; }

    void Mix(Span<float> interleavedStereo);
}

/// <summary>Applies a script's due actions before each frame (stands for the scenario runner).</summary>
internal interface IScenarioDriver
{
    void BeforeFrame();

    bool Finished { get; }
}

/// <summary>Captures the window after the frame in which it was asked (the scenario runner's hook).</summary>
internal interface IScreenshotTaker
{
    void TakeScreenshot(string path);
}

internal static class EngineSeams
{
    public const int MixerSampleRate = 44100;

    /// <summary>Stands for Preferences.Open(path, log).</summary>
    public static Preferences OpenPreferences(string path, Log log)
    {
        log.Line($"Preferences are kept in memory for this run (the file store is not in this build): {path}");
        return Preferences.InMemory();
    }

    /// <summary>Stands for LogFile.OpenLogFile(dataFolder, log): log.txt in the data folder, appended.</summary>
    public static TextWriter? OpenLogFile(string dataFolder, Log log)
    {
        var path = Path.Combine(dataFolder, "log.txt");
        try
        {
            Directory.CreateDirectory(dataFolder);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new StreamWriter(stream, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Log file: cannot open {path} ({e.Message}); logging to the console only.");
            return null;
        }
    }

    /// <summary>Stands for Mixer.Of(runtime): silence until the mixer is in the tree.</summary>
    public static ISoundSource SoundFor(Runtime runtime) => new Silence();

    /// <summary>
    /// Stands for ScenarioScript.Parse plus new ScenarioRunner(runtime, script, screenshots).
    /// Without the runner a script cannot be played; the run goes on without it.
    /// </summary>
    public static IScenarioDriver CreateScenario(Runtime runtime, string? scriptText, string? scriptName, IScreenshotTaker? screenshots)
    {
        if (scriptText != null) runtime.Log.Error($"Scenario scripts cannot be played by this build; '{scriptName}' is ignored.");
        return new NoScript();
    }

    /// <summary>Stands for HeadlessLoop.Run(runtime, runner, fps, seconds).</summary>
    public static void RunHeadless(Runtime runtime, IScenarioDriver driver, int fps, float seconds)
    {
        var dt = 1f / fps;
        var frames = float.IsPositiveInfinity(seconds) ? long.MaxValue : (long)Math.Round(seconds * fps);
        for (long i = 0; i < frames && !runtime.QuitRequested && !driver.Finished; i++)
        {
            driver.BeforeFrame();
            runtime.Frame(dt);
        }
    }

    /// <summary>Stands for ScenarioReport.Write(runtime, path).</summary>
    public static void WriteReport(Runtime runtime, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("scene", runtime.Scenes.ActiveBuildIndex);
        json.WriteNumber("frames", runtime.Clock.FrameCount);
        json.WriteNumber("realTime", runtime.Clock.RealTime);
        json.WriteStartObject("preferences");
        foreach (var e in runtime.Preferences.Entries())
        {
            switch (e.Value)
            {
                case int i: json.WriteNumber(e.Key, i); break;
                case float f: json.WriteNumber(e.Key, f); break;
                default: json.WriteString(e.Key, e.Value.ToString()); break;
            }
        }
        json.WriteEndObject();
        json.WriteStartArray("log");
        foreach (var e in runtime.Log.Entries) json.WriteStringValue(e.Level == LogLevel.Error ? "[error] " + e.Text : e.Text);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private sealed class Silence : ISoundSource
    {
        public int SampleRate => MixerSampleRate;

        public void Mix(Span<float> interleavedStereo) => interleavedStereo.Clear();
    }

    private sealed class NoScript : IScenarioDriver
    {
        public bool Finished => false;

        public void BeforeFrame()
        {
        }
    }
}
