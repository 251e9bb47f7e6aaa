using System.Collections;
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Replays;
using Torqlane.Game.Profile;
using Torqlane.Game.Race;
using Torqlane.Game.Tracks;
using Timer = Torqlane.Game.Race.Timer;
using RecordedRun = Torqlane.Formats.Replays.Replay;

namespace Torqlane.Game.Replay;

/// <summary>
/// Drives the ghost car (this component's object) along a replay: the player's own best run from the stored
/// settings or a downloaded one. The run is time-scaled so the ghost reaches the finish 0.1 s before the time it
/// stands for; the ghost follows its target smoothly, never sinks into the ground, fades as the player comes close
/// and carries a name tag.
/// </summary>
public class PlayReplay : Component
{
    /// <summary>Root of the ghost's vehicle models; half size for a micro car.</summary>
    public Transform? chassis;

    /// <summary>One ghost chassis model per chassis type.</summary>
    public Transform[] vehicles = [];

    public MeshFilter? body;
    public MeshFilter? spoiler;

    /// <summary>The replay text in use.</summary>
    public string replayData = "";

    /// <summary>Its fields, split at ";".</summary>
    public string[] replayBits = [];

    /// <summary>Seconds per sample segment after scaling.</summary>
    public float timeStep;

    /// <summary>Total playback seconds after scaling.</summary>
    public float desiredTime;

    /// <summary>Sample positions plus the finish point.</summary>
    public List<Vector3> positions = new();

    /// <summary>Sample orientations plus a copy of the last one.</summary>
    public List<Quaternion> rotations = new();

    public bool playing;

    /// <summary>1 while playing, 0 otherwise.</summary>
    public int index;

    public LoadLevel? levelInfo;

    /// <summary>The ghost's name tag.</summary>
    public UiElement? replayUser;

    /// <summary>The screen canvas the tag is placed on.</summary>
    public UiElement? canvas;

    /// <summary>The camera the tag is placed with.</summary>
    public Camera? cam;

    /// <summary>Load the player's own best run from the stored settings when playback starts.</summary>
    public bool loadPrefs = true;

    /// <summary>Smoothing rate of the ghost's motion, per second.</summary>
    public float lerpSpeed = 12f;

    public CarParts? carParts;
    public RaceStartMenu? startMenu;

    /// <summary>Seconds of the last segment (to the finish point) after scaling.</summary>
    public float finalTimeStep;

    /// <summary>Ground for the height correction.</summary>
    public LayerMask groundMask = LayerMask.DefaultRaycastLayers;

    /// <summary>The ghost's material, tinted for fading.</summary>
    public Material? ghostMaterial;

    /// <summary>Distance over which the ghost fades in.</summary>
    public float fadeDistance = 10f;

    /// <summary>Lowest tint factor, 0..1.</summary>
    public float fadeAmount = 0.15f;

    /// <summary>Full tint of the ghost.</summary>
    public Color ghostColor = new(0.6f, 0.8f, 1f, 0.6f);

    /// <summary>The player's car.</summary>
    public Transform? userVehicle;

    public Vector3 wantPos;
    public Quaternion wantRot = Quaternion.Identity;

    /// <summary>Finish point chosen for the replay.</summary>
    public Vector3 triggerPos;

    /// <summary>The lap timer, for the completion log line; found in the scene when left null.</summary>
    public Timer? timer;

    private RaceCore? _race;

    /// <summary>
    /// The race the ghost runs in: it starts with a lap's first shown frame (not inside a three-lap run), stops when
    /// the run it raced ends, and goes back on its first sample at a respawn.
    /// </summary>
    public RaceCore? race
    {
        get => _race;
        set
        {
            if (ReferenceEquals(_race, value))
                return;
            if (_race is { } old)
            {
                old.LapClockStarted -= OnLapClockStarted;
                old.LapCrossed -= OnLapCrossed;
                old.Respawned -= ResetPlayback;
            }
            _race = value;
            if (value is null)
                return;
            value.LapClockStarted += OnLapClockStarted;
            value.LapCrossed += OnLapCrossed;
            value.Respawned += ResetPlayback;
        }
    }

    private void OnLapClockStarted(bool ghostStarts)
    {
        if (ghostStarts)
            StartPlayback();
    }

    private void OnLapCrossed(LapEnd lap)
    {
        if (lap.Outcome.StopGhost)
            StopPlayback();
    }

    /// <summary>The stored settings, set by the scene builder; the runtime's registered store when left null.</summary>
    public ISettingsStore? settings;

    /// <summary>The last replay read: a ghost only runs on a text that was read.</summary>
    public RecordedRun? replay { get; private set; }

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();

    private bool ThreeLap => startMenu?.threeLap ?? false;

    protected override void OnCloned(Component source)
    {
        _race = null; // a copy follows no race until given one
        positions = new List<Vector3>(positions);
        rotations = new List<Quaternion>(rotations);
    }

