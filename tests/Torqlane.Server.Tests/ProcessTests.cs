/*
 * Runs the real server executable in child processes to test what a server inside the test process
 * cannot show: scores surviving a hard kill, and two servers sharing one database.
 * ServerProcess.StartAsync launches the child and returns only once its health page answers;
 * disposing it kills the child if it is still running. The tests create the storage first and
 * dispose it last, so that it outlives the processes using it. Where two servers must agree,
 * AssertEventually polls them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Torqlane.Formats.Protocol;

namespace Torqlane.Server.Tests;

/// <summary>The server executable as a child process: `dotnet Torqlane.Server.dll`.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the output handlers on other threads while StartAsync may be reading it, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _output = new();

    private ServerProcess(Process process, string address)
    {
        _process = process;
        Address = address;
        Client = new Client(address);
    }

    public string Address { get; }

    public Client Client { get; }

    /// <summary>
    /// Starts the child on a free loopback port and polls its health page for up to 60 seconds. If
    /// the child exits early or the time runs out, it is disposed and the exception carries its
    /// output.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(TestStorage storage, params string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Torqlane.Server.dll");
        var address = "http://127.0.0.1:" + FreePort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", address }.Concat(storage.Arguments).Concat(extra))
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var server = new ServerProcess(process, address);
        // The handlers are attached before reading begins, so no line is missed. Data is null when
        // a stream ends and is queued as an empty string. Reading both streams also keeps the
        // child from blocking on a full pipe.
        process.OutputDataReceived += (_, e) => server._output.Enqueue(e.Data ?? "");
        process.ErrorDataReceived += (_, e) => server._output.Enqueue(e.Data ?? "");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited)
                break;
            // A refused connection means the child is not listening yet, and a cancelled task
            // means the two-second timeout passed. Both just lead to another try.
            try
            {
                if ((await http.GetAsync(address + "/health")).StatusCode == HttpStatusCode.OK)
                    return server;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        var log = string.Join('\n', server._output);
        await server.DisposeAsync();
        throw new InvalidOperationException("server process did not start:\n" + log);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The number is read while the listener is bound,
    /// and leaving the method closes the listener so that the child can bind the port.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>SIGKILL: no shutdown, no flush.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    /// <summary>
    /// Also works after a test has called KillAsync itself, because a child that has exited is not
    /// killed again.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        if (!_process.HasExited)
            await KillAsync();
        _process.Dispose();
    }
}

public class ProcessTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Acknowledged_scores_survive_a_SIGKILL(string backend)
    {
        using var storage = TestStorage.For(backend);
        var track = "";
        // Times of five minutes and more go without their replay, as the game sends them.
        var times = Enumerable.Range(0, 40).Select(i => 300f + i * 0.25f).ToArray();
        await using (var first = await ServerProcess.StartAsync(storage))
        {
            track = await first.Client.UploadAsync();
            // Waits for the replies to all 40 submissions before the kill, so each score checked
            // later was acknowledged.
            await Task.WhenAll(times.Select((t, i) => first.Client.SubmitAsync(track, "P" + i, "dev-" + i, t, "-")));
            await first.KillAsync();
        }
        await using var second = await ServerProcess.StartAsync(storage);
        var board = ScoreListText.Read(await second.Client.OkAsync("GetScores.php", ("track", track)));
        // The times rise from 300 to 309.75 in steps of 0.25, so the board order is the order of
        // the index, P0 to P39.
        Assert.Equal(times.Select((t, i) => new ScoreEntry("P" + i, GrammarText.FormatTime(t))), board.Entries);
    }

    [SkippableFact]
    public async Task Two_processes_on_one_PostgreSQL_agree_on_scores_and_the_daily_challenge()
    {
        using var storage = TestStorage.For("postgres");
        await using var a = await ServerProcess.StartAsync(storage);
        await using var b = await ServerProcess.StartAsync(storage);
        var tracks = new List<string>();
        // Uploads go to the two processes in turn, so the daily pick has to be made from tracks
        // that came in through both.
        for (var i = 0; i < 6; i++)
            tracks.Add(await (i % 2 == 0 ? a : b).Client.UploadAsync("Equal " + i));

        // Both asked at once for the first time today: one pick is written, both answer with it.
        var daily = await Task.WhenAll(a.Client.OkAsync("DailyChallenge.php"), b.Client.OkAsync("DailyChallenge.php"));
        Assert.NotEqual("", daily[0]);
        Assert.Equal(daily[0], daily[1]);

        var track = tracks[0];
        await a.Client.SubmitAsync(track, "Ann", "dev-a", 30f);
        await b.Client.SubmitAsync(track, "Bob", "dev-b", 25f);
        await a.Client.SubmitAsync(track, "Bob", "dev-b", 27f); // worse than what b stored
        // A process may answer from its own cache for a moment, so the boards are polled until
        // both show Bob's 25 and not his later 27.
        await AssertEventually(async () =>
        {
            var replies = await Task.WhenAll(a.Client.OkAsync("GetScores.php", ("track", track)), b.Client.OkAsync("GetScores.php", ("track", track)));
            return replies[0] == "Bob_25:Ann_30" && replies[1] == replies[0];
        });
        // Ann's score went in through the other process; this one must still rank her second,
        // behind Bob's 25.
        Assert.Equal("2", await b.Client.OkAsync("GetRank.php", ("Level", track), ("UserID", "dev-a"), ("Mode", "0")));

        // Writes through both processes in turn: each cache sees the other's changes as gaps and catches up.
        await b.Client.SubmitAsync(track, "Cy", "dev-c", 26f);
        await a.Client.SubmitAsync(track, "Dee", "dev-d", 24f);
        await b.Client.SubmitAsync(track, "Ann", "dev-a", 23f);
        await AssertEventually(async () =>
        {
            var replies = await Task.WhenAll(a.Client.OkAsync("GetScores.php", ("track", track)), b.Client.OkAsync("GetScores.php", ("track", track)));
            return replies[0] == "Ann_23:Dee_24:Bob_25:Cy_26" && replies[1] == replies[0];
        });
    }

    /// <summary>
    /// Tests the condition at least once and then every 200 ms. The ten-second limit is checked
    /// only after a false result, so a condition that turns true in a slow last round still passes.
    /// </summary>
    private static async Task AssertEventually(Func<Task<bool>> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the servers did not agree within 10 s");
            await Task.Delay(200);
        }
    }
}
