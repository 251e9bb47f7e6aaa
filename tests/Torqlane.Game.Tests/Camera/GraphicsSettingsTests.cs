using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Cameras;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Tests.Camera;

public class GraphicsSettingsTests
{
    private sealed class Scene : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public MemorySettingsStore Store { get; } = new();
        public GraphicsLevels.Parts Parts { get; }
        public GameObject ActiveCamera { get; }
        public GameObject IdleCamera { get; }

        public Scene(int? stored, bool watchdog = false)
        {
            if (stored is { } level)
                Store.SetInt(VehicleKeys.GraphicsSetting, level);
            var cameras = Host.Runtime.CreateGameObject("CamSetting").AddComponent<CamSwitcher>();
            cameras.settings = Store;
            for (var i = 0; i < 4; i++)
            {
                var go = Host.Runtime.CreateGameObject("Cam" + i);
                go.AddComponent<Engine.Rendering.Camera>();
                cameras.cameras.Add(go);
            }
            var focus = Host.Runtime.CreateGameObject("Car").Transform;
            Parts = GraphicsLevels.Attach(Host.Runtime, cameras, focus, Store, watchdog);
            Host.Step();
            ActiveCamera = cameras.cameras[cameras.current];
            IdleCamera = cameras.cameras[(cameras.current + 1) % 4];
        }

        public RenderQuality Quality => RenderQuality.For(Host.Runtime);
        public RenderRegistry Registry => RenderRegistry.For(Host.Runtime);
        public int Level => Store.GetInt(VehicleKeys.GraphicsSetting);

        public void Dispose() => Host.Dispose();
    }

    // Each level's renderer settings on every camera, the idle ones too; the lower the level, the fewer pixels.
    [Theory]
    [InlineData(0, 1f, false, false, true, true, 0.5f)]
    [InlineData(1, 0.5f, false, false, false, true, 0.5f)]
    [InlineData(2, 0.75f, true, false, false, false, 0.75f)]
    [InlineData(3, 0.9f, true, false, false, false, 1f)]
    [InlineData(4, 1f, true, true, false, false, 1f)]
    public void A_level_sets_resolution_shadows_post_processing_and_the_retro_look(int level, float scale, bool shadows, bool post, bool retro,
        bool simpleLighting, float props)
    {
        using var s = new Scene(level);
        Assert.Equal(scale, s.Quality.RenderScale);
        var settings = RenderSystem.Install(s.Host.Runtime).Settings;
        Assert.Equal(shadows, settings.Shadows);
        Assert.Equal(GraphicsLevels.Quality[level].DrawDistance, settings.DrawDistance);
        Assert.Equal(level == 4 ? AntiAliasing.Fxaa : AntiAliasing.Off, settings.AntiAliasing);
        Assert.Equal(simpleLighting, settings.SimpleLighting);
        Assert.Equal(props, settings.PropDensity);
        foreach (var camera in new[] { s.ActiveCamera, s.IdleCamera })
        {
            Assert.Equal(post, camera.GetComponent<PostProcessEffect>()!.Enabled);
            Assert.Equal(retro, camera.GetComponent<RetroEffect>()!.Enabled);
        }
        Assert.Equal(level == 4, s.ActiveCamera.GetComponent<PostProcessEffect>()!.DepthOfField);
        var (w, h) = s.Quality.WorldSize(1280, 720);
        Assert.Equal((int)(1280 * scale), w);
        Assert.Equal((int)(720 * scale), h);
    }

    // What each level adds is never taken away by the level above it: Low (the lowest plain level) costs least
    // in every knob, and from Low up each level draws at least as many pixels, props and as far, lights at least
    // as fully, and adds smoothing and post-processing only on top.
    [Fact]
    public void Each_level_above_low_costs_at_least_as_much_in_every_setting()
    {
        var q = GraphicsLevels.Quality;
        for (var level = 2; level < q.Count; level++)
        {
            var (below, at) = (q[level - 1], q[level]);
            Assert.True(at.RenderScale >= below.RenderScale, $"{at.Name} draws fewer pixels than {below.Name}");
            Assert.True(at.PropDensity >= below.PropDensity, $"{at.Name} draws fewer props than {below.Name}");
            Assert.True(at.DrawDistance >= below.DrawDistance, $"{at.Name} sees less far than {below.Name}");
            Assert.True(!at.SimpleLighting || below.SimpleLighting, $"{at.Name} lights more simply than {below.Name}");
            Assert.True(at.AntiAliasing >= below.AntiAliasing, $"{at.Name} smooths less than {below.Name}");
            Assert.True(at.Shadows || !below.Shadows, $"{at.Name} drops the shadows of {below.Name}");
            Assert.True(at.ShadowMapSize >= below.ShadowMapSize, $"{at.Name} has coarser shadows than {below.Name}");
        }
        // The retro look is a style at Low's cost: its lighting and props are Low's, its picture smaller.
        Assert.Equal((q[1].SimpleLighting, q[1].PropDensity, q[1].Shadows), (q[0].SimpleLighting, q[0].PropDensity, q[0].Shadows));
    }

    [Fact]
    public void A_first_start_stores_the_top_level_and_the_buttons_step_and_swap_it()
    {
        using var s = new Scene(stored: null);
        Assert.Equal(4, s.Level);
        Assert.Equal(4, s.Parts.Getter.currentSetting);
        s.Parts.Setter.ToggleSettings();
        Assert.Equal(0, s.Level); // 4 wraps to the retro look
        Assert.True(s.ActiveCamera.GetComponent<RetroEffect>()!.Enabled);
        s.Parts.Setter.ToggleSettings();
        s.Parts.Setter.ToggleSettings();
        Assert.Equal(2, s.Level);
        s.Parts.Setter.SetRetro();
        Assert.Equal(0, s.Level);
        s.Parts.Setter.SetRetro();
        Assert.Equal(4, s.Level);
    }

    [Theory]
    [InlineData(4, 3)]
    [InlineData(2, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void Lessening_steps_down_to_one_and_lifts_the_retro_look_to_one(int from, int to)
    {
        using var s = new Scene(from);
        s.Parts.Setter.LessenSettings();
        Assert.Equal(to, s.Level);
        Assert.Equal(to, s.Parts.Getter.currentSetting);
    }

    // Frames of 1/30 s are 30 frames a second: three such seconds, with good seconds between, lower the level once.
    [Fact]
    public void The_watchdog_lowers_the_level_after_three_slow_seconds_and_leaves_a_fast_game_alone()
    {
        using var s = new Scene(4, watchdog: true);
        s.Host.RunFor(2.5f, 1f / 30f);  // two slow seconds counted
        s.Host.RunFor(3f, 1f / 90f);    // fast seconds in between
        Assert.Equal(4, s.Level);
        s.Host.RunFor(1.6f, 1f / 30f);  // the third slow second (the one before it is half fast)
        Assert.Equal(3, s.Level);
        Assert.Contains(s.Host.Runtime.Log.Recent, e => e.Message == "FPS low, lowering settings");
        s.Host.RunFor(5f, 1f / 60f);
        Assert.Equal(3, s.Level);

        // Switched off, it lowers nothing however slow the game runs.
        s.Parts.Watchdog.Enabled = false;
        s.Host.RunFor(6f, 1f / 20f);
        Assert.Equal(3, s.Level);
    }

    [Theory]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1366, 768, 1281, 720)]
    [InlineData(3840, 2160, 3413, 1920)]
    public void The_resolution_cap_follows_the_screen_height_table(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), SetResolution.For(w, h));
}
