/*
 * Checks the playback figures a replay derives from its samples: its duration, the time for the
 * last stretch to the finish, and whether it can play or is static. Most tests build the replay
 * straight from x coordinates, while two go through the text reader.
 */
using System.Numerics;
using Torqlane.Formats.Replays;

namespace Torqlane.Formats.Tests.Replays;

public class ReplayGhostTests
{
    /// <summary>
    /// Pairs each position with a rotation, so CanPlay does not fail for want of rotations.
    /// </summary>
    private static Replay Line(params float[] xs) => new(
        0.05f, false, 0, 0, 0,
        xs.Select(x => new Vector3(x, 0, 0)).ToArray(),
        xs.Select(_ => Quaternion.Identity).ToArray());

    [Fact]
    public void Last_segment_keeps_the_last_recorded_speed()
    {
        // Last segment 1.2 m long, finish 0.6 m further on: half an interval.
        var replay = Line(0f, 1.2f, 2.4f);
        // 1.2 m per 0.05 s is 24 m/s, so 0.6 m takes 0.025 s.
        Assert.Equal(0.025f, replay.LastSegmentTime(new Vector3(3.0f, 0, 0)), 5);
        Assert.False(replay.IsStatic);
    }

    [Theory]
    [InlineData(new[] { 5f })] // one sample: no last speed
    [InlineData(new[] { 0f, 5f, 5f })] // car stood still at the end
    public void Undefined_last_speed_takes_one_interval(float[] xs)
    {
        var replay = Line(xs);
        Assert.Equal(0.05f, replay.LastSegmentTime(new Vector3(9, 0, 0)));
        Assert.True(replay.CanPlay);
    }

    [Fact]
    public void One_sample_replay_is_playable_but_static()
    {
        Assert.True(ReplayText.TryRead("0.050;0;0;0;100,0,0;0,0,0,1000;", out var replay, out _));
        Assert.True(replay.CanPlay);
        Assert.True(replay.IsStatic);
        Assert.Equal(0f, replay.Duration);
        Assert.Equal(0.05f, replay.LastSegmentTime(Vector3.Zero));
    }

    [Fact]
    public void Positions_without_rotations_cannot_play()
    {
        Assert.True(ReplayText.TryRead("0.050;0;0;0;100,0,0;;", out var replay, out _));
        Assert.Single(replay.Positions);
        Assert.False(replay.CanPlay);
    }

    [Fact]
    public void Duration_spans_first_to_last_sample()
    {
        var replay = Line(Enumerable.Range(0, 201).Select(i => i * 0.1f).ToArray());
        // 201 samples enclose 200 intervals, and 200 × 0.05 s is 10 s. Without samples the
        // duration is 0, not minus one interval.
        Assert.Equal(10f, replay.Duration, 4);
        Assert.Equal(0f, Line().Duration);
    }
}
