using System.Numerics;
using static LastDrop.Racing.Vehicles.LineTracker;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Choosing where across the road to drive: round slower cars and stones, behind a car when
/// nothing fits; and moving across to it no faster than the tyres allow.
/// </summary>
internal sealed class LaneChooser
{
    /// <summary>A car less than this far ahead or behind (m, centre to centre) is alongside.</summary>
    internal const float AlongsideLength = 6f;

    // Obstacles: the gaps to keep (m) to a car alongside, a car ahead and a stone.
    private const float AlongsideZone = 2.5f;
    private const float PassingGap = 0.9f;
    private const float StoneGap = 0.8f;

    // How far ahead cars are looked at (m), and how much further per m/s.
    private const float CarRange = 12f;
    private const float CarRangePerSpeed = 1.2f;

    // How far ahead stones are looked at (m), and how much further per m/s; one this far behind (m) is still in the way.
    private const float StoneRange = 20f;
    private const float StoneRangePerSpeed = 2f;
    private const float StoneBehind = 2f;

    // Cars are a little narrower than their width where they can be squeezed past (share).
    private const float CoreWidth = 0.9f;

    // A car closing on this one at more than this (m/s) is pulling away, not in the way.
    private const float PullingAway = 2f;

    // Past a stone at this speed (m/s), plus this share of the distance to it (per s), when not pulling up for it.
    private const float StonePassSpeed = 8f;
    private const float StonePassPerMetre = 0.5f;

    // Squeezing past at the road's full width: this speed (m/s) plus this share of any more.
    private const float SqueezeSpeed = 8f;
    private const float SqueezeSpeedShare = 0.5f;

    // Moving across the road: at most this fast (m/s) ...
    private const float OffsetRate = 3f;

    // ... and, slower than that, this plus a share of the speed, so a slow car does not swerve.
    private const float OffsetRateBase = 1f;
    private const float OffsetRatePerSpeed = 0.12f;

    // Sideways acceleration (m/s^2) of a change of lane, easing in and out.
    private const float OffsetAcceleration = 6f;

    // Closer than this (m), and moving across slower than this (m/s), the car is where it wants to be.
    private const float OffsetSettled = 0.01f;
    private const float OffsetRateSettled = 0.05f;

    // Bands kept across the road at once: more cars and stones than are ever in reach.
    private const int MostBands = 32;

    // Squeezing past when nothing else fits: gaps (m) past stones and past cars, and to the road's edge.
    private const float SqueezeGap = 0.3f;
    private const float CarSqueezeGap = 0.7f;
    private const float SqueezeEdge = 0.2f;
    private const float CrawlSpeed = 4f;

    // Held up behind a stone: the gap kept from its edge to the car's centre (m), and the
    // braking used to keep it (m/s^2).
    private const float StoneStandOff = 3f;
    private const float StoneBraking = 5f;

    // Following a car ahead: the gap kept between centres when stopped behind it (m), and the
    // braking used to hold it (m/s^2), well under what the tyres give.
    private const float StandOff = 8f;
    private const float FollowBraking = 3.5f;

    // Over the first metres from the grid (m), a car still racing further ahead than the gap
    // (m; a grid row is 10 m) that this one closes on slower than this (m/s) is not being
    // caught: the field keeps its formation as it gets away.
    private const float StartFormation = 80f;
    private const float FormationGap = 7f;
    private const float KeepingStation = 0.5f;

    // Turning out from behind a car: the creep allowed (m/s above its speed) while the centres
    // are further apart than the gap (m) that leaves room for the nose to swing out.
    private const float CreepSpeed = 1.5f;
    private const float CreepGap = 4.7f;
    private const float TurnOutSpeed = 4f;

    /// <summary>Steering look-ahead (m) while turning out: short, for a tight swing out from behind.</summary>
    internal const float TurnOutLookAhead = 3.5f;

    private readonly LineTracker _tracker;
    private readonly RoadAhead _road;
    private readonly Band[] _bands = new Band[MostBands];
    private int _bandCount;
    private float _offset;
    private float _offsetRate;
    private bool _waiting;
    private bool _turningOut;
    private float _laneAhead;
    private float _laneSpeed;
    private float _laneLateral;

    public LaneChooser(LineTracker tracker, RoadAhead road)
    {
        _tracker = tracker;
        _road = road;
    }

    /// <summary>
    /// When set (the opponents, racing a person), the driver keeps its place in the grid's
    /// formation as the field gets away: it follows the car ahead of it rather than pulling
    /// across to pass one it is not catching, which leaves the road clear for the player
    /// getting away from the grid.
    /// </summary>
    public bool KeepsFormation { get; set; }

