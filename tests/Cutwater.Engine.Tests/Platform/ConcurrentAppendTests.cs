/*
 * Starts three child processes that append to the same log and analytics file at once, then reads
 * both files back and looks for each expected line. The children wait for a signal, so process
 * start-up does not spread the writing out. Both files live in a folder made for this test
 * instance and removed with it.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Cutwater.Engine.Tests;

/// <summary>Several processes appending to one log and one analytics file at once lose and split no line.</summary>
public sealed class ConcurrentAppendTests(ITestOutputHelper output) : IDisposable
{
    const int Writers = 3, Lines = 1000;
    readonly StorageTestFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task ThreeProcessesWritingAtOnceKeepEveryLineWhole()
    {
        var log = _dir.File("cutwater.log");
        var analytics = _dir.File("analytics.jsonl");
        // Something there already: appending keeps it.
        File.WriteAllText(log, "earlier line\n");
        var probe = ChildProcess.ProjectDll(Path.Combine("tests", "Cutwater.StoreKillProbe"), "Cutwater.StoreKillProbe");
        var children = Enumerable.Range(0, Writers)
            .Select(w => new ChildProcess(ChildProcess.DotnetHost(), [probe, "append", log, analytics, $"w{w}", Lines.ToString()]))
            .ToList();
        try
        {
            // Each child reports ready before any gets its go, otherwise the first could finish
            // before the last has started.
            foreach (var c in children) Assert.Equal("ready", await c.ReadLineAsync(TimeSpan.FromSeconds(60)));
            // All start writing together.
            foreach (var c in children) c.Process.StandardInput.WriteLine("go");
            foreach (var c in children) Assert.Equal(0, await c.ExitAsync(TimeSpan.FromSeconds(60)));
        }
        finally { foreach (var c in children) c.Dispose(); }

        var logLines = File.ReadAllLines(log);
        Assert.Equal("earlier line", logLines[0]);
        var logged = logLines.Skip(1).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).ToList();
        var analyticsLines = File.ReadAllLines(analytics);
        var reported = analyticsLines.Select(l =>
        {
            // A line split or mixed with another fails to parse, which fails the test here.
            using var doc = JsonDocument.Parse(l);
            return $"{doc.RootElement.GetProperty("name").GetString()} line {doc.RootElement.GetProperty("level").GetInt32()}";
        }).ToList();

        // Processes may interleave freely, so both sides are sorted. With 3 x 1000 entries
        // compared one by one, a lost, doubled or broken line shows up.
        var expected = Enumerable.Range(0, Writers).SelectMany(w => Enumerable.Range(0, Lines).Select(i => $"w{w} line {i}")).Order().ToList();
        output.WriteLine($"{Writers} processes x {Lines} lines: log kept {logged.Count} of {Writers * Lines}, analytics kept {reported.Count} of {Writers * Lines}");
        Assert.Equal(expected, logged.Order().ToList());
        Assert.Equal(expected, reported.Order().ToList());
    }
}
