/*
 * Checks how JSON templates become live objects, and how bad content is reported. A host from
 * MakeHost knows the TplThing type; a test then parses JSON text or loads a file, builds from the
 * result and compares the built fields with the numbers in the JSON. TplThing and its helper types
 * hold one field for each kind of value the loader must read, and its methods record calls so that
 * events can be followed. Errors take two routes: most bad content makes Parse throw a
 * ContentException, while a bad key that affects just the drawing is logged once and replaced by a
 * placeholder.
 */
using System.Numerics;

namespace Cutwater.Engine.Tests;

public enum Mood { Calm, Angry }

/// <summary>
/// A settings object nested in a component. Through inner it can hold another of its own type, so
/// the loader has to recurse; inner stays null when the JSON has no such key.
/// </summary>
public class TplSettings
{
    [ContentKey] public float speed;
    [ContentKey] public List<int> steps = new();
    [ContentKey] public TplSettings? inner;
}

/// <summary>
/// A value type, so the loader must write the filled struct back to the field that holds it, not
/// just to a boxed copy. One attribute here covers both min and max.
/// </summary>
public struct TplRange
{
    [ContentKey] public float min, max;
}

/// <summary>
/// Fields with initialisers keep those values when the JSON omits their key; settings, material and
/// the reference fields stay null instead.
/// </summary>
public class TplThing : Behaviour
{
    [ContentKey] public int count;
    [ContentKey] public float speed;
    [ContentKey] public string label = "";
    [ContentKey] public bool flag;
    [ContentKey] public Mood mood;
    [ContentKey] public Vector3 offset;
    [ContentKey] public Vector2 size;
    [ContentKey] public Quaternion turn = Quaternion.Identity;
    [ContentKey] public Color tint = Color.White;
    [ContentKey] public List<float> weights = new();
    [ContentKey] public int[] ids = [];
    [ContentKey] public TplSettings? settings;
    [ContentKey] public TplRange range;
    [ContentKey] public Dictionary<string, float> floats = new();
    [ContentKey] public SceneObject? other;
    [ContentKey] public Transform? otherTransform;
    [ContentKey] public TplThing? otherThing;
    [ContentKey] public Material? material;
    [ContentKey] public LevelEvent onFire = new();
    /// <summary>
    /// Carries no ContentKey, so it is not a content field. The content methods below append to it
    /// in call order, which lets a test see which instance an event reached and with what argument.
    /// </summary>
    public readonly List<string> Heard = new();
    [ContentKey] public int Number { get; set; }

    [ContentMethod]
    public void Ping() => Heard.Add("ping");
    [ContentMethod]
    public void Say(string s) => Heard.Add(s);
    /// <summary>
    /// Takes its argument from a JSON number: an argument of 3 is heard as "x3".
    /// </summary>
    [ContentMethod]
    public void Times(int n) => Heard.Add("x" + n);
}

public class TemplatesTests
{
    /// <summary>
    /// TplThing has to be registered before any Parse, because an unregistered component type is
    /// itself a content error. Tests that parse from a string leave root null; the one that loads
    /// from disk passes its own folder.
    /// </summary>
    static Host MakeHost(out MemoryLog log, string? root = null)
    {
        var h = TestHost.Make(out log, root);
        h.Templates.Registry.Register<TplThing>();
        return h;
    }

    /// <summary>
    /// References are paths from the template's root, so "Arm/Hand" is the grandchild and an empty
    /// ref or target is the root itself. Hand is inactive and its component disabled, to show that
    /// references and events still reach it.
    /// </summary>
    const string Good = """
    {
      "name": "Rig", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
      "components": [ {
        "type": "TplThing", "count": 3, "speed": 1.5, "label": "hi", "flag": true, "mood": "Angry",
        "offset": [1, 0, -1], "size": [4, 5], "turn": [0, 0, 90], "tint": "#FF000080",
        "weights": [0.5, 0.25], "ids": [7, 8, 9],
        "settings": { "speed": 2, "steps": [1, 2], "inner": { "speed": 3 } },
        "range": { "min": -1, "max": 1 },
        "floats": { "_Alpha": 0.5, "_Glow": 2 },
        "material": { "name": "m", "color": [0, 1, 0, 1], "floats": { "_Alpha": 0.25 } },
        "other": { "ref": "Arm/Hand" }, "otherTransform": { "ref": "Arm" }, "otherThing": { "ref": "Arm/Hand" },
        "Number": 42,
        "onFire": [
          { "target": "", "component": "TplThing", "method": "Ping" },
          { "target": "Arm/Hand", "component": "TplThing", "method": "Say", "argument": "hello" },
          { "target": "Arm/Hand", "component": "TplThing", "method": "Times", "argument": 3 }
        ]
      } ],
      "children": [
        { "name": "Arm", "position": [1, 0, 0], "children": [
          { "name": "Hand", "active": false, "components": [ { "type": "TplThing", "enabled": false, "other": { "ref": "" } } ] } ] }
      ]
    }
    """;