    /// <summary>(Re)starts the ghost from its first sample.</summary>
    public void StartPlayback()
    {
        if (loadPrefs)
            loadReplay(RaceKeys.TrackId(Settings, levelInfo) + (ThreeLap ? RaceKeys.ThreeReplay : RaceKeys.Replay));
        if (string.IsNullOrEmpty(replayData) || replay is null || positions.Count == 0)
            return;
        Transform.SetPositionAndRotation(positions[0], rotations[0]);
        wantPos = positions[0];
        wantRot = rotations[0];
        playing = true;
        index = 1;
        SetTagHolder(true);
        Log.Log("Starting playback");
        StartRoutine(Playback());
    }

    /// <summary>Reads the stored text under <paramref name="key"/> and prepares it.</summary>
    public void loadReplay(string key)
    {
        replayData = Settings.GetString(key);
        if (string.IsNullOrEmpty(replayData))
        {
            Log.Log("No Replay Data");
            replay = null;
            return;
        }
        ParseReplay();
    }

    /// <summary>Uses a downloaded text; later lap starts replay the same ghost.</summary>
    public void UseReplay(string replayString)
    {
        replayData = replayString ?? "";
        if (replayData.Length == 0)
        {
            Log.Log("No Replay Data");
            return;
        }
        Log.Log("Replay Downloaded");
        loadPrefs = false;
        ParseReplay();
    }

    /// <summary>Reads <see cref="replayData"/>, dresses the ghost and scales its timeline.</summary>
    public void ParseReplay()
    {
        StopAllRoutines();
        replayBits = replayData.Split(';');
        RecordedRun? read;
        ReplayReadError error;
        var ok = Limits() is { } limits
            ? ReplayText.TryRead(replayData, limits, out read, out error)
            : ReplayText.TryRead(replayData, out read, out error);
        if (!ok || read is null)
        {
            // No ghost from this text; what was shown before stays as it was.
            Log.Log(error == ReplayReadError.NoReplay ? "No Replay Data" : "Replay Is In Wrong Format");
            replay = null;
            playing = false;
            index = 0;
            return;
        }
        if (!read.CanPlay)
        {
            Log.Log("Replay Is In Wrong Format");
            replay = null;
            return;
        }
        replay = read;
        Dress(read);

        positions = new List<Vector3>(read.SampleCount + 1);
        rotations = new List<Quaternion>(read.SampleCount + 1);
        for (var i = 0; i < read.SampleCount; i++)
        {
            positions.Add(read.Positions[i]);
            rotations.Add(read.Rotations[i]);
        }
        Transform.SetPositionAndRotation(positions[0], rotations[0]);
        wantPos = positions[0];
        wantRot = rotations[0];

        timeStep = read.Interval;
        var recorded = timeStep * (positions.Count - 1);
        desiredTime = startMenu is { racingUser: true } menu
            ? menu.userTime
            : Settings.GetFloat(RaceKeys.TrackId(Settings, levelInfo) + (ThreeLap ? RaceKeys.ThreeTime : RaceKeys.Time));

        triggerPos = FinishPoint(positions[^1]);
        // Measured on the samples alone; a replay too short to tell the last speed gets one interval.
        var last = new RecordedRun(read.Interval, read.IsMicro, read.Chassis, read.Body, read.Spoiler, positions, rotations)
            .LastSegmentTime(triggerPos);
        positions.Add(triggerPos);
        rotations.Add(rotations[^1]);

        desiredTime -= 0.1f;
        var scale = desiredTime / (last + recorded);
        if (!(desiredTime > 0f) || !float.IsFinite(scale) || !(scale > 0f))
        {
            // No time to stand for (no stored best, or a raced time of 0.1 s or less): run at the recorded pace
            // rather than with a negative or endless timeline.
            Log.Warning($"Replay has no usable target time ({desiredTime + 0.1f}); playing at the recorded pace.");
            scale = 1f;
            desiredTime = last + recorded;
        }
        timeStep *= scale;
        finalTimeStep = last * scale;
        Log.Log("Replay Parsed: " + (finalTimeStep + timeStep * (positions.Count - 2)));
    }

    /// <summary>End of the run.</summary>
    public void FinishReplay()
    {
        var lapTime = (timer ?? FindObjectOfType<Timer>())?.currentTime ?? 0f;
        Log.Log("Replay Complete: " + lapTime.ToString("G", System.Globalization.CultureInfo.InvariantCulture));
        StopPlayback();
    }

    /// <summary>Stops the ghost; it glides back to its first sample.</summary>
    public void StopPlayback()
    {
        if (!playing)
            return;
        StopAllRoutines();
        if (positions.Count > 0)
        {
            wantPos = positions[0];
            wantRot = rotations[0];
        }
        index = 0;
        playing = false;
        SetTagHolder(false);
    }

    /// <summary>Stops the ghost and puts it straight back on its first sample (respawn).</summary>
    public void ResetPlayback()
    {
        StopAllRoutines();
        index = 0;
        playing = false;
        if (positions.Count > 0)
        {
            Transform.SetPositionAndRotation(positions[0], rotations[0]);
            wantPos = positions[0];
            wantRot = rotations[0];
        }
    }

