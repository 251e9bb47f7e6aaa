using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Net;
using Torqlane.Formats.Protocol;

namespace Torqlane.Game.Online;

/// <summary>The maker's nomination of a board track as a future daily challenge; the server only queues it for the admin.</summary>
public class AddToDaily : Component
{
    public DownloadLevels? levelDownloader;

    /// <summary>The last nomination's outcome: null while none finished, else whether the server took it.</summary>
    public bool? lastResult;

    public IWebClient? web;
    public ServerConfig? server;

    /// <summary>Nominates the track of <paramref name="tile"/>.</summary>
    public void AddTrack(LevelTile tile)
    {
        if (levelDownloader is { } d && tile.levelNumber >= 0 && tile.levelNumber < d.UIDs.Count && d.UIDs[tile.levelNumber].Length > 0)
            StartRoutine(AddTrackToDaily(d.UIDs[tile.levelNumber]));
    }

    public IEnumerator AddTrackToDaily(string levelID)
    {
        lastResult = null;
        var target = server ?? (Runtime!.Services.TryGet<ServerConfig>(out var s) ? s : null);
        var client = web ?? (Runtime!.Services.TryGet<IWebClient>(out var w) ? w : null);
        if (target is null || client is null)
        {
            Log.Log("None: no server configured");
            lastResult = false;
            yield break;
        }
        var request = client.PostForm(target.Script(ServerScripts.AddNewDaily), [new("Level", levelID)]);
        yield return request;
        Log.Log(request.Error ?? "submission success");
        lastResult = request.Error is null;
    }
}
