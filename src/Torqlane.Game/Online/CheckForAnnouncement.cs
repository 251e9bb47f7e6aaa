using System.Collections;
using System.Globalization;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Net;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Race;
using Torqlane.Game.Shell;

namespace Torqlane.Game.Online;

/// <summary>
/// The main menu's announcement: a message from the server shown once, optionally with a link that opens in
/// the browser.
/// </summary>
public class CheckForAnnouncement : Component
{
    public GameObject? announcement;
    public Text? announcementText;
    public GameObject? linkButton;
    public Text? linkText;
    public string link = "";

    /// <summary>How many times the close control has been used.</summary>
    public int close;

    /// <summary>While this says no, a message that has arrived waits (the splash and the start-up panels come first).</summary>
    public Func<bool>? mayShow;

    /// <summary>Puts the focus on the panel's first control when it shows.</summary>
    public Action<GameObject>? focus;

    public ISettingsStore? settings;
    public IWebClient? web;
    public ServerConfig? server;
    public IDeviceInfo? device;

    /// <summary>True once the server's reply has been handled (or there was nothing to ask).</summary>
    public bool answered { get; private set; }

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private IWebClient? Web => web ?? (Runtime!.Services.TryGet<IWebClient>(out var w) ? w : null);
    private ServerConfig? Server => server ?? (Runtime!.Services.TryGet<ServerConfig>(out var s) ? s : null);
    private IDeviceInfo? Device => device ?? (Runtime!.Services.TryGet<IDeviceInfo>(out var d) ? d : null);

    public override void Start()
    {
        announcement?.SetActive(false);
        linkButton?.SetActive(false);
        var store = Settings;
        // Not over the what's-new panel, not before the player has a name, not on the way back from a race.
        if (store.GetString(ShellKeys.ShowNew) == (Device?.AppVersion ?? "") && store.GetString(RaceKeys.UserName).Length > 0
            && store.GetInt(ShellKeys.FromGame) != 1)
            StartRoutine(GetMessage());
        else
            answered = true;
    }

    public IEnumerator GetMessage()
    {
        var store = Settings;
        var last = store.GetInt(RaceKeys.LastAnnouncement);
        Log.Log(last.ToString(CultureInfo.InvariantCulture));
        if (Server is not { } s || Web is not { } client)
        {
            answered = true;
            yield break;
        }
        var request = client.PostForm(s.Script(ServerScripts.Announcement), [new("id", GrammarText.FormatInt(last))]);
        yield return request;
        answered = true;
        if (request.Error is { } error)
        {
            Log.Log("None: " + error);
            yield break;
        }
        if (AnnouncementText.Read(request.Text) is not { } message)
            yield break;
        Log.Log(message.Id.ToString(CultureInfo.InvariantCulture));
        if (announcementText is not null)
            announcementText.Value = message.Message.Replace(GrammarText.Replacement, ' ').Trim();
        link = message.Link ?? "";
        var hasLink = message.Link is not null;
        if (hasLink && linkText is not null)
            linkText.Value = message.Caption is { Length: > 0 } caption ? caption : "Open";
        // Marked before it shows: the same message is never offered twice, even if the game closes meanwhile.
        store.SetInt(RaceKeys.LastAnnouncement, message.Id);
        while (mayShow is not null && !mayShow())
            yield return null;
        linkButton?.SetActive(hasLink);
        announcement?.SetActive(true);
        if (announcement is not null)
            focus?.Invoke(announcement);
    }

    /// <summary>The link control: opens the message's link in the browser (only http and https links are opened).</summary>
    public void OpenLink()
    {
        if (link.Length > 0 && Device is { } d && !d.OpenUrl(link))
            Log.Log("Could not open the announcement's link");
    }

    /// <summary>The close control and Esc: the panel goes a moment later, so the press that closed it lands on nothing behind.</summary>
    public void Close()
    {
        close++;
        if (!IsInvoking(nameof(CloseIt)))
            Invoke(nameof(CloseIt), 0.1f);
    }

    public void CloseIt() => announcement?.SetActive(false);

    /// <summary>Whether the panel is up.</summary>
    public bool Showing => announcement is { ActiveSelf: true };
}
