using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Tests.Physics.World;

namespace Torqlane.Engine.Tests.Physics;

/// <summary>A track replaced in one frame: the old pieces are queued for removal while the new ones come in.</summary>
public sealed class TrackRebuildTests : IDisposable
{
    private readonly GameRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    private GameObject Piece(string name, float x, bool wall)
    {
        var piece = _runtime.CreateGameObject(name);
        piece.Transform.Position = new Vector3(x, 0, 0);
        if (wall)
        {
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2, 10);
            return piece;
        }
        var (v, t) = PhysicsWorldTests.Floor(-5, 5, -5, 5);
        var mesh = new Mesh("road") { Vertices = v };
        mesh.Triangles = t;
        piece.AddComponent<MeshCollider>().SharedMesh = mesh;
        return piece;
    }

    [Fact]
    public void The_old_pieces_leave_before_the_first_step_of_the_new_track()
    {
        var oldRoad = Piece("OldRoad", 0, wall: false);
        var oldWall = Piece("OldWall", 2, wall: true);
        _runtime.RunFrame(0.02f);
        var physics = _runtime.GetSystem<PhysicsSystem>();
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var before));
        Assert.Same(oldRoad, before.Collider.GameObject);
        Assert.True(physics.Raycast(new Vector3(-3, 1, 0), Vector3.UnitX, 10, out var wallHit));
        Assert.Same(oldWall, wallHit.Collider.GameObject);

        // The rebuild: the old track queued for removal, a new one laid lower and elsewhere, all before the frame.
        _runtime.Destroy(oldRoad);
        _runtime.Destroy(oldWall);
        var newRoad = Piece("NewRoad", 0, wall: false);
        newRoad.Transform.Position = new Vector3(0, -1, 0);
        Piece("NewWall", 20, wall: true);

        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var after));
        Assert.Same(newRoad, after.Collider.GameObject);
        Assert.Equal(-1f, after.Point.Y, 4);
        Assert.False(physics.Raycast(new Vector3(-3, 1, 0), Vector3.UnitX, 10, out _), "the old wall is still there");

        // A box dropped through where the old wall stood in that first step falls past it onto the new road.
        var box = _runtime.CreateGameObject("Box");
        box.Transform.Position = new Vector3(2, 0.5f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        box.AddComponent<Rigidbody>();
        for (var i = 0; i < 100; i++)
            _runtime.RunFrame(0.02f);
        Assert.InRange(box.Transform.Position.Y, -0.8f, -0.7f);
        Assert.InRange(box.Transform.Position.X, 1.9f, 2.1f);
    }
}
