/*
 * Gives the client tests a real TCP peer whose replies they write byte for byte. The constructor
 * starts listening and launches AcceptLoop, which starts one Serve task per connection without
 * waiting for it, so a slow reply does not hold up others. Serve reads one request, records it in
 * Received, asks Respond for the reply and closes the connection. Dispose cancels the shared
 * token, which ends the loop and any waiting Serve.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Torqlane.Engine.Tests.Net;

internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 with a free port, so the tests see the bytes the client really
/// sends. <see cref="Respond"/> returns the whole raw reply, or null to keep the connection silent.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<ReceivedRequest, Task<byte[]?>> respond)
    {
        Respond = respond;
        _listener.Start();
        _ = AcceptLoop();
    }

    public Func<ReceivedRequest, Task<byte[]?>> Respond { get; }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    /// <summary>
    /// Port 0 lets the system choose, so the real number is known once the constructor has started
    /// the listener.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Content-Length counts the encoded bytes, not characters: "é" as UTF-8 counts 2. Connection:
    /// close matches Serve, which handles one request per connection.
    /// </summary>
    public static byte[] Reply(int status, string reason, byte[] body) =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n"), .. body];

    public static byte[] Reply(int status, string reason, string body) => Reply(status, reason, Encoding.UTF8.GetBytes(body));

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            // A client that hangs up, for example after its own timeout, surfaces as an
            // IOException and just ends this connection. Once the server is stopping, the
            // cancelled waits end quietly too.
            try
            {
                var stream = client.GetStream();
                var head = new List<byte>();
                var one = new byte[1];
                // Reading one byte at a time stops exactly after the blank line, so no body byte
                // is swallowed with the head.
                while (!EndsWithBlankLine(head))
                {
                    if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                    head.Add(one[0]);
                }
                var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                var requestLine = lines[0].Split(' ');
                var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
                var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
                await stream.ReadExactlyAsync(body, _stop.Token);

                var request = new ReceivedRequest(requestLine[0], requestLine[1], headers, body);
                // Recorded before Respond runs, so a test can see that a request arrived while its
                // reply is still held back.
                Received.Enqueue(request);
                var reply = await Respond(request);
                if (reply is null)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                await stream.WriteAsync(reply, _stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested) { }
            catch (IOException) { }
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
