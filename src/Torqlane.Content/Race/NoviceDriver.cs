using System.Numerics;
using Torqlane.Content.Tracks;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Game.Vehicle;

namespace Torqlane.Content.Race;

/// <summary>
/// Drives as a person new to the game does with a keyboard: keys only (left, right or none; throttle or none),
/// pressed on what it saw <see cref="delaySeconds"/> ago and decided only every <see cref="decisionSeconds"/>,
/// aiming at a point ahead on the track's line with an aim error of up to half a lane, lifting off only where the
/// line turns sharply ahead. Stuck against something it backs off; upturned it presses the flip key; getting
/// nowhere it presses the respawn key. Its keys go through the simulated keyboard, so the input handler ramps
/// them exactly as it ramps a player's.
/// </summary>
public sealed class NoviceDriver : Component
{
    public SimulatedInput? keys;
    public Rigidbody? car;
    public Controls? controls;
    public TrackPath? path;

    /// <summary>Seeds the aim error.</summary>
    public int seed = 1;

    /// <summary>What the driver acts on is this old, seconds.</summary>
    public float delaySeconds = 0.2f;

    /// <summary>Seconds between decisions.</summary>
    public float decisionSeconds = 0.05f;

    /// <summary>Largest aim error across the road, units (half of a 2.5-unit lane).</summary>
    public float aimErrorMax = PieceShapes.RoadHalfWidth / 2f;

    /// <summary>Seconds the aim error holds before the driver's eye wanders to another.</summary>
    public float aimHoldMin = 1f;
    public float aimHoldMax = 3f;

    /// <summary>Look-ahead along the line: this many units plus this many seconds of travel (about the second ahead people watch), at most the maximum.</summary>
    public float lookAhead = 5f;
    public float lookAheadPerSpeed = 0.5f;
    public float maxLookAhead = 12f;

    /// <summary>Seconds of the turning the driver sees the car make that they allow for (they let go as the nose swings in).</summary>
    public float yawAnticipation = 0.15f;

    /// <summary>Heading error (degrees) that makes the driver press a steering key, and the one where they let go.</summary>
    public float steerOnDegrees = 6f;
    public float steerOffDegrees = 2f;

    /// <summary>Turn of the line (radians) within the next stretch that counts as sharp, and the speed above which the driver lifts for it.</summary>
    public float sharpTurnRadians = 1.2f;
    public float liftAboveSpeed = 9f;
    public float liftLookSeconds = 1f;

    /// <summary>Seconds pushing at a standstill before backing off, and for how long.</summary>
    public float stuckSeconds = 1.5f;
    public float reverseSeconds = 1f;

    /// <summary>Seconds upturned before the flip key, and without progress before the respawn key.</summary>
    public float flipAfterSeconds = 1f;
    public float respawnAfterSeconds = 6f;

    public Key flipKey = RecoveryKeys.FlipKey;
    public Key respawnKey = RecoveryKeys.RespawnKey;

    /// <summary>Distance along the line of the car's place on it, now.</summary>
    public float progress;

    /// <summary>Distance from the line now, units.</summary>
    public float offLine;

    /// <summary>Line covered since the start, units (laps included).</summary>
    public float covered;

    /// <summary>Key presses of recovery, counted.</summary>
    public int flips;
    public int respawns;
    public int reversals;

    private readonly record struct Seen(float Time, Vector3 Position, Vector3 Forward, float Speed, float Progress, bool UpsideDown, float YawRate);

    private readonly List<Seen> _seen = new();
    private IRandom? _random;
    private bool _placed;
    private float _nextDecision;
    private float _aimOffset;
    private float _aimUntil;
    private int _steer;
    private bool _throttle;
    private float _stillFor;
    private float _reverseFor;
    private float _upsideDownFor;
    private float _bestCovered;
    private float _sinceProgress;
    private Key? _tapped;

