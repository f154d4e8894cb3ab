using System.Collections.Concurrent;
using System.Reflection;

namespace Cutwater.Engine;

/// <summary>
/// Marks a field or property content may set. The key is the member's name unless given. A private member is set
/// only when marked; an unmarked member is never set from content. <see cref="Min"/> and <see cref="Max"/> state
/// the range the code keeps the value in (each item's, for a list or an array), for the schema.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class ContentKeyAttribute(string? key = null) : Attribute
{
    public string? Key { get; } = key;
    public double Min { get; set; } = double.NaN;
    public double Max { get; set; } = double.NaN;
}

/// <summary>Marks a method a level event in content may call (no argument or one).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class ContentMethodAttribute : Attribute;

public enum ContentValueKind { Value, Enum, Nullable, Array, List, Dictionary }

/// <summary>How content builds a value of one type: collections and enums carry what building them needs.</summary>
public sealed class ValueShape
{
    public ValueShape(Type type) { Type = type; }

    public Type Type { get; }
    public ContentValueKind Kind { get; private init; }
    /// <summary>The item type of a collection, the value type of a nullable.</summary>
    public ValueShape? Element { get; private init; }
    public IReadOnlyList<string> EnumNames { get; private init; } = [];
    public IReadOnlyList<object> EnumValues { get; private init; } = [];
    internal Func<int, object>? NewCollection { get; private init; }
    internal Action<object, int, object?>? SetItem { get; private init; }
    internal Func<object>? NewDictionary { get; private init; }
    internal Action<object, string, object?>? SetEntry { get; private init; }

    public static ValueShape Enum(Type type, string[] names, object[] values) =>
        new(type) { Kind = ContentValueKind.Enum, EnumNames = names, EnumValues = values };
    public static ValueShape Nullable(Type type, ValueShape element) => new(type) { Kind = ContentValueKind.Nullable, Element = element };
    public static ValueShape Array(Type type, ValueShape element, Func<int, object> create, Action<object, int, object?> set) =>
        new(type) { Kind = ContentValueKind.Array, Element = element, NewCollection = create, SetItem = set };
    public static ValueShape List(Type type, ValueShape element, Func<int, object> create, Action<object, int, object?> set) =>
        new(type) { Kind = ContentValueKind.List, Element = element, NewCollection = create, SetItem = set };
    public static ValueShape Dictionary(Type type, ValueShape element, Func<object> create, Action<object, string, object?> set) =>
        new(type) { Kind = ContentValueKind.Dictionary, Element = element, NewDictionary = create, SetEntry = set };
}

/// <summary>One key content may set on a type, with its typed setter (and getter, where the member has one).</summary>
public sealed class ContentKeyInfo(string key, string member, ValueShape shape, Action<object, object?> set, double min, double max,
    Func<object, object?>? get = null)
{
    public string Key { get; } = key;
    /// <summary>The C# member it sets.</summary>
    public string Member { get; } = member;
    public ValueShape Shape { get; } = shape;
    public Type Type => Shape.Type;
    public double Min { get; } = min;
    public double Max { get; } = max;
    internal Action<object, object?> Set { get; } = set;

    /// <summary>True when the member can be read back (<see cref="Read"/>).</summary>
    public bool Readable => get != null;

    /// <summary>The member's value on <paramref name="target"/>, boxed; null when it cannot be read.</summary>
    public object? Read(object target) => get?.Invoke(target);
}

/// <summary>A method a level event may call; <see cref="Parameter"/> is null for one taking no argument.</summary>
public sealed class ContentMethodInfo(string name, ValueShape? parameter, Action<object, object?> invoke)
{
    public string Name { get; } = name;
    public ValueShape? Parameter { get; } = parameter;
    internal Action<object, object?> Invoke { get; } = invoke;
}

/// <summary>An operation without arguments callable later by name (delayed calls, the button's pointer-up).</summary>
public sealed class ContentCall(string name, Action<object>? invoke)
{
    public string Name { get; } = name;
    internal Action<object>? Invoke { get; } = invoke;
}

