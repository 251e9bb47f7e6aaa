using System.Globalization;

namespace Torqlane.Formats.Cloud;

/// <summary>One vehicle of the cloud save: its part indices and its paint and decal texts as stored.</summary>
public sealed record CloudVehicle(
    int Micro,
    int ChassisType,
    int BodyType,
    int RimType,
    int SpoilerType,
    string BodyColor,
    string SpoilerColor,
    string RimColor,
    string DecalType);

/// <summary>What reading a cloud save document gave.</summary>
public enum CloudSaveError
{
    /// <summary>The document was read.</summary>
    None,

    /// <summary>The document is empty; it is ignored.</summary>
    Empty,

    /// <summary>Fewer than eleven "|"-separated fields.</summary>
    TooFewFields,

    /// <summary>A vehicle record with fewer than nine "/"-separated pieces.</summary>
    ShortVehicleRecord,

    /// <summary>A field or piece that must be an integer is not one.</summary>
    BadNumber,

    /// <summary>A count or part index beyond the parts catalogue or the game's own limits.</summary>
    OutOfRange,
}

/// <summary>
/// Bounds a cloud save must keep. The vehicle count drives loops and allocations when the save is built
/// again, so it is checked before anything is made from it.
/// </summary>
/// <param name="Catalogue">Sizes of the parts catalogue; null checks no ownership list or part index.</param>
public readonly record struct CloudSaveLimits(PartCatalogueSize? Catalogue)
{
    /// <summary>Most vehicles a garage holds; far beyond what the gems of a long career buy.</summary>
    public const int MaxVehicles = 1000;

    /// <summary>Chassis types of the game.</summary>
    public const int ChassisTypes = 4;

    /// <summary>Only the game's own limits, for readers that do not know the catalogue.</summary>
    public static CloudSaveLimits GameOnly => new(null);
}

/// <summary>
/// The player's progress as copied to the cloud: garage, part ownership, own tracks, balances and
/// name. Its text form is <see cref="CloudSaveDocument"/>.
/// </summary>
public sealed record CloudSave(
    IReadOnlyList<CloudVehicle> Vehicles,
    IReadOnlyList<int> BodiesOwned,
    IReadOnlyList<int> RimsOwned,
    IReadOnlyList<int> SpoilersOwned,
    IReadOnlyList<string> Tracks,
    int OwnedVehicles,
    int Coins,
    int Gems,
    string UserName)
{
    /// <summary>Reads the saved state from the stored settings.</summary>
    public static CloudSave FromSettings(ISettingsReader settings, PartCatalogueSize catalogue)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // A count beyond the game's limit (a broken or edited store) is not followed into millions of records.
        var owned = Math.Min(settings.GetInt(CloudSaveDocument.OwnedVehiclesKey), CloudSaveLimits.MaxVehicles);
        var vehicles = new List<CloudVehicle>(Math.Max(owned, 0));
        for (var n = 0; n < owned; n++)
        {
            var prefix = n.ToString(CultureInfo.InvariantCulture);
            vehicles.Add(new CloudVehicle(
                settings.GetInt(prefix + "micro"),
                settings.GetInt(prefix + "chassisType"),
                settings.GetInt(prefix + "bodyType"),
                settings.GetInt(prefix + "rimType"),
                settings.GetInt(prefix + "spoilerType"),
                settings.GetString(prefix + "bodyColor"),
                settings.GetString(prefix + "spoilerColor"),
                settings.GetString(prefix + "rimColor"),
                settings.GetString(prefix + "decalType")));
        }

        var tracks = new List<string>();
        for (var k = 0; ; k++)
        {
            var track = settings.GetString(CloudSaveDocument.TrackKey(k));
            if (string.IsNullOrEmpty(track))
            {
                break;
            }
            tracks.Add(track);
        }

        return new CloudSave(
            vehicles,
            ReadOwnership(settings, "body", catalogue.Bodies),
            ReadOwnership(settings, "rim", catalogue.Rims),
            ReadOwnership(settings, "spoiler", catalogue.Spoilers),
            tracks,
            owned,
            settings.GetInt("Coins"),
            settings.GetInt("Gems"),
            settings.GetString("UserName"));
    }

    /// <summary>
    /// Writes the saved state over the stored settings: vehicles 0 onwards, the listed ownership keys
    /// and tracks, the vehicle count and balances, and the name when it is not empty. Keys the save
    /// does not mention keep their values.
    /// </summary>
    public void ApplyTo(ISettingsWriter settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        for (var n = 0; n < Vehicles.Count; n++)
        {
            var prefix = n.ToString(CultureInfo.InvariantCulture);
            var vehicle = Vehicles[n];
            settings.SetInt(prefix + "micro", vehicle.Micro);
            settings.SetInt(prefix + "chassisType", vehicle.ChassisType);
            settings.SetInt(prefix + "bodyType", vehicle.BodyType);
            settings.SetInt(prefix + "rimType", vehicle.RimType);
            settings.SetInt(prefix + "spoilerType", vehicle.SpoilerType);
            settings.SetString(prefix + "bodyColor", vehicle.BodyColor);
            settings.SetString(prefix + "spoilerColor", vehicle.SpoilerColor);
            settings.SetString(prefix + "rimColor", vehicle.RimColor);
            settings.SetString(prefix + "decalType", vehicle.DecalType);
        }
        WriteOwnership(settings, "body", BodiesOwned);
        WriteOwnership(settings, "rim", RimsOwned);
        WriteOwnership(settings, "spoiler", SpoilersOwned);
        for (var k = 0; k < Tracks.Count; k++)
        {
            settings.SetString(CloudSaveDocument.TrackKey(k), Tracks[k]);
        }
        settings.SetInt(CloudSaveDocument.OwnedVehiclesKey, OwnedVehicles);
        settings.SetInt("Coins", Coins);
        settings.SetInt("Gems", Gems);
        if (UserName.Length > 0)
        {
            settings.SetString("UserName", UserName);
        }
    }

    /// <summary>The document text of this save.</summary>
    public string Format() => CloudSaveDocument.Format(this);

    private static int[] ReadOwnership(ISettingsReader settings, string kind, int count)
    {
        var owned = new int[Math.Max(count, 0)];
        for (var i = 0; i < owned.Length; i++)
        {
            owned[i] = settings.GetInt(kind + i.ToString(CultureInfo.InvariantCulture));
        }
        return owned;
    }

    private static void WriteOwnership(ISettingsWriter settings, string kind, IReadOnlyList<int> owned)
    {
        for (var i = 0; i < owned.Count; i++)
        {
            settings.SetInt(kind + i.ToString(CultureInfo.InvariantCulture), owned[i]);
        }
    }
}
