/*
 * Plays levels to each result mode in a whole game run and checks what follows: the panels on
 * screen, the reward scene chosen, and the rating box with its two buttons. A test builds a
 * FrameworkRun, sets the result with EndLevel or by writing GameMode, lets frames or seconds pass,
 * then reads objects by path. The mode, level, stars and progress are static globals and the
 * session is reached through GameSession.Current, so a value that must affect scene start goes in
 * the constructor's callback. Rating tests set a platform on the session before they tap OK, which
 * decides where the store address goes.
 */
using System.Numerics;
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

public sealed class ResultFlowTests
{
    /// <summary>
    /// The first test filters this list and compares in order, so names in its InlineData strings
    /// must follow the order used here.
    /// </summary>
    static readonly string[] Panels = ["GameClearUI", "GameFailedUI", "PnlBg", "GameClearUI/ClearBonusBtn", "GameClearUI/ClearBonusNoThanks", "GameClearUI/ClearRetry", "GameClearUI/ClearNext"];

    [Theory]
    [InlineData(E_GAME_MODE.PLAY, "")]
    [InlineData(E_GAME_MODE.CLEAR, "GameClearUI PnlBg GameClearUI/ClearRetry GameClearUI/ClearNext")]
    [InlineData(E_GAME_MODE.BONUS_CLEAR, "GameClearUI PnlBg GameClearUI/ClearBonusBtn GameClearUI/ClearBonusNoThanks")]
    [InlineData(E_GAME_MODE.FAILED, "GameFailedUI PnlBg")]
    public void EachModeShowsItsPanel(E_GAME_MODE mode, string shown)
    {
        using var f = new FrameworkRun();
        f.EndLevel(mode);
        // ActiveInHierarchy also needs active parents, so a button under GameClearUI counts only
        // while that panel is on; ActiveSelf would not show this.
        var on = Panels.Where(p => f.Obj(p).ActiveInHierarchy).ToArray();
        Assert.Equal(shown.Split(' ', StringSplitOptions.RemoveEmptyEntries), on);
        Assert.True(f.Obj("HUD/PresentBox").ActiveInHierarchy);
        Assert.Empty(f.Run.Log.Errors);
    }

    [Fact]
    public void TheRecordingLayoutKeepsTheBackgroundMovesThePictureAndHidesTheSecondRetry()
    {
        using var f = new FrameworkRun();
        // Set after the scene has started and before the level ends, so the layout has to follow
        // the flag as it stands when the result appears.
        VideoRecordingFlg = true;
        f.EndLevel(E_GAME_MODE.FAILED);
        Assert.True(f.Obj("GameFailedUI").ActiveSelf);
        Assert.False(f.Obj("PnlBg").ActiveSelf);
        Assert.False(f.Obj("GameFailedUI/BtnRetry2").ActiveSelf);
        Assert.Equal(new Vector2(0, 530), f.Get<RectTransform>("GameFailedUI/ImgFailed").anchoredPosition);
    }

    [Fact]
    public void NextLeavesThePanelsAsTheyWereUntilPlay()
    {
        using var f = new FrameworkRun();
        f.EndLevel(E_GAME_MODE.FAILED);
        // With the controller off, nothing acts on NEXT and the failed panel can be seen still
        // standing. Switched on again, the controller has two frames to clear it.
        f.Run.Controller.Enabled = false;
        f.EndLevel(E_GAME_MODE.NEXT);
        Assert.True(f.Obj("GameFailedUI").ActiveSelf);
        f.Run.Controller.Enabled = true;
        f.Frames(2);
        Assert.False(f.Obj("GameFailedUI").ActiveSelf);
    }

