/*
 * Checks the engine's rotation, scalar and vector helpers against values worked out by hand and
 * against System.Numerics. Angles are in degrees, axes are left-handed with +Z forward, and Euler
 * angles are applied in the order Z, X, Y. Rotations are mostly compared by the angle between them
 * or by where they take a vector, since one rotation can be written as different quaternions or
 * Euler angles.
 */
using System.Numerics;
using Torqlane.Engine.Maths;

namespace Torqlane.Engine.Tests.Maths;

public class MathXTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // Euler angles (degrees), a vector, and where the rotation takes it. The mixed rows pin the Z, X, Y order.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = MathX.Euler(x, y, z);
        // For (90, 90, 0) and forward, the X turn first takes +Z to -Y, and the Y turn then leaves
        // it there. With Y first the result would be +X, so such a row fails if the order changes.
        Near(new Vector3(ex, ey, ez), MathX.Rotate(q, new Vector3(vx, vy, vz)));
        // Same as System.Numerics' yaw/pitch/roll in radians.
        var reference = Quaternion.CreateFromYawPitchRoll(y * MathX.Deg2Rad, x * MathX.Deg2Rad, z * MathX.Deg2Rad);
        Assert.True(MathX.Angle(q, reference) < 1e-3f);
        // Composition: q1 * q2 applies q2 first.
        var composed = MathX.AngleAxis(y, Vector3.UnitY) * MathX.AngleAxis(x, Vector3.UnitX) * MathX.AngleAxis(z, Vector3.UnitZ);
        Assert.True(MathX.Angle(q, composed) < 1e-3f);
    }

    [Theory]
    [InlineData(-10, 370, 0, 350, 10, 0)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(300, 200, 100, 300, 200, 100)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(90, 30, 20, 90, 10, 0)] // gimbal lock: the Z turn folds into Y
    public void ToEuler_reads_angles_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        // With X at 90 the Y and Z turns share one axis and only their difference counts: (90, 30,
        // 20) reads back as Y = 30 - 20 = 10 and Z = 0.
        Near(new Vector3(ex, ey, ez), e, 0.05f);
        Assert.True(MathX.Angle(MathX.Euler(e), MathX.Euler(x, y, z)) < 0.05f);
    }

    [Fact]
    public void ToEuler_round_trips_arbitrary_rotations()
    {
        // A fixed seed makes each run try the same 500 rotations, so a failure can be repeated.
        var random = new Random(7);
        for (var i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(
                (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1,
                (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1));
            var e = MathX.ToEuler(q);
            // The upper bound lies just under 360: an angle that rounds up to a full turn must
            // come back as 0.
            Assert.All([e.X, e.Y, e.Z], a => Assert.InRange(a, 0f, 359.99999f));
            Assert.True(MathX.Angle(MathX.Euler(e), q) < 0.05f, $"{q} -> {e}");
        }
    }

    [Fact]
    public void Look_and_from_to_rotations_follow_the_left_handed_axes()
    {
        Assert.Equal(90f, MathX.ToEuler(MathX.LookRotation(Vector3.UnitX)).Y, 3);
        Assert.Equal(270f, MathX.ToEuler(MathX.LookRotation(-Vector3.UnitX)).Y, 3);
        // A zero direction has no heading, so the result is the identity and not a rotation full
        // of NaN.
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero));

        var look = MathX.LookRotation(new Vector3(0, 0, 1), new Vector3(1, 0, 0)); // rolled onto its side
        Near(new Vector3(1, 0, 0), MathX.Rotate(look, Vector3.UnitY));
        // Right is up × forward in these axes: (1, 0, 0) × (0, 0, 1) = (0, -1, 0).
        Near(new Vector3(0, -1, 0), MathX.Rotate(look, Vector3.UnitX));

        var straightUp = MathX.LookRotation(Vector3.UnitY); // up parallel to forward
        // Only forward is checked, because the roll is not determined when up and forward are
        // parallel.
        Near(Vector3.UnitY, MathX.Rotate(straightUp, Vector3.UnitZ));

        // The pairs include opposite vectors, where no single turning axis follows from the two;
        // equal vectors, where no turn is needed; and vectors that are not of unit length.
        foreach (var (from, to) in new[]
                 {
                     (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, -Vector3.UnitZ), (new Vector3(1, 2, 3), new Vector3(-3, 0.5f, 2)),
                     (Vector3.UnitY, Vector3.UnitY),
                 })
            Near(Vector3.Normalize(to), MathX.Rotate(MathX.FromToRotation(from, to), Vector3.Normalize(from)));
    }

    [Fact]
    public void Angle_and_blends_between_rotations()
    {
        var a = Quaternion.Identity;
        var b = MathX.Euler(0, 90, 0);
        Assert.Equal(90f, MathX.Angle(a, b), 2);
        Assert.Equal(0f, MathX.Angle(b, -b), 2); // the same turn, the other sign
        // Nlerp and Slerp agree at the halfway point by symmetry; elsewhere along the turn they
        // may differ slightly.
        Assert.Equal(45f, MathX.ToEuler(MathX.Nlerp(a, b, 0.5f)).Y, 2);
        Assert.Equal(45f, MathX.ToEuler(MathX.Slerp(a, b, 0.5f)).Y, 2);
        Assert.Equal(90f, MathX.ToEuler(MathX.Lerp(a, b, 7f)).Y, 2); // t clamped
        Assert.Equal(10f, MathX.Angle(a, MathX.RotateTowards(a, b, 10f)), 2);
    }

    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.4999f, 2f)]
    [InlineData(-0.6f, -1f)]
    public void RoundHalfToEven_rounds_ties_to_the_even_neighbour(float value, float expected)
    {
        Assert.Equal(expected, MathX.RoundHalfToEven(value));
        // RoundToInt has to break ties the same way: 2.5 gives 2 and 3.5 gives 4.
        Assert.Equal((int)expected, MathX.RoundToInt(value));
    }

    [Fact]
    public void Scalar_helpers()
    {
        Assert.Equal(359f, MathX.Repeat(-1f, 360f), 4);
        Assert.Equal(0f, MathX.Repeat(720f, 360f));
        // The value climbs to the length 2 and then comes back, so 3 lands on 2 - 1 = 1.
        Assert.Equal(1f, MathX.PingPong(3f, 2f), 4);
        Assert.Equal(3f, MathX.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, MathX.MoveTowards(9f, 10f, 3f));
        // The shortest signed turn is returned: from 350 to 10 it is +20 across zero, not -340.
        Assert.Equal(20f, MathX.DeltaAngle(350f, 10f), 4);
        Assert.Equal(-20f, MathX.DeltaAngle(10f, 350f), 4);
        Assert.Equal(0.5f, MathX.InverseLerp(2f, 4f, 3f));
        // The blend factor 3 is clamped to 1, so the result stops at the end value 4.
        Assert.Equal(4f, MathX.Lerp(2f, 4f, 3f));
        Assert.Equal(1f, MathX.Sign(0f));
        Assert.Equal(0f, MathX.Wrap360(360f));
        // Adding 360 to -1e-9 rounds to exactly 360 as a float, which lies outside the half-open
        // range, so the result has to be 0.
        Assert.Equal(0f, MathX.Wrap360(-1e-9));

        // SmoothDamp approaches the target without passing it.
        float value = 0f, velocity = 0f;
        for (var i = 0; i < 200; i++)
        {
            // The velocity is carried from call to call by reference. The 200 steps cover about
            // 3.3 s, some 11 times the smoothing time of 0.3 s, which is ample to settle within
            // two decimals.
            value = MathX.SmoothDamp(value, 10f, ref velocity, 0.3f, 1f / 60f);
            Assert.InRange(value, 0f, 10f);
        }
        Assert.Equal(10f, value, 2);
    }

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(90f, MathX.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        // Turning +Z to +X is +90 about +Y; measured about -Y, the same turn changes sign.
        Assert.Equal(-90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY), 3);
        Near(new Vector3(3, 0, 0), MathX.ClampMagnitude(new Vector3(10, 0, 0), 3f));
        Near(new Vector3(1, 0, 1), MathX.ProjectOnPlane(new Vector3(1, 5, 1), Vector3.UnitY));
        // A zero vector has no direction to scale to length 1, so it comes back as zero and not as
        // NaN.
        Near(Vector3.Zero, MathX.NormalizeSafe(Vector3.Zero));
        Near(new Vector3(0, 0, 2), MathX.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 2f));
    }
}
