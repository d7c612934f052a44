using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// GPU copies of the scene's meshes: unit-sized primitives made once, and one upload per
/// <see cref="MeshData"/> (again when its version changes). Raylib meshes index with 16 bits,
/// so a larger mesh is cut into chunks of at most 65535 vertices. An upload is released when
/// the visual that last drew it is destroyed or has moved on to another mesh.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Most vertices one chunk can address with 16-bit indices.</summary>
    public const int MaxChunkVertices = 65535;

    /// <summary>Frames between sweeps for uploads nobody draws any more.</summary>
    private const long SweepFrames = 60;

    // Round primitives in two levels of detail: near, where their outline shows, and far.
    private const int NearRings = 10, NearSlices = 14, NearSides = 16;
    private const int FarRings = 6, FarSlices = 8, FarSides = 8;

    private readonly Dictionary<MeshData, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> _gone = new(64);
    private readonly Mesh[] _primitives = new Mesh[5];
    private readonly Mesh[] _coarse = new Mesh[5];
    private readonly Log _log;
    private long _frame;

    public MeshCache(Log log)
    {
        _log = log;
        MakePrimitives(_primitives, NearRings, NearSlices, NearSides);
        MakePrimitives(_coarse, FarRings, FarSlices, FarSides);
    }

    /// <summary>Number of MeshData uploads currently held.</summary>
    public int Count => _entries.Count;

    /// <summary>The unit mesh of a primitive: a unit cube, a sphere of diameter 1, a cylinder or cone of diameter 1 standing on y = 0 with height 1, a 1 x 1 plane facing +Y.</summary>
    public ref readonly Mesh UnitMesh(Primitive shape, bool coarse = false) => ref (coarse ? _coarse : _primitives)[(int)shape];

    /// <summary>Whether the primitive's unit mesh stands on y = 0 (so it must be lowered by half its height to centre it).</summary>
    public static bool StandsOnBase(Primitive shape) => shape is Visuals.Primitive.Cylinder or Visuals.Primitive.Cone;

    /// <summary>The uploaded chunks of a visual's mesh, uploading it first if needed.</summary>
    public ReadOnlySpan<Mesh> Chunks(MeshVisual visual)
    {
        var data = visual.Mesh;
        if (data is null)
        {
            return default;
        }

        if (!_entries.TryGetValue(data, out var entry))
        {
            entry = new Entry();
            _entries.Add(data, entry);
            entry.Version = data.Version - 1;
        }

        if (entry.Version != data.Version)
        {
            entry.Release();
            entry.Version = data.Version;
            try
            {
                Upload(data, entry);
            }
            catch (InvalidOperationException ex)
            {
                // Drawn as nothing until the mesh changes again; reported once per version.
                entry.Release();
                _log.Error($"The mesh on '{visual.Object.Path}' cannot be drawn: {ex.Message}.");
            }
        }

        entry.Owner = visual;
        return entry.Meshes.AsSpan(0, entry.Count);
    }

    /// <summary>Ends a frame: every so often, releases uploads whose visual is gone.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepFrames == 0)
        {
            ReleaseUnused();
        }
    }

    /// <summary>Releases now every upload whose visual is gone or has moved on to another mesh (a scene load calls it at once).</summary>
    public void ReleaseUnused()
    {
        foreach (var pair in _entries)
        {
            var owner = pair.Value.Owner;
            if (owner is null || owner.IsDestroyed || !ReferenceEquals(owner.Mesh, pair.Key))
            {
                _gone.Add(pair.Key);
            }
        }

        for (int i = 0; i < _gone.Count; i++)
        {
            _entries[_gone[i]].Release();
            _entries.Remove(_gone[i]);
        }

        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var pair in _entries)
        {
            pair.Value.Release();
        }

        _entries.Clear();
        for (int i = 0; i < _primitives.Length; i++)
        {
            Raylib.UnloadMesh(_primitives[i]);
            Raylib.UnloadMesh(_coarse[i]);
        }
    }

    private static void MakePrimitives(Mesh[] into, int rings, int slices, int sides)
    {
        into[(int)Visuals.Primitive.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        into[(int)Visuals.Primitive.Sphere] = Raylib.GenMeshSphere(0.5f, rings, slices);
        into[(int)Visuals.Primitive.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, sides);
        into[(int)Visuals.Primitive.Cone] = Raylib.GenMeshCone(0.5f, 1f, sides);
        into[(int)Visuals.Primitive.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    /// <summary>
    /// Splits the triangle list into chunks whose vertices fit 16-bit indices: triangles are
    /// taken in order, and a chunk is closed when the next triangle's new vertices would not fit.
    /// </summary>
    internal static List<(int[] Vertices, ushort[] Indices)> Split(MeshData data, int maxVertices = MaxChunkVertices)
    {
        var chunks = new List<(int[] Vertices, ushort[] Indices)>();
        var indices = data.Indices;
        int vertexCount = data.Positions.Length;
        if (indices.Length == 0 || vertexCount == 0)
        {
            return chunks;
        }

        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var chunkVertices = new List<int>();
        var chunkIndices = new List<ushort>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t];
            int b = indices[t + 1];
            int c = indices[t + 2];
            CheckIndex(a, t, vertexCount);
            CheckIndex(b, t + 1, vertexCount);
            CheckIndex(c, t + 2, vertexCount);

            // Vertices of this triangle not yet in the chunk, each counted once.
            int fresh = (remap[a] < 0 ? 1 : 0)
                + (remap[b] < 0 && b != a ? 1 : 0)
                + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (chunkVertices.Count + fresh > maxVertices)
            {
                Close();
            }

            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (remap[v] < 0)
                {
                    remap[v] = chunkVertices.Count;
                    chunkVertices.Add(v);
                }

                chunkIndices.Add((ushort)remap[v]);
            }
        }

        Close();
        return chunks;

        void Close()
        {
            if (chunkIndices.Count == 0)
            {
                return;
            }

            chunks.Add((chunkVertices.ToArray(), chunkIndices.ToArray()));
            foreach (int v in chunkVertices)
            {
                remap[v] = -1;
            }

            chunkVertices.Clear();
            chunkIndices.Clear();
        }
    }

    private static void CheckIndex(int v, int position, int vertexCount)
    {
        if ((uint)v >= (uint)vertexCount)
        {
            throw new InvalidOperationException($"index {v} at position {position} is outside its {vertexCount} vertices");
        }
    }

    private static void Upload(MeshData data, Entry entry)
    {
        var chunks = Split(data);
        entry.Meshes = chunks.Count <= entry.Meshes.Length ? entry.Meshes : new Mesh[chunks.Count];
        entry.Count = 0;
        foreach (var (vertices, indices) in chunks)
        {
            entry.Meshes[entry.Count++] = Build(data, vertices, indices);
        }
    }

    private static Mesh Build(MeshData data, int[] vertices, ushort[] indices)
    {
        var mesh = new Mesh
        {
            VertexCount = vertices.Length,
            TriangleCount = indices.Length / 3,
        };

        // Raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertices.Length * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < vertices.Length; i++)
        {
            int v = vertices[i];
            Vector3 p = data.Positions[v];
            Vector3 n = data.Normals[v];
            Rgba c = data.Colours[v];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
            mesh.Colors[i * 4] = Colours.ToByte(c.R);
            mesh.Colors[i * 4 + 1] = Colours.ToByte(c.G);
            mesh.Colors[i * 4 + 2] = Colours.ToByte(c.B);
            mesh.Colors[i * 4 + 3] = Colours.ToByte(c.A);
        }

        for (int i = 0; i < indices.Length; i++)
        {
            mesh.Indices[i] = indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private sealed class Entry
    {
        public Mesh[] Meshes = [];
        public int Count;
        public int Version;
        public MeshVisual? Owner;

        public void Release()
        {
            for (int i = 0; i < Count; i++)
            {
                Raylib.UnloadMesh(Meshes[i]);
            }

            Count = 0;
        }
    }
}
