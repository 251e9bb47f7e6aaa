/*
 * Drives a running test server through its script endpoints and checks which posts it refuses,
 * which it takes and what is stored afterwards. The refusal test gets its rows from Refused: a row
 * names a script and the fields that spoil an otherwise valid form, and the test then reads the
 * board and the admin counts to see that nothing was added. The other tests cover valid posts,
 * hourly limits, vote counting and approved reports. Admin and Counts run the admin command on the
 * server's own storage, beside the running server, so a change made that way may need Eventually
 * before a reply shows it.
 */
using System.Net;
using System.Numerics;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Replays;
using Torqlane.Formats.Tracks;
using Torqlane.Server.Admin;

namespace Torqlane.Server.Tests;

/// <summary>What an outside client tried against the server, each as it was done, on both storage back ends.</summary>
public class AbuseTests
{
    /// <summary>
    /// Builds replay text from samples at a fixed interval, with at giving the position for each
    /// index. N samples span N - 1 intervals, so 601 samples at 0.05 s make 30 s, the Score in the
    /// valid form that the rows change.
    /// </summary>
    private static string Replay(float interval, int samples, Func<int, Vector3> at)
    {
        var writer = new ReplayWriter(interval, false, 1, 20, 0);
        for (var i = 0; i < samples; i++)
            writer.Append(at(i), Quaternion.Identity);
        return writer.Text;
    }

    // The lap of Replays.Covering, but turning back before the checkpoint on cell 5.
    private static readonly string ShortCut = Replay(0.05f, 601, i => new Vector3(0.5f, 0.5f, -20f * (1f - MathF.Abs(1f - i / 300f))));

    // The right route, but a stretch of it flown at 200 units/s.
    private static readonly string Teleport = Replay(0.05f, 601, i => new Vector3(0.5f, 0.5f, i is > 100 and < 110 ? -40f : -50f * (1f - MathF.Abs(1f - i / 300f))));

