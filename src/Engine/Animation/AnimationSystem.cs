using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Advances every enabled animator once per frame, after the per-frame steps and before the after-all-per-frame
/// steps: states and transitions, the pose, then the inverse-kinematics pass and the root-motion callback.
/// Animators that animate with physics advance in every physics step instead.
/// </summary>
public sealed class AnimationSystem : FrameSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _scratch = new();

    public IReadOnlyList<Animator> Animators => _animators;

    /// <summary>The game's animation system, added the first time something asks for it.</summary>
    public static AnimationSystem Of(Game game) => game.GetSystem<AnimationSystem>() ?? game.AddSystem(new AnimationSystem());

    public override void Animate() => Advance(physicsStep: null);

    /// <summary>Animators that animate with physics advance here, after the behaviours' physics steps.</summary>
    public override void PhysicsStep(float step) => Advance(step);

    private void Advance(float? physicsStep)
    {
        _scratch.Clear();
        _scratch.AddRange(_animators);
        foreach (var animator in _scratch)
        {
            if (!animator.IsActiveAndEnabled || animator.UpdateMode == AnimatorUpdateMode.AnimatePhysics != physicsStep.HasValue) continue;
            var dt = physicsStep ?? (animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? Game.Time.UnscaledFrameTime : Game.Time.ScaledFrameTime);
            try { animator.Update(dt); }
            catch (Exception e) { Game.Log.Error($"Animator on '{animator.SceneObject.Name}' failed: {e}"); }
        }
    }

    public override void SceneUnloaded() => _animators.RemoveAll(a => a.IsDestroyed);

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);
}
