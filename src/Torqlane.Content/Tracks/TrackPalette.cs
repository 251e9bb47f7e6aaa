/*
 * Builds the detached templates and shared materials that tracks are assembled from, and hands
 * them to the track editor and the level loader. Construction order matters: textures feed the
 * materials, the materials are needed by the templates, and the pieces come last. For each
 * catalogued kind one mesh builder collects the geometry and is then baked into a single mesh on
 * the root, while parts that move, scroll or use another material become child objects. Base
 * pieces and modifier lists are filled in step, so one index addresses both. Both ApplyTo
 * overloads pass references to the same objects, so a change to a template or material here
 * reaches whoever holds it.
 */
using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Tracks;
using static Torqlane.Content.Tracks.PieceShapes;

namespace Torqlane.Content.Tracks;

/// <summary>
/// The track scene data: one template per piece type (<see cref="PieceCatalog"/>), the modifier lists, the
/// height columns, the checkpoint gate, the gem, the shared materials and the three surface textures.
/// Templates are detached objects modelled z up; the builder stands them upright. Every piece draws with
/// one renderer of the shared track material (vertex colours over the surface atlas) so that a track of
/// 100 pieces costs about 100 draw calls.
/// </summary>
public sealed class TrackPalette
{
    /// <summary>Builder tile size, in units.</summary>
    public const float TileSize = PieceShapes.TileSize;

    /// <summary>Gem rarity handed to the builder (about one gem road piece in this many gets a gem).</summary>
    public const float GemChance = 20f;

    /// <summary>
    /// Drawn by the piece roots, modifiers, columns and checkpoint alike, so changing this one
    /// instance changes them together.
    /// </summary>
    public Material MainMaterial { get; }
    public Material HighlightedMaterial { get; }
    public Material WaterMaterial { get; }
    public Material WaterHighlightMaterial { get; }
    public Material ChevronMaterial { get; }
    public Material GemMaterial { get; }
    public Texture2D NormalTexture { get; }
    public Texture2D HighTractionTexture { get; }
    public Texture2D LowTractionTexture { get; }

    /// <summary>Highlight textures per surface type 0, 1, 2.</summary>
    public Texture2D[] HighlightTextures { get; }

    /// <summary>
    /// Filled in the order of PieceCatalog.Kinds; the position in this list is the link to the
    /// matching entry in ModifierPieces.
    /// </summary>
    public List<GameObject> BasePieces { get; } = [];
    /// <summary>
    /// Same length and order as BasePieces. A kind without modifiers still gets an entry, with
    /// nothing added to its list, because skipping it would shift the later indices.
    /// </summary>
    public List<Modifier> ModifierPieces { get; } = [];
    public GameObject HeightPiece { get; }
    public GameObject WaterHeightPiece { get; }
    public GameObject CheckpointObject { get; }
    public GameObject Gem { get; }

    /// <summary>
    /// Private, so templates are made through Create. The steps below depend on one another: a
    /// template built before its material is assigned would be given null instead.
    /// </summary>
    private TrackPalette()
    {
        NormalTexture = TrackSurfaces.Normal();
        HighTractionTexture = TrackSurfaces.HighTraction();
        LowTractionTexture = TrackSurfaces.LowTraction();
        // The index is the surface type: 0 normal, 1 high traction, 2 low traction. Reordering
        // this array would highlight a track with the wrong surface.
        HighlightTextures = [TrackSurfaces.Highlight(NormalTexture), TrackSurfaces.Highlight(HighTractionTexture), TrackSurfaces.Highlight(LowTractionTexture)];

        MainMaterial = new Material(ShaderKind.Lit, "TrackMaterial") { MainTexture = NormalTexture };
        MainMaterial.SetColor("_ColorMin", new Color(0.5f, 0.5f, 0.5f));
        MainMaterial.SetColor("_ColorMax", Color.White);
        MainMaterial.SetFloat("_Glossiness", 0.08f);
        // Cloned after the texture, colours and gloss are set, so that only the differences need
        // stating: the name, the highlight texture and _Color2. A new setting for both materials
        // belongs above this line.
        HighlightedMaterial = MainMaterial.Clone();
        HighlightedMaterial.Name = "TrackHighlight";
        // Starts with the highlight of the normal surface, to agree with MainMaterial, which
        // starts with NormalTexture.
        HighlightedMaterial.MainTexture = HighlightTextures[0];
        HighlightedMaterial.SetColor("_Color2", new Color(0.18f, 0.14f, 0.02f));

        WaterMaterial = new Material(ShaderKind.Lit, "Water")
        {
            MainTexture = TrackSurfaces.Water(),
            Color = new Color(0.35f, 0.62f, 0.95f, 0.78f),
            IsTransparent = true,
        };
        WaterMaterial.MainTextureScale = new Vector2(2f, 2f);
        WaterMaterial.SetFloat("_Glossiness", 0.9f);
        // As with the track material, the clone comes after texture scale and gloss are set, so
        // plain and highlighted water differ just in name and _Color2.
        WaterHighlightMaterial = WaterMaterial.Clone();
        WaterHighlightMaterial.Name = "WaterHighlight";
        WaterHighlightMaterial.SetColor("_Color2", new Color(0.25f, 0.2f, 0.02f));

        ChevronMaterial = new Material(ShaderKind.Unlit, "Chevrons") { MainTexture = TrackSurfaces.Chevrons() };
        GemMaterial = new Material(ShaderKind.Lit, "Gem");
        GemMaterial.SetColor("_Color2", new Color(0.35f, 0.05f, 0.3f));
        GemMaterial.SetFloat("_Glossiness", 1f);

        // Columns, gate and pieces draw with MainMaterial and the gem with GemMaterial, so these
        // calls must stay below the material set-up. Both columns share one shape and differ only
        // in name and three colours.
        HeightPiece = Column("HeightColumn", EarthSide, new Color32(98, 70, 46), new Color32(90, 150, 60));
        WaterHeightPiece = Column("WaterColumn", new Color32(70, 130, 210), new Color32(110, 170, 235), new Color32(200, 230, 255));
        CheckpointObject = Checkpoint();
        Gem = MakeGem();
        BuildPieces();
    }

    /// <summary>Builds every template (a few milliseconds; build once per scene and share).</summary>
    public static TrackPalette Create() => new();

    /// <summary>Hands the palette to the track editor component that holds it for every track-building scene.</summary>
    public void ApplyTo(LevelEditor editor, IEnumerable<GameObject>? worlds = null)
    {
        ArgumentNullException.ThrowIfNull(editor);
        // The spread makes a new collection for the editor, so adding to or removing from the
        // editor's list leaves the palette's list alone. The templates inside are still the same
        // objects.
        editor.basePieces = [.. BasePieces];
        editor.modifierPieces = [.. ModifierPieces];
        editor.heightPiece = HeightPiece;
        editor.waterHeightPiece = WaterHeightPiece;
        editor.checkpointObject = CheckpointObject;
        // Without worlds the editor keeps whatever worldTypes it already holds; an empty sequence,
        // by contrast, replaces them with an empty collection.
        if (worlds is not null)
            editor.worldTypes = [.. worlds];
    }

    /// <summary>Sets the builder's tuned fields: tile size, material, surface textures, gem.</summary>
    public void ApplyTo(LoadLevel loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        // Must be the size the geometry was modelled with. Each tile spans -5 to 5, so a different
        // spacing would open gaps between neighbours or make them overlap.
        loader.tileSize = TileSize;
        loader.mainMaterial = MainMaterial;
        loader.normalTexture = NormalTexture;
        loader.HighTractionTexture = HighTractionTexture;
        loader.lowTractionTexture = LowTractionTexture;
        loader.gem = Gem;
        loader.gemChance = GemChance;
    }

