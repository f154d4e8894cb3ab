using System.Numerics;

namespace Cutwater.Engine;

/// <summary>A parsed, validated object template (or scene). Instantiating never re-parses and cannot fail on content.</summary>
public sealed class Template
{
    internal Template(string file, TemplateNode root, TemplateKind kind, int nodeCount, IEnumerable<string> parts, LayerTable layers)
    {
        _layers = layers;
        File = file;
        Root = root;
        Kind = kind;
        NodeCount = nodeCount;
        Parts = [.. parts];
    }

    readonly LayerTable _layers;

    /// <summary>The file it came from (for messages).</summary>
    public string File { get; }
    public string Name => Root.Name;
    public bool IsScene => Kind == TemplateKind.Scene;
    public TemplateKind Kind { get; }
    /// <summary>The resource paths of every part this template places, through nested parts too.</summary>
    public IReadOnlyList<string> Parts { get; }
    internal TemplateNode Root { get; }
    /// <summary>The names of the objects directly under the root: a group's objects, as they are placed.</summary>
    public IEnumerable<string> ChildNames => Root.Children.Select(c => c.Name);
    internal int NodeCount { get; }

    // What a later parse of the same file takes unchanged entries over from (see TemplateLoader.Parse with a basis).
    internal ReadOnlyMemory<byte> Source;
    internal TemplateEntry[]? Entries;
    internal byte[]? OwnText;
    /// <summary>The objects the template holds (its numbers, <see cref="NodeCount"/>, leave gaps where entries were read again).</summary>
    internal int LiveNodes;
    Dictionary<TemplateNode, int>? _entryOfTop;

    /// <summary>Which entry of <see cref="Entries"/> put each top child in.</summary>
    internal Dictionary<TemplateNode, int> EntryOfTop()
    {
        if (_entryOfTop != null) return _entryOfTop;
        var d = new Dictionary<TemplateNode, int>(Root.Children.Count, ReferenceEqualityComparer.Instance);
        var entries = Entries!;
        for (int e = 0; e < entries.Length; e++)
            for (int k = 0; k < entries[e].TopCount; k++) d[Root.Children[entries[e].FirstTop + k]] = e;
        return _entryOfTop = d;
    }

    /// <summary>
    /// Builds the primitive shapes this template's objects will show (see <see cref="Primitives.Shared"/>), so the
    /// first picture of them builds none; for a template read ahead on a worker.
    /// </summary>
    public void PrebuildShapes() => PrebuildShapes(Root);

    /// <summary>True when the top object has a direct child of this name.</summary>
    public bool HasChild(string name) => Root.Children.Exists(c => c.Name == name);

    /// <summary>True when any object of the template carries a component of <paramref name="type"/> (or a subtype).</summary>
    public bool Has(Type type) => Has(Root, type);

    static bool Has(TemplateNode n, Type type) =>
        n.Components.Exists(c => type.IsAssignableFrom(c.Type)) || n.Children.Exists(c => Has(c, type));

    /// <summary>
    /// The tree this template builds as text, one line per object and per component: names, tags, layers,
    /// transforms, component types and every field's value (numbers exactly), so two templates build the same
    /// objects exactly when their descriptions are equal. For tests and for comparing content by eye.
    /// </summary>
    public string Describe() => TemplateDescription.Of(Root, _layers);

    /// <summary>
    /// The top object's <typeparamref name="T"/> made on its own, outside any scene (no object, no lifecycle), with
    /// the keys the template sets: for a file of settings a game reads as data. Null when the top object has none.
    /// Throws <see cref="ContentException"/> when one of its keys names an object or an event: there is no object
    /// for it to name.
    /// </summary>
    public T? BuildAlone<T>() where T : Component
    {
        foreach (var c in Root.Components)
        {
            if (c.Type != typeof(T)) continue;
            var made = (T)c.Info.Create!();
            var ctx = new InstantiateContext { Objects = [], Host = null! };
            foreach (var f in c.Fields)
            {
                if (f.Value.NamesObjects) throw new ContentException(File, "", $"{c.Type.Name}.{f.Key.Key}", "a settings file's keys hold values, not objects or events");
                f.Apply(made, ctx);
            }
            return made;
        }
        return null;
    }

