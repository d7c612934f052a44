using System.Numerics;

namespace LastDrop.Presentation;

/// <summary>
/// Decides when a car is going the wrong way: facing against the road and not getting on along
/// it, for longer than <see cref="Delay"/> seconds of racing. A spin that comes round to face the
/// right way again sooner says nothing. Once on, it stays on until the car faces the right way again (within a
/// right angle of the road's direction), so a car turning round is not nagged by a flicker.
/// </summary>
internal struct WrongWayWatch
{
    /// <summary>Seconds a car must face the wrong way before it is told.</summary>
    public const float Delay = 1.5f;

    // Facing the wrong way: more than about 120 degrees off the road's direction.
    private const float WrongFacing = -0.5f;

    // Facing the right way again: within a right angle of it.
    private const float RightFacing = 0f;

    // Faster than this (m/s) along the road is getting on, whichever way the car points (a car
    // sliding on backwards after a spin, or reversing down the road).
    private const float GettingOn = 1f;

    private float _for;

    /// <summary>True while the car is told it is going the wrong way.</summary>
    public bool On { get; private set; }

    /// <summary>Seconds it has faced the wrong way so far (0 once it faces the right way).</summary>
    public readonly float WrongFor => _for;

    /// <summary>
    /// One step of <paramref name="dt"/> seconds: the car's heading and velocity against the
    /// road's direction where it is. Returns <see cref="On"/>.
    /// </summary>
    public bool Step(Vector3 heading, Vector3 velocity, Vector3 roadDirection, float dt)
    {
        float facing = Facing(heading, roadDirection);
        if (On)
        {
            if (facing > RightFacing)
            {
                Clear();
            }

            return On;
        }

        float along = Vector3.Dot(velocity, Flat(roadDirection));
        if (facing > RightFacing || along >= GettingOn)
        {
            _for = 0f;
        }
        else if (facing < WrongFacing)
        {
            _for += dt;
            On = _for >= Delay - 1e-4f;
        }

        // Between the two (across the road, pointing back): the time so far is kept, not added to.
        return On;
    }

    /// <summary>Forgets the car's past: off, and no time facing the wrong way.</summary>
    public void Clear()
    {
        On = false;
        _for = 0f;
    }

    /// <summary>Cosine of the angle between heading and road seen from above (1 along it, -1 against it; 1 when either is vertical).</summary>
    public static float Facing(Vector3 heading, Vector3 roadDirection)
    {
        var h = Flat(heading);
        var r = Flat(roadDirection);
        return h == Vector3.Zero || r == Vector3.Zero ? 1f : Vector3.Dot(h, r);
    }

    /// <summary>
    /// The turn, in degrees counter-clockwise as the screen's UI turns things, from straight up
    /// (the car's heading) to the road's direction seen from above: 0 ahead, -90 to the right,
    /// 90 to the left, 180 behind.
    /// </summary>
    public static float ArrowDegrees(Vector3 heading, Vector3 right, Vector3 roadDirection)
    {
        var r = Flat(roadDirection);
        float ahead = Vector3.Dot(r, Flat(heading));
        float across = Vector3.Dot(r, Flat(right));
        return ahead == 0f && across == 0f ? 0f : MathF.Atan2(-across, ahead) * (180f / MathF.PI);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float length = v.Length();
        return length > 1e-4f ? v / length : Vector3.Zero;
    }
}
