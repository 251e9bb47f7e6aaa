using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Tests.Tracks;

/// <summary>
/// A headless scene with a small in-test palette: box pieces of 27 types ("Finish" at 2, "Water" at 26, a
/// bridge at 5, a keep-base piece at 6), two modifiers for type 3, columns, a checkpoint gate and a gem.
/// </summary>
public sealed class TrackWorld : IDisposable
{
    public const float Tile = 10f;
    public const int Bridge = 5;
    public const int KeepBase = 6;

    public HeadlessHost Host { get; } = new();
    public MemorySettingsStore Store { get; } = new();
    public LoadLevel Loader { get; private set; } = null!;
    public LevelEditor Editor { get; private set; } = null!;
    public Material Surface { get; } = new(name: "Track");
    public Texture2D Normal { get; } = new(2, 2, "normal");
    public Texture2D High { get; } = new(2, 2, "high");
    public Texture2D Low { get; } = new(2, 2, "low");

    public GameRuntime Runtime => Host.Runtime;

    /// <summary>
    /// Builds scene <paramref name="scene"/> with the settings <paramref name="store"/> leaves; the loader's start-up
    /// storage logic runs only when <paramref name="loadOnStart"/>.
    /// </summary>
    public TrackWorld(int scene, bool loadOnStart = false, Action<LoadLevel>? configure = null, Action<MemorySettingsStore>? store = null)
    {
        Runtime.Services.Set<ISettingsStore>(Store);
        store?.Invoke(Store);
        Runtime.Scenes.Register(scene, new SceneBuilder((rt, _) =>
        {
            var editorObject = rt.CreateGameObject("Editor");
            Editor = editorObject.AddComponent<LevelEditor>();
            for (var n = 0; n < 27; n++)
                Editor.basePieces.Add(PieceTemplate(n switch { 2 => "Finish", 26 => "Water", _ => "Piece" + n }, n));
            for (var n = 0; n < 27; n++)
                Editor.modifierPieces.Add(new Modifier());
            Editor.modifierPieces[3].modifiers.AddRange([new GameObject("ModA"), new GameObject("ModB")]);
            Editor.heightPiece = new GameObject("Column");
            Editor.waterHeightPiece = new GameObject("WaterColumn");
            Editor.checkpointObject = new GameObject("CheckPoint");
            Editor.worldTypes.AddRange([rt.CreateGameObject("World0"), rt.CreateGameObject("World1")]);

            var loaderObject = rt.CreateGameObject("Loader");
            loaderObject.Tag = LoadLevel.HandlerTag;
            Loader = loaderObject.AddComponent<LoadLevel>();
            Loader.editor = Editor;
            Loader.tileSize = Tile;
            Loader.settings = Store;
            Loader.loadOnStart = loadOnStart;
            Loader.gem = GemTemplate();
            Loader.mainMaterial = Surface;
            Loader.normalTexture = Normal;
            Loader.HighTractionTexture = High;
            Loader.lowTractionTexture = Low;
            configure?.Invoke(Loader);
        }));
        Host.LoadScene(scene);
        Host.Step(); // Start
    }

    /// <summary>A fresh 100-cell track, changed by <paramref name="edit"/>.</summary>
    public static Level Track(Action<LevelPiece[]>? edit = null)
    {
        var level = Level.CreateNew();
        level.creator = "Bob";
        edit?.Invoke(level.levelPieces);
        return level;
    }

    /// <summary>Builds <paramref name="level"/> with the loader.</summary>
    public LoadLevel Build(Level level)
    {
        Loader.thisLevel = level;
        Loader.LoadTheLevel();
        return Loader;
    }

    public PieceInfo Info(int cell) => Loader.spawnedPieces[cell].GetComponent<PieceInfo>()!;

    private static GameObject PieceTemplate(string name, int type)
    {
        var piece = new GameObject(name) { Tag = LoadLevel.PieceTag };
        piece.AddComponent<PieceInfo>().pieceType = type;
        // Local z is the vertical: the box's top face is the piece's surface.
        var box = piece.AddComponent<BoxCollider>();
        box.Size = new Vector3(Tile, Tile, 1f);
        box.Center = new Vector3(0f, 0f, -0.5f);
        if (type is Bridge or KeepBase)
        {
            var replace = piece.AddComponent<ReplaceHeightPiece>();
            replace.replacementExtension = new GameObject("Support");
            replace.bridge = type == Bridge;
            replace.keepBase = type == KeepBase;
            var flat = new GameObject("Flat");
            flat.Transform.SetParent(piece.Transform, false);
            replace.flatPiece = flat;
        }
        return piece;
    }

    private static GameObject GemTemplate()
    {
        var gem = new GameObject("Gem") { Layer = PhysicsLayers.IgnoreRaycast };
        var trigger = gem.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.5f;
        var visual = new GameObject("Visual");
        visual.Transform.SetParent(gem.Transform, false);
        var collect = gem.AddComponent<CollectGem>();
        collect.gem = visual;
        collect.carLayer = CarLayer.Number;
        return gem;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A random source that replays a script of values (then repeats the last), so each gem draw is chosen.</summary>
public sealed class ScriptedRandom(params float[] values) : IRandom
{
    private int _next;

    public int Calls => _next;

    public float Range(float min, float max) => values[Math.Min(_next++, values.Length - 1)];

    public int Range(int minInclusive, int maxExclusive) => (int)Range((float)minInclusive, maxExclusive);

    public float Value => Range(0f, 1f);
}
