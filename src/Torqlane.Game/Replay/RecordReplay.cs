using System.Text;
using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Replays;
using Torqlane.Formats.Texts;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Replay;

/// <summary>
/// Samples the player's car at a fixed interval of game time while a lap is timed and keeps the samples as
/// replay text; for three-lap runs it also chains the laps into one text. Started and stopped by the lap
/// timer, stopped by the respawn.
/// </summary>
public class RecordReplay : Component
{
    /// <summary>The car whose world position and orientation are sampled.</summary>
    public Transform? target;

    /// <summary>Sampling interval in seconds; its text must be four characters without "01" (0.05 is).</summary>
    public float recordInterval = ReplayRecording.Interval;

    /// <summary>Sampling is scheduled.</summary>
    public bool recording;

    /// <summary>The ghost player, reached through here by the timer and the respawn.</summary>
    public PlayReplay? replayer;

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
        var text = ((RecordReplay)source).replayRawData;
        _raw = new StringBuilder(text);
        _rawText = text;
    }

    /// <summary>The header of a new recording from the current vehicle's stored build.</summary>
    public string Header()
    {
        var store = Settings;
        var n = NumberText.FormatInt(store.GetInt(VehicleKeys.CurrentCar));
        return NumberText.FormatFloat(recordInterval)
            + NumberText.FormatFloat(store.GetInt(n + VehicleKeys.Micro) * 0.0001f)
            + ";" + NumberText.FormatInt(store.GetInt(n + VehicleKeys.ChassisType))
            + ";" + NumberText.FormatInt(store.GetInt(n + VehicleKeys.BodyType))
            + ";" + NumberText.FormatInt(store.GetInt(n + VehicleKeys.SpoilerType))
            + ";";
    }

    /// <summary>Starts a recording unless one is running (the clock calls it on the first frame of every lap).</summary>
    public void Record()
    {
        if (recording)
            return;
        Begin();
    }

    /// <summary>Appends one sample of the target's world position and orientation.</summary>
    public void SavePosition()
    {
        if (target is null)
            return;
        _raw.Append(ReplayText.Sample(target.Position, target.Rotation));
        _rawText = null;
    }

    /// <summary>Stops sampling; the text of the lap stays until the next start.</summary>
    public void StopRecording()
    {
        CancelInvoke(nameof(SavePosition));
        recording = false;
    }

    /// <summary>Stops and at once starts a fresh recording, so the next lap's samples begin where this lap ended.</summary>
    public void ResetRecording()
    {
        StopRecording();
        Begin();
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

    private void Begin()
    {
        if (!ReplayText.IsReadableInterval(recordInterval))
            Log.Warning($"recordInterval {recordInterval} does not write a readable replay header.");
        replayRawData = Header();
        InvokeRepeating(nameof(SavePosition), 0f, recordInterval);
        recording = true;
    }
}
