/*
 * Drives one running game. Frame advances the clock, then runs first activations, the fixed
 * physics steps that are owed, frame hooks, routines and after-frame hooks, and after those the
 * queued destructions and a pending scene load. Components enter through ComponentAdded, which
 * sorts behaviours into one list per hook, and the activation and teardown methods move them
 * through their states. Destroying marks an object at once but tears it down later, and a removed
 * behaviour leaves a null in the hook lists until CompactHooks runs. Exceptions from behaviour
 * hooks and system callbacks are logged and the loop goes on.
 */
using Skylark.Engine.Device;
using Skylark.Engine.Input;
using Skylark.Engine.Storage;

namespace Skylark.Engine.Core;

/// <summary>
/// Whatever is left null gets a default in the Runtime constructor: in-memory preferences, a
/// headless device and a new log.
/// </summary>
public sealed class RuntimeOptions
{
    public Preferences? Preferences { get; init; }
    public IDevice? Device { get; init; }
    public Log? Log { get; init; }
}

/// <summary>
/// One running game: its objects, behaviours, clock, scenes, services and the frame loop.
/// A host calls <see cref="Frame"/> once per displayed (or simulated) frame.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    /// <summary>
    /// One value per thread, so runtimes on different threads do not replace each other. The
    /// constructor, MakeCurrent and Frame set it.
    /// </summary>
    [ThreadStatic] private static Runtime? _current;

    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Roots made while a scene is being built. BuildScene activates them once the builder has
    /// returned.
    /// </summary>
    private readonly List<SceneObject> _newRoots = new();
    /// <summary>
    /// The hook lists keep the order in which behaviours were attached, including inactive ones,
    /// which are passed over at call time. A null marks a behaviour that was torn down.
    /// </summary>
    private readonly List<Behaviour?> _stepHooks = new();
    private readonly List<Behaviour?> _frameHooks = new();
    private readonly List<Behaviour?> _afterHooks = new();
    private readonly List<Behaviour?> _guiHooks = new();
    private readonly List<Behaviour> _firstActivateQueue = new();
    /// <summary>
    /// The batch being run. It is separate from the queue so that OnFirstActivate can queue more
    /// behaviours while this list is walked.
    /// </summary>
    private readonly List<Behaviour> _firstActivateRunning = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<IEngineSystem> _systems = new();
    private bool _hooksHaveHoles;
    /// <summary>
    /// A count and not a flag, so with two overlays open the game resumes when both have called
    /// ResumeGame.
    /// </summary>
    private int _pauseCount;
    private bool _quitting;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clock = new Clock();
        Log = options.Log ?? new Log();
        Log.Clock = Clock;
        Preferences = options.Preferences ?? Preferences.InMemory();
        Device = options.Device ?? new HeadlessDevice();
        Input = new InputState();
        Scenes = new Scenes(this);
        Routines = new RoutineScheduler(this);
        _current = this;
    }

    /// <summary>The runtime that new scene objects on this thread join.</summary>
    public static Runtime? Current => _current;

    public Clock Clock { get; }
    public Log Log { get; }
    public Preferences Preferences { get; }
    public IDevice Device { get; }
    public InputState Input { get; }
    public Scenes Scenes { get; }
    internal RoutineScheduler Routines { get; }

    public bool IsBuildingScene { get; private set; }

    /// <summary>True while a full-screen overlay holds the game's frames.</summary>
    public bool IsPaused => _pauseCount > 0;

    /// <summary>Set once something asked the game to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public void MakeCurrent() => _current = this;

    // ---- Systems ---------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : class, IEngineSystem
    {
        // The whole list is sorted again on each addition: with A at order 0 and B at 5, adding C
        // at 0 gives A, C, B.
        _systems.Add(system);
        // Stable: equal orders keep registration order.
        var sorted = _systems.OrderBy(s => s.Order).ToList();
        _systems.Clear();
        _systems.AddRange(sorted);
        return system;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        // The first match in system order wins, and T may also be an interface that several
        // systems share.
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>The system of that type, created and registered on first use.</summary>
    public T GetOrAddSystem<T>(Func<Runtime, T> create) where T : class, IEngineSystem => GetSystem<T>() ?? AddSystem(create(this));

    // ---- Pause and quit ------------------------------------------------------------------

    public void PauseGame() => _pauseCount++;

    public void ResumeGame()
    {
        // A resume without a matching pause is ignored, so the count cannot go negative and
        // swallow a later pause.
        if (_pauseCount > 0) _pauseCount--;
    }

    /// <summary>Asks the host to end the game after this frame; behaviours hear about it first.</summary>
    public void Quit()
    {
        if (_quitting) return;
        // Set before the hooks run, so an OnQuitting that calls Quit again returns at once.
        // QuitRequested follows when all behaviours have been told.
        _quitting = true;
        ForEachBehaviour(static b => b.OnQuitting(), "OnQuitting");
        QuitRequested = true;
    }

    // ---- The frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of unscaled time.</summary>
    public void Frame(float realDelta)
    {
        // Objects created by hooks during this frame join this runtime, even if another one on the
        // thread was current before.
        _current = this;
        // Tested once per frame, so a pause requested by a hook lets the rest of that frame run
        // and takes effect in the next.
        if (IsPaused)
        {
            // Behaviour hooks, delayed calls and queued destructions all wait for the next
            // unpaused frame.
            Clock.BeginPausedFrame(realDelta);
            foreach (var s in _systems) SafeSystem(s, static x => x.PausedFrame());
            Routines.UpdateRealTimeOnly();
            Input.EndFrame();
            return;
        }

        Clock.BeginFrame(realDelta);
        for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static x => x.FrameStarted());
        RunFirstActivations();
        LoadTrace.Mark("first activations");

        // Read once, so a hook that changes StepDelta affects the steps of the next frame.
        var step = Clock.StepDelta;
        var steps = 0;
        // With a step of 0.02, a debt of 0.05 gives two steps and carries 0.01 into the next
        // frame. The small tolerance keeps rounding from delaying a step that is due. A hook that
        // sets Scale to 0 ends the loop and leaves the rest of the debt standing.
        while (Clock.StepDebt >= step - 1e-7 && Clock.Scale > 0f)
        {
            Clock.StepDebt -= step;
            Clock.InPhysicsStep = true;
            RunHooks(_stepHooks, HookKind.PhysicsStep);
            for (var i = 0; i < _systems.Count; i++) SafeSystemStep(_systems[i], step);
            Clock.InPhysicsStep = false;
            // Bounds the work of one frame. At scale 1 the longest frame of a third of a second
            // owes about 16 steps; at scale 3 it owes about 50, of which 32 run and the rest are
            // dropped.
            if (++steps >= 32) { Clock.StepDebt = 0; break; }
        }

        LoadTrace.Mark("physics steps");
        RunHooks(_frameHooks, HookKind.Frame);
        // Runs between the two hook passes, so after-frame hooks see what routines and delayed
        // calls changed in this frame.
        Routines.Update();
        RunHooks(_afterHooks, HookKind.AfterFrame);
        LoadTrace.Mark("frame hooks");

        // Destruction, loading and compaction come after the hook passes because they change the
        // lists those passes walk. Compaction follows the load so that it also closes the holes
        // left by this frame's teardowns.
        ProcessDestroys();
        Scenes.ApplyPendingLoad();
        CompactHooks();
        for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static x => x.FrameEnded());
        Input.EndFrame();
    }

    /// <summary>The immediate-mode interface pass; the host calls it while drawing.</summary>
    public void RunImmediateGui(Ui.ImmediateGui gui)
    {
        // Unlike RunHooks, Count is read anew on each turn, so a behaviour added and activated
        // during the pass can still draw in it.
        for (var i = 0; i < _guiHooks.Count; i++)
        {
            var b = _guiHooks[i];
            if (b == null || !b.ActivatedState || b.IsDestroyed) continue;
            try { b.OnImmediateGui(gui); }
            catch (Exception ex) { ReportHookFailure(b, "OnImmediateGui", ex); }
        }
    }

    private enum HookKind { PhysicsStep, Frame, AfterFrame }

    private void RunHooks(List<Behaviour?> hooks, HookKind kind)
    {
        // Behaviours added during the pass wait for the next one.
        var count = hooks.Count;
        for (var i = 0; i < count; i++)
        {
            var b = hooks[i];
            // Checked at each behaviour's turn, so one that was disabled or destroyed earlier in
            // the pass is passed over. FirstActivated guarantees that OnFirstActivate came first:
            // a behaviour activated in a frame hook gets its own frame hook in the next frame.
            if (b == null || !b.ActivatedState || !b.FirstActivated || b.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case HookKind.PhysicsStep: b.OnPhysicsStep(); break;
                    case HookKind.Frame: b.OnFrame(); break;
                    default: b.OnAfterFrame(); break;
                }
            }
            catch (Exception ex)
            {
                ReportHookFailure(b, kind switch { HookKind.PhysicsStep => "OnPhysicsStep", HookKind.Frame => "OnFrame", _ => "OnAfterFrame" }, ex);
            }
        }
    }

    private void RunFirstActivations()
    {
        // A first activation may activate more behaviours; run until none is left.
        while (_firstActivateQueue.Count > 0)
        {
            _firstActivateRunning.Clear();
            _firstActivateRunning.AddRange(_firstActivateQueue);
            _firstActivateQueue.Clear();
            foreach (var b in _firstActivateRunning)
            {
                // Cleared even if the behaviour is passed over below, so one that was deactivated
                // before its turn is queued again by its next activation.
                b.FirstActivateQueued = false;
                if (b.FirstActivated || b.IsDestroyed || !b.ActivatedState) continue;
                // Set before the call, so a hook that throws is not tried again.
                b.FirstActivated = true;
                try { b.OnFirstActivate(); }
                catch (Exception ex) { ReportHookFailure(b, "OnFirstActivate", ex); }
            }
        }
        _firstActivateRunning.Clear();
    }

    internal void ReportHookFailure(Behaviour b, string hook, Exception ex)
    {
        // Owner throws on a detached component, which would hide the failure being reported.
        var where = b.IsAttached ? b.Owner.Path : "(detached)";
        Log.Error($"{b.GetType().Name}.{hook} on '{where}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    /// <summary>Runs a piece of behaviour code with the loop's failure handling.</summary>
    internal void Invoke(Behaviour b, string what, Action action)
    {
        try { action(); }
        catch (Exception ex)
        {
            // Reflection wraps what the called method threw; the inner exception is the one worth
            // logging.
            ReportHookFailure(b, what, ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex);
        }
    }

    private void SafeSystem(IEngineSystem s, Action<IEngineSystem> call)
    {
        try { call(s); }
        catch (Exception ex) { Log.Error($"{s.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }

    private void SafeSystemStep(IEngineSystem s, float dt)
    {
        try { s.PhysicsStep(dt); }
        catch (Exception ex) { Log.Error($"{s.GetType().Name} failed in its physics step: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }

    /// <summary>
    /// Visits parents before children and leaves out behaviours whose OnCreate has not run. The
    /// lists are copied at each level, so the action may add or remove objects and components.
    /// </summary>
    private void ForEachBehaviour(Action<Behaviour> action, string hook)
    {
        foreach (var root in _roots.ToArray()) Visit(root);
        void Visit(SceneObject o)
        {
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b && b.Created && !b.IsDestroyed)
                {
                    try { action(b); }
                    catch (Exception ex) { ReportHookFailure(b, hook, ex); }
                }
            foreach (var child in o.Children.ToArray()) Visit(child);
        }
    }

    // ---- Objects and components -------------------------------------------------------------

    internal bool IsLive(SceneObject _) => !IsBuildingScene;

    /// <summary>
    /// A new object starts as a root. When it gets a parent, RootChanged takes it off both lists,
    /// and RefreshActivation then reaches it through its root.
    /// </summary>
    internal void ObjectCreated(SceneObject o)
    {
        _roots.Add(o);
        if (IsBuildingScene) _newRoots.Add(o);
    }

    internal void RootChanged(SceneObject o, bool isRoot)
    {
        if (isRoot)
        {
            _roots.Add(o);
            if (IsBuildingScene) _newRoots.Add(o);
        }
        else
        {
            _roots.Remove(o);
            _newRoots.Remove(o);
        }
    }

    /// <summary>
    /// Joins the hook lists even while the owner is inactive; RunHooks filters by state. In that
    /// case OnCreate waits until RefreshActivation switches the object on.
    /// </summary>
    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.Hooks = HookTable.For(b.GetType());
            if ((b.Hooks & HookSet.PhysicsStep) != 0) _stepHooks.Add(b);
            if ((b.Hooks & HookSet.Frame) != 0) _frameHooks.Add(b);
            if ((b.Hooks & HookSet.AfterFrame) != 0) _afterHooks.Add(b);
            if ((b.Hooks & HookSet.ImmediateGui) != 0) _guiHooks.Add(b);
        }
        if (c.Owner.ActiveInHierarchy) ComponentActivated(c);
    }

    /// <summary>Re-evaluates activation of an object and its subtree, running hooks where it changed.</summary>
    internal void RefreshActivation(SceneObject o)
    {
        var now = o.ComputeActiveInHierarchy();
        if (now != o.ActiveInHierarchy)
        {
            // Set before the hooks, since ActivateBehaviour refuses to work on an object that is
            // not flagged active, and a routine started in OnDeactivate is refused for the same
            // reason.
            o.SetActiveInHierarchyFlag(now);
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                // The list may change under a hook; re-check bounds each time.
                if (i >= comps.Count) break;
                if (now) ComponentActivated(comps[i]);
                else ComponentDeactivated(comps[i]);
            }
            if (!now) Routines.StopAllOnObject(o);
        }
        var children = o.ChildList;
        // Children are visited even when this object's state did not change, and after its own
        // hooks, so a parent is activated before its children.
        for (var i = 0; i < children.Count; i++) RefreshActivation(children[i]);
    }

    private void ComponentActivated(Component c)
    {
        if (c.IsDestroyed) return;
        c.ActiveChanged(true);
        if (c is not Behaviour b) return;
        if (!b.Created)
        {
            // OnCreate runs once in a lifetime and also for a disabled behaviour, provided its
            // object is active.
            b.Created = true;
            try { b.OnCreate(); }
            catch (Exception ex) { ReportHookFailure(b, "OnCreate", ex); }
        }
        // Read after OnCreate, so a behaviour that disables itself there gets no OnActivate.
        if (b.Enabled) ActivateBehaviour(b);
    }

    private void ActivateBehaviour(Behaviour b)
    {
        // Makes a second call harmless, for example when OnCreate has already enabled the
        // behaviour through its property.
        if (b.ActivatedState || b.IsDestroyed || !b.Owner.ActiveInHierarchy) return;
        b.ActivatedState = true;
        try { b.OnActivate(); }
        catch (Exception ex) { ReportHookFailure(b, "OnActivate", ex); }
        // The state is tested again because OnActivate may have disabled the behaviour. A later
        // reactivation gets OnActivate but no second OnFirstActivate.
        if (!b.FirstActivated && !b.FirstActivateQueued && b.ActivatedState)
        {
            b.FirstActivateQueued = true;
            _firstActivateQueue.Add(b);
        }
    }

    private void ComponentDeactivated(Component c)
    {
        c.ActiveChanged(false);
        if (c is Behaviour b) DeactivateBehaviour(b);
    }

    private void DeactivateBehaviour(Behaviour b)
    {
        // Pairs the hooks: a behaviour that was never activated hears no OnDeactivate. The state
        // is cleared before the call, so a hook that disables its own behaviour does not run
        // twice.
        if (!b.ActivatedState) return;
        b.ActivatedState = false;
        try { b.OnDeactivate(); }
        catch (Exception ex) { ReportHookFailure(b, "OnDeactivate", ex); }
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        // Before OnCreate has run, only the property changes; ComponentActivated reads it later.
        // Disabling leaves the behaviour's routines running, unlike deactivating its object.
        if (b.IsDestroyed || !b.Owner.ActiveInHierarchy || !b.Created) return;
        if (b.Enabled) ActivateBehaviour(b);
        else DeactivateBehaviour(b);
    }

    internal void Keep(SceneObject root) => root.IsKeptAcrossLoads = true;

    internal void DestroyObject(SceneObject o)
    {
        // Marking covers the whole subtree, so destroying a child of an object that is already
        // marked does nothing here.
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        _destroyObjects.Add(o);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.Components) c.IsDestroyed = true;
        foreach (var child in o.ChildList) MarkDestroyed(child);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _destroyComponents.Add(c);
    }

    private void ProcessDestroys()
    {
        // Destroying may queue more destruction; keep going until the queues are empty.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                // Copied and cleared before the teardown, so what the hooks destroy goes into an
                // empty queue for the next round.
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) TearDownComponent(c, removeFromOwner: true);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objs) TearDownObject(o, detachFromParent: true);
            }
        }
    }

    /// <summary>Tears an object and its subtree down now: deactivation, destruction hooks, removal.</summary>
    internal void TearDownObject(SceneObject o, bool detachFromParent)
    {
        // UnloadScene and Dispose come here without DestroyObject, so the subtree may not be
        // marked yet. Marking it first lets hooks see all of it as destroyed.
        MarkDestroyed(o);
        // Children go before the object's own components, so a parent's OnDestroying runs after
        // those of its children. They stay in the child list, since their parent is going too.
        foreach (var child in o.ChildList.ToArray()) TearDownObject(child, detachFromParent: false);
        foreach (var c in o.Components.ToArray()) TearDownComponent(c, removeFromOwner: false);
        // Cleared after the component hooks, which therefore still find an active object active.
        o.SetActiveInHierarchyFlag(false);
        if (detachFromParent && o.Parent != null) o.Parent.ChildList.Remove(o);
        if (o.Parent == null || detachFromParent)
        {
            _roots.Remove(o);
            _newRoots.Remove(o);
        }
    }

    private void TearDownComponent(Component c, bool removeFromOwner)
    {
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            if (b.ActivatedState)
            {
                b.ActivatedState = false;
                try { b.OnDeactivate(); }
                catch (Exception ex) { ReportHookFailure(b, "OnDeactivate", ex); }
            }
            // A behaviour on an object that was never active had no OnCreate and gets no
            // OnDestroying.
            if (b.Created)
            {
                try { b.OnDestroying(); }
                catch (Exception ex) { ReportHookFailure(b, "OnDestroying", ex); }
            }
            // Done after the hooks, so a delayed call made in OnDestroying is cancelled as well.
            Routines.StopAll(b);
            Routines.CancelCalls(b);
            RemoveHooks(b);
        }
        try { c.Detached(); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name} failed while detaching: {ex.Message}"); }
        if (removeFromOwner && c.IsAttached) c.Owner.RemoveComponentEntry(c);
    }

    private void RemoveHooks(Behaviour b)
    {
        if (b.Hooks == HookSet.None) return;
        Blank(_stepHooks, b);
        Blank(_frameHooks, b);
        Blank(_afterHooks, b);
        Blank(_guiHooks, b);
    }

    /// <summary>
    /// Blanks the entry instead of removing it because a pass may be walking the list by index:
    /// removing entry 3 would move entry 4 into its place and the pass would miss it.
    /// </summary>
    private void Blank(List<Behaviour?> list, Behaviour b)
    {
        var i = list.IndexOf(b);
        if (i < 0) return;
        list[i] = null;
        _hooksHaveHoles = true;
    }

    /// <summary>
    /// Call it only when no hook pass is running, as it shifts positions. The order of the
    /// remaining behaviours is kept.
    /// </summary>
    private void CompactHooks()
    {
        if (!_hooksHaveHoles) return;
        _hooksHaveHoles = false;
        _stepHooks.RemoveAll(static b => b == null);
        _frameHooks.RemoveAll(static b => b == null);
        _afterHooks.RemoveAll(static b => b == null);
        _guiHooks.RemoveAll(static b => b == null);
    }

    // ---- Scene building -------------------------------------------------------------------

    internal void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
            if (!root.IsKeptAcrossLoads) TearDownObject(root, detachFromParent: true);
        // Teardown hooks may have queued more destruction; it has to finish before the systems
        // hear that the old scene is gone.
        ProcessDestroys();
        CompactHooks();
        foreach (var s in _systems) SafeSystem(s, static x => x.SceneUnloaded());
    }

    internal void BuildScene(Action<Runtime> builder, string sceneName)
    {
        _newRoots.Clear();
        IsBuildingScene = true;
        // A builder that fails is logged, and the roots it made before failing are still switched
        // on below.
        try { builder(this); }
        catch (Exception ex) { Log.Error($"Building scene '{sceneName}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        finally { IsBuildingScene = false; }
        LoadTrace.Mark("scene built");
        // Activation starts after the builder is done, so an OnCreate run here can find objects
        // the builder made later. The copy stays steady if such hooks create or destroy roots.
        var built = _newRoots.ToArray();
        _newRoots.Clear();
        foreach (var root in built)
            if (!root.IsDestroyed) RefreshActivation(root);
        LoadTrace.Mark("scene switched on");
    }

    // ---- Queries -------------------------------------------------------------------------

    /// <summary>Every live object, roots first, each subtree in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        // Pushing in reverse makes the first entry come off first: roots A, with child B, and C
        // give A, B, C. The walk is lazy, and an object's children are read after the caller has
        // handled the object.
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (var i = o.ChildList.Count - 1; i >= 0; i--) stack.Push(o.ChildList[i]);
        }
    }

    /// <summary>An object by its full path, or else the first active (then any) object of that name.</summary>
    public SceneObject? Find(string nameOrPath, bool activeOnly = false)
    {
        SceneObject? inactiveMatch = null;
        // Only a path has a '/'; without one, skip building every object's path.
        var isPath = nameOrPath.Contains('/');
        foreach (var o in AllObjects())
        {
            if (o.Name != nameOrPath && !(isPath && o.Path == nameOrPath)) continue;
            if (o.ActiveInHierarchy) return o;
            // Remembers the first inactive match while the search goes on for an active one, which
            // wins even if it comes later.
            inactiveMatch ??= o;
        }
        return activeOnly ? null : inactiveMatch;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            // Tests the object's active state only; a disabled behaviour on an active object can
            // still be returned.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void Dispose()
    {
        // Objects go first, including those kept across loads, while the systems and preferences
        // that their OnDestroying hooks may use are still open.
        foreach (var root in _roots.ToArray()) TearDownObject(root, detachFromParent: true);
        ProcessDestroys();
        // One system failing to close must not keep the others, or the preferences, open.
        foreach (var s in _systems)
            if (s is IDisposable d) SafeSystem(s, _ => d.Dispose());
        _systems.Clear();
        Preferences.Dispose();
        if (_current == this) _current = null;
    }
}
