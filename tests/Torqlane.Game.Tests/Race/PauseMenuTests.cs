/*
 * Clicks through the pause menu on a headless host and checks time scale, visible panels, race
 * state and scene changes. Rig registers scenes 0 to 4, builds the menu only in the chosen one and
 * logs each scene that loads. Tests call OnClick with the menu's own objects, then run the host
 * when an effect is delayed. The menu's timer owns the race state that pausing changes, and other
 * components can listen to it.
 */
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Game.Race;
using Timer = Torqlane.Game.Race.Timer;

namespace Torqlane.Game.Tests.Race;

public class PauseMenuTests
{
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public MemorySettingsStore Store { get; } = new();
        public PauseMenu Menu { get; }
        public List<int> Loaded { get; } = new();

        public Rig(int scene = 2)
        {
            var rt = Host.Runtime;
            rt.Services.Set<ISettingsStore>(Store);
            for (var n = 0; n <= 4; n++)
            {
                // Each builder needs its own copy. A for loop shares one n between its lambdas, so
                // all of them would log 5 when run later.
                var number = n;
                rt.Scenes.Register(n, new SceneBuilder((r, _) =>
                {
                    Loaded.Add(number);
                    // The other scenes stay empty and only record that they were loaded.
                    if (number == scene)
                        Build(r);
                }));
            }
            Menu = null!;
            Host.LoadScene(scene);
            // The menu exists only once the load has run the builder; the step after it lets the
            // components start.
            Menu = rt.FindObjectOfType<PauseMenu>()!;
            Host.Step();
        }

