using System.Runtime.CompilerServices;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// The drawable components of one runtime, kept up to date by the components themselves as they switch on
/// and off, so that the renderer and <see cref="Camera.GetMain"/> never search the scene. Exists headless too.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<GameRuntime, RenderRegistry> Registries = new();

    internal readonly List<MeshRenderer> Renderers = [];
    internal readonly List<Camera> Cameras = [];
    internal readonly List<Light> Lights = [];
    internal readonly List<IWorldDrawable> Drawables = [];

    /// <summary>The registry of <paramref name="runtime"/>, created on first use.</summary>
    public static RenderRegistry For(GameRuntime runtime) => Registries.GetValue(runtime, _ => new RenderRegistry());

    /// <summary>
    /// Size of the screen in pixels. The window host's renderer keeps it current; headless it stays at the
    /// window's default size so that screen-space conversions give the same answers as in the window.
    /// </summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <inheritdoc cref="ScreenWidth"/>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Sky colour above and ground colour below for the hemisphere ambient light.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.42f, 0.47f, 0.56f);

    /// <inheritdoc cref="AmbientSkyColor"/>
    public Color AmbientGroundColor { get; set; } = new(0.22f, 0.2f, 0.18f);

    /// <summary>Distance fog; off unless <see cref="FogEnd"/> is beyond <see cref="FogStart"/>.</summary>
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 300f;

    /// <summary>Shadows from the first light whose <see cref="Light.Shadows"/> is set; the window renderer only.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Diameter in world units of the shadowed area, centred ahead of the main camera.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>
    /// The scene's baked lightmaps: red is the sun's visibility (it stands in for real-time shadows when those are
    /// off), green the sky's (ambient occlusion).
    /// </summary>
    public List<Texture2D> Lightmaps { get; } = [];

    /// <summary>Enabled renderers on active objects, in the order they switched on.</summary>
    public IReadOnlyList<MeshRenderer> ActiveRenderers => Renderers;

    /// <summary>Enabled cameras on active objects, in the order they switched on.</summary>
    public IReadOnlyList<Camera> ActiveCameras => Cameras;

    /// <summary>Enabled lights on active objects.</summary>
    public IReadOnlyList<Light> ActiveLights => Lights;

    internal static void Add<T>(Component c, Func<RenderRegistry, List<T>> list, T item)
    {
        if (c.Runtime is { } runtime)
        {
            var l = list(For(runtime));
            if (!l.Contains(item))
                l.Add(item);
        }
    }

    internal static void Remove<T>(Component c, Func<RenderRegistry, List<T>> list, T item)
    {
        if (c.Runtime is { } runtime)
            list(For(runtime)).Remove(item);
    }
}

/// <summary>Something the renderer draws in the 3D pass besides mesh renderers (trails, particles, 3D text).</summary>
internal interface IWorldDrawable
{
    /// <summary>Draws with Raylib; the view and projection are already set up.</summary>
    void DrawWorld(in DrawContext context);

    /// <summary>Drawn with the transparent pass when true (blended, after opaque geometry).</summary>
    bool IsTransparent { get; }

    /// <summary>World position used to sort transparent drawables back to front.</summary>
    System.Numerics.Vector3 SortPosition { get; }

    int Layer { get; }
}
