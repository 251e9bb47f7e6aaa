using System.Numerics;
using Torqlane.Content.Tracks;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Race;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Scenes;

/// <summary>
/// Scene 3 until the track selection screen exists: shows the official tracks one at a time, built by the
/// track builder in the selection-scene mode (every piece on its column), with a camera circling the
/// grid. Left and Right step through the tracks, Enter races the one shown; the track's name stands at the
/// top of the screen.
/// </summary>
public sealed class TrackViewerScene : ISceneBuilder
{
    /// <summary>The scene number the viewer is registered under.</summary>
    public const int SceneNumber = LoadLevel.SelectionScene;

    /// <summary>Registers the viewer as scene 3 ("TrackSelection").</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneNumber, new TrackViewerScene(), "TrackSelection");
    }

    /// <summary>The tracks shown, as (name, level); the official tracks unless set.</summary>
    public IReadOnlyList<(string Name, Level Level)>? Tracks { get; init; }

    /// <summary>The track shown first.</summary>
    public int StartIndex { get; init; }

    /// <inheritdoc />
    public void Build(GameRuntime runtime, SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.IsHeadless)
        {
            RenderSystem.Install(runtime);
            if (!runtime.Services.TryGet<UiSystem>(out _))
                UiSystem.Install(runtime);
        }
        var palette = TrackPalette.Create();
        var handler = runtime.CreateGameObject("LevelHandler");
        var editor = handler.AddComponent<LevelEditor>();
        palette.ApplyTo(editor, TrackWorlds.Create(runtime, palette));
        var loader = handler.AddComponent<LoadLevel>();
        loader.editor = editor;
        loader.loadOnStart = false;
        palette.ApplyTo(loader);
        // The race scene reads the hand-over written here from the same store.
        var store = SceneServices.Require<ISettingsStore>(runtime, "track viewer");
        loader.settings = store;

        var cameraObject = runtime.CreateGameObject("ViewerCamera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 900f;

        var screen = UiFactory.Screen(runtime, "ViewerUI");
        var title = UiFactory.Label(runtime, "TrackName", screen, "", 40, TextAlignH.Center);
        title.Place(new Vector2(0.5f, 0.07f), new Vector2(900, 60));
        title.OutlineColor = new Color(0, 0, 0, 0.8f);
        title.Color = Color.White;
        var hint = UiFactory.Label(runtime, "Hint", screen, "Left / Right: previous / next track    Enter: race    Esc: menu", 20, TextAlignH.Center);
        hint.Place(new Vector2(0.5f, 1f), new Vector2(900, 30), new Vector2(0, -84));
        hint.OutlineColor = new Color(0, 0, 0, 0.7f);
        hint.Color = Color.White;

        var viewer = handler.AddComponent<TrackViewer>();
        viewer.loader = loader;
        viewer.orbitCamera = cameraObject.Transform;
        viewer.trackName = title;
        viewer.tracks = [.. Tracks ?? OfficialTracks.OfficialTracks.AllLevels];
        viewer.index = StartIndex;
        viewer.settings = store;
        handler.AddComponent<SceneMenuKeys>();

        // The same choices for the mouse: previous, race, next, and back to the menu.
        var bar = runtime.CreateGameObject("ViewerButtons", screen.Transform).AddComponent<UiElement>();
        bar.Place(new Vector2(0.5f, 1f), new Vector2(700, 52), new Vector2(0, -22));
        bar.Layout = ChildLayout.Horizontal;
        bar.LayoutSpacing = 12;
        foreach (var (name, text, width, act) in new (string, string, float, Action)[]
        {
            ("Previous", "< Previous", 160, () => viewer.Show(viewer.index - 1)),
            ("Race", "Race", 200, viewer.Race),
            ("Next", "Next >", 160, () => viewer.Show(viewer.index + 1)),
            ("Back", "Menu", 140, () => runtime.Scenes.LoadScene(0)),
        })
            UiFactory.Button(runtime, name, bar, text, act).SizeDelta = new Vector2(width, 52);
    }
}

