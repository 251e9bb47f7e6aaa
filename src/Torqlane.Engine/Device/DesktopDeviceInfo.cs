using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Torqlane.Engine.Storage;

namespace Torqlane.Engine.Device;

/// <summary>Device facts on a desktop computer.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    /// <summary>The file in the user data folder that keeps the device identifier.</summary>
    public const string DeviceIdFileName = "device-id";

    private readonly string _idFile;
    private readonly Action<string> _log;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Lazy<string> _deviceId;

    /// <param name="appVersion">The version text; the entry assembly's version when null.</param>
    /// <param name="idFile">Where the identifier is kept; <see cref="DeviceIdFileName"/> in the user data folder when null.</param>
    /// <param name="log">Where diagnostic lines go; standard error when null.</param>
    public DesktopDeviceInfo(string? appVersion = null, string? idFile = null, Action<string>? log = null)
        : this(appVersion, idFile, log, StartProcess)
    {
    }

    internal DesktopDeviceInfo(string? appVersion, string? idFile, Action<string>? log, Func<ProcessStartInfo, bool> start)
    {
        AppVersion = appVersion ?? EntryVersion();
        _idFile = idFile ?? Path.Combine(UserDataFolder.Path, DeviceIdFileName);
        _log = log ?? (line => Console.Error.WriteLine(line));
        _start = start;
        _deviceId = new Lazy<string>(() => DeviceIdentity.LoadOrCreate(_idFile, _log));
    }

    public string DeviceId => _deviceId.Value;

    public string AppVersion { get; }

    public PlatformKind Platform => PlatformKind.Desktop;

    public int MemoryMegabytes =>
        (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    // The one place outside the hosts that reads the real clock: the device's calendar and time zone are
    // facts of the device, not game time.
#pragma warning disable RS0030
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;

    public TimeSpan BaseUtcOffset => TimeZoneInfo.Local.BaseUtcOffset;
#pragma warning restore RS0030

    public bool OpenUrl(string url)
    {
        if (!SafeUrl.TryGetWebAddress(url, out var address))
        {
            _log($"Refused to open \"{url}\": only http and https links are opened.");
            return false;
        }

        try
        {
            return _start(BrowserCommand(address));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log($"Could not open {address}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The browser launch for the platform. The address is one argument to the opener, never a command
    /// line a shell would read; on Windows the shell's URL handler opens it, which only ever sees an
    /// http or https address.
    /// </summary>
    internal static ProcessStartInfo BrowserCommand(string address)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            return new ProcessStartInfo(address) { UseShellExecute = true };

        var opener = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
            return informational.Split('+')[0]; // drop the source revision the SDK appends
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
