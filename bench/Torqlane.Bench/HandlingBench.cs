using System.Globalization;
using System.Numerics;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Content.Tracks;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Bench;

/// <summary>
/// What a person new to the game meets: the novice driver (keys only, late) drives laps on every official track,
/// each lap its own run from the start with its own seed and no reset to the start. Prints per track the laps
/// completed, rollovers, barrier hops (the car past the barrier line and up off the road), times off the road past
/// the barrier line at all, stuck events (2 s at a standstill) and the mean
/// lap time against the autopilot's on the same track in the same run, then the share of all laps completed.
/// Arguments: --seed N (first seed, 1), --laps N (20), --delay-ms N (200), --track NAME (all), --jobs N (4); for
/// tuning, --trace prints every event with where it happened, --follow SEED that lap's steering every half second,
/// and --set name=value,... tries driving-model values without a rebuild.
/// </summary>
public static class HandlingBench
{
    // Frames of 1/60 s, as the game's window runs.
    private const float Frame = 1f / 60f;

    private sealed record Lap(bool Done, float Time, int Rollovers, int Hops, int OffRoad, int Stuck, int Flips, int Respawns, float Seconds);

    private static bool _trace;
    private static int _follow;

    // Handling values tried without a rebuild: "--set steerFade=0.08,input.analogSpeed=4" sets the car's
    // driving-model fields (or the input handler's, prefixed "input.") after the scene is built.
    private static string? _set;

    private static void Apply(RaceSceneParts scene)
    {
        if (string.IsNullOrEmpty(_set))
            return;
        foreach (var pair in _set.Split(','))
        {
            var (name, value) = (pair[..pair.IndexOf('=')], float.Parse(pair[(pair.IndexOf('=') + 1)..], CultureInfo.InvariantCulture));
            object target = name.StartsWith("input.", StringComparison.Ordinal) ? scene.Input : scene.Car.Controls;
            name = name.StartsWith("input.", StringComparison.Ordinal) ? name[6..] : name;
            var field = target.GetType().GetField(name) ?? throw new ArgumentException($"no field {name}");
            field.SetValue(target, value);
        }
    }

