/*
 * Saves edits into a private copy of the content while a game runs on it with --watch, then steps
 * frames until the game reacts or time runs out. WatchedGame owns the copy, the data folder and
 * the app, and its Step delegate decides what a frame is: a headless step, or a loop frame and a
 * draw in the window. Tests keep a reference to the level or canvas from before the edit; its
 * destruction shows a rebuild, and the same reference coming back shows that nothing was
 * restarted. Refused files are read from the watcher's Problems.
 */
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// --watch: files saved under a running game (headless here, in the window below) are read again; the level in
/// play starts again with the edit, and a file that does not read shows its error and keeps its last good version.
/// </summary>
public sealed class WatchTests
{
    /// <summary>A running game over a copy of the content, watching it, on level <paramref name="stage"/>.</summary>
    internal sealed class WatchedGame : IDisposable
    {
        /// <summary>
        /// A copy, so that the edits never touch the content the other tests read. As a field
        /// initialiser it is made before the constructor body passes its path to the options.
        /// </summary>
        readonly TempDir _content = TestContent.Copy(_ => { });
        readonly TempDir _data = new();
        readonly GameStartup _startup = new();
        public readonly MemoryLog Log = new();
        public readonly DesktopHost App;

        /// <summary>
        /// Step is still null when this returns, so the caller must set it before running frames.
        /// </summary>
        public WatchedGame(int stage, bool window = false)
        {
            string[] args = window
                ? ["--watch", "--level", $"{stage}", "--data-dir", _data.Path, "--content", _content.Path, "--screenshot", Path.Combine(_data.Path, "unused.png")]
                : ["--headless", "--watch", "--level", $"{stage}", "--data-dir", _data.Path, "--content", _content.Path];
            // Parse gives null for arguments it rejects; its error text then becomes the
            // exception, so a bad option is not mistaken for a watching failure.
            var o = DesktopOptions.Parse(args, out var error) ?? throw new InvalidOperationException(error);
            App = DesktopHost.Create(o, _startup, Log);
            _startup.Enter(App.Host);
        }

        public string Root => _content.Path;
        public Host Host => App.Host;
        public string File(string path) => System.IO.Path.Combine(_content.Path, path);

        /// <summary>
        /// Looked up anew at each read, so after a restart this is the new level. A test that wants
        /// to compare must store the old one first.
        /// </summary>
        public SceneObject Level => Host.Scene.FindComponent<StageLevelControllerScript>()!.CurrentLevel!;

        /// <summary>
        /// Advances the game by the given seconds. Headless sets it to the app's StepFrame, the
        /// window test to a loop frame followed by a draw.
        /// </summary>
        public Action<float> Step = null!;

        /// <summary>Runs frames in real time until <paramref name="done"/> holds; false after a few seconds without.</summary>
        public bool FramesUntil(Func<bool> done, double seconds = 5)
        {
            // The limit is wall-clock time, while each step advances the game by a fixed 1/60 s,
            // so the two clocks drift apart on a slow machine.
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                Step(1f / 60);
                // Tested after the step, so a condition that already holds still costs one frame.
                if (done()) return true;
                Thread.Sleep(10);
            }
            return false;
        }

        /// <summary>Runs frames in real time for <paramref name="seconds"/>.</summary>
        public void FramesFor(double seconds) => FramesUntil(() => false, seconds);

