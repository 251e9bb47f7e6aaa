/*
 * Checks playback position and mixed samples of AudioPlayback without a sound device, by calling
 * Mix directly. A ramp clip at 1000 samples per second makes both easy to predict, and Advance
 * moves a playback forward in blocks, with or without an output buffer. The last test looks at the
 * generated clips themselves: their length, level and loop seam.
 */
using Torqlane.Engine.Audio;

namespace Torqlane.Engine.Tests.Audio;

public class AudioPlaybackTests
{
    /// <summary>
    /// At this rate one frame is one millisecond, so the default 1000-sample ramp lasts exactly one
    /// second.
    /// </summary>
    private const int Rate = 1000;

    /// <summary>
    /// Sample i holds i / samples, so a mixed value reveals the position it was read from.
    /// </summary>
    private static AudioClip Ramp(int samples = 1000) =>
        new("ramp", Enumerable.Range(0, samples).Select(i => i / (float)samples).ToArray(), Rate);

    /// <summary>
    /// The expected time is seconds times pitch, wrapped at the one-second clip length when
    /// looping: 0.75 s at pitch 2 is 1.5 s, which wraps to 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.25f, 0.25f, true)]
    [InlineData(2f, false, 0.25f, 0.5f, true)]
    [InlineData(0.5f, false, 0.5f, 0.25f, true)]
    [InlineData(1f, false, 1.5f, 0f, false)]   // ran off the end: stopped and rewound
    [InlineData(1f, true, 1.25f, 0.25f, true)] // looped
    [InlineData(2f, true, 0.75f, 0.5f, true)]  // 1.5 s of clip at double speed wraps to 0.5
    public void Position_advances_by_pitch_and_wraps_or_stops(float pitch, bool loop, float seconds, float expectedTime, bool playing)
    {
        // Both ways of advancing must agree on the position, or a headless run would drift from an
        // audible one.
        foreach (var render in new[] { false, true })
        {
            var p = new AudioPlayback { Clip = Ramp(), Pitch = pitch, Loop = loop };
            p.Play();
            Advance(p, seconds, render);
            Assert.Equal(expectedTime, p.Time, 3);
            Assert.Equal(playing, p.IsPlaying);
        }
    }

    [Fact]
    public void Time_can_be_set_paused_and_resumed()
    {
        var p = new AudioPlayback { Clip = Ramp() };
        p.Time = 0.6f;
        p.Play();
        Advance(p, 0.1f, render: true);
        Assert.Equal(0.7f, p.Time, 3);

        p.Pause();
        Advance(p, 0.2f, render: true);
        Assert.False(p.IsPlaying);
        Assert.Equal(0.7f, p.Time, 3);

        p.Play(); // resumes where it paused
        Assert.Equal(0.7f, p.Time, 3);
        p.Play(); // restarts when already playing
        Assert.Equal(0f, p.Time, 3);

        // Setting a time past the end clamps to the clip's length, here one second.
        p.Time = 5f;
        Assert.Equal(1f, p.Time, 3);
        p.Stop();
        Assert.Equal(0f, p.Time);
    }

    [Fact]
    public void Mixed_output_follows_the_clip_volume_and_one_shots()
    {
        var p = new AudioPlayback { Clip = Ramp(), Volume = 0.5f };
        p.Play();
        var out1 = new float[4];
        p.Mix(out1, 4, Rate, gain: 1f);
        // Each value is the ramp sample times the volume, so the third frame is 0.002 x 0.5 =
        // 0.001. Rounding hides float error.
        Assert.Equal([0f, 0.0005f, 0.001f, 0.0015f], out1.Select(v => MathF.Round(v, 5)));

        // Volume is clamped: a negative value (as a computed motor volume can be) is silent.
        p.Volume = -0.06f;
        Assert.Equal(0f, p.Volume);

        var shot = new AudioClip("one", [1f, 1f], Rate);
        var q = new AudioPlayback();
        // A one-shot needs no Clip on the playback. Its two samples at scale 0.5 fill two frames,
        // the other two stay zero, and the playback then reports that it has stopped.
        q.PlayOneShot(shot, 0.5f);
        Assert.True(q.IsPlaying);
        var out2 = new float[4];
        q.Mix(out2, 4, Rate, gain: 1f);
        Assert.Equal([0.5f, 0.5f, 0f, 0f], out2);
        Assert.False(q.IsPlaying);
    }

    [Fact]
    public void Synthesized_clips_have_their_length_and_loop_cleanly()
    {
        var tone = AudioSynth.Tone("a", Waveform.Sine, 440, 0.5f, 0.8f, new Envelope(0.05f, 0.1f, 0.5f, 0.1f));
        Assert.Equal(0.5f, tone.Length, 2);
        Assert.InRange(tone.GetData().Max(), 0.7f, 0.8f);
        // The envelope's release has to bring the last sample down to about zero, or the tone
        // would end in a click.
        Assert.Equal(0f, tone.GetData()[^1], 2);

        var hum = AudioSynth.EngineHum(baseFrequency: 100);
        var data = hum.GetData();
        // The loop seam should be no bigger a jump than the clip's ordinary steps.
        var maxStep = data.Zip(data.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(MathF.Abs(data[0] - data[^1]) <= maxStep + 1e-4f);

        foreach (var clip in new[] { AudioSynth.Click(), AudioSynth.Chime(), AudioSynth.Thump() })
            Assert.All(clip.GetData(), v => Assert.InRange(v, -1f, 1f));
    }

    /// <summary>
    /// Turns seconds into frames and mixes them in blocks of at most 100: 0.25 s is 250 frames,
    /// mixed as 100, 100 and 50. An empty span still advances the position by n frames.
    /// </summary>
    private static void Advance(AudioPlayback p, float seconds, bool render)
    {
        // Rendered in blocks like a device buffer, or only skipped ahead as the headless path does.
        var frames = (int)Math.Round(seconds * Rate);
        var buffer = new float[100];
        while (frames > 0)
        {
            var n = Math.Min(frames, buffer.Length);
            p.Mix(render ? buffer.AsSpan(0, n) : Span<float>.Empty, n, Rate, 1f);
            frames -= n;
        }
    }
}
