/*
 * Checks the daily reward panel: the day count, the tiles it shows, what a claim pays and when the
 * panel stays away. Visit plays one opening of the menu on a chosen day, and tests chain visits
 * over one store, which carries the streak from one menu to the next. The fake device clock sets
 * the day, so no test waits for real time. Claims go through an advert, and the last test covers
 * the ones that do not play to the end.
 */
using Torqlane.Engine.Device;
using Torqlane.Engine.Services;
using Torqlane.Engine.Storage;
using Torqlane.Game.Profile;
using Torqlane.Game.Race;
using Torqlane.Game.Rewards;

namespace Torqlane.Game.Tests.Rewards;

public class DailyRewardsTests
{
    private static readonly int StartGems = StartingGems();

    /// <summary>
    /// Runs the first-play setup on a scratch store to learn the starting gems, so that the tests
    /// can count gems as a difference.
    /// </summary>
    private static int StartingGems()
    {
        var s = new MemorySettingsStore();
        StartingGarage.WriteIfFirstPlay(s);
        return s.GetInt(VehicleKeys.Gems);
    }

    private static readonly DateTime FirstDay = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    // One visit of the menu on a given day: what the panel showed and, when claimed, what it paid.
    private static (bool Shown, string[] Days, bool Tile0Claimed, int Coins, int Gems) Visit(ISettingsStore store, int dayOffset, bool claim)
    {
        // Whole days are added to noon UTC, so each offset lands on its own calendar day, away
        // from midnight.
        var device = new FakeDeviceInfo { UtcNow = FirstDay.AddDays(dayOffset) };
        using var m = new RewardsMenu(store, device);
        m.ReachMenu();
        // Panel and tiles are read before the claim, because they describe what the player was
        // offered. The coins and gems returned are totals since the start, not the pay of this
        // visit.
        var shown = m.PanelShown;
        var days = m.Daily.tileInfos.Select(t => t.day!.Value).ToArray();
        var tile0 = m.Daily.tileInfos.Count > 0 && m.Daily.tileInfos[0].claimedIcon!.ActiveSelf;
        if (claim && shown)
        {
            m.Daily.ClickClaim();
            m.Host.Step();
        }
        return (shown, days, tile0, store.GetInt(RaceKeys.Coins) - StartingGarage.StartCoins, store.GetInt(VehicleKeys.Gems) - StartGems);
    }

    [Fact]
    public void A_streak_grows_over_consecutive_claims_and_a_missed_day_starts_it_again()
    {
        var store = new MemorySettingsStore();
        // RewardsMenu writes a name only into a store it made itself, and without one the panel
        // would not offer itself.
        store.SetString(RaceKeys.UserName, "Ana");

        var d1 = Visit(store, 0, claim: true);
        Assert.True(d1.Shown);
        Assert.Equal(["Day 1", "Day 2", "Day 3", "Day 4", "Day 5", "Day 6"], d1.Days);
        Assert.Equal((50, 0), (d1.Coins, d1.Gems));

        // The same day again: the panel stays away and nothing more is paid.
        var again = Visit(store, 0, claim: true);
        Assert.False(again.Shown);
        Assert.Equal(50, again.Coins);

        var d2 = Visit(store, 1, claim: true);
        Assert.Equal("Day 1", d2.Days[0]);
        Assert.True(d2.Tile0Claimed);
        // Running total: 50 from day 1 and 50 from day 2.
        Assert.Equal(100, d2.Coins);

        // Day 3 is a gem day, shown as tile 1 after yesterday's claimed tile.
        var d3 = Visit(store, 2, claim: true);
        Assert.Equal(["Day 2", "Day 3", "Day 4", "Day 5", "Day 6", "Day 7"], d3.Days);
        Assert.Equal((100, 1), (d3.Coins, d3.Gems));
        Assert.Equal(3, store.GetInt(RaceKeys.RewardDays));

        // Opened on day 4 without claiming, then skipped a day: back to day 1.
        Visit(store, 3, claim: false);
        // Offset 4 has no visit and the last claim was at offset 2, so the streak is broken and
        // the count returns to 1.
        var after = Visit(store, 5, claim: false);
        Assert.Equal("Day 1", after.Days[0]);
        Assert.False(after.Tile0Claimed);
        Assert.Equal(1, store.GetInt(RaceKeys.RewardDays));
    }

