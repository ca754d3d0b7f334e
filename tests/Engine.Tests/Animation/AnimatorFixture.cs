/*
 * Builds a small game with a three-part arm under an animator's object and supplies ready-made
 * clips for the upper bone. A test assigns a controller, steps the owned game frame by frame and
 * reads the resulting pose, mostly through the signed angle. Disposing the fixture disposes the
 * game.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

/// <summary>A two-bone arm ("Upper/Lower/Hand", 1 unit each, hanging along +x) under an animated root.</summary>
internal sealed class AnimatorFixture : IDisposable
{
    public AnimatorFixture(double frameTime = 0.1)
    {
        Test = new TestGame(frameTime);
        Root = new SceneObject(Test.Game, "Figure");
        Upper = new SceneObject(Test.Game, "Upper", Root.Transform).Transform;
        Lower = new SceneObject(Test.Game, "Lower", Upper).Transform;
        Lower.LocalPosition = new Vector3(1, 0, 0);
        Hand = new SceneObject(Test.Game, "Hand", Lower).Transform;
        Hand.LocalPosition = new Vector3(1, 0, 0);
        Animator = Root.AddBehaviour<Animator>();
    }

    public TestGame Test { get; }
    public Game Game => Test.Game;
    public SceneObject Root { get; }
    public Transform Upper { get; }
    public Transform Lower { get; }
    public Transform Hand { get; }
    public Animator Animator { get; }

    /// <summary>A clip that turns the upper bone about z from <paramref name="from"/> to <paramref name="to"/> degrees.</summary>
    public static AnimationClip Swing(string name, float length, float from, float to, bool loop = false) =>
        new AnimationClip(name, length, loop).SetCurve("Upper", BoneChannel.RotationZ, AnimationCurve.Linear(0, from, length, to));

    /// <summary>
    /// Loops, so time keeps counting past the length while the pose stays the same; the length
    /// matters only to timing.
    /// </summary>
    public static AnimationClip Hold(string name, float angle, float length = 1f) =>
        new AnimationClip(name, length, true).SetCurve("Upper", BoneChannel.RotationZ, AnimationCurve.Constant(angle));

    /// <summary>
    /// Euler angles above 180 are shifted down by 360, so a pose of -10 degrees read as 350
    /// compares as -10.
    /// </summary>
    public float UpperAngle => Rotations.ToEuler(Upper.LocalRotation).Z is var z && z > 180 ? z - 360 : z;

    public void Dispose() => Test.Dispose();
}
