namespace Torqlane.Engine.Device;

/// <summary>Device facts tests set by hand; the clock only moves when told to.</summary>
public sealed class FakeDeviceInfo : IDeviceInfo
{
    private readonly List<string> _opened = [];

    public string DeviceId { get; set; } = "test-device-0001";

    public string AppVersion { get; set; } = "1.0.0";

    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    public int MemoryMegabytes { get; set; } = 8192;

    /// <summary>The current UTC time; <see cref="Now"/> follows it.</summary>
    public DateTime UtcNow { get; set; } = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public TimeSpan BaseUtcOffset { get; set; } = TimeSpan.Zero;

    /// <summary>Extra offset while daylight saving is in force; added to <see cref="BaseUtcOffset"/> for <see cref="Now"/>.</summary>
    public TimeSpan DaylightOffset { get; set; } = TimeSpan.Zero;

    public DateTime Now => DateTime.SpecifyKind(UtcNow + BaseUtcOffset + DaylightOffset, DateTimeKind.Local);

    /// <summary>Answers <see cref="OpenUrl"/>; by default it accepts what the real device would open.</summary>
    public Func<string, bool>? OpenHandler { get; set; }

    /// <summary>The links opened, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    public bool OpenUrl(string url)
    {
        var opened = OpenHandler?.Invoke(url) ?? SafeUrl.TryGetWebAddress(url, out _);
        if (opened) _opened.Add(url);
        return opened;
    }

    /// <summary>Moves the clock on.</summary>
    public void Advance(TimeSpan by) => UtcNow += by;
}
