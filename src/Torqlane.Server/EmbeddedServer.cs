using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Torqlane.Formats.Protocol;

namespace Torqlane.Server;

/// <summary>A server started inside another process (the game, tests, the benchmark).</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningServer(WebApplication app, string address, ServerOptions options)
    {
        _app = app;
        Address = address;
        BaseUrl = address + options.BasePath;
        ReplayBaseUrl = address + options.ReplayBasePath;
    }

    /// <summary>The bound address, such as "http://127.0.0.1:40123".</summary>
    public string Address { get; }

    /// <summary>The server base URL; a script is at BaseUrl + "/" + its name.</summary>
    public string BaseUrl { get; }

    /// <summary>The replay base URL of <see cref="ServerScripts.GetReplay"/> and <see cref="ServerScripts.GetThreeReplay"/>.</summary>
    public string ReplayBaseUrl { get; }

    /// <summary>The application's services.</summary>
    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Starts the server in-process, as the game does when no server address is configured.</summary>
public static class EmbeddedServer
{
    /// <summary>
    /// Starts a server on <paramref name="url"/> (port 0 picks a free port) with its SQLite file in
    /// <paramref name="dataFolder"/>; <paramref name="settings"/> override any other setting
    /// (keys such as "Torqlane:PostgresConnectionString").
    /// </summary>
    public static async Task<RunningServer> StartAsync(string url, string dataFolder, CancellationToken cancellationToken = default,
        IReadOnlyDictionary<string, string?>? settings = null, Action<WebApplicationBuilder>? configure = null)
    {
        var app = ServerApp.Build([], builder =>
        {
            builder.WebHost.UseUrls(url);
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Torqlane:DataFolder"] = dataFolder });
            if (settings is not null)
                builder.Configuration.AddInMemoryCollection(settings);
            configure?.Invoke(builder);
        });
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new RunningServer(app, address, app.Services.GetRequiredService<ServerOptions>());
    }
}
