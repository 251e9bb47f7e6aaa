/*
 * Pins down the text that TrackIdentity.Of derives from a track. Expected strings are written out
 * cell by cell: index, basePiece, modifier, rotation, height and scale follow each other without
 * separators, after the creator. A fresh track has no creator text and modifier -1 in its cells,
 * which is why so many expectations begin with "00-10".
 */
using System.Globalization;
using Torqlane.Formats.Tracks;

namespace Torqlane.Formats.Tests.Tracks;

public class TrackIdentityTests
{
    private static readonly CultureInfo Comma = MakeCommaCulture();

    private static CultureInfo MakeCommaCulture()
    {
        // InvariantCulture is read-only; its clone can be changed without touching the shared
        // instance.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        return c;
    }

    [Fact]
    public void Identity_IsCreatorThenEachCellsNumbersBackToBack()
    {
        var level = Level.CreateNew();
        level.creator = "Bob";
        (level.levelPieces[0].basePiece, level.levelPieces[0].rotation, level.levelPieces[0].height, level.levelPieces[0].scale) = (1, 90, 0.5f, 1);
        level.levelPieces[1].modifier = 3;

        var id = TrackIdentity.Of(level, CultureInfo.InvariantCulture);

        // Cell 0 gives 0, 1, -1, 90, 0.5, 1; cell 1 gives 1, 0, 3, 0, 0, 0; cell 2 starts with 2,
        // 0, -1.
        Assert.StartsWith("Bob01-1900.51" + "10300" + "0" + "20-1000", id);
        Assert.EndsWith("990-1000", id);
    }

    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.5f, "0.5")]
    [InlineData(12f, "12")]
    [InlineData(-2.2f, "-2.2")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(0.00001f, "1E-05")]
    public void Floats_UseTheGeneralFormatWithSevenSignificantDigits(float height, string expected)
    {
        var level = Level.CreateNew();
        level.levelPieces[0].height = height;
        // After the height come cell 0's scale, "0", and the start of cell 1, so surplus digits in
        // the height would break the match.
        Assert.StartsWith("00-10" + expected + "0" + "10-100", TrackIdentity.Of(level, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void NegativeZero_CountsAsZero()
    {
        var level = Level.CreateNew();
        var lowered = Level.CreateNew();
        // .NET formats negative zero as "-0", so without normalisation two equal-looking tracks
        // would get different identities.
        lowered.levelPieces[0].height = -0f;
        lowered.levelPieces[0].scale = 0.5f * -0f;
        Assert.Equal(TrackIdentity.Of(level, CultureInfo.InvariantCulture), TrackIdentity.Of(lowered, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void HeightRaisedByTenthSteps_ContributesTheShortText()
    {
        var level = Level.CreateNew();
        level.levelPieces[0].height = 1.2f + 0.1f;
        // Confirms that the sum really carries the rounding error; otherwise the "1.3" below would
        // prove nothing.
        Assert.Equal(1.3000001f, level.levelPieces[0].height);
        Assert.StartsWith("00-101.30" + "1", TrackIdentity.Of(level, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Identity_UsesTheGivenOrCurrentCulturesNumberFormat()
    {
        var level = Level.CreateNew();
        level.creator = "Ann";
        level.levelPieces[0].height = 0.5f;
        level.levelPieces[0].scale = 1.5f;

        Assert.StartsWith("Ann00-100,51,5", TrackIdentity.Of(level, Comma));

        // The culture is restored in finally, even after a failed assertion, so that later tests
        // do not format with a comma.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = Comma;
            Assert.Equal(TrackIdentity.Of(level, Comma), TrackIdentity.Of(level));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void AnyCellChangeButTheCheckpointFlag_GivesANewIdentity()
    {
        var level = LevelAssert.Random(21);
        // Fixes the starting rotation, so that 90 below is a change whatever the random track
        // held.
        level.levelPieces[50].rotation = 0;
        var before = TrackIdentity.Of(level, CultureInfo.InvariantCulture);

        var turned = level.Clone();
        turned.levelPieces[50].rotation = 90;
        var flagged = level.Clone();
        flagged.levelPieces[50].isCheckpoint = !flagged.levelPieces[50].isCheckpoint;

        Assert.NotEqual(before, TrackIdentity.Of(turned, CultureInfo.InvariantCulture));
        Assert.Equal(before, TrackIdentity.Of(flagged, CultureInfo.InvariantCulture));
        // The title is not part of it either: renaming keeps the best times.
        flagged.title = "renamed";
        Assert.Equal(before, TrackIdentity.Of(flagged, CultureInfo.InvariantCulture));
    }
}
