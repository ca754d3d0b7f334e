using Engine.Core;

namespace Engine.Scenes;

/// <summary>A recipe for an object tree, kept as a built-in resource and instantiated as often as needed.</summary>
public sealed class ObjectTemplate(string name, Func<Transform?, SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a new copy of the tree under <paramref name="parent"/> (or at the root).</summary>
    public SceneObject Instantiate(Transform? parent = null) => build(parent);
}
