using System.Numerics;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;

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
        var child = WindowShots.Take(typeof(RaceScreenshotTests), nameof(Race_renders_in_this_process), FolderVariable, TimeSpan.FromMinutes(4));
        var shots = new[] { ChaseShot, GhostShot }.Select(shot => child.Kept(shot, "The windowed race wrote no screenshots")).ToArray();

        foreach (var shot in shots)
        {
            var png = PngPixels.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            var colours = png.DistinctColours(step: 4);
            Assert.True(colours >= 40, $"{Path.GetFileName(shot)}: only {colours} distinct colours");
            // The car's orange body paint near the middle of the picture: the chase camera looks at it from behind.
            var orange = png.Count(440, 260, 840, 560, 2, p => p.R > 150 && p.G is > 50 and < 150 && p.B < 70);
            Assert.True(orange > 150, $"{Path.GetFileName(shot)}: the car is not in the middle of the picture ({orange} orange pixels)");
        }
    }

    /// <summary>The child half: the race scene in a window, the pilot driving; the director takes the pictures.</summary>
    [SkippableFact]
    public void Race_renders_in_this_process()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        Skip.If(string.IsNullOrEmpty(folder), "Runs only as the child of the race screenshot test.");

        using var window = new GameWindow();
        var level = window.HandOverOfficial(Track);
        ShotDirector? director = null;
        window.OnRace(scene =>
        {
            Autopilot.Drive(window.Runtime, scene.Input, scene.Car, level);
            director = window.AddDirector<ShotDirector>();
            director.scene = scene;
            director.folder = folder!;
        });
        window.Run(RaceScene.Number);

        Assert.NotNull(director);
        Assert.True(director!.chaseTaken, "the chase picture was taken");
        Assert.True(director.ghostTaken, $"the ghost picture was taken (laps {director.scene!.RaceLoop.Timer.laps})");
        Assert.Equal(0, window.Runtime.Log.ErrorCount);
    }

    /// <summary>Takes the chase picture on the first straight and the ghost picture early on lap 2.</summary>
    private sealed class ShotDirector : WindowDirector
    {
        public RaceSceneParts? scene;
        public string folder = "";
        public bool chaseTaken;
        public bool ghostTaken;

        public override void Update()
        {
            if (scene is null)
                return;
            var car = scene.Car.Main;
            var loop = scene.RaceLoop;
            if (!chaseTaken && loop.Timer.laps == 0 && loop.Timer.currentTime > 1.2f && car.Velocity.Length() > 8f)
            {
                Capture(Path.Combine(folder, ChaseShot));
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
                Capture(Path.Combine(folder, GhostShot));
                ghostTaken = true;
                CloseSoon();
            }
            // Give up after two laps' worth of time.
            CloseWhenDue(giveUpAfter: 100f);
        }
    }
}
