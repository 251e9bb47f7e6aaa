using System.Numerics;
using Torqlane.Content.Tracks;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Maths;
using Torqlane.Game.Profile;
using Torqlane.Game.Tracks;
using Xunit.Abstractions;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Game.Tests.Vehicle;

// Whole-car behaviour on the headless host: the race scene on official tracks (or open ground where the car needs
// room), driven through the input handler.
public class DrivingTests(ITestOutputHelper output)
{
    // Frames of 1/30 s: two physics steps each; the pilot steers once per frame.
    private const float Frame = 1f / 30f;

    // The chassis types differ in wheel speed: each reaches its own top speed along an official track's first
    // straight, the pilot only steering.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FullThrottleReachesTheChassisSpeedWithinFourSeconds(int chassis)
    {
        using var f = CarFixture.Official("Grip Bowl", s => s.SetInt(VehicleKeys.Of(0, VehicleKeys.ChassisType), chassis));
        f.Settle();
        var pilot = f.Pilot();
        pilot.pieceSpeeds.Clear();
        pilot.cornerGrip = 1e6f;
        var topSpeed = f.Scene.Car.Controls.speeds[chassis] * new CarTuning().WheelRadius;
        float? reachedAt = null;
        var start = f.Host.Time;
        f.Host.RunUntil(() =>
        {
            if (f.Speed >= 0.85f * topSpeed)
                reachedAt ??= f.Host.Time - start;
            return reachedAt is not null;
        }, 4f, Frame);
        output.WriteLine($"chassis {chassis}: 85% of {topSpeed} u/s after {reachedAt} s");
        Assert.NotNull(reachedAt);
        Assert.False(f.Scene.Car.Controls.upsideDown);
    }

    [Fact]
    public void RightSteerTurnsRightAndForwardThrottleDrivesNoseFirst()
    {
        using var f = new CarFixture();
        f.Settle();
        var start = f.CarPosition;
        f.Scene.Input.SetAxis1(1);
        f.Host.RunFor(1.5f);
        var nose = f.Scene.Car.Main.Transform.TransformDirection(-Vector3.UnitX);
        Assert.True(Vector3.Dot(f.CarPosition - start, nose) > 5f, "throttle drives the car towards its nose");
        f.Scene.Input.SetAxis2(1);
        f.Host.RunFor(1f);
        var after = f.Scene.Car.Main.Transform.TransformDirection(-Vector3.UnitX);
        var turned = MathX.SignedAngle(new Vector3(nose.X, 0, nose.Z), new Vector3(after.X, 0, after.Z), Vector3.UnitY);
        output.WriteLine($"turned {turned} degrees in 1 s");
        Assert.True(turned > 20f, $"right steer turned {turned} degrees");
    }

    // Bounds from measured laps (1/30 s frames): Crossover 26.8 to 27.7 s, Sky Bridge 27.7 to 28.1 s,
    // Grip Bowl 24.1 to 24.7 s, Lake Hop 26.5 to 27.2 s; tilts up to 52, 54, 71 and 51 degrees (the wall ride leans
    // the car on purpose; on Lake Hop the car skims the pools, entering at 16 to 19 units/s and leaving some 4 slower).
    // With the stability aids (roll spring, yaw limit, drag brake on lift-off): 27.3, 26.9, 24.3 and 26.1 s, tilts
    // up to 18, 41, 22 and 28 degrees.
    [Theory]
    [InlineData("Crossover", 35f, 60f)]
    [InlineData("Sky Bridge", 35f, 60f)]
    [InlineData("Grip Bowl", 32f, 80f)]
    [InlineData("Lake Hop", 35f, 70f)]
    public void AutopilotDrivesAnOfficialCircuitBackToTheStartUpright(string track, float lapBound, float tiltBound)
    {
        using var f = CarFixture.Official(track);
        f.Settle();
        var start = f.CarPosition;
        var pilot = f.Pilot();
        var waters = f.Host.Runtime.FindObjectsOfType<Water>();
        var passes = new List<(float In, float Out)>();
        var entered = float.NaN;
        var t0 = f.Host.Time;
        var everUpsideDown = false;
        var done = f.Host.RunUntil(() =>
        {
            everUpsideDown |= f.Scene.Car.Controls.upsideDown;
            var inWater = waters.Any(w => w.thisRigid is not null);
            if (inWater && float.IsNaN(entered))
                entered = f.Speed;
            else if (!inWater && !float.IsNaN(entered))
            {
                passes.Add((entered, f.Speed));
                entered = float.NaN;
            }
            return pilot.laps >= 1;
        }, lapBound, Frame);
        var lap = f.Host.Time - t0;
        output.WriteLine($"{track}: lap of {pilot.path!.Length:F0} units in {lap:F1} s, max tilt {pilot.maxTilt:F0}, max off line {pilot.maxOffLine:F1}, resets {pilot.resets}");
        foreach (var (speedIn, speedOut) in passes)
            output.WriteLine($"  through water: in at {speedIn:F1}, out at {speedOut:F1} u/s");
        Assert.True(done, $"round {track} within {lapBound} s");
        Assert.True(Vector2.Distance(new(f.CarPosition.X, f.CarPosition.Z), new(start.X, start.Z)) < 3f, $"back at the start: {f.CarPosition} vs {start}");
        Assert.Equal(0, pilot.resets);
        Assert.False(everUpsideDown);
        Assert.True(pilot.maxTilt < tiltBound, $"tilted {pilot.maxTilt} degrees");
        Assert.True(pilot.maxOffLine < 3.2f, $"{pilot.maxOffLine} units off the centre line: off the road");
        // The water's drag takes speed off a car that skims it.
        if (waters.Length > 0)
            Assert.Contains(passes, p => p.Out < p.In - 2f);
    }

