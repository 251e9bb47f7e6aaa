using System.Collections.Concurrent;
using System.Net;

namespace Torqlane.Server.Http;

/// <summary>
/// Limits keyed by what a form says rather than by the connection: score posts per device identifier, and how
/// many different device identifiers one address may use in an hour (made-up identifiers would otherwise
/// fill a board or stuff a track's votes). Counted in fixed windows of the server clock's hours.
/// </summary>
internal sealed class DeviceLimits(ServerOptions options, TimeProvider clock)
{
    // Beyond this many tracked keys, windows that have ended are swept out.
    private const int SweepAbove = 50_000;

    private readonly ConcurrentDictionary<string, Counter> _scoresOfDevice = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<IPAddress, Devices> _devicesOfAddress = new();

    /// <summary>Admits one score post of <paramref name="device"/> from the request's address, or refuses it with a 429.</summary>
    public void AdmitScore(HttpContext context, string device)
    {
        AdmitDevice(context, device);
        var limit = options.ScoresPerDevicePerHour;
        if (limit <= 0)
            return;
        var hour = Hour();
        var counter = _scoresOfDevice.GetOrAdd(device, _ => new Counter());
        lock (counter)
        {
            if (counter.Hour != hour)
                (counter.Hour, counter.Count) = (hour, 0);
            if (counter.Count >= limit)
                throw TooMany("too many scores from this device; try again later");
            counter.Count++;
        }
        Sweep(_scoresOfDevice, hour, c => c.Hour);
    }

    /// <summary>Admits <paramref name="device"/> for the request's address unless the address has used too many others this hour.</summary>
    public void AdmitDevice(HttpContext context, string device)
    {
        var limit = options.DevicesPerAddressPerHour;
        if (limit <= 0)
            return;
        var hour = Hour();
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        var seen = _devicesOfAddress.GetOrAdd(address, _ => new Devices());
        lock (seen)
        {
            if (seen.Hour != hour)
            {
                seen.Hour = hour;
                seen.Ids.Clear();
            }
            if (!seen.Ids.Contains(device))
            {
                if (seen.Ids.Count >= limit)
                    throw TooMany("too many device identifiers from this address; try again later");
                seen.Ids.Add(device);
            }
        }
        Sweep(_devicesOfAddress, hour, d => d.Hour);
    }

    private long Hour() => clock.GetUtcNow().ToUnixTimeSeconds() / 3600;

    private static RequestRefused TooMany(string reason) => new(StatusCodes.Status429TooManyRequests, reason);

    private static void Sweep<TKey, TValue>(ConcurrentDictionary<TKey, TValue> entries, long hour, Func<TValue, long> hourOf)
        where TKey : notnull where TValue : class
    {
        if (entries.Count <= SweepAbove)
            return;
        foreach (var (key, value) in entries)
        {
            bool old;
            lock (value)
                old = hourOf(value) != hour;
            if (old)
                entries.TryRemove(key, out _);
        }
    }

    private sealed class Counter
    {
        public long Hour;
        public int Count;
    }

    private sealed class Devices
    {
        public long Hour;
        public readonly HashSet<string> Ids = new(StringComparer.Ordinal);
    }
}
