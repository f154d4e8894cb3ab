/*
 * Runs a probe process that banks a level on a copy of a seeded save, and compares what is on disk
 * after a kill with the states before and after the bank. One run to the end gives the number of
 * write points and the finished state. Then one child per point stops there, is killed, and its
 * file is read back as a single string, so two saves compare with ==.
 */
using Cutwater.Engine;
using Xunit.Abstractions;

namespace Cutwater.Game.Tests;

/// <summary>
/// The real game, in a child process on the real save file, is killed at every write of a bank; the save it leaves
/// holds either the whole bank or none of it, so the same level can never pay twice.
/// </summary>
public sealed class BankKillTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Only these keys enter the compared string; a value the bank writes under another key would
    /// go unchecked until it is added here.
    /// </summary>
    static readonly string[] BankKeys = ["CoinCount", "StarCount", "GameProgress", "NowLevel", "StageNum"];
    /// <summary>
    /// xUnit makes a new instance for each case, so file names such as kill1.db do not collide
    /// between bank cases.
    /// </summary>
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("next")]
    [InlineData("bonus")]
    [InlineData("skip")]
    [InlineData("reward")]
    public async Task AKillAtAnyWriteOfABankLeavesAllOfItOrNone(string bankCase)
    {
        var seed = Path.Combine(_dir.Path, "seed.db");
        // The braces close the store before the seed is read and copied.
        using (var s = new SqliteStore(seed, new MemoryLog()))
        {
            s.SetInt("CoinCount", 120);
            s.SetInt("StarCount", 1);
            s.SetInt("GameProgress", 40);
            s.SetInt("NowLevel", 5);
            s.SetInt("StageNum", 5);
        }
        var before = Read(seed);

        var (points, after) = await RunToEnd(seed, bankCase);
        // If the bank changed nothing, "none" and "all" would be the same string and the sweep
        // would prove nothing.
        Assert.NotEqual(before, after);
        Assert.True(points > 0);

        // A few children at once keeps the sweep short; each has its own copy of the save.
        using var gate = new SemaphoreSlim(4);
        // WhenAll keeps the order of its tasks, whichever child ends first, so results[^1] is the
        // highest point.
        var results = await Task.WhenAll(Enumerable.Range(1, points).Select(async n =>
        {
            await gate.WaitAsync();
            try { return await KillAt(seed, n, bankCase); }
            finally { gate.Release(); }
        }));
        int none = 0, all = 0;
        var stops = new List<string>();
        foreach (var (line, found) in results)
        {
            stops.Add($"{line} -> {(found == before ? "none" : found == after ? "all" : "PART")}");
            Assert.True(found == before || found == after,
                $"killed at {line}: the save holds part of the bank: {found}, expected {before} or {after}");
            if (found == before) none++; else all++;
        }
        output.WriteLine($"{bankCase}: killed at {points} write points: {none} left none of the bank, {all} all of it, 0 part");
        foreach (var s in stops) output.WriteLine("  " + s);
        // The last point follows the commit: the bank is then there whole.
        Assert.Equal(after, results[^1].found);
        // At least one kill must land before the commit, or no interrupted bank was tested.
        Assert.True(none > 0);
    }

    async Task<(string line, string found)> KillAt(string seed, int n, string bankCase)
    {
        var file = Copy(seed, $"kill{n}.db");
        using var child = Start(file, n, bankCase);
        // Waiting for "done " too makes a child that runs past its point fail at once, not after
        // the timeout.
        var line = await child.WaitForLineAsync(TimeSpan.FromSeconds(60), "stop ", "done ");
        // The space after the number keeps "stop 1 " from matching "stop 12 ".
        Assert.True(line != null && line.StartsWith($"stop {n} ", StringComparison.Ordinal),
            $"probe did not stop at point {n} (got '{line}'); stderr: {await StderrOf(child)}");
        // 137 is 128 + 9, the exit code for SIGKILL, so the child had no chance to tidy up its
        // save.
        Assert.Equal(137, await child.KillAsync());
        return (line!, Read(file));
    }

    async Task<(int points, string after)> RunToEnd(string seed, string bankCase)
    {
        var file = Copy(seed, "whole.db");
        // Points count from 1, so 0 matches none and the child runs to its end.
        using var child = Start(file, 0, bankCase);
        var line = await child.WaitForLineAsync(TimeSpan.FromSeconds(60), "done ");
        Assert.True(line != null, "probe did not finish; stderr: " + await StderrOf(child));
        Assert.Equal(137, await child.KillAsync());
        return (int.Parse(line!["done ".Length..], System.Globalization.CultureInfo.InvariantCulture), Read(file));
    }

    string Copy(string seed, string name)
    {
        var file = Path.Combine(_dir.Path, name);
        File.Copy(seed, file);
        return file;
    }

    static ChildProcess Start(string file, int stopAt, string bankCase) =>
        new(ChildProcess.DotnetHost(), [ProbeDll, "bank", TestContent.Root, file, bankCase, stopAt.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    static async Task<string> StderrOf(ChildProcess child)
    {
        // The kill comes first, so the child writes nothing more and the text read is final.
        await child.KillAsync();
        return await child.StderrAsync();
    }

    static string Read(string file)
    {
        var log = new MemoryLog();
        using var s = new SqliteStore(file, log);
        Assert.Empty(log.Errors);
        // A missing key shows as -1, which no seeded value equals, so a lost row cannot pass for
        // an old one.
        return string.Join(", ", BankKeys.Select(k => $"{k}={s.GetInt(k, -1)}"));
    }

    static string ProbeDll => ChildProcess.ProjectDll(Path.Combine("tests", "Cutwater.StoreKillProbe"), "Cutwater.StoreKillProbe");
}
