/*
 * Exercises the reminders posted from the rewards menu and the sharing of pictures and texts, with
 * fake services recording what would reach the device. In the reminder tests the settings store
 * and the notification fake outlive each RewardsMenu, so disposing one menu and building another
 * plays the next visit, with the reminder ids carried over in the store. The sharing tests
 * register the share fake and the ScreenCapture system first, then step the host once between
 * asking for a picture and looking for it.
 */
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Services;
using Torqlane.Engine.Storage;
using Torqlane.Game.Race;
using Torqlane.Game.Shell;
using Torqlane.Game.Tests.Rewards;

namespace Torqlane.Game.Tests.Shell;

public class RemindersAndSharingTests
{
    /// <summary>
    /// Gives the ids of reminders with this text that are still scheduled; the status filter keeps
    /// cancelled or delivered entries out of the count.
    /// </summary>
    private static int[] Pending(FakeNotificationService n, string text) =>
        [.. n.Reminders.Where(r => r.Text == text && r.Status == NotificationStatus.Scheduled).Select(r => r.Id)];

    [Fact]
    public void Each_visit_replaces_both_reminders_about_a_day_ahead()
    {
        var store = new MemorySettingsStore();
        var reminders = new FakeNotificationService();
        using (var m = new RewardsMenu(store, reminders: reminders))
        {
            m.Host.RunFor(4f);
            // Posting is delayed: nothing may be there after 4 s, and both reminders must be by
            // 5.5 s.
            Assert.Empty(reminders.Reminders);
            m.Host.RunFor(1.5f);
            Assert.Equal(2, reminders.Reminders.Count);
            var fire = reminders.Reminders.Select(r => r.FireTime - m.Device.Now).ToArray();
            // A day is 1440 minutes, so the accepted window runs from 1350 to 1529 minutes ahead,
            // roughly 22.5 to 25.5 hours.
            Assert.All(fire, f => Assert.InRange(f.TotalMinutes, 1440 - 90, 1440 + 89));
        }
        // Kept to prove later that this very reminder was cancelled. Zero is what the store
        // returns when no id was saved.
        var first = store.GetInt(RaceKeys.LastNotificationOf(0));
        Assert.NotEqual(0, first);
        Assert.NotEqual(0, store.GetInt(RaceKeys.LastNotificationOf(1)));

        // Two starts within 5 seconds, then a third: still one pending reminder per type.
        using (var m = new RewardsMenu(store, reminders: reminders))
            m.Host.RunFor(1f);
        // Six seconds outlast the posting delay, unlike the one-second visit before, so this visit
        // posts a new pair and the first visit's pair must no longer be pending.
        using (var m = new RewardsMenu(store, reminders: reminders))
            m.Host.RunFor(6f);
        Assert.Single(Pending(reminders, PushNotifications.Reminders[0].Text));
        Assert.Single(Pending(reminders, PushNotifications.Reminders[1].Text));
        Assert.Contains(first, reminders.Cancelled);
        Assert.All(reminders.Channels, c => Assert.Equal("torqlane_notifications", c.Id));
    }

    [Fact]
    public void A_shown_reminder_is_cleared_at_the_next_start_and_a_missed_one_becomes_a_note()
    {
        var store = new MemorySettingsStore();
        var reminders = new FakeNotificationService();
        using (var m = new RewardsMenu(store, reminders: reminders))
            m.Host.RunFor(6f);
        var shown = store.GetInt(RaceKeys.LastNotificationOf(1));
        reminders.Deliver(shown);
        // The missed entry is added by hand with the delivered reminder's id, and its text is what
        // the note has to show.
        reminders.Missed.Add(new ScheduledReminder(shown, "Torqlane", "A new REWARD is available!", PushNotifications.ChannelId, default, NotificationStatus.Delivered));

        using var next = new RewardsMenu(store, reminders: reminders);
        Assert.Equal(NotificationStatus.Unknown, reminders.GetStatus(shown));
        var note = next.Host.Runtime.FindObjectOfType<PushNotifications>()!;
        Assert.True(note.note!.ActiveSelf);
        Assert.Equal("A new REWARD is available!", note.noteText!.Value);
        // The note has to go away by itself within these eight seconds; nothing dismisses it.
        next.Host.RunFor(8f);
        Assert.False(note.note.ActiveSelf);
    }

