using Torqlane.Testing;
using Torqlane.App.Shell;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Race;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.App.Tests;

/// <summary>
/// The next-gate arrow in a real window (under Xvfb): the pilot drives an official track and the picture is taken
/// once the arrow shows over the moving car. Kept in the temp folder for a look.
/// </summary>
public class NextGatePointerScreenshotTests
{
    private const string FolderVariable = "TORQLANE_POINTER_SHOTS";
    private const string Track = "Sky Bridge";
    public const string Shot = "torqlane-race-next-gate.png";

    [SkippableFact]
    public void The_next_gate_arrow_shows_over_the_car_in_a_race()
    {
        WindowedChild.SkipUnlessAWindowCanOpen();
        var folder = Directory.CreateTempSubdirectory("torqlane-pointer-shots-").FullName;
        var log = WindowedChild.Run(typeof(NextGatePointerScreenshotTests), nameof(Pointer_renders_in_this_process),
            new Dictionary<string, string> { [FolderVariable] = folder }, TimeSpan.FromMinutes(3));
        var shot = Path.Combine(folder, Shot);
        Assert.True(File.Exists(shot), $"The windowed race wrote no screenshot:\n{log}");
        File.Copy(shot, Path.Combine(Path.GetTempPath(), Shot), overwrite: true);

        // The arrow's cyan above the middle of the picture, where the car is.
        var png = PngPixels.Read(shot);
        var cyan = 0;
        for (var y = 120; y < 480; y += 2)
            for (var x = 400; x < 880; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (r < 120 && g > 170 && b > 200)
                    cyan++;
            }
        Assert.True(cyan > 30, $"the arrow is not over the car ({cyan} cyan pixels)");
    }

    [SkippableFact]
    public void Pointer_renders_in_this_process()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        Skip.If(string.IsNullOrEmpty(folder), "Runs only as the child of the next-gate screenshot test.");

        var runtime = new GameRuntime(isHeadless: false);
        var store = new MemorySettingsStore();
        runtime.Services.Set<ISettingsStore>(store);
        runtime.Services.Set<IMarkStore>(store);
        var level = Official.AllLevels.First(t => t.Name == Track).Level;
        TrackViewer.HandOver(store, level, TrackViewer.IdOf(Track));

        Director? director = null;
        runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) =>
        {
            var scene = RaceScene.Build(rt);
            scene.RaceLoop.Mode.GameObject.SetActive(false);
            rt.Clock.TimeScale = 1f;
            Autopilot.Drive(rt, scene.Input, scene.Car, level);
            director = rt.CreateGameObject("ShotDirector").AddComponent<Director>();
            director.scene = scene;
            director.folder = folder!;
        }), RaceScene.Name);

        using var host = new WindowHost(runtime, new WindowHostOptions { TargetFps = 0, FixedFrameSeconds = 1f / 30f });
        GameShell.AddRenderSystems(runtime);
        runtime.Scenes.LoadScene(RaceScene.Number);
        Director.close = host.RequestClose;
        host.Run();

        Assert.True(director?.taken, "the picture was taken");
        Assert.Equal(0, runtime.Log.ErrorCount);
    }

    private sealed class Director : Component
    {
        public static Action? close;
        public RaceSceneParts? scene;
        public string folder = "";
        public bool taken;
        private int _shownFor;
        private int _closeIn = -1;

        public override void LateUpdate()
        {
            if (scene is null || Runtime is not { } runtime)
                return;
            var pointer = Find("NextGatePointer")?.GetComponent<NextGatePointer>();
            var moving = scene.Car.Main.Velocity.Length() > 5f && scene.RaceLoop.Timer.currentTime > 1f;
            // Preferably turned well off the car's heading (a bend ahead); any showing arrow after a while.
            var turned = pointer?.arrow is { } arrow && (System.Numerics.Vector3.Dot(arrow.Transform.Forward, scene.Car.Main.Transform.TransformDirection(-System.Numerics.Vector3.UnitX)) < 0.8f
                || Time.TimeSinceLevelLoad > 40f);
            _shownFor = pointer?.Target is not null && moving && turned ? _shownFor + 1 : 0;
            // A few frames after it shows, once the chase camera has settled behind the car.
            if (!taken && _shownFor == 6)
            {
                runtime.GetSystem<ScreenCapture>().CaptureScreenshot(Path.Combine(folder, Shot));
                taken = true;
                _closeIn = 3;
            }
            if ((_closeIn >= 0 && --_closeIn < 0) || Time.TimeSinceLevelLoad > 60f)
                close?.Invoke();
        }
    }
}
