/*
 * Checks when a gem appears on a gem piece, where it rests and how a car picks it up. Tests build
 * a track in a TrackWorld with a scripted random source, then run the host past the gem's 0.2 s
 * delay before looking for CollectGem objects. The stored FirstGem flag links placement across
 * tracks, so a test that needs the later rule sets it before building.
 */
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Physics;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Tests.Tracks;

public class GemTests
{
    /// <summary>
    /// Matches gems to cells by x and z, leaving out y because a gem drops onto its piece. A gem
    /// over no piece would give -1, and sorting makes the result independent of the search order.
    /// </summary>
    private static int[] GemCells(TrackWorld world) =>
        world.Runtime.FindObjectsOfType<CollectGem>()
            .Select(g => world.Loader.spawnedPieces.FindIndex(p =>
                MathF.Abs(p.Transform.Position.X - g.Transform.Position.X) < 0.01f && MathF.Abs(p.Transform.Position.Z - g.Transform.Position.Z) < 0.01f))
            .Order().ToArray();

    [Fact]
    public void First_gem_rule_then_only_a_draw_of_two()
    {
        // Draws per cell, in cell order; every cell draws whatever its type.
        var random = new ScriptedRandom(3.4f, 2f, 1f, 3f, 2.5f, 3.5f, 2f, 10f);
        using var world = new TrackWorld(TrackWorldScenes.Race, configure: l => { l.random = random; l.gemChance = 20f; });
        world.Build(TrackWorld.Track(p =>
        {
            // Cell 1 is left out on purpose: its scripted 2 would place a gem if the piece type
            // were ignored.
            foreach (var i in new[] { 0, 2, 3, 4, 5, 6 })
                p[i].basePiece = LoadLevel.GemPiece;
            p[6].height = 2f;
        }));
        world.Host.RunFor(0.3f);

        // 0: w=3 < 20/5 before any gem; 1: w=2 but type 0; 2: w=1, the first-gem rule is spent; 3: w=3 no;
        // 4: 2.5 rounds to 2; 5: 3.5 rounds to 4; 6: w=2.
        Assert.Equal([0, 4, 6], GemCells(world));
        // One draw for each of the 100 cells. If the type were checked before drawing, the
        // scripted values would shift to other cells.
        Assert.Equal(100, random.Calls);
        Assert.Equal(1, world.Store.GetInt("FirstGem"));
        // Dropped onto the piece below (the top of its box), not left at the raised start point.
        var high = world.Runtime.FindObjectsOfType<CollectGem>().Single(g => g.Transform.Position.Z < -50f);
        // Columns are 10 units apart along negative z, so the gems of cells 0, 4 and 6 lie at z 0,
        // -40 and -60 and the filter finds cell 6 alone.
        Assert.Equal(2f, high.Transform.Position.Y, 3);
    }

    [Fact]
    public void Once_a_gem_was_ever_placed_only_a_two_places_one()
    {
        // With FirstGem stored, cell 0's draw of 0 no longer counts as low enough; cell 2 gets its
        // gem from the exact 2.
        using var world = new TrackWorld(TrackWorldScenes.Race, configure: l => l.random = new ScriptedRandom(0f, 3f, 2f, 10f));
        world.Store.SetInt("FirstGem", 1);
        world.Build(TrackWorld.Track(p => p[0].basePiece = p[1].basePiece = p[2].basePiece = LoadLevel.GemPiece));
        world.Host.RunFor(0.3f);

        Assert.Equal([2], GemCells(world));
    }

    [Theory]
    [InlineData(TrackWorldScenes.Editor)]
    [InlineData(TrackWorldScenes.Selection)]
    public void No_gems_outside_races(int scene)
    {
        var random = new ScriptedRandom(2f);
        using var world = new TrackWorld(scene, configure: l => l.random = random);
        world.Build(TrackWorld.Track(p => p[0].basePiece = LoadLevel.GemPiece));
        world.Host.RunFor(0.3f);

        Assert.Empty(world.Runtime.FindObjectsOfType<CollectGem>());
        // A draw of 2 would place a gem, so zero calls shows that the scene is ruled out before
        // drawing.
        Assert.Equal(0, random.Calls);
    }

    [Fact]
    public void Gem_appears_after_a_fifth_of_a_real_second_even_when_paused()
    {
        using var world = new TrackWorld(TrackWorldScenes.Race, configure: l => l.random = new ScriptedRandom(2f, 10f));
        world.Build(TrackWorld.Track(p => p[0].basePiece = LoadLevel.GemPiece));
        // Game time stands still from here, so the gem seen at 0.25 s must have waited on real
        // time.
        world.Runtime.Clock.TimeScale = 0f;
        world.Host.RunFor(0.1f);
        Assert.Empty(world.Runtime.FindObjectsOfType<CollectGem>());
        world.Host.RunFor(0.15f);
        Assert.Single(world.Runtime.FindObjectsOfType<CollectGem>());
    }

    [Fact]
    public void Car_collects_a_gem_once_and_it_goes_a_second_later()
    {
        using var world = new TrackWorld(TrackWorldScenes.Race, configure: l => l.random = new ScriptedRandom(2f, 10f));
        world.Build(TrackWorld.Track(p => p[0].basePiece = LoadLevel.GemPiece));
        world.Host.RunFor(0.3f);
        var gem = world.Runtime.FindObjectsOfType<CollectGem>().Single();
        world.Store.SetInt("Gems", 5);

        // Two car colliders and a stranger arrive in the same step.
        var car = world.Runtime.CreateGameObject("Car");
        car.Layer = CarLayer.Number;
        var body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        car.AddComponent<SphereCollider>().Radius = 0.3f;
        // The child has no body of its own and moves with the car's, giving one car two colliders
        // that touch the gem together.
        var part = world.Runtime.CreateGameObject("Part", car.Transform);
        part.Layer = CarLayer.Number;
        part.AddComponent<SphereCollider>().Radius = 0.2f;
        var stranger = world.Runtime.CreateGameObject("Ball");
        stranger.AddComponent<Rigidbody>().UseGravity = false;
        stranger.AddComponent<SphereCollider>().Radius = 0.2f;
        car.Transform.Position = stranger.Transform.Position = gem.Transform.Position + new System.Numerics.Vector3(0f, 0.3f, 0f);
        world.Host.RunFor(0.05f);

        Assert.Equal(6, world.Store.GetInt("Gems"));
        Assert.False(gem.gem!.ActiveSelf);
        // About 0.95 s after the pickup the object still exists; the next 0.2 s carries it past
        // one second.
        world.Host.RunFor(0.9f);
        Assert.False(gem.GameObject.IsDestroyed);
        world.Host.RunFor(0.2f);
        Assert.True(gem.GameObject.IsDestroyed);
        Assert.Equal(6, world.Store.GetInt("Gems"));
    }
}

/// <summary>Scene numbers as the builder knows them, for attribute arguments.</summary>
public static class TrackWorldScenes
{
    public const int Editor = LoadLevel.EditorScene;
    public const int Race = LoadLevel.RaceScene;
    public const int Selection = LoadLevel.SelectionScene;
}
