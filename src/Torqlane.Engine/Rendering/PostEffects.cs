using Torqlane.Engine.Core;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// What the graphics levels set beside the renderer's <see cref="RenderSettings"/>: the resolution the world is
/// drawn at, the biggest lever under a software renderer, where the cost is pixels. One per runtime; the
/// renderer reads it every frame.
/// </summary>
public sealed class RenderQuality
{
    /// <summary>The quality settings of <paramref name="runtime"/>, created on first use.</summary>
    public static RenderQuality For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.Services.TryGet<RenderQuality>(out var quality))
        {
            quality = new RenderQuality();
            runtime.Services.Set(quality);
        }
        return quality;
    }

    /// <summary>The world is drawn at this fraction of the window's size (0.25 to 2; above 1 supersamples) and scaled to fit.</summary>
    public float RenderScale
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 2f) : 1f;
    } = 1f;

    /// <summary>The world's drawn height never exceeds this many pixels (0: no cap).</summary>
    public int MaxRenderHeight
    {
        get;
        set => field = Math.Max(0, value);
    }

    /// <summary>Pixels of the world's drawing for a window of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public (int Width, int Height) WorldSize(int width, int height)
    {
        var scale = RenderScale;
        if (MaxRenderHeight > 0 && height * scale > MaxRenderHeight)
            scale = MaxRenderHeight / (float)height;
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }
}

/// <summary>
/// The post-processing effect of a camera: colour grading, a vignette and depth of field, applied as one
/// full-screen pass over the world's drawing (the UI is drawn after, untouched).
/// </summary>
public sealed class PostProcessEffect : Component
{
    /// <summary>Colour saturation, 1 as drawn.</summary>
    public float Saturation { get; set; } = 1.12f;

    /// <summary>Contrast around mid grey, 1 as drawn.</summary>
    public float Contrast { get; set; } = 1.06f;

    /// <summary>Darkening towards the corners, 0 none.</summary>
    public float Vignette { get; set; } = 0.25f;

    /// <summary>Blur what is nearer or farther than the focus.</summary>
    public bool DepthOfField { get; set; }

    /// <summary>What stays sharp; without one, <see cref="FocusDistance"/> from the camera.</summary>
    public Transform? FocusTarget { get; set; }

    /// <summary>Distance straight ahead in world units that stays sharp when there is no focus target.</summary>
    public float FocusDistance { get; set; } = 6f;

    /// <summary>F-stop: smaller values blur more, as a camera lens does.</summary>
    public float Aperture
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 32f) : 3f;
    } = 3f;

    /// <summary>Widest blur in pixels of the window.</summary>
    public float MaxBlurPixels { get; set; } = 4f;
}

/// <summary>
/// The retro screen effect of a camera: the world drawn at a low resolution with hard pixels, a few colour
/// levels with ordered dithering and faint scanlines, like an old console on a television.
/// </summary>
public sealed class RetroEffect : Component
{
    /// <summary>Height of the chunky picture in pixels.</summary>
    public int PixelHeight
    {
        get;
        set => field = Math.Clamp(value, 60, 1080);
    } = 240;

    /// <summary>Levels per colour channel.</summary>
    public int ColorLevels
    {
        get;
        set => field = Math.Clamp(value, 2, 64);
    } = 8;

    /// <summary>How much every other line of the chunky picture is darkened.</summary>
    public float Scanlines { get; set; } = 0.18f;
}

/// <summary>One of the platform's quality levels: what the renderer draws at it.</summary>
/// <param name="Name">Shown in logs.</param>
/// <param name="RenderScale">Fraction of the window's resolution the world is drawn at.</param>
/// <param name="AntiAliasing">Edge smoothing where the world is drawn at the window's resolution.</param>
/// <param name="Shadows">Real shadows from the sun (baked lightmaps and the blob shadow under the car stay either way).</param>
/// <param name="ShadowMapSize">Side of the shadow map in texels.</param>
/// <param name="ShadowDistance">Width in units of the shadowed area.</param>
/// <param name="DrawDistance">How far the cameras see; fog closes in before it.</param>
/// <param name="SimpleLighting">Sun and ambient only, per vertex (<see cref="RenderSettings.SimpleLighting"/>).</param>
/// <param name="PropDensity">Share of decorative props drawn (<see cref="RenderSettings.PropDensity"/>).</param>
public sealed record QualityLevel(string Name, float RenderScale, AntiAliasing AntiAliasing, bool Shadows, int ShadowMapSize, float ShadowDistance,
    float DrawDistance, bool SimpleLighting = false, float PropDensity = 1f)
{
    /// <summary>Gives the renderer and the quality settings this level.</summary>
    public void ApplyTo(RenderSettings settings, RenderQuality quality, RenderRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(quality);
        ArgumentNullException.ThrowIfNull(registry);
        quality.RenderScale = RenderScale;
        settings.AntiAliasing = AntiAliasing;
        settings.Shadows = Shadows;
        settings.ShadowMapSize = ShadowMapSize;
        settings.DrawDistance = DrawDistance;
        settings.SimpleLighting = SimpleLighting;
        settings.PropDensity = PropDensity;
        registry.ShadowDistance = ShadowDistance;
    }
}

/// <summary>Colour settings of the post-processing effect for one graphics level.</summary>
public sealed record PostProfile(float Saturation, float Contrast, float Vignette)
{
    public void ApplyTo(PostProcessEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        effect.Saturation = Saturation;
        effect.Contrast = Contrast;
        effect.Vignette = Vignette;
    }
}
