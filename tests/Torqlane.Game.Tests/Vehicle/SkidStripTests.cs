using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tests.Vehicle;

// One wheel's marks, moved by hand over a floor: a slide along X, a roll that jogs along Z, a slide along X again.
public class SkidStripTests
{
    [Fact]
    public void A_new_slide_starts_its_own_strip_instead_of_joining_the_last_across_unslid_ground()
    {
        using var host = new HeadlessHost();
        var floor = host.Runtime.CreateGameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var marksObject = host.Runtime.CreateGameObject("Skidmarks");
        marksObject.Transform.Position = Vector3.UnitY;
        var marks = marksObject.AddComponent<SkidMarks>();

        // The car's axes: Z up, Y sideways. Its body only lends the wheel a sideways speed.
        var car = host.Runtime.CreateGameObject("Car");
        car.Transform.Rotation = MathX.Euler(-90f, 0f, 0f);
        car.Transform.Position = new Vector3(0f, 0.2f, 0f);
        var body = host.Runtime.CreateGameObject("Body").AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var probe = host.Runtime.CreateGameObject("Probe", car.Transform);
        probe.Transform.LocalPosition = Vector3.Zero;
        probe.Transform.LocalRotation = Quaternion.Identity;
        var track = probe.AddComponent<NewTracks>();
        track.skidM = marks;
        track.pos = probe.Transform;
        track.rigid = body;
        track.rayLength = 0.35f;
        host.Step(GameClock.FixedStepSeconds);

        void Move(Vector3 step, bool slide, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                car.Transform.Position += step;
                body.Velocity = slide ? car.Transform.TransformDirection(Vector3.UnitY) * 12f : Vector3.Zero;
                host.Step(GameClock.FixedStepSeconds);
            }
        }
        Move(new Vector3(0.2f, 0f, 0f), slide: true, 10);
        Move(new Vector3(0f, 0f, 0.3f), slide: false, 5);
        Move(new Vector3(0.2f, 0f, 0f), slide: false, 2);
        Move(new Vector3(0.2f, 0f, 0f), slide: true, 10);

        // Every quad ran along X, so its end edge lies across it, along Z.
        var quads = 0;
        for (var i = 0; i < marks.Capacity; i++)
        {
            if (!marks.TryGetQuadEnd(i, out var left, out var right))
                continue;
            quads++;
            var edge = Vector3.Normalize(right - left);
            Assert.True(MathF.Abs(edge.X) < 0.01f, $"quad {i} runs off the wheel's slides: its end edge is {edge}");
        }
        Assert.InRange(quads, 16, 22);
    }
}
