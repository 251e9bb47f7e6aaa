/*
 * Checks the desktop device service: a device identifier kept in a file, and web links handed to
 * the system's opener. The identifier file lives in a temporary folder that is removed after each
 * test, while log lines and process launches are captured in lists, so no browser is started. The
 * last test holds the fake device to the same link rule and checks its hand-driven clock.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Torqlane.Engine.Device;
using Torqlane.Engine.Tests.Storage;

namespace Torqlane.Engine.Tests.Device;

public sealed class DesktopDeviceInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<ProcessStartInfo> _started = [];
    private readonly List<string> _log = [];

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The launch callback records the start info and reports success, so OpenUrl runs its whole
    /// path without starting a process.
    /// </summary>
    private DesktopDeviceInfo Create(string? idFile = null) =>
        new("1.2.3", idFile ?? _folder.File("device-id"), _log.Add, info => { _started.Add(info); return true; });

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an id!\n")]
    [InlineData("\0\0\0\0\0\0\0\0\0\0")]
    public void IdentifierIsMadeOnceAndKeptAcrossRuns(string? existing)
    {
        // The "sub" folder does not exist in the null case, so the service has to create it as
        // well as the file. In the other cases the content found there is not accepted as an
        // identifier and is replaced.
        var file = _folder.File("sub/device-id");
        if (existing is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, existing);
        }

        var first = Create(file).DeviceId;
        // A second instance stands for a later run: it can know the first identifier only by
        // reading the file.
        var second = Create(file).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(file).Trim());
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!)); // no temp file left behind
    }

    [Fact]
    public void ExistingIdentifierIsKeptAsItIs()
    {
        File.WriteAllText(_folder.File("device-id"), "  3f2a-legacy-ID-0042 \n");
        // Only the surrounding white space is removed. An older identifier need not have the 32
        // hex digits of a new one, and its letter case is kept.
        Assert.Equal("3f2a-legacy-ID-0042", Create().DeviceId);
    }

    [Fact]
    public void UnwritableFolderStillGivesAnIdentifierForTheSession()
    {
        // A plain file takes the folder's name, so neither the folder nor the identifier file can
        // be created, whatever rights the test runs with.
        File.WriteAllText(_folder.File("blocker"), "a file where a folder should be");
        var device = Create(_folder.File("blocker/device-id"));

        Assert.Matches("^[0-9a-f]{32}$", device.DeviceId);
        Assert.Equal(device.DeviceId, device.DeviceId);
        Assert.Contains(_log, l => l.Contains("this session only"));
    }

    [Theory]
    [InlineData("https://example.com/page", "https://example.com/page")]
    [InlineData("  http://example.com/a b\"c ", "http://example.com/a%20b%22c")]
    [InlineData("https://example.com/?q=1;rm -rf ~&x=$(id)", "https://example.com/?q=1;rm%20-rf%20~&x=$(id)")]
    [InlineData("HTTPS://Example.COM", "https://example.com/")]
    public void WebLinksAreOpenedAsOneArgumentWithoutAShell(string url, string expected)
    {
        Assert.True(Create().OpenUrl(url));

        var info = Assert.Single(_started);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            Assert.Equal(expected, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open", info.FileName);
            // The address is trimmed and escaped but stays a single list entry. Characters such as
            // ; and $( can remain in it because no shell reads them.
            Assert.Equal([expected], info.ArgumentList);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("-h")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("www.example.com")]
    [InlineData("http://example.com/\nrm -rf ~")]
    [InlineData("mailto:someone@example.com")]
    public void AnythingButAWebLinkIsRefused(string url)
    {
        var device = Create();
        Assert.False(device.OpenUrl(url));
        // Refusal comes before the launch callback is reached, so nothing is recorded as started
        // and only the log tells why.
        Assert.Empty(_started);
        Assert.Contains(_log, l => l.StartsWith("Refused to open"));
    }

    [Fact]
    public void FakeFollowsTheSameRuleAndItsClockMovesOnlyWhenTold()
    {
        var fake = new FakeDeviceInfo { BaseUtcOffset = TimeSpan.FromHours(-5), DaylightOffset = TimeSpan.FromHours(1) };
        var start = fake.Now;

        Assert.False(fake.OpenUrl("file:///etc/passwd"));
        Assert.True(fake.OpenUrl("https://example.com"));
        fake.Advance(TimeSpan.FromMinutes(90));

        // The fake records the address as it was given, without the trailing slash that the
        // desktop service adds.
        Assert.Equal(["https://example.com"], fake.OpenedUrls);
        // Local time is UTC plus both offsets: -5 + 1 = -4 hours.
        Assert.Equal(fake.UtcNow - TimeSpan.FromHours(4), fake.Now);
        Assert.Equal(TimeSpan.FromMinutes(90), fake.Now - start);
    }
}
