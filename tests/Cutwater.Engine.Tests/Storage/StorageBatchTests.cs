/*
 * Runs the same batch scenarios against SqliteStore and MemoryStore, then some that need a file or
 * a failing commit. Seed writes a starting state, Change alters it in several ways, and AssertSeed
 * and AssertChanged tell which of the two states a store is in. Leaving a batch without Commit
 * brings back the state from before it; Commit keeps the changes, for a nested batch only if the
 * outer one commits too. The file tests open a second store on the same path to see what has
 * really been written.
 */
namespace Cutwater.Engine.Tests;

/// <summary>A batch's sets are kept together or not at all, in the file store and the in-memory one alike.</summary>
public class StorageBatchTests : IDisposable
{
    readonly StorageTestFolder _dir = new();
    readonly MemoryLog _log = new();
    string StorePath => _dir.File("save.db");

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Kinds => new() { "sqlite", "memory" };

    /// <summary>
    /// Sqlite stores opened in one test share a path, so a second one sees what the first wrote to
    /// the file.
    /// </summary>
    IKeyValueStore Open(string kind) => kind == "sqlite" ? new SqliteStore(StorePath, _log) : new MemoryStore();

    /// <summary>
    /// The four keys give Change something to overwrite, to turn from integer into text and to
    /// delete.
    /// </summary>
    static void Seed(IKeyValueStore s)
    {
        s.SetInt("coins", 10);
        s.SetString("skin", "ItemObj1");
        s.SetInt("kind", 1);
        s.SetInt("old", 7);
    }

    /// <summary>
    /// Covers an overwrite, a change of kind, a delete, a new key and a second write to one key.
    /// The last write counts, so coins ends at 30, not 20.
    /// </summary>
    static void Change(IKeyValueStore s)
    {
        s.SetInt("coins", 20);
        s.SetString("skin", "ItemObj2");
        s.SetString("kind", "now text");
        s.DeleteKey("old");
        s.SetInt("new", 5);
        s.SetInt("coins", 30);
    }

    static void AssertSeed(IKeyValueStore s)
    {
        Assert.Equal((10, "ItemObj1", 1, 7), (s.GetInt("coins"), s.GetString("skin"), s.GetInt("kind"), s.GetInt("old")));
        // Reading an integer as a string gives the default, so this shows that the key has its old
        // kind back, not just a number.
        Assert.Equal("", s.GetString("kind"));
        Assert.False(s.HasKey("new"));
    }

