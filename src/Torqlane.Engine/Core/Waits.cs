namespace Torqlane.Engine.Core;

/// <summary>
/// A wait a timed routine can yield: the routine resumes, at the earliest on the next frame, once
/// <see cref="KeepWaiting"/> reads false. The HTTP client's request handle is one.
/// </summary>
public interface IRoutineWait
{
    /// <summary>True while the routine must stay suspended; checked once per frame after Update.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Suspends a routine for a number of game seconds; stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Waits <paramref name="seconds"/> of game time.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Game seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Suspends a routine for a number of real seconds; runs on while the game is paused.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Resumes a routine at the end of the frame, after rendering and before removals.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Suspends a routine until a condition holds (checked once per frame, from the next frame on).</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> _condition;

    /// <summary>Waits until <paramref name="condition"/> returns true.</summary>
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc />
    public bool KeepWaiting => !_condition();
}

/// <summary>Suspends a routine while a condition holds (checked once per frame, from the next frame on).</summary>
public sealed class WaitWhile : IRoutineWait
{
    private readonly Func<bool> _condition;

    /// <summary>Waits while <paramref name="condition"/> returns true.</summary>
    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc />
    public bool KeepWaiting => _condition();
}