    /// <summary>
    /// When set (the opponents), a driver boxed in beside another car with a stone ahead in its
    /// lane pulls up short of the stone and waits for room; otherwise (the player's autopilot,
    /// measuring the game as a person meets it) it slows and bumps on past, as it always has.
    /// </summary>
    public bool PullsUpForStones { get; set; }

    /// <summary>The offset from the line steered for (m, + right).</summary>
    public float Offset => _offset;

    /// <summary>Held up behind a car standing clear ahead, at the last choice.</summary>
    public bool Waiting => _waiting;

    /// <summary>Pulling out from behind a standing car, at the last choice.</summary>
    public bool TurningOut => _turningOut;

    /// <summary>Steers for <paramref name="offset"/> from now on, with no sideways speed.</summary>
    public void SetOffset(float offset)
    {
        _offset = offset;
        _offsetRate = 0f;
    }

    /// <summary>Aims for <paramref name="offset"/> at once (pulling over), keeping the sideways speed.</summary>
    public void AimAt(float offset) => _offset = offset;

    /// <summary>
    /// Moves the offset steered for towards <paramref name="wanted"/> with limited sideways
    /// speed and acceleration, easing in and out, so a change of lane never asks the tyres for
    /// more than they have.
    /// </summary>
    public void MoveAcross(float wanted, float speed, float dt)
    {
        if (_turningOut)
        {
            _offset = wanted;
            _offsetRate = 0f;
        }

        float lateralError = wanted - _offset;
        float rateLimit = MathF.Min(OffsetRate, OffsetRateBase + (OffsetRatePerSpeed * MathF.Abs(speed)));
        float wantedRate = MathF.Sign(lateralError) * MathF.Min(rateLimit, MathF.Sqrt(2f * OffsetAcceleration * MathF.Abs(lateralError)));
        float change = OffsetAcceleration * dt;
        _offsetRate += Math.Clamp(wantedRate - _offsetRate, -change, change);
        _offset += _offsetRate * dt;
        if (MathF.Abs(lateralError) < OffsetSettled && MathF.Abs(_offsetRate) < OffsetRateSettled)
        {
            _offset = wanted;
            _offsetRate = 0f;
        }
    }

    /// <summary>
    /// Picks where across the road to drive. Every car ahead that this one is catching and
    /// every stone in reach blocks a band across the road (its width plus a gap each side); a
    /// car alongside blocks everything beyond it, so neighbours never swap sides through each
    /// other. The driver takes the free spot nearest to where it is heading anyway (its own
    /// preference breaks ties); with no free spot it follows the car ahead or crawls past.
    /// </summary>
    public void ChooseLane(VehicleController car, RacingLine line, float myLat, float speed, ref float wanted, ref float speedCap)
    {
        _laneAhead = float.MaxValue;
        _waiting = false;
        _turningOut = false;
        ChooseSpot(car, line, myLat, speed, ref wanted, ref speedCap);
        if (_laneAhead == float.MaxValue)
        {
            return;
        }

        // A car ahead in this car's own lane: never faster than lets it stop behind that car.
        // Moving out of its lane, creep on so the turn can be made, but never into its tail.
        float cap = FollowSpeed(_laneSpeed, _laneAhead);
        bool leaving = MathF.Abs(wanted - _laneLateral) >= (2f * CarHalfWidth * CoreWidth) + CarSqueezeGap - 0.05f;
        if (leaving && _laneAhead > CreepGap)
        {
            cap = MathF.Max(cap, MathF.Max(0f, _laneSpeed) + CreepSpeed);
        }

        speedCap = MathF.Min(speedCap, cap);
        // Waiting is for a car standing clear ahead, with room to pull out round it later. Closer
        // than that the two are locked together (a spin, a tangle at a bend): waiting helps neither,
        // so this one backs off at once, as when stuck.
        _waiting = cap < RaceLineFollower.ParkedSpeed && MathF.Abs(_laneSpeed) < RaceLineFollower.ParkedSpeed && _laneAhead > CreepGap;

        // Pulling out from behind a standing car, slowly: aim straight for the free lane on
        // full lock, as a driver does, or the car runs into the other's tail before it is out.
        _turningOut = leaving && MathF.Abs(_laneSpeed) < RaceLineFollower.ParkedSpeed && speed < TurnOutSpeed;
    }

