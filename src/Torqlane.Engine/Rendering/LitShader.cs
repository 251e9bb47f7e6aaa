using System.Numerics;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// The built-in GLSL 330 shader for every <see cref="ShaderKind"/>: hemisphere ambient, Lambert diffuse and
/// Blinn specular from up to <see cref="MaxLights"/> directional lights, vertex colours, the main texture with
/// its offset and scale, the "_ColorMin"/"_ColorMax" remap, emission and distance fog. Positions, normals and
/// light directions are all in the left-handed world, so no handedness change happens here.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 4;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Instanced variant: Raylib 5.5 feeds per-instance model matrices through the attribute bound to the
    // model-matrix location, and its mvp is then view × projection only.
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            // The cofactor matrix is the inverse transpose scaled by the determinant: the same directions
            // (the sign restored for mirrored pieces) for a few cross products instead of an inverse per vertex.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactor * vertexNormal) * sign(dot(m[0], cofactor[0]));
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 colorMin;
        uniform vec4 colorMax;
        uniform vec4 emission;
        uniform int shadeMode;
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform int shadowsOn;
        uniform int receiveShadows;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform int useLightmap;
        uniform vec4 lightmapST;
        uniform sampler2D lightmap;
        out vec4 finalColor;
        float ShadowFactor(vec3 n, vec3 l)
        {
            vec4 p = lightVP * vec4(fragPosition, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0)
                return 1.0;
            float bias = max(0.003 * (1.0 - dot(n, l)), 0.0006);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += c.z - bias > texture(shadowMap, c.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return lit / 9.0;
        }
        void main()
        {
            vec4 t = mix(colorMin, colorMax, texture(texture0, fragTexCoord));
            vec4 base;
            if (shadeMode == 2)
                base = vec4(mix(colDiffuse.rgb, t.rgb, t.a), colDiffuse.a) * fragColor;
            else
                base = t * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (shadeMode != 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 v = normalize(viewPos - fragPosition);
                vec2 baked = useLightmap == 1 ? texture(lightmap, fragPosition.xz * lightmapST.xy + lightmapST.zw).rg : vec2(1.0);
                vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * baked.g;
                vec3 specular = vec3(0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 l = -lightDir[i];
                    float d = max(dot(n, l), 0.0);
                    // Only the first (main) light casts shadows.
                    float s = (i == 0 && shadowsOn == 1 && receiveShadows == 1 && d > 0.0) ? ShadowFactor(n, l) : 1.0;
                    // The baked sun stands in for the shadow map when real-time shadows are off.
                    if (i == 0 && shadowsOn == 0) s *= baked.r;
                    light += lightColor[i] * d * s;
                    if (d > 0.0)
                        specular += lightColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), 48.0) * gloss * s;
                }
                color = base.rgb * light + specular;
            }
            color += emission.rgb;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor.rgb, f * fogColor.a);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>Texture unit the shadow map is bound to, clear of the units Raylib uses for materials and batches.</summary>
    public const int ShadowTextureSlot = 10;

    private int _receive = -1;

    private readonly int _shadowsOn, _receiveShadows, _lightVP, _shadowMap, _shadowTexel;

    private readonly int _uvTransform, _colorMin, _colorMax, _emission, _shadeMode, _lightCount, _lightDir, _lightColor,
        _skyAmbient, _groundAmbient, _viewPos, _gloss, _fogColor, _fogRange;

    public LitShader(bool instanced = false)
    {
        Shader = RL.Raylib.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, FragmentSource);
        if (instanced)
            Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        _uvTransform = Loc("uvTransform");
        _colorMin = Loc("colorMin");
        _colorMax = Loc("colorMax");
        _emission = Loc("emission");
        _shadeMode = Loc("shadeMode");
        _lightCount = Loc("lightCount");
        _lightDir = Loc("lightDir");
        _lightColor = Loc("lightColor");
        _skyAmbient = Loc("skyAmbient");
        _groundAmbient = Loc("groundAmbient");
        _viewPos = Loc("viewPos");
        _gloss = Loc("gloss");
        _fogColor = Loc("fogColor");
        _fogRange = Loc("fogRange");
        _shadowsOn = Loc("shadowsOn");
        _receiveShadows = Loc("receiveShadows");
        _lightVP = Loc("lightVP");
        _shadowMap = Loc("shadowMap");
        _shadowTexel = Loc("shadowTexel");
        SetShadows(null, default, 0);
    }

    /// <summary>
    /// Turns shadow lookups on with the given depth texture and light view-projection (row-vector form), or off
    /// when <paramref name="depthTexture"/> is null. Binds the texture to <see cref="ShadowTextureSlot"/>.
    /// </summary>
    public void SetShadows(uint? depthTexture, Matrix4x4 lightViewProjection, int mapSize)
    {
        RL.Rlgl.ActiveTextureSlot(ShadowTextureSlot);
        if (depthTexture is { } id)
            RL.Rlgl.EnableTexture(id);
        else
            RL.Rlgl.DisableTexture();
        RL.Rlgl.ActiveTextureSlot(0);
        RL.Raylib.SetShaderValue(Shader, _shadowsOn, depthTexture is null ? 0 : 1, RL.ShaderUniformDataType.Int);
        RL.Raylib.SetShaderValue(Shader, _shadowMap, ShadowTextureSlot, RL.ShaderUniformDataType.Int);
        RL.Raylib.SetShaderValueMatrix(Shader, _lightVP, RaylibSpace.ToRaylib(lightViewProjection));
        RL.Raylib.SetShaderValue(Shader, _shadowTexel, mapSize > 0 ? 1f / mapSize : 0f, RL.ShaderUniformDataType.Float);
    }

    /// <summary>Texture unit of the lightmap of the renderer being drawn.</summary>
    public const int LightmapTextureSlot = 12;

    private int _useLightmap = -1;

    /// <summary>
    /// Per renderer: the lightmap (a texture id, 0 for none) and its ground-plan mapping (the shader's positions
    /// are the engine's world; only the view mirrors z).
    /// </summary>
    public void SetLightmap(uint textureId, Vector4 scaleOffset)
    {
        var use = textureId != 0 ? 1 : 0;
        if (use == 1)
        {
            RL.Rlgl.ActiveTextureSlot(LightmapTextureSlot);
            RL.Rlgl.EnableTexture(textureId);
            RL.Rlgl.ActiveTextureSlot(0);
            RL.Raylib.SetShaderValue(Shader, Loc("lightmap"), LightmapTextureSlot, RL.ShaderUniformDataType.Int);
            RL.Raylib.SetShaderValue(Shader, Loc("lightmapST"), scaleOffset, RL.ShaderUniformDataType.Vec4);
        }
        if (use == _useLightmap)
            return;
        _useLightmap = use;
        RL.Raylib.SetShaderValue(Shader, Loc("useLightmap"), use, RL.ShaderUniformDataType.Int);
    }

    /// <summary>Per renderer: whether shadows darken it.</summary>
    public void SetReceiveShadows(bool receive)
    {
        var value = receive ? 1 : 0;
        if (value == _receive)
            return;
        _receive = value;
        RL.Raylib.SetShaderValue(Shader, _receiveShadows, value, RL.ShaderUniformDataType.Int);
    }

    public RL.Shader Shader { get; }

    /// <summary>A Raylib material bound to this shader; its diffuse map is set per draw.</summary>
    public RL.Material Material;

    public bool IsValid => Shader.Id != 0 && Shader.Id != RL.Rlgl.GetShaderIdDefault();

    /// <summary>Per-frame values: lights, ambient, fog and the eye.</summary>
    public void SetScene(in SceneLighting lighting, Vector3 viewPosition)
    {
        var count = Math.Min(lighting.Count, MaxLights);
        Span<Vector3> dirs = stackalloc Vector3[MaxLights];
        Span<Vector3> cols = stackalloc Vector3[MaxLights];
        for (var i = 0; i < count; i++)
        {
            dirs[i] = lighting.Directions[i];
            cols[i] = lighting.Colors[i];
        }
        RL.Raylib.SetShaderValue(Shader, _lightCount, count, RL.ShaderUniformDataType.Int);
        RL.Raylib.SetShaderValueV(Shader, _lightDir, dirs, RL.ShaderUniformDataType.Vec3, MaxLights);
        RL.Raylib.SetShaderValueV(Shader, _lightColor, cols, RL.ShaderUniformDataType.Vec3, MaxLights);
        RL.Raylib.SetShaderValue(Shader, _skyAmbient, lighting.SkyAmbient, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(Shader, _groundAmbient, lighting.GroundAmbient, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(Shader, _viewPos, viewPosition, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(Shader, _fogColor, lighting.FogColor, RL.ShaderUniformDataType.Vec4);
        RL.Raylib.SetShaderValue(Shader, _fogRange, lighting.FogRange, RL.ShaderUniformDataType.Vec2);
    }

    /// <summary>Per-material values; the texture and colour go through the Raylib material.</summary>
    public void SetMaterial(Material material, RL.Texture2D texture)
    {
        Material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = texture;
        Material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ToRaylibColor(material.Color);
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        RL.Raylib.SetShaderValue(Shader, _uvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), RL.ShaderUniformDataType.Vec4);
        var min = material.TryGetColor("_ColorMin", out var cmin) ? cmin : Color.Clear;
        var max = material.TryGetColor("_ColorMax", out var cmax) ? cmax : Color.White;
        RL.Raylib.SetShaderValue(Shader, _colorMin, ToVector(min), RL.ShaderUniformDataType.Vec4);
        RL.Raylib.SetShaderValue(Shader, _colorMax, ToVector(max), RL.ShaderUniformDataType.Vec4);
        var emission = material.TryGetColor("_EmissionColor", out var e) ? e : Color.Clear;
        RL.Raylib.SetShaderValue(Shader, _emission, ToVector(emission), RL.ShaderUniformDataType.Vec4);
        var mode = material.Shader switch { ShaderKind.Unlit => 1, ShaderKind.LitDecal => 2, _ => 0 };
        RL.Raylib.SetShaderValue(Shader, _shadeMode, mode, RL.ShaderUniformDataType.Int);
        var gloss = material.TryGetFloat("_Glossiness", out var g) ? g : 0.25f;
        RL.Raylib.SetShaderValue(Shader, _gloss, gloss, RL.ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // The default material owns a default texture only; the shader is ours to free.
        RL.Raylib.UnloadShader(Shader);
    }

    internal static RL.Color ToRaylibColor(Color c)
    {
        var c32 = c.ToColor32();
        return new RL.Color(c32.R, c32.G, c32.B, c32.A);
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);
}

/// <summary>The lights, ambient and fog of one frame.</summary>
internal readonly record struct SceneLighting(
    int Count, Vector3[] Directions, Vector3[] Colors, Vector3 SkyAmbient, Vector3 GroundAmbient, Vector4 FogColor, Vector2 FogRange);
