/*
 * Checks which target the gate arrow picks and when it hides, using a RaceFixture whose car, gates
 * and finish are placed by hand. Track wires the pointer to the fixture's timer and car. Each test
 * then changes the race and steps the host once, because the pointer's target and arrow are read
 * only after a frame has run.
 */
using System.Numerics;
using Torqlane.Game.Race;

namespace Torqlane.Game.Tests.Race;

public class NextGatePointerTests
{
    // Two gates either side of a car facing +Z, the finish line at the origin.
    private static (RaceFixture Race, NextGatePointer Pointer) Track()
    {
        var race = new RaceFixture(checkpoints: 2);
        race.Gates[0].Transform.Position = new Vector3(-20f, 0f, 40f);
        race.Gates[1].Transform.Position = new Vector3(30f, 0f, 40f);
        // Gate 0 is 15 units to one side (-5 to -20) and gate 1 is 35 to the other (-5 to 30), so
        // the nearest is unambiguous and neither lies ahead.
        race.Car.Position = new Vector3(-5f, 0f, 40f);
        var pointer = race.Runtime.CreateGameObject("NextGatePointer").AddComponent<NextGatePointer>();
        pointer.raceTimer = race.Timer;
        pointer.car = race.Car;
        pointer.arrow = race.Runtime.CreateGameObject("Arrow");
        race.Host.Step();
        return (race, pointer);
    }

    [Fact]
    public void The_arrow_turns_to_the_nearest_open_gate_then_the_next_then_the_finish()
    {
        var (race, pointer) = Track();
        // A deconstructed tuple cannot be declared with using, so this second variable disposes
        // the fixture.
        using var _ = race;
        Assert.Equal(race.Gates[0].Transform.Position, pointer.Target);
        // Points along the ground towards it: world -X from the car.
        Assert.True(Vector3.Distance(-Vector3.UnitX, pointer.arrow!.Transform.Forward) < 1e-3f);

        // The trigger is called directly with the chassis, so the gate counts as passed without
        // the car moving there.
        race.Gates[0].OnTriggerEnter(race.Chassis);
        race.Host.Step();
        Assert.Equal(race.Gates[1].Transform.Position, pointer.Target);

        race.Gates[1].OnTriggerEnter(race.Chassis);
        race.Host.Step();
        Assert.Equal(race.Finish.Transform.Position, pointer.Target);
        Assert.True(pointer.arrow.ActiveSelf);

        // A new lap opens the gates again.
        race.Timer.Reset();
        race.Host.Step();
        Assert.Equal(race.Gates[0].Transform.Position, pointer.Target);
    }

    [Fact]
    public void The_arrow_hides_while_paused_after_a_finish_and_when_the_gate_is_plainly_ahead_and_close()
    {
        var (race, pointer) = Track();
        using var _ = race;
        race.Runtime.Clock.TimeScale = 0f;
        race.Host.Step();
        Assert.Null(pointer.Target);
        Assert.False(pointer.arrow!.ActiveSelf);
        race.Runtime.Clock.TimeScale = 1f;
        race.Host.Step();
        Assert.True(pointer.arrow.ActiveSelf);

        race.Timer.race.Finish();
        race.Host.Step();
        Assert.False(pointer.arrow.ActiveSelf);
        // Reset leaves the finished state, which would otherwise keep the arrow hidden in the
        // distance checks below.
        race.Timer.Reset();

        // Facing the gate 10 units off: no arrow; the same gate 10 units behind, or far ahead: the arrow.
        race.Car.Position = race.Gates[0].Transform.Position - new Vector3(0f, 0f, 10f);
        race.Host.Step();
        Assert.Null(pointer.Target);
        race.Car.Position = race.Gates[0].Transform.Position + new Vector3(0f, 0f, 10f);
        race.Host.Step();
        Assert.Equal(race.Gates[0].Transform.Position, pointer.Target);
        // The first point is about 10.4 units away and 17 degrees off the heading, so it counts as
        // ahead. The second is dead ahead but 30 units away, so distance alone rules it out.
        Assert.True(NextGatePointer.PlainlyAhead(Vector3.Zero, Vector3.UnitZ, new Vector3(3f, 0f, 10f), 14f, 25f));
        Assert.False(NextGatePointer.PlainlyAhead(Vector3.Zero, Vector3.UnitZ, new Vector3(0f, 0f, 30f), 14f, 25f));
    }
}
