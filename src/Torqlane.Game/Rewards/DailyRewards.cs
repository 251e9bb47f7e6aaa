using System.Globalization;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Profile;
using Torqlane.Game.Race;

namespace Torqlane.Game.Rewards;

/// <summary>A reward: its kind (0 coins, 1 gems) and amount.</summary>
public readonly record struct Reward(int kind, int amount)
{
    public const int Coins = 0;
    public const int Gems = 1;

    public bool IsGem => kind == Gems;
}

/// <summary>One day tile of the daily-reward strip.</summary>
public class DailyTemplate : Component
{
    public Text? day;
    public Text? rewardAmount;
    public Image? rewardIcon;
    public GameObject? claimedIcon;
}

/// <summary>
/// One reward per calendar day of the device, claimed by watching a sponsor reel to the end. Claims on
/// consecutive days form a streak whose day number picks the reward (every third day a gem, else coins); a day
/// without a claim starts the streak again at day 1. The panel offers itself when the menu is entered, unless the
/// player has no name yet, came back from a game, or has claimed today.
/// </summary>
public class DailyRewards : Component
{
    public Text? rewardAmount;
    public Image? rewardIcon;
    public Texture2D? coin;
    public Texture2D? gem;
    public int defaultCoinReward = 50;
    public List<int> coinOverloadDays = [5, 10];
    public List<int> coinOverloadAmounts = [150, 300];
    public DailyTemplate? rewardTemplate;
    public GameObject? claimedOverlay;
    public Ads? ads;
    public List<DailyTemplate> tileInfos = [];

    /// <summary>The dialog the panel shows in; this component stays on an object that is always on.</summary>
    public GameObject? panel;

    /// <summary>Says why a claim did not start (no reel ready, the reel failed).</summary>
    public Text? statusText;

    /// <summary>The claim button, focused when the panel opens; the close button once today is claimed.</summary>
    public Selectable? claimButton;
    public Selectable? closeButton;

    /// <summary>True until the menu's start-up screens are gone; the panel then offers itself once.</summary>
    public Func<bool>? menuReady;

    public ISettingsStore? settings;
    public IDeviceInfo? device;

    /// <summary>Raised when the panel closes, so the menu can take the focus back.</summary>
    public event Action? Closed;

    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();
    private DateTime Today => (device ??= Runtime!.Services.Get<IDeviceInfo>()).Now.Date;
    private bool _offerAtEntry;
    private bool _claimedYesterday;
    private bool _opened;

    public override void Awake()
    {
        // Read before the menu clears the return mark in its own Start.
        _offerAtEntry = Settings.GetString(RaceKeys.UserName).Length > 0 && Settings.GetInt(RaceKeys.FromGame) != 1;
    }

    public override void Start()
    {
        if (ads is not null)
            ads.Unavailable += OnAdvertUnavailable;
        if (panel is not null && !_opened && !(_offerAtEntry && menuReady is null))
            panel.SetActive(false);
        if (_offerAtEntry && menuReady is null)
            Open(atMenuEntry: true);
    }

    public override void Update()
    {
        if (!_offerAtEntry || menuReady is null || !menuReady())
            return;
        _offerAtEntry = false;
        Open(atMenuEntry: true);
    }

    /// <summary>The reward of streak day <paramref name="day"/>.</summary>
    public Reward GetReward(int day)
    {
        if (day % 3 == 0)
            return new Reward(Reward.Gems, 1);
        var amount = defaultCoinReward;
        for (var i = 0; i < coinOverloadDays.Count && i < coinOverloadAmounts.Count; i++)
            if (coinOverloadDays[i] == day)
                amount = coinOverloadAmounts[i];
        return new Reward(Reward.Coins, amount);
    }

    /// <summary>True when today's reward has been claimed.</summary>
    public bool ClaimedToday => ReadDate(RaceKeys.ClaimedDay, RaceKeys.ClaimedMonth, RaceKeys.ClaimedYear) == Today;

    /// <summary>
    /// Opens the panel: at menu entry only when today's reward is waiting; from the menu's button always (after a
    /// claim it shows the strip with today marked). Moves the streak on as the dates say.
    /// </summary>
    public bool Open(bool atMenuEntry = false)
    {
        var today = Today;
        var claimed = ReadDate(RaceKeys.ClaimedDay, RaceKeys.ClaimedMonth, RaceKeys.ClaimedYear);
        if (atMenuEntry && claimed == today)
        {
            panel?.SetActive(false);
            return false;
        }
        var claimedToday = claimed == today;
        _claimedYesterday = !claimedToday && claimed == today.AddDays(-1);
        if (!claimedToday)
        {
            var shownYesterday = ReadDate(RaceKeys.LastDay, RaceKeys.LastMonth, RaceKeys.LastYear) == today.AddDays(-1);
            if (_claimedYesterday && shownYesterday)
                Settings.SetInt(RaceKeys.RewardDays, Settings.GetInt(RaceKeys.RewardDays) + 1);
            else if (!_claimedYesterday)
                Settings.SetInt(RaceKeys.RewardDays, 1);
            WriteDate(RaceKeys.LastDay, RaceKeys.LastMonth, RaceKeys.LastYear, today);
        }
        var days = Math.Max(1, Settings.GetInt(RaceKeys.RewardDays));
        ShowReward(rewardAmount, rewardIcon, GetReward(days));
        BuildTiles(_claimedYesterday ? days - 1 : days);
        if (_claimedYesterday && tileInfos.Count > 0)
            tileInfos[0].claimedIcon?.SetActive(true);
        if (claimedToday && tileInfos.Count > 0)
            tileInfos[0].claimedIcon?.SetActive(true);
        claimedOverlay?.SetActive(claimedToday);
        if (statusText is not null)
            statusText.Value = "";
        panel?.SetActive(true);
        _opened = true;
        FocusNext(claimedToday);
        return true;
    }

