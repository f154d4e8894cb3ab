using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>The game's state belongs to one session: a new one starts from nothing, and two never share.</summary>
public sealed class GameSessionTests
{
    [Fact]
    public void ANewSessionForgetsEverythingTheLastOneChanged()
    {
        using (var run = new GameRun())
        {
            run.Frames(2);
            Assert.NotNull(LavaScript.instance);
            Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);
            GameMainScript.flagCount = 4;
            TempCoin = 30;
            GameMode = E_GAME_MODE.FAILED;
            LanguageScript.LanguageNo = 7;
            Assert.True(ResultFlow.TrySettle(run.Controller));
        }

        // A fresh process on an empty store: the settle latch included, which a list of resets once missed.
        GameSession.Current = new GameSession();
        Assert.False(ResultFlow.Settled);
        Assert.Null(LavaScript.instance);
        Assert.Equal(GameMainScript.GAME_STATUS.PRE, GameMainScript.status);
        Assert.Equal(0, GameMainScript.flagCount);
        Assert.Equal((0, E_GAME_MODE.PLAY), (TempCoin, GameMode));
        Assert.NotEqual(7, LanguageScript.LanguageNo);
    }

    [Fact]
    public async Task TwoGamesRunningAtOnceEachSeeTheirOwnState()
    {
        // Each on its own thread, both playing at the same time: level numbers, coins and status stay apart.
        using var start = new Barrier(2);
        (int stage, int coins, GameMainScript.GAME_STATUS status) Play(int level)
        {
            using var run = new GameRun(loadScene: false);
            NowLevel = level;
            Assert.True(run.Host.LoadSceneNow("GameMain"));
            start.SignalAndWait();
            for (int i = 0; i < 30; i++) { TempCoin += level; run.Frame(); }
            return (StageNum, TempCoin, GameMainScript.status);
        }
        var both = await Task.WhenAll(Task.Run(() => Play(2)), Task.Run(() => Play(4)));
        Assert.Equal((2, 60, GameMainScript.GAME_STATUS.PLAY), both[0]);
        Assert.Equal((4, 120, GameMainScript.GAME_STATUS.PLAY), both[1]);
    }

    [Fact]
    public void TheHostOwnsTheSessionAttachedToIt()
    {
        using var run = new GameRun();
        var session = GameSession.Of(run.Host);
        Assert.Same(GameSession.Current, session);
        Assert.Same(run.Store, session!.Store);

        // Attaching another session replaces the first on that host; the views follow the new one.
        var next = new GameSession().Attach(run.Host);
        Assert.Same(next, GameSession.Of(run.Host));
        Assert.Same(next, GameSession.Current);
        Assert.Null(LavaScript.instance);
    }

    [Fact]
    public void WithoutAnAttachedSessionTheGameRefusesRatherThanPlayingUnsaved()
    {
        GameSession.Detach();
        var e = Assert.Throws<InvalidOperationException>(() => StageNum);
        Assert.Contains("no game session is attached", e.Message);
        var host = new Host(new HostOptions { Log = new MemoryLog() });
        Assert.Throws<InvalidOperationException>(() => GameSession.Of(host));

        // Attached, both ways reach the same session.
        var session = new GameSession().Attach(host);
        Assert.Same(session, GameSession.Of(host));
        Assert.Equal(1, StageNum);
        GameSession.Detach();
    }
}
