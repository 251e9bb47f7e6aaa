using Torqlane.Engine.Physics;

namespace Torqlane.Content.Vehicle;

/// <summary>
/// The physics layer every part of the race car is on: its parts do not collide with each other, and the car's own
/// rays (ground probes, cameras, shadow) look past it.
/// </summary>
public static class CarLayer
{
    public const int Number = 8;

    /// <summary><paramref name="mask"/> without the car's layer.</summary>
    public static LayerMask Excluded(LayerMask mask) => mask & ~LayerMask.FromLayer(Number);
}
