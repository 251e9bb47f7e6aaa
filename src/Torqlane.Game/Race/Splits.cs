using System.Globalization;
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Replay;
using RecordedRun = Torqlane.Formats.Replays.Replay;

namespace Torqlane.Game.Race;

/// <summary>One checkpoint of a lap: the player's time there and the ghost's, both seconds into the lap.</summary>
public readonly record struct Split(int Gate, float Time, float? GhostTime)
{
    /// <summary>Seconds ahead (negative) or behind (positive) of the ghost; null without a ghost time.</summary>
    public float? Delta => GhostTime is { } g ? Time - g : null;
}

/// <summary>
/// Checkpoint splits: at each checkpoint the HUD shows the difference to the ghost being raced (green ahead,
/// red behind). The ghost's time at a gate is where its replay path first enters the gate, timed as the ghost
/// runs it, so a downloaded ghost and the player's own best are measured the same way.
/// </summary>
public class Splits : Component
{
    public static readonly Color AheadColor = new(0.3f, 1f, 0.4f, 1f);
    public static readonly Color BehindColor = new(1f, 0.35f, 0.3f, 1f);

    public Timer? timer;
    public PlayReplay? ghost;

    /// <summary>The split shown on the HUD.</summary>
    public Text? splitText;

    /// <summary>How long a split stays up, seconds of game time.</summary>
    public float showSeconds = 3f;

    /// <summary>The splits of the lap in progress, in the order its gates were passed.</summary>
    public List<Split> current = new();

    /// <summary>The splits of the last completed lap.</summary>
    public List<Split> lastLap = new();

    /// <summary>
    /// The splits of the lap that ended last. Inside the timer's lap end (where the end menu opens) that is
    /// still the lap in progress; from the next frame on it is the kept last lap.
    /// </summary>
    public IReadOnlyList<Split> CompletedLap => timer is not null && timer.laps == _laps && current.Count > 0 ? current : lastLap;

    private int _passed;
    private int _laps;
    private float _shownFor;
    private RecordedRun? _ghostRun;
    private float[] _ghostGates = [];

    protected override void OnCloned(Component source)
    {
        current = new List<Split>();
        lastLap = new List<Split>();
    }

    public override void Update()
    {
        if (timer is null)
            return;
        if (timer.laps != _laps)
        {
            _laps = timer.laps;
            lastLap = new List<Split>(current);
            current.Clear();
            _passed = 0;
        }
        if (timer.passedCheckpoints < _passed)
        {
            // A reset or respawn cleared the lap.
            current.Clear();
            _passed = 0;
        }
        while (timer.passedCheckpoints > _passed)
        {
            _passed++;
            var gate = GateJustPassed();
            var ghostTime = GhostTimeAt(gate);
            // The exact moment the gate was crossed, found within its physics step.
            var exact = timer.race.CheckpointTimes;
            var time = exact.Count >= _passed && !double.IsNaN(timer.race.LapStartTime)
                ? (float)(exact[_passed - 1] - timer.race.LapStartTime)
                : timer.currentTime;
            var split = new Split(gate, time, ghostTime);
            current.Add(split);
            ShowSplit(split);
        }
        if (splitText is not null && splitText.GameObject.ActiveSelf)
        {
            _shownFor += Time.DeltaTime;
            if (_shownFor > showSeconds)
                splitText.GameObject.SetActive(false);
        }
    }

    /// <summary>The ghost's time at each registered checkpoint (null where its path does not enter the gate).</summary>
    public float?[] GhostGateTimes()
    {
        RefreshGhost();
        return [.. Enumerable.Range(0, timer?.checkpoints.Count ?? 0).Select(i => i < _ghostGates.Length && _ghostGates[i] >= 0 ? _ghostGates[i] : (float?)null)];
    }

    /// <summary>"-0.31" or "+0.42": the difference in seconds, signed, to two decimals.</summary>
    public static string FormatDelta(float delta) =>
        (delta < 0 ? "-" : "+") + MathF.Abs(delta).ToString("0.00", CultureInfo.InvariantCulture);

    private void ShowSplit(Split split)
    {
        if (splitText is null || split.Delta is not { } delta)
            return;
        splitText.Value = FormatDelta(delta);
        splitText.Color = delta <= 0 ? AheadColor : BehindColor;
        splitText.GameObject.SetActive(true);
        _shownFor = 0f;
    }

    // The gate whose pass made the count grow: a passed one not yet in this lap's splits.
    private int GateJustPassed()
    {
        var gates = timer!.checkpoints;
        for (var i = 0; i < gates.Count; i++)
            if (gates[i].passed && !current.Any(s => s.Gate == i))
                return i;
        return -1;
    }

    private float? GhostTimeAt(int gate)
    {
        if (gate < 0 || ghost is null || !ghost.playing && ghost.replay is null)
            return null;
        RefreshGhost();
        return gate < _ghostGates.Length && _ghostGates[gate] >= 0 ? _ghostGates[gate] : null;
    }

    private void RefreshGhost()
    {
        var run = ghost?.replay;
        if (ReferenceEquals(run, _ghostRun) && _ghostGates.Length == (timer?.checkpoints.Count ?? 0))
            return;
        _ghostRun = run;
        var gates = timer?.checkpoints ?? [];
        _ghostGates = new float[gates.Count];
        for (var i = 0; i < gates.Count; i++)
            _ghostGates[i] = run is null ? -1f : CrossingTime(run, gates[i], GhostScale(run));
    }

    // The ghost runs its samples time-scaled to reach the finish 0.1 s before the time it stands for.
    private float GhostScale(RecordedRun run)
    {
        var recorded = run.Duration;
        var target = (ghost?.desiredTime ?? 0f) + 0.1f;
        if (ghost is null || recorded <= 0f || ghost.timeStep <= 0f || run.Interval <= 0f)
            return 1f;
        return ghost.timeStep / run.Interval * (target / (target - 0.1f));
    }

    /// <summary>Seconds into the run at which its path first enters <paramref name="gate"/>'s trigger, or -1.</summary>
    public static float CrossingTime(RecordedRun run, CheckPoint gate, float scale = 1f)
    {
        var boxes = gate.GameObject.GetComponentsInChildren<BoxCollider>(true).Where(b => b.IsTrigger).ToList();
        if (boxes.Count == 0)
            return -1f;
        var points = run.Positions;
        for (var k = 0; k < points.Count; k++)
        {
            foreach (var box in boxes)
            {
                if (Vector3.DistanceSquared(PlayReplay.ClosestPoint(box, points[k]), points[k]) > 1e-6f)
                    continue;
                if (k == 0)
                    return 0f;
                // Between the last sample outside and the first inside: the fraction along that segment where
                // the box begins, found by halving.
                float lo = 0f, hi = 1f;
                for (var n = 0; n < 12; n++)
                {
                    var mid = (lo + hi) * 0.5f;
                    var p = Vector3.Lerp(points[k - 1], points[k], mid);
                    if (Vector3.DistanceSquared(PlayReplay.ClosestPoint(box, p), p) <= 1e-6f) hi = mid;
                    else lo = mid;
                }
                return (k - 1 + hi) * run.Interval * scale;
            }
        }
        return -1f;
    }
}