/// <summary>Builds one track after another and circles the camera around the grid; hands the shown one to the race.</summary>
public sealed class TrackViewer : Component
{
    /// <summary>Prefix of the id an official track's best times and replays are kept under.</summary>
    public const string IdPrefix = OfficialTracks.OfficialTracks.IdPrefix;

    public LoadLevel? loader;

    /// <summary>Where the race hand-over keys are written.</summary>
    public ISettingsStore? settings;

    public Transform? orbitCamera;
    public Text? trackName;
    public List<(string Name, Level Level)> tracks = [];
    public int index;

    /// <summary>Orbit speed, degrees per second.</summary>
    public float orbitDegreesPerSecond = 8f;

    /// <summary>Orbit radius and height above the grid's centre, in units.</summary>
    public float orbitRadius = 92f;
    public float orbitHeight = 62f;

    /// <summary>Orbit angle at the start, in degrees.</summary>
    public float orbitAngle = 35f;

    public override void Start() => Show(index);

    /// <summary>Builds track <paramref name="i"/> (wrapping around the list).</summary>
    public void Show(int i)
    {
        if (tracks.Count == 0 || loader is null)
            return;
        index = ((i % tracks.Count) + tracks.Count) % tracks.Count;
        var (name, level) = tracks[index];
        loader.thisLevel = level.Clone();
        loader.LoadTheLevel();
        if (trackName is not null)
            trackName.Value = $"{name}   ({index + 1} / {tracks.Count})";
    }

    /// <summary>The id the track called <paramref name="name"/> keeps its bests under: stable while its name is.</summary>
    public static string IdOf(string name) => OfficialTracks.OfficialTracks.IdOf(name);

    /// <summary>
    /// Hands <paramref name="level"/> to the next race scene as its temporary track, with <paramref name="id"/> (when
    /// given) as the id its bests and boards go under.
    /// </summary>
    public static void HandOver(ISettingsStore store, Level level, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(RaceKeys.UseTemp, 1);
        store.SetString(RaceKeys.TempLevel, TrackText.Encode(level));
        if (id is not null)
            store.SetString(RaceKeys.CurrentId, id);
    }

    /// <summary>
    /// Writes the race hand-over for the shown track (its text as the temporary track, its official id, race
    /// mode, no daily challenge) and opens the race scene.
    /// </summary>
    public void Race()
    {
        if (tracks.Count == 0 || Runtime is not { } runtime)
            return;
        var store = settings ?? runtime.Services.Get<ISettingsStore>();
        var (name, level) = tracks[index];
        HandOver(store, level, IdOf(name));
        store.SetInt(RaceKeys.PlayOrEdit, 0);
        store.SetInt(RaceKeys.DailyChallenge, 0);
        runtime.Scenes.LoadScene(LoadLevel.RaceScene);
    }

    public override void Update()
    {
        if (Runtime is { } runtime && runtime.Services.TryGet<InputState>(out var input))
        {
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetButtonDown(ControllerButton.South))
            {
                Race();
                return;
            }
            if (input.GetKeyDown(Key.Right) || input.GetButtonDown(ControllerButton.DpadRight))
                Show(index + 1);
            else if (input.GetKeyDown(Key.Left) || input.GetButtonDown(ControllerButton.DpadLeft))
                Show(index - 1);
        }
        orbitAngle += orbitDegreesPerSecond * Time.DeltaTime;
        PlaceCamera();
    }

    private void PlaceCamera()
    {
        if (orbitCamera is null || loader is null)
            return;
        var mid = -(loader.gridSize - 1) * loader.tileSize / 2f;
        var centre = new Vector3(mid, 0f, mid);
        var a = orbitAngle * MathF.PI / 180f;
        orbitCamera.Position = centre + new Vector3(MathF.Cos(a) * orbitRadius, orbitHeight, MathF.Sin(a) * orbitRadius);
        orbitCamera.Rotation = MathX.LookRotation(centre - orbitCamera.Position + new Vector3(0, 8f, 0));
    }
}
