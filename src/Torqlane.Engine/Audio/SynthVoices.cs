namespace Torqlane.Engine.Audio;

/// <summary>
/// Voices of a small electric model car, built in code: the motor's whine, the drivetrain and tyres rolling,
/// the steering servo and knocks of a plastic shell. The loops hold whole periods of every partial and
/// cross-fade their noise so that they repeat without a click; a source's pitch then moves every partial
/// together, as a motor's speed does. Deterministic for a given seed.
/// </summary>
public static class SynthVoices
{
    private const int Rate = AudioSynth.DefaultSampleRate;

    /// <summary>
    /// The motor: a whine on <paramref name="frequency"/> with the buzz of the commutator (the sixth partial)
    /// and a hiss of the brushes that pulses with each turn. One second long.
    /// </summary>
    public static AudioClip ElectricMotor(string name = "MotorWhine", float frequency = 190f, float volume = 0.5f, int seed = 11)
    {
        var (length, f) = LoopOf(frequency, 1f);
        var hiss = LoopNoise(length, seed, smoothing: 0.35f);
        var samples = new float[length];
        for (var i = 0; i < length; i++)
        {
            var ph = i * f / Rate;
            var tone = 0.55f * Sin(ph) + 0.3f * Sin(2 * ph) + 0.22f * Sin(3 * ph) + 0.1f * Sin(4 * ph) + 0.2f * Sin(6 * ph) + 0.08f * Sin(12 * ph);
            // Brush contact noise rises twice per turn.
            var pulse = 0.5f + 0.5f * Sin(2 * ph);
            samples[i] = Math.Clamp((tone + 0.35f * pulse * hiss[i]) * volume, -1f, 1f);
        }
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>
    /// The drivetrain and the tyres: the whine of the spur gear on <paramref name="gearFrequency"/> over the
    /// low rumble of tyres on the road and a light crackle of grit. Its pitch follows the wheels. One second long.
    /// </summary>
    public static AudioClip RollingDrivetrain(string name = "Rolling", float gearFrequency = 420f, float volume = 0.55f, int seed = 13)
    {
        var (length, f) = LoopOf(gearFrequency, 1f);
        var rumble = LoopNoise(length, seed, smoothing: 0.03f);
        var grit = LoopNoise(length, seed + 1, smoothing: 1f);
        var samples = new float[length];
        var rng = new Random(seed + 2);
        for (var i = 0; i < length; i++)
        {
            var ph = i * f / Rate;
            var gear = 0.5f * Sin(ph) + 0.18f * Sin(2 * ph) + 0.07f * Sin(3 * ph);
            var crackle = rng.NextDouble() < 0.004 ? grit[i] * 0.8f : grit[i] * 0.05f;
            samples[i] = Math.Clamp((gear + 2.2f * rumble[i] + crackle) * volume, -1f, 1f);
        }
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>
    /// A steering servo running to its end stop: a short geared buzz that glides up (<paramref name="turnIn"/>)
    /// or down, and the tick of the gears stopping.
    /// </summary>
    public static AudioClip ServoBuzz(string name, bool turnIn, float duration = 0.09f, float volume = 0.45f, int seed = 17)
    {
        var count = (int)(duration * Rate);
        var samples = new float[count];
        var rng = new Random(seed);
        var (f0, f1) = turnIn ? (230f, 330f) : (330f, 240f);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            var u = t / duration;
            phase += (f0 + (f1 - f0) * u) / Rate;
            var buzz = 0.6f * AudioSynth.Osc(Waveform.Square, (float)phase) * 0.5f + 0.5f * AudioSynth.Osc(Waveform.Saw, (float)(phase * 2));
            var rattle = 0.6f + 0.4f * Sin(t * 55f);
            var env = Math.Min(1f, t / 0.004f) * (u < 0.8f ? 1f : (1f - u) / 0.2f);
            var v = buzz * rattle * env * 0.5f;
            // The stop: a bright tick in the last few milliseconds.
            var tickT = t - duration * 0.82f;
            if (tickT >= 0)
                v += (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-tickT * 900f) * 0.9f;
            samples[i] = Math.Clamp(v * volume, -1f, 1f);
        }
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>A hollow knock of a light plastic shell hitting something: a few quickly damped modes over a sharp transient.</summary>
    public static AudioClip PlasticKnock(string name = "Knock", float volume = 0.8f, int seed = 19)
    {
        const float duration = 0.22f;
        var count = (int)(duration * Rate);
        var samples = new float[count];
        var rng = new Random(seed);
        float[] modes = [180f, 540f, 1260f, 2150f];
        float[] gains = [0.6f, 0.5f, 0.35f, 0.2f];
        float[] decays = [22f, 35f, 55f, 80f];
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            float v = 0;
            for (var m = 0; m < modes.Length; m++)
                v += gains[m] * MathF.Exp(-t * decays[m]) * MathF.Sin(2 * MathF.PI * modes[m] * t);
            v += (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 400f) * 0.8f;
            samples[i] = Math.Clamp(v * Math.Min(1f, t / 0.0008f) * volume * 0.7f, -1f, 1f);
        }
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>Tyres coming down on the road: a soft rubber thud with a short rattle of the chassis.</summary>
    public static AudioClip TyreLanding(string name = "Landing", float volume = 0.7f, int seed = 23)
    {
        const float duration = 0.18f;
        var count = (int)(duration * Rate);
        var samples = new float[count];
        var rng = new Random(seed);
        float low = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            low += ((float)(rng.NextDouble() * 2 - 1) - low) * 0.12f;
            var thud = MathF.Sin(2 * MathF.PI * (110f - 160f * t) * t) * MathF.Exp(-t * 28f);
            var rattle = low * MathF.Exp(-t * 40f) * (0.6f + 0.4f * Sin(t * 70f));
            samples[i] = Math.Clamp((0.8f * thud + 1.6f * rattle) * Math.Min(1f, t / 0.001f) * volume, -1f, 1f);
        }
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>
    /// The fundamental frequency in Hz of a mostly periodic sound, by normalised autocorrelation: the first
    /// lag that correlates nearly as well as the best one between <paramref name="minHz"/> and
    /// <paramref name="maxHz"/>. 0 when nothing in the range repeats.
    /// </summary>
    public static float EstimateFrequency(ReadOnlySpan<float> input, int sampleRate, float minHz = 50f, float maxHz = 2000f)
    {
        // The slope of the signal, not the signal: rumble below the tone would otherwise set the period.
        if (input.Length < 2)
            return 0f;
        var samples = new float[input.Length - 1];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = input[i + 1] - input[i];
        var minLag = Math.Max(1, (int)(sampleRate / maxHz));
        var maxLag = (int)(sampleRate / minHz);
        var window = samples.Length - maxLag;
        if (window < 64)
            return 0f;
        var scores = new float[maxLag + 1];
        var best = 0f;
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            double sum = 0, e0 = 0, e1 = 0;
            for (var i = 0; i < window; i++)
            {
                sum += samples[i] * samples[i + lag];
                e0 += samples[i] * samples[i];
                e1 += samples[i + lag] * samples[i + lag];
            }
            var r = e0 > 0 && e1 > 0 ? (float)(sum / Math.Sqrt(e0 * e1)) : 0f;
            scores[lag] = r;
            best = Math.Max(best, r);
        }
        if (best < 0.3f)
            return 0f;
        for (var lag = minLag + 1; lag < maxLag; lag++)
        {
            if (scores[lag] >= best * 0.9f && scores[lag] >= scores[lag - 1] && scores[lag] >= scores[lag + 1])
            {
                // Parabolic refinement of the peak between samples.
                float a = scores[lag - 1], b = scores[lag], c = scores[lag + 1];
                var denominator = a - 2 * b + c;
                var shift = Math.Abs(denominator) > 1e-9f ? 0.5f * (a - c) / denominator : 0f;
                return sampleRate / (lag + shift);
            }
        }
        return 0f;
    }

    private static float Sin(float cycles) => MathF.Sin(2 * MathF.PI * (cycles - MathF.Floor(cycles)));

    // A loop about `seconds` long holding a whole number of periods of the (slightly snapped) frequency.
    private static (int Length, float Frequency) LoopOf(float frequency, float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 20f);
        var periods = Math.Max(1, (int)MathF.Round(frequency * seconds));
        var length = (int)MathF.Round(periods * Rate / frequency);
        return (length, periods * Rate / (float)length);
    }

    // Low-passed noise whose end is faded into its start, so that it loops without a seam.
    private static float[] LoopNoise(int length, int seed, float smoothing)
    {
        var fade = Math.Min(length / 4, Rate / 20);
        var rng = new Random(seed);
        var raw = new float[length + fade];
        float y = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            y += ((float)(rng.NextDouble() * 2 - 1) - y) * smoothing;
            raw[i] = y;
        }
        var peak = 1e-6f;
        foreach (var v in raw)
            peak = Math.Max(peak, Math.Abs(v));
        var result = new float[length];
        for (var i = 0; i < length; i++)
            result[i] = raw[i] / peak;
        for (var i = 0; i < fade; i++)
        {
            var w = i / (float)fade;
            result[i] = (raw[i] * w + raw[length + i] * (1 - w)) / peak;
        }
        return result;
    }
}