    static void PrebuildShapes(TemplateNode node)
    {
        foreach (var c in node.Components)
        {
            if (c.Type != typeof(MeshFilter)) continue;
            string? kind = null;
            var size = Vector3.One;
            bool hasMesh = false;
            foreach (var f in c.Fields)
            {
                var value = (f.Value as ConstantValue)?.Value;
                switch (f.Key.Member)
                {
                    // A mesh resource wins over the shape, as it does when shown.
                    case nameof(MeshFilter.mesh): hasMesh = f.Value is not ConstantValue { Value: null }; break;
                    case nameof(MeshFilter.primitive): kind = value as string; break;
                    case nameof(MeshFilter.primitiveSize) when value is Vector3 v: size = v; break;
                }
            }
            if (hasMesh || string.IsNullOrEmpty(kind)) continue;
            // An unknown shape is for the object itself to report when it is shown.
            try { Primitives.Shared(kind, size); }
            catch (ArgumentException) { }
        }
        foreach (var child in node.Children) PrebuildShapes(child);
    }
}

/// <summary>An object template, a scene (its objects, for a scene load) or a group (objects placed together by "include").</summary>
public enum TemplateKind { Object, Scene, Group }

sealed class TemplateNode
{
    public int Index;
    public string Name = "";
    public string Path = "";
    public string Tag = "";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<TemplateNode> Children = new();
    public TemplateNode? Parent;

    /// <summary>True when the two subtrees build the same objects; without <paramref name="transforms"/>, wherever they stand.</summary>
    public bool Same(TemplateNode o, bool transforms, bool children = true)
    {
        if (ReferenceEquals(this, o)) return true;
        if (Name != o.Name || Tag != o.Tag || Layer != o.Layer || Active != o.Active || Components.Count != o.Components.Count)
            return false;
        if (children && Children.Count != o.Children.Count) return false;
        if (transforms && (Position != o.Position || Rotation != o.Rotation || Scale != o.Scale)) return false;
        for (int i = 0; i < Components.Count; i++)
        {
            var a = Components[i];
            var b = o.Components[i];
            if (a.Info != b.Info || a.Enabled != b.Enabled || !FieldAssignment.Same(a.Fields, b.Fields)) return false;
        }
        if (!children) return true;
        for (int i = 0; i < Children.Count; i++)
            if (!Children[i].Same(o.Children[i], transforms)) return false;
        return true;
    }
}

sealed class ComponentSpec
{
    public required ContentTypeInfo Info;
    public Type Type => Info.Type;
    public bool Enabled = true;
    public readonly List<FieldAssignment> Fields = new();
}

sealed class FieldAssignment
{
    public required ContentKeyInfo Key;
    public required ValueSpec Value;

    /// <summary>The same assignment with references moved to the copies of the objects they pointed at.</summary>
    public FieldAssignment Remap(IReadOnlyDictionary<TemplateNode, TemplateNode> map) => new() { Key = Key, Value = Value.Remap(map) };

    public void Apply(object target, InstantiateContext ctx) => Key.Set(target, Value.Build(ctx));

    public static bool Same(List<FieldAssignment> a, List<FieldAssignment> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].Key != b[i].Key || !a[i].Value.Same(b[i].Value)) return false;
        return true;
    }
}

sealed class InstantiateContext
{
    public required SceneObject[] Objects;
    public required Host Host;
}

abstract class ValueSpec
{
    public abstract object? Build(InstantiateContext ctx);

    /// <summary>Writes the value as <see cref="Template.Describe"/> shows it.</summary>
    public abstract void Describe(System.Text.StringBuilder sb);

    /// <summary>Building it needs the template's objects (a reference or an event, here or inside).</summary>
    public virtual bool NamesObjects => false;

    /// <summary>This value for a copy of its template's objects (a placed part): references follow <paramref name="map"/>.</summary>
    public virtual ValueSpec Remap(IReadOnlyDictionary<TemplateNode, TemplateNode> map) => this;

    /// <summary>Adds the objects this value points at (references, event targets) to <paramref name="into"/>.</summary>
    public virtual void Targets(List<TemplateNode> into) { }

