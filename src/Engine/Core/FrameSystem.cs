namespace Engine.Core;

/// <summary>
/// An engine service that takes part in the frame (physics, animation, tweens, audio, rendering).
/// Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class FrameSystem
{
    public Game Game { get; internal set; } = null!;
    public virtual int Order => 0;

    /// <summary>Right after this frame's input was read, before any behaviour runs.</summary>
    public virtual void InputReceived() { }

    /// <summary>After every behaviour's physics step: step the world, then raise contact events.</summary>
    public virtual void PhysicsStep(float step) { }

    /// <summary>After per-frame steps, routines and delayed calls: animators, inverse kinematics, tweens.</summary>
    public virtual void Animate() { }

    /// <summary>Draw: cameras first (3D), then canvases (2D). Never called on the headless platform.</summary>
    public virtual void Render() { }

    /// <summary>After end-of-frame routines, before scene loads.</summary>
    public virtual void EndOfFrame() { }

    /// <summary>All objects not kept across loads are gone; the new scene is about to be built.</summary>
    public virtual void SceneUnloaded() { }

    public virtual void Shutdown() { }
}
