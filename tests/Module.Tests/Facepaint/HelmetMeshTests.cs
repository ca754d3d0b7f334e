/*
 * Checks the generated helmet mesh by geometry alone, without a game or a window. The helmet is
 * built once and compared with the default face mesh, whose y is flipped to match the renderer.
 * The V texture coordinate tells the parts apart: values above OutsideV are the outer shell,
 * values up to GuardV the face guard.
 */
using System.Numerics;
using ClubModule.Facepaint;
using FaceTracking;

namespace Module.Tests.Facepaint;

public class HelmetMeshTests
{
    private static readonly Engine.Rendering.Mesh Helmet = HelmetMesh.Build();

    // The face mesh as a renderer shows it: y up.
    private static readonly Vector3[] Face = FaceMesh.Default.Vertices.Select(v => new Vector3(v.X, -v.Y, v.Z)).ToArray();

    [Fact]
    public void Texture_coordinates_stay_in_the_square_and_each_part_in_its_band()
    {
        Assert.All(Helmet.UV, uv => Assert.InRange(uv.X, 0f, 1f));
        Assert.All(Helmet.UV, uv => Assert.InRange(uv.Y, 0f, 1f));
        var outside = Enumerable.Range(0, Helmet.VertexCount).Where(i => Helmet.UV[i].Y > ContentKit.HelmetLayout.OutsideV).ToList();
        Assert.NotEmpty(outside);
        // Outside of the shell: normals point away from its centre.
        Assert.All(outside, i => Assert.True(Vector3.Dot(Helmet.Normals[i], Helmet.Vertices[i] - HelmetMesh.ShellCentre) > 0));
        Assert.All(Helmet.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void The_shell_clears_the_forehead_and_the_guard_stays_ahead_of_the_face()
    {
        // Dividing an offset by the inner radii turns the ellipsoid into a unit sphere, so a
        // squared length below 1 means inside: half a radius along one axis gives 0.25.
        var inner = HelmetMesh.ShellRadii - new Vector3(HelmetMesh.Thickness);
        foreach (var v in Face.Where(v => v.Y > HelmetMesh.RimHeight(0)))
        {
            var d = (v - HelmetMesh.ShellCentre) / inner;
            Assert.True(d.LengthSquared() < 1, $"face vertex {v} pokes through the shell");
        }
        var guard = Enumerable.Range(0, Helmet.VertexCount).Where(i => Helmet.UV[i].Y <= ContentKit.HelmetLayout.GuardV).Select(i => Helmet.Vertices[i]).ToList();
        Assert.NotEmpty(guard);
        // The distance is measured between vertices, not surfaces.
        var closest = guard.Min(g => Face.Min(f => Vector3.Distance(f, g)));
        Assert.True(closest > 0.4f, $"the face guard comes within {closest:0.00} cm of the face");
        // Smaller z is further forward, so the guard's foremost vertex must have a lower z than
        // the nose.
        Assert.True(guard.Min(g => g.Z) < Face.Min(f => f.Z), "the guard is not in front of the nose");
    }
}
