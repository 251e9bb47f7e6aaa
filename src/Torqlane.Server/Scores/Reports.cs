using Microsoft.Extensions.Options;
using Torqlane.Formats.Protocol;
using Torqlane.Server.Daily;
using Torqlane.Server.Http;
using Torqlane.Server.Storage;
using Torqlane.Server.Tracks;

namespace Torqlane.Server.Scores;

/// <summary>
/// Wrong-replay reports. A report names one board entry (board, track, time text and the name the board
/// showed); the server ties it to that score row, so the admin's approval removes that entry and no other.
/// Reports carry no credential (the game sends none), so they only queue an entry for the admin.
/// </summary>
internal static class Reports
{
    public static IEndpointRouteBuilder MapReports(this IEndpointRouteBuilder app)
    {
        var options = app.ServiceProvider.GetRequiredService<IOptions<ServerOptions>>().Value;
        var tracks = app.ServiceProvider.GetRequiredService<TrackService>();
        var scores = app.ServiceProvider.GetRequiredService<ScoreService>();
        var daily = app.ServiceProvider.GetRequiredService<DailyService>();
        var writer = app.ServiceProvider.GetRequiredService<WriteQueue>();
        var clock = app.ServiceProvider.GetRequiredService<TimeProvider>();

        app.MapScript(options.BasePath, ServerScripts.RemoveWrongReplay, async (form, _) =>
        {
            if (form.Get("action", 32) != "RemoveHighscore")
                throw Inputs.Bad("field \"action\" must be RemoveHighscore");
            var name = Inputs.Name(form.Get("UserName", options.MaxNameChars * 2), "UserName", options.MaxNameChars * 2);
            var track = Inputs.TrackId(form.Get("Level", Inputs.MaxTrackIdChars * 2), "Level");
            var time = TimeText(form.Required("Score", 32));
            var board = form.Get(ServerScripts.ReportBoardField, 8);
            var device = form.Get("UserID", 128).Trim();
            if (device.Length > 0)
                Inputs.Name(device, "UserID", 128);
            if (!tracks.Exists(track))
                throw Inputs.NotFound("no track with this identifier");

            BoardKey[] boards = board switch
            {
                ServerScripts.BoardOneLap => [new(track, BoardMode.OneLap, "")],
                ServerScripts.BoardThreeLaps => [new(track, BoardMode.ThreeLaps, "")],
                ServerScripts.BoardDaily => daily.LatestOf(track, finishedOnly: false) is { } challenge
                    ? [new(track, BoardMode.Daily, challenge.Day)]
                    : throw Inputs.NotFound("this track has no daily challenge"),
                // Older games send no board: the entry must then be on exactly one of the track's boards.
                "" => [new(track, BoardMode.OneLap, ""), new(track, BoardMode.ThreeLaps, "")],
                _ => throw Inputs.Bad($"field \"{ServerScripts.ReportBoardField}\" must be 0, 1 or 2"),
            };
            var found = boards.Select(key => (Key: key, Entry: scores.Boards.Get(key).FindShown(name, time)))
                .Where(f => f.Entry is not null).ToList();
            if (found.Count == 0)
                throw Inputs.NotFound("no entry with this name and time on the board");
            if (found.Count > 1)
                throw Inputs.Bad($"the entry is on more than one board; field \"{ServerScripts.ReportBoardField}\" says which");
            var (key, entry) = found[0];
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            await writer.RunAsync((connection, tx) => connection.Scalar(
                    "SELECT 1 FROM removal_reports WHERE score_seq = @s AND time_text = @tt AND status = 0", tx,
                    ("@s", entry!.Seq), ("@tt", time)) is null
                ? connection.Execute(
                    """
                    INSERT INTO removal_reports (track, name, time_text, status, created_ms, mode, day, score_seq, device)
                    VALUES (@t, @n, @tt, 0, @at, @m, @d, @s, @dev)
                    """, tx,
                    ("@t", track), ("@n", name), ("@tt", time), ("@at", now), ("@m", (int)key.Mode), ("@d", key.Day),
                    ("@s", entry.Seq), ("@dev", device.Length == 0 ? null : device))
                : 0);
            return "Reported";
        }).RequireRateLimiting(RateLimits.Writes);
        return app;
    }

    // A time text exactly as boards write them: anything else ("abc", "NaN", control characters) names no entry.
    private static string TimeText(string text) =>
        GrammarText.TryParseTime(text, out var seconds) && float.IsFinite(seconds) && seconds > 0 && GrammarText.FormatTime(seconds) == text
            ? text
            : throw Inputs.Bad("field \"Score\" is not a time as the board shows it");
}
