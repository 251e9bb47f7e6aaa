/*
 * Drives iterator bodies as routines on one thread of control. Start runs a body at once up to its
 * first real wait; Advance steps it and records in the routine what it waits for. RunAfterUpdate
 * and RunEndOfFrame look for waits that are over and call Advance again, and Finish advances
 * waiting routines directly. Because a body can start or stop other routines while it runs, the
 * passes loop by index over a fixed count and remove finished routines only at the end, through
 * Compact.
 */
using System.Collections;

namespace Torqlane.Engine.Core;

/// <summary>
/// Runs timed routines. A yield is resumed at the earliest on the next frame's pass after Update, except
/// <see cref="WaitForEndOfFrame"/>, which resumes in the end-of-frame pass of the frame it was yielded in.
/// A nested routine resumes its parent the moment it finishes.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly GameClock _clock;
    private readonly DebugLog _log;
    private readonly List<Routine> _active = new();
    /// <summary>
    /// Numbers the yields in order; a pass compares against its starting value to tell yields made
    /// before it from those made during it.
    /// </summary>
    private long _sequence;

    public RoutineScheduler(GameClock clock, DebugLog log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>
    /// Finished routines stay in the list until the next Compact, so they are filtered out here.
    /// </summary>
    public int ActiveCount => _active.Count(r => !r.IsDone);

    public Routine Start(IEnumerator body, Component? owner)
    {
        var routine = new Routine(body, owner);
        _active.Add(routine);
        owner?.TrackRoutine(routine);
        // The body runs inside this call, so the returned routine may already be done.
        Advance(routine);
        return routine;
    }

    public void RunAfterUpdate()
    {
        var frame = _clock.FrameCount;
        var passStart = _sequence;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _active[i];
            // Skips a routine that yielded again during this pass. If the pass starts at 10 and a
            // finishing routine resumes a later one, whose new yield gets 11, that one is not
            // advanced a second time.
            if (r.IsDone || r.YieldSequence > passStart)
                continue;
            bool resume;
            switch (r.Kind)
            {
                case RoutineWaitKind.NextFrame:
                    // Due holds a frame number here, not a time: a yield made in frame 7 resumes
                    // in frame 8.
                    resume = r.Due < frame;
                    break;
                case RoutineWaitKind.GameTime:
                    resume = _clock.TimeSecondsExact >= r.Due - 1e-9;
                    break;
                case RoutineWaitKind.RealTime:
                    resume = _clock.RealTimeExact >= r.Due - 1e-9;
                    break;
                case RoutineWaitKind.Custom:
                    // A custom wait is not polled in the frame it was yielded in.
                    if (r.Due >= frame)
                        continue;
                    try
                    {
                        resume = !r.Custom!.KeepWaiting;
                    }
                    catch (Exception e)
                    {
                        _log.Exception(e, Describe(r) + " wait");
                        // A wait that throws ends the routine as stopped, which also releases the
                        // routines waiting on it.
                        Finish(r, stopped: true);
                        continue;
                    }
                    break;
                case RoutineWaitKind.Routine:
                    resume = r.WaitingOn!.IsDone;
                    break;
                default:
                    resume = false;
                    break;
            }
            if (resume)
                Advance(r);
        }
        Compact();
    }

    public void RunEndOfFrame()
    {
        var passStart = _sequence;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _active[i];
            // A routine that yields WaitForEndOfFrame again during this pass gets a higher number
            // and so waits for the next frame's pass.
            if (!r.IsDone && r.Kind == RoutineWaitKind.EndOfFrame && r.YieldSequence <= passStart)
                Advance(r);
        }
        Compact();
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsDone)
            Finish(routine, stopped: true);
    }

    public void StopAll()
    {
        // Iterates over a copy because stopping a routine resumes its waiters, and these may start
        // new routines that append to the list.
        foreach (var r in _active.ToArray())
            Stop(r);
        _active.Clear();
    }

    private void Advance(Routine r)
    {
        // Loops so that a yield needing no wait, such as a routine already done, moves straight on
        // to the next step.
        while (true)
        {
            bool moved;
            try
            {
                moved = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                _log.Exception(e, Describe(r));
                Finish(r, stopped: true);
                return;
            }
            // The routine may have ended its own object (and so itself) while it ran.
            if (r.IsDone)
                return;
            if (!moved)
            {
                Finish(r, stopped: false);
                return;
            }
            r.YieldSequence = ++_sequence;
            r.Custom = null;
            r.WaitingOn = null;
            switch (r.Body.Current)
            {
                case null:
                    r.Kind = RoutineWaitKind.NextFrame;
                    r.Due = _clock.FrameCount;
                    return;
                case WaitForSeconds w:
                    r.Kind = RoutineWaitKind.GameTime;
                    r.Due = _clock.TimeSecondsExact + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = RoutineWaitKind.RealTime;
                    r.Due = _clock.RealTimeExact + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = RoutineWaitKind.EndOfFrame;
                    return;
                // Must come before the IRoutineWait case: Routine implements that interface too,
                // and would otherwise be polled each frame instead of resuming its waiter on
                // finishing.
                case Routine other:
                    if (other.IsDone)
                        continue;
                    WaitOn(r, other);
                    return;
                case IEnumerator nested:
                    var child = new Routine(nested, r.Owner);
                    _active.Add(child);
                    // Set before the child runs, so that if the child's code stops the parent,
                    // Finish finds the child and stops it as well.
                    r.OwnedChild = child;
                    Advance(child);
                    // A child that finished at once never had the parent as a waiter, so the
                    // parent carries on in this loop.
                    if (child.IsDone || r.IsDone)
                    {
                        r.OwnedChild = null;
                        if (r.IsDone)
                            return;
                        continue;
                    }
                    WaitOn(r, child);
                    return;
                case IRoutineWait custom:
                    r.Kind = RoutineWaitKind.Custom;
                    r.Custom = custom;
                    r.Due = _clock.FrameCount;
                    return;
                default:
                    // Any other value is a plain "next frame".
                    r.Kind = RoutineWaitKind.NextFrame;
                    r.Due = _clock.FrameCount;
                    return;
            }
        }
    }

    private static void WaitOn(Routine r, Routine other)
    {
        r.Kind = RoutineWaitKind.Routine;
        r.WaitingOn = other;
        (other.Waiters ??= new()).Add(r);
    }

    private void Finish(Routine r, bool stopped)
    {
        // Marked done before anything else, so calls that come back here through the child or the
        // waiters see the routine as ended and leave it alone.
        r.IsDone = true;
        r.WasStopped = stopped;
        r.Kind = RoutineWaitKind.None;
        r.Owner?.ForgetRoutine(r);
        // Only a nested enumerator is owned and stopped with its parent; a Routine that was merely
        // yielded keeps running.
        if (r.OwnedChild is { } child)
        {
            r.OwnedChild = null;
            Stop(child);
        }
        if (r.Waiters is { } waiters)
        {
            r.Waiters = null;
            // Waiters resume at once; a stopped routine releases them rather than leaving them hanging.
            foreach (var w in waiters)
            {
                // Skips a waiter that has ended or now waits on something else, such as a parent
                // whose stopping caused this child to stop.
                if (!w.IsDone && w.WaitingOn == r)
                {
                    if (w.OwnedChild == r)
                        w.OwnedChild = null;
                    Advance(w);
                }
            }
        }
    }

    private void Compact()
    {
        _active.RemoveAll(r => r.IsDone);
    }

    private static string Describe(Routine r) =>
        r.Owner is { } c ? $"routine of {c.GetType().Name} on \"{c.GameObject.Name}\"" : "routine";
}
