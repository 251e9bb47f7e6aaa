using System.Numerics;

namespace Torqlane.Engine.Rendering;

/// <summary>The built-in shading models.</summary>
public enum ShaderKind
{
    /// <summary>Diffuse + ambient + specular from the directional lights, vertex colours, main texture, fog.</summary>
    Lit,
    /// <summary>Texture × colour × vertex colour, no lighting (skies, markers, text, particles).</summary>
    Unlit,
    /// <summary>Lit, with the main texture drawn over "_Color" by the texture's alpha (paint under a decal layer).</summary>
    LitDecal,
}

/// <summary>
/// Surface description shared by reference between renderers: a shading model and named properties.
/// The built-in shaders read "_MainTex" (with its offset and scale), "_Color", "_ColorMin"/"_ColorMax"
/// (the texture's 0..1 range is remapped between them), "_EmissionColor" (added after lighting) and
/// "_Glossiness" (specular strength). Any other property ("_Color2", the decal colour the editor keeps on
/// the body paint; "_Parallax") is stored for game code to read back and does not change the shading.
/// </summary>
public sealed class Material
{
    /// <summary>Render queue of opaque geometry.</summary>
    public const int GeometryQueue = 2000;
    /// <summary>Render queue from which materials are drawn blended, back to front, after opaque ones.</summary>
    public const int TransparentQueue = 3000;

    public const string MainTex = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "Material")
    {
        Shader = shader;
        Name = name;
        _colors[ColorProperty] = Color.White;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }

    /// <summary>Draw order bucket: below <see cref="TransparentQueue"/> is opaque.</summary>
    public int RenderQueue { get; set; } = GeometryQueue;

    /// <summary>Blended materials are drawn after opaque ones, farthest first, without writing depth.</summary>
    public bool IsTransparent
    {
        get => RenderQueue >= TransparentQueue;
        set => RenderQueue = value ? TransparentQueue : GeometryQueue;
    }

    /// <summary>Draw both faces (flat cards such as leaves or banners).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The "_MainTex" property.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTex);
        set => SetTextureOffset(MainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTex);
        set => SetTextureScale(MainTex, value);
    }

    public bool HasProperty(string name) =>
        _textures.ContainsKey(name) || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var slot) ? slot.Texture : null;

    public void SetTexture(string name, Texture2D? texture) => Slot(name).Texture = texture;

    public Vector2 GetTextureOffset(string name) => _textures.TryGetValue(name, out var slot) ? slot.Offset : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset) => Slot(name).Offset = offset;

    public Vector2 GetTextureScale(string name) => _textures.TryGetValue(name, out var slot) ? slot.Scale : Vector2.One;

    public void SetTextureScale(string name, Vector2 scale) => Slot(name).Scale = scale;

    /// <summary>A colour property; transparent black when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public bool TryGetColor(string name, out Color color) => _colors.TryGetValue(name, out color);

    public void SetColor(string name, Color color) => _colors[name] = color;

    /// <summary>A float property; 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>An independent copy with the same properties; textures themselves stay shared.</summary>
    public Material Clone()
    {
        var copy = new Material(Shader, Name)
        {
            RenderQueue = RenderQueue,
            DoubleSided = DoubleSided,
        };
        foreach (var (k, v) in _textures)
            copy._textures[k] = new TextureSlot { Texture = v.Texture, Offset = v.Offset, Scale = v.Scale };
        foreach (var (k, v) in _colors)
            copy._colors[k] = v;
        foreach (var (k, v) in _floats)
            copy._floats[k] = v;
        return copy;
    }

    public override string ToString() => Name;

    private TextureSlot Slot(string name)
    {
        if (!_textures.TryGetValue(name, out var slot))
            _textures[name] = slot = new TextureSlot();
        return slot;
    }

    private sealed class TextureSlot
    {
        public Texture2D? Texture;
        public Vector2 Offset;
        public Vector2 Scale = Vector2.One;
    }
}
