namespace Torqlane.Game.Race;

/// <summary>Where a race stands. One value replaces the clock's scattered on/off flags.</summary>
public enum RaceState
{
    /// <summary>On the start piece (after the scene starts or a respawn): the clock waits for the start rule.</summary>
    NotStarted,

    /// <summary>The clock runs: a lap is being timed.</summary>
    Running,

    /// <summary>The finish of a point-to-point track was reached: nothing is timed until the next respawn.</summary>
    Blocked,

    /// <summary>The raced ghost was beaten and the end-of-race menu is open: nothing is timed until the next respawn.</summary>
    Finished,

    /// <summary>The pause menu holds the game; the lap in progress goes on when it closes.</summary>
    Paused,
}

/// <summary>What the lap rule is asked about one crossing of the finish line.</summary>
/// <param name="State">The race state at the crossing.</param>
/// <param name="PassedCheckpoints">Checkpoints passed in the lap in progress.</param>
/// <param name="TotalCheckpoints">Checkpoints on the track.</param>
/// <param name="LapSeconds">Exact time of the lap in progress at the crossing.</param>
/// <param name="ThreeLap">Three-lap mode.</param>
/// <param name="ConstantLaps">Laps completed in the current three-lap run before this one (0..2).</param>
/// <param name="PointToPoint">The track ends at a second finish piece.</param>
public readonly record struct LapCrossing(
    RaceState State, int PassedCheckpoints, int TotalCheckpoints, double LapSeconds, bool ThreeLap, int ConstantLaps, bool PointToPoint);

/// <summary>The lap rule's answer for one crossing.</summary>
/// <param name="Counts">The lap counts; when false nothing else applies and the lap goes on.</param>
/// <param name="ConstantLaps">Laps of the three-lap run including this one (1..3; 1 in single-lap mode).</param>
/// <param name="RunComplete">This lap completes a three-lap run.</param>
/// <param name="RunEnds">The timed run ends here: every single lap, or the third lap of a three-lap run.</param>
/// <param name="Next">The state after the lap: running on into the next lap, or blocked after a point-to-point finish.</param>
public readonly record struct LapOutcome(bool Counts, int ConstantLaps, bool RunComplete, bool RunEnds, RaceState Next)
{
    public static readonly LapOutcome Ignored = new(false, 0, false, false, RaceState.Running);

    /// <summary>The ghost raced against stops with the run it raced.</summary>
    public bool StopGhost => RunEnds;
}

/// <summary>The race's rules as plain functions of the race state, so that every case can be checked in a table.</summary>
public static class LapRules
{
    /// <summary>A lap must last longer than this (a crossing just after the start is not a lap).</summary>
    public const double MinimumLapSeconds = 1.0;

    /// <summary>The clock may not start in the first half second of a scene (the car is still being placed).</summary>
    public const float StartDelaySeconds = 0.5f;

    /// <summary>Away from the line by more than this in any direction, the clock starts whatever the heading.</summary>
    public const float FarFromStart = 24f;

    /// <summary>
    /// The lap rule: a crossing counts while the clock runs, with every checkpoint passed and more than
    /// <see cref="MinimumLapSeconds"/> on the lap. A counted lap advances the three-lap run and, on a point-to-point
    /// track, blocks the clock until the next respawn.
    /// </summary>
    public static LapOutcome EndLap(in LapCrossing c)
    {
        if (c.State != RaceState.Running || c.PassedCheckpoints != c.TotalCheckpoints || !(c.LapSeconds > MinimumLapSeconds))
            return LapOutcome.Ignored;
        var laps = c.ThreeLap ? c.ConstantLaps + 1 : 1;
        var runComplete = c.ThreeLap && laps == 3;
        return new LapOutcome(true, laps, runComplete, !c.ThreeLap || runComplete, c.PointToPoint ? RaceState.Blocked : RaceState.Running);
    }

    /// <summary>
    /// The start rule: the clock starts once the car has left the start area (more than
    /// <paramref name="distanceToStart"/> along the track's axis, or <see cref="FarFromStart"/> in any direction),
    /// after the first half second of the scene, never from a point-to-point track's far finish.
    /// </summary>
    public static bool StartsClock(RaceState state, float sceneSeconds, float distance, float alongTrack, float distanceToStart, bool onPointToPointFinish) =>
        state == RaceState.NotStarted && sceneSeconds > StartDelaySeconds
        && (distance > FarFromStart || alongTrack > distanceToStart) && !onPointToPointFinish;
}

/// <summary>A counted crossing of the finish line.</summary>
/// <param name="Time">Game time of the crossing.</param>
/// <param name="Outcome">What the lap rule made of it.</param>
/// <param name="Next">The race state after the lap (in <see cref="RaceCore.LapEnded"/>; the state at the crossing before).</param>
public readonly record struct LapEnd(double Time, LapOutcome Outcome, RaceState Next);

/// <summary>
/// The race's state, its exact times and its events. The lap timer owns it; the finish line, the checkpoints, the
/// recorder, the ghost, the pause menu, the camera choice and the respawn talk to it, not to each other: the timer
/// starts and ends laps here, and whoever follows a lap (the recorder, the ghost) hears it from here. Times are game
/// seconds on the physics clock: the moment within a physics step at which the car crossed a line, so they do not
/// depend on the frame rate.
/// </summary>
public sealed class RaceCore
{
    /// <summary>A lap (and a run) started being timed at the given game time.</summary>
    public event Action<double>? LapStarted;

    /// <summary>The race clock shows the first frame of a lap; true when the ghost starts with it (not inside a run).</summary>
    public event Action<bool>? LapClockStarted;

    /// <summary>A lap counted at the finish line; raised before its time and replay are kept.</summary>
    public event Action<LapEnd>? LapCrossed;

