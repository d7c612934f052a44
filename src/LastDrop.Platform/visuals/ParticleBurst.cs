using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Visuals;

/// <summary>One particle as the drawing host sees it: a small coloured quad.</summary>
public struct Particle
{
    /// <summary>World position of the quad's centre.</summary>
    public Vector3 Position;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity;

    /// <summary>World orientation of the quad (its face looks along the rotated +Z).</summary>
    public Quaternion Rotation;

    /// <summary>Angular velocity in degrees per second about the particle's own X, Y and Z axes.</summary>
    public Vector3 Spin;

    /// <summary>Width and height of the quad in units.</summary>
    public Vector2 Size;

    /// <summary>Colour, its opacity already faded towards the end of the particle's life.</summary>
    public Rgba Colour;

    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age;

    /// <summary>Seconds the particle lives in all.</summary>
    public float Life;

    public bool Alive;
}

/// <summary>
/// A burst of particles emitted once when the object starts (confetti, sparks). The simulation
/// runs per frame in world space: gravity, air drag, a sideways flutter with spin, and a fade-out
/// over the last part of each particle's life. Once every particle has died the burst can remove
/// its own object. Drawing reads <see cref="Particles"/> and never changes them.
/// </summary>
public sealed partial class ParticleBurst : Component, Scenes.ISceneDataCheck
{
    /// <summary>Most particles one burst may emit.</summary>
    public const int MaxCount = 10_000;

    private Particle[] _particles = [];

    // Simulation-only state, kept apart from what drawing reads.
    private float[] _phase = [];
    private float[] _flutterRate = [];
    private Vector3[] _swayAxis = [];
    private float[] _alpha = [];
    private Random? _random;
    private int _alive;
    private bool _emitted;
    private bool _finished;

    /// <summary>Number of particles emitted at start (0 to <see cref="MaxCount"/>).</summary>
    [SceneField("Count")]
    public int Count = 60;

    /// <summary>Colours picked from at random for each particle; white when empty.</summary>
    [SceneField("Palette")]
    public Rgba[] Palette = [];

    /// <summary>Main direction of emission in the object's local space.</summary>
    [SceneField("Direction")]
    public Vector3 Direction = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone around <see cref="Direction"/> particles leave in.</summary>
    [SceneField("Spread")]
    public float Spread = 40f;

    /// <summary>Mean launch speed in units per second.</summary>
    [SceneField("Speed")]
    public float Speed = 8f;

    /// <summary>How much the launch speed varies, as a fraction of <see cref="Speed"/> either way.</summary>
    [SceneField("SpeedVariation")]
    public float SpeedVariation = 0.35f;

    /// <summary>Particles start within this radius of the object's position.</summary>
    [SceneField("EmitRadius")]
    public float EmitRadius = 0.3f;

    /// <summary>Downward acceleration in units per second squared.</summary>
    [SceneField("Gravity")]
    public float Gravity = 9.81f;

    /// <summary>Air drag per second: the velocity shrinks by e^(-Drag·dt) each frame, so paper falls slowly.</summary>
    [SceneField("Drag")]
    public float Drag = 2.5f;

    /// <summary>Peak sideways sway speed in units per second while falling.</summary>
    [SceneField("Flutter")]
    public float Flutter = 1.2f;

    /// <summary>Sway cycles per second (each particle varies it a little).</summary>
    [SceneField("FlutterFrequency")]
    public float FlutterFrequency = 1.1f;

    /// <summary>Peak spin in degrees per second about each axis.</summary>
    [SceneField("SpinSpeed")]
    public float SpinSpeed = 540f;

    /// <summary>Size of a particle's quad in units.</summary>
    [SceneField("ParticleSize")]
    public Vector2 ParticleSize = new(0.14f, 0.09f);

    /// <summary>Mean particle life in seconds.</summary>
    [SceneField("Lifetime")]
    public float Lifetime = 3f;

    /// <summary>How much a particle's life varies, as a fraction of <see cref="Lifetime"/> either way.</summary>
    [SceneField("LifetimeVariation")]
    public float LifetimeVariation = 0.25f;

    /// <summary>Last fraction of each particle's life over which it fades out.</summary>
    [SceneField("FadeFraction")]
    public float FadeFraction = 0.3f;

    /// <summary>Destroy this object once every particle has died.</summary>
    [SceneField("DestroyWhenDone")]
    public bool DestroyWhenDone = true;

    /// <summary>The particles; only those with <see cref="Particle.Alive"/> are drawn.</summary>
    public ReadOnlySpan<Particle> Particles => _particles;

    /// <summary>Number of particles still alive.</summary>
    public int AliveCount => _alive;

    /// <summary>True once the burst has been emitted and every particle has died.</summary>
    public bool IsFinished => _finished;

    /// <summary>Gives the burst its particle storage (the simulation fills it).</summary>
    internal Particle[] Storage
    {
        get => _particles;
        set => _particles = value;
    }

