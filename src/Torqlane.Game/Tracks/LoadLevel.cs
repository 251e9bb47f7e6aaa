using System.Collections;
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Vehicle;

using Torqlane.Game.Profile;
using Torqlane.Game.Race;

namespace Torqlane.Game.Tracks;

/// <summary>
/// The track loader: reads the track chosen in the stored settings and turns a <see cref="Level"/> into
/// spawned pieces, modifiers, height columns, checkpoint gates and gems. Its object carries the tag
/// "LevelHandler", by which the special pieces find it. Runs in the editor (1), race (2) and selection (3) scenes.
/// </summary>
public class LoadLevel : Component
{
    public const string HandlerTag = "LevelHandler";
    public const string PieceTag = "TrackPieces";
    public const int EditorScene = 1;
    public const int RaceScene = 2;
    public const int SelectionScene = 3;
    public const int FinishPiece = 2;
    public const int GemPiece = 1;
    public const int WaterPiece = 26;

    /// <summary>Holder of the palette.</summary>
    public LevelEditor? editor;

    public int gridSize = Level.GridSize;

    /// <summary>Distance between neighbouring cell centres, world units.</summary>
    public float tileSize = 10f;

    /// <summary>The track being built or edited.</summary>
    public Level thisLevel = Level.CreateNew();

    /// <summary>The track text last read from the stored settings; what an upload sends.</summary>
    public string data = "";

    /// <summary>The car's reset, asked to put the car on the start after a build; absent in the selection scene.</summary>
    public Restart? placer;

    /// <summary>The track identity of the last build.</summary>
    public string UID = "";

    public Race.Timer? timer;

    public Controls? rcControls;

    /// <summary>The shared track surface material (used when there is no car to set it).</summary>
    public Material? mainMaterial;

    public Texture2D? HighTractionTexture;
    public Texture2D? normalTexture;
    public Texture2D? lowTractionTexture;

    /// <summary>The collectable gem template.</summary>
    public GameObject? gem;

    /// <summary>A piece of type 1 gets a gem with a probability of about 1 in this.</summary>
    public float gemChance = 20f;

    /// <summary>The spawned piece of each cell, by cell index.</summary>
    public List<GameObject> spawnedPieces = new();

    public bool hasFinish;

    // Pieces of the track before, in cell order, waiting to be moved to a cell of their type: a rebuild then moves
    // them instead of copying new ones and removing the old (most of a rebuild's time). Pieces of one mesh and no
    // children take any such type (key MeshOnly); others only their own. Taken in the order kept, so building the
    // same track again puts every piece back where it was. Only where nothing else holds on to pieces: the race
    // and the track selection, not the editor (its selection and highlight).
    private readonly Dictionary<int, Queue<GameObject>> _reusable = new();
    private const int MeshOnly = -1;

    // Per piece template: whether its hierarchy holds nothing but meshes and colliders, so a moved copy is as good
    // as a new one (pieces with behaviours keep state of their own and are always copied afresh); and whether it
    // is a single object of exactly a piece's mesh, renderer and collider.
    private readonly Dictionary<GameObject, (bool Inert, bool MeshOnly)> _templateKind = new();

    // The column each kept piece stood on, kept with it for a cell that needs the same column.
    private readonly Dictionary<GameObject, GameObject> _keptColumns = new();

    /// <summary>The stored settings, set by the scene builder; the runtime's registered store when left null.</summary>
    public ISettingsStore? settings;

    /// <summary>Source of the gem draws; scenes and tests seed it to reproduce a build.</summary>
    public IRandom random = new SeededRandom();

    /// <summary>Run the stored-settings logic when the scene starts (a viewer that builds its own tracks turns it off).</summary>
    public bool loadOnStart = true;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();

    private int Scene => Runtime?.Scenes.CurrentScene ?? -1;

    public override void Awake()
    {
        // The special pieces look the builder up by this tag.
        if (Tag == GameObject.Untagged)
            Tag = HandlerTag;
    }

    public override void Start()
    {
        if (!loadOnStart)
            return;
        var store = Settings;
        // The editor always works on a local slot.
        if (store.GetInt(RaceKeys.PlayOrEdit) == 1)
            store.SetInt(RaceKeys.UseTemp, 0);
        if (store.GetInt(RaceKeys.UseTemp) != 0)
            UnSerializeTemp();
        else
            UnSerialize();
    }

    // ---- storage ----

