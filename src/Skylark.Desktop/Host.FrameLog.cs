using System.Diagnostics;
using Skylark.Desktop.Diagnostics;
using Skylark.Diagnostics;
using Skylark.Engine.Device;

namespace Skylark.Desktop;

internal sealed partial class GameHost
{
    private readonly FrameRecorder _load = new();
    private FrameLogWriter? _frameLog;
    private double _frameLogCpu;
    private bool _presented;

    /// <summary>What the last frame drew: draw calls, triangles, interface shapes, text runs.</summary>
    internal FrameRecorder FrameLoad => _load;

    private void OpenFrameLog()
    {
        if (_options.FrameLogPath == null) return;
        _frameLog = new FrameLogWriter(_options.FrameLogPath);
        _frameLog.Fact("program", "game");
        _frameLog.Fact("vsync", _vsync ? "on" : "off");
        _frameLog.Fact("fps_limit", _options.FpsLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? (Display.FrameLimit == DisplaySettings.GamePace ? "game" : Display.FrameLimit.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _frameLog.Fact("msaa", _msaa);
        _frameLogCpu = ProcessClock.CpuMilliseconds();
    }

    /// <summary>Called after each presented frame with its wall time and bytes allocated.</summary>
    private void LogFrame(float wallSeconds, long allocated)
    {
        if (!_presented)
        {
            _presented = true;
            _frameLog?.Fact("first_present_ms", ProcessClock.SinceStartMilliseconds());
        }
        if (_frameLog == null) return;
        var cpu = ProcessClock.CpuMilliseconds();
        _frameLog.Add(new FrameLogWriter.FrameRow((float)(_rt.Clock.RealTime * 1000.0), _rt.Scenes.ActiveBuildIndex,
            wallSeconds * 1000f, (float)(cpu - _frameLogCpu), allocated, _load.DrawCalls, _load.Triangles, _load.Shapes, _load.Texts));
        _frameLogCpu = cpu;
    }

    /// <summary>Draws the last frame once more, keeping all it draws next to the log, and writes the log.</summary>
    private void CloseFrameLog()
    {
        if (_frameLog == null || _options.FrameLogPath == null) return;
        // The game's own peak: the capture below holds every vertex it draws a second time, a
        // cost of the measuring alone (the bare loop has none), so it is read apart.
        _frameLog.Fact("peak_rss_mb", ProcessClock.PeakResidentMegabytes());
        _load.BeginCapture(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), _fontPath, ClearColor);
        DrawFrame();
        var frame = _load.EndCapture();
        if (frame != null)
        {
            frame.Msaa = _msaa;
            frame.Write(_options.FrameLogPath + ".frame.json");
        }
        _frameLog.Fact("peak_rss_with_capture_mb", ProcessClock.PeakResidentMegabytes());
        var gc = GC.GetGCMemoryInfo();
        _frameLog.Fact("managed_committed_mb", gc.TotalCommittedBytes / 1048576.0);
        _frameLog.Fact("managed_heap_mb", gc.HeapSizeBytes / 1048576.0);
        _frameLog.Fact("managed_peak_committed_mb", ProcessClock.PeakManagedCommittedMegabytes());
        _frameLog.Save();
        _frameLog = null;
    }
}
