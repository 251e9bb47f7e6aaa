/*
 * Runs the real client against LoopbackServer and checks the bytes it sends, the replies it
 * decodes and the error it reports for each kind of failure. The client passes finished replies to
 * _mainThread as actions, and a request becomes done when its action runs. Pump plays that part by
 * draining the queue until the given requests are done. WaitUntil alone leaves the queue
 * untouched, which lets a test look at the state between arrival and hand-over.
 */
using System.Collections.Concurrent;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Torqlane.Engine.Net;

namespace Torqlane.Engine.Tests.Net;

/// <summary>The real client against a server on loopback; replies are handed over by a test pump.</summary>
public sealed class WebClientTests : IDisposable
{
    /// <summary>
    /// Filled by the client from whichever thread finishes a request, and emptied by Pump, hence
    /// the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly WebClient _client;

    public WebClientTests() => _client = new WebClient(_mainThread.Enqueue);

    /// <summary>
    /// One test disposes the client itself, so this can be the second Dispose call on the same
    /// instance.
    /// </summary>
    public void Dispose() => _client.Dispose();

    [Fact]
    public async Task PostSendsFieldsInOrderAsUtf8FormAndReadsTheReplyAsUtf8()
    {
        // The body starts with the UTF-8 byte order mark, which must not show up in Text.
        using var server = new LoopbackServer(_ => Task.FromResult<byte[]?>(
            LoopbackServer.Reply(200, "OK", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("1,Zoë:é")])));
        KeyValuePair<string, string>[] fields =
        [
            new("action", "SubmitHighscore"),
            new("UserName", "Zoë & Co = 1+1"),
            new("Replay", "a b;c:d/é🏁"),
            new("Empty", ""),
        ];

        var request = _client.PostForm(server.Url("/SubmitScore.php"), fields);
        await Pump(request);

