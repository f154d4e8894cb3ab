using System.Diagnostics;
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The player's ways out, used with the real mouse and keyboard of the X server: restart, Esc pause, quit.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class PauseWindowTests(WindowFixture window)
{
    sealed class Game
    {
        public required Host Host;
        public required FrameRenderer Renderer;

        public SceneObject? Find(string path)
        {
            int slash = path.IndexOf('/');
            var root = Host.Scene.Find(slash < 0 ? path : path[..slash]);
            return slash < 0 ? root : root?.FindChild(path[(slash + 1)..]);
        }

        public void Frame()
        {
            MousePointer.ReadKeys(Host.Input);
            Host.Frame(1f / 60);
            Renderer.RenderCanvas();
            Renderer.Present();
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        /// <summary>Presses and releases the real mouse over the centre of a UI object.</summary>
        public void Click(string path)
        {
            var o = Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}'");
            Assert.True(o.ActiveInHierarchy, $"'{path}' is not shown");
            var r = Host.Ui.GetRect(o, out _);
            var w = Renderer.CurrentLetterbox.CanvasToWindow(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
            RealInput.MoveTo(w, Frame);
            Frame();
            RealInput.Button(true, Frame);
            Frames(2);
            RealInput.Button(false, Frame);
            Frames(2);
        }

        public void Key(string key, KeyboardKey code)
        {
            RealInput.Key(key, code, Frame);
            // The key's press is seen in the frame after the server delivered it.
            Frames(2);
        }

        /// <summary>A quick tap (down and up in one go); frames run until its effect shows.</summary>
        public void Tap(string key, Func<bool> done, string what)
        {
            RealInput.Tap(key);
            RealInput.FramesUntil(done, Frame, what);
        }
    }

    [SkippableFact]
    public void TheRestartButtonAndEscPauseWorkWithTheRealMouseAndKeyboard()
    {
        // Moving the pointer and typing need a visible window on a server of our own.
        Skip.IfNot(window.OwnServer, $"the mouse and keys can only be driven on a display of the test's own (DISPLAY={window.Display} is someone's)");
        var host = new TestGameBuilder().Seed(null).Before(() => GlobalDataScript.NowLevel = 1).Scene("GameMain").Build().Host;
        var renderer = new FrameRenderer(host);
        try
        {
            host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox);
            var game = new Game { Host = host, Renderer = renderer };
            game.Frames(20);
            Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);

            // Restart drops what this attempt picked up and puts a fresh copy of the level in place.
            var level = host.Scene.Find("StageLevelController")!.Children[0];
            GlobalDataScript.TempCoin = 2;
            GlobalDataScript.TempStar = 1;
            game.Click("Canvas/HUD/BtnRestart");
            game.Frames(5);
            Assert.True(level.IsDestroyed, "the level was not replaced");
            Assert.Equal((0, 0), (GlobalDataScript.TempCoin, GlobalDataScript.TempStar));
            Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);
            Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);

            // Esc holds the game still behind the pause panel: the walker does not move, time does not pass.
            game.Frames(30);
            var walker = host.Scene.Find("StageLevelController")!.Children[0].FindChild("Player")!;
            game.Key("Escape", KeyboardKey.Escape);
            var panel = game.Find("Canvas/PauseUI")!;
            Assert.True(panel.ActiveInHierarchy, "Esc did not open the pause panel");
            Assert.Equal(GameMainScript.GAME_STATUS.PAUSE, GameMainScript.status);
            Assert.False(game.Find("Canvas/HUD")!.ActiveSelf);
            var at = walker.Transform.Position;
            double now = host.Time.Now;
            game.Frames(60);
            Assert.Equal(at, walker.Transform.Position);
            Assert.Equal(now, host.Time.Now);

            // Esc again goes back to the game; so does the panel's resume button.
            game.Key("Escape", KeyboardKey.Escape);
            Assert.False(panel.ActiveInHierarchy, "Esc did not close the pause panel");
            Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);
            game.Frames(10);
            Assert.True(host.Time.Now > now);
            game.Click("Canvas/HUD/BtnPause");
            Assert.True(panel.ActiveInHierarchy, "the pause button did not open the panel");
            game.Click("Canvas/PauseUI/PausePanel/BtnResume");
            Assert.False(panel.ActiveInHierarchy);
            Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);

            // The panel's restart starts the level over and lets it run.
            level = host.Scene.Find("StageLevelController")!.Children[0];
            game.Key("Escape", KeyboardKey.Escape);
            game.Click("Canvas/PauseUI/PausePanel/BtnRestartLevel");
            game.Frames(5);
            Assert.True(level.IsDestroyed);
            Assert.False(panel.ActiveInHierarchy);
            Assert.Equal(1f, host.Time.Scale);
            Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);

            // The main menu leaves the level for the title, which is where the game is quit.
            game.Key("Escape", KeyboardKey.Escape);
            game.Click("Canvas/PauseUI/PausePanel/BtnTitle");
            game.Frames(3);
            Assert.NotNull(host.Scene.FindComponent<TitleScript>());
            Assert.Equal(1f, host.Time.Scale);
            Assert.False(host.QuitRequested);
        }
        finally
        {
            renderer.Dispose();
        }
    }

    [SkippableFact]
    public void AClickThatBeginsAndEndsBetweenTwoFramesStillPressesTheButton()
    {
        Skip.IfNot(window.OwnServer, $"the mouse can only be driven on a display of the test's own (DISPLAY={window.Display} is someone's)");
        using var raw = RawClicks.Open();
        Skip.If(raw == null, "the X server has no input extension 2.1 to report raw clicks");
        var host = new TestGameBuilder().Seed(null).Before(() => GlobalDataScript.NowLevel = 1).Scene("GameMain").Build().Host;
        var renderer = new FrameRenderer(host);
        try
        {
            host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox, raw);
            var game = new Game { Host = host, Renderer = renderer };
            game.Frames(20);
            var button = game.Find("Canvas/HUD/BtnPause")!;
            var r = host.Ui.GetRect(button, out _);
            RealInput.MoveTo(renderer.CurrentLetterbox.CanvasToWindow(new Vector2(r.x + r.width / 2, r.y + r.height / 2)), game.Frame);
            game.Frame();
            // Down and up in one go while no frame runs: a touchpad's tap, or a click on a slow frame.
            RealInput.Xdotool("click", "1");
            var panel = game.Find("Canvas/PauseUI")!;
            RealInput.FramesUntil(() => panel.ActiveInHierarchy, game.Frame, "the quick click open the pause panel");
            Assert.Equal(GameMainScript.GAME_STATUS.PAUSE, GameMainScript.status);
            // It was one click: the next frames neither press again nor hold the button down.
            game.Frames(3);
            Assert.False(host.Input.PointerHeld);
            Assert.True(panel.ActiveInHierarchy);
        }
        finally
        {
            renderer.Dispose();
        }
    }

    [SkippableFact]
    public void ABackspaceTappedWithinOneFrameStillDeletesACharacter()
    {
        Skip.IfNot(window.OwnServer, $"the keys can only be driven on a display of the test's own (DISPLAY={window.Display} is someone's)");
        var host = new TestGameBuilder().Seed(null).Before(() => GlobalDataScript.DebugFlg = true).Scene("ItemCollection").Build().Host;
        var renderer = new FrameRenderer(host);
        try
        {
            host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox);
            var game = new Game { Host = host, Renderer = renderer };
            game.Frames(10);
            var debug = host.Scene.FindComponent<CollectionDebugScript>()!;
            debug.PointerUpImgDebug();
            game.Frames(3);
            var field = debug.IptCoin!;
            field.text = "315";
            field.Focus();
            game.Frames(2);

            // xdotool's tap is down and up again before the next poll, as a quick finger on a slow frame is.
            game.Tap("BackSpace", () => field.text != "315", "the backspace");
            Assert.Equal("31", field.text);
        }
        finally
        {
            renderer.Dispose();
        }
    }

    /// <summary>
    /// A window that lost focus keeps running the loop: the pause panel that losing it opened gets its frames,
    /// so it is laid out and drawn, while the game behind it stands still.
    /// </summary>
    [Fact]
    public void AnUnfocusedWindowKeepsRunningFramesSoThePausePanelShows()
    {
        var content = TestContent.Root;
        var data = Directory.CreateTempSubdirectory("cutwater-unfocused-");
        var startup = new GameStartup();
        try
        {
            var o = DesktopOptions.Parse(["--headless", "--level", "1", "--data-dir", data.FullName, "--content", content], out _)!;
            using var app = DesktopHost.Create(o, startup, new MemoryLog());
            app.Host.RunFrames(20);
            Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);

            app.Host.SetPaused(true);
            long frames = app.Host.Time.FrameCount;
            double now = app.Host.Time.Now;
            for (int i = 0; i < 3; i++) app.LoopFrame(0.1f);

            Assert.Equal(frames + 3, app.Host.Time.FrameCount);
            var panel = app.Host.Scene.Find("Canvas")!.FindChild("PauseUI")!;
            Assert.True(panel.ActiveInHierarchy);
            Assert.True(app.Host.Ui.GetRect(panel.FindChild("PausePanel/BtnResume")!).width > 0, "the panel was never laid out");
            Assert.Equal(now, app.Host.Time.Now);
            Assert.Equal(GameMainScript.GAME_STATUS.PAUSE, GameMainScript.status);
        }
        finally
        {
            startup.Dispose();
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}
