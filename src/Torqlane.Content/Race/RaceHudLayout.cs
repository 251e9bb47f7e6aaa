using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Race;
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

        var hud = screen.GameObject.AddComponent<RaceHud>();
        hud.stuntCoins = coins;
        hud.coinTotal = coinText;
        return hud;
    }
}