    /// <summary>
    /// The rows fix the priority: at progress 100 with 3 stars both rewards are due and the gauge
    /// wins, at 95 the three stars win, and with neither full, or with negative values, the player
    /// stays in GameMain.
    /// </summary>
    [Theory]
    [InlineData(100, 3, "ProgressResult")]
    [InlineData(95, 3, "StarRoulette")]
    [InlineData(0, 2, "GameMain")]
    [InlineData(-40, -7, "GameMain")]
    public void StartingTheGameSceneSendsThePlayerToTheRewardThatIsDue(int progress, int stars, string scene)
    {
        // The values go in through the constructor because the redirect belongs to scene start;
        // the scene name is read without running another frame.
        using var f = new FrameworkRun(() => { GameProgress = progress; StarCount = stars; });
        Assert.Equal(scene, f.Host.Scene.Name);
    }

    [Fact]
    public void AReviewClearShowsTheBonusLayoutForOneFrameThenTheBoxASecondLater()
    {
        using var f = new FrameworkRun(() => StageNum = 3);
        var platform = new RecordingPlatform();
        GameSession.Current.Platform = platform;
        // Written directly and followed by single frames, because the bonus layout lasts one
        // frame: the first frame shows it and already moves GameMode to CLEAR, the second shows
        // the normal clear buttons.
        GameMode = E_GAME_MODE.REVIEW_CLEAR;
        f.Frame();
        Assert.True(f.Obj("GameClearUI/ClearBonusBtn").ActiveSelf);
        Assert.Equal(E_GAME_MODE.CLEAR, GameMode);
        f.Frame();
        Assert.True(f.Obj("GameClearUI/ClearNext").ActiveSelf);
        Assert.False(f.Obj("GameClearUI/ClearBonusBtn").ActiveSelf);
        Assert.Null(f.Canvas.FindChild("ReviewBox"));

        f.Host.RunSeconds(1f);
        var box = f.Canvas.FindChild("ReviewBox")!;
        Assert.Equal("★5", box.FindDescendant("TxtBtnOk")!.GetComponent<Text>()!.text);
        // The decline button comes from the text table, in the player's language.
        Assert.Equal(LanguageScript.GetStr(eDISPLAY_NO.NO_THANK_YOU), box.FindDescendant("TxtBtnCancel")!.GetComponent<Text>()!.text);
        Assert.Equal(LanguageScript.GetStr(eDISPLAY_NO.REVIEW_MESSAGE), box.FindDescendant("TxtMsg")!.GetComponent<Text>()!.text);

        // A second review result while the box is open opens no second one.
        GameMode = E_GAME_MODE.REVIEW_CLEAR;
        // Longer than the one-second delay, so a second box would have appeared by the time of the
        // count.
        f.Host.RunSeconds(1.5f);
        Assert.Single(f.Canvas.Children, c => c.Name == "ReviewBox");

        f.Tap(box.FindDescendant("ImgBtnOk")!);
        f.Frame();
        Assert.Equal(["appstream://io.cutwater.test"], platform.Opened);
        Assert.True(box.IsDestroyed);
        // The controller must let go of the box as well; IsDestroyed alone does not prove that.
        Assert.Null(f.Get<GameModeControllerScript>("GameModeController").MsgBox);
    }

    [Fact]
    public void AReviewPromptWhoseLevelIsLeftBeforeItShowsOpensOverTheNextLevel()
    {
        using var f = new FrameworkRun(() => { NowLevel = 3; StageNum = 3; });
        f.EndLevel(E_GAME_MODE.REVIEW_CLEAR);
        // Half the delay: the prompt is pending but not open when the player leaves. The next full
        // second brings the total to 1.5, past the moment it is due.
        f.Host.RunSeconds(0.5f);
        f.Tap("GameClearUI/ClearNext");
        Assert.Equal((4, E_GAME_MODE.PLAY), (NowLevel, GameMode));

        f.Host.RunSeconds(1f);
        Assert.Single(f.Canvas.Children, c => c.Name == "ReviewBox");
        // One box, and its buttons work over the next level as over the clear panel.
        f.Host.RunSeconds(2f);
        Assert.Single(f.Canvas.Children, c => c.Name == "ReviewBox");
        var box = f.Canvas.FindChild("ReviewBox")!;
        f.Tap(box.FindDescendant("ImgBtnCancel")!);
        f.Frame();
        Assert.True(box.IsDestroyed);
        // Clears level 4 after the box is closed, to show that a prompt carried over from level 3
        // does not block the step to 5.
        f.EndLevel(E_GAME_MODE.CLEAR);
        f.Tap("GameClearUI/ClearNext");
        Assert.Equal(5, NowLevel);
    }

