using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Storage;

namespace Torqlane.Game.Shell;

/// <summary>
/// The news panel, shown once per app version to a player who has a name, and never on a return from a game.
/// </summary>
public class WhatsNewMenu : Component
{
    public int taps;
    public ISettingsStore? settings;

    /// <summary>The version text; the device's app version when empty.</summary>
    public string appVersion = "";

    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();

    private string Version => appVersion.Length > 0 ? appVersion
        : Runtime!.Services.TryGet<IDeviceInfo>(out var device) ? device.AppVersion : "";

    /// <summary>True when the panel would show as the scene starts now.</summary>
    public bool ShouldShow(bool fromGame) =>
        !fromGame && Settings.GetString(ShellKeys.ShowNew) != Version && Settings.GetString(ShellKeys.UserName).Length > 0;

    /// <summary>Counts taps: the second one stores this version as seen and closes the panel a moment later.</summary>
    public void Close()
    {
        taps++;
        if (taps < 2)
            return;
        Settings.SetString(ShellKeys.ShowNew, Version);
        Invoke(nameof(CloseIt), 0.1f);
        taps = 0;
    }

    /// <summary>The close button and Esc: one press is a deliberate close on a desktop, so it counts as both taps.</summary>
    public void Dismiss()
    {
        taps = Math.Max(taps, 1);
        Close();
        // The menu may hold the game paused; the panel should not wait on game time to go.
        CloseIt();
    }

    public void CloseIt()
    {
        if (!IsDestroyed)
            GameObject.SetActive(false);
    }
}
