/*
 * Builds the menu's reward dialogs in code and hands back the components and buttons that the menu
 * and tests drive. One Ads component is made first and passed to both the daily dialog and the
 * slot machine, so the two share it. Each dialog is built as a tree of objects, then its component
 * is added and given its references through fields, and the root is switched off before it is
 * returned. While the slot machine runs, SlotMachineView turns the disc and lever angles into face
 * words and a knob position each frame, and writes the lever's travel back to the machine.
 */
using System.Numerics;
using Torqlane.Content.Shell;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Rewards;
using Torqlane.Game.Shell;

namespace Torqlane.Content.Rewards;

/// <summary>What the rewards layout made, for the menu and tests.</summary>
public sealed record RewardsParts(Ads Ads, DailyRewards Daily, Button Claim, SlotMachine Slots, GameObject SlotsScreen, Button Pull,
    PushNotifications Reminders);

/// <summary>
/// The main menu's rewards on the 1280 x 720 canvas: the daily-reward dialog with today's reward and the six-day
/// strip, the slot machine's screen with its reels and lever, and the note for reminders missed while closed.
/// </summary>
public static class RewardsLayout
{
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    /// <summary>
    /// The win line and the bar in the win panel spell out these same numbers, so a new accent has
    /// to be set there too.
    /// </summary>
    private static readonly Color Accent = new(1f, 0.66f, 0.2f);

    /// <summary>
    /// Nothing is shown or focused here. returnFocus is called later, each time a dialog closes,
    /// and a null from it sends the focus to the menu's titleFocus.
    /// </summary>
    public static RewardsParts Build(GameRuntime runtime, UiElement screen, MainMenu menu, ISettingsStore store, Func<Selectable?> returnFocus)
    {
        // Made before either dialog, because the daily rewards keep a reference to it and the slot
        // machine both hooks its event and sets its coin reward.
        var adsObject = runtime.CreateGameObject("Ads");
        var ads = adsObject.AddComponent<Ads>();
        ads.settings = store;

        var (daily, claim) = BuildDaily(runtime, screen, menu, store, ads, returnFocus);
        var (slots, slotsScreen, pull) = BuildSlots(runtime, screen, menu, store, ads, returnFocus);

        // The note for reminders that came due while the game was closed.
        var note = UiFactory.Panel(runtime, "ReminderNote", screen);
        // Bottom right, over the scenery and clear of the menu's panels and purse.
        note.Place(new Vector2(1f, 1f), new Vector2(520, 76), new Vector2(-24, -84));
        note.Color = new Color(0.08f, 0.09f, 0.12f, 0.95f);
        note.CornerRadius = 12;
        // The note lies over the menu, so it takes no pointer hits and leaves clicks to what is
        // beneath it.
        note.RaycastTarget = false;
        var noteText = MenuUi.Label(runtime, "Text", note, "", MenuUi.BodySize, TextAlignH.Center);
        noteText.Color = Accent;
        // The note starts with an empty text. The component holds both the object and the text, so
        // it can switch the whole note and change its words separately.
        var reminders = runtime.CreateGameObject("PushNotifications").AddComponent<PushNotifications>();
        reminders.settings = store;
        reminders.note = note.GameObject;
        reminders.noteText = noteText;
        return new RewardsParts(ads, daily, claim, slots, slotsScreen, pull, reminders);
    }

