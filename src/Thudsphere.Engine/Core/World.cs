using System.Diagnostics.CodeAnalysis;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Thudsphere.Engine.Physics;
using Thudsphere.Engine.UI;

namespace Thudsphere.Engine;

/// <summary>
/// The running game: its objects and components, the clock, deferred calls, physics, UI and scene loads.
/// One frame runs in a fixed order (see <see cref="Step"/>); everything runs on the thread that created it.
/// </summary>
public sealed class World : IDisposable
{
    // sized for the largest scene a world loads (~1,100 objects, ~1,400 components, ~120 roots): kept from scene to
    // scene, so grown by doubling they left a trail of copies behind at the first large load
    private readonly List<GameObject> _roots = new(128);
    private readonly List<GameObject> _objects = new(2048);
    private readonly List<Component> _components = new(2048);
    // the frame walks only these, each in creation order: most components have no steps
    private readonly List<Component> _updaters = new(64);
    private readonly List<Component> _lateUpdaters = new(16);
    private readonly List<Component> _unstarted = new(2048);
    private bool _startsDue;
    private readonly List<AudioSource> _audio = new(32);
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _toCreate = new(1024);
    private readonly GameSynchronizationContext _sync;
    private readonly Dictionary<Type, object> _services = new();
    private bool _building;
    private bool _anyDestroyed;
    private string? _pendingScene;
    // set by a post to the game thread and by the end of tracked work: what a settling host waits on
    private readonly ManualResetEventSlim _wake = new();

    public World(IRandomSource? random = null, Log? log = null, PreferenceStore? prefs = null, IPlatform? platform = null)
    {
        Log = log ?? new Log();
        Random = random ?? SeededRandom.FromClock();
        Prefs = prefs ?? new PreferenceStore();
        Platform = platform ?? new RecordingPlatform();
        Time = new GameTime();
        Deferred = new DeferredCalls(Time);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Events = new EventLog(Time);
        _sync = new GameSynchronizationContext(Log, _wake);
        Work = new OutstandingWork(_wake);
        SynchronizationContext.SetSynchronizationContext(_sync);
    }

    public GameTime Time { get; }
    public IRandomSource Random { get; set; }
    public Log Log { get; }
    public InputSnapshot Input { get; } = new();
    public PreferenceStore Prefs { get; set; }
    public IPlatform Platform { get; set; }
    public EventLog Events { get; set; }
    public DeferredCalls Deferred { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }
    public SceneRegistry Scenes { get; } = new();
    public Navigation.NavMesh? NavMesh { get; set; }
    public GameSynchronizationContext Sync => _sync;

    /// <summary>
    /// Hands a world made on another thread (before its first frame) to the calling thread, which becomes its game thread:
    /// continuations already queued run there at its frames.
    /// </summary>
    public void MoveToThisThread()
    {
        _sync.MoveToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(_sync);
    }

    /// <summary>The asynchronous work in flight that the game started; a headless host lets it finish between frames.</summary>
    public OutstandingWork Work { get; }

    /// <summary>The scene on show, or null before the first load.</summary>
    public string? CurrentScene { get; private set; }
    public int SceneLoads { get; private set; }

    /// <summary>Set by the game to end the run (the quit button); the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;
    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>Platform services and other shared objects, by their interface type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service.");

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    // ---- objects -------------------------------------------------------------------------------

    /// <summary>Adds a new root object to the current scene.</summary>
    public GameObject CreateObject(string name, Vector3 position = default)
    {
        var o = new GameObject(name);
        o.Transform.LocalPosition = position;
        Add(o);
        return o;
    }

    /// <summary>Adds a detached object tree to the world as a root and creates its components.</summary>
    public GameObject Add(GameObject root)
    {
        if (root.World is not null) throw new InvalidOperationException($"{root.Name} is already in a world.");
        if (root.Parent is not null) throw new InvalidOperationException($"{root.Name} is not a root.");
        AttachTree(root);
        return root;
    }