    // ---------------------------------------------------------------- pieces

    private void BuildPieces()
    {
        // Each pass adds exactly one root and one modifier list, which is what keeps the two lists
        // aligned. An exception in BuildPiece ends the whole construction, so no half-filled
        // palette is returned.
        foreach (var kind in PieceCatalog.Kinds)
        {
            var root = new GameObject(kind.Name) { Tag = LoadLevel.PieceTag };
            // Added before BuildPiece runs, because the bridge and stone base pieces look this
            // component up on the root while they are being built.
            root.AddComponent<PieceInfo>();
            var b = new MeshBuilder();
            var mods = new Modifier();
            BuildPiece(kind.Type, root, b, mods);
            // Bakes the builder into the root's mesh and collider, so it has to follow BuildPiece:
            // triangles added to b afterwards would not be in the mesh.
            PieceParts.SetMesh(root, b, MainMaterial);
            BasePieces.Add(root);
            ModifierPieces.Add(mods);
        }
    }

    /// <summary>
    /// Adds the geometry of one piece type to b, which the caller turns into the root's mesh.
    /// Children and behaviour components go straight onto root, and optional extras go into mods.
    /// Cars travelling towards -x meet ramps and boosters the right way round.
    /// </summary>
    private void BuildPiece(int type, GameObject root, MeshBuilder b, Modifier mods)
    {
        switch (type)
        {
            case PieceCatalog.Filler:
                // Profile on both axes puts vertices at the standard offsets on all four edges, so
                // the tile meets road edges vertex for vertex. The tile is flat and whole, so Grid
                // collides it as a few large triangles.
                Grid(b, Profile, Profile, (_, _) => Ground.Grass, Flat);
                break;
            case PieceCatalog.Straight:
                Straight(b);
                break;
            case PieceCatalog.Finish:
                FinishPiece(root, b);
                break;
            case PieceCatalog.StraightWalls:
                Straight(b);
                StraightWalls(b);
                mods.modifiers.AddRange(StraightModifiers());
                break;
            case PieceCatalog.Corner:
                Corner(b);
                mods.modifiers.AddRange(CornerModifiers());
                break;
            case PieceCatalog.CornerNoWalls:
                Corner(b, walls: false);
                mods.modifiers.AddRange(CornerModifiers());
                break;
            case PieceCatalog.TightCorner:
                Junction(b, [0, 1]);
                // The exits are +x and +y, so the barriers close -y and -x. The first box also
                // covers the outer corner square; the second therefore starts at -KerbOuter, where
                // the first ends, instead of overlapping it.
                b.Box(new Vector3(-KerbOuter - WallThickness, -KerbOuter - WallThickness, -0.05f), new Vector3(HalfTile, -KerbOuter, WallHeight), WallBlue);
                b.Box(new Vector3(-KerbOuter - WallThickness, -KerbOuter, -0.05f), new Vector3(-KerbOuter, HalfTile, WallHeight), WallWhite);
                break;
            case PieceCatalog.TJunction:
                Junction(b, [0, 1, 2]);
                // The -y side is the one without an exit, so it alone gets a barrier.
                b.Box(new Vector3(-HalfTile, -KerbOuter - WallThickness, -0.05f), new Vector3(HalfTile, -KerbOuter, WallHeight), WallBlue);
                break;
            case PieceCatalog.Crossroads:
                Junction(b, [0, 1, 2, 3]);
                break;
            case PieceCatalog.RampUp:
            case PieceCatalog.RampUpSmall:
            {
                var rise = type == PieceCatalog.RampUp ? PieceCatalog.RampRise : PieceCatalog.SmallRampRise;
                // Linear climb towards -x: 0 at x = 5, half the rise at x = 0 and the full rise at
                // x = -5. The whole -x edge is therefore raised and needs a neighbour at that
                // height.
                float H(float x, float y) => rise * (HalfTile - x) / TileSize;
                Straight(b, H);
                StraightWalls(b, H);
                // Closes the sides and the raised -x end down to 0; the +x end lies at 0 and is
                // skipped. Skirts and Straight both default to 10 steps, so the skirt's top edge
                // uses the surface's own heights.
                Skirts(b, H, EarthSide);
                break;
            }
            case PieceCatalog.Kicker:
                Straight(b);
                StraightWalls(b);
                // Rises from the road at x = 1.5 to 0.9 at x = -2.5, then drops off vertically. It
                // covers the asphalt from edge to edge.
                Wedge(b, 1.5f, -2.5f, 0.9f, RoadHalfWidth, BoostColor, ConcreteColor);
                break;
            case PieceCatalog.Bumps:
            {
                // Two waves of length 5 along x: height 0 at x = -5, 0 and 5, and 0.22 at x = -2.5
                // and 2.5. The clamp keeps full height up to |y| = 3 and fades to 0 at |y| = 5, so
                // all four borders stay level and no skirts are needed.
                static float H(float x, float y) =>
                    0.22f * (1 - MathF.Cos(MathF.Tau * (x + HalfTile) / 5f)) / 2 * Math.Clamp((HalfTile - MathF.Abs(y)) / 2f, 0f, 1f);
                // With 20 steps the vertices are 0.5 apart and hit the crests at -2.5 and 2.5. The
                // default of 10 would place them at whole units and cut the crests off.
                Straight(b, H, steps: 20);
                StraightWalls(b, H, steps: 10);
                break;
            }
            case PieceCatalog.BankedCorner:
                // The height at the apex grows from 0 at the inner kerb to 1.6 at the outer kerb
                // (s = -3) and about 2.13 at the shoulder (s = -5: 1.6 × 8 / 6). It returns to 0
                // at both exits, so flat neighbours fit.
                Corner(b, bank: 1.6f);
                break;
            case PieceCatalog.HalfPipe:
                Pipe(b, left: true, right: true, radius: 2f);
                break;
            case PieceCatalog.WallRide:
                Pipe(b, left: true, right: false, radius: 2f);
                // The pipe replaces the barrier on the +y side, so only the -y barrier is added.
                StraightWalls(b, left: false);
                break;
            case PieceCatalog.Bridge:
                BridgePiece(root, b);
                break;
            case PieceCatalog.StoneBase:
                StoneBasePiece(root, b);
                break;
            case PieceCatalog.SunkenStraight:
                SunkenPiece(root, b);
                break;
            case PieceCatalog.Hill:
            case PieceCatalog.Dip:
            {
                var amount = type == PieceCatalog.Hill ? 1.2f : -1.0f;
                // Half a sine wave: 0 at both ends and the full amount at x = 0, which makes one
                // formula serve as a crest of 1.2 or a hollow of -1.
                float H(float x, float y) => amount * MathF.Sin(MathF.PI * (x + HalfTile) / TileSize);
                Straight(b, H, steps: 12);
                StraightWalls(b, H, steps: 6);
                // The step count must match the 12 steps of the surface. Otherwise the straight
                // top edges of the skirt would cut across the curve at other points and leave
                // slivers open.
                Skirts(b, H, EarthSide, steps: 12);
                break;
            }
            case PieceCatalog.Booster:
                BoosterPiece(root, b);
                mods.modifiers.AddRange(BoosterModifiers());
                break;
            case PieceCatalog.Gates:
                GatesPiece(root, b);
                break;
            case PieceCatalog.Chevrons:
                ChevronPiece(root, b);
                break;
            case PieceCatalog.Tunnel:
                Straight(b);
                StraightWalls(b);
                // The side walls start at the barriers' outer face (3.3) and the roof rests on
                // them at 2.6. The lamps below hang down to 2.45 and have no collision, so they
                // cannot catch a jumping car.
                b.Box(new Vector3(-HalfTile, KerbOuter + WallThickness, 0), new Vector3(HalfTile, KerbOuter + 0.8f, 2.6f), ConcreteColor, top: GrassDark);
                b.Box(new Vector3(-HalfTile, -KerbOuter - 0.8f, 0), new Vector3(HalfTile, -KerbOuter - WallThickness, 2.6f), ConcreteColor, top: GrassDark);
                b.Box(new Vector3(-HalfTile, -KerbOuter - 0.8f, 2.6f), new Vector3(HalfTile, KerbOuter + 0.8f, 3.1f), ConcreteColor, top: GrassLight);
                for (var x = -4f; x <= 4f; x += 4f)
                    b.Box(new Vector3(x - 0.2f, -1.2f, 2.45f), new Vector3(x + 0.2f, 1.2f, 2.6f), new Color32(255, 240, 180), collide: false);
                break;
            case PieceCatalog.Chicane:
                ChicanePiece(b);
                break;
            case PieceCatalog.Water:
                WaterPiece(root, b);
                break;
            case PieceCatalog.DirtStraight:
                // Keeps the cross-section and edge vertices of a normal straight and swaps only
                // the kinds: asphalt becomes dirt, kerb becomes sand, and grass passes through
                // unchanged.
                Straight(b, kind: (_, y) => Across(y) switch { Ground.Road => Ground.Dirt, Ground.Kerb => Ground.Sand, var g => g });
                // Steps through x = -4, -1.3 and 1.4; the next value, 4.1, is past the limit. That
                // gives two stones on the -y verge and one on the +y verge, without collision by
                // Cone's default.
                for (var x = -4f; x <= 4f; x += 2.7f)
                    PieceParts.Cone(b, new Vector3(x, 3.9f * (x > 0 ? 1 : -1), 0), 0.35f, 0.3f, RockSide, 5);
                break;
            case PieceCatalog.Trees:
                Grid(b, Profile, Profile, (_, _) => Ground.Grass, Flat);
                foreach (var (x, y, s) in new[] { (-2.5f, -2f, 1.2f), (2f, 2.5f, 1f), (2.8f, -2.6f, 0.8f), (-2.2f, 2.9f, 0.9f), (0.2f, 0.1f, 1.1f) })
                    Tree(b, new Vector3(x, y, 0), s);
                break;
            case PieceCatalog.Grandstand:
                Straight(b);
                StraightWalls(b);
                Stand(b);
                break;
            case PieceCatalog.Roundabout:
                Junction(b, [0, 1, 2, 3]);
                // Stacked from the ground up: a kerb drum to 0.2, a smaller grass disc to 0.25,
                // and the tree starting at that height. Changing one height means moving
                // everything above it.
                PieceParts.Cylinder(b, Vector3.Zero, 1.2f, 0.2f, KerbRed, 10);
                PieceParts.Cylinder(b, new Vector3(0, 0, 0.2f), 1.0f, 0.05f, GrassLight, 10);
                Tree(b, new Vector3(0, 0, 0.25f), 0.7f);
                break;
            case PieceCatalog.Rocks:
                Grid(b, Profile, Profile, (_, _) => Ground.Grass, Flat);
                // The cones start 0.1 below the ground so that their bases do not lie in the plane
                // of the grass. Unlike Cone's default, these collide.
                foreach (var (x, y, s) in new[] { (-2f, -1.5f, 1.2f), (2.5f, 1.8f, 0.8f), (0.5f, -3f, 0.6f), (-3f, 3f, 0.9f) })
                    PieceParts.Cone(b, new Vector3(x, y, -0.1f), s, s * 1.1f, RockSide, 5, collide: true);
                break;
            case PieceCatalog.NarrowStraight:
                Straight(b);
                StraightWalls(b);
                foreach (var side in new[] { 1f, -1f })
                {
                    // Narrows the passage in two stages. The gap between the barriers is 6, the
                    // dark end blocks reduce it to 4.4, and the yellow blocks reduce it to 3.
                    var inner = side * 1.5f;
                    var outer = side * KerbOuter;
                    // On the -y side inner is -1.5 and outer is -3, so Min and Max are needed to
                    // give Box its lower corner first.
                    b.Box(new Vector3(-2.5f, MathF.Min(inner, outer), -0.05f), new Vector3(2.5f, MathF.Max(inner, outer), WallHeight), new Color32(250, 210, 40));
                    b.Box(new Vector3(-3.5f, MathF.Min(side * 2.2f, outer), -0.05f), new Vector3(-2.5f, MathF.Max(side * 2.2f, outer), WallHeight), new Color32(30, 30, 30));
                    b.Box(new Vector3(2.5f, MathF.Min(side * 2.2f, outer), -0.05f), new Vector3(3.5f, MathF.Max(side * 2.2f, outer), WallHeight), new Color32(30, 30, 30));
                }
                break;
            default:
                // Reached when the catalogue lists a type that has no case here. It stops the
                // palette from being built, so a new kind needs its case at the same time.
                throw new InvalidOperationException($"No geometry for piece type {type}.");
        }
    }

