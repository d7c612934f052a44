using System.Numerics;

namespace LastDrop.Racing.Vehicles;

/// <summary>Choosing where across the road to drive: round slower cars and stones, behind a car when nothing fits.</summary>
internal sealed partial class RaceLineFollower
{
    // Obstacles: how far ahead to look (m) and the gaps to keep (m).
    private const float CarHalfWidth = 1f;
    private const float AlongsideLength = 6f;
    private const float AlongsideZone = 2.5f;
    private const float PassingGap = 0.9f;
    private const float StoneGap = 0.8f;
    private const float EdgeMargin = 1.2f;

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
    private const float TurnOutLookAhead = 3.5f;

    /// <summary>
    /// Picks where across the road to drive. Every car ahead that this one is catching and
    /// every stone in reach blocks a band across the road (its width plus a gap each side); a
    /// car alongside blocks everything beyond it, so neighbours never swap sides through each
    /// other. The driver takes the free spot nearest to where it is heading anyway (its own
    /// preference breaks ties); with no free spot it follows the car ahead or crawls past.
    /// </summary>
    private void ChooseLane(VehicleController car, RacingLine line, float myLat, float speed, ref float wanted, ref float speedCap)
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
        bool leaving = MathF.Abs(wanted - _laneLateral) >= (2f * CarHalfWidth * 0.9f) + CarSqueezeGap - 0.05f;
        if (leaving && _laneAhead > CreepGap)
        {
            cap = MathF.Max(cap, MathF.Max(0f, _laneSpeed) + CreepSpeed);
        }

        speedCap = MathF.Min(speedCap, cap);
        // Waiting is for a car standing clear ahead, with room to pull out round it later. Closer
        // than that the two are locked together (a spin, a tangle at a bend): waiting helps neither,
        // so this one backs off at once, as when stuck.
        _waiting = cap < ParkedSpeed && MathF.Abs(_laneSpeed) < ParkedSpeed && _laneAhead > CreepGap;

        // Pulling out from behind a standing car, slowly: aim straight for the free lane on
        // full lock, as a driver does, or the car runs into the other's tail before it is out.
        _turningOut = leaving && MathF.Abs(_laneSpeed) < ParkedSpeed && speed < TurnOutSpeed;
    }

    /// <summary>Keeps the nearest car ahead that overlaps this car's lane (for <see cref="ChooseLane"/>).</summary>
    private void NoteCarInLane(float myLat, float otherLat, float otherSpeed, float ahead)
    {
        if (MathF.Abs(myLat - otherLat) < (2f * CarHalfWidth * 0.9f) + SqueezeGap && ahead < _laneAhead)
        {
            _laneAhead = ahead;
            _laneSpeed = otherSpeed;
            _laneLateral = otherLat;
        }
    }

    private void ChooseSpot(VehicleController car, RacingLine line, float myLat, float speed, ref float wanted, ref float speedCap)
    {
        _bandCount = 0;
        float room = RoadRoom(_distance);
        var cars = car.Engine.Each<VehicleController>();
        Vector3 position = car.Placement.Position;
        Vector3 tangent = line.TangentAt(_distance);
        Vector3 right = line.RightAt(_distance);
        float carRange = 12f + (1.2f * MathF.Max(0f, speed));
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
                    float core = (2f * CarHalfWidth * 0.9f) + SqueezeGap;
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

            if (otherSpeed > speed + 2f)
            {
                continue;   // pulling away
            }

            // Getting away from the grid, keeping station behind the car ahead: no call to go round
            // it, and pulling across for it would meet whoever is alongside, a late starter
            // heading for the middle of the road among them.
            if (KeepsFormation && _progress < StartFormation && other.EngineRunning && otherSpeed > speed - KeepingStation && ahead > FormationGap)
            {
                continue;
            }

            float coreGap = (2f * CarHalfWidth * 0.9f) + CarSqueezeGap;
            if (!other.EngineRunning)
            {
                // Out of the race (parked past the finish): it may be nudged aside, so crawl into
                // it rather than wait behind the line for ever.
                AddBand(otherLat - carGap, otherLat + carGap, otherLat - coreGap, otherLat + coreGap, MathF.Abs(otherSpeed) < ParkedSpeed ? CrawlSpeed : FollowSpeed(otherSpeed, ahead));
                continue;
            }

            // Never push a car still racing, even one standing still: go round it, or stop behind it.
            AddBand(otherLat - carGap, otherLat + carGap, otherLat - coreGap, otherLat + coreGap, FollowSpeed(otherSpeed, ahead));
            NoteCarInLane(myLat, otherLat, otherSpeed, ahead);
        }

        long stepNo = car.Engine.Time.PhysicsSteps;
        if (stepNo - _stoneRefreshStep >= 25)
        {
            RefreshStones(car);
        }

        float stoneRange = 20f + (2f * MathF.Max(0f, speed));
        for (int i = 0; i < _stones.Count; i++)
        {
            var stone = _stones[i];
            if (stone.Distance < 0f)
            {
                continue;
            }

            float ahead = line.Ahead(_distance, stone.Distance);
            float gap = stone.Radius + CarHalfWidth + StoneGap;
            if (ahead < -2f || ahead > stoneRange || MathF.Abs(stone.Lateral) > line.HalfWidthAt(stone.Distance) + gap)
            {
                continue;
            }

            float stoneCore = stone.Radius + (CarHalfWidth * 0.9f) + SqueezeGap;
            // Boxed in beside a car with a stone ahead, an opponent pulls up short of it: a stone
            // stops a car dead, and a full field behind piles into it.
            float clear = MathF.Max(0f, ahead - stone.Radius - StoneStandOff);
            float stoneCap = PullsUpForStones ? CrawlSpeed + MathF.Sqrt(2f * StoneBraking * clear) : 8f + (0.5f * MathF.Max(0f, ahead));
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
        float fullRoom = _line is null ? room : MathF.Max(0f, _line.HalfWidthAt(_distance) - (CarHalfWidth * 0.9f) - SqueezeEdge);
        if (FindSpot(fullRoom, squeeze: true, wanted, out spot))
        {
            wanted = spot;
            speedCap = MathF.Min(speedCap, 8f + (0.5f * MathF.Max(0f, speed - 8f)));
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
