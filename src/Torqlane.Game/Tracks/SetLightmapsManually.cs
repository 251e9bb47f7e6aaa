using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;

namespace Torqlane.Game.Tracks;

/// <summary>
/// Re-applies baked lightmap values to the object's renderer on request. The renderer draws no lightmaps yet,
/// so the values are kept beside it (<see cref="RendererLightmap"/>) and the scene's list in
/// <see cref="SceneLightmaps"/>, where lit drawing can pick them up.
/// </summary>
public class SetLightmapsManually : Component
{
    public int m_lightmapIndex = 255;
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
        var slot = GetComponent<RendererLightmap>() ?? GameObject.AddComponent<RendererLightmap>();
        if (m_setLightmapValues)
        {
            m_setLightmapValues = false;
            slot.lightmapIndex = m_lightmapIndex;
            slot.lightmapScaleOffset = new Vector4(m_lightmapTilingX, m_lightmapTilingY, m_lightmapOffsetX, m_lightmapOffsetY);
        }
        if (m_getLightmapValues)
        {
            m_getLightmapValues = false;
            m_lightmapIndex = slot.lightmapIndex;
            (m_lightmapTilingX, m_lightmapTilingY, m_lightmapOffsetX, m_lightmapOffsetY) =
                (slot.lightmapScaleOffset.X, slot.lightmapScaleOffset.Y, slot.lightmapScaleOffset.Z, slot.lightmapScaleOffset.W);
        }
        if (m_setLightmapArray)
        {
            m_setLightmapArray = false;
            if (m_lightmapArray.Count > 0)
                SceneLightmaps.For(Runtime!).lightmaps = m_lightmapArray.ToList();
        }
    }
}

/// <summary>The lightmap values of the renderer on the same object (index 255: none).</summary>
public class RendererLightmap : Component
{
    public int lightmapIndex = 255;

    /// <summary>Tiling x, y and offset x, y of the lightmap.</summary>
    public Vector4 lightmapScaleOffset = new(1f, 1f, 0f, 0f);
}

/// <summary>The scene's lightmaps (each texture a lightmap's colour), kept in the runtime's services.</summary>
public sealed class SceneLightmaps
{
    public List<Texture2D> lightmaps = new();

    public static SceneLightmaps For(GameRuntime runtime)
    {
        if (!runtime.Services.TryGet<SceneLightmaps>(out var found))
        {
            found = new SceneLightmaps();
            runtime.Services.Set(found);
        }
        return found;
    }
}
