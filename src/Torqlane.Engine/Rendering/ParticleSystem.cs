using System.Numerics;
using Torqlane.Engine.Core;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>0 at birth, 1 at the end of life.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Min(1f, Age / Lifetime) : 1f;
}

/// <summary>
/// Emits camera-facing particles from the object's position in a cone around its +Z axis. Simulation runs in
/// every host on game time (so it pauses with the game); drawing happens only in the window, as one batch.
/// Particles live in world space: moving the emitter does not drag the ones already emitted.
/// </summary>
public sealed class ParticleSystem : Component, IWorldDrawable
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitCarry;
    private Random _random = new(1);

    /// <summary>Particles emitted per second of game time while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.3f;

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Colour at birth, blended linearly to <see cref="EndColor"/> over each particle's life.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White with { A = 0 };

    /// <summary>Multiple of 9.81 units/s² pulling particles down (−Y).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Half-angle in degrees of the emission cone around the object's +Z axis; 180 emits in every direction.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Live particles beyond this are not emitted.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Drawn added onto what lies behind (glows, sparks) instead of alpha-blended (dust, smoke).</summary>
    public bool Additive { get; set; }

    /// <summary>Continuous emission runs while playing; <see cref="Emit"/> works either way.</summary>
    public bool IsPlaying { get; private set; } = true;

    public int ParticleCount => _count;

    /// <summary>Reseeds the random source so that a run can be repeated.</summary>
    public int Seed
    {
        set => _random = new Random(value);
    }

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear()
    {
        _count = 0;
        _emitCarry = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles at once from the object's current position.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count && _count < MaxParticles; i++)
        {
            if (_count == _particles.Length)
                Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(RandomConeDirection(), rotation) * StartSpeed,
                Lifetime = StartLifetime,
                StartSize = StartSize,
            };
        }
    }

    /// <summary>Copies the live particles into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        var n = Math.Min(destination.Length, _count);
        _particles.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.NormalizedAge);

    /// <summary>Size of a particle at its age.</summary>
    public float SizeAt(in Particle p) => p.StartSize * (1f + (EndSizeMultiplier - 1f) * p.NormalizedAge);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds: ages, moves and removes particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0))
            return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[write++] = p;
        }
        _count = write;

        if (IsPlaying && EmissionRate > 0)
        {
            _emitCarry += EmissionRate * dt;
            var n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
    }

    public override void Update() => Simulate(Time.DeltaTime);

    public override void OnEnable() => RenderRegistry.Add(this, r => r.Drawables, (IWorldDrawable)this);

    public override void OnDisable() => RenderRegistry.Remove(this, r => r.Drawables, (IWorldDrawable)this);

    protected internal override void OnCloned(Component source)
    {
        _particles = (Particle[])_particles.Clone();
        _random = new Random(_random.Next());
    }

    bool IWorldDrawable.IsTransparent => true;
    Vector3 IWorldDrawable.SortPosition => Transform.Position;
    int IWorldDrawable.Layer => GameObject.Layer;

    void IWorldDrawable.DrawWorld(in DrawContext ctx)
    {
        if (_count == 0)
            return;
        var texture = ctx.Gpu.GetTexture(SoftDot.Texture);
        if (Additive)
            RL.Rlgl.SetBlendMode(RL.BlendMode.Additive);
        RL.Rlgl.SetTexture(texture.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var half = SizeAt(p) * 0.5f;
            WorldQuad.Billboard(p.Position, ctx.CameraRight * half, ctx.CameraUp * half, ColorAt(p));
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        if (Additive)
            RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    private Vector3 RandomConeDirection()
    {
        // Uniform over the spherical cap of the cone's half-angle.
        var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        var z = 1f - (float)_random.NextDouble() * (1f - cosMax);
        var phi = (float)_random.NextDouble() * 2f * MathF.PI;
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}

/// <summary>Immediate-mode quads in world space; callers wrap them in Rlgl.Begin(Quads)/End.</summary>
internal static class WorldQuad
{
    public static void Billboard(Vector3 center, Vector3 right, Vector3 up, Color color)
    {
        RL.Rlgl.CheckRenderBatchLimit(4);
        var c = color.ToColor32();
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(center - right - up, 0, 0);
        Vertex(center + right - up, 1, 0);
        Vertex(center + right + up, 1, 1);
        Vertex(center - right + up, 0, 1);
    }

    public static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        RL.Rlgl.CheckRenderBatchLimit(4);
        SetColor(ca);
        Vertex(a, uvA.X, uvA.Y);
        SetColor(cb);
        Vertex(b, uvB.X, uvB.Y);
        SetColor(cb);
        Vertex(c, uvC.X, uvC.Y);
        SetColor(ca);
        Vertex(d, uvD.X, uvD.Y);
    }

    private static void SetColor(Color color)
    {
        var c = color.ToColor32();
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}

/// <summary>A round soft-edged sprite shared by particles and trails.</summary>
internal static class SoftDot
{
    public static readonly Texture2D Texture = Build();

    private static Texture2D Build()
    {
        const int size = 32;
        var tex = new Texture2D(size, size, "SoftDot") { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        tex.Apply();
        return tex;
    }
}
