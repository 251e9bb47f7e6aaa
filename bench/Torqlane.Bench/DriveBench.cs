/*
 * Measures how fast the race simulation runs without a window. One Drive per track owns its own
 * host, scene and autopilot, and all of them exist side by side for the whole run. Control passes
 * through warm-up, then StartMeasuring, then the rounds, which add to each Drive's totals, and
 * only then are the figures sorted and printed. The physics timing comes last because it advances
 * the same world the laps were driven in.
 */
using System.Diagnostics;
using System.Globalization;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using OfficialList = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Bench;

/// <summary>
/// The race scene headless on two official tracks, the autopilot driving laps on each: how many simulated
/// seconds run per wall-clock second, in rounds alternating between the tracks, and the cost of one frame.
/// Arguments: measured simulated seconds per track (120) and warm-up seconds driven first on each (15).
/// </summary>
public static class DriveBench
{
    private static readonly string[] TrackNames = ["Sky Bridge", "Green Loop"];
    /// <summary>
    /// The measured time is split into this many turns per track; at the default 120 s a turn is
    /// 120 * 60 / 10 = 720 frames, or 12 simulated seconds.
    /// </summary>
    private const int Rounds = 10;

    public static int Run(string[] args)
    {
        // A missing or unreadable argument falls back to its default, and the invariant culture
        // reads "1.5" alike on every machine.
        var seconds = args.Length > 0 && float.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 120f;
        var warmUp = args.Length > 1 && float.TryParse(args[1], CultureInfo.InvariantCulture, out var w) ? w : 15f;
        // ToArray builds the scenes once, here; a lazy query would create new Drives in each loop
        // below.
        var drives = TrackNames.Select(name => new Drive(name)).ToArray();
        try
        {
            // Driven first and not counted, so that the measured run is tiered-up code rather than the JIT's first pass.
            foreach (var d in drives)
                d.Run((int)(warmUp * 60), null);
            // Takes the lap and reset baselines only after the warm-up, so its laps are left out
            // of the report.
            foreach (var d in drives)
                d.StartMeasuring();
            // The cast drops a fraction of a frame, so Simulated is summed from the frames really
            // run, not from the argument.
            var framesPerRound = (int)(seconds * 60 / Rounds);
            for (var r = 0; r < Rounds; r++)
            {
                // One turn per track each round, so a slow spell of the machine tends to touch
                // both.
                foreach (var d in drives)
                    d.Round(framesPerRound);
            }

            var inv = CultureInfo.InvariantCulture;
            var worst = double.PositiveInfinity;
            foreach (var d in drives)
            {
                // Ascending order puts the worst at opposite ends: the lowest factor comes first
                // here, the longest frame last below.
                var factors = d.RoundFactors.Order().ToArray();
                var frames = d.FrameTimes.Order().ToArray();
                // Total over total, so a slow round weighs by the time it took, unlike the median
                // of the rounds.
                var overall = d.Simulated / d.Wall;
                worst = Math.Min(worst, overall);
                Console.WriteLine(string.Create(inv,
                    $"drive {d.Name,-11}: {d.Simulated:F0} s simulated in {d.Wall:F2} s wall, laps {d.Laps}, resets {d.Resets}; real-time factor overall {overall:F1}, rounds median {factors[factors.Length / 2]:F1} worst {factors[0]:F1}"));
                Console.WriteLine(string.Create(inv,
                    $"drive {d.Name,-11}: frame (1/60 s: input, components, physics) median {frames[frames.Length / 2]:F3} ms worst {frames[^1]:F3} ms; physics step median {d.PhysicsStepMicros():F1} us"));
            }
            // A missed goal is only printed; the exit code stays 0.
            Console.WriteLine(string.Create(inv, $"goal: at least 50 times real time on each track: {(worst >= 50 ? "met" : "NOT met")}"));
            Console.WriteLine(string.Create(inv, $"RESULT drive-realtime-factor {worst:F1}"));
            return 0;
        }
        finally
        {
            foreach (var d in drives)
                d.Dispose();
        }
    }

    /// <summary>One track's race scene with the autopilot at the wheel.</summary>
    private sealed class Drive : IDisposable
    {
        private readonly HeadlessHost _host = new();
        private readonly Autopilot _pilot;
        private int _lapsBefore;
        private int _resetsBefore;

        public Drive(string name)
        {
            Name = name;
            var level = OfficialList.AllLevels.First(t => t.Name == name).Level;
            var store = new MemorySettingsStore();
            // One store serves both interfaces and also receives the level, all before the scene
            // loads.
            _host.Runtime.Services.Set<ISettingsStore>(store);
            _host.Runtime.Services.Set<IMarkStore>(store);
            TrackViewer.HandOver(store, level);
            RaceSceneParts? scene = null;
            // The builder's result is caught in a local, which LoadScene must have filled before
            // the next lines use it.
            _host.Runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) => scene = RaceScene.Build(rt)), RaceScene.Name);
            _host.LoadScene(RaceScene.Number);
            // Straight into the race, past the start menu that holds it paused.
            scene!.RaceLoop.Mode.GameObject.SetActive(false);
            _host.Runtime.Clock.TimeScale = 1f;
            _host.RunFor(1f);
            _pilot = Autopilot.Drive(_host.Runtime, scene.Input, scene.Car, level);
        }

        public string Name { get; }

        public List<double> RoundFactors { get; } = new();

        public List<double> FrameTimes { get; } = new();

        public double Simulated { get; private set; }

        public double Wall { get; private set; }

        /// <summary>
        /// Counted from the baseline, since the pilot's own counter also includes the warm-up.
        /// </summary>
        public int Laps => _pilot.laps - _lapsBefore;

        public int Resets => _pilot.resets - _resetsBefore;

        public void StartMeasuring()
        {
            _lapsBefore = _pilot.laps;
            _resetsBefore = _pilot.resets;
        }

        /// <summary>
        /// With null times the frames run just the same but nothing is recorded.
        /// </summary>
        public void Run(int frames, List<double>? times)
        {
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                _host.Step(1f / 60f);
                times?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        public void Round(int frames)
        {
            // This watch spans the whole loop, so Wall also includes the small cost of recording
            // each frame.
            var wall = Stopwatch.StartNew();
            Run(frames, FrameTimes);
            var elapsed = wall.Elapsed.TotalSeconds;
            Simulated += frames / 60.0;
            Wall += elapsed;
            // For example, 720 frames in 0.2 s give 12 / 0.2 = 60 times real time.
            RoundFactors.Add(frames / 60.0 / elapsed);
        }

        // Physics alone, the same world stepped directly (after the measured run, so it changes nothing above).
        public double PhysicsStepMicros()
        {
            var physics = _host.Runtime.GetSystem<PhysicsSystem>();
            var times = new double[300];
            for (var i = 0; i < times.Length; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                physics.Step();
                // Milliseconds times 1000 gives microseconds.
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
            }
            Array.Sort(times);
            return times[times.Length / 2];
        }

        public void Dispose() => _host.Dispose();
    }
}
