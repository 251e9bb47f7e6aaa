using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Torqlane.Engine.Core;

/// <summary>
/// The one world of live objects and the frame loop that drives them. A host calls <see cref="RunFrame"/>;
/// a frame runs: main-thread queue, systems' OnFrameStart, pending Start calls, Update, delayed calls and
/// routines, fixed 0.02 s steps (FixedUpdate, then systems' OnFixedStep) as many as game time advanced,
/// LateUpdate, systems' OnLateFrame, rendering (window host), end-of-frame routines, removals, scene load.
/// Exceptions thrown by components and systems are caught, written to <see cref="Log"/> and the frame goes on.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private static readonly ConcurrentDictionary<Type, ComponentPhases> PhaseCache = new();

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _fixedUpdate = new();
    private readonly List<Component> _lateUpdate = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _pendingRemoval = new();
    private readonly List<(object Target, double Due)> _delayedRemoval = new();
    private readonly List<IEngineSystem> _systems = new();
    // The frame loop iterates this copy, so that a system added or removed mid-phase takes effect from the
    // next phase on; it is rebuilt only after the list changed rather than copied for every phase.
    private IEngineSystem[]? _systemsSnapshot;
    private long _objectSequence;
    private bool _needsCompaction;
    private bool _inFrame;

    /// <summary>A runtime; <paramref name="isHeadless"/> marks one without a window (no drawing, no Raylib).</summary>
    public GameRuntime(bool isHeadless = true)
    {
        IsHeadless = isHeadless;
        Clock = new GameClock();
        Log = new DebugLog(() => Clock.FrameCount);
        MainThread = new MainThreadQueue(Log);
        Scenes = new SceneManager(this);
        Services = new ServiceRegistry();
        Invokes = new InvokeScheduler(Clock, Log);
        Routines = new RoutineScheduler(Clock, Log);
    }

    /// <summary>True when no window exists: renderers, audio and UI drawing do nothing, logic runs.</summary>
    public bool IsHeadless { get; }

    /// <summary>Frame and game time.</summary>
    public GameClock Clock { get; }

    /// <summary>Scene registration and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Work handed in from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Services by type (stored settings, HTTP client, input, outside services).</summary>
    public ServiceRegistry Services { get; }

    /// <summary>The debug log.</summary>
    public DebugLog Log { get; }

    /// <summary>True once <see cref="Shutdown"/> has run.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>True while <see cref="RunFrame"/> is running.</summary>
    public bool InFrame => _inFrame;

    /// <summary>Live objects (including switched-off ones), in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects.Where(o => !o.IsDestroyed).ToArray();

    /// <summary>Engine systems in registration order.</summary>
    public IReadOnlyList<IEngineSystem> Systems => _systems.ToArray();

    /// <summary>
    /// Changes whenever the shape of the hierarchy may have changed: a component added or removed, an object
    /// removed, a transform reparented. Systems that cache a view of the hierarchy compare it with the value
    /// they last saw. Switching objects and components on and off does not change it.
    /// </summary>
    internal long HierarchyVersion { get; private set; }

    /// <summary>Called for every component as it joins this runtime (added to a live object or copied in).</summary>
    internal event Action<Component>? ComponentJoined;

    internal void NoteHierarchyChanged() => HierarchyVersion++;

    /// <summary>Changes whenever an object's activity in the hierarchy or a component's switch changes.</summary>
    internal long ActivityVersion { get; private set; }

    internal void NoteActivityChanged() => ActivityVersion++;

    private IEngineSystem[] SystemsSnapshot() => _systemsSnapshot ??= _systems.ToArray();

    /// <summary>Counts layer changes on this runtime's objects, so that physics can tell cheaply that none happened.</summary>
    internal int LayerChanges { get; private set; }

    internal void NoteLayerChanged() => LayerChanges++;

    /// <summary>
    /// The stamp of the last change to one of this runtime's transforms: while it stays the same, none of them moved
    /// (whatever other runtimes in the process do).
    /// </summary>
    internal long LatestTransformStamp { get; private set; }

    internal void NoteTransformChanged(long stamp)
    {
        if (stamp > LatestTransformStamp)
            LatestTransformStamp = stamp;
    }

    internal InvokeScheduler Invokes { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Set by the window host: draws the frame between LateUpdate and the end-of-frame routines.</summary>
    internal Action? RenderHook { get; set; }

    // ---- systems ----

    /// <summary>Adds an engine system; it is called from the next frame on, in registration order.</summary>
    public void AddSystem(IEngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_systems.Contains(system))
            throw new InvalidOperationException($"{system.GetType().Name} is already added.");
        _systems.Add(system);
        _systemsSnapshot = null;
    }

    /// <summary>Removes an engine system; false when it was not added.</summary>
    public bool RemoveSystem(IEngineSystem system)
    {
        if (!_systems.Remove(system))
            return false;
        _systemsSnapshot = null;
        return true;
    }

    /// <summary>The first system that is a <typeparamref name="T"/>; throws when there is none.</summary>
    public T GetSystem<T>() where T : class =>
        TryGetSystem<T>(out var system) ? system : throw new InvalidOperationException($"No system of type {typeof(T).Name} is added.");

    /// <summary>Looks up the first system that is a <typeparamref name="T"/>.</summary>
    public bool TryGetSystem<T>([MaybeNullWhen(false)] out T system) where T : class
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                system = t;
                return true;
            }
        }
        system = null;
        return false;
    }

    // ---- objects ----

    /// <summary>
    /// Creates an empty, active object; under <paramref name="parent"/> it starts at the parent's local origin.
    /// </summary>
    public GameObject CreateGameObject(string name, Transform? parent = null)
    {
        ThrowIfShutDown();
        if (parent is not null)
            CheckOwn(parent.GameObject, nameof(parent));
        var go = new GameObject(name, this);
        go.Sequence = ++_objectSequence;
        _objects.Add(go);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Copies <paramref name="template"/> (a detached template or a live object) at the template's own placement.</summary>
    public GameObject Instantiate(GameObject template) => InstantiateCore(template, null, null, null);

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent) => InstantiateCore(template, parent, null, null);

    /// <summary>
    /// Copies <paramref name="template"/> and its whole hierarchy: the copy is named template name + "(Clone)",
    /// placed at world <paramref name="position"/> and <paramref name="rotation"/>, optionally under
    /// <paramref name="parent"/>. Each component is a memberwise clone; its fields of type GameObject,
    /// Transform or Component (and arrays and List&lt;&gt; of them) that point into the template's hierarchy
    /// point at the copy's counterparts; other references are shared unless OnCloned copies them. The copy is
    /// awake (Awake, OnEnable) when this returns, if it is active.
    /// </summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(template, parent, position, rotation);

    /// <summary>Copies the object of component <paramref name="template"/> and returns the copy's counterpart component.</summary>
    public T Instantiate<T>(T template) where T : Component => Counterpart(template, Instantiate(template.GameObject));

    /// <summary>As <see cref="Instantiate(GameObject, Transform)"/>, returning the counterpart of <paramref name="template"/>.</summary>
    public T Instantiate<T>(T template, Transform? parent) where T : Component =>
        Counterpart(template, Instantiate(template.GameObject, parent));

    /// <summary>As <see cref="Instantiate(GameObject, Vector3, Quaternion, Transform)"/>, returning the counterpart of <paramref name="template"/>.</summary>
    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        Counterpart(template, Instantiate(template.GameObject, position, rotation, parent));

    private static T Counterpart<T>(T template, GameObject copy) where T : Component
    {
        if (template is Transform)
            return (T)(Component)copy.Transform;
        var index = template.GameObject.ComponentList.Where(c => !c.LcRemoved).ToList().IndexOf(template);
        var list = copy.ComponentList;
        return (T)list[index];
    }

    private GameObject InstantiateCore(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ThrowIfShutDown();
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
            throw new InvalidOperationException($"\"{template.Name}\" has been removed and cannot be copied.");
        if (template.Runtime is not null && !ReferenceEquals(template.Runtime, this))
            throw new InvalidOperationException($"\"{template.Name}\" belongs to another runtime.");
        if (parent is not null)
            CheckOwn(parent.GameObject, nameof(parent));

        var (root, objects) = ObjectCloner.Copy(template, this);
        if (parent is not null)
            parent.AddChildSilently(root.Transform);
        if (position is { } p)
        {
            root.Transform.Position = p;
            root.Transform.Rotation = rotation ?? Quaternion.Identity;
        }
        foreach (var go in objects)
        {
            go.Sequence = ++_objectSequence;
            _objects.Add(go);
            foreach (var c in go.ComponentList)
                Register(c);
        }
        if (root.ActiveInHierarchy)
            ActivateTree(root, true);
        return root;
    }

    /// <summary>
    /// Removes <paramref name="target"/> and its children at the end of this frame, or after
    /// <paramref name="delaySeconds"/> of game time. Components get OnDisable, then OnDestroy.
    /// </summary>
    public void Destroy(GameObject target, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckOwn(target, nameof(target));
        QueueRemoval(target, delaySeconds, target.IsDestroyed);
    }

    /// <summary>Removes one component at the end of this frame or after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(Component target, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is Transform)
            throw new ArgumentException("A transform cannot be removed from its object; remove the object instead.", nameof(target));
        CheckOwn(target.GameObject, nameof(target));
        QueueRemoval(target, delaySeconds, target.LcRemoved);
    }

    private void QueueRemoval(object target, float delaySeconds, bool gone)
    {
        if (gone)
            return;
        if (delaySeconds > 0f)
        {
            _delayedRemoval.Add((target, Clock.TimeSecondsExact + delaySeconds));
            return;
        }
        switch (target)
        {
            case GameObject { IsDestroyPending: true }:
            case Component { LcRemovalQueued: true }:
                return;
            case GameObject go:
                go.IsDestroyPending = true;
                break;
            case Component c:
                c.LcRemovalQueued = true;
                break;
        }
        _pendingRemoval.Add(target);
    }

    /// <summary>Keeps <paramref name="target"/>'s whole hierarchy (from its root) across loads by number.</summary>
    public void DontDestroyOnLoad(GameObject target)
    {
        CheckOwn(target, nameof(target));
        var root = target.Transform.Root.GameObject;
        if (!ReferenceEquals(root, target))
            Log.Warning($"DontDestroyOnLoad(\"{target.Name}\"): only whole hierarchies are kept; keeping \"{root.Name}\".");
        root.KeepAcrossLoads = true;
    }

    /// <summary>
    /// The first active object named <paramref name="name"/>, or null. A name with "/" is a path from a top-level
    /// object down through children ("Canvas/Panel/Text"); a leading "/" is allowed.
    /// </summary>
    public GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/');
            var slash = parts.IndexOf('/');
            var rootName = slash < 0 ? parts : parts[..slash];
            foreach (var o in _objects)
            {
                if (o.IsDestroyed || o.Transform.Parent is not null || o.Name != rootName || !o.ActiveSelf)
                    continue;
                var hit = slash < 0 ? o.Transform : o.Transform.Find(parts[(slash + 1)..]);
                if (hit is not null && hit.GameObject.ActiveInHierarchy)
                    return hit.GameObject;
            }
            return null;
        }
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy)
                return o;
        }
        return null;
    }

    /// <summary>The first active object tagged <paramref name="tag"/>, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy)
                return o;
        }
        return null;
    }

    /// <summary>Every active object tagged <paramref name="tag"/>, in creation order.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag) =>
        _objects.Where(o => !o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy).ToArray();

    /// <summary>The first <typeparamref name="T"/> on an active object (or any object with <paramref name="includeInactive"/>).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
                continue;
            if (o.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on active objects (or all objects with <paramref name="includeInactive"/>).</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy))
                result.AddRange(o.GetComponents<T>());
        }
        return result.ToArray();
    }

    // ---- routines without an owner ----

    /// <summary>Starts a routine that belongs to no component: it runs until it ends or is stopped, across scene loads.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfShutDown();
        return Routines.Start(routine, null);
    }

    /// <summary>Stops a routine; routines waiting on it resume.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
            Routines.Stop(routine);
    }

    // ---- the frame ----

    /// <summary>Runs one whole frame of <paramref name="realDeltaSeconds"/> real time (see the class summary for the order).</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        ThrowIfShutDown();
        if (_inFrame)
            throw new InvalidOperationException("RunFrame cannot be called from inside a frame.");
        _inFrame = true;
        try
        {
            Clock.BeginFrame(realDeltaSeconds);
            MainThread.Drain();
            foreach (var s in SystemsSnapshot())
            {
                try { s.OnFrameStart(); }
                catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.OnFrameStart"); }
            }
            RunPendingStarts();

            for (int i = 0, n = _update.Count; i < n; i++)
            {
                var c = _update[i];
                if (!c.LcLive || !c.LcStarted || c.LcRemoved)
                    continue;
                try { c.Update(); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Update on \"{c.GameObject.Name}\""); }
            }

            Invokes.Run();
            Routines.RunAfterUpdate();
            QueueDueRemovals();

            var steps = Clock.TakeFixedSteps();
            for (var step = 0; step < steps; step++)
            {
                Clock.EnterFixedStep();
                try
                {
                    for (int i = 0, n = _fixedUpdate.Count; i < n; i++)
                    {
                        var c = _fixedUpdate[i];
                        if (!c.LcLive || !c.LcStarted || c.LcRemoved)
                            continue;
                        try { c.FixedUpdate(); }
                        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.FixedUpdate on \"{c.GameObject.Name}\""); }
                    }
                    foreach (var s in SystemsSnapshot())
                    {
                        try { s.OnFixedStep(Clock.FixedDeltaTime); }
                        catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.OnFixedStep"); }
                    }
                }
                finally
                {
                    Clock.ExitFixedStep();
                }
            }

            for (int i = 0, n = _lateUpdate.Count; i < n; i++)
            {
                var c = _lateUpdate[i];
                if (!c.LcLive || !c.LcStarted || c.LcRemoved)
                    continue;
                try { c.LateUpdate(); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.LateUpdate on \"{c.GameObject.Name}\""); }
            }
            foreach (var s in SystemsSnapshot())
            {
                try { s.OnLateFrame(); }
                catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.OnLateFrame"); }
            }

            if (RenderHook is { } render)
            {
                try { render(); }
                catch (Exception e) { Log.Exception(e, "rendering"); }
            }

            Routines.RunEndOfFrame();
            ProcessRemovals();
            Scenes.ProcessPending();
            Compact();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Calls systems' OnRender in registration order (the window host, between Begin/EndDrawing).</summary>
    internal void RenderSystems()
    {
        foreach (var s in SystemsSnapshot())
        {
            try { s.OnRender(); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.OnRender"); }
        }
    }

    /// <summary>
    /// Ends the runtime: every object is removed (OnDisable, OnDestroy), routines and delayed calls end,
    /// systems get OnShutdown and every disposable service is disposed (newest first). Safe to call twice.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown)
            return;
        IsShutDown = true;
        foreach (var o in _objects.ToArray())
        {
            if (!o.IsDestroyed && o.Transform.Parent is null)
                RemoveObjectNow(o);
        }
        Routines.StopAll();
        Invokes.CancelAll();
        foreach (var s in SystemsSnapshot())
        {
            try { s.OnShutdown(); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.OnShutdown"); }
        }
        try
        {
            Services.DisposeAll();
        }
        catch (Exception e)
        {
            Log.Exception(e, "closing services");
        }
        _objects.Clear();
        _update.Clear();
        _fixedUpdate.Clear();
        _lateUpdate.Clear();
    }

    /// <inheritdoc cref="Shutdown" />
    public void Dispose() => Shutdown();

    // ---- life cycle plumbing ----

    internal void ComponentAdded(Component c)
    {
        Register(c);
        if (c.GameObject.ActiveInHierarchy)
            Activate(c);
    }

    private void Register(Component c)
    {
        if (c is Transform)
            return;
        HierarchyVersion++;
        ComponentJoined?.Invoke(c);
        c.LcPhases = PhaseCache.GetOrAdd(c.GetType(), static t =>
        {
            var phases = ComponentPhases.None;
            if (Overrides(t, nameof(Component.Update))) phases |= ComponentPhases.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) phases |= ComponentPhases.FixedUpdate;
            if (Overrides(t, nameof(Component.LateUpdate))) phases |= ComponentPhases.LateUpdate;
            return phases;
        });
        if ((c.LcPhases & ComponentPhases.Update) != 0) _update.Add(c);
        if ((c.LcPhases & ComponentPhases.FixedUpdate) != 0) _fixedUpdate.Add(c);
        if ((c.LcPhases & ComponentPhases.LateUpdate) != 0) _lateUpdate.Add(c);
    }

    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    private void Activate(Component c)
    {
        if (c.LcRemoved || c is Transform)
            return;
        if (!c.LcAwoken)
        {
            c.LcAwoken = true;
            try { c.Awake(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Awake on \"{c.GameObject.Name}\""); }
            if (c.LcRemoved || !c.GameObject.ActiveInHierarchy)
                return;
        }
        if (c.Enabled)
            EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c.LcLive || c.LcRemoved)
            return;
        c.LcLive = true;
        try { c.OnEnable(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnEnable on \"{c.GameObject.Name}\""); }
        if (!c.LcStarted && !c.LcStartQueued)
        {
            c.LcStartQueued = true;
            _pendingStart.Add(c);
        }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.LcLive)
            return;
        c.LcLive = false;
        try { c.OnDisable(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDisable on \"{c.GameObject.Name}\""); }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            c.LcStartQueued = false;
            if (c.LcStarted || c.LcRemoved)
                continue;
            if (!c.LcLive)
                continue; // queued again when it is next enabled
            c.LcStarted = true;
            try { c.Start(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Start on \"{c.GameObject.Name}\""); }
        }
    }

    internal void HierarchyActivityChanged(GameObject go, bool wasActive)
    {
        var nowActive = go.ActiveInHierarchy;
        if (wasActive == nowActive)
            return;
        ActivityVersion++;
        if (nowActive)
            ActivateTree(go, true);
        else
            DeactivateTree(go, true);
    }

    private void ActivateTree(GameObject go, bool isRoot)
    {
        if (!isRoot && !go.ActiveSelf)
            return;
        foreach (var c in go.ComponentList.ToArray())
        {
            if (!go.ActiveInHierarchy)
                return;
            Activate(c);
        }
        foreach (var child in go.Transform.Children.ToArray())
            ActivateTree(child.GameObject, false);
    }

    private void DeactivateTree(GameObject go, bool isRoot)
    {
        if (!isRoot && !go.ActiveSelf)
            return;
        foreach (var c in go.ComponentList.ToArray())
            EndComponentActivity(c);
        foreach (var child in go.Transform.Children.ToArray())
            DeactivateTree(child.GameObject, false);
    }

    private void EndComponentActivity(Component c)
    {
        if (c is Transform)
            return;
        DisableComponent(c);
        Invokes.Cancel(c, null);
        c.StopAllRoutines();
    }

    private void QueueDueRemovals()
    {
        if (_delayedRemoval.Count == 0)
            return;
        var now = Clock.TimeSecondsExact;
        for (var i = 0; i < _delayedRemoval.Count; i++)
        {
            var (target, due) = _delayedRemoval[i];
            if (due > now + 1e-9)
                continue;
            _delayedRemoval.RemoveAt(i--);
            switch (target)
            {
                case GameObject go when !go.IsDestroyed:
                    QueueRemoval(go, 0f, false);
                    break;
                case Component c when !c.LcRemoved:
                    QueueRemoval(c, 0f, false);
                    break;
            }
        }
    }

    private void ProcessRemovals()
    {
        while (_pendingRemoval.Count > 0)
        {
            var batch = _pendingRemoval.ToArray();
            _pendingRemoval.Clear();
            foreach (var target in batch)
            {
                if (target is GameObject go)
                    RemoveObjectNow(go);
                else if (target is Component c)
                    RemoveComponentNow(c);
            }
        }
    }

    private void RemoveObjectNow(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        var all = new List<GameObject>();
        Collect(go, all);
        // Everything is switched off before anything is destroyed, so OnDestroy sees a quiet hierarchy.
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList.ToArray())
                EndComponentActivity(c);
        }
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.LcRemoved)
                    continue;
                c.LcRemoved = true;
                if (c.LcAwoken && c is not Transform)
                {
                    try { c.OnDestroy(); }
                    catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDestroy on \"{o.Name}\""); }
                }
            }
            o.IsDestroyed = true;
            o.IsDestroyPending = false;
        }
        go.Transform.RemoveFromParentSilently();
        HierarchyVersion++;
        _needsCompaction = true;
        foreach (var o in all)
        {
            foreach (var s in SystemsSnapshot())
            {
                try { s.OnObjectDestroyed(o); }
                catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.OnObjectDestroyed"); }
            }
        }
    }

    private static void Collect(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        foreach (var child in go.Transform.Children)
            Collect(child.GameObject, all);
    }

    private void RemoveComponentNow(Component c)
    {
        if (c.LcRemoved || c.GameObject.IsDestroyed)
            return;
        EndComponentActivity(c);
        c.LcRemoved = true;
        if (c.LcAwoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDestroy on \"{c.GameObject.Name}\""); }
        }
        c.GameObject.RemoveComponentEntry(c);
        HierarchyVersion++;
        _needsCompaction = true;
        foreach (var s in SystemsSnapshot())
        {
            try { s.OnComponentRemoved(c); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.OnComponentRemoved"); }
        }
    }

    internal void ClearForSceneLoad()
    {
        foreach (var o in _objects.ToArray())
        {
            if (!o.IsDestroyed && o.Transform.Parent is null && !o.KeepAcrossLoads)
                RemoveObjectNow(o);
        }
        ProcessRemovals();
        Compact();
    }

    internal void NotifySceneLoaded(int number)
    {
        foreach (var s in SystemsSnapshot())
        {
            try { s.OnSceneLoaded(number); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.OnSceneLoaded"); }
        }
    }

    private void Compact()
    {
        if (!_needsCompaction)
            return;
        _needsCompaction = false;
        _objects.RemoveAll(o => o.IsDestroyed);
        _update.RemoveAll(c => c.LcRemoved);
        _fixedUpdate.RemoveAll(c => c.LcRemoved);
        _lateUpdate.RemoveAll(c => c.LcRemoved);
        _pendingStart.RemoveAll(c => c.LcRemoved);
    }

    private void CheckOwn(GameObject go, string parameter)
    {
        if (!ReferenceEquals(go.Runtime, this))
            throw new ArgumentException(
                go.Runtime is null ? $"\"{go.Name}\" is a detached template, not a live object." : $"\"{go.Name}\" belongs to another runtime.",
                parameter);
    }

    private void ThrowIfShutDown()
    {
        if (IsShutDown)
            throw new InvalidOperationException("The runtime has been shut down.");
    }
}
