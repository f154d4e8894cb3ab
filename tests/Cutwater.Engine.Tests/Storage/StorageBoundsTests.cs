/*
 * Checks the limits on stored strings, on the number of keys and on the length of a log entry.
 * Write first lets SqliteStore create a save, then adds rows through a plain SQLite connection,
 * which puts oversized content in the file without passing the store's own setters. Each storage
 * test then opens a store on that file and reads its values and its log. An oversized string costs
 * only its own key, while too many keys cause the whole file to be moved aside.
 */
using Microsoft.Data.Sqlite;

namespace Cutwater.Engine.Tests;

/// <summary>What a save may hold: values of the sizes the game writes, a bounded number of keys.</summary>
public sealed class StorageBoundsTests : IDisposable
{
    readonly StorageTestFolder _dir = new();
    string StorePath => _dir.File("save.db");

    public void Dispose()
    {
        // Pooled connections keep their file open after being disposed, so the pools are emptied
        // before the folder is deleted.
        SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    // A save written by another program: the game's table, with these rows.
    void Write(Action<SqliteCommand> fill)
    {
        // Opening the store creates the kv table that the commands passed in write to, and leaves
        // a NowLevel row of 6 beside whatever they add.
        using (var s = new SqliteStore(StorePath, new MemoryLog())) s.SetInt("NowLevel", 6);
        using var conn = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        conn.Open();
        // One transaction holds all the rows, so filling a save with very many keys costs one
        // commit instead of one for each row.
        using var tx = conn.BeginTransaction();
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        fill(cmd);
        tx.Commit();
    }

    [Fact]
    public void AStringLargerThanASaveHoldsIsResetAtOpenAndLoggedOnceByKeyAndSizeNeverItsValue()
    {
        // 8 << 20 is 8,388,608, and as Q takes one byte in UTF-8 the number of characters is also
        // the byte count expected in the log.
        var huge = new string('Q', 8 << 20);
        Write(cmd =>
        {
            cmd.CommandText = "INSERT OR REPLACE INTO kv(key, value) VALUES('SelectObj', $huge), ('AtTheBound', $bound), ('CoinCount', 14)";
            cmd.Parameters.AddWithValue("$huge", huge);
            // Exactly at the limit, and kept: the bound itself is still allowed.
            cmd.Parameters.AddWithValue("$bound", new string('b', SqliteStore.MaxStringBytes));
            cmd.ExecuteNonQuery();
        });
        var log = new MemoryLog();
        using (var s = new SqliteStore(StorePath, log))
        {
            Assert.Equal("ItemObj1", s.GetString("SelectObj", "ItemObj1"));
            Assert.False(s.HasKey("SelectObj"));
            Assert.Equal(SqliteStore.MaxStringBytes, s.GetString("AtTheBound").Length);
            // The neighbours of the dropped key survive, both the row added beside it and the one
            // Write left.
            Assert.Equal((14, 6), (s.GetInt("CoinCount"), s.GetInt("NowLevel")));
            var line = Assert.Single(log.Errors);
            Assert.Contains($"'SelectObj' ({8 << 20} bytes)", line);
            Assert.DoesNotContain("QQQQ", line);
            Assert.True(line.Length < 500, line);
        }
        // Gone from the file too: the next start reads nothing of it and says nothing.
        var again = new MemoryLog();
        using (var s = new SqliteStore(StorePath, again)) Assert.False(s.HasKey("SelectObj"));
        Assert.Empty(again.Errors);
    }

    [Theory]
    [InlineData(SqliteStore.MaxKeys, false)]
    [InlineData(SqliteStore.MaxKeys + 1, true)]
    public void ASaveOfMoreKeysThanTheGameCouldWriteIsMovedAsideAndAFreshOneStarts(int keys, bool refused)
    {
        Write(cmd =>
        {
            // The DELETE removes the NowLevel row from Write, so the table holds exactly $n keys
            // and the two cases fall on either side of the limit. The fallback below has only the
            // INSERT, so it relies on that DELETE having taken effect.
            cmd.CommandText = "DELETE FROM kv; INSERT INTO kv(key, value) SELECT 'k' || value, value FROM generate_series(1, $n)";
            cmd.Parameters.AddWithValue("$n", keys);
            try { cmd.ExecuteNonQuery(); }
            catch (SqliteException)
            {
                // Without the series extension: one row at a time.
                cmd.CommandText = "INSERT INTO kv(key, value) VALUES($k, $v)";
                cmd.Parameters.Clear();
                var k = cmd.Parameters.Add("$k", SqliteType.Text);
                var v = cmd.Parameters.Add("$v", SqliteType.Integer);
                for (int i = 1; i <= keys; i++) { k.Value = "k" + i; v.Value = i; cmd.ExecuteNonQuery(); }
            }
        });
        var log = new MemoryLog();
        using var s = new SqliteStore(StorePath, log);
        // Holds in both cases: after moving the old file aside the store still saves to disk
        // instead of living in memory only.
        Assert.True(s.IsPersistent);
        if (!refused)
        {
            // The last key written is the one a load that stopped short would miss.
            Assert.Equal(keys, s.GetInt("k" + keys));
            Assert.Empty(log.Errors);
            return;
        }
        Assert.False(s.HasKey("k1"));
        Assert.NotNull(s.MovedAsideTo);
        Assert.True(File.Exists(s.MovedAsideTo));
        var line = Assert.Single(log.Errors);
        Assert.Contains($"holds {keys} keys, more than the {SqliteStore.MaxKeys} a save may hold; moved aside", line);
    }

    [Fact]
    public void ALogEntryThatRepeatsAHugeValueIsCut()
    {
        var path = _dir.File("cutwater.log");
        // The value is 1,048,576 characters long. The log is disposed on this same line, before
        // the file is read.
        using (var log = new FileLog(path, TextWriter.Null)) log.Error("bad value: " + new string('v', 1 << 20));
        var line = Assert.Single(File.ReadAllLines(path));
        // The extra 100 characters leave room for what the log puts around the kept text, such as
        // the note on how much was cut.
        Assert.True(line.Length < FileLog.MaxEntryChars + 100, $"{line.Length} characters");
        Assert.EndsWith("more characters cut)", line);
    }
}
