using System.Numerics;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Solid, lit primitives gathered into one vertex buffer and drawn with one call: a car is
/// some forty boxes and wheels, and a draw call costs a software renderer far more than the
/// few hundred vertices it carries. Vertices are turned into world space here, normals by
/// the inverse transpose so stretched boxes still light right. The buffers are made once.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    /// <summary>Vertices one batch holds before it is drawn and started again.</summary>
    public const int Capacity = 30000;

    private readonly float[] _positions = new float[Capacity * 3];
    private readonly float[] _normals = new float[Capacity * 3];
    private readonly byte[] _colours = new byte[Capacity * 4];
    private Mesh _mesh;
    private int _count;

    public ShapeBatch()
    {
        _mesh = new Mesh
        {
            VertexCount = Capacity,
            TriangleCount = Capacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(Capacity * 4)),
        };
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <summary>Vertices waiting to be drawn.</summary>
    public int Count => _count;

    /// <summary>Whether <paramref name="vertices"/> more fit before a flush.</summary>
    public bool Fits(int vertices) => _count + vertices <= Capacity;

    /// <summary>
    /// Adds a unit mesh (its triangles, unindexed) at <paramref name="model"/> in one colour.
    /// The caller checks <see cref="Fits"/> first with <see cref="VerticesOf"/>.
    /// </summary>
    public void Add(in Mesh unit, in Matrix4x4 model, Color colour)
    {
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int triangles = unit.TriangleCount;
        for (int t = 0; t < triangles; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = unit.Indices is null ? t * 3 + k : unit.Indices[t * 3 + k];
                var p = Vector3.Transform(new Vector3(unit.Vertices[v * 3], unit.Vertices[v * 3 + 1], unit.Vertices[v * 3 + 2]), model);
                var n = Vector3.TransformNormal(new Vector3(unit.Normals[v * 3], unit.Normals[v * 3 + 1], unit.Normals[v * 3 + 2]), normalMatrix);
                int at = _count * 3;
                _positions[at] = p.X;
                _positions[at + 1] = p.Y;
                _positions[at + 2] = p.Z;
                _normals[at] = n.X;
                _normals[at + 1] = n.Y;
                _normals[at + 2] = n.Z;
                int c = _count * 4;
                _colours[c] = colour.R;
                _colours[c + 1] = colour.G;
                _colours[c + 2] = colour.B;
                _colours[c + 3] = colour.A;
                _count++;
            }
        }
    }

    /// <summary>Vertices a unit mesh adds to the batch.</summary>
    public static int VerticesOf(in Mesh unit) => unit.TriangleCount * 3;

    /// <summary>Sends what was gathered to the GPU and returns it as a mesh to draw (with an identity model); empties the batch.</summary>
    public Mesh Take()
    {
        fixed (float* p = _positions)
        fixed (float* n = _normals)
        fixed (byte* c = _colours)
        {
            Raylib.UpdateMeshBuffer(_mesh, 0, p, _count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 2, n, _count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 3, c, _count * 4, 0);
        }

        var drawn = _mesh;
        drawn.VertexCount = _count;
        drawn.TriangleCount = _count / 3;
        _count = 0;
        return drawn;
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
