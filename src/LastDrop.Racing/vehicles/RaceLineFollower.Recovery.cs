using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>Getting out of trouble: stuck and flipped clocks, backing up with opposite lock, and putting the car back on the line.</summary>
internal sealed partial class RaceLineFollower
{
    // Recovery: progress (m) that counts, and the times (s) that make a car stuck.
    private const float ProgressStep = 2f;
    private const float HeadwaySpeed = 1.5f;

    // Further than this along the line in one step is a teleport, not driving (m).
    private const float JumpDistance = 25f;
    private const float StuckAfter = 1f;
    private const float ReverseFor = 1.8f;
    private const float ReverseAligned = 20f;
    private const float ResetAfter = 3.5f;
    private const float FlippedAfter = 1.5f;

    // Longest wait behind a standing car before backing off to go round it (s).
    private const float MaxWait = 2f;

    /// <summary>
    /// Puts the car back on the line at once: where it last made progress if it has been
    /// backing up since, else at the nearest point.
    /// </summary>
    public void Reset(VehicleController car)
    {
        if (!_started)
        {
            Begin(car);
        }

        var line = _line;
        float hint = _distance;
        if (line is not null && _checkpointDistance >= 0f && line.Ahead(_distance, _checkpointDistance) > 0f && line.Ahead(_distance, _checkpointDistance) < 30f)
        {
            // Do not give away the ground lost while reversing out of the jam.
            hint = _checkpointDistance;
            car.PlaceAt(line.PositionAt(hint) + (Vector3.UnitY * 3f), car.Placement.Rotation);
        }

        float d = CarReset.Reset(car, line, hint);
        if (d >= 0f && line is not null)
        {
            _progress += line.Ahead(_distance, d);
            _distance = d;
            _offset = 0f;
            _offsetRate = 0f;
        }

        _reverseLeft = 0f;
        _sinceProgress = 0f;
        _stalledFor = 0f;
        _flippedFor = 0f;
        _waitedFor = 0f;
        _checkpoint = _progress;
        _checkpointDistance = _distance;
        Resets++;
        car.Input = default;
    }

    /// <summary>Stuck, flipped or backing out: handles it and returns true if the input is set.</summary>
    private bool TrackTrouble(VehicleController car, RacingLine line, float dt)
    {
        // Two clocks: time since the car last gained ground along the line (a reset when it
        // runs out), and time it has not been moving along the line (backing out of a jam).
        // Backing out at an angle to the road can gain a metre or two along it: that is not
        // getting anywhere.
        if (_progress > _checkpoint + ProgressStep && _reverseLeft <= 0f)
        {
            _checkpoint = _progress;
            _checkpointDistance = _distance;
            _sinceProgress = 0f;
            _waitedFor = 0f;
        }
        else
        {
            _sinceProgress += dt;
        }

        float headway = Vector3.Dot(car.Velocity, line.TangentAt(_distance));
        _stalledFor = headway > HeadwaySpeed ? 0f : _stalledFor + dt;

        // The wait adds up until the car gains ground again, not until it stops waiting for a
        // step: two cars locked together nose to flank see each other come and go as they
        // rock, and a wait that began afresh each time never ran out.
        if (_waiting)
        {
            _waitedFor += dt;
        }

        if (_waiting && _waitedFor < MaxWait)
        {
            // Held up behind a car standing in the way: no backing up yet. Past the wait, back
            // off to make room to go round it, as when stuck. The reset clock runs on all the
            // same: a car boxed in behind a stone by a stream of passing traffic, or queued
            // behind one that is itself stuck, is put back on the line in the same time as
            // any other car that gets nowhere.
            _stalledFor = 0f;
        }

        if (_reverseLeft <= 0f)
        {
            _sinceReverse += dt;
        }

        _flippedFor = car.Uprightness < 0.3f ? _flippedFor + dt : 0f;
        if (_sinceProgress > ResetAfter || _flippedFor > FlippedAfter)
        {
            Reset(car);
            return true;
        }

        // Each try at driving off gets its own second before the car backs up again.
        if (_reverseLeft <= 0f && _sinceProgress > StuckAfter && _stalledFor > StuckAfter && _sinceReverse > StuckAfter && car.GroundedWheels >= 2)
        {
            _reverseLeft = ReverseFor;
            _sinceReverse = 0f;
        }

        if (_reverseLeft > 0f)
        {
            _reverseLeft -= dt;
            Vector3 forward = car.Placement.Forward;
            Vector3 tangent = line.TangentAt(_distance);
            float misalignment = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)), Vector3.Normalize(new Vector3(tangent.X, 0f, tangent.Z))), -1f, 1f)) * Angles.RadToDeg;
            if (misalignment < ReverseAligned && _reverseLeft < ReverseFor - 0.6f)
            {
                // Pointing down the road again: drive off.
                _reverseLeft = 0f;
                return false;
            }

            // Opposite lock: backing up with the wheels turned away swings the nose towards the road ahead.
            float lookAhead = LookAheadBase + 4f;
            float steer = SteerTowards(car, AimPoint(line, _distance + lookAhead), lookAhead);
            car.Input = new DriveInput(0f, steer >= 0f ? -1f : 1f, 1f);
            return true;
        }

        return false;
    }
}
