/*
 * Starts the built game and the bare loop as child processes, reads the CSV logs they write and
 * prints ratios and medians. Run parses the options, checks that both programs are built and makes
 * a work folder, then takes one of two paths: RunLevelLoads when levels are listed, otherwise
 * RunWindowPairs and RunHeadless. Both window paths go through Exec, Read and MenuToGameplay.
 * Within a pair the game must run first, because the bare loop draws the frame it captured.
 * Repository, at the end, finds the checkout and the flight script's quit time.
 */
using System.Diagnostics;
using System.Globalization;

namespace Skylark.Bench;

/// <summary>
/// Runs the game's free flight in a window and the bare Raylib-cs loop drawing the frame the game
/// captured, one after the other, several pairs, and compares them: frame time, CPU time per
/// frame, start to first frame, the menu-to-gameplay load, peak memory; then headless speed.
/// </summary>
public static class SideBySide
{
    private sealed record Settings
    {
        public int Pairs { get; init; } = 3;
        public int Width { get; init; } = 1280;
        public int Height { get; init; } = 720;
        public int Msaa { get; init; } = 4;
        public double BareSeconds { get; init; } = 8;
        /// <summary>
        /// Null until Run fills it in from the script; the methods that run afterwards rely on it
        /// being set.
        /// </summary>
        public double? SteadyFrom { get; init; }
        public bool Headless { get; init; } = true;
        public bool Window { get; init; } = true;
        public string? GameDir { get; init; }
        /// <summary>
        /// Null means a temporary work folder that is deleted at the end.
        /// </summary>
        public string? Keep { get; init; }

        /// <summary>Career levels (1 to 9) to load from the menu instead of the free-flight pairs.</summary>
        public IReadOnlyList<int> Levels { get; init; } = [];
    }

