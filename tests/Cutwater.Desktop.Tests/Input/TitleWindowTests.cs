/*
 * Plays one long visit to the title scene in a real window, with mouse and key events sent through
 * the X server. The test builds a host on a temporary save, connects the window's pointer, fonts
 * and placement to it, then works through the menus in a sequence where each step starts from the
 * screen the last one left. The nested Game bundles host, renderer and placement; its Frame is
 * also the callback given to RealInput, so frames go on running while input is delivered. The
 * finally block puts the window back before the kit and the game are disposed.
 */
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The title screen, its settings and level select with the X server's own mouse and keyboard, in every language:
/// arrows and Enter work the menu, the slider follows a click, F11 and Alt+Enter switch fullscreen and the save
/// keeps it, the wheel scrolls the level select, Esc is back. Screens are written to the temporary folder.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class TitleWindowTests(WindowFixture window)
{
    /// <summary>
    /// Time passes only when Frame is called, so each helper that sends input also runs frames for
    /// the menus to respond.
    /// </summary>
    sealed class Game(Host host, SceneKit kit, WindowPlacement placement)
    {
        readonly FrameRenderer renderer = kit.Renderer;

        public Host Host => host;

        /// <summary>
        /// The first segment names a root object and the rest a path below it:
        /// "Canvas/Menu/BtnLevels" looks up "Canvas", then "Menu/BtnLevels". At least one slash is
        /// required, since without it the slice gets -1 and throws.
        /// </summary>
        public SceneObject Find(string path)
        {
            int slash = path.IndexOf('/');
            var root = host.Scene.Find(path[..slash]) ?? throw new Xunit.Sdk.XunitException($"no root of '{path}'");
            return root.FindChild(path[(slash + 1)..]) ?? throw new Xunit.Sdk.XunitException($"no '{path}'");
        }

        /// <summary>
        /// The order matters: keys are read before the host's frame so that it sees them, and the
        /// fonts are rebuilt after it but before the canvas is drawn. A true result from ReadKeys
        /// is a request to toggle fullscreen.
        /// </summary>
        public void Frame()
        {
            if (MousePointer.ReadKeys(host.Input)) placement.Fullscreen = !placement.Fullscreen;
            host.Frame(1f / 60);
            kit.Fonts.RebuildDirty();
            renderer.RenderCanvas();
            renderer.Present();
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        /// <summary>
        /// A canvas rect from x 100 with width 200 and across 0.25 gives canvas x 150, at half
        /// height. The letterbox is read at each call, so a point is good only until the window
        /// changes size.
        /// </summary>
        public Vector2 WindowPoint(string path, float across = 0.5f)
        {
            var r = host.Ui.GetRect(Find(path), out _);
            return renderer.CurrentLetterbox.CanvasToWindow(new Vector2(r.x + r.width * across, r.y + r.height / 2));
        }

        /// <summary>
        /// A hidden object fails here by name instead of as a click with no effect. The frames
        /// between move, press and release let the game see each of them separately.
        /// </summary>
        public void Click(string path, float across = 0.5f)
        {
            Assert.True(Find(path).ActiveInHierarchy, $"'{path}' is not shown");
            RealInput.MoveTo(WindowPoint(path, across), Frame);
            Frame();
            RealInput.Button(true, Frame);
            Frames(2);
            RealInput.Button(false, Frame);
            Frames(2);
        }

        /// <summary>
        /// The key is named twice, in X's spelling and as raylib's code, such as "Return" and
        /// Enter; both must mean the same key.
        /// </summary>
        public void Key(string key, KeyboardKey code)
        {
            RealInput.Key(key, code, Frame);
            Frames(2);
        }

        /// <summary>
        /// SaveScreenshot reports a problem through its return value, so null is the success case.
        /// </summary>
        public void Shot(string name)
        {
            Frames(2);
            Assert.Null(renderer.SaveScreenshot(Path.Combine(Path.GetTempPath(), name)));
        }
    }

    [SkippableTheory]
    [InlineData("ja")]
    [InlineData("en")]
    [InlineData("es")]
    public void TheMenusWorkWithTheRealMouseAndKeyboard(string language)
    {
        Skip.IfNot(window.OwnServer, $"the mouse and keys can only be driven on a display of the test's own (DISPLAY={window.Display} is someone's)");
        using var dir = new TempDir();
        // The save is a real file because the slider check below reads it through a second store.
        var save = Path.Combine(dir.Path, "save.db");
        var test = new TestGameBuilder().Seed(null).SaveFile(save).Language(language).Before(() => GlobalDataScript.NowLevel = 3).Scene("Title").Build();
        var host = test.Host;
        var kit = new SceneKit(host, fitWindow: true).WithUi();
        host.Ui.Measurer = new FontMeasurer(kit.Fonts);
        var renderer = kit.Renderer;
        var placement = new WindowPlacement(host.Store, host.Log);
        host.Window = placement;
        // Taken before any fullscreen switch, so that the finally block has the windowed size to
        // return to.
        var windowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        try
        {
            host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox);
            var game = new Game(host, kit, placement);
            game.Frames(10);
            Assert.NotNull(host.Scene.Find("Stage")!.FindChild("WalkerSpot/Walker"));
            game.Shot($"cutwater-title-{language}.png");

            // Down four times reaches SETTINGS; Enter opens it.
            for (int i = 0; i < 4; i++) game.Key("Down", KeyboardKey.Down);
            Assert.Equal("BtnSettings", host.Scene.FindComponent<MenuNavigator>()!.Chosen?.Object.Name);
            game.Key("Return", KeyboardKey.Enter);
            Assert.True(game.Find("Canvas/Settings").ActiveInHierarchy, "Enter did not open the settings");

            // A click a quarter of the way along the effects slider sets a quarter, stored at once.
            game.Click("Canvas/Settings/Panel/SfxSlider", 0.25f);
            // The exact answer would be 25; five either way leaves room for the pointer landing on
            // a whole pixel.
            Assert.InRange(GameSettings.SfxVolume, 20, 30);
            // The host still has its own store open. Reading through another one shows that the
            // value reached the file, not just the host's memory.
            using (var file = new SqliteStore(save, new MemoryLog()))
                Assert.Equal(GameSettings.SfxVolume, file.GetInt(GameSettings.KEY_SFX_VOLUME));
            game.Shot($"cutwater-settings-{language}.png");

            // F11 and Alt+Enter switch fullscreen; the save keeps the switch.
            game.Key("F11", KeyboardKey.F11);
            // The switch may take more frames than Key runs, so wait for the result itself.
            RealInput.FramesUntil(() => placement.Fullscreen, game.Frame, "F11 switch to fullscreen");
            Assert.Equal(1, host.Store.GetInt(WindowKeys.FULLSCREEN));
            RealInput.Tap("alt+Return");
            RealInput.FramesUntil(() => !placement.Fullscreen, game.Frame, "Alt+Enter switch back");
            Assert.Equal(0, host.Store.GetInt(WindowKeys.FULLSCREEN));
            // The chord contains Enter, which alone works the menu, so the panel must still be as
            // it was.
            Assert.True(game.Find("Canvas/Settings").ActiveInHierarchy, "Alt+Enter pressed a menu entry");

            // Esc closes the settings; LEVELS opens the level select, whose list the wheel scrolls.
            game.Key("Escape", KeyboardKey.Escape);
            Assert.False(game.Find("Canvas/Settings").ActiveInHierarchy);
            game.Click("Canvas/Menu/BtnLevels");
            Assert.True(game.Find("Canvas/LevelSelect").ActiveInHierarchy);
            game.Shot($"cutwater-levels-{language}.png");
            var content = game.Find("Canvas/LevelSelect/Panel/ScrollView/Content").GetComponent<RectTransform>()!;
            float top = content.anchoredPosition.Y;
            RealInput.MoveTo(game.WindowPoint("Canvas/LevelSelect/Panel/ScrollView"), game.Frame);
            // X reports the wheel as buttons: 5 is down and 4 is up. Six notches up after three
            // down are more than enough to reach the top again.
            RealInput.Xdotool("click", "--repeat", "3", "5");
            RealInput.FramesUntil(() => content.anchoredPosition.Y > top + 100, game.Frame, "the wheel scroll the level select");
            RealInput.Xdotool("click", "--repeat", "6", "4");
            RealInput.FramesUntil(() => content.anchoredPosition.Y <= top + 0.5f, game.Frame, "the wheel scroll back to the top");

            // Esc closes it; on the bare title Esc asks to quit, and again takes the question back.
            game.Key("Escape", KeyboardKey.Escape);
            Assert.False(game.Find("Canvas/LevelSelect").ActiveInHierarchy);
            game.Key("Escape", KeyboardKey.Escape);
            Assert.True(game.Find("Canvas/QuitBox").ActiveInHierarchy);
            game.Shot($"cutwater-quit-{language}.png");
            game.Key("Escape", KeyboardKey.Escape);
            Assert.False(game.Find("Canvas/QuitBox").ActiveInHierarchy);
            Assert.False(host.QuitRequested);
        }
        finally
        {
            // A failed assertion can leave the window fullscreen. Leave that mode first, so that
            // the size is applied to the ordinary window.
            if (placement.Fullscreen) placement.Fullscreen = false;
            Raylib.SetWindowSize(windowSize.Item1, windowSize.Item2);
            kit.Dispose();
            test.Dispose();
        }
    }
}
