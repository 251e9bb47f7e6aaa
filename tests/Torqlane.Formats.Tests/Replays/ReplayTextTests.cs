/*
 * Pins the replay text format from both sides: what the writer emits, and what the reader accepts,
 * skips or rejects. A text is a header of four fields (interval with optional micro marker,
 * chassis, body, spoiler) followed by alternating position and rotation fields, separated by
 * semicolons. Positions are stored in hundredths and rotations in thousandths, as whole numbers.
 * Tests that expect success go through a shared read helper, and rejected texts are checked for
 * their exact error.
 */
using System.Globalization;
using System.Numerics;
using Torqlane.Formats.Replays;

namespace Torqlane.Formats.Tests.Replays;

public class ReplayTextTests
{
    /// <summary>
    /// The rotation (0, 0, 0, 1) in thousandths, with its closing separator, so it can be joined
    /// directly after a position field.
    /// </summary>
    private const string Identity = "0,0,0,1000;";

    /// <summary>
    /// Stops the test on a rejected text and puts the reader's error in the message, so callers get
    /// a replay they can use without a null check.
    /// </summary>
    private static Replay Read(string text)
    {
        Assert.True(ReplayText.TryRead(text, out var replay, out var error), $"rejected: {error}");
        Assert.Equal(ReplayReadError.None, error);
        return replay;
    }

    [Fact]
    public void Writer_produces_header_and_samples_exactly()
    {
        var writer = new ReplayWriter(0.05f, isMicro: false, chassis: 1, body: 20, spoiler: 0);
        writer.Append(new Vector3(12.375f, 0.5f, -3.25f), Quaternion.Identity);

        // 12.375 × 100 is 1237.5, which rounds to the even 1238. The other two coordinates are
        // exact: 50 and -325.
        Assert.Equal("0.050;1;20;0;1238,50,-325;0,0,0,1000;", writer.Text);
        Assert.Equal(1, writer.SampleCount);
        Assert.StartsWith("0.050.0001;3;21;1;", new ReplayWriter(0.05f, true, 3, 21, 1).Text);
    }

    [Fact]
    public void Samples_are_invariant_whatever_the_device_culture()
    {
        // Some cultures write the minus sign as U+2212, which no reader of the text parses.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // InvariantCulture itself is read-only; its clone can be changed.
        culture.NumberFormat.NegativeSign = "\u2212";
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = culture;
            var writer = new ReplayWriter(0.05f, isMicro: false, chassis: 1, body: 20, spoiler: 0);
            writer.Append(new Vector3(12.375f, 0.5f, -3.25f), new Quaternion(0, -0.5f, 0, 0.866f));

            Assert.Equal("0.050;1;20;0;1238,50,-325;0,-500,0,866;", writer.Text);
        }
        finally
        {
            // Restored even when an assertion throws, so that code running later in this context
            // does not inherit the odd minus sign.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// 0.125 gives 12.5 and goes down to the even 12, while 0.375 gives 37.5 and goes up to the
    /// even 38. NaN is written as 0 because the reader rejects "NaN" as a bad number.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12")]
    [InlineData(0.375f, "38")]
    [InlineData(-0.125f, "-12")]
    [InlineData(0.135f, "14")] // the float product lies just above 13.5
    [InlineData(-0.001f, "0")] // never "-0"
    [InlineData(float.NaN, "0")]
    public void Positions_are_hundredths_rounded_half_to_even(float x, string expected)
    {
        var sample = ReplayText.Sample(new Vector3(x, 0, 0), Quaternion.Identity);
        Assert.Equal(expected + ",0,0;" + Identity, sample);
    }

    [Fact]
    public void Rotations_are_thousandths_rounded_half_to_even()
    {
        // 12.5 goes to the even 12, and -0.5 goes to zero, written without a sign. 707.1068 simply
        // rounds to 707.
        var sample = ReplayText.Sample(Vector3.Zero, new Quaternion(0.0125f, -0.0005f, 0.7071068f, 0.7071068f));
        Assert.Equal("0,0,0;12,0,707,707;", sample);
    }

    /// <summary>
    /// The two headers differ only in the micro marker, so the interval has to come out as 0.05
    /// whether or not the marker is there.
    /// </summary>
    [Theory]
    [InlineData("0.050;1;20;0;100,0,0;" + Identity, false)]
    [InlineData("0.050.0001;1;20;0;100,0,0;" + Identity, true)]
    public void Header_gives_interval_micro_marker_and_parts(string text, bool micro)
    {
        var replay = Read(text);

        Assert.Equal(0.05f, replay.Interval);
        Assert.Equal(micro, replay.IsMicro);
        Assert.Equal((1, 20, 0), (replay.Chassis, replay.Body, replay.Spoiler));
        Assert.Equal([new Vector3(1, 0, 0)], replay.Positions);
        Assert.Equal([Quaternion.Identity], replay.Rotations);
    }

    [Fact]
    public void Written_samples_read_back_as_their_rounded_values()
    {
        var random = new Random(5150);
        var writer = new ReplayWriter(0.05f, false, 2, 9, 0);
        var expected = new List<Vector3>();
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3(random.NextSingle() * 400 - 200, random.NextSingle() * 20, random.NextSingle() * -400);
            var q = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            writer.Append(p, q);
            // MathF.Round also rounds halves to even, as the writer does. The comparison below is
            // exact, so these values must match what the reader makes of the whole numbers, bit
            // for bit apart from the sign of zero.
            expected.Add(new Vector3(MathF.Round(p.X * 100) / 100, MathF.Round(p.Y * 100) / 100, MathF.Round(p.Z * 100) / 100));
        }

        var replay = Read(writer.Text);

        Assert.Equal(expected, replay.Positions);
        Assert.Equal(300, replay.SampleCount);
        // Rounding happens once: values that were already rounded must produce the same text when
        // written again.
        Assert.Equal(writer.Text, ReplayText.Write(replay));
    }

