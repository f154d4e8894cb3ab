/*
 * Checks the store and the file log on a small tmpfs that is filled completely and later given
 * room. Each test mounts its own file system and is skipped, with the reason, where that can't be
 * done. Both follow the same path: write with room, fill the disk, write more, make room, and let
 * one further write carry everything held back to the file. Reading the file afterwards shows that
 * nothing was lost.
 */
using Cutwater.Testing;

namespace Cutwater.Engine.Tests;

/// <summary>The save on a disk that fills up for real (a small tmpfs) and gets room again.</summary>
public sealed class StorageFullDiskTests : IDisposable
{
    readonly StorageTestFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [SkippableFact]
    public void AFullDiskKeepsEveryValueInMemoryAndTheFirstWriteWithRoomAgainSavesThemAllTogether()
    {
        using var fs = Tmpfs.Mount(_dir.Path, 256, out var why);
        Skip.If(fs == null, why);
        var path = Path.Combine(fs.Path, "save.db");
        var log = new MemoryLog();
        using (var s = new SqliteStore(path, log))
        {
            s.SetInt("NowLevel", 1);
            s.SetInt("CoinCount", 0);
            s.Flush();
            // Sets the starting point: with room the store has no fault, so the one found later
            // comes from the full disk.
            Assert.Null(s.Fault);
            fs.Fill();
            // Five levels banked on the full disk.
            for (int level = 2; level <= 6; level++)
            {
                // Declared inside the loop, so each level's batch is committed and disposed before
                // the next begins.
                using var bank = s.Batch();
                s.SetInt("NowLevel", level);
                s.SetInt("CoinCount", level * 3);
                s.SetString("SelectObj", $"ItemObj{level}");
                bank.Commit();
            }
            s.SetInt("StarCount", 2);
            var fault = Assert.IsType<StoreFault>(s.Fault);
            Assert.True(fault.DiskFull, fault.Message);
            // The values of the last level, with 6 times 3 making 18 coins, are all served from
            // memory.
            Assert.Equal((6, 18, "ItemObj6", 2), (s.GetInt("NowLevel"), s.GetInt("CoinCount"), s.GetString("SelectObj"), s.GetInt("StarCount")));
            // Said once, not once a write.
            Assert.Contains("cannot write", Assert.Single(log.Errors));
            s.Flush();
            // A flush with no room left must not clear the fault.
            Assert.NotNull(s.Fault);

            fs.Resize(8192);
            // An ordinary set of another key is enough to write all the pending values; no Flush
            // is called after the resize.
            s.SetInt("TutorialFlg", 1);
            Assert.Null(s.Fault);
            Assert.Contains(log.Infos, l => l.Contains("writes succeed again"));
        }
        // Declared after fs, so it is disposed first and has closed its file by the time the file
        // system goes.
        using var back = new SqliteStore(path, new MemoryLog());
        Assert.Equal((6, 18, "ItemObj6", 2, 1), (back.GetInt("NowLevel"), back.GetInt("CoinCount"), back.GetString("SelectObj"), back.GetInt("StarCount"), back.GetInt("TutorialFlg")));
    }

    [SkippableFact]
    public void ALogLineThatFindsTheDiskFullReachesTheFileOnceThereIsRoom()
    {
        using var fs = Tmpfs.Mount(_dir.Path, 128, out var why);
        Skip.If(fs == null, why);
        var path = Path.Combine(fs.Path, "cutwater.log");
        var console = new StringWriter();
        // More than the room left in the log's last page, which a full disk still lets it fill.
        var refused = Enumerable.Range(1, 4).Select(i => $"store: cannot write NowLevel {i} " + new string('x', 1500)).ToArray();
        using (var log = new FileLog(path, console))
        {
            log.Info("before");
            var filler = fs.Fill();
            // Four lines of over 1,500 characters come to more than 6,000, so the space left in
            // the log's last page cannot take them all.
            foreach (var l in refused) log.Error(l);
            Assert.Contains("[error] " + refused[^1], console.ToString());
            // Deleting the filler is what makes room here, without resizing the file system.
            File.Delete(filler);
            log.Info("after");
        }
        // Cuts the first 24 characters, which come before the level tag, so the lines can be
        // compared exactly.
        var lines = File.ReadAllLines(path).Select(l => l[24..]).ToArray();
        // The held-back lines must come before "after": the log catches up in order before it
        // writes the new line.
        Assert.Equal(["[info] before", .. refused.Select(l => "[error] " + l), "[info] after"], lines);
        // The console heard about the file once.
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("cannot write log file"));
    }
}
