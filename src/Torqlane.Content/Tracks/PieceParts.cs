using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;

namespace Torqlane.Content.Tracks;

/// <summary>Helpers that put meshes, colliders and child objects on detached templates.</summary>
public static class PieceParts
{
    /// <summary>Gives <paramref name="go"/> the builder's mesh drawn with <paramref name="material"/>, and its collision mesh as a static mesh collider.</summary>
    public static void SetMesh(GameObject go, MeshBuilder b, Material material, bool collide = true)
    {
        go.AddComponent<MeshFilter>().Mesh = b.ToMesh(go.Name);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (collide && b.ToCollisionMesh(go.Name + "Collision") is { } col)
            go.AddComponent<MeshCollider>().SharedMesh = col;
    }

    /// <summary>A child template of <paramref name="parent"/> at a local position, with the builder's mesh.</summary>
    public static GameObject Child(GameObject parent, string name, MeshBuilder? b, Material? material, Vector3 localPosition = default, bool collide = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        if (b is not null && material is not null)
            SetMesh(go, b, material, collide);
        return go;
    }

    /// <summary>A trigger box on a child object, in the parent's frame.</summary>
    public static GameObject TriggerBox(GameObject parent, string name, Vector3 center, Vector3 size)
    {
        var go = Child(parent, name, null, null);
        var box = go.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = true;
        go.Layer = PhysicsLayers.IgnoreRaycast;
        return go;
    }

    /// <summary>A low-poly cone (traffic cone, tree crown) standing on <paramref name="basePoint"/> along +z.</summary>
    public static void Cone(MeshBuilder b, Vector3 basePoint, float radius, float height, Color32 color, int sides = 6, bool collide = false)
    {
        var tip = basePoint + new Vector3(0, 0, height);
        for (var k = 0; k < sides; k++)
        {
            float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
            var p0 = basePoint + radius * new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var p1 = basePoint + radius * new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            var mid = (p0 + p1) / 2 - basePoint;
            b.Triangle(p0, p1, tip, color, mid + new Vector3(0, 0, radius * radius / height), collide);
            b.Triangle(p0, p1, basePoint, color, -Vector3.UnitZ, collide);
        }
    }

    /// <summary>A low-poly upright cylinder (post, pillar, tyre) from <paramref name="basePoint"/> up by <paramref name="height"/>.</summary>
    public static void Cylinder(MeshBuilder b, Vector3 basePoint, float radius, float height, Color32 color, int sides = 8, bool collide = true)
    {
        var up = new Vector3(0, 0, height);
        for (var k = 0; k < sides; k++)
        {
            float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
            var p0 = basePoint + radius * new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var p1 = basePoint + radius * new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            var mid = (p0 + p1) / 2 - basePoint;
            b.Quad(p0, p1, p1 + up, p0 + up, color, mid, collide);
            b.Triangle(p0 + up, p1 + up, basePoint + up, color, Vector3.UnitZ, collide);
        }
    }

    /// <summary>An octahedron (gem) centred on <paramref name="centre"/>, elongated along <paramref name="axis"/>.</summary>
    public static void Gem(MeshBuilder b, Vector3 centre, float radius, Vector3 axis, Color32 light, Color32 dark)
    {
        axis = Vector3.Normalize(axis);
        var side1 = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var side2 = Vector3.Cross(axis, side1);
        Vector3[] ring = [side1, side2, -side1, -side2];
        var top = centre + axis * radius * 1.4f;
        var bottom = centre - axis * radius * 1.4f;
        for (var k = 0; k < 4; k++)
        {
            var p0 = centre + ring[k] * radius;
            var p1 = centre + ring[(k + 1) % 4] * radius;
            var mid = (p0 + p1) / 2 - centre;
            b.Triangle(p0, p1, top, (k & 1) == 0 ? light : dark, mid + axis * 0.5f, collide: false);
            b.Triangle(p0, p1, bottom, (k & 1) == 0 ? dark : light, mid - axis * 0.5f, collide: false);
        }
    }
}
