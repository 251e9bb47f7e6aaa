using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;

namespace Torqlane.Game.Tracks;

/// <summary>
/// Re-applies baked lightmap values to the object's renderer on request: its lightmap index (255 for none) and
/// the tiling and offset that place the lightmap on the world's ground plan; the array request makes the
/// listed textures the scene's lightmaps.
/// </summary>
public class SetLightmapsManually : Component
{
    public const int NoLightmap = 255;

    public int m_lightmapIndex = NoLightmap;
    public float m_lightmapTilingX = 1f;
    public float m_lightmapTilingY = 1f;
    public float m_lightmapOffsetX;
    public float m_lightmapOffsetY;

    /// <summary>Request flags, each served once on the next frame.</summary>
    public bool m_getLightmapValues;
    public bool m_setLightmapValues;
    public bool m_setLightmapArray;

    public List<Texture2D> m_lightmapArray = new();

    public override void Start() => m_setLightmapValues = true;

    public override void Update()
    {
        if (!m_getLightmapValues && !m_setLightmapValues && !m_setLightmapArray)
            return;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            m_getLightmapValues = m_setLightmapValues = m_setLightmapArray = false;
            return;
        }
        if (m_setLightmapValues)
        {
            m_setLightmapValues = false;
            renderer.LightmapIndex = m_lightmapIndex == NoLightmap ? -1 : m_lightmapIndex;
            renderer.LightmapScaleOffset = new Vector4(m_lightmapTilingX, m_lightmapTilingY, m_lightmapOffsetX, m_lightmapOffsetY);
        }
        if (m_getLightmapValues)
        {
            m_getLightmapValues = false;
            m_lightmapIndex = renderer.LightmapIndex < 0 ? NoLightmap : renderer.LightmapIndex;
            var so = renderer.LightmapScaleOffset;
            (m_lightmapTilingX, m_lightmapTilingY, m_lightmapOffsetX, m_lightmapOffsetY) = (so.X, so.Y, so.Z, so.W);
        }
        if (m_setLightmapArray)
        {
            m_setLightmapArray = false;
            if (m_lightmapArray.Count > 0 && Runtime is { } runtime)
            {
                var list = RenderRegistry.For(runtime).Lightmaps;
                list.Clear();
                list.AddRange(m_lightmapArray);
            }
        }
    }
}