    protected internal override void OnStart()
    {
        // One draw from the engine's generator per burst: the burst's own randomness then leaves
        // the sequence other components see untouched.
        _random = new Random(Engine.Random.Range(0, int.MaxValue));
        Emit();
    }

    protected internal override void OnFrame(float dt)
    {
        if (!_emitted || _finished)
        {
            return;
        }

        // A long hitch would fling the paper through the ground; cap what one frame simulates.
        dt = Math.Clamp(dt, 0f, 0.1f);
        float damping = MathF.Exp(-MathF.Max(Drag, 0f) * dt);
        var gravity = new Vector3(0f, -Gravity * dt, 0f);
        float fade = MathF.Max(FadeFraction, 1e-4f);

        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive)
            {
                continue;
            }

            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Alive = false;
                p.Colour = p.Colour.WithAlpha(0f);
                _alive--;
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * damping;
            // The sway is added to the position, not the velocity, so drag does not eat it: a
            // falling sheet keeps rocking from side to side.
            float sway = MathF.Sin(_phase[i] + p.Age * _flutterRate[i]);
            p.Position += (p.Velocity + _swayAxis[i] * (Flutter * sway)) * dt;

            var turn = p.Spin * (dt * Angles.DegToRad);
            p.Rotation = Quaternion.Normalize(p.Rotation * Quaternion.CreateFromYawPitchRoll(turn.Y, turn.X, turn.Z * (0.5f + 0.5f * MathF.Abs(sway))));

            float left = (p.Life - p.Age) / (p.Life * fade);
            p.Colour = p.Colour.WithAlpha(_alpha[i] * Math.Clamp(left, 0f, 1f));
        }

        if (_alive <= 0)
        {
            _finished = true;
            if (DestroyWhenDone)
            {
                Engine.Destroy(Object);
            }
        }
    }

    private void Emit()
    {
        _emitted = true;
        int count = Math.Max(Count, 0);
        _particles = new Particle[count];
        _phase = new float[count];
        _flutterRate = new float[count];
        _swayAxis = new Vector3[count];
        _alpha = new float[count];
        _alive = count;

        var origin = Placement.Position;
        var rotation = Placement.Rotation;
        var axis = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Transform(Direction, rotation)) : Vector3.UnitY;
        Basis(axis, out var side, out var up);
        float cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * Angles.DegToRad);

        for (int i = 0; i < count; i++)
        {
            // Uniform over the spherical cap around the axis.
            float cosTheta = 1f - Next() * (1f - cosSpread);
            float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
            float phi = Next() * MathF.Tau;
            var dir = axis * cosTheta + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * sinTheta;
            float speed = Speed * (1f + Signed() * SpeedVariation);

            var offset = new Vector3(Signed(), Signed(), Signed());
            if (offset.LengthSquared() > 1f)
            {
                offset = Vector3.Normalize(offset);
            }

            var colour = Palette.Length > 0 ? Palette[_random!.Next(Palette.Length)] : Rgba.White;
            float turnAngle = Next() * MathF.Tau;
            _particles[i] = new Particle
            {
                Position = origin + offset * EmitRadius,
                Velocity = dir * speed,
                Rotation = Quaternion.CreateFromYawPitchRoll(Next() * MathF.Tau, Next() * MathF.Tau, Next() * MathF.Tau),
                Spin = new Vector3(Signed(), Signed(), Signed()) * SpinSpeed,
                Size = ParticleSize * (0.8f + 0.4f * Next()),
                Colour = colour,
                Age = 0f,
                Life = MathF.Max(0.05f, Lifetime * (1f + Signed() * LifetimeVariation)),
                Alive = true,
            };
            _phase[i] = Next() * MathF.Tau;
            _flutterRate[i] = MathF.Tau * FlutterFrequency * (0.7f + 0.6f * Next());
            _swayAxis[i] = new Vector3(MathF.Cos(turnAngle), 0f, MathF.Sin(turnAngle));
            _alpha[i] = colour.A;
        }

        if (count == 0)
        {
            _finished = true;
            if (DestroyWhenDone)
            {
                Engine.Destroy(Object);
            }
        }
    }

    private float Next() => (float)_random!.NextDouble();

    private float Signed() => 2f * Next() - 1f;

    private static void Basis(Vector3 axis, out Vector3 side, out Vector3 up)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        side = Vector3.Normalize(Vector3.Cross(helper, axis));
        up = Vector3.Cross(axis, side);
    }

    /// <summary>A burst's size is checked as the scene is read: a huge count would take the memory with it.</summary>
    public void CheckSceneData()
    {
        if (Count < 0 || Count > MaxCount)
        {
            throw new Scenes.SceneFieldException(nameof(Count), $"must be 0 to {MaxCount}, found {Count}");
        }
    }
}
