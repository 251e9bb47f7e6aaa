/*
 * Checks what the selection screen gives back after a detour through a list, a dialog or a vote:
 * the race button, the keyboard focus, or an upload left undone. Panels are opened through
 * Selection or a button's OnClick, and keys are tapped on the host's input. Both input and focus
 * are handled during frames, so the tests step the host between an action and its assertion. Only
 * the vote test starts a server; the others point at a port where none was started.
 */
using Torqlane.Engine.Net;
using Torqlane.Game.Online;
using Torqlane.Game.Tests.Vehicle;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Game.Tests.Online;

/// <summary>Coming back from the track lists to the player's own tracks.</summary>
public class SelectionReturnTests
{
    private const float Frame = 1f / 30f;

    [Fact]
    public void A_new_player_back_from_the_lists_still_has_the_race_that_takes_them_to_the_first_official_track()
    {
        var config = ServerConfig.For($"http://127.0.0.1:{LoopbackServer.FreePort()}");
        // No slot is filled, which is what makes this player new: the race button then leads to
        // the first official track, and the upload button stays hidden.
        using var p = new SelectionPlayer(config, "dev-new", "New");
        p.Open();
        Assert.True(p.Selection.play2Parent!.ActiveSelf);

        p.Selection.OpenOfficial();
        p.Selection.Back();

        Assert.True(p.Selection.play2Parent.ActiveSelf);
        Assert.False(p.Selection.uploadParent!.ActiveSelf);
        Assert.True(p.Selection.Play(PlayControl.Play2));
        p.Host.Step(Frame);
        p.Host.Step(Frame);
        // Race is filled by the race scene's builder, so it can be read only after the steps above
        // have loaded that scene.
        Assert.Equal(Official.All[0].Name, p.Race!.Loader.thisLevel.title);
    }

    [Fact]
    public void A_dialog_closed_with_Esc_gives_the_focus_back_to_the_button_that_opened_it()
    {
        var config = ServerConfig.For($"http://127.0.0.1:{LoopbackServer.FreePort()}");
        using var p = new SelectionPlayer(config, "dev-own", "Own");
        // An unverified track makes the upload button open verifyMenu, the dialog this test closes
        // again.
        p.Slot(0, SelectionPlayer.Titled("Ice Ring", "Mine", "Own"), verified: false);
        p.Open();
        var ui = p.Host.Runtime.GetSystem<Torqlane.Engine.UI.UiSystem>();
        var upload = p.Host.Runtime.Find("uploadButton")!.GetComponent<Torqlane.Engine.UI.Button>()!;
        // The button must hold the focus before the click, or there would be nothing to give back
        // when the dialog closes.
        ui.Select(upload);
        p.Host.Step(Frame);
        upload.OnClick.Invoke();
        p.Host.Step(Frame);
        Assert.True(p.Selection.verifyMenu!.ActiveSelf);
        Assert.NotSame(upload, ui.Selected);

        p.Host.Input.Tap(Torqlane.Engine.Input.Key.Escape);
        p.Host.Step(Frame);
        p.Host.Step(Frame);

        Assert.False(p.Selection.verifyMenu.ActiveSelf);
        Assert.Same(upload, ui.Selected);
    }

    [Fact]
    public async Task A_vote_cast_by_keys_leaves_the_focus_on_the_tracks_race_not_on_the_way_back()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var p = new SelectionPlayer(server.Config, "dev-vote", "Voter");
        p.Open();
        p.Selection.OpenOnline();
        p.ShowList(LevelSelection.NewestKind);
        var ui = p.Host.Runtime.GetSystem<Torqlane.Engine.UI.UiSystem>();
        // The search includes inactive objects because the button may still be hidden at this
        // point; the wait below lasts until it is shown.
        var voteUp = p.Host.Runtime.FindObjectsOfType<Torqlane.Engine.UI.Button>(includeInactive: true).Single(b => b.Name == "voteUp");
        Assert.True(p.StepUntil(() => voteUp.IsActiveAndEnabled), p.LogText);
        ui.Select(voteUp);
        voteUp.OnClick.Invoke();

        // Casting the vote hides the focused button, so the focus has to move; it must land on the
        // online race button.
        Assert.True(p.StepUntil(() => !voteUp.IsActiveAndEnabled), p.LogText);
        p.Host.Step(Frame);
        Assert.Same(p.Selection.onlinePlayButton!.GetComponent<Torqlane.Engine.UI.Selectable>(), ui.Selected);
    }

    [Fact]
    public void A_new_player_leaves_the_name_dialog_with_Esc_as_it_says_and_what_waited_for_the_name_is_dropped()
    {
        var config = ServerConfig.For($"http://127.0.0.1:{LoopbackServer.FreePort()}");
        // With an empty name, UploadYes opens the name dialog instead of sending, and the upload
        // waits for the answer.
        using var p = new SelectionPlayer(config, "dev-anon", "");
        p.Slot(0, SelectionPlayer.Titled("Ice Ring", "Mine", ""));
        p.Open();
        var dialog = p.Selection.nameDialog!;

        // Asked for a name on the way to an upload, the player says "not now".
        Assert.Same(p.Selection.uploadMenu, p.Selection.Upload());
        p.Selection.UploadYes();
        p.Host.Step(Frame);
        Assert.True(dialog.GameObject.ActiveSelf);
        p.Host.Input.Tap(Torqlane.Engine.Input.Key.Escape);
        p.Host.Step(Frame);
        p.Host.Step(Frame);
        if (dialog.GameObject.ActiveSelf)
        {
            // The first Esc ended the typing in the box; the second leaves.
            p.Host.Input.Tap(Torqlane.Engine.Input.Key.Escape);
            p.Host.Step(Frame);
            p.Host.Step(Frame);
        }
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal("", p.Store.GetString("UserName"));

        // A name chosen later from "Name & codes" does not send the track.
        p.Parts.Uploader.text!.Value = "";
        dialog.Open();
        p.Host.Step(Frame);
        dialog.textInput!.Text = "Ada";
        dialog.OnClick();
        p.Host.Step(Frame);
        Assert.Equal("Ada", p.Store.GetString("UserName"));
        Assert.Equal("", p.Parts.Uploader.text.Value);
    }
}
