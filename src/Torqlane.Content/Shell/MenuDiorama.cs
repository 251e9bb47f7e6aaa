/*
 * Builds the menu's scenery in code. Build first collects the shapes of seven parts in separate
 * mesh builders, then passes each builder to Place, which makes the object, mesh and material for
 * it. Positions are written straight into the shapes around the world origin, so the objects
 * themselves are never moved. A builder has to be complete before its Place call, because the mesh
 * is made there.
 */
using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;

namespace Torqlane.Content.Shell;

/// <summary>
/// The little world the menu's car stands in: a road ring round the platform with its lane marks, a few pines
/// and marker cones on the grass. One mesh per material, placed the same every run.
/// </summary>
public static class MenuDiorama
{
    public static void Build(GameRuntime runtime)
    {
        var road = new CarMeshBuilder();
        road.Disc(new Vector3(0f, -0.24f, 0f), 5.4f, 0.06f, 64);
        var grass = new CarMeshBuilder();
        // Narrower than the road (4.1 against 5.4) and set 0.03 higher, the grass covers its
        // middle, leaving a ring whose centre line is at 4.75, where the lane marks go.
        grass.Disc(new Vector3(0f, -0.21f, 0f), 4.1f, 0.04f, 64);
        var marks = new CarMeshBuilder();
        for (var i = 0; i < 24; i++)
        {
            // Turns the mark's long x side along the road: at i = 6 the angle is a quarter turn,
            // the mark sits on +z and its own rotation comes to 0.
            var a = i / 24f * MathF.Tau;
            var at = new Vector3(MathF.Cos(a) * 4.75f, -0.205f, MathF.Sin(a) * 4.75f);
            marks.Box(at, new Vector3(0.5f, 0.02f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a + MathF.PI / 2));
        }

        var canopy = new CarMeshBuilder();
        var trunk = new CarMeshBuilder();
        var random = new Random(5);
        // The camera looks from +x, +z: no tree stands between it and the car.
        var towardsCamera = Vector2.Normalize(new Vector2(0.64f, 0.77f));
        for (var i = 0; i < 18; i++)
        {
            // All three random draws come before the skip below, so changing the camera gap leaves
            // the remaining trees where they were.
            var a = i / 18f * MathF.Tau + (float)random.NextDouble() * 0.25f;
            var r = 7.5f + (float)random.NextDouble() * 5f;
            var s = 0.6f + (float)random.NextDouble() * 0.45f;
            if (Vector2.Dot(new Vector2(MathF.Cos(a), MathF.Sin(a)), towardsCamera) > 0.2f)
                continue;
            var at = new Vector3(MathF.Cos(a) * r, -0.25f, MathF.Sin(a) * r);
            trunk.Disc(at + new Vector3(0f, 0.35f * s, 0f), 0.16f * s, 0.7f * s, 8);
            for (var layer = 0; layer < 3; layer++)
                canopy.Disc(at + new Vector3(0f, (0.9f + layer * 0.55f) * s, 0f), (1.05f - layer * 0.3f) * s, 0.5f * s, 10);
        }

        var cone = new CarMeshBuilder();
        var stripe = new CarMeshBuilder();
        for (var i = 0; i < 8; i++)
        {
            var a = (i + 0.5f) / 8f * MathF.Tau;
            var at = new Vector3(MathF.Cos(a) * 5.9f, -0.24f, MathF.Sin(a) * 5.9f);
            // Stacked without gaps from the ground up: 0 to 0.1, 0.1 to 0.3, the stripe 0.3 to
            // 0.38, the tip 0.38 to 0.48.
            cone.Disc(at + new Vector3(0f, 0.05f, 0f), 0.22f, 0.1f, 12);
            cone.Disc(at + new Vector3(0f, 0.2f, 0f), 0.13f, 0.2f, 12);
            stripe.Disc(at + new Vector3(0f, 0.34f, 0f), 0.1f, 0.08f, 12);
            cone.Disc(at + new Vector3(0f, 0.43f, 0f), 0.07f, 0.1f, 12);
        }

        Place(runtime, "MenuRoad", road, new Color(0.16f, 0.16f, 0.18f));
        Place(runtime, "MenuGrass", grass, new Color(0.3f, 0.45f, 0.28f));
        Place(runtime, "MenuLaneMarks", marks, new Color(0.95f, 0.95f, 0.9f));
        Place(runtime, "MenuTrunks", trunk, new Color(0.4f, 0.27f, 0.16f));
        Place(runtime, "MenuPines", canopy, new Color(0.17f, 0.38f, 0.22f));
        Place(runtime, "MenuCones", cone, new Color(1f, 0.45f, 0.08f));
        Place(runtime, "MenuConeStripes", stripe, new Color(0.95f, 0.95f, 0.95f));
    }

    private static void Place(GameRuntime runtime, string name, CarMeshBuilder builder, Color color)
    {
        var go = runtime.CreateGameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = builder.Build(name);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, name) { Color = color };
    }
}
