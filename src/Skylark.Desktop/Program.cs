/*
 * Starts the desktop game and turns the outcome into a process exit code. Main begins warming the
 * preferences store, then hands the command line to HostCommandLine with GameLauncher.Launch as
 * the callback. Launch checks the display, reads the script, prepares the data folder and the log,
 * and then picks the headless or windowed run. Both runs build a device, preferences and a Runtime
 * in that order, register the game, load scene 0, drive a ScenarioRunner and end in Finish.
 * Expected failures print one message to standard error and return a nonzero code.
 */
using Skylark.Diagnostics;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Scenario;
using Skylark.Engine.Storage;
using Skylark.Game;

namespace Skylark.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartTrace.Mark("main");
        // Loading SQLite and compiling the store's code runs alongside reading the command line.
        var warm = Preferences.WarmUp();
        // The warm-up is not awaited here; the continuation only records when it ended, on the
        // default scheduler, so tracing doesn't hold up the launch.
        if (StartTrace.Enabled) warm.ContinueWith(_ => StartTrace.Mark("store warmed"), TaskScheduler.Default);
        return HostCommandLine.Run(args, Console.Out, Console.Error, GameLauncher.Launch);
    }
}

/// <summary>Starts one run of the game from parsed options: a window, or headless.</summary>
internal static class GameLauncher
{
    public const int RunFailed = 1;

    public static int Launch(HostOptions options)
    {
        StartTrace.Mark("options read");
        if (!options.Headless)
        {
            // Headless runs skip this probe, so they can start on a machine without a display.
            var display = DisplayCheck.Probe();
            if (display != DisplayState.Ready)
            {
                Console.Error.WriteLine(DisplayCheck.Explain(display));
                return DisplayCheck.NoDisplayExitCode;
            }
        }

        // Stays null when no script path was given, and the runner is then built without a script.
        // Reading it before the data folder is created means a bad script ends the run first.
        ScenarioScript? script = null;
        if (options.ScriptPath != null)
        {
            try { script = ScenarioScript.FromFile(options.ScriptPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot read the script {options.ScriptPath}: {e.Message}");
                return RunFailed;
            }
            catch (ScenarioParseException e)
            {
                Console.Error.WriteLine(e.Message);
                return RunFailed;
            }
        }

        var dataFolder = DataFolders.Resolve(options.DataDir);
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataFolder}: {e.Message}");
            return RunFailed;
        }

        var log = new Log();
        log.AttachWriter(Console.Out);
        using var logFile = LogFile.OpenLogFile(dataFolder, log);
        if (logFile != null) log.AttachWriter(logFile);

        try
        {
            return options.Headless
                ? RunHeadless(options, dataFolder, log, script)
                : RunWindow(options, dataFolder, log, script);
        }
        catch (InvalidOperationException e) when (!options.Headless)
        {
            // Window runs report this as a plain message, for example when LitShader cannot
            // compile a program. In a headless run the filter lets the exception go on to the
            // caller, after the finally block.
            Console.Error.WriteLine(e.Message);
            return RunFailed;
        }
        finally
        {
            // Detaching comes before the using declaration closes the file, which happens as
            // Launch returns, so the log never holds a closed writer.
            if (logFile != null) log.DetachWriter(logFile);
            log.DetachWriter(Console.Out);
        }
    }

    private static int RunHeadless(HostOptions options, string dataFolder, Log log, ScenarioScript? script)
    {
        // Each dimension falls back on its own: a width of 800 with no height gives 800 x 1080.
        var device = new HeadlessDevice(dataFolder, options.Width ?? 1920, options.Height ?? 1080);
        var prefs = Preferences.Open(Path.Combine(dataFolder, "prefs.db"), log);
        using var rt = new Runtime(new RuntimeOptions { Preferences = prefs, Device = device, Log = log });
        // A non-null result is the error text; returning here still disposes the runtime.
        if (AdsHostSetup.Apply(rt, options) is { } adsError) return Refuse(adsError);
        GameSetup.Register(rt);
        Skylark.Game.Core.GameLaunch.Set(rt, options.Launch);
        rt.Scenes.LoadNow(0);
        var runner = new ScenarioRunner(rt, script, screenshots: null);
        HeadlessLoop.Run(rt, runner, options.Fps, options.Seconds ?? float.PositiveInfinity);
        return Finish(rt, options);
    }

    private static int RunWindow(HostOptions options, string dataFolder, Log log, ScenarioScript? script)
    {
        var device = new WindowDevice(dataFolder, options.Width ?? HostOptions.DefaultWindowWidth, options.Height ?? HostOptions.DefaultWindowHeight) { Log = log };
        var prefs = Preferences.Open(Path.Combine(dataFolder, "prefs.db"), log);
        StartTrace.Mark("store open");
        using var rt = new Runtime(new RuntimeOptions { Preferences = prefs, Device = device, Log = log });
        // Declared after the runtime, so it is disposed before the runtime it uses.
        using var host = new GameHost(rt, device, options);
        if (AdsHostSetup.Apply(rt, options) is { } adsError) return Refuse(adsError);
        AdsHostSetup.FollowFocus(rt, host);
        GameSetup.Register(rt);
        Skylark.Game.Core.GameLaunch.Set(rt, options.Launch);
        StartTrace.Mark("game registered");
        host.Open();
        rt.Scenes.LoadNow(0);
        StartTrace.Mark("boot scene loaded");
        var runner = new ScenarioRunner(rt, script, host);
        host.Run(runner, options.Seconds);
        return Finish(rt, options);
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return RunFailed;
    }

    private static int Finish(Runtime rt, HostOptions options)
    {
        // Preferences are saved before the report is tried, so a report that cannot be written
        // changes the exit code but not what was saved.
        rt.Preferences.Save();
        if (options.ReportPath == null) return 0;
        try
        {
            ScenarioReport.Write(rt, options.ReportPath);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot write the report {options.ReportPath}: {e.Message}");
            return RunFailed;
        }
    }
}
