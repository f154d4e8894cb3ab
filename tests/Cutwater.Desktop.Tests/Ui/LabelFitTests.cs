/*
 * Loads each screen in each language, steps it through its moments (menus, game modes, pause) and
 * checks the labels found at each one. A Run holds the scene kit, the renderer and the list of
 * failures; its Check sends a label through Fit for size and glyphs, Speaks for language and Reads
 * for contrast on the yellow button. Failures are gathered as text and asserted once at the end,
 * so one run reports many labels. A second test compares the drawn sizes of the rating prompt's
 * two answers. The Run constructor has to set the language before it reads the text table.
 */
using System.Text.RegularExpressions;
using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// Every label of every screen, in every language of the text table, measured with the glyphs the window draws with against the
/// rect it is drawn in; and every word a screen shows is in the player's language.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class LabelFitTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    static string Content => TestContent.Root;

    /// <summary>
    /// Six scenes in three languages give 18 cases; a name with a slash is a template path.
    /// </summary>
    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        foreach (var scene in new[] { "Title", "GameMain", "ItemCollection", "ProgressResult", "StarRoulette", "Demo/DemoScene" })
            foreach (var language in new[] { "ja", "en", "es" })
                data.Add(scene, language);
        return data;
    }

    /// <summary>
    /// Besides kana and kanji this takes in the full-width forms, so a full-width exclamation mark
    /// left in an English label counts as Japanese too.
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
            GameSession.Current = new GameSession();
            var host = Kit.Host;
            Cutwater.Game.GameTypes.Register(host.Templates.Registry);
            new GameSession().Attach(host);
            // The platform supplies the language, so it is set before the table texts are fetched.
            // The assertion below stops the run if the language did not take, since _table would
            // then hold the wrong words.
            GameSession.Current.Platform = new SystemPlatform(Kit.Log, language);
            host.Ui.Measurer = new FontMeasurer(Kit.Fonts);
            Ui = new UiRenderer(Kit.Fonts, Kit.Renderer);
            Kit.Renderer.CanvasPasses.Add(Ui);
            Assert.Equal(language, LanguageScript.Language);
            foreach (var id in Ids()) _table.Add(LanguageScript.Get(id));
        }

        public Host Host => Kit.Host;

        public void Frames(int n) { for (int i = 0; i < n; i++) Kit.Render(); }

        static IEnumerable<string> Ids() =>
            TextTable.Parse(File.ReadAllText(Path.Combine(Content, "Framework", "CSV", "Language.csv")), new MemoryLog()).Ids;

        /// <summary>Checks every label of the scene, shown or not, with what it shows now and with its id's text in the run's language.</summary>
        public void Check(string moment)
        {
            var texts = new List<Text>();
            Host.Scene.FindComponents(texts);
            // The walk over the roots adds hidden labels, and adds shown ones a second time;
            // Distinct below drops the repeats.
            foreach (var r in Host.Scene.Roots) AddInactive(r, texts);
            foreach (var t in texts.Distinct())
            {
                var loc = t.Object.GetComponent<LocalizedTextScript>();
                if (loc != null && !LanguageScript.Contains(loc.id))
                    Failures.Add($"{moment}: '{t.Object.Path}' names text id '{loc.id}', which the text table lacks");
                // A localized label is fitted twice when its current text differs from its id's
                // text. Without a LocalizedTextScript the second entry is null and is skipped.
                foreach (var s in new[] { t.text, loc == null ? null : LanguageScript.Get(loc.id) }.Distinct())
                    if (!string.IsNullOrEmpty(s)) Fit(moment, t, s);
                if (t.Object.ActiveInHierarchy && t.IsActiveAndEnabled) Speaks(moment, t, loc);
                Reads(moment, t);
            }
        }

        // The middle of the yellow button picture (btn_bonus): white on it was hard to read.
        static readonly Color ButtonYellow = new(1f, 0.835f, 0.275f);

        /// <summary>A label on a yellow button must stand out from it (WCAG's 4.5:1 for normal text).</summary>
        void Reads(string moment, Text t)
        {
            // The nearest ancestor whose Image has a sprite decides, as the picture behind the
            // label. Images without a sprite are passed over, and a picture other than btn_bonus
            // ends the search with no check.
            for (var o = t.Object.Parent; o != null; o = o.Parent)
            {
                if (o.GetComponent<Image>() is not { sprite: { } sprite }) continue;
                if (!sprite.Path.EndsWith("btn_bonus", StringComparison.Ordinal)) return;
                if (t.color.A < 0.9f) return; // a shadow or highlight under the label, not the label itself
                // White on this yellow gives 1.05 / 0.7425, about 1.4:1, and fails; black gives
                // 0.7425 / 0.05, about 14.9:1, and passes.
                double ratio = Contrast(t.color, ButtonYellow);
                if (ratio < 4.5)
                    Failures.Add($"{moment}: '{t.Object.Path}' on a yellow button has contrast {ratio:0.0}:1");
                return;
            }
        }

        static double Contrast(Color a, Color b)
        {
            // The lighter colour goes on top, so the order of the arguments does not matter and
            // the result runs from 1 to 21.
            double la = Luminance(a), lb = Luminance(b);
            return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
        }

        static double Luminance(Color c)
        {
            // Undoes the sRGB curve, as the weights below apply to linear light: a channel at 0.5
            // becomes about 0.21.
            static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        }

        static void AddInactive(SceneObject o, List<Text> into)
        {
            if (o.GetComponent<Text>() is { } t) into.Add(t);
            foreach (var c in o.Children) AddInactive(c, into);
        }

        public void FitText(string moment, Text t, string s) => Fit(moment, t, s);

        /// <summary>Draws nothing, but asks the renderer what size it would draw <paramref name="s"/> at, and measures that.</summary>
        void Fit(string moment, Text t, string s)
        {
            var shown = t.text;
            // DrawnSize reads the label itself, so the candidate text is put in it for the
            // measurement. The finally block puts the shown text back, even after an exception,
            // because Speaks judges t.text afterwards.
            t.text = s;
            try
            {
                var font = Kit.Fonts.Get(t.font);
                Kit.Fonts.Require(font, s);
                Kit.Fonts.RebuildDirty();
                // A character the font lacks draws as a box: the table's words must all be in the subset font.
                for (int i = 0; i < s.Length; i++)
                {
                    int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s, i) : s[i];
                    if (cp > 32 && font.Glyph(cp) < 0) Failures.Add($"{moment}: '{t.Object.Path}' \"{s}\" has '{char.ConvertFromUtf32(cp)}', which the font has no glyph for (run tools/subset-font.py)");
                }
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
            // A localized label must show exactly its own id's text. A label without an id may
            // show a table text as it stands or one with its {0} filled in.
            bool ok = loc != null ? s == LanguageScript.Get(loc.id) : _table.Contains(s) || _table.Any(f => Formats(f, s));
            // Outside Japanese, a Japanese character fails the label even when the table holds
            // that text.
            if (Language != "ja" && Japanese.IsMatch(s)) ok = false;
            if (!ok) Failures.Add($"{moment}: '{t.Object.Path}' shows \"{s}\", which is not the {Language} text of the text table");
        }

        /// <summary>Whether <paramref name="s"/> is <paramref name="format"/> with a language-free value put in for "{0}".</summary>
        static bool Formats(string format, string s)
        {
            // With the format "Level {0}", "Level 12" passes because the middle is "12", while
            // "Level up" does not.
            int at = format.IndexOf("{0}", StringComparison.Ordinal);
            if (at < 0) return false;
            string before = format[..at], after = format[(at + 3)..];
            // The length test keeps the two ends from overlapping: for "a{0}a" the string "a"
            // starts and ends correctly, yet the slice would have a negative length and throw.
            return s.Length >= before.Length + after.Length && s.StartsWith(before, StringComparison.Ordinal) && s.EndsWith(after, StringComparison.Ordinal)
                && LanguageFree.IsMatch(s[before.Length..(s.Length - after.Length)]);
        }

        public void Dispose()
        {
            Kit.Dispose();
            // The session is shared through a static, so a fresh one replaces it and the next test
            // does not inherit this run's platform.
            GameSession.Current = new GameSession();
        }
    }

    /// <summary>
    /// Walks the JSON with an explicit stack and yields the id of each object whose type is
    /// TutorialTextScript, at whatever depth. Ids come out in stack order, not file order, which
    /// the caller does not depend on. Plain values and nulls match neither case and are dropped.
    /// </summary>
    static IEnumerable<string> AdviceLines(string levelJson)
    {
        var stack = new Stack<System.Text.Json.Nodes.JsonNode?>();
        stack.Push(System.Text.Json.Nodes.JsonNode.Parse(levelJson));
        while (stack.Count > 0)
            switch (stack.Pop())
            {
                case System.Text.Json.Nodes.JsonObject o:
                    if ((string?)o["type"] == "TutorialTextScript") yield return (string)o["id"]!;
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
        if (scene == "Title")
        {
            var title = host.Scene.FindComponent<TitleScript>()!;
            title.OnClickLevels();
            run.Frames(3);
            run.Check("level select");
            title.OnClickCloseLevels();
            title.OnClickSettings();
            run.Frames(3);
            run.Check("settings");
        }
        if (scene == "StarRoulette")
        {
            // The stop button's label while the arrow spins up.
            run.Frames(90);
            run.Check("spin-up");
        }
        if (scene == "GameMain")
        {
            foreach (var mode in new[] { GlobalDataScript.E_GAME_MODE.BONUS_CLEAR, GlobalDataScript.E_GAME_MODE.CLEAR, GlobalDataScript.E_GAME_MODE.FAILED })
            {
                GlobalDataScript.GameMode = mode;
                run.Frames(30);
                run.Check(mode.ToString());
            }
            host.Scene.FindComponent<GameModeControllerScript>()!.ReviewShow();
            run.Frames(5);
            run.Check("review box");
            GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.PLAY;
            run.Frames(5);
            host.Scene.FindComponent<PauseMenuScript>()!.Open();
            run.Frames(5);
            run.Check("pause");
            // Every level's advice line, in the run's language, on the banner it is shown on.
            var hint = host.Scene.Find("Canvas")!.FindChild("HintBanner/TxtHint")!.GetComponent<Text>()!;
            foreach (var file in Directory.GetFiles(Path.Combine(Content, "Prefab", "Level"), "*.json"))
                foreach (var id in AdviceLines(File.ReadAllText(file)))
                {
                    if (!LanguageScript.Contains(id)) run.Failures.Add($"{Path.GetFileName(file)}: advice id '{id}' is not in the text table");
                    // The hint label serves as a ruler here: FitText puts each advice text in it
                    // and then restores it.
                    run.FitText(Path.GetFileNameWithoutExtension(file), hint, LanguageScript.Get(id));
                }
        }
        // Distinct matters because a string that uses one missing character twice records the same
        // message twice.
        Assert.True(run.Failures.Count == 0, string.Join("\n", run.Failures.Distinct()));
    }

    // The rating prompt's answers read at the same size in every language: the long decline ("いいえ、けっこうです")
    // was shrunk well below the confirm ("★5").
    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    [InlineData("es")]
    public void TheRatingPromptsTwoAnswersAreDrawnAtTheSameSize(string language)
    {
        using var run = new Run(language);
        var host = run.Host;
        Assert.True(host.LoadSceneNow("GameMain"));
        run.Frames(5);
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
        run.Frames(30);
        host.Scene.FindComponent<GameModeControllerScript>()!.ReviewShow();
        run.Frames(5);
        var texts = new List<Text>();
        host.Scene.FindComponents(texts);
        // Single throws unless exactly one active label has the name, so a renamed or doubled
        // button stops the test.
        Text Shown(string name) => texts.Single(t => t.Object.Name == name && t.Object.ActiveInHierarchy);
        var ok = Shown("TxtBtnOk");
        var no = Shown("TxtBtnCancel");
        Assert.NotEqual("", no.text);
        foreach (var t in new[] { ok, no })
        {
            var font = run.Kit.Fonts.Get(t.font);
            run.Kit.Fonts.Require(font, t.text);
        }
        run.Kit.Fonts.RebuildDirty();
        float a = run.Ui.DrawnSize(host, ok, out _), b = run.Ui.DrawnSize(host, no, out _);
        Assert.True(Math.Abs(a - b) < 0.5f, $"\"{ok.text}\" at {a:0.0} px, \"{no.text}\" at {b:0.0} px");
    }
}
