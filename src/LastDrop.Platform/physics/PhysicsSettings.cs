using System.Numerics;

namespace LastDrop.Platform.Physics;

/// <summary>Tuning of a <see cref="PhysicsWorld"/>, fixed when the world is created (gravity stays settable on the world).</summary>
public sealed class PhysicsSettings
{
    /// <summary>Upper bound of <see cref="ContactsPerBody"/>: beyond it the load-time rehearsal costs more than growing would.</summary>
    public const int MaxContactsPerBody = 64;

    /// <summary>Acceleration applied to dynamic bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Contact and joint solver iterations per substep.</summary>
    public int SolverIterations { get; set; } = 6;

    /// <summary>Velocity relaxation iterations per substep.</summary>
    public int RelaxationIterations { get; set; } = 4;

    /// <summary>Solver substeps per <see cref="PhysicsWorld.Step"/>; 1 disables substepping.</summary>
    public int Substeps { get; set; } = 1;

    /// <summary>
    /// Linear damping given to new bodies, as a rate per second: each step multiplies the
    /// velocity by exp(-rate × dt). 0 keeps speed (the vehicle code applies its own drag).
    /// </summary>
    public float DefaultLinearDamping { get; set; }

    /// <summary>Angular damping given to new bodies, as a rate per second (see <see cref="DefaultLinearDamping"/>).</summary>
    public float DefaultAngularDamping { get; set; } = 0.3f;

    /// <summary>Friction coefficient given to new bodies.</summary>
    public float DefaultFriction { get; set; } = 0.5f;

    /// <summary>Whether resting bodies may be put to sleep at all (each body can still refuse, see <see cref="PhysicsBody.CanSleep"/>).</summary>
    public bool AllowSleep { get; set; } = true;

    /// <summary>
    /// How long two bodies must stay apart, in seconds of simulated time, before a new touch
    /// counts as a new "collision began". Contacts flicker while one body scrapes along another;
    /// this keeps one scrape one collision.
    /// </summary>
    public float ContactGraceSeconds { get; set; } = 0.1f;

    /// <summary>
    /// Contacts each body is made ready to hold at once before the first step, so that the
    /// physics library's pools (and the world's own contact tables) are grown at load and not
    /// mid-race when a new contact appears. 0 leaves them to grow on first need.
    /// </summary>
    public int ContactsPerBody { get; set; } = 8;

    internal void Validate()
    {
        if (!float.IsFinite(Gravity.X) || !float.IsFinite(Gravity.Y) || !float.IsFinite(Gravity.Z))
        {
            throw new ArgumentException($"Physics settings: Gravity must be finite, got {Gravity}.");
        }

        Require(SolverIterations >= 1, nameof(SolverIterations), SolverIterations, "at least 1");
        Require(RelaxationIterations >= 0, nameof(RelaxationIterations), RelaxationIterations, "0 or more");
        Require(Substeps >= 1, nameof(Substeps), Substeps, "at least 1");
        Require(float.IsFinite(DefaultLinearDamping) && DefaultLinearDamping >= 0f, nameof(DefaultLinearDamping), DefaultLinearDamping, "a finite rate of 0 or more");
        Require(float.IsFinite(DefaultAngularDamping) && DefaultAngularDamping >= 0f, nameof(DefaultAngularDamping), DefaultAngularDamping, "a finite rate of 0 or more");
        Require(float.IsFinite(DefaultFriction) && DefaultFriction >= 0f, nameof(DefaultFriction), DefaultFriction, "a finite value of 0 or more");
        Require(ContactsPerBody is >= 0 and <= MaxContactsPerBody, nameof(ContactsPerBody), ContactsPerBody, $"0 to {MaxContactsPerBody}");
        Require(float.IsFinite(ContactGraceSeconds) && ContactGraceSeconds >= 0f, nameof(ContactGraceSeconds), ContactGraceSeconds, "a finite time of 0 or more");
    }

    private static void Require(bool ok, string field, object value, string expected)
    {
        if (!ok)
        {
            throw new ArgumentException($"Physics settings: {field} must be {expected}, got {value}.");
        }
    }
}
