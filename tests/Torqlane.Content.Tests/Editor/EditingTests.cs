/*
 * Exercises the track editor through its buttons and keys in a hosted scene, without a window.
 * EditorFixture loads a level into the editor; Select picks a cell, Press clicks a button, and the
 * tests then read the cell record, the stored slot text or the menus. Many tests end with
 * AssertShownMatchesRecord, because an edit must change both the spawned piece and the record. The
 * cases cover limits of single edits, undo and redo, saving and its refusals, the test-drive mark,
 * and keyboard focus.
 */
using Torqlane.Content.Race;
using Torqlane.Content.Tracks;
using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Tracks;
using OfficialList = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Content.Tests.Editor;

public class EditingTests
{
    /// <summary>
    /// Cloned because the tests edit the level, and the official list is shared by them all.
    /// </summary>
    private static Level Official(string name) => OfficialList.AllLevels.First(t => t.Name == name).Level.Clone();

    // Each press on cell 34 (a corner with modifiers) and what the record holds afterwards.
    public static TheoryData<string, int, Func<LevelPiece, bool>> Operations => new()
    {
        { "rotate", 4, c => c.rotation == 0 },                       // four quarter turns wrap to 0
        { "rotate", 3, c => c.rotation == 270 },
        { "moveUp", 200, c => c.height == 6f },                      // stops at the top
        { "moveDown", 200, c => c.height == -2f },                   // and at the bottom
        { "moveUp", 13, c => MathF.Abs(c.height - 1.3f) < 1e-5f },   // steps do not pile up rounding errors
        { "modRight", 40, c => c.modifier == ModsOfCorner - 1 },     // the modifier stops at the last
        { "modLeft", 3, c => c.modifier == -1 },
        { "pieceRight", 60, c => c.basePiece == PieceCatalog.Kinds.Count - 1 && c.modifier == -1 },
        { "pieceLeft", 60, c => c.basePiece == 0 },
        { "checkpoint", 1, c => c.isCheckpoint },
        { "checkpoint", 2, c => !c.isCheckpoint },
    };

    /// <summary>
    /// Read from the palette, so the row that runs to the last modifier still holds when modifiers
    /// are added.
    /// </summary>
    private static int ModsOfCorner => TrackPalette.Create().ModifierPieces[PieceCatalog.Corner].modifiers.Count;

    /// <summary>
    /// The press counts overshoot on purpose: 13 lifts give 1.3, so 200 would give 20 without the
    /// stop at 6. Changing the piece also clears the modifier, which the pieceRight row checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_press_changes_the_spawned_piece_and_the_cell_record_alike(string button, int presses, Func<LevelPiece, bool> expected)
    {
        using var f = new EditorFixture(CornerTrack());
        f.Select(34);
        var b = ButtonNamed(f.Editor, button);
        for (var k = 0; k < presses; k++)
            f.Press(b);
        // The cell is described in the failure message, since the predicate alone would only say
        // false.
        Assert.True(expected(f.Track.levelPieces[34]), EditorFixture.Describe(f.Track.levelPieces[34]));
        f.AssertShownMatchesRecord();
    }

    [Fact]
    public void Stretch_stays_between_half_and_the_maximum_and_a_removed_modifier_keeps_the_cells_stretch()
    {
        using var f = new EditorFixture(CornerTrack());
        f.Select(34);
        f.Press(f.Editor.modRight);
        Assert.Equal(1f, f.Track.levelPieces[34].scale);
        // More presses than needed, so the value must rest on the limit and not just pass it.
        for (var k = 0; k < 20; k++)
            f.Press(f.Editor.scaleDown);
        Assert.Equal(0.5f, f.Track.levelPieces[34].scale);
        for (var k = 0; k < 60; k++)
            f.Press(f.Editor.scaleUp);
        Assert.Equal(f.Editor.maxScale, f.Track.levelPieces[34].scale);
        f.Press(f.Editor.modRight); // replacing keeps the stretch
        Assert.Equal(f.Editor.maxScale, f.Shown(34).scale);
        // The two right presses took the modifier from -1 to 0 and then 1, so two left presses are
        // needed to remove it.
        f.Press(f.Editor.modLeft);
        f.Press(f.Editor.modLeft); // off: the record keeps its stretch
        Assert.Equal(-1, f.Track.levelPieces[34].modifier);
        Assert.Equal(f.Editor.maxScale, f.Track.levelPieces[34].scale);
        f.AssertShownMatchesRecord();
    }

