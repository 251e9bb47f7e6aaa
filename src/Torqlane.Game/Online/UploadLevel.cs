using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Net;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Protocol;

namespace Torqlane.Game.Online;

/// <summary>Sends one of the player's own tracks to the server and opens the share panel when it is in.</summary>
public class UploadLevel : Component
{
    public const string UploadingText = "Uploading...";
    public const string CompleteText = "Upload Complete!";

    /// <summary>The status line.</summary>
    public Text? text;

    /// <summary>Shown after a successful upload.</summary>
    public GameObject? shareMenu;

    /// <summary>The identifier the server gave the last upload ("" before one succeeded).</summary>
    public string uploadedId = "";

    /// <summary>True while an upload is on its way.</summary>
    public bool uploading;

    public ISettingsStore? settings;
    public IWebClient? web;
    public ServerConfig? server;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();

    /// <summary>Uploads <paramref name="LevelInfo"/> under <paramref name="LevelName"/> by <paramref name="UserName"/>.</summary>
    public IEnumerator UploadALevel(string UserName, string LevelName, string LevelInfo)
    {
        if (uploading)
            yield break;
        uploading = true;
        Status(UploadingText, Color.White);
        var target = server ?? (Runtime!.Services.TryGet<ServerConfig>(out var s) ? s : null);
        var client = web ?? (Runtime!.Services.TryGet<IWebClient>(out var w) ? w : null);
        string? error = "no server configured";
        var reply = "";
        if (target is not null && client is not null)
        {
            var request = client.PostForm(target.Script(ServerScripts.UploadLevel),
                [new("UserName", UserName), new("LevelName", LevelName), new("LevelInfo", LevelInfo), new("Version", GrammarText.FormatInt(DownloadLevels.ClientVersion))]);
            yield return request;
            error = request.Error is null ? null : request.Text.Length > 0 ? request.Error + ": " + request.Text.Trim() : request.Error;
            reply = request.Text.Trim();
        }
        uploading = false;
        if (error is null)
        {
            uploadedId = reply;
            Status(CompleteText, Color.White);
            Settings.SetInt(SharingKeys.UploadedTitle(LevelName), 1);
            shareMenu?.SetActive(true);
        }
        else
        {
            Log.Log(error);
            Status(error, new Color(1f, 0f, 0f, 1f));
        }
        CancelInvoke(nameof(DisableText));
        Invoke(nameof(DisableText), 2f);
    }

    /// <summary>Clears the status line.</summary>
    public void DisableText()
    {
        if (text is not null)
            text.Value = "";
    }

    private void Status(string value, Color color)
    {
        if (text is null)
            return;
        text.Value = value;
        text.Color = color;
    }
}
