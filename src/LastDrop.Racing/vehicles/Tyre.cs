using System.Numerics;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// One wheel's suspension and tyre for one step, as a pure function: from the wheel on the
/// ground and what the car asks of it this step, the spring's push, the load on the tyre and
/// the forces along and across the ground. Nothing is read or changed beyond its arguments.
/// </summary>
internal static class Tyre
{
    // Below this forward speed (m/s) slip angles are measured against it, so a car at rest does not divide by zero.
    internal const float SlipReferenceSpeed = 3f;

    // A tyre carries at most this many times its share of the car's weight, so a hard landing
    // cannot give it grip the car does not have.
    private const float MostLoad = 3f;

    // Of the engine's braking, each driven or not, every wheel takes a quarter.
    private const float EngineBrakingShare = 0.25f;

    // Over this share of the tyre's lengthways limit a wheel at its sideways limit is sliding.
    private const float SlidingShare = 0.95f;

    /// <summary>The forces of one wheel on the ground for one step of <paramref name="dt"/> seconds.</summary>
    public static TyreForce Solve(VehicleSettings s, in CarStep car, in WheelOnGround wheel, float dt)
    {
        bool front = wheel.Front;
        float compression = wheel.Compression;
        Vector3 relative = wheel.Relative;
        Vector3 normal = wheel.Normal;
        Vector3 up = car.Up;

        // Suspension: spring, damper, anti-roll bar against the other wheel of the axle, bump stop.
        float compressionSpeed = -Vector3.Dot(relative, up);
        float suspension = (s.SpringRate * compression) + (s.DamperRate * compressionSpeed);
        suspension += s.AntiRollRate * (compression - wheel.PartnerCompression);
        if (compression > s.SuspensionTravel)
        {
            suspension += s.BumpStopRate * (compression - s.SuspensionTravel);
        }

        suspension = MathF.Max(0f, suspension);
        float load = MathF.Min(suspension, MostLoad * car.StaticLoad);

        // Tyre frame on the ground under the wheel.
        Vector3 forward = car.Forward;
        Vector3 wheelForward = front ? (forward * car.SteerCos) + (car.Right * car.SteerSin) : forward;
        wheelForward -= normal * Vector3.Dot(wheelForward, normal);
        float lengthSq = wheelForward.LengthSquared();
        wheelForward = lengthSq > 1e-8f ? wheelForward / MathF.Sqrt(lengthSq) : forward;
        Vector3 wheelRight = Vector3.Cross(normal, wheelForward);
        float along = Vector3.Dot(relative, wheelForward);
        float across = Vector3.Dot(relative, wheelRight);

        // What the ground under the wheel gives: less grip and more drag off the road.
        float surfaceGrip = wheel.SurfaceGrip;
        float surfaceDrag = wheel.SurfaceDrag;
        bool handbrake = car.Handbrake;

        // Sideways: linear in slip angle up to the peak, then sliding grip.
        float slip = MathF.Atan2(across, MathF.Max(MathF.Abs(along), SlipReferenceSpeed));
        float gripScale = (front ? 1f : handbrake ? s.HandbrakeRearGrip : s.RearGrip) * surfaceGrip;
        float peak = s.PeakGrip * load * gripScale;
        float latForce = -s.CorneringStiffness * (front ? 1f : s.RearGrip) * surfaceGrip * load * slip;
        bool sliding = false;
        if (MathF.Abs(latForce) > peak)
        {
            latForce = -MathF.Sign(across) * s.SlideGrip * load * gripScale;
            sliding = true;
        }

        // Lengthways: drive, then brakes and resistance that may stop the wheel but never push it back.
        float share = front ? s.FrontDriveShare : 1f - s.FrontDriveShare;
        float longForce = 0.5f * share * car.Drive;
        float brakeShare = front ? s.FrontBrakeShare : 1f - s.FrontBrakeShare;
        float resist = (0.5f * brakeShare * s.BrakeForce * car.Brake) + ((s.RollingResistance + surfaceDrag) * load);

        if (!car.Driving)
        {
            resist += EngineBrakingShare * s.EngineBraking;
            // A running car at a standstill stays put; one whose engine is off only has its
            // resistance against being pushed, so stopped cars can be nudged aside.
            if (car.Holds)
            {
                resist += s.LongitudinalGrip * load;
            }
        }

        // Anti-lock brakes and traction control: the pedals never use more than a share of
        // what the tyre's grip leaves after cornering, so a car turning under full throttle
        // keeps its line instead of stepping its tail out, and gathers no more speed once
        // its tyres are at their limit; only the handbrake locks a wheel.
        float longLimit = s.LongitudinalGrip * surfaceGrip * load;
        float cornering = peak > 0f ? MathF.Min(1f, MathF.Abs(latForce) / peak) : 0f;
        float room = MathF.Max(s.PedalFloor, MathF.Sqrt(1f - (cornering * cornering)));
        float assisted = s.GripAssist * longLimit * room;
        longForce = Math.Clamp(longForce, -assisted, assisted);
        resist = MathF.Min(resist, assisted);
        if (!front && handbrake)
        {
            resist += 0.5f * s.HandbrakeForce;
        }

        float stopForce = MathF.Abs(along) * car.QuarterMass / dt;
        longForce -= MathF.Sign(along) * MathF.Min(resist, stopForce);
        longForce = Math.Clamp(longForce, -longLimit, longLimit);

        // Sideways force within whatever the lengthways force leaves of the friction ellipse.
        if (longLimit > 0f)
        {
            float used = longForce / longLimit;
            float left = MathF.Sqrt(MathF.Max(0f, 1f - (used * used)));
            float latLimit = peak * left;
            if (MathF.Abs(latForce) > latLimit)
            {
                latForce = MathF.Sign(latForce) * latLimit;
                sliding |= MathF.Abs(used) > SlidingShare;
            }
        }

        // Never more sideways impulse than it takes to stop the wheel sliding this step.
        float latStop = MathF.Abs(across) * car.QuarterMass / dt;
        latForce = Math.Clamp(latForce, -latStop, latStop);

        Vector3 impulse = ((up * suspension) + (wheelForward * longForce) + (wheelRight * latForce)) * dt;
        return new TyreForce(impulse, suspension, load, longForce, latForce, along, slip, sliding);
    }
}

