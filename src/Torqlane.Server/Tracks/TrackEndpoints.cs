using Microsoft.Extensions.Options;
using Torqlane.Formats.Protocol;
using Torqlane.Server.Http;

namespace Torqlane.Server.Tracks;

/// <summary>Track lists, look-ups, uploads, votes and daily nominations.</summary>
internal static class TrackEndpoints
{
    private const int MaxStart = 1_000_000;

    public static IEndpointRouteBuilder MapTracks(this IEndpointRouteBuilder app)
    {
        var options = app.ServiceProvider.GetRequiredService<IOptions<ServerOptions>>().Value;
        var tracks = app.ServiceProvider.GetRequiredService<TrackService>();
        var limits = app.ServiceProvider.GetRequiredService<DeviceLimits>();
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Torqlane.Server.Tracks");
        var prefix = options.BasePath;

        app.MapScript(prefix, ServerScripts.GetLevels, (form, _) =>
        {
            var search = Inputs.Name(form.Get("search", Inputs.MaxSearchChars), "search", Inputs.MaxSearchChars, allowEmpty: true);
            var kind = form.Get("action", 64);
            var startText = form.Get("start", 16);
            var start = startText.Length == 0 ? 0 : Inputs.Integer(startText, "start");
            if (start < 0 || start > MaxStart)
                throw Inputs.Bad("field \"start\" is out of range");
            var versionText = form.Get("version", 16);
            var version = versionText.Length == 0 ? int.MaxValue : Inputs.Integer(versionText, "version");
            return Task.FromResult(tracks.Page(kind, search, start, version));
        });

        app.MapScript(prefix, ServerScripts.GetFaveLevel, (form, _) =>
            Task.FromResult(TrackListText.WriteFavorite(TryId(form) is { } id ? tracks.Favorite(id) : null)));

        app.MapScript(prefix, ServerScripts.GetSingleLevel, (form, _) =>
            Task.FromResult(TryId(form) is { } id ? tracks.Data(id) ?? "" : ""));

        app.MapScript(prefix, ServerScripts.UploadLevel, async (form, _) =>
        {
            var name = Inputs.Name(form.Get("UserName", options.MaxNameChars * 2), "UserName", options.MaxNameChars);
            var title = Inputs.Name(form.Get("LevelName", options.MaxNameChars * 2), "LevelName", options.MaxNameChars, allowEmpty: true);
            var data = form.Get("LevelInfo", options.MaxTrackChars);
            var version = Inputs.Integer(form.Get("Version", 16), "Version");
            Inputs.Track(data);
            var id = await tracks.UploadAsync(name, title, data, version);
            log.LogInformation("Track {Id} uploaded", id);
            return id;
        }).RequireRateLimiting(RateLimits.Writes);

        app.MapScript(prefix, ServerScripts.Vote, async (form, context) =>
        {
            var id = Inputs.TrackId(form.Get("LevelID", Inputs.MaxTrackIdChars * 2), "LevelID");
            var rating = form.Get("Rating", 8) switch
            {
                "1" => 1,
                "2" => 2,
                "-1" => -1,
                "-2" => -2,
                _ => throw Inputs.Bad("field \"Rating\" must be 1, 2, -1 or -2"),
            };
            if (!tracks.Exists(id))
                throw Inputs.NotFound("no track with this identifier");
            // One vote per device and track; a vote without a device counts once per address.
            var device = form.Get(ServerScripts.VoteDeviceField, 128).Trim();
            string voter;
            if (device.Length > 0)
            {
                limits.AdmitDevice(context, Inputs.Name(device, ServerScripts.VoteDeviceField, 128));
                voter = "device:" + device;
            }
            else
                voter = "address:" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            // The game sends 2 or -2 when a player changes sides, a step meant for a running total; with one
            // vote kept per voter only its side counts, so a change of mind never weighs double.
            await tracks.VoteAsync(id, voter, Math.Sign(rating));
            return "Voted";
        }).RequireRateLimiting(RateLimits.Writes);

        // Nominations carry no credential (the game sends none), so they only queue an entry that the admin
        // command line approves or rejects.
        app.MapScript(prefix, ServerScripts.AddNewDaily, async (form, _) =>
        {
            var id = Inputs.TrackId(form.Get("Level", Inputs.MaxTrackIdChars * 2), "Level");
            if (!tracks.Exists(id))
                throw Inputs.NotFound("no track with this identifier");
            await tracks.NominateAsync(id);
            return "Nominated";
        }).RequireRateLimiting(RateLimits.Writes);

        return app;
    }

    // Look-ups answer "not found" for anything that is not an identifier, as they do for unknown ones.
    private static string? TryId(Form form)
    {
        var id = form.Get("search", Inputs.MaxTrackIdChars * 2).Trim();
        return id.Length is > 0 and <= Inputs.MaxTrackIdChars && id.All(char.IsAsciiLetterOrDigit) ? id : null;
    }
}
