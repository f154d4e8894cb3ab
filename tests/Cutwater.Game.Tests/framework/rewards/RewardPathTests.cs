using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// The game played the way a player plays it: level after level on one save file, through every reward
/// screen that falls due, always coming back to a level.
/// </summary>
public sealed class RewardPathTests
{
    /// <summary>Plays on one save file and answers whatever screen comes up like a player who takes every prize.</summary>
    sealed class Player(FrameworkRun f)
    {
        public readonly List<string> Visited = new();

        /// <summary>
        /// Plays a level's replay to its clear and presses on. With <paramref name="starOnPath"/> the level's star
        /// is moved onto its first coin, which the replay collects, so the walk picks up a star as well.
        /// </summary>
        public void PlayLevel(int stage, bool starOnPath = false)
        {
            if (f.Run.Level?.Name != "Stage" + stage)
            {
                // Stages without a replay in between: go to the one that has.
                StageNum = stage;
                GameMode = E_GAME_MODE.NEXT;
                f.Frames(2);
            }
            Assert.Equal("Stage" + stage, f.Run.Level?.Name);
            if (starOnPath)
            {
                var level = f.Run.Level!;
                var star = level.Children.First(c => c.Name.StartsWith("Star", StringComparison.Ordinal) && c.GetComponent<PickupScript>() != null);
                var coin = level.Children.First(c => c.Name.StartsWith("Coin", StringComparison.Ordinal) && c.GetComponent<PickupScript>() != null);
                star.Transform.Position = coin.Transform.Position;
            }
            var replay = LevelSession.ReplayFile(stage);
            f.Host.Input.Source = new ScriptedPointer(ScriptedPointer.ParseReplay(File.ReadAllText(replay), replay));
            Assert.True(RewardSave.Until(f, () => GameMode is E_GAME_MODE.CLEAR or E_GAME_MODE.BONUS_CLEAR or E_GAME_MODE.REVIEW_CLEAR, 60f),
                $"stage {stage} did not clear: {GameMode}");
            if (starOnPath) Assert.Equal(1, TempStar);
            // The review prompt opens a second after a review clear; it is declined.
            f.Frames(90);
            var box = f.Canvas.FindChild("ReviewBox");
            if (box != null) f.Tap(box.GetComponent<MsgboxScript>()!.ImgBtnCancel!);
            var next = f.Obj("GameClearUI/ClearNext");
            f.Tap(next.ActiveInHierarchy ? next : f.Obj("GameClearUI/ClearBonusNoThanks"));
            f.Frame();
            TakeRewards();
        }

        /// <summary>Every reward screen that opens is answered until the game scene shows a level again.</summary>
        public void TakeRewards()
        {
            for (int guard = 0; guard < 10; guard++)
            {
                switch (f.Host.Scene.Name)
                {
                    case "ProgressResult":
                        Visited.Add("ProgressResult");
                        int owned = OwnedCount();
                        f.Tap("ImgGetBtn");
                        Assert.Equal(owned + 1, OwnedCount());
                        Assert.Equal(0, f.Saved("GameProgress"));
                        Assert.True(RewardSave.Until(f, () => f.Host.Scene.Name != "ProgressResult", 3f));
                        f.Frame();
                        break;
                    case "StarRoulette":
                        Visited.Add("StarRoulette");
                        int coins = f.Saved("CoinCount", 0), skins = OwnedCount();
                        Assert.True(RewardSave.Until(f, () => RouletteTests.StopLive(f), 5f));
                        f.Tap("ImgStopBtn");
                        Assert.True(RewardSave.Until(f, () => f.Obj("ImgBackBtn").ActiveInHierarchy, 10f));
                        var won = f.Get<RouletteControlScript>("RouletteControl");
                        var slot = won.RItems[won.SelectIndex];
                        if (slot.IsSkin) Assert.Equal((coins, skins + 1), (f.Saved("CoinCount", 0), OwnedCount()));
                        else Assert.Equal((coins + slot.Num, skins), (f.Saved("CoinCount", 0), OwnedCount()));
                        Assert.Equal(0, f.Saved("StarCount"));
                        f.Tap("ImgBackBtn");
                        f.Frame();
                        break;
                    case "GameMain":
                        if (f.Run.Level != null && GameMode == E_GAME_MODE.PLAY) return;
                        f.Frame();
                        break;
                    default:
                        throw new Xunit.Sdk.XunitException("unexpected scene " + f.Host.Scene.Name);
                }
            }
            throw new Xunit.Sdk.XunitException("the reward screens never led back to a level: " + string.Join(" > ", Visited));
        }

