using System.Globalization;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;

namespace Skylark.Engine.Scenario;

/// <summary>Saves what the window shows to a PNG file.</summary>
public interface IScreenshotTaker
{
    void TakeScreenshot(string path);
}

/// <summary>
/// Plays a script into a runtime as a player's input would arrive. The host calls
/// <see cref="BeforeFrame"/> right before each <c>Runtime.Frame</c>, after feeding its own input.
/// </summary>
/// <remarks>
/// Timing: at each call the runner reads the unscaled clock, which then stands at the end of the
/// previous frame, that is the start of the coming one. Every action whose time is at or before
/// that moment (within <see cref="TimeTolerance"/>) is applied, so the first frame that starts at
/// or after an action's time is the first to see it. Releases that end a click, hold, key or touch
/// are applied the same way at their own time, but never before the frame after their press, so
/// every press is seen by at least one frame.
/// </remarks>
public sealed class ScenarioRunner
{
    /// <summary>Frame deltas are floats; their sum may drift a little below the exact time.</summary>
    public const double TimeTolerance = 1e-4;

    /// <summary>Synthetic mouse pointers of widget actions take ids from here up.</summary>
    public const int PointerIdBase = 1000;

    private readonly Runtime _rt;
    private readonly ScenarioScript? _script;
    private readonly IScreenshotTaker? _screenshots;
    private readonly List<Pending> _pending = new();
    private readonly Dictionary<Key, int> _keyHolds = new();
    private readonly List<(string Target, int Id, Vector2 At)> _pressed = new();
    private int _next;
    private int _calls;
    // Script time runs behind the clock by the time spent in waits.
    private double _waited;
    private ScenarioAction? _waiting;
    private double _waitStarted;
    private int _nextPointer;

    public ScenarioRunner(Runtime runtime, ScenarioScript? script, IScreenshotTaker? screenshots)
    {
        _rt = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _script = script;
        _screenshots = screenshots;
    }

    /// <summary>True once the script has quit.</summary>
    public bool Finished { get; private set; }

    /// <summary>Actions applied so far.</summary>
    public int ActionsApplied => _next;

    /// <summary>True when every action has been applied and nothing is still held.</summary>
    public bool Done => (_script == null || _next >= _script.Actions.Count) && _waiting == null && _pending.Count == 0;

