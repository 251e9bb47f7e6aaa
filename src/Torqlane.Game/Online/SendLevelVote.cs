using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Net;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Race;

namespace Torqlane.Game.Online;

/// <summary>
/// The rating panel's votes: one vote per track, which can later only change sides. The vote is kept on the
/// device whether or not the request got through.
/// </summary>
public class SendLevelVote : Component
{
    /// <summary>A vote is on its way; further presses are ignored until its reply is applied.</summary>
    public bool hasClicked;

    /// <summary>The rating panel this component hides after a vote (its own object when null).</summary>
    public GameObject? panel;

    public ISettingsStore? settings;
    public IWebClient? web;
    public ServerConfig? server;

    private string DeviceId => Runtime!.Services.TryGet<Torqlane.Engine.Device.IDeviceInfo>(out var d) ? d.DeviceId : "";

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private string CurrentId => Settings.GetString(RaceKeys.CurrentId).Trim();
    private int Voted => Settings.GetInt(RaceKeys.Voted + CurrentId);

    public void VoteUp()
    {
        if (hasClicked)
            return;
        switch (Voted)
        {
            case 0: StartRoutine(RateLevel(true, false)); AppendUpVote(); break;
            case 2: StartRoutine(RateLevel(true, true)); AppendUpVote(); break;
            default: Hide(); break;
        }
        hasClicked = true;
    }

    public void VoteDown()
    {
        if (hasClicked)
            return;
        switch (Voted)
        {
            case 0: StartRoutine(RateLevel(false, false)); break;
            case 1: StartRoutine(RateLevel(false, true)); break;
            default: Hide(); break;
        }
        var id = CurrentId;
        var kept = Settings.GetString(OnlineKeys.UpVotedLevels).Split(',').Where(p => p.Length > 0 && p != id);
        Settings.SetString(OnlineKeys.UpVotedLevels, string.Concat(kept.Select(p => "," + p)));
        hasClicked = true;
    }

    /// <summary>Sends the vote: 1 or -1 for a first vote, 2 or -2 for one that changes sides.</summary>
    public IEnumerator RateLevel(bool upVote, bool twice)
    {
        var rating = (upVote ? 1 : -1) * (twice ? 2 : 1);
        var id = CurrentId;
        var target = server ?? (Runtime!.Services.TryGet<ServerConfig>(out var s) ? s : null);
        var client = web ?? (Runtime!.Services.TryGet<IWebClient>(out var w) ? w : null);
        if (target is not null && client is not null)
        {
            var request = client.PostForm(target.Script(ServerScripts.Vote), [new("LevelID", id), new("Rating", GrammarText.FormatInt(rating)), new("UserID", DeviceId)]);
            yield return request;
            Log.Log(request.Error ?? "Rated: " + (upVote ? "True" : "False"));
        }
        else
            Log.Log("None: no server configured");
        Settings.SetInt(RaceKeys.Voted + id, upVote ? 1 : 2);
        hasClicked = false;
        Hide();
    }

    private void AppendUpVote() => Settings.SetString(OnlineKeys.UpVotedLevels, Settings.GetString(OnlineKeys.UpVotedLevels) + "," + CurrentId);

    private void Hide() => (panel ?? GameObject).SetActive(false);
}