    [Fact]
    public void A_water_cell_gets_its_column_when_a_neighbour_is_lowered_and_loses_it_when_raised_back()
    {
        var level = Level.CreateNew();
        // Cell 44 is water and cell 45, lowered below, is its neighbour; the water cell itself is
        // never edited.
        level.levelPieces[44].basePiece = LoadLevel.WaterPiece;
        using var f = new EditorFixture(level);
        // A destroyed column can still be referenced by the piece, so it is counted as none.
        GameObject? Column() => f.Loader.spawnedPieces[44].GetComponent<PieceInfo>()!.heightExtender is { IsDestroyed: false } c ? c : null;
        Assert.Null(Column());
        f.Select(45);
        f.Press(f.Editor.moveDown);
        Assert.Equal("WaterColumn(Clone)", Column()?.Name);
        f.Press(f.Editor.moveUp);
        Assert.Null(Column());
        f.AssertShownMatchesRecord();
    }

    [Fact]
    public void Random_edits_undone_give_the_loaded_track_byte_for_byte_and_redone_give_the_edited_one()
    {
        using var f = new EditorFixture(Official("Green Loop"));
        var loaded = f.Text;
        // The fixed seed makes the same 60 edits on each run, so a failure can be repeated.
        var random = new Random(17);
        var editor = f.Editor;
        Button?[] buttons = [editor.pieceLeft, editor.pieceRight, editor.modLeft, editor.modRight, editor.rotate, editor.moveUp,
            editor.moveDown, editor.scaleUp, editor.scaleDown, editor.checkPoint, editor.surfaceButton];
        for (var k = 0; k < 60; k++)
        {
            // A new cell is picked before edits 0, 5, 10 and so on, which gives twelve selections
            // with five presses each.
            if (k % 5 == 0)
                f.Select(random.Next(100));
            f.Press(buttons[random.Next(buttons.Length)]);
        }
        var edited = f.Text;
        // Without a real change the undo check below would prove nothing.
        Assert.NotEqual(loaded, edited);
        f.AssertShownMatchesRecord();
        // The loop follows CanUndo instead of counting to 60, as a press at a limit or on a cell
        // without a modifier may change nothing.
        while (editor.history.CanUndo)
            f.Press(editor.undoButton);
        Assert.Equal(loaded, f.Text);
        f.AssertShownMatchesRecord();
        while (editor.history.CanRedo)
            f.Press(editor.redoButton);
        Assert.Equal(edited, f.Text);
        f.AssertShownMatchesRecord();
    }

    [Fact]
    public void A_saved_track_loads_back_as_the_same_text_and_the_title_keeps_its_length()
    {
        using var f = new EditorFixture(Official("Green Loop"));
        f.Select(34);
        f.Press(f.Editor.rotate);
        // Saving takes two steps: this button opens the title menu, and levelTitleSave then writes
        // the slot.
        f.Press(f.Editor.save);
        Assert.True(f.Editor.saveMenu!.ActiveSelf);
        f.Editor.textInput!.Text = "My.Track_1";
        f.Press(f.Editor.levelTitleSave);
        Assert.False(f.Editor.saveMenu.ActiveSelf);
        Assert.False(f.Editor.HasUnsavedChanges);
        var stored = f.StoredText;
        Assert.True(TrackText.TryDecode(stored, out var back, out _));
        Assert.Equal("My\0Track\u00001", back.title);
        Assert.Equal("Ada", back.creator);
        Assert.Equal(f.Text, TrackText.Encode(back));

        // A second editor is opened on the decoded level, which shows that loading does not alter
        // the text either.
        using var again = new EditorFixture(back);
        Assert.Equal(stored, again.Text);
        again.AssertShownMatchesRecord();
    }