    private sealed record Log(Dictionary<string, string> Facts, List<Row> Rows)
    {
        /// <summary>
        /// A missing fact gives NaN, which carries through the ratios and shows in the report
        /// instead of stopping the run.
        /// </summary>
        public double Fact(string key) => Facts.TryGetValue(key, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>
    /// The fields follow the log's columns 1 to 9, in the order in which Read passes them.
    /// </summary>
    private readonly record struct Row(double TimeMs, int Scene, double WallMs, double CpuMs, long Alloc, int Draws, int Triangles, int Shapes, int Texts);

    public const string Usage = "side-by-side [--pairs N] [--width N] [--height N] [--msaa 0|4] [--bare-seconds S] [--steady-from S] [--game-dir DIR] [--keep DIR] [--no-headless] [--no-window] [--levels free|N,...]";

    public static int Run(TextWriter output, string[] args)
    {
        Settings s;
        // Bad options end with the usage text and exit code 2; other kinds of exception pass
        // through.
        try { s = Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Usage: " + Usage);
            return 2;
        }
        var root = Repository.Root();
        // The bench runs from bin/CONFIG/net10.0, so the parent folder's name is the
        // configuration. The game and the bare loop are then taken from the same one, and a
        // Release bench does not time Debug programs.
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var gameDir = s.GameDir ?? Path.Combine(root, "src", "Skylark.Desktop", "bin", config, "net10.0");
        var game = Path.Combine(gameDir, "Skylark.dll");
        var bare = Path.Combine(root, "bench", "Skylark.BareLoop", "bin", config, "net10.0", "Skylark.BareLoop.dll");
        foreach (var f in new[] { game, bare })
            if (!File.Exists(f)) { Console.Error.WriteLine($"{f} is missing: build the solution in {config} first."); return 2; }

        // Ten seconds before the script quits: a quit at 70 s makes steady flight start at 60 s.
        // The value is in seconds of game time.
        s = s with { SteadyFrom = s.SteadyFrom ?? Repository.FreeFlightQuitTime() - 10 };
        var work = s.Keep ?? Directory.CreateTempSubdirectory("skylark-side-by-side-").FullName;
        // Needed for a --keep folder that does not exist yet; for one that does, it changes
        // nothing.
        Directory.CreateDirectory(work);
        var env = ChildEnvironment(work);
        // A list of levels replaces both the window pairs and the headless runs.
        if (s.Levels.Count > 0)
        {
            try
            {
                if (!RunLevelLoads(output, s, game, work, env)) return 1;
            }
            finally
            {
                if (s.Keep == null) Directory.Delete(work, recursive: true);
            }
            return 0;
        }
        output.WriteLine($"side by side: {s.Width}x{s.Height}, MSAA {s.Msaa}x, vsync off, no frame limit, {s.Pairs} pairs (game, then bare), {Environment.ProcessorCount} cores");
        output.WriteLine($"  game: {game}");
        output.WriteLine($"  script: {Repository.FreeFlightScript()}; steady flight timed from {s.SteadyFrom:0} s of game time (default: 10 s before the script quits) to its end; bare loop {s.BareSeconds:0} s, timed after its first 2 s");
        try
        {
            // The early return still passes through the finally, so the temporary folder goes on
            // failure too.
            if (s.Window && !RunWindowPairs(output, s, game, bare, work, env)) return 1;
            if (s.Headless) RunHeadless(output, s, game, work, env);
        }
        finally
        {
            if (s.Keep == null) Directory.Delete(work, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// Runs the pairs and prints a line for each, then the medians. Returns false when there is no
    /// display to open a window on; a child that fails or a log without steady frames throws
    /// instead.
    /// </summary>
    private static bool RunWindowPairs(TextWriter output, Settings s, string game, string bare, string work, Dictionary<string, string> env)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The window half needs a display: run under xvfb-run -a -s \"-screen 0 1280x720x24\", or pass --no-window.");
            return false;
        }
        // These lists hold one ratio per pair, game over bare, so the summary gives the median of
        // the ratios and not a ratio of medians. Ratios of 1.10, 1.30 and 1.20 report 1.20.
        var frame = new List<double>();
        var cpu = new List<double>();
        var start = new List<double>();
        var rss = new List<double>();
        var loads = new List<(double Work, double Longest)>();
        // The highest pair is the figure held against the goal; the median is printed beside it.
        double gameRss = 0, bareRss = 0;
        var gameRssAll = new List<double>();
        for (var pair = 1; pair <= s.Pairs; pair++)
        {
            var gameLog = Path.Combine(work, $"game-{pair}.csv");
            // A data folder for each pair, so no run sees what an earlier one saved.
            var data = Path.Combine(work, $"data-{pair}");
            Exec(game, env,
                "--data-dir", data, "--script", Repository.FreeFlightScript(), "--consent", "accept", "--ad-viewer", "close-early",
                "--vsync", "off", "--fps-limit", "0", "--msaa", Num(s.Msaa),
                "--width", Num(s.Width), "--height", Num(s.Height), "--frame-log", gameLog);
            var bareLog = Path.Combine(work, $"bare-{pair}.csv");
            // Loads the file that the game run above leaves beside its log. Passing samples and
            // size lets the bare loop open its window without waiting for that file.
            Exec(bare, env, "--load", gameLog + ".frame.json", "--frame-log", bareLog, "--seconds", Num(s.BareSeconds),
                "--msaa", Num(s.Msaa), "--width", Num(s.Width), "--height", Num(s.Height));

            var g = Read(gameLog);
            var b = Read(bareLog);
            // Keeps gameplay rows (scene 2) from the steady time on; the setting is in seconds and
            // the log in milliseconds. The bare loop has a single scene, so its first two seconds
            // are dropped instead.
            var gSteady = g.Rows.Where(r => r.Scene == 2 && r.TimeMs >= s.SteadyFrom!.Value * 1000).ToList();
            var bSteady = b.Rows.Where(r => r.TimeMs >= 2000).ToList();
            // Without this check, the medians would be NaN and the averages below would throw with
            // no hint of which logs to look at.
            if (gSteady.Count == 0 || bSteady.Count == 0) throw new InvalidOperationException($"Pair {pair} logged no steady frames ({gameLog}, {bareLog}).");
            // Frame time is compared by median, which a few long frames hardly move; CPU time is
            // compared by mean, which counts them in full.
            var gMedian = Median(gSteady.Select(r => r.WallMs));
            var bMedian = Median(bSteady.Select(r => r.WallMs));
            var gCpu = gSteady.Average(r => r.CpuMs);
            var bCpu = bSteady.Average(r => r.CpuMs);
            var load = MenuToGameplay(g);
            frame.Add(gMedian / bMedian);
            cpu.Add(gCpu / bCpu);
            start.Add(g.Fact("first_present_ms") / b.Fact("first_present_ms"));
            gameRss = Math.Max(gameRss, g.Fact("peak_rss_mb"));
            gameRssAll.Add(g.Fact("peak_rss_mb"));
            bareRss = Math.Max(bareRss, b.Fact("peak_rss_mb"));
            rss.Add(g.Fact("peak_rss_mb") / b.Fact("peak_rss_mb"));
            loads.Add(load);
            var last = gSteady[^1];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  pair {pair}: frame {gMedian:0.00} ms / {bMedian:0.00} ms = {gMedian / bMedian:0.00}x (p95 {Percentile(gSteady.Select(r => r.WallMs), 0.95):0.00} / {Percentile(bSteady.Select(r => r.WallMs), 0.95):0.00} ms); CPU {gCpu:0.0} / {bCpu:0.0} ms a frame = {gCpu / bCpu:0.00}x; first frame {g.Fact("first_present_ms"):0} / {b.Fact("first_present_ms"):0} ms; " +
                $"load {load.Work:0} ms of work, longest frame {load.Longest:0} ms; peak RSS {g.Fact("peak_rss_mb"):0} / {b.Fact("peak_rss_mb"):0} MB; " +
                $"game steady allocation {gSteady.Average(r => (double)r.Alloc):0} B a frame ({gSteady.Count} frames, {last.Draws} draws, {last.Triangles} triangles, {last.Shapes} shapes, {last.Texts} texts)"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"side by side, medians of {s.Pairs} pairs: frame {Median(frame):0.00}x the bare loop (goal <= 1.15x), CPU per frame {Median(cpu):0.00}x, first presented frame {Median(start):0.00}x (goal <= 1.3x), " +
            $"menu to gameplay {Median(loads.Select(l => l.Work)):0} ms of work (goal <= 100), longest frame {Median(loads.Select(l => l.Longest)):0} ms (goal <= 50), peak RSS {gameRss:0} MB in the highest pair, {Median(gameRssAll):0} MB the median (goal <= 250; bare {bareRss:0} MB, {Median(rss):0.00}x)"));
        return true;
    }

