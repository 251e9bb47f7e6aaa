using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Torqlane.Engine.Storage;

/// <summary>
/// The settings store kept in one SQLite file. Every write is its own committed transaction in WAL mode
/// with synchronous=FULL, so a value is on disk when the call returns and a crash or power cut loses
/// nothing written before it. Reads come from an in-memory copy loaded when the store opens. Thread-safe.
/// </summary>
/// <remarks>
/// A file that is corrupt or is not a settings store is moved aside (renamed with a timestamp suffix) with
/// a log line and a new store is started, so a damaged file never stops the game. A file that cannot be
/// opened for other reasons (no permission, a full disk) is left untouched and the store runs from memory
/// for this session, again with a log line. A write that fails on disk is logged; the value still holds
/// for the rest of the session and the file keeps its previous value whole.
/// </remarks>
public sealed class SqliteSettingsStore : ISettingsStore, IMarkStore, IDisposable
{
    /// <summary>The file name used in the user data folder.</summary>
    public const string DefaultFileName = "settings.db";

    // SQLite result codes that mean the file itself is damaged or not a database at all.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteError = 1;

    private readonly SettingsTable _table = new();
    private readonly Lock _lock = new();
    private readonly Action<string> _log;
    private readonly int _busyTimeoutSeconds;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsertKey;
    private SqliteCommand? _deleteKey;
    private SqliteCommand? _upsertMark;
    private SqliteCommand? _deleteMark;
    private bool _disposed;

    /// <summary>Opens (or creates) the store file at <paramref name="path"/>.</summary>
    /// <param name="path">The store file; its folder is created when missing.</param>
    /// <param name="log">Where the store's diagnostic lines go; standard error when null.</param>
    public SqliteSettingsStore(string path, Action<string>? log = null)
        : this(path, log, busyTimeoutSeconds: 2)
    {
    }

    /// <param name="busyTimeoutSeconds">How long a write waits for another process holding the file.</param>
    internal SqliteSettingsStore(string path, Action<string>? log, int busyTimeoutSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _busyTimeoutSeconds = busyTimeoutSeconds;
        FilePath = System.IO.Path.GetFullPath(path);
        _log = log ?? (line => Console.Error.WriteLine(line));
        OpenOrRecover();
    }

    /// <summary>Opens the store in <see cref="UserDataFolder"/> under <see cref="DefaultFileName"/>.</summary>
    public static SqliteSettingsStore OpenDefault(Action<string>? log = null) =>
        new(UserDataFolder.File(DefaultFileName), log);

    /// <summary>The store file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged store file was moved when this store opened; null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>False when the file could not be opened and values last only for this session.</summary>
    public bool IsPersistent => _connection is not null;

    public int GetInt(string key) { MemorySettingsStore.Check(key); lock (_lock) return _table.GetInt(key); }

    public float GetFloat(string key) { MemorySettingsStore.Check(key); lock (_lock) return _table.GetFloat(key); }

    public string GetString(string key) { MemorySettingsStore.Check(key); lock (_lock) return _table.GetString(key); }

    public bool HasKey(string key) { MemorySettingsStore.Check(key); lock (_lock) return _table.HasKey(key); }

