/*
 * Exercises the desktop versions of adverts, reminders and picture sharing, plus the choice of the
 * pictures folder. Services are given fakes for the clock, notifier, clipboard and folder opener,
 * and the tests compare what those recorded with an expected list. The advert and share tests also
 * need a HeadlessHost with UiSystem installed before the service shows anything. Files go into a
 * temporary folder that belongs to one test case.
 */
using System.Numerics;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Services;
using Torqlane.Engine.UI;

namespace Torqlane.Engine.Tests.Services;

public sealed class DesktopServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases never see each
    /// other's files, and Dispose removes the folder after each one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("torqlane-services-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Turns callbacks into short strings in the order they arrive, so one list comparison checks
    /// which came, in what order and that no others did. Failures keep the error code and leave out
    /// the message text.
    /// </summary>
    private sealed class Listener : IAdvertListener
    {
        public List<string> Heard { get; } = [];
        public void OnInitializationComplete() => Heard.Add("init");
        public void OnInitializationFailed(string error, string message) => Heard.Add("init failed " + error);
        public void OnAdLoaded(string placement) => Heard.Add("loaded");
        public void OnAdLoadFailed(string placement, string error, string message) => Heard.Add("load failed " + error);
        public void OnShowFailed(string placement, string error, string message) => Heard.Add("show failed " + error);
        public void OnShowComplete(string placement, AdvertShowState state) => Heard.Add(state.ToString());
    }

    private sealed class Notifier : IDesktopNotifier
    {
        public List<string> Shown { get; } = [];
        public bool Show(string title, string text)
        {
            Shown.Add(title + ": " + text);
            return true;
        }
    }

    /// <summary>
    /// Passed as a factory rather than a value, so the service decides when to build the content. A
    /// test can then supply one that throws.
    /// </summary>
    private static SponsorReelContent Content() =>
        new(new Texture2D(8, 8, "Map"), [new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.2f), new Vector2(0.8f, 0.8f)], "Heading", "Caption");

    [Theory]
    [InlineData(20f, false, "Completed")]
    [InlineData(3f, true, null)]       // the skip button is still asleep: the reel plays on
    [InlineData(6f, true, "Skipped")]
    public void The_sponsor_reel_pays_only_when_watched_to_the_end(float watchSeconds, bool pressSkip, string? heard)
    {
        using var host = new HeadlessHost();
        UiSystem.Install(host.Runtime);
        // The reel lasts 15 s and can be skipped after 5 s. Watching 20 s therefore completes it,
        // a skip at 3 s is ignored, and a skip at 6 s ends it as Skipped.
        var ads = new DesktopAdvertService(host.Runtime, Content, lengthSeconds: 15f, skipAfterSeconds: 5f);
        var listener = new Listener();
        ads.Initialize("game", false, listener);
        ads.Load("rewardedVideo", listener);
        ads.Show("rewardedVideo", listener);
        host.Step();
        Assert.NotNull(ads.Showing);
        // One step has already passed, but the countdown still shows the whole 5 seconds.
        Assert.Equal("Skip in 5", ads.Showing!.SkipButton!.GetComponentInChildren<Text>()!.Value);

        host.RunFor(watchSeconds, 0.1f);
        // Showing is null once a reel has ended, hence the null-conditional call.
        if (pressSkip)
            ads.Showing?.Skip();
        host.Step();
        // When no ending is expected, the list must stop at "loaded" and the reel must still be on
        // screen.
        Assert.Equal(["init", "loaded", .. heard is null ? Array.Empty<string>() : [heard]], listener.Heard);
        Assert.Equal(heard is null, ads.Showing is not null);
    }

    [Fact]
    public void Reel_failures_come_back_as_callbacks()
    {
        using var host = new HeadlessHost();
        UiSystem.Install(host.Runtime);
        var listener = new Listener();
        // Initialize succeeds even with this factory, because the content is not built until Load.
        // The exception becomes an INTERNAL_ERROR callback instead of reaching the caller, and
        // Show then finds nothing loaded.
        var broken = new DesktopAdvertService(host.Runtime, () => throw new InvalidDataException("no map"));
        broken.Load("rewardedVideo", listener);
        broken.Initialize("game", false, listener);
        broken.Load("rewardedVideo", listener);
        broken.Show("rewardedVideo", listener);
        Assert.Equal(["load failed NOT_INITIALIZED", "init", "load failed INTERNAL_ERROR", "show failed NOT_READY"], listener.Heard);

        // A reel removed by a scene change reports an interrupted show.
        var ads = new DesktopAdvertService(host.Runtime, Content);
        listener.Heard.Clear();
        ads.Initialize("game", false, listener);
        ads.Load("rewardedVideo", listener);
        ads.Show("rewardedVideo", listener);
        // The reel's object is destroyed without going through the service. The listener must
        // still hear an ending, with the state Unknown, so that a caller waiting for the show is
        // not left hanging.
        host.Runtime.Destroy(ads.Showing!.GameObject);
        host.Step();
        Assert.Equal(["init", "loaded", "Unknown"], listener.Heard);
    }

    [Fact]
    public void Reminders_are_kept_in_a_file_and_those_due_while_closed_are_handed_out_once()
    {
        var file = Path.Combine(_dir, "reminders.json");
        // The fake clock moves only through Advance, so due times are reached without waiting.
        var device = new FakeDeviceInfo();
        var notifier = new Notifier();
        var logs = new List<string>();
        var service = new DesktopNotificationService(file, device, notifier, logs.Add);
        var soon = service.Send("Torqlane", "A new REWARD is available!", device.Now.AddMinutes(10), "torqlane_notifications");
        var later = service.Send("Torqlane", "A new DAILY CHALLENGE is available!", device.Now.AddDays(1), "torqlane_notifications");
        Assert.NotEqual(soon, later);

        // While the game runs, a due reminder goes to the desktop.
        device.Advance(TimeSpan.FromMinutes(11));
        service.Poll();
        Assert.Equal(["Torqlane: A new REWARD is available!"], notifier.Shown);
        Assert.Equal(NotificationStatus.Delivered, service.GetStatus(soon));

        // The game closes; the other comes due; the next start notes it, once, without the desktop popup.
        device.Advance(TimeSpan.FromDays(2));
        // A second service on the same file stands for a restart. The clock is now past the
        // one-day due time, and the constructor alone marks the reminder Delivered, with no Poll.
        var reopened = new DesktopNotificationService(file, device, notifier, logs.Add);
        Assert.Equal(NotificationStatus.Delivered, reopened.GetStatus(later));
        // The first reminder is left out because it was already shown while running. Taking the
        // list empties it, so the second call returns nothing.
        Assert.Equal([later], reopened.TakeMissed().Select(r => r.Id));
        Assert.Empty(reopened.TakeMissed());
        Assert.Single(notifier.Shown);
        reopened.Cancel(soon);
        var third = reopened.Send("Torqlane", "x", device.Now.AddDays(1), "torqlane_notifications");
        // Numbering continues after a restart and a cancel, so a new reminder cannot take the id
        // of an earlier one.
        Assert.True(third > later);
        // Another service reads the file afresh, which shows that Cancel was written to disk and
        // did not just change memory.
        Assert.Equal(NotificationStatus.Unknown, new DesktopNotificationService(file, device, notifier, logs.Add).GetStatus(soon));

        // A damaged file costs the reminders, not the start.
        File.WriteAllText(file, "{ not json");
        var fresh = new DesktopNotificationService(file, device, notifier, logs.Add);
        Assert.Empty(fresh.Reminders);
        Assert.Contains(logs, l => l.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_share_saves_both_files_and_puts_the_message_on_the_clipboard()
    {
        using var host = new HeadlessHost();
        UiSystem.Install(host.Runtime);
        var data = Path.Combine(_dir, "data");
        var pictures = Path.Combine(_dir, "Pictures", "Torqlane");
        var clipboard = new MemoryClipboard();
        var opened = new List<string>();
        // The folder opener is replaced by one that records the path, so no file manager starts
        // during the test.
        var share = new DesktopShareService(host.Runtime, data, pictures, clipboard, new FakeDeviceInfo()) { OpenFolder = f => { opened.Add(f); return true; } };

        var first = share.ShareImage([1, 2, 3], "ShareImage.png", "I beat Ana");
        // The same file name is shared twice on purpose. The copy in the data folder is
        // overwritten, while each picture in the pictures folder gets a name of its own, so the
        // first one survives.
        var second = share.ShareImage([4, 5], "ShareImage.png", "I beat Bo");
        Assert.True(first.Ok && second.Ok);
        Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(data, "ShareImage.png")));
        Assert.NotEqual(first.SavedPicture, second.SavedPicture);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first.SavedPicture!));
        Assert.Equal("I beat Bo", clipboard.Text);
        // No temporary file may remain beside the finished one.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));

        // The toast names the file and its button opens the folder.
        host.Step();
        // Two shares leave a single toast, and it names the later picture.
        var toast = Assert.Single(host.Runtime.FindObjectsOfType<Toast>());
        Assert.Contains(Path.GetFileName(second.SavedPicture!), toast.Message!.Value, StringComparison.Ordinal);
        toast.OpenButton!.OnClick.Invoke();
        Assert.Equal([pictures], opened);

        // A folder that cannot be written fails the share and says so.
        var blocked = Path.Combine(_dir, "blocked");
        // A plain file occupies the folder's path, so the folder cannot be created. This comes
        // back as a result with Ok false, whereas a file name containing a path is a caller's
        // mistake and throws.
        File.WriteAllText(blocked, "a file where the folder should be");
        var failing = new DesktopShareService(host.Runtime, blocked, pictures, clipboard, new FakeDeviceInfo());
        Assert.False(failing.ShareImage([9], "ShareImage.png", "text").Ok);
        Assert.Throws<ArgumentException>(() => share.ShareImage([1], "../evil.png", "text"));
    }

    /// <summary>
    /// A variable with an absolute path is used as it is, and a relative one is ignored. The
    /// user-dirs entry has $HOME replaced by the home folder. In each case Torqlane is added as a
    /// subfolder.
    /// </summary>
    [Theory]
    [InlineData("/pics", null, "/pics/Torqlane")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ana/Bilder/Torqlane")]
    [InlineData(null, null, "/home/ana/Pictures/Torqlane")]
    [InlineData("relative/pics", null, "/home/ana/Pictures/Torqlane")]
    public void The_pictures_folder_follows_the_desktop_settings(string? variable, string? userDirs, string expected)
    {
        var config = Path.Combine(_dir, "config");
        Directory.CreateDirectory(config);
        // The leading comment line in the file checks that the reader passes over lines that are
        // not settings.
        if (userDirs is not null)
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + userDirs + "\n");
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ana", ["XDG_PICTURES_DIR"] = variable, ["XDG_CONFIG_HOME"] = config };
        // Settings are looked up through a delegate, so the variables of the machine running the
        // tests do not affect the rows that supply their own.
        var folder = DesktopShareService.DefaultPicturesFolder(k => env.GetValueOrDefault(k));
        // Without a setting the system's own pictures folder is used, whose place depends on the machine.
        if (expected.EndsWith("/Pictures/Torqlane", StringComparison.Ordinal))
            Assert.EndsWith(Path.Combine("Pictures", "Torqlane"), folder, StringComparison.Ordinal);
        else
            Assert.Equal(expected, folder);
    }
}
