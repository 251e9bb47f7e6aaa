using System.Numerics;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Game.Tracks;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Tracks;

// Scene 5 with its worlds on the headless host.
public class FreeRoamTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// The choice and the vehicle must be in the store before the scene loads, because the build
    /// reads them. Scene is assigned inside the registered builder, so after a reload it refers to
    /// the newly built parts; keep no older copy across one.
    /// </summary>
    internal sealed class Fixture : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public MemorySettingsStore Store { get; } = new();
        public FreeRoamSceneParts Scene { get; private set; } = null!;

        public Fixture(int? selection, int vehicle = FreeRoamScene.RaceCar)
        {
            Host.Runtime.Services.Set<ISettingsStore>(Store);
            // A null selection leaves the key absent, which is a different case from a stored 0.
            if (selection is { } s)
                Store.SetInt(FreeRoamSelect.SelectionKey, s);
            Store.SetInt(Game.Race.RaceKeys.FreeRoamVehicle, vehicle);
            Host.Runtime.Scenes.Register(FreeRoamScene.Number, new Engine.Core.SceneBuilder((rt, _) => Scene = FreeRoamScene.Build(rt)), FreeRoamScene.Name);
            Content.Tracks.FreeRoamWorlds.Register(Host.Runtime.Scenes);
            Host.LoadScene(FreeRoamScene.Number);
            Host.RunFor(0.2f, Frame);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A missing choice and an unknown one, here 7, both fall back to the world of index 0.
    /// </summary>
    [Theory]
    [InlineData(null, "Skatepark")]
    [InlineData(0, "Skatepark")]
    [InlineData(1, "VirtualArena")]
    [InlineData(2, "CulDeSac")]
    [InlineData(7, "Skatepark")]
    public void The_stored_choice_adds_its_world_and_makes_it_active(int? selection, string world)
    {
        using var f = new Fixture(selection);
        Assert.True(f.Host.Runtime.Scenes.IsLoaded(world));
        Assert.Equal(world, f.Host.Runtime.Scenes.ActiveSceneName);
        // The world is added on top of free roam: it becomes the active scene by name, while the
        // current scene number stays that of free roam.
        Assert.Equal(FreeRoamScene.Number, f.Host.Runtime.Scenes.CurrentScene);
        Assert.NotNull(f.Host.Runtime.Find("World" + world));
    }

    // Full throttle with the steering swept from side to side: either car roams the world for ten seconds and
    // never sinks through its ground or leaves it.
    [Theory]
    [InlineData(0, FreeRoamScene.RaceCar)]
    [InlineData(1, FreeRoamScene.RaceCar)]
    [InlineData(2, FreeRoamScene.RaceCar)]
    [InlineData(0, FreeRoamScene.Buggy)]
    [InlineData(1, FreeRoamScene.Buggy)]
    [InlineData(2, FreeRoamScene.Buggy)]
    public void The_car_drives_ten_seconds_in_each_world_without_falling_through(int selection, int vehicle)
    {
        using var f = new Fixture(selection, vehicle);
        Assert.Equal(vehicle == FreeRoamScene.Buggy, f.Scene.Buggy is not null);
        var car = f.Scene.Body;
        // The car settles for a second first, so that the drop onto its wheels counts neither in
        // the start position nor in the lowest height.
        f.Host.RunFor(1f, Frame);
        Assert.InRange(car.Position.Y, 0f, 1.5f);
        var start = car.Position;
        f.Scene.Input.SetAxis1(1);
        var lowest = float.MaxValue;
        var farthest = 0f;
        var resets = 0;
        var overturned = 0f;
        for (var t = 0f; t < 10f; t += Frame)
        {
            // The sine repeats about every 7 s. Its uneven thresholds give full steering one way
            // from about 0.3 to 3.2 s, the other way from 4.2 to 6.3 s, and straight driving in
            // between.
            f.Scene.Input.SetAxis2(MathF.Sin(t * 0.9f) > 0.3f ? 1f : MathF.Sin(t * 0.9f) < -0.6f ? -1f : 0f);
            var before = car.Position;
            f.Host.Step(Frame);
            // Five units in one frame of 1/30 s would be 150 units a second, so such a jump is
            // counted as the car being put back and not as driving.
            if (Vector3.Distance(before, car.Position) > 5f)
                resets++;
            lowest = Math.Min(lowest, car.Position.Y);
            // The race car's body has its local Z axis pointing up, while the buggy uses the usual
            // up axis. A Y part below 0.2 means a tilt of more than about 78 degrees.
            var up = vehicle == FreeRoamScene.Buggy ? car.Transform.Up : car.Transform.TransformDirection(Vector3.UnitZ);
            if (up.Y < 0.2f)
                overturned += Frame;
            farthest = Math.Max(farthest, Vector3.Distance(start, car.Position));
        }
        output.WriteLine($"{f.Scene.Level.world}: lowest {lowest:F2}, farthest {farthest:F1}, now {car.Position}, resets {resets}, on its side or roof {overturned:F1} s");
        Assert.True(lowest > -0.5f, $"the car sank to {lowest:F2}");
        Assert.Equal(0, resets);
        Assert.True(overturned < 0.5f, $"the car lay on its side or roof for {overturned:F1} s");
        Assert.True(farthest > 20f, $"the car got only {farthest:F1} units away");
        Assert.True(Math.Abs(car.Position.X) < 85f && Math.Abs(car.Position.Z) < 85f, "the car stays inside the world's walls");
    }

    [Fact]
    public void Selecting_a_world_stores_it_and_opens_free_roam_and_an_unknown_one_changes_nothing()
    {
        var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        host.Runtime.Services.Set<ISettingsStore>(store);
        host.Runtime.Scenes.Register(FreeRoamScene.Number, new Engine.Core.SceneBuilder((_, _) => { }), FreeRoamScene.Name);
        host.Runtime.Scenes.Register(3, new Engine.Core.SceneBuilder((rt, _) => rt.CreateGameObject("Menu").AddComponent<FreeRoamSelect>()), "Tracks");
        host.LoadScene(3);
        host.Step();
        var select = host.Runtime.FindObjectOfType<FreeRoamSelect>()!;
        // This 3 is a world index just past the known 0 to 2, not the scene number 3 that the menu
        // happens to run in.
        select.SelectFreeRoam(3);
        host.Step();
        Assert.Equal(3, host.Runtime.Scenes.CurrentScene);
        Assert.False(store.HasKey(FreeRoamSelect.SelectionKey));
        select.SelectFreeRoam(2);
        // The scene change is checked only after a step, and the same step after the refused
        // choice shows that no load was left waiting.
        host.Step();
        Assert.Equal(FreeRoamScene.Number, host.Runtime.Scenes.CurrentScene);
        Assert.Equal(2, store.GetInt(FreeRoamSelect.SelectionKey));
    }
}