    public override void Update()
    {
        var dt = Time.DeltaTime;
        var here = Transform.Position;
        var rate = Vector3.Distance(here, wantPos) > 1f ? lerpSpeed * 1.3f : lerpSpeed;
        var step = MathX.Clamp01(dt * rate);
        Transform.SetPositionAndRotation(Vector3.Lerp(here, wantPos, step), MathX.Nlerp(Transform.Rotation, wantRot, step));

        var d = userVehicle is null ? float.PositiveInfinity : Vector3.Distance(userVehicle.Position, Transform.Position);
        if (ghostMaterial is not null)
        {
            var g = fadeDistance > 0f ? MathX.Clamp(d / fadeDistance, fadeAmount, 1f) : 1f;
            ghostMaterial.Color = ghostColor * g;
        }
        replayUser?.GameObject.SetActive(playing && d >= 3f);
    }

    private IEnumerator Playback()
    {
        var duration = desiredTime;
        var pace = timeStep;
        var t = 0f;
        var startFrame = Time.FrameCount;
        var first = true;
        while (t < duration)
        {
            // The end-of-frame pass of the starting frame would count that frame twice and put the ghost a frame
            // ahead of the lap clock, which also counts it once.
            if (first || Time.FrameCount != startFrame)
            {
                t += Time.DeltaTime;
                if (t == 0f)
                    yield break; // paused: the ghost waits on its first sample for the next start
                Step(t, pace);
                if (t > duration)
                {
                    FinishReplay();
                    yield break;
                }
            }
            first = false;
            yield return new WaitForEndOfFrame();
        }
    }

    private void Step(float t, float pace)
    {
        var k = Math.Min((int)MathF.Ceiling(t / timeStep), positions.Count - 1);
        k = Math.Max(k, 1);
        if (positions.Count < 2)
            k = 0;
        var from = Math.Max(k - 1, 0);
        var f = MathX.Clamp01((t - pace * (k - 1)) / pace);
        wantPos = positions[from] + (positions[k] - positions[from]) * f;
        wantRot = MathX.Nlerp(rotations[from], rotations[k], f);

        if (PhysicsSystem.For(this) is { } physics
            && physics.Raycast(wantPos + Vector3.UnitY, -Vector3.UnitY, 10f, groundMask, out var hit)
            && wantPos.Y < hit.Point.Y + 0.25f)
            wantPos.Y = hit.Point.Y + 0.25f;

        if (replayUser is not null && canvas is not null && (cam ?? Camera.GetMain(Runtime!)) is { } view)
        {
            var v = view.WorldToViewportPoint(Transform.Position);
            // The canvas measures y downwards from its top; the tag hangs from the bottom-left corner.
            replayUser.AnchorMin = replayUser.AnchorMax = new Vector2(0f, 1f);
            replayUser.AnchoredPosition = new Vector2(v.X * canvas.Rect.Width, -(v.Y * canvas.Rect.Height * 1.1f));
        }
    }

    private ReplayLimits? Limits() =>
        carParts is null || vehicles.Length == 0
            ? null
            : new ReplayLimits(vehicles.Length, Math.Max(carParts.bodies.Count, 1), Math.Max(carParts.spoilers.Count, 1));

    private void Dress(RecordedRun read)
    {
        foreach (var v in vehicles)
            v?.GameObject.SetActive(false);
        replayUser?.GameObject.SetActive(true);
        if (chassis is not null)
            chassis.LocalScale = Vector3.One * (read.IsMicro ? 0.5f : 1f);
        if (read.Chassis < 0 || read.Chassis >= vehicles.Length || vehicles[read.Chassis] is not { } model)
            return;
        model.GameObject.SetActive(true);
        if (body is not null)
        {
            body.GameObject.SetActive(true);
            body.Transform.SetParent(model, false);
            if (carParts?.Body(read.Body) is { } mesh)
                body.SharedMesh = mesh;
        }
        if (spoiler is not null)
        {
            spoiler.GameObject.SetActive(true);
            spoiler.Transform.SetParent(model, false);
            if (carParts?.Spoiler(read.Spoiler) is { } mesh)
                spoiler.SharedMesh = mesh;
        }
    }

    // The point of the nearest finish trigger's box closest to the last sample; strictly nearer wins, so the
    // first trigger found keeps a tie. No finish trigger: the origin.
    private Vector3 FinishPoint(Vector3 last)
    {
        var best = Vector3.Zero;
        var bestDistance = float.PositiveInfinity;
        foreach (var finish in FindObjectsOfType<FinishTrigger>())
        {
            if (finish.GetComponent<BoxCollider>() is not { } box)
                continue;
            var p = ClosestPoint(box, last);
            var d = Vector3.Distance(p, last);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The point of <paramref name="box"/> (in its transform, scale included) closest to <paramref name="point"/>.</summary>
    public static Vector3 ClosestPoint(BoxCollider box, Vector3 point)
    {
        var local = box.Transform.InverseTransformPoint(point);
        var half = Vector3.Abs(box.Size) * 0.5f;
        var clamped = Vector3.Clamp(local, box.Center - half, box.Center + half);
        return box.Transform.TransformPoint(clamped);
    }

    private void SetTagHolder(bool shown)
    {
        if (replayUser?.Transform.Parent is { } holder)
            holder.GameObject.SetActive(shown);
    }
}
