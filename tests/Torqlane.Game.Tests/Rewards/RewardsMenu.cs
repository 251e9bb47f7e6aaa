/*
 * Builds the real main menu scene on a headless host with fake services, for the reward tests to
 * share. The constructor registers the services, creates the scene and steps twice; a test then
 * usually calls ReachMenu before it looks at the daily panel. Disposing it ends the host, while a
 * store passed in can go on to the next menu.
 */
using Torqlane.Content.Rewards;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Device;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Services;
using Torqlane.Engine.Storage;
using Torqlane.Game.Race;
using Torqlane.Game.Rewards;

namespace Torqlane.Game.Tests.Rewards;

/// <summary>The main menu with its rewards on the headless host, a fake device clock and a fake advert service.</summary>
public sealed class RewardsMenu : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public ISettingsStore Store { get; }
    public FakeDeviceInfo Device { get; }
    public FakeAdvertService Adverts { get; }
    public FakeNotificationService Reminders { get; }
    public MainMenuSceneParts Scene { get; private set; } = null!;

    public RewardsMenu(ISettingsStore? store = null, FakeDeviceInfo? device = null, FakeAdvertService? adverts = null, FakeNotificationService? reminders = null)
    {
        Store = store ?? new MemorySettingsStore();
        Device = device ?? new FakeDeviceInfo { UtcNow = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc) };
        Adverts = adverts ?? new FakeAdvertService();
        Reminders = reminders ?? new FakeNotificationService();
        // A store passed in is left as it is, so a test can leave the name out or carry over
        // earlier progress.
        if (store is null)
            Store.SetString(RaceKeys.UserName, "Ana");
        Host.Runtime.Services.Set(Store);
        Host.Runtime.Services.Set<IDeviceInfo>(Device);
        Host.Runtime.Services.Set<IAdvertService>(Adverts);
        Host.Runtime.Services.Set<INotificationService>(Reminders);
        // Comes after the services are set, so that the scene starts up with the fakes in place.
        Scene = MainMenuScene.Create(Host.Runtime);
        Host.Step();
        Host.Step();
    }

    public DailyRewards Daily => Host.Runtime.FindObjectOfType<DailyRewards>()!;
    public Ads Ads => Host.Runtime.FindObjectOfType<Ads>()!;
    /// <summary>
    /// The slot machine may sit on an inactive object while its screen is closed, and a plain
    /// search would miss it.
    /// </summary>
    public SlotMachine Slots => Host.Runtime.FindObjectOfType<SlotMachine>(includeInactive: true)!;
    public bool PanelShown => Daily.panel!.ActiveSelf;

    /// <summary>Gets past the splash and start-up panels as a player would, so the reward panel may offer itself.</summary>
    public void ReachMenu()
    {
        // Lets the splash run out first; the two panels are then closed only if they are up, since
        // that depends on the store.
        Host.RunFor(2f);
        var menu = Scene.Ui.Menu;
        if (menu.howToCard is { ActiveSelf: true })
            menu.CloseHowTo();
        if (Scene.Ui.News.GameObject.ActiveSelf)
            Scene.Ui.News.Dismiss();
        Host.Step();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
