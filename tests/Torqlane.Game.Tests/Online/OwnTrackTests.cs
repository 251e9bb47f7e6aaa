/*
 * Drives the selection screen over tracks held in a player's settings store, then checks the
 * panels shown and the keys left behind. A test builds a player, writes any slots it needs, and
 * only then calls Open, which loads the scene and waits for the connectivity check. After that it
 * calls methods on Selection directly and reads results from the return value, the panels or the
 * store. A requested scene change needs a Host.Step before it can be observed.
 */
using Torqlane.Formats.Tracks;
using Torqlane.Game.Online;

namespace Torqlane.Game.Tests.Online;

/// <summary>The own-track side of the selection screen: paging, new slot, delete, upload checks, damaged texts.</summary>
public class OwnTrackTests
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// No server is started on the free port, so requests fail and the screen works offline. The
    /// default name equals the creator that Track writes, which makes the player the owner of the
    /// tracks.
    /// </summary>
    private static SelectionPlayer Player(string name = "Ann") =>
        new(ServerConfig.For($"http://127.0.0.1:{LoopbackServer.FreePort()}"), "dev-own", name);

    private static Level Track(string title, bool checkpoint = true)
    {
        var level = SelectionPlayer.Titled("Green Loop", title, "Ann");
        if (!checkpoint)
            foreach (var cell in level.levelPieces)
                cell.isCheckpoint = false;
        return level;
    }

    /// <summary>
    /// The rows also fix the order: an unverified track without a title gets verifyMenu, so
    /// verification is checked before the title. Rows three and four differ only in the player, so
    /// an earlier upload blocks the track only when the player's name matches its creator.
    /// </summary>
    [Theory]
    // verified, title, uploaded before, player, checkpoint -> panel
    [InlineData(false, "", false, "Ann", true, "verifyMenu")]
    [InlineData(true, "", false, "Ann", true, "noTitleMenu")]
    [InlineData(true, "Loop", true, "Ann", true, "duplicateMenu")]
    [InlineData(true, "Loop", true, "Brekkan", true, "uploadMenu")]
    [InlineData(true, "Loop", false, "Ann", false, "warningMenu")]
    [InlineData(true, "Loop", false, "Ann", true, "uploadMenu")]
    public void The_upload_checks_show_the_first_that_fails(bool verified, string title, bool uploaded, string player, bool checkpoint, string panel)
    {
        using var p = Player(player);
        p.Slot(0, Track(title, checkpoint), verified);
        // An earlier upload is remembered as an int stored under the title itself.
        if (uploaded)
            p.Store.SetInt(title, 1);
        p.Open();
        var shown = p.Selection.Upload();
        Assert.Equal(panel, shown?.Name);
        Assert.True(shown!.ActiveSelf);
    }

    [Fact]
    public void Paging_reaches_the_new_slot_whose_build_saves_an_empty_track_after_the_last_one_and_opens_the_editor()
    {
        using var p = Player();
        // Slots 0 to 2 are filled, so one step right of slot 2 is slot 3, the first empty one.
        for (var i = 0; i < 3; i++)
            p.Slot(i, Track("T" + i));
        p.Store.SetInt("CurrentLevel", 2);
        p.Open();
        var s = p.Selection;
        Assert.Equal("T2", s.levelTitle!.Value);
        Assert.True(s.left!.ActiveSelf);
        s.Right();
        Assert.True(s.createNew!.ActiveSelf);
        Assert.False(s.play2Parent!.ActiveSelf);
        Assert.False(s.Play(PlayControl.Play2));
        Assert.True(s.Play(PlayControl.Build));
        p.Host.Step(Frame);
        Assert.Equal(1, p.Host.Runtime.Scenes.CurrentScene);
        // Slot 3 is current, PlayOrEdit is 1 for editing (racing stores 0), and UseTemp is 0
        // because the track comes from an own slot, not from a download.
        Assert.Equal((3, 1, 0), (p.Store.GetInt("CurrentLevel"), p.Store.GetInt("PlayOrEdit"), p.Store.GetInt("UseTemp")));
        Assert.True(TrackText.TryDecode(p.Store.GetString("Level3"), out var fresh, out _));
        Assert.Equal(("", "Ann"), (fresh.title, fresh.creator));
    }

    [Fact]
    public void Deleting_moves_the_later_tracks_down_and_keeps_the_driven_marks_on_their_slots()
    {
        using var p = Player();
        // The marks become 1, 0, 1, so the slot about to be deleted is the only one not driven
        // through.
        for (var i = 0; i < 3; i++)
            p.Slot(i, Track("T" + i), verified: i != 1);
        var third = p.Store.GetString("Level2");
        p.Store.SetInt("CurrentLevel", 1);
        p.Open();
        var s = p.Selection;
        s.AskDelete();
        Assert.True(s.deleteMenu!.ActiveSelf);
        s.DeleteYes();
        Assert.False(s.deleteMenu.ActiveSelf);
        Assert.Equal(third, p.Store.GetString("Level1"));
        Assert.Equal("", p.Store.GetString("Level2"));
        // T2 was verified in slot 2, but its text now sits in slot 1, whose mark is still 0: texts
        // move, marks do not.
        Assert.Equal(0, p.Store.GetInt("Verify1"));
        Assert.Equal("T2", s.levelTitle!.Value);

        // Deleting the last one shows the track before it.
        s.DeleteYes();
        Assert.Equal((0, "T0"), (p.Store.GetInt("CurrentLevel"), s.levelTitle.Value));
        s.DeleteYes();
        Assert.True(s.createNew!.ActiveSelf);
        Assert.False(s.left!.ActiveSelf);
    }

    [Fact]
    public void A_track_text_that_does_not_read_shows_as_damaged_and_is_neither_played_edited_nor_uploaded_but_kept()
    {
        using var p = Player();
        p.Slot(0, Track("Good"));
        p.Store.SetString("Level1", "not a track");
        // The driven mark is set so that the refusals below can only come from the unreadable
        // text.
        p.Store.SetInt("Verify1", 1);
        p.Open();
        var s = p.Selection;
        s.Right();
        Assert.True(s.damaged);
        Assert.Equal("Damaged track", s.levelTitle!.Value);
        Assert.True(s.damagedText!.GameObject.ActiveSelf);
        Assert.False(s.Play(PlayControl.Play2));
        Assert.False(s.Play(PlayControl.Build));
        Assert.Null(s.Upload());
        p.Host.Step(Frame);
        Assert.Equal("not a track", p.Store.GetString("Level1"));
        // The step before this would have carried out a requested load; the scene is still 3, the
        // selection screen.
        Assert.Equal(3, p.Host.Runtime.Scenes.CurrentScene);
        s.Left();
        Assert.False(s.damaged);
        Assert.True(s.Play(PlayControl.Play2));
    }

    [Fact]
    public void An_upload_that_cannot_reach_the_server_says_why_in_red_and_stores_nothing()
    {
        using var p = Player();
        p.Slot(0, Track("Loop"));
        p.Open();
        Assert.Same(p.Selection.uploadMenu, p.Selection.Upload());
        p.Selection.UploadYes();
        var status = p.Parts.Uploader.text!;
        Assert.True(p.StepUntil(() => !p.Parts.Uploader.uploading));
        Assert.Contains("connect", status.Value, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(new Torqlane.Engine.Rendering.Color(1f, 0f, 0f, 1f), status.Color);
        Assert.False(p.Selection.shareMenu!.ActiveSelf);
        // A mark under the title would make the next attempt end in duplicateMenu; without it the
        // same upload panel opens and the player can retry.
        Assert.False(p.Store.HasKey("Loop"));
        Assert.Same(p.Selection.uploadMenu, p.Selection.Upload());
    }

    [Fact]
    public void Free_roam_opens_when_its_screen_exists_and_otherwise_says_it_is_coming()
    {
        using (var p = Player())
        {
            p.Open();
            p.Selection.OpenFreeRoam();
            Assert.True(p.Selection.freeRoamMenu!.ActiveSelf);
            Assert.False(p.Selection.startMenu!.ActiveSelf);
            p.Selection.Back();
            Assert.True(p.Selection.startMenu.ActiveSelf);
            p.Selection.OpenDaily();
            Assert.True(p.Selection.dailyChallengeMenu!.ActiveSelf);
        }
        using (var p = Player())
        {
            var built = false;
            // The first player has no scene 5 and gets the menu panel. Here the scene is
            // registered before the call, and its builder sets the flag once the step loads it.
            p.Host.Runtime.Scenes.Register(5, new Torqlane.Engine.Core.SceneBuilder((_, _) => built = true), "FreeRoam");
            p.Open();
            p.Selection.OpenFreeRoam();
            p.Host.Step(Frame);
            Assert.True(built);
        }
    }
}
