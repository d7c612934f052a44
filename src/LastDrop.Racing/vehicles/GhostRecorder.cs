using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Keeps a body's pose at every physics step, for a ghost of the run. Arrays grow only when a
/// run outlasts them (the first size covers a few minutes), so a steady step allocates nothing.
/// </summary>
public sealed class GhostRecorder
{
    private Vector3[] _positions = new Vector3[16_384];
    private Quaternion[] _rotations = new Quaternion[16_384];

    /// <summary>Poses kept.</summary>
    public int Count { get; private set; }

    /// <summary>Keeps the body's pose now; past <see cref="GhostRun.MaxPoses"/> nothing more is kept.</summary>
    public void Add(RigidBody body)
    {
        if (Count == GhostRun.MaxPoses)
        {
            return;
        }

        if (Count == _positions.Length)
        {
            Array.Resize(ref _positions, Math.Min(Count * 2, GhostRun.MaxPoses));
            Array.Resize(ref _rotations, _positions.Length);
        }

        _positions[Count] = body.Object.Placement.Position;
        _rotations[Count] = body.Object.Placement.Rotation;
        Count++;
    }

    /// <summary>Forgets every pose.</summary>
    public void Clear() => Count = 0;

    /// <summary>The run as a ghost that took <paramref name="seconds"/>; null when nothing was kept.</summary>
    public GhostRun? ToRun(string sceneName, float physicsStep, double seconds) =>
        Count == 0 ? null : new GhostRun(sceneName, physicsStep, seconds, _positions.AsSpan(0, Count), _rotations.AsSpan(0, Count));
}
