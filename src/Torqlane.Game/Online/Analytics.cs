using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Net;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Race;

namespace Torqlane.Game.Online;

/// <summary>
/// Anonymous usage counts: the event's name and the kind of device, nothing else (no name, no device
/// identifier). Each event is one post whose reply is only logged; nothing waits for it, retries or queues it.
/// One per runtime, on an object kept across scene loads, found through the runtime's services.
/// </summary>
public class Analytics : Component
{
    public ISettingsStore? settings;
    public IWebClient? web;
    public ServerConfig? server;
    public IDeviceInfo? device;

    /// <summary>Events posted, in order (for tests and the log).</summary>
    public List<string> sent = new();

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private IWebClient? Web => web ?? (Runtime!.Services.TryGet<IWebClient>(out var w) ? w : null);
    private ServerConfig? Server => server ?? (Runtime!.Services.TryGet<ServerConfig>(out var s) ? s : null);
    private IDeviceInfo? Device => device ?? (Runtime!.Services.TryGet<IDeviceInfo>(out var d) ? d : null);

    /// <summary>Puts a kept analytics object into <paramref name="runtime"/>, once; returns it.</summary>
    public static Analytics Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.TryGet<Analytics>(out var existing))
            return existing;
        var go = runtime.CreateGameObject("Analytics");
        runtime.DontDestroyOnLoad(go);
        return go.AddComponent<Analytics>();
    }

    /// <summary>Sends <paramref name="type"/> through the runtime's analytics object; nothing happens without one.</summary>
    public static void Send(GameRuntime? runtime, string type)
    {
        if (runtime is not null && runtime.Services.TryGet<Analytics>(out var instance) && !instance.IsDestroyed)
            instance.UpdateValue(type);
    }

    public override void Awake() => Runtime!.Services.Set(this);

    public override void Start()
    {
        var store = Settings;
        if (store.GetInt(RaceKeys.NewPlayer) != 1)
        {
            UpdateValue(AnalyticsEvents.NewInstall);
            store.SetInt(RaceKeys.NewPlayer, 1);
        }
    }

    public override void OnDestroy()
    {
        if (Runtime is { } rt && rt.Services.TryGet<Analytics>(out var current) && ReferenceEquals(current, this))
            rt.Services.Remove<Analytics>();
    }

    /// <summary>Sends one event, fire and forget.</summary>
    public void UpdateValue(string type)
    {
        if (!AnalyticsEvents.All.Contains(type))
        {
            Log.Warning($"Analytics: \"{type}\" is not one of the game's events; not sent.");
            return;
        }
        StartRoutine(SendValue(type));
    }

    private IEnumerator SendValue(string type)
    {
        if (Server is not { } s || Web is not { } client)
            yield break;
        sent.Add(type);
        var request = client.PostForm(s.Script(ServerScripts.Analytics), [new("Type", type), new("Device", DeviceKind)]);
        yield return request;
        Log.Log(request.Error is { } error ? "Error: " + error : type + " success");
    }

    private string DeviceKind => Device?.Platform switch
    {
        PlatformKind.Android => "Android",
        PlatformKind.IPhone => "IOS",
        _ => "PC",
    };
}
