/*
 * Runs SqliteStore against real files in a folder of its own and checks what a later store on the
 * same path can read. The tests follow one pattern: write through one store, close it, open
 * another and compare, with one shared log that shows how many errors the whole sequence gave.
 * Damage is made by the helpers at the end, either by writing bad files before the store opens or
 * by changing SQLite settings on a store that is already open. The exception is the unusable
 * location, where nothing can be reopened and the values are read from the same store.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Cutwater.Engine.Tests;

public class StorageTests : IDisposable
{
    readonly StorageTestFolder _dir = new();
    readonly MemoryLog _log = new();
    string StorePath => _dir.File("save.db");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ValuesSurviveClosingAndReopeningTheStore()
    {
        using (var s = new SqliteStore(StorePath, _log))
        {
            Assert.True(s.IsPersistent);
            s.SetInt("CoinCount", 120);
            s.SetInt("Min", int.MinValue);
            s.SetInt("Max", int.MaxValue);
            s.SetString("SelectObj", "ItemObj7 \"ü\" ✓");
            s.SetString("Empty", "");
            // Kind goes from text to integer and Kind2 from integer to text, so replacement is
            // checked in both directions.
            s.SetString("Kind", "text first");
            s.SetInt("Kind", 3);
            s.SetInt("Kind2", 4);
            s.SetString("Kind2", "text last");
            s.SetInt("Gone", 1);
            s.DeleteKey("Gone");
            // A second write to a key already set: the reopened store must give 121, not 120.
            s.SetInt("CoinCount", 121);
        }

        using var r = new SqliteStore(StorePath, _log);
        Assert.Equal(121, r.GetInt("CoinCount"));
        Assert.Equal(int.MinValue, r.GetInt("Min"));
        Assert.Equal(int.MaxValue, r.GetInt("Max"));
        Assert.Equal("ItemObj7 \"ü\" ✓", r.GetString("SelectObj"));
        Assert.True(r.HasKey("Empty"));
        Assert.Equal("", r.GetString("Empty", "default"));

        // One kind per key: the later set replaced the other kind, and reading the other kind gives the default.
        Assert.Equal(3, r.GetInt("Kind"));
        Assert.Equal("dflt", r.GetString("Kind", "dflt"));
        Assert.Equal("text last", r.GetString("Kind2"));
        Assert.Equal(-9, r.GetInt("Kind2", -9));
        Assert.Equal(7, r.GetInt("SelectObj", 7));

        Assert.False(r.HasKey("Gone"));
        Assert.Equal(5, r.GetInt("Gone", 5));
        Assert.False(r.HasKey("Never"));
        Assert.Equal(0, r.GetInt("Never"));
        Assert.Equal("", r.GetString("Never"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void BackgroundFlushesInterleavedWithWritesLoseNothing()
    {
        using (var s = new SqliteStore(StorePath, _log))
        {
            for (int i = 0; i < 200; i++)
            {
                s.SetInt("n" + i, i);
                s.SetString("s" + i, "v" + i);
                // Flushes at i = 0, 7, 14 and so on to 196, 29 in all, so writes keep arriving
                // while earlier flushes may still be running.
                if (i % 7 == 0) s.FlushInBackground();
            }
            s.DeleteKey("n3");
            s.FlushInBackground();
            // A file copy taken now, WAL included, is what a kill right here would leave behind.
            using var meanwhile = new SqliteStore(StorePath, new MemoryLog());
            // This second store is disposed at the end of the block, before s is. That leaves s as
            // the last connection, which the check on the WAL after the block depends on.
            Assert.Equal(199, meanwhile.GetInt("n199"));
            Assert.False(meanwhile.HasKey("n3"));
        }
        // Closing waited for the worker, so the last connection folded the WAL into the main file.
        Assert.False(File.Exists(StorePath + "-wal") && new FileInfo(StorePath + "-wal").Length > 0);
        using var r = new SqliteStore(StorePath, _log);
        Assert.Equal(199, r.GetInt("n199"));
        Assert.Equal("v0", r.GetString("s0"));
        Assert.False(r.HasKey("n3"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void DeleteAllAndFlushPersist()
    {
        using (var s = new SqliteStore(StorePath, _log))
        {
            s.SetInt("a", 1);
            s.SetString("b", "x");
            s.Flush();
            // The flush before this put a and b in the main file, so the delete has to remove
            // stored rows and not just pending writes.
            s.DeleteAll();
            Assert.False(s.HasKey("a"));
            s.SetInt("c", 3);
            s.Flush();
            // The checkpoint moved everything into the main file.
            Assert.Equal(0, new FileInfo(StorePath + "-wal").Length);
        }
        using var r = new SqliteStore(StorePath, _log);
        Assert.False(r.HasKey("a"));
        Assert.False(r.HasKey("b"));
        Assert.Equal(3, r.GetInt("c"));
    }

    /// <summary>
    /// Each name must have a case in MakeCorrupt, which throws on a name it doesn't know.
    /// </summary>
    public static TheoryData<string> CorruptCases => new() { "garbage", "text", "truncated header", "truncated body", "wrong columns", "kv is a view" };

    [Theory]
    [MemberData(nameof(CorruptCases))]
    public void CorruptFileIsMovedAsideAndAFreshStoreStarts(string kind)
    {
        // One kind is enough to show that a WAL lying beside a bad file moves with it, under the
        // same new name plus "-wal".
        bool withWal = kind == "garbage";
        MakeCorrupt(kind, StorePath);
        if (withWal) File.WriteAllBytes(StorePath + "-wal", Garbage(1000, 2));
        // Read before the store opens, because opening moves the file away and puts a fresh one at
        // this path.
        var original = File.ReadAllBytes(StorePath);

        using (var s = new SqliteStore(StorePath, _log))
        {
            Assert.True(s.IsPersistent);
            Assert.NotNull(s.MovedAsideTo);
            // The name ends in a stamp of 14 digits. The end anchor also rules out any further
            // suffix for a first copy.
            Assert.Matches(new Regex(@"save\.db\.corrupt-\d{14}$"), s.MovedAsideTo!);
            Assert.Equal(original, File.ReadAllBytes(s.MovedAsideTo!));
            if (withWal) Assert.Equal(Garbage(1000, 2), File.ReadAllBytes(s.MovedAsideTo + "-wal"));
            var error = Assert.Single(_log.Errors);
            Assert.Contains(StorePath, error);
            Assert.Contains(s.MovedAsideTo!, error);

            Assert.False(s.HasKey("CoinCount"));
            s.SetInt("CoinCount", 9);
            s.SetString("SelectObj", "ItemObj2");
        }

        using var r = new SqliteStore(StorePath, _log);
        Assert.Null(r.MovedAsideTo);
        // The log is shared with the first store, so still having one entry means that this open
        // reported nothing.
        Assert.Single(_log.Errors);
        Assert.Equal(9, r.GetInt("CoinCount"));
        Assert.Equal("ItemObj2", r.GetString("SelectObj"));
    }

    [Fact]
    public void SecondCorruptionInTheSameSecondKeepsTheFirstCopy()
    {
        MakeCorrupt("garbage", StorePath);
        // Opening alone does the move. The store is closed again at once so that the next bad file
        // can be written over the fresh one.
        using (var s = new SqliteStore(StorePath, _log)) { }
        MakeCorrupt("text", StorePath);
        using (var s = new SqliteStore(StorePath, _log)) { }
        // The pattern would also match a moved "-wal" file, but neither corruption here writes
        // one, so the count is of database copies.
        var copies = Directory.GetFiles(_dir.Path, "save.db.corrupt-*");
        // Usually two copies with the same stamp; across a second boundary the names differ anyway.
        Assert.Equal(2, copies.Length);
    }

    [Fact]
    public void UnusableLocationRunsFromMemory()
    {
        // A regular file where the folder should be: nothing can be created under it, even as root.
        var blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        using var s = new SqliteStore(Path.Combine(blocker, "save.db"), _log);
        Assert.False(s.IsPersistent);
        Assert.Single(_log.Errors);
        s.SetInt("a", 4);
        s.SetString("b", "y");
        s.Flush();
        s.DeleteKey("b");
        Assert.Equal(4, s.GetInt("a"));
        Assert.False(s.HasKey("b"));
        // The one error came from opening. Sets, a flush and a delete on a store without a file
        // must work without adding another.
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void FailedWriteIsKeptInMemoryAndWrittenOnceTheDiskRecovers()
    {
        using (var s = new SqliteStore(StorePath, _log))
        {
            s.SetInt("before", 1);
            s.SetString("doomed", "old");
            // Cap the file at its present size: the next write that needs a page fails as a full disk does.
            SetMaxPages(s, PageCount(s));

            // Far more text than the free space in a file holding two small keys, so this write
            // has to ask for new pages and is refused.
            var big = new string('x', 60_000);
            s.SetString("big", big);
            s.SetInt("during", 2);
            s.DeleteKey("doomed");
            Assert.Equal(big, s.GetString("big"));
            Assert.Equal(2, s.GetInt("during"));
            var error = Assert.Single(_log.Errors);
            // The message names the key whose write failed first. The later set and delete add no
            // entry of their own while the trouble lasts.
            Assert.Contains("big", error);

            SetMaxPages(s, 1_000_000);
            // With room again, an ordinary write goes through. The earlier set, integer and delete
            // must also be in the file once the store is closed.
            s.SetInt("after", 3);
            Assert.Single(_log.Errors);
        }

        using var r = new SqliteStore(StorePath, _log);
        Assert.Equal(1, r.GetInt("before"));
        Assert.Equal(60_000, r.GetString("big").Length);
        Assert.Equal(2, r.GetInt("during"));
        Assert.Equal(3, r.GetInt("after"));
        Assert.False(r.HasKey("doomed"));
    }

    [Fact]
    public void FlushRetriesWritesThatFailedIncludingDeleteAll()
    {
        using (var s = new SqliteStore(StorePath, _log))
        {
            s.SetInt("keep", 1);
            s.SetInt("old", 1);
            // Every write is refused from here on, deletes included.
            Pragma(s, "query_only = 1");
            s.SetString("lost", "x");
            // The order matters when the refused work is repeated: "lost" was set before this and
            // must go, while "new" is set after it and must stay. Repeating the sets without the
            // delete, or the delete last, would fail the checks below.
            s.DeleteAll();
            s.SetInt("new", 2);
            s.SetString("name", "n");
            s.DeleteKey("name");
            Assert.Single(_log.Errors);
            Pragma(s, "query_only = 0");
            // Writes are allowed again, so this flush has to carry the refused operations to the
            // file, and without a second error.
            s.Flush();
            Assert.Single(_log.Errors);
        }
        using var r = new SqliteStore(StorePath, _log);
        Assert.False(r.HasKey("keep"));
        Assert.False(r.HasKey("old"));
        Assert.False(r.HasKey("lost"));
        Assert.False(r.HasKey("name"));
        Assert.Equal(2, r.GetInt("new"));
    }

    /// <summary>
    /// SQLite keeps query_only and max_page_count per connection, so these helpers go through the
    /// store under test. Set on a connection opened by Sql, they would not affect the store's
    /// writes.
    /// </summary>
    static void Pragma(SqliteStore s, string pragma) => StoreSql.Exec(s, "PRAGMA " + pragma);

    static long PageCount(SqliteStore s) => StoreSql.Long(s, "PRAGMA page_count");

    static void SetMaxPages(SqliteStore s, long pages) =>
        StoreSql.Exec(s, "PRAGMA max_page_count = " + pages.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// A fixed seed gives the same bytes on each call, so a test can build the expected content
    /// again instead of keeping it. Seed 1 is used for the database and seed 2 for the WAL.
    /// </summary>
    static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Leaves a file at the path that the store must refuse. The first four kinds are damaged as
    /// files, while the last two are valid SQLite databases whose kv doesn't fit the store.
    /// </summary>
    static void MakeCorrupt(string kind, string path)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(path, Garbage(8192, 1));
                break;
            case "text":
                File.WriteAllText(path, string.Concat(Enumerable.Repeat("CoinCount=10\n", 200)));
                break;
            case "truncated header":
                WriteValidStore(path, 10);
                // An SQLite header is 100 bytes long, so 60 bytes cut it off in the middle.
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..60]);
                break;
            case "truncated body":
                // Many keys spread the data over many pages. Half the file then still begins with
                // a whole header, but pages that the database refers to are gone.
                WriteValidStore(path, 2000);
                var all = File.ReadAllBytes(path);
                File.WriteAllBytes(path, all[..(all.Length / 2)]);
                break;
            case "wrong columns":
                // The table has the right name but no key or value column.
                Sql(path, "CREATE TABLE kv(a INTEGER, b TEXT, c BLOB)");
                break;
            case "kv is a view":
                // Here the columns have the right names, but SQLite refuses inserts into a plain
                // view.
                Sql(path, "CREATE TABLE t(key TEXT PRIMARY KEY, value); CREATE VIEW kv AS SELECT key, value FROM t");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    // A real store file written by the store itself, checkpointed into the main file and closed.
    static void WriteValidStore(string path, int keys)
    {
        using (var s = new SqliteStore(path, new MemoryLog()))
        {
            for (int i = 0; i < keys; i++) s.SetString("key" + i, "value number " + i);
            // Without this the rows could still be in the WAL, and cutting the main file would not
            // damage them.
            s.Flush();
        }
        Assert.True(new FileInfo(path).Length > 100);
        // A leftover WAL or index must not be paired with the file that is cut next. File.Delete
        // does nothing when the file isn't there.
        File.Delete(path + "-wal");
        File.Delete(path + "-shm");
    }

    static void Sql(string path, string sql)
    {
        // With pooling on, disposing would only return the connection to the pool and the file
        // would stay open while the store tries to move it.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