    [Fact]
    public void A_failed_posting_stores_no_id_and_a_refused_permission_still_posts()
    {
        var store = new MemorySettingsStore();
        var reminders = new FakeNotificationService { FailSend = true, HasPermission = false };
        using var m = new RewardsMenu(store, reminders: reminders);
        // Running past the posting delay makes the attempt happen, so the zero below comes from
        // the failed send and not from stopping too early.
        m.Host.RunFor(6f);
        Assert.Equal(1, reminders.PermissionRequests);
        Assert.Equal(0, store.GetInt(RaceKeys.LastNotificationOf(0)));
    }

    /// <summary>
    /// The side is the shorter screen dimension, and the left edge is width * centre - side / 2,
    /// rounded down and kept between 0 and width - side. For 1280 x 720 at 0.67 that is 857.6 - 360
    /// = 497.6, so 497; at 0.95 it would be 856, which the limit 1280 - 720 cuts to 560.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1080, 420)]
    [InlineData(800, 600, 0.5f, 600, 100)]
    [InlineData(600, 800, 0.5f, 600, 0)]
    [InlineData(1280, 720, 0.67f, 720, 497)]   // the garage's car stands right of the middle
    [InlineData(1280, 720, 0.95f, 720, 560)]   // never past the screen's edge
    public void A_picture_share_sends_the_centred_square_of_the_screen(int width, int height, float centre, int side, int left)
    {
        var screen = new Texture2D(width, height, "Screen");
        // A marker column at the square's left edge.
        for (var y = 0; y < height; y++)
            screen.SetPixel32(left, y, new Color32(255, 0, 0, 255));
        var square = SharingSystem.CentredSquare(screen, centre);
        Assert.Equal((side, side), (square.Width, square.Height));
        Assert.Equal(255, square.GetPixel32(0, side / 2).R);
    }

    [Fact]
    public void The_end_of_race_share_button_shares_a_picture_of_the_result()
    {
        using var host = new HeadlessHost();
        host.Runtime.Services.Set<ISettingsStore>(new MemorySettingsStore());
        var share = new FakeShareService();
        host.Runtime.Services.Set<IShareService>(share);
        host.Runtime.AddSystem(new ScreenCapture(host.Runtime));
        Torqlane.Content.Scenes.RaceScene.Build(host.Runtime);
        host.Step();
        // Inactive objects are searched too, since the race has not been run to its end and the
        // menu may still be hidden.
        var end = host.Runtime.FindObjectOfType<EndRaceMenu>(includeInactive: true)!;
        end.OnClick(end.shareButton);
        host.Step();
        var (_, name, text) = Assert.Single(share.Images);
        Assert.Equal("ShareImage.png", name);
        Assert.StartsWith("I beat ", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Sharing_a_race_result_hands_the_picture_and_message_to_the_share_sheet()
    {
        using var host = new HeadlessHost();
        host.Runtime.Services.Set<ISettingsStore>(new MemorySettingsStore());
        var share = new FakeShareService();
        host.Runtime.Services.Set<IShareService>(share);
        host.Runtime.AddSystem(new ScreenCapture(host.Runtime));
        var sharing = host.Runtime.CreateGameObject("Share").AddComponent<SharingSystem>();
        sharing.storeLink = "https://example.org/torqlane";

        sharing.ShareImageWithText("I beat Ana by 0:01:5 on Loop in Torqlane RC! ");
        host.Step();
        var (png, name, text) = Assert.Single(share.Images);
        Assert.Equal("ShareImage.png", name);
        // A picture's message passes through unchanged, without the store link, whereas the track
        // message further down ends with it.
        Assert.Equal("I beat Ana by 0:01:5 on Loop in Torqlane RC! ", text);
        var picture = ImageTools.DecodePng(png);
        Assert.Equal(picture.Width, picture.Height);

        var menu = host.Runtime.CreateGameObject("LevelShareMenu").AddComponent<LevelShareMenu>();
        menu.share = sharing;
        menu.levelTitle = () => "Loop";
        menu.Click();
        Assert.Equal("Play my track 'Loop' in Torqlane RC! https://example.org/torqlane", Assert.Single(share.Texts));
        Assert.False(menu.GameObject.ActiveSelf);

        share.Fail = true;
        // A failing share service must surface as a result that is not Ok, and not as an
        // exception.
        sharing.Share("again");
        Assert.False(sharing.lastResult!.Ok);
    }
}
