/*
 * Writes small JSON files to a temporary folder, loads them through a host rooted there and checks
 * how parts and groups are merged into the templates that place them. One test compares a placed
 * part with the same objects written by hand, and the others look at the built objects or at the
 * error a bad file gives. The second class rewrites a part after loading, calls Reload and checks
 * which templates are replaced. TplThing is the component used throughout, and it has to be
 * registered before a file that names it is loaded.
 */
using System.Numerics;

namespace Cutwater.Engine.Tests;

/// <summary>Templates placing parts: overrides, nested parts, groups, references into parts, and what a bad placement says.</summary>
public sealed class TemplatePartsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets an empty
    /// folder and can reuse file names such as "Level".
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "cutwater-parts-" + Guid.NewGuid().ToString("N"));

    public TemplatePartsTests() => Directory.CreateDirectory(_root);
    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Takes the path as content writes it, without extension, and creates missing folders, so
    /// "Parts/Gadget" works in an empty root.
    /// </summary>
    void Write(string path, string json)
    {
        var file = Path.Combine(_root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// The folder goes in as the content root, which is why "Level" finds Level.json in it.
    /// </summary>
    Host MakeHost(out MemoryLog log)
    {
        var h = TestHost.Make(out log, _root);
        h.Templates.Registry.Register<TplThing>();
        return h;
    }

    Template Load(Host h, string path) => h.Resources.LoadOrThrow<Template>(path)!;

    // A gadget: a reference and an event inside it, two components of one type on its root, a nested plain object.
    const string Gadget = """
    {
      "name": "Gadget", "tag": "Player", "position": [5, 5, 5],
      "components": [
        { "type": "TplThing", "count": 1, "other": { "ref": "Arm/Hand" }, "settings": { "speed": 2, "steps": [1, 2] },
          "onFire": [ { "target": "Arm/Hand", "component": "TplThing", "method": "Say", "argument": "in" } ] },
        { "type": "TplThing", "count": 2 }
      ],
      "children": [ { "name": "Arm", "position": [1, 0, 0], "children": [
        { "name": "Hand", "components": [ { "type": "TplThing", "label": "hand", "other": { "ref": "" } } ] } ] } ]
    }
    """;

    /// <summary>
    /// Shows the merge rules by comparison. Given values replace the part's and the rest stays:
    /// settings takes speed 7 but keeps steps [1, 2]. Indexes count from zero, so "TplThing[1]" is
    /// the second component of that type. Added components and children go after the part's own.
    /// </summary>
    [Fact]
    public void APlacedPartBuildsWhatItsInlineCopyBuilds()
    {
        Write("Parts/Gadget", Gadget);
        // References written here start at this file's root, as "Target" and "G1/Arm" do. Those
        // inside the part start at the part's root, so "Arm/Hand" becomes "G1/Arm/Hand" and the
        // empty one on the hand becomes "G1". The second placement gives no name or position and
        // so keeps "Gadget" and [5, 5, 5].
        Write("Level", """
        { "name": "Level", "components": [ { "type": "TplThing" } ], "children": [
          { "name": "Target", "components": [ { "type": "TplThing" } ] },
          { "part": "Parts/Gadget", "name": "G1", "position": [1, 2, 3],
            "TplThing": { "count": 10, "settings": { "speed": 7 }, "otherThing": { "ref": "Target" } },
            "TplThing[1]": { "enabled": false, "label": "second" },
            "components": [ { "type": "TplThing", "label": "added", "other": { "ref": "G1/Arm" } } ],
            "children": [ { "name": "Extra" } ],
            "overrides": { "Arm/Hand": { "active": false, "TplThing": { "label": "changed" } }, "Arm": { "scale": 2 } } },
          { "part": "Parts/Gadget" }
        ] }
        """);
        // The same objects written out by hand.
        Write("Inline", """
        { "name": "Level", "components": [ { "type": "TplThing" } ], "children": [
          { "name": "Target", "components": [ { "type": "TplThing" } ] },
          { "name": "G1", "tag": "Player", "position": [1, 2, 3],
            "components": [
              { "type": "TplThing", "count": 10, "other": { "ref": "G1/Arm/Hand" }, "settings": { "speed": 7, "steps": [1, 2] },
                "onFire": [ { "target": "G1/Arm/Hand", "component": "TplThing", "method": "Say", "argument": "in" } ],
                "otherThing": { "ref": "Target" } },
              { "type": "TplThing", "count": 2, "enabled": false, "label": "second" },
              { "type": "TplThing", "label": "added", "other": { "ref": "G1/Arm" } } ],
            "children": [
              { "name": "Arm", "position": [1, 0, 0], "scale": 2, "children": [
                { "name": "Hand", "active": false, "components": [ { "type": "TplThing", "label": "changed", "other": { "ref": "G1" } } ] } ] },
              { "name": "Extra" } ] },
          { "name": "Gadget", "tag": "Player", "position": [5, 5, 5],
            "components": [
              { "type": "TplThing", "count": 1, "other": { "ref": "Gadget/Arm/Hand" }, "settings": { "speed": 2, "steps": [1, 2] },
                "onFire": [ { "target": "Gadget/Arm/Hand", "component": "TplThing", "method": "Say", "argument": "in" } ] },
              { "type": "TplThing", "count": 2 } ],
            "children": [ { "name": "Arm", "position": [1, 0, 0], "children": [
              { "name": "Hand", "components": [ { "type": "TplThing", "label": "hand", "other": { "ref": "Gadget" } } ] } ] } ] }
        ] }
        """);
        var h = MakeHost(out var log);
        var placed = Load(h, "Level");
        // The descriptions must be equal, so a difference in order, values or resolved references
        // between the two files fails here.
        Assert.Equal(Load(h, "Inline").Describe(), placed.Describe());
        // The part is placed twice but listed once.
        Assert.Equal(["Parts/Gadget"], placed.Parts);

        // Built: the copies' references and events land on their own objects, not on the other copy's.
        var level = h.Instantiate(placed);
        var g1 = level.FindChild("G1")!;
        var g2 = level.FindChild("Gadget")!;
        var t1 = g1.GetComponent<TplThing>()!;
        var t2 = g2.GetComponent<TplThing>()!;
        Assert.Same(g1.FindChild("Arm/Hand"), t1.other);
        Assert.Same(g2.FindChild("Arm/Hand"), t2.other);
        Assert.Same(level.FindChild("Target")!.GetComponent<TplThing>(), t1.otherThing);
        t1.onFire.Invoke();
        Assert.Equal(["in"], g1.FindChild("Arm/Hand")!.GetComponent<TplThing>()!.Heard);
        // Only the first copy's event was fired. A message here would mean that the copies share a
        // target.
        Assert.Empty(g2.FindChild("Arm/Hand")!.GetComponent<TplThing>()!.Heard);
        // The first copy's speed of 7 must not reach the second, which still has the part's own 2.
        Assert.Equal(2, t2.settings!.speed);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void PartsNestAndALevelReachesThroughThemAndItsEventsTargetObjectsInsideThem()
    {
        Write("Parts/Gadget", Gadget);
        // A variant: a file that is itself a placement.
        Write("Parts/BigGadget", """{ "part": "Parts/Gadget", "name": "BigGadget", "scale": 3, "overrides": { "Arm/Hand": { "TplThing": { "count": 5 } } } }""");
        // Uses the variant and the plain gadget side by side under new names, so paths from above
        // go through "Left" and "Right".
        Write("Parts/Pair", """
        { "name": "Pair", "children": [ { "part": "Parts/BigGadget", "name": "Left" }, { "part": "Parts/Gadget", "name": "Right", "position": [2, 0, 0] } ] }
        """);
        // The root's reference and event reach two parts deep. The overrides path is relative to
        // the placed part, so it starts at "Left" and leaves out "P".
        Write("Level", """
        { "name": "Level", "components": [ { "type": "TplThing", "otherThing": { "ref": "P/Left/Arm/Hand" },
            "onFire": [ { "target": "P/Right/Arm/Hand", "component": "TplThing", "method": "Times", "argument": 4 } ] } ],
          "children": [ { "part": "Parts/Pair", "name": "P", "overrides": { "Left/Arm": { "position": [0, 9, 0] }, "Left/Arm/Hand": { "TplThing": { "label": "deep" } } } } ] }
        """);
        var h = MakeHost(out var log);
        var t = Load(h, "Level");
        // Files reached only through other parts are listed too. Sorting keeps the check
        // independent of the order they are listed in.
        Assert.Equal(["Parts/BigGadget", "Parts/Gadget", "Parts/Pair"], t.Parts.Order());

        var level = h.Instantiate(t);
        var hand = level.FindChild("P/Left/Arm/Hand")!.GetComponent<TplThing>()!;
        // The label comes from the level and the count from BigGadget, so overrides of two files
        // on one component add up instead of the outer one replacing the inner.
        Assert.Equal(("deep", 5), (hand.label, hand.count));
        Assert.Equal(new Vector3(0, 9, 0), level.FindChild("P/Left/Arm")!.Transform.LocalPosition);
        // The scale was given by the variant and survives two further placements that don't
        // mention it.
        Assert.Equal(new Vector3(3), level.FindChild("P/Left")!.Transform.LocalScale);
        var root = level.GetComponent<TplThing>()!;
        Assert.Same(hand, root.otherThing);
        root.onFire.Invoke();
        // The event's number 4 arrives as an argument, and the hand on the right side records it
        // as "x4".
        Assert.Equal(["x4"], level.FindChild("P/Right/Arm/Hand")!.GetComponent<TplThing>()!.Heard);
        // The parts themselves are as written: a placement changes its copy only.
        Assert.Equal("hand", h.Instantiate(Load(h, "Parts/Gadget")).FindChild("Arm/Hand")!.GetComponent<TplThing>()!.label);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AnIncludedGroupPutsItsObjectsSideBySideMovedByItsPosition()
    {
        // A reference in a group can name another object of the group, here "Right" from "Left",
        // although the group makes no parent object for them.
        Write("Parts/Banks", """
        { "group": "Banks", "objects": [
          { "name": "Left", "position": [-1, 0.5, 0], "components": [ { "type": "TplThing", "other": { "ref": "Right" } } ] },
          { "part": "Parts/Gadget", "name": "Right", "position": [1, 0, 0] } ] }
        """);
        Write("Parts/Gadget", Gadget);
        Write("Level", """
        { "name": "Level", "children": [ { "name": "First" },
          { "include": "Parts/Banks", "position": [0, 2, 0], "overrides": { "Right/Arm/Hand": { "TplThing": { "label": "moved" } } } },
          { "name": "Last" } ] }
        """);
        var h = MakeHost(out var log);
        var level = h.Instantiate(Load(h, "Level"));

        // The group's two objects take the place of the include, between First and Last, directly
        // under the level.
        Assert.Equal(["First", "Left", "Right", "Last"], level.Children.Select(c => c.Name));
        // The include's position is added to the object's own: [-1, 0.5, 0] plus [0, 2, 0] gives
        // [-1, 2.5, 0].
        Assert.Equal(new Vector3(-1, 2.5f, 0), level.FindChild("Left")!.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 0), level.FindChild("Right")!.Transform.LocalPosition);
        Assert.Same(level.FindChild("Right"), level.FindChild("Left")!.GetComponent<TplThing>()!.other);
        Assert.Equal("moved", level.FindChild("Right/Arm/Hand")!.GetComponent<TplThing>()!.label);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The field is compared exactly and the last text only as a part of the message. For
    /// "TplThing[2]" the gadget has two such components, so the valid indexes are 0 and 1.
    /// </summary>
    public static TheoryData<string, string, string> BadPlacements() => new()
    {
        // A placement's text, the field the message names, and what it says.
        { """{ "part": "Parts/Nothing" }""", "part", "part 'Parts/Nothing' not found" },
        { """{ "part": "../outside" }""", "part", "'..'" },
        { """{ "part": "Parts/Gadget", "overrides": { "Arm/Hnd": { "active": false } } }""", "overrides.Arm/Hnd", "did you mean 'Arm/Hand'?" },
        { """{ "part": "Parts/Gadget", "TplThingy": { "count": 1 } }""", "TplThingy", "did you mean 'TplThing'?" },
        { """{ "part": "Parts/Gadget", "TplThing[2]": { "count": 1 } }""", "TplThing[2]", "has 2 TplThing" },
        { """{ "part": "Parts/Gadget", "TplThing[x]": { "count": 1 } }""", "TplThing[x]", "whole number" },
        { """{ "part": "Parts/Gadget", "TplThing": { "cont": 1 } }""", "cont", "TplThing has no key 'cont' (did you mean 'count'?)" },
        { """{ "part": "Parts/Gadget", "TplThing": { "type": "TplThing" } }""", "TplThing.type", "keeps its type" },
        { """{ "part": "Parts/Gadget", "overrides": { "Arm": { "name": "Leg" } } }""", "name", "keeps its name" },
        { """{ "part": "Parts/Gadget", "TplThing": { "other": { "ref": "Arm/Nope" } } }""", "TplThing.other", "reference 'Arm/Nope'" },
        { """{ "part": "Parts/Group" }""", "part", "is a group" },
        { """{ "include": "Parts/Gadget" }""", "include", "is not a group" },
        { """{ "include": "Parts/Group", "scale": 2 }""", "scale", "unknown include property" },
        { """{ "part": "Parts/Loop" }""", "part", "refers to itself" },
        { """{ "part": "Parts/Broken" }""", "part", "Parts/Broken.json" },
    };

    [Theory]
    [MemberData(nameof(BadPlacements))]
    public void ABadPlacementNamesTheFileTheObjectAndTheKey(string placement, string field, string problem)
    {
        // These files are written for every case, though a placement uses only some of them. A
        // broken file that isn't placed does no harm, since Level doesn't refer to it.
        Write("Parts/Gadget", Gadget);
        Write("Parts/Group", """{ "group": "Group", "objects": [ { "name": "A" } ] }""");
        // Loop places Loop2, which places Loop again, so the circle is found only by following
        // both files.
        Write("Parts/Loop", """{ "name": "Loop", "children": [ { "part": "Parts/Loop2" } ] }""");
        Write("Parts/Loop2", """{ "name": "Loop2", "children": [ { "part": "Parts/Loop" } ] }""");
        // The fault is inside this part: its override names an object that the gadget lacks. The
        // error still belongs to the placing file, with this part's file named in the message.
        Write("Parts/Broken", """{ "name": "Broken", "children": [ { "part": "Parts/Gadget", "overrides": { "Nope": {} } } ] }""");
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // placement.
        Write("Level", $$"""{ "name": "Level", "children": [ { "name": "Holder", "children": [ {{placement}} ] } ] }""");
        var h = MakeHost(out _);

        var e = Assert.Throws<ContentException>(() => Load(h, "Level"));
        Assert.Equal("Level.json", e.File);
        // Only the start is checked, because the path may go on into the placed object.
        Assert.StartsWith("Holder", e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void APartsOwnReferenceCannotLeaveThePart()
    {
        // The level does have a Target next to the placement, so the reference would be found if
        // it were looked up from the level.
        Write("Level", """{ "name": "Level", "children": [ { "name": "Target" }, { "part": "Parts/Gadget" } ] }""");
        var h = MakeHost(out _);
        // It resolves from the part's root, whatever the placing file holds.
        Write("Parts/Gadget", """{ "name": "Gadget", "components": [ { "type": "TplThing", "other": { "ref": "Target" } } ] }""");
        var e = Assert.Throws<ContentException>(() => Load(h, "Level"));
        // Here the message must lead to the part's file, where the reference is written, and not
        // just to the level that was asked for.
        Assert.Contains("Parts/Gadget.json", e.Message);
        Assert.Contains("reference 'Target' points to no object", e.Message);
    }
}

/// <summary>A changed file read again: the templates placing it follow, parts first, and a broken one changes nothing.</summary>
public sealed class ResourceReloadTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "cutwater-reload-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates the Parts folder in advance, because Write in this class doesn't create folders.
    /// </summary>
    public ResourceReloadTests() => Directory.CreateDirectory(Path.Combine(_root, "Parts"));
    public void Dispose() => Directory.Delete(_root, true);

    void Write(string path, string json) => File.WriteAllText(Path.Combine(_root, path + ".json"), json);

    [Fact]
    public void AChangedPartIsReadAgainAndSoIsEveryTemplateAboveItInOrder()
    {
        // The level depends on Leaf by two routes, through Mid and directly as "Own", so a reload
        // has to update both and still handle the level once.
        Write("Parts/Leaf", """{ "name": "Leaf", "components": [ { "type": "TplThing", "count": 1 } ] }""");
        Write("Parts/Mid", """{ "name": "Mid", "children": [ { "part": "Parts/Leaf" } ] }""");
        Write("Level", """{ "name": "Level", "children": [ { "part": "Parts/Mid" }, { "part": "Parts/Leaf", "name": "Own" } ] }""");
        Write("Other", """{ "name": "Other" }""");
        var h = TestHost.Make(out _, _root);
        h.Templates.Registry.Register<TplThing>();
        var level = h.Resources.LoadOrThrow<Template>("Level")!;
        // Has no parts, and serves to show that a reload leaves unrelated templates alone.
        var other = h.Resources.LoadOrThrow<Template>("Other")!;

        Write("Parts/Leaf", """{ "name": "Leaf", "components": [ { "type": "TplThing", "count": 2 } ] }""");
        // Reload takes the path of the file on disk, with its extension, while loading uses the
        // content path without one.
        var done = h.Resources.Reload(Path.Combine(_root, "Parts/Leaf.json"));

        // A template is built from the parts below it, so Leaf and Mid come before Level. In
        // another order, Level would take in old copies.
        Assert.Equal(["Parts/Leaf", "Parts/Mid", "Level"], done.Select(d => d.Path));
        Assert.All(done, d => Assert.Null(d.Error));
        var now = h.Resources.LoadOrThrow<Template>("Level")!;
        // A reload makes a new template and doesn't change the old one in place, so code that
        // holds a template must load it again to see the change.
        Assert.NotSame(level, now);
        Assert.Same(other, h.Resources.LoadOrThrow<Template>("Other"));
        var built = h.Instantiate(now);
        // One count is reached through Mid and the other directly, so a part left stale on either
        // route would show 1.
        Assert.Equal(2, built.FindChild("Mid/Leaf")!.GetComponent<TplThing>()!.count);
        Assert.Equal(2, built.FindChild("Own")!.GetComponent<TplThing>()!.count);

        // Broken: the part and everything above it stay as they were, and the part's file is named.
        Write("Parts/Leaf", """{ "name": "Leaf", "components": [ { "type": "TplThing", "count": "many" } ] }""");
        // The text "many" can't be read into the integer count. There is a single result, for the
        // part itself, because the templates above it are not attempted.
        var failed = Assert.Single(h.Resources.Reload(Path.Combine(_root, "Parts/Leaf.json")));
        Assert.Equal("Parts/Leaf.json", failed.Error!.File);
        Assert.Same(now, h.Resources.LoadOrThrow<Template>("Level"));
        // The part still loads with the count of 2 from its last good version, although the file
        // on disk is now broken.
        Assert.Equal(2, h.Instantiate(h.Resources.LoadOrThrow<Template>("Parts/Leaf")!).GetComponent<TplThing>()!.count);
    }
}
