using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Getting off an obstacle without reversing: a car held nose-first against a stone or a wall
/// under throttle cannot turn, since its front wheels roll into what holds it. Holding throttle
/// and steering there, the wheels scrabble the car round on the spot towards the steering until
/// its nose points past the obstacle, and the throttle then takes it clear, turning from then on
/// only as its tyres turn it. It helps only a car that a stone or a wall holds, and so it helps
/// the computer drivers too: backing off, their own way out, is none with a car close behind.
/// </summary>
public sealed partial class VehicleController
{
    // A car slower than this (m/s) with the throttle and steering held counts as held in place...
    private const float PinnedSpeed = 1.5f;

    // ...once it has been so for this long (s); it then turns at this rate (rad/s).
    private const float PinnedAfter = 0.15f;
    private const float UnpinYawRate = 3f;

    // A stone or a wall counts as holding the car for this long (s) after it last pushed it:
    // a car rocking against one is not pushed in every step.
    private const float AgainstFor = 0.2f;

    private float _pinnedFor;
    private float _againstLeft;

    /// <summary>True while a held car is being turned off what holds it.</summary>
    public bool Unpinning => _pinnedFor > PinnedAfter;

    private void Unpin(PhysicsBody body, Vector3 up, float speedNow, float throttle, float steerIn, float dt)
    {
        bool against = body.WasPushed(PushDirection.AcrossAxis, out _) || body.WasPushed(PushDirection.OutOfFace, out _);
        _againstLeft = against ? AgainstFor : MathF.Max(_againstLeft - dt, 0f);
        bool held = _againstLeft > 0f && EngineRunning && throttle > 0.5f && MathF.Abs(steerIn) > 0.4f && MathF.Abs(speedNow) < PinnedSpeed && _grounded >= 2;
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