    [Fact]
    public void Text_without_final_separator_keeps_its_last_sample()
    {
        var text = "0.050;1;20;0;100,0,0;" + Identity + "200,0,0;" + Identity;
        // Cuts off the final semicolon, so the last rotation is ended by the end of the text.
        var replay = Read(text[..^1]);

        Assert.Equal(2, replay.Positions.Count);
        Assert.Equal(2, replay.Rotations.Count);
    }

    [Fact]
    public void Blank_fields_are_skipped_and_parity_follows_the_field_index()
    {
        // Field 4 is a single space, so field 5 is a rotation with no position before it.
        var replay = Read("0.050;0;0;0; ;" + Identity + "100,0,0;" + Identity + ";");

        Assert.Single(replay.Positions);
        Assert.Equal(2, replay.Rotations.Count);
        // The rotation without a position does not count as a sample.
        Assert.Equal(1, replay.SampleCount);
    }

    [Fact]
    public void Three_lap_text_has_one_header_and_every_lap_samples()
    {
        var lap1 = new ReplayWriter(0.05f, false, 1, 20, 0);
        var lap2 = new ReplayWriter(0.05f, false, 1, 20, 0);
        var lap3 = new ReplayWriter(0.05f, false, 1, 20, 0);
        lap1.Append(new Vector3(1, 0, 0), Quaternion.Identity);
        lap2.Append(new Vector3(2, 0, 0), Quaternion.Identity);
        lap2.Append(new Vector3(3, 0, 0), Quaternion.Identity);
        lap3.Append(new Vector3(4, 0, 0), Quaternion.Identity);

        // AppendLap keeps the header of the first text and drops the four header fields of the
        // second, so nesting the calls leaves a single header.
        var run = ReplayText.AppendLap(ReplayText.AppendLap(lap1.Text, lap2.Text), lap3.Text);

        Assert.Equal("0.050;1;20;0;100,0,0;" + Identity + "200,0,0;" + Identity + "300,0,0;" + Identity + "400,0,0;" + Identity, run);
        Assert.Equal(4, Read(run).SampleCount);
        // Three fields are not even a full header, so there are no samples to add and the first
        // text comes back unchanged.
        Assert.Equal("a;", ReplayText.AppendLap("a;", "0.050;1;20"));
    }

