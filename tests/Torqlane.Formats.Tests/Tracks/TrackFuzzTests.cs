/*
 * Feeds damaged tracks to the decoder and collects whatever breaks its contract. Samples builds
 * valid streams once; sixteen workers then draw from them with their own seeded generators, first
 * passing MutateBytes variants to both TrackReader paths, then MutateText variants to
 * TrackText.TryDecode. The workers share the samples, which they only read, the failure queue and
 * the accepted counter. A failure makes each loop stop at its next check, and the assertions run
 * once the workers have finished.
 */
using System.Collections.Concurrent;
using Torqlane.Formats.Tracks;

namespace Torqlane.Formats.Tests.Tracks;

/// <summary>
/// Track texts arrive from other players through the server, so the reader must survive anything:
/// mutated and cut copies of real tracks, at byte and at Base64 level, give a Level or a reason, never an
/// exception, a hang or an allocation out of proportion to the input.
/// </summary>
public class TrackFuzzTests
{
    /// <summary>
    /// Each worker adds its index to this seed, so the worker and variant in a failure message lead
    /// to the same input on the next run. Changing the seed, a table or the order of the rng calls
    /// changes the variants.
    /// </summary>
    private const int Seed = 20240611;
    /// <summary>
    /// Shared out by integer division: 90,000 / 16 gives each worker 5,625 byte variants, and
    /// 40,000 / 16 gives 2,500 text variants.
    /// </summary>
    private const int ByteVariants = 90_000;
    private const int TextVariants = 40_000;
    private const int Workers = 16;

    /// <summary>
    /// The low values include record type bytes such as 6 (string), 11 (MessageEnd) and 13 (run of
    /// nulls), so a single overwrite can turn one record into another.
    /// </summary>
    private static readonly byte[] Interesting = [0, 1, 2, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 0x7F, 0x80, 0xFE, 0xFF];
    /// <summary>
    /// Written over ids, counts and lengths: 99, 100 and 101 lie around the 100 cells a track
    /// needs, and the extremes tempt the reader into huge or negative sizes.
    /// </summary>
    private static readonly int[] InterestingInts = [0, 1, -1, 2, 5, 6, 99, 100, 101, 255, 256, int.MaxValue, int.MinValue, 0x7FFFFFF0, 1 << 24];
    private const string Base64Chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";

    private static List<byte[]> Samples()
    {
        var samples = new List<byte[]> { TrackText.EncodeBytes(Level.CreateNew()) };
        for (var seed = 1; seed <= 3; seed++)
            samples.Add(TrackText.EncodeBytes(LevelAssert.Random(seed)));
        // The hand-built streams reach the reader's less travelled paths: untyped classes, nested
        // records, primitive arrays, runs of nulls.
        foreach (var row in TrackTextTests.AcceptedStreams)
            samples.Add((byte[])row[1]);
        return samples;
    }

