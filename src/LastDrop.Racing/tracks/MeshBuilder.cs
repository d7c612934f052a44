using System.Numerics;
using LastDrop.Platform.Visuals;

namespace LastDrop.Racing.Tracks;

/// <summary>
/// Collects vertex-coloured triangles for one drawable mesh. Faces are given counter-clockwise
/// as seen from their front, so the computed normals point out of the front.
/// </summary>
internal sealed class MeshBuilder
{
    private const int FirstCapacity = 256;

    // Plain arrays rather than lists: a list of vertices or colours is the runtime's generic code
    // made for the game's types, which is not precompiled and was compiled while a track loaded.
    private Vector3[] _positions = new Vector3[FirstCapacity];
    private Vector3[] _normals = new Vector3[FirstCapacity];
    private Rgba[] _colours = new Rgba[FirstCapacity];
    private int[] _indices = new int[FirstCapacity];
    private int _vertexCount;
    private int _indexCount;

    public int VertexCount => _vertexCount;

    public int TriangleCount => _indexCount / 3;

    public int Vertex(Vector3 position, Vector3 normal, Rgba colour)
    {
        if (_vertexCount == _positions.Length)
        {
            GrowVertices(_vertexCount + 1);
        }

        _positions[_vertexCount] = position;
        _normals[_vertexCount] = normal;
        _colours[_vertexCount] = colour;
        return _vertexCount++;
    }

    public void Triangle(int a, int b, int c)
    {
        if (_indexCount + 3 > _indices.Length)
        {
            GrowIndices(_indexCount + 3);
        }

        _indices[_indexCount] = a;
        _indices[_indexCount + 1] = b;
        _indices[_indexCount + 2] = c;
        _indexCount += 3;
    }

