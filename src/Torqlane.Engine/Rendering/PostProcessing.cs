using System.Numerics;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// The world drawn into an off-screen colour and depth target at the quality's resolution, then put on the
/// screen through one shader that grades, blurs out of focus and makes the retro look. Without effects and at
/// full resolution the renderer draws straight to the screen instead, so this costs nothing then.
/// </summary>
internal sealed unsafe class PostPass : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Compiled per combination of effects (USE_GRADE, USE_DOF, USE_RETRO, USE_FXAA): a software rasteriser runs every
    // branch for every pixel, so an effect that is off must not be in the program at all.
    private const string FragmentSource = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec2 screenSize;
        uniform float saturation;
        uniform float contrast;
        uniform float vignette;
        uniform float focusRow;
        uniform float aperture;
        uniform float maxBlur;
        uniform float levels;
        uniform float scanlines;
        out vec4 finalColor;

        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);


        const vec3 Luma = vec3(0.299, 0.587, 0.114);

        void main()
        {
            vec2 uv = fragTexCoord;
        #if USE_FXAA
            // Smoothing runs only on a drawing at the screen's size: texel for texel, no filtering needed.
            vec3 c = texelFetch(texture0, ivec2(uv / texel), 0).rgb;
        #else
            vec3 c = texture(texture0, uv).rgb;
        #endif
        #if USE_DOF || USE_FXAA
            {
                // One set of four diagonal reads, texel for texel (the cheapest read there is), serves both effects:
                // one texel out they find and soften edges, two out they blur what is out of focus.
                ivec2 at = ivec2(uv / texel);
                int k = 1;
                float blend = 0.0;
        #if USE_DOF
                // Seen from behind and above the car, nearer and farther ground lies lower and higher in the
                // picture than the car does: the blur grows with the height from the focus's row, a depth of field
                // without reading the depth (which costs a software rasteriser more than the rest of the pass).
                float coc = clamp(abs(uv.y - focusRow) * (12.0 / aperture) - 0.15, 0.0, 1.0);
                k = coc * maxBlur > 2.0 ? 2 : 1;
                blend = smoothstep(0.12, 0.45, coc) * 0.75;
        #endif
                vec3 a = texelFetch(texture0, at + ivec2(-k, -k), 0).rgb;
                vec3 b = texelFetch(texture0, at + ivec2(k, -k), 0).rgb;
                vec3 d = texelFetch(texture0, at + ivec2(-k, k), 0).rgb;
                vec3 e = texelFetch(texture0, at + ivec2(k, k), 0).rgb;
        #if USE_FXAA
                float la = dot(a, Luma), lb = dot(b, Luma), ld = dot(d, Luma), le = dot(e, Luma), lc = dot(c, Luma);
                float range = max(max(max(la, lb), max(ld, le)), lc) - min(min(min(la, lb), min(ld, le)), lc);
                blend = max(blend, smoothstep(0.04, 0.25, range) * 0.55);
        #endif
                c = mix(c, (a + b + d + e) * 0.25, blend);
            }
        #endif
        #if USE_GRADE
            {
                float l = dot(c, vec3(0.299, 0.587, 0.114));
                c = mix(vec3(l), c, saturation);
                c = (c - 0.5) * contrast + 0.5;
                vec2 q = uv - 0.5;
                c *= 1.0 - vignette * dot(q, q) * 2.0;
            }
        #endif
        #if USE_RETRO
            {
                vec2 px = floor(uv / texel);
                int index = int(mod(px.y, 4.0)) * 4 + int(mod(px.x, 4.0));
                float threshold = (bayer[index] + 0.5) / 16.0;
                c = floor(c * (levels - 1.0) + threshold) / (levels - 1.0);
                c *= 1.0 - scanlines * mod(px.y, 2.0);
                vec2 q = uv - 0.5;
                c *= 1.0 - 0.5 * dot(q, q);
            }
        #endif
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    private readonly RL.Shader[] _shaders = new RL.Shader[16];
    private RL.Shader _shader;
    private bool _shaderTried;
    private bool _failed;
    private uint _fbo;
    private uint _color;
    private uint _depth;
    private bool _point;
    private bool _filterSet;
    private readonly Dictionary<(uint Program, string Name), int> _locations = [];

    /// <summary>Whether the last composite smoothed edges.</summary>
    public bool SmoothedLastFrame { get; private set; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>False once the driver refused the target or the shader: the renderer then draws straight to the screen.</summary>
    public bool Usable => !_failed;

    /// <summary>Makes the target <paramref name="width"/> x <paramref name="height"/> and starts drawing into it; false when it cannot.</summary>
    public bool Begin(int width, int height, bool hardPixels, Action<string> warn)
    {
        if (_failed)
            return false;
        if (!_shaderTried)
        {
            _shaderTried = true;
            _shader = Variant(0);
            if (_shader.Id == 0)
            {
                _failed = true;
                warn("Post-processing shader did not compile; drawing without post effects.");
                return false;
            }
        }
        if (width != Width || height != Height || _fbo == 0)
        {
            ReleaseTarget();
            if (!CreateTarget(width, height))
            {
                _failed = true;
                warn("Post-processing target is not supported here; drawing without post effects.");
                return false;
            }
        }
        if (hardPixels != _point || !_filterSet)
        {
            _point = hardPixels;
            _filterSet = true;
            RL.Raylib.SetTextureFilter(ColorTexture, hardPixels ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginTextureMode(Target);
        return true;
    }

    public void End()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndTextureMode();
    }

    /// <summary>
    /// Puts the world's drawing on the screen through the effects; <paramref name="smooth"/> smooths its edges in
    /// the same pass (only for a drawing at the screen's size).
    /// </summary>
    public void Composite(int screenWidth, int screenHeight, PostProcessEffect? post, RetroEffect? retro, Camera camera, bool smooth = false)
    {
        smooth &= retro is null && Width == screenWidth && Height == screenHeight;
        SmoothedLastFrame = smooth;
        var variant = (post is not null ? 1 : 0) | (post is { DepthOfField: true } ? 2 : 0) | (retro is not null ? 4 : 0) | (smooth ? 8 : 0);
        // A variant the driver refuses falls back to the plain copy.
        _shader = Variant(variant) is { Id: not 0 } compiled ? compiled : Variant(0);
        var s = _shader;
        Set("texel", new Vector2(1f / Width, 1f / Height));
        Set("screenSize", new Vector2(screenWidth, screenHeight));
        if (post is not null)
        {
            Set("saturation", post.Saturation);
            Set("contrast", post.Contrast);
            Set("vignette", post.Vignette);
            Set("focusRow", FocusRow(post, camera));
            Set("aperture", post.Aperture);
            Set("maxBlur", post.MaxBlurPixels);
        }
        if (retro is not null)
        {
            Set("levels", (float)retro.ColorLevels);
            Set("scanlines", retro.Scanlines);
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginShaderMode(s);
        // The picture covers the screen: no blending with what was there.
        RL.Rlgl.DisableColorBlend();
        RL.Raylib.DrawTexturePro(ColorTexture, new RL.Rectangle(0, 0, Width, -Height), new RL.Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
        RL.Raylib.EndShaderMode();
    }

    // Height of the focus in the drawing, 0 at the bottom row and 1 at the top (a point straight ahead when the
    // focus is behind the camera or there is none).
    private static float FocusRow(PostProcessEffect post, Camera camera)
    {
        var t = camera.Transform;
        var focus = post.FocusTarget?.Position ?? t.Position + Vector3.Transform(Vector3.UnitZ, t.Rotation) * post.FocusDistance;
        var clip = Vector4.Transform(new Vector4(focus, 1f),
            RaylibSpace.ViewMatrix(t.Position, t.Rotation) * RaylibSpace.ProjectionMatrix(camera.Parameters));
        return clip.W > 1e-4f ? Math.Clamp(clip.Y / clip.W * 0.5f + 0.5f, 0f, 1f) : 0.5f;
    }

    private RL.Shader Variant(int variant)
    {
        if (_shaders[variant].Id == 0)
        {
            var defines = $"#version 330\n#define USE_GRADE {variant & 1}\n#define USE_DOF {(variant >> 1) & 1}\n#define USE_RETRO {(variant >> 2) & 1}\n#define USE_FXAA {(variant >> 3) & 1}\n";
            _shaders[variant] = RL.Raylib.LoadShaderFromMemory(VertexSource, defines + FragmentSource);
        }
        return _shaders[variant];
    }

    private RL.Texture2D ColorTexture => new() { Id = _color, Width = Width, Height = Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    private RL.RenderTexture2D Target => new()
    {
        Id = _fbo,
        Texture = ColorTexture,
        Depth = new RL.Texture2D { Id = _depth, Width = Width, Height = Height, Mipmaps = 1, Format = (RL.PixelFormat)19 },
    };

    private bool CreateTarget(int width, int height)
    {
        _fbo = RL.Rlgl.LoadFramebuffer();
        if (_fbo == 0)
            return false;
        RL.Rlgl.EnableFramebuffer(_fbo);
        _color = RL.Rlgl.LoadTexture(null, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        _depth = RL.Rlgl.LoadTextureDepth(width, height, false);
        RL.Rlgl.FramebufferAttach(_fbo, _color, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        RL.Rlgl.FramebufferAttach(_fbo, _depth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        var complete = RL.Rlgl.FramebufferComplete(_fbo);
        RL.Rlgl.DisableFramebuffer();
        Width = width;
        Height = height;
        if (!complete)
        {
            ReleaseTarget();
            return false;
        }
        _filterSet = false;
        return true;
    }

    private void ReleaseTarget()
    {
        if (_color != 0)
            RL.Rlgl.UnloadTexture(_color);
        if (_depth != 0)
            RL.Rlgl.UnloadTexture(_depth);
        if (_fbo != 0)
            RL.Rlgl.UnloadFramebuffer(_fbo);
        _color = _depth = _fbo = 0;
        Width = Height = 0;
    }

    private int Location(string name)
    {
        if (!_locations.TryGetValue((_shader.Id, name), out var loc))
            _locations[(_shader.Id, name)] = loc = RL.Raylib.GetShaderLocation(_shader, name);
        return loc;
    }

    private void Set(string name, float value) => RL.Raylib.SetShaderValue(_shader, Location(name), value, RL.ShaderUniformDataType.Float);

    private void Set(string name, int value) => RL.Raylib.SetShaderValue(_shader, Location(name), value, RL.ShaderUniformDataType.Int);

    private void Set(string name, Vector2 value) => RL.Raylib.SetShaderValue(_shader, Location(name), value, RL.ShaderUniformDataType.Vec2);

    public void Dispose()
    {
        ReleaseTarget();
        for (var i = 0; i < _shaders.Length; i++)
        {
            if (_shaders[i].Id != 0)
                RL.Raylib.UnloadShader(_shaders[i]);
            _shaders[i] = default;
        }
        _shader = default;
        _locations.Clear();
        _shaderTried = false;
    }
}
