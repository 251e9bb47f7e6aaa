using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Numerics;
using Npgsql;
using Torqlane.Formats.Replays;
using Torqlane.Formats.Tracks;

namespace Torqlane.Server.Tests;

/// <summary>The PostgreSQL server the tests use: TORQLANE_TEST_PG, else the local default.</summary>
internal static class TestPg
{
    public const string Default = "Host=127.0.0.1;Port=5432;Username=torqlane;Password=torqlane;Database=torqlane";
    private static readonly Lazy<string?> Problem = new(Probe);

    public static string ConnectionString => Environment.GetEnvironmentVariable("TORQLANE_TEST_PG") is { Length: > 0 } s ? s : Default;

    /// <summary>Skips the test when no PostgreSQL answers and none was asked for; fails when TORQLANE_TEST_PG names one that does not answer.</summary>
    public static void Require()
    {
        if (Problem.Value is null)
            return;
        if (Environment.GetEnvironmentVariable("TORQLANE_TEST_PG") is { Length: > 0 })
            throw new InvalidOperationException("TORQLANE_TEST_PG is set but PostgreSQL does not answer: " + Problem.Value);
        Skip.If(true, "PostgreSQL not reachable at the default address (set TORQLANE_TEST_PG to run these tests): " + Problem.Value);
    }

    private static string? Probe()
    {
        try
        {
            using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(ConnectionString) { Timeout = 3 }.ConnectionString);
            connection.Open();
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    public static void DropSchema(string schema)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE";
        command.ExecuteNonQuery();
    }
}

/// <summary>A clock the tests move by hand.</summary>
internal sealed class TestClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Storage settings of one test: a fresh SQLite folder or a fresh PostgreSQL schema, removed afterwards.</summary>
internal sealed class TestStorage : IDisposable
{
    private TestStorage(string backend)
    {
        Folder = Directory.CreateTempSubdirectory("torqlane-server-").FullName;
        Settings["Torqlane:DataFolder"] = Folder;
        if (backend == "postgres")
        {
            TestPg.Require();
            Schema = "t_" + Guid.NewGuid().ToString("N")[..16];
            Settings["Torqlane:PostgresConnectionString"] = TestPg.ConnectionString;
            Settings["Torqlane:PostgresSchema"] = Schema;
        }
    }

    public static TestStorage For(string backend) => new(backend);

    public string Folder { get; }

    public string? Schema { get; }

    public Dictionary<string, string?> Settings { get; } = new()
    {
        ["Torqlane:RequestsPerMinute"] = "0",
        ["Torqlane:WritesPerHour"] = "0",
        ["Torqlane:ScoresPerHour"] = "0",
        ["Torqlane:ScoresPerDevicePerHour"] = "0",
        ["Torqlane:DevicesPerAddressPerHour"] = "0",
        ["Logging:LogLevel:Default"] = "Warning",
        // Lists and counts in these tests start from an empty database; the official tracks have their own.
        ["Torqlane:OfficialTracks"] = "false",
    };

    /// <summary>The settings as command-line arguments of a server process.</summary>
    public string[] Arguments => Settings.Select(kv => $"--{kv.Key}={kv.Value}").ToArray();

    public void Dispose()
    {
        if (Schema is not null)
            TestPg.DropSchema(Schema);
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The real server on 127.0.0.1 with a port of its own, and a client that posts forms to it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly TestStorage _storage;
    private readonly bool _ownsStorage;

    private TestServer(RunningServer server, TestStorage storage, bool ownsStorage)
    {
        Server = server;
        _storage = storage;
        _ownsStorage = ownsStorage;
        Client = new Client(server.BaseUrl);
    }

    public RunningServer Server { get; }

    public Client Client { get; }

    public TestStorage Storage => _storage;

    public static Task<TestServer> StartAsync(string backend, TestClock? clock = null, Dictionary<string, string?>? settings = null) =>
        StartAsync(TestStorage.For(backend), clock, settings, ownsStorage: true);

    public static async Task<TestServer> StartAsync(TestStorage storage, TestClock? clock, Dictionary<string, string?>? settings, bool ownsStorage)
    {
        var all = new Dictionary<string, string?>(storage.Settings);
        foreach (var (k, v) in settings ?? [])
            all[k] = v;
        var server = await EmbeddedServer.StartAsync("http://127.0.0.1:0", storage.Folder, default, all, builder =>
        {
            if (clock is not null)
                builder.Services.AddSingleton<TimeProvider>(clock);
        });
        return new TestServer(server, storage, ownsStorage);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        if (_ownsStorage)
            _storage.Dispose();
    }
}

/// <summary>Posts forms the way the game does and returns status and body.</summary>
internal sealed class Client(string baseUrl) : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public string BaseUrl => baseUrl;

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string script, params (string, string)[] fields)
    {
        using var response = await _http.PostAsync(baseUrl + "/" + script,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Posts and expects 200; returns the body.</summary>
    public async Task<string> OkAsync(string script, params (string, string)[] fields)
    {
        var (status, body) = await PostAsync(script, fields);
        Assert.True(status == HttpStatusCode.OK, $"{script} answered {(int)status}: {body}");
        return body;
    }

    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request) => await _http.SendAsync(request);

    public Task<string> UploadAsync(string title = "Loop", string creator = "Ann", Level? level = null) =>
        OkAsync("UploadLevel.php", ("UserName", creator), ("LevelName", title), ("LevelInfo", TrackText.Encode(level ?? Tracks.Raceable(title))), ("Version", "2"));

    public Task<string> SubmitAsync(string track, string name, string device, float time, string? replay = null, string action = "SubmitHighscore", string script = "SubmitScore.php") =>
        OkAsync(script, ("action", action), ("UserName", name), ("Level", track), ("Score", time.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("UserID", device), ("Replay", replay ?? Replays.Covering(time, action == "SubmitHighscoreThree" ? 3 : 1)));

    public void Dispose() => _http.Dispose();
}

internal static class Tracks
{
    /// <summary>A track with a finish piece and a checkpoint; <paramref name="seed"/> varies a cell so texts differ.</summary>
    public static Level Raceable(string seed = "")
    {
        var level = Level.CreateNew();
        level.title = seed;
        level.creator = "c";
        level.levelPieces[0].basePiece = 2;
        level.levelPieces[5].isCheckpoint = true;
        level.levelPieces[50].rotation = (seed.GetHashCode() & 3) * 90;
        level.levelPieces[51].basePiece = Math.Abs(seed.GetHashCode() % 20) + 3;
        return level;
    }
}

internal static class Replays
{
    /// <summary>
    /// A replay of <paramref name="laps"/> laps of <see cref="Tracks.Raceable"/> in <paramref name="time"/> seconds at
    /// 0.05 s: each lap drives from the finish on cell 0 out to the checkpoint on cell 5 and back.
    /// </summary>
    public static string Covering(float time, int laps = 1)
    {
        var writer = new ReplayWriter(0.05f, false, 1, 20, 0);
        var lap = time / laps;
        var samples = (int)MathF.Floor(lap / 0.05f) + 1;
        for (var l = 0; l < laps; l++)
            for (var i = 0; i < samples; i++)
            {
                var along = i * 0.05f / lap; // 0 to 1 over the lap
                writer.Append(new Vector3(0.5f, 0.5f, -50f * (1f - MathF.Abs(1f - 2f * along))), Quaternion.Identity);
            }
        return writer.Text;
    }
}

/// <summary>Both storage back ends, for theories that run against each.</summary>
public static class Backends
{
    public static TheoryData<string> All => new() { "sqlite", "postgres" };
}