    [Fact]
    public void ASettingsComponentIsBuiltAloneWithItsValuesAndNothingEntersTheScene()
    {
        var h = MakeHost(out _);
        var t = h.Templates.Parse("""
            { "name": "Settings", "components": [ { "type": "TplThing", "count": 7, "weights": [1, 2], "settings": { "speed": 3, "steps": [4] } } ] }
            """, "Settings.json");
        // Counted before the builds and compared after them, since BuildAlone must return a
        // component without adding a root to the scene.
        var before = h.Scene.Roots.Count;
        var a = t.BuildAlone<TplThing>()!;
        var b = t.BuildAlone<TplThing>()!;
        Assert.Equal((7, 3f), (a.count, a.settings!.speed));
        Assert.Equal([1f, 2f], a.weights);
        Assert.Equal([4], a.settings.steps);
        // Each build is its own: a change to one is no change to the next.
        a.weights.Add(9);
        Assert.Equal([1f, 2f], b.weights);
        Assert.Equal(before, h.Scene.Roots.Count);
        // A template without the wanted component gives null, not an exception.
        Assert.Null(h.Templates.Parse("""{ "name": "Empty" }""", "Empty.json").BuildAlone<TplThing>());

        // The reference to K is valid inside the template, so Parse accepts it. It fails when the
        // component is built alone, because no K is then built for it to point to, and the error
        // names the file and the field.
        var named = h.Templates.Parse("""
            { "name": "R", "children": [ { "name": "K" } ], "components": [ { "type": "TplThing", "count": 1, "other": { "ref": "K" } } ] }
            """, "Named.json");
        var e = Assert.Throws<ContentException>(() => named.BuildAlone<TplThing>());
        Assert.Equal(("Named.json", "TplThing.other"), (e.File, e.Field));
    }

