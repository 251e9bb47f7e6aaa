using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Torqlane.Formats.Texts;

namespace Torqlane.Formats.Cloud;

/// <summary>
/// The cloud save document: eleven "|"-separated fields (vehicles, body, rim and spoiler ownership,
/// tracks, two reserved integers, vehicle count, coins, gems, name), sent as UTF-8 without a byte
/// order mark.
/// </summary>
/// <remarks>
/// Example with one vehicle, three bodies, two rims, two spoilers, no tracks and no name:
/// "0/0/0/0/1/0.85,0.42,0///*|1.0.0.|1.0.|1.1.||1|1|1|600|12|".
/// </remarks>
public static class CloudSaveDocument
{
    internal const string OwnedVehiclesKey = "OwnedVehicles";

    private const int FieldCount = 11;
    private const int VehiclePieces = 9;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Builds the document from the stored settings.</summary>
    public static string Build(ISettingsReader settings, PartCatalogueSize catalogue) =>
        Format(CloudSave.FromSettings(settings, catalogue));

    /// <summary>The document text of <paramref name="save"/>; the reserved fields are written as "1".</summary>
    public static string Format(CloudSave save)
    {
        ArgumentNullException.ThrowIfNull(save);
        var text = new StringBuilder();
        foreach (var v in save.Vehicles)
        {
            text.Append(Int(v.Micro)).Append('/')
                .Append(Int(v.ChassisType)).Append('/')
                .Append(Int(v.BodyType)).Append('/')
                .Append(Int(v.RimType)).Append('/')
                .Append(Int(v.SpoilerType)).Append('/')
                .Append(v.BodyColor).Append('/')
                .Append(v.SpoilerColor).Append('/')
                .Append(v.RimColor).Append('/')
                .Append(v.DecalType).Append('*');
        }
        text.Append('|');
        AppendList(text, save.BodiesOwned.Select(Int));
        AppendList(text, save.RimsOwned.Select(Int));
        AppendList(text, save.SpoilersOwned.Select(Int));
        AppendList(text, save.Tracks);
        text.Append("1|1|")
            .Append(Int(save.OwnedVehicles)).Append('|')
            .Append(Int(save.Coins)).Append('|')
            .Append(Int(save.Gems)).Append('|')
            .Append(save.UserName);
        return text.ToString();
    }

    /// <summary>
    /// Reads a document. Every number is checked before anything is returned, so a document that is
    /// rejected never reaches the stored settings in part.
    /// </summary>
    /// <remarks>
    /// Lists are read up to their last separator: the text after the final "*" of the vehicles and
    /// after the final "." of the ownership and track lists is not an entry. The name is field 10
    /// joined directly with every later field, so a "|" inside a name is dropped. Vehicle pieces beyond
    /// the ninth are ignored.
    /// </remarks>
    public static bool TryParse(string? text, [NotNullWhen(true)] out CloudSave? save, out CloudSaveError error) =>
        TryParse(text, CloudSaveLimits.GameOnly, out save, out error);

    /// <summary>
    /// Reads a document as <see cref="TryParse(string?, out CloudSave?, out CloudSaveError)"/> does and also
    /// refuses a vehicle count above <see cref="CloudSaveLimits.MaxVehicles"/> and, with a catalogue,
    /// ownership lists longer than it and part indices outside it.
    /// </summary>
    public static bool TryParse(string? text, CloudSaveLimits limits, [NotNullWhen(true)] out CloudSave? save, out CloudSaveError error)
    {
        save = null;
        if (string.IsNullOrEmpty(text))
        {
            error = CloudSaveError.Empty;
            return false;
        }
        var fields = text.Split('|');
        if (fields.Length < FieldCount)
        {
            error = CloudSaveError.TooFewFields;
            return false;
        }

        var records = fields[0].Split('*');
        var vehicles = new List<CloudVehicle>(records.Length - 1);
        for (var j = 0; j < records.Length - 1; j++)
        {
            var pieces = records[j].Split('/');
            if (pieces.Length < VehiclePieces)
            {
                error = CloudSaveError.ShortVehicleRecord;
                return false;
            }
            if (!NumberText.TryParseInt(pieces[0], out var micro)
                || !NumberText.TryParseInt(pieces[1], out var chassis)
                || !NumberText.TryParseInt(pieces[2], out var body)
                || !NumberText.TryParseInt(pieces[3], out var rim)
                || !NumberText.TryParseInt(pieces[4], out var spoiler))
            {
                error = CloudSaveError.BadNumber;
                return false;
            }
            if (limits.Catalogue is { } parts
                && ((uint)chassis >= CloudSaveLimits.ChassisTypes || (uint)body >= (uint)parts.Bodies
                    || (uint)rim >= (uint)parts.Rims || (uint)spoiler >= (uint)parts.Spoilers))
            {
                error = CloudSaveError.OutOfRange;
                return false;
            }
            vehicles.Add(new CloudVehicle(micro, chassis, body, rim, spoiler, pieces[5], pieces[6], pieces[7], pieces[8]));
        }

        if (!TryParseIntList(fields[1], out var bodies)
            || !TryParseIntList(fields[2], out var rims)
            || !TryParseIntList(fields[3], out var spoilers)
            || !NumberText.TryParseInt(fields[5], out _)
            || !NumberText.TryParseInt(fields[6], out _)
            || !NumberText.TryParseInt(fields[7], out var ownedVehicles)
            || !NumberText.TryParseInt(fields[8], out var coins)
            || !NumberText.TryParseInt(fields[9], out var gems))
        {
            error = CloudSaveError.BadNumber;
            return false;
        }

        if (ownedVehicles > CloudSaveLimits.MaxVehicles || vehicles.Count > CloudSaveLimits.MaxVehicles
            || (limits.Catalogue is { } catalogue
                && (bodies.Length > catalogue.Bodies || rims.Length > catalogue.Rims || spoilers.Length > catalogue.Spoilers)))
        {
            error = CloudSaveError.OutOfRange;
            return false;
        }

        var tracks = fields[4].Split('.');
        save = new CloudSave(
            vehicles,
            bodies,
            rims,
            spoilers,
            tracks[..^1],
            ownedVehicles,
            coins,
            gems,
            string.Concat(fields.AsSpan(10)));
        error = CloudSaveError.None;
        return true;
    }