        /// <summary>
        /// The app goes first, while the folders it runs on still exist. An IOException from
        /// removing the data folder is ignored so that it can't hide the test's own result.
        /// </summary>
        public void Dispose()
        {
            App.Dispose();
            _startup.Dispose();
            _content.Dispose();
            try { _data.Dispose(); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One frame has already run when the test gets the game and reads its first level.
    /// </summary>
    static WatchedGame Headless(int stage)
    {
        var g = new WatchedGame(stage);
        g.Step = g.App.StepFrame;
        g.Step(1f / 60);
        return g;
    }

    static Vector3 CeilingAt(SceneObject level) => level.FindChild("Ceiling")!.Transform.LocalPosition;

    const string Level3 = "Prefab/Level/Stage3.json";
    /// <summary>
    /// Must match the text of Stage3.json character for character, spaces included, since the edits
    /// are plain text replacements.
    /// </summary>
    const string OldCeiling = "\"part\": \"Prefab/Parts/Ceiling\", \"position\": [-0.25, 7.3, 0]";

    /// <summary>
    /// Replace returns the text unchanged when it finds nothing, so the assertion comes first;
    /// without it a test would save the same level again and fail later for no clear reason. The
    /// invariant culture writes 7.6 with a point, where some cultures would write a comma and break
    /// the JSON.
    /// </summary>
    static string MovedCeiling(string text, float y)
    {
        Assert.Contains(OldCeiling, text);
        return text.Replace(OldCeiling, $"\"part\": \"Prefab/Parts/Ceiling\", \"position\": [-0.25, {y.ToString(System.Globalization.CultureInfo.InvariantCulture)}, 0]");
    }

    [Fact]
    public void ASavedLevelInPlayStartsAgainWithTheEdit()
    {
        using var g = Headless(3);
        // Taken before the save: the rebuild is recognised by this object being destroyed, not by
        // the ceiling's position.
        var first = g.Level;
        g.FramesFor(0.5);
        var file = g.File(Level3);

        File.WriteAllText(file, MovedCeiling(File.ReadAllText(file), 7.6f));

        Assert.True(g.FramesUntil(() => first.IsDestroyed), "the level was not built again: " + string.Join("; ", g.Log.Errors));
        g.FramesFor(0.1);
        Assert.Equal(new Vector3(-0.25f, 7.6f, 0), CeilingAt(g.Level));
        Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);
        Assert.NotNull(g.Level.FindChild("Player"));
        Assert.Empty(g.App.Watcher!.Problems);
    }

    [Fact]
    public void AHalfWrittenLevelShowsItsErrorAndTheGameGoesOnUntilTheRestArrives()
    {
        using var g = Headless(3);
        var level = g.Level;
        var file = g.File(Level3);
        // The edit is already in the complete text, so the ceiling at 7.7 later proves that the
        // second write was read.
        var whole = MovedCeiling(File.ReadAllText(file), 7.7f);

        // The first half of a save, and nothing more for a while.
        File.WriteAllText(file, whole[..(whole.Length / 2)]);
        Assert.True(g.FramesUntil(() => g.App.Watcher!.Problems.Count > 0), "no problem shown");
        var problem = Assert.Single(g.App.Watcher!.Problems);
        Assert.Matches(@"^Prefab/Level/Stage3\.json:\d+: ", problem);
        long frames = g.Host.Time.FrameCount;
        g.FramesFor(0.5);
        // With 10 ms of sleep between steps, half a second holds at most about 50 frames; asking
        // for more than 5 leaves room for a slow machine and still catches a stopped game.
        Assert.True(g.Host.Time.FrameCount > frames + 5, "the game stopped");
        Assert.Same(level, g.Level);
        Assert.False(level.IsDestroyed);
        // Still the height from before the edit, so nothing of the half-written file was applied.
        Assert.Equal(new Vector3(-0.25f, 7.3f, 0), CeilingAt(level));

        File.WriteAllText(file, whole);
        // Both conditions are needed: the level must be rebuilt and the earlier problem withdrawn.
        Assert.True(g.FramesUntil(() => level.IsDestroyed && g.App.Watcher!.Problems.Count == 0), "the finished save was not taken up");
        g.FramesFor(0.1);
        Assert.Equal(new Vector3(-0.25f, 7.7f, 0), CeilingAt(g.Level));
    }

    [Fact]
    public void AWrongKeyInALevelNamesItsLineAndTheLastGoodLevelStays()
    {
        using var g = Headless(3);
        var level = g.Level;
        var file = g.File(Level3);
        var text = File.ReadAllText(file);
        var lines = text.Split('\n');
        // FindIndex counts from 0 and the message from 1. The replacement holds no newline, so the
        // wrong key stays on the line found here.
        int line = Array.FindIndex(lines, l => l.Contains(OldCeiling)) + 1;

        File.WriteAllText(file, text.Replace(OldCeiling, "\"part\": \"Prefab/Parts/Ceiling\", \"positon\": [0, 1, 0]"));

        Assert.True(g.FramesUntil(() => g.App.Watcher!.Problems.Count > 0), "no problem shown");
        Assert.Equal($"Prefab/Level/Stage3.json:{line}: object 'Ceiling', field 'positon': not an object property nor a component type (did you mean 'position'?)",
            Assert.Single(g.App.Watcher!.Problems));
        // A restart could come a little after the problem is listed, so some more frames run
        // before the level is compared.
        g.FramesFor(0.3);
        Assert.Same(level, g.Level);
    }

    /// <summary>
    /// The level file itself is not touched here; the restart has to follow from the part it
    /// places.
    /// </summary>
    [Fact]
    public void ASavedPartRestartsTheLevelsThatPlaceItAndNoOthers()
    {
        using var g = Headless(3);
        var level = g.Level;
        var ceiling = g.File("Prefab/Parts/Ceiling.json");
        File.WriteAllText(ceiling, File.ReadAllText(ceiling).Replace("\"#55606B\"", "\"#112233\""));

        Assert.True(g.FramesUntil(() => level.IsDestroyed), "the level placing the part did not start again");
        g.FramesFor(0.1);
        var color = g.Level.FindChild("Ceiling")!.GetComponent<MeshRenderer>()!.Material!.color;
        Assert.True(Cutwater.Engine.Color.TryParseHex("#112233", out var wanted));
        Assert.Equal(wanted, color);

        // A part this level does not place changes nothing in play.
        var now = g.Level;
        var faucet = g.File("Prefab/Parts/Faucet.json");
        File.WriteAllText(faucet, File.ReadAllText(faucet).Replace("\"#D9423A\"", "\"#D9423B\""));
        // An absent restart can't be waited for, so the test gives the watcher 0.8 s in which it
        // could wrongly happen.
        g.FramesFor(0.8);
        Assert.Same(now, g.Level);
        Assert.False(now.IsDestroyed);
    }

    [Fact]
    public void ALevelDeletedAndWrittenAgainKeepsPlayingThenTakesTheNewFile()
    {
        using var g = Headless(3);
        var level = g.Level;
        var file = g.File(Level3);
        var text = File.ReadAllText(file);

        File.Delete(file);
        g.FramesFor(0.6);
        Assert.Same(level, g.Level);
        Assert.False(level.IsDestroyed);
        // A missing file is not listed as a problem, and the level already built plays on.
        Assert.Empty(g.App.Watcher!.Problems);

        File.WriteAllText(file, MovedCeiling(text, 7.5f));
        Assert.True(g.FramesUntil(() => level.IsDestroyed), "the file written again was not taken up");
        g.FramesFor(0.1);
        Assert.Equal(new Vector3(-0.25f, 7.5f, 0), CeilingAt(g.Level));
    }

    [Fact]
    public void ASavedSceneFileLoadsTheSceneAgain()
    {
        using var g = Headless(3);
        var canvas = g.Host.Scene.Find("Canvas")!;
        var scene = g.File("Scenes/GameMain.json");
        var text = File.ReadAllText(scene);
        // The edit below cuts off the first character and writes its own opening brace, which
        // gives valid JSON only if the file starts with one.
        Assert.StartsWith("{", text);

        File.WriteAllText(scene, "{ \"comment\": \"edited\"," + text[1..]);

        // The old canvas must be gone and a new one found, so the wait does not end between
        // unloading and loading.
        Assert.True(g.FramesUntil(() => canvas.IsDestroyed && g.Host.Scene.Find("Canvas") != null), "the scene was not loaded again");
        g.FramesFor(0.2);
        Assert.Equal("GameMain", g.Host.Scene.Name);
        Assert.NotNull(g.Level.FindChild("Player"));
    }

    [Fact]
    public void ASavedTextTableChangesTheWordsShown()
    {
        using var g = Headless(3);
        var before = LanguageScript.Get("ADVICE_STAGE3");
        var csv = g.File("Framework/CSV/Language.csv");
        var text = File.ReadAllText(csv);
        // Guards the replacement below, which would change nothing if the table stored the text in
        // another form than Get returns it.
        Assert.Contains(before, text);

        File.WriteAllText(csv, text.Replace(before, "Pull the lever now!"));

        Assert.True(g.FramesUntil(() => LanguageScript.Get("ADVICE_STAGE3") == "Pull the lever now!"), "the texts were not read again");
    }

    [Fact]
    public void ABrokenPictureOrSoundIsRefusedAndAGoodOneIsTakenInPlace()
    {
        using var g = Headless(3);
        // Any picture the running game has loaded will do; the sound is loaded on the next line so
        // that it too is in use when its file changes.
        var picture = g.Host.Resources.Loaded<Texture>().First(t => t.File.EndsWith(".png", StringComparison.Ordinal));
        var sound = g.Host.Resources.Load<AudioClip>("Sounds/coin")!;
        var pictureBytes = File.ReadAllBytes(picture.File);
        var soundBytes = File.ReadAllBytes(sound.File);
        // Problems name files relative to the content root, while the loaded assets' File paths
        // are handed to the file calls as they are.
        string Rel(string file) => Path.GetRelativePath(g.Root, file);

        // Just the first 100 and 30 bytes are kept, so both files exist but can't be read as a
        // whole picture or sound.
        File.WriteAllBytes(picture.File, pictureBytes[..100]);
        File.WriteAllBytes(sound.File, soundBytes[..30]);
        Assert.True(g.FramesUntil(() => g.App.Watcher!.Problems.Count == 2), "problems: " + string.Join("; ", g.App.Watcher!.Problems));
        Assert.Contains(g.App.Watcher!.Problems, p => p.StartsWith(Rel(picture.File) + ": ", StringComparison.Ordinal));
        Assert.Contains(g.App.Watcher!.Problems, p => p.StartsWith(Rel(sound.File) + ": ", StringComparison.Ordinal));

        ContentReload? seen = null;
        // Attached before the good bytes are written so that their reload can't be missed. Reloads
        // with an empty Changed list leave the last one seen in place.
        g.App.Watcher!.Reloaded += r => seen = r.Changed.Count > 0 ? r : seen;
        File.WriteAllBytes(picture.File, pictureBytes);
        File.WriteAllBytes(sound.File, soundBytes);
        Assert.True(g.FramesUntil(() => g.App.Watcher!.Problems.Count == 0), "still: " + string.Join("; ", g.App.Watcher!.Problems));
        Assert.NotNull(seen);
        // The same objects, for what shows and plays them to read again.
        Assert.Same(picture, g.Host.Resources.Load<Texture>(picture.Path));
        Assert.Same(sound, g.Host.Resources.Load<AudioClip>("Sounds/coin"));
    }
}

/// <summary>--watch in the real window: a broken save shows its error across the bottom of the picture, a fixed one takes it away and shows the edit.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class WatchWindowTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    [Fact]
    public void ABrokenSaveShowsItsErrorOnScreenAndTheFixShowsTheEdit()
    {
        using var g = new WatchTests.WatchedGame(3, window: true);
        var renderer = g.App.AttachRenderer();
        try
        {
            // Drawing after each loop frame keeps the canvas current, so a capture shows the state
            // the last step left.
            g.Step = dt => { g.App.LoopFrame(dt); g.App.Draw(); };
            g.FramesFor(0.3);
            // Canvas y runs up from the bottom, so a height of 4 lies in the strip where the error
            // panel appears. This first look shows that the red found later is not part of the
            // level.
            using (var clean = new CanvasPixels(renderer.CaptureCanvas()))
                Assert.False(IsProblemRed(clean.At(540, 4)), "red before any error");
            var level = g.Level;
            var file = g.File("Prefab/Level/Stage3.json");
            var text = File.ReadAllText(file);

            File.WriteAllText(file, text[..(text.Length / 3)]);
            Assert.True(g.FramesUntil(() => g.App.Watcher!.Problems.Count > 0), "no problem shown");
            g.FramesFor(0.1);
            using (var broken = new CanvasPixels(renderer.CaptureCanvas()))
            {
                // The picture is left in the temp folder after the test, for looking at by eye,
                // and is overwritten by the next run.
                broken.Save(Path.Combine(Path.GetTempPath(), "cutwater-watch-broken.png"));
                // One point at x 540 and one far to the right at 1075 show that the panel runs
                // along the edge and is not a small box.
                Assert.True(IsProblemRed(broken.At(540, 4)) && IsProblemRed(broken.At(1075, 4)), "the error panel is not along the bottom");
            }
            Assert.Same(level, g.Level);

            File.WriteAllText(file, text.Replace("\"part\": \"Prefab/Parts/Ceiling\", \"position\": [-0.25, 7.3, 0]",
                "\"part\": \"Prefab/Parts/Ceiling\", \"position\": [-0.25, 7.8, 0]"));
            Assert.True(g.FramesUntil(() => level.IsDestroyed && g.App.Watcher!.Problems.Count == 0), "the fixed file was not taken up");
            g.FramesFor(0.2);
            using (var fixedPicture = new CanvasPixels(renderer.CaptureCanvas()))
                Assert.False(IsProblemRed(fixedPicture.At(540, 4)), "the error panel stayed");
            Assert.Equal(7.8f, g.Level.FindChild("Ceiling")!.Transform.LocalPosition.Y);
        }
        finally { g.App.DetachRenderer(); }
    }

    /// <summary>
    /// Accepts dark to bright reds: (120, 30, 30) passes, while the brownish (100, 55, 20) fails
    /// because 100 is not above 2 * 55. The bytes are widened to int, so doubling can't overflow.
    /// </summary>
    static bool IsProblemRed(Raylib_cs.Color c) => c.R > 80 && c.G < 60 && c.B < 60 && c.R > 2 * c.G;
}