    /// <summary>
    /// Returns the component and its claim button, with the dialog hidden. The widgets come first
    /// and the component last, so its fields can be filled in one go.
    /// </summary>
    private static (DailyRewards, Button) BuildDaily(GameRuntime runtime, UiElement screen, MainMenu menu, ISettingsStore store, Ads ads, Func<Selectable?> returnFocus)
    {
        // The component lives on an object of its own, not on the dialog, so switching the dialog
        // off does not switch off the object that carries it.
        var holder = runtime.CreateGameObject("DailyRewards");
        // The button callbacks capture this variable, not its present value, so they can be
        // written before the component exists. None of them may run before the assignment further
        // down, or it would meet null.
        DailyRewards daily = null!;
        // The root is what gets switched on and off; the panel inside it is the parent for the
        // content.
        var (root, panel) = MenuUi.Dialog(runtime, "DailyRewardPanel", screen, new Vector2(940, 520), () => daily.CloseMenu());
        var title = MenuUi.Label(runtime, "Title", panel, "Daily reward", MenuUi.HeadingSize);
        title.Place(new Vector2(0f, 0f), new Vector2(600, 50), new Vector2(36, 22));
        MenuUi.Paragraph(runtime, "Rule", panel, "Claim every day to grow your streak. Every third day pays a gem; a missed day starts again at day 1.",
            new Vector2(36, 74), new Vector2(868, 60), MenuUi.SmallSize + 2).Color = MenuUi.Muted;

        // Today's reward, large.
        var today = UiFactory.Panel(runtime, "Today", panel);
        today.Place(new Vector2(0f, 0f), new Vector2(260, 150), new Vector2(36, 140));
        today.Color = new Color(0.13f, 0.15f, 0.2f, 1f);
        today.CornerRadius = 12;
        var todayLabel = MenuUi.Label(runtime, "Label", today, "Today", MenuUi.SmallSize, TextAlignH.Center);
        todayLabel.Place(new Vector2(0.5f, 0f), new Vector2(240, 30), new Vector2(0, 8));
        todayLabel.Color = MenuUi.Muted;
        var todayIcon = runtime.CreateGameObject("Icon", today.Transform).AddComponent<Image>();
        // Icon and amount are placed from the tile's centre line as a pair: the icon spans -82 to
        // -18 and the amount's box -20 to 100, inside a half width of 130.
        todayIcon.Place(new Vector2(0.5f, 0f), new Vector2(64, 64), new Vector2(-50, 54));
        todayIcon.RaycastTarget = false;
        var todayAmount = MenuUi.Label(runtime, "Amount", today, "", 48, TextAlignH.Left);
        todayAmount.Place(new Vector2(0.5f, 0f), new Vector2(120, 64), new Vector2(40, 54));
        todayAmount.Color = Gold;

        // The button is declared here with the box but only made after the box is set up, since
        // the box is its parent.
        var (claimBox, claim) = (UiFactory.Panel(runtime, "ClaimBox", panel), (Button)null!);
        claimBox.Place(new Vector2(0f, 0f), new Vector2(580, 150), new Vector2(324, 140));
        // No fill, no border and no pointer hits: the box only gives the claim text, button,
        // status and overlay a common origin.
        claimBox.Color = new Color(0f, 0f, 0f, 0f);
        claimBox.Border = false;
        claimBox.RaycastTarget = false;
        MenuUi.Paragraph(runtime, "How", claimBox, "Watch a short sponsor reel to the end to claim it.", new Vector2(0, 4), new Vector2(580, 34), MenuUi.BodySize);
        claim = UiFactory.Button(runtime, "Claim", claimBox, "Watch and claim", () => daily.ClickClaim());
        MenuUi.MakePrimary(claim);
        claim.Place(new Vector2(0f, 0f), new Vector2(280, 56), new Vector2(0, 50));
        // Empty until the component has something to report; the reddish colour sets it apart from
        // the instructions above it.
        var status = MenuUi.Paragraph(runtime, "Status", claimBox, "", new Vector2(0, 112), new Vector2(580, 34), MenuUi.SmallSize);
        status.Color = new Color(1f, 0.55f, 0.45f);
        // Made after the button and the status so that it draws over them. It covers y 44 to 144,
        // which hides the button at 50 to 106 and nearly all of the status at 112 to 146.
        var claimed = UiFactory.Panel(runtime, "ClaimedOverlay", claimBox);
        claimed.Place(new Vector2(0f, 0f), new Vector2(580, 100), new Vector2(0, 44));
        claimed.Color = new Color(0.1f, 0.22f, 0.12f, 1f);
        claimed.CornerRadius = 12;
        var claimedText = MenuUi.Label(runtime, "Text", claimed, "Claimed! Come back tomorrow for the next day.", MenuUi.BodySize, TextAlignH.Center);
        claimedText.Color = new Color(0.6f, 1f, 0.6f);

        // The strip of six days.
        var strip = runtime.CreateGameObject("Days", panel.Transform).AddComponent<UiElement>();
        strip.Place(new Vector2(0f, 0f), new Vector2(868, 130), new Vector2(36, 306));
        // The row places its children itself. Six tiles of 134 and five gaps of 12 take 6 * 134 +
        // 5 * 12 = 864 of the 868 units, so a wider tile or gap would overflow the strip.
        strip.Layout = ChildLayout.Horizontal;
        strip.LayoutSpacing = 12;
        var tile = UiFactory.Panel(runtime, "DayTile", strip);
        tile.SizeDelta = new Vector2(134, 130);
        tile.Color = new Color(0.13f, 0.15f, 0.2f, 1f);
        tile.CornerRadius = 10;
        // Only one tile is built here and handed over as the template for the days. DailyTemplate
        // keeps references to the tile's parts, so code using it need not search by name.
        var template = tile.GameObject.AddComponent<DailyTemplate>();
        template.day = MenuUi.Label(runtime, "Day", tile, "Day", MenuUi.SmallSize + 2, TextAlignH.Center);
        template.day.Place(new Vector2(0.5f, 0f), new Vector2(124, 30), new Vector2(0, 8));
        template.rewardIcon = runtime.CreateGameObject("Icon", tile.Transform).AddComponent<Image>();
        template.rewardIcon.Place(new Vector2(0.5f, 0f), new Vector2(44, 44), new Vector2(-26, 44));
        template.rewardIcon.RaycastTarget = false;
        template.rewardAmount = MenuUi.Label(runtime, "Amount", tile, "", 26, TextAlignH.Left);
        template.rewardAmount.Place(new Vector2(0.5f, 0f), new Vector2(70, 44), new Vector2(28, 44));
        var tick = UiFactory.Panel(runtime, "Claimed", tile);
        tick.Place(new Vector2(0.5f, 1f), new Vector2(110, 28), new Vector2(0, -8));
        tick.Color = new Color(0.15f, 0.45f, 0.2f, 1f);
        tick.CornerRadius = 8;
        tick.RaycastTarget = false;
        MenuUi.Label(runtime, "Text", tick, "Claimed", MenuUi.SmallSize - 2, TextAlignH.Center);
        // The object is stored, not the panel, so the tick and the word on it go on and off
        // together.
        template.claimedIcon = tick.GameObject;

        var close = UiFactory.Button(runtime, "Close", panel, "Close", () => daily.CloseMenu());
        close.Place(new Vector2(1f, 1f), new Vector2(160, 50), new Vector2(-36, -22));

        // From here on the callbacks above have a target. The fields are filled before the method
        // returns, while the dialog is still switched on.
        daily = holder.AddComponent<DailyRewards>();
        daily.settings = store;
        daily.panel = root;
        daily.rewardAmount = todayAmount;
        daily.rewardIcon = todayIcon;
        daily.coin = RewardArt.Coin.Value;
        daily.gem = RewardArt.Gem.Value;
        daily.rewardTemplate = template;
        daily.claimedOverlay = claimed.GameObject;
        daily.statusText = status;
        daily.claimButton = claim;
        daily.closeButton = close;
        daily.ads = ads;
        // Asked afresh on each call, so it follows the menu's present state. The "is not" patterns
        // also hold for null, so a menu without a splash screen, card or news panel counts as
        // having it closed.
        daily.menuReady = () => menu.startupDone && menu.splashScreen is not { ActiveSelf: true }
            && menu.howToCard is not { ActiveSelf: true } && menu.newsPanel is not { GameObject.ActiveSelf: true };
        // The element to return to is looked up at closing time, because what had the focus when
        // the layout was built may no longer be right.
        daily.Closed += () => menu.Focus(returnFocus() ?? menu.titleFocus);
        // Hidden only now, after the component has its references.
        root.SetActive(false);
        return (daily, claim);
    }

