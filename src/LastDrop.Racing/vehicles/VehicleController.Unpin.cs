using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Getting off an obstacle without reversing: a car held nose-first against a stone or a wall
/// under throttle cannot turn, since its front wheels roll into what holds it. Holding throttle
/// and steering there, the wheels scrabble the car round on the spot towards the steering until
/// its nose points past the obstacle, and the throttle then takes it clear, turning from then on
/// only as its tyres turn it. For the player's own hands.
/// </summary>
public sealed partial class VehicleController
{
    // A car slower than this (m/s) with the throttle and steering held counts as held in place...
    private const float PinnedSpeed = 1.5f;

    // ...once it has been so for this long (s); it then turns at this rate (rad/s).
    private const float PinnedAfter = 0.15f;
    private const float UnpinYawRate = 3f;

    private float _pinnedFor;

    /// <summary>True while a held car is being turned off what holds it.</summary>
    public bool Unpinning => _pinnedFor > PinnedAfter;

    private void Unpin(PhysicsBody body, Vector3 up, float speedNow, float throttle, float steerIn, float dt)
    {
        // The computer, the autopilot too, backs out of trouble its own way (see its driver).
        bool held = _driver is PlayerDriver && !Engine.Input.Autopilot && EngineRunning && throttle > 0.5f && MathF.Abs(steerIn) > 0.4f && MathF.Abs(speedNow) < PinnedSpeed && _grounded >= 2;
        bool was = Unpinning;
        _pinnedFor = held ? _pinnedFor + dt : 0f;
        Vector3 spin = body.AngularVelocity;
        float yaw = Vector3.Dot(spin, up);
        if (!Unpinning)
        {
            // Off: none of the turn is left over to swing the car on round once it drives away.
            if (was)
            {
                body.AngularVelocity = spin - (up * yaw);
            }

            return;
        }

        // Round the rear axle, as a steered car turns at walking pace: the nose swings off what
        // holds it instead of grinding into it.
        float rate = MathF.Sign(steerIn) * UnpinYawRate;
        body.AngularVelocity = spin + (up * (rate - yaw));
        Vector3 right = Vector3.Cross(up, Placement.Forward);
        Vector3 velocity = body.LinearVelocity;
        float aside = rate * (body.CentreOfMass.Z - Settings.RearAxle);
        body.LinearVelocity = velocity + (right * (aside - Vector3.Dot(velocity, right)));
    }
}
