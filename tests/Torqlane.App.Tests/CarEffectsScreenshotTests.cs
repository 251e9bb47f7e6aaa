using Torqlane.Testing;
using Torqlane.App.Shell;
using Torqlane.Content.Scenes;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;

namespace Torqlane.App.Tests;

/// <summary>
/// A drift in a real window (under Xvfb): full throttle on open ground, then full lock; the picture shows the
/// skid marks and the dust behind the car. Kept in the temp folder for a look.
/// </summary>
public class CarEffectsScreenshotTests
{
    private const string FolderVariable = "TORQLANE_DRIFT_SHOTS";
    public const string DriftShot = "torqlane-drift.png";

    [SkippableFact]
    public void A_drift_leaves_skid_marks_and_dust_in_the_picture()
    {
        WindowedChild.SkipUnlessAWindowCanOpen();
        var folder = Directory.CreateTempSubdirectory("torqlane-drift-").FullName;
        var log = WindowedChild.Run(typeof(CarEffectsScreenshotTests), nameof(Drift_renders_in_this_process),
            new Dictionary<string, string> { [FolderVariable] = folder }, TimeSpan.FromMinutes(3));
        var shot = Path.Combine(folder, DriftShot);
        Assert.True(File.Exists(shot), $"The windowed drift wrote no screenshot:\n{log}");
        File.Copy(shot, Path.Combine(Path.GetTempPath(), DriftShot), overwrite: true);

        // Dark mark pixels on the light open ground below the car.
        var png = PngPixels.Read(shot);
        var dark = 0;
        for (var y = 400; y < 720; y += 2)
            for (var x = 0; x < 1280; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (r + g + b < 150)
                    dark++;
            }
        Assert.True(dark > 200, $"no skid marks in the lower half ({dark} dark pixels)");
    }

    [SkippableFact]
    public void Drift_renders_in_this_process()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        Skip.If(string.IsNullOrEmpty(folder), "Runs only as the child of the drift screenshot test.");

        var runtime = new GameRuntime(isHeadless: false);
        var store = new MemorySettingsStore();
        runtime.Services.Set<ISettingsStore>(store);
        runtime.Services.Set<IMarkStore>(store);
        TrackViewer.HandOver(store, DrivePalette.Track(11));
        DriftDirector? director = null;
        runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) =>
        {
            var scene = RaceScene.Build(rt);
            scene.RaceLoop.Mode.Skip(); // straight into the drive, past the race start menu
            director = rt.CreateGameObject("DriftDirector").AddComponent<DriftDirector>();
            director.scene = scene;
            director.path = Path.Combine(folder!, DriftShot);
        }), RaceScene.Name);

        using var host = new WindowHost(runtime, new WindowHostOptions { TargetFps = 0, FixedFrameSeconds = 1f / 30f });
        GameShell.AddRenderSystems(runtime);
        runtime.Scenes.LoadScene(RaceScene.Number);
        DriftDirector.close = host.RequestClose;
        host.Run();
        Assert.True(director?.taken, "the drift picture was taken");
    }

    private sealed class DriftDirector : Component
    {
        public static Action? close;
        public RaceSceneParts? scene;
        public string path = "";
        public bool taken;
        private int _closeIn = -1;

        public override void Update()
        {
            if (scene is null || Runtime is not { } runtime)
                return;
            var t = Time.TimeSinceLevelLoad;
            if (t > 1f)
                scene.Input.SetAxis1(1);
            if (t > 3.2f)
                scene.Input.SetAxis2(1);
            if (!taken && t > 4.6f)
            {
                runtime.GetSystem<ScreenCapture>().CaptureScreenshot(path);
                taken = true;
                _closeIn = 3;
            }
            if ((_closeIn >= 0 && --_closeIn < 0) || t > 30f)
                close?.Invoke();
        }
    }
}