    /// <summary>Reads local slot "CurrentLevel" and builds it; an empty slot starts a new track.</summary>
    public void UnSerialize()
    {
        var n = Settings.GetInt(RaceKeys.CurrentLevel);
        BuildFromText(Settings.GetString(RaceKeys.LevelSlot(n)), RaceKeys.LevelSlot(n));
    }

    /// <summary>Reads "tempLevel" (a downloaded track, a favourite, the daily challenge) and builds it; empty starts a new track.</summary>
    public void UnSerializeTemp() => BuildFromText(Settings.GetString(RaceKeys.TempLevel), RaceKeys.TempLevel);

    // A stored text that cannot be read, or that names pieces this palette does not have, builds nothing from
    // it: the player sees a new empty track instead, the stored text stays as it is (only an explicit save
    // replaces it) and `data` is cleared so that the broken text is never uploaded.
    private void BuildFromText(string text, string key)
    {
        if (string.IsNullOrEmpty(text))
        {
            CreateNew();
            return;
        }
        string reason;
        if (TrackText.TryDecode(text, out var level, out reason) && CanBuild(level, out reason))
        {
            thisLevel = level;
            data = text;
            LoadTheLevel();
            return;
        }
        Log.Log("failed to unserialized");
        Log.Warning($"\"{key}\" holds a track that cannot be built ({reason}); showing a new track, the stored text is kept.");
        data = "";
        CreateNew();
    }

    /// <summary>Decodes a track text without building it; null (and the line "failed to unserialized") on any failure.</summary>
    public Level? UnseriealizeNoLoad(string text)
    {
        if (TrackText.TryDecode(text, out var level, out _))
            return level;
        Log.Log("failed to unserialized");
        return null;
    }

    /// <summary>
    /// Stores <see cref="thisLevel"/> under "Level" + "CurrentLevel" with the current player as creator.
    /// False (slot untouched) when the record cannot be encoded.
    /// </summary>
    public bool SaveLevel()
    {
        var store = Settings;
        var n = store.GetInt(RaceKeys.CurrentLevel);
        thisLevel.creator = store.GetString(RaceKeys.UserName);
        string text;
        try
        {
            // Encoded before anything is written, so a record that cannot be stored leaves the slot as it was.
            text = TrackText.Encode(thisLevel);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Level{n} not saved: {e.Message}");
            return false;
        }
        store.SetString(RaceKeys.LevelSlot(n), text);
        Log.Log("Level" + n + " Saved");
        return true;
    }

    // ---- building ----

    /// <summary>
    /// Whether <paramref name="level"/> fits this palette: 100 cells, piece, modifier and world indices inside
    /// their lists, finite heights and stretches. A track from outside is checked before it is built.
    /// </summary>
    public bool CanBuild(Level level, out string reason)
    {
        var cells = gridSize * gridSize;
        if (editor is null || editor.basePieces.Count == 0)
        {
            reason = "there is no piece palette";
            return false;
        }
        if (level.levelPieces is null || level.levelPieces.Length != cells)
        {
            reason = $"the track has {level.levelPieces?.Length ?? 0} cells, not {cells}";
            return false;
        }
        if (editor.worldTypes.Count > 0 && (level.worldType < 0 || level.worldType >= editor.worldTypes.Count))
        {
            reason = $"world {level.worldType} does not exist";
            return false;
        }
        for (var i = 0; i < cells; i++)
        {
            var cell = level.levelPieces[i];
            if (cell is null)
            {
                reason = $"cell {i} is missing";
                return false;
            }
            if (cell.basePiece < 0 || cell.basePiece >= editor.basePieces.Count || editor.basePieces[cell.basePiece] is null)
            {
                reason = $"cell {i} has piece type {cell.basePiece}, which does not exist";
                return false;
            }
            var mods = ModifiersOf(cell.basePiece);
            if (cell.modifier >= 0 && mods.Count > 0 && (cell.modifier >= mods.Count || mods[cell.modifier] is null))
            {
                reason = $"cell {i} has modifier {cell.modifier} of piece type {cell.basePiece}, which does not exist";
                return false;
            }
            if (!float.IsFinite(cell.height) || !float.IsFinite(cell.scale))
            {
                reason = $"cell {i} has a height or stretch that is not a number";
                return false;
            }
        }
        reason = "";
        return true;
    }

