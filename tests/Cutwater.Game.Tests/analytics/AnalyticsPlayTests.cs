/*
 * Plays the game headless through GameRun, LevelSession and FrameworkRun and checks what it leaves
 * behind: the progression events collected by a memory sink, and the "NowTime" seconds kept in the
 * save store. The statics status, GameMode and NowLevel are shared with the running game, so the
 * tests create the run first and change them afterwards. Reports are compared as whole lists after
 * extra frames, so that a late second report fails as surely as a missing one.
 */
using Cutwater.Engine;
using Vantrel;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>Progression reports as the game raises them: once per scene start, once per level end.</summary>
public sealed class AnalyticsPlayTests
{
    /// <summary>
    /// Next is pressed right after the win and moves the game on to the next level. The clear must
    /// still be reported once, under the level that was won.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void NextPressedAtOnceOnAGatesPanelStillReportsTheClearOnce(int stage)
    {
        using var s = new LevelSession(stage);
        s.PlayReplayFile(stage);
        Assert.True(RunUntil(s, () => GameMode != E_GAME_MODE.PLAY, 30f));
        s.Frame();
        var flow = s.Host.Scene.FindComponent<GameModeControllerScript>()!;
        // Stage 5 ends on the bonus panel, where the button that moves on is ClearBonusNoThanks;
        // stage 3 uses ClearNext.
        var next = (stage == 5 ? flow.ClearBonusNoThanks : flow.ClearNext)!.GetComponent<BtnNextLvScript>()!;
        // Read before the press, because the press raises NowLevel: the report must carry this
        // value while the game itself goes on to level + 1.
        int level = NowLevel;

        next.PointerUpUI();
        s.Seconds(6f);

        var analytics = (MemoryAnalyticsSink)s.Host.Analytics;
        Assert.Equal(["Start", "Clear"], analytics.Events);
        Assert.Equal((level, stage), (analytics.Records[1].Level, analytics.Records[1].Stage));
        Assert.Equal(level + 1, NowLevel);
    }

    /// <summary>
    /// The end is set through status alone, and the scene is left before the delayed report is due.
    /// Leaving must bring out the one report that was still owed.
    /// </summary>
    [Theory]
    [InlineData(GAME_STATUS.FINISH, "Clear")]
    [InlineData(GAME_STATUS.FAILED, "Failed")]
    public void ALevelLeftBeforeItsDelayedEndIsStillReportedOnce(GAME_STATUS end, string report)
    {
        using var run = new GameRun();
        run.Frames(30);
        status = end;
        run.Frames(30);
        Assert.Equal(["Start"], run.Analytics.Events);

        // Half a second later the player is on another screen; the delayed end went with the level.
        Assert.True(run.Host.LoadSceneNow("ItemCollection"));
        // Five seconds of frames give a leftover delayed report time to appear as a third event.
        run.Frames(300);

        Assert.Equal(["Start", report], run.Analytics.Events);
        // Thirty frames came before the end and thirty after it, half a second each. Counting both
        // would give about 1 second and fall outside the range.
        Assert.InRange(run.Analytics.Records[1].Seconds, 0.4, 0.6);
    }

    /// <summary>
    /// Only GameMode changes here and status is never set to an end, so neither the wait nor the
    /// scene change has a result to report.
    /// </summary>
    [Fact]
    public void ALevelAbandonedWhilePlayingReportsNoEnd()
    {
        using var run = new GameRun();
        run.Frames(30);
        GameMode = E_GAME_MODE.NEXT;
        run.Frames(300);
        Assert.True(run.Host.LoadSceneNow("ItemCollection"));
        run.Frames(10);
        Assert.Equal(["Start"], run.Analytics.Events);
    }

    [Fact]
    public void TenSceneLoadsKeepOneManagerAndSetTheClientUpOnce()
    {
        using var run = new GameRun();
        run.Frame();
        var first = AnalyticsManagerScript.instance;
        Assert.NotNull(first);
        // Nine loads follow the first one, five of them GameMain, so six starts are expected.
        // GameMain directly after GameMain covers a scene replaced by itself.
        string[] scenes = ["ProgressResult", "GameMain", "StarRoulette", "GameMain", "ItemCollection", "GameMain", "GameMain", "ProgressResult", "GameMain"];
        foreach (var scene in scenes)
        {
            Assert.True(run.Host.LoadSceneNow(scene));
            run.Frames(3);
        }

        var managers = new List<AnalyticsManagerScript>();
        run.Host.Scene.FindComponents(managers);
        Assert.Same(first, Assert.Single(managers));
        Assert.Same(first, AnalyticsManagerScript.instance);
        Assert.Equal(1, run.Analytics.Initialized);
        // One start for each start of the game scene, the returns from reward screens included.
        Assert.Equal(1 + scenes.Count(n => n == "GameMain"), run.EventCount("Start"));
    }

