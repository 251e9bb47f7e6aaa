using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Cameras;

/// <summary>
/// Applies the stored graphics level (0 to 4) in its scene: the renderer's quality level and, on every camera
/// with the post-processing effect, the effect on or off with its profile, depth of field and the retro look.
/// </summary>
public class SettingsGetter : Component
{
    public const int Levels = 5;
    public const int EditorScene = 1;

    /// <summary>Index into <see cref="qualityLevels"/> per graphics level.</summary>
    public int[] qualitySettings = [0, 1, 2, 3, 4];
    public bool[] lustreEnabled = new bool[Levels];
    public PostProfile?[] profiles = new PostProfile?[Levels];
    public bool[] retroEnabled = new bool[Levels];
    public int currentSetting;

    /// <summary>The platform's quality levels (scene data).</summary>
    public List<QualityLevel> qualityLevels = [];

    public ISettingsStore? settings;

    public override void Start()
    {
        currentSetting = Store()?.GetInt(VehicleKeys.GraphicsSetting) ?? 0;
        SetSettings(currentSetting);
    }

    /// <summary>Applies <paramref name="level"/>; a level outside 0..4 (a hand-edited store) is taken as the nearest one.</summary>
    public void SetSettings(int level)
    {
        level = Math.Clamp(level, 0, Levels - 1);
        currentSetting = level;
        if (Runtime is not { } runtime)
            return;
        var index = qualitySettings.Length > level ? qualitySettings[level] : level;
        if (index >= 0 && index < qualityLevels.Count)
            qualityLevels[index].ApplyTo(RenderSystem.Install(runtime).Settings, RenderQuality.For(runtime), RenderRegistry.For(runtime));

        var editor = runtime.Scenes.CurrentScene == EditorScene;
        foreach (var effect in runtime.FindObjectsOfType<PostProcessEffect>(includeInactive: true))
        {
            var camera = effect.GetComponent<Camera>();
            if (editor)
            {
                effect.Enabled = false;
                if (camera is not null)
                    camera.DepthTextureMode |= DepthTextureMode.Depth;
            }
            else
                effect.Enabled = lustreEnabled.Length > level && lustreEnabled[level];
            if (profiles.Length > level && profiles[level] is { } profile)
                profile.ApplyTo(effect);
            effect.GetComponent<DOFSetter>()?.SetValues();
            if (effect.GetComponent<RetroEffect>() is { } retro)
                retro.Enabled = retroEnabled.Length > level && retroEnabled[level];
        }
    }

    private ISettingsStore? Store() => settings ?? (Runtime?.Services.TryGet<ISettingsStore>(out var s) == true ? s : null);
}

/// <summary>Depth of field on its camera's effect, at the top graphics level only, focused on the car.</summary>
public class DOFSetter : Component
{
    public PostProcessEffect? beauty;
    public bool dofEnabled = true;
    public Engine.Core.Transform? target;
    public float aperture = 3f;
    public ISettingsStore? settings;

    public override void Start() => SetValues();

    public override void OnEnable()
    {
        SetValues();
        Invoke(nameof(SetValues), 1f);
    }

    public void SetValues()
    {
        var store = settings ?? (Runtime?.Services.TryGet<ISettingsStore>(out var s) == true ? s : null);
        if (beauty is null || store is null || store.GetInt(VehicleKeys.GraphicsSetting) < 4)
            return;
        beauty.DepthOfField = dofEnabled;
        if (dofEnabled)
        {
            beauty.FocusTarget = target;
            beauty.Aperture = aperture;
        }
    }
}

/// <summary>The graphics controls: the level button cycles 0 to 4, the retro button swaps between the retro look and the top level.</summary>
public class SettingsSetter : Component
{
    public Text? settingText;
    public string[] settingOptions = ["Retro", "Fastest", "Fast", "Good", "Best"];
    public Text? retroText;
    public SettingsGetter? getter;
    public int currentSetting;
    public Button? settingsButton;
    public Button? retroButton;
    public ISettingsStore? settings;