    /// <summary>Builds <see cref="thisLevel"/>, replacing the previous track. A record that does not fit the palette builds nothing.</summary>
    public void LoadTheLevel()
    {
        if (!CanBuild(thisLevel, out var reason))
        {
            Log.Error($"Track not built: {reason}.");
            return;
        }
        var palette = editor!;
        var pieces = thisLevel.levelPieces;
        var scene = Scene;

        if (timer is not null)
        {
            timer.checkpoints.Clear();
            timer.totalCheckpoints = 0;
        }
        UID = TrackIdentity.Of(thisLevel);
        var reuse = scene is RaceScene or SelectionScene;
        RemoveTrack(reuse);

        if (palette.worldTypes.Count > 0)
        {
            foreach (var world in palette.worldTypes)
                world?.SetActive(false);
            palette.worldTypes[thisLevel.worldType]?.SetActive(true);
        }

        spawnedPieces = new List<GameObject>(pieces.Length);
        hasFinish = false;
        for (var i = 0; i < pieces.Length; i++)
        {
            var cell = pieces[i];
            var piece = SpawnCell(i, scene, reuse ? TakeReusable(cell.basePiece) : null);
            spawnedPieces.Add(piece);

            if (hasFinish && cell.basePiece == FinishPiece)
                piece.Name = "Finish2";
            if (cell.basePiece == FinishPiece)
                hasFinish = true;

            if (scene == RaceScene)
            {
                var w = MathX.RoundToInt(random.Range(0f, gemChance));
                if (cell.basePiece == GemPiece && (w == 2 || (Settings.GetInt(VehicleKeys.FirstGem) != 1 && gemChance / 5f > w)))
                    StartRoutine(SpawnGem(piece.Transform.Position + new Vector3(0f, cell.scale, 0f)));
            }
        }

        DropReusable();

        if (rcControls is not null)
            rcControls.SetTractionMode(thisLevel.trackType);
        else
            ApplySurface(thisLevel.trackType);

        placer?.ResetCar();
    }

    /// <summary>
    /// Spawns cell <paramref name="i"/> as the record holds it: the piece at its place and turn, its modifier with
    /// its stretch, its column by the neighbour rule and its checkpoint gate. The editor rebuilds single cells
    /// with it; naming the extra finish pieces is left to the caller.
    /// </summary>
    public GameObject SpawnCell(int i) => SpawnCell(i, Scene, null);

    // reused: a piece of the cell's type from the track before (see RemoveTrack), moved here instead of a new copy.
    private GameObject SpawnCell(int i, int scene, GameObject? reused)
    {
        var palette = editor!;
        var cell = thisLevel.levelPieces[i];
        var position = new Vector3(-tileSize * (i / gridSize), cell.height, -tileSize * (i % gridSize));
        var turn = MathX.Euler(-90f, 0f, cell.rotation);
        var template = palette.basePieces[cell.basePiece];
        GameObject piece;
        if (reused is null)
            piece = Instantiate(template, position, turn);
        else
        {
            piece = reused;
            piece.Name = template.Name + "(Clone)";
            piece.Transform.SetPositionAndRotation(position, turn);
        }
        GameObject? keptColumn = null;
        if (reused is not null)
            _keptColumns.Remove(reused, out keptColumn);
        var info = InfoOf(piece);
        info.mod = null;
        info.heightExtender = null;

        var mods = ModifiersOf(cell.basePiece);
        if (cell.modifier >= 0 && cell.modifier < mods.Count)
        {
            var mod = Instantiate(mods[cell.modifier], position, turn, piece.Transform);
            var s = mod.Transform.LocalScale;
            mod.Transform.LocalScale = new Vector3(s.X, s.Y, cell.scale);
            info.mod = mod;
        }

        if (NeedsColumn(i, piece, scene) is { } column)
            info.heightExtender = keptColumn is not null && keptColumn.Name == column.Name + "(Clone)"
                ? PlaceColumn(keptColumn)
                : SpawnColumn(column, piece);
        if (keptColumn is not null && !ReferenceEquals(keptColumn, info.heightExtender))
            Destroy(keptColumn);

        if (cell.isCheckpoint && palette.checkpointObject is { } gate)
        {
            var cp = Instantiate(gate, piece.Transform);
            cp.Transform.LocalPosition = Vector3.Zero;
            cp.Transform.LocalRotation = Quaternion.Identity;
        }

        info.pieceType = cell.basePiece;
        info.modType = cell.modifier;
        info.number = i;
        return piece;
    }

