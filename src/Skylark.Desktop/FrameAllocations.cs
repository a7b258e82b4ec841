using System.Globalization;

namespace Skylark.Desktop;

/// <summary>
/// Averages the managed bytes allocated per frame, for the whole frame and for the interface
/// drawing, over windows of a few seconds; the hot paths should show zero once the scene settles.
/// </summary>
internal sealed class FrameAllocations
{
    private readonly float _interval;
    private float _elapsed;
    private int _frames;
    private long _frameBytes;
    private long _canvasBytes;
    private long _worstFrame;

    public FrameAllocations(float intervalSeconds = 2f) => _interval = intervalSeconds;

    /// <summary>Adds one frame; returns a summary line when a window of frames is complete, else null.</summary>
    public string? Add(float dt, long frameBytes, long canvasBytes)
    {
        _frames++;
        _elapsed += dt;
        _frameBytes += frameBytes;
        _canvasBytes += canvasBytes;
        _worstFrame = Math.Max(_worstFrame, frameBytes);
        if (_elapsed < _interval) return null;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"Allocated per frame over {_frames} frames: {_frameBytes / _frames} B average ({_worstFrame} B worst), interface drawing {_canvasBytes / _frames} B.");
        _elapsed = 0f;
        _frames = 0;
        _frameBytes = _canvasBytes = _worstFrame = 0;
        return line;
    }
}
