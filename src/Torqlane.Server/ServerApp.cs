/*
 * Assembles the web application in a fixed order: settings, services, database schema, middleware,
 * routes. The caller's configure hook runs before the settings are read and the services
 * registered, so what it changes is taken into account. The schema is migrated before the official
 * tracks are seeded and before the routes are mapped. Build returns the application without
 * starting it; running it is up to the caller.
 */
using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Torqlane.Server.Daily;
using Torqlane.Server.Http;
using Torqlane.Server.News;
using Torqlane.Server.Scores;
using Torqlane.Server.Storage;
using Torqlane.Server.Tracks;

namespace Torqlane.Server;

/// <summary>Builds the server application: services, storage, limits and every script.</summary>
public static class ServerApp
{
    /// <summary>
    /// Builds the application from <paramref name="args"/>, appsettings.json and environment variables;
    /// <paramref name="configure"/> may change the builder (addresses, settings, services) first.
    /// The database schema is created or migrated before this returns.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The content root is the program's own folder, so appsettings.json is found there
        // whatever the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder);
        var options = ReadOptions(builder.Configuration);

        // One options object is registered in two forms, so a class may ask for IOptions or for
        // the plain type and sees the same values.
        builder.Services.AddSingleton(Options.Create(options));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(_ => Database.Create(options));
        builder.Services.AddSingleton<WriteQueue>();
        // Hands the host the singleton registered above; a separate instance would leave the queue
        // that ScoreService writes to without its hosted loop.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<WriteQueue>());
        builder.Services.AddSingleton<BoardCache>();
        builder.Services.AddSingleton<ScoreService>();
        builder.Services.AddSingleton<ReplayProof>();
        builder.Services.AddSingleton<DeviceLimits>();
        builder.Services.AddSingleton<TrackService>();
        builder.Services.AddSingleton<DailyService>();
        builder.Services.AddSingleton<NewsService>();
        builder.Services.AddTorqlaneRateLimits(options);
        builder.Services.TryAddTimeProvider();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        if (options.KnownProxies.Length > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                // Each entry must be a literal IP address: Parse throws on a host name.
                foreach (var proxy in options.KnownProxies)
                    forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            });
        }

        var app = builder.Build();
        var db = app.Services.GetRequiredService<Database>();
        Schema.Migrate(db);
        // Seeding gets the database itself, since the hosted write queue does not start until the
        // application runs.
        if (options.OfficialTracks)
            OfficialTrackList.Seed(db, app.Services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds());
        app.Logger.LogInformation("Storage: {Storage}, schema version {Version}", db.Description, Schema.CurrentVersion);

        // Must come before the rate limiter, which would otherwise see the load balancer's address
        // in place of the client's.
        if (options.KnownProxies.Length > 0)
            app.UseForwardedHeaders();
        app.UseRateLimiter();
        app.MapGet("/health", () => "ok");
        app.MapScores();
        app.MapTracks();
        app.MapDaily();
        app.MapNews();
        app.MapReports();
        return app;
    }

    internal static ServerOptions ReadOptions(IConfiguration configuration)
    {
        var options = configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        // A blank setting falls back to the ConnectionStrings entry "Postgres"; a value from
        // either place selects PostgreSQL over SQLite.
        if (string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            options.PostgresConnectionString = configuration.GetConnectionString("Postgres");
        options.BasePath = NormalisePrefix(options.BasePath);
        options.ReplayBasePath = NormalisePrefix(options.ReplayBasePath);
        return options;
    }

    /// <summary>
    /// Gives a prefix one leading slash and no trailing one, so a script path can be appended:
    /// "api/" becomes "/api", while "/" and "" both become "".
    /// </summary>
    private static string NormalisePrefix(string prefix)
    {
        prefix = prefix.Trim().TrimEnd('/');
        return prefix.Length == 0 || prefix.StartsWith('/') ? prefix : "/" + prefix;
    }

    private static void TryAddTimeProvider(this IServiceCollection services)
    {
        // The last registration wins when a single service is resolved, so adding the system clock
        // unconditionally would override one set by the configure hook.
        if (!services.Any(d => d.ServiceType == typeof(TimeProvider)))
            services.AddSingleton(TimeProvider.System);
    }
}
