using System.Numerics;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// The built-in GLSL 330 shader for every <see cref="ShaderKind"/>: hemisphere ambient, Lambert diffuse and
/// Blinn specular from up to <see cref="MaxLights"/> directional lights, vertex colours, the main texture with
/// its offset and scale, the "_ColorMin"/"_ColorMax" remap, emission and distance fog. Positions, normals and
/// light directions are all in the left-handed world, so no handedness change happens here.
/// </summary>
/// <remarks>
/// Compiled in variants rather than branching on uniforms: a software rasteriser runs both sides of a branch
/// for every pixel, so work a draw does not need must not be in its program at all. One-sided faces are lit
/// per vertex (the meshes are flat-faced and the lights directional, so ambient and diffuse are constant
/// across a face); two-sided ones per pixel, for the side seen. The shadow lookup is compiled in only for
/// renderers that receive shadows while a shadow map is bound, the lightmap lookup only for lightmapped ones.
/// Fog stays per pixel.
/// </remarks>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 4;

    private const string Lighting = """
        // The common case (one-sided, no lightmap, no shadow lookup) hands the fragments only what they need:
        // the lit tint, the highlights and the fog, each worked out per vertex. Every value passed on is
        // interpolated for every pixel, which a software rasteriser pays for.
        #define FAST (PER_PIXEL == 0 && LIGHTMAP == 0 && SHADOWS == 0)
        uniform int shadeMode;
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform float gloss;
        // Ambient apart (a lightmap darkens it), every light but the first in light, the first apart for the
        // shadow lookup.
        void Shade(vec3 position, vec3 n, out vec3 ambient, out vec3 light, out vec3 specular, out vec3 sun, out vec3 sunSpecular)
        {
            ambient = vec3(0.0);
            light = vec3(0.0);
            specular = vec3(0.0);
            sun = vec3(0.0);
            sunSpecular = vec3(0.0);
            if (shadeMode == 1)
                return;
            ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
        #if SIMPLE
            if (lightCount > 0)
                sun = lightColor[0] * max(dot(n, -lightDir[0]), 0.0);
            return;
        #endif
            vec3 v = normalize(viewPos - position);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l = -lightDir[i];
                float d = max(dot(n, l), 0.0);
                vec3 s = d > 0.0 ? lightColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), 48.0) * gloss : vec3(0.0);
                if (i == 0)
                {
                    sun = lightColor[i] * d;
                    sunSpecular = s;
                }
                else
                {
                    light += lightColor[i] * d;
                    specular += s;
                }
            }
        }

        """;

    // What a vertex hands on to its fragments: the outputs and the routine that fills them, shared by both vertex sources.
    private const string VertexPass = """
        out vec2 fragTexCoord;
        #if FAST
        uniform vec2 fogRange;
        out vec4 fragTint;
        out vec3 fragSpec;
        out float fragFog;
        #else
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec3 fragNormal;
        #if !PER_PIXEL
        out vec3 fragAmbient;
        out vec3 fragLight;
        out vec3 fragSpecular;
        out vec3 fragSun;
        out vec3 fragSunSpecular;
        #endif
        #endif
        void Pass(vec3 position, vec3 normal)
        {
        #if FAST
            vec3 ambient, light, specular, sun, sunSpecular;
            Shade(position, normal, ambient, light, specular, sun, sunSpecular);
            fragTint = vec4(vertexColor.rgb * (shadeMode == 1 ? vec3(1.0) : ambient + light + sun), vertexColor.a);
            fragSpec = specular + sunSpecular;
            fragFog = fogRange.y > fogRange.x ? clamp((length(viewPos - position) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
        #else
            fragPosition = position;
            fragNormal = normal;
            fragColor = vertexColor;
        #if !PER_PIXEL
            Shade(position, normal, fragAmbient, fragLight, fragSpecular, fragSun, fragSunSpecular);
        #endif
        #endif
        }

        """;

    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        VERTEX_PASS
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            Pass(position, normal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Instanced variant: Raylib 5.5 feeds per-instance model matrices through the attribute bound to the
    // model-matrix location, and its mvp is then view × projection only.
    private const string InstancedVertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        VERTEX_PASS
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // The cofactor matrix is the inverse transpose scaled by the determinant: the same directions
            // (the sign restored for mirrored pieces) for a few cross products instead of an inverse per vertex.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            Pass(world.xyz, normalize(cofactor * vertexNormal) * sign(dot(m[0], cofactor[0])));
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        in vec2 fragTexCoord;
        #if FAST
        in vec4 fragTint;
        in vec3 fragSpec;
        in float fragFog;
        #else
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec3 fragNormal;
        #endif
        #if !PER_PIXEL && !FAST
        in vec3 fragAmbient;
        in vec3 fragLight;
        in vec3 fragSpecular;
        in vec3 fragSun;
        in vec3 fragSunSpecular;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 colorMin;
        uniform vec4 colorMax;
        uniform vec4 emission;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float bakedSun;
        uniform vec4 lightmapST;
        uniform sampler2D lightmap;
        out vec4 finalColor;
        #if SHADOWS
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
        #endif
        void main()
        {
            vec4 t = mix(colorMin, colorMax, texture(texture0, fragTexCoord));
        #if FAST
            vec4 base = shadeMode == 2 ? vec4(mix(colDiffuse.rgb, t.rgb, t.a), colDiffuse.a) : t * colDiffuse;
            vec3 color = base.rgb * fragTint.rgb + fragSpec + emission.rgb;
            finalColor = vec4(mix(color, fogColor.rgb, fragFog * fogColor.a), base.a * fragTint.a);
        #else
            vec4 base;
            if (shadeMode == 2)
                base = vec4(mix(colDiffuse.rgb, t.rgb, t.a), colDiffuse.a) * fragColor;
            else
                base = t * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (shadeMode != 1)
            {
        #if PER_PIXEL
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 ambient, light, specular, sun, sunSpecular;
                Shade(fragPosition, n, ambient, light, specular, sun, sunSpecular);
        #else
                vec3 ambient = fragAmbient, light = fragLight, specular = fragSpecular, sun = fragSun, sunSpecular = fragSunSpecular;
        #endif
                float s = 1.0;
        #if LIGHTMAP
                vec2 baked = texture(lightmap, fragPosition.xz * lightmapST.xy + lightmapST.zw).rg;
                ambient *= baked.g;
                // The baked sun stands in for the shadow map when real-time shadows are off.
                s = mix(1.0, baked.r, bakedSun);
        #endif
        #if SHADOWS
                // Only the first (main) light casts shadows.
                if (lightCount > 0 && dot(sun, sun) > 0.0)
                    s *= ShadowFactor(normalize(fragNormal), -lightDir[0]);
        #endif
                color = base.rgb * (ambient + light + sun * s) + specular + sunSpecular * s;
            }
            color += emission.rgb;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor.rgb, f * fogColor.a);
            }
            finalColor = vec4(color, base.a);
        #endif
        }
        """;

    /// <summary>Texture unit the shadow map is bound to, clear of the units Raylib uses for materials and batches.</summary>
    public const int ShadowTextureSlot = 10;

    /// <summary>Texture unit of the lightmap of the renderer being drawn.</summary>
    public const int LightmapTextureSlot = 12;

    // By per pixel × lightmapped × shadowed: per pixel for two-sided materials, lightmapped for renderers given a
    // lightmap, shadowed while a map is bound and the renderer receives. Two banks of them: full lighting, and the
    // simple lighting made on first use.
    private readonly bool _instanced;
    private readonly Program[] _full;
    private Program[]? _simpleBank;
    private Program[] _programs;
    private bool _perPixel;
    private bool _lightmapped;
    private bool _shadowsOn;
    private bool _receive;

    public LitShader(bool instanced = false)
    {
        _instanced = instanced;
        _programs = _full = Compile(simple: false);
        Material = RL.Raylib.LoadMaterialDefault();
        Select();
        SetShadows(null, default, 0);
    }

    private Program[] Compile(bool simple)
    {
        var programs = new Program[8];
        for (var i = 0; i < 8; i++)
        {
            var defines = $"#version 330\n#define PER_PIXEL {i >> 2}\n#define LIGHTMAP {(i >> 1) & 1}\n#define SHADOWS {i & 1}\n#define SIMPLE {(simple ? 1 : 0)}\n";
            var vertex = defines + Lighting + (_instanced ? InstancedVertexSource : VertexSource).Replace("VERTEX_PASS", VertexPass, StringComparison.Ordinal);
            var fragment = defines + Lighting + FragmentSource;
            programs[i] = new Program(RL.Raylib.LoadShaderFromMemory(vertex, fragment), _instanced);
        }
        return programs;
    }

    /// <summary>
    /// Sun and ambient per vertex, fog per vertex (<see cref="RenderSettings.SimpleLighting"/>). Switch it before
    /// the frame's values are set: scene, shadows and materials go to the bank in use.
    /// </summary>
    public bool Simple
    {
        get => _programs != _full;
        set
        {
            if (value == Simple)
                return;
            if (value && _simpleBank is null)
            {
                _simpleBank = Compile(simple: true);
                // A driver that refuses the simple programs keeps the full ones.
                if (_simpleBank.Any(p => p.Shader.Id == 0 || p.Shader.Id == RL.Rlgl.GetShaderIdDefault()))
                {
                    foreach (var p in _simpleBank)
                        if (p.Shader.Id != 0 && p.Shader.Id != RL.Rlgl.GetShaderIdDefault())
                            RL.Raylib.UnloadShader(p.Shader);
                    _simpleBank = [];
                }
            }
            _programs = value && _simpleBank is { Length: > 0 } bank ? bank : _full;
            Select();
        }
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
        _shadowsOn = depthTexture is not null;
        _shadow = (RaylibSpace.ToRaylib(lightViewProjection), mapSize > 0 ? 1f / mapSize : 0f, _shadowsOn ? 0f : 1f);
        _shadowVersion++;
        Select();
    }

    /// <summary>
    /// Per renderer: the lightmap (a texture id, 0 for none) and its ground-plan mapping (the shader's positions
    /// are the engine's world; only the view mirrors z).
    /// </summary>
    public void SetLightmap(uint textureId, Vector4 scaleOffset)
    {
        _lightmapped = textureId != 0;
        if (_lightmapped)
        {
            RL.Rlgl.ActiveTextureSlot(LightmapTextureSlot);
            RL.Rlgl.EnableTexture(textureId);
            RL.Rlgl.ActiveTextureSlot(0);
            _lightmapST = scaleOffset;
            _lightmapVersion++;
        }
        Select();
    }

    /// <summary>Per renderer: whether shadows darken it.</summary>
    public void SetReceiveShadows(bool receive)
    {
        _receive = receive;
        Select();
    }

    /// <summary>The program the next draw uses.</summary>
    public RL.Shader Shader => Material.Shader;

    /// <summary>A Raylib material bound to the program for the current material and shadows; its diffuse map is set per draw.</summary>
    public RL.Material Material;

    public bool IsValid => _full.All(p => p.Shader.Id != 0 && p.Shader.Id != RL.Rlgl.GetShaderIdDefault());

    // Values are kept here and given to a program only when it is about to draw and has not had them yet: a
    // frame draws with two or three of the programs, and every upload switches the driver's current program.
    private void Select()
    {
        var p = _programs[(_perPixel ? 4 : 0) + (_lightmapped ? 2 : 0) + (_shadowsOn && _receive ? 1 : 0)];
        if (p.SceneVersion != _sceneVersion)
        {
            p.SceneVersion = _sceneVersion;
            RL.Raylib.SetShaderValue(p.Shader, p.LightCount, _lightCount, RL.ShaderUniformDataType.Int);
            RL.Raylib.SetShaderValueV(p.Shader, p.LightDir, _sceneDirs, RL.ShaderUniformDataType.Vec3, MaxLights);
            RL.Raylib.SetShaderValueV(p.Shader, p.LightColor, _sceneColors, RL.ShaderUniformDataType.Vec3, MaxLights);
            RL.Raylib.SetShaderValue(p.Shader, p.SkyAmbient, _scene.SkyAmbient, RL.ShaderUniformDataType.Vec3);
            RL.Raylib.SetShaderValue(p.Shader, p.GroundAmbient, _scene.GroundAmbient, RL.ShaderUniformDataType.Vec3);
            RL.Raylib.SetShaderValue(p.Shader, p.ViewPos, _viewPosition, RL.ShaderUniformDataType.Vec3);
            RL.Raylib.SetShaderValue(p.Shader, p.FogColor, _scene.FogColor, RL.ShaderUniformDataType.Vec4);
            RL.Raylib.SetShaderValue(p.Shader, p.FogRange, _scene.FogRange, RL.ShaderUniformDataType.Vec2);
        }
        if (p.MaterialVersion != _materialVersion)
        {
            p.MaterialVersion = _materialVersion;
            var m = _material;
            RL.Raylib.SetShaderValue(p.Shader, p.UvTransform, m.UvTransform, RL.ShaderUniformDataType.Vec4);
            RL.Raylib.SetShaderValue(p.Shader, p.ColorMin, m.ColorMin, RL.ShaderUniformDataType.Vec4);
            RL.Raylib.SetShaderValue(p.Shader, p.ColorMax, m.ColorMax, RL.ShaderUniformDataType.Vec4);
            RL.Raylib.SetShaderValue(p.Shader, p.Emission, m.Emission, RL.ShaderUniformDataType.Vec4);
            RL.Raylib.SetShaderValue(p.Shader, p.ShadeMode, m.Mode, RL.ShaderUniformDataType.Int);
            RL.Raylib.SetShaderValue(p.Shader, p.Gloss, m.Gloss, RL.ShaderUniformDataType.Float);
        }
        if (p.ShadowVersion != _shadowVersion)
        {
            p.ShadowVersion = _shadowVersion;
            RL.Raylib.SetShaderValue(p.Shader, p.ShadowMap, ShadowTextureSlot, RL.ShaderUniformDataType.Int);
            RL.Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, _shadow.LightVP);
            RL.Raylib.SetShaderValue(p.Shader, p.ShadowTexel, _shadow.Texel, RL.ShaderUniformDataType.Float);
            RL.Raylib.SetShaderValue(p.Shader, p.BakedSun, _shadow.BakedSun, RL.ShaderUniformDataType.Float);
            RL.Raylib.SetShaderValue(p.Shader, p.Lightmap, LightmapTextureSlot, RL.ShaderUniformDataType.Int);
        }
        if (_lightmapped && p.LightmapVersion != _lightmapVersion)
        {
            p.LightmapVersion = _lightmapVersion;
            RL.Raylib.SetShaderValue(p.Shader, p.LightmapST, _lightmapST, RL.ShaderUniformDataType.Vec4);
        }
        Material.Shader = p.Shader;
    }

    // What the programs are given, with a version each that a program compares with the one it last had.
    private int _sceneVersion = 1, _materialVersion = 1, _shadowVersion = 1, _lightmapVersion = 1;
    private SceneLighting _scene;
    private Vector3 _viewPosition;
    private int _lightCount;
    private readonly Vector3[] _sceneDirs = new Vector3[MaxLights];
    private readonly Vector3[] _sceneColors = new Vector3[MaxLights];
    private (Vector4 UvTransform, Vector4 ColorMin, Vector4 ColorMax, Vector4 Emission, int Mode, float Gloss) _material =
        (new Vector4(1f, 1f, 0f, 0f), Vector4.Zero, Vector4.One, Vector4.Zero, 0, 0.25f);
    private (Matrix4x4 LightVP, float Texel, float BakedSun) _shadow = (Matrix4x4.Identity, 0f, 1f);
    private Vector4 _lightmapST;

    /// <summary>Per-frame values: lights, ambient, fog and the eye.</summary>
    public void SetScene(in SceneLighting lighting, Vector3 viewPosition)
    {
        _lightCount = Math.Min(lighting.Count, MaxLights);
        Array.Clear(_sceneDirs);
        Array.Clear(_sceneColors);
        for (var i = 0; i < _lightCount; i++)
        {
            _sceneDirs[i] = lighting.Directions[i];
            _sceneColors[i] = lighting.Colors[i];
        }
        _scene = lighting;
        _viewPosition = viewPosition;
        _sceneVersion++;
        Select();
    }

    /// <summary>Per-material values; the texture and colour go through the Raylib material.</summary>
    public void SetMaterial(Material material, RL.Texture2D texture)
    {
        Material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = texture;
        Material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ToRaylibColor(material.Color);
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        var min = material.TryGetColor("_ColorMin", out var cmin) ? cmin : Color.Clear;
        var max = material.TryGetColor("_ColorMax", out var cmax) ? cmax : Color.White;
        var emission = material.TryGetColor("_EmissionColor", out var e) ? e : Color.Clear;
        var mode = material.Shader switch { ShaderKind.Unlit => 1, ShaderKind.LitDecal => 2, _ => 0 };
        var gloss = material.TryGetFloat("_Glossiness", out var g) ? g : 0.25f;
        _perPixel = material.DoubleSided;
        _material = (new Vector4(scale.X, scale.Y, offset.X, offset.Y), ToVector(min), ToVector(max), ToVector(emission), mode, gloss);
        _materialVersion++;
        Select();
    }

    public void Dispose()
    {
        // The default material owns a default texture only; the programs are ours to free.
        foreach (var p in _full.Concat(_simpleBank ?? []))
            RL.Raylib.UnloadShader(p.Shader);
    }

    internal static RL.Color ToRaylibColor(Color c)
    {
        var c32 = c.ToColor32();
        return new RL.Color(c32.R, c32.G, c32.B, c32.A);
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>One compiled variant and its uniform locations.</summary>
    private sealed class Program
    {
        public Program(RL.Shader shader, bool instanced)
        {
            Shader = shader;
            if (instanced)
                Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            UvTransform = Loc("uvTransform");
            ColorMin = Loc("colorMin");
            ColorMax = Loc("colorMax");
            Emission = Loc("emission");
            ShadeMode = Loc("shadeMode");
            LightCount = Loc("lightCount");
            LightDir = Loc("lightDir");
            LightColor = Loc("lightColor");
            SkyAmbient = Loc("skyAmbient");
            GroundAmbient = Loc("groundAmbient");
            ViewPos = Loc("viewPos");
            Gloss = Loc("gloss");
            FogColor = Loc("fogColor");
            FogRange = Loc("fogRange");
            LightVP = Loc("lightVP");
            ShadowMap = Loc("shadowMap");
            ShadowTexel = Loc("shadowTexel");
            BakedSun = Loc("bakedSun");
            Lightmap = Loc("lightmap");
            LightmapST = Loc("lightmapST");
        }

        public readonly RL.Shader Shader;
        public int SceneVersion, MaterialVersion, ShadowVersion, LightmapVersion;
        public readonly int UvTransform, ColorMin, ColorMax, Emission, ShadeMode, LightCount, LightDir, LightColor,
            SkyAmbient, GroundAmbient, ViewPos, Gloss, FogColor, FogRange, LightVP, ShadowMap, ShadowTexel, BakedSun, Lightmap, LightmapST;

        private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);
    }
}

/// <summary>The lights, ambient and fog of one frame.</summary>
internal readonly record struct SceneLighting(
    int Count, Vector3[] Directions, Vector3[] Colors, Vector3 SkyAmbient, Vector3 GroundAmbient, Vector4 FogColor, Vector2 FogRange);
