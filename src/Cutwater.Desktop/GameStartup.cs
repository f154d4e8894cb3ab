using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop;

/// <summary>
/// Plugs the game into the desktop host: the save store, log and analytics in the data folder,
/// the static stores' services, the starting level and the result line of replays.
/// </summary>
public static class GameStartup
{
    public static void Install()
    {
        DesktopHost.ConfigureHostOptions = ConfigureHostOptions;
        DesktopHost.Configure = Configure;
        DesktopHost.ResultProvider = _ => GlobalDataScript.GameMode.ToString();
        DesktopHost.LevelProvider = _ => GlobalDataScript.StageNum;
    }

    static void ConfigureHostOptions(HostOptions h, DesktopOptions o)
    {
        // A replay plays on a fresh save in memory: watching a solution must not move the player's own progress.
        if (o.ReplayFile != null && o.DataDir == null) return;
        var paths = DataPaths.Resolve(o.DataDir);
        var console = h.Log ?? new ConsoleLog();
        if (o.DataDir != null)
        {
            // Asked for by name: running on without saving would pass a lost session off as a success.
            try { Directory.CreateDirectory(paths.Folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            { throw new StartupException(2, $"--data-dir: cannot use '{paths.Folder}' as the data folder: {e.Message}"); }
        }
        else if (!paths.EnsureFolder(console)) return;
        var log = new FileLog(paths.LogFile);
        h.Log = log;
        h.Platform = new SystemPlatform(log, o.Language);
        h.Store = new SqliteStore(paths.StoreFile, log);
        var sink = new JsonLinesAnalyticsSink(paths.AnalyticsFile, log);
        h.Analytics = sink;
    }

    static void Configure(Host host, DesktopOptions o)
    {
        GameServices.Reset();
        GameServices.Use(host);
        if (o.Seed is int seed) GameServices.Random = new Random(seed);
        // The level becomes the current one (and is saved as such), so the HUD and the next level follow it.
        if (o.Level is int level) GlobalDataScript.NowLevel = level;
    }
}
