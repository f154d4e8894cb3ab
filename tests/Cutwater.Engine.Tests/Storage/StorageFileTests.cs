/*
 * Checks the save file from outside the store, with plain SQLite connections on the same path.
 * Outside opens such a connection, and Exec and Scalar run statements on it. Two tests cover the
 * format: what the store writes, and how it reads a file that another client made. The other two
 * take the write lock from outside, once briefly, so that the store's write just waits, and once
 * for long enough that the write fails, is kept in memory and reaches the file later.
 */
using Microsoft.Data.Sqlite;

namespace Cutwater.Engine.Tests;

/// <summary>The save file as another SQLite client sees it, and the store sharing it with one.</summary>
public sealed class StorageFileTests : IDisposable
{
    readonly StorageTestFolder _dir = new();
    readonly MemoryLog _log = new();
    string StorePath => _dir.File("save.db");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheFileHoldsOneWalTableWithEachValueOfItsOwnKind()
    {
        using (var s = new SqliteStore(StorePath, _log))
        {
            s.SetInt("CoinCount", 120);
            // Beyond the 32-bit maximum of 2,147,483,647, so the value must be stored at full
            // width.
            s.SetLong("NowTime", 3_000_000_000L);
            s.SetString("SelectObj", "ItemObj7 \"ü\" ✓");
            s.SetString("Empty", "");
            s.SetString("Digits", "42");
            // Set and then deleted, so the dump below also shows that a delete leaves no row
            // behind.
            s.SetInt("Gone", 1);
            s.DeleteKey("Gone");
        }

        using var c = Outside(SqliteOpenMode.ReadOnly);
        Assert.Equal("wal", Scalar(c, "PRAGMA journal_mode"));
        // The SQL of the whole schema is joined into one string, so another table or a declared
        // index would make the comparison fail.
        Assert.Equal("CREATE TABLE kv(key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID",
            Scalar(c, "SELECT group_concat(sql, '; ') FROM sqlite_schema"));
        // The value column declares no type, so SQLite converts nothing: the string "42" stays
        // text and 120 stays an integer. The inner query sorts by key to give the rows a fixed
        // order.
        Assert.Equal(
            "CoinCount integer 120|Digits text 42|Empty text |NowTime integer 3000000000|SelectObj text ItemObj7 \"ü\" ✓",
            Scalar(c, "SELECT group_concat(key || ' ' || typeof(value) || ' ' || value, '|') FROM (SELECT * FROM kv ORDER BY key)"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AFileWrittenByAnotherClientInTheStoresShapeOpensAsItIs()
    {
        using (var c = Outside(SqliteOpenMode.ReadWriteCreate))
        {
            Exec(c, "PRAGMA journal_mode=WAL");
            Exec(c, "CREATE TABLE kv(key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID");
            // The last three rows are a real number, a blob and a NULL, none of which the store
            // reads; they are the 3 values counted in the log message below.
            Exec(c, "INSERT INTO kv VALUES('StageNum', 12), ('Name', 'ü ✓'), ('Blank', ''), ('Ratio', 0.5), ('Raw', x'00ff'), ('Nothing', NULL)");
        }

        using var s = new SqliteStore(StorePath, _log);
        // Foreign values alone do not make the store reject the file.
        Assert.Null(s.MovedAsideTo);
        Assert.Equal(12, s.GetInt("StageNum"));
        Assert.Equal("ü ✓", s.GetString("Name"));
        Assert.True(s.HasKey("Blank"));
        Assert.Equal("", s.GetString("Blank", "default"));
        // Neither an integer nor text: left out, once said, and left alone in the file.
        Assert.False(s.HasKey("Ratio") || s.HasKey("Raw") || s.HasKey("Nothing"));
        Assert.Contains("ignored 3 value(s)", Assert.Single(_log.Errors));
        s.SetInt("StageNum", 13);
        using var c2 = Outside(SqliteOpenMode.ReadOnly);
        // The new integer was written, while the real number the store had skipped is still in its
        // row.
        Assert.Equal("13 0.5", Scalar(c2, "SELECT (SELECT value FROM kv WHERE key = 'StageNum') || ' ' || (SELECT value FROM kv WHERE key = 'Ratio')"));
    }

    [Fact]
    public void AWriteWaitsForAnotherWriterToFinish()
    {
        using var s = new SqliteStore(StorePath, _log);
        s.SetInt("CoinCount", 1);
        using var other = Outside(SqliteOpenMode.ReadWrite);
        // Takes the write lock at once, without having to change a row.
        Exec(other, "BEGIN IMMEDIATE");
        // The set starts while the other writer holds the file; the handshake is seeing it asleep between tries,
        // which it only is while it waits for the file ...
        var set = new Thread(() => s.SetInt("CoinCount", 2));
        set.Start();
        var since = System.Diagnostics.Stopwatch.StartNew();
        // ThreadState is a set of flags, so the waiting bit is tested by itself. The two asserts
        // in the loop turn a set that never waits, or never starts, into a failure instead of an
        // endless loop.
        while ((set.ThreadState & ThreadState.WaitSleepJoin) == 0)
        {
            Assert.True(set.IsAlive, "the set finished without waiting for the other writer");
            Assert.True(since.Elapsed < TimeSpan.FromSeconds(20), "the set never started waiting");
            Thread.Yield();
        }
        // ... then the other writer lets go: the set goes through, nothing is reported.
        Exec(other, "COMMIT");
        // The join has a time limit, so a set that stays stuck fails the test rather than hanging
        // it.
        Assert.True(set.Join(TimeSpan.FromSeconds(20)), "the set never went through after the other writer let go");
        Assert.Empty(_log.Errors);
        Assert.Equal("2", Scalar(other, "SELECT value FROM kv WHERE key = 'CoinCount'"));
    }

    [Fact]
    public void AWriterThatHoldsOnIsReportedOnceAndTheValueIsWrittenWhenItLetsGo()
    {
        using (var s = new SqliteStore(StorePath, _log))
        {
            s.SetInt("CoinCount", 1);
            using (var other = Outside(SqliteOpenMode.ReadWrite))
            {
                Exec(other, "BEGIN IMMEDIATE");
                // The probe reports its problem through the out parameter and adds no log line:
                // the single error found below names CoinCount, so it comes from the set.
                Assert.False(s.CheckWritable(out var problem));
                Assert.Contains("locked", problem);
                s.SetInt("CoinCount", 2);
                // The failed write is not lost to the caller, as the store answers from memory.
                Assert.Equal(2, s.GetInt("CoinCount"));
                var error = Assert.Single(_log.Errors);
                Assert.Contains(StorePath, error);
                Assert.Contains("CoinCount", error);
                Exec(other, "ROLLBACK");
            }
            Assert.True(s.CheckWritable(out _));
            s.SetInt("StarCount", 3);
            // Still the one error from before; the recovery is logged as information.
            Assert.Single(_log.Errors);
            Assert.Contains(_log.Infos, i => i.Contains("writes succeed again"));
        }
        using var again = new SqliteStore(StorePath, _log);
        // 2 was set while the file was locked, so finding it here instead of 1 shows that the kept
        // value was written later.
        Assert.Equal(2, again.GetInt("CoinCount"));
        Assert.Equal(3, again.GetInt("StarCount"));
    }

    SqliteConnection Outside(SqliteOpenMode mode)
    {
        // Without pooling, disposing the connection really closes the file and gives up its locks.
        // The timeout of 5 seconds bounds how long a command here waits for a lock.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Mode = mode, Pooling = false, DefaultTimeout = 5 }.ToString());
        c.Open();
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static string? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // Turns results of differing types into text, so an integer 2 compares as "2" whatever the
        // machine's culture.
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
