/*
 * Runs the online parts of the menus against a real server on loopback and checks what reaches the
 * player's store, the wire and the server's tables. Each test starts a server, fills its tables by
 * SQL where needed, and builds a player whose runtime services point at that server. Replies come
 * in real time while the game runs on stepped frames, so tests step until a condition holds before
 * they assert. The recording client keeps the requests, which lets a test also prove what was not
 * sent.
 */
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Net;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Online;

namespace Torqlane.Game.Tests.Online;

/// <summary>Hands every request to the real client and keeps what was sent.</summary>
internal sealed class RecordingWebClient(IWebClient inner) : IWebClient
{
    /// <summary>
    /// Holds the live request objects in the order they were made, so a test can read their fields
    /// at once and their reply, error or IsDone later.
    /// </summary>
    public List<WebRequest> Sent { get; } = [];

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        var r = inner.PostForm(url, fields, timeout);
        Sent.Add(r);
        return r;
    }

    public WebRequest Get(string url, TimeSpan? timeout = null)
    {
        var r = inner.Get(url, timeout);
        Sent.Add(r);
        return r;
    }
}

/// <summary>Promo codes, announcements, analytics and the name dialog against the real server on loopback.</summary>
public class NewsTests
{
    private const float Frame = 1f / 30f;

    private sealed class Player : IDisposable
    {
        /// <summary>
        /// Property initialisers run before this body, so Host, Store and Device already exist
        /// here. The services must be in place before a scene is loaded or Analytics is installed,
        /// since those work from this runtime.
        /// </summary>
        public Player(ServerConfig config)
        {
            var rt = Host.Runtime;
            // One store object answers for both settings and marks, so a test finds either kind of
            // value through Store.
            rt.Services.Set<ISettingsStore>(Store);
            rt.Services.Set<IMarkStore>(Store);
            Web = new RecordingWebClient(new Engine.Net.WebClient(rt.MainThread));
            rt.Services.Set<IWebClient>(Web);
            rt.Services.Set(config);
            rt.Services.Set<IDeviceInfo>(Device);
        }

        public HeadlessHost Host { get; } = new();
        public MemorySettingsStore Store { get; } = new();
        public FakeDeviceInfo Device { get; } = new() { DeviceId = "dev-news", AppVersion = "1.2.0" };
        public RecordingWebClient Web { get; }

