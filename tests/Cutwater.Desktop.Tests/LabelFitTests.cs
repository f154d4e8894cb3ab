/*
 * Loads one screen in one language per case and checks its labels for text that overruns its rect,
 * a missing translation, the wrong language and poor contrast on yellow buttons. Run owns the
 * scene kit and the service setup; its Check hands labels to Fit, Speaks and Reads, which add to
 * Failures and do not assert. The test moves the screen through its states, lets some frames pass,
 * calls Check, and asserts once at the end so that one run reports all it found. GameServices is
 * shared global state, so Run resets it when created and when disposed.
 */
using System.Text.RegularExpressions;
using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// Every label of every screen, in both languages, measured with the glyphs the window draws with against the
/// rect it is drawn in; and every word a screen shows is in the player's language.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class LabelFitTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    static string Content => TestContent.Root;

    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        // The name with a slash is a template that the test instantiates; the others are scenes
        // that it loads.
        foreach (var scene in new[] { "GameMain", "ItemCollection", "ProgressResult", "StarRoulette", "Demo/DemoScene" })
            foreach (var language in new[] { "ja", "en" })
                data.Add(scene, language);
        return data;
    }

    /// <summary>
    /// The last range holds the full-width forms of ASCII, so a full-width "！" in an English label
    /// counts as Japanese too.
    /// </summary>
    static readonly Regex Japanese = new("[\u3040-\u30FF\u4E00-\u9FFF\uFF01-\uFF5E]");
    // Amounts and marks that read the same in every language: "x5", "+20", "★5", "12/36".
    static readonly Regex LanguageFree = new(@"^[x+★×/\-\d\s.,:%]*$");

    sealed class Run : IDisposable
    {
        public readonly SceneKit Kit = new(Content);
        public readonly string Language;
        internal readonly UiRenderer Ui;
        public readonly List<string> Failures = new();
        readonly HashSet<string> _table = new();

        public Run(string language)
        {
            Language = language;
            GameServices.Reset();
            var host = Kit.Host;
            Cutwater.Game.GameTypes.Register(host.Templates.Registry);
            GameServices.Use(host);
            GameServices.Platform = new SystemPlatform(Kit.Log, language);
            // Measurer and renderer share one font cache, so layout and drawing work from the same
            // glyph widths.
            host.Ui.Measurer = new FontMeasurer(Kit.Fonts);
            Ui = new UiRenderer(Kit.Fonts, Kit.Renderer);
            Kit.Renderer.CanvasPasses.Add(Ui);
            // Filled after the platform has been given its language, because GetStr takes no
            // language argument of its own.
            for (int i = 0; i < LanguageScript.Count; i++) _table.Add(LanguageScript.GetStr((eDISPLAY_NO)i));
        }

        public Host Host => Kit.Host;

        public void Frames(int n) { for (int i = 0; i < n; i++) Kit.Render(); }

        /// <summary>Checks every label of the scene, shown or not, with what it shows now and with both of its written languages.</summary>
        public void Check(string moment)
        {
            var texts = new List<Text>();
            Host.Scene.FindComponents(texts);
            foreach (var r in Host.Scene.Roots) AddInactive(r, texts);
            foreach (var t in texts.Distinct())
            {
                var loc = t.Object.GetComponent<LocalizedTextScript>();
                if (loc != null && (loc.ja.Length == 0 || loc.en.Length == 0))
                    Failures.Add($"{moment}: '{t.Object.Path}' lacks one of its two languages (ja '{loc.ja}', en '{loc.en}')");
                // Both written languages are measured whatever language the run uses; Distinct
                // saves measuring the shown text twice when it equals one of them.
                foreach (var s in new[] { t.text, loc?.ja, loc?.en }.Distinct())
                    if (!string.IsNullOrEmpty(s)) Fit(moment, t, s);
                // Only labels on show are held to the language, as a hidden one may still carry
                // placeholder text.
                if (t.Object.ActiveInHierarchy && t.IsActiveAndEnabled) Speaks(moment, t, loc);
                Reads(moment, t);
            }
        }

        // The middle of the yellow button picture (btn_bonus): white on it was hard to read.
        static readonly Color ButtonYellow = new(1f, 0.835f, 0.275f);

        /// <summary>A label on a yellow button must stand out from it (WCAG's 4.5:1 for normal text).</summary>
        void Reads(string moment, Text t)
        {
            // Climbs to the nearest ancestor whose Image has a sprite and lets that one decide:
            // any picture other than the yellow button lies between the label and whatever is
            // further up, so the search ends there. Images without a sprite are passed over.
            for (var o = t.Object.Parent; o != null; o = o.Parent)
            {
                if (o.GetComponent<Image>() is not { sprite: { } sprite }) continue;
                if (!sprite.Path.EndsWith("btn_bonus", StringComparison.Ordinal)) return;
                if (t.color.A < 0.9f) return; // a shadow or highlight under the label, not the label itself
                double ratio = Contrast(t.color, ButtonYellow);
                if (ratio < 4.5)
                    Failures.Add($"{moment}: '{t.Object.Path}' on a yellow button has contrast {ratio:0.0}:1");
                return;
            }
        }

        /// <summary>
        /// The lighter colour goes on top, so the order of the arguments does not matter. On
        /// ButtonYellow, whose luminance is about 0.69, white gives 1.05 / 0.74, about 1.4, and
        /// fails, while black gives 0.74 / 0.05, nearly 15.
        /// </summary>
        static double Contrast(Color a, Color b)
        {
            double la = Luminance(a), lb = Luminance(b);
            return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
        }

        /// <summary>
        /// Each channel is turned from its sRGB value into linear light before weighting. The
        /// weights add up to 1, so black gives 0 and white 1.
        /// </summary>
        static double Luminance(Color c)
        {
            static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        }

        /// <summary>
        /// Adds shown labels as well as hidden ones, which is why Check removes duplicates from the
        /// combined list.
        /// </summary>
        static void AddInactive(SceneObject o, List<Text> into)
        {
            if (o.GetComponent<Text>() is { } t) into.Add(t);
            foreach (var c in o.Children) AddInactive(c, into);
        }

        public void FitText(string moment, Text t, string s) => Fit(moment, t, s);

        /// <summary>Draws nothing, but asks the renderer what size it would draw <paramref name="s"/> at, and measures that.</summary>
        void Fit(string moment, Text t, string s)
        {
            // DrawnSize works on the label itself, so the text is swapped in for the measurement
            // and put back in the finally; otherwise later checks would judge the wrong string.
            var shown = t.text;
            t.text = s;
            try
            {
                var font = Kit.Fonts.Get(t.font);
                // The string may hold characters that have not been drawn yet, so they are
                // requested and the font rebuilt before anything is measured.
                Kit.Fonts.Require(font, s);
                Kit.Fonts.RebuildDirty();
                float size = Ui.DrawnSize(Host, t, out var r);
                if (!TextFit.Fits(font, s, r.W, r.H, size, t.wrap))
                    Failures.Add($"{moment}: '{t.Object.Path}' \"{s}\" at {size:0} px runs out of its {r.W:0}x{r.H:0} rect");
            }
            finally { t.text = shown; }
        }

        void Speaks(string moment, Text t, LocalizedTextScript? loc)
        {
            var s = t.text;
            if (s.Length == 0 || LanguageFree.IsMatch(s)) return;
            // A label with its own two languages must show exactly the one for this run. Any other
            // label passes if its text is in the table, or failing that by script: for Japanese
            // one Japanese character is enough, for English there must be none.
            bool ok = loc != null ? s == (Language == "ja" ? loc.ja : loc.en)
                : _table.Contains(s) || (Language == "en" ? !Japanese.IsMatch(s) : Japanese.IsMatch(s));
            // Being in the table or equal to the label's own English text does not excuse Japanese
            // characters in an English run.
            if (Language == "en" && Japanese.IsMatch(s)) ok = false;
            if (!ok) Failures.Add($"{moment}: '{t.Object.Path}' shows \"{s}\", which is not {Language} from the text table or its own two languages");
        }

        public void Dispose()
        {
            Kit.Dispose();
            GameServices.Reset();
        }
    }

    /// <summary>
    /// Walks the whole JSON tree with a stack, since the advice objects may sit at any depth. The
    /// lines do not come out in file order, and null or plain values match neither case and are
    /// dropped.
    /// </summary>
    static IEnumerable<string> AdviceLines(string levelJson)
    {
        var stack = new Stack<System.Text.Json.Nodes.JsonNode?>();
        stack.Push(System.Text.Json.Nodes.JsonNode.Parse(levelJson));
        while (stack.Count > 0)
            switch (stack.Pop())
            {
                case System.Text.Json.Nodes.JsonObject o:
                    if ((string?)o["type"] == "TutorialTextScript") { yield return (string)o["ja"]!; yield return (string)o["en"]!; }
                    foreach (var (_, v) in o) stack.Push(v);
                    break;
                case System.Text.Json.Nodes.JsonArray a:
                    foreach (var v in a) stack.Push(v);
                    break;
            }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryLabelFitsItsRectAndSpeaksThePlayersLanguage(string scene, string language)
    {
        using var run = new Run(language);
        var host = run.Host;
        if (scene.Contains('/')) host.Instantiate(host.Resources.LoadOrThrow<Template>(scene)!);
        else Assert.True(host.LoadSceneNow(scene));
        run.Frames(5);
        run.Check("start");
        if (scene == "GameMain")
        {
            foreach (var mode in new[] { GlobalDataScript.E_GAME_MODE.BONUS_CLEAR, GlobalDataScript.E_GAME_MODE.CLEAR, GlobalDataScript.E_GAME_MODE.FAILED })
            {
                GlobalDataScript.GameMode = mode;
                // The frames give the screen's scripts time to react to the new mode before the
                // labels are checked.
                run.Frames(30);
                run.Check(mode.ToString());
            }
            host.Scene.FindComponent<GameModeControllerScript>()!.ReviewShow();
            run.Frames(5);
            run.Check("review box");
            // The loop above left the mode at FAILED, so play is restored before the pause menu is
            // opened.
            GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.PLAY;
            run.Frames(5);
            host.Scene.FindComponent<PauseMenuScript>()!.Open();
            run.Frames(5);
            run.Check("pause");
            // Every level's advice line, in both of its languages, on the banner it is shown on.
            var hint = host.Scene.Find("Canvas")!.FindChild("HintBanner/TxtHint")!.GetComponent<Text>()!;
            // The level's file name is passed as the moment, so a failure tells which level holds
            // the line that is too long.
            foreach (var file in Directory.GetFiles(Path.Combine(Content, "Prefab", "Level"), "*.json"))
                foreach (var line in AdviceLines(File.ReadAllText(file)))
                    run.FitText(Path.GetFileNameWithoutExtension(file), hint, line);
        }
        Assert.True(run.Failures.Count == 0, string.Join("\n", run.Failures.Distinct()));
    }
}
