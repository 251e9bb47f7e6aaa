using Torqlane.Testing;
using System.Numerics;
using Torqlane.App.Shell;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.App.Tests;

/// <summary>
/// The race on an official track in a real window (under Xvfb): a picture from the default chase camera on
/// the first straight, and one on the second lap with the first lap's ghost beside the car. The child process
/// drives the car with the road-following pilot; the pictures are kept in the temp folder for a look.
/// </summary>
public class RaceScreenshotTests
{
    private const string FolderVariable = "TORQLANE_RACE_SHOTS";
    private const string Track = "Sky Bridge";

    public const string ChaseShot = "torqlane-race-chase.png";
    public const string GhostShot = "torqlane-race-ghost.png";

    [SkippableFact]
    public void A_race_on_an_official_track_is_seen_from_behind_the_car_with_the_ghost_on_the_next_lap()
    {
        WindowedChild.SkipUnlessAWindowCanOpen();

        var folder = Directory.CreateTempSubdirectory("torqlane-race-shots-").FullName;
        var log = WindowedChild.Run(typeof(RaceScreenshotTests), nameof(Race_renders_in_this_process),
            new Dictionary<string, string> { [FolderVariable] = folder }, TimeSpan.FromMinutes(4));
        var chase = Path.Combine(folder, ChaseShot);
        var ghost = Path.Combine(folder, GhostShot);
        Assert.True(File.Exists(chase) && File.Exists(ghost), $"The windowed race wrote no screenshots:\n{log}");
        foreach (var shot in new[] { chase, ghost })
            File.Copy(shot, Path.Combine(Path.GetTempPath(), Path.GetFileName(shot)), overwrite: true);

        foreach (var shot in new[] { chase, ghost })
        {
            var png = PngPixels.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            var colours = new HashSet<(int, int, int)>();
            for (var y = 0; y < png.Height; y += 4)
                for (var x = 0; x < png.Width; x += 4)
                    colours.Add((png[x, y].Item1 >> 4, png[x, y].Item2 >> 4, png[x, y].Item3 >> 4));
            Assert.True(colours.Count >= 40, $"{Path.GetFileName(shot)}: only {colours.Count} distinct colours");
            // The car's orange body paint near the middle of the picture: the chase camera looks at it from behind.
            var orange = 0;
            for (var y = 260; y < 560; y += 2)
                for (var x = 440; x < 840; x += 2)
                {
                    var (r, g, b) = png[x, y];
                    if (r > 150 && g is > 50 and < 150 && b < 70)
                        orange++;
                }
            Assert.True(orange > 150, $"{Path.GetFileName(shot)}: the car is not in the middle of the picture ({orange} orange pixels)");
        }
    }

    /// <summary>The child half: the race scene in a window, the pilot driving; the director takes the pictures.</summary>
    [SkippableFact]
    public void Race_renders_in_this_process()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        Skip.If(string.IsNullOrEmpty(folder), "Runs only as the child of the race screenshot test.");

        var runtime = new GameRuntime(isHeadless: false);
        var store = new MemorySettingsStore();
        runtime.Services.Set<ISettingsStore>(store);
        runtime.Services.Set<IMarkStore>(store);
        var level = Official.AllLevels.First(t => t.Name == Track).Level;
        TrackViewer.HandOver(store, level, TrackViewer.IdOf(Track));

        ShotDirector? director = null;
        runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) =>
        {
            var scene = RaceScene.Build(rt);
            // Straight into the race, past the start menu that holds it paused.
            scene.RaceLoop.Mode.GameObject.SetActive(false);
            rt.Clock.TimeScale = 1f;
            var pilot = Autopilot.Drive(rt, scene.Input, scene.Car, level);
            director = rt.CreateGameObject("ShotDirector").AddComponent<ShotDirector>();
            director.scene = scene;
            director.folder = folder!;
        }), RaceScene.Name);

        // Fixed 1/30 s frames, as the headless race tests use: a busy machine must not make the pilot's
        // control loop coarse enough to miss the lap the ghost picture needs.
        using var host = new WindowHost(runtime, new WindowHostOptions { TargetFps = 0, FixedFrameSeconds = 1f / 30f });
        GameShell.AddRenderSystems(runtime);
        runtime.Scenes.LoadScene(RaceScene.Number);
        ShotDirector.close = host.RequestClose;
        host.Run();

        Assert.NotNull(director);
        Assert.True(director!.chaseTaken, "the chase picture was taken");
        Assert.True(director.ghostTaken, $"the ghost picture was taken (laps {director.scene!.RaceLoop.Timer.laps})");
        Assert.Equal(0, runtime.Log.ErrorCount);
    }

    /// <summary>Takes the chase picture on the first straight and the ghost picture early on lap 2.</summary>
    private sealed class ShotDirector : Component
    {
        public static Action? close;
        public RaceSceneParts? scene;
        public string folder = "";
        public bool chaseTaken;
        public bool ghostTaken;
        private int _closeIn = -1;

        public override void Update()
        {
            if (scene is null || Runtime is not { } runtime)
                return;
            var car = scene.Car.Main;
            var loop = scene.RaceLoop;
            if (!chaseTaken && loop.Timer.laps == 0 && loop.Timer.currentTime > 1.2f && car.Velocity.Length() > 8f)
            {
                runtime.GetSystem<ScreenCapture>().CaptureScreenshot(Path.Combine(folder, ChaseShot));
                chaseTaken = true;
            }
            // The ghost a few units ahead of the car, in the middle of the view and not hidden behind the car.
            var ghost = loop.Ghost.Transform.Position;
            var gap = Vector3.Distance(ghost, car.Position);
            var inView = false;
            if (scene.Cameras.ActiveCamera is { } camera)
            {
                var v = camera.WorldToViewportPoint(ghost);
                var eye = camera.Transform.Position;
                inView = v.Z > 0f && v.X is > 0.25f and < 0.75f && v.Y is > 0.3f and < 0.85f
                    && Vector3.Distance(eye, ghost) > Vector3.Distance(eye, car.Position) + 1.5f;
            }
            if (chaseTaken && !ghostTaken && loop.Timer.laps >= 1 && loop.Ghost.playing && loop.Timer.currentTime > 1f && gap is > 2.5f and < 9f && inView)
            {
                runtime.GetSystem<ScreenCapture>().CaptureScreenshot(Path.Combine(folder, GhostShot));
                ghostTaken = true;
                _closeIn = 3;
            }
            // Let the capture be served, then end; give up after two laps' worth of time.
            if ((_closeIn >= 0 && --_closeIn < 0) || Time.TimeSinceLevelLoad > 100f)
                close?.Invoke();
        }
    }

}
