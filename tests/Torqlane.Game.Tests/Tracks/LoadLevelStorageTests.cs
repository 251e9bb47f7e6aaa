/*
 * Checks which stored text LoadLevel opens at start, how it falls back, and what it writes on
 * saving. Tests that load fill the store before the world starts, because the choice is made
 * during start from CurrentLevel, UseTemp and PlayOrEdit. The text then passes through decoding
 * and the palette check before it is built, and a failure at either point gives a new track. The
 * saving tests set thisLevel by hand and read the slot back.
 */
using Torqlane.Formats.Tracks;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Tests.Tracks;

public class LoadLevelStorageTests
{
    /// <summary>
    /// Gives each track its own title, so that a test can tell which of several stored texts was
    /// opened.
    /// </summary>
    private static string TextOf(Action<LevelPiece[]> edit, string title = "Loop")
    {
        var level = TrackWorld.Track(edit);
        level.title = title;
        return TrackText.Encode(level);
    }

    [Fact]
    public void Empty_slot_starts_a_new_track_of_filler_on_columns()
    {
        using var world = new TrackWorld(TrackWorldScenes.Race, loadOnStart: true, store: s =>
        {
            s.SetInt("CurrentLevel", 4);
            s.SetString("UserName", "Ann");
        });

        var loader = world.Loader;
        Assert.Equal(100, loader.spawnedPieces.Count);
        Assert.All(loader.thisLevel.levelPieces, p => Assert.Equal((0, -1, 0f), (p.basePiece, p.modifier, p.scale)));
        // Every cell gets a column here although the scene is a race, unlike a decoded track,
        // where level cells go without.
        Assert.All(Enumerable.Range(0, 100), i => Assert.Equal((i, -1, "Column(Clone)"), (world.Info(i).number, world.Info(i).modType, world.Info(i).heightExtender!.Name)));
        Assert.Equal(("", "Ann"), (loader.thisLevel.title, loader.thisLevel.creator));
        // Opening an empty slot writes nothing, so it stays empty until a save.
        Assert.False(world.Store.HasKey("Level4"));
    }

    [Fact]
    public void Local_slot_is_read_and_built()
    {
        var text = TextOf(p => p[5].basePiece = LoadLevel.FinishPiece);
        using var world = new TrackWorld(TrackWorldScenes.Race, loadOnStart: true, store: s =>
        {
            s.SetInt("CurrentLevel", 2);
            s.SetString("Level2", text);
            // A decoy: without UseTemp the temporary track must be ignored.
            s.SetString("tempLevel", TextOf(_ => { }, "Other"));
        });

        Assert.Equal("Loop", world.Loader.thisLevel.title);
        Assert.Equal(text, world.Loader.data);
        Assert.Equal("Finish(Clone)", world.Loader.spawnedPieces[5].Name);
    }

    [Fact]
    public void UseTemp_reads_tempLevel_unless_the_track_is_opened_for_editing()
    {
        var temp = TextOf(_ => { }, "Downloaded");
        var local = TextOf(_ => { }, "Mine");
        // Braces end the first world before the second one starts with its own store.
        using (var race = new TrackWorld(TrackWorldScenes.Race, loadOnStart: true, store: s =>
        {
            s.SetInt("UseTemp", 1);
            s.SetString("tempLevel", temp);
            s.SetString("Level0", local);
        }))
        {
            Assert.Equal("Downloaded", race.Loader.thisLevel.title);
            Assert.Equal(temp, race.Loader.data);
        }

        using var edit = new TrackWorld(TrackWorldScenes.Editor, loadOnStart: true, store: s =>
        {
            s.SetInt("UseTemp", 1);
            // Opening for editing overrides UseTemp, so changes go to the player's own slot.
            // CurrentLevel is not set, which selects Level0.
            s.SetInt("PlayOrEdit", 1);
            s.SetString("tempLevel", temp);
            s.SetString("Level0", local);
        });
        Assert.Equal("Mine", edit.Loader.thisLevel.title);
        // The flag is cleared as well, so the temporary track is not picked up by the next load.
        Assert.Equal(0, edit.Store.GetInt("UseTemp"));
    }

    [Theory]
    [InlineData("Level3", "this is not a track!")]
    [InlineData("Level3", "AAAA")]
    [InlineData("tempLevel", "")] // replaced below by a track naming a piece type the palette lacks
    public void Unreadable_stored_track_shows_a_new_track_and_keeps_the_text(string key, string text)
    {
        // This text decodes properly and fails later, at the palette check. It is made here
        // because attribute arguments must be constants.
        if (text == "")
            text = TextOf(p => p[0].basePiece = 99);
        using var world = new TrackWorld(TrackWorldScenes.Race, loadOnStart: true, store: s =>
        {
            s.SetInt("CurrentLevel", 3);
            s.SetInt("UseTemp", key == "tempLevel" ? 1 : 0);
            s.SetString(key, text);
        });

        Assert.Equal(text, world.Store.GetString(key));
        // The raw text is not kept in data after a failure, while the stored copy stays as it was.
        Assert.Equal("", world.Loader.data);
        Assert.Equal(100, world.Loader.spawnedPieces.Count);
        Assert.All(world.Loader.thisLevel.levelPieces, p => Assert.Equal(0, p.basePiece));
        Assert.True(world.Runtime.Log.Contains("failed to unserialized"));
    }

    [Fact]
    public void SaveLevel_writes_the_current_slot_with_the_player_as_creator()
    {
        using var world = new TrackWorld(TrackWorldScenes.Editor);
        world.Store.SetInt("CurrentLevel", 6);
        world.Store.SetString("UserName", "Zoe");
        world.Loader.thisLevel = TrackWorld.Track(p => p[3].rotation = 180);

        Assert.True(world.Loader.SaveLevel());

        Assert.True(TrackText.TryDecode(world.Store.GetString("Level6"), out var saved, out _));
        // The creator comes from UserName at the time of saving, not from the record.
        Assert.Equal("Zoe", saved.creator);
        Assert.Equal(180, saved.levelPieces[3].rotation);
        Assert.True(world.Runtime.Log.Contains("Level6 Saved"));
    }

    [Fact]
    public void SaveLevel_of_a_broken_record_leaves_the_slot_alone()
    {
        using var world = new TrackWorld(TrackWorldScenes.Editor);
        world.Host.ThrowOnErrors = false;
        world.Store.SetString("Level0", "kept");
        // Twelve cells instead of 100 make the record impossible to encode, so SaveLevel returns
        // false before it writes.
        world.Loader.thisLevel = new Level { levelPieces = new LevelPiece[12] };

        Assert.False(world.Loader.SaveLevel());
        Assert.Equal("kept", world.Store.GetString("Level0"));
    }

    [Fact]
    public void UnseriealizeNoLoad_decodes_without_building_and_reports_failures()
    {
        using var world = new TrackWorld(TrackWorldScenes.Selection);
        var level = world.Loader.UnseriealizeNoLoad(TextOf(_ => { }, "Listed"));
        Assert.Equal("Listed", level!.title);
        Assert.Empty(world.Loader.spawnedPieces);

        // Failure is reported as null plus a log entry, not as an exception, so a caller has to
        // test the result.
        Assert.Null(world.Loader.UnseriealizeNoLoad("%%%"));
        Assert.True(world.Runtime.Log.Contains("failed to unserialized"));
    }
}
