using System.Diagnostics;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;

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
        var xvfb = FindOnPath("xvfb-run");
        Skip.If(xvfb is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Neither xvfb-run nor a display is available.");

        var shot = Path.Combine(Path.GetTempPath(), $"torqlane-track-{track.Replace(' ', '-').ToLowerInvariant()}.png");
        File.Delete(shot);
        var self = typeof(TrackScreenshotTests).Assembly.Location;
        var filter = $"FullyQualifiedName={typeof(TrackScreenshotTests).FullName}.{nameof(Viewer_renders_in_this_process)}";
        var psi = xvfb is not null
            ? new ProcessStartInfo(xvfb) { ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet", "test", self, "--filter", filter } }
            : new ProcessStartInfo("dotnet") { ArgumentList = { "test", self, "--filter", filter } };
        psi.Environment[ShotVariable] = shot;
        psi.Environment[TrackVariable] = track;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var child = Process.Start(psi)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("The windowed viewer did not finish within three minutes.");
        }
        var log = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        Assert.True(child.ExitCode == 0 && File.Exists(shot), $"Windowed run failed ({child.ExitCode}):\n{log}");

        var picture = ImageTools.DecodePng(File.ReadAllBytes(shot));
        var px = picture.GetPixels32();
        var colours = px.Select(c => (c.R >> 4, c.G >> 4, c.B >> 4)).Distinct().Count();
        Assert.True(colours >= 40, $"only {colours} distinct colours");
        // The grid fills the middle of the picture: asphalt greys, kerb reds and ground colours all appear there.
        var middle = Enumerable.Range(200, 320).SelectMany(y => Enumerable.Range(300, 680).Select(x => picture.GetPixel32(x, y))).ToArray();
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
        var all = OfficialTracks.OfficialTracks.AllLevels;
        var start = all.Select(t => t.Name).ToList().IndexOf(track);
        Assert.True(start >= 0, $"no official track is called {track}");
        runtime.Scenes.Register(TrackViewerScene.SceneNumber, new TrackViewerScene { StartIndex = start }, "TrackSelection");
        runtime.Scenes.LoadScene(TrackViewerScene.SceneNumber);
        using var host = new WindowHost(runtime, new WindowHostOptions { FrameLimit = 40, ScreenshotPath = shot, ScreenshotAfterFrames = 36, TargetFps = 0 });
        host.Run();
        Assert.True(host.ScreenshotWritten);
        Assert.Equal(0, runtime.Log.ErrorCount);
    }

    private static bool IsGrey(Color32 c) =>
        Math.Abs(c.R - c.G) < 20 && Math.Abs(c.G - c.B) < 40 && c.R is > 40 and < 215;

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
