using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;

// Compiled into the game and into the bare comparison loop under bench/, so both write the same
// log and agree on what a captured frame holds.
namespace Skylark.Diagnostics;

/// <summary>One draw call of a captured frame: a mesh by index, its raylib-layout matrix, colour and state.</summary>
public sealed record CapturedDraw(int Mesh, float[] Matrix, byte[] Colour, bool Blended, bool DoubleSided);

/// <summary>Vertex data as uploaded: GL frame, counter-clockwise front faces, 16-bit indices.</summary>
public sealed record CapturedMesh(float[] Positions, float[] Normals, float[] Uvs, byte[]? Colours, ushort[] Indices);

/// <summary>A 2D shape of the interface: "rect", "rounded", "outline", "rounded-outline", "circle", "picture".</summary>
public sealed record CapturedShape(string Kind, float X, float Y, float Width, float Height, float Roundness, float Thickness, byte[] Colour);

/// <summary>One run of text drawn with one call.</summary>
public sealed record CapturedText(string Text, float X, float Y, float Size, byte[] Colour);

/// <summary>A view into the world and what it drew.</summary>
public sealed record CapturedCamera(float[] Position, float[] Target, float[] Up, float FovY, float Near, float Far, byte[] Clear, List<CapturedDraw> Draws);

/// <summary>Everything one frame drew, so another program can draw the same load.</summary>
public sealed class CapturedFrame
{
    public int Width { get; set; }
    public int Height { get; set; }
    public int Msaa { get; set; }
    public string? FontPath { get; set; }
    public byte[] Clear { get; set; } = [0, 0, 0, 255];
    public List<CapturedMesh> Meshes { get; set; } = new();
    public List<CapturedCamera> Cameras { get; set; } = new();
    public List<CapturedShape> Shapes { get; set; } = new();
    public List<CapturedText> Texts { get; set; } = new();

    [JsonIgnore]
    public int DrawCalls => Cameras.Sum(c => c.Draws.Count);

    [JsonIgnore]
    public int Triangles => Cameras.Sum(c => c.Draws.Sum(d => Meshes[d.Mesh].Indices.Length / 3));

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public void Write(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Options));

    public static CapturedFrame Read(string path) =>
        JsonSerializer.Deserialize<CapturedFrame>(File.ReadAllText(path), Options)
        ?? throw new InvalidDataException($"{path} holds no captured frame.");
}

/// <summary>Process figures read without allocating where the system allows it.</summary>
public static class ProcessClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ProcessCpuClock = 2;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool HasClock = OperatingSystem.IsLinux();

    /// <summary>CPU time of every thread of the process (the software rasteriser's included), in milliseconds.</summary>
    public static double CpuMilliseconds()
    {
        if (HasClock && ClockGetTime(ProcessCpuClock, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>Milliseconds since the operating system started this process.</summary>
    public static double SinceStartMilliseconds()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }

    /// <summary>The most memory the garbage collector has had committed at once, in MB.</summary>
    public static double PeakManagedCommittedMegabytes() =>
        Enum.GetValues<GCKind>().Where(k => k != GCKind.Any).Max(k => GC.GetGCMemoryInfo(k).TotalCommittedBytes) / 1048576.0;

    /// <summary>Peak resident memory in MB (Linux's VmHWM), else the peak working set.</summary>
    public static double PeakResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}

/// <summary>
/// Timestamps of the way to the first frame, for finding where a start spends its time: only
/// with SKYLARK_START_TRACE=1 in the environment, written to the error stream once the first
/// frame is up; otherwise every call is a flag test.
/// </summary>
public static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("SKYLARK_START_TRACE") == "1";
    private static readonly List<(string What, long At, int Thread)> Marks = new();

    public static bool Enabled => On;

    public static void Mark(string what)
    {
        if (!On) return;
        var at = Stopwatch.GetTimestamp();
        lock (Marks) Marks.Add((what, at, Environment.CurrentManagedThreadId));
    }

    /// <summary>Writes every mark as milliseconds since the process started, and forgets them.</summary>
    public static void Report(TextWriter to)
    {
        if (!On) return;
        var now = Stopwatch.GetTimestamp();
        var sinceStart = ProcessClock.SinceStartMilliseconds();
        lock (Marks)
        {
            foreach (var (what, at, thread) in Marks)
                to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start trace: {sinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds,7:0.0} ms  [{thread}] {what}"));
            Marks.Clear();
        }
    }
}

/// <summary>
/// One line per frame (comma-separated) and "# key=value" lines for facts of the run, written to
/// a buffer in memory and to the file at the end, so logging costs the frame nothing on disk.
/// </summary>
public sealed class FrameLogWriter
{
    public const string Header = "frame,time_ms,scene,wall_ms,cpu_ms,alloc_bytes,draw_calls,triangles,shapes,texts";

    private readonly string _path;
    // On the pinned heap, which the host's compactions never move: moving the array would copy it
    // whole and make all 2.6 MB resident, a cost of measuring that the game's memory figures
    // would carry. Left in place, only the pages of rows written so far are.
    private readonly FrameRow[] _rows = GC.AllocateUninitializedArray<FrameRow>(1 << 16, pinned: true);
    private int _count;
    private readonly List<string> _facts = new();

    public FrameLogWriter(string path) => _path = path;

    public readonly record struct FrameRow(float TimeMs, int Scene, float WallMs, float CpuMs, long AllocBytes, int DrawCalls, int Triangles, int Shapes, int Texts);

    public void Add(in FrameRow row)
    {
        if (_count < _rows.Length) _rows[_count++] = row;
    }

    public void Fact(string key, double value) => _facts.Add(string.Create(CultureInfo.InvariantCulture, $"# {key}={value:0.###}"));

    public void Fact(string key, string value) => _facts.Add($"# {key}={value}");

    public void Save()
    {
        using var w = new StreamWriter(_path);
        foreach (var f in _facts) w.WriteLine(f);
        w.WriteLine(Header);
        for (var i = 0; i < _count; i++)
        {
            var r = _rows[i];
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i},{r.TimeMs:0.###},{r.Scene},{r.WallMs:0.####},{r.CpuMs:0.####},{r.AllocBytes},{r.DrawCalls},{r.Triangles},{r.Shapes},{r.Texts}"));
        }
    }
}
