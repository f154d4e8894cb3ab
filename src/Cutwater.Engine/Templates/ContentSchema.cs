using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Cutwater.Engine;

/// <summary>
/// A JSON Schema of what templates and scenes may say, written from the same generated tables the loader binds
/// through: every registered component's keys with their types, enum names, the ranges the code keeps them in,
/// the kind of object a reference must point at, and the methods a level event may call. An editor that reads
/// JSON Schema then completes keys and flags wrong ones as the file is written.
/// </summary>
public static partial class ContentSchema
{
    /// <summary>The file name content files name in "$schema", kept at the content folder's top.</summary>
    public const string FileName = "cutwater.schema.json";

    public static string Write(ComponentRegistry registry, ResourceStore resources)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var options = new JsonWriterOptions { Indented = true, IndentSize = 2, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
            new Writer(w, registry, resources).Document();
        return Compact(Encoding.UTF8.GetString(buffer.WrittenSpan)) + "\n";
    }

    // Small objects and arrays on one line, innermost first: a third of the lines, and each key reads at a glance.
    static string Compact(string json)
    {
        for (string before = ""; before != json;)
        {
            before = json;
            json = SmallBlock().Replace(json, m =>
            {
                var one = Spaces().Replace(m.Value, " ").Replace("[ ", "[", StringComparison.Ordinal).Replace(" ]", "]", StringComparison.Ordinal);
                return one.Length <= 100 ? one : m.Value;
            });
        }
        return json;
    }

    [GeneratedRegex(@"[\{\[]\n[^{}\[\]]*[\}\]]")]
    private static partial Regex SmallBlock();

    [GeneratedRegex(@"\s*\n\s*")]
    private static partial Regex Spaces();

    sealed class Writer(Utf8JsonWriter w, ComponentRegistry registry, ResourceStore resources)
    {
        readonly List<ContentTypeInfo> _components = [.. registry.Types.OrderBy(t => t.Name, StringComparer.Ordinal)];
        readonly SortedDictionary<string, ContentTypeInfo> _data = new(StringComparer.Ordinal);

