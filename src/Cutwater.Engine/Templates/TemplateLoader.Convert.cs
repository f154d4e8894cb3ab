/*
 * Turns the JSON of a field into a ValueSpec that fits the field's declared shape, or throws a
 * ContentException that names the place. Convert is the entry and the point of recursion: it wraps
 * ConvertChecked, which tries events, references, resources, collections, plain constants and
 * lastly nested objects, and calls Convert again for whatever they contain. References and event
 * targets are looked up under the root node, so the objects and components they name must already
 * be in that tree. Misfit colours, textures, meshes and materials are logged and replaced by a
 * placeholder instead of refusing the template.
 */
using System.Collections.Frozen;
using System.Numerics;
using System.Text.Json;

namespace Cutwater.Engine;

// Field values: JSON turned into the value a component field takes, checked against the field's type.
public sealed partial class TemplateLoader
{
    /// <summary>What a colour the content gets wrong is drawn in: unmistakable, so the fault is seen and named.</summary>
    public static readonly Color PlaceholderColor = new(1, 0, 1, 1);

    // Keys only the picture reads (colours, pictures, meshes, materials): a bad one is one line naming the file, the
    // object and the key, and the object is drawn with a placeholder, instead of the whole template being refused
    // headless while the window died at its first picture.
    void Unfit(ParseState s, JsonElement at, string where, string field, string problem, string shown) =>
        _host.Log.Error(s.Error(at, where, field, $"{problem}; {shown}").Message);

    /// <summary>
    /// Only materials are caught here. Array elements come back through this method one by one, so
    /// a list of three materials with a bad second one keeps the other two; the list itself falls
    /// to the catch when it is not an array at all. A bad colour inside a material is already
    /// replaced further down and leaves the rest of the material as written.
    /// </summary>
    ValueSpec Convert(JsonElement v, ValueShape shape, TemplateNode root, ParseState s, string where, string field)
    {
        var type = shape.Type;
        if (type == typeof(Material) || type == typeof(List<Material>) || type == typeof(Material[]))
        {
            try { return ConvertChecked(v, shape, root, s, where, field); }
            catch (ContentException e)
            {
                // The exception may come from a key inside the material, so its own field path is
                // added when it differs from the outer field the log line names.
                Unfit(s, v, where, field, e.Problem + (e.Field != field && e.Field.Length > 0 ? $" (at '{e.Field}')" : ""), "drawn with a magenta placeholder material");
                var material = ContentCatalog.Find(typeof(Material))!;
                // An ObjectValue rather than a constant, so each Build creates its own material.
                var placeholder = new ObjectValue(material,
                    [new FieldAssignment { Key = material.FindKey(nameof(Material.color))!, Value = new ConstantValue(PlaceholderColor) }]);
                return type == typeof(Material) ? placeholder : new ListValue(shape, [placeholder]);
            }
        }
        return ConvertChecked(v, shape, root, s, where, field);
    }

