using System.Numerics;

namespace Torqlane.Engine.Physics;

/// <summary>How a force or torque passed to a body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the whole physics step (mass-dependent).</summary>
    Force,

    /// <summary>An acceleration, acting over the whole physics step (mass-independent).</summary>
    Acceleration,

    /// <summary>An instantaneous impulse (mass-dependent).</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity (mass-independent).</summary>
    VelocityChange,
}

/// <summary>How the coefficients of two touching materials are combined.</summary>
/// <remarks>
/// When the two materials ask for different rules, the one listed last here wins (Maximum over Multiply over
/// Minimum over Average). The default is <see cref="Maximum"/>, which is what Jitter2 does on its own and what
/// the car's tuning (grippy wheels on a frictionless road) was measured with.
/// </remarks>
public enum PhysicMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>Friction and bounciness of a collider's surface.</summary>
/// <remarks>
/// Jitter2 solves one friction coefficient per contact: <see cref="DynamicFriction"/> is the one used;
/// <see cref="StaticFriction"/> is kept for templates that set it and is not simulated separately.
/// </remarks>
public sealed class PhysicMaterial
{
    private readonly bool _readOnly;
    private string _name;
    private float _dynamicFriction = 0.6f;
    private float _staticFriction = 0.6f;
    private float _bounciness;
    private PhysicMaterialCombine _frictionCombine = PhysicMaterialCombine.Maximum;
    private PhysicMaterialCombine _bounceCombine = PhysicMaterialCombine.Maximum;

    public PhysicMaterial(string name = "PhysicMaterial") => _name = name;

    private PhysicMaterial(string name, bool readOnly)
        : this(name) => _readOnly = readOnly;

    public string Name { get => _name; set => _name = Writable(value); }

    /// <summary>Friction coefficient while sliding, 0 or more. Default 0.6.</summary>
    public float DynamicFriction { get => _dynamicFriction; set => _dynamicFriction = Writable(value); }

    /// <summary>Friction coefficient at rest; not simulated separately (see the type's remarks).</summary>
    public float StaticFriction { get => _staticFriction; set => _staticFriction = Writable(value); }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness { get => _bounciness; set => _bounciness = Writable(value); }

    public PhysicMaterialCombine FrictionCombine { get => _frictionCombine; set => _frictionCombine = Writable(value); }

    public PhysicMaterialCombine BounceCombine { get => _bounceCombine; set => _bounceCombine = Writable(value); }

    /// <summary>
    /// The material of colliders that have none: friction 0.6, no bounce. Shared by every runtime, so it cannot be
    /// changed; give the colliders a material of their own instead.
    /// </summary>
    public static PhysicMaterial Default { get; } = new("Default", readOnly: true);

    private T Writable<T>(T value) =>
        _readOnly ? throw new InvalidOperationException("The default physic material is shared and cannot be changed.") : value;

    internal static float Combine(float a, PhysicMaterialCombine ra, float b, PhysicMaterialCombine rb)
    {
        var rule = (PhysicMaterialCombine)Math.Max((int)ra, (int)rb);
        return rule switch
        {
            PhysicMaterialCombine.Average => (a + b) * 0.5f,
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            _ => MathF.Max(a, b),
        };
    }
}

/// <summary>A set of the 32 layers, as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static readonly LayerMask All = new(-1);

    /// <summary>The layers that casts use when none are named: every layer but "Ignore Raycast".</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << PhysicsLayers.IgnoreRaycast));

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public static LayerMask operator ~(LayerMask mask) => new(~mask.Value);

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers (see <see cref="PhysicsLayers"/>); unknown names are ignored.</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = PhysicsLayers.NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>The mask holding only <paramref name="layer"/>.</summary>
    public static LayerMask FromLayer(int layer) =>
        (uint)layer < 32 ? new LayerMask(1 << layer) : throw new ArgumentOutOfRangeException(nameof(layer));
}

/// <summary>The engine's built-in layers; 8 to 31 are the game's to use and name.</summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int TransparentFx = 1;

    /// <summary>Layer 2: colliders on it are never hit by casts.</summary>
    public const int IgnoreRaycast = 2;

    public const int Water = 4;
    public const int UI = 5;

    // Fixed: a table every runtime could rename would let one scene change what another's masks mean.
    private static readonly string?[] Names = ["Default", "TransparentFX", "Ignore Raycast", null, "Water", "UI", null, null];

    /// <summary>The built-in layer called <paramref name="name"/>, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>The built-in name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < (uint)Names.Length ? Names[layer] ?? "" : "";
}

/// <summary>One point of a contact between two colliders, in world space.</summary>
/// <param name="Point">Midpoint of the two touching surfaces.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards this one.</param>
/// <param name="Separation">Negative while the surfaces penetrate.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
