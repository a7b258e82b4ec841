using System.Globalization;
using Microsoft.Data.Sqlite;
using Skylark.Engine.Core;

namespace Skylark.Engine.Storage;

/// <summary>The file behind a store: one SQLite table, written through on every change.</summary>
public sealed partial class Preferences
{
    private const string TableName = "preferences";
    private const int SchemaVersion = 1;

    // Primary SQLite result codes that mean the bytes on disk are not a usable database.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const string UpsertSql =
        "INSERT INTO preferences (key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

    private Log? _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParam;
    private SqliteParameter? _typeParam;
    private SqliteParameter? _valueParam;

    // Keys whose last change did not reach the file; retried on the next write and on Save.
    private readonly HashSet<string> _unwritten = new(StringComparer.Ordinal);

    private bool _closed;
    private bool _closedWriteReported;

    /// <summary>The file this store writes to; null for a store in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while changes reach a file.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>
    /// Opens the store in a SQLite file, creating it and its folders when absent. A file that
    /// is not a readable store is moved aside and the store starts empty; when no file can be
    /// used at all the store lives in memory. Problems are error lines, never exceptions.
    /// </summary>
    public static Preferences Open(string filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(log);

        var store = new Preferences { _log = log };
        string path;
        try
        {
            path = Path.GetFullPath(filePath);
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Preferences: cannot use {filePath} ({e.Message}); keeping preferences in memory only.");
            return store;
        }

        try
        {
            store.Load(path);
            return store;
        }
        catch (Exception e) when (IsUnreadableStore(e))
        {
            store.CloseConnection();
            store._values.Clear();
            string aside;
            try
            {
                aside = MoveAside(path);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"Preferences: {path} cannot be read ({Reason(e)}) and could not be moved aside ({moveError.Message}); keeping preferences in memory only.");
                return store;
            }
            log.Error($"Preferences: {path} cannot be read ({Reason(e)}); moved it to {aside} and starting from defaults.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Locked, unreadable for permissions, or a full disk: the file may be fine, so leave it be.
            store.CloseConnection();
            store._values.Clear();
            log.Error($"Preferences: cannot open {path} ({Reason(e)}); keeping preferences in memory only.");
            return store;
        }

        try
        {
            store.Load(path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableStoreException)
        {
            store.CloseConnection();
            store._values.Clear();
            log.Error($"Preferences: cannot create a new file at {path} ({Reason(e)}); keeping preferences in memory only.");
        }
        return store;
    }

    private void Load(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose and block moving it aside.
            Pooling = false,
            // Another copy of the game holding the file must not stall a frame for long.
            DefaultTimeout = 2,
        };
        var connection = new SqliteConnection(builder.ToString());
        _connection = connection;
        connection.Open();

        var check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
        if (check != "ok") throw new UnreadableStoreException("integrity check failed: " + check);

        EnsureSchema(connection);
        ReadAll(connection);

        // Only once the file is known to be ours, so a file moved aside keeps its bytes.
        Scalar(connection, "PRAGMA journal_mode = WAL");
        // With WAL, NORMAL survives a killed process; Save checkpoints for power loss.
        Scalar(connection, "PRAGMA synchronous = NORMAL");

        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _keyParam = _upsert.Parameters.Add("$key", SqliteType.Text);
        _typeParam = _upsert.Parameters.Add("$type", SqliteType.Text);
        // No declared type: each value is bound as its own storage class.
        _valueParam = _upsert.CreateParameter();
        _valueParam.ParameterName = "$value";
        _upsert.Parameters.Add(_valueParam);
        _keyParam.Value = string.Empty;
        _typeParam.Value = TypeName(PreferenceType.Int);
        _valueParam.Value = 0L;
        _upsert.Prepare();
        FilePath = path;
    }

