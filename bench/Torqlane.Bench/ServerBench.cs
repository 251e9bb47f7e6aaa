using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Npgsql;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Tracks;
using Microsoft.Extensions.DependencyInjection;
using Torqlane.Server;
using Torqlane.Server.Scores;
using Torqlane.Server.Storage;

namespace Torqlane.Bench;

/// <summary>
/// The server under a bounded loopback load at 100,000 and 1,000,000 scores over 200 tracks (half of them on
/// one board). The health endpoint and GetScores.php are loaded in alternating rounds, so both see the same
/// machine state; then GetRank.php and SubmitScore.php. SQLite always, PostgreSQL when one answers.
/// With --boards: one board of 1k, 100k and 1M scores, its cold first read (time and memory) and the cost of
/// an improving submission.
/// </summary>
internal static class ServerBench
{
    private const int Tracks = 200;
    private const int Connections = 64;
    private static readonly int[] Scales = [100_000, 1_000_000];
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        // Options: --seconds N (time per kind of request, split over the rounds; default 10), --rounds N (40: rounds
        // of a quarter second, so a load that swings within seconds falls on both kinds alike),
        // --postgres-only, --sqlite-only, --boards.
        var seconds = Option(args, "--seconds") is { } s0 ? double.Parse(s0, Inv) : 10;
        var rounds = Option(args, "--rounds") is { } r0 ? int.Parse(r0, Inv) : 40;
        var pg = Environment.GetEnvironmentVariable("TORQLANE_TEST_PG") is { Length: > 0 } s ? s
            : "Host=127.0.0.1;Port=5432;Username=torqlane;Password=torqlane;Database=torqlane";
        var backends = new List<(string Name, string? Postgres)>();
        if (!args.Contains("--postgres-only"))
            backends.Add(("sqlite", null));
        if (!args.Contains("--sqlite-only"))
        {
            if (PostgresAnswers(pg))
                backends.Add(("postgres", pg));
            else
                Console.WriteLine("postgres: no server answers, skipped");
        }
        if (args.Contains("--boards"))
            return BoardScale(backends);

