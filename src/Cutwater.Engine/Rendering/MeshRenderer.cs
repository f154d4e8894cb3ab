namespace Cutwater.Engine;

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with its materials.</summary>
public sealed class MeshRenderer : Component
{
    [ContentKey] public List<Material> materials = new();
    public bool castShadows = true;

    /// <summary>The first material (created white if none).</summary>
    public Material Material
    {
        get
        {
            if (materials.Count == 0) materials.Add(new Material());
            return materials[0];
        }
        set
        {
            if (materials.Count == 0) materials.Add(value);
            else materials[0] = value;
        }
    }

    /// <summary>World-space bounding box of the shown mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Object.GetComponent<MeshFilter>()?.SharedMesh;
            if (m == null) return new Bounds(Transform.Position, Transform.Position);
            return m.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    public bool IsVisible => IsActiveAndEnabled;
}
