/*
 * Tests what the race timer does when a lap ends: whether the lap counts, which best time and
 * replay are stored under which key, and what is uploaded. Each test builds a RaceFixture with its
 * own store, gates, recorder, ghost and list of score submissions. Some run the lap through the
 * clock, the gates and the line; others hand the timer a lap time directly, which makes exact
 * limits and laps of minutes cheap to test. The results are read back from the timer, the store
 * and the submissions.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Race;

namespace Torqlane.Game.Tests.Race;

public class TimerTests
{
    [Fact]
    public void A_counted_lap_stores_best_and_replay_uploads_them_then_restarts_the_recorder()
    {
        using var w = new RaceFixture(checkpoints: 2);
        w.Lap(2f);

        var time = w.Store.GetFloat("T1Time");
        Assert.InRange(time, 1.99f, 2.02f);
        var replay = w.Store.GetString("T1Replay");
        Assert.StartsWith("0.050;0;0;0;", replay);
        Assert.InRange(replay.Split(';').Length, 83, 89); // a header and about 40 samples of two fields
        var upload = Assert.Single(w.Scores.submissions);
        Assert.Equal(("UploadScore", time, replay), (upload.Action, upload.Score, upload.Replay));

        // Counting a lap also readies the next one: the clock, the gate count and the gates are
        // cleared, while laps keeps its 1.
        Assert.Equal((0f, 0, 1), (w.Timer.currentTime, w.Timer.passedCheckpoints, w.Timer.laps));
        Assert.All(w.Gates, g => Assert.False(g.passed));
        Assert.True(w.Recorder.recording);
        // Stop the ghost, save, then restart the recording, in that order.
        var stop = w.LogIndex("Stopping Replay");
        var saved = w.LogIndex("Replay Saved");
        var reset = w.LogIndex("ResetingReplay");
        // The save has to come before the recorder is reset, since the reset would discard the
        // samples of the lap just driven.
        Assert.True(stop >= 0 && stop < saved && saved < reset, $"{stop} {saved} {reset}");
    }

    [Fact]
    public void A_respawn_told_to_the_race_alone_clears_the_clock_stops_the_recording_and_rewinds_the_ghost()
    {
        using var w = new RaceFixture(checkpoints: 1);
        w.Lap(2f); // a best lap: the ghost has a replay to race
        w.Host.Step();
        w.Drive(0.5f);
        w.Gates[0].OnTriggerEnter(w.Chassis);
        // Confirms that recording, ghost and clock are all running first; without this the checks
        // after the respawn could pass on a race that had never started.
        Assert.True(w.Recorder.recording && w.Ghost.playing && w.Timer.currentTime > 0f);

        // What the respawn does, holding neither the timer, the recorder nor the ghost.
        w.Timer.race.ResetCar();
        w.Timer.race.Respawn();

        Assert.Equal((RaceState.NotStarted, 0f, 0), (w.Timer.State, w.Timer.currentTime, w.Timer.passedCheckpoints));
        Assert.Empty(w.Timer.race.CheckpointTimes);
        Assert.False(w.Recorder.recording);
        Assert.False(w.Ghost.playing);
        // Rewinding means the ghost stands at the first position of its replay again, not just
        // that it stopped playing.
        Assert.Equal(w.Ghost.positions[0], w.Ghost.Transform.Position);
    }

    [Theory]
    [InlineData(2, 1, 2f, false)] // a checkpoint missed
    [InlineData(0, 0, 0.9f, false)] // crossing the line at the start
    [InlineData(0, 0, 1.2f, true)] // no checkpoints: any crossing after a second
    [InlineData(3, 3, 1.2f, true)]
    public void A_lap_counts_only_with_every_checkpoint_and_more_than_a_second(int gates, int passed, float seconds, bool counts)
    {
        using var w = new RaceFixture(checkpoints: gates);
        w.StartClock();
        w.Drive(seconds);
        // Gates are passed by calling their trigger directly, so the number passed does not depend
        // on how far the drive took the car.
        foreach (var g in w.Gates.Take(passed))
            g.OnTriggerEnter(w.Chassis);
        w.Cross();
        Assert.Equal(counts ? 1 : 0, w.Timer.laps);
        Assert.Equal(counts, w.Store.HasKey("T1Time"));
    }

    [Fact]
    public void A_missed_checkpoint_can_still_be_passed_and_the_lap_completed()
    {
        using var w = new RaceFixture(checkpoints: 2);
        w.StartClock();
        w.Drive(1.5f);
        w.Gates[0].OnTriggerEnter(w.Chassis);
        w.Gates[0].OnTriggerEnter(w.Chassis); // a gate counts once
        w.Cross();
        // The repeated trigger added nothing, and the early crossing neither counted a lap nor
        // cleared the gate already passed. That is why gate 1 alone is enough to complete the lap
        // afterwards.
        Assert.Equal((0, 1), (w.Timer.laps, w.Timer.passedCheckpoints));
        w.Gates[1].OnTriggerEnter(w.Chassis);
        w.Cross();
        Assert.Equal(1, w.Timer.laps);
    }

    [Fact]
    public void The_last_lap_shows_the_time_that_is_stored_not_the_clock_of_the_last_frame()
    {
        using var w = new RaceFixture(checkpoints: 0);
        Text T(string name) => w.Runtime.CreateGameObject(name).AddComponent<Text>();
        (w.Timer.timer, w.Timer.lastLap) = (T("Clock"), T("LastLap"));
        w.Timer.timer.Value = "0:2:420"; // the clock was drawn a frame before the exact crossing
        w.EndLapAfter(2.5f);
        // The expected text is made from the stored time, so the label and the store must agree on
        // the same lap time.
        Assert.Equal(w.Timer.ConvertTime(w.Store.GetFloat("T1Time")), w.Timer.lastLap.Value);
    }

    [Theory]
    [InlineData(0f, true)] // first lap on a new track
    [InlineData(2.5f, false)] // equal is not better
    [InlineData(2.6f, true)]
    public void Best_times_are_replaced_only_by_strictly_faster_laps(float stored, bool best)
    {
        using var w = new RaceFixture(store: s => s.SetFloat("T1Time", stored));
        w.EndLapAfter(2.5f);
        // A stored 0 means no best yet, so 2.5 replaces it although it is not smaller. A stored
        // 2.5 stays, and 2.6 gives way to 2.5. The upload and the replay follow the same decision.
        Assert.Equal(best ? 2.5f : stored, w.Store.GetFloat("T1Time"));
        Assert.Equal(best ? 1 : 0, w.Scores.submissions.Count);
        Assert.Equal(best, w.Store.HasKey("T1Replay"));
    }

    [Fact]
    public void Daily_challenge_keeps_the_days_best_apart_from_the_tracks_best()
    {
        using var w = new RaceFixture(store: s =>
        {
            s.SetInt("DailyChallenge", 1);
            // The seed text is deliberately the same as the key of the coin count: a day's time
            // written under the bare seed would show up as coins.
            s.SetString("ChallengeDate", "Coins");
            s.SetFloat("T1Time", 10f);
        });
        w.EndLapAfter(12f); // beats the day (none yet), not the track
        Assert.Equal(12f, w.Store.GetMarkFloat(MarkSpace.DailySeedTime, "Coins"));
        Assert.Equal(10f, w.Store.GetFloat("T1Time"));
        Assert.Equal(0, w.Store.GetInt("Coins")); // a seed text is never a named key
        Assert.Equal(w.Store.GetString("Daily Replay"), w.Scores.submissions[^1].Replay);
        Assert.Single(w.Scores.submissions);

        w.EndLapAfter(13f); // beats neither
        Assert.Single(w.Scores.submissions);

        // One lap that beats both the day and the track adds a single upload, so the count goes
        // from 1 to 2, not 3.
        w.EndLapAfter(9f); // beats both
        Assert.Equal((9f, 9f), (w.Store.GetFloat("T1Time"), w.Store.GetMarkFloat(MarkSpace.DailySeedTime, "Coins")));
        Assert.Equal(2, w.Scores.submissions.Count);
    }

    [Theory]
    [InlineData(299.9f, false)]
    [InlineData(300.5f, true)]
    public void A_lap_of_five_minutes_or_more_uploads_without_its_replay(float seconds, bool tooLong)
    {
        using var w = new RaceFixture();
        w.Timer.ConvertTime(seconds); // the race clock as the last frame showed it
        w.EndLapAfter(seconds);
        var upload = Assert.Single(w.Scores.submissions);
        // The limit lies at 300 s: 299.9 still sends its replay, while 300.5 sends a dash in its
        // place and logs the reason.
        Assert.Equal(tooLong, upload.Replay == "-");
        Assert.Equal(tooLong, w.Runtime.Log.Contains("replay too long"));
    }

    [Theory]
    [InlineData(150f, 150f, 100f)] // a run over five minutes of laps under it: every lap keeps its replay
    [InlineData(301f, 20f, 10f)] // the first lap alone is five minutes
    [InlineData(20f, 30f, 305f)] // the last lap is long, but no best
    public void In_three_lap_mode_a_lap_upload_drops_its_replay_by_the_laps_own_time(float first, float second, float third)
    {
        using var w = new RaceFixture(threeLap: true);
        var now = w.Runtime.Clock.TimeSecondsExact;
        // The start is set back by the whole run, 400 s in the first row, so that the third
        // crossing falls on the current time and no frames need to be stepped.
        var crossing = now - first - second - third;
        w.Timer.StartClock(crossing);
        foreach (var lap in new[] { first, second, third })
        {
            crossing += lap;
            // No gate is driven through here, so the count is filled in by hand before each
            // crossing; otherwise a track with checkpoints would not count the lap.
            w.Timer.passedCheckpoints = w.Timer.totalCheckpoints;
            w.Timer.endLap(crossing);
        }

        var laps = w.Scores.submissions.Where(s => s.Action == "UploadScore").ToList();
        // Only laps that set a best are uploaded: 150 and 100 in the first row, all three in the
        // second, just 20 in the third. An empty list would satisfy the check below without
        // testing anything.
        Assert.NotEmpty(laps);
        Assert.All(laps, s => Assert.Equal(s.Score >= 300f, s.Replay == "-"));
        // The run's own rule is seven minutes of the run.
        var run = Assert.Single(w.Scores.submissions, s => s.Action == "UploadThreeScore");
        Assert.Equal(first + second + third, run.Score, 0.01f);
        // The runs total 400, 331 and 355 s, all under 420, so each is expected to keep its replay
        // even where one lap lost its own.
        Assert.Equal(run.Score >= 420f, run.Replay == "-");
    }

    [Fact]
    public void Own_track_marks_its_slot_verified_on_every_lap_and_uploads_nothing()
    {
        using var w = new RaceFixture(online: false, store: s =>
        {
            s.SetInt("CurrentLevel", 3);
            // An own track's best is kept under the track's identity text followed by "Time",
            // while the verified mark takes its number from CurrentLevel, here 3.
            s.SetFloat("Bob0,2,-1,0,0,0Time", 1.5f);
        });
        w.EndLapAfter(4f); // not a best
        Assert.Equal(1, w.Store.GetInt("Verify3"));
        Assert.Equal(1.5f, w.Store.GetFloat("Bob0,2,-1,0,0,0Time"));
        Assert.Empty(w.Scores.submissions);

        w.EndLapAfter(1.25f);
        Assert.Equal(1.25f, w.Store.GetFloat("Bob0,2,-1,0,0,0Time"));
        Assert.False(w.Store.HasKey("T1Time"));
    }

    [Fact]
    public void A_temporary_track_without_server_id_keeps_its_best_under_its_identity()
    {
        using var w = new RaceFixture(store: s => s.SetString("CurrentID", ""));
        w.EndLapAfter(3f);
        Assert.Equal(3f, w.Store.GetFloat("Bob0,2,-1,0,0,0Time"));
        // The best must go under the identity key, the same one an own track uses, and not under a
        // bare "Time" that different tracks would share.
        Assert.False(w.Store.HasKey("Time"));
    }

    [Fact]
    public void Point_to_point_finish_blocks_the_clock_until_the_respawn()
    {
        using var w = new RaceFixture(pointToPoint: true);
        w.Lap(2f);
        Assert.Equal(1, w.Timer.laps);
        Assert.True(w.Timer.p2pblock);
        Assert.False(w.Timer.enable);
        Assert.False(w.Recorder.recording);

        w.Lap(2f); // the clock does not run, so the second crossing is under a second
        Assert.Equal(1, w.Timer.laps);
        Assert.Equal(0f, w.Timer.currentTime);

        // Reset lifts the block but leaves laps alone, so the next finish brings the count from 1
        // to 2.
        w.Timer.Reset();
        Assert.False(w.Timer.p2pblock);
        w.Lap(2f);
        Assert.Equal(2, w.Timer.laps);
    }

    [Fact]
    public void Reset_clears_the_lap_the_run_and_the_gates()
    {
        using var w = new RaceFixture(checkpoints: 2, threeLap: true);
        var clock = w.Runtime.CreateGameObject("Clock").AddComponent<Text>();
        w.Timer.timer = clock;
        w.Lap(1.5f);
        w.StartClock();
        w.Drive(0.5f);
        w.Gates[0].OnTriggerEnter(w.Chassis);
        // One full lap and half of another leave every value checked below with something to
        // clear.
        Assert.Equal(1, w.Timer.constantLaps);

        w.Timer.Reset();
        Assert.Equal((0, 0f, 0f, 0), (w.Timer.passedCheckpoints, w.Timer.currentTime, w.Timer.threeLapTime, w.Timer.constantLaps));
        Assert.False(w.Gates[0].passed);
        Assert.Equal("0:0:0", clock.Value);
    }

    [Fact]
    public void Three_laps_make_one_run_with_one_header_a_three_lap_best_and_one_three_lap_upload()
    {
        using var w = new RaceFixture(threeLap: true);
        var lastLap = w.Runtime.CreateGameObject("LastLap").AddComponent<Text>();
        var bestLap = w.Runtime.CreateGameObject("BestLap").AddComponent<Text>();
        w.Timer.lastLap = lastLap;
        w.Timer.bestLap = bestLap;
        for (var lap = 0; lap < 3; lap++)
        {
            if (lap > 0)
                w.Host.Step(); // the clock starts the next lap's recording
            w.Lap(1.5f);
        }

        var three = w.Store.GetString("T1ThreeReplay");
        // Finding one field that starts like the header shows that the second and third laps were
        // appended to the first without a header of their own.
        Assert.Single(three.Split(';'), f => f.StartsWith("0.05", StringComparison.Ordinal));
        Assert.InRange(three.Split(';').Length, 180, 200); // one header and about 3 x 30 samples
        var total = w.Store.GetFloat("T1ThreeTime");
        // Three laps of 1.5 s make 4.5 s; the range leaves room for crossings that fall between
        // frames.
        Assert.InRange(total, 4.45f, 4.6f);
        Assert.Equal(total, w.Timer.lastThreeLapTime);
        Assert.Single(w.Scores.submissions, s => s.Action == "UploadThreeScore" && s.Replay == three);
        // The single-lap best is still kept on every lap, but only the run shows as the best.
        Assert.True(w.Store.HasKey("T1Time"));
        Assert.Equal(w.Timer.ConvertTime(total), bestLap.Value);
        Assert.Equal("1/3", lastLap.Value);
        // Finishing the third lap starts a new run from zero, which is why the label above already
        // reads 1/3.
        Assert.Equal((0, 0f), (w.Timer.constantLaps, w.Timer.threeLapTime));
    }

    [Theory]
    [InlineData(false, "Last Lap:", "Best Lap:", "-:-:-", "1:5:25")]
    [InlineData(true, "Current Lap:", "Best Time:", "1/3", "2:0:5")]
    public void StartInfo_fills_the_labels_of_the_mode(bool threeLap, string lastLabel, string bestLabel, string lastValue, string best)
    {
        using var w = new RaceFixture(threeLap: threeLap, store: s =>
        {
            s.SetFloat("T1Time", 65.25f);
            s.SetFloat("T1ThreeTime", 120.5f);
        });
        Text T(string name) => w.Runtime.CreateGameObject(name).AddComponent<Text>();
        (w.Timer.lastLapText, w.Timer.bestLapText, w.Timer.lastLap, w.Timer.bestLap) = (T("a"), T("b"), T("c"), T("d"));
        // StartInfo returns the same text it puts in the best label. 65.25 s becomes 1:5:25 and
        // 120.5 s becomes 2:0:5: nothing is padded with zeros, so the last 5 is half a second.
        Assert.Equal(best, w.Timer.StartInfo());
        Assert.Equal((lastLabel, bestLabel, lastValue, best),
            (w.Timer.lastLapText!.Value, w.Timer.bestLapText!.Value, w.Timer.lastLap!.Value, w.Timer.bestLap!.Value));
    }
}
