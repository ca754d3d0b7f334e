
namespace ClubModule.Scenes.Figures;

/// <summary>A built figure: its root object, its bones by path and the solid parts hung on them.</summary>
public sealed class Figure
{
    private readonly Dictionary<string, Transform> _bones;

    internal Figure(SceneObject root, FigureKit kit, Dictionary<string, Transform> bones, List<FigurePart> parts)
    {
        Root = root;
        Kit = kit;
        _bones = bones;
        Parts = parts;
    }

    public SceneObject Root { get; }
    public FigureKit Kit { get; }
    public IReadOnlyList<FigurePart> Parts { get; }
    public IReadOnlyDictionary<string, Transform> Bones => _bones;

    public Transform Bone(string path) => _bones[path];
}