    public void SetInt(string key, int value) => SetKey(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => SetKey(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        SetKey(key, StoredValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        MemorySettingsStore.Check(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            if (!_table.Delete(key)) return;
            Write(_deleteKey, cmd => cmd.Parameters["$key"].Value = key, key);
        }
    }

    /// <summary>
    /// Stores the batch in one transaction: on disk all of it or none of it, even when the process dies part-way.
    /// When the transaction fails the session's values are left as they were too, and false is returned.
    /// </summary>
    public bool WriteAll(SettingsBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        lock (_lock)
        {
            ThrowIfDisposed();
            if (_connection is not null && _upsertKey is not null)
            {
                try
                {
                    using var transaction = _connection.BeginTransaction();
                    _upsertKey.Transaction = transaction;
                    try
                    {
                        foreach (var (key, value) in batch.Writes)
                        {
                            _upsertKey.Parameters["$key"].Value = key;
                            BindValue(_upsertKey, value);
                            _upsertKey.ExecuteNonQuery();
                        }
                        transaction.Commit();
                    }
                    finally
                    {
                        _upsertKey.Transaction = null;
                    }
                }
                catch (SqliteException e)
                {
                    _log($"Settings store {FilePath}: could not save {batch.Count} values together, none was changed: {e.Message}");
                    return false;
                }
            }
            foreach (var (key, value) in batch.Writes)
                _table.Set(key, value);
            return true;
        }
    }

    public int GetMark(MarkSpace space, string text)
    {
        MemorySettingsStore.Check(space, text);
        lock (_lock) return _table.GetMark(space.Name, text);
    }

    public float GetMarkFloat(MarkSpace space, string text)
    {
        MemorySettingsStore.Check(space, text);
        lock (_lock) return _table.GetMarkFloat(space.Name, text);
    }

    public bool HasMark(MarkSpace space, string text)
    {
        MemorySettingsStore.Check(space, text);
        lock (_lock) return _table.HasMark(space.Name, text);
    }

    public void SetMark(MarkSpace space, string text, int value) => SetMarkValue(space, text, StoredValue.Of(value));

    public void SetMarkFloat(MarkSpace space, string text, float value) => SetMarkValue(space, text, StoredValue.Of(value));

    public void DeleteMark(MarkSpace space, string text)
    {
        MemorySettingsStore.Check(space, text);
        lock (_lock)
        {
            ThrowIfDisposed();
            if (!_table.DeleteMark(space.Name, text)) return;
            Write(_deleteMark, cmd =>
            {
                cmd.Parameters["$space"].Value = space.Name;
                cmd.Parameters["$text"].Value = text;
            }, $"{space.Name} mark");
        }
    }

    /// <summary>Closes the file. Everything written is already on disk.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            CloseConnection();
        }
    }

    private void SetKey(string key, StoredValue value)
    {
        MemorySettingsStore.Check(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            _table.Set(key, value);
            Write(_upsertKey, cmd =>
            {
                cmd.Parameters["$key"].Value = key;
                BindValue(cmd, value);
            }, key);
        }
    }

    private void SetMarkValue(MarkSpace space, string text, StoredValue value)
    {
        MemorySettingsStore.Check(space, text);
        lock (_lock)
        {
            ThrowIfDisposed();
            _table.SetMark(space.Name, text, value);
            Write(_upsertMark, cmd =>
            {
                cmd.Parameters["$space"].Value = space.Name;
                cmd.Parameters["$text"].Value = text;
                BindValue(cmd, value);
            }, $"{space.Name} mark");
        }
    }

    private static void BindValue(SqliteCommand cmd, StoredValue value)
    {
        cmd.Parameters["$kind"].Value = (int)value.Kind;
        // Floats go in as REAL; SQLite turns NaN into NULL, which Load reads back as NaN.
        cmd.Parameters["$value"].Value = value.Kind switch
        {
            ValueKind.Int => value.Int,
            ValueKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.Text!,
        };
    }