    [Fact]
    public void Saving_needs_a_checkpoint_and_a_finish_and_a_bad_title_is_refused_while_typed()
    {
        // The default track has neither a checkpoint nor a finish, so the two warnings can be met
        // one after the other.
        using var f = new EditorFixture();
        f.Press(f.Editor.save);
        Assert.True(f.Editor.warningMenu!.ActiveSelf);
        f.Press(f.Editor.warningClose);
        // This cures the first warning only; the next save must then stop at the missing finish.
        f.Press(f.Editor.checkPoint);
        f.Press(f.Editor.save);
        Assert.True(f.Editor.finishWarning!.ActiveSelf);
        f.Press(f.Editor.finishWarningClose);
        // The finish goes on another cell, selected before the piece list is opened.
        f.Select(45);
        f.Editor.OnClick(f.Editor.pieceCenter);
        f.Host.Step();
        Assert.True(f.Editor.pieceGrid!.ActiveSelf);
        // Tiles are named by their piece number, and 2 is the finish, as the next assertion
        // confirms.
        ClickTile(f, "2");
        Assert.Equal(LoadLevel.FinishPiece, f.Track.levelPieces[45].basePiece);
        f.Press(f.Editor.save);
        Assert.True(f.Editor.saveMenu!.ActiveSelf);

        f.Editor.textInput!.Text = new string('x', 65);
        Assert.NotEqual("", f.Editor.titleProblem!.Value);
        Assert.False(f.Editor.levelTitleSave!.Interactable);
        f.Editor.textInput.Text = "Bad\u2400";
        Assert.NotEqual("", f.Editor.titleProblem.Value);
        // Pressed while the title is still refused: nothing may reach the slot.
        f.Press(f.Editor.levelTitleSave);
        Assert.Equal("", f.StoredText);
        // The problem text is updated as the title changes, so an acceptable title clears it
        // without another press.
        f.Editor.textInput.Text = "Fine title";
        Assert.Equal("", f.Editor.titleProblem.Value);
    }

    [Fact]
    public void A_save_that_cannot_be_written_leaves_the_slot_as_it_was_and_says_so()
    {
        var store = new FailingStore();
        var level = CornerTrack();
        using var f = new EditorFixture(level, store);
        var before = f.StoredText;
        // Switched on only after the fixture is built and the slot read, so set-up writes go
        // through and there is a text to compare with.
        store.Fail = true;
        f.Select(34);
        f.Press(f.Editor.rotate);
        f.Press(f.Editor.save);
        f.Editor.textInput!.Text = "Title";
        f.Press(f.Editor.levelTitleSave);
        Assert.Equal(before, f.StoredText);
        Assert.StartsWith("Not saved", f.Editor.statusText!.Value);
        // The menu stays open and the changes still count as unsaved, so the player can try again
        // without losing work.
        Assert.True(f.Editor.saveMenu!.ActiveSelf);
        Assert.True(f.Editor.HasUnsavedChanges);
        f.Host.Runtime.Log.Clear();
    }

    [Fact]
    public void Leaving_with_unsaved_changes_asks_first()
    {
        using var f = new EditorFixture(CornerTrack());
        f.Select(34);
        f.Press(f.Editor.rotate);
        f.Press(f.Editor.backButton);
        Assert.True(f.Editor.leaveMenu!.ActiveSelf);
        // Scene 1 is still current: the back button has only asked.
        Assert.Equal(1, f.Host.Runtime.Scenes.CurrentScene);
        f.Press(f.Editor.leaveCancel);
        // Undoing the single edit brings back the loaded track, so nothing is left to save.
        f.Press(f.Editor.undoButton);
        Assert.False(f.Editor.HasUnsavedChanges);
    }

