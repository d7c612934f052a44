using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Race;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Tests.Tracks;

/// <summary>
/// A race scene kept for setting the player's car going at what stands by the road, one case
/// after another: the opponents and the finish are taken away so that nothing else meets the car
/// or ends the race, the count-down is run, and each case starts with a full tank.
/// </summary>
internal sealed class ContactTrial : IDisposable
{
    // The car's body box seen from above (m): half its width and half its length.
    public const float HalfWidth = 0.9f;
    public const float HalfLength = 2.1f;

    private readonly FuelManager _fuel;

    public ContactTrial(string scene, bool keepStones = true)
    {
        Trial = new RaceTrial(scene, autopilot: false);
        var engine = Trial.Engine;
        foreach (var bot in Trial.Bots)
        {
            engine.Destroy(bot.Car);
        }

        engine.Destroy(engine.FindObject("Finish Line") ?? throw new InvalidOperationException($"{scene} has no finish line"));
        if (!keepStones)
        {
            foreach (var stone in engine.FindAllWithTag("Stone").ToList())
            {
                engine.Destroy(stone);
            }
        }

        engine.RunCountdown();
        Car = Trial.Player.Controller;
        _fuel = engine.FindComponent<FuelManager>() ?? throw new InvalidOperationException($"{scene} has no fuel system");
    }

    public RaceTrial Trial { get; }

    public Engine Engine => Trial.Engine;

    public TrackBuilder Track => Trial.Track;

    public TrackPath Path => Track.Path!;

    public VehicleController Car { get; }

    public RigidBody Body => Car.Body!;

    public double Now => Trial.Now;

    /// <summary>"Vib" lines logged so far.</summary>
    public int Vibs => Trial.Memory.Count("Vib");

    /// <summary>
    /// How far across from the centreline (m, measured level, as <see cref="OnTrack"/> measures)
    /// the barriers' faces stand at a distance along the track; less than the road's half width
    /// and verge where the road is banked.
    /// </summary>
    public float BarrierFace(float distance) =>
        MathF.Abs(OnTrack(Track.WorldPoint(distance, (Path.At(distance).Width * 0.5f) + Track.BarrierOffset)).Offset);

    /// <summary>Where a world point lies on the track: distance along the centreline and metres to its right.</summary>
    public (float Distance, float Offset) OnTrack(Vector3 world) => Trial.OnTrack(world);

    /// <summary>The road's level forward and right at a distance, in the world.</summary>
    public (Vector3 Forward, Vector3 Right) Axes(float distance)
    {
        var turn = Track.WorldRotation(distance, level: true);
        return (Vector3.Transform(Vector3.UnitZ, turn), Vector3.Transform(Vector3.UnitX, turn));
    }

    /// <summary>Puts the car on the road under a point, heading level along <paramref name="heading"/> at a speed, with a full tank and the throttle held.</summary>
    public void Launch(Vector3 at, Vector3 heading, float kmh)
    {
        _fuel.fuel = _fuel.FuelMax;
        var (d, offset) = OnTrack(at);
        Vector3 road = Track.WorldPoint(d, offset);
        heading = Vector3.Normalize(new Vector3(heading.X, 0f, heading.Z));
        Car.PlaceAt(road + (Vector3.UnitY * (Car.RideHeight + 0.05f)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
        Body.LinearVelocity = heading * (kmh / 3.6f);
        Engine.Input.Drive = new DriveInput(1f, 0f, 0f);
    }

    public void Hold(float throttle, float steer) => Engine.Input.Drive = new DriveInput(throttle, steer, 0f);

    public void Step() => Engine.StepFrame();

    /// <summary>Height of the car above the road surface under it (m); about 0 on its wheels.</summary>
    public float HeightAboveRoad()
    {
        Vector3 at = Car.Placement.Position;
        var (d, offset) = OnTrack(at);
        return at.Y - Track.WorldPoint(d, offset).Y;
    }

    /// <summary>A corner of the car's body box seen from above, in the world (0 front left, 1 front right, 2 rear left, 3 rear right).</summary>
    public Vector3 Corner(int index) =>
        Car.Placement.TransformPoint(new Vector3((index & 1) == 0 ? -HalfWidth : HalfWidth, 0.6f, index < 2 ? HalfLength : -HalfLength));

    /// <summary>Whether a barrier pushed the car out of itself in the last step.</summary>
    public bool PushedByBarrier => Engine.Physics.BodyOf(Body).WasPushed(PushDirection.OutOfFace, out _);

    /// <summary>Speed of the car's centre of mass (km/h), whichever way it points.</summary>
    public float SpeedKmh => Body.LinearVelocity.Length() * 3.6f;

    public void Dispose() => Trial.Dispose();
}
