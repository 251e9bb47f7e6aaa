using System.Diagnostics.CodeAnalysis;

namespace Torqlane.Engine.Core;

/// <summary>
/// An object of the world: a name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// <c>new GameObject(name)</c> makes a detached template (a "prefab") that never runs;
/// <see cref="GameRuntime.CreateGameObject"/> and <see cref="GameRuntime.Instantiate(GameObject)"/> make live ones.
/// </summary>
public sealed class GameObject
{
    /// <summary>The tag objects start with.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private string _name;
    private string _tag = Untagged;
    private int _layer;

    /// <summary>A detached template named <paramref name="name"/>: components added to it run no life cycle.</summary>
    public GameObject(string name = "GameObject")
        : this(name, null)
    {
    }

    internal GameObject(string name, GameRuntime? runtime)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
        Runtime = runtime;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    /// <summary>The object's name (found by <see cref="GameRuntime.Find"/>).</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The object's tag, "Untagged" unless set.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>The physics and render layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (_layer == value)
                return;
            _layer = value;
            Runtime?.NoteLayerChanged();
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.ActiveSelf)
                    return false;
            }
            return true;
        }
    }

    /// <summary>The object's transform (always its first component).</summary>
    public Transform Transform { get; }

    /// <summary>The runtime the object lives in; null for a detached template.</summary>
    public GameRuntime? Runtime { get; }

    /// <summary>True for a detached template.</summary>
    public bool IsTemplate => Runtime is null;

    /// <summary>True once the object has been removed from its runtime.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a removal is queued for the end of the frame (or for later).</summary>
    public bool IsDestroyPending { get; internal set; }

    internal bool KeepAcrossLoads { get; set; }

    /// <summary>Position in the runtime's creation order (0 for a template); orders top-level objects without a scan.</summary>
    internal long Sequence { get; set; }

    internal IReadOnlyList<Component> ComponentList => _components;

    /// <summary>Every component, the transform first, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components.ToArray();

    /// <summary>
    /// Switches the object on or off. Switching off calls OnDisable on every active component in the
    /// hierarchy below and ends their delayed calls and routines; switching on wakes them (Awake on first use).
    /// </summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value)
            return;
        var wasActive = ActiveInHierarchy;
        ActiveSelf = value;
        if (!IsDestroyed)
            Runtime?.HierarchyActivityChanged(this, wasActive);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Add(component);
        return component;
    }

    /// <summary>Adds a new component of <paramref name="type"/>, which needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Add(component);
        return component;
    }

    private void Add(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"\"{Name}\" has been removed; no component can be added.");
        component.Attach(this);
        _components.Add(component);
        Runtime?.ComponentAdded(component);
    }

    internal void SetActiveSilently(bool value) => ActiveSelf = value;

    internal void AddClonedComponent(Component component) => _components.Add(component);

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    /// <summary>The first component that is a <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.LcRemoved)
                return t;
        }
        return null;
    }

    /// <summary>Looks up the first component that is a <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Every component that is a <typeparamref name="T"/>, in the order added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.LcRemoved)
                result.Add(t);
        }
        return result.ToArray();
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its descendants, depth first. Switched-off objects
    /// are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (go.GetComponent<T>() is { } found)
            return found;
        foreach (var child in go.Transform.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf)
                continue;
            if (FindInChildren<T>(child.GameObject, includeInactive) is { } hit)
                return hit;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        if (includeInactive || ActiveInHierarchy)
            CollectInChildren(this, includeInactive, result);
        return result.ToArray();
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> result) where T : class
    {
        result.AddRange(go.GetComponents<T>());
        foreach (var child in go.Transform.Children)
        {
            if (includeInactive || child.GameObject.ActiveSelf)
                CollectInChildren(child.GameObject, includeInactive, result);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
                continue;
            if (t.GameObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>True when the tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;
}
