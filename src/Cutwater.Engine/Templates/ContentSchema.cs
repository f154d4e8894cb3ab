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
            AnyOf(() => Ref("scene"), () => Ref("group"), () => Ref("object"), () => Ref("placement"));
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

        void Ref(string definition) => Obj(() => w.WriteString("$ref", "#/definitions/" + definition));

        void RefProperty(string name, string definition)
        {
            w.WritePropertyName(name);
            Ref(definition);
        }

        void Obj(Action body)
        {
            w.WriteStartObject();
            body();
            w.WriteEndObject();
        }

        void Prop(string name, Action body)
        {
            w.WritePropertyName(name);
            Obj(body);
        }

        // A key of one JSON type, with what it means.
        void Typed(string name, string type, string? description = null) => Prop(name, () =>
        {
            w.WriteString("type", type);
            if (description != null) w.WriteString("description", description);
        });

        void Names(string name, IEnumerable<string> values) => Prop(name, () =>
        {
            w.WritePropertyName("enum");
            w.WriteStartArray();
            foreach (var v in values) w.WriteStringValue(v);
            w.WriteEndArray();
        });

        // An object with these keys and no others, and what else it says before its required keys and after.
        void Closed(string? description, Action properties, string[] required, Action? more = null, Action? after = null)
        {
            if (description != null) w.WriteString("description", description);
            w.WriteString("type", "object");
            Prop("properties", properties);
            more?.Invoke();
            if (required.Length > 0) Required(required);
            w.WriteBoolean("additionalProperties", false);
            after?.Invoke();
        }

        // "When key is value, then ...": how one schema keeps apart the keys of each type.
        void IfThen(string key, string value, Action then) => Obj(() =>
        {
            Prop("if", () => Prop("properties", () => Prop(key, () => w.WriteString("const", value))));
            w.WritePropertyName("then");
            then();
        });

        void AnyOf(params Action[] choices)
        {
            w.WritePropertyName("anyOf");
            w.WriteStartArray();
            foreach (var c in choices) c();
            w.WriteEndArray();
        }

        void Null() => Obj(() => w.WriteString("type", "null"));

        void StringOrNull()
        {
            w.WritePropertyName("type");
            w.WriteStartArray();
            w.WriteStringValue("string");
            w.WriteStringValue("null");
            w.WriteEndArray();
        }

        const string PathDescription = "path of the object from the template's root (\"\" for the root)";

        void Holder(string key) => Prop(key, () => Closed(null, () =>
        {
            SchemaProperty();
            Typed(key, "string", key == "scene" ? "the scene's name" : "the group's name");
            w.WritePropertyName("objects");
            ArrayOf("child");
            Comment();
        }, [key]));

        void SchemaProperty() => Typed("$schema", "string");

        void Comment() => Typed("comment", "string");

        void Required(params string[] keys)
        {
            w.WritePropertyName("required");
            w.WriteStartArray();
            foreach (var k in keys) w.WriteStringValue(k);
            w.WriteEndArray();
        }

        void ArrayOf(string definition) => Obj(() =>
        {
            w.WriteString("type", "array");
            w.WritePropertyName("items");
            Ref(definition);
        });

        void ObjectProperties(bool withName)
        {
            if (withName)
                Prop("name", () =>
                {
                    w.WriteString("type", "string");
                    w.WriteNumber("minLength", 1);
                });
            Typed("tag", "string");
            Names("layer", registry.Layers.Names);
            Typed("active", "boolean");
            RefProperty("position", "vector3");
            Prop("rotation", () =>
            {
                w.WriteString("$ref", "#/definitions/vector3");
                w.WriteString("description", "Euler angles in degrees");
            });
            Prop("scale", () => AnyOf(() => Ref("vector3"), () => Obj(() => w.WriteString("type", "number"))));
            w.WritePropertyName("components");
            ArrayOf("component");
            w.WritePropertyName("children");
            ArrayOf("child");
            Comment();
        }

        void Object() => Prop("object", () => Closed("an object: its components and children", () =>
        {
            SchemaProperty();
            ObjectProperties(true);
        }, ["name"]));

        void ComponentPatterns() => Prop("patternProperties", () =>
        {
            foreach (var c in _components) RefProperty($"^{c.Name}(\\[[0-9]+\\])?$", "component." + c.Name);
        });

        void Placement() => Prop("placement", () => Closed(
            "a part placed here: its keys, its components' keys by type (\"Type\" or \"Type[1]\") and its children's under \"overrides\"", () =>
            {
                Typed("part", "string", "resource path of the part (a template)");
                SchemaProperty();
                ObjectProperties(true);
                RefProperty("overrides", "overrides");
            }, ["part"], ComponentPatterns));

        void Include() => Prop("include", () => Closed("the objects of a group file, placed side by side", () =>
        {
            Typed("include", "string", "resource path of the group");
            RefProperty("position", "vector3");
            RefProperty("overrides", "overrides");
            Comment();
        }, ["include"]));

        void Child() => Prop("child", () => AnyOf(() => Ref("placement"), () => Ref("include"), () => Ref("object")));

        void Overrides() => Prop("overrides", () =>
        {
            w.WriteString("description", "changes to objects inside a placed part, by their path in it");
            w.WriteString("type", "object");
            Prop("additionalProperties", () => Closed(null, () => ObjectProperties(false), [], ComponentPatterns));
        });

        void Component() => Prop("component", () =>
        {
            w.WriteString("type", "object");
            Prop("properties", () => Names("type", _components.Select(c => c.Name)));
            Required("type");
            w.WritePropertyName("allOf");
            w.WriteStartArray();
            // Each type's keys apply when "type" names it.
            foreach (var c in _components) IfThen("type", c.Name, () => Ref("component." + c.Name));
            w.WriteEndArray();
        });

        void Listener() => Prop("listener", () => Closed(
            "a call a level event makes: a method marked for content on a component of an object of this template", () =>
            {
                Typed("target", "string", PathDescription);
                Names("component", _components.Where(c => c.AllMethods().Any()).Select(c => c.Name));
                Typed("method", "string");
                Prop("argument", () => { });
                Comment();
            }, ["target", "component", "method"], after: () =>
            {
                w.WritePropertyName("allOf");
                w.WriteStartArray();
                foreach (var c in _components)
                {
                    var methods = c.AllMethods().OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
                    if (methods.Count == 0) continue;
                    IfThen("component", c.Name, () => Obj(() => Prop("properties", () => Names("method", methods.Select(m => m.Name).Distinct()))));
                }
                w.WriteEndArray();
            }));

        void Basics()
        {
            Floats("vector2", 2, 2);
            Floats("vector3", 3, 3);
            Floats("vector4", 4, 4);
            Prop("color", () =>
            {
                w.WriteString("description", "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] from 0 to 1");
                AnyOf(() => Obj(() =>
                {
                    w.WriteString("type", "string");
                    w.WriteString("pattern", "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$");
                }), () => Obj(() => FloatArray(3, 4)));
            });
            Prop("reference", () => Closed(null, () => Typed("ref", "string", PathDescription), ["ref"]));
            Prop("event", () =>
            {
                w.WriteString("type", "array");
                w.WritePropertyName("items");
                Ref("listener");
            });
        }

        void Floats(string name, int min, int max) => Prop(name, () => FloatArray(min, max));

        void FloatArray(int min, int max)
        {
            w.WriteString("type", "array");
            w.WritePropertyName("items");
            Obj(() => w.WriteString("type", "number"));
            w.WriteNumber("minItems", min);
            w.WriteNumber("maxItems", max);
        }

        /// <summary>
        /// "component.T": a T's keys, in a component (where "component" requires its "type") and in a placed part's
        /// changes to its T (where the loader refuses a "type").
        /// </summary>
        void ComponentDefinition(ContentTypeInfo c) => Prop("component." + c.Name, () => Closed(null, () =>
        {
            Prop("type", () => w.WriteString("const", c.Name));
            Typed("enabled", "boolean");
            Comment();
            foreach (var k in c.AllKeys().OrderBy(k => k.Key, StringComparer.Ordinal)) Key(k);
        }, []));

        void DataDefinition(string name, ContentTypeInfo d) => Prop(name, () => Closed(null, () =>
        {
            Comment();
            foreach (var k in d.AllKeys().OrderBy(k => k.Key, StringComparer.Ordinal)) Key(k);
        }, []));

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
                    AnyOf(() => Value(shape.Element!, min, max), Null);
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
                    // A collection's range is its items'.
                    Value(shape.Element!, min, max);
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
            else if (t == typeof(string)) StringOrNull();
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
                AnyOf(() => Ref("reference"), Null);
                w.WriteString("description", t == typeof(SceneObject) ? "reference to an object" : $"reference to an object with a {t.Name}");
                w.WriteString("x-reference", t.Name);
            }
            else if (resources.IsResourceType(t))
            {
                StringOrNull();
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
