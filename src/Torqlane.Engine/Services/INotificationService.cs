using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;

namespace Torqlane.Engine.Services;

/// <summary>Where a scheduled reminder stands.</summary>
public enum NotificationStatus
{
    /// <summary>No such reminder (never sent, or cancelled).</summary>
    Unknown,

    Scheduled,

    /// <summary>Its time came and it was shown.</summary>
    Delivered,
}

/// <summary>A channel reminders are posted on.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description);

/// <summary>One reminder as the service keeps it.</summary>
public sealed record ScheduledReminder(int Id, string Title, string Text, string ChannelId, DateTime FireTime, NotificationStatus Status);

/// <summary>Local reminders scheduled on this device, each with an id and a status.</summary>
public interface INotificationService
{
    bool HasPermission { get; }

    /// <summary>Asks the player for permission where the platform asks; desktops grant it.</summary>
    void RequestPermission();

    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a reminder for <paramref name="fireTime"/> (local time); returns its id, 0 when it could not be kept.</summary>
    int Send(string title, string text, DateTime fireTime, string channelId);

    NotificationStatus GetStatus(int id);

    /// <summary>Drops a scheduled reminder, or removes a shown one; unknown ids are ignored.</summary>
    void Cancel(int id);

    /// <summary>Reminders that fell due while the game was closed, each handed out once, for a note in the game.</summary>
    IReadOnlyList<ScheduledReminder> TakeMissed();
}

/// <summary>Reminders in memory for tests: the test delivers them, and can make sending fail.</summary>
public sealed class FakeNotificationService : INotificationService
{
    private readonly Dictionary<int, ScheduledReminder> _reminders = [];
    private int _next = 1;

    public bool HasPermission { get; set; } = true;

    public bool FailSend { get; set; }

    public List<NotificationChannel> Channels { get; } = [];

    public List<int> Cancelled { get; } = [];

    public List<ScheduledReminder> Missed { get; } = [];

    public int PermissionRequests { get; private set; }

    /// <summary>The reminders still kept (scheduled or shown).</summary>
    public IReadOnlyCollection<ScheduledReminder> Reminders => _reminders.Values;

    public void RequestPermission() => PermissionRequests++;

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

    public int Send(string title, string text, DateTime fireTime, string channelId)
    {
        if (FailSend)
            return 0;
        var id = _next++;
        _reminders[id] = new ScheduledReminder(id, title, text, channelId, fireTime, NotificationStatus.Scheduled);
        return id;
    }

    public NotificationStatus GetStatus(int id) => _reminders.TryGetValue(id, out var r) ? r.Status : NotificationStatus.Unknown;

    public void Cancel(int id)
    {
        if (_reminders.Remove(id))
            Cancelled.Add(id);
    }

    /// <summary>Marks reminder <paramref name="id"/> shown, as its time coming would.</summary>
    public void Deliver(int id)
    {
        if (_reminders.TryGetValue(id, out var r))
            _reminders[id] = r with { Status = NotificationStatus.Delivered };
    }

    public IReadOnlyList<ScheduledReminder> TakeMissed()
    {
        var missed = Missed.ToArray();
        Missed.Clear();
        return missed;
    }
}

/// <summary>Shows one reminder on the desktop; false when it could not.</summary>
public interface IDesktopNotifier
{
    bool Show(string title, string text);
}

/// <summary>
/// The desktop notification service through <c>notify-send</c> where it is installed. Title and text go to it
/// as separate arguments, never through a shell.
/// </summary>
public sealed class NotifySend(Action<string> log) : IDesktopNotifier
{
    private readonly Lazy<string?> _path = new(() => FindOnPath("notify-send"));

    public bool Show(string title, string text)
    {
        if (_path.Value is not { } exe)
        {
            log($"Reminder \"{title}: {text}\" not shown: the desktop has no notify-send.");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            psi.ArgumentList.Add("--app-name=Torqlane RC");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(title);
            psi.ArgumentList.Add(text);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log($"Reminder \"{title}\" not shown: {e.Message}");
            return false;
        }
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}

/// <summary>
/// Reminders kept in a file (ids, texts, times, status), written whole and atomically after every change. While
/// the game runs, <see cref="Poll"/> shows reminders whose time came through the desktop's notifier; reminders
/// that came due while the game was closed are marked shown at start and handed to the game as notes.
/// </summary>
public sealed class DesktopNotificationService : INotificationService, IEngineSystem
{
    /// <summary>The file's name in the user data folder.</summary>
    public const string FileName = "reminders.json";

