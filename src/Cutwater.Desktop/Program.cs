using Cutwater.Engine;

namespace Cutwater.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.Tune();
        // Started from a desktop menu, standard error goes nowhere a player sees: a refusal they must act on is shown.
        return Run(args, Console.Out, Console.Error, game: new GameStartup(),
            notice: Console.IsErrorRedirected ? n => MessageWindow.Show(n, MessageWindow.Limit) : null);
    }

    /// <summary>The whole command line; its exit codes are <see cref="DesktopOptions.ExitCodes"/>. Without a game only the engine runs.</summary>
    /// <param name="notice">Shows a windowed run's refusal meant for the player (a second copy) where a player sees it.</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, ILog? log = null, IDesktopGame? game = null, Action<PlayerNotice>? notice = null)
    {
        if (ContentCommands.TryRun(args, stdout, stderr, out var exit)) return exit;
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null) { stderr.WriteLine("cutwater: " + error); return 2; }
        if (options.Help) { stdout.Write(DesktopOptions.Usage); return 0; }
        // Before anything runs: a target found unwritable at the end would lose the whole session's recording.
        if (OutputTargets.Check(options) is { } refused) { stderr.WriteLine("cutwater: " + refused); return 2; }
        try
        {
            if (!options.Headless) return DesktopHost.OpenAndRun(options, game, log, stdout, stderr);
            using var app = DesktopHost.Create(options, game, log);
            return app.Settle(app.Run(stdout), stderr);
        }
        catch (StartupException e)
        {
            stderr.WriteLine("cutwater: " + e.Message.ReplaceLineEndings(" "));
            if (e.ForThePlayer && !options.Headless) notice?.Invoke(e.Notice ?? new PlayerNotice(e.Message.ReplaceLineEndings(" "), MessageWindow.Closing, null));
            return e.ExitCode;
        }
        finally
        {
            // Whatever the game holds (the data folder's lock) goes with the run, even one that failed to start.
            (game as IDisposable)?.Dispose();
        }
    }
}
