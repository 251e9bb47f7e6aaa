using Torqlane.Content.Race;
using Torqlane.Game.Tests.Vehicle;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Race;

// A person new to the game, pressing keys late (the novice driver: keys only, acting on what it saw 200 ms ago),
// finishes a lap of every official track from the start, using the flip and respawn keys as a player would.
public class NoviceLapTests(ITestOutputHelper output)
{
    public static TheoryData<string> Tracks() => [.. Content.OfficialTracks.OfficialTracks.All.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheNoviceDriverFinishesALap(string track)
    {
        using var f = CarFixture.Official(track);
        f.Settle();
        var driver = f.Host.Runtime.CreateGameObject("Novice").AddComponent<NoviceDriver>();
        driver.keys = f.Host.Input;
        driver.car = f.Scene.Car.Main;
        driver.controls = f.Scene.Car.Controls;
        driver.path = TrackPath.Of(f.Level);
        driver.seed = 3;
        var timer = f.Scene.RaceLoop.Timer;
        var done = f.Host.RunUntil(() => timer.laps >= 1, 150f, 1f / 60f);
        output.WriteLine($"{track}: lap {(done ? timer.lastLapTime : float.NaN):F1} s, flips {driver.flips}, respawns {driver.respawns}, reversals {driver.reversals}");
        Assert.True(done, $"a lap within 150 s (at {driver.progress:F0} of {driver.path.Length:F0}, checkpoints {timer.passedCheckpoints}/{timer.totalCheckpoints})");
    }
}
