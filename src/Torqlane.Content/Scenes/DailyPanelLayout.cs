/*
 * Builds the daily challenge panel and returns its DailyChallenge component with the texts,
 * buttons and sound it works on already set. The component is added to the root before any widget
 * exists, so buttons can be bound straight to its methods. Build then fills the left card and
 * calls BuildWinMenu, which stores two more texts on the same component and returns the reward
 * overlay. Root and overlay are switched off separately, so showing the panel does not show the
 * reward.
 */
using System.Numerics;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Online;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Scenes;

/// <summary>
/// The daily challenge panel of the selection screen: a card at the left over the preview with today's track,
/// the leader, the player's rank and the countdown, the play and back controls, and the reward panel on top.
/// </summary>
public static class DailyPanelLayout
{
    /// <summary>
    /// Synthesised the first time a panel is built and shared by later ones.
    /// </summary>
    private static readonly Lazy<AudioClip> WinClip = new(() => AudioSynth.Chime("DailyWin", 988f, 0.9f, 0.4f));
    private static readonly Color Card = new(0.1f, 0.11f, 0.14f, 0.94f);
    private static readonly Color Soft = new(0.8f, 0.82f, 0.86f);
    private static readonly Color Gold = new(1f, 0.78f, 0.3f);

    /// <summary>Coins paid for first, second and third place.</summary>
    public const int Reward1 = 500, Reward2 = 300, Reward3 = 150;

    /// <summary>Builds the panel under <paramref name="layer"/>, switched off; its object is the daily entry's panel.</summary>
    public static DailyChallenge Build(GameRuntime runtime, UiElement layer, ISettingsStore store, LoadLevel loader, Action back)
    {
        var root = UiFactory.Panel(runtime, "dailyChallengeMenu", layer);
        root.Color = new Color(0f, 0f, 0f, 0.35f);
        root.Border = false;
        // The shade takes pointer hits itself, so a click beside the card does not reach the
        // screen beneath.
        root.RaycastTarget = true;
        // Has to exist before the buttons: passing daily.PlayDailyChallenge as a delegate binds it
        // to this instance at once, unlike a lambda that looks the variable up later.
        var daily = root.GameObject.AddComponent<DailyChallenge>();
        daily.settings = store;
        daily.levelLoader = loader;
        (daily.reward1, daily.reward2, daily.reward3) = (Reward1, Reward2, Reward3);

        // Left card, so the preview of the track stays in view on the right; 470 wide holds from 800 x 600.
        var card = UiFactory.Panel(runtime, "Card", root);
        card.Place(new Vector2(0, 0), new Vector2(470, 540), new Vector2(16, 16));
        card.Color = Card;
        card.CornerRadius = 12;

        // One line of text in the card, 430 wide with margins of 20 in the 470. Text that is too
        // long wraps and is then cut at its box, so it cannot run into the line below. Without a
        // colour the label keeps its default.
        Text Line(string name, string text, float size, float y, float height = 34, Color? color = null)
        {
            var t = UiFactory.Label(runtime, name, card, text, size, TextAlignH.Left);
            t.Place(new Vector2(0, 0), new Vector2(430, height), new Vector2(20, y));
            t.Wrap = true;
            t.ClipToRect = true;
            if (color is { } c)
                t.Color = c;
            return t;
        }

        var heading = Line("Heading", "Daily challenge", 34, 18, 48, Gold);
        heading.Wrap = false;
        Line("About", "One track a day with its own board. The top three of each day win coins.", 18, 68, 50, Soft);
        // The placeholder stands until the component writes the track's name. The box is 72 high
        // to leave room for a second line at size 28, and ends at 204, just above the leader's
        // line.
        daily.track = Line("Track", "Loading today's track...", 28, 132, 72);
        daily.leader = Line("Leader", "", 21, 212);
        daily.rank = Line("Rank", "", 21, 248);
        daily.timer = Line("Timer", "", 26, 298, 38, Gold);

        // Coins and fee side by side, with room for six-figure balances.
        var purse = runtime.CreateGameObject("Purse", card.Transform).AddComponent<UiElement>();
        purse.Place(new Vector2(0, 0), new Vector2(430, 30), new Vector2(20, 352));
        var coinsLabel = UiFactory.Label(runtime, "CoinsLabel", purse, "Coins", 20);
        coinsLabel.Place(new Vector2(0, 0.5f), new Vector2(70, 30));
        coinsLabel.Color = Soft;
        daily.coins = UiFactory.Label(runtime, "Coins", purse, "0", 20);
        // The three texts share the row without touching: the word takes 0 to 70, the amount 72 to
        // 192, and the fee the last 230 units, from 200 to 430.
        daily.coins.Place(new Vector2(0, 0.5f), new Vector2(120, 30), new Vector2(72, 0));
        daily.fee = UiFactory.Label(runtime, "Fee", purse, DailyChallenge.EntryFeeText, 20, TextAlignH.Right);
        daily.fee.Place(new Vector2(1, 0.5f), new Vector2(230, 30));
        daily.fee.Color = Soft;

        var buttons = runtime.CreateGameObject("Buttons", card.Transform).AddComponent<UiElement>();
        buttons.Place(new Vector2(0.5f, 1f), new Vector2(430, 56), new Vector2(0, -20));
        buttons.Layout = ChildLayout.Horizontal;
        buttons.LayoutSpacing = 14;
        // Enter and Esc are named in the hint below, but only the clicks are wired here.
        var play = UiFactory.Button(runtime, "dailyPlay", buttons, "Race today's track", daily.PlayDailyChallenge);
        play.SizeDelta = new Vector2(270, 56);
        Shell.MenuUi.MakePrimary(play);
        daily.playButton = play.GameObject;
        // Fills what the play button leaves of the row: 270 + 14 + 146 = 430.
        UiFactory.Button(runtime, "dailyClose", buttons, "Back", back).SizeDelta = new Vector2(146, 56);
        var hint = Line("Hint", "Enter: race    Esc: back", 16, 0, 24, Soft);
        // Moved from the top of the card to its bottom edge. Its lower side is 84 units up, 8
        // above the buttons, whose top is at 20 + 56 = 76.
        hint.Place(new Vector2(0, 1), new Vector2(430, 24), new Vector2(20, -84));

        var sound = root.GameObject.AddComponent<AudioSource>();
        sound.Clip = WinClip.Value;
        daily.winSound = sound;

        // Built after the card so that it draws over it, and under the root so that it disappears
        // with the panel.
        daily.winMenu = BuildWinMenu(runtime, root, daily);
        root.GameObject.SetActive(false);
        return daily;
    }

