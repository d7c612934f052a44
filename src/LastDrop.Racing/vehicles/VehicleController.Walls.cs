using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Meeting a barrier: a car whose nose points into a wall it touches is turned along the wall,
/// about its centre of mass and towards the way it is sliding, within a fraction of a second;
/// once it lies along it, it turns on as it was turning before the hit (along a bend's wall,
/// with the bend). It keeps the speed it had along the wall (the hit costs the part of its
/// speed that went into the wall, more the steeper it came in), ends up clear of the wall
/// instead of scraping along it nose first, and drives away as soon as it is steered away.
/// Scraping along a wall slows the car, so riding a bend's outer wall costs time instead of
/// carrying the car round faster than its tyres could.
/// </summary>
public sealed partial class VehicleController
{
    // Fastest turn along a wall (rad/s), and how long after the wall last pushed the car the
    // turn may still go on (s): the car leaves the wall as it turns.
    private const float AlongWallRate = 6f;
    private const float AlongWallFor = 0.3f;

    // Angle (rad) within which the car lies along the wall.
    private const float AlongWallDone = 0.01f;

    // Below this speed along the wall (m/s), or this share of the car's speed, there is no way
    // along it to turn to: the car met it head on.
    private const float AlongWallSpeed = 3f;
    private const float AlongWallShare = 0.4f;

    // Only a car already within about 70 degrees of that way is turned: one sliding sideways or
    // backwards is left to its tyres.
    private const float AlongWallCosine = 0.35f;

    // Slowing (m/s²) while a wall pushes the car.
    private const float ScrapeSlowing = 4f;

    // A bend's wall that turns the car more than its tyres could (this much turning, m/s²)
    // costs it this share of its speed for each radian of the excess: riding the outer wall is
    // no way round a bend faster than the tyres hold.
    private const float TyresTurn = 8f;
    private const float CarriedCost = 0.6f;

    // A wall's turn is counted while it keeps pushing the car, with at most this gap (s).
    private const float CarriedGap = 0.1f;

    private Vector3 _alongWall;
    private float _alongWallLeft;
    private float _yawBeforeWall;

    // The face that pushed the car last, how long ago (s), and the turn (rad) the faces have
    // given it while they kept pushing it, less what its tyres could have given.
    private Vector3 _lastFace;
    private float _sinceFace = float.MaxValue;
    private float _carried;

    private void TurnAlongWall(PhysicsBody body, Vector3 up, Vector3 forward, float dt)
    {
        Vector3 heading = Level(forward, up);
        _sinceFace += dt;
        if (body.WasPushed(PushDirection.OutOfFace, out Vector3 away))
        {
            Vector3 face = Level(away, up);
            NoteWall(body, face, heading, up);
            Scrape(body, up, dt);
            Carried(body, face, up, dt);
        }

        if (_alongWallLeft <= 0f || heading == Vector3.Zero)
        {
            return;
        }

        _alongWallLeft -= dt;
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(heading, _alongWall), up), Vector3.Dot(heading, _alongWall));

        // The yaw that closes the angle in one step, no faster than the turn's rate; once along,
        // the yaw the car had before the hit, and the turn is over.
        float rate = Math.Clamp(angle / dt, -AlongWallRate, AlongWallRate);
        if (MathF.Abs(angle) < AlongWallDone)
        {
            rate = _yawBeforeWall;
            _alongWallLeft = 0f;
        }

        Vector3 spin = body.AngularVelocity;
        body.AngularVelocity = spin + (up * (rate - Vector3.Dot(spin, up)));
    }

    /// <summary>A wall pushed the car out along <paramref name="normal"/>: if the car's nose points into it, the way along it to turn to.</summary>
    private void NoteWall(PhysicsBody body, Vector3 normal, Vector3 heading, Vector3 up)
    {
        if (normal == Vector3.Zero || heading == Vector3.Zero || Vector3.Dot(heading, normal) >= 0f)
        {
            return;
        }

        Vector3 velocity = body.LinearVelocity;
        Vector3 along = velocity - (normal * Vector3.Dot(velocity, normal)) - (up * Vector3.Dot(velocity, up));
        float speedAlong = along.Length();
        if (speedAlong < AlongWallSpeed || speedAlong < AlongWallShare * velocity.Length())
        {
            return;
        }

        Vector3 tangent = along / speedAlong;
        if (Vector3.Dot(heading, tangent) < AlongWallCosine)
        {
            return;
        }

        if (_alongWallLeft <= 0f)
        {
            _yawBeforeWall = Vector3.Dot(body.AngularVelocity, up);
        }

        _alongWall = tangent;
        _alongWallLeft = AlongWallFor;
    }

    /// <summary>
    /// Along a bend's wall, laid in straight pieces, the face turns at each joint and the car
    /// with it: the turn beyond what its tyres could have given since costs it speed.
    /// </summary>
    private void Carried(PhysicsBody body, Vector3 face, Vector3 up, float dt)
    {
        Vector3 velocity = body.LinearVelocity;
        Vector3 level = velocity - (up * Vector3.Dot(velocity, up));
        float speed = level.Length();
        bool along = _sinceFace <= CarriedGap && face != Vector3.Zero && _lastFace != Vector3.Zero;
        if (!along)
        {
            _carried = 0f;
        }
        else if (speed > 1f)
        {
            _carried += MathF.Acos(Math.Clamp(Vector3.Dot(face, _lastFace), -1f, 1f)) - (TyresTurn / speed * dt);

            // The tyres' share is not saved up over a long straight scrape.
            _carried = MathF.Max(_carried, -0.1f);
            if (_carried > 0f)
            {
                body.LinearVelocity = velocity - (level * MathF.Min(1f, CarriedCost * _carried));
                _carried = 0f;
            }
        }

        _lastFace = face;
        _sinceFace = 0f;
    }

    private static void Scrape(PhysicsBody body, Vector3 up, float dt)
    {
        Vector3 velocity = body.LinearVelocity;
        Vector3 level = velocity - (up * Vector3.Dot(velocity, up));
        float speed = level.Length();
        if (speed > 1e-3f)
        {
            body.LinearVelocity = velocity - (level * (MathF.Min(speed, ScrapeSlowing * dt) / speed));
        }
    }

    private static Vector3 Level(Vector3 v, Vector3 up)
    {
        Vector3 flat = v - (up * Vector3.Dot(v, up));
        float length = flat.Length();
        return length > 1e-4f ? flat / length : Vector3.Zero;
    }
}
