using System.Numerics;
using Torqlane.Content.Tracks;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Game.Vehicle;

namespace Torqlane.Content.Race;

/// <summary>
/// Drives the car along a <see cref="TrackPath"/> through the input handler's public setters, as the on-screen
/// controls would: steers towards a point ahead on the centre line, holds a speed the next bends and rough
/// pieces allow (braking early enough for them), keeps the car level in the air, backs off a wall it is stuck
/// on and, when the car gets nowhere for a while, presses the reset as a player would. Used for demos,
/// benchmarks and the whole-race tests.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Puts a pilot at the wheel of <paramref name="car"/>, driving it round <paramref name="level"/>'s line.</summary>
    public static Autopilot Drive(GameRuntime runtime, InputHandler input, CarRig car, Formats.Tracks.Level level)
    {
        var pilot = runtime.CreateGameObject("Autopilot").AddComponent<Autopilot>();
        pilot.input = input;
        pilot.car = car.Main;
        pilot.controls = car.Controls;
        pilot.restart = car.Restart;
        pilot.path = TrackPath.Of(level);
        return pilot;
    }

    public InputHandler? input;
    public Rigidbody? car;

    /// <summary>Tells the pilot when the car is in the air (throttle pitches a flying car).</summary>
    public Controls? controls;

    public TrackPath? path;

    /// <summary>Look-ahead along the line: this many units plus <see cref="lookAheadPerSpeed"/> seconds of travel.</summary>
    public float lookAhead = 3.5f;
    public float lookAheadPerSpeed = 0.3f;
    public float maxLookAhead = 9f;

    /// <summary>Heading error (degrees) that gives full steering lock.</summary>
    public float fullLockDegrees = 22f;

    /// <summary>Seconds of the yaw rate taken off the heading error, so the car does not swing past the line.</summary>
    public float yawDamping = 0.12f;

    /// <summary>The car's reset, pressed (as a player presses R) when the car has not got on for this many seconds; none when null.</summary>
    public Restart? restart;
    public float resetAfterStuckSeconds = 5f;

    /// <summary>Resets the pilot asked for.</summary>
    public int resets;

    /// <summary>Sideways grip the bends are taken with, units per second squared (speed = sqrt(grip / curvature)).</summary>
    public float cornerGrip = 10f;

    /// <summary>Deceleration the pilot counts on when braking for a bend, units per second squared.</summary>
    public float brakeDecel = 4f;

    /// <summary>Never slower than this in a bend, nor faster than <see cref="maxSpeed"/> anywhere.</summary>
    public float minCornerSpeed = 6f;
    public float maxSpeed = 40f;

    /// <summary>Speed limits on pieces that throw a fast car about, by piece type, units per second.</summary>
    public Dictionary<int, float> pieceSpeeds = new()
    {
        [PieceCatalog.Bumps] = 11f,
        [PieceCatalog.Hill] = 9f,
        [PieceCatalog.Dip] = 10f,
        [PieceCatalog.BankedCorner] = 8f,
        [PieceCatalog.RampUp] = 10f,
        [PieceCatalog.RampUpSmall] = 12f,
        [PieceCatalog.Bridge] = 12f,
        [PieceCatalog.HalfPipe] = 13f,
        [PieceCatalog.WallRide] = 13f,
        [PieceCatalog.Chicane] = 10f,
    };

    /// <summary>In the air: pitch error (degrees) that gives full throttle or brake, and seconds of pitch rate taken off it.</summary>
    public float airPitchDegrees = 12f;
    public float airPitchDamping = 0.15f;

    /// <summary>Share of the steering kept in the air.</summary>
    public float airSteer = 0.3f;

    /// <summary>Speed over a jump ramp modifier (modifier 0 of the straights), units per second.</summary>
    public float jumpRampSpeed = 12f;

    /// <summary>Units after a kicker the car is in the air and cannot brake.</summary>
    public float kickerFlight = 8f;

    /// <summary>Share of <see cref="cornerGrip"/> by surface type: normal, high, low traction.</summary>
    public float[] surfaceGrip = [1f, 1.15f, 0.6f];

    /// <summary>Distance ahead the bends are looked for, units.</summary>
    public float scanDistance = 30f;

    /// <summary>Off the line by more than this, the car's place on it is searched for again over the whole line.</summary>
    public float relocateDistance = 8f;

    /// <summary>Distance along the line of the car's place on it.</summary>
    public float progress;

    /// <summary>Distance from the centre line, units.</summary>
    public float offLine;

    /// <summary>The car is right of the centre line (looking along it).</summary>
    public bool rightOfLine;

    /// <summary>Speed the pilot wants at the moment.</summary>
    public float wantedSpeed;

    /// <summary>Times round a loop (or 1 at the end of a point-to-point line).</summary>
    public int laps;

    /// <summary>Distance along the line covered since the last lap.</summary>
    public float covered;

    /// <summary>Largest tilt of the car's vertical from world up seen so far, degrees.</summary>
    public float maxTilt;

    /// <summary>Largest distance from the centre line seen so far, units.</summary>
    public float maxOffLine;

    private bool _placed;
    private float _stuckFor;
    private float _sinceProgress;
    private float _bestCovered;
    private float _reverseFor;
    private float _lastHeading = float.NaN;
    private float _lastPitch = float.NaN;

    public override void Update()
    {
        if (input is null || car is null || path is null || path.Points.Count < 2 || Time.DeltaTime <= 0f)
            return;
        var position = car.Position;
        Locate(position);

        var velocity = car.Velocity;
        var speed = new Vector3(velocity.X, 0f, velocity.Z).Length();
        var up = car.Transform.TransformDirection(Vector3.UnitZ);
        maxTilt = Math.Max(maxTilt, MathX.Angle(up, Vector3.UnitY));
        maxOffLine = Math.Max(maxOffLine, offLine);

        var along = path.PointAt(progress + 0.5f) - path.PointAt(progress - 0.5f);
        var fromLine = position - path.PointAt(progress);
        rightOfLine = Vector3.Cross(new Vector3(along.X, 0f, along.Z), new Vector3(fromLine.X, 0f, fromLine.Z)).Y > 0f;

        // The car's nose is its local -X.
        var nose = car.Transform.TransformDirection(-Vector3.UnitX);
        var forward = new Vector3(nose.X, 0f, nose.Z);
        var ahead = Math.Min(lookAhead + lookAheadPerSpeed * speed, maxLookAhead);
        var target = path.PointAt(progress + ahead);
        var to = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
        var error = forward.LengthSquared() > 1e-6f && to.LengthSquared() > 1e-6f ? MathX.SignedAngle(forward, to, Vector3.UnitY) : 0f;
        // Yaw rate from the heading's change, + to the right like the error.
        var heading = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        var yawRate = float.IsNaN(_lastHeading) ? 0f : MathX.DeltaAngle(_lastHeading, heading) / Time.DeltaTime;
        _lastHeading = heading;

        wantedSpeed = SpeedFor(progress);
        if (!path.IsLoop && path.Length - progress < 2f)
            wantedSpeed = 0f;

        float throttle;
        var steer = Math.Clamp((error - yawDamping * yawRate) / fullLockDegrees, -1f, 1f);
        if (_reverseFor > 0f)
        {
            // Backing off a wall: reverse with the wheels turned the other way.
            _reverseFor -= Time.DeltaTime;
            throttle = -1f;
            steer = -steer;
        }
        else if (speed > wantedSpeed + 0.5f)
            // Full brakes lock the wheels: in a bend the car would slide on into the outer wall.
            throttle = MathF.Abs(steer) < 0.4f ? -1f : -0.4f;
        else if (speed > wantedSpeed)
            throttle = 0f;
        else
            throttle = 1f;

        // Off the ground and above the road (in water the ground ray misses too, but there the throttle swims).
        var flying = controls?.jumping == true && position.Y > path.PointAt(progress).Y + 0.6f;
        var pitch = MathF.Asin(Math.Clamp(nose.Y, -1f, 1f)) * 180f / MathF.PI;
        var pitchRate = float.IsNaN(_lastPitch) ? 0f : (pitch - _lastPitch) / Time.DeltaTime;
        _lastPitch = pitch;
        if (flying)
        {
            // In the air throttle lifts the nose and brake drops it, and steering spins the car: keep it level
            // with its flight (a little nose-down on the way down) and turn only gently.
            var flightPath = MathF.Atan2(velocity.Y, Math.Max(speed, 0.1f)) * 180f / MathF.PI;
            var wantedPitch = 0.5f * Math.Min(flightPath, 0f);
            throttle = Math.Clamp((wantedPitch - pitch - airPitchDamping * pitchRate) / airPitchDegrees, -1f, 1f);
            steer *= airSteer;
        }

        // Pushing against something without moving: back off for a moment.
        // (A car caught on a wall may read as flying: its ground ray misses.)
        _stuckFor = wantedSpeed > 0f && speed < 0.7f ? _stuckFor + Time.DeltaTime : 0f;
        if (_stuckFor > 1.5f)
        {
            _stuckFor = 0f;
            _reverseFor = 1f;
        }
        // Not getting on along the road at all (beached on a wall, on its roof, lost off the road): what a player
        // does then.
        var done = laps * path.Length + covered;
        if (done > _bestCovered + 2f)
        {
            _bestCovered = done;
            _sinceProgress = 0f;
        }
        else
            _sinceProgress += Time.DeltaTime;
        if (_sinceProgress > resetAfterStuckSeconds && restart is not null)
        {
            _sinceProgress = 0f;
            _stuckFor = 0f;
            _reverseFor = 0f;
            resets++;
            restart.ResetCar();
        }

        input.SetAxis1(throttle);
        input.SetAxis2(steer);
    }

    // The fastest speed from which the car can still brake down to every bend within the scan distance.
    private float SpeedFor(float s)
    {
        var p = path!;
        var grip = cornerGrip * (p.SurfaceType >= 0 && p.SurfaceType < surfaceGrip.Length ? surfaceGrip[p.SurfaceType] : 1f);
        var allowed = maxSpeed;
        var airborne = 0f;
        var lastKickerCell = -1;
        for (var d = 0f; d <= scanDistance; d += 1f)
        {
            var bend = float.MaxValue;
            var piece = p.PieceAt(s + d);
            if (pieceSpeeds.TryGetValue(piece, out var limit))
                bend = limit;
            if (p.ModifierAt(s + d) == 0 && PieceCatalog.Of(piece).Exits.Length == 2 && piece != PieceCatalog.Water)
                bend = Math.Min(bend, jumpRampSpeed);
            // No braking in the air after a kicker.
            if (piece == PieceCatalog.Kicker && p.CellAt(s + d) != lastKickerCell && d > 0f)
            {
                lastKickerCell = p.CellAt(s + d);
                airborne += kickerFlight;
            }
            var k = p.Curvature(s + d);
            if (k >= 1e-3f)
                bend = Math.Min(bend, Math.Max(MathF.Sqrt(grip / k), minCornerSpeed));
            if (bend == float.MaxValue)
                continue;
            allowed = Math.Min(allowed, MathF.Sqrt(bend * bend + 2f * brakeDecel * Math.Max(d - airborne, 0f)));
        }
        return allowed;
    }

    private void Locate(Vector3 position)
    {
        var p = path!;
        float s;
        if (!_placed)
        {
            s = p.Project(position, out offLine);
            _placed = true;
            progress = s;
            return;
        }
        s = p.Follow(position, progress, relocateDistance, searchAll: false, out offLine, out var step);
        // Far jumps are a reset to the start, not travel.
        if (MathF.Abs(step) > 15f)
        {
            covered = p.IsLoop && s > p.Length / 2f ? s - p.Length : s;
            progress = s;
            _bestCovered = laps * p.Length + covered;
            _sinceProgress = 0f;
            return;
        }
        covered += step;
        progress = s;
        if (p.IsLoop && covered >= p.Length)
        {
            covered -= p.Length;
            laps++;
        }
        else if (!p.IsLoop && laps == 0 && p.Length - progress < 1f)
            laps = 1;
    }
}
