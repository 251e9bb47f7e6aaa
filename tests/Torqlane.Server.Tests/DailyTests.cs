/*
 * Drives a running test server through its HTTP endpoints, changes its data through AdminCommand,
 * and checks that the replies follow. Each test starts its own server, and admin commands reach
 * the same data because the server's storage arguments are appended to theirs. The daily test
 * moves a TestClock across the day change, so the order of its steps matters: vote, nomination and
 * approval precede the first pick, and the first day's scores precede the move of the clock. The
 * import tests write track texts into a folder below the storage folder and compare them with what
 * the list and single-track endpoints return.
 */
using System.Net;
using Torqlane.Formats.Protocol;
using Torqlane.Server.Admin;
using Torqlane.Server.Tracks;

namespace Torqlane.Server.Tests;

public class DailyTests
{
    /// <summary>
    /// Passes one writer for both text outputs, so a failed assertion shows whatever the command
    /// printed. It insists on exit code 0; a test that expects a command to fail has to call
    /// AdminCommand.Run directly.
    /// </summary>
    private static int Admin(TestServer server, params string[] args)
    {
        var output = new StringWriter();
        var code = AdminCommand.Run([.. args, .. server.Storage.Arguments], output, output);
        Assert.True(code == 0, output.ToString());
        return code;
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Daily_challenge_runs_its_own_board_and_settles_yesterday(string backend)
    {
        // 18:00 UTC is after the default day change at 17:00: server day 2026-12-10.
        var clock = new TestClock(new DateTimeOffset(2026, 12, 10, 18, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(backend, clock);
        var c = server.Client;
        // With no track uploaded there is nothing to pick, and the reply is empty. That empty
        // answer must not be kept for the day, because the same server day has a pick further
        // down.
        Assert.Equal("", await c.OkAsync("DailyChallenge.php"));

        var popular = await c.UploadAsync("Popular", "Ann");
        var nominated = await c.UploadAsync("Chosen", "Bob");
        // Popular gets a vote so that two candidates compete: the approved nomination has to win
        // today, and Popular has to follow once the day changes.
        await c.OkAsync("Vote.php", ("LevelID", popular), ("Rating", "2"));
        await c.OkAsync("AddNewDaily.php", ("Level", nominated));
        // A nomination counts only once the admin approved it.
        Admin(server, "approve-nomination", "1");

        var today = DailyChallengeText.Read(await c.OkAsync("DailyChallenge.php"));
        // The seed is the server day, and the track text has to equal what GetSingleLevel.php
        // returns for the same id.
        Assert.Equal(new DailyChallengeInfo("Bob", "Chosen", "2026-12-10", await c.OkAsync("GetSingleLevel.php", ("search", nominated)), nominated), today);

        Assert.Equal("", await c.OkAsync("DailyLeader.php", ("track", nominated)));
        await c.SubmitAsync(nominated, "Ann", "dev-a", 40f, script: "DailySubmitScore.php");
        await c.SubmitAsync(nominated, "Bob", "dev-b", 35.5f, script: "DailySubmitScore.php");
        // Popular exists but is not the day's track, so the daily script answers 409 and the score
        // stays off the board checked next.
        var (status, _) = await c.PostAsync("DailySubmitScore.php", ("action", "SubmitHighscore"), ("UserName", "Ann"), ("Level", popular),
            ("Score", "30"), ("UserID", "dev-a"), ("Replay", "-"));
        Assert.Equal(HttpStatusCode.Conflict, status);

        Assert.Equal("Bob_35.5:Ann_40", await c.OkAsync("DailyGetScores.php", ("track", nominated)));
        // A single space is the reply for an empty board. The two daily scores must not appear on
        // the track's normal board.
        Assert.Equal(" ", await c.OkAsync("GetScores.php", ("track", nominated)));
        // The leader's 35.5 seconds are written as 0:35:5, with a colon in place of the decimal
        // point.
        Assert.Equal("Bob (0:35:5)", await c.OkAsync("DailyLeader.php", ("track", nominated)));
        Assert.Equal("2", await c.OkAsync("DailyRank.php", ("action", "Today"), ("track", nominated), ("UserID", "dev-a")));
        // A device without a score gets an empty reply here, unlike GetRank.php, which answers
        // with a space.
        Assert.Equal("", await c.OkAsync("DailyRank.php", ("action", "Today"), ("track", nominated), ("UserID", "dev-x")));
        Assert.Equal(Replays.Covering(40f), await c.OkAsync("DailyGetReplay.php", ("time", "40"), ("user", "Ann"), ("track", nominated)));
        // No earlier day has been played, so there is no settled rank to report yet.
        Assert.Equal("", await c.OkAsync("DailyRank.php", ("action", "Yesterday"), ("track", nominated), ("UserID", "dev-a")));

        // A race started before the change may still hand in its time a few minutes after it.
        clock.Now = new DateTimeOffset(2026, 12, 11, 17, 5, 0, TimeSpan.Zero);
        // 17:05 on the 11th is five minutes past the change, so the seed moves on to 2026-12-11.
        // The approved nomination does not win a second day.
        var next = DailyChallengeText.Read(await c.OkAsync("DailyChallenge.php"))!;
        Assert.Equal(("2026-12-11", popular), (next.Seed, next.TrackId));
        // At 17:05 a score for the previous track is still accepted; ten minutes later, at 17:15,
        // the same track is refused with 409. The time allowed after the change therefore ends
        // somewhere between the two.
        await c.SubmitAsync(nominated, "Cy", "dev-c", 50f, script: "DailySubmitScore.php");
        clock.Now = clock.Now.AddMinutes(10);
        (status, _) = await c.PostAsync("DailySubmitScore.php", ("action", "SubmitHighscore"), ("UserName", "Cy"), ("Level", nominated),
            ("Score", "30"), ("UserID", "dev-c"), ("Replay", "-"));
        Assert.Equal(HttpStatusCode.Conflict, status);

        // Cy's late 50 lands behind Bob's 35.5 and Ann's 40, so Ann's settled rank stays 2.
        Assert.Equal(new SettledRank("2026-12-10", "2"), RankText.ReadYesterday(await c.OkAsync("DailyRank.php", ("action", "Yesterday"), ("track", nominated), ("UserID", "dev-a"))));
        // The day is settled but this device has no rank in it: the date is sent with nothing
        // after the comma. With an empty track id, as in the next check, even the date is missing.
        Assert.Equal("2026-12-10,", await c.OkAsync("DailyRank.php", ("action", "Yesterday"), ("track", nominated), ("UserID", "dev-x")));
        Assert.Equal("", await c.OkAsync("DailyRank.php", ("action", "Yesterday"), ("track", ""), ("UserID", "dev-x")));
        Assert.Equal(" ", await c.OkAsync("DailyGetScores.php", ("track", popular)));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Codes_announcements_and_analytics_follow_what_the_admin_set(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var c = server.Client;
        Assert.Equal("", await c.OkAsync("Codes.php", ("Action", "Check")));
        Admin(server, "add-code", "#SPRING", "500", "coins");
        Admin(server, "add-code", "#GEMS", "5", "gems");
        // The kind of reward travels as a number: coins arrive as 0 and gems as 1.
        Assert.Equal([new PromoCode("#SPRING", 500, 0), new PromoCode("#GEMS", 5, 1)], CodesText.Read(await c.OkAsync("Codes.php", ("Action", "Check"))));
        Admin(server, "expire-code", "#SPRING");
        Assert.Equal("#GEMS:5:1", await c.OkAsync("Codes.php", ("Action", "Check")));
        // A colon separates the fields of a code in the reply, as in #GEMS:5:1, so a code that
        // contains one must be refused when it is added.
        Assert.NotEqual(0, AdminCommand.Run(["add-code", "#A:B", "5", "coins", .. server.Storage.Arguments], TextWriter.Null, TextWriter.Null));

        Assert.Equal("", await c.OkAsync("Announcement.php", ("id", "0")));
        Admin(server, "announce", "Hi");
        Admin(server, "announce", "New tracks are up", "--link", "https://example.org/news", "--caption", "Read");
        // The client sends the id of the last announcement it knows. With 0 it gets only the
        // newest, number 2, not the older one; with 2 it is up to date and gets an empty reply.
        Assert.Equal(new Announcement(2, "New tracks are up", "https://example.org/news", "Read"), AnnouncementText.Read(await c.OkAsync("Announcement.php", ("id", "0"))));
        Assert.Equal("", await c.OkAsync("Announcement.php", ("id", "2")));

        await c.OkAsync("Analytics.php", ("Type", "Bought Paint"), ("Device", "PC"));
        await c.OkAsync("Analytics.php", ("Type", "Bought Paint"), ("Device", "PC"));
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsync("Analytics.php", ("Type", "x"), ("Device", "Toaster"))).Status);
        var output = new StringWriter();
        Assert.Equal(0, AdminCommand.Run(["counts", .. server.Storage.Arguments], output, output));
        // The two accepted events add up to one counter for type and device. The post with an
        // unknown device was answered with 400.
        Assert.Contains("event Bought Paint (PC): 2", output.ToString());
    }

    [Fact]
    public async Task Wrong_replay_reports_wait_for_the_admin()
    {
        // A cache time of zero makes the board view expire at once, so the approval can show
        // within the short waits below.
        await using var server = await TestServer.StartAsync("sqlite", settings: new() { ["Torqlane:BoardCacheSeconds"] = "0" });
        var c = server.Client;
        var track = await c.UploadAsync();
        await c.SubmitAsync(track, "Ch_eat", "dev-1", 20f);
        await c.SubmitAsync(track, "Fair", "dev-2", 30f);
        // The underscore separates name and time on a board, so Ch_eat is served as Ch\0eat. The
        // report names the player in that served form and still has to find the stored score.
        await c.OkAsync("RemoveWrongReplay.php", ("action", "RemoveHighscore"), ("UserName", "Ch\0eat"), ("Level", track), ("Score", "20"));
        // A report by itself removes nothing; the score stays until the admin approves it.
        Assert.Equal("Ch\0eat_20:Fair_30", await c.OkAsync("GetScores.php", ("track", track)));

        Admin(server, "approve-report", "1");
        await Task.Delay(100);
        await c.OkAsync("GetScores.php", ("track", track)); // the expired view is read again in the background
        await Task.Delay(200);
        // The request before the wait may still be answered from the old view, but it starts the
        // refresh. Without that extra request and the delay this check could see the removed
        // score.
        Assert.Equal("Fair_30", await c.OkAsync("GetScores.php", ("track", track)));
    }
}

public class AdminImportTests
{
    [Fact]
    public async Task Import_adds_official_tracks_and_reports_the_files_it_skipped()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var folder = Path.Combine(server.Storage.Folder, "official");
        Directory.CreateDirectory(folder);
        var good = Tracks.Raceable("Harbour");
        // An empty creator is what the list later shows as "Official".
        good.creator = "";
        File.WriteAllText(Path.Combine(folder, "a.txt"), Torqlane.Formats.Tracks.TrackText.Encode(good) + "\n");
        File.WriteAllText(Path.Combine(folder, "b.txt"), "not a track");
        var output = new StringWriter();
        // One unreadable file turns the exit code to 1, but the readable one beside it is still
        // imported, as the list below shows.
        Assert.Equal(1, AdminCommand.Run(["import", folder, .. server.Storage.Arguments], output, output));
        Assert.Contains("b.txt: skipped", output.ToString());

        var page = TrackListText.Read(await server.Client.OkAsync("GetLevels.php", ("search", "None"), ("action", "Official"), ("user", "None"), ("start", "0"), ("version", "2")));
        var entry = Assert.Single(page.Entries);
        Assert.Equal(("Official", "Harbour"), (entry.Creator, entry.Title));
        // Importing the same folder again adds nothing new.
        AdminCommand.Run(["import", folder, .. server.Storage.Arguments], TextWriter.Null, TextWriter.Null);
        Assert.Single(TrackListText.Read(await server.Client.OkAsync("GetLevels.php", ("search", "None"), ("action", "Newest"), ("user", "None"), ("start", "0"), ("version", "2"))).Entries);
    }
}

public class OfficialTrackTests
{
    [Fact]
    public async Task A_new_server_holds_the_official_tracks_and_import_gives_them_the_same_ids()
    {
        var settings = new Dictionary<string, string?> { ["Torqlane:OfficialTracks"] = "true" };
        await using var server = await TestServer.StartAsync("sqlite", settings: settings);
        var official = OfficialTrackList.All;
        // Guards the loops below, which would pass without checking anything if the list were
        // empty.
        Assert.NotEmpty(official);
        foreach (var track in official)
            Assert.Equal(track.Text, await server.Client.OkAsync("GetSingleLevel.php", ("search", track.Id)));

        // A standalone server without them gets the same ids from "admin import" of the same texts.
        await using var bare = await TestServer.StartAsync("sqlite");
        var folder = Path.Combine(bare.Storage.Folder, "official");
        Directory.CreateDirectory(folder);
        foreach (var track in official)
            File.WriteAllText(Path.Combine(folder, track.Id + ".txt"), track.Text + "\n");
        var output = new StringWriter();
        Assert.Equal(0, AdminCommand.Run(["import", folder, .. bare.Storage.Arguments], output, output));
        foreach (var track in official)
        {
            // The import prints the file name followed by the id it gave the track. Since the file
            // is named after the expected id, both halves of the line must match.
            Assert.Contains($"{track.Id}.txt: {track.Id}", output.ToString());
            // The file ended in an extra newline, but the served text must equal the official text
            // without it.
            Assert.Equal(track.Text, await bare.Client.OkAsync("GetSingleLevel.php", ("search", track.Id)));
        }
        var page = TrackListText.Read(await bare.Client.OkAsync("GetLevels.php", ("search", "None"), ("action", "Official"), ("user", "None"), ("start", "0"), ("version", "2")));
        // The list comes in pages, so the first one holds the smaller of the two numbers: if a
        // page held 10, then 25 tracks would show 10 entries and 7 tracks would show 7.
        Assert.Equal(Math.Min(official.Count, TrackListText.PageSize), page.Entries.Count);
    }
}
