namespace Torqlane.Engine.Storage;

/// <summary>
/// The persistent key-value store that holds every piece of state outliving a scene or a run: 32-bit
/// integers, 32-bit floats and strings under case-sensitive keys.
/// </summary>
/// <remarks>
/// Each key holds one value of one type. Writing a key with another type replaces the old value, and
/// reading a key with a type other than the one stored reads as absent (0, 0f or ""), exactly as if the
/// key were missing; <see cref="HasKey"/> still reports it. Every write is durable when the call returns;
/// there is no flush.
/// </remarks>
public interface ISettingsStore
{
    /// <summary>The integer under <paramref name="key"/>, or 0 when absent or not an integer.</summary>
    int GetInt(string key);

    /// <summary>Stores an integer under <paramref name="key"/>, replacing any value of any type.</summary>
    void SetInt(string key, int value);

    /// <summary>The float under <paramref name="key"/>, or 0f when absent or not a float.</summary>
    float GetFloat(string key);

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value of any type.</summary>
    void SetFloat(string key, float value);

    /// <summary>The string under <paramref name="key"/>, or "" when absent or not a string.</summary>
    string GetString(string key);

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value of any type.</summary>
    void SetString(string key, string value);

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    bool HasKey(string key);

    /// <summary>Removes <paramref name="key"/>; nothing happens when it is absent.</summary>
    void DeleteKey(string key);

    /// <summary>
    /// Stores every value of <paramref name="batch"/> or, when that fails, none of them: a failure or a crash
    /// part-way leaves every key as it was. Returns false (after logging) when the batch was not stored.
    /// </summary>
    /// <remarks>The default writes one value after another; the game's stores override it with a real transaction.</remarks>
    bool WriteAll(SettingsBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        batch.ApplyEach(this);
        return true;
    }
}
