using System.Numerics;
using Torqlane.Content.Tracks;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Cameras;
using Torqlane.Game.Tracks;
using Torqlane.Game.Vehicle;

namespace Torqlane.Content.Scenes;

/// <summary>What the free-roam scene's builder made, for tests.</summary>
public sealed record FreeRoamSceneParts(CarRig Car, InputHandler Input, CamSwitcher Cameras, FreeRoamLevel Level, FreeRoamKeys Keys);

/// <summary>
/// Scene 5, free roam: the car, the chase cameras and the on-screen controls; the chosen world is added to it
/// as a scene of its own (<see cref="FreeRoamWorlds"/>). No clock, no laps: R puts the car back at the
/// spawn, C changes the camera, Esc returns to the menu.
/// </summary>
public static class FreeRoamScene
{
    public const int Number = FreeRoamSelect.FreeRoamScene;
    public const string Name = "FreeRoam";

    public static ISceneBuilder Builder { get; } = new SceneBuilder((runtime, _) => Build(runtime));

    /// <summary>Registers scene 5 and the three world scenes it adds by name.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Number, Builder, Name);
        FreeRoamWorlds.Register(scenes);
    }

    public static FreeRoamSceneParts Build(GameRuntime runtime, CarTuning? carTuning = null)
    {
        if (!runtime.Services.TryGet<ISettingsStore>(out var store))
        {
            store = new MemorySettingsStore();
            runtime.Services.Set(store);
        }
        RenderSystem.Install(runtime);
        UiSystem.Install(runtime);

        var parts = CarPartsCatalogue.Create(runtime);
        var input = runtime.CreateGameObject("InputHandler").AddComponent<InputHandler>();
        input.settings = store;
        RaceScene.BuildControls(runtime, input);
        var car = CarTemplate.Build(runtime, parts, input, store, carTuning);
        // The worlds are walled squares about the origin, wider than a track's grid: the car is put back only
        // when it leaves that square.
        if (car.Root.GetComponent<CheckpointRespawn>() is { } respawn)
        {
            respawn.worldMin = new Vector2(-FreeRoamWorlds.Extent);
            respawn.worldMax = new Vector2(FreeRoamWorlds.Extent);
        }
        var cameras = RaceScene.BuildCameras(runtime, car, store);
        RaceScene.DressFlipHint(runtime, car, cameras);
        GraphicsLevels.Attach(runtime, cameras, car.Main.Transform, store);

        var levelObject = runtime.CreateGameObject("LevelHandler");
        var level = levelObject.AddComponent<FreeRoamLevel>();
        level.settings = store;

        var keys = runtime.CreateGameObject("FreeRoamKeys").AddComponent<FreeRoamKeys>();
        keys.restart = car.Restart;
        keys.cameras = cameras;
        keys.car = car.Main.Transform;
        keys.level = level;

        var hud = UiFactory.Screen(runtime, "FreeRoamHud");
        var panel = UiFactory.Panel(runtime, "FreeRoamPanel", hud);
        // Bottom centre, between the steering and throttle buttons and clear of the menu buttons at the top.
        panel.Place(new Vector2(0.5f, 1f), new Vector2(470, 64), new Vector2(0, -44));
        keys.title = UiFactory.Label(runtime, "WorldName", panel, "Free roam", 26, TextAlignH.Center);
        keys.title.Place(new Vector2(0.5f, 0f), new Vector2(450, 32), new Vector2(0, 20));
        var help = UiFactory.Label(runtime, "FreeRoamHelp", panel, "R reset   C camera   F9 turn probe   Esc menu", 17, TextAlignH.Center);
        help.Place(new Vector2(0.5f, 0f), new Vector2(450, 22), new Vector2(0, 48));

        // The world buttons (and keys 1 to 3) down the top right corner: a click reloads free roam in that world.
        var select = levelObject.AddComponent<FreeRoamSelect>();
        select.settings = store;
        keys.select = select;
        string[] worldLabels = ["1  Skatepark", "2  Virtual Arena", "3  Cul-de-sac"];
        for (var i = 0; i < worldLabels.Length; i++)
        {
            var world = i;
            var button = UiFactory.Button(runtime, "World" + i, hud, worldLabels[i], () => select.SelectFreeRoam(world));
            button.Place(new Vector2(1f, 0f), new Vector2(210, 42), new Vector2(-125, 110 + i * 50));
        }

        // The turn probe for trying jumps and flips: how far the car has turned since the probe was switched on.
        var probe = runtime.CreateGameObject("RotTester");
        var rot = probe.AddComponent<RotTester>();
        rot.target = car.Main.Transform;
        rot.baseT = runtime.CreateGameObject("RotBase").Transform;
        probe.SetActive(false);
        keys.rotTester = rot;
        keys.rotLabel = UiFactory.Label(runtime, "TurnProbe", hud, "", 22, TextAlignH.Center);
        keys.rotLabel.Place(new Vector2(0.5f, 1f), new Vector2(300, 30), new Vector2(0, -96));
        return new FreeRoamSceneParts(car, input, cameras, level, keys);
    }
}

/// <summary>Free-roam keys and the safety net: R resets, C changes the camera, Esc leaves; a car that falls out of the world is put back.</summary>
public sealed class FreeRoamKeys : Component
{
    public const int MenuScene = 0;

    /// <summary>Below this height the car has left the world.</summary>
    public float fallLimit = -15f;

    public Restart? restart;
    public CamSwitcher? cameras;
    public Transform? car;
    public FreeRoamLevel? level;
    public Text? title;
    public RotTester? rotTester;
    public FreeRoamSelect? select;
    public Text? rotLabel;

    public override void Start()
    {
        if (Find("RestartButton")?.GetComponent<Button>() is { } button && restart is not null)
        {
            button.OnClick.AddListener(restart.OnClick);
            restart.restartButton = button.GameObject;
        }
    }

    public override void Update()
    {
        if (title is not null && level is not null && level.world.Length > 0)
            title.Value = WorldTitle(level.world);
        if (car is not null && car.Position.Y < fallLimit)
            restart?.ResetCar();
        if (Runtime is not { } runtime || !runtime.Services.TryGet<InputState>(out var input))
            return;
        if (input.GetKeyDown(Key.R))
            restart?.ResetCar();
        if (input.GetKeyDown(Key.C))
            cameras?.ChangeCamera();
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
            rotLabel.Value = rotTester is { IsActiveAndEnabled: true } probe ? $"Turned {probe.airRot:0} degrees" : "";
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
