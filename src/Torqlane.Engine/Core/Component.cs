using System.Collections;
using System.Numerics;

namespace Torqlane.Engine.Core;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. The runtime calls the life-cycle methods:
/// <see cref="Awake"/> when the component first finds itself on an active object, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as it (or its object) switches on and off, <see cref="Start"/> before its first
/// <see cref="Update"/>, the frame methods while it is active and enabled, and <see cref="OnDestroy"/> when it
/// is removed. Components on a detached template get none of these calls.
/// </summary>
/// <remarks>
/// Delayed calls (<see cref="Invoke"/>) and timed routines (<see cref="StartRoutine"/>) belong to the object:
/// they end when the object is removed or switched off (also through a parent), and are refused while it is
/// off. Switching only the component off (<see cref="Enabled"/> = false) stops its frame methods but keeps
/// its delayed calls and routines running.
/// </remarks>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal bool LcAwoken;
    internal bool LcLive;
    internal bool LcStarted;
    internal bool LcStartQueued;
    internal bool LcRemoved;
    internal bool LcRemovalQueued;
    internal ComponentPhases LcPhases;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The transform of the object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The runtime the object lives in; null on a detached template.</summary>
    public GameRuntime? Runtime => _gameObject?.Runtime;

    /// <summary>The runtime's clock.</summary>
    public GameClock Time => LiveRuntime.Clock;

    /// <summary>The runtime's debug log.</summary>
    public DebugLog Log => LiveRuntime.Log;

    /// <summary>Shorthand for the object's name.</summary>
    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>Shorthand for the object's tag.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>Whether the frame methods run. Switching calls OnEnable/OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            _gameObject?.Runtime?.NoteActivityChanged();
            if (_gameObject?.Runtime is { } runtime && !LcRemoved && LcAwoken && _gameObject.ActiveInHierarchy)
            {
                if (value)
                    runtime.EnableComponent(this);
                else
                    runtime.DisableComponent(this);
            }
        }
    }

    /// <summary>True when the component is enabled and its object active in a runtime.</summary>
    public bool IsActiveAndEnabled => LcLive && !LcRemoved;

    /// <summary>True once the component has been removed (directly or with its object).</summary>
    public bool IsDestroyed => LcRemoved;

    /// <summary>Called once, when the component first is on an active object in a runtime.</summary>
    public virtual void Awake() { }

    /// <summary>Called once before the component's first Update.</summary>
    public virtual void Start() { }

    /// <summary>Called when the component becomes enabled on an active object.</summary>
    public virtual void OnEnable() { }

    /// <summary>Called when the component or its object is switched off, and before removal.</summary>
    public virtual void OnDisable() { }

    /// <summary>Every frame while active and enabled.</summary>
    public virtual void Update() { }

    /// <summary>Every fixed 0.02 s step of game time while active and enabled.</summary>
    public virtual void FixedUpdate() { }

    /// <summary>Every frame after all Update calls and fixed steps.</summary>
    public virtual void LateUpdate() { }

    /// <summary>Called when the component is removed, after OnDisable; only if it was awake.</summary>
    public virtual void OnDestroy() { }

    /// <summary>
    /// Called on the copy made by Instantiate, after its object, engine references and fields were copied.
    /// Override to deep-copy what the component owns (lists, buffers); references into the copied hierarchy
    /// are already remapped, other references are still shared with <paramref name="source"/>.
    /// </summary>
    protected internal virtual void OnCloned(Component source) { }

    internal void RunOnCloned(Component source) => OnCloned(source);

    // ---- delayed calls ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        if (LiveObjectFor("Invoke", methodName))
            LiveRuntime.Invokes.Add(this, methodName, delay, 0f);
    }

    /// <summary>
    /// Calls <paramref name="methodName"/> after <paramref name="delay"/> and then every <paramref name="repeatRate"/>
    /// game seconds; a long frame makes up every missed call.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (!(repeatRate > 0f))
            throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "The repeat rate must be above 0.");
        if (LiveObjectFor("InvokeRepeating", methodName))
            LiveRuntime.Invokes.Add(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels every delayed call of this component.</summary>
    public void CancelInvoke() => Runtime?.Invokes.Cancel(this, null);

    /// <summary>Cancels the delayed calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => Runtime?.Invokes.Cancel(this, methodName);

    /// <summary>True while any delayed call of this component is pending.</summary>
    public bool IsInvoking() => Runtime?.Invokes.IsInvoking(this, null) ?? false;

    /// <summary>True while a delayed call of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName) => Runtime?.Invokes.IsInvoking(this, methodName) ?? false;

    // ---- timed routines ----

    /// <summary>
    /// Starts a timed routine: runs <paramref name="routine"/> at once up to its first yield, then resumes it as
    /// its waits fall due. On a switched-off object nothing runs and a finished handle is returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!LiveObjectFor("StartRoutine", routine.GetType().Name))
            return new Routine(routine, this) { IsDone = true, WasStopped = true };
        return LiveRuntime.Routines.Start(routine, this);
    }

    /// <summary>Stops <paramref name="routine"/>; routines waiting on it resume.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
            Runtime?.Routines.Stop(routine);
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null || Runtime is not { } runtime)
            return;
        foreach (var r in _routines.ToArray())
            runtime.Routines.Stop(r);
    }

    internal void TrackRoutine(Routine routine) => (_routines ??= new()).Add(routine);

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    // ---- object helpers forwarding to the runtime and the object ----

    /// <summary>The first component of type <typeparamref name="T"/> on this object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Looks up a component of type <typeparamref name="T"/> on this object.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component!);

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    /// <summary>See <see cref="GameObject.GetComponentInChildren{T}"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>See <see cref="GameObject.GetComponentsInChildren{T}"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>See <see cref="GameObject.GetComponentInParent{T}"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>True when the object's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>See <see cref="GameRuntime.Instantiate(GameObject)"/>.</summary>
    public GameObject Instantiate(GameObject template) => LiveRuntime.Instantiate(template);

    /// <summary>See <see cref="GameRuntime.Instantiate(GameObject, Transform)"/>.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent) => LiveRuntime.Instantiate(template, parent);

    /// <summary>See <see cref="GameRuntime.Instantiate(GameObject, Vector3, Quaternion, Transform)"/>.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        LiveRuntime.Instantiate(template, position, rotation, parent);

    /// <summary>See <see cref="GameRuntime.Instantiate{T}(T, Vector3, Quaternion, Transform)"/>.</summary>
    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        LiveRuntime.Instantiate(template, position, rotation, parent);

    /// <summary>See <see cref="GameRuntime.Destroy(GameObject, float)"/>.</summary>
    public void Destroy(GameObject target, float delaySeconds = 0f) => LiveRuntime.Destroy(target, delaySeconds);

    /// <summary>See <see cref="GameRuntime.Destroy(Component, float)"/>.</summary>
    public void Destroy(Component target, float delaySeconds = 0f) => LiveRuntime.Destroy(target, delaySeconds);

    /// <summary>See <see cref="GameRuntime.Find"/>.</summary>
    public GameObject? Find(string name) => LiveRuntime.Find(name);

    /// <summary>See <see cref="GameRuntime.FindWithTag"/>.</summary>
    public GameObject? FindWithTag(string tag) => LiveRuntime.FindWithTag(tag);

    /// <summary>See <see cref="GameRuntime.FindGameObjectsWithTag"/>.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag) => LiveRuntime.FindGameObjectsWithTag(tag);

    /// <summary>See <see cref="GameRuntime.FindObjectOfType{T}"/>.</summary>
    public T? FindObjectOfType<T>() where T : class => LiveRuntime.FindObjectOfType<T>();

    /// <summary>See <see cref="GameRuntime.FindObjectsOfType{T}"/>.</summary>
    public T[] FindObjectsOfType<T>() where T : class => LiveRuntime.FindObjectsOfType<T>();

    /// <summary>See <see cref="GameRuntime.DontDestroyOnLoad"/>.</summary>
    public void DontDestroyOnLoad(GameObject target) => LiveRuntime.DontDestroyOnLoad(target);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";

    internal GameRuntime LiveRuntime =>
        Runtime ?? throw new InvalidOperationException($"{GetType().Name} is on a detached template, which does not run.");

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal Component CloneForCopy(GameObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = target;
        copy._routines = null;
        copy.LcAwoken = copy.LcLive = copy.LcStarted = copy.LcStartQueued = copy.LcRemoved = copy.LcRemovalQueued = false;
        return copy;
    }

    private bool LiveObjectFor(string what, string name)
    {
        var runtime = LiveRuntime;
        if (LcRemoved || _gameObject!.IsDestroyed)
        {
            runtime.Log.Warning($"{what}(\"{name}\") ignored: {this} has been removed.");
            return false;
        }
        if (!_gameObject.ActiveInHierarchy)
        {
            runtime.Log.Warning($"{what}(\"{name}\") ignored: \"{_gameObject.Name}\" is switched off.");
            return false;
        }
        return true;
    }
}

[Flags]
internal enum ComponentPhases
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
