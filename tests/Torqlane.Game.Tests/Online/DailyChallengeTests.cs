/*
 * Runs the daily challenge panel against the real server on loopback and checks ranking, payout
 * and countdown across the server's day change. ClockedServer starts the server on a clock the
 * test sets, and SetTime moves it together with the device's, so a day passes without waiting.
 * OpenDaily brings a player to the panel and waits for the server's answer. Loading the selection
 * scene makes a new panel, so references have to be fetched again after a reload. The countdown
 * text and the assumed day change are checked on their own, without a server.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Torqlane.Content.Race;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Online;
using Torqlane.Server;

namespace Torqlane.Game.Tests.Online;

/// <summary>A clock the server reads; tests move it with the device's.</summary>
internal sealed class ServerClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Time stands still until a test assigns a new value.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the current time is replaced; timers and timestamps taken from this provider still run
    /// in real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The real server on loopback, on a clock the test moves.</summary>
internal sealed class ClockedServer : IAsyncDisposable
{
    /// <summary>
    /// Private because starting the server is asynchronous; StartAsync is the way to get an
    /// instance.
    /// </summary>
    private ClockedServer(RunningServer server, string folder, ServerClock clock)
    {
        Server = server;
        Folder = folder;
        Clock = clock;
    }

    public RunningServer Server { get; }
    public string Folder { get; }
    public ServerClock Clock { get; }
    public ServerConfig Config => ServerConfig.For(Server.BaseUrl, Server.ReplayBaseUrl);

    public static async Task<ClockedServer> StartAsync(DateTime utc, string? dayStartsAtUtc = null)
    {
        // A folder of its own gives each server a fresh database, so ranks and payouts from one
        // test cannot reach another.
        var folder = Directory.CreateTempSubdirectory("torqlane-daily-").FullName;
        var clock = new ServerClock(new DateTimeOffset(utc, TimeSpan.Zero));
        // The requests of these tests go through with both limits at 0, so 0 does not mean that
        // none are allowed.
        var settings = new Dictionary<string, string?>
        {
            ["Torqlane:RequestsPerMinute"] = "0",
            ["Torqlane:WritesPerHour"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        // Left out, the server keeps its default, the 17:00 UTC change that the full-day test
        // relies on.
        if (dayStartsAtUtc is not null)
            settings["Torqlane:DayStartsAtUtc"] = dayStartsAtUtc;
        // Port 0 lets the system pick a free port, so servers can run side by side; the real
        // addresses are known only after the start, and Config reads them from the running server.
        var server = await EmbeddedServer.StartAsync("http://127.0.0.1:0", folder, default, settings,
            builder => builder.Services.AddSingleton<TimeProvider>(clock));
        return new ClockedServer(server, folder, clock);
    }

    /// <summary>Runs one statement on the server's database (the admin's side: codes, announcements).</summary>
    public void Sql(string statement)
    {
        // Without pooling the file handle is released on dispose; a pooled connection could keep
        // server.db open and block the deletion of the folder.
        using var c = new SqliteConnection("Data Source=" + Path.Combine(Folder, "server.db") + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = statement;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The query must give text in its first column and an integer in its second, neither of them
    /// null; further columns are ignored.
    /// </summary>
    public List<(string, long)> Rows(string query)
    {
        using var c = new SqliteConnection("Data Source=" + Path.Combine(Folder, "server.db") + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = query;
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long)>();
        while (r.Read())
            rows.Add((r.GetString(0), r.GetInt64(1)));
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, since it holds the database in the folder. A file that is still
        // locked then leaves the folder behind instead of failing the test.
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>The daily challenge panel against the real server, with the server's and the device's clocks in step.</summary>
public class DailyChallengeTests
{
    private const float Frame = 1f / 30f;

    private static FakeDeviceInfo Device(SelectionPlayer p) => (FakeDeviceInfo)p.Host.Runtime.Services.Get<IDeviceInfo>();

    private static DailyChallenge OpenDaily(SelectionPlayer p)
    {
        p.Open();
        p.Selection.OpenDaily();
        var daily = p.Selection.dailyChallenge!;
        // The wait also ends when the panel reports failure, so a failed request shows up at once
        // with the log and not as a timeout.
        Assert.True(p.StepUntil(() => daily.nextChangeUtc is not null || daily.failed), p.LogText);
        Assert.True(daily.HasTrack, p.LogText);
        return daily;
    }

    /// <summary>
    /// The server's clock decides which day it is and the device's drives the countdown, so moving
    /// only one would put them out of step. The time must not be of local kind: DateTimeOffset
    /// refuses a zero offset for it on a machine whose own offset differs.
    /// </summary>
    private static void SetTime(ClockedServer server, SelectionPlayer p, DateTime utc)
    {
        server.Clock.Now = new DateTimeOffset(utc, TimeSpan.Zero);
        Device(p).UtcNow = utc;
    }

    [Fact]
    public async Task A_days_cycle_races_the_challenge_ranks_the_player_and_pays_the_settled_rank_once()
    {
        // 12:00 UTC: five hours before the default day change at 17:00 UTC.
        var start = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        await using var server = await ClockedServer.StartAsync(start);
        using var ann = new SelectionPlayer(server.Config, "dev-ann", "Ann");
        SetTime(server, ann, start);
        ann.Store.SetInt("Coins", 40);

        var daily = OpenDaily(ann);
        Assert.True(ann.Selection.dailyChallengeMenu!.ActiveSelf);
        Assert.Equal(daily.trackName + " by " + daily.trackUser, daily.track!.Value);
        // The seed names the day on which the challenge began: at 12:00 on 10 March the one
        // started at 17:00 on 9 March is still running.
        Assert.Equal("2026-03-09", daily.trackSeed);
        Assert.Equal(DailyChallenge.EntryFeeText, daily.fee!.Value);
        Assert.Equal("40", daily.coins!.Value);
        Assert.True(daily.playButton!.ActiveSelf);
        ann.Host.Step(Frame);
        Assert.Equal("Next challenge in 5:0:0", daily.timer!.Value);
        Assert.Equal(DailyChallenge.NotRacedText, daily.rank!.Value);

        // The race: on the challenge's own board, flagged as daily.
        var today = daily.trackUID;
        daily.PlayDailyChallenge();
        Assert.True(ann.StepUntil(() => ann.Race is not null && ann.Host.Runtime.Scenes.CurrentScene == 2), ann.LogText);
        // These stored values carry the challenge across the scene change into the race.
        // ChallengeDate takes the seed's date, not the calendar day.
        Assert.Equal(1, ann.Store.GetInt("DailyChallenge"));
        Assert.Equal(today, ann.Store.GetString("CurrentID"));
        Assert.Equal(today, ann.Store.GetString("LastDailyID"));
        Assert.Equal("2026-03-09", ann.Store.GetString("ChallengeDate"));
        var race = ann.Race!;
        var loop = race.RaceLoop;
        Assert.True(ann.StepUntil(() => loop.Scores.boardState != BoardState.Loading), ann.LogText);
        Assert.Equal("Daily challenge board", loop.Mode.boardTitle!.Value);
        loop.Mode.Play();
        ann.Host.RunFor(1f);
        Autopilot.Drive(ann.Host.Runtime, race.Input, race.Car, race.Loader.thisLevel);
        Assert.True(ann.Host.RunUntil(() => loop.Timer.laps >= 1, 60f, Frame), "the pilot's lap");
        // The panel can rank the player only after the time has reached the server, so the test
        // waits for this before leaving the race.
        Assert.True(ann.StepUntil(() => loop.Scores.statusText!.Value == "Time sent to the online board"), loop.Scores.statusText!.Value + "\n" + ann.LogText);

        // Back on the panel the same day: the player's rank and the leader.
        ann.Host.LoadScene(3);
        // The scene load made a new panel, so the variable has to be pointed at it.
        daily = OpenDaily(ann);
        Assert.True(ann.StepUntil(() => daily.rank!.Value.StartsWith("Your Rank", StringComparison.Ordinal)), ann.LogText);
        Assert.Equal("Your Rank: 1", daily.rank!.Value);
        Assert.StartsWith("Current Leader: Ann (", daily.leader!.Value);

        // The day changes: the countdown reaches zero, the screen reloads on the panel, the new challenge is up and
        // yesterday's first place pays once.
        var purse = ann.Store.GetInt("Coins"); // the lap's stunts may have paid a few
        var reloads = 0;
        daily.Reloading += () => reloads++;
        SetTime(server, ann, new DateTime(2026, 3, 10, 16, 59, 59, DateTimeKind.Utc));
        ann.Host.Step(Frame);
        Assert.Equal("Next challenge in 0:0:1", daily.timer!.Value);
        Assert.Equal(0, reloads);
        SetTime(server, ann, new DateTime(2026, 3, 10, 17, 0, 0, DateTimeKind.Utc));
        ann.Host.Step(Frame);
        Assert.Equal(1, reloads);
        // The event fires in the frame that reaches zero and the new screen is up one frame later;
        // the old variable still refers to the panel that was replaced.
        ann.Host.Step(Frame);
        var next = ann.Selection.dailyChallenge!;
        Assert.NotSame(daily, next);
        Assert.True(ann.Selection.dailyChallengeMenu!.ActiveSelf, "the reloaded screen opens on the daily panel");
        Assert.True(ann.StepUntil(() => next.winMenu!.ActiveSelf), ann.LogText);
        // At 17:00 on 10 March a new challenge day begins, so the seed moves on to that date.
        Assert.Equal("2026-03-10", next.trackSeed);
        Assert.NotEqual(today, next.trackUID);
        Assert.Equal("1st", next.place!.Value);
        Assert.Equal("500!", next.earnings!.Value);
        Assert.Equal(purse + 500, ann.Store.GetInt("Coins"));
        Assert.Equal((purse + 500).ToString(System.Globalization.CultureInfo.InvariantCulture), next.coins!.Value);
        Assert.Equal("1", next.oldRank);

        // The player has not started the new challenge, so the next visit asks about the old one again: no second pay.
        ann.Selection.Back();
        Assert.False(next.winMenu!.ActiveSelf);
        ann.Host.LoadScene(3);
        var again = OpenDaily(ann);
        Assert.True(ann.StepUntil(() => again.oldRank == "1"), ann.LogText);
        // The old rank has arrived, so the server has answered about the finished day. Only then
        // does a closed win menu mean that nothing was paid; half a second more gives a late
        // payout time to show.
        ann.Host.RunFor(0.5f, Frame);
        Assert.False(again.winMenu!.ActiveSelf);
        Assert.Equal(purse + 500, ann.Store.GetInt("Coins"));
    }

    /// <summary>
    /// The offsets change only the device's local time, never the UTC instants, so all rows expect
    /// the same texts.
    /// </summary>
    public static TheoryData<string, double, double, double> Zones => new()
    {
        // zone, base offset (hours), daylight saving before and after the clocks change (hours)
        { "UTC-10", -10, 0, 0 },
        { "UTC", 0, 0, 0 },
        { "UTC+5:30", 5.5, 0, 0 },
        { "UTC+14", 14, 0, 0 },
        { "UTC-5, summer time starts during the countdown", -5, 0, 1 },
        { "UTC+1, summer time ends during the countdown", 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public async Task The_countdown_reaches_zero_at_the_servers_day_change_in_every_time_zone(string zone, double baseHours, double dstBefore, double dstAfter)
    {
        // A server whose day changes at 06:30 UTC (not the default): only the server's word can put zero there.
        var now = new DateTime(2026, 3, 29, 4, 15, 20, DateTimeKind.Utc);
        var change = new DateTime(2026, 3, 29, 6, 30, 0, DateTimeKind.Utc);
        await using var server = await ClockedServer.StartAsync(now, "06:30:00");
        using var p = new SelectionPlayer(server.Config, "dev-" + baseHours, "Zed");
        var device = Device(p);
        device.BaseUtcOffset = TimeSpan.FromHours(baseHours);
        device.DaylightOffset = TimeSpan.FromHours(dstBefore);
        SetTime(server, p, now);

        var daily = OpenDaily(p);
        Assert.Equal(change, daily.nextChangeUtc);
        // From 4:15:20 to 6:30:00 is 8080 seconds, shown below as 2:14:40; the comparison is to
        // one decimal.
        Assert.Equal((change - now).TotalSeconds, daily.secondsLeft, 1);
        p.Host.Step(Frame);
        Assert.Equal("Next challenge in 2:14:40", daily.timer!.Value);

        // The local clocks change an hour before the day does; the count does not jump.
        device.DaylightOffset = TimeSpan.FromHours(dstAfter);
        // The offset changes before the next frame runs. A count that mixed in local time would be
        // an hour out here, showing 0:0:0 or 2:0:0.
        SetTime(server, p, change.AddHours(-1));
        p.Host.Step(Frame);
        Assert.Equal("Next challenge in 1:0:0", daily.timer.Value);

        var reloaded = false;
        daily.Reloading += () => reloaded = true;
        // Half a second already rounds to 0:0:0 in the text, so this checks that the reload
        // follows the instant itself and not the rounded display.
        SetTime(server, p, change.AddMilliseconds(-500));
        p.Host.Step(Frame);
        Assert.False(reloaded, zone + ": not before the change");
        SetTime(server, p, change);
        p.Host.Step(Frame);
        Assert.True(reloaded, zone + ": at the change");

        // And at that instant the server has moved on to the next day.
        p.Host.Step(Frame);
        var next = p.Selection.dailyChallenge!;
        Assert.True(p.StepUntil(() => next.nextChangeUtc is not null), p.LogText);
        Assert.Equal("2026-03-29", next.trackSeed);
        // The new day's end is exactly one day later, so the countdown starts again from 24 hours.
        Assert.Equal(change.AddDays(1), next.nextChangeUtc);
    }

    /// <summary>
    /// Seconds are rounded before they are split, with halves going to the even number: 3725.5
    /// becomes 3726, or 1:2:6, while 3724.5 becomes 3724, or 1:2:4. Hours do not roll over into
    /// days, and a time already past shows zero.
    /// </summary>
    [Theory]
    [InlineData(3725.5, "1:2:6")]
    [InlineData(3724.5, "1:2:4")]
    [InlineData(59, "0:0:59")]
    [InlineData(119.6, "0:2:0")] // 59.6 s past the minute carries rather than showing 60
    [InlineData(86400, "24:0:0")]
    [InlineData(-3, "0:0:0")]
    public void Countdown_text(double seconds, string text) => Assert.Equal(text, DailyChallenge.ConvertTime(seconds));

    [Fact]
    public void Without_the_servers_word_the_default_day_change_is_assumed()
    {
        var utc = new DateTime(2026, 7, 1, 18, 0, 0, DateTimeKind.Utc);
        // 18:00 is past the 17:00 change, so the next one is tomorrow, while 16:00 still gets
        // today's. Exactly 17:00 counts as already changed and gives tomorrow, which agrees with
        // the reload at that very instant.
        Assert.Equal(new DateTime(2026, 7, 2, 17, 0, 0, DateTimeKind.Utc), DailyChallengeText.NextDayChange(utc, DailyChallengeText.DefaultDayStartsAtUtc));
        Assert.Equal(new DateTime(2026, 7, 1, 17, 0, 0, DateTimeKind.Utc), DailyChallengeText.NextDayChange(utc.AddHours(-2), DailyChallengeText.DefaultDayStartsAtUtc));
        Assert.Equal(new DateTime(2026, 7, 2, 17, 0, 0, DateTimeKind.Utc), DailyChallengeText.NextDayChange(utc.AddHours(-1), DailyChallengeText.DefaultDayStartsAtUtc));
        // The text is the number of milliseconds left until the change. Missing, negative and
        // absurdly large values are refused (999999999999 would be over 31 years), while spaces
        // around a number are accepted.
        Assert.False(DailyChallengeText.TryReadDayChange(null, out _));
        Assert.False(DailyChallengeText.TryReadDayChange("-5", out _));
        Assert.False(DailyChallengeText.TryReadDayChange("999999999999", out _));
        Assert.True(DailyChallengeText.TryReadDayChange(" 1500 ", out var until));
        Assert.Equal(TimeSpan.FromMilliseconds(1500), until);
    }
}