    public static TheoryData<string, string, string, (string, string)[], HttpStatusCode> Refused
    {
        get
        {
            var rows = new TheoryData<string, string, string, (string, string)[], HttpStatusCode>();
            foreach (var backend in new[] { "sqlite", "postgres" })
            {
                // Changes are laid over a valid 30 s lap with its covering replay, so a row names
                // only what is wrong with it; a row without a Score keeps 30.
                void Score(string why, HttpStatusCode status, params (string, string)[] change) => rows.Add(backend, why, ServerScripts.SubmitScore, change, status);
                Score("1e-30 without replay", HttpStatusCode.BadRequest, ("Score", "1e-30"), ("Replay", "-"));
                Score("0.001 without replay", HttpStatusCode.BadRequest, ("Score", "0.001"), ("Replay", "-"));
                // Valid_posts_next_to_the_refused_ones_are_taken has 300 s accepted without a
                // replay, so a missing one is refused here because of the shorter time.
                Score("two minutes without replay", HttpStatusCode.BadRequest, ("Score", "120"), ("Replay", "-"));
                Score("one sample for 0.01 s", HttpStatusCode.BadRequest, ("Score", "0.01"), ("Replay", Replay(0.05f, 1, _ => new Vector3(0.5f, 0.5f, 0))));
                Score("one sample for 30 s", HttpStatusCode.BadRequest, ("Replay", Replay(0.05f, 1, _ => new Vector3(0.5f, 0.5f, 0))));
                Score("faster than the track's length allows", HttpStatusCode.BadRequest, ("Score", "1.05"), ("Replay", Replays.Covering(1.05f)));
                // 1200 samples at 0.01 s span 11.99 s and so agree with the claimed 12 s; at 0.05
                // s, the interval of the other replays built here, the same samples would span
                // about 60 s.
                Score("60 s of samples claiming a 0.01 s interval for 12 s", HttpStatusCode.BadRequest, ("Score", "12"),
                    ("Replay", Replay(0.01f, 1200, i => new Vector3(0.5f, 0.5f, -50f * (1f - MathF.Abs(1f - i / 600f))))));
                Score("30 s of samples for 25 s", HttpStatusCode.BadRequest, ("Score", "25"));
                Score("turns back before the checkpoint", HttpStatusCode.BadRequest, ("Replay", ShortCut));
                // Sample 100 is at z -16.7 and sample 101 at z -40: over 23 units in one 0.05 s
                // step, while start, turning point and end are those of an unbroken lap.
                Score("jumps along the road", HttpStatusCode.BadRequest, ("Replay", Teleport));
                Score("starts off the start piece", HttpStatusCode.BadRequest, ("Replay", Replay(0.05f, 601, i => new Vector3(-30f, 0.5f, -50f * (1f - MathF.Abs(1f - i / 300f))))));
                Score("a 400 s lap with its replay", HttpStatusCode.BadRequest, ("Score", "400"), ("Replay", Replays.Covering(400f)));
                Score("1 Mi-character replay", HttpStatusCode.RequestEntityTooLarge, ("Replay", Replays.Covering(30f) + new string('0', 1 << 20)));
                Score("U+2400 in a replay", HttpStatusCode.BadRequest, ("Replay", Replays.Covering(30f) + "1,2,3,\u2400;"));

                void Report(string why, HttpStatusCode status, params (string, string)[] change) => rows.Add(backend, why, ServerScripts.RemoveWrongReplay, change, status);
                Report("report on an unknown track", HttpStatusCode.NotFound, ("Level", "nosuchtrack"));
                foreach (var time in new[] { "abc", "NaN", "3\u00070", "30\u2400", " 30", "-30", "Infinity" })
                    Report($"report with score text {time}", HttpStatusCode.BadRequest, ("Score", time));
                Report("report of an entry the board does not have", HttpStatusCode.NotFound, ("Score", "31"));

                void Event(string why, string type) => rows.Add(backend, why, ServerScripts.Analytics, [("Type", type)], HttpStatusCode.BadRequest);
                Event("a path as event name", "../../etc/passwd");
                Event("SQL as event name", "x'); DROP TABLE analytics; --");
                Event("event name in another case", "bought paint");
            }
            return rows;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task Each_reproduction_is_refused_and_stores_nothing(string backend, string why, string script, (string, string)[] change, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(backend);
        var c = server.Client;
        var track = await c.UploadAsync();
        await c.SubmitAsync(track, "Ann", "dev-a", 30f);
        // Start from a form the server would take, so that a refusal can be put down to the row's
        // change. Analytics rows fall to the last arm.
        var fields = script switch
        {
            ServerScripts.SubmitScore => new Dictionary<string, string>
            {
                ["action"] = "SubmitHighscore", ["UserName"] = "Bob", ["Level"] = track, ["Score"] = "30",
                ["UserID"] = "dev-b", ["Replay"] = Replays.Covering(30f),
            },
            ServerScripts.RemoveWrongReplay => new() { ["action"] = "RemoveHighscore", ["UserName"] = "Ann", ["Level"] = track, ["Score"] = "30", ["Mode"] = "0" },
            _ => new() { ["Type"] = "Bought Paint", ["Device"] = "PC" },
        };
        // The indexer overwrites a field that is already present; Add would throw on the duplicate
        // key.
        foreach (var (k, v) in change)
            fields[k] = v;
        var (status, body) = await c.PostAsync(script, [.. fields.Select(kv => (kv.Key, kv.Value))]);
        Assert.True(status == expected, $"{why}: {(int)status} {body}");
        Assert.False(string.IsNullOrWhiteSpace(body), "a refusal says why");

        Assert.Equal("Ann_30", await c.OkAsync("GetScores.php", ("track", track)));
        // The score list can't show stray reports or analytics, so those are looked up in storage.
        // Counters print as lines like "event newplayer (PC): 1", so no "event " means none was
        // kept.
        var counts = Counts(server);
        Assert.Contains("pending reports: 0", counts);
        Assert.DoesNotContain("event ", counts);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Valid_posts_next_to_the_refused_ones_are_taken(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var c = server.Client;
        var track = await c.UploadAsync();
        await c.SubmitAsync(track, "Ann", "dev-a", 30f);
        await c.SubmitAsync(track, "Bob", "dev-b", 300f, "-"); // five minutes: the game sends no replay
        // Three-lap times go to their own board, so Cy must be missing from the first list and
        // alone on the second.
        await c.SubmitAsync(track, "Cy", "dev-c", 61.5f, action: "SubmitHighscoreThree");
        Assert.Equal("Ann_30:Bob_300", await c.OkAsync("GetScores.php", ("track", track)));
        Assert.Equal("Cy_61.5", await c.OkAsync("GetThreeScores.php", ("track", track)));
        foreach (var type in AnalyticsEvents.All)
            await c.OkAsync("Analytics.php", ("Type", type), ("Device", "PC"));
        await c.OkAsync("Analytics.php", ("Type", AnalyticsEvents.BoughtPaint), ("Device", "PC"));
        // One counter per event and day.
        var counts = Counts(server);
        Assert.Contains("event Bought Paint (PC): 2", counts);
        Assert.Contains("event newplayer (PC): 1", counts);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Score_posts_are_limited_per_address_per_device_and_in_made_up_devices(string backend)
    {
        // The per-address limit of 30 is well above the 12 posts accepted in this test, so the
        // per-device and new-device limits are the ones reached.
        await using var server = await TestServer.StartAsync(backend, settings: new()
        {
            ["Torqlane:ScoresPerHour"] = "30", ["Torqlane:ScoresPerDevicePerHour"] = "3", ["Torqlane:DevicesPerAddressPerHour"] = "10",
        });
        var c = server.Client;
        var track = await c.UploadAsync();

        // One device: three posts an hour.
        var own = new List<HttpStatusCode>();
        // Times fall from 40 to 37, so each post improves on the last and the fourth is refused
        // for its number, not for being slower.
        for (var i = 0; i < 4; i++)
            own.Add((await Submit(c, track, "dev-0", 40f - i)).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], own);

        // 200 made-up device identifiers at once from one address: ten are taken, the board holds them only.
        var burst = await Task.WhenAll(Enumerable.Range(1, 200).Select(i => Submit(c, track, "dev-" + i, 30f + i * 0.01f)));
        // dev-0 already used one of the ten device places, which leaves nine. Which nine get in
        // depends on timing, so only the number is checked.
        Assert.Equal(9, burst.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(burst.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.TooManyRequests, r.Status));
        Assert.Equal(10, ScoreListText.Read(await c.OkAsync("GetScores.php", ("track", track))).Entries.Count);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Votes_count_once_per_device_and_track_and_once_per_address_without_one(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var c = server.Client;
        var track = await c.UploadAsync();
        var other = await c.UploadAsync("Other");

        // 119 votes of 2 from one address without a device: one vote, one side.
        await Task.WhenAll(Enumerable.Range(0, 119).Select(_ => c.OkAsync("Vote.php", ("LevelID", track), ("Rating", "2"))));
        // The votes were 2 each, yet the rating is 1: a vote counts by its sign, not its size.
        Assert.Equal("1", await Rating(c, track));

        // Devices vote once each; a changed vote replaces the earlier one.
        await c.OkAsync("Vote.php", ("LevelID", track), ("Rating", "1"), ("UserID", "dev-a"));
        await c.OkAsync("Vote.php", ("LevelID", track), ("Rating", "2"), ("UserID", "dev-a"));
        await c.OkAsync("Vote.php", ("LevelID", track), ("Rating", "-1"), ("UserID", "dev-b"));
        await c.OkAsync("Vote.php", ("LevelID", other), ("Rating", "-2"), ("UserID", "dev-a"));
        Assert.Equal("1", await Rating(c, track)); // 1 from the address, 1 from dev-a, -1 from dev-b
        Assert.Equal("-1", await Rating(c, other));
        // The address's own vote is replaced the same way.
        await c.OkAsync("Vote.php", ("LevelID", track), ("Rating", "-2"));
        // Now -1 from the address, 1 from dev-a and -1 from dev-b.
        Assert.Equal("-1", await Rating(c, track));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Approving_a_report_removes_exactly_the_reported_entry(string backend)
    {
        var clock = new TestClock(new DateTimeOffset(2026, 12, 10, 18, 0, 0, TimeSpan.Zero));
        // The admin command writes to the storage directly, not through the server, so a cache
        // time of 0 lets later reads pick the change up quickly.
        await using var server = await TestServer.StartAsync(backend, clock, new() { ["Torqlane:BoardCacheSeconds"] = "0" });
        var c = server.Client;
        var track = await c.UploadAsync();
        await c.OkAsync("AddNewDaily.php", ("Level", track));
        Admin(server, "approve-nomination", "1");
        Assert.Equal(track, DailyChallengeText.Read(await c.OkAsync("DailyChallenge.php"))!.TrackId);

        // The same time text on all three boards, by three players.
        await c.SubmitAsync(track, "Ann", "dev-a", 30f);
        await c.SubmitAsync(track, "Bob", "dev-b", 30f, action: "SubmitHighscoreThree");
        await c.SubmitAsync(track, "Cy", "dev-c", 30f, script: "DailySubmitScore.php");
        // Cy now holds 30 on the daily board and 32 on the one-lap board, so a report of 32
        // without a mode fits one entry only.
        await c.SubmitAsync(track, "Cy", "dev-c", 32f);

        await c.OkAsync("RemoveWrongReplay.php", ("action", "RemoveHighscore"), ("UserName", "Bob"), ("Level", track), ("Score", "30"), ("Mode", "1"));
        // A report without a board (older games) is taken when only one board holds the entry.
        await c.OkAsync("RemoveWrongReplay.php", ("action", "RemoveHighscore"), ("UserName", "Cy"), ("Level", track), ("Score", "32"));
        // Reports are numbered in the order they came: 1 is Bob's, 2 is Cy's.
        Admin(server, "approve-report", "1");

        await Eventually(async () => Assert.Equal(" ", await c.OkAsync("GetThreeScores.php", ("track", track))));
        Assert.Equal("Ann_30:Cy_32", await c.OkAsync("GetScores.php", ("track", track)));
        Assert.Equal("Cy_30", await c.OkAsync("DailyGetScores.php", ("track", track)));

        Admin(server, "approve-report", "2");
        await Eventually(async () => Assert.Equal("Ann_30", await c.OkAsync("GetScores.php", ("track", track))));
        // Cy's daily 30 must survive the removal of Cy's 32, so the name alone does not select the
        // entry.
        Assert.Equal("Cy_30", await c.OkAsync("DailyGetScores.php", ("track", track)));
    }

    /// <summary>
    /// Hands back the status instead of asserting success, because the limit test expects refusals.
    /// Replay and score text come from the same time, so the two agree.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Body)> Submit(Client c, string track, string device, float time) =>
        c.PostAsync("SubmitScore.php", ("action", "SubmitHighscore"), ("UserName", "P"), ("Level", track),
            ("Score", GrammarText.FormatTime(time)), ("UserID", device), ("Replay", Replays.Covering(time)));

    private static async Task<string> Rating(Client c, string track) =>
        TrackListText.ReadFavorite(await c.OkAsync("GetFaveLevel.php", ("search", track)))!.Rating;

    /// <summary>
    /// Repeats the check until it passes. Only failed assertions are retried, with 50 waits of 50
    /// ms, about 2.5 s in all; the 51st failure, like any other exception, goes through to the
    /// test.
    /// </summary>
    private static async Task Eventually(Func<Task> check)
    {
        // A running server reads a board the admin changed on its next look after the cache time.
        for (var i = 0; ; i++)
        {
            try
            {
                await check();
                return;
            }
            catch (Xunit.Sdk.XunitException) when (i < 50)
            {
                await Task.Delay(50);
            }
        }
    }

    /// <summary>
    /// Runs the command in this process with the arguments for the server's storage; a non-zero
    /// exit code fails the test and shows the output.
    /// </summary>
    private static void Admin(TestServer server, params string[] args)
    {
        var output = new StringWriter();
        Assert.True(AdminCommand.Run([.. args, .. server.Storage.Arguments], output, output) == 0, output.ToString());
    }

    private static string Counts(TestServer server)
    {
        var output = new StringWriter();
        AdminCommand.Run(["counts", .. server.Storage.Arguments], output, output);
        return output.ToString();
    }
}
