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
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;

    private const string UpsertSql =
        "INSERT INTO preferences (key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

    private Log? _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParam;
    private SqliteParameter? _typeParam;
    private SqliteParameter? _valueParam;

    // Rows already named in an error line, so a second read of the same file (read-only) names them once.
    private readonly HashSet<long> _reportedRows = new();

    // Keys whose last change did not reach the file; retried on the next write and on Save.
    private readonly HashSet<string> _unwritten = new(StringComparer.Ordinal);

    private bool _closed;
    private bool _closedWriteReported;

    /// <summary>The file this store writes to; null for a store in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while changes reach a file.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>
    /// Loads the SQLite library and compiles the store's code on a worker, by opening a database
    /// in memory the way <see cref="Open"/> opens a file: called at process start, before the
    /// command line says where the store is, so that opening it finds the work done.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        var store = new Preferences { _log = new Log() };
        try { store.Load(":memory:"); }
        catch (Exception e) when (e is SqliteException || IsUnreadableStore(e))
        {
            // Only a head start: a failure here is met again, and reported, when the store opens.
        }
        finally { store.CloseConnection(); }
    });

    /// <summary>
    /// Opens the store in a SQLite file, creating it and its folders when absent. A row that
    /// cannot be read is skipped (the file is copied aside first, then the row removed); a file
    /// SQLite cannot read, or that is not a store, is moved aside and the store starts empty; a
    /// file that cannot be written is read and the store keeps changes in memory. Problems are
    /// error lines, never exceptions.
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

        List<PreferenceEntry> rescued;
        try
        {
            store.Load(path);
            return store;
        }
        catch (Exception e) when (IsUnreadableStore(e))
        {
            store.CloseConnection();
            store._values.Clear();
            // Damage seldom reaches every page: the rows that still read are kept.
            rescued = Rescue(path);
            var kept = rescued.Count == 0
                ? "starting from defaults"
                : $"kept the {rescued.Count} value(s) that could still be read; the rest start from defaults";
            string aside;
            try
            {
                aside = MoveAside(path);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                foreach (var entry in rescued) store._values[entry.Key] = entry;
                log.Error($"Preferences: {path} cannot be read ({Reason(e)}) and could not be moved aside ({moveError.Message}); {kept}, in memory only.");
                return store;
            }
            log.Error($"Preferences: {path} cannot be read ({Reason(e)}); moved it to {aside}, {kept}.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // A read-only folder, a lock or a full disk: the file may be fine, so leave it be and
            // read what it holds, if SQLite lets us.
            store.CloseConnection();
            store._values.Clear();
            // A file another process holds may change under an immutable read, so that one is only for when nothing writes.
            var busy = e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteBusy or SqliteLocked;
            if (File.Exists(path) && store.TryLoadReadOnly(path, allowImmutable: !busy))
                log.Error($"Preferences: cannot write to {path} ({Reason(e)}); read what it holds, but changes made in this run will not be kept.");
            else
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
        foreach (var entry in rescued) store.Set(entry.Key, entry.Type, entry.Value);
        return store;
    }

    /// <summary>
    /// The rows of a damaged file that still read: a scan from each end of the table stops at
    /// the damage, so rows on both sides of one damaged stretch come through. None without our table.
    /// </summary>
    private static List<PreferenceEntry> Rescue(string path)
    {
        var rescued = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal);
        var builder = new SqliteConnectionStringBuilder { DataSource = FileUri(path) + "?mode=ro", Pooling = false, DefaultTimeout = 2 };
        foreach (var order in new[] { "ASC", "DESC" })
        {
            try
            {
                using var connection = new SqliteConnection(builder.ToString());
                connection.Open();
                using var cmd = connection.CreateCommand();
                // All four columns, so the scan walks the table itself, not the key's index.
                cmd.CommandText = "SELECT rowid, key, type, value FROM preferences ORDER BY rowid " + order;
                using var reader = cmd.ExecuteReader();
                while (reader.Read())
                {
                    if (reader.IsDBNull(1) || reader.GetFieldType(1) != typeof(string)) continue;
                    if (TryReadRow(reader, reader.GetString(1)) is { } entry) rescued[entry.Key] = entry;
                }
            }
            catch (SqliteException)
            {
                // The scan ends at the damage (or there is nothing of ours to read).
            }
        }
        return rescued.Values.ToList();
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
        // SQLite quietly falls back to reading a file it may not write (a read-only file system
        // whose -shm is already there): every write would then fail, so read it as read-only.
        if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            throw new SqliteException("the file opens for reading only", SqliteReadOnly);

        var check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
        if (check != "ok") throw new UnreadableStoreException("integrity check failed: " + check);

        EnsureSchema(connection);
        var badRows = ReadAll(connection, path);
        if (badRows.Count > 0) RemoveBadRows(connection, path, badRows);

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

    /// <summary>
    /// Reads a file that cannot be opened for writing: read-only, then as an unchanging file
    /// (which needs no -shm companion, so a read-only folder still reads). Values stay in memory.
    /// </summary>
    private bool TryLoadReadOnly(string path, bool allowImmutable)
    {
        var uri = FileUri(path);
        foreach (var source in allowImmutable ? new[] { uri + "?mode=ro", uri + "?immutable=1" } : new[] { uri + "?mode=ro" })
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = source, Pooling = false, DefaultTimeout = 2 };
            try
            {
                using var connection = new SqliteConnection(builder.ToString());
                connection.Open();
                var check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
                if (check != "ok") throw new UnreadableStoreException("integrity check failed: " + check);
                if (HasPreferencesTable(connection)) ReadAll(connection, path);
                return true;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableStoreException)
            {
                _values.Clear();
            }
        }
        return false;
    }

    private static bool HasPreferencesTable(SqliteConnection connection)
    {
        try
        {
            EnsureSchema(connection, create: false);
            return true;
        }
        catch (EmptyStoreException)
        {
            return false;
        }
    }

    /// <summary>
    /// Keeps a copy of the file as it was, then deletes the rows that could not be read, so the
    /// copy is made once and later starts are quiet.
    /// </summary>
    private void RemoveBadRows(SqliteConnection connection, string path, List<long> badRows)
    {
        string copy;
        try
        {
            copy = FreeName(path, "before-repair");
            using var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            connection.BackupDatabase(target);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Without a copy the rows stay: a later version may read them, and nothing is lost.
            _log?.Error($"Preferences: could not copy {path} aside ({Reason(e)}); its unreadable rows are left in it.");
            return;
        }
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM preferences WHERE rowid = $row";
        var row = delete.Parameters.Add("$row", SqliteType.Integer);
        using var tx = connection.BeginTransaction();
        delete.Transaction = tx;
        foreach (var id in badRows)
        {
            row.Value = id;
            delete.ExecuteNonQuery();
        }
        tx.Commit();
        _log?.Line($"Preferences: copied {path} to {copy}, then removed the {badRows.Count} unreadable row(s) from it.");
    }

    private static void EnsureSchema(SqliteConnection connection) => EnsureSchema(connection, create: true);

    private static void EnsureSchema(SqliteConnection connection, bool create)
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
            if (!create) throw new EmptyStoreException();
            using var cmd = connection.CreateCommand();
            cmd.CommandText =
                "CREATE TABLE preferences (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value);" +
                $"PRAGMA user_version = {SchemaVersion};";
            cmd.ExecuteNonQuery();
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

    /// <summary>Reads every row it can; each other row is an error line naming it. Returns their row ids.</summary>
    private List<long> ReadAll(SqliteConnection connection, string path)
    {
        var bad = new List<long>();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT rowid, key, type, value FROM preferences";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var rowId = reader.GetInt64(0);
            if (reader.IsDBNull(1) || reader.GetFieldType(1) != typeof(string))
            {
                if (_reportedRows.Add(rowId)) _log?.Error($"Preferences: skipped row {rowId} of {path}: its key is not text.");
                bad.Add(rowId);
                continue;
            }
            var key = reader.GetString(1);
            if (TryReadRow(reader, key) is { } entry)
            {
                _values[key] = entry;
                continue;
            }
            if (_reportedRows.Add(rowId)) _log?.Error($"Preferences: skipped \"{key}\" in {path}: {WhyUnreadable(reader)}; it reads as absent.");
            bad.Add(rowId);
        }
        return bad;
    }

    private static string WhyUnreadable(SqliteDataReader reader)
    {
        var typeName = reader.IsDBNull(2) ? null : reader.GetValue(2) as string;
        var value = reader.IsDBNull(3) ? "null" : Convert.ToString(reader.GetValue(3), CultureInfo.InvariantCulture) ?? "?";
        if (value.Length > 40) value = value[..40] + "...";
        return typeName switch
        {
            "int" when !reader.IsDBNull(3) && reader.GetFieldType(3) == typeof(long) => $"the int {value} does not fit in 32 bits",
            "int" => $"an int holding '{value}', which is not a whole number",
            "float" => $"a float holding '{value}', which is not a number",
            "string" => $"a string holding {value}, which is not text",
            null => "its type is not text",
            _ => $"its type '{typeName}' is none of int, float and string",
        };
    }

    private static PreferenceEntry? TryReadRow(SqliteDataReader reader, string key)
    {
        var typeName = reader.IsDBNull(2) ? null : reader.GetValue(2) as string;
        var valueType = reader.IsDBNull(3) ? null : reader.GetFieldType(3);
        return typeName switch
        {
            "int" when valueType == typeof(long) && reader.GetInt64(3) is >= int.MinValue and <= int.MaxValue =>
                new PreferenceEntry(key, PreferenceType.Int, (int)reader.GetInt64(3)),
            // NaN is written as NULL.
            "float" when valueType is null => new PreferenceEntry(key, PreferenceType.Float, float.NaN),
            "float" when valueType == typeof(double) || valueType == typeof(long) =>
                new PreferenceEntry(key, PreferenceType.Float, (float)reader.GetDouble(3)),
            "string" when valueType == typeof(string) => new PreferenceEntry(key, PreferenceType.String, reader.GetString(3)),
            _ => null,
        };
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
        var target = FreeName(path, "corrupt");

        if (File.Exists(path)) File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    /// <summary>SQLite's "file:" form of a full path, so options can follow; only '%', '?' and '#' need escaping.</summary>
    private static string FileUri(string path)
    {
        var b = new System.Text.StringBuilder("file:");
        var p = path.Replace('\\', '/');
        if (!p.StartsWith('/')) b.Append('/');
        foreach (var c in p)
        {
            switch (c)
            {
                case '%': b.Append("%25"); break;
                case '?': b.Append("%3f"); break;
                case '#': b.Append("%23"); break;
                default: b.Append(c); break;
            }
        }
        return b.ToString();
    }

    /// <summary>"prefs.db.WHAT-20260101T120000Z", numbered on when taken.</summary>
    private static string FreeName(string path, string what)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.{what}-{stamp}";
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{path}.{what}-{stamp}-{n}";
        return target;
    }

    private sealed class UnreadableStoreException(string message) : Exception(message);

    private sealed class EmptyStoreException() : Exception("the file holds no tables");
}
