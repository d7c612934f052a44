using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Visuals;

/// <summary>One particle as the drawing host sees it: a small coloured quad.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Quaternion Rotation;
    public Vector3 Spin;
    public Vector2 Size;
    public Rgba Colour;
    public float Age;
    public float Life;
    public bool Alive;
}

/// <summary>
/// A burst of particles emitted once when the object starts (confetti, sparks). The simulation
/// runs per frame; drawing reads <see cref="Particles"/> and never changes them.
/// </summary>
public sealed class ParticleBurst : Component
{
    private Particle[] _particles = [];

    /// <summary>The particles; only those with <see cref="Particle.Alive"/> are drawn.</summary>
    public ReadOnlySpan<Particle> Particles => _particles;

    /// <summary>Gives the burst its particle storage (the simulation fills it).</summary>
    internal Particle[] Storage
    {
        get => _particles;
        set => _particles = value;
    }
}