    /// <summary>
    /// Adds a tree its builder keeps from scene to scene of this world (scenery that never changes), new or back
    /// from the scene whose unload destroyed it, as it was built. Only parts that run no steps of their own and that
    /// the world does not track apart (colliders, sounds, buttons) can be kept, so nothing of the earlier scene carries
    /// over; a tree with anything else is refused. Screen rectangles, pictures and texts are plain data a screen
    /// reads afresh at each rebuild of its list, so they can be kept.
    /// </summary>
    public GameObject AddKept(GameObject root)
    {
        if (root.Parent is not null) throw new InvalidOperationException($"{root.Name} is not a root.");
        if (root.World is not null && !IsLeftOver(root))
            throw new InvalidOperationException($"{root.Name} is still in a scene.");
        CheckKeepable(root);
        Revive(root);
        return Add(root);
    }

    /// <summary>
    /// Takes back, detached, a part of a tree this world destroyed with an earlier scene (a gate under an exit, say),
    /// so its builder can hang it under the new scene's object instead of building it again. The same parts as
    /// <see cref="AddKept"/> takes, checked the same way; the destroyed parent lets go of it.
    /// </summary>
    public GameObject Reclaim(GameObject part)
    {
        if (!IsLeftOver(part)) throw new InvalidOperationException($"{part.Name} is not a part of this world's earlier scenes.");
        CheckKeepable(part);
        Revive(part);
        // no longer in a world, so the move touches none of the world's lists
        part.SetParent(null);
        return part;
    }

    /// <summary>Whether the object is of a scene of this world that is gone: one <see cref="Reclaim"/> and <see cref="AddKept"/> take back.</summary>
    public bool IsLeftOver([NotNullWhen(true)] GameObject? o) => o is not null && o.World == this && o.IsDestroyed;