    /// <summary>True when the two build the same value (references by the path of what they point at).</summary>
    public abstract bool Same(ValueSpec other);

    protected static bool Same(List<ValueSpec> a, List<ValueSpec> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Same(b[i])) return false;
        return true;
    }

    protected static List<ValueSpec> Remap(List<ValueSpec> items, IReadOnlyDictionary<TemplateNode, TemplateNode> map) =>
        items.ConvertAll(v => v.Remap(map));
}

/// <summary>An immutable value (number, string, enum, vector, shared resource) built once at parse time.</summary>
sealed class ConstantValue(object? value) : ValueSpec
{
    public readonly object? Value = value;
    public override object? Build(InstantiateContext ctx) => Value;
    public override void Describe(System.Text.StringBuilder sb) => TemplateDescription.Constant(sb, Value);
    public override bool Same(ValueSpec other) => other is ConstantValue c && (ReferenceEquals(Value, c.Value) || Equals(Value, c.Value));
}

sealed class ListValue(ValueShape shape, List<ValueSpec> items) : ValueSpec
{
    public override ValueSpec Remap(IReadOnlyDictionary<TemplateNode, TemplateNode> map) => new ListValue(shape, Remap(items, map));
    public override void Targets(List<TemplateNode> into) { foreach (var i in items) i.Targets(into); }
    ValueShape Shape => shape;
    List<ValueSpec> Items => items;
    public override bool Same(ValueSpec other) => other is ListValue l && l.Shape == shape && Same(items, l.Items);
    public override bool NamesObjects => items.Exists(i => i.NamesObjects);
    public override void Describe(System.Text.StringBuilder sb) => TemplateDescription.List(sb, items);

    public override object? Build(InstantiateContext ctx)
    {
        var c = shape.NewCollection!(items.Count);
        for (int i = 0; i < items.Count; i++) shape.SetItem!(c, i, items[i].Build(ctx));
        return c;
    }
}

/// <summary>A string-keyed dictionary read from a JSON object; a fresh one per instance.</summary>
sealed class DictionaryValue(ValueShape shape, List<KeyValuePair<string, ValueSpec>> entries) : ValueSpec
{
    public override ValueSpec Remap(IReadOnlyDictionary<TemplateNode, TemplateNode> map) =>
        new DictionaryValue(shape, entries.ConvertAll(e => new KeyValuePair<string, ValueSpec>(e.Key, e.Value.Remap(map))));
    public override void Describe(System.Text.StringBuilder sb) => TemplateDescription.Entries(sb, entries);
    public override void Targets(List<TemplateNode> into) { foreach (var e in entries) e.Value.Targets(into); }

    public override bool Same(ValueSpec other)
    {
        if (other is not DictionaryValue d || d.Shape != shape || d.Entries.Count != entries.Count) return false;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Key != d.Entries[i].Key || !entries[i].Value.Same(d.Entries[i].Value)) return false;
        return true;
    }

    ValueShape Shape => shape;
    List<KeyValuePair<string, ValueSpec>> Entries => entries;
    public override bool NamesObjects => entries.Exists(e => e.Value.NamesObjects);

    public override object? Build(InstantiateContext ctx)
    {
        var d = shape.NewDictionary!();
        foreach (var e in entries) shape.SetEntry!(d, e.Key, e.Value.Build(ctx));
        return d;
    }
}

/// <summary>A nested plain object or struct whose fields come from data (materials, clips, settings).</summary>
sealed class ObjectValue(ContentTypeInfo info, List<FieldAssignment> fields) : ValueSpec
{
    public Type Type => info.Type;

    public override ValueSpec Remap(IReadOnlyDictionary<TemplateNode, TemplateNode> map) => new ObjectValue(info, fields.ConvertAll(f => f.Remap(map)));
    public override bool NamesObjects => fields.Exists(f => f.Value.NamesObjects);

    /// <summary>These fields changed by those <paramref name="changed"/> sets (an override of some of its keys).</summary>
    public ObjectValue With(ObjectValue changed)
    {
        var merged = new List<FieldAssignment>(fields);
        foreach (var f in changed.Fields) TemplateLoader.Set(merged, f);
        return new ObjectValue(info, merged);
    }

