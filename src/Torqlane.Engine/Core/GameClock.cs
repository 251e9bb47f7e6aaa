namespace Torqlane.Engine.Core;

/// <summary>
/// Frame and game time of one <see cref="GameRuntime"/>. Game time is real time multiplied by
/// <see cref="TimeScale"/>; a scale of 0 pauses game time (and with it delayed calls, game-time waits and
/// fixed steps) while real time keeps running. Fed only by the host through <see cref="GameRuntime.RunFrame"/>.
/// </summary>
public sealed class GameClock
{
    /// <summary>
    /// Length of one fixed (physics) step in game seconds. The one source of the step: the physics world's step and
    /// its solver steps derive from it.
    /// </summary>
    public const float FixedStepSeconds = 0.02f;

    private float _timeScale = 1f;
    private double _time;
    private double _fixedTime;
    private double _realTime;
    private double _levelLoadTime;
    private float _deltaTime;
    private float _unscaledDeltaTime;
    private double _accumulator;

    /// <summary>Game seconds of this frame; during a fixed step it is <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Real seconds of this frame (capped like <see cref="DeltaTime"/>, unaffected by the time scale).</summary>
    public float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Game seconds per fixed step (0.02).</summary>
    public float FixedDeltaTime => FixedStepSeconds;

    /// <summary>
    /// Game seconds since start-up; during a fixed step, the time at that step's end (the step simulates the
    /// <see cref="FixedDeltaTime"/> before it).
    /// </summary>
    public float TimeSeconds => (float)TimeSecondsExact;

    /// <summary><see cref="TimeSeconds"/> at double precision, for schedulers and long sessions.</summary>
    public double TimeSecondsExact => InFixedStep ? _fixedTime : _time;

    /// <summary>Real seconds since start-up, as the host's clock reports them; never paused.</summary>
    public float RealTimeSinceStartup => (float)_realTime;

    /// <summary><see cref="RealTimeSinceStartup"/> at double precision.</summary>
    public double RealTimeExact => _realTime;

    /// <summary>Game seconds since the last scene loaded by number.</summary>
    public float TimeSinceLevelLoad => (float)(TimeSecondsExact - _levelLoadTime);

    /// <summary>Game time at the end of the last fixed step run (the time the physics state stands for).</summary>
    public double LastFixedStepTime { get; private set; }

    /// <summary>
    /// How far game time has run past the last fixed step, as a share of a step (0 to 1): what drawing uses to
    /// place bodies between the last two physics states.
    /// </summary>
    public float FixedStepFraction => (float)Math.Clamp((_time - LastFixedStepTime) / FixedStepSeconds, 0.0, 1.0);

    /// <summary>Multiplier from real to game time; 0 pauses. Negative values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number >= 0.");
            _timeScale = value;
        }
    }

    /// <summary>Frames completed since start-up; the frame being run has this number.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while components' FixedUpdate and systems' OnFixedStep run.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>
    /// Longest real frame that is simulated in full. A longer hitch (a debugger stop, a slow disk) is cut to
    /// this so that the fixed steps queued by it stay within <see cref="MaxFixedStepsPerFrame"/>.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 0.2f;

    /// <summary>Most fixed steps run in one frame; game time beyond that is dropped, not queued.</summary>
    public const int MaxFixedStepsPerFrame = 10;

    internal void BeginFrame(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0f) || float.IsInfinity(realDeltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(realDeltaSeconds), realDeltaSeconds, "Frame time must be a finite number >= 0.");
        FrameCount++;
        _realTime += realDeltaSeconds;
        _unscaledDeltaTime = Math.Min(realDeltaSeconds, MaximumDeltaTime);
        _deltaTime = _unscaledDeltaTime * _timeScale;
        _time += _deltaTime;
        _accumulator += _deltaTime;
    }

    /// <summary>Takes the fixed steps due this frame out of the accumulator.</summary>
    internal int TakeFixedSteps()
    {
        // A tiny tolerance so that frames of exactly 0.02 s never lose a step to rounding.
        const double epsilon = 1e-7;
        var steps = (int)Math.Floor((_accumulator + epsilon) / FixedStepSeconds);
        if (steps > MaxFixedStepsPerFrame)
        {
            steps = MaxFixedStepsPerFrame;
            _accumulator = 0;
        }
        else
        {
            _accumulator = Math.Max(0, _accumulator - steps * (double)FixedStepSeconds);
        }
        // Fixed time trails game time by what is left in the accumulator once these steps have run.
        _fixedTime = _time - _accumulator - steps * (double)FixedStepSeconds;
        return steps;
    }

    internal void EnterFixedStep()
    {
        _fixedTime += FixedStepSeconds;
        LastFixedStepTime = _fixedTime;
        InFixedStep = true;
    }

    internal void ExitFixedStep() => InFixedStep = false;

    internal void MarkLevelLoaded() => _levelLoadTime = _time;
}
