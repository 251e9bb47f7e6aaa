using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Input;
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
        var child = WindowShots.Take(typeof(NoviceScreenshotTests), nameof(Novice_lap_renders_in_this_process), FolderVariable, TimeSpan.FromMinutes(4),
            new Dictionary<string, string> { [TrackVariable] = track });
        var shots = Directory.GetFiles(child.Folder, "*.png");
        Assert.True(shots.Length >= 3, $"The windowed lap wrote {shots.Length} pictures:\n{child.Log}");
        foreach (var shot in shots)
        {
            WindowShots.Keep(shot);
            var png = PngPixels.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // The car's orange paint near the middle: the camera is behind the car, outside it.
            var orange = png.Count(340, 200, 940, 620, 2, p => p.R > 150 && p.G is > 50 and < 150 && p.B < 70);
            var total = png.Count(340, 200, 940, 620, 2, _ => true);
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

        using var window = new GameWindow();
        var level = window.HandOverOfficial(track!);
        // The novice's keys: the window's own keyboard is not read.
        var keys = new SimulatedInput();
        InputSystem.Install(window.Runtime, keys);

        Director? director = null;
        window.OnRace(scene =>
        {
            var driver = window.Runtime.CreateGameObject("Novice").AddComponent<NoviceDriver>();
            driver.keys = keys;
            driver.car = scene.Car.Main;
            driver.controls = scene.Car.Controls;
            driver.path = TrackPath.Of(level);
            driver.seed = 3;
            director = window.AddDirector<Director>("Director");
            director.scene = scene;
            director.folder = folder!;
            director.prefix = "torqlane-novice-" + track!.ToLowerInvariant().Replace(' ', '-');
        });
        window.Run(RaceScene.Number, GameWindow.FixedFrames(1f / 60f));

        Assert.NotNull(director);
        Assert.True(director!.taken >= 3, $"pictures taken: {director.taken}");
        Assert.Equal(0, window.Runtime.Log.ErrorCount);
    }

    /// <summary>Takes three pictures, six seconds apart, while the car is moving, then ends.</summary>
    private sealed class Director : WindowDirector
    {
        public RaceSceneParts? scene;
        public string folder = "";
        public string prefix = "";
        public int taken;
        private float _next = 4f;

        public override void Update()
        {
            if (scene is null)
                return;
            var timer = scene.RaceLoop.Timer;
            if (taken < 3 && timer.currentTime > _next && scene.Car.Main.Velocity.Length() > 4f && !scene.Car.Main.IsKinematic)
            {
                Capture(Path.Combine(folder, $"{prefix}-{taken + 1}.png"));
                taken++;
                _next = timer.currentTime + 6f;
                if (taken == 3)
                    CloseSoon();
            }
            CloseWhenDue(giveUpAfter: 60f);
        }
    }
}
