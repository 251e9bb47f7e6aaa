/*
 * Checks the piece templates of the palette against the piece catalogue: fixed positions and tags,
 * road vertices on the tile edges, and the mapping from local to world sides. The last test goes
 * through the whole chain, loading the track viewer on a headless host, casting a ray onto the
 * finish and paging to the next track by key. The template tests share one static palette, which
 * they only read.
 */
using System.Numerics;
using Torqlane.Content.Scenes;
using Torqlane.Content.Tracks;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Storage;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Tests;

public class PaletteTests
{
    private static readonly TrackPalette Palette = TrackPalette.Create();

    [Fact]
    public void Palette_has_the_fixed_roles_and_every_template_is_a_tagged_piece()
    {
        Assert.True(Palette.BasePieces.Count >= 30);
        // Track records store a piece as its index in this list, so a template that moved would
        // change what existing tracks show.
        Assert.Equal("Finish", Palette.BasePieces[2].Name);
        Assert.Equal("Water", Palette.BasePieces[26].Name);
        Assert.Contains(Palette.BasePieces, p => p.Name == "1x1CornerNoWalls");
        Assert.All(Palette.BasePieces, p =>
        {
            Assert.Equal(LoadLevel.PieceTag, p.Tag);
            Assert.NotNull(p.GetComponent<PieceInfo>());
        });
        Assert.True(Palette.ModifierPieces[3].modifiers.Count >= 6);
        Assert.NotEmpty(Palette.ModifierPieces[20].modifiers);
        Assert.Equal("CheckPoint", Palette.CheckpointObject.Name);
        Assert.True(Palette.CheckpointObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(Palette.Gem.GetComponent<CollectGem>()!.gem);
    }

    [Fact]
    public void Every_road_exit_ends_on_the_shared_edge_vertices_at_its_height()
    {
        foreach (var kind in PieceCatalog.Kinds.Where(k => k.Type != PieceCatalog.Water))
        {
            // The collider's mesh is in local space, z up and centred on the tile; sides 0 to 3
            // are its +x, +y, -x and -y edges.
            var mesh = Palette.BasePieces[kind.Type].GetComponent<MeshCollider>()!.SharedMesh!;
            foreach (var side in kind.Exits)
            {
                // Points on that edge, as offsets along it: they must include the whole road profile at the edge's rise.
                var onEdge = mesh.Vertices.Where(v => side switch
                {
                    0 => MathF.Abs(v.X - PieceShapes.HalfTile) < 1e-4f,
                    1 => MathF.Abs(v.Y - PieceShapes.HalfTile) < 1e-4f,
                    2 => MathF.Abs(v.X + PieceShapes.HalfTile) < 1e-4f,
                    _ => MathF.Abs(v.Y + PieceShapes.HalfTile) < 1e-4f,
                }).ToArray();
                // Only profile points up to the outer kerb are required; those further out are not
                // checked.
                foreach (var s in PieceShapes.Profile.Where(s => MathF.Abs(s) <= PieceShapes.KerbOuter))
                {
                    // The offset along the edge is y on sides 0 and 2 and x on sides 1 and 3. With
                    // each piece holding the same offsets at its stated rise, adjoining roads meet
                    // vertex to vertex.
                    var hit = onEdge.Any(v => MathF.Abs((side % 2 == 0 ? v.Y : v.X) - s) < 1e-4f && MathF.Abs(v.Z - kind.Rise(side)) < 1e-4f);
                    Assert.True(hit, $"{kind.Name}: no road vertex at offset {s} on side {side}");
                }
            }
        }
    }

    [Fact]
    public void A_turned_piece_leaves_through_the_world_side_its_kind_names()
    {
        // Rotation 0 puts local +x at cell i - 10 (world +x); each quarter turn moves it one side on.
        for (var r = 0; r < 360; r += 90)
        {
            // The -90 about x stands the z-up piece upright, as the last assertion checks, and r
            // turns it about its own up axis.
            var turn = MathX.Euler(-90f, 0f, r);
            var localX = Vector3.Transform(Vector3.UnitX, turn);
            // Indexed by world side. At r = 90 local +x points to world -z, which is entry 1.
            Vector3[] sideDirections = [Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitZ];
            var expected = PieceCatalog.ToWorld(0, r);
            Assert.True(Vector3.Distance(sideDirections[expected], localX) < 1e-4f, $"rotation {r}");
            Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, turn)) < 1e-4f);
        }
    }

    [Fact]
    public void The_viewer_builds_each_official_track_on_columns_with_a_drivable_road()
    {
        using var host = new HeadlessHost();
        host.Runtime.Services.Set<ISettingsStore>(new MemorySettingsStore());
        TrackViewerScene.Register(host.Runtime.Scenes);
        host.LoadScene(TrackViewerScene.SceneNumber);
        host.Step();
        var loader = host.Runtime.FindObjectOfType<LoadLevel>()!;
        var viewer = host.Runtime.FindObjectOfType<TrackViewer>()!;
        // The second round repeats the checks on the track reached by the key press, so a viewer
        // that only builds its first track properly would fail.
        for (var t = 0; t < 2; t++)
        {
            Assert.Equal(100, loader.spawnedPieces.Count);
            // Selection scene: every piece but water stands on a column.
            for (var i = 0; i < 100; i++)
                Assert.Equal(loader.thisLevel.levelPieces[i].basePiece != PieceCatalog.Water, loader.spawnedPieces[i].GetComponent<PieceInfo>()!.heightExtender is not null);
            host.Step(0.02f);
            var physics = host.Runtime.GetSystem<PhysicsSystem>();
            var start = loader.spawnedPieces.First(p => p.Name == "Finish(Clone)").Transform.Position;
            // Cast from 10 units above the finish, the ray must land within 0.05 of the piece's
            // origin height: there is a surface, and it lies at road level.
            Assert.True(physics.Raycast(start + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
            Assert.InRange(hit.Point.Y, start.Y - 0.05f, start.Y + 0.05f);
            // The key is held for one step and released for another, so the next round starts with
            // a new press.
            host.Input.Press(Engine.Input.Key.Right);
            host.Step();
            host.Input.Release(Engine.Input.Key.Right);
            host.Step();
            Assert.Equal(t + 1, viewer.index);
        }
    }
}