    [Fact]
    public void EveryKindOfValueArrives()
    {
        var h = MakeHost(out var log);
        var root = h.Instantiate(h.Templates.Parse(Good, "Prefabs/Rig.json"));
        var t = root.GetComponent<TplThing>()!;
        var hand = root.FindChild("Arm/Hand")!;
        Assert.Equal("Player", root.Tag);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal((3, 1.5f, "hi", true, Mood.Angry), (t.count, t.speed, t.label, t.flag, t.mood));
        Assert.Equal(new Vector3(1, 0, -1), t.offset);
        Assert.Equal(new Vector2(4, 5), t.size);
        // A turn of 90 degrees about z carries the x axis onto the y axis, so the Y part of the
        // turned vector is 1.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitX, t.turn).Y, 5);
        // The colour text is red, green, blue, alpha in hex pairs: the last pair, 80, is 128, so
        // alpha is 128/255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), t.tint);
        Assert.Equal([0.5f, 0.25f], t.weights);
        Assert.Equal([7, 8, 9], t.ids);
        Assert.Equal(2f, t.settings!.speed);
        Assert.Equal([1, 2], t.settings.steps);
        Assert.Equal(3f, t.settings.inner!.speed);
        Assert.Equal((-1f, 1f), (t.range.min, t.range.max));
        Assert.Equal(new Dictionary<string, float> { ["_Alpha"] = 0.5f, ["_Glow"] = 2f }, t.floats);
        Assert.Equal(0.25f, t.material!.GetFloat("_Alpha"));
        // The material's colour has alpha 1 while its "_Alpha" float is 0.25; the effective alpha
        // follows the float here.
        Assert.Equal(0.25f, t.material.EffectiveAlpha);
        Assert.Equal(42, t.Number);
        Assert.Same(hand, t.other);
        Assert.Same(root.FindChild("Arm")!.Transform, t.otherTransform);
        Assert.Same(hand.GetComponent<TplThing>(), t.otherThing);
        // Hand's reference is the empty path, which resolves to the root and not to Hand.
        Assert.Same(root, hand.GetComponent<TplThing>()!.other);
        Assert.False(hand.ActiveSelf);
        Assert.False(hand.GetComponent<TplThing>()!.Enabled);
        // Position (1,0,0) of the arm is local to the turned, scaled root.
        var arm = root.FindChild("Arm")!.Transform.Position;
        // Scale 2 makes the local (1,0,0) into (2,0,0), the 90 degree yaw turns that to (0,0,-2),
        // and adding the root's (1,2,3) gives (1,2,1). The distance check leaves room for rounding
        // in the rotation.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 1), arm) < 1e-4f, arm.ToString());
        // One Invoke runs the three entries in file order: Ping on the root, then Say and Times on
        // Hand.
        t.onFire.Invoke();
        Assert.Equal(["ping"], t.Heard);
        Assert.Equal(["hello", "x3"], t.otherThing!.Heard);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void OneTemplateMakesIndependentInstancesWithoutReparsing()
    {
        var h = MakeHost(out _);
        var tpl = h.Templates.Parse(Good, "Prefabs/Rig.json");
        var a = h.Instantiate(tpl);
        var b = h.Instantiate(tpl);
        var ta = a.GetComponent<TplThing>()!;
        var tb = b.GetComponent<TplThing>()!;
        Assert.NotSame(ta, tb);
        // References must resolve within their own instance, so each copy points to its own Hand,
        // not to the template's or the other copy's.
        Assert.Same(a.FindChild("Arm/Hand"), ta.other);
        Assert.Same(b.FindChild("Arm/Hand"), tb.other);
        // Changes a list, a dictionary, a nested object and a material on the first copy. If the
        // template handed out any of these by shared reference, the matching check on the second
        // copy would see the change.
        ta.weights.Add(9);
        ta.floats["_Alpha"] = 0;
        ta.settings!.speed = 99;
        ta.material!.SetFloat("_Alpha", 1);
        Assert.Equal(2, tb.weights.Count);
        Assert.Equal(0.5f, tb.floats["_Alpha"]);
        Assert.Equal(2f, tb.settings!.speed);
        Assert.Equal(0.25f, tb.material!.GetFloat("_Alpha"));
        ta.onFire.Invoke();
        Assert.Empty(tb.Heard);
        Assert.Empty(tb.otherThing!.Heard);
        Assert.Equal(2, h.Scene.Roots.Count);
    }

    [Fact]
    public void SceneFileMakesItsTopObjectsRoots()
    {
        var h = MakeHost(out _);
        // A refers to B/C, which comes later in the file, so references cannot be resolved object
        // by object while reading. In a scene the path starts with the name of a top object.
        var t = h.Templates.Parse("""
            { "scene": "Demo", "objects": [
                { "name": "A", "components": [ { "type": "TplThing", "other": { "ref": "B/C" } } ] },
                { "name": "B", "children": [ { "name": "C" } ] } ] }
            """, "Scenes/Demo.json");
        Assert.True(t.IsScene);
        h.Templates.InstantiateScene(t);
        // Roots keep the file's order, and C is absent because it sits under B.
        Assert.Equal(["A", "B"], h.Scene.Roots.Select(r => r.Name));
        Assert.Same(h.Scene.Find("C"), h.Scene.Find("A")!.GetComponent<TplThing>()!.other);
    }

    /// <summary>
    /// An unknown key directly on a component is reported by its bare name, such as "speeed"; a bad
    /// value gets the full path, such as "TplThing.onFire[0].argument". A child without a name is
    /// reported against its parent, R. The number 1e39 fits a double but exceeds the float limit of
    /// about 3.4e38; 1e400 exceeds both.
    /// </summary>
    public static TheoryData<string, string, string, string> BadCases() => new()
    {
        // json, object path, field, words of the problem
        { """{ "name": "R", "components": [ """, "", "", "malformed JSON" },
        { """{ "name": "R", "children": [ { "name": "K", "components": [ { "type": "Nope" } ] } ] }""", "K", "type", "unknown component type 'Nope'" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "speeed": 1 } ] }""", "R", "speeed", "TplThing has no key 'speeed' (did you mean 'speed'?)" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "count": "three" } ] }""", "R", "TplThing.count", "expected a number" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "count": 1.5 } ] }""", "R", "TplThing.count", "whole number" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "offset": [1, 2] } ] }""", "R", "TplThing.offset", "3 numbers" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "mood": "Happy" } ] }""", "R", "TplThing.mood", "'Happy'" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "other": { "ref": "Missing/Child" } } ] }""", "R", "TplThing.other", "'Missing/Child'" },
        { """{ "name": "R", "children": [ { "name": "K" } ], "components": [ { "type": "TplThing", "otherThing": { "ref": "K" } } ] }""", "R", "TplThing.otherThing", "has no TplThing" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "onFire": [ { "target": "", "component": "TplThing", "method": "Shout" } ] } ] }""", "R", "TplThing.onFire[0]", "'Shout'" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "onFire": [ { "target": "", "component": "TplThing", "method": "Ping", "argument": 1 } ] } ] }""", "R", "TplThing.onFire[0]", "one argument" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "onFire": [ { "target": "", "component": "TplThing", "method": "Times", "argument": "x" } ] } ] }""", "R", "TplThing.onFire[0].argument", "expected a number" },
        { """{ "name": "R", "children": [ { "name": "K", "colour": "red" } ] }""", "K", "colour", "unknown object property" },
        { """{ "name": "R", "layer": "Nowhere" }""", "R", "layer", "unknown layer" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "floats": { "_Alpha": "half" } } ] }""", "R", "TplThing.floats._Alpha", "expected a number" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "floats": [1] } ] }""", "R", "TplThing.floats", "object" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "settings": { "sped": 1 } } ] }""", "R", "TplThing.settings.sped", "TplSettings has no key 'sped' (did you mean 'speed'?)" },
        { """{ "name": "R", "children": [ { "position": [0, 0, 0] } ] }""", "R", "name", "needs a name" },
        { """[1, 2]""", "", "", "top level" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "speed": 1e39 } ] }""", "R", "TplThing.speed", "out of range" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "offset": [0, -1e39, 0] } ] }""", "R", "TplThing.offset", "out of range" },
        { """{ "name": "R", "position": [1e39, 0, 0] }""", "R", "position", "out of range" },
        { """{ "name": "R", "rotation": [0, 1e39, 0] }""", "R", "rotation", "out of range" },
        { """{ "name": "R", "scale": 1e39 }""", "R", "scale", "out of range" },
        { """{ "name": "R", "components": [ { "type": "TplThing", "weights": [1, 1e400] } ] }""", "R", "TplThing.weights[1]", "out of range" },
    };

    [Theory]
    [MemberData(nameof(BadCases))]
    public void BadContentNamesFileObjectAndField(string json, string path, string field, string problem)
    {
        var h = MakeHost(out _);
        // Parse alone must throw. Nothing is instantiated, so even dangling references and wrong
        // event methods are found before any object exists.
        var e = Assert.Throws<ContentException>(() => h.Templates.Parse(json, "Prefabs/Bad.json"));
        Assert.Equal("Prefabs/Bad.json", e.File);
        Assert.Equal(path, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("Prefabs/Bad.json", e.Message);
        // Path and field are empty when the fault lies in the text as a whole. The checks are
        // skipped then, as they would look for a pair of empty quotes in the message.
        if (path.Length > 0) Assert.Contains($"'{path}'", e.Message);
        if (field.Length > 0) Assert.Contains($"'{field}'", e.Message);
    }

    // Keys only the picture reads: the template loads, the one bad key is named in one line, a placeholder is drawn.
    public static TheoryData<string, string, string> BadDrawingKeys() => new()
    {
        { """{ "type": "TplThing", "tint": "#GG0000" }""", "TplThing.tint", "colour" },
        { """{ "type": "TplThing", "tint": [1, 1, 1e39] }""", "TplThing.tint", "out of range" },
        { """{ "type": "MeshFilter", "primitive": "bogus" }""", "MeshFilter.primitive", "unknown primitive 'bogus'" },
        { """{ "type": "MeshFilter", "mesh": "Meshes/Nowhere" }""", "MeshFilter.mesh", "not found" },
        { """{ "type": "Image", "sprite": "Pictures/Nowhere" }""", "Image.sprite", "not found" },
        { """{ "type": "MeshRenderer", "materials": [{ "colour": "#FF0000" }] }""", "MeshRenderer.materials[0]", "Material has no key 'colour' (did you mean 'color'?)" },
        { """{ "type": "MeshRenderer", "materials": "red" }""", "MeshRenderer.materials", "must be an array" },
        { """{ "type": "MeshRenderer", "materials": [{ "texture": "Pictures/Nowhere", "color": "#FF0000" }] }""", "MeshRenderer.materials[0].texture", "not found" },
    };

    [Theory, MemberData(nameof(BadDrawingKeys))]
    public void AKeyOnlyThePictureReadsIsNamedOnceAndDrawnAsAPlaceholder(string component, string field, string problem)
    {
        var h = MakeHost(out var log);
        // With two dollar signs, single braces are plain JSON and the double-braced name inserts
        // the component text. The component sits on the child, so the error must name K and not R.
        var t = h.Templates.Parse($$"""{ "name": "R", "children": [ { "name": "K", "components": [ {{component}} ] } ] }""", "Prefabs/Bad.json");
        var line = Assert.Single(log.Errors);
        // The 1 after the file name is the line in the JSON, which is a single line here.
        Assert.StartsWith($"Prefabs/Bad.json:1: object 'K', field '{field}'", line);
        Assert.Contains(problem, line);
        var k = h.Instantiate(t).FindChild("K")!;
        // Each row builds one component type, so the patterns that don't match skip their checks
        // and the row is judged by its own kind of placeholder.
        if (k.GetComponent<TplThing>() is { } thing) Assert.Equal(TemplateLoader.PlaceholderColor, thing.tint);
        if (k.GetComponent<MeshFilter>() is { } filter) Assert.Same(Primitives.Shared(Primitives.Placeholder, Vector3.One), filter.SharedMesh);
        if (k.GetComponent<Image>() is { } image) Assert.Equal("", image.sprite!.File);
        // Two outcomes pass: a material in the placeholder colour, or one whose texture has an
        // empty File.
        if (k.GetComponent<MeshRenderer>() is { } renderer)
            Assert.True(renderer.Material.color == TemplateLoader.PlaceholderColor || renderer.Material.texture is { File: "" }, $"{renderer.Material.color}");
        // Checked again after the build, so that instantiating the template does not log the same
        // bad key a second time.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AFailedLoadLeavesNothingInTheScene()
    {
        var dir = Directory.CreateTempSubdirectory("cutwater-tpl");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Prefabs"));
            // Valid up to a dangling reference deep in the last child.
            File.WriteAllText(Path.Combine(dir.FullName, "Prefabs", "Bad.json"), """
                { "name": "R", "components": [ { "type": "TplThing" } ],
                  "children": [ { "name": "A", "components": [ { "type": "TplThing" } ] },
                                { "name": "B", "components": [ { "type": "TplThing", "other": { "ref": "Z" } } ] } ] }
                """);
            var h = MakeHost(out var log, dir.FullName);
            // An object that was there before the load makes the root list non-empty, so the
            // comparisons also show that existing objects survive the failure.
            var keep = h.CreateObject("keep");
            // ToList takes a snapshot. Holding Roots itself could compare the live list with
            // itself and pass whatever was added.
            var before = h.Scene.Roots.ToList();
            // Instantiating by path turns the content error into a log line and a null result;
            // LoadOrThrow below lets the exception for the same file through.
            Assert.Null(h.Instantiate("Prefabs/Bad"));
            Assert.Equal(before, h.Scene.Roots);
            Assert.Contains(log.Errors, m => m.Contains("Prefabs/Bad.json") && m.Contains("'B'") && m.Contains("TplThing.other"));
            Assert.Throws<ContentException>(() => h.Resources.LoadOrThrow<Template>("Prefabs/Bad"));
            // Running frames gives any deferred work from the failed load a chance to show up in
            // the scene.
            h.RunFrames(2);
            Assert.Equal(before, h.Scene.Roots);
        }
        finally { dir.Delete(true); }
    }
}
