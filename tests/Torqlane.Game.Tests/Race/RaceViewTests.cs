using System.Numerics;
using Torqlane.Engine.Input;
using Torqlane.Engine.UI;
using Torqlane.Game.Cameras;
using Torqlane.Game.Tests.Vehicle;
using Torqlane.Game.Vehicle;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Race;

// What the player sees during a race: the chase cameras, the HUD's layout and where keyboard focus is.
public class RaceViewTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 30f;

    // Green Loop has barriers, gates, a jump ramp and a tunnel beside the road: through 30 s of driving, with the
    // player switching camera every few seconds, the camera in use keeps out of the car (1.5 units long).
    [Fact]
    public void ChaseCamerasStayClearOfTheCarThroughALap()
    {
        using var f = CarFixture.Official("Green Loop");
        f.Settle();
        var pilot = f.Pilot();
        var switcher = f.Scene.Cameras;
        var nearest = new float[switcher.cameras.Count];
        Array.Fill(nearest, float.MaxValue);
        var next = f.Host.Time + 3f;
        var driven = 0f;
        f.Host.RunUntil(() =>
        {
            if (f.Host.Time > next)
            {
                // As from the pause menu, which then resumes.
                switcher.ChangeCamera();
                f.Scene.RaceLoop.Pause.UnPause();
                next += 3f;
            }
            var cam = switcher.cameras[switcher.current].Transform;
            nearest[switcher.current] = Math.Min(nearest[switcher.current], Vector3.Distance(cam.Position, f.CarPosition));
            driven = Math.Max(driven, pilot.laps * pilot.path!.Length + pilot.covered);
            return false;
        }, 30f, Frame);
        for (var i = 0; i < nearest.Length; i++)
            output.WriteLine($"{switcher.cameras[i].Name}: nearest {nearest[i]:F2}");
        Assert.True(driven > 150f, $"drove {driven} units");
        Assert.All(nearest, d => Assert.True(d > 1.5f, $"a camera came within {d} of the car"));
    }

    // After a reset the camera is straight behind the car at once; braking to a stop and reversing leave it there
    // (on open ground, where nothing stops the car).
    [Fact]
    public void TheCameraStartsBehindAfterAResetAndStaysBehindWhenReversing()
    {
        using var f = new CarFixture();
        f.Settle();
        var cam = f.Scene.Cameras.cameras[f.Scene.Cameras.current].Transform;
        float Behind()
        {
            var nose = f.Scene.Car.Main.Transform.TransformDirection(-Vector3.UnitX);
            var to = cam.Position - f.CarPosition;
            return Vector3.Dot(Vector3.Normalize(new Vector3(to.X, 0f, to.Z)), -Vector3.Normalize(new Vector3(nose.X, 0f, nose.Z)));
        }
        f.Scene.Input.SetAxis1(1f);
        f.Host.RunFor(2f, Frame);
        f.Scene.Input.SetAxis1(-1f);
        var worst = 1f;
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step(Frame);
            worst = Math.Min(worst, Behind());


        }
        output.WriteLine($"braking and reversing: worst behind {worst:F2}, speed now {f.Speed:F1}");
        // Within 60 degrees of straight behind throughout: the camera lags a turn of the nose, it never swings round.
        Assert.True(worst > 0.5f, $"the camera swung round to {worst}");

        // Reset: the next frame shows the car from behind, with no swing round.
        f.Scene.Input.SetAxis1(0f);
        f.Scene.Car.Restart.ResetCar();
        f.Host.Step(Frame);
        output.WriteLine($"after the reset: behind {Behind():F2}");
        Assert.True(Behind() > 0.95f);
    }

    [Fact]
    public void DrivingKeysLeaveFocusAloneAndAMenuTakesItOnlyWhileOpen()
    {
        using var f = CarFixture.Official("Green Loop");
        f.Settle();
        var ui = f.Host.Runtime.GetSystem<UiSystem>();
        var keys = f.Host.Input;
        foreach (var key in new[] { Key.Up, Key.Left, Key.Down, Key.Right, Key.W, Key.A })
        {
            keys.Press(key);
            f.Host.RunFor(0.7f);
            keys.Release(key);
            f.Host.Step();
            Assert.Null(ui.Selected);
        }

        // Up held while pausing (a player still on the throttle), then held on: focus stays on the first item.
        var pause = f.Scene.RaceLoop.Pause;
        keys.Press(Key.Up);
        f.Host.Step();
        keys.Tap(Key.Escape);
        f.Host.Step();
        f.Host.Step();
        Assert.True(pause.pauseMenu!.ActiveSelf);
        var first = ui.Selected;
        Assert.NotNull(first);
        Assert.True(first!.Transform.IsChildOf(pause.pauseMenu.Transform));
        f.Host.RunFor(1f);
        Assert.Same(first, ui.Selected);
        keys.Release(Key.Up);
        f.Host.Step();
        keys.Tap(Key.Down);
        f.Host.Step();
        f.Host.Step();
        Assert.NotSame(first, ui.Selected);

        keys.Tap(Key.Escape);
        f.Host.RunFor(0.5f);
        Assert.False(pause.pauseMenu.ActiveSelf);
        Assert.Null(ui.Selected);
    }

    // On a desktop the layout menu of the on-screen controls is not offered (its HUD button, the pause menu's item,
    // Tab); turning those controls on in the settings, here while the race runs, offers it at once.
    [Fact]
    public void TheOnScreenControlsMenuIsOfferedOnlyWithTheOnScreenControls()
    {
        using var f = CarFixture.Official("Green Loop");
        f.Host.Step();
        Engine.Core.GameObject Obj(string name) => f.Host.Runtime.Objects.First(o => o.Name == name);
        var menu = Obj("ControlsMenu");
        var pauseItem = f.Host.Runtime.Objects.First(o => o.Name == "Controls" && o.Transform.Parent?.Parent?.GameObject.Name == "PauseMenu");
        f.Host.Input.Tap(Key.Tab);
        f.Host.Step();
        Assert.Equal((false, false, false, false),
            (Obj("ControlsMenuButton").ActiveSelf, pauseItem.ActiveSelf, menu.ActiveSelf, Obj("ControlsParent").ActiveSelf));

        TouchControls.Set(f.Store, true);
        f.Host.Step();
        f.Host.Input.Tap(Key.Tab);
        f.Host.Step();
        Assert.Equal((true, true, true, true),
            (Obj("ControlsMenuButton").ActiveSelf, pauseItem.ActiveSelf, menu.ActiveSelf, Obj("ControlsParent").ActiveSelf));

        TouchControls.Set(f.Store, false);
        f.Host.Step();
        Assert.Equal((false, false), (Obj("ControlsMenuButton").ActiveSelf, menu.ActiveSelf));
    }

    // The top row (pause button, checkpoint panel, clock, lap panel), what shows under the clock (split, online
    // time, flip hint), the leaderboard button and the controls and reset buttons never overlap, whatever the
    // window's shape.
    [Theory]
    [InlineData(800, 600)]
    [InlineData(800, 1000)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void HudPanelsAndButtonsDoNotOverlap(int width, int height)
    {
        // With the touch controls on, which is when the "Controls" button shows.
        using var f = CarFixture.Official("Green Loop", s => TouchControls.Set(s, true));
        var ui = f.Host.Runtime.GetSystem<UiSystem>();
        ui.WindowSize = new Vector2(width, height);
        string[] names = ["PauseButton", "InfoBox", "ClockBox", "LapBox", "ControlsMenuButton", "RestartButton", "FlipHintBox",
            "SplitText", "OnlineTime", "StartMenuButton"];
        // Everything the race may show at once, shown (the flip hint held on as if the car lay upturned).
        f.Scene.RaceLoop.Hud.flipHintLabel = null;
        foreach (var n in names)
            f.Host.Runtime.Objects.First(o => o.Name == n).SetActive(true);
        f.Host.Runtime.Objects.First(o => o.Name == "RaceStartMenu").SetActive(false);
        f.Host.Step();
        f.Host.Step();
        ui.LayoutNow();
        var rects = names.Select(n => (n, f.Host.Runtime.Objects.First(o => o.Name == n).GetComponent<UiElement>()!.Rect)).ToList();
        var canvas = ui.CanvasSize;
        foreach (var (n, r) in rects)
        {
            output.WriteLine($"{n}: {r}");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= canvas.X && r.Y + r.Height <= canvas.Y, $"{n} leaves the {canvas} canvas");
        }
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{rects[i].n} {a} overlaps {rects[j].n} {b} at {width} x {height}");
            }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TouchButtonsShowOnlyWhenTurnedOnOnADesktop(int stored, bool shown)
    {
        using var f = new CarFixture(setup: s => s.SetInt(Torqlane.Game.Vehicle.TouchControls.Key, stored));
        f.Host.Step();
        Assert.Equal(shown, f.Scene.Input.throttleButtons!.ActiveInHierarchy);
        Assert.Equal(shown, f.Scene.Input.steerButtons!.ActiveInHierarchy);
    }
}
