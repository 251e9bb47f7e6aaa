using System.Globalization;
using Torqlane.Content.Race;

namespace Torqlane.Bench;

/// <summary>
/// Whether a lap's time depends on the frame rate: a lap of controls taken down from the road-following pilot is
/// played back as a script on two official tracks at 30, 60, 144 and 240 frames per second, each frame's time
/// jittered by up to ±30 %. Prints every lap time and whether the replays agree; the result is the largest
/// difference between frame rates on one track, in milliseconds (goal 0).
/// </summary>
public static class FairnessBench
{
    private static readonly string[] Tracks = ["Sky Bridge", "Crossover"];
    private static readonly int[] Rates = [30, 60, 144, 240];

    public static int Run(string[] args)
    {
        var spread = 0.0;
        var failures = 0;
        foreach (var track in Tracks)
        {
            var piloted = ScriptedLap.Drive(track, 1f / 50f);
            Console.WriteLine($"{track}: pilot lap {Ms(piloted.LapSeconds)} ms, {piloted.Cues.Count} control changes");
            var times = new List<double>();
            string? replay = null;
            var replaysAgree = true;
            foreach (var fps in Rates)
            {
                var run = ScriptedLap.Drive(track, 1f / fps, piloted.Cues, jitter: 0.3f, seed: fps);
                Console.WriteLine($"  {fps,3} fps (jittered): lap {Ms(run.LapSeconds)} ms");
                if (float.IsNaN(run.LapSeconds))
                {
                    failures++;
                    continue;
                }
                times.Add(run.LapSeconds * 1000.0);
                replay ??= run.Replay;
                replaysAgree &= replay == run.Replay;
            }
            var trackSpread = times.Count > 0 ? times.Max() - times.Min() : double.NaN;
            Console.WriteLine($"  spread {trackSpread.ToString("F3", CultureInfo.InvariantCulture)} ms; replays {(replaysAgree ? "identical" : "DIFFER")}");
            spread = Math.Max(spread, trackSpread);
        }
        if (failures > 0)
            Console.WriteLine($"{failures} scripted laps did not finish");
        Console.WriteLine($"RESULT lap-time-spread-ms {spread.ToString("F3", CultureInfo.InvariantCulture)}");
        return failures == 0 ? 0 : 1;
    }

    private static string Ms(float seconds) => float.IsNaN(seconds) ? "none" : (seconds * 1000.0).ToString("F3", CultureInfo.InvariantCulture);
}
