using Torqlane.Engine.Core;

namespace Torqlane.Engine.Audio;

/// <summary>
/// Plays clips on its object. The clip position advances as the runtime's <see cref="AudioSystem"/> mixes
/// (or, without a device, skips) output in real time, so pitch and position behave the same headless.
/// A source that is switched off stops.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioPlayback _playback = new();

    public AudioClip? Clip
    {
        get => _playback.Clip;
        set => _playback.Clip = value;
    }

    /// <summary>0..1; values outside are clamped (a negative computed volume is silence).</summary>
    public float Volume
    {
        get => _playback.Volume;
        set => _playback.Volume = value;
    }

    /// <summary>Playback speed (1 normal, 2 one octave up); negative plays backwards; limited to ±3.</summary>
    public float Pitch
    {
        get => _playback.Pitch;
        set => _playback.Pitch = value;
    }

    public bool Loop
    {
        get => _playback.Loop;
        set => _playback.Loop = value;
    }

    public bool Mute
    {
        get => _playback.Mute;
        set => _playback.Mute = value;
    }

    /// <summary>Start <see cref="Clip"/> when the source switches on.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Keep playing through <see cref="AudioSystem.PauseAll"/> (menu sounds while the game is paused).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Position in the clip in seconds (named so as not to hide the component's clock).</summary>
    public float PlaybackTime
    {
        get => _playback.Time;
        set => _playback.Time = value;
    }

    /// <summary>Position in the clip in samples.</summary>
    public int TimeSamples
    {
        get => _playback.TimeSamples;
        set => _playback.TimeSamples = value;
    }

    /// <summary>True while the clip (unpaused) or a one-shot is sounding.</summary>
    public bool IsPlaying => _playback.IsPlaying;

    /// <summary>Plays the clip: a paused clip resumes, a playing one restarts, a stopped one starts at <see cref="PlaybackTime"/>.</summary>
    public void Play() => _playback.Play();

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at this source's volume and pitch.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => _playback.PlayOneShot(clip, volumeScale);

    /// <summary>How many one-shots of <paramref name="clip"/> are still sounding.</summary>
    public int CountOneShots(AudioClip clip) => _playback.CountOneShots(clip);

    /// <summary>Stops the clip and every one-shot and rewinds to the start.</summary>
    public void Stop() => _playback.Stop();

    public void Pause() => _playback.Pause();

    public void UnPause() => _playback.UnPause();

    public override void OnEnable()
    {
        if (Runtime is { } runtime)
            AudioSystem.SourcesOf(runtime).Add(this);
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    public override void OnDisable()
    {
        Stop();
        if (Runtime is { } runtime)
            AudioSystem.SourcesOf(runtime).Remove(this);
    }

    protected internal override void OnCloned(Component source)
    {
        var from = ((AudioSource)source)._playback;
        _playback = new AudioPlayback { Clip = from.Clip, Volume = from.Volume, Pitch = from.Pitch, Loop = from.Loop, Mute = from.Mute };
    }

    internal AudioPlayback Playback => _playback;
}