/// <summary>What content may do with one type: create it, set its keys, call its marked methods.</summary>
public sealed class ContentTypeInfo
{
    readonly Dictionary<string, ContentKeyInfo> _keys = new(StringComparer.Ordinal);
    readonly Dictionary<string, ContentCall> _calls = new(StringComparer.Ordinal);
    ContentTypeInfo? _base;
    bool _baseKnown;

    public ContentTypeInfo(Type type, bool isComponent, Func<object>? create, ContentKeyInfo[] keys, ContentMethodInfo[] methods,
        ContentCall[] calls, bool updates, bool fixedUpdates)
    {
        Type = type;
        IsComponent = isComponent;
        Create = create;
        Keys = keys;
        Methods = methods;
        OwnUpdates = updates;
        OwnFixedUpdates = fixedUpdates;
        foreach (var k in keys) _keys[k.Key] = k;
        foreach (var c in calls) _calls.TryAdd(c.Name, c);
    }

    public Type Type { get; }
    public string Name => Type.Name;
    public bool IsComponent { get; }
    /// <summary>Null for a type content cannot create (abstract, or no public constructor without arguments).</summary>
    public Func<object>? Create { get; }
    /// <summary>The keys this type declares (its base types' come from <see cref="Base"/>).</summary>
    public IReadOnlyList<ContentKeyInfo> Keys { get; }
    public IReadOnlyList<ContentMethodInfo> Methods { get; }
    bool OwnUpdates { get; }
    bool OwnFixedUpdates { get; }

    /// <summary>The nearest base type content knows.</summary>
    public ContentTypeInfo? Base
    {
        get
        {
            if (_baseKnown) return _base;
            for (var t = Type.BaseType; t != null && _base == null; t = t.BaseType) _base = ContentCatalog.Find(t);
            _baseKnown = true;
            return _base;
        }
    }

    public bool Updates => OwnUpdates || Base?.Updates == true;
    public bool FixedUpdates => OwnFixedUpdates || Base?.FixedUpdates == true;

    public ContentKeyInfo? FindKey(string key)
    {
        for (var i = this; i != null; i = i.Base)
            if (i._keys.TryGetValue(key, out var k)) return k;
        return null;
    }

    /// <summary>Every key, base types' last, each once (a key a subtype declares again hides its base's).</summary>
    public IEnumerable<ContentKeyInfo> AllKeys()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = this; i != null; i = i.Base)
            foreach (var k in i.Keys)
                if (seen.Add(k.Key)) yield return k;
    }

    public ContentMethodInfo? FindMethod(string name, bool withArgument)
    {
        for (var i = this; i != null; i = i.Base)
            foreach (var m in i.Methods)
                if (m.Name == name && (m.Parameter != null) == withArgument) return m;
        return null;
    }

    public IEnumerable<ContentMethodInfo> AllMethods()
    {
        for (var i = this; i != null; i = i.Base)
            foreach (var m in i.Methods) yield return m;
    }

    /// <summary>A parameterless operation by exact name, the most derived first.</summary>
    public ContentCall? FindCall(string name)
    {
        for (var i = this; i != null; i = i.Base)
            if (i._calls.TryGetValue(name, out var c) && c.Invoke != null) return c;
        return null;
    }
}

/// <summary>Every type the content generator described, filled by each assembly as it loads.</summary>
public static class ContentCatalog
{
    static readonly ConcurrentDictionary<Type, ContentTypeInfo> Types = new();

    /// <summary>Called by the generated tables of each assembly.</summary>
    public static void Add(ContentTypeInfo[] infos)
    {
        foreach (var i in infos) Types[i.Type] = i;
    }

    public static ContentTypeInfo? Find(Type type) => Types.TryGetValue(type, out var i) ? i : null;

    public static IEnumerable<ContentTypeInfo> Of(Assembly assembly)
    {
        foreach (var i in Types.Values)
            if (i.Type.Assembly == assembly) yield return i;
    }

    public static IEnumerable<ContentTypeInfo> All => Types.Values;
}
