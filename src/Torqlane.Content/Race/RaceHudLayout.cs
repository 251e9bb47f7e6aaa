using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Race;
using Torqlane.Game.Vehicle;
using Timer = Torqlane.Game.Race.Timer;

namespace Torqlane.Content.Race;

/// <summary>
/// The race HUD along the top edge (the driving controls own the bottom corners): checkpoints and coins on the
/// left, the race clock in the middle, last lap / lap counter and best time on the right. Laid out in the
/// 1280 x 720 reference canvas, which the UI scales with the window.
/// </summary>
public static class RaceHudLayout
{
    public const float ClockFontSize = 44f;
    public const float ValueFontSize = 26f;
    public const float LabelFontSize = 20f;

    /// <summary>The flip hint with the default keys; the race writes the player's own when it shows.</summary>
    public static readonly string FlipHintText = RaceHud.FlipHint(KeyBindings.CreateDefault());

    public static RaceHud Build(GameRuntime runtime, Timer timer, StuntCoins? coins)
    {
        var screen = UiFactory.Screen(runtime, "RaceHud");
        var shadow = new Color(0f, 0f, 0f, 0.85f);

        Panel Box(string name, Vector2 anchor, Vector2 size, Vector2 offset)
        {
            var p = UiFactory.Panel(runtime, name, screen);
            p.Place(anchor, size, offset);
            p.Color = new Color(0.05f, 0.06f, 0.09f, 0.55f);
            p.CornerRadius = 10;
            p.RaycastTarget = false;
            return p;
        }
        Text Label(string name, UiElement parent, string text, float size, TextAlignH align, Vector2 anchor, Vector2 box, Vector2 offset)
        {
            var l = UiFactory.Label(runtime, name, parent, text, size, align);
            l.Place(anchor, box, offset);
            l.OutlineColor = shadow;
            return l;
        }

        var clockBox = Box("ClockBox", new Vector2(0.5f, 0f), new Vector2(260, 66), new Vector2(0, 12));
        timer.timer = Label("RaceClock", clockBox, "0:0:0", ClockFontSize, TextAlignH.Center, new Vector2(0.5f, 0.5f), new Vector2(250, 60), Vector2.Zero);

        var lapBox = Box("LapBox", new Vector2(1f, 0f), new Vector2(300, 84), new Vector2(-12, 12));
        timer.lastLapText = Label("LastLapLabel", lapBox, "Last Lap:", LabelFontSize, TextAlignH.Left, new Vector2(0f, 0f), new Vector2(140, 36), new Vector2(14, 6));
        timer.lastLap = Label("LastLap", lapBox, "-:-:-", ValueFontSize, TextAlignH.Right, new Vector2(1f, 0f), new Vector2(140, 36), new Vector2(-14, 6));
        timer.bestLapText = Label("BestLapLabel", lapBox, "Best Lap:", LabelFontSize, TextAlignH.Left, new Vector2(0f, 1f), new Vector2(140, 36), new Vector2(14, -6));
        timer.bestLap = Label("BestLap", lapBox, "0:0:0", ValueFontSize, TextAlignH.Right, new Vector2(1f, 1f), new Vector2(140, 36), new Vector2(-14, -6));

        // Left of centre, clear of the pause button in the corner.
        var infoBox = Box("InfoBox", new Vector2(0f, 0f), new Vector2(240, 84), new Vector2(84, 12));
        Label("CheckpointLabel", infoBox, "Checkpoints", LabelFontSize, TextAlignH.Left, new Vector2(0f, 0f), new Vector2(140, 36), new Vector2(14, 6));
        timer.checkpointDis = Label("Checkpoints", infoBox, "0/0", ValueFontSize, TextAlignH.Right, new Vector2(1f, 0f), new Vector2(80, 36), new Vector2(-14, 6));
        Label("CoinLabel", infoBox, "Coins", LabelFontSize, TextAlignH.Left, new Vector2(0f, 1f), new Vector2(140, 36), new Vector2(14, -6));
        var coinText = Label("CoinTotal", infoBox, "0", ValueFontSize, TextAlignH.Right, new Vector2(1f, 1f), new Vector2(110, 36), new Vector2(-14, -6));
        coinText.Color = new Color(1f, 0.82f, 0.25f);

        // Below the top row, in the middle, while the car lies on its roof.
        var flipBox = Box("FlipHintBox", new Vector2(0.5f, 0f), new Vector2(520, 52), new Vector2(0, 170));
        var flipText = Label("FlipHint", flipBox, FlipHintText, ValueFontSize, TextAlignH.Center, new Vector2(0.5f, 0.5f), new Vector2(510, 46), Vector2.Zero);
        flipBox.GameObject.SetActive(false);

        var fit = screen.GameObject.AddComponent<RaceHudFit>();
        fit.clock = clockBox;
        fit.flipHint = flipBox;

        var hud = screen.GameObject.AddComponent<RaceHud>();
        hud.flipHint = coins?.controls?.flipOverAnim;
        hud.flipHintLabel = flipBox.GameObject;
        hud.flipHintText = flipText;
        hud.stuntCoins = coins;
        hud.coinTotal = coinText;
        return hud;
    }
}

/// <summary>
/// Keeps the top row from overlapping on a narrow canvas (a window 800 wide and taller than about 4:3): the clock,
/// with what shows under it (split, online time, flip hint), moves down below the side panels.
/// </summary>
public sealed class RaceHudFit : Component
{
    /// <summary>Side panels, clock and gaps need this much canvas width in one row.</summary>
    public const float RowWidth = 940f;

    /// <summary>How far the clock and what hangs under it move down on a narrow canvas.</summary>
    public const float NarrowDrop = 96f;

    public UiElement? clock;
    public UiElement? flipHint;

    /// <summary>Texts under the clock that move with it; found by name when left empty.</summary>
    public List<UiElement> underClock = new();

    private readonly Dictionary<UiElement, float> _tops = new(ReferenceEqualityComparer.Instance);
    private bool? _narrow;

    public override void Start()
    {
        if (underClock.Count == 0)
            foreach (var name in new[] { "SplitText", "OnlineTime" })
                if (Runtime!.Objects.FirstOrDefault(o => o.Name == name)?.GetComponent<UiElement>() is { } e)
                    underClock.Add(e);
    }

    public override void LateUpdate()
    {
        if (UiSystem.Of(this) is not { } ui || clock is null)
            return;
        var narrow = ui.CanvasSize.X < RowWidth;
        if (narrow == _narrow)
            return;
        _narrow = narrow;
        foreach (var e in underClock.Append(clock).Append(flipHint))
        {
            if (e is null)
                continue;
            if (!_tops.TryGetValue(e, out var top))
                _tops[e] = top = e.OffsetMin.Y;
            Top(e, narrow ? top + NarrowDrop : top);
        }
    }

    // Elements anchored to the top edge: moves one to a new top, keeping its size.
    private static void Top(UiElement e, float top)
    {
        var height = e.OffsetMax.Y - e.OffsetMin.Y;
        e.OffsetMin = new Vector2(e.OffsetMin.X, top);
        e.OffsetMax = new Vector2(e.OffsetMax.X, top + height);
    }
}