    // The claim button hides under the claimed overlay, so the focus moves to the close button.
    private void FocusNext(bool claimed)
    {
        if (claimButton is not null)
            claimButton.Interactable = !claimed;
        var next = claimed ? closeButton : claimButton;
        if (next is not null && UiSystem.Of(this) is { } ui)
        {
            ui.Select(next);
            ui.ShowFocus = true;
        }
    }

    /// <summary>The claim button: plays the sponsor reel, whose end claims the reward.</summary>
    public void ClickClaim()
    {
        if (claimedOverlay is { ActiveSelf: true } || ClaimedToday || ads is null)
            return;
        ads.dailyRewards = this;
        ads.isDailyReward = true;
        if (statusText is not null)
            statusText.Value = "";
        if (!ads.ShowVideoAd())
            ads.isDailyReward = false;
    }

    /// <summary>Pays today's reward; called when the reel was watched to the end. Pays once per day.</summary>
    public void ClaimReward()
    {
        var today = Today;
        if (ClaimedToday)
        {
            Log.Log("Daily reward already claimed today");
            return;
        }
        var day = Math.Max(1, Settings.GetInt(RaceKeys.RewardDays));
        var reward = GetReward(day);
        var key = reward.IsGem ? VehicleKeys.Gems : RaceKeys.Coins;
        Settings.SetInt(key, Settings.GetInt(key) + reward.amount);
        claimedOverlay?.SetActive(true);
        var tile = day == 1 || !_claimedYesterday ? 0 : 1;
        if (tile < tileInfos.Count)
            tileInfos[tile].claimedIcon?.SetActive(true);
        WriteDate(RaceKeys.ClaimedDay, RaceKeys.ClaimedMonth, RaceKeys.ClaimedYear, today);
        FocusNext(claimed: true);
    }

    /// <summary>The close button: hides the panel a moment later.</summary>
    public void CloseMenu() => Invoke(nameof(ActuallyClose), 0.1f);

    public void ActuallyClose()
    {
        _opened = false;
        panel?.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>Forgets the streak and both dates; the next opening starts at day 1.</summary>
    public void ResetPrefs()
    {
        foreach (var key in new[] { RaceKeys.RewardDays, RaceKeys.ClaimedDay, RaceKeys.ClaimedMonth, RaceKeys.ClaimedYear, RaceKeys.LastDay, RaceKeys.LastMonth, RaceKeys.LastYear })
            Settings.SetInt(key, 0);
    }

    private void OnAdvertUnavailable(string why)
    {
        if (statusText is null || panel is not { ActiveInHierarchy: true })
            return;
        statusText.Value = why == "Not Ready"
            ? "The sponsor reel is still loading. Try again in a moment."
            : "The sponsor reel could not be shown. Try again in a moment.";
    }

    private void BuildTiles(int firstDay)
    {
        foreach (var t in tileInfos)
            if (!ReferenceEquals(t, rewardTemplate))
                Destroy(t.GameObject);
        tileInfos.Clear();
        if (rewardTemplate is null)
            return;
        rewardTemplate.GameObject.SetActive(false);
        for (var i = 0; i < 6; i++)
        {
            var copy = Instantiate(rewardTemplate.GameObject, rewardTemplate.Transform.Parent);
            copy.SetActive(true);
            var tile = copy.GetComponent<DailyTemplate>()!;
            var d = firstDay + i;
            if (tile.day is not null)
                tile.day.Value = "Day " + d.ToString(CultureInfo.InvariantCulture);
            ShowReward(tile.rewardAmount, tile.rewardIcon, GetReward(d));
            tile.claimedIcon?.SetActive(false);
            tileInfos.Add(tile);
        }
    }

    private void ShowReward(Text? amount, Image? icon, Reward reward)
    {
        if (amount is not null)
            amount.Value = reward.amount.ToString(CultureInfo.InvariantCulture);
        if (icon is not null)
            icon.Texture = reward.IsGem ? gem : coin;
    }

    private DateTime? ReadDate(string dayKey, string monthKey, string yearKey)
    {
        int d = Settings.GetInt(dayKey), m = Settings.GetInt(monthKey), y = Settings.GetInt(yearKey);
        if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m))
            return null;
        return new DateTime(y, m, d);
    }

    private void WriteDate(string dayKey, string monthKey, string yearKey, DateTime date)
    {
        Settings.SetInt(dayKey, date.Day);
        Settings.SetInt(monthKey, date.Month);
        Settings.SetInt(yearKey, date.Year);
    }
}
