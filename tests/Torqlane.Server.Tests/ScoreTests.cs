/*
 * Checks the score boards through the HTTP endpoints: which submissions count, how entries are
 * ordered, ranked and searched, how replays are fetched, and which submissions are refused. Each
 * test uploads a track to its own server, submits scores and compares the replies with exact text.
 * Replays.Covering must give the same text for the same time, since the tests call it once to
 * submit and again to compare.
 */
using System.Net;
using Torqlane.Formats.Protocol;

namespace Torqlane.Server.Tests;

public class ScoreTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Boards_keep_each_devices_best_time_and_break_ties_by_who_was_first(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var c = server.Client;
        var track = await c.UploadAsync();
        Assert.Equal(" ", await c.OkAsync("GetScores.php", ("track", track)));

        await c.SubmitAsync(track, "Ann", "dev-a", 30f);
        await c.SubmitAsync(track, "Bob", "dev-b", 25.5f);
        await c.SubmitAsync(track, "Ann", "dev-a", 35f); // worse: acknowledged, changes nothing
        await c.SubmitAsync(track, "Cy", "dev-c", 25.5f); // tie with Bob, who was first
        await c.SubmitAsync(track, "Dee", "dev-d", 400f, "-");
        // This action feeds a separate board. Ann's 20.25 appears only there, and her 30 stays on
        // the normal one.
        await c.SubmitAsync(track, "Ann", "dev-a", 20.25f, action: "SubmitHighscoreThree");

        // Ann's 35 has not replaced her 30, and Cy stands behind Bob although both have 25.5.
        Assert.Equal("Bob_25.5:Cy_25.5:Ann_30:Dee_400", await c.OkAsync("GetScores.php", ("track", track)));
        Assert.Equal("Ann_20.25", await c.OkAsync("GetThreeScores.php", ("track", track)));
        Assert.Equal("3", await c.OkAsync("GetRank.php", ("Level", track), ("UserID", "dev-a"), ("Mode", "0")));
        // Mode picks the board: with 0 Ann is third behind Bob and Cy, with 1 she is first on the
        // board that holds only her 20.25.
        Assert.Equal("1", await c.OkAsync("GetRank.php", ("Level", track), ("UserID", "dev-a"), ("Mode", "1")));
        Assert.Equal(" ", await c.OkAsync("GetRank.php", ("Level", track), ("UserID", "nobody"), ("Mode", "0")));
        // The search ignores case and matches part of a name, so "Y" finds Cy.
        Assert.Equal("Cy_25.5", await c.OkAsync("SearchScores.php", ("track", track), ("search", "Y")));
        Assert.Equal(" ", await c.OkAsync("SearchThreeScores.php", ("track", track), ("search", "bob")));

        // Replays come back for the name and time text exactly as the board showed them.
        Assert.Equal(Replays.Covering(30f), await c.OkAsync("GetReplay.php", ("time", "30"), ("user", "Ann"), ("track", track)));
        Assert.Equal(Replays.Covering(20.25f, 3), await c.OkAsync("GetThreeReplay.php", ("time", "20.25"), ("user", "Ann"), ("track", track)));
        // The "-" sent in place of a replay comes back unchanged. The next line asks for the 35
        // that never made the board and gets an empty reply, so the two cases can be told apart.
        Assert.Equal("-", await c.OkAsync("GetReplay.php", ("time", "400"), ("user", "Dee"), ("track", track)));
        Assert.Equal("", await c.OkAsync("GetReplay.php", ("time", "35"), ("user", "Ann"), ("track", track)));
        // ... on the replay base URL too.
        using var replayClient = new Client(server.Server.ReplayBaseUrl);
        Assert.Equal(Replays.Covering(25.5f), await replayClient.OkAsync("GetReplay.php", ("time", "25.5"), ("user", "Bob"), ("track", track)));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Names_with_separators_cannot_break_the_board(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var c = server.Client;
        var track = await c.UploadAsync();
        // The name holds the colon that separates entries, the underscore that separates name and
        // time, and the \0 that stands in for both in replies.
        await c.SubmitAsync(track, "a:b_c\0d", "dev-1", 31f);
        await c.SubmitAsync(track, "Zed", "dev-2", 32f);

        var reply = await c.OkAsync("GetScores.php", ("track", track));
        var board = ScoreListText.Read(reply);
        // Each separator is served as \0, so the reply still splits into exactly two entries.
        Assert.Equal([new ScoreEntry("a\0b\0c\0d", "31"), new ScoreEntry("Zed", "32")], board.Entries);
        Assert.Equal(Replays.Covering(31f), await c.OkAsync("GetReplay.php", ("time", "31"), ("user", "a\0b\0c\0d"), ("track", track)));
        // The search text goes through the same replacement as the name and ignores case: B_C has
        // to match b\0c.
        Assert.Equal("a\0b\0c\0d_31", await c.OkAsync("SearchScores.php", ("track", track), ("search", "B_C")));
    }

    /// <summary>
    /// Each row gives the one field that differs from a valid submission, with the status it must
    /// cause. The replay row, for example, sends a replay of 12 seconds with a score of 30. An
    /// unknown but well-formed track id gives 404, while one with characters that ids cannot have
    /// gives 400.
    /// </summary>
    public static TheoryData<string, (string, string)[], HttpStatusCode> BadSubmissions => new()
    {
        { "negative time", [("Score", "-3")], HttpStatusCode.BadRequest },
        { "zero time", [("Score", "0")], HttpStatusCode.BadRequest },
        { "not a number", [("Score", "fast")], HttpStatusCode.BadRequest },
        { "NaN", [("Score", "NaN")], HttpStatusCode.BadRequest },
        { "infinite", [("Score", "Infinity")], HttpStatusCode.BadRequest },
        { "replay of another length", [("Replay", Replays.Covering(12f))], HttpStatusCode.BadRequest },
        { "not a replay", [("Replay", "0.050;1;20;")], HttpStatusCode.BadRequest },
        { "empty replay", [("Replay", "")], HttpStatusCode.BadRequest },
        { "no name", [("UserName", "")], HttpStatusCode.BadRequest },
        { "control character in name", [("UserName", "a\u0007b")], HttpStatusCode.BadRequest },
        { "name too long", [("UserName", new string('n', 65))], HttpStatusCode.BadRequest },
        { "no device", [("UserID", "")], HttpStatusCode.BadRequest },
        { "unknown track", [("Level", "nosuchtrack")], HttpStatusCode.NotFound },
        { "track id with SQL", [("Level", "x' OR '1'='1")], HttpStatusCode.BadRequest },
        { "unknown action", [("action", "SubmitEverything")], HttpStatusCode.BadRequest },
    };

    [SkippableTheory]
    [MemberData(nameof(BadSubmissions))]
    public async Task Bad_submissions_are_refused_and_store_nothing(string why, (string, string)[] change, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var c = server.Client;
        var track = await c.UploadAsync();
        // A complete, valid submission. The row's change is written over it, so a refusal can only
        // come from the changed field.
        var fields = new Dictionary<string, string>
        {
            ["action"] = "SubmitHighscore", ["UserName"] = "Ann", ["Level"] = track, ["Score"] = "30",
            ["UserID"] = "dev-a", ["Replay"] = Replays.Covering(30f),
        };
        foreach (var (k, v) in change)
            fields[k] = v;
        var (status, body) = await c.PostAsync("SubmitScore.php", fields.Select(kv => (kv.Key, kv.Value)).ToArray());
        Assert.True(status == expected, $"{why}: {(int)status} {body}");
        // A refusal must say something in its body, and the board must still be empty afterwards.
        Assert.NotEmpty(body);
        Assert.Equal(" ", await c.OkAsync("GetScores.php", ("track", track)));
    }
}
