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

namespace Torqlane.Bench;

/// <summary>
/// The server under a bounded loopback load: 100,000 scores over 200 tracks, then 64 connections for a
/// fixed time on each of the health endpoint, GetScores.php, GetRank.php and SubmitScore.php, side by
/// side in one run. SQLite always, PostgreSQL when one answers.
/// </summary>
internal static class ServerBench
{
    private const int Tracks = 200;
    private const int Scores = 100_000;
    private const int Connections = 64;
    private const int SeedersInFlight = 1024;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        // Options: --seconds N (each load phase, default 10), --postgres-only (skip SQLite, for experiments).
        var seconds = Option(args, "--seconds") is { } s0 ? double.Parse(s0, CultureInfo.InvariantCulture) : 10;
        var duration = TimeSpan.FromSeconds(seconds);
        var ok = true;
        var sqlite = args.Contains("--postgres-only") ? (Ok: true, Ratio: double.NaN) : RunBackend("sqlite", duration, null).GetAwaiter().GetResult();
        ok &= sqlite.Ok;

        var pg = Environment.GetEnvironmentVariable("TORQLANE_TEST_PG") is { Length: > 0 } s ? s
            : "Host=127.0.0.1;Port=5432;Username=torqlane;Password=torqlane;Database=torqlane";
        if (PostgresAnswers(pg))
            ok &= RunBackend("postgres", duration, pg).GetAwaiter().GetResult().Ok;
        else
            Console.WriteLine("postgres: no server answers, skipped");

        Console.WriteLine($"goal: GetScores at least 0.5 of health, no errors, every acknowledged submission stored: {(ok && !(sqlite.Ratio < 0.5) ? "met" : "NOT met")}");
        Console.WriteLine($"RESULT getscores-vs-health {sqlite.Ratio.ToString("F3", CultureInfo.InvariantCulture)}");
        return ok ? 0 : 1;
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