    [Fact]
    public void A_test_drive_lap_on_an_edited_official_track_verifies_the_slot_and_the_next_edit_withdraws_it()
    {
        const string name = "Green Loop";
        using var f = new EditorFixture(Official(name));
        // The slot's mark: 1 once a lap has been driven on the track as it stands, otherwise 0.
        var verify = "Verify" + EditorFixture.Slot;
        // An edit away from the road: the lap is the official one, on an edited track.
        f.Select(0);
        f.Press(f.Editor.moveUp);
        f.Press(f.Editor.test);
        Assert.True(f.Editor.testing);
        Assert.Equal(0, f.Store.GetInt(verify));

        f.Host.RunFor(1f);
        var pilot = Autopilot.Drive(f.Host.Runtime, f.Scene.Input, f.Scene.Car, f.Track);
        // Simulated time in steps of 1/30 s; the limit fails the test if the autopilot gets stuck.
        Assert.True(f.Host.RunUntil(() => f.Scene.RaceLoop.Timer.laps >= 1, 90f, 1f / 30f), "a lap within 90 s");
        Assert.Equal(1, f.Store.GetInt(verify));

        // The autopilot is removed before editing resumes, so it no longer drives the car.
        f.Host.Runtime.Destroy(pilot.GameObject);
        f.Press(f.Editor.test); // back to editing keeps the mark: nothing changed
        Assert.False(f.Editor.testing);
        Assert.Equal(1, f.Store.GetInt(verify));
        // The lap was driven with cell 0 raised. Lowering it gives a track that has not been
        // driven, so the mark must go.
        f.Select(0);
        f.Press(f.Editor.moveDown);
        Assert.Equal(0, f.Store.GetInt(verify));
    }

    // While test-driving, the arrows drive: they must not walk a focus ring onto "Back to editing" (T is its key).
    [Fact]
    public void By_keys_the_leave_dialog_offers_keeping_the_work_first_and_leaves_on_its_other_button()
    {
        using var f = new EditorFixture(CornerTrack());
        // Leaving loads scene 0, so a minimal one is registered for the editor to go to.
        f.Host.Runtime.Scenes.Register(0, new SceneBuilder((r, _) => r.CreateGameObject("MenuStandIn")), "MainMenu");
        var ui = f.Host.Runtime.GetSystem<Torqlane.Engine.UI.UiSystem>();
        f.Select(34);
        f.Press(f.Editor.rotate);
        // Two steps follow each tap, so the assertions read the state after the key has been
        // handled.
        void Tap(Torqlane.Engine.Input.Key key)
        {
            f.Host.Input.Tap(key);
            f.Host.Step();
            f.Host.Step();
        }

        Tap(Torqlane.Engine.Input.Key.Escape);
        Assert.True(f.Editor.leaveMenu!.ActiveSelf);
        // The cancel button has the focus first, so Enter pressed out of habit keeps the work.
        Assert.Same(f.Editor.leaveCancel, ui.Selected);
        Assert.True(ui.ShowFocus);
        Tap(Torqlane.Engine.Input.Key.Enter);
        Assert.False(f.Editor.leaveMenu.ActiveSelf);
        Assert.True(f.Editor.HasUnsavedChanges);

        // The dialog was closed by the first Enter; Escape opens it again and Left moves to the
        // button that leaves.
        Tap(Torqlane.Engine.Input.Key.Escape);
        Tap(Torqlane.Engine.Input.Key.Left);
        Assert.Same(f.Editor.leaveConfirm, ui.Selected);
        Tap(Torqlane.Engine.Input.Key.Enter);
        f.Host.Step();
        Assert.Equal(0, f.Host.Runtime.Scenes.CurrentScene);
    }

    [Fact]
    public void By_keys_the_piece_list_opens_on_the_cells_piece_with_its_focus_showing_and_the_next_tile_is_chosen()
    {
        using var f = new EditorFixture(CornerTrack());
        var ui = f.Host.Runtime.GetSystem<Torqlane.Engine.UI.UiSystem>();
        f.Select(45);
        // Kept to find the focused tile and the one after it without fixing a piece number here.
        var before = f.Track.levelPieces[45].basePiece;
        void Tap(Torqlane.Engine.Input.Key key)
        {
            f.Host.Input.Tap(key);
            f.Host.Step();
            f.Host.Step();
        }

        Tap(Torqlane.Engine.Input.Key.P);
        Assert.True(f.Editor.pieceGrid!.ActiveSelf);
        // The tile's name is its piece number, so this shows the list opened on the cell's own
        // piece.
        Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.Selected?.Name);
        Assert.True(ui.ShowFocus);
        Tap(Torqlane.Engine.Input.Key.Right);
        Tap(Torqlane.Engine.Input.Key.Enter);

