using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;

namespace Torqlane.Game.Shell;

/// <summary>
/// The menu music: one object kept across scene loads that plays in the menu scenes and is silent in the
/// editor, the race and free roam. Entering a scene that has its own music object, the kept one takes over
/// that scene's music toggle and removes the newcomer.
/// </summary>
public class Music : Component
{
    public const string SceneObjectName = "Music Source";
    public const string KeptObjectName = "Music Source 1";
    public const string ToggleObjectName = "MusicSetting";

    public SettingToggle? musicSet;
    public AudioSource? source;

    private GameRuntime? _runtime;

    public override void Awake()
    {
        // Scene loads are followed even while the toggle has switched this object off.
        _runtime = Runtime;
        if (_runtime is not null)
            _runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public override void Start() => DontDestroyOnLoad(GameObject);

    public override void OnDestroy()
    {
        if (_runtime is not null)
            _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        _runtime = null;
    }

    /// <summary>The kept music object of <paramref name="runtime"/>, or the scene's own before it is kept.</summary>
    public static Music? Current(GameRuntime runtime) =>
        runtime.FindObjectsOfType<Music>(includeInactive: true).OrderBy(m => m.Name == KeptObjectName ? 0 : 1).FirstOrDefault();

    private void OnSceneLoaded(int scene)
    {
        if (IsDestroyed || _runtime is null)
            return;
        if (source is not null)
        {
            var plays = ShellKeys.IsMenuScene(scene);
            source.Enabled = plays;
            if (plays && !source.IsPlaying && source.Clip is not null)
                source.Play();
        }
        if (Name == KeptObjectName)
        {
            var toggle = _runtime.FindObjectsOfType<SettingToggle>(includeInactive: true).FirstOrDefault(t => t.Name == ToggleObjectName);
            if (toggle is not null)
            {
                musicSet = toggle;
                toggle.extra = GameObject;
            }
            foreach (var other in _runtime.FindObjectsOfType<Music>(includeInactive: true))
                if (other != this && other.Name == SceneObjectName)
                    _runtime.Destroy(other.GameObject);
        }
        // The rename waits out the load, so a music object met in the same load still reads as the newcomer.
        _runtime.StartRoutine(RenameLater());
    }

    private System.Collections.IEnumerator RenameLater()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        Musics();
    }

    /// <summary>Marks this object as the one that came from an earlier scene.</summary>
    public void Musics()
    {
        if (!IsDestroyed)
            GameObject.Name = KeptObjectName;
    }
}
