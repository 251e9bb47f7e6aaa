using System.Numerics;
using Torqlane.Content.Race;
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

/// <summary>What the race scene's builder made, for tests and benchmarks.</summary>
public sealed record RaceSceneParts(LoadLevel Loader, CarRig Car, InputHandler Input, CamSwitcher Cameras, GameObject Controls, RaceLoop RaceLoop,
    TrackPalette Palette, IReadOnlyList<GameObject> Worlds);

/// <summary>
/// Scene 2, the race: the track chosen by the stored hand-over keys, built from the track palette in its own
/// world, the car, the chase cameras, the on-screen controls with their menu and the race loop.
/// </summary>
public static class RaceScene
{
    public const int Number = 2;
    public const string Name = "Race";

    public static ISceneBuilder Builder { get; } = new SceneBuilder((runtime, _) => Build(runtime));

    /// <summary>Registers the scene as number 2.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Number, Builder, Name);

    /// <summary>Creates every object of the race scene.</summary>
    public static RaceSceneParts Build(GameRuntime runtime)
    {
        if (!runtime.Services.TryGet<ISettingsStore>(out var store))
        {
            store = new MemorySettingsStore();
            runtime.Services.Set(store);
        }
        RenderSystem.Install(runtime);
        UiSystem.Install(runtime);

        // The pieces, and the worlds with their sun, sky and fog: the loader switches on the track's own world.
        var palette = TrackPalette.Create();
        var worlds = TrackWorlds.Create(runtime, palette);

        var parts = CarPartsCatalogue.Create(runtime);

        var inputObject = runtime.CreateGameObject("InputHandler");
        var input = inputObject.AddComponent<InputHandler>();
        input.settings = store;
        var controlsUi = BuildControls(runtime, input);

        var car = CarTemplate.Build(runtime, parts, input, store);
        // The car's traction mode switches the shared track surface.
        car.Controls.mainMaterial = palette.MainMaterial;
        car.Controls.normalTexture = palette.NormalTexture;
        car.Controls.HighTractionTexture = palette.HighTractionTexture;
        car.Controls.lowTractionTexture = palette.LowTractionTexture;

        var cameras = BuildCameras(runtime, car, store);

        var trackObject = runtime.CreateGameObject("LevelHandler");
        trackObject.Tag = LoadLevel.HandlerTag;
        var loader = trackObject.AddComponent<LoadLevel>();
        loader.settings = store;
        var editor = trackObject.AddComponent<LevelEditor>();
        palette.ApplyTo(editor, worlds);
        loader.editor = editor;
        palette.ApplyTo(loader);
        loader.placer = car.Restart;
        loader.rcControls = car.Controls;

        runtime.CreateGameObject("RaceSceneKeys").AddComponent<RaceSceneKeys>().restart = car.Restart;
        var raceLoop = RaceLoopWiring.Attach(runtime, loader, car, parts, cameras, store);
        return new RaceSceneParts(loader, car, input, cameras, controlsUi, raceLoop, palette, worlds);
    }

