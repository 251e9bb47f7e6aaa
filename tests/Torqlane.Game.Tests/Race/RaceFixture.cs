using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Storage;
using Torqlane.Game.Online;
using Torqlane.Game.Race;
using Torqlane.Game.Replay;
using Torqlane.Game.Tracks;
using Timer = Torqlane.Game.Race.Timer;

namespace Torqlane.Game.Tests.Race;

/// <summary>
/// A race loop without a car or track: a "Car" object the test moves by hand, a finish line at the origin
/// (local X across the line, parent "Finish(Clone)" or "Finish2"), checkpoint gates, the timer, recorder,
/// ghost and the recording score client, all on the headless host with an in-memory store.
/// </summary>
public sealed class RaceFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public MemorySettingsStore Store { get; } = new();
    public Timer Timer { get; }
    public RecordReplay Recorder { get; }
    public PlayReplay Ghost { get; }
    public RaceStartMenu Mode { get; }
    public OnlineScores Scores { get; }
    public FinishTrigger Finish { get; }
    public LoadLevel Level { get; }
    public Transform Car { get; }
    public Collider Chassis { get; }
    public List<CheckPoint> Gates { get; } = new();

    public GameRuntime Runtime => Host.Runtime;

    public RaceFixture(int checkpoints = 0, bool pointToPoint = false, bool online = true, bool threeLap = false, Action<MemorySettingsStore>? store = null)
    {
        Runtime.Services.Set<ISettingsStore>(Store);
        Runtime.Services.Set<IMarkStore>(Store);
        if (online)
        {
            Store.SetInt("UseTemp", 1);
            Store.SetString("CurrentID", "T1");
        }
        store?.Invoke(Store);

        Level = Runtime.CreateGameObject("LevelHandler").AddComponent<LoadLevel>();
        Level.loadOnStart = false;
        Level.UID = "Bob0,2,-1,0,0,0";

        var car = Runtime.CreateGameObject("Car");
        Car = car.Transform;
        var chassis = Runtime.CreateGameObject("Chassis", Car);
        var box = chassis.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        Chassis = box;

        Mode = Runtime.CreateGameObject("RaceStartMenu").AddComponent<RaceStartMenu>();
        Mode.threeLap = threeLap;
        Scores = Runtime.CreateGameObject("OnlineScores").AddComponent<OnlineScores>();

        Timer = Runtime.CreateGameObject("Timer").AddComponent<Timer>();
        Timer.levelInfo = Level;
        Timer.startMenu = Mode;
        Timer.onlineScore = Scores;

        Recorder = Runtime.CreateGameObject("ReplaySystem").AddComponent<RecordReplay>();
        Recorder.target = Car;
        Recorder.recordInterval = 0.05f;
        Timer.replaysystem = Recorder;
        Recorder.race = Timer.race;

        Ghost = Runtime.CreateGameObject("Ghost").AddComponent<PlayReplay>();
        Ghost.levelInfo = Level;
        Ghost.startMenu = Mode;
        Ghost.userVehicle = Car;
        Ghost.timer = Timer;
        Ghost.race = Timer.race;
        Recorder.replayer = Ghost;
        Mode.replaySystem = Recorder;

        var piece = Runtime.CreateGameObject(pointToPoint ? "Finish(Clone)" : "Finish(Clone)");
        var line = Runtime.CreateGameObject("FinishLine", piece.Transform);
        var lineBox = line.AddComponent<BoxCollider>();
        lineBox.IsTrigger = true;
        lineBox.Size = new Vector3(0.8f, 2f, 6f);
        Finish = line.AddComponent<FinishTrigger>();
        Finish.raceTimer = Timer;
        Finish.car = Car;
        Finish.distanceToStart = 3f;
        if (pointToPoint)
            Runtime.CreateGameObject("Finish2").Transform.Position = new Vector3(-50f, 0f, 0f);

        for (var i = 0; i < checkpoints; i++)
        {
            var gate = Runtime.CreateGameObject("CheckPoint(Clone)").AddComponent<CheckPoint>();
            gate.raceTimer = Timer;
            Gates.Add(gate);
        }
        Host.Step(); // Start: gates register
    }

    /// <summary>Runs frames of <paramref name="dt"/> for <paramref name="seconds"/>, moving the car along -X at <paramref name="speed"/>.</summary>
    public void Drive(float seconds, float speed = 5f, float dt = 1f / 60f)
    {
        var end = Host.Time + seconds;
        while (Host.Time < end - 1e-4f)
        {
            Car.Position += new Vector3(-speed * dt, 0f, 0f);
            Host.Step(dt);
        }
    }

    /// <summary>The car's chassis enters the finish line.</summary>
    public void Cross() => Finish.OnTriggerEnter(Chassis);

    /// <summary>Starts a lap: the clock runs from the next frame.</summary>
    public void StartClock() => Timer.enable = true;

    /// <summary>The car crosses the line now, <paramref name="seconds"/> after its lap started (every gate passed).</summary>
    public void EndLapAfter(float seconds)
    {
        var now = Runtime.Clock.TimeSecondsExact;
        Timer.StartClock(now - seconds);
        Timer.passedCheckpoints = Timer.totalCheckpoints;
        Timer.endLap(now);
    }

    /// <summary>Runs a lap of <paramref name="seconds"/> through every gate and crosses the line.</summary>
    public void Lap(float seconds)
    {
        StartClock();
        Drive(seconds);
        foreach (var g in Gates)
            g.OnTriggerEnter(Chassis);
        Cross();
    }

    public int LogCount(string text) => Runtime.Log.Recent.Count(e => e.Message == text);

    public int LogIndex(string text)
    {
        var recent = Runtime.Log.Recent;
        for (var i = 0; i < recent.Count; i++)
            if (recent[i].Message == text)
                return i;
        return -1;
    }

    public void Dispose() => Host.Dispose();
}
