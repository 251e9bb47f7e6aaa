/*
 * Draws the track selection screen in a child process and checks the pictures in the parent. The
 * theory passes a folder and a window size through environment variables; the child test skips
 * itself when the folder is not set. The child starts a server on loopback, uploads six tracks,
 * fills a store with three own tracks and runs the window from scene 0. That scene only adds a
 * director, which loads the selection scene, waits for its pictures, takes two captures and closes
 * the window. The file names built from the shot name and the size are the contract between both
 * halves.
 */
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Net;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Online;
using Torqlane.Server;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.App.Tests;

/// <summary>
/// The track selection screen in a real window (under Xvfb) against the server on loopback: the own-track
/// panel over the preview, and the newest online board with its thumbnails; at 1280 x 720 and at 800 x 600.
/// The pictures are kept in the temp folder for a look.
/// </summary>
public class TrackSelectionScreenshotTests
{
    /// <summary>
    /// Carries the output folder and also marks the child: without it the child test skips, so a
    /// normal run of the suite does not open this window.
    /// </summary>
    private const string FolderVariable = "TORQLANE_SELECTION_SHOTS";
    private const string SizeVariable = "TORQLANE_SELECTION_SIZE";
    public const string OwnShot = "torqlane-selection-own";
    public const string OnlineShot = "torqlane-selection-online";

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_own_tracks_and_an_online_board_with_thumbnails_are_drawn(int width, int height)
    {
        // The child is found by its method name, so nameof keeps the link intact when that method
        // is renamed.
        var child = WindowShots.Take(typeof(TrackSelectionScreenshotTests), nameof(Selection_renders_in_this_process), FolderVariable, TimeSpan.FromMinutes(4),
            new Dictionary<string, string> { [SizeVariable] = $"{width}x{height}" });
        foreach (var name in new[] { OwnShot, OnlineShot })
        {
            var png = PngPixels.Read(child.Kept($"{name}-{width}x{height}.png", $"no {name} picture"));
            Assert.Equal((width, height), (png.Width, png.Height));
        }
        // The online board's rows carry their thumbnails: the grass green of the pictures in the list column.
        var online = PngPixels.Read(Path.Combine(child.Folder, $"{OnlineShot}-{width}x{height}.png"));
        // Only the left two fifths are searched, 512 of 1280 or 320 of 800 columns, so that grass
        // in the preview beside the list does not count. A pixel such as (90, 140, 80) passes: 140
        // is above 110, above 90 + 40 and above 80 + 50.
        var green = online.Count(0, 0, online.Width * 2 / 5, online.Height, 2, p => p.G > 110 && p.G > p.R + 40 && p.G > p.B + 50);
        Assert.True(green > 300, $"the board shows no thumbnails ({green} green pixels)");
    }

    /// <summary>The child half: the selection screen in a window; the director opens the board and takes the pictures.</summary>
    [SkippableFact]
    public async Task Selection_renders_in_this_process()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        Skip.If(string.IsNullOrEmpty(folder), "Runs only as the child of the selection screenshot test.");
        // "800x600" becomes [800, 600], width first; the same order is used for the window and for
        // the file suffix.
        var size = Environment.GetEnvironmentVariable(SizeVariable)!.Split('x').Select(int.Parse).ToArray();