    /// <summary>Replaces the track by an empty one of filler pieces, each on a column. Leaves timer, world, surface, identity and car alone.</summary>
    public void CreateNew()
    {
        RemoveTrack();
        var cells = gridSize * gridSize;
        thisLevel.levelPieces = new LevelPiece[cells];
        spawnedPieces = new List<GameObject>(cells);
        var palette = editor;
        for (var r = 0; r < gridSize; r++)
        {
            for (var c = 0; c < gridSize; c++)
            {
                var i = r * gridSize + c;
                thisLevel.levelPieces[i] = new LevelPiece();
                if (palette is null || palette.basePieces.Count == 0)
                    continue;
                var piece = Instantiate(palette.basePieces[0], new Vector3(-tileSize * r, 0f, -tileSize * c), MathX.Euler(-90f, 0f, 0f));
                spawnedPieces.Add(piece);
                var info = InfoOf(piece);
                info.pieceType = 0;
                info.modType = -1;
                info.number = i;
                if (palette.heightPiece is { } column)
                    info.heightExtender = SpawnColumn(column, piece);
            }
        }
        thisLevel.title = "";
        thisLevel.creator = Settings.GetString(RaceKeys.UserName);
    }

    /// <summary>Renews the columns of every water cell: a water column where a neighbour is lower, none otherwise.</summary>
    public void UpdateWater()
    {
        var pieces = thisLevel.levelPieces;
        for (var i = 0; i < pieces.Length && i < spawnedPieces.Count; i++)
        {
            if (pieces[i]?.basePiece != WaterPiece || spawnedPieces[i] is not { IsDestroyed: false } piece)
                continue;
            var info = InfoOf(piece);
            if (info.heightExtender is { } old)
            {
                Destroy(old);
                info.heightExtender = null;
            }
            if (AnyNeighbourLower(i) && editor?.waterHeightPiece is { } column)
                info.heightExtender = SpawnColumn(column, piece);
        }
    }

    /// <summary><paramref name="i"/> clamped into the grid's cell indices.</summary>
    public int CheckI(int i) => MathX.Clamp(i, 0, gridSize * gridSize - 1);

    /// <summary>The cell index of a spawned piece, -1 if it is not one.</summary>
    public int GetPieceIndex(GameObject piece) => spawnedPieces.IndexOf(piece);

    /// <summary>Puts a piece the editor made into <see cref="spawnedPieces"/> at <paramref name="index"/>.</summary>
    public void UpdateMissing(GameObject newPiece, int index)
    {
        if (index >= 0 && index < spawnedPieces.Count)
            spawnedPieces[index] = newPiece;
        else if (index == spawnedPieces.Count)
            spawnedPieces.Add(newPiece);
        else
            Log.Warning($"UpdateMissing: cell {index} is outside the track.");
    }

    /// <summary>Places one gem: marks "FirstGem" at once, then 0.2 real seconds later drops the gem onto what lies below.</summary>
    public IEnumerator SpawnGem(Vector3 position)
    {
        Settings.SetInt(VehicleKeys.FirstGem, 1);
        yield return new WaitForSecondsRealtime(0.2f);
        if (gem is null)
            yield break;
        var spawned = Instantiate(gem, position, Quaternion.Identity);
        foreach (var collect in spawned.GetComponentsInChildren<CollectGem>(true))
            collect.settings ??= settings;
        if (PhysicsSystem.For(this) is { } physics
            && physics.Raycast(position + new Vector3(0f, 100f, 0f), -Vector3.UnitY, 150f, LayerMask.All, out var hit))
            spawned.Transform.Position = hit.Point;
    }

    // ---- helpers ----

    private IReadOnlyList<GameObject> ModifiersOf(int pieceType)
    {
        var lists = editor?.modifierPieces;
        if (lists is null || pieceType < 0 || pieceType >= lists.Count || lists[pieceType] is not { } entry)
            return [];
        return entry.modifiers;
    }

    private static PieceInfo InfoOf(GameObject piece) => piece.GetComponent<PieceInfo>() ?? piece.AddComponent<PieceInfo>();

