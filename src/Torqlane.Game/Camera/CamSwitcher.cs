using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Race;
using Torqlane.Game.Replay;

namespace Torqlane.Game.Cameras;

/// <summary>Keeps exactly one chase camera on and remembers the choice in "CamSetting".</summary>
public class CamSwitcher : Component
{
    public const string CamSettingKey = Profile.VehicleKeys.CamSetting;
    public const int DefaultCamera = 3;

    public List<GameObject> cameras = new();

    /// <summary>The ghost player, when the scene has one; it is given the active camera as its `cam`.</summary>
    public PlayReplay? replayer;

    public int current;

    /// <summary>The pause menu, when the scene has one; it hears of a change through <see cref="race"/> and presses its pause button.</summary>
    public PauseMenu? pauseMenu;

    /// <summary>The race told of every camera change.</summary>
    public RaceCore? race;

    /// <summary>The stored settings, set by the scene builder; the runtime's registered store when left null.</summary>
    public ISettingsStore? settings;

    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();

    public override void Start()
    {
        var store = Settings;
        if (!store.HasKey(CamSettingKey))
            store.SetInt(CamSettingKey, DefaultCamera);
        current = store.GetInt(CamSettingKey);
        // A choice stored by a scene with more cameras (free roam's viewpoint) falls back to the default view.
        if (current < 0 || current >= cameras.Count)
            current = DefaultCamera < cameras.Count ? DefaultCamera : 0;
        Show();
    }

    /// <summary>The camera of the active camera object.</summary>
    public Engine.Rendering.Camera? ActiveCamera =>
        current >= 0 && current < cameras.Count ? cameras[current]?.GetComponentInChildren<Engine.Rendering.Camera>(true) : null;

    /// <summary>Moves to the next camera (wrapping), stores it and resumes the paused race.</summary>
    public void ChangeCamera()
    {
        if (cameras.Count == 0)
            return;
        current = (current + 1) % cameras.Count;
        Show();
        Settings.SetInt(CamSettingKey, current);
        race?.ChangeCamera();
    }

    private void Show()
    {
        foreach (var cam in cameras)
            cam?.SetActive(false);
        if (current < cameras.Count)
            cameras[current]?.SetActive(true);
        var active = ActiveCamera;
        if (replayer is not null && active is not null)
            replayer.cam = active;
        if (active is not null)
            active.DepthTextureMode |= DepthTextureMode.Depth;
    }
}
