/*
 * Measures how fast track texts are decoded and encoded, and prints medians, worst rounds and
 * RESULT lines. Run builds levels from seeds, turns each into a text in both layouts, and refuses
 * to time anything until every text is distinct and the readers and writers agree on it. Only then
 * does it warm up the decoders and fill one array of timings per contender, where index r is the
 * same round in each array. Pass times a sweep over many texts, while Time repeats a single call;
 * both give microseconds per item. A failed check returns 1, but a slow result still returns 0.
 */
using System.Diagnostics;
using System.Formats.Nrbf;
using System.Globalization;
using System.Text;
using Torqlane.Formats.Tracks;

namespace Torqlane.Bench;

/// <summary>
/// Track text decode over 1000 distinct texts of each of two layouts: our writer's, and the older writer's, in
/// which a creator equal to the title is a reference to the title string. Our reader against the framework's
/// MS-NRBF decoder, both from the Base64 text into a <see cref="Level"/>, each pass over all texts of one kind,
/// the passes alternating so both sides see the same machine state. Track encode: our writer against a plain
/// BinaryWriter over a MemoryStream that writes the same records (the framework has no writer).
/// </summary>
internal static class NrbfBench
{
    /// <summary>
    /// Odd, so the middle element that Median picks is a true median: index 10 of 21.
    /// </summary>
    private const int Rounds = 21;
    private const int Texts = 1000;
    private const int EncodeBatch = 4000;

