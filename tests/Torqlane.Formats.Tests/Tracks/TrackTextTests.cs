/*
 * Checks TrackText and TrackReader against streams assembled record by record with NrbfBuilder and
 * against the framework's decoder. The writer tests fix the exact bytes, the ids and the buffer
 * size; the reader tests cover the fast path, layouts from other writers and malformed input. In
 * the hand-built streams the Level normally has id 1, its library 2, the title 3, the creator 4,
 * the array 5 and the cells 6 to 105, with extra objects from 300 up. AcceptedStreams also
 * supplies samples to the fuzz test, so a new row there widens both.
 */
using System.Text;
using Torqlane.Formats.Tracks;
using static Torqlane.Formats.Tests.Tracks.NrbfBuilder;

namespace Torqlane.Formats.Tests.Tracks;

public class TrackTextTests
{
    /// <summary>
    /// Drops the zero padding by scanning back from the end. This works because the records end
    /// with MessageEnd, byte 11, which is not zero; a buffer of zeros gives 0.
    /// </summary>
    private static int RecordLength(byte[] buffer)
    {
        var end = buffer.Length;
        while (end > 0 && buffer[end - 1] == 0) end--;
        return end;
    }

    [Fact]
    public void NewTrack_IsThe4096ByteBufferOf3819RecordBytes_AndDecodesFresh()
    {
        var bytes = TrackText.EncodeBytes(Level.CreateNew());
        var text = TrackText.Encode(Level.CreateNew());

        Assert.Equal(4096, bytes.Length);
        Assert.Equal(3819, RecordLength(bytes));
        Assert.Equal(11, bytes[3818]); // MessageEnd
        // Base64 turns every started group of three bytes into four characters: 4,096 bytes make
        // 1,366 groups, hence 5,464.
        Assert.Equal(5464, text.Length);
        Assert.Equal(Convert.ToBase64String(bytes), text);

        Assert.True(TrackText.TryDecode(text, out var level, out var error), error);
        Assert.Equal("", error);
        LevelAssert.Equal(Level.CreateNew(), level);
        Assert.All(level.levelPieces, p => Assert.Equal(-1, p.modifier));
    }

