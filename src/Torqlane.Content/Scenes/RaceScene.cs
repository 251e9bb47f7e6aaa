using System.Numerics;
using Torqlane.Content.Race;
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
    public static RaceSceneParts Build(GameRuntime runtime, CarTuning? carTuning = null)
    {
        var store = SceneServices.Require<ISettingsStore>(runtime, "race");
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

        var car = CarTemplate.Build(runtime, parts, input, store, carTuning);
        // The car's traction mode switches the shared track surface.
        car.Controls.mainMaterial = palette.MainMaterial;
        car.Controls.normalTexture = palette.NormalTexture;
        car.Controls.HighTractionTexture = palette.HighTractionTexture;
        car.Controls.lowTractionTexture = palette.LowTractionTexture;

        var cameras = BuildCameras(runtime, car, store);
        AddSeeThrough(cameras, car, palette);
        DressFlipHint(runtime, car, cameras);
        GraphicsLevels.Attach(runtime, cameras, car.Main.Transform, store);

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
        AddNextGatePointer(runtime, car, raceLoop.Timer);
        return new RaceSceneParts(loader, car, input, cameras, controlsUi, raceLoop, palette, worlds);
    }

    // Track surfaces between the active camera and the car turn see-through in the current surface's texture.
    private static void AddSeeThrough(CamSwitcher cameras, CarRig car, TrackPalette palette)
    {
        var seeThrough = palette.MainMaterial.Clone();
        seeThrough.Name = "TrackSeeThrough";
        seeThrough.Color = new Color(1f, 1f, 1f, 0.3f);
        seeThrough.IsTransparent = true;
        car.Controls.seeThroughMat = seeThrough;
        foreach (var camera in cameras.cameras)
        {
            var s = camera.AddComponent<SeeThroughStuff>();
            s.target = car.Main.Transform;
            s.mainMaterial = palette.MainMaterial;
            s.transMaterial = seeThrough;
            s.waterMat = palette.WaterMaterial;
            s.mask = CarLayer.Excluded(LayerMask.DefaultRaycastLayers);
        }
    }

    // The flip hint: a curling arrow over the upturned car, turned towards whichever camera is active.
    internal static void DressFlipHint(GameRuntime runtime, CarRig car, CamSwitcher cameras)
    {
        if (car.Controls.flipOverAnim is not { } hint)
            return;
        var follow = hint.AddComponent<LocalFollow>();
        follow.target = car.Main.Transform;
        follow.targetRigid = car.Main;
        var look = hint.AddComponent<LookAtWithOffset>();
        look.offset = Vector3.Zero;
        var aim = hint.AddComponent<SetFlipAnimCam>();
        aim.camSetting = cameras;
        aim.lookTarget = look;
        var arrow = runtime.CreateGameObject("FlipArrow", hint.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        var b = new CarMeshBuilder();
        const int segments = 10;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.PI * 1.5f * i / segments - MathF.PI * 0.25f;
            b.Box(new Vector3(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f, 0f), new Vector3(0.12f, 0.12f, 0.02f), Engine.Maths.MathX.Euler(0f, 0f, a * 57.29578f));
        }
        var tip = MathF.PI * 1.25f;
        var at = new Vector3(MathF.Cos(tip) * 0.5f, MathF.Sin(tip) * 0.5f, 0f);
        b.AddTri(at + new Vector3(-0.22f, 0f, 0f), at + new Vector3(0.22f, 0f, 0f), at + new Vector3(0f, -0.3f, 0f), -Vector3.UnitZ);
        b.AddTri(at + new Vector3(-0.22f, 0f, 0f), at + new Vector3(0.22f, 0f, 0f), at + new Vector3(0f, -0.3f, 0f), Vector3.UnitZ);
        arrow.AddComponent<MeshFilter>().SharedMesh = b.Build("FlipArrow");
        arrow.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit, "FlipArrow") { Color = new Color(1f, 0.85f, 0.2f) };
    }

    // The way to the next gate: a 3D arrow over the car, its nose lifted a little so the chase cameras, which
    // look at it from about its own height, see its face rather than its edge.
    internal static NextGatePointer AddNextGatePointer(GameRuntime runtime, CarRig car, Game.Race.Timer timer)
    {
        var pointer = runtime.CreateGameObject("NextGatePointer").AddComponent<NextGatePointer>();
        pointer.raceTimer = timer;
        pointer.car = car.Main.Transform;
        pointer.nose = -Vector3.UnitX;
        var arrow = runtime.CreateGameObject("NextGateArrow", pointer.Transform);
        var shape = runtime.CreateGameObject("NextGateArrowShape", arrow.Transform);
        shape.Transform.LocalRotation = Engine.Maths.MathX.Euler(-20f, 0f, 0f);
        var b = new CarMeshBuilder().Box(new Vector3(0f, 0f, -0.2f), new Vector3(0.16f, 0.06f, 0.45f));
        Vector3 left = new(-0.3f, 0f, 0.02f), right = new(0.3f, 0f, 0.02f), tip = new(0f, 0f, 0.45f);
        foreach (var y in new[] { -0.03f, 0.03f })
        {
            var up = y > 0f ? Vector3.UnitY : -Vector3.UnitY;
            b.AddTri(left + new Vector3(0f, y, 0f), right + new Vector3(0f, y, 0f), tip + new Vector3(0f, y, 0f), up);
        }
        b.Quad(left + new Vector3(0f, -0.03f, 0f), right + new Vector3(0f, -0.03f, 0f), right + new Vector3(0f, 0.03f, 0f), left + new Vector3(0f, 0.03f, 0f), -Vector3.UnitZ);
        shape.AddComponent<MeshFilter>().SharedMesh = b.Build("NextGateArrow");
        shape.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit, "NextGateArrow") { Color = new Color(0.25f, 0.85f, 1f) };
        arrow.SetActive(false);
        pointer.arrow = arrow;
        return pointer;
    }

    internal static CamSwitcher BuildCameras(GameRuntime runtime, CarRig car, ISettingsStore store) => BuildCameras(runtime, car.Main, store);

    /// <summary>The four chase cameras after any car's main body.</summary>
    internal static CamSwitcher BuildCameras(GameRuntime runtime, Rigidbody car, ISettingsStore store)
    {
        var target = car.Transform;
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
            follow.targetRigid = car;
            follow.mask = CarLayer.Excluded(LayerMask.DefaultRaycastLayers);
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
        leadFollow.targetRigid = car;
        leadFollow.distance = 0.4f;
        var topFollow = top.AddComponent<NewCam>();
        topFollow.target = lead.Transform;
        topFollow.distanceTarget = target;
        topFollow.mask = CarLayer.Excluded(LayerMask.DefaultRaycastLayers);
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
        velocityFov.velocity = car;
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
            b.Navigable = false;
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
        steerSlider.Navigable = false;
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
        throttleSlider.Navigable = false;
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
        // Side by side at the bottom in the middle, clear of the top row, of what shows under the clock and of the
        // touch controls in the bottom corners (and the tilt bar below them); the pointer works them (Tab and R
        // are their keys), the driving keys never reach them. "Controls" shows only with the touch controls.
        toggle.Place(new Vector2(0.5f, 1f), new Vector2(130, 44), new Vector2(-70, -96));
        toggle.Navigable = false;
        var reset = UiFactory.Button(runtime, "RestartButton", menuRoot, "Reset");
        reset.Place(new Vector2(0.5f, 1f), new Vector2(110, 44), new Vector2(70, -96));
        reset.Navigable = false;
        var touchMenu = menuRoot.GameObject.AddComponent<TouchControlsMenu>();
        touchMenu.menu = menu.GameObject;
        touchMenu.button = toggle.GameObject;
        touchMenu.input = input;
        touchMenu.settings = input.settings;
        touchMenu.partner = reset;
        touchMenu.partnerOffset = new Vector2(70, -96);
        return screen.GameObject;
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
