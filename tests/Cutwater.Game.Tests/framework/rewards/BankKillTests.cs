using Cutwater.Engine;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Cutwater.Game.Tests;

/// <summary>
/// The real game, in a child process on the real save file, is killed at every write of a bank; the save it leaves
/// holds either the whole bank or none of it, so the same level or prize can never pay twice.
/// </summary>
public sealed class BankKillTests(ITestOutputHelper output) : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // The result buttons, pressed in the game scene, and the reward screens' prizes.
    [Theory]
    [InlineData("next")]
    [InlineData("bonus")]
    [InlineData("skip")]
    [InlineData("reward")]
    [InlineData("roulette")]
    [InlineData("progress")]
    [InlineData("draw")]
    public async Task AKillAtAnyWriteOfABankLeavesAllOfItOrNone(string bankCase)
    {
        var seed = Path.Combine(_dir.Path, "seed.db");
        using (var s = new SqliteStore(seed, new MemoryLog()))
        {
            // The reward screens pay from a full star count and gauge, a draw from enough coins.
            bool prize = bankCase is "roulette" or "progress" or "draw";
            s.SetInt("CoinCount", prize ? 1200 : 120);
            s.SetInt("StarCount", prize ? 3 : 1);
            s.SetInt("GameProgress", prize ? 100 : 40);
            s.SetInt("NowLevel", 5);
            s.SetInt("StageNum", 5);
            s.SetInt("RouletteStatus", 0);
        }

        // The save just before the bank (the scene's start has written its own keys by then) and just after it.
        var (_, before) = await KillAt(seed, -1, bankCase, "stop 0 ");
        var (end, after) = await KillAt(seed, 0, bankCase, "done ");
        Assert.NotEqual(before, after);
        int points = int.Parse(end["done ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(points > 0);

        // A few children at once keeps the sweep short; each has its own copy of the save.
        using var gate = new SemaphoreSlim(4);
        var results = await Task.WhenAll(Enumerable.Range(1, points).Select(async n =>
        {
            await gate.WaitAsync();
            try { return await KillAt(seed, n, bankCase, $"stop {n} "); }
            finally { gate.Release(); }
        }));
        int none = 0, all = 0;
        var stops = new List<string>();
        foreach (var (line, found) in results)
        {
            stops.Add($"{line} -> {(found == before ? "none" : found == after ? "all" : "PART")}");
            Assert.True(found == before || found == after,
                $"killed at {line}: the save holds part of the bank:\n{found}\nexpected\n{before}\nor\n{after}");
            if (found == before) none++; else all++;
        }
        output.WriteLine($"{bankCase}: killed at {points} write points: {none} left none of the bank, {all} all of it, 0 part");
        foreach (var s in stops) output.WriteLine("  " + s);
        // The last point follows the commit: the bank is then there whole.
        Assert.Equal(after, results[^1].found);
        Assert.True(none > 0);
    }

    async Task<(string line, string found)> KillAt(string seed, int n, string bankCase, string expect)
    {
        var file = Path.Combine(_dir.Path, $"kill{n}.db");
        File.Copy(seed, file);
        using var child = new ChildProcess(ChildProcess.DotnetHost(),
            [ProbeDll, "bank", TestContent.Root, file, bankCase, n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var line = await child.WaitForLineAsync(TimeSpan.FromSeconds(60), "stop ", "done ");
        if (line == null || !line.StartsWith(expect, StringComparison.Ordinal))
        {
            await child.KillAsync();
            Assert.Fail($"probe did not reach '{expect}' (got '{line}'); stderr: {await child.StderrAsync()}");
        }
        Assert.Equal(137, await child.KillAsync());
        return (line!, Dump(file));
    }

    // Every key and value in the save as a fresh start would find it, but the clock stamp each start writes.
    static string Dump(string file)
    {
        var log = new MemoryLog();
        using (new SqliteStore(file, log)) { }
        Assert.Empty(log.Errors);
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv WHERE key <> $clock ORDER BY key";
        cmd.Parameters.AddWithValue("$clock", TimeStampScript.NOW_TIME_KEY);
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add($"{r.GetString(0)}={r.GetValue(1)}");
        return string.Join(", ", rows);
    }

    static string ProbeDll => ChildProcess.ProjectDll(Path.Combine("tests", "Cutwater.StoreKillProbe"), "Cutwater.StoreKillProbe");
}
