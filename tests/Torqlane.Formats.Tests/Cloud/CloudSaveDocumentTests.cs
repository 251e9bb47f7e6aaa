/*
 * Pins down the cloud save text and what applying it does to stored settings. A document has
 * eleven fields split by '|': vehicle records, body, rim and spoiler flags, levels, two numbers
 * that are not stored, the vehicle count, coins, gems and the name. The tests pass text through
 * TryApply or settings through Build, then inspect an in-memory Settings. Its Values show the
 * outcome, and its Writes separate what the tested code wrote from what a test had put there.
 */
using System.Text;
using Torqlane.Formats.Cloud;

namespace Torqlane.Formats.Tests.Cloud;

public class CloudSaveDocumentTests
{
    /// <summary>
    /// A vehicle record is nine pieces split by '/' and closed by '*': five integers, then four
    /// texts, the last three empty here. Flag lists end each number with '.', so "1.0.0." means
    /// body0 = 1, body1 = 0 and body2 = 0. The closing '|' matters, because it makes the empty
    /// eleventh field.
    /// </summary>
    private const string Example = "0/0/0/0/1/0.85,0.42,0///*|1.0.0.|1.0.|1.1.||1|1|1|600|12|";

    /// <summary>Stored settings in memory, recording every write in order.</summary>
    private sealed class Settings : ISettingsReader, ISettingsWriter
    {
        public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Filled by the setters alone. Tests seed Values directly, so a key in this list was
        /// written by the code under test.
        /// </summary>
        public List<string> Writes { get; } = [];

        public int GetInt(string key) => Values.TryGetValue(key, out var v) && v is int i ? i : 0;

        public float GetFloat(string key) => Values.TryGetValue(key, out var v) && v is float f ? f : 0f;

        public string GetString(string key) => Values.TryGetValue(key, out var v) && v is string s ? s : "";

        public bool HasKey(string key) => Values.ContainsKey(key);

        public void SetInt(string key, int value) => Set(key, value);

        public void SetFloat(string key, float value) => Set(key, value);

        public void SetString(string key, string value) => Set(key, value);

        private void Set(string key, object value)
        {
            Values[key] = value;
            Writes.Add(key);
        }
    }

    [Fact]
    public void Example_document_applies_as_described()
    {
        var settings = new Settings();

        Assert.True(CloudSaveDocument.TryApply(Example, settings, out var error));

        Assert.Equal(CloudSaveError.None, error);
        var expected = new Dictionary<string, object>
        {
            ["0micro"] = 0, ["0chassisType"] = 0, ["0bodyType"] = 0, ["0rimType"] = 0, ["0spoilerType"] = 1,
            ["0bodyColor"] = "0.85,0.42,0", ["0spoilerColor"] = "", ["0rimColor"] = "", ["0decalType"] = "",
            ["body0"] = 1, ["body1"] = 0, ["body2"] = 0, ["rim0"] = 1, ["rim1"] = 0, ["spoiler0"] = 1, ["spoiler1"] = 1,
            ["OwnedVehicles"] = 1, ["Coins"] = 600, ["Gems"] = 12,
        };
        // Comparing the whole set makes an unexpected extra key fail too. Both sides are sorted
        // because the comparison depends on order.
        Assert.Equal(expected.OrderBy(p => p.Key), settings.Values.OrderBy(p => p.Key));
        Assert.DoesNotContain("UserName", settings.Writes);
    }

    [Fact]
    public void Building_from_settings_gives_the_example_and_reads_back()
    {
        var settings = new Settings();
        CloudSaveDocument.TryApply(Example, settings, out _);
        settings.Values["1chassisType"] = 3; // beyond OwnedVehicles: not saved
        settings.Values["body3"] = 1; // beyond the catalogue: not saved

        // The sizes are bodies, rims and spoilers, in that order, and set how many flags are
        // written, while OwnedVehicles sets the number of records. The two numbers before the
        // vehicle count come out as 1 although no setting holds them.
        var built = CloudSaveDocument.Build(settings, new PartCatalogueSize(3, 2, 2));

        Assert.Equal(Example, built);
    }

