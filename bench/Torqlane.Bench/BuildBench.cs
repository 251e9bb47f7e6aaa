using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using Torqlane.Content.OfficialTracks;
using Torqlane.Content.Tracks;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Tracks;
using Torqlane.Game.Vehicle;

namespace Torqlane.Bench;

/// <summary>
/// Track build in the race scene, headless: the builder replaces a track of 100 real pieces (a loop through every
/// cell of the grid, no filler), then one frame runs, in which the old pieces are removed and the first physics
/// step merges the new static road mesh and brings the road around a car-sized body standing on the start piece
/// into the broad phase, as the race car's first step does. Each build lays a different mix of pieces than the
/// one before, so no cell keeps its piece: the builder moves the old track's plain pieces to cells of the new one
/// (taking on the new cell's type where they are a single mesh) and copies the rest afresh, as the game's race
/// and track selection do. Reported: median and worst of 20 builds as a share
/// of one 60 Hz frame; the official tracks (37-48 real pieces) alongside for comparison.
/// It runs as the game does: under the workstation collector, with a few race frames between builds, after every
/// track has been built once and the game has run for half a second; garbage collections are counted in.
/// </summary>
internal static class BuildBench
{
    private const int Builds = 20;
    private const double Frame = 1.0 / 60.0;

    // Straights of the 100-piece loop, in turn; each build starts the turn at another place.
    private static readonly string[] Straights =
        ["S", "W", "Bumps", "Chevrons", "Booster", "DirtStraight", "Gates", "Chicane", "Tunnel", "NarrowStraight", "Hill", "Kicker", "Grandstand"];

    /// <summary>
    /// A loop through all 100 cells: along row 0, snaking through columns 1-9 of rows 1-9 and back up column 0.
    /// </summary>
    public static Level FullGrid(int variant)
    {
        var next = variant;
        string S(int n) => string.Join(' ', Enumerable.Range(0, n).Select(i => Straights[next++ % Straights.Length] + (next % 9 == 0 ? "*" : "")));
        var steps = new List<string> { "F " + S(7) + " R" };
        for (var row = 1; row <= 8; row++)
            steps.Add(row % 2 == 1 ? "R " + S(7) + " L" : "L " + S(7) + " R");
        steps.Add("R " + S(8) + " R");
        steps.Add(S(8) + " R");
        return new TrackLayout("Full Grid " + variant, variant % 3, 0, 0, 1, 1).Run(string.Join(' ', steps)).ToLoop();
    }

    public static int Run(string[] args)
    {
        var official = Content.OfficialTracks.OfficialTracks.AllLevels.Select(t => t.Level).ToArray();
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        LoadLevel? loader = null;
        runtime.Scenes.Register(LoadLevel.RaceScene, new SceneBuilder((rt, _) =>
        {
            var palette = TrackPalette.Create();
            var handler = rt.CreateGameObject("LevelHandler");
            var editor = handler.AddComponent<LevelEditor>();
            palette.ApplyTo(editor, TrackWorlds.Create(rt, palette));
            loader = handler.AddComponent<LoadLevel>();
            loader.editor = editor;
            loader.loadOnStart = false;
            loader.settings = new MemorySettingsStore();
            palette.ApplyTo(loader);
        }), "Race");
        host.LoadScene(LoadLevel.RaceScene);
        if (loader is null)
        {
            Console.Error.WriteLine("build: the race scene did not create its track builder");
            return 1;
        }

        var car = runtime.CreateGameObject("CarStandIn");
        car.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.4f, 0.8f);
        car.AddComponent<Rigidbody>().Mass = 20f;

        // A frame of one physics step (0.02 s) so that every measured frame merges the road once.
        var collections = 0;
        var lastLoadMs = 0.0;
        var lastPauseMs = 0.0;
        double Build(Level level)
        {
            loader.thisLevel = level.Clone();
            var gcBefore = GC.CollectionCount(0);
            var pauseBefore = GC.GetTotalPauseDuration();
            var watch = Stopwatch.StartNew();
            loader.LoadTheLevel();
            var tLoad = watch.Elapsed.TotalMilliseconds;
            if (runtime.Find(Restart.StartPieceName) is { } start)
                car.Transform.SetPositionAndRotation(start.Transform.Position + Vector3.UnitY, start.Transform.Rotation);
            host.Step(0.02f);
            var elapsed = watch.Elapsed.TotalSeconds;
            lastLoadMs = tLoad;
            collections = GC.CollectionCount(0) - gcBefore;
            lastPauseMs = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            return elapsed;
        }