    public override void Update()
    {
        if (keys is null || car is null || path is null || path.Points.Count < 2)
            return;
        var now = Runtime!.Clock.TimeSeconds;
        _random ??= new SeededRandom(seed);
        if (_tapped is { } tapped)
        {
            keys.Release(tapped);
            _tapped = null;
        }

        var position = car.Position;
        Locate(position);
        var nose = car.Transform.TransformDirection(-Vector3.UnitX);
        var velocity = car.Velocity;
        // Turning rate in degrees per second, + to the right like the heading error.
        var yawRate = car.AngularVelocity.Y * 180f / MathF.PI;
        _seen.Add(new Seen(now, position, new Vector3(nose.X, 0f, nose.Z), new Vector3(velocity.X, 0f, velocity.Z).Length(), progress,
            controls?.upsideDown == true, yawRate));
        var dt = Time.DeltaTime;
        if (dt <= 0f || now < _nextDecision)
            return;
        _nextDecision = now + decisionSeconds;

        // What the driver has taken in by now.
        var old = 0;
        while (old + 1 < _seen.Count && _seen[old + 1].Time <= now - delaySeconds)
            old++;
        var seen = _seen[old];
        _seen.RemoveRange(0, old);

        if (now >= _aimUntil)
        {
            _aimOffset = _random.Range(-aimErrorMax, aimErrorMax);
            _aimUntil = now + _random.Range(aimHoldMin, aimHoldMax);
        }

        // Put back along the road (a respawn): progress counts from there.
        if (car.IsKinematic)
            _bestCovered = covered;
        if (covered > _bestCovered + 2f)
        {
            _bestCovered = covered;
            _sinceProgress = 0f;
        }
        else
            _sinceProgress += decisionSeconds;

        _upsideDownFor = seen.UpsideDown ? _upsideDownFor + decisionSeconds : 0f;
        if (_upsideDownFor > flipAfterSeconds)
        {
            _upsideDownFor = 0f;
            flips++;
            Tap(flipKey);
            Press(0, false);
            return;
        }
        if (_sinceProgress > respawnAfterSeconds)
        {
            _sinceProgress = 0f;
            _reverseFor = 0f;
            respawns++;
            Tap(respawnKey);
            Press(0, false);
            return;
        }

        var ahead = Math.Min(lookAhead + lookAheadPerSpeed * seen.Speed, maxLookAhead);
        var s = seen.Progress + ahead;
        var along = path.PointAt(s + 0.5f) - path.PointAt(s - 0.5f);
        along.Y = 0f;
        var side = along.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) : Vector3.Zero;
        var target = path.PointAt(s) + _aimOffset * side;
        var to = new Vector3(target.X - seen.Position.X, 0f, target.Z - seen.Position.Z);
        var error = seen.Forward.LengthSquared() > 1e-6f && to.LengthSquared() > 1e-6f ? MathX.SignedAngle(seen.Forward, to, Vector3.UnitY) : 0f;
        error -= yawAnticipation * seen.YawRate;

        // Digital steering with a little hysteresis: a key is pressed past one error and let go near none.
        if (_steer == 0 && MathF.Abs(error) > steerOnDegrees)
            _steer = Math.Sign(error);
        else if (_steer != 0 && (MathF.Abs(error) < steerOffDegrees || Math.Sign(error) != _steer))
            _steer = MathF.Abs(error) > steerOnDegrees ? Math.Sign(error) : 0;

        // Pushing without moving: back off with the wheels turned the other way.
        _stillFor = _throttle && seen.Speed < 0.5f ? _stillFor + decisionSeconds : 0f;
        if (_stillFor > stuckSeconds)
        {
            _stillFor = 0f;
            _reverseFor = reverseSeconds;
            reversals++;
        }
        if (_reverseFor > 0f)
        {
            _reverseFor -= decisionSeconds;
            Press(-_steer, reverse: true);
            return;
        }

        _throttle = !(seen.Speed > liftAboveSpeed && TurnAhead(seen.Progress, Math.Max(6f, seen.Speed * liftLookSeconds)) > sharpTurnRadians);
        Press(_steer, reverse: false);
    }

    // How much the line turns over the stretch ahead, radians.
    private float TurnAhead(float from, float length)
    {
        var p = path!;
        var total = 0f;
        for (var d = 1f; d <= length; d += 1f)
            total += p.Curvature(from + d, 0.5f) * 1f;
        return total;
    }

    private void Press(int steer, bool reverse)
    {
        var k = keys!;
        Set(k, Key.Left, steer < 0);
        Set(k, Key.Right, steer > 0);
        Set(k, Key.Up, !reverse && _throttle);
        Set(k, Key.Down, reverse);
    }

    private static void Set(SimulatedInput k, Key key, bool down)
    {
        if (down)
            k.Press(key);
        else
            k.Release(key);
    }

    // Held for one frame, so the key is seen pressed and then let go.
    private void Tap(Key key)
    {
        keys!.Press(key);
        _tapped = key;
    }

    private void Locate(Vector3 position)
    {
        var p = path!;
        if (!_placed)
        {
            progress = p.Project(position, out offLine);
            _placed = true;
            return;
        }
        // A frozen car is being put back somewhere (a respawn): look for it along the whole line.
        var s = p.Follow(position, progress, 8f, car!.IsKinematic, out offLine, out var step);
        // A respawn moves the car back along the line; the distance covered follows it.
        covered += step;
        progress = s;
    }

    /// <summary>Lets go of every key the driver holds.</summary>
    public override void OnDisable()
    {
        if (keys is null)
            return;
        foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down, flipKey, respawnKey })
            keys.Release(key);
    }
}
