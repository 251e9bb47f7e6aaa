/*
 * Drives a PhysicsWorld directly, with no game objects or components, and checks ray casts, merged
 * static meshes, contact and trigger events and body dynamics against worked numbers. A test
 * builds its scene through StaticBox, DynamicBox, Floor or direct world calls, advances it with
 * Run or its own loop of Step calls, and then reads poses, velocities, hits or event lists. The
 * event lists describe the latest step, so a test that needs a history copies them after each
 * Step. Casts, on the other hand, see added, changed and removed shapes without a step in between.
 * Floor is internal because other test classes lay their road with it.
 */
using System.Numerics;
using Torqlane.Engine.Physics;

namespace Torqlane.Engine.Tests.Physics.World;

public sealed class PhysicsWorldTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case starts with an empty world
    /// and no body, ignored layer pair or event carries over to the next.
    /// </summary>
    private readonly PhysicsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A flat square of road facing up, in the game's winding, as a track piece would give it.</summary>
    internal static (Vector3[] Vertices, int[] Triangles) Floor(float minX, float maxX, float minZ, float maxZ, float y = 0, int cells = 1)
    {
        // The grid holds (cells + 1) squared vertices, with i walking along X and j along Z, so
        // vertex (i, j) sits at index i * (cells + 1) + j. With cells = 1 the order is (minX,
        // minZ), (minX, maxZ), (maxX, minZ), (maxX, maxZ).
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i <= cells; i++)
            for (var j = 0; j <= cells; j++)
                vertices.Add(new Vector3(minX + (maxX - minX) * i / cells, y, minZ + (maxZ - minZ) * j / cells));
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                // b lies one cell along Z from a, c one cell along X, and d is the opposite
                // corner. For cells = 1 that is 0, 1, 2, 3, giving the triangles 0 1 2 and 1 3 2
                // with b-c as their shared diagonal. Swapping two indices would turn a face
                // downwards, while callers expect a normal of +Y. The total is 2 * cells * cells
                // triangles.
                int a = i * (cells + 1) + j, b = a + 1, c = a + cells + 1, d = c + 1;
                // (b - a) x (c - a) points up: the front face.
                triangles.AddRange([a, b, c, b, d, c]);
            }
        return (vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>
    /// Hands back the shape and not its body, because hits and events name what they met by shape
    /// and the tests compare by reference.
    /// </summary>
    private PhysicsShape StaticBox(Vector3 position, Vector3 size, int layer = 0, bool trigger = false, object? owner = null)
    {
        var body = _world.CreateBody(BodyMotion.Static, position, Quaternion.Identity);
        return _world.AddShape(body, new BoxGeometry(size), Vector3.Zero, Quaternion.Identity, Vector3.One, owner, layer, trigger);
    }

    /// <summary>
    /// Hands back the body, since callers read its pose and velocity after stepping; the box is
    /// centred on the body origin, so a resting box shows half its height as Position.Y.
    /// </summary>
    private PhysicsBody DynamicBox(Vector3 position, Vector3 size, float mass = 1)
    {
        var body = _world.CreateBody(BodyMotion.Dynamic, position, Quaternion.Identity);
        _world.AddShape(body, new BoxGeometry(size), Vector3.Zero, Quaternion.Identity, Vector3.One);
        body.Mass = mass;
        return body;
    }

    private void Run(float seconds)
    {
        // The sum of float steps can end a hair short of the requested time, and the 1e-4 margin
        // keeps that rounding from adding one more step. With a step of 0.02 s, Run(2) makes 100
        // steps.
        for (var t = 0f; t < seconds - 1e-4f; t += PhysicsWorld.StepSeconds)
            _world.Step();
    }

    [Fact]
    public void Raycast_takes_the_nearest_hit_within_the_mask_and_never_layer_two()
    {
        // Front faces along +Z lie at 0.4 for the trigger, 0.9 for the IgnoreRaycast box, 1.5 for
        // near and 4.5 for far. The two thin boxes stand in front on purpose: a default cast has
        // to pass through both before it reaches near.
        var near = StaticBox(new Vector3(0, 0, 2), Vector3.One, layer: 9);
        var far = StaticBox(new Vector3(0, 0, 5), Vector3.One, layer: 0);
        StaticBox(new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f), layer: PhysicsLayers.IgnoreRaycast);
        var trigger = StaticBox(new Vector3(0, 0, 0.5f), new Vector3(1, 1, 0.2f), trigger: true);

        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 100, LayerMask.All, out var hit));
        Assert.Same(near, hit.Shape);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // Masking out layer 9 removes near, so the same ray goes on to far.
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 100, ~LayerMask.FromLayer(9), out hit));
        Assert.Same(far, hit.Shape);
        // A reach of 1.4 ends 0.1 short of the face at 1.5.
        Assert.False(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 1.4f, LayerMask.All, out _));
        // Naming the IgnoreRaycast layer in the mask does not bring it back: the exclusion holds
        // whatever mask is passed.
        Assert.False(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 100, LayerMask.FromLayer(PhysicsLayers.IgnoreRaycast), out _));

        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 100, LayerMask.All, out hit, hitTriggers: true));
        Assert.Same(trigger, hit.Shape);

        // Results come sorted by distance, and the trigger and the IgnoreRaycast box are left out
        // here as well.
        var all = _world.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, LayerMask.All);
        Assert.Equal([near, far], all.Select(h => h.Shape));
        // The segment ends at z = 1.6, just past the face at 1.5; its end point is a position, not
        // a direction with a length.
        Assert.True(_world.Linecast(new Vector3(0, 0, -1), new Vector3(0, 0, 1.6f), LayerMask.All, out hit));
        Assert.Same(near, hit.Shape);
        // A ray that starts inside a shape does not report that shape.
        Assert.True(_world.Raycast(new Vector3(0, 0, 2), Vector3.UnitZ, 100, LayerMask.All, out hit));
        Assert.Same(far, hit.Shape);
    }

    [Fact]
    public void Raycast_hits_the_front_of_a_merged_mesh_and_reports_the_source()
    {
        var (v, t) = Floor(-5, 5, -5, 5);
        // The triangles go into one merged mesh, yet a hit must still lead back to the piece they
        // came from, which is the shape returned here.
        var piece = _world.AddStaticMesh(v, t, owner: "piece");
        Assert.True(_world.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, 20, LayerMask.All, out var hit));
        Assert.Same(piece, hit.Shape);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        _world.RemoveShape(piece);
        // No Step runs between the removal and this cast, so a removed piece has to be gone from
        // queries at once.
        Assert.False(_world.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, 20, LayerMask.All, out _));
    }

    [Fact]
    public void Merged_mesh_welds_shared_vertices_of_adjacent_pieces()
    {
        var (v1, t1) = Floor(0, 10, 0, 10);
        var (v2, t2) = Floor(10, 20, 0, 10);
        _world.AddStaticMesh(v1, t1);
        // The shift of 0.0002 leaves the edge vertices at x = 10 close but not equal, so only a
        // weld with a tolerance can join them. Two quads have 4 + 4 vertices, and the 2 on the
        // common edge merge, which leaves 6.
        var second = _world.AddStaticMesh(v2.Select(p => p + new Vector3(0.0002f, 0, 0)).ToArray(), t2);
        Assert.Equal(4, _world.MergedTriangleCount);
        Assert.Equal(6, _world.MergedVertexCount);
        // Lifting the second piece by 3 units parts the common edge, so the weld has to be undone:
        // 4 + 4 = 8 vertices.
        _world.UpdateStaticMesh(second, v2.Select(p => p + new Vector3(0, 3, 0)).ToArray(), t2);
        Assert.Equal(8, _world.MergedVertexCount);
    }

    [Fact]
    public void A_box_dropped_on_the_road_comes_to_rest_on_it()
    {
        var (v, t) = Floor(-10, 10, -10, 10, cells: 4);
        _world.AddStaticMesh(v, t);
        // The box is 0.5 high, so its centre rests 0.25 above the road at y = 0.
        var box = DynamicBox(new Vector3(0, 2, 0), new Vector3(1, 0.5f, 1));
        Run(4);
        Assert.Equal(0.25f, box.Position.Y, 1);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 9);
        var body = _world.CreateBody(BodyMotion.Dynamic, new Vector3(0, 1, 0), Quaternion.Identity);
        _world.AddShape(body, new SphereGeometry(0.5f), Vector3.Zero, Quaternion.Identity, Vector3.One, layer: 8);
        // The pair is set as (8, 9) and read back as (9, 8): the order of the two layers does not
        // matter.
        _world.IgnoreLayerCollision(8, 9);
        Assert.True(_world.GetIgnoreLayerCollision(9, 8));
        Run(1);
        // A ball resting on the ground would stay at its radius, y = 0.5; below -1 it has passed
        // the surface at y = 0.
        Assert.True(body.Position.Y < -1);
    }

    [Fact]
    public void Trigger_reports_enter_stay_exit_in_order_and_exit_when_removed()
    {
        // The gate spans z from -0.25 to 0.25 and the chassis reaches 0.25 either way, so they
        // overlap while the car's centre is between -0.5 and 0.5. At 5 units/s that 1 unit takes
        // 0.2 s, about 10 steps, which is where the range of 5 to 12 phases below comes from.
        var gate = StaticBox(new Vector3(0, 0, 0), new Vector3(2, 2, 0.5f), trigger: true, owner: "gate");
        var car = _world.CreateBody(BodyMotion.Dynamic, new Vector3(0, 0, -2), Quaternion.Identity);
        var chassis = _world.AddShape(car, new BoxGeometry(new Vector3(0.5f)), Vector3.Zero, Quaternion.Identity, Vector3.One, "Chassis");
        car.UseGravity = false;
        car.Velocity = new Vector3(0, 0, 5);
        var phases = new List<ContactPhase>();
        for (var i = 0; i < 60; i++)
        {
            _world.Step();
            foreach (var e in _world.TriggerEvents)
            {
                // The trigger is A and the shape that enters it is B, in each phase.
                Assert.Same(gate, e.A);
                Assert.Same(chassis, e.B);
                phases.Add(e.Phase);
            }
        }
        // It crossed the gate without being slowed by it.
        Assert.Equal(5f, car.Velocity.Z, 3);
        Assert.Equal(ContactPhase.Enter, phases[0]);
        Assert.Equal(ContactPhase.Exit, phases[^1]);
        // The slice drops the first and last entries, so everything between Enter and Exit has to
        // be Stay; a second Enter or an early Exit would fail here.
        Assert.All(phases[1..^1], p => Assert.Equal(ContactPhase.Stay, p));
        Assert.InRange(phases.Count, 5, 12);

        // Removing an overlapped trigger ends the overlap.
        car.SetPose(Vector3.Zero, Quaternion.Identity);
        // SetPose places the car inside the gate, and the velocity left from the crossing is
        // cleared so that it stays there.
        car.Velocity = Vector3.Zero;
        _world.Step();
        Assert.Equal(ContactPhase.Enter, Assert.Single(_world.TriggerEvents).Phase);
        _world.RemoveShape(gate);
        // The Exit is reported by the step after the removal, still naming the overlap that ended;
        // one step later the list is empty again, so it is reported once.
        _world.Step();
        var exit = Assert.Single(_world.TriggerEvents);
        Assert.Equal(ContactPhase.Exit, exit.Phase);
        _world.Step();
        Assert.Empty(_world.TriggerEvents);
    }

    [Fact]
    public void Contacts_begin_stay_and_end_with_the_impact_velocity()
    {
        var ground = StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = _world.CreateBody(BodyMotion.Dynamic, new Vector3(0, 2, 0), Quaternion.Identity);
        var shape = _world.AddShape(ball, new SphereGeometry(0.5f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        var events = new List<ContactEvent>();
        // Stops at the first Stay, so the list begins with the landing and holds little after it;
        // 100 steps are a limit for the case where no contact comes.
        for (var i = 0; i < 100 && !events.Any(e => e.Phase == ContactPhase.Stay); i++)
        {
            _world.Step();
            events.AddRange(_world.ContactEvents);
        }
        var enter = events[0];
        Assert.Equal(ContactPhase.Enter, enter.Phase);
        Assert.Same(ground, enter.A);
        Assert.Same(shape, enter.B);
        // Fell 1.5 units: about 5.4 units/s; the ground's velocity minus the ball's points up.
        Assert.InRange(enter.RelativeVelocity.Y, 4.5f, 6f);
        var point = Assert.Single(enter.Points);
        Assert.Equal(0f, point.Point.Y, 1);
        Assert.True(point.Normal.Y < -0.9f, "normal points from the ball towards the ground");

        // Thrown up at 8 units/s, the ball is in the air far longer than the 10 steps watched, so
        // it cannot land again and a second Exit would be a false one.
        ball.Velocity = new Vector3(0, 8, 0);
        var exits = new List<ContactEvent>();
        for (var i = 0; i < 10; i++)
        {
            _world.Step();
            exits.AddRange(_world.ContactEvents.Where(e => e.Phase == ContactPhase.Exit));
        }
        Assert.Single(exits);
    }

    [Fact]
    public void A_kinematic_platform_moved_by_targets_carries_a_resting_box()
    {
        var platform = _world.CreateBody(BodyMotion.Kinematic, Vector3.Zero, Quaternion.Identity);
        _world.AddShape(platform, new BoxGeometry(new Vector3(6, 0.5f, 6)), Vector3.Zero, Quaternion.Identity, Vector3.One);
        // The platform's top is at y = 0.25 and the box is 0.5 high, so it starts exactly in
        // contact; the half second lets it settle before its start position is taken.
        var box = DynamicBox(new Vector3(0, 0.5f, 0), new Vector3(0.5f));
        Run(0.5f);
        var start = box.Position;
        var x = 0f;
        for (var i = 0; i < 100; i++)
        {
            // Speeds up to 3 units/s over the first second, gently enough for friction to keep up.
            x += MathF.Min(1, (i + 1) / 50f) * 3 * PhysicsWorld.StepSeconds;
            // The target is set anew before each Step, and the platform has to reach it in that
            // step. The speed factors add up to 25.5 over the first 50 steps and 50 over the rest,
            // so x ends at 75.5 * 3 * 0.02 = 4.53.
            platform.MoveTo(new Vector3(x, 0, 0), null);
            _world.Step();
        }
        Assert.Equal(x, platform.Position.X, 3);
        // The box may lag or lead by 0.2 units over that distance, which leaves room for a little
        // slip but not for a box that stays behind.
        Assert.InRange(box.Position.X - start.X, x - 0.2f, x + 0.2f);
        Assert.Equal(3f, box.Velocity.X, 0);
        Assert.InRange(box.Position.Y, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_rolling_over_a_seam_between_pieces_does_not_bump(bool onePiece)
    {
        // Two pieces meeting at x = 10, each its own mesh as the track builder spawns them, against one piece.
        if (onePiece)
        {
            // Four cells over 20 units and two cells over 10 both put cross edges at x = 5, 10 and
            // 15, so the two cases differ in whether x = 10 is a seam between pieces, not in
            // whether an edge is there.
            var (v, t) = Floor(0, 20, -5, 5, cells: 4);
            _world.AddStaticMesh(v, t);
        }
        else
        {
            var (v1, t1) = Floor(0, 10, -5, 5, cells: 2);
            var (v2, t2) = Floor(10, 20, -5, 5, cells: 2);
            _world.AddStaticMesh(v1, t1);
            _world.AddStaticMesh(v2, t2);
        }
        var ball = _world.CreateBody(BodyMotion.Dynamic, new Vector3(4, 0.2f, 1.3f), Quaternion.Identity);
        _world.AddShape(ball, new SphereGeometry(0.2f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        ball.Mass = 4;
        ball.Velocity = new Vector3(15, 0, 0);
        // The spin matches rolling without slip: 75 rad/s times the radius 0.2 is 15 units/s, so
        // the contact point starts at rest and friction gives no kick of its own.
        ball.AngularVelocity = new Vector3(0, 0, -15 / 0.2f);
        var maxVertical = 0f;
        for (var i = 0; i < 60 && ball.Position.X < 16; i++)
        {
            _world.Step();
            // Measuring starts at x = 8, past the settling after the start and before the edge at
            // x = 10.
            if (ball.Position.X > 8)
                maxVertical = MathF.Max(maxVertical, MathF.Abs(ball.Velocity.Y));
        }
        Assert.True(ball.Position.X > 13, $"ball at {ball.Position}");
        // Separate meshes threw cars up to 29 degrees at seams; welded, the kick stays within ~7 degrees of
        // the travel direction at 15 units/s, the same as on one continuous piece.
        Assert.True(maxVertical < 15 * 0.12f, $"vertical speed reached {maxVertical}");
    }

    [Fact]
    public void A_box_sliding_across_piece_and_region_seams_stays_flat()
    {
        // A flat box catches on any inner edge the triangle-edge filter cannot see both sides of; the road is
        // handed to the broad phase region by region, so this crosses both piece seams and region seams.
        for (var k = 0; k < 6; k++)
        {
            var (v, t) = Floor(k * 10, k * 10 + 10, -5, 5, cells: 3);
            _world.AddStaticMesh(v, t);
        }
        // Half the box's height is 0.1, so it starts lying on the road instead of dropping, and
        // any later vertical speed comes from sliding.
        var box = DynamicBox(new Vector3(2, 0.1f, 0.7f), new Vector3(1.5f, 0.2f, 0.6f), mass: 20);
        box.Velocity = new Vector3(20, 0, 0);
        var maxVertical = 0f;
        for (var i = 0; i < 100 && box.Position.X < 50; i++)
        {
            _world.Step();
            maxVertical = MathF.Max(maxVertical, MathF.Abs(box.Velocity.Y));
        }
        // An unsmoothed seam stops the box dead and throws it up at nearly 2 units/s; settling into the road by a
        // millimetre shows as a few hundredths.
        Assert.True(box.Position.X > 20, $"box stopped at {box.Position}");
        Assert.True(maxVertical < 0.3f, $"vertical speed reached {maxVertical}");
    }

    [Fact]
    public void Road_joins_the_broad_phase_only_near_moving_bodies_and_catches_a_teleported_one()
    {
        var (v, t) = Floor(0, 200, -5, 5, cells: 40);
        _world.AddStaticMesh(v, t);
        Assert.True(_world.Raycast(new Vector3(150, 5, 0), -Vector3.UnitY, 10, LayerMask.All, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        // The road can be cast against before it has any triangle in the broad phase, so casts do
        // not depend on the active regions.
        Assert.Equal(0, _world.ActiveMergedTriangleCount);

        var box = DynamicBox(new Vector3(150, 1, 0), new Vector3(1, 0.5f, 1));
        Run(2);
        Assert.Equal(0.25f, box.Position.Y, 1);
        // The road has 2 * 40 * 40 = 3200 triangles; at least one and at most 800 may be active
        // around the single box.
        Assert.InRange(_world.ActiveMergedTriangleCount, 1, _world.MergedTriangleCount / 4);

        // A reset moves the body far along in one go; the road where it lands must be there in time.
        box.SetPose(new Vector3(20, 1, 0), Quaternion.Identity);
        box.Velocity = Vector3.Zero;
        Run(2);
        Assert.Equal(20f, box.Position.X, 1);
        Assert.Equal(0.25f, box.Position.Y, 1);
    }

    [Fact]
    public void Road_pieces_far_apart_still_collide_and_cast()
    {
        // Two pads half a million units apart on both axes: the region grid must neither explode nor lose either pad.
        var (v1, t1) = Floor(-5, 5, -5, 5);
        // Floats near 500000 are spaced 1/32 apart, so the pad's whole-number corners are still
        // exact there.
        var (v2, t2) = Floor(5e5f - 5, 5e5f + 5, 5e5f - 5, 5e5f + 5);
        _world.AddStaticMesh(v1, t1);
        _world.AddStaticMesh(v2, t2);
        Assert.True(_world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, LayerMask.All, out _));
        Assert.True(_world.Raycast(new Vector3(5e5f, 5, 5e5f), -Vector3.UnitY, 10, LayerMask.All, out _));
        var box = DynamicBox(new Vector3(5e5f, 1, 5e5f), new Vector3(1, 0.5f, 1));
        Run(2);
        Assert.Equal(0.25f, box.Position.Y, 1);
    }

    [Fact]
    public void Forces_act_over_the_whole_step_and_impulses_at_once()
    {
        var body = _world.CreateBody(BodyMotion.Dynamic, Vector3.Zero, Quaternion.Identity);
        _world.AddShape(body, new SphereGeometry(0.5f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        body.Mass = 2;
        body.UseGravity = false;
        body.Drag = 0;
        body.AddForce(new Vector3(100, 0, 0));
        _world.Step();
        Assert.Equal(1f, body.Velocity.X, 3); // 100 N / 2 kg * 0.02 s
        _world.Step();
        Assert.Equal(1f, body.Velocity.X, 3); // forces last one step only
        // An impulse acts without waiting for a Step and is divided by the mass: 4 / 2 kg = 2
        // units/s.
        body.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);
        Assert.Equal(2f, body.Velocity.Y, 3);
        // VelocityChange leaves the mass out, so 1 is added as 1 and not as 0.5.
        body.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Assert.Equal(1f, body.Velocity.Z, 3);
        // A push along +Z at a point on the +X side gives a torque of r x F = (0, -10, 0), hence
        // the negative spin about Y.
        body.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.True(body.AngularVelocity.Y < -1, "an off-centre push turns the body");
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 5f)]
    public void Spin_cap_limits_the_spin(bool aboutAxis, float cap)
    {
        var body = _world.CreateBody(BodyMotion.Dynamic, Vector3.Zero, Quaternion.Identity);
        _world.AddShape(body, new SphereGeometry(0.5f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        body.UseGravity = false;
        // Without angular drag the cap is the only thing here that lowers the spin.
        body.AngularDrag = 0;
        body.MaxAngularVelocity = cap;
        if (aboutAxis)
            body.SetSpinCap(null, Vector3.UnitY);
        body.AngularVelocity = new Vector3(3, 50, 0);
        _world.Step();
        if (aboutAxis)
        {
            // The body turned a little during the step, so the axis is no longer exactly world Y.
            Assert.Equal(cap, body.AngularVelocity.Y, 1);
            // Capping Y alone leaves about (3, 5, 0), whose length is 5.83; capping the whole
            // vector would leave 5. The 5.5 limit separates the two, and the conditional turns
            // that into 3 or 0 for the comparison.
            Assert.Equal(3f, body.AngularVelocity.Length() > 5.5f ? 3f : 0f, 1); // the other axes are left alone
        }
        else
            Assert.Equal(cap, body.AngularVelocity.Length(), 2);
    }

    [Fact]
    public void Centre_of_mass_moves_the_body_origin_not_the_shapes()
    {
        var body = _world.CreateBody(BodyMotion.Dynamic, new Vector3(1, 2, 3), Quaternion.Identity);
        // The box sits 1 above the body origin, so it spans y from 2.5 to 3.5 in the world, and
        // the centre of mass is first derived from that offset.
        _world.AddShape(body, new BoxGeometry(Vector3.One), new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One);
        Assert.Equal(new Vector3(0, 1, 0), body.CenterOfMass);
        body.CenterOfMass = new Vector3(0, 0.5f, 0);
        Assert.Equal(new Vector3(1, 2, 3), body.Position);
        Assert.Equal(new Vector3(1, 2.5f, 3), body.WorldCenterOfMass);
        Assert.True(_world.Raycast(new Vector3(1, 10, 3), -Vector3.UnitY, 20, LayerMask.All, out var hit));
        // The top face is still at 3.5: changing the centre of mass moved neither the origin nor
        // the shape.
        Assert.Equal(3.5f, hit.Point.Y, 3);
    }
}