    /// <summary>
    /// Applies a document to the stored settings, or writes nothing at all when it is rejected.
    /// The caller then settles the played time (<see cref="ReconcilePlayedTime"/>), selects vehicle 0,
    /// clears "FromGame" and reloads the scene.
    /// </summary>
    public static bool TryApply(string? text, ISettingsWriter settings, out CloudSaveError error) =>
        TryApply(text, CloudSaveLimits.GameOnly, settings, out error);

    /// <summary>Applies a document that keeps <paramref name="limits"/>, or writes nothing at all.</summary>
    public static bool TryApply(string? text, CloudSaveLimits limits, ISettingsWriter settings, out CloudSaveError error)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!TryParse(text, limits, out var save, out error))
        {
            return false;
        }
        save.ApplyTo(settings);
        return true;
    }

    /// <summary>
    /// After a restore: when the stored "TimePlayed" is below the restored save's "ThisSaveTime", stores
    /// their sum rounded to a whole number of seconds (halves to even) as "TimePlayed".
    /// </summary>
    public static PlayedTimeCheck ReconcilePlayedTime(ISettingsReader reader, ISettingsWriter writer)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(writer);
        var saveTime = reader.GetInt("ThisSaveTime");
        var played = reader.GetFloat("TimePlayed");
        if (!(played < saveTime))
        {
            return new PlayedTimeCheck(saveTime, played, Updated: false, played);
        }
        var total = MathF.Round(saveTime + played, MidpointRounding.ToEven);
        writer.SetFloat("TimePlayed", total);
        return new PlayedTimeCheck(saveTime, played, Updated: true, total);
    }

    /// <summary>The document's bytes: UTF-8 without a byte order mark.</summary>
    public static byte[] ToBytes(string document)
    {
        ArgumentNullException.ThrowIfNull(document);
        return Utf8.GetBytes(document);
    }

    /// <summary>
    /// The document text of saved bytes. A leading byte order mark, which the document never has but
    /// another writer might add, is dropped so that it cannot spoil the first vehicle's first number.
    /// </summary>
    public static string FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }
        return Utf8.GetString(bytes);
    }

    internal static string TrackKey(int k) => "Level" + k.ToString(CultureInfo.InvariantCulture);

    private static string Int(int value) => NumberText.FormatInt(value);

    private static void AppendList(StringBuilder text, IEnumerable<string> items)
    {
        foreach (var item in items)
        {
            text.Append(item).Append('.');
        }
        text.Append('|');
    }

    private static bool TryParseIntList(string field, out int[] values)
    {
        var pieces = field.Split('.');
        values = new int[pieces.Length - 1];
        for (var i = 0; i < values.Length; i++)
        {
            if (!NumberText.TryParseInt(pieces[i], out values[i]))
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>The played-time check after a restore.</summary>
/// <param name="SaveTime">"ThisSaveTime": whole seconds recorded in the restored save.</param>
/// <param name="TimePlayed">"TimePlayed" as stored before the check.</param>
/// <param name="Updated">"TimePlayed" was below the save's time and has been raised.</param>
/// <param name="NewTimePlayed">"TimePlayed" after the check.</param>
public readonly record struct PlayedTimeCheck(int SaveTime, float TimePlayed, bool Updated, float NewTimePlayed);
