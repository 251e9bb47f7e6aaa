using System.Collections.Concurrent;

namespace Torqlane.Engine.Core;

/// <summary>
/// Hands work from other threads (HTTP replies, service callbacks) to the main thread. Actions run in posting
/// order at the start of the next frame; an action posted while the queue drains waits for the frame after.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly DebugLog _log;

    internal MainThreadQueue(DebugLog log) => _log = log;

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public int PendingCount => _queue.Count;

    internal void Drain()
    {
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _log.Exception(e, "posted action");
            }
        }
    }
}
