using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;

namespace Torqlane.Game.Race;

/// <summary>
/// The moment within a physics step at which a moving collider entered a box trigger. Trigger events arrive at the
/// end of the step that found the overlap; the body's poses at the step's start and end bracket the real moment,
/// and the sweep between them finds it, so a lap's time does not carry the step's (or a frame's) granularity.
/// </summary>
public static class TriggerCrossing
{
    /// <summary>
    /// Game time at which <paramref name="other"/> entered <paramref name="trigger"/>. Inside a physics step the
    /// entry is found between the step's start and end poses of the body carrying <paramref name="other"/>;
    /// outside one (a caller that moves objects by hand) it is the clock's time now.
    /// </summary>
    public static double TimeOf(BoxCollider? trigger, Collider other, GameClock clock)
    {
        var end = clock.TimeSecondsExact;
        if (!clock.InFixedStep || trigger is null)
            return end;
        var body = other.GetComponentInParent<Rigidbody>();
        if (body is null)
            return end;
        return end - (1f - EntryFraction(trigger, other, body)) * (double)clock.FixedDeltaTime;
    }

    /// <summary>Share of the last step (0 to 1) at which <paramref name="other"/>, carried by <paramref name="body"/>, entered the trigger box.</summary>
    public static float EntryFraction(BoxCollider trigger, Collider other, Rigidbody body)
    {
        // The collider's place on its body does not change within a step.
        var bodyInverse = Quaternion.Conjugate(body.Rotation);
        var ot = other.Transform;
        var center = other is BoxCollider ob ? ob.Center : Vector3.Zero;
        var localCenter = Vector3.Transform(ot.TransformPoint(center) - body.Position, bodyInverse);
        var localRotation = bodyInverse * ot.Rotation;
        var half = other is BoxCollider box ? box.Size * ot.LossyScale * 0.5f : Vector3.Zero;

        var tt = trigger.Transform;
        var triggerCenter = tt.TransformPoint(trigger.Center);
        var triggerHalf = trigger.Size * tt.LossyScale * 0.5f;
        Span<Vector3> axes = [tt.TransformDirection(Vector3.UnitX), tt.TransformDirection(Vector3.UnitY), tt.TransformDirection(Vector3.UnitZ)];

        var (c0, r0) = Place(body.PreviousPosition, body.PreviousRotation);
        var (c1, r1) = Place(body.Position, body.Rotation);
        var enter = 0f;
        for (var k = 0; k < 3; k++)
        {
            var axis = Vector3.Normalize(axes[k]);
            var h = k == 0 ? triggerHalf.X : k == 1 ? triggerHalf.Y : triggerHalf.Z;
            // Gap between the two boxes along this axis at both ends of the step; it closes linearly in between.
            var g0 = Gap(c0, r0, axis, h);
            var g1 = Gap(c1, r1, axis, h);
            if (g0 <= 0f)
                continue;
            if (g1 >= g0)
                return 1f; // not closing along this axis: the overlap was found at the step's end
            enter = Math.Max(enter, g1 <= 0f ? g0 / (g0 - g1) : 1f);
        }
        return Math.Clamp(enter, 0f, 1f);

        (Vector3 Center, Quaternion Rotation) Place(Vector3 position, Quaternion rotation) =>
            (position + Vector3.Transform(localCenter, rotation), rotation * localRotation);

        float Gap(Vector3 c, Quaternion rotation, Vector3 axis, float h)
        {
            var reach = MathF.Abs(Vector3.Dot(Vector3.Transform(new Vector3(half.X, 0f, 0f), rotation), axis))
                + MathF.Abs(Vector3.Dot(Vector3.Transform(new Vector3(0f, half.Y, 0f), rotation), axis))
                + MathF.Abs(Vector3.Dot(Vector3.Transform(new Vector3(0f, 0f, half.Z), rotation), axis));
            return MathF.Abs(Vector3.Dot(c - triggerCenter, axis)) - h - reach;
        }
    }
}
