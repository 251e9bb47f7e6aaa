/*
 * Checks the small components that sit on track pieces and props: scrolling textures, scale
 * guards, boosters, movers, timed switches and water. InScene creates a headless host, builds a
 * few objects under a chosen scene number and loads it; the test then steps the host and looks at
 * the components. The scene number is part of the setup, because RelativeScale and ScaleOverride
 * stop after acting once in a race but stay active in the editor. Water motion draws from a
 * scripted random source.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Tests.Tracks;

public class PropTests
{
    /// <summary>
    /// The build callback has run by the time this returns, so variables it assigns are ready for
    /// use. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost InScene(int scene, Action<GameRuntime> build)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register(scene, new SceneBuilder((rt, _) => build(rt)));
        host.LoadScene(scene);
        return host;
    }

    [Fact]
    public void TextureScroll_steps_the_offset_and_wraps_to_zero()
    {
        var shared = new Material();
        TextureScroll scroll = null!;
        MeshRenderer other = null!;
        using var host = InScene(TrackWorldScenes.Race, rt =>
        {
            var go = rt.CreateGameObject("Belt");
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterials = [shared];
            scroll = go.AddComponent<TextureScroll>();
            scroll.offsetAmount = 0.3f;
            other = rt.CreateGameObject("Other").AddComponent<MeshRenderer>();
            other.SharedMaterials = [shared];
        });
        var seen = new List<float>();
        host.Step(0.01f); // Start: the first step at once
        for (var i = 0; i < 5; i++)
        {
            // Read through the renderer, which holds its own material once scrolling has begun.
            seen.Add(scroll.renderer!.SharedMaterials[0].GetTextureOffset("_MainTex").X);
            host.RunFor(0.2f, 0.05f);
        }

        // After 0.9 the next step would reach 1.2; it restarts at 0 rather than keeping the
        // remainder of 0.2. Rounding hides the error of repeated float addition.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0f, 0.3f], seen.Select(x => MathF.Round(x, 4)));
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset); // other pieces keep still
    }

    /// <summary>
    /// A stretch of 2 leaves a local z of 0.5, and 2 times 0.5 keeps the world size at 1. Without
    /// stretch the part stays at 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(1f, 1f)]
    public void RelativeScale_resists_the_modifiers_stretch(float stretch, float localZ)
    {
        RelativeScale part = null!;
        using var host = InScene(TrackWorldScenes.Editor, rt =>
        {
            var piece = rt.CreateGameObject("Ramp(Clone)");
            var mod = rt.CreateGameObject("Mod", piece.Transform);
            mod.Transform.LocalScale = new Vector3(1f, 1f, stretch);
            part = rt.CreateGameObject("Part", mod.Transform).AddComponent<RelativeScale>();
            part.scale = 0.5f;
        });
        host.Step();

        Assert.Equal(localZ, part.Transform.LocalScale.Z, 5);
        Assert.Equal(stretch * localZ, part.Transform.LossyScale.Z, 5);
        Assert.True(part.Enabled); // keeps following the stretch in the editor
    }

    [Fact]
    public void RelativeScale_hides_on_the_open_corner_and_acts_once_in_a_race()
    {
        RelativeScale part = null!;
        using var host = InScene(TrackWorldScenes.Race, rt =>
        {
            // The name two levels above the part decides this case, so the object names and the
            // nesting matter.
            var piece = rt.CreateGameObject("1x1CornerNoWalls(Clone)");
            var mod = rt.CreateGameObject("Mod", piece.Transform);
            var go = rt.CreateGameObject("Part", mod.Transform);
            part = go.AddComponent<RelativeScale>();
            part.render = go.AddComponent<MeshRenderer>();
            part.col = go.AddComponent<BoxCollider>();
        });
        host.Step();

        Assert.False(part.render!.Enabled);
        Assert.False(part.col!.Enabled);
        Assert.False(part.Enabled);
    }

    [Fact]
    public void Booster_pushes_player_bodies_only()
    {
        Rigidbody player = null!, untagged = null!, carrier = null!;
        using var host = InScene(TrackWorldScenes.Race, rt =>
        {
            var booster = rt.CreateGameObject("Booster");
            booster.Transform.Rotation = Engine.Maths.MathX.Euler(0f, 90f, 0f); // its -x points along world +z
            var trigger = booster.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // Wide enough to hold all three bodies at 3 units from the centre, so position cannot
            // explain why one is left alone.
            trigger.Size = new Vector3(20f, 2f, 20f);
            booster.AddComponent<BoosterTrack>().boostSpeed = 2f;

            player = Body(rt, "Car", "Player", new Vector3(-3f, 0f, 0f));
            untagged = Body(rt, "Ball", "Untagged", new Vector3(3f, 0f, 0f));
            // A player-tagged collider without a body of its own, riding on an untagged body.
            carrier = Body(rt, "Carrier", "Untagged", new Vector3(0f, 0f, 3f));
            // The collider has the right tag but the body it moves with belongs to an untagged
            // object, so the carrier must not be pushed.
            var loose = rt.CreateGameObject("Loose", carrier.Transform);
            loose.Tag = "Player";
            loose.AddComponent<SphereCollider>().Radius = 0.2f;
        });
        host.RunFor(0.1f);

        Assert.True(player.Velocity.Z > 0.5f);
        Assert.True(MathF.Abs(player.Velocity.X) < 0.01f);
        Assert.Equal(Vector3.Zero, untagged.Velocity);
        Assert.Equal(Vector3.Zero, carrier.Velocity);
    }

    /// <summary>
    /// Gravity is off, so any velocity a body gains comes from the booster.
    /// </summary>
    private static Rigidbody Body(GameRuntime rt, string name, string tag, Vector3 position)
    {
        var go = rt.CreateGameObject(name);
        go.Tag = tag;
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        return body;
    }

    [Theory]
    [InlineData(TrackWorldScenes.Race, false)]
    [InlineData(TrackWorldScenes.Editor, true)]
    public void ScaleOverride_undoes_a_change_and_in_a_race_only_the_first(int scene, bool keepsGuarding)
    {
        ScaleOverride guard = null!;
        using var host = InScene(scene, rt => guard = rt.CreateGameObject("Prop").AddComponent<ScaleOverride>());
        host.Step();
        Assert.True(guard.Enabled); // nothing happens while the scales agree

        guard.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        host.Step();
        Assert.Equal(Vector3.One, guard.Transform.LocalScale);
        Assert.Equal(keepsGuarding, guard.Enabled);

        // A second change separates the scenes: the editor restores it to 1, while in a race the
        // disabled guard lets it stand.
        guard.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        host.Step();
        Assert.Equal(keepsGuarding ? Vector3.One : new Vector3(3f, 1f, 1f), guard.Transform.LocalScale);
    }

    [Fact]
    public void KeepGlobalScale_holds_the_world_scale_at_one_point_two()
    {
        Transform parent = null!;
        KeepGlobalScale keep = null!;
        using var host = InScene(TrackWorldScenes.Race, rt =>
        {
            var p = rt.CreateGameObject("Mod");
            p.Transform.LocalScale = new Vector3(1f, 1f, 2f);
            parent = p.Transform;
            keep = rt.CreateGameObject("Sign", p.Transform).AddComponent<KeepGlobalScale>();
        });
        host.Step();
        // Under a parent scaled 2 along z, the local z has to become 0.6 to give 1.2 in the world.
        Assert.True(Vector3.Distance(new Vector3(1.2f), keep.Transform.LossyScale) < 1e-5f);

        // Changing the parent again shows that the scale is held continuously, even in a race: the
        // local scale must become 2.4, 0.4 and 1.2.
        parent.LocalScale = new Vector3(0.5f, 3f, 1f);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(1.2f), keep.Transform.LossyScale) < 1e-5f);
    }

    [Fact]
    public void MoveTo_slides_between_its_delays_and_TimedDisable_switches_off()
    {
        MoveTo mover = null!;
        TimedDisable timed = null!;
        using var host = InScene(TrackWorldScenes.Race, rt =>
        {
            mover = rt.CreateGameObject("Gate").AddComponent<MoveTo>();
            (mover.delay, mover.stopDelay, mover.time, mover.position) = (0.5f, 3f, 5f, new Vector3(0f, 4f, 0f));
            timed = rt.CreateGameObject("Flash").AddComponent<TimedDisable>();
        });
        host.Step();
        timed.StartDisable(1f);
        host.RunFor(0.4f);
        // About 0.4 s have passed, still short of the 0.5 s delay.
        Assert.Equal(Vector3.Zero, mover.Transform.LocalPosition);

        host.RunFor(2f);
        // The target is reached by about 2.4 s although time is 5, so that value works as a rate
        // and not as a duration in seconds.
        Assert.True(Vector3.Distance(new Vector3(0f, 4f, 0f), mover.Transform.LocalPosition) < 0.01f);
        Assert.False(timed.GameObject.ActiveSelf);
        host.RunFor(1f);
        // At about 3.4 s the component has removed itself and left its object in place. The stop
        // delay of 3 therefore runs from the start, not from the end of the first delay.
        Assert.True(mover.IsDestroyed);
        Assert.False(mover.GameObject.IsDestroyed);
    }

    [Fact]
    public void Water_surface_drifts_towards_its_target_and_bobs_in_a_triangle_wave()
    {
        var material = new Material();
        WaterMaterial water = null!;
        using var host = InScene(TrackWorldScenes.Race, rt =>
        {
            water = rt.CreateGameObject("Lake").AddComponent<WaterMaterial>();
            (water.waterMat, water.moveSpeed, water.changeDirSpeed, water.heightScalespeed) = (material, new Vector2(1f, 1f), 2f, 1f);
            (water.changeDirTimeMin, water.changeDirTimeMax) = (100f, 100f);
            // The draws are the x and y of the target drift, then the wait until the next change.
            // With 100 s to wait, the target stays fixed during the 3 s run.
            water.random = new ScriptedRandom(0.5f, -0.25f, 100f);
        });
        host.RunFor(3f);

        Assert.True(Vector2.Distance(new Vector2(0.5f, -0.25f), water.currentMove) < 0.01f);
        Assert.True(material.MainTextureOffset.X > 0f && material.MainTextureOffset.Y < 0f);
        // The wave climbs to 0.08 at time 0.08 and is back at 0 by 0.16, so 0.12 gives 0.04 on the
        // way down.
        Assert.Equal([0f, 0.04f, 0.08f, 0.04f, 0f], new[] { 0f, 0.04f, 0.08f, 0.12f, 0.16f }.Select(t => MathF.Round(water.Parallax(t), 4)));
    }
}
