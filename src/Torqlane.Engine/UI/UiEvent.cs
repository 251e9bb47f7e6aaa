using System.Runtime.ExceptionServices;

namespace Torqlane.Engine.UI;

/// <summary>
/// A list of callbacks a widget raises (a click, a changed value). Listeners run in the order added; one
/// that throws does not stop the others, and its exception is rethrown once all have run (the UI system
/// catches it and writes it to the runtime's debug log).
/// </summary>
public class UiEvent
{
    private readonly List<Action> _listeners = [];

    /// <summary>Number of listeners added.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener; it runs after those added before it.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes one listener (the first equal delegate).</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>A new event with the same listeners (a copied widget keeps its template's wiring).</summary>
    internal UiEvent Copy()
    {
        var copy = new UiEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }

    /// <summary>Runs every listener; see the class remarks on failures.</summary>
    public void Invoke()
    {
        List<Exception>? errors = null;
        // A listener may add or remove listeners (a screen closing itself): run over a snapshot.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { (errors ??= []).Add(e); }
        }
        ThrowIfAny(errors);
    }

    internal static void ThrowIfAny(List<Exception>? errors)
    {
        if (errors is null) return;
        if (errors.Count == 1) ExceptionDispatchInfo.Capture(errors[0]).Throw();
        throw new AggregateException(errors);
    }
}

/// <summary>A list of callbacks with one argument, such as a slider's new value.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    internal UiEvent<T> Copy()
    {
        var copy = new UiEvent<T>();
        copy._listeners.AddRange(_listeners);
        return copy;
    }

    public void Invoke(T value)
    {
        List<Exception>? errors = null;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { (errors ??= []).Add(e); }
        }
        UiEvent.ThrowIfAny(errors);
    }
}
