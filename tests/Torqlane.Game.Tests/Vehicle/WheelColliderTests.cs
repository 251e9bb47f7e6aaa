using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tests.Vehicle;

// What a wheel collider tells of its contact: the ground it stands on, how fast it slips sideways and how far
// past its grip it is asked to go.
public class WheelColliderTests
{
    private const float Frame = 1f / 30f;

    [Fact]
    public void A_wheel_reports_its_ground_its_sideways_slip_and_its_slide()
    {
        using var f = new BuggyEffectsTests.Floor(new BuggyTuning { Sounds = false, Effects = false });
        var (host, buggy, body) = (f.Host, f.Buggy, f.Buggy.Body);

        // Standing: on the floor, holding.
        foreach (var w in buggy.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Ground", hit.Collider.GameObject.Name);
            Assert.Equal(0f, hit.Point.Y, 0.01f);
            Assert.True(MathF.Abs(w.sidewaysSlip) < 0.05f && w.slide == 0f, $"standing: slip {w.sidewaysSlip:F3}, slide {w.slide:F2}");
        }

        // Shoved to its right: every tyre slips that way, past its grip.
        body.Velocity = body.Transform.Right * 5f;
        host.Step(Frame);
        foreach (var w in buggy.Wheels)
            Assert.True(w.sidewaysSlip > 3f && w.slide > 0.5f, $"shoved: slip {w.sidewaysSlip:F2}, slide {w.slide:F2}");

        // Lifted clear of the floor: no ground, nothing to slip on.
        body.Transform.SetPositionAndRotation(new Vector3(0f, 6f, 0f), body.Transform.Rotation);
        body.Velocity = body.Transform.Right * 5f;
        host.Step(Frame);
        foreach (var w in buggy.Wheels)
        {
            Assert.False(w.GetGroundHit(out _));
            Assert.Equal((0f, 0f), (w.sidewaysSlip, w.slide));
        }
    }
}
