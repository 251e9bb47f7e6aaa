/*
 * Serialises a track in two passes that must agree byte for byte. Write first calls RecordLength,
 * which validates the track and adds up the size of each record, then allocates one buffer and
 * fills it through SpanWriter in the same order. The parts that don't depend on the track are
 * built once as static byte arrays and copied in. Object ids are handed out in writing order, so
 * references to the array and the cells can be written before the records they point at. A change
 * to the layout therefore has to be made in the sizes, the static arrays and the writing code
 * together.
 */
using System.Buffers.Binary;
using System.Text;

namespace Torqlane.Formats.Tracks;

/// <summary>
/// Writes a <see cref="Level"/> as the exact record sequence stored tracks use. The result is the whole
/// working buffer (256 bytes doubled until the records fit, zero after MessageEnd), because stored
/// texts are the Base64 of that buffer and existing texts and the server compare them as they stand.
/// </summary>
internal static class TrackWriter
{
    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int InitialBufferSize = 256;

    private static ReadOnlySpan<byte> LibraryName => "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"u8;

    // Everything of the Level's class record after its object id.
    private static readonly byte[] LevelClassTail = BuildLevelClassTail();

    // Everything of the first cell's class record after its object id, up to its values.
    internal static readonly byte[] PieceClassTail = BuildPieceClassTail();

    /// <summary>
    /// Three Int32, two Single and one Boolean byte, 21 in all; must match the six values Write
    /// emits per cell.
    /// </summary>
    internal const int CellValuesSize = 3 * 4 + 2 * 4 + 1;

    /// <summary>The bytes every written stream starts with: header, library and the Level's class record.</summary>
    internal static readonly byte[] StreamPrefix = BuildStreamPrefix();

    /// <summary>Bytes the records of <paramref name="level"/> take, without the buffer's zero tail.</summary>
    public static int RecordLength(Level level)
    {
        // Validation comes first because the sum assumes a full set of cells; Write relies on this
        // call for its own checks.
        Validate(level);
        // Summed as a long so that very long texts cannot wrap before the limit check. With 100
        // cells and two empty texts it comes to 3819 bytes, so the buffer becomes 4096.
        long n = 17                                   // header
            + 1 + 4 + PrefixedLength(LibraryName.Length)
            + 1 + 4 + LevelClassTail.Length
            + StringRecordLength(level.title) + StringRecordLength(level.creator)
            + 4 + 5 + 4                               // worldType, reference to the array, trackType
            + 1 + 4 + 1 + 4 + 4 + 1 + PrefixedLength("LevelPiece"u8.Length) + 4
            + 5L * Level.CellCount
            + 1 + 4 + PieceClassTail.Length + CellValuesSize
            + (1 + 4 + 4 + CellValuesSize) * (Level.CellCount - 1L)
            + 1;                                      // MessageEnd
        if (n > Array.MaxLength)
            throw new ArgumentException("the track's texts are too long to store", nameof(level));
        return (int)n;
    }

