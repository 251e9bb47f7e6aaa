namespace Torqlane.Engine.Storage;

/// <summary>
/// Values gathered to be stored together by <see cref="ISettingsStore.WriteAll"/>: all of them or none. A key
/// set twice keeps the later value.
/// </summary>
public sealed class SettingsBatch
{
    private readonly List<(string Key, StoredValue Value)> _writes = [];

    /// <summary>How many writes the batch holds.</summary>
    public int Count => _writes.Count;

    internal IReadOnlyList<(string Key, StoredValue Value)> Writes => _writes;

    public void SetInt(string key, int value) => Add(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => Add(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Add(key, StoredValue.Of(value));
    }

    /// <summary>Hands every write to <paramref name="store"/> one by one, for stores with no transaction of their own.</summary>
    internal void ApplyEach(ISettingsStore store)
    {
        foreach (var (key, value) in _writes)
        {
            switch (value.Kind)
            {
                case ValueKind.Int: store.SetInt(key, value.Int); break;
                case ValueKind.Float: store.SetFloat(key, value.Float); break;
                default: store.SetString(key, value.Text!); break;
            }
        }
    }

    private void Add(string key, StoredValue value)
    {
        MemorySettingsStore.Check(key);
        _writes.Add((key, value));
    }
}
