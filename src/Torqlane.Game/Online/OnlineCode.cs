using System.Collections;
using System.Globalization;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Net;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Profile;
using Torqlane.Game.Race;

namespace Torqlane.Game.Online;

/// <summary>
/// Promo codes, on the name dialog: fetches the valid codes from the server each time the dialog opens and
/// redeems a typed code once per device, adding its coins or gems at once.
/// </summary>
public class OnlineCode : Component
{
    public Text? coins, gems, gems2;
    public string[] codes = [];
    public int[] amounts = [];
    public int[] types = [];
    public AudioSource? source;

    /// <summary>Real seconds since start when the dialog was first enabled; 0 before.</summary>
    public float timeLoaded;

    /// <summary>Closes the dialog after a matching code.</summary>
    public Action? closeDialog;

    /// <summary>Tells the player what a redeemed code gave.</summary>
    public Text? statusText;

    public ISettingsStore? settings;
    public IWebClient? web;
    public ServerConfig? server;

    /// <summary>True once a code list has arrived.</summary>
    public bool codesLoaded { get; private set; }

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private IWebClient? Web => web ?? (Runtime!.Services.TryGet<IWebClient>(out var w) ? w : null);
    private ServerConfig? Server => server ?? (Runtime!.Services.TryGet<ServerConfig>(out var s) ? s : null);

    // The list is fetched on every opening, the first included: a code typed at the first opening would
    // otherwise never be found.
    public override void OnEnable()
    {
        if (timeLoaded == 0f)
            timeLoaded = Math.Max(Time.RealTimeSinceStartup, float.Epsilon);
        _fetch = true;
    }

    // Started from the frame step: a routine started while the object is still being switched on does not run.
    public override void Update()
    {
        if (!_fetch)
            return;
        _fetch = false;
        StartRoutine(GetCodes());
    }

    private bool _fetch;

    public IEnumerator GetCodes()
    {
        Log.Log("getting codes");
        if (Server is not { } s || Web is not { } client)
            yield break;
        var request = client.PostForm(s.Script(ServerScripts.Codes), [new("Action", "Check")]);
        yield return request;
        if (request.Error is { } error)
        {
            Log.Log("None: " + error);
            yield break;
        }
        if (request.Text.Length <= 2)
            yield break;
        var list = CodesText.Read(request.Text);
        codes = [.. list.Select(c => c.Code)];
        amounts = [.. list.Select(c => c.Amount)];
        types = [.. list.Select(c => c.Type)];
        codesLoaded = true;
    }

    /// <summary>A text starting with "#" confirmed in the name dialog.</summary>
    public void CheckCode(string code)
    {
        Log.Log("checking code");
        for (var i = 0; i < codes.Length; i++)
        {
            if (codes[i] != code)
                continue;
            if (!Used(code))
                success(i);
            else
                Status("That code was already used on this computer");
            closeDialog?.Invoke();
        }
    }

    private bool Used(string code)
    {
        var store = Settings;
        var n = store.GetInt(RaceKeys.CodesUsed);
        for (var k = 0; k < n; k++)
            if (store.GetString(RaceKeys.UsedCodeOf(k)) == code)
                return true;
        return false;
    }

    private void success(int toUse)
    {
        var store = Settings;
        var amount = amounts[toUse];
        var type = types[toUse];
        string what;
        if (type == 0)
        {
            var total = store.GetInt(RaceKeys.Coins) + amount;
            store.SetInt(RaceKeys.Coins, total);
            Show(coins, total);
            what = " coins";
        }
        else if (type == 1)
        {
            var total = store.GetInt(VehicleKeys.Gems) + amount;
            store.SetInt(VehicleKeys.Gems, total);
            Show(gems, total);
            Show(gems2, total);
            what = " gems";
        }
        else
            what = "";
        Log.Log("Success: " + type.ToString(CultureInfo.InvariantCulture) + " : " + amount.ToString(CultureInfo.InvariantCulture));
        var used = store.GetInt(RaceKeys.CodesUsed);
        store.SetString(RaceKeys.UsedCodeOf(used), codes[toUse]);
        store.SetInt(RaceKeys.CodesUsed, used + 1);
        source?.Play();
        if (what.Length > 0)
            Status("Code redeemed: +" + amount.ToString(CultureInfo.InvariantCulture) + what);
    }

    private void Status(string text)
    {
        if (statusText is not null)
            statusText.Value = text;
    }

    private static void Show(Text? text, int value)
    {
        if (text is not null)
            text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
