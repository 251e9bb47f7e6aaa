/*
 * Provides SelectionPlayer, a complete game client on a headless host, and uses it to test track
 * sharing against a real server on loopback. The constructor registers services and scenes, Open
 * loads the selection screen, and StepUntil keeps frames running while HTTP replies arrive. The
 * tests follow a track from its upload through lists, votes, favourites and nomination to a race,
 * and cover a missing track, offline use and paging. Client state is checked through store keys
 * such as CurrentID and UseTemp, server state through its endpoints or its database.
 */
using Microsoft.Data.Sqlite;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Net;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Online;
using Torqlane.Game.Tests.Vehicle;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Game.Tests.Online;

/// <summary>One player: a stored-settings store, a device, and the selection screen (and race) on a headless host.</summary>
internal sealed class SelectionPlayer : IDisposable
{
    private const float Frame = 1f / 30f;

    public SelectionPlayer(ServerConfig config, string device, string name)
    {
        Host = new HeadlessHost();
        var rt = Host.Runtime;
        // One store object serves both settings and marks, so a test can seed and inspect either
        // through Store. The services are set here, before any scene is loaded.
        rt.Services.Set<ISettingsStore>(Store);
        rt.Services.Set<IMarkStore>(Store);
        rt.Services.Set<IWebClient>(new Engine.Net.WebClient(rt.MainThread));
        rt.Services.Set(config);
        rt.Services.Set<IDeviceInfo>(new FakeDeviceInfo { DeviceId = device });
        Store.SetString("UserName", name);
        TrackSelectionScene.Register(rt.Scenes);
        // The builder hands its parts to Race, which therefore stays null until the race scene is
        // loaded and is replaced on each later load.
        rt.Scenes.Register(RaceScene.Number, new SceneBuilder((r, _) => Race = RaceScene.Build(r)), RaceScene.Name);
        // The editor and the menu are reduced to one object each, enough for a test to see that
        // the scene number changed.
        rt.Scenes.Register(1, new SceneBuilder((r, _) => r.CreateGameObject("EditorStandIn")), "TrackEditor");
        rt.Scenes.Register(0, new SceneBuilder((r, _) => r.CreateGameObject("MenuStandIn")), "MainMenu");
    }

    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public RaceSceneParts? Race { get; private set; }
    /// <summary>
    /// Looked up on every access. The constructor does not register these parts, so use this and
    /// the two properties below only after Open.
    /// </summary>
    public TrackSelectionParts Parts => Host.Runtime.Services.Get<TrackSelectionParts>();
    public LevelSelection Selection => Parts.Selection;
    public DownloadLevels Lists => Parts.Downloader;

    /// <summary>Opens the selection screen and waits for its connectivity check.</summary>
    public SelectionPlayer Open()
    {
        Host.LoadScene(TrackSelectionScene.SceneNumber);
        Host.Step();
        // The value is null only while the check runs. False also ends the wait, so Open succeeds
        // without a server.
        Assert.True(StepUntil(() => Parts.Check.online is not null), "the connectivity check finishes");
        return this;
    }

    /// <summary>Own track <paramref name="level"/> in slot <paramref name="slot"/>, driven through when <paramref name="verified"/>.</summary>
    public void Slot(int slot, Level level, bool verified = true)
    {
        // Slot 0 is kept as "Level0" and "Verify0"; the track text and its driven mark are
        // separate keys.
        Store.SetString("Level" + slot, TrackText.Encode(level));
        Store.SetInt("Verify" + slot, verified ? 1 : 0);
    }

    // HTTP replies arrive in real time while the fake clock runs ahead; frames go on until they are in.
    public bool StepUntil(Func<bool> condition, double realSeconds = 15)
    {
        // The limit is wall-clock time, 15 seconds giving 15000 ms, while each pass advances the
        // game by 1/30 s and sleeps about 1 ms. A condition that already holds costs no frame; a
        // missed deadline returns false, so callers must assert the result.
        var end = Environment.TickCount64 + (long)(realSeconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > end)
                return false;
            Host.Step(Frame);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Chooses list kind <paramref name="kind"/> and waits until it is in.</summary>
    public void ShowList(string kind)
    {
        // A kind that is not on offer gives index -1, so check that the list exists in the current
        // mode: offline, only favourites and official tracks remain.
        Parts.SortType.Value = Parts.SortType.Options.ToList().IndexOf(kind);
        Assert.True(StepUntil(() => Lists.downloaded), kind + " loads\n" + LogText);
    }

    public string LogText => string.Join("\n", Host.Runtime.Log.Recent.TakeLast(30));

    /// <summary>
    /// Gives -1 when no row has the title.
    /// </summary>
    public int RowOf(string title) => Lists.LevelNames.IndexOf(title);

    public void Dispose() => Host.Dispose();

    public static Level Titled(string official, string title, string creator)
    {
        // First throws when no official track has that name. The new title and creator are written
        // onto the level before it is returned.
        var level = Official.AllLevels.First(t => t.Name == official).Level;
        level.title = title;
        level.creator = creator;
        return level;
    }
}

/// <summary>Sharing tracks between two players through the real server on loopback.</summary>
public class TrackSharingTests
{
    private const float Frame = 1f / 30f;

