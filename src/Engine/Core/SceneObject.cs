/*
 * Ties a transform, an active flag and a list of behaviours to one game, which is told of the
 * object on construction and again when it is torn down. Parent links live only in the transform,
 * so activity checks and searches walk the transform tree and step back to the object at each
 * node. Changes of activity, from the flag or from re-parenting, meet in one method that compares
 * the state before and after and refreshes the subtree only on a difference. Destruction is
 * requested through the game, while the internal teardown does the work, children first.
 */
namespace Engine.Core;

/// <summary>A named thing in the scene: a transform, an active flag and the behaviours attached to it.</summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> _behaviours = new();
    private bool _activeSelf = true;

    /// <summary>Creates the object in the current game's scene, optionally under a parent.</summary>
    public SceneObject(string name, Transform? parent = null) : this(Game.Current, name, parent) { }

    public SceneObject(Game game, string name, Transform? parent = null)
    {
        Game = game ?? throw new InvalidOperationException("a scene object needs a running game");
        Name = name;
        // The game and the transform must be set before parenting, because SetParent marks the
        // transform dirty and that reads the game's clock.
        Transform = new Transform(this);
        game.Register(this);
        // With keepWorld false the new object keeps its identity local pose, so it starts at the
        // parent's position instead of the world origin.
        if (parent is not null) Transform.SetParent(parent, keepWorld: false);
    }

    public Game Game { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Free user value (layers, owner records); never read by the engine.</summary>
    public object? UserData { get; set; }

    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Recurses up to the root: an object with its own flag on, under a parent that is off, yields
    /// false.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
    public bool IsDestroyed { get; private set; }
    public bool IsKeptAcrossLoads { get; private set; }
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Must be read before the flag flips. Under an inactive parent it is false both before and
        // after, so no behaviour is refreshed.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActivationMaybeChanged(was);
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        _behaviours.Add(behaviour);
        behaviour.Attach(this);
        Game.Register(behaviour);
        behaviour.RefreshState();
        return behaviour;
    }

    /// <summary>
    /// T may be an interface, since it need not derive from Behaviour. The first match in the order
    /// of adding wins, and destroyed ones still in the list are skipped.
    /// </summary>
    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// When this returns false, the out value is null despite its non-nullable type.
    /// </summary>
    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour is not null;
    }

    public List<T> GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first behaviour of type T on this object or a descendant, depth first.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, not just of itself.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetBehaviour<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetBehaviourInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var b in o._behaviours)
                if (b is T t && !b.IsDestroyed) into.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    /// <summary>
    /// Starts at this object itself, then climbs; inactive objects are searched too.
    /// </summary>
    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetBehaviour<T>() is { } found) return found;
        return null;
    }

    /// <summary>Marks the object for removal at the end of the frame, with its children and behaviours.</summary>
    public void Destroy() => Game.RequestDestroy(this);

    /// <summary>Keeps the object (a root object) alive when another scene is loaded.</summary>
    public void KeepAcrossLoads()
    {
        // SetParent keeps the world pose by default, so the object stays in place when it becomes
        // a root.
        if (Transform.Parent is not null) Transform.SetParent(null);
        IsKeptAcrossLoads = true;
    }

    /// <summary>The first active object with exactly this name, in creation order.</summary>
    public static SceneObject? Find(string name) => Game.Current.FindObject(name);

    public static SceneObject? FindWithTag(string tag) => Game.Current.FindObjectWithTag(tag);

    public override string ToString() => Name;

    /// <summary>
    /// Callers pass the activity they read before their change; the current value is computed here.
    /// </summary>
    internal void OnHierarchyActivationMaybeChanged(bool wasActive)
    {
        if (ActiveInHierarchy == wasActive) return;
        RefreshSubtree(this);

        static void RefreshSubtree(SceneObject o)
        {
            // Loops over copies, because a list changed while it is being enumerated throws.
            foreach (var b in o._behaviours.ToArray()) b.RefreshState();
            if (!o.ActiveInHierarchy) Game.CurrentOrNull?.StopRoutinesOf(o);
            foreach (var child in o.Transform.Children.ToArray()) RefreshSubtree(child.SceneObject);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // The copy is required: each child detaches itself from this transform's list as it is
        // destroyed.
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        // Set before the behaviours are torn down, so adding one during teardown throws and a
        // nested call returns at once.
        IsDestroyed = true;
        foreach (var b in _behaviours.ToArray()) b.DestroyNow();
        Transform.DetachFromParent();
        Game.Unregister(this);
    }

    internal void RemoveBehaviour(Behaviour behaviour) => _behaviours.Remove(behaviour);
}
