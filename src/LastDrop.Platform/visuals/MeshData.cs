using System.Numerics;

namespace LastDrop.Platform.Visuals;

/// <summary>
/// A drawable triangle mesh with a colour per vertex, in the owning object's local space.
/// Built once (track surfaces, kerbs); the drawing host uploads it when it first sees it and
/// again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Rgba[] colours, int[] indices)
    {
        if (normals.Length != positions.Length || colours.Length != positions.Length)
        {
            throw new ArgumentException("Positions, normals and colours must have the same length.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices must come in threes.");
        }

        Positions = positions;
        Normals = normals;
        Colours = colours;
        Indices = indices;
        MeasureBounds();
    }

    /// <summary>Centre of the box around every vertex, in local space.</summary>
    public Vector3 BoundsCentre { get; private set; }

    /// <summary>Distance from <see cref="BoundsCentre"/> to the box's corners: every vertex lies within it.</summary>
    public float BoundsRadius { get; private set; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Rgba[] Colours { get; }

    public int[] Indices { get; }

    public int Version { get; private set; }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        Version++;
        MeasureBounds();
    }

    private void MeasureBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsCentre = Vector3.Zero;
            BoundsRadius = 0f;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsCentre = (min + max) * 0.5f;
        BoundsRadius = (max - min).Length() * 0.5f;
    }
}
