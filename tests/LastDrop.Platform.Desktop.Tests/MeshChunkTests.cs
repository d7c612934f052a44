/*
 * Checks how MeshCache.Split cuts a mesh into chunks, and that the desktop keyboard map covers the
 * engine's keys. A chunk pairs a list of mesh vertex numbers with 16-bit indices into that list,
 * so looking each index up in the list gives back the mesh's own indices. The tests feed Split
 * either strips from Grid or tiny hand-written meshes, and share no state.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Cutting meshes into pieces that 16-bit indices can address, without losing a triangle.</summary>
public sealed class MeshChunkTests
{
    [Theory]
    [InlineData(3, 3)]          // a single quad strip: one chunk
    [InlineData(40, 7)]         // many small chunks
    [InlineData(40, 3)]         // the smallest chunk that can hold a triangle
    [InlineData(700, 65535)]    // 700 x 100 = 70000 vertices: more than one 16-bit chunk
    public void Every_triangle_survives_in_order_and_no_chunk_is_too_big(int columns, int maxVertices)
    {
        // Two rows suffice for the small cases (40 columns give 80 vertices); 100 rows are needed
        // to pass 65535.
        var mesh = Grid(columns, columns >= 700 ? 100 : 2);

        var chunks = MeshCache.Split(mesh, maxVertices);

        var rebuilt = new List<int>();
        foreach (var (vertices, indices) in chunks)
        {
            // A grid triangle has three different corners, so a chunk with fewer than 3 vertices
            // would hold no triangle.
            Assert.InRange(vertices.Length, 3, maxVertices);
            Assert.Equal(vertices.Length, vertices.Distinct().Count());
            rebuilt.AddRange(indices.Select(i => vertices[i]));
        }

        // Comparing the joined sequence catches lost, repeated and reordered triangles at once.
        Assert.Equal(mesh.Indices, rebuilt);
        if (mesh.Positions.Length > maxVertices)
        {
            Assert.True(chunks.Count > 1);
        }
    }

    [Fact]
    public void A_small_mesh_stays_one_chunk_and_a_degenerate_triangle_counts_its_vertices_once()
    {
        // The triangles are (0, 0, 1) and (1, 2, 2). Together they name 3 different vertices,
        // which just fits the limit of 3.
        var mesh = new MeshData(new Vector3[3], new Vector3[3], new Rgba[3], [0, 0, 1, 1, 2, 2]);

        var chunks = MeshCache.Split(mesh, 3);

        var (vertices, indices) = Assert.Single(chunks);
        Assert.Equal([0, 1, 2], vertices);
        Assert.Equal(new ushort[] { 0, 0, 1, 1, 2, 2 }, indices);
    }

    [Fact]
    public void An_index_outside_the_vertices_is_reported_with_its_place()
    {
        // Three vertices allow indices 0 to 2; the 9 sits at position 2, counted from zero.
        var mesh = new MeshData(new Vector3[3], new Vector3[3], new Rgba[3], [0, 1, 9]);

        var error = Assert.Throws<InvalidOperationException>(() => MeshCache.Split(mesh));

        Assert.Contains("index 9 at position 2", error.Message);
        Assert.Contains("3 vertices", error.Message);
    }

    [Fact]
    public void Every_engine_key_is_read_from_the_keyboard()
    {
        // Both sides are sorted because only the set of keys matters, not the order of the map.
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).OrderBy(k => k);

        Assert.Equal(expected, DesktopInput.MappedKeys().OrderBy(k => k));
    }

    /// <summary>A strip of quads, <paramref name="columns"/> by <paramref name="rows"/> vertices.</summary>
    private static MeshData Grid(int columns, int rows)
    {
        int n = columns * rows;
        var positions = new Vector3[n];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                positions[r * columns + c] = new Vector3(c, 0, r);
            }
        }

        var indices = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
        {
            for (int c = 0; c + 1 < columns; c++)
            {
                // With 3 columns, r = 0 and c = 1 give a = 1 and the triangles (1, 4, 2) and (2,
                // 4, 5).
                int a = r * columns + c;
                indices.AddRange([a, a + columns, a + 1, a + 1, a + columns, a + columns + 1]);
            }
        }

        return new MeshData(positions, new Vector3[n], new Rgba[n], [.. indices]);
    }
}
