/*
 * Builds a preferences database by hand, overwrites the root page of its key index, and opens it
 * through Preferences. The open must log one error, move the damaged file aside and carry all rows
 * into a new file. Writes made after that have to survive a second open, which must log nothing
 * more.
 */
using Microsoft.Data.Sqlite;
using Skylark.Engine.Core;
using Skylark.Engine.Storage;

namespace Skylark.Engine.Tests.Storage;

/// <summary>Damage that reading every row does not meet must still be found when the store opens.</summary>
public sealed class StoreIntegrityTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose() => _folder.Dispose();

    private string DbPath => _folder.File("data/prefs.db");

    private static SqliteConnection Connect(string path)
    {
        // Without pooling, disposing the connection closes the file, so its bytes can be read and
        // rewritten afterwards.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    [Fact]
    public void ADamagedKeyIndex_IsFoundOnOpen_EveryRowKept_AndTheNewFileTakesWrites()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        long indexRoot;
        using (var c = Connect(DbPath))
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "CREATE TABLE preferences (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value);" +
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 300) " +
                "INSERT INTO preferences SELECT 'key' || i, 'int', i FROM n;";
            cmd.ExecuteNonQuery();
            // The TEXT primary key makes SQLite create an index of its own, the one index in this
            // database.
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index'";
            indexRoot = (long)cmd.ExecuteScalar()!;
        }
        // Only the index of the keys is hit: a scan of the rows reads them all, but the next
        // upsert of a key goes through the broken index.
        var bytes = File.ReadAllBytes(DbPath);
        // SQLite numbers pages from 1, so with pages of 4096 bytes root page 3 would start at byte
        // 8192.
        Array.Fill(bytes, (byte)0x5A, (int)(indexRoot - 1) * 4096, 4096);
        File.WriteAllBytes(DbPath, bytes);

        using (var p = Preferences.Open(DbPath, _log))
        {
            Assert.Equal(300, p.Entries().Count);
            Assert.Equal(17, p.GetInt("key17"));
            p.SetInt("key17", 1700);
            p.SetInt("coins", 650);
        }
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        var moved = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "prefs.db.corrupt-*"));
        // The log entry has to name the moved file, so that it can be found again.
        Assert.Contains(moved, error.Text, StringComparison.Ordinal);

        using var q = Preferences.Open(DbPath, _log);
        Assert.Equal(1700, q.GetInt("key17"));
        Assert.Equal(650, q.GetInt("coins"));
        // The 300 rows plus coins; key17 was replaced, not added a second time.
        Assert.Equal(301, q.Entries().Count);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
    }
}
