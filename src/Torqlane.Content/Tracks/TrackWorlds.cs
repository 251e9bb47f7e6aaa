using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Tracks;

/// <summary>
/// The scenery sets a track stands in, indexed by the track's world type: ground around the 10 x 10 grid,
/// sky colour, ambient light and fog, a sun, and props merged into a few meshes per world: the ground and
/// hills in one, the props dealt round-robin into <see cref="PropTiers"/> more, each drawn only at graphics
/// levels whose prop density reaches its share (none of them collides: the car never meets scenery).
/// </summary>
public static class TrackWorlds
{
    /// <summary>Meshes the props of a world are dealt into; tier k is drawn while the prop density is at least (k + 1) / tiers.</summary>
    public const int PropTiers = 4;

    /// <summary>World names by world type.</summary>
    public static readonly IReadOnlyList<string> Names = ["Meadow", "Desert", "Winter"];

    /// <summary>
    /// Creates the worlds as live objects of <paramref name="runtime"/>, all switched off but the first
    /// (the builder switches on the track's own). Each world also drifts the shared water surface.
    /// </summary>
    public static List<GameObject> Create(GameRuntime runtime, TrackPalette palette)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(palette);
        var worlds = new List<GameObject>();
        for (var w = 0; w < Names.Count; w++)
        {
            var go = runtime.CreateGameObject("World" + Names[w]);
            var look = go.AddComponent<WorldLook>();
            var b = new MeshBuilder();
            var props = new PropDeal();
            var material = new Material(ShaderKind.Lit, "World" + Names[w]);
            material.SetFloat("_Glossiness", 0.05f);
            var sun = runtime.CreateGameObject("Sun", go.Transform);
            var light = sun.AddComponent<Light>();
            switch (w)
            {
                case 0: Meadow(b, props, look, light); break;
                case 1: Desert(b, props, look, light); break;
                default: Winter(b, props, look, light); break;
            }
            AddScenery(runtime, go, b, "Scenery" + Names[w], material, 0f);
            for (var t = 0; t < PropTiers; t++)
                AddScenery(runtime, go, props.Tiers[t], $"Props{Names[w]}{t}", material, (t + 1f) / PropTiers);
            var water = go.AddComponent<WaterMaterial>();
            water.waterMat = palette.WaterMaterial;
            water.moveSpeed = new Vector2(0.06f, 0.04f);
            water.changeDirTimeMin = 2f;
            water.changeDirTimeMax = 5f;
            water.changeDirSpeed = 0.5f;
            water.heightScalespeed = 0.05f;
            water.random = new SeededRandom(w + 1);
            go.SetActive(w == 0);
            worlds.Add(go);
        }
        return worlds;
    }

    private static void AddScenery(GameRuntime runtime, GameObject world, MeshBuilder built, string name, Material material, float detail)
    {
        var scenery = runtime.CreateGameObject(detail > 0f ? "Props" : "Scenery", world.Transform);
        var mesh = new MeshBuilder();
        // Modelled z up like the pieces; stood upright here.
        mesh.Append(built, Matrix4x4.CreateFromQuaternion(MathX.Euler(-90f, 0f, 0f)));
        scenery.AddComponent<MeshFilter>().Mesh = mesh.ToMesh(name);
        var renderer = scenery.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.Detail = detail;
    }

    /// <summary>Deals props round-robin into the tiers, so every density keeps an even spread of them.</summary>
    private sealed class PropDeal
    {
        private int _next;

        public MeshBuilder[] Tiers { get; } = [.. Enumerable.Range(0, PropTiers).Select(_ => new MeshBuilder())];

        public MeshBuilder Next() => Tiers[_next++ % PropTiers];
    }

    // Grid area in modelling coordinates (z up): x from -95 to 5, y from -5 to 95; its centre:
    private static readonly Vector2 Centre = new(-45f, 45f);
    private const float GridMin = -5f;
    private const float GridMax = 95f;

    private static void Ground(MeshBuilder b, Color32 inner, Color32 outer, float reach = 320f)
    {
        // A ring around the grid (the pieces cover the grid itself), slightly below the road so it never shows through.
        const float z = -0.04f;
        float x0 = -95f, x1 = 5f, y0 = -5f, y1 = 95f;
        var o0 = new Vector3(Centre.X - reach, Centre.Y - reach, z);
        var o1 = new Vector3(Centre.X + reach, Centre.Y - reach, z);
        var o2 = new Vector3(Centre.X + reach, Centre.Y + reach, z);
        var o3 = new Vector3(Centre.X - reach, Centre.Y + reach, z);
        var i0 = new Vector3(x0, y0, z);
        var i1 = new Vector3(x1, y0, z);
        var i2 = new Vector3(x1, y1, z);
        var i3 = new Vector3(x0, y1, z);
        b.Quad(o0, o1, i1, i0, outer, Vector3.UnitZ, false);
        b.Quad(o1, o2, i2, i1, outer, Vector3.UnitZ, false);
        b.Quad(o2, o3, i3, i2, outer, Vector3.UnitZ, false);
        b.Quad(o3, o0, i0, i3, outer, Vector3.UnitZ, false);
        // A border strip just around the grid in the inner colour frames the track.
        var pad = 6f;
        var p0 = new Vector3(x0 - pad, y0 - pad, z + 0.01f);
        var p1 = new Vector3(x1 + pad, y0 - pad, z + 0.01f);
        var p2 = new Vector3(x1 + pad, y1 + pad, z + 0.01f);
        var p3 = new Vector3(x0 - pad, y1 + pad, z + 0.01f);
        b.Quad(p0, p1, i1 with { Z = z + 0.01f }, i0 with { Z = z + 0.01f }, inner, Vector3.UnitZ, false);
        b.Quad(p1, p2, i2 with { Z = z + 0.01f }, i1 with { Z = z + 0.01f }, inner, Vector3.UnitZ, false);
        b.Quad(p2, p3, i3 with { Z = z + 0.01f }, i2 with { Z = z + 0.01f }, inner, Vector3.UnitZ, false);
        b.Quad(p3, p0, i0 with { Z = z + 0.01f }, i3 with { Z = z + 0.01f }, inner, Vector3.UnitZ, false);
        // Below the grid, where sunk pieces open a view down.
        b.Quad(new(x0, y0, -12.5f), new(x1, y0, -12.5f), new(x1, y1, -12.5f), new(x0, y1, -12.5f), new Color32(70, 56, 44), Vector3.UnitZ, false);
    }

    /// <summary>Spots for props around the grid: outside it by at least <paramref name="margin"/>, within <paramref name="reach"/> of its centre.</summary>
    private static IEnumerable<Vector2> Scatter(int seed, int count, float margin, float reach)
    {
        var random = new Random(seed);
        var made = 0;
        while (made < count)
        {
            var p = Centre + new Vector2((float)(random.NextDouble() * 2 - 1) * reach, (float)(random.NextDouble() * 2 - 1) * reach);
            if (p.X > -95 - margin && p.X < 5 + margin && p.Y > GridMin - margin && p.Y < GridMax + margin)
                continue;
            made++;
            yield return p;
        }
    }

    private static void Hills(MeshBuilder b, int seed, Color32 a, Color32 c, float height)
    {
        var random = new Random(seed);
        for (var k = 0; k < 18; k++)
        {
            var angle = MathF.Tau * k / 18 + (float)random.NextDouble() * 0.2f;
            var dist = 230f + (float)random.NextDouble() * 60f;
            var at = Centre + dist * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var r = 45f + (float)random.NextDouble() * 35f;
            PieceParts.Cone(b, new Vector3(at, -0.5f), r, height * (0.6f + (float)random.NextDouble() * 0.8f), (k & 1) == 0 ? a : c, 7);
        }
    }

    private static void Meadow(MeshBuilder b, PropDeal props, WorldLook look, Light light)
    {
        look.skyColor = new Color(0.55f, 0.76f, 0.96f);
        look.ambientSky = new Color(0.5f, 0.56f, 0.66f);
        look.ambientGround = new Color(0.26f, 0.3f, 0.2f);
        look.fogColor = new Color(0.7f, 0.82f, 0.95f);
        look.fogStart = 150f;
        look.fogEnd = 420f;
        light.Color = new Color(1f, 0.95f, 0.84f);
        light.Intensity = 0.95f;
        light.Transform.Rotation = MathX.Euler(50f, -35f, 0f);
        Ground(b, new Color32(96, 164, 64), new Color32(84, 150, 58));
        Hills(b, 1, new Color32(70, 136, 60), new Color32(60, 120, 56), 45f);
        var random = new Random(7);
        foreach (var p in Scatter(11, 70, 4f, 150f))
        {
            var s = 1.4f + (float)random.NextDouble() * 1.6f;
            var prop = props.Next();
            if (random.NextDouble() < 0.55)
            {
                PieceParts.Cylinder(prop, new Vector3(p, 0), 0.25f * s, 1.2f * s, new Color32(110, 74, 44), 5, false);
                PieceParts.Cone(prop, new Vector3(p, 0.9f * s), 1.3f * s, 2f * s, new Color32(46, 120, 52), 6);
                PieceParts.Cone(prop, new Vector3(p, 2f * s), 0.9f * s, 1.5f * s, new Color32(60, 140, 60), 6);
            }
            else
            {
                PieceParts.Cylinder(prop, new Vector3(p, 0), 0.25f * s, 1.4f * s, new Color32(120, 84, 50), 5, false);
                PieceParts.Gem(prop, new Vector3(p, 2.4f * s), 1.1f * s, Vector3.UnitZ, new Color32(90, 170, 70), new Color32(70, 148, 60));
            }
        }
        foreach (var p in Scatter(23, 8, 18f, 120f))
            House(props.Next(), p, new Color32(236, 226, 206), new Color32(190, 70, 50));
    }

    private static void Desert(MeshBuilder b, PropDeal props, WorldLook look, Light light)
    {
        look.skyColor = new Color(0.96f, 0.78f, 0.55f);
        look.ambientSky = new Color(0.6f, 0.52f, 0.45f);
        look.ambientGround = new Color(0.35f, 0.26f, 0.18f);
        look.fogColor = new Color(0.95f, 0.8f, 0.6f);
        look.fogStart = 120f;
        look.fogEnd = 380f;
        light.Color = new Color(1f, 0.88f, 0.7f);
        light.Intensity = 1.05f;
        light.Transform.Rotation = MathX.Euler(35f, 60f, 0f);
        Ground(b, new Color32(214, 180, 120), new Color32(226, 196, 140));
        Hills(b, 2, new Color32(196, 110, 70), new Color32(176, 96, 60), 30f);
        var random = new Random(5);
        foreach (var p in Scatter(31, 45, 4f, 150f))
        {
            var s = 1f + (float)random.NextDouble();
            var green = new Color32(70, 130, 70);
            var prop = props.Next();
            PieceParts.Cylinder(prop, new Vector3(p, 0), 0.35f * s, 3f * s, green, 6, false);
            PieceParts.Cylinder(prop, new Vector3(p + new Vector2(0.7f * s, 0), 1.2f * s), 0.25f * s, 1.2f * s, green, 5, false);
            prop.Box(new Vector3(p.X, p.Y - 0.2f * s, 1.2f * s), new Vector3(p.X + 0.7f * s, p.Y + 0.2f * s, 1.5f * s), green, false);
        }
        // The mesas are landscape, kept at every level.
        foreach (var p in Scatter(37, 14, 12f, 170f))
        {
            var s = 4f + (float)random.NextDouble() * 6f;
            b.Box(new Vector3(p - new Vector2(s, s * 0.7f), 0), new Vector3(p + new Vector2(s, s * 0.7f), s * 1.2f), new Color32(190, 100, 64), false, new Color32(210, 130, 80));
        }
        foreach (var p in Scatter(41, 30, 3f, 110f))
            PieceParts.Cone(props.Next(), new Vector3(p, -0.1f), 0.6f + (float)random.NextDouble(), 0.8f, new Color32(170, 130, 90), 5);
    }

    private static void Winter(MeshBuilder b, PropDeal props, WorldLook look, Light light)
    {
        look.skyColor = new Color(0.78f, 0.85f, 0.94f);
        look.ambientSky = new Color(0.62f, 0.66f, 0.74f);
        look.ambientGround = new Color(0.4f, 0.42f, 0.48f);
        look.fogColor = new Color(0.86f, 0.9f, 0.96f);
        look.fogStart = 90f;
        look.fogEnd = 320f;
        light.Color = new Color(0.92f, 0.95f, 1f);
        light.Intensity = 0.8f;
        light.Transform.Rotation = MathX.Euler(30f, 150f, 0f);
        Ground(b, new Color32(226, 232, 242), new Color32(240, 244, 250));
        Hills(b, 3, new Color32(236, 240, 248), new Color32(200, 210, 226), 60f);
        var random = new Random(3);
        foreach (var p in Scatter(51, 80, 4f, 150f))
        {
            var s = 1.3f + (float)random.NextDouble() * 1.5f;
            var prop = props.Next();
            PieceParts.Cylinder(prop, new Vector3(p, 0), 0.22f * s, 0.8f * s, new Color32(96, 70, 50), 5, false);
            PieceParts.Cone(prop, new Vector3(p, 0.6f * s), 1.3f * s, 1.8f * s, new Color32(40, 92, 70), 6);
            PieceParts.Cone(prop, new Vector3(p, 1.7f * s), 0.9f * s, 1.5f * s, new Color32(236, 242, 250), 6);
        }
        foreach (var p in Scatter(57, 25, 3f, 120f))
            PieceParts.Cone(props.Next(), new Vector3(p, -0.1f), 0.8f + (float)random.NextDouble(), 0.9f, new Color32(180, 200, 225), 5);
    }

    private static void House(MeshBuilder b, Vector2 at, Color32 wall, Color32 roof)
    {
        b.Box(new Vector3(at.X - 3, at.Y - 2.2f, 0), new Vector3(at.X + 3, at.Y + 2.2f, 3f), wall, false);
        var r0 = new Vector3(at.X - 3.3f, at.Y - 2.6f, 3f);
        var r1 = new Vector3(at.X + 3.3f, at.Y - 2.6f, 3f);
        var r2 = new Vector3(at.X + 3.3f, at.Y + 2.6f, 3f);
        var r3 = new Vector3(at.X - 3.3f, at.Y + 2.6f, 3f);
        var ridge0 = new Vector3(at.X - 3.3f, at.Y, 5f);
        var ridge1 = new Vector3(at.X + 3.3f, at.Y, 5f);
        b.Quad(r0, r1, ridge1, ridge0, roof, new Vector3(0, -1, 1), false);
        b.Quad(r3, r2, ridge1, ridge0, roof, new Vector3(0, 1, 1), false);
        b.Triangle(r0, r3, ridge0, wall, -Vector3.UnitX, false);
        b.Triangle(r1, r2, ridge1, wall, Vector3.UnitX, false);
    }
}

/// <summary>The sky, ambient light and fog of a world, applied while the world is switched on.</summary>
public sealed class WorldLook : Component
{
    public Color skyColor = new(0.55f, 0.76f, 0.96f);
    public Color ambientSky = new(0.5f, 0.56f, 0.66f);
    public Color ambientGround = new(0.26f, 0.3f, 0.2f);
    public Color fogColor = new(0.7f, 0.82f, 0.95f);

    /// <summary>Fog distances from the camera, in units.</summary>
    public float fogStart = 150f;
    public float fogEnd = 420f;

    public override void OnEnable() => Apply();

    // Cameras may be created after the world switches on; keeping the sky in step costs nothing.
    public override void LateUpdate() => Apply();

    private void Apply()
    {
        if (Runtime is not { } runtime)
            return;
        var registry = RenderRegistry.For(runtime);
        registry.AmbientSkyColor = ambientSky;
        registry.AmbientGroundColor = ambientGround;
        registry.Fog = true;
        registry.FogColor = fogColor;
        registry.FogStart = fogStart;
        registry.FogEnd = fogEnd;
        if (Camera.GetMain(runtime) is { } camera)
            camera.BackgroundColor = skyColor;
    }
}