    static void AssertChanged(IKeyValueStore s)
    {
        Assert.Equal((30, "ItemObj2", "now text", 5), (s.GetInt("coins"), s.GetString("skin"), s.GetString("kind"), s.GetInt("new")));
        // The same check the other way round: text read as an integer falls back to the -1 passed
        // in.
        Assert.Equal(-1, s.GetInt("kind", -1));
        Assert.False(s.HasKey("old"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void AnAbandonedBatchTakesEverySetBackAndACommittedOneKeepsThemAll(string kind)
    {
        var s = Open(kind);
        Seed(s);
        // No variable is needed, as this batch is never committed: disposing it is what abandons
        // it.
        using (s.Batch())
        {
            Change(s);
            // Reads inside the batch see its sets.
            AssertChanged(s);
        }
        AssertSeed(s);

        using (var batch = s.Batch())
        {
            Change(s);
            batch.Commit();
        }
        AssertChanged(s);

        if (s is SqliteStore sql)
        {
            // Closed before reopening, so the values checked next come from the file and not from
            // this store's memory.
            sql.Dispose();
            using var again = new SqliteStore(StorePath, _log);
            AssertChanged(again);
        }
        Assert.Empty(_log.Errors);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void NestedBatchesCommitOnlyWithTheOutermost(string kind)
    {
        var s = Open(kind);
        Seed(s);
        using (var outer = s.Batch())
        {
            s.SetInt("coins", 11);
            using (s.Batch())
            {
                // These changes run on top of the outer batch's uncommitted 11, so undoing them
                // must bring back 11, not the seeded 10. DeleteAll makes the undo restore keys the
                // inner batch never named, such as skin.
                s.SetInt("coins", 99);
                s.DeleteAll();
                s.SetInt("inner", 1);
            }
            // The abandoned inner batch took back its own sets only.
            Assert.Equal((11, "ItemObj1", 7), (s.GetInt("coins"), s.GetString("skin"), s.GetInt("old")));
            Assert.False(s.HasKey("inner"));
            using (var inner = s.Batch())
            {
                s.SetInt("kept", 2);
                inner.Commit();
            }
            outer.Commit();
        }
        Assert.Equal((11, 2, 7), (s.GetInt("coins"), s.GetInt("kept"), s.GetInt("old")));

        // A committed inner batch still goes when the outer one is abandoned.
        using (s.Batch())
        {
            using (var inner = s.Batch())
            {
                s.SetInt("coins", 50);
                inner.Commit();
            }
            // After the inner commit the value is visible to reads but still depends on the outer
            // batch; once that is abandoned, coins is 11 again.
            Assert.Equal(50, s.GetInt("coins"));
        }
        Assert.Equal(11, s.GetInt("coins"));

        if (s is SqliteStore sql)
        {
            sql.Dispose();
            using var again = new SqliteStore(StorePath, _log);
            Assert.Equal((11, 2, 7, "ItemObj1"), (again.GetInt("coins"), again.GetInt("kept"), again.GetInt("old"), again.GetString("skin")));
            Assert.False(again.HasKey("inner"));
        }
    }

    [Fact]
    public void NothingReachesTheFileBeforeTheCommit()
    {
        using var s = new SqliteStore(StorePath, _log);
        Seed(s);
        using (var batch = s.Batch())
        {
            Change(s);
            // What a process started now would find: the file as before the batch.
            using (var meanwhile = new SqliteStore(StorePath, _log)) AssertSeed(meanwhile);
            batch.Commit();
        }
        using var after = new SqliteStore(StorePath, _log);
        AssertChanged(after);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ACommitThatFailsKeepsTheBatchInMemoryAndWritesItWholeLater()
    {
        using (var s = new SqliteStore(StorePath, _log))
        {
            Seed(s);
            // With query_only on, SQLite refuses writes on this connection while reads go on
            // working, which makes the commit fail without touching the file.
            Pragma(s, "query_only = 1");
            using (var batch = s.Batch())
            {
                Change(s);
                batch.Commit();
            }
            AssertChanged(s);
            Assert.Contains("batch", Assert.Single(_log.Errors));
            // This store gets a log of its own, so that the error count on _log covers the failing
            // store alone.
            using (var meanwhile = new SqliteStore(StorePath, new MemoryLog())) AssertSeed(meanwhile);

            Pragma(s, "query_only = 0");
            s.Flush();
            // Still the one error from the failed commit: the Flush that succeeds adds none.
            Assert.Single(_log.Errors);
        }
        using var again = new SqliteStore(StorePath, _log);
        AssertChanged(again);
    }

    [Fact]
    public void ABatchCommittedAndDisposedEndsOnlyOnce()
    {
        var s = new MemoryStore();
        var batch = s.Batch();
        s.SetInt("a", 1);
        batch.Commit();
        // Disposing after a commit must undo nothing, which is what lets a using block hold a
        // committed batch; only a further Commit throws.
        batch.Dispose();
        Assert.Throws<InvalidOperationException>(batch.Commit);
        Assert.Equal(1, s.GetInt("a"));
        // The store is out of the batch: a plain set stands on its own.
        s.SetInt("b", 2);
        // This empty batch is abandoned, and b outlives it because it was set before the batch
        // began.
        using (s.Batch()) { }
        Assert.Equal(2, s.GetInt("b"));
    }

    static void Pragma(SqliteStore s, string pragma) => StoreSql.Exec(s, "PRAGMA " + pragma);
}