    /// <summary>
    /// Returns the component, the screen's root for the caller to switch on, and the pull button.
    /// The root is hidden when it comes back.
    /// </summary>
    private static (SlotMachine, GameObject, Button) BuildSlots(GameRuntime runtime, UiElement screen, MainMenu menu, ISettingsStore store, Ads ads, Func<Selectable?> returnFocus)
    {
        // Both variables are captured by Close and the button callbacks before they have a value,
        // and are assigned below during the same build.
        SlotMachine slots = null!;
        GameObject root = null!;
        // Leaves one layer at a time: a true result from slots.Back ends the call, and only when
        // nothing is left to step back from and the reels stand still is the screen hidden and the
        // focus returned.
        void Close()
        {
            if (slots.Back())
                return;
            // A request during a spin is dropped, not remembered, so the screen has to be closed
            // again once the reels stop.
            if (slots.spinning)
                return;
            root.SetActive(false);
            menu.Focus(returnFocus() ?? menu.titleFocus);
        }
        var (dialog, panel) = MenuUi.Dialog(runtime, "SlotMachine", screen, new Vector2(1000, 600), Close);
        // Close needs the root, yet Dialog needs Close to make it; the variable declared above
        // breaks that circle.
        root = dialog;
        var title = MenuUi.Label(runtime, "Title", panel, "Slot machine", MenuUi.HeadingSize);
        title.Place(new Vector2(0f, 0f), new Vector2(400, 50), new Vector2(36, 22));
        var balanceBox = UiFactory.Panel(runtime, "Balance", panel);
        balanceBox.Place(new Vector2(1f, 0f), new Vector2(220, 50), new Vector2(-36, 22));
        balanceBox.RaycastTarget = false;
        var balanceWord = MenuUi.Label(runtime, "Word", balanceBox, "Coins", MenuUi.BodySize, TextAlignH.Left);
        balanceWord.Place(new Vector2(0f, 0.5f), new Vector2(90, 40), new Vector2(16, 0));
        balanceWord.Color = Gold;
        var balance = MenuUi.Label(runtime, "Value", balanceBox, "", MenuUi.BodySize, TextAlignH.Right);
        balance.Place(new Vector2(1f, 0.5f), new Vector2(110, 40), new Vector2(-16, 0));
        balance.Color = Gold;

        // The machine: three reels in a cabinet, the lever on its right.
        var cabinet = UiFactory.Panel(runtime, "Cabinet", panel);
        cabinet.Place(new Vector2(0f, 0f), new Vector2(640, 300), new Vector2(36, 92));
        cabinet.Color = new Color(0.42f, 0.12f, 0.1f, 1f);
        cabinet.CornerRadius = 18;
        cabinet.RaycastTarget = false;
        // The win line runs behind the reels, showing between and beside them.
        var line = runtime.CreateGameObject("WinLine", cabinet.Transform).AddComponent<Image>();
        // At 620 units from x 10 it reaches beyond the outer reels, which run from 24 to 604, and
        // it is centred on the same height as the middle faces.
        line.Place(new Vector2(0f, 0.5f), new Vector2(620, 6), new Vector2(10, 0));
        line.Color = new Color(1f, 0.66f, 0.2f, 1f);
        line.RaycastTarget = false;
        var reels = new ReelView[3];
        for (var i = 0; i < 3; i++)
        {
            var reel = UiFactory.Panel(runtime, "Reel" + (i + 1), cabinet);
            // The reels start at x 24, 224 and 424. Each is 180 wide, which leaves gaps of 20
            // where the win line shows through.
            reel.Place(new Vector2(0f, 0.5f), new Vector2(180, 250), new Vector2(24 + i * 200, 0));
            reel.Color = new Color(0.95f, 0.93f, 0.88f, 1f);
            reel.CornerRadius = 10;
            reel.RaycastTarget = false;
            // One face text in this reel's centre column; y is the distance from the win line,
            // negative upwards. The texts stay empty until SlotMachineView writes them.
            Text Face(string name, float y, float size, float alpha)
            {
                var t = UiFactory.Label(runtime, name, reel, "", size, TextAlignH.Center);
                t.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 60), new Vector2(0, y));
                t.Color = new Color(0.15f, 0.12f, 0.1f, alpha);
                return t;
            }
            // The middle face sits on the win line at full strength; its neighbours are smaller
            // and fainter, so the eye reads the middle row as the result.
            reels[i] = new ReelView(Face("Above", -80, 24, 0.35f), Face("Face", 0, 36, 1f), Face("Below", 80, 24, 0.35f));
        }

        // Same top and height as the cabinet, starting 24 units to the right of its edge at 676.
        // The knob's travel is matched to this height of 300.
        var slot = UiFactory.Panel(runtime, "LeverSlot", panel);
        slot.Place(new Vector2(0f, 0f), new Vector2(40, 300), new Vector2(700, 92));
        slot.Color = new Color(0.16f, 0.17f, 0.2f, 1f);
        slot.CornerRadius = 14;
        slot.RaycastTarget = false;
        var knob = runtime.CreateGameObject("Knob", slot.Transform).AddComponent<Image>();
        knob.Color = new Color(0.9f, 0.15f, 0.12f, 1f);
        // Half of the knob's 56 units, which makes the square a circle.
        knob.CornerRadius = 28;
        knob.RaycastTarget = false;
        // Only a first position: SlotMachineView places the knob anew on every refresh, 4 units
        // lower when at rest.
        knob.Place(new Vector2(0.5f, 0f), new Vector2(56, 56), new Vector2(0, 0));
        var dragHint = MenuUi.Paragraph(runtime, "DragHint", panel, "Drag the lever down, or press Pull.", new Vector2(760, 92), new Vector2(210, 90), MenuUi.SmallSize);
        dragHint.Color = MenuUi.Muted;

        var cost = MenuUi.Label(runtime, "Cost", panel, "", MenuUi.BodySize);
        cost.Place(new Vector2(0f, 0f), new Vector2(300, 36), new Vector2(36, 408));
        var winCoin = MenuUi.Label(runtime, "CoinPrize", panel, "", MenuUi.BodySize);
        winCoin.Place(new Vector2(0f, 0f), new Vector2(320, 36), new Vector2(356, 408));
        winCoin.Color = Gold;
        var prizes = MenuUi.Label(runtime, "Prizes", panel, "Three of a kind wins: BODY, RIM or WING for your car, or COINS", MenuUi.SmallSize);
        prizes.Place(new Vector2(0f, 0f), new Vector2(640, 30), new Vector2(36, 446));
        prizes.Color = MenuUi.Muted;

        var buttons = runtime.CreateGameObject("Buttons", panel.Transform).AddComponent<UiElement>();
        // The four buttons and three gaps fill the row exactly: 220 + 300 + 180 + 180 + 3 * 16 =
        // 928. Changing one width means changing this one too.
        buttons.Place(new Vector2(0.5f, 1f), new Vector2(928, 56), new Vector2(0, -24));
        buttons.Layout = ChildLayout.Horizontal;
        buttons.LayoutSpacing = 16;
        var pull = UiFactory.Button(runtime, "Pull", buttons, "Pull", () => slots.PullLever());
        MenuUi.MakePrimary(pull);
        pull.SizeDelta = new Vector2(220, 56);
        // The label is left empty because SlotMachineView writes it with the amount on offer. The
        // click goes straight to the ads; the machine hears of the coins through CoinsGranted.
        var watch = UiFactory.Button(runtime, "Watch", buttons, "", () => ads.ShowVideoAd());
        watch.SizeDelta = new Vector2(300, 56);
        var race = UiFactory.Button(runtime, "Race", buttons, "Race", () => slots.Forward());
        race.SizeDelta = new Vector2(180, 56);
        var back = UiFactory.Button(runtime, "Back", buttons, "Back", Close);
        back.SizeDelta = new Vector2(180, 56);

        // The win panel and the shortage panel, over the machine.
        var (winRoot, winPanel) = MenuUi.Dialog(runtime, "WinMenu", panel, new Vector2(520, 260), () => slots.CloseWin());
        var winBG = runtime.CreateGameObject("WinBG", winPanel.Transform).AddComponent<Image>();
        winBG.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 6), new Vector2(0, -40));
        winBG.Color = new Color(1f, 0.66f, 0.2f, 1f);
        winBG.RaycastTarget = false;
        var won = MenuUi.Label(runtime, "Title", winPanel, "Jackpot!", 44, TextAlignH.Center);
        won.Place(new Vector2(0.5f, 0f), new Vector2(480, 60), new Vector2(0, 26));
        won.Color = Accent;
        var prize = MenuUi.Label(runtime, "Prize", winPanel, "", 28, TextAlignH.Center);
        prize.Place(new Vector2(0.5f, 0f), new Vector2(480, 44), new Vector2(0, 108));
        var again = MenuUi.Label(runtime, "Hint", winPanel, "Press any key or click to go on", MenuUi.SmallSize, TextAlignH.Center);
        again.Place(new Vector2(0.5f, 1f), new Vector2(480, 30), new Vector2(0, -24));
        again.Color = MenuUi.Muted;
        // The order of the names must match the assignment to the four reward fields below, which
        // goes by index. All four start switched off.
        var displays = new GameObject[4];
        for (var i = 0; i < 4; i++)
        {
            displays[i] = runtime.CreateGameObject(new[] { "BodyReward", "RimReward", "SpoilerReward", "CoinReward" }[i], winPanel.Transform);
            displays[i].SetActive(false);
        }
        winRoot.SetActive(false);

        // The OK button, this dialog's own dismissal and the screen's Close all go through
        // slots.Back, so there is a single way out of the shortage panel. Being a child of the
        // machine's panel, it is hidden along with it.
        var (buyRoot, buyPanel) = MenuUi.Dialog(runtime, "BuyMenu", panel, new Vector2(560, 250), () => slots.Back());
        var shortTitle = MenuUi.Label(runtime, "Title", buyPanel, "Not enough coins", MenuUi.HeadingSize, TextAlignH.Center);
        shortTitle.Place(new Vector2(0.5f, 0f), new Vector2(500, 50), new Vector2(0, 24));
        MenuUi.Paragraph(runtime, "Body", buyPanel, "", new Vector2(30, 86), new Vector2(500, 70)).Value =
            "A pull costs more coins than you have. Drift, flip and race for coins, or watch the sponsor reel.";
        var ok = UiFactory.Button(runtime, "OK", buyPanel, "OK", () => slots.Back());
        ok.Place(new Vector2(1f, 1f), new Vector2(160, 52), new Vector2(-30, -24));
        buyRoot.SetActive(false);

        // This component sits on the dialog's root, unlike the daily rewards, so it is switched on
        // and off with the screen.
        slots = dialog.AddComponent<SlotMachine>();
        slots.settings = store;
        slots.coinText = balance;
        slots.cost = cost;
        slots.winCoin = winCoin;
        slots.winMenu = winRoot;
        slots.buyMenu = buyRoot;
        slots.winBG = winBG.GameObject;
        slots.prizeText = prize;
        (slots.bodyReward, slots.rimReward, slots.spoilerReward, slots.coinReward) = (displays[0], displays[1], displays[2], displays[3]);
        // Searched for among the objects that exist at this moment, so the car parts have to be
        // created before the layout is built to be found.
        slots.parts = runtime.FindObjectOfType<Torqlane.Game.Profile.CarParts>();
        var audio = dialog.AddComponent<AudioSource>();
        // Lets the machine's sounds play on while the audio listener is paused.
        audio.IgnoreListenerPause = true;
        slots.audio = audio;
        (slots.pull, slots.spin, slots.win, slots.lose) = (RewardArt.Pull.Value, RewardArt.Spin.Value, RewardArt.Win.Value, RewardArt.Lose.Value);
        // The watch button's own label, fetched so that the view can write the current amount into
        // it.
        var earnText = watch.GetComponentInChildren<Text>();
        var view = dialog.AddComponent<SlotMachineView>();
        view.slots = slots;
        view.reels = reels;
        view.knob = knob;
        view.earnButton = earnText;
        // The granted amount is not used here; the event only prompts the machine to show its
        // balance again.
        ads.CoinsGranted += _ => slots.ShowBalance();
        // The machine's figure is the one that counts: the button advertises adEarn, and copying
        // it keeps the grant equal to the promise. The copy is made once, so a later change to
        // adEarn has to be set on the ads as well.
        ads.coinReward = slots.adEarn;
        root.SetActive(false);
        return (slots, root, pull);
    }
}