        /// <summary>
        /// The deadline is measured on the real clock, since the server's replies do not follow the
        /// stepped game time. The condition is tested first, so one that already holds costs no
        /// frame. A timeout returns false rather than throwing, which leaves the caller to assert
        /// and to add its own log text.
        /// </summary>
        public bool StepUntil(Func<bool> condition, double realSeconds = 15)
        {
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

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Registers the dialog as scene 7 with a builder that captures it, then loads the scene and
    /// steps one frame. The null-forgiving return relies on the builder having run by then.
    /// OnlineCode is found on the same object as UserName.
    /// </summary>
    private static (UserName Dialog, OnlineCode Codes) NameDialog(Player p)
    {
        UserName? dialog = null;
        p.Host.Runtime.Scenes.Register(7, new SceneBuilder((rt, _) => dialog = OnlineMenusLayout.BuildNameDialog(rt, p.Store)), "NameDialog");
        p.Host.LoadScene(7);
        p.Host.Step(Frame);
        return (dialog!, dialog!.GetComponent<OnlineCode>()!);
    }

    /// <summary>
    /// Calls the click handler directly and steps no frame, so whatever a test asserts straight
    /// after it has to happen inside OnClick itself.
    /// </summary>
    private static void Confirm(UserName dialog, string text)
    {
        dialog.textInput!.Text = text;
        dialog.OnClick();
    }

    [Fact]
    public async Task A_code_pays_its_coins_or_gems_once_per_device()
    {
        await using var server = await ClockedServer.StartAsync(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        // Type 0 pays coins and type 1 pays gems, as the balances below show. The row with active
        // 0 must stay out of the downloaded list.
        server.Sql("INSERT INTO codes (code, amount, type, active, created_ms) VALUES ('#SPRING', 250, 0, 1, 1), ('#GEMS', 7, 1, 1, 2), ('#OLD', 999, 0, 0, 3)");
        using var p = new Player(server.Config);
        p.Store.SetString("UserName", "Ann");
        p.Store.SetInt("Coins", 100);
        p.Store.SetInt("Gems", 2);
        var (dialog, codes) = NameDialog(p);

        // The list arrives at the first opening, so a code works straight away.
        dialog.Open();
        Assert.True(p.StepUntil(() => codes.codesLoaded), string.Join("\n", p.Host.Runtime.Log.Recent.TakeLast(10)) + string.Join("\n", p.Web.Sent.Select(r => r.Url + " " + r.Text)));
        Assert.Equal(["#SPRING", "#GEMS"], codes.codes);
        Confirm(dialog, "#SPRING");
        // 100 coins at the start plus 250 from the code. The dialog closes and the name stays as
        // it was, so a code is not taken for a new name.
        Assert.Equal(350, p.Store.GetInt("Coins"));
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal("Ann", p.Store.GetString("UserName"));

        // A repeat, the same code in lower case, an inactive code, then a fresh code twice. Only
        // the first #GEMS may pay, taking gems from 2 to 9 and the count of used codes to 2.
        foreach (var again in new[] { "#SPRING", "#spring", "#OLD", "#GEMS", "#GEMS" })
        {
            dialog.Open();
            p.Host.Step(Frame);
            Confirm(dialog, again);
        }
        Assert.Equal(350, p.Store.GetInt("Coins"));
        Assert.Equal(9, p.Store.GetInt("Gems"));
        Assert.Equal(2, p.Store.GetInt("CodesUsed"));
        // Used codes are stored under numbered keys from 0 in order of use, with CodesUsed as
        // their count.
        Assert.Equal(("#SPRING", "#GEMS"), (p.Store.GetString("UsedCode0"), p.Store.GetString("UsedCode1")));
        // Only the codes' own request was made: a code is checked on the device, never sent.
        Assert.All(p.Web.Sent, r => Assert.EndsWith("/Codes.php", r.Url));
    }

    [Fact]
    public async Task The_selection_screens_name_entry_opens_the_dialog_for_a_named_player_and_Esc_closes_it()
    {
        await using var server = await ClockedServer.StartAsync(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        server.Sql("INSERT INTO codes (code, amount, type, active, created_ms) VALUES ('#SPRING', 250, 0, 1, 1)");
        using var p = new SelectionPlayer(server.Config, "dev-sel", "Ann");
        p.Open();
        // Single also fails the test if the scene holds no button of this name or more than one.
        var button = p.Host.Runtime.FindObjectsOfType<Engine.UI.Button>().Single(b => b.Name == "nameButton");
        button.OnClick.Invoke();
        p.Host.Step(Frame);
        var dialog = p.Selection.nameDialog!;
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal("Ann", dialog.textInput!.Text);
        var codes = dialog.GetComponent<OnlineCode>()!;
        Assert.True(p.StepUntil(() => codes.codesLoaded), p.LogText);
        p.Selection.Back();
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.True(p.Selection.startMenu!.ActiveSelf, "Esc closed only the dialog");
        // The same dialog object is opened again, with the code list it loaded the first time.
        button.OnClick.Invoke();
        p.Host.Step(Frame);
        Confirm(dialog, "#SPRING");
        Assert.Equal(250, p.Store.GetInt("Coins"));
        Assert.False(dialog.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task The_maker_login_takes_the_pass_phrase_masked_and_never_keeps_or_sends_a_wrong_one()
    {
        await using var server = await ClockedServer.StartAsync(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        using var p = new Player(server.Config);
        var analytics = Analytics.Install(p.Host.Runtime);
        var (dialog, _) = NameDialog(p);
        dialog.passPhrase = "correct horse";
        dialog.Open();
        p.Host.Step(Frame);

        // A name that merely contains the reserved one is refused as well, so nothing is stored.
        Confirm(dialog, "xBrekkanx");
        Assert.Equal("", p.Store.GetString("UserName"));
        // The reserved name matches in any case. It is not stored yet: it switches the dialog to
        // its second step and masks the field.
        Confirm(dialog, "BREKKAN");
        Assert.True(dialog.brekkanLogIn);
        Assert.Equal(Engine.UI.ContentType.Password, dialog.textInput!.ContentType);
        // One letter short. A wrong phrase ends the login step, unmasks the field and leaves the
        // dialog open, so the next attempt has to begin with the name again.
        Confirm(dialog, "correct hors");
        Assert.False(dialog.brekkanLogIn);
        Assert.Equal(Engine.UI.ContentType.Standard, dialog.textInput.ContentType);
        Assert.Equal("", p.Store.GetString("UserName"));
        Assert.True(dialog.GameObject.ActiveSelf);

        Confirm(dialog, "brekkan");
        Confirm(dialog, "correct horse");
        Assert.Equal("Brekkan", p.Store.GetString("UserName"));
        Assert.False(dialog.GameObject.ActiveSelf);
        // Waits for the posts to finish, so the searches below cover the complete traffic.
        Assert.True(p.StepUntil(() => analytics.sent.Count >= 1 && p.Web.Sent.All(r => r.IsDone)));
        // The searched fragment occurs in both the right and the wrong phrase, so one search
        // covers either leaking into the log; the next line does the same for request fields.
        Assert.DoesNotContain(p.Host.Runtime.Log.Recent, l => l.Message.Contains("hors", StringComparison.Ordinal));
        Assert.DoesNotContain(p.Web.Sent, r => r.Fields.Any(f => f.Value.Contains("hors", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Analytics_counts_the_installation_once_and_a_new_name_without_anything_personal()
    {
        await using var server = await ClockedServer.StartAsync(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        using var p = new Player(server.Config);
        var analytics = Analytics.Install(p.Host.Runtime);
        var (dialog, _) = NameDialog(p);
        // Already 1 before a name has been entered, so it is not the naming of the player that
        // sets this mark.
        Assert.Equal(1, p.Store.GetInt("NewPlayer"));
        dialog.Open();
        p.Host.Step(Frame);
        Confirm(dialog, "Ann");
        Confirm(dialog, "Ann Two"); // a new name for a named player is not a new player
        Analytics.Send(p.Host.Runtime, "Bought Nothing"); // not one of the game's events: not sent
        // Play goes on while the posts are out: nothing waits for them.
        p.Host.Step(Frame);
        Assert.True(p.StepUntil(() => p.Web.Sent.All(r => r.IsDone)));
        Assert.Equal([AnalyticsEvents.NewInstall, AnalyticsEvents.NewPlayer], analytics.sent);
        Assert.All(p.Web.Sent.Where(r => r.Url.EndsWith("/Analytics.php", StringComparison.Ordinal)), r =>
        {
            Assert.Null(r.Error);
            // Checks the exact field list, so an added field fails the test. Device carries the
            // platform word, not the device id dev-news.
            Assert.Equal(["Type", "Device"], r.Fields.Select(f => f.Key));
            Assert.Equal("PC", r.Fields[1].Value);
        });
        // SQLite compares text by bytes by default, so the capital N sorts first. Its integers
        // come back as long, hence 1L.
        Assert.Equal([("New Player", 1L), ("newplayer", 1L)], server.Rows("SELECT event, count FROM analytics ORDER BY event"));

        // The same device starting again sends no second installation.
        p.Host.Runtime.Destroy(analytics.GameObject);
        p.Host.Step(Frame);
        // The store outlives the destroyed component, and the mark in it keeps this second
        // installation silent.
        var again = Analytics.Install(p.Host.Runtime);
        p.Host.Step(Frame);
        Assert.Empty(again.sent);
    }

    [Fact]
    public async Task An_announcement_shows_once_with_its_link_opened_in_the_browser()
    {
        await using var server = await ClockedServer.StartAsync(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        server.Sql("INSERT INTO announcements (message, link, caption, created_ms) VALUES ('Snow tracks are here', 'https://example.org/news', 'Read more', 1)");
        using var p = new Player(server.Config);
        p.Store.SetString("UserName", "Ann");
        // Taken from Device rather than written out, so the stored version stays equal to the
        // running one if the fake's version changes.
        p.Store.SetString("ShowNew", p.Device.AppVersion);
        p.Store.SetInt("HowToDriveShown", 1);
        p.Store.SetInt("FirstPlay", 1);
        MainMenuScene.Register(p.Host.Runtime.Scenes);

        p.Host.LoadScene(0);
        var check = p.Host.Runtime.FindObjectOfType<CheckForAnnouncement>()!;
        Assert.True(p.StepUntil(() => check.Showing), string.Join("\n", p.Host.Runtime.Log.Recent.TakeLast(10)));
        Assert.Equal("Snow tracks are here", check.announcementText!.Value);
        Assert.True(check.linkButton!.ActiveSelf);
        Assert.Equal("Read more", check.linkText!.Value);
        // The identifier is already stored while the announcement is showing, so remembering it
        // does not depend on Close.
        Assert.Equal(1, p.Store.GetInt("LastAnnouncement"));
        check.OpenLink();
        // The fake device records the address, so no browser starts.
        Assert.Equal(["https://example.org/news"], p.Device.OpenedUrls);
        check.Close();
        p.Host.RunFor(0.2f, Frame);
        Assert.False(check.Showing);

        // The next start asks with the last identifier: nothing new, nothing shown.
        p.Host.LoadScene(0);
        var next = p.Host.Runtime.FindObjectOfType<CheckForAnnouncement>()!;
        // Waits for the answer rather than for Showing, because absence proves nothing until the
        // reply is in. The three seconds of game time after it give a late display the chance to
        // appear.
        Assert.True(p.StepUntil(() => next.answered));
        p.Host.RunFor(3f, Frame);
        Assert.False(next.Showing);
        // One request for each load of the menu, which proves that the second load did ask the
        // server.
        Assert.Equal(2, p.Web.Sent.Count(r => r.Url.EndsWith("/Announcement.php", StringComparison.Ordinal)));
    }
}
