using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>The next level's template is read while this one is played, so NEXT builds without parsing.</summary>
public sealed class LevelReadAheadTests
{
    static bool IsRead(GameRun run, int stage) =>
        run.Host.Resources.Loaded<Template>().Any(t => Path.GetFileNameWithoutExtension(t.File) == $"Stage{stage}");

    // The read runs on a worker and is taken over in a frame after it ends: frames go on until it starts, the read
    // is waited for (a loaded machine may give the worker its turn late, so no wall-clock budget decides), and one
    // more frame takes it over. A read that failed says why.
    static bool FramesUntilRead(GameRun run, int stage)
    {
        var controller = run.Host.Scene.FindComponent<StageLevelControllerScript>()!;
        for (int i = 0; i < 600 && !IsRead(run, stage) && controller.ReadingAhead == null; i++) run.Frame();
        if (controller.ReadingAhead is { } reading)
        {
            try { Assert.True(reading.Wait(TimeSpan.FromMinutes(2)), "the read-ahead never ended"); }
            catch (AggregateException e) { Assert.Fail("the read-ahead failed: " + e.InnerException); }
            run.Frame();
        }
        return IsRead(run, stage);
    }

    static void PressNext(GameRun run)
    {
        ClearStage();
        GameMode = E_GAME_MODE.NEXT;
        run.Frames(3);
    }

    [Fact]
    public void NextBuildsTheLevelFromWhatWasReadAheadEvenIfItsFileIsGoneSince()
    {
        using var content = TestContent.Copy(_ => { });
        using var run = new GameRun(content.Path);

        run.Frames(30);
        Assert.False(IsRead(run, 2), "read before the level has been shown a second");
        Assert.True(FramesUntilRead(run, 2));
        Assert.False(IsRead(run, 3));

        // What NEXT builds must be what was read, not a second read of the file.
        File.Delete(TestContent.LevelFile(content.Path, 2));
        PressNext(run);

        Assert.Equal("Stage2", run.Level!.Name);
        Assert.Equal(2, StageNum);
        Assert.NotNull(run.Player);
        Assert.Empty(run.Log.Errors);
        // And the level after it is read in its turn.
        Assert.True(FramesUntilRead(run, 3));
    }

    [Fact]
    public void NothingIsReadWhileAStrokeIsDrawnOrJustEnded()
    {
        using var run = new GameRun();
        // A slow stroke across the sky, held from 0.2 s to 1.5 s.
        var events = new List<PointerEvent> { new(0.2, PointerEventKind.Down, 300, 1500) };
        for (int i = 1; i <= 13; i++) events.Add(new(0.2 + i * 0.1, PointerEventKind.Move, 300 + i * 10, 1500));
        events.Add(new(1.5, PointerEventKind.Up, 430, 1500));
        run.Host.Input.Source = new ScriptedPointer(events);

        run.Frames(90);
        Assert.False(IsRead(run, 2), "read while the stroke was held");
        run.Frames(24);
        Assert.False(IsRead(run, 2), "read in the moment after the stroke ended");
        Assert.True(FramesUntilRead(run, 2));
    }

    [Fact]
    public void PastTheLastLevelEveryLevelTheDrawCanPickIsReadAheadAndNextParsesNone()
    {
        // Stage 4 broken: it is skipped, the others still read, and nothing is reported before a draw picks it.
        using var content = TestContent.Copy(root =>
        {
            var file = TestContent.LevelFile(root, 4);
            File.WriteAllText(file, File.ReadAllText(file)[..200]);
        });
        using var run = new GameRun(content.Path);
        int last = TestContent.Stages().Length;
        NowLevel = last;
        run.Frames(2);
        GameMode = E_GAME_MODE.NEXT;
        run.Frames(2);
        Assert.Equal($"Stage{last}", run.Level!.Name);

        for (int stage = 1; stage <= last; stage++)
            if (stage != 4) Assert.True(FramesUntilRead(run, stage), $"Stage{stage} not read ahead");
        Assert.False(IsRead(run, 4));
        Assert.Empty(run.Log.Errors);

        // What a draw picks is built from what was read: the files may be gone since.
        for (int stage = 1; stage <= last; stage++)
            if (stage != 4) File.Delete(TestContent.LevelFile(content.Path, stage));
        for (int i = 0; i < 6; i++)
        {
            PressNext(run);
            Assert.NotNull(run.Level);
            Assert.Equal($"Stage{StageNum}", run.Level!.Name);
            Assert.NotNull(run.Player);
            Assert.Equal(E_GAME_MODE.PLAY, GameMode);
        }
        // Only the broken one, if a draw picked it: its fault and the level shown in its place.
        Assert.All(run.Log.Errors, e => Assert.True(e.Contains("Stage4") || e.Contains("in place of"), e));
    }

    [Fact]
    public void ABrokenNextLevelIsLeftToNextWhichReportsItOnceAndStillShowsALevel()
    {
        using var content = TestContent.Copy(root =>
        {
            var file = TestContent.LevelFile(root, 2);
            File.WriteAllText(file, File.ReadAllText(file)[..200]);
        });
        using var run = new GameRun(content.Path);

        run.Frames(70);
        for (int i = 0; i < 50; i++) { run.Frame(); Thread.Sleep(2); }
        Assert.Empty(run.Log.Errors);
        Assert.False(IsRead(run, 2));

        PressNext(run);

        // As before the read-ahead: a level that cannot be read gives way to a random one.
        Assert.NotNull(run.Level);
        Assert.Equal($"Stage{StageNum}", run.Level!.Name);
        Assert.NotNull(run.Player);
        Assert.Single(run.Log.Errors, e => e.Contains("Stage2") && e.Contains("malformed"));
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
    }
}
