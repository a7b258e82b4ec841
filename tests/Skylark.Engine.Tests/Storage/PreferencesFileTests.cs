/*
 * Tests the SQLite-backed Preferences store through real files: round trips, damaged or foreign
 * databases, bad rows, read-only places, failed writes and closing. Most tests fill a store, close
 * it, alter the file from outside with raw SQL, bytes or permissions, and open it again to see
 * what survived. All stores in a test share one log, so an error count covers every open so far.
 * The expected pattern is that Open still gives a usable store, in memory if need be, and says in
 * the log what was lost.
 */
using Microsoft.Data.Sqlite;
using Skylark.Engine.Core;
using Skylark.Engine.Storage;

namespace Skylark.Engine.Tests.Storage;

public sealed class PreferencesFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose() => _folder.Dispose();

    private string DbPath => _folder.File("data/prefs.db");

    private Preferences Open() => Preferences.Open(DbPath, _log);

    /// <summary>
    /// Changes the database without going through the store. Pooling is off so that closing the
    /// connection really releases the file, which the tests then read, damage or lock.
    /// </summary>
    private static void Exec(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void Values_of_every_type_survive_a_reopen()
    {
        // Quotes, SQL text and characters outside ASCII: this survives only if the value is passed
        // as data and not pasted into a statement.
        const string tricky = "it's \"quoted\"'); DROP TABLE preferences; -- ünïcødé ✈";
        using (var p = Open())
        {
            Assert.True(p.IsPersistent);
            p.SetInt("min", int.MinValue);
            p.SetInt("max", int.MaxValue);
            p.SetFloat("volume", 0.1f);
            p.SetFloat("nan", float.NaN);
            p.SetFloat("negInf", float.NegativeInfinity);
            p.SetFloat("whole", 3f);
            p.SetString("name", tricky);
            p.SetString("empty", "");
            p.SetInt("changes", 1);
            // The same key changes type. The later set replaces the earlier one, so after the
            // reopen GetInt finds no int and gives 0.
            p.SetString("changes", "now text");
            p.SetInt("", 7);
        }

        using var q = Open();
        Assert.Equal(int.MinValue, q.GetInt("min"));
        Assert.Equal(int.MaxValue, q.GetInt("max"));
        Assert.Equal(0.1f, q.GetFloat("volume"));
        // The default of 1 tells a stored NaN from a missing value, which matters because SQLite
        // itself turns NaN into NULL.
        Assert.True(float.IsNaN(q.GetFloat("nan", 1f)));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("negInf"));
        Assert.Equal(3f, q.GetFloat("whole"));
        Assert.Equal(tricky, q.GetString("name"));
        Assert.True(q.HasKey("empty"));
        Assert.Equal("", q.GetString("empty", "default"));
        Assert.Equal("now text", q.GetString("changes"));
        Assert.Equal(0, q.GetInt("changes"));
        Assert.Equal(7, q.GetInt(""));
        // Eleven sets but ten keys, as "changes" was set twice; the empty key counts as a key like
        // the others.
        Assert.Equal(10, q.Entries().Count);
        Assert.Equal(0, _log.Count(LogLevel.Error));
    }

    [Fact]
    public void Keys_are_case_sensitive_in_memory_and_on_disk()
    {
        using (var p = Open())
        {
            p.SetInt("CurrentLevel", 3);
            p.SetInt("currentlevel", 5);
        }
        using var q = Open();
        Assert.Equal(3, q.GetInt("CurrentLevel"));
        Assert.Equal(5, q.GetInt("currentlevel"));
        // A third spelling must match neither stored key, so lookups do not fold case.
        Assert.False(q.HasKey("CURRENTLEVEL"));
        Assert.Equal(-1, q.GetInt("CURRENTLEVEL", -1));
    }

    [Fact]
    public void Reading_with_the_wrong_type_returns_the_default()
    {
        using (var p = Open())
        {
            p.SetInt("i", 4);
            p.SetFloat("f", 2.5f);
            p.SetString("s", "text");
        }
        using var q = Open();
        // No conversion takes place, not even from int to float: the stored 4 is not returned as
        // 4.0. The key still exists, as HasKey shows below.
        Assert.Equal(9f, q.GetFloat("i", 9f));
        Assert.Equal("d", q.GetString("i", "d"));
        Assert.Equal(9, q.GetInt("f", 9));
        Assert.Equal(9, q.GetInt("s", 9));
        Assert.Equal(9f, q.GetFloat("s", 9f));
        Assert.True(q.HasKey("i"));
    }

    [Fact]
    public void Save_puts_everything_in_the_main_file()
    {
        using var p = Open();
        p.SetInt("coins", 650);
        p.SetString("name", "pilot");
        // The store stays open while the file is copied, so the values must be there because of
        // Save and not because of anything done on closing.
        p.Save();

        // A copy of the main file alone, without its WAL, must hold the values.
        var copy = _folder.File("copy.db");
        File.Copy(DbPath, copy);
        using var q = Preferences.Open(copy, _log);
        Assert.Equal(650, q.GetInt("coins"));
        Assert.Equal("pilot", q.GetString("name"));
    }

    // The kind of file, and whether some of its rows can still be read (null: whatever SQLite manages).
    [Theory]
    [InlineData("garbage", false)]
    [InlineData("other table", false)]
    [InlineData("other columns", false)]
    [InlineData("truncated", null)]
    [InlineData("page damaged", true)]
    public void A_file_that_is_not_a_readable_store_is_moved_aside_keeping_the_rows_that_still_read(string kind, bool? someRead)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        // The layout the store expects. The value column has no declared type, so SQLite keeps
        // each value in the type it was written with.
        const string table = "CREATE TABLE preferences (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value);";
        switch (kind)
        {
            case "garbage":
                // 6600 bytes of plain text, without the header every SQLite database starts with.
                File.WriteAllBytes(DbPath, System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a database at all ", 300))));
                break;
            case "other table":
                Exec(DbPath, "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);");
                break;
            case "other columns":
                // The right table name with the wrong columns: its 'coins' row must not be taken
                // over, which the read with default 500 checks below.
                Exec(DbPath, "CREATE TABLE preferences (key TEXT PRIMARY KEY, value INTEGER); INSERT INTO preferences VALUES ('coins', 5);");
                break;
            case "truncated":
            case "page damaged":
                // Writes 2000 rows, key1 to key2000, each with 200 times the letter v. That is
                // some 400,000 bytes over many pages, so damage to one page leaves most rows
                // readable.
                Exec(DbPath, table + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 2000) " +
                    "INSERT INTO preferences SELECT 'key' || i, 'string', printf('%.200c', 'v') FROM n;");
                var bytes = File.ReadAllBytes(DbPath);
                if (kind == "truncated") File.WriteAllBytes(DbPath, bytes[..(bytes.Length / 2)]);
                else
                {
                    // Overwrites the fourth 4096-byte page, from offset 12288. The first page,
                    // with the file header and the schema, stays whole, so the table can still be
                    // found.
                    Array.Fill(bytes, (byte)0x5A, 4096 * 3, 4096);
                    File.WriteAllBytes(DbPath, bytes);
                }
                break;
        }
        // Taken after the damage and before the open, to prove later that the file moved aside is
        // unchanged byte for byte.
        var original = File.ReadAllBytes(DbPath);

        int rescued;
        using (var p = Open())
        {
            Assert.True(p.IsPersistent);
            // Only rows as they were written come through, never a default or a damaged value.
            Assert.All(p.Entries(), e => Assert.Equal(new string('v', 200), p.GetString(e.Key, "lost")));
            Assert.All(p.Entries(), e => Assert.StartsWith("key", e.Key, StringComparison.Ordinal));
            rescued = p.Entries().Count;
            // The truncated case has null here, since how much can be read is up to SQLite; only
            // the range below applies to it.
            if (someRead is { } some) Assert.Equal(some, rescued > 0);
            // At least one of the 2000 rows must be gone; getting them all back would mean the
            // damage missed the data.
            Assert.InRange(rescued, 0, 1999);
            Assert.Equal(500, p.GetInt("coins", 500));
            p.SetInt("coins", 650);
        }

        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        // The log line has two forms: with rows rescued it gives their number, with none it says
        // the store starts from defaults.
        Assert.Contains(rescued > 0 ? $"kept the {rescued} value(s)" : "starting from defaults", error.Text, StringComparison.Ordinal);
        var moved = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "prefs.db.corrupt-*"));
        Assert.Contains(DbPath, error.Text, StringComparison.Ordinal);
        Assert.Contains(moved, error.Text, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllBytes(moved));

        // The new file is a healthy store.
        using var q = Open();
        Assert.Equal(650, q.GetInt("coins"));
        // The rescued rows plus "coins", so the rows were written to the new file and not just
        // held in memory.
        Assert.Equal(rescued + 1, q.Entries().Count);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_damaged_key_index_is_found_on_open_and_every_row_is_kept_in_a_new_file()
    {
        // Reads never touch the key's index, so only the check on open finds it; writes through it
        // would fail or damage more.
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        Exec(DbPath, "CREATE TABLE preferences (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value);" +
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 500) " +
            "INSERT INTO preferences SELECT 'key' || i, 'int', i FROM n;");
        long indexRoot;
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index'";
            // The index's root page is looked up because its position depends on how SQLite laid
            // out the file. The connection closes before the bytes are read.
            indexRoot = (long)cmd.ExecuteScalar()!;
        }
        var bytes = File.ReadAllBytes(DbPath);
        // Pages are numbered from 1, so page 3 would start at 2 * 4096 = 8192. The first 8 bytes
        // of the page are left alone and the other 4088 are overwritten, which spoils the index
        // but not the table's rows.
        Array.Fill(bytes, (byte)0x5A, (int)(indexRoot - 1) * 4096 + 8, 4096 - 8);
        File.WriteAllBytes(DbPath, bytes);

        using (var p = Open())
        {
            Assert.Equal(500, p.Entries().Count);
            Assert.Equal(321, p.GetInt("key321"));
            // Replacing an existing key has to find it through the index, so this works only if
            // the new file has a sound one. The count stays at 500.
            p.SetInt("key1", -1);
        }
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("kept the 500 value(s)", error.Text, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "prefs.db.corrupt-*"));

        using var q = Open();
        Assert.Equal(-1, q.GetInt("key1"));
        Assert.Equal(500, q.GetInt("key500"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
    }

    // Each row the store cannot take, next to good ones: (key, type, value) as SQL.
    [Theory]
    [InlineData("'CurrentLevel', 'int', 5000000000", "\"CurrentLevel\"", "does not fit in 32 bits")]
    [InlineData("'coins', 'int', 'lots'", "\"coins\"", "not a whole number")]
    [InlineData("'coins', 'int', 2.5", "\"coins\"", "not a whole number")]
    [InlineData("'MusicVolume', 'float', 'loud'", "\"MusicVolume\"", "not a number")]
    [InlineData("'PlayerName', 'string', 12", "\"PlayerName\"", "not text")]
    [InlineData("'sound', 'bool', 1", "\"sound\"", "type 'bool'")]
    [InlineData("'sound', X'01', 1", "\"sound\"", "type is not text")]
    [InlineData("X'00ff', 'int', 1", "row ", "key is not text")]
    public void A_bad_row_is_skipped_by_itself_after_the_file_is_copied_aside(string row, string named, string reason)
    {
        using (var p = Open())
        {
            p.SetFloat("MasterVolume", 0.3f);
            // The "-kept" names leave "MusicVolume" and "PlayerName" free for the bad rows, which
            // would otherwise break the primary key on insert.
            p.SetFloat("MusicVolume-kept", 0.6f);
            p.SetInt("TotalEarnedCoins", 12345);
            p.SetString("PlayerName-kept", "Ada");
        }
        // Raw SQL gets past the store's own setters. In the first case 5000000000 is above the int
        // limit of 2147483647.
        Exec(DbPath, $"INSERT INTO preferences VALUES ({row});");
        var before = File.ReadAllBytes(DbPath);

        using (var p = Open())
        {
            Assert.True(p.IsPersistent);
            Assert.Equal(0.3f, p.GetFloat("MasterVolume"));
            Assert.Equal(0.6f, p.GetFloat("MusicVolume-kept"));
            Assert.Equal(12345, p.GetInt("TotalEarnedCoins"));
            Assert.Equal("Ada", p.GetString("PlayerName-kept"));
            // The four good rows only: the bad one is left out altogether and not replaced by a
            // default.
            Assert.Equal(4, p.Entries().Count);
            p.SetInt("later", 1);
        }
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(named, error.Text, StringComparison.Ordinal);
        Assert.Contains(reason, error.Text, StringComparison.Ordinal);
        Assert.Contains(DbPath, error.Text, StringComparison.Ordinal);

        // The copy holds the file as it was, bad row included; the file itself is not moved.
        var copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "prefs.db.before-repair-*"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "prefs.db.corrupt-*"));
        Assert.Equal(before.Length, File.ReadAllBytes(copy).Length);
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString()))
        {
            c.Open();
            using var count = c.CreateCommand();
            count.CommandText = "SELECT count(*) FROM preferences";
            // Four good rows and the bad one, so the copy was made before the repair removed
            // anything.
            Assert.Equal(5L, count.ExecuteScalar());
        }

        // The next start is quiet and makes no second copy.
        using var q = Open();
        // The four good rows plus "later". The bad row is gone from the file too, or this open
        // would log a second error.
        Assert.Equal(5, q.Entries().Count);
        Assert.Equal(12345, q.GetInt("TotalEarnedCoins"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "prefs.db.before-repair-*"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_reads_what_is_stored()
    {
        // The test needs Unix file modes and symbolic links, so it ends without a check on other
        // systems.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        // Characters that mean something in a SQLite file address.
        var path = _folder.File("saves ?#%20/prefs.db");
        // Hides the class's Open so that every open in this test uses the path with the special
        // characters.
        Preferences Open() => Preferences.Open(path, _log);
        using (var p = Open())
        {
            p.SetFloat("MasterVolume", 0.3f);
            p.SetFloat("MusicVolume", 0.6f);
        }
        // Adds a row that cannot be loaded, to check that it is also skipped when the file cannot
        // be repaired.
        Exec(path, "INSERT INTO preferences VALUES ('CurrentLevel', 'int', 5000000000);");
        var folder = Path.GetDirectoryName(path)!;
        Assert.False(File.Exists(path + "-shm"));
        // SQLite cannot make the -shm file it needs: a dangling link stands in for it (root ignores
        // folder permissions), and the folder is made read-only for everyone else.
        File.CreateSymbolicLink(path + "-shm", Path.Combine(_folder.Path, "no-such-folder", "shm"));
        // Read and execute let the folder be listed and entered, but no file can be created in it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using (var p = Open())
            {
                Assert.False(p.IsPersistent);
                // The default of 1 differs from the stored 0.3, so a store that had fallen back to
                // empty memory would fail here.
                Assert.Equal(0.3f, p.GetFloat("MasterVolume", 1f));
                Assert.Equal(0.6f, p.GetFloat("MusicVolume", 1f));
                p.SetFloat("MusicVolume", 0.9f);
                // Save must neither throw nor log another error: the count of two below is one
                // line for the skipped row and one for changes not being kept.
                p.Save();
                Assert.Equal(0.9f, p.GetFloat("MusicVolume"));
            }
            var errors = _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
            Assert.Equal(2, errors.Count);
            Assert.Single(errors, e => e.Contains("skipped \"CurrentLevel\"", StringComparison.Ordinal));
            Assert.Single(errors, e => e.Contains(path, StringComparison.Ordinal) && e.Contains("will not be kept", StringComparison.Ordinal));
        }
        finally
        {
            // Write permission comes back first, because deleting the link needs it, and so does
            // removing the temporary folder afterwards.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.Delete(path + "-shm");
        }

        // Nothing was written: the file is as it was.
        using var q = Open();
        Assert.True(q.IsPersistent);
        // The 0.9 set above was held in memory only, so the file still gives 0.6.
        Assert.Equal(0.6f, q.GetFloat("MusicVolume"));
        Assert.Empty(Directory.GetFiles(folder, "prefs.db.corrupt-*"));
    }

    /// <summary>
    /// Makes a file impossible to write, even for root (the immutable attribute), or else by its
    /// mode; false where neither takes hold. The returned action undoes it.
    /// </summary>
    private static bool TryLockFile(string path, out Action unlock)
    {
        unlock = () => { };
        if (!OperatingSystem.IsLinux()) return false;
        // File modes stop ordinary users but not root, which needs the immutable attribute set
        // below instead.
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
            unlock = () => { if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); };
            return true;
        }
        // Runs chattr on the file. A failing exit code and a chattr that cannot be started both
        // give false, so the calling test is skipped instead of failing.
        bool Chattr(string flag)
        {
            try
            {
                using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true });
                p!.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
        if (!Chattr("+i")) return false;
        unlock = () => Chattr("-i");
        return true;
    }

    [Fact]
    public void A_file_SQLite_opens_only_for_reading_is_read_and_changes_stay_in_memory_with_one_error_line()
    {
        using (var p = Open())
        {
            p.SetFloat("MasterVolume", 0.3f);
            p.SetFloat("MusicVolume", 0.6f);
        }
        // The folder can be written (SQLite makes its -shm there), the file itself cannot: SQLite
        // opens it for reading without a word, and every later write would fail.
        if (!TryLockFile(DbPath, out var unlock)) return;
        try
        {
            using (var p = Open())
            {
                Assert.False(p.IsPersistent);
                Assert.Equal(0.3f, p.GetFloat("MasterVolume", 1f));
                Assert.Equal(0.6f, p.GetFloat("MusicVolume", 1f));
                // Five changes, each with a Save, must leave just the one error line checked
                // below. The last value is 0.1 * 4 = 0.4.
                for (var i = 0; i < 5; i++)
                {
                    p.SetFloat("MusicVolume", 0.1f * i);
                    p.Save();
                }
                Assert.Equal(0.4f, p.GetFloat("MusicVolume"));
            }
            var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("will not be kept", error.Text, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when a check fails, since an immutable file could not be deleted with the
            // temporary folder.
            unlock();
        }
        using var q = Open();
        // The value from before the lock; none of the five changes reached the file.
        Assert.Equal(0.6f, q.GetFloat("MusicVolume"));
    }

    [Fact]
    public void Files_moved_aside_twice_get_distinct_names()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        // Each pass overwrites whatever the last open left at the path. The passes follow closely,
        // so the names must differ even then, or one damaged file would replace the other.
        for (var i = 0; i < 2; i++)
        {
            File.WriteAllText(DbPath, "garbage number " + i + new string('x', 2000));
            Open().Dispose();
        }
        // The pattern also matches -wal and -shm companions, which are left out so that only the
        // databases are counted.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "prefs.db.corrupt-*").Count(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_path_that_cannot_hold_a_file_falls_back_to_memory()
    {
        // The parent "folder" is a file, so nothing can be created under it.
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "x");
        using (var p = Preferences.Open(Path.Combine(blocker, "prefs.db"), _log))
        {
            Assert.False(p.IsPersistent);
            p.SetInt("coins", 3);
            // Save on a store in memory has nothing to write to and must simply return, leaving
            // the value readable.
            p.Save();
            Assert.Equal(3, p.GetInt("coins"));
        }

        // A folder where the file should be: left alone, store in memory.
        Directory.CreateDirectory(DbPath);
        using (var p = Open())
        {
            Assert.False(p.IsPersistent);
            p.SetInt("coins", 4);
            Assert.Equal(4, p.GetInt("coins"));
        }
        Assert.True(Directory.Exists(DbPath));
        // One error line for each of the two opens; the sets and the Save add none.
        Assert.Equal(2, _log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_failed_write_keeps_the_value_and_writes_it_once_writing_works_again()
    {
        using (var p = Open())
        {
            p.SetInt("small", 1);
            p.Save();
            // The limit leaves no room for the two 64 KiB strings, so writing them fails much as
            // on a full disk.
            p.LimitFileSizeForTests(maxPages: 2);
            var big = new string('x', 64 * 1024);
            p.SetString("big", big);
            p.SetString("big2", big);
            Assert.Equal(big, p.GetString("big"));
            // Two writes failed but only one line was logged; the values are still readable from
            // memory.
            Assert.Equal(1, _log.Count(LogLevel.Error));

            p.LimitFileSizeForTests(maxPages: 100_000);
            // Only "after" is set once there is room again. Finding "big" and "big2" in the
            // reopened file shows that the store remembered the failed writes and made them up by
            // the time it closed.
            p.SetInt("after", 2);
        }

        using var q = Open();
        Assert.Equal(1, q.GetInt("small"));
        Assert.Equal(64 * 1024, q.GetString("big").Length);
        Assert.Equal(64 * 1024, q.GetString("big2").Length);
        Assert.Equal(2, q.GetInt("after"));
        Assert.Equal(1, _log.Count(LogLevel.Error));
    }
    /// <summary>
    /// Throws while the runtime closes its systems, to check that the steps after it still run.
    /// </summary>
    private sealed class FailingDisposal : IEngineSystem, IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("device lost");
    }

    [Fact]
    public void A_runtime_whose_system_fails_to_close_still_closes_its_preferences()
    {
        // No using, because the runtime given this store is expected to close it.
        var prefs = Open();
        var rt = new Runtime(new RuntimeOptions { Preferences = prefs, Log = _log });
        rt.AddSystem(new FailingDisposal());
        prefs.SetInt("coins", 5);

        rt.Dispose();

        // A closed store is no longer persistent, so this shows that the runtime reached it
        // despite the exception, which ends up in the log instead of reaching the caller.
        Assert.False(prefs.IsPersistent);
        Assert.Null(Runtime.Current);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("device lost"));
        using var reopened = Open();
        Assert.Equal(5, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_change_after_the_store_is_closed_is_reported_not_silently_dropped()
    {
        var prefs = Open();
        prefs.Dispose();

        prefs.SetInt("late", 1);
        prefs.SetInt("later", 2);

        // The value can still be read from memory, although it will not be in the file.
        Assert.Equal(1, prefs.GetInt("late"));
        // The quotes in the filter keep a line about "later" from matching, so exactly one line
        // may name "late" and say the store is closed.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("\"late\"") && e.Text.Contains("closed"));
        using var reopened = Open();
        Assert.False(reopened.HasKey("late"));
    }
}