    [Fact]
    public async Task A_verified_track_is_uploaded_found_voted_kept_downloaded_raced_and_nominated_by_another_player()
    {
        await using var server = await LoopbackServer.StartAsync();
        // Declared outside Ann's block because Bob needs the identifier after her client is
        // disposed.
        string id;
        using (var ann = new SelectionPlayer(server.Config, "dev-ann", "Ann"))
        {
            ann.Slot(0, SelectionPlayer.Titled("Green Loop", "Ann's Loop", "Ann"));
            ann.Open();
            Assert.True(ann.Parts.Check.online);
            var s = ann.Selection;
            Assert.Equal("Ann's Loop", s.levelTitle!.Value);

            Assert.Same(s.uploadMenu, s.Upload());
            s.UploadYes();
            Assert.True(ann.StepUntil(() => s.shareMenu!.ActiveSelf), ann.LogText);
            Assert.Equal(UploadLevel.CompleteText, ann.Parts.Uploader.text!.Value);
            id = ann.Parts.Uploader.uploadedId;
            Assert.Equal(8, id.Length);
            // This mark under the title is what turns the next upload of it into duplicateMenu.
            Assert.Equal(1, ann.Store.GetInt("Ann's Loop"));
            // The same title again is refused on this device.
            s.CloseDialogs();
            Assert.Same(s.duplicateMenu, s.Upload());
            s.CloseDialogs();

            // Back from the share panel: the newest list, with the new track on top and previewed.
            s.Back();
            Assert.True(s.onlineLevels!.ActiveSelf);
            Assert.Equal(LevelSelection.NewestKind, s.CurrentKind);
            // Waits for two things: the list itself and the preview of its top row, which sets
            // CurrentID.
            Assert.True(ann.StepUntil(() => ann.Lists.downloaded && ann.Store.GetString("CurrentID") == id));
            Assert.Equal(0, ann.RowOf("Ann's Loop"));
            // UseTemp 1 says that the current track is the downloaded one, not an own slot.
            Assert.Equal(1, ann.Store.GetInt("UseTemp"));

            // The lower-case query must still find "Ann's Loop", so the search ignores case.
            s.Search("ann's");
            Assert.True(ann.StepUntil(() => ann.Lists.downloaded));
            Assert.Equal(["Ann's Loop"], ann.Lists.LevelNames);
            Assert.Equal([id], ann.Lists.UIDs);
        }

        using var bob = new SelectionPlayer(server.Config, "dev-bob", "Bob");
        bob.Open();
        var b = bob.Selection;
        b.OpenOnline();
        Assert.True(bob.StepUntil(() => bob.Lists.downloaded && bob.Lists.Count > 0));
        var row = bob.RowOf("Ann's Loop");
        Assert.True(row >= 0);
        // Tiles are matched by levelNumber, the row they stand for, not by their position in the
        // collection.
        var tile = bob.Parts.Board.tileScripts.Single(t => t.levelNumber == row);
        Assert.Equal("Ann", tile.Name!.Value);
        Assert.False(tile.removeButton!.ActiveSelf);
        b.ChooseRow(tile);
        Assert.Equal(id, bob.Store.GetString("CurrentID"));
        Assert.Equal("Ann's Loop", bob.Parts.Loader.thisLevel.title);

        // Votes: up is sent with the device and kept, so the same vote is not offered again.
        bob.Host.Step(Frame);
        Assert.True(bob.Parts.Vote.GameObject.ActiveSelf);
        bob.Parts.Vote.VoteUp();
        Assert.True(bob.StepUntil(() => bob.Store.GetInt("Voted" + id) == 1));
        // Each identifier is written with a comma in front, so a single vote gives ",id".
        // FavoriteIDs below has no leading comma for its first entry.
        Assert.Equal("," + id, bob.Store.GetString("UpVotedLevels"));
        Assert.Equal("1", TrackListText.ReadFavorite(await server.PostAsync("GetFaveLevel.php", ("search", id)))!.Rating);
        bob.Host.Step(Frame);
        Assert.False(bob.Parts.Vote.GameObject.ActiveSelf);

        // Favourite: the whole text is kept on the device and listed without the server.
        bob.Parts.Favorites.AddTrack();
        Assert.Equal(id, bob.Store.GetString("FavoriteIDs"));
        // The kept text must equal the server's reply exactly, since the favourites list is later
        // filled from it.
        Assert.Equal(await server.PostAsync("GetSingleLevel.php", ("search", id)), bob.Store.GetString("FavoriteTracks"));
        bob.ShowList(LevelSelection.FavoritesKind);
        Assert.Equal(["Ann's Loop"], bob.Lists.LevelNames);
        Assert.Equal(id, bob.Store.GetString("CurrentID"));
        bob.ShowList("Upvoted");
        Assert.Equal(["Ann's Loop"], bob.Lists.LevelNames);
        // A list of one up-voted track fetches its text only when the row is chosen.
        Assert.Equal("", bob.Store.GetString("CurrentID"));
        bob.Selection.ChooseRow(bob.Parts.Board.tileScripts.Single());
        Assert.True(bob.StepUntil(() => bob.Store.GetString("CurrentID") == id));

        // The maker's account sees the nomination control; a nomination only waits for the admin.
        bob.Store.SetString("UserName", LevelSelection.MakerName);
        // The nomination control depends on the stored user name, so the tiles are rebuilt after
        // the name changes.
        bob.Parts.Board.CreateBoard();
        var makerTile = bob.Parts.Board.tileScripts.Single();
        Assert.True(makerTile.removeButton!.ActiveSelf);
        bob.Parts.Daily.AddTrack(makerTile);
        // The result is null until the server has answered; only then does true or false mean
        // anything.
        Assert.True(bob.StepUntil(() => bob.Parts.Daily.lastResult is not null));
        Assert.True(bob.Parts.Daily.lastResult);
        Assert.Equal([(id, 0L)], Nominations(server.Folder));
        // The name is put back before the race, so the rest runs as Bob again.
        bob.Store.SetString("UserName", "Bob");

        // Race the downloaded track: the race scene builds it from the hand-over and the lap reaches its board.
        Assert.True(b.Play(PlayControl.OnlinePlay));
        bob.Host.Step(Frame);
        bob.Host.Step(Frame);
        var race = bob.Race ?? throw new InvalidOperationException("the race scene was not built");
        Assert.Equal("Ann's Loop", race.Loader.thisLevel.title);
        // PlayOrEdit 0 asks for a race and UseTemp 1 for the downloaded track; the race scene gets
        // its track through this hand-over.
        Assert.Equal((0, 1), (bob.Store.GetInt("PlayOrEdit"), bob.Store.GetInt("UseTemp")));
        race.RaceLoop.Mode.Play();
        bob.Host.RunFor(1f, Frame);
        var pilot = Autopilot.Drive(bob.Host.Runtime, race.Input, race.Car, race.Loader.thisLevel);
        // The limit is 60 seconds of game time, or 1800 frames at 1/30 s, unlike StepUntil, which
        // counts real time.
        Assert.True(bob.Host.RunUntil(() => race.RaceLoop.Timer.laps >= 1, 60f, Frame), "a lap on the downloaded track");
        // The score arrives some time after the lap ends, so the server is asked again on each
        // pass. The condition is synchronous, hence the blocking wait on the request.
        Assert.True(bob.StepUntil(() => ScoreListText.Read(server.PostAsync("GetScores.php", ("track", id)).GetAwaiter().GetResult()).Entries.Count == 1));
    }