        // The race goes on between builds.
        void Frames(int count)
        {
            for (var f = 0; f < count; f++)
                host.Step(1f / 60f);
        }

        int Real(Level level) => level.levelPieces.Count(p => p.basePiece != PieceCatalog.Filler);
        var full = Enumerable.Range(0, Builds + 4).Select(FullGrid).ToArray();
        if (full.Any(l => Real(l) != Level.CellCount))
        {
            Console.Error.WriteLine("build: the full-grid track has filler cells");
            return 1;
        }

        // Warm-up, untimed: every track once, so every code path has run and the physics' work lists have grown to
        // the largest track (once in a session, not at every build). Then half a second of race frames at 60 Hz, as
        // a player's game has run before anyone builds a track: the scene's own objects settle in the old
        // generation and the JIT's background tier finishes the paths the builds use.
        for (var i = 0; i < full.Length; i++)
        {
            Build(full[i]);
            Build(official[i % official.Length]);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (var f = 0; f < 30; f++)
        {
            host.Step(1f / 60f);
            Thread.Sleep(16);
        }
        // The timed builds run back to back, each after the one before and a few frames, as the warm-up did; so
        // does the first, after one more untimed round. (A build after a 60 Hz frame's idle wait finds the core
        // cold and takes about half as long again.)
        Build(full[Builds]);
        Frames(3);
        Build(official[0]);
        Frames(3);
        // Alternating with the official tracks, so both see the same machine state.
        var fullTimes = new double[Builds];
        var officialTimes = new double[Builds];
        var fullCollections = new int[Builds];
        var fullLoads = new double[Builds];
        var fullPauses = new double[Builds];
        for (var r = 0; r < Builds; r++)
        {
            fullTimes[r] = Build(full[r]);
            fullCollections[r] = collections;
            fullLoads[r] = lastLoadMs;
            fullPauses[r] = lastPauseMs;
            Frames(3);
            officialTimes[r] = Build(official[r % official.Length]);
            Frames(3);
        }
        Build(full[0]);
        var pieces = runtime.FindGameObjectsWithTag(LoadLevel.PieceTag).Length;
        var inv = CultureInfo.InvariantCulture;
        void Line(string what, double[] times)
        {
            var sorted = times.Order().ToArray();
            Console.WriteLine(string.Create(inv,
                $"build: {what,-42} median {sorted[Builds / 2] * 1000,6:F2} ms ({sorted[Builds / 2] / Frame:F3} frame)  worst {sorted[^1] * 1000,6:F2} ms ({sorted[^1] / Frame:F3} frame)"));
        }
        Console.WriteLine($"build: {Builds} builds of each, alternating; build + one frame with the road merge; {pieces} piece objects after a 100-piece build");
        Line("100 real pieces (every cell)", fullTimes);
        Line($"official tracks ({official.Min(Real)}-{official.Max(Real)} real pieces)", officialTimes);
        var worstAt = Array.IndexOf(fullTimes, fullTimes.Max());
        var loads = fullLoads.Order().ToArray();
        var frames = fullTimes.Select((t, i) => t * 1000 - fullLoads[i]).Order().ToArray();
        Console.WriteLine(string.Create(inv,
            $"build: 100 pieces split: laying the pieces median {loads[Builds / 2]:F2} ms worst {loads[^1]:F2} ms; the frame after (removal, road merge, first step) median {frames[Builds / 2]:F2} ms worst {frames[^1]:F2} ms"));
        Console.WriteLine(string.Create(inv,
            $"build: the worst 100-piece build ran {fullCollections[worstAt]} garbage collections ({fullPauses[worstAt]:F2} ms paused); {fullCollections.Count(c => c > 0)} of {Builds} builds ran any, pausing {fullPauses.Max():F2} ms at most"));
        Console.WriteLine(string.Create(inv, $"goal: the worst 100-piece build at most 0.25 of a 60 Hz frame: {(fullTimes.Max() / Frame <= 0.25 ? "met" : "NOT met")}"));
        Console.WriteLine(string.Create(inv, $"RESULT build-frame-share {fullTimes.Max() / Frame:F3}"));
        return 0;
    }
}