    /// <summary>
    /// The field argument is the path used in messages and grows with each level of recursion, as
    /// in points[2] or prices.gold. The order of the tests matters: special types are taken out
    /// before the general constant and nested object cases see them.
    /// </summary>
    ValueSpec ConvertChecked(JsonElement v, ValueShape shape, TemplateNode root, ParseState s, string where, string field)
    {
        ContentException Bad(string what) => s.Error(v, where, field, what);
        var type = shape.Type;
        // Unwrapped first, because every later test looks at the inner type. Null ends here;
        // anything else is checked as if the field were not nullable.
        if (shape.Kind == ContentValueKind.Nullable)
        {
            if (v.ValueKind == JsonValueKind.Null) return new ConstantValue(null);
            shape = shape.Element!;
            type = shape.Type;
        }

        if (type == typeof(LevelEvent)) return ConvertEvent(v, root, s, where, field);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            if (v.ValueKind == JsonValueKind.Null) return new ConstantValue(null);
            // Path and component are checked at parse time, so that building an instance only has
            // to index the object and fetch the component. A field of a base component type
            // accepts an object carrying a subtype. The RefValue holds the node and not the path,
            // which lets Remap point it at a copy.
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
                throw Bad("a reference must be {\"ref\": \"path\"}");
            var target = Resolve(root, r.GetString()!) ?? throw Bad($"reference '{r.GetString()}' points to no object of this template");
            if (typeof(Component).IsAssignableFrom(type) && !target.Components.Exists(c => type.IsAssignableFrom(c.Type)))
                throw Bad($"object '{r.GetString()}' has no {type.Name}");
            return new RefValue(target, type);
        }
        if (Store.IsResourceType(type))
        {
            if (v.ValueKind == JsonValueKind.Null) return new ConstantValue(null);
            // From here on, missing carries the problem text and null means the resource was
            // loaded. A value that is neither null nor a string leaves path null and skips the
            // load.
            var path = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
            object? res = null;
            string? missing = path == null ? $"a {type.Name} is given by its resource path" : null;
            if (path != null)
            {
                try { res = Store.LoadOrThrow(type, path); }
                catch (ContentException e) { missing = $"resource '{path}' is invalid: {e.Message}"; }
                // A load that threw also leaves res null; ??= keeps its more exact message from
                // being replaced by "not found".
                if (res == null) missing ??= $"{type.Name} '{path}' not found";
            }
            // The loaded resource goes into a constant, so all instances of the template share it.
            if (missing == null) return new ConstantValue(res);
            // A picture or a mesh is only drawn: shown as a placeholder, the level still plays.
            if (type == typeof(Texture))
            {
                Unfit(s, v, where, field, missing, "drawn white");
                return new ConstantValue(new Texture(path ?? "", ""));
            }
            if (type == typeof(Mesh))
            {
                Unfit(s, v, where, field, missing, $"drawn as a {Primitives.Placeholder}");
                return new ConstantValue(Primitives.Shared(Primitives.Placeholder, Vector3.One));
            }
            // Resource types other than Texture and Mesh have no placeholder, so the error goes up
            // to the caller.
            throw Bad(missing);
        }
        if (shape.Kind == ContentValueKind.Dictionary)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Bad($"must be an object of {shape.Element!.Type.Name} values");
            var entries = new List<KeyValuePair<string, ValueSpec>>();
            // Entries keep the order of the JSON, and a repeated name gives two entries.
            foreach (var p in v.EnumerateObject())
                entries.Add(new(p.Name, Convert(p.Value, shape.Element!, root, s, where, $"{field}.{p.Name}")));
            return new DictionaryValue(shape, entries);
        }
        if (shape.Kind is ContentValueKind.Array or ContentValueKind.List)
        {
            var et = shape.Element!;
            if (v.ValueKind != JsonValueKind.Array) throw Bad($"must be an array of {et.Type.Name}");
            var items = new List<ValueSpec>();
            int i = 0;
            foreach (var e in v.EnumerateArray()) items.Add(Convert(e, et, root, s, where, $"{field}[{i++}]"));
            return new ListValue(shape, items);
        }
        // String-keyed dictionaries have already returned above, so one that gets here has another
        // key type.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            throw Bad("only dictionaries keyed by strings can be read from data");
        // The range is tested first because TryConstant would accept an infinite component. For
        // [1e60, 0, 0] it reports no problem, so the log says "number out of range"; for a text
        // that is no colour it supplies the problem itself.
        if (type == typeof(Color) && (!FitsFloat(v) || !TryConstant(v, shape, out _, out _)))
        {
            TryConstant(v, shape, out _, out var colourProblem);
            Unfit(s, v, where, field, colourProblem ?? "number out of range", "drawn in magenta");
            return new ConstantValue(PlaceholderColor);
        }
        // Must run before TryConstant, which reads floats without a range check. The limit follows
        // the target type: 1e39 is refused for a float but fits a double. Whole numbers are left
        // to TryConstant, whose integer reads fail on overflow.
        if (type == typeof(double) ? !FitsDouble(v) : (type == typeof(float) || type == typeof(Vector2) || type == typeof(Vector3)
            || type == typeof(Vector4) || type == typeof(Quaternion)) && !FitsFloat(v))
            throw Bad("number out of range");
        // There are three outcomes: true gives a constant; false with a problem means a plain type
        // got the wrong JSON; false without one means the type is not plain, and the nested object
        // case below gets its turn.
        if (TryConstant(v, shape, out var constant, out var problem)) return new ConstantValue(constant);
        if (problem != null) throw Bad(problem);
        var info = ContentCatalog.Find(type);
        // Components are kept out, since they can only be referred to. A JSON null for a nested
        // object is not accepted either and ends in the last throw.
        if (info != null && !info.IsComponent && v.ValueKind == JsonValueKind.Object)
        {
            if (info.Create == null) throw Bad($"{type.Name} cannot be built from data");
            var fields = new List<FieldAssignment>();
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name == "comment") continue;
                // An unknown key is an error and not skipped. Assignments keep the written order
                // and Build applies them in that order, so of two settings of the same key the
                // later one wins.
                var k = info.FindKey(p.Name) ?? throw s.Error(p.Value, where, $"{field}.{p.Name}", NoKey(info, p.Name, "comment"));
                fields.Add(new FieldAssignment { Key = k, Value = Convert(p.Value, k.Shape, root, s, where, $"{field}.{p.Name}") });
            }
            return new ObjectValue(info, fields);
        }
        throw Bad($"expected {Describe(shape)}, got {v.ValueKind.ToString().ToLowerInvariant()}");
    }


    static string Describe(ValueShape s) => s.Kind == ContentValueKind.Enum ? $"one of {string.Join(", ", s.EnumNames)}" : s.Type.Name;

    /// <summary>Converts plain values; returns false with a problem when the JSON kind is wrong for the type.</summary>
    static bool TryConstant(JsonElement v, ValueShape shape, out object? value, out string? problem)
    {
        var type = shape.Type;
        value = null;
        problem = null;
        string kind = v.ValueKind.ToString().ToLowerInvariant();
        if (type == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
            // Null is a valid string value: value is still null from the start of the method.
            if (v.ValueKind == JsonValueKind.Null) return true;
            problem = $"expected a string, got {kind}"; return false;
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            problem = $"expected true or false, got {kind}"; return false;
        }
        if (shape.Kind == ContentValueKind.Enum)
        {
            // Names match exactly, including case, and EnumNames and EnumValues are read by the
            // same index. A number is not accepted for an enum.
            if (v.ValueKind == JsonValueKind.String)
                for (int i = 0; i < shape.EnumNames.Count; i++)
                    if (shape.EnumNames[i] == v.GetString()) { value = shape.EnumValues[i]; return true; }
            problem = $"expected one of {string.Join(", ", shape.EnumNames)}, got {(v.ValueKind == JsonValueKind.String ? "'" + v.GetString() + "'" : kind)}";
            return false;
        }
        if (type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long))
        {
            if (v.ValueKind != JsonValueKind.Number) { problem = $"expected a number, got {kind}"; return false; }
            if (type == typeof(int))
            {
                // Refuses fractions as well as overflow: 2.5 and 3000000000 both get this message.
                if (!v.TryGetInt32(out var i)) { problem = $"expected a whole number, got {v.GetRawText()}"; return false; }
                value = i; return true;
            }
            if (type == typeof(long))
            {
                if (!v.TryGetInt64(out var l)) { problem = $"expected a whole number, got {v.GetRawText()}"; return false; }
                value = l; return true;
            }
            // The cast to object keeps the float a float. Without it the conditional would widen
            // both sides to double, and a boxed double would reach a float field.
            value = type == typeof(float) ? (object)v.GetSingle() : v.GetDouble();
            return true;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            // A quaternion is written as three angles, not four components, and goes through
            // MathUtil.Euler below; an array of four is refused for it.
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
            if (!TryFloats(v, n, out var f)) { problem = $"expected an array of {n} numbers"; return false; }
            if (type == typeof(Vector2)) value = new Vector2(f[0], f[1]);
            else if (type == typeof(Vector4)) value = new Vector4(f[0], f[1], f[2], f[3]);
            else if (type == typeof(Vector3)) value = new Vector3(f[0], f[1], f[2]);
            else value = MathUtil.Euler(f[0], f[1], f[2]);
            return true;
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) { value = c; return true; }
            // Four numbers are tried before three, and the second call overwrites the array of the
            // first, so its length tells whether alpha was given: [1, 0, 0] gets alpha 1.
            if (TryFloats(v, 4, out var c4) || TryFloats(v, 3, out c4))
            {
                value = new Color(c4[0], c4[1], c4[2], c4.Length > 3 ? c4[3] : 1f);
                return true;
            }
            problem = "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]"; return false;
        }
        return false;
    }

    /// <summary>False when a number, or a number in an array, is too large for a float (JSON reads it as infinity).</summary>
    static bool FitsFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetDouble(out var d) && float.IsFinite((float)d);
        // Other kinds pass, as do elements that are not numbers, so that TryConstant can report
        // them as a wrong kind rather than a range error.
        if (v.ValueKind != JsonValueKind.Array) return true;
        foreach (var e in v.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Number && !(e.TryGetDouble(out var d) && float.IsFinite((float)d))) return false;
        return true;
    }

    /// <summary>
    /// Only numbers can fail here; a wrong kind is left for TryConstant to name.
    /// </summary>
    static bool FitsDouble(JsonElement v) => v.ValueKind != JsonValueKind.Number || v.TryGetDouble(out var d) && double.IsFinite(d);

    static Vector3 ReadVector3(JsonElement v, ParseState s, string where, string field) =>
        TryFloats(v, 3, out var f) ? new Vector3(f[0], f[1], f[2]) : throw s.Error(v, where, field, "expected an array of 3 numbers");

    /// <summary>
    /// The length must be exactly n. On false the array may be empty or partly filled, so callers
    /// may use it only on true.
    /// </summary>
    static bool TryFloats(JsonElement v, int n, out float[] f)
    {
        f = Array.Empty<float>();
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) return false;
        f = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) return false;
            f[i++] = e.GetSingle();
        }
        return true;
    }

    /// <summary>
    /// Serves the spelling suggestion only. Which keys are accepted is decided by the pattern in
    /// ConvertEvent, so a new key has to be added in both places.
    /// </summary>
    static readonly FrozenSet<string> ListenerKeys = FrozenSet.Create(StringComparer.Ordinal, ["target", "component", "method", "argument", "comment"]);

    /// <summary>
    /// Resolves each listener fully at parse time: target, component type, method and argument.
    /// EventValue.Build relies on this when it fetches the component without a null check. The
    /// array order becomes the order in which the listeners are called.
    /// </summary>
    EventValue ConvertEvent(JsonElement v, TemplateNode root, ParseState s, string where, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw s.Error(v, where, field, "a level event is an array of listeners");
        var list = new List<ListenerSpec>();
        int i = 0;
        foreach (var l in v.EnumerateArray())
        {
            string lf = $"{field}[{i++}]";
            ContentException Bad(string what) => s.Error(l, where, lf, what);
            if (l.ValueKind != JsonValueKind.Object) throw Bad("each listener is {target, component, method, argument}");
            string Str(string name) => l.TryGetProperty(name, out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw Bad($"listener needs a string '{name}'");
            // Runs before the required keys are read, so a misspelt "metod" is reported as an
            // unknown key and not as a missing "method".
            foreach (var p in l.EnumerateObject())
                if (p.Name is not ("target" or "component" or "method" or "argument" or "comment"))
                    throw s.Error(p.Value, where, lf, $"unknown listener key '{p.Name}'{Closest(p.Name, ListenerKeys)}");
            var targetPath = Str("target");
            var compName = Str("component");
            var methodName = Str("method");
            var target = Resolve(root, targetPath) ?? throw Bad($"target '{targetPath}' points to no object of this template");
            var cinfo = Registry.FindInfo(compName) ?? throw Bad($"unknown component type '{compName}'{Closest(compName, Registry.Names)}");
            var ctype = cinfo.Type;
            // The named type may be a base type of the component the object carries.
            if (!target.Components.Exists(c => ctype.IsAssignableFrom(c.Type))) throw Bad($"object '{targetPath}' has no {compName}");
            // An explicit null counts as no argument, so it selects the method without a
            // parameter.
            bool hasArg = l.TryGetProperty("argument", out var argEl) && argEl.ValueKind != JsonValueKind.Null;
            var method = cinfo.FindMethod(methodName, hasArg);
            if (method == null)
            {
                var names = new List<string>();
                foreach (var m in cinfo.AllMethods()) names.Add(m.Name);
                // Looks for the same name with the opposite argument count, only to word the
                // error. An argument given to a method without one reads "(it takes none)"; if
                // neither form exists, the closest name is suggested instead.
                var other = cinfo.FindMethod(methodName, !hasArg);
                var takes = hasArg ? "one argument" : "no arguments";
                throw Bad(other != null
                    ? $"{compName} has no content method '{methodName}' taking {takes} (it takes {(hasArg ? "none" : "one")})"
                    : $"{compName} has no content method '{methodName}' taking {takes}{Closest(methodName, names)}");
            }
            // The argument is converted like a field of the parameter's shape, so it may itself be
            // a reference, a list or a nested object.
            ValueSpec? arg = hasArg ? Convert(argEl, method.Parameter!, root, s, where, lf + ".argument") : null;
            list.Add(new ListenerSpec { Target = target, ComponentType = ctype, Method = method, Argument = arg });
        }
        return new EventValue(list);
    }

    /// <summary>
    /// Walks child names down from the root, whose own name is not part of the path: "Door/Handle"
    /// is the child Handle of the root's child Door. Names are case-sensitive, the first of several
    /// equally named siblings wins, and null means some step had no match.
    /// </summary>
    static TemplateNode? Resolve(TemplateNode root, string path)
    {
        if (path is "" or ".") return root;
        var cur = root;
        foreach (var part in path.Split('/'))
        {
            TemplateNode? next = null;
            foreach (var c in cur.Children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// Stricter than a string field: null is refused here, while TryConstant accepts it.
    /// </summary>
    static string ReadString(JsonElement v, ParseState s, string where, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw s.Error(v, where, field, "expected a string");
}
