/*
 * Draws official tracks in a real window and judges the picture by its colours. The theory hands a
 * track name and a screenshot path to a child run of the viewer test through two environment
 * variables, then reads back the PNG the child wrote. The viewer test does the drawing, and skips
 * itself when either variable is missing, so it stays idle in an ordinary test run.
 */
using Torqlane.Testing;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;

namespace Torqlane.Content.Tests;

public class TrackScreenshotTests
{
    private const string ShotVariable = "TORQLANE_TRACK_SHOT";
    private const string TrackVariable = "TORQLANE_TRACK_NAME";

    [SkippableTheory]
    [InlineData("Green Loop")] // meadow
    [InlineData("Ice Ring")] // winter, low traction
    [InlineData("Canyon Dash")] // desert
    public void An_official_track_draws_as_a_track_in_its_world(string track)
    {
        WindowedChild.SkipUnlessAWindowCanOpen();

        var shot = Path.Combine(Path.GetTempPath(), $"torqlane-track-{track.Replace(' ', '-').ToLowerInvariant()}.png");
        // A picture left by an earlier run would satisfy the existence check below even if the
        // child drew nothing.
        File.Delete(shot);
        var log = WindowedChild.Run(typeof(TrackScreenshotTests), nameof(Viewer_renders_in_this_process),
            new Dictionary<string, string> { [ShotVariable] = shot, [TrackVariable] = track }, TimeSpan.FromMinutes(3));
        Assert.True(File.Exists(shot), $"The windowed viewer wrote no screenshot:\n{log}");

        var picture = ImageTools.DecodePng(File.ReadAllBytes(shot));
        var px = picture.GetPixels32();
        // Dropping the low four bits leaves 16 steps per channel, so slight shading does not count
        // as a new colour: (200, 10, 10) and (207, 15, 15) both become (12, 0, 0).
        var colours = px.Select(c => (c.R >> 4, c.G >> 4, c.B >> 4)).Distinct().Count();
        Assert.True(colours >= 40, $"only {colours} distinct colours");
        // The grid fills the middle of the picture: asphalt greys, kerb reds and ground colours all appear there.
        var middle = Enumerable.Range(200, 320).SelectMany(y => Enumerable.Range(300, 680).Select(x => picture.GetPixel32(x, y))).ToArray();
        // The middle region holds 680 x 320 = 217,600 pixels, so this asks for more than 4,352
        // grey ones.
        Assert.True(middle.Count(IsGrey) > middle.Length / 50, "no road surface in the middle of the picture");
        Assert.True(middle.Count(c => c.G > c.R + 30 && c.G > c.B + 30) > middle.Length / 10, "no grass ground in the middle of the picture");
        Assert.True(middle.Count(c => c.R > 110 && c.R > 2 * c.G && c.R > 2 * c.B) > 50, "no red kerbs in the middle of the picture");
    }

    /// <summary>The child half: opens the window on the viewer scene and writes the screenshot.</summary>
    [SkippableFact]
    public void Viewer_renders_in_this_process()
    {
        var shot = Environment.GetEnvironmentVariable(ShotVariable);
        var track = Environment.GetEnvironmentVariable(TrackVariable);
        Skip.If(string.IsNullOrEmpty(shot) || string.IsNullOrEmpty(track), "Runs only as the child of the screenshot test.");

        var runtime = new GameRuntime(isHeadless: false);
        runtime.Services.Set<ISettingsStore>(new MemorySettingsStore());
        var all = OfficialTracks.OfficialTracks.AllLevels;
        var start = all.Select(t => t.Name).ToList().IndexOf(track);
        Assert.True(start >= 0, $"no official track is called {track}");
        runtime.Scenes.Register(TrackViewerScene.SceneNumber, new TrackViewerScene { StartIndex = start }, "TrackSelection");
        runtime.Scenes.LoadScene(TrackViewerScene.SceneNumber);
        // The screenshot frame has to stay within the frame limit, otherwise the run ends before
        // the picture is taken.
        using var host = new WindowHost(runtime, new WindowHostOptions { FrameLimit = 40, ScreenshotPath = shot, ScreenshotAfterFrames = 36, TargetFps = 0 });
        host.Run();
        Assert.True(host.ScreenshotWritten);
        Assert.Equal(0, runtime.Log.ErrorCount);
    }

    /// <summary>
    /// Blue may stray further from green than red may, so bluish asphalt such as (100, 105, 130)
    /// still counts. The bounds on red shut out near-black and near-white.
    /// </summary>
    private static bool IsGrey(Color32 c) =>
        Math.Abs(c.R - c.G) < 20 && Math.Abs(c.G - c.B) < 40 && c.R is > 40 and < 215;

}
