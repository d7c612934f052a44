using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// A flat sheet of Columns x Rows vertices, one metre apart, built in code on the XZ plane
/// around the object: the first half of its vertices (in index order) is blue, the rest red.
/// </summary>
public sealed partial class SheetMesh : Component
{
    [SceneField("Columns")]
    public int Columns = 300;
    [SceneField("Rows")]
    public int Rows = 300;

    protected override void OnCreate()
    {
        int n = Columns * Rows;
        var positions = new System.Numerics.Vector3[n];
        var normals = new System.Numerics.Vector3[n];
        var colours = new Rgba[n];
        for (int i = 0; i < n; i++)
        {
            positions[i] = new System.Numerics.Vector3(i % Columns - Columns / 2f, 0, i / Columns - Rows / 2f);
            normals[i] = System.Numerics.Vector3.UnitY;
            colours[i] = i < n / 2 ? new Rgba(0, 0, 1) : new Rgba(1, 0, 0);
        }

        var indices = new List<int>();
        for (int r = 0; r + 1 < Rows; r++)
        {
            for (int c = 0; c + 1 < Columns; c++)
            {
                int a = r * Columns + c;
                indices.AddRange([a, a + Columns, a + 1, a + 1, a + Columns, a + Columns + 1]);
            }
        }

        var visual = Object.GetComponent<Visuals.MeshVisual>() ?? Object.AddComponent<Visuals.MeshVisual>();
        visual.Mesh = new Visuals.MeshData(positions, normals, colours, [.. indices]);
    }
}