    [Fact]
    public void TheStartRecordCarriesTheLevelStageAndSkin()
    {
        using var run = new GameRun(loadScene: false);
        // Set before the scene loads, since the start record takes the level as it is at that
        // moment.
        NowLevel = 4;
        Assert.True(run.Host.LoadSceneNow("GameMain"));
        run.Frame();
        var start = Assert.Single(run.Analytics.Records);
        Assert.Equal(("Start", 4, 4, SelectItemKeyName, 0.0), (start.Name, start.Level, start.Stage, start.Skin, start.Seconds));
        Assert.Equal(DateTimeKind.Utc, start.Time.Kind);
        Assert.InRange((DateTime.UtcNow - start.Time).TotalSeconds, 0, 60);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame, and once
    /// more at the end, so one met by the last frame still counts. A limit of 30 seconds is about
    /// 1800 frames.
    /// </summary>
    static bool RunUntil(LevelSession s, Func<bool> condition, float maxSeconds)
    {
        int n = (int)Math.Ceiling(maxSeconds / GameRun.Dt);
        for (int i = 0; i < n && !condition(); i++) s.Frame();
        return condition();
    }
}

/// <summary>"NowTime": the last start or pause of the app, in local-clock seconds, flushed each time.</summary>
public sealed class TimeStampTests
{
    /// <summary>
    /// A clock that moves only when a test sets Now, so stored times can be compared exactly.
    /// </summary>
    sealed class Clock(DateTime now) : IPlatform
    {
        public DateTime Now { get; set; } = now;
        public string Language => "en";
        public string PackageIdentifier => "io.cutwater.test";
        public DateTime LocalNow => Now;
        public bool OpenUrl(string url) => false;
    }

    [Theory]
    // Past the 32-bit second count (19 January 2038 03:14:07) the value needs 64 bits.
    [InlineData(2040, 6, 1, 0, 0, 0, 2222121600L)]
    [InlineData(2038, 1, 19, 3, 14, 8, 2147483648L)]
    [InlineData(2026, 12, 24, 12, 0, 0, 1798113600L)]
    // Before 1970 the count is negative, truncated towards zero.
    [InlineData(1969, 12, 31, 23, 59, 58, -1L)]
    public void TheStartWritesTheLocalSecondsWholeAndReadsBackFromTheSaveFile(int y, int mo, int d, int h, int mi, int s, long expected)
    {
        // The extra half second shows how the fraction is dropped: 23:59:58.5 on the last day of
        // 1969 is -1.5 seconds, which becomes -1 by truncation but would be -2 by rounding down.
        var at = new DateTime(y, mo, d, h, mi, s).AddTicks(TimeSpan.TicksPerSecond / 2);
        // The clock goes in through the before callback because the value under test is written
        // during startup.
        using var f = new FrameworkRun(before: () => GameSession.Current.Platform = new Clock(at));
        // A second store on the same file, opened while the run is still alive, sees only what has
        // reached the file.
        using var again = new SqliteStore(FrameworkRun.StorePath(f.Dir), new MemoryLog());
        Assert.Equal(expected, again.GetLong(TimeStampScript.NOW_TIME_KEY));
    }

    [Fact]
    public void PauseAndResumeEachWriteTheTimeAndFlush()
    {
        var store = new RecordingStore();
        using var run = new GameRun(store: store, loadScene: false);
        // A device nine hours east of universal time: its wall clock, and so the stored count, is nine hours ahead.
        var utc = new DateTime(2039, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var clock = new Clock(utc.AddHours(9));
        GameSession.Current.Platform = clock;
        Assert.True(run.Host.LoadSceneNow("GameMain"));
        run.Frame();
        long universal = (long)(utc - DateTime.UnixEpoch).TotalSeconds;
        Assert.Equal(universal + 9 * 3600, store.GetLong("NowTime"));
        // Taken after the start's own write, so the two flushes expected below belong to the pause
        // and the resume.
        int flushes = store.Flushes;

        clock.Now = clock.Now.AddSeconds(100);
        // No frame runs between this call and the check, so the write has to happen within
        // SetPaused itself.
        run.Host.SetPaused(true);
        Assert.Equal(universal + 9 * 3600 + 100, store.GetLong("NowTime"));
        clock.Now = clock.Now.AddSeconds(50);
        run.Host.SetPaused(false);
        Assert.Equal(universal + 9 * 3600 + 150, store.GetLong("NowTime"));
        Assert.Equal(flushes + 2, store.Flushes);
        Assert.Equal(3, store.Writes.Count(w => w.StartsWith("NowTime=")));
    }

    [Fact]
    public void AValueAnOlderBuildWroteIn32BitsReadsAsTheSameCount()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "save.db");
        // The first store is disposed at the end of this statement, so the value is read back from
        // the file by a fresh one.
        using (var old = new SqliteStore(path, new MemoryLog())) old.SetInt("NowTime", 1_700_000_000);
        using var store = new SqliteStore(path, new MemoryLog());
        Assert.Equal(1_700_000_000L, store.GetLong("NowTime"));
    }
}
