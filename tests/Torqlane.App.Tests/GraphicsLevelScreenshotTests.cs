using System.Diagnostics;
using System.Globalization;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Cameras;
using Xunit.Abstractions;

namespace Torqlane.App.Tests;

/// <summary>
/// The same race frame (held with the game paused) at each of the five graphics levels in a real window (under
/// Xvfb), each differing from the one below, with the time each level took to draw (for a look, not a verdict);
/// the pictures are kept in the temp folder.
/// </summary>
public class GraphicsLevelScreenshotTests(ITestOutputHelper output)
{
    private const string FolderVariable = "TORQLANE_LEVEL_SHOTS";
    private const string Track = "Sky Bridge";

    public static string ShotName(int level) => $"torqlane-graphics-{level}.png";

    [SkippableFact]
    public void Each_graphics_level_draws_the_same_frame_and_looks_different_from_the_level_below()
    {
        var child = WindowShots.Take(typeof(GraphicsLevelScreenshotTests), nameof(Levels_render_in_this_process), FolderVariable, TimeSpan.FromMinutes(4));
        var folder = child.Folder;
        var timings = File.ReadAllLines(Path.Combine(folder, "timings.txt"))
            .Select(l => l.Split(' ')).ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => float.Parse(p[1], CultureInfo.InvariantCulture));
        for (var level = 0; level < 5; level++)
        {
            child.Kept(ShotName(level), $"No picture of level {level}");
            output.WriteLine($"level {level} ({GraphicsLevels.Names[level]}): median frame {timings[level]:F1} ms");
        }
        // What each level costs is the frame benchmark's to measure (a busy machine's timings prove nothing here);
        // what this checks is that a player sees each step: every level's picture differs from the one below.
        var pictures = Enumerable.Range(0, 5).Select(l => ImageTools.DecodePng(File.ReadAllBytes(Path.Combine(folder, ShotName(l))))).ToArray();
        for (var level = 1; level < 5; level++)
        {
            var changed = ChangedShare(pictures[level - 1], pictures[level]);
            output.WriteLine($"{GraphicsLevels.Names[level - 1]} -> {GraphicsLevels.Names[level]}: {changed:P1} of the pixels change");
            Assert.True(changed > 0.02f, $"{GraphicsLevels.Names[level]} looks like {GraphicsLevels.Names[level - 1]} ({changed:P1} of the pixels differ)");
        }
    }

    // Share of pixels whose colour moves by more than a few steps in any channel.
    private static float ChangedShare(Texture2D a, Texture2D b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var (pa, pb) = (a.GetPixels32(), b.GetPixels32());
        var changed = 0;
        for (var i = 0; i < pa.Length; i++)
            if (Math.Abs(pa[i].R - pb[i].R) > 6 || Math.Abs(pa[i].G - pb[i].G) > 6 || Math.Abs(pa[i].B - pb[i].B) > 6)
                changed++;
        return changed / (float)pa.Length;
    }

    [SkippableFact]
    public void Levels_render_in_this_process()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        Skip.If(string.IsNullOrEmpty(folder), "Runs only as the child of the graphics level test.");

        using var window = new GameWindow();
        var level = window.HandOverOfficial(Track, asOfficial: false);
        Director? director = null;
        window.OnRace(scene =>
        {
            Autopilot.Drive(window.Runtime, scene.Input, scene.Car, level);
            director = window.AddDirector<Director>("Director");
            director.folder = folder!;
        });
        window.Run(RaceScene.Number);
        Assert.True(director?.done, "every level was drawn");
    }

    // Drives for three seconds, holds the frame, then draws it at each level in rounds up and down (a busy
    // machine's drift falls on every level alike): 20 frames to settle, 40 timed (real time between frames);
    // the picture on the first round.
    private sealed class Director : WindowDirector
    {
        public string folder = "";
        public bool done;
        private static readonly int[] Rounds = [0, 1, 2, 3, 4, 4, 3, 2, 1, 0, 0, 1, 2, 3, 4];
        private int _step = -1;
        private int _level;
        private readonly Dictionary<int, List<double>> _all = [];
        private int _frame;
        private double _last;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<double> _times = [];
        private readonly List<string> _timings = [];

        public override void Update()
        {
            if (Runtime is not { } runtime)
                return;
            if (_step < 0)
            {
                if (Time.TimeSinceLevelLoad < 3f)
                    return;
                runtime.Clock.TimeScale = 0f;
                FindObjectOfType<DisableEffects>()!.Enabled = false;
                runtime.Services.Get<IWindowControl>().SetFrameCap(0); // drawing as fast as it can, for the timings
                _step = 0;
                _level = Rounds[0];
                Apply(runtime);
            }
            var now = _clock.Elapsed.TotalSeconds;
            _frame++;
            if (_frame > 20)
                _times.Add((now - _last) * 1000);
            _last = now;
            if (_frame == 60)
            {
                if (_step < 5)
                    Capture(Path.Combine(folder, ShotName(_level)));
                if (!_all.TryGetValue(_level, out var list))
                    _all[_level] = list = [];
                list.AddRange(_times);
            }
            if (_frame == 63)
            {
                if (++_step == Rounds.Length)
                {
                    foreach (var (level, list) in _all.OrderBy(p => p.Key))
                    {
                        list.Sort();
                        _timings.Add($"{level} {list[list.Count / 2].ToString("F2", CultureInfo.InvariantCulture)}");
                    }
                    File.WriteAllLines(Path.Combine(folder, "timings.txt"), _timings);
                    done = true;
                    Close();
                    return;
                }
                _level = Rounds[_step];
                Apply(runtime);
            }
        }

        private void Apply(GameRuntime runtime)
        {
            runtime.Services.Get<ISettingsStore>().SetInt("GraphicsSetting", _level);
            FindObjectOfType<SettingsGetter>()!.SetSettings(_level);
            foreach (var dof in FindObjectsOfType<DOFSetter>())
                dof.SetValues();
            _frame = 0;
            _times.Clear();
        }
    }
}
