using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Cutwater.Engine;

/// <summary>
/// Reads object templates and scenes from JSON.
/// <code>
/// { "name": "Stage1", "tag": "", "layer": "Default", "active": true,
///   "position": [0,0,0], "rotation": [0,0,0] (Euler degrees), "scale": [1,1,1] or 1,
///   "components": [ { "type": "GameMainScript", "enabled": true, "initialMoveDir": "RIGHT" } ],
///   "children": [ ... ] }
/// </code>
/// A scene file is <c>{ "scene": "GameMain", "objects": [ ... ] }</c>.
/// Field values: numbers, strings, booleans, enums by name, vectors as arrays, colours as "#RRGGBB[AA]"
/// or arrays, resources (templates, meshes, textures, sounds) by resource path, nested objects for
/// plain data classes, arrays for lists, objects for string-keyed dictionaries, references <c>{"ref": "Child/Grandchild"}</c> (path from the
/// template root, "" for the root itself) for object, transform or component fields, and level events
/// as arrays of <c>{"target": path, "component": type, "method": name, "argument": value}</c>.
/// </summary>
public sealed class TemplateLoader
{
    const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "comment"];

    readonly Host _host;

    internal TemplateLoader(Host host) { _host = host; }

    public ComponentRegistry Registry { get; } = new();

    /// <summary>Parses a template; throws <see cref="ContentException"/> naming file, object and field.</summary>
    public Template Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException e) { throw new ContentException(file, "", "", $"malformed JSON at line {e.LineNumber + 1}: {e.Message}"); }
        using (doc)
        {
            var rootEl = doc.RootElement;
            if (rootEl.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "", "the top level must be an object");
            var pending = new List<(TemplateNode node, ComponentSpec entry, JsonElement el)>();
            int count = 0;
            TemplateNode root;
            bool isScene = rootEl.TryGetProperty("scene", out var sceneName);
            if (isScene)
            {
                root = new TemplateNode { Index = count++, Name = sceneName.ValueKind == JsonValueKind.String ? sceneName.GetString()! : "", Path = "" };
                if (rootEl.TryGetProperty("objects", out var objs))
                {
                    if (objs.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "objects", "must be an array");
                    foreach (var o in objs.EnumerateArray())
                        root.Children.Add(ParseNode(o, file, root, ref count, pending));
                }
            }
            else root = ParseNode(rootEl, file, null, ref count, pending);

            foreach (var (node, entry, el) in pending)
                ParseFields(entry, el, node, root, file);
            return new Template(file, root, isScene, count);
        }
    }

    TemplateNode ParseNode(JsonElement el, string file, TemplateNode? parent, ref int count, List<(TemplateNode, ComponentSpec, JsonElement)> pending)
    {
        string parentWhere = parent == null ? "" : DisplayPath(parent);
        if (el.ValueKind != JsonValueKind.Object) throw new ContentException(file, parentWhere, "children", "each object must be a JSON object");
        var node = new TemplateNode { Index = count++, Parent = parent };
        node.Name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (node.Name.Length == 0) throw new ContentException(file, parentWhere, "name", "every object needs a name");
        node.Path = parent == null ? "" : parent.Path.Length == 0 ? node.Name : parent.Path + "/" + node.Name;
        string where = DisplayPath(node);
        foreach (var p in el.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name)) throw new ContentException(file, where, p.Name, "unknown object property");
            if (p.Name is "position" or "rotation" or "scale" && !FitsFloat(p.Value))
                throw new ContentException(file, where, p.Name, "number out of range");
            switch (p.Name)
            {
                case "tag": node.Tag = ReadString(p.Value, file, where, "tag"); break;
                case "layer":
                    var ln = ReadString(p.Value, file, where, "layer");
                    node.Layer = Layers.IndexOf(ln);
                    if (node.Layer < 0) throw new ContentException(file, where, "layer", $"unknown layer '{ln}' (known: {string.Join(", ", Layers.Names)})");
                    break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, where, "active", "must be true or false");
                    node.Active = p.Value.GetBoolean();
                    break;
                case "position": node.Position = ReadVector3(p.Value, file, where, "position"); break;
                case "rotation": node.Rotation = MathUtil.Euler(ReadVector3(p.Value, file, where, "rotation")); break;
                case "scale":
                    node.Scale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : ReadVector3(p.Value, file, where, "scale");
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, where, "components", "must be an array");
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                            throw new ContentException(file, where, "components", "each component needs a \"type\" string");
                        var typeName = t.GetString()!;
                        var type = Registry.Find(typeName) ?? throw new ContentException(file, where, "type", $"unknown component type '{typeName}'");
                        var entry = new ComponentSpec { Type = type };
                        node.Components.Add(entry);
                        pending.Add((node, entry, c));
                    }
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, where, "children", "must be an array");
                    foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ParseNode(c, file, node, ref count, pending));
                    break;
            }
        }
        return node;
    }

    static string DisplayPath(TemplateNode n) => n.Parent == null ? n.Name : (n.Path.Length == 0 ? n.Name : n.Path);

    void ParseFields(ComponentSpec entry, JsonElement el, TemplateNode node, TemplateNode root, string file)
    {
        string where = DisplayPath(node);
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name is "type" or "comment") continue;
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, where, "enabled", "must be true or false");
                entry.Enabled = p.Value.GetBoolean();
                continue;
            }
            var member = FindMember(entry.Type, p.Name)
                ?? throw new ContentException(file, where, p.Name, $"{entry.Type.Name} has no field '{p.Name}'");
            var mtype = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var value = Convert(p.Value, mtype, root, file, where, $"{entry.Type.Name}.{p.Name}");
            entry.Fields.Add(new FieldAssignment { Member = member, Value = value });
        }
    }

    static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, MemberFlags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && !f.IsLiteral) return f;
            var p = t.GetProperty(name, MemberFlags | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite && p.GetSetMethod(true) != null && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }

    ValueSpec Convert(JsonElement v, Type type, TemplateNode root, string file, string where, string field)
    {
        ContentException Bad(string what) => new(file, where, field, what);
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return new ConstantValue(null);
            type = nullable;
        }

        if (type == typeof(LevelEvent)) return ConvertEvent(v, root, file, where, field);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            if (v.ValueKind == JsonValueKind.Null) return new ConstantValue(null);
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
                throw Bad("a reference must be {\"ref\": \"path\"}");
            var target = Resolve(root, r.GetString()!) ?? throw Bad($"reference '{r.GetString()}' points to no object of this template");
            if (typeof(Component).IsAssignableFrom(type) && !target.Components.Exists(c => type.IsAssignableFrom(c.Type)))
                throw Bad($"object '{r.GetString()}' has no {type.Name}");
            return new RefValue(target, type);
        }
        if (_host.Resources.IsResourceType(type))
        {
            if (v.ValueKind == JsonValueKind.Null) return new ConstantValue(null);
            if (v.ValueKind != JsonValueKind.String) throw Bad($"a {type.Name} is given by its resource path");
            var path = v.GetString()!;
            object? res;
            try { res = _host.Resources.LoadOrThrow(type, path); }
            catch (ContentException e) { throw Bad($"resource '{path}' is invalid: {e.Message}"); }
            if (res == null) throw Bad($"{type.Name} '{path}' not found");
            return new ConstantValue(res);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            if (args[0] != typeof(string)) throw Bad($"only dictionaries keyed by strings can be read from data");
            if (v.ValueKind != JsonValueKind.Object) throw Bad($"must be an object of {args[1].Name} values");
            var entries = new List<KeyValuePair<string, ValueSpec>>();
            foreach (var p in v.EnumerateObject())
                entries.Add(new(p.Name, Convert(p.Value, args[1], root, file, where, $"{field}.{p.Name}")));
            return new DictionaryValue(type, entries);
        }
        if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Bad($"must be an array of {et.Name}");
            var items = new List<ValueSpec>();
            int i = 0;
            foreach (var e in v.EnumerateArray()) items.Add(Convert(e, et, root, file, where, $"{field}[{i++}]"));
            return new ListValue(type, et, items);
        }
        if (type == typeof(double) ? !FitsDouble(v) : (type == typeof(float) || type == typeof(Vector2) || type == typeof(Vector3)
            || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color)) && !FitsFloat(v))
            throw Bad("number out of range");
        if (TryConstant(v, type, out var constant, out var problem)) return new ConstantValue(constant);
        if (problem != null) throw Bad(problem);
        if ((type.IsClass || type.IsValueType && !type.IsPrimitive && !type.IsEnum) && type != typeof(string) && v.ValueKind == JsonValueKind.Object)
        {
            if (type.IsAbstract || type.IsClass && type.GetConstructor(Type.EmptyTypes) == null) throw Bad($"{type.Name} cannot be built from data");
            var fields = new List<FieldAssignment>();
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name == "comment") continue;
                var m = FindMember(type, p.Name) ?? throw new ContentException(file, where, $"{field}.{p.Name}", $"{type.Name} has no field '{p.Name}'");
                var mt = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
                fields.Add(new FieldAssignment { Member = m, Value = Convert(p.Value, mt, root, file, where, $"{field}.{p.Name}") });
            }
            return new ObjectValue(type, fields);
        }
        throw Bad($"expected {Describe(type)}, got {v.ValueKind.ToString().ToLowerInvariant()}");
    }

    static string Describe(Type t) => t.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(t))}" : t.Name;

    /// <summary>Converts plain values; returns false with a problem when the JSON kind is wrong for the type.</summary>
    static bool TryConstant(JsonElement v, Type type, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        string kind = v.ValueKind.ToString().ToLowerInvariant();
        if (type == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
            if (v.ValueKind == JsonValueKind.Null) return true;
            problem = $"expected a string, got {kind}"; return false;
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            problem = $"expected true or false, got {kind}"; return false;
        }
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(v.GetString()))
            { value = Enum.Parse(type, v.GetString()!); return true; }
            problem = $"expected one of {string.Join(", ", Enum.GetNames(type))}, got {(v.ValueKind == JsonValueKind.String ? "'" + v.GetString() + "'" : kind)}";
            return false;
        }
        if (type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long))
        {
            if (v.ValueKind != JsonValueKind.Number) { problem = $"expected a number, got {kind}"; return false; }
            if (type == typeof(int))
            {
                if (!v.TryGetInt32(out var i)) { problem = $"expected a whole number, got {v.GetRawText()}"; return false; }
                value = i; return true;
            }
            if (type == typeof(long))
            {
                if (!v.TryGetInt64(out var l)) { problem = $"expected a whole number, got {v.GetRawText()}"; return false; }
                value = l; return true;
            }
            value = type == typeof(float) ? (object)v.GetSingle() : v.GetDouble();
            return true;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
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
        if (v.ValueKind != JsonValueKind.Array) return true;
        foreach (var e in v.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Number && !(e.TryGetDouble(out var d) && float.IsFinite((float)d))) return false;
        return true;
    }

    static bool FitsDouble(JsonElement v) => v.ValueKind != JsonValueKind.Number || v.TryGetDouble(out var d) && double.IsFinite(d);

    static Vector3 ReadVector3(JsonElement v, string file, string where, string field) =>
        TryFloats(v, 3, out var f) ? new Vector3(f[0], f[1], f[2]) : throw new ContentException(file, where, field, "expected an array of 3 numbers");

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

    ValueSpec ConvertEvent(JsonElement v, TemplateNode root, string file, string where, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException(file, where, field, "a level event is an array of listeners");
        var list = new List<ListenerSpec>();
        int i = 0;
        foreach (var l in v.EnumerateArray())
        {
            string lf = $"{field}[{i++}]";
            ContentException Bad(string what) => new(file, where, lf, what);
            if (l.ValueKind != JsonValueKind.Object) throw Bad("each listener is {target, component, method, argument}");
            string Str(string name) => l.TryGetProperty(name, out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw Bad($"listener needs a string '{name}'");
            var targetPath = Str("target");
            var compName = Str("component");
            var methodName = Str("method");
            var target = Resolve(root, targetPath) ?? throw Bad($"target '{targetPath}' points to no object of this template");
            var ctype = Registry.Find(compName) ?? throw Bad($"unknown component type '{compName}'");
            if (!target.Components.Exists(c => ctype.IsAssignableFrom(c.Type))) throw Bad($"object '{targetPath}' has no {compName}");
            bool hasArg = l.TryGetProperty("argument", out var argEl) && argEl.ValueKind != JsonValueKind.Null;
            MethodInfo? method = null;
            for (var t = ctype; t != null && method == null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(MemberFlags | BindingFlags.DeclaredOnly))
                    if (m.Name == methodName && m.GetParameters().Length == (hasArg ? 1 : 0) && !m.IsGenericMethodDefinition) { method = m; break; }
            if (method == null) throw Bad($"{compName} has no operation '{methodName}' taking {(hasArg ? "one argument" : "no arguments")}");
            ValueSpec? arg = hasArg ? Convert(argEl, method.GetParameters()[0].ParameterType, root, file, where, lf + ".argument") : null;
            list.Add(new ListenerSpec { Target = target, ComponentType = ctype, Method = method, Argument = arg });
        }
        return new EventValue(list);
    }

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

    static string ReadString(JsonElement v, string file, string where, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(file, where, field, "expected a string");

    // ---- instantiation ----------------------------------------------------------------

    internal SceneObject Instantiate(Template t, SceneObject? parent)
    {
        var objs = new SceneObject[t.NodeCount];
        var ctx = new InstantiateContext { Objects = objs, Host = _host };
        var root = Build(t.Root, null, objs);
        Fill(t.Root, ctx);
        _host.GoLive(root, parent);
        return root;
    }

    internal void InstantiateScene(Template t)
    {
        var objs = new SceneObject[t.NodeCount];
        var ctx = new InstantiateContext { Objects = objs, Host = _host };
        var holder = _host.CreateDetached(t.Name);
        objs[t.Root.Index] = holder;
        var tops = new List<SceneObject>();
        foreach (var c in t.Root.Children) tops.Add(Build(c, null, objs));
        foreach (var c in t.Root.Children) Fill(c, ctx);
        _host.GoLive(tops);
    }

    SceneObject Build(TemplateNode n, SceneObject? parent, SceneObject[] objs)
    {
        var o = _host.CreateDetached(n.Name);
        objs[n.Index] = o;
        o.Tag = n.Tag;
        o.Layer = n.Layer;
        o.SetActiveRaw(n.Active);
        o.Transform.LocalPosition = n.Position;
        o.Transform.LocalRotation = n.Rotation;
        o.Transform.LocalScale = n.Scale;
        parent?.AttachChildRaw(o);
        foreach (var cs in n.Components)
        {
            var c = (Component)Activator.CreateInstance(cs.Type)!;
            c.SetEnabledRaw(cs.Enabled);
            o.AddComponentRaw(c);
        }
        foreach (var child in n.Children) Build(child, o, objs);
        return o;
    }

    static void Fill(TemplateNode n, InstantiateContext ctx)
    {
        var o = ctx.Objects[n.Index];
        for (int i = 0; i < n.Components.Count; i++)
        {
            var entry = n.Components[i];
            var c = o.Components[i];
            foreach (var f in entry.Fields) f.Apply(c, ctx);
        }
        foreach (var child in n.Children) Fill(child, ctx);
    }
}
