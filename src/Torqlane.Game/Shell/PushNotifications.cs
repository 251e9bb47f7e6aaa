using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Services;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Race;

namespace Torqlane.Game.Shell;

/// <summary>
/// Keeps two reminders about a day ahead, the daily challenge's and the daily reward's: each start of the scene
/// first clears reminders already shown, then 5 seconds later replaces both pending ones, so they fire about a
/// day after the last visit. Reminders that came due while the game was closed show as a note here.
/// </summary>
public class PushNotifications : Component
{
    public const string ChannelId = "torqlane_notifications";
    public static readonly NotificationChannel Channel = new(ChannelId, "Torqlane Channel", "Generic notifications");

    public static readonly (string Title, string Text)[] Reminders =
    [
        ("Torqlane", "A new DAILY CHALLENGE is available!"),
        ("Torqlane", "A new REWARD is available!"),
    ];

    public int notificationTypes = 2;
    public int fireTime = 1440;

    /// <summary>The in-game note for reminders missed while the game was closed.</summary>
    public GameObject? note;
    public Text? noteText;
    public float noteSeconds = 7f;

    public INotificationService? notifications;
    public ISettingsStore? settings;
    public IDeviceInfo? device;
    public IRandom random = new SeededRandom();

    private INotificationService? Service => notifications ??= Runtime!.Services.TryGet<INotificationService>(out var n) ? n : null;
    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();

    public override void Start()
    {
        note?.SetActive(false);
        StartRoutine(Schedule());
    }

    private IEnumerator Schedule()
    {
        if (Service is not { } service)
            yield break;
        if (!service.HasPermission)
            service.RequestPermission();
        var missed = service.TakeMissed();
        if (missed.Count > 0 && note is not null)
        {
            if (noteText is not null)
                noteText.Value = string.Join("\n", missed.Select(m => m.Text).Distinct());
            note.SetActive(true);
            _noteLeft = noteSeconds;
        }
        for (var type = 0; type < notificationTypes; type++)
        {
            var id = Settings.GetInt(RaceKeys.LastNotificationOf(type));
            if (id != 0 && service.GetStatus(id) == NotificationStatus.Delivered)
                service.Cancel(id);
        }
        yield return new WaitForSecondsRealtime(5f);
        for (var type = 0; type < notificationTypes && type < Reminders.Length; type++)
            SchedulePush(Reminders[type].Title, Reminders[type].Text, type);
    }

    public void HideNote() => note?.SetActive(false);

    // Counted in frames of at most a tenth of a second, so the long first frames of a start do not eat it.
    private float _noteLeft;

    public override void Update()
    {
        if (_noteLeft <= 0f)
            return;
        _noteLeft -= Math.Min(Time.UnscaledDeltaTime, 0.1f);
        if (_noteLeft <= 0f)
            HideNote();
    }

    /// <summary>Posts a reminder of <paramref name="typeID"/>, replacing the type's previous one.</summary>
    public void SchedulePush(string title, string text, int typeID)
    {
        if (Service is not { } service)
            return;
        CancelNotification(typeID);
        service.RegisterChannel(Channel);
        var now = (device ??= Runtime!.Services.Get<IDeviceInfo>()).Now;
        var at = now.AddMinutes(fireTime + random.Range(-90, 90));
        var id = service.Send(title, text, at, ChannelId);
        Settings.SetInt(RaceKeys.LastNotificationOf(typeID), id);
    }

    /// <summary>Cancels the last reminder of <paramref name="typeID"/>.</summary>
    public void CancelNotification(int typeID)
    {
        var id = Settings.GetInt(RaceKeys.LastNotificationOf(typeID));
        if (id != 0)
            Service?.Cancel(id);
    }
}
