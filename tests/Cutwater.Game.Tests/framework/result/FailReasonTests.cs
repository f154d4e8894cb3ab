/*
 * Loses levels on purpose and checks the reason that the game records and the line that its
 * failure panel shows. The first test replays a recorded mistake for each level and language; the
 * second goes through the reasons themselves and the rule that the first cause stands.
 */
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>A lost level says why on its failure panel, in one line of the player's language.</summary>
public sealed class FailReasonTests : IDisposable
{
    public void Dispose() => GameSession.Current = new GameSession();

    public static TheoryData<int, string> Mistakes()
    {
        var data = new TheoryData<int, string>();
        // Pairs each level with each of the three languages, so one level gives three cases.
        foreach (var stage in TestContent.Levels)
            foreach (var language in new[] { "ja", "en", "es" })
                data.Add(stage, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void EachLevelsTypicalMistakeLosesItWithItsReasonOnThePanel(int stage, string language)
    {
        using var s = new LevelSession(stage, asLevel: true, language: language);
        s.PlayFile(LevelSession.MistakeFile(stage));
        Assert.Equal(GlobalDataScript.E_GAME_MODE.FAILED, s.PlayOut(60));
        var reason = GameMainScript.failReason;
        Assert.NotEqual(GameMainScript.FAIL_REASON.NONE, reason);
        s.Seconds(1);
        var line = s.Host.Scene.Find("Canvas")!.FindChild("GameFailedUI/ImgFailed/TxtFailReason")!;
        Assert.True(line.ActiveInHierarchy);
        Assert.Equal(LanguageScript.Get(FailReasonScript.IdOf(reason)!), line.GetComponent<Text>()!.text);
        // The panel has to show a real text; a line that merely repeats the text's id fails here.
        Assert.NotEqual(FailReasonScript.IdOf(reason), line.GetComponent<Text>()!.text);
    }

    [Fact]
    public void EveryReasonHasALineInEveryLanguageAndTheFirstCauseStands()
    {
        using var s = new LevelSession(1, asLevel: true, language: "en");
        foreach (var r in Enum.GetValues<GameMainScript.FAIL_REASON>())
        {
            // NONE stands for no failure and therefore has no text id.
            if (r == GameMainScript.FAIL_REASON.NONE) { Assert.Null(FailReasonScript.IdOf(r)); continue; }
            Assert.True(LanguageScript.Contains(FailReasonScript.IdOf(r)!), $"{r} has no text");
        }
        s.Seconds(0.5f);
        s.PlayerScript.BulletHit();
        // A second failure after the shot must not overwrite the reason, so SHOT remains.
        GameMainScript.Fail(GameMainScript.FAIL_REASON.LAVA_TOP);
        Assert.Equal(GameMainScript.FAIL_REASON.SHOT, GameMainScript.failReason);
    }
}
