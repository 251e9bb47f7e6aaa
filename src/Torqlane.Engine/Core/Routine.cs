using System.Collections;

namespace Torqlane.Engine.Core;

/// <summary>
/// Handle of a timed routine started with <see cref="Component.StartRoutine"/>. Yielding it from another
/// routine waits until it has finished or been stopped.
/// </summary>
public sealed class Routine : IRoutineWait
{
    internal Routine(IEnumerator body, Component? owner)
    {
        Body = body;
        Owner = owner;
    }

    internal IEnumerator Body { get; }

    internal RoutineWaitKind Kind;
    internal double Due;
    internal long YieldSequence;
    internal IRoutineWait? Custom;
    internal Routine? WaitingOn;
    internal Routine? OwnedChild;
    internal List<Routine>? Waiters;

    /// <summary>The component whose routine this is; null for routines the runtime owns.</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine has run to its end, thrown or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the routine was stopped (by a call or because its object ended) rather than finishing.</summary>
    public bool WasStopped { get; internal set; }

    /// <inheritdoc />
    bool IRoutineWait.KeepWaiting => !IsDone;
}

internal enum RoutineWaitKind
{
    None,
    NextFrame,
    GameTime,
    RealTime,
    EndOfFrame,
    Custom,
    Routine,
}
