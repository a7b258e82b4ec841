/*
 * Turns the end state of a runtime into one indented JSON text and can save it to disk. Build
 * streams the sections in turn into a JSON writer over memory, and Write calls it, then puts the
 * text in place through a temporary file. The scene is walked once: each object and its widgets
 * and sound channels go into separate lists, which are sorted and written after the walk because
 * only one JSON section can be open at a time. Unique makes the path keys and WriteFloat handles
 * the floats JSON can't hold. Nothing is kept between calls.
 */
using System.Text;
using System.Text.Json;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Storage;
using Skylark.Engine.Ui;

namespace Skylark.Engine.Scenario;

/// <summary>
/// The state of a run as JSON, for tests and tools to compare: scene, frames, time, preferences,
/// log, label texts, slider values, sound channels and object activity. Keys come in a fixed order; maps are sorted by key.
/// </summary>
public static class ScenarioReport
{
    private static readonly JsonWriterOptions Options = new() { Indented = true };

    public static string Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var stream = new MemoryStream();
        // This inner block must close before the stream is read: disposing the writer flushes its
        // buffer, and without that the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            var clock = runtime.Clock;
            w.WriteStartObject();
            w.WriteNumber("scene", runtime.Scenes.ActiveBuildIndex);
            w.WriteNumber("frames", clock.FrameCount);
            w.WriteNumber("time", clock.Time);
            w.WriteNumber("realTime", clock.RealTime);
            w.WriteNumber("timeScale", clock.Scale);

            w.WriteStartObject("preferences");
            foreach (var e in runtime.Preferences.Entries())
            {
                w.WriteStartObject(e.Key);
                // Each cast relies on Type matching what Value holds; a new preference type needs
                // its own case, or it falls to the string cast.
                switch (e.Type)
                {
                    case PreferenceType.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", (int)e.Value);
                        break;
                    case PreferenceType.Float:
                        w.WriteString("type", "float");
                        WriteFloat(w, "value", (float)e.Value);
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", (string)e.Value);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();

            w.WriteStartArray("log");
            foreach (var e in runtime.Log.Entries)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.RealTime);
                // Any level other than Error is reported as info.
                w.WriteString("level", e.Level == LogLevel.Error ? "error" : "info");
                w.WriteString("text", e.Text);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            var labels = new List<(string Path, string Text)>();
            var sliders = new List<(string Path, float Value)>();
            var toggles = new List<(string Path, bool On)>();
            var sounds = new List<(string Path, SoundChannel Channel)>();
            var objects = new List<(string Path, bool Active)>();
            // Each kind counts paths on its own, so suffixes need not match across sections. If
            // two objects share the path "Row" and just the second has a label, it is "Row#2"
            // under objects but "Row" under labels.
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            var seenLabels = new Dictionary<string, int>(StringComparer.Ordinal);
            var seenSliders = new Dictionary<string, int>(StringComparer.Ordinal);
            var seenToggles = new Dictionary<string, int>(StringComparer.Ordinal);
            var seenSounds = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var o in runtime.AllObjects())
            {
                var path = Unique(seen, o.Path);
                objects.Add((path, o.ActiveInHierarchy));
                foreach (var c in o.Components)
                {
                    // Skipped before Unique is called, so a destroyed component uses up no number.
                    if (c.IsDestroyed) continue;
                    if (c is Label label) labels.Add((Unique(seenLabels, o.Path), label.Text));
                    else if (c is Slider slider) sliders.Add((Unique(seenSliders, o.Path), slider.Value));
                    else if (c is Toggle toggle) toggles.Add((Unique(seenToggles, o.Path), toggle.IsOn));
                    else if (c is SoundChannel channel) sounds.Add((Unique(seenSounds, o.Path), channel));
                }
            }
            // Ordinal order does not depend on the machine's culture. It compares characters, not
            // numbers, so "Row#10" comes before "Row#2".
            labels.Sort(static (a, b) => string.CompareOrdinal(a.Path, b.Path));
            sliders.Sort(static (a, b) => string.CompareOrdinal(a.Path, b.Path));
            toggles.Sort(static (a, b) => string.CompareOrdinal(a.Path, b.Path));
            sounds.Sort(static (a, b) => string.CompareOrdinal(a.Path, b.Path));
            objects.Sort(static (a, b) => string.CompareOrdinal(a.Path, b.Path));

            w.WriteStartObject("labels");
            foreach (var (path, text) in labels) w.WriteString(path, text);
            w.WriteEndObject();

            w.WriteStartObject("sliders");
            foreach (var (path, value) in sliders) WriteFloat(w, path, value);
            w.WriteEndObject();

            w.WriteStartObject("toggles");
            foreach (var (path, on) in toggles) w.WriteBoolean(path, on);
            w.WriteEndObject();

            // What a window would be told: the game's display settings at the end of the run.
            var display = runtime.GetSystem<DisplaySettings>() ?? new DisplaySettings();
            // With no display settings in the runtime, a fresh instance supplies the defaults and
            // is not added to the runtime.
            w.WriteStartObject("display");
            w.WriteBoolean("vsync", display.VSync);
            w.WriteNumber("frameLimit", display.FrameLimit);
            w.WriteNumber("msaa", display.Msaa);
            w.WriteEndObject();

            // What each channel plays at the end of the run, so a script can tell music from silence.
            w.WriteStartObject("sounds");
            foreach (var (path, channel) in sounds)
            {
                w.WriteStartObject(path);
                w.WriteBoolean("playing", channel.IsPlaying);
                // A channel without a clip gets an explicit null, so the key is there either way.
                if (channel.Clip != null) w.WriteString("clip", channel.Clip.Name);
                else w.WriteNull("clip");
                WriteFloat(w, "volume", channel.Volume);
                w.WriteEndObject();
            }
            w.WriteEndObject();

            w.WriteStartObject("objects");
            foreach (var (path, active) in objects) w.WriteBoolean(path, active);
            w.WriteEndObject();

            w.WriteStartArray("scriptErrors");
            // GetSystem is used rather than ScenarioExtensions.Of, which would add the system just
            // by reporting; when there is none, the array stays empty.
            var extensions = runtime.GetSystem<ScenarioExtensions>();
            if (extensions != null)
                foreach (var e in extensions.Errors) w.WriteStringValue(e);
            w.WriteEndArray();

            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the report, replacing any earlier file only once the new one is complete.</summary>
    public static void Write(Runtime runtime, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Built before the disk is touched, so a failure here leaves the folder and any earlier
        // report as they were.
        var json = Build(runtime);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits in the target's own folder, so the move stays on one volume and
        // need not copy. One left by a broken run is overwritten next time.
        var temp = full + ".tmp";
        // Written without a byte order mark, which some JSON parsers reject.
        File.WriteAllText(temp, json + "\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Siblings may share a name; later ones get "#2", "#3" so no key is lost.</summary>
    private static string Unique(Dictionary<string, int> seen, string path)
    {
        // An unseen path reads as 0, so its first use gives n = 1 and the bare path; the second
        // gives 2 and "#2".
        var n = seen.GetValueOrDefault(path) + 1;
        seen[path] = n;
        return n == 1 ? path : path + "#" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // JSON has no NaN or infinity; a stored one is still reported, as text.
    private static void WriteFloat(Utf8JsonWriter w, string name, float value)
    {
        // WriteNumber throws on NaN and infinity, so those become strings such as "NaN"; readers
        // of these keys must accept a number or a string.
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
