using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Maths;
using Torqlane.Game.Profile;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Vehicle;

// Whole-car behaviour on the headless host: the race scene with the driving palette, driven through the input handler.
public class DrivingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FullThrottleReachesTheChassisSpeedWithinFourSeconds(int chassis)
    {
        using var f = new CarFixture(setup: s => s.SetInt(VehicleKeys.Of(0, VehicleKeys.ChassisType), chassis));
        f.Settle();
        f.Scene.Input.SetAxis1(1);
        var topSpeed = f.Scene.Car.Controls.speeds[chassis] * new CarTuning().WheelRadius;
        float? reachedAt = null;
        for (var t = 0f; t < 4f && reachedAt is null; t += 0.1f)
        {
            f.Host.RunFor(0.1f);
            if (f.Speed >= 0.85f * topSpeed)
                reachedAt = t + 0.1f;
        }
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

    [Fact]
    public void AutopilotDrivesACircuitBackToTheStartUpright()
    {
        using var f = new CarFixture();
        f.Settle();
        var start = f.CarPosition;
        var pilot = f.Host.Runtime.CreateGameObject("Autopilot").AddComponent<Autopilot>();
        pilot.input = f.Scene.Input;
        pilot.car = f.Scene.Car.Main;
        pilot.waypoints = [new(-50, 0, -12), new(-50, 0, -60), new(-15, 0, -60), new(start.X, 0, start.Z)];
        var frames = 0;
        var done = f.Host.RunUntil(() =>
        {
            if (++frames % 60 == 0)
                output.WriteLine($"t {frames / 60} pos {f.CarPosition} speed {f.Speed:F1} next {pilot.next} tilt {pilot.maxTilt:F0} up {f.Scene.Car.Controls.upsideDown}");
            return pilot.laps >= 1;
        }, 40f);
        output.WriteLine($"lap in {f.Host.Time:F1} s, max tilt {pilot.maxTilt:F1}, end {f.CarPosition}");
        Assert.True(done, "the autopilot came back to the start within 40 s");
        Assert.True(Vector2.Distance(new(f.CarPosition.X, f.CarPosition.Z), new(start.X, start.Z)) < 8f);
        Assert.True(pilot.maxTilt < 45f, $"tilted {pilot.maxTilt} degrees");
    }

    [Fact]
    public void KickerJumpLandsOnTheWheels()
    {
        // Start in row 1, kicker two rows ahead along the car's nose (-X).
        using var f = new CarFixture(DrivePalette.Track(CarFixture.StartCell, 0, 31));
        f.Settle();
        f.Scene.Input.SetAxis1(1);
        var airborne = false;
        var landed = f.Host.RunUntil(() =>
        {
            airborne |= f.Scene.Car.Controls.jumping && f.CarPosition.Y > 0.9f;
            // Off the throttle in the air, as a player does: throttle also pitches the flying car.
            f.Scene.Input.SetAxis1(f.Scene.Car.Controls.jumping ? 0f : 1f);
            return airborne && !f.Scene.Car.Controls.jumping;
        }, 8f);
        f.Host.RunFor(1f);
        var up = f.Scene.Car.Main.Transform.TransformDirection(Vector3.UnitZ);
        output.WriteLine($"airborne {airborne}, landed {landed}, tilt {MathX.Angle(up, Vector3.UnitY)}");
        Assert.True(airborne && landed);
        Assert.True(MathX.Angle(up, Vector3.UnitY) < 30f);
        Assert.False(f.Scene.Car.Controls.upsideDown);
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

    [Fact]
    public void LowTractionSlidesMoreAndHighTractionLessThanNormal()
    {
        float Slide(int type)
        {
            var level = DrivePalette.Track(CarFixture.StartCell);
            level.trackType = type;
            using var f = new CarFixture(level);
            f.Settle();
            f.Scene.Input.SetAxis1(1);
            f.Host.RunFor(2f);
            f.Scene.Input.SetAxis2(1);
            var sum = 0f;
            for (var i = 0; i < 60; i++)
            {
                f.Host.Step(1f / 30f);
                var main = f.Scene.Car.Main;
                var local = Vector3.Transform(main.Velocity, System.Numerics.Quaternion.Conjugate(main.Rotation));
                // Slip: the sideways share of the car's speed.
                sum += MathF.Abs(local.Y) / Math.Max(main.Velocity.Length(), 0.1f);
            }
            return sum / 60f;
        }
        var normal = Slide(0);
        var high = Slide(1);
        var low = Slide(2);
        output.WriteLine($"mean sideways share of speed: normal {normal}, high {high}, low {low}");
        Assert.True(low > normal, $"low {low} vs normal {normal}");
        Assert.True(high < normal, $"high {high} vs normal {normal}");
    }
}
