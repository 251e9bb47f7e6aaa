using System.Numerics;
using System.Runtime.CompilerServices;
using Torqlane.Engine.Physics;

namespace Torqlane.Engine.Tests.Physics.World;

public sealed class MergedMeshRebuildTests
{
    // A track's worth of triangles: the merged mesh's per-triangle lists are then big enough for the
    // large-object heap, which only full collections sweep.
    private const int CellsPerPiece = 50;

    [SkippableFact]
    public void Pieces_of_a_replaced_track_die_in_a_young_collection()
    {
        // A track kept alive by the merged mesh survives every attempt; a worker thread of the step or of another
        // test that still holds a piece in a register at the collection spoils one attempt at most, so one clean
        // attempt is the proof.
        var counted = 0;
        for (var attempt = 0; attempt < 10; attempt++)
        {
            using var world = new PhysicsWorld();
            var olderBefore = GC.CollectionCount(1);
            var removed = BuildAndReplace(world);
            // A collection on the way may have aged the removed pieces past what a young collection sweeps.
            if (GC.CollectionCount(1) != olderBefore)
                continue;
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            Assert.Equal(2 * 2 * CellsPerPiece * CellsPerPiece + 2 * 2 * 40 * 40, world.MergedTriangleCount);
            counted++;
            if (removed.All(piece => !piece.IsAlive))
                return;
        }
        Skip.If(counted == 0, "every attempt met a collection of its own");
        Assert.Fail($"a removed piece outlived a young collection in all {counted} clean attempts");
    }

    /// <summary>Lays three pieces, replaces them by two others of another size, and hands back the three.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] BuildAndReplace(PhysicsWorld world)
    {
        var first = new List<PhysicsShape>();
        for (var i = 0; i < 3; i++)
        {
            var (v, t) = PhysicsWorldTests.Floor(10 * i, 10 * i + 10, 0, 10, cells: CellsPerPiece);
            first.Add(world.AddStaticMesh(v, t, owner: new object()));
        }
        world.Step();
        foreach (var piece in first)
            world.RemoveShape(piece);
        for (var i = 0; i < 2; i++)
        {
            var (v, t) = PhysicsWorldTests.Floor(10 * i, 10 * i + 10, 0, 10, cells: i == 0 ? CellsPerPiece : 40);
            world.AddStaticMesh(v, t);
        }
        world.Step();
        var (v2, t2) = PhysicsWorldTests.Floor(20, 30, 0, 10, cells: 40);
        world.AddStaticMesh(v2, t2);
        world.Step();
        var (v3, t3) = PhysicsWorldTests.Floor(30, 40, 0, 10, cells: CellsPerPiece);
        world.AddStaticMesh(v3, t3);
        world.Step();
        return first.SelectMany(p => new[] { new WeakReference(p), new WeakReference(p.Owner) }).ToArray();
    }
}
