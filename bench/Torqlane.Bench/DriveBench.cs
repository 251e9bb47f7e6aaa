using System.Diagnostics;
using System.Numerics;
using Torqlane.Content.Scenes;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Vehicle;

namespace Torqlane.Bench;

/// <summary>
/// The race scene headless with a waypoint driver going round the track: the median cost of one physics step
/// and how many simulated seconds run per wall-clock second. Arguments: measured simulated seconds (120) and
/// warm-up seconds driven before the measurement (15).
/// </summary>
public static class DriveBench
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120f;
        var warmUp = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var w) ? w : 15f;
        using var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        host.Runtime.Services.Set<ISettingsStore>(store);
        store.SetInt("UseTemp", 1);
        store.SetString("tempLevel", TrackText.Encode(DrivePalette.Track(11)));
        RaceSceneParts? scene = null;
        host.Runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) => scene = RaceScene.Build(rt)), RaceScene.Name);
        host.LoadScene(RaceScene.Number);
        // Straight into the race, past the start menu that holds it paused.
        scene!.RaceLoop.Mode.GameObject.SetActive(false);
        host.Runtime.Clock.TimeScale = 1f;
        host.RunFor(1f);
        var driver = host.Runtime.CreateGameObject("Driver").AddComponent<WaypointDriver>();
        driver.input = scene!.Input;
        driver.car = scene.Car.Main;
        var start = scene.Car.Main.Position;
        driver.waypoints = [new(-50, 0, -12), new(-50, 0, -60), new(-15, 0, -60), new(start.X, 0, start.Z)];

        // Driven first and not counted, so that the measured run is tiered-up code rather than the JIT's first pass.
        for (var i = 0; i < (int)(warmUp * 60); i++)
            host.Step(1f / 60f);
        var lapsBefore = driver.laps;

        var physics = host.Runtime.GetSystem<PhysicsSystem>();
        var stepTimes = new List<double>();
        var frames = (int)(seconds * 60);
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            stepTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        wall.Stop();

        // Physics alone: the same world stepped directly.
        var physicsTimes = new List<double>();
        for (var i = 0; i < 500; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            physics.Step();
            physicsTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000);
        }
        stepTimes.Sort();
        physicsTimes.Sort();
        var factor = seconds / wall.Elapsed.TotalSeconds;
        Console.WriteLine($"warm-up {warmUp} s simulated (not counted), then simulated {seconds} s in {wall.Elapsed.TotalSeconds:F2} s wall, laps {driver.laps - lapsBefore}");
        Console.WriteLine($"median frame (1/60 s, input + components + physics) {stepTimes[stepTimes.Count / 2]:F3} ms");
        Console.WriteLine($"median physics step (0.02 s) {physicsTimes[physicsTimes.Count / 2]:F1} us");
        Console.WriteLine($"RESULT drive-realtime-factor {factor:F1}");
        return 0;
    }

    /// <summary>The same waypoint driving as the tests' autopilot: only the input handler's setters.</summary>
    private sealed class WaypointDriver : Component
    {
        public InputHandler? input;
        public Rigidbody? car;
        public List<Vector3> waypoints = new();
        public int next;
        public int laps;
        private float stalled;
        private float reversing;

        public override void Update()
        {
            if (input is null || car is null)
                return;
            var p = car.Position;
            var to = new Vector3(waypoints[next].X - p.X, 0f, waypoints[next].Z - p.Z);
            if (to.Length() < 6f)
            {
                next = (next + 1) % waypoints.Count;
                if (next == 0)
                    laps++;
                to = new Vector3(waypoints[next].X - p.X, 0f, waypoints[next].Z - p.Z);
            }
            var nose = car.Transform.TransformDirection(-Vector3.UnitX);
            var error = MathX.SignedAngle(new Vector3(nose.X, 0f, nose.Z), to, Vector3.UnitY);
            // Nosed into a barrier: back off with the wheels turned the other way, then drive on, so that the run
            // measures driving rather than a car parked against a wall.
            var dt = Time.DeltaTime;
            stalled = car.Velocity.Length() < 0.5f && reversing <= 0f ? stalled + dt : 0f;
            if (stalled > 1f)
                reversing = 1.2f;
            if (reversing > 0f)
            {
                reversing -= dt;
                input.SetAxis2(-Math.Sign(error));
                input.SetAxis1(-1f);
                return;
            }
            input.SetAxis2(Math.Clamp(error / 25f, -1f, 1f));
            var wanted = MathF.Abs(error) > 30f || to.Length() < 15f ? 7f : 14f;
            input.SetAxis1(car.Velocity.Length() > wanted ? 0f : 1f);
        }
    }
}
