/*
 * Runs the menu's sign-in and cloud saves on headless runtimes and checks the results in the
 * settings store and the save service. Each test builds one or two Machine objects, whose
 * constructor registers the store, device and games service before the shell and the scenes. Start
 * loads the menu and waits for the automatic sign-in, after which a test changes keys in the store
 * and calls Reload to cause a save. Restores go through the selection screen or directly through
 * LoadFromCloud. Tests that need real files use OnDisk, while InMemory takes a fake service whose
 * commits can be counted.
 */
using System.Text;
using Torqlane.App.Shell;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Services;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Cloud;
using Torqlane.Game.Customize;
using Torqlane.Game.Shell;

namespace Torqlane.App.Tests;

/// <summary>
/// Sign-in and saved games on the headless host. "Machines" are runtimes with their own data folder (settings file)
/// that share one save folder, as two computers sharing a synced folder do.
/// </summary>
public sealed class CloudSaveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fresh GUID gives every test
    /// its own folder and none sees another's saves.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "torqlane-tests", "cloud-" + Guid.NewGuid().ToString("N"));

    private string SaveFolder => Path.Combine(_root, "sync");

    public void Dispose()
    {
        // The in-memory tests may never create this folder; the resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed as well.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private sealed class Machine : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ISettingsStore Store;
        public readonly IGamesService Games;

        public Machine(ISettingsStore store, IGamesService games, string deviceId)
        {
            Store = store;
            Games = games;
            var rt = Host.Runtime;
            // The parameter's static type makes this a registration under ISettingsStore,
            // whichever store is passed. A store that is also an IMarkStore is registered a second
            // time under that type.
            rt.Services.Set(store);
            if (store is IMarkStore marks)
                rt.Services.Set(marks);
            rt.Services.Set<IDeviceInfo>(new FakeDeviceInfo { DeviceId = deviceId });
            rt.Services.Set(games);
            ShellSession.Install(rt);
            GameShell.RegisterScenes(rt.Scenes);
        }

        public GameRuntime Runtime => Host.Runtime;
        public CloudSignIn SignIn => CloudSignIn.Current(Runtime)!;
        public CloudSaveSystem Cloud => CloudSaveSystem.For(Runtime);
        public SaveSelectionScreen Selection => Runtime.FindObjectOfType<SaveSelectionScreen>(includeInactive: true)!;
        /// <summary>
        /// Reads USID on every access, so the name follows a changed id: after a test overwrites
        /// USID, the next save is expected under the new name.
        /// </summary>
        public string SaveName => CloudSaveSystem.SavePrefix + Store.GetInt("USID");

        /// <summary>Starts the menu and waits out the automatic sign-in.</summary>
        public Machine Start()
        {
            Host.LoadScene(0);
            // The automatic sign-in comes only after more than 2.5 seconds of menu time, as the
            // first-sign-in test checks, so a shorter run would return a machine that is still
            // signed out.
            Host.RunFor(3.5f);
            return this;
        }

        /// <summary>Loads the menu again, as a return from another screen does; a save follows while signed in.</summary>
        public void Reload()
        {
            Host.LoadScene(0);
            Host.RunFor(0.2f);
        }

        public void Dispose()
        {
            // The host goes first, so the store is still open while the runtime shuts down.
            Host.Dispose();
            (Store as IDisposable)?.Dispose();
        }
    }

    private Machine OnDisk(string name)
    {
        // Settings go to a folder of the machine's own, while SaveFolder is the same for all
        // machines of a test. That shared folder is the only way progress passes between them.
        var data = Path.Combine(_root, name);
        var store = new SqliteSettingsStore(Path.Combine(data, "settings.db"), _ => { });
        return new Machine(store, new FileGamesService(SaveFolder, name, createFolder: true), name);
    }

    private static Machine InMemory(FakeGamesService games) => new(new MemorySettingsStore(), games, "fake");

    [Fact]
    public void Progress_made_on_one_machine_is_restored_on_the_other()
    {
        using var a = OnDisk("machine-a").Start();
        Assert.True(a.Games.IsSignedIn);
        Assert.Equal("Log Out", a.Runtime.Find("SignIn")!.GetComponentInChildren<Text>()!.Value);
        a.Store.SetInt("Coins", 777);
        a.Store.SetInt("OwnedVehicles", 4);
        a.Store.SetString("Level0", "dHJhY2s=");
        a.Host.RunFor(2f);
        a.Reload();

        using var b = OnDisk("machine-b").Start();
        Assert.Equal(a.Games.PlayerName, b.Games.PlayerName);
        Assert.NotEqual(a.SaveName, b.SaveName);
        // Gives b a low played time of its own, so that the later comparison with ThisSaveTime can
        // tell a time taken over from the save from one that b merely kept.
        b.Store.SetFloat("TimePlayed", 1f);
        b.SignIn.ShowUI();
        var selection = b.Selection;
        Assert.True(selection.GameObject.ActiveSelf);
        // Both machines have a save in the folder, so the row is looked up by name and not by
        // position. FindIndex gives -1 when nothing matches, hence the check before the row is
        // used as an index.
        var row = selection.Saves.ToList().FindIndex(s => s.Name == a.SaveName);
        Assert.True(row >= 0);
        Assert.StartsWith("Saved game from ", selection.Saves[row].Description);
        Assert.NotEmpty(selection.Saves[row].CoverPng);

        selection.Choose(row);
        b.Host.RunFor(0.2f);
        Assert.Equal((777, 4, "dHJhY2s=", 0), (b.Store.GetInt("Coins"), b.Store.GetInt("OwnedVehicles"), b.Store.GetString("Level0"), b.Store.GetInt("currentCar")));
        // The played time of the restored save is taken over, and the reloaded menu keeps one sign-in object.
        Assert.True(b.Store.GetFloat("TimePlayed") >= b.Store.GetInt("ThisSaveTime"));
        Assert.Single(b.Runtime.FindObjectsOfType<CloudSignIn>(includeInactive: true), s => !s.IsDestroyed);
        Assert.False(b.Selection.GameObject.ActiveSelf);
    }

    [Fact]
    public void Saves_of_one_name_from_both_machines_are_kept_and_the_longer_played_one_is_restored()
    {
        using var a = OnDisk("machine-a").Start();
        using var b = OnDisk("machine-b").Start();
        // The same save id on both (a copied data folder): each machine writes its own version of one save.
        b.Store.SetInt("USID", a.Store.GetInt("USID"));
        a.Store.SetFloat("TimePlayed", 5000f);
        a.Store.SetInt("Coins", 5000);
        b.Store.SetFloat("TimePlayed", 100f);
        b.Store.SetInt("Coins", 100);
        // Machine a saves first and b second. The 100-second version is therefore the later one
        // written, and restoring 5000 coins shows that played time decides, not the order of
        // writing.
        a.Reload();
        b.Reload();
        Assert.Equal(2, Directory.GetFiles(Path.Combine(SaveFolder, ((FileGamesService)a.Games).Profile, a.SaveName), "*.tqlsave").Length);

        // A value found in neither version: 1 afterwards would mean nothing was restored, 100 that
        // b's version won, and 5000 that a's did.
        b.Store.SetInt("Coins", 1);
        Assert.True(b.Cloud.LoadFromCloud(a.SaveName));
        Assert.Equal(5000, b.Store.GetInt("Coins"));
        // The range leaves room for the seconds that may be added to the 5000 before the save is
        // written.
        Assert.InRange(b.Store.GetInt("ThisSaveTime"), 5000, 5010);
    }

    [Fact]
    public void A_save_cut_short_or_damaged_is_refused_and_changes_nothing()
    {
        using var a = OnDisk("machine-a").Start();
        a.Store.SetInt("Coins", 900);
        a.Reload();
        var games = (FileGamesService)a.Games;
        // A version lies at save folder / profile / save name / machine name plus extension. The
        // test must follow this layout exactly to damage the file that the service reads.
        var file = Path.Combine(SaveFolder, games.Profile, a.SaveName, games.MachineName + FileGamesService.VersionExtension);
        var whole = File.ReadAllBytes(file);

        // Killed mid-write: half a new version in a temporary file beside the old one, which still restores.
        File.WriteAllBytes(file + ".deadbeef.tmp", whole[..(whole.Length / 2)]);
        // Changes the local value first, so that finding 900 again can only come from the restore.
        a.Store.SetInt("Coins", 5);
        Assert.True(a.Cloud.LoadFromCloud(a.SaveName));
        a.Host.RunFor(0.2f);
        Assert.Equal(900, a.Store.GetInt("Coins"));

        // The version itself cut short: listed as unreadable, never applied.
        File.WriteAllBytes(file, whole[..(whole.Length - 30)]);
        a.Store.SetInt("Coins", 5);
        a.SignIn.ShowUI();
        var row = a.Selection.Saves.ToList().FindIndex(s => s.Name == a.SaveName);
        Assert.False(a.Selection.Saves[row].Readable);
        Assert.False(a.Selection.rows[row].load!.Interactable);
        // The row's button is already disabled; calling Choose directly checks that the screen
        // also refuses the row when the button is bypassed.
        a.Selection.Choose(row);
        Assert.False(a.Cloud.LoadFromCloud(a.SaveName));
        Assert.Equal(5, a.Store.GetInt("Coins"));
        Assert.Contains("damaged", a.Cloud.LastMessage);
    }

    [Fact]
    public void A_document_the_reader_refuses_writes_no_key()
    {
        var fake = new FakeGamesService();
        using var m = InMemory(fake).Start();
        m.Store.SetInt("Coins", 42);
        // Eleven fields, but a vehicle record with a broken number after a good one.
        var bad = "0/0/0/0/1/a/b/c/d*0/x/0/0/1/a/b/c/d*|1.|1.|1.||1|1|2|999|9|Name";
        fake.Commit("TQL_1", new SaveUpdate("bad", TimeSpan.FromSeconds(50), []), Encoding.UTF8.GetBytes(bad));
        Assert.False(m.Cloud.LoadFromCloud("TQL_1"));
        // Coins still has its local value, and ThisSaveTime was not created, so the good fields
        // ahead of the broken record were not applied either.
        Assert.Equal((42, false), (m.Store.GetInt("Coins"), m.Store.HasKey("ThisSaveTime")));
    }

    [Fact]
    public void The_first_sign_in_saves_once_and_an_unchanged_document_is_not_written_again()
    {
        var fake = new FakeGamesService();
        using var m = InMemory(fake);
        m.Host.LoadScene(0);
        // One frame is enough for the menu to draw a save id, well before the sign-in. The range
        // keeps it at eight digits.
        m.Host.Step();
        var usid = m.Store.GetInt("USID");
        Assert.InRange(usid, 10000000, 99999998);
        m.Host.RunFor(2.5f);
        Assert.Empty(fake.Commits);
        m.Host.RunFor(1f);
        var first = Assert.Single(fake.Commits);
        Assert.Equal("TQL_" + usid, first.Name);

        m.Reload();
        Assert.Single(fake.Commits);
        Assert.True(m.Runtime.Log.Contains("Saves are the same, dont write to cloud"));

        // Signing out and in again saves nothing new; a change saves at the next scene load.
        m.SignIn.SignIn(false);
        m.SignIn.SignIn(false);
        Assert.Single(fake.Commits);
        m.Store.SetInt("Gems", 99);
        m.Reload();
        Assert.Equal(2, fake.Commits.Count);

        // Signed in to a save folder that lacks this save (a new sync folder): it is written at once.
        fake.Delete("TQL_" + usid);
        m.SignIn.SignIn(false);
        m.SignIn.SignIn(false);
        m.Host.RunFor(0.2f);
        Assert.Equal(3, fake.Commits.Count);
    }

    [Fact]
    public void Leaving_the_garage_edit_mode_saves_and_two_hours_of_play_draw_a_new_save_id()
    {
        var fake = new FakeGamesService();
        using var m = InMemory(fake).Start();
        var editor = m.Runtime.FindObjectOfType<CarEditor>(includeInactive: true)!;
        var oldId = m.Store.GetInt("USID");
        // Two hours are 7200 seconds; one more puts the time since LastIDTime just over the limit
        // for a new id.
        m.Store.SetFloat("TimePlayed", m.Store.GetFloat("LastIDTime") + 7201f);
        m.Store.SetInt("Coins", 1234);
        editor.EditModeSet(true);
        editor.EditModeSet(false);
        m.Host.RunFor(0.2f);
        var last = fake.Commits[^1];
        Assert.NotEqual(oldId, m.Store.GetInt("USID"));
        Assert.Equal("TQL_" + m.Store.GetInt("USID"), last.Name);
        Assert.Contains("1234", Encoding.UTF8.GetString(last.Data));
        Assert.True(last.Update.PlayedTime.TotalSeconds > 7201);
        Assert.True(fake.Saves.ContainsKey("TQL_" + oldId)); // the earlier save stays selectable
    }

    [Fact]
    public void A_failed_sign_in_or_a_vanished_save_folder_signs_out_with_a_message_and_keeps_local_progress()
    {
        // The root is new for this test, so with createFolder false the save folder does not exist
        // and sign-in fails. This part must run before OnDisk, which creates that folder.
        using (var m = new Machine(new MemorySettingsStore(), new FileGamesService(SaveFolder, "x", createFolder: false), "x").Start())
        {
            Assert.False(m.Cloud.Authenticated);
            Assert.Equal("Sign In", m.Runtime.Find("SignIn")!.GetComponentInChildren<Text>()!.Value);
            Assert.Contains("is not there", m.Runtime.Find("CloudStatus")!.GetComponent<Text>()!.Value);
            Assert.Null(m.Runtime.Find("Saves"));
        }

        using var a = OnDisk("machine-a").Start();
        Directory.Delete(SaveFolder, recursive: true);
        // An unchanged document is not written, so this change gives the reload something to save
        // and makes it run into the missing folder.
        a.Store.SetInt("Coins", 4321);
        a.Reload();
        Assert.False(a.Cloud.Authenticated);
        Assert.False(a.Games.IsSignedIn);
        Assert.Equal(4321, a.Store.GetInt("Coins"));
        Assert.Contains("signed out", a.Runtime.Find("CloudStatus")!.GetComponent<Text>()!.Value);
        Assert.Equal("Sign In", a.Runtime.Find("SignIn")!.GetComponentInChildren<Text>()!.Value);
    }
}