    [Fact]
    public void KickerJumpLandsOnTheWheels()
    {
        // Canyon Dash: the kicker is the fifth piece of the first straight.
        using var f = CarFixture.Official("Canyon Dash");
        f.Settle();
        var pilot = f.Pilot();
        var kicker = f.Level.levelPieces.Select((p, i) => (p, i)).First(c => c.p.basePiece == PieceCatalog.Kicker).i;
        var airborne = false;
        var takeOff = 0f;
        var landed = f.Host.RunUntil(() =>
        {
            var overKicker = pilot.path!.CellAt(pilot.progress) == kicker || pilot.path.CellAt(pilot.progress - 5f) == kicker;
            if (!airborne && overKicker && f.Scene.Car.Controls.jumping && f.CarPosition.Y > 0.9f)
            {
                airborne = true;
                takeOff = f.Speed;
            }
            return airborne && !f.Scene.Car.Controls.jumping;
        }, 10f, Frame);
        f.Host.RunFor(1f, Frame);
        output.WriteLine($"airborne {airborne} at {takeOff:F1} u/s, landed {landed}, tilt {f.Tilt:F0}, off line {pilot.offLine:F1}");
        Assert.True(airborne && landed);
        Assert.True(f.Tilt < 30f);
        Assert.False(f.Scene.Car.Controls.upsideDown);
        Assert.True(pilot.offLine < 2.5f, "landed on the road");
    }

    [Fact]
    public void SwipeFlipsAnUpturnedCarBack()
    {
        using var f = new CarFixture();
        f.Settle();
        var root = f.Scene.Car.Root.Transform;
        // Lay the car on its roof where it stands.
        f.Scene.Car.Restart.SetStatic();
        root.Rotation = MathX.Euler(90f, 0f, 0f);
        root.Position = new Vector3(f.CarPosition.X, 0.6f, f.CarPosition.Z);
        f.Host.Step();
        f.Scene.Car.Restart.UnFreeze();
        f.Host.RunFor(1.5f);
        Assert.True(f.Scene.Car.Controls.upsideDown);
        Assert.True(f.Host.Runtime.Find("FlipOverHint") is not null);

        var input = f.Host.Input;
        input.SetPointer(new Vector2(600, 400), true);
        f.Host.Step();
        input.SetPointer(new Vector2(500, 400), true);
        f.Host.Step();
        f.Host.Step();
        input.SetPointer(new Vector2(500, 400), false);
        Assert.False(f.Scene.Car.Controls.canFlip);
        f.Host.RunFor(3f);
        var up = f.Scene.Car.Main.Transform.TransformDirection(Vector3.UnitZ);
        output.WriteLine($"tilt after flip {MathX.Angle(up, Vector3.UnitY)}");
        Assert.False(f.Scene.Car.Controls.upsideDown);
        Assert.True(MathX.Angle(up, Vector3.UnitY) < 30f);
    }

    // A drift body spun hard against the car (a knock at speed) is calmed, not swung round: the yaw damping past what
    // the drift hinge's servo passes on to the car acts on the drift body alone and must not overshoot it.
    [Fact]
    public void AHardSpinOfTheDriftBodyIsDampedWithoutRunningAway()
    {
        using var f = new CarFixture();
        f.Settle();
        var car = f.Scene.Car;
        var nose = car.Main.Transform.TransformDirection(-Vector3.UnitX);
        car.Main.Velocity = car.Drift.Velocity = 15f * nose;
        car.Drift.AngularVelocity = 30f * car.Main.Transform.TransformDirection(Vector3.UnitZ);
        var peak = 0f;
        for (var i = 0; i < 50; i++)
        {
            f.Host.Step(0.02f);
            peak = Math.Max(peak, MathF.Abs(Vector3.Dot(car.Drift.AngularVelocity, car.Main.Transform.TransformDirection(Vector3.UnitZ))));
        }
        var after = Vector3.Dot(car.Drift.AngularVelocity, car.Main.Transform.TransformDirection(Vector3.UnitZ));
        output.WriteLine($"peak yaw rate {peak:F1} rad/s, after 1 s {after:F2}");
        Assert.True(peak < 30f, $"the yaw rate grew to {peak} rad/s");
        Assert.True(MathF.Abs(after) < 1f);
        Assert.False(car.Controls.upsideDown);
    }

    // The same official track and the same pilot (told to corner alike on every surface): the sideways speed
    // through the bends tells the surfaces apart.
    [Fact]
    public void LowTractionSlidesMoreAndHighTractionLessThanNormal()
    {
        float Slide(int type)
        {
            var level = Official.AllLevels.First(t => t.Name == "Crossover").Level;
            level.trackType = type;
            using var f = new CarFixture(level);
            f.Settle();
            var pilot = f.Pilot();
            pilot.surfaceGrip = [1f, 1f, 1f];
            var sum = 0f;
            var frames = 0;
            f.Host.RunUntil(() =>
            {
                var main = f.Scene.Car.Main;
                if (MathF.Abs(f.Scene.Input.axis2) > 0.3f && !f.Scene.Car.Controls.jumping)
                {
                    var local = Vector3.Transform(main.Velocity, Quaternion.Conjugate(main.Rotation));
                    sum += MathF.Abs(local.Y);
                    frames++;
                }
                return pilot.progress > 110f;
            }, 20f, Frame);
            return sum / Math.Max(frames, 1);
        }
        var normal = Slide(0);
        var high = Slide(1);
        var low = Slide(2);
        output.WriteLine($"mean sideways speed while steering: normal {normal:F2}, high {high:F2}, low {low:F2} u/s");
        Assert.True(low > normal, $"low {low} vs normal {normal}");
        Assert.True(high < normal, $"high {high} vs normal {normal}");
    }
}
