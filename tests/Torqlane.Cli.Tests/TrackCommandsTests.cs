/*
 * Tests the track commands by running the command line in process on text input. Levels made from
 * a seed are encoded by the library, passed through decode, encode or identity, and compared with
 * what the library itself gives. Hand-written JSON covers refused input and members left out. Run
 * puts the word "track" in front of the arguments, so tests name only the verb.
 */
using System.Globalization;
using System.Text.Json;
using Torqlane.Cli;
using Torqlane.Formats.Tracks;

namespace Torqlane.Cli.Tests;

public class TrackCommandsTests
{
    private static (int Code, string Out, string Err) Run(string input, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = CommandLine.Run(["track", .. args], new StringReader(input), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The same seed gives the same level, so a failing case can be repeated. The upper bound of
    /// Next is exclusive: modifiers run from -1 to 3, rotations from 0 to 270.
    /// </summary>
    private static Level Generated(int seed)
    {
        var rng = new Random(seed);
        var level = Level.CreateNew();
        // Seed 0 covers a missing title; the others put an accented letter, quotes and a NUL
        // character through JSON escaping.
        level.title = seed == 0 ? null : $"Piste \u00e9 \"{seed}\"\0";
        level.creator = "Bob" + seed;
        level.worldType = rng.Next(0, 4);
        level.trackType = rng.Next(0, 3);
        foreach (var p in level.levelPieces)
        {
            p.basePiece = rng.Next(0, 30);
            p.modifier = rng.Next(-1, 4);
            p.rotation = rng.Next(0, 4) * 90;
            p.height = 1.2f + 0.1f * rng.Next(0, 5);
            p.scale = rng.Next(5, 20) * 0.1f;
            p.isCheckpoint = rng.Next(0, 9) == 0;
        }
        return level;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void DecodeThenEncode_GivesBackTheSameText(int seed)
    {
        var text = TrackText.Encode(Generated(seed));

        // The added newline is what a piped file would end with; decode has to accept it.
        var decoded = Run(text + "\n", "decode");
        Assert.Equal((0, ""), (decoded.Code, decoded.Err));
        var encoded = Run(decoded.Out, "encode");
        Assert.Equal((0, ""), (encoded.Code, encoded.Err));
        // Comparing the whole encoded text catches a change in any encoded value, including the
        // last bits of the floats.
        Assert.Equal(text, encoded.Out.Trim());
    }

    [Fact]
    public void Decode_PrintsTheMembersInRecordOrder()
    {
        var level = Generated(4);
        using var doc = JsonDocument.Parse(Run(TrackText.Encode(level), "decode").Out);

        // The sequences are compared in order, so moving a member fails as well as renaming one.
        Assert.Equal(["title", "creator", "worldType", "levelPieces", "trackType"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var cells = doc.RootElement.GetProperty("levelPieces");
        Assert.Equal(100, cells.GetArrayLength());
        var first = cells[0];
        Assert.Equal(["basePiece", "modifier", "rotation", "height", "scale", "isCheckpoint"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal(level.title, doc.RootElement.GetProperty("title").GetString());
        // Exact equality is intended: the printed number must read back as the same float.
        Assert.Equal(level.levelPieces[0].height, first.GetProperty("height").GetSingle());
        Assert.Equal(level.levelPieces[0].rotation, first.GetProperty("rotation").GetInt32());
    }

    [Fact]
    public void Identity_PrintsTheTracksIdentityInTheChosenCulture()
    {
        var level = Generated(5);
        var text = TrackText.Encode(level);

        var result = Run(text, "identity", "--culture", "invariant");

        Assert.Equal(0, result.Code);
        Assert.Equal(TrackIdentity.Of(level, CultureInfo.InvariantCulture), result.Out.Trim());
    }

    /// <summary>
    /// The encode rows cover broken syntax, an array at the top, no cells, one cell instead of 100,
    /// a misspelt member and a fraction for a whole number.
    /// </summary>
    [Theory]
    [InlineData("decode", "")]
    [InlineData("decode", "this is not a track")]
    [InlineData("identity", "AAAA")]
    [InlineData("encode", "{ not json")]
    [InlineData("encode", "[]")]
    [InlineData("encode", "{\"title\":\"x\"}")]
    [InlineData("encode", "{\"title\":\"x\",\"levelPieces\":[{}]}")]
    [InlineData("encode", "{\"titel\":\"x\"}")]
    [InlineData("encode", "{\"worldType\":1.5}")]
    public void BadInput_ExitsNonZeroWithOneLineReason(string verb, string input)
    {
        var (code, output, error) = Run(input, verb);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith($"track {verb}: ", error);
        // Only the closing newline is trimmed, so a second line such as a stack trace would fail
        // here.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void Encode_TakesMissingCellMembersFromAFreshCell()
    {
        // With the cell written out below, this makes the 100 cells that encode requires.
        var cells = string.Join(",", Enumerable.Repeat("{}", 99));
        // JSON has no number for NaN, so it is written as a string.
        var json = "{\"levelPieces\":[{\"basePiece\":2,\"height\":\"NaN\"}," + cells + "]}";

        var (code, output, error) = Run(json, "encode");

        Assert.Equal(0, code);
        Assert.True(TrackText.TryDecode(output.Trim(), out var level, out _), error);
        Assert.Equal(("", ""), (level.title, level.creator));
        // The modifier was left out and comes back as -1, not as the integer default 0.
        Assert.Equal((2, -1), (level.levelPieces[0].basePiece, level.levelPieces[0].modifier));
        Assert.True(float.IsNaN(level.levelPieces[0].height));
        Assert.Equal(-1, level.levelPieces[99].modifier);
    }

    [Fact]
    public void UnknownVerb_PrintsUsage()
    {
        // Exit code 2 marks wrong usage, for an unknown verb and for none; bad input gives 1.
        Assert.Equal(2, Run("", "rename").Code);
        Assert.Equal(2, Run("").Code);
    }
}