    public static int Run(string[] args)
    {
        string? Arg(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        int Int(string name, int fallback) => int.TryParse(Arg(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        var firstSeed = Int("--seed", 1);
        var laps = Int("--laps", 20);
        var delay = Int("--delay-ms", 200) / 1000f;
        var jobs = Math.Max(1, Int("--jobs", 4));
        var only = Arg("--track");
        _trace = Array.IndexOf(args, "--trace") >= 0;
        _follow = Int("--follow", -1);
        _set = Arg("--set");
        var tracks = Official.AllLevels.Where(t => only is null || t.Name == only).ToList();
        Console.WriteLine($"novice driver: delay {delay * 1000:F0} ms, decisions every 50 ms, seeds {firstSeed}..{firstSeed + laps - 1}, {tracks.Count} tracks");

        var autopilot = new float[tracks.Count];
        var results = new Lap[tracks.Count, laps];
        var work = Enumerable.Range(0, tracks.Count).Select(t => (Track: t, Seed: -1))
            .Concat(from t in Enumerable.Range(0, tracks.Count) from l in Enumerable.Range(0, laps) select (Track: t, Seed: l));
        Parallel.ForEach(work.ToList(), new ParallelOptions { MaxDegreeOfParallelism = jobs }, item =>
        {
            var level = tracks[item.Track].Level;
            if (item.Seed < 0)
                autopilot[item.Track] = DriveAutopilot(level);
            else
                results[item.Track, item.Seed] = DriveNovice(level, firstSeed + item.Seed, delay);
        });

        var all = 0;
        var worst = 1f;
        Console.WriteLine($"{"track",-12} {"laps",6} {"rollovers",9} {"hops",5} {"off-road",8} {"stuck",5} {"flips",5} {"respawns",8} {"novice lap",10} {"autopilot",9} {"ratio",5}");
        for (var t = 0; t < tracks.Count; t++)
        {
            var row = Enumerable.Range(0, laps).Select(l => results[t, l]).ToList();
            var done = row.Where(r => r.Done).ToList();
            all += done.Count;
            worst = Math.Min(worst, done.Count / (float)laps);
            var mean = done.Count > 0 ? done.Average(r => r.Time) : float.NaN;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{tracks[t].Name,-12} {done.Count,3}/{laps,-2} {row.Sum(r => r.Rollovers),9} {row.Sum(r => r.Hops),5} {row.Sum(r => r.OffRoad),8} {row.Sum(r => r.Stuck),5} {row.Sum(r => r.Flips),5} {row.Sum(r => r.Respawns),8} {mean,9:F1}s {autopilot[t],8:F1}s {mean / autopilot[t],5:F2}"));
        }
        var share = all / (float)(laps * tracks.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst track {worst:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT novice-lap-completion {share:F3}"));
        return 0;
    }

    private static (HeadlessHost Host, RaceSceneParts Scene) Start(Level level)
    {
        var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        host.Runtime.Services.Set<ISettingsStore>(store);
        host.Runtime.Services.Set<IMarkStore>(store);
        TrackViewer.HandOver(store, level, "bench-" + level.title);
        RaceSceneParts? scene = null;
        host.Runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) => scene = RaceScene.Build(rt)), RaceScene.Name);
        host.LoadScene(RaceScene.Number);
        host.Step(Frame);
        // Past the start menu that holds the race paused, as a player pressing Race.
        scene!.RaceLoop.Mode.Skip();
        Apply(scene!);
        host.RunFor(1f, Frame);
        return (host, scene!);
    }

    private static float Tilt(RaceSceneParts scene) =>
        Torqlane.Engine.Maths.MathX.Angle(scene.Car.Main.Transform.TransformDirection(Vector3.UnitZ), Vector3.UnitY);

    // The autopilot's first lap on the track: the anchor the novice's laps are set against.
    private static float DriveAutopilot(Level level)
    {
        var (host, scene) = Start(level);
        using var _ = host;
        var pilot = host.Runtime.CreateGameObject("Autopilot").AddComponent<Autopilot>();
        pilot.input = scene.Input;
        pilot.car = scene.Car.Main;
        pilot.controls = scene.Car.Controls;
        pilot.path = TrackPath.Of(level);
        var timer = scene.RaceLoop.Timer;
        return host.RunUntil(() => timer.laps >= 1, 120f, Frame) ? timer.lastLapTime : float.NaN;
    }

    private static Lap DriveNovice(Level level, int seed, float delay)
    {
        var (host, scene) = Start(level);
        using var _ = host;
        var driver = host.Runtime.CreateGameObject("Novice").AddComponent<NoviceDriver>();
        driver.keys = host.Input;
        driver.car = scene.Car.Main;
        driver.controls = scene.Car.Controls;
        driver.path = TrackPath.Of(level);
        driver.seed = seed;
        driver.delaySeconds = delay;
        var timer = scene.RaceLoop.Timer;
        var controls = scene.Car.Controls;
        int rollovers = 0, hops = 0, stuck = 0;
        bool wasUp = false, wasOff = false, wasStuck = false, hopped = false;
        var excursions = 0;
        // Seconds after a respawn's drop in which nothing counts as leaving the road.
        var settle = 0f;
        var still = 0f;
        // Past the barrier line (kerb edge, barrier thickness and a car's half width).
        var offRoad = PieceShapes.KerbOuter + PieceShapes.WallThickness + 0.4f;
        var t0 = host.Time;
        var path = driver.path;
        void Trace(string what)
        {
            if (_trace)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {level.title} seed {seed} t {host.Time - t0:F1} {what} at {driver.progress:F0} on {PieceCatalog.Of(path.PieceAt(driver.progress)).Name} mod {path.ModifierAt(driver.progress)} speed {scene.Car.Main.Velocity.Length():F1} tilt {Tilt(scene):F0} off {driver.offLine:F1} y {scene.Car.Main.Position.Y:F2} line-y {path.PointAt(driver.progress).Y:F1}"));
        }
        // Three minutes is several times any track's lap even for a slow driver.
        var frames = 0;
        var respawnsSeen = 0;
        var done = host.RunUntil(() =>
        {
            if (seed == _follow && frames++ % 30 == 0)
                Trace($"steer {scene.Input.axis2:F2} throttle {scene.Input.axis1:F2}");

            if (driver.respawns != respawnsSeen)
            {
                respawnsSeen = driver.respawns;
                Trace("respawn key");
            }
            if (controls.upsideDown && !wasUp)
            {
                rollovers++;
                Trace("rollover");
            }
            wasUp = controls.upsideDown;
            // Past the barrier line and up off the road: over a barrier (driving onto open grass is not a hop).
            settle = scene.Car.Main.IsKinematic ? 1f : Math.Max(0f, settle - Frame);
            var off = driver.offLine > offRoad && settle <= 0f;
            var above = scene.Car.Main.Position.Y > path.PointAt(driver.progress).Y + 0.7f;
            if (off && !wasOff)
                excursions++;
            if (off && above && !hopped)
            {
                hops++;
                hopped = true;
                Trace("barrier hop");
            }
            if (!off)
                hopped = false;
            wasOff = off;
            var v = scene.Car.Main.Velocity;
            still = new Vector3(v.X, 0f, v.Z).Length() < 0.5f && !scene.Car.Main.IsKinematic ? still + Frame : 0f;
            var isStuck = still > 2f;
            if (isStuck && !wasStuck)
            {
                stuck++;
                Trace("stuck");
            }
            wasStuck = isStuck;
            return timer.laps >= 1;
        }, 180f, Frame);
        Trace(done ? $"lap {timer.lastLapTime:F1}" : $"gave up with {timer.passedCheckpoints}/{timer.totalCheckpoints} checkpoints, open {string.Join(' ', timer.checkpoints.Where(c => !c.passed).Select(c => path.Project(c.Transform.Position, out var _o).ToString("F0", CultureInfo.InvariantCulture)))}");
        return new Lap(done, done ? timer.lastLapTime : float.NaN, rollovers, hops, excursions, stuck, driver.flips, driver.respawns, host.Time - t0);
    }
}
