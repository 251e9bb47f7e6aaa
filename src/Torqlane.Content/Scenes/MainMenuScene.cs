using System.Numerics;
using Torqlane.Content.Shell;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Profile;
using Torqlane.Game.Shell;

namespace Torqlane.Content.Scenes;

/// <summary>What the menu scene's builder made, for tests.</summary>
public sealed record MainMenuSceneParts(MainMenuParts Ui, ShowcaseCar Car, Music Music, Camera Camera);

/// <summary>
/// Scene 0, the main menu, and scene 4, the menu a race returns to: the same menu, the latter entered as a
/// return from a game. The selected car stands on a turning platform; an orthographic camera glides and zooms
/// between the title view and the vehicle view; the menu music starts here.
/// </summary>
public sealed class MainMenuScene : ISceneBuilder
{
    public const string Name = "MainMenu";
    public const string ReturnName = "RaceMenu";

    // The car stands at the origin; the camera looks down at it from the front right, shifted so the car
    // sits right of the menu's panels.
    private static readonly Quaternion ViewTurn = MathX.Euler(24f, 220f, 0f);

    private static readonly Lazy<AudioClip> MusicClip = new(() => MusicLoop.Create());
    private static readonly Lazy<AudioClip> PressClip = new(() => AudioSynth.Click("MenuPress", 1500f, 0.03f, 0.35f));
    private static readonly Lazy<AudioClip> ReleaseClip = new(() => AudioSynth.Click("MenuRelease", 2200f, 0.025f, 0.25f, seed: 4));

    private readonly bool _returnFromGame;

    private MainMenuScene(bool returnFromGame) => _returnFromGame = returnFromGame;

