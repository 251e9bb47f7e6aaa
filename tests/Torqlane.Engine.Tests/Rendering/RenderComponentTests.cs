/*
 * Runs rendering components inside a HeadlessHost, where time moves only when a test calls Step or
 * RunFor, so the expected numbers follow from the step sizes. Every test builds its own host, adds
 * components to fresh game objects, advances the clock if needed and then reads the state back.
 * Particles, trails and screen capture depend on those steps. The material, registry and batching
 * tests never step, so what they check must take effect at once.
 */
using System.Numerics;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.Tests.Rendering;

public class RenderComponentTests
{
    [Fact]
    public void Particles_are_emitted_move_under_gravity_fade_and_die()
    {
        var host = new HeadlessHost();
        var go = host.Runtime.CreateGameObject("Emitter");
        go.Transform.Rotation = MathX.Euler(-90, 0, 0); // +Z turned to point up
        var ps = go.AddComponent<ParticleSystem>();
        // With no steady emission and a closed cone, the five particles from Emit are the only
        // ones and all fly the same way, so buf[0] can stand for the rest.
        ps.EmissionRate = 0;
        ps.ConeAngle = 0;
        ps.StartSpeed = 10;
        ps.StartLifetime = 1;
        ps.GravityModifier = 1;
        ps.StartColor = Color.White;
        ps.EndColor = Color.Clear;
        host.Step();

        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        host.RunFor(0.5f, 0.05f);
        var buf = new Particle[8];
        Assert.Equal(5, ps.GetParticles(buf));
        // v = 10 up, g = 9.81: after 0.5 s (semi-implicit Euler in 0.05 s steps) about 3.6 to 3.9 up.
        Assert.InRange(buf[0].Position.Y, 3.5f, 4f);
        // Gravity is applied once per step, so speed carries no step error: 10 - 9.81 * 0.5 =
        // 5.095. Height does: 5 - 9.81 * 0.0025 * 55 = 3.65, against 3.77 for the exact curve.
        Assert.InRange(buf[0].Velocity.Y, 10 - 9.81f * 0.5f - 0.01f, 10 - 9.81f * 0.5f + 0.01f);
        // Half of the one-second lifetime has passed, so the blend from White to Clear stands at
        // alpha 0.5.
        Assert.Equal(0.5f, ps.ColorAt(buf[0]).A, 2);

        // Total age becomes 1.1 s, past the lifetime of 1 s.
        host.RunFor(0.6f, 0.05f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_rate_counts_fractions_and_respects_the_cap_and_pause()
    {
        var host = new HeadlessHost();
        var ps = host.Runtime.CreateGameObject("Emitter").AddComponent<ParticleSystem>();
        ps.EmissionRate = 30;
        ps.StartLifetime = 100;
        // At 30 per second a step of 1/60 s earns half a particle. The fraction has to carry over
        // between steps, or none would ever appear. The range down to 29 leaves room for float
        // rounding in the sum.
        host.RunFor(1f, 1f / 60f);
        Assert.InRange(ps.ParticleCount, 29, 30);

        host.Runtime.Clock.TimeScale = 0;
        host.RunFor(1f);
        Assert.InRange(ps.ParticleCount, 29, 30);
        host.Runtime.Clock.TimeScale = 1;

        ps.MaxParticles = 40;
        // Two more seconds would add 60 to the 30 alive, and none die within 100 s, so it is the
        // cap that holds the count at 40.
        host.RunFor(2f);
        Assert.Equal(40, ps.ParticleCount);
        // Stop ends emission and Clear removes the living particles. Clear alone would let the
        // system fill up again during the next half second.
        ps.Stop();
        ps.Clear();
        host.RunFor(0.5f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Trail_keeps_points_for_its_time_and_restarts_when_switched_off()
    {
        var host = new HeadlessHost();
        var go = host.Runtime.CreateGameObject("Wheel");
        var trail = go.AddComponent<TrailRenderer>();
        trail.TrailTime = 0.5f;
        trail.MinVertexDistance = 0.5f;
        // The object moves 0.2 units per 0.05 s frame. Two frames cover 0.4, below the minimum
        // distance, so a point falls on the third. The 0.5 s window spans ten frames and holds
        // three or four points.
        for (var i = 0; i < 30; i++)
        {
            go.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            host.Step(0.05f);
        }
        // Points every 0.5 units (every third frame) for the last 0.5 s.
        Assert.InRange(trail.PositionCount, 3, 5);
        // The last index is the newest point. The object ends at 29 * 0.2 = 5.8, so that point
        // must lie close behind it.
        Assert.True(trail.GetPosition(trail.PositionCount - 1).X > 5f);
        Assert.Equal(0.2f, trail.WidthAt(0) , 3);

        trail.Enabled = false;
        trail.Enabled = true;
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Headless_screen_capture_answers_with_a_screen_sized_picture_and_writes_png()
    {
        var host = new HeadlessHost();
        var capture = new ScreenCapture(host.Runtime);
        host.Runtime.AddSystem(capture);
        Texture2D? picture = null;
        // The unique folder does not exist yet, so the capture has to create it before it writes
        // the file.
        var path = Path.Combine(Path.GetTempPath(), $"capture-{Guid.NewGuid():N}", "Shot.png");
        capture.Capture(t => picture = t);
        capture.CaptureScreenshot(path, superSize: 2);
        host.Step();

        Assert.Equal((1280, 720), (picture!.Width, picture.Height));
        var written = ImageTools.DecodePng(File.ReadAllBytes(path));
        Assert.Equal((2560, 1440), (written.Width, written.Height));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void Materials_are_shared_until_a_renderer_asks_for_its_own()
    {
        var host = new HeadlessHost();
        var shared = new Material(name: "Track") { Color = Color.Red };
        shared.SetColor("_ColorMin", Color.Gray);
        shared.SetTextureOffset(Material.MainTex, new Vector2(0.5f, 0));
        var a = host.Runtime.CreateGameObject("A").AddComponent<MeshRenderer>();
        var b = host.Runtime.CreateGameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        shared.MainTextureScale = new Vector2(2, 2);
        Assert.Equal(new Vector2(2, 2), b.SharedMaterial!.MainTextureScale);

        // The first read of Material gives this renderer a clone of the shared one, and later
        // reads return that same clone. Colours and texture offsets come along, and changes to the
        // clone do not reach the shared material or renderer B.
        var own = a.Material;
        own.Color = Color.Blue;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Gray, own.GetColor("_ColorMin"));
        Assert.Equal(new Vector2(0.5f, 0), own.MainTextureOffset);
        Assert.Same(shared, b.SharedMaterial);

        // An instantiated copy starts out sharing the source renderer's own material and gets a
        // separate one when its Material is read, so SharedMaterial is checked first.
        var copy = host.Runtime.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.SharedMaterial);
        Assert.NotSame(own, copy.Material);
    }

    [Fact]
    public void Renderers_register_while_enabled_and_static_batching_merges_meshes()
    {
        var host = new HeadlessHost();
        var registry = RenderRegistry.For(host.Runtime);
        var go = host.Runtime.CreateGameObject("Box");
        var r = go.AddComponent<MeshRenderer>();
        Assert.Contains(r, registry.ActiveRenderers);
        go.SetActive(false);
        Assert.DoesNotContain(r, registry.ActiveRenderers);

        var tri = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX] };
        tri.Triangles = [0, 1, 2];
        // Each entry's vertices are transformed and appended, and its indices are shifted by the
        // vertices before it, so the second triangle becomes 3, 4, 5. Its last vertex (1, 0, 0) is
        // scaled to (2, 0, 0) and then moved to (2, 5, 0).
        var merged = StaticBatching.Combine(
            [(tri, Matrix4x4.Identity), (tri, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 5, 0))], tint: i => new Color32((byte)i, 0, 0));
        Assert.Equal(6, merged.Vertices.Length);
        Assert.Equal([0, 1, 2, 3, 4, 5], merged.Triangles);
        Assert.Equal(new Vector3(2, 5, 0), merged.Vertices[5]);
        // The mesh sets no normals, so they come from the winding: Z cross X gives +Y, still of
        // unit length after the scale of 2.
        Assert.Equal(Vector3.UnitY, merged.Normals[4]);
        // The tint function receives the entry's index, and vertex 3 is the first one of entry 1.
        Assert.Equal(1, merged.Colors[3].R);
    }
}
