using System.Numerics;
using System.Runtime.CompilerServices;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Parking past the finish. A car that is done (its engine switched off at the line) is rolled
/// at a crawl to a place at the road's edge or on the verge, in rows, the first finishers
/// furthest on, so a full field never piles up on the line in front of the cars still racing.
/// </summary>
internal sealed class FinishParking
{
    // Rows this far apart (m), the furthest at most this far past the line, the nearest no nearer
    // than that. Each row has a place on either verge and at either road edge; the middle of
    // the road is parked in only once those are full, from the far end back, so it closes last.
    private const float ParkingRow = 5.5f;
    private const float ParkingReach = 80f;
    private const float ParkingNear = 6f;

    // An open road ends in a wall: the furthest row keeps this far from its end (m).
    private const float ParkingEndRoom = 8f;

    // Speeds (m/s) a car rolls to its place at and creeps the last metres at, and the
    // throttle that creeps it.
    private const float ParkingRoll = 10f;
    private const float ParkingCreep = 1.5f;
    private const float ParkingCreepThrottle = 0.35f;

    // A car switched off this near the finish line (m) has finished.
    private const float FinishReach = 15f;

    // The place of a car that has none, and never will (it did not finish at the line, or the lot is full).
    private const int NoPlace = int.MinValue;

    // Closer than this (m) to its place, a car has parked; closer than the other it creeps.
    private const float Parked = 1f;
    private const float CreepFrom = 5f;

    // Over the crawl by more than this (m/s), it brakes.
    private const float OverCrawl = 0.5f;

    // Where across a row the places are: this far (m) beyond the car's half width outside the
    // road's edge (the verge), inside it (the road's edge), and off the middle of the road.
    private const float VergeRoom = 0.6f;
    private const float EdgeRoom = 0.4f;
    private const float MiddleRoom = 0.5f;

    private static readonly ConditionalWeakTable<RacingLine, ParkingLot> Lots = new();

    private int _parkingPlace = -1;
    private float _parkAt;
    private float _parkOffset;

    /// <summary>Drives a finished car to its place; false when there is none left (it then stops where it is).</summary>
    public bool Park(VehicleController car, LineTracker tracker)
    {
        var line = tracker.Line!;
        if (_parkingPlace == NoPlace)
        {
            return false;
        }

        // Only a car switched off at the finish is done; one that ran dry stays where it stopped.
        if (_parkingPlace < 0 && (line.Finish is not float finish || MathF.Abs(line.Ahead(finish, tracker.Distance)) > FinishReach || !TakePlace(line, tracker.Distance)))
        {
            _parkingPlace = NoPlace;
            car.Parking = false;
            return false;
        }

        tracker.Refind(car.Placement.Position);
        float togo = line.Ahead(tracker.Distance, _parkAt);
        float speed = car.Speed;
        if (togo < Parked)
        {
            car.Parking = false;
            car.Input = new DriveInput(0f, 0f, 1f);
            return true;
        }

        float reach = MathF.Max(LineTracker.LookAheadBase, 4f + MathF.Abs(speed));
        float at = tracker.Distance + MathF.Min(reach, togo);
        Vector3 aim = line.PositionAt(at) + (line.RightAt(at) * _parkOffset);
        float steer = LineTracker.SteerTowards(car, aim, reach);

        // Still rolling in fast from the line: brake to the crawl first. The last metres are
        // crept, not coasted: a car that pulled up short of its place would stand there, as
        // often as not on the line in front of the cars still to finish.
        car.Parking = true;
        float crawl = togo < CreepFrom ? ParkingCreep : ParkingRoll;
        float throttle = speed < crawl ? (togo < CreepFrom ? ParkingCreepThrottle : 1f) : 0f;
        car.Input = new DriveInput(throttle, steer, speed > crawl + OverCrawl ? RaceLineFollower.StopBraking : 0f);
        return true;
    }

    /// <summary>The next free place of this line's lot, counted from where the first finisher stopped.</summary>
    private bool TakePlace(RacingLine line, float distance)
    {
        var lot = LotOf(line);
        if (lot.Taken == 0)
        {
            lot.From = distance;
        }

        float reach = ParkingReach;
        if (!line.IsClosed)
        {
            reach = MathF.Min(reach, line.Length - lot.From - ParkingEndRoom);
        }

        int rows = reach < ParkingNear ? 0 : 1 + (int)((reach - ParkingNear) / ParkingRow);
        int k = lot.Taken;
        int row;
        float across;
        if (k < rows * 4)
        {
            row = k / 4;
            across = (k & 2) == 0 ? line.HalfWidthAt(lot.From) + LineTracker.CarHalfWidth + VergeRoom : line.HalfWidthAt(lot.From) - LineTracker.CarHalfWidth - EdgeRoom;
        }
        else if (k < rows * 6)
        {
            row = (k - (rows * 4)) / 2;
            across = LineTracker.CarHalfWidth + MiddleRoom;
        }
        else
        {
            return false;
        }

        lot.Taken++;
        _parkingPlace = k;
        _parkAt = line.Wrap(lot.From + reach - (row * ParkingRow));
        _parkOffset = ((k & 1) == 0 ? 1f : -1f) * across;
        return true;
    }

    /// <summary>
    /// Makes the line's lot when a driver first finds the line: the first car to finish would
    /// make it mid-race, while the rest still race.
    /// </summary>
    public static void Open(RacingLine line) => LotOf(line);

    /// <summary>The line's parking lot, shared by every car that follows it.</summary>
    private static ParkingLot LotOf(RacingLine line) => Lots.GetValue(line, static _ => new ParkingLot());

    private sealed class ParkingLot
    {
        public int Taken;
        public float From;
    }
}
