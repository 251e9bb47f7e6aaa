/*
 * Takes pictures of the daily challenge panel and of the main menu's announcement in real windows
 * and checks them by counting pixels of a colour. Each picture needs two test methods: the parent
 * starts the other one in a child process through WindowedChild.Run and passes the picture's path
 * in an environment variable. The child sets up services and store, loads the scene and adds a
 * ShotDirector, which waits until the content is there, captures it and closes the window. The
 * parent then reads the PNG. Without the variable the child method skips itself, so a normal test
 * run does not open its window.
 */
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Net;
using Torqlane.Game.Online;
using Torqlane.Server;
using Torqlane.Testing;

namespace Torqlane.App.Tests;

/// <summary>The daily challenge panel in a real window, against the embedded server.</summary>
public class DailyPanelScreenshotTests
{
    /// <summary>
    /// These variables carry the parent's arguments to the child process, so both halves must use
    /// the same names and formats.
    /// </summary>
    private const string ShotVariable = "TORQLANE_DAILY_SHOT";
    private const string SizeVariable = "TORQLANE_DAILY_SIZE";
    private const string RewardVariable = "TORQLANE_DAILY_REWARD";

    /// <summary>
    /// With <paramref name="reward"/> the replies are canned: a leader, a rank and yesterday's second place, so the
    /// picture shows the reward panel over a full card. Without it the embedded server answers.
    /// </summary>
    [SkippableTheory]
    [InlineData(1280, 720, false)]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, true)]
    public void The_daily_panel_shows_todays_track_and_the_countdown(int width, int height, bool reward)
    {
        WindowedChild.SkipUnlessAWindowCanOpen();
        var shot = Path.Combine(Path.GetTempPath(), $"torqlane-daily-{width}x{height}{(reward ? "-reward" : "")}.png");
        // Removes the picture of an earlier run, which would otherwise satisfy the File.Exists
        // check below. File.Delete does nothing when the file is absent.
        File.Delete(shot);
        var log = WindowedChild.Run(typeof(DailyPanelScreenshotTests), nameof(Daily_panel_renders_in_this_process),
            new Dictionary<string, string> { [ShotVariable] = shot, [SizeVariable] = $"{width}x{height}", [RewardVariable] = reward ? "1" : "" },
            TimeSpan.FromMinutes(3));
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + log);

        var png = PngPixels.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // The card on the left holds gold text (heading and countdown) over its dark fill; the reward panel, the
        // place in gold in the middle of the screen.
        var gold = 0;
        // At 1280x720 the reward case searches x 440 to 839 and y 240 to 359, the other case x 0
        // to 479 and y 0 to 359. The limits follow the window size, so 800x600 searches y only up
        // to 299.
        var (x0, x1, y0, y1) = reward ? (width / 2 - 200, width / 2 + 200, height / 2 - 120, height / 2) : (0, Math.Min(width, 480), 0, height / 2);
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (r, g, b) = png[x, y];
            // All three bounds are needed: (230, 190, 60) counts as gold, white fails on blue, and
            // an orange such as (230, 140, 40) fails on green.
            if (r > 200 && g is > 150 and < 230 && b < 120)
                gold++;
        }
        Assert.True(gold > 400, $"only {gold} gold pixels where the {(reward ? "place" : "heading and the countdown")} should be");
    }

    /// <summary>The child half: the selection screen opened on the daily panel; a picture once the countdown runs.</summary>
    [SkippableFact]
    public async Task Daily_panel_renders_in_this_process()
    {
        var shot = Environment.GetEnvironmentVariable(ShotVariable);
        var size = Environment.GetEnvironmentVariable(SizeVariable);
        // The test runner finds this method like any other test, so it has to skip when the parent
        // has not set the variables.
        Skip.If(string.IsNullOrEmpty(shot) || string.IsNullOrEmpty(size), "Runs only as the child of the daily panel screenshot test.");
        var (width, height) = (int.Parse(size.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(size.Split('x')[1], System.Globalization.CultureInfo.InvariantCulture));

        var folder = Directory.CreateTempSubdirectory("torqlane-daily-shot-").FullName;
        // Port 0 lets the system choose a free port, so parallel runs do not collide. The real
        // address is known only after the start and is read from server.BaseUrl below.
        await using var server = await EmbeddedServer.StartAsync("http://127.0.0.1:0", folder,
            settings: new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" });
        using var window = new GameWindow();
        var (runtime, store) = (window.Runtime, window.Store);
        // Gives the device a set time in place of the machine's clock; the canned replies use the
        // same day, 2026-12-24, as today.
        runtime.Services.Set<IDeviceInfo>(new FakeDeviceInfo { UtcNow = DateTime.SpecifyKind(new DateTime(2026, 12, 24, 9, 42, 17), DateTimeKind.Utc) });
        var reward = Environment.GetEnvironmentVariable(RewardVariable) == "1";
        // The services are set before the scene is loaded, so the scene finds them when it is
        // built. In the reward case the handler answers the requests, though the embedded server
        // still runs and supplies the configured addresses.
        runtime.Services.Set<IWebClient>(reward ? CannedReplies(runtime) : new WebClient(runtime.MainThread));
        runtime.Services.Set(ServerConfig.For(server.BaseUrl, server.ReplayBaseUrl));
        // The reward case stores an earlier challenge's id, different from the one in the canned
        // reply; the plain case starts with none.
        store.SetString("LastDailyID", reward ? "OLD00001" : "");
        runtime.Services.Set(new DailyReopen { pending = true });
        store.SetString("UserName", "Ann");
        store.SetInt("Coins", 1240);
        TrackSelectionScene.Register(runtime.Scenes);

        window.Open(new WindowHostOptions { Width = width, Height = height, TargetFps = 30 });
        runtime.Scenes.LoadScene(TrackSelectionScene.SceneNumber);
        var director = window.AddDirector<ShotDirector>();
        // Keeps the director through scene loading; without it nothing would capture the picture
        // or close the window.
        runtime.DontDestroyOnLoad(director.GameObject);
        director.path = shot!;
        // Returns once the director closes the window. That also happens when its frame limit runs
        // out, so the taken flag is checked afterwards and the recent log explains a failure.
        window.Run();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        Assert.True(director.taken, "the picture was taken:\n" + string.Join("\n", runtime.Log.Recent.TakeLast(20)));
    }

    private static FakeWebClient CannedReplies(GameRuntime runtime)
    {
        // Uses a real official track, so the text and id in the reply belong together and the
        // preview can be drawn. First throws if the name leaves the list.
        var track = Torqlane.Content.OfficialTracks.OfficialTracks.All.First(t => t.Name == "Canyon Dash");
        var id = Torqlane.Content.OfficialTracks.OfficialTracks.IdOf(track.Name);
        return new FakeWebClient(runtime.MainThread)
        {
            Handler = r => r.Url.Split('/').Last() switch
            {
                "DailyChallenge.php" => FakeReply.Ok($"Torqlane,Canyon Dash,2026-12-24,{track.Text},{id}") with
                {
                    Headers = new Dictionary<string, string> { ["Torqlane-Day-Change-In"] = "26263000" },
                },
                "DailyLeader.php" => FakeReply.Ok("Mika (0:24:518)"),
                "DailyRank.php" => FakeReply.Ok(r.Fields.Any(f => f.Value == "Yesterday") ? "2026-12-23, 2" : "4"),
                _ => FakeReply.Ok(""),
            },
        };
    }

    private sealed class ShotDirector : WindowDirector
    {
        public string path = "";
        public bool taken;
        private int _frames;
        /// <summary>
        /// Frame number at which to capture; -1 means the panel has not been ready yet.
        /// </summary>
        private int _ready = -1;

        public override void Update()
        {
            if (Runtime is not { } rt)
                return;
            // If the panel is first ready at frame 50, _ready becomes 70, the capture happens at
            // frame 70 and the window closes at frame 74. The limit of 600 frames, 20 seconds at
            // 30 frames per second, ends a run whose panel never gets ready.
            if (++_frames > 600 || (taken && _frames > _ready + 3))
                Close();
            // nextChangeUtc is null until the challenge is known, so this waits for the reply and
            // not just for the scene.
            if (taken || !rt.Services.TryGet<TrackSelectionParts>(out var parts) || parts.Selection.dailyChallenge is not { nextChangeUtc: not null })
                return;
            // As a keyboard or controller player sees it: the focused control marked.
            if (rt.Services.TryGet<Torqlane.Engine.UI.UiSystem>(out var ui))
                ui.ShowFocus = true;
            // A few frames for the preview and the texts to settle.
            if (_ready < 0)
                _ready = _frames + 20;
            if (_frames < _ready)
                return;
            Capture(path);
            taken = true;
        }
    }
}

/// <summary>The main menu's announcement in a real window.</summary>
public class AnnouncementScreenshotTests
{
    /// <summary>
    /// Holds the picture's path for the child; the announcement test has one size, so it needs no
    /// other variable.
    /// </summary>
    private const string ShotVariable = "TORQLANE_NEWS_SHOT";

    [SkippableFact]
    public void The_announcement_shows_over_the_main_menu_with_its_link()
    {
        WindowedChild.SkipUnlessAWindowCanOpen();
        var shot = Path.Combine(Path.GetTempPath(), "torqlane-announcement.png");
        File.Delete(shot);
        var log = WindowedChild.Run(typeof(AnnouncementScreenshotTests), nameof(Announcement_renders_in_this_process),
            new Dictionary<string, string> { [ShotVariable] = shot }, TimeSpan.FromMinutes(3));
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + log);
        var png = PngPixels.Read(shot);
        // The link button in the menus' orange, in the lower half of the centred panel.
        var orange = 0;
        // The box is 520 by 160 pixels and centred on x 640, so it fits a picture 1280 wide. The
        // child names no size, which ties these numbers to the default window size.
        for (var y = 360; y < 520; y++)
        for (var x = 380; x < 900; x++)
        {
            var (r, g, b) = png[x, y];
            // Green below 180 keeps out the brighter golds, and blue below 80 keeps out white and
            // pale text.
            if (r > 190 && g is > 90 and < 180 && b < 80)
                orange++;
        }
        Assert.True(orange > 2000, $"only {orange} orange pixels where the link button should be");
    }

    [SkippableFact]
    public void Announcement_renders_in_this_process()
    {
        var shot = Environment.GetEnvironmentVariable(ShotVariable);
        Skip.If(string.IsNullOrEmpty(shot), "Runs only as the child of the announcement screenshot test.");
        using var window = new GameWindow();
        var (runtime, store) = (window.Runtime, window.Store);
        var device = new FakeDeviceInfo();
        runtime.Services.Set<IDeviceInfo>(device);
        // The reply is split by opening square brackets into a number, the text, the link and the
        // button's label. Every other script gets an empty reply.
        runtime.Services.Set<IWebClient>(new FakeWebClient(runtime.MainThread)
        {
            Handler = r => FakeReply.Ok(r.Url.EndsWith("/Announcement.php", StringComparison.Ordinal)
                ? "3[Winter is here: three snowy tracks join the official list, and the daily challenge pays double this week.[https://example.org/winter[Read the news"
                : ""),
        });
        // The fake client answers the requests itself, so nothing has to listen at this address.
        runtime.Services.Set(ServerConfig.For("http://127.0.0.1:9"));
        store.SetString("UserName", "Ann");
        // Taken from the same fake device that is registered above, so the stored version matches
        // it whatever the fake reports.
        store.SetString("ShowNew", device.AppVersion);
        store.SetInt("HowToDriveShown", 1);
        MainMenuScene.Register(runtime.Scenes);
        window.Open(new WindowHostOptions { TargetFps = 30 });
        runtime.Scenes.LoadScene(0);
        var director = window.AddDirector<ShotDirector>();
        runtime.DontDestroyOnLoad(director.GameObject);
        director.path = shot!;
        window.Run();
        Assert.True(director.taken, string.Join("\n", runtime.Log.Recent.TakeLast(20)));
    }

    private sealed class ShotDirector : WindowDirector
    {
        public string path = "";
        public bool taken;
        private int _frames;

        public override void Update()
        {
            _frames++;
            var check = FindObjectOfType<CheckForAnnouncement>();
            // Waits for the announcement and for more than 90 frames, about three seconds, so the
            // menu has settled. With the announcement up by then, the capture falls on frame 91
            // and the close on frame 101; without it the window closes after frame 400.
            if (!taken && check is { Showing: true } && _frames > 90)
            {
                if (Runtime!.Services.TryGet<Torqlane.Engine.UI.UiSystem>(out var ui))
                    ui.ShowFocus = true;
                Capture(path);
                taken = true;
            }
            if (_frames > 400 || (taken && _frames > 100))
                Close();
        }
    }
}
