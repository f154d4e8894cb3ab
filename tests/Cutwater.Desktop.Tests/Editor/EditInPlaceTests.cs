/*
 * Checks that updating a shown level in place ends in the same level as building it whole. Editing
 * holds a TestGame at one stage with the LevelDocument and LevelView over it; a test changes the
 * document and calls Compare. Compare shows the edit, writes the live level out as text through
 * Tree, restarts the level from the document's full text and writes that out too, and SameTree
 * reports the first difference. The in-place text has to be taken before the restart, which
 * replaces the level. Still runs frames between the steps so that behaviours have started before
 * the text is taken.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Cutwater.Desktop.Editor;
using Cutwater.Engine;
using Cutwater.Engine.Editing;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// An edit in the editor updates the level shown in place; what stands afterwards must be what building the whole
/// level from the edited file gives: the same objects, in the same order, with the same transforms and content keys,
/// once the frames after it have run (held still, as the editor holds them).
/// </summary>
public sealed class EditInPlaceTests
{
    sealed class Editing : IDisposable
    {
        public readonly TestGame Game;
        public readonly LevelDocument Doc;
        public readonly LevelView View;
        readonly LevelFile _file;

        public Editing(int stage)
        {
            Game = new TestGameBuilder().Level(stage).Build();
            _file = new LevelFile(TestContent.Root, stage);
            Doc = LevelDocument.Parse(File.ReadAllText(_file.Path), _file.Path);
            View = new LevelView(Game.Host, _file);
            // The first showing is a full build from Doc, so later edits are measured against a
            // level that came from the same document.
            Assert.Equal(LevelView.Outcome.Rebuilt, View.Show(Doc, rebuild: true));
            Still(3);
        }

        public SceneObject Level => Game.Host.Scene.FindComponent<StageLevelControllerScript>()!.CurrentLevel!;

        public void Still(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Set before each frame and not once, so a scale left by one frame does not reach
                // the next.
                Game.Host.Time.Scale = 0;
                Game.Frame();
                View.Adopt();
            }
        }

        /// <summary>The edit as the editor takes it in, then the level it leaves beside the one a full build of the file gives.</summary>
        public (LevelView.Outcome Outcome, string InPlace, string Rebuilt) Compare()
        {
            var outcome = View.Show(Doc, rebuild: false);
            Still(3);
            var inPlace = Tree(Level, View.Shown!);
            // Read from the file's own text, with no earlier reading to take entries over from.
            var full = Game.Host.Templates.Parse(Doc.Text(), Game.Host.Resources.Relative(_file.Path));
            // The view's own reading of the edit must equal a fresh reading of the whole text.
            // This catches a wrong template even where the objects happen to agree.
            Assert.Equal(full.Describe(), View.Shown!.Describe());
            // The edited text is not written to disk: the template goes into the resource store
            // under the level's path, and the restart builds from it.
            Game.Host.Resources.Put(_file.ResourcePath, full);
            Game.Host.Scene.FindComponent<StageLevelControllerScript>()!.Restart();
            Still(3);
            var rebuilt = Tree(Level, View.Shown!);
            // The editor goes on from the level just built.
            View.Show(Doc, rebuild: true);
            Still(3);
            return (outcome, inPlace, rebuilt);
        }

        /// <summary>
        /// Gives the first entry that passes the test, skipping children that are not objects. It
        /// throws when there is none, so content that lost an entry fails loudly instead of having
        /// another entry edited.
        /// </summary>
        public int Index(Func<JsonObject, bool> test)
        {
            for (int i = 0; i < Doc.Children.Count; i++)
                if (Doc.Children[i] is JsonObject e && test(e)) return i;
            throw new InvalidOperationException("no such entry");
        }

        public int Named(string name) => Index(e => LevelDocument.NameOf(e) == name);
        /// <summary>
        /// A part can be brought in under either of two keys, so both are compared: Part("Star")
        /// finds an entry whose part or include is "Prefab/Parts/Star". Where a level has several,
        /// the first is taken.
        /// </summary>
        public int Part(string part) => Index(e => LevelDocument.PartOf(e) == "Prefab/Parts/" + part || LevelDocument.IncludeOf(e) == "Prefab/Parts/" + part);

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Each row gives the edit's name, a stage that has the entries it needs, and whether the view
    /// should manage it in place (true) or build the level again (false). The name must match a
    /// case in the test below word for word; one without a case throws.
    /// </summary>
    public static TheoryData<string, int, bool> Edits => new()
    {
        { "a ground moved", 1, true },
        { "the start point moved (the walker goes with it)", 1, false },
        { "a block turned", 1, true },
        { "a ground resized (mesh, collider, grass)", 1, true },
        { "a lava pit's key set", 1, true },
        { "the beam a block to cut hangs from moved", 1, true },
        { "the beam a block to cut hangs from resized", 1, false },
        { "the walker's direction turned", 1, false },
        { "a group moved (rising lava)", 3, true },
        { "a lever's key set", 3, true },
        { "a coin added", 6, true },
        { "a block to cut added with its beam", 6, true },
        { "the star removed", 6, true },
        { "a coin added, then undone", 6, true },
        { "the key and its cage moved", 10, true },
        { "a moving floor moved", 14, true },
        { "a turret moved", 12, true },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_in_place_leaves_what_a_rebuild_builds(string edit, int stage, bool inPlace)
    {
        using var e = new Editing(stage);
        var doc = e.Doc;
        switch (edit)
        {
            case "a ground moved": doc.Set(e.Named("LeftTower"), "move", ("position", LevelDocument.Write(new Vector3(-3, 2.5f, 0)))); break;
            case "the start point moved (the walker goes with it)": doc.Set(e.Named("StartPos"), "move", ("position", LevelDocument.Write(new Vector3(-4.5f, 6.05f, 0)))); break;
            case "a block turned": doc.Set(e.Named("LeftTower"), "turn", ("rotation", LevelDocument.Write(new Vector3(0, 0, 30)))); break;
            case "a ground resized (mesh, collider, grass)":
                // One edit changes three keys, so mesh, collider and the grass child's overridden
                // position reach the view together.
                doc.Set(e.Named("LeftTower"), "resize", ("MeshFilter/primitiveSize", LevelDocument.Write(new Vector3(3, 4, 3))), ("BoxCollider/size", LevelDocument.Write(new Vector3(3, 4, 3))),
                    ("overrides/Grass/position", LevelDocument.Write(new Vector3(0, 1.9f, 0))));
                break;
            case "a lava pit's key set": doc.Set(e.Part("LavaPit"), "set", ("LavaScript/_initialSpeed", JsonValue.Create(0.5))); break;
            case "the beam a block to cut hangs from moved": doc.Set(e.Named("Block2Anchor"), "move", ("position", LevelDocument.Write(new Vector3(-1.25f, 6.5f, 0)))); break;
            case "the beam a block to cut hangs from resized": doc.Set(e.Named("Beam"), "resize", ("MeshFilter/primitiveSize", LevelDocument.Write(new Vector3(2.5f, 0.5f, 3)))); break;
            case "the walker's direction turned":
                // This replaces the components of the level itself, not of an entry among its
                // children, and is expected to lead to a full rebuild.
                doc.SetRoot("components", JsonNode.Parse("""[{"type": "GameMainScript", "initialMoveDir": "LEFT", "_initialFlagCount": 0}]"""), "walker");
                break;
            case "a group moved (rising lava)": doc.Set(e.Part("RisingLava"), "move", ("position", LevelDocument.Write(new Vector3(0.5f, 0.25f, 0)))); break;
            case "a lever's key set": doc.Set(e.Part("WaterEmitterLever"), "set", ("WaterEmitterScript/showDownTutorial", JsonValue.Create(false))); break;
            case "a coin added": doc.Insert(doc.Children.Count, Entry("Coin", "AddedCoin", new Vector3(1, 8, 0))); break;
            case "a block to cut added with its beam":
            {
                var beam = Entry("Block", "NewBeam", new Vector3(0, 10.3f, 0));
                beam["MeshFilter"] = new JsonObject { ["primitiveSize"] = LevelDocument.Write(new Vector3(2, 0.6f, 3)) };
                var cut = Entry("CutBlock", "NewCut", new Vector3(0, 8, 0));
                cut["MeshCutScript"] = JsonNode.Parse("""{"baseObj": {"ref": "NewBeam"}, "cutCallback": [{"target": "", "component": "GameMainScript", "method": "OnClear"}]}""");
                int n = doc.Children.Count;
                // The block refers to the beam by the name "NewBeam", so both go in as one edit,
                // at n and n + 1. Two edits would leave the document for a while with one but not
                // the other.
                doc.Apply(new Edit("add", [new Change(null, n, null, beam), new Change(null, n + 1, null, cut)]));
                break;
            }
            case "the star removed": doc.Remove([e.Part("Star")]); break;
            case "a coin added, then undone":
                // Put in at index 3 and not at the end, so that undoing it must also leave the
                // order of the later entries right.
                doc.Insert(3, Entry("Coin", "AddedCoin", new Vector3(1, 8, 0)));
                // The coin must really be shown and run for some frames before the undo. Otherwise
                // the view would see the same document as before and have nothing to take back.
                Assert.Equal(LevelView.Outcome.InPlace, e.View.Show(doc, rebuild: false));
                e.Still(2);
                doc.Undo();
                break;
            case "the key and its cage moved": doc.Set(e.Part("CageAndKey"), "move", ("position", LevelDocument.Write(new Vector3(-0.5f, 0.5f, 0)))); break;
            case "a moving floor moved": doc.Set(e.Part("MoveFloor"), "move", ("position", LevelDocument.Write(new Vector3(0.25f, 4, 0)))); break;
            case "a turret moved": doc.Set(e.Part("Turret"), "move", ("position", LevelDocument.Write(new Vector3(0.5f, 0.5f, 0)))); break;
            default: throw new ArgumentException(edit);
        }
        var (outcome, kept, rebuilt) = e.Compare();
        // The outcome is checked as well as the tree, because a view that rebuilt the level for
        // each edit would pass the comparison without updating anything in place.
        Assert.Equal(inPlace ? LevelView.Outcome.InPlace : LevelView.Outcome.Rebuilt, outcome);
        SameTree(rebuilt, kept);
    }

    /// <summary>Every part of these levels moved in turn: whatever a part's behaviours do at start, a move in place stands as built.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(20)]
    public void Every_part_moved_in_place_stands_as_built(int stage)
    {
        using var e = new Editing(stage);
        // Counted so that the test can demand more than half of the moves in place: 6 of 10
        // passes, 5 of 10 fails. A stage where nothing was moved fails too, as 0 is not greater
        // than 0.
        int inPlace = 0, moved = 0;
        // The moves pile up: an entry stays moved when the next one's turn comes, so later
        // comparisons cover the earlier moves too.
        for (int i = 0; i < e.Doc.Children.Count; i++)
        {
            var entry = (JsonObject)e.Doc.Children[i]!;
            if (LevelDocument.IncludeOf(entry) is "Prefab/Parts/Sky" or "Prefab/Parts/Walls" or "Prefab/Parts/Scenery") continue;
            // An entry without a position counts as being at zero, so it goes to (0.5, 0.25, 0),
            // while one at (1, 2, 0) goes to (1.5, 2.25, 0).
            var at = LevelDocument.Vector(entry["position"]) ?? Vector3.Zero;
            e.Doc.Set(i, "move", ("position", LevelDocument.Write(at + new Vector3(0.5f, 0.25f, 0))));
            moved++;
            var (outcome, kept, rebuilt) = e.Compare();
            // Built again where something else points at a part built anew; either way it must stand as built.
            SameTree(rebuilt, kept, $"entry {i} ({LevelDocument.NameOf(entry) ?? LevelDocument.PartOf(entry) ?? LevelDocument.IncludeOf(entry)}, {outcome})");
            if (outcome == LevelView.Outcome.InPlace) inPlace++;
        }
        // Only what something points at is built again whole.
        Assert.True(inPlace * 2 > moved, $"{inPlace} of {moved} moves in place");
    }

    /// <summary>Equal trees; else the first line that differs, under the object it belongs to.</summary>
    static void SameTree(string expected, string actual, string what = "")
    {
        if (expected == actual) return;
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        // Stops at the first difference, or at the end of the shorter text when one is the
        // beginning of the other; the message then shows "(end)" for the side that ran out.
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        int owner = i;
        while (owner > 0 && (owner >= a.Length || a[owner].TrimStart().StartsWith('+'))) owner--;
        Assert.Fail($"{what}: the level in place differs from the one built at line {i}, under '{(owner < a.Length ? a[owner].Trim() : "")}':\n built:    {(i < a.Length ? a[i].Trim() : "(end)")}\n in place: {(i < b.Length ? b[i].Trim() : "(end)")}");
    }

    /// <summary>A document that does not read leaves the level as it stands and says why.</summary>
    [Fact]
    public void An_unreadable_edit_leaves_the_level_and_says_why()
    {
        using var e = new Editing(1);
        var before = Tree(e.Level, e.View.Shown!);
        // A string where a size is expected can be stored in the document but not read into a
        // template, so the document and the view part ways here.
        e.Doc.Set(e.Named("LeftTower"), "bad", ("MeshFilter/primitiveSize", JsonValue.Create("wide")));
        Assert.Equal(LevelView.Outcome.Unreadable, e.View.Show(e.Doc, rebuild: false));
        Assert.Contains("primitiveSize", e.View.Unreadable);
        // Frames run before the comparison, so that a half-applied change would have time to show.
        e.Still(3);
        Assert.Equal(before, Tree(e.Level, e.View.Shown!));
    }

    /// <summary>
    /// Builds new nodes at each call, which matters because a JsonNode can have just one parent.
    /// </summary>
    static JsonObject Entry(string part, string name, Vector3 at) =>
        new() { ["part"] = "Prefab/Parts/" + part, ["name"] = name, ["position"] = LevelDocument.Write(at) };

    // ---- The live tree as text: objects, transforms, components and every content key's value.

    /// <summary>
    /// The level's objects as text. What its parts' behaviours made at their start beside them (the pieces a block
    /// is cut into) follow in an order of their own, not the order the starts ran in, which means nothing.
    /// </summary>
    static string Tree(SceneObject level, Template shown)
    {
        // Objects are told apart by name: children the template names, and the Player, are written
        // in their live order, so a wrong order among them counts as a difference.
        var placed = new HashSet<string>(shown.ChildNames) { "Player" };
        var sb = new StringBuilder();
        Line(sb, level, 0);
        var made = new List<string>();
        foreach (var c in level.Children)
        {
            // A destroyed object can still be in the list of children, and is no part of what the
            // level shows.
            if (c.IsDestroyed) continue;
            if (placed.Contains(c.Name)) Node(sb, c, 1);
            else
            {
                // Each made object is written with its whole subtree into a text of its own, so
                // sorting moves it as one piece and never parts it from its children.
                var one = new StringBuilder();
                Node(one, c, 1);
                made.Add(one.ToString());
            }
        }
        made.Sort(StringComparer.Ordinal);
        foreach (var m in made) sb.Append(m);
        return sb.ToString();
    }

    static void Node(StringBuilder sb, SceneObject o, int depth)
    {
        if (o.IsDestroyed) return;
        Line(sb, o, depth);
        foreach (var child in o.Children) Node(sb, child, depth + 1);
    }

    static void Line(StringBuilder sb, SceneObject o, int depth)
    {
        var t = o.Transform;
        // The object's line is indented two spaces per level and its components two more, with a
        // '+' in front. SameTree relies on that '+' to find the owner of a differing line, so the
        // two must change together.
        sb.Append(' ', depth * 2).Append(o.Name).Append(o.ActiveSelf ? "" : " inactive").Append(" tag=").Append(o.Tag).Append(" layer=").Append(o.Layer)
            .Append(" at ").Append(V(t.LocalPosition)).Append(" turned ").Append(Q(t.LocalRotation)).Append(" scaled ").Append(V(t.LocalScale)).Append('\n');
        foreach (var c in o.Components)
        {
            sb.Append(' ', depth * 2 + 2).Append('+').Append(c.GetType().Name).Append(c.Enabled ? "" : " (disabled)");
            Keys(sb, c, 0);
            sb.Append('\n');
        }
    }

    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    static void Keys(StringBuilder sb, object o, int depth)
    {
        // A type the catalog does not know adds nothing, so such a component is compared by its
        // type name and enabled state alone.
        if (ContentCatalog.Find(o.GetType()) is not { } info) return;
        sb.Append(" {");
        // Sorted by key, so the text does not depend on the order in which the catalog lists them.
        foreach (var k in info.AllKeys().OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var type = o.GetType();
            object? v = null;
            // Climbs from the object's own type through its bases, one at a time, because
            // reflection on a derived type does not return the private fields of its bases. The
            // breaks matter when the member holds null: without them the search would go on and
            // might take a member of the same name from a base. A key found nowhere is written as
            // null.
            for (var at = type; at != null && v == null; at = at.BaseType)
            {
                if (at.GetField(k.Member, Any | BindingFlags.DeclaredOnly) is { } f) { v = f.GetValue(o); break; }
                if (at.GetProperty(k.Member, Any | BindingFlags.DeclaredOnly) is { CanRead: true } p) { v = p.GetValue(o); break; }
            }
            sb.Append(' ').Append(k.Key).Append('=');
            Value(sb, v, depth);
        }
        sb.Append(" }");
    }

    /// <summary>
    /// Writes values so that two separate builds of one level give the same text. The order of the
    /// cases counts: the general ones, lists and the default, come last.
    /// </summary>
    static void Value(StringBuilder sb, object? v, int depth)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            // "R" writes enough digits to tell any two different floats apart, so even the
            // smallest drift shows. The invariant culture keeps the decimal point the same on each
            // machine.
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
            case Vector3 v3: sb.Append(V(v3)); break;
            case string s: sb.Append('"').Append(s).Append('"'); break;
            // References are written as the path of their object, since the two builds hold
            // different instances. Not following them also keeps the text from running in circles
            // between objects that point at each other.
            case SceneObject so: sb.Append('@').Append(so.Path); break;
            case Transform tr: sb.Append("@transform ").Append(tr.Object.Path); break;
            case Component c: sb.Append('@').Append(c.GetType().Name).Append(' ').Append(c.Object.Path); break;
            // Just the presence of an event is written, not its listeners.
            case LevelEvent: sb.Append("event"); break;
            case IEnumerable list when v is not string:
                sb.Append('[');
                // Items keep the depth of their list, since it is nested data that uses up the
                // limit below, not lists.
                foreach (var item in list) { Value(sb, item, depth); sb.Append(','); }
                sb.Append(']');
                break;
            default:
                // Data types are opened three deep: a component's own value comes at depth 0, and
                // data met at depth 3 is written with its plain ToString. The limit ends the
                // recursion for data that contains itself. Numbers, booleans and enums the catalog
                // does not know take the plain path as well.
                if (depth < 3 && ContentCatalog.Find(v.GetType()) != null) { sb.Append(v.GetType().Name); Keys(sb, v, depth + 1); }
                else sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture));
                break;
        }
    }

    static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");

    /// <summary>
    /// The four numbers are compared as they stand. A quaternion and its negative mean the same
    /// turn but give different texts, so both builds must arrive at the same signs.
    /// </summary>
    static string Q(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:R}, {q.Y:R}, {q.Z:R}, {q.W:R})");
}
