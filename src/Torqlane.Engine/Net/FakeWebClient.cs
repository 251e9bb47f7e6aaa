using Torqlane.Engine.Core;

namespace Torqlane.Engine.Net;

/// <summary>How a <see cref="FakeWebClient"/> answers one request.</summary>
/// <param name="StatusCode">The HTTP status; 0 for a transfer failure.</param>
/// <param name="Text">The reply body.</param>
/// <param name="Error">Null for success, else the error text the request reports.</param>
public readonly record struct FakeReply(int StatusCode, string Text, string? Error)
{
    /// <summary>Reply headers; none when null.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    /// <summary>A 200 reply with <paramref name="text"/>.</summary>
    public static FakeReply Ok(string text) => new(200, text, null);

    /// <summary>A reply with an HTTP status; 400 and above report the status line as their error.</summary>
    public static FakeReply Status(int statusCode, string text = "") =>
        new(statusCode, text, statusCode >= 400 ? WebErrors.ForStatus(statusCode) : null);

    /// <summary>A transfer failure with no reply.</summary>
    public static FakeReply Fail(string error = WebErrors.CannotConnect) => new(0, "", error);

    /// <summary>A request that timed out.</summary>
    public static FakeReply TimedOut => Fail(WebErrors.Timeout);
}

/// <summary>
/// A client for tests: records every request and lets <see cref="Handler"/> answer it, or leaves it
/// pending for <see cref="Complete"/>. With a main thread queue, answers arrive at the next frame as real
/// ones do; without one they complete at once.
/// </summary>
public sealed class FakeWebClient : IWebClient
{
    private readonly Action<Action>? _post;
    private readonly List<WebRequest> _requests = [];
    private readonly HashSet<WebRequest> _answered = [];

    /// <summary>A fake whose answers complete inside the call that made the request.</summary>
    public FakeWebClient() { }

    /// <summary>A fake whose answers are handed over through <paramref name="queue"/>.</summary>
    public FakeWebClient(MainThreadQueue queue) => _post = (queue ?? throw new ArgumentNullException(nameof(queue))).Post;

    /// <summary>A fake whose answers are handed over by <paramref name="postToMainThread"/>.</summary>
    public FakeWebClient(Action<Action> postToMainThread) => _post = postToMainThread ?? throw new ArgumentNullException(nameof(postToMainThread));

    /// <summary>Answers each new request; returning null (or no handler) leaves it pending.</summary>
    public Func<WebRequest, FakeReply?>? Handler { get; set; }

    /// <summary>Every request made, in order.</summary>
    public IReadOnlyList<WebRequest> Requests => _requests;

    /// <summary>Requests not yet answered.</summary>
    public IReadOnlyList<WebRequest> Pending => _requests.Where(r => !r.IsDone && !_answered.Contains(r)).ToList();

    /// <inheritdoc />
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        return Add(new WebRequest("POST", url, [.. fields]));
    }

    /// <inheritdoc />
    public WebRequest Get(string url, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Add(new WebRequest("GET", url, []));
    }

    /// <summary>The requests posted to a URL ending in <paramref name="script"/> (e.g. "SubmitScore.php").</summary>
    public IReadOnlyList<WebRequest> PostsTo(string script) =>
        _requests.Where(r => r.Method == "POST" && r.Url.EndsWith("/" + script, StringComparison.Ordinal)).ToList();

    /// <summary>Answers a pending request.</summary>
    public void Complete(WebRequest request, FakeReply reply)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!_requests.Contains(request)) throw new ArgumentException("Not a request of this client.", nameof(request));
        if (!_answered.Add(request)) throw new InvalidOperationException($"{request.Method} {request.Url} was already answered.");
        var headers = reply.Headers is null ? null : new Dictionary<string, string>(reply.Headers, StringComparer.OrdinalIgnoreCase);
        void Apply() => request.Complete(reply.StatusCode, reply.Text ?? "", reply.Error, headers);
        if (_post is null) Apply();
        else _post(Apply);
    }

    private WebRequest Add(WebRequest request)
    {
        _requests.Add(request);
        if (Handler?.Invoke(request) is { } reply) Complete(request, reply);
        return request;
    }
}