    /// <summary>
    /// Stores the place and earnings texts on the component and returns the shade, which is the
    /// object to switch on when there is a reward to show.
    /// </summary>
    private static GameObject BuildWinMenu(GameRuntime runtime, UiElement root, DailyChallenge daily)
    {
        var shade = UiFactory.Panel(runtime, "winMenu", root);
        shade.Color = new Color(0f, 0f, 0f, 0.65f);
        shade.Border = false;
        // Blocks the card behind, so its buttons cannot be clicked while the reward is up.
        shade.RaycastTarget = true;
        var card = UiFactory.Panel(runtime, "Card", shade);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(460, 290));
        card.CornerRadius = 14;
        var title = UiFactory.Label(runtime, "Title", card, "Your last daily challenge", 24, TextAlignH.Center);
        title.Place(new Vector2(0.5f, 0f), new Vector2(420, 36), new Vector2(0, 18));
        title.Color = Soft;
        daily.place = UiFactory.Label(runtime, "Place", card, "", 44, TextAlignH.Center);
        daily.place.Place(new Vector2(0.5f, 0f), new Vector2(420, 56), new Vector2(0, 60));
        daily.place.Color = Gold;
        daily.earnings = UiFactory.Label(runtime, "Earnings", card, "", 28, TextAlignH.Center);
        daily.earnings.Place(new Vector2(0.5f, 0f), new Vector2(420, 40), new Vector2(0, 124));
        var caption = UiFactory.Label(runtime, "EarningsCaption", card, "coins added to your purse", 18, TextAlignH.Center);
        caption.Place(new Vector2(0.5f, 0f), new Vector2(420, 26), new Vector2(0, 162));
        caption.Color = Soft;
        // Besides the texts this is the card's only control, so the overlay is left through
        // CloseWinMenu.
        var ok = UiFactory.Button(runtime, "winClose", card, "Collect", daily.CloseWinMenu);
        ok.Place(new Vector2(0.5f, 1f), new Vector2(200, 52), new Vector2(0, -20));
        // Switched off in its own right; otherwise it would appear with empty texts as soon as the
        // root is switched on.
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }
}
