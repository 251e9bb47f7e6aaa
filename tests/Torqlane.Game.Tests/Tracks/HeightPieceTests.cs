/*
 * Checks the parts that adapt to a piece's height: supports under bridges, bases of sunk pieces
 * and walls around lowered ones. The height tests build one special cell, let the component's 0.1
 * s delay pass, then compare its own part with the cell's heightExtender column. In the editor
 * scene a component keeps following the piece, while in a race it acts once and disables itself.
 * The wall test skips that path and calls SetEdges directly on a hand-made piece.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Tests.Tracks;

public class HeightPieceTests
{
    /// <summary>
    /// Moves the spawned object and leaves the track record's height alone, so a reaction must come
    /// from the transform.
    /// </summary>
    private static void MovePiece(GameObject piece, float y)
    {
        var p = piece.Transform.Position;
        piece.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    [Fact]
    public void Bridge_stands_on_a_support_stretched_to_the_ground_and_keeps_it_at_zero()
    {
        using var world = new TrackWorld(TrackWorldScenes.Editor);
        world.Build(TrackWorld.Track(p => { p[12].basePiece = TrackWorld.Bridge; p[12].height = 2f; }));
        world.Host.RunFor(0.15f);

        var piece = world.Loader.spawnedPieces[12];
        var bridge = piece.GetComponent<ReplaceHeightPiece>()!;
        var column = world.Info(12).heightExtender!;
        Assert.Equal(0f, column.Transform.Position.Y, 4);
        Assert.Equal("Support(Clone)", bridge.bridgePiece!.Name);
        Assert.Same(column.Transform.Parent, bridge.bridgePiece.Transform.Parent);
        Assert.True(Vector3.Distance(column.Transform.Position, bridge.bridgePiece.Transform.Position) < 1e-4f);
        // Local z is the upright axis, so its scale of 2 is the piece's height of 2 above the
        // ground.
        Assert.Equal(new Vector3(1f, 1f, 2f), bridge.bridgePiece.Transform.LocalScale);

        // Height 0 is the edge case: the support survives with its last stretch of 2 instead of
        // being scaled to 0. Below zero it is removed.
        MovePiece(piece, 0f);
        world.Host.RunFor(0.05f);
        Assert.False(bridge.bridgePiece.IsDestroyed);
        Assert.Equal(new Vector3(1f, 1f, 2f), bridge.bridgePiece.Transform.LocalScale);

        MovePiece(piece, 3f);
        world.Host.RunFor(0.05f);
        Assert.Equal(new Vector3(1f, 1f, 3f), bridge.bridgePiece.Transform.LocalScale);

        // Held separately because the component clears its field when the support goes.
        var support = bridge.bridgePiece;
        MovePiece(piece, -1f);
        world.Host.RunFor(0.05f);
        Assert.Null(bridge.bridgePiece);
        Assert.True(support.IsDestroyed);
    }

    [Fact]
    public void In_a_race_the_height_replacement_acts_once()
    {
        using var world = new TrackWorld(TrackWorldScenes.Race);
        world.Build(TrackWorld.Track(p => { p[12].basePiece = TrackWorld.Bridge; p[12].height = 2f; }));
        var bridge = world.Loader.spawnedPieces[12].GetComponent<ReplaceHeightPiece>()!;
        world.Host.RunFor(0.05f);
        Assert.Null(bridge.bridgePiece); // not before 0.1 s
        world.Host.RunFor(0.1f);

        Assert.Equal(new Vector3(1f, 1f, 2f), bridge.bridgePiece!.Transform.LocalScale);
        // Disabled after acting, so later moves of the piece would not restretch the support in a
        // race.
        Assert.False(bridge.Enabled);
    }

    [Fact]
    public void Keep_base_piece_sunk_keeps_its_base_below_and_shows_the_flat_part_only_at_zero()
    {
        using var world = new TrackWorld(TrackWorldScenes.Editor);
        world.Build(TrackWorld.Track(p => { p[30].basePiece = TrackWorld.KeepBase; p[30].height = -1f; }));
        world.Host.RunFor(0.15f);

        var piece = world.Loader.spawnedPieces[30];
        var keep = piece.GetComponent<ReplaceHeightPiece>()!;
        var column = world.Info(30).heightExtender!;
        Assert.Equal("Support(Clone)", column.Name); // the generic column was replaced by the piece's own
        // The piece sits at -1 and its base ends up one unit further down, at -2.
        Assert.Equal(-2f, column.Transform.Position.Y, 4);
        Assert.False(keep.flatPiece!.ActiveSelf);
        Assert.True(Vector3.Distance(column.Transform.Position, keep.bridgePiece!.Transform.Position) < 1e-4f);

        MovePiece(piece, 0f);
        // Called directly, so the flat part's switch at height 0 is checked without waiting for a
        // frame.
        keep.UpdatePiece();
        Assert.True(keep.flatPiece.ActiveSelf);
    }

    [Fact]
    public void Lowering_piece_raises_walls_only_towards_higher_neighbours()
    {
        using var world = new TrackWorld(TrackWorldScenes.Race);
        // Seen from cell 44 at -1, cell 45 is 1 higher, 34 and 54 are level and 43 is 0.5 lower,
        // so one side needs a wall.
        world.Build(TrackWorld.Track(p =>
        {
            foreach (var i in new[] { 44, 34, 54 })
                p[i].height = -1f;
            p[45].height = 0f;
            p[43].height = -1.5f;
        }));
        var piece = world.Runtime.CreateGameObject("Sunk");
        var lowering = piece.AddComponent<LoweringPiece>();
        // The four wall slots must be filled before SetEdges, which switches and stretches them by
        // side.
        for (var side = 0; side < 4; side++)
            lowering.walls[side] = world.Runtime.CreateGameObject("Wall" + side, piece.Transform).Transform;

        lowering.SetEdges(44);

        Assert.Same(world.Loader, lowering.level);
        // Index 1 is the side towards cell 45; the rise of 1 gives that wall an offset of 1 and a
        // z scale of 2.
        Assert.Equal([false, true, false, false], lowering.walls.Select(w => w!.GameObject.ActiveSelf));
        Assert.Equal(new Vector3(0f, 0f, 1f), lowering.walls[1]!.LocalPosition);
        Assert.Equal(new Vector3(1f, 1f, 2f), lowering.walls[1]!.LocalScale);
    }
}
