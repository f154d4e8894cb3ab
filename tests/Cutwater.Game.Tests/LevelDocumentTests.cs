/*
 * Exercises the level editor's document from both sides: the text it writes after edits, undo and
 * redo, and whether the engine can still read and build that text. Most tests parse a shipped
 * level or the built-in new-level text into a LevelDocument, change entries by index through Set,
 * Insert or Remove, and compare Text() with what it was. Builds and the re-reading tests pass the
 * result to a Host's template parser, after the game's types are registered there. RandomEdit
 * supplies seeded edits for the long runs. One test instead kills a child process while it saves
 * and checks the file left on disk.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Cutwater.Engine;
using Cutwater.Engine.Editing;

namespace Cutwater.Game.Tests;

/// <summary>The level editor's document: what it reads it writes back, every edit undoes exactly, what it writes builds.</summary>
public sealed class LevelDocumentTests
{
    static string LevelFile(int stage) => Path.Combine(TestContent.Root, "Prefab", "Level", $"Stage{stage}.json");

    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void EveryShippedLevelSavesBackByteForByte(int stage)
    {
        var bytes = File.ReadAllBytes(LevelFile(stage));
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        var doc = LevelDocument.Parse(text, LevelFile(stage));
        // Bytes are compared rather than strings, so line endings, a byte order mark or an invalid
        // sequence lost in decoding would show up as a difference.
        Assert.Equal(bytes, System.Text.Encoding.UTF8.GetBytes(doc.Text()));

        // Moved away and back in two steps, it is still the same file.
        int i = FirstPlaced(doc);
        // An entry without a position counts as standing at zero, so the two moves below work on
        // it too.
        var was = LevelDocument.Vector(((JsonObject)doc.Children[i]!)["position"]) ?? Vector3.Zero;
        doc.Set(i, "move", ("position", LevelDocument.Write(was + new Vector3(1.25f, -0.5f, 0))));
        doc.Set(i, "move", ("position", LevelDocument.Write(was)));
        // Where the file gives no position, the moves have written one that was not there, so the
        // text is compared only for an entry that had its own.
        if (((JsonObject)JsonNode.Parse(text)!)["children"]![i]!["position"] != null) Assert.Equal(text, doc.Text());
    }

    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void AMoveRewritesOnlyThePartMoved(int stage)
    {
        var text = File.ReadAllText(LevelFile(stage));
        var doc = LevelDocument.Parse(text, LevelFile(stage));
        // The entry must already have a position, so that the edit replaces a value and does not
        // add a key.
        int i = IndexWhere(doc, e => LevelDocument.PartOf(e) != null && e["position"] != null);
        doc.Set(i, "move", ("position", LevelDocument.Write(new Vector3(1.5f, 2.75f, 0))));
        var after = doc.Text();
        // Everything before the moved entry and after it is the file's own text, untouched.
        using var original = System.Text.Json.JsonDocument.Parse(text);
        // GetRawText returns the entry exactly as the file spells it, spacing included, so its
        // length marks where the untouched tail begins. IndexOf takes the first match, which is
        // entry i as long as no earlier text is identical.
        var raw = original.RootElement.GetProperty("children")[i].GetRawText();
        int at = text.IndexOf(raw, StringComparison.Ordinal);
        Assert.StartsWith(text[..at], after, StringComparison.Ordinal);
        Assert.EndsWith(text[(at + raw.Length)..], after, StringComparison.Ordinal);
        // The range cuts the unchanged head and tail off the new text, leaving what now stands in
        // the entry's place. With 1000 characters and a 50-character entry at 400, it is
        // after[400..^550], whatever length the rewritten entry has.
        Assert.Contains("[1.5, 2.75, 0]", after[at..^(text.Length - at - raw.Length)], StringComparison.Ordinal);
        Builds(after, stage);
    }

    [Fact]
    public void TwoHundredRandomEditsUndoToTheExactFileAndRedoToTheEdited()
    {
        // Fixed seeds make a failing run repeat with the same edits.
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var text = File.ReadAllText(LevelFile(1));
            var doc = LevelDocument.Parse(text, LevelFile(1));
            var rng = new Random(seed);
            for (int n = 0; n < 200; n++)
            {
                RandomEdit(doc, rng);
                // Now and then a step back and forth in the middle, as a designer does.
                if (rng.Next(8) == 0 && doc.CanUndo) { doc.Undo(); if (rng.Next(2) == 0) doc.Redo(); }
            }
            var edited = doc.Text();
            // Guards against a run whose edits changed nothing, which would let the undo check
            // below pass without proving anything.
            Assert.NotEqual(text, edited);
            Builds(edited, 1);
            // Counted before undoing, because the last random step may have left an undone edit
            // that can still be redone. Redoing until CanRedo turns false would then run one edit
            // past the text held in edited.
            int steps = doc.UndoCount;
            while (doc.CanUndo) doc.Undo();
            Assert.Equal(text, doc.Text());
            Assert.False(doc.Dirty);
            for (int s = 0; s < steps; s++) doc.Redo();
            Assert.Equal(edited, doc.Text());
        }
    }

    /// <summary>
    /// After each edit the level is read again taking its unchanged entries over from the reading before: it must
    /// read exactly as the whole file does, through moves, resizes, insertions, removals and undo.
    /// </summary>
    [Theory]
    [InlineData(1, 11)]
    [InlineData(6, 12)]
    [InlineData(14, 13)]
    [InlineData(20, 14)]
    public void Reading_again_from_the_last_reading_reads_as_the_whole_file(int stage, int seed)
    {
        var host = new Host(new HostOptions { ContentRoot = TestContent.Root, Log = new MemoryLog() });
        GameTypes.Register(host.Templates.Registry);
        var doc = LevelDocument.Parse(File.ReadAllText(LevelFile(stage)), LevelFile(stage));
        var file = $"Prefab/Level/Stage{stage}.json";
        var rng = new Random(seed);
        // With a null basis nothing is taken over, so the chain starts from a full reading.
        var last = host.Templates.Parse(doc.Utf8(), file, basis: null);
        for (int step = 0; step < 150; step++)
        {
            // About one step in five undoes. RandomEdit can also leave the document as it was, and
            // the two readings must agree then as well.
            if (rng.Next(5) == 0 && doc.CanUndo) doc.Undo();
            else RandomEdit(doc, rng);
            var again = host.Templates.Parse(doc.Utf8(), file, last);
            // The expected side is parsed afresh from the whole text at every step, so it cannot
            // inherit a mistake from an earlier reading.
            Assert.Equal(host.Templates.Parse(doc.Text(), file).Describe(), again.Describe());
            // Each reading becomes the basis of the next, so a wrongly kept entry would be carried
            // along the chain and not be hidden by a fresh start.
            last = again;
        }
    }

    /// <summary>An entry pointing at one renamed is read again, and fails as the whole file does; renamed back, it reads.</summary>
    [Fact]
    public void A_reference_to_a_renamed_entry_fails_as_the_whole_file_does()
    {
        var host = new Host(new HostOptions { ContentRoot = TestContent.Root, Log = new MemoryLog() });
        GameTypes.Register(host.Templates.Registry);
        var doc = LevelDocument.Parse(File.ReadAllText(LevelFile(1)), LevelFile(1));
        const string file = "Prefab/Level/Stage1.json";
        var first = host.Templates.Parse(doc.Utf8(), file, basis: null);
        int beam = IndexWhere(doc, e => LevelDocument.NameOf(e) == "Beam");
        doc.Set(beam, "rename", ("name", JsonValue.Create("Girder")));
        var whole = Assert.Throws<ContentException>(() => host.Templates.Parse(doc.Utf8(), file, basis: null));
        // The entry that refers to Beam has not changed its own text. Taking it over from the
        // first reading merely because it looks the same would miss the broken reference, so this
        // must fail with the same message as the full reading.
        var again = Assert.Throws<ContentException>(() => host.Templates.Parse(doc.Utf8(), file, first));
        Assert.Equal(whole.Message, again.Message);
        Assert.Contains("Beam", again.Message);
        doc.Undo();
        Assert.Equal(first.Describe(), host.Templates.Parse(doc.Utf8(), file, first).Describe());
    }

    /// <summary>
    /// Picks one entry and one of six kinds of edit. A case whose guard fails falls through to
    /// default, which turns the entry, or does nothing if it is an include. Coordinates are
    /// multiples of a quarter, which floats hold exactly.
    /// </summary>
    static void RandomEdit(LevelDocument doc, Random rng)
    {
        int count = doc.Children.Count;
        int i = rng.Next(count);
        var entry = (JsonObject)doc.Children[i]!;
        switch (rng.Next(6))
        {
            case 0 or 1:
                doc.Set(i, "move", ("position", LevelDocument.Write(new Vector3(rng.Next(-20, 20) * 0.25f, rng.Next(-4, 60) * 0.25f, 0))));
                break;
            case 2 when LevelDocument.PartOf(entry) is "Prefab/Parts/Ground" or "Prefab/Parts/Block" or "Prefab/Parts/CutBlock":
                var size = new Vector3(rng.Next(1, 20) * 0.5f, rng.Next(1, 12) * 0.5f, 3);
                // Mesh and collider get the same size in a single Set, so one undo takes both back
                // together.
                doc.Set(i, "resize", ("MeshFilter/primitiveSize", LevelDocument.Write(size)), ("BoxCollider/size", LevelDocument.Write(size)));
                break;
            case 3:
                var part = new[] { "Prefab/Parts/Coin", "Prefab/Parts/Star", "Prefab/Parts/Block" }[rng.Next(3)];
                // The upper bound of Next is exclusive, so count + 1 lets the new entry also land
                // after the last one. The "Added" prefix is what the removal case later looks for.
                doc.Insert(rng.Next(count + 1), new JsonObject
                {
                    ["part"] = part,
                    ["name"] = doc.UniqueName("Added", LevelDocument.NameOf),
                    ["position"] = LevelDocument.Write(new Vector3(rng.Next(-16, 16) * 0.25f, rng.Next(0, 40) * 0.25f, 0)),
                });
                break;
            // What nothing refers to by name: what these edits added, pickups.
            case 4 when LevelRules.CanRemove(doc, i) && (LevelDocument.NameOf(entry)?.StartsWith("Added", StringComparison.Ordinal) == true
                || LevelDocument.PartOf(entry) is "Prefab/Parts/Coin" or "Prefab/Parts/Star"):
                doc.Remove([i]);
                break;
            case 5 when LevelDocument.IncludeOf(entry) != null:
                doc.Set(i, "move", ("position", LevelDocument.Write(new Vector3(rng.Next(-4, 4) * 0.25f, rng.Next(-4, 4) * 0.25f, 0))));
                break;
            default:
                if (LevelDocument.IncludeOf(entry) != null) break;
                // Turns in steps of 15 degrees, from -90 to 75.
                doc.Set(i, "turn", ("rotation", LevelDocument.Write(new Vector3(0, 0, rng.Next(-6, 6) * 15))));
                break;
        }
    }

    [Fact]
    public void HistoryKeepsAThousandStepsAndSavedStateFollowsUndo()
    {
        var doc = LevelDocument.Parse(LevelDocument.NewLevelText, "new.json");
        int i = FirstPlaced(doc);
        for (int n = 0; n < 1200; n++) doc.Set(i, "move", ("position", LevelDocument.Write(new Vector3(n * 0.25f, 1, 0))));
        // Repeated moves of the same entry are not merged: 1200 calls to Set give 1200 undo steps.
        Assert.Equal(1200, doc.UndoCount);
        doc.MarkSaved(doc.Text());
        Assert.False(doc.Dirty);
        doc.Undo();
        Assert.True(doc.Dirty);
        doc.Redo();
        Assert.False(doc.Dirty);
        // A new edit after an undo drops what could be redone.
        doc.Undo();
        // This brings the history back to 1200 steps, the same count as when it was saved, but
        // with other content. Dirty must still be true, so the step count alone cannot decide it.
        doc.Set(i, "move", ("position", LevelDocument.Write(new Vector3(-2, 1, 0))));
        Assert.False(doc.CanRedo);
        Assert.True(doc.Dirty);
    }

    [Fact]
    public void TheStartPointAndTheLastGoalCannotBeRemoved()
    {
        var doc = LevelDocument.Parse(LevelDocument.NewLevelText, "new.json");
        int start = IndexWhere(doc, LevelRules.IsStart), goal = IndexWhere(doc, LevelRules.IsGoal);
        Assert.False(LevelRules.CanRemove(doc, start));
        Assert.False(LevelRules.CanRemove(doc, goal));
        // Appended at the end, so the index held in goal still points at the first gate.
        doc.Insert(doc.Children.Count, new JsonObject { ["part"] = "Prefab/Parts/GoalGate", ["position"] = LevelDocument.Write(new Vector3(2, 3, 0)) });
        Assert.True(LevelRules.CanRemove(doc, goal));
        // The set is judged as a whole: with two goals the first may go alone, but removing both
        // would leave none.
        Assert.False(LevelRules.CanRemove(doc, [goal, doc.Children.Count - 1]));
    }

    [Fact]
    public void ANewLevelBuildsWithItsStartAndDoor() => Builds(LevelDocument.NewLevelText.Replace("StageNew", "Stage99", StringComparison.Ordinal), 99);

    [Fact]
    public void NewEntriesAreWrittenOnALineWhenTheyFitAndBrokenWhenNot()
    {
        var doc = LevelDocument.Parse(LevelDocument.NewLevelText, "new.json");
        doc.Insert(doc.Children.Count, new JsonObject { ["part"] = "Prefab/Parts/Coin", ["name"] = "Coin1", ["position"] = LevelDocument.Write(new Vector3(0.5f, 1.25f, 0)) });
        var big = new JsonObject { ["part"] = "Prefab/Parts/Ground", ["name"] = "Long", ["position"] = LevelDocument.Write(new Vector3(0, 1, 0)) };
        big["MeshFilter"] = new JsonObject { ["primitiveSize"] = LevelDocument.Write(new Vector3(11, 3, 3)) };
        big["BoxCollider"] = new JsonObject { ["size"] = LevelDocument.Write(new Vector3(11, 3, 3)) };
        // Values such as 1.4f and 11.02f have no exact binary form. They check that a float is
        // written in its short decimal form, not as the digits of its widened value.
        big["overrides"] = new JsonObject { ["Grass"] = new JsonObject { ["position"] = LevelDocument.Write(new Vector3(0, 1.4f, 0)), ["MeshFilter"] = new JsonObject { ["primitiveSize"] = LevelDocument.Write(new Vector3(11.02f, 0.22f, 3.04f)) } } };
        doc.Insert(doc.Children.Count, big);
        var text = doc.Text();
        Assert.Contains("    {\"part\": \"Prefab/Parts/Coin\", \"name\": \"Coin1\", \"position\": [0.5, 1.25, 0]},\n", text, StringComparison.Ordinal);
        Assert.Contains("      \"overrides\": {\"Grass\": {\"position\": [0, 1.4, 0], \"MeshFilter\": {\"primitiveSize\": [11.02, 0.22, 3.04]}}}\n", text, StringComparison.Ordinal);
        // The limit holds for every line of the file, and the overlong line itself is the failure
        // message.
        foreach (var line in text.Split('\n')) Assert.True(line.Length <= LevelWriter.Width, line);
        Builds(text, 1);
    }

    [Fact]
    public void AKillDuringSaveLeavesTheOldFileOrTheNew()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "Stage1.json");
        // The texts differ in letter and in length (300,001 and 200,001 characters), so a cut-off
        // or mixed file equals neither.
        var (a, b) = KillProbeTexts();
        File.WriteAllText(file, a);
        var rng = new Random(7);
        for (int round = 0; round < 6; round++)
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(ChildProcess.DotnetHost(),
                [ChildProcess.ProjectDll(Path.Combine("tests", "Cutwater.StoreKillProbe"), "Cutwater.StoreKillProbe"), "levelsave", file])
            { RedirectStandardOutput = true, UseShellExecute = false })!;
            // Blocks until the child reports that it is saving, so the kill does not land during
            // its startup.
            Assert.Equal("saving", p.StandardOutput.ReadLine());
            // A delay of 5 to 119 ms makes the kills land at different moments of the writing.
            Thread.Sleep(rng.Next(5, 120));
            p.Kill();
            // Waits until the process is really gone, so that nothing is still writing when the
            // file is read. The file is not reset between rounds: each starts from what the last
            // kill left.
            p.WaitForExit();
            var now = File.ReadAllText(file);
            Assert.True(now == a || now == b, $"round {round}: the file is neither the old text nor the new ({now.Length} chars)");
        }
    }

    /// <summary>The two texts the probe writes by turns (as the probe makes them).</summary>
    static (string A, string B) KillProbeTexts() => (new string('a', 300_000) + "\n", new string('b', 200_000) + "\n");

    static int FirstPlaced(LevelDocument doc)
    {
        for (int i = 0; i < doc.Children.Count; i++)
            if (doc.Children[i] is JsonObject e && LevelDocument.PartOf(e) != null) return i;
        throw new InvalidOperationException("no part placed");
    }

    /// <summary>
    /// Gives -1 when nothing matches, where FirstPlaced throws; callers here use the index without
    /// checking it.
    /// </summary>
    static int IndexWhere(LevelDocument doc, Func<JsonObject, bool> test)
    {
        for (int i = 0; i < doc.Children.Count; i++)
            if (doc.Children[i] is JsonObject e && test(e)) return i;
        return -1;
    }

    /// <summary>The text reads as a level of the game's content and builds, start point included.</summary>
    static void Builds(string text, int stage)
    {
        var host = new Host(new HostOptions { ContentRoot = TestContent.Root, Log = new MemoryLog() });
        GameTypes.Register(host.Templates.Registry);
        var t = host.Templates.Parse(text, $"Prefab/Level/Stage{stage}.json");
        // Parsing alone would not show that the parts can be created, so the template is also
        // instantiated. An exception from either step fails the calling test.
        var level = host.Instantiate(t);
        Assert.NotNull(level.FindChild("StartPos"));
    }
}
