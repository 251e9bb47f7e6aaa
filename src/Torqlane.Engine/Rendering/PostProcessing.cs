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
    // Where the depth texture is bound while the composite draws (the lit shader's shadow map uses 10).
    private const int DepthSlot = 11;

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

    // Compiled per combination of effects (USE_GRADE, USE_DOF, USE_RETRO): a software rasteriser runs every
    // branch for every pixel, so an effect that is off must not be in the program at all.
    private const string FragmentSource = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthTex;
        uniform vec2 texel;
        uniform vec2 screenSize;
        uniform float saturation;
        uniform float contrast;
        uniform float vignette;
        uniform float nearPlane;
        uniform float farPlane;
        uniform float focus;
        uniform float aperture;
        uniform float maxBlur;
        uniform float levels;
        uniform float scanlines;
        out vec4 finalColor;

        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

        float linearDepth(vec2 uv)
        {
            float d = texture(depthTex, uv).r * 2.0 - 1.0;
            return 2.0 * nearPlane * farPlane / (farPlane + nearPlane - d * (farPlane - nearPlane));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
        #if USE_DOF
            {
                // Circle of confusion of a thin lens: grows with the distance from the focus, shrinks with the f-stop.
                float z = linearDepth(uv);
                float coc = clamp(abs(z - focus) / z * (3.0 / aperture), 0.0, 1.0);
                float radius = coc * maxBlur;
                if (radius > 0.5)
                {
                    vec3 sum = c;
                    for (int i = 0; i < 8; i++)
                    {
                        float a = float(i) * 2.39996 + 0.5;
                        float r = radius * sqrt((float(i) + 0.5) / 8.0);
                        sum += texture(texture0, uv + vec2(cos(a), sin(a)) * r / screenSize).rgb;
                    }
                    c = sum / 9.0;
                }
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

    private readonly RL.Shader[] _shaders = new RL.Shader[8];
    private RL.Shader _shader;
    private bool _shaderTried;
    private bool _failed;
    private uint _fbo;
    private uint _color;
    private uint _depth;
    private bool _point;
    private bool _filterSet;
    private readonly Dictionary<(uint Program, string Name), int> _locations = [];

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

    /// <summary>Puts the world's drawing on the screen through the effects.</summary>
    public void Composite(int screenWidth, int screenHeight, PostProcessEffect? post, RetroEffect? retro, Camera camera)
    {
        var variant = (post is not null ? 1 : 0) | (post is { DepthOfField: true } ? 2 : 0) | (retro is not null ? 4 : 0);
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
            Set("focus", post.FocusFrom(camera.Transform));
            Set("aperture", post.Aperture);
            Set("maxBlur", post.MaxBlurPixels);
        }
        Set("nearPlane", camera.NearClipPlane);
        Set("farPlane", camera.FarClipPlane);
        if (retro is not null)
        {
            Set("levels", (float)retro.ColorLevels);
            Set("scanlines", retro.Scanlines);
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginShaderMode(s);
        RL.Rlgl.ActiveTextureSlot(DepthSlot);
        RL.Rlgl.EnableTexture(_depth);
        RL.Rlgl.ActiveTextureSlot(0);
        Set("depthTex", DepthSlot);
        RL.Raylib.DrawTexturePro(ColorTexture, new RL.Rectangle(0, 0, Width, -Height), new RL.Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndShaderMode();
        RL.Rlgl.ActiveTextureSlot(DepthSlot);
        RL.Rlgl.DisableTexture();
        RL.Rlgl.ActiveTextureSlot(0);
    }

    private RL.Shader Variant(int variant)
    {
        if (_shaders[variant].Id == 0)
        {
            var defines = $"#version 330\n#define USE_GRADE {variant & 1}\n#define USE_DOF {(variant >> 1) & 1}\n#define USE_RETRO {(variant >> 2) & 1}\n";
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
