using System.Diagnostics;
using System.Globalization;

namespace Skylark.Engine.Core;

/// <summary>
/// Timestamps inside the frames of a scene load, for finding where its longest frame goes: only
/// with SKYLARK_LOAD_TRACE=1 in the environment, otherwise every call is a flag test. The host
/// marks the parts of each frame; the marks of the frame a scene loads in and of the few frames
/// after it are written to the error stream (or appended to the file the variable names instead
/// of 1), each as milliseconds since the frame began.
/// </summary>
public static class LoadTrace
{
    private const int FramesAfterLoad = 3;
    private static readonly string? Setting = Environment.GetEnvironmentVariable("SKYLARK_LOAD_TRACE");
    private static readonly bool On = !string.IsNullOrEmpty(Setting) && Setting != "0";
    private static readonly List<string> Lines = new();
    private static readonly List<(string What, long At)> Marks = new();
    private static long _frameStart;
    private static int _frame;
    private static int _left;

    public static bool Enabled => On;

    /// <summary>The host begins a frame.</summary>
    public static void BeginFrame()
    {
        if (!On) return;
        _frameStart = Stopwatch.GetTimestamp();
        _frame++;
        Marks.Clear();
    }

    /// <summary>A scene is about to be built: this frame and the next few are reported.</summary>
    public static void SceneLoading(string scene)
    {
        if (!On) return;
        _left = FramesAfterLoad + 1;
        Mark("load " + scene);
    }

    /// <summary>A part of the frame ended (main thread only).</summary>
    public static void Mark(string what)
    {
        if (!On) return;
        Marks.Add((what, Stopwatch.GetTimestamp()));
    }

    /// <summary>The host ends a frame: keeps its marks if it is one of a load's, and writes them after the last.</summary>
    public static void EndFrame(TextWriter errors)
    {
        if (!On || _left == 0) return;
        _left--;
        var last = _frameStart;
        foreach (var (what, at) in Marks)
        {
            Lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"load trace: frame {_frame} {Stopwatch.GetElapsedTime(_frameStart, at).TotalMilliseconds,6:0.0} ms (+{Stopwatch.GetElapsedTime(last, at).TotalMilliseconds,5:0.0}) {what}"));
            last = at;
        }
        Marks.Clear();
        if (_left > 0) return;
        if (Setting == "1")
            foreach (var line in Lines) errors.WriteLine(line);
        else
            File.AppendAllLines(Setting!, Lines);
        Lines.Clear();
    }
}
