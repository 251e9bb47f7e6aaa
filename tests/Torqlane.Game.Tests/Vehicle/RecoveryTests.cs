/*
 * Drives the whole race scene through CarFixture to check three ways back into the race: flipping
 * an upturned car, respawning by key, and the automatic respawn after leaving the world. The tests
 * bring the car into trouble, give the input or simply wait, let the simulation run on, and then
 * read the car, the lap timer and the HUD. Where the car is placed by hand it is first made
 * static, moved, stepped once and then released. The respawn key tests let the autopilot reach the
 * first checkpoint, as that is where the car should return.
 */
using System.Numerics;
using Torqlane.Engine.Input;
using Torqlane.Engine.Maths;
using Torqlane.Game.Vehicle;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Vehicle;

// Getting a car out of trouble as a player does: the flip key or button, the respawn key, and the respawn the game
// does by itself when the car has left the world.
public class RecoveryTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Leaves the car lying upturned where it stood. Its vertical is the local Z axis, which a turn
    /// of 90 degrees about X points at the ground. The car is static during the move and for one
    /// step, so physics takes over only from the new pose; the 1.5 s then let it drop and come to
    /// rest.
    /// </summary>
    private static void LayOnRoof(CarFixture f)
    {
        var root = f.Scene.Car.Root.Transform;
        f.Scene.Car.Restart.SetStatic();
        root.Rotation = MathX.Euler(90f, 0f, 0f);
        root.Position = new Vector3(f.CarPosition.X, 0.6f, f.CarPosition.Z);
        f.Host.Step();
        f.Scene.Car.Restart.UnFreeze();
        f.Host.RunFor(1.5f);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    [InlineData("rebound")]
    public void TheFlipKeyOrButtonRightsAnUpturnedCarAndTheHintSaysSo(string way)
    {
        using var f = new CarFixture();
        f.Settle();
        if (way == "rebound")
        {
            // Rebound while the race runs: the new key flips, the old one no longer does.
            var table = KeyBindings.Load(f.Store);
            Assert.True(table.SetKey(DriveAction.Flip, 0, Key.G));
            table.Save(f.Store);
        }
        LayOnRoof(f);
        var hud = f.Scene.RaceLoop.Hud;
        Assert.True(f.Scene.Car.Controls.upsideDown);
        // Gives the HUD another frame to react to the upturned state before the hint is read.
        f.Host.Step();
        Assert.True(hud.flipHintLabel!.ActiveSelf, "the flip hint shows while the car lies upturned");
        // The hint names the key bound at the moment, so it changes from F to G after the rebind.
        // The pad part stays the same because no case rebinds the button.
        Assert.Equal(way == "rebound" ? "Upside down: press G (pad Y) to flip" : "Upside down: press F (pad Y) to flip", hud.flipHintText!.Value);

        if (way == "rebound")
        {
            // canFlip stays true while a flip is still available and turns false once one is used,
            // so this proves that the old key did nothing before G is tried.
            f.Host.Input.Tap(RecoveryKeys.FlipKey);
            f.Host.Step();
            Assert.True(f.Scene.Car.Controls.canFlip, "the default key was rebound away");
            f.Host.Input.Tap(Key.G);
        }
        else if (way == "button")
            f.Host.Input.SetButton(RecoveryKeys.FlipButton, true);
        else
            f.Host.Input.Tap(RecoveryKeys.FlipKey);
        f.Host.Step();
        // A button set down stays down until it is cleared, unlike a tapped key. Clearing it in
        // the key cases has no effect.
        f.Host.Input.SetButton(RecoveryKeys.FlipButton, false);
        Assert.False(f.Scene.Car.Controls.canFlip);
        // The flip has only begun at this point; the car needs time to roll over and settle on its
        // wheels.
        f.Host.RunFor(3f);
        output.WriteLine($"tilt after flip {f.Tilt:F0}");
        Assert.False(f.Scene.Car.Controls.upsideDown);
        Assert.True(f.Tilt < 30f);
        Assert.False(hud.flipHintLabel.ActiveSelf);
    }

    // Past the first checkpoint, the respawn key puts the car back on it facing the way it drove through, the clock
    // running and the checkpoints kept; R still clears the lap.
    [Fact]
    public void RespawnPutsTheCarOnTheLastCheckpointKeepingTheClockAndTheCheckpoints()
    {
        using var f = CarFixture.Official("Green Loop");
        f.Settle();
        var pilot = f.Pilot();
        var timer = f.Scene.RaceLoop.Timer;
        Assert.True(f.Host.RunUntil(() => timer.passedCheckpoints == 1, 20f, Frame));
        // Two more seconds carry the car away from the gate, so that finding it there later shows
        // a real move.
        f.Host.RunFor(2f, Frame);
        // The pilot steers through the same input handler, so its last throttle and steering would
        // stay set after it is disabled. Both are zeroed to keep the car near the gate after the
        // respawn.
        pilot.Enabled = false;
        f.Scene.Input.SetAxis1(0f);
        f.Scene.Input.SetAxis2(0f);
        // Single also checks that exactly one gate is marked as passed; it throws otherwise.
        var gate = timer.checkpoints.Single(c => c.passed);
        var clock = timer.currentTime;

        f.Host.Input.Tap(RecoveryKeys.RespawnKey);
        f.Host.RunFor(1.5f, Frame);
        var at = f.CarPosition - gate.Transform.Position;
        var nose = f.Scene.Car.Main.Transform.TransformDirection(-Vector3.UnitX);
        var along = gate.Transform.TransformDirection(Vector3.UnitX);
        output.WriteLine($"respawned {at} from the gate, nose {nose}, gate axis {along}, clock {clock:F2} -> {timer.currentTime:F2}");
        Assert.True(new Vector2(at.X, at.Z).Length() < 5f, $"on the gate's piece: {at}");
        // The absolute value accepts either direction along the gate's X axis, within about 18
        // degrees; which of the two is right is left to RespawnFacesTheWayTheLapGoes.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(new Vector3(nose.X, 0f, nose.Z)), along)) > 0.95f, "along the road");
        Assert.True(f.Tilt < 15f);
        Assert.True(timer.enable);
        // The 1.5 s simulated since the tap must appear on the clock, give or take 0.1 s: a
        // stopped or reset clock would fall outside the range.
        Assert.InRange(timer.currentTime, clock + 1.4f, clock + 1.6f);
        Assert.Equal(1, timer.passedCheckpoints);
        Assert.True(gate.passed);

        // Driving on from there, the lap still counts.
        pilot.Enabled = true;
        var ended = f.Host.RunUntil(() => timer.laps == 1, 40f, Frame);
        output.WriteLine($"lap {timer.lastLapTime:F1} s, checkpoints {timer.passedCheckpoints}/{timer.totalCheckpoints}, pilot laps {pilot.laps} resets {pilot.resets}, at {f.CarPosition}");
        Assert.True(ended, "the lap ends after a respawn");

        f.Host.Input.Tap(Key.R);
        f.Host.RunFor(0.3f, Frame);
        // Exactly zero even 0.3 s after the key, so the restart both clears the clock and leaves
        // it standing, unlike a respawn.
        Assert.Equal(0f, timer.currentTime);
    }

    // The way through the first gate decides the facing: driven forwards, the respawn faces on along the lap.
    [Fact]
    public void RespawnFacesTheWayTheLapGoes()
    {
        using var f = CarFixture.Official("Green Loop");
        f.Settle();
        var pilot = f.Pilot();
        var timer = f.Scene.RaceLoop.Timer;
        Assert.True(f.Host.RunUntil(() => timer.passedCheckpoints == 1, 20f, Frame));
        // The pilot stays enabled here, so it drives off as soon as the car is back. The short run
        // that follows lets the respawn finish before the starting progress is read.
        f.Host.Input.Tap(RecoveryKeys.RespawnKey);
        f.Host.RunFor(0.3f, Frame);
        var before = pilot.progress;
        f.Host.RunFor(2f, Frame);
        output.WriteLine($"progress after the respawn {before:F1}, 2 s later {pilot.progress:F1}");
        // A car set down facing backwards would lose progress or spend the two seconds turning,
        // and so miss the 3 units.
        Assert.True(pilot.progress > before + 3f, "the pilot drove on along the lap without turning round");
        Assert.Equal(0, pilot.resets);
    }

    /// <summary>
    /// One case drops the car far below the track, the other puts it far out to the side at a
    /// normal height, so depth alone cannot be what triggers the respawn.
    /// </summary>
    [Theory]
    [InlineData(-20f, -30f, -20f)]
    [InlineData(400f, 2f, -20f)]
    public void ACarThatLeavesTheWorldIsPutBackOnTheRoad(float x, float y, float z)
    {
        using var f = CarFixture.Official("Green Loop");
        f.Settle();
        var start = f.CarPosition;
        var timer = f.Scene.RaceLoop.Timer;
        var respawn = f.Scene.Car.Root.GetComponent<CheckpointRespawn>()!;
        f.Scene.Car.Restart.SetStatic();
        f.Scene.Car.Root.Transform.Position = new Vector3(x, y, z);
        f.Host.Step();
        f.Scene.Car.Restart.UnFreeze();
        f.Host.RunFor(2f, Frame);
        output.WriteLine($"from ({x}, {y}, {z}) to {f.CarPosition}, start {start}");
        // Exactly one automatic respawn: the place where the car is put down must not set off
        // another. No checkpoint has been passed yet, so that place is the start.
        Assert.Equal(1, respawn.automatic);
        Assert.True(Vector3.Distance(f.CarPosition, start) < 2f, $"back on the start: {f.CarPosition}");
        Assert.False(f.Scene.Car.Controls.upsideDown);
    }
}