    internal static CamSwitcher BuildCameras(GameRuntime runtime, CarRig car, ISettingsStore store)
    {
        var target = car.Main.Transform;
        var switcher = runtime.CreateGameObject("CamSetting").AddComponent<CamSwitcher>();
        switcher.settings = store;

        GameObject NewCamera(string name, float fov)
        {
            var go = runtime.CreateGameObject(name);
            go.Tag = Engine.Rendering.Camera.MainCameraTag;
            var cam = go.AddComponent<Engine.Rendering.Camera>();
            cam.FieldOfView = fov;
            cam.BackgroundColor = new Color(0.55f, 0.72f, 0.9f);
            cam.NearClipPlane = 0.1f;
            cam.FarClipPlane = 900f;
            switcher.cameras.Add(go);
            return go;
        }
        // A chase camera: follows the car's travel at a distance behind (negative) and a height, with a catch-up rate.
        void Follow(GameObject go, float distance, float height, float lerpSpeed)
        {
            var follow = go.AddComponent<FollowCam>();
            follow.targetRigid = car.Main;
            follow.distance = distance;
            follow.height = height;
            follow.lerpSpeed = lerpSpeed;
        }
        LookAtWithOffset Look(GameObject go, Vector3 offset)
        {
            var look = go.AddComponent<LookAtWithOffset>();
            look.target = target;
            look.offset = offset;
            return look;
        }

        // 0: high and far, travel-following.
        var far = NewCamera("FarCam", 50f);
        Follow(far, distance: -7f, height: 4f, lerpSpeed: 3f);
        Look(far, new Vector3(0f, 0.3f, 0f));

        // 1: top-down leading the car, wider with distance.
        var top = NewCamera("TopCam", 55f);
        var lead = runtime.CreateGameObject("TopCamLead");
        var leadFollow = lead.AddComponent<LocalFollow>();
        leadFollow.target = target;
        leadFollow.targetRigid = car.Main;
        leadFollow.distance = 0.4f;
        var topFollow = top.AddComponent<NewCam>();
        topFollow.target = lead.Transform;
        topFollow.distanceTarget = target;
        topFollow.offset = new Vector3(0f, 12f, 6f);
        topFollow.lerpSpeed = 3f;
        Look(top, Vector3.Zero).target = lead.Transform;
        var distanceFov = top.AddComponent<DistanceFOV>();
        distanceFov.cam = top.GetComponent<Engine.Rendering.Camera>();
        distanceFov.target = target;
        distanceFov.startFOV = 62f;
        distanceFov.fovScale = 0.4f;

        // 2: low bumper-level chase.
        var low = NewCamera("LowCam", 60f);
        Follow(low, distance: -2.6f, height: 0.7f, lerpSpeed: 8f);
        Look(low, new Vector3(0f, 0.35f, 0f));

        // 3 (default): close chase behind the car, widening with speed.
        var chase = NewCamera("ChaseCam", 55f);
        Follow(chase, distance: -4f, height: 1.7f, lerpSpeed: 5f);
        Look(chase, new Vector3(0f, 0.4f, 0f));
        var velocityFov = chase.AddComponent<VelocityFOV>();
        velocityFov.cam = chase.GetComponent<Engine.Rendering.Camera>();
        velocityFov.velocity = car.Main;
        velocityFov.startFOV = 55f;
        velocityFov.velocityMultiplier = 0.5f;

        // Start all cameras near the car so the first frames do not sweep in from the origin.
        foreach (var cam in switcher.cameras)
            cam.Transform.Position = new Vector3(6f, 4f, 0f);
        return switcher;
    }

    internal static GameObject BuildControls(GameRuntime runtime, InputHandler input)
    {
        var screen = UiFactory.Screen(runtime, "ControlsParent");
        input.controlsParent = screen.Transform;

        Button Hold(string name, UiElement parent, string label, Vector2 anchor, Vector2 offset)
        {
            var b = UiFactory.Button(runtime, name, parent, label);
            b.Place(anchor, new Vector2(120, 120), offset);
            return b;
        }
        UiElement Group(string name, Vector2 anchorMin, Vector2 anchorMax)
        {
            var g = runtime.CreateGameObject(name, screen.Transform).AddComponent<UiElement>();
            g.AnchorMin = anchorMin;
            g.AnchorMax = anchorMax;
            g.OffsetMin = Vector2.Zero;
            g.OffsetMax = Vector2.Zero;
            return g;
        }

        var steerButtons = Group("SteerButtons", new Vector2(0f, 0.6f), new Vector2(0.4f, 1f));
        input.left = Hold("left", steerButtons, "<", new Vector2(0f, 1f), new Vector2(80, -80));
        input.right = Hold("right", steerButtons, ">", new Vector2(0f, 1f), new Vector2(220, -80));
        var throttleButtons = Group("ThrottleButtons", new Vector2(0.6f, 0.6f), new Vector2(1f, 1f));
        input.brake = Hold("brake", throttleButtons, "v", new Vector2(1f, 1f), new Vector2(-220, -80));
        input.throttle = Hold("throttle", throttleButtons, "^", new Vector2(1f, 1f), new Vector2(-80, -80));

        var steerSliderGroup = Group("SteerSlider", new Vector2(0f, 0.8f), new Vector2(0.4f, 1f));
        var steerSlider = UiFactory.Slider(runtime, "SteerSliderUI", steerSliderGroup, -1f, 1f, 0f);
        steerSlider.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 60));
        steerSlider.OnValueChanged.AddListener(_ => input.SetAxis2Slider(steerSlider));
        var center = steerSliderGroup.GameObject.AddComponent<CenterSlider>();
        center.slider = steerSlider;
        center.input = input;
        steerSlider.OnPress.AddListener(() => center.SetBool(true));
        steerSlider.OnRelease.AddListener(() => center.SetBool(false));

        var throttleSliderGroup = Group("ThrottleSlider", new Vector2(0.8f, 0.5f), new Vector2(1f, 1f));
        var throttleSlider = UiFactory.Slider(runtime, "ThrottleSliderUI", throttleSliderGroup, -1f, 1f, 0f);
        throttleSlider.Vertical = true;
        throttleSlider.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 300));
        throttleSlider.OnValueChanged.AddListener(_ => input.SetAxis1Slider(throttleSlider));

        var accelGroup = Group("AccelSlider", new Vector2(0.3f, 0.9f), new Vector2(0.7f, 1f));
        var accelUi = UiFactory.Slider(runtime, "AccelSliderUI", accelGroup, -1f, 1f, 0f);
        accelUi.Interactable = false;
        accelUi.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 30));

        input.steerButtons = steerButtons.GameObject;
        input.throttleButtons = throttleButtons.GameObject;
        input.steerSlider = steerSliderGroup.GameObject;
        input.throttleSlider = throttleSliderGroup.GameObject;
        input.accelSlider = accelGroup.GameObject;
        input.accelSliderUI = accelUi;

        // The controls menu: toggled by its button (or Tab); binds the layout methods.
        var menuRoot = UiFactory.Screen(runtime, "ControlsMenuRoot");
        var menu = UiFactory.Panel(runtime, "ControlsMenu", menuRoot);
        menu.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 340));
        menu.Layout = ChildLayout.Vertical;
        menu.LayoutPadding = 16;
        menu.LayoutSpacing = 10;
        UiFactory.Button(runtime, "SwapSides", menu, "Swap sides", input.SwapSides);
        UiFactory.Button(runtime, "SteerControls", menu, "Steering: buttons / slider / tilt", () => input.ChangeSteerControls(1));
        UiFactory.Button(runtime, "ThrottleControls", menu, "Throttle: buttons / slider", () => input.ChangeThrottleControls(1));
        var scale = UiFactory.Slider(runtime, "ScaleButtons", menu, 0.5f, 1.5f, Math.Max(0.5f, input.settings?.GetFloat(InputHandler.ControlScaleKey) ?? 1f));
        scale.OnValueChanged.AddListener(_ => input.ScaleButtons(scale));
        menu.GameObject.SetActive(false);
        var toggle = UiFactory.Button(runtime, "ControlsMenuButton", menuRoot, "Controls", () => menu.GameObject.SetActive(!menu.GameObject.ActiveSelf));
        // Either side of the race clock, clear of the HUD panels.
        toggle.Place(new Vector2(0.5f, 0f), new Vector2(150, 48), new Vector2(-245, 34));
        var reset = UiFactory.Button(runtime, "RestartButton", menuRoot, "Reset");
        reset.Place(new Vector2(0.5f, 0f), new Vector2(120, 48), new Vector2(240, 34));
        var menuKey = menuRoot.GameObject.AddComponent<MenuToggleKey>();
        menuKey.menu = menu.GameObject;
        var shown = menuRoot.GameObject.AddComponent<TouchControlsSwitch>();
        shown.settings = input.settings;
        shown.touchOnly = [screen.GameObject, toggle.GameObject];
        shown.menu = menu.GameObject;
        shown.menuKey = menuKey;
        return screen.GameObject;
    }
}

