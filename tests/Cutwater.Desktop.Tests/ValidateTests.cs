/*
 * Runs the validate command in process through Program.Run and checks its exit code and the lines
 * it prints. The shipped content must pass with its replays played. Each row of Broken is then
 * applied to a fresh copy of the content, and the expected problem line is looked for in the
 * output. Replays are left out of those runs; a separate test breaks two replay files and has them
 * played.
 */
namespace Cutwater.Desktop.Tests;

/// <summary>'cutwater validate' over the shipped content and over copies of it broken one way each.</summary>
public sealed class ValidateTests
{
    /// <summary>
    /// Problems are read from standard output, one per line with empty lines dropped, and the
    /// closing summary from standard error. With replays false the --no-replays switch is added.
    /// </summary>
    static (int Exit, string[] Problems, string Summary) Validate(string dir, bool replays)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var args = replays ? new[] { "validate", dir } : ["validate", dir, "--no-replays"];
        int exit = Program.Run(args, stdout, stderr);
        return (exit, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.ToString().Trim());
    }

    [Fact]
    public void TheShippedContentValidatesItsReplaysPlayedToo()
    {
        var (exit, problems, summary) = Validate(TestContent.Root, replays: true);
        Assert.True(exit == 0, string.Join("\n", problems));
        Assert.Empty(problems);
        Assert.Matches(@"validate: \d+ templates and scenes, \d+ pictures, sounds and fonts, \d+ levels, \d+ replays played: no problems", summary);
    }

    /// <summary>
    /// Relative to the content root and written with forward slashes, the form in which the problem
    /// lines name these files too.
    /// </summary>
    const string Level = "Prefab/Level/Stage1.json";
    const string Tuning = "Framework/Tuning.json";

    /// <summary>What to break (the file and the text replaced), and the problem's text; "@LINE" is the line the changed text is on.</summary>
    public static TheoryData<string, string, string, string, string> Broken() => new()
    {
        { "a wrong key", Level, "\"_initialSpeed\": 0", "\"_initialSped\": 0",
            "Prefab/Level/Stage1.json:@LINE: object 'Lava', field '_initialSped': LavaScript has no key '_initialSped' (did you mean '_initialSpeed'?)" },
        { "a dangling reference", Level, "{\"ref\": \"Block2Anchor\"}", "{\"ref\": \"Block2Anchr\"}",
            "Prefab/Level/Stage1.json:@LINE: object 'Block2', field 'MeshCutScript.baseObj': reference 'Block2Anchr' points to no object of this template" },
        { "an event calling no content method", Level, "\"method\": \"OnClear\"}]\n      }", "\"method\": \"OnClaer\"}]\n      }",
            "Prefab/Level/Stage1.json:@LINE: object 'Block2', field 'MeshCutScript.cutCallback[0]': GameMainScript has no content method 'OnClaer' taking no arguments (did you mean 'OnClear'?)" },
        { "a missing part", "Prefab/Parts/CutBlock.json", null!, null!,
            "Prefab/Level/Stage1.json:@LINE: object 'Stage1', field 'part': part 'Prefab/Parts/CutBlock' not found" },
        { "a level without its start point", Level, "\"name\": \"StartPos\"", "\"name\": \"Start\"",
            "Prefab/Level/Stage1.json:1: level 1 has no start point (a direct child named 'StartPos')" },
        { "a file that does not name the schema", Level, "  \"$schema\": \"../../cutwater.schema.json\",\n", "",
            "Prefab/Level/Stage1.json:1: names no schema: add \"$schema\": \"../../cutwater.schema.json\"" },
        { "a schema behind the code", "cutwater.schema.json", "\"definitions\": {", "\"definitions\": { \"old\": {},",
            "cutwater.schema.json:1: out of date with the code's content keys" },
        { "a cut picture", "Graphics/Items/Item30.png", null!, "cut",
            "Graphics/Items/Item30.png:1: " },
        { "a tuning value out of its range", Tuning, "\"RouletteBlank\": 10", "\"RouletteBlank\": 0",
            "Framework/Tuning.json:1: object 'Tuning', field 'TuningScript.RouletteBlank': 0 is outside 1..99999; the built-in 10 is used" },
        { "a tuning value that is not a number", Tuning, "\"GameUpProgress\": 5", "\"GameUpProgress\": \"five\"",
            "Framework/Tuning.json:@LINE: object 'Tuning', field 'TuningScript.GameUpProgress': expected a number" },
        { "more levels tuned than there are", Tuning, "\"GameMaxLevel\": 20", "\"GameMaxLevel\": 21",
            "Framework/Tuning.json:1: GameMaxLevel is 21, but there is no level 21 (Prefab/Level/Stage21.json)" },
        { "no tuning file", Tuning, null!, null!,
            "Framework/Tuning.json:1: missing: the game would play with its built-in tuning" },
    };

    /// <summary>
    /// A row's two nullable texts choose the breakage: no replacement deletes the file, a
    /// replacement without a text to find halves it, and both together edit it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void EachBreakageIsOneLineNamingTheFileAndTheLine(string what, string file, string? find, string? replace, string expected)
    {
        // Stays 0 unless a text edit sets it, which is how the code after the copy recognises a
        // deleted file.
        int line = 0;
        using var copy = TestContent.Copy(root =>
        {
            var path = Path.Combine(root, file);
            // This check has to come before the one on find, because the deletion rows leave both
            // null and would otherwise be cut in half instead of removed.
            if (replace == null) { File.Delete(path); return; }
            if (find == null)
            {
                // A picture cut short.
                var bytes = File.ReadAllBytes(path);
                // The row's replacement text is not written here; it just has to be non-null to
                // get past the deletion check.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                return;
            }
            // Replaces the first occurrence alone, unlike string.Replace, so that a single line is
            // at fault and its number is known.
            var text = File.ReadAllText(path);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            Assert.True(at >= 0, $"{what}: '{find}' is not in {file}");
            File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
            line = text[..at].Count(c => c == '\n') + 1;
        });
        if (expected.Contains("@LINE", StringComparison.Ordinal) && line == 0)
        {
            // A deleted part: the line of the level that places it.
            var level = File.ReadAllText(Path.Combine(copy.Path, Level));
            line = level[..level.IndexOf("\"Prefab/Parts/CutBlock\"", StringComparison.Ordinal)].Count(c => c == '\n') + 1;
        }
        var (exit, problems, _) = Validate(copy.Path, replays: false);
        Assert.Equal(1, exit);
        var want = expected.Replace("@LINE", line.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Matching by prefix lets a row leave out the end of a message, as the cut picture does by
        // giving just its path and line. Other problems may be reported beside the wanted one.
        Assert.True(problems.Any(p => p.StartsWith(want, StringComparison.Ordinal)), $"{what}: no line starting '{want}' in\n{string.Join("\n", problems)}");
        // Whatever else the breakage causes must still have the form path:line: text, with no
        // colon or white space in the path.
        Assert.All(problems, p => Assert.Matches(@"^[^:\s]+:\d+: \S", p));
    }

    [Fact]
    public void AReplayThatNoLongerClearsAndAWrongMoveThatNoLongerFailsAreNamed()
    {
        using var copy = TestContent.Copy(root =>
        {
            // Level 1's replay no longer touches anything, and its wrong move is the replay that clears it.
            var replay = Path.Combine(root, "Replays", "Stage1.json");
            var mistake = Path.Combine(root, "Replays", "Mistakes", "Stage1.json");
            // The copy must come before the next write, which empties the replay; the other way
            // round the mistake file would receive no moves and would not end in CLEAR.
            File.Copy(replay, mistake, overwrite: true);
            File.WriteAllText(replay, """{ "level": 1, "seed": 1, "events": [] }""");
        });
        var (exit, problems, _) = Validate(copy.Path, replays: true);
        Assert.Equal(1, exit);
        Assert.Contains(problems, p => p.StartsWith("Replays/Stage1.json:1: the replay of level 1 no longer clears it (it ends ", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Replays/Mistakes/Stage1.json:1: the wrong move of level 1 no longer fails it (it ends CLEAR", StringComparison.Ordinal));
        // The two broken files account for the whole output, so the other replays of the copy must
        // still pass.
        Assert.Equal(2, problems.Length);
    }

    /// <summary>
    /// Help has to exit with 0 and go to the first writer, standard output.
    /// </summary>
    [Fact]
    public void HelpListsTheCommands()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], stdout, new StringWriter()));
        Assert.Contains("validate [DIR]", stdout.ToString());
        Assert.Contains("schema [FILE]", stdout.ToString());
    }
}
