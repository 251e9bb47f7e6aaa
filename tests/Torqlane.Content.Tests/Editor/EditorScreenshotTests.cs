/*
 * Checks that the editor really draws, by running it in a window in a child process. The outer
 * test passes a screenshot path and a mode to Editor_renders_in_this_process through environment
 * variables, then decodes the PNG and counts its colours. The child loads the editor on an
 * official track, where a ShotDriver component counts frames and selects a cell before the picture
 * is taken. Without both variables the child test skips itself.
 */
using Torqlane.Testing;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;

namespace Torqlane.Content.Tests.Editor;

public class EditorScreenshotTests
{
    private const string ShotVariable = "TORQLANE_EDITOR_SHOT";
    private const string ModeVariable = "TORQLANE_EDITOR_MODE";

    [SkippableTheory]
    [InlineData("selection")]
    [InlineData("grid")]
    public void The_editor_draws_the_track_with_its_interface(string mode)
    {
        WindowedChild.SkipUnlessAWindowCanOpen();
        var shot = Path.Combine(Path.GetTempPath(), $"torqlane-editor-{mode}.png");
        // Deleting first means that a file found afterwards came from this run and not from an
        // earlier one.
        File.Delete(shot);
        var log = WindowedChild.Run(typeof(EditorScreenshotTests), nameof(Editor_renders_in_this_process),
            new Dictionary<string, string> { [ShotVariable] = shot, [ModeVariable] = mode }, TimeSpan.FromMinutes(3));
        Assert.True(File.Exists(shot), $"The windowed editor wrote no screenshot:\n{log}");
        var picture = ImageTools.DecodePng(File.ReadAllBytes(shot));
        // Keeping the top four bits of each channel merges near-identical shades: 0x37 and 0x3F
        // both become 3. A blank picture would count as 1.
        var colours = picture.GetPixels32().Select(c => (c.R >> 4, c.G >> 4, c.B >> 4)).Distinct().Count();
        Assert.True(colours >= 40, $"only {colours} distinct colours");
    }

    /// <summary>The child half: the editor on an official track in a window, a cell selected (and the piece list open).</summary>
    [SkippableFact]
    public void Editor_renders_in_this_process()
    {
        var shot = Environment.GetEnvironmentVariable(ShotVariable);
        var mode = Environment.GetEnvironmentVariable(ModeVariable);
        Skip.If(string.IsNullOrEmpty(shot) || string.IsNullOrEmpty(mode), "Runs only as the child of the screenshot test.");

        var runtime = new GameRuntime(isHeadless: false);
        var store = new MemorySettingsStore();
        runtime.Services.Set<ISettingsStore>(store);
        store.SetInt("CurrentLevel", 0);
        var track = OfficialTracks.OfficialTracks.AllLevels.First(t => t.Name == "Green Loop").Level;
        store.SetString("Level0", TrackText.Encode(track));
        EditorSceneParts? parts = null;
        ShotDriver driver = null!;
        var selectedAt = -1;
        runtime.Scenes.Register(EditorScene.Number, new SceneBuilder((rt, _) =>
        {
            parts = EditorScene.Build(rt);
            driver = rt.CreateGameObject("ShotDriver").AddComponent<ShotDriver>();
            driver.act = Act;
        }), EditorScene.Name);
        runtime.Scenes.LoadScene(EditorScene.Number);
        void Act(int frame)
        {
            // Remembers the first frame on which the editor has a current piece, then acts three
            // frames later: seen on frame 12, cell 34 is selected on frame 15. Frames count from
            // 1, so -1 can stand for not seen yet.
            if (selectedAt < 0 && parts?.Editor.current is not null)
                selectedAt = frame;
            if (selectedAt > 0 && frame == selectedAt + 3 && parts is not null)
            {
                parts.Editor.SelectCell(34);
                if (mode == "grid")
                    parts.Editor.OnClick(parts.Editor.pieceCenter);
            }
        }
        // The frame limit has to exceed the screenshot frame, 64 against 60, or the run would end
        // before the picture is written.
        using var host = new WindowHost(runtime, new WindowHostOptions { FrameLimit = 64, ScreenshotPath = shot, ScreenshotAfterFrames = 60, TargetFps = 0 });
        host.Run();
        Assert.True(host.ScreenshotWritten);
        Assert.Equal(0, runtime.Log.ErrorCount);
    }

    private sealed class ShotDriver : Component
    {
        public Action<int>? act;
        private int _frame;

        public override void Update() => act?.Invoke(++_frame);
    }
}
