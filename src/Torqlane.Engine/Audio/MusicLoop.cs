namespace Torqlane.Engine.Audio;

/// <summary>
/// The menu music, synthesized: eight bars of a minor-key progression (i - VI - III - VII) at 112 beats a
/// minute with a soft pad, a plucked bass, a square-wave lead and a kick, snare and hi-hat kit. Notes that
/// ring past the last bar wrap round to the first, so the clip loops without a seam.
/// </summary>
public static class MusicLoop
{
    public const float Tempo = 112f;
    public const int Bars = 8;

    // Chords as MIDI notes (A minor, F, C, G), the bass root of each, and the lead in eighths (-1 rests).
    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [52, 55, 60], [55, 59, 62]];
    private static readonly int[] Roots = [45, 41, 36, 43];
    private static readonly int[][] Lead =
    [
        [76, -1, 74, 72, 69, -1, 72, 74],
        [72, -1, -1, 69, 72, 74, 76, -1],
        [79, -1, 76, -1, 74, 72, 74, -1],
        [74, -1, -1, -1, 71, 72, 74, -1],
        [76, 76, 79, 76, 74, -1, 72, -1],
        [72, -1, 74, 76, 77, -1, 76, 74],
        [76, -1, 72, -1, 79, -1, 76, -1],
        [74, -1, 71, -1, 67, -1, 71, 72],
    ];

    /// <summary>Seconds per beat.</summary>
    public static float BeatSeconds => 60f / Tempo;

    /// <summary>Renders the loop (about 17 seconds, peak near 0.8). Deterministic.</summary>
    public static AudioClip Create(string name = "MenuMusic", int sampleRate = AudioSynth.DefaultSampleRate)
    {
        var beat = BeatSeconds;
        var length = (int)MathF.Round(Bars * 4 * beat * sampleRate);
        var mix = new float[length];
        var rng = new Random(11);

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = bar % 4;
            var barStart = bar * 4 * beat;

            // Pad: the triad held for the bar, two slightly detuned voices per note.
            foreach (var note in Chords[chord])
                Note(mix, sampleRate, barStart, 4 * beat, Midi(note), 0.05f, new Envelope(0.25f, 0.6f, 0.7f, 0.4f),
                    (p, _) => 0.6f * AudioSynth.Osc(Waveform.Triangle, p) + 0.4f * AudioSynth.Osc(Waveform.Sine, p * 1.003f));

            // Bass: root, root, octave, root on the eighths, plucked.
            int[] pattern = [0, -1, 0, 12, 0, -1, 0, 7];
            for (var e = 0; e < 8; e++)
            {
                if (pattern[e] < 0)
                    continue;
                Note(mix, sampleRate, barStart + e * beat / 2, beat / 2 * 0.9f, Midi(Roots[chord] + pattern[e]), 0.22f,
                    new Envelope(0.005f, 0.18f, 0.35f, 0.05f),
                    (p, t) => AudioSynth.Osc(Waveform.Sine, p) + 0.35f * AudioSynth.Osc(Waveform.Saw, p) * MathF.Exp(-t * 12f));
            }

            // Lead: each note lasts until the next one or a rest.
            var line = Lead[bar];
            for (var e = 0; e < 8; e++)
            {
                if (line[e] < 0 || (e > 0 && line[e] == line[e - 1] && bar != 4))
                    continue;
                var span = 1;
                while (e + span < 8 && line[e + span] == -1 && span < 3)
                    span++;
                var freq = Midi(line[e]);
                Note(mix, sampleRate, barStart + e * beat / 2, span * beat / 2 * 0.92f, freq, 0.09f,
                    new Envelope(0.01f, 0.12f, 0.6f, 0.08f),
                    (p, t) => 0.7f * AudioSynth.Osc(Waveform.Square, p + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * freq / 100f)
                              + 0.3f * AudioSynth.Osc(Waveform.Triangle, p * 2f));
            }

            // Drums: kick on 1 and 3 (and the "and" of 3 in every second bar), snare on 2 and 4, hats on eighths.
            for (var b = 0; b < 4; b++)
            {
                var at = barStart + b * beat;
                if (b % 2 == 0)
                    Kick(mix, sampleRate, at);
                else
                    Snare(mix, sampleRate, at, rng);
            }
            if (bar % 2 == 1)
                Kick(mix, sampleRate, barStart + 2.5f * beat);
            for (var e = 0; e < 8; e++)
                Hat(mix, sampleRate, barStart + e * beat / 2, e % 2 == 0 ? 0.05f : 0.03f, rng);
        }

        Normalise(mix, 0.8f);
        return new AudioClip(name, mix, sampleRate);
    }

    /// <summary>Frequency of MIDI note <paramref name="note"/> (69 is A 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static void Note(float[] mix, int rate, float start, float duration, float freq, float volume, Envelope env,
        Func<float, float, float> voice)
    {
        var first = (int)(start * rate);
        var count = (int)(duration * rate);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            mix[(first + i) % mix.Length] += voice(t * freq, t) * env.LevelAt(t, duration) * volume;
        }
    }

    private static void Kick(float[] mix, int rate, float start)
    {
        var first = (int)(start * rate);
        var count = (int)(0.35f * rate);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            phase += (45f + 85f * MathF.Exp(-t * 30f)) / rate;
            mix[(first + i) % mix.Length] += MathF.Sin(2 * MathF.PI * (float)phase) * MathF.Exp(-t * 9f) * 0.5f;
        }
    }

    private static void Snare(float[] mix, int rate, float start, Random rng)
    {
        var first = (int)(start * rate);
        var count = (int)(0.2f * rate);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            var body = MathF.Sin(2 * MathF.PI * 190f * t) * MathF.Exp(-t * 30f);
            mix[(first + i) % mix.Length] += (0.6f * noise * MathF.Exp(-t * 18f) + 0.4f * body) * 0.22f;
        }
    }

    private static void Hat(float[] mix, int rate, float start, float volume, Random rng)
    {
        var first = (int)(start * rate);
        var count = (int)(0.05f * rate);
        float low = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            low += (noise - low) * 0.3f;
            // Noise less its low part: a bright tick.
            mix[(first + i) % mix.Length] += (noise - low) * MathF.Exp(-t * 70f) * volume;
        }
    }

    private static void Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples)
            max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0)
            return;
        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++)
            samples[i] *= gain;
    }
}