/// <summary>What the car asks of every wheel in one step: its frame, the pedals after the gearbox, the steer and the weight each wheel carries.</summary>
/// <param name="Up">The car's up (world).</param>
/// <param name="Forward">The car's forward (world).</param>
/// <param name="Right">The car's right (world).</param>
/// <param name="SteerCos">Cosine of the front wheels' steer angle.</param>
/// <param name="SteerSin">Sine of the front wheels' steer angle.</param>
/// <param name="Drive">Drive force of the whole car (N, negative in reverse).</param>
/// <param name="Brake">Brake pedal after the gearbox (0 to 1).</param>
/// <param name="Driving">Whether any drive is asked for (no engine braking then).</param>
/// <param name="Handbrake">Whether the handbrake is pulled.</param>
/// <param name="Holds">A running car at a standstill holds itself there.</param>
/// <param name="StaticLoad">One wheel's share of the car's weight (N).</param>
/// <param name="QuarterMass">One wheel's share of the car's mass (kg).</param>
internal readonly record struct CarStep(
    Vector3 Up, Vector3 Forward, Vector3 Right, float SteerCos, float SteerSin,
    float Drive, float Brake, bool Driving, bool Handbrake, bool Holds, float StaticLoad, float QuarterMass);

/// <summary>One wheel on the ground.</summary>
/// <param name="Front">A front wheel (steered; the front shares of drive and brakes).</param>
/// <param name="Compression">How far the spring is pushed in (m).</param>
/// <param name="PartnerCompression">How far the other spring of the axle is pushed in (m), for the anti-roll bar.</param>
/// <param name="Relative">Velocity of the contact point against the ground under it (m/s, world).</param>
/// <param name="Normal">The ground's normal at the contact.</param>
/// <param name="SurfaceGrip">Share of the tyre's grip the ground gives.</param>
/// <param name="SurfaceDrag">The ground's drag per newton of load.</param>
internal readonly record struct WheelOnGround(
    bool Front, float Compression, float PartnerCompression, Vector3 Relative, Vector3 Normal, float SurfaceGrip, float SurfaceDrag);

/// <summary>What one wheel does to the car in one step.</summary>
/// <param name="Impulse">The impulse on the body at the contact (N s, world); the ground gets its opposite.</param>
/// <param name="Suspension">The spring's push (N).</param>
/// <param name="Load">The tyre's load (N).</param>
/// <param name="LongForce">Force along the tyre (N).</param>
/// <param name="LatForce">Force across the tyre (N).</param>
/// <param name="Along">Speed of the contact along the tyre (m/s), which the wheel rolls at.</param>
/// <param name="Slip">Slip angle (radians).</param>
/// <param name="Sliding">Whether the tyre is past its grip.</param>
internal readonly record struct TyreForce(
    Vector3 Impulse, float Suspension, float Load, float LongForce, float LatForce, float Along, float Slip, bool Sliding);