    private void Write(SqliteCommand? command, Action<SqliteCommand> bind, string what)
    {
        if (command is null) return; // running from memory only
        try
        {
            bind(command);
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log($"Settings store {FilePath}: could not save {what}: {e.Message}");
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void OpenOrRecover()
    {
        try
        {
            Open();
            return;
        }
        catch (Exception e) when (IsDamaged(e))
        {
            CloseConnection();
            ResetTable();
            try
            {
                MovedAsidePath = MoveAside();
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log($"Settings store {FilePath} is corrupt or unreadable ({e.Message}) and could not be moved aside " +
                     $"({moveError.Message}); settings will not be saved this session.");
                return;
            }
            _log($"Settings store {FilePath} is corrupt or unreadable ({e.Message}); moved it to {MovedAsidePath} " +
                 "and started a new one.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            ResetTable();
            _log($"Settings store {FilePath} could not be opened ({e.Message}); settings will not be saved this session.");
            return;
        }

        try
        {
            Open();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedStoreException)
        {
            CloseConnection();
            ResetTable();
            _log($"Settings store {FilePath}: a new store could not be started ({e.Message}); settings will not be saved this session.");
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pooling: disposing must really close the file, or a damaged one could not be moved.
            Pooling = false,
            // Another running copy of the game may hold the file for a moment; wait that long, never a frame more.
            DefaultTimeout = _busyTimeoutSeconds,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();

        // Everything is checked before the first write, so a file found damaged or foreign is moved aside
        // exactly as it was found. From here on a plain SQL error means the file holds tables not ours.
        try
        {
            var check = Scalar("PRAGMA quick_check;") as string;
            if (check != "ok") throw new DamagedStoreException($"integrity check failed: {check}");
            if (Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings';") is not 0L)
                Execute("SELECT key, kind, value FROM settings LIMIT 0;");
            if (Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'marks';") is not 0L)
                Execute("SELECT space, text, kind, value FROM marks LIMIT 0;");

            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            Execute("""
                CREATE TABLE IF NOT EXISTS settings (
                    key TEXT NOT NULL PRIMARY KEY,
                    kind INTEGER NOT NULL,
                    value -- no declared type: no affinity, so a text stays text and a REAL stays REAL
                ) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS marks (
                    space TEXT NOT NULL,
                    text TEXT NOT NULL,
                    kind INTEGER NOT NULL,
                    value,
                    PRIMARY KEY (space, text)
                ) WITHOUT ROWID;
                """);
            Load();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteError)
        {
            throw new DamagedStoreException(e.Message, e);
        }

        _upsertKey = Prepare("""
            INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value)
            ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;
            """, "$key", "$kind", "$value");
        _deleteKey = Prepare("DELETE FROM settings WHERE key = $key;", "$key");
        _upsertMark = Prepare("""
            INSERT INTO marks (space, text, kind, value) VALUES ($space, $text, $kind, $value)
            ON CONFLICT (space, text) DO UPDATE SET kind = excluded.kind, value = excluded.value;
            """, "$space", "$text", "$kind", "$value");
        _deleteMark = Prepare("DELETE FROM marks WHERE space = $space AND text = $text;", "$space", "$text");
    }

    private void Load()
    {
        using (var cmd = _connection!.CreateCommand())
        {
            cmd.CommandText = "SELECT key, kind, value FROM settings;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                if (reader.GetValue(0) is string key && ReadValue(reader.GetValue(1), reader.GetValue(2)) is { } value)
                    _table.Set(key, value);
        }

        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = "SELECT space, text, kind, value FROM marks;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                if (reader.GetValue(0) is string space && reader.GetValue(1) is string text
                    && ReadValue(reader.GetValue(2), reader.GetValue(3)) is { } value)
                    _table.SetMark(space, text, value);
        }
    }

    // A row whose kind this version does not know (a newer game wrote it) or whose value does not fit its
    // kind stays in the file but is not loaded: it reads as absent until the game writes the key again.
    private static StoredValue? ReadValue(object kind, object value) => (kind, value) switch
    {
        ((long)ValueKind.Int, long n) when n is >= int.MinValue and <= int.MaxValue => StoredValue.Of((int)n),
        ((long)ValueKind.Float, double d) => StoredValue.Of((float)d),
        ((long)ValueKind.Float, long n) => StoredValue.Of((float)n),
        ((long)ValueKind.Float, DBNull) => StoredValue.Of(float.NaN),
        ((long)ValueKind.String, string text) => StoredValue.Of(text),
        _ => null,
    };

    private object? Scalar(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Execute(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        foreach (var name in parameters) cmd.Parameters.Add(new SqliteParameter(name, null));
        return cmd;
    }

    private void CloseConnection()
    {
        _upsertKey?.Dispose();
        _deleteKey?.Dispose();
        _upsertMark?.Dispose();
        _deleteMark?.Dispose();
        _upsertKey = _deleteKey = _upsertMark = _deleteMark = null;
        _connection?.Dispose();
        _connection = null;
    }

    private void ResetTable()
    {
        // A load that broke halfway must not leave a part of the damaged file's values behind.
        _table.Clear();
    }

    private string MoveAside()
    {
        var stamp = StampNow();
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = $"{FilePath}.corrupt-{stamp}-{n}";

        File.Move(FilePath, aside);
        // The journal files belong to the damaged file; left behind they would be replayed into the new one.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
        return aside;
    }

    private static string StampNow()
    {
        // Only names the moved-aside file; no game logic reads this clock.
#pragma warning disable RS0030
        return DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
    }

    private static bool IsDamaged(Exception e) =>
        e is DamagedStoreException
        || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    private sealed class DamagedStoreException : Exception
    {
        public DamagedStoreException(string message, Exception? inner = null) : base(message, inner) { }
    }
}