    /// <summary>Registers the menu as scene 0 and as scene 4.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(ShellKeys.MainMenuScene, new MainMenuScene(false), Name);
        scenes.Register(ShellKeys.ReturnMenuScene, new MainMenuScene(true), ReturnName);
    }

    /// <summary>The camera's place for a view: behind the car along the view, shifted sideways by <paramref name="side"/>.</summary>
    public static Vector3 ViewPosition(float side, float up) =>
        Vector3.Transform(new Vector3(side, up, -30f), ViewTurn) + new Vector3(0f, 0.6f, 0f);

    public void Build(GameRuntime runtime, SceneContext context) => Create(runtime, _returnFromGame);

    /// <summary>Moves the official tracks' local bests from the ids of earlier versions to today's (once).</summary>
    public static void MoveOfficialBests(ISettingsStore store)
    {
        // Asked before the track list is built: after the first start this is one read.
        if (store.GetInt(OfficialBestsMove.Done) == 1)
            return;
        OfficialBestsMove.Run(store, OfficialTracks.OfficialTracks.All.Select(t => (OfficialBestsMove.OldIdOf(t.Name), OfficialTracks.OfficialTracks.IdOf(t.Name))));
    }

    public static MainMenuSceneParts Create(GameRuntime runtime, bool returnFromGame = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var store = SceneServices.Require<ISettingsStore>(runtime, "main menu");
        RenderSystem.Install(runtime);
        if (!runtime.Services.TryGet<UiSystem>(out _))
            UiSystem.Install(runtime);
        AudioSystem.Install(runtime);
        StartingGarage.WriteIfFirstPlay(store);
        MoveOfficialBests(store);
        if (returnFromGame)
            store.SetInt(ShellKeys.FromGame, 1);

        var camObject = runtime.CreateGameObject("MenuCamera");
        camObject.Tag = Camera.MainCameraTag;
        var camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = MainMenu.TitleSize;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = new Color(0.13f, 0.17f, 0.26f);
        camObject.Transform.Rotation = ViewTurn;
        camObject.Transform.Position = ViewPosition(-4.2f, 1.2f);

        var sun = runtime.CreateGameObject("MenuSun").AddComponent<Light>();
        sun.Transform.Rotation = MathX.Euler(55f, 150f, 0f);
        sun.Intensity = 1.1f;

        // The ground, the platform and its rim.
        var ground = new Material(ShaderKind.Lit, "MenuGround") { Color = new Color(0.26f, 0.38f, 0.25f) };
        var deck = new Material(ShaderKind.Lit, "MenuDeck") { Color = new Color(0.2f, 0.21f, 0.25f) };
        var rim = new Material(ShaderKind.Lit, "MenuRim") { Color = new Color(0.95f, 0.55f, 0.1f) };
        Prop(runtime, "Ground", new CarMeshBuilder().Disc(Vector3.Zero, 60f, 0.1f, 48).Build("MenuGround"), ground, new Vector3(0f, -0.3f, 0f));
        Prop(runtime, "PlatformRim", new CarMeshBuilder().Disc(Vector3.Zero, 2.9f, 0.2f, 48).Build("PlatformRim"), rim, new Vector3(0f, -0.12f, 0f));
        var platform = Prop(runtime, "Platform", new CarMeshBuilder().Disc(Vector3.Zero, 2.7f, 0.24f, 48).Build("Platform"), deck, new Vector3(0f, -0.08f, 0f));

        MenuDiorama.Build(runtime);

        var parts = CarPartsCatalogue.Create(runtime);
        var showcaseObject = runtime.CreateGameObject("Showcase");
        showcaseObject.Transform.LocalScale = Vector3.One * 1.6f;
        var car = showcaseObject.AddComponent<ShowcaseCar>();
        car.parts = parts;
        car.settings = store;
        platform.AddComponent<PlatformSpin>().car = car;

        var handler = runtime.CreateGameObject("MainMenu");
        var menu = handler.AddComponent<MainMenu>();
        menu.UICam = camera;
        menu.settings = store;
        menu.editPosition = ViewPosition(-1.35f, 0.4f);
        handler.AddComponent<MenuFraming>().menu = menu;
        var ui = MainMenuLayout.Build(runtime, menu, store, car);
        AnnouncementLayout.Build(runtime, menu, store);

        // Press and release ticks on the menu's controls.
        var clickObject = runtime.CreateGameObject("ButtonClicks");
        var clickSource = clickObject.AddComponent<AudioSource>();
        clickSource.IgnoreListenerPause = true;
        var clicks = clickObject.AddComponent<ButtonClicks>();
        clicks.source = clickSource;
        clicks.onClick = PressClip.Value;
        clicks.offClick = ReleaseClip.Value;
        clicks.settings = store;
        clickObject.AddComponent<SoundSetting>().sources.Add(clickSource);

        // The menu music: this scene's own; a copy kept from an earlier scene replaces it.
        var musicObject = runtime.CreateGameObject(Music.SceneObjectName);
        var source = musicObject.AddComponent<AudioSource>();
        source.Clip = MusicClip.Value;
        source.Loop = true;
        source.Volume = 0.5f;
        source.PlayOnAwake = true;
        var music = musicObject.AddComponent<Music>();
        music.source = source;
        var toggle = runtime.FindObjectsOfType<SettingToggle>(includeInactive: true).First(t => t.Name == Music.ToggleObjectName);
        toggle.extra = musicObject;
        music.musicSet = toggle;
        return new MainMenuSceneParts(ui, car, music, camera);
    }

    private static GameObject Prop(GameRuntime runtime, string name, Torqlane.Engine.Geometry.Mesh mesh, Material material, Vector3 at)
    {
        var go = runtime.CreateGameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}

/// <summary>
/// Keeps the car right of the menu's panels at any window shape: the views' camera places follow the aspect,
/// so the car stands at the same share of the width on 4:3 as on 21:9.
/// </summary>
public sealed class MenuFraming : Component
{
    /// <summary>Where across the screen the car's centre stands, as a share of the width.</summary>
    public float carAt = 0.67f;

    public MainMenu? menu;

    public override void Update()
    {
        if (menu?.UICam is not { } cam)
            return;
        var shift = (carAt - 0.5f) * 2f * cam.Aspect;
        menu.startPosition = MainMenuScene.ViewPosition(-shift * MainMenu.TitleSize, 1.2f);
        menu.editPosition = MainMenuScene.ViewPosition(-shift * MainMenu.VehicleSize, 0.4f);
    }
}

/// <summary>Turns the platform with the car on it.</summary>
public sealed class PlatformSpin : Component
{
    public ShowcaseCar? car;

    public override void Update()
    {
        if (car is not null)
            Transform.Rotation = car.Transform.Rotation;
    }
}
