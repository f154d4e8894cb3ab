namespace Cutwater.Engine;

/// <summary>Holds the mesh an object shows. Content gives a mesh resource or a primitive shape.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>Mesh resource path in content (loaded shared).</summary>
    [ContentKey] public Mesh? mesh;
    /// <summary>"box", "prism", "sphere", "cylinder", "capsule", "quad", "cone" — used when no mesh resource is given.</summary>
    [ContentKey] public string primitive = "";
    /// <summary>Size of the primitive (for a box its edge lengths).</summary>
    [ContentKey] public System.Numerics.Vector3 primitiveSize = System.Numerics.Vector3.One;

    Mesh? _instance;

    /// <summary>This object's own mesh (copied from the shared one on first use); editing it affects only this object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_instance != null) return _instance;
            var shared = SharedMesh;
            if (shared == null) return null;
            _instance = shared.Clone();
            return _instance;
        }
        set => _instance = value;
    }

    /// <summary>The mesh as loaded or built, possibly shared with other objects.</summary>
    public Mesh? SharedMesh
    {
        get
        {
            if (_instance != null) return _instance;
            if (mesh == null && primitive.Length > 0)
            {
                // A shape set by code after the content was checked: drawn as the placeholder, said once.
                if (!Primitives.Kinds.Contains(primitive))
                {
                    Host?.Log.Error($"object '{Object.Name}': MeshFilter.primitive '{primitive}' is no shape ({string.Join(", ", Primitives.Kinds)}); drawn as a {Primitives.Placeholder}");
                    primitive = Primitives.Placeholder;
                }
                mesh = Primitives.Shared(primitive, primitiveSize);
            }
            return mesh;
        }
    }
}