        // The server and its load share this process, so the figures hold for the server only under its own settings.
        var gc = CollectorSettings();
        Console.WriteLine($"collector: {gc.Description}");
        if (File.Exists("/proc/loadavg"))
            Console.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {File.ReadAllText("/proc/loadavg").Trim()}");
        var ok = gc.AsServer;
        var worstRatio = double.PositiveInfinity;
        var worstP99 = 0.0;
        var scales = Option(args, "--scales") is { } sc ? sc.Split(',').Select(x => int.Parse(x, Inv)).ToArray() : Scales;
        foreach (var scale in scales)
        {
            foreach (var (name, postgres) in backends)
            {
                var r = RunBackend(name, scale, TimeSpan.FromSeconds(seconds / rounds), rounds, TimeSpan.FromSeconds(seconds / 5), postgres).GetAwaiter().GetResult();
                ok &= r.Ok;
                worstRatio = Math.Min(worstRatio, r.Ratio);
                worstP99 = Math.Max(worstP99, r.P99Ratio);
            }
        }
        var met = ok && worstRatio >= 0.8 && worstP99 <= 1.5;
        Console.WriteLine("figures below: the worst over every scale and backend above");
        Console.WriteLine($"goal: GetScores at least 0.8 of health's rate, its p99 at most 1.5 of health's, no errors, every acknowledged submission stored: {(met ? "met" : "NOT met")}");
        Console.WriteLine(string.Create(Inv, $"RESULT getscores-vs-health {worstRatio:F3}"));
        Console.WriteLine(string.Create(Inv, $"RESULT getscores-p99-vs-health-p99 {worstP99:F3}"));
        return ok ? 0 : 1;
    }

    /// <summary>This process's collector settings against those the server is built with (its runtime config beside this one).</summary>
    private static (bool AsServer, string Description) CollectorSettings()
    {
        static Dictionary<string, string> Gc(string file)
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file)));
            return json.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties").EnumerateObject()
                .Where(p => p.Name.StartsWith("System.GC.", StringComparison.Ordinal))
                .ToDictionary(p => p.Name, p => p.Value.ToString());
        }
        var server = Gc("Torqlane.Server.runtimeconfig.json");
        var mine = Gc("Torqlane.Bench.runtimeconfig.json");
        var overridden = Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase) || k.StartsWith("COMPlus_GC", StringComparison.OrdinalIgnoreCase)).ToList();
        var same = server.Count == mine.Count && server.All(p => mine.TryGetValue(p.Key, out var v) && v == p.Value) && overridden.Count == 0;
        var settings = string.Join(", ", server.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));
        var now = $"server GC {System.Runtime.GCSettings.IsServerGC}, latency mode {System.Runtime.GCSettings.LatencyMode}";
        return (same, same
            ? $"{now}; as the server is built ({settings})"
            : $"{now}; NOT as the server is built ({settings}; environment overrides: {string.Join(", ", overridden)}): the goal cannot be met");
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static bool PostgresAnswers(string connectionString)
    {
        try
        {
            using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Timeout = 3 }.ConnectionString);
            c.Open();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>A fresh database (folder or schema) for one measurement, removed afterwards.</summary>
    private sealed class Storage : IAsyncDisposable
    {
        private readonly string? _postgres;
        private readonly string _schema = "bench_" + Guid.NewGuid().ToString("N")[..12];

        public Storage(string? postgres)
        {
            _postgres = postgres;
            Settings["Torqlane:DataFolder"] = Folder;
            if (Environment.GetEnvironmentVariable("TORQLANE_BENCH_CACHE_SECONDS") is { Length: > 0 } cache)
                Settings["Torqlane:BoardCacheSeconds"] = cache;
            if (postgres is not null)
            {
                Settings["Torqlane:PostgresConnectionString"] = postgres;
                Settings["Torqlane:PostgresSchema"] = _schema;
            }
        }

        public string Folder { get; } = Directory.CreateTempSubdirectory("torqlane-bench-").FullName;

        public Dictionary<string, string?> Settings { get; } = new()
        {
            ["Torqlane:RequestsPerMinute"] = "0",
            ["Torqlane:WritesPerHour"] = "0",
            ["Torqlane:ScoresPerHour"] = "0",
            ["Torqlane:ScoresPerDevicePerHour"] = "0",
            ["Torqlane:DevicesPerAddressPerHour"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
        };

        public Task<RunningServer> StartAsync() => EmbeddedServer.StartAsync("http://127.0.0.1:0", Folder, default, Settings);

        public async ValueTask DisposeAsync()
        {
            if (_postgres is not null)
            {
                await using var c = new NpgsqlConnection(_postgres);
                await c.OpenAsync();
                await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{_schema}\" CASCADE", c);
                await command.ExecuteNonQueryAsync();
            }
            try
            {
                Directory.Delete(Folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static HttpClient Client() => new(new SocketsHttpHandler { MaxConnectionsPerServer = Connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    private static async Task<string[]> UploadTracks(HttpClient http, string url, int count)
    {
        var tracks = new string[count];
        for (var i = 0; i < count; i++)
        {
            var level = Level.CreateNew();
            level.title = "Bench " + i;
            level.creator = "Bench";
            level.levelPieces[0].basePiece = 2;
            level.levelPieces[1].isCheckpoint = true;
            tracks[i] = await Post(http, url + ServerScripts.UploadLevel, ("UserName", "Bench"), ("LevelName", level.title), ("LevelInfo", TrackText.Encode(level)), ("Version", "2"));
        }
        return tracks;
    }

    // The time as the server reads the text a client would post.
    private static float SeedTime(int n)
    {
        GrammarText.TryParseTime(GrammarText.FormatTime(1000 + n % 997 * 0.05f), out var time);
        return time;
    }

    // Seeded straight into the tables in one transaction per board (a million submissions through the writer take
    // minutes on PostgreSQL); the rows are those the writer stores, and the board counter moves as a write would
    // move it. Everything measured goes through the server.
    private static void Seed(RunningServer server, string track, int count, int first)
    {
        var db = server.Services.GetRequiredService<Database>();
        var times = Enumerable.Range(0, 997).Select(SeedTime).ToArray();
        var texts = times.Select(GrammarText.FormatTime).ToArray();
        const long Achieved = 1_700_000_000_000;
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        if (db.IsPostgres)
        {
            using var command = connection.Command("""
                INSERT INTO scores (track, mode, day, device, name, time, time_text, replay, achieved_ms)
                SELECT @t, 0, '', 'seed-' || g, 'Seed ' || g, (@times::real[])[1 + g % 997], (@texts::text[])[1 + g % 997], '-', @at + g
                FROM generate_series(@from, @to) g
                """, tx, ("@t", track), ("@times", times), ("@texts", texts), ("@at", Achieved), ("@from", first), ("@to", first + count - 1));
            command.ExecuteNonQuery();
        }
        else
        {
            using var command = connection.Command(
                "INSERT INTO scores (track, mode, day, device, name, time, time_text, replay, achieved_ms) VALUES (@t, 0, '', @dev, @n, @time, @tt, '-', @at)",
                tx, ("@t", track), ("@dev", ""), ("@n", ""), ("@time", 0f), ("@tt", ""), ("@at", 0L));
            command.Prepare();
            for (var g = first; g < first + count; g++)
            {
                command.Parameters[1].Value = "seed-" + g;
                command.Parameters[2].Value = "Seed " + g;
                command.Parameters[3].Value = times[g % 997];
                command.Parameters[4].Value = texts[g % 997];
                command.Parameters[5].Value = Achieved + g;
                command.ExecuteNonQuery();
            }
        }
        BoardCache.Bump(connection, tx, new BoardKey(track, BoardMode.OneLap, ""));
        tx.Commit();
    }

    // A live PostgreSQL has statistics of its tables (autovacuum gathers them); a table filled a moment ago has
    // none yet, and plans made without them are not what a server meets.
    private static void Analyze(RunningServer server)
    {
        var db = server.Services.GetRequiredService<Database>();
        if (!db.IsPostgres)
            return;
        using var connection = db.Open();
        connection.Execute("ANALYZE scores");
    }

    private static async Task<(bool Ok, double Ratio, double P99Ratio)> RunBackend(string backend, int scale, TimeSpan round, int rounds, TimeSpan phase, string? postgres)
    {
        await using var storage = new Storage(postgres);
        await using var server = await storage.StartAsync();
        using var http = Client();
        var url = server.BaseUrl + "/";
        var label = $"{backend} {scale / 1000}k";

        var seed = Stopwatch.StartNew();
        var tracks = await UploadTracks(http, url, Tracks);
        // Half the scores on one board, the rest spread over the others.
        var big = scale / 2;
        var perOther = (scale - big) / (Tracks - 1);
        Seed(server, tracks[0], big, 0);
        for (var t = 1; t < Tracks; t++)
            Seed(server, tracks[t], perOther, 0);
        Analyze(server);
        Console.WriteLine($"{label}: seeded {scale} scores over {Tracks} tracks ({big} on one board) in {seed.Elapsed.TotalSeconds:F1} s");

        // A client builds its form once per request on its own machine; here the load generator shares the server's,
        // so the board forms are built ahead and its own cost per request stays small.
        var boardForms = tracks.Select(t => Body(("track", t))).ToArray();
        (string, byte[]?) Health(int w, int i) => (server.Address + "/health", null);
        (string, byte[]?) Board(int w, int i) => (url + ServerScripts.GetScores, boardForms[(w * 31 + i) % Tracks]);
        (string, byte[]?) Rank(int w, int i)
        {
            var t = (w * 31 + i) % Tracks;
            var device = t == 0 ? (int)((w * 7919L + i * 104729L) % big) : (w * 7 + i) % perOther;
            return (url + ServerScripts.GetRank, Body(("Level", tracks[t]), ("UserID", "seed-" + device), ("Mode", "0")));
        }

        // Seeding never touched HTTP: warm the client and server paths of every read phase (JIT tiers, connection
        // pool, every board's first read) untimed, so the first measured round does not pay for it alone.
        foreach (var warm in new[] { Health, Board, Rank })
            await Load(http, WarmUp, warm);

        var health = new Figures();
        var boards = new Figures();
        var rateRatios = new double[rounds];
        var p99Ratios = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var h = new Figures();
            var b = new Figures();
            // Which kind goes first alternates too, so neither always follows the other.
            if (r % 2 == 0)
            {
                await Load(http, round, Health, h);
                await Load(http, round, Board, b);
            }
            else
            {
                await Load(http, round, Board, b);
                await Load(http, round, Health, h);
            }
            health.Add(h);
            boards.Add(b);
            rateRatios[r] = b.Rate / h.Rate;
            p99Ratios[r] = b.Percentile(0.99) / h.Percentile(0.99);
        }
        Print(label, "health", health, health);
        Print(label, ServerScripts.GetScores, boards, health);
        // The whole run decides; a round's pair shows how far one second of it can swing.
        Array.Sort(rateRatios);
        Array.Sort(p99Ratios);
        Console.WriteLine(string.Create(Inv,
            $"{label}: GetScores vs health round by round: rate median {rateRatios[rounds / 2]:F3} worst {rateRatios[0]:F3}, p99 median {p99Ratios[rounds / 2]:F3} worst {p99Ratios[^1]:F3}"));
        var memory = GC.GetGCMemoryInfo();
        Console.WriteLine(string.Create(Inv,
            $"{label}: heap {memory.HeapSizeBytes / 1e6:F0} MB, committed {memory.TotalCommittedBytes / 1e6:F0} MB, process working set {Environment.WorkingSet / 1e6:F0} MB after the rounds"));
        // Ranks alternate with health too, in eight rounds, against the health figures of their own rounds.
        var rank = new Figures();
        var rankHealth = new Figures();
        for (var r = 0; r < 8; r++)
        {
            await Load(http, phase / 8, r % 2 == 0 ? Health : Rank, r % 2 == 0 ? rankHealth : rank);
            await Load(http, phase / 8, r % 2 == 0 ? Rank : Health, r % 2 == 0 ? rank : rankHealth);
        }
        Print(label, ServerScripts.GetRank, rank, rankHealth);

        // Every submission beats the seeded times, so each one acknowledged must show on its board. Times of over
        // five minutes go without a replay, as the game sends them.
        var acknowledged = new ConcurrentDictionary<(int Track, int Worker), string>();
        var submit = new Figures();
        await Load(http, phase, (w, i) =>
        {
            var track = (w * 31 + i) % Tracks;
            var time = GrammarText.FormatTime(999 - i * 0.001f);
            return (url + ServerScripts.SubmitScore, Body(("action", "SubmitHighscore"), ("UserName", "Load" + w), ("Level", tracks[track]),
                ("Score", time), ("UserID", "load-" + w), ("Replay", "-")));
        }, submit, (w, i) => acknowledged[((w * 31 + i) % Tracks, w)] = GrammarText.FormatTime(999 - i * 0.001f));
        Print(label, ServerScripts.SubmitScore, submit, health);

        var missing = 0;
        foreach (var group in acknowledged.GroupBy(a => a.Key.Track))
        {
            var board = ScoreListText.Read(await Post(http, url + ServerScripts.GetScores, ("track", tracks[group.Key])));
            var shown = board.Entries.Where(e => e is not null).ToDictionary(e => e!.Name, e => e!.Time);
            missing += group.Count(a => !shown.TryGetValue("Load" + a.Key.Worker, out var t) || t != a.Value);
        }
        Console.WriteLine($"{label}: {acknowledged.Count} acknowledged best submissions, {missing} missing from the boards");
        var errors = health.Errors + boards.Errors + rank.Errors + submit.Errors;
        return (errors == 0 && missing == 0, boards.Rate / health.Rate, boards.Percentile(0.99) / health.Percentile(0.99));
    }

    /// <summary>One board of each size: cold first read, memory it keeps, cost of an improving submission.</summary>
    private static int BoardScale(List<(string Name, string? Postgres)> backends)
    {
        var worstSubmit = 0.0;
        foreach (var (backend, postgres) in backends)
        {
            foreach (var size in new[] { 1_000, 100_000, 1_000_000 })
                worstSubmit = Math.Max(worstSubmit, BoardScaleOne(backend, postgres, size).GetAwaiter().GetResult());
        }
        Console.WriteLine(string.Create(Inv, $"RESULT board-submit-worst-ms {worstSubmit:F2}"));
        return 0;
    }

    private static async Task<double> BoardScaleOne(string backend, string? postgres, int size)
    {
        const int Submits = 100;
        await using var storage = new Storage(postgres);
        string track;
        var seed = Stopwatch.StartNew();
        await using (var first = await storage.StartAsync())
        {
            using var http0 = Client();
            track = (await UploadTracks(http0, first.BaseUrl + "/", 1))[0];
            Seed(first, track, size, 0);
            Analyze(first);
        }
        var seeded = seed.Elapsed.TotalSeconds;

        // A fresh server on the same database: nothing of the board is in memory.
        await using var server = await storage.StartAsync();
        using var http = Client();
        var url = server.BaseUrl + "/";
        await Post(http, url + ServerScripts.GetScores, ("track", "AAAAAAAA"));
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var cold = Stopwatch.StartNew();
        await Post(http, url + ServerScripts.GetScores, ("track", track));
        var coldMs = cold.Elapsed.TotalMilliseconds;
        var afterRead = GC.GetTotalMemory(forceFullCollection: true);

        // Improving submissions one at a time, each read back, so each pays the writer's full cost alone.
        var scores = server.Services.GetRequiredService<ScoreService>();
        var times = new double[Submits];
        for (var i = 0; i < Submits; i++)
        {
            var device = "seed-" + (i * 7919 % size);
            var t = Stopwatch.StartNew();
            await scores.SubmitAsync(new BoardKey(track, BoardMode.OneLap, ""), "Better " + i, device, 900 - i * 0.01f, ServerScripts.NoReplay);
            times[i] = t.Elapsed.TotalMilliseconds;
            await Post(http, url + ServerScripts.GetScores, ("track", track));
        }
        var afterSubmits = GC.GetTotalMemory(forceFullCollection: true);
        // Ranks far down the board: the first asks for the rank index, counted in the database until it is built.
        async Task<double[]> Ranks()
        {
            var ranks = new double[20];
            for (var i = 0; i < ranks.Length; i++)
            {
                var watch = Stopwatch.StartNew();
                await Post(http, url + ServerScripts.GetRank, ("Level", track), ("UserID", "seed-" + (size - 1 - i * 37 % size)), ("Mode", "0"));
                ranks[i] = watch.Elapsed.TotalMilliseconds;
            }
            Array.Sort(ranks);
            return ranks;
        }
        var counted = await Ranks();
        await Task.Delay(TimeSpan.FromSeconds(size >= 1_000_000 ? 4 : 1));
        var indexed = await Ranks();
        var afterRanks = GC.GetTotalMemory(forceFullCollection: true);
        // A name found near the top, and one only at the end of the board (the whole board is read for it).
        var searches = new List<double>();
        foreach (var text in new[] { "Seed 1", "Seed " + (size - 1) })
        {
            var watch = Stopwatch.StartNew();
            await Post(http, url + ServerScripts.SearchScores, ("track", track), ("search", text));
            searches.Add(watch.Elapsed.TotalMilliseconds);
        }
        Array.Sort(times);
        Console.WriteLine(string.Create(Inv,
            $"{backend} board of {size}: seeded in {seeded:F1} s; cold first read {coldMs:F1} ms, memory +{(afterRead - before) / 1e6:F1} MB, +{(afterSubmits - before) / 1e6:F1} MB after {Submits} improving submits"));
        Console.WriteLine(string.Create(Inv,
            $"{backend} board of {size}: improving submit median {times[Submits / 2]:F2} ms worst {times[^1]:F2} ms; rank far down the board: first asked median {counted[10]:F2} ms worst {counted[^1]:F2} ms, later median {indexed[10]:F2} ms worst {indexed[^1]:F2} ms, memory then +{(afterRanks - before) / 1e6:F1} MB; search a common name {searches[0]:F1} ms, a name only at the end {searches[1]:F1} ms"));
        return times[^1];
    }

    /// <summary>Latencies of one kind of request, gathered over any number of rounds.</summary>
    private sealed class Figures
    {
        private readonly List<double> _latencies = new();
        private double _seconds;
        private double[]? _sorted;

        public int Errors;
        public long Allocated;
        public long Received;
        public int Collections;
        public TimeSpan Paused;

        public double Rate => _latencies.Count / _seconds;

        public int Count => _latencies.Count;

        public void Add(List<double> latencies, double seconds)
        {
            lock (_latencies)
                _latencies.AddRange(latencies);
            _seconds += seconds;
            _sorted = null;
        }

        /// <summary>Takes in everything <paramref name="other"/> gathered.</summary>
        public void Add(Figures other)
        {
            Add(other._latencies, other._seconds);
            Errors += other.Errors;
            Allocated += other.Allocated;
            Received += other.Received;
            Collections += other.Collections;
            Paused += other.Paused;
        }

        public double Worst => _latencies.Count == 0 ? 0 : _latencies.Max();

        public double Percentile(double p)
        {
            _sorted ??= [.. _latencies.Order()];
            return _sorted.Length == 0 ? 0 : _sorted[Math.Min(_sorted.Length - 1, (int)(p * _sorted.Length))];
        }
    }

    private static void Print(string label, string name, Figures f, Figures health) =>
        Console.WriteLine(string.Create(Inv,
            $"{label}: {name,-16} {f.Rate,9:F0} req/s  p50 {f.Percentile(0.5),6:F2} ms  p99 {f.Percentile(0.99),6:F2} ms  worst {f.Worst,6:F1} ms  errors {f.Errors}  reply {f.Received / Math.Max(1.0, f.Count),5:F0} B  {f.Allocated / Math.Max(1.0, f.Count),6:F0} B/req  {f.Collections} GCs {f.Paused.TotalMilliseconds:F0} ms paused  rate vs health {f.Rate / health.Rate:F3}  p99 vs health {f.Percentile(0.99) / health.Percentile(0.99):F3}"));

    private static async Task Load(HttpClient http, TimeSpan duration, Func<int, int, (string Url, byte[]? Body)> request,
        Figures? into = null, Action<int, int>? acknowledged = null)
    {
        var errors = 0;
        long received = 0;
        var allocated = GC.GetTotalAllocatedBytes();
        var collections = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        var clock = Stopwatch.StartNew();
        var all = new List<double>();
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(worker => Task.Run(async () =>
        {
            var mine = new List<double>(10_000);
            // Every byte of each reply is received, into this worker's buffer: a client decodes the reply on its own
            // machine, and here the decoding's garbage would be collected in the server's pauses.
            var sink = new byte[64 * 1024];
            long bytes = 0;
            for (var i = 0; clock.Elapsed < duration; i++)
            {
                var (url, body) = request(worker, i);
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var message = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, url) { Content = body is null ? null : Posted(body) };
                    using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead);
                    await using (var stream = await response.Content.ReadAsStreamAsync())
                    {
                        for (int read; (read = await stream.ReadAsync(sink)) > 0;)
                            bytes += read;
                    }
                    if (response.StatusCode == HttpStatusCode.OK)
                        acknowledged?.Invoke(worker, i);
                    else
                        Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref errors);
                }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            lock (all)
                all.AddRange(mine);
            Interlocked.Add(ref received, bytes);
        })));
        if (into is not null)
        {
            into.Add(all, clock.Elapsed.TotalSeconds);
            into.Errors += errors;
            into.Received += received;
            into.Allocated += GC.GetTotalAllocatedBytes() - allocated;
            into.Collections += GC.CollectionCount(0) - collections;
            into.Paused += GC.GetTotalPauseDuration() - paused;
        }
    }

    private static byte[] Body(params (string Key, string Value)[] form) =>
        System.Text.Encoding.UTF8.GetBytes(string.Join('&', form.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value))));

    private static ByteArrayContent Posted(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = FormType;
        return content;
    }

    private static readonly System.Net.Http.Headers.MediaTypeHeaderValue FormType = new("application/x-www-form-urlencoded");

    private static async Task<string> Post(HttpClient http, string url, params (string, string)[] form)
    {
        using var response = await http.PostAsync(url, new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var body = await response.Content.ReadAsStringAsync();
        return response.StatusCode == HttpStatusCode.OK ? body : throw new InvalidOperationException($"{url} answered {(int)response.StatusCode}: {body}");
    }
}
