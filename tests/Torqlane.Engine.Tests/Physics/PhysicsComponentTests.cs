/*
 * Tests the physics components through whole frames of a GameRuntime: colliders, rigidbodies,
 * trigger and collision callbacks, ray casts and the hinge joint. Each test builds its scene with
 * Road and Box, advances it with Run and then reads transforms, casts or the log of a Recorder.
 * Changes made by code between two Run calls are part of what is tested, so the order of those
 * lines matters. The runtime belongs to one test instance and is disposed with it.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Tests.Physics.World;

namespace Torqlane.Engine.Tests.Physics;

public sealed class PhysicsComponentTests : IDisposable
{
    private readonly GameRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    private void Run(float seconds)
    {
        // One frame per 0.02 s. The small margin keeps rounding in the running sum from adding a
        // frame: Run(0.02f) gives exactly one and Run(0.04f) two, which the trigger test counts
        // on.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.02f)
            _runtime.RunFrame(0.02f);
    }

    /// <summary>
    /// A flat mesh at height 0 without a rigidbody, so it stays put. With two cells each way a
    /// vertex lies at the origin, which the cast test aims at.
    /// </summary>
    private GameObject Road(string name = "Road")
    {
        var (v, t) = PhysicsWorldTests.Floor(-10, 10, -10, 10, cells: 2);
        var road = _runtime.CreateGameObject(name);
        var mesh = new Mesh("road") { Vertices = v };
        mesh.Triangles = t;
        road.AddComponent<MeshCollider>().SharedMesh = mesh;
        return road;
    }

    /// <summary>
    /// Without a size the box is a unit cube, so its top lies 0.5 above the given position.
    /// </summary>
    private (GameObject Object, Rigidbody Body) Box(string name, Vector3 position, Vector3? size = null)
    {
        var go = _runtime.CreateGameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var body = go.AddComponent<Rigidbody>();
        return (go, body);
    }

    /// <summary>
    /// Logs each callback with the name of the other collider, in call order. It can sit on either
    /// side of a contact, which lets a test compare what both sides were told.
    /// </summary>
    private sealed class Recorder : Component, ITriggerHandler, ICollisionHandler
    {
        public readonly List<string> Events = [];
        public readonly List<Collision> Collisions = [];

        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

        public void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);

        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

        public void OnCollisionEnter(Collision collision)
        {
            Events.Add("hit " + collision.Collider.Name);
            // Kept for hits alone, so that a test can look at the velocity and contacts of the
            // impact.
            Collisions.Add(collision);
        }

        public void OnCollisionExit(Collision collision) => Events.Add("left " + collision.Collider.Name);
    }

    [Fact]
    public void A_body_falls_onto_a_mesh_collider_and_its_transform_follows()
    {
        Road();
        var (box, body) = Box("Crate", new Vector3(1, 3, 2), new Vector3(1, 0.5f, 1));
        Run(3);
        // The crate is 0.5 high, so at rest on the road its centre is at 0.25. The fall takes
        // under a second and the rest of the 3 seconds lets it settle.
        Assert.Equal(0.25f, box.Transform.Position.Y, 1);
        Assert.Equal(1f, box.Transform.Position.X, 2);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Casts_report_collider_body_and_transform_and_follow_layers()
    {
        var road = Road();
        var (box, body) = Box("Crate", new Vector3(0, 5, 0));
        // A kinematic body does not fall, so the heights below stay exact.
        body.IsKinematic = true;
        var child = _runtime.CreateGameObject("Lid", box.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var lid = child.AddComponent<SphereCollider>();
        Run(0.02f);
        var physics = _runtime.GetSystem<PhysicsSystem>();

        Assert.True(physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, 100, LayerMask.All, out var hit));
        // The lid's centre is at 5 + 1 = 6 and its radius 0.5, so the ray from above meets it at
        // 6.5, before the crate's top at 5.5.
        Assert.Same(lid, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        // The collider is the child's, but the hit's transform is that of the object carrying the
        // rigidbody.
        Assert.Same(box.Transform, hit.Transform);
        Assert.Equal(6.5f, hit.Point.Y, 3);

        // On layer 2 the crate is invisible to casts, and the ray goes on to the road, through one of its
        // vertices (where a plain triangle test misses).
        box.Layer = PhysicsLayers.IgnoreRaycast;
        // The child has a layer of its own and does not take its parent's, so both must be
        // switched.
        child.Layer = PhysicsLayers.IgnoreRaycast;
        Assert.True(physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, 100, LayerMask.All, out hit));
        Assert.Same(road, hit.Collider.GameObject);
        Assert.Null(hit.Rigidbody);
        Assert.Single(physics.RaycastAll(new Vector3(0, 20, 0), -Vector3.UnitY, 100, LayerMask.All));
        // The line ends at height 1, above the road, and crosses just the crate and lid, so it
        // must find nothing.
        Assert.False(physics.Linecast(new Vector3(0, 20, 0), new Vector3(0, 1, 0), LayerMask.All));
    }

    [Fact]
    public void Triggers_call_both_sides_in_order_and_exit_when_the_collider_is_switched_off()
    {
        var gate = _runtime.CreateGameObject("Gate");
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        var gateLog = gate.AddComponent<Recorder>();
        var (car, body) = Box("Chassis", new Vector3(0, 0, -3), new Vector3(0.5f));
        body.UseGravity = false;
        var carLog = car.AddComponent<Recorder>();
        Run(0.02f);
        // At 10 units/s for 0.6 s the car goes from z = -3 to 3. The half sizes 0.5 and 0.25 make
        // it overlap the gate between about -0.75 and 0.75, several steps of 0.2, which leaves
        // room for stay events between enter and exit.
        body.Velocity = new Vector3(0, 0, 10);
        Run(0.6f);
        Assert.Equal("enter Chassis", gateLog.Events[0]);
        Assert.Equal("exit Chassis", gateLog.Events[^1]);
        Assert.All(gateLog.Events[1..^1], e => Assert.Equal("stay Chassis", e));
        // Both sides must get the same events in the same order, differing just in the name of the
        // other collider.
        Assert.Equal(gateLog.Events.Select(e => e.Replace("Chassis", "Gate")), carLog.Events);

        gateLog.Events.Clear();
        // Placed inside the gate at rest, the car gives one enter and one stay in two steps.
        // Switching the gate's collider off must then bring a single exit, with nothing more in
        // the following step.
        car.Transform.Position = Vector3.Zero;
        body.Velocity = Vector3.Zero;
        Run(0.04f);
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        Run(0.04f);
        Assert.Equal(["enter Chassis", "stay Chassis", "exit Chassis"], gateLog.Events);
    }

    [Fact]
    public void A_hit_reaches_the_rigidbody_object_with_the_impact_velocity()
    {
        Road();
        var (car, body) = Box("Car", new Vector3(0, 2.3f, 0), new Vector3(0.1f));
        var shell = _runtime.CreateGameObject("Shell", car.Transform);
        // The shell hangs below the car's own tiny box: its centre starts at 1.8 and its underside
        // at 1.7, so it is the shell that strikes the road.
        shell.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        shell.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
        var carLog = car.AddComponent<Recorder>();
        var shellLog = shell.AddComponent<Recorder>();
        Run(1.5f);
        Assert.Equal("hit Road", shellLog.Events[0]);
        // The hit is reported to the object with the collider and also to the parent that carries
        // the rigidbody.
        Assert.Equal("hit Road", carLog.Events[0]);
        var impact = carLog.Collisions[0];
        // On the parent's side too, ThisCollider names the part that was struck, not the parent's
        // own box.
        Assert.Same(shell.GetComponent<BoxCollider>(), impact.ThisCollider);
        // Fell about 1.7 units: the body comes down at ~5.8 units/s relative to the road.
        Assert.InRange(impact.RelativeVelocity.Y, -6.5f, -5f);
        Assert.NotEmpty(impact.Contacts);
        Assert.Same(body, shell.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_servo_hinge_turns_its_body_to_the_target_rotation()
    {
        var (hub, body) = Box("Hub", new Vector3(0, 0, 0), new Vector3(0.2f));
        body.Mass = 3;
        body.UseGravity = false;
        var hinge = hub.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.MinAngle = -30;
        hinge.MaxAngle = 30;
        hinge.UseServo = true;
        hinge.MaxTorque = 400;
        // 25 degrees lies within the limits of -30 and 30, so the servo can reach it.
        hinge.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 25 * MathF.PI / 180);
        Run(1);
        Assert.Equal(25f, hinge.Angle, 0);
        // The hub started unturned, so its twist about Y must equal the joint's angle. This shows
        // that the body itself turned and not just the joint's reading.
        var yaw = HingeJoint.TwistDegrees(hub.Transform.Rotation, Vector3.UnitY);
        Assert.Equal(25f, yaw, 0);

        // The target can also be given as an angle in degrees; it replaces the rotation set
        // before, and the hub must swing back by 35 degrees.
        hinge.TargetAngle = -10;
        Run(1);
        Assert.Equal(-10f, HingeJoint.TwistDegrees(hub.Transform.Rotation, Vector3.UnitY), 0);
    }

    // A rolling ball with one collider on its own object and one on a turned, offset child: their shapes stay the
    // same instances step after step (a rebuilt shape loses its contacts and the solver's warm start).
    [Fact]
    public void Colliders_on_a_moving_body_keep_their_shapes_and_contacts()
    {
        Road();
        var ball = _runtime.CreateGameObject("Ball");
        ball.Transform.Position = new Vector3(-4, 0.5f, 0);
        var ballCollider = ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 5;
        var weight = _runtime.CreateGameObject("Weight", ball.Transform);
        weight.Transform.LocalPosition = new Vector3(0.1f, 0f, 0.2f);
        weight.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var weightCollider = weight.AddComponent<BoxCollider>();
        weightCollider.Size = new Vector3(0.2f);
        // Lets the ball settle on the road before its shapes are taken as the reference.
        Run(0.5f);
        var own = ballCollider.Shape;
        var child = weightCollider.Shape;
        Assert.NotNull(own);
        Assert.NotNull(child);
        var start = ball.Transform.Position;

        body.Velocity = new Vector3(4, 0, 0);
        // Matches rolling without slipping: 8 rad/s times the radius 0.5 gives the 4 units/s set
        // above, and the negative sign about Z goes with travel towards +X.
        body.AngularVelocity = new Vector3(0, 0, -8);
        Run(1.5f);
        // Free rolling would cover 6 units in 1.5 s, from -4 to about 2, still on the road. The
        // bound of 4 leaves room for losses and the off-centre weight.
        Assert.True(Vector3.Distance(start, ball.Transform.Position) > 4f, "the ball rolled");
        Assert.True(body.AngularVelocity.Length() > 4f, "the ball rolls");
        Assert.Same(own, ballCollider.Shape);
        Assert.Same(child, weightCollider.Shape);
        // The child's pose in the body comes from its local values, exactly.
        Assert.Equal(new Vector3(0.1f, 0f, 0.2f), child!.LocalPosition);
        Assert.Equal(weight.Transform.LocalRotation, child.LocalRotation);
        // The collider on the body's own object has no offset from it, so its shape has the
        // identity pose.
        Assert.Equal(Vector3.Zero, own!.LocalPosition);
        Assert.Equal(Quaternion.Identity, own.LocalRotation);
    }

    // Moves made by code between steps reach the next cast: a child collider moved inside its body, and a static
    // collider moved while nothing else changed.
    [Fact]
    public void Colliders_moved_by_code_are_placed_anew_before_the_next_cast()
    {
        Road();
        var (crate, body) = Box("Crate", new Vector3(0, 5, 0));
        body.IsKinematic = true;
        var lid = _runtime.CreateGameObject("Lid", crate.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 1, 0);
        lid.AddComponent<SphereCollider>();
        var post = _runtime.CreateGameObject("Post");
        post.Transform.Position = new Vector3(5, 1, 5);
        post.AddComponent<BoxCollider>();
        Run(0.1f);
        var physics = _runtime.GetSystem<PhysicsSystem>();
        // Kept to check below that moving one child does not rebuild the other shapes of the same
        // body.
        var crateShape = crate.GetComponent<BoxCollider>()!.Shape;

        lid.Transform.LocalPosition = new Vector3(3, 1, 0);
        // No frame runs between the move and the cast, so the cast itself must pick up the new
        // pose. The ray at x = 3 misses the crate, which ends at 0.5, and meets the lid at 6 +
        // 0.5.
        Assert.True(physics.Raycast(new Vector3(3, 20, 0), -Vector3.UnitY, 100, LayerMask.All, out var hit));
        Assert.Same(lid, hit.Collider.GameObject);
        Assert.Equal(6.5f, hit.Point.Y, 3);
        Assert.Same(crateShape, crate.GetComponent<BoxCollider>()!.Shape);

        // The post has no rigidbody, so no physics step would move it; the change must be noticed
        // from its transform alone.
        post.Transform.Position = new Vector3(-5, 1, -5);
        Assert.True(physics.Raycast(new Vector3(-5, 20, -5), -Vector3.UnitY, 100, LayerMask.All, out hit));
        Assert.Same(post, hit.Collider.GameObject);
        Assert.Equal(1.5f, hit.Point.Y, 3);
        // The post's old place must be empty as well: a shape left behind would stop this ray
        // before it reached the road.
        Assert.True(physics.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, 100, LayerMask.All, out hit));
        Assert.Equal("Road", hit.Collider.Name);
    }
}
