using Torqlane.Content.Scenes;
using Torqlane.Content.Vehicle;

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
        var child = WindowShots.Take(typeof(CarEffectsScreenshotTests), nameof(Drift_renders_in_this_process), FolderVariable, TimeSpan.FromMinutes(3));
        var shot = child.Kept(DriftShot, "The windowed drift wrote no screenshot");

        // Dark mark pixels on the light open ground below the car.
        var dark = PngPixels.Read(shot).Count(0, 400, 1280, 720, 2, p => p.R + p.G + p.B < 150);
        Assert.True(dark > 200, $"no skid marks in the lower half ({dark} dark pixels)");
    }

    [SkippableFact]
    public void Drift_renders_in_this_process()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        Skip.If(string.IsNullOrEmpty(folder), "Runs only as the child of the drift screenshot test.");

        using var window = new GameWindow();
        TrackViewer.HandOver(window.Store, DrivePalette.Track(11));
        DriftDirector? director = null;
        window.OnRace(scene =>
        {
            director = window.AddDirector<DriftDirector>("DriftDirector");
            director.scene = scene;
            director.path = Path.Combine(folder!, DriftShot);
        });
        window.Run(RaceScene.Number);
        Assert.True(director?.taken, "the drift picture was taken");
    }

    private sealed class DriftDirector : WindowDirector
    {
        public RaceSceneParts? scene;
        public string path = "";
        public bool taken;

        public override void Update()
        {
            if (scene is null)
                return;
            var t = Time.TimeSinceLevelLoad;
            if (t > 1f)
                scene.Input.SetAxis1(1);
            if (t > 3.2f)
                scene.Input.SetAxis2(1);
            if (!taken && t > 4.6f)
            {
                Capture(path);
                taken = true;
                CloseSoon();
            }
            CloseWhenDue(giveUpAfter: 30f);
        }
    }
}
