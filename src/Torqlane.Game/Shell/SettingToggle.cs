using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;

namespace Torqlane.Game.Shell;

/// <summary>
/// An on/off setting bound to one stored integer: 0 (or absent) is on, 1 is off. Shows one of its two faces,
/// and switches an optional object (the music, for the music toggle) together with the setting.
/// </summary>
public class SettingToggle : Component
{
    public string playerPref = "";
    public GameObject? onToggle;
    public GameObject? offToggle;
    public GameObject? extra;
    public GameObject? optionsMenu;
    public ISettingsStore? settings;

    /// <summary>Called after every click with the new state (true = on), for changes that apply at once.</summary>
    public Action<bool>? changed;

    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();

    /// <summary>True while the setting is on.</summary>
    public bool IsOn => Settings.GetInt(playerPref) != 1;

    public override void Start()
    {
        if (Settings.GetInt(playerPref) == 1)
        {
            offToggle?.SetActive(true);
            onToggle?.SetActive(false);
            extra?.SetActive(false);
        }
        else
        {
            // The faces start as laid out; make sure exactly one shows.
            onToggle?.SetActive(true);
            offToggle?.SetActive(false);
        }
        optionsMenu?.SetActive(false);
    }

    public void Click()
    {
        var a = Settings.GetInt(playerPref);
        Settings.SetInt(playerPref, a == 0 ? 1 : 0);
        onToggle?.SetActive(a != 0);
        extra?.SetActive(a != 0);
        offToggle?.SetActive(a == 0);
        changed?.Invoke(a != 0);
    }
}

/// <summary>Switches its effect sources off when its object starts while sound effects are off ("SoundFX" 1).</summary>
public class SoundSetting : Component
{
    public List<AudioSource> sources = [];
    public ISettingsStore? settings;

    public override void Start()
    {
        if ((settings ?? Runtime!.Services.Get<ISettingsStore>()).GetInt(ShellKeys.SoundFx) == 1)
            foreach (var s in sources)
                s.Enabled = false;
    }
}
