using Torqlane.Game.Race;

namespace Torqlane.Game.Tests.Race;

public class LapRulesTests
{
    // state, passed/total checkpoints, lap seconds, three-lap, laps of the run so far, point-to-point
    //   -> counts, laps of the run after, run complete, ghost stops, next state
    [Theory]
    [InlineData(RaceState.Running, 0, 0, 1.5, false, 0, false, true, 1, false, true, RaceState.Running)] // no checkpoints: any crossing after a second
    [InlineData(RaceState.Running, 2, 2, 30.0, false, 0, false, true, 1, false, true, RaceState.Running)]
    [InlineData(RaceState.Running, 1, 2, 30.0, false, 0, false, false, 0, false, false, RaceState.Running)] // a checkpoint missed
    [InlineData(RaceState.Running, 0, 0, 1.0, false, 0, false, false, 0, false, false, RaceState.Running)] // exactly a second is too short
    [InlineData(RaceState.Running, 0, 0, 1.0000001, false, 0, false, true, 1, false, true, RaceState.Running)]
    [InlineData(RaceState.Running, 3, 3, 20.0, true, 0, false, true, 1, false, false, RaceState.Running)] // three-lap: the ghost runs on
    [InlineData(RaceState.Running, 3, 3, 20.0, true, 1, false, true, 2, false, false, RaceState.Running)]
    [InlineData(RaceState.Running, 3, 3, 20.0, true, 2, false, true, 3, true, true, RaceState.Running)] // the run is complete
    [InlineData(RaceState.Running, 0, 0, 20.0, false, 0, true, true, 1, false, true, RaceState.Blocked)] // point-to-point finish
    [InlineData(RaceState.Running, 0, 0, 20.0, true, 0, true, true, 1, false, false, RaceState.Blocked)]
    [InlineData(RaceState.Blocked, 0, 0, 20.0, false, 0, true, false, 0, false, false, RaceState.Running)] // blocked until the respawn
    [InlineData(RaceState.NotStarted, 0, 0, 20.0, false, 0, false, false, 0, false, false, RaceState.Running)]
    [InlineData(RaceState.Finished, 0, 0, 20.0, false, 0, false, false, 0, false, false, RaceState.Running)]
    [InlineData(RaceState.Paused, 0, 0, 20.0, false, 0, false, false, 0, false, false, RaceState.Running)]
    public void The_lap_rule(RaceState state, int passed, int total, double seconds, bool threeLap, int laps, bool pointToPoint,
        bool counts, int lapsAfter, bool runComplete, bool ghostStops, RaceState next)
    {
        var outcome = LapRules.EndLap(new LapCrossing(state, passed, total, seconds, threeLap, laps, pointToPoint));
        Assert.Equal((counts, lapsAfter, runComplete, ghostStops, next), (outcome.Counts, outcome.ConstantLaps, outcome.RunComplete, outcome.StopGhost, outcome.Next));
    }

    // state, scene seconds, distance, distance along the track, distance to start, on a point-to-point finish -> starts
    [Theory]
    [InlineData(RaceState.NotStarted, 0.6f, 4f, 4f, 3f, false, true)]
    [InlineData(RaceState.NotStarted, 0.5f, 4f, 4f, 3f, false, false)] // not after the first half second
    [InlineData(RaceState.NotStarted, 0.6f, 3f, 3f, 3f, false, false)] // exactly the distance is not beyond it
    [InlineData(RaceState.NotStarted, 0.6f, 25f, 0f, 3f, false, true)] // far off in any direction
    [InlineData(RaceState.NotStarted, 0.6f, 25f, 25f, 3f, true, false)] // a point-to-point track's far finish
    [InlineData(RaceState.Blocked, 0.6f, 25f, 25f, 3f, false, false)]
    [InlineData(RaceState.Running, 0.6f, 25f, 25f, 3f, false, false)]
    public void The_start_rule(RaceState state, float scene, float distance, float along, float toStart, bool p2p, bool starts) =>
        Assert.Equal(starts, LapRules.StartsClock(state, scene, distance, along, toStart, p2p));
}
