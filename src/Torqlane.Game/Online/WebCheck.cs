using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Net;
using Torqlane.Engine.UI;

namespace Torqlane.Game.Online;

/// <summary>
/// The connectivity check of an online screen: fetches two probe pages and, when neither answers, takes the
/// device to be offline and trims the screen's list kinds to the ones that work without the network.
/// </summary>
public class WebCheck : Component
{
    /// <summary>How long one probe may take; the screen must not wait long on a slow network.</summary>
    public const float ProbeSeconds = 4f;

    /// <summary>The screen's sort-and-filter drop-down; null where there is none.</summary>
    public Dropdown? sortTypes;

    /// <summary>The screen's track list (kept, not used by the check).</summary>
    public Component? levelSelector;

    public IWebClient? web;
    public ServerConfig? server;

    /// <summary>Null until both probes are done; then whether either was reached.</summary>
    public bool? online { get; private set; }

    /// <summary>Raised once the check knows the answer (true: online).</summary>
    public event Action<bool>? Checked;

    public override void Start() => StartRoutine(CheckConnection());

    /// <summary>Probes both pages one after the other; the frames go on meanwhile.</summary>
    public IEnumerator CheckConnection()
    {
        var target = server ?? (Runtime!.Services.TryGet<ServerConfig>(out var s) ? s : null);
        var client = web ?? (Runtime!.Services.TryGet<IWebClient>(out var w) ? w : null);
        var reached = false;
        if (target is not null && client is not null)
        {
            foreach (var url in new[] { target.ProbeUrl, target.SecondProbeUrl })
            {
                var request = client.Get(url, TimeSpan.FromSeconds(ProbeSeconds));
                yield return request;
                if (GetHtmlFromUri(request).Length > 0)
                {
                    reached = true;
                    break;
                }
            }
        }
        online = reached;
        if (!reached)
            GoOffline();
        Checked?.Invoke(reached);
        if (reached)
            GameObject.SetActive(false);
    }

    /// <summary>The first 80 characters of a probe's page, or "" when it was not reached (a status outside 200..298).</summary>
    public static string GetHtmlFromUri(WebRequest request)
    {
        if (request.Error is not null || request.StatusCode < 200 || request.StatusCode >= 299)
            return "";
        var text = request.Text;
        // An empty page still answered; what counts is that it came back.
        return text.Length == 0 ? " " : text[..Math.Min(80, text.Length)];
    }

    // Of the list kinds only the one at index 4 and those from 11 on work offline; the first survivor is chosen.
    private void GoOffline()
    {
        if (sortTypes is not { } list)
            return;
        list.Value = 0;
        for (var i = 0; i < 4 && list.Options.Count > 0; i++)
            list.RemoveOption(0);
        for (var i = 0; i < 6 && list.Options.Count > 1; i++)
            list.RemoveOption(1);
        list.SetValueWithoutNotify(0);
    }
}
