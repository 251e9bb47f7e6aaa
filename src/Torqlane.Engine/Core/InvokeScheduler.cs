/*
 * Keeps a list of timed calls measured on the game clock. Add resolves the method name through
 * FindMethod and appends an entry; Run picks the entries that are due, fires them through Call and
 * then sweeps out those marked cancelled. Cancel only sets the mark and leaves the list alone, so
 * an invoked method can cancel entries while Run is working through them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Torqlane.Engine.Core;

/// <summary>Delayed and repeating calls of a component's parameterless method by name, on game time.</summary>
internal sealed class InvokeScheduler
{
    // Above this many catch-up calls in one frame a repeating call drops the rest rather than stall the frame.
    private const int MaxCatchUpCalls = 1000;

    /// <summary>
    /// Failed lookups are cached too, as null, so repeating a wrong name costs no new reflection
    /// search.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly GameClock _clock;
    private readonly DebugLog _log;
    private readonly List<Entry> _entries = new();
    private long _sequence;

    public InvokeScheduler(GameClock clock, DebugLog log)
    {
        _clock = clock;
        _log = log;
    }

    public void Add(Component owner, string methodName, float delay, float repeatRate)
    {
        var method = FindMethod(owner.GetType(), methodName)
            ?? throw new MissingMethodException(
                $"{owner.GetType().Name} has no parameterless instance method \"{methodName}\" to invoke.");
        // A negative delay counts as zero. A repeatRate of zero or less makes a one-time call,
        // since Run reschedules only when the rate is positive.
        _entries.Add(new Entry(owner, methodName, method, _clock.TimeSecondsExact + Math.Max(0f, delay), repeatRate, ++_sequence));
    }

    public void Cancel(Component owner, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (methodName is null || e.Name == methodName))
                e.Cancelled = true;
        }
    }

    public bool IsInvoking(Component owner, string? methodName) =>
        _entries.Any(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (methodName is null || e.Name == methodName));

    public void CancelAll() => _entries.Clear();

    public void Run()
    {
        var now = _clock.TimeSecondsExact;
        // The array is a snapshot, so entries added by an invoked method wait for the next Run;
        // ties on time run in the order they were added.
        var due = _entries.Where(e => !e.Cancelled && e.Due <= now + 1e-9)
            .OrderBy(e => e.Due).ThenBy(e => e.Sequence).ToArray();
        foreach (var e in due)
        {
            var calls = 0;
            while (!e.Cancelled && e.Due <= now + 1e-9)
            {
                // The entry is updated before the call, so a one-time method no longer counts as
                // invoking while it runs. With Due 1.0, rate 0.5 and now 2.1, the calls stand for
                // 1.0, 1.5 and 2.0, leaving Due at 2.5.
                if (e.Rate > 0f)
                    e.Due += e.Rate;
                else
                    e.Cancelled = true;
                Call(e);
                if (++calls >= MaxCatchUpCalls && e.Due <= now)
                {
                    e.Due = now + e.Rate;
                    break;
                }
            }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }

    private void Call(Entry e)
    {
        try
        {
            e.Method.Invoke(e.Owner, null);
        }
        catch (TargetInvocationException t) when (t.InnerException is not null)
        {
            // Logs the method's own exception instead of the reflection wrapper; a repeating entry
            // stays scheduled after a failure.
            _log.Exception(t.InnerException, $"{e.Owner.GetType().Name}.{e.Name} (invoked)");
        }
        catch (Exception ex)
        {
            _log.Exception(ex, $"{e.Owner.GetType().Name}.{e.Name} (invoked)");
        }
    }

    internal static MethodInfo? FindMethod(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), static key =>
        {
            // Goes one level at a time from the most derived type, because reflection on a derived
            // type does not return the private methods of its bases.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
                if (m is not null && !m.ContainsGenericParameters)
                    return m;
            }
            return null;
        });

    private sealed class Entry(Component owner, string name, MethodInfo method, double due, float rate, long sequence)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double Due { get; set; } = due;
        public float Rate { get; } = rate;
        public long Sequence { get; } = sequence;
        public bool Cancelled { get; set; }
    }
}
