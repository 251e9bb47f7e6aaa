/*
 * Keeps settings and marks in one SettingsTable and writes nothing to disk. Each public call
 * validates its arguments, then does its table work under the lock, because the table has no
 * locking of its own. The StoredValue.Of overload picks the kind tag that later typed reads must
 * match. SqliteSettingsStore and SettingsBatch use the static checks here too, so changing those
 * affects them as well.
 */
namespace Torqlane.Engine.Storage;

/// <summary>
/// A store that lives only as long as the object: for tests and for running on when no store file can
/// be opened. Same type rules as the file store. Thread-safe.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore, IMarkStore
{
    private readonly SettingsTable _table = new();
    private readonly Lock _lock = new();

    /// <summary>
    /// A key last set as another kind reads like a missing one: after SetFloat("a", 2f),
    /// GetInt("a") gives 0 while HasKey("a") is true.
    /// </summary>
    public int GetInt(string key) { Check(key); lock (_lock) return _table.GetInt(key); }

    public void SetInt(string key, int value) { Check(key); lock (_lock) _table.Set(key, StoredValue.Of(value)); }

    public float GetFloat(string key) { Check(key); lock (_lock) return _table.GetFloat(key); }

    public void SetFloat(string key, float value) { Check(key); lock (_lock) _table.Set(key, StoredValue.Of(value)); }

    public string GetString(string key) { Check(key); lock (_lock) return _table.GetString(key); }

    public void SetString(string key, string value)
    {
        Check(key);
        // A null let through would read back as "" while HasKey reported true.
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock) _table.Set(key, StoredValue.Of(value));
    }

    public bool HasKey(string key) { Check(key); lock (_lock) return _table.HasKey(key); }

    public void DeleteKey(string key) { Check(key); lock (_lock) _table.Delete(key); }

    public bool WriteAll(SettingsBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        // One lock spans the loop, so no reader sees a half-applied batch. Keys and texts were
        // null-checked when added to it.
        lock (_lock)
            foreach (var (key, value) in batch.Writes)
                _table.Set(key, value);
        return true;
    }

    /// <summary>
    /// Marks are stored under the pair (space.Name, text), apart from the settings keys, so the
    /// same text in two spaces makes two entries.
    /// </summary>
    public int GetMark(MarkSpace space, string text) { Check(space, text); lock (_lock) return _table.GetMark(space.Name, text); }

    public void SetMark(MarkSpace space, string text, int value)
    {
        Check(space, text);
        lock (_lock) _table.SetMark(space.Name, text, StoredValue.Of(value));
    }

    public float GetMarkFloat(MarkSpace space, string text) { Check(space, text); lock (_lock) return _table.GetMarkFloat(space.Name, text); }

    public void SetMarkFloat(MarkSpace space, string text, float value)
    {
        Check(space, text);
        lock (_lock) _table.SetMark(space.Name, text, StoredValue.Of(value));
    }

    public bool HasMark(MarkSpace space, string text) { Check(space, text); lock (_lock) return _table.HasMark(space.Name, text); }

    public void DeleteMark(MarkSpace space, string text) { Check(space, text); lock (_lock) _table.DeleteMark(space.Name, text); }

    internal static void Check(string key) => ArgumentNullException.ThrowIfNull(key);

    internal static void Check(MarkSpace space, string text)
    {
        // default(MarkSpace) has no name and would silently share one space with every other default.
        if (space.Name is null) throw new ArgumentException("A mark space needs a name.", nameof(space));
        ArgumentNullException.ThrowIfNull(text);
    }
}
