using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>The pause panel on a real level, headless: the back key, losing the window, and what stands still.</summary>
public class PauseMenuTests
{
    static SceneObject Panel(LevelSession s) => s.Host.Scene.Find("Canvas")!.FindChild("PauseUI")!;

    [Fact]
    public void TheBackKeyHoldsTheRisingLavaStillUntilItIsPressedAgain()
    {
        using var s = new LevelSession(3);
        s.Seconds(1f);
        var lava = s.Level.FindChild("Lava")!;
        s.Host.Input.BackPressed = true;
        s.Frame();
        Assert.True(Panel(s).ActiveSelf);
        Assert.Equal(GameMainScript.GAME_STATUS.PAUSE, GameMainScript.status);
        float y = lava.Transform.Position.Y;
        s.Seconds(3f);
        Assert.Equal(y, lava.Transform.Position.Y);

        s.Host.Input.BackPressed = true;
        s.Frame();
        Assert.False(Panel(s).ActiveSelf);
        Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);
        s.Seconds(1f);
        Assert.True(lava.Transform.Position.Y > y, "the lava did not rise again after the pause");
    }

    static void Key(LevelSession s, int y = 0, bool enter = false)
    {
        var input = s.Host.Input;
        input.NavigateY = y;
        input.SubmitPressed = enter;
        s.Frame();
        input.NavigateY = 0;
        input.SubmitPressed = false;
        s.Frame();
    }

    [Fact]
    public void TheArrowKeysShowWhichPauseButtonIsChosenAndEnterPressesIt()
    {
        using var s = new LevelSession(3);
        s.Seconds(0.5f);
        s.Host.Input.BackPressed = true;
        s.Frame();
        var resume = Panel(s).FindChild("PausePanel/BtnResume")!.Transform;
        var restart = Panel(s).FindChild("PausePanel/BtnRestartLevel")!.Transform;
        var title = Panel(s).FindChild("PausePanel/BtnTitle")!.Transform;
        var size = resume.LocalScale;
        // Nothing stands out until a key is pressed: a mouse player sees the panel as it is.
        Assert.Equal(size, restart.LocalScale);

        Key(s, y: -1);
        Assert.True(resume.LocalScale.X > size.X * 1.05f, "the first arrow shows no chosen button");
        Key(s, y: -1);
        Assert.Equal(size, resume.LocalScale);
        Assert.True(restart.LocalScale.X > size.X * 1.05f);
        // Up from the first wraps to the last.
        Key(s, y: 1);
        Key(s, y: 1);
        Assert.True(title.LocalScale.X > size.X * 1.05f);
        Key(s, y: -1);
        Assert.True(resume.LocalScale.X > size.X * 1.05f);

        Key(s, enter: true);
        Assert.False(Panel(s).ActiveSelf);
        Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);
        // The panel comes back with nothing chosen and every button at its own size.
        s.Host.Input.BackPressed = true;
        s.Frame();
        Assert.Equal(size, resume.LocalScale);
    }

    [Fact]
    public void LosingTheWindowOpensThePanelSoTheGameWaitsForThePlayer()
    {
        using var s = new LevelSession(1);
        s.Seconds(0.5f);
        s.Host.SetPaused(true);
        s.Host.SetPaused(false);
        Assert.True(Panel(s).ActiveSelf);
        Assert.Equal(GameMainScript.GAME_STATUS.PAUSE, GameMainScript.status);
        Assert.Equal(0f, s.Host.Time.Scale);
    }

    [Fact]
    public void AFinishedLevelIsNotMarkedPausedAndQuitAsksTheLoopToStop()
    {
        using var s = new LevelSession(1);
        s.PlayReplayFile(1);
        Assert.Equal(GlobalDataScript.E_GAME_MODE.CLEAR, s.PlayOut(15f));
        var menu = s.Host.Scene.FindComponent<PauseMenuScript>()!;
        // Losing the window over the result panel leaves it as it is.
        s.Host.SetPaused(true);
        s.Host.SetPaused(false);
        Assert.False(Panel(s).ActiveSelf);
        menu.Open();
        Assert.Equal(GameMainScript.GAME_STATUS.FINISH, GameMainScript.status);
        menu.Quit();
        Assert.True(s.Host.QuitRequested);
        Assert.Equal(1f, s.Host.Time.Scale);
    }

    [Fact]
    public void TheMainMenuLeavesTheLevelForTheTitleAndDropsTheAttemptsPickups()
    {
        using var s = new LevelSession(1);
        s.Host.RunFrames(30);
        GlobalDataScript.TempCoin = 4;
        var menu = s.Host.Scene.FindComponent<PauseMenuScript>()!;
        menu.Open();
        int level = GlobalDataScript.NowLevel, coins = GlobalDataScript.CoinCount;
        menu.ToTitle();
        s.Host.RunFrames(3);
        Assert.NotNull(s.Host.Scene.FindComponent<TitleScript>());
        Assert.Null(s.Host.Scene.FindComponent<PauseMenuScript>());
        Assert.Equal(1f, s.Host.Time.Scale);
        Assert.Equal((0, level, coins), (GlobalDataScript.TempCoin, GlobalDataScript.NowLevel, GlobalDataScript.CoinCount));
        Assert.False(s.Host.QuitRequested);
    }

    /// <summary>
    /// Over a result panel the back key opens no pause panel (it would sit on top, twice dimmed): it moves on from a
    /// clear as NEXT does and leaves a lost level for the title.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackKeyOverAResultPanelOpensNoPausePanel(bool fail)
    {
        using var s = new LevelSession(1, asLevel: true);
        if (fail) s.PlayFile(LevelSession.MistakeFile(1));
        else s.PlayReplayFile(1);
        var mode = s.PlayOut(40f);
        Assert.Equal(fail ? GlobalDataScript.E_GAME_MODE.FAILED : GlobalDataScript.E_GAME_MODE.CLEAR, mode);
        var panel = Panel(s);

        s.Host.Input.BackPressed = true;
        s.Frame();
        s.Frame();

        Assert.False(!panel.IsDestroyed && panel.ActiveSelf);
        Assert.Equal(1f, s.Host.Time.Scale);
        if (fail) Assert.Equal("Title", s.Host.Scene.Name);
        else Assert.Equal((2, "GameMain"), (GlobalDataScript.NowLevel, s.Host.Scene.Name));
    }
}
