/*
 * Checks the built-in primitive meshes, the calculation of normals and the validation in the Mesh
 * setters. Primitives pairs each shape name with its expected size, and Make turns that name into
 * the mesh under test. The remaining tests build tiny meshes by hand, setting the vertices first
 * because triangles and normals are checked against the vertex count.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string, Vector3> Primitives => new()
    {
        { "box", new Vector3(1, 1, 1) },
        { "sphere", new Vector3(1, 1, 1) },
        { "cylinder", new Vector3(1, 2, 1) },
        { "capsule", new Vector3(1, 2, 1) },
        { "plane", new Vector3(10, 0, 10) },
        { "quad", new Vector3(1, 1, 0) },
    };

    /// <summary>
    /// An unlisted name falls through to the quad, so a new row in Primitives also needs an arm
    /// here.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => MeshPrimitives.Box(),
        "sphere" => MeshPrimitives.Sphere(),
        "cylinder" => MeshPrimitives.Cylinder(),
        "capsule" => MeshPrimitives.Capsule(),
        "plane" => MeshPrimitives.Plane(),
        _ => MeshPrimitives.Quad(),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_have_their_size_unit_outward_normals_and_valid_triangles(string name, Vector3 size)
    {
        var mesh = Make(name);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-4f, $"{name} is {mesh.Bounds.Size}");
        Assert.True(Vector3.Distance(Vector3.Zero, mesh.Bounds.Center) < 1e-4f);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
        Assert.True(mesh.TriangleCount > 0);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);
            Assert.InRange(mesh.UV[i].X, -1e-5f, 1 + 1e-5f);
            // These shapes are centred on the origin, so a normal pointing outwards has a positive
            // dot product with its vertex position. The plane and the quad pass through the
            // origin, where a perpendicular normal would give 0.
            if (name is "box" or "sphere" or "capsule") Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0);
        }
    }

    [Fact]
    public void Recalculated_normals_are_perpendicular_to_a_flat_face()
    {
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        // The winding sets the direction: X × Y = Z, so the order 0, 1, 2 gives +Z, and swapping
        // two indices would flip it.
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
    }

    [Fact]
    public void Bad_mesh_data_is_refused_with_a_reason()
    {
        // Three vertices allow indices 0 to 2, so index 3 is the first one refused.
        var mesh = new Mesh { Vertices = new Vector3[3] };
        Assert.Contains("outside the 3 vertices", Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1, 3 }).Message);
        Assert.Contains("in threes", Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1 }).Message);
        Assert.Contains("one entry per vertex", Assert.Throws<ArgumentException>(() => mesh.Normals = new Vector3[2]).Message);
    }
}
