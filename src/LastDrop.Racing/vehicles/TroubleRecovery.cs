using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Getting out of trouble: a clock since the car last gained ground, one since it last moved
/// down the road, and one since it turned over; backing up with opposite lock when stuck, and
/// asking for the car to be put back on the line when the clocks run out.
/// </summary>
internal sealed class TroubleRecovery
{
    // Ground (m) along the line that counts as getting somewhere.
    private const float ProgressStep = 2f;

    // Slower than this (m/s) down the road is not moving along it.
    private const float HeadwaySpeed = 1.5f;

    // Stuck for this long (s) without progress or headway, the car backs up.
    private const float StuckAfter = 1f;

    // Longest it backs up for (s).
    private const float ReverseFor = 1.8f;

    // Pointing within this angle (degrees) of the road again, it stops backing up and drives off.
    private const float ReverseAligned = 20f;

    // It backs up at least this long (s) before it may drive off again, so a back-up is never a twitch.
    private const float ReverseAtLeast = 0.6f;

    // No progress for this long (s), or upside down for this long (s): back on the line.
    private const float ResetAfter = 3.5f;
    private const float FlippedAfter = 1.5f;

    // Less upright than this (the car's up against the world's) counts as turned over.
    private const float FlippedUprightness = 0.3f;

    // Longest wait behind a standing car before backing off to go round it (s).
    private const float MaxWait = 2f;

    // Backing up looks this much further ahead (m) than driving, for a steadier swing of the nose.
    private const float ReverseLookAhead = 4f;

    // Put back on the line behind where it last gained ground only when that is this near (m).
    private const float CheckpointReach = 30f;

    // Height (m) above the line a car is dropped from when put back at its checkpoint.
    private const float DropHeight = 3f;

    private float _checkpoint;
    private float _checkpointDistance = -1f;
    private float _sinceProgress;
    private float _sinceReverse = float.MaxValue;
    private float _stalledFor;
    private float _flippedFor;
    private float _reverseLeft;
    private float _waitedFor;

    /// <summary>True while backing out of a jam.</summary>
    public bool Reversing => _reverseLeft > 0f;

    /// <summary>How many times the car was put back on the line.</summary>
    public int Resets { get; private set; }

    /// <summary>The car is now at <paramref name="distance"/> on the line with <paramref name="progress"/> driven: count afresh from here.</summary>
    public void StartFrom(float progress, float distance)
    {
        _checkpoint = progress;
        _checkpointDistance = distance;
        _sinceProgress = 0f;
    }

    /// <summary>A line was found with the car at <paramref name="distance"/>: a reset goes no further back than here.</summary>
    public void CheckpointAt(float distance) => _checkpointDistance = distance;

    /// <summary>Where to put the car back on <paramref name="line"/>: where it last gained ground when it has backed up from there since, else -1 (the nearest point).</summary>
    public float ResetPoint(RacingLine? line, float distance)
    {
        if (line is not null && _checkpointDistance >= 0f && line.Ahead(distance, _checkpointDistance) > 0f && line.Ahead(distance, _checkpointDistance) < CheckpointReach)
        {
            // Do not give away the ground lost while reversing out of the jam.
            return _checkpointDistance;
        }

        return -1f;
    }

    /// <summary>Drops the car above the line at <paramref name="distance"/>, where it is to be put back.</summary>
    public static void DropAt(VehicleController car, RacingLine line, float distance) =>
        car.PlaceAt(line.PositionAt(distance) + (Vector3.UnitY * DropHeight), car.Placement.Rotation);

    /// <summary>The car was put back on the line: every clock starts again from there.</summary>
    public void WasReset(float progress, float distance)
    {
        _reverseLeft = 0f;
        _sinceProgress = 0f;
        _stalledFor = 0f;
        _flippedFor = 0f;
        _waitedFor = 0f;
        _checkpoint = progress;
        _checkpointDistance = distance;
        Resets++;
    }

    /// <summary>
    /// Runs the clocks for one step and says what the car must do: drive on, back up (the input
    /// is set), or be put back on the line. <paramref name="waiting"/>: held up behind a car
    /// standing in the way, as the last lane choice found.
    /// </summary>
    public Trouble Check(VehicleController car, LineTracker tracker, float offset, bool waiting, float dt)
    {
        var line = tracker.Line!;
        float distance = tracker.Distance;

        // Two clocks: time since the car last gained ground along the line (a reset when it
        // runs out), and time it has not been moving along the line (backing out of a jam).
        // Backing out at an angle to the road can gain a metre or two along it: that is not
        // getting anywhere.
        if (tracker.Progress > _checkpoint + ProgressStep && _reverseLeft <= 0f)
        {
            _checkpoint = tracker.Progress;
            _checkpointDistance = distance;
            _sinceProgress = 0f;
            _waitedFor = 0f;
        }
        else
        {
            _sinceProgress += dt;
        }

        float headway = Vector3.Dot(car.Velocity, line.TangentAt(distance));
        _stalledFor = headway > HeadwaySpeed ? 0f : _stalledFor + dt;

        // The wait adds up until the car gains ground again, not until it stops waiting for a
        // step: two cars locked together nose to flank see each other come and go as they
        // rock, and a wait that began afresh each time never ran out.
        if (waiting)
        {
            _waitedFor += dt;
        }

        if (waiting && _waitedFor < MaxWait)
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

        _flippedFor = car.Uprightness < FlippedUprightness ? _flippedFor + dt : 0f;
        if (_sinceProgress > ResetAfter || _flippedFor > FlippedAfter)
        {
            return Trouble.Reset;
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
            Vector3 tangent = line.TangentAt(distance);
            float misalignment = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)), Vector3.Normalize(new Vector3(tangent.X, 0f, tangent.Z))), -1f, 1f)) * Angles.RadToDeg;
            if (misalignment < ReverseAligned && _reverseLeft < ReverseFor - ReverseAtLeast)
            {
                // Pointing down the road again: drive off.
                _reverseLeft = 0f;
                return Trouble.None;
            }

            // Opposite lock: backing up with the wheels turned away swings the nose towards the road ahead.
            float lookAhead = LineTracker.LookAheadBase + ReverseLookAhead;
            float steer = LineTracker.SteerTowards(car, tracker.AimPoint(distance + lookAhead, offset), lookAhead);
            car.Input = new DriveInput(0f, steer >= 0f ? -1f : 1f, 1f);
            return Trouble.Reversing;
        }

        return Trouble.None;
    }
}

/// <summary>What a car in trouble must do this step.</summary>
internal enum Trouble
{
    /// <summary>Drive on.</summary>
    None,

    /// <summary>Backing up: the input is set.</summary>
    Reversing,

    /// <summary>Be put back on the line.</summary>
    Reset,
}
