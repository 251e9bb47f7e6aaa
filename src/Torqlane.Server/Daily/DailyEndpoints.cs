/*
 * Registers three script endpoints for the daily challenge: the track to race, the leader and a
 * device's rank. DailyService decides which day's challenge a track belongs to, and that day
 * together with the track forms the BoardKey used to read the board from BoardCache. Absent data
 * gives an empty or rankless reply rather than an error, while an invalid action is refused.
 */
using Microsoft.Extensions.Options;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Texts;
using Torqlane.Server.Http;
using Torqlane.Server.Scores;
using Torqlane.Server.Tracks;

namespace Torqlane.Server.Daily;

/// <summary>Today's challenge, its leader and the ranks on it, including the settled rank of a finished one.</summary>
internal static class DailyEndpoints
{
    public static IEndpointRouteBuilder MapDaily(this IEndpointRouteBuilder app)
    {
        // Resolved once while mapping; the handlers below capture these instances and share them
        // across requests.
        var options = app.ServiceProvider.GetRequiredService<IOptions<ServerOptions>>().Value;
        var daily = app.ServiceProvider.GetRequiredService<DailyService>();
        var tracks = app.ServiceProvider.GetRequiredService<TrackService>();
        var boards = app.ServiceProvider.GetRequiredService<BoardCache>();
        var prefix = options.BasePath;

        app.MapScript(prefix, ServerScripts.DailyChallenge, async (_, context) =>
        {
            // Sent apart from the reply text: clients count down to the change from their UTC clock.
            context.Response.Headers[DailyChallengeText.DayChangeHeader] = DailyChallengeText.WriteDayChange(daily.UntilDayChange());
            // The first request of a day may choose and store the challenge here; null means there
            // was no track to choose.
            var today = await daily.TodayAsync();
            var info = today is null ? null : tracks.Favorite(today.Track);
            var data = today is null ? null : tracks.Data(today.Track);
            // Both lookups must succeed. A non-null info also implies that today is not null,
            // which the "!" below relies on.
            return info is null || data is null
                ? ""
                : DailyChallengeText.Write(new DailyChallengeInfo(info.Creator, info.Title, today!.Seed, data, today.Track));
        });

        app.MapScript(prefix, ServerScripts.DailyLeader, (form, _) =>
        {
            var track = Inputs.TrackId(form.Get("track", Inputs.MaxTrackIdChars * 2), "track");
            // Falls back to the track's latest earlier challenge when it is not today's, so a past
            // challenge still shows its leader.
            var challenge = daily.LatestOf(track, finishedOnly: false);
            var leader = challenge is null ? null : boards.Get(new BoardKey(track, BoardMode.Daily, challenge.Day)).Sorted.FirstOrDefault();
            return Task.FromResult(leader is null ? "" : leader.Name + " (" + ClockText.ConvertTime(leader.Time) + ")");
        });

        app.MapScript(prefix, ServerScripts.DailyRank, (form, _) =>
        {
            var action = form.Get("action", 16);
            var device = ScoreEndpoints.Device(form, options);
            var trackText = form.Get("track", Inputs.MaxTrackIdChars * 2).Trim();
            // A first visit asks with no track at all: there is nothing to settle.
            var track = trackText.Length == 0 ? null : Inputs.TrackId(trackText, "track");
            switch (action)
            {
                // Also covers an earlier challenge: for a track last used three days ago, the rank
                // comes from that day's board.
                case "Today":
                {
                    var challenge = track is null ? null : daily.LatestOf(track, finishedOnly: false);
                    var rank = challenge is null ? null : boards.Get(new BoardKey(track!, BoardMode.Daily, challenge.Day)).RankOf(device);
                    return Task.FromResult(RankText.WriteDailyRank(rank));
                }
                // Means the latest challenge before today, which may be older than yesterday.
                // Today's is excluded because its ranks can still move.
                case "Yesterday":
                {
                    var challenge = track is null ? null : daily.LatestOf(track, finishedOnly: true);
                    if (challenge is null)
                        return Task.FromResult("");
                    var rank = boards.Get(new BoardKey(track!, BoardMode.Daily, challenge.Day)).RankOf(device);
                    // A device without an entry still gets the challenge's day, with an empty
                    // rank, unlike the wholly empty reply when no finished challenge exists.
                    return Task.FromResult(RankText.WriteYesterday(new SettledRank(challenge.Day, rank?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "")));
                }
                default:
                    // The match is case-sensitive, so "today" is refused.
                    throw Inputs.Bad("field \"action\" must be Today or Yesterday");
            }
        });
        return app;
    }
}