    [Theory]
    [InlineData("ImgBtnOk")]
    [InlineData("ImgBtnCancel")]
    public void TheRatingPromptOpensOnceASessionUntilAnsweredAndNeverAfter(string answer)
    {
        // One directory serves all three runs, so the save file outlives each of them. It is
        // declared first and therefore disposed last.
        using var dir = new TempDir();
        // Waits 1.2 seconds, just past the delay, so a missing box means it was withheld and not
        // merely late.
        bool Opens(FrameworkRun f)
        {
            f.EndLevel(E_GAME_MODE.REVIEW_CLEAR);
            f.Host.RunSeconds(1.2f);
            return f.Canvas.FindChild("ReviewBox") != null;
        }
        using (var f = new FrameworkRun(dir: dir))
        {
            GameSession.Current.Platform = new RecordingPlatform();
            Assert.True(Opens(f));
            // Left unanswered (the box goes with the scene): not again in this session.
            Assert.True(f.Host.LoadSceneNow("GameMain"));
            f.Frames(2);
            Assert.False(Opens(f));
        }
        // Replacing the session drops what it remembers about having asked. The save file stays,
        // and it holds no answer yet, so the prompt may open again.
        GameSession.Current = new GameSession();
        using (var f = new FrameworkRun(dir: dir))
        {
            GameSession.Current.Platform = new RecordingPlatform();
            // A new session asks again, and this time it is answered.
            Assert.True(Opens(f));
            f.Tap(f.Canvas.FindChild("ReviewBox")!.FindDescendant(answer)!);
            f.Frame();
            // Either button stores 1, so declining counts as an answer just as accepting does.
            Assert.Equal(1, f.Saved(GameSettings.KEY_REVIEW_ANSWERED));
        }
        // Without a new session the last check could pass just because this session had already
        // asked; now only the saved answer can hold the prompt back.
        GameSession.Current = new GameSession();
        using (var f = new FrameworkRun(dir: dir))
            Assert.False(Opens(f));
    }

    [Fact]
    public void DecliningOnlyClosesTheBox()
    {
        using var f = new FrameworkRun();
        var platform = new RecordingPlatform();
        GameSession.Current.Platform = platform;
        f.EndLevel(E_GAME_MODE.REVIEW_CLEAR);
        f.Host.RunSeconds(1f);
        var box = f.Canvas.FindChild("ReviewBox")!;
        f.Tap(box.FindDescendant("ImgBtnCancel")!);
        f.Frame();
        Assert.True(box.IsDestroyed);
        Assert.Empty(platform.Opened);
    }

    [Fact]
    public void AStorePageThatCannotBeOpenedIsLoggedAndTheGameGoesOn()
    {
        using var f = new FrameworkRun();
        // The opener path lies in the run's own temporary directory and names nothing there, so
        // the launch fails whatever the machine has installed. Sharing the run's log lets the test
        // read the error.
        GameSession.Current.Platform = new SystemPlatform(f.Run.Log, urlOpener: Path.Combine(f.Dir.Path, "no-such-opener"));
        f.EndLevel(E_GAME_MODE.REVIEW_CLEAR);
        f.Host.RunSeconds(1f);
        var box = f.Canvas.FindChild("ReviewBox")!;

        f.Tap(box.FindDescendant("ImgBtnOk")!);
        f.Frame();

        Assert.True(box.IsDestroyed);
        Assert.Contains(f.Run.Log.Errors, e => e.Contains("appstream://io.cutwater.game"));
        f.Tap("GameClearUI/ClearNext");
        Assert.Equal(2, NowLevel);
    }
}
