/*
 * Drives full laps of official tracks and compares the race loop's timer, ghost, recorder and
 * score client with what ends up in the store. Each test builds a CarFixture for a named track,
 * lets the car settle, adds a pilot and runs frames until a lap count or progress is reached.
 * Stored keys are the track's id plus a suffix such as "Time" or "Replay". The time limits passed
 * to RunUntil only bound a failed run; the assertions afterwards decide the result.
 */
using Torqlane.Content.Scenes;
using Torqlane.Formats.Replays;
using Torqlane.Game.Race;
using Torqlane.Game.Tests.Vehicle;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Race;

/// <summary>
/// Whole races on official tracks: the race scene with its race loop on the headless host, driven by the
/// road-following pilot, the bests kept under the official track's "CurrentID".
/// </summary>
public class OfficialRaceTests(ITestOutputHelper output)
{
    // Two physics steps per frame; the pilot steers once per frame.
    private const float Frame = 1f / 30f;

    [Fact]
    public void Three_single_laps_keep_the_best_with_its_replay_race_its_ghost_and_a_reset_clears_the_lap()
    {
        const string track = "Sky Bridge";
        using var f = CarFixture.Official(track);
        var id = TrackViewer.IdOf(track);
        var loop = f.Scene.RaceLoop;
        f.Settle();
        var pilot = f.Pilot();

        var lapTimes = new List<float>();
        var bestAfterLap1 = 0f;
        var ghostTargetOnLap2 = 0f;
        var ghostRanOnLap2 = false;
        float? ghostEndedAt = null;
        // The condition doubles as a probe: it samples the timer and ghost while the race runs,
        // since later laps overwrite these values.
        var done = f.Host.RunUntil(() =>
        {
            var timer = loop.Timer;
            // The counts differ only when a lap has just been counted, so each lap time is added
            // once.
            if (timer.laps != lapTimes.Count)
            {
                lapTimes.Add(timer.lastLapTime);
                // Read now, because a faster second or third lap would replace the stored best.
                if (timer.laps == 1)
                    bestAfterLap1 = f.Store.GetFloat(id + "Time");
            }
            // Only lap 2 is watched. The first sample with the ghost stopped after it had run
            // gives its end time, and ??= keeps later samples from moving it.
            if (timer.laps == 1)
            {
                if (loop.Ghost.playing)
                {
                    ghostRanOnLap2 = true;
                    ghostTargetOnLap2 = loop.Ghost.desiredTime;
                }
                else if (ghostRanOnLap2)
                    ghostEndedAt ??= timer.currentTime;
            }
            return timer.laps >= 3;
        }, 110f, Frame);
        output.WriteLine($"laps {string.Join(", ", lapTimes.Select(t => t.ToString("F2")))}; best {f.Store.GetFloat(id + "Time"):F2}; " +
            $"ghost of {bestAfterLap1:F2} ended at {ghostEndedAt:F2}; uploads {loop.Scores.submissions.Count}; resets {pilot.resets}");
        Assert.True(done, $"three laps within 110 s (pilot laps {pilot.laps})");

        Assert.Equal(3, lapTimes.Count);
        Assert.All(lapTimes, t => Assert.InRange(t, 20f, 40f));
        var best = f.Store.GetFloat(id + "Time");
        Assert.Equal(lapTimes.Min(), best, 3);
        // The stored replay is the best lap's: about one sample per interval of it.
        Assert.True(ReplayText.TryRead(f.Store.GetString(id + "Replay"), out var replay, out _));
        // Samples times interval gives the recorded length: 600 samples at 0.05 s would be 30 s. A
        // replay from a slower lap or from several laps would miss the 0.3 s band.
        Assert.InRange(replay.SampleCount * replay.Interval, best - 0.3f, best + 0.3f);
        // The last submission must be the best, so a slower lap after it must not add one.
        Assert.Equal(best, loop.Scores.submissions[^1].Score, 3);

        // The first lap's ghost raced the second, timed to finish 0.1 s ahead of that best.
        Assert.True(ghostRanOnLap2);
        Assert.Equal(bestAfterLap1 - 0.1f, ghostTargetOnLap2, 3);
        Assert.NotNull(ghostEndedAt);
        // The ghost's end is only noticed on a frame, hence a tolerance of two frames, about 0.07
        // s either way.
        Assert.InRange(ghostEndedAt!.Value, bestAfterLap1 - 0.1f - 2 * Frame, bestAfterLap1 - 0.1f + 2 * Frame);

        // Lap 4: past a checkpoint with the ghost running, the car is reset.
        Assert.True(f.Host.RunUntil(() => loop.Timer.passedCheckpoints > 0 && loop.Ghost.playing, 25f, Frame));
        Assert.Contains(loop.Timer.checkpoints, c => c.passed);
        f.Scene.Car.Restart.ResetCar();
        // Long enough for the reset to take effect, too short for the car to leave the start area
        // and start the clock again.
        f.Host.RunFor(0.3f, Frame);
        Assert.Equal(0f, loop.Timer.currentTime);
        Assert.Equal(0, loop.Timer.passedCheckpoints);
        Assert.DoesNotContain(loop.Timer.checkpoints, c => c.passed);
        Assert.False(loop.Ghost.playing);
        // A reset clears the lap in progress but not the count of finished laps.
        Assert.Equal(3, loop.Timer.laps);
    }

