/*
 * Performs form posts and GETs over one shared HttpClient and hands each result back through a
 * posted callback. PostForm and Get build a WebRequest and return it at once; Start either posts
 * an immediate failure or runs Send on the thread pool. Send turns the reply, or a failure it
 * catches, into a status, text, error and headers, and only the posted callback completes the
 * request with them. One shutdown token is shared by all requests, and Dispose cancels it to end
 * those in flight.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Net;

/// <summary>
/// The real HTTP client. Requests run on the thread pool, several at once; each reply is posted to the
/// main thread queue as it arrives, so replies are applied between frames in arrival order.
/// </summary>
public sealed class WebClient : IWebClient, IDisposable
{
    /// <summary>The time-out used when neither the client nor the request sets one.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly Action<Action> _post;
    private readonly HttpClient _http;
    /// <summary>
    /// Cancelled only by Dispose, and doubles as the disposed flag that Start and the catch filters
    /// in Send read.
    /// </summary>
    private readonly CancellationTokenSource _shutdown = new();
    private TimeSpan _timeout = DefaultTimeout;

    /// <summary>A client whose replies are handed over through <paramref name="queue"/>.</summary>
    public WebClient(MainThreadQueue queue) : this((queue ?? throw new ArgumentNullException(nameof(queue))).Post)
    {
    }

    /// <summary>A client whose replies are handed over by <paramref name="postToMainThread"/>.</summary>
    public WebClient(Action<Action> postToMainThread)
    {
        _post = postToMainThread ?? throw new ArgumentNullException(nameof(postToMainThread));
        var handler = new SocketsHttpHandler
        {
            // The server knows a player by name and device id only; no cookie ever travels.
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // HttpClient's built-in limit of 100 seconds is turned off because Send enforces the limit
        // per request; otherwise a request allowed 120 seconds would be cut at 100.
        _http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Limit for a whole request (connect, send, reply) unless the request gives its own.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            // InfiniteTimeSpan is -1 ms, so it needs its own exemption from the positive check.
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out must be positive or infinite.");
            _timeout = value;
        }
    }

    /// <inheritdoc />
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        // The spread copies the fields, so the caller may change its list while the request is
        // still being sent.
        var request = new WebRequest("POST", url, [.. fields]);
        Start(request, timeout);
        return request;
    }

    /// <inheritdoc />
    public WebRequest Get(string url, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest("GET", url, []);
        Start(request, timeout);
        return request;
    }

    /// <summary>Aborts the requests in flight; they complete with <see cref="WebErrors.Aborted"/>.</summary>
    public void Dispose()
    {
        if (_shutdown.IsCancellationRequested) return;
        // Cancelling comes before disposing so that a send broken off by the disposal finds the
        // flag set and reports Aborted.
        _shutdown.Cancel();
        _http.Dispose();
    }

    private void Start(WebRequest request, TimeSpan? timeout)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _post(() => request.Complete(0, "", WebErrors.InvalidUrl));
            return;
        }
        if (_shutdown.IsCancellationRequested)
        {
            _post(() => request.Complete(0, "", WebErrors.Aborted));
            return;
        }

        // Read before the task starts, so a later change of Timeout leaves this request's limit
        // alone.
        var limit = timeout ?? _timeout;
        // Nothing awaits this task, so the request completes only if Send returns; that is why
        // Send reports failures as values.
        _ = Task.Run(async () =>
        {
            var (status, text, error, headers) = await Send(request, uri, limit).ConfigureAwait(false);
            _post(() => request.Complete(status, text, error, headers));
        });
    }

    private async Task<(int Status, string Text, string? Error, IReadOnlyDictionary<string, string>? Headers)> Send(WebRequest request, Uri uri, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource();
        // Either source stops the transfer, while keeping them separate lets the catch filters
        // tell a time-out from a shutdown.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _shutdown.Token);
        if (limit != System.Threading.Timeout.InfiniteTimeSpan) timeout.CancelAfter(limit);
        try
        {
            using var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (request.Method == "POST")
                message.Content = new FormUrlEncodedContent(request.Fields.Select(f => new KeyValuePair<string?, string?>(f.Key, f.Value)));

            // ResponseContentRead buffers the whole body before returning, so the limit covers the
            // download too.
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            var text = DecodeUtf8(body);
            var status = (int)response.StatusCode;
            // A 404 keeps its status and body text alongside the error; a 204 leaves the error
            // null.
            var error = status >= 400
                ? WebErrors.ForStatus(status, response.ReasonPhrase, $"{response.Version.Major}.{response.Version.Minor}")
                : null;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // Content-Type and similar headers live on the content, so both collections are
            // merged; values "a" and "b" under one name become "a, b".
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
                headers[name] = string.Join(", ", values);
            return (status, text, error, headers);
        }
        catch (OperationCanceledException) when (_shutdown.IsCancellationRequested)
        {
            // Tested before the time-out, so Aborted wins when both tokens are cancelled.
            return (0, "", WebErrors.Aborted, null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return (0, "", WebErrors.Timeout, null);
        }
        catch (ObjectDisposedException) when (_shutdown.IsCancellationRequested)
        {
            // Reached when Dispose runs after Start's check but before the send has finished with
            // the client.
            return (0, "", WebErrors.Aborted, null);
        }
        catch (HttpRequestException e)
        {
            return (0, "", Describe(e), null);
        }
        catch (IOException e)
        {
            return (0, "", $"{WebErrors.ReplyCutOff}: {e.Message}", null);
        }
    }

    internal static string DecodeUtf8(byte[] body)
    {
        // GetString would keep a byte order mark as a leading U+FEFF character. For EF BB BF 4F 4B
        // the offset is 3 and the remaining 2 bytes give "OK".
        var bom = body.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Encoding.UTF8.GetString(body, bom, body.Length - bom);
    }

    /// <summary>
    /// The reported error kind decides first, then an inner socket error, with HostNotFound tested
    /// ahead of the general socket case that would swallow it.
    /// </summary>
    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => WebErrors.CannotResolve,
        HttpRequestError.ConnectionError => WebErrors.CannotConnect,
        HttpRequestError.SecureConnectionError => WebErrors.SecureConnection,
        HttpRequestError.ResponseEnded => WebErrors.ReplyCutOff,
        _ when e.InnerException is SocketException { SocketErrorCode: SocketError.HostNotFound } => WebErrors.CannotResolve,
        _ when e.InnerException is SocketException => WebErrors.CannotConnect,
        _ => e.Message,
    };
}
