using System.Text;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Replays;
using Torqlane.Formats.Texts;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Replay;

/// <summary>
/// Samples the player's car at a fixed interval of game time while a lap is timed and keeps the samples as
/// replay text; for three-lap runs it also chains the laps into one text. Started and stopped by the laps and
/// respawns of its <see cref="race"/>.
/// </summary>
public class RecordReplay : Component
{
    /// <summary>The car whose world position and orientation are sampled.</summary>
    public Transform? target;

    /// <summary>Sampling interval in seconds; its text must be four characters without "01" (0.05 is).</summary>
    public float recordInterval = ReplayRecording.Interval;

    /// <summary>Sampling is scheduled.</summary>
    public bool recording;

    /// <summary>The ghost player of this recorder's laps (it follows the race on its own).</summary>
    public PlayReplay? replayer;

    private Race.RaceCore? _race;

    /// <summary>
    /// The race whose laps are recorded: a lap's start begins a recording, its first shown frame one at the latest,
    /// a counted crossing ends it (and adds it to the three-lap text), the next lap starts a fresh one at the
    /// crossing, and a respawn stops it.
    /// </summary>
    public Race.RaceCore? race
    {
        get => _race;
        set
        {
            if (ReferenceEquals(_race, value))
                return;
            if (_race is { } old)
            {
                old.LapStarted -= RecordFrom;
                old.LapClockStarted -= OnLapClockStarted;
                old.LapCrossed -= OnLapCrossed;
                old.LapEnded -= OnLapEnded;
                old.Respawned -= StopRecording;
            }
            _race = value;
            if (value is null)
                return;
            value.LapStarted += RecordFrom;
            value.LapClockStarted += OnLapClockStarted;
            value.LapCrossed += OnLapCrossed;
            value.LapEnded += OnLapEnded;
            value.Respawned += StopRecording;
        }
    }

    private void OnLapClockStarted(bool ghostStarts) => Record();

    private void OnLapCrossed(Race.LapEnd lap)
    {
        StopRecordingAt(lap.Time);
        EndLapThree(lap.Outcome.ConstantLaps);
    }

    private void OnLapEnded(Race.LapEnd lap)
    {
        if (lap.Next == Race.RaceState.Running)
            ResetRecordingFrom(lap.Time);
    }

    /// <summary>The text most recently saved by <see cref="SaveReplay"/>; what goes up with the score.</summary>
    public string lastSavedReplay = "";

    /// <summary>The stored settings, set by the scene builder; the runtime's registered store when left null.</summary>
    public ISettingsStore? settings;

    // A lap of several minutes holds thousands of samples; appending to a string would copy the whole text
    // at every sample.
    private StringBuilder _raw = new();
    private string? _rawText = "";

    /// <summary>The replay text of the lap in progress (or of the last lap, after stopping).</summary>
    public string replayRawData
    {
        get => _rawText ??= _raw.ToString();
        set
        {
            _raw.Clear().Append(value);
            _rawText = value;
        }
    }

    /// <summary>The chained text of the three-lap run in progress.</summary>
    public string threeLapReplayRawData = "";

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();

    protected override void OnCloned(Component source)
    {
        _race = null; // a copy follows no race until given one
        var text = ((RecordReplay)source).replayRawData;
        _raw = new StringBuilder(text);
        _rawText = text;
    }

    /// <summary>The header of a new recording from the current vehicle's stored build.</summary>
    public string Header()
    {
        var store = Settings;
        var n = store.GetInt(VehicleKeys.CurrentCar);
        return NumberText.FormatFloat(recordInterval)
            + NumberText.FormatFloat(store.GetInt(VehicleKeys.Of(n, VehicleKeys.Micro)) * 0.0001f)
            + ";" + NumberText.FormatInt(store.GetInt(VehicleKeys.Of(n, VehicleKeys.ChassisType)))
            + ";" + NumberText.FormatInt(store.GetInt(VehicleKeys.Of(n, VehicleKeys.BodyType)))
            + ";" + NumberText.FormatInt(store.GetInt(VehicleKeys.Of(n, VehicleKeys.SpoilerType)))
            + ";";
    }

    /// <summary>Starts a recording now unless one is running (the clock calls it on the first frame of every lap).</summary>
    public void Record()
    {
        if (recording)
            return;
        Begin(Now());
    }

    /// <summary>
    /// Starts a recording whose samples stand for game times <paramref name="startTime"/> + k × <see cref="recordInterval"/>
    /// (a lap's exact start), unless one is running. <paramref name="startTime"/> lies within the last physics step
    /// or later.
    /// </summary>
    public void RecordFrom(double startTime)
    {
        if (recording)
            return;
        Begin(startTime);
    }

