using LastDrop.Platform.Scenes;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Tuning of a raycast car. The defaults make a 1,200 kg arcade car: about 0 to 100 km/h in
/// 5 s, a top speed near 150 km/h, a little over 1 g of cornering grip and slides that can be
/// caught. Every field is settable from scene data as a nested object under the controller's
/// <c>Settings</c> field. Lengths are in metres in the car's own frame (+Z forward, +X right,
/// +Y up, origin at the car object's origin); forces in newtons; speeds in m/s; angles in degrees.
/// </summary>
public sealed partial class VehicleSettings
{
    // --- Layout ---------------------------------------------------------------------------

    /// <summary>Z of the front axle (m).</summary>
    [SceneField("FrontAxle")]
    public float FrontAxle = 1.3f;

    /// <summary>Z of the rear axle (m).</summary>
    [SceneField("RearAxle")]
    public float RearAxle = -1.3f;

    /// <summary>Sideways distance of each wheel from the centre line (m).</summary>
    [SceneField("HalfTrack")]
    public float HalfTrack = 0.8f;

    /// <summary>Height of the top of the suspension (where each wheel's ray starts) above the origin (m).</summary>
    [SceneField("MountHeight")]
    public float MountHeight = 0.55f;

    /// <summary>Wheel radius (m).</summary>
    [SceneField("WheelRadius")]
    public float WheelRadius = 0.35f;

    /// <summary>Suspension travel from full extension to the bump stop (m).</summary>
    [SceneField("SuspensionTravel")]
    public float SuspensionTravel = 0.3f;

    // --- Suspension -----------------------------------------------------------------------

    /// <summary>Spring rate per wheel (N/m). About 8 cm of sag under a quarter of 1,200 kg.</summary>
    [SceneField("SpringRate")]
    public float SpringRate = 35000f;

    /// <summary>Damper rate per wheel (N s/m); about half of critical for a quarter car.</summary>
    [SceneField("DamperRate")]
    public float DamperRate = 3200f;

    /// <summary>Anti-roll bar rate per axle (N per m of compression difference).</summary>
    [SceneField("AntiRollRate")]
    public float AntiRollRate = 12000f;

    /// <summary>Extra spring rate past the end of travel (N/m), so the body rarely grounds.</summary>
    [SceneField("BumpStopRate")]
    public float BumpStopRate = 150000f;

    // --- Tyres ----------------------------------------------------------------------------

    /// <summary>Sideways friction coefficient at the grip peak.</summary>
    [SceneField("PeakGrip")]
    public float PeakGrip = 1.2f;

    /// <summary>Sideways friction coefficient once a tyre slides past its peak.</summary>
    [SceneField("SlideGrip")]
    public float SlideGrip = 1.0f;

    /// <summary>Lengthways (drive and brake) friction coefficient.</summary>
    [SceneField("LongitudinalGrip")]
    public float LongitudinalGrip = 1.2f;

    /// <summary>Cornering stiffness: sideways force per newton of load per radian of slip angle.</summary>
    [SceneField("CorneringStiffness")]
    public float CorneringStiffness = 16f;

    /// <summary>
    /// Rear tyres' sideways grip and stiffness against the front's: above 1 the rear holds on
    /// when the front is at its limit, so the car runs a little wide rather than swinging its
    /// tail out when the throttle is lifted mid-bend.
    /// </summary>
    [SceneField("RearGrip")]
    public float RearGrip = 1.15f;

    /// <summary>Rear sideways grip multiplier while the handbrake is held.</summary>
    [SceneField("HandbrakeRearGrip")]
    public float HandbrakeRearGrip = 0.45f;

    /// <summary>
    /// Share of a tyre's lengthways grip that throttle and brake may use (anti-lock brakes and
    /// traction control); the rest stays available for cornering. The handbrake ignores it.
    /// </summary>
    [SceneField("GripAssist")]
    public float GripAssist = 0.8f;

    /// <summary>
    /// Least share of <see cref="GripAssist"/> the pedals keep however hard the tyre corners
    /// (otherwise cornering comes first), so a sliding car can still brake.
    /// </summary>
    [SceneField("PedalFloor")]
    public float PedalFloor = 0.3f;

    /// <summary>Rolling resistance as a fraction of each tyre's load.</summary>
    [SceneField("RollingResistance")]
    public float RollingResistance = 0.015f;

    // --- Engine ---------------------------------------------------------------------------

    /// <summary>Drive force at the tyres, all wheels together, at full throttle (N).</summary>
    [SceneField("EngineForce")]
    public float EngineForce = 8200f;

    /// <summary>Speed at which the engine stops pulling (m/s); drag holds the car a little below it.</summary>
    [SceneField("TopSpeed")]
    public float TopSpeed = 45f;

    /// <summary>Share of the drive force on the front axle (the rest goes to the rear).</summary>
    [SceneField("FrontDriveShare")]
    public float FrontDriveShare = 0.4f;

    /// <summary>Drive force in reverse (N).</summary>
    [SceneField("ReverseForce")]
    public float ReverseForce = 4500f;