    [Fact]
    public void MutatedAndTruncatedTracks_NeverThrowHangOrOverAllocate()
    {
        var samples = Samples();
        var failures = new ConcurrentQueue<string>();
        var accepted = 0;

        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            var rng = new Random(Seed + worker);
            for (var n = 0; n < ByteVariants / Workers && failures.IsEmpty; n++)
            {
                var sampleIndex = rng.Next(samples.Count);
                var bytes = MutateBytes(samples[sampleIndex], rng);
                // Counted per thread, so the other workers' allocations do not disturb the figure.
                var before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    // The fixed-layout fast path must never accept what the full reader reads differently.
                    var fast = TrackReader.ReadStandard(bytes);
                    var level = TrackReader.ReadGeneral(bytes);
                    if (fast is not null && !LevelAssert.Same(fast, level))
                        failures.Enqueue($"worker {worker} byte variant {n}: the fast path and the full reader disagree");
                    if (level.levelPieces.Length != Level.CellCount)
                        failures.Enqueue($"worker {worker} byte variant {n}: {level.levelPieces.Length} cells");
                    Interlocked.Increment(ref accepted);
                }
                catch (TrackFormatException)
                {
                    // The full reader has refused the bytes, so the fast path must return null for
                    // them too; it runs again because its result is local to the try block.
                    if (TrackReader.ReadStandard(bytes) is not null)
                        failures.Enqueue($"worker {worker} byte variant {n}: the fast path accepts what the full reader rejects");
                }
                catch (Exception e)
                {
                    failures.Enqueue($"worker {worker} byte variant {n} of sample {sampleIndex}: {e.GetType().Name}: {e.Message}");
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The budget covers both readers and any exception: for 4,096 input bytes it is
                // 131,072 + 262,144 = 393,216 bytes.
                if (allocated > 128 * 1024 + 64L * bytes.Length)
                    failures.Enqueue($"worker {worker} byte variant {n}: {allocated} bytes allocated for {bytes.Length} input bytes");
            }

            for (var n = 0; n < TextVariants / Workers && failures.IsEmpty; n++)
            {
                var sampleIndex = rng.Next(samples.Count);
                var text = MutateText(Convert.ToBase64String(samples[sampleIndex]), rng);
                if (!TrackText.TryDecode(text, out var level, out var error))
                {
                    // A refusal needs a reason, and the wording searched for here counts as a
                    // failure although TryDecode returned false.
                    if (error.Length == 0 || error.Contains("could not be read ("))
                        failures.Enqueue($"worker {worker} text variant {n} of sample {sampleIndex}: '{error}'");
                }
                else if (level.levelPieces.Length != Level.CellCount)
                {
                    failures.Enqueue($"worker {worker} text variant {n}: {level.levelPieces.Length} cells");
                }
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(10)));
        // Some mutations (a changed cell value, garbage after the end) must still read.
        Assert.True(accepted > 1000, $"only {accepted} variants decoded");
    }

    private static byte[] MutateBytes(byte[] source, Random rng)
    {
        // Works on a copy, because the samples are shared by the workers.
        var bytes = new List<byte>(source);
        var mutations = rng.Next(1, 5);
        for (var m = 0; m < mutations && bytes.Count > 0; m++)
        {
            // The interesting part is the records; bias positions towards them.
            var limit = Math.Min(bytes.Count, rng.Next(2) == 0 ? 4000 : 400);
            var at = rng.Next(limit);
            switch (rng.Next(7))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1:
                    bytes[at] = Interesting[rng.Next(Interesting.Length)];
                    break;
                case 2:
                    var value = InterestingInts[rng.Next(InterestingInts.Length)];
                    // Writes the value little-endian, low byte first, and stops at the end of the
                    // stream.
                    for (var i = 0; i < 4 && at + i < bytes.Count; i++)
                        bytes[at + i] = (byte)(value >> (8 * i));
                    break;
                case 3:
                    var insert = new byte[rng.Next(1, 9)];
                    for (var i = 0; i < insert.Length; i++)
                        insert[i] = rng.Next(2) == 0 ? Interesting[rng.Next(Interesting.Length)] : (byte)rng.Next(256);
                    bytes.InsertRange(at, insert);
                    break;
                case 4:
                    bytes.RemoveRange(at, Math.Min(rng.Next(1, 40), bytes.Count - at));
                    break;
                case 5:
                    // Cuts the stream at this position. A cut at 0 leaves nothing, which ends the
                    // loop through its Count check.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    // Copy a run of the stream over another place: records where they do not belong.
                    var from = rng.Next(limit);
                    var length = Math.Min(rng.Next(1, 60), Math.Min(bytes.Count - from, bytes.Count - at));
                    // GetRange copies the run first, so overlapping source and target do not feed
                    // overwritten bytes back in.
                    var run = bytes.GetRange(from, length);
                    for (var i = 0; i < length; i++)
                        bytes[at + i] = run[i];
                    break;
            }
        }
        return [.. bytes];
    }

    private static string MutateText(string source, Random rng)
    {
        var chars = new List<char>(source);
        var mutations = rng.Next(1, 4);
        for (var m = 0; m < mutations && chars.Count > 0; m++)
        {
            // A 4,096-byte buffer gives 5,464 characters, so the wide range reaches nearly all of
            // it, while 540 characters cover just the first 405 bytes.
            var at = rng.Next(Math.Min(chars.Count, rng.Next(2) == 0 ? 5400 : 540));
            switch (rng.Next(5))
            {
                case 0:
                    chars[at] = Base64Chars[rng.Next(Base64Chars.Length)];
                    break;
                case 1:
                    // The string holds exactly eight characters, matching the bound: white space,
                    // characters outside standard Base64, a non-ASCII letter and NUL.
                    chars[at] = " \n!-_*\u00e9\0"[rng.Next(8)];
                    break;
                case 2:
                    chars.Insert(at, Base64Chars[rng.Next(Base64Chars.Length)]);
                    break;
                case 3:
                    chars.RemoveAt(at);
                    break;
                default:
                    // Cut on a four-character boundary half the time so the rest is still Base64.
                    var cut = rng.Next(2) == 0 ? at / 4 * 4 : at;
                    chars.RemoveRange(cut, chars.Count - cut);
                    break;
            }
        }
        return new string([.. chars]);
    }
}
