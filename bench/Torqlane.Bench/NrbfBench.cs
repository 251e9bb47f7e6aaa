using System.Diagnostics;
using System.Formats.Nrbf;
using System.Globalization;
using System.Text;
using Torqlane.Formats.Tracks;

namespace Torqlane.Bench;

/// <summary>
/// Track text decode: our reader against the framework's MS-NRBF decoder on the same 5464-character text,
/// Base64 included, each reading the members into a <see cref="Level"/> (our full reader, which streams
/// of another layout take, is timed too). Track encode: our writer against
/// a plain BinaryWriter over a MemoryStream that writes the same records (the framework has no writer).
/// Batches alternate so both sides see the same machine state; medians of per-call times are printed.
/// </summary>
internal static class NrbfBench
{
    private const int Rounds = 41;
    private const int OursDecodeBatch = 4000;
    private const int SystemDecodeBatch = 400;
    private const int EncodeBatch = 4000;

    public static int Run(string[] args)
    {
        var level = SampleTrack();
        var text = TrackText.Encode(level);
        if (text.Length != 5464)
        {
            Console.Error.WriteLine($"nrbf: sample text is {text.Length} characters, expected 5464");
            return 1;
        }
        if (NaiveEncode(level) != text || !Same(DecodeOurs(text), DecodeSystem(text)) || !Same(DecodeOursGeneral(text), DecodeSystem(text)))
        {
            Console.Error.WriteLine("nrbf: the two sides do not agree on the sample track");
            return 1;
        }

        // Warm up both sides so tiered compilation has settled before measuring.
        for (var i = 0; i < 3; i++)
        {
            Time(() => DecodeOurs(text), OursDecodeBatch);
            Time(() => DecodeSystem(text), SystemDecodeBatch);
            Time(() => DecodeOursGeneral(text), SystemDecodeBatch);
            Time(() => TrackText.Encode(level), EncodeBatch);
            Time(() => NaiveEncode(level), EncodeBatch);
        }

        var oursDecode = new double[Rounds];
        var systemDecode = new double[Rounds];
        var generalDecode = new double[Rounds];
        var oursEncode = new double[Rounds];
        var naiveEncode = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            oursDecode[r] = Time(() => DecodeOurs(text), OursDecodeBatch);
            systemDecode[r] = Time(() => DecodeSystem(text), SystemDecodeBatch);
            generalDecode[r] = Time(() => DecodeOursGeneral(text), SystemDecodeBatch);
            oursEncode[r] = Time(() => TrackText.Encode(level), EncodeBatch);
            naiveEncode[r] = Time(() => NaiveEncode(level), EncodeBatch);
        }

        var oursAlloc = Allocated(() => DecodeOurs(text));
        var systemAlloc = Allocated(() => DecodeSystem(text));
        var decodeOurs = Median(oursDecode);
        var decodeSystem = Median(systemDecode);
        var encodeOurs = Median(oursEncode);
        var encodeNaive = Median(naiveEncode);
        var inv = CultureInfo.InvariantCulture;

        Console.WriteLine(string.Create(inv, $"track text: {text.Length} characters, {Rounds} alternating rounds"));
        Console.WriteLine(string.Create(inv, $"decode  ours (Base64 + reader)                     median {decodeOurs,9:F2} us  {oursAlloc,7} B allocated"));
        Console.WriteLine(string.Create(inv, $"decode  System.Formats.Nrbf (Base64 + Decode + read) median {decodeSystem,9:F2} us  {systemAlloc,7} B allocated"));
        Console.WriteLine(string.Create(inv, $"decode  ours, full reader only (no fixed-layout path) median {Median(generalDecode),9:F2} us"));
        Console.WriteLine(string.Create(inv, $"encode  ours (sized buffer + Base64)               median {encodeOurs,9:F2} us"));
        Console.WriteLine(string.Create(inv, $"encode  BinaryWriter over MemoryStream + Base64    median {encodeNaive,9:F2} us"));
        Console.WriteLine(string.Create(inv, $"encode speedup over BinaryWriter: {encodeNaive / encodeOurs:F2}x"));
        Console.WriteLine(string.Create(inv, $"RESULT nrbf-decode-speedup {decodeSystem / decodeOurs:F2}"));
        return 0;
    }

    private static Level SampleTrack()
    {
        var rng = new Random(7);
        var level = Level.CreateNew();
        level.title = "Bench";
        level.creator = "Bob";
        level.worldType = 2;
        level.trackType = 1;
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

    // Our full reader alone, as a stream that strays from the writer's layout is read.
    private static Level DecodeOursGeneral(string text) => TrackReader.ReadGeneral(Convert.FromBase64String(text));

    private static Level DecodeOurs(string text) =>
        TrackText.TryDecode(text, out var level, out var error) ? level : throw new InvalidOperationException(error);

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
    // and doubles, then Base64 of that whole buffer.
    private static string NaiveEncode(Level level)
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
            var id = 3;
            foreach (var s in new[] { level.title, level.creator })
            {
                if (s is null) { w.Write((byte)10); continue; }
                w.Write((byte)6); w.Write(id++); w.Write(s);
            }
            var arrayId = id++;
            w.Write(level.worldType); w.Write((byte)9); w.Write(arrayId); w.Write(level.trackType);
            w.Write((byte)7); w.Write(arrayId); w.Write((byte)0); w.Write(1); w.Write(100); w.Write((byte)4); w.Write("LevelPiece"); w.Write(2);
            for (var i = 0; i < 100; i++) { w.Write((byte)9); w.Write(id + i); }
            for (var i = 0; i < 100; i++)
            {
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
        return Convert.ToBase64String(ms.GetBuffer(), 0, ms.Capacity);
    }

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
