/*
 * Runs the title scene and the levels behind it without a window, over a save file in a temporary
 * directory, and checks both the live state and the stored values. A test builds a game with
 * Start, works it through Click or Keys, and looks objects up by path with Find. Game state is
 * reached through statics, so the tests put a new GameSession in place between two starts; the
 * second start then has to get its values from the file. Voices replaces the audio output where
 * the theme music is under test.
 */
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>
/// The title screen, its settings and level select, on the real content and a real save file: what is chosen is
/// stored at once and read back by the next start; a level played again moves nothing but its pickups and record.
/// </summary>
public sealed class FrontDoorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own directory
    /// and starts with no save file.
    /// </summary>
    readonly TempDir _dir = new();
    string Save => Path.Combine(_dir.Path, "save.db");

    public void Dispose()
    {
        // The session is reached through a static and would outlive the test, so a new one is left
        // behind for whichever test runs next.
        GameSession.Current = new GameSession();
        _dir.Dispose();
    }

    /// <summary>A player whose system speaks <paramref name="language"/> (no --lang).</summary>
    sealed class Locale(string language) : IPlatform
    {
        public string Language => language;
        public string PackageIdentifier => "io.cutwater.test";
        public DateTime LocalNow => new(2024, 1, 1);
        public bool OpenUrl(string url) => false;
    }

    /// <summary>
    /// Builds a game on the shared save path and runs three frames, so that the scene has started
    /// before a test touches it. The platform defaults to English, which keeps texts and language
    /// steps independent of the machine. The before action is handed to the builder ahead of the
    /// scene and is where tests put progress that the scene must find on starting.
    /// </summary>
    TestGame Start(string scene = "Title", IPlatform? platform = null, Action? before = null)
    {
        var b = new TestGameBuilder().SaveFile(Save).Platform(platform ?? new Locale("en"));
        if (before != null) b.Before(before);
        var game = b.Scene(scene).Build();
        game.Frames(3);
        return game;
    }

    /// <summary>
    /// Splits the path at its first slash: "Canvas/Menu/BtnPlay" looks up the root "Canvas" and
    /// then its child "Menu/BtnPlay". A path needs at least one slash, because IndexOf gives -1
    /// without one and the range then throws. A missing object fails the test with the path in the
    /// message.
    /// </summary>
    static SceneObject Find(TestGame g, string path)
    {
        int slash = path.IndexOf('/');
        var root = g.Host.Scene.Find(path[..slash]) ?? throw new Xunit.Sdk.XunitException($"no root of '{path}'");
        return root.FindChild(path[(slash + 1)..]) ?? throw new Xunit.Sdk.XunitException($"no '{path}'");
    }

    static void Click(TestGame g, string path)
    {
        var o = Find(g, path);
        // The click below goes straight to the component with no pointer involved, so visibility
        // has to be checked here; a player could not press a hidden button.
        Assert.True(o.ActiveInHierarchy, $"'{path}' is not shown");
        o.GetComponent<Button>()!.Click();
        g.Frames(2);
    }

    /// <summary>
    /// Holds the given input for one frame and releases it for one more, so that two calls in a row
    /// count as two presses and not as one long one. A y of -1 moves down the menu.
    /// </summary>
    static void Keys(TestGame g, int x = 0, int y = 0, bool enter = false, bool esc = false)
    {
        var input = g.Host.Input;
        input.NavigateX = x;
        input.NavigateY = y;
        input.SubmitPressed = enter;
        input.BackPressed = esc;
        g.Frame();
        input.NavigateX = input.NavigateY = 0;
        input.SubmitPressed = input.BackPressed = false;
        g.Frame();
    }

    /// <summary>
    /// The walker's little stage sits above PLAY with room to spare, and keeps its size on the tall phone shape: the
    /// UI scales by the width there, so the 3D scene must too (it grew by the extra height and ran into PLAY).
    /// </summary>
    [Fact]
    public void ThePlayButtonLeavesTheWalkersStageClearOnBothScreenShapes()
    {
        // Holds the stage's width on screen in pixels, one entry for each screen shape, to be
        // compared after the loop.
        var widths = new List<float>();
        foreach (var (w, h) in new[] { (1080, 1920), (1080, 2340) })
        {
            using var g = new TestGameBuilder().Store(new MemoryStore()).Screen(w, h).Scene("Title").Build();
            g.Frames(3);
            var cam = g.Host.MainCamera!;
            var soil = g.Host.Scene.Find("Stage")!.FindChild("Soil")!.GetComponent<MeshRenderer>()!.WorldBounds;
            // The extremes start at the far ends of the float range, so the first projected corner
            // replaces each of them.
            float bottom = float.MaxValue, left = float.MaxValue, right = float.MinValue;
            foreach (var x in new[] { soil.Min.X, soil.Max.X })
                foreach (var z in new[] { soil.Min.Z, soil.Max.Z })
                {
                    // Only the four corners of the underside are projected. Perspective can make
                    // any of them the lowest on screen, hence the minimum over all four.
                    var p = cam.WorldToScreenPoint(new System.Numerics.Vector3(x, soil.Min.Y, z));
                    bottom = MathF.Min(bottom, p.Y);
                    left = MathF.Min(left, p.X);
                    right = MathF.Max(right, p.X);
                }
            var play = g.Host.Ui.GetRect(Find(g, "Canvas/Menu/BtnPlay"));
            // Screen y grows upwards here, so the top edge of PLAY is y + height and the gap is
            // the stage's lowest point minus that edge. At least 12 pixels must remain.
            Assert.True(bottom - (play.y + play.height) >= 12, $"{w}x{h}: the stage's bottom at {bottom:0} px, PLAY's top at {play.y + play.height:0} px");
            widths.Add(right - left);
            GameSession.Current = new GameSession();
        }
        // Both screens are 1080 wide, so the stage must be equally wide on both, within 2 percent.
        // Scaling by the height would give 2340 / 1920, about 1.22, and fail.
        Assert.InRange(widths[1] / widths[0], 0.98f, 1.02f);
    }

    const string Settings = "Canvas/Settings";
    const string Panel = Settings + "/Panel";

    [Fact]
    public void SettingsAreStoredAtOnceAndTheNextStartReadsThemBack()
    {
        using (var g = Start())
        {
            Click(g, "Canvas/Menu/BtnSettings");
            Assert.True(Find(g, Settings).ActiveInHierarchy);
            Click(g, Panel + "/BtnLanguage");
            // The system speaks English and one press moves on to Spanish. The label checked next
            // shows that the open panel is translated in place.
            Assert.Equal("es", LanguageScript.Language);
            Assert.Equal("Idioma", Find(g, Panel + "/TxtLanguage").GetComponent<Text>()!.text);
            // The slider takes a fraction and the setting keeps a whole percentage, so 0.3 is
            // stored as 30. The music slider goes one step down instead, from its default of 70 to
            // 60.
            Find(g, Panel + "/SfxSlider").GetComponent<SliderScript>()!.Set(0.3f);
            Find(g, Panel + "/MusicSlider").GetComponent<SliderScript>()!.Step(-1);
            Click(g, Panel + "/BtnReducedMotion");
            Assert.Equal((30, 60, true), (GameSettings.SfxVolume, GameSettings.MusicVolume, GameSettings.ReducedMotion));
            // The audio host works in fractions, so the percentages must arrive there divided by
            // 100.
            Assert.Equal((0.3f, 0.6f), (g.Host.Audio.SfxVolume, g.Host.Audio.MusicVolume));
        }
        GameSession.Current = new GameSession();
        // The file is read without a game, which proves that the values reached the disk under
        // their keys. The reduced motion flag is stored as the number 1.
        using (var again = new SqliteStore(Save, new MemoryLog()))
            Assert.Equal(("es", 30, 60, 1), (again.GetString(GameSettings.KEY_LANGUAGE), again.GetInt(GameSettings.KEY_SFX_VOLUME), again.GetInt(GameSettings.KEY_MUSIC_VOLUME), again.GetInt(GameSettings.KEY_REDUCED_MOTION)));

        // The platform of this second start still says English, so Spanish can only come from the
        // save and must win over the system language.
        using (var g = Start())
        {
            Assert.Equal("es", LanguageScript.Language);
            Assert.Equal("JUGAR", Find(g, "Canvas/Menu/BtnPlay/Txt").GetComponent<Text>()!.text);
            Assert.Equal((0.3f, 0.6f), (g.Host.Audio.SfxVolume, g.Host.Audio.MusicVolume));
            Assert.True(GameSettings.ReducedMotion);
        }
    }

    [Fact]
    public async Task SettingsSurviveAKillOfTheGame()
    {
        var probe = ChildProcess.ProjectDll(Path.Combine("tests", "Cutwater.StoreKillProbe"), "Cutwater.StoreKillProbe");
        using (var child = new ChildProcess(ChildProcess.DotnetHost(), [probe, "settings", TestContent.Root, Save]))
        {
            // The probe prints "set" once its settings are made. Killing it before that line would
            // test nothing, so the wait allows up to 90 seconds.
            var line = await child.WaitForLineAsync(TimeSpan.FromSeconds(90), "set");
            // Null means that the line did not come. The child is ended first, and its error
            // output then goes into the failure message.
            if (line == null)
            {
                await child.KillAsync();
                Assert.Fail("the probe never set its settings: " + await child.StderrAsync());
            }
            // 137 is 128 + 9, the usual exit status of a process ended by SIGKILL. It shows that
            // the probe was still running and had no orderly exit in which to save.
            Assert.Equal(137, await child.KillAsync());
        }
        using var g = Start();
        Assert.Equal(("es", 30, 60, true), (LanguageScript.Language, GameSettings.SfxVolume, GameSettings.MusicVolume, GameSettings.ReducedMotion));
    }

    [Fact]
    public void LangForOneRunWinsOverTheSavedChoiceAndIsNotSaved()
    {
        // Stores Spanish as the player's own choice, which the next run overrides and the third
        // run must find untouched.
        using (var g = Start())
            Assert.True(GameSettings.ChooseLanguage("es"));
        GameSession.Current = new GameSession();
        // --lang ja for this run.
        using (var g = Start(platform: new SystemPlatform(new MemoryLog(), "ja")))
            Assert.Equal("ja", LanguageScript.Language);
        GameSession.Current = new GameSession();
        // A start without the override reads the file again. Had the second run saved its
        // language, this would be "ja".
        using (var g = Start())
            Assert.Equal("es", LanguageScript.Language);
    }

    [Fact]
    public void ArrowsAndEnterWorkTheMenuAndEscIsBackEverywhere()
    {
        using var g = Start();
        var nav = g.Host.Scene.FindComponent<MenuNavigator>()!;
        // Nothing is chosen until a key is pressed; the first step down then lands on the first
        // entry instead of skipping it.
        Assert.Null(nav.Chosen);
        Keys(g, y: -1);
        Assert.Equal("BtnPlay", nav.Chosen!.Object.Name);
        Keys(g, y: -1);
        Keys(g, y: -1);
        Keys(g, y: -1);
        Assert.Equal("BtnSettings", nav.Chosen!.Object.Name);
        Keys(g, enter: true);
        Assert.True(Find(g, Settings).ActiveInHierarchy);
        // In the panel the first entry is the language; across steps it, both ways round.
        Keys(g, y: -1);
        Assert.Equal("BtnLanguage", nav.Chosen!.Object.Name);
        // The languages form a ring: left from English wraps round to Japanese, and right from
        // Japanese wraps back to English.
        Keys(g, x: -1);
        Assert.Equal("ja", LanguageScript.Language);
        Keys(g, x: 1);
        Assert.Equal("en", LanguageScript.Language);
        // One step down leaves the language for the effects slider, where left lowers the value by
        // a step instead of changing the entry.
        Keys(g, y: -1);
        Keys(g, x: -1);
        Assert.Equal(90, GameSettings.SfxVolume);

        // Back undoes one layer at a time: it closes the settings, then opens the quit box on the
        // bare menu, then closes that box again. It does not quit by itself; that takes the YES
        // button.
        Keys(g, esc: true);
        Assert.False(Find(g, Settings).ActiveInHierarchy);
        Keys(g, esc: true);
        Assert.True(Find(g, "Canvas/QuitBox").ActiveInHierarchy);
        Keys(g, esc: true);
        Assert.False(Find(g, "Canvas/QuitBox").ActiveInHierarchy);
        Assert.False(g.Host.QuitRequested);
        Click(g, "Canvas/Menu/BtnQuit");
        Click(g, "Canvas/QuitBox/Box/BtnYes");
        Assert.True(g.Host.QuitRequested);
    }

    [Fact]
    public void EscLeavesTheSkinsScreenForTheTitleAndTheTitleDoesNotAskToQuitToo()
    {
        using var g = Start();
        Click(g, "Canvas/Menu/BtnSkins");
        g.Frames(2);
        Assert.Equal("ItemCollection", g.Host.Scene.Name);
        // The press that leaves the skins screen must be used up there. If the title saw the same
        // press, it would open its quit box on arrival.
        Keys(g, esc: true);
        g.Frames(2);
        Assert.Equal("Title", g.Host.Scene.Name);
        Assert.False(Find(g, "Canvas/QuitBox").ActiveInHierarchy);
    }

    [Fact]
    public void ResetProgressAsksFirstThenForgetsProgressButKeepsTheSettings()
    {
        using var g = Start(before: () =>
        {
            GlobalDataScript.CoinCount = 500;
            GlobalDataScript.NowLevel = 6;
            GlobalDataScript.StarCount = 2;
            GameSettings.SfxVolume = 40;
            GameSettings.ChooseLanguage("ja");
        });
        // The window width and the star record are written straight to the store. They stand on
        // opposite sides of the reset: the width must survive it and the record must go.
        g.Store.SetInt(WindowKeys.WIDTH, 700);
        g.Store.SetInt("LevelStars3", 2);
        Click(g, "Canvas/Menu/BtnSettings");
        Click(g, Panel + "/BtnReset");
        // NO has to leave the progress as it was, so the coins are checked before the reset is
        // asked for a second time.
        Click(g, "Canvas/ResetBox/Box/BtnNo");
        Assert.Equal(500, g.Store.GetInt("CoinCount"));

        Click(g, Panel + "/BtnReset");
        Click(g, "Canvas/ResetBox/Box/BtnYes");
        g.Frames(3);
        // A second connection opens the file while the game is still running, so the reset must
        // have been written already and not be waiting for the shutdown.
        using var file = new SqliteStore(Save, new MemoryLog());
        // Either outcome counts as forgotten: the key is gone, or it is there again with the value
        // 0.
        Assert.False(file.HasKey("CoinCount") && file.GetInt("CoinCount") != 0);
        Assert.False(file.HasKey("LevelStars3"));
        Assert.Equal((1, 0, 0), (GlobalDataScript.NowLevel, GlobalDataScript.CoinCount, GlobalDataScript.StarCount));
        Assert.Equal((40, "ja", 700), (file.GetInt(GameSettings.KEY_SFX_VOLUME), file.GetString(GameSettings.KEY_LANGUAGE), file.GetInt(WindowKeys.WIDTH)));
        Assert.Equal("ja", LanguageScript.Language);
        Assert.NotNull(g.Host.Scene.FindComponent<TitleScript>());
    }

    [Fact]
    public void TheLevelSelectShowsEveryDesignedLevelTheEndlessTileLocksAndRecords()
    {
        using var g = Start(before: () => GlobalDataScript.NowLevel = 4);
        g.Store.SetInt("LevelStars2", 3);
        g.Store.SetInt("LevelTime2", 123);
        Click(g, "Canvas/Menu/BtnLevels");
        var select = g.Host.Scene.FindComponent<LevelSelectScript>()!;
        var cells = select.Cells;
        // There is one cell for each designed level, in order, and the endless tile comes last.
        // That tile carries level 0, and cell i otherwise belongs to level i + 1.
        Assert.Equal(GlobalDataScript.GameMaxLevel + 1, cells.Count);
        Assert.Equal(GameTuning.LEVEL_COUNT, GlobalDataScript.GameMaxLevel);
        Assert.Equal(0, cells[^1].Level);
        // With level 4 reached, cells 1 to 4 are open and the fifth is locked. The endless tile is
        // still locked at this point too.
        Assert.Equal([false, false, false, false, true], cells.Take(5).Select(c => c.Locked));
        Assert.True(cells[^1].Locked);
        // Best times are stored in tenths of a second, so 123 reads as 12.3 s. Level 1 has no
        // record and its text stays empty.
        Assert.Equal("Best 12.3 s", cells[1].TxtBest!.text);
        Assert.Equal(3, cells[1].Stars.Count(s => s.sprite?.Path.EndsWith("star_true", StringComparison.Ordinal) == true));
        Assert.Equal("", cells[0].TxtBest!.text);

        // A locked tile plays nothing.
        cells[6].GetComponent<Button>()!.Click();
        g.Frames(2);
        Assert.NotNull(g.Host.Scene.FindComponent<TitleScript>());
    }

    [Fact]
    public void ALevelPlayedAgainBanksItsPickupsAndRecordButMovesNothingElse()
    {
        using var g = Start(before: () =>
        {
            GlobalDataScript.NowLevel = 5;
            GlobalDataScript.GameProgress = 30;
            GlobalDataScript.CoinCount = 10;
        });
        Click(g, "Canvas/Menu/BtnLevels");
        var cells = g.Host.Scene.FindComponent<LevelSelectScript>()!.Cells;
        // Index 2 is level 3, which lies below the stored level 5, so this start is a replay.
        cells[2].GetComponent<Button>()!.Click();
        g.Frames(5);
        var level = g.Host.Scene.Find("StageLevelController")!.Children[0];
        Assert.Equal("Stage3", level.Name);
        var labels = new List<UILevelScript>();
        Find(g, "Canvas/HUD").GetComponentsInChildren(labels);
        // The HUD must name the level being played, not the stored level 5.
        Assert.Equal("3", labels[0].GetComponent<Text>()!.text);

        // A gate clear is judged by the stored stage (5 opens the bonus layout); a level played again is a plain clear.
        GlobalDataScript.TempCoin = 6;
        GlobalDataScript.TempStar = 1;
        var gate = level.GetComponentInChildren<ClearScript>(true)!;
        var walker = level.FindChild("Player")!.GetComponent<Collider>()!;
        // The contact is sent to the gate directly, so the test does not depend on a walk through
        // the level.
        g.Host.Physics.SendTriggerEnter(gate, walker);
        g.Frames(40);
        Assert.Equal(GlobalDataScript.E_GAME_MODE.CLEAR, GlobalDataScript.GameMode);
        // The gauge shows what is banked: the progress stays where it was, so it does not count up.
        g.Frames(90);
        var gauge = Find(g, "Canvas/GameClearUI").GetComponentInChildren<UIProgressScript>(true)!;
        Assert.Equal(LanguageScript.Format(gauge.formatId, 30), gauge.GetComponent<Text>()!.text);
        Click(g, "Canvas/GameClearUI/ClearNext");
        g.Frames(3);

        using var file = new SqliteStore(Save, new MemoryLog());
        // The pickups are banked as in a normal clear: 10 + 6 coins and 0 + 1 stars.
        Assert.Equal((16, 1), (file.GetInt("CoinCount"), file.GetInt("StarCount")));
        // The level, the stage and the progress stay at 5, 5 and 30. A first clear would have
        // raised the level by one and the progress by 5.
        Assert.Equal((5, 5, 30), (file.GetInt("NowLevel"), file.GetInt("StageNum"), file.GetInt("GameProgress")));
        Assert.Equal(1, file.GetInt("LevelStars3"));
        Assert.True(file.HasKey("LevelTime3"));
        // Back to the level select.
        Assert.NotNull(g.Host.Scene.FindComponent<TitleScript>());
        Assert.True(Find(g, "Canvas/LevelSelect").ActiveInHierarchy);
        // The replay mark has to be cleared on the way out, or the next level would be settled as
        // a replay too.
        Assert.False(LevelRecords.Replaying);
    }

    /// <summary>What each source plays: clip, volume, loop, held.</summary>
    sealed class Voices : IAudioBackend
    {
        public sealed class Voice { public string Clip = ""; public float Volume; public bool Loop, Paused, Playing; }
        /// <summary>
        /// Voices are keyed by the identity of the source object, so two sources that compare equal
        /// still keep separate entries. Play puts a new Voice in the entry, while Stop only clears
        /// its flag, so a stopped clip can still be inspected.
        /// </summary>
        public readonly Dictionary<object, Voice> Of = new(ReferenceEqualityComparer.Instance);
        public bool Available => true;
        public void Play(AudioClip clip, float volume, bool loop, object source) =>
            Of[source] = new Voice { Clip = Path.GetFileNameWithoutExtension(clip.File), Volume = volume, Loop = loop, Playing = true };
        public void Stop(object source) { if (Of.TryGetValue(source, out var v)) v.Playing = false; }
        public bool IsPlaying(object source) => Of.TryGetValue(source, out var v) && v.Playing;
        public void SetVolume(object source, float volume) { if (Of.TryGetValue(source, out var v)) v.Volume = volume; }
        public void Pause(object source, bool paused) { if (Of.TryGetValue(source, out var v)) v.Paused = paused; }
        /// <summary>
        /// Finds the first voice with a music clip whether it is playing or not, and gives null if
        /// no theme was ever started.
        /// </summary>
        public Voice? Music => Of.Values.FirstOrDefault(v => v.Clip.StartsWith("music_", StringComparison.Ordinal));
    }

    [Fact]
    public void EachScreenLoopsItsThemeUnderTheMusicVolumeAndPausedWithTheGame()
    {
        var audio = new Voices();
        using (var g = new TestGameBuilder().SaveFile(Save).Audio(audio).Scene("Title").Build())
        {
            g.Frames(3);
            Assert.Equal(("music_menu", true), (audio.Music!.Clip, audio.Music.Loop));
        }
        GameSession.Current = new GameSession();
        // The voices of the title are dropped, or Music could return the menu theme instead of the
        // level's.
        audio.Of.Clear();
        using var game = new TestGameBuilder().SaveFile(Save).Audio(audio).Level(1).Build();
        game.Frames(5);
        var music = audio.Music!;
        Assert.Equal(("music_play", true, false), (music.Clip, music.Loop, music.Paused));
        // The volume heard is the theme's own 0.8 times the setting: 0.56 at the default of 70
        // percent, and 0.2 after the change to 25.
        Assert.Equal(0.8f * 0.7f, music.Volume, 3);

        GameSettings.MusicVolume = 25;
        game.Frames(2);
        Assert.Equal(0.8f * 0.25f, music.Volume, 3);

        var pause = game.Host.Scene.FindComponent<PauseMenuScript>()!;
        pause.Open();
        game.Frames(2);
        Assert.True(music.Paused, "the theme plays on behind the pause panel");
        pause.Resume();
        game.Frames(2);
        Assert.False(music.Paused);

        game.Host.Audio.Muted = true;
        game.Frames(2);
        Assert.False(music.Playing);
        // The volume goes to 0 before the mute is lifted, so the theme has no reason to start
        // again.
        GameSettings.MusicVolume = 0;
        game.Host.Audio.Muted = false;
        game.Frames(2);
        // Music is looked up afresh here, because a restart would have replaced the Voice object
        // held in the local variable.
        Assert.False(audio.Music!.Playing);
    }
}
