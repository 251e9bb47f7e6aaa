namespace Torqlane.Engine.Audio;

/// <summary>Basic oscillator shapes.</summary>
public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain is a 0..1 level).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level throughout, with a few milliseconds of fade at both ends to avoid clicks.</summary>
    public static readonly Envelope Flat = new(0.005f, 0f, 1f, 0.005f);

    /// <summary>Level at <paramref name="t"/> seconds into a note of <paramref name="duration"/> seconds.</summary>
    public float LevelAt(float t, float duration)
    {
        if (t < 0 || t > duration)
            return 0;
        float level;
        if (Attack > 0 && t < Attack)
            level = t / Attack;
        else if (Decay > 0 && t < Attack + Decay)
            level = 1 - (1 - Sustain) * ((t - Attack) / Decay);
        else
            level = Sustain;
        var untilEnd = duration - t;
        if (Release > 0 && untilEnd < Release)
            level *= untilEnd / Release;
        return level;
    }
}

/// <summary>
/// Builds the game's sounds in code: plain tones with envelopes and a few ready-made effects.
/// Every generator is deterministic for a given seed.
/// </summary>
public static class AudioSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>One oscillator note.</summary>
    public static AudioClip Tone(string name, Waveform waveform, float frequency, float duration, float volume = 0.5f,
        Envelope? envelope = null, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var samples = Render(waveform, frequency, frequency, duration, volume, envelope ?? Envelope.Flat, seed, sampleRate);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>A note whose pitch glides from <paramref name="startFrequency"/> to <paramref name="endFrequency"/>.</summary>
    public static AudioClip Sweep(string name, Waveform waveform, float startFrequency, float endFrequency, float duration,
        float volume = 0.5f, Envelope? envelope = null, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var samples = Render(waveform, startFrequency, endFrequency, duration, volume, envelope ?? Envelope.Flat, seed, sampleRate);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>
    /// A seamlessly looping motor hum: a saw and a square a fifth apart with a little noise. The length is a
    /// whole number of periods of the base frequency so the loop point does not click.
    /// </summary>
    public static AudioClip EngineHum(string name = "EngineHum", float baseFrequency = 110f, float volume = 0.35f,
        int seed = 7, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(baseFrequency, 20f);
        var periods = Math.Max(1, (int)MathF.Round(baseFrequency * 0.5f));
        var length = (int)MathF.Round(periods * sampleRate / baseFrequency);
        // Frequencies snapped to whole cycles over the loop keep every partial continuous across the seam.
        var f1 = periods * sampleRate / (float)length;
        var f2 = f1 * 1.5f;
        var rng = new Random(seed);
        var samples = new float[length];
        float noise = 0;
        for (var i = 0; i < length; i++)
        {
            var phase1 = i * f1 / sampleRate;
            var phase2 = i * f2 / sampleRate;
            noise = noise * 0.9f + (float)(rng.NextDouble() * 2 - 1) * 0.1f;
            var v = 0.6f * Osc(Waveform.Saw, phase1) + 0.3f * Osc(Waveform.Square, phase2) + 0.4f * noise;
            samples[i] = Math.Clamp(v * volume, -1f, 1f);
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>A short filtered noise tick with a pitched body (servo clicks, UI taps).</summary>
    public static AudioClip Click(string name = "Click", float frequency = 1800f, float duration = 0.035f, float volume = 0.6f,
        int seed = 3, int sampleRate = DefaultSampleRate)
    {
        var count = Math.Max(1, (int)(duration * sampleRate));
        var rng = new Random(seed);
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)sampleRate;
            var decay = MathF.Exp(-t / (duration * 0.25f));
            var v = 0.5f * Osc(Waveform.Sine, t * frequency) + 0.5f * (float)(rng.NextDouble() * 2 - 1);
            samples[i] = v * decay * volume;
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>A bell-like chime of a few decaying partials (rewards, checkpoints).</summary>
    public static AudioClip Chime(string name = "Chime", float frequency = 880f, float duration = 0.8f, float volume = 0.45f,
        int sampleRate = DefaultSampleRate)
    {
        float[] ratios = [1f, 2.01f, 3.0f, 4.2f];
        float[] gains = [1f, 0.5f, 0.25f, 0.12f];
        var count = Math.Max(1, (int)(duration * sampleRate));
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)sampleRate;
            float v = 0;
            for (var p = 0; p < ratios.Length; p++)
                v += gains[p] * MathF.Exp(-t * (3f + 2f * p) / duration) * MathF.Sin(2 * MathF.PI * frequency * ratios[p] * t);
            var attack = Math.Min(1f, t / 0.003f);
            samples[i] = v / 1.87f * volume * attack;
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>A dull thump for impacts and landings.</summary>
    public static AudioClip Thump(string name = "Thump", float duration = 0.25f, float volume = 0.8f, int seed = 5,
        int sampleRate = DefaultSampleRate)
    {
        var count = Math.Max(1, (int)(duration * sampleRate));
        var rng = new Random(seed);
        var samples = new float[count];
        float low = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)sampleRate;
            low += ((float)(rng.NextDouble() * 2 - 1) - low) * 0.08f;
            var body = MathF.Sin(2 * MathF.PI * (90f - 50f * t / duration) * t);
            samples[i] = Math.Clamp((0.7f * body + 1.5f * low) * MathF.Exp(-t * 14f) * volume, -1f, 1f);
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>The value of a unit-amplitude oscillator at <paramref name="phase"/> cycles (noise excluded).</summary>
    public static float Osc(Waveform waveform, float phase)
    {
        var frac = phase - MathF.Floor(phase);
        return waveform switch
        {
            Waveform.Sine => MathF.Sin(2 * MathF.PI * frac),
            Waveform.Square => frac < 0.5f ? 1f : -1f,
            Waveform.Saw => 2f * frac - 1f,
            Waveform.Triangle => frac < 0.5f ? 4f * frac - 1f : 3f - 4f * frac,
            _ => 0f,
        };
    }

    private static float[] Render(Waveform waveform, float f0, float f1, float duration, float volume, Envelope env, int seed, int rate)
    {
        if (!(duration > 0) || duration > 600)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "Duration must be within 0..600 seconds.");
        var count = Math.Max(1, (int)(duration * rate));
        var samples = new float[count];
        var rng = new Random(seed);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            var f = f0 + (f1 - f0) * (t / duration);
            var v = waveform == Waveform.Noise ? (float)(rng.NextDouble() * 2 - 1) : Osc(waveform, (float)phase);
            phase += f / rate;
            if (phase > 1e6)
                phase -= Math.Floor(phase);
            samples[i] = v * volume * env.LevelAt(t, duration);
        }
        return samples;
    }
}