    /// <summary>Appends one sample of the target's world position and orientation as they are now.</summary>
    public void SavePosition()
    {
        if (target is null)
            return;
        Append(target.Position, target.Rotation);
    }

    /// <summary>Stops sampling; the text of the lap stays until the next start.</summary>
    public void StopRecording()
    {
        recording = false;
        Unhook();
    }

    /// <summary>Takes the samples due up to game time <paramref name="time"/> (a lap's exact end), then stops.</summary>
    public void StopRecordingAt(double time)
    {
        if (recording)
            SampleUntil(time);
        StopRecording();
    }

    /// <summary>Stops and at once starts a fresh recording, so the next lap's samples begin where this lap ended.</summary>
    public void ResetRecording()
    {
        StopRecording();
        Begin(Now());
    }

    /// <summary>As <see cref="ResetRecording"/>, the fresh recording's samples counted from game time <paramref name="startTime"/>.</summary>
    public void ResetRecordingFrom(double startTime)
    {
        StopRecording();
        Begin(startTime);
    }

    /// <summary>Game time the recording's first sample stands for.</summary>
    public double recordStartTime { get; private set; }

    /// <summary>Samples taken in the recording in progress (or the last one).</summary>
    public int sampleCount { get; private set; }

    // What the state of the world stands for: inside a step its end, between steps the last step's end.
    private double Now() => Time.InFixedStep ? Time.TimeSecondsExact : Time.LastFixedStepTime;

    // Samples due by the last step that no step has taken (a recording started between steps, before the next one).
    public override void LateUpdate()
    {
        if (recording)
            SampleUntil(Time.LastFixedStepTime);
    }

    private PhysicsSystem? _physics;

    private void Hook()
    {
        if (_physics is not null)
            return;
        _physics = PhysicsSystem.For(this);
        if (_physics is not null)
            _physics.Stepped += OnPhysicsStep;
    }

    private void Unhook()
    {
        if (_physics is not null)
            _physics.Stepped -= OnPhysicsStep;
        _physics = null;
    }

    public override void OnDisable() => StopRecording();

    private void OnPhysicsStep()
    {
        if (recording)
            SampleUntil(Time.TimeSecondsExact);
    }

    /// <summary>
    /// Appends every sample due up to game time <paramref name="time"/>: each at its exact time, blended between the
    /// target body's poses at the last physics step's start and end (a target without a body as it stands).
    /// </summary>
    private void SampleUntil(double time)
    {
        if (target is null || !(recordInterval > 0f))
            return;
        var body = target.GetComponent<Rigidbody>();
        var inStep = Time.InFixedStep;
        var stepEnd = inStep ? Time.TimeSecondsExact : Time.LastFixedStepTime;
        var stepStart = stepEnd - Time.FixedDeltaTime;
        while (true)
        {
            var due = recordStartTime + sampleCount * (double)recordInterval;
            if (due > time + 1e-6)
                return;
            if (body is not null && inStep)
            {
                var (position, rotation) = body.PoseInLastStep((float)((due - stepStart) / Time.FixedDeltaTime));
                Append(position, rotation);
            }
            else
            {
                Append(target.Position, target.Rotation);
            }
        }
    }

    private void Append(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        _raw.Append(ReplayText.Sample(position, rotation));
        _rawText = null;
        sampleCount++;
    }

    /// <summary>Adds the finished lap to the three-lap text: lap 1 starts it, later laps add their samples only.</summary>
    public void EndLapThree(int lapNumber)
    {
        threeLapReplayRawData = lapNumber == 1
            ? replayRawData
            : ReplayText.AppendLap(threeLapReplayRawData, replayRawData);
    }

    /// <summary>Stores the lap text under <paramref name="key"/> and remembers it for the upload.</summary>
    public void SaveReplay(string key)
    {
        var text = replayRawData;
        Settings.SetString(key, text);
        lastSavedReplay = text;
        Log.Log("Replay Saved");
    }

    /// <summary>Stores the three-lap text under <paramref name="key"/>.</summary>
    public void SaveThreeReplay(string key) => Settings.SetString(key, threeLapReplayRawData);

    private void Begin(double startTime)
    {
        if (!ReplayText.IsReadableInterval(recordInterval))
            Log.Warning($"recordInterval {recordInterval} does not write a readable replay header.");
        replayRawData = Header();
        recordStartTime = startTime;
        sampleCount = 0;
        recording = true;
        Hook();
        // Started within a step (a lap's exact start): the samples due in it are taken while its two states are at hand.
        if (Time.InFixedStep)
            SampleUntil(Time.TimeSecondsExact);
    }
}
