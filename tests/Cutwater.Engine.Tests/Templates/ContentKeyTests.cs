/*
 * Feeds small JSON templates to the parser and checks which members of a component content can
 * set, read back or call. The fixture behaviours mix public, private, renamed and unmarked
 * members, so access and marking can be told apart. A test registers its component types on a
 * host, parses a template and then either instantiates it and looks at the component or examines
 * the ContentException. The two Twin types share only their short name and serve the registry
 * test.
 */
namespace Cutwater.Engine.Tests
{
    internal sealed class Keyed : Behaviour
    {
        [ContentKey] public int shown;
        /// <summary>
        /// Public but without the attribute: content that names it is refused.
        /// </summary>
        public int unmarked = -1;
        [ContentKey] int _held = -1;
        /// <summary>
        /// The attribute's text replaces the member name, so content writes "speed", and "Speed" is
        /// an unknown key.
        /// </summary>
        [ContentKey("speed")] public float Speed;
        /// <summary>
        /// A key that holds an object is filled member by member, by the marks on that object's own
        /// type.
        /// </summary>
        [ContentKey] public KeyedData data = new();
        public int Held => _held;

        /// <summary>
        /// Public and without arguments, so only the missing mark can be the reason an event may
        /// not call it.
        /// </summary>
        public void NotForContent() { }
        /// <summary>
        /// Adds 1000 where Later adds 7, so the final sum shows which of the two ran and how often.
        /// </summary>
        [ContentMethod] void Poke() => shown += 1000;
        void Later() => shown += 7;
    }

    /// <summary>Keys of every kind of member, to be read back through their generated getters.</summary>
    internal sealed class ReadBack : Behaviour
    {
        [ContentKey] public int open;
        [ContentKey] float _hidden = -1;
        [ContentKey] public string Title { get; set; } = "";
        /// <summary>
        /// Its getter is private, so reading it through the catalog must work where outside code
        /// could not.
        /// </summary>
        [ContentKey] public int Shy { private get; set; }
        [ContentKey] public Vector3Like Spot;
        public float Hidden => _hidden;
        public int ShyValue => Shy;
    }

    public struct Vector3Like
    {
        [ContentKey] public float x;
    }

    public sealed class KeyedData
    {
        [ContentKey] public int a;
        public int b;
    }

    /// <summary>Marked keys are the only ones content may set, public or private; marked methods the only ones events call.</summary>
    public sealed class ContentKeyTests
    {
        /// <summary>
        /// Registration comes before any parsing, because a component type that isn't registered is
        /// refused by Parse.
        /// </summary>
        static Host MakeHost()
        {
            var h = TestHost.Make(out _);
            h.Templates.Registry.Register<Keyed>();
            return h;
        }

        [Fact]
        public void MarkedKeysAreSetPrivateOnesTooUnderTheirOwnNames()
        {
            var h = MakeHost();
            var o = h.Instantiate(h.Templates.Parse("""
                { "name": "R", "components": [ { "type": "Keyed", "shown": 3, "_held": 4, "speed": 2.5, "data": { "a": 9 } } ] }
                """, "k.json"));
            var k = o.GetComponent<Keyed>()!;
            // "_held" is set under the field's exact name, underscore included, and "data.a"
            // through the nested object.
            Assert.Equal((3, 4, 2.5f, 9), (k.shown, k.Held, k.Speed, k.data.a));
        }

        /// <summary>What content set reads back through each key, whatever the member's kind or access (the level editor's inspector shows it).</summary>
        [Fact]
        public void EveryKeyReadsBackWhatContentSet()
        {
            var h = TestHost.Make(out _);
            h.Templates.Registry.Register<ReadBack>();
            var o = h.Instantiate(h.Templates.Parse("""
                { "name": "R", "components": [ { "type": "ReadBack", "open": 3, "_hidden": 1.5, "Title": "t", "Shy": 7, "Spot": { "x": 2 } } ] }
                """, "r.json"));
            var c = o.GetComponent<ReadBack>()!;
            var info = ContentCatalog.Find(typeof(ReadBack))!;
            // Looks up the key by its content name and reads it from the built component, with the
            // result boxed as an object.
            object? Read(string key) => info.FindKey(key)!.Read(c);
            Assert.Equal(3, Read("open"));
            Assert.Equal(1.5f, Read("_hidden"));
            Assert.Equal("t", Read("Title"));
            Assert.Equal(7, Read("Shy"));
            Assert.Equal(2f, ((Vector3Like)Read("Spot")!).x);
            Assert.All(info.AllKeys(), k => Assert.True(k.Readable, k.Key));
            // The struct has a catalog entry of its own, and its key reads from a boxed copy of
            // Spot.
            Assert.Equal(2f, ContentCatalog.Find(typeof(Vector3Like))!.FindKey("x")!.Read(c.Spot));
        }

