namespace Torqlane.Engine.Core;

/// <summary>What a scene builder is told about the scene it builds.</summary>
/// <param name="Number">The scene number, or -1 for a scene known only by name.</param>
/// <param name="Name">The scene's name.</param>
/// <param name="Additive">True when the scene is added beside the loaded one rather than replacing it.</param>
public sealed record SceneContext(int Number, string Name, bool Additive);

/// <summary>
/// Builds one scene: creates its objects, sets their tuned fields and wires their references. Services
/// (stored settings, HTTP client, input) are reached through <see cref="GameRuntime.Services"/>.
/// </summary>
public interface ISceneBuilder
{
    /// <summary>Creates the scene's objects in <paramref name="runtime"/>.</summary>
    void Build(GameRuntime runtime, SceneContext context);
}

/// <summary>An <see cref="ISceneBuilder"/> made from a delegate, for small scenes and tests.</summary>
public sealed class SceneBuilder(Action<GameRuntime, SceneContext> build) : ISceneBuilder
{
    /// <inheritdoc />
    public void Build(GameRuntime runtime, SceneContext context) => build(runtime, context);
}

/// <summary>
/// The scenes of one runtime. Loads take effect at the end of the frame they are asked in (after removals):
/// loading by number removes every object not kept with <see cref="GameRuntime.DontDestroyOnLoad"/> and then
/// runs the builder; an additive load runs a named builder beside what is there.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<int, (string Name, ISceneBuilder Builder)> _numbered = new();
    private readonly Dictionary<string, ISceneBuilder> _named = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly List<string> _pendingAdditive = new();
    private (int Number, string Name, ISceneBuilder Builder)? _pendingMain;

    internal SceneManager(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The number of the scene last loaded in place of the previous one; -1 before the first load or for a scene known only by name.</summary>
    public int CurrentScene { get; private set; } = -1;

    /// <summary>The name of the active scene (the numbered one, or the one made active with <see cref="SetActiveScene"/>).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Names of the scenes currently loaded (the numbered one and any added ones).</summary>
    public IReadOnlyCollection<string> LoadedScenes => _loaded.ToArray();

    /// <summary>True while a load waits for the end of the frame.</summary>
    public bool IsLoadPending => _pendingMain is not null || _pendingAdditive.Count > 0;

    /// <summary>Raised after a scene loaded by number has been built.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Registers the builder of scene <paramref name="number"/>; <paramref name="name"/> defaults to "Scene" + number.</summary>
    public void Register(int number, ISceneBuilder builder, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (number < 0)
            throw new ArgumentOutOfRangeException(nameof(number), number, "Scene numbers start at 0.");
        _numbered[number] = (name ?? "Scene" + number, builder);
    }

    /// <summary>Registers a scene known by name (a free-roam world, the demo).</summary>
    public void Register(string name, ISceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _named[name] = builder;
    }

    /// <summary>True when scene <paramref name="number"/> has a builder.</summary>
    public bool IsRegistered(int number) => _numbered.ContainsKey(number);

    /// <summary>The builder of scene <paramref name="number"/>, or null when it has none.</summary>
    public ISceneBuilder? BuilderOf(int number) => _numbered.TryGetValue(number, out var entry) ? entry.Builder : null;

    /// <summary>True when a scene named <paramref name="name"/> has a builder.</summary>
    public bool IsRegistered(string name) => _named.ContainsKey(name) || _numbered.Values.Any(v => v.Name == name);

    /// <summary>True when the scene named <paramref name="name"/> is loaded.</summary>
    public bool IsLoaded(string name) => _loaded.Contains(name);

    /// <summary>
    /// Asks for scene <paramref name="number"/>; it replaces the current one at the end of this frame.
    /// A later request in the same frame wins. Unknown numbers are refused at once.
    /// </summary>
    public void LoadScene(int number)
    {
        if (!_numbered.TryGetValue(number, out var entry))
            throw new ArgumentException($"No scene {number} is registered.", nameof(number));
        _pendingMain = (number, entry.Name, entry.Builder);
        _pendingAdditive.Clear();
    }

    /// <summary>
    /// Asks for a scene by name in place of the current one, as <see cref="LoadScene(int)"/> does: a numbered
    /// scene of that name loads under its number; a scene known only by name loads with
    /// <see cref="CurrentScene"/> = -1.
    /// </summary>
    public void LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var (number, entry) in _numbered)
        {
            if (entry.Name == name)
            {
                LoadScene(number);
                return;
            }
        }
        if (!_named.TryGetValue(name, out var builder))
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        _pendingMain = (-1, name, builder);
        _pendingAdditive.Clear();
    }

    /// <summary>Asks for the named scene to be added beside the current one at the end of this frame.</summary>
    public void LoadSceneAdditive(string name)
    {
        if (!_named.ContainsKey(name))
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        _pendingAdditive.Add(name);
    }

    /// <summary>Makes a loaded scene the active one; false (and a log line) when it is not loaded.</summary>
    public bool SetActiveScene(string name)
    {
        if (!_loaded.Contains(name))
        {
            _runtime.Log.Warning($"SetActiveScene(\"{name}\") ignored: the scene is not loaded.");
            return false;
        }
        ActiveSceneName = name;
        return true;
    }

    internal void ProcessPending()
    {
        if (_pendingMain is { } main)
        {
            _pendingMain = null;
            var (number, name, builder) = main;
            _runtime.ClearForSceneLoad();
            _loaded.Clear();
            _loaded.Add(name);
            CurrentScene = number;
            ActiveSceneName = name;
            _runtime.Clock.MarkLevelLoaded();
            Build(builder, new SceneContext(number, name, false));
            _runtime.NotifySceneLoaded(number);
            try
            {
                SceneLoaded?.Invoke(number);
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e, "SceneLoaded handler");
            }
        }
        if (_pendingAdditive.Count > 0)
        {
            var names = _pendingAdditive.ToArray();
            _pendingAdditive.Clear();
            foreach (var name in names)
            {
                _loaded.Add(name);
                Build(_named[name], new SceneContext(-1, name, true));
            }
        }
    }

    private void Build(ISceneBuilder builder, SceneContext context)
    {
        try
        {
            builder.Build(_runtime, context);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, $"building scene \"{context.Name}\"");
        }
    }
}
