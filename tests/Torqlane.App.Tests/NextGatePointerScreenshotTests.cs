using System.Numerics;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Game.Race;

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
        var child = WindowShots.Take(typeof(NextGatePointerScreenshotTests), nameof(Pointer_renders_in_this_process), FolderVariable, TimeSpan.FromMinutes(3));
        var shot = child.Kept(Shot, "The windowed race wrote no screenshot");

        // The arrow's cyan above the middle of the picture, where the car is.
        var cyan = PngPixels.Read(shot).Count(400, 120, 880, 480, 2, p => p.R < 120 && p.G > 170 && p.B > 200);
        Assert.True(cyan > 30, $"the arrow is not over the car ({cyan} cyan pixels)");
    }

    [SkippableFact]
    public void Pointer_renders_in_this_process()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        Skip.If(string.IsNullOrEmpty(folder), "Runs only as the child of the next-gate screenshot test.");

        using var window = new GameWindow();
        var level = window.HandOverOfficial(Track);
        Director? director = null;
        window.OnRace(scene =>
        {
            Autopilot.Drive(window.Runtime, scene.Input, scene.Car, level);
            director = window.AddDirector<Director>();
            director.scene = scene;
            director.folder = folder!;
        });
        window.Run(RaceScene.Number);

        Assert.True(director?.taken, "the picture was taken");
        Assert.Equal(0, window.Runtime.Log.ErrorCount);
    }

    private sealed class Director : WindowDirector
    {
        public RaceSceneParts? scene;
        public string folder = "";
        public bool taken;
        private int _shownFor;

        public override void LateUpdate()
        {
            if (scene is null)
                return;
            var pointer = Find("NextGatePointer")?.GetComponent<NextGatePointer>();
            var moving = scene.Car.Main.Velocity.Length() > 5f && scene.RaceLoop.Timer.currentTime > 1f;
            // Preferably turned well off the car's heading (a bend ahead); any showing arrow after a while.
            var turned = pointer?.arrow is { } arrow && (Vector3.Dot(arrow.Transform.Forward, scene.Car.Main.Transform.TransformDirection(-Vector3.UnitX)) < 0.8f
                || Time.TimeSinceLevelLoad > 40f);
            _shownFor = pointer?.Target is not null && moving && turned ? _shownFor + 1 : 0;
            // A few frames after it shows, once the chase camera has settled behind the car.
            if (!taken && _shownFor == 6)
            {
                Capture(Path.Combine(folder, Shot));
                taken = true;
                CloseSoon();
            }
            CloseWhenDue(giveUpAfter: 60f);
        }
    }
}
