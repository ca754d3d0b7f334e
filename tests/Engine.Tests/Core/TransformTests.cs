/*
 * Checks the geometry of transforms: composing positions, rotations and scales through a
 * hierarchy, changing parents, Euler angles and looking at a point. The expected vectors rest on y
 * pointing up, +z being forward and +x being right. Vectors are compared by distance within a
 * small tolerance, since rotations leave rounding errors.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_the_hierarchy()
    {
        using var t = new TestGame();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        // The parent scales (0, 0, 1) to (0, 0, 2), turns it to (2, 0, 0) and adds its own
        // position (1, 2, 3), which gives (3, 2, 3) in the world.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // A quarter turn about y takes forward (+z) to the right (+x).
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Keeps the world position by default, so with no parent the local position becomes the
        // old world position.
        child.Transform.SetParent(null);
        Near(new Vector3(3, 2, 3), child.Transform.LocalPosition);
        // Keeps the local numbers instead, so the object moves: (3, 2, 3) is scaled to (6, 4, 6),
        // turned to (6, 4, -6) and shifted to (7, 6, -3).
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        Near(new Vector3(3, 2, 3), child.Transform.LocalPosition);
        Near(parent.Transform.TransformPoint(new Vector3(3, 2, 3)), child.Transform.Position);
        Near(new Vector3(3, 2, 3), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Theory]
    [InlineData(10, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 30)]
    [InlineData(20, 200, 310)]
    [InlineData(350, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        // Compares the rotations and not the angles, because different angle triples can describe
        // the same rotation.
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Positive_pitch_looks_down_and_look_at_turns_forward_to_the_target()
    {
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90, 0, 0)));
        // A roll of 90 degrees about z takes right (+x) to up (+y).
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.Euler(0, 0, 90)));

        using var t = new TestGame();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(0, 1, -10);
        o.Transform.LookAt(new Vector3(0, 1, 0));
        Near(Vector3.UnitZ, o.Transform.Forward);
        // The target is at the object's own height, so the turn is purely sideways and the up
        // direction must stay +y.
        o.Transform.LookAt(new Vector3(5, 1, -10));
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        using var t = new TestGame();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        // The refused call must leave the hierarchy as it was, with "b" still found below "a".
        Assert.Same(b.Transform, a.Transform.Find("b"));
    }
}