    /// <summary>
    /// The menu-to-gameplay load of career levels: the game alone, in a window as the pairs run it,
    /// from the menu's level list into each level in turn (a fresh data folder with every level
    /// unlocked), one run per level and pair, timed as the free-flight load is.
    /// </summary>
    private static bool RunLevelLoads(TextWriter output, Settings s, string game, string work, Dictionary<string, string> env)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("Level loads need a display: run under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return false;
        }
        output.WriteLine($"level loads: {s.Width}x{s.Height}, MSAA {s.Msaa}x, vsync off, no frame limit, levels {string.Join(", ", s.Levels.Select(Named))}, {s.Pairs} rounds, {Environment.ProcessorCount} cores");
        output.WriteLine($"  game: {game}");
        var loads = s.Levels.ToDictionary(l => l, _ => new List<(double Work, double Longest)>());
        for (var round = 1; round <= s.Pairs; round++)
        {
            // Every level is run once before any is repeated, so a slow spell of the machine is
            // spread over the levels and does not fall on just one.
            foreach (var level in s.Levels)
            {
                // Names the files of one run, for example level-3-1 or free-flight-2.
                var name = $"{Named(level).Replace(' ', '-')}-{round}";
                var data = Path.Combine(work, "data-" + name);
                // Has to happen before the game starts, since the game reads its profile from this
                // folder.
                UnlockEveryLevel(data);
                var script = Path.Combine(work, name + ".txt");
                File.WriteAllLines(script, LevelScript(level));
                var log = Path.Combine(work, name + ".csv");
                Exec(game, env,
                    "--data-dir", data, "--script", script, "--consent", "accept", "--ad-viewer", "close-early",
                    "--vsync", "off", "--fps-limit", "0", "--msaa", Num(s.Msaa),
                    "--width", Num(s.Width), "--height", Num(s.Height), "--frame-log", log);
                var load = MenuToGameplay(Read(log));
                loads[level].Add(load);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  round {round}, {Named(level)}: load {load.Work:0} ms of work, longest frame {load.Longest:0} ms"));
            }
        }
        foreach (var level in s.Levels)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Named(level)}, median of {s.Pairs}: menu to gameplay {Median(loads[level].Select(l => l.Work)):0} ms of work (goal <= 100), longest frame {Median(loads[level].Select(l => l.Longest)):0} ms (goal <= 50)"));
        return true;
    }

    /// <summary>
    /// A returning player who has flown every career level: the profile made, every level open
    /// in the level list.
    /// </summary>
    private static void UnlockEveryLevel(string dataFolder)
    {
        // Closed when the method returns, before the caller starts the game on the same file.
        using var prefs = Skylark.Engine.Storage.Preferences.Open(Path.Combine(dataFolder, "prefs.db"), new Skylark.Engine.Core.Log());
        prefs.SetString("VeryFirstTimePlay", "No");
        prefs.SetString("PlayerName", "Bench");
        // One less than the number of career levels, so nine levels store 8.
        prefs.SetInt("TotalUnlockedLevels", Skylark.Game.Content.Levels.LevelLoader.CareerLevels - 1);
        prefs.Save();
    }

    /// <summary>
    /// Play, the career mode, the garage and the level list, at the free-flight script's times
    /// (so the code warmer has had as long), where the keyboard walks from the first level to the
    /// one asked for (levels scrolled out of view are reached too) and picks it; a few seconds of
    /// the level, then quit.
    /// </summary>
    internal static IEnumerable<string> LevelScript(int level)
    {
        yield return "18.5 click PlayButton";
        yield return level == FreeFlight ? "19.0 click FreeFlight" : "19.0 click CareerMode";
        yield return "19.5 click Select_Btn";
        // Free flight has no level list to walk, so the script goes straight to waiting for the
        // gameplay scene.
        if (level == FreeFlight)
        {
            yield return "20.0 wait GameManager 60";
            yield return "+4 quit";
            yield break;
        }
        var t = 20.5;
        // One press of Right for each level after the first, 0.3 s apart. Level 3 presses at 20.5
        // and 20.8 and then Enter at 21.1; level 1 goes straight to Enter at 20.5.
        for (var i = 1; i < level; i++, t += 0.3) yield return string.Create(CultureInfo.InvariantCulture, $"{t:0.0} key Right 0.05");
        yield return string.Create(CultureInfo.InvariantCulture, $"{t:0.0} key Enter 0.1");
        // The gameplay scene's controller shows once the loading panel has counted.
        yield return "+0.5 wait GameManager 60";
        yield return "+4 quit";
    }

    /// <summary>
    /// Work of the scene change: the frames from just before the gameplay scene's first frame to
    /// half a second after it, each less the usual frame time of its own scene (the menu's before
    /// the change, the new scene's settled frames after it), and the longest of them.
    /// </summary>
    private static (double Work, double Longest) MenuToGameplay(Log g)
    {
        // Scene 2 is gameplay. If it was never reached the result is NaN, as it is below when the
        // log stops within half a second of its first frame.
        var first = g.Rows.FindIndex(r => r.Scene == 2);
        if (first < 0) return (double.NaN, double.NaN);
        // Starts three rows early to take in the last frames before the change, but not before the
        // start of the log.
        var from = Math.Max(0, first - 3);
        var end = g.Rows.FindIndex(first, r => r.TimeMs >= g.Rows[first].TimeMs + 500);
        if (end < 0) return (double.NaN, double.NaN);
        // Up to 60 rows just before the window. With from at 197 these are rows 137 to 196, with
        // from at 20 rows 0 to 19, and with from at 0 there are none.
        var menu = g.Rows.Skip(Math.Max(0, from - 60)).Take(Math.Min(60, from)).Select(r => r.WallMs).ToList();
        var settled = g.Rows.Skip(end).Take(60).Where(r => r.Scene == 2).Select(r => r.WallMs).ToList();
        // With no rows to judge by, the usual time is 0 and the whole length of each frame counts
        // as work.
        var usualBefore = menu.Count > 0 ? Median(menu) : 0;
        var usualAfter = settled.Count > 0 ? Median(settled) : 0;
        double work = 0, longest = 0;
        for (var i = from; i < end; i++)
        {
            var r = g.Rows[i];
            // Adds what a frame took beyond the usual: at a usual 2 ms, a 30 ms frame adds 28. A
            // frame faster than usual adds 0, so it cannot cancel out work done in another.
            work += Math.Max(0, r.WallMs - (r.Scene == 2 ? usualAfter : usualBefore));
            // The full frame time, with the usual part left in.
            longest = Math.Max(longest, r.WallMs);
        }
        return (work, longest);
    }

    /// <summary>
    /// Headless free flight: a run to the climb-out (the steady-flight start of the window runs)
    /// and one a minute of game time longer; the difference is the first minute in the air, with
    /// start-up, menus and the scene load cancelled out.
    /// </summary>
    private static void RunHeadless(TextWriter output, Settings s, string game, string work, Dictionary<string, string> env)
    {
        var script = Path.Combine(work, "freeflight-long.txt");
        // Drops the script's quit lines, so that the length of the run is set by --seconds and the
        // longer run is not cut short.
        File.WriteAllLines(script, File.ReadAllLines(Repository.FreeFlightScript()).Where(l => !l.TrimEnd().EndsWith(" quit", StringComparison.Ordinal)));
        // Wall time of one whole child process, start-up included. The folder name carries both
        // length and run, so no two runs share data.
        double Time(double seconds, int run)
        {
            var watch = Stopwatch.StartNew();
            Exec(game, env, "--headless", "--data-dir", Path.Combine(work, $"headless-{seconds}-{run}"), "--script", script, "--consent", "accept", "--ad-viewer", "close-early", "--seconds", Num(seconds));
            return watch.Elapsed.TotalSeconds;
        }
        var rates = new List<double>();
        var whole = new List<double>();
        var from = s.SteadyFrom!.Value;
        for (var i = 0; i < s.Pairs; i++)
        {
            var shortRun = Time(from, i);
            var longRun = Time(from + 60, i);
            // If 60 s of game time takes 4.0 s and 120 s takes 4.2 s, the extra minute cost 0.2 s,
            // a rate of 300x. The next line divides the whole 120 s by 4.2 and gets about 29x.
            rates.Add(60 / (longRun - shortRun));
            whole.Add((from + 60) / longRun);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless free flight: {Median(rates):0}x real time over the first minute in the air (game time {from:0}-{from + 60:0} s; goal >= 300x), {Median(whole):0}x over a whole {from + 60:0} s run from process start; median of {s.Pairs}"));
    }

    /// <summary>
    /// Runs a program through the dotnet host and waits for it. Any exit code but 0 throws with the
    /// child's error text, so a failed run does not go on to have its log read.
    /// </summary>
    private static void Exec(string dll, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments go in one by one, so paths with spaces need no quoting.
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {dll}.");
        // Both pipes have to be drained while the child runs, since it would block on a full one
        // and the wait would not end. One is read in the background and the other here.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} ended with {p.ExitCode}: {err.Result}");
    }

    /// <summary>Without a sound card, sound goes to ALSA's null device so the game runs as it would.</summary>
    private static Dictionary<string, string> ChildEnvironment(string work)
    {
        // Holds additions to the inherited environment. A variable the user has already set is
        // left alone.
        var env = new Dictionary<string, string>();
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") == null && !Directory.Exists("/dev/snd"))
        {
            var conf = Path.Combine(work, "alsa-null.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            env["ALSA_CONFIG_PATH"] = conf;
        }
        // In the work folder, so the runs of one comparison share a shader cache, and without
        // --keep the next comparison starts with an empty one.
        if (Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") == null) env["MESA_SHADER_CACHE_DIR"] = Path.Combine(work, "mesa-cache");
        return env;
    }

    /// <summary>
    /// Parses a frame log in which facts, the column header and rows are told apart by how the line
    /// starts. Numbers are read in the invariant culture; a malformed row throws.
    /// </summary>
    private static Log Read(string path)
    {
        var facts = new Dictionary<string, string>();
        var rows = new List<Row>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("# ", StringComparison.Ordinal))
            {
                // The line "# msaa=4" gives the key msaa and the value 4. The split is at the
                // first equals sign, so a value may contain others, and an empty key is ignored.
                var eq = line.IndexOf('=', StringComparison.Ordinal);
                if (eq > 2) facts[line[2..eq]] = line[(eq + 1)..];
                continue;
            }
            if (line.StartsWith("frame,", StringComparison.Ordinal) || line.Length == 0) continue;
            var f = line.Split(',');
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            // Column 0 is not read.
            rows.Add(new Row(D(1), I(2), D(3), D(4), long.Parse(f[5], CultureInfo.InvariantCulture), I(6), I(7), I(8), I(9)));
        }
        return new Log(facts, rows);
    }

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the two middle ones: 1, 2, 4 and 9
    /// give 3. An empty input gives NaN, not an exception.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Picks a value by rank without interpolating: of 200 values, 0.95 takes index 190. The cap
    /// keeps p = 1 inside the array.
    /// </summary>
    private static double Percentile(IEnumerable<double> values, double p)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v[Math.Min(v.Length - 1, (int)(p * v.Length))];
    }

    /// <summary>
    /// Invariant, so a decimal comma from the user's locale does not reach a child's command line.
    /// </summary>
    private static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static Settings Parse(string[] args)
    {
        var s = new Settings();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i past the value it returns, so the loop goes on with the next option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            // Reads a whole number within inclusive limits. The option's name is saved first,
            // because Next moves i on to the value. For --msaa the range alone would let 1 to 3
            // through, so that case checks again for 0 or 4.
            int Whole(int min, int max)
            {
                var name = args[i];
                var v = int.Parse(Next(), CultureInfo.InvariantCulture);
                return v >= min && v <= max ? v : throw new ArgumentException($"{name} must be from {min} to {max}.");
            }
            s = args[i] switch
            {
                "--pairs" => s with { Pairs = Whole(1, 100) },
                "--width" => s with { Width = Whole(320, 16384) },
                "--height" => s with { Height = Whole(200, 16384) },
                "--msaa" => s with { Msaa = Whole(0, 4) is var m && m is 0 or 4 ? m : throw new ArgumentException("--msaa is 0 or 4.") },
                "--bare-seconds" => s with { BareSeconds = double.Parse(Next(), CultureInfo.InvariantCulture) },
                "--steady-from" => s with { SteadyFrom = double.Parse(Next(), CultureInfo.InvariantCulture) },
                "--game-dir" => s with { GameDir = Next() },
                "--keep" => s with { Keep = Path.GetFullPath(Next()) },
                "--no-headless" => s with { Headless = false },
                "--no-window" => s with { Window = false },
                "--levels" => s with { Levels = ParseLevels(Next()) },
                _ => throw new ArgumentException($"Unknown option {args[i]}."),
            };
        }
        return s;
    }

    /// <summary>In a list of levels: free flight, from the same profile and menu.</summary>
    private const int FreeFlight = 0;

    private static string Named(int level) => level == FreeFlight ? "free flight" : "level " + level.ToString(CultureInfo.InvariantCulture);

    private static int[] ParseLevels(string list)
    {
        // "free, 1, 3" becomes 0, 1, 3. An entry that is neither free nor a number throws a
        // FormatException, which Run turns into the usage text.
        var levels = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l == "free" ? FreeFlight : int.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        var max = Skylark.Game.Content.Levels.LevelLoader.CareerLevels;
        if (levels.Length == 0 || levels.Any(l => l < FreeFlight || l > max)) throw new ArgumentException($"--levels takes career levels from 1 to {max}, or free, separated by commas.");
        return levels;
    }
}

/// <summary>Finds the repository around the bench's build folder.</summary>
internal static class Repository
{
    /// <summary>
    /// Walks up from the build folder until a folder holds the solution file, so the bench can be
    /// started from any working directory.
    /// </summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Skylark.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Skylark.sln was not found above the bench folder.");
    }

    public static string FreeFlightScript() => Path.Combine(Root(), ".ci", "scripts", "headless-freeflight.txt");

    /// <summary>The time of the script's quit line, in seconds.</summary>
    public static double FreeFlightQuitTime()
    {
        // Takes the first line made of just a number and quit, such as "70 quit". The default
        // start of steady flight and the flight bench's take-off length both rest on it, so a
        // script without such a line throws.
        foreach (var line in File.ReadLines(FreeFlightScript()))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && parts[1] == "quit" && double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t)) return t;
        }
        throw new InvalidDataException($"{FreeFlightScript()} has no quit line at a fixed time.");
    }
}
