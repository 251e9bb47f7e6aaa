using System.Numerics;
using Torqlane.Content.Race;
using Torqlane.Content.Tracks;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Race;
using Torqlane.Game.Tracks;
using Torqlane.Game.Vehicle;

namespace Torqlane.Content.Scenes;

/// <summary>What the editor scene's builder made, for tests.</summary>
public sealed record EditorSceneParts(LoadLevel Loader, LevelEditor Editor, CarRig Car, InputHandler Input, RaceLoop RaceLoop, TrackPalette Palette);

/// <summary>
/// Scene 1, the track editor: the local track in slot "CurrentLevel" built by the track builder in its world,
/// the editor camera looking down on the grid, the editing interface, and for the test drive the race car with
/// its chase cameras, controls, timer and recorder, switched on only while driving.
/// </summary>
public static class EditorScene
{
    public const int Number = LoadLevel.EditorScene;
    public const string Name = "TrackEditor";

    public static ISceneBuilder Builder { get; } = new SceneBuilder((runtime, _) => Build(runtime));

    /// <summary>Registers the scene as number 1.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Number, Builder, Name);

    /// <summary>Creates every object of the editor scene.</summary>
    public static EditorSceneParts Build(GameRuntime runtime)
    {
        var store = SceneServices.Require<ISettingsStore>(runtime, "editor");
        // The editor always works on a local slot.
        store.SetInt(RaceKeys.PlayOrEdit, 1);
        RenderSystem.Install(runtime);
        UiSystem.Install(runtime);

        var palette = TrackPalette.Create();
        var worlds = TrackWorlds.Create(runtime, palette);
        var parts = CarPartsCatalogue.Create(runtime);

        var input = runtime.CreateGameObject("InputHandler").AddComponent<InputHandler>();
        input.settings = store;
        var driveUi = UiFactory.Screen(runtime, "TestDriveUI");
        var controls = RaceScene.BuildControls(runtime, input);

        var car = CarTemplate.Build(runtime, parts, input, store);
        car.Controls.mainMaterial = palette.MainMaterial;
        car.Controls.normalTexture = palette.NormalTexture;
        car.Controls.HighTractionTexture = palette.HighTractionTexture;
        car.Controls.lowTractionTexture = palette.LowTractionTexture;
        var cameras = RaceScene.BuildCameras(runtime, car, store);

        var handler = runtime.CreateGameObject("LevelHandler");
        handler.Tag = LoadLevel.HandlerTag;
        var loader = handler.AddComponent<LoadLevel>();
        loader.settings = store;
        var editor = handler.AddComponent<LevelEditor>();
        palette.ApplyTo(editor, worlds);
        loader.editor = editor;
        palette.ApplyTo(loader);
        // The editor puts the car on the start itself when a test drive begins.
        loader.rcControls = car.Controls;

        var loop = RaceLoopWiring.Attach(runtime, loader, car, parts, cameras, store);
        // Esc belongs to the editor (back to editing), not to the race's pause menu.
        loop.Pause.Enabled = false;

        // Everything of the test drive is switched on and off together.
        var driveRig = runtime.CreateGameObject("TestDriveRig");
        foreach (var chase in cameras.cameras)
            chase.Transform.SetParent(driveRig.Transform, true);
        cameras.Transform.SetParent(driveRig.Transform, true);
        RaceScene.AddNextGatePointer(runtime, car, loop.Timer).Transform.SetParent(driveRig.Transform, true);
        controls.Transform.SetParent(driveUi.Transform, false);
        foreach (var name in new[] { "ControlsMenuRoot", "RaceHud", "PauseLayer" })
        {
            if (runtime.Objects.FirstOrDefault(o => o.Name == name && o.Transform.Parent is null) is { } root)
                root.Transform.SetParent(driveUi.Transform, false);
        }

        editor.settings = store;
        editor.levelLoader = loader;
        editor.pieceNames = [.. PieceCatalog.Kinds.Select(k => EditorLayout.PieceTitle(k.Name))];
        editor.worldNames = [.. TrackWorlds.Names];
        editor.mainMaterial = palette.MainMaterial;
        editor.highlightedMaterial = palette.HighlightedMaterial;
        editor.waterMaterial = palette.WaterMaterial;
        editor.waterHighlightMaterial = palette.WaterHighlightMaterial;
        editor.highlightTexs = [.. palette.HighlightTextures];
        editor.RcCar = car.Root;
        editor.restartScript = car.Restart;
        editor.rcControls = car.Controls;
        editor.driveCameras = driveRig;
        editor.raceControls = driveUi.GameObject;

        // The camera looks down the columns from above the near edge; the mover is the point it looks at.
        var mover = runtime.CreateGameObject("EditorCameraMover");
        var mid = -(loader.gridSize - 1) * loader.tileSize / 2f;
        mover.Transform.Position = new Vector3(mid, 0f, mid);
        var camObject = runtime.CreateGameObject("EditorCamera", mover.Transform);
        camObject.Tag = Camera.MainCameraTag;
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 900f;
        cam.BackgroundColor = new Color(0.55f, 0.72f, 0.9f);
        cam.Depth = 1f;
        camObject.Transform.LocalRotation = MathX.Euler(52f, 180f, 0f);
        editor.mainCam = cam;
        editor.editorCameraMover = mover.Transform;

        editor.startIndicator = StartMarker(runtime);
        editor.selectionMarker = SelectionFrame(runtime, loader.tileSize);
        EditorLayout.Build(runtime, editor);
        return new EditorSceneParts(loader, editor, car, input, loop, palette);
    }

