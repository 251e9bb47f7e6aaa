using Torqlane.App.Shell;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Net;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Online;
using Torqlane.Server;
using Torqlane.Testing;

namespace Torqlane.App.Tests;

/// <summary>The daily challenge panel in a real window, against the embedded server.</summary>
public class DailyPanelScreenshotTests
{
    private const string ShotVariable = "TORQLANE_DAILY_SHOT";
    private const string SizeVariable = "TORQLANE_DAILY_SIZE";

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_daily_panel_shows_todays_track_and_the_countdown(int width, int height)
    {
        WindowedChild.SkipUnlessAWindowCanOpen();
        var shot = Path.Combine(Path.GetTempPath(), $"torqlane-daily-{width}x{height}.png");
        File.Delete(shot);
        var log = WindowedChild.Run(typeof(DailyPanelScreenshotTests), nameof(Daily_panel_renders_in_this_process),
            new Dictionary<string, string> { [ShotVariable] = shot, [SizeVariable] = $"{width}x{height}" }, TimeSpan.FromMinutes(3));
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + log);

        var png = PngPixels.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // The card on the left holds gold text (heading and countdown) over its dark fill.
        var gold = 0;
        for (var y = 0; y < height / 2; y++)
        for (var x = 0; x < Math.Min(width, 480); x++)
        {
            var (r, g, b) = png[x, y];
            if (r > 200 && g is > 150 and < 230 && b < 120)
                gold++;
        }
        Assert.True(gold > 400, $"only {gold} gold pixels where the heading and the countdown should be");
    }

    /// <summary>The child half: the selection screen opened on the daily panel; a picture once the countdown runs.</summary>
    [SkippableFact]
    public async Task Daily_panel_renders_in_this_process()
    {
        var shot = Environment.GetEnvironmentVariable(ShotVariable);
        var size = Environment.GetEnvironmentVariable(SizeVariable);
        Skip.If(string.IsNullOrEmpty(shot) || string.IsNullOrEmpty(size), "Runs only as the child of the daily panel screenshot test.");
        var (width, height) = (int.Parse(size.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(size.Split('x')[1], System.Globalization.CultureInfo.InvariantCulture));

        var folder = Directory.CreateTempSubdirectory("torqlane-daily-shot-").FullName;
        await using var server = await EmbeddedServer.StartAsync("http://127.0.0.1:0", folder,
            settings: new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" });
        var runtime = new GameRuntime(isHeadless: false);
        var store = new MemorySettingsStore();
        runtime.Services.Set<ISettingsStore>(store);
        runtime.Services.Set<IMarkStore>(store);
        runtime.Services.Set<IDeviceInfo>(new FakeDeviceInfo { UtcNow = DateTime.SpecifyKind(new DateTime(2026, 12, 24, 9, 42, 17), DateTimeKind.Utc) });
        runtime.Services.Set<IWebClient>(new WebClient(runtime.MainThread));
        runtime.Services.Set(ServerConfig.For(server.BaseUrl, server.ReplayBaseUrl));
        runtime.Services.Set(new DailyReopen { pending = true });
        store.SetString("UserName", "Ann");
        store.SetInt("Coins", 1240);
        TrackSelectionScene.Register(runtime.Scenes);

        using var host = new WindowHost(runtime, new WindowHostOptions { Width = width, Height = height, TargetFps = 30 });
        GameShell.AddRenderSystems(runtime);
        runtime.Scenes.LoadScene(TrackSelectionScene.SceneNumber);
        var director = runtime.CreateGameObject("ShotDirector").AddComponent<ShotDirector>();
        runtime.DontDestroyOnLoad(director.GameObject);
        director.path = shot!;
        director.close = host.RequestClose;
        host.Run();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        Assert.True(director.taken, "the picture was taken:\n" + string.Join("\n", runtime.Log.Recent.TakeLast(20)));
    }

    private sealed class ShotDirector : Component
    {
        public string path = "";
        public Action? close;
        public bool taken;
        private int _frames;
        private int _ready = -1;

        public override void Update()
        {
            if (Runtime is not { } rt)
                return;
            if (++_frames > 600 || (taken && _frames > _ready + 3))
                close?.Invoke();
            if (taken || !rt.Services.TryGet<TrackSelectionParts>(out var parts) || parts.Selection.dailyChallenge is not { nextChangeUtc: not null })
                return;
            // A few frames for the preview and the texts to settle.
            if (_ready < 0)
                _ready = _frames + 20;
            if (_frames < _ready)
                return;
            rt.GetSystem<ScreenCapture>().CaptureScreenshot(path);
            taken = true;
        }
    }
}
