using Torqlane.Engine.Storage;

namespace Torqlane.Game.Profile;

/// <summary>The garage, purse and owned parts a new player starts with, written once ("FirstPlay").</summary>
public static class StartingGarage
{
    public const string FirstPlay = "FirstPlay";
    public const string OwnedVehicles = "OwnedVehicles";
    public const int StartCoins = 600;
    public const int StartGems = 12;

    /// <summary>Writes the starting garage unless "FirstPlay" is already 1; true when it wrote.</summary>
    public static bool WriteIfFirstPlay(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.GetInt(FirstPlay) != 0)
            return false;
        // (chassis, body, rim, spoiler or -1 for none written, body colour, spoiler colour or null)
        (int, int, int, int, string, string?)[] vehicles =
        [
            (0, 0, 0, 1, "0.85,0.42,0", null),
            (1, 20, 16, 10, "0.38,0,0", "0.1,0.1,0.1"),
            (2, 9, 8, -1, "0.1,0.1,0.1", null),
            (3, 21, 1, -1, "0,0.12,0.58", null),
        ];
        for (var n = 0; n < vehicles.Length; n++)
        {
            var (chassis, body, rim, spoiler, bodyColor, spoilerColor) = vehicles[n];
            store.SetInt(VehicleKeys.Of(n, VehicleKeys.ChassisType), chassis);
            store.SetInt(VehicleKeys.Of(n, VehicleKeys.BodyType), body);
            store.SetInt(VehicleKeys.Of(n, VehicleKeys.RimType), rim);
            if (spoiler >= 0)
                store.SetInt(VehicleKeys.Of(n, VehicleKeys.SpoilerType), spoiler);
            store.SetString(VehicleKeys.Of(n, VehicleKeys.BodyColor), bodyColor);
            if (spoilerColor is not null)
                store.SetString(VehicleKeys.Of(n, VehicleKeys.SpoilerColor), spoilerColor);
        }
        store.SetInt(OwnedVehicles, 3);
        foreach (var key in new[] { "body0", "body20", "body9", "body21", "spoiler0", "spoiler1", "spoiler10", "rim0", "rim16", "rim8", "rim1" })
            store.SetInt(key, 1);
        store.SetInt(Race.RaceKeys.Coins, StartCoins);
        store.SetInt(VehicleKeys.Gems, StartGems);
        // The mark last: a start cut short before it writes the whole garage again.
        store.SetInt(FirstPlay, 1);
        return true;
    }
}
