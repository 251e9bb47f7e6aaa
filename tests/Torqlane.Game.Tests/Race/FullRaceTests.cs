/*
 * Drives one whole lap in the headless race scene and checks everything a counted lap should leave
 * behind. The settings and the encoded track go into an in-memory store before the scene loads, so
 * they are there when the scene is built. An autopilot then steers the car while the race loop
 * times it, and the assertions read the results from that same store and from the loop's timer,
 * ghost and score client.
 */
using System.Numerics;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Profile;
using Torqlane.Game.Tests.Vehicle;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Race;

/// <summary>The race scene with the race loop attached, driven by the autopilot round the driving track.</summary>
public class FullRaceTests(ITestOutputHelper output)
{
    [Fact]
    public void A_driven_lap_is_timed_stored_as_best_with_its_replay_uploaded_and_raced_as_a_ghost_on_the_next_lap()
    {
        using var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        host.Runtime.Services.Set<ISettingsStore>(store);
        host.Runtime.Services.Set<IMarkStore>(store);
        store.SetInt("UseTemp", 1);
        store.SetString("CurrentID", "OFF1");
        store.SetString("tempLevel", TrackText.Encode(DrivePalette.Track(CarFixture.StartCell)));
        RaceSceneParts scene = null!;
        RaceLoop loop = null!;
        // The builder runs during LoadScene, so scene and loop stay null until then and are only
        // used after it.
        host.Runtime.Scenes.Register(RaceScene.Number, new Torqlane.Engine.Core.SceneBuilder((rt, _) =>
        {
            scene = RaceScene.Build(rt);
            loop = RaceLoopWiring.Attach(rt, scene.Loader, scene.Car, rt.FindObjectOfType<CarParts>()!, scene.Cameras, store);
        }), RaceScene.Name);
        host.LoadScene(RaceScene.Number);
        host.Step();
        host.RunFor(1f);

        var start = scene.Car.Main.Position;
        var pilot = host.Runtime.CreateGameObject("Autopilot").AddComponent<Autopilot>();
        pilot.input = scene.Input;
        pilot.car = scene.Car.Main;
        // The last waypoint is the car's own position after a second of settling, which closes the
        // circuit over the start.
        pilot.waypoints = [new(-50, 0, -12), new(-50, 0, -60), new(-15, 0, -60), new(start.X, 0, start.Z)];

        var done = host.RunUntil(() => loop.Timer.laps >= 1, 60f);
        // Two more seconds carry the car into lap 2, where the ghost can be seen running before a
        // second lap is counted.
        host.RunFor(2f);
        var ghostRanOnLap2 = loop.Ghost.playing && loop.Timer.laps == 1;
        output.WriteLine($"laps {loop.Timer.laps} at {host.Time:F1} s, last {loop.Timer.lastLapTime:F2}, best {store.GetFloat("OFF1Time"):F2}, coins {store.GetInt("Coins")}");
        Assert.True(done, $"a lap within 60 s; autopilot laps {pilot.laps}");

        var best = store.GetFloat("OFF1Time");
        Assert.InRange(best, 5f, 60f);
        Assert.True(best <= loop.Timer.lastLapTime);
        Assert.True(ReplayTextReads(store.GetString("OFF1Replay")));
        Assert.Single(loop.Scores.submissions);
        Assert.Equal(best, loop.Scores.submissions[^1].Score);
        Assert.True(ghostRanOnLap2, "the first lap's ghost ran on the second lap");
    }

    /// <summary>
    /// A failed parse short-circuits, so the sample count is only read from a valid replay.
    /// </summary>
    private static bool ReplayTextReads(string text) =>
        Torqlane.Formats.Replays.ReplayText.TryRead(text, out var replay, out _) && replay.SampleCount > 50;
}
