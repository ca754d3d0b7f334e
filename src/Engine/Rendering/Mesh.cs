/*
 * Keeps a triangle mesh in managed arrays and a raylib copy in step with it, which is made only
 * when a draw asks for it through GpuMesh. The array setters check their input and set stale
 * flags: new values in the same layout are written into the existing GPU buffers, while a changed
 * vertex count or a new triangle list discards the copy and uploads another. Vertices must be
 * assigned first, because the setters of the other arrays check against their count. The copy
 * belongs to one GraphicsDevice generation and is rebuilt when that number changes.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Triangles built in code: vertex positions with optional normals, texture coordinates (v = 0 at the bottom of the
/// picture) and colours. Changing the vertices re-sends them to the GPU at the next draw.
/// </summary>
public sealed unsafe class Mesh : IGpuResource, IDisposable
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    /// <summary>
    /// Largest index in the triangles, or -1 without any. Vertices can be replaced by a shorter
    /// array after the triangles were checked, so GpuMesh compares this with the current count
    /// instead of scanning the indices at each draw.
    /// </summary>
    private int _highestIndex = -1;
    private Raylib_cs.Mesh _gpu;
    /// <summary>
    /// GraphicsDevice.Generation at the last upload; the GL ids in _gpu are used only while the two
    /// are equal.
    /// </summary>
    private int _gpuGeneration;
    private bool _gpuVerticesStale = true;
    /// <summary>
    /// Outranks the flag above: the buffer sizes or the indices no longer fit, so GpuMesh uploads
    /// from scratch instead of updating in place.
    /// </summary>
    private bool _gpuLayoutStale = true;

    public Mesh(string name = "") => Name = name;

    /// <summary>A copy with arrays of its own, to change without touching the original.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name) { Vertices = (Vector3[])_vertices.Clone() };
        copy.Normals = (Vector3[])_normals.Clone();
        copy.UV = (Vector2[])_uv.Clone();
        copy.Colors = (Color[])_colors.Clone();
        copy.Triangles = (int[])_triangles.Clone();
        return copy;
    }

    public string Name { get; set; }
    /// <summary>
    /// In the mesh's own space, recomputed when Vertices is assigned or MarkVerticesChanged is
    /// called; writing into the array alone leaves it as it was.
    /// </summary>
    public Bounds Bounds { get; private set; }
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>
    /// The array is held, not copied, so a caller that writes into it must call MarkVerticesChanged
    /// afterwards. Normals, UVs and colours are not resized along with it; while their count
    /// differs, FillVertexArrays uses its defaults for them.
    /// </summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            var layoutChanged = value.Length != _vertices.Length;
            _vertices = value ?? throw new ArgumentNullException(nameof(value));
            Bounds = Bounds.Of(_vertices);
            MarkChanged(layoutChanged);
        }
    }

    /// <summary>One normal per vertex, or none (then the lit shader treats the surface as facing the light).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = CheckLength(value, nameof(Normals)); MarkChanged(false); }
    }

    public Vector2[] UV
    {
        get => _uv;
        set { _uv = CheckLength(value, nameof(UV)); MarkChanged(false); }
    }

    public Color[] Colors
    {
        get => _colors;
        set { _colors = CheckLength(value, nameof(Colors)); MarkChanged(false); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException($"triangle indices come in threes, not {value.Length}", nameof(value));
            // The cast to uint catches negative indices with the same comparison: -1 becomes
            // 4294967295, which is above any array length.
            foreach (var index in value)
                if ((uint)index >= (uint)_vertices.Length)
                    throw new ArgumentException($"triangle index {index} is outside the {_vertices.Length} vertices", nameof(value));
            _triangles = value;
            _highestIndex = value.Length == 0 ? -1 : value.Max();
            MarkChanged(true);
        }
    }

    /// <summary>Tells the mesh that the arrays were changed in place.</summary>
    public void MarkVerticesChanged()
    {
        // The index buffer is not refilled by this route; a changed triangle list goes through the
        // Triangles setter, which also checks it.
        Bounds = Bounds.Of(_vertices);
        MarkChanged(false);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // The cross product is twice as long as the triangle's area, so adding it unnormalised
            // gives large faces more weight. Corners (0,0,0), (0,0,1), (1,0,0) give (0,1,0), for
            // an area of 0.5.
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        // A vertex without triangles, or with degenerate ones only, has a sum near zero;
        // normalising a zero vector would give NaN, so it gets +y.
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
    }

    /// <summary>The GPU copy, made or refreshed now; null without a GL context or without triangles.</summary>
    internal Raylib_cs.Mesh? GpuMesh()
    {
        if (!GraphicsDevice.IsReady || _triangles.Length == 0 || _highestIndex >= _vertices.Length) return null;
        if (_gpu.VaoId == 0 || _gpuGeneration != GraphicsDevice.Generation || _gpuLayoutStale)
        {
            ReleaseGpu();
            Upload();
        }
        else if (_gpuVerticesStale)
        {
            // The index buffer can stay, since assigning Triangles marks the layout stale and
            // takes the branch above.
            FillVertexArrays();
            for (var buffer = 0; buffer < 4; buffer++)
                Raylib.UpdateMeshBuffer(_gpu, buffer, BufferData(buffer), BufferSize(buffer), 0);
        }
        _gpuVerticesStale = false;
        return _gpu;
    }

    public void ReleaseGpu()
    {
        // UnloadMesh deletes the GL buffers and frees the CPU arrays as well. When the context is
        // gone or replaced, the old ids must not be passed to GL, so only the arrays are freed.
        // Before a first upload the pointers are null and nothing happens. The mesh stays usable:
        // the next GpuMesh uploads again.
        if (_gpu.VaoId != 0 && GraphicsDevice.IsReady && _gpuGeneration == GraphicsDevice.Generation) Raylib.UnloadMesh(_gpu);
        else FreeArrays();
        _gpu = default;
        _gpuLayoutStale = true;
    }

    public void Dispose() => ReleaseGpu();

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private T[] CheckLength<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{what} needs one entry per vertex ({_vertices.Length}), not {value.Length}", what);
        return value;
    }

    private void MarkChanged(bool layout)
    {
        _gpuVerticesStale = true;
        if (layout) _gpuLayoutStale = true;
    }

    // GL draws 32-bit-indexed meshes only through raylib's 16-bit path, so larger meshes are drawn unindexed.
    private bool Indexed => _vertices.Length <= ushort.MaxValue;
    /// <summary>
    /// Unindexed meshes get one GPU vertex per triangle corner: 70,000 vertices with 100,000
    /// triangles become 300,000. Whatever alters this count also marks the layout stale, so an
    /// in-place update fits the allocated arrays.
    /// </summary>
    private int GpuVertexCount => Indexed ? _vertices.Length : _triangles.Length;

    /// <summary>
    /// The arrays come from raylib's allocator because UnloadMesh releases them with it. They must
    /// be filled before UploadMesh, which copies them to the GPU, and they are kept afterwards as
    /// the staging area for later updates.
    /// </summary>
    private void Upload()
    {
        var count = GpuVertexCount;
        _gpu = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = _triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
        };
        if (Indexed)
        {
            _gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(_triangles.Length * sizeof(ushort)));
            for (var i = 0; i < _triangles.Length; i++) _gpu.Indices[i] = (ushort)_triangles[i];
        }
        FillVertexArrays();
        Raylib.UploadMesh(ref _gpu, dynamic: true);
        _gpuGeneration = GraphicsDevice.Generation;
        _gpuLayoutStale = false;
        GraphicsDevice.Track(this);
    }

    private void FillVertexArrays()
    {
        var count = GpuVertexCount;
        for (var i = 0; i < count; i++)
        {
            // Source vertex of GPU vertex i: itself when indexed, otherwise the vertex at triangle
            // corner i.
            var v = Indexed ? i : _triangles[i];
            var p = _vertices[v];
            _gpu.Vertices[i * 3] = p.X; _gpu.Vertices[i * 3 + 1] = p.Y; _gpu.Vertices[i * 3 + 2] = p.Z;
            var n = _normals.Length == _vertices.Length ? _normals[v] : Vector3.Zero;
            _gpu.Normals[i * 3] = n.X; _gpu.Normals[i * 3 + 1] = n.Y; _gpu.Normals[i * 3 + 2] = n.Z;
            var uv = _uv.Length == _vertices.Length ? _uv[v] : Vector2.Zero;
            _gpu.TexCoords[i * 2] = uv.X; _gpu.TexCoords[i * 2 + 1] = uv.Y;
            var c = _colors.Length == _vertices.Length ? _colors[v] : Color.White;
            _gpu.Colors[i * 4] = c.R8; _gpu.Colors[i * 4 + 1] = c.G8; _gpu.Colors[i * 4 + 2] = c.B8; _gpu.Colors[i * 4 + 3] = c.A8;
        }
    }

    /// <summary>
    /// The numbers follow raylib's order of a mesh's vertex buffers, with texture coordinates
    /// before normals; BufferSize has to use the same order.
    /// </summary>
    private void* BufferData(int buffer) => buffer switch
    {
        0 => _gpu.Vertices,
        1 => _gpu.TexCoords,
        2 => _gpu.Normals,
        _ => _gpu.Colors,
    };

    private int BufferSize(int buffer) => buffer switch
    {
        0 or 2 => GpuVertexCount * 3 * sizeof(float),
        1 => GpuVertexCount * 2 * sizeof(float),
        _ => GpuVertexCount * 4,
    };

    /// <summary>
    /// Makes no GL calls, so it works without a context. The pointers are left as they are;
    /// ReleaseGpu clears _gpu straight after.
    /// </summary>
    private void FreeArrays()
    {
        if (_gpu.Vertices != null) Raylib.MemFree(_gpu.Vertices);
        if (_gpu.Normals != null) Raylib.MemFree(_gpu.Normals);
        if (_gpu.TexCoords != null) Raylib.MemFree(_gpu.TexCoords);
        if (_gpu.Colors != null) Raylib.MemFree(_gpu.Colors);
        if (_gpu.Indices != null) Raylib.MemFree(_gpu.Indices);
    }
}
