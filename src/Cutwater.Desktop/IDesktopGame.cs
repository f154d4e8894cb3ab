using Cutwater.Engine;

namespace Cutwater.Desktop;

/// <summary>
/// A game plugged into the desktop host: one object per run, handed to <see cref="DesktopHost.Create"/>,
/// so whatever it keeps is made fresh with the host. Every member has a do-nothing default.
/// </summary>
public interface IDesktopGame
{
    /// <summary>Adjusts the host's options before it is built (store, platform, log).</summary>
    void ConfigureHost(HostOptions host, DesktopOptions options) { }

    /// <summary>The game's own start-up, run after component types are registered and before the scene loads.</summary>
    void Start(Host host, DesktopOptions options) { }

    /// <summary>
    /// Makes this run's state the one the game's code reads on the calling thread: the host may be built on
    /// another thread than the one that runs its frames.
    /// </summary>
    void Enter(Host host) { }

    /// <summary>The level being played, written into a recording; null when the game has none.</summary>
    int? Level(Host host) => null;

    /// <summary>What a replay prints as "result: ..." when it ends.</summary>
    string Result(Host host) => "NONE";

    /// <summary>
    /// True while the game shows a screen that waits for the player (a result panel): the world moving behind it
    /// is then drawn at a low rate, what changes on the screen itself at once.
    /// </summary>
    bool Waiting(Host host) => false;

    /// <summary>The live particles the window draws; null for every emitter's own.</summary>
    IParticleSource? Particles(Host host) => null;

    /// <summary>
    /// Work started while the window opens, on another thread and on a host of its own, so the first real frames
    /// find the game's code loaded; null for none. It must not touch <paramref name="host"/> or anything it holds.
    /// </summary>
    Task? Warm(Host host, DesktopOptions options) => null;

    /// <summary>
    /// Content files saved while the game runs (--watch) were read again: <paramref name="reload"/> says which
    /// resources changed; the game shows them (restarts the level in play, reloads its texts).
    /// </summary>
    void ContentReloaded(Host host, ContentReload reload) { }

    /// <summary>
    /// Runs before the first frame of a run with no window (which has no warm-up): code the first frames would
    /// compile inside them, compiled now. It must leave <paramref name="host"/> and anything it holds as they are.
    /// </summary>
    void Prime(Host host) { }
}
