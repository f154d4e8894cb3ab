/*
 * Writes 64-bit values around the limits of int and long, reopens the file and reads them back at
 * both widths. A second test runs one batch rollback through the file store and the memory store,
 * so the two must agree.
 */
namespace Cutwater.Engine.Tests;

/// <summary>Integers are kept in 64 bits by both stores.</summary>
public class StorageLongTests : IDisposable
{
    readonly StorageTestFolder _dir = new();
    string StorePath => _dir.File("save.db");

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(2147483647L)]
    [InlineData(2147483648L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void ALongSurvivesReopenAndReadsAsAnIntOnlyWhenItFits(long value)
    {
        using (var s = new SqliteStore(StorePath, new MemoryLog())) s.SetLong("NowTime", value);
        var log = new MemoryLog();
        using var again = new SqliteStore(StorePath, log);
        Assert.Equal(value, again.GetLong("NowTime"));
        bool fits = value is >= int.MinValue and <= int.MaxValue;
        // 2147483647 comes back as itself. 2147483648 is one past int.MaxValue, so GetInt must
        // give the caller's default, -7, and not a truncated number.
        Assert.Equal(fits ? (int)value : -7, again.GetInt("NowTime", -7));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AnAbandonedBatchPutsALongBackInBothStores()
    {
        using var file = new SqliteStore(StorePath, new MemoryLog());
        foreach (IKeyValueStore s in new IKeyValueStore[] { file, new MemoryStore() })
        {
            s.SetLong("NowTime", 3_000_000_000L);
            // Nothing accepts the batch before it is disposed, so the 5 must be undone. The value
            // to restore is above int.MaxValue, which would expose a rollback that kept only 32
            // bits.
            using (s.Batch()) s.SetLong("NowTime", 5);
            Assert.Equal(3_000_000_000L, s.GetLong("NowTime"));
        }
        using var again = new SqliteStore(StorePath, new MemoryLog());
        Assert.Equal(3_000_000_000L, again.GetLong("NowTime"));
    }
}
