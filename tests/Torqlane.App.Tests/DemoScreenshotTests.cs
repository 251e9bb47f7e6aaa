using Torqlane.Testing;
using Torqlane.App.Demo;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;

namespace Torqlane.App.Tests;

public class DemoScreenshotTests
{
    private const string ShotVariable = "TORQLANE_DEMO_SCREENSHOT";

    [SkippableFact]
    public void Demo_scene_draws_a_lit_textured_picture_in_a_window()
    {
        WindowedChild.SkipUnlessAWindowCanOpen();

        var shot = Path.Combine(Path.GetTempPath(), $"torqlane-demo-{Guid.NewGuid():N}.png");
        var log = WindowedChild.Run(typeof(DemoScreenshotTests), nameof(Demo_scene_renders_in_this_process),
            new Dictionary<string, string> { [ShotVariable] = shot }, TimeSpan.FromMinutes(3));
        Assert.True(File.Exists(shot), $"The windowed demo wrote no screenshot:\n{log}");

        var picture = ImageTools.DecodePng(File.ReadAllBytes(shot));
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "torqlane-demo-latest.png"), overwrite: true);
        File.Delete(shot);

        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        var px = picture.GetPixels32();
        // Several distinct colours (quantised so that dithering and filtering do not count).
        var colours = px.Select(c => (c.R >> 4, c.G >> 4, c.B >> 4)).Distinct().Count();
        Assert.True(colours >= 40, $"only {colours} distinct colours");
        // The sky: the camera's clear colour fills the top corner (the UI panel sits top left).
        var sky = picture.GetPixel32(1270, 715);
        Assert.InRange(sky.B, 200, 255);
        Assert.True(sky.B > sky.R);
        // Lit shading varies across the lower half (ground, shapes), it is not a flat fill.
        var lower = px.Take(1280 * 360).Select(Luma).ToArray();
        var mean = lower.Average();
        var spread = Math.Sqrt(lower.Average(v => (v - mean) * (v - mean)));
        Assert.True(spread > 8, $"luminance spread {spread:F1} is too flat");
        Assert.True(lower.Count(v => v > mean + 40) > 200 && lower.Count(v => v < mean - 30) > 200,
            "expected bright lit faces and darker shaded ones");
    }

    /// <summary>The child half: opens the window, runs the demo for a moment and writes the screenshot.</summary>
    [SkippableFact]
    public void Demo_scene_renders_in_this_process()
    {
        var shot = Environment.GetEnvironmentVariable(ShotVariable);
        Skip.If(string.IsNullOrEmpty(shot), "Runs only as the child of the screenshot test.");

        var runtime = new GameRuntime(isHeadless: false);
        DemoScene.Register(runtime.Scenes);
        DemoScene.Build(runtime);
        // A second camera drawing into a texture, looking at the horizon: sky above, ground below.
        var probe = runtime.CreateGameObject("Probe Camera");
        probe.Transform.Position = new System.Numerics.Vector3(0, 3, -30);
        var probeCam = probe.AddComponent<Camera>();
        probeCam.TargetTexture = new RenderTexture(64, 64);
        probeCam.BackgroundColor = new Color(0, 0, 1);
        var reader = probe.AddComponent<TargetReader>();
        using var host = new WindowHost(runtime, new WindowHostOptions
        {
            FrameLimit = 100,
            ScreenshotPath = shot,
            ScreenshotAfterFrames = 90,
            TargetFps = 0,
        });
        host.Run();
        Assert.True(host.ScreenshotWritten);
        // Forty stones share a mesh and a material: instancing keeps the frame's calls (with the shadow pass) low.
        var calls = runtime.GetSystem<RenderSystem>().DrawCallsLastFrame;
        Assert.InRange(calls, 1, 30);
        var read = reader.Picture!;
        Assert.Equal((64, 64), (read.Width, read.Height));
        var top = read.GetPixel32(32, 62);
        var bottom = read.GetPixel32(32, 1);
        Assert.True(top.B > 200 && top.G < 60, $"top of the render texture should be the blue clear colour, was {top}");
        Assert.True(bottom.G > bottom.B, $"bottom of the render texture should be ground, was {bottom}");
        Assert.Equal(0, runtime.Log.ErrorCount);
    }

    /// <summary>Reads its camera's target texture once the window has drawn a few frames.</summary>
    private sealed class TargetReader : Component
    {
        public Texture2D? Picture { get; private set; }

        public override void Update()
        {
            if (Picture is null && Time.FrameCount == 30)
                Picture = GetComponent<Camera>()!.TargetTexture!.ReadPixels();
        }
    }

    private static double Luma(Color32 c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;

}
