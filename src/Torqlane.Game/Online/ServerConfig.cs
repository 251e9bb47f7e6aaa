namespace Torqlane.Game.Online;

/// <summary>
/// Where the game finds the maker's web server. Configuration, not stored settings: the App fills it
/// from the environment or from the embedded server it starts.
/// </summary>
public sealed record ServerConfig(string BaseUrl, string ReplayBaseUrl, string ProbeUrl, string SecondProbeUrl)
{
    /// <summary>Environment variable with the server base URL; unset means "start the embedded server".</summary>
    public const string BaseUrlVariable = "TORQLANE_SERVER_URL";

    /// <summary>Environment variable with the replay base URL; defaults to the server base URL.</summary>
    public const string ReplayBaseUrlVariable = "TORQLANE_REPLAY_URL";

    /// <summary>Environment variables with the two connectivity probe URLs; default to the server's health page.</summary>
    public const string ProbeUrlVariable = "TORQLANE_PROBE_URL";
    public const string SecondProbeUrlVariable = "TORQLANE_PROBE_URL2";

    /// <summary>The configuration for a server at <paramref name="baseUrl"/>, with the given overrides.</summary>
    public static ServerConfig For(string baseUrl, string? replayBaseUrl = null, string? probeUrl = null, string? secondProbeUrl = null)
    {
        baseUrl = baseUrl.TrimEnd('/');
        var origin = Origin(baseUrl);
        return new ServerConfig(
            baseUrl,
            string.IsNullOrEmpty(replayBaseUrl) ? baseUrl : replayBaseUrl.TrimEnd('/'),
            string.IsNullOrEmpty(probeUrl) ? origin + "/health" : probeUrl,
            string.IsNullOrEmpty(secondProbeUrl) ? origin + "/health" : secondProbeUrl);
    }

    /// <summary>The configured server, or null when the environment names none.</summary>
    public static ServerConfig? FromEnvironment(Func<string, string?> read)
    {
        var baseUrl = read(BaseUrlVariable);
        if (string.IsNullOrWhiteSpace(baseUrl))
            return null;
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"{BaseUrlVariable} must be an http or https address, not \"{baseUrl}\".");
        return For(baseUrl, read(ReplayBaseUrlVariable), read(ProbeUrlVariable), read(SecondProbeUrlVariable));
    }

    /// <summary>A script's address: base URL + "/" + its name.</summary>
    public string Script(string name) => BaseUrl + "/" + name;

    private static string Origin(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : url;
}