    List<FieldAssignment> Fields => fields;

    public override void Targets(List<TemplateNode> into) { foreach (var f in fields) f.Value.Targets(into); }
    public override bool Same(ValueSpec other) => other is ObjectValue o && o.Info == info && FieldAssignment.Same(fields, o.Fields);
    ContentTypeInfo Info => info;

    public override void Describe(System.Text.StringBuilder sb)
    {
        sb.Append(info.Name);
        TemplateDescription.Fields(sb, fields);
    }

    public override object? Build(InstantiateContext ctx)
    {
        var o = info.Create!();
        foreach (var f in fields) f.Apply(o, ctx);
        return o;
    }
}

/// <summary>A reference to an object of the same template, as an object, its transform or one of its components.</summary>
sealed class RefValue(TemplateNode target, Type fieldType) : ValueSpec
{
    public override ValueSpec Remap(IReadOnlyDictionary<TemplateNode, TemplateNode> map) =>
        map.TryGetValue(target, out var copy) ? new RefValue(copy, fieldType) : this;
    public override bool NamesObjects => true;
    public override void Describe(System.Text.StringBuilder sb) => sb.Append("ref '").Append(target.Path).Append("' as ").Append(fieldType.Name);
    public override void Targets(List<TemplateNode> into) => into.Add(target);
    public override bool Same(ValueSpec other) => other is RefValue r && r.FieldType == fieldType && r.Target.Path == target.Path;
    TemplateNode Target => target;
    Type FieldType => fieldType;

    public override object? Build(InstantiateContext ctx)
    {
        var o = ctx.Objects[target.Index];
        if (fieldType == typeof(SceneObject)) return o;
        if (fieldType == typeof(Transform)) return o.Transform;
        return o.GetComponent(fieldType);
    }
}

sealed class ListenerSpec
{
    public required TemplateNode Target;
    public required Type ComponentType;
    public required ContentMethodInfo Method;
    public ValueSpec? Argument;
}

sealed class EventValue(List<ListenerSpec> listeners) : ValueSpec
{
    public override bool NamesObjects => true;
    public override ValueSpec Remap(IReadOnlyDictionary<TemplateNode, TemplateNode> map) =>
        new EventValue(listeners.ConvertAll(l => new ListenerSpec
        {
            Target = map.TryGetValue(l.Target, out var copy) ? copy : l.Target,
            ComponentType = l.ComponentType,
            Method = l.Method,
            Argument = l.Argument?.Remap(map),
        }));

    public override void Targets(List<TemplateNode> into)
    {
        foreach (var l in listeners)
        {
            into.Add(l.Target);
            l.Argument?.Targets(into);
        }
    }

    List<ListenerSpec> Listeners => listeners;

    public override bool Same(ValueSpec other)
    {
        if (other is not EventValue e || e.Listeners.Count != listeners.Count) return false;
        for (int i = 0; i < listeners.Count; i++)
        {
            var a = listeners[i];
            var b = e.Listeners[i];
            if (a.Target.Path != b.Target.Path || a.ComponentType != b.ComponentType || a.Method != b.Method) return false;
            if (a.Argument == null ? b.Argument != null : b.Argument == null || !a.Argument.Same(b.Argument)) return false;
        }
        return true;
    }

    public override void Describe(System.Text.StringBuilder sb)
    {
        sb.Append('[');
        for (int i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            if (i > 0) sb.Append(", ");
            sb.Append('\'').Append(l.Target.Path).Append("' ").Append(l.ComponentType.Name).Append('.').Append(l.Method.Name).Append('(');
            l.Argument?.Describe(sb);
            sb.Append(')');
        }
        sb.Append(']');
    }

    public override object? Build(InstantiateContext ctx)
    {
        var e = new LevelEvent();
        foreach (var l in listeners)
        {
            var target = ctx.Objects[l.Target.Index].GetComponent(l.ComponentType)!;
            var call = l.Method.Invoke;
            var arg = l.Argument?.Build(ctx);
            e.AddListener(() => { if (!target.IsDestroyed) call(target, arg); });
        }
        return e;
    }
}