/// <summary>
/// Shows the on-screen driving buttons and their menu only where the stored choice (or a touch screen) wants
/// them: on a desktop they would cover the track and take the keyboard focus from the race's menus.
/// </summary>
public sealed class TouchControlsSwitch : Component
{
    public ISettingsStore? settings;
    public GameObject[] touchOnly = [];
    public GameObject? menu;
    public MenuToggleKey? menuKey;

    public override void Start() => Apply();

    // Read every frame: the settings screen of the pause menu changes it during a race.
    public override void LateUpdate() => Apply();

    private void Apply()
    {
        if (Runtime is not { } runtime || (settings ?? (runtime.Services.TryGet<ISettingsStore>(out var s) ? s : null)) is not { } store)
            return;
        var shown = TouchControls.Shown(store, runtime.Services.TryGet<Engine.Device.IDeviceInfo>(out var device) ? device : null);
        foreach (var o in touchOnly)
            if (o.ActiveSelf != shown)
                o.SetActive(shown);
        if (!shown && menu is { ActiveSelf: true })
            menu.SetActive(false);
        if (menuKey is not null)
            menuKey.Enabled = shown;
    }
}

/// <summary>Tab opens and closes the controls menu.</summary>
public sealed class MenuToggleKey : Component
{
    public GameObject? menu;

    public override void Update()
    {
        if (menu is not null && Runtime?.Services.TryGet<InputState>(out var input) == true && input.GetKeyDown(Key.Tab))
            menu.SetActive(!menu.ActiveSelf);
    }
}

/// <summary>Race keys: R resets the car to the start (Esc belongs to the pause menu).</summary>
public sealed class RaceSceneKeys : Component
{
    public Restart? restart;

    public override void Start()
    {
        // The reset button is built with the menu; bind it here once the car exists.
        if (Find("RestartButton")?.GetComponent<Button>() is { } button && restart is not null)
        {
            button.OnClick.AddListener(restart.OnClick);
            restart.restartButton = button.GameObject;
        }
    }

    public override void Update()
    {
        if (Runtime is not { } runtime || !runtime.Services.TryGet<InputState>(out var input))
            return;
        if (input.GetKeyDown(Key.R))
            restart?.ResetCar();
    }
}
