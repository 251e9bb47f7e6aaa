/*
 * Checks how transforms combine position, rotation and scale along a parent chain, and how they
 * are moved, reparented and searched. The tests build small hierarchies directly from game
 * objects, with no host or frames, so each change must be visible at the very next read. Expected
 * vectors are worked out by hand for a left-handed system with +Z forward and +Y up, and compared
 * within a small tolerance.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;

namespace Torqlane.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_combine_the_parent_chain_and_convert_both_ways()
    {
        var parent = new GameObject("P").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = MathX.Euler(0, 90, 0);

        Near(new Vector3(12, 0, 0), child.Position); // local forward of a parent turned right, doubled
        Assert.Equal(180f, child.EulerAngles.Y, 3);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 0, -1), child.Forward);
        Near(Vector3.UnitX, child.Right * -1);
        Near(new Vector3(3, 4, 5), child.InverseTransformPoint(child.TransformPoint(new Vector3(3, 4, 5))));
        // A direction is only rotated and keeps its length, while TransformVector on the next line
        // also applies the parent's scale of 2.
        Near(new Vector3(0, 0, -1), child.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(0, 0, -2), child.TransformVector(Vector3.UnitZ));

        // Setting a world position solves for the local one: the child is now 4 above the parent,
        // and dividing by the parent's scale of 2 gives a local height of 2. In the same way, a
        // world rotation of 0 under a parent turned 90 needs a local turn of -90, read back as
        // 270.
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        Assert.Equal(270f, child.LocalEulerAngles.Y, 3);

        // The matrix works with row vectors, as System.Numerics expects. The child is now
        // unrotated at (10, 4, 0) with scale 2, so (1, 2, 3) goes to (12, 8, 6) both ways.
        var m = child.LocalToWorldMatrix;
        Near(child.TransformPoint(new Vector3(1, 2, 3)), Vector3.Transform(new Vector3(1, 2, 3), m));
    }

    [Fact]
    public void SetParent_keeps_world_placement_and_versions_track_every_change_along_the_chain()
    {
        var a = new GameObject("A").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.Rotation = MathX.Euler(0, 45, 0);
        var b = new GameObject("B").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.Rotation = MathX.Euler(10, 20, 30);

        var before = b.Version;
        b.SetParent(a);
        // The version changes even though the world placement stays the same, because the local
        // values and the parent did change.
        Assert.NotEqual(before, b.Version);
        Near(new Vector3(1, 2, 3), b.Position);
        Assert.True(MathX.Angle(MathX.Euler(10, 20, 30), b.Rotation) < 0.01f);

        var seen = b.Version;
        Assert.Equal(seen, b.Version); // stable while nothing changes
        // The parent is turned only about Y, so its own up is also world up, and the child rises
        // from 2 to 3.
        a.Translate(0, 1, 0);
        Assert.NotEqual(seen, b.Version); // a parent move changes the child
        Near(new Vector3(1, 3, 3), b.Position);

        b.SetParent(null);
        Near(new Vector3(1, 3, 3), b.Position);
        Assert.Equal(0, a.ChildCount);
    }

    [Fact]
    public void Movement_helpers()
    {
        var t = new GameObject("T").Transform;
        t.Rotation = MathX.Euler(0, 90, 0);
        t.Translate(new Vector3(0, 0, 2)); // along its own forward: world +X
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), t.Position);

        // The target lies straight along +Z from (2, 0, 2), so the yaw returns to 0. The turns
        // then add up: 0 + 30 - 60 = -30, read as 330.
        t.LookAt(new Vector3(2, 0, 10));
        Assert.Equal(0f, t.EulerAngles.Y, 3);
        t.Rotate(0, 30, 0);
        Assert.Equal(30f, t.EulerAngles.Y, 3);
        t.Rotate(Vector3.UnitY, -60f, Space.World);
        Assert.Equal(330f, t.EulerAngles.Y, 3);

        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        // The start lies 1 to the left of the pivot, and half a turn puts it 1 to the right, at x
        // = 2.
        t.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 180f);
        Near(new Vector3(2, 0, 0), t.Position);
    }

    [Fact]
    public void Children_are_found_by_name_and_path_and_listed_in_sibling_order()
    {
        var root = new GameObject("Root").Transform;
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var deep = new GameObject("Deep").Transform;
        a.SetParent(root);
        b.SetParent(root);
        deep.SetParent(b);
        b.GameObject.SetActive(false);

        Assert.Same(b, root.Find("B")); // switched-off children are found too
        Assert.Same(deep, root.Find("B/Deep"));
        // A bare name is matched against direct children only; a grandchild needs its path, as in
        // "B/Deep".
        Assert.Null(root.Find("Deep"));
        Assert.Same(root, deep.Root);
        Assert.Equal([a, b], root.ToArray());
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.True(deep.IsChildOf(root));
    }
}
