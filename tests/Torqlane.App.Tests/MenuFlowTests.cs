/*
 * Plays through the game's menus without a window and checks which panels are open, where the
 * focus sits and what has been stored. A test makes its own Game, which wires a store, a device,
 * the shell session and the App's scenes into a headless runtime, then writes any starting keys,
 * loads a scene and sends input. The input helpers step frames after the input, so the outcome can
 * be read as soon as they return; direct scene loads and calls on components get their frames from
 * the test. Loading scene 0 again on the same store plays the part of the next start. FakeWindow
 * stands in for the real window where display settings are tested.
 */
using System.Numerics;
using Torqlane.App.Shell;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Race;
using Torqlane.Game.Shell;

namespace Torqlane.App.Tests;

/// <summary>The menus on the headless host with the App's own scene set, driven by simulated keys, mouse and controller.</summary>
public class MenuFlowTests
{
    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The host owns the runtime and the simulated input; disposing the Game disposes it, hence
        /// the using in the tests.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly ISettingsStore Store;
        /// <summary>
        /// Kept as the fake type rather than the interface so that a test can change AppVersion
        /// between two loads of the menu.
        /// </summary>
        public readonly FakeDeviceInfo Device = new();

        /// <summary>
        /// Takes a store from the caller when the data must outlive this Game, as in the restart
        /// test; otherwise it starts on an empty in-memory one. The caller keeps ownership, since
        /// Dispose releases only the host.
        /// </summary>
        public Game(ISettingsStore? store = null)
        {
            Store = store ?? new MemorySettingsStore();
            var rt = Host.Runtime;
            // The type argument is inferred from the field, so the store is registered as
            // ISettingsStore whatever its concrete class. The same object is registered a second
            // time as IMarkStore when it implements that too, so both services share one set of
            // data.
            rt.Services.Set(Store);
            if (Store is IMarkStore marks)
                rt.Services.Set(marks);
            rt.Services.Set<IDeviceInfo>(Device);
            // Installed after the store and the device are registered, so both services are there
            // for the session to find. No scene is loaded here: a test can still write keys or add
            // services before its first LoadScene.
            ShellSession.Install(rt);
            GameShell.RegisterScenes(rt.Scenes);
        }

        public GameRuntime Runtime => Host.Runtime;
        public int Scene => Runtime.Scenes.CurrentScene;
        /// <summary>
        /// Searches the runtime on each read, so after a scene change it gives the current scene's
        /// menu and not a stale one. A menu kept in a local, by contrast, belongs to the scene it
        /// was read in.
        /// </summary>
        public MainMenu Menu => Runtime.FindObjectOfType<MainMenu>()!;
        public UiSystem Ui => Runtime.Services.Get<UiSystem>();

        public void Frames(int n = 2)
        {
            for (var i = 0; i < n; i++)
                Host.Step();
        }

        public void Tap(Key key)
        {
            Host.Input.Tap(key);
            Frames();
        }

        /// <summary>
        /// Holds the button for one frame, then releases it and steps two more, three frames in
        /// all, so the game sees both the press and the release.
        /// </summary>
        public void Pad(ControllerButton button)
        {
            Host.Input.SetButton(button, true);
            Frames(1);
            Host.Input.SetButton(button, false);
            Frames();
        }

        /// <summary>
        /// Clicks at a position on the screen instead of calling the element, so layout and hit
        /// testing take part. The element must be interactable and already laid out; if none
        /// matches, Last throws. When several share the name, as "Close" may, the last in the
        /// element list is taken.
        /// </summary>
        public void Click(string name)
        {
            var target = Ui.Elements.OfType<Selectable>().Last(e => e.Name == name && e.IsInteractable);
            // Rect is in layout units and the pointer in screen units, so the centre is multiplied
            // by the scale factor: a centre at 100 with a factor of 1.5 is clicked at 150.
            Host.Input.Click(target.Rect.Center * Ui.ScaleFactor);
            Frames();
        }

