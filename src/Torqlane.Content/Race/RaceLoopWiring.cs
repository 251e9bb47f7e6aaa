using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Cameras;
using Torqlane.Game.Online;
using Torqlane.Game.Profile;
using Torqlane.Game.Race;
using Torqlane.Game.Replay;
using Torqlane.Game.Tracks;
using Torqlane.Game.Vehicle;
using Timer = Torqlane.Game.Race.Timer;

namespace Torqlane.Content.Race;

/// <summary>Tuning of the race loop: sampling, the start rule, stunt scoring and the floating text.</summary>
public sealed class RaceLoopTuning
{
    /// <summary>Seconds between replay samples; its text must be four characters without "01".</summary>
    public float RecordIntervalSeconds = Torqlane.Formats.Replays.ReplayRecording.Interval;

    /// <summary>Units along the track the car must leave the start line by before the clock starts.</summary>
    public float DistanceToStart = 3f;

    /// <summary>Sideways speed (units per second) above which the car drifts.</summary>
    public float DriftThreshold = 2.5f;

    /// <summary>Points per unit of sideways speed per second of drifting.</summary>
    public float DriftPointMult = 0.6f;

    /// <summary>Points per stunt.</summary>
    public float FlipPointMult = 25f;

    /// <summary>Height of the floating stunt text above the car, units.</summary>
    public float StuntTextHeight = 1.4f;

    public GhostTuning Ghost = new();
}

/// <summary>What <see cref="RaceLoopWiring.Attach"/> added to the race scene.</summary>
public sealed record RaceLoop(
    Timer Timer,
    RecordReplay Recorder,
    PlayReplay Ghost,
    StuntCoins Coins,
    PauseMenu Pause,
    RaceHud Hud,
    OnlineScores Scores,
    RaceStartMenu Mode,
    OnlineMenus Menus);

/// <summary>
/// Adds the race loop to a race scene: the lap timer with its HUD, the finish triggers and checkpoint gates on
/// the palette's templates, the replay recorder and the ghost, stunt coins and the pause menu. Call it from the
/// scene builder after the car, cameras and track loader exist and before the first frame (the loader builds the
/// track when the scene starts, and the templates must carry the race components by then).
/// </summary>
public static class RaceLoopWiring
{
    public const string FinishLineName = "FinishLine";
    public const string MarkerName = "CheckPointMarker";

    public static RaceLoop Attach(GameRuntime runtime, LoadLevel loader, CarRig car, CarParts parts,
        CamSwitcher? cameras = null, ISettingsStore? store = null, RaceLoopTuning? tuning = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(car);
        var t = tuning ?? new RaceLoopTuning();
        store ??= runtime.Services.TryGet<ISettingsStore>(out var s) ? s : loader.settings;
        var carTransform = car.Main.Transform;

        var loop = runtime.CreateGameObject("RaceLoop");
        var timer = loop.AddComponent<Timer>();
        timer.settings = store;
        timer.levelInfo = loader;
        loader.timer = timer;
        var chime = loop.AddComponent<AudioSource>();
        chime.Clip = AudioSynth.Chime("BestLap", 990f, 0.9f, 0.5f);
        timer.bestLapChime = chime;

        var scores = runtime.CreateGameObject("OnlineScores").AddComponent<OnlineScores>();
        scores.settings = store;
        timer.onlineScore = scores;

        var recorder = runtime.CreateGameObject("ReplaySystem").AddComponent<RecordReplay>();
        recorder.settings = store;
        recorder.target = carTransform;
        recorder.recordInterval = t.RecordIntervalSeconds;
        timer.replaysystem = recorder;
        recorder.race = timer.race;

        var ghost = GhostDressing.Build(runtime, parts, t.Ghost);
        ghost.settings = store;
        ghost.levelInfo = loader;
        ghost.userVehicle = carTransform;
        ghost.timer = timer;
        ghost.race = timer.race;
        recorder.replayer = ghost;

        DressPalette(loader, timer, carTransform, store, t);

        var coins = AddStuntCoins(runtime, car, store, t);
        var hud = RaceHudLayout.Build(runtime, timer, coins);
        var pause = PauseMenuLayout.Build(runtime, FindAny(runtime, "ControlsMenu"));
        var online = OnlineMenusLayout.Build(runtime, timer, scores, recorder, ghost, car.Restart, loader, store);
        var mode = online.Start;
        // The board and the rating exist for tracks from the online side only.
        pause.startMenu = mode.GameObject;
        pause.voteMenu = online.RateMenu;
        // The rating stands under the pause menu: arrows reach it from there.
        runtime.FindObjectOfType<RaceFocus>(includeInactive: true)?.beside.Add(online.RateMenu);
        pause.leaderButton?.SetActive(store?.GetInt(RaceKeys.UseTemp) == 1);
        pause.settings = store;
        pause.time = timer;
        pause.race = timer.race;
        pause.level = loader;
        pause.camSwitcher = cameras;

        car.Restart.raceTime = timer;
        if (car.Root.GetComponent<CheckpointRespawn>() is { } respawn)
            respawn.raceTimer = timer;
        car.Restart.replaySystem = recorder;
        car.Restart.race = timer.race;
        if (cameras is not null)
        {
            cameras.replayer = ghost;
            cameras.pauseMenu = pause;
            cameras.race = timer.race;
        }
        return new RaceLoop(timer, recorder, ghost, coins, pause, hud, scores, mode, online);
    }