    /// <summary>Keeps the nearest car ahead that overlaps this car's lane (for <see cref="ChooseLane"/>).</summary>
    private void NoteCarInLane(float myLat, float otherLat, float otherSpeed, float ahead)
    {
        if (MathF.Abs(myLat - otherLat) < (2f * CarHalfWidth * CoreWidth) + SqueezeGap && ahead < _laneAhead)
        {
            _laneAhead = ahead;
            _laneSpeed = otherSpeed;
            _laneLateral = otherLat;
        }
    }

    private void ChooseSpot(VehicleController car, RacingLine line, float myLat, float speed, ref float wanted, ref float speedCap)
    {
        _bandCount = 0;
        float distance = _tracker.Distance;
        float room = _tracker.RoadRoom(distance);
        var cars = car.Engine.Each<VehicleController>();
        Vector3 position = car.Placement.Position;
        Vector3 tangent = line.TangentAt(distance);
        Vector3 right = line.RightAt(distance);
        float carRange = CarRange + (CarRangePerSpeed * MathF.Max(0f, speed));
        float carGap = (2f * CarHalfWidth) + PassingGap;
        for (int i = 0; i < cars.Count; i++)
        {
            // Where it is first: most of a big field is out of range, and that costs least to see.
            var other = cars[i];
            Vector3 rel = other.Placement.Position - position;
            float ahead = Vector3.Dot(rel, tangent);
            if (ahead <= -AlongsideLength || ahead > carRange || ReferenceEquals(other, car) || other.IsDestroyed || !other.Object.ActiveInScene)
            {
                continue;
            }

            float otherLat = myLat + Vector3.Dot(rel, right);
            float otherSpeed = Vector3.Dot(other.Velocity, tangent);
            if (ahead <= AlongsideLength)
            {
                // Alongside: everything beyond the other car is out of reach.
                float gap = myLat - otherLat;
                if (ahead > 0f && other.EngineRunning)
                {
                    NoteCarInLane(myLat, otherLat, otherSpeed, ahead);
                }

                if (MathF.Abs(gap) < carGap + AlongsideZone)
                {
                    float core = (2f * CarHalfWidth * CoreWidth) + SqueezeGap;
                    if (gap >= 0f)
                    {
                        AddBand(float.NegativeInfinity, otherLat + carGap + 0.5f, float.NegativeInfinity, otherLat + core, -1f);
                    }
                    else
                    {
                        AddBand(otherLat - carGap - 0.5f, float.PositiveInfinity, otherLat - core, float.PositiveInfinity, -1f);
                    }
                }

                continue;
            }

            if (otherSpeed > speed + PullingAway)
            {
                continue;   // pulling away
            }

            // Getting away from the grid, keeping station behind the car ahead: no call to go round
            // it, and pulling across for it would meet whoever is alongside, a late starter
            // heading for the middle of the road among them.
            if (KeepsFormation && _tracker.Progress < StartFormation && other.EngineRunning && otherSpeed > speed - KeepingStation && ahead > FormationGap)
            {
                continue;
            }

            float coreGap = (2f * CarHalfWidth * CoreWidth) + CarSqueezeGap;
            if (!other.EngineRunning)
            {
                // Out of the race (parked past the finish): it may be nudged aside, so crawl into
                // it rather than wait behind the line for ever.
                AddBand(otherLat - carGap, otherLat + carGap, otherLat - coreGap, otherLat + coreGap, MathF.Abs(otherSpeed) < RaceLineFollower.ParkedSpeed ? CrawlSpeed : FollowSpeed(otherSpeed, ahead));
                continue;
            }

            // Never push a car still racing, even one standing still: go round it, or stop behind it.
            AddBand(otherLat - carGap, otherLat + carGap, otherLat - coreGap, otherLat + coreGap, FollowSpeed(otherSpeed, ahead));
            NoteCarInLane(myLat, otherLat, otherSpeed, ahead);
        }

        _road.RefreshWhenDue(car, _tracker.Line);
        float stoneRange = StoneRange + (StoneRangePerSpeed * MathF.Max(0f, speed));
        var stones = _road.Stones;
        for (int i = 0; i < stones.Count; i++)
        {
            var stone = stones[i];
            if (stone.Distance < 0f)
            {
                continue;
            }

            float ahead = line.Ahead(distance, stone.Distance);
            float gap = stone.Radius + CarHalfWidth + StoneGap;
            if (ahead < -StoneBehind || ahead > stoneRange || MathF.Abs(stone.Lateral) > line.HalfWidthAt(stone.Distance) + gap)
            {
                continue;
            }

            float stoneCore = stone.Radius + (CarHalfWidth * CoreWidth) + SqueezeGap;
            // Boxed in beside a car with a stone ahead, an opponent pulls up short of it: a stone
            // stops a car dead, and a full field behind piles into it.
            float clear = MathF.Max(0f, ahead - stone.Radius - StoneStandOff);
            float stoneCap = PullsUpForStones ? CrawlSpeed + MathF.Sqrt(2f * StoneBraking * clear) : StonePassSpeed + (StonePassPerMetre * MathF.Max(0f, ahead));
            AddBand(stone.Lateral - gap, stone.Lateral + gap, stone.Lateral - stoneCore, stone.Lateral + stoneCore, stoneCap);
        }

        if (_bandCount == 0 || Blocked(wanted, squeeze: false) < 0)
        {
            return;
        }

        if (FindSpot(room, squeeze: false, wanted, out float spot))
        {
            wanted = spot;
            return;
        }

        // Nothing fits with the usual gaps: squeeze past with the road's full width, slowly.
        float fullRoom = _tracker.Line is not { } ours ? room : MathF.Max(0f, ours.HalfWidthAt(distance) - (CarHalfWidth * CoreWidth) - SqueezeEdge);
        if (FindSpot(fullRoom, squeeze: true, wanted, out spot))
        {
            wanted = spot;
            speedCap = MathF.Min(speedCap, SqueezeSpeed + (SqueezeSpeedShare * MathF.Max(0f, speed - SqueezeSpeed)));
            return;
        }

        // Still nowhere: stay nearest to where the car is heading and slow for whatever covers that spot.
        wanted = Math.Clamp(_offset, -room, room);
        for (int b = 0; b < _bandCount; b++)
        {
            if (_bands[b].SpeedCap >= 0f && _bands[b].Low <= wanted && wanted <= _bands[b].High)
            {
                speedCap = MathF.Min(speedCap, _bands[b].SpeedCap);
            }
        }
    }

