using Torqlane.Engine.Core;

namespace Torqlane.Engine.Net;

/// <summary>
/// One HTTP request in flight and, once <see cref="IsDone"/>, its reply. The reply is applied on the main
/// thread at the start of a frame, in the order replies arrived, so game code reads it without locking.
/// A routine waits for it with <c>yield return request;</c>.
/// </summary>
/// <remarks>
/// Never spin on <see cref="IsDone"/> within one frame: the reply is handed over between frames.
/// </remarks>
public sealed class WebRequest : IRoutineWait
{
    internal WebRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        Method = method;
        Url = url;
        Fields = fields;
    }

    /// <summary>"POST" or "GET".</summary>
    public string Method { get; }

    /// <summary>The address as the caller gave it.</summary>
    public string Url { get; }

    /// <summary>The form fields posted, in order; empty for a GET.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    /// <summary>True once the reply, or the failure, has been handed to the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// The reply body read as UTF-8 (a leading byte-order mark dropped); "" until done, when nothing came
    /// back, or on a transfer failure. An HTTP error status keeps the body here, but game code never
    /// parses the body of a failed request.
    /// </summary>
    public string Text { get; private set; } = "";

    /// <summary>
    /// Null on success. Otherwise why the request failed: a transfer failure or time-out (the texts of
    /// <see cref="WebErrors"/>) or an HTTP status of 400 or above as a status line, e.g.
    /// "HTTP/1.1 404 Not Found" (<see cref="WebErrors.ForStatus"/>).
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The reply's headers (names compared without regard to case, several values of one name joined by ", ");
    /// empty until done or when no reply came.
    /// </summary>
    public IReadOnlyDictionary<string, string> Headers { get; private set; } = NoHeaders;

    /// <summary>The value of reply header <paramref name="name"/>, or null when the reply has none.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    /// <summary>The HTTP status of the reply; 0 when no reply came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True while the reply has not arrived; lets a routine yield the request.</summary>
    public bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the request is done.</summary>
    public event Action<WebRequest>? Completed;

    internal void Complete(int statusCode, string text, string? error, IReadOnlyDictionary<string, string>? headers = null)
    {
        if (IsDone) return;
        StatusCode = statusCode;
        Headers = headers ?? NoHeaders;
        Text = text;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
