namespace Torqlane.Formats.Cloud;

/// <summary>
/// Read access to the stored settings: integers, floats and strings under case-sensitive keys;
/// an absent key reads as 0, 0.0 or "".
/// </summary>
public interface ISettingsReader
{
    /// <summary>The integer under <paramref name="key"/>, 0 when absent.</summary>
    int GetInt(string key);

    /// <summary>The float under <paramref name="key"/>, 0 when absent.</summary>
    float GetFloat(string key);

    /// <summary>The string under <paramref name="key"/>, "" when absent.</summary>
    string GetString(string key);

    /// <summary>Whether anything is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);
}

/// <summary>Write access to the stored settings.</summary>
public interface ISettingsWriter
{
    /// <summary>Stores an integer under <paramref name="key"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float under <paramref name="key"/>.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a string under <paramref name="key"/>.</summary>
    void SetString(string key, string value);
}

/// <summary>Sizes of the parts catalogue's lists, which fix the length of the ownership fields.</summary>
/// <param name="Bodies">Number of bodies.</param>
/// <param name="Rims">Number of rims.</param>
/// <param name="Spoilers">Number of spoilers.</param>
public readonly record struct PartCatalogueSize(int Bodies, int Rims, int Spoilers);
