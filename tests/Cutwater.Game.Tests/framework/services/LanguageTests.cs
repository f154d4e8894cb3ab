/*
 * Covers the parsing of the language table and the way LanguageScript serves texts from it. The
 * parser cases hand CSV text straight to TextTable.Parse and compare both the texts and the logged
 * errors. The other tests mostly build a game over a content folder, either the shipped one or a
 * temporary one holding a small table, and then ask LanguageScript. LanguageScript is static and
 * works against GameSession.Current, so Dispose replaces the session after each test.
 */
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// The parser turns a written \n into the platform's own line break, so the expected texts must
    /// use the same one.
    /// </summary>
    static readonly string NL = Environment.NewLine;
    const string Csv = "Framework/CSV/Language";

    public void Dispose() => GameSession.Current = new GameSession();

    /// <summary>
    /// Returns one language's texts in the order of Ids, so a position in the result matches the
    /// same position in Ids. Both the parser cases and the untranslated check rely on that.
    /// </summary>
    static string[] Column(TextTable t, string language)
    {
        int c = t.ColumnOf(language);
        return t.Ids.Select(id => t.At(c, t.RowOf(id))).ToArray();
    }

    public static TheoryData<string, string, string, string[], string[]> Tables => new()
    {
        { "two rows", "id,ja,en\nA,あ,a\nB,い,b", "en", ["a", "b"], [] },
        { "Japanese column", "id,ja,en\nA,あ,a\nB,い,b", "ja", ["あ", "い"], [] },
        { "CRLF, CR and a last line without end", "id,ja,en\r\nA,a0,a1\r\nB,b0,b1\rC,c0,c1", "en", ["a1", "b1", "c1"], [] },
        { "blank lines are no rows", "id,ja,en\n\nA,a0,a1\n\n\r\n\nB,b0,b1\n", "en", ["a1", "b1"], [] },
        { "blanks are kept", "id,ja,en\nA,x, y ", "en", [" y "], [] },
        { "\\n is a line break", "id,ja,en\nA,a\\nb,c\\nd", "en", ["c" + NL + "d"], [] },
        { "\\r\\n is one line break, not two", "id,ja,en\nA,a,c\\r\\nd", "en", ["c" + NL + "d"], [] },
        { "a quoted field holds commas and doubled quotes", "id,ja,en\nA,a,\"No, \"\"thanks\"\"\"", "en", ["No, \"thanks\""], [] },
        { "a quote inside a plain field is text", "id,ja,en\nA,a,5\" tall", "en", ["5\" tall"], [] },
        { "byte order mark is not text", "\uFEFFid,ja,en\nA,a0,a1", "ja", ["a0"], [] },
        // A cell left out or empty shows the English text and says which row and language lack it.
        { "missing cell falls back to English", "id,ja,en,es\nA,a0,a1\nB,b0,b1,b2", "es", ["a1", "b2"],
            [Csv + " line 2 (A): no 'es' text; the 'en' text stands in"] },
        { "empty cell falls back to English", "id,ja,en\nA,,a1", "ja", ["a1"], [Csv + " line 2 (A): no 'ja' text; the 'en' text stands in"] },
        { "a duplicate id keeps the first row", "id,ja,en\nA,a0,a1\nA,x,y", "en", ["a1"], [Csv + " line 3: id 'A' is given twice; the first row stands"] },
        { "an unclosed quote runs to the end", "id,ja,en\nA,a,\"b,c", "en", ["b,c"], [Csv + " line 2: a quoted field is not closed; it runs to the end of the line"] },
        { "no header", "A,a0,a1", "en", [], [Csv + " line 1: the first row must be the header \"id,\" followed by the language codes (id,ja,en,...)"] },
        { "missing file", null!, "en", [], ["language csv not found : " + Csv] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void ATextTableReadsToItsTextsAndLogsEachFault(string name, string? csv, string language, string[] texts, string[] errors)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        var log = new MemoryLog();
        var t = TextTable.Parse(csv, log);
        Assert.Equal(errors, log.Errors);
        // A case that expects no texts may have no language column to look up, as with a refused
        // header or a missing file, so the row count is checked instead.
        if (texts.Length > 0) Assert.Equal(texts, Column(t, language));
        else Assert.Equal(0, t.RowCount);
    }

    /// <summary>
    /// Builds a game on the given content folder, with the given language as the one the platform
    /// reports, and returns its log. Afterwards LanguageScript answers from that folder, so a test
    /// that needs its own table must write it first.
    /// </summary>
    static MemoryLog UseContent(string contentRoot, string language)
    {
        var log = new MemoryLog();
        new TestGameBuilder().Seed(null).Content(contentRoot).Log(log).Language(language).Build();
        return log;
    }

    /// <summary>
    /// The path has to match the Csv constant plus ".csv" under the folder returned, because that
    /// folder is then passed on as the content root.
    /// </summary>
    static string WriteTable(TempDir dir, string csv)
    {
        Directory.CreateDirectory(Path.Combine(dir.Path, "Framework", "CSV"));
        File.WriteAllText(Path.Combine(dir.Path, "Framework", "CSV", "Language.csv"), csv);
        return dir.Path;
    }

    [Theory]
    [InlineData("ja", "ステージクリア！")]
    [InlineData("en", "LEVEL CLEAR!")]
    [InlineData("es", "¡NIVEL SUPERADO!")]
    public void APanelShowsItsLabelsInThePlayersLanguageInTheFrameItOpens(string language, string title)
    {
        var game = new TestGameBuilder().Language(language).Scene("GameMain").Build();
        game.Frames(2);
        var panel = game.Host.Scene.Roots.First(r => r.Name == "Canvas").FindChild("GameClearUI")!;
        // Seen closed first, so that the loop below is what opens it.
        Assert.False(panel.ActiveInHierarchy);

        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
        // Stops at the very frame in which the panel becomes active, with 10 frames as the limit.
        // One frame more would give the labels an extra update and hide a late one.
        for (int i = 0; i < 10 && !panel.ActiveInHierarchy; i++) game.Frame();

        // The frame that opened it is drawn as it stands now: no label may still wait for its first update.
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(title, panel.FindChild("TxtClear")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void ASwitchMadeWhileALevelPlaysRelabelsTheHudAndTheAdviceLine()
    {
        var game = new TestGameBuilder().Language("en").Level(1).Build();
        game.Frames(3);
        var canvas = game.Host.Scene.Roots.First(r => r.Name == "Canvas");
        var hint = canvas.FindChild("HintBanner/TxtHint")!.GetComponent<Text>()!;
        Assert.Equal("Swipe across the hanging block to cut it!", hint.text);

        Assert.True(LanguageScript.Use("es"));
        // The labels are given frames to pick up the new language before they are read.
        game.Frames(2);
        Assert.Equal("¡Desliza el dedo por el bloque colgante para cortarlo!", hint.text);
        var labels = new List<LocalizedTextScript>();
        game.Host.Scene.FindComponents(labels);
        // Assert.All passes on an empty list, so the list must be shown to hold labels first.
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.Equal(LanguageScript.Get(l.id), l.GetComponent<Text>()!.text));
        // The check above only compares labels with LanguageScript; this one pins a real Spanish
        // word, so the two can't agree on the wrong language.
        Assert.Contains(labels, l => l.GetComponent<Text>()!.text == "NIVEL");

        // An unknown language is refused with false and the current one stays in use.
        Assert.False(LanguageScript.Use("xx"));
        Assert.Equal("es", LanguageScript.Language);
    }

    [Theory]
    [InlineData("ja", "ja")]
    [InlineData("en", "en")]
    [InlineData("es", "es")]
    // A language the table has no column for reads English.
    [InlineData("de", "en")]
    public void LanguageComesFromThePlatformOnce(string language, string shown)
    {
        var log = UseContent(TestContent.Root, language);
        Assert.Equal(shown, LanguageScript.Language);
        Assert.Equal(["SystemLanguage = " + shown], log.Infos);
        // Asking for a text must not pick the language again, which would log a second info line.
        _ = LanguageScript.GetStr(eDISPLAY_NO.OPEN);
        Assert.Single(log.Infos);
    }

    [Fact]
    public void TheShippedTableHasEveryIdInEveryLanguage()
    {
        var log = new MemoryLog();
        var table = TextTable.Parse(File.ReadAllText(Path.Combine(TestContent.Root, "Framework", "CSV", "Language.csv")), log);
        // The parser logs each missing or empty cell, so an empty log also means that no text is
        // borrowed from English.
        Assert.Empty(log.Errors);
        Assert.Equal(["ja", "en", "es"], table.Languages);
        // The enum names serve as row ids, so a new eDISPLAY_NO value needs a row of the same name
        // in the CSV.
        foreach (var e in Enum.GetValues<eDISPLAY_NO>()) Assert.True(table.RowOf(e.ToString()) >= 0, $"{e} is not in the table");
        var en = Column(table, "en");
        foreach (var language in table.Languages)
        {
            var texts = Column(table, language);
            Assert.All(texts, t => Assert.DoesNotContain("\\n", t));
            if (language == "en") continue;
            // A text equal to its English one is a mark or a name ("★5", "OK", "Tutorial"), or left untranslated.
            var same = table.Ids.Where((id, i) => texts[i] == en[i]).ToArray();
            // A new text that is rightly the same as its English one must have its id added here,
            // or the test fails.
            Assert.All(same, id => Assert.Contains(id, new[] { "REVIEW_OK", "OK", "DEBUG_TUTORIAL", "GAME_TITLE", "GAUGE_PROGRESS" }));
        }
        int c = table.ColumnOf("es");
        Assert.Equal("No, gracias", table.At(c, table.RowOf("NO_THANK_YOU")));
        Assert.StartsWith("¿", table.At(c, table.RowOf(nameof(eDISPLAY_NO.REVIEW_MESSAGE))));
    }

    [Fact]
    public void SwitchingTwiceLeavesOneSetAndSettingAloneDoesNotReload()
    {
        UseContent(TestContent.Root, "en");
        int rows = LanguageScript.Count;
        Assert.Equal("Open", LanguageScript.GetStr(eDISPLAY_NO.OPEN));
        // Setting the number alone leaves the loaded texts in place, so the next read is still
        // English until LoadCsv runs.
        LanguageScript.LanguageNo = LanguageScript.SYSTEM_LANGUAGE_JP;
        Assert.Equal("Open", LanguageScript.GetStr(eDISPLAY_NO.OPEN));
        int version = LanguageScript.Version;
        // Loading twice shows that a load replaces the rows instead of adding to them: the count
        // stays the same, while the version goes up by one per load.
        LanguageScript.LoadCsv();
        LanguageScript.LoadCsv();
        Assert.Equal(rows, LanguageScript.Count);
        Assert.Equal("開ける", LanguageScript.GetStr(eDISPLAY_NO.OPEN));
        Assert.Equal(version + 2, LanguageScript.Version);
    }

    [Fact]
    public void AnIdTheTableLacksIsLoggedOnceAndShownAsItself()
    {
        using var dir = new TempDir();
        var log = UseContent(WriteTable(dir, "id,ja,en\nOPEN,開ける,Open\n"), "en");
        Assert.Equal("Open", LanguageScript.GetStr(eDISPLAY_NO.OPEN));
        Assert.Equal("REVIEW_MESSAGE", LanguageScript.GetStr(eDISPLAY_NO.REVIEW_MESSAGE));
        Assert.Equal("NO_SUCH", LanguageScript.Get("NO_SUCH"));
        // Asked for twice on purpose: the id comes back both times, but the log below holds one
        // line for it.
        Assert.Equal("NO_SUCH", LanguageScript.Get("NO_SUCH"));
        Assert.Equal([Csv + ": no text with id 'REVIEW_MESSAGE'", Csv + ": no text with id 'NO_SUCH'"], log.Errors);
    }

    [Fact]
    public void AMissingFileLogsAndTextsFallBackToTheirIds()
    {
        using var dir = new TempDir();
        var log = UseContent(dir.Path, "en");
        Assert.Equal("REVIEW_MESSAGE", LanguageScript.GetStr(eDISPLAY_NO.REVIEW_MESSAGE));
        // Only the first error is compared, as the request for a missing text may log a line of
        // its own after it.
        Assert.Equal("language csv not found : " + Csv, log.Errors[0]);
    }

    /// <summary>
    /// One value is passed, so {0} takes the 7. {1} asks for a second value that isn't there, and
    /// "{0" is never closed; string.Format would throw on both.
    /// </summary>
    [Theory]
    [InlineData("Presses: {0}", "Presses: 7", false)]
    [InlineData("{0} pulsaciones", "7 pulsaciones", false)]
    // A translator's broken braces show the text as written, logged once, and never throw.
    [InlineData("Presses: {0", "Presses: {0", true)]
    [InlineData("Presses: {1}", "Presses: {1}", true)]
    public void AFormattedTextTakesItsValueAndABrokenOneShowsAsWritten(string written, string shown, bool logged)
    {
        using var dir = new TempDir();
        var log = UseContent(WriteTable(dir, $"id,en\nP,\"{written}\"\n"), "en");
        Assert.Equal(shown, LanguageScript.Format("P", 7));
        // The second call shows that a broken text is logged once, not once per use.
        Assert.Equal(shown, LanguageScript.Format("P", 7));
        Assert.Equal(logged ? 1 : 0, log.Errors.Count);
    }

    [Fact]
    public void TouchedBeforeTheHostExistsItStillAnswers()
    {
        // A bare session with only a log, set by hand because no game is built here. The id itself
        // must come back as the text.
        GameSession.Current = new GameSession();
        var log = new MemoryLog();
        GameSession.Current.Log = log;
        Assert.Equal("NO_THANK_YOU", LanguageScript.GetStr(eDISPLAY_NO.NO_THANK_YOU));
        Assert.Equal(2, log.Errors.Count);
    }
}
