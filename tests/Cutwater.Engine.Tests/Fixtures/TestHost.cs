namespace Cutwater.Engine.Tests;

/// <summary>A headless host with an in-memory log and no content folder.</summary>
static class TestHost
{
    public static Host Make(out MemoryLog log, string? contentRoot = null)
    {
        log = new MemoryLog();
        return new Host(new HostOptions { Log = log, ContentRoot = contentRoot ?? Path.Combine(Path.GetTempPath(), "cutwater-no-content") });
    }

    public static Host Make() => Make(out _);
}