        Assert.False(f.Editor.pieceGrid.ActiveSelf);
        // Right moves the focus by one tile and Enter chooses it, hence the next piece number.
        Assert.Equal(before + 1, f.Track.levelPieces[45].basePiece);
    }

    [Fact]
    public void Driving_keys_in_a_test_drive_leave_the_buttons_without_focus()
    {
        using var f = new EditorFixture(Official("Green Loop"));
        var ui = f.Host.Runtime.GetSystem<Torqlane.Engine.UI.UiSystem>();
        f.Press(f.Editor.test);
        Assert.True(f.Editor.testing);
        // Each key is held for 0.3 s, as in driving, then released; the focus is checked after
        // each one.
        foreach (var key in new[] { Torqlane.Engine.Input.Key.Up, Torqlane.Engine.Input.Key.Left, Torqlane.Engine.Input.Key.Down, Torqlane.Engine.Input.Key.Right })
        {
            f.Host.Input.Press(key);
            f.Host.RunFor(0.3f);
            f.Host.Input.Release(key);
            f.Host.Step();
            Assert.Null(ui.Selected);
        }
    }

    /// <summary>
    /// Invokes the tile's click directly, without a pointer, then steps once so the editor can
    /// react. First throws if there is no tile of that name.
    /// </summary>
    private static void ClickTile(EditorFixture f, string name)
    {
        var tile = f.Editor.pieceGridTiles!.GetComponentsInChildren<Button>().First(b => b.Name == name);
        tile.OnClick.Invoke();
        f.Host.Step();
    }

    /// <summary>
    /// Turns the names in Operations into buttons, since the table is built before an editor
    /// exists. An unknown name throws, so a typing error in a row fails its test.
    /// </summary>
    private static Button? ButtonNamed(LevelEditor e, string name) => name switch
    {
        "rotate" => e.rotate,
        "moveUp" => e.moveUp,
        "moveDown" => e.moveDown,
        "modRight" => e.modRight,
        "modLeft" => e.modLeft,
        "pieceRight" => e.pieceRight,
        "pieceLeft" => e.pieceLeft,
        "checkpoint" => e.checkPoint,
        _ => throw new ArgumentException(name),
    };

    // A corner (which has modifiers) on cell 34, a finish and a checkpoint elsewhere.
    private static Level CornerTrack()
    {
        // Having the finish and the checkpoint from the start lets tests on this track reach the
        // save menu without a warning. Cells 12 and 13 are not the ones the tests edit.
        var level = Level.CreateNew();
        level.levelPieces[34].basePiece = PieceCatalog.Corner;
        level.levelPieces[12].basePiece = PieceCatalog.Finish;
        level.levelPieces[13].isCheckpoint = true;
        return level;
    }

    /// <summary>
    /// Passes each call on to a memory store, but can refuse to write a track, as a full disk
    /// would.
    /// </summary>
    private sealed class FailingStore : ISettingsStore
    {
        private readonly MemorySettingsStore _inner = new();
        public bool Fail;

        public int GetInt(string key) => _inner.GetInt(key);
        public float GetFloat(string key) => _inner.GetFloat(key);
        public string GetString(string key) => _inner.GetString(key);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public void SetString(string key, string value)
        {
            // Only string writes to keys starting with "Level" fail. Reads and other keys keep
            // working, so a test can still look at the slot after the failure.
            if (Fail && key.StartsWith("Level", StringComparison.Ordinal))
                throw new IOException("the disk is full");
            _inner.SetString(key, value);
        }
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
    }
}
