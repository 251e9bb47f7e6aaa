/*
 * Turns the score scripts into calls on ScoreService and the board cache behind it. Both submit
 * scripts take the same path: read and validate the form, pass the device limits, check the replay
 * against the time, then wait for SubmitAsync, which returns after the commit. The list, search
 * and replay scripts share Key, which turns a track field into a board key or null; null gives an
 * empty answer without touching the cache. The services are resolved once, when the routes are
 * mapped, and shared by the handlers.
 */
using Microsoft.Extensions.Options;
using Torqlane.Formats.Protocol;
using Torqlane.Server.Daily;
using Torqlane.Server.Http;
using Torqlane.Server.Tracks;

namespace Torqlane.Server.Scores;

/// <summary>Score submission, boards, search, ranks and replays.</summary>
internal static class ScoreEndpoints
{
    public static IEndpointRouteBuilder MapScores(this IEndpointRouteBuilder app)
    {
        var options = app.ServiceProvider.GetRequiredService<IOptions<ServerOptions>>().Value;
        var scores = app.ServiceProvider.GetRequiredService<ScoreService>();
        var tracks = app.ServiceProvider.GetRequiredService<TrackService>();
        var daily = app.ServiceProvider.GetRequiredService<DailyService>();
        var proof = app.ServiceProvider.GetRequiredService<ReplayProof>();
        var limits = app.ServiceProvider.GetRequiredService<DeviceLimits>();
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Torqlane.Server.Scores");
        var prefix = options.BasePath;

        app.MapScript(prefix, ServerScripts.SubmitScore, async (form, context) =>
        {
            var mode = form.Get("action", 32) switch
            {
                "SubmitHighscore" => BoardMode.OneLap,
                "SubmitHighscoreThree" => BoardMode.ThreeLaps,
                _ => throw Inputs.Bad("field \"action\" must be SubmitHighscore or SubmitHighscoreThree"),
            };
            // Throws on a bad field or an unknown track, so such a request never reaches the
            // device limits or the replay check.
            var (track, name, device, time, replay) = ReadSubmission(form, options, tracks);
            limits.AdmitScore(context, device);
            proof.Check(track, mode == BoardMode.ThreeLaps ? 3 : 1, time, replay, device);
            // The day is part of a row's unique key; the one-lap and three-lap boards leave it
            // empty, so a device has one row per track and mode.
            var changed = await scores.SubmitAsync(new BoardKey(track, mode, ""), name, device, time, replay);
            // Checked first: the call would box its arguments on every submission even with debug logs off.
            if (log.IsEnabled(LogLevel.Debug))
                log.LogDebug("Score on {Track} mode {Mode}: {Time} s, board changed {Changed}", track, mode, time, changed);
            // The upsert replaces a row only for a strictly smaller time: with 61.5 stored, 61.5
            // again answers "Not a new best" and keeps the earlier date.
            return changed ? "New best" : "Not a new best";
        }).RequireRateLimiting(RateLimits.Scores);

        app.MapScript(prefix, ServerScripts.DailySubmitScore, async (form, context) =>
        {
            var action = form.Get("action", 32);
            // Here the action only sets the lap count the replay is checked with; the board is the
            // Daily one for either value.
            if (action is not ("SubmitHighscore" or "SubmitHighscoreThree"))
                throw Inputs.Bad("field \"action\" must be SubmitHighscore or SubmitHighscoreThree");
            var (track, name, device, time, replay) = ReadSubmission(form, options, tracks);
            var challenge = await daily.TakingScoresAsync(track)
                ?? throw new RequestRefused(StatusCodes.Status409Conflict, "this track is not today's daily challenge");
            limits.AdmitScore(context, device);
            proof.Check(track, action == "SubmitHighscoreThree" ? 3 : 1, time, replay, device);
            // The day comes from the challenge found above, not from the clock, so the score lands
            // on the board of the challenge that accepted it.
            var changed = await scores.SubmitAsync(new BoardKey(track, BoardMode.Daily, challenge.Day), name, device, time, replay);
            return changed ? "New best" : "Not a new best";
        }).RequireRateLimiting(RateLimits.Scores);

        MapBoard(ServerScripts.GetScores, BoardMode.OneLap);
        MapBoard(ServerScripts.GetThreeScores, BoardMode.ThreeLaps);
        MapBoard(ServerScripts.DailyGetScores, BoardMode.Daily);
        MapSearch(ServerScripts.SearchScores, BoardMode.OneLap);
        MapSearch(ServerScripts.SearchThreeScores, BoardMode.ThreeLaps);

        // Asynchronous: a rank past the listed entries waits on the database.
        app.MapScript(prefix, ServerScripts.GetRank, async (form, _) =>
        {
            var track = Inputs.TrackId(form.Get("Level", Inputs.MaxTrackIdChars * 2), "Level");
            var device = Device(form, options);
            // There is no default mode: a value other than 0 or 1 is refused, even when the track
            // is unknown.
            var mode = form.Get("Mode", 8) switch
            {
                "0" => BoardMode.OneLap,
                "1" => BoardMode.ThreeLaps,
                _ => throw Inputs.Bad("field \"Mode\" must be 0 or 1"),
            };
            // An unknown track is not an error here: it is written as a null rank, and the cache
            // is not asked for a board.
            return RankText.WriteRank(tracks.Exists(track) ? await scores.Boards.Get(new BoardKey(track, mode, "")).RankOfAsync(device) : null);
        });

        MapReplay(prefix, ServerScripts.GetReplay, BoardMode.OneLap);
        MapReplay(prefix, ServerScripts.GetThreeReplay, BoardMode.ThreeLaps);
        // The one-lap and three-lap replay scripts answer under a second prefix with the same
        // handler; the daily one is mapped under the main prefix only.
        MapReplay(options.ReplayBasePath, ServerScripts.GetReplay, BoardMode.OneLap);
        MapReplay(options.ReplayBasePath, ServerScripts.GetThreeReplay, BoardMode.ThreeLaps);
        MapReplay(prefix, ServerScripts.DailyGetReplay, BoardMode.Daily);
        return app;

        void MapBoard(string script, BoardMode mode) => app.MapReadScript(prefix, script, form =>
        {
            var key = Key(form, mode);
            return key is null ? ServerScripts.EmptyList : Reply.Utf8(scores.Boards.Get(key.Value).ReplyUtf8);
        });

        void MapSearch(string script, BoardMode mode) => app.MapReadScript(prefix, script, form =>
        {
            var key = Key(form, mode);
            // Validated before the null key is handled, so a bad search text is refused even for
            // an unknown track; an empty one is allowed.
            var search = Inputs.Name(form.Get("search", Inputs.MaxSearchChars), "search", Inputs.MaxSearchChars, allowEmpty: true);
            return key is null ? ServerScripts.EmptyList : scores.Boards.Get(key.Value).Search(search);
        });

        void MapReplay(string at, string script, BoardMode mode) => app.MapReadScript(at, script, form =>
        {
            var key = Key(form, mode);
            // Kept as text and not parsed, because the row is found by the exact name and time
            // text the board showed.
            var time = form.Get("time", 32);
            var user = form.Get("user", options.MaxNameChars * 2);
            return key is null ? "" : scores.Replay(key.Value, user, time);
        });

        // The board a "track" field names; daily boards are those of the track's latest challenge, if any.
        BoardKey? Key(Form form, BoardMode mode)
        {
            var track = Inputs.TrackId(form.Get("track", Inputs.MaxTrackIdChars * 2), "track");
            // Unknown tracks never reach the cache, so made-up identifiers cannot fill it.
            if (mode != BoardMode.Daily)
                return tracks.Exists(track) ? new BoardKey(track, mode, "") : null;
            // With finishedOnly false, a challenge that is still running counts too, so its board
            // can be read while scores come in.
            return daily.LatestOf(track, finishedOnly: false) is { } challenge ? new BoardKey(track, mode, challenge.Day) : null;
        }
    }

    /// <summary>
    /// Trims before testing, so "  " counts as missing and " abc " becomes "abc". The result is
    /// part of the key of a score row, so stray spaces do not give a device a second row.
    /// </summary>
    internal static string Device(Form form, ServerOptions options)
    {
        var device = form.Get("UserID", 128).Trim();
        return device.Length == 0 ? throw Inputs.Bad("field \"UserID\" is missing") : Inputs.Name(device, "UserID", 128);
    }

    private static (string Track, string Name, string Device, float Time, string Replay) ReadSubmission(Form form, ServerOptions options, TrackService tracks)
    {
        var name = Inputs.Name(form.Get("UserName", options.MaxNameChars * 2), "UserName", options.MaxNameChars);
        var track = Inputs.TrackId(form.Get("Level", Inputs.MaxTrackIdChars * 2), "Level");
        var time = Inputs.Time(form.Get("Score", 32), options);
        var device = Device(form, options);
        var replay = form.Get("Replay", options.MaxReplayChars);
        // The scores table has no foreign key to tracks, so this test is what keeps a submission
        // for an unknown track from storing a row.
        if (!tracks.Exists(track))
            throw Inputs.NotFound("no track with this identifier");
        return (track, name, device, time, replay);
    }
}