    private static async Task<(bool Ok, double Ratio)> RunBackend(string backend, TimeSpan duration, string? postgres)
    {
        var folder = Directory.CreateTempSubdirectory("torqlane-bench-").FullName;
        var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        var settings = new Dictionary<string, string?>
        {
            ["Torqlane:RequestsPerMinute"] = "0",
            ["Torqlane:WritesPerHour"] = "0",
            ["Torqlane:ScoresPerHour"] = "0",
            ["Torqlane:ScoresPerDevicePerHour"] = "0",
            ["Torqlane:DevicesPerAddressPerHour"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        if (Environment.GetEnvironmentVariable("TORQLANE_BENCH_CACHE_SECONDS") is { Length: > 0 } cache)
            settings["Torqlane:BoardCacheSeconds"] = cache;
        if (postgres is not null)
        {
            settings["Torqlane:PostgresConnectionString"] = postgres;
            settings["Torqlane:PostgresSchema"] = schema;
        }
        try
        {
            await using var server = await EmbeddedServer.StartAsync("http://127.0.0.1:0", folder, default, settings);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                Timeout = TimeSpan.FromSeconds(30),
            };
            var url = server.BaseUrl + "/";

            var seed = Stopwatch.StartNew();
            var tracks = new string[Tracks];
            for (var i = 0; i < Tracks; i++)
            {
                var level = Level.CreateNew();
                level.title = "Bench " + i;
                level.creator = "Bench";
                level.levelPieces[0].basePiece = 2;
                level.levelPieces[1].isCheckpoint = true;
                tracks[i] = await Post(http, url + ServerScripts.UploadLevel, ("UserName", "Bench"), ("LevelName", level.title), ("LevelInfo", TrackText.Encode(level)), ("Version", "2"));
            }
            // Seeded in-process through the score service, so every seeded time takes the real write path (the
            // one writer, its batched transactions, the board counters) without the HTTP round trip; many
            // submissions in flight let the writer fill its batches. What is measured below goes over HTTP.
            var scores = server.Services.GetRequiredService<ScoreService>();
            var next = -1;
            await Task.WhenAll(Enumerable.Range(0, SeedersInFlight).Select(_ => Task.Run(async () =>
            {
                int n;
                while ((n = Interlocked.Increment(ref next)) < Scores)
                {
                    // The time as the server reads the text a client would post.
                    GrammarText.TryParseTime(GrammarText.FormatTime(1000 + n % 997 * 0.05f), out var time);
                    await scores.SubmitAsync(new BoardKey(tracks[n % Tracks], BoardMode.OneLap, ""), "Seed" + n / Tracks, "seed-" + n / Tracks, time, ServerScripts.NoReplay);
                }
            })));
            Console.WriteLine($"{backend}: seeded {Scores} scores over {Tracks} tracks in {seed.Elapsed.TotalSeconds:F1} s");

            // Seeding never touched HTTP: warm the client and server paths of every read phase (JIT tiers, connection
            // pool) untimed, so the first measured phase does not pay for it alone.
            foreach (var warm in new Func<int, int, (string, (string, string)[]?)>[]
            {
                (_, _) => (server.Address + "/health", null),
                (w, i) => (url + ServerScripts.GetScores, [("track", tracks[(w * 31 + i) % Tracks])]),
                (w, i) => (url + ServerScripts.GetRank, [("Level", tracks[(w * 31 + i) % Tracks]), ("UserID", "seed-" + (w * 7 + i) % (Scores / Tracks)), ("Mode", "0")]),
            })
                await Load(http, WarmUp, warm);

            var health = await Load(http, duration, (_, _) => (server.Address + "/health", null));
            Print(backend, "health", health, health);
            var getScores = await Load(http, duration, (w, i) => (url + ServerScripts.GetScores, [("track", tracks[(w * 31 + i) % Tracks])]));
            Print(backend, ServerScripts.GetScores, getScores, health);
            var getRank = await Load(http, duration, (w, i) => (url + ServerScripts.GetRank,
                [("Level", tracks[(w * 31 + i) % Tracks]), ("UserID", "seed-" + (w * 7 + i) % (Scores / Tracks)), ("Mode", "0")]));
            Print(backend, ServerScripts.GetRank, getRank, health);

            // Every submission beats the seeded times, so each one acknowledged must show on its board. Times of
            // over five minutes go without a replay, as the game sends them.
            var acknowledged = new ConcurrentDictionary<(int Track, int Worker), string>();
            var submit = await Load(http, duration, (w, i) =>
            {
                var track = (w * 31 + i) % Tracks;
                var time = GrammarText.FormatTime(999 - i * 0.001f);
                return (url + ServerScripts.SubmitScore, [("action", "SubmitHighscore"), ("UserName", "Load" + w), ("Level", tracks[track]),
                    ("Score", time), ("UserID", "load-" + w), ("Replay", "-")]);
            }, (w, i) => acknowledged[((w * 31 + i) % Tracks, w)] = GrammarText.FormatTime(999 - i * 0.001f));
            Print(backend, ServerScripts.SubmitScore, submit, health);

            var missing = 0;
            foreach (var group in acknowledged.GroupBy(a => a.Key.Track))
            {
                var board = ScoreListText.Read(await Post(http, url + ServerScripts.GetScores, ("track", tracks[group.Key])));
                var shown = board.Entries.Where(e => e is not null).ToDictionary(e => e!.Name, e => e!.Time);
                missing += group.Count(a => !shown.TryGetValue("Load" + a.Key.Worker, out var t) || t != a.Value);
            }
            Console.WriteLine($"{backend}: {acknowledged.Count} acknowledged best submissions, {missing} missing from the boards");
            var ratio = getScores.Rate / health.Rate;
            var errors = health.Errors + getScores.Errors + getRank.Errors + submit.Errors;
            return (errors == 0 && missing == 0, ratio);
        }
        finally
        {
            if (postgres is not null)
            {
                await using var c = new NpgsqlConnection(postgres);
                await c.OpenAsync();
                await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", c);
                await command.ExecuteNonQueryAsync();
            }
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Figures(double Rate, double P50Ms, double P99Ms, int Errors, long Requests);

    private static void Print(string backend, string name, Figures f, Figures health) =>
        Console.WriteLine($"{backend}: {name,-16} {f.Rate,9:F0} req/s  p50 {f.P50Ms,6:F2} ms  p99 {f.P99Ms,6:F2} ms  errors {f.Errors}  ratio to health {f.Rate / health.Rate:F3}");

    private static async Task<Figures> Load(HttpClient http, TimeSpan duration, Func<int, int, (string Url, (string, string)[]? Form)> request,
        Action<int, int>? acknowledged = null)
    {
        var latencies = new ConcurrentBag<List<double>>();
        var errors = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(worker => Task.Run(async () =>
        {
            var mine = new List<double>(100_000);
            for (var i = 0; clock.Elapsed < duration; i++)
            {
                var (url, form) = request(worker, i);
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = form is null ? await http.GetAsync(url) : await http.PostAsync(url, Encoded(form));
                    await response.Content.ReadAsStringAsync();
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
            latencies.Add(mine);
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Figures(all.Length / elapsed, Percentile(all, 0.5), Percentile(all, 0.99), errors, all.Length);
    }

    // The load generator shares the machine with the server: keep its own cost per request small.
    private static readonly ConcurrentDictionary<string, byte[]> Bodies = new();

    private static ByteArrayContent Encoded((string, string)[] form)
    {
        var key = string.Join('&', form.Select(f => Uri.EscapeDataString(f.Item1) + "=" + Uri.EscapeDataString(f.Item2)));
        var bytes = Bodies.GetOrAdd(key, k => System.Text.Encoding.UTF8.GetBytes(k));
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = FormType;
        return content;
    }

    private static readonly System.Net.Http.Headers.MediaTypeHeaderValue FormType = new("application/x-www-form-urlencoded");

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static async Task<string> Post(HttpClient http, string url, params (string, string)[] form)
    {
        using var response = await http.PostAsync(url, new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var body = await response.Content.ReadAsStringAsync();
        return response.StatusCode == HttpStatusCode.OK ? body : throw new InvalidOperationException($"{url} answered {(int)response.StatusCode}: {body}");
    }
}