        /// <summary>
        /// The field reported for a top-level key is just the key, while a nested one carries its
        /// path, as in "Keyed.data.b". Expected texts may stop early because they are matched as a
        /// part of the message.
        /// </summary>
        [Theory]
        [InlineData("""{ "type": "Keyed", "unmarked": 1 }""", "unmarked", "Keyed has no key 'unmarked'")]
        [InlineData("""{ "type": "Keyed", "Speed": 1 }""", "Speed", "Keyed has no key 'Speed' (did you mean 'speed'")]
        [InlineData("""{ "type": "Keyed", "shwon": 1 }""", "shwon", "Keyed has no key 'shwon' (did you mean 'shown'?)")]
        [InlineData("""{ "type": "Keyed", "data": { "b": 1 } }""", "Keyed.data.b", "KeyedData has no key 'b' (did you mean 'a'")]
        [InlineData("""{ "type": "Keyd" }""", "type", "unknown component type 'Keyd' (did you mean 'Keyed'")]
        public void AnUnmarkedOrMistypedKeyIsRefusedWithTheClosestKnownKeys(string component, string field, string problem)
        {
            var h = MakeHost();
            // The component text sits on the seventh line of this template, below the child's name
            // and the opening of its components list. That fixes the expected line number, so
            // adding or removing a line break here means changing it.
            var e = Assert.Throws<ContentException>(() => h.Templates.Parse(
                "{\n  \"name\": \"R\",\n  \"children\": [\n    {\n      \"name\": \"C\",\n      \"components\": [\n        " + component + "\n      ]\n    }\n  ]\n}",
                "Prefab/K.json"));
            Assert.Equal(7, e.Line);
            Assert.Equal("C", e.ObjectPath);
            Assert.Equal(field, e.Field);
            Assert.Contains(problem, e.Problem);
            Assert.StartsWith("Prefab/K.json:7: object 'C'", e.Message);
        }

        [Theory]
        [InlineData("NotForContent", "Keyed has no content method 'NotForContent' taking no arguments")]
        [InlineData("Pok", "Keyed has no content method 'Pok' taking no arguments (did you mean 'Poke'?)")]
        public void AnEventCallsOnlyMethodsMarkedForContent(string method, string problem)
        {
            var h = MakeHost();
            h.Templates.Registry.Register<Button>();
            var e = Assert.Throws<ContentException>(() => h.Templates.Parse(
                "{ \"name\": \"R\", \"components\": [ { \"type\": \"Keyed\" },\n  { \"type\": \"Button\", \"onClick\": [\n"
                + "    { \"target\": \"\", \"component\": \"Keyed\", \"method\": \"" + method + "\" } ] } ] }", "b.json"));
            // The method name is on the third line of the text, and the error must point there,
            // not to the start of the button.
            Assert.Equal(3, e.Line);
            Assert.Contains(problem, e.Message);
        }

        [Fact]
        public void AMarkedPrivateMethodIsCalledByAnEventAndAnyOperationLaterByName()
        {
            var h = MakeHost();
            var o = h.Instantiate(h.Templates.Parse("""
                { "name": "R", "components": [ { "type": "Keyed" },
                  { "type": "Button", "onClick": [ { "target": "", "component": "Keyed", "method": "Poke" } ] } ] }
                """, "b.json"));
            o.GetComponent<Button>()!.Click();
            var k = o.GetComponent<Keyed>()!;
            // Reaches a private method without a mark, since this call comes from code and not
            // from content. The frames run next give it time to happen.
            k.Invoke("Later", 0f);
            h.RunFrames(2);
            // 1000 from the click through Poke plus 7 from Later. Content gave "shown" no value,
            // so it started at 0.
            Assert.Equal(1007, k.shown);
        }

        [Fact]
        public void TwoComponentTypesWithOneShortNameAreAnErrorNamingBoth()
        {
            var r = new ComponentRegistry();
            r.Register<Clash.One.Twin>();
            // Registering the same type again is accepted. Only a different type with the same
            // short name is an error, since "Twin" in content could then mean either.
            r.Register<Clash.One.Twin>();
            var e = Assert.Throws<InvalidOperationException>(() => r.Register<Clash.Two.Twin>());
            Assert.Contains("Cutwater.Engine.Tests.Clash.One.Twin", e.Message);
            Assert.Contains("Cutwater.Engine.Tests.Clash.Two.Twin", e.Message);
        }

        [Fact]
        public void TheSchemaReferenceAtTheTopOfATemplateOrSceneIsIgnored()
        {
            var h = MakeHost();
            h.Templates.Parse("""{ "$schema": "../cutwater.schema.json", "name": "R" }""", "t.json");
            h.Templates.Parse("""{ "$schema": "../cutwater.schema.json", "scene": "S", "objects": [] }""", "s.json");
            // The reference is accepted only at the top: on a child object it is an unknown
            // property like any other.
            var e = Assert.Throws<ContentException>(() => h.Templates.Parse("""{ "name": "R", "children": [ { "$schema": "x", "name": "C" } ] }""", "t.json"));
            Assert.Equal("$schema", e.Field);
            Assert.Contains("unknown object property", e.Message);
        }
    }
}

namespace Cutwater.Engine.Tests.Clash.One
{
    internal sealed class Twin : Cutwater.Engine.Behaviour;
}

namespace Cutwater.Engine.Tests.Clash.Two
{
    internal sealed class Twin : Cutwater.Engine.Behaviour;
}
