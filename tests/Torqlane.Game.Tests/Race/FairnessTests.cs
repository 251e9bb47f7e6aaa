using System.Numerics;
using Torqlane.Content.Race;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Race;

/// <summary>
/// A lap's time depends on the driving only: the same controls give the same lap, to the millisecond, and the same
/// replay at any frame rate; and a piloted lap repeats exactly.
/// </summary>
public class FairnessTests(ITestOutputHelper output)
{
    private const string Track = "Sky Bridge";

    // The pilot's controls, taken down once at a steady 50 frames per second.
    private static readonly Lazy<ScriptedLapResult> Piloted = new(() => ScriptedLap.Drive(Track, 1f / 50f, maxSeconds: 40f));

    [Fact]
    public void One_script_gives_the_same_lap_and_replay_at_30_60_144_and_240_jittered_frames_per_second()
    {
        var script = Piloted.Value;
        Assert.False(float.IsNaN(script.LapSeconds), "the pilot completes its lap");
        var runs = new[] { 30, 60, 144, 240 }
            .Select(fps => (fps, run: ScriptedLap.Drive(Track, 1f / fps, script.Cues, jitter: 0.3f, seed: fps, maxSeconds: 40f)))
            .ToList();
        foreach (var (fps, run) in runs)
            output.WriteLine($"{fps} fps: {run.LapSeconds * 1000:F3} ms");
        foreach (var (fps, run) in runs)
        {
            Assert.False(float.IsNaN(run.LapSeconds), $"{fps} fps completes the lap");
            Assert.Equal(Math.Round(script.LapSeconds * 1000.0), Math.Round(run.LapSeconds * 1000.0));
            Assert.Equal(script.Replay, run.Replay);
        }
    }

    // Measured once (1/30 s frames, the pilot driving); a change of the car, the pilot or the physics moves them and
    // must be looked at, not waved through.
    [Fact]
    public void A_piloted_lap_on_an_official_track_repeats_its_time_and_final_pose_exactly()
    {
        var run = ScriptedLap.Drive("Crossover", 1f / 30f, maxSeconds: 40f);
        output.WriteLine($"lap {run.LapSeconds:R} at {run.Position.X:R}, {run.Position.Y:R}, {run.Position.Z:R} turned {run.Rotation.X:R}, {run.Rotation.Y:R}, {run.Rotation.Z:R}, {run.Rotation.W:R}");
        Assert.Equal(GoldenLap, run.LapSeconds);
        Assert.Equal(GoldenPosition, run.Position);
        Assert.Equal(GoldenRotation, run.Rotation);
    }

    private const float GoldenLap = 26.030144f;
    private static readonly Vector3 GoldenPosition = new(-39.9557f, 0.3490411f, -29.022442f);
    private static readonly Quaternion GoldenRotation = new(0.49859115f, 0.5014547f, 0.50269413f, -0.49724114f);
}
