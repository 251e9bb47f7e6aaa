namespace Torqlane.Engine.Audio;

/// <summary>
/// Playback state of one sound source, independent of any device: the clip position moves only when the
/// mixer renders (or, without a device, skips) output frames, so the same logic runs headless.
/// </summary>
internal sealed class AudioPlayback
{
    private readonly List<Voice> _oneShots = [];
    private AudioClip? _clip;
    private double _position; // in clip samples
    private bool _playing;
    private bool _paused;
    private float _volume = 1f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
                return;
            _clip = value;
            _playing = false;
            _paused = false;
            _position = 0;
        }
    }

    /// <summary>0..1; values outside are clamped, so a negative computed volume is silence.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed; 1 is normal, 2 an octave up, negative plays backwards. Limited to ±3.</summary>
    public float Pitch
    {
        get;
        set => field = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
    } = 1f;

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    public bool IsPlaying => (_playing && !_paused) || _oneShots.Count > 0;
    public bool IsPaused => _paused;

    /// <summary>Position in the clip in seconds, 0..length.</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(_position / _clip.SampleRate);
        set
        {
            if (_clip is null || float.IsNaN(value))
                return;
            _position = Math.Clamp(value * (double)_clip.SampleRate, 0, _clip.Samples);
        }
    }

    /// <summary>Position in the clip in samples.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set
        {
            if (_clip is not null)
                _position = Math.Clamp(value, 0, _clip.Samples);
        }
    }

    /// <summary>Starts the clip: a paused clip resumes, a playing one restarts, a stopped one starts at <see cref="Time"/>.</summary>
    public void Play()
    {
        if (_clip is null)
            return;
        if (_paused)
        {
            _paused = false;
            _playing = true;
            return;
        }
        if (_playing)
            _position = 0;
        if (_position >= _clip.Samples && Pitch >= 0)
            _position = 0;
        if (Pitch < 0 && _position <= 0)
            _position = _clip.Samples;
        _playing = true;
    }

    /// <summary>Plays a clip once over whatever is playing, without touching the main clip's position.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(volumeScale > 0))
            return;
        _oneShots.Add(new Voice(clip, Pitch >= 0 ? 0 : clip.Samples, volumeScale));
    }

    public int CountOneShots(AudioClip clip)
    {
        var n = 0;
        foreach (var v in _oneShots)
            if (ReferenceEquals(v.Clip, clip))
                n++;
        return n;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_playing)
            _paused = true;
    }

    public void UnPause()
    {
        if (_paused)
            _paused = false;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> frames of this source, scaled by <paramref name="gain"/>, into
    /// <paramref name="output"/> at <paramref name="outputRate"/>. An empty output only advances positions.
    /// </summary>
    public void Mix(Span<float> output, int frames, int outputRate, float gain)
    {
        var level = Mute ? 0f : gain * _volume;
        if (_playing && !_paused && _clip is not null)
        {
            var step = Pitch * _clip.SampleRate / (double)outputRate;
            var active = Render(output, frames, _clip, ref _position, step, Loop, level);
            if (!active)
            {
                _playing = false;
                _position = 0;
            }
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            var step = Pitch * v.Clip.SampleRate / (double)outputRate;
            if (Render(output, frames, v.Clip, ref v.Position, step, loop: false, level * v.Scale))
                _oneShots[i] = v;
            else
                _oneShots.RemoveAt(i);
        }
    }

    /// <summary>Returns false once a non-looping clip ran off its end.</summary>
    private static bool Render(Span<float> output, int frames, AudioClip clip, ref double pos, double step, bool loop, float level)
    {
        var n = clip.Samples;
        if (output.IsEmpty)
        {
            pos += step * frames;
            if (pos >= 0 && pos < n)
                return true;
            if (!loop)
                return false;
            pos %= n;
            if (pos < 0)
                pos += n;
            return true;
        }
        var data = clip.Data;
        var count = Math.Min(frames, output.Length);
        for (var i = 0; i < count; i++)
        {
            if (pos >= n || pos < 0)
            {
                if (!loop)
                    return false;
                pos %= n;
                if (pos < 0)
                    pos += n;
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1 < n ? i0 + 1 : loop ? 0 : i0;
            output[i] += (data[i0] + (data[i1] - data[i0]) * frac) * level;
            pos += step;
        }
        if (pos >= 0 && pos < n)
            return true;
        if (!loop)
            return false;
        pos %= n;
        if (pos < 0)
            pos += n;
        return true;
    }

    private struct Voice(AudioClip clip, double position, float scale)
    {
        public readonly AudioClip Clip = clip;
        public double Position = position;
        public readonly float Scale = scale;
    }
}
