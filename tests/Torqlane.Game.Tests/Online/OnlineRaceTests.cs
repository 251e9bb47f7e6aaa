/*
 * Covers the path of a lap time from the race to the online board and back as a ghost, first with
 * a real server and then with a fake web client. The server tests let a pilot drive official
 * tracks, wait for uploads in real time, and read the boards by direct posts that bypass the
 * game's client. The fake-client tests fix the status or the order of replies, which a real server
 * would not give on demand. Stored records, status text and board state are what the tests
 * compare.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Net;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Replays;
using Torqlane.Game.Online;
using Torqlane.Game.Tests.Vehicle;
using Torqlane.Server;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Online;

/// <summary>The real server on loopback (SQLite in a temporary folder) with a given port, removed afterwards.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// Private, so an instance comes only from StartAsync and its server has already been started.
    /// </summary>
    private LoopbackServer(RunningServer server, string folder)
    {
        Server = server;
        Folder = folder;
    }

    public RunningServer Server { get; }
    public string Folder { get; }
    public ServerConfig Config => ServerConfig.For(Server.BaseUrl, Server.ReplayBaseUrl);

    /// <summary>
    /// With port 0 the system picks a free port, and Config then reports the real address. A folder
    /// passed in is used as it stands, but DisposeAsync deletes it just like a temporary one.
    /// </summary>
    public static async Task<LoopbackServer> StartAsync(int port = 0, string? folder = null)
    {
        folder ??= Directory.CreateTempSubdirectory("torqlane-online-").FullName;
        var server = await EmbeddedServer.StartAsync($"http://127.0.0.1:{port}", folder, settings: new Dictionary<string, string?>
        {
            ["Torqlane:RequestsPerMinute"] = "0",
            ["Torqlane:WritesPerHour"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
        });
        return new LoopbackServer(server, folder);
    }

    /// <summary>A port nothing listens on (yet).</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose. The number can be read only after Start, and Stop gives
        // the port back so that a server can be started on it later.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Posts as a plain client outside the game and returns the body whatever the status, so an
    /// error reply shows up as unexpected text in the caller's comparison.
    /// </summary>
    public async Task<string> PostAsync(string script, params (string, string)[] fields)
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsync(Server.BaseUrl + "/" + script,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return await reply.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        // The server is disposed first because its open database files can block the deletion. A
        // folder that still cannot be removed is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Races on official tracks whose scores, boards and ghosts go through the real server.</summary>
public class OnlineRaceTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Returns a delegate for the fixture to apply to its runtime. Each player gets a web client
    /// tied to its own main thread and its own device id, while a shared config puts both players
    /// on one server.
    /// </summary>
    private static Action<GameRuntime> Services(ServerConfig config, string device) => rt =>
    {
        rt.Services.Set<IWebClient>(new Torqlane.Engine.Net.WebClient(rt.MainThread));
        rt.Services.Set(config);
        rt.Services.Set<IDeviceInfo>(new FakeDeviceInfo { DeviceId = device });
    };

    // HTTP replies arrive in real time while the fake clock runs ahead; frames go on until they are in.
    private static bool StepUntil(HeadlessHost host, Func<bool> condition, double realSeconds = 15)
    {
        // The limit counts real seconds; the number of frames stepped in that time varies from run
        // to run.
        var end = Environment.TickCount64 + (long)(realSeconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > end)
                return false;
            host.Step(Frame);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The flag selects the lap count, the store keys and the server scripts together, so both
    /// modes run through the same steps.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_lap_reaches_the_board_with_its_replay_and_another_player_races_that_ghost(bool threeLap)
    {
        const string track = "Sky Bridge";
        await using var server = await LoopbackServer.StartAsync();
        var id = TrackViewer.IdOf(track);

        string replay;
        float time;
        using (var ann = CarFixture.Official(track, s => s.SetString("UserName", "Ann"), keepStartMenu: true, services: Services(server.Config, "dev-ann")))
        {
            var loop = ann.Scene.RaceLoop;
            var menu = loop.Mode;
            Assert.True(menu.GameObject.ActiveSelf);
            // The race stands still behind the start menu, yet the board has to load, so its
            // download must not depend on scaled game time.
            Assert.Equal(0f, ann.Host.Runtime.Clock.TimeScale);
            Assert.True(StepUntil(ann.Host, () => loop.Scores.boardState != BoardState.Loading));
            Assert.Equal(BoardState.NoScores, loop.Scores.boardState);
            Assert.Equal("No Scores", loop.Scores.placeHolderText!.Value);
            if (threeLap)
            {
                // LapCount changes the mode by one press from single lap, so the second player
                // needs the same call below.
                menu.LapCount();
                Assert.True(menu.threeLap);
            }
            menu.Play();
            Assert.False(menu.GameObject.ActiveSelf);
            Assert.Equal(1f, ann.Host.Runtime.Clock.TimeScale);
            ann.Settle();
            ann.Pilot();
            var laps = threeLap ? 3 : 1;
            // The limit is in game time: 40 seconds for one lap, 120 for three.
            Assert.True(ann.Host.RunUntil(() => loop.Timer.laps >= laps, 40f * laps, Frame), "the pilot's laps");
            var key = threeLap ? "ThreeTime" : "Time";
            time = ann.Store.GetFloat(id + key);
            replay = ann.Store.GetString(id + (threeLap ? "ThreeReplay" : "Replay"));
            // Waited for inside this block, since the first player's host goes away at its end and
            // the board is read straight after.
            Assert.True(StepUntil(ann.Host, () => loop.Scores.statusText!.Value == "Time sent to the online board"), loop.Scores.statusText!.Value);
            Assert.False(ann.Store.HasKey((threeLap ? "FailedThreeUpload" : "FailedUpload") + id));
            output.WriteLine($"{(threeLap ? "three-lap" : "lap")} {time:F3} s, replay {replay.Length} chars");
        }

        // The board of the right mode holds the time, and the entry's replay is the one the game recorded.
        var board = ScoreListText.Read(await server.PostAsync(threeLap ? "GetThreeScores.php" : "GetScores.php", ("track", id)));
        var entry = Assert.Single(board.Entries)!;
        Assert.Equal("Ann", entry.Name);
        // Compared to three decimals because the board carries the time as text.
        Assert.Equal(time, float.Parse(entry.Time, System.Globalization.CultureInfo.InvariantCulture), 3);
        // Binds only the single-lap run, whose three-lap board must be empty. After a three-lap
        // run the last operand makes the check pass whatever the other board holds.
        Assert.True(ScoreListText.Read(await server.PostAsync(threeLap ? "GetScores.php" : "GetThreeScores.php", ("track", id))).NoScores == !threeLap
            || threeLap, "a single lap does not reach the three-lap board");
        // The time goes back as the exact text the board gave. Formatting the float again could
        // yield a different string for the same entry.
        Assert.Equal(replay, await server.PostAsync(threeLap ? "GetThreeReplay.php" : "GetReplay.php", ("time", entry.Time), ("user", entry.Name), ("track", id)));

        // A second player on the same server sees the entry, races its ghost and gets Ann's time to beat.
        using var bob = CarFixture.Official(track, s => s.SetString("UserName", "Bob"), keepStartMenu: true, services: Services(server.Config, "dev-bob"));
        var b = bob.Scene.RaceLoop;
        if (threeLap)
            b.Mode.LapCount();
        // The row count is checked along with the state, so that rows[0] exists on the next line.
        Assert.True(StepUntil(bob.Host, () => b.Scores.boardState == BoardState.Shown && b.Menus.Board.rows.Count == 1));
        var row = b.Menus.Board.rows[0];
        Assert.Equal("1. Ann", row.Name!.Value);
        // The menu stays open while the replay is fetched, so its closing is the sign that the
        // race has started.
        b.Mode.RacePlayer(row);
        Assert.True(StepUntil(bob.Host, () => !b.Mode.GameObject.ActiveSelf), "the ghost race starts once the replay is in");
        Assert.True(b.Mode.racingUser);
        Assert.Equal("Ann", b.Mode.userName);
        Assert.Equal(time, b.Mode.userTime, 3);
        Assert.Equal(replay, b.Ghost.replayData);
        Assert.False(b.Ghost.loadPrefs);
        bob.Settle();
        bob.Pilot();
        Assert.True(bob.Host.RunUntil(() => b.Ghost.playing, 10f, Frame), "the downloaded ghost plays once the clock runs");
        // The ghost's target lies a tenth of a second under the entry: a time of 30.00 would give
        // 29.90.
        Assert.Equal(time - 0.1f, b.Ghost.desiredTime, 2);
    }

    [Fact]
    public async Task A_score_kept_while_the_server_is_down_is_sent_by_the_retry_and_a_refused_one_is_kept_nowhere()
    {
        // The port is fixed before a server exists, so the game keeps one address while that
        // address first refuses and later answers.
        var port = LoopbackServer.FreePort();
        var config = ServerConfig.For($"http://127.0.0.1:{port}");
        var id = TrackViewer.IdOf("Green Loop");
        using var f = CarFixture.Official("Green Loop", s => s.SetString("UserName", "Cy"), services: Services(config, "dev-cy"));
        var loop = f.Scene.RaceLoop;
        var scores = loop.Scores;
        f.Settle();
        f.Pilot();

        // Down: the lap's score is kept under the track for the retry control.
        Assert.True(f.Host.RunUntil(() => loop.Timer.laps >= 1, 40f, Frame), "the pilot's lap");
        Assert.True(StepUntil(f.Host, () => scores.retryButton!.ActiveSelf));
        var time = f.Store.GetFloat(id + "Time");
        var replay = f.Store.GetString(id + "Replay");
        // The record is the formatted time, a tilde and the replay, which is enough to send the
        // score again without the race.
        Assert.Equal(GrammarText.FormatTime(time) + "~" + replay, f.Store.GetString("FailedUpload" + id));
        Assert.Contains("kept", scores.statusText!.Value);
        // Resetting the car and stopping the timer keeps another lap from being timed and uploaded
        // while the retry is under test.
        f.Scene.Car.Restart.ResetCar();
        loop.Timer.enable = false;

        // With the server up, the record found again is sent once by the retry.
        await using var server = await LoopbackServer.StartAsync(port);
        // Looks the record up in the store again, as opposed to relying on the button state left
        // by the failed upload.
        scores.CheckFailedUpload();
        Assert.True(scores.retryButton!.ActiveSelf);
        scores.RetryUpload();
        // The button hides as soon as the retry starts, while the record stays until the server
        // has answered. That is why the next wait watches the key.
        Assert.False(scores.retryButton.ActiveSelf);
        Assert.True(StepUntil(f.Host, () => !f.Store.HasKey("FailedUpload" + id)));
        var board = await server.PostAsync("GetScores.php", ("track", id));
        // The whole reply is compared, so a second entry or a score sent twice under another time
        // would fail here.
        Assert.Equal("Cy_" + GrammarText.FormatTime(time), board);

        // Refused: a time its replay does not prove is the server's verdict, so nothing is kept to retry.
        scores.StartRoutine(scores.UploadScore("Cy", time * 0.5f, replay));
        Assert.True(StepUntil(f.Host, () => scores.statusText!.Value.StartsWith("Time not accepted", StringComparison.Ordinal)));
        Assert.False(f.Store.HasKey("FailedUpload" + id));
        Assert.False(scores.retryButton.ActiveSelf);
        // Equal to the text read before the refused upload, so the refusal changed nothing on the
        // board.
        Assert.Equal(board, await server.PostAsync("GetScores.php", ("track", id)));
    }

    /// <summary>
    /// 408 and 429 are the cases to watch: they lie in the 4xx range but must keep the record, so a
    /// rule that dropped every 4xx would lose scores.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(408, true)]
    [InlineData(429, true)]
    [InlineData(400, false)]
    [InlineData(404, false)]
    [InlineData(409, false)]
    public void Only_a_refusal_drops_the_record_and_transport_troubles_keep_it(int status, bool kept)
    {
        using var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        // UploadThreeScore is given no track, so the id in the record's key has to come from this
        // setting.
        store.SetString("CurrentID", "t1");
        // The handler supplies the reply itself, so one frame is enough and the address set below
        // is not contacted.
        var web = new FakeWebClient { Handler = _ => FakeReply.Status(status, "why") };
        var scores = host.Runtime.CreateGameObject("OnlineScores").AddComponent<OnlineScores>();
        scores.settings = store;
        scores.web = web;
        scores.server = ServerConfig.For("http://127.0.0.1:9");
        scores.StartRoutine(scores.UploadThreeScore("Ann", 83.25f, "R"));
        host.Step();
        Assert.Equal(kept, store.HasKey("FailedThreeUpload" + "t1"));
        if (kept)
            Assert.Equal("83.25~R", store.GetString("FailedThreeUpload" + "t1"));
    }

    [Fact]
    public void Board_replies_fill_rows_by_index_and_the_newest_request_wins()
    {
        using var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        store.SetString("CurrentID", "t1");
        // Without a handler, requests wait in Pending until the test completes them, which lets it
        // choose the order of the replies.
        var web = new FakeWebClient();
        var scores = host.Runtime.CreateGameObject("OnlineScores").AddComponent<OnlineScores>();
        scores.settings = store;
        scores.web = web;
        scores.server = ServerConfig.For("http://127.0.0.1:9");
        var container = host.Runtime.CreateGameObject("Rows");
        // A hand-built row for the board to use as its template: a UiElement, a LevelTile and the
        // two texts that the tile refers to.
        var template = host.Runtime.CreateGameObject("Row", container.Transform);
        template.AddComponent<Engine.UI.UiElement>();
        var tile = template.AddComponent<LevelTile>();
        tile.Name = host.Runtime.CreateGameObject("Name", template.Transform).AddComponent<Engine.UI.Text>();
        tile.Title = host.Runtime.CreateGameObject("Time", template.Transform).AddComponent<Engine.UI.Text>();
        var board = container.AddComponent<CreateLeaderBoard>();
        board.baseTile = template;
        board.scoreDownloader = scores;
        board.settings = store;
        // The links run both ways: the board knows its downloader and the downloader its board.
        // They are set before the first frame is stepped.
        scores.boardCreator = board;
        host.Step();

        var first = scores.StartRoutine(scores.GetScores("GetScores", "t1"));
        scores.StartRoutine(scores.GetScores("GetThreeScores", "t1"));
        Assert.Equal(2, web.Pending.Count);
        // The newer request is answered first. Completing a request takes it out of Pending, so
        // going from index 1 to index 0 keeps both indexes valid.
        web.Complete(web.Pending[1], FakeReply.Ok("Ann_75.5:broken:Bo_62.046:"));
        web.Complete(web.Pending[0], FakeReply.Ok("Late_1"));
        host.Step();
        // The one-lap reply came last but was asked for first: the three-lap board stays.
        Assert.True(scores.boardThree);
        // The middle entry has no underscore and gets no row, but it still uses up index 1, so the
        // rows keep 0 and 2. The trailing colon adds no row.
        Assert.Equal([0, 2], board.rows.Select(r => r.levelNumber));
        // Minutes, seconds and the fraction as it was sent: 75.5 is 1 minute 15 and "5", 62.046 is
        // 1 minute 2 and "046". Seconds are not padded.
        Assert.Equal(["1:15:5", "1:2:046"], board.rows.Select(r => r.Title!.Value));
        _ = first;

        scores.StartRoutine(scores.GetScores("GetScores", "t1"));
        // A blank reply is a valid answer meaning an empty board, and it must also clear the rows
        // of the board shown before.
        web.Complete(web.Pending[0], FakeReply.Ok(" "));
        host.Step();
        Assert.Equal(BoardState.NoScores, scores.boardState);
        Assert.Empty(board.rows);

        scores.StartRoutine(scores.GetScores("GetScores", "t1"));
        // A failed request ends in Offline, kept apart from NoScores so that an unreachable server
        // does not look like an empty board.
        web.Complete(web.Pending[0], FakeReply.Fail());
        host.Step();
        Assert.Equal(BoardState.Offline, scores.boardState);
    }
}
