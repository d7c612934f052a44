using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Getting off an obstacle without reversing: a car held nose-first against a stone or a wall
/// under throttle cannot turn, since its front wheels roll into what holds it. Holding throttle
/// and steering there, the wheels scrabble the car round on the spot towards the steering until
/// its nose points past the obstacle, and the throttle then takes it clear. For the player's car.
/// </summary>
public sealed partial class VehicleController
{
    // A car slower than this (m/s) with the throttle and steering held counts as held in place...
    private const float PinnedSpeed = 1f;

    // ...once it has been so for this long (s); it then turns at this rate (rad/s).
    private const float PinnedAfter = 0.3f;
    private const float UnpinYawRate = 1.3f;

    private float _pinnedFor;

    /// <summary>True while a held car is being turned off what holds it.</summary>
    public bool Unpinning => _pinnedFor > PinnedAfter;

    private void Unpin(PhysicsBody body, Vector3 up, float speedNow, float throttle, float steerIn, float dt)
    {
        // The computer backs out of trouble its own way (see its driver).
        bool held = _driver is not ComputerDriver && EngineRunning && throttle > 0.5f && MathF.Abs(steerIn) > 0.4f && MathF.Abs(speedNow) < PinnedSpeed && _grounded >= 2;
        _pinnedFor = held ? _pinnedFor + dt : 0f;
        if (!Unpinning)
        {
            return;
        }

        Vector3 spin = body.AngularVelocity;
        float yaw = Vector3.Dot(spin, up);
        body.AngularVelocity = spin + (up * ((MathF.Sign(steerIn) * UnpinYawRate) - yaw));
    }
}
