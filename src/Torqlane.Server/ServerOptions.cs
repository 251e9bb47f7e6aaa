namespace Torqlane.Server;

/// <summary>Settings of the server, bound from the "Torqlane" section; every value has its default here.</summary>
public sealed class ServerOptions
{
    public const string Section = "Torqlane";

    /// <summary>Path prefix of every script ("" serves "/SubmitScore.php").</summary>
    public string BasePath { get; set; } = "";

    /// <summary>Second prefix under which the replay scripts also answer.</summary>
    public string ReplayBasePath { get; set; } = "/replays";

    /// <summary>Folder of the SQLite file when <see cref="SqlitePath"/> is not set; default: the user data folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>SQLite database file; ignored when <see cref="PostgresConnectionString"/> is set.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>Connection string of a PostgreSQL database; switches the server to PostgreSQL.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>PostgreSQL schema holding the tables (created when missing).</summary>
    public string PostgresSchema { get; set; } = "public";

    /// <summary>How long a cached board is served before it is read again, so several processes agree.</summary>
    public double BoardCacheSeconds { get; set; } = 2;

    /// <summary>Entries a score list holds.</summary>
    public int BoardSize { get; set; } = 100;

    /// <summary>Longest lap or run time accepted, in seconds.</summary>
    public float MaxTimeSeconds { get; set; } = 3600;

    /// <summary>
    /// Seconds per lap by which a time may miss what its replay's samples allow, on top of one sample
    /// interval: the lap clock and the samples step with frames, which can be long on a slow machine.
    /// </summary>
    public float ReplayToleranceSeconds { get; set; } = 0.1f;

    /// <summary>
    /// Fastest a car may move between two replay samples, units per second, and the speed the least time
    /// of a lap is reckoned with. The game's cars top out at about 22 on the flat and near 30 off boosters;
    /// samples fall on frame ends, so two samples one interval apart can lie up to two frames apart, which
    /// can double the apparent speed at low frame rates. The rest is margin.
    /// </summary>
    public float MaxCarSpeed { get; set; } = 75f;

    /// <summary>How far outside a cell's square a replay sample may lie and still count as on that cell, units.</summary>
    public float ReplayCellMargin { get; set; } = 2f;

    /// <summary>Largest request body in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>
    /// Longest replay text in characters: the longest run the game sends with its replay (three laps under
    /// seven minutes, 8,400 samples of at most about 50 characters) fits with room to spare.
    /// </summary>
    public int MaxReplayChars { get; set; } = 512 * 1024;

    /// <summary>Longest track text in characters.</summary>
    public int MaxTrackChars { get; set; } = 64 * 1024;

    /// <summary>Hold the game's official tracks under their fixed identifiers (added at start when missing).</summary>
    public bool OfficialTracks { get; set; } = true;

    /// <summary>Longest player name and track title.</summary>
    public int MaxNameChars { get; set; } = 64;

    /// <summary>Requests per address and minute over all scripts.</summary>
    public int RequestsPerMinute { get; set; } = 600;

    /// <summary>Uploads, votes, nominations and reports per address and hour.</summary>
    public int WritesPerHour { get; set; } = 120;

    /// <summary>Score submissions (one lap, three laps and daily) per address and hour.</summary>
    public int ScoresPerHour { get; set; } = 360;

    /// <summary>Score submissions per device identifier and hour.</summary>
    public int ScoresPerDevicePerHour { get; set; } = 120;

    /// <summary>Different device identifiers one address may post scores or votes with in an hour.</summary>
    public int DevicesPerAddressPerHour { get; set; } = 10;

    /// <summary>Addresses of load balancers whose X-Forwarded-For header is trusted.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>UTC time of day at which the server's day, and with it the daily challenge, changes.</summary>
    public TimeSpan DayStartsAtUtc { get; set; } = Torqlane.Formats.Protocol.DailyChallengeText.DefaultDayStartsAtUtc;

    /// <summary>After the day changes, daily scores on the previous challenge are still taken this long.</summary>
    public TimeSpan DailyLateSubmit { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Most operations the single writer commits in one transaction.</summary>
    public int WriteBatchSize { get; set; } = 256;

    internal string ResolveSqlitePath()
    {
        if (!string.IsNullOrWhiteSpace(SqlitePath))
            return Path.GetFullPath(SqlitePath);
        var folder = DataFolder;
        if (string.IsNullOrWhiteSpace(folder))
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "torqlane");
        return Path.Combine(Path.GetFullPath(folder), "server.db");
    }
}