        int OwnedCount() => Enumerable.Range(1, 36).Count(n => f.Saved("ItemObj" + n, 0) == 1);
    }

    [Fact]
    public void EveryShippedLevelInARowOnOneSaveFilePassesEveryRewardDueAndEndsInALevel()
    {
        var stages = TestContent.StagesWithReplays();
        Assert.NotEmpty(stages);
        using var dir = new TempDir();
        var visited = new List<string>();
        using (var f = new FrameworkRun(() =>
        {
            // A gauge nearly full and two stars banked, so both reward screens fall due within the first levels.
            GameSession.Current.Store.SetInt("GameProgress", 100 - 2 * 5);
            GameSession.Current.Store.SetInt("StarCount", 2);
            StageNum = stages[0];
        }, dir, "Title"))
        {
            // The game opens on the title; PLAY goes on where the save is.
            Assert.Equal("Title", f.Host.Scene.Name);
            f.Tap("Menu/BtnPlay");
            f.Frames(3);
            Assert.Equal("GameMain", f.Host.Scene.Name);
            var player = new Player(f);
            // The first level's walk also collects its star: the third one.
            for (int i = 0; i < stages.Length; i++) player.PlayLevel(stages[i], starOnPath: i == 0);
            visited = player.Visited;
            Assert.Equal("GameMain", f.Host.Scene.Name);
            Assert.NotNull(f.Run.Level);
            Assert.Equal(E_GAME_MODE.PLAY, GameMode);
            Assert.True(f.Saved("GameProgress") < 100);
            Assert.True(f.Saved("StarCount") < 3);
        }
        Assert.Contains("ProgressResult", visited);
        Assert.Contains("StarRoulette", visited);

        // The next launch on the same save opens the title, and PLAY a level, not a reward screen.
        using var again = new FrameworkRun(dir: dir, scene: "Title");
        again.Frames(3);
        again.Tap("Menu/BtnPlay");
        again.Frames(3);
        Assert.Equal("GameMain", again.Host.Scene.Name);
        Assert.NotNull(again.Run.Level);
    }

    [Fact]
    public void AReplayThatBringsTheThirdStarLandsInTheRouletteWhosePrizeIsKeptAndTheNextLevelFollows()
    {
        int stage = TestContent.StagesWithReplays()[0];
        using var f = new FrameworkRun(() => { GameSession.Current.Store.SetInt("StarCount", 2); StageNum = stage; });
        var player = new Player(f);
        player.PlayLevel(stage, starOnPath: true);
        Assert.Equal(["StarRoulette"], player.Visited);
        Assert.Equal("Stage" + (stage + 1), f.Run.Level!.Name);
    }

    [Fact]
    public void AFullGaugeAtTheStartOfTheGameSceneOpensTheProgressResultAndItsPrizeLeadsBackToALevel()
    {
        using var f = new FrameworkRun(() => GameSession.Current.Store.SetInt("GameProgress", 100));
        f.Frame();
        Assert.Equal("ProgressResult", f.Host.Scene.Name);
        new Player(f).TakeRewards();
        Assert.Equal(1, f.Saved("ItemObj2"));
        Assert.NotNull(f.Run.Level);
    }
}
