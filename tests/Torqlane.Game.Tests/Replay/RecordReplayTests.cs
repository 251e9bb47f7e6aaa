/*
 * Checks the text the recorder writes while the player drives, and how laps are joined and stored.
 * Record writes a header from the current car's settings, and samples are then added as game time
 * passes until StopRecording. The lap tests skip the driving and set the raw text by hand, so that
 * EndLapThree and the save methods can be compared with exact strings.
 */
using System.Numerics;
using Torqlane.Game.Tests.Race;

namespace Torqlane.Game.Tests.Replay;

public class RecordReplayTests
{
    /// <summary>
    /// A text has four header fields, then a position and a rotation field per sample, and the
    /// closing semicolon leaves one empty piece. One sample thus splits into 7 pieces: (7 - 5) / 2
    /// = 1.
    /// </summary>
    private static int Samples(string text) => (text.Split(';').Length - 5) / 2;

    [Fact]
    public void Sampling_follows_game_time_from_the_first_sample_and_a_second_Record_changes_nothing()
    {
        using var w = new RaceFixture();
        w.Car.Position = new Vector3(12.375f, 0.5f, -3.25f);
        w.Recorder.Record();
        w.Host.Step();
        // Positions are stored in hundredths and rotations in thousandths, as whole numbers:
        // 12.375 becomes 1238, and a rotation w of 1 becomes 1000.
        Assert.StartsWith("0.050;0;0;0;1238,50,-325;0,0,0,1000;", w.Recorder.replayRawData);

        // A header written now would begin with 0.050.0001, so the check for "0.050;" further down
        // shows that the second Record was ignored.
        w.Store.SetInt("0micro", 1);
        w.Recorder.Record(); // running: keeps its header and samples
        w.Drive(10f);
        var text = w.Recorder.replayRawData;
        Assert.StartsWith("0.050;", text);
        Assert.InRange(Samples(text), 199, 202);

        w.Runtime.Clock.TimeScale = 0f; // paused: no samples
        w.Host.RunFor(1f);
        Assert.Equal(text, w.Recorder.replayRawData);
        // The clock must run again here, or the next check would pass because of the pause and not
        // because of StopRecording.
        w.Runtime.Clock.TimeScale = 1f;

        w.Recorder.StopRecording();
        w.Drive(1f);
        Assert.Equal(text, w.Recorder.replayRawData);
        Assert.False(w.Recorder.recording);
    }

    [Fact]
    public void A_micro_cars_header_carries_the_marker_after_Record_and_after_ResetRecording()
    {
        using var w = new RaceFixture(store: s =>
        {
            s.SetInt("currentCar", 2);
            s.SetInt("2micro", 1);
            s.SetInt("2chassisType", 1);
            s.SetInt("2bodyType", 20);
            s.SetInt("2spoilerType", 3);
        });
        w.Recorder.Record();
        Assert.Equal("0.050.0001;1;20;3;", w.Recorder.replayRawData);
        w.Host.Step();
        // Resetting drops the sample taken in the step above but keeps recording, with a freshly
        // usable header in place.
        w.Recorder.ResetRecording();
        Assert.Equal("0.050.0001;1;20;3;", w.Recorder.replayRawData);
        Assert.True(w.Recorder.recording);
    }

    [Fact]
    public void EndLapThree_starts_the_run_with_lap_one_and_adds_only_the_samples_of_later_laps()
    {
        using var w = new RaceFixture();
        w.Recorder.replayRawData = "0.050;1;2;3;1,2,3;0,0,0,1000;";
        w.Recorder.EndLapThree(1);
        // The second lap brings its own header, which must be cut off before joining; left in, it
        // would be read as samples.
        w.Recorder.replayRawData = "0.050;1;2;3;4,5,6;0,0,0,1000;7,8,9;0,0,1000,0;";
        w.Recorder.EndLapThree(2);
        Assert.Equal("0.050;1;2;3;1,2,3;0,0,0,1000;4,5,6;0,0,0,1000;7,8,9;0,0,1000,0;", w.Recorder.threeLapReplayRawData);

        w.Recorder.EndLapThree(1); // a new run replaces the text
        Assert.Equal(w.Recorder.replayRawData, w.Recorder.threeLapReplayRawData);
    }

    [Fact]
    public void SaveReplay_stores_the_lap_and_keeps_it_for_the_upload()
    {
        using var w = new RaceFixture();
        w.Recorder.replayRawData = "0.050;0;0;0;1,2,3;0,0,0,1000;";
        w.Recorder.SaveReplay("XReplay");
        w.Recorder.threeLapReplayRawData = "three";
        w.Recorder.SaveThreeReplay("XThreeReplay");
        // The three-lap save has already run at this point, so this also shows that it leaves
        // lastSavedReplay on the single lap.
        Assert.Equal(("0.050;0;0;0;1,2,3;0,0,0,1000;", "0.050;0;0;0;1,2,3;0,0,0,1000;", "three"),
            (w.Store.GetString("XReplay"), w.Recorder.lastSavedReplay, w.Store.GetString("XThreeReplay")));
        Assert.True(w.Runtime.Log.Contains("Replay Saved"));
    }
}