    /// <summary>A counted lap is done with: the race goes on into the next lap, is blocked or is finished.</summary>
    public event Action<LapEnd>? LapEnded;

    /// <summary>The car was put on the start and is held there: the timer clears the race.</summary>
    public event Action? CarReset;

    /// <summary>The car was released on the start: nothing is recorded or timed until the start rule.</summary>
    public event Action? Respawned;

    /// <summary>The pause menu opened (true) or closed (false).</summary>
    public event Action<bool>? PausedChanged;

    /// <summary>Another race camera was chosen.</summary>
    public event Action? CameraChanged;

    private readonly List<double> _checkpointTimes = [];
    private readonly List<double> _lastLapCheckpointTimes = [];
    private RaceState _phase = RaceState.NotStarted;
    private bool _paused;

    /// <summary>The race state; <see cref="RaceState.Paused"/> while the pause menu is open.</summary>
    public RaceState State => _paused ? RaceState.Paused : _phase;

    /// <summary>The state under a pause: what the race goes back to when the pause ends.</summary>
    public RaceState Phase => _phase;

    /// <summary>Game time the lap in progress started at (the start rule's moment or the last counted crossing); NaN before.</summary>
    public double LapStartTime { get; private set; } = double.NaN;

    /// <summary>Game time the three-lap run in progress started at; NaN before.</summary>
    public double RunStartTime { get; private set; } = double.NaN;

    /// <summary>Game time of the last counted crossing of the finish line; NaN before.</summary>
    public double LastCrossingTime { get; private set; } = double.NaN;

    /// <summary>Game times at which the checkpoints of the lap in progress were passed, in passing order.</summary>
    public IReadOnlyList<double> CheckpointTimes => _checkpointTimes;

    /// <summary>Checkpoint times of the last counted lap, as seconds into that lap (for splits).</summary>
    public IReadOnlyList<double> LastLapCheckpointTimes => _lastLapCheckpointTimes;

    /// <summary>Starts timing a lap (and a run) at game time <paramref name="time"/>.</summary>
    public void StartLap(double time)
    {
        _phase = RaceState.Running;
        LapStartTime = time;
        RunStartTime = time;
        _checkpointTimes.Clear();
        LapStarted?.Invoke(time);
    }

    /// <summary>The clock shows the lap's first frame (see <see cref="LapClockStarted"/>).</summary>
    public void ShowLapClock(bool ghostStarts) => LapClockStarted?.Invoke(ghostStarts);

    /// <summary>A lap counted at game time <paramref name="crossingTime"/> (see <see cref="LapCrossed"/>).</summary>
    public void CrossLap(double crossingTime, in LapOutcome outcome)
    {
        if (outcome.Counts)
            LapCrossed?.Invoke(new LapEnd(crossingTime, outcome, _phase));
    }

    /// <summary>Exact seconds of the lap in progress at game time <paramref name="time"/>; 0 when no lap runs.</summary>
    public double LapSecondsAt(double time) => _phase == RaceState.Running && !double.IsNaN(LapStartTime) ? Math.Max(0, time - LapStartTime) : 0;

    /// <summary>Exact seconds of the three-lap run in progress at game time <paramref name="time"/>; 0 when none runs.</summary>
    public double RunSecondsAt(double time) => _phase == RaceState.Running && !double.IsNaN(RunStartTime) ? Math.Max(0, time - RunStartTime) : 0;

    /// <summary>A checkpoint was passed at game time <paramref name="time"/>.</summary>
    public void PassCheckpoint(double time) => _checkpointTimes.Add(time);

    /// <summary>
    /// Applies a counted lap's outcome: the next lap starts at the crossing unless the track is blocked or the race
    /// was finished on this lap (see <see cref="LapEnded"/>).
    /// </summary>
    public void CompleteLap(double crossingTime, in LapOutcome outcome)
    {
        if (!outcome.Counts)
            return;
        _lastLapCheckpointTimes.Clear();
        foreach (var t in _checkpointTimes)
            _lastLapCheckpointTimes.Add(t - LapStartTime);
        _checkpointTimes.Clear();
        LastCrossingTime = crossingTime;
        LapStartTime = crossingTime;
        if (outcome.RunEnds)
            RunStartTime = crossingTime;
        if (_phase != RaceState.Finished)
            _phase = outcome.Next;
        LapEnded?.Invoke(new LapEnd(crossingTime, outcome, _phase));
    }

    /// <summary>The race is over (the end-of-race menu is open); nothing is timed until <see cref="Reset"/>.</summary>
    public void Finish() => _phase = RaceState.Finished;

    /// <summary>Stops the clock where it is; the start rule may start it again.</summary>
    public void Stop()
    {
        if (_phase == RaceState.Running)
            _phase = RaceState.NotStarted;
    }

    /// <summary>Blocks the clock until the next <see cref="Reset"/> (a point-to-point finish).</summary>
    public void Block() => _phase = RaceState.Blocked;

    /// <summary>Back on the start: nothing timed, no block, no checkpoint times.</summary>
    public void Reset()
    {
        _phase = RaceState.NotStarted;
        LapStartTime = double.NaN;
        RunStartTime = double.NaN;
        _checkpointTimes.Clear();
    }

    /// <summary>The car was put on the start (see <see cref="CarReset"/>).</summary>
    public void ResetCar() => CarReset?.Invoke();

    /// <summary>The car was released on the start (see <see cref="Respawned"/>).</summary>
    public void Respawn() => Respawned?.Invoke();

    /// <summary>The pause menu opened (true) or closed (false).</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
            return;
        _paused = paused;
        PausedChanged?.Invoke(paused);
    }

    /// <summary>Another race camera was chosen (see <see cref="CameraChanged"/>).</summary>
    public void ChangeCamera() => CameraChanged?.Invoke();
}
