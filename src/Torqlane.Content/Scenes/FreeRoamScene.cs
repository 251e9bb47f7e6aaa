using System.Numerics;
using Torqlane.Content.Tracks;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Cameras;
using Torqlane.Game.Race;
using Torqlane.Game.Tracks;
using Torqlane.Game.Vehicle;

namespace Torqlane.Content.Scenes;

/// <summary>What the free-roam scene's builder made, for tests. One of <see cref="Car"/> and <see cref="Buggy"/> is set.</summary>
public sealed record FreeRoamSceneParts(Rigidbody Body, CarRig? Car, BuggyRig? Buggy, InputHandler Input, CamSwitcher Cameras, FreeRoamLevel Level,
    FreeRoamKeys Keys, GameObject Viewpoint, FreeRoamSign Sign);

/// <summary>
/// Scene 5, free roam: the car (the race car or the buggy, as the player chose), the chase cameras with a
/// viewpoint camera the world's zones move about, the sign the player writes on, and the on-screen controls; the
/// chosen world is added to it as a scene of its own (<see cref="FreeRoamWorlds"/>). No clock, no laps: R puts the
/// car back at the spawn, C changes the camera, V the vehicle, T writes on the sign, Esc returns to the menu.
/// </summary>
public static class FreeRoamScene
{
    public const int Number = FreeRoamSelect.FreeRoamScene;
    public const string Name = "FreeRoam";

    /// <summary>The values of the stored vehicle choice.</summary>
    public const int RaceCar = 0, Buggy = 1;

    public static ISceneBuilder Builder { get; } = new SceneBuilder((runtime, _) => Build(runtime));

