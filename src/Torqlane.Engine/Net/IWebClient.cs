namespace Torqlane.Engine.Net;

/// <summary>
/// The HTTP client the game's online features post their forms through. Requests run off the main
/// thread; each returns at once a <see cref="WebRequest"/> that completes on the main thread.
/// </summary>
public interface IWebClient
{
    /// <summary>
    /// Posts <paramref name="fields"/>, in order, as an application/x-www-form-urlencoded UTF-8 body to
    /// <paramref name="url"/>. No header, cookie or credential of the game's own is added.
    /// </summary>
    /// <param name="timeout">Limit for the whole request; the client's own time-out when null.</param>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null);

    /// <summary>A plain GET of <paramref name="url"/>; the reply carries its status code.</summary>
    /// <param name="timeout">Limit for the whole request; the client's own time-out when null.</param>
    WebRequest Get(string url, TimeSpan? timeout = null);
}
