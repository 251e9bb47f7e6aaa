namespace Torqlane.Engine.Storage;

/// <summary>The type tag kept with every stored value; the numbers are part of the store file.</summary>
internal enum ValueKind
{
    Int = 1,
    Float = 2,
    String = 3,
}

internal readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? Text)
{
    public static StoredValue Of(int value) => new(ValueKind.Int, value, 0f, null);

    public static StoredValue Of(float value) => new(ValueKind.Float, 0, value, null);

    public static StoredValue Of(string value) => new(ValueKind.String, 0, 0f, value);
}

/// <summary>
/// The in-memory picture of a store: named keys and marks with the type rules both backends share.
/// Not thread-safe; the stores lock around it.
/// </summary>
internal sealed class SettingsTable
{
    private readonly Dictionary<string, StoredValue> _keys = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Space, string Text), StoredValue> _marks = new();

    public int KeyCount => _keys.Count;

    public int MarkCount => _marks.Count;

    public int GetInt(string key) =>
        _keys.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : 0;

    public float GetFloat(string key) =>
        _keys.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : 0f;

    public string GetString(string key) =>
        _keys.TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.Text ?? "" : "";

    public bool HasKey(string key) => _keys.ContainsKey(key);

    public void Set(string key, StoredValue value) => _keys[key] = value;

    public bool Delete(string key) => _keys.Remove(key);

    public int GetMark(string space, string text) =>
        _marks.TryGetValue((space, text), out var v) && v.Kind == ValueKind.Int ? v.Int : 0;

    public float GetMarkFloat(string space, string text) =>
        _marks.TryGetValue((space, text), out var v) && v.Kind == ValueKind.Float ? v.Float : 0f;

    public bool HasMark(string space, string text) => _marks.ContainsKey((space, text));

    public void SetMark(string space, string text, StoredValue value) => _marks[(space, text)] = value;

    public bool DeleteMark(string space, string text) => _marks.Remove((space, text));

    public void Clear()
    {
        _keys.Clear();
        _marks.Clear();
    }
}
