using System.Text.Json;
using Cutwater.Engine;
using Cutwater.Engine.Tests;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The shipped program's analytics: every level's end reaches the file and the collector.</summary>
[Collection(WindowCollection.Name)]
public sealed class AnalyticsCliTests
{
    static string Content => ContentLocator.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");

    [Theory]
    [InlineData("grpc")]
    [InlineData("http/protobuf")]
    public async Task EveryLevelsClearReachesTheFileAndTheCollector(string protocol)
    {
        await using var receiver = await OtlpReceiver.StartAsync(grpc: protocol == "grpc");
        var data = Directory.CreateTempSubdirectory("cutwater-analytics-");
        GameStartup.Install();
        GameStartup.AnalyticsVariables = new Dictionary<string, string?>
        {
            [OtlpAnalyticsSink.EndpointVariable] = receiver.Endpoint,
            ["OTEL_EXPORTER_OTLP_PROTOCOL"] = protocol,
            ["OTEL_BLRP_SCHEDULE_DELAY"] = "50",
        };
        try
        {
            for (int stage = 1; stage <= 5; stage++)
            {
                var replay = Path.Combine(Content, "Replays", $"Stage{stage}.json");
                var err = new StringWriter();
                int code = Program.Run(["--headless", "--replay", replay, "--level", stage.ToString(), "--data-dir", data.FullName, "--content", Content],
                    new StringWriter(), err, new MemoryLog());
                Assert.True(code == 0, err.ToString());
            }

            var expected = Enumerable.Range(1, 5).SelectMany(n => new[] { ("Start", n), ("Clear", n) }).ToArray();
            var lines = File.ReadAllLines(Path.Combine(data.FullName, DataPaths.AnalyticsFileName));
            var inFile = lines.Select(l => JsonDocument.Parse(l).RootElement)
                .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("stage").GetInt32())).ToArray();
            Assert.Equal(expected, inFile);
            // Each run flushed its records before it exited.
            var collected = receiver.Logs.Select(l => ((string)l.Attributes["name"], (int)(long)l.Attributes["stage"])).ToArray();
            Assert.Equal(expected, collected);
            // One session a run, shared by the file and the collector.
            var sessions = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("session").GetString()).ToArray();
            Assert.Equal(5, sessions.Distinct().Count());
            Assert.Equal(sessions, receiver.Logs.Select(l => (string?)l.Attributes["session"]));
        }
        finally
        {
            GameStartup.AnalyticsVariables = null;
            DesktopHost.ConfigureHostOptions = null;
            DesktopHost.Configure = null;
            DesktopHost.ResultProvider = null;
            GameServices.Reset();
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public void WithoutTheEndpointOnlyTheFileIsWritten()
    {
        var data = Directory.CreateTempSubdirectory("cutwater-analytics-");
        GameStartup.Install();
        GameStartup.AnalyticsVariables = new Dictionary<string, string?>();
        try
        {
            var replay = Path.Combine(Content, "Replays", "Stage1.json");
            Assert.Equal(0, Program.Run(["--headless", "--replay", replay, "--data-dir", data.FullName, "--content", Content],
                new StringWriter(), new StringWriter(), new MemoryLog()));
            Assert.Equal(2, File.ReadAllLines(Path.Combine(data.FullName, DataPaths.AnalyticsFileName)).Length);
            var log = File.ReadAllText(Path.Combine(data.FullName, DataPaths.LogFileName));
            Assert.DoesNotContain("collector", log);
        }
        finally
        {
            GameStartup.AnalyticsVariables = null;
            DesktopHost.ConfigureHostOptions = null;
            DesktopHost.Configure = null;
            DesktopHost.ResultProvider = null;
            GameServices.Reset();
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}