    [Fact]
    public async Task The_up_voted_list_keeps_rows_and_identifiers_aligned_when_a_track_is_missing()
    {
        await using var server = await LoopbackServer.StartAsync();
        var ids = new List<string>();
        foreach (var (official, title) in new[] { ("Green Loop", "First"), ("Lake Hop", "Third") })
        {
            var text = TrackText.Encode(SelectionPlayer.Titled(official, title, "Cy"));
            // The tracks are posted straight to the server, without a client. The reply is the new
            // identifier, trimmed so that it compares equal to the ones in the list.
            ids.Add((await server.PostAsync("UploadLevel.php", ("UserName", "Cy"), ("LevelName", title), ("LevelInfo", text), ("Version", "2"))).Trim());
        }
        using var p = new SelectionPlayer(server.Config, "dev-dee", "Dee");
        // The middle identifier was never uploaded, so the three stored votes can give only two
        // rows.
        p.Store.SetString("UpVotedLevels", $",{ids[0]},gone1234,{ids[1]}");
        p.Open();
        p.Selection.OpenOnline();
        p.ShowList("Upvoted");
        Assert.True(p.StepUntil(() => p.Lists.downloaded && p.Lists.Count == 2));
        Assert.Equal(["First", "Third"], p.Lists.LevelNames);
        Assert.Equal(ids, p.Lists.UIDs);
        Assert.Equal(2, p.Parts.Board.tileScripts.Count);

        // The row after the missing one opens its own track.
        p.Selection.ChooseRow(p.Parts.Board.tileScripts[1]);
        Assert.True(p.StepUntil(() => p.Store.GetString("CurrentID") == ids[1]));
        Assert.Equal("Third", p.Parts.Loader.thisLevel.title);
    }

