using System.Reflection;

namespace Cutwater.Engine;

/// <summary>The component types content may create, by name. Nothing else can be instantiated from data.</summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public void Register<T>() where T : Component, new() => Register(typeof(T));

    public void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.");
        if (type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.FullName} needs a parameterless constructor.");
        _types[type.Name] = type;
    }

    /// <summary>Registers every concrete component type of an assembly (the one place a project lists its types).</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) != null)
                _types[t.Name] = t;
    }

    public Type? Find(string name) => _types.TryGetValue(name, out var t) ? t : null;
    public IEnumerable<string> Names => _types.Keys;
}

static class EngineTypes
{
    public static void Register(ComponentRegistry r) => r.RegisterAssembly(typeof(EngineTypes).Assembly);
}
