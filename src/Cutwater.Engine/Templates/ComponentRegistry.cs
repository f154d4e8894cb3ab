using System.Reflection;

namespace Cutwater.Engine;

/// <summary>The component types content may create, by short name. Nothing else can be instantiated from data.</summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, ContentTypeInfo> _types = new(StringComparer.Ordinal);

    public void Register<T>() where T : Component, new() => Register(typeof(T));

    public void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.");
        var info = ContentCatalog.Find(type)
            ?? throw new ArgumentException($"{type.FullName} has no content tables: its project must reference the content generator.");
        if (info.Create == null) throw new ArgumentException($"{type.FullName} needs a public parameterless constructor.");
        Add(info);
    }

    /// <summary>Registers every concrete component type of an assembly (the one place a project lists its types).</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        var infos = new List<ContentTypeInfo>();
        foreach (var i in ContentCatalog.Of(assembly))
            if (i.IsComponent && i.Create != null) infos.Add(i);
        // The same order on every run, so a clash is reported the same way.
        infos.Sort(static (a, b) => string.CompareOrdinal(a.Type.FullName, b.Type.FullName));
        foreach (var i in infos) Add(i);
    }

    void Add(ContentTypeInfo info)
    {
        if (_types.TryGetValue(info.Name, out var had))
        {
            if (had.Type == info.Type) return;
            throw new InvalidOperationException(
                $"two component types are named '{info.Name}': {had.Type.FullName} and {info.Type.FullName}; content could not tell them apart");
        }
        _types[info.Name] = info;
    }

    /// <summary>The layer names content may use: the engine's own until the game declares its table.</summary>
    public LayerTable Layers { get; private set; } = LayerTable.Engine;

    /// <summary>
    /// Makes <paramref name="table"/> the layers content names. One table per registry: declaring another after
    /// it would change what templates already read mean, so that throws.
    /// </summary>
    public void DeclareLayers(LayerTable table)
    {
        if (Layers != LayerTable.Engine && Layers != table)
            throw new InvalidOperationException("this registry has its layers declared already; one table of layers names them all");
        Layers = table;
    }

    public Type? Find(string name) => _types.TryGetValue(name, out var t) ? t.Type : null;
    public ContentTypeInfo? FindInfo(string name) => _types.TryGetValue(name, out var t) ? t : null;
    public IEnumerable<string> Names => _types.Keys;
    public IEnumerable<ContentTypeInfo> Types => _types.Values;
}

static class EngineTypes
{
    public static void Register(ComponentRegistry r) => r.RegisterAssembly(typeof(EngineTypes).Assembly);
}