        private static void Build(GameRuntime r)
        {
            // These panels begin inactive, so a test that finds one active knows a click opened
            // it.
            GameObject Hidden(string name)
            {
                var go = r.CreateGameObject(name);
                go.SetActive(false);
                return go;
            }
            var menu = r.CreateGameObject("PauseLayer").AddComponent<PauseMenu>();
            menu.pauseButton = r.CreateGameObject("PauseButton");
            menu.resume = r.CreateGameObject("Resume");
            menu.home = r.CreateGameObject("Home");
            menu.controlsButton = r.CreateGameObject("ControlsButton");
            menu.pauseMenu = Hidden("PauseMenu");
            menu.controlsMenu = Hidden("ControlsMenu");
            menu.voteButton = Hidden("VoteButton");
            menu.voteMenu = Hidden("VoteMenu");
            menu.time = r.CreateGameObject("Timer").AddComponent<Timer>();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Pause_and_resume_go_through_0_9_and_UnPause_a_tenth_later()
    {
        using var r = new Rig();
        var clock = r.Host.Runtime.Clock;
        r.Menu.OnClick(r.Menu.pauseButton);
        Assert.Equal(0f, clock.TimeScale);
        Assert.True(r.Menu.pauseMenu!.ActiveSelf);
        Assert.False(r.Menu.voteButton!.ActiveSelf); // own track, no lap yet

        r.Menu.OnClick(r.Menu.pauseButton); // already paused: nothing
        Assert.Equal(0f, clock.TimeScale);

        r.Menu.OnClick(r.Menu.resume);
        Assert.Equal(0.9f, clock.TimeScale);
        // 0.08 s falls short of the tenth of a second and the next 0.1 s passes it, so the two
        // checks sit either side of the delayed UnPause.
        r.Host.RunFor(0.08f);
        Assert.True(r.Menu.pauseMenu.ActiveSelf);
        r.Host.RunFor(0.1f);
        Assert.Equal((1f, false), (clock.TimeScale, r.Menu.pauseMenu.ActiveSelf));
    }

    [Fact]
    public void Pause_while_the_controls_menu_is_open_goes_back_to_the_pause_menu_without_touching_time()
    {
        using var r = new Rig();
        r.Menu.OnClick(r.Menu.pauseButton);
        r.Menu.OnClick(r.Menu.controlsButton);
        Assert.Equal((true, false), (r.Menu.controlsMenu!.ActiveSelf, r.Menu.pauseMenu!.ActiveSelf));
        // With the controls open, the pause button acts as a back button, and time stays stopped.
        r.Menu.OnClick(r.Menu.pauseButton);
        Assert.Equal((false, true), (r.Menu.controlsMenu.ActiveSelf, r.Menu.pauseMenu.ActiveSelf));
        Assert.Equal(0f, r.Host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_camera_change_reaches_the_menu_through_the_race_and_closes_the_controls_menu()
    {
        using var r = new Rig();
        var race = r.Menu.time!.race;
        var pauses = new List<bool>();
        // Records each pause change, so an extra event caused by the camera switch would show up
        // in the list.
        race.PausedChanged += pauses.Add;
        r.Menu.OnClick(r.Menu.pauseButton);
        Assert.Equal(RaceState.Paused, race.State);
        r.Menu.OnClick(r.Menu.controlsButton);

        // The switcher knows the race, not the menu.
        var switcher = r.Host.Runtime.CreateGameObject("CamSetting").AddComponent<Cameras.CamSwitcher>();
        switcher.race = race;
        switcher.cameras.AddRange([r.Host.Runtime.CreateGameObject("Cam0"), r.Host.Runtime.CreateGameObject("Cam1")]);
        r.Host.Step();
        r.Menu.race = race;
        // The switcher has no reference to the menu, so the panels can only change through the
        // race they share.
        switcher.ChangeCamera();

        Assert.Equal((false, true), (r.Menu.controlsMenu!.ActiveSelf, r.Menu.pauseMenu!.ActiveSelf));
        Assert.Equal(RaceState.Paused, race.State);
        r.Menu.OnClick(r.Menu.resume);
        r.Host.RunFor(0.2f);
        // One pause and one resume: the camera change in between raised neither.
        Assert.Equal([true, false], pauses);
        // Resuming restores the state from before the pause. The clock had not started, so that is
        // NotStarted and not Running.
        Assert.Equal(RaceState.NotStarted, race.State);
    }

    [Fact]
    public void Pausing_after_a_lap_of_an_online_track_offers_the_rating_until_the_race_resumes()
    {
        using var r = new Rig();
        r.Store.SetInt("UseTemp", 1);
        r.Store.SetString("CurrentID", "T9");
        // The vote is offered only with a lap done on an online track. The first test has neither
        // and the button stays hidden.
        r.Menu.time!.laps = 1;
        r.Menu.OnClick(r.Menu.pauseButton);
        Assert.Equal((true, true), (r.Menu.voteButton!.ActiveSelf, r.Menu.voteMenu!.ActiveSelf));

        r.Menu.OnClick(r.Menu.resume);
        // Waits past the delayed UnPause, which is when the vote menu closes.
        r.Host.RunFor(0.2f);
        Assert.False(r.Menu.voteMenu.ActiveSelf);
        // Not yet rated: the next pause offers it again, and it goes with the pause menu to another menu.
        r.Menu.OnClick(r.Menu.pauseButton);
        Assert.True(r.Menu.voteMenu.ActiveSelf);
        r.Menu.OnClick(r.Menu.controlsButton);
        Assert.False(r.Menu.voteMenu.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 4)]
    [InlineData(1, 3)] // the editor's test drive goes back to the track selection
    public void Home_leaves_for_the_scene_the_race_came_from(int scene, int next)
    {
        using var r = new Rig(scene);
        r.Menu.OnClick(r.Menu.pauseButton);
        r.Menu.OnClick(r.Menu.home);
        // Time must run again as soon as home is clicked, or the next scene would start frozen.
        Assert.Equal(1f, r.Host.Runtime.Clock.TimeScale);
        // The click only requests the load. It happens on this step, after which the last logged
        // number is the new scene; the first is the Rig's own load.
        r.Host.Step();
        Assert.Equal(next, r.Loaded[^1]);
    }
}
