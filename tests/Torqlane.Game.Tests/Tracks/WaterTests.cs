/*
 * Checks how a water volume acts on a car: float force by depth, thrust from the throttle, drag on
 * the body, splash timing, and which car it remembers. Each test builds its own Pool, a headless
 * scene where car and wheels have gravity off, so no fall hides the water's pushes. Tests that
 * need a car in the water set velocities and throttle, call Enter or use a trigger collider, then
 * step the host and read the result.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Physics;
using Torqlane.Game.Tracks;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tests.Tracks;

public class WaterTests
{
    /// <summary>A water volume with its surface at 0 and a weightless car whose two wheels hang at given depths.</summary>
    private sealed class Pool : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public Water Water { get; }
        public Rigidbody Body { get; }
        public Controls Car { get; }

        /// <summary>
        /// Heights are world y, so with the surface at 0 a height of -8 means a depth of 8. Wheel i
        /// stands at x = 10 × (i + 1), and the body at y = 20, which keeps their colliders apart.
        /// Each height needs an existing slot in the car's wheels.
        /// </summary>
        public Pool(params float[] wheelHeights)
        {
            var rt = Host.Runtime;
            var water = rt.CreateGameObject("Water");
            Water = water.AddComponent<Water>();
            Water.slowdownStrength = 1f;
            Water.tireSpinForce = 50f;

            var car = rt.CreateGameObject("Car");
            car.Transform.Position = new Vector3(0f, 20f, 0f);
            Car = car.AddComponent<Controls>();
            Car.Enabled = false; // only its throttle and wheels matter here, not its own driving
            Body = Weightless(car);
            for (var i = 0; i < wheelHeights.Length; i++)
            {
                var wheel = rt.CreateGameObject("Tire" + i);
                wheel.Transform.Position = new Vector3(10f * (i + 1), wheelHeights[i], 0f);
                Car.wheels[i] = Weightless(wheel);
            }
            // One step lets the new components start before a test sets speeds or throttle.
            Host.Step();
        }

        private static Rigidbody Weightless(GameObject go)
        {
            var body = go.AddComponent<Rigidbody>();
            body.UseGravity = false;
            go.AddComponent<SphereCollider>().Radius = 0.2f;
            return body;
        }

        /// <summary>
        /// Fills by hand the two fields that a trigger contact fills in the last test, so a body
        /// hanging at y = 20 still counts as the car in the water.
        /// </summary>
        public void Enter()
        {
            Water.thisRigid = Body;
            Water.theseControls = Car;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The rows share a slope of 700 per unit of depth: 0.1 × 700 = 70, 2.5 × 700 = 1750, and 5 ×
    /// 700 = 3500, which puts the cap at depth 5.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 70f)]   // shallower than 0.1 counts as 0.1
    [InlineData(2.5f, 1750f)]
    [InlineData(8f, 3500f)]    // deeper than maxDepth gets the full strength
    public void Float_force_grows_with_depth_within_limits(float depth, float force)
    {
        using var pool = new Pool();
        Assert.Equal(force, pool.Water.FloatForce(depth), 2);
    }

    [Fact]
    public void Wheels_float_by_depth_and_the_body_is_dragged()
    {
        using var pool = new Pool(-0.05f, -8f);
        pool.Body.Velocity = new Vector3(2f, 0f, 0f);
        pool.Enter();
        pool.Host.Step(0.02f);

        var shallow = pool.Car.wheels[0].Velocity.Y;
        var deep = pool.Car.wheels[1].Velocity.Y;
        Assert.True(deep > 0f);
        // Depth 0.05 counts as 0.1 and depth 8 as 5. The wheels are alike, so after one step their
        // speeds have the ratio of the forces, 70 / 3500 = 0.02.
        Assert.Equal(0.1f / 5f, shallow / deep, 3);
        Assert.True(pool.Body.Velocity.X < 2f);
    }

    [Fact]
    public void Throttle_drives_the_wheels_along_the_bodys_minus_x()
    {
        using var pool = new Pool(-1f);
        pool.Car.axis1 = 1f;
        pool.Enter();
        pool.Host.Step(0.02f);

        Assert.True(pool.Car.wheels[0].Velocity.X < 0f);
    }

    [Fact]
    public void Car_rising_fast_gets_only_the_drag()
    {
        using var pool = new Pool(-1f);
        pool.Car.axis1 = 1f;
        // Rising at 11 is fast enough to switch the wheel forces off. The wheel must stay at
        // exactly zero although it is submerged and the throttle is on.
        pool.Body.Velocity = new Vector3(0f, 11f, 0f);
        pool.Enter();
        pool.Host.Step(0.02f);

        Assert.Equal(Vector3.Zero, pool.Car.wheels[0].Velocity);
        Assert.True(pool.Body.Velocity.Y < 11f);
    }

    [Fact]
    public void Speed_splashes_are_half_a_second_apart()
    {
        using var pool = new Pool();
        pool.Water.soundPlayVelocity = 1f;
        pool.Water.slowdownStrength = 0f;
        // The clock passes 0.6 before the car enters, so a splash time above 0.5 must have been
        // written after entry. With no slowdown the body also keeps its speed of 5, above the
        // splash threshold of 1.
        pool.Host.RunFor(0.6f);
        pool.Body.Velocity = new Vector3(0f, 0f, 5f);
        pool.Enter();
        pool.Host.RunFor(0.1f);
        var first = pool.Water.lastPlayTime;
        Assert.True(first > 0.5f);

        // This reaches 0.45 s after entry, inside the half-second gap; the next 0.2 s makes 0.65
        // s, enough for a second splash.
        pool.Host.RunFor(0.35f);
        Assert.Equal(first, pool.Water.lastPlayTime);
        pool.Host.RunFor(0.2f);
        Assert.True(pool.Water.lastPlayTime > first + 0.5f);
    }

    [Fact]
    public void Car_is_remembered_while_its_collider_is_in_the_water()
    {
        using var pool = new Pool();
        var trigger = pool.Water.GameObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4f, 2f, 4f);
        pool.Body.Transform.Position = Vector3.Zero;
        pool.Host.RunFor(0.05f);
        Assert.Same(pool.Body, pool.Water.thisRigid);
        Assert.Same(pool.Car, pool.Water.theseControls);

        // The trigger box reaches from y = -1 to 1, so y = 30 takes the body clear of it, and the
        // short run lets the exit be noticed.
        pool.Body.Transform.Position = new Vector3(0f, 30f, 0f);
        pool.Host.RunFor(0.05f);
        Assert.Null(pool.Water.thisRigid);
    }
}
