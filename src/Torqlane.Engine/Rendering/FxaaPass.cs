using System.Numerics;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// Edge smoothing: the world is drawn into a screen-sized target, then copied to the screen through a shader
/// that blends a pixel with its diagonal neighbours where their brightness spreads widely. One full-screen
/// pass of five unfiltered reads, far cheaper on a software renderer than a multisampled window, and it can be
/// switched per frame. Window host only.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 Luma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            // The four diagonal neighbours, read texel for texel (unfiltered, the cheapest read there is): where
            // their brightness spreads widely the pixel is on an edge and takes in their mean. Every pixel pays
            // the same five reads; a software rasteriser runs both sides of a branch anyway.
            ivec2 at = ivec2(fragTexCoord / texel);
            vec3 m = texelFetch(texture0, at, 0).rgb;
            vec3 a = texelFetch(texture0, at + ivec2(-1, -1), 0).rgb;
            vec3 b = texelFetch(texture0, at + ivec2(1, -1), 0).rgb;
            vec3 c = texelFetch(texture0, at + ivec2(-1, 1), 0).rgb;
            vec3 d = texelFetch(texture0, at + ivec2(1, 1), 0).rgb;
            float la = dot(a, Luma), lb = dot(b, Luma), lc = dot(c, Luma), ld = dot(d, Luma), lm = dot(m, Luma);
            float range = max(max(max(la, lb), max(lc, ld)), lm) - min(min(min(la, lb), min(lc, ld)), lm);
            finalColor = vec4(mix(m, (a + b + c + d) * 0.25, smoothstep(0.04, 0.25, range) * 0.55), 1.0);
        }
        """;

    private RL.Shader _shader;
    private readonly int _texelLoc;
    private RL.RenderTexture2D _target;
    private bool _hasTarget;

    public FxaaPass()
    {
        _shader = RL.Raylib.LoadShaderFromMemory(null, FragmentSource);
        _texelLoc = RL.Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>True when the shader compiled; otherwise the renderer draws without anti-aliasing.</summary>
    public bool IsUsable => RL.Raylib.IsShaderValid(_shader);

    /// <summary>Starts drawing into the off-screen target, made (again) at the screen's size.</summary>
    public void Begin(int width, int height)
    {
        if (_hasTarget && (_target.Texture.Width != width || _target.Texture.Height != height))
        {
            RL.Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
        if (!_hasTarget)
        {
            _target = RL.Raylib.LoadRenderTexture(width, height);
            RL.Raylib.SetTextureFilter(_target.Texture, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(_target.Texture, RL.TextureWrap.Clamp);
            _hasTarget = true;
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginTextureMode(_target);
    }

    /// <summary>Ends the off-screen drawing and copies the smoothed picture to the screen.</summary>
    public void End()
    {
        RL.Raylib.EndTextureMode();
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        RL.Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / w, 1f / h), RL.ShaderUniformDataType.Vec2);
        RL.Raylib.BeginShaderMode(_shader);
        // The picture covers the screen: no blending with what was there.
        RL.Rlgl.DisableColorBlend();
        // Render targets are stored bottom row first: a negative source height turns the copy upright.
        RL.Raylib.DrawTextureRec(_target.Texture, new RL.Rectangle(0, 0, w, -h), Vector2.Zero, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
        RL.Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_hasTarget)
            RL.Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        RL.Raylib.UnloadShader(_shader);
    }
}
