namespace Torqlane.Engine.Core;

/// <summary>A random source; game code takes one so that tests can make runs reproducible.</summary>
public interface IRandom
{
    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); min when max &lt;= min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>] (both ends included).</summary>
    float Range(float min, float max);

    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

/// <summary>An <see cref="IRandom"/> over <see cref="System.Random"/>; the same seed gives the same sequence.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random _random;

    /// <summary>A source seeded with <paramref name="seed"/>.</summary>
    public SeededRandom(int seed) => _random = new Random(seed);

    /// <summary>A source with an unpredictable seed, for play.</summary>
    public SeededRandom() => _random = new Random();

    /// <inheritdoc />
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <inheritdoc />
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <inheritdoc />
    public float Value => (float)(_random.Next(0, 0x1000001) / (double)0x1000000);
}
