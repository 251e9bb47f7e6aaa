namespace Torqlane.Engine.Services;

/// <summary>How a shown advert ended.</summary>
public enum AdvertShowState
{
    /// <summary>Watched to the end.</summary>
    Completed,

    /// <summary>Skipped by the player.</summary>
    Skipped,

    /// <summary>Interrupted (the screen changed, the window closed) before it ended.</summary>
    Unknown,
}

/// <summary>The callbacks of an advertising service; always called on the main thread.</summary>
public interface IAdvertListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(string error, string message);

    void OnAdLoaded(string placement);

    void OnAdLoadFailed(string placement, string error, string message);

    void OnShowFailed(string placement, string error, string message);

    void OnShowComplete(string placement, AdvertShowState state);
}

/// <summary>
/// A service that plays rewarded adverts: initialise once with the game's identifier, load a placement, show it.
/// Every answer comes back through an <see cref="IAdvertListener"/>, never as an exception.
/// </summary>
public interface IAdvertService
{
    bool IsSupported { get; }

    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode, IAdvertListener listener);

    void Load(string placement, IAdvertListener listener);

    /// <summary>Shows <paramref name="placement"/>; with no listener the end of the advert is reported to nobody.</summary>
    void Show(string placement, IAdvertListener? listener);
}

/// <summary>An advertising service for tests: answers at once, or holds a show until the test ends it.</summary>
public sealed class FakeAdvertService : IAdvertService
{
    private readonly List<(string Placement, IAdvertListener? Listener)> _showing = [];
    private readonly HashSet<string> _loaded = [];

    public bool IsSupported { get; set; } = true;

    public bool IsInitialized { get; private set; }

    /// <summary>Set to make the next initialisation, load or show fail with this error name.</summary>
    public string? FailInitialization { get; set; }

    public string? FailLoad { get; set; }

    public string? FailShow { get; set; }

    /// <summary>How a show ends at once; null keeps it running until <see cref="Finish"/>.</summary>
    public AdvertShowState? ShowResult { get; set; } = AdvertShowState.Completed;

    /// <summary>Placements shown, in order.</summary>
    public List<string> Shown { get; } = [];

    public int Loads { get; private set; }

    public void Initialize(string gameId, bool testMode, IAdvertListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (FailInitialization is { } error)
        {
            listener.OnInitializationFailed(error, "the test refused initialisation");
            return;
        }
        IsInitialized = true;
        listener.OnInitializationComplete();
    }

    public void Load(string placement, IAdvertListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Loads++;
        if (FailLoad is { } error)
        {
            listener.OnAdLoadFailed(placement, error, "the test refused the load");
            return;
        }
        _loaded.Add(placement);
        listener.OnAdLoaded(placement);
    }

    public void Show(string placement, IAdvertListener? listener)
    {
        if (FailShow is { } error)
        {
            listener?.OnShowFailed(placement, error, "the test refused the show");
            return;
        }
        // As a real service: only a loaded advert plays, once per load.
        if (!_loaded.Remove(placement))
        {
            listener?.OnShowFailed(placement, "NOT_READY", "nothing was loaded for this placement");
            return;
        }
        Shown.Add(placement);
        if (ShowResult is { } result)
            listener?.OnShowComplete(placement, result);
        else
            _showing.Add((placement, listener));
    }

    /// <summary>Ends every held show with <paramref name="state"/>.</summary>
    public void Finish(AdvertShowState state)
    {
        var held = _showing.ToArray();
        _showing.Clear();
        foreach (var (placement, listener) in held)
            listener?.OnShowComplete(placement, state);
    }
}