    // The builder copies these templates for every finish piece and checkpoint cell, so the race components go
    // on the templates. A template that already carries them (a palette kept across scenes) is only re-pointed.
    private static void DressPalette(LoadLevel loader, Timer timer, Transform car, ISettingsStore? store, RaceLoopTuning t)
    {
        var palette = loader.editor;
        if (palette is null)
            return;
        if (LoadLevel.FinishPiece < palette.basePieces.Count && palette.basePieces[LoadLevel.FinishPiece] is { } finish)
        {
            var lines = finish.GetComponentsInChildren<BoxCollider>(true).Where(c => c.IsTrigger).ToList();
            if (lines.Count == 0)
                lines.Add(AddFinishLine(finish, loader.tileSize));
            foreach (var line in lines)
            {
                var trigger = line.GetComponent<FinishTrigger>() ?? line.GameObject.AddComponent<FinishTrigger>();
                trigger.raceTimer = timer;
                trigger.car = car;
                trigger.distanceToStart = t.DistanceToStart;
            }
        }
        if (palette.checkpointObject is { } gate)
        {
            if (!gate.GetComponentsInChildren<Collider>(true).Any(c => c.IsTrigger))
            {
                var box = gate.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Center = new Vector3(0f, 0f, 1.2f);
                box.Size = new Vector3(1f, loader.tileSize * 0.7f, 2.4f);
            }
            var cp = gate.GetComponent<CheckPoint>() ?? gate.AddComponent<CheckPoint>();
            cp.raceTimer = timer;
            cp.settings = store;
            cp.mat ??= AddMarker(gate, loader.tileSize);
            cp.ding ??= AddSound(gate, AudioSynth.Chime("CheckPointDing", 1320f, 0.35f, 0.4f));
        }
    }

    // A line across the piece in its own frame (local z up, x along the road), for palettes without one.
    private static BoxCollider AddFinishLine(GameObject finish, float tile)
    {
        var line = new GameObject(FinishLineName) { Layer = PhysicsLayers.IgnoreRaycast };
        line.Transform.SetParent(finish.Transform, false);
        var box = line.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0f, 1f);
        box.Size = new Vector3(0.8f, tile * 0.6f, 2f);
        return box;
    }

    // The gate's colour lamp: red until passed, green after.
    private static MeshRenderer AddMarker(GameObject gate, float tile)
    {
        var marker = new GameObject(MarkerName);
        marker.Transform.SetParent(gate.Transform, false);
        var half = tile * 0.39f;
        marker.AddComponent<MeshFilter>().SharedMesh = new CarMeshBuilder()
            .Box(new Vector3(0f, -half, 2.75f), new Vector3(0.5f, 0.5f, 0.5f))
            .Box(new Vector3(0f, half, 2.75f), new Vector3(0.5f, 0.5f, 0.5f))
            .Build("CheckPointLamps");
        var renderer = marker.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderKind.Unlit, "CheckPointLamp") { Color = CheckPoint.OpenColor };
        return renderer;
    }

    private static AudioSource AddSound(GameObject go, AudioClip clip)
    {
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private static StuntCoins AddStuntCoins(GameRuntime runtime, CarRig car, ISettingsStore? store, RaceLoopTuning t)
    {
        var follower = runtime.CreateGameObject("StuntTextFollower");
        var position = follower.AddComponent<Position>();
        position.target = car.Main.Transform;
        position.height = t.StuntTextHeight;
        position.lerpSpeed = 12f;
        position.limit = new Vector3(500f, 0f, 500f);
        follower.Transform.Position = car.Main.Transform.Position;

        var display = runtime.CreateGameObject("StuntText", follower.Transform);
        // The number and the caption above it, outlines included.
        display.AddComponent<KeepBelowHud>().blockHeight = 1f;
        var info = runtime.CreateGameObject("Info", display.Transform).AddComponent<TextMesh>();
        info.Billboard = true;
        info.CharacterSize = 0.32f;
        info.Color = new Color(1f, 0.95f, 0.6f);
        // Clear of the number below it, outlines included.
        info.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        var number = runtime.CreateGameObject("Coins", display.Transform).AddComponent<TextMesh>();
        number.Billboard = true;
        number.CharacterSize = 0.42f;
        number.Color = new Color(1f, 0.8f, 0.2f);
        display.SetActive(false);

        var coins = runtime.CreateGameObject("StuntCoins").AddComponent<StuntCoins>();
        coins.settings = store;
        coins.controls = car.Controls;
        coins.mainTrans = car.Main.Transform;
        coins.mainRigid = car.Main;
        coins.driftThreshold = t.DriftThreshold;
        coins.driftPointMult = t.DriftPointMult;
        coins.flipPointMult = t.FlipPointMult;
        coins.textDisplay = display;
        coins.infoText = info;
        coins.coinText = number;
        return coins;
    }

    // Finds an object by name whether or not it is switched on (menus start hidden).
    private static GameObject? FindAny(GameRuntime runtime, string name) =>
        runtime.Objects.FirstOrDefault(o => o.Name == name);
}
