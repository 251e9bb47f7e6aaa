/*
 * Drives through each free-roam world in a real window and keeps one picture of each, plus two
 * extras, then checks that the pictures are not blank or flat. The parent test starts the child
 * through WindowShots.Take and reads the pictures back by name. In the child, every load of the
 * scene builds a new Director, which steers, captures, writes the next choice to the store and
 * loads the same scene number again. The shared list of pictures taken survives these loads, and
 * its length alone decides what comes next.
 */
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;
using Torqlane.Game.Cameras;
using Torqlane.Game.Tracks;

namespace Torqlane.App.Tests;

/// <summary>
/// Each free-roam world in a real window (under Xvfb), a few seconds into a drive from the spawn; the pictures
/// are kept in the temp folder for a look.
/// </summary>
public class FreeRoamScreenshotTests
{
    private const string FolderVariable = "TORQLANE_FREEROAM_SHOTS";

    /// <summary>
    /// Used by both halves, so the name the child writes is the one the parent looks for.
    /// </summary>
    public static string ShotName(string world) => "torqlane-freeroam-" + world.ToLowerInvariant() + ".png";

    // The last world once more at the fastest level, where the baked lightmap stands in for real-time shadows.
    public const string BakedShot = "torqlane-freeroam-baked.png";

    // Then the buggy in the first world.
    public const string BuggyShot = "torqlane-freeroam-buggy.png";

    /// <summary>
    /// The order matters: the Director treats index 0 as the baked picture and index 1 as the
    /// buggy, and uses the length to know when to stop.
    /// </summary>
    private static readonly string[] Extras = ["baked", "buggy"];

    [SkippableFact]
    public void Each_world_is_seen_from_behind_the_car()
    {
        var child = WindowShots.Take(typeof(FreeRoamScreenshotTests), nameof(Worlds_render_in_this_process), FolderVariable, TimeSpan.FromMinutes(4));
        foreach (var world in FreeRoamLevel.Worlds.Concat(Extras))
        {
            var shot = child.Kept(world switch { "baked" => BakedShot, "buggy" => BuggyShot, _ => ShotName(world) }, $"No picture of {world}");
            var colours = PngPixels.Read(shot).DistinctColours(step: 4);
            Assert.True(colours >= 30, $"{world}: only {colours} distinct colours");
        }
    }

    [SkippableFact]
    public void Worlds_render_in_this_process()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        Skip.If(string.IsNullOrEmpty(folder), "Runs only as the child of the free-roam screenshot test.");

        using var window = new GameWindow();
        var store = window.Store;
        // Created outside the scene builder, because each load makes a new Director that must
        // carry on from the same count.
        var taken = new List<string>();
        store.SetInt("GraphicsSetting", 3);
        window.Runtime.Scenes.Register(FreeRoamScene.Number, new SceneBuilder((rt, _) =>
        {
            var scene = FreeRoamScene.Build(rt);
            var director = window.AddDirector<Director>("Director");
            director.scene = scene;
            director.folder = folder!;
            director.taken = taken;
            director.store = store;
        }), FreeRoamScene.Name);
        Content.Tracks.FreeRoamWorlds.Register(window.Runtime.Scenes);

        window.Run(FreeRoamScene.Number);
        // The Director's time limit also ends the run, so the count tells a complete series from
        // one that was cut off.
        Assert.Equal(FreeRoamLevel.Worlds.Count + Extras.Length, taken.Count);
    }

    private sealed class Director : WindowDirector
    {
        public FreeRoamSceneParts? scene;
        public string folder = "";
        public List<string> taken = [];
        public ISettingsStore? store;
        /// <summary>
        /// Frames left until the next scene; negative while no picture has been taken in this one.
        /// </summary>
        private int _nextIn = -1;

        public override void Update()
        {
            if (scene is null || Runtime is not { } runtime)
                return;
            var t = Time.TimeSinceLevelLoad;
            // The pictures at a fixed level: the watchdog would step down on the test's fixed frames.
            if (FindObjectOfType<DisableEffects>() is { Enabled: true } dog)
                dog.Enabled = false;
            if (t > 0.8f)
                scene.Input.SetAxis1(0.8f);
            if (t > 2.2f && t < 2.6f)
                scene.Input.SetAxis2(0.5f);
            else
                scene.Input.SetAxis2(0f);
            if (_nextIn < 0 && t > 3.4f)
            {
                // Negative while worlds remain. With three worlds, counts 0 to 2 give -3 to -1 and
                // the world's own name, count 3 gives 0 for the baked picture and count 4 gives 1
                // for the buggy.
                var extra = taken.Count - FreeRoamLevel.Worlds.Count;
                var name = extra switch { 0 => BakedShot, 1 => BuggyShot, _ => ShotName(scene.Level.world) };
                Capture(Path.Combine(folder, name));
                taken.Add(scene.Level.world);
                // The block below already counts down in this same frame, so the switch comes
                // three frames after the capture.
                _nextIn = 3;
            }
            if (_nextIn >= 0 && --_nextIn < 0)
            {
                // Computed again because the list has grown: here it describes the next picture,
                // not the one just taken. At 0 the last world is loaded at graphics level 1, at 1
                // the first world with the buggy, and at 2 the window closes. While it is
                // negative, taken.Count is the index of the next world.
                var extra = taken.Count - FreeRoamLevel.Worlds.Count;
                if (extra >= Extras.Length)
                    Close();
                else
                {
                    store!.SetInt(FreeRoamSelect.SelectionKey, extra switch { 0 => FreeRoamLevel.Worlds.Count - 1, 1 => 0, _ => taken.Count });
                    store.SetInt("GraphicsSetting", extra == 0 ? 1 : 3);
                    store.SetInt(Game.Race.RaceKeys.FreeRoamVehicle, extra == 1 ? FreeRoamScene.Buggy : FreeRoamScene.RaceCar);
                    runtime.Scenes.LoadScene(FreeRoamScene.Number);
                }
            }
            // The time restarts with each level, so the limit applies to a single scene and not to
            // the whole series.
            if (t > 60f)
                Close();
        }
    }
}