    public static byte[] Write(Level level)
    {
        var length = RecordLength(level);
        long size = InitialBufferSize;
        // The size is a long because doubling past 2^30 gives 2^31, which an int can't hold. That
        // step exceeds the array limit, so a length accepted by RecordLength can still be refused
        // below.
        while (size < length)
            size *= 2;
        if (size > Array.MaxLength)
            throw new ArgumentException("the track's texts are too long to store", nameof(level));

        var buffer = new byte[size];
        var w = new SpanWriter(buffer);
        w.Bytes(StreamPrefix);

        // Ids 1 and 2 are taken by the root and the library. With both texts present they get 3
        // and 4, the array 5 and the cells 6 onwards; a null text uses no id and shifts the later
        // ones down.
        var nextId = LibraryId + 1;
        WriteString(ref w, level.title, ref nextId);
        WriteString(ref w, level.creator, ref nextId);
        var arrayId = nextId++;
        // The member values follow the order declared in LevelClassTail: title, creator,
        // worldType, levelPieces, trackType. The array is only referenced here, and its record
        // follows once the class record is complete.
        w.Int32(level.worldType);
        w.Byte((byte)RecordType.MemberReference);
        w.Int32(arrayId);
        w.Int32(level.trackType);

        w.Byte((byte)RecordType.BinaryArray);
        w.Int32(arrayId);
        w.Byte((byte)BinaryArrayType.Single);
        w.Int32(1);
        w.Int32(Level.CellCount);
        w.Byte((byte)BinaryType.Class);
        w.Prefixed("LevelPiece"u8);
        w.Int32(LibraryId);

        // The cells' ids are computed from this base instead of advancing nextId, so the
        // references and the cell records below must use the same firstCellId + i.
        var firstCellId = nextId;
        for (var i = 0; i < Level.CellCount; i++)
        {
            w.Byte((byte)RecordType.MemberReference);
            w.Int32(firstCellId + i);
        }

        var pieces = level.levelPieces;
        for (var i = 0; i < Level.CellCount; i++)
        {
            if (i == 0)
            {
                // Only the first cell carries the class description. The others name its id as
                // their metadata source, which makes them 30 bytes each instead of 111, so the
                // first must be written before them.
                w.Byte((byte)RecordType.ClassWithMembersAndTypes);
                w.Int32(firstCellId);
                w.Bytes(PieceClassTail);
            }
            else
            {
                w.Byte((byte)RecordType.ClassWithId);
                w.Int32(firstCellId + i);
                w.Int32(firstCellId);
            }
            var p = pieces[i];
            w.Int32(p.basePiece);
            w.Int32(p.modifier);
            w.Int32(p.rotation);
            w.Single(p.height);
            w.Single(p.scale);
            w.Byte(p.isCheckpoint ? (byte)1 : (byte)0);
        }
        w.Byte((byte)RecordType.MessageEnd);
        return buffer;
    }

    private static void Validate(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        // A track of another size, or with a hole, would be stored as a text no reader accepts.
        if (level.levelPieces is null || level.levelPieces.Length != Level.CellCount)
            throw new ArgumentException($"a track has exactly {Level.CellCount} cells, this one has {level.levelPieces?.Length ?? 0}", nameof(level));
        for (var i = 0; i < Level.CellCount; i++)
        {
            if (level.levelPieces[i] is null)
                throw new ArgumentException($"cell {i} of the track is missing", nameof(level));
        }
    }

    private static void WriteString(ref SpanWriter w, string? text, ref int nextId)
    {
        // Null and empty stay distinct: null is a single byte without an id, while an empty text
        // is a 6-byte record that takes one. StringRecordLength mirrors both cases.
        if (text is null)
        {
            w.Byte((byte)RecordType.ObjectNull);
            return;
        }
        w.Byte((byte)RecordType.BinaryObjectString);
        w.Int32(nextId++);
        w.PrefixedUtf8(text);
    }

    private static long StringRecordLength(string? text) =>
        text is null ? 1 : 1 + 4 + PrefixedLength(Encoding.UTF8.GetByteCount(text));

    private static int PrefixedLength(int byteCount)
    {
        // Counts the bytes Length7Bit will write, one per started group of seven bits: 70 bytes of
        // text take 71, 200 take 202.
        var n = 1;
        for (var v = (uint)byteCount; v >= 0x80; v >>= 7)
            n++;
        return n + byteCount;
    }

    private static byte[] BuildStreamPrefix()
    {
        // Scratch space, trimmed to what was written; the prefix takes 182 bytes. LevelClassTail
        // must be declared above StreamPrefix, since static initialisers run in textual order and
        // this method copies it.
        var buffer = new byte[512];
        var w = new SpanWriter(buffer);
        WritePrefix(ref w);
        return buffer[..w.Position];
    }

