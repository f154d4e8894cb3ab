/*
 * Drives the progress result, star roulette and item collection screens through Button.Click and
 * checks them by pictures, object states and game modes. Each test builds a Screen, which starts a
 * game on its own temporary save file, writes the wanted saved values and loads the scene. It then
 * renders frames until the moment of interest, takes a Shot, presses a button and looks again.
 * Changed and Brightness compare two such pictures over an area, while Shown reads the active
 * texts for the language check. Waits for a game mode are capped, so a stuck screen fails instead
 * of hanging.
 */
using System.Text.RegularExpressions;
using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The three reward screens as a player sees them, drawn by the window's renderer in both languages, each in
/// two moments: the offer and what follows a press. The pictures are written to the temp folder to be looked at.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class RewardScreenPixelTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    static string Content => TestContent.Root;

    static readonly Regex Kana = new("[\u3040-\u30FF\u4E00-\u9FFF]");

    sealed class Screen : IDisposable
    {
        readonly TempDir _dir = new();
        public readonly SceneKit Kit;

        /// <summary>
        /// The save callback writes the starting values to the store while the game is being built,
        /// so the scene loaded at the end already finds them. Kit is assigned before LoadSceneNow
        /// because Host reads through it.
        /// </summary>
        public Screen(string scene, string language, Action<IKeyValueStore> save)
        {
            var game = new TestGameBuilder().Seed(3).Content(Content).Language(language)
                .SaveFile(System.IO.Path.Combine(_dir.Path, "save.db")).Before(() => save(GameSession.Current.Store)).Build();
            Kit = new SceneKit(game.Host).WithUi();
            Assert.True(Host.LoadSceneNow(scene));
        }

        public Host Host => Kit.Host;
        /// <summary>
        /// Paths are relative to the root named Canvas; a path that is not found throws with its
        /// name, so a renamed object shows up at once.
        /// </summary>
        public SceneObject Obj(string path) => Host.Scene.Roots.First(r => r.Name == "Canvas").FindChild(path) ?? throw new InvalidOperationException("no " + path);
        public void Frames(int n) { for (int i = 0; i < n; i++) Kit.Render(); }

        /// <summary>
        /// The caller owns the returned picture and disposes it. The name carries the language,
        /// because two cases with one name would write to the same file.
        /// </summary>
        public CanvasPixels Shot(string name)
        {
            var shot = Kit.Capture();
            shot.Save(System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"cutwater-{name}.png"));
            return shot;
        }

        /// <summary>The texts on screen, in the order drawn.</summary>
        public string Shown()
        {
            var texts = new List<Text>();
            Host.Scene.Roots.First(r => r.Name == "Canvas").GetComponentsInChildren(texts);
            return string.Join(" | ", texts.Where(t => t.IsActiveAndEnabled && t.Object.ActiveInHierarchy && t.text.Length > 0).Select(t => t.text));
        }

        public void Dispose()
        {
            // The kit goes before the folder, which holds the save file of the game it wraps.
            Kit.Dispose();
            _dir.Dispose();
        }
    }

    /// <summary>Sample points (every 20 px over the area) whose colour moved by more than a small step.</summary>
    static int Changed(CanvasPixels a, CanvasPixels b, int x0, int y0, int x1, int y1)
    {
        // The far edges x1 and y1 are not sampled: 200 to 880 by 300 to 560 gives 34 columns and
        // 13 rows, 442 points.
        int n = 0;
        for (int y = y0; y < y1; y += 20)
            for (int x = x0; x < x1; x += 20)
            {
                var p = a.At(x, y); var q = b.At(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    static double Brightness(CanvasPixels s, int x0, int y0, int x1, int y1)
    {
        // The mean of R + G + B, from 0 to 765. The area must hold at least one sample point, or 0
        // / 0 gives NaN and the comparisons that use it come out false.
        double sum = 0; int n = 0;
        for (int y = y0; y < y1; y += 20)
            for (int x = x0; x < x1; x += 20) { var p = s.At(x, y); sum += p.R + p.G + p.B; n++; }
        return sum / n;
    }

    static void SpeaksTheLanguage(Screen s, string language)
    {
        var shown = s.Shown();
        Assert.Equal(language == "ja", Kana.IsMatch(shown));
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void TheProgressResultOffersTheSkinAndShowsTheCaptionOnceTaken(string language)
    {
        using var s = new Screen("ProgressResult", language, st => st.SetInt("GameProgress", 100));
        s.Frames(20);
        using var offer = s.Shot($"progress-{language}-offer");
        SpeaksTheLanguage(s, language);
        // The gold rim of the stage the prize stands on, left of centre.
        var rim = offer.At(540 - 222, 960 + 90);
        Assert.True(rim.R > 180 && rim.G > 120 && rim.B < 120, $"rim {rim.R},{rim.G},{rim.B}");

        s.Obj("ImgGetBtn").GetComponent<Button>()!.Click();
        s.Frames(30);
        using var taken = s.Shot($"progress-{language}-taken");
        // The button makes way for the caption; the rays behind the prize brighten.
        Assert.True(Changed(offer, taken, 200, 300, 880, 560) > 20);
        Assert.True(s.Obj("TxtSkinGet").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void TheRouletteArrowTurnsOverTheWheelAndTheResultIsShownOverIt(string language)
    {
        using var s = new Screen("StarRoulette", language, st => st.SetInt("StarCount", 3));
        s.Frames(200);
        using var spinning = s.Shot($"roulette-{language}-spin");
        SpeaksTheLanguage(s, language);
        s.Frames(7);
        // Of the 1600 points compared below, 5 changed ones are enough to show that the arrow
        // moved in those seven frames, while more than 400 would mean that much besides it had
        // changed.
        using var later = s.Shot($"roulette-{language}-spin2");
        // Only the arrow and the lit slot move between the two pictures.
        Assert.InRange(Changed(spinning, later, 140, 600, 940, 1400), 5, 400);
        Assert.True(s.Obj("ImgStopBtn").ActiveInHierarchy);

        s.Obj("ImgStopBtn").GetComponent<Button>()!.Click();
        var control = s.Obj("RouletteControl").GetComponent<RouletteControlScript>()!;
        // The arrow takes a while to stop. After 900 frames the loop gives up and the assertion
        // below reports it.
        for (int i = 0; i < 900 && !control.ResultShown; i++) s.Kit.Render();
        Assert.True(control.ResultShown);
        s.Frames(10);
        using var result = s.Shot($"roulette-{language}-result");
        Assert.True(Changed(spinning, result, 100, 300, 980, 1500) > 300);
        Assert.True(s.Obj("ImgBackBtn").ActiveInHierarchy);
    }

    // While the arrow spins up the stop button stands greyed and says it is not ready; a press then changes nothing.
    // The frame the arrow is at full speed it lights up, reads STOP, and a press stops the arrow.
    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void TheStopButtonSaysItIsNotReadyWhileTheArrowSpinsUpAndAnswersTheMomentItIs(string language)
    {
        using var s = new Screen("StarRoulette", language, st => st.SetInt("StarCount", 3));
        var control = s.Obj("RouletteControl").GetComponent<RouletteControlScript>()!;
        var stop = s.Obj("ImgStopBtn");
        var label = s.Obj("ImgStopBtn/Txt").GetComponent<Text>()!;
        for (int i = 0; i < 300 && control.RouletteMode != RouletteControlScript.ROULETTE_MODE.SPEED_UP; i++) s.Kit.Render();
        s.Frames(30);
        Assert.Equal(RouletteControlScript.ROULETTE_MODE.SPEED_UP, control.RouletteMode);
        using var waiting = s.Shot($"roulette-{language}-stop-wait");
        Assert.True(stop.ActiveInHierarchy);
        Assert.Equal(LanguageScript.Get(RouletteControlScript.STOP_WAIT_LABEL), label.text);
        // The two table texts are compared as well, since a table that gave them the same words
        // would make the check above prove nothing about the wait.
        Assert.NotEqual(LanguageScript.Get(RouletteControlScript.STOP_LABEL), label.text);
        stop.GetComponent<Button>()!.Click();
        s.Kit.Render();
        Assert.Equal(RouletteControlScript.ROULETTE_MODE.SPEED_UP, control.RouletteMode);

        // The loop ends on the very frame that reaches full speed and no further frame is drawn,
        // so the label must have changed in that same frame.
        for (int i = 0; i < 300 && control.RouletteMode != RouletteControlScript.ROULETTE_MODE.SPEED_MAX; i++) s.Kit.Render();
        Assert.Equal(LanguageScript.Get(RouletteControlScript.STOP_LABEL), label.text);
        using var ready = s.Shot($"roulette-{language}-stop-ready");
        // The greyed button is darker than the lit one.
        var r = s.Host.Ui.GetRect(stop);
        // The sampled area is drawn in by 40 px at the sides and 30 px at top and bottom, leaving
        // the button's rim and its surroundings out of the average.
        int x0 = (int)r.XMin + 40, x1 = (int)r.XMax - 40, y0 = (int)r.YMin + 30, y1 = (int)r.YMax - 30;
        Assert.True(Brightness(waiting, x0, y0, x1, y1) < Brightness(ready, x0, y0, x1, y1) * 0.85,
            $"greyed {Brightness(waiting, x0, y0, x1, y1):0} against lit {Brightness(ready, x0, y0, x1, y1):0}");
        stop.GetComponent<Button>()!.Click();
        Assert.Equal(RouletteControlScript.ROULETTE_MODE.SPEED_DOWN, control.RouletteMode);
    }

    // The result's "Congratulations!" takes the top prize line's place: it is drawn over no other text, dimmed or not.
    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void TheRouletteResultsCongratulationsIsDrawnOverNoOtherText(string language)
    {
        using var s = new Screen("StarRoulette", language, st => st.SetInt("StarCount", 3));
        var control = s.Obj("RouletteControl").GetComponent<RouletteControlScript>()!;
        // A press during the spin-up does nothing, so the test waits for full speed before
        // clicking.
        for (int i = 0; i < 400 && control.RouletteMode != RouletteControlScript.ROULETTE_MODE.SPEED_MAX; i++) s.Kit.Render();
        s.Obj("ImgStopBtn").GetComponent<Button>()!.Click();
        for (int i = 0; i < 900 && !control.ResultShown; i++) s.Kit.Render();
        s.Frames(10);
        using var shot = s.Shot($"roulette-{language}-congratulations");
        Assert.True(s.Obj("Effect/TxtWin").ActiveInHierarchy);
        Assert.False(s.Obj("TxtTopPrize").ActiveInHierarchy);
        var texts = new List<Text>();
        s.Host.Scene.Roots.First(r => r.Name == "Canvas").GetComponentsInChildren(texts);
        var win = s.Obj("Effect/TxtWin");
        var rw = s.Host.Ui.GetRect(win);
        foreach (var t in texts.Where(t => t.IsActiveAndEnabled && t.Object.ActiveInHierarchy && t.text.Length > 0))
        {
            // The win text and the TxtWinShadow under the same parent are left out, as the text
            // would overlap itself and its shadow.
            if (t.Object == win || t.Object.Parent == win.Parent && t.Object.Name == "TxtWinShadow") continue;
            var r = s.Host.Ui.GetRect(t.Object);
            // Two rects overlap when they do so on both axes. The comparisons are strict, so rects
            // that share just an edge, one ending at 100 where the other starts, do not count.
            bool overlap = rw.XMin < r.XMax && r.XMin < rw.XMax && rw.YMin < r.YMax && r.YMin < rw.YMax;
            Assert.False(overlap, $"\"{win.GetComponent<Text>()!.text}\" is drawn over '{t.Object.Path}' (\"{t.text}\")");
        }
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void TheCollectionShowsTheListAndDimsItWhileADrawFlickers(string language)
    {
        using var s = new Screen("ItemCollection", language, st =>
        {
            st.SetInt("CoinCount", 480);
            foreach (var n in new[] { 3, 6, 7, 12 }) st.SetInt("ItemObj" + n, 1);
            st.SetString("SelectObj", "ItemObj6");
        });
        s.Frames(20);
        using var list = s.Shot($"collection-{language}-list");
        SpeaksTheLanguage(s, language);

        s.Obj("GachaParent/ImgGacha").GetComponent<Button>()!.Click();
        s.Frames(90);
        using var drawing = s.Shot($"collection-{language}-draw");
        Assert.True(Brightness(drawing, 60, 200, 1020, 1100) < Brightness(list, 60, 200, 1020, 1100) * 0.8);

        var draw = s.Host.Scene.Find("Gacha")!.GetComponent<ItemGachaScript>()!;
        // The draw is expected to be running after the 90 frames above. If it were still idle this
        // loop would end at once, and the ray and pixel checks below would have to catch it.
        for (int i = 0; i < 600 && draw.AnimMode != ItemGachaScript.ANIME_IDLE; i++) s.Kit.Render();
        s.Frames(20);
        using var prize = s.Shot($"collection-{language}-prize");
        Assert.True(s.Obj("GachaStage/EffectRay").ActiveInHierarchy);
        Assert.True(Changed(drawing, prize, 60, 200, 1020, 1100) > 100);
    }
}