    private readonly string _path;
    private readonly IDeviceInfo _device;
    private readonly IDesktopNotifier _notifier;
    private readonly Action<string> _log;
    private readonly Dictionary<int, ScheduledReminder> _reminders = [];
    private readonly List<ScheduledReminder> _missed = [];
    private int _nextId = 1;
    private DateTime _nextPoll;

    public DesktopNotificationService(string path, IDeviceInfo device, IDesktopNotifier notifier, Action<string> log)
    {
        _path = path ?? throw new ArgumentNullException(nameof(path));
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _notifier = notifier ?? throw new ArgumentNullException(nameof(notifier));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Read();
        var now = _device.Now;
        var changed = false;
        foreach (var r in _reminders.Values.ToArray())
        {
            if (r.Status == NotificationStatus.Scheduled && r.FireTime <= now)
            {
                var shown = r with { Status = NotificationStatus.Delivered };
                _reminders[r.Id] = shown;
                _missed.Add(shown);
                changed = true;
            }
        }
        if (changed)
            Write();
    }

    public bool HasPermission => true;

    public IReadOnlyCollection<ScheduledReminder> Reminders => _reminders.Values;

    public void RequestPermission()
    {
    }

    public void RegisterChannel(NotificationChannel channel)
    {
    }

    public int Send(string title, string text, DateTime fireTime, string channelId)
    {
        var id = _nextId;
        _reminders[id] = new ScheduledReminder(id, title, text, channelId, fireTime, NotificationStatus.Scheduled);
        if (!Write())
        {
            _reminders.Remove(id);
            return 0;
        }
        _nextId++;
        return id;
    }

    public NotificationStatus GetStatus(int id) => _reminders.TryGetValue(id, out var r) ? r.Status : NotificationStatus.Unknown;

    public void Cancel(int id)
    {
        if (_reminders.Remove(id))
            Write();
    }

    public IReadOnlyList<ScheduledReminder> TakeMissed()
    {
        var missed = _missed.ToArray();
        _missed.Clear();
        return missed;
    }

    /// <summary>Shows every reminder whose time has come.</summary>
    public void Poll()
    {
        var now = _device.Now;
        var changed = false;
        foreach (var r in _reminders.Values.ToArray())
        {
            if (r.Status != NotificationStatus.Scheduled || r.FireTime > now)
                continue;
            _notifier.Show(r.Title, r.Text);
            _reminders[r.Id] = r with { Status = NotificationStatus.Delivered };
            changed = true;
        }
        if (changed)
            Write();
    }

    // Once a second of the device's clock is plenty for reminders a day apart.
    void IEngineSystem.OnLateFrame()
    {
        var now = _device.Now;
        if (now < _nextPoll)
            return;
        _nextPoll = now.AddSeconds(1);
        Poll();
    }

    private sealed record Stored(int NextId, List<StoredReminder> Reminders);

    private sealed record StoredReminder(int Id, string Title, string Text, string ChannelId, string FireTime, string Status);

    private void Read()
    {
        if (!File.Exists(_path))
            return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(_path));
            if (stored is null)
                return;
            foreach (var s in stored.Reminders ?? [])
            {
                if (!DateTime.TryParse(s.FireTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)
                    || !Enum.TryParse<NotificationStatus>(s.Status, out var status) || s.Id <= 0)
                    continue;
                _reminders[s.Id] = new ScheduledReminder(s.Id, s.Title ?? "", s.Text ?? "", s.ChannelId ?? "", at, status);
            }
            _nextId = Math.Max(stored.NextId, _reminders.Keys.DefaultIfEmpty(0).Max() + 1);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged file loses the reminders, not the game; it is rewritten at the next change.
            _log($"Reminders in {_path} could not be read: {e.Message}");
        }
    }

    private bool Write()
    {
        var stored = new Stored(Math.Max(_nextId, _reminders.Keys.DefaultIfEmpty(0).Max() + 1),
            _reminders.Values.OrderBy(r => r.Id)
                .Select(r => new StoredReminder(r.Id, r.Title, r.Text, r.ChannelId, r.FireTime.ToString("o", CultureInfo.InvariantCulture), r.Status.ToString()))
                .ToList());
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            File.WriteAllText(temp, JsonSerializer.Serialize(stored, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Reminders not saved to {_path}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
                // Nothing more to do: the next write replaces it.
            }
            return false;
        }
    }
}