        public void Document()
        {
            // Data types are found while the components are written; write those to a scratch writer first.
            foreach (var c in _components) Collect(c);
            w.WriteStartObject();
            w.WriteString("$schema", "http://json-schema.org/draft-07/schema#");
            w.WriteString("$id", FileName);
            w.WriteString("title", "Cutwater template, scene or group");
            w.WriteString("description", "Written by 'cutwater schema' from the content keys of the code; do not edit by hand.");
            w.WritePropertyName("anyOf");
            w.WriteStartArray();
            Ref("scene");
            Ref("group");
            Ref("object");
            Ref("placement");
            w.WriteEndArray();
            w.WritePropertyName("definitions");
            w.WriteStartObject();
            Holder("scene");
            Holder("group");
            Object();
            Placement();
            Include();
            Child();
            Overrides();
            Component();
            Listener();
            Basics();
            foreach (var c in _components) ComponentDefinition(c);
            foreach (var (name, d) in _data) DataDefinition(name, d);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        void Collect(ContentTypeInfo info)
        {
            foreach (var k in info.AllKeys()) Collect(k.Shape);
            foreach (var m in info.AllMethods())
                if (m.Parameter != null) Collect(m.Parameter);
        }

        void Collect(ValueShape shape)
        {
            if (shape.Element != null) { Collect(shape.Element); return; }
            var d = ContentCatalog.Find(shape.Type);
            if (d == null || d.IsComponent || !_data.TryAdd(DataName(d), d)) return;
            Collect(d);
        }

        static string DataName(ContentTypeInfo d) => "data." + d.Name;

        void Ref(string definition)
        {
            w.WriteStartObject();
            w.WriteString("$ref", "#/definitions/" + definition);
            w.WriteEndObject();
        }

        void RefProperty(string name, string definition)
        {
            w.WritePropertyName(name);
            Ref(definition);
        }

        void Holder(string key)
        {
            w.WritePropertyName(key);
            w.WriteStartObject();
            w.WriteString("type", "object");
            w.WritePropertyName("properties");
            w.WriteStartObject();
            SchemaProperty();
            w.WritePropertyName(key);
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteString("description", key == "scene" ? "the scene's name" : "the group's name");
            w.WriteEndObject();
            w.WritePropertyName("objects");
            ArrayOf("child");
            Comment();
            w.WriteEndObject();
            Required(key);
            w.WriteBoolean("additionalProperties", false);
            w.WriteEndObject();
        }

        void SchemaProperty()
        {
            w.WritePropertyName("$schema");
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteEndObject();
        }

        void Comment()
        {
            w.WritePropertyName("comment");
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteEndObject();
        }

        void Required(params string[] keys)
        {
            w.WritePropertyName("required");
            w.WriteStartArray();
            foreach (var k in keys) w.WriteStringValue(k);
            w.WriteEndArray();
        }

        void ArrayOf(string definition)
        {
            w.WriteStartObject();
            w.WriteString("type", "array");
            w.WritePropertyName("items");
            Ref(definition);
            w.WriteEndObject();
        }

        void ObjectProperties(bool withName)
        {
            if (withName)
            {
                w.WritePropertyName("name");
                w.WriteStartObject();
                w.WriteString("type", "string");
                w.WriteNumber("minLength", 1);
                w.WriteEndObject();
            }
            w.WritePropertyName("tag");
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteEndObject();
            w.WritePropertyName("layer");
            w.WriteStartObject();
            w.WritePropertyName("enum");
            w.WriteStartArray();
            foreach (var l in registry.Layers.Names) w.WriteStringValue(l);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WritePropertyName("active");
            w.WriteStartObject();
            w.WriteString("type", "boolean");
            w.WriteEndObject();
            RefProperty("position", "vector3");
            w.WritePropertyName("rotation");
            w.WriteStartObject();
            w.WriteString("$ref", "#/definitions/vector3");
            w.WriteString("description", "Euler angles in degrees");
            w.WriteEndObject();
            w.WritePropertyName("scale");
            w.WriteStartObject();
            w.WritePropertyName("anyOf");
            w.WriteStartArray();
            Ref("vector3");
            w.WriteStartObject();
            w.WriteString("type", "number");
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WritePropertyName("components");
            ArrayOf("component");
            w.WritePropertyName("children");
            ArrayOf("child");
            Comment();
        }

        void Object()
        {
            w.WritePropertyName("object");
            w.WriteStartObject();
            w.WriteString("description", "an object: its components and children");
            w.WriteString("type", "object");
            w.WritePropertyName("properties");
            w.WriteStartObject();
            SchemaProperty();
            ObjectProperties(true);
            w.WriteEndObject();
            Required("name");
            w.WriteBoolean("additionalProperties", false);
            w.WriteEndObject();
        }

        void ComponentPatterns()
        {
            w.WritePropertyName("patternProperties");
            w.WriteStartObject();
            foreach (var c in _components) RefProperty($"^{c.Name}(\\[[0-9]+\\])?$", "component." + c.Name);
            w.WriteEndObject();
        }

        void Placement()
        {
            w.WritePropertyName("placement");
            w.WriteStartObject();
            w.WriteString("description", "a part placed here: its keys, its components' keys by type (\"Type\" or \"Type[1]\") and its children's under \"overrides\"");
            w.WriteString("type", "object");
            w.WritePropertyName("properties");
            w.WriteStartObject();
            w.WritePropertyName("part");
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteString("description", "resource path of the part (a template)");
            w.WriteEndObject();
            SchemaProperty();
            ObjectProperties(true);
            RefProperty("overrides", "overrides");
            w.WriteEndObject();
            ComponentPatterns();
            Required("part");
            w.WriteBoolean("additionalProperties", false);
            w.WriteEndObject();
        }

        void Include()
        {
            w.WritePropertyName("include");
            w.WriteStartObject();
            w.WriteString("description", "the objects of a group file, placed side by side");
            w.WriteString("type", "object");
            w.WritePropertyName("properties");
            w.WriteStartObject();
            w.WritePropertyName("include");
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteString("description", "resource path of the group");
            w.WriteEndObject();
            RefProperty("position", "vector3");
            RefProperty("overrides", "overrides");
            Comment();
            w.WriteEndObject();
            Required("include");
            w.WriteBoolean("additionalProperties", false);
            w.WriteEndObject();
        }

        void Child()
        {
            w.WritePropertyName("child");
            w.WriteStartObject();
            w.WritePropertyName("anyOf");
            w.WriteStartArray();
            Ref("placement");
            Ref("include");
            Ref("object");
            w.WriteEndArray();
            w.WriteEndObject();
        }

        void Overrides()
        {
            w.WritePropertyName("overrides");
            w.WriteStartObject();
            w.WriteString("description", "changes to objects inside a placed part, by their path in it");
            w.WriteString("type", "object");
            w.WritePropertyName("additionalProperties");
            w.WriteStartObject();
            w.WriteString("type", "object");
            w.WritePropertyName("properties");
            w.WriteStartObject();
            ObjectProperties(false);
            w.WriteEndObject();
            ComponentPatterns();
            w.WriteBoolean("additionalProperties", false);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        void Component()
        {
            w.WritePropertyName("component");
            w.WriteStartObject();
            w.WriteString("type", "object");
            w.WritePropertyName("properties");
            w.WriteStartObject();
            w.WritePropertyName("type");
            w.WriteStartObject();
            w.WritePropertyName("enum");
            w.WriteStartArray();
            foreach (var c in _components) w.WriteStringValue(c.Name);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
            Required("type");
            w.WritePropertyName("allOf");
            w.WriteStartArray();
            foreach (var c in _components)
            {
                // Each type's keys apply when "type" names it.
                w.WriteStartObject();
                w.WritePropertyName("if");
                w.WriteStartObject();
                w.WritePropertyName("properties");
                w.WriteStartObject();
                w.WritePropertyName("type");
                w.WriteStartObject();
                w.WriteString("const", c.Name);
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteEndObject();
                w.WritePropertyName("then");
                Ref("component." + c.Name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }

        void Listener()
        {
            w.WritePropertyName("listener");
            w.WriteStartObject();
            w.WriteString("description", "a call a level event makes: a method marked for content on a component of an object of this template");
            w.WriteString("type", "object");
            w.WritePropertyName("properties");
            w.WriteStartObject();
            w.WritePropertyName("target");
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteString("description", "path of the object from the template's root (\"\" for the root)");
            w.WriteEndObject();
            w.WritePropertyName("component");
            w.WriteStartObject();
            w.WritePropertyName("enum");
            w.WriteStartArray();
            foreach (var c in _components)
                if (c.AllMethods().Any()) w.WriteStringValue(c.Name);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WritePropertyName("method");
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteEndObject();
            w.WritePropertyName("argument");
            w.WriteStartObject();
            w.WriteEndObject();
            Comment();
            w.WriteEndObject();
            Required("target", "component", "method");
            w.WriteBoolean("additionalProperties", false);
            w.WritePropertyName("allOf");
            w.WriteStartArray();
            foreach (var c in _components)
            {
                var methods = c.AllMethods().OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
                if (methods.Count == 0) continue;
                w.WriteStartObject();
                w.WritePropertyName("if");
                w.WriteStartObject();
                w.WritePropertyName("properties");
                w.WriteStartObject();
                w.WritePropertyName("component");
                w.WriteStartObject();
                w.WriteString("const", c.Name);
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteEndObject();
                w.WritePropertyName("then");
                w.WriteStartObject();
                w.WritePropertyName("properties");
                w.WriteStartObject();
                w.WritePropertyName("method");
                w.WriteStartObject();
                w.WritePropertyName("enum");
                w.WriteStartArray();
                foreach (var name in methods.Select(m => m.Name).Distinct()) w.WriteStringValue(name);
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }

        void Basics()
        {
            Floats("vector2", 2, 2);
            Floats("vector3", 3, 3);
            Floats("vector4", 4, 4);
            w.WritePropertyName("color");
            w.WriteStartObject();
            w.WriteString("description", "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] from 0 to 1");
            w.WritePropertyName("anyOf");
            w.WriteStartArray();
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteString("pattern", "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$");
            w.WriteEndObject();
            w.WriteStartObject();
            w.WriteString("type", "array");
            w.WritePropertyName("items");
            w.WriteStartObject();
            w.WriteString("type", "number");
            w.WriteEndObject();
            w.WriteNumber("minItems", 3);
            w.WriteNumber("maxItems", 4);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WritePropertyName("reference");
            w.WriteStartObject();
            w.WriteString("type", "object");
            w.WritePropertyName("properties");
            w.WriteStartObject();
            w.WritePropertyName("ref");
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteString("description", "path of the object from the template's root (\"\" for the root)");
            w.WriteEndObject();
            w.WriteEndObject();
            Required("ref");
            w.WriteBoolean("additionalProperties", false);
            w.WriteEndObject();
            w.WritePropertyName("event");
            w.WriteStartObject();
            w.WriteString("type", "array");
            w.WritePropertyName("items");
            Ref("listener");
            w.WriteEndObject();
        }

        void Floats(string name, int min, int max)
        {
            w.WritePropertyName(name);
            w.WriteStartObject();
            w.WriteString("type", "array");
            w.WritePropertyName("items");
            w.WriteStartObject();
            w.WriteString("type", "number");
            w.WriteEndObject();
            w.WriteNumber("minItems", min);
            w.WriteNumber("maxItems", max);
            w.WriteEndObject();
        }

        /// <summary>
        /// "component.T": a T's keys, in a component (where "component" requires its "type") and in a placed part's
        /// changes to its T (where the loader refuses a "type").
        /// </summary>
        void ComponentDefinition(ContentTypeInfo c)
        {
            w.WritePropertyName("component." + c.Name);
            w.WriteStartObject();
            w.WriteString("type", "object");
            w.WritePropertyName("properties");
            w.WriteStartObject();
            w.WritePropertyName("type");
            w.WriteStartObject();
            w.WriteString("const", c.Name);
            w.WriteEndObject();
            w.WritePropertyName("enabled");
            w.WriteStartObject();
            w.WriteString("type", "boolean");
            w.WriteEndObject();
            Comment();
            foreach (var k in c.AllKeys().OrderBy(k => k.Key, StringComparer.Ordinal)) Key(k);
            w.WriteEndObject();
            w.WriteBoolean("additionalProperties", false);
            w.WriteEndObject();
        }

        void DataDefinition(string name, ContentTypeInfo d)
        {
            w.WritePropertyName(name);
            w.WriteStartObject();
            w.WriteString("type", "object");
            w.WritePropertyName("properties");
            w.WriteStartObject();
            Comment();
            foreach (var k in d.AllKeys().OrderBy(k => k.Key, StringComparer.Ordinal)) Key(k);
            w.WriteEndObject();
            w.WriteBoolean("additionalProperties", false);
            w.WriteEndObject();
        }

        void Key(ContentKeyInfo k)
        {
            w.WritePropertyName(k.Key);
            Value(k.Shape, k.Min, k.Max);
        }

        void Value(ValueShape shape, double min = double.NaN, double max = double.NaN)
        {
            var t = shape.Type;
            w.WriteStartObject();
            switch (shape.Kind)
            {
                case ContentValueKind.Nullable:
                    w.WritePropertyName("anyOf");
                    w.WriteStartArray();
                    Value(shape.Element!, min, max);
                    w.WriteStartObject();
                    w.WriteString("type", "null");
                    w.WriteEndObject();
                    w.WriteEndArray();
                    break;
                case ContentValueKind.Enum:
                    w.WritePropertyName("enum");
                    w.WriteStartArray();
                    foreach (var n in shape.EnumNames) w.WriteStringValue(n);
                    w.WriteEndArray();
                    break;
                case ContentValueKind.Array or ContentValueKind.List:
                    w.WriteString("type", "array");
                    w.WritePropertyName("items");
                    Value(shape.Element!);
                    break;
                case ContentValueKind.Dictionary:
                    w.WriteString("type", "object");
                    w.WritePropertyName("additionalProperties");
                    Value(shape.Element!);
                    break;
                default: Plain(t, min, max); break;
            }
            w.WriteEndObject();
        }

        void Plain(Type t, double min, double max)
        {
            if (t == typeof(bool)) w.WriteString("type", "boolean");
            else if (t == typeof(int) || t == typeof(long)) Number("integer", min, max);
            else if (t == typeof(float) || t == typeof(double)) Number("number", min, max);
            else if (t == typeof(string))
            {
                w.WritePropertyName("type");
                w.WriteStartArray();
                w.WriteStringValue("string");
                w.WriteStringValue("null");
                w.WriteEndArray();
            }
            else if (t == typeof(Vector2)) w.WriteString("$ref", "#/definitions/vector2");
            else if (t == typeof(Vector3)) w.WriteString("$ref", "#/definitions/vector3");
            else if (t == typeof(Vector4)) w.WriteString("$ref", "#/definitions/vector4");
            else if (t == typeof(Quaternion))
            {
                w.WriteString("$ref", "#/definitions/vector3");
                w.WriteString("description", "Euler angles in degrees");
            }
            else if (t == typeof(Color)) w.WriteString("$ref", "#/definitions/color");
            else if (t == typeof(LevelEvent)) w.WriteString("$ref", "#/definitions/event");
            else if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            {
                w.WritePropertyName("anyOf");
                w.WriteStartArray();
                Ref("reference");
                w.WriteStartObject();
                w.WriteString("type", "null");
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteString("description", t == typeof(SceneObject) ? "reference to an object" : $"reference to an object with a {t.Name}");
                w.WriteString("x-reference", t.Name);
            }
            else if (resources.IsResourceType(t))
            {
                w.WritePropertyName("type");
                w.WriteStartArray();
                w.WriteStringValue("string");
                w.WriteStringValue("null");
                w.WriteEndArray();
                w.WriteString("description", $"resource path of a {t.Name}");
                w.WriteString("x-resource", t.Name);
            }
            else if (ContentCatalog.Find(t) is { IsComponent: false } d) w.WriteString("$ref", "#/definitions/" + DataName(d));
            else w.WriteString("description", t.Name);
        }

        void Number(string type, double min, double max)
        {
            w.WriteString("type", type);
            if (!double.IsNaN(min)) w.WriteNumber("minimum", min);
            if (!double.IsNaN(max)) w.WriteNumber("maximum", max);
        }
    }
}