        var data = Directory.CreateTempSubdirectory("torqlane-selection-server-").FullName;
        // Port 0 makes the system choose a free port, so the address is known only afterwards,
        // from server.BaseUrl.
        await using var server = await EmbeddedServer.StartAsync("http://127.0.0.1:0", data, settings: new Dictionary<string, string?>
        {
            ["Torqlane:RequestsPerMinute"] = "0",
            ["Torqlane:WritesPerHour"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
        });
        using (var http = new HttpClient())
        {
            // Tracks shared by other players, oldest first.
            var shared = new[] { ("Kim", "Canyon Dash", "Dusty Canyon Run"), ("Lee", "Ice Ring", "Frost Ring"), ("Mo", "Crossover", "Figure of Eight"),
                ("Kim", "Lake Hop", "Island Hopper"), ("Ann", "Grip Bowl", "Bowl of Grip"), ("Lee", "Sky Bridge", "High Wire") };
            foreach (var (creator, official, title) in shared)
            {
                var level = Official.AllLevels.First(t => t.Name == official).Level;
                level.title = title;
                level.creator = creator;
                using var reply = await http.PostAsync(server.BaseUrl + "/UploadLevel.php", new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["UserName"] = creator, ["LevelName"] = title, ["LevelInfo"] = TrackText.Encode(level), ["Version"] = "2",
                }));
                // A refused upload throws here, rather than showing up later as a board with too
                // few rows.
                reply.EnsureSuccessStatusCode();
            }
        }

        using var window = new GameWindow();
        var (runtime, store) = (window.Runtime, window.Store);
        // The web client, the server address, the device and the stored tracks are all in place
        // before window.Run starts the scenes that use them.
        runtime.Services.Set<IWebClient>(new WebClient(runtime.MainThread));
        runtime.Services.Set(ServerConfig.For(server.BaseUrl, server.ReplayBaseUrl));
        runtime.Services.Set<IDeviceInfo>(new FakeDeviceInfo { DeviceId = "dev-shots" });
        store.SetString("UserName", "Ann");
        var own = new[] { ("Green Loop", "Sunday Loop"), ("Sky Bridge", "Bridges Over Nothing"), ("Grip Bowl", "Grippy") };
        for (var i = 0; i < own.Length; i++)
        {
            var level = Official.AllLevels.First(t => t.Name == own[i].Item1).Level;
            level.title = own[i].Item2;
            level.creator = "Ann";
            // The tracks go under the keys Level0, Level1 and Level2.
            store.SetString("Level" + i, TrackText.Encode(level));
        }
        store.SetInt("CurrentLevel", 1);
        TrackSelectionScene.Register(runtime.Scenes);
        // Assigned only when scene 0 is built inside window.Run. If that never happens it stays
        // null, the comparison below is false and the test fails.
        ShotDirector? director = null;
        runtime.Scenes.Register(0, new SceneBuilder((rt, _) =>
        {
            director = window.AddDirector<ShotDirector>();
            director.folder = folder!;
            director.suffix = $"-{size[0]}x{size[1]}";
        }), "Director");

        // Blocks until the director closes the window or the run ends, so the count of pictures is
        // final afterwards.
        window.Run(0, GameWindow.FixedFrames(width: size[0], height: size[1]));
        Assert.True(director?.taken >= 2, "both pictures were taken");
        // The server is disposed only at the end of the method, so it can still hold files here; a
        // failed clean-up does not fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Opens scene 3 kept alive across it, waits for the preview and the board, and takes the pictures.</summary>
    private sealed class ShotDirector : WindowDirector
    {
        /// <summary>
        /// Counts captures asked for; the parent checks the files themselves.
        /// </summary>
        public int taken;
        public string folder = "";
        public string suffix = "";
        private int _frames;
        private int _phase;
        private int _wait;

        public override void Start()
        {
            Runtime!.DontDestroyOnLoad(GameObject);
            Runtime.Scenes.LoadScene(TrackSelectionScene.SceneNumber);
        }

        public override void Update()
        {
            // Updates before the selection scene has published its parts are not counted in
            // _frames.
            if (Runtime is not { } rt || !rt.Services.TryGet<TrackSelectionParts>(out var parts))
                return;
            _frames++;
            // The phases run 0 own picture, 1 open the board, 2 board picture, 3 close. The number
            // is matched before its when clause runs, so _wait grows only in the phase that is
            // current.
            switch (_phase)
            {
                // More than 45 counted frames must pass, and each strip cell must be hidden, have
                // its picture or be the "+" cell, which is not expected to have one.
                case 0 when _frames > 45 && parts.Strip.cells.All(c => !c.Button.GameObject.ActiveSelf || c.Picture.Texture is not null || c.Label.Value == "+"):
                    Capture(Path.Combine(folder, OwnShot + suffix + ".png"));
                    taken++;
                    _phase = 1;
                    break;
                case 1 when ++_wait > 3:
                    // The capture is served at the end of the frame it was asked in; the board opens after it.
                    parts.Selection.OpenOnline();
                    _wait = 0;
                    _phase = 2;
                    break;
                // All is true for an empty list, so the tile count is checked too; a thumbnail
                // that is still null holds the phase back.
                case 2 when parts.Downloader.downloaded && parts.Board.tileScripts.Count > 0 && parts.Board.thumbnails.All(t => t?.Texture is not null):
                    // The capture is asked for on the 20th update that finds the board complete.
                    if (++_wait < 20)
                        break;
                    Capture(Path.Combine(folder, OnlineShot + suffix + ".png"));
                    taken++;
                    _phase = 3;
                    _wait = 0;
                    break;
                // Three updates pass before the fourth closes the window, so the last capture can
                // be served first.
                case 3 when ++_wait > 3:
                    Close();
                    break;
            }
            // Gives up when the pictures never arrive; taken then stays below 2 and the child test
            // fails instead of hanging.
            if (_frames > 900)
                Close();
        }
    }
}
