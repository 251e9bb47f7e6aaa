using System.Globalization;
using System.Net;
using System.Text;

namespace Torqlane.Engine.Net;

/// <summary>
/// The error texts a <see cref="WebRequest"/> reports. Game code only tests for null; these texts end up
/// in the debug log and, for some operations, in front of the player.
/// </summary>
public static class WebErrors
{
    /// <summary>The host refused or could not be reached.</summary>
    public const string CannotConnect = "Cannot connect to destination host";

    /// <summary>The host name did not resolve.</summary>
    public const string CannotResolve = "Cannot resolve destination host";

    /// <summary>No complete reply within the time-out.</summary>
    public const string Timeout = "Request timeout";

    /// <summary>The TLS handshake failed.</summary>
    public const string SecureConnection = "Unable to complete SSL connection";

    /// <summary>The connection closed before the reply was complete.</summary>
    public const string ReplyCutOff = "Connection closed before the reply was complete";

    /// <summary>The client was shut down while the request was in flight.</summary>
    public const string Aborted = "Request aborted";

    /// <summary>The address is not an absolute http or https URL; nothing was sent.</summary>
    public const string InvalidUrl = "Invalid URL";

    /// <summary>
    /// The text for an HTTP error status, in the form of a status line: "HTTP/1.1 404 Not Found". The
    /// server's reason phrase is used when it sent one, else the standard one.
    /// </summary>
    public static string ForStatus(int statusCode, string? reasonPhrase = null, string httpVersion = "1.1")
    {
        var reason = string.IsNullOrWhiteSpace(reasonPhrase) ? StandardReason(statusCode) : reasonPhrase.Trim();
        var line = $"HTTP/{httpVersion} {statusCode.ToString(CultureInfo.InvariantCulture)}";
        return reason.Length == 0 ? line : $"{line} {reason}";
    }

    // HTTP/2 replies carry no reason phrase; "NotFound" becomes "Not Found".
    private static string StandardReason(int statusCode)
    {
        if (!Enum.IsDefined(typeof(HttpStatusCode), statusCode)) return "";
        var name = ((HttpStatusCode)statusCode).ToString();
        var text = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) text.Append(' ');
            text.Append(name[i]);
        }
        return text.ToString();
    }
}
