using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;

namespace Torqlane.Game.Tracks;

/// <summary>Steps a texture's offset along x at a fixed rate, wrapping to 0 at 1.</summary>
public class TextureScroll : Component
{
    /// <summary>Which material slot of the renderer.</summary>
    public int materialIndex;

    /// <summary>Seconds between steps.</summary>
    public float animationRate = 0.2f;

    /// <summary>Step along x, texture units.</summary>
    public float offsetAmount;

    public string textureName = Material.MainTex;

    public MeshRenderer? renderer;

    public Vector2 offset;

    private Material? _material;

    public override void Start()
    {
        renderer ??= GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            var slots = renderer.SharedMaterials;
            if (materialIndex >= 0 && materialIndex < slots.Length)
            {
                // This renderer's own copy, so that other pieces sharing the material do not scroll with it.
                slots[materialIndex] = slots[materialIndex].Clone();
                renderer.SharedMaterials = slots;
                _material = renderer.SharedMaterials[materialIndex];
            }
        }
        InvokeRepeating("MoveTex", 0f, animationRate);
    }

    public void MoveTex()
    {
        offset.X += offsetAmount;
        if (offset.X >= 1f)
            offset.X = 0f;
        _material?.SetTextureOffset(textureName, offset);
    }
}
