/*
 * Checks how the ghost plays back a recorded run: its timing, its look, its height over the ground
 * and its fading near the player. StraightRun builds a race world whose stored replay and best
 * time make the expected numbers easy to work out. A test then calls StartPlayback, which reads
 * the stored text unless UseReplay has supplied one, and steps the headless host while it watches
 * the ghost's public state. Two tests store their own text instead, and the fading test sets the
 * playing flag without any replay.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Formats.Replays;
using Torqlane.Game.Tests.Race;

namespace Torqlane.Game.Tests.Replay;

public class PlayReplayTests
{
    // 201 samples 1.2 apart along -X (10 s recorded at 0.05 s); the finish line's box ends 0.6 beyond the last one.
    private static RaceFixture StraightRun(float bestTime, out string text, bool micro = false, float y = 0f)
    {
        var w = new RaceFixture();
        var writer = new ReplayWriter(0.05f, micro, 0, 0, 0);
        // The loop includes both ends, so 201 samples span 200 intervals and the last one lies at
        // x = -240. The height y applies to the samples only; the finish stays at 0.
        for (var i = 0; i <= 200; i++)
            writer.Append(new Vector3(-1.2f * i, y, 0f), Quaternion.Identity);
        text = writer.Text;
        w.Store.SetString("T1Replay", text);
        w.Store.SetFloat("T1Time", bestTime);
        w.Finish.Transform.Position = new Vector3(-241f, 0f, 0f);
        w.Finish.raceTimer = null; // the lap clock stays out of these runs
        return w;
    }

    [Fact]
    public void The_ghost_is_scaled_to_end_a_tenth_of_a_second_before_the_best_time()
    {
        using var w = StraightRun(10.2f, out _);
        w.Ghost.StartPlayback();
        // The target is 10.2 - 0.1 = 10.1 s. The way from the last sample to the trigger point is
        // 0.6, half of a 1.2 segment, so there are 200.5 segments to fill: 10.1 / 200.5 = 0.050374
        // s each, and half of that for the last.
        Assert.Equal(0.050374f, w.Ghost.timeStep, 5);
        Assert.Equal(0.025187f, w.Ghost.finalTimeStep, 5);
        Assert.Equal(new Vector3(-240.6f, 0f, 0f), w.Ghost.triggerPos);
        // The trigger point is added behind the 201 recorded samples.
        Assert.Equal(202, w.Ghost.positions.Count);

        var start = w.Host.Time;
        Assert.True(w.Host.RunUntil(() => !w.Ghost.playing, 12f));
        Assert.InRange(w.Host.Time - start, 10.1f - 0.02f, 10.1f + 0.02f);
        Assert.True(w.Runtime.Log.Contains("Replay Complete: "));
        // It glides back to the start, not into the finish.
        Assert.Equal(w.Ghost.positions[0], w.Ghost.wantPos);
    }

    /// <summary>
    /// One time is shorter and one longer than the recording, so the samples must be squeezed to
    /// 7.2 s and stretched to 29.9 s. The stored best time of 10.2 must play no part once
    /// racingUser is set.
    /// </summary>
    [Theory]
    [InlineData(7.3f)]
    [InlineData(30f)]
    public void Against_another_player_the_run_ends_a_tenth_before_their_time(float userTime)
    {
        using var w = StraightRun(10.2f, out var text);
        w.Mode.racingUser = true;
        w.Mode.userTime = userTime;
        w.Ghost.UseReplay(text);
        Assert.False(w.Ghost.loadPrefs);
        w.Ghost.StartPlayback();
        Assert.Equal(userTime - 0.1f, w.Ghost.desiredTime, 4);
        var start = w.Host.Time;
        Assert.True(w.Host.RunUntil(() => !w.Ghost.playing, userTime + 1f));
        Assert.InRange(w.Host.Time - start, userTime - 0.1f - 0.02f, userTime - 0.1f + 0.02f);
    }

    [Fact]
    public void Half_way_the_ghost_is_half_way_along_its_samples()
    {
        // A best time of 10.1 gives a target of 10.0 s and a step of 10 / 200.5 = 0.0499 s. After
        // 5 s that is about 100.25 segments, or x = -120.3, inside the range below.
        using var w = StraightRun(10.1f, out _);
        w.Ghost.lerpSpeed = 1000f;
        w.Ghost.StartPlayback();
        w.Host.RunFor(5f);
        // 5 s of a 10 s recording scaled to 10.0 s (+ the last segment): about sample 100, at x = -120.
        Assert.InRange(w.Ghost.wantPos.X, -121.5f, -118.5f);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void The_ghost_is_dressed_by_the_replay(bool micro, float scale)
    {
        using var w = StraightRun(10.2f, out _, micro);
        var chassis = w.Runtime.CreateGameObject("GhostChassis", w.Ghost.Transform).Transform;
        var model = w.Runtime.CreateGameObject("Type0", chassis);
        // Hidden beforehand, so that finding it active shows that playback switched it on for
        // chassis type 0.
        model.SetActive(false);
        w.Ghost.chassis = chassis;
        w.Ghost.vehicles = [model.Transform];
        w.Ghost.StartPlayback();
        Assert.Equal(Vector3.One * scale, chassis.LocalScale);
        Assert.True(model.ActiveSelf);
    }

    /// <summary>
    /// In order: no replay at all, a header with a field missing, a coordinate that is not a
    /// number, and a complete header without samples. Each must end in a log line and a ghost that
    /// is not playing, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("-", "No Replay Data")]
    [InlineData("0.050;1;20;", "Replay Is In Wrong Format")]
    [InlineData("0.050;0;0;0;1,x,3;0,0,0,1000;", "Replay Is In Wrong Format")]
    [InlineData("0.050;0;0;0;", "Replay Is In Wrong Format")]
    public void A_text_that_is_not_a_replay_runs_no_ghost(string text, string line)
    {
        using var w = new RaceFixture();
        w.Store.SetString("T1Replay", text);
        w.Ghost.StartPlayback();
        Assert.False(w.Ghost.playing);
        Assert.True(w.Runtime.Log.Contains(line));
    }

    /// <summary>
    /// With a single sample there is no recorded segment to divide the time by, and no best time to
    /// scale to. The step must still come out finite and positive, or playback would never reach
    /// its end.
    /// </summary>
    [Fact]
    public void A_replay_of_one_sample_and_no_stored_time_still_plays_without_failing()
    {
        using var w = new RaceFixture();
        w.Store.SetString("T1Replay", "0.050;0;0;0;100,0,0;0,0,0,1000;");
        w.Ghost.StartPlayback();
        Assert.True(w.Ghost.playing);
        Assert.True(float.IsFinite(w.Ghost.timeStep) && w.Ghost.timeStep > 0f);
        Assert.True(w.Host.RunUntil(() => !w.Ghost.playing, 2f));
    }

    [Theory]
    [InlineData(-0.5f, 0.25f)] // sunk just under the road: lifted
    [InlineData(0.1f, 0.25f)] // too close to it
    [InlineData(1f, 1f)] // in the air: left alone
    [InlineData(-2f, -2f)] // ground more than a unit above is not found
    public void The_ghost_never_sinks_below_the_ground(float sampleY, float wantY)
    {
        using var w = StraightRun(10.2f, out _, y: sampleY);
        // The box is 1 high and centred at -0.5, so its top is at y = 0. It reaches from x = -600
        // to 400, which covers the whole run.
        var ground = w.Runtime.CreateGameObject("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(1000f, 1f, 20f);
        ground.Center = new Vector3(-100f, -0.5f, 0f);
        w.Ghost.StartPlayback();
        w.Host.RunFor(1f);
        Assert.Equal(wantY, w.Ghost.wantPos.Y, 3);
    }

    /// <summary>
    /// The tint is distance / fadeDistance, held between fadeAmount and 1: 1 / 10 is raised to 0.2,
    /// 5 / 10 gives 0.5, and 25 / 10 is cut to 1. It multiplies alpha as well as the colour, so the
    /// base alpha of 0.5 becomes 0.1 in the first row.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f, false)]
    [InlineData(5f, 0.5f, true)]
    [InlineData(25f, 1f, true)]
    public void The_ghost_fades_as_the_player_comes_close_and_hides_its_tag_within_three_units(float distance, float tint, bool tagShown)
    {
        using var w = new RaceFixture();
        var material = new Material(ShaderKind.Unlit, "Ghost");
        var tag = w.Runtime.CreateGameObject("ReplayUser").AddComponent<UiElement>();
        w.Ghost.ghostMaterial = material;
        w.Ghost.ghostColor = new Color(1f, 1f, 1f, 0.5f);
        w.Ghost.fadeDistance = 10f;
        w.Ghost.fadeAmount = 0.2f;
        w.Ghost.replayUser = tag;
        w.Ghost.playing = true;
        w.Car.Position = new Vector3(distance, 0f, 0f);
        w.Host.Step();
        Assert.Equal(new Color(tint, tint, tint, 0.5f * tint), material.Color);
        Assert.Equal(tagShown, tag.GameObject.ActiveSelf);
    }

    [Fact]
    public void ResetPlayback_puts_the_ghost_straight_back_on_its_first_sample()
    {
        using var w = StraightRun(10.2f, out _);
        w.Ghost.StartPlayback();
        w.Host.RunFor(2f);
        w.Ghost.ResetPlayback();
        Assert.False(w.Ghost.playing);
        Assert.Equal((0, Vector3.Zero), (w.Ghost.index, w.Ghost.Transform.Position));
        // Running on shows that the reset also ended the movement: a leftover target would pull
        // the ghost away from the start again.
        w.Host.RunFor(1f);
        Assert.Equal(Vector3.Zero, w.Ghost.Transform.Position);
    }
}