    public void BeforeFrame()
    {
        _calls++;
        if (Finished) return;
        var now = _rt.Clock.PreciseRealTime + TimeTolerance;

        // Releases first, so a key pressed again at the moment it is let go counts as a new press.
        for (var i = 0; i < _pending.Count;)
        {
            var p = _pending[i];
            if (p.Due <= now && _calls >= p.NotBeforeCall)
            {
                _pending.RemoveAt(i);
                p.Run();
            }
            else i++;
        }

        if (_script == null) return;
        if (_waiting != null && !WaitOver(now)) return;
        var actions = _script.Actions;
        while (!Finished && _waiting == null && _next < actions.Count && actions[_next].Time + _waited <= now)
        {
            var a = actions[_next++];
            try { Apply(a); }
            catch (Exception ex) { Fail(a, $"{ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private void Apply(ScenarioAction a)
    {
        switch (a.Name)
        {
            case "click": PressWidget(a, releaseAfter: 0); break;
            case "press": PressWidget(a, releaseAfter: null); break;
            case "hold": PressWidget(a, releaseAfter: a.Seconds); break;
            case "release": ReleaseWidget(a); break;
            case "key": HoldKey(a); break;
            case "slider": SetSlider(a); break;
            case "type": TypeText(a); break;
            case "touches": Touch(a); break;
            case "screenshot": Screenshot(a); break;
            case "wait": StartWait(a); break;
            case "quit":
                Said(a);
                Finished = true;
                _rt.Quit();
                break;
            default: RunExtension(a); break;
        }
    }

    // ---- Widgets -------------------------------------------------------------------------

    private void PressWidget(ScenarioAction a, double? releaseAfter)
    {
        var o = FindActive<IPointerTarget>(a.Target);
        if (o == null) { Fail(a, $"no active widget named '{a.Target}'"); return; }
        var rect = o.GetComponent<UiRect>();
        if (rect == null) { Fail(a, $"'{a.Target}' is not a widget"); return; }
        var at = rect.GetScreenRect().Centre;
        var id = PointerIdBase + _nextPointer++;
        Said(a);
        _rt.Input.PressPointer(id, at, isTouch: false);
        if (releaseAfter is double seconds) Later(seconds, () => _rt.Input.ReleasePointer(id, at));
        else _pressed.Add((a.Target, id, at));
    }

    private void ReleaseWidget(ScenarioAction a)
    {
        // The newest press of that name; the widget may have gone inactive meanwhile.
        for (var i = _pressed.Count - 1; i >= 0; i--)
        {
            if (_pressed[i].Target != a.Target) continue;
            var (_, id, at) = _pressed[i];
            _pressed.RemoveAt(i);
            Said(a);
            var pointer = _rt.Input.GetPointer(id);
            if (pointer != null && pointer.Phase == PointerPhase.Began)
                Later(0, () => _rt.Input.ReleasePointer(id, at));
            else _rt.Input.ReleasePointer(id, at);
            return;
        }
        Fail(a, $"'{a.Target}' was not pressed by the script");
    }

    private void SetSlider(ScenarioAction a)
    {
        var o = FindActive<Slider>(a.Target);
        var slider = o?.GetComponent<Slider>();
        if (o == null) { Fail(a, $"no active widget named '{a.Target}'"); return; }
        // A scroll view is moved the same way, so a script can reach what lies below its fold.
        if (slider == null && o.GetComponent<ScrollView>() is { } scroll)
        {
            if (a.Value is < 0f or > 1f) { Fail(a, $"scroll view '{a.Target}' takes a position from 0 to 1, not {a.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}"); return; }
            Said(a);
            scroll.NormalizedPosition = a.Value;
            return;
        }
        if (slider == null) { Fail(a, $"'{a.Target}' is not a slider"); return; }
        if (!slider.Interactable) { Fail(a, $"slider '{a.Target}' is not interactable"); return; }
        Said(a);
        slider.Value = a.Value;
    }

    private void TypeText(ScenarioAction a)
    {
        var o = FindActive<TextInput>(a.Target);
        var input = o?.GetComponent<TextInput>();
        if (o == null) { Fail(a, $"no active widget named '{a.Target}'"); return; }
        if (input == null) { Fail(a, $"'{a.Target}' is not a text input"); return; }
        if (!input.Interactable) { Fail(a, $"text input '{a.Target}' is not interactable"); return; }
        Said(a);
        var ui = UiSystem.Of(_rt);
        ui.Focus(input);
        // Erase what is there, then type: the field ends up holding exactly the text.
        input.Type(new string('\b', input.Text.Length) + a.Text);
        ui.Focus(null);
    }

    /// <summary>
    /// The first active object of that name or path that carries <typeparamref name="T"/>; failing
    /// that, the first with a widget; failing that, the first at all.
    /// </summary>
    private SceneObject? FindActive<T>(string nameOrPath) where T : class
    {
        SceneObject? withWidget = null, any = null;
        foreach (var o in _rt.AllObjects())
        {
            if (!o.ActiveInHierarchy || (o.Name != nameOrPath && o.Path != nameOrPath)) continue;
            var wanted = false;
            var widget = false;
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed) continue;
                if (c is T && c is Widget) wanted = true;
                if (c is Widget) widget = true;
            }
            if (wanted) return o;
            if (widget) withWidget ??= o;
            any ??= o;
        }
        return withWidget ?? any;
    }

    // ---- Waits ---------------------------------------------------------------------------

    /// <summary>
    /// Holds the script until an active object of that name shows, or its seconds run out (an
    /// error). Later lines keep their spacing: their times count on from the moment it ended.
    /// </summary>
    private void StartWait(ScenarioAction a)
    {
        Said(a);
        _waiting = a;
        _waitStarted = _rt.Clock.PreciseRealTime;
        WaitOver(_waitStarted + TimeTolerance);
    }

    private bool WaitOver(double now)
    {
        var a = _waiting!;
        var elapsed = Math.Max(0, now - TimeTolerance - _waitStarted);
        var found = FindActive<Widget>(a.Target) != null;
        if (!found && elapsed < a.Seconds) return false;
        if (!found)
        {
            Fail(a, string.Create(CultureInfo.InvariantCulture, $"nothing named '{a.Target}' became active within {a.Seconds} s"));
            elapsed = a.Seconds;
        }
        _waited += elapsed;
        _waiting = null;
        return true;
    }

    // ---- Keys and touches ----------------------------------------------------------------

    private void HoldKey(ScenarioAction a)
    {
        Said(a);
        var key = a.Key;
        _keyHolds[key] = _keyHolds.GetValueOrDefault(key) + 1;
        _rt.Input.SetKey(key, true);
        Later(a.Seconds, () =>
        {
            var left = _keyHolds.GetValueOrDefault(key) - 1;
            if (left > 0) { _keyHolds[key] = left; return; }
            _keyHolds.Remove(key);
            _rt.Input.SetKey(key, false);
        });
    }

    /// <summary>Fingers spread along the middle of the screen, where a player would tap.</summary>
    private void Touch(ScenarioAction a)
    {
        Said(a);
        var w = Math.Max(1, _rt.Device.ScreenWidth);
        var h = Math.Max(1, _rt.Device.ScreenHeight);
        var points = new Vector2[a.Count];
        for (var i = 0; i < a.Count; i++)
        {
            points[i] = new Vector2(w * (i + 1f) / (a.Count + 1f), h / 2f);
            _rt.Input.PressPointer(i, points[i], isTouch: true);
        }
        // A hand lifts its fingers a frame apart, never all in the same instant.
        Later(a.Seconds, () => Lift(points, 0));
    }

    private void Lift(Vector2[] points, int finger)
    {
        _rt.Input.ReleasePointer(finger, points[finger]);
        if (finger + 1 < points.Length) Later(0, () => Lift(points, finger + 1));
    }

    // ---- Screenshots and extensions -------------------------------------------------------

    private void Screenshot(ScenarioAction a)
    {
        var path = Path.IsPathRooted(a.Text) ? a.Text : Path.Combine(_rt.Device.DataFolder, a.Text);
        if (_screenshots == null)
        {
            _rt.Log.Line($"script: {a} skipped (no window)");
            return;
        }
        Said(a);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _screenshots.TakeScreenshot(path);
    }

    private void RunExtension(ScenarioAction a)
    {
        if (!ScenarioExtensions.Of(_rt).TryGet(a.Name, out var handler))
        {
            Fail(a, "nothing in this run handles it");
            return;
        }
        Said(a);
        handler(_rt, a.Args);
    }

    // ---- Bookkeeping --------------------------------------------------------------------

    private void Later(double seconds, Action run) =>
        _pending.Add(new Pending(_rt.Clock.PreciseRealTime + seconds, _calls + 1, run));

    private void Said(ScenarioAction a) => _rt.Log.Line("script: " + a);

    private void Fail(ScenarioAction a, string reason)
    {
        var source = _script?.SourceName ?? "script";
        var text = string.Create(CultureInfo.InvariantCulture, $"script: {a} failed ({source} line {a.Line}): {reason}");
        ScenarioExtensions.Of(_rt).AddError(text);
        _rt.Log.Error(text);
    }

    private sealed record Pending(double Due, int NotBeforeCall, Action Run);
}
