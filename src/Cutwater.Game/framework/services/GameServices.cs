using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The current <see cref="GameSession"/>'s services by their static names: the key-value store, the log, the
/// platform, the analytics client, random numbers and text resources.
/// </summary>
public static class GameServices
{
    public static IKeyValueStore Store { get => GameSession.Current.Store; set => GameSession.Current.Store = value; }
    public static ILog Log { get => GameSession.Current.Log; set => GameSession.Current.Log = value; }
    public static IPlatform? Platform { get => GameSession.Current.Platform; set => GameSession.Current.Platform = value; }
    public static IAnalyticsSink Analytics { get => GameSession.Current.Analytics; set => GameSession.Current.Analytics = value; }
    public static Random Random { get => GameSession.Current.Random; set => GameSession.Current.Random = value; }
    /// <summary>Reads a text resource by resource path ("Framework/CSV/Language"); null when it is absent.</summary>
    public static Func<string, string?> ReadText { get => GameSession.Current.ReadText; set => GameSession.Current.ReadText = value; }

    /// <summary>The current session takes every service from the running host and joins it.</summary>
    public static void Use(Host host) => GameSession.Current.Attach(host);

    /// <summary>A fresh session with stand-in services becomes the current one, as a fresh process would start.</summary>
    public static void Reset() => GameSession.Current = new GameSession();

    /// <summary>Forgets the game's state but keeps the services (a restart against the same store).</summary>
    public static void ResetStaticState() => GameSession.Current.Restart();
}
