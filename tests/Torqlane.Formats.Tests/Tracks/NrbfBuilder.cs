/*
 * Each method appends its bytes to one shared list and returns the builder, so a stream is written
 * as a chain of calls in record order. Nothing checks that the records fit together: ids, counts
 * and references go out as given, which is what lets tests write broken streams. After a class
 * record the caller must supply one value per member, in member order. LevelStream combines these
 * steps into a whole track stream and lets tests replace single parts of it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Torqlane.Formats.Tests.Tracks;

/// <summary>
/// Writes MS-NRBF records by hand so tests can build streams the game's writer never makes. Type codes
/// are spelled out here rather than taken from the code under test.
/// </summary>
internal sealed class NrbfBuilder
{
    public const string Assembly = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    // Binary types
    public const byte BtPrimitive = 0, BtString = 1, BtObject = 2, BtSystemClass = 3, BtClass = 4, BtObjectArray = 5, BtStringArray = 6, BtPrimitiveArray = 7;

    // Primitive types
    public const byte PtBoolean = 1, PtByte = 2, PtChar = 3, PtDecimal = 5, PtDouble = 6, PtInt16 = 7, PtInt32 = 8, PtInt64 = 9,
        PtSByte = 10, PtSingle = 11, PtTimeSpan = 12, PtDateTime = 13, PtUInt16 = 14, PtUInt32 = 15, PtUInt64 = 16;

    /// <summary>
    /// Only ever appended to; ToArray copies it, so later calls do not change an array already
    /// handed out.
    /// </summary>
    private readonly List<byte> _bytes = [];

    /// <summary>A member of a class record: name, binary type and its additional info (a primitive type
    /// code, a system class name, or a class name with its library id).</summary>
    public sealed record M(string Name, byte Type, byte Primitive = 0, string? ClassName = null, int Library = 0)
    {
        public static M Int(string name) => new(name, BtPrimitive, PtInt32);
        public static M Float(string name) => new(name, BtPrimitive, PtSingle);
        public static M Bool(string name) => new(name, BtPrimitive, PtBoolean);
        public static M Prim(string name, byte primitive) => new(name, BtPrimitive, primitive);
        public static M Str(string name) => new(name, BtString);
        public static M Obj(string name) => new(name, BtObject);
        /// <summary>
        /// The default library 2 is the id under which LevelStream writes its library record.
        /// </summary>
        public static M Class(string name, string className, int library = 2) => new(name, BtClass, 0, className, library);
        public static M SysClass(string name, string className) => new(name, BtSystemClass, 0, className);
        public static M PrimArray(string name, byte primitive) => new(name, BtPrimitiveArray, primitive);
    }

    /// <summary>
    /// The order here is the order in which the values must follow, as in the default branch of
    /// LevelStream.
    /// </summary>
    public static readonly M[] LevelMembers =
        [M.Str("title"), M.Str("creator"), M.Int("worldType"), M.Class("levelPieces", "LevelPiece[]"), M.Int("trackType")];

    /// <summary>
    /// Cell writes its values in this order, so the two must change together.
    /// </summary>
    public static readonly M[] PieceMembers =
        [M.Int("basePiece"), M.Int("modifier"), M.Int("rotation"), M.Float("height"), M.Float("scale"), M.Bool("isCheckpoint")];

    /// <summary>
    /// Record type 0 with the root object's id, a header id of -1 and the format version. The
    /// parameters let a test name another root or version.
    /// </summary>
    public NrbfBuilder Header(int rootId = 1, int major = 1, int minor = 0) => Byte(0).Int32(rootId).Int32(-1).Int32(major).Int32(minor);

    public NrbfBuilder Library(int id, string name = Assembly) => Byte(12).Int32(id).Prefixed(name);

    /// <summary>ClassWithMembersAndTypes (or SystemClassWithMembersAndTypes when library is null), values follow.</summary>
    public NrbfBuilder Class(int id, string name, int? library, params M[] members)
    {
        Byte(library is null ? (byte)4 : (byte)5).Int32(id).Prefixed(name).Int32(members.Length);
        // The format groups this by kind: first the names, then the type codes, then the
        // additional info, hence three passes over the same members.
        foreach (var m in members) Prefixed(m.Name);
        foreach (var m in members) Byte(m.Type);
        foreach (var m in members)
        {
            // Strings, objects and their arrays have no additional info, so they write nothing
            // here.
            switch (m.Type)
            {
                case BtPrimitive or BtPrimitiveArray: Byte(m.Primitive); break;
                case BtSystemClass: Prefixed(m.ClassName!); break;
                case BtClass: Prefixed(m.ClassName!).Int32(m.Library); break;
            }
        }
        // The library id comes after the member info, and a system class record has none.
        return library is null ? this : Int32(library.Value);
    }

    /// <summary>ClassWithMembers: names only; every value is then a record.</summary>
    public NrbfBuilder UntypedClass(int id, string name, int library, params string[] members)
    {
        Byte(3).Int32(id).Prefixed(name).Int32(members.Length);
        foreach (var m in members) Prefixed(m);
        return Int32(library);
    }

    /// <summary>
    /// Reuses the member layout of the class record whose id is metadataId, so only the values
    /// follow.
    /// </summary>
    public NrbfBuilder ClassWithId(int id, int metadataId) => Byte(1).Int32(id).Int32(metadataId);

    public NrbfBuilder String(int id, string text) => Byte(6).Int32(id).Prefixed(text);

    public NrbfBuilder Ref(int id) => Byte(9).Int32(id);

    public NrbfBuilder Null() => Byte(10);

    /// <summary>
    /// One record stands for several null array elements; this form holds its count in a byte, the
    /// next one in four.
    /// </summary>
    public NrbfBuilder NullMultiple256(byte count) => Byte(13).Byte(count);

    public NrbfBuilder NullMultiple(int count) => Byte(14).Int32(count);

    /// <summary>
    /// The type code precedes the value because no class record has declared it. The caller
    /// supplies the bytes in the width and little-endian order of that type.
    /// </summary>
    public NrbfBuilder PrimitiveTyped(byte primitive, params byte[] value) => Byte(8).Byte(primitive).Raw(value);

    /// <summary>BinaryArray, Single, of class elements; the elements follow.</summary>
    public NrbfBuilder ClassArray(int id, int length, string className = "LevelPiece", int library = 2) =>
        Byte(7).Int32(id).Byte(0).Int32(1).Int32(length).Byte(BtClass).Prefixed(className).Int32(library);

    /// <summary>
    /// The length is written as given and not taken from the values, so a test can declare more
    /// elements than it supplies.
    /// </summary>
    public NrbfBuilder PrimitiveArray(int id, byte primitive, int length, params byte[] values) =>
        Byte(15).Int32(id).Int32(length).Byte(primitive).Raw(values);

    public NrbfBuilder ObjectArray(int id, int length) => Byte(16).Int32(id).Int32(length);

    public NrbfBuilder StringArray(int id, int length) => Byte(17).Int32(id).Int32(length);

    /// <summary>
    /// Values only, 21 bytes without a record header: three integers, two floats and a bool. It
    /// belongs directly after a Class or ClassWithId record with the members of a piece.
    /// </summary>
    public NrbfBuilder Cell(int basePiece = 0, int modifier = -1, int rotation = 0, float height = 0, float scale = 0, bool isCheckpoint = false) =>
        Int32(basePiece).Int32(modifier).Int32(rotation).Single(height).Single(scale).Bool(isCheckpoint);

    public NrbfBuilder End() => Byte(11);

    public NrbfBuilder Byte(byte b)
    {
        _bytes.Add(b);
        return this;
    }

    public NrbfBuilder Bool(bool b) => Byte(b ? (byte)1 : (byte)0);

    public NrbfBuilder Int32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return Raw(b);
    }

    /// <summary>
    /// Going through the bits keeps negative zero and NaN patterns as they are.
    /// </summary>
    public NrbfBuilder Single(float v) => Int32(BitConverter.SingleToInt32Bits(v));

    public NrbfBuilder Raw(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) _bytes.Add(b);
        return this;
    }

    public NrbfBuilder Prefixed(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        var v = (uint)utf8.Length;
        // The length counts UTF-8 bytes, not characters, and is written seven bits at a time,
        // lowest first, with the high bit set while more follow. 300 becomes 0xAC, then 0x02.
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        return Byte((byte)v).Raw(utf8);
    }

    /// <summary>
    /// Lets a loop or a condition run in the middle of a chain of calls.
    /// </summary>
    public NrbfBuilder Do(Action<NrbfBuilder> write)
    {
        write(this);
        return this;
    }

    public byte[] ToArray() => [.. _bytes];

    /// <summary>
    /// The usual Level stream (library 2, Level 1, array 5, cells from 6) with hooks to vary it: the
    /// Level's members and their values, and how the cells are written.
    /// </summary>
    public static byte[] LevelStream(
        M[]? members = null,
        Action<NrbfBuilder>? values = null,
        Action<NrbfBuilder>? cells = null,
        int cellCount = 100)
    {
        var b = new NrbfBuilder().Header().Library(2).Class(1, "Level", 2, members ?? LevelMembers);
        // The default values match only the default members, so a test that changes the members
        // must pass values too. They also refer to array 5, which a custom cells hook then has to
        // write.
        if (values is null)
            b.String(3, "Track").String(4, "Bob").Int32(7).Ref(5).Int32(2);
        else
            values(b);
        if (cells is null)
            b.StandardCells(5, 6, cellCount);
        else
            cells(b);
        return b.End().ToArray();
    }

    /// <summary>The writer's layout: a BinaryArray of forward references, then the cells.</summary>
    public NrbfBuilder StandardCells(int arrayId, int firstCellId, int count = 100)
    {
        ClassArray(arrayId, count);
        // The array holds only references to ids that come later; a reader has to resolve them
        // once the cells have been read.
        for (var i = 0; i < count; i++) Ref(firstCellId + i);
        for (var i = 0; i < count; i++)
        {
            // The first cell carries the full class record and the others point back to it, so it
            // has to come first.
            if (i == 0) Class(firstCellId, "LevelPiece", 2, PieceMembers);
            else ClassWithId(firstCellId + i, firstCellId);
            // The different cycles vary the fields independently, so a swapped or shifted cell
            // shows. Cell 11 has base 4, modifier 1, rotation 270, height 1.1 and scale 0.5, and
            // is a checkpoint.
            Cell(basePiece: i % 7, modifier: i % 3 - 1, rotation: i % 4 * 90, height: i * 0.1f, scale: i % 5 * 0.5f, isCheckpoint: i % 11 == 0);
        }
        return this;
    }
}