    /// <summary>
    /// Removes every piece. With <paramref name="keepForReuse"/>, the track's own pieces of inert types stay, stripped
    /// of what the build added to them (modifier, column, gate), for <see cref="TakeReusable"/>.
    /// </summary>
    private void RemoveTrack(bool keepForReuse = false)
    {
        DropReusable();
        HashSet<GameObject>? kept = null;
        if (keepForReuse && editor is { } palette)
        {
            foreach (var piece in spawnedPieces)
            {
                if (!CanReuse(piece, palette, out var type))
                    continue;
                var template = palette.basePieces[type];
                var own = template.Transform.ChildCount;
                var t = piece.Transform;
                var column = KeepableColumn(piece, palette);
                if (column is not null)
                    _keptColumns[piece] = column;
                for (var c = own; c < t.ChildCount; c++)
                {
                    var extra = t.GetChild(c).GameObject;
                    if (!ReferenceEquals(extra, column))
                        Destroy(extra);
                }
                var key = KindOf(template).MeshOnly ? MeshOnly : type;
                if (!_reusable.TryGetValue(key, out var queue))
                    _reusable[key] = queue = new Queue<GameObject>();
                queue.Enqueue(piece);
                (kept ??= []).Add(piece);
            }
        }
        foreach (var old in FindGameObjectsWithTag(PieceTag))
        {
            if (kept is null || !kept.Contains(old))
                Destroy(old);
        }
    }

    // The piece's column, if it is one of the palette's inert columns and still stands under it.
    private GameObject? KeepableColumn(GameObject piece, LevelEditor palette)
    {
        if (piece.GetComponent<PieceInfo>()?.heightExtender is not { IsDestroyed: false, IsDestroyPending: false } column
            || !ReferenceEquals(column.Transform.Parent, piece.Transform))
            return null;
        foreach (var template in (ReadOnlySpan<GameObject?>)[palette.heightPiece, palette.waterHeightPiece])
        {
            if (template is not null && column.Name == template.Name + "(Clone)")
                return KindOf(template).Inert ? column : null;
        }
        return null;
    }

    // A live root piece this builder spawned, of an inert type, whose template's own children are all still there.
    private bool CanReuse(GameObject? piece, LevelEditor palette, out int type)
    {
        type = -1;
        if (piece is null || piece.IsDestroyed || piece.IsDestroyPending || !piece.ActiveSelf || piece.Transform.Parent is not null)
            return false;
        if (piece.GetComponent<PieceInfo>() is not { } info || info.pieceType < 0 || info.pieceType >= palette.basePieces.Count)
            return false;
        var template = palette.basePieces[info.pieceType];
        if (template is null || !KindOf(template).Inert || piece.Tag != template.Tag)
            return false;
        var own = template.Transform.ChildCount;
        if (piece.Transform.ChildCount < own)
            return false;
        for (var c = 0; c < own; c++)
        {
            var child = piece.Transform.GetChild(c).GameObject;
            if (child.IsDestroyPending || child.Name != template.Transform.GetChild(c).GameObject.Name)
                return false;
        }
        type = info.pieceType;
        return true;
    }

    private (bool Inert, bool MeshOnly) KindOf(GameObject template)
    {
        if (!_templateKind.TryGetValue(template, out var kind))
        {
            var all = template.GetComponentsInChildren<Component>(true);
            var inert = all.All(static c =>
                c is Engine.Core.Transform or PieceInfo or MeshFilter or MeshRenderer or MeshCollider or BoxCollider);
            var own = template.GetComponents<Component>();
            var meshOnly = inert && template.Transform.ChildCount == 0 && own.Length == 5 && own.All(static c => c is not Collider { IsTrigger: true })
                && own.Count(static c => c is PieceInfo) == 1 && own.Count(static c => c is MeshFilter) == 1
                && own.Count(static c => c is MeshRenderer) == 1 && own.Count(static c => c is MeshCollider) == 1;
            _templateKind[template] = kind = (inert, meshOnly);
        }
        return kind;
    }

    private GameObject? TakeReusable(int type)
    {
        var template = editor!.basePieces[type];
        var meshOnly = KindOf(template).MeshOnly;
        if (!_reusable.TryGetValue(meshOnly ? MeshOnly : type, out var queue))
            return null;
        while (queue.TryDequeue(out var piece))
        {
            if (piece.IsDestroyed || piece.IsDestroyPending)
                continue;
            if (meshOnly && !TakeLookOf(piece, template))
            {
                Destroy(piece);
                continue;
            }
            return piece;
        }
        return null;
    }