        var sent = Assert.Single(server.Received);
        Assert.Equal(("POST", "/SubmitScore.php"), (sent.Method, sent.Path));
        // Form encoding turns a space into "+", so a real plus must become %2B, and "&" and "="
        // inside a value are escaped to keep the fields apart. Characters beyond ASCII are escaped
        // per UTF-8 byte: ë gives %C3%AB and the flag gives four escapes. The empty field keeps
        // its name and "=".
        Assert.Equal("action=SubmitHighscore&UserName=Zo%C3%AB+%26+Co+%3D+1%2B1&Replay=a+b%3Bc%3Ad%2F%C3%A9%F0%9F%8F%81&Empty=", sent.BodyText);
        Assert.StartsWith("application/x-www-form-urlencoded", sent.Headers["Content-Type"]);
        Assert.False(sent.Headers.ContainsKey("Cookie"));
        Assert.Null(request.Error);
        Assert.Equal((200, "1,Zoë:é"), (request.StatusCode, request.Text));
    }

    [Fact]
    public async Task PostWithNoFieldsSendsAnEmptyBody()
    {
        using var server = new LoopbackServer(_ => Task.FromResult<byte[]?>(LoopbackServer.Reply(200, "OK", "x")));

        var request = _client.PostForm(server.Url("/DailyChallenge.php"), []);
        await Pump(request);

        Assert.Equal(("POST", ""), (Assert.Single(server.Received).Method, server.Received.Single().BodyText));
        Assert.Null(request.Error);
    }

    /// <summary>
    /// The 2xx rows give a null error, and the others a status line built from the server's own
    /// reason. When the reason is empty, as in the 503 row, the standard phrase is filled in.
    /// </summary>
    [Theory]
    [InlineData(200, "OK", null)]
    [InlineData(204, "No Content", null)]
    [InlineData(404, "Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(500, "Oops", "HTTP/1.1 500 Oops")]
    [InlineData(503, "", "HTTP/1.1 503 Service Unavailable")]
    public async Task ErrorStatusIsReportedAsAStatusLine(int status, string reason, string? error)
    {
        using var server = new LoopbackServer(_ => Task.FromResult<byte[]?>(LoopbackServer.Reply(status, reason, status == 204 ? "" : "body")));

        foreach (var request in new[] { _client.Get(server.Url("/probe")), _client.PostForm(server.Url("/GetRank.php"), [new("Mode", "0")]) })
        {
            await Pump(request);
            Assert.Equal((status, error), (request.StatusCode, request.Error));
            // The body stays readable in Text even when the status counts as an error.
            Assert.Equal(status == 204 ? "" : "body", request.Text);
        }
    }

    [Fact]
    public async Task RefusedConnectionFails()
    {
        // Binding to port 0 and stopping again yields a port number that was just free, so a
        // connection to it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var request = _client.PostForm($"http://127.0.0.1:{port}/Vote.php", [new("LevelID", "7")]);
        await Pump(request);

        // Without a reply the status stays 0 and Text is empty rather than null.
        Assert.Equal((0, "", WebErrors.CannotConnect), (request.StatusCode, request.Text, request.Error));
    }

    [Fact]
    public async Task SilentServerTimesOut()
    {
        using var server = new LoopbackServer(_ => Task.FromResult<byte[]?>(null));
        // The client-wide limit applies to byClient, while byRequest passes its own shorter one.
        // Both must end with the same error, well within Pump's deadline.
        _client.Timeout = TimeSpan.FromMilliseconds(300);

        var byClient = _client.Get(server.Url("/slow"));
        var byRequest = _client.Get(server.Url("/slow"), TimeSpan.FromMilliseconds(100));
        await Pump(byClient, byRequest);

        Assert.Equal((0, WebErrors.Timeout), (byClient.StatusCode, byClient.Error));
        Assert.Equal(WebErrors.Timeout, byRequest.Error);
    }

    /// <summary>
    /// Two absolute addresses with other schemes and one relative address. The refusal is reported
    /// through the request's Error, not as an exception from PostForm.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("SubmitScore.php")]
    public async Task AddressThatIsNotHttpIsRefusedUnsent(string url)
    {
        var request = _client.PostForm(url, [new("a", "b")]);
        await Pump(request);
        Assert.Equal(WebErrors.InvalidUrl, request.Error);
    }

    [Fact]
    public async Task RepliesAreDoneOnlyWhenTheMainThreadTakesThemAndInArrivalOrder()
    {
        using var server = new LoopbackServer(async r =>
        {
            if (r.Path == "/slow") await Task.Delay(400);
            return LoopbackServer.Reply(200, "OK", r.Path);
        });

        var slow = _client.Get(server.Url("/slow"));
        var fast = _client.Get(server.Url("/fast"));
        // Waits without draining, so the fast reply is queued while its request still counts as
        // waiting.
        await WaitUntil(() => !_mainThread.IsEmpty);
        Assert.False(fast.IsDone); // arrived, but not yet handed over
        Assert.True(fast.KeepWaiting);

        // The handlers are attached before Pump runs, because Completed is raised during the
        // hand-over. Each reply echoes its path, so the list shows the order: the fast one first,
        // although it was requested second.
        var order = new List<string>();
        slow.Completed += r => order.Add(r.Text);
        fast.Completed += r => order.Add(r.Text);
        await Pump(slow, fast);

        Assert.Equal(["/fast", "/slow"], order);
        Assert.False(slow.KeepWaiting);
    }

    [Fact]
    public async Task DisposingTheClientAbortsRequestsInFlight()
    {
        using var server = new LoopbackServer(_ => Task.FromResult<byte[]?>(null));
        var request = _client.Get(server.Url("/never"));
        // Once the server has recorded the request it is truly in flight, so Dispose cuts off an
        // open exchange and not one that has yet to start.
        await WaitUntil(() => !server.Received.IsEmpty);

        _client.Dispose();
        await Pump(request);

        Assert.Equal(WebErrors.Aborted, request.Error);
        // A disposed client still returns a request object, which ends as aborted through the same
        // queue, so code waiting on it does not hang.
        var late = _client.Get(server.Url("/late"));
        await Pump(late);
        Assert.Equal(WebErrors.Aborted, late.Error);
    }

    // Plays the main loop: runs the handed-over actions between "frames" until the requests are done.
    private async Task Pump(params WebRequest[] requests)
    {
        // Draining happens inside the condition, so the actions run again at each poll until the
        // last request is done.
        await WaitUntil(() =>
        {
            while (_mainThread.TryDequeue(out var action)) action();
            return requests.All(r => r.IsDone);
        });
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 15_000;
        // The condition is tested before the clock, so one that already holds returns without any
        // delay. A hang ends in a TimeoutException after 15 seconds.
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("The condition did not come true in time.");
            await Task.Delay(5);
        }
    }
}