    public override void Start()
    {
        var store = Store();
        if (store is not null && !store.HasKey(VehicleKeys.GraphicsSetting))
            store.SetInt(VehicleKeys.GraphicsSetting, 4);
        currentSetting = Math.Clamp(store?.GetInt(VehicleKeys.GraphicsSetting) ?? 4, 0, SettingsGetter.Levels - 1);
        ShowLevel();
        if (retroText is not null)
            retroText.Value = currentSetting == 0 ? "On" : "Off";
        settingsButton?.OnClick.AddListener(ToggleSettings);
        retroButton?.OnClick.AddListener(SetRetro);
    }

    public void ToggleSettings()
    {
        currentSetting = currentSetting >= SettingsGetter.Levels - 1 ? 0 : currentSetting + 1;
        ShowLevel();
        Apply();
    }

    public void SetRetro()
    {
        currentSetting = currentSetting == 0 ? 4 : 0;
        if (retroText is not null)
            retroText.Value = currentSetting == 0 ? "On" : "Off";
        Apply();
    }

    /// <summary>The watchdog's step down: 4 to 3 to 2 to 1, and 1 and 0 both to 1.</summary>
    public void LessenSettings()
    {
        Log.Log("FPS low, lowering settings");
        var next = currentSetting >= 5 ? 4 : currentSetting - 1;
        if (next < 2)
            next = 1;
        currentSetting = next;
        ShowLevel();
        Apply();
    }

    private void ShowLevel()
    {
        if (settingText is not null && currentSetting >= 0 && currentSetting < settingOptions.Length)
            settingText.Value = settingOptions[currentSetting];
    }

    private void Apply()
    {
        Store()?.SetInt(VehicleKeys.GraphicsSetting, currentSetting);
        getter?.SetSettings(currentSetting);
    }

    private ISettingsStore? Store() => settings ?? (Runtime?.Services.TryGet<ISettingsStore>(out var s) == true ? s : null);
}

/// <summary>
/// The frame-rate watchdog: counts frames each second of game time and lowers the graphics level after three
/// seconds below 40 frames, not necessarily in a row.
/// </summary>
public class DisableEffects : Component
{
    public const int LowFrameRate = 40;

    public SettingsSetter? settings;
    public Text? display;
    public int frameRate;
    public int count = 3;

    // Counting stops while the watchdog is switched off, so its seconds never see frames it did not count.
    public override void OnEnable()
    {
        frameRate = 0;
        InvokeRepeating(nameof(CheckFrames), 1f, 1f);
    }

    public override void OnDisable() => CancelInvoke(nameof(CheckFrames));

    public override void Update() => frameRate++;

    public void CheckFrames()
    {
        if (display is not null)
            display.Value = "FPS: " + frameRate;
        if (frameRate < LowFrameRate)
        {
            count--;
            if (count <= 0)
            {
                settings?.LessenSettings();
                count = 3;
            }
        }
        frameRate = 0;
    }
}

/// <summary>
/// Caps the resolution the world is drawn at, as the table of screen heights gives. On the desktop the window
/// keeps its size (the player chose it); the world is drawn at the capped size and scaled to the window.
/// </summary>
public class SetResolution : Component
{
    public override void Start()
    {
        if (Runtime is not { } runtime)
            return;
        var registry = RenderRegistry.For(runtime);
        var (_, height) = For(registry.ScreenWidth, registry.ScreenHeight);
        RenderQuality.For(runtime).MaxRenderHeight = height == registry.ScreenHeight ? 0 : height;
    }

    /// <summary>The resolution for a screen of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static (int Width, int Height) For(int width, int height)
    {
        var a = width / (float)height;
        int Cap(int h) => (int)Math.Round(a * h, MidpointRounding.ToEven);
        return height switch
        {
            > 1920 => (Cap(1920), 1920),
            > 1440 => (Cap(1440), 1440),
            > 1080 => (Cap(1080), 1080),
            > 720 and < 1080 => (Cap(720), 720),
            _ => (width, height),
        };
    }
}

/// <summary>Holds the game to its target frame rate (the window's frame cap; 0 or less: none).</summary>
public class SetFPS : Component
{
    public int FPS = 60;

    public override void Start()
    {
        if (Runtime?.Services.TryGet<Engine.Hosting.IWindowControl>(out var window) == true)
            window.SetFrameCap(FPS);
    }
}
