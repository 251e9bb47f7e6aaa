using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Rendering;

/// <summary>Kinds of light. Only directional light is drawn by the built-in shader.</summary>
public enum LightType { Directional }

/// <summary>A directional light shining along its transform's +Z axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    /// <summary>Whether this light casts shadows (the first such light does, through a shadow map).</summary>
    public bool Shadows { get; set; }

    /// <summary>The direction the light travels in world space (the transform's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    public override void OnEnable() => RenderRegistry.Add(this, r => r.Lights, this);

    public override void OnDisable() => RenderRegistry.Remove(this, r => r.Lights, this);
}
