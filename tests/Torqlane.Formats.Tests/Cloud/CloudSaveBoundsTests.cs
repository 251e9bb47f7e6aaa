/*
 * Holds cloud save documents to their size limits, both when text is applied to settings and when
 * settings are built back into text. Refusals are checked through TryApply with an in-memory
 * Settings that serves as reader and writer alike, and cost by comparing the thread's allocated
 * byte count before and after the calls. Build has its own check because it works from stored
 * values, which need not have come through TryApply.
 */
using Torqlane.Formats.Cloud;

namespace Torqlane.Formats.Tests.Cloud;

/// <summary>Counts in a cloud save are checked before anything is made from them.</summary>
public class CloudSaveBoundsTests
{
    private static readonly PartCatalogueSize Catalogue = new(22, 17, 11);

    /// <summary>
    /// A value kept under another type reads as missing: a float stored under "Coins" gives 0 from
    /// GetInt, while HasKey still reports the key.
    /// </summary>
    private sealed class Settings : ISettingsReader, ISettingsWriter
    {
        private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

        public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;

        public float GetFloat(string key) => _values.TryGetValue(key, out var v) && v is float f ? f : 0f;

        public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

        public bool HasKey(string key) => _values.ContainsKey(key);

        public void SetInt(string key, int value) => _values[key] = value;

        public void SetFloat(string key, float value) => _values[key] = value;

        public void SetString(string key, string value) => _values[key] = value;
    }

    /// <summary>
    /// The rows with null limits show that the vehicle count is capped without a catalogue as well.
    /// Part indices start at zero, so with 22 bodies index 22 is already one too far.
    /// </summary>
    [Theory]
    [InlineData("|||||1|1|10000000|0|0|", null)]
    [InlineData("|||||1|1|2147483647|0|0|", null)]
    [InlineData("|1.1.1.1.1.1.1.1.1.1.1.1.1.1.1.1.1.1.1.1.1.1.1.||||1|1|0|0|0|", "catalogue")] // 23 bodies of 22
    [InlineData("0/0/22/0/0////*|||||1|1|1|0|0|", "catalogue")] // body 22 of 22
    [InlineData("0/4/0/0/0////*|||||1|1|1|0|0|", "catalogue")] // chassis 4 of 4
    public void Counts_and_indices_beyond_the_limits_are_refused(string document, string? limits)
    {
        var settings = new Settings();
        Assert.False(CloudSaveDocument.TryApply(document, new CloudSaveLimits(limits is null ? null : Catalogue), settings, out var error));
        Assert.Equal(CloudSaveError.OutOfRange, error);
        Assert.False(settings.HasKey("OwnedVehicles"));
    }

    [Fact]
    public void A_garage_at_the_limit_is_taken_and_a_stored_count_beyond_it_builds_no_more()
    {
        var settings = new Settings();
        Assert.True(CloudSaveDocument.TryApply($"|||||1|1|{CloudSaveLimits.MaxVehicles}|0|0|", new CloudSaveLimits(Catalogue), settings, out _));
        Assert.Equal(CloudSaveLimits.MaxVehicles, settings.GetInt("OwnedVehicles"));

        // Writing the store directly skips the check in TryApply, so Build has to cap the count
        // itself. Parsing the result proves that the capped count, not 10,000,000, went into the
        // text.
        settings.SetInt("OwnedVehicles", 10_000_000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var rebuilt = CloudSaveDocument.Build(settings, Catalogue);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 << 20);
        Assert.True(CloudSaveDocument.TryParse(rebuilt, new CloudSaveLimits(Catalogue), out var save, out _));
        Assert.Equal(CloudSaveLimits.MaxVehicles, save.OwnedVehicles);
    }

    [Fact]
    public void No_document_under_1_KB_costs_more_than_a_few_MB_to_read_apply_and_build_again()
    {
        string[] seeds =
        [
            "0/0/0/0/1/0.85,0.42,0///*1/2/3/4/5/a/b/c/d*|1.0.0.|1.0.|1.1.|QUJD.REVG.|1|1|2|600|12|Name",
            "|||||1|1|3|0|0|",
        ];
        string[] numbers = ["0", "1", "-1", "999", "1000", "1001", "65535", "10000000", "2147483647", "-2147483648", "99999999999"];
        // The fixed seed repeats the same edits on the next run, so a failure can be reproduced.
        var random = new Random(2024);
        var worst = 0L;
        for (var round = 0; round < 3000; round++)
        {
            var fields = seeds[round % seeds.Length].Split('|').ToList();
            for (var edits = random.Next(1, 6); edits > 0; edits--)
            {
                var f = random.Next(fields.Count);
                // Case 2 draws chassis 0 to 4, mixing the refused 4 with accepted ones. The last
                // case copies a whole field, which can put a list where a number belongs.
                fields[f] = random.Next(4) switch
                {
                    0 => numbers[random.Next(numbers.Length)],
                    1 => string.Concat(Enumerable.Repeat(numbers[random.Next(numbers.Length)] + ".", random.Next(1, 40))),
                    2 => string.Concat(Enumerable.Repeat($"0/{random.Next(5)}/{numbers[random.Next(numbers.Length)]}/0/0////*", random.Next(1, 30))),
                    _ => fields[random.Next(fields.Count)],
                };
            }
            var text = string.Join('|', fields);
            if (text.Length >= 1024)
                continue;
            foreach (var limits in new[] { CloudSaveLimits.GameOnly, new CloudSaveLimits(Catalogue) })
            {
                // Created before the counter is read, so its own cost is left out, and fresh for
                // each limit, so Build sees only what this pass applied.
                var settings = new Settings();
                var before = GC.GetAllocatedBytesForCurrentThread();
                if (CloudSaveDocument.TryApply(text, limits, settings, out _))
                    CloudSaveDocument.Build(settings, Catalogue);
                worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        Assert.InRange(worst, 0, 4 << 20);
    }
}
