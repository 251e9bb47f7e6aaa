namespace Torqlane.Engine.Device;

/// <summary>Decides whether a link text (often from the server) may be handed to the browser.</summary>
internal static class SafeUrl
{
    /// <summary>
    /// True for an absolute http or https URL with a host; <paramref name="address"/> is then its
    /// normalised, escaped form, which holds no spaces, quotes or control characters.
    /// </summary>
    public static bool TryGetWebAddress(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        var text = url.Trim();
        if (text.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        address = uri.AbsoluteUri;
        return true;
    }
}
