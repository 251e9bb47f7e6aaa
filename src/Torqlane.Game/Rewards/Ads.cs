using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Services;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Race;

namespace Torqlane.Game.Rewards;

/// <summary>
/// Rewarded adverts: a completed advert pays <see cref="coinReward"/> coins, or claims the daily reward when the
/// daily-reward panel started it. A skipped, interrupted or failed advert pays nothing.
/// </summary>
public class Ads : Component, IAdvertListener
{
    public const string RewardedPlacement = "rewardedVideo";

    public string adID = RewardedPlacement;
    public string gameID = "torqlane-desktop";
    public int coinReward = 50;
    public Text? coinText;
    public bool canClick;
    public bool initialized;
    public bool showInterstitial;
    public bool isDailyReward;
    public DailyRewards? dailyRewards;

    public IAdvertService? service;
    public ISettingsStore? settings;

    /// <summary>Raised when a show could not start or failed, so the screen can say so.</summary>
    public event Action<string>? Unavailable;

    /// <summary>Raised after a completed advert paid coins; the new balance.</summary>
    public event Action<int>? CoinsGranted;

    private IAdvertService? Service => service ??= Runtime!.Services.TryGet<IAdvertService>(out var s) ? s : null;
    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();

    public override void Start() => StartRoutine(Initialise());

    private IEnumerator Initialise()
    {
        if (Service is not { } ads)
            yield break;
        if (!ads.IsInitialized && ads.IsSupported)
        {
            ads.Initialize(gameID, false, this);
            if (ads.IsInitialized)
                initialized = true;
        }
        else if (ads.IsInitialized)
        {
            initialized = true;
        }
        while (!initialized)
            yield return null;
        if (!showInterstitial)
            LoadAd();
    }

    public void LoadAd() => Service?.Load(adID, this);

    /// <summary>Shows the rewarded advert when one is ready; false (and "Not Ready" in the log) when not.</summary>
    public bool ShowVideoAd() => Show(this);

    /// <summary>Shows the advert without paying anything for it.</summary>
    public bool ShowAd() => Show(null);

    private bool Show(IAdvertListener? listener)
    {
        if (!canClick || Service is not { } ads)
        {
            Log.Log("Not Ready");
            Unavailable?.Invoke("Not Ready");
            return false;
        }
        canClick = false;
        ads.Show(adID, listener);
        Invoke(nameof(LoadAd), 5f);
        return true;
    }

    public void OnInitializationComplete() => initialized = true;

    public void OnInitializationFailed(string error, string message) => Log.Log($"Advert initialisation failed: {error} - {message}");

    public void OnAdLoaded(string placement)
    {
        Log.Log("Ad Loaded: " + placement);
        canClick = true;
    }

    // A failed load still lets the player try: the attempt's failure is logged and the reload tries again.
    public void OnAdLoadFailed(string placement, string error, string message)
    {
        Log.Log($"Error loading Ad Unit: {placement} - {error} - {message}");
        canClick = true;
    }

    public void OnShowFailed(string placement, string error, string message)
    {
        Log.Log($"Error showing Ad Unit {placement}: {error} - {message}");
        // The claim waits for the next advert that does play to the end.
        isDailyReward = false;
        Unavailable?.Invoke(error);
    }

    public void OnShowComplete(string placement, AdvertShowState state)
    {
        if (placement != adID || showInterstitial)
            return;
        if (state != AdvertShowState.Completed)
        {
            isDailyReward = false;
            return;
        }
        Log.Log("Rewarded Ad Completed");
        if (isDailyReward)
        {
            isDailyReward = false;
            dailyRewards?.ClaimReward();
            return;
        }
        var coins = Settings.GetInt(RaceKeys.Coins) + coinReward;
        Settings.SetInt(RaceKeys.Coins, coins);
        if (coinText is not null)
            coinText.Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RewardEvents.Send(Runtime, AnalyticsEvents.WatchedAdvert);
        canClick = true;
        CoinsGranted?.Invoke(coins);
    }
}
