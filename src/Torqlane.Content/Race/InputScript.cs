using System.Numerics;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Race;
using Torqlane.Game.Vehicle;

namespace Torqlane.Content.Race;

/// <summary>One change of the controls: from game time <see cref="Time"/> on, these throttle and steering values are held.</summary>
public readonly record struct InputCue(double Time, float Throttle, float Steer);

/// <summary>
/// Plays a fixed script of throttle and steering against game time into the input handler, as a player's hands
/// would, cue by cue on the physics clock. With the same script every run drives the same line, whatever the frame
/// rate: what the fairness checks drive.
/// </summary>
public sealed class InputScript : Component
{
    public InputHandler? input;

    /// <summary>The cues, in time order.</summary>
    public List<InputCue> cues = [];

    private int _next;

    protected override void OnCloned(Component source) => cues = [.. cues];

    // The cues for the physics state at hand, before the first step.
    public override void Start() => Apply(Time.LastFixedStepTime);

    // Set during a step for the next one: the input handler has eased for this step already.
    public override void FixedUpdate() => Apply(Time.TimeSecondsExact);

    private void Apply(double next)
    {
        if (input is null || cues.Count == 0)
            return;
        while (_next < cues.Count && cues[_next].Time <= next + 1e-6)
            _next++;
        if (_next == 0)
            return;
        var cue = cues[_next - 1];
        input.SetAxis1(cue.Throttle);
        input.SetAxis2(cue.Steer);
    }
}

/// <summary>Takes down the controls the input handler was given, step by step, as an <see cref="InputScript"/>'s cues.</summary>
public sealed class InputScriptRecorder : Component
{
    public InputHandler? input;

    public List<InputCue> cues = [];

    protected override void OnCloned(Component source) => cues = [];

    public override void FixedUpdate()
    {
        if (input is null)
            return;
        // The values this step eases towards stand for the step's start.
        var time = Time.TimeSecondsExact - Time.FixedDeltaTime;
        if (cues.Count == 0 || cues[^1].Throttle != input.wantedAxis1 || cues[^1].Steer != input.wantedAxis2)
            cues.Add(new InputCue(time, input.wantedAxis1, input.wantedAxis2));
    }
}

/// <summary>What one scripted or piloted lap ended with.</summary>
/// <param name="LapSeconds">The counted lap's time; NaN when no lap was completed in time.</param>
/// <param name="Replay">The lap's stored replay text.</param>
/// <param name="Position">The car's position at the crossing's step.</param>
/// <param name="Rotation">The car's rotation then.</param>
/// <param name="Cues">The controls of the lap (recorded from the pilot, or the script played).</param>
public sealed record ScriptedLapResult(float LapSeconds, string Replay, Vector3 Position, Quaternion Rotation, IReadOnlyList<InputCue> Cues);

/// <summary>
/// One lap of an official track in the race scene on the headless host: driven by the road-following pilot (taking its
/// controls down) or by a script, at a frame rate with optional jitter of the frame times.
/// </summary>
public static class ScriptedLap
{
    /// <summary>
    /// Drives the first lap of <paramref name="track"/> (an official track's name) with frames of
    /// <paramref name="frameSeconds"/>, each stretched by a seeded random share up to ±<paramref name="jitter"/>.
    /// Without <paramref name="script"/> the pilot drives and its controls are recorded.
    /// </summary>
    public static ScriptedLapResult Drive(string track, float frameSeconds, IReadOnlyList<InputCue>? script = null, float jitter = 0f,
        int seed = 1, float maxSeconds = 80f)
    {
        var level = OfficialTracks.OfficialTracks.AllLevels.First(t => t.Name == track).Level;
        using var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        host.Runtime.Services.Set<ISettingsStore>(store);
        host.Runtime.Services.Set<IMarkStore>(store);
        var id = TrackViewer.IdOf(track);
        TrackViewer.HandOver(store, level, id);
        RaceSceneParts? scene = null;
        host.Runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) => scene = RaceScene.Build(rt)), RaceScene.Name);
        host.LoadScene(RaceScene.Number);
        scene!.RaceLoop.Mode.Skip();

        var driver = host.Runtime.CreateGameObject("Driver");
        List<InputCue> cues;
        if (script is null)
        {
            var pilot = driver.AddComponent<Autopilot>();
            pilot.input = scene!.Input;
            pilot.car = scene.Car.Main;
            pilot.controls = scene.Car.Controls;
            pilot.path = TrackPath.Of(level);
            var recorder = driver.AddComponent<InputScriptRecorder>();
            recorder.input = scene.Input;
            cues = recorder.cues;
        }
        else
        {
            var player = driver.AddComponent<InputScript>();
            player.input = scene!.Input;
            player.cues = [.. script];
            cues = player.cues;
        }

        var timer = scene.RaceLoop.Timer;
        var random = new Random(seed);
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var elapsed = 0.0;
        while (timer.laps < 1 && elapsed < maxSeconds)
        {
            var dt = frameSeconds * (1f + jitter * (2f * (float)random.NextDouble() - 1f));
            host.Step(dt);
            elapsed += dt;
            if (timer.laps >= 1)
            {
                position = scene.Car.Main.Position;
                rotation = scene.Car.Main.Rotation;
            }
        }
        var lap = timer.laps >= 1 ? timer.lastLapTime : float.NaN;
        return new ScriptedLapResult(lap, store.GetString(id + "Replay"), position, rotation, cues.ToArray());
    }
}