        /// <summary>
        /// The tests read null as "closed or not there"; a name may also be a path such as
        /// MenuUI/SlotMachine.
        /// </summary>
        public GameObject? Active(string name) => Runtime.Find(name);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Selects how the theory below makes its choices; unrelated to Game's field of the same name,
    /// which holds the device information.
    /// </summary>
    public enum Device { Keyboard, Mouse, Controller }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Mouse)]
    [InlineData(Device.Controller)]
    public void A_new_player_reaches_a_race_in_three_choices(Device device)
    {
        using var game = new Game();
        game.Host.LoadScene(0);
        Assert.NotNull(game.Active("SplashScreen"));
        // The splash ends by itself.
        game.Host.RunFor(2f);
        Assert.Null(game.Active("SplashScreen"));
        Assert.NotNull(game.Active("HowToDrive"));
        Assert.Equal("GotIt", game.Ui.Selected?.Name);

        // Only the mouse uses the button's name. The keyboard sends the key and the controller
        // presses South, and both act on whatever has the focus, which is why the focus is
        // asserted before the first two choices.
        void Choose(string button, Key key)
        {
            switch (device)
            {
                case Device.Keyboard: game.Tap(key); break;
                case Device.Mouse: game.Click(button); break;
                default: game.Pad(ControllerButton.South); break;
            }
        }
        Choose("GotIt", Key.Enter);
        Assert.Null(game.Active("HowToDrive"));
        Assert.Equal("Play", game.Ui.Selected?.Name);
        Choose("Play", Key.Enter);
        Assert.Equal(ShellKeys.SelectionScene, game.Scene);
        game.Frames();
        Choose("Race", Key.Enter);
        Assert.Equal(ShellKeys.RaceScene, game.Scene);
        // 0 marks a visit for racing; the Build button stores 1 under the same key.
        Assert.Equal(0, game.Store.GetInt(ShellKeys.PlayOrEdit));
    }

    [Fact]
    public void A_fresh_data_folder_starts_with_the_starting_garage_and_purse()
    {
        using var game = new Game();
        game.Host.LoadScene(0);
        var s = game.Store;
        // Values are held as object so that numbers and texts fit one table. The type of each then
        // picks the getter: 600 is read with GetInt, "0.85,0.42,0" with GetString.
        var expected = new Dictionary<string, object>
        {
            ["FirstPlay"] = 1, ["Coins"] = 600, ["Gems"] = 12, ["OwnedVehicles"] = 3,
            ["0chassisType"] = 0, ["0bodyType"] = 0, ["0rimType"] = 0, ["0spoilerType"] = 1, ["0bodyColor"] = "0.85,0.42,0",
            ["1chassisType"] = 1, ["1bodyType"] = 20, ["1rimType"] = 16, ["1spoilerType"] = 10, ["1spoilerColor"] = "0.1,0.1,0.1",
            ["2chassisType"] = 2, ["2bodyType"] = 9, ["2rimType"] = 8, ["2bodyColor"] = "0.1,0.1,0.1",
            ["3chassisType"] = 3, ["3bodyType"] = 21, ["3rimType"] = 1, ["3bodyColor"] = "0,0.12,0.58",
            ["body21"] = 1, ["rim16"] = 1, ["spoiler10"] = 1,
        };
        foreach (var (key, value) in expected)
            Assert.Equal(value, value is int ? s.GetInt(key) : s.GetString(key));
        // HasKey is asked instead of reading a value, because a read could not tell a key that was
        // never written from one that holds the default.
        foreach (var absent in new[] { "2spoilerType", "0micro", "0rimColor", "0decalType", "body1" })
            Assert.False(s.HasKey(absent), absent);

        // Written once: what the player spends stays spent at the next start.
        s.SetInt("Coins", 100);
        // A second load on the same store: if the starting values were written again, the purse
        // would be back at 600 instead of 100.
        game.Host.LoadScene(0);
        Assert.Equal(100, s.GetInt("Coins"));
    }

    [Fact]
    public void Returning_from_a_race_skips_the_splash_and_opens_on_the_vehicle_view()
    {
        using var game = new Game();
        game.Store.SetInt(ShellKeys.HowToDriveShown, 1);
        game.Store.SetString(ShellKeys.UserName, "Ada");
        game.Host.LoadScene(ShellKeys.SelectionScene);
        game.Tap(Key.Enter);
        Assert.Equal(ShellKeys.RaceScene, game.Scene);
        game.Host.RunFor(0.5f);
        var pause = game.Runtime.FindObjectOfType<PauseMenu>()!;
        // Calls the menu's handler with its home button directly, so the race need not be paused
        // first.
        pause.OnClick(pause.home);
        game.Frames(1);
        Assert.Equal(ShellKeys.ReturnMenuScene, game.Scene);
        game.Frames();

        var menu = game.Menu;
        Assert.Null(game.Active("SplashScreen"));
        Assert.Null(game.Active("WhatsNew"));
        Assert.True(menu.editVehicle);
        Assert.NotNull(game.Active("VehicleView"));
        // Compared exactly a few frames after the load: on a return the camera starts at the
        // vehicle size, with no glide from the title size.
        Assert.Equal(MainMenu.VehicleSize, menu.UICam!.OrthographicSize);
        // The menu has used up the return mark by now, so it cannot affect a later start.
        Assert.Equal(0, game.Store.GetInt(ShellKeys.FromGame));

        // Esc leaves the vehicle view; the camera glides back out to the title view.
        game.Tap(Key.Escape);
        Assert.False(menu.editVehicle);
        game.Host.RunFor(2f);
        // Two seconds give the glide time to finish, and the comparison is to two decimals because
        // it may stop just short of the target.
        Assert.Equal(MainMenu.TitleSize, menu.UICam.OrthographicSize, 2);
        Assert.NotNull(game.Active("TitleView"));

        // Back from the track list by Esc is a return from another scene too.
        game.Store.SetInt(ShellKeys.FromGame, 0);
        game.Click("Play");
        Assert.Equal(ShellKeys.SelectionScene, game.Scene);
        game.Tap(Key.Escape);
        Assert.Equal(0, game.Scene);
        game.Frames();
        Assert.True(game.Menu.editVehicle);
    }

    [Fact]
    public void The_news_shows_once_per_version_and_only_to_a_named_player()
    {
        using var game = new Game();
        game.Store.SetInt(ShellKeys.HowToDriveShown, 1);
        // One start of the game: load the menu, end the splash with a key, look for the news. The
        // calls share one store, so their order matters: no name gives false, a name gives true,
        // closing the news makes the next one false, and a new version gives true again.
        bool NewsAfterSplash()
        {
            game.Host.LoadScene(0);
            game.Tap(Key.Space);
            return game.Active("WhatsNew") is not null;
        }

        Assert.False(NewsAfterSplash());
        game.Store.SetString(ShellKeys.UserName, "Ada");
        Assert.True(NewsAfterSplash());
        Assert.Equal("Close", game.Ui.Selected?.Name);
        game.Tap(Key.Escape);
        Assert.Null(game.Active("WhatsNew"));
        // Closing stores the running version, here the fake device's initial one. The next start
        // compares against it, and changing AppVersion below makes the two differ.
        Assert.Equal("1.0.0", game.Store.GetString(ShellKeys.ShowNew));
        Assert.False(NewsAfterSplash());

        game.Device.AppVersion = "1.1.0";
        Assert.True(NewsAfterSplash());
        // The component's own rule: the first tap only counts, the second closes for this version.
        var news = game.Runtime.FindObjectOfType<WhatsNewMenu>()!;
        news.Close();
        game.Frames();
        Assert.NotNull(game.Active("WhatsNew"));
        news.Close();
        game.Host.RunFor(0.2f);
        Assert.Null(game.Active("WhatsNew"));
        Assert.Equal("1.1.0", game.Store.GetString(ShellKeys.ShowNew));
    }

    [Fact]
    public void The_daily_reward_and_the_slot_machine_answer_keys_and_Esc_gives_the_focus_back()
    {
        using var game = new Game();
        game.Store.SetInt(ShellKeys.HowToDriveShown, 1);
        // Registered before the load so that the menu's components find the service when the scene
        // is built.
        game.Runtime.Services.Set<Torqlane.Engine.Services.IAdvertService>(new Torqlane.Engine.Services.FakeAdvertService());
        game.Host.LoadScene(0);
        game.Tap(Key.Space);
        // Read only after the load, because the first start writes the starting purse. From a
        // purse of 600, the claim below must leave 650.
        var coins = game.Store.GetInt("Coins");

        game.Click("Rewards");
        Assert.NotNull(game.Active("MenuUI/DailyRewardPanel"));
        Assert.Equal("Claim", game.Ui.Selected?.Name);
        game.Tap(Key.Enter);
        Assert.Equal(coins + 50, game.Store.GetInt("Coins"));
        Assert.Equal("Close", game.Ui.Selected?.Name);
        game.Tap(Key.Escape);
        // The reward panel is given 0.2 s to go away, more than the frames Tap steps; the slot
        // machine further down must be gone within Tap's own two frames.
        game.Host.RunFor(0.2f);
        Assert.Null(game.Active("MenuUI/DailyRewardPanel"));
        Assert.Equal("Rewards", game.Ui.Selected?.Name);

        game.Click("SlotsButton");
        Assert.NotNull(game.Active("MenuUI/SlotMachine"));
        Assert.Equal("Pull", game.Ui.Selected?.Name);
        game.Tap(Key.Escape);
        Assert.Null(game.Active("MenuUI/SlotMachine"));
        Assert.Equal("SlotsButton", game.Ui.Selected?.Name);
    }

    [Fact]
    public void Daily_challenge_opens_the_track_selection_on_its_daily_panel()
    {
        using var game = new Game();
        game.Store.SetInt(ShellKeys.HowToDriveShown, 1);
        game.Host.LoadScene(0);
        game.Tap(Key.Space);
        game.Click("Daily");
        game.Frames();
        Assert.Equal(ShellKeys.SelectionScene, game.Scene);
        Assert.NotNull(game.Active("dailyChallengeMenu"));
        // Esc leaves the panel for the rest of the selection screen.
        game.Tap(Key.Escape);
        Assert.Null(game.Active("dailyChallengeMenu"));
        // With the daily panel open, Esc closes just the panel. Without it, Esc on this screen
        // goes back to the menu, as the vehicle view test shows.
        Assert.Equal(ShellKeys.SelectionScene, game.Scene);
    }

    [Fact]
    public void Free_roam_opens_the_chosen_world_and_Esc_comes_back_to_the_menu()
    {
        using var game = new Game();
        game.Store.SetInt(ShellKeys.HowToDriveShown, 1);
        // The choice of world is stored before the menu loads; 2 must lead to CulDeSac. The scene
        // number is FreeRoamScene and does not name the world, so the active scene's name is
        // checked as well.
        game.Store.SetInt(Torqlane.Game.Tracks.FreeRoamSelect.SelectionKey, 2);
        game.Host.LoadScene(0);
        game.Tap(Key.Space);
        game.Click("FreeRoam");
        Assert.Equal(ShellKeys.FreeRoamScene, game.Scene);
        game.Frames(4);
        Assert.Equal("CulDeSac", game.Runtime.Scenes.ActiveSceneName);
        game.Tap(Key.Escape);
        game.Frames();
        Assert.Equal(0, game.Scene);
    }

    [Fact]
    public void Build_tracks_opens_the_editor_and_its_way_back_is_a_return_from_a_game()
    {
        using var game = new Game();
        game.Store.SetInt(ShellKeys.HowToDriveShown, 1);
        game.Host.LoadScene(0);
        game.Tap(Key.Space);
        game.Click("Build");
        Assert.Equal(ShellKeys.EditorScene, game.Scene);
        Assert.Equal(1, game.Store.GetInt(ShellKeys.PlayOrEdit));
        game.Host.RunFor(0.3f);
        // Goes back by a plain load without using any editor button, so the visit to the editor
        // must itself have left the mark that makes this a return.
        game.Host.LoadScene(0);
        game.Frames();
        Assert.True(game.Menu.editVehicle);
        Assert.Null(game.Active("SplashScreen"));
    }

    [Fact]
    public void The_music_object_lives_across_scenes_silent_in_the_race()
    {
        using var game = new Game();
        game.Store.SetInt(ShellKeys.HowToDriveShown, 1);
        game.Host.LoadScene(0);
        game.Host.RunFor(0.5f);
        // Inactive objects are included so that a silenced duplicate would be found too; Single
        // fails on none as well as on two.
        var music = Assert.Single(game.Runtime.FindObjectsOfType<Music>(includeInactive: true));
        Assert.Equal(Music.KeptObjectName, music.Name);
        Assert.True(music.source!.IsPlaying);

        game.Host.LoadScene(ShellKeys.RaceScene);
        Assert.Same(music, Assert.Single(game.Runtime.FindObjectsOfType<Music>(includeInactive: true)));
        // The object survives into the race but its source is disabled, so it stays silent there
        // without being destroyed.
        Assert.False(music.source.Enabled);
        Assert.False(music.source.IsPlaying);

        game.Host.LoadScene(ShellKeys.ReturnMenuScene);
        game.Frames();
        // The menu's own music object is gone; the kept one plays and answers the menu's music toggle.
        Assert.Same(music, Assert.Single(game.Runtime.FindObjectsOfType<Music>(includeInactive: true)));
        Assert.True(music.source.IsPlaying);
        var toggle = game.Runtime.FindObjectsOfType<SettingToggle>(includeInactive: true).Single(t => t.Name == Music.ToggleObjectName);
        // The menu's toggle must point at the kept object, not at the music object the menu scene
        // brought along, or the click would switch something that no longer exists.
        Assert.Same(music.GameObject, toggle.extra);
        toggle.Click();
        Assert.False(music.GameObject.ActiveSelf);
        // The flag is inverted: 1 means music off.
        Assert.Equal(1, game.Store.GetInt(ShellKeys.MusicOff));

        // Off stays off through the next menu start; on again, it plays.
        game.Host.LoadScene(0);
        game.Frames();
        Assert.False(music.GameObject.ActiveSelf);
        // Looked up again because the load built a new menu; the toggle from before belongs to the
        // old scene.
        game.Runtime.FindObjectsOfType<SettingToggle>(includeInactive: true).Single(t => t.Name == Music.ToggleObjectName).Click();
        game.Frames();
        Assert.True(music.source.IsPlaying);
    }

    [Fact]
    public void Sound_effects_off_is_stored_and_silences_the_effect_sources_from_the_next_start()
    {
        using var game = new Game();
        game.Host.LoadScene(0);
        var toggle = game.Runtime.FindObjectsOfType<SettingToggle>(includeInactive: true).Single(t => t.Name == "SoundFX");
        Assert.True(toggle.onToggle!.ActiveSelf);
        Assert.False(toggle.offToggle!.ActiveSelf);
        toggle.Click();
        // Stored as 1 for off, like the music flag. The effect sources are checked only after the
        // next load, which is when the setting reaches them.
        Assert.Equal(1, game.Store.GetInt(ShellKeys.SoundFx));
        Assert.True(toggle.offToggle.ActiveSelf);

        game.Host.LoadScene(0);
        game.Frames();
        var clicks = game.Runtime.FindObjectOfType<ButtonClicks>()!;
        Assert.False(clicks.source!.Enabled);
        // The toggle's two pictures are read with the screen open on its tab, so they have been
        // brought up to date from the store.
        game.Menu.settingsScreen!.Open();
        game.Menu.settingsScreen.ShowTab(4);
        game.Frames();
        var again = game.Runtime.FindObjectsOfType<SettingToggle>(includeInactive: true).Single(t => t.Name == "SoundFX");
        Assert.False(again.onToggle!.ActiveSelf);
        Assert.True(again.offToggle!.ActiveSelf);
    }

    [Fact]
    public void The_pause_menu_opens_the_settings_and_Esc_returns_to_it_still_paused()
    {
        using var game = new Game();
        game.Store.SetString(ShellKeys.UserName, "Ada");
        game.Host.LoadScene(ShellKeys.SelectionScene);
        game.Tap(Key.Enter);
        // Esc on the race's start menu races; the next one pauses.
        game.Tap(Key.Escape);
        game.Host.RunFor(0.5f);
        game.Tap(Key.Escape);
        var pause = game.Runtime.FindObjectOfType<PauseMenu>()!;
        Assert.True(pause.pauseMenu!.ActiveSelf);
        // By keys, as a player: down the left column to Settings, Enter.
        game.Tap(Key.Down);
        game.Tap(Key.Down);
        Assert.Equal("Settings", game.Ui.Selected?.Name);
        game.Tap(Key.Enter);
        Assert.NotNull(game.Active("SettingsScreen"));
        Assert.False(pause.pauseMenu.ActiveSelf);

        game.Tap(Key.Escape);
        Assert.Null(game.Active("SettingsScreen"));
        Assert.True(pause.pauseMenu.ActiveSelf);
        // Leaving the settings must not restart the clock: a time scale of 0 keeps the race frozen
        // behind the pause menu.
        Assert.Equal(0f, game.Runtime.Clock.TimeScale);
        // Back where the player left: on Settings, not on the menu's first item.
        Assert.Equal("Settings", game.Ui.Selected?.Name);
    }

    /// <summary>
    /// Records what the shell asks of a window. It starts with VSync false and a frame cap of 0, so
    /// other values later prove that the shell set them.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public WindowMode Mode { get; private set; }
        public bool VSync { get; private set; }
        public int FrameCap { get; private set; }
        public bool QuitAsked { get; private set; }
        public event Action<WindowMode>? ModeToggledByKey;
        public void SetMode(WindowMode mode) => Mode = mode;
        public void SetVSync(bool on) => VSync = on;
        public void SetFrameCap(int framesPerSecond) => FrameCap = framesPerSecond;
        public void Quit() => QuitAsked = true;
        /// <summary>
        /// Flips the mode first and passes the new one to the subscribers. With no subscriber the
        /// null-conditional call skips its argument as well, so Mode stays as it was; the window
        /// must therefore be attached before this is used.
        /// </summary>
        public void PressF11() => ModeToggledByKey?.Invoke(Mode = Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed);
    }

    // Flip and respawn sit in the key table beside the driving keys, show the key they have and take a new one
    // by keys alone; the six rows and the reset button fit inside the page.
    [Fact]
    public void Flip_and_respawn_are_rebound_on_the_keys_page()
    {
        using var game = new Game();
        game.Host.LoadScene(0);
        game.Tap(Key.Space);
        // The store is empty, so the how-to card follows the splash; Esc dismisses it before
        // Settings is clicked.
        game.Tap(Key.Escape);
        game.Click("Settings");
        // Click aims at an element's rectangle, so the layout of the newly opened screen is
        // computed first.
        game.Ui.LayoutNow();
        game.Click("TabKeys");
        // Finds a slot by the name of its row and its index, afresh on each call. Slots 0 and 1
        // hold keys and slot 2 the controller button. Only active buttons are searched, so the
        // keys page must be showing.
        KeyBindButton Slot(string action, int slot) =>
            game.Runtime.FindObjectsOfType<KeyBindButton>().Single(b => b.Transform.Parent!.GameObject.Name == "Bind" + action && b.slot == slot);
        Assert.Equal(("F", "Not set", "Y (top)"), (Slot("Flip", 0).valueLabel!.Value, Slot("Flip", 1).valueLabel!.Value, Slot("Flip", 2).valueLabel!.Value));
        Assert.Equal("Backspace", Slot("Respawn", 0).valueLabel!.Value);

        game.Ui.Select(Slot("Flip", 0));
        game.Tap(Key.Enter);
        Assert.Equal("Press a key", Slot("Flip", 0).valueLabel!.Value);
        game.Tap(Key.R); // restarts the lap: refused, and said so
        // A refused key stores nothing and leaves the slot listening, which is why G below is
        // taken without pressing Enter again.
        Assert.Equal(("R is in use", ""), (Slot("Flip", 0).valueLabel!.Value, game.Store.GetString("KeysFlip")));
        game.Tap(Key.G);
        Assert.Equal("G", Slot("Flip", 0).valueLabel!.Value);
        // Both key slots are saved in one string, in slot order, with None for the empty second
        // one.
        Assert.Equal("G,None", game.Store.GetString("KeysFlip"));

        game.Ui.LayoutNow();
        var page = game.Runtime.Find("KeysPage")!.GetComponent<UiElement>()!.Rect;
        var reset = game.Runtime.Find("ResetKeys")!.GetComponent<UiElement>()!.Rect;
        Assert.True(reset.Y + reset.Height <= page.Y + page.Height, $"reset {reset} inside the page {page}");
    }

    [Fact]
    public void Settings_apply_at_once_and_survive_a_restart()
    {
        // Uses a real file, since only data read back from disk can show that settings survive a
        // restart.
        var dir = Directory.CreateTempSubdirectory("torqlane-settings-");
        var path = Path.Combine(dir.FullName, SqliteSettingsStore.DefaultFileName);
        try
        {
            using (var store = new SqliteSettingsStore(path))
            {
                // Declared inside the store's using, so the game is disposed first and never
                // outlives the store it writes to.
                using var game = new Game(store);
                var window = new FakeWindow();
                game.Runtime.Services.Set<IWindowControl>(window);
                game.Runtime.Services.Get<ShellSession>().AttachWindow(window);
                // Attaching applies the stored or default settings at once: the fake began with
                // VSync off and a cap of 0, and now has VSync on and 60.
                Assert.Equal((WindowMode.Windowed, true, 60), (window.Mode, window.VSync, window.FrameCap));
                game.Host.LoadScene(0);
                game.Tap(Key.Space);
                game.Tap(Key.Escape);
                Assert.Null(game.Active("HowToDrive"));
                game.Click("Settings");
                Assert.NotNull(game.Active("SettingsScreen"));

                ChoiceSetting Choice(string row) =>
                    game.Runtime.FindObjectsOfType<ChoiceSetting>(includeInactive: true).Single(c => c.Transform.Parent!.GameObject.Name == row);
                // Each Next moves one choice on: windowed to borderless, VSync on to off, cap 60
                // to 120, text scale 1 to 1.1. The title, 56 at normal scale, must then measure
                // 61.6.
                Choice("WindowMode").Next();
                Choice("VSync").Next();
                Choice("FrameCap").Next();
                Choice("TextScale").Next();
                Assert.Equal((WindowMode.Borderless, false, 120), (window.Mode, window.VSync, window.FrameCap));
                var title = game.Runtime.Find("MenuUI/TitleView/TitleList/GameTitle")!.GetComponent<Text>()!;
                Assert.Equal(56f * 1.1f, title.FontSize, 3);
                // Alt+Enter or F11 is kept as well.
                window.PressF11();
                Assert.Equal(WindowMode.Windowed, DisplaySettings.Mode(store));
                // The second press returns to borderless, the mode the restarted game is expected
                // to open with.
                window.PressF11();

                game.Tap(Key.Escape);
                Assert.Null(game.Active("SettingsScreen"));
                Assert.Equal("Settings", game.Ui.Selected?.Name);
                game.Click("Quit");
                Assert.True(window.QuitAsked);
            }

            // A new store on the same path, so what follows can come only from the file. The
            // window is checked before any scene is loaded, as attaching alone must apply the
            // settings.
            using (var store = new SqliteSettingsStore(path))
            {
                using var game = new Game(store);
                var window = new FakeWindow();
                game.Runtime.Services.Get<ShellSession>().AttachWindow(window);
                Assert.Equal((WindowMode.Borderless, false, 120), (window.Mode, window.VSync, window.FrameCap));
                game.Host.LoadScene(0);
                var title = game.Runtime.Find("MenuUI/TitleView/TitleList/GameTitle")!.GetComponent<Text>()!;
                Assert.Equal(56f * 1.1f, title.FontSize, 3);
                // The first start is behind this player: no how-to card again.
                game.Tap(Key.Space);
                Assert.Null(game.Active("HowToDrive"));
                Assert.Equal(1, store.GetInt("FirstPlay"));
            }
        }
        finally
        {
            // Pooled connections can keep the database file open after the stores are disposed,
            // and on Windows an open file makes the delete fail. In the finally block, so the
            // folder goes even when an assertion throws.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }
}
