/*
 * Puts 64 parallel submitters on one track for ten seconds, then checks that the stored board
 * holds the last acknowledged time of each. The storage is created apart from the server and not
 * owned by it, so it outlives the first server and can be read through a second. Errors and the
 * slowest reply are collected along the way and judged only after the load has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Torqlane.Formats.Protocol;

namespace Torqlane.Server.Tests;

public class LoadTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Sixty_four_submitters_for_ten_seconds_lose_no_acknowledged_score(string backend)
    {
        using var storage = TestStorage.For(backend);
        var server = await TestServer.StartAsync(storage, null, null, ownsStorage: false);
        var track = await server.Client.UploadAsync();
        var best = new ConcurrentDictionary<int, float>();
        var slowest = TimeSpan.Zero;
        var errors = new ConcurrentBag<string>();
        var run = Stopwatch.StartNew();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        await Task.WhenAll(Enumerable.Range(0, 64).Select(device => Task.Run(async () =>
        {
            // Long runs, which the game sends without a replay.
            var time = 3000f;
            while (run.Elapsed < TimeSpan.FromSeconds(10))
            {
                // Each run beats the one before, so the last acknowledged time is also the best.
                // Steps of 0.125 are exact in a float, which keeps the later text comparison
                // exact, and 3000 seconds allow 24,000 steps before reaching zero.
                time -= 0.125f;
                var fields = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["action"] = "SubmitHighscore", ["UserName"] = "P" + device, ["Level"] = track,
                    ["Score"] = GrammarText.FormatTime(time), ["UserID"] = "dev-" + device, ["Replay"] = "-",
                });
                var one = Stopwatch.StartNew();
                using var response = await http.PostAsync(server.Client.BaseUrl + "/SubmitScore.php", fields);
                one.Stop();
                // Guards the compare-and-set of slowest, which the 64 tasks share. The dictionary
                // and the bag are concurrent and need no lock.
                lock (best)
                    slowest = one.Elapsed > slowest ? one.Elapsed : slowest;
                if (response.StatusCode == HttpStatusCode.OK)
                    best[device] = time;
                else
                    errors.Add($"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            }
        })));

        await server.DisposeAsync();
        Assert.Empty(errors);
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"slowest submission took {slowest.TotalMilliseconds:F0} ms");

        // Read back from a fresh server, so the check is of what was stored, not of the cache.
        await using var again = await TestServer.StartAsync(storage, null, null, ownsStorage: false);
        var board = ScoreListText.Read(await again.Client.OkAsync("GetScores.php", ("track", track)));
        var stored = board.Entries.ToDictionary(e => e!.Name, e => e!.Time);
        Assert.Equal(64, stored.Count);
        foreach (var (device, time) in best)
            Assert.Equal(GrammarText.FormatTime(time), stored["P" + device]);
    }
}
