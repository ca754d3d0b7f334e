/*
 * Sets up a scene in which a three-bone arm swings on a base that moves from side to side. Build
 * makes the bones and the animator controller, then hands the animator and the ball to a Conductor
 * on the same object. Each frame the Conductor derives the two parameters and the ball's position
 * from game time; its two animator handlers aim the hand and apply the root movement. Curve paths
 * and parameter names are plain strings that must match the bone names and the declared
 * parameters.
 */
using System.Numerics;

namespace EngineExamples;

/// <summary>
/// An arm of three boxes on a walking base: a controller whose "wave" and "rest" states swap on an int parameter,
/// a blend tree that mixes two swings by a float, a hand goal following a bobbing ball, and root motion that walks
/// the base while a root-motion handler keeps it on its track.
/// </summary>
public static class AnimatorExample
{
    public static void Build(Game game)
    {
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 1.5f, -6);
        eye.Transform.LookAt(new Vector3(0, 1f, 0));
        eye.AddBehaviour<Camera>().FieldOfView = 43;
        new SceneObject("Sun").AddBehaviour<Light>().Transform.LookAt(new Vector3(0.3f, -1f, 0.6f));
        MeshRenderer.Create("Ground", MeshPrimitives.Plane(20, 20, 1), new Material(Shader.Lit) { Color = Color.FromHex("#3C8D3F") });

        var material = new Material(Shader.Lit) { Color = Color.FromHex("#F2E21B") };
        var root = new SceneObject("Walker");
        MeshRenderer.Create("Base", MeshPrimitives.Box(new Vector3(0.6f, 0.2f, 0.6f)), material, root.Transform).Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        // The bone's origin is its lower end: the 0.5 high box is raised by half its height, so a
        // rotation swings it about the joint. A child offset of 0.5 puts the next joint at the
        // top.
        Transform Bone(string name, Transform parent, Vector3 offset)
        {
            var bone = new SceneObject(name, parent).Transform;
            bone.LocalPosition = offset;
            MeshRenderer.Create(name + " mesh", MeshPrimitives.Box(new Vector3(0.12f, 0.5f, 0.12f)), material, bone).Transform.LocalPosition = new Vector3(0, 0.25f, 0);
            return bone;
        }
        var upper = Bone("Upper", root.Transform, new Vector3(0, 0.2f, 0));
        var lower = Bone("Lower", upper, new Vector3(0, 0.5f, 0));
        var hand = Bone("Hand", lower, new Vector3(0, 0.5f, 0));

        // Rotation curves end on their starting value, so the loop has no jump. Paths start at the
        // animated object, and the empty path is that object itself: its 0.4 of X per 1.2 s cycle
        // is the movement the RootMotion handler applies.
        AnimationClip Swing(string name, float from, float to) => new AnimationClip(name, 1.2f, isLooping: true)
            .SetCurve("Upper", BoneChannel.RotationZ, AnimationCurve.Smooth((0, from), (0.6f, to), (1.2f, from)))
            .SetCurve("Upper/Lower", BoneChannel.RotationZ, AnimationCurve.Smooth((0, 0), (0.6f, 40), (1.2f, 0)))
            .SetCurve("", BoneChannel.PositionX, AnimationCurve.Linear(0, 0, 1.2f, 0.4f));
        var controller = new AnimatorController("arm").AddInt("mode").AddFloat("wide");
        var rest = controller.AddState("rest", new AnimationClip("rest", 1f, isLooping: true)
            .SetCurve("Upper", BoneChannel.RotationZ, AnimationCurve.Constant(10)));
        // "wide" at 0 plays the 20 degree swing, at 1 the 70 degree one, and in between a mix.
        // Both clips last 1.2 s with their turning points at the same times.
        var wave = controller.AddState("wave", new BlendTree("wave", "wide").Add(0, Swing("small", -20, 20)).Add(1, Swing("wide", -70, 70)));
        // The two conditions cannot hold together, so the states do not bounce between each other
        // while "mode" stays put.
        rest.AddTransition(wave).When("mode", AnimatorConditionMode.Equals, 1).Over(0.3f);
        wave.AddTransition(rest).When("mode", AnimatorConditionMode.Equals, 0).Over(0.3f);

        var animator = root.AddBehaviour<Animator>();
        animator.Controller = controller;
        animator.DefineIKChain(IKGoal.RightHand, new IKChain(upper, lower, hand));
        var ball = MeshRenderer.Create("Ball", MeshPrimitives.Sphere(0.1f), new Material(Shader.Lit) { Color = Color.White });
        // Both properties are set in the initializer because OnStarted already subscribes to the
        // animator.
        root.AddBehaviour(new Conductor { Animator = animator, Ball = ball.Transform });
    }

    /// <summary>Drives the parameters and the hand goal over time, and walks the base back and forth.</summary>
    private sealed class Conductor : Behaviour
    {
        public Animator Animator { get; init; } = null!;
        public Transform Ball { get; init; } = null!;
        private float _direction = 1;

        protected override void OnStarted()
        {
            Animator.IKPass += animator =>
            {
                animator.SetIKPosition(IKGoal.RightHand, Ball.Position);
                // The goal counts only in "rest"; in "wave" a weight of 0 leaves the arm to its
                // curves.
                animator.SetIKPositionWeight(IKGoal.RightHand, animator.CurrentState.IsName("rest") ? 1 : 0);
            };
            Animator.RootMotion += animator =>
            {
                // The direction is set from the side the base is on, not flipped: at X = 1.6 it
                // becomes -1 and stays -1 however many frames the base needs to get back inside
                // 1.5.
                if (MathF.Abs(Transform.Position.X) > 1.5f) _direction = -MathF.Sign(Transform.Position.X);
                Transform.Position += animator.DeltaPosition * _direction;
            };
        }

        protected override void OnFrame()
        {
            var t = (float)Time.GameTime;
            // Changes every 3 s: 0 until t = 3, then 1 until t = 6; at t = 7 the quotient 2 gives
            // 0 again.
            Animator.SetInteger("mode", (int)(t / 3) % 2);
            // Stays within 0 to 1, the span of the blend tree's two entries.
            Animator.SetFloat("wide", 0.5f + 0.5f * MathF.Sin(t));
            // Placed relative to the base so the ball travels with it and stays near the arm, at a
            // height of 0.8 to 1.4 above it.
            Ball.Position = Transform.Position + new Vector3(0.6f, 1.1f + 0.3f * MathF.Sin(t * 2), -0.2f);
        }
    }
}
