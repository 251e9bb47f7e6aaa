using System.Numerics;
using Torqlane.Engine.Maths;

namespace Torqlane.Game.Tests.Race;

public class FinishTriggerTests
{
    // The line at the origin with local X across it. yaw 0: the road runs along world X.
    [Theory]
    [InlineData(0f, 4f, 0f, 0.6f, true)] // left the line along the road
    [InlineData(0f, 4f, 0f, 0.3f, false)] // not yet half a second into the scene
    [InlineData(0f, 0f, 4f, 0.6f, false)] // sideways along the line does not count
    [InlineData(90f, 0f, 4f, 0.6f, true)] // a turned line measures along world Z
    [InlineData(0f, 0f, 25f, 0.6f, true)] // far away in any direction
    public void The_clock_starts_once_the_car_leaves_the_start_area(float yaw, float dx, float dz, float sceneSeconds, bool starts)
    {
        using var w = new RaceFixture();
        w.Finish.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        w.Car.Position = new Vector3(dx, 0f, dz);
        w.Host.RunFor(sceneSeconds - w.Host.Time);
        Assert.Equal(starts, w.Timer.enable);
    }

    [Fact]
    public void A_line_on_a_track_piece_tilted_like_the_builder_spawns_it_reads_its_turn()
    {
        using var w = new RaceFixture();
        var piece = w.Finish.Transform.Parent!;
        piece.Rotation = MathX.Euler(-90f, 0f, 90f);
        w.Car.Position = new Vector3(0f, 0f, 4f);
        w.Host.RunFor(0.6f);
        Assert.True(w.Timer.enable);
    }

    [Fact]
    public void The_finish_of_a_point_to_point_track_never_starts_the_clock()
    {
        using var w = new RaceFixture();
        w.Finish.Transform.Parent!.GameObject.Name = "Finish2";
        w.Car.Position = new Vector3(30f, 0f, 0f);
        w.Host.RunFor(1f);
        Assert.False(w.Timer.enable);
    }

    [Fact]
    public void Only_the_chassis_ends_a_lap()
    {
        using var w = new RaceFixture();
        w.StartClock();
        w.Drive(1.5f);
        var wheel = w.Runtime.CreateGameObject("TireFR").AddComponent<Torqlane.Engine.Physics.SphereCollider>();
        w.Finish.OnTriggerEnter(wheel);
        Assert.Equal(0, w.Timer.laps);
        w.Cross();
        Assert.Equal(1, w.Timer.laps);
    }
}
