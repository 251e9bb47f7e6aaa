using System.Numerics;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// Fast approximate anti-aliasing: the world is drawn into a screen-sized target, then copied to the screen
/// through a shader that blends across edges where the brightness changes sharply. One full-screen pass of
/// a few texture reads, far cheaper on a software renderer than a multisampled window, and it can be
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
            // The neighbourhood is read texel for texel, unfiltered: the cheapest read there is.
            ivec2 at = ivec2(fragTexCoord / texel);
            vec3 m = texelFetch(texture0, at, 0).rgb;
            float lumaM = dot(m, Luma);
            float lumaNW = dot(texelFetch(texture0, at + ivec2(-1, -1), 0).rgb, Luma);
            float lumaNE = dot(texelFetch(texture0, at + ivec2(1, -1), 0).rgb, Luma);
            float lumaSW = dot(texelFetch(texture0, at + ivec2(-1, 1), 0).rgb, Luma);
            float lumaSE = dot(texelFetch(texture0, at + ivec2(1, 1), 0).rgb, Luma);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            // Flat areas keep their pixel: most of the picture costs five reads.
            if (lumaMax - lumaMin < max(0.0312, lumaMax * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb
                + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb
                + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lumaB = dot(b, Luma);
            finalColor = vec4(lumaB < lumaMin || lumaB > lumaMax ? a : b, 1.0);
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
        // Render targets are stored bottom row first: a negative source height turns the copy upright.
        RL.Raylib.DrawTextureRec(_target.Texture, new RL.Rectangle(0, 0, w, -h), Vector2.Zero, RL.Color.White);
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
