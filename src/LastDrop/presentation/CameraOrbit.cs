using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Visuals;

namespace CameraScript;

/// <summary>
/// Circles the camera's object about the vertical line through a target at 45 degrees per second,
/// keeping its distance and height, while easing a wide field of view in to 60 degrees. Both run
/// in the physics step, so the camera moves in physics-step increments.
/// </summary>
public sealed partial class CameraOrbit : Component
{
    private const float RestingFieldOfView = 60f;
    private const float TurnRate = 90f * 0.5f;
    private static readonly Vector3 Axis = new(0f, -1f, 0f);

    [SceneField("_target", Required = true)] private Placement? _target = null;
    private Camera? camera;
    private bool _warnedNoTarget;

    protected override void OnStart()
    {
        camera = Object.GetComponent<Camera>();
        if (camera is null)
        {
            Engine.Log.Warning($"CameraOrbit on '{Object.Path}': no camera on this object; it circles without easing a field of view.");
        }
    }

    protected override void OnPhysicsStep(float dt)
    {
        if (camera is not null && Component.Exists(camera))
        {
            float f = camera.FieldOfView;
            if (f > RestingFieldOfView)
            {
                camera.FieldOfView = Numbers.Lerp(f, RestingFieldOfView, dt);
            }
        }

        if (_target is null || _target.Object.IsDestroyed)
        {
            // Without a target there is nothing to circle; say so once rather than every step.
            if (!_warnedNoTarget)
            {
                _warnedNoTarget = true;
                Engine.Log.Warning($"CameraOrbit on '{Object.Path}': no _target to circle; the camera stays where it is.");
            }

            return;
        }

        Placement.RotateAround(_target.Position, Axis, dt * TurnRate);
    }
}
