using System.Reflection;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop;

/// <summary>
/// The game as the desktop host runs it: the save store, log and analytics in the data folder, the game's
/// session (fresh with this object), the starting level and the result line of replays.
/// </summary>
public sealed class GameStartup : IDesktopGame
{
    /// <summary>The game's services and state for this run.</summary>
    public GameSession Session { get; } = new();

    public string Result(Host host) => Session.State.GameMode.ToString();

    public void ConfigureHost(HostOptions h, DesktopOptions o)
    {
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
        var session = AnalyticsSession.New(GameVersion);
        IAnalyticsSink file = new JsonLinesAnalyticsSink(paths.AnalyticsFile, log, null, session);
        // A studio's collector, when OTEL_EXPORTER_OTLP_ENDPOINT names one; without it no network is touched.
        var collector = OtlpAnalyticsSink.FromEnvironment(log, session, AnalyticsVariables);
        h.Analytics = collector == null ? file : new AnalyticsFanout(file, collector);
    }

    /// <summary>The OTEL_* settings for the analytics exporter; null reads the process environment (tests pass their own).</summary>
    public IReadOnlyDictionary<string, string?>? AnalyticsVariables { get; init; }

    /// <summary>The game's version as built ("1.0.0", with the commit when the build knows it).</summary>
    public static string GameVersion { get; } =
        typeof(GlobalDataScript).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GlobalDataScript).Assembly.GetName().Version?.ToString() ?? "0";

    public void Start(Host host, DesktopOptions o)
    {
        Session.Attach(host);
        // The level becomes the current one (and is saved as such), so the HUD and the next level follow it.
        if (o.Level is int level) GlobalDataScript.NowLevel = level;
        if (o.Panel != null) host.AddModule(new PanelOpener(host, o.Panel));
    }

    /// <summary>Opens the asked-for screen a few frames in, once the scene's behaviours have started.</summary>
    sealed class PanelOpener(Host host, string panel) : IHostModule
    {
        const int AtFrame = 3;
        bool _done;

        public void BeforeUpdate()
        {
            if (_done || host.Time.FrameCount < AtFrame) return;
            _done = true;
            switch (panel)
            {
                case "pause":
                    if (host.Scene.FindComponent<PauseMenuScript>() is { } menu) menu.Open();
                    else host.Log.Error("--panel pause: the scene has no pause menu");
                    break;
                case "clear": GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR; break;
                case "bonus": GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.BONUS_CLEAR; break;
                case "failed": GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.FAILED; break;
                case "review": GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR; break;
            }
        }
    }
}
