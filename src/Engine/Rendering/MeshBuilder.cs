using System.Numerics;

namespace Engine.Rendering;

/// <summary>Collects vertices (position, normal, texture coordinate) and triangles, then makes a <see cref="Mesh"/> of them.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _indices = new();

    public int Count => _positions.Count;

    public Vector3 Position(int index) => _positions[index];

    /// <summary>Adds a vertex; returns its index.</summary>
    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uv.Add(uv);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c) => _indices.AddRange(new[] { a, b, c });

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// Replaces the normals of the vertices from <paramref name="firstVertex"/> on by the area-weighted mean of the
    /// faces around each (smooth shading); a vertex of no face keeps its normal.
    /// </summary>
    public void ComputeNormals(int firstVertex = 0)
    {
        var sums = new Vector3[_positions.Count];
        for (var i = 0; i < _indices.Count; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            if (a < firstVertex || b < firstVertex || c < firstVertex) continue;
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            sums[a] += n;
            sums[b] += n;
            sums[c] += n;
        }
        for (var i = firstVertex; i < sums.Length; i++)
            _normals[i] = sums[i].LengthSquared() > 1e-12f ? Vector3.Normalize(sums[i]) : _normals[i];
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = _positions.ToArray() };
        mesh.Normals = _normals.ToArray();
        mesh.UV = _uv.ToArray();
        mesh.Triangles = _indices.ToArray();
        return mesh;
    }
}