    /// <summary>The fastest this car may close on a car <paramref name="ahead"/> metres ahead and still stop <see cref="StandOff"/> behind it (m/s).</summary>
    private static float FollowSpeed(float otherSpeed, float ahead) =>
        MathF.Max(0f, otherSpeed) + MathF.Sqrt(2f * FollowBraking * MathF.Max(0f, ahead - StandOff));

    /// <summary>The free spot (among the current one, the road edges and the bands' edges) nearest to where the car is heading.</summary>
    private bool FindSpot(float room, bool squeeze, float wanted, out float spot)
    {
        spot = wanted;
        float bestCost = float.MaxValue;
        bool found = false;
        for (int k = -3; k < 2 * _bandCount; k++)
        {
            float candidate = k switch
            {
                -3 => _offset,
                -2 => -room,
                -1 => room,
                _ => squeeze
                    ? ((k & 1) == 0 ? _bands[k >> 1].CoreLow : _bands[k >> 1].CoreHigh)
                    : ((k & 1) == 0 ? _bands[k >> 1].Low : _bands[k >> 1].High),
            };

            if (!float.IsFinite(candidate) || candidate < -room - 1e-3f || candidate > room + 1e-3f || Blocked(candidate, squeeze) >= 0)
            {
                continue;
            }

            float cost = MathF.Abs(candidate - _offset) + (0.5f * MathF.Abs(candidate - wanted));
            if (cost < bestCost)
            {
                bestCost = cost;
                spot = Math.Clamp(candidate, -room, room);
                found = true;
            }
        }

        return found;
    }

    private void AddBand(float low, float high, float coreLow, float coreHigh, float speedCap)
    {
        if (_bandCount < _bands.Length)
        {
            _bands[_bandCount++] = new Band(low, high, coreLow, coreHigh, speedCap);
        }
    }

    /// <summary>Index of a band that covers <paramref name="lateral"/> (its edges count as free), or -1; squeezing uses only the bands' cores.</summary>
    private int Blocked(float lateral, bool squeeze)
    {
        for (int b = 0; b < _bandCount; b++)
        {
            float low = squeeze ? _bands[b].CoreLow : _bands[b].Low;
            float high = squeeze ? _bands[b].CoreHigh : _bands[b].High;
            if (lateral > low + 1e-3f && lateral < high - 1e-3f)
            {
                return b;
            }
        }

        return -1;
    }

    /// <summary>
    /// A stretch across the road (offsets from the line, m) the car must not drive in; its core
    /// is the part it cannot squeeze into even slowly; and the speed to keep behind it.
    /// </summary>
    private readonly record struct Band(float Low, float High, float CoreLow, float CoreHigh, float SpeedCap);
}