    // A bright frame around the selected cell, standing a little above its piece so it shows on any piece.
    private static GameObject SelectionFrame(GameRuntime runtime, float tile)
    {
        var frame = runtime.CreateGameObject("SelectionFrame");
        var b = new MeshBuilder();
        var h = tile / 2f;
        const float w = 0.45f, top = 0.6f;
        var colour = new Color32(255, 214, 30);
        b.Box(new Vector3(-h, -h, -0.2f), new Vector3(h, -h + w, top), colour, collide: false);
        b.Box(new Vector3(-h, h - w, -0.2f), new Vector3(h, h, top), colour, collide: false);
        b.Box(new Vector3(-h, -h, -0.2f), new Vector3(-h + w, h, top), colour, collide: false);
        b.Box(new Vector3(h - w, -h, -0.2f), new Vector3(h, h, top), colour, collide: false);
        frame.AddComponent<MeshFilter>().Mesh = b.ToMesh("SelectionFrame");
        frame.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit, "SelectionFrame");
        frame.SetActive(false);
        return frame;
    }

    // A chequered arch over the start line, modelled z up like the pieces.
    private static GameObject StartMarker(GameRuntime runtime)
    {
        var marker = runtime.CreateGameObject("StartIndicator");
        var b = new MeshBuilder();
        var half = TrackPalette.TileSize * 0.42f;
        var yellow = new Color32(255, 204, 40);
        var dark = new Color32(30, 30, 34);
        b.Box(new Vector3(-0.25f, -half - 0.4f, 0f), new Vector3(0.25f, -half, 3.4f), yellow, collide: false);
        b.Box(new Vector3(-0.25f, half, 0f), new Vector3(0.25f, half + 0.4f, 3.4f), yellow, collide: false);
        for (var k = 0; k < 8; k++)
        {
            var y0 = -half - 0.4f + k * (2 * half + 0.8f) / 8f;
            var y1 = y0 + (2 * half + 0.8f) / 8f;
            b.Box(new Vector3(-0.3f, y0, 3.4f), new Vector3(0.3f, y1, 4.2f), k % 2 == 0 ? dark : Color32.White, collide: false);
        }
        marker.AddComponent<MeshFilter>().Mesh = b.ToMesh("StartArch");
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, "StartArch");
        marker.SetActive(false);
        return marker;
    }
}
