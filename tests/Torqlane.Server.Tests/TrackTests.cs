/*
 * Each test starts its own server on fresh storage, posts forms to its track scripts and checks
 * the decoded or raw replies. The listing and separator tests run once per storage back end, while
 * the refusal tests use SQLite only. Tracks come from a shared builder that yields a raceable
 * layout, and the refusal cases are made by spoiling such a layout or by sending text that is no
 * track. After a refusal the tests read the data back to show that nothing was stored or changed.
 */
using System.Net;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Tracks;

namespace Torqlane.Server.Tests;

public class TrackTests
{
    /// <summary>
    /// The steps share one database and build on each other: the unrated entry is checked before
    /// any vote, and the favorite lookup near the end expects the rating those votes left.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Lists_come_in_pages_of_ten_for_each_kind(string backend)
    {
        var clock = new TestClock(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(backend, clock);
        var c = server.Client;
        var ids = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            // A minute between uploads gives each track a distinct time, so newest-first order is
            // exactly the reverse of ids.
            clock.Now = clock.Now.AddMinutes(1);
            ids.Add(await c.UploadAsync("Track " + i, i % 2 == 0 ? "Ann" : "Bob"));
        }
        Assert.Equal(12, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Matches("^[a-z0-9]{8}$", id));

        // The start field counts entries, not pages, so the second page of ten begins at 10.
        async Task<TrackListPage> Page(string kind, int start, string search = "None") =>
            TrackListText.Read(await c.OkAsync("GetLevels.php", ("search", search), ("action", kind), ("user", "None"), ("start", start.ToString()), ("version", "2")));

        var first = await Page("Newest", 0);
        Assert.Equal(10, first.PieceCount);
        // Range(2, 10) is 2 to 11, reversed to 11 down to 2; tracks 1 and 0 are left for the
        // second page.
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => ids[i]), first.Entries.Select(e => e.TrackId));
        var second = await Page("Newest", 10);
        Assert.Equal([ids[1], ids[0]], second.Entries.Select(e => e.TrackId));
        Assert.True((await Page("Newest", 20)).NoTracks);

        var entry = first.Entries[0];
        Assert.Equal(("Bob", "Track 11", "0"), (entry.Creator, entry.Title, entry.Rating));
        Assert.True(TrackText.TryDecode(entry.TrackData, out var level, out _));
        Assert.Equal("Track 11", level.title);

        // Votes: the rating text is their sum, one vote per device, each counting by its side.
        foreach (var (id, rating, device) in new[] { (ids[3], "1", "d1"), (ids[3], "2", "d2"), (ids[5], "1", "d1"), (ids[7], "-1", "d1") })
            await c.OkAsync("Vote.php", ("LevelID", id), ("Rating", rating), ("UserID", device));
        // The two votes for ids[3] have weights 1 and 2 but each adds one, so its rating is 2, not
        // 3.
        var top = await Page("Top Rated", 0);
        Assert.Equal([ids[3], ids[5]], top.Entries.Take(2).Select(e => e.TrackId));
        Assert.Equal("2", top.Entries[0].Rating);
        // The other tracks stand at 0, so the one with -1 must close the twelve entries spread
        // over two pages.
        Assert.Equal(ids[7], top.Entries.Concat((await Page("Top Rated", 10)).Entries).Last().TrackId);
        Assert.Equal(ids[3], (await Page("Trending", 0)).Entries[0].TrackId);

        // Scores count as plays.
        await c.SubmitAsync(ids[4], "Cy", "dev-c", 30f);
        await c.SubmitAsync(ids[4], "Cy", "dev-c", 31f);
        Assert.Equal(ids[4], (await Page("Most Played", 0)).Entries[0].TrackId);

        // Two separate requests must together return each track once, so the shuffle has to hold
        // from page to page; sorting both sides ignores the order itself.
        var random = (await Page("Random", 0)).Entries.Concat((await Page("Random", 10)).Entries).Select(e => e.TrackId).ToList();
        Assert.Equal(ids.Order(), random.Order());

        Assert.True((await Page("Official", 0)).NoTracks);
        // Search ignores case and matches part of a title, so "track 1" also finds 10 and 11,
        // newest first.
        Assert.Equal(["Track 11", "Track 10", "Track 1"], (await Page("Search", 0, "track 1")).Entries.Select(e => e.Title));
        // Creator names are searched too: Bob uploaded the six odd-numbered tracks.
        Assert.Equal(6, (await Page("Search", 0, "BOB")).Entries.Count);
        // A percent sign is matched literally; as a wildcard it would return all the tracks.
        Assert.True((await Page("Search", 0, "%")).NoTracks);

        Assert.Equal(new FavoriteEntry("Bob", "Track 3", "2"), TrackListText.ReadFavorite(await c.OkAsync("GetFaveLevel.php", ("search", ids[3]))));
        Assert.Equal("", await c.OkAsync("GetFaveLevel.php", ("search", "unknown1")));
        // Spaces around the identifier are ignored. Raceable depends on string hash codes, which
        // vary between processes, so the expected text must be built in the process that uploaded
        // it.
        Assert.Equal(TrackText.Encode(Tracks.Raceable("Track 3")), await c.OkAsync("GetSingleLevel.php", ("search", " " + ids[3] + " ")));
        Assert.Equal("", await c.OkAsync("GetSingleLevel.php", ("search", "unknown1")));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Separators_in_titles_and_names_stay_out_of_the_list(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var c = server.Client;
        var id = await c.UploadAsync("Up, down; around\0", "Ann;Bob,");
        var page = TrackListText.Read(await c.OkAsync("GetLevels.php", ("search", "None"), ("action", "Newest"), ("user", "None"), ("start", "0"), ("version", "2")));
        var entry = Assert.Single(page.Entries);
        // Each comma and semicolon comes back as a NUL character, and a NUL already in the title
        // stays.
        Assert.Equal(("Ann\0Bob\0", "Up\0 down\0 around\0", id), (entry.Creator, entry.Title, entry.TrackId));
        // The same track from the same creator again (a retry after a lost reply) keeps its identifier.
        Assert.Equal(id, await c.UploadAsync("Up, down; around\0", "Ann;Bob,"));
    }

    public static TheoryData<string, string, HttpStatusCode> BadUploads()
    {
        var noFinish = Tracks.Raceable("x");
        // Raceable puts the finish piece on cell 0 and gives cell 51 a value from 3 to 22, so that
        // cell cannot supply another finish.
        noFinish.levelPieces[0].basePiece = 1;
        var noCheckpoint = Tracks.Raceable("x");
        noCheckpoint.levelPieces[5].isCheckpoint = false;
        var fewCells = Tracks.Raceable("x");
        // The first 50 cells still hold the finish and the checkpoint, leaving the cell count as
        // the defect.
        fewCells.levelPieces = fewCells.levelPieces[..50];
        var fewCellsText = "";
        try
        {
            fewCellsText = TrackText.Encode(fewCells);
        }
        catch (Exception)
        {
            // If the encoder itself rejects the short track, a fixed text keeps this row in the
            // data set, and the server must still refuse it.
            fewCellsText = "AAEAAAD/////AQAAAAAAAAAMAgAAAA==";
        }
        return new()
        {
            { "no finish piece", TrackText.Encode(noFinish), HttpStatusCode.BadRequest },
            { "no checkpoint", TrackText.Encode(noCheckpoint), HttpStatusCode.BadRequest },
            { "50 cells", fewCellsText, HttpStatusCode.BadRequest },
            { "not Base64", "not a track!", HttpStatusCode.BadRequest },
            { "empty", "", HttpStatusCode.BadRequest },
            { "too long", new string('A', 70_000), HttpStatusCode.RequestEntityTooLarge },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(BadUploads))]
    public async Task Uploads_that_are_not_raceable_tracks_are_refused(string why, string data, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var c = server.Client;
        var (status, body) = await c.PostAsync("UploadLevel.php", ("UserName", "Ann"), ("LevelName", "Bad"), ("LevelInfo", data), ("Version", "2"));
        Assert.True(status == expected, $"{why}: {(int)status} {body}");
        // An empty list is answered with a single space, which shows that the refused upload left
        // no track.
        Assert.Equal(" ", await c.OkAsync("GetLevels.php", ("search", "None"), ("action", "Newest"), ("user", "None"), ("start", "0"), ("version", "2")));
    }

    [Theory]
    [InlineData("LevelID", "nosuch", "Rating", "1", HttpStatusCode.NotFound)]
    [InlineData("LevelID", "{id}", "Rating", "3", HttpStatusCode.BadRequest)]
    [InlineData("LevelID", "{id}", "Rating", "", HttpStatusCode.BadRequest)]
    public async Task Votes_need_a_known_track_and_a_known_weight(string f1, string v1, string f2, string v2, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var id = await server.Client.UploadAsync();
        // Attribute arguments must be constants, so {id} stands in the rows until the upload has
        // returned the real identifier.
        var (status, _) = await server.Client.PostAsync("Vote.php", (f1, v1.Replace("{id}", id)), (f2, v2));
        Assert.Equal(expected, status);
        // The reply holds creator, title and rating; the 0 shows that the refused vote was not
        // counted.
        Assert.Equal("Ann,Loop,0", await server.Client.OkAsync("GetFaveLevel.php", ("search", id)));
    }
}