    [Fact]
    public void Full_progress_round_trips()
    {
        var source = new Settings();
        // Vehicle 0 has no keys here, so Build must still write a record for it from defaults; a
        // record's position is its index, and without it vehicle 1 would come back as vehicle 0.
        source.Values["OwnedVehicles"] = 2;
        source.Values["1micro"] = 1;
        source.Values["1chassisType"] = 2;
        source.Values["1bodyType"] = 20;
        source.Values["1rimType"] = 16;
        source.Values["1spoilerType"] = 10;
        source.Values["1bodyColor"] = "0.38,0,0";
        source.Values["1spoilerColor"] = "0.1,0.1,0.1";
        source.Values["1rimColor"] = "1,1,1";
        source.Values["1decalType"] = "2,5,1;0;0,0,3,0.5;0.5;0.5";
        source.Values["Level0"] = "AAEAAAD/////AQAAAAAAAAAMAgAAAE==";
        source.Values["Level1"] = "BBB+/x==";
        // If Build packed this text directly after Level1, it would come back as Level2, which the
        // check on Level2 below would catch.
        source.Values["Level3"] = "after a gap: not saved";
        source.Values["Coins"] = -5;
        source.Values["Gems"] = 7;
        source.Values["UserName"] = "Zoë Räcer";

        var document = CloudSaveDocument.Build(source, new PartCatalogueSize(22, 17, 11));
        var bytes = CloudSaveDocument.ToBytes(document);
        var target = new Settings();
        Assert.True(CloudSaveDocument.TryApply(CloudSaveDocument.FromBytes(bytes), target, out _));

        // A missing key reads as 0 or "", so the source values compared here are nonzero or
        // nonempty; a key lost on the way cannot pass as equal.
        foreach (var key in new[] { "1micro", "1chassisType", "1bodyType", "1rimType", "1spoilerType", "Coins", "Gems", "OwnedVehicles" })
        {
            Assert.Equal(source.GetInt(key), target.GetInt(key));
        }
        foreach (var key in new[] { "1bodyColor", "1spoilerColor", "1rimColor", "1decalType", "Level0", "Level1", "UserName" })
        {
            Assert.Equal(source.GetString(key), target.GetString(key));
        }
        Assert.False(target.HasKey("Level2"));
        // Eleven spoilers give the keys spoiler0 to spoiler10, written with value 0 even though
        // the source holds no spoiler flags.
        Assert.True(target.HasKey("spoiler10"));
        Assert.False(target.HasKey("spoiler11"));
        // 0xEF is the first byte of the UTF-8 byte order mark, which ToBytes must not add.
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Fact]
    public void Vehicle_count_comes_from_its_field_and_later_keys_stay()
    {
        var settings = new Settings();
        settings.Values["Level0"] = "old0";
        settings.Values["Level1"] = "old1";
        settings.Values["Level2"] = "old2";
        settings.Values["2bodyType"] = 9;
        settings.Values["0decalColor"] = "0.5,0.5,0.5";
        // Two records stand beside a count of 5, and the count is stored as given. The name itself
        // contains the separator, so it arrives as "Ali" and "ce" and is joined again without the
        // '|'.
        const string document = "1/2/3/4/5/a/b/c/d*0/0/0/0/0////*||||new0.|1|1|5|0|0|Ali|ce";

        Assert.True(CloudSaveDocument.TryApply(document, settings, out _));

        Assert.Equal(1, settings.GetInt("0micro"));
        Assert.Equal(5, settings.GetInt("0spoilerType"));
        Assert.Equal("c", settings.GetString("0rimColor"));
        Assert.True(settings.HasKey("1micro"));
        Assert.Equal(5, settings.GetInt("OwnedVehicles"));
        Assert.Equal(9, settings.GetInt("2bodyType"));
        Assert.Equal("0.5,0.5,0.5", settings.GetString("0decalColor"));
        // Levels are replaced by position: one level in the text overwrites Level0 and leaves the
        // later ones alone.
        Assert.Equal(["new0", "old1", "old2"], new[] { "Level0", "Level1", "Level2" }.Select(settings.GetString));
        Assert.Equal("Alice", settings.GetString("UserName"));
    }