    private static void WritePrefix(ref SpanWriter w)
    {
        w.Byte((byte)RecordType.SerializedStreamHeader);
        // The header names the root object, so this id must equal the one given to the Level's
        // class record below.
        w.Int32(RootId);
        w.Int32(-1);
        w.Int32(1);
        w.Int32(0);

        w.Byte((byte)RecordType.BinaryLibrary);
        w.Int32(LibraryId);
        w.Prefixed(LibraryName);

        w.Byte((byte)RecordType.ClassWithMembersAndTypes);
        w.Int32(RootId);
        w.Bytes(LevelClassTail);
    }

    private static byte[] BuildLevelClassTail()
    {
        var buffer = new byte[256];
        var w = new SpanWriter(buffer);
        w.Prefixed("Level"u8);
        w.Int32(5);
        w.Prefixed("title"u8);
        w.Prefixed("creator"u8);
        w.Prefixed("worldType"u8);
        w.Prefixed("levelPieces"u8);
        w.Prefixed("trackType"u8);
        // One type byte per member comes first, then the extra details in member order for those
        // that need them: a primitive gives its kind, a class its name and library, and a string
        // nothing. The last library id belongs to Level itself.
        w.Byte((byte)BinaryType.String);
        w.Byte((byte)BinaryType.String);
        w.Byte((byte)BinaryType.Primitive);
        w.Byte((byte)BinaryType.Class);
        w.Byte((byte)BinaryType.Primitive);
        w.Byte((byte)PrimitiveType.Int32);
        w.Prefixed("LevelPiece[]"u8);
        w.Int32(LibraryId);
        w.Byte((byte)PrimitiveType.Int32);
        w.Int32(LibraryId);
        return buffer[..w.Position];
    }

    private static byte[] BuildPieceClassTail()
    {
        var buffer = new byte[256];
        var w = new SpanWriter(buffer);
        w.Prefixed("LevelPiece"u8);
        w.Int32(6);
        w.Prefixed("basePiece"u8);
        w.Prefixed("modifier"u8);
        w.Prefixed("rotation"u8);
        w.Prefixed("height"u8);
        w.Prefixed("scale"u8);
        w.Prefixed("isCheckpoint"u8);
        // All six members are primitives, so six equal type bytes are followed by six kinds, in
        // the order of the names above and of the values in Write.
        for (var i = 0; i < 6; i++)
            w.Byte((byte)BinaryType.Primitive);
        w.Byte((byte)PrimitiveType.Int32);
        w.Byte((byte)PrimitiveType.Int32);
        w.Byte((byte)PrimitiveType.Int32);
        w.Byte((byte)PrimitiveType.Single);
        w.Byte((byte)PrimitiveType.Single);
        w.Byte((byte)PrimitiveType.Boolean);
        w.Int32(LibraryId);
        return buffer[..w.Position];
    }

    /// <summary>
    /// Holds its own position, so helpers must take it by ref; a copy would advance alone and later
    /// writes would overwrite its bytes. Running past the buffer throws.
    /// </summary>
    private ref struct SpanWriter(Span<byte> buffer)
    {
        private readonly Span<byte> _buffer = buffer;
        private int _pos;

        public readonly int Position => _pos;

        public void Byte(byte value) => _buffer[_pos++] = value;

        public void Int32(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_buffer[_pos..], value);
            _pos += 4;
        }

        public void Single(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_buffer[_pos..], value);
            _pos += 4;
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(_buffer[_pos..]);
            _pos += bytes.Length;
        }

        public void Prefixed(ReadOnlySpan<byte> utf8)
        {
            Length7Bit(utf8.Length);
            Bytes(utf8);
        }

        public void PrefixedUtf8(string text)
        {
            // The prefix counts UTF-8 bytes, not characters, and uses the same encoder as
            // StringRecordLength, so the reserved and written sizes agree.
            Length7Bit(Encoding.UTF8.GetByteCount(text));
            _pos += Encoding.UTF8.GetBytes(text, _buffer[_pos..]);
        }

        private void Length7Bit(int length)
        {
            var v = (uint)length;
            while (v >= 0x80)
            {
                // Low seven bits go first, with the top bit set while more follow: 300 becomes AC
                // 02.
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
        }
    }
}