    private static void EnsureSchema(SqliteConnection connection)
    {
        var objects = new List<(string Type, string Name)>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) objects.Add((reader.GetString(0), reader.GetString(1)));
        }

        if (objects.Count == 0)
        {
            using var create = connection.CreateCommand();
            create.CommandText =
                "CREATE TABLE preferences (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value);" +
                $"PRAGMA user_version = {SchemaVersion};";
            create.ExecuteNonQuery();
            return;
        }

        if (!objects.Contains(("table", TableName)))
            throw new UnreadableStoreException($"not a preferences file (tables: {string.Join(", ", objects.Select(o => o.Name))})");

        var columns = new List<(string Name, string Type, bool Key)>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, pk FROM pragma_table_info('preferences') ORDER BY cid";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2) == 1));
        }
        var expected = new[] { ("key", "TEXT", true), ("type", "TEXT", false), ("value", "", false) };
        if (!columns.SequenceEqual(expected))
            throw new UnreadableStoreException("the preferences table has different columns: " +
                string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}".TrimEnd())));
    }

    private void ReadAll(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM preferences";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string))
                throw new UnreadableStoreException("a row has a key that is not text");
            var key = reader.GetString(0);
            var typeName = reader.IsDBNull(1) ? null : reader.GetValue(1) as string;
            var valueType = reader.IsDBNull(2) ? null : reader.GetFieldType(2);
            var entry = typeName switch
            {
                "int" when valueType == typeof(long) && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue =>
                    new PreferenceEntry(key, PreferenceType.Int, (int)reader.GetInt64(2)),
                // NaN is written as NULL.
                "float" when valueType is null => new PreferenceEntry(key, PreferenceType.Float, float.NaN),
                "float" when valueType == typeof(double) || valueType == typeof(long) =>
                    new PreferenceEntry(key, PreferenceType.Float, (float)reader.GetDouble(2)),
                "string" when valueType == typeof(string) => new PreferenceEntry(key, PreferenceType.String, reader.GetString(2)),
                _ => throw new UnreadableStoreException($"the row \"{key}\" has a bad type or value ({typeName ?? "null"}, {valueType?.Name ?? "null"})"),
            };
            _values[key] = entry;
        }
    }

    partial void WriteThrough(string key, PreferenceType type, object value)
    {
        if (_upsert is null)
        {
            if (_closed && !_closedWriteReported)
            {
                _closedWriteReported = true;
                _log?.Error($"Preferences: \"{key}\" changed after {FilePath} was closed; it and later changes are kept in memory only.");
            }
            return;
        }
        if (!TryWrite(key, type, value)) return;
        if (_unwritten.Count > 0) RetryUnwritten();
    }

    partial void Flush()
    {
        if (_connection is null) return;
        if (_unwritten.Count > 0) RetryUnwritten();
        try
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var reader = cmd.ExecuteReader();
            if (reader.Read() && reader.GetInt64(0) != 0)
                _log?.Error($"Preferences: saving {FilePath} did not complete (the file is busy); changes are kept and saved later.");
        }
        catch (SqliteException e)
        {
            _log?.Error($"Preferences: saving {FilePath} failed ({Reason(e)}); changes are kept in memory.");
        }
    }

    partial void Close()
    {
        if (_connection is null) return;
        _closed = true;
        Flush();
        if (_unwritten.Count > 0)
            _log?.Error($"Preferences: {_unwritten.Count} changed value(s) could not be written to {FilePath} and are lost on exit.");
        CloseConnection();
    }

    private bool TryWrite(string key, PreferenceType type, object value)
    {
        _keyParam!.Value = key;
        _typeParam!.Value = TypeName(type);
        _valueParam!.Value = type switch
        {
            PreferenceType.Int => (long)(int)value,
            // SQLite cannot hold NaN; NULL stands for it and reads back as NaN.
            PreferenceType.Float => float.IsNaN((float)value) ? DBNull.Value : (double)(float)value,
            _ => (string)value,
        };
        try
        {
            _upsert!.ExecuteNonQuery();
            _unwritten.Remove(key);
            return true;
        }
        catch (SqliteException e)
        {
            // Report the first failure of a run of them, not one line per write.
            if (_unwritten.Count == 0)
                _log?.Error($"Preferences: writing \"{key}\" to {FilePath} failed ({Reason(e)}); the value is kept in memory and written again later.");
            _unwritten.Add(key);
            return false;
        }
    }

    private void RetryUnwritten()
    {
        foreach (var key in _unwritten.ToList())
        {
            var e = _values[key];
            if (!TryWrite(key, e.Type, e.Value)) return;
        }
        _log?.Line($"Preferences: writing to {FilePath} works again; every kept value is written.");
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _upsert = null;
        _keyParam = _typeParam = _valueParam = null;
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>Caps the file's size in pages, to make writes fail as on a full disk.</summary>
    internal void LimitFileSizeForTests(int maxPages)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = $"PRAGMA max_page_count = {maxPages.ToString(CultureInfo.InvariantCulture)}";
        cmd.ExecuteScalar();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static string TypeName(PreferenceType type) => type switch
    {
        PreferenceType.Int => "int",
        PreferenceType.Float => "float",
        _ => "string",
    };

    private static bool IsUnreadableStore(Exception e) =>
        e is UnreadableStoreException ||
        e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private static string Reason(Exception e) => e is SqliteException s ? $"{s.Message.TrimEnd('.')}, code {s.SqliteErrorCode}" : e.Message;

    /// <summary>Renames the file and its WAL companions to one free ".corrupt-" name; returns it.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{path}.corrupt-{stamp}-{n}";

        if (File.Exists(path)) File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    private sealed class UnreadableStoreException(string message) : Exception(message);
}
