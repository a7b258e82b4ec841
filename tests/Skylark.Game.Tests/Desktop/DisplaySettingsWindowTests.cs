/*
 * Opens real windows to check that the player's stored vertical sync, frame limit and
 * anti-aliasing reach the host, and that command-line values override them for one run. The first
 * test builds its runtimes through StoredRuntime and drives GameHost directly, changing settings
 * between two calls to Run. The second writes a preferences file and goes through GameLauncher,
 * which gives back only an exit code, so the outcome is read from the frame log.
 */
using Raylib_cs;
using Skylark.Desktop;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Storage;
using Skylark.Game.Tests.Flight;
using Skylark.Game.Ui;

namespace Skylark.Game.Tests.Desktop;

/// <summary>The player's stored window options, through the game's display settings, in a real window.</summary>
[Collection(GameSingletons.Name)]
public class DisplaySettingsWindowTests
{
    /// <summary>
    /// The preferences must be filled before DisplayChanges.Load runs, because that call carries
    /// them into the runtime's settings. The scene builds nothing, so the host has a loaded scene
    /// to run without any content.
    /// </summary>
    private static Runtime StoredRuntime(WindowDevice device, bool vsync, int limit, int msaa)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(DisplayChanges.VSyncKey, vsync ? 1 : 0);
        prefs.SetInt(DisplayChanges.FrameLimitKey, limit);
        prefs.SetInt(DisplayChanges.AntiAliasingKey, msaa);
        var rt = new Runtime(new RuntimeOptions { Preferences = prefs, Device = device });
        // What the game's set-up does before the host opens its window.
        DisplayChanges.Load(rt);
        rt.Scenes.Register(0, "empty", static _ => { });
        rt.Scenes.LoadNow(0);
        return rt;
    }

    [NeedsDisplayFact]
    public void Window_TheStoredChoicesPaceTheWindow_AChangeAppliesAtOnce_AndTheCommandLineWinsForItsRun()
    {
        var folder = Directory.CreateTempSubdirectory("skylark-display-test-").FullName;
        try
        {
            var device = new WindowDevice(folder, 640, 360);
            using (var rt = StoredRuntime(device, vsync: false, limit: 144, msaa: 0))
            using (var host = new GameHost(rt, device, new HostOptions()))
            {
                host.Open();
                // Read straight after opening, before any frame runs, so these values come from
                // the stored choices and the window's creation.
                Assert.Equal(0, host.Msaa);
                Assert.False(Raylib.IsWindowState(ConfigFlags.VSyncHint));
                host.Run(null, seconds: 0.1f);
                Assert.Equal(144, host.AppliedFrameRate);

                // As the settings panel does: vertical sync and the limit change within the run.
                var display = DisplaySettings.Of(rt);
                // The window is already open, so the second Run must pick up the changes itself:
                // the cap goes from 144 to 0, meaning none, and the sync hint appears on the live
                // window.
                display.VSync = true;
                display.FrameLimit = 0;
                display.Msaa = 4;
                host.Run(null, seconds: 0.2f);
                Assert.Equal(0, host.AppliedFrameRate);
                Assert.True(host.VSyncOn);
                Assert.True(Raylib.IsWindowState(ConfigFlags.VSyncHint));
                // Anti-aliasing waits for the next window.
                Assert.Equal(0, host.Msaa);
                Assert.Equal(0, rt.Log.Count(LogLevel.Error));
            }

            // The stored values are the same as before but all three options are given, so a cap
            // of 144 would mean the player's limit won and 30 means the command line did.
            using (var rt = StoredRuntime(device, vsync: false, limit: 144, msaa: 0))
            using (var host = new GameHost(rt, device, new HostOptions { VSync = true, FpsLimit = 30, Msaa = 4 }))
            {
                host.Open();
                Assert.Equal(4, host.Msaa);
                Assert.True(Raylib.IsWindowState(ConfigFlags.VSyncHint));
                // A player's change within the run must not beat --vsync either: the setting goes
                // off, yet the window keeps its sync hint.
                DisplaySettings.Of(rt).VSync = false;
                host.Run(null, seconds: 0.1f);
                Assert.Equal(30, host.AppliedFrameRate);
                Assert.True(host.VSyncOn);
                Assert.True(Raylib.IsWindowState(ConfigFlags.VSyncHint));
                Assert.Contains(rt.Log.Entries, e => e.Text.StartsWith("Display: --vsync, --fps-limit, --msaa given for this run", StringComparison.Ordinal));
                // What the player stored stays for the runs without the options.
                Assert.Equal((0, 144, 0), (rt.Preferences.GetInt(DisplayChanges.VSyncKey), rt.Preferences.GetInt(DisplayChanges.FrameLimitKey), rt.Preferences.GetInt(DisplayChanges.AntiAliasingKey)));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [NeedsDisplayFact]
    public void Window_TheGameAsLaunched_OpensItsWindowWithTheStoredChoices()
    {
        // Through the launcher's own start-up order: the store is read before the window opens.
        var folder = Directory.CreateTempSubdirectory("skylark-display-launch-").FullName;
        try
        {
            // The block closes the store before the launcher starts, so the values are read back
            // from the file.
            using (var prefs = Preferences.Open(Path.Combine(folder, "prefs.db"), new Log()))
            {
                prefs.SetInt(DisplayChanges.VSyncKey, 0);
                prefs.SetInt(DisplayChanges.FrameLimitKey, 144);
                prefs.SetInt(DisplayChanges.AntiAliasingKey, 0);
            }
            var frameLog = Path.Combine(folder, "frames.csv");
            var code = GameLauncher.Launch(new HostOptions { DataDir = folder, Width = 640, Height = 360, Seconds = 0.3f, FrameLogPath = frameLog });
            Assert.Equal(0, code);
            // Lines opening with "# " are the log's facts about the run; the frame rows are left
            // out.
            var facts = File.ReadLines(frameLog).Where(l => l.StartsWith("# ", StringComparison.Ordinal)).ToList();
            Assert.Contains("# vsync=off", facts);
            Assert.Contains("# fps_limit=144", facts);
            Assert.Contains("# msaa=0", facts);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