    /// <summary>
    /// The day number moves on when the menu opens, not when the reward is claimed: it is already 2
    /// after the unclaimed visits. Were it raised at each opening, the claim would fall on day 3,
    /// pay a gem and leave the coins at 50.
    /// </summary>
    [Fact]
    public void Opening_twice_on_one_day_before_claiming_keeps_the_day_number()
    {
        var store = new MemorySettingsStore();
        store.SetString(RaceKeys.UserName, "Ana");
        Visit(store, 0, claim: true);
        Visit(store, 1, claim: false);
        Visit(store, 1, claim: false);
        Assert.Equal(2, store.GetInt(RaceKeys.RewardDays));
        var claimed = Visit(store, 1, claim: true);
        Assert.Equal(100, claimed.Coins);
    }

    /// <summary>
    /// Each row breaks one condition only, so neither can hide behind the other.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("Ana", 1)]
    public void The_panel_does_not_offer_itself_without_a_name_or_on_a_return_from_a_game(string name, int fromGame)
    {
        var store = new MemorySettingsStore();
        store.SetString(RaceKeys.UserName, name);
        store.SetInt(RaceKeys.FromGame, fromGame);
        using var m = new RewardsMenu(store);
        m.ReachMenu();
        Assert.False(m.PanelShown);
        // The menu's button still opens it.
        Assert.True(m.Daily.Open());
        Assert.True(m.PanelShown);
    }

    /// <summary>
    /// Kind 0 is coins and kind 1 is gems. The rows show a listed day paying its listed amount, the
    /// later entry winning when a day is listed twice, gem day 6 ignoring its listed 999 coins, and
    /// an unlisted day paying the usual 50.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 10 }, new[] { 150, 300 }, 5, 0, 150)]
    [InlineData(new[] { 4, 4 }, new[] { 70, 80 }, 4, 0, 80)]
    [InlineData(new[] { 6 }, new[] { 999 }, 6, 1, 1)]
    [InlineData(new[] { 5 }, new[] { 150 }, 7, 0, 50)]
    public void Rewards_follow_the_day_number(int[] days, int[] amounts, int day, int kind, int amount)
    {
        using var m = new RewardsMenu();
        m.Daily.coinOverloadDays = [.. days];
        m.Daily.coinOverloadAmounts = [.. amounts];
        Assert.Equal(new Reward(kind, amount), m.Daily.GetReward(day));
    }

    [Theory]
    [InlineData(AdvertShowState.Skipped, null, null)]
    [InlineData(AdvertShowState.Unknown, null, null)]
    [InlineData(AdvertShowState.Completed, "NOT_READY", null)]
    [InlineData(AdvertShowState.Completed, null, "INTERNAL_ERROR")]
    public void A_reel_that_is_not_watched_to_the_end_claims_nothing(AdvertShowState end, string? showError, string? loadError)
    {
        var adverts = new FakeAdvertService { ShowResult = end, FailShow = showError, FailLoad = loadError };
        using var m = new RewardsMenu(adverts: adverts);
        m.ReachMenu();
        m.Daily.ClickClaim();
        m.Host.Step();
        Assert.Equal(StartingGarage.StartCoins, m.Store.GetInt(RaceKeys.Coins));
        Assert.False(m.Daily.ClaimedToday);
        // The flag marks the running advert as a daily claim. If it stayed set, a later coin
        // advert could be taken for one.
        Assert.False(m.Ads.isDailyReward);
        // Only the two error rows must tell the player something; for a skipped or unknown end the
        // text is not checked.
        if (showError is not null || loadError is not null)
            Assert.NotEqual("", m.Daily.statusText!.Value);

        // The next reel that does play to the end claims it, and pays the day's reward rather than the advert's coins.
        adverts.ShowResult = AdvertShowState.Completed;
        adverts.FailShow = adverts.FailLoad = null;
        // Leaves time for the button to unlock and an advert to load, now that the failures are
        // cleared.
        m.Host.RunFor(6f);
        m.Daily.ClickClaim();
        m.Host.Step();
        Assert.True(m.Daily.ClaimedToday);
        Assert.Equal(StartingGarage.StartCoins + 50, m.Store.GetInt(RaceKeys.Coins));
        Assert.True(m.Daily.claimedOverlay!.ActiveSelf);
    }
}
