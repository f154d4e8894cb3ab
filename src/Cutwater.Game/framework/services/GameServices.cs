using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// How the game's static stores reach the engine: the key-value store, the log, the platform, the analytics
/// client, random numbers and text resources. The host sets it once at start with <see cref="Use"/>; until then it holds
/// harmless stand-ins so a static store touched early never meets a null.
/// </summary>
public static class GameServices
{
    public static IKeyValueStore Store { get; set; } = new MemoryStore();
    public static ILog Log { get; set; } = new ConsoleLog();
    public static IPlatform? Platform { get; set; }
    public static IAnalyticsSink Analytics { get; set; } = new NullAnalyticsSink();
    public static Random Random { get; set; } = new();
    /// <summary>Reads a text resource by resource path ("Framework/CSV/Language"); null when it is absent.</summary>
    public static Func<string, string?> ReadText { get; set; } = NoText;

    static string? NoText(string path) => null;

    /// <summary>Takes every service from the running host.</summary>
    public static void Use(Host host)
    {
        Store = host.Store;
        Log = host.Log;
        Platform = host.Platform;
        Analytics = host.Analytics;
        ReadText = path => host.Resources.Load<TextAsset>(path)?.Text;
    }

    /// <summary>
    /// Back to the stand-ins, and every static store of the game forgets its state so the next access
    /// initialises it again from whatever <see cref="Store"/> is then — as a fresh process would.
    /// </summary>
    public static void Reset()
    {
        Store = new MemoryStore();
        Log = new ConsoleLog();
        Platform = null;
        Analytics = new NullAnalyticsSink();
        Random = new Random();
        ReadText = NoText;
        ResetStaticState();
    }

    /// <summary>Forgets the game's static state but keeps the services (a restart against the same store).</summary>
    public static void ResetStaticState()
    {
        GlobalDataScript.Reset();
        GameMainScript.ResetStatics();
        LanguageScript.Reset();
        LavaScript.instance = null;
        AnalyticsManagerScript.ResetStatics();
    }
}
