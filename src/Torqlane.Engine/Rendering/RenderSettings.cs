namespace Torqlane.Engine.Rendering;

/// <summary>How the renderer smooths the edges of the world.</summary>
public enum AntiAliasing
{
    /// <summary>None: the cheapest.</summary>
    Off,

    /// <summary>
    /// The world is drawn into an off-screen target and smoothed by one full-screen pass that blends along
    /// high-contrast edges; the UI is drawn sharp over it. Can be switched at any time.
    /// </summary>
    Fxaa,
}

/// <summary>
/// The renderer's quality knobs, the ones a graphics level chooses. Read every frame, so they can change while
/// the game runs. The defaults are the game's usual look; <see cref="Lowest"/> is the cheapest that still
/// shows the race properly.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Edge smoothing of the world; <see cref="AntiAliasing.Fxaa"/> by default.</summary>
    public AntiAliasing AntiAliasing { get; set; } = AntiAliasing.Fxaa;

    /// <summary>
    /// Whether the shadow-casting light draws its shadow map (on by default). A scene can switch shadows off
    /// for itself with <see cref="RenderRegistry.Shadows"/>; they are drawn only when both are on.
    /// </summary>
    public bool Shadows { get; set; } = true;

    /// <summary>
    /// Side of the square shadow map in texels (2048 by default, clamped to 256..8192); when it changes the
    /// map is made again at the next frame.
    /// </summary>
    public int ShadowMapSize { get; set; } = 2048;

    /// <summary>
    /// Renderers whose bounds lie wholly beyond this distance from the camera are not drawn; 0 (the default)
    /// draws out to each camera's far clip plane.
    /// </summary>
    public float DrawDistance { get; set; }

    /// <summary>
    /// Lights every surface by the sun and the ambient only, per vertex, with the fog worked out per vertex too:
    /// the cheapest lighting (off by default: every light, with highlights, and fog per pixel).
    /// </summary>
    public bool SimpleLighting { get; set; }

    /// <summary>
    /// Share of decorative props drawn, 0 to 1 (1 by default, all): a renderer whose
    /// <see cref="MeshRenderer.Detail"/> is above it is left out.
    /// </summary>
    public float PropDensity
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    } = 1f;

    /// <summary>Whether <paramref name="renderer"/> is drawn at these settings' prop density.</summary>
    public bool Draws(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.Detail <= PropDensity;
    }

    /// <summary>The cheapest settings: no anti-aliasing, no shadows, simple lighting, half the props, a short draw distance.</summary>
    public static RenderSettings Lowest() => new()
    {
        AntiAliasing = AntiAliasing.Off,
        Shadows = false,
        ShadowMapSize = 1024,
        DrawDistance = 120f,
        SimpleLighting = true,
        PropDensity = 0.5f,
    };

    /// <summary>Copies every setting from <paramref name="other"/>.</summary>
    public void CopyFrom(RenderSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        AntiAliasing = other.AntiAliasing;
        Shadows = other.Shadows;
        ShadowMapSize = other.ShadowMapSize;
        DrawDistance = other.DrawDistance;
        SimpleLighting = other.SimpleLighting;
        PropDensity = other.PropDensity;
    }
}
