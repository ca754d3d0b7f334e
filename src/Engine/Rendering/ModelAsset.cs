namespace Engine.Rendering;

/// <summary>An imported model: meshes under the names of the model's child objects. Users copy a mesh before changing it.</summary>
public sealed class ModelAsset(string name)
{
    private readonly Dictionary<string, Mesh> _children = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public IReadOnlyCollection<string> ChildNames => _children.Keys;

    public ModelAsset Add(string child, Mesh mesh)
    {
        _children[child] = mesh;
        return this;
    }

    /// <summary>The mesh of a child object, or null when the model has no child of that name.</summary>
    public Mesh? ChildMesh(string child) => _children.GetValueOrDefault(child);
}
