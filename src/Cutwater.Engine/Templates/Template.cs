using System.Numerics;

namespace Cutwater.Engine;

/// <summary>A parsed, validated object template (or scene). Instantiating never re-parses and cannot fail on content.</summary>
public sealed class Template
{
    internal Template(string file, TemplateNode root, bool isScene, int nodeCount)
    {
        File = file;
        Root = root;
        IsScene = isScene;
        NodeCount = nodeCount;
    }

    /// <summary>The file it came from (for messages).</summary>
    public string File { get; }
    public string Name => Root.Name;
    public bool IsScene { get; }
    internal TemplateNode Root { get; }
    internal int NodeCount { get; }

    /// <summary>
    /// Builds the primitive shapes this template's objects will show (see <see cref="Primitives.Shared"/>), so the
    /// first picture of them builds none; for a template read ahead on a worker.
    /// </summary>
    public void PrebuildShapes() => PrebuildShapes(Root);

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

    public void Apply(object target, InstantiateContext ctx) => Key.Set(target, Value.Build(ctx));
}

sealed class InstantiateContext
{
    public required SceneObject[] Objects;
    public required Host Host;
}

abstract class ValueSpec
{
    public abstract object? Build(InstantiateContext ctx);
}

/// <summary>An immutable value (number, string, enum, vector, shared resource) built once at parse time.</summary>
sealed class ConstantValue(object? value) : ValueSpec
{
    public readonly object? Value = value;
    public override object? Build(InstantiateContext ctx) => Value;
}

sealed class ListValue(ValueShape shape, List<ValueSpec> items) : ValueSpec
{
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
