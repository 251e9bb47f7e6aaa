/*
 * Checks AudioSource components inside a headless host, where the audio system has no device and
 * playback is followed only through its reported position. Positions come from real seconds times
 * pitch, and stepping the host is what moves them.
 */
using Torqlane.Engine.Audio;
using Torqlane.Engine.Hosting;

namespace Torqlane.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Sources_advance_in_real_time_and_hold_during_the_game_pause()
    {
        var host = new HeadlessHost();
        var audio = AudioSystem.Install(host.Runtime);
        Assert.False(audio.HasDevice);
        var clip = AudioSynth.Tone("tone", Waveform.Sine, 440, 2f);
        var src = host.Runtime.CreateGameObject("Src").AddComponent<AudioSource>();
        var menu = host.Runtime.CreateGameObject("Menu").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Pitch = 1.5f;
        menu.Clip = clip;
        menu.IgnoreListenerPause = true;
        src.Play();
        menu.Play();

        host.RunFor(0.5f);
        // Half a second at pitch 1.5 plays 0.75 s of the clip.
        Assert.Equal(0.75f, src.PlaybackTime, 2);

        // The game's pause: time scale 0 does not stop audio, PauseAll does (except for ignoring sources).
        host.Runtime.Clock.TimeScale = 0;
        audio.PauseAll();
        host.RunFor(0.5f);
        Assert.Equal(0.75f, src.PlaybackTime, 2);
        // This source ignores the pause, so it has played through both half seconds.
        Assert.Equal(1f, menu.PlaybackTime, 2);
        // The time scale is still 0 from here on, so the further 0.75 s shows that sources follow
        // real time and not game time.
        audio.ResumeAll();
        host.RunFor(0.5f);
        Assert.Equal(1.5f, src.PlaybackTime, 2);

        // Another 0.75 s would reach 2.25 s, past the end of the 2 s clip, so the source stops and
        // rewinds.
        host.RunFor(0.5f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.PlaybackTime);

        menu.GameObject.SetActive(false);
        Assert.False(menu.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_and_copies_play_independently()
    {
        var host = new HeadlessHost();
        AudioSystem.Install(host.Runtime);
        var template = host.Runtime.CreateGameObject("Hum");
        var src = template.AddComponent<AudioSource>();
        src.Clip = AudioSynth.EngineHum();
        src.Loop = true;
        src.PlayOnAwake = true;
        src.Volume = 0.3f;
        // The component joined an active object before PlayOnAwake was set, so the object is
        // switched off and on to give it a fresh enable that starts the sound.
        template.SetActive(false);
        template.SetActive(true);
        Assert.True(src.IsPlaying);

        var copy = host.Runtime.Instantiate(template).GetComponent<AudioSource>()!;
        host.RunFor(0.2f);
        // The copy shares the clip object but keeps its own playback state, so stopping it must
        // leave the first source running.
        copy.Stop();
        Assert.True(src.IsPlaying);
        Assert.Equal(0.3f, copy.Volume);
        Assert.Same(src.Clip, copy.Clip);
    }
}