    /// <summary>Registers scene 5 and the three world scenes it adds by name.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Number, Builder, Name);
        FreeRoamWorlds.Register(scenes);
    }

    public static FreeRoamSceneParts Build(GameRuntime runtime, CarTuning? carTuning = null, BuggyTuning? buggyTuning = null)
    {
        if (!runtime.Services.TryGet<ISettingsStore>(out var store))
        {
            store = new MemorySettingsStore();
            runtime.Services.Set(store);
        }
        RenderSystem.Install(runtime);
        UiSystem.Install(runtime);

        var input = runtime.CreateGameObject("InputHandler").AddComponent<InputHandler>();
        input.settings = store;
        RaceScene.BuildControls(runtime, input);

        CarRig? car = null;
        BuggyRig? buggy = null;
        Rigidbody body;
        if (store.GetInt(RaceKeys.FreeRoamVehicle) == Buggy)
        {
            buggy = BuggyTemplate.Build(runtime, input, buggyTuning);
            body = buggy.Body;
        }
        else
        {
            var parts = CarPartsCatalogue.Create(runtime);
            car = CarTemplate.Build(runtime, parts, input, store, carTuning);
            body = car.Main;
            // The worlds are walled squares about the origin, wider than a track's grid: the car is put back only
            // when it leaves that square.
            if (car.Root.GetComponent<CheckpointRespawn>() is { } respawn)
            {
                respawn.worldMin = new Vector2(-FreeRoamWorlds.Extent);
                respawn.worldMax = new Vector2(FreeRoamWorlds.Extent);
            }
        }
        var cameras = RaceScene.BuildCameras(runtime, body, store);
        var viewpoint = BuildViewpoint(runtime, cameras, body);
        if (car is not null)
            RaceScene.DressFlipHint(runtime, car, cameras);
        GraphicsLevels.Attach(runtime, cameras, body.Transform, store);

        var levelObject = runtime.CreateGameObject("LevelHandler");
        var level = levelObject.AddComponent<FreeRoamLevel>();
        level.settings = store;
        var world = FreeRoamLevel.WorldFor(store.GetInt(FreeRoamSelect.SelectionKey));

        var keys = runtime.CreateGameObject("FreeRoamKeys").AddComponent<FreeRoamKeys>();
        keys.restart = car?.Restart;
        keys.buggy = buggy?.Recovery;
        keys.cameras = cameras;
        keys.car = body.Transform;
        keys.level = level;
        keys.settings = store;

        var hud = UiFactory.Screen(runtime, "FreeRoamHud");
        var panel = UiFactory.Panel(runtime, "FreeRoamPanel", hud);
        // Bottom centre, under the Reset button, between the steering and throttle buttons.
        panel.Place(new Vector2(0.5f, 1f), new Vector2(560, 72), new Vector2(0, -16));
        keys.title = UiFactory.Label(runtime, "WorldName", panel, "Free roam", 26, TextAlignH.Center);
        keys.title.Place(new Vector2(0.5f, 0f), new Vector2(540, 32), new Vector2(0, 8));
        var help = UiFactory.Label(runtime, "FreeRoamHelp", panel,
            "R reset   F flip   C camera   V vehicle   T sign   F9 spin meter   Esc menu", 17, TextAlignH.Center);
        help.Place(new Vector2(0.5f, 0f), new Vector2(540, 22), new Vector2(0, 44));

        // The world buttons (and keys 1 to 3) down the top right corner: a click reloads free roam in that world;
        // under them the vehicle and the sign.
        var select = levelObject.AddComponent<FreeRoamSelect>();
        select.settings = store;
        keys.select = select;
        string[] worldLabels = ["1  Skatepark", "2  Virtual Arena", "3  Cul-de-sac"];
        for (var i = 0; i < worldLabels.Length; i++)
        {
            var index = i;
            var button = UiFactory.Button(runtime, "World" + i, hud, worldLabels[i], () => select.SelectFreeRoam(index));
            button.Place(new Vector2(1f, 0f), new Vector2(230, 42), new Vector2(-135, 110 + i * 50));
            // Keys 1 to 3 pick them; the driving keys must not walk a focus ring onto them.
            button.Navigable = false;
        }
        var vehicle = UiFactory.Button(runtime, "Vehicle", hud, buggy is null ? "V  Drive buggy" : "V  Drive race car", keys.SwitchVehicle);
        vehicle.Place(new Vector2(1f, 0f), new Vector2(230, 42), new Vector2(-135, 270));
        vehicle.Navigable = false;

        var sign = FreeRoamSign.Build(runtime, world, store, cameras);
        sign.paused = car is null ? [input] : [input, car.Controls, car.Root.GetComponent<CheckpointRespawn>()];
        keys.sign = sign;
        var write = UiFactory.Button(runtime, "WriteSign", hud, "T  Write on sign", sign.Begin);
        write.Place(new Vector2(1f, 0f), new Vector2(230, 42), new Vector2(-135, 320));
        write.Navigable = false;
        sign.BuildPanel(runtime, hud);

        // The turn probe for trying jumps and flips: how far the car has turned since the probe was switched on.
        var probe = runtime.CreateGameObject("RotTester");
        var rot = probe.AddComponent<RotTester>();
        rot.target = body.Transform;
        rot.baseT = runtime.CreateGameObject("RotBase").Transform;
        probe.SetActive(false);
        keys.rotTester = rot;
        keys.rotLabel = UiFactory.Label(runtime, "TurnProbe", hud, "", 22, TextAlignH.Center);
        keys.rotLabel.Place(new Vector2(0.5f, 1f), new Vector2(300, 30), new Vector2(0, -150));
        return new FreeRoamSceneParts(body, car, buggy, input, cameras, level, keys, viewpoint, sign);
    }

    // The fifth camera, after the four chase cameras: it stands where the world's zones put it and turns to the
    // car, closing in on it the further away it is.
    private static GameObject BuildViewpoint(GameRuntime runtime, CamSwitcher cameras, Rigidbody body)
    {
        var go = runtime.CreateGameObject(ViewpointZones.CameraName);
        go.Tag = Engine.Rendering.Camera.MainCameraTag;
        var cam = go.AddComponent<Engine.Rendering.Camera>();
        cam.FieldOfView = 55f;
        cam.BackgroundColor = new Color(0.55f, 0.72f, 0.9f);
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 900f;
        go.Transform.Position = new Vector3(14f, 9f, 14f);
        var look = go.AddComponent<LookAtWithOffset>();
        look.target = body.Transform;
        look.offset = new Vector3(0f, 0.3f, 0f);
        var fov = go.AddComponent<DistanceFOV>();
        fov.cam = cam;
        fov.target = body.Transform;
        // Closing in with distance; the zones keep the car within about 60 units, where it is still 35 degrees wide.
        fov.startFOV = 65f;
        fov.fovScale = 0.5f;
        cameras.cameras.Add(go);
        // On an object that stays on: the camera itself is switched off while another one is in use.
        runtime.CreateGameObject("ViewpointWiring").AddComponent<ViewpointWiring>().viewpoint = go;
        return go;
    }
}

