using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// The build list and scene loading. A load replaces every object not kept across loads; it happens at the end
/// of the frame in which it was asked for (the last request of a frame wins).
/// </summary>
public sealed class SceneManager
{
    private readonly Game _game;
    private readonly List<SceneDefinition> _buildList = new();
    private int? _pending;

    internal SceneManager(Game game) => _game = game;

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    /// <summary>Build index of the scene now open; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName => ActiveSceneIndex >= 0 ? _buildList[ActiveSceneIndex].Name : "";

    /// <summary>Scene loads so far: a change tells work that spans frames that the scene it served is gone.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Build index of the load asked for in this frame, if any.</summary>
    public int? PendingIndex => _pending;

    /// <summary>Raised after a scene was built: build index and name.</summary>
    public event Action<int, string>? SceneLoaded;

    public void Add(string name, Action<Game> build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"the build list already has a scene named \"{name}\"");
        _buildList.Add(new SceneDefinition(name, build));
    }

    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name);

    /// <summary>Loads by build index at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            _game.Log.Error($"scene with build index {buildIndex} cannot be loaded: the build list has {_buildList.Count} scenes");
            return;
        }
        _pending = buildIndex;
    }

    /// <summary>Loads by exact name at the end of this frame.</summary>
    public void Load(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            _game.Log.Error($"scene \"{name}\" cannot be loaded: it is not in the build list");
            return;
        }
        _pending = index;
    }

    /// <summary>Loads at once (at start-up, or from tests between frames).</summary>
    public void LoadNow(int buildIndex)
    {
        Load(buildIndex);
        RunPendingLoad();
    }

    public void LoadNow(string name)
    {
        Load(name);
        RunPendingLoad();
    }

    internal void RunPendingLoad()
    {
        if (_pending is not { } index) return;
        _pending = null;
        _game.UnloadScene();
        ActiveSceneIndex = index;
        LoadCount++;
        var scene = _buildList[index];
        _game.Log.Info($"scene loaded: {index} \"{scene.Name}\"");
        _game.Events.Record("scene", new { index, name = scene.Name });
        scene.Build(_game);
        SceneLoaded?.Invoke(index, scene.Name);
    }
}
