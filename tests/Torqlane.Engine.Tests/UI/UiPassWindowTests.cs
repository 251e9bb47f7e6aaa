using System.Numerics;
using System.Text.RegularExpressions;
using RL = Raylib_cs;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.UI;
using Torqlane.Testing;

namespace Torqlane.Engine.Tests.UI;

/// <summary>
/// The UI pass in a real window: cached glyph runs and the one layout a frame. Each test runs its window in a
/// child process (under xvfb-run where there is no display).
/// </summary>
[Collection("UI window")]
public class UiPassWindowTests
{
    private const string ChildVariable = "TORQLANE_UI_PASS_CHILD";

    [SkippableTheory]
    [InlineData(nameof(Cached_glyph_runs_draw_and_measure_as_Raylib_draws_the_text))]
    [InlineData(nameof(The_ui_lays_out_once_a_frame_and_a_button_hidden_between_frames_cannot_be_submitted))]
    public void In_a_window(string test)
    {
        WindowedChild.SkipUnlessAWindowCanOpen();
        var log = WindowedChild.Run(typeof(UiPassWindowTests), test, new Dictionary<string, string> { [ChildVariable] = "1" }, TimeSpan.FromMinutes(3));
        Skip.If(Regex.IsMatch(log, @"Skipped:\s+1\b"), $"The windowed run skipped:\n{log}");
        Assert.Matches(@"Passed:\s+1\b", log);
    }

    private static void SkipUnlessChild() =>
        Skip.If(Environment.GetEnvironmentVariable(ChildVariable) != "1" || !WindowHost.CanOpenWindow, "Runs only as the child of In_a_window.");

    private sealed class RenderStep(Action draw, Action? shutdown = null) : IEngineSystem
    {
        public void OnRender() => draw();

        // Runs while the window, and so the GL context, is still open.
        public void OnShutdown() => shutdown?.Invoke();
    }

    private sealed class FrameStartStep(Action start) : IEngineSystem
    {
        public void OnFrameStart() => start();
    }

