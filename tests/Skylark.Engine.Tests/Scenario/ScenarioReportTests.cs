/*
 * Checks the JSON that ScenarioReport makes from a Runtime's state. The first test fills a scene
 * with one case for each part of the report, runs a short script through MenuFixture, then parses
 * the result of Build and reads it field by field. The second calls Write twice on the same path
 * to check folder creation and replacement. Expected names and paths are spelled out, so renaming
 * or reordering top-level fields breaks these tests.
 */
using System.Text.Json;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Scenario;
using Skylark.Engine.Ui;

namespace Skylark.Engine.Tests.Scenario;

public class ScenarioReportTests
{
    [Fact]
    public void Report_HasEveryFieldInItsShape()
    {
        using var f = new MenuFixture();
        f.Rt.Scenes.Register(1, "menu", _ => { });
        // LoadNow swaps the scene at once, without a frame, so the frame count below covers only
        // the script's run.
        f.Rt.Scenes.LoadNow(1);
        // The fixture's objects were made before the load; make the scene's own.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        new SceneObject("Coins", canvas).AddComponent<Label>().Text = "1500";
        // Two siblings share a name on purpose: the second must get its own key, "Canvas/Coins#2",
        // and not overwrite the first.
        new SceneObject("Coins", canvas).AddComponent<Label>().Text = "twin";
        var off = new SceneObject("Off", canvas);
        off.AddComponent<Label>().Text = "hidden";
        off.SetActive(false);
        var slider = new SceneObject("Volume", canvas).AddComponent(new Slider { MinValue = 0f, MaxValue = 1f });
        slider.SetValueWithoutNotify(0.25f);
        new SceneObject("Sync", canvas).AddComponent<Toggle>().SetIsOnWithoutNotify(true);
        DisplaySettings.Of(f.Rt).FrameLimit = 144;
        // Loop keeps the very short clip going through the one-second run, so the report still
        // finds it playing.
        var music = new SceneObject("Music").AddComponent(new SoundChannel { Volume = 0.5f, Loop = true });
        music.Clip = new AudioClip("tune", new float[441]);
        music.Play();
        new SceneObject("Quiet").AddComponent<SoundChannel>();
        f.Rt.Preferences.SetInt("Coins", 1500);
        f.Rt.Preferences.SetFloat("Volume", 0.5f);
        f.Rt.Preferences.SetString("Name", "Ali");
        // JSON has no number for NaN, so the report has to write this one as a string.
        f.Rt.Preferences.SetFloat("Broken", float.NaN);
        // At half speed the 60 frames add up to 1 s of real time but 0.5 s of game time, which
        // lets the test tell the two clocks apart.
        f.Rt.Clock.Scale = 0.5f;
        // No object has this name, so the click puts one error in both the log and the script
        // errors.
        f.Run("0.5 click Nowhere", 1f);

        using var doc = JsonDocument.Parse(ScenarioReport.Build(f.Rt));
        var root = doc.RootElement;
        // This compares sequences, so the order of the fields counts as well as their names.
        Assert.Equal(new[] { "scene", "frames", "time", "realTime", "timeScale", "preferences", "log", "labels", "sliders", "toggles", "display", "sounds", "objects", "scriptErrors" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("scene").GetInt32());
        Assert.Equal(60, root.GetProperty("frames").GetInt32());
        Assert.Equal(0.5, root.GetProperty("time").GetDouble(), 3);
        Assert.Equal(1.0, root.GetProperty("realTime").GetDouble(), 3);
        Assert.Equal(0.5, root.GetProperty("timeScale").GetDouble());

        var prefs = root.GetProperty("preferences");
        // The preferences were set in another order, so this shows they are written sorted by
        // name.
        Assert.Equal(new[] { "Broken", "Coins", "Name", "Volume" }, prefs.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("int", 1500), (prefs.GetProperty("Coins").GetProperty("type").GetString(), prefs.GetProperty("Coins").GetProperty("value").GetInt32()));
        Assert.Equal(("float", 0.5), (prefs.GetProperty("Volume").GetProperty("type").GetString(), prefs.GetProperty("Volume").GetProperty("value").GetDouble()));
        Assert.Equal(("string", "Ali"), (prefs.GetProperty("Name").GetProperty("type").GetString(), prefs.GetProperty("Name").GetProperty("value").GetString()));
        Assert.Equal("NaN", prefs.GetProperty("Broken").GetProperty("value").GetString());

        var log = root.GetProperty("log").EnumerateArray().ToList();
        var error = Assert.Single(log, e => e.GetProperty("level").GetString() == "error");
        Assert.Contains("Nowhere", error.GetProperty("text").GetString());
        // Log times follow the real clock: game time was only about 0.25 when the click ran at 0.5
        // s.
        Assert.Equal(0.5, error.GetProperty("time").GetDouble(), 3);
        Assert.Contains("Nowhere", Assert.Single(root.GetProperty("scriptErrors").EnumerateArray()).GetString());

        var labels = root.GetProperty("labels");
        Assert.Equal("1500", labels.GetProperty("Canvas/Coins").GetString());
        Assert.Equal("twin", labels.GetProperty("Canvas/Coins#2").GetString());
        // Labels on inactive objects are reported too; whether the object is active is found under
        // "objects".
        Assert.Equal("hidden", labels.GetProperty("Canvas/Off").GetString());

        Assert.Equal(0.25, root.GetProperty("sliders").GetProperty("Canvas/Volume").GetDouble(), 5);
        Assert.True(root.GetProperty("toggles").GetProperty("Canvas/Sync").GetBoolean());
        var display = root.GetProperty("display");
        // Only the frame limit was set above. Vsync and the 4 samples are the defaults, so a
        // changed default fails here.
        Assert.Equal((true, 144, 4), (display.GetProperty("vsync").GetBoolean(), display.GetProperty("frameLimit").GetInt32(), display.GetProperty("msaa").GetInt32()));
        var sounds = root.GetProperty("sounds");
        var tune = sounds.GetProperty("Music");
        Assert.True(tune.GetProperty("playing").GetBoolean());
        Assert.Equal("tune", tune.GetProperty("clip").GetString());
        Assert.Equal(0.5, tune.GetProperty("volume").GetDouble(), 5);
        var quiet = sounds.GetProperty("Quiet");
        Assert.False(quiet.GetProperty("playing").GetBoolean());
        // A channel without a clip still gets an entry, with a JSON null for the clip.
        Assert.Equal(JsonValueKind.Null, quiet.GetProperty("clip").ValueKind);

        var objects = root.GetProperty("objects");
        Assert.True(objects.GetProperty("Canvas").GetBoolean());
        Assert.False(objects.GetProperty("Canvas/Off").GetBoolean());
        Assert.True(objects.GetProperty("Canvas/Coins#2").GetBoolean());
        // The fixture's own menu was unloaded by LoadNow, so its objects must not appear.
        Assert.False(objects.TryGetProperty("Canvas/Panel/Play", out _));
    }

    [Fact]
    public void Write_MakesFoldersAndReplacesTheOldReport()
    {
        using var rt = new Runtime();
        var dir = Path.Combine(Path.GetTempPath(), "skylark-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither "out" nor its parent exists yet, so Write has to make both.
            var path = Path.Combine(dir, "out", "report.json");
            ScenarioReport.Write(rt, path);
            // One frame between the writes makes the reports differ: a frame count of 1 below
            // proves that the second replaced the first.
            rt.Frame(1 / 60f);
            ScenarioReport.Write(rt, path);
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(1, doc.RootElement.GetProperty("frames").GetInt32());
            // With no scene loaded, the scene number is -1.
            Assert.Equal(-1, doc.RootElement.GetProperty("scene").GetInt32());
            // The report must be the only file in the folder, so nothing else may be left behind
            // by writing it.
            Assert.Equal(new[] { "report.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            // The folder is missing if Write failed before making it, and deleting it then would
            // throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