    /// <summary>
    /// Each case breaks one thing, so the expected error is unambiguous. 1e39 exceeds the float
    /// range and is refused like NaN, and a zero or negative interval is refused like one that is
    /// not a number.
    /// </summary>
    [Theory]
    [InlineData(null, ReplayReadError.NoReplay)]
    [InlineData("", ReplayReadError.NoReplay)]
    [InlineData("-", ReplayReadError.NoReplay)]
    [InlineData("0.050;1;20;", ReplayReadError.TooFewFields)]
    [InlineData("0.050;1;20;0;", ReplayReadError.TooFewFields)]
    [InlineData("0.050;x;20;0;100,0,0;" + Identity, ReplayReadError.BadPartIndex)]
    [InlineData("0.050;1;20;0;100,0;" + Identity, ReplayReadError.ShortPosition)]
    [InlineData("0.050;1;20;0;100,0,0;0,0,1000;", ReplayReadError.ShortRotation)]
    [InlineData("0.050;1;20;0;100,a,0;" + Identity, ReplayReadError.BadNumber)]
    [InlineData("0.050;1;20;0;100,,0;" + Identity, ReplayReadError.BadNumber)]
    [InlineData("0.050;1;20;0;NaN,0,0;" + Identity, ReplayReadError.BadNumber)]
    [InlineData("0.050;1;20;0;1e39,0,0;" + Identity, ReplayReadError.BadNumber)]
    [InlineData("0.050;1;20;0;100,0,0;" + Identity + "\n", ReplayReadError.ShortPosition)] // a stray line break is a field
    [InlineData("abc;1;20;0;100,0,0;" + Identity, ReplayReadError.BadInterval)]
    [InlineData("00;1;20;0;100,0,0;" + Identity, ReplayReadError.BadInterval)]
    [InlineData("-0.50;1;20;0;100,0,0;" + Identity, ReplayReadError.BadInterval)]
    public void Malformed_texts_are_rejected(string? text, ReplayReadError expected)
    {
        Assert.False(ReplayText.TryRead(text, out var replay, out var error));
        Assert.Null(replay);
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// The limits are counts, so the highest valid index is one less: 3 of 4 chassis, 21 of 22
    /// bodies, 10 of 11 spoilers. Negative indices are out of range too.
    /// </summary>
    [Theory]
    [InlineData("0.050;3;21;10;", true)]
    [InlineData("0.050;4;21;10;", false)]
    [InlineData("0.050;3;22;10;", false)]
    [InlineData("0.050;3;21;11;", false)]
    [InlineData("0.050;-1;0;0;", false)]
    public void Catalogue_limits_reject_parts_outside_it(string header, bool accepted)
    {
        var limits = new ReplayLimits(ChassisTypes: 4, Bodies: 22, Spoilers: 11);
        var text = header + "100,0,0;" + Identity;

        Assert.Equal(accepted, ReplayText.TryRead(text, limits, out _, out var error));
        Assert.Equal(accepted ? ReplayReadError.None : ReplayReadError.PartOutOfRange, error);
        Assert.True(ReplayText.TryRead(text, out _, out _)); // without limits only the form counts
    }

    [Fact]
    public void A_micro_field_shorter_than_its_marker_is_read_without_failing()
    {
        // The whole first field is "001", which sets the micro flag and is also read as an
        // interval of 1.
        var replay = Read("001;0;0;0;100,0,0;" + Identity);
        Assert.True(replay.IsMicro);
        Assert.Equal(1f, replay.Interval);
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.02f, true)]
    [InlineData(0.1f, false)] // three characters
    [InlineData(0.01f, false)] // holds "01"
    [InlineData(0.125f, false)]
    public void Readable_intervals(float interval, bool readable)
    {
        Assert.Equal(readable, ReplayText.IsReadableInterval(interval));
        if (readable)
        {
            // The new writer's text is only a header, which the reader rejects as having too few
            // fields, so one sample is added by hand. The interval must then come back exactly,
            // even next to the micro marker.
            var micro = Read(new ReplayWriter(interval, true, 0, 0, 0).Text + "0,0,0;" + Identity);
            Assert.Equal((interval, true), (micro.Interval, micro.IsMicro));
        }
    }

    /// <summary>
    /// The match is exact: a blank is not trimmed away and a second dash is not ignored.
    /// </summary>
    [Fact]
    public void IsNone_matches_empty_and_dash_only()
    {
        Assert.True(ReplayText.IsNone(null));
        Assert.True(ReplayText.IsNone(""));
        Assert.True(ReplayText.IsNone("-"));
        Assert.False(ReplayText.IsNone(" "));
        Assert.False(ReplayText.IsNone("--"));
    }
}
