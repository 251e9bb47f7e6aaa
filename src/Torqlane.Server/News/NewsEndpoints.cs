/*
 * Maps three form-post scripts under the configured base path, all sharing one NewsService
 * resolved at mapping time. Each handler checks its fields before calling the service. A failed
 * check throws RequestRefused, which Scripts turns into a status and a plain-text reason.
 */
using Microsoft.Extensions.Options;
using Torqlane.Formats.Protocol;
using Torqlane.Server.Http;

namespace Torqlane.Server.News;

/// <summary>Promo codes, announcements and analytics events.</summary>
internal static class NewsEndpoints
{
    /// <summary>
    /// Matched by exact case, so "android" is refused. Together with the event check this bounds
    /// the analytics table to three rows per event and day.
    /// </summary>
    private static readonly HashSet<string> Devices = ["Android", "IOS", "PC"];

    public static IEndpointRouteBuilder MapNews(this IEndpointRouteBuilder app)
    {
        var options = app.ServiceProvider.GetRequiredService<IOptions<ServerOptions>>().Value;
        var news = app.ServiceProvider.GetRequiredService<NewsService>();
        var prefix = options.BasePath;

        app.MapScript(prefix, ServerScripts.Codes, (form, _) => form.Get("Action", 16) == "Check"
            ? Task.FromResult(news.ActiveCodes())
            : throw Inputs.Bad("field \"Action\" must be Check"));

        app.MapScript(prefix, ServerScripts.Announcement, (form, _) =>
        {
            var idText = form.Get("id", 16);
            // A missing or empty id counts as 0, so a new player gets the newest announcement
            // numbered above 0; "7" gets one numbered 8 or higher.
            var lastSeen = idText.Length == 0 ? 0 : Inputs.Integer(idText, "id");
            return Task.FromResult(AnnouncementText.Write(news.After(lastSeen)));
        });

        app.MapScript(prefix, ServerScripts.Analytics, async (form, _) =>
        {
            var type = form.Get("Type", 64);
            // Counted per event and day: only the game's own events, so nothing else can add rows.
            if (!AnalyticsEvents.All.Contains(type))
                throw Inputs.Bad("field \"Type\" is not one of the game's events");
            var device = form.Get("Device", 16);
            if (!Devices.Contains(device))
                throw Inputs.Bad("field \"Device\" must be Android, IOS or PC");
            await news.CountAsync(type, device);
            return "Counted";
        });
        return app;
    }
}