    public static int Run(string[] args)
    {
        var levels = Enumerable.Range(0, Texts).Select(DistinctTrack).ToArray();
        var standard = levels.Select(TrackText.Encode).ToArray();
        // Title and creator must be the same string object here, not just equal text, because
        // NaiveEncode tests with ReferenceEquals before it writes a reference.
        var older = levels.Select(l => { var shared = l.Clone(); shared.title ??= "Untitled"; shared.creator = shared.title; return NaiveEncode(shared, older: true); }).ToArray();
        if (standard.Distinct().Count() != Texts || older.Distinct().Count() != Texts)
        {
            Console.Error.WriteLine("nrbf: the texts are not all distinct");
            return 1;
        }
        for (var i = 0; i < Texts; i++)
        {
            // Four things are checked per text: NaiveEncode matches our writer character for
            // character, both decoders give equal levels in both layouts, the creator reference
            // resolves to the title, and our usual decode path agrees with ReadGeneral. Without
            // this the timings could compare different work. A text our reader rejects throws from
            // DecodeOurs instead of reaching the message below.
            if (NaiveEncode(levels[i]) != standard[i] || !Same(DecodeOurs(standard[i]), DecodeSystem(standard[i]))
                || !Same(DecodeOurs(older[i]), DecodeSystem(older[i])) || DecodeOurs(older[i]).creator != (levels[i].title ?? "Untitled")
                || !Same(DecodeOurs(older[i]), TrackReader.ReadGeneral(Convert.FromBase64String(older[i]))))
            {
                Console.Error.WriteLine($"nrbf: the two sides do not agree on text {i}");
                return 1;
            }
        }

        // Warm up both sides so tiered compilation has settled before measuring.
        for (var i = 0; i < 3; i++)
        {
            Pass(standard, DecodeOurs);
            Pass(standard, DecodeSystem);
            Pass(older, DecodeOurs);
            Pass(older, DecodeSystem);
        }

        var oursStandard = new double[Rounds];
        var systemStandard = new double[Rounds];
        var oursOlder = new double[Rounds];
        var systemOlder = new double[Rounds];
        var oursEncode = new double[Rounds];
        var naiveEncode = new double[Rounds];
        // Seed 0 gives a null creator, so the encode timings cover a null record in that place
        // rather than a second string.
        var sample = levels[0];
        for (var r = 0; r < Rounds; r++)
        {
            oursStandard[r] = Pass(standard, DecodeOurs);
            systemStandard[r] = Pass(standard, DecodeSystem);
            oursOlder[r] = Pass(older, DecodeOurs);
            systemOlder[r] = Pass(older, DecodeSystem);
            oursEncode[r] = Time(() => TrackText.Encode(sample), EncodeBatch);
            naiveEncode[r] = Time(() => NaiveEncode(sample), EncodeBatch);
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"track texts: {Texts} distinct per layout, {standard.Min(t => t.Length)}-{standard.Max(t => t.Length)} characters, {Rounds} alternating rounds; microseconds per text"));
        void Line(string what, double[] times) =>
            Console.WriteLine(string.Create(inv, $"{what,-58} median {Median(times),8:F2} us  worst {times.Max(),8:F2} us"));
        Line("decode  ours, our writer's layout", oursStandard);
        Line("decode  System.Formats.Nrbf, our writer's layout", systemStandard);
        Line("decode  ours, older layout (creator refers to the title)", oursOlder);
        Line("decode  System.Formats.Nrbf, older layout", systemOlder);
        Line("encode  ours (sized buffer + Base64)", oursEncode);
        Line("encode  BinaryWriter over MemoryStream + Base64", naiveEncode);
        // Index 1 is a track with a creator, since only seeds divisible by 50 have none.
        Console.WriteLine(string.Create(inv, $"decode allocation per text: ours {Allocated(() => DecodeOurs(standard[1]))} B, System.Formats.Nrbf {Allocated(() => DecodeSystem(standard[1]))} B"));
        Console.WriteLine(string.Create(inv, $"encode speedup over BinaryWriter: median {Median(naiveEncode) / Median(oursEncode):F2}x"));
        // Each round's pair was timed side by side: the worst is the round least in our favour.
        var standardWorst = Enumerable.Range(0, Rounds).Min(r => systemStandard[r] / oursStandard[r]);
        // Dividing by round index relies on the timing arrays still being in round order, which is
        // why Median sorts a copy.
        var olderWorst = Enumerable.Range(0, Rounds).Min(r => systemOlder[r] / oursOlder[r]);
        // The headline figure is a ratio of medians, not a median of ratios: 200 us against 10 us
        // prints 20.00x. The goal in the older layout's line is only text and does not affect the
        // exit code.
        Console.WriteLine(string.Create(inv, $"decode speedup, our layout: median {Median(systemStandard) / Median(oursStandard):F2}x, worst round {standardWorst:F2}x"));
        Console.WriteLine(string.Create(inv, $"decode speedup, older layout: median {Median(systemOlder) / Median(oursOlder):F2}x, worst round {olderWorst:F2}x (goal at least 20x on both)"));
        Console.WriteLine(string.Create(inv, $"RESULT nrbf-decode-speedup {Median(systemStandard) / Median(oursStandard):F2}"));
        Console.WriteLine(string.Create(inv, $"RESULT nrbf-older-decode-speedup {Median(systemOlder) / Median(oursOlder):F2}"));
        return 0;
    }

    // Microseconds per text over one pass through all of them.
    private static double Pass(string[] texts, Func<string, Level> decode)
    {
        // The last result is kept and handed to GC.KeepAlive so that the decoded value counts as
        // used.
        Level last = null!;
        var sw = Stopwatch.StartNew();
        foreach (var text in texts)
            last = decode(text);
        sw.Stop();
        GC.KeepAlive(last);
        return sw.Elapsed.TotalMicroseconds / texts.Length;
    }

    // Tracks as players make them: titles and names of varied length and script, cells of every kind.
    private static Level DistinctTrack(int seed)
    {
        // Seeding from the index makes a track repeatable. SampleTrack draws from the same
        // generator first, so adding or reordering draws there also changes the titles and
        // creators.
        var rng = new Random(seed);
        var level = SampleTrack(rng);
        string[] words = ["Loop", "Sky", "Bridge", "Canyon", "Drift", "Piste", "Schleife", "Ruta", "Curva", "Hügel", "Küste", "Tōge"];
        // One to four words, then the seed. The seed at the end keeps titles distinct even when
        // the words repeat, which the distinctness check in Run depends on.
        level.title = string.Join(' ', Enumerable.Range(0, rng.Next(1, 5)).Select(_ => words[rng.Next(words.Length)])) + " " + seed;
        // Seeds 0, 50, 100 and so on have no creator, 20 of the 1000. Every third seed's name,
        // where there is one, ends in a letter that takes two bytes in UTF-8, so byte length and
        // character count differ.
        level.creator = seed % 50 == 0 ? null : "Driver" + rng.Next(100_000) + (seed % 3 == 0 ? "é" : "");
        return level;
    }

    /// <summary>
    /// Upper bounds of Next are exclusive: modifier runs from -1 to 3, rotation is 0, 90, 180 or
    /// 270, height runs from 0 to 2.9 and scale from 0.5 to 1.9.
    /// </summary>
    private static Level SampleTrack(Random rng)
    {
        var level = Level.CreateNew();
        level.worldType = rng.Next(0, 4);
        level.trackType = rng.Next(0, 3);
        foreach (var p in level.levelPieces)
        {
            p.basePiece = rng.Next(0, 30);
            p.modifier = rng.Next(-1, 4);
            p.rotation = rng.Next(0, 4) * 90;
            p.height = rng.Next(0, 30) * 0.1f;
            p.scale = rng.Next(5, 20) * 0.1f;
            p.isCheckpoint = rng.Next(0, 9) == 0;
        }
        return level;
    }

    private static Level DecodeOurs(string text) =>
        TrackText.TryDecode(text, out var level, out var error) ? level : throw new InvalidOperationException(error);

    /// <summary>
    /// The framework decoder yields generic records, so copying them into a Level is part of its
    /// measured time. A top-level member absent from the stream falls back to an empty string or 0,
    /// whereas a null string that is present stays null.
    /// </summary>
    private static Level DecodeSystem(string text)
    {
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(Convert.FromBase64String(text)));
        var level = new Level
        {
            title = root.HasMember("title") ? root.GetString("title") : "",
            creator = root.HasMember("creator") ? root.GetString("creator") : "",
            worldType = root.HasMember("worldType") ? root.GetInt32("worldType") : 0,
            trackType = root.HasMember("trackType") ? root.GetInt32("trackType") : 0,
        };
        // The array holds references to the cell records; GetArray returns the records they point
        // to, in cell order.
        var cells = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("levelPieces")!).GetArray();
        var pieces = new LevelPiece[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            var c = (ClassRecord)cells[i]!;
            pieces[i] = new LevelPiece
            {
                basePiece = c.GetInt32("basePiece"),
                modifier = c.GetInt32("modifier"),
                rotation = c.GetInt32("rotation"),
                height = c.GetSingle("height"),
                scale = c.GetSingle("scale"),
                isCheckpoint = c.GetBoolean("isCheckpoint"),
            };
        }
        level.levelPieces = pieces;
        return level;
    }

    // The straightforward way: a BinaryWriter on a MemoryStream, whose buffer also starts at 256 bytes
    // and doubles, then Base64 of that whole buffer. With older, the records of the older writer: a creator that
    // is the title's string is a reference to it and takes no id of its own.
    private static string NaiveEncode(Level level, bool older = false)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            w.Write((byte)12); w.Write(2); w.Write("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
            w.Write((byte)5); w.Write(1); w.Write("Level"); w.Write(5);
            foreach (var name in new[] { "title", "creator", "worldType", "levelPieces", "trackType" })
                w.Write(name);
            w.Write([1, 1, 0, 4, 0]);
            w.Write((byte)8); w.Write("LevelPiece[]"); w.Write(2); w.Write((byte)8); w.Write(2);
            // Ids 1 and 2 are taken by the root object and the library. With both strings written,
            // title is 3, creator 4, the array 5 and the cells 6 to 105. A null or referenced
            // creator takes no id, so the array becomes 4 and the cells start at 5.
            var id = 3;
            foreach (var s in new[] { level.title, level.creator })
            {
                if (s is null) { w.Write((byte)10); continue; }
                // An id of 4 on reaching the creator means the title was written as object 3, the
                // one the reference names.
                if (older && id == 4 && ReferenceEquals(s, level.title)) { w.Write((byte)9); w.Write(3); continue; }
                w.Write((byte)6); w.Write(id++); w.Write(s);
            }
            var arrayId = id++;
            w.Write(level.worldType); w.Write((byte)9); w.Write(arrayId); w.Write(level.trackType);
            w.Write((byte)7); w.Write(arrayId); w.Write((byte)0); w.Write(1); w.Write(100); w.Write((byte)4); w.Write("LevelPiece"); w.Write(2);
            for (var i = 0; i < 100; i++) { w.Write((byte)9); w.Write(id + i); }
            for (var i = 0; i < 100; i++)
            {
                // Only the first cell carries the member names and types; each later one names the
                // first cell's id and reuses its description, so the first must be written before
                // them.
                if (i == 0)
                {
                    w.Write((byte)5); w.Write(id); w.Write("LevelPiece"); w.Write(6);
                    foreach (var name in new[] { "basePiece", "modifier", "rotation", "height", "scale", "isCheckpoint" })
                        w.Write(name);
                    w.Write([0, 0, 0, 0, 0, 0, 8, 8, 8, 11, 11, 1]); w.Write(2);
                }
                else
                {
                    w.Write((byte)1); w.Write(id + i); w.Write(id);
                }
                var p = level.levelPieces[i];
                w.Write(p.basePiece); w.Write(p.modifier); w.Write(p.rotation); w.Write(p.height); w.Write(p.scale); w.Write(p.isCheckpoint);
            }
            w.Write((byte)11);
        }
        // Capacity, not Length, so the unused zero bytes after the end record are encoded too:
        // 3900 bytes written into a 4096-byte buffer give 5464 characters. Our writer's text must
        // match this exactly. Capacity throws on a closed stream, hence leaveOpen above.
        return Convert.ToBase64String(ms.GetBuffer(), 0, ms.Capacity);
    }

    /// <summary>
    /// Strings compare by text, so a creator that shares the title's object equals a separate copy.
    /// Equals on the floats also treats NaN as equal to NaN.
    /// </summary>
    private static bool Same(Level a, Level b)
    {
        if (a.title != b.title || a.creator != b.creator || a.worldType != b.worldType || a.trackType != b.trackType)
            return false;
        for (var i = 0; i < a.levelPieces.Length; i++)
        {
            var x = a.levelPieces[i];
            var y = b.levelPieces[i];
            if (x.basePiece != y.basePiece || x.modifier != y.modifier || x.rotation != y.rotation
                || !x.height.Equals(y.height) || !x.scale.Equals(y.scale) || x.isCheckpoint != y.isCheckpoint)
                return false;
        }
        return true;
    }

    // Microseconds per call over one batch.
    private static double Time<T>(Func<T> op, int count)
    {
        T last = default!;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            last = op();
        sw.Stop();
        GC.KeepAlive(last);
        return sw.Elapsed.TotalMicroseconds / count;
    }

    /// <summary>
    /// The first call is left uncounted so that one-time setup allocations stay out of the figure.
    /// The counter covers the current thread only, so op must do its work on it.
    /// </summary>
    private static long Allocated<T>(Func<T> op)
    {
        op();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = op();
        var after = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(result);
        return after - before;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
