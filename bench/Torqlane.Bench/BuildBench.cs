using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
/// Track build in the race scene, headless: the builder replaces a full 100-piece track
/// (<see cref="LoadLevel.LoadTheLevel"/>), then one frame runs, in which the old pieces are removed and the
/// first physics step merges the new static road mesh and brings the road around a car-sized body standing on the
/// start piece into the broad phase, as the race car's first step does. The official tracks are built in turn; the
/// median of the build-plus-frame time is reported as a share of one 60 Hz frame.
/// </summary>
internal static class BuildBench
{
    private const int Rounds = 60;

    public static int Run(string[] args)
    {
        var tracks = Content.OfficialTracks.OfficialTracks.AllLevels.Select(t => t.Level).ToArray();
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
        double Build(Level level)
        {
            loader.thisLevel = level.Clone();
            var watch = Stopwatch.StartNew();
            loader.LoadTheLevel();
            if (runtime.Find(Restart.StartPieceName) is { } start)
                car.Transform.SetPositionAndRotation(start.Transform.Position + Vector3.UnitY, start.Transform.Rotation);
            host.Step(0.02f);
            return watch.Elapsed.TotalSeconds;
        }

        for (var i = 0; i < 2 * tracks.Length; i++)
            Build(tracks[i % tracks.Length]);
        var pieces = runtime.FindGameObjectsWithTag(LoadLevel.PieceTag).Length;
        var times = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
            times[r] = Build(tracks[r % tracks.Length]);
        Array.Sort(times);
        var median = times[Rounds / 2];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"build: {pieces} pieces per track, {tracks.Length} tracks, {Rounds} builds");
        Console.WriteLine(string.Create(inv, $"build: median {median * 1000:F2} ms, min {times[0] * 1000:F2} ms, max {times[^1] * 1000:F2} ms (build + frame with the road merge)"));
        Console.WriteLine(string.Create(inv, $"RESULT build-frame-share {median / (1.0 / 60.0):F3}"));
        return 0;
    }
}