    /// <summary>
    /// Adds the chequered band, the gantry and the trigger to a walled straight. Only the posts of
    /// the gantry collide; the beam does not.
    /// </summary>
    private void FinishPiece(GameObject root, MeshBuilder b)
    {
        Straight(b);
        StraightWalls(b);
        // The chequered band lies a hair above the road so that the road's edge vertices stay the standard ones.
        var band = new MeshBuilder();
        // 3 × 10 squares of 0.5 units: 1.5 along the road and 5 across it, exactly the asphalt's
        // width.
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 10; j++)
            {
                float x0 = -0.75f + i * 0.5f, y0 = -RoadHalfWidth + j * 0.5f;
                band.Quad(new(x0, y0, 0.01f), new(x0 + 0.5f, y0, 0.01f), new(x0 + 0.5f, y0 + 0.5f, 0.01f), new(x0, y0 + 0.5f, 0.01f),
                    ((i + j) & 1) == 0 ? new Color32(24, 24, 28) : KerbWhite, Vector3.UnitZ, collide: false);
            }
        b.Append(band, Matrix4x4.Identity);
        foreach (var side in new[] { 1f, -1f })
            PieceParts.Cylinder(b, new Vector3(0, side * 3.9f, 0), 0.22f, 3f, new Color32(60, 60, 66), 8);
        b.Box(new Vector3(-0.3f, -4.1f, 2.6f), new Vector3(0.3f, 4.1f, 3.3f), new Color32(24, 24, 28), collide: false);
        // Reaches 0.02 further than the beam towards both driving directions, so the red panel
        // shows in front of the dark beam instead of sharing its faces.
        b.Box(new Vector3(-0.32f, -3.2f, 2.7f), new Vector3(0.32f, 3.2f, 3.2f), KerbRed, collide: false);
        // Spans the road between the barriers (y from -3 to 3) and from the ground up to 2 units.
        PieceParts.TriggerBox(root, "FinishLine", new Vector3(0, 0, 1f), new Vector3(0.8f, 6f, 2f));
    }

    /// <summary>
    /// Adds a solid ramp that rises from baseZ at startX to baseZ + height at endX and ends in a
    /// vertical face there. The sign of endX - startX decides which way it climbs, so both
    /// directions work.
    /// </summary>
    private static void Wedge(MeshBuilder b, float startX, float endX, float height, float halfWidth, Color32 top, Color32 side, float baseZ = 0f)
    {
        var a0 = new Vector3(startX, -halfWidth, baseZ);
        var a1 = new Vector3(startX, halfWidth, baseZ);
        var t0 = new Vector3(endX, -halfWidth, baseZ + height);
        var t1 = new Vector3(endX, halfWidth, baseZ + height);
        var e0 = new Vector3(endX, -halfWidth, baseZ);
        var e1 = new Vector3(endX, halfWidth, baseZ);
        // The slope's normal is (height towards the start, 0, run), normalised. For a run of 4 and
        // a height of 0.9 that is (0.9, 0, 4) / 4.1, about (0.22, 0, 0.98). If startX equals endX
        // the test length is 0 and straight up is used, since a zero vector cannot be normalised.
        var up = new Vector3(endX - startX, 0, MathF.Abs(endX - startX) / Math.Max(height, 1e-3f) * 4).Length() > 0
            ? Vector3.Normalize(new Vector3(height * MathF.Sign(startX - endX), 0, MathF.Abs(startX - endX)))
            : Vector3.UnitZ;
        b.Quad(a0, a1, t1, t0, top, up);
        b.Quad(e0, e1, t1, t0, side, new Vector3(MathF.Sign(endX - startX), 0, 0));
        b.Triangle(a0, t0, e0, side, -Vector3.UnitY);
        b.Triangle(a1, t1, e1, side, Vector3.UnitY);
    }

    /// <summary>
    /// Builds a straight whose verge curves up into a concrete wall on the chosen sides. H gives
    /// the arc, K the ground kinds, and Grid turns both into one surface; a side that is not chosen
    /// stays flat grass.
    /// </summary>
    private static void Pipe(MeshBuilder b, bool left, bool right, float radius)
    {
        var ys = new List<float>(Profile);
        // Extra rows where the arc bends, getting closer towards the steep rim. The profile alone
        // has no vertex between 3 and 5 and would make the wall one flat slope.
        foreach (var s in new[] { 3.5f, 4f, 4.5f, 4.8f })
        {
            if (left) ys.Add(s);
            if (right) ys.Add(-s);
        }
        // Grid takes neighbouring values as the borders of a cell, so the rows must ascend; the
        // added ones were appended at the end.
        ys.Sort();
        float H(float x, float y)
        {
            var a = MathF.Abs(y);
            // The pipe starts beyond the kerb so that the road's edge profile stays flat where neighbours meet it.
            if (a <= KerbOuter || (y > 0 && !left) || (y < 0 && !right))
                return 0f;
            // Height of a quarter circle that starts level at the kerb. For radius 2, y = 4 gives
            // 2 - √3, about 0.27. At y = 5 the distance is capped at 1.96, giving about 1.6. The
            // cap stops short of the vertical end of the arc and keeps the value under the root
            // from going negative.
            var d = Math.Min(a - KerbOuter, radius * 0.98f);
            return radius - MathF.Sqrt(radius * radius - d * d);
        }
        Ground K(float x, float y)
        {
            var g = Across(y);
            if (g != Ground.Grass)
                return g;
            return (y > 0 && left) || (y < 0 && right) ? Ground.Concrete : Ground.Grass;
        }
        Grid(b, Steps(-HalfTile, HalfTile, 5), [.. ys], K, H, stripeAlongX: true);
        // Back of the pipe walls, so they read as solid from outside.
        foreach (var (on, side) in new[] { (left, 1f), (right, -1f) })
        {
            if (!on) continue;
            // Read from the same height function as the surface, so the back face ends exactly at
            // the rim even if the radius changes.
            var top = H(0, side * HalfTile);
            b.Quad(new Vector3(-HalfTile, side * HalfTile, 0), new Vector3(HalfTile, side * HalfTile, 0), new Vector3(HalfTile, side * HalfTile, top), new Vector3(-HalfTile, side * HalfTile, top),
                ConcreteColor, new Vector3(0, side, 0), collide: false);
        }
    }

    private void BridgePiece(GameObject root, MeshBuilder b)
    {
        // The deck stops at the kerbs, with no grass beside it. As it does not span the whole
        // tile, Grid's flat-tile shortcut does not apply and every deck cell collides by itself.
        float[] deck = [-KerbOuter, -RoadHalfWidth, 0f, RoadHalfWidth, KerbOuter];
        Grid(b, Steps(-HalfTile, HalfTile, 10), deck, (_, y) => Across(y), Flat);
        StraightWalls(b);
        // The slab's top stays 0.02 below the deck so that the two surfaces do not share a plane.
        // It is only drawn; the deck above it carries the car.
        b.Box(new Vector3(-HalfTile, -KerbOuter - WallThickness, -0.6f), new Vector3(HalfTile, KerbOuter + WallThickness, -0.02f), new Color32(150, 146, 140), collide: false);
        // Detached, not a child of root: it is handed to ReplaceHeightPiece as the replacement
        // extension. It is modelled one unit tall, from z = 0 to 1, with the cross-beam filling
        // the top 0.15.
        var support = new GameObject("BridgeSupport");
        var sb = new MeshBuilder();
        foreach (var y in new[] { -2f, 2f })
            PieceParts.Cylinder(sb, new Vector3(0, y, 0), 0.45f, 1f, new Color32(160, 156, 150), 8);
        sb.Box(new Vector3(-0.4f, -2.6f, 0.85f), new Vector3(0.4f, 2.6f, 1f), new Color32(140, 136, 130), collide: false);
        PieceParts.SetMesh(support, sb, MainMaterial);
        var replace = root.AddComponent<ReplaceHeightPiece>();
        replace.bridge = true;
        replace.replacementExtension = support;
        replace.info = root.GetComponent<PieceInfo>();
    }

    private void StoneBasePiece(GameObject root, MeshBuilder b)
    {
        Straight(b, kind: (_, y) => Across(y) == Ground.Grass ? Ground.Concrete : Across(y));
        StraightWalls(b);
        // The small cones go into a builder of their own because they must be a separate child
        // object, which ReplaceHeightPiece receives as flatPiece. In the root's mesh they could
        // not be handled apart from the road.
        var flat = new MeshBuilder();
        foreach (var side in new[] { 1f, -1f })
            for (var x = -4f; x <= 4f; x += 2f)
                PieceParts.Cone(flat, new Vector3(x, side * 4.3f, 0), 0.45f, 0.5f, new Color32(70, 140, 60), 6);
        var flatPiece = PieceParts.Child(root, "FlatBase", flat, MainMaterial, collide: false);
        var replace = root.AddComponent<ReplaceHeightPiece>();
        replace.keepBase = true;
        // A further column template in stone colours, built for this piece and kept only through
        // this component.
        replace.replacementExtension = Column("StoneColumn", RockSide, new Color32(112, 108, 104), new Color32(150, 146, 140));
        replace.flatPiece = flatPiece;
        replace.info = root.GetComponent<PieceInfo>();
    }

    private void SunkenPiece(GameObject root, MeshBuilder b)
    {
        Straight(b);
        var lowering = root.AddComponent<LoweringPiece>();
        // The index is the local side, as in Junction: 0 is +x, 1 is +y, 2 is -x, 3 is -y. The
        // walls array is filled by that index, so the switch below must keep this order.
        for (var side = 0; side < 4; side++)
        {
            var wb = new MeshBuilder();
            // Modelled from 1 below the piece up to its level; the lowering piece lifts and stretches it to the higher neighbour.
            var (min, max) = side switch
            {
                0 => (new Vector3(HalfTile - 0.3f, -HalfTile, -1f), new Vector3(HalfTile, HalfTile, 0f)),
                1 => (new Vector3(-HalfTile, HalfTile - 0.3f, -1f), new Vector3(HalfTile, HalfTile, 0f)),
                2 => (new Vector3(-HalfTile, -HalfTile, -1f), new Vector3(-HalfTile + 0.3f, HalfTile, 0f)),
                _ => (new Vector3(-HalfTile, -HalfTile, -1f), new Vector3(HalfTile, -HalfTile + 0.3f, 0f)),
            };
            wb.Box(min, max, ConcreteColor, top: new Color32(200, 196, 188));
            var wall = PieceParts.Child(root, "Wall" + side, wb, MainMaterial);
            lowering.walls[side] = wall.Transform;
        }
        // Has to follow the loop: the spread copies the four transforms at this moment, and walls
        // assigned later would be missing from the copy.
        root.AddComponent<LoweringEdges>().walls = [.. lowering.walls];
    }

    /// <summary>
    /// Adds a painted pad, a trigger with the boost behaviour and two rollers to a walled straight.
    /// The pad is merged into the root mesh, whereas the rollers are children because they have to
    /// turn.
    /// </summary>
    private void BoosterPiece(GameObject root, MeshBuilder b)
    {
        Straight(b);
        StraightWalls(b);
        var pad = new MeshBuilder();
        for (var k = 0; k < 3; k++)
        {
            var x = 1.5f - k * 1.5f;
            // Arrows pointing along -x, the way the booster pushes.
            pad.Triangle(new(x, -1.6f, 0.012f), new(x, 1.6f, 0.012f), new(x - 1.2f, 0, 0.012f), BoostColor, Vector3.UnitZ, collide: false);
        }
        // The dark plate lies at 0.008, between the road at 0 and the arrows at 0.012, so the
        // three layers keep their order when drawn.
        pad.Quad(new(2.6f, -2.2f, 0.008f), new(-2.6f, -2.2f, 0.008f), new(-2.6f, 2.2f, 0.008f), new(2.6f, 2.2f, 0.008f), new Color32(60, 60, 70), Vector3.UnitZ, collide: false);
        b.Append(pad, Matrix4x4.Identity);
        // Covers 4 units along the road, the full width of the asphalt, and the space from the
        // ground to 1.2.
        var trigger = PieceParts.TriggerBox(root, "BoosterPad", new Vector3(0, 0, 0.6f), new Vector3(4f, 5f, 1.2f));
        var booster = trigger.AddComponent<BoosterTrack>();
        booster.boostSpeed = 5f;
        var rollers = new Transform[2];
        for (var k = 0; k < 2; k++)
        {
            var rb = new MeshBuilder();
            // Runs from z = -2.2 to 2.2, centred on the child's origin, so the roller turns about
            // its own middle. With radius 0.18 and the child at z = -0.1 it shows 0.08 above the
            // road.
            PieceParts.Cylinder(rb, new Vector3(0, 0, -2.2f), 0.18f, 4.4f, k == 0 ? BoostColor : new Color32(250, 250, 250), 6, collide: false);
            var roller = PieceParts.Child(root, "Roller" + (k + 1), rb, MainMaterial, new Vector3(k == 0 ? 2.9f : -2.9f, 0, -0.1f), collide: false);
            // Axle across the road: the roller's own z (about which it spins) lies along the piece's y.
            roller.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
            rollers[k] = roller.Transform;
        }
        booster.wheel1 = rollers[0];
        booster.wheel2 = rollers[1];
    }

    private void GatesPiece(GameObject root, MeshBuilder b)
    {
        Straight(b);
        StraightWalls(b);
        foreach (var side in new[] { 1f, -1f })
        {
            var fb = new MeshBuilder();
            PieceParts.Cylinder(fb, new Vector3(0, 0, 0), 0.1f, 2.4f, new Color32(220, 220, 220), 6, collide: false);
            // The cloth points away from the road on both sides, which is why its y range is
            // mirrored as well as its colour.
            fb.Box(new Vector3(-0.05f, side > 0 ? 0.1f : -1.3f, 1.3f), new Vector3(0.05f, side > 0 ? 1.3f : -0.1f, 2.3f), side > 0 ? KerbRed : WallBlue, collide: false);
            // Flags rise out of the ground beside the road once the scene has started.
            var flag = PieceParts.Child(root, "Flag" + (side > 0 ? "L" : "R"), fb, MainMaterial, new Vector3(0, side * 3.8f, -2.5f), collide: false);
            // The flag starts at z = -2.5 and its pole is 2.4 tall, so the top is hidden 0.1 below
            // the ground. The target has the same x and y with z = 0; if the pole grows, the start
            // depth must grow with it.
            var move = flag.AddComponent<MoveTo>();
            move.delay = 0.5f;
            move.stopDelay = 6f;
            move.time = 1.5f;
            move.position = new Vector3(0, side * 3.8f, 0f);
        }
    }

    /// <summary>
    /// Builds the signs as a hand-made mesh, since they need texture coordinates and a material
    /// other than the track's. Both sides share one mesh of two quads, so one renderer and one
    /// scroll component serve them.
    /// </summary>
    private void ChevronPiece(GameObject root, MeshBuilder b)
    {
        Straight(b);
        StraightWalls(b);
        var sign = new Mesh("ChevronSigns");
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        foreach (var side in new[] { 1f, -1f })
        {
            var y = side * (KerbOuter + WallThickness + 0.02f);
            // The triangle indices below are relative to this count, so it has to be read before
            // the side's four vertices are added.
            var start = verts.Count;
            verts.AddRange([new(-HalfTile, y, 0.45f), new(HalfTile, y, 0.45f), new(HalfTile, y, 1.15f), new(-HalfTile, y, 1.15f)]);
            // The arrows point along -x on both sides.
            uv.AddRange([new(side > 0 ? 5 : 0, 0), new(side > 0 ? 0 : 5, 0), new(side > 0 ? 0 : 5, 1), new(side > 0 ? 5 : 0, 1)]);
            normals.AddRange(Enumerable.Repeat(new Vector3(0, -side, 0), 4));
            // The two signs face opposite ways along y, so the second one lists its corners in the
            // reverse turning order.
            tris.AddRange(side > 0 ? [start, start + 2, start + 1, start, start + 3, start + 2] : [start, start + 1, start + 2, start, start + 2, start + 3]);
            b.Box(new Vector3(-HalfTile, y * 0 + side * (KerbOuter + WallThickness), 0.35f), new Vector3(HalfTile, side * (KerbOuter + WallThickness + 0.01f), 1.2f), new Color32(40, 40, 46), collide: false);
        }
        sign.Vertices = [.. verts];
        sign.Normals = [.. normals];
        sign.Uv = [.. uv];
        sign.Triangles = [.. tris];
        // Passing no builder makes Child skip SetMesh, leaving the object free for its own mesh
        // and ChevronMaterial. As a separate child it also gives TextureScroll a renderer that is
        // not the road's.
        var go = PieceParts.Child(root, "ChevronSigns", null, null);
        go.AddComponent<MeshFilter>().Mesh = sign;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = ChevronMaterial;
        var scroll = go.AddComponent<TextureScroll>();
        scroll.renderer = renderer;
        scroll.offsetAmount = 0.125f;
        scroll.animationRate = 0.08f;
    }

    /// <summary>
    /// Bends the standard cross-section into an S with its own quads instead of Grid, because here
    /// y depends on x. The ends and the outer borders stay where a straight has them.
    /// </summary>
    private static void ChicanePiece(MeshBuilder b)
    {
        const float amplitude = 1.3f;
        var xs = Steps(-HalfTile, HalfTile, 16);
        // Share of the sideways shift that an offset takes: 1 from the centre to the kerb's outer
        // edge, 0.5 at 4 and 0 at 5. Road and kerbs keep their width, and the grass takes up the
        // difference.
        static float Taper(float s) => MathF.Abs(s) <= KerbOuter ? 1f : Math.Max(0f, (HalfTile - MathF.Abs(s)) / (HalfTile - KerbOuter));
        Vector3 P(float x, float s)
        {
            var u = (x + HalfTile) / TileSize;
            // The shift is about +0.92 at x = -2.5, 0 at the centre and -0.92 at x = 2.5. The
            // second sine factor makes not only the shift but also its slope vanish at both ends,
            // so the road leaves the tile straight.
            var shift = amplitude * MathF.Sin(MathF.Tau * u) * MathF.Sin(MathF.PI * u);
            return new Vector3(x, s + shift * Taper(s), 0f);
        }
        for (var i = 0; i + 1 < xs.Length; i++)
            for (var j = 0; j + 1 < Profile.Length; j++)
            {
                float s0 = Profile[j], s1 = Profile[j + 1];
                // The kind comes from the unshifted offset, so a band stays road or kerb however
                // far it is moved.
                var g = Across((s0 + s1) / 2);
                b.Quad(P(xs[i], s0), P(xs[i + 1], s0), P(xs[i + 1], s1), P(xs[i], s1), ColorOf(g, xs[i], (s0 + s1) / 2, i / 2), Vector3.UnitZ, true, g == Ground.Road);
            }
        // Placed through P, so the cones follow the bend. An offset of 3.9 lands at about 4.4,
        // just outside the shifted kerb.
        foreach (var (x, s) in new[] { (-2.5f, 3.9f), (2.5f, -3.9f) })
            PieceParts.Cone(b, P(x, s), 0.3f, 0.7f, BoostColor, 6, collide: true);
    }

    private void WaterPiece(GameObject root, MeshBuilder b)
    {
        // A shallow basin with long, gentle banks: a car that skims across at speed meets a bank no steeper than
        // a small ramp, and a floating car's wheels find the floor well before the rim, where the drive takes hold.
        static float Basin(float x, float y) => -0.6f * Math.Min((HalfTile - MathF.Max(MathF.Abs(x), MathF.Abs(y))) / 4f, 1f);
        // Cells of 0.5 units follow the sloping banks; the profile's few rows would be too coarse
        // for the basin.
        var grid = Steps(-HalfTile, HalfTile, 20);
        Grid(b, grid, grid, (_, _) => Ground.Sand, Basin);
        // Measured from the tile's rim. The floor sinks by 0.15 per unit to -0.6, so it passes
        // below this level about 3.33 units from the centre; nearer the rim the sand stays dry.
        const float surface = -0.25f;
        var water = new Mesh("WaterSurface");
        water.Vertices = [new(-HalfTile, -HalfTile, 0), new(HalfTile, -HalfTile, 0), new(HalfTile, HalfTile, 0), new(-HalfTile, HalfTile, 0)];
        water.Normals = [.. Enumerable.Repeat(Vector3.UnitZ, 4)];
        water.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        water.Colors = [.. Enumerable.Repeat(Color32.White, 4)];
        water.Triangles = [0, 1, 2, 0, 2, 3];
        // The quad is modelled at z = 0 and the child is lowered to the surface, so the trigger
        // volume below is measured from the water level.
        var go = PieceParts.Child(root, "WaterSurface", null, null, new Vector3(0, 0, surface));
        go.Layer = PhysicsLayers.Water;
        go.AddComponent<MeshFilter>().Mesh = water;
        go.AddComponent<MeshRenderer>().SharedMaterial = WaterMaterial;
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // With a height of 2 this puts the volume's top exactly at the water surface and its
        // bottom well below the basin's floor.
        volume.Center = new Vector3(0, 0, -1f);
        volume.Size = new Vector3(TileSize, TileSize, 2f);
        var w = go.AddComponent<Game.Tracks.Water>();
        // Scaled to the ~58 kg car: the body's drag takes about a quarter of a fast car's speed in a skim across
        // one cell, the throttle swims a floating car on at a walk (60 × 4 / 40 = 6 units/s), and the skip lift
        // (200 per wheel against ~145 of weight) bounces a car above the skip speed off the surface.
        w.slowdownStrength = 40f;
        w.skipForce = 200f;
        w.tireSpinForce = 60f;
        w.particleAmount = 0.4f;
        w.soundVolumeMult = 0.04f;
        w.soundPlayVelocity = 8f;
        w.pitchRange = new Vector2(0.85f, 1.2f);
        // The transform and the particle system given to the water component belong to this same
        // child, so moving one moves the other. The emission rate starts at 0, and the colour
        // fades from nearly opaque to clear over a particle's life.
        var spray = PieceParts.Child(go, "Spray", null, null);
        var particles = spray.AddComponent<ParticleSystem>();
        particles.EmissionRate = 0f;
        particles.StartLifetime = 0.7f;
        particles.StartSpeed = 3f;
        particles.StartSize = 0.25f;
        particles.GravityModifier = 1f;
        particles.StartColor = new Color(0.85f, 0.93f, 1f, 0.9f);
        particles.EndColor = new Color(0.85f, 0.93f, 1f, 0f);
        w.particleEmitter = spray.Transform;
        w.particles = particles;
        var loop = go.AddComponent<AudioSource>();
        loop.Clip = AudioSynth.Tone("WaterLoop", Waveform.Noise, 300f, 2f, 0.05f);
        loop.Loop = true;
        w.thisSource = loop;
        // Two audio sources sit on one object, so each is kept in a variable and assigned
        // explicitly; a lookup by type could not tell the loop from the splash.
        var splash = go.AddComponent<AudioSource>();
        splash.Clip = AudioSynth.Sweep("Splash", Waveform.Noise, 900f, 200f, 0.4f, 0.5f);
        w.splashSound = splash;
    }

    /// <summary>
    /// Adds a trunk and two stacked crowns, about 2.8 × size tall. Each part starts below the top
    /// of the one beneath it (0.7 against 0.9, then 1.5 against 2.3), which hides the joints. Only
    /// the trunk collides, so a car can pass under the foliage.
    /// </summary>
    private static void Tree(MeshBuilder b, Vector3 at, float size)
    {
        PieceParts.Cylinder(b, at, 0.18f * size, 0.9f * size, new Color32(110, 74, 44), 5);
        PieceParts.Cone(b, at + new Vector3(0, 0, 0.7f * size), 1.1f * size, 1.6f * size, new Color32(46, 120, 52), 6);
        PieceParts.Cone(b, at + new Vector3(0, 0, 1.5f * size), 0.8f * size, 1.3f * size, new Color32(60, 140, 60), 6);
    }

    /// <summary>
    /// Three rows behind the -y barrier, each 0.5 further back and 0.35 higher. Apart from the
    /// car's normal barrier nothing here is needed for collision, so every part is drawn only.
    /// </summary>
    private static void Stand(MeshBuilder b)
    {
        Color32[] crowd = [new(220, 60, 60), new(60, 110, 220), new(240, 200, 60), new(240, 240, 240), new(80, 180, 90)];
        for (var step = 0; step < 3; step++)
        {
            var y0 = -KerbOuter - WallThickness - 0.3f - step * 0.5f;
            b.Box(new Vector3(-4.5f, y0 - 0.5f, 0), new Vector3(4.5f, y0, 0.35f + step * 0.35f), new Color32(150, 150, 158), collide: false);
            for (var k = 0; k < 12; k++)
            {
                var x = -4.2f + k * 0.75f;
                // Multiplying by 3 makes the colour index run 0, 3, 1, 4, 2, so neighbours differ,
                // and adding the row shifts the pattern from one row to the next.
                b.Box(new Vector3(x, y0 - 0.35f, 0.35f + step * 0.35f), new Vector3(x + 0.3f, y0 - 0.1f, 0.6f + step * 0.35f), crowd[(k * 3 + step) % crowd.Length], collide: false);
            }
        }
        foreach (var x in new[] { -4.4f, 4.4f })
            PieceParts.Cylinder(b, new Vector3(x, -4.9f, 0), 0.08f, 2.2f, new Color32(90, 90, 96), 5, collide: false);
        b.Box(new Vector3(-4.6f, -5f, 2.2f), new Vector3(4.6f, -3.4f, 2.32f), new Color32(200, 40, 40), collide: false);
    }

    // ---------------------------------------------------------------- modifiers

    private IEnumerable<GameObject> StraightModifiers()
    {
        // An iterator: the objects are created as AddRange reads it, and each call makes new ones.
        // The order of the yields is the order in the piece's modifier list, so inserting one in
        // the middle renumbers those after it.
        var ramp = new MeshBuilder();
        Wedge(ramp, 2f, -2f, 1f, RoadHalfWidth, new Color32(250, 200, 40), ConcreteColor);
        yield return Mod("JumpRamp", ramp);

        var arch = new MeshBuilder();
        foreach (var side in new[] { 1f, -1f })
            PieceParts.Cylinder(arch, new Vector3(0, side * 3.9f, 0), 0.25f, 3f, WallWhite, 8);
        arch.Box(new Vector3(-0.4f, -4.2f, 3f), new Vector3(0.4f, 4.2f, 3.6f), WallBlue, collide: false);
        yield return Mod("Arch", arch);

        var cones = new MeshBuilder();
        for (var x = -4f; x <= 4f; x += 2f)
            PieceParts.Cone(cones, new Vector3(x, 0, 0), 0.25f, 0.6f, BoostColor, 6, collide: true);
        yield return Mod("Cones", cones);

        // Pointed at both ends, so a car that meets the end of the divider is turned aside into a lane rather
        // than stopped dead on it.
        var divider = new MeshBuilder();
        divider.Box(new Vector3(-3f, -0.15f, 0), new Vector3(3f, 0.15f, 0.4f), WallWhite, top: KerbRed);
        foreach (var end in new[] { 1f, -1f })
        {
            Vector3 Tip(float z) => new(end * 4.5f, 0f, z);
            Vector3 Base(float side, float z) => new(end * 3f, side * 0.15f, z);
            foreach (var side in new[] { 1f, -1f })
            {
                // Perpendicular to the pointed side: the edge runs 1.5 along the road while
                // closing 0.15 sideways, so the normal has the ratio 0.1 to 1.
                var outward = Vector3.Normalize(new Vector3(end * 0.1f, side, 0f));
                divider.Quad(Base(side, 0f), Tip(0f), Tip(0.4f), Base(side, 0.4f), WallWhite, outward);
            }
            divider.Triangle(Base(1f, 0.4f), Base(-1f, 0.4f), Tip(0.4f), KerbRed, Vector3.UnitZ);
        }
        yield return Mod("CentreWall", divider);

        var bump = new MeshBuilder();
        // The path runs across the road, so the section's first coordinate lies along it: 1.2 long
        // at the base, 0.5 on top and 0.15 high.
        bump.Sweep([new Vector3(0, -RoadHalfWidth, 0), new Vector3(0, RoadHalfWidth, 0)],
            [new(-0.6f, 0), new(0.6f, 0), new(0.25f, 0.15f), new(-0.25f, 0.15f)], new Color32(250, 210, 40));
        yield return Mod("SpeedBump", bump);

        var pillars = new MeshBuilder();
        PieceParts.Cylinder(pillars, new Vector3(1.8f, 1.2f, 0), 0.35f, 1.2f, ConcreteColor, 8);
        PieceParts.Cylinder(pillars, new Vector3(-1.8f, -1.2f, 0), 0.35f, 1.2f, ConcreteColor, 8);
        yield return Mod("Pillars", pillars);

        // The empty builder leaves the root without mesh or collider. Each stack is a child with
        // its own mesh, so KeepGlobalScale can act on one stack at a time.
        var tyresRoot = Mod("Tyres", new MeshBuilder());
        foreach (var (x, y) in new[] { (3.5f, 1.6f), (-3.5f, -1.6f) })
        {
            var tb = new MeshBuilder();
            for (var k = 0; k < 3; k++)
                PieceParts.Cylinder(tb, new Vector3(0, 0, k * 0.2f), 0.3f, 0.18f, k % 2 == 0 ? new Color32(30, 30, 32) : new Color32(230, 230, 230), 8);
            var stack = PieceParts.Child(tyresRoot, "TyreStack", tb, MainMaterial, new Vector3(x, y, 0));
            stack.AddComponent<KeepGlobalScale>();
        }
        yield return tyresRoot;

        var sign = new MeshBuilder();
        PieceParts.Cylinder(sign, new Vector3(0, 4.2f, 0), 0.1f, 1.8f, new Color32(90, 90, 96), 5);
        var signRoot = Mod("Sign", sign);
        var board = new MeshBuilder();
        board.Box(new Vector3(-0.08f, 3.4f, 1.8f), new Vector3(0.08f, 5f, 2.6f), KerbWhite, top: KerbRed);
        // The board keeps its size however far the pole is stretched.
        var boardGo = PieceParts.Child(signRoot, "Board", board, MainMaterial, collide: false);
        boardGo.AddComponent<ScaleOverride>();
        yield return signRoot;
    }

    /// <summary>
    /// Called once for each of the two corner kinds, so they get separate objects. Positions are
    /// taken around the tile corner (5, 5), the centre the road turns about.
    /// </summary>
    private IEnumerable<GameObject> CornerModifiers()
    {
        var marker = new MeshBuilder();
        PieceParts.Cone(marker, new Vector3(HalfTile - 1.8f, HalfTile - 1.8f, 0), 0.3f, 0.8f, BoostColor, 6, collide: true);
        var fenced = Mod("CornerFence", marker);
        var fence = new MeshBuilder();
        var ts = Steps(0f, 1f, 8);
        for (var k = 0; k + 1 < ts.Length; k++)
        {
            Vector3 At(float t)
            {
                // Same angles as in Corner: t = 0 lies on the +x edge at (5, -3.6) and t = 1 on
                // the +y edge at (-3.6, 5). The radius of 8.6 clears the outer barrier, whose back
                // is at 8.3.
                var a = -MathF.PI / 2 - MathF.PI / 2 * t;
                return new Vector3(HalfTile + 8.6f * MathF.Cos(a), HalfTile + 8.6f * MathF.Sin(a), 0);
            }
            fence.Sweep([At(ts[k]), At(ts[k + 1])], [new(-0.08f, 0), new(0.08f, 0), new(0.08f, 1f), new(-0.08f, 1f)], (k & 1) == 0 ? KerbRed : KerbWhite);
        }
        var fenceGo = PieceParts.Child(fenced, "Fence", fence, MainMaterial);
        var relative = fenceGo.AddComponent<RelativeScale>();
        relative.scale = 0.5f;
        // Renderer and collider are put on the object by Child, so these lookups have to come
        // after that call.
        relative.render = fenceGo.GetComponent<MeshRenderer>();
        relative.col = fenceGo.GetComponent<Collider>();
        yield return fenced;

        var apex = new MeshBuilder();
        // Gives t = 0.2, 0.5 and 0.8, since the next value of 1.1 ends the loop. Radius 2.2 lies
        // on the inner kerb, which spans 2 to 2.5.
        for (var t = 0.2f; t < 0.9f; t += 0.3f)
        {
            var a = -MathF.PI / 2 - MathF.PI / 2 * t;
            PieceParts.Cone(apex, new Vector3(HalfTile + 2.2f * MathF.Cos(a), HalfTile + 2.2f * MathF.Sin(a), 0), 0.22f, 0.55f, BoostColor, 6, collide: true);
        }
        yield return Mod("ApexCones", apex);
    }

    private IEnumerable<GameObject> BoosterModifiers()
    {
        var arch = new MeshBuilder();
        foreach (var side in new[] { 1f, -1f })
            PieceParts.Cylinder(arch, new Vector3(0, side * 3.9f, 0), 0.25f, 2.6f, new Color32(40, 40, 46), 8);
        arch.Box(new Vector3(-0.35f, -4.2f, 2.6f), new Vector3(0.35f, 4.2f, 3.1f), BoostColor, collide: false);
        yield return Mod("BoostArch", arch);

        var ramp = new MeshBuilder();
        // Climbs towards -x, the way the pad's arrows point, so a boosted car takes it from the
        // low end. It begins within the trigger, which reaches to x = -2, and ends 0.5 before the
        // tile's edge.
        Wedge(ramp, -1f, -4.5f, 0.8f, RoadHalfWidth, new Color32(250, 200, 40), ConcreteColor);
        yield return Mod("BoostRamp", ramp);
    }

    /// <summary>
    /// Makes a detached modifier template. With no triangles in the builder it returns a bare
    /// object, for modifiers that consist of children alone.
    /// </summary>
    private GameObject Mod(string name, MeshBuilder b)
    {
        var go = new GameObject(name);
        if (b.TriangleCount > 0)
            PieceParts.SetMesh(go, b, MainMaterial);
        return go;
    }

    // ---------------------------------------------------------------- columns, gate, gem

    /// <summary>A column under a raised tile: its sides from the piece's level 12 units down, banded like strata.</summary>
    private GameObject Column(string name, Color32 a, Color32 c, Color32 lip)
    {
        var go = new GameObject(name);
        var b = new MeshBuilder();
        const float depth = 12f;
        // One band per unit of depth. The first is split: the lip colour from 0 to -0.35 and
        // colour a down to -1. Below it odd bands take c and even ones a. No top or bottom is
        // drawn, since only the sides are built.
        for (var k = 0; k < depth; k++)
        {
            float z0 = -k - 1, z1 = -k;
            var color = k == 0 ? lip : (k & 1) == 0 ? a : c;
            if (k == 0) z0 = -0.35f;
            foreach (var (p0, p1, outward) in new[]
            {
                (new Vector2(HalfTile, -HalfTile), new Vector2(HalfTile, HalfTile), Vector3.UnitX),
                (new Vector2(-HalfTile, -HalfTile), new Vector2(-HalfTile, HalfTile), -Vector3.UnitX),
                (new Vector2(-HalfTile, HalfTile), new Vector2(HalfTile, HalfTile), Vector3.UnitY),
                (new Vector2(-HalfTile, -HalfTile), new Vector2(HalfTile, -HalfTile), -Vector3.UnitY),
            })
                b.Quad(new Vector3(p0, z0), new Vector3(p1, z0), new Vector3(p1, z1), new Vector3(p0, z1), color, outward, collide: false);
            // Here z0 is the lip's lower edge, -0.35, so this second ring fills exactly what the
            // shortened first band left open above -1.
            if (k == 0)
                foreach (var (p0, p1, outward) in new[]
                {
                    (new Vector2(HalfTile, -HalfTile), new Vector2(HalfTile, HalfTile), Vector3.UnitX),
                    (new Vector2(-HalfTile, -HalfTile), new Vector2(-HalfTile, HalfTile), -Vector3.UnitX),
                    (new Vector2(-HalfTile, HalfTile), new Vector2(HalfTile, HalfTile), Vector3.UnitY),
                    (new Vector2(-HalfTile, -HalfTile), new Vector2(HalfTile, -HalfTile), -Vector3.UnitY),
                })
                    b.Quad(new Vector3(p0, -1f), new Vector3(p1, -1f), new Vector3(p1, z0), new Vector3(p0, z0), a, outward, collide: false);
        }
        PieceParts.SetMesh(go, b, MainMaterial, collide: false);
        // A solid block for the car to bump into, its top just under the road so it never catches a wheel.
        var box = go.AddComponent<BoxCollider>();
        // The block reaches from -0.1 to -12: centre -6.05, height 11.9. Changing one of the two
        // offsets without the other moves the top or the bottom.
        box.Center = new Vector3(0, 0, -depth / 2 - 0.05f);
        box.Size = new Vector3(TileSize, TileSize, depth - 0.1f);
        return go;
    }

    /// <summary>
    /// Every visible part is built without collision, so the gate cannot stop a car; the only
    /// collider is the trigger.
    /// </summary>
    private GameObject Checkpoint()
    {
        var go = new GameObject("CheckPoint");
        var b = new MeshBuilder();
        foreach (var side in new[] { 1f, -1f })
        {
            PieceParts.Cylinder(b, new Vector3(0, side * 3.9f, 0), 0.2f, 2.6f, WallWhite, 8, collide: false);
            b.Box(new Vector3(-0.3f, side * 3.9f - 0.3f, 0), new Vector3(0.3f, side * 3.9f + 0.3f, 0.3f), new Color32(40, 40, 46), collide: false);
        }
        b.Box(new Vector3(-0.2f, -4.1f, 2.4f), new Vector3(0.2f, 4.1f, 2.9f), new Color32(40, 190, 90), collide: false);
        b.Box(new Vector3(-0.22f, -2.5f, 2.5f), new Vector3(0.22f, 2.5f, 2.8f), WallWhite, collide: false);
        PieceParts.SetMesh(go, b, MainMaterial, collide: false);
        // The beam with a unit's room around it: a camera in there sees only the beam.
        var clear = go.AddComponent<Game.Cameras.HideAroundCamera>();
        // Centre and size follow the beam: 2.65 is the middle of 2.4 to 2.9, and 0.4 × 8.2 × 0.5
        // plus one unit on each side gives these numbers. Move the beam and they must be worked
        // out again.
        clear.center = new Vector3(0f, 0f, 2.65f);
        clear.size = new Vector3(2.4f, 10.2f, 2.5f);
        // Across the whole tile and well above the beam: a car that jumps a gate (off a kicker just before it) or
        // runs wide past it on the grass has still passed it.
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 0, 4f);
        trigger.Size = new Vector3(1f, TileSize, 8f);
        return go;
    }

    private GameObject MakeGem()
    {
        // Spawned without a turn, so the gem is modelled y up in world axes.
        var go = new GameObject("Gem");
        // The sphere is centred near the gem and reaches from y = -0.1 to 1.3, much wider than the
        // gem itself, whose half-height is 0.28 × 1.4, about 0.39.
        var trigger = go.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 0.6f, 0);
        trigger.Radius = 0.7f;
        var model = new MeshBuilder();
        PieceParts.Gem(model, new Vector3(0, 0.7f, 0), 0.28f, Vector3.UnitY, new Color32(250, 90, 230), new Color32(170, 40, 190));
        var gem = PieceParts.Child(go, "GemModel", model, GemMaterial, collide: false);
        var mark = new MeshBuilder();
        // A flat diamond facing up, 0.03 above the ground so that it does not share the road's
        // plane. It is a separate child because CollectGem holds it apart from the gem model.
        mark.Quad(new(-0.3f, 0.03f, 0), new(0, 0.03f, 0.3f), new(0.3f, 0.03f, 0), new(0, 0.03f, -0.3f), new Color32(120, 30, 140), Vector3.UnitY, collide: false);
        var map = PieceParts.Child(go, "MapGem", mark, GemMaterial, collide: false);
        var collect = go.AddComponent<CollectGem>();
        collect.gem = gem;
        collect.mapGem = map;
        collect.carLayer = CarLayer.Number;
        var sound = go.AddComponent<AudioSource>();
        sound.Clip = AudioSynth.Sweep("GemChime", Waveform.Sine, 880f, 1760f, 0.25f, 0.4f);
        collect.sound = sound;
        return go;
    }
}