    // A kept mesh-only piece becomes a copy of another mesh-only template: everything such a copy holds of its own.
    private static bool TakeLookOf(GameObject piece, GameObject template)
    {
        if (piece.GetComponent<MeshFilter>() is not { } filter || piece.GetComponent<MeshRenderer>() is not { } renderer
            || piece.GetComponent<MeshCollider>() is not { } collider)
            return false;
        var sourceFilter = template.GetComponent<MeshFilter>()!;
        var sourceRenderer = template.GetComponent<MeshRenderer>()!;
        var sourceCollider = template.GetComponent<MeshCollider>()!;
        if (filter.Enabled != sourceFilter.Enabled || renderer.Enabled != sourceRenderer.Enabled || collider.Enabled != sourceCollider.Enabled)
            return false;
        piece.Layer = template.Layer;
        piece.Transform.LocalScale = template.Transform.LocalScale;
        filter.SharedMesh = sourceFilter.SharedMesh;
        renderer.SharedMaterials = sourceRenderer.SharedMaterials;
        renderer.Detail = sourceRenderer.Detail;
        renderer.CastShadows = sourceRenderer.CastShadows;
        renderer.ReceiveShadows = sourceRenderer.ReceiveShadows;
        renderer.LightmapIndex = sourceRenderer.LightmapIndex;
        renderer.LightmapScaleOffset = sourceRenderer.LightmapScaleOffset;
        if (collider.SharedMesh != sourceCollider.SharedMesh)
            collider.SharedMesh = sourceCollider.SharedMesh;
        if (collider.Convex != sourceCollider.Convex)
            collider.Convex = sourceCollider.Convex;
        if (collider.SharedMaterial != sourceCollider.SharedMaterial)
            collider.SharedMaterial = sourceCollider.SharedMaterial;
        return true;
    }

    /// <summary>Removes the kept pieces no cell took.</summary>
    private void DropReusable()
    {
        _keptColumns.Clear();
        foreach (var queue in _reusable.Values)
        {
            while (queue.TryDequeue(out var piece))
            {
                if (!piece.IsDestroyed)
                    Destroy(piece);
            }
        }
    }

    private bool AnyNeighbourLower(int i)
    {
        var pieces = thisLevel.levelPieces;
        var h = pieces[i].height;
        foreach (var n in Neighbours(i))
        {
            if (pieces[n].height < h)
                return true;
        }
        return false;
    }

    private int[] Neighbours(int i) => [CheckI(i - 1), CheckI(i + 1), CheckI(i - gridSize), CheckI(i + gridSize)];

    // The neighbour rule: water stands on a column only where a neighbour is lower; other pieces also get one
    // in the editor and selection scenes (every piece shows its base), when they replace it with their own
    // supports, and next to water (whose surface may sit above them).
    private GameObject? NeedsColumn(int i, GameObject piece, int scene)
    {
        var pieces = thisLevel.levelPieces;
        var lower = AnyNeighbourLower(i);
        if (pieces[i].basePiece == WaterPiece)
            return lower ? editor!.waterHeightPiece : null;
        var needs = lower
            || scene is EditorScene or SelectionScene
            || piece.GetComponent<ReplaceHeightPiece>() is not null
            || Neighbours(i).Any(n => pieces[n].basePiece == WaterPiece);
        return needs ? editor!.heightPiece : null;
    }

    // A kept column where SpawnColumn puts a new one: after the piece's modifier, upright under the piece.
    private static GameObject PlaceColumn(GameObject column)
    {
        var t = column.Transform;
        t.SetAsLastSibling();
        t.Rotation = MathX.Euler(270f, 0f, 0f);
        t.LocalPosition = Vector3.Zero;
        return column;
    }

    private GameObject SpawnColumn(GameObject template, GameObject piece)
    {
        // Upright like a piece of rotation 0, not turned with its piece.
        var column = Instantiate(template, piece.Transform.Position, MathX.Euler(270f, 0f, 0f), piece.Transform);
        column.Transform.LocalPosition = Vector3.Zero;
        return column;
    }

    /// <summary>Applies the surface of <paramref name="trackType"/> to the shared track material (no car to do it).</summary>
    public void ApplySurface(int trackType)
    {
        if (mainMaterial is null)
            return;
        var (texture, min, max) = trackType switch
        {
            0 => (normalTexture, 0.5f, 1f),
            1 => (HighTractionTexture, 0.5f, 1f),
            2 => (lowTractionTexture, 0.4f, 0.8f),
            _ => (null, -1f, -1f),
        };
        if (min < 0)
            return;
        mainMaterial.MainTexture = texture;
        mainMaterial.SetColor("_ColorMin", new Color(min, min, min, 1f));
        mainMaterial.SetColor("_ColorMax", new Color(max, max, max, 1f));
    }
}