    /// <summary>A flat four-cornered face, corners counter-clockwise seen from the front.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Rgba colour)
    {
        Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f)
        {
            n = Vector3.Cross(p2 - p0, p3 - p0);
        }

        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int a = Vertex(p0, n, colour);
        int b = Vertex(p1, n, colour);
        int c = Vertex(p2, n, colour);
        int d = Vertex(p3, n, colour);
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat four-cornered face turned so its front looks along <paramref name="facing"/>.</summary>
    public void QuadFacing(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing, Rgba colour)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), facing) < 0f)
        {
            Quad(p0, p3, p2, p1, colour);
        }
        else
        {
            Quad(p0, p1, p2, p3, colour);
        }
    }

    /// <summary>A flat triangle, corners counter-clockwise seen from the front.</summary>
    public void Face(Vector3 p0, Vector3 p1, Vector3 p2, Rgba colour)
    {
        Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        Triangle(Vertex(p0, n, colour), Vertex(p1, n, colour), Vertex(p2, n, colour));
    }

    /// <summary>A box turned by <paramref name="rotation"/> about its centre; the bottom face is left out unless asked for.</summary>
    public void Box(Vector3 centre, Quaternion rotation, Vector3 size, Rgba colour, bool bottom = false)
    {
        Vector3 h = size * 0.5f;
        Vector3 x = Vector3.Transform(Vector3.UnitX, rotation) * h.X;
        Vector3 y = Vector3.Transform(Vector3.UnitY, rotation) * h.Y;
        Vector3 z = Vector3.Transform(Vector3.UnitZ, rotation) * h.Z;
        Vector3 c = centre;

        // Corners: l/r = -x/+x, d/u = -y/+y, b/f = -z/+z.
        Vector3 ldb = c - x - y - z, rdb = c + x - y - z, ldf = c - x - y + z, rdf = c + x - y + z;
        Vector3 lub = c - x + y - z, rub = c + x + y - z, luf = c - x + y + z, ruf = c + x + y + z;
        Quad(lub, luf, ruf, rub, colour);        // top (+y)
        Quad(ldf, rdf, ruf, luf, colour);        // front (+z)
        Quad(rdb, ldb, lub, rub, colour);        // back (-z)
        Quad(rdf, rdb, rub, ruf, colour);        // right (+x)
        Quad(ldb, ldf, luf, lub, colour);        // left (-x)
        if (bottom)
        {
            Quad(ldb, rdb, rdf, ldf, colour);
        }
    }

    /// <summary>
    /// A cone or cut cone standing on <paramref name="baseCentre"/> along +Y with flat-shaded
    /// sides; a zero top radius makes a point. The base is left open (it stands on the ground).
    /// </summary>
    public void Cone(Vector3 baseCentre, float baseRadius, float topRadius, float height, int sides, Rgba colour, Rgba topColour, float turn = 0f)
    {
        Vector3 top = baseCentre + new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + i * MathF.Tau / sides;
            float a1 = turn + (i + 1) * MathF.Tau / sides;
            Vector3 d0 = new(MathF.Sin(a0), 0f, MathF.Cos(a0));
            Vector3 d1 = new(MathF.Sin(a1), 0f, MathF.Cos(a1));
            Vector3 b0 = baseCentre + d0 * baseRadius;
            Vector3 b1 = baseCentre + d1 * baseRadius;
            if (topRadius <= 0f)
            {
                // Seen from outside, b0 -> b1 -> top runs counter-clockwise.
                FaceShaded(b0, b1, top, colour, topColour);
            }
            else
            {
                Vector3 t0 = top + d0 * topRadius;
                Vector3 t1 = top + d1 * topRadius;
                Quad(b0, b1, t1, t0, colour.Mix(topColour, 0.5f));
                Face(t0, t1, top, topColour);
            }
        }
    }

    /// <summary>Adds every triangle of <paramref name="other"/>, after those already here.</summary>
    public void Append(MeshBuilder other)
    {
        int offset = _vertexCount;
        if (_vertexCount + other._vertexCount > _positions.Length)
        {
            GrowVertices(_vertexCount + other._vertexCount);
        }

        Array.Copy(other._positions, 0, _positions, offset, other._vertexCount);
        Array.Copy(other._normals, 0, _normals, offset, other._vertexCount);
        Array.Copy(other._colours, 0, _colours, offset, other._vertexCount);
        _vertexCount += other._vertexCount;
        if (_indexCount + other._indexCount > _indices.Length)
        {
            GrowIndices(_indexCount + other._indexCount);
        }

        for (int i = 0; i < other._indexCount; i++)
        {
            _indices[_indexCount + i] = other._indices[i] + offset;
        }

        _indexCount += other._indexCount;
    }

    /// <summary>
    /// Every triangle of <paramref name="parts"/>, in their order, as one builder: the same as
    /// appending them one by one, with each array sized once instead of grown and copied.
    /// </summary>
    public static MeshBuilder Join(params MeshBuilder[] parts)
    {
        int vertices = 0;
        int indices = 0;
        foreach (var part in parts)
        {
            vertices += part._vertexCount;
            indices += part._indexCount;
        }

        var joined = new MeshBuilder();
        joined.GrowVertices(vertices);
        joined.GrowIndices(indices);
        foreach (var part in parts)
        {
            joined.Append(part);
        }

        return joined;
    }

    public MeshData ToMeshData()
    {
        var positions = new Vector3[_vertexCount];
        var normals = new Vector3[_vertexCount];
        var colours = new Rgba[_vertexCount];
        var indices = new int[_indexCount];
        Array.Copy(_positions, positions, _vertexCount);
        Array.Copy(_normals, normals, _vertexCount);
        Array.Copy(_colours, colours, _vertexCount);
        Array.Copy(_indices, indices, _indexCount);
        return new MeshData(positions, normals, colours, indices);
    }

    /// <summary>
    /// The triangles cut into meshes by square cells of <paramref name="cellSize"/> metres on
    /// the ground plane (by each triangle's centre), so that a drawing host can leave out the
    /// cells it does not see. Cells come in the order their first triangle was added.
    /// </summary>
    public List<MeshData> ToChunks(float cellSize)
    {
        // Straight into arrays, with no dictionary per cell: a track's hundred thousand
        // triangles went through per-vertex lookups here, a tenth of a race's loading time.
        var indices = _indices;
        var positions = _positions;
        int triangles = _indexCount / 3;

        // Each triangle's cell, cells numbered in the order they are first met.
        var cellOf = new int[triangles];
        var cells = new Dictionary<long, int>();
        var counts = new int[16];
        long lastKey = long.MinValue;
        int cell = -1;
        for (int t = 0; t < triangles; t++)
        {
            var centre = (positions[indices[3 * t]] + positions[indices[(3 * t) + 1]] + positions[indices[(3 * t) + 2]]) / 3f;
            long key = ((long)(int)MathF.Floor(centre.X / cellSize) << 32) | (uint)(int)MathF.Floor(centre.Z / cellSize);
            if (key != lastKey)
            {
                if (!cells.TryGetValue(key, out cell))
                {
                    cell = cells.Count;
                    cells.Add(key, cell);
                    if (cell == counts.Length)
                    {
                        Array.Resize(ref counts, counts.Length * 2);
                    }
                }

                lastKey = key;
            }

            cellOf[t] = cell;
            counts[cell]++;
        }

        // The triangles of each cell together, each cell's in the order they were added.
        int cellCount = cells.Count;
        var first = new int[cellCount + 1];
        for (int c = 0; c < cellCount; c++)
        {
            first[c + 1] = first[c] + counts[c];
        }

        var order = new int[triangles];
        var next = new int[cellCount];
        Array.Copy(first, next, cellCount);
        for (int t = 0; t < triangles; t++)
        {
            order[next[cellOf[t]]++] = t;
        }

        // A vertex joins a cell's mesh the first time one of its triangles uses it.
        var inCell = new int[_vertexCount];
        Array.Fill(inCell, -1);
        var mapped = new int[_vertexCount];
        var taken = new int[_vertexCount];
        var meshes = new List<MeshData>(cellCount);
        for (int c = 0; c < cellCount; c++)
        {
            var chunkIndices = new int[3 * counts[c]];
            int n = 0;
            int k = 0;
            for (int o = first[c]; o < first[c + 1]; o++)
            {
                int t = order[o];
                for (int j = 0; j < 3; j++)
                {
                    int v = indices[(3 * t) + j];
                    if (inCell[v] != c)
                    {
                        inCell[v] = c;
                        mapped[v] = n;
                        taken[n++] = v;
                    }

                    chunkIndices[k++] = mapped[v];
                }
            }

            var chunkPositions = new Vector3[n];
            var chunkNormals = new Vector3[n];
            var chunkColours = new Rgba[n];
            for (int i = 0; i < n; i++)
            {
                int v = taken[i];
                chunkPositions[i] = _positions[v];
                chunkNormals[i] = _normals[v];
                chunkColours[i] = _colours[v];
            }

            meshes.Add(new MeshData(chunkPositions, chunkNormals, chunkColours, chunkIndices));
        }

        return meshes;
    }

    private void GrowVertices(int needed)
    {
        int capacity = Math.Max(_positions.Length * 2, needed);
        var positions = new Vector3[capacity];
        var normals = new Vector3[capacity];
        var colours = new Rgba[capacity];
        Array.Copy(_positions, positions, _vertexCount);
        Array.Copy(_normals, normals, _vertexCount);
        Array.Copy(_colours, colours, _vertexCount);
        _positions = positions;
        _normals = normals;
        _colours = colours;
    }

    private void GrowIndices(int needed)
    {
        var indices = new int[Math.Max(_indices.Length * 2, needed)];
        Array.Copy(_indices, indices, _indexCount);
        _indices = indices;
    }

    private void FaceShaded(Vector3 p0, Vector3 p1, Vector3 p2, Rgba c01, Rgba c2)
    {
        Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        Triangle(Vertex(p0, n, c01), Vertex(p1, n, c01), Vertex(p2, n, c2));
    }
}
