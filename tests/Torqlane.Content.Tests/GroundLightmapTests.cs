/*
 * Checks how ground light is baked from a mesh and how lightmap settings reach a renderer. The
 * first test bakes a floor with a block on it and samples texels by world position. The second
 * steps a headless host so that SetLightmapsManually exchanges values with the MeshRenderer beside
 * it.
 */
using System.Numerics;
using Torqlane.Content.Tracks;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Tests;

public class GroundLightmapTests
{
    // A 20-unit floor with a 2-unit block in the middle, the sun low in the west (shining towards +x).
    private static Mesh Floor()
    {
        var b = new MeshBuilder();
        b.Quad(new(-10, -10, 0), new(10, -10, 0), new(10, 10, 0), new(-10, 10, 0), Color32.White, Vector3.UnitZ);
        b.Box(new(-1, -1, 0), new(1, 1, 2), Color32.White);
        // The shapes are modelled with z up; the turn of -90 degrees about x makes model z world
        // y, and model y world -z.
        var upright = new MeshBuilder();
        upright.Append(b, Matrix4x4.CreateFromQuaternion(Engine.Maths.MathX.Euler(-90f, 0f, 0f)));
        return upright.ToMesh("Floor");
    }

    [Fact]
    public void The_block_shades_the_ground_on_its_lee_side_and_darkens_the_sky_at_its_foot()
    {
        var min = new Vector2(-10f);
        var max = new Vector2(10f);
        // The light falls 1 unit for every 2 it travels along x, so the block's 2-unit height
        // casts a shadow 4 units long, from x = 1 to x = 5.
        var lightmap = GroundLightmap.Bake(Floor(), min, max, 80, Vector3.Normalize(new Vector3(1f, -0.5f, 0f)));
        Color32 At(float x, float z)
        {
            // X and Y scale the world position and Z and W offset it; the result times the
            // 80-texel side gives the texel.
            var so = GroundLightmap.ScaleOffset(min, max);
            return lightmap.GetPixel32((int)((x * so.X + so.Z) * 80), (int)((z * so.Y + so.W) * 80));
        }
        Assert.True(At(2.5f, 0f).R < 128, "behind the block, away from the sun, lies in its shadow");
        Assert.Equal(255, At(-3f, 0f).R);          // the sunny side
        Assert.Equal(255, At(2.5f, 6f).R);         // beside the shadow
        Assert.True(At(1.3f, 0f).G < At(6f, 6f).G, "the foot of the block sees less sky than open ground");
        Assert.Equal(255, At(0f, 0f).R);           // the block's own top is in the sun
    }

    [Fact]
    public void The_lightmap_component_hands_its_values_to_the_renderer_and_its_textures_to_the_scene()
    {
        var host = new HeadlessHost();
        var go = host.Runtime.CreateGameObject("Scenery");
        var renderer = go.AddComponent<MeshRenderer>();
        var apply = go.AddComponent<SetLightmapsManually>();
        var tex = new Texture2D(4, 4, "Baked");
        apply.m_lightmapIndex = 0;
        apply.m_lightmapTilingX = 0.5f;
        apply.m_lightmapOffsetY = 0.25f;
        apply.m_lightmapArray = [tex];
        apply.m_setLightmapArray = true;
        host.Step();
        Assert.Equal(0, renderer.LightmapIndex);
        // Only tiling X and offset Y were set, so the 1 and the 0 are the component's defaults.
        Assert.Equal(new Vector4(0.5f, 1f, 0f, 0.25f), renderer.LightmapScaleOffset);
        Assert.Same(tex, Assert.Single(RenderRegistry.For(host.Runtime).Lightmaps));

        apply.m_lightmapIndex = SetLightmapsManually.NoLightmap;
        // Asks the component to push its fields to the renderer again, where NoLightmap arrives as
        // -1.
        apply.m_setLightmapValues = true;
        host.Step();
        Assert.Equal(-1, renderer.LightmapIndex);
        // The get flag reverses the direction: the renderer's 0.5 overwrites the 9 written to the
        // field.
        apply.m_getLightmapValues = true;
        apply.m_lightmapTilingX = 9f;
        host.Step();
        Assert.Equal(0.5f, apply.m_lightmapTilingX);
    }
}
