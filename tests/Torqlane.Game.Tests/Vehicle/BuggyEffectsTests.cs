/*
 * Checks the buggy's tyre marks, dust, squeal, servo buzz, landing sounds and shell knocks against
 * what the buggy is doing. Floor builds the scene, lets the buggy settle and exposes it with its
 * effects and input handler. The tests then set the axes or move the body, step the host, and read
 * mark counts, volumes and counts of one-shot sounds. Each phase of a test starts from the state
 * the previous one left, so their order matters.
 */
using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Storage;
using Torqlane.Game.Vehicle;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Vehicle;

// The buggy's marks, dust and tyre and servo sounds on the headless host, on a plain floor.
public class BuggyEffectsTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 30f;

    // The buggy settled on a plain floor named "Ground", with the real input handler.
    internal sealed class Floor : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly BuggyRig Buggy;
        public readonly InputHandler Input;

        public Floor(BuggyTuning? tuning = null)
        {
            var store = new MemorySettingsStore();
            Host.Runtime.Services.Set<ISettingsStore>(store);
            // Both locals are filled by the scene builder while the scene loads, so they may be
            // copied to the fields only after LoadScene.
            BuggyRig buggy = null!;
            InputHandler input = null!;
            Host.Runtime.Scenes.Register(9, new SceneBuilder((rt, _) =>
            {
                var ground = rt.CreateGameObject("Ground");
                // The box is 1 unit high and centred at -0.5, which puts the floor's top at y = 0.
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
                input = rt.CreateGameObject("InputHandler").AddComponent<InputHandler>();
                input.settings = store;
                buggy = BuggyTemplate.Build(rt, input, tuning);
            }), "Floor");
            Host.LoadScene(9);
            // A second of settling puts the buggy at rest, so sounds of its first touchdown fall
            // before a test takes its readings.
            Host.RunFor(1f, Frame);
            Buggy = buggy;
            Input = input;
        }

        public BuggyEffectsRig Fx => Buggy.Effects!;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Rolling_straight_leaves_no_marks_and_a_slide_marks_the_ground_squeals_and_buzzes_the_servo()
    {
        using var f = new Floor();
        var fx = f.Fx;
        var body = f.Buggy.Body;
        f.Input.SetAxis1(1);
        // Peaks are kept over about 90 frames because a squeal that rose and died within the run
        // would not show in the last reading. The slide is only printed; the volume is asserted.
        var worstSlide = 0f;
        var loudest = 0f;
        for (var t = 0f; t < 3f; t += Frame)
        {
            f.Host.Step(Frame);
            worstSlide = Math.Max(worstSlide, f.Buggy.Wheels.Max(w => w.slide));
            loudest = Math.Max(loudest, fx.Skid.skidSource!.Volume);
        }
        var speed = body.Velocity.Length();
        output.WriteLine($"straight: {speed:F1} u/s, slide up to {worstSlide:F2}, marks {fx.Marks.MarkCount}, dust {fx.Dust.ParticleCount}, skid volume up to {loudest:F3}");
        Assert.True(speed > 10f, $"it reached only {speed:F1} u/s");
        Assert.Equal(0, fx.Marks.MarkCount);
        Assert.True(fx.Dust.ParticleCount > 0, "rolling driven wheels raise dust");
        Assert.True(loudest < 0.02f, $"the tyres squeal rolling straight ({loudest:F3})");

        // With the throttle released, full steering at over 10 u/s throws the buggy into a slide.
        // The volume is read before the first turning frame, as the base for the rise.
        f.Input.SetAxis1(0);
        f.Input.SetAxis2(1);
        var quiet = fx.Skid.skidSource!.Volume;
        loudest = 0f;
        for (var t = 0f; t < 1f; t += Frame)
        {
            f.Host.Step(Frame);
            loudest = Math.Max(loudest, fx.Skid.skidSource.Volume);
        }
        output.WriteLine($"hard turn: marks {fx.Marks.MarkCount}, skid volume {quiet:F3} -> up to {loudest:F3}");
        Assert.True(fx.Marks.MarkCount > 10, $"a slide leaves marks ({fx.Marks.MarkCount})");
        Assert.True(loudest > quiet + 0.1f, $"the squeal rises from {quiet:F3} to only {loudest:F3}");
        var servo = fx.Steering;
        // Leaving the centre buzzes once; the steering is still at full lock, so the buzz for
        // coming off it must not have played yet.
        Assert.Equal((1, 0), (servo.steeringSource!.CountOneShots(servo.steeringOn!), servo.steeringSource.CountOneShots(servo.steeringOff!)));

        // Straight again and rolling to a stop: the marks stop growing and the squeal dies away.
        f.Input.SetAxis2(0);
        // The slide gets half a second to die out before the marks are counted; from then on the
        // count must stand still for two seconds.
        f.Host.RunFor(0.5f, Frame);
        var marks = fx.Marks.MarkCount;
        f.Host.RunFor(2f, Frame);
        output.WriteLine($"straightened: marks {marks} -> {fx.Marks.MarkCount}, skid volume {fx.Skid.skidSource.Volume:F3}");
        Assert.Equal(marks, fx.Marks.MarkCount);
        Assert.True(fx.Skid.skidSource.Volume < 0.01f);
        // Releasing the steering above brought the servo off full lock, which adds its one closing
        // buzz.
        Assert.Equal(1, servo.steeringSource.CountOneShots(servo.steeringOff!));
    }

    // Dropped on its wheels it plays the tyres' landing and lays no marks; dropped on its roof the shell knocks.
    [Fact]
    public void A_drop_on_the_wheels_lands_softly_and_one_on_the_roof_knocks()
    {
        using var f = new Floor();
        var fx = f.Fx;
        var body = f.Buggy.Body;
        var tyres = fx.Tracks[0].tireNoises!;
        var knocks = fx.Impacts.impactSource!;
        // Both local functions return running totals, so each drop is judged by the difference
        // from a reading taken before it. Landings are heard on the first track's source only.
        int Landings() => tyres.CountOneShots(fx.Tracks[0].tireHit!);
        int Knocks() => knocks.CountOneShots(fx.Impacts.hardImpact!);
        var (landed, knocked, marks) = (Landings(), Knocks(), fx.Marks.MarkCount);

        // Clearing both velocities keeps motion from the settling or the previous drop out of this
        // one. The run of 1.5 s covers the fall and the contact after it.
        void Drop(Quaternion turn)
        {
            body.Transform.SetPositionAndRotation(new Vector3(0f, 2.5f, 0f), turn);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            f.Host.RunFor(1.5f, Frame);
        }
        Drop(Quaternion.Identity);
        output.WriteLine($"on its wheels: landings {landed} -> {Landings()}, knocks {knocked} -> {Knocks()}, marks {marks} -> {fx.Marks.MarkCount}");
        Assert.True(Landings() > landed, "no landing sound");
        Assert.Equal(knocked, Knocks());
        Assert.Equal(marks, fx.Marks.MarkCount);

        (landed, knocked) = (Landings(), Knocks());
        // A buggy flipped back onto its wheels during the run would add a landing and break the
        // last check, so the flip time is zeroed before the roof drop.
        f.Buggy.Recovery.autoFlipSeconds = 0f;
        // Half a turn about z points the buggy's y axis down, so the shell meets the floor first.
        Drop(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        output.WriteLine($"on its roof: landings {landed} -> {Landings()}, knocks {knocked} -> {Knocks()}, volume {knocks.Volume:F2}");
        Assert.True(Knocks() > knocked, "the shell hit the floor without a knock");
        Assert.Equal(landed, Landings());
    }
}