    /// <summary>Top speed in reverse (m/s).</summary>
    [SceneField("ReverseTopSpeed")]
    public float ReverseTopSpeed = 9f;

    /// <summary>Retarding force with the throttle closed (N), engine running or not.</summary>
    [SceneField("EngineBraking")]
    public float EngineBraking = 1500f;

    /// <summary>Aerodynamic drag: force per (m/s)^2 of speed (N s^2/m^2).</summary>
    [SceneField("Drag")]
    public float Drag = 2.4f;

    // --- Brakes ---------------------------------------------------------------------------

    /// <summary>Brake force at full pedal, all wheels together (N).</summary>
    [SceneField("BrakeForce")]
    public float BrakeForce = 13000f;

    /// <summary>Share of the brake force on the front axle.</summary>
    [SceneField("FrontBrakeShare")]
    public float FrontBrakeShare = 0.65f;

    /// <summary>Handbrake force on the rear axle (N).</summary>
    [SceneField("HandbrakeForce")]
    public float HandbrakeForce = 6000f;

    /// <summary>Below this speed (m/s) with no drive asked for, a car whose engine runs is held still.</summary>
    [SceneField("HoldSpeed")]
    public float HoldSpeed = 1.5f;

    // --- Steering -------------------------------------------------------------------------

    /// <summary>Front wheel lock at a standstill (degrees).</summary>
    [SceneField("MaxSteerAngle")]
    public float MaxSteerAngle = 32f;

    /// <summary>Speed (m/s) at which the available lock has halved.</summary>
    [SceneField("SteerFadeSpeed")]
    public float SteerFadeSpeed = 14f;

    /// <summary>Lock left at any speed (degrees).</summary>
    [SceneField("MinSteerAngle")]
    public float MinSteerAngle = 4f;

    /// <summary>How fast the front wheels turn towards the asked-for angle (degrees per second).</summary>
    [SceneField("SteerRate")]
    public float SteerRate = 240f;

    /// <summary>
    /// Cornering a held steering key asks for at low speed, in g: a key turns the car in an arc
    /// this tight, well inside what the tyres hold, so holding it never slides the car.
    /// </summary>
    [SceneField("KeyGrip")]
    public float KeyGrip = 1f;

    /// <summary>Cornering a held steering key asks for at the top speed, in g (in between, it eases from <see cref="KeyGrip"/>).</summary>
    [SceneField("KeyGripAtTop")]
    public float KeyGripAtTop = 0.9f;

    /// <summary>The cornering a held steering key asks for at a speed (m/s), in m/s².</summary>
    public float KeyCornering(float speed)
    {
        float t = Math.Clamp(MathF.Abs(speed) / TopSpeed, 0f, 1f);
        return 9.81f * (KeyGrip + ((KeyGripAtTop - KeyGrip) * t));
    }

    /// <summary>Checks the values, naming the first bad one.</summary>
    internal string? Problem()
    {
        if (!(FrontAxle > RearAxle))
        {
            return $"FrontAxle ({FrontAxle}) must lie ahead of RearAxle ({RearAxle})";
        }

        if (!(HalfTrack > 0f) || !(WheelRadius > 0f) || !(SuspensionTravel > 0f))
        {
            return "HalfTrack, WheelRadius and SuspensionTravel must be above 0";
        }

        if (!(SpringRate > 0f) || DamperRate < 0f || AntiRollRate < 0f || BumpStopRate < 0f)
        {
            return "SpringRate must be above 0 and DamperRate, AntiRollRate, BumpStopRate 0 or more";
        }

        if (!(GripAssist > 0f) || GripAssist > 1f)
        {
            return $"GripAssist must be in (0, 1], found {GripAssist}";
        }

        if (!(PedalFloor >= 0f) || PedalFloor > 1f)
        {
            return $"PedalFloor must be in [0, 1], found {PedalFloor}";
        }

        if (!(PeakGrip > 0f) || !(SlideGrip > 0f) || !(LongitudinalGrip > 0f) || !(CorneringStiffness > 0f))
        {
            return "PeakGrip, SlideGrip, LongitudinalGrip and CorneringStiffness must be above 0";
        }

        if (!(RearGrip > 0f))
        {
            return $"RearGrip must be above 0, found {RearGrip}";
        }

        if (EngineForce < 0f || !(TopSpeed > 0f) || ReverseForce < 0f || !(ReverseTopSpeed > 0f) || Drag < 0f || BrakeForce < 0f)
        {
            return "EngineForce, ReverseForce, BrakeForce and Drag must be 0 or more, TopSpeed and ReverseTopSpeed above 0";
        }

        if (!(KeyGrip > 0f) || !(KeyGripAtTop > 0f))
        {
            return "KeyGrip and KeyGripAtTop must be above 0";
        }

        if (!(MaxSteerAngle >= 0f) || !(SteerFadeSpeed > 0f) || !(SteerRate > 0f))
        {
            return "MaxSteerAngle must be 0 or more, SteerFadeSpeed and SteerRate above 0";
        }

        return null;
    }
}
