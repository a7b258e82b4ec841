/*
 * Turns the text of a level file into a LevelData, or throws a LevelFileException that lists what
 * is wrong with it. LoadCareer and LoadFile differ in where the text comes from; both end in
 * Parse, which deserializes it to LevelJson and hands that to a new Checker. Checker's helpers
 * record a LevelProblem and return null on a bad value, and the walk carries on, so one attempt
 * can report many fields. Parse then decides by the Problems list. Malformed JSON is different: it
 * stops the read at the first error.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Content.Models;

namespace Skylark.Game.Content.Levels;

/// <summary>One thing wrong in a level file: where (a JSON path) and what.</summary>
public sealed record LevelProblem(string Path, string Problem)
{
    /// <summary>
    /// Replaces the record's generated text, because Describe puts problems straight into the
    /// exception message.
    /// </summary>
    public override string ToString() => $"{Path}: {Problem}";
}

/// <summary>A level file that cannot be flown; the message names the file, each field and what is wrong.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, IReadOnlyList<LevelProblem> problems)
        : base(Describe(file, problems))
    {
        File = file;
        Problems = problems;
    }

    public string File { get; }
    public IReadOnlyList<LevelProblem> Problems { get; }

    /// <summary>
    /// Static because it runs as the base constructor's argument, before this instance's properties
    /// are set. One problem reads "level03.json: $.name: is missing"; with more, the count comes
    /// first and semicolons part them.
    /// </summary>
    private static string Describe(string file, IReadOnlyList<LevelProblem> problems) =>
        problems.Count == 1
            ? $"{file}: {problems[0]}"
            : $"{file}: {problems.Count} problems: " + string.Join("; ", problems);
}

/// <summary>
/// Reads level files and checks every field into a <see cref="LevelData"/>. Nothing is made from a
/// file until all of it has passed, so a bad file never leaves a level half-built.
/// </summary>
public static class LevelLoader
{
    /// <summary>
    /// Raising this needs an embedded file for each new index, or LoadCareer reports that file as
    /// missing.
    /// </summary>
    public const int CareerLevels = 9;

    /// <summary>How far from the valley's centre a level may place anything.</summary>
    public const float WorldReach = 8000f;
    /// <summary>
    /// Limits the y of a point, not the top of the object placed there.
    /// </summary>
    public const float Ceiling = 2500f;

    /// <summary>Runway the aircraft needs ahead of its start for the take-off run.</summary>
    public const float TakeOffRun = 400f;

    public const int MaxWaypoints = 60;
    /// <summary>
    /// Applies to each list separately, so 200 walls and 200 bombs pass together.
    /// </summary>
    public const int MaxObjects = 200;

    /// <summary>The file name of career level <paramref name="index"/> (0-based): level01.json to level09.json.</summary>
    public static string CareerFileName(int index) => $"level{index + 1:00}.json";

    /// <summary>Career level <paramref name="index"/>, from the files built into the game.</summary>
    public static LevelData LoadCareer(int index)
    {
        // Without this, index 9 would look for level10.json and blame a missing file for the
        // caller's mistake.
        if (index < 0 || index >= CareerLevels)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Career levels are numbered 0 to {CareerLevels - 1}.");
        var name = CareerFileName(index);
        // The embedded resource's name must be exactly this prefix plus the file name; an unknown
        // name gives null here, not an exception.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Skylark.Levels." + name)
            ?? throw new LevelFileException(name, [new LevelProblem("$", "the file is missing from the game")]);
        using var reader = new StreamReader(stream);
        return Parse(name, reader.ReadToEnd());
    }

    /// <summary>A level file from anywhere on disk.</summary>
    public static LevelData LoadFile(string path)
    {
        // Checked outside the try: ArgumentNullException is an ArgumentException, so the catch
        // below would report a null path as an unreadable file.
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileName(path);
        string text;
        // Turns the usual read failures into LevelFileException, so callers handle a missing file
        // and a bad one alike; other exceptions pass through.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LevelFileException(name, [new LevelProblem("$", "cannot be read: " + e.Message)]);
        }
        return Parse(name, text);
    }

    /// <summary>
    /// Opens nothing: the file argument is just a label for messages and for LevelData.File.
    /// </summary>
    public static LevelData Parse(string file, string json)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(json);
        LevelJson? raw;
        try { raw = JsonSerializer.Deserialize(json, LevelJsonContext.Default.LevelJson); }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $" (line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1})" : "";
            throw new LevelFileException(file, [new LevelProblem(e.Path ?? "$", "is not valid here" + where + ": " + FirstSentence(e.Message))]);
        }
        // The text "null" is valid JSON and deserializes without an exception.
        if (raw == null) throw new LevelFileException(file, [new LevelProblem("$", "the file holds null, not a level")]);
        var check = new Checker();
        var level = check.Level(file, raw);
        // Level returns null only when problems were recorded, which is what makes the level!
        // below hold.
        if (check.Problems.Count > 0) throw new LevelFileException(file, check.Problems);
        return level!;
    }

    /// <summary>
    /// The serializer's messages carry the path and position after their first sentence, which the
    /// problem already states. The cut needs a full stop followed by a space, so "1.5" does not end
    /// a sentence; without one, only trailing full stops go.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message.TrimEnd('.') : message[..end];
    }

    /// <summary>Ground height at a world point, valley or beyond.</summary>
    public static float GroundHeight(float x, float z) =>
        MathF.Max(MathF.Abs(x), MathF.Abs(z)) <= Landscape.Size * 0.5f ? Landscape.Height(x, z) : Landscape.OutlandsHeight(x, z);

    /// <summary>
    /// The runway is centred on x = 0 and runs from RunwayStart towards +z; the test keeps 3 units
    /// in from each side and 10 from each end.
    /// </summary>
    private static bool OnRunway(float x, float z) =>
        MathF.Abs(x) <= Landscape.RunwayWidth * 0.5f - 3f && z >= Landscape.RunwayStart + 10f && z <= Landscape.RunwayStart + Landscape.RunwayLength - 10f;

    /// <summary>Walks the raw file, collecting every problem with its path.</summary>
    private sealed class Checker
    {
        /// <summary>
        /// Shared by all the helpers and never cleared, so each file needs its own Checker.
        /// </summary>
        public List<LevelProblem> Problems { get; } = new();

        private void Fail(string path, string problem) => Problems.Add(new LevelProblem(path, problem));

        /// <summary>
        /// Has no early exit: every section is checked before the count is tested. That test
        /// justifies name!, start! and end!, since a null from their helpers comes with a recorded
        /// problem. A new helper must keep that pairing.
        /// </summary>
        public LevelData? Level(string file, LevelJson raw)
        {
            var name = Text(raw.Name, "$.name", 40);
            int? aircraft = null;
            if (raw.Aircraft is int a)
            {
                if (a < 0 || a >= AircraftCatalog.Count) Fail("$.aircraft", $"must be from 0 to {AircraftCatalog.Count - 1}, not {a}");
                else aircraft = a;
            }
            var start = Start(raw.Start, "$.start");
            var waypoints = List(raw.Waypoints, "$.waypoints", required: true, MaxWaypoints, Waypoint);
            var walls = List(raw.Walls, "$.walls", required: false, MaxObjects, Wall);
            var boost = raw.Boost == null ? null : Sphere(raw.Boost, "$.boost", 4f, 60f, (p, r) => new BoostData(p, r));
            var mountains = List(raw.Mountains, "$.mountains", required: false, MaxObjects, Mountain);
            // The radius becomes the clearance in Sphere, so a bomb's lowest point must not be
            // under the ground.
            var bombs = List(raw.Bombs, "$.bombs", required: false, MaxObjects, (b, p) => Sphere(b, p, 2f, 40f, (v, r) => new BombData(v, r)));
            EndData? end = null;
            if (raw.End == null) Fail("$.end", "is missing: every level needs an end trigger");
            else end = Sphere(raw.End, "$.end", 8f, 200f, (p, r) => new EndData(p, r));
            var decorations = List(raw.Decorations, "$.decorations", required: false, MaxObjects, Decoration);
            var markers = Markers(raw.Markers, "$.markers");
            var intro = raw.Intro == null ? null : Cutscene(raw.Intro, "$.intro");
            var outro = raw.Outro == null ? null : Cutscene(raw.Outro, "$.outro");
            if (Problems.Count > 0) return null;
            return new LevelData
            {
                File = file,
                Name = name!,
                Aircraft = aircraft,
                Start = start!,
                Waypoints = waypoints,
                Walls = walls,
                Boost = boost,
                Mountains = mountains,
                Bombs = bombs,
                End = end!,
                Decorations = decorations,
                Markers = markers,
                Intro = intro,
                Outro = outro,
            };
        }

        /// <summary>
        /// Repeats List's loop because Point returns a Vector3?, and List's T? is no nullable
        /// struct when T is a value type. A null entry is reported by Array as missing. Markers may
        /// lie below the ground.
        /// </summary>
        private List<Vector3> Markers(List<float[]?>? raw, string path)
        {
            var result = new List<Vector3>();
            if (raw == null) return result;
            if (raw.Count > MaxObjects) Fail(path, $"holds {raw.Count}; at most {MaxObjects} are allowed");
            for (var i = 0; i < raw.Count; i++)
                if (Point(raw[i], $"{path}[{i}]") is Vector3 v) result.Add(v);
            return result;
        }

        /// <summary>
        /// Returns the text as written, without trimming, so surrounding spaces count towards the
        /// length.
        /// </summary>
        private string? Text(string? value, string path, int maxLength)
        {
            if (value == null) { Fail(path, "is missing"); return null; }
            if (string.IsNullOrWhiteSpace(value)) { Fail(path, "is empty"); return null; }
            if (value.Length > maxLength) { Fail(path, $"is {value.Length} characters long; at most {maxLength} fit"); return null; }
            return value;
        }

        /// <summary>
        /// Converts each entry with the given item method and drops those that fail. A missing
        /// optional list gives an empty list, not null. A list over the maximum is reported but
        /// still walked, so its entries' own problems show too.
        /// </summary>
        private IReadOnlyList<T> List<TRaw, T>(List<TRaw?>? raw, string path, bool required, int max, Func<TRaw, string, T?> item)
            where TRaw : class
        {
            var result = new List<T>();
            if (raw == null)
            {
                if (required) Fail(path, "is missing");
                return result;
            }
            if (required && raw.Count == 0) Fail(path, "is empty: at least one is needed");
            if (raw.Count > max) Fail(path, $"holds {raw.Count}; at most {max} are allowed");
            for (var i = 0; i < raw.Count; i++)
            {
                // Nested paths grow from here: "$.walls[2]" becomes "$.walls[2].size[0]" inside
                // Wall.
                var p = $"{path}[{i}]";
                if (raw[i] is not TRaw r) { Fail(p, "is null"); continue; }
                if (item(r, p) is T t) result.Add(t);
            }
            return result;
        }

        /// <summary>
        /// A null result means a problem was recorded. A missing optional value gives the fallback
        /// instead, so callers can demand a non-null result even for optional fields; an omitted
        /// heading comes back as 0. Both bounds are allowed values, and the fallback is not checked
        /// against them.
        /// </summary>
        private float? Number(float? value, string path, float min, float max, bool required = true, float fallback = 0f)
        {
            if (value is not float v)
            {
                if (required) Fail(path, "is missing");
                return required ? null : fallback;
            }
            // Must come before the range test: comparisons with NaN are false, so NaN would pass
            // it.
            if (!float.IsFinite(v)) { Fail(path, "is not a finite number"); return null; }
            if (v < min || v > max) { Fail(path, $"must be from {Show(min)} to {Show(max)}, not {Show(v)}"); return null; }
            return v;
        }

        /// <summary>
        /// Uses a decimal point whatever the machine's culture and at most three decimals: 0.5
        /// stays "0.5" and 2500 has none.
        /// </summary>
        private static string Show(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Hands back the same array, not a copy, once it has exactly the wanted length and finite
        /// numbers; callers can then index it freely.
        /// </summary>
        private float[]? Array(float[]? value, string path, int length, string shape)
        {
            if (value == null) { Fail(path, $"is missing: expected {shape}"); return null; }
            if (value.Length != length) { Fail(path, $"has {value.Length} numbers; expected {shape}"); return null; }
            for (var i = 0; i < value.Length; i++)
                if (!float.IsFinite(value[i])) { Fail($"{path}[{i}]", "is not a finite number"); return null; }
            return value;
        }

        /// <summary>
        /// The second number is world z but lands in Vector2.Y, so code reading a Ground must use
        /// its Y as z.
        /// </summary>
        private Vector2? Ground(float[]? value, string path)
        {
            if (Array(value, path, 2, "[x, z] on the ground") is not { } v || !InWorld(v[0], v[1], path)) return null;
            return new Vector2(v[0], v[1]);
        }

        /// <summary>
        /// Tests x and z separately, so the world is a square and its corners are allowed.
        /// </summary>
        private bool InWorld(float x, float z, string path)
        {
            if (MathF.Abs(x) <= WorldReach && MathF.Abs(z) <= WorldReach) return true;
            Fail(path, $"lies outside the world: x and z must be within {Show(WorldReach)} of the centre");
            return false;
        }

        /// <summary>
        /// Sets a ceiling but no floor: walls, markers and cutscene points may lie below the
        /// ground. AirPoint adds that check.
        /// </summary>
        private Vector3? Point(float[]? value, string path)
        {
            if (Array(value, path, 3, "[x, y, z]") is not { } v || !InWorld(v[0], v[2], path)) return null;
            if (v[1] > Ceiling) { Fail($"{path}[1]", $"is above the ceiling of {Show(Ceiling)}"); return null; }
            return new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>A point in the air: its lowest reach (centre less <paramref name="clearance"/>) clears the ground.</summary>
        private Vector3? AirPoint(float[]? value, string path, float clearance)
        {
            // The ground is taken under the centre. With ground at 52 and a clearance of 10, y =
            // 61 is refused and 62 passes.
            if (Point(value, path) is not Vector3 p) return null;
            var ground = GroundHeight(p.X, p.Z);
            if (p.Y - clearance < ground)
            {
                Fail($"{path}[1]", $"is {Show(p.Y)}, which puts it into the ground (ground at {Show(ground)}, needs {Show(ground + clearance)} or more)");
                return null;
            }
            return p;
        }

        /// <summary>
        /// Accepts a start only if both it and the point TakeOffRun ahead are on the runway.
        /// </summary>
        private StartPose? Start(StartJson? raw, string path)
        {
            if (raw == null) { Fail(path, "is missing"); return null; }
            var ground = Ground(raw.Position, path + ".position");
            var heading = Number(raw.Heading, path + ".heading", -360f, 360f, required: false);
            if (ground is not Vector2 g || heading is not float h) return null;
            if (!OnRunway(g.X, g.Y)) { Fail(path + ".position", "is not on the runway"); return null; }
            // Sine goes to x and cosine to z because heading 0 faces +z: 0 gives (0, 1) and 90
            // gives (1, 0).
            var dir = new Vector2(MathF.Sin(h * MathF.PI / 180f), MathF.Cos(h * MathF.PI / 180f));
            var ahead = g + dir * TakeOffRun;
            // Testing the far end is enough: the allowed area is a rectangle and the start is
            // already inside, so the line between them is too.
            if (!OnRunway(ahead.X, ahead.Y))
            {
                Fail(path + ".heading", $"leaves less than {Show(TakeOffRun)} of runway ahead for the take-off run");
                return null;
            }
            return new StartPose(g, h);
        }

        /// <summary>
        /// Asks for 10 units above the ground whatever the radius, unlike Sphere: a ring of radius
        /// 50 over ground at 20 is accepted from y = 30.
        /// </summary>
        private WaypointData? Waypoint(WaypointJson raw, string path)
        {
            var radius = Number(raw.Radius, path + ".radius", 8f, 120f);
            var position = AirPoint(raw.Position, path + ".position", 10f);
            return radius is float r && position is Vector3 p ? new WaypointData(p, r) : null;
        }

        private T? Sphere<T>(SphereJson raw, string path, float minRadius, float maxRadius, Func<Vector3, float, T> make) where T : class
        {
            var radius = Number(raw.Radius, path + ".radius", minRadius, maxRadius);
            // The radius is the clearance, so radius 20 over ground at 30 needs y = 50. A bad
            // radius counts as 0, which still checks the position without a height complaint based
            // on a wrong size.
            var position = AirPoint(raw.Position, path + ".position", radius ?? 0f);
            return radius is float r && position is Vector3 p ? make(p, r) : null;
        }

        private WallData? Wall(WallJson raw, string path)
        {
            var position = Point(raw.Position, path + ".position");
            var size = Array(raw.Size, path + ".size", 3, "[width, height, depth]");
            var heading = Number(raw.Heading, path + ".heading", -360f, 360f, required: false);
            // Stops at the first bad side and clears size so that no wall is returned. The limits
            // are also written out in the message; change both together.
            if (size != null)
            {
                for (var i = 0; i < 3; i++)
                    if (size[i] < 1f || size[i] > 12_000f) { Fail($"{path}.size[{i}]", $"must be from 1 to 12000, not {Show(size[i])}"); size = null; break; }
            }
            return position is Vector3 p && size != null && heading is float h ? new WallData(p, new Vector3(size[0], size[1], size[2]), h) : null;
        }

        /// <summary>
        /// Only the centre is held within WorldReach; the slopes may reach past it.
        /// </summary>
        private MountainData? Mountain(MountainJson raw, string path)
        {
            var ground = Ground(raw.Position, path + ".position");
            var radius = Number(raw.Radius, path + ".radius", 20f, 1500f);
            var height = Number(raw.Height, path + ".height", 20f, 1500f);
            return ground is Vector2 g && radius is float r && height is float h ? new MountainData(g, r, h) : null;
        }

        private DecorationData? Decoration(DecorationJson raw, string path)
        {
            // The match is exact, so "Climber" fails. Missing and unknown words both give null,
            // and the lines below tell them apart. A new kind needs an arm here, both messages and
            // a case in LevelModels.Make, which builds a windsock for anything but a climber.
            DecorationKind? kind = raw.Kind switch
            {
                "climber" => DecorationKind.Climber,
                "windsock" => DecorationKind.Windsock,
                null => null,
                _ => null,
            };
            if (raw.Kind == null) Fail(path + ".kind", "is missing: expected \"climber\" or \"windsock\"");
            else if (kind == null) Fail(path + ".kind", $"is \"{raw.Kind}\"; expected \"climber\" or \"windsock\"");
            var ground = Ground(raw.Position, path + ".position");
            var heading = Number(raw.Heading, path + ".heading", -360f, 360f, required: false);
            return kind is DecorationKind k && ground is Vector2 g && heading is float h ? new DecorationData(k, g, h) : null;
        }

        private CutsceneData? Cutscene(CutsceneJson raw, string path)
        {
            var duration = Number(raw.Duration, path + ".duration", 0.5f, 60f);
            // With a bad duration, times are checked against 60, the longest allowed, so one
            // mistake does not condemn every key.
            var limit = duration ?? 60f;
            // Taken after the duration check, so the final test must look at duration separately.
            // The count is needed because List drops bad entries without leaving a trace in its
            // result.
            var before = Problems.Count;
            var camera = List(raw.Camera, path + ".camera", required: true, 100, (k, p) =>
            {
                var time = Number(k.Time, p + ".time", 0f, limit);
                var at = Point(k.Position, p + ".position");
                var look = Point(k.LookAt, p + ".lookAt");
                return time is float t && at is Vector3 a && look is Vector3 l ? new CameraKey(t, a, l) : null;
            });
            // Counts the keys in the file, not the accepted ones, so two keys with one bad give
            // just that key's problem. An empty list is already reported by List.
            if (raw.Camera is { Count: 1 }) Fail(path + ".camera", "has one key; a camera move needs at least two");
            var aircraft = List(raw.Aircraft, path + ".aircraft", required: false, 100, (k, p) =>
            {
                var time = Number(k.Time, p + ".time", 0f, limit);
                var at = Point(k.Position, p + ".position");
                var heading = Number(k.Heading, p + ".heading", -720f, 720f, required: false);
                var bank = Number(k.Bank, p + ".bank", -90f, 90f, required: false);
                return time is float t && at is Vector3 a && heading is float h && bank is float b ? new AircraftKey(t, a, h, b) : null;
            });
            // An empty or missing list is fine and means no aircraft flies in the cutscene.
            if (raw.Aircraft is { Count: 1 }) Fail(path + ".aircraft", "has one key; a flight path needs at least two");
            var captions = List(raw.Captions, path + ".captions", required: false, 20, (c, p) =>
            {
                var start = Number(c.Start, p + ".start", 0f, limit);
                var end = Number(c.End, p + ".end", 0f, limit);
                var text = Text(c.Text, p + ".text", 80);
                // An end equal to the start is refused too. Captions do not go through InOrder, so
                // they may overlap or come in any order.
                if (start is float s && end is float e && !(e > s)) { Fail(p + ".end", $"must come after the start ({Show(s)}), not at {Show(e)}"); return null; }
                return start is float s2 && end is float e2 && text != null ? new CaptionKey(s2, e2, text) : null;
            });
            InOrder(camera.Select(k => k.Time).ToList(), path + ".camera");
            InOrder(aircraft.Select(k => k.Time).ToList(), path + ".aircraft");
            if (Problems.Count > before || duration is not float d) return null;
            return new CutsceneData(d, camera, aircraft, captions);
        }

        /// <summary>
        /// Equal times pass: 0, 2, 2, 5 is in order, while 0, 3, 2 fails at index 2. Lists of none
        /// or one pass untouched.
        /// </summary>
        private void InOrder(List<float> times, string path)
        {
            for (var i = 1; i < times.Count; i++)
                if (times[i] < times[i - 1]) Fail($"{path}[{i}].time", $"is {Show(times[i])}, earlier than the key before it ({Show(times[i - 1])})");
        }
    }
}
