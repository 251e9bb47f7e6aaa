using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Content.Shell;
using Torqlane.Game.Cameras;
using Torqlane.Game.Shell;

namespace Torqlane.Content.Scenes;

/// <summary>
/// The five graphics levels of a scene with chase cameras, each costing more than the one below. The cost
/// under a software renderer is pixels, then what each pixel and vertex works out, so the levels step the
/// world's resolution, the lighting and the props: 0 the retro look (a 240-line picture, hard pixels, few
/// colours) and 1 half resolution (the fastest plain picture), both with simple lighting, half the props and
/// no shadows; 2 three quarters with full lighting, three quarters of the props and coarse shadows; 3 nine
/// tenths (scaled up smoothly) with every prop and fine shadows; 4 full resolution with edge smoothing, colour
/// grading and depth of field on the car, all in one pass. F7 steps the level, F8 the retro look.
/// </summary>
public static class GraphicsLevels
{
    public static readonly IReadOnlyList<QualityLevel> Quality =
    [
        new("Retro", 1f, AntiAliasing.Off, false, 1024, 40f, 160f, SimpleLighting: true, PropDensity: 0.5f),
        new("Low", 0.5f, AntiAliasing.Off, false, 1024, 40f, 220f, SimpleLighting: true, PropDensity: 0.5f),
        new("Medium", 0.75f, AntiAliasing.Off, true, 1024, 45f, 320f, PropDensity: 0.75f),
        new("High", 0.9f, AntiAliasing.Off, true, 2048, 60f, 600f),
        new("Ultra", 1f, AntiAliasing.Fxaa, true, 2048, 80f, 900f),
    ];

    // As the settings screen names them.
    public static IReadOnlyList<string> Names => SettingsLayout.GraphicsLevels;

    public sealed record Parts(SettingsGetter Getter, SettingsSetter Setter, DisableEffects Watchdog);

    public static Parts Attach(GameRuntime runtime, CamSwitcher cameras, Transform focus, ISettingsStore store, bool watchdog = true)
    {
        foreach (var camera in cameras.cameras)
        {
            var post = camera.AddComponent<PostProcessEffect>();
            post.Enabled = false;
            var retro = camera.AddComponent<RetroEffect>();
            retro.Enabled = false;
            var dof = camera.AddComponent<DOFSetter>();
            dof.beauty = post;
            dof.target = focus;
            dof.aperture = 3f;
            dof.settings = store;
        }

        var go = runtime.CreateGameObject("GraphicsSettings");
        // The setter first: on a first start it stores the top level before the getter reads it.
        var setter = go.AddComponent<SettingsSetter>();
        setter.settings = store;
        setter.settingOptions = [.. Names];
        var getter = go.AddComponent<SettingsGetter>();
        getter.settings = store;
        getter.qualityLevels = [.. Quality];
        getter.qualitySettings = [0, 1, 2, 3, 4];
        getter.lustreEnabled = [false, false, false, false, true];
        getter.retroEnabled = [true, false, false, false, false];
        getter.profiles = [null, null, null, null, new PostProfile(1.14f, 1.07f, 0.3f)];
        setter.getter = getter;
        go.AddComponent<SetResolution>();
        // The frame-rate cap the player chose in the settings (60 until then).
        go.AddComponent<SetFPS>().FPS = Math.Max(0, DisplaySettings.FrameCap(store));
        var dog = go.AddComponent<DisableEffects>();
        dog.settings = setter;
        dog.Enabled = watchdog;

        var screen = UiFactory.Screen(runtime, "GraphicsToast");
        var label = UiFactory.Label(runtime, "GraphicsLevel", screen, "", 22, TextAlignH.Center);
        label.Place(new Vector2(0.5f, 0f), new Vector2(420, 30), new Vector2(0, 100));
        var keys = go.AddComponent<GraphicsKeys>();
        keys.setter = setter;
        keys.label = label;
        return new Parts(getter, setter, dog);
    }
}

/// <summary>F7 steps the graphics level, F8 swaps the retro look; the level's name shows for two seconds after a change.</summary>
public sealed class GraphicsKeys : Component
{
    public SettingsSetter? setter;
    public Text? label;
    private int _shown = -1;
    private float _hideAt;

    public override void Update()
    {
        if (setter is null)
            return;
        if (Runtime?.Services.TryGet<InputState>(out var input) == true)
        {
            if (input.GetKeyDown(Key.F7))
                setter.ToggleSettings();
            if (input.GetKeyDown(Key.F8))
                setter.SetRetro();
        }
        if (label is null)
            return;
        if (setter.currentSetting != _shown)
        {
            var first = _shown < 0;
            _shown = setter.currentSetting;
            label.Value = "Graphics: " + GraphicsLevels.Names[Math.Clamp(_shown, 0, 4)] + "  (F7, F8 retro)";
            _hideAt = first ? 0f : Time.RealTimeSinceStartup + 2f;
        }
        label.GameObject.SetActive(Time.RealTimeSinceStartup < _hideAt);
    }
}