    [Fact]
    public void Empty_vehicle_list_restores_no_vehicle()
    {
        var settings = new Settings();
        Assert.True(CloudSaveDocument.TryApply("|1.|1.|1.||1|1|0|0|0|", settings, out _));
        // Keys of the first vehicle begin with its index 0, so this shows that an empty field
        // means no records, not one blank record.
        Assert.DoesNotContain(settings.Writes, key => key.StartsWith('0'));
    }

    /// <summary>
    /// Reading must finish before the first write: in the row with 'x' the first vehicle is valid,
    /// yet nothing is stored. Without the last '|' there are ten fields, one too few, and
    /// 9999999999 does not fit an int. The row with "one" shows that a number is checked even when
    /// it is not stored.
    /// </summary>
    [Theory]
    [InlineData("", CloudSaveError.Empty)]
    [InlineData(null, CloudSaveError.Empty)]
    [InlineData("0/0/0/0/1/0.85,0.42,0///*|1.0.0.|1.0.|1.1.||1|1|1|600|12", CloudSaveError.TooFewFields)]
    [InlineData("0/0/0/0/1/0.85,0.42,0//*|1.0.0.|1.0.|1.1.||1|1|1|600|12|", CloudSaveError.ShortVehicleRecord)]
    [InlineData("0/0/0/0/1/0.85,0.42,0///*0/0/0/x/1////*|1.0.0.|1.0.|1.1.||1|1|1|600|12|", CloudSaveError.BadNumber)]
    [InlineData("0/0/0/0/1/0.85,0.42,0///*|1..0.|1.0.|1.1.||1|1|1|600|12|", CloudSaveError.BadNumber)]
    [InlineData("0/0/0/0/1/0.85,0.42,0///*|1.0.0.|1.0.|1.1.||one|1|1|600|12|", CloudSaveError.BadNumber)]
    [InlineData("0/0/0/0/1/0.85,0.42,0///*|1.0.0.|1.0.|1.1.||1|1|1|600|12.5|", CloudSaveError.BadNumber)]
    [InlineData("0/0/0/0/1/0.85,0.42,0///*|1.0.0.|1.0.|1.1.||1|1|1|9999999999|12|", CloudSaveError.BadNumber)]
    public void Rejected_documents_write_nothing(string? document, CloudSaveError expected)
    {
        var settings = new Settings();

        Assert.False(CloudSaveDocument.TryApply(document, settings, out var error));

        Assert.Equal(expected, error);
        Assert.Empty(settings.Writes);
    }

    /// <summary>
    /// In the first row the played time is below the save time, so the two are added: 100.5 + 3000
    /// = 3100.5, then rounded. In the second it is already higher, and no write takes place.
    /// </summary>
    [Theory]
    [InlineData(100.5f, 3000, true, 3100f)] // 3100.5 rounds to the even 3100
    [InlineData(5000f, 3000, false, 5000f)]
    public void Played_time_is_raised_to_the_save_time(float played, int saveTime, bool updated, float after)
    {
        var settings = new Settings();
        settings.Values["TimePlayed"] = played;
        settings.Values["ThisSaveTime"] = saveTime;

        var check = CloudSaveDocument.ReconcilePlayedTime(settings, settings);

        Assert.Equal(updated, check.Updated);
        Assert.Equal(after, settings.GetFloat("TimePlayed"));
        Assert.Equal(updated, settings.Writes.Contains("TimePlayed"));
    }

    [Fact]
    public void Bytes_are_utf8_and_a_stray_byte_order_mark_is_dropped()
    {
        // Encoding.UTF8.GetString keeps a leading mark as a character, so FromBytes has to remove
        // it for the text to match.
        var withMark = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Example)).ToArray();
        Assert.Equal(Example, CloudSaveDocument.FromBytes(withMark));
        Assert.Equal(Encoding.UTF8.GetBytes("Zoë"), CloudSaveDocument.ToBytes("Zoë"));
    }
}
