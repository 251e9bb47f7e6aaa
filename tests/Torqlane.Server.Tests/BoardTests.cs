/*
 * Checks score boards against hand-worked orders or in-memory models, mostly by reading the
 * server's replies for lists, ranks, searches and replays. Several tests set a very short list, so
 * that ranks and searches have to go past the listed entries to the database or the rank index.
 * Tests with two servers running at once share one storage and poll the second until it shows the
 * first one's writes. Equal times rank in the order they were set, so the order of the posts
 * matters. The last test runs the rank index alone against a sorted list.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Torqlane.Server.Scores;

namespace Torqlane.Server.Tests;

/// <summary>Boards longer than the score list: what is served from the list, and what lies beyond it.</summary>
public class BoardTests
{
    /// <summary>
    /// Three listed entries make it easy to stand beyond the list, and 0.2 s of caching keeps the
    /// waits for a second server short.
    /// </summary>
    private static readonly Dictionary<string, string?> ShortList = new() { ["Torqlane:BoardSize"] = "3", ["Torqlane:BoardCacheSeconds"] = "0.2" };

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Ranks_search_and_replays_reach_past_the_listed_entries(string backend)
    {
        // The test owns the storage: with ownsStorage false, disposing the first server leaves the
        // data for the second. Using declarations are disposed in reverse order, so the storage
        // goes last.
        using var storage = TestStorage.For(backend);
        string track;
        await using (var server = await TestServer.StartAsync(storage, null, ShortList, ownsStorage: false))
        {
            var c = server.Client;
            track = await c.UploadAsync();
            for (var i = 0; i < 8; i++)
                await c.SubmitAsync(track, "P" + i, "dev-" + i, 30 + i);
            Assert.Equal("P0_30:P1_31:P2_32", await c.OkAsync("GetScores.php", ("track", track)));
            await AssertRanks(c, track, [1, 2, 3, 4, 5, 6, 7, 8]);

            // From past the list into it, and a move that stays past it.
            await c.SubmitAsync(track, "P6", "dev-6", 29);
            await c.SubmitAsync(track, "P7", "dev-7", 33.5f);
            Assert.Equal("P6_29:P0_30:P1_31", await c.OkAsync("GetScores.php", ("track", track)));
            // By time: P6 29, P0 30, P1 31, P2 32, P3 33, P7 33.5, P4 34, P5 35. The array goes by
            // device, so dev-4 is 7th and dev-7 is 6th.
            await AssertRanks(c, track, [2, 3, 4, 5, 7, 8, 1, 6]);

            Assert.Equal("P5_35", await c.OkAsync("SearchScores.php", ("track", track), ("search", "p5")));
            // All eight names match, but the reply stops at the board size of 3.
            Assert.Equal("P6_29:P0_30:P1_31", await c.OkAsync("SearchScores.php", ("track", track), ("search", "P")));
            Assert.Equal(Replays.Covering(35), await c.OkAsync("GetReplay.php", ("time", "35"), ("user", "P5"), ("track", track)));
            // P4's time is 34, so a look-up must match name and time together, not the time alone.
            Assert.Equal("", await c.OkAsync("GetReplay.php", ("time", "35"), ("user", "P4"), ("track", track)));
        }

        // A fresh server reads the same from the database.
        await using var again = await TestServer.StartAsync(storage, null, ShortList, ownsStorage: false);
        Assert.Equal("P6_29:P0_30:P1_31", await again.Client.OkAsync("GetScores.php", ("track", track)));
        await AssertRanks(again.Client, track, [2, 3, 4, 5, 7, 8, 1, 6]);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Ranks_counted_in_the_database_and_read_from_the_index_agree_on_ties(string backend)
    {
        // With one listed entry, ranks 2 to 5 can't be read off the list.
        await using var server = await TestServer.StartAsync(backend, settings: new() { ["Torqlane:BoardSize"] = "1" });
        var c = server.Client;
        var track = await c.UploadAsync();
        float[] times = [30, 31, 31, 31, 32];
        for (var i = 0; i < times.Length; i++)
            await c.SubmitAsync(track, "P" + i, "dev-" + i, times[i]);
        var key = new BoardKey(track, BoardMode.OneLap, "");
        var boards = server.Server.Services.GetRequiredService<BoardCache>();

        // No rank index yet: the direct call counts in the database; the request waits for the index.
        Assert.Null(boards.RankIndexVersion(key));
        // dev-1 to dev-3 tie on 31 and rank 2, 3 and 4 in the order they posted.
        Assert.Equal([1, 2, 3, 4, 5], Enumerable.Range(0, times.Length).Select(i => boards.Get(key).RankOf("dev-" + i)));
        await AssertRanks(c, track, [1, 2, 3, 4, 5]);
        // The version follows the board's stored changes, here the five posts made so far.
        Assert.Equal(5, boards.RankIndexVersion(key));

        // Into a tie it is last (set latest); out of one it passes the rest.
        await c.SubmitAsync(track, "P4", "dev-4", 31);
        await c.SubmitAsync(track, "P3", "dev-3", 30.5f);
        await AssertRanks(c, track, [1, 3, 4, 2, 5]);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_second_server_on_the_same_database_catches_up_with_the_others_writes(string backend)
    {
        using var storage = TestStorage.For(backend);
        await using var a = await TestServer.StartAsync(storage, null, ShortList, ownsStorage: false);
        await using var b = await TestServer.StartAsync(storage, null, ShortList, ownsStorage: false);
        var track = await a.Client.UploadAsync();
        for (var i = 0; i < 6; i++)
            await a.Client.SubmitAsync(track, "P" + i, "dev-" + i, 30 + i);
        await AssertRanks(b.Client, track, [1, 2, 3, 4, 5, 6]);
        // Outlasts the 0.2 s cache time, so the ranks are asked once more after b's copy has
        // expired.
        await Task.Delay(300);
        await AssertRanks(b.Client, track, [1, 2, 3, 4, 5, 6]);

        // Through a while b holds its rank index: a device improving twice, one new, one moving into the list.
        await a.Client.SubmitAsync(track, "P5", "dev-5", 34.5f);
        await a.Client.SubmitAsync(track, "P5", "dev-5", 32.5f);
        await a.Client.SubmitAsync(track, "P6", "dev-6", 33.25f);
        // This write comes last and is the one that changes the top three, so once b lists it, the
        // three writes before it are in the database too.
        await a.Client.SubmitAsync(track, "P4", "dev-4", 29);
        var clock = Stopwatch.StartNew();
        while (await b.Client.OkAsync("GetScores.php", ("track", track)) != "P4_29:P0_30:P1_31")
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the second server did not catch up");
            await Task.Delay(100);
        }
        // b's rank index was brought up by replaying a's logged changes (before any rank asked it to be built again).
        await Task.Delay(100);
        // Six posts, then four: 6 + 4 = 10, with both of dev-5's improvements counted.
        Assert.Equal(10, b.Server.Services.GetRequiredService<BoardCache>().RankIndexVersion(new BoardKey(track, BoardMode.OneLap, "")));
        // By time: P4 29, P0 30, P1 31, P2 32, P5 32.5, P3 33, P6 33.25.
        await AssertRanks(b.Client, track, [2, 3, 4, 6, 1, 5, 7]);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Search_reads_the_board_in_pages_without_losing_or_repeating_tied_entries(string backend)
    {
        // Larger than the 300 entries, so the list size does not cut the search reply.
        await using var server = await TestServer.StartAsync(backend, settings: new() { ["Torqlane:BoardSize"] = "400" });
        var track = await server.Client.UploadAsync();
        // Posting through the service skips the score script, so 300 laps can go in with "-" in
        // place of a replay.
        var scores = server.Server.Services.GetRequiredService<ScoreService>();
        var key = new BoardKey(track, BoardMode.OneLap, "");
        // Seven times only, so the pages end inside runs of ties.
        for (var i = 0; i < 300; i++)
            await scores.SubmitAsync(key, (i == 299 ? "Needle" : "N") + i, "dev-" + i, 30 + i % 7, "-");
        // Ties go by submission order. 300 posts over seven times give runs of 42 or 43 equal
        // entries, so a page boundary that skipped or repeated one would change this text.
        var expected = Enumerable.Range(0, 300).OrderBy(i => i % 7).ThenBy(i => i)
            .Select(i => new Formats.Protocol.ScoreEntry((i == 299 ? "Needle" : "N") + i, Formats.Protocol.GrammarText.FormatTime(30 + i % 7)));
        Assert.Equal(Formats.Protocol.ScoreListText.Write(expected), await server.Client.OkAsync("SearchScores.php", ("track", track), ("search", "n")));
        Assert.Equal("Needle299_35", await server.Client.OkAsync("SearchScores.php", ("track", track), ("search", "NEEDLE")));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_cached_reply_is_the_written_score_list_through_every_kind_of_change(string backend)
    {
        // Entries entering, moving inside, pushing out of and staying outside a short list; names with the list's
        // separators, U+0000 and characters that are more than one byte.
        await using var server = await TestServer.StartAsync(backend, settings: new() { ["Torqlane:BoardSize"] = "5" });
        var track = await server.Client.UploadAsync();
        var scores = server.Server.Services.GetRequiredService<ScoreService>();
        var key = new BoardKey(track, BoardMode.OneLap, "");
        string[] names = ["A:b", "c_d", "Zo\u00eb", "\ud83d\ude97car", "x\0y", "Plain", "__", "::", "\u00e9_:\u00e9"];
        var rng = new Random(11);
        // 400 distinct times in steps of 0.25 s, all exact in a float, shuffled with a fixed seed.
        // No two of the 120 used are equal, so the expected order never depends on ties.
        var times = Enumerable.Range(0, 400).Select(k => 20 + k * 0.25f).OrderBy(_ => rng.Next()).ToArray();
        var best = new Dictionary<string, (string Name, float Time)>();
        Assert.Equal(" ", await server.Client.OkAsync("GetScores.php", ("track", track)));
        for (var i = 0; i < 120; i++)
        {
            var device = "dev-" + rng.Next(12);
            var name = names[rng.Next(names.Length)] + i;
            var time = times[i];
            await scores.SubmitAsync(key, name, device, time, "-");
            // A slower post changes neither time nor name, although it arrives under a new name.
            if (!best.TryGetValue(device, out var b) || time < b.Time)
                best[device] = (name, time);
            var expected = Formats.Protocol.ScoreListText.Write(best.Values.OrderBy(e => e.Time).Take(5)
                .Select(e => new Formats.Protocol.ScoreEntry(e.Name, Formats.Protocol.GrammarText.FormatTime(e.Time))));
            // Read after each post without waiting: a server's own writes must show at once,
            // whatever the cache time.
            Assert.Equal(expected, await server.Client.OkAsync("GetScores.php", ("track", track)));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_second_server_checks_all_its_expired_boards_and_keeps_their_modes_apart(string backend)
    {
        using var storage = TestStorage.For(backend);
        await using var a = await TestServer.StartAsync(storage, null, ShortList, ownsStorage: false);
        await using var b = await TestServer.StartAsync(storage, null, ShortList, ownsStorage: false);
        var tracks = new List<string>();
        for (var t = 0; t < 4; t++)
            tracks.Add(await a.Client.UploadAsync("Loop", "Maker" + t));
        // b caches each one-lap and three-lap board while they are still empty.
        foreach (var track in tracks)
        {
            Assert.Equal(" ", await b.Client.OkAsync("GetScores.php", ("track", track)));
            Assert.Equal(" ", await b.Client.OkAsync("GetThreeScores.php", ("track", track)));
        }
        for (var t = 0; t < tracks.Count; t++)
        {
            await a.Client.SubmitAsync(tracks[t], "One" + t, "dev-1", 30 + t);
            // Only every other track gets a three-lap time, so one mode changes while the other does not.
            if (t % 2 == 0)
                await a.Client.SubmitAsync(tracks[t], "Three" + t, "dev-3", 90 + t, action: "SubmitHighscoreThree");
        }
        // One-lap then three-lap per track, as Shown reads them: track 1 gives "One1_31" and a
        // blank, because odd tracks have no three-lap time.
        string[] Expected() => [.. tracks.SelectMany((_, t) => new[] { $"One{t}_{30 + t}", t % 2 == 0 ? $"Three{t}_{90 + t}" : " " })];
        async Task<string[]> Shown()
        {
            var shown = new List<string>();
            foreach (var track in tracks)
            {
                shown.Add(await b.Client.OkAsync("GetScores.php", ("track", track)));
                shown.Add(await b.Client.OkAsync("GetThreeScores.php", ("track", track)));
            }
            return [.. shown];
        }
        var clock = Stopwatch.StartNew();
        while (!(await Shown()).SequenceEqual(Expected()))
        {
            // The message is built on each round, even when the assertion holds, so b is read
            // twice per round.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the second server did not catch up: " + string.Join(" | ", await Shown()));
            await Task.Delay(100);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Ranks_asked_all_at_once_each_get_their_own_board_and_device(string backend)
    {
        // Look-ups made together may be answered together: each must still get the rank on its own board, a device
        // with no time there none, and a device identifier with U+0000 its own.
        await using var server = await TestServer.StartAsync(backend, settings: new() { ["Torqlane:BoardSize"] = "1" });
        var scores = server.Server.Services.GetRequiredService<ScoreService>();
        var tracks = new[] { await server.Client.UploadAsync("Loop", "Ann"), await server.Client.UploadAsync("Loop", "Bob") };
        var devices = Enumerable.Range(0, 12).Select(i => i == 5 ? "dev\0five" : "dev-" + i).ToArray();
        var expected = new Dictionary<(string Track, string Mode, string Device), string>();
        foreach (var (track, t) in tracks.Select((x, i) => (x, i)))
        {
            foreach (var mode in new[] { BoardMode.OneLap, BoardMode.ThreeLaps })
            {
                // A different order per board, and every third device missing from one of them.
                var order = devices.Select((d, i) => (d, i)).Where(x => (x.i + t + (int)mode) % 3 != 0)
                    .OrderBy(x => (x.i * (3 + t * 2 + (int)mode)) % 13).Select(x => x.d).ToList();
                // Times rise with r, so a device's place in order plus one is its rank. On the
                // first track's one-lap board, devices 0, 3, 6 and 9 are left out and the rest
                // come as 5, 1, 10, 2, 11, 7, 8, 4. The multipliers 3 to 6 modulo 13 leave no two
                // sort keys equal.
                for (var r = 0; r < order.Count; r++)
                    await scores.SubmitAsync(new BoardKey(track, mode, ""), "P", order[r], 30 + r, "-");
                foreach (var d in devices)
                    expected[(track, ((int)mode).ToString(System.Globalization.CultureInfo.InvariantCulture), d)] =
                        order.IndexOf(d) is var at and >= 0 ? (at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : " ";
            }
        }
        var asked = expected.Keys.Concat(expected.Keys).ToList();
        var answers = await Task.WhenAll(asked.Select(k => server.Client.OkAsync("GetRank.php", ("Level", k.Track), ("UserID", k.Device), ("Mode", k.Mode))));
        // Task.WhenAll returns results in the order of its tasks, not of their completion, so
        // answers line up with asked.
        Assert.Equal(asked.Select(k => expected[k]), answers);
    }

    /// <summary>
    /// ranks is ordered by device, not by place: ranks[i] belongs to dev-i on the one-lap board.
    /// </summary>
    private static async Task AssertRanks(Client c, string track, int[] ranks)
    {
        var shown = new List<string>();
        for (var i = 0; i < ranks.Length; i++)
            shown.Add(await c.OkAsync("GetRank.php", ("Level", track), ("UserID", "dev-" + i), ("Mode", "0")));
        Assert.Equal(ranks.Select(r => r.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
    }

    [Fact]
    public void The_rank_index_counts_like_a_sorted_list_through_adds_and_removes()
    {
        var rng = new Random(5);
        // Few distinct times, so ties fall to the later fields; enough keys to span many blocks.
        RankKey Next(int seq) => new(rng.Next(0, 50) * 0.5f, rng.Next(0, 20), seq);
        // The last field is unique, so no two keys are equal, though 5000 keys share at most 1000
        // pairs of the first two fields.
        var reference = Enumerable.Range(0, 5000).Select(Next).Order().ToList();
        var index = RankIndex.FromSorted(reference, 1);
        for (var step = 0; step < 6000; step++)
        {
            if (rng.Next(3) == 0 && reference.Count > 0)
            {
                var gone = reference[rng.Next(reference.Count)];
                reference.Remove(gone);
                Assert.True(index.Remove(gone));
                // A second removal must report false and change nothing, or the counts below would
                // drift.
                Assert.False(index.Remove(gone));
            }
            else
            {
                // Starting at 10,000 keeps new keys clear of the first 5000, so the key is missing
                // from reference, BinarySearch returns the complement of the insertion point and ~
                // gives it back.
                var key = Next(10_000 + step);
                reference.Insert(~reference.BinarySearch(key), key);
                index.Add(key);
            }
            var probe = Next(rng.Next(0, 20_000));
            // With no duplicates, the index of a key that is present equals the number of keys
            // before it; for a missing key, a result of -8 becomes 7 keys before it.
            var expected = reference.BinarySearch(probe);
            Assert.Equal(expected < 0 ? ~expected : expected, index.CountBefore(probe));
        }
        Assert.Equal(reference.Count, index.Count);
    }
}