    /// <summary>
    /// Texts drawn from the font's cached glyph runs (left half) and through Raylib's own text drawing with a font
    /// loaded on its own at the size the run picks (right half) give the same pixels, and measure the same.
    /// </summary>
    [SkippableFact]
    public void Cached_glyph_runs_draw_and_measure_as_Raylib_draws_the_text()
    {
        SkipUnlessChild();
        Skip.If(UiFont.FindSystemFont() is null, "No TrueType font on this machine.");
        string shot = Path.Combine(Path.GetTempPath(), "torqlane-ui-glyph-runs.png");
        File.Delete(shot);
        string[] texts = ["Best Lap: 0:28:923", "{fox}? |7%| @#~ Wg", "Checkpoints 3/4"];
        float[] sizes = [13f, 20f, 26f, 37.5f, 44f, 60f];

        var runtime = new GameRuntime(isHeadless: false);
        using var host = new WindowHost(runtime, new WindowHostOptions { FrameLimit = 3, ScreenshotPath = shot, TargetFps = 0 });
        UiFont? font = null;
        var reference = new Dictionary<int, RL.Font>();
        var measured = new List<(float Ours, float Raylib, string Text, float Size)>();
        runtime.AddSystem(new RenderStep(() =>
        {
            font ??= UiFont.LoadForWindow();
            Assert.True(font.IsLoaded);
            float y = 8;
            foreach (var size in sizes)
            {
                // The size the font picks for this pixel size.
                int baseSize = size <= 24 / 0.95f ? 24 : size <= 48 / 0.95f ? 48 : 96;
                if (!reference.TryGetValue(baseSize, out var rf))
                {
                    reference[baseSize] = rf = RL.Raylib.LoadFontEx(font.Path!, baseSize, null, 0);
                    RL.Raylib.SetTextureFilter(rf.Texture, RL.TextureFilter.Bilinear);
                }
                foreach (var text in texts)
                {
                    if (measured.Count < sizes.Length * texts.Length)
                        measured.Add((font.Measure(text, size).X, RL.Raylib.MeasureTextEx(rf, text, size, 0).X, text, size));
                    // Odd fractions, so the rounding of the drawing position is part of what is compared.
                    var at = new Vector2(10.37f, y + 0.61f);
                    font.Draw(text, at, size, RL.Color.White);
                    RL.Raylib.DrawTextEx(rf, text, new Vector2(MathF.Round(at.X) + 640, MathF.Round(at.Y + size * 0.1f)), size, 0, RL.Color.White);
                    y += size * 1.2f;
                    if (y > 700) break;
                }
            }
        }, () =>
        {
            foreach (var f in reference.Values) RL.Raylib.UnloadFont(f);
            font?.Dispose();
        }));
        host.Run();

        foreach (var (ours, raylib, text, size) in measured)
            Assert.True(ours == raylib, $"\"{text}\" at {size}: measured {ours}, Raylib {raylib}");

        var image = RL.Raylib.LoadImage(shot);
        try
        {
            int lit = 0, worst = 0;
            for (int y = 0; y < 720; y++)
                for (int x = 0; x < 640; x++)
                {
                    var a = RL.Raylib.GetImageColor(image, x, y);
                    var b = RL.Raylib.GetImageColor(image, x + 640, y);
                    if (a.R > 128) lit++;
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                }
            Assert.True(lit > 5000, $"only {lit} text pixels drawn");
            // Bilinear sampling from another place in another atlas may round a text edge's pixel differently.
            Assert.True(worst <= 2, $"a pixel differs by {worst}");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// With a window the UI lays out once a frame; a button hidden between frames (a reply's callback) is no
    /// longer focused or pressed in the next frame, though no new layout was drawn yet.
    /// </summary>
    [SkippableFact]
    public void The_ui_lays_out_once_a_frame_and_a_button_hidden_between_frames_cannot_be_submitted()
    {
        SkipUnlessChild();
        var runtime = new GameRuntime(isHeadless: false);
        var input = new SimulatedInput();
        InputSystem.Install(runtime, input);
        const int frames = 40;
        using var host = new WindowHost(runtime, new WindowHostOptions { FrameLimit = frames, TargetFps = 0 });
        var ui = UiSystem.Install(runtime);
        var screen = UiFactory.Screen(runtime, "Menu");
        var dialog = UiFactory.Panel(runtime, "Dialog", screen);
        dialog.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 400));
        var ok = UiFactory.Button(runtime, "Ok", dialog, "Ok");
        ok.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 60));
        int clicks = 0;
        ok.OnClick.AddListener(() => clicks++);
        var label = UiFactory.Label(runtime, "Clock", screen, "0", 30);
        label.Place(Vector2.Zero, new Vector2(300, 40), new Vector2(20, 20));

        int frame = 0;
        long passesAtTen = 0;
        runtime.AddSystem(new FrameStartStep(() =>
        {
            frame++;
            // A text that changes every frame, as the race clock does.
            label.Value = $"0:{frame}";
            if (frame == 10)
            {
                passesAtTen = ui.LayoutPasses;
                ui.Select(ok);
            }
            if (frame == 20)
            {
                Assert.Same(ok, ui.Selected);
                input.Tap(Key.Enter);
            }
            if (frame == 30)
            {
                // Hidden by a callback that runs before the next frame, whose Enter must not reach it.
                runtime.MainThread.Post(() => dialog.GameObject.SetActive(false));
                input.Tap(Key.Enter);
            }
        }));
        host.Run();

        Assert.Equal(1, clicks);
        Assert.Null(ui.Selected);
        // One pass for each of frames 10 to 40, drawn, and one more at the start of the frame after the dialog
        // was hidden.
        Assert.Equal(frames - 10 + 1 + 1, ui.LayoutPasses - passesAtTen);
    }
}
