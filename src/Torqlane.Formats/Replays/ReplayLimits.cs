namespace Torqlane.Formats.Replays;

/// <summary>
/// Catalogue sizes a replay's vehicle must fit: valid indices are 0 to count − 1.
/// </summary>
/// <param name="ChassisTypes">Number of chassis types (four in the game).</param>
/// <param name="Bodies">Number of bodies in the parts catalogue.</param>
/// <param name="Spoilers">Number of spoilers in the parts catalogue.</param>
public readonly record struct ReplayLimits(int ChassisTypes, int Bodies, int Spoilers)
{
    /// <summary>The given indices all lie within the catalogue.</summary>
    public bool Contains(int chassis, int body, int spoiler) =>
        (uint)chassis < (uint)Math.Max(ChassisTypes, 0)
        && (uint)body < (uint)Math.Max(Bodies, 0)
        && (uint)spoiler < (uint)Math.Max(Spoilers, 0);
}
