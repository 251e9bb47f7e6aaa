/*
 * Assembles the demo scene in one pass and animates it with four small components. Build installs
 * the systems, sets light and fog, then creates the objects, mostly through AddMesh, with meshes
 * from DemoMeshes. The engine's callbacks drive the rest: the camera orbits, the spinner turns,
 * the runner circles and the crate is dropped again. BuildUi comes last because its button needs
 * the orbit component, whose paused flag is the link between the panel and the camera.
 */
using System.Numerics;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;

namespace Torqlane.App.Demo;

/// <summary>
/// A showcase of the engine's drawing: a lit, textured ground, a few shapes, a body dropping onto a ramp, a
/// trail, sparks, 3D text, a UI panel and a camera orbiting the lot. Runs headless too (nothing is drawn).
/// </summary>
public static class DemoScene
{
    /// <summary>The name the scene is registered under.</summary>
    public const string Name = "demo";

    /// <summary>Builds the scene into a runtime.</summary>
    public static ISceneBuilder Builder { get; } = new SceneBuilder((runtime, _) => Build(runtime));

    /// <summary>Registers the scene by <see cref="Name"/> with the runtime's scene manager.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Builder);

    /// <summary>Creates every object of the scene, installing the renderer and audio systems if missing.</summary>
    public static void Build(GameRuntime runtime)
    {
        RenderSystem.Install(runtime);
        AudioSystem.Install(runtime);
        var registry = RenderRegistry.For(runtime);
        registry.AmbientSkyColor = new Color(0.36f, 0.42f, 0.52f);
        registry.AmbientGroundColor = new Color(0.2f, 0.18f, 0.16f);
        registry.ShadowDistance = 40f;
        registry.Fog = true;
        registry.FogColor = Sky;
        // The ground reaches 60 units from the centre and the camera circles at 13, so the near
        // shapes stay clear of the fog while the ground's far edges lie inside its range.
        registry.FogStart = 35f;
        registry.FogEnd = 120f;

        var camera = runtime.CreateGameObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = Sky;
        cam.FieldOfView = 55f;
        var orbit = camera.AddComponent<DemoOrbit>();
        orbit.Center = new Vector3(0, 1.2f, 0);

        var sun = runtime.CreateGameObject("Sun");
        sun.Transform.Rotation = MathX.Euler(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.85f;
        light.Shadows = true;

        var groundMat = new Material(ShaderKind.Lit, "Ground")
        {
            MainTexture = GroundTexture(),
        };
        groundMat.SetFloat("_Glossiness", 0.05f);
        var ground = AddMesh(runtime, "Ground", DemoMeshes.Ground(120f, 24, 30f), groundMat, Vector3.Zero);
        // The collider takes the same mesh that is drawn, so bodies rest on the visible surface.
        // AddMesh has just added the filter, which is why the lookup cannot be null here.
        ground.AddComponent<MeshCollider>().SharedMesh = ground.GetComponent<MeshFilter>()!.Mesh;

        var rampMat = new Material(ShaderKind.Lit, "Ramp")
        {
            MainTexture = Texture2D.Checker(64, 64, 32, new Color(0.98f, 0.62f, 0.16f), new Color(0.95f, 0.95f, 0.92f)),
            MainTextureScale = new Vector2(2, 3),
        };
        rampMat.SetFloat("_Glossiness", 0.35f);
        var ramp = AddMesh(runtime, "Ramp", DemoMeshes.Ramp(4f, 6f, 2.2f), rampMat, new Vector3(-3.5f, 0, 0.5f));
        ramp.Transform.Rotation = MathX.Euler(0, 35f, 0);
        ramp.AddComponent<MeshCollider>().SharedMesh = ramp.GetComponent<MeshFilter>()!.Mesh;

        var cube = DemoMeshes.Cube();
        var sphere = DemoMeshes.Sphere();
        var pillar = AddMesh(runtime, "Pillar", DemoMeshes.Cylinder(), Paint(new Color(0.3f, 0.75f, 0.95f), 0.6f), new Vector3(3.5f, 1f, 2.5f));
        // The cylinder is 1 high, so scaled by 2 and centred at y = 1 it stands on the ground with
        // its top at 2. The sparks start just above, at 2.05.
        pillar.Transform.LocalScale = new Vector3(1.2f, 2f, 1.2f);
        var ball = AddMesh(runtime, "Ball", sphere, Paint(new Color(0.9f, 0.2f, 0.3f), 0.9f), new Vector3(2.5f, 0.75f, -2f));
        // Radius 0.5 scaled by 1.5 is 0.75, the same as the ball's height, so it touches the
        // ground.
        ball.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var spinner = AddMesh(runtime, "Spinner", cube, Paint(new Color(0.35f, 0.85f, 0.35f), 0.5f), new Vector3(0, 1.4f, 4.5f));
        spinner.AddComponent<DemoSpinner>();

        // The body that falls: a crate dropped onto the ramp again and again.
        var crateMat = new Material(ShaderKind.Lit, "Crate")
        {
            MainTexture = Texture2D.Checker(64, 64, 16, new Color(0.95f, 0.85f, 0.55f), new Color(0.75f, 0.55f, 0.3f)),
        };
        // This shares the ramp's x and z, so the crate falls onto the slope. DemoDropper later
        // reads its starting pose from the transform, so position and rotation set here are the
        // ones each drop repeats.
        var crate = AddMesh(runtime, "Crate", cube, crateMat, new Vector3(-3.5f, 6f, 0.5f));
        crate.Transform.Rotation = MathX.Euler(20f, 30f, 10f);
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<Rigidbody>();
        body.Mass = 2f;
        crate.AddComponent<DemoDropper>();

        // A ring of small posts merged into one mesh: one draw call instead of sixty.
        var posts = Enumerable.Range(0, 60).Select(i =>
        {
            var a = i / 60f * MathF.PI * 2;
            // Scale comes before translation, so each post is shrunk about its own centre and then
            // moved. At 0.8 high and centred at 0.4 it stands on the ground, 6 degrees from the
            // next on a circle of radius 11.
            var m = Matrix4x4.CreateScale(0.25f, 0.8f, 0.25f) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 11f, 0.4f, MathF.Sin(a) * 11f);
            return (cube, m);
        });
        // The placement is baked into the merged vertices, so the object itself stays at the
        // origin. Colours alternate by post index, and as 60 is even the pattern also holds where
        // the ring closes.
        AddMesh(runtime, "Posts", StaticBatching.Combine(posts, "Posts",
                i => i % 2 == 0 ? new Color32(240, 240, 240) : new Color32(220, 40, 40)),
            Paint(Color.White, 0.2f), Vector3.Zero);

        // Scattered stones sharing one mesh and material: drawn as a single instanced call.
        var stoneMat = Paint(new Color(0.55f, 0.53f, 0.5f), 0.15f);
        // The fixed seed repeats the same layout on each run. Every stone draws four numbers in
        // order (angle, distance, turn, size), so adding or moving a draw shifts all the stones
        // after it.
        var rng = new Random(5);
        for (var i = 0; i < 40; i++)
        {
            var a = (float)(rng.NextDouble() * Math.PI * 2);
            // Distances from 8.5 to 10 keep the stones between the runner's circle at 7 and the
            // posts at 11.
            var d = 8.5f + (float)rng.NextDouble() * 1.5f;
            var stone = AddMesh(runtime, "Stone", cube, stoneMat, new Vector3(MathF.Cos(a) * d, 0.12f, MathF.Sin(a) * d));
            stone.Transform.Rotation = MathX.Euler(0, (float)rng.NextDouble() * 90f, 0);
            var size = 0.25f + (float)rng.NextDouble() * 0.3f;
            stone.Transform.LocalScale = new Vector3(size, size * 0.6f, size);
        }

        // A glowing marker circling the scene with a trail behind it.
        var runner = AddMesh(runtime, "Runner", sphere, new Material(ShaderKind.Unlit, "Glow") { Color = new Color(1f, 0.95f, 0.4f) },
            new Vector3(6, 0.6f, 0));
        runner.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        // DemoCircler sets an absolute position on each update, so the starting point given above
        // lasts only until the first one.
        runner.AddComponent<DemoCircler>();
        var trail = runner.AddComponent<TrailRenderer>();
        // The runner covers 70 degrees a second, so 1.2 seconds of trail spans about 84 degrees of
        // its circle. The end colour has zero alpha, which lets the tail fade out.
        trail.TrailTime = 1.2f;
        trail.StartWidth = 0.5f;
        trail.StartColor = new Color(1f, 0.85f, 0.3f, 0.9f);
        trail.EndColor = new Color(1f, 0.3f, 0.1f, 0f);

        var sparks = runtime.CreateGameObject("Sparks");
        sparks.Transform.Position = new Vector3(3.5f, 2.05f, 2.5f);
        sparks.Transform.Rotation = MathX.Euler(-90f, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        // At 40 particles a second, each living 1.4 seconds, about 56 are alive once the flow is
        // steady.
        ps.EmissionRate = 40f;
        ps.StartSpeed = 4f;
        ps.StartLifetime = 1.4f;
        ps.StartSize = 0.25f;
        ps.EndSizeMultiplier = 0.3f;
        ps.GravityModifier = 0.6f;
        ps.StartColor = new Color(1f, 0.8f, 0.3f, 1f);
        ps.EndColor = new Color(1f, 0.2f, 0.1f, 0f);
        ps.Additive = true;
        ps.Seed = 11;

        var title = runtime.CreateGameObject("Title");
        title.Transform.Position = new Vector3(0, 3.6f, 4.5f);
        var text = title.AddComponent<TextMesh>();
        text.Text = "Torqlane RC";
        text.CharacterSize = 0.9f;
        text.Billboard = true;
        text.Color = Color.White;

        var hum = runtime.CreateGameObject("Hum").AddComponent<AudioSource>();
        hum.Clip = AudioSynth.EngineHum(baseFrequency: 90f, volume: 0.12f);
        hum.Loop = true;
        hum.PlayOnAwake = true;

        BuildUi(runtime, orbit);
    }

    /// <summary>
    /// Serves as both camera background and fog colour. If the two differed, distant ground would
    /// fade to a tint that stands out against the sky.
    /// </summary>
    private static readonly Color Sky = new(0.55f, 0.72f, 0.9f);

    private static void BuildUi(GameRuntime runtime, DemoOrbit orbit)
    {
        // A UI system already registered with the runtime is kept, so building the scene does not
        // install a second one.
        if (!runtime.Services.TryGet<UiSystem>(out _))
            UiSystem.Install(runtime);
        var panelObject = runtime.CreateGameObject("Demo Panel");
        var panel = panelObject.AddComponent<Panel>();
        panel.Place(new Vector2(0, 0), new Vector2(300, 128), new Vector2(24, 24));

        var label = runtime.CreateGameObject("Label", panelObject.Transform).AddComponent<Text>();
        label.Value = "Engine demo";
        label.FontSize = 26;
        label.Place(new Vector2(0, 0), new Vector2(260, 40), new Vector2(20, 14));

        var buttonObject = runtime.CreateGameObject("Orbit Button", panelObject.Transform);
        var button = buttonObject.AddComponent<Button>();
        button.Place(new Vector2(0, 0), new Vector2(260, 48), new Vector2(20, 64));
        var caption = runtime.CreateGameObject("Caption", buttonObject.Transform).AddComponent<Text>();
        caption.Value = "Pause orbit";
        caption.AlignH = TextAlignH.Center;
        caption.Stretch();
        // The caption is worked out from the flag after the flip, so the two stay in step. It
        // names what the next click will do, and its first text must match an orbit that starts
        // unpaused.
        button.OnClick.AddListener(() =>
        {
            orbit.Paused = !orbit.Paused;
            caption.Value = orbit.Paused ? "Resume orbit" : "Pause orbit";
        });
    }

    /// <summary>
    /// Creates an unparented object with a filter and renderer. Callers may pass one mesh or
    /// material to many objects, as the stones do, so a later change to a shared one can affect
    /// them all.
    /// </summary>
    private static GameObject AddMesh(GameRuntime runtime, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = runtime.CreateGameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Each call makes a new material. Code that wants objects drawn together must call it once and
    /// reuse the result.
    /// </summary>
    private static Material Paint(Color color, float gloss)
    {
        var m = new Material(ShaderKind.Lit, "Paint") { Color = color };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    private static Texture2D GroundTexture()
    {
        // Grass-like noise with a faint tile grid, so that distance and lighting both read clearly.
        var tex = Texture2D.Noise(128, 128, 8, new Color(0.22f, 0.4f, 0.16f), new Color(0.46f, 0.64f, 0.26f), seed: 3);
        // Pixels are stored row by row, hence y * Width + x. Only the first two columns and rows
        // are painted, because repeating the texture supplies the lines on the other sides.
        // Repeated 30 times over 120 units, that gives a line every 4 units.
        var px = tex.PixelSpan;
        for (var y = 0; y < tex.Height; y++)
            for (var x = 0; x < tex.Width; x++)
                if (x < 2 || y < 2)
                    px[y * tex.Width + x] = new Color32(70, 105, 50);
        tex.FilterMode = FilterMode.Trilinear;
        // Must follow the pixel writes, so that the finished image is the one applied.
        tex.Apply();
        return tex;
    }
}

/// <summary>Circles the camera around a point, always looking at it.</summary>
public sealed class DemoOrbit : Component
{
    /// <summary>
    /// Height is measured from this point, not from the ground: the demo's centre at 1.2 plus 5.5
    /// puts the camera at y = 6.7.
    /// </summary>
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 13f;
    public float Height { get; set; } = 5.5f;
    public float DegreesPerSecond { get; set; } = 12f;
    public float Angle { get; set; } = 200f;
    public bool Paused { get; set; }

    /// <summary>
    /// Puts the camera in place at once, without waiting for the first LateUpdate.
    /// </summary>
    public override void Start() => Place();

    public override void LateUpdate()
    {
        // Pausing stops only the angle. The camera is still placed each frame, so changes to the
        // centre, radius or height show while paused. At 12 degrees a second a full turn takes 30
        // seconds.
        if (!Paused)
            Angle += DegreesPerSecond * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        // Angle 0 lies on the +Z side of the centre. The starting 200 degrees gives offsets of
        // about −4.4 in x and −12.2 in z at radius 13.
        var a = Angle * MathF.PI / 180f;
        Transform.Position = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(Center);
    }
}

/// <summary>Turns its object steadily about two axes.</summary>
public sealed class DemoSpinner : Component
{
    /// <summary>
    /// The rates are per second and scaled by the frame time, so the pace does not depend on the
    /// frame rate: a frame of 0.02 seconds turns 0.5 and 1 degrees.
    /// </summary>
    public override void Update() => Transform.Rotate(new Vector3(25f, 50f, 0) * Time.DeltaTime);
}

/// <summary>Moves its object round a circle on the ground.</summary>
public sealed class DemoCircler : Component
{
    private float _angle;

    public override void Update()
    {
        _angle += 70f * Time.DeltaTime;
        var a = _angle * MathF.PI / 180f;
        // The height swings between 0.3 and 0.9, three times per lap, and a lap takes about 5.1
        // seconds. The circle is centred on the world origin, wherever the object was created.
        Transform.Position = new Vector3(MathF.Cos(a) * 7f, 0.6f + 0.3f * MathF.Sin(a * 3), MathF.Sin(a) * 7f);
    }
}

/// <summary>Lifts its body back up and drops it again every few seconds.</summary>
public sealed class DemoDropper : Component
{
    private Vector3 _start;
    private Quaternion _startRotation;
    private float _next;

    public float IntervalSeconds { get; set; } = 5f;

    public override void Start()
    {
        // The pose is captured here, so the object must be placed before Start runs. The first
        // fall happens by itself, and the first lift follows one interval later.
        _start = Transform.Position;
        _startRotation = Transform.Rotation;
        _next = Time.TimeSeconds + IntervalSeconds;
    }

    public override void FixedUpdate()
    {
        if (Time.TimeSeconds < _next)
            return;
        // The next drop is timed from now, not from the missed deadline, so a long stall causes
        // one drop and not a burst of them.
        _next = Time.TimeSeconds + IntervalSeconds;
        var body = GetComponent<Rigidbody>();
        Transform.SetPositionAndRotation(_start, _startRotation);
        if (body is not null)
        {
            // Without clearing both velocities the crate would carry the motion of its last fall
            // into the next. Waking it matters because a body that has come to rest may be asleep
            // and would hang in the air.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
    }
}
