using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The game's physics: one <see cref="PhysicsWorld"/> whose bodies stand for the scene objects that carry colliders
/// or a rigid body. Each physics step (after every behaviour's own physics step) it moves bodies whose transforms were
/// changed by code, steps the world, writes the dynamic bodies' poses back to their transforms, then sends the contact
/// events to the behaviours of both objects.
/// </summary>
public sealed class PhysicsSystem : FrameSystem
{
    private readonly Dictionary<SceneObject, BodyBinding> _bindings = [];
    private readonly List<BodyBinding> _order = [];

    public PhysicsSystem()
    {
        World.Simulated += PushPoses;
    }

    public PhysicsWorld World { get; } = new();

    public override int Order => -100;

    /// <summary>The game's physics system, registered on first use.</summary>
    public static PhysicsSystem For(Game game) => game.GetSystem<PhysicsSystem>() ?? game.AddSystem(new PhysicsSystem());

    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The nearest solid collider along a ray from <paramref name="origin"/>.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        RefreshAll();
        return World.RayCast(origin, direction, maxDistance, out hit);
    }

    public PhysicsBody BodyOf(SceneObject sceneObject)
    {
        var binding = BindingOf(sceneObject);
        binding.RefreshIfChanged();
        return binding.Body;
    }

    public override void PhysicsStep(float step)
    {
        for (var i = 0; i < _order.Count; i++)
        {
            _order[i].RefreshIfChanged();
            _order[i].PullPose();
        }
        World.Step(step);
    }

    public override void Shutdown() => World.Dispose();

    internal void Attach(Collider collider)
    {
        var binding = BindingOf(collider.SceneObject);
        if (!binding.Colliders.Contains(collider)) binding.Colliders.Add(collider);
        binding.Changed = true;
    }

    internal void Attach(Rigidbody rigidbody)
    {
        var binding = BindingOf(rigidbody.SceneObject);
        binding.Rigidbody = rigidbody;
        binding.Changed = true;
    }

    internal void Detach(Collider collider)
    {
        if (!_bindings.TryGetValue(collider.SceneObject, out var binding)) return;
        binding.Colliders.Remove(collider);
        binding.Changed = true;
        ForgetIfEmpty(binding);
    }

    internal void Detach(Rigidbody rigidbody)
    {
        if (!_bindings.TryGetValue(rigidbody.SceneObject, out var binding)) return;
        if (binding.Rigidbody == rigidbody) binding.Rigidbody = null;
        binding.Changed = true;
        ForgetIfEmpty(binding);
    }

    internal void MarkChanged(SceneObject sceneObject)
    {
        if (_bindings.TryGetValue(sceneObject, out var binding)) binding.Changed = true;
    }

    internal void Refresh(SceneObject sceneObject) => BindingOf(sceneObject).RefreshIfChanged();

    private BodyBinding BindingOf(SceneObject sceneObject)
    {
        if (_bindings.TryGetValue(sceneObject, out var binding)) return binding;
        binding = new BodyBinding(sceneObject, World.CreateBody(BodyMotion.Static, sceneObject.Transform.Position, sceneObject.Transform.Rotation));
        _bindings.Add(sceneObject, binding);
        _order.Add(binding);
        return binding;
    }

    private void ForgetIfEmpty(BodyBinding binding)
    {
        if (binding.Colliders.Count > 0 || binding.Rigidbody is not null) return;
        World.Remove(binding.Body);
        _bindings.Remove(binding.Object);
        _order.Remove(binding);
    }

    private void RefreshAll()
    {
        foreach (var binding in _order) binding.RefreshIfChanged();
    }

    private void PushPoses()
    {
        foreach (var binding in _order) binding.PushPose();
    }
}