    [Fact]
    public void Three_lap_mode_stores_one_three_lap_replay_with_a_single_header()
    {
        const string track = "Crossover";
        using var f = CarFixture.Official(track);
        var id = TrackViewer.IdOf(track);
        var loop = f.Scene.RaceLoop;
        // Set before the car drives, so the first lap already belongs to the three-lap run.
        loop.Mode.threeLap = true;
        f.Settle();
        var pilot = f.Pilot();
        var lapTimes = new List<float>();
        var done = f.Host.RunUntil(() =>
        {
            if (loop.Timer.laps != lapTimes.Count)
                lapTimes.Add(loop.Timer.lastLapTime);
            return loop.Timer.laps >= 3;
        }, 100f, Frame);
        var total = f.Store.GetFloat(id + "ThreeTime");
        output.WriteLine($"laps {string.Join(", ", lapTimes.Select(t => t.ToString("F2")))}; three-lap {total:F2}; resets {pilot.resets}");
        Assert.True(done, "three laps within 100 s");

        // The run's clock is the sum of its laps; each lap also counts on its own.
        Assert.Equal(lapTimes.Sum(), total, 1);
        Assert.Equal(loop.Timer.lastThreeLapTime, total, 3);
        // The count of laps within the run returns to zero when the run completes, while
        // timer.laps stays at three.
        Assert.Equal(0, loop.Timer.constantLaps);

        var text = f.Store.GetString(id + "ThreeReplay");
        var header = loop.Recorder.Header();
        Assert.StartsWith(header, text);
        // One recording spans all three laps. If each lap started its own, the header would appear
        // three times.
        Assert.Equal(1, Occurrences(text, header));
        Assert.True(ReplayText.TryRead(text, out var replay, out _));
        Assert.InRange(replay.SampleCount * replay.Interval, total - 0.5f, total + 0.5f);
    }

