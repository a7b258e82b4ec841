using System.Diagnostics;
using Raylib_cs;
using Skylark.Desktop.World3D;
using Skylark.Diagnostics;
using Skylark.Engine.Core;
using Skylark.Engine.Scenario;
using Skylark.Engine.Ui;

namespace Skylark.Desktop;

/// <summary>
/// The desktop window around one runtime: reads input, runs frames on the wall clock, streams
/// sound and draws the world, the canvases and the immediate-mode labels.
/// </summary>
internal sealed partial class GameHost : IScreenshotTaker, IDisposable
{
    private readonly Runtime _rt;
    private readonly WindowDevice _device;
    private readonly HostOptions _options;
    private readonly UiSystem _ui;
    private bool _open;
    private readonly FrameAllocations? _allocations;
    private long _canvasBytes;

    public GameHost(Runtime runtime, WindowDevice device, HostOptions options)
    {
        _rt = runtime;
        _device = device;
        _options = options;
        _ui = UiSystem.Of(runtime);
        if (options.FrameStats) _allocations = new FrameAllocations();
        MouseButtonQueue.Prepare();
    }

    /// <summary>Raised when the window gains (true) or loses (false) the keyboard focus.</summary>
    public event Action<bool>? FocusChanged;

    public bool IsOpen => _open;

    /// <summary>Opens the window, loads the font and starts sound; call before the first scene loads.</summary>
    public void Open()
    {
        if (_open) return;
        ChooseDisplay();
        StartTrace.Mark("display chosen");
        OpenWindow(_options.Width ?? HostOptions.DefaultWindowWidth, _options.Height ?? HostOptions.DefaultWindowHeight, _options.Fullscreen, _vsync, _msaa);
        _open = true;
        StartTrace.Mark("window open");
        if (MouseButtonQueue.Install() is string polled) _rt.Log.Line(polled);
        OpenWorld();
        LoadFont(_options.FontPath);
        OpenSound();
        StartTrace.Mark("font, sound");
        UpdateScreenSize();
    }

    /// <summary>Runs frames until the game quits, the window closes, the script ends or the time is up.</summary>
    public void Run(ScenarioRunner? runner, float? seconds)
    {
        if (!_open) Open();
        OpenFrameLog();
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        var dt = 1f / 60f;
        while (!_rt.QuitRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                _rt.Quit();
                break;
            }
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            LoadTrace.BeginFrame();
            ApplyDisplay();
            UpdateScreenSize();
            ReadInput();
            runner?.BeforeFrame();
            if (runner is { Finished: true } || _rt.QuitRequested)
            {
                // A screenshot asked for together with quit still shows the last frame.
                if (_screenshotQueue.Count > 0) DrawFrame();
                break;
            }
            LoadTrace.Mark("input");
            _rt.Frame(dt);
            if (!_presented) StartTrace.Mark("first frame run");
            LoadTrace.Mark("frame run");
            PumpSound();
            LoadTrace.Mark("sound");
            DrawFrame();
            if (!_presented)
            {
                StartTrace.Mark("first frame drawn");
                StartTrace.Report(Console.Error);
            }
            ReleaseMemory();
            LoadTrace.Mark("memory");
            LoadTrace.EndFrame(Console.Error);
            // Once the first frame is up, while the splash and the menus run, so the first
            // gameplay load finds its code compiled.
            if (!_presented) CodeWarmer.Start(typeof(Skylark.Game.GameSetup).Assembly, typeof(Runtime).Assembly, typeof(Jitter2.World).Assembly);

            var now = watch.Elapsed;
            dt = (float)(now - last).TotalSeconds;
            last = now;
            LogFrame(dt, GC.GetAllocatedBytesForCurrentThread() - frameStart);
            if (_allocations?.Add(dt, GC.GetAllocatedBytesForCurrentThread() - frameStart, _canvasBytes) is string stats) _rt.Log.Line(stats);

            if (seconds is float limit && _rt.Clock.RealTime >= limit - 1e-4f) break;
        }
        CloseFrameLog();
    }

    private void UpdateScreenSize()
    {
        _device.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        _device.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    private void DrawFrame()
    {
        _load.BeginFrame();
        Raylib.BeginDrawing();
        try
        {
            ScreenClear.Clear(ClearColor);
            DrawWorld();
            LoadTrace.Mark("3D drawn");
            var canvasStart = GC.GetAllocatedBytesForCurrentThread();
            DrawCanvases();
            LoadTrace.Mark("canvases drawn");
            DrawImmediateGui();
            DrawAds();
            _canvasBytes = GC.GetAllocatedBytesForCurrentThread() - canvasStart;
            CaptureScreenshots();
            LoadTrace.Mark("labels, ads drawn");
        }
        catch (Exception ex)
        {
            // One bad frame of drawing must not end the game: log it (once per kind) and go on.
            if (_drawFailures.Add(ex.GetType().FullName + ex.Message))
                _rt.Log.Error($"Drawing a frame failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Raylib.EndDrawing();
            LoadTrace.Mark("presented");
        }
    }

    private readonly HashSet<string> _drawFailures = new();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        // Measuring needs the font, which dies with the window.
        _ui.Measurer = new FallbackTextMeasurer();
        CloseWorld();
        ReleaseCanvasResources();
        CloseSound();
        UnloadFont();
        MouseButtonQueue.Uninstall();
        Raylib.CloseWindow();
    }
}
