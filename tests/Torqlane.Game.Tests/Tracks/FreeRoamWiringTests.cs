using System.Numerics;
using Torqlane.Content.Scenes;
using Torqlane.Content.Tracks;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Storage;
using Torqlane.Game.Race;
using Torqlane.Game.Tracks;
using Torqlane.Game.Vehicle;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Tracks;

// The buggy, the viewpoint camera and the sign of free roam, driven with keys on the headless host.
public class FreeRoamWiringTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 30f;

    private static float ForwardSpeed(Rigidbody body) => Vector3.Dot(body.Velocity, body.Transform.Forward);

    // On a plain floor with the real input handler and the keyboard: W drives it forward, D turns it right, S
    // brakes and then reverses, and throttle in the air lifts its nose.
    [Fact]
    public void The_buggy_drives_turns_reverses_and_pitches_in_the_air_on_the_keys()
    {
        using var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        host.Runtime.Services.Set<ISettingsStore>(store);
        BuggyRig buggy = null!;
        host.Runtime.Scenes.Register(9, new SceneBuilder((rt, _) =>
        {
            var ground = rt.CreateGameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            var input = rt.CreateGameObject("InputHandler").AddComponent<InputHandler>();
            input.settings = store;
            buggy = BuggyTemplate.Build(rt, input);
        }), "Floor");
        host.LoadScene(9);
        host.RunFor(1f, Frame);
        var body = buggy.Body;
        Assert.InRange(body.Position.Y, 0.3f, 0.7f);
        Assert.True(body.Transform.Up.Y > 0.98f, $"settled tilted: up {body.Transform.Up}");

        var start = body.Position;
        var forward = body.Transform.Forward;
        var right = body.Transform.Right;
        var idlePitch = buggy.Motor!.motor!.Pitch;
        host.Input.Press(Key.W);
        host.RunFor(3f, Frame);
        Assert.True(buggy.Motor.motor.Pitch > idlePitch + 0.5f, $"the motor stays at pitch {buggy.Motor.motor.Pitch:F2} (idle {idlePitch:F2})");
        var ahead = Vector3.Dot(body.Position - start, forward);
        output.WriteLine($"3 s of throttle: {ahead:F1} units ahead at {ForwardSpeed(body):F1} u/s");
        Assert.True(ahead > 15f && ForwardSpeed(body) > 10f, $"{ahead:F1} units ahead at {ForwardSpeed(body):F1} u/s");
        Assert.True(Vector3.Dot(body.Transform.Forward, forward) > 0.98f, "it ran straight");

        host.Input.Press(Key.D);
        host.RunFor(1.2f, Frame);
        output.WriteLine($"after 1.2 s of right: forward {body.Transform.Forward}, up {body.Transform.Up}");
        Assert.True(Vector3.Dot(body.Transform.Forward, right) > 0.4f, $"it did not turn right: {body.Transform.Forward}");
        Assert.True(body.Transform.Up.Y > 0.9f, "it stays on its wheels through the turn");

        host.Input.ReleaseAll();
        host.Input.Press(Key.S);
        var slowest = float.MaxValue;
        for (var t = 0f; t < 4f; t += Frame)
        {
            host.Step(Frame);
            slowest = Math.Min(slowest, ForwardSpeed(body));
        }
        output.WriteLine($"holding S: {slowest:F1} u/s at the most backwards");
        Assert.True(slowest < -3f, $"it only reached {slowest:F1} u/s backwards");

        host.Input.ReleaseAll();
        body.Transform.SetPositionAndRotation(new Vector3(0f, 12f, 0f), Quaternion.Identity);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        host.Input.Press(Key.W);
        host.RunFor(0.6f, Frame);
        output.WriteLine($"in the air with throttle: forward {body.Transform.Forward}");
        Assert.True(body.Transform.Forward.Y > 0.05f, $"the nose did not rise: {body.Transform.Forward}");

        // Landed on its roof it is put back on its wheels by itself, facing the way it went.
        host.Input.ReleaseAll();
        body.Transform.SetPositionAndRotation(new Vector3(0f, 1f, 0f), MathX.AngleAxis(180f, Vector3.UnitZ));
        body.Velocity = Vector3.Zero;
        host.RunFor(1.5f, Frame);
        Assert.True(body.Transform.Up.Y < -0.9f, "it lies on its roof");
        host.RunFor(2f, Frame);
        Assert.True(body.Transform.Up.Y > 0.98f, $"not righted: up {body.Transform.Up}");
        Assert.True(Vector3.Dot(body.Transform.Forward, Vector3.UnitZ) > 0.98f, "it kept its heading");
    }

    [Fact]
    public void V_switches_vehicle_reloading_the_same_world_and_remembers_it()
    {
        using var f = new FreeRoamTests.Fixture(2);
        Assert.NotNull(f.Scene.Car);
        f.Host.Input.Tap(Key.V);
        f.Host.RunFor(0.3f, Frame);
        Assert.Equal(FreeRoamScene.Buggy, f.Store.GetInt(RaceKeys.FreeRoamVehicle));
        Assert.NotNull(f.Scene.Buggy);
        Assert.Null(f.Host.Runtime.Find(CarTemplate.RootName));
        Assert.Equal("CulDeSac", f.Host.Runtime.Scenes.ActiveSceneName);
        f.Host.Input.Tap(Key.V);
        f.Host.RunFor(0.3f, Frame);
        Assert.Equal(FreeRoamScene.RaceCar, f.Store.GetInt(RaceKeys.FreeRoamVehicle));
        Assert.NotNull(f.Scene.Car);
    }

    // The camera button reaches the viewpoint camera; a car driving into a zone brings the camera to the zone's
    // marker, and a feature's zone inside a tile takes over from the tile's.
    [Fact]
    public void Entering_a_zone_moves_the_viewpoint_camera_to_its_marker()
    {
        using var f = new FreeRoamTests.Fixture(0, FreeRoamScene.Buggy);
        for (var i = 0; i < 5 && f.Scene.Cameras.cameras[f.Scene.Cameras.current] != f.Scene.Viewpoint; i++)
            f.Host.Input.Tap(Key.C);
        f.Host.Step(Frame);
        Assert.True(f.Scene.Viewpoint.ActiveSelf, "the camera button reaches the viewpoint camera");

        var zones = ViewpointZones.For("Skatepark");
        ViewpointZones.Zone TileAt(Vector2 p) => zones.Single(z => z.Name.StartsWith("Tile", StringComparison.Ordinal)
            && MathF.Abs(p.X - z.Centre.X) < z.Half.X && MathF.Abs(p.Y - z.Centre.Y) < z.Half.Y);
        void DriveTo(Vector2 ground)
        {
            f.Scene.Body.Transform.Position = new Vector3(ground.X, 1.2f, ground.Y);
            f.Scene.Body.Velocity = Vector3.Zero;
            f.Host.RunFor(0.3f, Frame);
        }
        var far = new Vector2(50f, 50f);
        DriveTo(far);
        Assert.Equal(TileAt(far).Marker, f.Scene.Viewpoint.Transform.Position);
        // The bowl's tile, at its corner away from the bowl; then the bowl inside that tile.
        var bowl = zones.Single(z => z.Name == "BigBowl");
        var tile = TileAt(bowl.Centre);
        var corner = new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(1, 1) }
            .Select(d => tile.Centre + d * tile.Half * 0.85f).MaxBy(c => Vector2.Distance(c, bowl.Centre));
        DriveTo(corner);
        Assert.Equal(tile.Marker, f.Scene.Viewpoint.Transform.Position);
        DriveTo(bowl.Centre);
        Assert.Equal(bowl.Marker, f.Scene.Viewpoint.Transform.Position);
        var seen = f.Scene.Body.Position - f.Scene.Viewpoint.Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(seen), f.Scene.Viewpoint.Transform.Forward) > 0.95f, "the camera looks at the car");
    }

    [Fact]
    public void The_sign_takes_typing_keeps_it_per_world_and_cancels_without_leaving()
    {
        using var f = new FreeRoamTests.Fixture(0);
        f.Host.Runtime.Scenes.Register(0, new SceneBuilder((_, _) => { }), "Menu");
        f.Host.RunFor(1.5f, Frame);
        var sign = f.Scene.Sign;
        Assert.Equal(FreeRoamSign.Placeholder, sign.text!.Text);

        // A click on the board, through the camera's ray, starts typing.
        var cam = f.Host.Runtime.CreateGameObject("TestCam").AddComponent<Engine.Rendering.Camera>();
        var board = sign.entry!.textBox!.Transform.Position;
        cam.Transform.SetPositionAndRotation(board - sign.Transform.Forward * 8f, sign.Transform.Rotation);
        sign.cameras = null;
        sign.entry.UICam = cam;
        var screen = cam.WorldToScreenPoint(board);
        f.Host.Input.Click(new Vector2(screen.X, cam.PixelHeight - screen.Y));
        f.Host.Step(Frame);
        f.Host.Step(Frame);
        Assert.True(sign.Typing);

        // Keys type instead of driving; control characters are dropped and the text stops at the limit.
        var before = f.Scene.Body.Position;
        f.Host.Input.Press(Key.W);
        f.Host.Input.Type("Wow\tRC\u0007 park ride all day");
        f.Host.RunFor(1f, Frame);
        f.Host.Input.ReleaseAll();
        Assert.True(Vector3.Distance(before, f.Scene.Body.Position) < 0.3f, $"the car moved {Vector3.Distance(before, f.Scene.Body.Position):F2} while typing");
        Assert.Equal("WowRC park ride ", sign.entry.text);
        Assert.Equal("WowRC park ride |", sign.text.Text);
        // The arrows do not walk the focus onto a world button for Enter to press: Enter keeps the text.
        var scene = f.Scene;
        f.Host.Input.Tap(Key.Down);
        f.Host.Step(Frame);
        f.Host.Input.Tap(Key.Enter);
        f.Host.RunFor(0.2f, Frame);
        Assert.Same(scene, f.Scene);
        Assert.False(sign.Typing);
        Assert.Equal("WowRC park ride ", f.Store.GetString(RaceKeys.FreeRoamSignOf("Skatepark")));
        Assert.Equal("", f.Store.GetString(RaceKeys.FreeRoamSignOf("VirtualArena")));

        // T starts again without typing the T; Esc puts the kept text back and stays in free roam.
        f.Host.Input.Tap(Key.T);
        f.Host.Step(Frame);
        Assert.True(sign.Typing);
        Assert.Equal("WowRC park ride |", sign.text.Text);
        f.Host.Input.Tap(Key.Backspace);
        f.Host.Step(Frame);
        Assert.Equal("WowRC park ride", sign.entry.text);
        f.Host.Input.Tap(Key.Escape);
        f.Host.RunFor(0.2f, Frame);
        Assert.False(sign.Typing);
        Assert.Equal(FreeRoamScene.Number, f.Host.Runtime.Scenes.CurrentScene);
        Assert.Equal("WowRC park ride ", sign.text.Text);

        // A stored text that is too long or holds control characters shows cleaned.
        f.Store.SetString(RaceKeys.FreeRoamSignOf("Skatepark"), "Line\none\u0001 and a much longer tail");
        f.Host.Runtime.Scenes.LoadScene(FreeRoamScene.Number);
        f.Host.RunFor(0.2f, Frame);
        Assert.Equal("Lineone and a mu", f.Scene.Sign.text!.Text);
    }

    // A controller writes letter by letter: up starts and steps the last letter (wrapping), right adds one, left
    // removes one, A keeps the text.
    [Fact]
    public void A_controller_writes_on_the_sign_with_the_pad()
    {
        using var f = new FreeRoamTests.Fixture(1);
        var pad = f.Host.Input;
        pad.ControllerConnected = true;
        void Press(ControllerButton button)
        {
            pad.SetButton(button, true);
            f.Host.Step(Frame);
            pad.SetButton(button, false);
            f.Host.Step(Frame);
        }
        Press(ControllerButton.DpadUp);
        Assert.True(f.Scene.Sign.Typing);
        Press(ControllerButton.DpadUp);
        Press(ControllerButton.DpadUp);
        Press(ControllerButton.DpadRight);
        Press(ControllerButton.DpadDown);
        Assert.Equal("B-", f.Scene.Sign.entry!.text);
        Press(ControllerButton.DpadRight);
        Press(ControllerButton.DpadLeft);
        Press(ControllerButton.South);
        Assert.False(f.Scene.Sign.Typing);
        Assert.Equal("B-", f.Store.GetString(RaceKeys.FreeRoamSignOf("VirtualArena")));
    }
}
