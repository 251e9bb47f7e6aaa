using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>What world drawables get while the 3D pass of one camera runs.</summary>
internal readonly record struct DrawContext(
    Camera Camera, Vector3 CameraPosition, Vector3 CameraRight, Vector3 CameraUp, Vector3 CameraForward, GpuResources Gpu);

/// <summary>
/// Draws the 3D world in the window host's render phase: every camera with a target texture first, then the
/// main camera to the screen; per camera, opaque renderers (and drawables) followed by transparent ones sorted
/// back to front. Headless it is never asked to render and touches no Raylib function.
/// </summary>
public sealed class RenderSystem : IEngineSystem, IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly List<(float Distance, MeshRenderer? Renderer, IWorldDrawable? Drawable)> _transparent = [];
    private GpuResources? _gpu;
    private LitShader? _shader;
    private LitShader? _instancedShader;
    private readonly Dictionary<(Mesh Mesh, Material Material, bool Receive), Batch> _batches = [];
    private readonly List<Batch> _freeBatches = [];
    private readonly List<Batch> _drawOrder = [];
    private ViewVolume _view = ViewVolume.Everything;
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[64];
    private Vector3[] _lightDirs = new Vector3[LitShader.MaxLights];
    private Vector3[] _lightColors = new Vector3[LitShader.MaxLights];
    private Material? _boundMaterial;
    private Material? _boundInstancedMaterial;
    private ShadowMap? _shadowMap;
    private bool _shadowsFailed;
    private IDrawPoseSource? _drawPoses;
    private FxaaPass? _fxaa;
    private bool _fxaaFailed;
    private PostPass? _post;

    public RenderSystem(GameRuntime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Registry = RenderRegistry.For(runtime);
    }

    /// <summary>
    /// Creates the renderer of <paramref name="runtime"/> (or returns the one already there) and registers it as
    /// a system and a service. Install it before the UI so that widgets draw over the world.
    /// </summary>
    public static RenderSystem Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryGetSystem<RenderSystem>(out var existing))
            return existing;
        var system = new RenderSystem(runtime);
        runtime.Services.Set(system);
        runtime.AddSystem(system);
        return system;
    }

    /// <summary>The drawables, screen size, ambient and fog of this runtime.</summary>
    public RenderRegistry Registry { get; }

    /// <summary>Quality settings (anti-aliasing, shadows, draw distance), read every frame.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>
    /// Opaque renderers sharing a mesh and a material are drawn as one instanced call once there are at
    /// least this many of them (track pieces, props); fewer are drawn one by one.
    /// </summary>
    public int InstancingThreshold { get; set; } = 4;

    /// <summary>Mesh draw calls issued in the last rendered frame (one per mesh chunk drawn or instanced).</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Opaque renderers left out of the last frame's camera passes because they were out of view or too far.</summary>
    public int CulledLastFrame { get; private set; }

    /// <summary>Triangles sent by the last rendered frame's mesh draws, shadow pass included.</summary>
    public long TrianglesLastFrame { get; private set; }

    /// <summary>
    /// Called with a pass's name ("begin", "shadow", "world", "post") as each part of a frame's drawing ends;
    /// a benchmark times the passes through it. Null (the default) costs nothing.
    /// </summary>
    public Action<string>? PassEnded { get; set; }

    void IEngineSystem.OnRender()
    {
        DrawCallsLastFrame = 0;
        TrianglesLastFrame = 0;
        CulledLastFrame = 0;
        Registry.ScreenWidth = Math.Max(1, RL.Raylib.GetScreenWidth());
        Registry.ScreenHeight = Math.Max(1, RL.Raylib.GetScreenHeight());
        _gpu ??= new GpuResources();
        _shader ??= new LitShader();
        _instancedShader ??= new LitShader(instanced: true);
        _gpu.BeginFrame();
        PassEnded?.Invoke("begin");
        _drawPoses = _runtime.TryGetSystem<IDrawPoseSource>(out var poses) ? poses : null;

        _shader.Simple = Settings.SimpleLighting;
        _instancedShader.Simple = Settings.SimpleLighting;
        var main = Camera.GetMain(_runtime);
        var shadowLight = Registry.Lights.FirstOrDefault(l => l.Shadows);
        if (main is not null && shadowLight is not null && Registry.Shadows && Settings.Shadows && EnsureShadowMap() is { } map)
        {
            var lightViewProjection = RenderShadowPass(main, shadowLight, map);
            _shader.SetShadows(map.DepthTexture, lightViewProjection, map.Size);
            _instancedShader.SetShadows(map.DepthTexture, lightViewProjection, map.Size);
        }
        else
        {
            _shader.SetShadows(null, default, 0);
            _instancedShader.SetShadows(null, default, 0);
        }
        PassEnded?.Invoke("shadow");

        foreach (var camera in Registry.Cameras.OrderBy(c => c.Depth).ToArray())
            if (camera.TargetTexture is not null)
                RenderCamera(camera);
        // Post effects, edge smoothing or a scaled resolution take the main camera's picture through one pass;
        // where that pass cannot be made the smoothing pass takes it, which then has to cover the screen.
        var post = main is { TargetTexture: null } && main.Rect == ViewportRect.Full ? BeginPost(main) : null;
        var fxaa = post is null && Settings.AntiAliasing == AntiAliasing.Fxaa && main is { TargetTexture: null, ClearFlags: CameraClearFlags.SolidColor }
            && main.Rect == ViewportRect.Full ? EnsureFxaa() : null;
        fxaa?.Begin(Registry.ScreenWidth, Registry.ScreenHeight);
        if (main is not null && main.TargetTexture is null)
            RenderCamera(main, post?.Pass);
        PassEnded?.Invoke("world");
        if (post is { } p)
        {
            p.Pass.End();
            p.Pass.Composite(Registry.ScreenWidth, Registry.ScreenHeight, p.Effect, p.Retro, main!, Settings.AntiAliasing == AntiAliasing.Fxaa);
        }
        foreach (var camera in Registry.Cameras.OrderBy(c => c.Depth).ToArray())
            if (camera != main && camera.TargetTexture is null && camera.Depth > main?.Depth)
                RenderCamera(camera);
        fxaa?.End();
        PassEnded?.Invoke("post");
        AntiAliasedLastFrame = fxaa is not null || post is { Pass.SmoothedLastFrame: true };
        // Leave no depth texture bound where a later pass could be drawing into it.
        _shader.SetShadows(null, default, 0);
        _instancedShader.SetShadows(null, default, 0);
    }

    /// <summary>True when the last frame's world went through the anti-aliasing pass.</summary>
    public bool AntiAliasedLastFrame { get; private set; }

    private FxaaPass? EnsureFxaa()
    {
        if (_fxaaFailed)
            return null;
        _fxaa ??= new FxaaPass();
        if (!_fxaa.IsUsable)
        {
            _fxaaFailed = true;
            _fxaa.Dispose();
            _fxaa = null;
            _runtime.Log.Warning("The anti-aliasing shader did not compile here; drawing without anti-aliasing.");
        }
        return _fxaa;
    }

    void IEngineSystem.OnShutdown() => Dispose();

    public void Dispose()
    {
        _shadowMap?.Dispose();
        _shadowMap = null;
        _fxaa?.Dispose();
        _fxaa = null;
        _post?.Dispose();
        _post = null;
        _gpu?.Dispose();
        _shader?.Dispose();
        _instancedShader?.Dispose();
        _gpu = null;
        _shader = null;
        _instancedShader = null;
    }

    private RenderQuality? Quality => _runtime.Services.TryGet<RenderQuality>(out var q) ? q : null;

    // Starts the post pass for the main camera when its effects or the quality's resolution ask for one; null
    // (draw as usual) when nothing does or the driver cannot.
    private (PostPass Pass, PostProcessEffect? Effect, RetroEffect? Retro)? BeginPost(Camera main)
    {
        var effect = main.GameObject.GetComponent<PostProcessEffect>() is { IsActiveAndEnabled: true } e ? e : null;
        var retro = main.GameObject.GetComponent<RetroEffect>() is { IsActiveAndEnabled: true } r ? r : null;
        int sw = Registry.ScreenWidth, sh = Registry.ScreenHeight;
        var (w, h) = Quality?.WorldSize(sw, sh) ?? (sw, sh);
        if (retro is not null)
            (w, h) = (Math.Max(1, (int)MathF.Round(sw * retro.PixelHeight / (float)sh)), Math.Min(sh, retro.PixelHeight));
        // Edge smoothing is one more part of the same pass; the separate smoothing pass is left for a driver
        // that cannot make this one.
        if (effect is null && retro is null && w == sw && h == sh && Settings.AntiAliasing != AntiAliasing.Fxaa)
            return null;
        _post ??= new PostPass();
        if (!_post.Begin(w, h, retro is not null, _runtime.Log.Warning))
            return null;
        return (_post, effect, retro);
    }

    private void RenderCamera(Camera camera, PostPass? into = null)
    {
        var gpu = _gpu!;
        var shader = _shader!;
        var target = camera.TargetTexture;
        var fullW = into?.Width ?? target?.Width ?? Registry.ScreenWidth;
        var fullH = into?.Height ?? target?.Height ?? Registry.ScreenHeight;
        var rect = camera.Rect;
        var px = (int)MathF.Round(rect.X * fullW);
        var py = (int)MathF.Round(rect.Y * fullH);
        int pw = camera.PixelWidth, ph = camera.PixelHeight;
        if (into is not null)
            (pw, ph) = (Math.Max(1, (int)MathF.Round(rect.Width * fullW)), Math.Max(1, (int)MathF.Round(rect.Height * fullH)));

        RL.Rlgl.DrawRenderBatchActive();
        if (target is not null && into is null)
            RL.Raylib.BeginTextureMode(target.GetTarget());

        var partial = px != 0 || py != 0 || pw != fullW || ph != fullH;
        if (partial)
            RL.Raylib.BeginScissorMode(px, fullH - py - ph, pw, ph);
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
            RL.Raylib.ClearBackground(LitShader.ToRaylibColor(camera.BackgroundColor with { A = 1 }));
        else if (camera.ClearFlags == CameraClearFlags.DepthOnly)
        {
            // Raylib has no depth-only clear, but a clear honours the colour write mask.
            RL.Rlgl.ColorMask(false, false, false, false);
            RL.Rlgl.ClearScreenBuffers();
            RL.Rlgl.ColorMask(true, true, true, true);
        }
        RL.Rlgl.Viewport(px, py, pw, ph);

        var camPos = camera.Transform.Position;
        var camRot = camera.Transform.Rotation;
        var view = RaylibSpace.ViewMatrix(camPos, camRot);
        var projection = RaylibSpace.ProjectionMatrix(camera.Parameters);
        var drawDistance = Settings.DrawDistance > 0f ? Settings.DrawDistance : float.PositiveInfinity;
        _view = ViewVolume.Of(view * projection, camPos, drawDistance);

        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(projection));
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
        RL.Rlgl.EnableDepthTest();

        var lighting = BuildLighting();
        shader.SetScene(lighting, camPos);
        _instancedShader!.SetScene(lighting, camPos);
        _boundMaterial = null;
        _boundInstancedMaterial = null;
        var ctx = new DrawContext(camera, camPos, Vector3.Transform(Vector3.UnitX, camRot), Vector3.Transform(Vector3.UnitY, camRot),
            Vector3.Transform(Vector3.UnitZ, camRot), gpu);
        var mask = camera.CullingMask;
        var forward = ctx.CameraForward;

        _transparent.Clear();
        foreach (var r in Registry.Renderers)
        {
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0 || !Settings.Draws(r))
                continue;
            var material = r.SharedMaterial;
            if (material is null)
                continue;
            if (material.IsTransparent)
            {
                _transparent.Add((Vector3.Dot(r.Transform.Position - camPos, forward), r, null));
                continue;
            }
            Collect(r, material);
        }
        // Opaque surfaces overwrite what is behind them: blending would read every covered pixel back for nothing.
        RL.Rlgl.DisableColorBlend();
        DrawCollected();
        RL.Rlgl.EnableColorBlend();
        _view = ViewVolume.Everything;
        foreach (var d in Registry.Drawables)
        {
            if ((mask & (1 << (d.Layer & 31))) == 0)
                continue;
            if (d.IsTransparent)
                _transparent.Add((Vector3.Dot(d.SortPosition - camPos, forward), null, d));
            else
                DrawWorld(d, ctx);
        }

        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.DisableDepthMask();
            foreach (var (_, r, d) in _transparent)
            {
                if (r is not null)
                    DrawRenderer(r, r.SharedMaterial!);
                else
                    DrawWorld(d!, ctx);
            }
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthMask();
        }

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.Viewport(0, 0, fullW, fullH);
        if (partial)
            RL.Raylib.EndScissorMode();
        if (target is not null && into is null)
            RL.Raylib.EndTextureMode();
    }

    private ShadowMap? EnsureShadowMap()
    {
        if (_shadowsFailed)
            return null;
        var size = Math.Clamp(Settings.ShadowMapSize, 256, 8192);
        if (_shadowMap is not null && _shadowMap.Size != size)
        {
            _shadowMap.Dispose();
            _shadowMap = null;
        }
        if (_shadowMap is null)
        {
            _shadowMap = new ShadowMap(size);
            if (!_shadowMap.IsUsable)
            {
                _shadowsFailed = true;
                _shadowMap = null;
                _runtime.Log.Warning("Shadow map framebuffer is not supported here; drawing without shadows.");
            }
        }
        return _shadowMap;
    }

    /// <summary>Draws the depth of every shadow caster as the light sees it; returns the light's view-projection.</summary>
    private Matrix4x4 RenderShadowPass(Camera camera, Light light, ShadowMap map)
    {
        var radius = Math.Max(1f, Registry.ShadowDistance * 0.5f);
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        var center = camera.Transform.Position + forward * radius;
        var (view, projection) = map.LightMatrices(light.Transform.Rotation, center, radius);

        // The depth texture must not be bound for reading while it is being written.
        _shader!.SetShadows(null, default, 0);
        _instancedShader!.SetShadows(null, default, 0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginTextureMode(map.Target);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(projection));
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
        RL.Rlgl.EnableDepthTest();
        _boundMaterial = null;
        _boundInstancedMaterial = null;
        var mask = camera.CullingMask;
        foreach (var r in Registry.Renderers)
        {
            if (!r.CastShadows || (mask & (1 << (r.GameObject.Layer & 31))) == 0 || !Settings.Draws(r))
                continue;
            if (r.SharedMaterial is { IsTransparent: false } material)
                Collect(r, material);
        }
        DrawCollected();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
        RL.Raylib.EndTextureMode();
        _boundMaterial = null;
        return view * projection;
    }

    /// <summary>
    /// Queues an opaque renderer under its mesh and material for <see cref="DrawCollected"/>, unless its bounds
    /// lie outside the current view volume.
    /// </summary>
    private void Collect(MeshRenderer renderer, Material material)
    {
        var mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || mesh.TriangleCount == 0)
            return;
        var world = WorldMatrix(renderer);
        var (center, radius) = WorldSphere(mesh.Bounds, world);
        if (!_view.Sees(center, radius))
        {
            CulledLastFrame++;
            _gpu!.Keep(mesh);
            return;
        }
        // Lightmapped surfaces (whole worlds, one renderer each) are drawn on their own with their lightmap.
        if (renderer.LightmapIndex >= 0 && renderer.LightmapIndex < Registry.Lightmaps.Count)
        {
            _shader!.SetLightmap(_gpu!.GetTexture(Registry.Lightmaps[renderer.LightmapIndex]).Id, renderer.LightmapScaleOffset);
            DrawRenderer(renderer, material);
            _shader.SetLightmap(0, default);
            return;
        }
        if (material.DoubleSided)
        {
            DrawRenderer(renderer, material);
            return;
        }
        var key = (mesh, material, renderer.ReceiveShadows);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = _freeBatches.Count > 0 ? _freeBatches[^1] : new Batch();
            if (_freeBatches.Count > 0)
                _freeBatches.RemoveAt(_freeBatches.Count - 1);
            batch.Mesh = mesh;
            batch.Material = material;
            batch.Receive = renderer.ReceiveShadows;
            batch.Nearest = float.PositiveInfinity;
            _batches[key] = batch;
        }
        batch.Matrices.Add(world);
        // The far side of the bounds: a big backdrop that surrounds the camera sorts behind what stands in it.
        batch.Nearest = MathF.Min(batch.Nearest, Vector3.Distance(center, _view.Eye) + radius);
    }

    /// <summary>The sphere around a mesh's local box once placed by <paramref name="world"/>.</summary>
    internal static (Vector3 Center, float Radius) WorldSphere(Bounds local, in Matrix4x4 world)
    {
        var center = Vector3.Transform(local.Center, world);
        var scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        return (center, local.Extents.Length() * scale);
    }

    private unsafe void DrawCollected()
    {
        // Nearest first, so that the depth test rejects the hidden parts of what follows before they are shaded:
        // on a software renderer pixels are the cost.
        _drawOrder.Clear();
        _drawOrder.AddRange(_batches.Values);
        _drawOrder.Sort(static (a, b) => a.Nearest.CompareTo(b.Nearest));
        foreach (var batch in _drawOrder)
        {
            var (mesh, material, receive, matrices) = (batch.Mesh!, batch.Material!, batch.Receive, batch.Matrices);
            var chunks = _gpu!.GetMesh(mesh);
            TrianglesLastFrame += (long)mesh.TriangleCount * matrices.Count;
            if (matrices.Count >= Math.Max(2, InstancingThreshold))
            {
                var shader = _instancedShader!;
                if (!ReferenceEquals(material, _boundInstancedMaterial))
                {
                    shader.SetMaterial(material, TextureFor(material));
                    _boundInstancedMaterial = material;
                }
                shader.SetReceiveShadows(receive);
                if (_instanceBuffer.Length < matrices.Count)
                    _instanceBuffer = new Matrix4x4[Math.Max(matrices.Count, _instanceBuffer.Length * 2)];
                for (var i = 0; i < matrices.Count; i++)
                    _instanceBuffer[i] = RaylibSpace.ToRaylib(matrices[i]);
                fixed (Matrix4x4* p = _instanceBuffer)
                    foreach (var chunk in chunks)
                    {
                        RL.Raylib.DrawMeshInstanced(chunk, shader.Material, p, matrices.Count);
                        DrawCallsLastFrame++;
                    }
            }
            else
            {
                if (!ReferenceEquals(material, _boundMaterial))
                {
                    _shader!.SetMaterial(material, TextureFor(material));
                    _boundMaterial = material;
                }
                _shader!.SetReceiveShadows(receive);
                foreach (var m in matrices)
                {
                    var model = RaylibSpace.ToRaylib(m);
                    foreach (var chunk in chunks)
                    {
                        RL.Raylib.DrawMesh(chunk, _shader.Material, model);
                        DrawCallsLastFrame++;
                    }
                }
            }
            matrices.Clear();
            batch.Mesh = null;
            batch.Material = null;
            _freeBatches.Add(batch);
        }
        _batches.Clear();
        _drawOrder.Clear();
    }

    private sealed class Batch
    {
        public Mesh? Mesh;
        public Material? Material;
        public bool Receive;
        public float Nearest;
        public readonly List<Matrix4x4> Matrices = [];
    }

    // Without a texture a decal material shows its plain paint, so it samples a clear texel, not a white one.
    private RL.Texture2D TextureFor(Material material) =>
        material.MainTexture is null && material.Shader == ShaderKind.LitDecal ? _gpu!.GetTexture(ClearTexel) : _gpu!.GetTexture(material.MainTexture);

    private static readonly Texture2D ClearTexel = new(1, 1, "Clear");

    private void DrawRenderer(MeshRenderer renderer, Material material)
    {
        var mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || mesh.TriangleCount == 0)
            return;
        var chunks = _gpu!.GetMesh(mesh);
        if (chunks.Count == 0)
            return;
        TrianglesLastFrame += mesh.TriangleCount;
        if (!ReferenceEquals(material, _boundMaterial))
        {
            _shader!.SetMaterial(material, TextureFor(material));
            _boundMaterial = material;
        }
        _shader!.SetReceiveShadows(renderer.ReceiveShadows);
        var model = RaylibSpace.ToRaylib(WorldMatrix(renderer));
        if (material.DoubleSided)
            RL.Rlgl.DisableBackfaceCulling();
        foreach (var chunk in chunks)
        {
            RL.Raylib.DrawMesh(chunk, _shader!.Material, model);
            DrawCallsLastFrame++;
        }
        if (material.DoubleSided)
            RL.Rlgl.EnableBackfaceCulling();
    }

    // Bodies moved by physics are drawn part of the way between their last two states; everything else where it stands.
    private Matrix4x4 WorldMatrix(MeshRenderer renderer) =>
        _drawPoses?.DrawMatrix(renderer.Transform) ?? renderer.Transform.LocalToWorldMatrix;

    private void DrawWorld(IWorldDrawable drawable, in DrawContext ctx)
    {
        RL.Rlgl.DisableBackfaceCulling();
        drawable.DrawWorld(ctx);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        _boundMaterial = null;
    }

    private SceneLighting BuildLighting()
    {
        var count = 0;
        // The shadow-casting light goes first: the shader shadows light 0 only.
        foreach (var light in Registry.Lights.OrderBy(l => l.Shadows ? 0 : 1))
        {
            if (count == LitShader.MaxLights)
                break;
            _lightDirs[count] = Vector3.Normalize(light.Direction);
            _lightColors[count] = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            count++;
        }
        var sky = Registry.AmbientSkyColor;
        var ground = Registry.AmbientGroundColor;
        var fog = Registry.FogColor;
        var fogRange = Registry.Fog ? new Vector2(Registry.FogStart, Registry.FogEnd) : Vector2.Zero;
        // A shortened draw distance fades into the fog instead of cutting off.
        var far = Settings.DrawDistance;
        if (far > 0f && (fogRange.Y <= 0 || fogRange.Y > far))
            fogRange = new Vector2(Math.Min(fogRange.Y > 0 ? fogRange.X : far * 0.55f, far * 0.55f), far);
        return new SceneLighting(count, _lightDirs, _lightColors, new(sky.R, sky.G, sky.B), new(ground.R, ground.G, ground.B),
            new Vector4(fog.R, fog.G, fog.B, 1f), fogRange);
    }
}
