using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;

namespace Torqlane.Content.Tracks;

/// <summary>
/// The three free-roam worlds, each a scene added by name to the free-roam scene: a skatepark of bowls, quarter
/// pipes, kickers and a funbox; a walled arena of banked turns, jumps and pillars on a glowing grid; and a quiet
/// street of houses round a turning circle. Modelled z up (as the pieces are) around the car's spawn at the
/// origin, which stays flat and clear; every world is walled so the car cannot leave it.
/// </summary>
public static class FreeRoamWorlds
{
    public static readonly IReadOnlyList<string> Names = ["Skatepark", "VirtualArena", "CulDeSac"];

    /// <summary>Half the side of the square every world stands in (its walls are inside it), units.</summary>
    public const float Extent = 90f;

    // The lightmap covers the walled square of every world, at about 0.35 units a texel.
    private const float LightmapHalf = Extent;
    private const int LightmapSize = 512;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Texture2D> BakedLightmaps = new();

    /// <summary>Registers the three world scenes by name.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Names[0], new SceneBuilder((rt, _) => Build(rt, Names[0], Skatepark)));
        scenes.Register(Names[1], new SceneBuilder((rt, _) => Build(rt, Names[1], Arena)));
        scenes.Register(Names[2], new SceneBuilder((rt, _) => Build(rt, Names[2], CulDeSac)));
    }

    /// <summary>Builds one world's objects: its scenery with a static collider, a sun and its sky.</summary>
    public static GameObject Build(GameRuntime runtime, string name, Action<MeshBuilder, WorldLook, Light> shape)
    {
        var root = runtime.CreateGameObject("World" + name);
        var look = root.AddComponent<WorldLook>();
        var sun = runtime.CreateGameObject("Sun", root.Transform);
        var light = sun.AddComponent<Light>();
        light.Shadows = true;
        var model = new MeshBuilder();
        shape(model, look, light);
        var upright = new MeshBuilder();
        upright.Append(model, Matrix4x4.CreateFromQuaternion(MathX.Euler(-90f, 0f, 0f)));
        var scenery = runtime.CreateGameObject("Scenery", root.Transform);
        scenery.Tag = "TrackPieces";
        var material = new Material(ShaderKind.Lit, "World" + name);
        material.SetFloat("_Glossiness", 0.1f);
        var mesh = upright.ToMesh("Scenery" + name);
        scenery.AddComponent<MeshFilter>().Mesh = mesh;
        scenery.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (upright.ToCollisionMesh("Scenery" + name + "Collision") is { } collision)
            scenery.AddComponent<MeshCollider>().SharedMesh = collision;

        // Baked sun and sky over the drivable square: the shadows of ramps, houses and walls stay at every graphics level.
        var (min, max) = (new Vector2(-LightmapHalf), new Vector2(LightmapHalf));
        var baked = BakedLightmaps.GetOrAdd(name, _ => GroundLightmap.Bake(mesh, min, max, LightmapSize, light.Direction, "Lightmap" + name));
        var apply = scenery.AddComponent<Torqlane.Game.Tracks.SetLightmapsManually>();
        var so = GroundLightmap.ScaleOffset(min, max);
        apply.m_lightmapIndex = 0;
        (apply.m_lightmapTilingX, apply.m_lightmapTilingY, apply.m_lightmapOffsetX, apply.m_lightmapOffsetY) = (so.X, so.Y, so.Z, so.W);
        apply.m_lightmapArray = [baked];
        apply.m_setLightmapArray = true;
        ViewpointZones.Add(runtime, root, name);
        return root;
    }

    private static void Skatepark(MeshBuilder b, WorldLook look, Light light)
    {
        Sky(look, light, new Color(0.62f, 0.78f, 0.95f), new Color(0.78f, 0.85f, 0.95f), 50f, 30f);
        var concrete = new Color32(176, 174, 168);
        var darker = new Color32(150, 148, 144);
        Ground(b, 70f, 10f, concrete, darker);
        Walls(b, 70f, 1.6f, new Color32(120, 118, 125));
        var grass = new Color32(98, 150, 70);
        Ground(b, 260f, 0f, grass, grass, z: -0.05f, collide: false, hole: 70f);

        // The big bowl, its rim a drivable deck with a gentle outside bank; painted coping along the lip.
        Bowl(b, new Vector2(-32f, 28f), 10f, 5f, concrete, new Color32(220, 80, 60));
        Bowl(b, new Vector2(34f, -30f), 6f, 3f, darker, new Color32(60, 120, 210));
        // Quarter pipes along two walls.
        QuarterPipe(b, new Vector2(-60f, -60f), Vector2.UnitX, 50f, 4f, concrete);
        QuarterPipe(b, new Vector2(62f, 20f), Vector2.UnitY, 40f, 3.5f, concrete);
        // Kickers facing the spawn and a funbox with ramps on both sides.
        Ramp(b, new Vector2(18f, 0f), Vector2.UnitX, 5f, 6f, 1.2f, new Color32(205, 160, 70));
        Ramp(b, new Vector2(0f, 20f), Vector2.UnitY, 5f, 7f, 1.6f, new Color32(205, 160, 70));
        // The big kicker straight ahead of the spawn: its edge on the spawn's line rolled a car over.
        Ramp(b, new Vector2(-20f, 0f), -Vector2.UnitX, 6f, 8f, 2f, new Color32(205, 160, 70));
        Funbox(b, new Vector2(30f, 26f), 10f, 8f, 1.4f, new Color32(120, 160, 200));
        // Rails and ledges to weave through.
        for (var i = 0; i < 4; i++)
            b.Box(new Vector3(-8f + i * 6f, -26f, 0f), new Vector3(-6.5f + i * 6f, -18f, 0.5f), new Color32(90, 90, 100));
        b.Box(new Vector3(40f, 4f, 0f), new Vector3(54f, 6f, 0.7f), new Color32(140, 140, 150));
        Trees(b, 70f, 100f, 40, 5);
    }

    private static void Arena(MeshBuilder b, WorldLook look, Light light)
    {
        Sky(look, light, new Color(0.05f, 0.06f, 0.14f), new Color(0.08f, 0.08f, 0.2f), 60f, -20f);
        look.ambientSky = new Color(0.55f, 0.55f, 0.75f);
        look.ambientGround = new Color(0.2f, 0.15f, 0.3f);
        look.fogStart = 90f;
        look.fogEnd = 260f;
        light.Color = new Color(0.85f, 0.9f, 1f);
        var floor = new Color32(26, 30, 60);
        var line = new Color32(40, 220, 240);
        GridFloor(b, 60f, 6f, floor, line);
        Walls(b, 60f, 4f, new Color32(200, 40, 160));
        // Banked corners: quarter bowls in each corner turn the car back into the arena.
        foreach (var (cx, cy, from) in new[] { (-44f, -44f, 180f), (44f, -44f, 270f), (44f, 44f, 0f), (-44f, 44f, 90f) })
            Revolve(b, new Vector2(cx, cy), BankProfile(4f, 4f), new Color32(70, 60, 150), MathX.Deg2Rad * from, MathX.Deg2Rad * (from + 90f), 10, outwardFacing: false);
        // Jumps in a ring around the middle with a landing platform between them.
        var neon = new Color32(250, 130, 40);
        Ramp(b, new Vector2(16f, 0f), Vector2.UnitX, 6f, 7f, 1.8f, neon);
        Ramp(b, new Vector2(-16f, 0f), -Vector2.UnitX, 6f, 7f, 1.8f, neon);
        Ramp(b, new Vector2(0f, 16f), Vector2.UnitY, 6f, 7f, 1.8f, neon);
        Ramp(b, new Vector2(0f, -16f), -Vector2.UnitY, 6f, 7f, 1.8f, neon);
        Funbox(b, new Vector2(0f, 36f), 12f, 10f, 2f, new Color32(60, 200, 120));
        // Pillars to slalom through.
        for (var i = 0; i < 6; i++)
            PieceParts.Cylinder(b, new Vector3(-25f + i * 10f, -34f, 0f), 1f, 5f, i % 2 == 0 ? line : new Color32(250, 60, 160), 10);
        b.Box(new Vector3(30f, 10f, 0f), new Vector3(34f, 30f, 1f), new Color32(90, 80, 200));
    }

    private static void CulDeSac(MeshBuilder b, WorldLook look, Light light)
    {
        Sky(look, light, new Color(0.6f, 0.76f, 0.95f), new Color(0.76f, 0.84f, 0.95f), 40f, 60f);
        var lawn = new Color32(92, 160, 70);
        var asphalt = new Color32(70, 72, 78);
        var kerb = new Color32(190, 188, 180);
        Ground(b, 80f, 10f, lawn, new Color32(84, 150, 64));
        Walls(b, 80f, 1.2f, new Color32(150, 120, 90)); // garden fences round the estate
        Ground(b, 260f, 0f, lawn, lawn, z: -0.05f, collide: false, hole: 80f);
        // The street: a straight from the far fence into a turning circle round the spawn, with kerbs.
        Slab(b, new Vector2(-6f, -78f), new Vector2(6f, 0f), 0.02f, asphalt);
        Revolve(b, Vector2.Zero, [new Vector2(0f, 0.02f), new Vector2(16f, 0.02f)], asphalt, 0f, 2 * MathF.PI, 32);
        // Rolled kerbs: low and sloped, so the car can mount them onto the drives and lawns.
        Revolve(b, Vector2.Zero, [new Vector2(16f, 0.02f), new Vector2(16.9f, 0.12f), new Vector2(17.6f, 0.12f), new Vector2(18.2f, 0.02f)], kerb,
            MathX.Deg2Rad * -70f, MathX.Deg2Rad * 250f, 28);
        foreach (var side in new[] { -1f, 1f })
            Slab(b, new Vector2(side < 0 ? -7.5f : 6f, -78f), new Vector2(side < 0 ? -6f : 7.5f, -15.5f), 0.1f, kerb);
        // Dashed centre line.
        for (var y = -76f; y < -18f; y += 6f)
            Slab(b, new Vector2(-0.15f, y), new Vector2(0.15f, y + 3f), 0.03f, new Color32(235, 220, 120), collide: false);
        // Houses with drive ramps (kerb ramps) off the circle and the street.
        var walls = new[] { new Color32(236, 226, 206), new Color32(210, 190, 170), new Color32(200, 214, 226), new Color32(230, 210, 160) };
        var roofs = new[] { new Color32(180, 70, 50), new Color32(90, 90, 100), new Color32(120, 70, 50) };
        var n = 0;
        foreach (var deg in new[] { 30f, 80f, 130f, 180f, 230f })
        {
            var a = MathX.Deg2Rad * deg;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            House(b, dir * 32f, a, walls[n % walls.Length], roofs[n % roofs.Length]);
            Drive(b, dir * 23.2f, a, 10f, 3.2f, new Color32(150, 150, 145));
            n++;
        }
        for (var i = 0; i < 4; i++)
        {
            foreach (var side in new[] { -1f, 1f })
                House(b, new Vector2(side * 22f, -30f - i * 14f), side < 0 ? MathF.PI : 0f, walls[(i + 1) % walls.Length], roofs[i % roofs.Length]);
        }
        // Parked cars, bins and a skate ramp in a drive to play with.
        foreach (var p in new[] { new Vector2(9.5f, -40f), new Vector2(-9.5f, -58f) })
            ParkedCar(b, p);
        Ramp(b, new Vector2(-12f, -22f), Vector2.UnitY, 4f, 4f, 1.1f, new Color32(200, 150, 70));
        for (var i = 0; i < 5; i++)
            b.Box(new Vector3(8f + i * 1.2f, -20f, 0f), new Vector3(8.8f + i * 1.2f, -19.2f, 1.1f), new Color32(60, 120, 70));
        Trees(b, 82f, 110f, 36, 9);
        foreach (var p in new[] { new Vector2(-24f, -6f), new Vector2(26f, -10f), new Vector2(-40f, -70f), new Vector2(40f, -66f), new Vector2(-30f, 30f) })
            Tree(b, p, 1.4f);
    }

    // ---- shapes -------------------------------------------------------------------------------------------

    private static void Sky(WorldLook look, Light light, Color sky, Color fog, float sunPitch, float sunYaw)
    {
        look.skyColor = sky;
        look.fogColor = fog;
        look.ambientSky = new Color(0.5f, 0.55f, 0.65f);
        look.ambientGround = new Color(0.3f, 0.3f, 0.26f);
        look.fogStart = 120f;
        look.fogEnd = 380f;
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 0.95f;
        light.Transform.Rotation = MathX.Euler(sunPitch, sunYaw, 0f);
    }

    // A square ground of half-size `half` in tiles of `tile`, two tones in a checker; optionally with a square hole.
    private static void Ground(MeshBuilder b, float half, float tile, Color32 a, Color32 c, float z = 0f, bool collide = true, float hole = 0f)
    {
        if (tile <= 0f)
        {
            // A ring round the hole, drawn only.
            var o = half;
            var i = hole;
            Quad(b, new(-o, -o, z), new(o, -o, z), new(o, -i, z), new(-o, -i, z), a, collide);
            Quad(b, new(-o, i, z), new(o, i, z), new(o, o, z), new(-o, o, z), a, collide);
            Quad(b, new(-o, -i, z), new(-i, -i, z), new(-i, i, z), new(-o, i, z), a, collide);
            Quad(b, new(i, -i, z), new(o, -i, z), new(o, i, z), new(i, i, z), a, collide);
            return;
        }
        var n = (int)MathF.Ceiling(2 * half / tile);
        for (var ix = 0; ix < n; ix++)
            for (var iy = 0; iy < n; iy++)
            {
                float x0 = -half + ix * tile, y0 = -half + iy * tile;
                float x1 = Math.Min(half, x0 + tile), y1 = Math.Min(half, y0 + tile);
                Quad(b, new(x0, y0, z), new(x1, y0, z), new(x1, y1, z), new(x0, y1, z), (ix + iy) % 2 == 0 ? a : c, collide);
            }
    }

    // Dark tiles framed by bright lines, with the collision as one coarse floor.
    private static void GridFloor(MeshBuilder b, float half, float tile, Color32 floor, Color32 line)
    {
        b.CollisionQuad(new(-half, -half, 0), new(half, -half, 0), new(half, half, 0), new(-half, half, 0), Vector3.UnitZ);
        Quad(b, new(-half, -half, 0), new(half, -half, 0), new(half, half, 0), new(-half, half, 0), floor, collide: false);
        const float w = 0.12f;
        for (var v = -half; v <= half + 0.01f; v += tile)
        {
            Quad(b, new(v - w, -half, 0.01f), new(v + w, -half, 0.01f), new(v + w, half, 0.01f), new(v - w, half, 0.01f), line, collide: false);
            Quad(b, new(-half, v - w, 0.01f), new(half, v - w, 0.01f), new(half, v + w, 0.01f), new(-half, v + w, 0.01f), line, collide: false);
        }
    }

    private static void Walls(MeshBuilder b, float half, float height, Color32 color)
    {
        const float t = 1f;
        b.Box(new(-half - t, -half - t, 0), new(half + t, -half, height), color);
        b.Box(new(-half - t, half, 0), new(half + t, half + t, height), color);
        b.Box(new(-half - t, -half, 0), new(-half, half, height), color);
        b.Box(new(half, -half, 0), new(half + t, half, height), color);
    }

    private static void Quad(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, Color32 color, bool collide = true) =>
        b.Quad(a, c1, c2, d, color, Vector3.UnitZ, collide);

    // A flat slab between two ground corners, `height` thick.
    private static void Slab(MeshBuilder b, Vector2 min, Vector2 max, float height, Color32 color, bool collide = true) =>
        b.Box(new(Math.Min(min.X, max.X), Math.Min(min.Y, max.Y), 0f), new(Math.Max(min.X, max.X), Math.Max(min.Y, max.Y), height), color, collide);

    // A driveway: a low slab of `length` along the angle `facing`, centred on `centre`.
    private static void Drive(MeshBuilder b, Vector2 centre, float facing, float length, float width, Color32 color)
    {
        var part = new MeshBuilder();
        part.Box(new(-length / 2, -width / 2, 0f), new(length / 2, width / 2, 0.05f), color);
        b.Append(part, Matrix4x4.CreateRotationZ(facing) * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0f));
    }

    // A surface of revolution round `centre` from angle `from` to `to` of a profile of (radius, height) points.
    private static void Revolve(MeshBuilder b, Vector2 centre, IReadOnlyList<Vector2> profile, Color32 color, float from, float to, int segments, bool outwardFacing = false)
    {
        Vector3 At(float phi, Vector2 p) => new(centre.X + p.X * MathF.Cos(phi), centre.Y + p.X * MathF.Sin(phi), p.Y);
        for (var i = 0; i < segments; i++)
        {
            float p0 = from + (to - from) * i / segments, p1 = from + (to - from) * (i + 1) / segments, pm = (p0 + p1) / 2;
            for (var k = 0; k + 1 < profile.Count; k++)
            {
                var d = profile[k + 1] - profile[k];
                // The side facing the axis and up for a rising wall, outwards for one falling away.
                var n = new Vector3(-d.Y * MathF.Cos(pm), -d.Y * MathF.Sin(pm), d.X);
                if (outwardFacing)
                    n = -n;
                if (n.LengthSquared() < 1e-9f)
                    n = Vector3.UnitZ;
                b.Quad(At(p0, profile[k]), At(p1, profile[k]), At(p1, profile[k + 1]), At(p0, profile[k + 1]), color, n);
            }
        }
    }

    // Transition from the floor up a quarter circle of `radius`, a deck, and an easy bank back down outside.
    private static Vector2[] BankProfile(float inner, float radius)
    {
        var points = new List<Vector2>();
        const int steps = 8;
        for (var i = 0; i <= steps; i++)
        {
            var a = MathX.Deg2Rad * 72f * i / steps;
            points.Add(new Vector2(inner + radius * MathF.Sin(a), radius - radius * MathF.Cos(a)));
        }
        var top = points[^1];
        points.Add(new Vector2(top.X + 2.5f, top.Y));
        points.Add(new Vector2(top.X + 2.5f + top.Y * 2.2f, 0f));
        return [.. points];
    }

    private static void Bowl(MeshBuilder b, Vector2 centre, float inner, float radius, Color32 color, Color32 coping)
    {
        var profile = BankProfile(inner, radius);
        Revolve(b, centre, profile[..9], color, 0f, 2 * MathF.PI, 36);
        Revolve(b, centre, profile[8..10], coping, 0f, 2 * MathF.PI, 36);
        Revolve(b, centre, profile[9..], color, 0f, 2 * MathF.PI, 36);
    }

    // A straight quarter pipe rising away from the line start -> start + dir * length, towards `dir`'s left.
    private static void QuarterPipe(MeshBuilder b, Vector2 start, Vector2 dir, float length, float radius, Color32 color)
    {
        var up = Perp(dir);
        var profile = BankProfile(0f, radius)[..10];
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            Vector3 P(float along, Vector2 p) => new(start.X + dir.X * along - up.X * p.X, start.Y + dir.Y * along - up.Y * p.X, p.Y);
            var d = profile[k + 1] - profile[k];
            var n = new Vector3(up.X * d.Y, up.Y * d.Y, d.X);
            b.Quad(P(0, profile[k]), P(length, profile[k]), P(length, profile[k + 1]), P(0, profile[k + 1]), color, n);
        }
        // Back wall and end caps.
        var top = profile[^1];
        Vector3 Q(float along, float across, float z) => new(start.X + dir.X * along - up.X * across, start.Y + dir.Y * along - up.Y * across, z);
        b.Quad(Q(0, top.X, 0), Q(length, top.X, 0), Q(length, top.X, top.Y), Q(0, top.X, top.Y), color, new Vector3(-up.X, -up.Y, 0));
        foreach (var (along, facing) in new[] { (0f, -dir), (length, dir) })
            for (var k = 0; k + 1 < profile.Length; k++)
                b.Quad(Q(along, profile[k].X, 0), Q(along, profile[k + 1].X, 0), Q(along, profile[k + 1].X, profile[k + 1].Y), Q(along, profile[k].X, profile[k].Y),
                    color, new Vector3(facing.X, facing.Y, 0));
    }

    // A kicker: a slope of `run` rising to `height` along `dir`, `width` across, its foot at `foot`.
    private static void Ramp(MeshBuilder b, Vector2 foot, Vector2 dir, float run, float width, float height, Color32 color)
    {
        dir = Vector2.Normalize(dir);
        var side = Perp(dir) * (width / 2);
        Vector3 P(Vector2 p, float z) => new(p.X, p.Y, z);
        var top = foot + dir * run;
        var back = top + dir * 0.6f;
        // Slope, flat lip, back face, sides.
        b.Quad(P(foot - side, 0), P(foot + side, 0), P(top + side, height), P(top - side, height), color, new Vector3(-dir.X * height, -dir.Y * height, run));
        b.Quad(P(top - side, height), P(top + side, height), P(back + side, height), P(back - side, height), color, Vector3.UnitZ);
        b.Quad(P(back - side, 0), P(back + side, 0), P(back + side, height), P(back - side, height), color, new Vector3(dir.X, dir.Y, 0));
        foreach (var s in new[] { -side, side })
        {
            var o = new Vector3(s.X, s.Y, 0);
            b.Triangle(P(foot + s, 0), P(top + s, 0), P(top + s, height), color, o);
            b.Quad(P(top + s, 0), P(back + s, 0), P(back + s, height), P(top + s, height), color, o);
        }
    }

    // A table with a ramp up each end.
    private static void Funbox(MeshBuilder b, Vector2 centre, float length, float width, float height, Color32 color)
    {
        var half = length / 2;
        b.Box(new(centre.X - half, centre.Y - width / 2, 0), new(centre.X + half, centre.Y + width / 2, height), color);
        Ramp(b, centre - new Vector2(half + height * 3f, 0), Vector2.UnitX, height * 3f, width, height, color);
        Ramp(b, centre + new Vector2(half + height * 3f, 0), -Vector2.UnitX, height * 3f, width, height, color);
    }

    private static void House(MeshBuilder b, Vector2 at, float facing, Color32 wall, Color32 roof)
    {
        var part = new MeshBuilder();
        const float w = 9f, d = 8f, h = 4.5f;
        part.Box(new(-d / 2, -w / 2, 0), new(d / 2, w / 2, h), wall);
        var r0 = new Vector3(-d / 2 - 0.5f, -w / 2 - 0.5f, h);
        var r1 = new Vector3(-d / 2 - 0.5f, w / 2 + 0.5f, h);
        var r2 = new Vector3(d / 2 + 0.5f, w / 2 + 0.5f, h);
        var r3 = new Vector3(d / 2 + 0.5f, -w / 2 - 0.5f, h);
        var ridge0 = new Vector3(0, -w / 2 - 0.5f, h + 2.6f);
        var ridge1 = new Vector3(0, w / 2 + 0.5f, h + 2.6f);
        part.Quad(r0, r1, ridge1, ridge0, roof, new Vector3(-1, 0, 1), false);
        part.Quad(r3, r2, ridge1, ridge0, roof, new Vector3(1, 0, 1), false);
        part.Triangle(r0, r3, ridge0, wall, -Vector3.UnitY, false);
        part.Triangle(r1, r2, ridge1, wall, Vector3.UnitY, false);
        // Door and windows on the front (-X, turned by `facing`).
        part.Box(new(-d / 2 - 0.05f, -0.8f, 0), new(-d / 2, 0.8f, 2.2f), new Color32(110, 70, 50), collide: false);
        foreach (var y in new[] { -3f, 3f })
            part.Box(new(-d / 2 - 0.05f, y - 0.9f, 1.6f), new(-d / 2, y + 0.9f, 3f), new Color32(120, 170, 210), collide: false);
        b.Append(part, Matrix4x4.CreateRotationZ(facing) * Matrix4x4.CreateTranslation(at.X, at.Y, 0));
    }

    private static void ParkedCar(MeshBuilder b, Vector2 at)
    {
        b.Box(new(at.X - 1f, at.Y - 2.2f, 0.3f), new(at.X + 1f, at.Y + 2.2f, 1.1f), new Color32(60, 90, 170));
        b.Box(new(at.X - 0.9f, at.Y - 1.2f, 1.1f), new(at.X + 0.9f, at.Y + 1f, 1.7f), new Color32(150, 190, 220));
        foreach (var (x, y) in new[] { (-1f, -1.5f), (1f, -1.5f), (-1f, 1.5f), (1f, 1.5f) })
            b.Box(new(at.X + x - 0.15f, at.Y + y - 0.35f, 0f), new(at.X + x + 0.15f, at.Y + y + 0.35f, 0.6f), new Color32(30, 30, 30));
    }

    private static void Trees(MeshBuilder b, float from, float to, int count, int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var a = (float)random.NextDouble() * 2 * MathF.PI;
            var r = from + 6f + (float)random.NextDouble() * (to - from);
            Tree(b, new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)), 1.2f + (float)random.NextDouble() * 1.4f);
        }
    }

    private static void Tree(MeshBuilder b, Vector2 p, float s)
    {
        PieceParts.Cylinder(b, new Vector3(p, 0), 0.25f * s, 1.3f * s, new Color32(110, 74, 44), 5);
        PieceParts.Cone(b, new Vector3(p, 1f * s), 1.4f * s, 2.2f * s, new Color32(46, 120, 52), 7);
        PieceParts.Cone(b, new Vector3(p, 2.2f * s), 1f * s, 1.6f * s, new Color32(60, 140, 60), 7);
    }

    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);
}