    [Fact]
    public void A_lap_that_misses_a_checkpoint_does_not_count_and_the_clock_runs_on()
    {
        const string track = "Crossover";
        using var f = CarFixture.Official(track);
        var id = TrackViewer.IdOf(track);
        var loop = f.Scene.RaceLoop;
        f.Settle();
        // With two or more checkpoints, skipping one still leaves others passed, so the lap fails
        // on an incomplete count rather than on none at all.
        Assert.True(loop.Timer.totalCheckpoints >= 2);
        // The car drives past this gate without touching it, as if it had cut round it.
        var missed = loop.Timer.checkpoints[^1];
        // Switched off only after settling, when the gate is already in the timer's total, so the
        // total still expects it.
        missed.GameObject.SetActive(false);
        var pilot = f.Pilot();

        // The pilot keeps its own lap count, which goes up even though the timer refuses the lap.
        Assert.True(f.Host.RunUntil(() => pilot.laps >= 1, 40f, Frame));
        f.Host.RunFor(1f, Frame);
        Assert.Equal(0, loop.Timer.laps);
        Assert.Equal(0f, f.Store.GetFloat(id + "Time"));
        Assert.Empty(loop.Scores.submissions);
        var oneLap = loop.Timer.currentTime;

        missed.GameObject.SetActive(true);
        Assert.True(f.Host.RunUntil(() => loop.Timer.laps >= 1, 40f, Frame));
        output.WriteLine($"counted lap {loop.Timer.lastLapTime:F2} s after a missed one of about {oneLap:F2} s");
        // If the missed lap took 25 s, the counted one must exceed 40 s. A clock restarted at the
        // line would show only about 25 s.
        Assert.True(loop.Timer.lastLapTime > oneLap + 15f, "the missed lap's time runs on into the counted one");
        Assert.Equal(loop.Timer.lastLapTime, f.Store.GetFloat(id + "Time"), 3);
    }

    [Fact]
    public void A_point_to_point_finish_blocks_the_clock_until_a_reset()
    {
        const string track = "Canyon Dash";
        using var f = CarFixture.Official(track);
        var loop = f.Scene.RaceLoop;
        f.Settle();
        var pilot = f.Pilot();
        Assert.False(pilot.path!.IsLoop);
        // The object named "Finish2" marks a track whose finish is away from its start.
        Assert.NotNull(f.Host.Runtime.Find("Finish2"));

        Assert.True(f.Host.RunUntil(() => loop.Timer.laps >= 1, 50f, Frame), $"reached the far finish (pilot at {pilot.progress:F0} of {pilot.path.Length:F0})");
        var time = loop.Timer.lastLapTime;
        output.WriteLine($"{track}: {time:F2} s, resets {pilot.resets}");
        Assert.InRange(time, 15f, 45f);
        Assert.True(loop.Timer.p2pblock);

        // Standing past the finish, far from the start line: the clock stays at zero.
        f.Host.RunFor(3f, Frame);
        Assert.Equal(0f, loop.Timer.currentTime);
        Assert.Equal(1, loop.Timer.laps);

        // Only the reset lifts the block. The pilot is still driving, so the clock can start once
        // the car moves away from the start.
        f.Scene.Car.Restart.ResetCar();
        f.Host.RunFor(0.3f, Frame);
        Assert.False(loop.Timer.p2pblock);
        Assert.True(f.Host.RunUntil(() => loop.Timer.currentTime > 1f, 10f, Frame), "the clock runs again once the car leaves the start");
    }

    [Fact]
    public void Drifting_through_the_bends_of_the_ice_track_banks_coins()
    {
        // Starting with 40 coins shows that earnings are added to the balance rather than
        // replacing it.
        using var f = CarFixture.Official("Ice Ring", s => s.SetInt("Coins", 40));
        var coins = f.Scene.RaceLoop.Coins;
        f.Settle();
        var pilot = f.Pilot();
        Assert.True(f.Host.RunUntil(() => pilot.progress > 140f, 30f, Frame));
        f.Host.RunFor(1f, Frame);
        output.WriteLine($"drift points {coins.driftPoints:F1}, earned {coins.totalEarned}, coins {f.Store.GetInt("Coins")}");
        Assert.True(coins.driftPoints > 1f);
        Assert.True(f.Store.GetInt("Coins") > 40);
        // Only whole coins reach the store: 12.7 earned on top of 40 gives 52.
        Assert.Equal(40 + (int)coins.totalEarned, f.Store.GetInt("Coins"));
    }

    private static int Occurrences(string text, string part)
    {
        var n = 0;
        // The search resumes after each match, so overlaps are not counted: "ab" in "abab" is
        // found at 0 and 2. The part must not be empty, or the position would never advance.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
            n++;
        return n;
    }
}