    [Fact]
    public void Offline_only_the_lists_without_the_server_remain_and_own_and_official_tracks_still_play()
    {
        var config = ServerConfig.For($"http://127.0.0.1:{LoopbackServer.FreePort()}");
        using var p = new SelectionPlayer(config, "dev-eve", "Eve");
        p.Slot(0, SelectionPlayer.Titled("Ice Ring", "Mine", "Eve"));
        p.Open();
        Assert.False(p.Parts.Check.online);
        Assert.Equal([LevelSelection.FavoritesKind, DownloadLevels.OfficialKind], p.Parts.SortType.Options);

        p.Selection.OpenOfficial();
        Assert.Equal(Official.All.Select(t => t.Name), p.Lists.LevelNames);
        Assert.Equal(Official.IdOf(Official.All[0].Name), p.Store.GetString("CurrentID"));
        p.ShowList(LevelSelection.FavoritesKind);
        // With no favourites the list is not empty: it holds a row of help text.
        Assert.Equal(["to your favorites"], p.Lists.LevelNames);

        p.Selection.Back();
        Assert.Equal("Mine", p.Selection.levelTitle!.Value);
        Assert.True(p.Selection.Play(PlayControl.Play2));
        p.Host.Step(Frame);
        p.Host.Step(Frame);
        Assert.Equal("Mine", p.Race!.Loader.thisLevel.title);
        // The official list had set CurrentID, yet the race must use own slot 0, so UseTemp has to
        // be 0 here.
        Assert.Equal((0, 0, 0), (p.Store.GetInt("UseTemp"), p.Store.GetInt("CurrentLevel"), p.Store.GetInt("PlayOrEdit")));
    }

    [Fact]
    public async Task A_list_comes_in_pages_of_ten_and_load_more_appends_the_rest_then_hides()
    {
        await using var server = await LoopbackServer.StartAsync();
        var text = TrackText.Encode(SelectionPlayer.Titled("Green Loop", "x", "Fay"));
        // Twelve tracks make one full page of ten and a second page of two.
        for (var i = 0; i < 12; i++)
        {
            // Distinct creators: the same text from the same creator is one track.
            await server.PostAsync("UploadLevel.php", ("UserName", "Fay" + i), ("LevelName", "Page " + i), ("LevelInfo", text), ("Version", "2"));
        }
        using var p = new SelectionPlayer(server.Config, "dev-fay", "Fay");
        p.Open();
        p.Selection.OpenOnline();
        p.ShowList("Search");
        Assert.True(p.Selection.searchMenu!.ActiveSelf);
        p.Selection.Search("page");
        Assert.True(p.StepUntil(() => p.Lists.downloaded && p.Lists.Count > 0));
        Assert.Equal(10, p.Lists.Count);
        Assert.True(p.Parts.Board.loadMoreTile!.ActiveSelf);
        p.Selection.LoadMore();
        // The count is part of the condition because the first page had already set downloaded;
        // twelve rows prove that the second page was appended.
        Assert.True(p.StepUntil(() => p.Lists.downloaded && p.Lists.Count == 12));
        // Newest first across both pages: "Page 11" down to "Page 0", with nothing repeated or
        // lost at the page border.
        Assert.Equal(Enumerable.Range(0, 12).Reverse().Select(i => "Page " + i), p.Lists.LevelNames);
        Assert.Equal(12, p.Parts.Board.tileScripts.Count);
        Assert.False(p.Parts.Board.loadMoreTile.ActiveSelf);
    }

    /// <summary>
    /// Reads the server's SQLite file directly while the server is running and returns each
    /// nomination as track and status. The query sets no order, so sort the rows before comparing
    /// more than one.
    /// </summary>
    private static List<(string, long)> Nominations(string folder)
    {
        using var c = new SqliteConnection("Data Source=" + Path.Combine(folder, "server.db"));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT track, status FROM nominations";
        using var r = cmd.ExecuteReader();
        var list = new List<(string, long)>();
        while (r.Read())
            list.Add((r.GetString(0), r.GetInt64(1)));
        return list;
    }
}