/// <summary>The three face texts of one reel.</summary>
public sealed record ReelView(Text Above, Text Face, Text Below);

/// <summary>Draws the slot machine's state: the reels' faces from the disc angles, the lever's knob from its angle.</summary>
public sealed class SlotMachineView : Component
{
    /// <summary>Canvas units the knob moves from rest to a full pull.</summary>
    public const float KnobTravel = 240f;

    /// <summary>
    /// These four are filled in after the component is added, so Refresh copes with each being
    /// unset: no machine means nothing is drawn, and an empty reel array skips the loop.
    /// </summary>
    public SlotMachine? slots;
    public ReelView[] reels = [];
    public Image? knob;
    public Text? earnButton;

    /// <summary>
    /// A type outside 1 to 4 gives an empty face and no exception, so blank positions on a disc are
    /// allowed.
    /// </summary>
    public static string FaceName(int type) => type switch { 1 => "BODY", 2 => "RIM", 3 => "WING", 4 => "COINS", _ => "" };

    /// <summary>
    /// Fills the faces and the button label once before the first Update, so they do not appear
    /// empty.
    /// </summary>
    public override void Start() => Refresh();

    public override void Update() => Refresh();

    /// <summary>
    /// Redraws everything from the machine's current state and remembers nothing between calls. The
    /// one value it writes back to the machine is leverTravel.
    /// </summary>
    private void Refresh()
    {
        if (slots is null)
            return;
        var angles = new[] { slots.disc1, slots.disc2, slots.disc3 };
        for (var i = 0; i < reels.Length && i < 3; i++)
        {
            // Each face covers 60 degrees. Adding 6 before the second remainder keeps negative
            // angles in range: 130 gives face 2, 725 gives 12 and wraps to 0, and -30 floors to -1
            // and becomes 5.
            var face = ((int)MathF.Floor(angles[i] / 60f) % 6 + 6) % 6;
            // Needs at least six entries, since the indexes below can be anything from 0 to 5.
            var types = slots.jackPotTypes;
            reels[i].Face.Value = FaceName(types[face]);
            // Adding 5 steps back by one without going negative: for face 0 the text above comes
            // from entry 5, and for face 5 the one below wraps to entry 0.
            reels[i].Above.Value = FaceName(types[(face + 5) % 6]);
            reels[i].Below.Value = FaceName(types[(face + 1) % 6]);
        }
        if (knob is not null)
        {
            // 20 degrees at rest (top of the slot), 90 fully pulled (bottom).
            var t = Math.Clamp((slots.handle - SlotMachine.RestAngle) / (90f - SlotMachine.RestAngle), 0f, 1f);
            // The knob's top runs from 4 to 244, so its lower edge ends at 300, the bottom of the
            // slot. With rest at 20 degrees, a handle at 55 gives t = 35 / 70 = 0.5 and a top of
            // 124.
            knob.Place(new Vector2(0.5f, 0f), new Vector2(56, 56), new Vector2(0, 4 + t * KnobTravel));
            // The drag is measured against this travel, so the knob stays under the pointer that pulls it.
            slots.leverTravel = KnobTravel * (UiSystem.Of(this)?.ScaleFactor ?? 1f);
        }
        // Written on each refresh so the offer follows adEarn; the invariant culture keeps the
        // number's form the same on every system.
        if (earnButton is not null)
            earnButton.Value = "Watch the reel: +" + slots.adEarn.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins";
    }
}
