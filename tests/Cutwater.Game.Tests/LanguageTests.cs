/*
 * Checks how the language table is read from CSV, which column the player's language selects, and
 * what text comes back when the table is missing or short. Reads_rows calls the parser directly
 * with text; most other tests build a game through UseContent and then question the static
 * LanguageScript. Because that state is static, Dispose resets the services after each test case.
 * A changed LanguageNo shows in the texts only after LoadCsv, an order the switching tests rely
 * on.
 */
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

public sealed class LanguageTests : IDisposable
{
    static readonly string NL = Environment.NewLine;
    const string NoData = "language csv no data : ";

    public void Dispose() => GameServices.Reset();

    /// <summary>
    /// Each row holds a case name, the CSV text, the column to read, the texts expected in id order
    /// and the errors expected in the log. A doubled backslash puts a literal backslash and letter
    /// in the CSV, as opposed to a real line end, which separates rows.
    /// </summary>
    public static TheoryData<string, string, int, string[], string[]> Rows => new()
    {
        { "two rows", "あ,a\nい,b", 1, ["a", "b"], [] },
        { "Japanese column", "あ,a\nい,b", 0, ["あ", "い"], [] },
        { "CRLF, CR and a last line without end", "a0,a1\r\nb0,b1\rc0,c1", 1, ["a1", "b1", "c1"], [] },
        { "blank lines take no id", "a0,a1\n\n\r\n\nb0,b1\n", 1, ["a1", "b1"], [] },
        { "third field ignored, blanks kept", "x, y ,z", 1, [" y "], [] },
        { "\\n is a line break", "a\\nb,c\\nd", 1, ["c" + NL + "d"], [] },
        { "\\r\\n is one line break, not two", "a,c\\r\\nd", 1, ["c" + NL + "d"], [] },
        { "quotes are plain text, commas always split", "\"a,b\",\"c", 0, ["\"a"], [] },
        { "empty second field is a text", "a,", 1, [""], [] },
        { "no comma is enough for column 0", "only", 0, ["only"], [] },
        // A short row is logged; its first field holds its id so later rows keep theirs.
        { "row without the column", "a0,a1\nbroken\nc0,c1", 1, ["a1", "broken", "c1"], [NoData + "broken"] },
        { "byte order mark is not text", "\uFEFFa0,a1", 0, ["a0"], [] },
        { "missing file", null!, 1, [], ["language csv not found : Framework/CSV/Language"] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Reads_rows(string name, string? csv, int column, string[] texts, string[] errors)
    {
        _ = name;
        var log = new MemoryLog();
        // Fill must drop this entry in every case, even for a missing file, where the expected
        // list is empty.
        var list = new List<string> { "stale" };
        LanguageScript.Fill(csv, column, list, log);
        Assert.Equal(texts, list);
        Assert.Equal(errors, log.Errors);
        Assert.Empty(log.Infos);
    }

    /// <summary>
    /// Only the log is returned: building the game sets up the static services that LanguageScript
    /// then answers from.
    /// </summary>
    static MemoryLog UseContent(string contentRoot, string language)
    {
        var log = new MemoryLog();
        new TestGameBuilder().Seed(null).Content(contentRoot).Log(log).Language(language).Build();
        return log;
    }

    [Theory]
    [InlineData("ja", "ステージクリア！")]
    [InlineData("en", "LEVEL CLEAR!")]
    public void APanelShowsItsLabelsInThePlayersLanguageInTheFrameItOpens(string language, string title)
    {
        var game = new TestGameBuilder().Language(language).Scene("GameMain").Build();
        game.Frames(2);
        var panel = game.Host.Scene.Roots.First(r => r.Name == "Canvas").FindChild("GameClearUI")!;
        Assert.False(panel.ActiveInHierarchy);

        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
        // The loop stops at the first frame in which the panel is active, so no further frame can
        // fill in the label before it is read. Ten frames is the limit for opening.
        for (int i = 0; i < 10 && !panel.ActiveInHierarchy; i++) game.Frame();

        // The frame that opened it is drawn as it stands now: no label may still wait for its first update.
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(title, panel.FindChild("TxtClear")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("ja", 0, "SystemLanguage = Japanese")]
    [InlineData("en", 1, "SystemLanguage = No Japanese")]
    [InlineData("de", 1, "SystemLanguage = No Japanese")]
    public void Language_comes_from_the_platform_once(string language, int column, string info)
    {
        var log = UseContent(TestContent.Root, language);
        Assert.Equal(column, LanguageScript.LanguageNo);
        Assert.Equal([info], log.Infos);
        // Looking up a text must not detect the language again, which would log a second info
        // line.
        _ = LanguageScript.GetStr(eDISPLAY_NO.OPEN);
        Assert.Single(log.Infos);
    }

    [Fact]
    public void Shipped_table_has_every_id_in_both_languages()
    {
        var log = UseContent(TestContent.Root, "ja");
        // Copied to an array before the switch, since the table is about to be reloaded with the
        // other language.
        var ja = Texts();
        LanguageScript.LanguageNo = LanguageScript.SYSTEM_LANGUAGE_NO_JP;
        LanguageScript.LoadCsv();
        var en = Texts();
        Assert.Empty(log.Errors);
        // One row per id, no more.
        Assert.Equal(Enum.GetValues<eDISPLAY_NO>().Length, LanguageScript.Count);
        Assert.Equal("開ける", ja[(int)eDISPLAY_NO.OPEN]);
        Assert.Equal("Open", en[(int)eDISPLAY_NO.OPEN]);
        Assert.Contains("★5", en[(int)eDISPLAY_NO.REVIEW_MESSAGE]);
        Assert.Contains(NL, ja[(int)eDISPLAY_NO.REVIEW_MESSAGE]);
        for (int i = 0; i < en.Length; i++)
        {
            Assert.False(string.IsNullOrWhiteSpace(ja[i]), $"id {i} ja");
            Assert.False(string.IsNullOrWhiteSpace(en[i]), $"id {i} en");
            // Equal texts would mean that a row was left untranslated or that the reload had no
            // effect.
            Assert.NotEqual(ja[i], en[i]);
            // Looks for a backslash followed by n, which would show that a line break mark was not
            // converted.
            Assert.DoesNotContain("\\n", en[i]);
        }
    }

    /// <summary>
    /// Enum values come in ascending order, so a text's index equals its id as long as the ids run
    /// from 0 without gaps.
    /// </summary>
    static string[] Texts() => Enum.GetValues<eDISPLAY_NO>().Select(LanguageScript.GetStr).ToArray();

    [Fact]
    public void Switching_twice_leaves_one_set_and_setting_alone_does_not_reload()
    {
        UseContent(TestContent.Root, "en");
        Assert.Equal("Open", LanguageScript.GetStr(eDISPLAY_NO.OPEN));
        // Setting the number alone keeps the loaded texts, so the next lookup still answers in
        // English.
        LanguageScript.LanguageNo = 0;
        Assert.Equal("Open", LanguageScript.GetStr(eDISPLAY_NO.OPEN));
        LanguageScript.LoadCsv();
        // The second load must replace the rows; appending them would double Count.
        LanguageScript.LoadCsv();
        Assert.Equal(Enum.GetValues<eDISPLAY_NO>().Length, LanguageScript.Count);
        Assert.Equal("開ける", LanguageScript.GetStr(eDISPLAY_NO.OPEN));
    }

    [Fact]
    public void Missing_file_logs_and_texts_fall_back_to_their_ids()
    {
        using var dir = new TempDir();
        var log = UseContent(dir.Path, "en");
        // With no rows at all, the answer is the id written as a number, here 19.
        Assert.Equal("19", LanguageScript.GetStr(eDISPLAY_NO.REVIEW_MESSAGE));
        Assert.Equal(["language csv not found : Framework/CSV/Language"], log.Errors);
    }

    [Fact]
    public void Short_file_answers_later_ids_with_their_numbers()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "Framework", "CSV"));
        // English reads column 1. The first row gives "b" for id 0; the second has no comma, so
        // its first field "c" stands in for id 1 and is logged. Id 20 lies past the two rows and
        // answers "20".
        File.WriteAllText(Path.Combine(dir.Path, "Framework", "CSV", "Language.csv"), "a,b\nc\n");
        var log = UseContent(dir.Path, "en");
        Assert.Equal("b", LanguageScript.GetStr(eDISPLAY_NO.STAR_GET_TITLE));
        Assert.Equal("c", LanguageScript.GetStr(eDISPLAY_NO.STAR_GET_FIRST_PRIZE));
        Assert.Equal("20", LanguageScript.GetStr(eDISPLAY_NO.LOADING_MESSAGE));
        Assert.Equal([NoData + "c"], log.Errors);
    }

    [Fact]
    public void Touched_before_the_host_exists_it_still_answers()
    {
        // Clears what an earlier test set up, so the lookup runs with only a log in place. It must
        // answer with the id and log exactly one error instead of throwing.
        GameServices.Reset();
        var log = new MemoryLog();
        GameServices.Log = log;
        Assert.Equal("3", LanguageScript.GetStr(eDISPLAY_NO.NO_THANK_YOU));
        Assert.Single(log.Errors);
    }
}
