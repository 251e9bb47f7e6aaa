/*
 * Checks the pose used for drawing, which is blended between physics steps, against the true pose,
 * which moves only on a step. Both tests build gravity-free bodies with MovingBody and advance
 * them with RunFrame at 144 frames per second. The first watches steady motion frame by frame; the
 * second moves a body by code and checks that the blend does not drag it back.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;

namespace Torqlane.Engine.Tests.Physics;

public sealed class DrawPoseTests : IDisposable
{
    private const float Frame = 1f / 144f;
    private readonly GameRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// With gravity off and nothing in the way the velocity stays constant, so the expected travel
    /// is simple arithmetic. The wheel has no body of its own and follows through its parent.
    /// </summary>
    private (GameObject Car, Rigidbody Body, Transform Wheel) MovingBody(Vector3 velocity)
    {
        var car = _runtime.CreateGameObject("Car");
        car.AddComponent<BoxCollider>().Size = Vector3.One;
        var body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = velocity;
        var wheel = _runtime.CreateGameObject("Wheel");
        wheel.Transform.SetParent(car.Transform, worldPositionStays: false);
        wheel.Transform.LocalPosition = new Vector3(0.5f, -0.3f, 0.7f);
        return (car, body, wheel.Transform);
    }

    [Fact]
    public void At144HzOver50HzPhysicsTheDrawnPoseAdvancesEveryFrameWhileThePhysicsPoseStays()
    {
        var (car, body, wheel) = MovingBody(new Vector3(5f, 0f, 0f));
        for (var i = 0; i < 20; i++)
            _runtime.RunFrame(Frame);

        // 5 units/s over 1/144 s is about 0.035 units per frame, while a 50 Hz step moves the body
        // 0.1 at once. Drawing the raw pose would therefore fail the range check below.
        var perFrame = 5f * Frame;
        var lastDrawn = car.Transform.DrawPosition();
        var blended = 0;
        for (var i = 0; i < 300; i++)
        {
            _runtime.RunFrame(Frame);
            var truePosition = car.Transform.Position;
            var physicsPosition = body.Position;
            var drawn = car.Transform.DrawPosition();
            var wheelDrawn = wheel.DrawPosition();

            // Read again after the draw pose was computed: asking for it must not write to the
            // transform or the body.
            Assert.Equal(truePosition, car.Transform.Position);
            Assert.Equal(physicsPosition, body.Position);
            Assert.Equal(physicsPosition, truePosition);
            // Neither repeated nor jumping: every frame moves the drawn car by one frame's travel.
            Assert.InRange(drawn.X - lastDrawn.X, perFrame * 0.99f, perFrame * 1.01f);
            Assert.Equal(0f, drawn.Y, 1e-5f);
            // What hangs under the body goes with it.
            Assert.Equal(drawn + new Vector3(0.5f, -0.3f, 0.7f), wheelDrawn, new Vector3Comparer(1e-4f));
            if (Vector3.Distance(drawn, truePosition) > 1e-4f)
                blended++;
            lastDrawn = drawn;
        }
        // The true pose only moves on physics steps, so most frames are drawn between two of them.
        Assert.True(blended > 150, $"{blended} of 300 frames drawn between steps");
    }

    [Fact]
    public void ABodyMovedByCodeIsDrawnWhereItNowStandsAndAStillOneWhereItIs()
    {
        var (car, _, wheel) = MovingBody(new Vector3(5f, 0f, 0f));
        var (still, _, _) = MovingBody(Vector3.Zero);
        still.Transform.Position = new Vector3(0f, 0f, 10f);
        for (var i = 0; i < 10; i++)
            _runtime.RunFrame(Frame);
        // Makes sure the car really is between two steps here; otherwise the checks after the move
        // would prove nothing about the blend.
        Assert.NotEqual(car.Transform.Position, car.Transform.DrawPosition());

        car.Transform.Position = new Vector3(100f, 2f, 0f);
        Assert.Equal(new Vector3(100f, 2f, 0f), car.Transform.DrawPosition());
        Assert.Equal(wheel.Position, wheel.DrawPosition());
        // A body at rest has equal poses to blend, so the whole matrix must match exactly, without
        // rounding drift.
        Assert.Equal(still.Transform.LocalToWorldMatrix, still.Transform.DrawMatrix());

        // The next step starts from the placed pose: no blend back from where the car was.
        for (var i = 0; i < 4; i++)
        {
            // Four frames cover at least one physics step and at most 0.14 units of travel, so X
            // stays under 100.2. A blend from the old place near zero would fall far below 100.
            _runtime.RunFrame(Frame);
            Assert.InRange(car.Transform.DrawPosition().X, 100f, 100.2f);
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