    /// <summary>
    /// The four rows cover each combination of null strings, since these decide the ids: with both
    /// strings present the array is 5 and the first cell 6, with one null they are 4 and 5, with
    /// both null 3 and 4.
    /// </summary>
    [Theory]
    [InlineData("Track", "Bob")]
    [InlineData(null, "Bob")]
    [InlineData("Track", null)]
    [InlineData(null, null)]
    public void Writer_ProducesExactlyTheRecordSequence_WithIdsInWritingOrder(string? title, string? creator)
    {
        var level = Level.CreateNew();
        level.title = title;
        level.creator = creator;
        level.worldType = 7;
        level.trackType = 2;
        // Gives the cells varied values that StandardCells must produce as well. Cell 5, for
        // example, gets basePiece 5, modifier 1, rotation 90, height 0.5, scale 0 and no
        // checkpoint.
        for (var i = 0; i < 100; i++)
        {
            var p = level.levelPieces[i];
            (p.basePiece, p.modifier, p.rotation, p.height, p.scale, p.isCheckpoint) =
                (i % 7, i % 3 - 1, i % 4 * 90, i * 0.1f, i % 5 * 0.5f, i % 11 == 0);
        }

        // A null string takes no id, so the array and the cells move down.
        var next = 3;
        // Both lambdas share next: values has to run before cells, because it advances next past
        // the strings that took an id.
        var expected = LevelStream(values: b =>
        {
            if (title is null) b.Null(); else b.String(next++, title);
            if (creator is null) b.Null(); else b.String(next++, creator);
            b.Int32(7).Ref(next).Int32(2);
        }, cells: b => b.StandardCells(next, next + 1));

        var actual = TrackText.EncodeBytes(level);
        // The expected stream has no padding, so the records are compared alone and the tail is
        // then checked to be zeros.
        Assert.Equal(expected, actual[..RecordLength(actual)]);
        Assert.All(actual[expected.Length..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Sizes follow from 256 doubled: 100 letters add about 200 bytes to some 3,820 and still fit
    /// 4,096, 200 letters pass that limit, and 5,000 letters need about 13,800 bytes, hence 16,384.
    /// </summary>
    [Theory]
    [InlineData(0, 4096)]
    [InlineData(100, 4096)]
    [InlineData(200, 8192)]
    [InlineData(5000, 16384)]
    public void Buffer_DoublesFrom256UntilTheRecordsFit(int titleLength, int expectedSize)
    {
        var level = Level.CreateNew();
        level.title = new string('\u00e9', titleLength); // two UTF-8 bytes each
        var buffer = TrackText.EncodeBytes(level);
        Assert.Equal(expectedSize, buffer.Length);
        // Records longer than half the buffer show that the size before the last doubling would
        // not have held them.
        Assert.True(RecordLength(buffer) > expectedSize / 2);
        Assert.True(TrackText.TryDecodeBytes(buffer, out var back, out var error), error);
        Assert.Equal(level.title, back.title);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(35)]
    [InlineData(42)]
    public void WriterOutput_ReadsTheSameWithTheFrameworksDecoder_AndRoundTrips(int seed)
    {
        var level = LevelAssert.Random(seed);
        var bytes = TrackText.EncodeBytes(level);

        // The framework's decoder judges the writer independently; a round trip alone would miss
        // an error made the same way in writing and reading.
        LevelAssert.Equal(level, SystemNrbf.Read(bytes));
        Assert.True(TrackText.TryDecode(TrackText.Encode(level), out var back, out var error), error);
        LevelAssert.Equal(level, back);
    }

    /// <summary>
    /// Seed 0 stands for a fresh track, the others for random ones.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(14)]
    public void WriterLayout_TakesTheFastPath_WithTheFullReadersResult(int seed)
    {
        var bytes = TrackText.EncodeBytes(seed == 0 ? Level.CreateNew() : LevelAssert.Random(seed));
        var fast = TrackReader.ReadStandard(bytes);
        // Without this check a layout change in the writer could go unnoticed: the full reader
        // would still give the right result and only the shortcut would be lost.
        Assert.NotNull(fast);
        LevelAssert.Equal(TrackReader.ReadGeneral(bytes), fast);
    }

    // The older writer's records: the creator, the same string as the title, refers to it and takes no id.
    private static byte[] OlderLayout(string title, int arrayId = 4) =>
        new NrbfBuilder().Header().Library(2).Class(1, "Level", 2, LevelMembers)
            .String(3, title).Ref(3).Int32(2).Ref(arrayId).Int32(1).StandardCells(arrayId, arrayId + 1).End().ToArray();

    /// <summary>
    /// The creator takes no id of its own here, so the array may have 4, the next free id, or 5,
    /// the id it has when the creator is a separate string.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void OlderLayout_TakesTheFastPath_WithTheFullReadersResult(int arrayId)
    {
        var bytes = OlderLayout("Same " + arrayId, arrayId);
        var fast = TrackReader.ReadStandard(bytes);
        Assert.NotNull(fast);
        LevelAssert.Equal(TrackReader.ReadGeneral(bytes), fast);
        Assert.Equal(fast.title, fast.creator);
        // The array can only take an id the layout leaves free; any other goes to the full reader.
        Assert.Null(TrackReader.ReadStandard(OlderLayout("Same", 6)));
    }

    [Fact]
    public void TextWithoutTheZeroTail_DecodesTheSame()
    {
        var level = LevelAssert.Random(3);
        var bytes = TrackText.EncodeBytes(level);
        // Encodes the records up to and including MessageEnd and leaves the padding out, so
        // decoding must not depend on the buffer size.
        var trimmed = Convert.ToBase64String(bytes, 0, RecordLength(bytes));

        Assert.True(TrackText.TryDecode(trimmed, out var a, out _));
        Assert.True(TrackText.TryDecode(TrackText.Encode(level), out var b, out _));
        LevelAssert.Equal(b, a);
        LevelAssert.Equal(level, a);
    }

    [Fact]
    public void Encode_RefusesATrackItCouldNotReadBack()
    {
        var short99 = Level.CreateNew();
        short99.levelPieces = short99.levelPieces[..99];
        var holed = Level.CreateNew();
        holed.levelPieces[40] = null!;

        // Assert.Throws wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail as well.
        Assert.Throws<ArgumentException>(() => TrackText.Encode(short99));
        Assert.Throws<ArgumentException>(() => TrackText.EncodeBytes(holed));
    }

    [Fact]
    public void Clone_IsDeep()
    {
        var level = LevelAssert.Random(11);
        var copy = level.Clone();
        // Adding 90 is sure to change the value, whatever the random track held. A shallow copy
        // would share the cell, and both rotations would move together.
        copy.levelPieces[0].rotation += 90;
        Assert.NotEqual(level.levelPieces[0].rotation, copy.levelPieces[0].rotation);
        copy.levelPieces[0].rotation -= 90;
        // With the change undone, the copy must match in full, which also covers the fields not
        // touched above.
        LevelAssert.Equal(level, copy);
    }

    // ---- streams other writers may produce ----

    private static readonly M[] LevelWithExtras =
    [
        .. LevelMembers,
        M.Prim("i64", PtInt64), M.Prim("dbl", PtDouble), M.Prim("dec", PtDecimal), M.Prim("ch", PtChar),
        M.Prim("when", PtDateTime), M.Prim("span", PtTimeSpan), M.Prim("u16", PtUInt16), M.Prim("b", PtByte),
        M.Str("note"), M.Class("nested", "Extra"), M.PrimArray("ints", PtInt32), new M("strs", BtStringArray),
        new M("objs", BtObjectArray), M.Obj("boxed"), M.SysClass("version", "System.Version"), M.PrimArray("later", PtDouble),
    ];

    /// <summary>
    /// Each row must be readable by the framework's decoder too, because the theory below compares
    /// both results. Ids in a row have to be unique and each reference needs its record, before or
    /// after it.
    /// </summary>
    public static TheoryData<string, byte[]> AcceptedStreams => new()
    {
        {
            "extra libraries before and between records",
            new NrbfBuilder().Header().Library(200, "Other, Version=1.0.0.0").Library(2).Library(201, "More")
                .Class(1, "Level", 2, LevelMembers).String(3, "Track").String(4, "Bob").Int32(7).Ref(5).Int32(2)
                .Library(202, "Yet more").StandardCells(5, 6).End().ToArray()
        },
        { "creator refers to the title", LevelStream(values: b => b.String(3, "Same").Ref(3).Int32(0).Ref(5).Int32(1)) },
        { "creator refers to the title, array takes the next id", OlderLayout("Hügel 21") },
        { "null title", LevelStream(values: b => b.Null().String(4, "Bob").Int32(0).Ref(5).Int32(1)) },
        {
            "members in reverse order",
            LevelStream(members: [.. LevelMembers.Reverse()], values: b => b.Int32(2).Ref(5).Int32(7).String(4, "Bob").String(3, "Track"))
        },
        { "no trackType member", LevelStream(members: LevelMembers[..4], values: b => b.String(3, "T").String(4, "C").Int32(3).Ref(5)) },
        {
            "unknown members of every kind",
            LevelStream(members: LevelWithExtras, values: b => b
                .String(3, "Track").String(4, "Bob").Int32(7).Ref(5).Int32(2)
                .Raw(BitConverter.GetBytes(-5L)).Raw(BitConverter.GetBytes(2.5)).Prefixed("1.25").Raw("\u00e9"u8)
                .Raw(BitConverter.GetBytes(630822816000000000L)).Raw(BitConverter.GetBytes(10_000_000L)).Raw([1, 2]).Byte(9)
                .String(300, "hello")
                .Class(301, "Extra", 2, M.Int("a"), M.Str("s"), M.Class("back", "Level")).Int32(1).String(302, "deep").Ref(1)
                .PrimitiveArray(303, PtInt32, 3, [1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0])
                .StringArray(304, 5).String(305, "a").NullMultiple256(3).Ref(305)
                .ObjectArray(306, 300).NullMultiple(299).PrimitiveTyped(PtInt32, 4, 0, 0, 0)
                .PrimitiveTyped(PtInt32, 5, 0, 0, 0)
                .Class(307, "System.Version", null, M.Int("_Major"), M.Int("_Minor"), M.Int("_Build"), M.Int("_Revision"))
                .Int32(1).Int32(2).Int32(-1).Int32(-1)
                .Ref(400),
                cells: b => b.StandardCells(5, 6).PrimitiveArray(400, PtDouble, 2, new byte[16]))
        },
        {
            "cells written inline in the array",
            LevelStream(cells: b => b.ClassArray(5, 100).Do(a =>
            {
                // The first cell carries the class description under id 6; the following ones name
                // that id and write only their values.
                a.Class(6, "LevelPiece", 2, PieceMembers).Cell(1, 2, 90, 0.5f, 1, true);
                // Starts at 1 because cell 0 is already written, so the ids run from 7 to 105.
                for (var i = 1; i < 100; i++) a.ClassWithId(6 + i, 6).Cell(basePiece: i, height: -i * 0.1f);
            }))
        },
        {
            "cells with their own class info, members reordered, one unknown and one lacking",
            LevelStream(cells: b => b.ClassArray(5, 100).Do(a =>
            {
                // Writes the 100 references first and the records they point to afterwards, so the
                // reader must resolve them later.
                for (var i = 0; i < 100; i++) a.Ref(6 + i);
                for (var i = 0; i < 100; i++)
                {
                    // Values follow the order declared here, not the usual one. The eight raw
                    // bytes belong to the unknown 64-bit member and must be skipped by its size,
                    // or every later value shifts; the lacking isCheckpoint becomes false. Cell 3
                    // ends up with scale 1.5, rotation 180 and basePiece 3.
                    a.Class(6 + i, "LevelPiece", 2, M.Float("scale"), M.Int("rotation"), M.Prim("extra", PtInt64), M.Int("basePiece"), M.Float("height"), M.Int("modifier"))
                        .Single(i * 0.5f).Int32(180).Raw(new byte[8]).Int32(i).Single(1.3000001f).Int32(-1);
                }
            }))
        },
        { "bytes after MessageEnd", [.. TrackText.EncodeBytes(LevelAssert.Random(8)), 0xFF, 0x00, 0x07, 0x05] },
    };

    [Theory]
    [MemberData(nameof(AcceptedStreams))]
    public void Reader_AcceptsWhatOtherWritersProduce_AndAgreesWithTheFrameworksDecoder(string name, byte[] bytes)
    {
        Assert.True(TrackText.TryDecodeBytes(bytes, out var ours, out var error), $"{name}: {error}");
        LevelAssert.Equal(SystemNrbf.Read(bytes), ours);
        // Compares with the full reader directly, so the result must be the same whichever path
        // TryDecodeBytes took.
        LevelAssert.Equal(ours, TrackReader.ReadGeneral(bytes));
    }

    /// <summary>
    /// Checks literal values, where the theory above only checks that two decoders agree.
    /// </summary>
    [Fact]
    public void Reader_FillsMembersByName_AndDefaultsWhatIsLacking()
    {
        Assert.True(TrackText.TryDecodeBytes(LevelStream(values: b => b.String(3, "Same").Ref(3).Int32(0).Ref(5).Int32(1)), out var shared, out _));
        Assert.Equal("Same", shared.creator);

        Assert.True(TrackText.TryDecodeBytes(LevelStream(members: LevelMembers[..4], values: b => b.String(3, "T").String(4, "C").Int32(3).Ref(5)), out var noType, out _));
        Assert.Equal(0, noType.trackType);
        Assert.Equal(3, noType.worldType);

        Assert.True(TrackText.TryDecodeBytes(LevelStream(members: [.. LevelMembers.Reverse()], values: b => b.Int32(2).Ref(5).Int32(7).String(4, "Bob").String(3, "Track")), out var reversed, out _));
        // The values were written last member first, so a reader going by position would put 2
        // into the title's place.
        Assert.Equal(("Track", "Bob", 7, 2), (reversed.title, reversed.creator, reversed.worldType, reversed.trackType));
        // StandardCells turns cell i by i % 4 quarter turns, so cell 3 has 270.
        Assert.Equal(3 * 90, reversed.levelPieces[3].rotation);
    }

    [Fact]
    public void Reader_ReadsClassRecordsWithoutTypeInformation()
    {
        // ClassWithMembers: every value is a record of its own. The framework's decoder does not read
        // these, so only the values are checked.
        var bytes = new NrbfBuilder().Header().Library(2)
            .UntypedClass(1, "Level", 2, "title", "creator", "worldType", "levelPieces", "trackType")
            .String(3, "Untyped").Null().PrimitiveTyped(PtInt32, 4, 0, 0, 0).Ref(5).PrimitiveTyped(PtInt32, 1, 0, 0, 0)
            .StandardCells(5, 6).End().ToArray();

        Assert.True(TrackText.TryDecodeBytes(bytes, out var level, out var error), error);
        // A creator written as a null record stays null; the empty default is for a member the
        // class does not have.
        Assert.Equal(("Untyped", (string?)null, 4, 1), (level.title, level.creator, level.worldType, level.trackType));
        Assert.Equal(90, level.levelPieces[1].rotation);
    }

    // ---- what must fail, with a reason ----

    private static byte[] Deep(int depth) => LevelStream(
        members: [.. LevelMembers, M.Class("x", "Extra")],
        values: b =>
        {
            b.String(3, "T").String(4, "C").Int32(0).Ref(5).Int32(0);
            // Each Extra is written inside the x member of the one before, so depth counts nested
            // records. The null written after the loop closes the innermost one.
            for (var i = 0; i < depth; i++) b.Class(300 + i, "Extra", 2, M.Class("x", "Extra"));
            b.Null();
        });

    /// <summary>
    /// The third value is a fragment the error must contain, which ties each row to its own cause
    /// rather than to any failure. Rows that slice LevelStream depend on record lengths: 17 bytes
    /// are the header, and the cut at 93 must fall just before the Level record, so it moves if the
    /// library record changes length.
    /// </summary>
    public static TheoryData<string, byte[], string> RejectedStreams => new()
    {
        { "empty", [], "empty" },
        { "header cut short", [0, 1, 0, 0], "ends early" },
        { "not a header first", [12, 2, 0, 0, 0, 0, 11], "header" },
        { "version 2.0", new NrbfBuilder().Header(major: 2).End().ToArray(), "version" },
        { "no MessageEnd", LevelStream()[..^1], "ends early" },
        { "root is a cell", [.. new NrbfBuilder().Header(rootId: 6).ToArray(), .. LevelStream()[17..]], "not a Level" },
        { "root missing", [.. new NrbfBuilder().Header(rootId: 999).ToArray(), .. LevelStream()[17..]], "root object 999" },
        { "99 cells", LevelStream(cellCount: 99), "99 cells" },
        { "101 cells", LevelStream(cellCount: 101), "101 cells" },
        {
            "a null cell",
            LevelStream(cells: b => b.ClassArray(5, 100).Null().Do(a =>
            {
                // One null and 99 references still make 100 cells, so the cell count is right and
                // only the null can cause the rejection.
                for (var i = 1; i < 100; i++) a.Ref(6 + i);
                // Cell 0 has no record, so the class description sits on id 7 and the remaining
                // cells refer to that.
                a.Class(7, "LevelPiece", 2, PieceMembers).Cell();
                for (var i = 2; i < 100; i++) a.ClassWithId(6 + i, 7).Cell();
            })),
            "cell 0 is missing"
        },
        { "no levelPieces", LevelStream(members: [.. LevelMembers[..3], LevelMembers[4]], values: b => b.String(3, "T").String(4, "C").Int32(0).Int32(0), cells: _ => { }), "no levelPieces" },
        { "levelPieces is a string", LevelStream(values: b => b.String(3, "T").String(4, "C").Int32(0).Ref(3).Int32(0)), "not an array" },
        { "title is a number", LevelStream(members: [M.Int("title"), .. LevelMembers[1..]], values: b => b.Int32(5).String(4, "C").Int32(0).Ref(5).Int32(0)), "title is not a string" },
        { "worldType is a float", LevelStream(members: [.. LevelMembers[..2], M.Float("worldType"), .. LevelMembers[3..]], values: b => b.String(3, "T").String(4, "C").Single(1).Ref(5).Int32(0)), "worldType is not a 32-bit integer" },
        { "title twice", LevelStream(members: [.. LevelMembers, M.Str("title")], values: b => b.String(3, "T").String(4, "C").Int32(0).Ref(5).Int32(0).Null()), "appears twice" },
        { "id used twice", LevelStream(values: b => b.String(3, "T").String(3, "C").Int32(0).Ref(5).Int32(0)), "used twice" },
        { "dangling reference", LevelStream(values: b => b.String(3, "T").String(4, "C").Int32(0).Ref(5000).Int32(0)), "5000" },
        { "library never declared", [.. LevelStream()[..93], .. new NrbfBuilder().Class(1, "Level", 9, LevelMembers).ToArray()], "library 9" },
        { "nested too deep", Deep(100), "nested too deeply" },
        { "array longer than the stream", new NrbfBuilder().Header().Library(2).ClassArray(5, int.MaxValue).Ref(6).Ref(7).ToArray(), "ends" },
        { "primitive array longer than the stream", new NrbfBuilder().Header().PrimitiveArray(5, PtInt64, 1 << 28).End().ToArray(), "longer than the stream" },
        { "string longer than the stream", new NrbfBuilder().Header().Byte(6).Int32(3).Raw([0xFF, 0xFF, 0xFF, 0xFF, 0x07]).End().ToArray(), "longer than the stream" },
        { "member count beyond the stream", new NrbfBuilder().Header().Library(2).Byte(5).Int32(1).Prefixed("Level").Int32(1 << 30).End().ToArray(), "member count" },
        { "run of nulls as a member", LevelStream(values: b => b.NullMultiple256(1).String(4, "C").Int32(0).Ref(5).Int32(0)), "record type 13" },
        { "title not UTF-8", LevelStream(values: b => b.Byte(6).Int32(3).Byte(2).Raw([0xFF, 0xFE]).String(4, "C").Int32(0).Ref(5).Int32(0)), "UTF-8" },
        { "run of nulls overrunning its array", LevelStream(cells: b => b.ClassArray(5, 100).NullMultiple(101)), "overruns" },
    };

    [Theory]
    [MemberData(nameof(RejectedStreams))]
    public void Reader_RejectsMalformedStreams_WithAReason(string name, byte[] bytes, string reason)
    {
        Assert.False(TrackText.TryDecodeBytes(bytes, out var level, out var error), name);
        // A failed decode hands out no half-filled Level.
        Assert.Null(level);
        Assert.Contains(reason, error);
        // Every rejection comes from the reader's own checks, not from the safety net.
        var thrown = Assert.ThrowsAny<Exception>(() => TrackReader.Read(bytes));
        // IsType demands the exact type: an index or cast exception from inside the reader fails
        // here, even if TryDecodeBytes had turned it into a reason.
        Assert.IsType<TrackFormatException>(thrown);
    }

    /// <summary>
    /// The counterpart to the rejected row with 100 levels: together they require the nesting limit
    /// to admit 60 and refuse 100.
    /// </summary>
    [Fact]
    public void DeepNestingWithinTheLimit_IsRead()
    {
        Assert.True(TrackText.TryDecodeBytes(Deep(60), out _, out var error), error);
    }

    /// <summary>
    /// The rows fail at successive stages: null and empty text first, then bad characters or a bad
    /// length, and last a well-formed text whose bytes do not begin with a header record.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData(null, "empty")]
    [InlineData("not Base64 at all!", "not Base64")]
    [InlineData("QUJD=", "not Base64")]
    [InlineData("QUJD", "header")]
    public void TryDecode_RejectsTextsThatAreNotTracks(string? text, string reason)
    {
        Assert.False(TrackText.TryDecode(text, out var level, out var error));
        Assert.Null(level);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void TryDecode_RejectsBase64OfSomethingElse()
    {
        // The JSON is encoded correctly, so Base64 decoding succeeds and the refusal has to come
        // from reading the bytes.
        var text = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"title\":\"x\"}"));
        Assert.False(TrackText.TryDecode(text, out _, out var error));
        Assert.NotEmpty(error);
    }
}
