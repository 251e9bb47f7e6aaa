/*
 * Checks how LoadLevel turns a track record of 100 cells into scene objects and what it refuses to
 * build. Each test makes a TrackWorld for a scene number, passes it a record edited through
 * TrackWorld.Track, and reads back spawnedPieces and the per-cell info. Cells form rows of ten, so
 * the neighbours of a cell are its index plus or minus 1 and 10. The scene number matters, because
 * a race saves on columns that the other scenes show, and the record stays in use after the build,
 * as the water test shows.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Formats.Tracks;
using Timer = Torqlane.Game.Race.Timer;
using Torqlane.Game.Tracks;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tests.Tracks;

public class LoadLevelBuildTests
{
    [Theory]
    [InlineData(LoadLevel.RaceScene)]
    [InlineData(LoadLevel.EditorScene)]
    [InlineData(LoadLevel.SelectionScene)]
    public void Flat_track_gets_columns_by_scene_and_neighbour(int scene)
    {
        using var world = new TrackWorld(scene);
        world.Build(TrackWorld.Track(p =>
        {
            p[55].basePiece = LoadLevel.WaterPiece;
            p[12].basePiece = TrackWorld.Bridge;
        }));

        var withColumn = Enumerable.Range(0, 100).Where(i => world.Info(i).heightExtender is not null).ToArray();
        // In a race a level cell goes without a column unless it is a bridge or borders water. The
        // other scenes put one under each cell but the water at 55.
        int[] expected = scene == LoadLevel.RaceScene
            ? [12, 45, 54, 56, 65] // the bridge and the four neighbours of the water
            : Enumerable.Range(0, 100).Where(i => i != 55).ToArray();
        Assert.Equal(expected, withColumn);
        Assert.All(withColumn, i => Assert.Equal("Column(Clone)", world.Info(i).heightExtender!.Name));
    }

    /// <summary>
    /// The comparison is strict: a neighbour at -0.5 exposes the side of the water at 0, while an
    /// equal or higher one hides it. The column then comes from its own water prefab.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, true)]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    public void Water_gets_a_column_only_next_to_a_lower_cell(float neighbourHeight, bool column)
    {
        using var world = new TrackWorld(LoadLevel.RaceScene);
        world.Build(TrackWorld.Track(p =>
        {
            p[44].basePiece = LoadLevel.WaterPiece;
            p[45].height = neighbourHeight;
        }));

        var extender = world.Info(44).heightExtender;
        Assert.Equal(column, extender is not null);
        if (column)
            Assert.Equal("WaterColumn(Clone)", extender!.Name);
    }

    [Fact]
    public void Neighbours_are_clamped_without_wrapping_at_row_ends()
    {
        using var world = new TrackWorld(LoadLevel.RaceScene);
        world.Build(TrackWorld.Track(p =>
        {
            p[9].height = -1f;   // end of row 0: the left neighbour of cell 10
            p[0].height = 1f;    // its -1 and -10 neighbours clamp to itself, its others are at 1 too
            p[1].height = 1f;
            p[10].height = 1f;
        }));

        Assert.NotNull(world.Info(10).heightExtender);
        Assert.Null(world.Info(0).heightExtender);
        Assert.Null(world.Info(11).heightExtender);
        // Indexes are limited to 0 through 99, so -5 gives 0 and 104 gives 99. Without this, cell
        // 0 would look up cells -1 and -10.
        Assert.Equal(0, world.Loader.CheckI(-5));
        Assert.Equal(99, world.Loader.CheckI(104));
    }

    [Fact]
    public void First_finish_keeps_its_name_and_later_ones_are_Finish2()
    {
        using var world = new TrackWorld(LoadLevel.RaceScene);
        // Cell 34 is assigned first but 12 keeps the name, because pieces are named in cell order,
        // not in the order of these lines.
        world.Build(TrackWorld.Track(p =>
        {
            p[34].basePiece = LoadLevel.FinishPiece;
            p[12].basePiece = LoadLevel.FinishPiece;
            p[70].basePiece = LoadLevel.FinishPiece;
        }));

        Assert.Equal("Finish(Clone)", world.Loader.spawnedPieces[12].Name);
        Assert.Equal("Finish2", world.Loader.spawnedPieces[34].Name);
        Assert.Equal("Finish2", world.Loader.spawnedPieces[70].Name);
        // Lookup by name has to give one definite finish, which is why the later ones are renamed.
        Assert.Same(world.Loader.spawnedPieces[12], world.Runtime.Find("Finish(Clone)"));
    }

    [Fact]
    public void Build_places_pieces_modifiers_gates_and_world_and_hands_over_to_timer()
    {
        var timer = default(Timer);
        using var world = new TrackWorld(LoadLevel.RaceScene, configure: l =>
        {
            // The timer is created while the loader is being configured, so that it is in place
            // before the build hands over to it.
            timer = l.Runtime!.CreateGameObject("Timer").AddComponent<Timer>();
            l.timer = timer;
        });
        // A stale count, set so that the reset to 0 further down can be seen.
        timer!.totalCheckpoints = 3;
        var level = TrackWorld.Track(p =>
        {
            p[23] = new LevelPiece { basePiece = 3, modifier = 1, rotation = 90, height = 1.5f, scale = 2f, isCheckpoint = true };
        });
        level.worldType = 1;
        world.Build(level);

        var piece = world.Loader.spawnedPieces[23];
        // Cell 23 is row 2, column 3: x is -10 times the row, z is -10 times the column, and y is
        // the recorded height.
        Assert.Equal(new Vector3(-20f, 1.5f, -30f), piece.Transform.Position);
        // Upright (local z up) and turned by 90 degrees about the vertical.
        Assert.True(Vector3.Distance(Vector3.UnitY, piece.Transform.TransformDirection(Vector3.UnitZ)) < 1e-5f);
        Assert.True(MathX.Angle(MathX.Euler(-90f, 0f, 90f), piece.Transform.Rotation) < 0.01f);
        var info = world.Info(23);
        Assert.Equal((3, 1, 23), (info.pieceType, info.modType, info.number));
        Assert.Equal("ModB(Clone)", info.mod!.Name);
        Assert.Same(piece.Transform, info.mod.Transform.Parent);
        // The recorded scale of 2 stretches the modifier along its local z and leaves the other
        // axes at 1.
        Assert.Equal(new Vector3(1f, 1f, 2f), info.mod.Transform.LocalScale);
        // A column stands upright, not turned with its piece.
        Assert.True(MathX.Angle(MathX.Euler(270f, 0f, 0f), info.heightExtender!.Transform.Rotation) < 0.01f);
        var gate = world.Runtime.Find("CheckPoint(Clone)")!;
        Assert.Same(piece.Transform, gate.Transform.Parent);
        Assert.Equal(Vector3.Zero, gate.Transform.LocalPosition);

        // The build empties the timer's list and count even though this track has a gate; it does
        // not register the gate itself.
        Assert.Empty(timer.checkpoints);
        Assert.Equal(0, timer.totalCheckpoints);
        // World type 1 switches on the second entry of worldTypes and switches off the first.
        Assert.False(world.Editor.worldTypes[0].ActiveSelf);
        Assert.True(world.Editor.worldTypes[1].ActiveSelf);
        Assert.Equal(TrackIdentity.Of(level), world.Loader.UID);
    }

    [Fact]
    public void Rebuild_replaces_the_old_track_and_a_turned_cell_gives_a_new_identity()
    {
        using var world = new TrackWorld(LoadLevel.RaceScene);
        var level = TrackWorld.Track();
        world.Build(level);
        var first = world.Loader.UID;
        // Copied to an array because the loader's list is changed by the second build.
        var oldPieces = world.Loader.spawnedPieces.ToArray();

        level.levelPieces[40].rotation = 90;
        world.Build(level);
        // A step lets pending removals take effect before leftovers are counted.
        world.Host.Step();

        Assert.NotEqual(first, world.Loader.UID);
        Assert.StartsWith("Bob00-1000", first);
        // Old pieces are removed or moved into the new track's cells; none is left over.
        Assert.All(oldPieces, p => Assert.True(p.IsDestroyed || world.Loader.spawnedPieces.Contains(p)));
        Assert.Equal(100, world.Runtime.FindGameObjectsWithTag(LoadLevel.PieceTag).Length);
        // Comparing sets of objects catches both a tagged leftover that no cell holds and a cell
        // whose piece is not in the scene.
        Assert.Equal(new HashSet<GameObject>(world.Loader.spawnedPieces), new HashSet<GameObject>(world.Runtime.FindGameObjectsWithTag(LoadLevel.PieceTag)));
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.InRange(MathF.Abs(Quaternion.Dot(MathX.Euler(-90f, 0f, 90f), world.Loader.spawnedPieces[40].Transform.Rotation)), 0.9999f, 1.0001f);
    }

    [Fact]
    public void Record_that_does_not_fit_the_palette_builds_nothing()
    {
        using var world = new TrackWorld(LoadLevel.RaceScene);
        // The refusals are logged as errors, which would otherwise make the host throw and end the
        // test early.
        world.Host.ThrowOnErrors = false;
        world.Build(TrackWorld.Track());
        var before = world.Loader.spawnedPieces.ToArray();

        // Three ways for cell 7 to be refused: a piece type beyond the palette, a modifier beyond
        // it, and a height that is not a number.
        world.Build(TrackWorld.Track(p => p[7].basePiece = 27));
        world.Build(TrackWorld.Track(p => p[7] = new LevelPiece { basePiece = 3, modifier = 2, scale = 1 }));
        world.Build(TrackWorld.Track(p => p[7].height = float.NaN));

        // The same objects are still in place, so a record is checked before the old track is
        // touched.
        Assert.Equal(before, world.Loader.spawnedPieces);
        Assert.True(world.Runtime.Log.Contains("Track not built: cell 7"));
    }

    /// <summary>
    /// Types 0, 1 and 2 set both the texture and the colour range. Any other number, here 5 and -1,
    /// leaves the material as it was.
    /// </summary>
    [Theory]
    [InlineData(0, "normal", 0.5f, 1f)]
    [InlineData(1, "high", 0.5f, 1f)]
    [InlineData(2, "low", 0.4f, 0.8f)]
    [InlineData(5, "before", 0.1f, 0.2f)]
    [InlineData(-1, "before", 0.1f, 0.2f)]
    public void Surface_follows_the_track_type(int trackType, string texture, float min, float max)
    {
        using var world = new TrackWorld(LoadLevel.RaceScene);
        // Starting values that differ from those of the three known types, so an untouched
        // material can be told from a reset one.
        world.Surface.MainTexture = new Engine.Rendering.Texture2D(1, 1, "before");
        world.Surface.SetColor("_ColorMin", new(0.1f, 0.1f, 0.1f));
        world.Surface.SetColor("_ColorMax", new(0.2f, 0.2f, 0.2f));
        var level = TrackWorld.Track();
        level.trackType = trackType;
        world.Build(level);

        Assert.Equal(texture, world.Surface.MainTexture!.Name);
        Assert.Equal(new Engine.Rendering.Color(min, min, min), world.Surface.GetColor("_ColorMin"));
        Assert.Equal(new Engine.Rendering.Color(max, max, max), world.Surface.GetColor("_ColorMax"));
    }

    [Fact]
    public void With_a_car_the_car_sets_the_surface()
    {
        var car = default(Controls);
        using var world = new TrackWorld(LoadLevel.RaceScene, configure: l =>
        {
            car = l.Runtime!.CreateGameObject("Car").AddComponent<Controls>();
            car.Enabled = false; // no car assembly here: only the hand-over is looked at
            l.rcControls = car;
        });
        var level = TrackWorld.Track();
        level.trackType = 1;
        world.Build(level);

        // Track type 1 reaches the car as high traction, and the loader leaves the material alone,
        // so its texture stays null.
        Assert.True(car!.highTractionMode);
        Assert.Null(world.Surface.MainTexture);
    }

    [Fact]
    public void UpdateWater_renews_water_columns_from_the_stored_heights()
    {
        using var world = new TrackWorld(LoadLevel.EditorScene);
        var level = TrackWorld.Track(p => p[44].basePiece = LoadLevel.WaterPiece);
        world.Build(level);
        Assert.Null(world.Info(44).heightExtender);

        // Changes the record after the build; cell 34 is the neighbour ten below 44. No piece is
        // moved, so UpdateWater must read heights from the record and share this very object.
        level.levelPieces[34].height = -0.5f;
        world.Loader.UpdateWater();
        var column = world.Info(44).heightExtender;
        Assert.Equal("WaterColumn(Clone)", column!.Name);

        level.levelPieces[34].height = 0f;
        world.Loader.UpdateWater();
        world.Host.Step();
        // With the neighbour back at 0 the column is not needed: the cell forgets it and the
        // object itself is destroyed.
        Assert.Null(world.Info(44).heightExtender);
        Assert.True(column.IsDestroyed);
    }

    [Fact]
    public void Piece_bookkeeping_for_the_editor()
    {
        using var world = new TrackWorld(LoadLevel.EditorScene);
        world.Build(TrackWorld.Track());
        var piece = world.Loader.spawnedPieces[37];
        Assert.Equal(37, world.Loader.GetPieceIndex(piece));
        // An object that is not a piece of the track gives -1, which callers must check before
        // using it as an index.
        Assert.Equal(-1, world.Loader.GetPieceIndex(world.Editor.GameObject));

        var replacement = world.Runtime.CreateGameObject("New");
        // Puts the new object into slot 37 of the track, so later lookups find it under the same
        // index.
        world.Loader.UpdateMissing(replacement, 37);
        Assert.Equal(37, world.Loader.GetPieceIndex(replacement));
    }
}
