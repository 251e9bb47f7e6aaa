using System.Diagnostics;
using System.Globalization;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Profile;
using Torqlane.Game.Shell;

namespace Torqlane.Bench;

/// <summary>
/// What the UI costs a frame in the real window at 1280 x 720 (run it under xvfb-run): the race on an official
/// track at "Low" with the autopilot driving, and the settings screen over the main menu. Within each scene the
/// frames cycle, a few at a time, through the UI drawn and not drawn (it still lays out and takes input), and,
/// for the race, the same two with the world not drawn, which leaves the HUD alone over the cleared window; the
/// first frame after each switch is not counted. Cycling this fast puts every state under the same load, so the
/// UI's share, the difference of the medians, holds on a busy machine. Arguments: rounds (4), cycles per scene
/// and round (40), warm-up frames per scene (40).
/// </summary>
public static class HudBench
{
    private static readonly string[] Tracks = ["Sky Bridge", "Green Loop"];
    private const int LowLevel = 1;
    private const int Stride = 4;

    private sealed record State(string Kind, bool Ui, bool World);

    private sealed record Block(string Scene, int Track, State[] States);

    public static int Run(string[] args)
    {
        int Arg(int i, int fallback) =>
            args.Length > i && int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
        var rounds = Arg(0, 4);
        var cycles = Arg(1, 40);
        var warmUp = Arg(2, 40);
        if (!WindowBench.CanOpenWindow("hud"))
            return 1;

        var bench = new WindowBench(Tracks);
        var (runtime, store) = (bench.Runtime, bench.Store);
        store.SetInt(VehicleKeys.GraphicsSetting, LowLevel);

        State[] raceStates = [new("race", true, true), new("race-no-ui", false, true), new("hud-alone", true, false), new("race-no-world-no-ui", false, false)];
        State[] menuStates = [new("settings", true, true), new("settings-no-ui", false, true)];
        var blocks = new List<Block>();
        for (var r = 0; r < rounds; r++)
        {
            blocks.Add(new Block("race", r % 2, raceStates));
            blocks.Add(new Block("menu", -1, menuStates));
        }

        MainMenuScene.Register(runtime.Scenes);

        using var host = new WindowHost(runtime, new WindowHostOptions { TargetFps = 0, FixedFrameSeconds = 1f / 60f });
        RenderSystem.Install(runtime);
        runtime.AddSystem(new PlaceholderScreenRenderer(runtime));
        // Marks either side of the UI's render pass; each flushes what is batched so the UI's own draw calls
        // fall inside them.
        var before = new RenderMark();
        runtime.AddSystem(before);
        var ui = UiSystem.Install(runtime);
        var after = new RenderMark();
        runtime.AddSystem(after);
        var uiPass = new Dictionary<string, List<double>>();
        var times = new Dictionary<string, List<double>>();
        var layouts = new Dictionary<string, List<long>>();
        long lastPasses = 0;
        var block = -1;
        var frame = 0;
        State? state = null;
        var director = new FrameDirector(() =>
        {
            // The frame that just ended ran in the state set at its start.
            if (state is not null && frame > warmUp && (frame - warmUp - 1) % Stride != 0)
            {
                if (!times.TryGetValue(state.Kind, out var list))
                    times[state.Kind] = list = [];
                list.Add(host.FrameTimes.LastMs);
                if (!uiPass.TryGetValue(state.Kind, out var pass))
                    uiPass[state.Kind] = pass = [];
                pass.Add(Stopwatch.GetElapsedTime(before.At, after.At).TotalMilliseconds);
                if (!layouts.TryGetValue(state.Kind, out var l))
                    layouts[state.Kind] = l = [];
                l.Add(ui.LayoutPasses - lastPasses);
            }
            lastPasses = ui.LayoutPasses;
            if (block < 0 || frame >= warmUp + cycles * Stride * blocks[block].States.Length)
            {
                block++;
                frame = 0;
                if (block >= blocks.Count)
                {
                    state = null;
                    host.RequestClose();
                    return;
                }
                var b = blocks[block];
                if (b.Scene == "race")
                {
                    bench.LoadRace(b.Track);
                }
                else
                {
                    // Straight to the settings screen, as "--menu settings" opens it.
                    runtime.Services.Set(new MenuStartView("settings"));
                    store.SetInt(ShellKeys.FromGame, 1);
                    runtime.Scenes.LoadScene(ShellKeys.MainMenuScene);
                }
            }
            var states = blocks[block].States;
            state = frame < warmUp ? states[0] : states[(frame - warmUp) / Stride % states.Length];
            frame++;
            ui.DrawEnabled = state.Ui;
            // Every frame: a camera the scene switches on again stays off while the world is not drawn.
            foreach (var camera in runtime.FindObjectsOfType<Camera>(includeInactive: true))
                camera.Enabled = state.World;
        });
        runtime.AddSystem(director);
        try
        {
            host.Run();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"hud: {e.Message}");
            return 1;
        }
        if (block < blocks.Count)
        {
            Console.Error.WriteLine("hud: the window closed before every round ran.");
            return 1;
        }

        double Median(string kind) => Percentile(times[kind], 0.5);
        Console.WriteLine($"window 1280 x 720, race at \"Low\"; {rounds} rounds of {cycles} cycles of {Stride} frames per state, {warmUp} warm-up frames per scene");
        foreach (var (kind, list) in times)
            Console.WriteLine($"  {kind,-20} median {Percentile(list, 0.5),7:F2} ms  p95 {Percentile(list, 0.95),7:F2} ms  worst {list.Max(),7:F2} ms"
                + $"   UI pass median {Percentile(uiPass[kind], 0.5),6:F3} ms  p95 {Percentile(uiPass[kind], 0.95),6:F3} ms"
                + $"  layouts/frame {layouts[kind].Average():F2}");
        Console.WriteLine(FormattableString.Invariant($"RESULT settings-ui-ms {Median("settings") - Median("settings-no-ui"):F2}"));
        Console.WriteLine(FormattableString.Invariant($"RESULT hud-alone-ms {Median("hud-alone") - Median("race-no-world-no-ui"):F2}"));
        Console.WriteLine(FormattableString.Invariant($"RESULT race-hud-ms {Median("race") - Median("race-no-ui"):F2}"));
        if (runtime.Log.ErrorCount > 0)
        {
            Console.Error.WriteLine($"hud: {runtime.Log.ErrorCount} errors were logged while drawing.");
            return 1;
        }
        return 0;
    }

    private static double Percentile(List<double> values, double p) => WindowBench.Percentile(values, p);

    private sealed class RenderMark : IEngineSystem
    {
        public long At { get; private set; }

        public void OnRender()
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            At = Stopwatch.GetTimestamp();
        }
    }

    private sealed class FrameDirector(Action onFrameStart) : IEngineSystem
    {
        public void OnFrameStart() => onFrameStart();
    }
}
