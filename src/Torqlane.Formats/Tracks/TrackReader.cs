/*
 * Turns the bytes of a binary-serialized track into a Level by one of two paths. ReadStandard
 * compares the stream with one fixed layout and copies values from known offsets; when it returns
 * null, Read starts again from the first byte with ReadGeneral. That path borrows a per-thread
 * reader, on which Parser walks the records and fills tables of entries, class metas, members,
 * values and elements linked by index. Run then checks that the collected references resolve, and
 * BuildLevel assembles the Level from the tables and the input span. Reset must follow each run,
 * because the tables are reused.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Torqlane.Formats.Tracks;

/// <summary>A track stream that cannot be read; the message is one line meant for people.</summary>
internal sealed class TrackFormatException(string message) : Exception(message);

/// <summary>
/// Reads a <see cref="Level"/> from an MS-NRBF stream. Texts come from other players and the network, so
/// every length and count is checked against the bytes that remain, nesting is bounded, references are
/// resolved only after the whole stream has been read (no graph walk, so cycles are harmless) and the
/// tables are reused between calls so that a decode allocates little beyond the <see cref="Level"/>.
/// Anything it cannot read raises <see cref="TrackFormatException"/> and nothing else.
/// </summary>
internal sealed class TrackReader
{
    /// <summary>
    /// Top-level records start at depth 0 and each object or array nested in another adds 1, so
    /// depth 64 is still read and 65 fails. The bound keeps the recursion through RecordValue from
    /// exhausting the stack, which .NET cannot catch as an exception.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// One idle reader per thread, so no locking is needed. It is null before the thread's first
    /// general read and while such a read is running.
    /// </summary>
    [ThreadStatic]
    private static TrackReader? t_cached;

    /// <summary>
    /// Throws on malformed bytes instead of inserting replacement characters, which lets both
    /// readers refuse a bad title or creator.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Member slots of the two classes we fill in; any other member is read and dropped.
    private static readonly byte[][] LevelMembers =
        ["title"u8.ToArray(), "creator"u8.ToArray(), "worldType"u8.ToArray(), "levelPieces"u8.ToArray(), "trackType"u8.ToArray()];
    /// <summary>
    /// The position in this list is the slot number: a cell gets this many values, and BuildLevel
    /// reads them as s + 0 to s + 5. A new or moved name needs the same change in PieceMemberNames
    /// and BuildLevel.
    /// </summary>
    private static readonly byte[][] PieceMembers =
        ["basePiece"u8.ToArray(), "modifier"u8.ToArray(), "rotation"u8.ToArray(), "height"u8.ToArray(), "scale"u8.ToArray(), "isCheckpoint"u8.ToArray()];
    /// <summary>
    /// The same names as text, in slot order, for error messages.
    /// </summary>
    private static readonly string[] LevelMemberNames = ["title", "creator", "worldType", "levelPieces", "trackType"];
    private static readonly string[] PieceMemberNames = ["basePiece", "modifier", "rotation", "height", "scale", "isCheckpoint"];

    // Object ids of real streams are small and dense: those index an array, the rest go to a dictionary.
    private const int DirectIds = 1024;
    private readonly int[] _direct = new int[DirectIds]; // entry index + 1, 0 when free
    /// <summary>
    /// Holds ids of 1024 and above and negative ones, mapped to the plain entry index without the +
    /// 1 used in _direct.
    /// </summary>
    private readonly Dictionary<int, int> _ids = new();
    private Entry[] _entries = new Entry[128];
    private int _entryCount;
    private ClassMeta[] _metas = new ClassMeta[4];
    private int _metaCount;
    /// <summary>
    /// Member descriptions of the classes, laid end to end; a ClassMeta names its stretch by start
    /// and count.
    /// </summary>
    private Member[] _members = new Member[16];
    private int _memberCount;
    /// <summary>
    /// Value slots of the Level and LevelPiece instances, five or six in a row for each, in slot
    /// order whatever the order of members in the stream.
    /// </summary>
    private Value[] _values = new Value[1024];
    private int _valueCount;
    private Value[] _elements = new Value[128];
    /// <summary>
    /// Runs parallel to _elements and holds the entry index of the array each element belongs to.
    /// Both must grow and be replaced together, since AddElement tests the length of _elements
    /// alone.
    /// </summary>
    private int[] _elementOwners = new int[128];
    private int _elementCount;
    /// <summary>
    /// Ids named by member references, kept until Run can check them.
    /// </summary>
    private int[] _references = new int[128];
    private int _referenceCount;

    /// <summary>Reads a track; throws <see cref="TrackFormatException"/> for anything that is not one.</summary>
    public static Level Read(ReadOnlySpan<byte> data) => ReadStandard(data) ?? ReadGeneral(data);

    /// <summary>The full reader, for any stream of the accepted shape.</summary>
    internal static Level ReadGeneral(ReadOnlySpan<byte> data)
    {
        var reader = t_cached ?? new TrackReader();
        // With the reader out of the cache while it works, a nested call on this thread would get
        // a reader of its own rather than overwrite these tables.
        t_cached = null;
        try
        {
            return reader.Run(data);
        }
        finally
        {
            // Runs after a failure too, so a half-read stream leaves no ids behind for the next
            // one.
            reader.Reset();
            t_cached = reader;
        }
    }

    // After the array's object id: Single, rank 1, length 100, class "LevelPiece" of library 2.
    private static ReadOnlySpan<byte> StandardArrayTail =>
        [(byte)BinaryArrayType.Single, 1, 0, 0, 0, Level.CellCount, 0, 0, 0, (byte)BinaryType.Class,
         10, (byte)'L', (byte)'e', (byte)'v', (byte)'e', (byte)'l', (byte)'P', (byte)'i', (byte)'e', (byte)'c', (byte)'e', 2, 0, 0, 0];

    /// <summary>
    /// Reads the exact layout our writer produces, which is nearly every stored track, by fixed offsets.
    /// Returns null at the first byte that differs; the general reader then decides.
    /// </summary>
    internal static Level? ReadStandard(ReadOnlySpan<byte> d)
    {
        var prefix = TrackWriter.StreamPrefix;
        if (!d.StartsWith(prefix))
            return null;
        var pos = prefix.Length;
        // The first string must have id 3 and a second one the next id. With two separate strings
        // the title is 3, the creator 4, the array 5 and the cells 6 to 105; a null string uses up
        // no id.
        var nextId = 3;
        if (!StandardString(d, ref pos, ref nextId, out var title))
            return null;
        string? creator;
        // Set when the creator is a reference, the one case in which the array's id may skip a
        // number.
        var shared = false;
        // The older writer's layout: a creator that is the title's string refers to it.
        if (title is not null && d.Length - pos >= 5 && d[pos] == (byte)RecordType.MemberReference
            && BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 1)..]) == nextId - 1)
        {
            creator = title;
            shared = true;
            // The reference takes one byte for the record type and four for the id. nextId stays
            // as it is, because no new string was read.
            pos += 5;
        }
        else if (!StandardString(d, ref pos, ref nextId, out creator))
            return null;

        // The array takes the next id (or, from writers that count the reference as an object, a later one); the
        // cells the ids after it. Ids below it are the strings', so none can clash.
        if (d.Length - pos < 9)
            return null;
        // The id sits behind the 4 bytes of worldType and the record type byte of the levelPieces
        // reference, hence the offset 5 and the 9 bytes asked for above.
        var arrayId = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 5)..]);
        // A title with id 3 and a creator that refers to it leave nextId at 4, so array ids 4 and
        // 5 both pass; with two separate strings just 5 does.
        if (arrayId != nextId && !(shared && arrayId == nextId + 1))
            return null;
        var firstCell = arrayId + 1;
        // Each cell after the first is a record type, its own id, the id of the first cell, whose
        // class description it reuses, and the values.
        const int cellRecord = 1 + 4 + 4 + TrackWriter.CellValuesSize;
        var pieceTail = TrackWriter.PieceClassTail;
        // Adds up the rest in stream order: worldType, the array reference, trackType, the array
        // header, 100 references of 5 bytes, the first cell with its class description, 99 shorter
        // cells and the end mark. This one check lets the code below index without further length
        // tests, so a change to the layout must change the sum too.
        var need = 4 + 5 + 4 + 1 + 4 + StandardArrayTail.Length + 5 * Level.CellCount
            + 1 + 4 + pieceTail.Length + TrackWriter.CellValuesSize + cellRecord * (Level.CellCount - 1) + 1;
        if (d.Length - pos < need)
            return null;

        var worldType = BinaryPrimitives.ReadInt32LittleEndian(d[pos..]);
        if (d[pos + 4] != (byte)RecordType.MemberReference || BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 5)..]) != arrayId)
            return null;
        // The Level's remaining values take 13 bytes: worldType at 0, the reference at 4 to 8 and
        // trackType at 9.
        var trackType = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 9)..]);
        pos += 13;
        if (d[pos] != (byte)RecordType.BinaryArray || BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 1)..]) != arrayId
            || !d.Slice(pos + 5, StandardArrayTail.Length).SequenceEqual(StandardArrayTail))
            return null;
        pos += 5 + StandardArrayTail.Length;
        // The array holds references, and the cells follow as records with rising ids: element 0
        // must name firstCell and element 99 firstCell + 99.
        for (var i = 0; i < Level.CellCount; i++, pos += 5)
        {
            if (d[pos] != (byte)RecordType.MemberReference || BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 1)..]) != firstCell + i)
                return null;
        }

        if (d[pos] != (byte)RecordType.ClassWithMembersAndTypes || BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 1)..]) != firstCell
            || !d.Slice(pos + 5, pieceTail.Length).SequenceEqual(pieceTail))
            return null;
        pos += 5 + pieceTail.Length;

        var pieces = new LevelPiece[Level.CellCount];
        for (var i = 0; i < Level.CellCount; i++)
        {
            if (i > 0)
            {
                // Both ids are compared, because the loop takes the i-th record as cell i and
                // reads it with the first cell's layout; neither holds if an id differs.
                if (d[pos] != (byte)RecordType.ClassWithId || BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 1)..]) != firstCell + i
                    || BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 5)..]) != firstCell)
                    return null;
                pos += 9;
            }
            // A cell's values are three 32-bit integers at 0, 4 and 8, two floats at 12 and 16 and
            // the flag byte at 20, where any nonzero value means true.
            var v = d.Slice(pos, TrackWriter.CellValuesSize);
            pieces[i] = new LevelPiece
            {
                basePiece = BinaryPrimitives.ReadInt32LittleEndian(v),
                modifier = BinaryPrimitives.ReadInt32LittleEndian(v[4..]),
                rotation = BinaryPrimitives.ReadInt32LittleEndian(v[8..]),
                height = BinaryPrimitives.ReadSingleLittleEndian(v[12..]),
                scale = BinaryPrimitives.ReadSingleLittleEndian(v[16..]),
                isCheckpoint = v[20] != 0,
            };
            pos += TrackWriter.CellValuesSize;
        }
        // Bytes after the end mark are ignored, as in the general reader.
        if (d[pos] != (byte)RecordType.MessageEnd)
            return null;

        return new Level { title = title, creator = creator, worldType = worldType, levelPieces = pieces, trackType = trackType };
    }

    // A string member as the writer puts it: ObjectNull, or a BinaryObjectString with the next id.
    private static bool StandardString(ReadOnlySpan<byte> d, ref int pos, ref int nextId, out string? text)
    {
        text = null;
        if (pos >= d.Length)
            return false;
        if (d[pos] == (byte)RecordType.ObjectNull)
        {
            pos++;
            return true;
        }
        // Six bytes are the least a string record can take: the type, four bytes of id and the one
        // length byte of an empty text.
        if (d[pos] != (byte)RecordType.BinaryObjectString || d.Length - pos < 6 || BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 1)..]) != nextId)
            return false;
        var p = pos + 5;
        uint length = 0;
        // The length comes in groups of 7 bits, lowest first, and a set top bit means that another
        // byte follows: 0x96 0x01 gives 22 + (1 << 7) = 150.
        for (var shift = 0; ; shift += 7)
        {
            if (p >= d.Length)
                return false;
            var b = d[p++];
            // A fifth byte may add just 3 bits, which caps the length at 2^31 - 1 and keeps the
            // cast to int from going negative. It also ends the loop, because a byte of at most 7
            // has no top bit.
            if (shift == 28 && b > 0x07)
                return false;
            length |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
                break;
        }
        if (length > (uint)(d.Length - p))
            return false;
        try
        {
            text = StrictUtf8.GetString(d.Slice(p, (int)length));
        }
        catch (DecoderFallbackException)
        {
            // Counts as a mismatch rather than an error, so the general reader goes over the
            // stream and words the failure.
            return false;
        }
        pos = p + (int)length;
        nextId++;
        return true;
    }

    /// <summary>
    /// Empties the tables by setting their counts to zero and leaves old contents in the arrays.
    /// That works because AddValues clears the slots it hands out and the other tables are written
    /// before they are read.
    /// </summary>
    private void Reset()
    {
        // Frees the slots in use rather than all 1024. The loop needs the entries and their count,
        // so it must come before either is dropped.
        for (var i = 0; i < _entryCount; i++)
        {
            if ((uint)_entries[i].Id < DirectIds)
                _direct[_entries[i].Id] = 0;
        }
        _ids.Clear();
        _entryCount = _metaCount = _memberCount = _valueCount = _elementCount = _referenceCount = 0;
        // Keep the tables a hostile stream blew up from pinning memory for the rest of the run.
        if (_entries.Length > 4096) _entries = new Entry[128];
        if (_values.Length > 16384) _values = new Value[1024];
        if (_elements.Length > 4096)
        {
            _elements = new Value[128];
            _elementOwners = new int[128];
        }
        if (_members.Length > 4096) _members = new Member[16];
        if (_metas.Length > 1024) _metas = new ClassMeta[4];
        if (_references.Length > 4096) _references = new int[128];
        // EnsureCapacity(0) grows nothing and returns the present capacity. TrimExcess must leave
        // room for the items still held, and Clear has just removed them.
        if (_ids.EnsureCapacity(0) > 4096) _ids.TrimExcess(256);
    }

    /// <summary>
    /// Parses everything first and builds afterwards, so an object may be referred to before its
    /// record appears.
    /// </summary>
    private Level Run(ReadOnlySpan<byte> data)
    {
        // Parser is a struct that holds the read position, so both calls must go through this one
        // variable; a copy would advance on its own.
        var p = new Parser(this, data);
        var rootId = p.ReadHeader();
        p.ReadRecords();
        // Covers references in dropped members as well, so a dangling id fails the track even when
        // nothing in the Level depends on it.
        for (var i = 0; i < _referenceCount; i++)
        {
            if (!TryFind(_references[i], out _))
                Fail($"reference to object {_references[i]}, which the stream does not hold");
        }
        return BuildLevel(data, rootId);
    }

    /// <summary>
    /// The attribute informs nullable analysis, but the compiler still wants a return on such
    /// paths, which is why some callers have one after Fail.
    /// </summary>
    [DoesNotReturn]
    private static void Fail(string message) => throw new TrackFormatException(message);

    // ---- building the Level from the tables ----

    private Level BuildLevel(ReadOnlySpan<byte> data, int rootId)
    {
        if (!TryFind(rootId, out var rootIndex))
            Fail($"the root object {rootId} is not in the stream");
        var root = _entries[rootIndex];
        // Kind is tested first because A is a meta index for instances alone; for a string it is a
        // byte offset.
        if (root.Kind != EntryKind.Instance || _metas[root.A].Known != KnownClass.Level)
            Fail("the root object is not a Level");

        // First of the five value slots, which follow the order of LevelMembers.
        var v = root.B;
        var level = new Level
        {
            title = GetString(data, _values[v + 0], "title"),
            creator = GetString(data, _values[v + 1], "creator"),
            worldType = GetInt32(_values[v + 2], LevelMemberNames[2]),
            trackType = GetInt32(_values[v + 4], LevelMemberNames[4]),
        };

        // Unlike the other members, levelPieces has no default: when it is missing, null or a
        // primitive, the read fails.
        var arrayValue = _values[v + 3];
        if (arrayValue.Kind == ValueKind.Missing)
            Fail("the Level has no levelPieces");
        if (arrayValue.Kind != ValueKind.Object)
            Fail("levelPieces is not an array of cells");
        var array = _entries[Find(arrayValue.Bits)];
        if (array.Kind != EntryKind.ObjectArray)
            Fail("levelPieces is not an array of cells");
        // C is the declared length, and Elements has read that many positions, counting a run of
        // nulls at its full length.
        if (array.C != Level.CellCount)
            Fail($"the track has {array.C} cells, expected {Level.CellCount}");

        // The entry index is what AddElement stored as the owner of each element.
        var arrayIndex = Find(arrayValue.Bits);
        var pieces = new LevelPiece[Level.CellCount];
        var cell = 0;
        // Goes on to the end of the table instead of stopping after 100 elements, since nested
        // arrays can stretch the range in which the cells lie.
        for (var i = array.A; i < _elementCount; i++)
        {
            // Arrays nested inside the cells put their elements between ours.
            if (_elementOwners[i] != arrayIndex)
                continue;
            var e = _elements[i];
            // A run of nulls is stored as one element and fails here like a single null. The
            // elements that pass therefore number exactly 100, and pieces is filled without gaps
            // or overrun.
            if (e.Kind != ValueKind.Object)
                Fail($"cell {cell} is missing");
            var target = _entries[Find(e.Bits)];
            if (target.Kind != EntryKind.Instance || _metas[target.A].Known != KnownClass.LevelPiece)
                Fail($"cell {cell} is not a LevelPiece");
            var s = target.B;
            // Each position gets a new piece, so two elements that name the same object yield two
            // separate LevelPiece instances.
            var piece = new LevelPiece();
            piece.basePiece = GetInt32(_values[s + 0], PieceMemberNames[0]);
            // A lacking member reads as 0 like every other, not as the fresh cell's -1.
            piece.modifier = GetInt32(_values[s + 1], PieceMemberNames[1]);
            piece.rotation = GetInt32(_values[s + 2], PieceMemberNames[2]);
            piece.height = GetSingle(_values[s + 3], PieceMemberNames[3]);
            piece.scale = GetSingle(_values[s + 4], PieceMemberNames[4]);
            piece.isCheckpoint = GetBoolean(_values[s + 5], PieceMemberNames[5]);
            pieces[cell++] = piece;
        }
        level.levelPieces = pieces;
        return level;
    }

    /// <summary>
    /// A member the class does not list gives an empty text, while one stored as null stays null,
    /// so the two cases remain distinct in the Level.
    /// </summary>
    private string? GetString(ReadOnlySpan<byte> data, Value value, string member)
    {
        switch (value.Kind)
        {
            case ValueKind.Missing:
                return "";
            case ValueKind.Null:
                return null;
            case ValueKind.Object:
                var e = _entries[Find(value.Bits)];
                if (e.Kind != EntryKind.String)
                    Fail($"{member} is not a string");
                try
                {
                    // A and B locate bytes of the input, so data must be the same span that was
                    // parsed.
                    return StrictUtf8.GetString(data.Slice(e.A, e.B));
                }
                catch (DecoderFallbackException)
                {
                    Fail($"{member} is not valid UTF-8");
                    return null;
                }
            default:
                Fail($"{member} is not a string");
                return null;
        }
    }

    /// <summary>
    /// A missing member gives 0, but an explicit null or a number of another type fails; nothing is
    /// converted.
    /// </summary>
    private static int GetInt32(Value value, string member)
    {
        if (value.Kind == ValueKind.Missing) return 0;
        if (value.Kind != ValueKind.Int32) Fail($"{member} is not a 32-bit integer");
        return value.Bits;
    }

    private static float GetSingle(Value value, string member)
    {
        if (value.Kind == ValueKind.Missing) return 0;
        if (value.Kind != ValueKind.Single) Fail($"{member} is not a 32-bit float");
        // The parser kept the raw 32 bits, which are reinterpreted here: 0x3F800000 becomes 1.
        return BitConverter.Int32BitsToSingle(value.Bits);
    }

    private static bool GetBoolean(Value value, string member)
    {
        if (value.Kind == ValueKind.Missing) return false;
        if (value.Kind != ValueKind.Boolean) Fail($"{member} is not a boolean");
        return value.Bits != 0;
    }

    // ---- tables ----

    private bool TryFind(int id, out int index)
    {
        // The cast turns negative ids into large numbers, so one comparison sends 0 to 1023 to the
        // array and the rest to the dictionary.
        if ((uint)id < DirectIds)
        {
            // A free slot holds 0 and gives -1, whereas the dictionary leaves 0 on a miss, so
            // callers must go by the result and not by index.
            index = _direct[id] - 1;
            return index >= 0;
        }
        return _ids.TryGetValue(id, out index);
    }

    /// <summary>
    /// Unlike TryFind, ends the read on a miss.
    /// </summary>
    private int Find(int id) => TryFind(id, out var index) ? index : throw new TrackFormatException($"object {id} is not in the stream");

    private int AddEntry(int id, Entry entry)
    {
        // For ids kept in the dictionary, test and insertion are one step. Small ids are entered
        // below with 1 added, so that entry 0 differs from a free slot.
        var fresh = (uint)id < DirectIds ? _direct[id] == 0 : _ids.TryAdd(id, _entryCount);
        if (!fresh)
            Fail($"object id {id} is used twice");
        if ((uint)id < DirectIds)
            _direct[id] = _entryCount + 1;
        // Reset goes by this id to find the slot of _direct to free.
        entry.Id = id;
        if (_entryCount == _entries.Length)
            Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_entryCount] = entry;
        return _entryCount++;
    }

    private void AddReference(int id)
    {
        if (_referenceCount == _references.Length)
            Array.Resize(ref _references, _references.Length * 2);
        _references[_referenceCount++] = id;
    }

    private int AddValues(int count)
    {
        var start = _valueCount;
        // With 1022 of 1024 slots used, 5 more need 1027, so the array doubles to 2048.
        if (start + count > _values.Length)
            Array.Resize(ref _values, Math.Max(_values.Length * 2, start + count));
        // The slots may hold values of an earlier read. Cleared ones read as ValueKind.Missing,
        // which is how BuildLevel recognizes a member the stream lacks.
        _values.AsSpan(start, count).Clear();
        _valueCount += count;
        return start;
    }

    private void AddElement(int owner, Value value)
    {
        if (_elementCount == _elements.Length)
        {
            Array.Resize(ref _elements, _elements.Length * 2);
            // Takes the length the resize above has just set, which keeps the two arrays equal.
            Array.Resize(ref _elementOwners, _elements.Length);
        }
        _elementOwners[_elementCount] = owner;
        _elements[_elementCount++] = value;
    }

    /// <summary>
    /// Reserves slots without clearing them; ClassInfo overwrites each one before it is used.
    /// </summary>
    private int AddMembers(int count)
    {
        var start = _memberCount;
        if (start + count > _members.Length)
            Array.Resize(ref _members, Math.Max(_members.Length * 2, start + count));
        _memberCount += count;
        return start;
    }

    private int AddMeta(ClassMeta meta)
    {
        if (_metaCount == _metas.Length)
            Array.Resize(ref _metas, _metas.Length * 2);
        _metas[_metaCount] = meta;
        return _metaCount++;
    }

    /// <summary>
    /// OtherArray marks an array that was read but cannot serve as the cells; BuildLevel accepts
    /// ObjectArray alone.
    /// </summary>
    private enum EntryKind : byte { Library, String, Instance, ObjectArray, OtherArray }

    /// <summary>
    /// One object of the stream. String: A offset, B byte length. Instance: A class meta, B first value slot
    /// (-1 for classes we do not fill in). ObjectArray: A index of its first element, C length.
    /// </summary>
    private struct Entry
    {
        public EntryKind Kind;
        public int Id, A, B, C;
    }

    /// <summary>
    /// Objects of class Other are parsed to their end, so that the position stays right, but get no
    /// value slots.
    /// </summary>
    private enum KnownClass : byte { Other, Level, LevelPiece }

    /// <summary>
    /// Several instances can share one meta, because a ClassWithId record takes over that of the
    /// object it names.
    /// </summary>
    private struct ClassMeta
    {
        public KnownClass Known;
        public int MemberStart, MemberCount;
    }

    private struct Member
    {
        public BinaryType Type;
        public PrimitiveType Primitive;
        /// <summary>
        /// Index into LevelMembers or PieceMembers, or -1 for a member whose value is dropped.
        /// </summary>
        public sbyte Slot;
    }

    /// <summary>
    /// Missing must stay first, because cleared slots are all zero bits and have to read as
    /// Missing.
    /// </summary>
    private enum ValueKind : byte { Missing, Null, Int32, Single, Boolean, Object, Other, NullRun }

    /// <summary>A member or element value: the primitive's bits, an object id, or a run length of nulls.</summary>
    private struct Value
    {
        public ValueKind Kind;
        public int Bits;

        public Value(ValueKind kind, int bits = 0)
        {
            Kind = kind;
            Bits = bits;
        }
    }

    // ---- the byte-level parser ----

    private ref struct Parser(TrackReader owner, ReadOnlySpan<byte> data)
    {
        private readonly TrackReader _r = owner;
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        /// <summary>
        /// Does not go below zero, because _pos moves on only after a check that the bytes are
        /// there.
        /// </summary>
        private readonly int Remaining => _data.Length - _pos;

        /// <summary>
        /// Reads 17 bytes, the record type and four integers. The root id is handed back because
        /// its object can be looked up only once the records are in.
        /// </summary>
        public int ReadHeader()
        {
            if (_data.Length == 0)
                Fail("the track is empty");
            if (_data[0] != (byte)RecordType.SerializedStreamHeader)
                Fail("the stream does not start with a serialization header");
            _pos = 1;
            var rootId = Int32();
            Int32(); // HeaderId
            var major = Int32();
            var minor = Int32();
            if (major != 1 || minor != 0)
                Fail($"unsupported stream version {major}.{minor}");
            return rootId;
        }

        /// <summary>
        /// The end mark is the one way out without an exception; a stream that stops before it
        /// fails in Byte.
        /// </summary>
        public void ReadRecords()
        {
            while (true)
            {
                var at = _pos;
                var type = (RecordType)Byte();
                switch (type)
                {
                    case RecordType.MessageEnd:
                        return; // whatever follows (the buffer's zero tail) is not part of the stream
                    case RecordType.BinaryLibrary:
                        Library();
                        break;
                    case RecordType.BinaryObjectString:
                        StringRecord();
                        break;
                    // The range relies on the format numbering its five class record types
                    // consecutively.
                    case >= RecordType.ClassWithId and <= RecordType.ClassWithMembersAndTypes:
                        ClassRecord(type, 0);
                        break;
                    case RecordType.BinaryArray:
                    case RecordType.ArraySinglePrimitive:
                    case RecordType.ArraySingleObject:
                    case RecordType.ArraySingleString:
                        ArrayRecord(type, 0);
                        break;
                    default:
                        Fail($"unexpected record type {(byte)type} at byte {at}");
                        break;
                }
            }
        }

        // A value given as a record: a class member of a non-primitive type, or an array element.
        private Value RecordValue(int depth, bool inArray)
        {
            // A library declaration may stand before a value without being one, so the loop then
            // reads the next record.
            while (true)
            {
                var at = _pos;
                var type = (RecordType)Byte();
                switch (type)
                {
                    case RecordType.BinaryLibrary:
                        Library();
                        continue;
                    case RecordType.BinaryObjectString:
                        return new Value(ValueKind.Object, StringRecord());
                    case RecordType.MemberReference:
                        var id = Int32();
                        // The value holds the target's id, just as for an object written in place,
                        // so BuildLevel treats both alike.
                        _r.AddReference(id);
                        return new Value(ValueKind.Object, id);
                    case RecordType.ObjectNull:
                        return new Value(ValueKind.Null);
                    // A run stands for several positions, which one class member cannot take, so
                    // outside arrays it ends in the default case.
                    case RecordType.ObjectNullMultiple256 when inArray:
                        var small = Byte();
                        if (small == 0) Fail($"empty run of nulls at byte {at}");
                        return new Value(ValueKind.NullRun, small);
                    case RecordType.ObjectNullMultiple when inArray:
                        var count = Int32();
                        // A negative count would raise the number of elements still to be read in
                        // Elements instead of lowering it.
                        if (count <= 0) Fail($"bad run of nulls at byte {at}");
                        return new Value(ValueKind.NullRun, count);
                    case RecordType.MemberPrimitiveTyped:
                        // Gives the same kind of value as an inline primitive, so a member
                        // declared as an object can still supply an integer such as basePiece.
                        return Primitive(PrimitiveTypeCode());
                    case >= RecordType.ClassWithId and <= RecordType.ClassWithMembersAndTypes:
                        return new Value(ValueKind.Object, ClassRecord(type, depth + 1));
                    case RecordType.BinaryArray:
                    case RecordType.ArraySinglePrimitive:
                    case RecordType.ArraySingleObject:
                    case RecordType.ArraySingleString:
                        return new Value(ValueKind.Object, ArrayRecord(type, depth + 1));
                    default:
                        Fail($"unexpected record type {(byte)type} at byte {at}");
                        return default;
                }
            }
        }

        private void Library()
        {
            var id = Int32();
            String(out _, out _);
            // The name is skipped, but the id is entered so that CheckLibrary finds it and no
            // object can take the same number.
            _r.AddEntry(id, new Entry { Kind = EntryKind.Library });
        }

        /// <summary>
        /// Library ids are checked at once, unlike object references, so the declaration has to
        /// come earlier in the stream.
        /// </summary>
        private void CheckLibrary(int id)
        {
            if (!_r.TryFind(id, out var index) || _r._entries[index].Kind != EntryKind.Library)
                Fail($"library {id} is used before it is declared");
        }

        /// <summary>
        /// Notes where the text lies instead of decoding it; GetString later decodes the title and
        /// creator, and other text objects stay bytes.
        /// </summary>
        private int StringRecord()
        {
            var id = Int32();
            String(out var offset, out var length);
            _r.AddEntry(id, new Entry { Kind = EntryKind.String, A = offset, B = length });
            return id;
        }

        private int ClassRecord(RecordType type, int depth)
        {
            if (depth > MaxDepth)
                Fail("objects are nested too deeply");
            var id = Int32();
            int meta;
            if (type == RecordType.ClassWithId)
            {
                var metadataId = Int32();
                // The metadata id names an earlier object rather than a class, and that object's
                // meta is taken over. An object whose members are still being read qualifies too,
                // as it is already registered.
                if (!_r.TryFind(metadataId, out var index) || _r._entries[index].Kind != EntryKind.Instance)
                    Fail($"class record {id} refers to metadata {metadataId}, which is not a class read before");
                meta = _r._entries[index].A;
            }
            else
            {
                meta = ClassInfo(type);
            }

            // This is a copy, because reading the members can add classes and move _metas to a
            // larger array.
            var m = _r._metas[meta];
            var valueStart = m.Known switch
            {
                KnownClass.Level => _r.AddValues(LevelMembers.Length),
                KnownClass.LevelPiece => _r.AddValues(PieceMembers.Length),
                _ => -1,
            };
            // Registered before the values so that a member referring back to its own object is a
            // plain reference, like any other.
            _r.AddEntry(id, new Entry { Kind = EntryKind.Instance, A = meta, B = valueStart });

            for (var i = 0; i < m.MemberCount; i++)
            {
                var member = _r._members[m.MemberStart + i];
                // The declared type decides just between raw bytes and a record; whether the value
                // suits the member is checked in BuildLevel.
                var value = member.Type == BinaryType.Primitive ? Primitive(member.Primitive) : RecordValue(depth, inArray: false);
                // The value is read into a local first, since a nested object may replace _values
                // with a larger array. Members of class Other have slot -1, so a valueStart of -1
                // is not used as an index.
                if (member.Slot >= 0)
                    _r._values[valueStart + member.Slot] = value;
            }
            return id;
        }

        // ClassInfo, then MemberTypeInfo and LibraryId where the record type has them; returns the meta.
        private int ClassInfo(RecordType type)
        {
            String(out var nameOffset, out var nameLength);
            var name = _data.Slice(nameOffset, nameLength);
            // Names are compared byte for byte, so one with a namespace in front is not
            // recognized. The library a class belongs to plays no part.
            var known = name.SequenceEqual("Level"u8) ? KnownClass.Level
                : name.SequenceEqual("LevelPiece"u8) ? KnownClass.LevelPiece
                : KnownClass.Other;
            var slots = known switch
            {
                KnownClass.Level => LevelMembers,
                KnownClass.LevelPiece => PieceMembers,
                _ => [],
            };

            var count = Int32();
            // Each member name takes at least its length byte, so a count above the bytes left
            // cannot be true. The test also bounds how far AddMembers grows the table.
            if (count < 0 || count > Remaining)
                Fail($"bad member count {count}");
            var start = _r.AddMembers(count);
            // One bit per slot already met. Members without a slot may repeat, since their values
            // are dropped.
            var seen = 0;
            for (var i = 0; i < count; i++)
            {
                String(out var offset, out var length);
                var memberName = _data.Slice(offset, length);
                sbyte slot = -1;
                for (var s = 0; s < slots.Length; s++)
                {
                    if (memberName.SequenceEqual(slots[s]))
                    {
                        if ((seen & (1 << s)) != 0)
                            Fail($"member {Encoding.UTF8.GetString(memberName)} appears twice");
                        seen |= 1 << s;
                        slot = (sbyte)s;
                        break;
                    }
                }
                // Without type information every value is a record of its own.
                _r._members[start + i] = new Member { Type = BinaryType.Object, Slot = slot };
            }

            if (type is RecordType.SystemClassWithMembersAndTypes or RecordType.ClassWithMembersAndTypes)
            {
                // The format lists the type bytes of all members first and then their additional
                // info in the same order, hence two loops.
                for (var i = 0; i < count; i++)
                {
                    var bt = Byte();
                    if (bt > (byte)BinaryType.PrimitiveArray)
                        Fail($"unknown binary type {bt}");
                    _r._members[start + i].Type = (BinaryType)bt;
                }
                for (var i = 0; i < count; i++)
                    _r._members[start + i].Primitive = AdditionalInfo(_r._members[start + i].Type);
            }
            // The library id closes the description and is absent for system classes.
            if (type is RecordType.ClassWithMembers or RecordType.ClassWithMembersAndTypes)
                CheckLibrary(Int32());

            return _r.AddMeta(new ClassMeta { Known = known, MemberStart = start, MemberCount = count });
        }

        /// <summary>
        /// Consumes what follows a type byte and returns the primitive type, or 0 where there is
        /// none. Skipped names must be read past too, or the next read would start in the wrong
        /// place; they are not compared with the objects that arrive later.
        /// </summary>
        private PrimitiveType AdditionalInfo(BinaryType type)
        {
            switch (type)
            {
                case BinaryType.Primitive:
                case BinaryType.PrimitiveArray:
                    var p = PrimitiveTypeCode();
                    return p;
                case BinaryType.SystemClass:
                    String(out _, out _);
                    break;
                case BinaryType.Class:
                    String(out _, out _);
                    CheckLibrary(Int32());
                    break;
            }
            return 0;
        }

        private int ArrayRecord(RecordType type, int depth)
        {
            if (depth > MaxDepth)
                Fail("objects are nested too deeply");
            var id = Int32();
            switch (type)
            {
                case RecordType.ArraySinglePrimitive:
                {
                    var length = Length();
                    var p = PrimitiveTypeCode();
                    SkipPrimitives(p, length);
                    _r.AddEntry(id, new Entry { Kind = EntryKind.OtherArray });
                    return id;
                }
                case RecordType.ArraySingleObject:
                case RecordType.ArraySingleString:
                {
                    var length = Length();
                    // Entered before its elements, so that A is the index the first of them will
                    // get and each can carry this entry as its owner.
                    var index = _r.AddEntry(id, new Entry { Kind = EntryKind.ObjectArray, A = _r._elementCount, C = length });
                    Elements(length, depth, index);
                    return id;
                }
            }

            // BinaryArray
            var arrayType = Byte();
            if (arrayType > (byte)BinaryArrayType.RectangularOffset)
                Fail($"unknown array type {arrayType}");
            var shape = (BinaryArrayType)arrayType;
            var rank = Int32();
            var single = shape is BinaryArrayType.Single or BinaryArrayType.SingleOffset
                || shape is BinaryArrayType.Jagged or BinaryArrayType.JaggedOffset;
            // Each dimension has a 4-byte length, so a rank above Remaining / 4 cannot be met.
            // This also bounds the loops over the dimensions.
            if (rank < 1 || (single && rank != 1) || rank > Remaining / 4)
                Fail($"bad array rank {rank}");
            // A long holds the product of two int lengths, and growth stops once it exceeds
            // int.MaxValue: 65536 × 65536 gives 2^32, a further length of 3 leaves it there and a
            // length of 0 makes it 0.
            long total = 1;
            var first = 0;
            for (var i = 0; i < rank; i++)
            {
                var n = Length();
                if (i == 0) first = n;
                // Saturating: a count beyond the input is caught when the elements run out.
                total = total > int.MaxValue && n > 0 ? total : total * n;
            }
            if (shape is BinaryArrayType.SingleOffset or BinaryArrayType.JaggedOffset or BinaryArrayType.RectangularOffset)
            {
                // Lower bounds are read past and dropped.
                for (var i = 0; i < rank; i++)
                    Int32();
            }
            var bt = Byte();
            if (bt > (byte)BinaryType.PrimitiveArray)
                Fail($"unknown binary type {bt}");
            var elementType = (BinaryType)bt;
            var primitive = AdditionalInfo(elementType);

            if (elementType == BinaryType.Primitive)
            {
                // Must come before the cast, which would cut a larger total down to a wrong count.
                if (total > int.MaxValue) Fail("array is longer than the stream");
                SkipPrimitives(primitive, (int)total);
                _r.AddEntry(id, new Entry { Kind = EntryKind.OtherArray });
                return id;
            }

            // Only a plain one-dimensional array can be the cells; others are read and dropped.
            var usable = shape == BinaryArrayType.Single;
            var entryIndex = _r.AddEntry(id, new Entry
            {
                Kind = usable ? EntryKind.ObjectArray : EntryKind.OtherArray,
                A = _r._elementCount,
                C = first,
            });
            Elements(total, depth, usable ? entryIndex : -1);
            return id;
        }

        // Reads count elements; owner is the array's entry when they are kept, -1 when dropped.
        private void Elements(long count, int depth, int owner)
        {
            // Each pass reads at least one byte or fails, so the input bounds the work whatever
            // count claims, and a long run of nulls costs a single pass.
            while (count > 0)
            {
                if (Remaining == 0)
                    Fail("the stream ends inside an array");
                var v = RecordValue(depth, inArray: true);
                if (v.Kind == ValueKind.NullRun)
                {
                    if (v.Bits > count) Fail("a run of nulls overruns its array");
                    count -= v.Bits;
                }
                else
                {
                    count--;
                }
                // A run is kept as one element: 100 positions with one run of 3 nulls give 98
                // elements.
                if (owner >= 0)
                    _r.AddElement(owner, v);
            }
        }

        private void SkipPrimitives(PrimitiveType type, int count)
        {
            var size = FixedSize(type);
            if (size > 0)
            {
                // The product is taken as a long because an int would wrap: 2^30 items of 4 bytes
                // would come out as 0 and pass. Once it is known to fit Remaining, the int product
                // below is exact.
                if ((long)count * size > Remaining)
                    Fail("array is longer than the stream");
                _pos += count * size;
                return;
            }
            // Items of varying width take at least one byte each, so more items than bytes cannot
            // fit.
            if (count > Remaining)
                Fail("array is longer than the stream");
            for (var i = 0; i < count; i++)
                Primitive(type);
        }

        /// <summary>
        /// 0 marks the types of varying width, Char and Decimal, which have to be read one by one.
        /// </summary>
        private static int FixedSize(PrimitiveType type) => type switch
        {
            PrimitiveType.Boolean or PrimitiveType.Byte or PrimitiveType.SByte => 1,
            PrimitiveType.Int16 or PrimitiveType.UInt16 => 2,
            PrimitiveType.Int32 or PrimitiveType.UInt32 or PrimitiveType.Single => 4,
            PrimitiveType.Int64 or PrimitiveType.UInt64 or PrimitiveType.Double
                or PrimitiveType.TimeSpan or PrimitiveType.DateTime => 8,
            _ => 0,
        };

        private PrimitiveType PrimitiveTypeCode()
        {
            var at = _pos;
            var p = (PrimitiveType)Byte();
            // Refuses 4 and codes outside the range, so Primitive and FixedSize receive types
            // whose extent they can work out.
            if (p is < PrimitiveType.Boolean or > PrimitiveType.UInt64 || (byte)p == 4)
                Fail($"bad primitive type {(byte)p} at byte {at}");
            return p;
        }

        /// <summary>
        /// Keeps the bits of the three types the Level uses; the rest move the position and return
        /// Other, which the Get methods reject.
        /// </summary>
        private Value Primitive(PrimitiveType type)
        {
            switch (type)
            {
                case PrimitiveType.Int32:
                    return new Value(ValueKind.Int32, Int32());
                case PrimitiveType.Single:
                    // Takes the float's raw bits, which GetSingle turns back into a number.
                    return new Value(ValueKind.Single, Int32());
                case PrimitiveType.Boolean:
                    return new Value(ValueKind.Boolean, Byte());
                case PrimitiveType.Char:
                    Char();
                    return new Value(ValueKind.Other);
                case PrimitiveType.Decimal:
                    // A decimal is stored as length-prefixed text, so it is passed over like a
                    // string.
                    String(out _, out _);
                    return new Value(ValueKind.Other);
                default:
                    Skip(FixedSize(type));
                    return new Value(ValueKind.Other);
            }
        }

        // One UTF-8 encoded character.
        private void Char()
        {
            var lead = Byte();
            // The lead byte tells how many bytes follow: 0x41 stands alone, while 0xE2 needs two
            // more. Bytes from 0x80 to 0xC1 and above 0xF4 cannot start a character.
            var extra = lead < 0x80 ? 0 : lead is >= 0xC2 and <= 0xDF ? 1 : lead is >= 0xE0 and <= 0xEF ? 2 : lead is >= 0xF0 and <= 0xF4 ? 3 : -1;
            if (extra < 0)
                Fail($"bad character at byte {_pos - 1}");
            for (var i = 0; i < extra; i++)
            {
                // Each further byte must have the bits 10 on top; 0x82 passes and 0x41 does not.
                if ((Byte() & 0xC0) != 0x80)
                    Fail($"bad character at byte {_pos - 1}");
            }
        }

        /// <summary>
        /// Zero is allowed and gives an empty array.
        /// </summary>
        private int Length()
        {
            var n = Int32();
            if (n < 0)
                Fail($"negative length {n}");
            return n;
        }

        /// <summary>
        /// Reads a length in 7-bit groups, as StandardString does, and returns the place of the
        /// text without decoding it, so names can be compared as bytes.
        /// </summary>
        private void String(out int offset, out int length)
        {
            var at = _pos;
            uint value = 0;
            var shift = 0;
            while (true)
            {
                var b = Byte();
                // Ends the loop at the fifth byte at the latest and keeps the length within an
                // int.
                if (shift == 28 && b > 0x07)
                    Fail($"bad string length at byte {at}");
                value |= (uint)(b & 0x7F) << shift;
                if (b < 0x80)
                    break;
                shift += 7;
            }
            // Checked before offset and length are handed out, so later slices of the input with
            // them stay in range.
            if (value > (uint)Remaining)
                Fail($"string at byte {at} is longer than the stream");
            offset = _pos;
            length = (int)value;
            _pos += length;
        }

        private byte Byte()
        {
            // Tested first so that a short stream raises TrackFormatException and not an index
            // error.
            if (_pos >= _data.Length)
                Fail("the stream ends early");
            return _data[_pos++];
        }

        private int Int32()
        {
            if (Remaining < 4)
                Fail("the stream ends early");
            var v = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_pos, 4));
            _pos += 4;
            return v;
        }

        private void Skip(int count)
        {
            if (Remaining < count)
                Fail("the stream ends early");
            _pos += count;
        }
    }
}
