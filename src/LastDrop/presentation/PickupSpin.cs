using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Presentation;

/// <summary>
/// Makes a pickup's visuals bob up and down and turn on the spot so it catches the eye. Visual
/// only: it moves the object it sits on (the pickup's model, not its trigger) and nothing else.
/// </summary>
public sealed partial class PickupSpin : Component
{
    /// <summary>Height of the bob above and below the resting position, in units.</summary>
    [SceneField("BobHeight")]
    public float BobHeight = 0.25f;

    /// <summary>Bobs per second.</summary>
    [SceneField("BobFrequency")]
    public float BobFrequency = 0.8f;

    /// <summary>Turning speed in degrees per second about the vertical axis.</summary>
    [SceneField("SpinSpeed")]
    public float SpinSpeed = 90f;

    private Vector3 _rest;
    private Quaternion _restRotation;
    private float _phase;
    private float _time;

    protected override void OnStart()
    {
        _rest = Placement.LocalPosition;
        _restRotation = Placement.LocalRotation;
        // Neighbouring pickups should not bob in lock-step; derive the phase from where this one
        // stands rather than from the random generator, whose sequence belongs to the game.
        var p = Placement.Position;
        _phase = (p.X * 0.37f + p.Z * 0.23f) % MathF.Tau;
    }

    protected override void OnFrame(float dt)
    {
        _time += dt;
        float bob = MathF.Sin(_phase + _time * BobFrequency * MathF.Tau) * BobHeight;
        float yaw = Angles.Wrap(_phase * Angles.RadToDeg + _time * SpinSpeed) * Angles.DegToRad;
        Placement.SetLocal(_rest + new Vector3(0f, bob, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * _restRotation);
    }
}
