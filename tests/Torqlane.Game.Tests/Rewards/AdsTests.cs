/*
 * Checks when a coin advert pays and when the show button is refused. RewardsMenu builds the menu
 * around a FakeAdvertService, whose ShowResult decides how an advert ends; null leaves it playing
 * until the test calls Finish. Coins are read back from the store and compared with the starting
 * amount.
 */
using Torqlane.Engine.Services;
using Torqlane.Game.Profile;
using Torqlane.Game.Race;
using Torqlane.Game.Rewards;

namespace Torqlane.Game.Tests.Rewards;

public class AdsTests
{
    private sealed class Events : IRewardEvents
    {
        public List<string> Sent { get; } = [];
        public void Send(string type) => Sent.Add(type);
    }

    [Theory]
    [InlineData(AdvertShowState.Completed, 50, true)]
    [InlineData(AdvertShowState.Skipped, 0, false)]
    [InlineData(AdvertShowState.Unknown, 0, false)]
    public void A_coin_advert_pays_only_when_completed(AdvertShowState end, int coins, bool counted)
    {
        using var m = new RewardsMenu(adverts: new FakeAdvertService { ShowResult = end });
        var events = new Events();
        // Set after the menu was built, so the test relies on the event service being looked up
        // later than that.
        m.Host.Runtime.Services.Set<IRewardEvents>(events);
        m.Ads.coinReward = 50;
        // True means only that the advert was shown; the skipped and unknown rows return it too
        // and pay nothing.
        Assert.True(m.Ads.ShowVideoAd());
        Assert.Equal(StartingGarage.StartCoins + coins, m.Store.GetInt(RaceKeys.Coins));
        Assert.Equal(counted, events.Sent.Contains("Watched Add"));
    }

    [Fact]
    public void A_second_press_while_the_first_advert_plays_shows_nothing_until_the_reload()
    {
        var adverts = new FakeAdvertService { ShowResult = null };
        using var m = new RewardsMenu(adverts: adverts);
        Assert.True(m.Ads.ShowVideoAd());
        Assert.False(m.Ads.ShowVideoAd());
        Assert.Single(adverts.Shown);
        Assert.Contains(m.Host.Runtime.Log.Recent, e => e.Message == "Not Ready");
        // The button comes back within 5.1 s even though the first advert is still open. Finishing
        // that advert late must still pay, and only once.
        m.Host.RunFor(5.1f);
        Assert.True(m.Ads.canClick);
        adverts.Finish(AdvertShowState.Completed);
        Assert.Equal(StartingGarage.StartCoins + m.Ads.coinReward, m.Store.GetInt(RaceKeys.Coins));
    }

    [Fact]
    public void An_unsupported_or_failed_service_never_loads_and_every_show_is_not_ready()
    {
        // Either fault must stop the process before the first load.
        foreach (var adverts in new[] { new FakeAdvertService { IsSupported = false }, new FakeAdvertService { FailInitialization = "INTERNAL_ERROR" } })
        {
            using var m = new RewardsMenu(adverts: adverts);
            m.Host.RunFor(1f);
            Assert.Equal(0, adverts.Loads);
            Assert.False(m.Ads.ShowVideoAd());
            Assert.Empty(adverts.Shown);
        }
    }
}
