namespace Torqlane.Engine.Audio;

/// <summary>A mono sound held in memory as float samples in -1..1.</summary>
public sealed class AudioClip
{
    /// <summary>Creates a clip; the samples are copied.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = AudioSynth.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);
        if (samples.IsEmpty)
            throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Data = samples.ToArray();
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Number of samples (frames; clips are mono).</summary>
    public int Samples => Data.Length;

    /// <summary>Duration in seconds.</summary>
    public float Length => Data.Length / (float)SampleRate;

    internal float[] Data { get; }

    /// <summary>A copy of the samples.</summary>
    public float[] GetData() => (float[])Data.Clone();

    public override string ToString() => Name;
}