    private static void CheckKeepable(GameObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!StepFlags.Inert(comps[i]))
                throw new InvalidOperationException($"{comps[i].GetType().Name} on {o.Name} has steps or is tracked by the world: its tree cannot be kept.");
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CheckKeepable(kids[i]);
    }

    private static void Revive(GameObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.IsDestroyed = false;
            c.Created = false;
            c.Started = false;
        }
        o.IsDestroyed = false;
        o.DestroyQueued = false;
        o.PushedStep = 0;
        o.World = null;
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Revive(kids[i]);
    }

    /// <summary>Spawns a copy of a template at a pose; the copy's creation steps run before this returns.</summary>
    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        var root = template.Build(this);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        return Add(root);
    }

    /// <summary>Bumped whenever parents change or components join or leave, so links found by walking the tree can be kept till then.</summary>
    internal int StructureVersion { get; private set; }

    internal void AttachTree(GameObject root)
    {
        StructureVersion++;
        int first = _toCreate.Count;
        Register(root);
        if (root.Parent is null) _roots.Add(root);
        NotifyHierarchyChanged();
        if (!_building) CreatePending(first);
    }

    private void Register(GameObject o)
    {
        o.World = this;
        _objects.Add(o);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) RegisterComponent(comps[i], deferCreate: true);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Register(kids[i]);
    }

    internal void RegisterComponent(Component c) => RegisterComponent(c, deferCreate: _building);

    private void RegisterComponent(Component c, bool deferCreate)
    {
        StructureVersion++;
        var flags = StepFlags.For(c.GetType());
        c.HasUpdate = flags.Update;
        c.HasLateUpdate = flags.Late;
        _components.Add(c);
        if (flags.Update) _updaters.Add(c);
        if (flags.Late) _lateUpdaters.Add(c);
        _unstarted.Add(c);
        _startsDue = true;
        if (c is AudioSource a) _audio.Add(a);
        if (c is Collider col) Physics.Register(col);
        if (c is UIRect or UIButton) UI.MarkDirty();
        if (deferCreate) _toCreate.Add(c);
        else Create(c);
    }

    private void CreatePending(int first)
    {
        // creation steps may spawn more; those join the same list and run in turn
        for (int i = first; i < _toCreate.Count; i++) Create(_toCreate[i]);
        _toCreate.RemoveRange(first, _toCreate.Count - first);
    }

    private void Create(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        _startsDue = true;
        try { c.OnCreate(); }
        catch (Exception e) { Log.Unhandled($"{c.GetType().Name}.OnCreate on {c.GameObject.Name}", e); }
    }

    internal void OnReparented(GameObject o, GameObject? oldParent)
    {
        StructureVersion++;
        if (oldParent is null && o.Parent is not null) _roots.Remove(o);
        else if (oldParent is not null && o.Parent is null) _roots.Add(o);
    }

    internal void NotifyHierarchyChanged()
    {
        UI.MarkDirty();
        _startsDue = true;
    }

    /// <summary>
    /// An object was shown or hidden. Only a rectangle's own showing changes the screen's lists (each rectangle
    /// under a toggled parent is told in turn), so effects and dressing that blink leave the UI alone.
    /// </summary>
    internal void NotifyActiveChanged(GameObject o)
    {
        if (o.GetComponent<UIRect>() is not null || o.GetComponent<UIButton>() is not null) UI.MarkDirty();
        _startsDue = true;
    }

    /// <summary>Something that decides whether a component may start has changed: look again at the next start pass.</summary>
    internal void MarkStartsDue() => _startsDue = true;

    /// <summary>Removes the object and its children at the end of the frame, after their destruction steps.</summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    private void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try { if (c.Created) c.OnDestroy(); }
            catch (Exception e) { Log.Unhandled($"{c.GetType().Name}.OnDestroy on {o.Name}", e); }
            c.IsDestroyed = true;
            if (c is Collider col) Physics.Unregister(col);
        }
        for (int i = 0; i < o.Children.Count; i++) DestroyNow(o.Children[i]);
        o.IsDestroyed = true;
        _anyDestroyed = true;
    }

    private void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            DestroyNow(o);
            if (o.Parent is { IsDestroyed: false }) o.SetParent(null);
        }
        _destroyQueue.Clear();
        if (!_anyDestroyed) return;
        _anyDestroyed = false;
        StructureVersion++;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _roots.RemoveAll(static o => o.IsDestroyed);
        _components.RemoveAll(static c => c.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _unstarted.RemoveAll(static c => c.IsDestroyed);
        _audio.RemoveAll(static a => a.IsDestroyed);
        Deferred.DropDestroyed();
        UI.MarkDirty();
    }

    /// <summary>The first shown object of that name among the loaded objects (the scene and those kept alive).</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.Name == name) return o;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    // ---- scenes --------------------------------------------------------------------------------

    /// <summary>Replaces the current scene at the end of this frame. An unknown name logs an error and loads nothing.</summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"Scene \"{name}\" couldn't be loaded because it is not registered.");
            return false;
        }
        _pendingScene = name;
        return true;
    }

    public bool HasPendingScene => _pendingScene is not null;

    /// <summary>Loads a scene at once (the host's first scene, and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!Scenes.TryGet(name, out var build))
        {
            Log.Error($"Scene \"{name}\" couldn't be loaded because it is not registered.");
            return;
        }
        _pendingScene = null;
        for (int i = 0; i < _roots.Count; i++)
            if (!_roots[i].KeepAlive) DestroyNow(_roots[i]);
        _destroyQueue.Clear();
        _anyDestroyed = true;
        FlushDestroyed();
        Physics.ResetScene();
        NavMesh = null;
        UI.Reset();
        CurrentScene = name;
        SceneLoads++;
        SceneBuilding?.Invoke(name);
        int first = _toCreate.Count;
        _building = true;
        try { build(this); }
        catch (Exception e) { Log.Unhandled($"scene builder \"{name}\"", e); }
        finally { _building = false; }
        CreatePending(first);
        if (Events.Enabled) Events.Begin("scene").Str("name", name).End();
    }

    // ---- async ---------------------------------------------------------------------------------

    /// <summary>Starts a fire-and-forget operation; an exception it does not catch is logged as unhandled.</summary>
    public void RunAsync(Func<Task> operation, string what)
    {
        Task task;
        try { task = operation(); }
        catch (Exception e) { Log.Unhandled(what, e); return; }
        Observe(task, what);
    }

    public void Observe(Task task, string what)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted) Log.Unhandled(what, task.Exception!.InnerException ?? task.Exception);
            return;
        }
        ObserveLater(task, what);
    }

    private async void ObserveLater(Task task, string what)
    {
        try { await task; }
        catch (Exception e) { Log.Unhandled(what, e); }
    }

    /// <summary>A task that completes after this many seconds of unscaled frame time, on the game thread.</summary>
    public Task DelayUnscaled(float seconds)
    {
        var tcs = new TaskCompletionSource();
        _timers.Add((Time.UnscaledTime + seconds, tcs));
        return tcs.Task;
    }

    private readonly List<(double Due, TaskCompletionSource Done)> _timers = new();

    private void RunTimers()
    {
        if (_timers.Count == 0) return;
        double now = Time.UnscaledTime;
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due > now) continue;
            var done = _timers[i].Done;
            _timers.RemoveAt(i--);
            done.TrySetResult();
        }
    }

    /// <summary>
    /// Waits, on wall-clock time, until no tracked work is in flight, running the continuations that come back
    /// meanwhile (which may start more). Work outlasting its limit throws <see cref="OutstandingWorkTimeoutException"/>.
    /// Returns how many continuations ran.
    /// </summary>
    public int Settle(TimeSpan bound)
    {
        if (SynchronizationContext.Current != _sync) SynchronizationContext.SetSynchronizationContext(_sync);
        int ran = 0;
        while (true)
        {
            _wake.Reset();
            ran += _sync.Pump();
            // strictly in start order: a later operation waits for the ones before it, however fast it was
            if (Work.HandBackFirst(out bool anyRunning)) { ran++; continue; }
            if (!anyRunning) return ran;
            if (_sync.Queued > 0) continue;
            if (Work.Overdue(bound, out var untilNext) is { } late)
                throw new OutstandingWorkTimeoutException(late.What, OutstandingWork.Limit(late, bound));
            _wake.Wait(untilNext);
        }
    }

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>
    /// One frame: clock, start steps, UI input, physics and contacts, per-frame steps, due deferred calls,
    /// timers and task continuations, late steps, audio, destruction, a pending scene load, input edges.
    /// </summary>
    public void Step(float unscaledDelta)
    {
        var prof = Profile;
        long t = prof is null ? 0 : prof.Begin();
        if (SynchronizationContext.Current != _sync) SynchronizationContext.SetSynchronizationContext(_sync);
        if (Tape is { } tape) unscaledDelta = tape.OnFrame(Input, unscaledDelta);
        Time.Advance(unscaledDelta);
        if (prof is not null) t = prof.Mark(FramePhase.Clock, t);

        if (_startsDue) RunStarts();
        if (prof is not null) t = prof.Mark(FramePhase.Start, t);

        UI.Process(Input);
        if (prof is not null) t = prof.Mark(FramePhase.UI, t);
        t = Physics.Step(prof, t);

        if (prof is { ByComponentType: true }) RunUpdatesTimed(prof, late: false);
        else RunUpdates();
        if (prof is not null) t = prof.Mark(FramePhase.Update, t);

        Deferred.RunDue(this);
        RunTimers();
        Work.HandBackFinished();
        _sync.Pump();
        if (prof is not null) t = prof.Mark(FramePhase.Deferred, t);

        if (prof is { ByComponentType: true }) RunUpdatesTimed(prof, late: true);
        else RunLateUpdates();
        if (prof is not null) t = prof.Mark(FramePhase.Late, t);

        for (int i = 0; i < _audio.Count; i++) _audio[i].Advance(unscaledDelta);
        if (prof is not null) t = prof.Mark(FramePhase.Audio, t);

        FlushDestroyed();
        if (prof is not null) t = prof.Mark(FramePhase.Destroy, t);
        if (_pendingScene is { } scene) LoadSceneNow(scene);
        // everything the frame set in the profile goes to disk as one write
        Prefs.EndFrame(Time.UnscaledTime);
        Input.EndFrame();
        Time.EndFrame();
        if (prof is not null)
        {
            prof.Mark(FramePhase.SceneAndInput, t);
            prof.Frames++;
        }
    }

    /// <summary>Frames a window runs per frame it draws, when above 1 (skipping a replay); the headless host ignores it.</summary>
    public int FastForward { get; set; }

    /// <summary>When set, records each frame's input and length, or plays recorded ones in place of the host's.</summary>
    public InputTape? Tape { get; set; }

    /// <summary>Raised by a scene load with the scene's name, after the old scene is gone and before the new one is built.</summary>
    public event Action<string>? SceneBuilding;

    /// <summary>Times the frame's phases while set (a benchmark's breakdown); null costs nothing.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>
    /// Start steps of the created, shown and enabled components not yet started, in creation order (those
    /// created by a start step included). Runs only after something that could let one start has changed.
    /// </summary>
    private void RunStarts()
    {
        _startsDue = false;
        bool anyStarted = false;
        for (int i = 0; i < _unstarted.Count; i++)
        {
            var c = _unstarted[i];
            if (c.Started || !c.Created || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            anyStarted = true;
            try { c.OnStart(); }
            catch (Exception e) { Log.Unhandled($"{c.GetType().Name}.OnStart on {c.GameObject.Name}", e); }
        }
        if (anyStarted) _unstarted.RemoveAll(static c => c.Started);
    }

    private void RunUpdates()
    {
        var list = _updaters;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { Log.Unhandled($"{c.GetType().Name}.OnUpdate on {c.GameObject.Name}", e); }
        }
    }

    private void RunLateUpdates()
    {
        var list = _lateUpdaters;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { Log.Unhandled($"{c.GetType().Name}.OnLateUpdate on {c.GameObject.Name}", e); }
        }
    }

    private void RunUpdatesTimed(FrameProfile prof, bool late)
    {
        var list = late ? _lateUpdaters : _updaters;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            long t = Stopwatch.GetTimestamp();
            try
            {
                if (late) c.OnLateUpdate();
                else c.OnUpdate();
            }
            catch (Exception e) { Log.Unhandled($"{c.GetType().Name}.{(late ? "OnLateUpdate" : "OnUpdate")} on {c.GameObject.Name}", e); }
            prof.AddType(c.GetType(), Stopwatch.GetTimestamp() - t);
        }
    }

    internal void DispatchTrigger(Collider trigger, Collider other)
    {
        var comps = trigger.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !c.Created) continue;
            try { c.OnTrigger(other); }
            catch (Exception e) { Log.Unhandled($"{c.GetType().Name}.OnTrigger on {c.GameObject.Name}", e); }
        }
    }

    /// <summary>Disposed with the world, after the profile's last write (a lock held for the run).</summary>
    public void Own(IDisposable resource) => _owned.Add(resource);

    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        Prefs.Flush();
        Events.Dispose();
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
        if (SynchronizationContext.Current == _sync) SynchronizationContext.SetSynchronizationContext(null);
    }

    /// <summary>Which steps a component type overrides, found once per type.</summary>
    private static class StepFlags
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Late)> Cache = new();

        public static (bool Update, bool Late) For([DynamicallyAccessedMembers(OperationTable.Members)] Type type)
        {
            if (Cache.TryGetValue(type, out var flags)) return flags;
            const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            bool update = type.GetMethod(nameof(Component.OnUpdate), f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            bool late = type.GetMethod(nameof(Component.OnLateUpdate), f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            return Cache.GetOrAdd(type, (update, late));
        }

        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> InertCache = new();

        /// <summary>Runs none of the steps and is none of what the world tracks apart: plain data for the drawing.</summary>
        public static bool Inert(Component c)
        {
            var type = c.GetType();
            if (InertCache.TryGetValue(type, out bool inert)) return inert;
            return InertCache.GetOrAdd(type, c is not (Collider or AudioSource or UIButton) && !Overrides(type));
        }

        private static bool Overrides([DynamicallyAccessedMembers(OperationTable.Members)] Type type)
        {
            const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            foreach (var step in Steps)
                if (type.GetMethod(step, f, Type.EmptyTypes)?.DeclaringType != typeof(Component)) return true;
            return type.GetMethod(nameof(Component.OnTrigger), f, [typeof(Collider)])?.DeclaringType != typeof(Component);
        }

        private static readonly string[] Steps =
            [nameof(Component.OnCreate), nameof(Component.OnStart), nameof(Component.OnUpdate), nameof(Component.OnLateUpdate), nameof(Component.OnDestroy)];
    }
}
