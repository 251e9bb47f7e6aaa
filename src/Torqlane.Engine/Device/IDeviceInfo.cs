namespace Torqlane.Engine.Device;

/// <summary>The kind of device the game runs on, as the server's analytics and the shell tell them apart.</summary>
public enum PlatformKind
{
    Android,
    IPhone,
    Desktop,
}

/// <summary>Facts about the device and the app, and the local clock.</summary>
public interface IDeviceInfo
{
    /// <summary>A stable identifier of this device (made once, then kept), sent to the server as "UserID".</summary>
    string DeviceId { get; }

    /// <summary>The app's version text, e.g. "1.4.0".</summary>
    string AppVersion { get; }

    /// <summary>What kind of device this is.</summary>
    PlatformKind Platform { get; }

    /// <summary>The memory of the device in megabytes.</summary>
    int MemoryMegabytes { get; }

    /// <summary>The local wall-clock time.</summary>
    DateTime Now { get; }

    /// <summary>The current UTC time.</summary>
    DateTime UtcNow { get; }

    /// <summary>The local time zone's standard offset from UTC, without daylight saving.</summary>
    TimeSpan BaseUtcOffset { get; }

    /// <summary>
    /// Opens <paramref name="url"/> in the browser. Only absolute http and https addresses are opened;
    /// anything else is refused. Returns whether a browser was asked to open it.
    /// </summary>
    bool OpenUrl(string url);
}
