using Torqlane.Testing;
using Torqlane.App.Shell;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.App.Tests;

/// <summary>
/// A novice's lap in a real window (under Xvfb) on the first and the hardest official track: the novice driver
/// presses the keys, three pictures are taken along the lap and kept in the temp folder for a look. Each
/// shows the car from behind, in the middle of the view, with the HUD along the top.
/// </summary>
public class NoviceScreenshotTests
{
    private const string FolderVariable = "TORQLANE_NOVICE_SHOTS";
    private const string TrackVariable = "TORQLANE_NOVICE_TRACK";

    public static TheoryData<string> Tracks() => [Official.All[0].Name, Official.All[^1].Name];

    [SkippableTheory]
    [MemberData(nameof(Tracks))]
    public void A_novice_lap_is_seen_from_behind_the_car(string track)
    {
        WindowedChild.SkipUnlessAWindowCanOpen();

        var folder = Directory.CreateTempSubdirectory("torqlane-novice-shots-").FullName;
        var log = WindowedChild.Run(typeof(NoviceScreenshotTests), nameof(Novice_lap_renders_in_this_process),
            new Dictionary<string, string> { [FolderVariable] = folder, [TrackVariable] = track }, TimeSpan.FromMinutes(4));
        var shots = Directory.GetFiles(folder, "*.png");
        Assert.True(shots.Length >= 3, $"The windowed lap wrote {shots.Length} pictures:\n{log}");
        foreach (var shot in shots)
        {
            File.Copy(shot, Path.Combine(Path.GetTempPath(), Path.GetFileName(shot)), overwrite: true);
            var png = PngPixels.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // The car's orange paint near the middle: the camera is behind the car, outside it.
            var orange = 0;
            var total = 0;
            for (var y = 200; y < 620; y += 2)
                for (var x = 340; x < 940; x += 2)
                {
                    var (r, g, b) = png[x, y];
                    total++;
                    if (r > 150 && g is > 50 and < 150 && b < 70)
                        orange++;
                }
            Assert.True(orange > 100, $"{Path.GetFileName(shot)}: the car is not in the middle of the picture ({orange} orange pixels)");
            Assert.True(orange < total / 3, $"{Path.GetFileName(shot)}: the car fills the view ({orange} of {total}): the camera is in it");
        }
    }

    /// <summary>The child half: the race scene in a window, the novice pressing simulated keys.</summary>
    [SkippableFact]
    public void Novice_lap_renders_in_this_process()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        var track = Environment.GetEnvironmentVariable(TrackVariable);
        Skip.If(string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(track), "Runs only as the child of the novice screenshot test.");

        var runtime = new GameRuntime(isHeadless: false);
        var store = new MemorySettingsStore();
        runtime.Services.Set<ISettingsStore>(store);
        runtime.Services.Set<IMarkStore>(store);
        var level = Official.AllLevels.First(t => t.Name == track).Level;
        TrackViewer.HandOver(store, level, TrackViewer.IdOf(track!));
        // The novice's keys: the window's own keyboard is not read.
        var keys = new SimulatedInput();
        InputSystem.Install(runtime, keys);

        Director? director = null;
        runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) =>
        {
            var scene = RaceScene.Build(rt);
            scene.RaceLoop.Mode.GameObject.SetActive(false);
            rt.Clock.TimeScale = 1f;
            var driver = rt.CreateGameObject("Novice").AddComponent<NoviceDriver>();
            driver.keys = keys;
            driver.car = scene.Car.Main;
            driver.controls = scene.Car.Controls;
            driver.path = TrackPath.Of(level);
            driver.seed = 3;
            director = rt.CreateGameObject("Director").AddComponent<Director>();
            director.scene = scene;
            director.folder = folder!;
            director.prefix = "torqlane-novice-" + track!.ToLowerInvariant().Replace(' ', '-');
        }), RaceScene.Name);

        using var host = new WindowHost(runtime, new WindowHostOptions { TargetFps = 0, FixedFrameSeconds = 1f / 60f });
        GameShell.AddRenderSystems(runtime);
        runtime.Scenes.LoadScene(RaceScene.Number);
        Director.close = host.RequestClose;
        host.Run();

        Assert.NotNull(director);
        Assert.True(director!.taken >= 3, $"pictures taken: {director.taken}");
        Assert.Equal(0, runtime.Log.ErrorCount);
    }

    /// <summary>Takes three pictures, six seconds apart, while the car is moving, then ends.</summary>
    private sealed class Director : Component
    {
        public static Action? close;
        public RaceSceneParts? scene;
        public string folder = "";
        public string prefix = "";
        public int taken;
        private float _next = 4f;
        private int _closeIn = -1;

        public override void Update()
        {
            if (scene is null || Runtime is not { } runtime)
                return;
            var timer = scene.RaceLoop.Timer;
            if (taken < 3 && timer.currentTime > _next && scene.Car.Main.Velocity.Length() > 4f && !scene.Car.Main.IsKinematic)
            {
                runtime.GetSystem<ScreenCapture>().CaptureScreenshot(Path.Combine(folder, $"{prefix}-{taken + 1}.png"));
                taken++;
                _next = timer.currentTime + 6f;
                if (taken == 3)
                    _closeIn = 3;
            }
            // Let the capture be served, then end; give up well within the parent's patience.
            if ((_closeIn >= 0 && --_closeIn < 0) || Time.TimeSinceLevelLoad > 60f)
                close?.Invoke();
        }
    }
}