/// <summary>
/// Free-roam keys and the safety net: R resets, C changes the camera, V the vehicle, T writes on the sign, Esc
/// leaves; a car that falls out of the world is put back. While the sign takes typing no key drives or acts.
/// </summary>
public sealed class FreeRoamKeys : Component
{
    public const int MenuScene = 0;

    // On a controller: the shoulders change camera and vehicle, up on the pad writes on the sign; the buggy's
    // flip and reset are the race car's flip and respawn buttons.
    public const ControllerButton CameraButton = ControllerButton.RightShoulder;
    public const ControllerButton VehicleButton = ControllerButton.LeftShoulder;
    public const ControllerButton SignButton = ControllerButton.DpadUp;

    /// <summary>Below this height the car has left the world.</summary>
    public float fallLimit = -15f;

    public Restart? restart;
    public BuggyRecovery? buggy;
    public CamSwitcher? cameras;
    public Transform? car;
    public FreeRoamLevel? level;
    public Text? title;
    public RotTester? rotTester;
    public FreeRoamSelect? select;
    public Text? rotLabel;
    public FreeRoamSign? sign;
    public ISettingsStore? settings;

    public override void Start()
    {
        if (Find("RestartButton")?.GetComponent<Button>() is { } button)
        {
            if (restart is not null)
            {
                button.OnClick.AddListener(restart.OnClick);
                restart.restartButton = button.GameObject;
            }
            else if (buggy is not null)
                button.OnClick.AddListener(buggy.ResetCar);
        }
    }

    /// <summary>Reloads free roam in the same world with the other vehicle, and remembers the choice.</summary>
    public void SwitchVehicle()
    {
        var store = settings ?? Runtime?.Services.Get<ISettingsStore>();
        if (store is null)
            return;
        store.SetInt(RaceKeys.FreeRoamVehicle, store.GetInt(RaceKeys.FreeRoamVehicle) == FreeRoamScene.Buggy ? FreeRoamScene.RaceCar : FreeRoamScene.Buggy);
        Runtime?.Scenes.LoadScene(FreeRoamScene.Number);
    }

    private void ResetCar()
    {
        restart?.ResetCar();
        buggy?.ResetCar();
    }

    public override void Update()
    {
        if (title is not null && level is not null && level.world.Length > 0)
            title.Value = WorldTitle(level.world);
        if (car is not null && car.Position.Y < fallLimit)
            ResetCar();
        if (Runtime is not { } runtime || !runtime.Services.TryGet<InputState>(out var input))
            return;
        if (sign is not null && sign.HandleKeys(input))
            return;
        if (input.GetKeyDown(Key.R))
            ResetCar();
        if (input.GetKeyDown(Key.C) || input.GetButtonDown(CameraButton))
            cameras?.ChangeCamera();
        if (input.GetKeyDown(Key.V) || input.GetButtonDown(VehicleButton))
        {
            SwitchVehicle();
            return;
        }
        if (input.GetKeyDown(Key.T) || input.GetButtonDown(SignButton))
            sign?.Begin();
        var keys = runtime.Services.TryGet<ISettingsStore>(out var store) ? store : null;
        if (buggy is not null && RecoveryKeys.FlipPressed(input, keys))
            buggy.Flip();
        if (buggy is not null && RecoveryKeys.RespawnPressed(input, keys))
            buggy.ResetCar();
        for (var i = 0; i < 3; i++)
            if (input.GetKeyDown(Key.Digit1 + i))
                select?.SelectFreeRoam(i);
        if (input.GetKeyDown(Key.F9) && rotTester is not null)
        {
            var on = !rotTester.GameObject.ActiveSelf;
            rotTester.setBase = on;
            rotTester.GameObject.SetActive(on);
        }
        if (rotLabel is not null)
            rotLabel.Value = rotTester is { IsActiveAndEnabled: true } probe ? $"Spun {probe.airRot:0} degrees" : "";
        if (input.GetKeyDown(Key.Escape) && runtime.Scenes.IsRegistered(MenuScene))
            runtime.Scenes.LoadScene(MenuScene);
    }

    private static string WorldTitle(string world) => world switch
    {
        "VirtualArena" => "Virtual Arena",
        "CulDeSac" => "Cul-de-sac",
        _ => world,
    };
}
